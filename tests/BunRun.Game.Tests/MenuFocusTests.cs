using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>Driving the menus without a pointer, as a gamepad (or the arrow keys and Enter) does.</summary>
public class MenuFocusTests
{
    private static bool Inside(Button b, Component screen)
    {
        for (var t = b.Transform; t != null; t = t.Parent)
            if (t == screen.Transform) return true;
        return false;
    }

    private static Vector2 Centre(World w, Button b)
    {
        var focus = w.UI.Focus.FocusedItem;
        Assert.True(focus >= 0);
        ref var item = ref w.UI.DrawItem(focus);
        Assert.Same(b.GameObject, item.Graphic!.GameObject);
        return Vector2.Transform((item.RectMin + item.RectMax) * 0.5f, item.ToScreen);
    }

    private static void Tap(MainSceneRig rig, Key key, int frames = 3)
    {
        rig.Host.Key(key);
        rig.Step(frames);
    }

    [Fact]
    public void ArrowsShowAndMoveTheFocusAndThePointerHidesIt()
    {
        using var rig = new MainSceneRig();
        rig.Step(60); // the menu fades in
        var focus = rig.World.UI.Focus;
        Assert.False(focus.Visible);

        Tap(rig, Key.Down);
        Assert.True(focus.Visible);
        var first = focus.Focused!;
        Assert.True(first.Interactable);
        var from = Centre(rig.World, first);

        // Up goes to a button above the first one (screen y grows upward).
        Tap(rig, Key.NavUp);
        var second = focus.Focused!;
        Assert.NotSame(first, second);
        Assert.True(Centre(rig.World, second).Y > from.Y);
        Tap(rig, Key.NavDown);
        Assert.Same(first, focus.Focused);

        rig.Host.PointerDown(new Vector2(5, 5));
        rig.Step();
        rig.Host.PointerUp();
        rig.Step();
        Assert.False(focus.Visible);
        Assert.Equal(-1, focus.FocusedItem);
    }

    [Fact]
    public void StartOpensTheSettingsWithTheFocusInsideAndButtonsUnderThePopupAreOutOfReach()
    {
        using var rig = new MainSceneRig();
        rig.Step(60); // the menu fades in
        var focus = rig.World.UI.Focus;
        Tap(rig, Key.Menu, frames: 30);
        Assert.True(UI_Game.Instance.IsOpenedUI(UIID.Setting));
        var popup = UI_Game.Instance.GetUI<Canvas_Setting>(UIID.Setting)!;
        Assert.True(focus.Visible);

        // Wherever the focus is sent it stays on the popup: the overlay's own buttons lie under it.
        var seen = new HashSet<Button>();
        foreach (var key in new[] { Key.NavUp, Key.NavUp, Key.NavUp, Key.NavRight, Key.NavLeft, Key.NavDown, Key.NavDown, Key.NavDown, Key.NavLeft })
        {
            Tap(rig, key);
            Assert.True(Inside(focus.Focused!, popup), $"after {key} the focus is on '{focus.Focused!.GameObject.Name}'");
            seen.Add(focus.Focused!);
        }
        Assert.True(seen.Count >= 2);
        Assert.DoesNotContain(Canvas_Static.Instance.settingButton!, seen);

        // Enter presses the focused button as a tap would.
        var clicks = 0;
        var target = focus.Focused!;
        target.OnClick.AddListener(() => clicks++);
        Tap(rig, Key.Enter);
        Assert.Equal(1, clicks);

        // The back key closes the popup and puts the focus away.
        Tap(rig, Key.Escape, frames: 30);
        Assert.False(focus.Visible);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Setting));
    }

    [Fact]
    public void TheHoldKeyStartsALevelFromTheMainMenu()
    {
        // What a pad's south button sends while no button is focused.
        using var rig = new MainSceneRig();
        rig.Step(60);
        Assert.Equal(GameState.MainMenu, rig.State);
        rig.World.Input.SetKey(Key.Space, true);
        rig.Step(30);
        Assert.Equal(GameState.GamePlay, rig.State);
        Assert.True(rig.Column.Transform.Position.Z > 0.5f, "the column runs");
    }

    [Fact]
    public void StartDoesNothingWhileThePopupCoversTheSettingsButton()
    {
        using var rig = new MainSceneRig();
        rig.Step(60); // the menu fades in
        Tap(rig, Key.Menu, frames: 30);
        Assert.True(UI_Game.Instance.IsOpenedUI(UIID.Setting));
        var button = Canvas_Static.Instance.settingButton!;
        Assert.False(rig.World.UI.Focus.Press(button));
    }

    [Fact]
    public void BackOnThePlayScreenAfterAFocusedPressTheFocusStepsAsideSoHoldingPlaysAgain()
    {
        using var rig = new MainSceneRig();
        rig.Step(60); // the menu fades in
        var focus = rig.World.UI.Focus;
        Tap(rig, Key.Menu, frames: 30);
        var popup = UI_Game.Instance.GetUI<Canvas_Setting>(UIID.Setting)!;
        Assert.True(focus.Visible);
        // Closing by a button (not the back key): the main menu's centre is the play area, which is held, not pressed.
        popup.ContinueButton();
        rig.Step(30);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Setting));
        rig.World.UI.BuildDrawList();
        Assert.False(focus.Visible);
    }
    [Fact]
    public void EnterOnTheResultsButtonLeadsToTheMenuWithoutAlsoStartingTheLevel()
    {
        var cutter = LevelBuilder.Template(LevelLibrary.Check(LevelFile.Parse("Level_1.json", MainSceneTests.CutterLevel)));
        using var rig = new MainSceneRig(levels: cutter);
        rig.Hold(); // into the blade: the level is lost with nothing to claim
        var victory = UI_Game.Instance.GetUI<Canvas_Victory>(UIID.Victory);
        Assert.True(rig.Host.StepUntil(() => UI_Game.Instance.IsOpenedUI(UIID.Victory) && victory!.ClaimTarget is { ActiveInHierarchy: true }, 600));
        rig.Host.PointerUp();
        rig.Step(90); // the result settles
        victory = UI_Game.Instance.GetUI<Canvas_Victory>(UIID.Victory)!;
        var claim = victory.ClaimTarget!.GetComponent<Button>()!;

        var focus = rig.World.UI.Focus;
        for (var i = 0; i < 4 && !(focus.Visible && IsFocused(rig.World, claim)); i++) Tap(rig, Key.Down, frames: 2);
        Assert.True(IsFocused(rig.World, claim), "the arrows reach the result's button");
        var starts = Starts(rig);
        Tap(rig, Key.Enter, frames: 60);

        // One press, one action: the result closes onto the menu, which waits for its own press.
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Victory));
        Assert.Equal(GameState.MainMenu, rig.State);
        Assert.True(rig.Levels.IsWaitingForPlay);
        Assert.Equal(starts, Starts(rig));
        Tap(rig, Key.Enter, frames: 10);
        Assert.Equal(GameState.GamePlay, rig.State);
    }

    private static int Starts(MainSceneRig rig)
    {
        var n = 0;
        foreach (var line in rig.Scratch.Lines) if (line.StartsWith("Level start:", StringComparison.Ordinal)) n++;
        return n;
    }

    private static bool IsFocused(World w, Button b)
    {
        var focus = w.UI.Focus.FocusedItem;
        if (!w.UI.Focus.Visible || focus < 0) return false;
        return ReferenceEquals(w.UI.DrawItem(focus).Graphic?.GameObject, b.GameObject);
    }
}
