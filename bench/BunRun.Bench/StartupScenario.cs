/*
 * Measures app start-up by running the built app in child processes and reading the timings it
 * prints. Run skips the scenario when there is no display or no app beside the bench, then calls
 * Launch repeatedly, one process at a time. Launch returns the single timing line from the app's
 * standard output, and Value picks numbers out of it by key. A launch that fails throws, which
 * ends the whole scenario without a result.
 */
using System.Diagnostics;
using System.Globalization;
using BunRun.App;

namespace BunRun.Bench;

/// <summary>
/// Starts the app as a user would (a new process, <c>dotnet BunRun.dll</c>, a fresh data folder) with its
/// --bench-startup option, which prints the time from the process's start to the first drawn frame and
/// to the main menu, and how long the start-up loader sat out its own fixed waits. The first launch is
/// a warm-up (disk caches); the figures come from the launches after it.
/// </summary>
public static class StartupScenario
{
    /// <summary>
    /// Counts the warm-up too, so 8 launches give 7 samples per figure.
    /// </summary>
    private const int Launches = 8;

    public static ScenarioResult Run()
    {
        if (!GameWindow.HasDisplay()) return ScenarioResult.Skip("startup", "no display (run it under a display server, e.g. xvfb-run)");
        var app = Path.Combine(AppContext.BaseDirectory, "BunRun.dll");
        if (!File.Exists(app)) return ScenarioResult.Skip("startup", "the app (BunRun.dll) is not next to the bench");
        var first = new List<double>();
        var menu = new List<double>();
        var menuLessWaits = new List<double>();
        var waits = new List<double>();
        for (var i = 0; i < Launches; i++)
        {
            var line = Launch(app);
            // The warm-up must still print its timings, since Launch throws otherwise; only its
            // numbers are dropped.
            if (i == 0) continue;
            first.Add(Value(line, "first_frame_ms"));
            var m = Value(line, "main_menu_ms");
            var w = Value(line, "loader_wait_ms");
            menu.Add(m);
            waits.Add(w);
            // Subtracted per launch, so each sample pairs a menu time with its own waits: 6200 ms
            // with 5000 ms of waits gives 1200 ms.
            menuLessWaits.Add(m - w);
        }
        var result = new ScenarioResult("startup");
        result.Add(Figure.Of("first_frame_ms", first, "ms"));
        // Here main_menu_ms excludes the waits, unlike the app's key of the same name, which is
        // reported as main_menu_with_waits_ms.
        result.Add(Figure.Of("main_menu_ms", menuLessWaits, "ms"));
        result.Add(Figure.Of("main_menu_with_waits_ms", menu, "ms"));
        result.Add(Figure.Of("loader_wait_ms", waits, "ms"));
        result.Notes.Add($"{Launches - 1} launches after one warm-up; main_menu_ms is less the loader's own waits (its 1 s delay and 4 s hold, as drawn)");
        return result;
    }

    private static string Launch(string app)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-bench", Guid.NewGuid().ToString("N"));
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { app, "--bench-startup", "--mute", "--offline", "--data-dir", dir }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
            // Both pipes are drained while the app runs; a full, unread pipe would block the app
            // and end in the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the app did not reach its main menu within 60 s");
            }
            // Trim also drops the carriage return that splitting on '\n' leaves on Windows.
            foreach (var line in stdout.Result.Split('\n'))
                if (line.StartsWith(StartupClock.Prefix, StringComparison.Ordinal)) return line.Trim();
            throw new InvalidOperationException($"the app printed no timings (exit {p.ExitCode}): {stderr.Result}");
        }
        finally
        {
            // Clean-up is best effort: a folder that was never created or is still locked must not
            // hide the launch's own outcome.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Value(string line, string key)
    {
        // Matching key plus "=" stops a key from matching a longer one that starts the same way.
        foreach (var part in line.Split(' '))
            if (part.StartsWith(key + "=", StringComparison.Ordinal))
                return double.Parse(part.AsSpan(key.Length + 1), CultureInfo.InvariantCulture);
        throw new FormatException($"'{key}' missing from: {line}");
    }
}
