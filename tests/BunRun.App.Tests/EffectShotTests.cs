using System.Numerics;
using BunRun.Engine;
using BunRun.Game;
using Raylib_cs;
using EColor = BunRun.Engine.Color;
using RColor = Raylib_cs.Color;
using T = BunRun.Game.BurgerItemType;
using Material = BunRun.Engine.Material;

namespace BunRun.App.Tests;

/// <summary>
/// Real burgers from the game's templates, drawn by the app: one flashing after a hit, one cut in two,
/// each beside an untouched twin. The pictures go to a scratch folder, or to the folder named by
/// BUNRUN_SHOTS_DIR (docs/ keeps the ones shown in the documentation).
/// </summary>
[Collection("window")]
public class EffectShotTests
{
    private const int Width = 540, Height = 960;
    private static readonly T[] Fills = [T.Cheese_1, T.Stake, T.Salad, T.Tomato, T.Onion];

    private static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("BUNRUN_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
        return Path.Combine(Path.GetFullPath(dir), name);
    }

    /// <summary>Two burgers, 1.1 units either side of the middle, seen from the front (−Z), a little above and to the left.</summary>
    private static (Burger Left, Burger Right) BuildPair(World w)
    {
        var r = w.Rendering;
        r.SkyTop = EColor.Hex("#4FA8F7");
        r.SkyBottom = EColor.Hex("#D6F1FF");
        r.AmbientColor = new EColor(0.52f, 0.58f, 0.70f);
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 42f;
        cam.Transform.Position = new Vector3(-2.6f, 3.6f, -8.5f);
        cam.Transform.LookAt(new Vector3(0f, 1.3f, 0f));
        var sun = w.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = MathX.Euler(52f, 28f, 0f);
        var floor = w.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(12f, 0.1f, 8f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Cube;
        fr.SharedMaterial = new Material("Floor", "Lit", EColor.Hex("#FCEBD2"));

        RunnerContent.Register(w);
        w.CreateObject("GameManager").AddComponent<GameManager>().ChangeState(GameState.GamePlay);
        w.CreateObject("PoolControler").AddComponent<PoolControler>().burgerItemData = RunnerContent.ItemData(w);
        var pair = (Burger(w, -1.1f, DecorItem.Crown), Burger(w, 1.1f, DecorItem.Crown));
        // The stacks settle from their spawn points, the wobbles die down and the bubbles go.
        for (var i = 0; i < 120; i++) w.Step();
        return pair;
    }

    private static Burger Burger(World w, float x, DecorItem decor)
    {
        var burger = SimplePool.Spawn<Burger>(RunnerContent.BurgerPrefab(w), new Vector3(x, 1f, 0f), Quaternion.Identity)!;
        burger.OnInit();
        foreach (var f in Fills) burger.ItemAdd(f);
        burger.AddDecor(decor);
        return burger;
    }

    private static unsafe RColor[] Draw(World world, string shot, out int width)
    {
        var view = ViewLayout.Fit(Width, Height);
        width = Width;
        using var fonts = FontSet.Load();
        using var gameView = new GameView(world, fonts);
        world.UI.BuildDrawList();
        Raylib.BeginDrawing();
        gameView.Draw(view, Width, Height, view.Width, view.Height);
        Assert.True(GameView.SaveScreenshot(shot));
        var image = Raylib.LoadImageFromScreen();
        var colors = Raylib.LoadImageColors(image);
        var pixels = new RColor[image.Width * image.Height];
        for (var k = 0; k < pixels.Length; k++) pixels[k] = colors[k];
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return pixels;
    }

    private static (int Left, int Right) CountHalves(RColor[] pixels, int width, Func<RColor, bool> match)
    {
        int left = 0, right = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            if (!match(pixels[i])) continue;
            if (i % width < width / 2) left++;
            else right++;
        }
        return (left, right);
    }

    private static World NewWorld()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
        return new World(new WorldOptions { DataDirectory = dir, Seed = 3, ScreenWidth = Width, ScreenHeight = Height, Headless = false });
    }

    [DisplayFact]
    public void AHurtBurgersPiecesFlashRed() => GlThread.Run(() =>
    {
        var world = NewWorld();
        Assert.True(GameWindow.Open(Width, Height, verbose: false), "no window could be opened");
        try
        {
            var (_, hurt) = BuildPair(world);
            hurt.Hurt(false);
            for (var i = 0; i < 4; i++) world.Step();
            var pixels = Draw(world, ShotPath("hit_flash.png"), out var width);

            // Strong red: on the untouched burger only its tomato slice, on the flashing one nearly every piece.
            static bool Flash(RColor c) => c.R > 200 && c.G < 120 && c.B < 110;
            var (left, right) = CountHalves(pixels, width, Flash);
            Assert.True(right > 10000, $"flashing pixels: {right}");
            Assert.True(right > 2.5 * left, $"left {left}, right {right}");
        }
        finally
        {
            world.Shutdown();
            GameWindow.Close();
        }
    });

    [DisplayFact]
    public void ACutBurgerShowsItsInsideWhereTheFrontHalfWasCutAway() => GlThread.Run(() =>
    {
        var world = NewWorld();
        Assert.True(GameWindow.Open(Width, Height, verbose: false), "no window could be opened");
        try
        {
            var (_, cut) = BuildPair(world);
            // Every piece shows its cut: the plane faces away from the piece's forward axis (+Z, away from
            // the camera), so the half toward the camera is gone and the inside faces the viewer.
            cut.burgerBottom!.OnCut();
            foreach (var fill in cut.burgerFills) fill.OnCut();
            cut.burgerTop!.OnCut();
            for (var i = 0; i < 2; i++) world.Step();
            var pixels = Draw(world, ShotPath("cut_piece.png"), out var width);

            var inside = Palette.ToRaylib(PieceEffects.DefaultCutColor);
            bool CutFace(RColor c) => Math.Abs(c.R - inside.R) < 40 && Math.Abs(c.G - inside.G) < 40 && Math.Abs(c.B - inside.B) < 40
                && c.R > c.B + 10;
            var (left, right) = CountHalves(pixels, width, CutFace);
            Assert.True(right > 3000, $"cut-face pixels: {right}");
            Assert.True(right > 3 * left, $"left {left}, right {right}");
        }
        finally
        {
            world.Shutdown();
            GameWindow.Close();
        }
    });
}
