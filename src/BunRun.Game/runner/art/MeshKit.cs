using System.Numerics;
using System.Runtime.CompilerServices;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Small tools the food models share: seeded noise for rough edges and mottled colour, colour mixing,
/// and little shapes (seeds, spots, eyes) laid onto a surface that is already built.
/// </summary>
internal static class MeshKit
{
    public static Color Hex(string hex) => Color.Hex(hex);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Brighter above 1, darker below; alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(MathX.Clamp01(c.R * k), MathX.Clamp01(c.G * k), MathX.Clamp01(c.B * k), c.A);

    public static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    public static float Saturation(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max <= 1e-5f ? 0f : (max - min) / max;
    }

    // ---- noise ----------------------------------------------------------------------------------

    private static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Noise(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Smooth(p.X - x0), fy = Smooth(p.Y - y0), fz = Smooth(p.Z - z0);
        float L(int dx, int dy, int dz) => Hash(x0 + dx, y0 + dy, z0 + dz, seed);
        var a = MathX.LerpUnclamped(MathX.LerpUnclamped(L(0, 0, 0), L(1, 0, 0), fx), MathX.LerpUnclamped(L(0, 1, 0), L(1, 1, 0), fx), fy);
        var b = MathX.LerpUnclamped(MathX.LerpUnclamped(L(0, 0, 1), L(1, 0, 1), fx), MathX.LerpUnclamped(L(0, 1, 1), L(1, 1, 1), fx), fy);
        return MathX.LerpUnclamped(a, b, fz);
    }

    /// <summary>Two octaves of <see cref="Noise"/>, still 0..1.</summary>
    public static float Fbm(Vector3 p, int seed) => Noise(p, seed) * 0.65f + Noise(p * 2.13f + new Vector3(5.2f, 1.3f, 7.7f), seed + 17) * 0.35f;

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>A periodic wobble of the angle for outlines: 1 ± about <paramref name="amount"/>.</summary>
    public static Func<float, float> Wobble(Random rng, float amount, int lowest = 2, int highest = 7)
    {
        var count = highest - lowest + 1;
        var amps = new float[count];
        var phases = new float[count];
        for (var k = 0; k < count; k++)
        {
            amps[k] = amount * (0.4f + 0.6f * (float)rng.NextDouble()) / MathF.Sqrt(k + 1);
            phases[k] = (float)rng.NextDouble() * MathF.Tau;
        }
        return th =>
        {
            var s = 1f;
            for (var k = 0; k < count; k++) s += amps[k] * MathF.Sin((lowest + k) * th + phases[k]);
            return s;
        };
    }

    /// <summary>Radius of a rounded square (a superellipse of power <paramref name="p"/>) at an angle, 1 on the axes.</summary>
    public static float Squircle(float th, float p)
    {
        var c = MathF.Pow(MathF.Abs(MathF.Cos(th)), p);
        var s = MathF.Pow(MathF.Abs(MathF.Sin(th)), p);
        return MathF.Pow(c + s, -1f / p);
    }

    /// <summary>Colour roughened by noise: brightness varies by ± <paramref name="amount"/>.</summary>
    public static Color Mottle(Color c, Vector3 p, float amount, float frequency, int seed)
        => Shade(c, 1f + amount * (Fbm(p * frequency, seed) * 2f - 1f));

    // ---- closed shapes that leave no slivers --------------------------------------------------------

    private static readonly Dictionary<int, Vector2[]> s_sphereProfiles = new();

    /// <summary>Half-circle profile from the bottom pole to the top pole.</summary>
    public static Vector2[] SphereProfile(int stacks)
    {
        lock (s_sphereProfiles)
        {
            if (s_sphereProfiles.TryGetValue(stacks, out var p)) return p;
            p = new Vector2[stacks + 1];
            for (var k = 0; k <= stacks; k++)
            {
                var phi = MathF.PI * k / stacks;
                p[k] = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            }
            p[0] = new Vector2(0, -1);
            p[stacks] = new Vector2(0, 1);
            s_sphereProfiles[stacks] = p;
            return p;
        }
    }

