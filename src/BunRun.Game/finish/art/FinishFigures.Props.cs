using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.FigureKit;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

// The queue finish's diner (stage, counters, stools, gate) and the selling counter's money pile.
public static partial class FinishFigures
{
    private static readonly Color DinerRed = Hex("#E8403A");
    private static readonly Color DinerRedDark = Hex("#B52E2A");
    private static readonly Color DinerCream = Hex("#FFF6E3");
    private static readonly Color DinerMint = Hex("#9FE3D2");
    private static readonly Color DinerMintDark = Hex("#6CC7B3");
    private static readonly Color DinerGold = Hex("#FFC93C");
    private static readonly Color Chrome = Hex("#D4DCE4");
    private static readonly Color ChromeDark = Hex("#8C97A3");

    /// <summary>Depth of the stage below its top.</summary>
    private const float STAGE_DEPTH = 1.4f;

    private static GameObject BuildStage(World w)
    {
        var go = w.CreateObject("Stage");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = StageMesh();
        r.SharedMaterial = Lit;
        return go;
    }

    private static Mesh StageMesh() => Cached("Stage", b =>
    {
        var z0 = STAGE_START;
        var mid = z0 + STAGE_LENGTH / 2f;
        var half = STAGE_WIDTH / 2f;
        // The body, then bands along the length only, so stretching the stage along z keeps its look.
        // Where body, rim and bands overlap, the faces inside one another go.
        var body = Matrix4x4.CreateScale(STAGE_WIDTH, STAGE_DEPTH - 0.04f, STAGE_LENGTH) * Matrix4x4.CreateTranslation(0, -STAGE_DEPTH / 2f - 0.02f, mid);
        var rim = Matrix4x4.CreateScale(STAGE_WIDTH + 0.02f, 0.18f, STAGE_LENGTH + 0.02f) * Matrix4x4.CreateTranslation(0, -0.09f, mid);
        Solid[] solid = { Solid.Box(body), Solid.Box(rim) };
        Hiding(b, solid, b => b.Box(body, Hex("#C98A52")));
        Hiding(b, solid, b => b.Box(rim, Hex("#E3A86B")));
        var lane = COUNTER_INNER_X;
        void Band(float x0, float x1, float y, Color c) => Hiding(b, solid, b => b.Box(new Vector3((x0 + x1) / 2f, y - 0.01f, mid), new Vector3(x1 - x0, 0.04f, STAGE_LENGTH), c));
        // Floor tiles either side, in long mint boards with pale seams.
        for (var i = 0; i < 6; i++)
        {
            var x0 = lane + 0.1f + i * (half - lane - 0.35f) / 6f;
            var x1 = lane + 0.1f + (i + 1) * (half - lane - 0.35f) / 6f;
            var c = i % 2 == 0 ? DinerMint : Mix(DinerMint, DinerCream, 0.35f);
            Band(x0 + 0.02f, x1 - 0.02f, 0.0f, c);
            Band(-x1 + 0.02f, -x0 - 0.02f, 0.0f, c);
        }
        Band(half - 0.25f, half, 0.0f, DinerMintDark);
        Band(-half, -half + 0.25f, 0.0f, DinerMintDark);
        // The runner carpet down the lane: red with gold piping.
        Band(-lane + 0.05f, lane - 0.05f, 0.005f, DinerRed);
        Band(-lane + 0.25f, -lane + 0.4f, 0.01f, DinerGold);
        Band(lane - 0.4f, lane - 0.25f, 0.01f, DinerGold);
        Band(-0.06f, 0.06f, 0.01f, Mix(DinerRed, DinerGold, 0.35f));
    });

    private static GameObject BuildCounter(World w)
    {
        var go = w.CreateObject("Counter");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = CounterMesh();
        r.SharedMaterial = Lit;
        return go;
    }

