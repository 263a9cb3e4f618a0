using System.Numerics;
using BunRun.Engine;
using Raylib_cs;
using EMaterial = BunRun.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace BunRun.App;

/// <summary>
/// Draws the world's renderers from its main camera into a viewport of the current target.
/// The engine's world is left-handed (Y up, +Z forward); OpenGL's is right-handed, so every position
/// and direction crosses over with Z mirrored: model matrices get a Z flip (and meshes are uploaded
/// with reversed winding, see <see cref="MeshCache"/>), the camera and the light are mirrored the same way.
/// Opaque surfaces go first, then transparent ones from far to near without depth writes.
/// </summary>
public sealed class Renderer3D : IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.4f, -0.85f, 0.35f));

    private readonly World _world;
    private readonly MeshCache _meshes = new();
    private readonly SurfaceShader _shader;
    private RMaterial _material;
    private float[] _sortKeys = new float[64];
    private int[] _sortSlots = new int[64];
    private int _frame;

    public Renderer3D(World world)
    {
        _world = world;
        _shader = new SurfaceShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        if (!_shader.IsCustom) world.Log.Info("Renderer: the surface shader did not compile; drawing unlit.");
    }

    public MeshCache Meshes => _meshes;
    public bool HasLitShader => _shader.IsCustom;
    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Mirrors a point or direction between the engine's space and the renderer's.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The engine-space model matrix of a renderer (mesh offset, then its transform).</summary>
    public static Matrix4x4 ModelMatrix(MeshRenderer r) => r.MeshOffset * r.Transform.LocalToWorld;

    /// <summary>
    /// Draws the scene. The viewport is in pixels of the current target (origin top left), whose height
    /// is <paramref name="targetHeight"/>. Leaves the 2D state as it found it.
    /// </summary>
    public unsafe void Draw(Camera camera, int x, int y, int width, int height, int targetWidth, int targetHeight)
    {
        _frame++;
        var rw = _world.Rendering;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, targetHeight - y - height, width, height);

        var aspect = width / (float)Math.Max(1, height);
        var near = Math.Max(0.01f, camera.NearClip);
        var far = Math.Max(near + 0.01f, camera.FarClip);
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanX = tanY * aspect;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-near * tanX, near * tanX, -near * tanY, near * tanY, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        var ct = camera.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        var eye = ToGl(camPos);
        var view = Matrix4x4.CreateLookAt(eye, eye + ToGl(ct.Forward), ToGl(ct.Up));
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        var sun = rw.Sun;
        var sunDir = sun != null && sun.IsActiveAndEnabled ? sun.Transform.Forward : DefaultSunDirection;
        var sunColor = sun != null && sun.IsActiveAndEnabled ? Palette.Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        var ambient = Palette.Rgb(rw.AmbientColor);
        var ground = Vector3.Lerp(ambient, new Vector3(0.45f, 0.38f, 0.30f), 0.6f);
        _shader.SetFrame(ToGl(sunDir), sunColor, ambient, Palette.Rgb(rw.SkyTop), ground, eye,
            Palette.Rgb(rw.FogColor), rw.FogStart, rw.FogEnd);

        var invRot = Quaternion.Inverse(camRot);
        var cullX = 1f / MathF.Sqrt(1f + tanX * tanX);
        var cullY = 1f / MathF.Sqrt(1f + tanY * tanY);
        var transparent = 0;
        var drawn = 0;
        for (var i = 0; i < rw.RendererSlots; i++)
        {
            var r = rw.RendererAt(i);
            if (r == null || r.Mesh == null || r.DrawMaterial == null || !r.IsActiveAndEnabled) continue;
            var model = ModelMatrix(r);
            var mesh = r.Mesh;

            // Sphere around the mesh's bounds against the view volume, in the camera's frame.
            var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, model);
            var radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(model);
            var local = Vector3.Transform(center - camPos, invRot);
            var depth = local.Z;
            if (depth + radius < near || depth - radius > far) continue;
            if ((MathF.Abs(local.X) - tanX * depth) * cullX > radius) continue;
            if ((MathF.Abs(local.Y) - tanY * depth) * cullY > radius) continue;

            if (r.DrawMaterial.Transparent)
            {
                if (transparent == _sortKeys.Length)
                {
                    Array.Resize(ref _sortKeys, transparent * 2);
                    Array.Resize(ref _sortSlots, transparent * 2);
                }
                _sortKeys[transparent] = -depth; // far first after an ascending sort
                _sortSlots[transparent++] = i;
                continue;
            }
            DrawRenderer(r, model);
            drawn++;
        }

        if (transparent > 0)
        {
            Array.Sort(_sortKeys, _sortSlots, 0, transparent);
            Rlgl.DisableDepthMask();
            for (var k = 0; k < transparent; k++)
            {
                var r = rw.RendererAt(_sortSlots[k])!;
                DrawRenderer(r, ModelMatrix(r));
                drawn++;
            }
            Rlgl.EnableDepthMask();
        }
        DrawnLastFrame = drawn;
        _meshes.Sweep(_frame);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.DisableDepthTest();
        // 2D drawing is free of culling, so shapes and text never vanish for their winding.
        Rlgl.DisableBackfaceCulling();
    }

    private unsafe void DrawRenderer(MeshRenderer r, Matrix4x4 model)
    {
        var parts = _meshes.Get(r.Mesh!, _frame);
        if (parts.Length == 0) return;
        var mat = r.DrawMaterial!;
        var emission = mat.IsKeywordEnabled("_EMISSION") ? Palette.Rgb(mat.GetColor("_EmissionColor")) : Vector3.Zero;
        _shader.SetSurface(!string.Equals(mat.Shader, "Unlit", StringComparison.OrdinalIgnoreCase), mat.Smoothness, emission);
        var clip = ClipPlane(mat, out var normal, out var pos);
        _shader.SetClip(clip, normal, pos, mat.HasColor("_CutoffColor") ? Palette.Rgb(mat.GetColor("_CutoffColor")) : Vector3.One);
        // The inside of a cut piece shows through the gap: both faces are needed then.
        if (clip) Rlgl.DisableBackfaceCulling();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Palette.ToRaylib(mat.Color);
        var m = Matrix4x4.Transpose(model * FlipZ);
        for (var p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], _material, m);
        if (clip) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The material's clipping plane in the renderer's space; false when it has none (or a zero normal).</summary>
    private static bool ClipPlane(EMaterial mat, out Vector3 normal, out Vector3 pos)
    {
        normal = pos = Vector3.Zero;
        if (!mat.HasVector("_ClipPlaneNormal")) return false;
        var n = mat.GetVector("_ClipPlaneNormal");
        var n3 = new Vector3(n.X, n.Y, n.Z);
        if (n3.LengthSquared() < 1e-10f) return false;
        var p = mat.GetVector("_ClipPlanePos");
        normal = ToGl(Vector3.Normalize(n3));
        pos = ToGl(new Vector3(p.X, p.Y, p.Z));
        return true;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var a = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        var b = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        var c = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(a, MathF.Max(b, c)));
    }

    public void Dispose()
    {
        _meshes.Dispose();
        // The material owns only its maps; the shader is released on its own.
        _material.Shader.Id = Rlgl.GetShaderIdDefault();
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
    }
}
