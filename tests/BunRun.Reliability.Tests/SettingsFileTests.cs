/*
 * Puts a faulty settings or save file into a temporary data folder, runs the app headless over it
 * for one level and checks the log, the exit code and the save left behind. Both theories hand
 * their file to RunAndFindLine, which makes the checks common to the cases and returns the one log
 * line that names the file; the caller then looks for the expected problem in that line. The file
 * has to be in place before the app starts, and the folder is removed in a finally block whether
 * or not the checks held.
 */
using System.Diagnostics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Reliability.Tests;

/// <summary>
/// Hostile settings under the whole app: the advert settings (ads.json in the data folder) and the remote
/// configuration. Each case is named in one log line with the file and the problem, the settings fall
/// back to their defaults, the app plays a level and exits 0, and the file is left as it was.
/// </summary>
public class SettingsFileTests
{
    /// <summary>
    /// Four well-formed members without the braces around them, so a case can add one faulty member
    /// and close the object itself, leaving that member as the only fault. The array case turns the
    /// colons into commas, which makes the same text a valid list.
    /// </summary>
    private const string GoodRemote = "\"key_remote_aoa_active\": true, \"key_remote_aoa_show_first_time_active\": true, \"key_remote_aoa_pause_time\": 15, \"key_remote_aoa_load_time\": 15";

    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "ads", "{\"\\ud800\": 1}", "$: a name that is not valid Unicode text" },
        { "ads", "{\"sdkKey\": \"k\\udc00\"}", "$.sdkKey: a text that is not valid Unicode" },
        { "ads", "{\"fill\": 0.5, \"fill\": 0.6}", "$.fill: the name is given twice" },
        { "ads", "{\"fill\": \"lots\"}", "\"fill\" must be a number from 0 to 1" },
        { "ads", "{\"latency\": 1e300}", "\"latency\" must be a number from 0 to 60" },
        { "ads", "{\"networkName\": \"" + new string('n', 300) + "\"}", "$.networkName: a text of 300 characters, over the 256 allowed" },
        { "ads", "[1, 2]", "the file does not hold a JSON object" },
        { "ads", new string('[', 1000), "not valid JSON" },
        { "ads", "{}" + new string(' ', 100_000), $"it is 100002 bytes, over the {AdNetworkSettings.MaxFileBytes} this file may have" },
        { "remote", "{" + GoodRemote + ", \"\\ud800\": 1}", "$: a name that is not valid Unicode text" },
        { "remote", "{\"key_remote_aoa_active\": true, \"key_remote_aoa_show_first_time_active\": true, \"key_remote_aoa_pause_time\": \"\\udc00\", \"key_remote_aoa_load_time\": 15}", "$.key_remote_aoa_pause_time: a text that is not valid Unicode" },
        { "remote", "{" + GoodRemote + ", \"key_remote_aoa_load_time\": 3}", "$.key_remote_aoa_load_time: the name is given twice" },
        { "remote", "{\"key_remote_aoa_active\": 1, \"key_remote_aoa_show_first_time_active\": true, \"key_remote_aoa_pause_time\": 15, \"key_remote_aoa_load_time\": 15}", "\"key_remote_aoa_active\" must be true or false, not 1" },
        { "remote", "{\"key_remote_aoa_active\": true, \"key_remote_aoa_show_first_time_active\": true, \"key_remote_aoa_pause_time\": -1e300, \"key_remote_aoa_load_time\": 15}", "\"key_remote_aoa_pause_time\" must be a number of seconds, 0 or more" },
        { "remote", "{" + GoodRemote + ", \"note\": \"" + new string('n', 300) + "\"}", "$.note: a text of 300 characters, over the 256 allowed" },
        { "remote", "[" + GoodRemote.Replace(':', ',') + "]", "must hold one JSON object of keys and values" },
        { "remote", "{" + GoodRemote + "}" + new string(' ', 100_000), $"over the {LocalRemoteConfigService.MaxFileBytes} this file may have" },
    };

    /// <summary>
    /// Compares the text again after the run, since a program that falls back to defaults could
    /// also write them over the user's file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadSettingsFileIsNamedTheDefaultsStandAndTheAppPlaysOn(string which, string text, string problem)
    {
        var dir = TempDir.Make("badsettings");
        try
        {
            // The adverts file needs the name looked for in the data folder; the remote one is
            // passed by its path in RunAndFindLine.
            var file = which == "ads" ? Path.Combine(dir, AdNetworkSettings.FileName) : Path.Combine(dir, "remote.json");
            File.WriteAllText(file, text);
            var line = RunAndFindLine(dir, which, file);
            Assert.Contains(problem, line);
            Assert.Equal(text, File.ReadAllText(file)); // never replaced by the defaults
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }

    /// <summary>Files that are not files: an endless device and a named pipe nobody writes to. Neither may hang the game.</summary>
    [Theory]
    [InlineData("save", "zero", "goes on past the 1048576 bytes this file may have")]
    [InlineData("save", "fifo", "it is not a plain file but a pipe or a socket")]
    [InlineData("ads", "zero", "goes on past the 65536 bytes this file may have")]
    [InlineData("ads", "fifo", "it is not a plain file but a pipe or a socket")]
    [InlineData("remote", "zero", "goes on past the 65536 bytes this file may have")]
    [InlineData("remote", "fifo", "it is not a plain file but a pipe or a socket")]
    public void AnEndlessFileOrAPipeIsNamedAndNeverHangsTheGame(string which, string kind, string problem)
    {
        // Relies on /dev/zero and the mkfifo command; on another system the case returns here and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = TempDir.Make("special");
        try
        {
            var file = Path.Combine(dir, which switch { "save" => PrefsStore.FileName, "ads" => AdNetworkSettings.FileName, _ => "remote.json" });
            // A read of /dev/zero never reaches an end, so a reader that takes in the whole file
            // before checking its size would not return.
            if (kind == "zero") File.CreateSymbolicLink(file, "/dev/zero");
            else
            {
                // Opening a pipe for reading normally waits until somebody opens it for writing,
                // which nobody does here. ExitCode is read only once WaitForExit has returned
                // true, because it throws while the process is still running.
                using var mkfifo = Process.Start("mkfifo", [file])!;
                Assert.True(mkfifo.WaitForExit(5000) && mkfifo.ExitCode == 0, "mkfifo failed");
            }
            var line = RunAndFindLine(dir, which, file);
            Assert.Contains(problem, line);
            if (which == "save")
            {
                // The thing that stood there is set aside, and a real save took its place.
                Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
                Assert.Null(SaveRules.Read(Path.Combine(dir, PrefsStore.FileName)).Problem);
            }
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }

    /// <summary>Runs the app for a level on the folder; returns the one line naming the file, after the common checks.</summary>
    private static string RunAndFindLine(string dir, string which, string file)
    {
        var args = new List<string> { "--headless", "--autoplay", "--levels", "1", "--data-dir", dir, "--seed", "5" };
        if (which == "remote") args.AddRange(["--remote-config", file]);
        // Read after App.Run has returned, so a run that was held up on the file and then went on
        // fails too.
        var sw = Stopwatch.StartNew();
        var (code, _, err) = App.Run([.. args]);
        Assert.True(code == 0, err);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), $"the run took {sw.Elapsed}");
        var lines = App.ReadLog(dir).Split('\n');
        // A bad save is logged as an error, while bad settings are logged without that word. The
        // check on ERROR lines below therefore allows the one found line for a save and none at
        // all for the two settings kinds.
        var prefix = which switch { "save" => "ERROR Save file " + file, "ads" => "Advert settings: " + file, _ => "Remote config: " + file };
        // Fails on no match and on a second one, so the problem must be reported exactly once.
        var line = Assert.Single(lines, l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(!l.StartsWith("ERROR", StringComparison.Ordinal) || l == line, l));
        var log = string.Join('\n', lines);
        Assert.Equal(1, LogFacts.Of(log).Results);
        // The save must be readable after the run and agree with the log: with one result played,
        // a win puts both figures at 1 and a loss leaves both at 0.
        var (state, problem) = SaveRules.Read(Path.Combine(dir, PrefsStore.FileName));
        Assert.Null(problem);
        Assert.Equal(LogFacts.Of(log).Wins, state.Level);
        return line;
    }
}
