using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Leaves out of the shop's meshes the triangles no one can ever see, so the rasteriser never has to
/// transform and set them up:
/// <list type="bullet">
/// <item>triangles inside a closed convex part drawn opaque (a leg's end in the seat, the sunk half of a
/// button, the base of a cup standing on the counter), whatever the view;</item>
/// <item>for the fixed room, triangles that turn their back to every place the camera can reach
/// (<see cref="ReachCorners"/>), and things outside that the walls hide from all of them.</item>
/// </list>
/// Only triangles go: every vertex that sets the bounds stays, and positions, normals and colours are
/// kept as built. A triangle is left out only when that is certain; near cases stay.
/// </summary>
internal static class ShopCull
{
    /// <summary>
    /// The camera's lowest and highest reach. It pans inside its borders on x and z along its own tilted
    /// plane, 7.2 to 13.5 up between the borders from its home 11.2 up, and a glide to a piece keeps its
    /// height; the reach leaves wide margins either side, down to just over the walls' tops.
    /// </summary>
    public const float REACH_LOW = ShopArt.WALL_HEIGHT + 0.1f, REACH_HIGH = 20f;

    /// <summary>
    /// Walls that hide what lies outside them: the outer face of each (the axis it is square to, where
    /// it lies on it, and its extent on the other two axes in x, y, z order with that axis left out).
    /// </summary>
    private static readonly (int Axis, float At, Vector2 U, Vector2 V)[] s_walls =
    {
        (2, ShopArt.ROOM_HALF_DEPTH + ShopArt.WALL_THICKNESS, new(-ShopArt.ROOM_HALF_WIDTH - ShopArt.WALL_THICKNESS, ShopArt.ROOM_HALF_WIDTH + ShopArt.WALL_THICKNESS), new(0f, ShopArt.WALL_HEIGHT)),
        (0, -ShopArt.ROOM_HALF_WIDTH - ShopArt.WALL_THICKNESS, new(0f, ShopArt.WALL_HEIGHT), new(-ShopArt.ROOM_HALF_DEPTH, ShopArt.ROOM_HALF_DEPTH)),
        (0, ShopArt.ROOM_HALF_WIDTH + ShopArt.WALL_THICKNESS, new(0f, ShopArt.WALL_HEIGHT), new(-ShopArt.ROOM_HALF_DEPTH, ShopArt.ROOM_HALF_DEPTH)),
    };

    private static Vector3[]? s_corners;

    /// <summary>
    /// The corners of the box the camera stays in: its borders on x and z, <see cref="REACH_LOW"/> to
    /// <see cref="REACH_HIGH"/> up. Whether a flat face is turned toward a point is linear in the point,
    /// so a face turned away from all eight corners is turned away from everywhere inside.
    /// </summary>
    public static Vector3[] ReachCorners()
    {
        if (s_corners != null) return s_corners;
        var info = ShopArt.Layout();
        var c = new Vector3[8];
        for (var k = 0; k < 8; k++)
            c[k] = new Vector3((k & 1) == 0 ? info.CameraMin.X : info.CameraMax.X, (k & 2) == 0 ? REACH_LOW : REACH_HIGH, (k & 4) == 0 ? info.CameraMin.Y : info.CameraMax.Y);
        return s_corners = c;
    }

    /// <summary>What may be left out of a mesh.</summary>
    public sealed class Rules
    {
        /// <summary>Drawn opaque: its closed convex parts hide what lies inside them.</summary>
        public bool Opaque = true;
        /// <summary>Where copies of it stand in the room (null: anywhere, so nothing is left out for the view).</summary>
        public Matrix4x4[]? Placements;
        /// <summary>Outside the room: what the walls hide from the whole reach goes too.</summary>
        public bool BehindWalls;
        /// <summary>Other opaque meshes fixed to this one (mesh and its placement in this one's space) whose closed convex parts hide triangles of this one.</summary>
        public (Mesh Mesh, Matrix4x4 Place)[]? Neighbours;
    }

