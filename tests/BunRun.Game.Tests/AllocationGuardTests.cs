using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>
/// Steady play makes no garbage. Shipped levels, gates, decorations and all, are played through once by
/// the autoplayer, then again from the result screen as a player would, and every frame of the second
/// run's play is counted: from the frame after the tap, with the first level's cash still flying into the
/// total and being saved, to the last frame before the finish line. Building the level and the tap
/// itself are left out.
/// </summary>
public class AllocationGuardTests
{
    [Theory]
    [InlineData(6)] // Level_7, a queue level: spares, a gate row, fillings, chilli, a hurt and a cut
    [InlineData(9)] // Level_10, a stack level: two gate rows, a decoration station, stone and presses
    [InlineData(13)] // Level_14, a stack level: two gate rows and a decoration station
    [InlineData(15)] // Level_16, a stack level: three gate rows
    public void AShippedLevelAllocatesNothingInAnyFrameOfPlay(int levelIndex)
    {
        using var rig = new MainSceneRig(1, levelIndex);
        // A player who has earned cash before: the very first cash a save file ever holds adds its key
        // to the store, once in the life of the file.
        rig.World.Prefs.SetInt(UserData.Key_Cash, rig.Data.Cash);
        var bot = new AutoPlayer(rig.World);
        var gatesPassed = 0;
        // The first run is the warm-up: the first use of each path in a fresh game (a pool's first copy of
        // a kind this save has never seen, a first label or first sound) is not steady play.
        var first = PlayThrough(rig, bot, levelIndex, () => gatesPassed = ClosedGates(rig));
        var again = PlayThrough(rig, bot, levelIndex, null);

        Assert.True(gatesPassed > 0, "the autoplayer passed no gate");
        Assert.True(first.Count >= 300 && again.Count >= 300, $"only {first.Count} and {again.Count} frames of play were counted");
        var allocating = new List<string>();
        for (var i = 0; i < again.Count; i++)
            if (again[i] != 0) allocating.Add($"frame {i}: {again[i]} bytes");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {again.Count} frames allocated: " + string.Join(", ", allocating.Take(10)));
    }

    private static int ClosedGates(MainSceneRig rig)
    {
        var closed = 0;
        foreach (var gate in rig.Levels.level!.doorPoints)
            if (gate.IsAlive() && !gate.active) closed++;
        return closed;
    }

    /// <summary>
    /// Waits for the level to be built (building it if the game chose another), then lets the autoplayer
    /// tap and play it to the finish line; returns the bytes allocated in each frame of play after the tap.
    /// <paramref name="beforeFinish"/> runs on the last frame of play.
    /// </summary>
    private static List<long> PlayThrough(MainSceneRig rig, AutoPlayer bot, int levelIndex, Action? beforeFinish)
    {
        for (var i = 0; i < 3000 && !rig.Levels.IsWaitingForPlay; i++) { bot.Feed(); rig.Step(); }
        Assert.True(rig.Levels.IsWaitingForPlay, "no level waited for the tap");
        if (rig.Levels.levelIndex != levelIndex)
        {
            rig.Levels.OnReset();
            rig.Data.PlayingLevel = levelIndex;
            rig.Levels.LoadLevel();
        }
        Assert.Equal(levelIndex, rig.Levels.levelIndex);
        var frames = new List<long>(4000);
        var played = 0;
        for (var i = 0; i < 6000; i++)
        {
            bot.Feed();
            var inPlay = rig.State == GameState.GamePlay;
            if (!inPlay && played > 0) return frames;
            if (inPlay) played++;
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.World.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame that reaches the finish (or loses the last burger) ends play and starts the finish stage.
            if (inPlay && rig.State == GameState.GamePlay) frames.Add(bytes);
            else if (inPlay) beforeFinish?.Invoke();
        }
        Assert.Fail("the level did not reach its finish");
        return frames;
    }
}
