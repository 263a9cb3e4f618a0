using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A built-in player for demos, soak runs and benchmarks: it feeds the finger as a person would. It
/// taps to start each level, holds to run and, reading the track ahead as it comes, slides along the way
/// that keeps the whole column clear of what takes burgers (cutters, presses, hammers, rollers, hands,
/// selling counters), round what spoils or hurts them, and through what is worth taking (spare burgers,
/// good ingredient points and gates); it releases now and then as players do. When a level ends it lifts
/// and taps again for the next.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>How far ahead of the column's root it plans: about what the camera shows of the track.</summary>
    public const float LOOK_AHEAD = 32f;
    /// <summary>A roller sets off as the column nears and rolls at it down its lane: keep out of that lane this far before it.</summary>
    public const float ROLLER_REACH = 25f;
    /// <summary>How fast the finger slides, in lead units a second: a quick but human swipe.</summary>
    public const float STEER_RATE = 12f;
    /// <summary>The lanes it weighs, evenly across the lead's reach, and the rows of its plan.</summary>
    private const int LANES = 39;
    private const float LANE_REACH = 3.8f, LANE_STEP = 2f * LANE_REACH / (LANES - 1);
    private const float ROW = 1f;
    private const int ROWS = (int)(LOOK_AHEAD / ROW) + 1;
    /// <summary>Half a burger's width, and the room it likes to keep beyond it.</summary>
    private const float HALF_WIDTH = 0.9f, SAFE_MARGIN = 0.45f;
    /// <summary>Half a burger's depth and a little: how far before and after a hazard a burger still meets it.</summary>
    private const float REACH_Z = 1.3f;
    /// <summary>Each burger behind the lead meets the lead's path this much further back.</summary>
    private const float TAIL_STEP = 1.5f;
    private const float MIN_SPEED = 6f;
    /// <summary>How far behind the last burger a roller on its way is out of harm's reach.</summary>
    private const float ROLLER_PASSED = 3f;
    /// <summary>How near a point a burger's middle passes and still takes it; half an ingredient pad.</summary>
    private const float PICK_REACH = 1.4f, POINT_HALF = 0.8f;
    private const float DEADLY = 100f, SPOILS = 12f, HURTS = 4f;
    private const float SPARE_WORTH = 10f, GATE_WORTH = 4f, POINT_WORTH = 3f;
    /// <summary>Small preferences: slide no more than needed, keep to the middle where both sides stay open.</summary>
    private const float TRAVEL = 0.05f, CENTRE = 0.01f;

    private readonly World _world;
    private readonly List<Target> _targets = new(64);
    private readonly List<Hazard> _hazards = new(64);
    private readonly List<Collider> _colliders = new(8);
    private readonly List<BurgerItemPoint> _points = new(64);
    /// <summary>The plan's cost of each row and lane, and the cheapest way on from there.</summary>
    private readonly float[] _cost = new float[ROWS * LANES];
    private readonly float[] _value = new float[ROWS * LANES];
    private Level? _level;
    private float _time;
    private float _idle;
    private float _playTime;
    private bool _held;
    private float _x;
    private float _resultTime;
    /// <summary>How long it looks at the result before collecting.</summary>
    private const float RESULT_LOOK = 1.2f;

    /// <param name="skill">How well it plays, 0..1 (see <see cref="Skill"/>); 1, its best, is the planner alone.</param>
    public AutoPlayer(World world, float skill = 1f)
    {
        _world = world;
        InitSkill(skill);
    }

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
            wantHeld = _playTime % 7f < 6.6f && !LiftsTooSoon(dt);
        }
        else
        {
            if (TapResult(dt)) return;
            _playTime = 0f;
            // Idle time counts from the moment a level waits, as a person would look at it first.
            _idle = waiting ? _idle + dt : 0f;
            // Between levels: lift, look a moment, then tap the waiting level to start it.
            // A person also watches the burger-goal bar count up on the menu (that is when a reached goal
            // moves the themes on), though not for ever.
            wantHeld = waiting && _idle > 0.5f && !_held && (!GoalBarCounting() || _idle > GOAL_LOOK_MAX);
            if (wantHeld && !_held) LevelsStarted++;
        }

        var targetX = inPlay ? (_weakness > 0f ? WeakAim(dt) : AimX()) : 0f;
        _x = MathX.MoveTowards(_x, targetX, dt * STEER_RATE * _steerScale);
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

    /// <summary>The longest it watches the goal bar before starting the level anyway.</summary>
    private const float GOAL_LOOK_MAX = 8f;

    private static bool GoalBarCounting()
    {
        var ui = UI_Game.HasInstance ? UI_Game.Instance : null;
        var menu = ui != null && ui.IsOpenedUI(UIID.MainMenu) ? ui.GetUI<Canvas_MainMenu>(UIID.MainMenu) : null;
        return menu != null && menu.IsGoalCounting;
    }

    /// <summary>An advert on screen: set handled when it took this frame's finger.</summary>
    partial void FeedAds(float dt, ref bool handled);

    /// <summary>The coffee-shop visit (going in, buying, coming back): set handled when it took this frame's finger.</summary>
    partial void FeedShop(float dt, ref bool handled);

    // ---- steering ------------------------------------------------------------------------------------

    /// <summary>What a thing on the track is to the column: worth taking, or worth keeping clear of.</summary>
    private enum Sight { Spare, Point, Gate, Deadly, Spoils, Hurts }

    private readonly struct Hazard(Sight sight, float minX, float maxX, float minZ, float maxZ, Component? source)
    {
        public readonly Sight Sight = sight;
        public readonly float MinX = minX, MaxX = maxX, MinZ = minZ, MaxZ = maxZ;
        /// <summary>A point or gate whose ingredient decides, frame by frame, whether it harms; a roller that may have gone by.</summary>
        public readonly Component? Source = source;
    }

    private readonly struct Target(Sight sight, Vector3 at, Component? source)
    {
        public readonly Sight Sight = sight;
        public readonly Vector3 At = at;
        public readonly Component? Source = source;
    }

    /// <summary>
    /// Picks the lead's x for this frame by planning the lead's path over the stretch ahead, as a player
    /// reads the track coming at them. The stretch is cut into rows one unit apart and the lead's reach
    /// into lanes; from one row to the next the lead can slide as far as the finger does in that time.
    /// The burgers behind the lead swing over almost together, each one 1.5 further back along the track
    /// than the one before, so a hazard costs every row of the lead's path from its near edge to its far
    /// edge plus the column's length: far more for what takes burgers than for what spoils or hurts them,
    /// and more the deeper the path runs into it. What a lane picks up on the way earns its worth. The
    /// cheapest path is found row by row from the far end, and the choice is made again every frame.
    /// </summary>
    private float AimX()
    {
        var column = Player.Instance;
        var levels = LevelManager.HasInstance ? LevelManager.Instance : null;
        var level = levels?.level;
        if (column == null || level == null) return _x;
        if (!ReferenceEquals(level, _level)) Learn(level);
        var rotten = levels!.GetGameMode() == GameMode.Rotten;
        var z0 = column.Transform.Position.Z;
        var speed = MathF.Max(column.GetComponent<Rigidbody>()?.Velocity.Z ?? 0f, MIN_SPEED);
        // Lanes the finger can cross between two rows.
        var reach = Math.Max(1, (int)(STEER_RATE / speed * ROW / LANE_STEP));
        var tail = TAIL_STEP * MathF.Max(column.BurgerCount - 1, 0);
        var last = z0;
        if (column is BurgerControl queue)
            for (var i = 0; i < queue.objects.Count; i++)
                if (queue.objects[i] != null) last = MathF.Min(last, queue.objects[i].Transform.Position.Z);
        Array.Clear(_cost);

        for (var i = 0; i < _hazards.Count; i++)
        {
            var h = _hazards[i];
            if (_weakness > 0f && !Noticed(_hazardNotice[i], h.MinZ - z0)) continue;
            var weight = Weight(h, rotten, last);
            if (weight <= 0f) continue;
            // The stretch of the lead's path over which some burger of the column meets it.
            var za = h.MinZ - REACH_Z;
            var zb = h.MaxZ + REACH_Z + tail;
            var r0 = Math.Max(0, (int)MathF.Ceiling((za - z0) / ROW - 0.5f));
            var r1 = Math.Min(ROWS - 1, (int)MathF.Floor((zb - z0) / ROW + 0.5f));
            if (r0 > r1) continue;
            var min = h.MinX - HALF_WIDTH;
            var max = h.MaxX + HALF_WIDTH;
            for (var lane = 0; lane < LANES; lane++)
            {
                var x = LaneX(lane);
                var depth = MathF.Min(x - min, max - x);
                if (depth <= -SAFE_MARGIN) continue;
                // Grazing (the sides of the burgers pass within a hair of it) costs a little, touching a lot.
                var c = depth > 0f ? weight * (1f + depth) : weight * 0.25f * (1f + depth / SAFE_MARGIN);
                for (var r = r0; r <= r1; r++) _cost[r * LANES + lane] += c;
            }
        }
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (_weakness > 0f && !Noticed(_targetNotice[i], t.At.Z - z0)) continue;
            var r = (int)MathF.Round((t.At.Z - z0) / ROW);
            if (r < 1 || r >= ROWS) continue;
            var worth = Worth(t, rotten);
            if (worth <= 0f) continue;
            // Sooner is surer: what lies far ahead may yet be taken on a later frame's plan.
            worth *= 1f - 0.5f * r / ROWS;
            for (var lane = 0; lane < LANES; lane++)
            {
                var off = MathF.Abs(LaneX(lane) - t.At.X);
                if (off < PICK_REACH) _cost[r * LANES + lane] -= worth * (1f - off / PICK_REACH);
            }
        }

        // From the far row back: the cheapest way on from every lane of every row.
        for (var lane = 0; lane < LANES; lane++) _value[(ROWS - 1) * LANES + lane] = _cost[(ROWS - 1) * LANES + lane];
        for (var r = ROWS - 2; r >= 0; r--)
            for (var lane = 0; lane < LANES; lane++)
            {
                var best = float.MaxValue;
                var lo = Math.Max(0, lane - reach);
                var hi = Math.Min(LANES - 1, lane + reach);
                for (var next = lo; next <= hi; next++)
                {
                    var v = _value[(r + 1) * LANES + next] + TRAVEL * LANE_STEP * Math.Abs(next - lane);
                    if (v < best) best = v;
                }
                _value[r * LANES + lane] = _cost[r * LANES + lane] + best + CENTRE * MathF.Abs(LaneX(lane));
            }

        var here = Math.Clamp((int)MathF.Round((_x + LANE_REACH) / LANE_STEP), 0, LANES - 1);
        var aim = here;
        var bestValue = float.MaxValue;
        for (var next = Math.Max(0, here - reach); next <= Math.Min(LANES - 1, here + reach); next++)
        {
            var v = _value[LANES + next] + TRAVEL * LANE_STEP * Math.Abs(next - here);
            if (v < bestValue) { bestValue = v; aim = next; }
        }
        return LaneX(aim);
    }

    private static float LaneX(int lane) => -LANE_REACH + lane * LANE_STEP;

    private static float Weight(in Hazard h, bool rotten, float lastBurgerZ)
    {
        switch (h.Source)
        {
            case BurgerItemPoint point:
                if (!point.IsAlive() || !point.GameObject.ActiveInHierarchy || !point.Model.IsAlive() || !Spoils(point.itemType, rotten)) return 0f;
                break;
            case DoorBurgerItem gate:
                if (!gate.IsAlive() || !gate.active || !Spoils(gate.itemType, rotten)) return 0f;
                break;
            case Obst_CockroachesLane lane:
                if (!Spoils(lane.itemType, rotten)) return 0f;
                break;
            case Obst_Rolling roller:
                // Once it has rolled past the last burger it can take nothing more.
                if (!roller.IsAlive() || !roller.GameObject.ActiveInHierarchy
                    || (roller.active && roller.Transform.Position.Z < lastBurgerZ - ROLLER_PASSED)) return 0f;
                break;
        }
        return h.Sight switch
        {
            Sight.Deadly => DEADLY,
            Sight.Spoils => SPOILS,
            _ => HURTS,
        };
    }

    private static float Worth(in Target t, bool rotten)
    {
        switch (t.Source)
        {
            case BurgerItemPoint point:
                if (!point.IsAlive() || !point.GameObject.ActiveInHierarchy || !point.Model.IsAlive() || Spoils(point.itemType, rotten)) return 0f;
                break;
            case DoorBurgerItem gate:
                if (!gate.IsAlive() || !gate.active || Spoils(gate.itemType, rotten)) return 0f;
                break;
        }
        return t.Sight switch
        {
            Sight.Spare => SPARE_WORTH,
            Sight.Gate => GATE_WORTH,
            _ => POINT_WORTH,
        };
    }

    /// <summary>An ingredient that counts against the burger at the finish: stones, and rotten food outside the rotten theme.</summary>
    private static bool Spoils(BurgerItemType type, bool rotten)
        => type == BurgerItemType.Shit || (!rotten && Burger.rotten.Contains(type));

    /// <summary>Reads a new level once: where its pick-ups stand and where its hazards reach.</summary>
    private void Learn(Level level)
    {
        _level = level;
        _targets.Clear();
        _hazards.Clear();
        // Spare burgers in a queue level; in a stack level the point holds an ingredient point, read below.
        if (GameManager.Instance.GamePlay == GamePlay.Queue)
            for (var i = 0; i < level.burgerPoints.Count; i++)
            {
                var bp = level.burgerPoints[i];
                if (bp.IsAlive()) _targets.Add(new Target(Sight.Spare, bp.Transform.Position, null));
            }
        // Every ingredient point on show: worth taking or spoiling by what it shows when the column gets there.
        _points.Clear();
        level.GameObject.GetComponentsInChildren(_points, includeInactive: true);
        for (var i = 0; i < level.burgerPoints.Count; i++)
            if (level.burgerPoints[i].IsAlive() && level.burgerPoints[i].item.IsAlive()) _points.Add(level.burgerPoints[i].item!);
        for (var i = 0; i < _points.Count; i++)
        {
            var point = _points[i];
            var p = point.Transform.Position;
            _targets.Add(new Target(Sight.Point, p, point));
            _hazards.Add(new Hazard(Sight.Spoils, p.X - POINT_HALF, p.X + POINT_HALF, p.Z - POINT_HALF, p.Z + POINT_HALF, point));
        }
        for (var i = 0; i < level.doorPoints.Count; i++)
        {
            var gate = level.doorPoints[i];
            if (!gate.IsAlive()) continue;
            var p = gate.Transform.Position;
            _targets.Add(new Target(Sight.Gate, p, gate));
            _hazards.Add(new Hazard(Sight.Spoils, p.X - POINT_HALF, p.X + POINT_HALF, p.Z - 0.5f, p.Z + 0.5f, gate));
        }
        for (var i = 0; i < level.built.Count; i++)
        {
            var go = level.built[i];
            if (go == null) continue;
            var roller = go.GetComponentInChildren<Obst_Rolling>();
            _colliders.Clear();
            go.GetComponentsInChildren(_colliders);
            for (var c = 0; c < _colliders.Count; c++)
            {
                var hit = _colliders[c].GameObject;
                if (!_colliders[c].IsTrigger || !LevelChecks.IsHarmful(hit)) continue;
                var sight = LevelChecks.IsDeadly(hit) || hit.GetComponent<Obst_Hand>() != null ? Sight.Deadly
                    : hit.GetComponent<BurgerHurt>() != null ? Sight.Hurts : Sight.Spoils;
                LevelChecks.SweptBounds(_colliders[c], go.Transform, out var min, out var max, moving: true);
                Component? source = hit.GetComponent<Obst_CockroachesLane>();
                // A roller sets off as the column nears and rolls down its lane at it.
                if (roller != null) { min.Z -= ROLLER_REACH; source = roller; }
                _hazards.Add(new Hazard(sight, min.X, max.X, min.Z, max.Z, source));
            }
        }
        if (_weakness > 0f) LearnWeakly();
    }
}
