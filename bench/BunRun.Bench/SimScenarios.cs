using System.Diagnostics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Bench;

/// <summary>The headless scenarios: the game's whole update, everything but drawing.</summary>
public static class SimScenarios
{
    public const int LevelsPlayed = 10;
    /// <summary>Wall time without the runtime compiling anything that ends a warm-up (five times its recompiling delay).</summary>
    public const double WarmQuietSeconds = 0.5;
    /// <summary>The most wall time a warm-up waits, without frames, for the runtime's compiling to end.</summary>
    public const double IdleLimitSeconds = 3.0;
    /// <summary>Frames of each level's play left out at its start, while the first contacts warm up.</summary>
    private const int MaxFramesPerLevel = 6000;
    /// <summary>The profiling mode (<c>--components</c>): measured frames are split by part and component type.</summary>
    public static bool Components { get; set; }

    /// <summary>
    /// The autoplayer plays each of the first ten shipped levels from its tap to its result. Measured: the
    /// frames of steady play (state GamePlay, from the tap to the finish line); the level's building and
    /// the finish stage's frames are left out. The ten are played through once first as the warm-up.
    /// </summary>
    public static ScenarioResult SimLevel()
    {
        var result = new ScenarioResult("sim-level");
        var first = new FrameSamples();
        var firstFinish = new FrameSamples();
        var play = new FrameSamples();
        var finish = new FrameSamples();
        using var rig = new GameRig(0);
        var bot = new AutoPlayer(rig.World);
        var probe = Components ? new ComponentProbe() : null;
        rig.World.Probe = probe;
        play.Probe = probe;
        // The ten levels in order once as the warm-up (reported apart: a fresh process meeting each level's
        // code for the first time), then wall time without frames for the runtime to finish the compiling
        // they started, as a player's minutes over those levels would give it; then the ten again, measured.
        var jit = new JitQuiet();
        for (var level = 0; level < LevelsPlayed; level++)
            PlayLevel(rig, bot, level, first, firstFinish, jit);
        var idle = IdleUntilQuiet(jit, IdleLimitSeconds);
        for (var level = 0; level < LevelsPlayed; level++)
            PlayLevel(rig, bot, level, play, finish);
        result.Add(Figure.Of("update_ms", play.Ms, "ms"));
        result.Add(Figure.Of("alloc_bytes_per_frame", play.Bytes, "bytes"));
        result.Add(Figure.Of("finish_update_ms", finish.Ms, "ms"));
        result.Add(Figure.Of("finish_alloc_bytes_per_frame", finish.Bytes, "bytes"));
        result.Add(Figure.Of("first_pass_update_ms", first.Ms, "ms"));
        result.Notes.Add($"{play.Ms.Count} frames of play over {LevelsPlayed} levels, {play.AllocatingFrames} of them allocated, {play.Collections} gen-0 collections, "
            + $"{play.CompilingFrames} with the runtime compiling ({play.CompiledMethods} methods)");
        result.Notes.Add($"{finish.Ms.Count} frames of finish stages, {finish.AllocatingFrames} of them allocated");
        if (probe != null) result.Notes.AddRange(probe.Report());
        result.Notes.Add($"first_pass_update_ms: the same ten levels played first, as the warm-up, in a fresh process, then {idle:0.0} s of wall time without frames for the runtime to finish compiling; {first.CompilingFrames} of its "
            + $"{first.Ms.Count} frames of play with the runtime compiling ({first.CompiledMethods} methods)");
        return result;
    }

