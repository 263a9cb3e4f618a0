using System.Collections;

namespace BunRun.Engine;

/// <summary>Yield this from a routine to resume after that many seconds of game time. Reusable: it holds no state.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to resume in the end-of-frame phase of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
    private WaitForEndOfFrame() { }
}

/// <summary>Handle of a running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }
    internal readonly Component Owner;
    internal readonly IEnumerator Body;
    internal enum WaitKind { NextFrame, Time, EndOfFrame, Routine }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal Routine? WaitingOn;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs every routine of a world. Routines resume in a fixed phase of the frame (see <see cref="World.Step"/>),
/// in the order in which they were started, so the same input gives the same game.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();

    internal RoutineRunner(World world) { _world = world; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            // Matches what a player would expect of a hidden object: it cannot start timed work.
            r.IsRunning = false;
            return r;
        }
        owner.RoutineCount++;
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        r.Owner.RoutineCount--;
    }

    internal void StopAll(Component owner)
    {
        if (owner.RoutineCount == 0) return;
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) Stop(_routines[i]);
    }

    private void Advance(Routine r)
    {
        bool more;
        var probe = _world.Probe;
        probe?.Enter(FramePart.Routine, r.Owner.GetType());
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Routine of '{r.Owner.Name}' failed: {ex}");
            more = false;
        }
        probe?.Leave();
        if (!r.IsRunning) return;
        if (!more) { Stop(r); return; }
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                r.ResumeFrame = _world.Time.FrameCount + 1;
                break;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.Time;
                r.ResumeAt = _world.Time.PreciseTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitingOn = other;
                break;
            default:
                // Any other value counts as one frame, so stray yields never hang a sequence.
                r.Kind = Routine.WaitKind.NextFrame;
                r.ResumeFrame = _world.Time.FrameCount + 1;
                break;
        }
    }

    /// <summary>Resumes routines waiting on a frame, a time or another routine. Routines started during the walk wait for the next frame.</summary>
    internal void ResumeFramePhase()
    {
        var n = _routines.Count;
        var now = _world.Time.PreciseTime;
        var frame = _world.Time.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            var due = r.Kind switch
            {
                Routine.WaitKind.NextFrame => frame >= r.ResumeFrame,
                // A small tolerance keeps waits exact in the face of float sums of 0.02 steps.
                Routine.WaitKind.Time => now + 1e-5 >= r.ResumeAt,
                Routine.WaitKind.Routine => r.WaitingOn == null || !r.WaitingOn.IsRunning,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    internal void ResumeEndOfFramePhase()
    {
        // Routines that yield end-of-frame again land in the list anew and resume next frame's end.
        var count = _endOfFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _endOfFrame[i];
            if (r.IsRunning && r.Kind == Routine.WaitKind.EndOfFrame) Advance(r);
        }
        _endOfFrame.RemoveRange(0, count);
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
