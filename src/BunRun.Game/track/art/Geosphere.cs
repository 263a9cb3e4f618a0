using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A sphere of 80 nearly equal triangles: an icosahedron with each face cut in four, one corner at the
/// top. Its flattest face lies 0.934 of the radius from the centre, as far out as a 12 × 6
/// latitude-longitude sphere's (0.933, 120 triangles) and further than a 10 × 7 one's (0.927, 120):
/// that kind of sphere crowds small triangles round its poles, this one spends them evenly.
/// </summary>
internal static class Geosphere
{
    /// <summary>The corners, as unit directions from the centre.</summary>
    public static readonly Vector3[] Directions;
    /// <summary>Three corner indices a face.</summary>
    public static readonly int[] Faces;
    /// <summary>The distance of the flattest face's plane from the centre of a unit sphere.</summary>
    public static readonly float Inradius;

    static Geosphere()
    {
        var phi = (1f + MathF.Sqrt(5f)) * 0.5f;
        var corners = new List<Vector3>();
        for (var a = -1; a <= 1; a += 2)
            for (var c = -1; c <= 1; c += 2)
            {
                corners.Add(new Vector3(a, c * phi, 0));
                corners.Add(new Vector3(0, a, c * phi));
                corners.Add(new Vector3(c * phi, 0, a));
            }
        // Tipped so that the corner (0, 1, φ) points straight up.
        var tip = Matrix4x4.CreateRotationX(-MathF.Atan2(phi, 1f));
        var verts = new List<Vector3>();
        foreach (var p in corners) verts.Add(Vector3.Normalize(Vector3.Transform(p, tip)));
        // The icosahedron's faces: every three corners an edge's length from each other.
        var edge = 2f / MathF.Sqrt(1f + phi * phi);
        var faces = new List<int>();
        for (var i = 0; i < 12; i++)
            for (var j = i + 1; j < 12; j++)
                for (var k = j + 1; k < 12; k++)
                    if (Near(verts[i], verts[j], edge) && Near(verts[j], verts[k], edge) && Near(verts[i], verts[k], edge))
                        faces.AddRange(new[] { i, j, k });
        var mids = new Dictionary<(int, int), int>();
        int Mid(int a, int c)
        {
            var key = a < c ? (a, c) : (c, a);
            if (mids.TryGetValue(key, out var m)) return m;
            verts.Add(Vector3.Normalize(verts[a] + verts[c]));
            return mids[key] = verts.Count - 1;
        }
        var split = new List<int>();
        for (var t = 0; t < faces.Count; t += 3)
        {
            int a = faces[t], c = faces[t + 1], d = faces[t + 2];
            int ac = Mid(a, c), cd = Mid(c, d), da = Mid(d, a);
            split.AddRange(new[] { a, ac, da, c, cd, ac, d, da, cd, ac, cd, da });
        }
        Directions = verts.ToArray();
        Faces = split.ToArray();
        var inradius = 1f;
        for (var t = 0; t < Faces.Length; t += 3) inradius = MathF.Min(inradius, PlaneOf(t, out _));
        Inradius = inradius;
    }

    /// <summary>
    /// Adds a sphere. A triangle that <paramref name="inside"/> finds wholly within something solid
    /// drawn with it (given its corners in the builder's space) cannot be seen and is left out; every
    /// corner is kept, so the bounds stay those of the whole sphere.
    /// </summary>
    public static void Add(MeshBuilder b, Vector3 center, float radius, Color color, Func<Vector3, Vector3, Vector3, bool>? inside = null)
    {
        var start = b.VertexCount;
        for (var k = 0; k < Directions.Length; k++) b.AddVertex(center + Directions[k] * radius, Directions[k], color);
        for (var t = 0; t < Faces.Length; t += 3)
        {
            if (inside != null && inside(center + Directions[Faces[t]] * radius, center + Directions[Faces[t + 1]] * radius, center + Directions[Faces[t + 2]] * radius)) continue;
            b.AddTriangleOutward(start + Faces[t], start + Faces[t + 1], start + Faces[t + 2]);
        }
    }

    /// <summary>
    /// Whether <paramref name="p"/> lies strictly inside the solid of a sphere made by <see cref="Add"/>
    /// (a convex solid: a triangle whose corners all lie inside lies inside).
    /// </summary>
    public static bool Contains(Vector3 center, float radius, Vector3 p)
    {
        var q = (p - center) / radius;
        for (var t = 0; t < Faces.Length; t += 3)
        {
            var plane = PlaneOf(t, out var n);
            if (Vector3.Dot(n, q) >= plane * 0.999f) return false;
        }
        return true;
    }

    /// <summary>A face's outward unit normal and its plane's distance from the centre.</summary>
    private static float PlaneOf(int t, out Vector3 normal)
    {
        var a = Directions[Faces[t]];
        normal = Vector3.Normalize(Vector3.Cross(Directions[Faces[t + 1]] - a, Directions[Faces[t + 2]] - a));
        var plane = Vector3.Dot(normal, a);
        if (plane < 0f) { normal = -normal; plane = -plane; }
        return plane;
    }

    private static bool Near(Vector3 a, Vector3 b, float length) => MathF.Abs(Vector3.Distance(a, b) - length) < 1e-3f;
}