    /// <summary>
    /// Waits, stepping no frame, until the runtime has compiled nothing for <see cref="WarmQuietSeconds"/>
    /// or <paramref name="limit"/> seconds have passed; returns the seconds waited. The bench plays a level
    /// in a fraction of a second where a player takes fifteen or more, so a player who plays them gives the
    /// runtime minutes of wall time to finish the compiling they start; this gives it a few
    /// seconds, and no extra calls of the game's code.
    /// </summary>
    private static double IdleUntilQuiet(JitQuiet jit, double limit)
    {
        var t0 = Stopwatch.GetTimestamp();
        while (!jit.QuietFor(WarmQuietSeconds) && Stopwatch.GetElapsedTime(t0).TotalSeconds < limit)
        {
            Thread.Sleep(20);
            jit.Poll();
        }
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    /// <summary>
    /// Plays level <paramref name="index"/> in the running game: it is built (unmeasured) if the game did
    /// not choose it itself, then the autoplayer taps and plays it. Frames of play go to
    /// <paramref name="play"/>, those of the finish stage to <paramref name="finish"/>; the result screen
    /// and the next level's building are stepped unmeasured.
    /// </summary>
    private static void PlayLevel(GameRig rig, AutoPlayer bot, int index, FrameSamples? play, FrameSamples? finish, JitQuiet? jit = null)
    {
        for (var i = 0; i < MaxFramesPerLevel && !rig.Levels.IsWaitingForPlay; i++) { bot.Feed(); rig.Step(); jit?.Poll(); }
        if (!rig.Levels.IsWaitingForPlay) throw new InvalidOperationException("the game never came back to a waiting level");
        if (rig.Levels.levelIndex != index)
        {
            rig.Levels.OnReset();
            rig.Levels.userData!.PlayingLevel = index;
            rig.Levels.LoadLevel();
        }
        var started = false;
        for (var i = 0; i < MaxFramesPerLevel; i++)
        {
            bot.Feed();
            var state = rig.State;
            if (state == GameState.GamePlay) started = true;
            // The frame that settles the result, and any after it, build or tear down: not play.
            if (started && (rig.VictoryShown || rig.Levels.IsLevelEnded))
                return;
            var samples = !started ? null : state == GameState.GamePlay ? play : finish;
            if (samples == null) rig.Step();
            else samples.Measure(rig.Step, record: true);
            jit?.Poll();
            // The frame that reaches the finish line starts the finish stage: it counts there.
            if (samples != null && samples == play && rig.State != GameState.GamePlay) samples.MoveLastTo(finish!);
        }
        throw new InvalidOperationException($"Level_{index + 1} did not end in {MaxFramesPerLevel} frames");
    }

    /// <summary>
    /// The longest level with every obstacle shown and a column of 40 burgers of 40 fillings each,
    /// swinging across the track; see <see cref="WorstCase"/>.
    /// </summary>
    public static ScenarioResult SimWorst()
    {
        var result = new ScenarioResult("sim-worst");
        var index = WorstCase.LongestLevel(out var length);
        var worst = WorstCase.Open(index);
        try
        {
            var samples = new FrameSamples();
            var probe = Components ? new ComponentProbe() : null;
            worst.Rig.World.Probe = probe;
            samples.Probe = probe;
            // Warmed up as a player who has played the level once: one whole pass down the track (at least
            // 600 frames of play), then the wall time without frames that the runtime needs to finish the
            // compiling it started (see IdleUntilQuiet).
            const int minWarm = 600, frames = 4000;
            var warm = 0;
            var jit = new JitQuiet();
            while (warm < minWarm || worst.Runs < 2)
            {
                worst.BetweenFrames();
                var inPlay = worst.InPlay;
                worst.Rig.Step();
                jit.Poll();
                if (inPlay) warm++;
            }
            var idle = IdleUntilQuiet(jit, IdleLimitSeconds);
            for (var i = 0; i < frames; i++)
            {
                worst.BetweenFrames();
                if (!worst.InPlay) { worst.Rig.Step(); i--; continue; }
                samples.Measure(worst.Rig.Step, record: true);
            }
            result.Add(Figure.Of("update_ms", samples.Ms, "ms"));
            result.Add(Figure.Of("alloc_bytes_per_frame", samples.Bytes, "bytes"));
            result.Notes.Add($"Level_{index + 1} ({length:0} units), {WorstCase.Burgers} burgers x {WorstCase.Fillings} fillings, warm-up of one pass down the track ({warm} frames of play) and {idle:0.0} s of wall time without frames, {worst.Runs} passes down the track in all, "
                + $"{worst.Refilled} pieces given back between frames; {samples.AllocatingFrames} frames allocated, {samples.Collections} gen-0 collections, "
                + $"{samples.CompilingFrames} frames with the runtime compiling ({samples.CompiledMethods} methods)");
            if (probe != null) result.Notes.AddRange(probe.Report());
        }
        finally
        {
            worst.Rig.Dispose();
        }
        return result;
    }

    /// <summary>
    /// LoadLevel for every shipped level (the previous level torn down first, unmeasured), seven times
    /// each after one warm-up round; and the way back from the coffee shop.
    /// </summary>
    public static ScenarioResult Load()
    {
        var result = new ScenarioResult("load");
        using var rig = new GameRig(0);
        var levels = rig.LevelCount;
        var all = new List<double>();
        var perLevel = new List<double>[levels];
        for (var i = 0; i < levels; i++) perLevel[i] = new List<double>();
        const int rounds = 8;
        for (var round = 0; round < rounds; round++)
            for (var i = 0; i < levels; i++)
            {
                rig.Levels.OnReset();
                rig.Levels.userData!.PlayingLevel = i;
                var t0 = Stopwatch.GetTimestamp();
                rig.Levels.LoadLevel();
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                rig.Step();
                if (rig.Levels.levelIndex != i) throw new InvalidOperationException($"Level_{i + 1} did not build");
                if (round == 0) continue;
                all.Add(ms);
                perLevel[i].Add(ms);
            }
        result.Add(Figure.Of("level_ms", all, "ms"));
        var worst = 0;
        var worstMs = 0.0;
        for (var i = 0; i < levels; i++)
        {
            var f = Figure.Of($"level_{i + 1:00}_ms", perLevel[i], "ms");
            if (f.Median > worstMs) { worstMs = f.Median; worst = i; }
            result.Add(f);
        }
        result.Notes.Add($"{levels} shipped levels x {rounds - 1} rounds; slowest Level_{worst + 1} at {worstMs:0.00} ms median");

        // Entering: the shop's scene built (room, furniture for the saved levels, floor grid, screens) and
        // its first frame stepped; leaving: the main scene built again with its level. The curtain's own
        // time is not part of either.
        var enter = new List<double>();
        var back = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            rig.World.Scenes.LoadSceneNow(Scenes.CoffeeShop);
            rig.Step();
            var inMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ShopGameManager.instance == null) throw new InvalidOperationException("the coffee shop did not open");
            t0 = Stopwatch.GetTimestamp();
            rig.World.Scenes.LoadSceneNow(Scenes.Main);
            rig.Step(); // the managers start and build the level
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (!rig.Levels.IsWaitingForPlay) throw new InvalidOperationException("the main scene did not come back with a level");
            if (i >= 2) { enter.Add(inMs); back.Add(ms); }
        }
        result.Add(Figure.Of("shop_enter_ms", enter, "ms"));
        result.Add(Figure.Of("shop_leave_ms", back, "ms"));
        result.Notes.Add("shop_leave_ms: the main scene built again with its level (the curtain's own time excluded)");
        return result;
    }
}
