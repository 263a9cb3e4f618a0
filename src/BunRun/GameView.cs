using System.Numerics;
using BunRun.Engine;
using BunRun.Game;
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
    private RenderTexture2D _scene;
    private bool _hasScene;

    public GameView(World world, FontSet fonts)
    {
        _world = world;
        Fonts = fonts;
        Scene = new Renderer3D(world);
        UI = new UIRenderer(world, fonts);
        UI.Icons = Icons;
        Filter = new EdgeFilter();
    }

    public Renderer3D Scene { get; }
    public UIRenderer UI { get; }
    public FontSet Fonts { get; }

    /// <summary>Draws the frame into a window of the given size, the game view at <paramref name="view"/>.</summary>
    public IconBaker Icons { get; } = new();

    public void Draw(ViewRect view, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        Icons.Update(_world.Rendering, _world.Rendering.IconMeshNames);
        // Outlined lines the last frame asked pictures for, baked before anything else is bound.
        UI.BakeText();
        // The settings popup saves the player's choice; the governor follows it from the next frame on.
        Quality.SetMode((QualityMode)Math.Clamp(_world.Prefs.GetInt(UserData.Key_Quality, UserData.QualityAuto), 0, 2));
        if (!Filter.IsReady && renderWidth == view.Width && renderHeight == view.Height)
        {
            Raylib.ClearBackground(Palette.Letterbox);
            // Without the edge filter there is nothing to gain from a picture of our own.
            Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
            DrawScene(view.X, view.Y, renderWidth, renderHeight, windowWidth, windowHeight);
            DrawUI(view.X, view.Y, renderWidth, renderHeight, windowHeight, scissored: true);
            Raylib.EndScissorMode();
            return;
        }

        // The frame is drawn into a picture of the game's render size and goes to the window through
        // the edge filter, which also scales it to the view. At a lower quality step the sky and the
        // scene are drawn smaller still and scaled up into it, under the UI.
        var scale = Quality.Scale;
        var sceneW = Math.Max(1, (int)MathF.Round(renderWidth * scale));
        var sceneH = Math.Max(1, (int)MathF.Round(renderHeight * scale));
        var scaled = sceneW < renderWidth && sceneH < renderHeight;
        FindCover();
        // A full-screen pass costs about a millisecond in a software rasteriser, a clear included, so
        // nothing is cleared that is painted over whole anyway: the sky clears the picture it is drawn
        // in, the scaled scene covers the picture, the filtered picture covers a window it fills.
        var skyClears = !_covered && ActiveCamera() != null;
        if (scaled && !_covered)
        {
            EnsureTarget(ref _scene, ref _hasScene, sceneW, sceneH);
            Raylib.BeginTextureMode(_scene);
            if (!skyClears) Raylib.ClearBackground(Palette.Letterbox);
            DrawScene(0, 0, sceneW, sceneH, sceneW, sceneH);
            Raylib.EndTextureMode();
        }
        EnsureTarget(ref _target, ref _hasTarget, renderWidth, renderHeight);
        Raylib.BeginTextureMode(_target);
        if (!skyClears) Raylib.ClearBackground(Palette.Letterbox);
        if (scaled && !_covered) CopyUnblended(_scene.Texture, new Rectangle(0, 0, renderWidth, renderHeight));
        else DrawScene(0, 0, renderWidth, renderHeight, renderWidth, renderHeight);
        DrawUI(0, 0, renderWidth, renderHeight, renderHeight, scissored: false);
        Raylib.EndTextureMode();
        if (view.X > 0 || view.Y > 0 || view.Width < windowWidth || view.Height < windowHeight) Raylib.ClearBackground(Palette.Letterbox);
        Filter.Draw(_target.Texture, new Rectangle(view.X, view.Y, view.Width, view.Height));
        FrameProfile.Mark(FrameProfile.Pass.Filter);
    }

    /// <summary>The quality steps the frame is drawn at (the app's loop drives it).</summary>
    public QualityGovernor Quality { get; } = new();
    public EdgeFilter Filter { get; }
    /// <summary>Whether the last frame's 3D scene was left out, hidden under a full-screen panel or advert.</summary>
    public bool SceneCovered => _covered;

    private bool _covered;
    private int _coverItem = -1;

    private void FindCover()
    {
        _coverItem = UI.FindCover();
        _covered = _coverItem >= 0;
    }

    private static void CopyUnblended(Texture2D source, Rectangle dest)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The sky and the 3D scene from the main camera (or the plain sky gradient without one), unless a
    /// full-screen panel or advert hides them this frame.
    /// </summary>
    private void DrawScene(int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        if (_covered)
        {
            Scene.Skip();
            return;
        }
        var rw = _world.Rendering;
        var cam = ActiveCamera();
        // The picture's alpha stays at the clear's one under the scene: it tells the edge filter what to
        // smooth. The sky's own clear writes it; nothing after does.
        Rlgl.DrawRenderBatchActive();
        try { DrawSceneUnder(cam, rw, x, y, w, h, targetWidth, targetHeight); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            GlExtras.WriteAlpha(true);
        }
    }

    private void DrawSceneUnder(Camera? cam, RenderWorld rw, int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        if (cam == null)
        {
            GlExtras.WriteAlpha(false);
            Raylib.DrawRectangleGradientV(x, y, w, h, Palette.ToRaylib(rw.SkyTop), Palette.ToRaylib(rw.SkyBottom));
            Scene.Skip();
        }
        else
        {
            DrawSky(cam, x, y, w, h);
            FrameProfile.Mark(FrameProfile.Pass.Sky);
            Scene.Draw(cam, x, y, w, h, targetWidth, targetHeight);
        }
    }

    private Camera? ActiveCamera()
    {
        var cam = _world.Rendering.MainCamera;
        return cam != null && cam.IsActiveAndEnabled ? cam : null;
    }

    private void DrawUI(int x, int y, int w, int h, int targetHeight, bool scissored)
    {
        // Into the filtered picture text marks itself in the alpha, so the filter leaves it as drawn.
        UI.MarkTextInAlpha = Filter.IsReady && !scissored;
        UI.Draw(x, y, w, h, targetHeight, scissored, Math.Max(0, _coverItem));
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
        GlExtras.WriteAlpha(false);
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

    private static void EnsureTarget(ref RenderTexture2D target, ref bool has, int w, int h)
    {
        if (has && target.Texture.Width == w && target.Texture.Height == h) return;
        if (has) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        // UI masks cut shapes out with the stencil, which raylib's render textures lack.
        var depthStencil = GlExtras.AttachDepthStencil(target.Id, target.Depth.Id, w, h);
        if (depthStencil != 0) target.Depth.Id = depthStencil;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        has = true;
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
        if (_hasScene) Raylib.UnloadRenderTexture(_scene);
        Filter.Dispose();
        UI.Dispose();
        Icons.Dispose();
        Scene.Dispose();
    }
}
