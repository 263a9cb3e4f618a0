using System.Numerics;
using BunRun.Engine;
using Raylib_cs;
using EMesh = BunRun.Engine.Mesh;

namespace BunRun.App;

/// <summary>
/// Turns the models registered as UI icons into small pictures, once each: the mesh lit from above
/// left, seen from above at an angle, fitted into a square with a transparent background. Baking runs
/// before a frame draws anything else, because render targets do not nest.
/// </summary>
public sealed class IconBaker : IDisposable
{
    public const int Size = 128;
    private const float Pitch = -38f, Yaw = 24f;
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.55f));

    private readonly Dictionary<string, RenderTexture2D> _baked = new(StringComparer.Ordinal);
    private readonly List<string> _pending = new();
    private int _knownCount = -1;
    private Vector3[] _points = new Vector3[1024];
    private Raylib_cs.Color[] _colors = new Raylib_cs.Color[1024];

    public int BakedCount => _baked.Count;

    public bool TryGet(string name, out Texture2D texture)
    {
        if (_baked.TryGetValue(name, out var rt)) { texture = rt.Texture; return true; }
        texture = default;
        return false;
    }

    /// <summary>Bakes what was registered since the last call (only when the count changed, so it costs nothing per frame).</summary>
    public void Update(RenderWorld rendering, IEnumerable<string> names)
    {
        if (rendering.IconMeshCount == _knownCount) return;
        _knownCount = rendering.IconMeshCount;
        _pending.Clear();
        foreach (var name in names) if (!_baked.ContainsKey(name)) _pending.Add(name);
        foreach (var name in _pending)
            if (rendering.TryGetIconMesh(name, out var mesh)) _baked[name] = Bake(mesh);
    }

    private RenderTexture2D Bake(EMesh mesh)
    {
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        if (_points.Length < v.Length) { _points = new Vector3[v.Length]; _colors = new Raylib_cs.Color[v.Length]; }
        var view = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(v[i] - centre, view);
            _points[i] = p;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
            var n = Vector3.Transform(nrm[i], view);
            // Soft studio light: a key from above left, a lift from below, and a rim toward the edges.
            var lambert = MathF.Max(0f, Vector3.Dot(n, LightDir));
            var rim = MathF.Pow(1f - MathF.Abs(n.Z), 3f) * 0.18f;
            var k = 0.52f + 0.62f * lambert + rim;
            var c = col != null && i < col.Length ? col[i] : BunRun.Engine.Color.White;
            _colors[i] = new Raylib_cs.Color(Byte(c.R * k), Byte(c.G * k), Byte(c.B * k), (byte)255);
        }
        var half = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f / 0.88f;
        if (half < 1e-4f) half = 1f;
        var mid = (min + max) * 0.5f;

        var rt = Raylib.LoadRenderTexture(Size, Size);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(-1, 1, -1, 1, -10, 10);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var idx = mesh.Indices;
        Rlgl.Begin(DrawMode.Triangles);
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            // Depth runs away from the viewer; the projection keeps the nearer surface in front.
            Put(idx[t], mid, half);
            Put(idx[t + 1], mid, half);
            Put(idx[t + 2], mid, half);
            if (Rlgl.CheckRenderBatchLimit(3)) { Rlgl.End(); Rlgl.DrawRenderBatchActive(); Rlgl.Begin(DrawMode.Triangles); }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();
        return rt;
    }

    private void Put(int i, Vector2 mid, float half)
    {
        var p = _points[i];
        var c = _colors[i];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f((p.X - mid.X) / half, (p.Y - mid.Y) / half, -p.Z / half * 0.2f);
    }

    private static byte Byte(float x) => (byte)Math.Clamp((int)MathF.Round(x * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var rt in _baked.Values) Raylib.UnloadRenderTexture(rt);
        _baked.Clear();
    }
}
