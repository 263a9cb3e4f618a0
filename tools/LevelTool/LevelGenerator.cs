/*
 * Builds a level as JSON text: ground segments first, then features laid in slots from the start
 * of the track towards the finish. Generate seeds one Random and hands it to Ground and to the
 * Context, whose Place appends entries to the shared components array and returns the length used,
 * which sets where the next slot begins. Context also collects docks while placing, so GroundJson
 * has to run after the slot loop. The shared Random makes the order of draws part of the result:
 * adding, removing or moving one changes whatever is drawn after it. Summary reads the text back
 * into counts, and MissingKinds checks the kinds used here against TrackKit.
 */
using System.Text.Json.Nodes;
using BunRun.Game;

namespace BunRun.LevelTool;

/// <summary>
/// Makes a level from a seed and its number, which is also its difficulty step. The track grows longer
/// level by level, and each level from the third on brings one new kind of station or obstacle, placed
/// at least once where it is new and mixed in with the rest afterwards, the share of hazards rising with
/// the step. Everything stays beatable: pieces that take burgers out leave a lane free, and nothing lies
/// on the ramps. The same seed and number always give the same level.
/// </summary>
public static class LevelGenerator
{
    /// <summary>
    /// The track is centred on x = 0, so its edges lie at -4 and 4, outside the side lanes at -2.6
    /// and 2.6.
    /// </summary>
    public const float WIDTH = 8f;
    public const float THICK = 1.4f;
    /// <summary>The lanes a column steers between: left, middle, right.</summary>
    private static readonly float[] Lane = { -2.6f, 0f, 2.6f };
    /// <summary>
    /// Gate draws from a copy and removes what it has used, so a three-door gate needs at least
    /// three entries here.
    /// </summary>
    private static readonly BurgerItemType[] GateChoices =
    {
        BurgerItemType.Chilie, BurgerItemType.Salad, BurgerItemType.FishStake, BurgerItemType.Shrimp, BurgerItemType.Shit,
    };

    /// <summary>A feature and the level number from which it appears.</summary>
    private static readonly (string Feature, int From)[] Unlocks =
    {
        ("spares", 1), ("points", 1), ("gate", 1),
        ("chili", 3), ("stone", 3), ("decor", 4), ("cockroach", 5), ("hurt", 6), ("cut", 7), ("press", 8), ("hammer", 9),
        ("hand", 10), ("roller", 11), ("jump", 12), ("spring", 12), ("sell", 13), ("cubes", 14), ("thrown", 15), ("shop", 16), ("counter", 17),
    };

    /// <summary>
    /// These names are matched as strings against Unlocks and the cases in Place. An unlocked
    /// feature missing from this list is drawn with the pick-ups and scenery instead, whatever it
    /// does on the track. The earliest hazard unlocks at level 5, the same level at which the
    /// hazard share rises above zero.
    /// </summary>
    private static readonly string[] Hazards = { "cockroach", "hurt", "cut", "press", "hammer", "hand", "roller", "sell", "shop", "counter" };

    /// <summary>Features only queue levels get: a stack level's single burger sold at a counter would lose it.</summary>
    private static readonly string[] QueueOnly = { "counter" };

    /// <summary>Kinds this generator places.</summary>
    private static readonly string[] UsedKinds =
    {
        "BurgerPoint", "BurgerItemPoint", "DoorGroup", "AddSpicyChili", "AddStone", "AddDecor", "Obst_CockroachesLane", "BurgerHurt",
        "BurgerCut", "BurgerFlat", "Obst_Hand", "Obst_Rolling", "Obst_Spring", "JumpStage", "MachineSell", "CubePhysic", "CubeNonPhysic",
        "Parabol", "ActiveObstacle", "ActiveObject", "MachineDrop", "MachineDestroy", "MachinePush", "OutOfControl", "CollectBurger",
    };

