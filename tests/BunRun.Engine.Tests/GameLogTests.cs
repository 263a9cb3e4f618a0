namespace BunRun.Engine.Tests;

public class GameLogTests
{
    /// <summary>The log rolls over at its size: one older copy is kept, replaced at the next roll, and no line is split or lost in between.</summary>
    [Fact]
    public void TheLogRollsOverKeepingOneOlderCopy()
    {
        using var dir = new TempDir();
        using (var log = new GameLog(dir.Path, verbose: false, maxBytes: 1000))
        {
            for (var i = 0; i < 45; i++) log.Info($"line {i:D4} " + new string('x', 40)); // 51 bytes a line: rolls at the 20th and the 40th
        }
        var current = File.ReadAllLines(dir.File("game.log"));
        var older = File.ReadAllLines(dir.File("game.log.1"));
        Assert.False(File.Exists(dir.File("game.log.2")));
        Assert.Equal(Enumerable.Range(20, 20).Select(i => $"line {i:D4} " + new string('x', 40)), older);
        Assert.Equal(Enumerable.Range(40, 5).Select(i => $"line {i:D4} " + new string('x', 40)), current);
    }
}
