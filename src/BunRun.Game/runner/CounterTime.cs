using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A one-shot countdown owned by one component, which advances it once per frame. Starting it again
/// replaces the running countdown and its done action, so an owner has at most one pending end.
/// </summary>
public sealed class CounterTime
{
    /// <summary>Called once when the countdown runs out.</summary>
    public Action? CounterDoneAction;
    /// <summary>Length of the countdown last started, in seconds.</summary>
    public float totalTime;
    /// <summary>What remains, in seconds; 0 when idle.</summary>
    public float time;

    /// <summary>Seconds since the last start; stays at <see cref="totalTime"/> once run out, 0 before any start.</summary>
    public float m_Time => totalTime - time;

    public void CounterStart(Action? startAction, Action? doneAction, float time)
    {
        startAction?.Invoke();
        CounterDoneAction = doneAction;
        totalTime = time;
        this.time = time;
    }

    /// <summary>Advances by the frame time; runs the done action in the frame the countdown reaches 0.</summary>
    public void CounterExecute()
    {
        if (time <= 0f) return;
        time -= World.Current.Time.DeltaTime;
        if (time > 0f) return;
        time = 0f;
        CounterDoneAction?.Invoke();
    }

    /// <summary>Runs the done action now; the remaining time is left as it is.</summary>
    public void CounterExit() => CounterDoneAction?.Invoke();
}
