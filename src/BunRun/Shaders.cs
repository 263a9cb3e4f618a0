using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// What one drawn copy of a mesh carries to the surface shader: its model matrix (the renderer's
/// space, row-vector layout as System.Numerics keeps it, which the shader reads as its column-major
/// matrix), the material colour, and the emission with the lighting mode in w (−1: unlit, else the
/// toon amount 0..1). Materials that differ only in these share a batch.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct SurfaceInstance
{
    public Matrix4x4 Model;
    public Vector4 Tint;
    public Vector4 Emission;
    /// <summary>
    /// The columns of the matrix that carries normals (xyz; w unused): the model's cofactor matrix,
    /// signed so normals stay outward through the Z mirror. Worked out once per copy here rather than
    /// for every vertex in the shader, which a software rasteriser runs on its drawing thread.
    /// </summary>
    public Vector4 Normal0, Normal1, Normal2;

    public const int Stride = 144;
    /// <summary>The vec4 attributes from <see cref="InstanceSlots.SurfaceModel"/> on: model, tint, emission.</summary>
    public const int Vec4Count = 6;
    /// <summary>Where the normal matrix's columns start in one instance, in vec4s.</summary>
    public const int NormalOffset = 6;

    /// <summary>Fills the normal matrix from <see cref="Model"/>.</summary>
    public void SetNormalMatrix()
    {
        var m0 = new Vector3(Model.M11, Model.M12, Model.M13);
        var m1 = new Vector3(Model.M21, Model.M22, Model.M23);
        var m2 = new Vector3(Model.M31, Model.M32, Model.M33);
        var side = Vector3.Dot(m0, Vector3.Cross(m1, m2)) < 0f ? -1f : 1f;
        Normal0 = new Vector4(side * Vector3.Cross(m1, m2), 0f);
        Normal1 = new Vector4(side * Vector3.Cross(m2, m0), 0f);
        Normal2 = new Vector4(side * Vector3.Cross(m0, m1), 0f);
    }
}

/// <summary>One camera-facing or ground-lying sprite: centre and size, colour, and the ground normal.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct SpriteInstance
{
    public Vector4 CenterSize;
    public Vector4 Color;
    public Vector4 Normal;

    public const int Stride = 48;
}

/// <summary>Fixed attribute slots of the per-instance data, clear of the ones raylib gives mesh data.</summary>
public static class InstanceSlots
{
    public const uint SurfaceModel = 10, SurfaceTint = 14, SurfaceEmission = 15;
    /// <summary>
    /// The normal matrix's three columns sit below the others: a driver may offer only 16 attribute
    /// slots, and the game's meshes leave raylib's tangent and bone slots (4 to 7) and 8, 9 unused.
    /// </summary>
    public const uint SurfaceNormal = 7;
    public const uint SpriteCenter = 10, SpriteColor = 11, SpriteNormal = 12;
    public const int GlFloat = 0x1406;
}

