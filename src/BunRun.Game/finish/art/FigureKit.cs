using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

/// <summary>
/// Shapes the finish figures are made of: pills, rounded slabs, faces' features laid on a sphere, and
/// the cache that makes each mesh once per run.
/// </summary>
internal static class FigureKit
{
    private static readonly Dictionary<string, Mesh> s_cache = new();
    private static readonly object s_lock = new();
    private static Material? s_lit, s_glow;

    /// <summary>The figures' one lit material; colours are in the vertices.</summary>
    public static Material Lit { get { lock (s_lock) return s_lit ??= new Material("Finish", "Lit", Color.White) { Smoothness = 0.45f }; } }

    /// <summary>Unshaded and see-through: blushes, bulbs' glow.</summary>
    public static Material Glow { get { lock (s_lock) return s_glow ??= new Material("FinishGlow", "Unlit", Color.White) { Transparent = true }; } }

    public static Mesh Cached(string key, Action<MeshBuilder> build)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out var mesh)) return mesh;
            var b = new MeshBuilder();
            build(b);
            mesh = b.ToMesh(key);
            s_cache[key] = mesh;
            return mesh;
        }
    }

    /// <summary>A child object drawing <paramref name="mesh"/>, placed at <paramref name="at"/>.</summary>
    public static GameObject Part(World w, string name, Transform? parent, Vector3 at, Mesh? mesh, Material? material = null)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        if (mesh != null)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material ?? Lit;
        }
        return go;
    }

    /// <summary>
    /// A rounded pill standing on Y from 0 to <paramref name="height"/>: a bottom cap of radius
    /// <paramref name="r0"/>, a top cap of radius <paramref name="r1"/>, straight between.
    /// </summary>
    public static void Pill(MeshBuilder b, Matrix4x4 m, float r0, float r1, float height, Func<Vector3, Color> color, int slices = 16, int capSteps = 5)
    {
        var profile = new List<Vector2> { new(0f, 0f) };
        for (var k = 1; k <= capSteps; k++)
        {
            var a = MathF.PI / 2f * k / capSteps;
            profile.Add(new Vector2(MathF.Sin(a) * r0, r0 - MathF.Cos(a) * r0));
        }
        for (var k = 0; k < capSteps; k++)
        {
            var a = MathF.PI / 2f * k / capSteps;
            profile.Add(new Vector2(MathF.Cos(a) * r1, height - r1 + MathF.Sin(a) * r1));
        }
        profile.Add(new Vector2(0f, height));
        b.Lathe(profile, slices, (_, _, p) => color(p), m);
    }

    public static void Pill(MeshBuilder b, Matrix4x4 m, float r0, float r1, float height, Color color, int slices = 16, int capSteps = 5)
        => Pill(b, m, r0, r1, height, _ => color, slices, capSteps);

    /// <summary>A pill between two points.</summary>
    public static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float r0, float r1, Color color, int slices = 12)
    {
        var d = to - from;
        var len = d.Length();
        var up = Vector3.Normalize(d);
        var m = Frame(from - up * r0, up, MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        Pill(b, m, r0, r1, len + r0 + r1, color, slices, 4);
    }

    /// <summary>A box with its edges rounded off by <paramref name="round"/> (a squircle outline raised into a slab).</summary>
    public static void Slab(MeshBuilder b, Vector3 center, Vector3 size, Color top, Color side, float power = 6f, int sides = 28, Color? rim = null)
    {
        var outline = new Vector2[sides];
        for (var k = 0; k < sides; k++)
        {
            var th = MathF.Tau * k / sides;
            var r = Squircle(th, power);
            outline[k] = new Vector2(MathF.Cos(th) * r * size.X / 2f, MathF.Sin(th) * r * size.Z / 2f);
        }
        b.Prism(outline, size.Y, Matrix4x4.CreateTranslation(center - new Vector3(0f, size.Y / 2f, 0f)), top, side, rim, 0.08f);
    }

    /// <summary>Placement at a point whose local Z looks along <paramref name="normal"/> and local Y is as near world up as it allows.</summary>
    public static Matrix4x4 Facing(Vector3 at, Vector3 normal)
    {
        var z = Vector3.Normalize(normal);
        var x = Vector3.Cross(Vector3.UnitY, z);
        if (x.LengthSquared() < 1e-8f) x = Vector3.UnitX;
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
    }

    /// <summary>
    /// A flat shape in the XY plane of <paramref name="frame"/> (outline given in X, Y, convex), pushed
    /// out along the frame's Z by <paramref name="depth"/>.
    /// </summary>
    public static void Plate(MeshBuilder b, Matrix4x4 frame, IReadOnlyList<Vector2> outline, float depth, Color front, Color? side = null)
    {
        // Prism works in X, Z with height along Y: turn its Y onto the frame's Z (x stays x).
        var turn = new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1);
        var flipped = new Vector2[outline.Count];
        for (var k = 0; k < outline.Count; k++) flipped[k] = new Vector2(outline[k].X, -outline[k].Y);
        b.Prism(flipped, depth, turn * frame, front, side ?? Shade(front, 0.8f));
    }

    /// <summary>Points round an ellipse (radii rx, ry), from angle a0 to a1 (radians), inclusive.</summary>
    public static List<Vector2> EllipseArc(float rx, float ry, float a0, float a1, int count)
    {
        var pts = new List<Vector2>(count);
        for (var k = 0; k < count; k++)
        {
            var a = MathX.LerpUnclamped(a0, a1, k / (float)(count - 1));
            pts.Add(new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
        return pts;
    }

    /// <summary>
    /// A band that follows a curve in a frame's XY plane (a smile, a brow, a closed eye): a tube of
    /// radius <paramref name="radius"/> through the points, lying at the frame's origin depth.
    /// </summary>
    public static void Stroke(MeshBuilder b, Matrix4x4 frame, IReadOnlyList<Vector2> points, float radius, Color color, int sides = 6)
    {
        var path = new List<Vector3>(points.Count);
        foreach (var p in points) path.Add(Vector3.Transform(new Vector3(p.X, p.Y, 0f), frame));
        var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, frame));
        b.Tube(path, i =>
        {
            // Tapered ends read as drawn with a brush.
            var t = points.Count > 1 ? i / (float)(points.Count - 1) : 0.5f;
            var k = 0.55f + 0.45f * MathF.Sin(MathF.PI * t);
            return new Vector2(radius * 0.6f, radius) * k;
        }, sides, (_, _, _) => color, up: n);
    }

    /// <summary>A heart in the XY plane of a frame, <paramref name="size"/> wide, puffed out along Z.</summary>
    public static void Heart(MeshBuilder b, Matrix4x4 frame, float size, Color color, Color light)
    {
        var s = size * 0.5f;
        // Two lobes and a point: three puffy balls that merge into one heart shape.
        Ball(b, Matrix4x4.CreateScale(s * 0.56f, s * 0.56f, s * 0.35f) * Matrix4x4.CreateTranslation(-s * 0.42f, s * 0.2f, 0) * frame, p => color, 14, 8);
        Ball(b, Matrix4x4.CreateScale(s * 0.56f, s * 0.56f, s * 0.35f) * Matrix4x4.CreateTranslation(s * 0.42f, s * 0.2f, 0) * frame, p => color, 14, 8);
        var tip = new List<Vector2> { new(-s * 0.93f, s * 0.12f), new(-s * 0.6f, -s * 0.38f), new(0, -s * 0.95f), new(s * 0.6f, -s * 0.38f), new(s * 0.93f, s * 0.12f), new(0, s * 0.3f) };
        Plate(b, Matrix4x4.CreateTranslation(0, 0, -s * 0.2f) * frame, tip, s * 0.4f, color, Shade(color, 0.85f));
        Ball(b, Matrix4x4.CreateScale(s * 0.16f, s * 0.12f, s * 0.08f) * Matrix4x4.CreateTranslation(-s * 0.5f, s * 0.42f, s * 0.3f) * frame, light, 8, 5);
    }
}
