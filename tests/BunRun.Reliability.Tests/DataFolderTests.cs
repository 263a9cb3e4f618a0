using System.Diagnostics;
using BunRun.App;
using BunRun.Engine;

namespace BunRun.Reliability.Tests;

/// <summary>
/// One data folder, one game: a second copy started on a folder in use says so and leaves at once
/// without touching a file; the first plays on with its save whole; a killed game's lock never blocks.
/// </summary>
public class DataFolderTests
{
    [Fact]
    public void ASecondCopyOnTheSameFolderExitsAndTheFirstPlaysOn()
    {
        var dir = TempDir.Make("twocopies");
        var prefs = Path.Combine(dir, PrefsStore.FileName);
        var first = new Process { StartInfo = App.StartInfo(["--headless", "--autoplay", "--data-dir", dir, "--seed", "8"], redirect: false) };
        try
        {
            first.Start();
            // Wait until the first copy has saved a won level, so there is something to lose.
            var sw = Stopwatch.StartNew();
            while (LogFacts.Of(App.ReadLog(dir)).Wins < 1 && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Assert.True(LogFacts.Of(App.ReadLog(dir)).Wins >= 1, "the first copy won no level");
            var logBefore = App.ReadLog(dir);
            var saveBefore = SaveRules.Read(prefs).State;

            sw.Restart();
            var (code, _, err) = App.Run("--headless", "--autoplay", "--frames", "3000", "--data-dir", dir, "--seed", "9");
            var took = sw.Elapsed;
            Assert.Equal(1, code);
            Assert.Contains("already running with the data folder " + dir, err);
            Assert.Contains($"(process {first.Id})", err);
            Assert.True(took < TimeSpan.FromSeconds(10), $"the second copy took {took}");
            // It never opened the log: the first copy's start line is the only one.
            var log = App.ReadLog(dir);
            Assert.StartsWith(logBefore, log);
            Assert.Single(log.Split('\n'), l => l.StartsWith("BunRun ", StringComparison.Ordinal));
            // Nor any save: a temporary file may be there only if it is the first copy's, caught mid-save.
            Assert.All(Directory.GetFiles(dir, "*.tmp"), f => Assert.EndsWith($".{first.Id}.tmp", f));

            // The first copy plays on: its save moves on to a later level after the second copy left. (A won
            // level reaches the save only once its result is claimed, a while after the log says it was won.)
            sw.Restart();
            while (SaveRules.Read(prefs).State.Level <= saveBefore.Level && sw.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(50);
            Assert.False(first.HasExited, "the first copy stopped");
            first.Kill();
            first.WaitForExit();
            var (after, problem) = SaveRules.Read(prefs);
            Assert.Null(problem);
            // The folder was fresh, so the whole log accounts for everything the save holds.
            Assert.Null(SaveRules.Follows(SaveState.Empty, after, LogFacts.Of(App.ReadLog(dir))));
            Assert.True(after.Level > saveBefore.Level, $"level {after.Level} after {saveBefore.Level}");

            // Killed without a chance to clean up, its lock went with it: the next start runs.
            Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.FileName)));
            var (again, _, againErr) = App.Run("--headless", "--frames", "5", "--data-dir", dir);
            Assert.True(again == 0, againErr);
            Assert.Equal(after.Level, SaveRules.Read(prefs).State.Level);
        }
        finally
        {
            try { if (!first.HasExited) first.Kill(); } catch (InvalidOperationException) { }
            first.Dispose();
            TempDir.Remove(dir);
        }
    }
}
