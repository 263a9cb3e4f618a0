using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Models of everything placed on the track, made by code once per run and shared. Hazards read at a
/// glance: red-and-black stripes and metal grey; friendly stations are warm and round. Each model's
/// origin is where its object stands (its base on the ground unless a method says otherwise); parts
/// that move are separate meshes, all the rest of a model is merged into one.
/// </summary>
public static class TrackArt
{
    /// <summary>Looks a plain prop can take.</summary>
    public static readonly string[] PropNames = { "Crate", "Barrel", "Cone", "Sign" };

    public static readonly Color HazardRed = Color.Hex("#E8403A");
    public static readonly Color HazardBlack = Color.Hex("#2A2A33");
    public static readonly Color Metal = Color.Hex("#A7B0BA");
    public static readonly Color MetalDark = Color.Hex("#646C77");
    public static readonly Color MetalLight = Color.Hex("#D9DEE4");
    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color PadWarm = Color.Hex("#FFB347");
    public static readonly Color PadLight = Color.Hex("#FFE28A");
    public static readonly Color Cream = Color.Hex("#FFF6D8");
    public static readonly Color Wood = Color.Hex("#B9814D");
    public static readonly Color WoodDark = Color.Hex("#8A5A33");
    public static readonly Color Teal = Color.Hex("#35C2C9");
    public static readonly Color Purple = Color.Hex("#9B6BFF");
    public static readonly Color Green = Color.Hex("#63D471");

    private static readonly Dictionary<string, Mesh> s_cache = new();
    private static readonly object s_lock = new();
    private static Material? s_lit, s_glow, s_closed, s_blur, s_hot;

    /// <summary>The one lit material of the track's models; their colours are in the vertices.</summary>
    public static Material Lit { get { lock (s_lock) return s_lit ??= new Material("Track", "Lit", Color.White); } }

    /// <summary>Soft light: pads' glow and light columns, drawn without shading and see-through.</summary>
    public static Material Glow { get { lock (s_lock) return s_glow ??= new Material("TrackGlow", "Unlit", Color.White) { Transparent = true }; } }

    /// <summary>A closed gate: greyed and faded.</summary>
    public static Material Closed { get { lock (s_lock) return s_closed ??= new Material("TrackClosed", "Lit", new Color(0.55f, 0.55f, 0.6f, 0.35f)) { Transparent = true }; } }

    /// <summary>The blur ring of a spinning blade.</summary>
    public static Material Blur { get { lock (s_lock) return s_blur ??= new Material("TrackBlur", "Unlit", Color.White) { Transparent = true }; } }

    /// <summary>Glowing coals and grill bars.</summary>
    public static Material Hot
    {
        get
        {
            lock (s_lock)
            {
                if (s_hot != null) return s_hot;
                s_hot = new Material("TrackHot", "Lit", Color.White);
                s_hot.EnableKeyword("_EMISSION");
                s_hot.SetColor("_EmissionColor", new Color(0.55f, 0.18f, 0.02f));
                return s_hot;
            }
        }
    }

    // ---- ingredient points and stations -------------------------------------------------------------