    /// <summary>A unit sphere moved and squashed by <paramref name="m"/>, coloured by position.</summary>
    public static void Ball(MeshBuilder b, Matrix4x4 m, Func<Vector3, Color> color, int slices = 10, int stacks = 6)
        => b.Lathe(SphereProfile(stacks), slices, (_, _, p) => color(p), m);

    public static void Ball(MeshBuilder b, Matrix4x4 m, Color color, int slices = 10, int stacks = 6)
        => Ball(b, m, _ => color, slices, stacks);

    /// <summary>Placement at <paramref name="at"/> that turns local Y to <paramref name="normal"/> and local X as near <paramref name="sideHint"/> as the normal allows.</summary>
    public static Matrix4x4 Frame(Vector3 at, Vector3 normal, Vector3 sideHint)
    {
        var n = Vector3.Normalize(normal);
        var x = sideHint - n * Vector3.Dot(sideHint, n);
        if (x.LengthSquared() < 1e-8f) x = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        x = Vector3.Normalize(x);
        var z = Vector3.Cross(x, n);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, n.X, n.Y, n.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
    }

    /// <summary>
    /// An ellipsoid bump half sunk into a surface: <paramref name="size"/> is its half-extent along the
    /// side hint, the surface normal and the third axis. Eyes, sesame seeds, suckers, lumps.
    /// </summary>
    public static void Bump(MeshBuilder b, Vector3 at, Vector3 normal, Vector3 sideHint, Vector3 size, Color color, int slices = 8, int stacks = 4)
        => Ball(b, Matrix4x4.CreateScale(size.X, size.Y, size.Z) * Frame(at, normal, sideHint), color, slices, stacks);

