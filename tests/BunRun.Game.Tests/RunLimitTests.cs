/*
 * Plays the main scene with an automatic player under a limit of three levels, and checks that the
 * game asks to quit only once the cash of each result, as read from the log, has reached the saved
 * total.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class RunLimitTests
{
    [Fact]
    public void ARunLimitedToLevelsQuitsOnlyAfterTheLastResultsCashHasLanded()
    {
        // The settings are static and shared with other tests, hence the restore in the finally
        // block.
        var before = GameSettings.Current;
        GameSettings.Current = new GameSettings { Levels = 3 };
        try
        {
            using var rig = new MainSceneRig();
            var bot = new AutoPlayer(rig.World);
            // The frame cap turns a run that does not stop into a failed assertion instead of a
            // hang.
            for (var i = 0; i < 20000 && !rig.World.QuitRequested; i++) { bot.Feed(); rig.Step(); }
            Assert.True(rig.World.QuitRequested, "the run never stopped");
            Assert.Equal(3, rig.Levels.resultCount);

            // Every result's cash (the plain claim: the autoplayer takes no advert) is in the saved total.
            var paid = 0;
            var wins = 0;
            foreach (var line in rig.Scratch.Lines)
            {
                var m = Regex.Match(line, @"Level (won|lost): \d+, cash (\d+)");
                if (!m.Success) continue;
                paid += int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                if (m.Groups[1].Value == "won") wins++;
            }
            Assert.True(paid > 0);
            Assert.Equal(paid, rig.Data.Cash);
            Assert.Equal(paid, rig.World.Prefs.GetInt(UserData.Key_Cash));
            Assert.Equal(wins, rig.World.Prefs.GetInt(UserData.Key_Level));
            Assert.Equal(0, Canvas_Static.Instance.CashInFlight);
        }
        finally
        {
            GameSettings.Current = before;
        }
    }
}
