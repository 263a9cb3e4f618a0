using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

/// <summary>
/// The shop's few materials and the small shapes its furniture is put together from. Colours live in
/// the vertices, so nearly everything in the room draws with one lit material.
/// </summary>
internal static class ShopKit
{
    private static readonly object s_lock = new();
    private static Material? s_lit, s_glow, s_shade;

    /// <summary>Everything solid: wood, fabric, walls, metal (colours in the vertices).</summary>
    public static Material Lit { get { lock (s_lock) return s_lit ??= new Material("Shop", "Lit", Color.White) { Smoothness = 0.32f }; } }

    /// <summary>Things that give light: window panes, bulbs, shades' glow, pools of lamplight (unshaded, see-through).</summary>
    public static Material Glow { get { lock (s_lock) return s_glow ??= new Material("ShopGlow", "Unlit", Color.White) { Transparent = true }; } }

    /// <summary>Soft shadows baked under the furniture (unshaded, see-through, dark).</summary>
    public static Material Shade { get { lock (s_lock) return s_shade ??= new Material("ShopShade", "Unlit", Color.White) { Transparent = true }; } }

    /// <summary>
    /// An opaque mesh made once and shared, without the triangles hidden inside its own closed convex
    /// parts (see <see cref="ShopCull"/>): right for a piece seen from any side, as the unlock cards show it.
    /// </summary>
    public static Mesh Cached(string key, Action<MeshBuilder> build) => Culled(key, build, s_anyView);

    /// <summary>A see-through mesh made once and shared: everything in it shows, so it is kept whole.</summary>
    public static Mesh CachedGlow(string key, Action<MeshBuilder> build) => FigureKit.Cached("Shop/" + key, build);

    /// <summary>
    /// A mesh of the fixed room, made once: copies stand at <paramref name="placements"/> (none: where it
    /// was built), and what no place in the camera's reach can see is left out (see <see cref="ShopCull"/>).
    /// <paramref name="behindWalls"/> is for what stands outside the room, much of it hidden by the walls.
    /// </summary>
    public static Mesh Room(string key, Action<MeshBuilder> build, bool opaque = true, bool behindWalls = false, params Matrix4x4[] placements)
        => Culled(key, build, new ShopCull.Rules
        {
            Opaque = opaque,
            BehindWalls = behindWalls,
            Placements = placements.Length > 0 ? placements : new[] { Matrix4x4.Identity },
        });

    /// <summary>Where a piece of the room stands: at <paramref name="at"/>, turned <paramref name="yaw"/> degrees about Y.</summary>
    public static Matrix4x4 Placed(Vector3 at, float yaw) => Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(at);

    private static readonly ShopCull.Rules s_anyView = new();

    private static readonly Dictionary<string, Action<MeshBuilder>> s_models = new();

    private static Mesh Culled(string key, Action<MeshBuilder> build, ShopCull.Rules rules)
    {
        lock (s_models) s_models.TryAdd("Shop/" + key, build);
        return FigureKit.Cached("Shop/" + key, b =>
        {
            var full = new MeshBuilder();
            build(full);
            b.Append(ShopCull.Seen(full.ToMesh("Shop/" + key), rules), Matrix4x4.Identity, Color.White);
        });
    }

