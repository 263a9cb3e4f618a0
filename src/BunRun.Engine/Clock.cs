namespace BunRun.Engine;

/// <summary>
/// The wall clock, in UTC. Game time (<see cref="GameTime"/>) is what the game measures almost everything
/// in; this is for the few things that must follow real time, such as how long the app sat in the
/// background. Tests swap in a <see cref="ManualClock"/> to move it by hand.
/// </summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    private SystemClock() { }
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that stands still until told to move. Safe to read from any thread.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public ManualClock() : this(new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }
    public ManualClock(DateTime utcStart) { _ticks = utcStart.ToUniversalTime().Ticks; }

    public DateTime UtcNow => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    public void Set(DateTime utc) => Interlocked.Exchange(ref _ticks, utc.ToUniversalTime().Ticks);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}

/// <summary>
/// Implemented by components that want to hear when the app goes to the background (true) and comes
/// back (false); see <see cref="World.SetApplicationPaused"/>.
/// </summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool paused);
}
