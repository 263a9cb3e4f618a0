using BunRun.Engine;
using Xunit.Abstractions;

namespace BunRun.Game.Tests;

/// <summary>
/// Steady play makes no garbage. Shipped levels, gates, decorations and all, are played through once by
/// the autoplayer, then again from the result screen as a player would, and every frame of the second
/// run's play is counted: from the frame after the tap, with the first level's cash still flying into the
/// total and being saved, to the last frame before the finish line. Building the level and the tap
/// itself are left out. A frame that allocates is checked against a second, fresh play of the same level:
/// the game repeats itself frame for frame, the runtime's own housekeeping on this thread does not.
/// </summary>
public class AllocationGuardTests
{
    private readonly ITestOutputHelper _output;

    public AllocationGuardTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(6)] // Level_7, a queue level: spares, a gate row, fillings, chilli, a hurt and a cut
    [InlineData(9)] // Level_10, a stack level: two gate rows, a decoration station, stone and presses
    [InlineData(13)] // Level_14, a stack level: two gate rows and a decoration station
    [InlineData(15)] // Level_16, a stack level: three gate rows
    public void AShippedLevelAllocatesNothingInAnyFrameOfPlay(int levelIndex)
    {
        var play = CountedPlay(levelIndex);
        if (play.Allocating.Count == 0) return;

        // The game is the same frame for frame, so its own garbage comes back on the same frame of a second,
        // fresh play. The runtime can also allocate on this thread at moments set by the clock and the rest
        // of the machine (its caches rebuilt after a collection on another thread, for one); that does not
        // come back on the same frame. Only a frame that allocates in both plays is the game's.
        var replay = CountedPlay(levelIndex);
        Assert.True(play.Bytes.Count == replay.Bytes.Count,
            $"the two plays of the level took {play.Bytes.Count} and {replay.Bytes.Count} frames: play is not repeatable");
        var both = new List<string>();
        foreach (var frame in play.Allocating)
            if (replay.Bytes[frame] != 0) both.Add(play.Describe(frame) + $" (again {replay.Bytes[frame]} bytes)");
        foreach (var frame in play.Allocating)
            if (replay.Bytes[frame] == 0) _output.WriteLine("not the game's (gone in the replay): " + play.Describe(frame));
        foreach (var frame in replay.Allocating)
            if (play.Bytes[frame] == 0) _output.WriteLine("not the game's (only in the replay): " + replay.Describe(frame));
        Assert.True(both.Count == 0, $"{both.Count} of {play.Bytes.Count} frames allocated in both plays: " + string.Join(", ", both.Take(10)));
    }

    /// <summary>
    /// The level played through once by the autoplayer, then again from the result screen as a player
    /// would; the bytes of every frame of the second play, with what else happened on each.
    /// </summary>
    private static Counted CountedPlay(int levelIndex)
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
        Assert.True(first.Bytes.Count >= 300 && again.Bytes.Count >= 300, $"only {first.Bytes.Count} and {again.Bytes.Count} frames of play were counted");
        return again;
    }

    private sealed class Counted
    {
        public readonly List<long> Bytes = new(4000);
        public readonly List<int> Allocating = new();
        // For the frames that allocate: collections seen during the frame and the log lines it wrote.
        public readonly Dictionary<int, string> Notes = new();

        public string Describe(int frame) => $"frame {frame}: {Bytes[frame]} bytes" + (Notes.TryGetValue(frame, out var n) ? " " + n : "");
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
    private static Counted PlayThrough(MainSceneRig rig, AutoPlayer bot, int levelIndex, Action? beforeFinish)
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
        var counted = new Counted();
        var lines = rig.Scratch.Lines;
        var played = 0;
        for (var i = 0; i < 6000; i++)
        {
            bot.Feed();
            var inPlay = rig.State == GameState.GamePlay;
            if (!inPlay && played > 0) return counted;
            if (inPlay) played++;
            var linesBefore = lines.Count;
            var gcBefore = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.World.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame that reaches the finish (or loses the last burger) ends play and starts the finish stage.
            if (inPlay && rig.State == GameState.GamePlay)
            {
                if (bytes != 0)
                {
                    var gcs = GC.CollectionCount(0) - gcBefore;
                    var note = gcs > 0 ? $"[{gcs} collection(s) during the frame]" : "";
                    for (var l = linesBefore; l < lines.Count; l++) note += " [log: " + lines[l] + "]";
                    if (note.Length > 0) counted.Notes[counted.Bytes.Count] = note;
                    counted.Allocating.Add(counted.Bytes.Count);
                }
                counted.Bytes.Add(bytes);
            }
            else if (inPlay) beforeFinish?.Invoke();
        }
        Assert.Fail("the level did not reach its finish");
        return counted;
    }
}
