using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// Builds meshes from primitives. Shapes are appended into one builder, each with its own transform
/// and colour, so a whole model (a bun with sesame dots, a chair) becomes a single mesh and one draw.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;

    public Mesh ToMesh(string name) => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), _c.ToArray());

    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); _i.Clear(); }

    public void AddVertex(Vector3 p, Vector3 n, Color c) { _v.Add(p); _n.Add(n); _c.Add(c); }
    public void AddTriangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

    /// <summary>Appends another mesh's triangles, moved by <paramref name="m"/> and tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 m, Color tint)
    {
        var start = _v.Count;
        for (var k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], m));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], m)));
            _c.Add(mesh.Colors != null ? mesh.Colors[k] * tint : tint);
        }
        foreach (var idx in mesh.Indices) _i.Add(start + idx);
    }

    /// <summary>Axis-aligned box centred on <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>Unit cube (−0.5..0.5) moved by <paramref name="m"/>.</summary>
    public void Box(Matrix4x4 m, Color color)
    {
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var start = _v.Count;
            var c0 = n * 0.5f;
            Vector3[] corners = [c0 - u * 0.5f - w * 0.5f, c0 + u * 0.5f - w * 0.5f, c0 + u * 0.5f + w * 0.5f, c0 - u * 0.5f + w * 0.5f];
            var wn = Vector3.Normalize(Vector3.TransformNormal(n, m));
            foreach (var p in corners) AddVertex(Vector3.Transform(p, m), wn, color);
            Quad(start, wn, m);
        }
    }

    // Keeps faces counter-clockwise when seen from outside, whatever order the corners came in.
    private void Quad(int start, Vector3 worldNormal, Matrix4x4 m)
    {
        var a = _v[start]; var b = _v[start + 1]; var c = _v[start + 2];
        var faceN = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(faceN, worldNormal) >= 0)
        {
            AddTriangle(start, start + 1, start + 2);
            AddTriangle(start, start + 2, start + 3);
        }
        else
        {
            AddTriangle(start, start + 2, start + 1);
            AddTriangle(start, start + 3, start + 2);
        }
    }

    /// <summary>UV sphere of the given radius.</summary>
    public void Sphere(Vector3 center, float radius, Color color, int slices = 16, int stacks = 10)
        => Ellipsoid(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(center), color, slices, stacks);

    /// <summary>Unit sphere moved (and squashed) by <paramref name="m"/>.</summary>
    public void Ellipsoid(Matrix4x4 m, Color color, int slices = 16, int stacks = 10)
    {
        var start = _v.Count;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (var i = 0; i <= stacks; i++)
        {
            var phi = MathF.PI * i / stacks;
            for (var j = 0; j <= slices; j++)
            {
                var th = 2 * MathF.PI * j / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(Vector3.Transform(p, m), SafeNormal(Vector3.TransformNormal(p, nm)), color);
            }
        }
        for (var i = 0; i < stacks; i++)
            for (var j = 0; j < slices; j++)
            {
                var a = start + i * (slices + 1) + j;
                var b = a + slices + 1;
                AddTriangleOutward(a, b, a + 1);
                AddTriangleOutward(a + 1, b, b + 1);
            }
    }

    /// <summary>Cylinder along Y from <paramref name="bottomY"/> to <paramref name="topY"/>, with caps.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, Color color, int slices = 20, bool caps = true)
        => Frustum(baseCenter, radius, radius, height, color, slices, caps);

    /// <summary>A cone cut off flat: radius r0 at the base, r1 at the top.</summary>
    public void Frustum(Vector3 baseCenter, float r0, float r1, float height, Color color, int slices = 20, bool caps = true)
    {
        var slope = (r0 - r1) / MathF.Max(height, 1e-5f);
        var start = _v.Count;
        for (var j = 0; j <= slices; j++)
        {
            var th = 2 * MathF.PI * j / slices;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            AddVertex(baseCenter + dir * r0, n, color);
            AddVertex(baseCenter + dir * r1 + new Vector3(0, height, 0), n, color);
        }
        for (var j = 0; j < slices; j++)
        {
            var a = start + j * 2;
            AddTriangleOutward(a, a + 1, a + 2);
            AddTriangleOutward(a + 2, a + 1, a + 3);
        }
        if (!caps) return;
        Disc(baseCenter + new Vector3(0, height, 0), r1, Vector3.UnitY, color, slices);
        Disc(baseCenter, r0, -Vector3.UnitY, color, slices);
    }

    /// <summary>A flat disc facing <paramref name="normal"/> (±Y).</summary>
    public void Disc(Vector3 center, float radius, Vector3 normal, Color color, int slices = 20)
    {
        var c = _v.Count;
        AddVertex(center, normal, color);
        for (var j = 0; j <= slices; j++)
        {
            var th = 2 * MathF.PI * j / slices;
            AddVertex(center + new Vector3(MathF.Cos(th) * radius, 0, MathF.Sin(th) * radius), normal, color);
        }
        for (var j = 0; j < slices; j++) AddTriangleOutward(c, c + 1 + j, c + 2 + j);
    }

    /// <summary>Flat quad in the XZ plane facing up.</summary>
    public void Plane(Vector3 center, Vector2 size, Color color)
    {
        var s = _v.Count;
        var hx = size.X / 2; var hz = size.Y / 2;
        AddVertex(center + new Vector3(-hx, 0, -hz), Vector3.UnitY, color);
        AddVertex(center + new Vector3(hx, 0, -hz), Vector3.UnitY, color);
        AddVertex(center + new Vector3(hx, 0, hz), Vector3.UnitY, color);
        AddVertex(center + new Vector3(-hx, 0, hz), Vector3.UnitY, color);
        AddTriangleOutward(s, s + 1, s + 2);
        AddTriangleOutward(s, s + 2, s + 3);
    }

    /// <summary>Torus around Y (onion rings, donuts, rails' end caps).</summary>
    public void Torus(Vector3 center, float majorRadius, float minorRadius, Color color, int major = 24, int minor = 10)
    {
        var start = _v.Count;
        for (var i = 0; i <= major; i++)
        {
            var a = 2 * MathF.PI * i / major;
            var ring = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (var j = 0; j <= minor; j++)
            {
                var b = 2 * MathF.PI * j / minor;
                var n = ring * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                AddVertex(center + ring * majorRadius + n * minorRadius, n, color);
            }
        }
        for (var i = 0; i < major; i++)
            for (var j = 0; j < minor; j++)
            {
                var a = start + i * (minor + 1) + j;
                var b = a + minor + 1;
                AddTriangleOutward(a, b, a + 1);
                AddTriangleOutward(a + 1, b, b + 1);
            }
    }

    /// <summary>Adds a triangle wound so its face agrees with the vertices' normals.</summary>
    public void AddTriangleOutward(int a, int b, int c)
    {
        var faceN = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        var avg = _n[a] + _n[b] + _n[c];
        if (Vector3.Dot(faceN, avg) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(n);

    // ---- shaped surfaces: grids, lathes, tubes, sheets, prisms ------------------------------------

    public int TriangleCount => _i.Count / 3;

    /// <summary>Which face of a <see cref="Sheet"/> a colour is asked for.</summary>
    public enum SheetSide { Top, Bottom, Edge }

    /// <summary>
    /// A smooth surface through a grid of (columns + 1) × (rows + 1) points. Normals are averaged from the
    /// faces around each point; a row or column that collapses to one point (a pole) shares one normal,
    /// and a surface wrapped around its columns closes its seam smoothly. Faces of no area are left out,
    /// so poles and repeated rows (a sharp crease, a colour edge) leave no slivers. Faces point along
    /// cross(next column − point, next row − point) unless <paramref name="flip"/> turns them over.
    /// </summary>
    public void Surface(int columns, int rows, Func<int, int, Vector3> position, Func<int, int, Vector3, Color> color, bool wrap = false, bool flip = false)
    {
        var w = columns + 1;
        var pts = new Vector3[w * (rows + 1)];
        for (var j = 0; j <= rows; j++)
            for (var i = 0; i < w; i++)
                pts[j * w + i] = wrap && i == columns ? pts[j * w] : position(i, j);
        Grid(pts, w, rows + 1, wrap, false, flip, (i, j) => color(i, j, pts[j * w + i]));
    }

    /// <summary>
    /// A surface of revolution about Y. Profile points are (radius, height), listed from the bottom
    /// centre round the outside to the top centre; a repeated point makes a crease or a colour edge.
    /// <paramref name="radiusScale"/> (of the angle in radians) makes the outline wavy, rough or squared.
    /// The colour is asked per slice, profile point and position. The transform must not mirror.
    /// </summary>
    public void Lathe(IReadOnlyList<Vector2> profile, int slices, Func<int, int, Vector3, Color> color, Matrix4x4? transform = null, Func<float, float>? radiusScale = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        var scale = new float[slices + 1];
        for (var i = 0; i <= slices; i++) scale[i] = radiusScale?.Invoke(2 * MathF.PI * i / slices) ?? 1f;
        Surface(slices, profile.Count - 1, (i, j) =>
        {
            var th = 2 * MathF.PI * i / slices;
            var r = profile[j].X * scale[i];
            return Vector3.Transform(new Vector3(MathF.Cos(th) * r, profile[j].Y, MathF.Sin(th) * r), m);
        }, color, wrap: true, flip: true);
    }

    /// <summary>
    /// A tube swept along a path with an elliptic cross-section: radius X across the path's normal
    /// (which starts as <paramref name="up"/>, made square to the path, and is carried along without
    /// twisting), radius Y across the side direction. Open ends are capped flat unless their radius is
    /// already zero; a closed path makes a ring. The colour is asked per side, path point and position.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> path, Func<int, Vector2> radius, int sides, Func<int, int, Vector3, Color> color, bool closed = false, Vector3? up = null)
    {
        var n = path.Count;
        if (n < 2) return;
        // Tangents look past repeated points, so a repeated point (a crisp colour band) keeps one ring.
        var tangents = new Vector3[n];
        for (var j = 0; j < n; j++)
        {
            int Step(int from, int dir)
            {
                var k = from;
                for (var guard = 0; guard < n; guard++)
                {
                    var next = k + dir;
                    if (closed) next = (next + n) % n;
                    else if (next < 0 || next >= n) return k;
                    k = next;
                    if (Vector3.DistanceSquared(path[k], path[from]) > 1e-12f) return k;
                }
                return k;
            }
            tangents[j] = SafeNormal(path[Step(j, 1)] - path[Step(j, -1)]);
        }
        var hint = up ?? (MathF.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var normals = new Vector3[n];
        var last = hint;
        for (var j = 0; j < n; j++)
        {
            var t = tangents[j];
            var nj = last - t * Vector3.Dot(last, t);
            if (nj.LengthSquared() < 1e-10f) nj = Vector3.Cross(t, MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            normals[j] = last = Vector3.Normalize(nj);
        }

        // Rows: an optional pole and a repeated ring at each open end, for flat caps with a crisp edge.
        var rows = new List<(int Path, float Scale)>();
        var capStart = !closed && radius(0).LengthSquared() > 1e-12f;
        var capEnd = !closed && radius(n - 1).LengthSquared() > 1e-12f;
        if (capStart) { rows.Add((0, 0f)); rows.Add((0, 1f)); }
        for (var j = 0; j < n; j++) rows.Add((j, 1f));
        if (closed) rows.Add((0, 1f));
        if (capEnd) { rows.Add((n - 1, 1f)); rows.Add((n - 1, 0f)); }

        var w = sides + 1;
        var pts = new Vector3[w * rows.Count];
        for (var r = 0; r < rows.Count; r++)
        {
            var (j, s) = rows[r];
            var rad = radius(j) * s;
            var b = Vector3.Cross(tangents[j], normals[j]);
            for (var i = 0; i < sides; i++)
            {
                var phi = 2 * MathF.PI * i / sides;
                pts[r * w + i] = path[j] + normals[j] * (MathF.Cos(phi) * rad.X) + b * (MathF.Sin(phi) * rad.Y);
            }
            pts[r * w + sides] = pts[r * w];
        }
        Grid(pts, w, rows.Count, true, closed, false, (i, r) => color(i, rows[r].Path, pts[r * w + i]));
    }

    /// <summary>
    /// A thin sheet around a grid surface (a cheese slice, a leaf, a flag): top and bottom faces lie half
    /// the thickness either side of the grid, and a band closes every open border. The top is the side
    /// that faces <paramref name="up"/> (Y unless told). A border collapsed to a point needs no band.
    /// </summary>
    public void Sheet(int columns, int rows, Func<int, int, Vector3> position, float thickness, Func<int, int, Vector3, SheetSide, Color> color, bool wrap = false, Vector3? up = null)
    {
        var w = columns + 1; var h = rows + 1;
        var mid = new Vector3[w * h];
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
                mid[j * w + i] = wrap && i == columns ? mid[j * w] : position(i, j);
        var nm = GridNormals(mid, w, h, wrap, false, false);
        var sum = Vector3.Zero;
        foreach (var v in nm) sum += v;
        var topFlip = Vector3.Dot(sum, up ?? Vector3.UnitY) < 0;
        var top = new Vector3[mid.Length];
        var bottom = new Vector3[mid.Length];
        for (var k = 0; k < mid.Length; k++)
        {
            var off = nm[k] * (topFlip ? -thickness / 2 : thickness / 2);
            top[k] = mid[k] + off;
            bottom[k] = mid[k] - off;
        }
        Grid(top, w, h, wrap, false, topFlip, (i, j) => color(i, j, top[j * w + i], SheetSide.Top));
        Grid(bottom, w, h, wrap, false, !topFlip, (i, j) => color(i, j, bottom[j * w + i], SheetSide.Bottom));

        void Band(int count, Func<int, int> index, int inward, bool wrapBand)
        {
            var first = mid[index(0)];
            var collapsed = true;
            for (var k = 1; k < count && collapsed; k++) collapsed = Vector3.DistanceSquared(mid[index(k)], first) < 1e-12f;
            if (collapsed) return;
            var pts = new Vector3[count * 2];
            for (var k = 0; k < count; k++) { pts[k] = top[index(k)]; pts[count + k] = bottom[index(k)]; }
            // Pick the winding whose faces look away from the sheet's inside.
            var outward = Vector3.Zero; var face = Vector3.Zero;
            for (var k = 0; k < count - 1; k++)
            {
                face += Vector3.Cross(pts[k + 1] - pts[k], pts[count + k + 1] - pts[k]);
                outward += mid[index(k)] - mid[index(k) + inward];
            }
            var flipBand = Vector3.Dot(face, outward) < 0;
            Grid(pts, count, 2, wrapBand, false, flipBand, (k, r) =>
            {
                var g = index(k);
                return color(g % w, g / w, pts[r * count + k], SheetSide.Edge);
            });
        }

        Band(w, k => k, w, wrap);
        Band(w, k => (h - 1) * w + k, -w, wrap);
        if (!wrap)
        {
            Band(h, k => k * w, 1, false);
            Band(h, k => k * w + w - 1, -1, false);
        }
    }

    /// <summary>
    /// A convex outline (in X, Z) raised into a slab from y = 0 to <paramref name="height"/>, then moved by
    /// <paramref name="transform"/>. The top can carry a rim band of its own colour, inset by a fraction.
    /// </summary>
    public void Prism(IReadOnlyList<Vector2> outline, float height, Matrix4x4 transform, Color top, Color side, Color? rim = null, float rimInset = 0.2f)
    {
        var n = outline.Count;
        if (n < 3) return;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        Matrix4x4.Invert(transform, out var inv);
        var nmx = Matrix4x4.Transpose(inv);
        Vector3 P(Vector2 q, float y) => Vector3.Transform(new Vector3(q.X, y, q.Y), transform);
        Vector3 N(Vector3 v) => SafeNormal(Vector3.TransformNormal(v, nmx));

        void Cap(float y, Vector3 normal, Color inner, Color outer, float inset)
        {
            var wn = N(normal);
            var c = _v.Count;
            AddVertex(P(centre, y), wn, inner);
            var rimmed = inset > 0f;
            for (var k = 0; k < n; k++) AddVertex(P(outline[k], y), wn, outer);
            if (rimmed)
                for (var k = 0; k < n; k++) AddVertex(P(Vector2.Lerp(outline[k], centre, inset), y), wn, outer);
            if (rimmed)
                for (var k = 0; k < n; k++) AddVertex(P(Vector2.Lerp(outline[k], centre, inset), y), wn, inner);
            var ring = rimmed ? c + 1 + 2 * n : c + 1;
            for (var k = 0; k < n; k++) AddTriangleOutward(c, ring + k, ring + (k + 1) % n);
            if (!rimmed) return;
            for (var k = 0; k < n; k++)
            {
                int a = c + 1 + k, b = c + 1 + (k + 1) % n, ia = c + 1 + n + k, ib = c + 1 + n + (k + 1) % n;
                AddTriangleOutward(a, b, ib);
                AddTriangleOutward(a, ib, ia);
            }
        }

        Cap(height, Vector3.UnitY, top, rim ?? top, rim.HasValue ? rimInset : 0f);
        Cap(0f, -Vector3.UnitY, side, side, 0f);
        for (var k = 0; k < n; k++)
        {
            var a = outline[k]; var b = outline[(k + 1) % n];
            var e = b - a;
            var outN = new Vector3(e.Y, 0, -e.X);
            var mp = (a + b) / 2 - centre;
            if (outN.X * mp.X + outN.Z * mp.Y < 0) outN = -outN;
            var wn = N(outN);
            var s = _v.Count;
            AddVertex(P(a, 0), wn, side); AddVertex(P(b, 0), wn, side);
            AddVertex(P(b, height), wn, side); AddVertex(P(a, height), wn, side);
            AddTriangleOutward(s, s + 1, s + 2);
            AddTriangleOutward(s, s + 2, s + 3);
        }
    }

    /// <summary>
    /// Moves every vertex from <paramref name="fromVertex"/> on through <paramref name="f"/> (a bend, a
    /// sag, a squash), turning the normals with the local stretch so the lighting follows. f must not mirror.
    /// </summary>
    public void Warp(Func<Vector3, Vector3> f, int fromVertex = 0)
    {
        const float h = 1e-3f;
        for (var k = fromVertex; k < _v.Count; k++)
        {
            var p = _v[k];
            var dx = (f(p + new Vector3(h, 0, 0)) - f(p - new Vector3(h, 0, 0))) / (2 * h);
            var dy = (f(p + new Vector3(0, h, 0)) - f(p - new Vector3(0, h, 0))) / (2 * h);
            var dz = (f(p + new Vector3(0, 0, h)) - f(p - new Vector3(0, 0, h))) / (2 * h);
            var j = new Matrix4x4(dx.X, dx.Y, dx.Z, 0, dy.X, dy.Y, dy.Z, 0, dz.X, dz.Y, dz.Z, 0, 0, 0, 0, 1);
            var n = _n[k];
            if (Matrix4x4.Invert(j, out var inv)) n = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
            _v[k] = f(p);
            _n[k] = SafeNormal(n);
        }
    }

    /// <summary>Repaints every vertex from <paramref name="fromVertex"/> on: f gets position, normal and colour.</summary>
    public void Recolor(Func<Vector3, Vector3, Color, Color> f, int fromVertex = 0)
    {
        for (var k = fromVertex; k < _v.Count; k++) _c[k] = f(_v[k], _n[k], _c[k]);
    }

    /// <summary>
    /// The nearest point where a ray meets the triangles built so far (from <paramref name="fromTriangle"/>
    /// on), with the vertex normal interpolated there. For placing seeds, spots and features on a surface.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out Vector3 point, out Vector3 normal, int fromTriangle = 0)
    {
        var best = float.MaxValue;
        point = default; normal = Vector3.UnitY;
        var d = SafeNormal(direction);
        for (var t = fromTriangle * 3; t + 2 < _i.Count; t += 3)
        {
            int ia = _i[t], ib = _i[t + 1], ic = _i[t + 2];
            var a = _v[ia];
            var e1 = _v[ib] - a; var e2 = _v[ic] - a;
            var pv = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-12f) continue;
            var tv = origin - a;
            var u = Vector3.Dot(tv, pv) / det;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            var v = Vector3.Dot(d, qv) / det;
            if (v < 0 || u + v > 1) continue;
            var dist = Vector3.Dot(e2, qv) / det;
            if (dist <= 0 || dist >= best) continue;
            best = dist;
            point = origin + d * dist;
            normal = SafeNormal(_n[ia] * (1 - u - v) + _n[ib] * u + _n[ic] * v);
        }
        return best < float.MaxValue;
    }

    // One grid of points as vertices and faces; see Surface. Wrapped rows close the grid's last row onto its first.
    private void Grid(Vector3[] pts, int w, int h, bool wrapColumns, bool wrapRows, bool flip, Func<int, int, Color> color)
    {
        var nrm = GridNormals(pts, w, h, wrapColumns, wrapRows, flip);
        var start = _v.Count;
        for (var k = 0; k < pts.Length; k++) AddVertex(pts[k], nrm[k], color(k % w, k / w));
        for (var j = 0; j < h - 1; j++)
            for (var i = 0; i < w - 1; i++)
            {
                var a = start + j * w + i; var b = a + 1; var c = b + w; var d = a + w;
                if (SplitAlongAC(pts, a - start, b - start, c - start, d - start))
                {
                    Face(a, b, c, flip);
                    Face(a, c, d, flip);
                }
                else
                {
                    Face(a, b, d, flip);
                    Face(b, c, d, flip);
                }
            }
    }

    // A sheared quad is cut along its shorter diagonal, so neither half folds over.
    private static bool SplitAlongAC(Vector3[] pts, int a, int b, int c, int d)
        => Vector3.DistanceSquared(pts[a], pts[c]) <= Vector3.DistanceSquared(pts[b], pts[d]) + 1e-9f;

    private void Face(int a, int b, int c, bool flip)
    {
        if (Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]).LengthSquared() < 1e-14f) return;
        if (flip) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    private static Vector3[] GridNormals(Vector3[] pts, int w, int h, bool wrapColumns, bool wrapRows, bool flip)
    {
        var n = new Vector3[pts.Length];
        for (var j = 0; j < h - 1; j++)
            for (var i = 0; i < w - 1; i++)
            {
                int a = j * w + i, b = a + 1, c = b + w, d = a + w;
                if (SplitAlongAC(pts, a, b, c, d))
                {
                    var f1 = Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]);
                    var f2 = Vector3.Cross(pts[c] - pts[a], pts[d] - pts[a]);
                    n[a] += f1 + f2; n[b] += f1; n[c] += f1 + f2; n[d] += f2;
                }
                else
                {
                    var f1 = Vector3.Cross(pts[b] - pts[a], pts[d] - pts[a]);
                    var f2 = Vector3.Cross(pts[c] - pts[b], pts[d] - pts[b]);
                    n[a] += f1; n[b] += f1 + f2; n[c] += f2; n[d] += f1 + f2;
                }
            }
        if (wrapColumns)
            for (var j = 0; j < h; j++) n[j * w] = n[j * w + w - 1] = n[j * w] + n[j * w + w - 1];
        if (wrapRows)
            for (var i = 0; i < w; i++) n[i] = n[(h - 1) * w + i] = n[i] + n[(h - 1) * w + i];
        // Poles: every copy of a collapsed row or column takes the normal of the whole fan.
        for (var j = 0; j < h; j++)
        {
            var collapsed = true; var s = Vector3.Zero;
            for (var i = 0; i < w; i++) { collapsed &= Vector3.DistanceSquared(pts[j * w + i], pts[j * w]) < 1e-12f; s += n[j * w + i]; }
            if (collapsed) for (var i = 0; i < w; i++) n[j * w + i] = s;
        }
        for (var i = 0; i < w; i++)
        {
            var collapsed = true; var s = Vector3.Zero;
            for (var j = 0; j < h; j++) { collapsed &= Vector3.DistanceSquared(pts[j * w + i], pts[i]) < 1e-12f; s += n[j * w + i]; }
            if (collapsed) for (var j = 0; j < h; j++) n[j * w + i] = s;
        }
        for (var k = 0; k < n.Length; k++) n[k] = SafeNormal(flip ? -n[k] : n[k]);
        return n;
    }
}

/// <summary>Shared primitive meshes (unit sized), made once per run.</summary>
public static class Primitives
{
    private static Mesh? s_cube, s_sphere, s_cylinder, s_plane, s_quad;

    public static Mesh Cube => s_cube ??= Make("Cube", b => b.Box(Vector3.Zero, Vector3.One, Color.White));
    public static Mesh Sphere => s_sphere ??= Make("Sphere", b => b.Sphere(Vector3.Zero, 0.5f, Color.White, 24, 16));
    /// <summary>Radius 0.5, height 1, base at y = 0.</summary>
    public static Mesh Cylinder => s_cylinder ??= Make("Cylinder", b => b.Cylinder(Vector3.Zero, 0.5f, 1f, Color.White, 24));
    /// <summary>1 × 1 in XZ, facing up.</summary>
    public static Mesh Plane => s_plane ??= Make("Plane", b => b.Plane(Vector3.Zero, Vector2.One, Color.White));
    public static Mesh Quad => s_quad ??= Plane;

    private static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name);
    }
}
