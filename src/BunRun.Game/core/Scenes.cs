/*
 * Builds the start-up, main and coffee shop scenes in code, through builders that Register hands
 * to the world's scene list under an index and a name. Start-up places the shared managers, then a
 * loader whose next scene is the main one, with a splash screen hung beneath it. Main has a
 * preparation step besides its builder, and it creates or reuses the level manager, which outlives
 * scene changes. The class holds no state of its own, so anything that must last between scenes
 * lives in the managers. A main scene entered again must therefore hand its new objects to the
 * level manager that stayed alive.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>The three scenes of the game, built by code.</summary>
public static class Scenes
{
    /// <summary>
    /// Scenes are reached both ways: LoadScene.ChangeScene passes an index, while the start-up
    /// loader is given MainName. A changed index or name must therefore match whatever its callers
    /// pass.
    /// </summary>
    public const int StartUp = 0, Main = 1, CoffeeShop = 2;
    public const string StartUpName = "Loading", MainName = "Main", CoffeeShopName = "CoffeeShop";

    public static void Register(World world)
    {
        world.Scenes.Register(new SceneDefinition(StartUp, StartUpName, static (w, s) => BuildStartUp(w)));
        // Only this scene passes a preparation routine.
        world.Scenes.Register(new SceneDefinition(Main, MainName, static (w, s) => BuildMain(w), PrepareMain));
        world.Scenes.Register(new SceneDefinition(CoffeeShop, CoffeeShopName, static (w, s) => BuildCoffeeShop(w)));
    }

    // ---- 0: start-up --------------------------------------------------------------------------------

    private static void BuildStartUp(World world)
    {
        // The bus first: the managers that follow register on it as they wake.
        EventManager.Place(world);
        ServiceStartup.Place(world);
        AdsManager.Place(world);
        var loaderObject = world.CreateObject("FirstScene");
        var loader = loaderObject.AddComponent<FirstScene>();
        loader.m_NextScene = MainName;
        BuildSplash(world, loaderObject.Transform, loader);
    }

    /// <summary>The splash lives under the loader, so it goes away when the loader hides itself.</summary>
    private static void BuildSplash(World world, Transform parent, FirstScene loader)
    {
        var canvas = UIFactory.Canvas(world, "Canvas_Splash", 100, parent);
        var root = canvas.Transform;
        var bg = UIFactory.Backdrop(world, "Background", root, Color.Hex("#FFD36B"));
        bg.BottomColor = Color.Hex("#FF8E4F");

        // Sun rays behind the burger: soft circles, one inside the other.
        UIFactory.Image(world, "Glow", root, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(860, 860), Color.Hex("#FFE9A8").WithAlpha(0.55f), ImageShape.Circle);
        UIFactory.Image(world, "GlowInner", root, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(600, 600), Color.Hex("#FFF4CF").WithAlpha(0.6f), ImageShape.Circle);

        var burger = world.CreateObject("Burger", root);
        var br = burger.AddComponent<RectTransform>();
        // The burger shares its anchor and its offset of 120 with both glow circles, so all three
        // have to move together to stay concentric.
        br.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(520, 420));
        Layer(world, burger.Transform, "BunBottom", -150, new Vector2(440, 90), "#E9A04B", "#C77A2C", 40);
        Layer(world, burger.Transform, "Patty", -80, new Vector2(470, 80), "#7A3E22", "#5A2A14", 40);
        Layer(world, burger.Transform, "Cheese", -35, new Vector2(490, 34), "#FFCC2E", "#F0A800", 10);
        Layer(world, burger.Transform, "Salad", -8, new Vector2(500, 36), "#6CCB3C", "#3F9A22", 18);
        Layer(world, burger.Transform, "Tomato", 20, new Vector2(440, 34), "#F04A3A", "#C02A20", 16);
        // The top bun is kept in a variable because the seeds are parented to it and move with it.
        var top = Layer(world, burger.Transform, "BunTop", 110, new Vector2(450, 200), "#F2B25C", "#D98A34", 100);
        for (var i = 0; i < 7; i++)
        {
            var x = -150 + i * 50;
            // Odd seeds sit 28 higher, and every seed drops by 0.12 of its distance from the
            // middle, which follows the bun's curve. Seed 0 has x -150 and y 40 - 18 = 22; seed 1
            // has x -100 and y 40 + 28 - 12 = 56; the middle seed 3 has x 0 and y 68.
            var y = 40 + (i % 2) * 28 - Math.Abs(x) * 0.12f;
            UIFactory.Image(world, "Seed", top.Transform, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(26, 14), Color.Hex("#FFF3D6"), ImageShape.Rounded).CornerRadius = 7;
        }

        var title = UIFactory.Text(world, "Title", root, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(1000, 240), "BunRun", 220, Color.White);
        title.OutlineColor = Color.Hex("#B8461B");
        title.OutlineWidth = 10;
        title.ShadowOffset = new Vector2(0, -12);
        var tagLine = UIFactory.Text(world, "Tagline", root, new Vector2(0.5f, 0.5f), new Vector2(0, -415), new Vector2(1000, 80), "Stack it. Run it. Serve it.", 58, Color.Hex("#7A3412"));
        _ = tagLine;

        var barBack = UIFactory.Image(world, "BarBack", root, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(760, 64), Color.Hex("#7A3412").WithAlpha(0.35f), ImageShape.Rounded);
        barBack.CornerRadius = 32;
        // The fill is 16 smaller than its back in both directions, leaving a rim of 8 all round.
        // Each radius is half its bar's height, 32 of 64 and 24 of 48, so the ends are half
        // circles.
        var fill = UIFactory.Image(world, "BarFill", barBack.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(744, 48), Color.Hex("#FFFFFF"), ImageShape.Rounded);
        fill.CornerRadius = 24;
        fill.BottomColor = Color.Hex("#FFE6B0");
        fill.FillMethod = FillMethod.Horizontal;
        // Starts empty to agree with the "0%" text; both are handed to the splash screen below.
        fill.FillAmount = 0f;
        var percent = UIFactory.Text(world, "Percent", root, new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(600, 80), "0%", 56, Color.White);
        percent.OutlineColor = Color.Hex("#B8461B");
        percent.OutlineWidth = 4;
        UIFactory.Text(world, "Version", root, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(600, 60), "Version " + GameBootstrap.GameVersion, 40, Color.Hex("#7A3412").WithAlpha(0.7f));

        var splash = canvas.GameObject.AddComponent<SplashScreen>();
        // These fields are set after AddComponent returns, so nothing that runs inside that call
        // can read them.
        splash.loader = loader;
        splash.fill = fill;
        splash.percentText = percent;
        splash.burger = burger.Transform;
    }

    private static Image Layer(World world, Transform parent, string name, float y, Vector2 size, string color, string bottom, float radius)
    {
        var image = UIFactory.Image(world, name, parent, new Vector2(0.5f, 0.5f), new Vector2(0, y), size, Color.Hex(color), ImageShape.Rounded);
        image.BottomColor = Color.Hex(bottom);
        image.CornerRadius = radius;
        return image;
    }

    // ---- 1: main ------------------------------------------------------------------------------------

    /// <summary>The main scene's heavy lifting happens here, a step per frame, so the loader's bar moves.</summary>
    private static IEnumerable<float> PrepareMain(World world)
    {
        // As this is an iterator, the warming starts when the first value is requested, not when
        // the method is called, and it finishes before 0.5 is reported.
        MainSceneArt.Warm();
        yield return 0.5f;
        yield return 1f;
    }

    private static void BuildMain(World world)
    {
        var gm = world.CreateObject("GameManager");
        var manager = gm.AddComponent<GameManager>();
        // One record is shared by the game manager, the sound manager and a newly made level
        // manager.
        manager.userData = new UserData();
        SoundManager.Place(world, manager.userData);
        var pools = world.CreateObject("PoolControler").AddComponent<PoolControler>();
        pools.burgerItemData = RunnerContent.ItemData(world);
        MainSceneArt.Build(world);
        world.Instantiate(RunnerContent.ColumnPrefab(world)!);

        // The level manager outlives the scene; coming back to it, the one that lived on takes the new
        // scene's finishes and prepares a level, as at start-up.
        var reentry = LevelManager.HasInstance;
        // The flag has to be read before this line, because either branch leaves an instance
        // behind and HasInstance would then be true in both cases.
        var levels = reentry ? LevelManager.Instance : world.CreateObject("LevelManager").AddComponent<LevelManager>();
        // A level manager that lived on keeps the record it already holds.
        if (!reentry) levels.userData = manager.userData;
        // The order matters: ChangeFinish uses FinishState as an index, with the queue finish at 0
        // and the stack finish at 1. Finishes and skies must both be in place before LoadLevel
        // runs, since it picks from them.
        levels.finishGames = FinishStages.Build(world);
        levels.bgMat = MainSceneArt.SkyMaterials();
        levels.tapHint = TapHint(world);
        // A new manager prepares its level from Start, which does not run again for one that lived
        // on. The request sets a flag that its next Update consumes.
        if (reentry) levels.EnterSceneNextFrame();

        // The overlay lives for the whole run; back from the shop it shows the level label again.
        var overlay = Canvas_Static.Instance;
        overlay.ShowLevel(true);
        overlay.UpdateCashUI();
        Cheat.Place(world);
    }

    /// <summary>Shown over a level that waits for the player's first touch.</summary>
    private static Text TapHint(World world)
    {
        var canvas = UIFactory.Canvas(world, "Canvas_TapToPlay", 5);
        var hint = UIFactory.Text(world, "Hint", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(1000, 120), "Hold to run, slide to steer", 72, Color.White);
        hint.OutlineColor = Color.Hex("#3B2A20");
        hint.OutlineWidth = 6;
        // LevelManager.Update ignores a tap while the pointer is over UI, so a hint that caught
        // the pointer would block the very tap it asks for.
        hint.RaycastTarget = false;
        // Stays hidden until LoadLevel finds no main menu open; OnPlay hides it again.
        hint.GameObject.SetActive(false);
        return hint;
    }

    // ---- 2: coffee shop -----------------------------------------------------------------------------

    private static void BuildCoffeeShop(World world) => ShopScene.Build(world);
}
