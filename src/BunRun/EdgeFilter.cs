using System.Numerics;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// Smooths the edges of a finished picture in one full-screen pass, in place of multisampling: a
/// software rasteriser pays for every extra sample in depth tests, writes and the resolve, where this
/// pass reads at most nine texels a pixel and only five where the picture is flat.
///
/// Per pixel: the luma of the four diagonal neighbours and the centre tells whether it sits on an edge
/// (contrast above a share of the local brightest); if not, the pixel is kept as it is. On an edge the
/// luma gradient gives the edge's direction, and the picture is sampled twice and four times along it
/// (bilinear taps between texels); the wider blend is taken unless it strays out of the local luma
/// range, which would mean it crossed onto another surface. The source may be smaller than the output:
/// the taps are in source texels, so the pass also scales the picture up to the window.
/// The source's alpha says how much of each pixel may be smoothed: 1 for the scene and the UI's shapes,
/// less where text covers it (see <see cref="UIRenderer.MarkTextInAlpha"/>).
/// </summary>
public sealed class EdgeFilter : IDisposable
{
    private static string FragmentSource(bool exact) => "#version 330\n" + (exact ? "#define EXACT 1\n" : "") + """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        // Drawn at the source's own size every pixel sits on a texel: the five first taps are fetched
        // as they are, which costs a software rasteriser far less than filtered reads.
        #ifdef EXACT
        ivec2 texelAt;
        ivec2 lastTexel;
        vec4 tap(vec2 uv, int dx, int dy) { return texelFetch(texture0, clamp(texelAt + ivec2(dx, dy), ivec2(0), lastTexel), 0); }
        #else
        vec4 tap(vec2 uv, int dx, int dy) { return texture(texture0, uv + vec2(dx, dy) * uTexel); }
        #endif

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        // Below this much contrast (absolute, or as a share of the brightest neighbour) nothing is done.
        const float EDGE_MIN = 0.0312;
        const float EDGE_SHARE = 0.125;
        const float REDUCE_MUL = 1.0 / 8.0;
        const float REDUCE_MIN = 1.0 / 128.0;
        const float SPAN_MAX = 8.0;

        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef EXACT
            lastTexel = textureSize(texture0, 0) - 1;
            texelAt = clamp(ivec2(uv / uTexel), ivec2(0), lastTexel);
        #endif
            vec4 centre = tap(uv, 0, 0);
            vec3 rgbM = centre.rgb;
            // Text took the alpha down where it covers the pixel: it is smooth already and stays as drawn.
            float weight = centre.a;
            float lumaNW = dot(tap(uv, -1, -1).rgb, LUMA);
            float lumaNE = dot(tap(uv, 1, -1).rgb, LUMA);
            float lumaSW = dot(tap(uv, -1, 1).rgb, LUMA);
            float lumaSE = dot(tap(uv, 1, 1).rgb, LUMA);
            float lumaM = dot(rgbM, LUMA);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            if (weight < 0.02 || lumaMax - lumaMin < max(EDGE_MIN, lumaMax * EDGE_SHARE))
            {
                finalColor = vec4(rgbM, 1.0);
                return;
            }
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.25 * REDUCE_MUL, REDUCE_MIN);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * uTexel;
            vec3 near = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb
                             + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 wide = near * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb
                                           + texture(texture0, uv + dir * 0.5).rgb);
            float lumaWide = dot(wide, LUMA);
            vec3 smoothed = lumaWide < lumaMin || lumaWide > lumaMax ? near : wide;
            finalColor = vec4(mix(rgbM, smoothed, weight), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly Shader _exact;
    private readonly int _texel;
    private readonly int _exactTexel;

    public EdgeFilter()
    {
        // raylib's default vertex shader hands the texture coordinate on as fragTexCoord.
        _shader = Raylib.LoadShaderFromMemory(null, FragmentSource(exact: false));
        IsReady = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        _texel = IsReady ? Raylib.GetShaderLocation(_shader, "uTexel") : -1;
        if (!IsReady) return;
        _exact = Raylib.LoadShaderFromMemory(null, FragmentSource(exact: true));
        _hasExact = _exact.Id != 0 && _exact.Id != Rlgl.GetShaderIdDefault();
        _exactTexel = _hasExact ? Raylib.GetShaderLocation(_exact, "uTexel") : -1;
    }

    private readonly bool _hasExact;

    /// <summary>False when the driver refused the program; the picture is then copied unfiltered.</summary>
    public bool IsReady { get; }

    /// <summary>
    /// Draws <paramref name="source"/> (a render texture's colour, stored bottom-up) into
    /// <paramref name="dest"/> of the current target, filtered, without blending.
    /// </summary>
    public void Draw(Texture2D source, Rectangle dest)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (IsReady)
        {
            var exact = _hasExact && MathF.Abs(dest.Width - source.Width) < 0.5f && MathF.Abs(dest.Height - source.Height) < 0.5f;
            var shader = exact ? _exact : _shader;
            Raylib.BeginShaderMode(shader);
            var texel = new Vector2(1f / Math.Max(1, source.Width), 1f / Math.Max(1, source.Height));
            Raylib.SetShaderValue(shader, exact ? _exactTexel : _texel, texel, ShaderUniformDataType.Vec2);
        }
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (IsReady) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (IsReady) Raylib.UnloadShader(_shader);
        if (_hasExact) Raylib.UnloadShader(_exact);
    }
}
