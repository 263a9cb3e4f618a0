/*
 * Lets an AutoPlayer run five levels and writes the column at the pause, the result and the log to
 * the test output. It asserts nothing, so only an exception fails it.
 */
using BunRun.Engine;
using Xunit.Abstractions;
namespace BunRun.Game.Tests;
public class TmpDiag
{
    private readonly ITestOutputHelper _o;
    public TmpDiag(ITestOutputHelper o) { _o = o; }
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(3)] [InlineData(4)] [InlineData(16)]
    public void Diag(int level)
    {
        using var rig = new MainSceneRig(playingLevel: level);
        var bot = new AutoPlayer(rig.World);
        int i;
        // Input is fed before each step. The cap ends a run that never pauses; i is then 5000.
        for (i = 0; i < 5000 && rig.State != GameState.Pause; i++) { bot.Feed(); rig.Step(); }
        _o.WriteLine($"level {level}: pause at frame {i}, mode {rig.Levels.GetGameMode()}, spares {rig.Levels.GetBurgerCount()}, column {rig.Column.BurgerCount}");
        foreach (var b in rig.Column.objects) _o.WriteLine($"  burger fills {b.BurgerFillCount} state {b.GetBurgerState()} coin {b.GetCoin()} rotten {b.GetRotten()} shit {b.GetShit()}");
        var t0 = rig.World.Time.Time;
        // Goes on until the level ends, at most 3000 frames, with t0 giving elapsed world time.
        for (i = 0; i < 3000 && !rig.Levels.IsLevelEnded; i++) { bot.Feed(); rig.Step(); }
        _o.WriteLine($"ended after {rig.World.Time.Time - t0:0.00}s coin {rig.Levels.Coin} win {rig.Levels.FinishGame!.IsWin} cam {CameraControl.Instance!.tf.Position}");
        foreach (var l in rig.Scratch.Lines) if (!l.Contains("UI Error")) _o.WriteLine("  log: " + l);
    }
}
