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
            // Two levels won and claimed: a won level reaches the save when its result is claimed.
            while (SaveRules.Read(Path.Combine(dir, PrefsStore.FileName)).State.Level < 2 && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            Signal(signal, game.Id);
            if (IgnoredHere(signal))
            {
                // Started with the signal ignored (nohup, or a background job of a script), the game keeps
                // to it, as programs do: it plays on, and a SIGTERM then stops it the same way.
                Assert.False(game.WaitForExit(2_000), $"the game stopped on SIG{signal}, which it was started with ignored");
                Signal("TERM", game.Id);
                signal = "TERM";
            }
            Assert.True(game.WaitForExit(10_000), "the game did not stop");
            Assert.Equal(0, game.ExitCode);

            var log = App.ReadLog(dir);
            Assert.Contains($"Stopped by SIG{signal}; saving and closing.\n", log);
            Assert.DoesNotContain("ERROR", log);
            // Everything up to the stop is on disk: the save holds every claimed win the log reports (a win
            // whose result screen was still up at the stop was never claimed) and the cash they paid.
            var (state, problem) = SaveRules.Read(Path.Combine(dir, PrefsStore.FileName));
            Assert.Null(problem);
            var facts = LogFacts.Of(log);
            Assert.InRange(state.Level, Math.Max(2, facts.Wins - 1), facts.Wins);
            Assert.Null(SaveRules.Follows(SaveState.Empty, state, facts));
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

    private static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("kill", ["-s", signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Whether this process was started with the signal ignored; a child it starts inherits that.</summary>
    private static bool IgnoredHere(string signal)
    {
        var number = signal switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => throw new ArgumentException(signal) };
        if (!File.Exists("/proc/self/status")) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (number - 1))) != 0;
        return false;
    }
}