    private static Mesh CounterMesh() => Cached("Counter", b =>
    {
        var l = COUNTER_LENGTH;
        var top = COUNTER_HEIGHT;
        // The cabinet sits toward the lane (+x), leaving the back of the top free for the customers' knees.
        var cabinet = Matrix4x4.CreateScale(0.56f, top - 0.16f - 0.12f, l - 0.02f) * Matrix4x4.CreateTranslation(0.18f, (top - 0.16f) / 2f + 0.06f, 0);
        var slab = Matrix4x4.CreateScale(1.12f, 0.2f, l) * Matrix4x4.CreateTranslation(0f, top - 0.1f, 0);
        var cream = Matrix4x4.CreateScale(1.08f, 0.02f, l) * Matrix4x4.CreateTranslation(0f, top - 0.005f, 0);
        Solid[] body = { Solid.Box(cabinet), Solid.Box(slab), Solid.Box(cream) };
        // What looks down onto the stage's floor, and the cabinet's back deep under the top (seen only
        // from beside the counter, far out past the customers), no camera sees.
        bool Unseen(Vector3 p0, Vector3 p1, Vector3 p2)
            => Faces(p0, p1, p2, -Vector3.UnitY) && MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) < 0.001f
            || Faces(p0, p1, p2, -Vector3.UnitX) && MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) < top - 0.15f;
        Leaving(b, (p0, p1, p2) => Unseen(p0, p1, p2) || Covered(body[1..], p0, p1, p2), b => b.Box(cabinet, DinerMint));
        Leaving(b, Unseen, b => b.Box(new Vector3(0.18f, 0.06f, 0), new Vector3(0.6f, 0.12f, l), ChromeDark));
        Hiding(b, body, b => b.Box(new Vector3(0.2f, top - 0.42f, 0), new Vector3(0.56f, 0.1f, l), DinerRed));
        Hiding(b, body, b => b.Box(new Vector3(0.2f, top - 0.3f, 0), new Vector3(0.57f, 0.04f, l), Color.White));
        // Chrome studs down the front, half sunk into it.
        for (var i = 0; i < 6; i++)
            Hiding(b, body, b => b.Sphere(new Vector3(0.465f, top - 0.66f, -l / 2f + (i + 0.5f) * l / 6f), 0.05f, Chrome, 6, 4));
        // The top: a cream slab with a red rim and a chrome edge strip.
        b.Box(slab, Chrome);
        Hiding(b, body[1], b => b.Box(cream, DinerCream));
        Hiding(b, body, b => b.Box(new Vector3(0.5f, top + 0.012f, 0), new Vector3(0.06f, 0.02f, l), DinerRed));
        Hiding(b, body, b => b.Box(new Vector3(-0.5f, top + 0.012f, 0), new Vector3(0.06f, 0.02f, l), DinerRed));
        // Ketchup and mustard, and a napkin box, toward the segment's far end.
        var at = new Vector3(0.05f, top, l / 2f - 0.7f);
        Bottle(b, at + new Vector3(0, 0, -0.12f), DinerRed, body);
        Bottle(b, at + new Vector3(0, 0, 0.12f), Hex("#FFD23F"), body);
        var napkins = Matrix4x4.CreateScale(0.22f, 0.28f, 0.14f) * Matrix4x4.CreateTranslation(0.05f, top + 0.14f, l / 2f - 1.2f);
        Hiding(b, body, b => b.Box(napkins, Chrome));
        Hiding(b, Solid.Box(napkins), b => b.Box(new Vector3(0.05f, top + 0.3f, l / 2f - 1.2f), new Vector3(0.18f, 0.06f, 0.1f), Color.White));
    });

    private static void Bottle(MeshBuilder b, Vector3 at, Color color, Solid[] counter)
    {
        // A squeeze bottle is a finger's width on screen: eight sides are round enough.
        var m = Matrix4x4.CreateTranslation(at);
        Hiding(b, counter, b => Pill(b, m, 0.07f, 0.06f, 0.32f, color, 8, 3));
        Hiding(b, PillSolid(m, 0.07f, 0.06f, 0.32f, 8, 3), b => b.Frustum(at + new Vector3(0, 0.3f, 0), 0.04f, 0.012f, 0.12f, Color.White, 8));
    }

    private static Mesh StoolMesh() => Cached("Stool", b =>
    {
        // The foot's underside lies on the floor; the pole's ends are in the foot and in the seat's plate.
        Leaving(b, (p0, p1, p2) => Faces(p0, p1, p2, -Vector3.UnitY) && MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) < 0.001f,
            b => b.Cylinder(Vector3.Zero, 0.34f, 0.05f, ChromeDark, 16));
        b.Cylinder(new Vector3(0, 0.05f, 0), 0.06f, SEAT_HEIGHT - 0.18f, Chrome, 8, caps: false);
        b.Torus(new Vector3(0, 0.28f, 0), 0.22f, 0.025f, Chrome, 12, 4);
        var cushion = new List<Vector2> { new(0, 0), new(0.46f, 0), new(0.5f, 0.04f), new(0.5f, 0.08f), new(0.44f, 0.12f), new(0, 0.13f) };
        var cushionAt = Matrix4x4.CreateTranslation(0, SEAT_HEIGHT - 0.12f, 0);
        var seat = Solid.Lathe(cushion, 20, cushionAt);
        Hiding(b, seat, b => b.Cylinder(new Vector3(0, SEAT_HEIGHT - 0.15f, 0), 0.44f, 0.05f, Chrome, 20));
        b.Lathe(cushion, 20, (_, j, _) => j <= 1 ? DinerRedDark : DinerRed, cushionAt);
        Hiding(b, seat, b => Ball(b, Matrix4x4.CreateScale(0.05f, 0.02f, 0.05f) * Matrix4x4.CreateTranslation(0, SEAT_HEIGHT + 0.01f, 0), Hex("#FF8A80"), 8, 4));
    });

    private static Mesh PlateMesh() => Cached("Plate", b =>
    {
        // Its underside hovers a hair over the counter's top: no camera gets under it.
        var profile = new List<Vector2> { new(0, 0), new(0.3f, 0), new(0.42f, 0.03f), new(0.5f, 0.06f), new(0.47f, 0.065f), new(0.3f, 0.025f), new(0, 0.025f) };
        Leaving(b, (p0, p1, p2) => Faces(p0, p1, p2, -Vector3.UnitY) && MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) < 0.001f,
            b => b.Lathe(profile, 24, (_, j, _) => j == 3 ? Hex("#5CC6F5") : Color.White));
    });

    /// <summary>
    /// Each seat object stays on the centre line and its parts are offset sideways below it, so
    /// finding a seat gives the spot where a burger passes. Parts are found by the PART_ names,
    /// which makes the names and the nesting part of the contract.
    /// </summary>
    private static GameObject BuildRow(World w)
    {
        var row = w.CreateObject("Row");
        var stool = StoolMesh();
        var plate = PlateMesh();
        for (var s = 0; s < ROW_SEATS; s++)
        {
            // Seat 0 goes left and any other index right, under the name PART_SEAT_1. The loop
            // follows ROW_SEATS, but the sides and names cover two seats, so a higher count needs
            // new cases here.
            var side = s == 0 ? -1f : 1f;
            var seat = w.CreateObject(s == 0 ? PART_SEAT_0 : PART_SEAT_1, row.Transform);
            seat.Transform.LocalPosition = new Vector3(0, 0, s * ROW_SPACING / 2f);
            var point = w.CreateObject(PART_CHARACTER_POINT, seat.Transform);
            point.Transform.LocalPosition = new Vector3(side * CUSTOMER_X, 0, 0);
            // The left seat turns +90 degrees and the right -90, which swings a customer's +Z
            // front toward the lane.
            point.Transform.LocalRotation = MathX.Euler(0, -side * 90f, 0);
            Part(w, "Stool", seat.Transform, new Vector3(side * CUSTOMER_X, 0, 0), stool);
            var counter = BuildCounter(w);
            counter.Transform.SetParent(seat.Transform, false);
            counter.Transform.LocalPosition = new Vector3(side * (COUNTER_INNER_X + 0.56f), 0, 0);
            counter.Transform.LocalRotation = MathX.Euler(0, side < 0 ? 0f : 180f, 0);
            // The plate's foot is at 1.165, just above the cream top at 1.155, so the two surfaces
            // do not fight.
            Part(w, PART_TARGET, seat.Transform, new Vector3(side * (COUNTER_INNER_X + 0.5f), COUNTER_HEIGHT + 0.015f, 0), plate);
        }
        return row;
    }

    private static GameObject BuildGate(World w)
    {
        var go = w.CreateObject("Gate");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = GateMesh();
        r.SharedMaterial = Lit;
        // The bulbs are a separate child with their own mesh because they are drawn with Glow,
        // while the rest of the gate uses Lit.
        Part(w, "Bulbs", go.Transform, Vector3.Zero, GateBulbs(), Glow);
        return go;
    }

    private const float GATE_X = 6.1f;
    private const float GATE_SIGN_Y = 6.4f;
    
    private static Mesh GateMesh() => Cached("Gate", b =>
    {
        var arch = ArchPath();
        var archTube = ArchSolid(arch);
        var floor = new Func<Vector3, Vector3, Vector3, bool>((p0, p1, p2) => Faces(p0, p1, p2, -Vector3.UnitY) && MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) < 0.001f);
        foreach (var sx in new[] { -1f, 1f })
        {
            var x = sx * GATE_X;
            // The pole stands on its foot and ends inside its gold knob; the foot stands on the floor.
            var knob = Solid.Ball(Matrix4x4.CreateScale(0.45f) * Matrix4x4.CreateTranslation(x, GATE_SIGN_Y + 0.1f, 0), 14, 8);
            var foot = Solid.Frustum(new Vector3(x, 0, 0), 0.62f, 0.62f, 0.3f, 16, margin: -0.001f);
            // (a tube's sides need not line up with a lathe's: the round core within all its sides stands for it)
            var core = 0.32f * MathF.Cos(MathF.PI / 16f);
            var pole = Solid.Frustum(new Vector3(x, 0.3f, 0), core, core, GATE_SIGN_Y - 0.3f, 256);
            Leaving(b, floor, b => b.Cylinder(new Vector3(x, 0, 0), 0.62f, 0.3f, DinerRedDark, 16));
            // A candy-striped pole.
            var path = new List<Vector3> { new(x, 0.3f, 0), new(x, GATE_SIGN_Y, 0) };
            Hiding(b, new[] { knob, foot }, b => b.Tube(path, _ => new Vector2(0.32f, 0.32f), 16, (i, _, p) =>
            {
                var a = i / 16f * MathF.Tau;
                var band = (p.Y * 1.1f + a / MathF.Tau) % 1f;
                return band < 0.5f ? DinerRed : Color.White;
            }));
            Hiding(b, new[] { pole, archTube }, b => b.Sphere(new Vector3(x, GATE_SIGN_Y + 0.1f, 0), 0.45f, DinerGold, 14, 8));
        }
        // An arch of gold between the pole tops with a big burger hung at its crown, open enough that
        // the camera following the column still sees the counters through it.
        var knobs = new[] { -1f, 1f }.Select(sx => Solid.Ball(Matrix4x4.CreateScale(0.45f) * Matrix4x4.CreateTranslation(sx * GATE_X, GATE_SIGN_Y + 0.1f, 0), 14, 8)).ToArray();
        Hiding(b, knobs, b => b.Tube(arch, _ => new Vector2(0.26f, 0.26f), 10, (_, _, _) => DinerGold));
        var c = new Vector3(0, GATE_SIGN_Y + 1.6f, 0);
        var f = Facing(c, -Vector3.UnitZ);
        var badgeAt = Matrix4x4.CreateTranslation(0, -1.55f, -0.3f) * f;
        var innerAt = Matrix4x4.CreateTranslation(0, -1.55f, -0.1f) * f;
        var badge = EllipseArc(1.75f, 1.2f, 0, MathF.Tau * 35f / 36f, 36);
        var inner = EllipseArc(1.5f, 0.98f, 0, MathF.Tau * 35f / 36f, 36);
        var badgeSolid = PlateSolid(badgeAt, badge, 0.36f);
        var innerSolid = PlateSolid(innerAt, inner, 0.38f);
        Hiding(b, new[] { archTube, badgeSolid }, b => b.Cylinder(c + new Vector3(0, -0.4f, 0), 0.05f, 0.5f, Chrome, 8));
        Plate(b, badgeAt, badge, 0.36f, DinerGold, Hex("#E0A820"));
        Hiding(b, badgeSolid, b => Plate(b, innerAt, inner, 0.38f, DinerRed, DinerRedDark));
        // The sign's burger stands out of the red plate: its back half is sunk in it.
        SignBurger(b, Matrix4x4.CreateTranslation(0, -1.62f, 0.35f) * f, 0.82f, innerSolid);
        foreach (var sx in new[] { -1f, 1f })
            Star(b, Matrix4x4.CreateTranslation(sx * 3.4f, -0.2f, 0.1f) * f, 0.5f, DinerGold);
    });

    private static List<Vector3> ArchPath()
    {
        var arch = new List<Vector3>();
        for (var k = 0; k <= 24; k++)
        {
            var a = MathF.PI * k / 24f;
            arch.Add(new Vector3(-MathF.Cos(a) * GATE_X, GATE_SIGN_Y + MathF.Sin(a) * 1.6f, 0));
        }
        return arch;
    }

    /// <summary>The arch's gold tube: within its radius (less the sag of its ten sides) of the path it follows.</summary>
    private static Solid ArchSolid(List<Vector3> arch)
    {
        var reach = 0.26f * MathF.Cos(MathF.PI / 10f) - 0.02f;
        return new Solid(p =>
        {
            for (var k = 0; k + 1 < arch.Count; k++)
            {
                var a = arch[k];
                var d = arch[k + 1] - a;
                var t = Math.Clamp(Vector3.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
                if (Vector3.DistanceSquared(p, a + d * t) <= reach * reach) return true;
            }
            return false;
        }, convex: false);
    }

    /// <summary>Marquee bulbs along the arch, drawn unshaded so they glow; their backs are in the arch.</summary>
    private static Mesh GateBulbs() => Cached("GateBulbs", b =>
    {
        const int n = 17;
        var arch = ArchSolid(ArchPath());
        for (var k = 1; k < n; k++)
        {
            var a = MathF.PI * k / n;
            Hiding(b, arch, b => b.Sphere(new Vector3(-MathF.Cos(a) * GATE_X, GATE_SIGN_Y + MathF.Sin(a) * 1.6f, -0.27f), 0.12f, new Color(1f, 0.97f, 0.75f, 1f), 6, 4));
        }
    });

    /// <summary>A chunky burger icon in the XY plane of a frame, about 2.6 × <paramref name="k"/> wide.</summary>
    private static void SignBurger(MeshBuilder b, Matrix4x4 f, float k, Solid behind)
    {
        var bun = Hex("#F2A33A");
        var bunLight = Hex("#FFC466");
        var top = Matrix4x4.CreateScale(1.3f * k, 0.62f * k, 0.3f * k) * Matrix4x4.CreateTranslation(0, 0.42f * k, 0) * f;
        var lettuce = Matrix4x4.CreateScale(1.42f * k, 0.13f * k, 0.26f * k) * Matrix4x4.CreateTranslation(0, 0.08f * k, 0.02f * k) * f;
        var patty = Matrix4x4.CreateScale(1.36f * k, 0.2f * k, 0.28f * k) * Matrix4x4.CreateTranslation(0, -0.16f * k, 0) * f;
        var bottom = Matrix4x4.CreateScale(1.25f * k, 0.28f * k, 0.28f * k) * Matrix4x4.CreateTranslation(0, -0.5f * k, 0) * f;
        Solid topSolid = Solid.Ball(top, 16, 9), lettuceSolid = Solid.Ball(lettuce, 16, 6), pattySolid = Solid.Ball(patty, 16, 7), bottomSolid = Solid.Ball(bottom, 16, 7);
        Hiding(b, new[] { behind, lettuceSolid }, b => Ball(b, top, p => bun, 16, 9));
        Hiding(b, new[] { behind, topSolid }, b => Ball(b, Matrix4x4.CreateScale(0.5f * k, 0.2f * k, 0.1f * k) * Matrix4x4.CreateTranslation(-0.35f * k, 0.72f * k, 0.22f * k) * f, bunLight, 10, 5));
        var rng = new Random(9);
        for (var i = 0; i < 7; i++)
        {
            var x = (-0.8f + i * 0.27f) * k;
            var y = (0.6f + 0.18f * MathF.Sin(i * 1.7f)) * k;
            Hiding(b, new[] { behind, topSolid }, b => Ball(b, Matrix4x4.CreateScale(0.07f * k, 0.04f * k, 0.03f * k) * Matrix4x4.CreateRotationZ((float)rng.NextDouble()) * Matrix4x4.CreateTranslation(x, y, 0.27f * k) * f, DinerCream, 6, 4));
        }
        Hiding(b, new[] { behind, topSolid, pattySolid }, b => Ball(b, lettuce, Hex("#63D471"), 16, 6));
        var cheese = new List<Vector2> { new(-1.3f * k, 0.08f * k), new(1.3f * k, 0.08f * k), new(0.2f * k, -0.4f * k), new(-0.2f * k, -0.4f * k) };
        Hiding(b, new[] { behind, pattySolid, lettuceSolid }, b => Plate(b, Matrix4x4.CreateTranslation(0, -0.02f * k, 0.2f * k) * f, cheese, 0.06f * k, Hex("#FFD23F")));
        Hiding(b, new[] { behind, lettuceSolid, bottomSolid }, b => Ball(b, patty, Hex("#7A3E22"), 16, 7));
        Hiding(b, new[] { behind, pattySolid }, b => Ball(b, bottom, bun, 16, 7));
    }

    private static void Star(MeshBuilder b, Matrix4x4 f, float r, Color color)
    {
        // Five points round a middle, each point a thin triangle plate so the outline stays convex.
        Plate(b, f, EllipseArc(r * 0.42f, r * 0.42f, 0, MathF.Tau * 0.98f, 10), 0.12f, color);
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.PI / 2f + i * MathF.Tau / 5f;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            // 0.63 radians is about half of the 72 degrees between points, so neighbouring points
            // share their base corners. Those lie at 0.4 r, just inside the 0.42 r middle, which
            // hides the joins.
            var l = new Vector2(MathF.Cos(a + 0.63f), MathF.Sin(a + 0.63f)) * r * 0.4f;
            var rr = new Vector2(MathF.Cos(a - 0.63f), MathF.Sin(a - 0.63f)) * r * 0.4f;
            Plate(b, f, new List<Vector2> { tip, l, rr }, 0.12f, color);
        }
    }

    // ---- money ---------------------------------------------------------------------------------------

    private static GameObject BuildMoneyPile(World w)
    {
        var go = w.CreateObject("MoneyPile");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MoneyMesh();
        r.SharedMaterial = Lit;
        return go;
    }

    private static readonly Color Note = Hex("#7BC96F");
    private static readonly Color NoteDark = Hex("#4E9E4A");
    private static readonly Color NoteBand = Hex("#FFF1B8");
    private static readonly Color Coin = Hex("#FFC93C");
    private static readonly Color CoinDark = Hex("#E09B1A");

    private static Mesh MoneyMesh() => Cached("MoneyPile", b =>
    {
        // The draws are taken in sequence, so adding, removing or reordering one changes every
        // random placement after it.
        var rng = new Random(5);
        const float layer = 0.25f;
        var top = MONEY_PILE_HEIGHT - 0.6f;
        // A tower of bundles four to a layer, each layer turned a little, up to just under the top.
        for (var y = 0f; y + layer <= top; y += layer)
        {
            var turn = Matrix4x4.CreateRotationY(((float)rng.NextDouble() - 0.5f) * 0.12f + (((int)(y / layer)) % 2 == 0 ? 0f : MathF.PI / 2f));
            for (var i = 0; i < 2; i++)
                Bundle(b, Matrix4x4.CreateTranslation(0.05f * ((float)rng.NextDouble() - 0.5f), y, (i - 0.5f) * 0.56f) * turn);
        }
        // The crown of the heap: bundles lying every which way and a scatter of gold coins.
        for (var i = 0; i < 7; i++)
        {
            var a = i * 2.2f;
            var rad = i == 0 ? 0f : 0.55f;
            var m = Matrix4x4.CreateRotationZ(((float)rng.NextDouble() - 0.5f) * 0.3f) * Matrix4x4.CreateRotationY(a) *
                    Matrix4x4.CreateTranslation(MathF.Cos(a) * rad, top + (i == 0 ? 0.3f : 0f), MathF.Sin(a) * rad);
            Bundle(b, m);
        }
        for (var i = 0; i < 14; i++)
        {
            var a = i * 2.7f;
            var rad = 0.2f + 0.65f * (float)rng.NextDouble();
            // Coins within 0.4 of the axis are lifted another 0.3, so they start at 39.0, above
            // the raised middle bundle that ends near 38.95.
            var at = new Vector3(MathF.Cos(a) * rad, top + 0.3f + 0.25f * (float)rng.NextDouble() + (rad < 0.4f ? 0.3f : 0f), MathF.Sin(a) * rad);
            var tilt = Matrix4x4.CreateRotationX(((float)rng.NextDouble() - 0.5f) * 0.9f) * Matrix4x4.CreateRotationZ(((float)rng.NextDouble() - 0.5f) * 0.9f);
            CoinAt(b, tilt * Matrix4x4.CreateTranslation(at));
        }
        // A stack of coins leaning on the heap.
        for (var i = 0; i < 5; i++) CoinAt(b, Matrix4x4.CreateTranslation(0.15f, top + 0.55f + i * 0.085f, -0.1f));
    });

    /// <summary>
    /// The origin of m is the middle of the bundle's foot. The highest piece ends at 0.2495, just
    /// under the 0.25 layer step in MoneyMesh, so a thicker bundle would cut into the layer above.
    /// </summary>
    private static void Bundle(MeshBuilder b, Matrix4x4 m)
    {
        // A brick of notes with its paper band, lying flat.
        b.Box(Matrix4x4.CreateScale(1.3f, 0.23f, 0.54f) * Matrix4x4.CreateTranslation(0, 0.115f, 0) * m, Note);
        b.Box(Matrix4x4.CreateScale(1.26f, 0.02f, 0.5f) * Matrix4x4.CreateTranslation(0, 0.235f, 0) * m, Mix(Note, Color.White, 0.3f));
        b.Box(Matrix4x4.CreateScale(1.32f, 0.06f, 0.56f) * Matrix4x4.CreateTranslation(0, 0.04f, 0) * m, NoteDark);
        b.Box(Matrix4x4.CreateScale(0.22f, 0.245f, 0.56f) * Matrix4x4.CreateTranslation(0, 0.122f, 0) * m, NoteBand);
        b.Box(Matrix4x4.CreateScale(0.12f, 0.005f, 0.12f) * Matrix4x4.CreateTranslation(0.42f, 0.247f, 0) * m, NoteDark);
    }

    private static void CoinAt(MeshBuilder b, Matrix4x4 m)
    {
        var profile = new List<Vector2> { new(0, 0), new(0.17f, 0), new(0.18f, 0.01f), new(0.18f, 0.06f), new(0.17f, 0.07f), new(0.12f, 0.07f), new(0.12f, 0.06f), new(0, 0.06f) };
        // Indices 2 and 3 colour the coin's edge and 6 onward the sunken face, which lies 0.01
        // below the rim. They follow the profile's order, so edit the two together.
        b.Lathe(profile, 18, (_, j, _) => j is 2 or 3 ? CoinDark : j >= 6 ? Hex("#FFE17A") : Coin, m);
    }
}
