/*
 * Checks the menu screens and the overlay on top of them in the running main scene: flying cash,
 * the settings popup, the store notice, the way to the shop and back, and the goal bar. Most tests
 * build a MainSceneRig, act by calling a button's method or by sending taps and keys through the
 * host, then step some frames, because screens open and close over time. The results are read from
 * the game state, the saved preferences and the labels. StartMain serves the restart test, which
 * needs two worlds one after the other over the same data folder.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

public class MenuScreensTests
{
    /// <summary>
    /// Turns a child's place on the canvas into screen pixels, which is what a tap needs. The path
    /// must exist and carry a RectTransform; otherwise this throws.
    /// </summary>
    private static Vector2 CenterOf(HeadlessHost host, Transform screen, string path) =>
        host.CanvasToScreen(screen.Find(path)!.GameObject.GetComponent<RectTransform>()!.CanvasPosition);

    /// <summary>
    /// The unit is cash divided by amount and mod is what is left over. For 23 in 5 icons the first
    /// brings 4 + 3 = 7 and the other four bring 4 each, 23 in all. With no cash the icons still
    /// fly and add nothing.
    /// </summary>
    [Theory]
    [InlineData(23, 5, 4, 3)]
    [InlineData(0, 5, 0, 0)]
    [InlineData(10, 1, 10, 0)]
    [InlineData(37, 10, 3, 7)]
    public void CashFliesInAndEachLandingAddsItsShareTheFirstCarryingTheRemainder(int cash, int amount, int unit, int mod)
    {
        using var rig = new MainSceneRig();
        var overlay = Canvas_Static.Instance;
        // Starting from 100 shows that landings add to the balance and do not replace it. The call
        // sets the field and the saved value together.
        rig.Data.SetIntData(UserData.Key_Cash, ref rig.Data.Cash, 100);
        overlay.AddCoin(new Vector3(540, 960, 0), cash, amount);

        var landed = 0;
        var before = rig.Data.Cash;
        for (var frame = 0; frame < 300 && landed < amount; frame++)
        {
            rig.Step();
            var flying = 0;
            // Icons go back to being inactive when they land, so the active ones are those in
            // flight. This relies on AddCoin having activated the full amount before the first
            // frame.
            foreach (var go in overlay.miniPool.list) if (go.ActiveInHierarchy) flying++;
            var now = amount - flying;
            // The gain of this frame alone. If two icons of the 23 in 5 case land first and
            // together, it is 2 * 4 + 3 = 11; a later single landing gives 4.
            var delta = rig.Data.Cash - before;
            // Icons landing in the same frame add their shares together; the first landing brings the remainder.
            Assert.Equal((now - landed) * unit + (landed == 0 && now > 0 ? mod : 0), delta);
            landed = now;
            before = rig.Data.Cash;
        }
        // The loop also ends at its frame limit, so this tells a finished flight from one that got
        // stuck.
        Assert.Equal(amount, landed);
        Assert.Equal(100 + cash, rig.Data.Cash);
        // The fallback of -1 cannot be mistaken for a real balance, so a missing entry would fail.
        Assert.Equal(100 + cash, rig.World.Prefs.GetInt(UserData.Key_Cash, -1));
        Assert.Equal((100 + cash).ToString(), overlay.cashTxt!.Value);
    }

    /// <summary>
    /// The third case opens the popup while the game is already paused: going back to Pause would
    /// leave the game stuck, so the main menu is expected. The home button shows only when the
    /// popup came up during play.
    /// </summary>
    [Theory]
    [InlineData(GameState.GamePlay, GameState.GamePlay, true)]
    [InlineData(GameState.MainMenu, GameState.MainMenu, false)]
    [InlineData(GameState.Pause, GameState.MainMenu, false)]
    public void TheSettingsPopupFreezesTimeAndContinueReturnsToTheRememberedState(GameState from, GameState back, bool homeShown)
    {
        using var rig = new MainSceneRig();
        // Play has to begin with a real press, so that a column is running whose position can be
        // seen to stand still.
        if (from == GameState.GamePlay)
        {
            rig.Hold();
            rig.Step(5);
        }
        GameManager.Instance.ChangeState(from);
        Assert.Equal(from, rig.State);

        Canvas_Static.Instance.SettingButton();
        var popup = UI_Game.Instance.GetUI<Canvas_Setting>(UIID.Setting)!;
        Assert.Equal(GameState.Pause, rig.State);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        Assert.Equal(homeShown, popup.buttonInGame[0].ActiveSelf);
        var z = rig.Column.Transform.Position.Z;
        var time = rig.World.Time.Time;
        // Frames go on while the time scale is 0, but neither the game clock nor the column may
        // move.
        rig.Step(30);
        Assert.Equal(time, rig.World.Time.Time);
        Assert.Equal(z, rig.Column.Transform.Position.Z);

        // Opening it again while up keeps what it remembered.
        Canvas_Static.Instance.SettingButton();
        // If the second opening had remembered the current state, which is Pause, the play case
        // would now end on the main menu, just as the third case does.
        popup.ContinueButton();
        Assert.Equal(back, rig.State);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // The state and the time scale are back at once, whereas the popup is given some frames to
        // close.
        rig.Step(20);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Setting));
    }

    [Fact]
    public void TheQualitySwitchStepsAutoHighLowAndIsSavedAndShown()
    {
        using var rig = new MainSceneRig();
        rig.Step(10);
        Canvas_Static.Instance.SettingButton();
        var popup = UI_Game.Instance.GetUI<Canvas_Setting>(UIID.Setting)!;
        Assert.Equal("QUALITY: AUTO", popup.qualityLabel!.Value);
        // The order of the steps from Auto; the third press comes back to where it began.
        string[] labels = ["QUALITY: HIGH", "QUALITY: LOW", "QUALITY: AUTO"];
        int[] saved = [UserData.QualityHigh, UserData.QualityLow, UserData.QualityAuto];
        for (var i = 0; i < labels.Length; i++)
        {
            popup.QualityButton();
            Assert.Equal(labels[i], popup.qualityLabel.Value);
            Assert.Equal(saved[i], rig.World.Prefs.GetInt(UserData.Key_Quality, -1));
        }
        // A fourth press leaves High stored, which is not the default, so reading it back proves
        // that the value was saved.
        popup.QualityButton();
        popup.ContinueButton();
        // Read back as the next start reads it; a value out of range falls back to Auto.
        rig.Data.OnInitData();
        Assert.Equal(UserData.QualityHigh, rig.Data.quality);
        rig.World.Prefs.SetInt(UserData.Key_Quality, 7);
        rig.Data.OnInitData();
        Assert.Equal(UserData.QualityAuto, rig.Data.quality);
    }

    [Fact]
    public void SwitchesAreSavedAndMarkedAndHomeInPlayReloadsTheLevelOnTheMenu()
    {
        using var rig = new MainSceneRig();
        rig.Hold();
        rig.Step(10);
        Assert.Equal(GameState.GamePlay, rig.State);
        Canvas_Static.Instance.SettingButton();
        var popup = UI_Game.Instance.GetUI<Canvas_Setting>(UIID.Setting)!;
        // The mute marks are the reverse of the settings: hidden while sound is on, shown once it
        // is off.
        Assert.False(popup.soundMute!.ActiveSelf);

        popup.SoundButton();
        popup.MusicButton();
        Assert.False(rig.Data.fxIsOn);
        Assert.False(rig.Data.musicIsOn);
        Assert.Equal(0, rig.World.Prefs.GetInt(UserData.Key_FxIsOn, -1));
        Assert.Equal(0, rig.World.Prefs.GetInt(UserData.Key_MusicIsOn, -1));
        Assert.True(popup.soundMute.ActiveSelf);
        Assert.True(popup.musicMute!.ActiveSelf);
        // A second press turns the same switch back, and the mark follows.
        popup.SoundButton();
        Assert.True(rig.Data.fxIsOn);
        Assert.False(popup.soundMute.ActiveSelf);

        // Kept so that the level after the home button can be told apart from this one: it must be
        // a new object, not the old one reset.
        var oldLevel = rig.Levels.level;
        popup.HomeButton();
        rig.Step(20);
        Assert.Equal(GameState.MainMenu, rig.State);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.GamePlay));
        Assert.True(UI_Game.Instance.IsOpenedUI(UIID.MainMenu));
        Assert.True(rig.Levels.IsWaitingForPlay);
        Assert.True(rig.Levels.level.IsAlive());
        Assert.NotSame(oldLevel, rig.Levels.level);
        Assert.Equal(1, rig.Column.BurgerCount);
    }

    /// <summary>
    /// The two values lie on either side of the limit, which itself counts as enough.
    /// </summary>
    [Theory]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    public void TheStoreNoticeShowsFromTwoThousandCash(int cash, bool shown)
    {
        using var rig = new MainSceneRig();
        rig.Data.SetIntData(UserData.Key_Cash, ref rig.Data.Cash, cash);
        // Cash was written straight into the data, so the menu is opened again to decide on the
        // notice with the new balance.
        var menu = UI_Game.Instance.OpenUI<Canvas_MainMenu>(UIID.MainMenu)!;
        Assert.Equal(shown, menu.shopNotice!.ActiveSelf);
    }

    [Fact]
    public void ATouchOnTheMenuStartsTheLevelAndTheStoreButtonLeadsToTheShopAndBack()
    {
        using var rig = new MainSceneRig();
        var ui = UI_Game.Instance;
        var menu = ui.GetUI<Canvas_MainMenu>(UIID.MainMenu)!;
        Assert.True(ui.IsOpenedUI(UIID.MainMenu));
        rig.Step(20);

        // The store button takes its own press: the level keeps waiting, the curtain comes.
        rig.Host.Tap(CenterOf(rig.Host, menu.Transform, "StoreButton"));
        Assert.True(rig.Levels.IsWaitingForPlay);
        Assert.True(ui.IsOpenedUI(UIID.ChangeScene));
        // The scenes change behind the closed curtain, so the shop is there only after the
        // covering time, with a little added to be past it.
        rig.Host.StepSeconds(CanvasChangeScene.TIME_COVER + 0.1f);
        Assert.Equal(GameState.Shop, rig.State);
        Assert.NotNull(rig.World.Scenes.GetLoadedScene(Scenes.CoffeeShop));
        Assert.False(Canvas_Static.Instance.level!.ActiveSelf);
        Assert.False(ui.IsOpenedUI(UIID.MainMenu));

        // Back from the shop, a level waits on the menu again.
        rig.Host.StepSeconds(1.5f);
        rig.Host.Key(Key.Escape);
        // The level, the state and the menu need not be ready in the same frame, so the wait is
        // for all three together.
        Assert.True(rig.Host.StepUntil(() => rig.Levels.IsWaitingForPlay && rig.State == GameState.MainMenu && ui.IsOpenedUI(UIID.MainMenu), 200));
        Assert.True(Canvas_Static.Instance.level!.ActiveSelf);
        rig.Host.StepSeconds(CanvasChangeScene.TIME_COVER + 0.1f); // the curtain lifts

        // A press anywhere else on the menu starts the run at once and keeps it running.
        rig.Hold();
        rig.Step();
        Assert.Equal(GameState.GamePlay, rig.State);
        Assert.False(rig.Levels.IsWaitingForPlay);
        Assert.True(ui.IsOpenedUI(UIID.GamePlay));
        Assert.False(ui.IsOpenedUI(UIID.MainMenu));
        // Taken after the first frame of play, so what follows shows that holding the press keeps
        // the column moving.
        var z = Player.Instance!.Transform.Position.Z;
        rig.Step(30);
        Assert.True(Player.Instance!.Transform.Position.Z > z);
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    /// <summary>The main scene over a data folder kept between runs.</summary>
    private static ScratchWorld StartMain(string dir)
    {
        // Registers and loads as the rig does, but with a folder that outlives the world. The
        // caller owns the returned world and must dispose of it.
        var scratch = new ScratchWorld(1, dir);
        var w = scratch.World;
        RunnerContent.Register(w);
        UIContent.Register(w);
        Scenes.Register(w);
        w.Scenes.LoadSceneNow(Scenes.Main);
        scratch.Step();
        return scratch;
    }

    [Fact]
    public void TheLevelLabelShowsTheSavedLevelPlusOneAfterARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes of the first world before the second one starts, so the second
            // can know these values only from the folder.
            using (var first = StartMain(dir))
            {
                Assert.Equal("LEVEL 1", Canvas_Static.Instance.levelTextMesh!.Value);
                var data = LevelManager.Instance.userData!;
                // Saved levels count from 0 and the label from 1, so 2 is shown as "LEVEL 3".
                data.SetIntData(UserData.Key_Level, ref data.PlayingLevel, 2);
                data.SetIntData(UserData.Key_Cash, ref data.Cash, 345);
            }
            // Declared inside the try, so this world is disposed of before the finally block
            // deletes its folder.
            using var again = StartMain(dir);
            Assert.Equal("LEVEL 3", Canvas_Static.Instance.levelTextMesh!.Value);
            Assert.Equal("345", Canvas_Static.Instance.cashTxt!.Value);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void SpaceOrEnterStartsTheWaitingLevelFromTheMenu(Key key)
    {
        using var rig = new MainSceneRig();
        rig.Step(20);
        // The level must still be waiting here, or the key press below would prove nothing.
        Assert.True(rig.Levels.IsWaitingForPlay);
        rig.Host.Key(key);
        rig.Step(2);
        Assert.Equal(GameState.GamePlay, rig.State);
        Assert.False(rig.Levels.IsWaitingForPlay);
    }

    [Fact]
    public void SpaceStartsNothingUnderAScreenDrawnOverTheMenu()
    {
        using var rig = new MainSceneRig();
        rig.Step(20);
        // A result screen left up over the waiting level (the developer panel can rebuild the level under it).
        UI_Game.Instance.OpenUI<Canvas_Victory>(UIID.Victory)!.OnInit(10, true);
        rig.Step(20);
        rig.Host.Key(Key.Space);
        rig.Step(2);
        // The same key starts the level when the menu is on top, so the screen over it is what
        // holds the press back.
        Assert.Equal(GameState.MainMenu, rig.State);
        Assert.True(rig.Levels.IsWaitingForPlay);
    }

    [Theory]
    [InlineData(false, GameState.MainMenu)]
    [InlineData(true, GameState.GamePlay)]
    public void EscapeClosesTheSettingsPopupLikeItsCloseButton(bool inPlay, GameState back)
    {
        using var rig = new MainSceneRig();
        rig.Step(20);
        // Starts the level by a direct call, so no held press is left to interfere with the keys
        // sent later.
        if (inPlay) rig.Levels.OnPlay();
        Canvas_Static.Instance.SettingButton();
        rig.Step(20);
        Assert.True(UI_Game.Instance.IsOpenedUI(UIID.Setting));
        rig.Host.Key(Key.Escape);
        rig.Step(20);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Setting));
        Assert.Equal(back, rig.State);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // Escape again, with the popup gone, changes nothing.
        rig.Host.Key(Key.Escape);
        rig.Step(2);
        Assert.Equal(back, rig.State);
    }

    [Fact]
    public void TheStoreNoticeComesUpWhenFlyingCashLandsOnTheOpenMenu()
    {
        using var rig = new MainSceneRig();
        rig.Step(20);
        var menu = UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!;
        // The menu stays open from here to the end, so the notice has to follow the landing cash
        // without the help of a new opening.
        Assert.True(menu.IsShown);
        Assert.False(menu.shopNotice!.ActiveSelf);
        // The sum equals the limit, so a balance starting at 0 reaches it only when the last of
        // the five icons lands.
        Canvas_Static.Instance.AddCoin(Vector3.Zero, Canvas_MainMenu.SHOP_NOTICE_CASH, 5);
        Assert.True(rig.Host.StepUntil(() => rig.Data.Cash >= Canvas_MainMenu.SHOP_NOTICE_CASH, 300), "the cash never landed");
        // One more frame, so the menu can take up the new balance even if it updated before the
        // cash landed.
        rig.Step();
        Assert.True(menu.shopNotice.ActiveSelf);
    }

    [Fact]
    public void EscapeUnderAFullScreenAdvertLeavesTheSettingsPopupOpen()
    {
        using var rig = new MainSceneRig();
        var network = InstantAdverts.Place(rig.World);
        // An advert loads over several frames and can be shown only once it is ready.
        Assert.True(rig.Host.StepUntil(() => network.IsRewardedReady(network.Settings.rewardedUnitId), 300), "no rewarded advert loaded");
        Canvas_Static.Instance.SettingButton();
        rig.Step(5);
        network.ShowRewarded(network.Settings.rewardedUnitId);
        rig.Step();
        Assert.True(network.IsFullScreenShowing);
        // Each press gets a frame of its own, so three separate presses have the chance to reach
        // the popup, and none may.
        for (var i = 0; i < 3; i++)
        {
            rig.Host.Key(Key.Escape);
            rig.Step();
        }
        Assert.True(UI_Game.Instance.IsOpenedUI(UIID.Setting));
        Assert.Equal(GameState.Pause, rig.State);

        // The advert is closed by its own button, after which the state of the popup beneath it
        // can be tested again.
        rig.Host.Tap(rig.Host.CanvasToScreen(network.View!.CloseButton.GetComponent<RectTransform>()!.CanvasPosition));
        rig.Step(5);
        Assert.False(network.IsFullScreenShowing);
        // The key that did nothing under the advert now closes the popup, so it was the advert
        // that kept it away.
        rig.Host.Key(Key.Escape);
        rig.Step(2);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Setting));
        Assert.Equal(GameState.MainMenu, rig.State);
    }

    [Fact]
    public void TheMenuCarriesTheGoalBarThatSettlesAReachedGoal()
    {
        using var rig = new MainSceneRig();
        var menu = UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!;
        Assert.NotNull(menu.goalBar);
        rig.Step(60);
        Assert.Equal("0/25", menu.goalBar!.burgerCountTxt!.Value);
        // A level adds its burgers; back on the menu the bar counts them and settles the goal.
        rig.Data.SetIntData(UserData.Key_BurgerCount, ref rig.Data.burgerCount, 27);
        // Playing, resetting and loading again is the way back to the menu after a level, and the
        // bar takes up the new count there.
        rig.Levels.OnPlay();
        rig.Step(30);
        rig.Levels.OnReset();
        rig.Levels.LoadLevel();
        // The bar counts up over time, so it gets enough frames to finish and settle.
        rig.Step(150);
        // The first goal of 25 is paid out of the 27 burgers, which leaves 2 towards the next goal
        // of 30 and moves the goal index from 0 to 1.
        Assert.Equal((2, 30, 1), (rig.Data.burgerCount, rig.Data.burgerRequire, rig.Data.burgerIndex));
        Assert.Equal("2/30", menu.goalBar.burgerCountTxt.Value);
        Assert.False(menu.IsGoalCounting);
    }
}
