/*
 * Serves configuration values from a JSON file through three text maps: the defaults, the values
 * last fetched and the active ones. A fetch runs on the worker, checks the file against the
 * defaults and parks what passes; activation then replaces the active map with it, and only from
 * then on does GetValue return it. Defaults must be set before a fetch reads the file, because a
 * key without one is ignored and the default's text decides which JSON type is accepted.
 */
using System.Globalization;
using System.Text.Json;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The remote-configuration service, served from a JSON file standing in for the server: one object
/// with the keys and their values. Fetches read the file after a latency on a worker thread; offline,
/// every fetch fails. A file that cannot be read fails the fetch; a key of the wrong type, a missing key
/// or an unknown one is named in the log and the key keeps its default.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    public const string DefaultFileName = "remote-config.json";
    /// <summary>The server's answer is a handful of keys; a file past this is refused unread.</summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>The longest key or text value read.</summary>
    public const int MaxTextLength = 256;

    /// <summary>
    /// Guards the three maps, the fetch info and the settings. It is held only for short copies and
    /// swaps, not while the file is read or a line is logged, so GetValue does not wait on the
    /// disk.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means nothing waits for activation. A fetch that accepted no key leaves an empty map,
    /// which still counts as a fetch and can be activated.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private ConfigInfo _info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    /// <summary>
    /// In milliseconds: a 30-second timeout and a 12-hour minimum interval (43,200,000).
    /// </summary>
    private ConfigSettings _settings = new(30_000, 12 * 3600 * 1000);

    public LocalRemoteConfigService(string serverFile, Action<string> log, IClock? clock = null, IServiceWorker? worker = null)
    {
        ServerFile = serverFile;
        _log = log;
        _clock = clock ?? SystemClock.Instance;
        _worker = worker ?? BackgroundServiceWorker.Instance;
    }

    private readonly Action<string> _log;
    private readonly IClock _clock;
    private readonly IServiceWorker _worker;

    public string ServerFile { get; }
    /// <summary>No network: every fetch fails.</summary>
    public bool Offline { get; init; }
    /// <summary>What the dependency check finds (anything but available keeps the services down).</summary>
    public DependencyStatus Dependencies { get; init; } = DependencyStatus.Available;
    public TimeSpan DependencyLatency { get; init; } = TimeSpan.FromMilliseconds(10);
    public TimeSpan FetchLatency { get; init; } = TimeSpan.FromMilliseconds(400);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => _worker.Run(DependencyLatency, () => Dependencies);

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        lock (_gate)
        {
            // The new set replaces the old one whole; values already active stay as they are.
            _defaults.Clear();
            foreach (var (key, value) in defaults) _defaults[key] = ToText(value);
        }
        return Task.CompletedTask;
    }

    public ConfigSettings ConfigSettings { get { lock (_gate) return _settings; } }

    public Task SetConfigSettingsAsync(ConfigSettings settings)
    {
        lock (_gate) _settings = settings;
        return Task.CompletedTask;
    }

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        return _worker.Run(FetchLatency, () =>
        {
            try
            {
                var values = ReadServer();
                lock (_gate)
                {
                    // A fetch that finishes before the previous one was activated replaces its
                    // values; the two are not merged.
                    _fetched = values;
                    // The failure reason is carried over, so after a success it still tells of an
                    // earlier failure; read it together with the status.
                    _info = new ConfigInfo(LastFetchStatus.Success, _info.LastFetchFailureReason, _clock.UtcNow, _info.ThrottledEndTime);
                }
                return true;
            }
            catch (Exception)
            {
                // Values parked by an earlier fetch and the last fetch time survive a failure. The
                // exception goes on so that whoever awaits the fetch sees it.
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                throw;
            }
        });
    }

    public Task<bool> FetchAndActivateAsync()
    {
        lock (_gate)
        {
            // A fetch has just come in: activating it needs no second trip to the server.
            if (_fetched != null) return Task.FromResult(ActivateLocked());
        }
        return FetchAsync(TimeSpan.Zero).ContinueWith(t =>
        {
            // Rethrows the fetch's own exception, not an AggregateException, so a failed fetch
            // fails the returned task and activates nothing.
            t.GetAwaiter().GetResult();
            // Gives false if another caller activated these values between the fetch's end and
            // this lock.
            lock (_gate) return ActivateLocked();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The caller must hold the lock. Clearing first matters: if one fetch brought a key and the
    /// next lacks it, the key falls back to its default instead of keeping the stale value.
    /// </summary>
    private bool ActivateLocked()
    {
        if (_fetched == null) return false;
        _active.Clear();
        foreach (var (k, v) in _fetched) _active[k] = v;
        _fetched = null;
        return true;
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ValueSource.DefaultValue);
        }
        // A key known to neither map gives empty text, which reads as false and 0.
        return new ConfigValue("", ValueSource.StaticValue);
    }

    // ---- the "server" ---------------------------------------------------------------------------------

    private Dictionary<string, string> ReadServer()
    {
        if (Offline) throw new IOException("no network: the remote configuration server cannot be reached");
        byte[]? bytes;
        string? problem;
        try
        {
            bytes = BoundedFile.Read(ServerFile, MaxFileBytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"Remote config: cannot read {ServerFile} ({ex.Message}); keeping the defaults");
            throw;
        }
        // The content is examined only when the read itself reported no problem.
        problem ??= JsonText.Problem(bytes, MaxTextLength);
        if (problem != null)
        {
            _log($"Remote config: {ServerFile} is unusable ({problem}); keeping the defaults");
            throw new InvalidDataException(ServerFile + ": " + problem);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            _log($"Remote config: {ServerFile} is not valid JSON ({ex.Message}); keeping the defaults");
            throw;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log($"Remote config: {ServerFile} must hold one JSON object of keys and values, not {doc.RootElement.ValueKind}; keeping the defaults");
                throw new InvalidDataException(ServerFile + " holds no JSON object");
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            Dictionary<string, string> defaults;
            // A snapshot lets the whole file be checked against one set of defaults without
            // holding the lock; defaults set meanwhile count from the next fetch.
            lock (_gate) defaults = new Dictionary<string, string>(_defaults, StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!defaults.TryGetValue(p.Name, out var fallback))
                {
                    _log($"Remote config: {ServerFile}: unknown key \"{p.Name}\" ignored");
                    continue;
                }
                // A default of "true" or "false" admits only a JSON boolean; any other default
                // admits only a number. With a default of "30", 45 is stored as "45", while -1 and
                // the quoted "45" are logged and left out.
                if (IsBoolean(fallback))
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) values[p.Name] = p.Value.GetBoolean() ? "true" : "false";
                    else _log($"Remote config: {ServerFile}: \"{p.Name}\" must be true or false, not {p.Value.GetRawText()}; keeping its default {fallback}");
                }
                else
                {
                    // The kind is tested first because TryGetDouble throws on anything but a
                    // number. The finite test refuses a literal too large for a double, such as
                    // 1e999.
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d) && double.IsFinite(d) && d >= 0)
                        values[p.Name] = d.ToString("R", CultureInfo.InvariantCulture);
                    else _log($"Remote config: {ServerFile}: \"{p.Name}\" must be a number of seconds, 0 or more, not {p.Value.GetRawText()}; keeping its default {fallback}");
                }
            }
            // Missing keys are only reported; being absent from the result is what makes GetValue
            // fall back to the default after activation.
            foreach (var key in defaults.Keys)
                if (!doc.RootElement.TryGetProperty(key, out _)) _log($"Remote config: {ServerFile}: \"{key}\" is missing; keeping its default {defaults[key]}");
            return values;
        }
    }

    private static bool IsBoolean(string text) => text is "true" or "false";

    /// <summary>
    /// Booleans need their own arm: bool.ToString gives "True", which IsBoolean does not match, so
    /// the key would be checked as a number. The invariant culture keeps 0.5 as "0.5" on every
    /// machine, the form ConfigValue parses.
    /// </summary>
    private static string ToText(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
