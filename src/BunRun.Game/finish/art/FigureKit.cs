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
        => b.Lathe(PillProfile(r0, r1, height, capSteps), slices, (_, _, p) => color(p), m);

    /// <summary>The solid of a pill made by <see cref="Pill(MeshBuilder, Matrix4x4, float, float, float, Color, int, int)"/> with the same numbers.</summary>
    public static Solid PillSolid(Matrix4x4 m, float r0, float r1, float height, int slices = 16, int capSteps = 5)
        => Solid.Lathe(PillProfile(r0, r1, height, capSteps), slices, m);

    private static List<Vector2> PillProfile(float r0, float r1, float height, int capSteps)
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
        return profile;
    }

    /// <summary>Where <see cref="Limb"/> puts its pill between two points.</summary>
    public static Matrix4x4 LimbFrame(Vector3 from, Vector3 to, float r0)
    {
        var up = Vector3.Normalize(to - from);
        return Frame(from - up * r0, up, MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
    }

    public static void Pill(MeshBuilder b, Matrix4x4 m, float r0, float r1, float height, Color color, int slices = 16, int capSteps = 5)
        => Pill(b, m, r0, r1, height, _ => color, slices, capSteps);

    /// <summary>A pill between two points.</summary>
    public static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float r0, float r1, Color color, int slices = 12, int capSteps = 4)
    {
        Pill(b, LimbFrame(from, to, r0), r0, r1, (to - from).Length() + r0 + r1, color, slices, capSteps);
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

    /// <summary>The solid of a <see cref="Plate"/> made with the same frame, outline and depth.</summary>
    public static Solid PlateSolid(Matrix4x4 frame, IReadOnlyList<Vector2> outline, float depth)
    {
        var turn = new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1);
        var flipped = new Vector2[outline.Count];
        for (var k = 0; k < outline.Count; k++) flipped[k] = new Vector2(outline[k].X, -outline[k].Y);
        return Solid.Prism(flipped, depth, turn * frame);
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

    // ---- faces no one can see --------------------------------------------------------------------

    /// <summary>
    /// Adds what <paramref name="build"/> makes, less every triangle that lies wholly inside one of
    /// <paramref name="solids"/> (all its corners inside the same one): faces sunk into another shape of
    /// the figure, that no camera outside it can reach. The shapes keep the normals and colours they
    /// were made with, so what is left shades exactly as before, and the bounds they had. Every solid must be closed where it is
    /// drawn (a whole ball, a capped pill), so that what it hides stays behind its surface.
    /// </summary>
    public static void Hiding(MeshBuilder b, IReadOnlyList<Solid> solids, Action<MeshBuilder> build)
    {
        // Each corner is asked once per solid (a corner is shared by about six triangles).
        var inside = new sbyte[solids.Count][];
        Leaving(b, (i0, i1, i2, v) =>
        {
            for (var k = 0; k < solids.Count; k++)
            {
                var s = solids[k];
                var memo = inside[k] ??= new sbyte[v.Length];
                bool In(int i)
                {
                    if (memo[i] == 0) memo[i] = s.Contains(v[i]) ? (sbyte)1 : (sbyte)-1;
                    return memo[i] > 0;
                }
                if (!In(i0) || !In(i1) || !In(i2)) continue;
                if (s.Convex || InsideBetween(s, v[i0], v[i1], v[i2])) return true;
            }
            return false;
        }, build);
    }

    public static void Hiding(MeshBuilder b, Solid solid, Action<MeshBuilder> build) => Hiding(b, new[] { solid }, build);

    /// <summary>
    /// Adds what <paramref name="build"/> makes, less the triangles <paramref name="unseen"/> picks (by its
    /// corners, wound to face outward): faces against a floor or a wall that no camera gets behind.
    /// </summary>
    public static void Leaving(MeshBuilder b, Func<Vector3, Vector3, Vector3, bool> unseen, Action<MeshBuilder> build)
        => Leaving(b, (i0, i1, i2, v) => unseen(v[i0], v[i1], v[i2]), build);

    private static void Leaving(MeshBuilder b, Func<int, int, int, Vector3[], bool> unseen, Action<MeshBuilder> build)
    {
        var scratch = new MeshBuilder();
        build(scratch);
        var mesh = scratch.ToMesh("");
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var map = new int[v.Length];
        Array.Fill(map, -1);
        for (var t = 0; t < idx.Length; t += 3)
        {
            int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
            if (unseen(i0, i1, i2, v)) continue;
            int Keep(int i)
            {
                if (map[i] < 0)
                {
                    map[i] = b.VertexCount;
                    b.AddVertex(v[i], mesh.Normals[i], mesh.Colors![i]);
                }
                return map[i];
            }
            b.AddTriangle(Keep(i0), Keep(i1), Keep(i2));
        }
        // The shape's outermost corners stay (drawn by nothing if their faces went), so the mesh's
        // bounds, which culling, detail and anything else that reads them go by, are those it had.
        if (v.Length == 0) return;
        Span<int> extreme = stackalloc int[6];
        for (var i = 0; i < v.Length; i++)
            for (var axis = 0; axis < 3; axis++)
            {
                if (v[i][axis] < v[extreme[axis * 2]][axis]) extreme[axis * 2] = i;
                if (v[i][axis] > v[extreme[axis * 2 + 1]][axis]) extreme[axis * 2 + 1] = i;
            }
        foreach (var i in extreme)
            if (map[i] < 0)
            {
                map[i] = b.VertexCount;
                b.AddVertex(v[i], mesh.Normals[i], mesh.Colors![i]);
            }
    }

    /// <summary>Whether a triangle (corners wound to face outward) faces along <paramref name="direction"/> to within about 8 degrees.</summary>
    public static bool Faces(Vector3 a, Vector3 b, Vector3 c, Vector3 direction)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        return len > 1e-12f && Vector3.Dot(n, direction) >= 0.99f * len * direction.Length();
    }

    /// <summary>Whether the triangle lies wholly inside one of <paramref name="solids"/>.</summary>
    public static bool Covered(IReadOnlyList<Solid> solids, Vector3 a, Vector3 b, Vector3 c)
    {
        for (var k = 0; k < solids.Count; k++)
        {
            var s = solids[k];
            if (s.Contains(a) && s.Contains(b) && s.Contains(c) && (s.Convex || InsideBetween(s, a, b, c))) return true;
        }
        return false;
    }

    // The corners settle it for a convex solid; for a ring (a torus, an arch) the middle of the
    // triangle and of its sides are asked too.
    private static bool InsideBetween(Solid s, Vector3 a, Vector3 b, Vector3 c)
        => s.Contains((a + b + c) / 3f) && s.Contains((a + b) * 0.5f) && s.Contains((b + c) * 0.5f) && s.Contains((c + a) * 0.5f);

    /// <summary>How far a ball round <paramref name="centre"/> may reach and still lie wholly inside <paramref name="solid"/>.</summary>
    public static float Reach(Solid solid, Vector3 centre)
    {
        if (!solid.Contains(centre)) return 0f;
        var best = float.MaxValue;
        // Directions spread evenly over the sphere (a spiral), each searched for the surface by halving.
        const int n = 400;
        for (var i = 0; i < n; i++)
        {
            var y = 1f - 2f * (i + 0.5f) / n;
            var r = MathF.Sqrt(1f - y * y);
            var a = i * 2.3999632f;
            var d = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            float lo = 0f, hi = 8f;
            for (var k = 0; k < 30; k++)
            {
                var mid = (lo + hi) * 0.5f;
                if (solid.Contains(centre + d * mid)) lo = mid; else hi = mid;
            }
            best = MathF.Min(best, lo);
        }
        // Between the directions the surface may come a little nearer.
        return best * 0.97f;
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

/// <summary>
/// A closed shape of a figure, asked whether a point lies inside it with room to spare. Points are in
/// the space a mesh is built in; each shape counts only what its facets truly enclose (a ball of few
/// slices is smaller than the round one it stands for).
/// </summary>
internal sealed class Solid
{
    /// <summary>How far inside a point must lie, in the units the figures are built in.</summary>
    public const float MARGIN = 0.003f;

    private readonly Func<Vector3, bool> _contains;

    /// <param name="contains">Whether a point lies inside.</param>
    /// <param name="convex">Whether the shape is convex, so that a triangle whose corners are inside is inside whole.</param>
    public Solid(Func<Vector3, bool> contains, bool convex = true)
    {
        _contains = contains;
        Convex = convex;
    }

    public bool Contains(Vector3 p) => _contains(p);

    /// <summary>Whether a triangle whose corners lie inside lies inside whole (not so for a ring).</summary>
    public bool Convex { get; }

    /// <summary>A ball made by <see cref="MeshKit.Ball(MeshBuilder, Matrix4x4, Color, int, int)"/> with this placement and these segments.</summary>
    public static Solid Ball(Matrix4x4 m, int slices, int stacks, float margin = MARGIN)
    {
        Matrix4x4.Invert(m, out var inv);
        var k = margin / ShortestAxis(m);
        // Each facet of the ball is flat (a ring's slice of it is an even trapezoid), so the ball is
        // the solid inside all their planes; a point is tested against the facet its direction meets.
        var planes = new Vector4[slices * stacks];
        var profile = SphereProfile(stacks);
        Vector3 At(int i, int j) => new(MathF.Cos(MathF.Tau * i / slices) * profile[j].X, profile[j].Y, MathF.Sin(MathF.Tau * i / slices) * profile[j].X);
        for (var j = 0; j < stacks; j++)
            for (var i = 0; i < slices; i++)
            {
                Vector3 a = At(i, j), b = At(i + 1, j), c = At(i, j + 1), d = At(i + 1, j + 1);
                var n = j == 0 ? Vector3.Cross(d - a, c - a) : Vector3.Cross(b - a, c - a);
                n = Vector3.Normalize(n);
                if (Vector3.Dot(n, (a + d) * 0.5f) < 0) n = -n;
                planes[j * slices + i] = new Vector4(n, Vector3.Dot(n, j == 0 ? c : a));
            }
        return new Solid(p =>
        {
            var q = Vector3.Transform(p, inv);
            var len = q.Length();
            if (len < 1e-6f) return true;
            var th = MathF.Atan2(q.Z, q.X);
            if (th < 0) th += MathF.Tau;
            var i = Math.Min((int)(th / MathF.Tau * slices), slices - 1);
            var j = Math.Clamp((int)(MathF.Acos(Math.Clamp(-q.Y / len, -1f, 1f)) / MathF.PI * stacks), 0, stacks - 1);
            var pl = planes[j * slices + i];
            return pl.X * q.X + pl.Y * q.Y + pl.Z * q.Z <= pl.W - k;
        });
    }

    /// <summary>
    /// A lathe's solid (profile of radius and height, rising from the axis round the outside to the axis,
    /// convex), turned in <paramref name="slices"/> and placed by <paramref name="m"/>.
    /// </summary>
    public static Solid Lathe(IReadOnlyList<Vector2> profile, int slices, Matrix4x4? m = null, float margin = MARGIN)
    {
        var place = m ?? Matrix4x4.Identity;
        Matrix4x4.Invert(place, out var inv);
        var k = margin / ShortestAxis(place);
        var chord = MathF.Cos(MathF.PI / slices);
        var step = MathF.Tau / slices;
        float y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var q in profile) { y0 = MathF.Min(y0, q.Y); y1 = MathF.Max(y1, q.Y); }
        var pts = profile.ToArray();
        return new Solid(p =>
        {
            var l = Vector3.Transform(p, inv);
            if (l.Y < y0 + k || l.Y > y1 - k) return false;
            // Between two slices the side is flat: a chord across the ring at that height.
            var th = MathF.Atan2(l.Z, l.X);
            if (th < 0) th += MathF.Tau;
            var off = th - (MathF.Floor(th / step) + 0.5f) * step;
            var r = MathF.Sqrt(l.X * l.X + l.Z * l.Z) * MathF.Cos(off);
            return r <= RadiusAt(pts, l.Y) * chord - k;
        });
    }

    /// <summary>The outer radius of a convex lathe profile at height <paramref name="y"/>.</summary>
    private static float RadiusAt(Vector2[] profile, float y)
    {
        var best = 0f;
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[i + 1];
            if (y < MathF.Min(a.Y, b.Y) || y > MathF.Max(a.Y, b.Y)) continue;
            var r = MathF.Abs(b.Y - a.Y) < 1e-7f ? MathF.Max(a.X, b.X) : a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
            best = MathF.Max(best, r);
        }
        return best;
    }

    /// <summary>A capped cylinder or cone stump as <see cref="MeshBuilder.Frustum"/> makes it.</summary>
    public static Solid Frustum(Vector3 baseCenter, float r0, float r1, float height, int slices, float margin = MARGIN)
        => Lathe(new[] { new Vector2(0, 0), new Vector2(r0, 0), new Vector2(r1, height), new Vector2(0, height) }, slices,
            Matrix4x4.CreateTranslation(baseCenter), margin);

    /// <summary>The unit cube (−0.5..0.5) placed by <paramref name="m"/>, as <see cref="MeshBuilder.Box(Matrix4x4, Color)"/> makes it.</summary>
    public static Solid Box(Matrix4x4 m, float margin = MARGIN)
    {
        Matrix4x4.Invert(m, out var inv);
        var sx = 0.5f - margin / new Vector3(m.M11, m.M12, m.M13).Length();
        var sy = 0.5f - margin / new Vector3(m.M21, m.M22, m.M23).Length();
        var sz = 0.5f - margin / new Vector3(m.M31, m.M32, m.M33).Length();
        return new Solid(p =>
        {
            var l = Vector3.Transform(p, inv);
            return MathF.Abs(l.X) <= sx && MathF.Abs(l.Y) <= sy && MathF.Abs(l.Z) <= sz;
        });
    }

    public static Solid Box(Vector3 center, Vector3 size, float margin = MARGIN)
        => Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), margin);

    /// <summary>A convex outline in X, Z raised from y = 0 to <paramref name="height"/> and placed by <paramref name="m"/>, as <see cref="MeshBuilder.Prism"/> makes it.</summary>
    public static Solid Prism(IReadOnlyList<Vector2> outline, float height, Matrix4x4 m, float margin = MARGIN)
    {
        Matrix4x4.Invert(m, out var inv);
        var k = margin / ShortestAxis(m);
        var pts = outline.ToArray();
        var centre = Vector2.Zero;
        foreach (var q in pts) centre += q;
        centre /= pts.Length;
        return new Solid(p =>
        {
            var l = Vector3.Transform(p, inv);
            if (l.Y < k || l.Y > height - k) return false;
            var q = new Vector2(l.X, l.Z);
            for (var i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var e = pts[(i + 1) % pts.Length] - a;
                var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
                if (Vector2.Dot(n, centre - a) > 0) n = -n;
                if (Vector2.Dot(n, q - a) > -k) return false;
            }
            return true;
        });
    }

    /// <summary>A torus round Y as <see cref="MeshBuilder.Torus"/> makes it.</summary>
    public static Solid Torus(Vector3 center, float majorRadius, float minorRadius, int major, int minor, float margin = MARGIN)
    {
        // The ring is a polygon whose sides cut inside the round ring; the tube is a polygon too.
        var tube = minorRadius * MathF.Cos(MathF.PI / minor) - majorRadius * (1f - MathF.Cos(MathF.PI / major)) - margin;
        return new Solid(p =>
        {
            var d = p - center;
            var ring = MathF.Sqrt(d.X * d.X + d.Z * d.Z) - majorRadius;
            return tube > 0 && ring * ring + d.Y * d.Y <= tube * tube;
        }, convex: false);
    }

    /// <summary>A ball round <paramref name="centre"/>: what lies within it stays inside however the part turns about that point.</summary>
    public static Solid Around(Vector3 centre, float radius) => new(p => Vector3.DistanceSquared(p, centre) <= radius * radius);

    /// <summary>
    /// This solid seen from a part that moves against it: a point of the part lies inside only if it does
    /// in every one of <paramref name="poses"/> (each the part's space to this solid's).
    /// </summary>
    public Solid Seen(IReadOnlyList<Matrix4x4> poses) => new(p =>
    {
        for (var i = 0; i < poses.Count; i++)
            if (!Contains(Vector3.Transform(p, poses[i]))) return false;
        return true;
    }, Convex);

    /// <summary>This solid for a part whose space is moved by <paramref name="m"/> against it.</summary>
    public Solid Seen(Matrix4x4 m) => Seen(new[] { m });

    /// <summary>
    /// A part's space to its parent's, for every turn in a box of Euler angles (degrees, ends included)
    /// about <paramref name="pivot"/>, with every scale of a box of scales.
    /// </summary>
    public static List<Matrix4x4> Turns(Vector3 pivot, Vector3 low, Vector3 high, int steps = 6, Vector3? scaleLow = null, Vector3? scaleHigh = null)
    {
        var s0 = scaleLow ?? Vector3.One;
        var s1 = scaleHigh ?? Vector3.One;
        var poses = new List<Matrix4x4>();
        float At(float a, float b, int i) => steps <= 1 || a == b ? a : a + (b - a) * i / (steps - 1);
        var n = steps <= 1 ? 1 : steps;
        for (var ix = 0; ix < (low.X == high.X ? 1 : n); ix++)
            for (var iy = 0; iy < (low.Y == high.Y ? 1 : n); iy++)
                for (var iz = 0; iz < (low.Z == high.Z ? 1 : n); iz++)
                {
                    var q = MathX.Euler(At(low.X, high.X, ix), At(low.Y, high.Y, iy), At(low.Z, high.Z, iz));
                    // Inside-ness is straight in the scale, so the box's corners stand for all of it.
                    for (var c = 0; c < 8; c++)
                    {
                        if ((c & 1) != 0 && s0.X == s1.X || (c & 2) != 0 && s0.Y == s1.Y || (c & 4) != 0 && s0.Z == s1.Z) continue;
                        var sc = new Vector3((c & 1) == 0 ? s0.X : s1.X, (c & 2) == 0 ? s0.Y : s1.Y, (c & 4) == 0 ? s0.Z : s1.Z);
                        poses.Add(Matrix4x4.CreateScale(sc) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(pivot));
                    }
                }
        return poses;
    }

    private static float ShortestAxis(Matrix4x4 m)
        => MathF.Min(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Min(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private static float Sq(float x) => x * x;
}
