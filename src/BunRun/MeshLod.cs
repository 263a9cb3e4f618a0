using System.Numerics;
using EMesh = BunRun.Engine.Mesh;
using EColor = BunRun.Engine.Color;

namespace BunRun.App;

/// <summary>
/// Coarser copies of a mesh for when it is small on screen, made by clustering its vertices on a grid.
/// Every vertex in a grid cell moves to the cell's mean, so surfaces that met still meet (no cracks);
/// triangles with two corners in one cell vanish. Within a cell, vertices keep apart by the way their
/// normal faces and by their colour, so the two sides of a thin slice, a hard edge or a coloured stripe
/// keep their own shading and colour where they meet.
/// </summary>
public static class MeshLod
{
    /// <summary>
    /// The mesh clustered on a grid of <paramref name="grid"/> cells along its longest side (cubic cells);
    /// null when it keeps more than <paramref name="keepAtMost"/> triangles, too few gone to be worth a copy.
    /// </summary>
    public static EMesh? Simplify(EMesh mesh, int grid, int keepAtMost)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors != null && mesh.Colors.Length == verts.Length ? mesh.Colors : null;
        var idx = mesh.Indices;
        if (verts.Length == 0 || idx.Length < 3) return null;
        var min = mesh.BoundsMin;
        var size = mesh.BoundsMax - min;
        var longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (longest <= 0f) return null;
        var cell = longest / grid;
        var nx = (int)MathF.Ceiling(size.X / cell) + 1;
        var ny = (int)MathF.Ceiling(size.Y / cell) + 1;

        // Cell of each vertex, and the mean of each cell.
        var cellOf = new long[verts.Length];
        var cellIndex = new Dictionary<long, int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var vertCell = new int[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            var q = (verts[i] - min) / cell;
            long cx = Math.Clamp((int)q.X, 0, nx - 1), cy = Math.Clamp((int)q.Y, 0, ny - 1), cz = Math.Max(0, (int)q.Z);
            var key = cx + nx * (cy + (long)ny * cz);
            cellOf[i] = key;
            if (!cellIndex.TryGetValue(key, out var c))
            {
                c = sums.Count;
                cellIndex.Add(key, c);
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            sums[c] += verts[i];
            counts[c]++;
            vertCell[i] = c;
        }

        // Clusters: a cell split by the facing of the normal (its major axis and sign) and a coarse colour.
        var clusterIndex = new Dictionary<(int Cell, int Facing, int Tone), int>();
        var outPos = new List<Vector3>();
        var outNor = new List<Vector3>();
        var outCol = new List<Vector4>();
        var outCount = new List<int>();
        var clusterOf = new int[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            var c = vertCell[i];
            var key = (c, Facing(normals[i]), colors != null ? Tone(colors[i]) : 0);
            if (!clusterIndex.TryGetValue(key, out var k))
            {
                k = outPos.Count;
                clusterIndex.Add(key, k);
                outPos.Add(sums[c] / counts[c]);
                outNor.Add(Vector3.Zero);
                outCol.Add(Vector4.Zero);
                outCount.Add(0);
            }
            outNor[k] += normals[i];
            outCount[k]++;
            if (colors != null)
            {
                var col = colors[i];
                outCol[k] += new Vector4(col.R, col.G, col.B, col.A);
            }
            clusterOf[i] = k;
        }

        var tris = new List<int>(idx.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if (vertCell[a] == vertCell[b] || vertCell[b] == vertCell[c] || vertCell[a] == vertCell[c]) continue;
            // The same triangle met again (the same cells, the same way round) is drawn once; the
            // two faces of a thin sheet go round opposite ways and both stay.
            int ca = vertCell[a], cb = vertCell[b], cc = vertCell[c];
            var rot = ca < cb ? (ca < cc ? (ca, cb, cc) : (cc, ca, cb)) : (cb < cc ? (cb, cc, ca) : (cc, ca, cb));
            if (!seen.Add(rot)) continue;
            tris.Add(clusterOf[a]); tris.Add(clusterOf[b]); tris.Add(clusterOf[c]);
        }
        if (tris.Count == 0 || tris.Count > keepAtMost * 3) return null;

        // Only the clusters the kept triangles use.
        var remap = new int[outPos.Count];
        Array.Fill(remap, -1);
        var used = 0;
        for (var i = 0; i < tris.Count; i++)
        {
            var k = tris[i];
            if (remap[k] < 0) remap[k] = used++;
            tris[i] = remap[k];
        }
        var pos = new Vector3[used];
        var nor = new Vector3[used];
        var cols = colors != null ? new EColor[used] : null;
        for (var k = 0; k < remap.Length; k++)
        {
            var r = remap[k];
            if (r < 0) continue;
            pos[r] = outPos[k];
            var n = outNor[k];
            nor[r] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            if (cols != null)
            {
                var s = outCol[k] / outCount[k];
                cols[r] = new EColor(s.X, s.Y, s.Z, s.W);
            }
        }
        return new EMesh(mesh.Name + " (grid " + grid + ")", pos, nor, tris.ToArray(), cols);
    }

    /// <summary>Which of the six axis directions a normal leans to most.</summary>
    private static int Facing(Vector3 n)
    {
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax >= ay && ax >= az) return n.X >= 0f ? 0 : 1;
        if (ay >= az) return n.Y >= 0f ? 2 : 3;
        return n.Z >= 0f ? 4 : 5;
    }

    /// <summary>A colour reduced to 3 bits a channel: shades of one colour fall together, different colours do not.</summary>
    private static int Tone(EColor c)
    {
        static int Q(float v) => Math.Clamp((int)(v * 8f), 0, 7);
        return Q(c.R) | Q(c.G) << 3 | Q(c.B) << 6 | (c.A < 0.5f ? 512 : 0);
    }
}
