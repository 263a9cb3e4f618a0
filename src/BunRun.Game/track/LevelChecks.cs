using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// What makes a level playable beyond its fields being right: ground the column can run on from the
/// start to the end, every piece standing on it, points where the authoring step put them, gates in a
/// group, a lane free around everything that takes burgers out, and an end to the run.
/// </summary>
public static class LevelChecks
{
    /// <summary>The column stands behind the origin at the start; its burgers trail back this far.</summary>
    public const float RUN_START_Z = -10f;
    /// <summary>The column leaves the ground nowhere: a longer gap loses the camera and drops the burgers.</summary>
    public const float MAX_GAP = 0.5f;
    /// <summary>A sudden rise or drop of the ground taller than this is a wall or a cliff.</summary>
    public const float MAX_STEP = 1f;
    /// <summary>The ground probe starts 30 above the column's root, which runs at height 0.</summary>
    public const float MAX_HEIGHT = 20f;
    public const float MIN_RUN_LENGTH = 30f;
    /// <summary>The lead reaches this far either side of the centre line.</summary>
    public const float STEER = 4f;
    /// <summary>A burger's width: the narrowest lane it passes through untouched.</summary>
    public const float LANE = 1.8f;
    /// <summary>How far above the ground the authoring step puts a point.</summary>
    public const float POINT_RAISE = 1f;
    private const float SAMPLE = 0.1f;

    /// <summary>Scenery: it may stand beside the track or in the air.</summary>
    private static readonly string[] Scenery = { "ActiveObject", "CubePhysic", "CubeNonPhysic", "Parabol", "MachineDrop", "MachineDestroy", "MachinePush" };
    /// <summary>Pieces that hang over the track and take their height from its centre line.</summary>
    private static readonly string[] OverTrack = { "BurgerCut", "BurgerFlat", "Obst_Hand", "OutOfControl", "OOC_CamStop" };

    // ---- the ground, from the file alone ------------------------------------------------------------

    /// <summary>Checks the ground along the centre line from the column's start to the last point.</summary>
    public static void CheckGround(LevelFile file, List<string> errors)
    {
        var name = file.fileName + ": ";
        foreach (var p in file.ground)
        {
            var near = p.TopAt(p.NearZ);
            var far = p.TopAt(p.FarZ);
            if (MathF.Abs(near) > MAX_HEIGHT || MathF.Abs(far) > MAX_HEIGHT)
                errors.Add(name + p.path + ".pos: its top at height " + LevelFile.F(MathF.Abs(near) > MathF.Abs(far) ? near : far)
                    + " is out of the ground probe's reach (" + LevelFile.F(-MAX_HEIGHT) + ".." + LevelFile.F(MAX_HEIGHT) + ")");
        }
        var end = file.lastPoint.Z;
        if (end < MIN_RUN_LENGTH)
        {
            errors.Add(name + "$.lastPoint: the run must be at least " + LevelFile.F(MIN_RUN_LENGTH) + " long (z = " + LevelFile.F(end) + ")");
            return;
        }
        if (file.ground.Count == 0) return;

        var steps = (int)MathF.Ceiling((end - RUN_START_Z) / SAMPLE);
        GroundPiece? prev = null;
        var prevHeight = 0f;
        var prevEnd = float.NaN; // the far end of the ground under the last sample that had some
        var inGap = false;
        for (var s = 0; s <= steps; s++)
        {
            var z = MathF.Min(RUN_START_Z + s * SAMPLE, end);
            var top = TopAt(file.ground, z, out var piece);
            if (piece == null)
            {
                inGap = true;
                continue;
            }
            if (inGap)
            {
                var resume = NearEdge(file.ground, z, prevEnd);
                if (prev == null)
                    errors.Add(name + "$.ground: the track must reach back to z = " + LevelFile.F(RUN_START_Z)
                        + " under the column's start; it begins at z = " + LevelFile.F(resume));
                else if (resume - prevEnd > MAX_GAP)
                    errors.Add(name + "$.ground: a gap from z = " + LevelFile.F(prevEnd) + " to z = " + LevelFile.F(resume)
                        + " (after " + prev.path + ") that the column cannot cross");
                inGap = false;
            }
            else if (prev != null && MathF.Abs(top - prevHeight) > MAX_STEP)
            {
                errors.Add(name + piece.path + ": a step of " + LevelFile.F(top - prevHeight) + " at z = " + LevelFile.F(z)
                    + " from " + prev.path + " that the column cannot cross");
            }
            prev = piece;
            prevHeight = top;
            prevEnd = FarEdge(file.ground, z);
        }
        if (inGap)
        {
            errors.Add(prev == null
                ? name + "$.ground: no piece runs under the track's centre line (x = 0)"
                : name + "$.ground: the track ends at z = " + LevelFile.F(prevEnd) + ", before the last point (z = " + LevelFile.F(end) + ")");
        }
    }

