using System.Diagnostics;
using System.Globalization;
using BunRun.Engine;
using Xunit.Abstractions;

namespace BunRun.Reliability.Tests;

/// <summary>
/// The save under SIGKILL: the real app plays by itself (and so saves every few seconds) in a child
/// process and is killed at random moments. After every kill the save must be whole, hold only values the
/// game could have written, and follow the one before it as the game's rules and its log allow.
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output)
{
    private sealed class Lane
    {
        public int Share, Kills, DuringWrite, TempLeft, Starts, LastLevel, LastCash, States;
        public readonly List<string> Failures = new();
    }

    [Fact]
    public void KilledAtAnyMomentTheSaveIsWholeAndNeverGoesBack()
    {
        Assert.True(File.Exists(App.Dll), App.Dll);
        var total = Sizes.Kills;
        var lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var seed = Sizes.KillSeed;
        var watch = Stopwatch.StartNew();
        var results = new Lane[lanes];
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, i =>
        {
            var share = total / lanes + (i < total % lanes ? 1 : 0);
            results[i] = RunLane(seed + i * 7919, share);
        });
        watch.Stop();

        var kills = results.Sum(r => r.Kills);
        Figures.Write(output, "crash", [
            $"seed {seed}, {lanes} lanes, {kills} kills in {watch.Elapsed.TotalSeconds:0} s",
            $"kills aimed at a save in progress: {results.Sum(r => r.DuringWrite)}; kills that left the temporary file behind: {results.Sum(r => r.TempLeft)}",
            $"distinct saves checked: {results.Sum(r => r.States)}; furthest level reached per lane: {string.Join(", ", results.Select(r => r.LastLevel))}; cash per lane: {string.Join(", ", results.Select(r => r.LastCash))}",
            $"failures: {results.Sum(r => r.Failures.Count)}",
        ]);
        var failures = results.SelectMany(r => r.Failures).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
        Assert.InRange(kills, total, 3 * total);
        // The runs must have got far enough to save again and again, or the kills proved nothing.
        Assert.All(results, r => Assert.True(r.States >= r.Share / 5 && r.LastLevel >= 3, $"a lane only reached level {r.LastLevel} with {r.States} saves in {r.Kills} kills"));
    }

    private static Lane RunLane(int seed, int kills)
    {
        var lane = new Lane();
        var random = new Random(seed);
        var dir = TempDir.Make("crash");
        var prefs = Path.Combine(dir, PrefsStore.FileName);
        // Each game writes its save to a temporary file of its own process ("prefs.json.<pid>.tmp").
        const string tmp = PrefsStore.FileName + ".*.tmp";
        bool TempLeft() => Directory.GetFiles(dir, tmp).Length > 0;
        var before = SaveState.Empty;
        var logFrom = 0;
        try
        {
            // The kills strike at moments of wall time, so on a busy machine more of them land before the
            // game is up and has saved anything new. A lane with fewer distinct saves than a fifth of its
            // share goes on killing, up to three times its share, until it has them.
            lane.Share = kills;
            for (var k = 0; lane.Failures.Count < 3 && (k < kills || k < 3 * kills && lane.States < kills / 5); k++)
            {
                var runSeed = random.Next();
                // A quarter of the kills wait for the store's temporary file and strike as it appears.
                var aimAtWrite = random.NextDouble() < 0.25;
                var delay = random.Next(100, 2500);
                var what = $"lane seed {seed}, kill {k}: game seed {runSeed}, " + (aimAtWrite ? "at the next save" : $"after {delay} ms");

                var struck = 0;
                using var p = new Process { StartInfo = App.StartInfo(["--headless", "--autoplay", "--data-dir", dir, "--seed", runSeed.ToString(CultureInfo.InvariantCulture)], redirect: false) };
                using var watcher = aimAtWrite ? new FileSystemWatcher(dir, tmp) : null;
                if (watcher != null)
                {
                    watcher.Created += (_, _) => { Volatile.Write(ref struck, 1); KillNow(p); };
                    watcher.Changed += (_, _) => { Volatile.Write(ref struck, 1); KillNow(p); };
                    watcher.EnableRaisingEvents = true;
                }
                p.Start();
                lane.Starts++;
                // Aimed kills still fall back to a plain one if no save comes in time.
                if (p.WaitForExit(aimAtWrite ? 4000 : delay) && Volatile.Read(ref struck) == 0) { lane.Failures.Add(what + $": the game exited by itself ({p.ExitCode})"); break; }
                KillNow(p);
                p.WaitForExit();
                if (watcher != null) watcher.EnableRaisingEvents = false;
                if (Volatile.Read(ref struck) != 0) lane.DuringWrite++;
                lane.Kills++;

                var tempLeft = TempLeft();
                var (after, problem) = SaveRules.Read(prefs);
                var log = App.ReadLog(dir);
                var facts = LogFacts.Of(log[Math.Min(logFrom, log.Length)..]);
                problem ??= SaveRules.Follows(before, after, facts);
                if (problem != null) { lane.Failures.Add($"{what}: {problem}; before {before}, after {after}"); break; }
                if (!after.SameAs(before)) lane.States++;

                if (tempLeft)
                {
                    // The kill struck mid-save: the old file must stand, and the next start drops the torn copy.
                    lane.TempLeft++;
                    var (code, _, err) = App.Run("--headless", "--frames", "5", "--data-dir", dir);
                    var (again, againProblem) = SaveRules.Read(prefs);
                    if (code != 0 || TempLeft() || againProblem != null || !again.SameAs(after))
                    {
                        lane.Failures.Add($"{what}: after a kill mid-save the next start gave exit {code}, temp left {TempLeft()}, {againProblem ?? again.ToString()} {err}");
                        break;
                    }
                    log = App.ReadLog(dir);
                }
                logFrom = log.Length;
                before = after;
            }
            var errors = App.ReadLog(dir).Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).Take(3).ToList();
            if (errors.Count > 0) lane.Failures.Add($"lane seed {seed}: error lines in the log: {string.Join(" | ", errors)}");
            if (Directory.GetFiles(dir, "prefs.json.corrupt-*").Length > 0) lane.Failures.Add($"lane seed {seed}: a save was set aside as unusable");
            lane.LastLevel = before.Level;
            lane.LastCash = before.Cash;
        }
        finally
        {
            TempDir.Remove(dir);
        }
        return lane;
    }

    private static void KillNow(Process p)
    {
        // Process.Kill is SIGKILL on Unix: no handler, no flush, no finally.
        try { if (!p.HasExited) p.Kill(); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