/// <summary>
/// The one surface shader of the game, drawn instanced: vertex colour × the instance's tint, a soft
/// sun with a toon band, ambient and a sky/ground hemisphere term, a gentle rim, emission for hit
/// flashes, distance fog per fragment that ends in the sky's own horizon colour, and an optional
/// clipping plane (cut pieces) whose inside shows a flat cut colour. Positions and directions are in
/// the renderer's space (the engine's world with Z mirrored).
/// </summary>
public sealed class SurfaceShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceTint;
        layout(location = 15) in vec4 instanceEmission;
        layout(location = 7) in vec4 instanceNormal0;
        layout(location = 8) in vec4 instanceNormal1;
        layout(location = 9) in vec4 instanceNormal2;
        uniform mat4 uViewProj;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        // The same over a whole copy: flat, so the rasteriser sets up no gradient for it per triangle.
        flat out vec4 vEmission;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // The signed cofactor matrix of the model (per copy, see SurfaceInstance) carries normals
            // like the inverse transpose, and keeps them outward through the Z mirror.
            mat3 normalMatrix = mat3(instanceNormal0.xyz, instanceNormal1.xyz, instanceNormal2.xyz);
            vWorldPos = world.xyz;
            vNormal = normalMatrix * vertexNormal;
            vColor = vertexColor * instanceTint;
            vEmission = instanceEmission;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>The sky along a view direction, as the sky backdrop paints it: shared by both shaders.</summary>
    internal const string SkyFunction = """
        uniform vec3 uSkyColor;
        uniform vec3 uHorizonColor;
        uniform vec3 uViewPos;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        vec3 skyAlong(vec3 dir)
        {
            float t = dir.y <= 0.0 ? 0.0 : pow(min(1.0, dir.y / 0.35), 0.7);
            return mix(uHorizonColor, uSkyColor, t);
        }
        // How far into the fog a point is (0..1) and the colour it fades to: the fog colour, turning
        // into the sky behind the point as the fog closes, so nothing far off ends in a seam.
        float fogAmount(vec3 worldPos, out vec3 fogColor)
        {
            vec3 d = worldPos - uViewPos;
            float dist = length(d);
            float f = uFog.x > 0.0 ? clamp((dist - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0) : 0.0;
            // Short of the fog's start the colour is not used: the sky's curve is left out there.
            fogColor = uFogColor;
            if (f > 0.0) fogColor = mix(uFogColor, skyAlong(d / max(dist, 1e-4)), smoothstep(0.3, 1.0, f));
            return f;
        }
        """;

    /// <summary>
    /// The fragment shader, in three builds: without the clipping plane, with it, and without either the
    /// plane or the fog. The plain builds have no discard, so the rasteriser may test depth before it
    /// shades and skip what is already hidden. The fogless build is for what lies wholly nearer than
    /// the fog's start, where the fog's amount is exactly nothing: a software rasteriser runs both sides
    /// of a branch for every pixel, so the fog's sums cost the same there as where they show.
    /// </summary>
    private static string FragmentSource(bool clipping, bool fog = true) => "#version 330\n" + (clipping ? "#define CLIPPING 1\n" : "") + (fog ? "#define FOG 1\n" : "") + """
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        flat in vec4 vEmission;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uGroundColor;
        uniform vec3 uClipNormal;
        uniform vec3 uClipPos;
        uniform vec3 uCutColor;
        out vec4 finalColor;
        """ + SkyFunction + """

        vec3 lighting(vec3 n, vec3 v, float toon)
        {
            vec3 l = -uSunDir;
            float ndl = dot(n, l);
            // Wrapped Lambert keeps the dark side soft; the toon band flattens the lit side.
            float wrapped = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            float band = smoothstep(0.0, 0.3, ndl);
            float diffuse = mix(wrapped, band, clamp(toon, 0.0, 1.0));
            vec3 hemi = mix(uGroundColor, uSkyColor, n.y * 0.5 + 0.5);
            float rim = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            rim = rim * rim * rim;
            return uAmbient * 0.62 + hemi * 0.16 + uSunColor * diffuse * 0.58 + uSkyColor * rim * 0.22;
        }

        void main()
        {
        #ifdef CLIPPING
            if (dot(vWorldPos - uClipPos, uClipNormal) > 0.0) discard;
        #endif
            vec3 v = normalize(uViewPos - vWorldPos);
            vec4 base = vColor;
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 color = vEmission.w >= 0.0 ? base.rgb * lighting(n, v, vEmission.w) : base.rgb;
        #ifdef CLIPPING
            // Through the cut one sees the inside of the piece: shown as a flat cut face.
            if (!gl_FrontFacing) color = uCutColor * 0.92;
        #endif
            color += vEmission.rgb;
        #ifdef FOG
            vec3 fogColor;
            float f = fogAmount(vWorldPos, fogColor);
            finalColor = vec4(mix(color, fogColor, f), base.a);
        #else
            finalColor = vec4(color, base.a);
        #endif
        }
        """;

    /// <summary>One build of the program and where its uniforms are.</summary>
    private readonly struct Program
    {
        public readonly Shader Shader;
        public readonly bool Ok;
        public readonly int ViewProj, SunDir, SunColor, Ambient, Sky, Horizon, Ground, ViewPos, FogColor, Fog;
        public readonly int ClipNormal, ClipPos, CutColor;

        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Ok = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            var sh = Shader;
            var ok = Ok;
            int Loc(string name) => ok ? Raylib.GetShaderLocation(sh, name) : -1;
            ViewProj = Loc("uViewProj");
            SunDir = Loc("uSunDir"); SunColor = Loc("uSunColor"); Ambient = Loc("uAmbient");
            Sky = Loc("uSkyColor"); Horizon = Loc("uHorizonColor"); Ground = Loc("uGroundColor"); ViewPos = Loc("uViewPos");
            FogColor = Loc("uFogColor"); Fog = Loc("uFog");
            ClipNormal = Loc("uClipNormal"); ClipPos = Loc("uClipPos"); CutColor = Loc("uCutColor");
        }

        public void Frame(in FrameLighting f)
        {
            Rlgl.EnableShader(Shader.Id);
            if (ViewProj >= 0) Rlgl.SetUniformMatrix(ViewProj, f.ViewProj);
            // The shader takes the light's direction as it comes: normalised here, once a frame.
            var sun = f.SunDir.LengthSquared() > 1e-12f ? Vector3.Normalize(f.SunDir) : f.SunDir;
            Uniforms.Set3(SunDir, sun); Uniforms.Set3(SunColor, f.SunColor); Uniforms.Set3(Ambient, f.Ambient);
            Uniforms.Set3(Sky, f.SkyTop); Uniforms.Set3(Horizon, f.Horizon); Uniforms.Set3(Ground, f.Ground);
            Uniforms.Set3(ViewPos, f.ViewPos); Uniforms.Set3(FogColor, f.FogColor); Uniforms.Set2(Fog, new Vector2(f.FogStart, f.FogEnd));
        }
    }

    private readonly Program _plain;
    private readonly Program _clip;
    private readonly Program _near;
    private FrameLighting _frame;
    private bool _nearCurrent;

    public SurfaceShader()
    {
        _plain = new Program(VertexSource, FragmentSource(clipping: false));
        _clip = _plain.Ok ? new Program(VertexSource, FragmentSource(clipping: true)) : default;
        IsCustom = _plain.Ok && _clip.Ok;
        if (_plain.Ok && !_clip.Ok) Raylib.UnloadShader(_plain.Shader);
        _near = IsCustom ? new Program(VertexSource, FragmentSource(clipping: false, fog: false)) : default;
        // Without the fogless build everything is drawn with the plain one, as it looks the same.
        HasFogless = _near.Ok;
    }

    public Shader Shader => _plain.Shader;
    /// <summary>False when the driver refused the program; the renderer then draws unlit with raylib's own shader.</summary>
    public bool IsCustom { get; }
    /// <summary>Whether the build without the fog could be made (see <see cref="SetFogged"/>).</summary>
    public bool HasFogless { get; }

    /// <summary>Makes the plain program current and sets what holds for the whole frame.</summary>
    public void Begin(in FrameLighting f)
    {
        _frame = f;
        if (HasFogless) _near.Frame(f);
        _plain.Frame(f);
        _nearCurrent = false;
    }

    /// <summary>
    /// Whether what comes next may reach into the fog (the plain program), or lies wholly nearer than
    /// its start (the build without it, which draws the same picture for less). Only between
    /// <see cref="Begin"/> and a clipping plane.
    /// </summary>
    public void SetFogged(bool fogged)
    {
        var near = !fogged && HasFogless;
        if (near == _nearCurrent) return;
        Rlgl.EnableShader(near ? _near.Shader.Id : _plain.Shader.Id);
        _nearCurrent = near;
    }

    /// <summary>
    /// Clipping on with a plane through <paramref name="pos"/> (the side the normal points to is cut
    /// away): the clipping program becomes current; or off, back to the plain one.
    /// </summary>
    public void SetClip(bool on, Vector3 normal, Vector3 pos, Vector3 cutColor)
    {
        _nearCurrent = false;
        if (!on)
        {
            Rlgl.EnableShader(_plain.Shader.Id);
            return;
        }
        _clip.Frame(_frame);
        Uniforms.Set3(_clip.ClipNormal, normal);
        Uniforms.Set3(_clip.ClipPos, pos);
        Uniforms.Set3(_clip.CutColor, cutColor);
    }

    public void Dispose()
    {
        if (!IsCustom) return;
        Raylib.UnloadShader(_plain.Shader);
        Raylib.UnloadShader(_clip.Shader);
        if (HasFogless) Raylib.UnloadShader(_near.Shader);
    }
}

