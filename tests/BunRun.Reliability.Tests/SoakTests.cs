using BunRun.Game;
using Xunit.Abstractions;

namespace BunRun.Reliability.Tests;

/// <summary>
/// Many levels in a row by the built-in player, in this process with the app's own frame loop: nothing may
/// fail, nothing may pile up, and the saved level and cash must add up to what the log reported.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private readonly record struct Sample(int Pooled, int Live, long Heap);

    [Fact]
    public void LevelAfterLevelNothingGrowsAndTheSaveAddsUp()
    {
        var levels = Sizes.SoakLevels;
        var baseline = Sizes.SoakBaseline;
        var seed = Sizes.SoakSeed;
        // One result more than sampled, so the level after the last sampled one is built and waits.
        var settings = new GameSettings { Levels = levels + 1, ShopEvery = 10 };
        using var run = new GameRun(seed, settings: settings);
        var bot = new AutoPlayer(run.World);
        var samples = new SortedDictionary<int, Sample>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0L;
        var budget = 8000L * (levels + 2);
        while (!samples.ContainsKey(levels) && frames < budget && !run.World.QuitRequested)
        {
            var k = run.Results;
            // Sample between levels, once the new level waits and the last result's cash has landed.
            if (run.Waiting && !samples.ContainsKey(k) && (k == baseline || k == levels || k % 10 == 0))
            {
                if (Canvas_Static.Instance.CashInFlight > 0) { run.Step(); frames++; continue; }
                samples[k] = Measure(run);
                continue;
            }
            bot.Feed();
            run.Step();
            frames++;
            if (run.Errors.Count > 0) Assert.Fail($"seed {seed}, frame {frames}, level {run.Results + 1}: {run.Errors[0]}");
        }
        watch.Stop();

        var data = run.Data!;
        var prefs = run.World.Prefs;
        var lines = new List<string>
        {
            $"seed {seed}, {run.Results} levels ({run.Wins} won) in {frames} frames, {watch.Elapsed.TotalSeconds:0.0} s",
            $"saved level {prefs.GetInt("Level")}, cash {prefs.GetInt("Cash")}; logged wins {run.Wins}, logged cash {run.ResultCash}, shop spent {run.ShopSpent}, shop earned {run.ShopEarned}",
            "levels lost (level number as logged × times): " + string.Join(", ", run.Lines.Where(l => l.StartsWith("Level lost: ", StringComparison.Ordinal))
                .GroupBy(l => l[12..l.IndexOf(',')]).Select(g => g.Key + " × " + g.Count())),
            "after level: pooled objects / live objects / managed heap (KiB)",
        };
        foreach (var (k, s) in samples) lines.Add($"  {k,4}: {s.Pooled,5} / {s.Live,6} / {s.Heap / 1024,8}");
        Figures.Write(output, "soak", lines);

        Assert.True(samples.ContainsKey(levels), $"only {run.Results} of {levels} levels were played in {frames} frames");
        Assert.Empty(run.Errors);
        // Every win moved the saved level on by one; all the cash the log reported reached the save.
        Assert.Equal(run.Wins, data.PlayingLevel);
        Assert.Equal(run.Wins, prefs.GetInt("Level"));
        Assert.True(run.ShopSpent > 0, "the built-in player bought nothing in the coffee shop");
        Assert.Equal(run.ExpectedCash, data.Cash);
        Assert.Equal(run.ExpectedCash, prefs.GetInt("Cash"));
        Assert.Equal(Math.Min(SaveRules.PROGRESS_MAX, run.Wins), data.progressItem);
        // The whole game is exercised: every shipped level is won once and the random replays past the last follow.
        var shipped = LevelManager.Instance.levels.Count;
        if (levels >= 2 * shipped)
            Assert.True(run.Wins > shipped, $"only {run.Wins} of {run.Results} levels were won: the replays past level {shipped} were never reached");
        Assert.Null(SaveRules.Read(run.World.Prefs.FilePath).Problem);

        var first = samples[baseline];
        var last = samples[levels];
        Within("pooled objects", first.Pooled, last.Pooled, baseline, levels);
        Within("live game objects", first.Live, last.Live, baseline, levels);
        Within("managed heap", first.Heap, last.Heap, baseline, levels);
    }

    private static void Within(string what, long at, long now, int baseline, int levels)
    {
        var limit = at * 0.10;
        Assert.True(Math.Abs(now - at) <= limit, $"{what}: {at} after level {baseline}, {now} after level {levels} (more than 10 % apart)");
    }

    private static Sample Measure(GameRun run)
    {
        var pooled = SimplePool.pools.Count;
        foreach (var pool in ParticlePool.pools.Values) pooled += pool.inactive.Count;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Sample(pooled, run.World.LiveObjectCount, GC.GetTotalMemory(forceFullCollection: true));
    }
}
