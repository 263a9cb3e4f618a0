/*
 * Runs the screen manager, two button components, the touch blocker and the scene-change curtain
 * in a headless world that is stepped frame by frame. UIWorld registers screen templates by path,
 * and the manager reached through UI_Game.Instance builds them when they are asked for. That
 * manager is static, so a test makes its world before touching it and disposes it at the end. Time
 * moves only when the host steps, so fades, countdowns and held keys are checked at exact frames.
 * The blocker test runs on the real main scene instead, because it needs the game's own menu under
 * the blocker.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>A screen that counts its back-key calls.</summary>
internal sealed class CountingScreen : UICanvas
{
    public int BackCount;
    public override void BackKey() => BackCount++;
}

/// <summary>A world with the screen manager, the game's templates and three counting screens.</summary>
internal sealed class UIWorld : IDisposable
{
    private readonly ScratchWorld _scratch = new();

    public UIWorld()
    {
        Host = new HeadlessHost(World);
        UIContent.Register(World);
        // These come after the game's templates so that the three ids build counting screens;
        // other ids, such as ChangeScene, still build the game's own.
        Screen(UIID.MainMenu, destroyOnClose: false);
        Screen(UIID.Setting, destroyOnClose: false);
        Screen(UIID.Victory, destroyOnClose: true);
    }

    public World World => _scratch.World;
    public HeadlessHost Host { get; }
    public List<string> Lines => _scratch.Lines;
    public UI_Game UI => UI_Game.Instance;

    private void Screen(UIID id, bool destroyOnClose)
        => World.Resources.Register(UI_Game.PathOf(id), new Prefab(id.ToString(), w =>
        {
            // The builder runs when the manager first needs the screen, not at registration, which
            // is why an id that was never asked for has no entry in UICanvas.
            var s = UIFactory.Screen<CountingScreen>(w, "Canvas_" + id, 20);
            s.IsDestroyOnClose = destroyOnClose;
            UIFactory.Backdrop(w, "Panel", s.Transform, UIFactory.PanelWhite);
            return s.GameObject;
        }));

    public void Dispose() => _scratch.Dispose();
}

public class UIManagerTests
{
    /// <summary>
    /// IsOpened tells that a screen exists, IsOpenedUI that it is showing. GetUI alone gives the
    /// first without the second, and only a shown screen joins the back-key list.
    /// </summary>
    [Fact]
    public void ScreensAreMadeOnceUnderTheCanvasParentAndOpenedTwiceWithoutDuplicates()
    {
        using var t = new UIWorld();
        var ui = t.UI;

        var made = ui.GetUI<CountingScreen>(UIID.MainMenu)!;
        Assert.NotNull(made);
        Assert.True(ui.IsOpened(UIID.MainMenu));
        Assert.False(ui.IsOpenedUI(UIID.MainMenu)); // made, not shown
        Assert.Empty(ui.backCanvas);

        var first = ui.OpenUI(UIID.MainMenu);
        var second = ui.OpenUI(UIID.MainMenu);
        Assert.Same(made, first);
        Assert.Same(made, second);
        Assert.Same(ui.CanvasParentTF, made.Transform.Parent);
        Assert.True(ui.IsOpenedUI(UIID.MainMenu));
        // Two opens leave one entry, so one close is enough to take the screen off the back-key
        // list.
        Assert.Single(ui.backCanvas);
        Assert.Single(ui.BackActionEvents);
        Assert.Same(made, ui.BackTopUI);

        // The wrong class gives nothing; a missing template builds nothing and says so.
        Assert.Null(ui.GetUI<CanvasChangeScene>(UIID.MainMenu));
        Assert.Null(ui.OpenUI(UIID.Fail));
        Assert.False(ui.IsOpened(UIID.Fail));
        Assert.Contains(t.Lines, l => l.Contains("UI/Fail"));

        // Closing something never opened does nothing and builds nothing.
        ui.CloseUI(UIID.Setting);
        // The dictionary is read directly because GetUI would build the very screen whose absence
        // is checked.
        Assert.False(ui.UICanvas.ContainsKey(UIID.Setting));
    }

    [Fact]
    public void CloseHidesAfterTheFadeAndADestroyOnCloseScreenIsBuiltAfresh()
    {
        using var t = new UIWorld();
        var ui = t.UI;

        var menu = ui.OpenUI(UIID.MainMenu)!;
        t.Host.StepSeconds(0.3f);
        ui.CloseUI(UIID.MainMenu);
        // Closed at once for the game, even while the picture fades.
        Assert.False(ui.IsOpenedUI(UIID.MainMenu));
        // The main menu is registered with destroyOnClose false, so its object stays known to the
        // manager and the next open returns the same one.
        Assert.True(ui.IsOpened(UIID.MainMenu));
        Assert.Empty(ui.backCanvas);
        t.Host.StepSeconds(0.3f);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Same(menu, ui.OpenUI(UIID.MainMenu));

        var victory = ui.OpenUI(UIID.Victory)!;
        t.Host.Step();
        ui.CloseUI(UIID.Victory);
        // With destroyOnClose true the manager forgets the screen at the close itself, not when
        // the fade ends. Otherwise the next open would return an object that is about to be
        // destroyed.
        Assert.False(ui.IsOpened(UIID.Victory));
        // Asked for again while the old one still fades: a new one, and the old one goes.
        var again = ui.OpenUI(UIID.Victory)!;
        Assert.NotSame(victory, again);
        Assert.Same(ui.CanvasParentTF, again.Transform.Parent);
        t.Host.StepSeconds(0.3f);
        Assert.True(victory.GameObject.IsDestroyed);
        // The end of the old screen's fade must not take the new one with it: the id still maps to
        // the new screen, which stays on top of the back-key list.
        Assert.True(ui.IsOpenedUI(UIID.Victory));
        Assert.Same(again, ui.BackTopUI);
    }

    [Fact]
    public void BackKeyGoesToTheTopOpenScreenOncePerFrameWhileHeld()
    {
        using var t = new UIWorld();
        var ui = t.UI;
        // Escape with an empty list must pass without an error; no screen has been opened yet.
        t.Host.Key(Key.Escape);
        t.Host.Step(); // nothing on the list: nothing happens

        var menu = ui.OpenUI<CountingScreen>(UIID.MainMenu)!;
        var setting = ui.OpenUI<CountingScreen>(UIID.Setting)!;
        // Opening a screen that is already open keeps its place in the back-key order, so the
        // setting screen stays on top and takes the press.
        ui.OpenUI(UIID.MainMenu); // set up again: still below the setting screen
        t.Host.Key(Key.Escape);
        t.Host.Step();
        Assert.Equal((0, 1), (menu.BackCount, setting.BackCount));

        ui.CloseUI(UIID.Setting);
        // The key is down for three frames and up for two. The menu gets one call for each held
        // frame, so its count goes from 0 to 3, and the closed setting screen stays at 1.
        t.Host.Input.SetKey(Key.Escape, true);
        t.Host.Step(3);
        t.Host.Input.SetKey(Key.Escape, false);
        t.Host.Step(2);
        Assert.Equal((3, 1), (menu.BackCount, setting.BackCount));

        // Clearing empties the list without closing the menu, so the next press reaches no screen
        // and the count stays at 3.
        ui.ClearBackKey();
        t.Host.Key(Key.Escape);
        t.Host.Step();
        Assert.Equal(3, menu.BackCount);
    }

    [Fact]
    public void StateButtonFlipsOnClickAndPlayFxButtonPlaysItsSound()
    {
        using var t = new UIWorld();
        var canvas = UIFactory.Canvas(t.World, "Canvas", 0);
        var button = UIFactory.Button(t.World, "Music", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), "Music", UIFactory.Accent, UIFactory.AccentDark);
        var marker = t.World.CreateObject("Off", button.Transform);
        var toggle = button.GameObject.AddComponent<StateButton>();
        toggle.isOffGO = marker;
        var fx = button.GameObject.AddComponent<PlayFxButton>();
        fx.fx = FxID.OpenPopup;
        var told = new List<bool>();
        toggle.OnClick = told.Add;
        // Setting the state from code moves the marker but does not call OnClick; only a click
        // reports to the listener.
        toggle.SetState(true);
        Assert.False(marker.ActiveSelf);
        Assert.Empty(told);
        t.Host.Step();

        // The button is anchored at the middle with no offset, so this canvas point is its centre
        // and the taps land on it.
        var centre = new Vector2(540, 960);
        t.Host.TapCanvas(centre);
        Assert.False(toggle.isOn);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(FxID.OpenPopup, SoundManager.Instance.LastFx);
        t.Host.TapCanvas(centre);
        t.Host.TapCanvas(centre);
        Assert.True(marker.ActiveSelf); // three clicks from on: off
        Assert.Equal(new[] { false, true, false }, told);
    }
}

public class BlockRaycastTests
{
    [Fact]
    public void WhileTheBlockerIsOpenNoTouchReachesTheMenuUnderIt()
    {
        using var rig = new MainSceneRig();
        rig.Step(20);
        var ui = UI_Game.Instance;
        var store = ui.GetUI<Canvas_MainMenu>(UIID.MainMenu)!.Transform.Find("StoreButton")!;
        // Tap takes screen coordinates while the button's position is in canvas units, so it is
        // converted first.
        var at = rig.Host.CanvasToScreen(store.GameObject.GetComponent<RectTransform>()!.CanvasPosition);

        var blocker = ui.OpenUI<Canvas_BlockRaycast>(UIID.BlockRaycast);
        Assert.NotNull(blocker);
        Assert.True(ui.IsOpenedUI(UIID.BlockRaycast));
        rig.Host.Tap(at);
        rig.Host.Tap(at + new Vector2(0f, -300f)); // and the open menu itself, which starts a level
        // A store tap that got through would open the curtain, as the last tap of this test does,
        // and a menu tap would start the level. Neither has happened.
        Assert.False(ui.IsOpenedUI(UIID.ChangeScene));
        Assert.Equal(GameState.MainMenu, rig.State);
        Assert.True(rig.Levels.IsWaitingForPlay);

        ui.CloseUI(UIID.BlockRaycast);
        rig.Step();
        // The same point now works. This proves that the earlier tap was aimed at the button and
        // was stopped by the blocker, not by a wrong position.
        rig.Host.Tap(at);
        Assert.True(ui.IsOpenedUI(UIID.ChangeScene));
    }
}

public class ChangeSceneTests
{
    /// <summary>
    /// Frames last 0.02 s, so 1.2 s is 60 frames. The quotient is rounded because a float division
    /// can land just under a whole number, and the cast alone would then lose a frame.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds / 0.02f);

    [Fact]
    public void CurtainCoversForOnePointTwoSecondsThenUncoversAndClosesAtTwoPointFour()
    {
        using var t = new UIWorld();
        var ui = t.UI;
        var events = new List<(string What, int Frame, bool Covering)>();
        var curtain = ui.OpenUI<CanvasChangeScene>(UIID.ChangeScene)!;
        var opened = t.World.Time.FrameCount;
        // Covering is read inside each action, since what matters is whether the curtain hides the
        // scene at the moment the action runs.
        curtain.OnInit(() => events.Add(("hide", t.World.Time.FrameCount - opened, curtain.IsCovering)),
                       () => events.Add(("show", t.World.Time.FrameCount - opened, curtain.IsCovering)));

        // The steps add up to 55, 65, 115 and 125 frames. The hide action is due at 60, between
        // the first two, and the show action at 120, between the last two.
        t.Host.Step(Frames(1.1f));
        Assert.Empty(events);
        Assert.True(curtain.IsCovering);
        t.Host.Step(Frames(0.2f));
        Assert.Single(events);
        Assert.Equal("hide", events[0].What);
        Assert.InRange(events[0].Frame, Frames(1.2f), Frames(1.2f) + 1);
        Assert.True(events[0].Covering); // the scene changes under cover
        Assert.True(ui.IsOpenedUI(UIID.ChangeScene));

        t.Host.Step(Frames(1.0f));
        Assert.False(curtain.IsCovering); // wiped away before it closes
        Assert.True(ui.IsOpenedUI(UIID.ChangeScene));
        t.Host.Step(Frames(0.2f));
        Assert.Equal(2, events.Count);
        Assert.Equal("show", events[1].What);
        Assert.InRange(events[1].Frame, Frames(2.4f), Frames(2.4f) + 2);
        Assert.False(ui.IsOpenedUI(UIID.ChangeScene));
        Assert.Empty(ui.backCanvas);

        t.Host.Step(Frames(3f));
        Assert.Equal(2, events.Count); // each action runs once
    }

    [Fact]
    public void OpeningAgainRestartsTheCountdownAndReplacesTheActions()
    {
        using var t = new UIWorld();
        var ui = t.UI;
        var hides = new List<string>();
        ui.OpenUI<CanvasChangeScene>(UIID.ChangeScene)!.OnInit(() => hides.Add("first"), null);
        t.Host.Step(Frames(1.0f));
        var again = ui.OpenUI<CanvasChangeScene>(UIID.ChangeScene)!;
        again.OnInit(() => hides.Add("second"), null);
        // This is 2.1 s after the first opening but only 1.1 s after the second. Had the countdown
        // not restarted, an action would already have run at 1.2 s.
        t.Host.Step(Frames(1.1f));
        Assert.Empty(hides);
        t.Host.Step(Frames(0.2f));
        Assert.Equal(new[] { "second" }, hides);
        // The total is now 3.3 s after the second opening, past the close at 2.4 s, which also
        // shows that a null show action is accepted.
        t.Host.Step(Frames(2f));
        Assert.Equal(new[] { "second" }, hides);
        Assert.False(ui.IsOpenedUI(UIID.ChangeScene));
    }

    [Fact]
    public void CurtainOutlivesTheSceneItsHideActionReplaces()
    {
        using var t = new UIWorld();
        t.World.Scenes.Register(new SceneDefinition(1, "One", static (w, s) => w.CreateObject("InOne")));
        t.World.Scenes.Register(new SceneDefinition(2, "Two", static (w, s) => w.CreateObject("InTwo")));
        t.World.Scenes.LoadScene(1);
        t.Host.Step();
        var ui = t.UI;
        // Opened while scene 1 is active, so the curtain would go down with that scene if it
        // belonged to it. Its second half, with the show action and the close, must still run
        // after scene 2 has loaded.
        var curtain = ui.OpenUI<CanvasChangeScene>(UIID.ChangeScene)!;
        var shown = 0;
        curtain.OnInit(() => t.World.Scenes.LoadScene(2), () => shown++);

        t.Host.Step(Frames(1.5f));
        Assert.Equal(2, t.World.Scenes.ActiveScene!.BuildIndex);
        Assert.False(curtain.IsDestroyed);
        Assert.True(ui.IsOpenedUI(UIID.ChangeScene));
        // Together with the step before, this makes 2.7 s, past the close at 2.4 s.
        t.Host.Step(Frames(1.2f));
        Assert.Equal(1, shown);
        Assert.False(ui.IsOpenedUI(UIID.ChangeScene));
        Assert.Same(curtain, ui.GetUI(UIID.ChangeScene)); // kept for the next change
    }
}