    /// <summary>
    /// A low pointed mound on a surface: an ellipse rim on the tangent plane and a raised centre. Cheaper
    /// than a bump (one triangle a side), for seeds and crumbs seen from afar.
    /// </summary>
    public static void Mound(MeshBuilder b, Vector3 at, Vector3 normal, Vector3 sideHint, float length, float width, float height, Color rim, Color top, int sides = 6)
    {
        var f = Frame(at, normal, sideHint);
        var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, f));
        var c = b.VertexCount;
        b.AddVertex(Vector3.Transform(new Vector3(0, height, 0), f), n, top);
        for (var k = 0; k < sides; k++)
        {
            var a = MathF.Tau * k / sides;
            var local = new Vector3(MathF.Cos(a) * length, -height * 0.25f, MathF.Sin(a) * width);
            var nl = Vector3.Normalize(new Vector3(MathF.Cos(a) / Math.Max(length, 1e-4f) * height, 1f, MathF.Sin(a) / Math.Max(width, 1e-4f) * height));
            b.AddVertex(Vector3.Transform(local, f), Vector3.Normalize(Vector3.TransformNormal(nl, f)), rim);
        }
        for (var k = 0; k < sides; k++) b.AddTriangleOutward(c, c + 1 + k, c + 1 + (k + 1) % sides);
    }

    /// <summary>A flat irregular spot lying on a surface, lifted a hair off it (mould, burns, holes).</summary>
    public static void Spot(MeshBuilder b, Vector3 at, Vector3 normal, float radius, Color color, Random rng, int sides = 8, float lift = 0.006f)
    {
        var f = Frame(at + Vector3.Normalize(normal) * lift, normal, Vector3.UnitX);
        var n = Vector3.Normalize(normal);
        var c = b.VertexCount;
        b.AddVertex(Vector3.Transform(Vector3.Zero, f), n, color);
        var phase = (float)rng.NextDouble() * MathF.Tau;
        for (var k = 0; k < sides; k++)
        {
            var a = MathF.Tau * k / sides + phase;
            var r = radius * (0.7f + 0.45f * (float)rng.NextDouble());
            b.AddVertex(Vector3.Transform(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), f), n, color);
        }
        for (var k = 0; k < sides; k++) b.AddTriangleOutward(c, c + 1 + k, c + 1 + (k + 1) % sides);
    }

    /// <summary>Where a straight drop onto (x, z) from above meets what is built so far.</summary>
    public static bool TopAt(MeshBuilder b, float x, float z, out Vector3 point, out Vector3 normal, int fromTriangle = 0)
        => b.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out point, out normal, fromTriangle);

    /// <summary>Where a ray from far out toward <paramref name="target"/> first meets the surface.</summary>
    public static bool HitToward(MeshBuilder b, Vector3 from, Vector3 target, out Vector3 point, out Vector3 normal, int fromTriangle = 0)
        => b.Raycast(from, target - from, out point, out normal, fromTriangle);

    // ---- faces no one can see -----------------------------------------------------------------------

    /// <summary>Nearer than this (model units, a hundredth of a pixel at a burger's nearest) counts as touching.</summary>
    private const float TOUCH = 1e-4f;

    /// <summary>
    /// The mesh without the triangles that lie wholly inside another closed part of it (a sausage's
    /// underside in its bun, the sunk half of an eye, the foot of a stem in its pod): food is opaque, so
    /// they can be seen from nowhere. A triangle goes only if a point of it is inside the other part and
    /// it neither crosses nor touches that part's surface, so none that pokes out, meets the surface or
    /// lies on it is lost. The vertices stay as they are, so the bounds do not change; a mesh with nothing
    /// buried comes back as it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh WithoutBuried(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var tris = idx.Length / 3;
        if (tris == 0) return mesh;

        // Parts: triangles joined through corners at the same place (grids repeat their seam points).
        var weld = new int[v.Length];
        var at = new Dictionary<(int, int, int), int>(v.Length);
        for (var i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Round(v[i].X * 1e5f), (int)MathF.Round(v[i].Y * 1e5f), (int)MathF.Round(v[i].Z * 1e5f));
            if (!at.TryGetValue(key, out var first)) at.Add(key, first = i);
            weld[i] = first;
        }
        var root = new int[v.Length];
        for (var i = 0; i < root.Length; i++) root[i] = i;
        int Find(int x)
        {
            while (root[x] != x) x = root[x] = root[root[x]];
            return x;
        }
        for (var t = 0; t < tris; t++)
        {
            var a = Find(weld[idx[3 * t]]);
            root[Find(weld[idx[3 * t + 1]])] = a;
            root[Find(weld[idx[3 * t + 2]])] = a;
        }
        var partIndex = new Dictionary<int, int>();
        var partOf = new int[tris];
        var parts = new List<List<int>>();
        for (var t = 0; t < tris; t++)
        {
            var r = Find(weld[idx[3 * t]]);
            if (!partIndex.TryGetValue(r, out var p))
            {
                partIndex.Add(r, p = parts.Count);
                parts.Add(new List<int>());
            }
            parts[p].Add(t);
            partOf[t] = p;
        }
        if (parts.Count < 2) return mesh;

        // A part is a closed solid when every edge is met an even number of times.
        var closed = new bool[parts.Count];
        var lo = new Vector3[parts.Count];
        var hi = new Vector3[parts.Count];
        var edges = new Dictionary<(int, int), int>();
        for (var p = 0; p < parts.Count; p++)
        {
            edges.Clear();
            lo[p] = new Vector3(float.MaxValue);
            hi[p] = new Vector3(float.MinValue);
            foreach (var t in parts[p])
                for (var k = 0; k < 3; k++)
                {
                    int a = weld[idx[3 * t + k]], b = weld[idx[3 * t + (k + 1) % 3]];
                    var key = a < b ? (a, b) : (b, a);
                    edges[key] = edges.TryGetValue(key, out var n) ? n + 1 : 1;
                    lo[p] = Vector3.Min(lo[p], v[a]);
                    hi[p] = Vector3.Max(hi[p], v[a]);
                }
            closed[p] = true;
            foreach (var n in edges.Values) closed[p] &= n % 2 == 0;
        }

        var boxLo = new Vector3[tris];
        var boxHi = new Vector3[tris];
        for (var t = 0; t < tris; t++)
        {
            Vector3 a = v[idx[3 * t]], b = v[idx[3 * t + 1]], c = v[idx[3 * t + 2]];
            boxLo[t] = Vector3.Min(a, Vector3.Min(b, c));
            boxHi[t] = Vector3.Max(a, Vector3.Max(b, c));
        }
        // How far off its axis a test ray can wander inside the model (see the rays below).
        var drift = (mesh.BoundsMax - mesh.BoundsMin).Length() * RAY_SKEW + TOUCH;
        var kept = new List<int>(idx.Length);
        for (var t = 0; t < tris; t++)
        {
            Vector3 a = v[idx[3 * t]], b = v[idx[3 * t + 1]], c = v[idx[3 * t + 2]];
            Vector3 tlo = boxLo[t], thi = boxHi[t];
            var buried = false;
            for (var p = 0; p < parts.Count && !buried; p++)
            {
                if (p == partOf[t] || !closed[p]) continue;
                // Inside a part means inside its box first.
                if (tlo.X < lo[p].X || tlo.Y < lo[p].Y || tlo.Z < lo[p].Z || thi.X > hi[p].X || thi.Y > hi[p].Y || thi.Z > hi[p].Z) continue;
                buried = Inside((a + b + c) / 3f, parts[p], v, idx, boxLo, boxHi, drift) && !Meets(a, b, c, tlo, thi, parts[p], v, idx, boxLo, boxHi);
            }
            if (buried) continue;
            kept.Add(idx[3 * t]); kept.Add(idx[3 * t + 1]); kept.Add(idx[3 * t + 2]);
        }
        return kept.Count == idx.Length ? mesh : new Mesh(mesh.Name, v, mesh.Normals, kept.ToArray(), mesh.Colors);
    }

    // Rays for the inside test, skewed off every axis so that none runs along a grid's seam or rings,
    // but by less than RAY_SKEW of the distance they go.
    private const float RAY_SKEW = 0.03f;
    private static readonly Vector3[] s_insideRays =
    [
        Vector3.Normalize(new Vector3(1f, 0.0137f, 0.0071f)),
        Vector3.Normalize(new Vector3(-0.0093f, 1f, 0.0213f)),
        Vector3.Normalize(new Vector3(0.0161f, -0.0049f, -1f)),
    ];

    /// <summary>Whether <paramref name="q"/> is inside the closed part: an odd count of crossings along two rays of three.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Inside(Vector3 q, List<int> part, Vector3[] v, int[] idx, Vector3[] boxLo, Vector3[] boxHi, float drift)
    {
        var odd = 0;
        for (var r = 0; r < s_insideRays.Length; r++)
        {
            var dir = s_insideRays[r];
            var crossings = 0;
            foreach (var t in part)
            {
                // Each ray runs along one axis and drifts off it by little: a face whose box is nowhere
                // near the ray across that axis, or behind it, cannot be crossed.
                if (Off(q, boxLo[t], boxHi[t], r, drift)) continue;
                var a = v[idx[3 * t]];
                var e1 = v[idx[3 * t + 1]] - a;
                var e2 = v[idx[3 * t + 2]] - a;
                var pv = Vector3.Cross(dir, e2);
                var det = Vector3.Dot(e1, pv);
                if (MathF.Abs(det) < 1e-14f) continue;
                var tv = q - a;
                var u = Vector3.Dot(tv, pv) / det;
                if (u < 0f || u > 1f) continue;
                var qv = Vector3.Cross(tv, e1);
                var w = Vector3.Dot(dir, qv) / det;
                if (w < 0f || u + w > 1f) continue;
                if (Vector3.Dot(e2, qv) / det > 0f) crossings++;
            }
            if (crossings % 2 == 1) odd++;
            // Two rays that agree settle it.
            if (r == 1 && odd != 1) return odd == 2;
        }
        return odd >= 2;
    }

    /// <summary>Whether a box lies clear of ray <paramref name="r"/> from q: behind it, or further across its axis than it wanders.</summary>
    private static bool Off(Vector3 q, Vector3 lo, Vector3 hi, int r, float drift)
    {
        return r switch
        {
            0 => q.Y < lo.Y - drift || q.Y > hi.Y + drift || q.Z < lo.Z - drift || q.Z > hi.Z + drift || hi.X < q.X,
            1 => q.X < lo.X - drift || q.X > hi.X + drift || q.Z < lo.Z - drift || q.Z > hi.Z + drift || hi.Y < q.Y,
            _ => q.X < lo.X - drift || q.X > hi.X + drift || q.Y < lo.Y - drift || q.Y > hi.Y + drift || lo.Z > q.Z,
        };
    }

    /// <summary>Whether triangle abc crosses or touches any face of the part.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Meets(Vector3 a, Vector3 b, Vector3 c, Vector3 tlo, Vector3 thi, List<int> part, Vector3[] v, int[] idx, Vector3[] boxLo, Vector3[] boxHi)
    {
        var touch = new Vector3(TOUCH);
        foreach (var t in part)
        {
            Vector3 slo = boxLo[t] - touch, shi = boxHi[t] + touch;
            if (thi.X < slo.X || thi.Y < slo.Y || thi.Z < slo.Z || tlo.X > shi.X || tlo.Y > shi.Y || tlo.Z > shi.Z) continue;
            Vector3 p = v[idx[3 * t]], q = v[idx[3 * t + 1]], r = v[idx[3 * t + 2]];
            if (SegmentMeets(a, b, p, q, r) || SegmentMeets(b, c, p, q, r) || SegmentMeets(c, a, p, q, r)
                || SegmentMeets(p, q, a, b, c) || SegmentMeets(q, r, a, b, c) || SegmentMeets(r, p, a, b, c)) return true;
        }
        return false;
    }

    /// <summary>Whether segment ab meets triangle pqr, within <see cref="TOUCH"/>; a segment in the triangle's plane counts as meeting it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SegmentMeets(Vector3 a, Vector3 b, Vector3 p, Vector3 q, Vector3 r)
    {
        var n = Vector3.Cross(q - p, r - p);
        var len = n.Length();
        if (len < 1e-12f) return false;
        n /= len;
        var da = Vector3.Dot(a - p, n);
        var db = Vector3.Dot(b - p, n);
        if ((da > TOUCH && db > TOUCH) || (da < -TOUCH && db < -TOUCH)) return false;
        // Where it passes the plane, or, lying along the plane, anywhere on it: tested as a few points.
        if (MathF.Abs(da - db) > TOUCH) return InTriangle(a + (b - a) * (da / (da - db)), p, q, r, n);
        for (var k = 0; k <= 8; k++)
            if (InTriangle(Vector3.Lerp(a, b, k / 8f), p, q, r, n)) return true;
        return false;
    }

    /// <summary>Whether a point in (or within a touch of) the triangle's plane lies inside it, its edges widened by a touch.</summary>
    private static bool InTriangle(Vector3 x, Vector3 p, Vector3 q, Vector3 r, Vector3 n)
        => Side(x, p, q, n) && Side(x, q, r, n) && Side(x, r, p, n);

    private static bool Side(Vector3 x, Vector3 from, Vector3 to, Vector3 n)
    {
        var edge = to - from;
        var el = edge.Length();
        if (el < 1e-12f) return true;
        return Vector3.Dot(Vector3.Cross(edge, x - from), n) / el >= -TOUCH;
    }

    /// <summary>Points along a circular arc in the XZ plane at height <paramref name="y"/>, angles in radians.</summary>
    public static List<Vector3> Arc(Vector3 centre, float radius, float from, float to, int count, float y)
    {
        var pts = new List<Vector3>(count);
        for (var k = 0; k < count; k++)
        {
            var a = MathX.LerpUnclamped(from, to, k / (float)(count - 1));
            pts.Add(new Vector3(centre.X + MathF.Cos(a) * radius, y, centre.Z + MathF.Sin(a) * radius));
        }
        return pts;
    }
}
