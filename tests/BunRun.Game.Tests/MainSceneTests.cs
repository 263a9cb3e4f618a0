using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>The whole game from start-up, headless, played by the built-in autoplayer.</summary>
public class MainSceneTests
{
    [Fact]
    public void TheAutoplayerRunsTheColumnDownTheTestTrackAndPicksThingsUp()
    {
        using var t = new StartUpWorld();
        GameBootstrap.Install(t.World);
        var bot = new AutoPlayer(t.World);
        void Frames(int n) { for (var i = 0; i < n; i++) { bot.Feed(); t.World.Step(); } }

        Frames(400); // the start-up loader's pause, load and hold
        Assert.NotNull(t.World.Scenes.GetLoadedScene(Scenes.Main));
        var column = t.World.FindObjectOfType<BurgerControl>()!;
        Assert.Equal(1, column.BurgerCount);

        var startZ = column.Transform.Position.Z;
        var mostBurgers = 0;
        var mostFillings = 0;
        for (var i = 0; i < 600; i++)
        {
            Frames(1);
            mostBurgers = Math.Max(mostBurgers, column.BurgerCount);
            if (column.BurgerCount > 0) mostFillings = Math.Max(mostFillings, (int)column.objects[0].BurgerFillCount);
        }
        Assert.True(GameManager.Instance.IsState(GameState.GamePlay) || column.Transform.Position.Z < startZ + 1f);
        Assert.True(mostBurgers >= 2, $"the column never grew beyond {mostBurgers}");
        Assert.True(mostFillings >= 1, "no ingredient was ever taken");
        Assert.Equal(0, t.World.Log.ErrorCount);
    }
}
