/*
 * Runs the start-up path in a headless world: device settings, singletons, and the loaders that
 * bring in the main scene. Each test makes a StartUpWorld, adds one component or installs the
 * whole game, then steps frames and compares simulated times, labels and scenes with what is
 * expected. Load times are caught through the SceneLoaded event, so a handler has to be attached
 * before the frames that load the scene. Static members such as the singleton instances and the
 * ads flag are reached without going through the world.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>A world in a scratch data folder, removed afterwards.</summary>
internal sealed class StartUpWorld : IDisposable
{
    public StartUpWorld(int width = 540, int height = 960)
    {
        // A new Guid in the folder name gives each world its own data and log, so one test can't
        // read what another wrote.
        Dir = Path.Combine(Path.GetTempPath(), "bunrun-startup-" + Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataDirectory = Dir, Seed = 1, ScreenWidth = width, ScreenHeight = height });
        Host = new HeadlessHost(World);
    }

    public string Dir { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public string LogText => File.ReadAllText(Path.Combine(Dir, "game.log"));

    public void Dispose()
    {
        World.Shutdown();
        // An IOException from the delete is swallowed, so a folder that can't be removed yet
        // doesn't fail a test that has already passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class StartUpTests
{
    /// <summary>
    /// The height is brought down to 1280 and the width follows in proportion: 1080 × 1280 / 2340 =
    /// 590.77, which gives 591. A screen already at 1280 or below keeps its size and is not scaled
    /// up, as 540 × 960 shows.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 591, 1280)]
    [InlineData(1080, 2400, 576, 1280)]
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(540, 960, 540, 960)]
    [InlineData(1179, 2556, 590, 1280)] // 590.5 rounds to the even neighbour
    public void ResolutionCapKeepsProportionAtMost1280High(int w, int h, int ew, int eh)
    {
        Assert.Equal((ew, eh), GameManager.CapResolution(w, h));
    }

    [Fact]
    public void GameManagerFixesDeviceSettingsAndStartsAtMainMenu()
    {
        using var t = new StartUpWorld(1080, 2340);
        var go = t.World.CreateObject("GameManager");
        var gm = go.AddComponent<GameManager>();
        var device = t.World.Device;
        Assert.False(device.MultiTouchEnabled);
        Assert.Equal(60, device.TargetFrameRate);
        Assert.Equal(DeviceSettings.SleepNever, device.SleepTimeout);
        // A frame is worth 0.02 s of game time, 50 frames to the second, although the target frame
        // rate is 60. Frame counts turn into seconds on this basis.
        Assert.Equal(0.02f, t.World.Time.CaptureDeltaTime);
        Assert.Equal((591, 1280, true), t.World.Screen.RequestedResolution);
        Assert.Equal(GameState.MainMenu, gm.State);
        Assert.Same(gm, GameManager.Instance);
    }

    [Fact]
    public void SingletonIsMadeOnDemandAndADuplicateRemovesItself()
    {
        using var t = new StartUpWorld();
        // Reading Instance while no manager exists is what creates one, so this has to come before
        // the second component is added.
        var made = GameManager.Instance;
        Assert.Equal("GameManager (Singleton)", made.GameObject.Name);
        Assert.Same(t.World.Scenes.PersistentScene, made.GameObject.Scene);

        var second = t.World.CreateObject("Second").AddComponent<GameManager>();
        Assert.False(second.IsDestroyed); // removed at the end of the frame, not at once
        t.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(made, GameManager.Instance);
    }

    /// <summary>
    /// Unlike the GameManager duplicate, this one must be gone with no frame stepped in between,
    /// and its whole object goes with it. The first one is kept and moved to the persistent scene.
    /// </summary>
    [Fact]
    public void DontDestroyDuplicateGoesAtOnce()
    {
        using var t = new StartUpWorld();
        var first = t.World.CreateObject("Keep").AddComponent<DontDestroy>();
        var second = t.World.CreateObject("Copy").AddComponent<DontDestroy>();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, DontDestroy.Instance);
        Assert.Same(t.World.Scenes.PersistentScene, first.GameObject.Scene);
    }

    [Fact]
    public void FirstSceneHoldsTheMainSceneForOneSecondPlusLoadPlusFour()
    {
        using var t = new StartUpWorld();
        // The flag is static and outlives a world. Without this reset, a value left by an earlier
        // test could satisfy the check further down.
        AppOpenAdsManager.IsDoneShowAdsFirstTime = false;
        float loadedAt = -1;
        // The value -1 stands for "not loaded yet". The handler is attached before Install so that
        // the load can't slip past it.
        t.World.Scenes.SceneLoaded += (s, m) => { if (s.BuildIndex == Scenes.Main) loadedAt = t.World.Time.Time; };
        GameBootstrap.Install(t.World);
        t.Host.Step(2);
        var loader = t.World.FindObjectOfType<FirstScene>()!;
        Assert.NotNull(loader);

        Assert.True(t.Host.StepUntil(() => loadedAt >= 0, 1000));
        Assert.NotNull(loader.Load);
        // 1 s pause, the preparation frames, then a 4 s hold; never sooner.
        Assert.InRange(loadedAt, 1f + 4f, 1f + 4f + 0.2f);
        // The hold is also measured from its own start, so slow preparation can't hide a hold that
        // is too short. The 1e-4 allows for rounding in summed frame times.
        Assert.True(loadedAt - loader.HoldStartedAt >= 4f - 1e-4f);
        Assert.True(AppOpenAdsManager.IsDoneShowAdsFirstTime);
        Assert.False(loader.GameObject.ActiveSelf);
        Assert.Contains("Change Scene Success", t.LogText);
        // The start-up scene stays loaded under the main one.
        Assert.NotNull(t.World.Scenes.GetLoadedScene(Scenes.StartUp));
        Assert.NotNull(t.World.FindObjectOfType<GameManager>());
    }

    /// <summary>
    /// The fields are filled between BeginBuild and EndBuild. The version label is already written
    /// when this returns, before any frame is stepped, so the labels must be in place by EndBuild.
    /// </summary>
    private static PopupLoading MakePopup(StartUpWorld t, string scene)
    {
        var go = t.World.CreateObject("PopupLoading");
        t.World.BeginBuild();
        var popup = go.AddComponent<PopupLoading>();
        popup.m_MainScene = scene;
        popup.m_ImageLoading = UIFactory.Image(t.World, "Bar", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        popup.m_TextLoading = UIFactory.Text(t.World, "Label", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, "", 10, Color.White);
        popup.m_TextVersion = UIFactory.Text(t.World, "Version", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, "", 10, Color.White);
        t.World.EndBuild();
        return popup;
    }

    /// <summary>
    /// Reports progress in 200 steps, from 0.005 up to 1, so that the load is still under way when
    /// the test reads the bar.
    /// </summary>
    private static IEnumerable<float> SlowPreparation(World w)
    {
        for (var i = 1; i <= 200; i++) yield return i / 200f;
    }

    [Fact]
    public void PopupLoadingCountsWholeSecondsInDotsAndFillsWithTheLoad()
    {
        using var t = new StartUpWorld();
        t.World.Scenes.Register(new SceneDefinition(5, "Slow", static (w, s) => { }, SlowPreparation));
        var popup = MakePopup(t, "Slow");
        Assert.Equal("Version " + GameBootstrap.GameVersion, popup.m_TextVersion!.Value);

        // At 0.9 s no whole second has passed, so there are no dots. Another 1.8 s makes 2.7 s,
        // which is two whole seconds and two dots. By then the bar must have grown by at least 0.1
        // and still be short of full.
        t.Host.StepSeconds(0.9f);
        Assert.Equal("Loading", popup.m_TextLoading!.Value);
        var fillEarly = popup.m_ImageLoading!.FillAmount;
        t.Host.StepSeconds(1.8f);
        Assert.Equal(2.7f, popup.ElapsedTime, 3);
        Assert.Equal("Loading..", popup.m_TextLoading.Value);
        Assert.InRange(popup.m_ImageLoading.FillAmount, fillEarly + 0.1f, 0.9f);
    }

    [Fact]
    public void PopupLoadingLetsTheSceneInHalfASecondPlusLoadPlusOneSecondAfterStart()
    {
        using var t = new StartUpWorld();
        Scenes.Register(t.World);
        var popup = MakePopup(t, Scenes.MainName);
        float loadedAt = -1;
        t.World.Scenes.SceneLoaded += (s, m) => { if (s.BuildIndex == Scenes.Main) loadedAt = t.World.Time.Time; };
        Assert.True(t.Host.StepUntil(() => loadedAt >= 0, 1000));
        // The earliest time is 0.5 + 1 = 1.5 s. The extra 0.2 s leaves room for the frames the
        // scene takes to prepare.
        Assert.InRange(loadedAt, 0.5f + 1f, 0.5f + 1f + 0.2f);
        Assert.Equal(1f, popup.m_ImageLoading!.FillAmount);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Contains("Change Scene Success", t.LogText);
    }

    [Fact]
    public void LoadingSceneWaitsThenCountsToAHundredThenLoadsTheMainScene()
    {
        using var t = new StartUpWorld();
        Scenes.Register(t.World);
        var go = t.World.CreateObject("Splash");
        t.World.BeginBuild();
        var splash = go.AddComponent<LoadingScene>();
        splash.tvPercent = UIFactory.Text(t.World, "Percent", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, "", 10, Color.White);
        t.World.EndBuild();

        // The label is read at 1.5 s, 4 s and 6.6 s after the start: still empty, about half way,
        // then full. The load has been asked for by the last reading but needs a few more frames
        // to finish.
        t.Host.StepSeconds(1.5f);
        Assert.Equal("", splash.tvPercent.Value);
        t.Host.StepSeconds(2.5f);
        Assert.InRange(int.Parse(splash.tvPercent.Value.TrimEnd('%')), 48, 52);
        t.Host.StepSeconds(2.6f);
        Assert.Equal("100%", splash.tvPercent.Value);
        Assert.False(splash.loading);
        Assert.NotNull(splash.GameLoad);
        t.Host.Step(5);
        Assert.True(splash.GameLoad!.IsDone);
        Assert.Equal(Scenes.Main, t.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void SplashBarRisesThroughTheLoaderPhasesToFull()
    {
        using var t = new StartUpWorld();
        GameBootstrap.Install(t.World);
        t.Host.Step(2);
        var splash = t.World.FindObjectOfType<SplashScreen>()!;
        var readings = new List<float>();
        // Takes up to 40 readings 0.12 s apart, 4.8 s in all, and only while the splash is
        // showing. The last entry is therefore the bar as it stood before the splash went away.
        for (var i = 0; i < 40; i++) { t.Host.StepSeconds(0.12f); if (splash.IsActiveAndEnabled) readings.Add(splash.ShownProgress); }
        for (var i = 1; i < readings.Count; i++) Assert.True(readings[i] >= readings[i - 1]);
        Assert.True(readings[^1] > 0.95f, $"bar ended at {readings[^1]}");
        Assert.True(readings[0] < 0.2f);
    }
}
