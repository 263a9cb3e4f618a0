/*
 * Plays a shipped level with AutoPlayer until the column reaches the finish, then keeps stepping
 * until the finish ends the level and the result is logged. RunToFinish handles the first part and
 * returns the burgers brought, from which each test works out the coins it expects. The order
 * matters: the burgers' worth is added up before the finish consumes them. Wins and losses are
 * both accepted, as long as the finish, the screen and the log agree.
 */
using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>The first two shipped levels played to their end by the built-in player: the queue finish, then the stack finish.</summary>
public class FinishRunTests
{
    /// <summary>Plays until the column reaches the finish; returns the burgers it brought.</summary>
    private static List<Burger> RunToFinish(MainSceneRig rig, AutoPlayer bot)
    {
        // The game state turns to Pause at the finish. The limit of 4000 frames makes a stuck
        // player fail the check below instead of hanging the run.
        for (var i = 0; i < 4000 && rig.State != GameState.Pause; i++)
        {
            // The player's input goes in before the step, so that frame already acts on it.
            bot.Feed();
            rig.Step();
        }
        Assert.Equal(GameState.Pause, rig.State);
        // A copy is needed because the finish empties the column afterwards.
        return new List<Burger>(rig.Column.objects);
    }

    [Fact]
    public void AQueueLevelEndsWhenTheCustomersHaveTakenEveryBurgerAndPaidForIt()
    {
        using var rig = new MainSceneRig();
        Assert.Equal(GamePlay.Queue, GameManager.Instance.GamePlay);
        var finish = Assert.IsType<Finish_1>(rig.Levels.FinishGame);
        var bot = new AutoPlayer(rig.World);
        var brought = RunToFinish(rig, bot);
        Assert.NotEmpty(brought);
        // Nothing changes a burger's price once the run is over.
        var worth = brought.Sum(b => b.GetCoin());
        var screen = UI_Game.Instance.GetUI<Canvas_GamePlay>(UIID.GamePlay)!;
        Assert.Equal(brought.Count, screen.burgerAmount);

        var frames = 0;
        // The player is still fed after the finish is reached, and the loop ends once the level
        // reports its end or 1500 further frames have passed.
        while (!rig.Levels.IsLevelEnded && frames++ < 1500) { bot.Feed(); rig.Step(); }
        Assert.True(rig.Levels.IsLevelEnded, "the finish never let go");
        Assert.Equal(GameState.MainMenu, rig.State);
        Assert.Equal(0, rig.Column.BurgerCount);
        Assert.Equal(brought.Count, finish.jumpBurgers.Count(s => s.isTake));
        Assert.Equal(worth, rig.Levels.Coin);
        Assert.Equal(rig.Column.burgerCountMax, rig.Data.burgerCount); // ended at its finish, not lost
        Assert.Equal(screen.IsVictory, finish.IsWin);

        var ended = rig.World.Time.Time;
        // The outcome depends on how the player did, so either line ends the wait; the verdict
        // below then checks that it is the right one.
        Assert.True(new HeadlessHost(rig.World).StepUntil(() => rig.Scratch.Lines.Any(l => l.Contains("Level won: 1") || l.Contains("Level lost: 1")), 400));
        Assert.InRange(rig.World.Time.Time - ended, finish.delayTime - 0.05f, finish.delayTime + 0.05f);
        var verdict = (finish.IsWin ? "Level won: 1, cash " : "Level lost: 1, cash ") + worth;
        Assert.Contains(rig.Scratch.Lines, l => l.Contains(verdict));
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    [Fact]
    public void AStackLevelEndsWhenTheFaceHasSwallowedTheBurgerAndItsReactionShowsBeforeTheResult()
    {
        // The playing level counts from 0 while the log counts from 1, so this run is logged as
        // level 2.
        using var rig = new MainSceneRig(playingLevel: 1);
        Assert.Equal(GamePlay.Stack, GameManager.Instance.GamePlay);
        var finish = Assert.IsType<Finish_3>(rig.Levels.FinishGame);
        // Makes sure there is room for the reaction to be seen for at least a second before the
        // result.
        Assert.True(finish.delayTime > Finish_3.REACTION_DELAY + 1f);
        var bot = new AutoPlayer(rig.World);
        var brought = RunToFinish(rig, bot);
        Assert.NotEmpty(brought);
        var worth = brought.Sum(b => b.GetCoin());
        // The state of the last burger decides both the outcome and the face's reaction, so it is
        // read before the column is swallowed.
        var last = brought[^1].GetBurgerState();
        // The trigger may still be pending or may already have moved the face into its open state,
        // depending on the frame.
        Assert.True(finish.faceAnim!.GetTrigger(Finish_3.ANIM_OPEN_MOUTH) || finish.faceAnim.IsInState(FinishFigures.FACE_STATE_OPEN));

        var frames = 0;
        while (!rig.Levels.IsLevelEnded && frames++ < 1500) { bot.Feed(); rig.Step(); }
        Assert.True(rig.Levels.IsLevelEnded, "the face never swallowed the column");
        Assert.Equal(GameState.MainMenu, rig.State);
        Assert.Equal(rig.Column.burgerCountMax, rig.Data.burgerCount); // ended at its finish, not lost
        // The stack finish multiplies the worth of the burgers, unlike the queue finish, which
        // pays it as it is.
        Assert.Equal(CollectBurger_3.PRICE_FACTOR * worth, rig.Levels.Coin);
        Assert.Equal(last, finish.BurgerState);
        Assert.Equal(Finish_3.Wins(rig.Levels.GetGameMode(), last), finish.IsWin);
        var ended = rig.World.Time.Time;

        // The face reacts 2 s later, well before the level is torn down.
        var reaction = Finish_3.Reaction(last).Trigger;
        // -1 stands for not seen yet. If the face never reacts, the range check after the loop
        // fails.
        var reactedAt = -1f;
        var resultAt = -1f;
        for (var i = 0; i < 400 && resultAt < 0f; i++)
        {
            bot.Feed();
            rig.Step();
            // Stamped in the first frame where the face plays the expected animation; later frames
            // leave the time alone.
            if (reactedAt < 0f && finish.faceCharacter!.animName == reaction) reactedAt = rig.World.Time.Time;
            if (rig.Scratch.Lines.Any(l => l.Contains("Level won: 2") || l.Contains("Level lost: 2"))) resultAt = rig.World.Time.Time;
        }
        Assert.InRange(reactedAt - ended, Finish_3.REACTION_DELAY - 0.05f, Finish_3.REACTION_DELAY + 0.05f);
        Assert.True(resultAt - reactedAt >= 1f, $"the result came {resultAt - reactedAt:0.00} s after the reaction");
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }
}