    /// <summary>The round pad of an ingredient point.</summary>
    public static Mesh PointPad() => Cached("PointPad", b =>
    {
        // The pad lies on the track: its base and the inner disc's base are never seen.
        b.Cylinder(Vector3.Zero, 0.95f, 0.08f, PadWarm, 24, caps: false);
        b.Disc(new Vector3(0, 0.08f, 0), 0.95f, Vector3.UnitY, PadWarm, 24);
        b.Cylinder(Vector3.Zero, 0.8f, 0.11f, PadLight, 24, caps: false);
        b.Disc(new Vector3(0, 0.11f, 0), 0.8f, Vector3.UnitY, PadLight, 24);
        // The ring's lower inner band lies wholly under the outer disc.
        TorusWithout(b, new Vector3(0, 0.1f, 0), 0.87f, 0.045f, Color.White, 24, 5, hiddenBand: 3);
        // The studs are a few pixels across even where the pad is nearest: three stacks keep them as
        // round as their six sides do.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            b.Sphere(new Vector3(MathF.Cos(a) * 0.87f, 0.13f, MathF.Sin(a) * 0.87f), 0.06f, Cream, 6, 3);
        }
    });

    /// <summary>The pad's glow: a bright disc and a faint column of light up to the ingredient.</summary>
    public static Mesh PointGlow(Color tint) => Cached("PointGlow" + tint, b =>
    {
        // As many sides as the pad under it: the disc's rim follows the pad's light disc evenly.
        b.Disc(new Vector3(0, 0.12f, 0), 0.72f, Vector3.UnitY, new Color(1f, 0.98f, 0.85f, 0.9f), 24);
        b.Frustum(new Vector3(0, 0.12f, 0), 0.7f, 0.45f, 1.5f, new Color(tint.R, tint.G, tint.B, 0.22f), 24, caps: false);
    });

    /// <summary>A hot station's pad: the point's pad in reds, with little flame teeth round its rim.</summary>
    public static Mesh ChiliPad() => Cached("ChiliPad", b =>
    {
        // As round as the point's pad of the same size; it lies on the track, and the teeth stand on
        // it, so no base is ever seen.
        b.Cylinder(Vector3.Zero, 0.95f, 0.08f, Color.Hex("#C0262A"), 24, caps: false);
        b.Disc(new Vector3(0, 0.08f, 0), 0.95f, Vector3.UnitY, Color.Hex("#C0262A"), 24);
        b.Cylinder(Vector3.Zero, 0.78f, 0.11f, Color.Hex("#FF7A3D"), 24, caps: false);
        b.Disc(new Vector3(0, 0.11f, 0), 0.78f, Vector3.UnitY, Color.Hex("#FF7A3D"), 24);
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5f;
            var at = new Vector3(MathF.Cos(a) * 0.86f, 0.08f, MathF.Sin(a) * 0.86f);
            b.Frustum(at, 0.12f, 0.0f, 0.32f + 0.1f * (i % 2), i % 2 == 0 ? Gold : Color.Hex("#FF5A1F"), 8, caps: false);
        }
    });

    /// <summary>A stone station's pad: rough grey slabs round a dark centre.</summary>
    public static Mesh StonePad() => Cached("StonePad", b =>
    {
        // It lies on the track: no base is ever seen.
        b.Cylinder(Vector3.Zero, 0.95f, 0.08f, Color.Hex("#6B6259"), 12, caps: false);
        b.Disc(new Vector3(0, 0.08f, 0), 0.95f, Vector3.UnitY, Color.Hex("#6B6259"), 12);
        b.Cylinder(Vector3.Zero, 0.78f, 0.11f, Color.Hex("#8E857B"), 12, caps: false);
        b.Disc(new Vector3(0, 0.11f, 0), 0.78f, Vector3.UnitY, Color.Hex("#8E857B"), 12);
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.PI * 2f / 7f;
            b.Ellipsoid(Matrix4x4.CreateScale(0.2f, 0.13f, 0.17f) * Matrix4x4.CreateRotationY(a) *
                        Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.85f, 0.1f, MathF.Sin(a) * 0.85f), Color.Hex("#5A524A"), 8, 5);
        }
    });

    /// <summary>An ingredient drawn big for a gate or a station, standing on its middle.</summary>
    public static Mesh BigItem(BurgerItemType type, float scale) => Cached("BigItem" + type + scale, b =>
    {
        var piece = BurgerArt.TrackModel(type);
        var mid = (piece.BoundsMin + piece.BoundsMax) * 0.5f;
        b.Append(piece, Matrix4x4.CreateTranslation(-mid) * Matrix4x4.CreateScale(scale), Color.White);
    });

    /// <summary>An ingredient drawn big and stood up to face the oncoming column, for a gate's picture.</summary>
    public static Mesh GateIcon(BurgerItemType type) => Cached("GateIcon" + type, b =>
    {
        var piece = BurgerArt.TrackModel(type);
        var mid = (piece.BoundsMin + piece.BoundsMax) * 0.5f;
        // Its top turned toward −z, tipped back a little so it also reads from the camera's height.
        b.Append(piece, Matrix4x4.CreateTranslation(-mid) * Matrix4x4.CreateScale(2.4f) * Matrix4x4.CreateRotationX(-MathF.PI / 2f + 0.35f), Color.White);
    });

    /// <summary>The decoration station's pedestal; a bare one is striped and spiked.</summary>
    public static Mesh DecorBooth(bool bare) => Cached("DecorBooth" + bare, b =>
    {
        if (!bare)
        {
            b.Cylinder(Vector3.Zero, 0.95f, 0.12f, Gold, 28);
            b.Frustum(new Vector3(0, 0.12f, 0), 0.8f, 0.7f, 0.3f, Purple, 28);
            b.Torus(new Vector3(0, 0.42f, 0), 0.72f, 0.06f, Gold, 28, 6);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3f;
                b.Sphere(new Vector3(MathF.Cos(a) * 0.72f, 0.5f, MathF.Sin(a) * 0.72f), 0.08f, Color.White, 8, 5);
            }
            return;
        }
        StripedRing(b, 0.95f, 0.3f, 12);
        for (var i = 0; i < 9; i++)
        {
            var a = i * MathF.PI * 2f / 9f;
            var r = i == 0 ? 0f : 0.5f;
            var at = new Vector3(MathF.Cos(a) * r, 0.3f, MathF.Sin(a) * r);
            b.Cylinder(at, 0.035f, 0.9f, Metal, 6);
            b.Frustum(at + new Vector3(0, 0.9f, 0), 0.07f, 0f, 0.22f, MetalLight, 6);
        }
    });

    // ---- gates ----------------------------------------------------------------------------------

    /// <summary>
    /// A gate's arch, <paramref name="width"/> between the posts, with a round sign on top. Drawn solid
    /// it leaves out the faces that the arch's own parts cover; drawn see-through (a closed gate,
    /// <paramref name="seeThrough"/>) those faces show through it, so that model keeps every face.
    /// </summary>
    public static Mesh GateArch(float width, bool seeThrough = false) => Cached("GateArch" + width + (seeThrough ? " see-through" : ""), b =>
    {
        var h = 3.1f;
        var x = width * 0.5f;
        var beam = new Vector3(0, h, 0);
        var beamSize = new Vector3(width + 0.32f, 0.3f, 0.34f);
        bool InBeam(Vector3 p)
        {
            var d = Vector3.Abs(p - beam) - beamSize * 0.5f;
            return d.X < -1e-3f && d.Y < -1e-3f && d.Z < -1e-3f;
        }
        for (var s = -1; s <= 1; s += 2)
        {
            // The post's bands are stacked on its foot and end inside the beam: only their sides show.
            for (var k = 0; k < 6; k++)
                BoxFaces(b, new Vector3(s * x, h * (k + 0.5f) / 6f, 0), new Vector3(0.32f, h / 6f, 0.32f), k % 2 == 0 ? Teal : Color.White,
                    seeThrough ? BoxSides.All : BoxSides.Around);
            // The foot stands on the track.
            b.Cylinder(new Vector3(s * x, 0, 0), 0.3f, 0.12f, Color.Hex("#1E8C93"), 16, caps: seeThrough);
            if (!seeThrough) b.Disc(new Vector3(s * x, 0.12f, 0), 0.3f, Vector3.UnitY, Color.Hex("#1E8C93"), 16);
            // The knob, a geosphere (rounder than the 10 × 7 sphere it replaces, in fewer triangles), sits
            // in the beam: what of it is inside is left out.
            if (seeThrough) b.Sphere(new Vector3(s * x, h + 0.08f, 0), 0.22f, Gold, 10, 7);
            else Geosphere.Add(b, new Vector3(s * x, h + 0.08f, 0), 0.22f, Gold, (p, q, r) => InBeam(p) && InBeam(q) && InBeam(r));
        }
        b.Box(beam, beamSize, Teal);
        b.Box(new Vector3(0, h + 0.17f, 0), new Vector3(width, 0.06f, 0.36f), Color.White);
        // The sign's backing, facing the oncoming column (−z). Its rim wraps the disc's edge, and the
        // rim's inner band lies within the disc: neither can be seen through a solid sign.
        var sign = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, h + 1.05f, 0);
        var disc = new MeshBuilder();
        if (seeThrough)
        {
            disc.Cylinder(new Vector3(0, -0.06f, 0), 0.95f, 0.12f, Color.White, 24);
            disc.Torus(Vector3.Zero, 0.95f, 0.08f, Gold, 24, 5);
        }
        else
        {
            disc.Disc(new Vector3(0, 0.06f, 0), 0.95f, Vector3.UnitY, Color.White, 24);
            disc.Disc(new Vector3(0, -0.06f, 0), 0.95f, -Vector3.UnitY, Color.White, 24);
            TorusWithout(disc, Vector3.Zero, 0.95f, 0.08f, Gold, 24, 5, hiddenBand: 2);
        }
        b.Append(disc.ToMesh("sign"), sign, Color.White);
    });

    /// <summary>Height of the centre of a gate's sign above its base.</summary>
    public const float GATE_SIGN_HEIGHT = 4.15f;

    // ---- obstacles ------------------------------------------------------------------------------

    /// <summary>A sticky crawling lane, <paramref name="width"/> by <paramref name="length"/>.</summary>
    public static Mesh LaneMat(float width, float length) => Cached("LaneMat" + width + "x" + length, b =>
    {
        b.Box(new Vector3(0, 0.02f, 0), new Vector3(width, 0.04f, length), Color.Hex("#4A3424"));
        // A striped warning frame round the lane.
        Stripes(b, new Vector3(0, 0.035f, -length * 0.5f), new Vector3(width + 0.2f, 0.05f, 0.18f), 0.4f);
        Stripes(b, new Vector3(0, 0.035f, length * 0.5f), new Vector3(width + 0.2f, 0.05f, 0.18f), 0.4f);
        var rnd = new Random(7);
        var n = (int)(width * length * 1.5f);
        for (var i = 0; i < n; i++)
        {
            var at = new Vector3((float)(rnd.NextDouble() - 0.5) * width * 0.9f, 0.045f, (float)(rnd.NextDouble() - 0.5) * length * 0.9f);
            b.Ellipsoid(Matrix4x4.CreateScale(0.18f + 0.1f * (float)rnd.NextDouble(), 0.01f, 0.12f) * Matrix4x4.CreateTranslation(at), Color.Hex("#6B4A2E"), 8, 3);
        }
    });

    /// <summary>A cockroach, head toward +z.</summary>
    public static Mesh Cockroach() => Cached("Cockroach", b =>
    {
        var shell = Color.Hex("#5B2E12");
        b.Ellipsoid(Matrix4x4.CreateScale(0.13f, 0.07f, 0.22f) * Matrix4x4.CreateTranslation(0, 0.08f, 0), shell, 12, 6);
        b.Box(new Vector3(0, 0.13f, -0.02f), new Vector3(0.01f, 0.01f, 0.34f), Color.Hex("#3A1C0A"));
        b.Sphere(new Vector3(0, 0.07f, 0.22f), 0.07f, Color.Hex("#2B1607"), 8, 5);
        for (var s = -1; s <= 1; s += 2)
        {
            for (var k = -1; k <= 1; k++)
                b.Box(Matrix4x4.CreateScale(0.2f, 0.015f, 0.02f) * Matrix4x4.CreateRotationY(s * 0.35f * k) *
                      Matrix4x4.CreateTranslation(s * 0.15f, 0.03f, k * 0.09f), Color.Hex("#2B1607"));
            b.Box(Matrix4x4.CreateScale(0.01f, 0.01f, 0.22f) * Matrix4x4.CreateRotationY(s * 0.4f) *
                  Matrix4x4.CreateTranslation(s * 0.05f, 0.1f, 0.36f), Color.Hex("#2B1607"));
        }
    });

    /// <summary>A spike strip's base, <paramref name="width"/> wide.</summary>
    public static Mesh SpikeBase(float width) => Cached("SpikeBase" + width, b =>
    {
        Stripes(b, new Vector3(0, 0.08f, 0), new Vector3(width, 0.16f, 1.1f), 0.35f);
        b.Box(new Vector3(0, 0.17f, 0), new Vector3(width - 0.1f, 0.02f, 0.9f), HazardBlack);
    });

    /// <summary>The spikes that pop up out of a strip.</summary>
    public static Mesh Spikes(float width) => Cached("Spikes" + width, b =>
    {
        var cols = Math.Max(2, (int)(width / 0.3f));
        for (var i = 0; i < cols; i++)
            for (var j = 0; j < 3; j++)
            {
                var at = new Vector3(-width * 0.5f + (i + 0.5f) * width / cols, 0.1f, (j - 1) * 0.3f);
                b.Frustum(at, 0.09f, 0f, 0.45f, j == 1 ? MetalLight : Metal, 6);
            }
    });

    /// <summary>A grill's body, <paramref name="width"/> wide; its bars are <see cref="GrillBars"/>.</summary>
    public static Mesh Grill(float width) => Cached("Grill" + width, b =>
    {
        b.Box(new Vector3(0, 0.18f, 0), new Vector3(width, 0.36f, 1.3f), HazardBlack);
        Stripes(b, new Vector3(0, 0.04f, -0.66f), new Vector3(width, 0.08f, 0.04f), 0.35f);
        Stripes(b, new Vector3(0, 0.04f, 0.66f), new Vector3(width, 0.08f, 0.04f), 0.35f);
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * (width * 0.5f + 0.05f), 0.25f, 0), new Vector3(0.1f, 0.5f, 1.3f), MetalDark);
    });

    /// <summary>The glowing bars and coals of a grill.</summary>
    public static Mesh GrillBars(float width) => Cached("GrillBars" + width, b =>
    {
        b.Box(new Vector3(0, 0.37f, 0), new Vector3(width - 0.2f, 0.02f, 1.1f), Color.Hex("#FF5A1F"));
        for (var k = 0; k < 7; k++)
            b.Box(new Vector3(0, 0.41f, -0.48f + k * 0.16f), new Vector3(width - 0.1f, 0.05f, 0.05f), Color.Hex("#3B3B44"));
    });

    /// <summary>A cutter's slot housing, <paramref name="length"/> across the track.</summary>
    public static Mesh SawHousing(float length) => Cached("SawHousing" + length, b =>
    {
        var l = length + 0.5f;
        b.Box(new Vector3(0, 0.12f, -0.3f), new Vector3(l, 0.24f, 0.3f), MetalDark);
        b.Box(new Vector3(0, 0.12f, 0.3f), new Vector3(l, 0.24f, 0.3f), MetalDark);
        b.Box(new Vector3(0, 0.02f, 0), new Vector3(l, 0.04f, 0.3f), HazardBlack);
        Stripes(b, new Vector3(0, 0.13f, -0.46f), new Vector3(l, 0.2f, 0.03f), 0.35f);
        Stripes(b, new Vector3(0, 0.13f, 0.46f), new Vector3(l, 0.2f, 0.03f), 0.35f);
    });

    /// <summary>A saw blade in the x-y plane, facing the oncoming column and turning about z.</summary>
    public static Mesh SawBlade(float radius) => Cached("SawBlade" + radius, b =>
    {
        var teeth = 24;
        var outline = new List<Vector2>();
        for (var i = 0; i < teeth * 2; i++)
        {
            var a = i * MathF.PI / teeth;
            var r = i % 2 == 0 ? radius : radius * 0.86f;
            outline.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        // The outline is convex enough for a slab; lay it in x-z, then stand it up across the track.
        var stand = Matrix4x4.CreateTranslation(0, -0.03f, 0) * Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Prism(outline, 0.06f, stand, MetalLight, Metal, Color.Hex("#EEF2F5"), 0.12f);
        var hub = Matrix4x4.CreateTranslation(0, -0.08f, 0) * Matrix4x4.CreateRotationX(MathF.PI / 2f);
        var h = new MeshBuilder();
        h.Cylinder(Vector3.Zero, radius * 0.22f, 0.16f, HazardRed, 16);
        b.Append(h.ToMesh("hub"), hub, Color.White);
    });

    /// <summary>The blur of a spinning blade: a faint ring in the blade's plane.</summary>
    public static Mesh SawBlur(float radius) => Cached("SawBlur" + radius, b =>
    {
        var m = new MeshBuilder();
        m.Frustum(new Vector3(0, -0.05f, 0), radius * 1.04f, radius * 1.04f, 0.1f, new Color(1f, 1f, 1f, 0.28f), 32);
        b.Append(m.ToMesh("blur"), Matrix4x4.CreateRotationX(MathF.PI / 2f), Color.White);
    });

    /// <summary>A press's gantry: posts <paramref name="span"/> apart and a beam at <paramref name="height"/>.</summary>
    public static Mesh Gantry(float span, float height) => Cached("Gantry" + span + "x" + height, b =>
    {
        for (var s = -1; s <= 1; s += 2)
        {
            var x = s * span * 0.5f;
            b.Box(new Vector3(x, 0.1f, 0), new Vector3(0.8f, 0.2f, 0.8f), MetalDark);
            for (var k = 0; k < 8; k++)
                b.Box(new Vector3(x, (k + 0.5f) * height / 8f, 0), new Vector3(0.4f, height / 8f, 0.4f), k % 2 == 0 ? HazardRed : HazardBlack);
        }
        b.Box(new Vector3(0, height + 0.25f, 0), new Vector3(span + 0.5f, 0.5f, 0.6f), Metal);
        b.Box(new Vector3(0, height + 0.52f, 0), new Vector3(span + 0.5f, 0.06f, 0.62f), MetalDark);
    });

    /// <summary>A press's plate and piston; the plate's underside is at y = −0.2.</summary>
    public static Mesh PressPlate(float width) => Cached("PressPlate" + width, b =>
    {
        b.Box(new Vector3(0, 0, 0), new Vector3(width, 0.4f, 1.6f), Metal);
        Stripes(b, new Vector3(0, 0, -0.81f), new Vector3(width, 0.36f, 0.02f), 0.35f);
        Stripes(b, new Vector3(0, 0, 0.81f), new Vector3(width, 0.36f, 0.02f), 0.35f);
        b.Cylinder(new Vector3(0, 0.2f, 0), 0.22f, 4.5f, MetalLight, 12);
        b.Cylinder(new Vector3(0, 0.2f, 0), 0.34f, 0.3f, MetalDark, 12);
    });

    /// <summary>A hammer hanging from its pivot: the handle down to a mallet head at y = −<paramref name="reach"/>.</summary>
    public static Mesh HammerArm(float reach) => Cached("HammerArm" + reach, b =>
    {
        b.Cylinder(new Vector3(0, -0.25f, -0.25f), 0.3f, 0.5f, MetalDark, 16);
        b.Box(new Vector3(0, -reach * 0.5f, 0), new Vector3(0.24f, reach, 0.24f), Wood);
        b.Box(new Vector3(0, -reach * 0.15f, 0), new Vector3(0.3f, 0.1f, 0.3f), MetalDark);
    });

    /// <summary>The hammer's mallet head, centred on its origin, long along z.</summary>
    public static Mesh HammerHead(float width) => Cached("HammerHead" + width, b =>
    {
        var m = new MeshBuilder();
        var rings = 6;
        for (var k = 0; k < rings; k++)
            m.Cylinder(new Vector3(0, -width * 0.5f + k * width / rings, 0), 0.55f, width / rings, k % 2 == 0 ? HazardRed : HazardBlack, 20);
        m.Cylinder(new Vector3(0, -width * 0.5f - 0.08f, 0), 0.6f, 0.12f, Metal, 20);
        m.Cylinder(new Vector3(0, width * 0.5f - 0.04f, 0), 0.6f, 0.12f, Metal, 20);
        b.Append(m.ToMesh("head"), Matrix4x4.CreateRotationX(MathF.PI / 2f), Color.White);
    });

    /// <summary>A hand's post, striped, with a pivot housing on top at <paramref name="height"/>.</summary>
    public static Mesh HandPost(float height) => Cached("HandPost" + height, b =>
    {
        b.Cylinder(Vector3.Zero, 0.45f, 0.2f, MetalDark, 16);
        for (var k = 0; k < 7; k++)
            b.Cylinder(new Vector3(0, 0.2f + k * (height - 0.2f) / 7f, 0), 0.22f, (height - 0.2f) / 7f, k % 2 == 0 ? HazardRed : HazardBlack, 12);
        b.Sphere(new Vector3(0, height, 0), 0.38f, Metal, 14, 10);
    });

    /// <summary>The hand's arm from its pivot (origin) out along −x by <paramref name="reach"/> and down by <paramref name="drop"/>, with the palm.</summary>
    public static Mesh HandArm(float reach, float drop) => Cached("HandArm" + reach + "x" + drop, b =>
    {
        var elbow = new Vector3(-reach * 0.55f, 0.35f, 0);
        var wrist = new Vector3(-reach, -drop + 0.55f, 0);
        Rod(b, Vector3.Zero, elbow, 0.18f, Metal);
        Rod(b, elbow, wrist, 0.15f, Metal);
        b.Sphere(elbow, 0.24f, MetalDark, 12, 8);
        // The cuff and the glove's palm, fingers hang from its underside.
        var palm = new Vector3(-reach, -drop, 0);
        b.Cylinder(palm + new Vector3(0, 0.3f, 0), 0.32f, 0.25f, HazardRed, 16);
        b.Ellipsoid(Matrix4x4.CreateScale(0.42f, 0.26f, 0.5f) * Matrix4x4.CreateTranslation(palm), Color.White, 16, 10);
    });

    /// <summary>One cartoon finger, hanging down from its knuckle (origin).</summary>
    public static Mesh Finger(float length) => Cached("Finger" + length, b =>
    {
        b.Ellipsoid(Matrix4x4.CreateScale(0.11f, length * 0.5f, 0.11f) * Matrix4x4.CreateTranslation(0, -length * 0.5f, 0), Color.White, 10, 8);
        b.Torus(new Vector3(0, -0.06f, 0), 0.1f, 0.025f, Color.Hex("#E6E6EE"), 10, 5);
    });

    /// <summary>The roller's stand: a striped block with chocks.</summary>
    public static Mesh RollerStage(float width) => Cached("RollerStage" + width, b =>
    {
        Stripes(b, new Vector3(0, 0.25f, 0), new Vector3(width + 0.6f, 0.5f, 1.8f), 0.45f);
        for (var s = -1; s <= 1; s += 2)
            b.Box(Matrix4x4.CreateScale(width + 0.4f, 0.2f, 0.3f) * Matrix4x4.CreateRotationX(s * 0.5f) * Matrix4x4.CreateTranslation(0, 0.55f, s * 0.6f), MetalDark);
    });

    /// <summary>A spiked drum along x, <paramref name="width"/> long, centred on its origin.</summary>
    public static Mesh Roller(float width, float radius) => Cached("Roller" + width + "x" + radius, b =>
    {
        var m = new MeshBuilder();
        var bands = Math.Max(3, (int)(width / 0.6f));
        for (var k = 0; k < bands; k++)
            m.Cylinder(new Vector3(0, -width * 0.5f + k * width / bands, 0), radius, width / bands, k % 2 == 0 ? HazardRed : HazardBlack, 24);
        m.Cylinder(new Vector3(0, -width * 0.5f - 0.15f, 0), radius * 0.35f, width + 0.3f, Metal, 12);
        var lay = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        b.Append(m.ToMesh("drum"), lay, Color.White);
        // Studs all round, so its turning reads.
        for (var k = 0; k < bands; k++)
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f + k * 0.4f;
                var x = -width * 0.5f + (k + 0.5f) * width / bands;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                var spike = new MeshBuilder();
                spike.Frustum(Vector3.Zero, 0.12f, 0f, 0.28f, MetalLight, 6);
                var up = Vector3.UnitY;
                var axis = Vector3.Cross(up, dir);
                var rot = axis.LengthSquared() < 1e-6f ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(up, dir), -1f, 1f)));
                b.Append(spike.ToMesh("spike"), rot * Matrix4x4.CreateTranslation(new Vector3(x, 0, 0) + dir * radius * 0.95f), Color.White);
            }
    });

    /// <summary>A spring pad's base ring.</summary>
    public static Mesh SpringBase(float width) => Cached("SpringBase" + width, b =>
    {
        var r = width * 0.5f;
        b.Cylinder(Vector3.Zero, r, 0.12f, MetalDark, 24);
        b.Torus(new Vector3(0, 0.12f, 0), r * 0.92f, 0.05f, Gold, 24, 6);
    });

    /// <summary>A spring coil of unit height (scaled by its animation).</summary>
    public static Mesh SpringCoil(float width) => Cached("SpringCoil" + width, b =>
    {
        var r = width * 0.32f;
        var path = new List<Vector3>();
        const int turns = 5, steps = 14;
        for (var i = 0; i <= turns * steps; i++)
        {
            var a = i * MathF.PI * 2f / steps;
            path.Add(new Vector3(MathF.Cos(a) * r, 0.12f + 0.88f * i / (turns * steps), MathF.Sin(a) * r));
        }
        b.Tube(path, _ => new Vector2(0.06f, 0.06f), 8, (_, _, _) => MetalLight);
    });

    /// <summary>A spring pad's top plate.</summary>
    public static Mesh SpringPlate(float width) => Cached("SpringPlate" + width, b =>
    {
        var r = width * 0.46f;
        b.Cylinder(Vector3.Zero, r, 0.14f, Gold, 24);
        b.Cylinder(new Vector3(0, 0.14f, 0), r * 0.7f, 0.03f, HazardRed, 24);
        b.Cylinder(new Vector3(0, 0.17f, 0), r * 0.4f, 0.02f, Color.White, 24);
    });

    /// <summary>A chequered line across the track.</summary>
    public static Mesh FinishLine(float width) => Cached("FinishLine" + width, b =>
    {
        var n = Math.Max(2, (int)(width / 0.5f));
        var w = width / n;
        // The cells lie side by side on the track: their tops and the rim round the whole line show.
        for (var i = 0; i < n; i++)
            for (var j = 0; j < 2; j++)
            {
                var sides = BoxSides.Top | (j == 0 ? BoxSides.Near : BoxSides.Far)
                    | (i == 0 ? BoxSides.Left : BoxSides.None) | (i == n - 1 ? BoxSides.Right : BoxSides.None);
                BoxFaces(b, new Vector3(-width * 0.5f + (i + 0.5f) * w, 0.02f, (j - 0.5f) * 0.5f), new Vector3(w, 0.03f, 0.5f), (i + j) % 2 == 0 ? Color.White : HazardBlack, sides);
            }
    });

    /// <summary>A crate of unit size standing on its base.</summary>
    public static Mesh Crate() => Cached("Crate", b =>
    {
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(1f), Wood);
        for (var s = -1; s <= 1; s += 2)
        {
            b.Box(new Vector3(0, 0.5f, s * 0.505f), new Vector3(0.9f, 0.12f, 0.02f), WoodDark);
            b.Box(Matrix4x4.CreateScale(1.15f, 0.1f, 0.02f) * Matrix4x4.CreateRotationZ(0.785f) * Matrix4x4.CreateTranslation(0, 0.5f, s * 0.505f), WoodDark);
            b.Box(new Vector3(s * 0.505f, 0.5f, 0), new Vector3(0.02f, 0.12f, 0.9f), WoodDark);
        }
        b.Box(new Vector3(0, 1.0f, 0), new Vector3(1.02f, 0.04f, 1.02f), WoodDark);
    });

    /// <summary>A prop by name (see <see cref="PropNames"/>); anything else is a crate.</summary>
    public static Mesh Prop(string name) => name switch
    {
        "Barrel" => Cached("Barrel", b =>
        {
            b.Frustum(Vector3.Zero, 0.42f, 0.48f, 0.55f, Color.Hex("#2E7DD1"), 20);
            b.Frustum(new Vector3(0, 0.55f, 0), 0.48f, 0.42f, 0.55f, Color.Hex("#2E7DD1"), 20);
            b.Torus(new Vector3(0, 0.2f, 0), 0.45f, 0.03f, MetalDark, 20, 5);
            b.Torus(new Vector3(0, 0.9f, 0), 0.45f, 0.03f, MetalDark, 20, 5);
        }),
        "Cone" => Cached("Cone", b =>
        {
            b.Box(new Vector3(0, 0.04f, 0), new Vector3(0.8f, 0.08f, 0.8f), Color.Hex("#FF7A1A"));
            b.Frustum(new Vector3(0, 0.08f, 0), 0.3f, 0.05f, 0.9f, Color.Hex("#FF7A1A"), 16);
            b.Frustum(new Vector3(0, 0.4f, 0), 0.2f, 0.15f, 0.15f, Color.White, 16, caps: false);
        }),
        "Sign" => Cached("Sign", b =>
        {
            b.Box(new Vector3(0, 0.8f, 0), new Vector3(0.1f, 1.6f, 0.1f), MetalDark);
            b.Box(new Vector3(0, 1.7f, 0), new Vector3(1.2f, 0.7f, 0.08f), Gold);
            b.Box(new Vector3(0, 1.7f, -0.045f), new Vector3(1.0f, 0.5f, 0.01f), HazardBlack);
            b.Box(new Vector3(0, 1.7f, -0.055f), new Vector3(0.12f, 0.32f, 0.01f), Gold);
        }),
        _ => Crate(),
    };

    /// <summary>A thrown tin can, long along z.</summary>
    public static Mesh Can() => Cached("Can", b =>
    {
        var m = new MeshBuilder();
        m.Cylinder(new Vector3(0, -0.3f, 0), 0.22f, 0.6f, Metal, 16);
        m.Cylinder(new Vector3(0, -0.15f, 0), 0.225f, 0.3f, HazardRed, 16, caps: false);
        b.Append(m.ToMesh("can"), Matrix4x4.CreateRotationX(MathF.PI / 2f), Color.White);
    });

    /// <summary>A little catapult base at a throw's start.</summary>
    public static Mesh Launcher() => Cached("Launcher", b =>
    {
        Stripes(b, new Vector3(0, 0.2f, 0), new Vector3(1.0f, 0.4f, 1.0f), 0.25f);
        b.Frustum(new Vector3(0, 0.4f, 0), 0.35f, 0.45f, 0.25f, MetalDark, 16);
    });

    /// <summary>The round target where a throw lands.</summary>
    public static Mesh Target() => Cached("Target", b =>
    {
        for (var k = 0; k < 4; k++) b.Cylinder(new Vector3(0, k * 0.01f, 0), 0.9f - k * 0.22f, 0.02f, k % 2 == 0 ? HazardRed : Color.White, 24);
    });

    // ---- machines -------------------------------------------------------------------------------

    /// <summary>A launch pad with arrows pointing along the track.</summary>
    public static Mesh JumpPad(float width) => Cached("JumpPad" + width, b =>
    {
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(width, 0.12f, 1.6f), Color.Hex("#2DBE60"));
        b.Box(new Vector3(0, 0.13f, 0), new Vector3(width - 0.2f, 0.02f, 1.4f), Green);
        var arrows = Math.Max(1, (int)(width / 1.1f));
        for (var i = 0; i < arrows; i++)
        {
            var x = -width * 0.5f + (i + 0.5f) * width / arrows;
            for (var k = 0; k < 2; k++)
            {
                var z = -0.3f + k * 0.5f;
                b.Box(Matrix4x4.CreateScale(0.5f, 0.03f, 0.12f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(x - 0.17f, 0.15f, z), Color.White);
                b.Box(Matrix4x4.CreateScale(0.5f, 0.03f, 0.12f) * Matrix4x4.CreateRotationY(-0.7f) * Matrix4x4.CreateTranslation(x + 0.17f, 0.15f, z), Color.White);
            }
        }
    });

    /// <summary>The selling machine: a till over the lane with a chute down to its output at <paramref name="output"/>.</summary>
    public static Mesh SellMachine(Vector3 output) => Cached("SellMachine" + output, b =>
    {
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * 1.5f, 1.4f, 0), new Vector3(0.4f, 2.8f, 1.4f), Color.Hex("#2E9E6B"));
        b.Box(new Vector3(0, 3.1f, 0), new Vector3(3.6f, 1.0f, 1.6f), Color.Hex("#38C284"));
        b.Box(new Vector3(0, 3.1f, -0.81f), new Vector3(2.2f, 0.6f, 0.02f), Color.Hex("#0E3B29"));
        // A coin sign on the front.
        var coin = new MeshBuilder();
        coin.Cylinder(new Vector3(0, -0.04f, 0), 0.42f, 0.08f, Gold, 24);
        coin.Cylinder(new Vector3(0, 0.04f, 0), 0.28f, 0.02f, Color.Hex("#FFE38A"), 24);
        b.Append(coin.ToMesh("coin"), Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 4.05f, -0.5f), Color.White);
        // The chute from the lane to the output, and the output's tray.
        var from = new Vector3(0, 0.15f, 0);
        var to = new Vector3(output.X, 0.15f, output.Z);
        var d = to - from;
        var len = d.Length();
        if (len > 0.1f)
        {
            var yaw = MathF.Atan2(d.X, d.Z);
            b.Box(Matrix4x4.CreateScale(1.3f, 0.1f, len) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation((from + to) * 0.5f), MetalLight);
            for (var s = -1; s <= 1; s += 2)
                b.Box(Matrix4x4.CreateScale(0.08f, 0.3f, len) * Matrix4x4.CreateTranslation(s * 0.68f, 0.15f, 0) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation((from + to) * 0.5f), Metal);
        }
        b.Cylinder(new Vector3(output.X, 0, output.Z), 1.0f, 0.2f, Gold, 24);
        b.Torus(new Vector3(output.X, 0.2f, output.Z), 0.95f, 0.07f, Color.Hex("#E3A400"), 24, 6);
    });

    /// <summary>A hopper on legs, its mouth facing down at y = 3.</summary>
    public static Mesh Hopper() => Cached("Hopper", b =>
    {
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
                b.Box(new Vector3(sx * 0.9f, 1.8f, sz * 0.9f), new Vector3(0.18f, 3.6f, 0.18f), MetalDark);
        b.Frustum(new Vector3(0, 3.0f, 0), 0.6f, 1.3f, 1.2f, Color.Hex("#F2A03D"), 4);
        Stripes(b, new Vector3(0, 4.3f, 0), new Vector3(2.1f, 0.2f, 2.1f), 0.35f);
    });

    /// <summary>A crusher's frame: a striped box housing over a stamping bed.</summary>
    public static Mesh CrusherFrame() => Cached("CrusherFrame", b =>
    {
        Stripes(b, new Vector3(0, 0.15f, 0), new Vector3(2.2f, 0.3f, 2.2f), 0.44f);
        for (var s = -1; s <= 1; s += 2) b.Box(new Vector3(s * 1.0f, 2.2f, 0), new Vector3(0.3f, 4.2f, 1.6f), MetalDark);
        b.Box(new Vector3(0, 4.4f, 0), new Vector3(2.4f, 0.6f, 1.8f), Metal);
    });

    /// <summary>A crusher's stamping head, its face at y = 0.</summary>
    public static Mesh CrusherHead() => Cached("CrusherHead", b =>
    {
        b.Box(new Vector3(0, 0.35f, 0), new Vector3(1.6f, 0.7f, 1.4f), HazardRed);
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(1.64f, 0.1f, 1.44f), MetalDark);
        b.Cylinder(new Vector3(0, 0.7f, 0), 0.25f, 3.2f, MetalLight, 12);
    });

    /// <summary>A pusher's cabinet; the ram comes out along −x.</summary>
    public static Mesh PusherFrame() => Cached("PusherFrame", b =>
    {
        b.Box(new Vector3(0.6f, 0.7f, 0), new Vector3(1.2f, 1.4f, 1.6f), Color.Hex("#3D7BD9"));
        Stripes(b, new Vector3(0.6f, 1.45f, 0), new Vector3(1.2f, 0.1f, 1.6f), 0.3f);
        b.Box(new Vector3(-0.01f, 0.7f, 0), new Vector3(0.04f, 0.9f, 1.2f), HazardBlack);
    });

    /// <summary>A pusher's ram: a rod and a striped plate facing −x.</summary>
    public static Mesh PusherRam() => Cached("PusherRam", b =>
    {
        b.Box(new Vector3(0.5f, 0, 0), new Vector3(1.0f, 0.25f, 0.25f), MetalLight);
        b.Box(new Vector3(-0.08f, 0, 0), new Vector3(0.16f, 0.9f, 1.2f), Gold);
        b.Box(new Vector3(-0.17f, 0, 0), new Vector3(0.02f, 0.6f, 0.9f), HazardBlack);
    });

    // ---- building blocks --------------------------------------------------------------------------

    /// <summary>The faces of a box, by the way each looks in the box's own frame.</summary>
    [Flags]
    public enum BoxSides
    {
        None = 0,
        Right = 1, Left = 2, Top = 4, Bottom = 8, Far = 16, Near = 32,
        /// <summary>The four upright faces.</summary>
        Around = Right | Left | Far | Near,
        All = Around | Top | Bottom,
    }

    // In the order of the BoxSides bits: +x, −x, +y, −y, +z, −z.
    private static readonly Vector3[] s_boxNormals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>
    /// Some faces of the unit cube (−0.5..0.5) moved by <paramref name="m"/>, each made as a whole box
    /// makes it: for boxes laid against one another, whose shared faces, and the faces they rest on, no
    /// camera can see.
    /// </summary>
    public static void BoxFaces(MeshBuilder b, Matrix4x4 m, Color color, BoxSides sides)
    {
        for (var k = 0; k < s_boxNormals.Length; k++)
        {
            if (((int)sides & (1 << k)) == 0) continue;
            var n = s_boxNormals[k];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var wn = Vector3.Normalize(Vector3.TransformNormal(n, m));
            var s = b.VertexCount;
            b.AddVertex(Vector3.Transform(c - u * 0.5f - w * 0.5f, m), wn, color);
            b.AddVertex(Vector3.Transform(c + u * 0.5f - w * 0.5f, m), wn, color);
            b.AddVertex(Vector3.Transform(c + u * 0.5f + w * 0.5f, m), wn, color);
            b.AddVertex(Vector3.Transform(c - u * 0.5f + w * 0.5f, m), wn, color);
            b.AddTriangleOutward(s, s + 1, s + 2);
            b.AddTriangleOutward(s, s + 2, s + 3);
        }
    }

    /// <summary>An axis-aligned box's faces, centred on <paramref name="center"/>.</summary>
    public static void BoxFaces(MeshBuilder b, Vector3 center, Vector3 size, Color color, BoxSides sides)
        => BoxFaces(b, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color, sides);

    /// <summary>A box in alternating red and black bands along x.</summary>
    public static void Stripes(MeshBuilder b, Vector3 center, Vector3 size, float band)
    {
        var n = Math.Max(1, (int)MathF.Round(size.X / band));
        var w = size.X / n;
        for (var i = 0; i < n; i++)
            b.Box(new Vector3(center.X - size.X * 0.5f + (i + 0.5f) * w, center.Y, center.Z), new Vector3(w, size.Y, size.Z), i % 2 == 0 ? HazardRed : HazardBlack);
    }

    /// <summary>A box in alternating red and black bands along z.</summary>
    public static void StripesZ(MeshBuilder b, Vector3 center, Vector3 size, float band)
    {
        var n = Math.Max(1, (int)MathF.Round(size.Z / band));
        var d = size.Z / n;
        for (var i = 0; i < n; i++)
            b.Box(new Vector3(center.X, center.Y, center.Z - size.Z * 0.5f + (i + 0.5f) * d), new Vector3(size.X, size.Y, d), i % 2 == 0 ? HazardRed : HazardBlack);
    }

    /// <summary>
    /// <see cref="MeshBuilder.Torus"/> with one band of its tube left out (band k runs between the
    /// tube's k-th and (k+1)-th ring of points, counted from the outer equator upward): for a band that
    /// lies inside what the torus rests on or wraps. Every point is kept, so the bounds stay the same.
    /// </summary>
    private static void TorusWithout(MeshBuilder b, Vector3 center, float majorRadius, float minorRadius, Color color, int major, int minor, int hiddenBand)
    {
        var start = b.VertexCount;
        for (var i = 0; i <= major; i++)
        {
            var a = 2 * MathF.PI * i / major;
            var ring = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (var j = 0; j <= minor; j++)
            {
                var t = 2 * MathF.PI * j / minor;
                var n = ring * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.AddVertex(center + ring * majorRadius + n * minorRadius, n, color);
            }
        }
        for (var i = 0; i < major; i++)
            for (var j = 0; j < minor; j++)
            {
                if (j == hiddenBand) continue;
                var p = start + i * (minor + 1) + j;
                var q = p + minor + 1;
                b.AddTriangleOutward(p, q, p + 1);
                b.AddTriangleOutward(p + 1, q, q + 1);
            }
    }

    private static void StripedRing(MeshBuilder b, float radius, float height, int segments)
    {
        for (var i = 0; i < segments; i++)
        {
            var a = (i + 0.5f) * MathF.PI * 2f / segments;
            var chord = 2f * radius * MathF.Sin(MathF.PI / segments);
            b.Box(Matrix4x4.CreateScale(chord, height, 0.3f) * Matrix4x4.CreateRotationY(-a + MathF.PI / 2f) *
                  Matrix4x4.CreateTranslation(MathF.Cos(a) * (radius - 0.15f), height * 0.5f, MathF.Sin(a) * (radius - 0.15f)), i % 2 == 0 ? HazardRed : HazardBlack);
        }
        b.Cylinder(Vector3.Zero, radius - 0.28f, height * 0.95f, HazardBlack, segments * 2);
    }

    private static void Rod(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color color)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-4f) return;
        var m = new MeshBuilder();
        m.Cylinder(Vector3.Zero, radius, len, color, 12);
        var dir = d / len;
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        var rot = axis.LengthSquared() < 1e-8f
            ? (dir.Y > 0 ? Matrix4x4.Identity : Matrix4x4.CreateRotationX(MathF.PI))
            : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)));
        b.Append(m.ToMesh("rod"), rot * Matrix4x4.CreateTranslation(from), Color.White);
    }

    private static Mesh Cached(string key, Action<MeshBuilder> build)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            build(b);
            m = b.ToMesh(key);
            s_cache[key] = m;
            return m;
        }
    }
}
