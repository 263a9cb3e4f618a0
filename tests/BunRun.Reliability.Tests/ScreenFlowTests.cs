using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Reliability.Tests;

/// <summary>Paths through the screens that the input noise found wanting, kept as plain cases.</summary>
public class ScreenFlowTests
{
    /// <summary>
    /// The overlay's settings button works over the coffee shop too. Continue there used to leave the game
    /// in MainMenu inside the shop, where the next touch started the waiting level's play in the shop.
    /// </summary>
    [Fact]
    public void TheSettingsPopupOverTheCoffeeShopReturnsToTheShop()
    {
        using var run = new GameRun(seed: 9);
        Assert.True(run.Host.StepUntil(() => run.Waiting && run.ShownScreens().Contains(UIID.MainMenu), 2000), "the menu never came up");
        run.Step(30); // the menu's own fade-in
        Tap(run, "StoreButton");
        Assert.True(run.Host.StepUntil(() => run.State == GameState.Shop && !run.ShownScreens().Contains(UIID.ChangeScene), 600), "the shop never opened");

        Tap(run, "SettingButton");
        Assert.Contains(UIID.Setting, run.ShownScreens());
        Assert.Equal(GameState.Shop, run.State);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Step(30);
        Tap(run, "ContinueButton");
        Assert.Equal(GameState.Shop, run.State);
        Assert.Equal(1f, run.World.Time.TimeScale);

        // A touch in the shop away from its buttons starts nothing.
        run.Host.Tap(new System.Numerics.Vector2(run.World.Screen.Width * 0.5f, run.World.Screen.Height * 0.6f));
        run.Step(30);
        Assert.Equal(GameState.Shop, run.State);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// A touch that reaches the menu while the settings popup is coming up over it used to start the level
    /// under the popup; Continue then put the game back in MainMenu in the middle of the run, for good.
    /// </summary>
    [Fact]
    public void TheMenuStartsNoLevelWhileTheSettingsPopupIsUp()
    {
        using var run = new GameRun(seed: 9);
        Assert.True(run.Host.StepUntil(() => run.Waiting && run.ShownScreens().Contains(UIID.MainMenu), 2000), "the menu never came up");
        run.Step(30);
        Tap(run, "SettingButton");
        Assert.Equal(GameState.Pause, run.State);
        UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!.PlayGameButton();
        Assert.Equal(GameState.Pause, run.State);
        run.Host.Key(Key.Space); // nor does the key that starts a level
        run.Step(2);
        Assert.Equal(GameState.Pause, run.State);
        Assert.True(run.Waiting);
        run.Step(30);
        Tap(run, "ContinueButton");
        Assert.Equal(GameState.MainMenu, run.State);
        run.Host.Tap(Middle(run)); // the menu starts the level on a touch anywhere away from its buttons
        Assert.Equal(GameState.GamePlay, run.State);
    }

    /// <summary>Once the store button is pressed the curtain takes every touch: the play button under it no longer starts the level.</summary>
    [Fact]
    public void TheCurtainToTheShopTakesTheTouchesMeantForTheMenu()
    {
        using var run = new GameRun(seed: 9);
        Assert.True(run.Host.StepUntil(() => run.Waiting && run.ShownScreens().Contains(UIID.MainMenu), 2000), "the menu never came up");
        run.Step(30);
        Tap(run, "StoreButton");
        run.Host.Tap(Middle(run));
        Assert.NotEqual(GameState.GamePlay, run.State);
        Assert.True(run.Host.StepUntil(() => run.State == GameState.Shop, 600), $"state {run.State}");
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The back key belongs to the settings popup while it stands over the shop: it closes the popup, and
    /// only the next press leaves the shop (leaving under the popup froze the curtain with the paused time).
    /// </summary>
    [Fact]
    public void TheBackKeyClosesTheSettingsPopupOverTheShopBeforeItLeavesTheShop()
    {
        using var run = new GameRun(seed: 9);
        Assert.True(run.Host.StepUntil(() => run.Waiting && run.ShownScreens().Contains(UIID.MainMenu), 2000), "the menu never came up");
        run.Step(30);
        Tap(run, "StoreButton");
        Assert.True(run.Host.StepUntil(() => run.State == GameState.Shop && !run.ShownScreens().Contains(UIID.ChangeScene), 600), "the shop never opened");
        Tap(run, "SettingButton");
        run.Step(20);
        run.Host.Key(Key.Escape);
        run.Step(120);
        Assert.DoesNotContain(UIID.ChangeScene, run.ShownScreens());
        Assert.DoesNotContain(UIID.Setting, run.ShownScreens());
        Assert.Equal(GameState.Shop, run.State);
        Assert.Equal(1f, run.World.Time.TimeScale);
        run.Host.Key(Key.Escape);
        Assert.True(run.Host.StepUntil(() => run.State == GameState.MainMenu && run.Waiting, 600), "the back key did not leave the shop");
    }

    private static System.Numerics.Vector2 Middle(GameRun run) => new(run.World.Screen.Width * 0.5f, run.World.Screen.Height * 0.5f);

    private static void Tap(GameRun run, string button)
    {
        var found = run.ReachableButtons().Where(b => b.Button.Name == button).ToList();
        Assert.True(found.Count > 0, $"no {button} to touch; reachable: {string.Join(", ", run.ReachableButtons().Select(b => b.Button.Name))}");
        run.Host.Tap(found[0].Point);
    }
}
