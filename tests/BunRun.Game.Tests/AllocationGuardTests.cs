using System.Text.Json.Nodes;
using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>
/// Steady play makes no garbage. Two shipped levels, with their gates taken out (a gate still builds
/// its points' models when it is passed), are played through once by the autoplayer, so pools, material
/// copies and effects exist; then played again while every frame's allocation is counted, from the
/// moment the menu's and the HUD's transitions are over to the last frame before the finish.
/// </summary>
public class AllocationGuardTests
{
    /// <summary>The screens' open and close eases at the tap; frames after them are steady play.</summary>
    private const int TransitionFrames = 50;

    [Theory]
    [InlineData(0)] // Level_7's track as a queue level: spares, fillings, chilli, a hurt and a cut
    [InlineData(1)] // Level_5's track as a stack level: spares, stone, cockroach lanes
    public void ALevelPlayedAgainAllocatesNothingPerFrame(int levelIndex)
    {
        using var rig = new MainSceneRig(0, 0, WithoutGates("Level_7.json"), WithoutGates("Level_5.json"));
        var bot = new AutoPlayer(rig.World);
        // A pick-up burst takes its ingredient's colour, worked out once per ingredient the first time it is
        // met; the second play may be dealt an ingredient the first never touched, so every colour is known first.
        foreach (var type in Enum.GetValues<BurgerItemType>()) BurgerArt.PieceColor(type);
        PlayThrough(rig, bot, levelIndex, null);
        var perFrame = new List<long>();
        PlayThrough(rig, bot, levelIndex, perFrame);

        Assert.True(perFrame.Count >= 300, $"only {perFrame.Count} frames of steady play were counted");
        var allocating = new List<string>();
        for (var i = 0; i < perFrame.Count; i++)
            if (perFrame[i] != 0) allocating.Add($"frame {i}: {perFrame[i]} bytes");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {perFrame.Count} frames allocated: " + string.Join(", ", allocating.Take(10)));
    }

    private static Prefab WithoutGates(string file)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Level", file));
        var json = JsonNode.Parse(text)!.AsObject();
        // Each gate row gives way to a bare piece of scenery in its place, so the file's lists still point right.
        var components = json["components"]!.AsArray();
        for (var i = 0; i < components.Count; i++)
            if (components[i]!["kind"]!.GetValue<string>() == "DoorGroup")
                components[i] = new JsonObject { ["kind"] = "ActiveObject", ["pos"] = components[i]!["pos"]!.DeepClone() };
        if (json.ContainsKey("doorPoints")) json["doorPoints"] = new JsonArray();
        return LevelBuilder.Template(LevelLibrary.Check(LevelFile.Parse(file, json.ToJsonString())));
    }

    /// <summary>Builds the level if the game did not choose it, then lets the autoplayer play it to the finish line.</summary>
    private static void PlayThrough(MainSceneRig rig, AutoPlayer bot, int levelIndex, List<long>? perFrame)
    {
        for (var i = 0; i < 2000 && !rig.Levels.IsWaitingForPlay; i++) { bot.Feed(); rig.Step(); }
        Assert.True(rig.Levels.IsWaitingForPlay, "no level waited for the tap");
        if (rig.Levels.levelIndex != levelIndex)
        {
            rig.Levels.OnReset();
            rig.Data.PlayingLevel = levelIndex;
            rig.Levels.LoadLevel();
        }
        Assert.True(levelIndex == rig.Levels.levelIndex, string.Join("; ", rig.Scratch.Lines.Where(l => l.Contains("Level Error"))));
        var played = 0;
        for (var i = 0; i < 5000; i++)
        {
            bot.Feed();
            var inPlay = rig.State == GameState.GamePlay;
            if (!inPlay && played > 0) return;
            if (inPlay) played++;
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.World.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame that reaches the finish (or loses the last burger) ends play: not steady play.
            if (perFrame != null && inPlay && played > TransitionFrames && rig.State == GameState.GamePlay) perFrame.Add(bytes);
        }
        Assert.Fail("the level did not reach its finish");
    }
}
