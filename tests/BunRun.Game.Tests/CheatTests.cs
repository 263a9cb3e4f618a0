/*
 * Drives the cheat panel through a headless main scene, by taps, typed digits and direct calls,
 * and reads the outcome from the saved data, the level manager and the open screens. The first
 * class covers the panel's own controls: visibility, level entry, pausing and hiding the
 * interface. The second counts what the interface draws, to check that hiding also reaches banner
 * adverts and the shop's screen. The third jumps to a level while another flow is unfinished (a
 * level's end, its result, the settings popup) and expects the new level's menu to win.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game.Tests;

public class CheatTests
{
    /// <summary>
    /// Turns a path below the cheat object into a screen point. It works for a hidden panel as
    /// well, which lets a test tap where a control would be.
    /// </summary>
    private static Vector2 CenterOf(HeadlessHost host, string path) =>
        host.CanvasToScreen(Cheat.Instance!.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!.CanvasPosition);

    /// <summary>
    /// The tap comes first because the typed text goes to the field it selects; the closing step
    /// lets the input be processed. The panel has to be shown already.
    /// </summary>
    private static void TypeLevel(MainSceneRig rig, string digits)
    {
        rig.Host.Tap(CenterOf(rig.Host, "Panel/LevelField"));
        rig.World.Input.TypeText(digits);
        rig.Step();
    }

    [Fact]
    public void HiddenAtFirstF1BringsItUpAndTheTypedLevelIsRebuiltFromTheMainMenu()
    {
        using var rig = new MainSceneRig();
        var cheat = Cheat.Instance!;
        Assert.False(cheat.IsPanelShown);
        // Hidden, the panel lets the finger through: a tap where its button stands starts the level.
        rig.Host.Tap(CenterOf(rig.Host, "Panel/GoButton"));
        rig.Step(5);
        Assert.Equal(GameState.GamePlay, rig.State);

        rig.Host.Key(Key.F1);
        rig.Step();
        Assert.True(cheat.IsPanelShown);
        TypeLevel(rig, "5");
        Assert.Equal("5", cheat.inputField!.text);
        rig.Host.Tap(CenterOf(rig.Host, "Panel/GoButton"));
        // Typed numbers count from one and the stored level from zero, so 5 is saved as 4 and
        // labelled LEVEL 5.
        Assert.Equal(4, rig.Data.PlayingLevel);
        Assert.Equal(4, rig.World.Prefs.GetInt(UserData.Key_Level));
        Assert.Equal("LEVEL 5", Canvas_Static.Instance.levelTextMesh!.Value);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.GamePlay));
        // The play screen is gone right after the tap, but the rebuilt level and the menu are
        // checked only after a short wait.
        rig.Host.StepSeconds(0.12f);
        Assert.Equal(GameState.MainMenu, rig.State);
        Assert.Equal(4, rig.Levels.levelIndex);
        Assert.True(rig.Levels.IsWaitingForPlay);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("")]
    public void ANumberThatIsNoLevelChangesNothingAndAnEmptyFieldRebuildsTheSavedLevel(string typed)
    {
        using var rig = new MainSceneRig(playingLevel: 2);
        // HideCheat works as a toggle: the panel starts hidden, so this call brings it up.
        Cheat.Instance!.HideCheat();
        if (typed.Length > 0) TypeLevel(rig, typed);
        rig.Host.Tap(CenterOf(rig.Host, "Panel/GoButton"));
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(2, rig.Data.PlayingLevel);
        Assert.Equal(2, rig.Levels.levelIndex);
        Assert.Equal(GameState.MainMenu, rig.State);
    }

    [Fact]
    public void InTheShopOnlyTheNumberIsStored()
    {
        using var rig = new MainSceneRig();
        var cheat = Cheat.Instance!;
        cheat.HideCheat();
        TypeLevel(rig, "7");
        GameManager.Instance.ChangeState(GameState.Shop);
        // Kept to prove by reference that the level object is not replaced, although the typed 7
        // is stored, as 6.
        var built = rig.Levels.level;
        cheat.NewLevel();
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(6, rig.Data.PlayingLevel);
        Assert.Same(built, rig.Levels.level);
        Assert.Equal(GameState.Shop, rig.State);
    }

    [Fact]
    public void PauseTogglesTimeHideUIFadesEveryScreenAndAnInactivePanelDoesNothing()
    {
        using var rig = new MainSceneRig();
        var cheat = Cheat.Instance!;
        cheat.Pause();
        Assert.Equal(0f, rig.World.Time.TimeScale);
        cheat.Pause();
        Assert.Equal(1f, rig.World.Time.TimeScale);

        cheat.ShowUI();
        rig.Step();
        var menu = UI_Game.Instance.GetUI(UIID.MainMenu)!;
        // ShowUI is a toggle too: its first call takes the screens to alpha 0 and its second back
        // to 1.
        Assert.Equal(0f, cheat.canvasDic[menu].Alpha);
        // A screen opened while hidden is hidden too.
        var settings = UI_Game.Instance.OpenUI(UIID.Setting)!;
        Assert.Equal(0f, cheat.canvasDic[settings].Alpha);
        cheat.ShowUI();
        Assert.Equal(1f, cheat.canvasDic[settings].Alpha);

        cheat.GameObject.SetActive(false);
        cheat.Pause();
        cheat.HideCheat();
        // The settings screen opened above is still up and holds time at 0. Had Pause acted on the
        // inactive object, the scale would have flipped to 1 and this would fail.
        Assert.Equal(rig.World.Time.TimeScale, UI_Game.Instance.IsOpenedUI(UIID.Setting) ? 0f : 1f);
        Assert.False(cheat.IsPanelShown);
    }
}

public class CheatBannerTests
{
    private static int BannerDrawn(World world, AdvertView view) => Drawn(world, view.BannerGroup.Transform);

    /// <summary>Draw items under <paramref name="root"/> a player can see.</summary>
    private static int Drawn(World world, Transform root)
    {
        var ui = world.UI;
        ui.BuildDrawList();
        var seen = 0;
        for (var i = 0; i < ui.DrawCount; i++)
        {
            ref var item = ref ui.DrawItem(i);
            // Items at an alpha near zero are skipped, so a faded-out group counts as not drawn
            // even if its items stay in the list.
            if (item.Graphic == null || item.Alpha <= 0.001f) continue;
            // Walks up the parents so that a graphic at any depth below the root counts, once per
            // draw item.
            for (var t = item.Graphic.Transform; t != null; t = t.Parent)
                if (t == root) { seen++; break; }
        }
        return seen;
    }

    [Fact]
    public void HideUIHidesTheBannerAdvertTooAndShowUIBringsItBack()
    {
        using var rig = new MainSceneRig();
        var network = InstantAdverts.Place(rig.World);
        network.Settings.bannerRefresh = 1f;
        Assert.True(rig.Host.StepUntil(() => network.IsBannerOnScreen, 300), "no banner came up");
        var view = network.View!;
        Assert.True(BannerDrawn(rig.World, view) > 0);

        var cheat = Cheat.Instance!;
        cheat.ShowUI();
        rig.Step();
        Assert.Equal(0, BannerDrawn(rig.World, view));
        // Fresh banners keep loading and showing themselves; none of them shows through.
        var loads = 0;
        network.BannerLoaded += (_, _) => loads++;
        rig.Host.StepSeconds(2.5f);
        Assert.True(loads >= 2);
        Assert.Equal(0, BannerDrawn(rig.World, view));
        Assert.True(network.IsBannerOnScreen); // still up, so the screens keep their layout

        cheat.ShowUI();
        rig.Step();
        Assert.True(BannerDrawn(rig.World, view) > 0);
    }

    [Fact]
    public void TheCoffeeShopsScreenEnteredWhileHiddenStaysHiddenUntilShowUI()
    {
        using var rig = new MainSceneRig();
        rig.Step(20);
        var cheat = Cheat.Instance!;
        cheat.ShowUI();
        // Hidden screens still take the finger: the store button leads into the shop.
        var store = UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!.Transform.Find("StoreButton")!;
        rig.Host.Tap(rig.Host.CanvasToScreen(store.GameObject.GetComponent<RectTransform>()!.CanvasPosition));
        // Both conditions matter: the shop's screen must exist and the scene-change screen must be
        // closed before draw items are counted.
        Assert.True(rig.Host.StepUntil(() => UICoffeeShop.instance != null && !UI_Game.Instance.IsOpenedUI(UIID.ChangeScene), 400));
        var shop = UICoffeeShop.instance!.Transform;
        Assert.Equal(0, Drawn(rig.World, shop));
        cheat.ShowUI();
        Assert.True(Drawn(rig.World, shop) > 0);
    }
}

public class CheatFlowTests
{
    [Fact]
    public void AJumpWhileALevelsEndIsPendingShowsNoStaleResultOverTheNewLevel()
    {
        using var rig = new MainSceneRig();
        var bot = new AutoPlayer(rig.World);
        // Play level 1 up to the moment the finish lets go: its result is due after the finish's delay.
        for (var i = 0; i < 4000 && !(rig.Levels.IsLevelEnded && rig.State == GameState.MainMenu); i++) { bot.Feed(); rig.Step(); }
        // The loop can also end by its step limit, so the pending end is confirmed before the
        // jump.
        Assert.True(rig.Levels.IsLevelEnded);
        Cheat.Instance!.NewLevel();
        rig.Host.StepSeconds(0.2f);
        Assert.True(rig.Levels.IsWaitingForPlay);
        // Gives a result still scheduled by the old level time to come up, which is what the
        // checks below rule out.
        rig.Host.StepSeconds(8f);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Victory));
        Assert.Equal(0, rig.Levels.resultCount);
        Assert.True(rig.Levels.IsWaitingForPlay);
    }

    [Fact]
    public void AJumpWhileTheResultIsUpClosesItAndLeavesTheNewLevelsMenuAlone()
    {
        using var rig = new MainSceneRig();
        var bot = new AutoPlayer(rig.World);
        var ui = UI_Game.Instance;
        for (var i = 0; i < 6000 && !ui.IsOpenedUI(UIID.Victory); i++) { bot.Feed(); rig.Step(); }
        Assert.True(ui.IsOpenedUI(UIID.Victory), "level 1 never came to its result");
        // The jump is made with nothing typed, so the saved level is the one expected to be built.
        var level = rig.Data.PlayingLevel;
        Cheat.Instance!.NewLevel();
        rig.Host.StepSeconds(0.2f);
        Assert.False(ui.IsOpenedUI(UIID.Victory));
        Assert.True(ui.IsOpenedUI(UIID.MainMenu));
        Assert.True(rig.Levels.IsWaitingForPlay);
        Assert.Equal(level, rig.Levels.levelIndex);
        Assert.Equal(GameState.MainMenu, rig.State);
    }

    [Fact]
    public void ContinueAfterAJumpUnderTheSettingsPopupReturnsToTheMenuNotToPlay()
    {
        using var rig = new MainSceneRig();
        rig.Hold();
        rig.Step(10);
        Assert.Equal(GameState.GamePlay, rig.State);
        var settings = UI_Game.Instance.OpenUI<Canvas_Setting>(UIID.Setting)!;
        var cheat = Cheat.Instance!;
        cheat.Pause(); // the popup stopped time; the panel starts it again so its jump can land
        cheat.NewLevel();
        rig.Host.StepSeconds(0.2f);
        Assert.True(rig.Levels.IsWaitingForPlay);
        // The popup was opened during play, but the jump has since moved the game to the menu;
        // continuing must not bring the earlier state back.
        settings.ContinueButton();
        Assert.Equal(GameState.MainMenu, rig.State);
    }
}
