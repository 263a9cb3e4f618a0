using System.Globalization;

namespace BunRun.Game;

/// <summary>What the remote-configuration service found when it checked what it needs to run.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdaterequired, UnavailableUpdating, UnavailableOther }

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>The outcome of the latest fetch.</summary>
public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

/// <summary>How the service talks to its server.</summary>
public sealed record ConfigSettings(long FetchTimeoutInMilliseconds, long MinimumFetchIntervalInMilliseconds);

/// <summary>
/// One configuration value as the service keeps it: text, readable as a boolean or a number. Text that
/// is neither reads as false or 0, never as an exception.
/// </summary>
public readonly struct ConfigValue
{
    public ConfigValue(string? text, ValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public string StringValue { get; }
    public ValueSource Source { get; }

    public bool BooleanValue
    {
        get
        {
            var s = StringValue.Trim();
            return s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1";
        }
    }

    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0d;

    public long LongValue => (long)DoubleValue;

    public override string ToString() => StringValue;
}

/// <summary>
/// The remote-configuration service as the game sees it. Every request that goes out completes later,
/// on a worker thread; callers must not touch the game from its completions.
/// </summary>
public interface IRemoteConfigService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    Task SetDefaultsAsync(IDictionary<string, object> defaults);
    ConfigSettings ConfigSettings { get; }
    Task SetConfigSettingsAsync(ConfigSettings settings);
    /// <summary>Fetches the server's values (not yet active); a zero expiration always goes to the server.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Fetches unless a fresh fetch is at hand, then makes the fetched values the active ones.</summary>
    Task<bool> FetchAndActivateAsync();
    ConfigInfo Info { get; }
    /// <summary>The active value of a key, else its default, else an empty static value.</summary>
    ConfigValue GetValue(string key);
}
