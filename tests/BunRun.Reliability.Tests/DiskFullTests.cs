using System.Diagnostics;
using System.Text.Json;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Reliability.Tests;

/// <summary>
/// The data folder on a disk that fills up (a small memory file system, mounted for the test; it needs
/// the superuser on Linux and is skipped elsewhere): the game plays on, each of the log, the journal and
/// the save reports its outage once, all three write again once there is room, and the app exits 0.
/// </summary>
public class DiskFullTests
{
    [Fact]
    public void OnAFullDiskTheGamePlaysOnReportsOnceAndWritesAgainWhenThereIsRoom()
    {
        using var disk = SmallDisk.Mount("1m");
        if (disk == null) return;
        var dir = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(dir);
        var filler = Path.Combine(disk.Path, "filler");
        using (var run = new GameRun(seed: 4, dataDirectory: dir))
        {
            var bot = new AutoPlayer(run.World);
            Assert.True(run.PlayUntil(bot, () => run.Results >= 1 && run.Waiting, 20_000), "no level was played");
            Assert.Empty(run.Errors);

            SmallDisk.Fill(filler);
            // The files' last pages still take a few lines: play until every writer has met the full disk.
            var logOut = "cannot write the log " + Path.Combine(dir, "game.log");
            var journalOut = "Events: cannot write " + Path.Combine(dir, EventJournal.FileName);
            Assert.True(run.PlayUntil(bot, () => run.Results >= 3 && run.Waiting && run.Lines.Exists(l => l.StartsWith(logOut, StringComparison.Ordinal))
                && run.Lines.Exists(l => l.StartsWith(journalOut, StringComparison.Ordinal)), 200_000), "the game did not play on with the disk full");
            // A failed save deletes its temporary file, which gives a few blocks back until the next writer
            // takes them, so a writer can get a line through now and then and meet the full disk again: a
            // new outage and a new report. What must never happen is a second report within one outage.
            var saveOut = "Could not save " + Path.Combine(dir, PrefsStore.FileName);
            var saveBack = "Saved " + Path.Combine(dir, PrefsStore.FileName) + " again";
            var journalBack = "Events: writing " + Path.Combine(dir, EventJournal.FileName) + " again";
            OneReportPerOutage(run.Lines, saveOut, saveBack);
            OneReportPerOutage(run.Lines, journalOut, journalBack);
            Assert.Contains(run.Errors, l => l.StartsWith(logOut, StringComparison.Ordinal));
            var reportsBefore = run.Errors.Count;

            File.Delete(filler);
            var results = run.Results;
            Assert.True(run.PlayUntil(bot, () => run.Results >= results + 2 && run.Waiting, 40_000), "the game did not play on once there was room");
            Assert.Contains(run.Lines, l => l.StartsWith(saveBack, StringComparison.Ordinal));
            Assert.Contains(run.Lines, l => l.StartsWith(journalBack, StringComparison.Ordinal));
            // With room again nothing fails again.
            Assert.Equal(reportsBefore, run.Errors.Count);
            OneReportPerOutage(run.Lines, saveOut, saveBack);
            OneReportPerOutage(run.Lines, journalOut, journalBack);
            var data = run.Data!;
            var (level, cash) = (data.PlayingLevel, data.Cash);
            run.Dispose();
            // The save caught up with the game, the log says it wrote again, every line of the journal is whole.
            var (state, problem) = SaveRules.Read(Path.Combine(dir, PrefsStore.FileName));
            Assert.Null(problem);
            Assert.Equal((level, cash), (state.Level, state.Cash));
            var log = App.ReadLog(dir);
            Assert.Contains("Log: writing " + Path.Combine(dir, "game.log") + " again; ", log);
            // The log's own outages: each report is followed by a line in the file saying it wrote again.
            var logReports = run.Errors.Count(l => l.StartsWith(logOut, StringComparison.Ordinal));
            var logBack = log.Split('\n').Count(l => l.StartsWith("Log: writing " + Path.Combine(dir, "game.log") + " again; ", StringComparison.Ordinal));
            Assert.Equal(logReports, logBack);
            Assert.EndsWith("\n", log);
            foreach (var line in File.ReadAllLines(Path.Combine(dir, EventJournal.FileName))) JsonDocument.Parse(line).Dispose();
        }
    }

    /// <summary>A disk already full when the app starts and while it closes: it plays, says so, and exits 0.</summary>
    [Fact]
    public void TheAppOnAFullDiskPlaysAndExitsCleanly()
    {
        using var disk = SmallDisk.Mount("1m");
        if (disk == null) return;
        var dir = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(dir);
        SmallDisk.Fill(Path.Combine(disk.Path, "filler"));
        var (code, _, err) = App.Run("--headless", "--autoplay", "--levels", "2", "--data-dir", dir, "--seed", "5");
        Assert.True(code == 0, err);
        Assert.Contains("cannot write the log " + Path.Combine(dir, "game.log"), err);
    }

    /// <summary>At least one report; after a report, the next report only once the writer said it wrote again.</summary>
    private static void OneReportPerOutage(List<string> lines, string report, string back)
    {
        var failing = false;
        var reports = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith(report, StringComparison.Ordinal))
            {
                Assert.False(failing, $"a second report within one outage: {line}");
                failing = true;
                reports++;
            }
            else if (line.StartsWith(back, StringComparison.Ordinal)) failing = false;
        }
        Assert.True(reports >= 1, "no report of " + report);
    }
}

/// <summary>A small memory file system mounted on a fresh folder; null where it cannot be mounted.</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) { Path = path; }

    public string Path { get; }

    public static SmallDisk? Mount(string size)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        var dir = TempDir.Make("disk");
        if (Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir)) return new SmallDisk(dir);
        TempDir.Remove(dir);
        return null;
    }

    /// <summary>Writes a file until the disk takes no more.</summary>
    public static void Fill(string file)
    {
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var block = new byte[64 * 1024];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException) { }
        // The last bytes, a page at a time and then one at a time, so not even a short line fits.
        foreach (var size in new[] { 4096, 1 })
        {
            try { while (true) fs.Write(block, 0, size); }
            catch (IOException) { }
        }
    }

    private static bool Run(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true, UseShellExecute = false })!;
        p.WaitForExit(10_000);
        return p.HasExited && p.ExitCode == 0;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        TempDir.Remove(Path);
    }
}

/// <summary>The analytics journal is an upload queue nobody drains here: it stays within its bound and keeps the newest events.</summary>
public class JournalBoundTests
{
    [Fact]
    public void TheJournalStaysWithinItsBoundAndKeepsTheNewestEvents()
    {
        var dir = TempDir.Make("journal");
        try
        {
            var reports = new List<string>();
            using (var journal = new EventJournal(dir, log: line => { lock (reports) reports.Add(line); }, maxBytes: 10_000))
            {
                for (var i = 0; i < 1000; i++) journal.Write(EventJournal.Analytics, "level_start", new Dictionary<string, string> { ["n"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                journal.Flush();
            }
            var file = Path.Combine(dir, EventJournal.FileName);
            Assert.True(new FileInfo(file).Length < 10_000 && new FileInfo(file + ".1").Length < 10_200, "over the bound");
            Assert.False(File.Exists(file + ".2"));
            var last = File.ReadAllLines(file)[^1];
            Assert.Contains("\"n\":\"999\"", last);
            Assert.Contains(reports, r => r.StartsWith("Events: the upload queue " + file + " reached 10000 bytes", StringComparison.Ordinal));
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }
}
