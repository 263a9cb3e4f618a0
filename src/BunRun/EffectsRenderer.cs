using System.Numerics;
using BunRun.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace BunRun.App;

/// <summary>
/// The world's soft sprites, each kind in one instanced draw: blob shadows as dark discs lying on the
/// ground, and every live particle of every effect as a camera-facing soft dot. Both textures are
/// made at start-up from radial falloffs. Sprites test depth but do not write it, so they never hide
/// what is drawn after them.
/// </summary>
public sealed unsafe class EffectsRenderer : IDisposable
{
    public const int TextureSize = 64;
    /// <summary>How far above the ground a shadow lies, enough to stay clear of it at any distance in view.</summary>
    public const float ShadowLift = 0.03f;
    private static readonly Vector3 ShadowTone = new(0.09f, 0.07f, 0.13f);

    private readonly SpriteShader _shader = new();
    private readonly InstanceBuffer<SpriteInstance> _shadowBuffer = new();
    private readonly InstanceBuffer<SpriteInstance> _particleBuffer = new();
    private SpriteInstance[] _shadows = new SpriteInstance[64];
    private SpriteInstance[] _particles = new SpriteInstance[256];
    private RMesh _quad;
    private readonly Texture2D _dot;
    private readonly Texture2D _disc;

    public EffectsRenderer()
    {
        _quad = BuildQuad();
        _dot = MakeTexture(SoftDot, 255, 255, 255);
        _disc = MakeTexture(ShadowFalloff, (byte)(ShadowTone.X * 255), (byte)(ShadowTone.Y * 255), (byte)(ShadowTone.Z * 255));
    }

    public bool IsAvailable => _shader.IsCustom;
    public int ShadowsDrawn { get; private set; }
    public int ParticlesDrawn { get; private set; }

    /// <summary>Alpha of the particle sprite at a distance r (0 centre, 1 edge): a full core fading out smoothly.</summary>
    public static float SoftDot(float r) => 1f - SmoothStep(0.3f, 1f, r);

    /// <summary>
    /// Alpha of the shadow disc: darkest at the centre and still well dark where a bun's edge hides
    /// the middle of it, easing to nothing at the rim.
    /// </summary>
    public static float ShadowFalloff(float r) => 1f - SmoothStep(0.4f, 1f, r);

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Every visible blob shadow in one draw; returns the draw calls made (0 or 1).</summary>
    public int DrawShadows(RenderWorld rw, in FrameLighting lighting, ref int triangles)
    {
        ShadowsDrawn = 0;
        if (!IsAvailable) return 0;
        var n = 0;
        for (var i = 0; i < rw.ShadowSlots; i++)
        {
            var s = rw.ShadowAt(i);
            if (s == null || !s.Visible || !s.IsActiveAndEnabled) continue;
            if (n == _shadows.Length) Array.Resize(ref _shadows, n * 2);
            var normal = s.GroundNormal;
            var center = Renderer3D.ToGl(s.GroundPoint + normal * ShadowLift);
            _shadows[n++] = new SpriteInstance
            {
                CenterSize = new Vector4(center, s.DrawRadius * 2f),
                Color = new Vector4(1f, 1f, 1f, Math.Clamp(s.DrawOpacity, 0f, 1f)),
                Normal = new Vector4(Renderer3D.ToGl(normal), 0f),
            };
        }
        ShadowsDrawn = n;
        return Draw(_shadowBuffer, _shadows, n, _disc, lighting, ground: true, ref triangles);
    }

    /// <summary>Every live particle of every enabled effect in one draw; returns the draw calls made.</summary>
    public int DrawParticles(RenderWorld rw, in FrameLighting lighting, ref int triangles)
    {
        ParticlesDrawn = 0;
        if (!IsAvailable) return 0;
        var n = 0;
        for (var i = 0; i < rw.ParticleSystemSlots; i++)
        {
            var ps = rw.ParticleSystemAt(i);
            if (ps == null || ps.ParticleCount == 0 || !ps.IsActiveAndEnabled) continue;
            var pos = ps.Positions;
            var col = ps.Colors;
            var size = ps.Sizes;
            if (n + pos.Length > _particles.Length) Array.Resize(ref _particles, Math.Max(n + pos.Length, _particles.Length * 2));
            for (var k = 0; k < pos.Length; k++)
            {
                var c = col[k];
                if (c.A <= 0.002f || size[k] <= 0f) continue;
                _particles[n++] = new SpriteInstance
                {
                    CenterSize = new Vector4(Renderer3D.ToGl(pos[k]), size[k]),
                    Color = new Vector4(c.R, c.G, c.B, c.A),
                };
            }
        }
        ParticlesDrawn = n;
        return Draw(_particleBuffer, _particles, n, _dot, lighting, ground: false, ref triangles);
    }

    private int Draw(InstanceBuffer<SpriteInstance> buffer, SpriteInstance[] items, int n, Texture2D texture, in FrameLighting lighting, bool ground, ref int triangles)
    {
        if (n == 0) return 0;
        buffer.Upload(new ReadOnlySpan<SpriteInstance>(items, 0, n));
        _shader.Begin(lighting, ground);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableVertexArray(_quad.VaoId);
        buffer.Bind(InstanceSlots.SpriteCenter, 3, 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, n);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        triangles += 2 * n;
        return 1;
    }

    private static RMesh BuildQuad()
    {
        var m = new RMesh { VertexCount = 4, TriangleCount = 2 };
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        pos[0] = new Vector3(-0.5f, -0.5f, 0f); uv[0] = new Vector2(0f, 1f);
        pos[1] = new Vector3(0.5f, -0.5f, 0f); uv[1] = new Vector2(1f, 1f);
        pos[2] = new Vector3(0.5f, 0.5f, 0f); uv[2] = new Vector2(1f, 0f);
        pos[3] = new Vector3(-0.5f, 0.5f, 0f); uv[3] = new Vector2(0f, 0f);
        var ind = m.IndicesAs<ushort>();
        ind[0] = 0; ind[1] = 1; ind[2] = 2;
        ind[3] = 0; ind[4] = 2; ind[5] = 3;
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>A square texture of one colour whose alpha falls off with the distance from the centre.</summary>
    private static Texture2D MakeTexture(Func<float, float> alpha, byte r, byte g, byte b)
    {
        var image = Raylib.GenImageColor(TextureSize, TextureSize, new RColor(r, g, b, (byte)0));
        var px = (RColor*)image.Data;
        var half = TextureSize * 0.5f;
        for (var y = 0; y < TextureSize; y++)
            for (var x = 0; x < TextureSize; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var a = alpha(MathF.Sqrt(dx * dx + dy * dy));
                px[y * TextureSize + x] = new RColor(r, g, b, (byte)Math.Clamp(a * 255f + 0.5f, 0f, 255f));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        _shadowBuffer.Dispose();
        _particleBuffer.Dispose();
        Raylib.UnloadMesh(_quad);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadTexture(_disc);
        _shader.Dispose();
    }
}
