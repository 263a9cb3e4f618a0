using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using Raylib_cs;
using EColor = BunRun.Engine.Color;
using RColor = Raylib_cs.Color;
using Material = BunRun.Engine.Material;
using Mesh = BunRun.Engine.Mesh;
using Image = BunRun.Engine.UI.Image;

namespace BunRun.App.Tests;

/// <summary>The pixels of one frame drawn by the app's renderer, origin top left.</summary>
public sealed class Frame
{
    public Frame(int width, int height, RColor[] pixels) { Width = width; Height = height; Pixels = pixels; }
    public int Width { get; }
    public int Height { get; }
    public RColor[] Pixels { get; }

    public RColor At(int x, int y) => Pixels[y * Width + x];

    /// <summary>The pixel at a game point (origin bottom left of a view that fills the window).</summary>
    public RColor AtGame(Vector2 p) => At(Math.Clamp((int)p.X, 0, Width - 1), Math.Clamp(Height - 1 - (int)p.Y, 0, Height - 1));

    public int Count(int x0, int y0, int x1, int y1, Func<RColor, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(At(x, y))) n++;
        return n;
    }
}

/// <summary>
/// Draws small scenes in a real window through <see cref="GameView"/> and reads the pixels back.
/// Each render opens and closes its own window, on its own thread's GL context.
/// </summary>
internal static class WindowScene
{
    public static readonly EColor SkyTop = new(0.45f, 0.65f, 0.95f);
    public static readonly EColor SkyBottom = new(0.9f, 0.95f, 1f);

    /// <summary>
    /// Opens a window, builds the scene, draws <paramref name="frames"/> frames and returns the pixels of
    /// the last. <paramref name="beforeFrame"/> runs before each frame is laid out and drawn,
    /// <paramref name="afterDraw"/> right after its drawing (before the pixels are read back).
    /// </summary>
    /// <remarks>
    /// With <paramref name="renderScale"/> below 1 the game renders at that fraction of the view's size
    /// into an offscreen target, which is then scaled up to the view.
    /// </remarks>
    public static unsafe Frame Render(int width, int height, Action<World> build, Action<GameView>? after = null, int frames = 1,
        Action<int, GameView>? beforeFrame = null, Action<int, GameView>? afterDraw = null, float renderScale = 1f) =>
        GlThread.Run(() => RenderHere(width, height, build, after, frames, beforeFrame, afterDraw, renderScale));

    private static unsafe Frame RenderHere(int width, int height, Action<World> build, Action<GameView>? after, int frames,
        Action<int, GameView>? beforeFrame, Action<int, GameView>? afterDraw, float renderScale)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
        var view = ViewLayout.Fit(width, height);
        var (renderW, renderH) = renderScale < 1f ? ViewLayout.RenderSize(view, (int)(view.Height * renderScale)) : (view.Width, view.Height);
        var world = new World(new WorldOptions { DataDirectory = dir, ScreenWidth = renderW, ScreenHeight = renderH, Headless = false });
        world.Rendering.SkyTop = SkyTop;
        world.Rendering.SkyBottom = SkyBottom;
        Assert.True(GameWindow.Open(width, height, verbose: false), "no window could be opened");
        try
        {
            using var fonts = FontSet.Load();
            using var gameView = new GameView(world, fonts);
            build(world);
            Frame? frame = null;
            for (var i = 0; i < frames; i++)
            {
                beforeFrame?.Invoke(i, gameView);
                world.UI.BuildDrawList();
                Raylib.BeginDrawing();
                gameView.Draw(view, width, height, renderW, renderH);
                afterDraw?.Invoke(i, gameView);
                if (i == frames - 1)
                {
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    var colors = Raylib.LoadImageColors(image);
                    var pixels = new RColor[image.Width * image.Height];
                    for (var k = 0; k < pixels.Length; k++) pixels[k] = colors[k];
                    frame = new Frame(image.Width, image.Height, pixels);
                    Raylib.UnloadImageColors(colors);
                    Raylib.UnloadImage(image);
                }
                Raylib.EndDrawing();
            }
            after?.Invoke(gameView);
            return frame!;
        }
        finally
        {
            world.Shutdown();
            GameWindow.Close();
        }
    }

    public static Camera AddCamera(World world, Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var go = world.CreateObject("Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    public static Light AddSun(World world, Vector3 direction)
    {
        var go = world.CreateObject("Sun");
        go.Transform.LookAt(direction);
        var sun = go.AddComponent<Light>();
        sun.Color = EColor.White;
        return sun;
    }

    public static MeshRenderer AddBox(World world, Vector3 position, float size, EColor color, string shader = "Lit")
    {
        var go = world.CreateObject("Box");
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cube;
        r.SharedMaterial = new Material("Box", shader, color);
        return r;
    }

    public static bool Reddish(RColor c) => c.R > 140 && c.G < 90 && c.B < 90;
    public static bool Greenish(RColor c) => c.G > 120 && c.R < 90 && c.B < 90;
    public static bool Bluish(RColor c) => c.B > 120 && c.R < 90 && c.G < 90;
    public static int Brightness(RColor c) => c.R + c.G + c.B;

    public static void Near(EColor expected, RColor actual, int tolerance)
    {
        var e = Palette.ToRaylib(expected);
        Assert.True(Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance,
            $"expected about {e}, got {actual}");
    }

    public static Vector2 Project(Camera cam, Vector3 world)
    {
        cam.World.MakeCurrent();
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

}
