using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// How the local advert network behaves: its keys and unit ids, how long loads take, how often they
/// fill or fail, how long adverts run and what they pay. Read from <see cref="FileName"/> in the data
/// folder (written with the defaults when it is missing), then the run's options on top.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ads.json";

    public string sdkKey { get; set; } = "bunrun-local-7f3a9c2e51d04b68a1e2c3d4f5a6b7c8";
    public string interstitialUnitId { get; set; } = "5d2f8a61c0b7e394";
    public string rewardedUnitId { get; set; } = "a81c37e9f2d40b56";
    public string bannerUnitId { get; set; } = "3e9b0d7c5a1f6248";
    /// <summary>The app-open unit, in the app-open network's own form.</summary>
    public string appOpenUnitId { get; set; } = "ca-app-pub-7301468520193842/5520194877";
    public string networkName { get; set; } = "BunRun House";

    /// <summary>Seconds from the start call to the initialised event.</summary>
    public float initLatency { get; set; } = 0.5f;
    /// <summary>Seconds from a load request to its loaded or failed event.</summary>
    public float latency { get; set; } = 2f;
    /// <summary>Chance 0..1 that a load finds an advert.</summary>
    public float fill { get; set; } = 0.9f;
    /// <summary>Chance 0..1 that a load ends in a network error instead (tested before the fill).</summary>
    public float loadError { get; set; }
    /// <summary>Chance 0..1 that a loaded full-screen advert fails to display.</summary>
    public float displayFailure { get; set; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialSeconds { get; set; } = 5f;
    /// <summary>Seconds a rewarded advert must run to grant its reward; it can be closed earlier for nothing.</summary>
    public float rewardedSeconds { get; set; } = 10f;
    /// <summary>Seconds an app-open advert counts down (it can be closed at once).</summary>
    public float appOpenSeconds { get; set; } = 5f;
    /// <summary>Seconds between banner reloads.</summary>
    public float bannerRefresh { get; set; } = 30f;

    public double interstitialRevenue { get; set; } = 0.0125;
    public double rewardedRevenue { get; set; } = 0.0280;
    public double bannerRevenue { get; set; } = 0.0009;
    public double appOpenRevenue { get; set; } = 0.0100;

    /// <summary>No load ever fills.</summary>
    public bool noAds { get; set; }

    /// <summary>The file as the game writes it is under a kilobyte; anything past this is refused unread.</summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>The longest key, unit id or name read; the network's own are a few dozen characters.</summary>
    public const int MaxTextLength = 256;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>
    /// The settings of the data folder's file with the run's overrides. A missing file is written with
    /// the defaults; an unreadable one, or a bad value in it, is named in the log and the defaults stand.
    /// </summary>
    public static AdNetworkSettings Load(string dataDirectory, GameSettings? overrides, GameLog log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var s = new AdNetworkSettings();
        if (!File.Exists(path))
        {
            try
            {
                Directory.CreateDirectory(dataDirectory);
                File.WriteAllText(path, JsonSerializer.Serialize(s, WriteOptions));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Info($"Advert settings: could not write {path} ({ex.Message}); using the defaults");
            }
        }
        else
        {
            try
            {
                var bytes = BoundedFile.Read(path, MaxFileBytes, out var problem);
                problem ??= JsonText.Problem(bytes, MaxTextLength);
                if (problem != null) throw new FormatException(problem);
                var root = JsonNode.Parse(bytes) as JsonObject
                    ?? throw new FormatException("the file does not hold a JSON object");
                s.Read(root, path, log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or ArgumentException)
            {
                log.Info($"Advert settings: {path} is unreadable ({ex.Message}); using the defaults");
                s = new AdNetworkSettings();
            }
        }
        if (overrides != null)
        {
            if (overrides.AdLatency is { } l) s.latency = l;
            if (overrides.AdFill is { } f) s.fill = f;
            if (overrides.NoAds) s.noAds = true;
        }
        return s;
    }

    private void Read(JsonObject root, string path, GameLog log)
    {
        sdkKey = Text(root, nameof(sdkKey), sdkKey, path, log);
        interstitialUnitId = Text(root, nameof(interstitialUnitId), interstitialUnitId, path, log);
        rewardedUnitId = Text(root, nameof(rewardedUnitId), rewardedUnitId, path, log);
        bannerUnitId = Text(root, nameof(bannerUnitId), bannerUnitId, path, log);
        appOpenUnitId = Text(root, nameof(appOpenUnitId), appOpenUnitId, path, log);
        networkName = Text(root, nameof(networkName), networkName, path, log);
        initLatency = (float)Number(root, nameof(initLatency), initLatency, 0, 60, path, log);
        latency = (float)Number(root, nameof(latency), latency, 0, 60, path, log);
        fill = (float)Number(root, nameof(fill), fill, 0, 1, path, log);
        loadError = (float)Number(root, nameof(loadError), loadError, 0, 1, path, log);
        displayFailure = (float)Number(root, nameof(displayFailure), displayFailure, 0, 1, path, log);
        interstitialSeconds = (float)Number(root, nameof(interstitialSeconds), interstitialSeconds, 0, 120, path, log);
        rewardedSeconds = (float)Number(root, nameof(rewardedSeconds), rewardedSeconds, 0, 120, path, log);
        appOpenSeconds = (float)Number(root, nameof(appOpenSeconds), appOpenSeconds, 0, 120, path, log);
        bannerRefresh = (float)Number(root, nameof(bannerRefresh), bannerRefresh, 1, 3600, path, log);
        interstitialRevenue = Number(root, nameof(interstitialRevenue), interstitialRevenue, 0, 10, path, log);
        rewardedRevenue = Number(root, nameof(rewardedRevenue), rewardedRevenue, 0, 10, path, log);
        bannerRevenue = Number(root, nameof(bannerRevenue), bannerRevenue, 0, 10, path, log);
        appOpenRevenue = Number(root, nameof(appOpenRevenue), appOpenRevenue, 0, 10, path, log);
        if (root[nameof(noAds)] is JsonValue v)
        {
            if (v.TryGetValue(out bool b)) noAds = b;
            else log.Info($"Advert settings: {path}: \"{nameof(noAds)}\" must be true or false; using {noAds}");
        }
    }

    private static string Text(JsonObject root, string key, string fallback, string path, GameLog log)
    {
        var node = root[key];
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue(out string? s) && !string.IsNullOrWhiteSpace(s)) return s;
        log.Info($"Advert settings: {path}: \"{key}\" must be a non-empty text; using \"{fallback}\"");
        return fallback;
    }

    private static double Number(JsonObject root, string key, double fallback, double min, double max, string path, GameLog log)
    {
        var node = root[key];
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d >= min && d <= max) return d;
        log.Info(string.Format(CultureInfo.InvariantCulture,
            "Advert settings: {0}: \"{1}\" must be a number from {2} to {3}; using {4}", path, key, min, max, fallback));
        return fallback;
    }
}