/// <summary>The lighting, view and fog of one frame, as both shaders take them.</summary>
public struct FrameLighting
{
    public Matrix4x4 ViewProj;
    public Vector3 SunDir, SunColor, Ambient, SkyTop, Horizon, Ground, ViewPos, FogColor;
    public float FogStart, FogEnd;
    /// <summary>The camera's right and up in the renderer's space, for sprites that face it.</summary>
    public Vector3 CamRight, CamUp;
}

/// <summary>
/// Soft textured sprites drawn instanced from one quad: particles facing the camera, and blob shadows
/// lying on the ground. Particles fade toward the fog colour; shadows fade out with the fog instead,
/// since a dark disc has no colour of its own to blend.
/// </summary>
public sealed class SpriteShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 10) in vec4 instanceCenter;
        layout(location = 11) in vec4 instanceColor;
        layout(location = 12) in vec4 instanceNormal;
        uniform mat4 uViewProj;
        uniform vec3 uCamRight;
        uniform vec3 uCamUp;
        uniform float uGround;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vWorldPos;
        void main()
        {
            vec3 right = uCamRight;
            vec3 up = uCamUp;
            if (uGround > 0.5)
            {
                vec3 n = normalize(instanceNormal.xyz);
                vec3 t = abs(n.z) < 0.95 ? vec3(0.0, 0.0, 1.0) : vec3(1.0, 0.0, 0.0);
                right = normalize(cross(t, n));
                up = cross(n, right);
            }
            vec3 world = instanceCenter.xyz + (right * vertexPosition.x + up * vertexPosition.y) * instanceCenter.w;
            vUv = vertexTexCoord;
            vColor = instanceColor;
            vWorldPos = world;
            gl_Position = uViewProj * vec4(world, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vWorldPos;
        uniform sampler2D texture0;
        uniform float uGround;
        out vec4 finalColor;
        """ + SurfaceShader.SkyFunction + """

        void main()
        {
            vec4 c = vColor * texture(texture0, vUv);
            vec3 fogColor;
            float f = fogAmount(vWorldPos, fogColor);
            if (uGround > 0.5) c.a *= 1.0 - f;
            else c.rgb = mix(c.rgb, fogColor, f);
            if (c.a < 0.003) discard;
            finalColor = c;
        }
        """;

    private readonly int _viewProj, _camRight, _camUp, _ground, _sky, _horizon, _viewPos, _fogColor, _fog, _texture;

    public SpriteShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsCustom = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        _viewProj = Loc("uViewProj"); _camRight = Loc("uCamRight"); _camUp = Loc("uCamUp"); _ground = Loc("uGround");
        _sky = Loc("uSkyColor"); _horizon = Loc("uHorizonColor"); _viewPos = Loc("uViewPos");
        _fogColor = Loc("uFogColor"); _fog = Loc("uFog"); _texture = Loc("texture0");
    }

    public Shader Shader { get; }
    public bool IsCustom { get; }

    private int Loc(string name) => IsCustom ? Raylib.GetShaderLocation(Shader, name) : -1;

    public void Begin(in FrameLighting f, bool ground)
    {
        Rlgl.EnableShader(Shader.Id);
        if (_viewProj >= 0) Rlgl.SetUniformMatrix(_viewProj, f.ViewProj);
        Uniforms.Set3(_camRight, f.CamRight); Uniforms.Set3(_camUp, f.CamUp);
        Uniforms.Set1(_ground, ground ? 1f : 0f);
        Uniforms.Set3(_sky, f.SkyTop); Uniforms.Set3(_horizon, f.Horizon); Uniforms.Set3(_viewPos, f.ViewPos);
        Uniforms.Set3(_fogColor, f.FogColor); Uniforms.Set2(_fog, new Vector2(f.FogStart, f.FogEnd));
        Uniforms.SetInt(_texture, 0);
    }

    public void Dispose()
    {
        if (IsCustom) Raylib.UnloadShader(Shader);
    }
}

/// <summary>Uniform setters for the program in use (no rebinding, nothing allocated).</summary>
internal static unsafe class Uniforms
{
    public static void Set1(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static void Set2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static void Set3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
}