    /// <summary>
    /// <paramref name="mesh"/> without its triangles that can never be seen under <paramref name="rules"/>,
    /// as a new mesh of the same name (or the mesh itself when nothing goes).
    /// </summary>
    public static Mesh Seen(Mesh mesh, Rules rules)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var tris = idx.Length / 3;
        var keep = new bool[tris];
        var weld = Weld(v);
        for (var t = 0; t < tris; t++)
            keep[t] = weld[idx[3 * t]] != weld[idx[3 * t + 1]] && weld[idx[3 * t + 1]] != weld[idx[3 * t + 2]] && weld[idx[3 * t]] != weld[idx[3 * t + 2]];

        if (rules.Opaque)
        {
            var own = Solids(v, idx, weld, Matrix4x4.Identity);
            HideInside(v, idx, keep, own.Solids, own.PartOf);
            if (rules.Neighbours != null)
                foreach (var (other, place) in rules.Neighbours)
                {
                    var theirs = Solids(other.Vertices, other.Indices, Weld(other.Vertices), place);
                    HideInside(v, idx, keep, theirs.Solids, null);
                }
        }
        if (rules.Placements is { Length: > 0 } places)
        {
            var corners = ReachCorners();
            for (var t = 0; t < tris; t++)
            {
                if (!keep[t]) continue;
                var seen = false;
                foreach (var place in places)
                {
                    var a = Vector3.Transform(v[idx[3 * t]], place);
                    var b = Vector3.Transform(v[idx[3 * t + 1]], place);
                    var c = Vector3.Transform(v[idx[3 * t + 2]], place);
                    if (!FacesTheReach(a, b, c, corners)) continue;
                    if (rules.BehindWalls && BehindAWall(a, b, c, corners)) continue;
                    seen = true;
                    break;
                }
                keep[t] = seen;
            }
        }

