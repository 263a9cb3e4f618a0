using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>The built-in player through shipped levels that take burgers in different ways: it must bring enough of them home.</summary>
public class AutoPlayerTests
{
    /// <summary>
    /// Plays one shipped level to its result. Every burger that leaves the column in play is put down to
    /// the trigger nearest to where it was last seen, so a lost level says what took its burgers.
    /// </summary>
    private static (bool Won, List<string> Losses, Dictionary<int, long> FeedBytes) Play(int levelNumber, int seed)
    {
        using var rig = new MainSceneRig(seed, playingLevel: levelNumber - 1);
        Assert.Equal(levelNumber - 1, rig.Levels.levelIndex);
        var level = rig.Levels.level!;
        var bot = new AutoPlayer(rig.World);
        var losses = new List<string>();
        var seen = new Dictionary<Burger, Vector3>();
        var colliders = new List<Collider>();
        var feedBytes = new Dictionary<int, long>();
        var playFrames = 0;
        var won = "Level won: " + levelNumber;
        var lost = "Level lost: " + levelNumber;
        for (var frame = 0; frame < 8000; frame++)
        {
            var inPlay = rig.State == GameState.GamePlay;
            var before = GC.GetAllocatedBytesForCurrentThread();
            bot.Feed();
            // The first frames of play read the level once; after that steering makes no garbage.
            if (inPlay && ++playFrames > 5 && GC.GetAllocatedBytesForCurrentThread() - before is var bytes and > 0) feedBytes[playFrames] = bytes;
            rig.Step();
            if (rig.Scratch.Lines.Any(l => l.Contains(won) || l.Contains(lost))) break;
            if (!level.IsAlive()) continue;
            foreach (var (burger, at) in seen)
                if (!rig.Column.objects.Contains(burger)) losses.Add(Nearest(level, at, colliders));
            seen.Clear();
            if (rig.State != GameState.GamePlay) continue;
            foreach (var burger in rig.Column.objects) seen[burger] = burger.Transform.Position;
        }
        var result = rig.Scratch.Lines.LastOrDefault(l => l.Contains(won) || l.Contains(lost));
        Assert.True(result != null, $"level {levelNumber} never ended");
        Assert.Equal(0, rig.World.Log.ErrorCount);
        return (result.Contains(won), losses, feedBytes);
    }

    private static string Nearest(Level level, Vector3 at, List<Collider> colliders)
    {
        var best = float.MaxValue;
        var name = "nothing";
        for (var i = 0; i < level.built.Count; i++)
        {
            var go = level.built[i];
            if (go == null || go.IsDestroyed) continue;
            colliders.Clear();
            go.GetComponentsInChildren(colliders);
            foreach (var c in colliders)
            {
                if (!c.IsTrigger) continue;
                var (min, max) = c.Bounds;
                var d = Vector3.Distance(Vector3.Clamp(at, min, max), at);
                if (d < best) { best = d; name = level.kinds[i]; }
            }
        }
        return $"{name} at z {at.Z:0.0}, x {at.X:0.0}";
    }

    [Theory]
    [InlineData(10)] // a hammer swinging over the lane beside a stone
    [InlineData(12)] // two rollers side by side, one just behind the other
    [InlineData(18)] // a roller across the middle, a selling machine, jump stages
    [InlineData(21)] // a spare burger beyond a roller's lane, hammers, selling counters
    [InlineData(28)] // selling machine, three rollers, hammers
    public void TheBuiltInPlayerWinsLevelsWhereObstaclesTakeBurgersAndSteersWithoutGarbage(int levelNumber)
    {
        var (won, losses, feedBytes) = Play(levelNumber, seed: 1);
        Assert.True(won, $"level {levelNumber} lost; burgers taken by: " + (losses.Count == 0 ? "none" : string.Join("; ", losses)));
        if (feedBytes.Count == 0) return;
        // The runtime may allocate on this thread now and then at a moment of its own (a busy machine,
        // compiling); the steering's own garbage comes back on the same frame of a second, fresh play.
        var (_, _, again) = Play(levelNumber, seed: 1);
        var both = new List<string>();
        foreach (var (frame, bytes) in feedBytes)
            if (again.TryGetValue(frame, out var more)) both.Add($"play frame {frame}: {bytes} and {more} bytes");
        Assert.True(both.Count == 0, $"steering allocated on {both.Count} of the same frames in two plays: " + string.Join(", ", both.Take(10)));
    }
}
