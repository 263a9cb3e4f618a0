using System.Text;
using System.Text.RegularExpressions;
using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>The built-in player's skill knob: a seed and a skill give one game, and a weaker player loses more.</summary>
public class AutoPlayerSkillTests
{
    private static readonly Regex Result = new(@"^Level (\d+) result: (won|lost), cash (\d+), delivered (\d+), lost (\d+)", RegexOptions.CultureInvariant);

    /// <summary>
    /// Plays one shipped level to its result; returns the result line, the finger's path (x and held,
    /// every play frame) and the bytes the player's own feeding allocated in play after its first frames.
    /// </summary>
    private static (string Result, string Finger, long FeedBytes) Play(int levelNumber, int seed, float skill)
    {
        using var rig = new MainSceneRig(seed, playingLevel: levelNumber - 1);
        var bot = new AutoPlayer(rig.World, skill);
        var finger = new StringBuilder();
        var feedBytes = 0L;
        var playFrames = 0;
        for (var frame = 0; frame < 8000; frame++)
        {
            var inPlay = rig.State == GameState.GamePlay;
            var before = GC.GetAllocatedBytesForCurrentThread();
            bot.Feed();
            if (inPlay && ++playFrames > 5) feedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (rig.State == GameState.GamePlay)
            {
                var input = rig.World.Input;
                finger.Append(input.PointerPosition.X.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(input.PointerHeld ? '+' : '-');
            }
            rig.Step();
            var line = rig.Scratch.Lines.FirstOrDefault(l => Result.IsMatch(l));
            if (line != null) return (line, finger.ToString(), feedBytes);
        }
        Assert.Fail($"level {levelNumber} never ended at skill {skill}");
        return ("", "", 0);
    }

    [Fact]
    public void TheSameSeedAndSkillPlayTheSameGameAndAnotherSeedAnother()
    {
        var a = Play(5, seed: 3, skill: 0.4f);
        var b = Play(5, seed: 3, skill: 0.4f);
        Assert.Equal(a.Result, b.Result);
        Assert.Equal(a.Finger, b.Finger);
        // A weak player's slips, wander and late reactions make no garbage in play either.
        // The same game played twice: the steering's own garbage comes back in the second play; what the
        // runtime allocates once in a process (a type met for the first time) does not.
        Assert.True(a.FeedBytes == 0 || b.FeedBytes == 0, $"steering allocated in both plays: {a.FeedBytes} and {b.FeedBytes} bytes");
        // The weak player's slips come from dice seeded by the run: another seed, another finger.
        var c = Play(5, seed: 4, skill: 0.4f);
        Assert.NotEqual(a.Finger, c.Finger);
        // And at full skill the planner alone steers: no wander, so it differs from the weak one's.
        var full = Play(5, seed: 3, skill: 1f);
        Assert.NotEqual(a.Finger, full.Finger);
    }

    [Fact]
    public void AWeakPlayerLosesALevelThatTheFullPlannerWins()
    {
        // Level 12: two rollers side by side, one just behind the other.
        var strong = 0;
        var weak = 0;
        for (var seed = 1; seed <= 3; seed++)
        {
            if (Result.Match(Play(12, seed, 1f).Result).Groups[2].Value == "won") strong++;
            if (Result.Match(Play(12, seed, 0.2f).Result).Groups[2].Value == "won") weak++;
        }
        Assert.Equal(3, strong);
        Assert.True(weak < strong, $"skill 0.2 won {weak} of 3, as many as the full planner");
        Assert.True(weak <= 1, $"skill 0.2 won {weak} of 3 on a level it should find hard");
    }

    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 12)]
    public void ALostLevelIsPlayedAgainUnlessNoRetryMovesOn(bool noRetry, int nextLevelIndex)
    {
        var before = GameSettings.Current;
        GameSettings.Current = new GameSettings { NoRetry = noRetry };
        try
        {
            using var rig = new MainSceneRig(seed: 1, playingLevel: 11);
            // A player that steers at random does not bring enough burgers through level 12.
            var bot = new AutoPlayer(rig.World, 0f);
            string? line = null;
            for (var frame = 0; frame < 12000; frame++)
            {
                bot.Feed();
                rig.Step();
                line ??= rig.Scratch.Lines.FirstOrDefault(l => Result.IsMatch(l));
                if (line != null && rig.Levels.IsWaitingForPlay) break;
            }
            Assert.NotNull(line);
            Assert.StartsWith("Level 12 result: lost, cash ", line);
            Assert.Matches(@", seconds \d+\.\d\d, theme (Burger|Candy|Sandwich|Rotten), style (Queue|Stack), at \d+\.\d\d$", line);
            Assert.True(rig.Levels.IsWaitingForPlay, "no level followed the loss");
            Assert.Equal(nextLevelIndex, rig.Data.PlayingLevel);
            Assert.Equal(nextLevelIndex, rig.Levels.levelIndex);
        }
        finally
        {
            GameSettings.Current = before;
        }
    }

    /// <summary>Results with cash until the built-in player watches one's advert; returns what it paid and what the level paid.</summary>
    private static (int Paid, int Cash) WatchedResult(float skill, int cash)
    {
        using var r = new AdsRig();
        var bot = new AutoPlayer(r.World, skill);
        for (var i = 0; i < 150; i++) { bot.Feed(); r.Step(1); } // a rewarded advert loads
        UIContent.Register(r.World);
        for (var result = 0; result < AutoPlayer.REWARDED_EVERY; result++)
        {
            var screen = UI_Game.Instance.OpenUI<Canvas_Victory>(UIID.Victory)!;
            screen.OnInit(cash, true);
            for (var frame = 0; frame < 3000 && !r.Lines.Any(l => l.StartsWith("x cash : ", StringComparison.Ordinal)); frame++)
            {
                bot.Feed();
                r.Step(1);
                if (!UI_Game.Instance.IsOpenedUI(UIID.Victory)) break;
            }
            Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Victory) && result < AutoPlayer.REWARDED_EVERY - 1, "the result screen was never left");
            for (var i = 0; i < 25; i++) { bot.Feed(); r.Step(1); } // between results, as the next level loads
        }
        var line = r.Lines.SingleOrDefault(l => l.StartsWith("x cash : ", StringComparison.Ordinal));
        Assert.NotNull(line);
        return (int.Parse(line["x cash : ".Length..], System.Globalization.CultureInfo.InvariantCulture), cash);
    }

    [Fact]
    public void TheFullPlannerTimesTheLuckyBarForItsBestMultiplier()
    {
        // The bar's best zone is x4; the press pays what the button shows, so only a timed press gets it.
        var (paid, cash) = WatchedResult(1f, 40);
        Assert.Equal(4 * cash, paid);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void TheSkillIsKeptWithinZeroToOne(float asked, float kept)
    {
        using var rig = new MainSceneRig();
        Assert.Equal(kept, new AutoPlayer(rig.World, asked).Skill);
    }
}