    /// <summary>
    /// Returns the entries of UsedKinds that TrackKit does not know; an empty list means they are
    /// all known. UsedKinds is kept by hand, so a new kind in Place is only checked once it is
    /// added there too.
    /// </summary>
    public static List<string> MissingKinds()
    {
        var missing = new List<string>();
        foreach (var k in UsedKinds) if (!TrackKit.Kinds.Contains(k)) missing.Add(k);
        return missing;
    }

    /// <summary>
    /// A stretch of ground from Z0 to Z1 whose height runs straight from H0 to H1. With a ramp from
    /// z 60 to 66 rising 0 to 1.5, HeightAt(63) is 0.75. The height is not clamped outside the
    /// stretch, and Z0 must differ from Z1 or the division has no meaning.
    /// </summary>
    private sealed record Segment(float Z0, float Z1, float H0, float H1)
    {
        /// <summary>
        /// Exact comparison works because Ground computes both ends of a flat piece from the same
        /// expression.
        /// </summary>
        public bool IsRamp => H0 != H1;
        public float HeightAt(float z) => H0 + (H1 - H0) * ((z - Z0) / (Z1 - Z0));
    }

    /// <summary>
    /// Takes the one-based level number n and returns the finished level as text.
    /// </summary>
    public static string Generate(int seed, int n)
    {
        // Seed and number are mixed so that neighbouring levels draw differently; seed 1 and level
        // 2 give 7919 + 209458 = 217377. Large values wrap around instead of throwing.
        var rng = new Random(unchecked(seed * 7919 + n * 104729));
        // LevelFile counts levels from zero, this generator from one.
        var index = n - 1;
        var play = LevelFile.GamePlayOf(index);
        // The finish moves out by 5 per level, from 155 at level 1 to 300 at level 30, and stays
        // there.
        var last = 150f + Math.Min(n, 30) * 5f;
        var segments = Ground(rng, n, last);
        var components = new JsonArray();
        var ctx = new Context(rng, n, play, segments, components);

        var features = FeaturesOf(n);
        // Features whose first level is this one, in the order of Unlocks; level 12 has jump, then
        // spring. The loop takes them from the front so that each gets its own slot.
        var fresh = new List<string>();
        foreach (var (f, from) in Unlocks) if (from == n) fresh.Add(f);
        // Chance that a freely chosen slot holds a hazard: 0.25 at level 5, 0.36 at level 10, and
        // capped at 0.5 from level 17.
        var hazardShare = n < 5 ? 0f : MathF.Min(0.14f + 0.022f * n, 0.5f);

        // Slots along the run; a gate takes the room of its points as well.
        var z = 14f;
        // No slot starts in the last 24 units, though a feature begun just before this limit may
        // reach past it.
        var end = last - 24f;
        var gates = 0;
        // One gate up to level 7, two from level 8, three from level 16.
        var maxGates = n <= 2 ? 1 : 1 + n / 8;
        var slot = 0;
        while (z < end)
        {
            // Steps past a ramp without using up a slot or drawing a number, so the slot rules
            // below count only placed features.
            if (ctx.OnRamp(z, 3f)) { z += 2f; continue; }
            string feature;
            // A gate's last points lie 14.2 beyond it, so it needs far more level ground than the
            // 3 units checked for other features.
            var gateFits = !ctx.OnRamp(z, 22f);
            // The order of these branches sets the priority. In a level 3 stack level, slot 0 is
            // points, slot 1 is free, slot 2 is the gate if it fits and none stands yet, and slots
            // 3 and 4 bring chili and stone. In a queue level slot 3 goes to spares first, which
            // moves chili and stone to slots 4 and 5.
            if (slot == 0) feature = play == GamePlay.Queue ? "spares" : "points";
            else if (gates == 0 && slot >= 2 && gateFits) feature = "gate";
            else if (play == GamePlay.Queue && slot % 3 == 0) feature = "spares";
            else if (fresh.Count > 0 && slot >= 2) { feature = fresh[0]; fresh.RemoveAt(0); }
            else if (gates < maxGates && rng.NextDouble() < 0.25 && gateFits) feature = "gate";
            else if (rng.NextDouble() < hazardShare) feature = Pick(rng, play, features, Hazards);
            else feature = Pick(rng, play, features, null);
            // Catches a gate that came from the fresh list, which checks neither room nor number.
            // Level 1 lists gate as fresh but allows one, so once that one stands the fresh entry
            // becomes points.
            if (feature == "gate" && (gates >= maxGates || !gateFits)) feature = "points";
            if (feature == "gate") gates++;
            var used = ctx.Place(feature, z);
            // Leaves a gap of 4 to 8 units after the length the feature reported, so a case in
            // Place that returns too little lets the next feature crowd it.
            z += used + 4f + (float)rng.NextDouble() * 4f;
            slot++;
        }
        var h = ctx.HeightAt(last);
        // Added after the loop, so it is the last component of each level, 14 units before the
        // finish.
        components.Add(Entry("OutOfControl", 0f, ctx.HeightAt(last - 14f), last - 14f));

        // The docks are read here, once the loop has filled them; building the ground JSON earlier
        // would lose them.
        var root = new JsonObject
        {
            ["version"] = LevelFile.VERSION,
            ["gamePlay"] = play.ToString(),
            ["seed"] = seed,
            ["step"] = n,
            ["ground"] = GroundJson(segments, ctx.Docks),
            ["components"] = components,
            ["lastPoint"] = Vec(0f, h, last),
        };
        return LevelJson.Write(root);
    }