        var kept = 0;
        for (var t = 0; t < tris; t++) if (keep[t]) kept++;
        if (kept == tris) return mesh;
        return Rebuild(mesh, keep, kept);
    }

    /// <summary>Whether a triangle's front is turned toward some corner of the reach (and so toward some place in it).</summary>
    public static bool FacesTheReach(Vector3 a, Vector3 b, Vector3 c, Vector3[] corners)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len <= 0f) return false;
        n /= len;
        foreach (var k in corners)
            if (Vector3.Dot(n, k - a) > -1e-5f) return true;
        return false;
    }

    /// <summary>
    /// Whether one wall stands between every corner of the reach and every corner of the triangle. The
    /// point where the line from a camera place to a point of the triangle crosses the wall's plane
    /// moves projectively with either end, so over the box of places and the triangle it stays inside
    /// the figure spanned by the crossings of the corners: all of those inside the wall is enough.
    /// </summary>
    public static bool BehindAWall(Vector3 a, Vector3 b, Vector3 c, Vector3[] corners)
    {
        Span<Vector3> pts = [a, b, c];
        foreach (var (axis, at, u, w) in s_walls)
        {
            var hidden = true;
            foreach (var k in corners)
            {
                foreach (var p in pts)
                {
                    var kp = Get(k, axis);
                    var pp = Get(p, axis);
                    // The camera and the point on opposite sides of the wall's plane, the point beyond it.
                    if ((kp - at) * (pp - at) >= 0f || MathF.Abs(pp - kp) < 1e-6f) { hidden = false; break; }
                    var s = (at - kp) / (pp - kp);
                    var x = k + (p - k) * s;
                    var (cu, cw) = Other(x, axis);
                    if (cu <= u.X || cu >= u.Y || cw <= w.X || cw >= w.Y) { hidden = false; break; }
                }
                if (!hidden) break;
            }
            if (hidden) return true;
        }
        return false;
    }

    private static float Get(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    private static (float, float) Other(Vector3 p, int axis) => axis == 0 ? (p.Y, p.Z) : axis == 1 ? (p.X, p.Z) : (p.X, p.Y);

    // ---- closed convex parts ----------------------------------------------------------------------------

    /// <summary>A closed convex part: its face planes (unit normals out, offsets) and its box.</summary>
    private sealed class Solid
    {
        public required double[] Planes; // nx, ny, nz, d per plane
        public required Vector3 Min, Max;
        public required double Eps;
        public int Part;
    }

    /// <summary>
    /// Vertices that lie on one point (within a hundred-thousandth of a unit) get one number, so the
    /// separate corners of a box's faces or a sphere's pole join up.
    /// </summary>
    private static int[] Weld(Vector3[] v)
    {
        const float cell = 1e-4f, near = 1e-5f;
        var parent = new int[v.Length];
        for (var i = 0; i < v.Length; i++) parent[i] = i;
        int Find(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        // Each vertex goes in its grid cell; a point that close to a cell's side also looks across it.
        static (int Lo, int Hi) Span(float x)
        {
            var f = x / cell - MathF.Floor(x / cell);
            return (f < near / cell ? -1 : 0, f > 1f - near / cell ? 1 : 0);
        }
        var grid = new Dictionary<(int, int, int), List<int>>();
        for (var i = 0; i < v.Length; i++)
        {
            var q = ((int)MathF.Floor(v[i].X / cell), (int)MathF.Floor(v[i].Y / cell), (int)MathF.Floor(v[i].Z / cell));
            var (x0, x1) = Span(v[i].X);
            var (y0, y1) = Span(v[i].Y);
            var (z0, z1) = Span(v[i].Z);
            for (var dx = x0; dx <= x1; dx++)
                for (var dy = y0; dy <= y1; dy++)
                    for (var dz = z0; dz <= z1; dz++)
                        if (grid.TryGetValue((q.Item1 + dx, q.Item2 + dy, q.Item3 + dz), out var list))
                            foreach (var j in list)
                                if (Vector3.DistanceSquared(v[i], v[j]) <= near * near)
                                {
                                    var ri = Find(i);
                                    var rj = Find(j);
                                    if (ri != rj) parent[ri] = rj;
                                }
            if (!grid.TryGetValue(q, out var own)) grid[q] = own = new List<int>(2);
            own.Add(i);
        }
        for (var i = 0; i < v.Length; i++) parent[i] = Find(i);
        return parent;
    }

    /// <summary>
    /// The mesh's parts (triangles joined by shared corners) that are closed, each edge met once each
    /// way, and convex, every corner on the inner side of every face, placed by <paramref name="place"/>;
    /// and which part each triangle belongs to.
    /// </summary>
    private static (List<Solid> Solids, int[] PartOf) Solids(Vector3[] v, int[] idx, int[] weld, Matrix4x4 place)
    {
        var tris = idx.Length / 3;
        // Parts join along shared edges: two parts that only touch at a point (a lid's centre on a jar's) stay apart.
        var parent = new int[tris];
        for (var t = 0; t < tris; t++) parent[t] = t;
        int Find(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        bool Sliver(int t) => weld[idx[3 * t]] == weld[idx[3 * t + 1]] || weld[idx[3 * t + 1]] == weld[idx[3 * t + 2]] || weld[idx[3 * t]] == weld[idx[3 * t + 2]];
        var byEdge = new Dictionary<(int, int), int>();
        for (var t = 0; t < tris; t++)
        {
            if (Sliver(t)) continue;
            for (var k = 0; k < 3; k++)
            {
                var a = weld[idx[3 * t + k]];
                var b = weld[idx[3 * t + (k + 1) % 3]];
                var e = a < b ? (a, b) : (b, a);
                if (byEdge.TryGetValue(e, out var other))
                {
                    var ra = Find(t);
                    var rb = Find(other);
                    if (ra != rb) parent[ra] = rb;
                }
                else byEdge[e] = t;
            }
        }
        var partOf = new int[tris];
        var byRoot = new Dictionary<int, List<int>>();
        for (var t = 0; t < tris; t++)
        {
            if (Sliver(t)) { partOf[t] = -1; continue; }
            var r = Find(t);
            partOf[t] = r;
            if (!byRoot.TryGetValue(r, out var list)) byRoot[r] = list = new List<int>();
            list.Add(t);
        }

        var solids = new List<Solid>();
        var p = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++) p[i] = Vector3.Transform(v[i], place);
        var edges = new Dictionary<(int, int), int>();
        var corners = new List<int>();
        var mark = new int[v.Length];
        Array.Fill(mark, -1);
        foreach (var (root, list) in byRoot)
        {
            if (list.Count < 4) continue;
            // Closed: every edge is met once in each direction.
            edges.Clear();
            var open = false;
            foreach (var t in list)
                for (var k = 0; k < 3 && !open; k++)
                {
                    var e = (weld[idx[3 * t + k]], weld[idx[3 * t + (k + 1) % 3]]);
                    edges.TryGetValue(e, out var n);
                    if (n > 0) open = true;
                    edges[e] = n + 1;
                }
            if (open) continue;
            foreach (var e in edges.Keys)
                if (!edges.ContainsKey((e.Item2, e.Item1))) { open = true; break; }
            if (open) continue;

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            corners.Clear();
            foreach (var t in list)
                for (var k = 0; k < 3; k++)
                {
                    var w = weld[idx[3 * t + k]];
                    if (mark[w] != root) { mark[w] = root; corners.Add(w); }
                    min = Vector3.Min(min, p[w]);
                    max = Vector3.Max(max, p[w]);
                }
            var eps = 2e-5 + 1e-5 * (max - min).Length();
            var planes = new List<double>();
            var convex = true;
            foreach (var t in list)
            {
                var a = p[weld[idx[3 * t]]];
                var b = p[weld[idx[3 * t + 1]]];
                var c = p[weld[idx[3 * t + 2]]];
                double ux = (double)b.X - a.X, uy = (double)b.Y - a.Y, uz = (double)b.Z - a.Z;
                double wx = (double)c.X - a.X, wy = (double)c.Y - a.Y, wz = (double)c.Z - a.Z;
                double nx = uy * wz - uz * wy, ny = uz * wx - ux * wz, nz = ux * wy - uy * wx;
                var len = Math.Sqrt(nx * nx + ny * ny + nz * nz);
                if (len < 1e-14) continue;
                nx /= len; ny /= len; nz /= len;
                var d = nx * a.X + ny * a.Y + nz * a.Z;
                // The two halves of a flat quad share their plane: it is tested once.
                var last = planes.Count - 4;
                if (last >= 0 && Math.Abs(planes[last] - nx) < 1e-9 && Math.Abs(planes[last + 1] - ny) < 1e-9 && Math.Abs(planes[last + 2] - nz) < 1e-9 && Math.Abs(planes[last + 3] - d) < 1e-9)
                    continue;
                foreach (var q in corners)
                    if (nx * p[q].X + ny * p[q].Y + nz * p[q].Z - d > eps) { convex = false; break; }
                if (!convex) break;
                planes.Add(nx); planes.Add(ny); planes.Add(nz); planes.Add(d);
            }
            if (!convex || planes.Count == 0) continue;
            solids.Add(new Solid { Planes = planes.ToArray(), Min = min, Max = max, Eps = eps, Part = root });
        }
        return (solids, partOf);
    }

    /// <summary>
    /// Clears <paramref name="keep"/> for triangles inside one of <paramref name="solids"/> (of another
    /// part than their own): within it with the middle strictly inside, or lying on one of its faces and
    /// turned into it (a cup's base on the counter).
    /// </summary>
    private static void HideInside(Vector3[] v, int[] idx, bool[] keep, List<Solid> solids, int[]? partOf)
    {
        if (solids.Count == 0) return;
        var tris = idx.Length / 3;
        for (var t = 0; t < tris; t++)
        {
            if (!keep[t]) continue;
            var a = v[idx[3 * t]];
            var b = v[idx[3 * t + 1]];
            var c = v[idx[3 * t + 2]];
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            foreach (var s in solids)
            {
                if (partOf != null && partOf[t] == s.Part) continue;
                var e = (float)s.Eps;
                if (lo.X < s.Min.X - e || lo.Y < s.Min.Y - e || lo.Z < s.Min.Z - e || hi.X > s.Max.X + e || hi.Y > s.Max.Y + e || hi.Z > s.Max.Z + e) continue;
                if (Inside(s, a, b, c)) { keep[t] = false; break; }
            }
        }
    }

    private static bool Inside(Solid s, Vector3 a, Vector3 b, Vector3 c)
    {
        var m = (a + b + c) / 3f;
        var pl = s.Planes;
        var strictly = true;
        var onFace = -1;
        for (var k = 0; k < pl.Length; k += 4)
        {
            double nx = pl[k], ny = pl[k + 1], nz = pl[k + 2], d = pl[k + 3];
            var da = nx * a.X + ny * a.Y + nz * a.Z - d;
            var db = nx * b.X + ny * b.Y + nz * b.Z - d;
            var dc = nx * c.X + ny * c.Y + nz * c.Z - d;
            if (da > s.Eps || db > s.Eps || dc > s.Eps) return false;
            if (nx * m.X + ny * m.Y + nz * m.Z - d >= -s.Eps)
            {
                strictly = false;
                if (da >= -s.Eps && db >= -s.Eps && dc >= -s.Eps) onFace = k;
            }
        }
        if (strictly) return true;
        if (onFace < 0) return false;
        // On a face of the solid: hidden only when turned into it (a face turned out is the solid's own skin).
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        return len > 0f && (n.X * pl[onFace] + n.Y * pl[onFace + 1] + n.Z * pl[onFace + 2]) / len < -0.99;
    }

    // ---- the result ------------------------------------------------------------------------------------

    private static Mesh Rebuild(Mesh mesh, bool[] keep, int kept)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var used = new bool[v.Length];
        for (var t = 0; t < keep.Length; t++)
            if (keep[t]) { used[idx[3 * t]] = true; used[idx[3 * t + 1]] = true; used[idx[3 * t + 2]] = true; }
        // The corners that set the bounds stay, so the mesh keeps its size for culling and placement.
        for (var axis = 0; axis < 3; axis++)
        {
            int lo = 0, hi = 0;
            for (var i = 1; i < v.Length; i++)
            {
                if (Get(v[i], axis) < Get(v[lo], axis)) lo = i;
                if (Get(v[i], axis) > Get(v[hi], axis)) hi = i;
            }
            if (v.Length > 0) { used[lo] = true; used[hi] = true; }
        }
        var remap = new int[v.Length];
        var count = 0;
        for (var i = 0; i < v.Length; i++) remap[i] = used[i] ? count++ : -1;
        var pos = new Vector3[count];
        var nor = new Vector3[count];
        var col = mesh.Colors != null ? new Color[count] : null;
        for (var i = 0; i < v.Length; i++)
        {
            if (!used[i]) continue;
            pos[remap[i]] = v[i];
            nor[remap[i]] = mesh.Normals[i];
            if (col != null) col[remap[i]] = mesh.Colors![i];
        }
        var outIdx = new int[kept * 3];
        var o = 0;
        for (var t = 0; t < keep.Length; t++)
        {
            if (!keep[t]) continue;
            outIdx[o++] = remap[idx[3 * t]];
            outIdx[o++] = remap[idx[3 * t + 1]];
            outIdx[o++] = remap[idx[3 * t + 2]];
        }
        return new Mesh(mesh.Name, pos, nor, outIdx, col);
    }
}
