using System.Diagnostics;
using System.Text.Json;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Reliability.Tests;

/// <summary>A stop by signal is a clean close: the save, the log and the journal are written out and the app exits 0.</summary>
public class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void ASignalSavesFlushesAndExitsCleanly(string signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var dir = TempDir.Make("signal");
        using var game = new Process { StartInfo = App.StartInfo(["--headless", "--autoplay", "--data-dir", dir, "--seed", "12"], redirect: false) };
        try
        {
            game.Start();
            var sw = Stopwatch.StartNew();
            while (LogFacts.Of(App.ReadLog(dir)).Wins < 2 && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            Assert.True(game.WaitForExit(10_000), "the game did not stop");
            Assert.Equal(0, game.ExitCode);

            var log = App.ReadLog(dir);
            Assert.Contains($"Stopped by SIG{signal}; saving and closing.\n", log);
            Assert.DoesNotContain("ERROR", log);
            // Everything up to the stop is on disk: the save holds every win the log reports.
            var (state, problem) = SaveRules.Read(Path.Combine(dir, PrefsStore.FileName));
            Assert.Null(problem);
            Assert.Equal(LogFacts.Of(log).Wins, state.Level);
            var events = File.ReadAllLines(Path.Combine(dir, EventJournal.FileName));
            Assert.NotEmpty(events);
            foreach (var line in events) JsonDocument.Parse(line).Dispose();
        }
        finally
        {
            try { if (!game.HasExited) game.Kill(); } catch (InvalidOperationException) { }
            TempDir.Remove(dir);
        }
    }
}