    /// <summary>The furthest far end of the centre-line pieces under <paramref name="z"/>.</summary>
    private static float FarEdge(List<GroundPiece> pieces, float z)
    {
        var far = z;
        foreach (var p in pieces)
            if (p.LeftX <= 0f && p.RightX >= 0f && z >= p.NearZ && z <= p.FarZ) far = MathF.Max(far, p.FarZ);
        return far;
    }

    /// <summary>Where the centre-line ground under <paramref name="z"/> begins, after <paramref name="after"/> when known.</summary>
    private static float NearEdge(List<GroundPiece> pieces, float z, float after)
    {
        var near = z;
        foreach (var p in pieces)
            if (p.LeftX <= 0f && p.RightX >= 0f && z >= p.NearZ && z <= p.FarZ && (float.IsNaN(after) || p.NearZ >= after))
                near = MathF.Min(near, p.NearZ);
        return near;
    }

    /// <summary>The highest top of the pieces over the centre line at <paramref name="z"/>.</summary>
    public static float TopAt(List<GroundPiece> pieces, float z, out GroundPiece? piece)
    {
        piece = null;
        var best = float.NegativeInfinity;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.LeftX > 0f || p.RightX < 0f || z < p.NearZ || z > p.FarZ) continue;
            var top = p.TopAt(z);
            if (top > best) { best = top; piece = p; }
        }
        return best;
    }

    /// <summary>The ground's widest reach across the track at <paramref name="z"/>.</summary>
    public static bool SpanAt(List<GroundPiece> pieces, float z, out float left, out float right)
    {
        left = float.PositiveInfinity;
        right = float.NegativeInfinity;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (z < p.NearZ || z > p.FarZ) continue;
            left = MathF.Min(left, p.LeftX);
            right = MathF.Max(right, p.RightX);
        }
        return left < right;
    }

    // ---- the built level ----------------------------------------------------------------------------

    /// <summary>Everything that stops a built level from being played: its build problems and <see cref="CheckBuilt"/>.</summary>
    public static void CheckPlayable(Level level, List<string> problems)
    {
        problems.AddRange(level.problems);
        if (level.problems.Count == 0) CheckBuilt(level, problems);
    }

    /// <summary>
    /// Checks a level built in a world whose ground layer holds only this level's ground: pieces on the
    /// ground, points as the authoring step left them, gates in a group, free lanes, an end to the run, and
    /// the stored lists against the level's points.
    /// </summary>
    public static void CheckBuilt(Level level, List<string> problems)
    {
        var file = level.file!;
        var name = file.fileName + ": ";
        var map = LevelPaths.Of(level);

        for (var i = 0; i < level.built.Count; i++)
        {
            var go = level.built[i];
            if (go == null) continue;
            var kind = level.kinds[i];
            // Groups are checked gate by gate, points with their height below.
            if (Array.IndexOf(Scenery, kind) >= 0 || kind is "DoorGroup" or "BurgerPoint" or "BurgerItemPoint") continue;
            var at = go.Transform.Position;
            var probe = Array.IndexOf(OverTrack, kind) >= 0 ? new Vector3(0f, at.Y, at.Z) : at;
            if (!GroundProbe.Find(probe, out _))
                problems.Add(name + "$.components[" + i + "]: " + kind + " has no ground under it at " + V(at));
        }

        // Points (free ones, the burger points and those behind gates) sit one unit above the ground.
        var burgerPoints = new List<BurgerPoint>();
        var itemPoints = new List<BurgerItemPoint>();
        var gates = new List<DoorBurgerItem>();
        level.GameObject.GetComponentsInChildren(burgerPoints, includeInactive: true);
        level.GameObject.GetComponentsInChildren(itemPoints, includeInactive: true);
        level.GameObject.GetComponentsInChildren(gates, includeInactive: true);
        for (var i = 0; i < burgerPoints.Count; i++) CheckPoint(burgerPoints[i], map, name, problems);
        for (var i = 0; i < itemPoints.Count; i++) CheckPoint(itemPoints[i], map, name, problems);
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (gate.GetComponentInParent<DoorGroup>() == null)
                problems.Add(name + (map.PathOf(gate) ?? gate.Name) + ": gate outside any group");
            else if (!GroundProbe.Find(gate.Transform.Position, out _))
                problems.Add(name + (map.PathOf(gate) ?? gate.Name) + ": gate has no ground under it at " + V(gate.Transform.Position));
        }

        CheckLanes(level, file, name, problems);
        CheckEnd(level, file, name, problems);
        CheckStoredLists(level, map, name, problems);
    }

    private static void CheckPoint(Component point, LevelPaths map, string name, List<string> problems)
    {
        var at = point.Transform.Position;
        var path = map.PathOf(point) ?? point.Name;
        if (!GroundProbe.Find(at, out var ground))
        {
            problems.Add(name + path + ": no ground under the point at " + V(at));
            return;
        }
        var want = ground.Y + POINT_RAISE;
        if (MathF.Abs(at.Y - want) > 0.05f)
            problems.Add(name + path + ": stands at height " + LevelFile.F(at.Y) + ", not " + LevelFile.F(POINT_RAISE)
                + " above the ground (" + LevelFile.F(want) + "); run the level tool's author step");
    }

    private readonly record struct Block(int Index, float MinX, float MaxX, float MinZ, float MaxZ);

    /// <summary>Around every piece that takes burgers out for good, a lane a burger wide stays free.</summary>
    private static void CheckLanes(Level level, LevelFile file, string name, List<string> problems)
    {
        var blocks = new List<Block>();
        var colliders = new List<Collider>();
        for (var i = 0; i < level.built.Count; i++)
        {
            var go = level.built[i];
            if (go == null) continue;
            // By what it holds: a roller crushes, a shop-tied obstacle counts as what it shows.
            if (!HasDeadly(go)) continue;
            colliders.Clear();
            go.GetComponentsInChildren(colliders, includeInactive: true);
            for (var c = 0; c < colliders.Count; c++)
            {
                if (!colliders[c].IsTrigger || !IsDeadly(colliders[c].GameObject)) continue;
                SweptBounds(colliders[c], go.Transform, out var min, out var max);
                blocks.Add(new Block(i, min.X, max.X, min.Z, max.Z));
            }
        }
        if (blocks.Count == 0) return;
        blocks.Sort(static (a, b) => a.MinZ.CompareTo(b.MinZ));

        var cluster = new List<Block>();
        var reported = new HashSet<int>();
        var k = 0;
        while (k < blocks.Count)
        {
            cluster.Clear();
            cluster.Add(blocks[k]);
            // Pieces closer together along the track than a burger is deep close the same stretch.
            var reach = blocks[k].MaxZ + LANE;
            var j = k + 1;
            while (j < blocks.Count && blocks[j].MinZ <= reach)
            {
                cluster.Add(blocks[j]);
                reach = MathF.Max(reach, blocks[j].MaxZ + LANE);
                j++;
            }
            k = j;
            var midZ = (cluster[0].MinZ + cluster[^1].MaxZ) * 0.5f;
            if (!SpanAt(file.ground, midZ, out var left, out var right)) continue;
            // A burger passes with its middle over the ground and within the lead's reach; its sides may hang out.
            left = MathF.Max(left, -STEER) - LANE * 0.5f;
            right = MathF.Min(right, STEER) + LANE * 0.5f;
            if (WidestFree(cluster, left, right) >= LANE) continue;
            if (!reported.Add(cluster[0].Index)) continue;
            var others = new List<string>();
            for (var c = 0; c < cluster.Count; c++)
            {
                var p = "$.components[" + cluster[c].Index + "]";
                if (cluster[c].Index != cluster[0].Index && !others.Contains(p)) others.Add(p);
            }
            problems.Add(name + "$.components[" + cluster[0].Index + "]: " + level.kinds[cluster[0].Index]
                + (others.Count > 0 ? " with " + string.Join(", ", others) : "")
                + " leaves no lane " + LevelFile.F(LANE) + " wide free across the track at z = " + LevelFile.F(midZ)
                + "; every burger of the column would be lost there");
        }
    }

    /// <summary>
    /// The world box a trigger covers over its part's whole motion (a hammer's swing, a press's stroke),
    /// found by setting the moving part through its range and back; the box at rest for a still trigger.
    /// A level that has run (<paramref name="moving"/>) has its parts somewhere in their cycle: the swing
    /// is measured from its rest, and a stroke both ways from where it stands.
    /// </summary>
    public static void SweptBounds(Collider collider, Transform root, out Vector3 min, out Vector3 max, bool moving = false)
    {
        (min, max) = collider.Bounds;
        TrackMotion? motion = null;
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            motion = t.GameObject.GetComponent<TrackMotion>();
            if (motion != null && motion.kind is TrackMotion.Kind.Swing or TrackMotion.Kind.Slide or TrackMotion.Kind.Slam) break;
            motion = null;
            if (t == root) break;
        }
        if (motion == null) return;
        var mt = motion.Transform;
        var nowRotation = mt.LocalRotation;
        var nowPosition = mt.LocalPosition;
        var rest = nowRotation;
        if (moving && motion.kind == TrackMotion.Kind.Swing)
        {
            var angle = motion.amplitude * MathF.Sin(motion.Cycle * 2f * MathF.PI) * MathX.Deg2Rad;
            rest = nowRotation * Quaternion.Inverse(Quaternion.CreateFromAxisAngle(motion.axis, angle));
        }
        const int samples = 12;
        for (var i = 0; i <= samples; i++)
        {
            var k = i / (float)samples;
            if (motion.kind == TrackMotion.Kind.Swing)
                mt.LocalRotation = rest * Quaternion.CreateFromAxisAngle(motion.axis, (2f * k - 1f) * motion.amplitude * MathX.Deg2Rad);
            else
                mt.LocalPosition = nowPosition + motion.offset * (moving ? 2f * k - 1f : k);
            var (a, b) = collider.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        mt.LocalRotation = nowRotation;
        mt.LocalPosition = nowPosition;
    }

    /// <summary>Whether the piece holds a part that takes the burgers that touch it out of the column for good.</summary>
    private static bool HasDeadly(GameObject go)
        => go.GetComponentInChildren<BurgerCut>(true) != null || go.GetComponentInChildren<BurgerFlat>(true) != null
           || go.GetComponentInChildren<MachineSell>(true) != null || go.GetComponentInChildren<CollectBurger>(true) != null;

    /// <summary>Whether touching this object's trigger takes a burger out of the column for good.</summary>
    public static bool IsDeadly(GameObject go)
        => go.GetComponent<BurgerCut>() != null || go.GetComponent<BurgerFlat>() != null || go.GetComponent<MachineSell>() != null
           || go.GetComponent<CollectBurger>() != null;

    /// <summary>Whether touching this object's trigger harms a burger: takes it, hurts it or spoils it.</summary>
    public static bool IsHarmful(GameObject go)
        => IsDeadly(go) || go.GetComponent<Obst_Hand>() != null || go.GetComponent<BurgerHurt>() != null
           || go.GetComponent<AddStone>() != null || go.GetComponent<Obst_CockroachesLane>() != null;

    /// <summary>The widest stretch of [left, right] that no block of the cluster covers.</summary>
    private static float WidestFree(List<Block> cluster, float left, float right)
    {
        var spans = new List<(float A, float B)>(cluster.Count);
        for (var i = 0; i < cluster.Count; i++) spans.Add((cluster[i].MinX, cluster[i].MaxX));
        spans.Sort(static (a, b) => a.A.CompareTo(b.A));
        var widest = 0f;
        var cursor = left;
        for (var i = 0; i < spans.Count; i++)
        {
            if (spans[i].A > cursor) widest = MathF.Max(widest, MathF.Min(spans[i].A, right) - cursor);
            cursor = MathF.Max(cursor, spans[i].B);
            if (cursor >= right) break;
        }
        if (cursor < right) widest = MathF.Max(widest, right - cursor);
        return widest;
    }

    /// <summary>An out-of-control line across the whole track before the finish ends the run.</summary>
    private static void CheckEnd(Level level, LevelFile file, string name, List<string> problems)
    {
        var finishZ = file.lastPoint.Z - LevelManager.FINISH_BEFORE_END;
        var colliders = new List<Collider>();
        var found = false;
        for (var i = 0; i < level.built.Count; i++)
        {
            var go = level.built[i];
            if (go == null || level.kinds[i] != "OutOfControl") continue;
            var at = go.Transform.Position;
            if (at.Z > finishZ)
            {
                problems.Add(name + "$.components[" + i + "]: OutOfControl at z = " + LevelFile.F(at.Z)
                    + " stands past the finish (z = " + LevelFile.F(finishZ) + ")");
                continue;
            }
            colliders.Clear();
            go.GetComponentsInChildren(colliders, includeInactive: true);
            var minX = float.PositiveInfinity;
            var maxX = float.NegativeInfinity;
            for (var c = 0; c < colliders.Count; c++)
            {
                if (!colliders[c].IsTrigger) continue;
                var (min, max) = colliders[c].Bounds;
                minX = MathF.Min(minX, min.X);
                maxX = MathF.Max(maxX, max.X);
            }
            if (minX > -STEER || maxX < STEER)
            {
                problems.Add(name + "$.components[" + i + "]: OutOfControl does not span the track (x "
                    + LevelFile.F(-STEER) + ".." + LevelFile.F(STEER) + "); the column could run past it");
                continue;
            }
            found = true;
        }
        if (!found)
            problems.Add(name + "$.components: no OutOfControl across the track before the finish (z < " + LevelFile.F(finishZ)
                + "); the run would never end");
    }

    /// <summary>The lists the file stored must be what the authoring step finds now.</summary>
    private static void CheckStoredLists(Level level, LevelPaths map, string name, List<string> problems)
    {
        var file = level.file!;
        var burgerPoints = new List<BurgerPoint>();
        var itemPoints = new List<BurgerItemPoint>();
        var doorPoints = new List<DoorBurgerItem>();
        Level.FindPoints(level.GameObject, burgerPoints, itemPoints, doorPoints);
        Compare("burgerPoints", file.burgerPoints, map.PathsOf(burgerPoints), name, problems);
        Compare("itemPoints", file.itemPoints, map.PathsOf(itemPoints), name, problems);
        Compare("doorPoints", file.doorPoints, map.PathsOf(doorPoints), name, problems);
    }

    private static void Compare(string field, List<string>? stored, List<string> expected, string name, List<string> problems)
    {
        if (stored == null) return; // reported when the lists were applied
        var same = stored.Count == expected.Count;
        for (var i = 0; same && i < stored.Count; i++) same = stored[i] == expected[i];
        if (!same)
            problems.Add(name + "$." + field + ": does not match the level's components (expected " + LevelPaths.Join(expected)
                + "); run the level tool's author step");
    }

    private static string V(Vector3 v) => "(" + LevelFile.F(v.X) + ", " + LevelFile.F(v.Y) + ", " + LevelFile.F(v.Z) + ")";
}