    /// <summary>A trimmed mesh (by its name) as it was modelled, every triangle in it (null for one kept whole): to check what the trimming left out.</summary>
    internal static Mesh? Untrimmed(string name)
    {
        Action<MeshBuilder>? build;
        lock (s_models)
            if (!s_models.TryGetValue(name, out build)) return null;
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name);
    }

    // ---- how round is round enough --------------------------------------------------------------------

    /// <summary>Pixels one unit covers at a distance of one in the 540 × 960 window (the shop camera sees 58° top to bottom).</summary>
    private const float FOCAL_PIXELS = 866f;
    /// <summary>How far, in pixels, the outline of a round thing may stray from the true curve.</summary>
    private const float ROUND_TOLERANCE = 0.3f;

    /// <summary>
    /// The most pixels a unit covers at <paramref name="at"/> in the room, from the nearest place the
    /// camera sees it from in play: inside its borders, on its tilted pan plane through its home or at
    /// its home height (a glide to a piece keeps the height), with the point in view (give or take half a unit).
    /// </summary>
    public static float RoomPixelsPerUnit(Vector3 at)
    {
        var info = ShopArt.Layout();
        var pitch = info.CameraEuler.X * MathF.PI / 180f;
        var slope = 1f / MathF.Tan(pitch);
        var forward = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
        var nearest = float.MaxValue;
        for (var i = 0; i <= 8; i++)
            for (var k = 0; k <= 32; k++)
            {
                var x = info.CameraMin.X + (info.CameraMax.X - info.CameraMin.X) * i / 8f;
                var z = info.CameraMin.Y + (info.CameraMax.Y - info.CameraMin.Y) * k / 32f;
                var onPlane = new Vector3(x, info.CameraPosition.Y + (z - info.CameraPosition.Z) * slope, z);
                var atHome = new Vector3(x, info.CameraPosition.Y, z);
                if (InView(at - onPlane)) nearest = MathF.Min(nearest, Vector3.Distance(onPlane, at));
                if (InView(at - atHome)) nearest = MathF.Min(nearest, Vector3.Distance(atHome, at));
            }
        return nearest == float.MaxValue ? FOCAL_PIXELS / 20f : FOCAL_PIXELS / MathF.Max(nearest, 0.5f);

        bool InView(Vector3 d)
        {
            const float margin = 0.5f;
            var depth = Vector3.Dot(d, forward);
            return depth > 0f && MathF.Abs(Vector3.Dot(d, up)) <= TAN_HALF_VIEW * depth + margin && MathF.Abs(d.X) <= TAN_HALF_VIEW * VIEW_ASPECT * depth + margin;
        }
    }

    /// <summary>The tangent of half the shop camera's 58° view, top to bottom, and the view's width over its height (9:16).</summary>
    private const float TAN_HALF_VIEW = 0.5543f, VIEW_ASPECT = 9f / 16f;

    /// <summary>
    /// Segments round a circle of <paramref name="radius"/> for it to look round at
    /// <paramref name="pixelsPerUnit"/>: its outline strays at most a third of a pixel from the curve.
    /// Even, at least <paramref name="fewest"/>, never more than <paramref name="most"/> (what it was modelled with).
    /// </summary>
    public static int Segments(float radius, float pixelsPerUnit, int most, int fewest = 6)
    {
        var r = radius * pixelsPerUnit;
        if (!(r < 1e6f)) return most;
        var n = r <= ROUND_TOLERANCE ? fewest : (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - ROUND_TOLERANCE / r));
        n += n & 1;
        return Math.Clamp(n, Math.Min(fewest, most), most);
    }

    /// <summary>A ball of <paramref name="radius"/> with as many segments as <paramref name="pixelsPerUnit"/> needs (at most the given ones).</summary>
    public static void Sphere(MeshBuilder b, Vector3 center, float radius, Color color, float pixelsPerUnit, int slices, int stacks)
    {
        var n = Segments(radius, pixelsPerUnit, slices);
        // Rings as far apart as the segments round, unless it keeps all it was modelled with.
        b.Sphere(center, radius, color, n, n == slices && !(radius * pixelsPerUnit < 1e6f) ? stacks : Math.Clamp(n / 2, Math.Min(3, stacks), stacks));
    }

    /// <summary>A torus with as many segments round and across as <paramref name="pixelsPerUnit"/> needs (at most the given ones).</summary>
    public static void Torus(MeshBuilder b, Vector3 center, float major, float minor, Color color, float pixelsPerUnit, int around, int across)
        => b.Torus(center, major, minor, color, Segments(major + minor, pixelsPerUnit, around), Segments(minor, pixelsPerUnit, across, 4));

    /// <summary>A child drawing <paramref name="mesh"/> with <paramref name="material"/> (the lit one by default).</summary>
    public static GameObject Part(World w, string name, Transform? parent, Mesh mesh, Material? material = null, Vector3 at = default)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material ?? Lit;
        if (material == Glow || material == Shade) r.CastShadows = false;
        return go;
    }

    /// <summary>A pill between two points (see <see cref="FigureKit.Limb"/>).</summary>
    public static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float r0, float r1, Color color, int slices = 12)
        => FigureKit.Limb(b, from, to, r0, r1, color, slices);

    /// <summary>Unit cube placed by a centre, a size and a turn about Y (degrees).</summary>
    public static void Block(MeshBuilder b, Vector3 center, Vector3 size, Color color, float yaw = 0f)
        => b.Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A box rounded off in plan (corners of radius ~ a fifth of the short side).</summary>
    public static void Soft(MeshBuilder b, Vector3 center, Vector3 size, Color color, float power = 5f)
        => FigureKit.Slab(b, center, size, Shade(color, 1.06f), color, power, 24);

    /// <summary>A cushion: a squashed ball, puffy in the middle.</summary>
    public static void Cushion(MeshBuilder b, Vector3 center, Vector3 size, Color color, Matrix4x4? turn = null, int slices = 18)
    {
        var m = Matrix4x4.CreateScale(size.X / 2f, size.Y / 2f, size.Z / 2f) * (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(center);
        Ball(b, m, p => Shade(color, 0.9f + 0.14f * MathX.Clamp01((p.Y - center.Y) / MathF.Max(size.Y / 2f, 1e-3f) * 0.5f + 0.5f)), slices, 9);
    }

    /// <summary>A straight rod between two points.</summary>
    public static void Rod(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color color, int slices = 10)
    {
        var d = to - from;
        var len = d.Length();
        var up = Vector3.Normalize(d);
        var m = Frame(from, up, MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        var profile = new[] { new Vector2(0f, 0f), new Vector2(radius, 0f), new Vector2(radius, 0f), new Vector2(radius, len), new Vector2(radius, len), new Vector2(0f, len) };
        b.Lathe(profile, slices, (_, _, _) => color, m);
    }

    /// <summary>A plank grain: a box split into a few boards of slightly different shade along X.</summary>
    public static void Boards(MeshBuilder b, Vector3 center, Vector3 size, Color color, int boards, int seed)
    {
        var rng = new Random(seed);
        var w = size.X / boards;
        for (var i = 0; i < boards; i++)
        {
            var c = Shade(color, 0.93f + 0.14f * (float)rng.NextDouble());
            Block(b, new Vector3(center.X - size.X / 2f + w * (i + 0.5f), center.Y, center.Z), new Vector3(w * 0.97f, size.Y, size.Z), c);
        }
    }

    /// <summary>
    /// A soft pool on the floor (a fan of triangles whose colour fades out to the rim): the shade under
    /// a piece, or the warm light under a lamp.
    /// </summary>
    public static void Pool(MeshBuilder b, Vector3 center, Vector2 radius, Color color, int sides = 28)
    {
        var c = b.VertexCount;
        b.AddVertex(center, Vector3.UnitY, color);
        var rings = new[] { 0.55f, 1f };
        var alpha = new[] { color.A * 0.7f, 0f };
        for (var r = 0; r < rings.Length; r++)
            for (var k = 0; k < sides; k++)
            {
                var a = MathF.Tau * k / sides;
                b.AddVertex(center + new Vector3(MathF.Cos(a) * radius.X * rings[r], 0f, MathF.Sin(a) * radius.Y * rings[r]), Vector3.UnitY, color.WithAlpha(alpha[r]));
            }
        for (var k = 0; k < sides; k++)
        {
            var k1 = (k + 1) % sides;
            b.AddTriangleOutward(c, c + 1 + k, c + 1 + k1);
            b.AddTriangleOutward(c + 1 + k, c + 1 + sides + k, c + 1 + sides + k1);
            b.AddTriangleOutward(c + 1 + k, c + 1 + sides + k1, c + 1 + k1);
        }
    }

    /// <summary>The shadow a piece of the given footprint casts straight down (lifted a hair off the floor).</summary>
    public static Mesh ShadowMesh(float rx, float rz) => CachedGlow($"Shadow{rx:0.00}x{rz:0.00}", b =>
        // It fades out to nothing at its rim, so a few sides draw it as softly as many.
        Pool(b, new Vector3(0f, 0.012f, 0f), new Vector2(rx, rz), new Color(0.22f, 0.12f, 0.06f, 0.42f), 16));

    /// <summary>A flat panel standing in the XY plane (facing +Z), from a centre and size.</summary>
    public static void Panel(MeshBuilder b, Vector3 center, Vector2 size, float depth, Color color)
        => Block(b, center, new Vector3(size.X, size.Y, depth), color);
}
