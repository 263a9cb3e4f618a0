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

    public const int Stride = 96;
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
        uniform mat4 uViewProj;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        out vec4 vEmission;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceModel);
            // The cofactor matrix carries normals like the inverse transpose, without the inverse;
            // the sign of the determinant keeps them outward through the Z mirror.
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float side = dot(m[0], cross(m[1], m[2])) < 0.0 ? -1.0 : 1.0;
            vWorldPos = world.xyz;
            vNormal = side * (cof * vertexNormal);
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
            fogColor = mix(uFogColor, skyAlong(d / max(dist, 1e-4)), smoothstep(0.3, 1.0, f));
            return f;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        in vec4 vEmission;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uGroundColor;
        uniform vec4 uClipNormal;
        uniform vec3 uClipPos;
        uniform vec3 uCutColor;
        out vec4 finalColor;
        """ + SkyFunction + """

        vec3 lighting(vec3 n, vec3 v, float toon)
        {
            vec3 l = normalize(-uSunDir);
            float ndl = dot(n, l);
            // Wrapped Lambert keeps the dark side soft; the toon band flattens the lit side.
            float wrapped = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            float band = smoothstep(0.0, 0.3, ndl);
            float diffuse = mix(wrapped, band, clamp(toon, 0.0, 1.0));
            vec3 hemi = mix(uGroundColor, uSkyColor, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0);
            return uAmbient * 0.62 + hemi * 0.16 + uSunColor * diffuse * 0.58 + uSkyColor * rim * 0.22;
        }

        void main()
        {
            bool clipping = uClipNormal.w > 0.5;
            if (clipping && dot(vWorldPos - uClipPos, uClipNormal.xyz) > 0.0) discard;
            vec3 v = normalize(uViewPos - vWorldPos);
            vec4 base = vColor;
            vec3 n = normalize(vNormal);
            bool cutFace = clipping && !gl_FrontFacing;
            if (!gl_FrontFacing) n = -n;
            vec3 color;
            // Through the cut one sees the inside of the piece: shown as a flat cut face.
            if (cutFace) color = uCutColor * 0.92;
            else color = vEmission.w >= 0.0 ? base.rgb * lighting(n, v, vEmission.w) : base.rgb;
            color += vEmission.rgb;
            vec3 fogColor;
            float f = fogAmount(vWorldPos, fogColor);
            finalColor = vec4(mix(color, fogColor, f), base.a);
        }
        """;

    private readonly int _viewProj, _sunDir, _sunColor, _ambient, _sky, _horizon, _ground, _viewPos, _fogColor, _fog;
    private readonly int _clipNormal, _clipPos, _cutColor;

    public SurfaceShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsCustom = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        _viewProj = Loc("uViewProj");
        _sunDir = Loc("uSunDir"); _sunColor = Loc("uSunColor"); _ambient = Loc("uAmbient");
        _sky = Loc("uSkyColor"); _horizon = Loc("uHorizonColor"); _ground = Loc("uGroundColor"); _viewPos = Loc("uViewPos");
        _fogColor = Loc("uFogColor"); _fog = Loc("uFog");
        _clipNormal = Loc("uClipNormal"); _clipPos = Loc("uClipPos"); _cutColor = Loc("uCutColor");
    }

    public Shader Shader { get; }
    /// <summary>False when the driver refused the program; the renderer then draws unlit with raylib's own shader.</summary>
    public bool IsCustom { get; }

    private int Loc(string name) => IsCustom ? Raylib.GetShaderLocation(Shader, name) : -1;

    /// <summary>Makes the program current and sets what holds for the whole frame.</summary>
    public void Begin(in FrameLighting f)
    {
        Rlgl.EnableShader(Shader.Id);
        if (_viewProj >= 0) Rlgl.SetUniformMatrix(_viewProj, f.ViewProj);
        Uniforms.Set3(_sunDir, f.SunDir); Uniforms.Set3(_sunColor, f.SunColor); Uniforms.Set3(_ambient, f.Ambient);
        Uniforms.Set3(_sky, f.SkyTop); Uniforms.Set3(_horizon, f.Horizon); Uniforms.Set3(_ground, f.Ground);
        Uniforms.Set3(_viewPos, f.ViewPos); Uniforms.Set3(_fogColor, f.FogColor); Uniforms.Set2(_fog, new Vector2(f.FogStart, f.FogEnd));
        SetClip(false, Vector3.Zero, Vector3.Zero, Vector3.One);
    }

    /// <summary>Clipping on with a plane through <paramref name="pos"/> (the side the normal points to is cut away), or off.</summary>
    public void SetClip(bool on, Vector3 normal, Vector3 pos, Vector3 cutColor)
    {
        Uniforms.Set4(_clipNormal, new Vector4(normal, on ? 1f : 0f));
        Uniforms.Set3(_clipPos, pos);
        Uniforms.Set3(_cutColor, cutColor);
    }

    public void Dispose()
    {
        if (IsCustom) Raylib.UnloadShader(Shader);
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
