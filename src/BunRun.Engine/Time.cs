namespace BunRun.Engine;

/// <summary>
/// Game time. Every frame advances it by exactly <see cref="CaptureDeltaTime"/> × <see cref="TimeScale"/>,
/// whatever the wall clock did, so a run is the same frame for frame on any machine.
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed step of one frame, in seconds (0.02).</summary>
    public float CaptureDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time of the current frame (scaled).</summary>
    public float DeltaTime { get; private set; }
    public float Time => (float)_time;
    /// <summary>The frame step without the time scale (pauses do not stop it).</summary>
    public float UnscaledDeltaTime { get; private set; }
    public float UnscaledTime => (float)_unscaledTime;
    /// <summary>Game time summed in double: float sums of 0.02 drift by whole frames after a few minutes.</summary>
    internal double PreciseTime => _time;

    private double _time;
    private double _unscaledTime;
    public int FrameCount { get; private set; }
    /// <summary>Wall-clock seconds since the world was made; only for what must follow real time.</summary>
    public double RealtimeSinceStartup => _clock.Elapsed.TotalSeconds;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    internal void BeginFrame()
    {
        FrameCount++;
        UnscaledDeltaTime = CaptureDeltaTime;
        DeltaTime = CaptureDeltaTime * TimeScale;
        _time += DeltaTime;
        _unscaledTime += UnscaledDeltaTime;
    }
}
