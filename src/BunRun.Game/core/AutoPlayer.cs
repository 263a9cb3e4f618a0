using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A built-in player for demos, soak runs and benchmarks: it feeds the finger as a person would. It
/// waits a moment, presses, and while the column runs it slides toward the nearest thing worth taking
/// ahead of the lead (a spare burger or an ingredient pad), releasing now and then as players do.
/// </summary>
public sealed class AutoPlayer
{
    private readonly World _world;
    private float _time;
    private bool _held;
    private float _x;

    public AutoPlayer(World world) { _world = world; }

    /// <summary>Call before each frame: writes the finger for that frame.</summary>
    public void Feed()
    {
        var w = _world;
        _time += w.Time.CaptureDeltaTime;
        var screen = w.Screen;
        if (_time < 0.6f) return; // let the first scene settle, as a person would look first

        // Short lifts every few seconds so presses and releases both get exercised.
        var phase = _time % 7f;
        var wantHeld = phase < 6.6f;

        var targetX = AimX();
        _x = MathX.MoveTowards(_x, targetX, w.Time.CaptureDeltaTime * 4f);
        // Lead x in -4..4 maps onto the middle of the screen; keep a little inside the range.
        var px = screen.Width * 0.5f + _x / 4f * (screen.Width * 370f / 1080f);
        var pos = new Vector2(px, screen.Height * 0.3f);
        if (wantHeld != _held)
        {
            _held = wantHeld;
            w.Input.SetPointer(pos, _held);
        }
        else w.Input.MovePointer(pos);
    }

    private float AimX()
    {
        var column = Player.Instance;
        if (column == null) return 0f;
        var lead = column.Transform.Position;
        var best = float.MaxValue;
        var aim = 0f;
        var points = TestTrackTargets.Current;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var dz = p.Z - lead.Z;
            if (dz < 2f || dz > 30f) continue;
            if (dz < best) { best = dz; aim = p.X; }
        }
        return MathX.Clamp(aim, -3.5f, 3.5f);
    }
}

/// <summary>What the autoplayer may aim at on the current track; the track fills it.</summary>
public static class TestTrackTargets
{
    public static readonly List<Vector3> Current = new();
}
