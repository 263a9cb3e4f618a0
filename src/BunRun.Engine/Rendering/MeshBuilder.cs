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
