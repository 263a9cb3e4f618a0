namespace BunRun.App;

/// <summary>The player's choice in the settings: let the game choose, or fix the picture's detail.</summary>
public enum QualityMode
{
    Auto = 0,
    High = 1,
    Low = 2,
}

/// <summary>
/// How finely the 3D scene is drawn, stepped to hold the frame rate. Every step smooths edges with the
/// edge filter; lower steps draw the sky and the scene into a smaller picture that the filter scales up
/// to the window (the UI is always drawn at the window's own size, so text stays sharp).
///
/// In Auto the governor watches the time the app spends on each frame (its work, not the wait for the
/// next frame's turn): when the average of the last half second leaves too little room under the
/// frame budget it steps down, and when there has been plenty of room for two seconds it steps back
/// up. A step up that has to be taken back within a few seconds makes the next try wait twice as long,
/// so the picture does not flicker between two steps on a machine that sits at the edge.
/// </summary>
public sealed class QualityGovernor
{
    /// <summary>The scene's resolution as a share of the window's, per step (0 is the finest).</summary>
    public static readonly float[] Scales = [1f, 0.8f, 0.67f];
    /// <summary>Frames averaged before a decision (half a second at 60 frames a second).</summary>
    public const int Window = 30;
    /// <summary>Above this share of the budget on average, step down.</summary>
    public const float DownShare = 0.85f;
    /// <summary>Below this share of the budget, as the finer step would cost, step up.</summary>
    public const float UpShare = 0.6f;
    private const int UpHoldFrames = 120;
    private const int MaxBackoffFrames = 60 * 60;

    private double _sum;
    private int _count;
    private int _roomFrames;
    private int _backoff = UpHoldFrames;
    private int _sinceUp = int.MaxValue;

    public QualityMode Mode { get; private set; } = QualityMode.Auto;
    /// <summary>The step in use: an index into <see cref="Scales"/>.</summary>
    public int Step { get; private set; }
    public float Scale => Scales[Step];

    /// <summary>Applies the player's choice; Auto starts again from the finest step.</summary>
    public void SetMode(QualityMode mode)
    {
        if (mode == Mode) return;
        Mode = mode;
        Step = mode == QualityMode.Low ? Scales.Length - 1 : 0;
        _sum = 0;
        _count = 0;
        _roomFrames = 0;
        _backoff = UpHoldFrames;
        _sinceUp = int.MaxValue;
    }

    /// <summary>
    /// Takes the work time of the frame just done against the frame budget (both in milliseconds);
    /// returns whether the step changed.
    /// </summary>
    public bool Observe(double workMs, double budgetMs)
    {
        if (Mode != QualityMode.Auto || budgetMs <= 0) return false;
        if (_sinceUp < int.MaxValue) _sinceUp++;
        _sum += workMs;
        if (++_count < Window) return false;
        var average = _sum / _count;
        _sum = 0;
        _count = 0;

        if (average > budgetMs * DownShare && Step < Scales.Length - 1)
        {
            // Taken back soon after a step up: the next try waits longer.
            if (_sinceUp < _backoff * 2) _backoff = Math.Min(_backoff * 2, MaxBackoffFrames);
            _sinceUp = int.MaxValue;
            Step++;
            _roomFrames = 0;
            return true;
        }
        if (Step == 0) return false;
        // The scene's cost follows its pixels: what the finer step would take, roughly.
        var finer = Scales[Step - 1] / Scales[Step];
        var estimate = average * finer * finer;
        if (estimate < budgetMs * UpShare) _roomFrames += Window;
        else _roomFrames = 0;
        if (_roomFrames < _backoff) return false;
        Step--;
        _roomFrames = 0;
        _sinceUp = 0;
        return true;
    }
}
