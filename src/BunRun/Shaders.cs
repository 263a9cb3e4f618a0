using System.Numerics;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The one surface shader of the game: vertex colour × material colour, a soft sun with a toon band,
/// ambient and a sky/ground hemisphere term, a gentle rim, emission for hit flashes, distance fog and
/// an optional clipping plane (cut pieces) whose inside shows a flat cut colour. "Unlit" surfaces use
/// the same program with the lighting switched off. Positions and directions are in the renderer's
/// space (the engine's world with Z mirrored).
/// </summary>
public sealed class SurfaceShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = mat3(matNormal) * vertexNormal;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec4 colDiffuse;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uSkyColor;
        uniform vec3 uGroundColor;
        uniform vec3 uViewPos;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        uniform float uLit;
        uniform float uToon;
        uniform vec3 uEmission;
        uniform vec4 uClipNormal;
        uniform vec3 uClipPos;
        uniform vec3 uCutColor;
        out vec4 finalColor;

        vec3 lighting(vec3 n, vec3 v)
        {
            vec3 l = normalize(-uSunDir);
            float ndl = dot(n, l);
            // Wrapped Lambert keeps the dark side soft; the toon band flattens the lit side.
            float wrapped = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            float band = smoothstep(0.0, 0.3, ndl);
            float diffuse = mix(wrapped, band, clamp(uToon, 0.0, 1.0));
            vec3 hemi = mix(uGroundColor, uSkyColor, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0);
            return uAmbient * 0.62 + hemi * 0.16 + uSunColor * diffuse * 0.58 + uSkyColor * rim * 0.22;
        }

        void main()
        {
            bool clipping = uClipNormal.w > 0.5;
            if (clipping && dot(vWorldPos - uClipPos, uClipNormal.xyz) > 0.0) discard;
            vec3 v = normalize(uViewPos - vWorldPos);
            vec4 base = vColor * colDiffuse;
            vec3 n = normalize(vNormal);
            bool cutFace = clipping && !gl_FrontFacing;
            if (!gl_FrontFacing) n = -n;
            vec3 color;
            // Through the cut one sees the inside of the piece: shown as a flat cut face.
            if (cutFace) color = uCutColor * 0.92;
            else color = uLit > 0.5 ? base.rgb * lighting(n, v) : base.rgb;
            color += uEmission;
            if (uFog.x > 0.0)
            {
                float d = length(uViewPos - vWorldPos);
                float f = clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
                color = mix(color, uFogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly int _sunDir, _sunColor, _ambient, _sky, _ground, _viewPos, _fogColor, _fog;
    private readonly int _lit, _toon, _emission, _clipNormal, _clipPos, _cutColor;

    public SurfaceShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsCustom = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        _sunDir = Loc("uSunDir"); _sunColor = Loc("uSunColor"); _ambient = Loc("uAmbient");
        _sky = Loc("uSkyColor"); _ground = Loc("uGroundColor"); _viewPos = Loc("uViewPos");
        _fogColor = Loc("uFogColor"); _fog = Loc("uFog"); _lit = Loc("uLit"); _toon = Loc("uToon");
        _emission = Loc("uEmission"); _clipNormal = Loc("uClipNormal"); _clipPos = Loc("uClipPos");
        _cutColor = Loc("uCutColor");
    }

    public Shader Shader { get; }
    /// <summary>False when the driver refused the program and raylib's plain shader stands in.</summary>
    public bool IsCustom { get; }

    private int Loc(string name) => IsCustom ? Raylib.GetShaderLocation(Shader, name) : -1;

    public void SetFrame(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 sky, Vector3 ground, Vector3 viewPos, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Set3(_sunDir, sunDir); Set3(_sunColor, sunColor); Set3(_ambient, ambient);
        Set3(_sky, sky); Set3(_ground, ground); Set3(_viewPos, viewPos); Set3(_fogColor, fogColor);
        if (_fog >= 0) Raylib.SetShaderValue(Shader, _fog, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    public void SetSurface(bool lit, float toon, Vector3 emission)
    {
        SetF(_lit, lit ? 1f : 0f);
        SetF(_toon, toon);
        Set3(_emission, emission);
    }

    /// <summary>Clipping on with a plane through <paramref name="pos"/> (the side the normal points to is cut away), or off.</summary>
    public void SetClip(bool on, Vector3 normal, Vector3 pos, Vector3 cutColor)
    {
        if (_clipNormal >= 0) Raylib.SetShaderValue(Shader, _clipNormal, new Vector4(normal, on ? 1f : 0f), ShaderUniformDataType.Vec4);
        Set3(_clipPos, pos);
        Set3(_cutColor, cutColor);
    }

    private void Set3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    private void SetF(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }

    public void Dispose()
    {
        if (IsCustom) Raylib.UnloadShader(Shader);
    }
}
