namespace BunRun.BalanceLab.Tests;

/// <summary>The lab's runner against the real game built beside the tests: separate processes, fresh folders, each level once.</summary>
public sealed class GameRunsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "balancelab-runs-" + Guid.NewGuid().ToString("N"));
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "BunRun.dll");

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private async Task<(List<RunData> Runs, Dictionary<string, string> Failed)> Lab(string outName, params string[] args)
    {
        var (options, error) = LabOptions.Parse([.. args, "--out", Path.Combine(_root, outName), "--game", Game, "--jobs", "2", "--timeout", "240"]);
        Assert.Null(error);
        var runs = new GameRuns(options!, TextWriter.Null);
        var plans = runs.Plan();
        var failed = await runs.PlayAll(runs.Game()!, plans, CancellationToken.None);
        return (plans.Select(p => RunData.Read(p.Folder)).ToList(), failed);
    }

    [Fact]
    public async Task EveryGameStartsAtTheFirstLevelAskedAndPlaysEachLevelOnce()
    {
        var (runs, failed) = await Lab("a", "--levels", "11-12", "--skills", "0,1", "--seeds", "1", "--shop-every", "1");
        Assert.Empty(failed);
        Assert.Equal(2, runs.Count);
        foreach (var run in runs)
        {
            Assert.Empty(run.Problems);
            Assert.Equal([11, 12], run.Levels.Select(r => r.Level));
            Assert.Equal(1, run.Seed);
            Assert.Single(run.Sessions);
            // Two levels played, won or lost: the saved level has moved past both.
            Assert.Equal(12, run.SavedLevel);
        }
        Assert.Equal([0.0, 1.0], runs.Select(r => r.Skill!.Value));
        // The player that steers at random does not bring level 12's column through; the planner does.
        Assert.False(runs[0].Levels[1].Won);
        Assert.True(runs[1].Levels.All(r => r.Won));
    }

    [Fact]
    public async Task TheSameSkillAndSeedPlayTheSameGameInAnotherProcess()
    {
        var (first, _) = await Lab("b1", "--levels", "4-5", "--skills", "0.3", "--seeds", "1");
        var (second, _) = await Lab("b2", "--levels", "4-5", "--skills", "0.3", "--seeds", "1");
        Assert.Equal(first[0].Levels.Count, second[0].Levels.Count);
        Assert.Equal(first[0].Levels, second[0].Levels);
        Assert.Equal(first[0].SavedCash, second[0].SavedCash);
    }
}
