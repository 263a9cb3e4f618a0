using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A built-in player for demos, soak runs and benchmarks: it feeds the finger as a person would. It
/// taps to start each level, holds to run and slides toward the nearest thing worth taking ahead (a spare
/// burger, an ingredient point, a gate), steering clear of the pieces that hurt or take burgers, and
/// releases now and then as players do. When a level ends it lifts and taps again for the next.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>How far ahead of the column's root it looks for something to take.</summary>
    public const float LOOK_AHEAD = 30f;
    /// <summary>How far ahead it starts to dodge a hazard.</summary>
    public const float DODGE_AHEAD = 14f;
    /// <summary>A roller sets off as the column nears and rolls at it down its lane: keep out of that lane this far before it.</summary>
    public const float ROLLER_REACH = 25f;

    private static readonly float[] Lanes = { 0f, -1.5f, 1.5f, -3f, 3f, -3.8f, 3.8f };

    private readonly World _world;
    private readonly List<Vector3> _targets = new(64);
    private readonly List<(float MinX, float MaxX, float MinZ, float MaxZ)> _hazards = new(32);
    private readonly List<Collider> _colliders = new(8);
    private Level? _level;
    private float _time;
    private float _idle;
    private float _playTime;
    private bool _held;
    private float _x;
    private float _resultTime;
    /// <summary>How long it looks at the result before collecting.</summary>
    private const float RESULT_LOOK = 1.2f;

    public AutoPlayer(World world) { _world = world; }

    /// <summary>Levels it has started.</summary>
    public int LevelsStarted { get; private set; }

    /// <summary>Call before each frame: writes the finger for that frame.</summary>
    public void Feed()
    {
        var w = _world;
        var dt = w.Time.CaptureDeltaTime;
        _time += dt;
        if (_time < 0.6f) return; // let the first scene settle, as a person would look first
        // Full-screen adverts and the coffee shop take the finger first while they are up.
        var handled = false;
        FeedAds(dt, ref handled);
        if (handled) return;
        FeedShop(dt, ref handled);
        if (handled) return;
        var screen = w.Screen;
        var inPlay = GameManager.HasInstance && GameManager.Instance.IsState(GameState.GamePlay);
        var waiting = LevelManager.HasInstance && LevelManager.Instance.IsWaitingForPlay;

        bool wantHeld;
        if (inPlay)
        {
            _idle = 0f;
            _playTime += dt;
            // Short lifts every few seconds so presses and releases both get exercised.
            wantHeld = _playTime % 7f < 6.6f;
        }
        else
        {
            if (TapResult(dt)) return;
            _playTime = 0f;
            // Idle time counts from the moment a level waits, as a person would look at it first.
            _idle = waiting ? _idle + dt : 0f;
            // Between levels: lift, look a moment, then tap the waiting level to start it.
            wantHeld = waiting && _idle > 0.5f && !_held;
            if (wantHeld && !_held) LevelsStarted++;
        }

        var targetX = inPlay ? AimX() : 0f;
        _x = MathX.MoveTowards(_x, targetX, dt * 8f);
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

    /// <summary>
    /// On the result screen: a moment to read it, then a tap (press, and release the next frame) on the
    /// collect button where it stands on the screen.
    /// </summary>
    private bool TapResult(float dt)
    {
        var ui = UI_Game.HasInstance ? UI_Game.Instance : null;
        if (ui == null || !ui.IsOpenedUI(UIID.Victory)) { _resultTime = 0f; return false; }
        var target = ui.GetUI<Canvas_Victory>(UIID.Victory)?.ClaimTarget;
        var rect = target?.GetComponent<BunRun.Engine.UI.RectTransform>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null) return false;
        _resultTime += dt;
        if (_resultTime < RESULT_LOOK) return true;
        _held = !_held;
        _world.Input.SetPointer(rect.CanvasPosition * canvas.ScaleFactor, _held);
        return true;
    }

    /// <summary>An advert on screen: set handled when it took this frame's finger.</summary>
    partial void FeedAds(float dt, ref bool handled);

    /// <summary>The coffee-shop visit (going in, buying, coming back): set handled when it took this frame's finger.</summary>
    partial void FeedShop(float dt, ref bool handled);

    private float AimX()
    {
        var column = Player.Instance;
        var level = LevelManager.HasInstance ? LevelManager.Instance.level : null;
        if (column == null || level == null) return 0f;
        if (!ReferenceEquals(level, _level)) Learn(level);
        var lead = column.Transform.Position;

        var best = float.MaxValue;
        var aim = 0f;
        for (var i = 0; i < _targets.Count; i++)
        {
            var p = _targets[i];
            var dz = p.Z - lead.Z;
            if (dz < 1.5f || dz > LOOK_AHEAD) continue;
            if (dz < best) { best = dz; aim = p.X; }
        }
        aim = MathX.Clamp(aim, -3.5f, 3.5f);
        // The whole column must clear a hazard, not just its front burger.
        var tail = 1.5f * column.BurgerCount;
        if (!Blocked(aim, lead.Z, tail)) return aim;
        // The way to it is blocked: take the free lane nearest to it.
        var bestLane = aim;
        var bestCost = float.MaxValue;
        for (var i = 0; i < Lanes.Length; i++)
        {
            if (Blocked(Lanes[i], lead.Z, tail)) continue;
            var cost = MathF.Abs(Lanes[i] - aim) + MathF.Abs(Lanes[i] - _x) * 0.5f;
            if (cost < bestCost) { bestCost = cost; bestLane = Lanes[i]; }
        }
        return bestLane;
    }

    private bool Blocked(float x, float z, float tail)
    {
        const float half = 1.1f; // a burger and a little room
        for (var i = 0; i < _hazards.Count; i++)
        {
            var h = _hazards[i];
            if (h.MaxZ < z - 1f - tail || h.MinZ > z + DODGE_AHEAD) continue;
            if (x + half > h.MinX && x - half < h.MaxX) return true;
        }
        return false;
    }

    /// <summary>Reads a new level once: where its pick-ups stand and where its hazards reach.</summary>
    private void Learn(Level level)
    {
        _level = level;
        _targets.Clear();
        _hazards.Clear();
        for (var i = 0; i < level.burgerPoints.Count; i++) AddTarget(level.burgerPoints[i]);
        // Rotten pads spoil the burger (and sicken the face at a stack finish): a player steers round them.
        for (var i = 0; i < level.itemPoints.Count; i++)
        {
            var point = level.itemPoints[i];
            if (point is not { isRotten: true }) { AddTarget(point); continue; }
            if (!point.IsAlive()) continue;
            var p = point.Transform.Position;
            _hazards.Add((p.X - 0.9f, p.X + 0.9f, p.Z - 0.9f, p.Z + 0.9f));
        }
        // One gate per row: the first; then its points.
        for (var i = 0; i < level.doorPoints.Count; i++)
        {
            var gate = level.doorPoints[i];
            if (!gate.IsAlive()) continue;
            var group = gate.GetComponentInParent<DoorGroup>();
            if (group != null && group.doorBurgerItems.Count > 0 && !ReferenceEquals(group.doorBurgerItems[0], gate)) continue;
            AddTarget(gate);
            for (var j = 0; j < gate.burgerItemPoints.Length; j++) AddTarget(gate.burgerItemPoints[j]);
        }
        for (var i = 0; i < level.built.Count; i++)
        {
            var go = level.built[i];
            if (go == null) continue;
            _colliders.Clear();
            go.GetComponentsInChildren(_colliders);
            for (var c = 0; c < _colliders.Count; c++)
            {
                if (!_colliders[c].IsTrigger || !LevelChecks.IsHarmful(_colliders[c].GameObject)) continue;
                LevelChecks.SweptBounds(_colliders[c], go.Transform, out var min, out var max, moving: true);
                if (level.kinds[i] == "Obst_Rolling") min.Z -= ROLLER_REACH;
                _hazards.Add((min.X, max.X, min.Z, max.Z));
            }
        }
    }

    private void AddTarget(Component? c)
    {
        if (c.IsAlive()) _targets.Add(c!.Transform.Position);
    }
}
