using System.Numerics;
using BunRun.Engine;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// One picture of the world: letterbox, sky gradient, the 3D scene from the main camera, then the UI.
/// Draws between BeginDrawing and EndDrawing; the window loop and the renderer's own checks both use it.
/// When the game renders below the view's size the picture goes through an offscreen target and is
/// scaled up to the view.
/// </summary>
public sealed class GameView : IDisposable
{
    private readonly World _world;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public GameView(World world, FontSet fonts)
    {
        _world = world;
        Fonts = fonts;
        Scene = new Renderer3D(world);
        UI = new UIRenderer(world, fonts);
        UI.Icons = Icons;
    }

    public Renderer3D Scene { get; }
    public UIRenderer UI { get; }
    public FontSet Fonts { get; }

    /// <summary>Draws the frame into a window of the given size, the game view at <paramref name="view"/>.</summary>
    public IconBaker Icons { get; } = new();

    public void Draw(ViewRect view, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        Icons.Update(_world.Rendering, _world.Rendering.IconMeshNames);
        Raylib.ClearBackground(Palette.Letterbox);
        if (renderWidth == view.Width && renderHeight == view.Height)
        {
            Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
            DrawGame(view.X, view.Y, renderWidth, renderHeight, windowWidth, windowHeight, scissored: true);
            Raylib.EndScissorMode();
            return;
        }

        EnsureTarget(renderWidth, renderHeight);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Palette.Letterbox);
        DrawGame(0, 0, renderWidth, renderHeight, renderWidth, renderHeight, scissored: false);
        Raylib.EndTextureMode();
        // Render textures are stored bottom-up: a negative source height turns them upright. The copy
        // is not blended: translucent surfaces left the target's alpha below one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, renderWidth, -renderHeight),
            new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawGame(int x, int y, int w, int h, int targetWidth, int targetHeight, bool scissored)
    {
        var rw = _world.Rendering;
        var cam = rw.MainCamera;
        if (cam != null && !cam.IsActiveAndEnabled) cam = null;
        if (cam == null) Raylib.DrawRectangleGradientV(x, y, w, h, Palette.ToRaylib(rw.SkyTop), Palette.ToRaylib(rw.SkyBottom));
        else
        {
            DrawSky(cam, x, y, w, h);
            FrameProfile.Mark(FrameProfile.Pass.Sky);
            Scene.Draw(cam, x, y, w, h, targetWidth, targetHeight);
        }
        UI.Draw(x, y, w, h, targetHeight, scissored);
        FrameProfile.Mark(FrameProfile.Pass.UI);
    }

    private const int SkyBands = 24;

    /// <summary>
    /// The sky seen from the camera: the bottom colour at the horizon (where the fog meets it), rising to
    /// the top colour overhead, so a camera looking down still sees a horizon that matches the fog. The
    /// bands are blended linearly, so one of their edges sits on the horizon row itself: below it the
    /// sky is exactly the colour far fogged ground ends in, and no seam shows where the ground stops.
    /// Everything at or below the horizon is that one colour, so the view is cleared to it (a clear
    /// costs next to nothing even in a software rasteriser) and only the bands above it are painted,
    /// opaque, without blending.
    /// </summary>
    private void DrawSky(Camera cam, int x, int y, int w, int h)
    {
        var rw = _world.Rendering;
        var top = Palette.ToRaylib(rw.SkyTop);
        var bottom = Palette.ToRaylib(rw.SkyBottom);
        Rlgl.DrawRenderBatchActive();
        // The clear keeps to the scissor the view is drawn in (or to the whole offscreen target).
        Rlgl.ClearColor(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableColorBlend();
        var rot = cam.Transform.Rotation;
        var tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var horizon = HorizonRow(rot, tanY);
        var prev = SkyColor(rot, tanY, 1f, top, bottom);
        for (var i = 0; i < SkyBands; i++)
        {
            var ny0 = 1f - 2f * i / SkyBands;
            var ny1 = 1f - 2f * (i + 1) / SkyBands;
            if (horizon < ny0 && horizon > ny1)
            {
                var at = SkyColor(rot, tanY, horizon, top, bottom);
                SkyBand(x, y, w, h, ny0, horizon, prev, at, bottom);
                prev = at;
                ny0 = horizon;
            }
            var next = SkyColor(rot, tanY, ny1, top, bottom);
            SkyBand(x, y, w, h, ny0, ny1, prev, next, bottom);
            prev = next;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A band of the view between two rows (ny: +1 top, −1 bottom), blended from its top colour to its bottom one.</summary>
    private static void SkyBand(int x, int y, int w, int h, float ny0, float ny1, Raylib_cs.Color upper, Raylib_cs.Color lower, Raylib_cs.Color cleared)
    {
        if (Same(upper, cleared) && Same(lower, cleared)) return;
        var y0 = y + h * (1f - ny0) * 0.5f;
        var y1 = y + h * (1f - ny1) * 0.5f;
        // Corners go top left, bottom left, bottom right, top right: each band's top edge in one colour.
        Raylib.DrawRectangleGradientEx(new Rectangle(x, y0, w, y1 - y0 + 0.5f), upper, lower, lower, upper);
    }

    private static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>The row (ny) whose view ray is level, or NaN when the camera is rolled so far no row is.</summary>
    internal static float HorizonRow(Quaternion camRotation, float tanY)
    {
        var up = Vector3.Transform(Vector3.UnitY, camRotation);
        var forward = Vector3.Transform(Vector3.UnitZ, camRotation);
        // The ray through row ny points along forward + ny·tanY·up; it is level where its y is 0.
        return MathF.Abs(up.Y * tanY) < 1e-6f ? float.NaN : -forward.Y / (up.Y * tanY);
    }

    /// <summary>The sky colour along the view ray through a row (ny: +1 top of the view, −1 bottom).</summary>
    internal static Raylib_cs.Color SkyColor(Quaternion camRotation, float tanY, float ny, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(0f, ny * tanY, 1f), camRotation));
        var t = dir.Y <= 0f ? 0f : MathF.Pow(MathF.Min(1f, dir.Y / 0.35f), 0.7f);
        return Palette.Lerp(bottom, top, t);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        // UI masks cut shapes out with the stencil, which raylib's render textures lack.
        var depthStencil = GlExtras.AttachDepthStencil(_target.Id, _target.Depth.Id, w, h);
        if (depthStencil != 0) _target.Depth.Id = depthStencil;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>Reads what has been drawn so far this frame and writes it as a PNG; call before EndDrawing.</summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Icons.Dispose();
        Scene.Dispose();
    }
}