    /// <summary>
    /// Counts the top-level components by kind and puts the game mode and the z of lastPoint in
    /// front. Nested parts, such as the doors of a gate or the obstacle inside an ActiveObstacle,
    /// are not counted.
    /// </summary>
    public static string Summary(string text)
    {
        var root = JsonNode.Parse(text)!.AsObject();
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in root["components"]!.AsArray())
        {
            var k = c!["kind"]!.GetValue<string>();
            counts[k] = counts.TryGetValue(k, out var v) ? v + 1 : 1;
        }
        var parts = new List<string>();
        foreach (var (k, v) in counts) parts.Add(v + " " + k);
        return root["gamePlay"] + ", " + root["lastPoint"]![2] + " long: " + string.Join(", ", parts);
    }

    private static List<string> FeaturesOf(int n)
    {
        var list = new List<string>();
        foreach (var (f, from) in Unlocks) if (n >= from) list.Add(f);
        return list;
    }

    /// <summary>
    /// Draws one unlocked feature. A null argument for only gives the non-hazards, anything else
    /// gives the hazards; gates are in neither pool, because Generate limits their number itself.
    /// </summary>
    private static string Pick(Random rng, GamePlay play, List<string> features, string[]? only)
    {
        var pool = new List<string>();
        foreach (var f in features)
        {
            // Leaves counters out of the free draw in stack levels. The fresh list does not pass
            // through here, so Place checks the mode again.
            if (play != GamePlay.Queue && Array.IndexOf(QueueOnly, f) >= 0) continue;
            var hazard = Array.IndexOf(Hazards, f) >= 0;
            if (only != null ? hazard : !hazard && f != "gate") pool.Add(f);
        }
        // Reached when nothing unlocked fits, as when hazards are asked for before level 5.
        if (pool.Count == 0) return "points";
        // The pick-ups come more often than stations and scenery; spare burgers most in queue levels.
        var weighted = new List<string>(pool);
        // Repeated entries act as weights. At level 1 the pool is spares and points, so a queue
        // level draws from 5 spares and 4 points, a stack level from 2 spares and 4 points.
        if (only == null)
        {
            for (var i = 0; i < 3; i++) weighted.Add("points");
            for (var i = 0; i < (play == GamePlay.Queue ? 4 : 1); i++) weighted.Add("spares");
        }
        return weighted[rng.Next(weighted.Count)];
    }

    // ---- ground --------------------------------------------------------------------------------------

    private static List<Segment> Ground(Random rng, int n, float last)
    {
        // The segments join end to end from 30 before the start to 25 past the finish, with no
        // gaps, so HeightAt finds ground at each z between.
        var segs = new List<Segment>();
        var z = -30f;
        var h = 0f;
        var end = last + 25f;
        // Raised stretches: none before level 4, one up to level 13, two from level 14.
        var plateaus = n < 4 ? 0 : 1 + (n >= 14 ? 1 : 0);
        var starts = new List<float>();
        // Splits the middle of the track into equal shares and starts a plateau between 35 % and
        // 65 % of the way into each. At level 14, with the finish at 220, the starts fall in 61 to
        // 79 and 121 to 139.
        for (var i = 0; i < plateaus; i++) starts.Add(40f + (last - 100f) * (i + 0.35f + 0.3f * (float)rng.NextDouble()) / plateaus);
        foreach (var s in starts)
        {
            // Drops a plateau that would begin less than 10 units after the previous one came
            // down. A first one from 79 with a top of 32 ends at 123, so a second at 130 is left
            // out.
            if (s < z + 10f) continue;
            segs.Add(new Segment(z, s, h, h));
            var rise = 1.5f;
            var top = 18f + (float)rng.NextDouble() * 14f;
            // Ramp up, flat top, ramp down: each ramp is 6 long, the top 18 to 32, and the ground
            // is back at height 0 afterwards.
            segs.Add(new Segment(s, s + 6f, h, h + rise));
            segs.Add(new Segment(s + 6f, s + 6f + top, h + rise, h + rise));
            segs.Add(new Segment(s + 6f + top, s + 12f + top, h + rise, h));
            z = s + 12f + top;
        }
        // Closes the track; without plateaus this is the only segment.
        segs.Add(new Segment(z, end, h, h));
        return segs;
    }

    /// <summary>
    /// Turns segments into boxes given by centre and size. A ramp from z 60 to 66 rising to 1.5
    /// gets centre (0, 0.75, 63), size (8, 2.3, 6) and ramp 1.5; the way down carries -1.5.
    /// </summary>
    private static JsonArray GroundJson(List<Segment> segs, List<(float X, float Z, float H)> docks)
    {
        var arr = new JsonArray();
        foreach (var s in segs)
        {
            var len = s.Z1 - s.Z0;
            var piece = new JsonObject
            {
                ["pos"] = Vec(0f, (s.H0 + s.H1) * 0.5f, (s.Z0 + s.Z1) * 0.5f),
                ["size"] = Vec(WIDTH, THICK + MathF.Max(s.H0, s.H1) * 0.6f, len),
            };
            if (s.IsRamp) piece["ramp"] = Round(s.H1 - s.H0);
            arr.Add(piece);
        }
        // Small docks beside the track for the machines that stand there as scenery.
        foreach (var (x, z, h) in docks)
            arr.Add(new JsonObject { ["pos"] = Vec(x, h, z), ["size"] = Vec(3.4f, THICK, 6f) });
        return arr;
    }

    // ---- placing ---------------------------------------------------------------------------------------

    private sealed class Context
    {
        private readonly Random _rng;
        private readonly int _n;
        private readonly GamePlay _play;
        private readonly List<Segment> _segs;
        private readonly JsonArray _out;

        public Context(Random rng, int n, GamePlay play, List<Segment> segs, JsonArray output)
        {
            _rng = rng;
            _n = n;
            _play = play;
            _segs = segs;
            _out = output;
        }

        /// <summary>
        /// Filled by the sell and shop cases as they set machines beside the track, at the height
        /// of the ground there.
        /// </summary>
        public List<(float X, float Z, float H)> Docks { get; } = new();

        /// <summary>
        /// The first match will do, since neighbouring segments have the same height where they
        /// meet. Outside the ground the height is 0.
        /// </summary>
        public float HeightAt(float z)
        {
            foreach (var s in _segs) if (z >= s.Z0 && z <= s.Z1) return s.HeightAt(z);
            return 0f;
        }

        /// <summary>Whether [z, z + length] touches a ramp.</summary>
        public bool OnRamp(float z, float length)
        {
            // Keeps 2 units clear on both sides. With a ramp from 60 to 66, a feature of length 3
            // may start at 55 but not at 55.5.
            foreach (var s in _segs)
                if (s.IsRamp && z - 2f < s.Z1 && z + length + 2f > s.Z0) return true;
            return false;
        }

        /// <summary>
        /// Returns an exact entry of Lane, which the points case relies on when it looks the value
        /// up again with Array.IndexOf.
        /// </summary>
        private float L() => Lane[_rng.Next(Lane.Length)];
        private float Chance() => (float)_rng.NextDouble();

        private void Add(JsonObject entry) => _out.Add(entry);

        /// <summary>
        /// Takes the height at its own z, not at the slot's, and floats 1 above it.
        /// </summary>
        private JsonObject Point(float x, float z, bool rotten = false)
        {
            var e = Entry("BurgerItemPoint", x, HeightAt(z) + 1f, z);
            if (rotten) e["isRotten"] = true;
            return e;
        }

        /// <summary>Places one feature at <paramref name="z"/>; returns the length of track it took.</summary>
        public float Place(string feature, float z)
        {
            // Height at the start of the slot. Generate has checked that no ramp comes within 5
            // units ahead, so parts placed a little further on can share it.
            var h = HeightAt(z);
            switch (feature)
            {
                case "spares":
                {
                    // Spare burgers in queue levels; the same places carry ingredient points in stack levels.
                    var lanes = 1 + (Chance() < 0.5f ? 1 : 0);
                    var first = _rng.Next(3);
                    // Two steps on, modulo 3, is always another lane: from first = 2 the burgers
                    // go to lanes 2 and 1, from first = 1 to lanes 1 and 0.
                    for (var i = 0; i < lanes; i++)
                        Add(Entry("BurgerPoint", Lane[(first + i * 2) % 3], h + 1f, z + i * 3f));
                    return 3f * lanes;
                }
                case "points":
                {
                    var x = L();
                    var count = 2 + _rng.Next(2);
                    // One draw decides for the whole line of points. Below level 3 the draw is
                    // skipped altogether, as with the other level conditions written this way.
                    var rotten = _n >= 3 && Chance() < 0.25f;
                    for (var i = 0; i < count; i++) Add(Point(x, z + i * 2.4f, rotten));
                    // Later levels set a known ingredient beside the line now and then.
                    if (_n >= 6 && Chance() < 0.3f)
                    {
                        // Adds 1 or 2 to the lane's index, so the extra point never shares the
                        // line's lane: from the middle, index 1, it goes to index 2 or 0.
                        var side = Lane[(Array.IndexOf(Lane, x) + 1 + _rng.Next(2)) % 3];
                        var fixedPoint = Point(side, z + 1.2f);
                        fixedPoint["isFixed"] = true;
                        // Burger.normal must hold at least six entries.
                        fixedPoint["itemType"] = Burger.normal[_rng.Next(6)].ToString();
                        Add(fixedPoint);
                    }
                    return count * 2.4f;
                }
                case "gate":
                    return Gate(z, h);
                case "chili":
                    Add(Entry("AddSpicyChili", L(), h, z));
                    return 2f;
                case "stone":
                    Add(Entry("AddStone", L(), h, z));
                    return 2f;
                case "decor":
                {
                    var e = Entry("AddDecor", L(), h, z);
                    // From level 8 on, 30 % get head = false, 28 % (0.7 × 0.4) a named item with
                    // value 1 to 8, and the rest neither; before that, 40 % get a named item.
                    if (_n >= 8 && Chance() < 0.3f) e["head"] = false;
                    else if (Chance() < 0.4f) e["decorItem"] = ((DecorItem)(1 + _rng.Next(8))).ToString();
                    Add(e);
                    return 2f;
                }
                case "cockroach":
                {
                    var e = Entry("Obst_CockroachesLane", L(), h, z + 2f);
                    e["width"] = 2.6f;
                    e["length"] = 4f;
                    Add(e);
                    return 4f;
                }
                case "hurt":
                {
                    var e = Entry("BurgerHurt", L(), h, z);
                    e["burn"] = Chance() < 0.5f;
                    Add(e);
                    return 2f;
                }
                case "cut":
                {
                    // Later levels close two lanes at once; one always stays free.
                    var free = _rng.Next(3);
                    var blades = _n >= 14 && Chance() < 0.5f ? 2 : 1;
                    for (var i = 0; i < blades; i++)
                    {
                        // Counting on from the free lane never comes back to it with at most two
                        // blades: free = 2 puts them in lanes 0 and 1.
                        var e = Entry("BurgerCut", Lane[(free + 1 + i) % 3], h, z + i * 1.2f);
                        e["width"] = 2f;
                        Add(e);
                    }
                    return 3f;
                }
                case "press":
                case "hammer":
                {
                    // A hammer swings across most of the track: hung over a side lane, it leaves the other side free.
                    var x = feature == "hammer" ? (Chance() < 0.5f ? Lane[0] : Lane[2]) : L();
                    var e = Entry("BurgerFlat", x, h, z);
                    e["isHammer"] = feature == "hammer";
                    e["width"] = 2.2f;
                    // Between 1.3 and 2.1, rounded to two decimals.
                    e["period"] = MathF.Round(1.3f + Chance() * 0.8f, 2);
                    Add(e);
                    return 3f;
                }
                case "hand":
                {
                    var side = Chance() < 0.5f ? -1f : 1f;
                    Add(Entry("Obst_Hand", side * 2.6f, h, z));
                    return 3f;
                }
                case "roller":
                {
                    var e = Entry("Obst_Rolling", L(), h, z + 4f);
                    e["width"] = 3f;
                    Add(e);
                    return 6f;
                }
                case "spring":
                {
                    var e = Entry("Obst_Spring", L(), h, z);
                    e["width"] = 2f;
                    Add(e);
                    return 2f;
                }
                case "jump":
                {
                    // A jump pad and, behind it in its lane, a crawling lane that a jumping burger clears.
                    var x = L();
                    var pad = Entry("JumpStage", x, h, z);
                    pad["width"] = 2.6f;
                    Add(pad);
                    if (_n >= 5)
                    {
                        // The height is read again at z + 5, the very edge of the stretch checked
                        // for ramps.
                        var lane = Entry("Obst_CockroachesLane", x, HeightAt(z + 5f), z + 5f);
                        lane["width"] = 2.4f;
                        lane["length"] = 3f;
                        Add(lane);
                    }
                    return 7f;
                }
                case "sell":
                {
                    var side = Chance() < 0.5f ? -1f : 1f;
                    var e = Entry("MachineSell", side * 2.6f, h, z);
                    e["finish"] = Vec(side * 3.8f, 0f, 3f);
                    Add(e);
                    // The dock is 3.4 wide, so centred at 7.6 it covers 5.9 to 9.3 and stands
                    // clear of the track's edge at 4.
                    Docks.Add((side * 7.6f, z + 2f, h));
                    return 4f;
                }
                case "counter":
                {
                    // A selling counter in a side lane, its pile of money behind it: cash now for a burger
                    // that would otherwise count at the finish.
                    if (OnRamp(z, 5f) || _play != GamePlay.Queue) return Place("points", z);
                    var e = Entry("CollectBurger", Chance() < 0.5f ? Lane[0] : Lane[2], h, z);
                    Add(e);
                    return 5f;
                }
                case "cubes":
                {
                    var side = Chance() < 0.5f ? -1f : 1f;
                    var a = Entry("CubePhysic", side * 6f, h + 7f, z);
                    a["size"] = 1f;
                    Add(a);
                    var b = Entry("CubeNonPhysic", -side * 6f, h + 5f, z + 3f);
                    b["size"] = 0.9f;
                    Add(b);
                    return 3f;
                }
                case "thrown":
                {
                    var side = Chance() < 0.5f ? -1f : 1f;
                    var e = Entry("Parabol", side * 7.5f, h, z);
                    e["begin"] = Vec(0f, 0.5f, 0f);
                    e["end"] = Vec(-side * 15f, 0.5f, 2f);
                    Add(e);
                    return 2f;
                }
                case "shop":
                {
                    // An obstacle that appears once the coffee shop has the item it is tied to.
                    var inner = _rng.Next(2) == 0 ? Entry("BurgerHurt", 0f, 0f, 0f) : Entry("BurgerCut", 0f, 0f, 0f);
                    // Only the blade takes a width; the inner entry keeps a zero position, and the
                    // place on the track is on the outer one.
                    if (inner["kind"]!.GetValue<string>() == "BurgerCut") inner["width"] = 2f;
                    var e = Entry("ActiveObstacle", L(), h, z);
                    e["ChairSetID"] = 1 + _rng.Next(12);
                    e["obstacle"] = inner;
                    Add(e);
                    if (Chance() < 0.5f)
                    {
                        var side = Chance() < 0.5f ? -1f : 1f;
                        var machine = new[] { "MachineDrop", "MachineDestroy", "MachinePush" }[_rng.Next(3)];
                        Add(Entry(machine, side * 7.6f, h, z + 2f));
                        // Gives the machine just placed ground to stand on, at the same x and z.
                        Docks.Add((side * 7.6f, z + 2f, h));
                        var prop = Entry("ActiveObject", side * 7f, h, z - 1f);
                        prop["model"] = TrackArt.PropNames[_rng.Next(TrackArt.PropNames.Length)];
                        Add(prop);
                    }
                    return 3f;
                }
                default:
                    // A feature name without a case becomes points, which always has one, so the
                    // call goes one level deep.
                    return Place("points", z);
            }
        }

        /// <summary>A row of gates across the track and, behind each, the points it fills in its lane.</summary>
        private float Gate(float z, float h)
        {
            var doors = new JsonArray();
            var count = _n <= 5 ? 2 : 3;
            // A copy, because the picks are removed from it and the shared array must stay whole
            // for later gates.
            var choices = new List<BurgerItemType>(GateChoices);
            // The stone gate tempts from the third level on.
            if (_n < 3) choices.Remove(BurgerItemType.Shit);
            for (var i = 0; i < count; i++)
            {
                // Two doors stand at -2 and 2, between the lanes' middles; three stand one in each
                // lane.
                var x = count == 2 ? (i == 0 ? -2f : 2f) : Lane[i];
                var type = choices[_rng.Next(choices.Count)];
                // Keeps the doors of one gate different from each other.
                choices.Remove(type);
                var points = new JsonArray();
                for (var p = 0; p < 3; p++)
                {
                    // Points stand 9, 11.6 and 14.2 behind the gate and hold full track
                    // coordinates, while the door itself carries only its x.
                    var pz = z + 9f + p * 2.6f;
                    points.Add(new JsonObject { ["pos"] = Vec(x, HeightAt(pz) + 1f, pz) });
                }
                doors.Add(new JsonObject { ["pos"] = Vec(x, 0f, 0f), ["itemType"] = type.ToString(), ["points"] = points });
            }
            var group = Entry("DoorGroup", 0f, h, z);
            group["doors"] = doors;
            Add(group);
            return 17f;
        }
    }

    private static JsonObject Entry(string kind, float x, float y, float z) => new() { ["kind"] = kind, ["pos"] = Vec(x, y, z) };

    private static JsonArray Vec(float x, float y, float z) => new(Round(x), Round(y), Round(z));

    /// <summary>
    /// Rounding after widening to double also drops the float's tail: 2.6f becomes 2.5999999… and
    /// is written as 2.6.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 2);
}
