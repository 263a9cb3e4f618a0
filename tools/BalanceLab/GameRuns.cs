/*
 * Runs a batch of games as child processes, with a fresh data folder for each pair of skill and
 * seed. A caller takes the plans from Plan and the dll path from Game, then hands both to PlayAll.
 * PlayAll starts a task per plan, and a semaphore decides how many of them are inside PlayOne at
 * once. Meanwhile its polling loop counts result lines in the games' logs and feeds the total to
 * ProgressBar. The games' data stays in their folders; only failures come back in memory, keyed by
 * folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace BunRun.BalanceLab;

/// <summary>One game to play: a skill, a seed, and the fresh data folder it plays in.</summary>
public sealed record RunPlan(double Skill, int Seed, string Folder);

/// <summary>Builds the game once and plays the planned games as separate processes, a few at a time, with a progress bar.</summary>
public sealed class GameRuns(LabOptions options, TextWriter console)
{
    /// <summary>
    /// Both ends count, so levels 5 to 10 make 6.
    /// </summary>
    private int LevelCount => options.LastLevel - options.FirstLevel + 1;

    /// <summary>
    /// The invariant culture keeps the decimal point a point on any machine: skill 0.6 and seed 1
    /// give "skill0.60-seed1".
    /// </summary>
    public static string FolderName(double skill, int seed) =>
        string.Create(CultureInfo.InvariantCulture, $"skill{skill:0.00}-seed{seed}");

    /// <summary>
    /// Needs options.Out to be set. Three skills with 3 seeds give 9 plans, skill by skill, with
    /// seeds counted from 1.
    /// </summary>
    public List<RunPlan> Plan()
    {
        var runs = Path.Combine(options.Out!, "runs");
        var plans = new List<RunPlan>();
        foreach (var skill in options.Skills)
            for (var seed = 1; seed <= options.Seeds; seed++)
                plans.Add(new RunPlan(skill, seed, Path.Combine(runs, FolderName(skill, seed))));
        return plans;
    }

    /// <summary>The repository root: the nearest folder above this tool (or the working folder) holding BunRun.slnx.</summary>
    public static string? RepositoryRoot()
    {
        // The working folder is tried first, then the folder the tool runs from; each walk ends at
        // the drive root, whose Parent is null.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "BunRun.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>The game's dll: the one asked for, or src/BunRun built in Release now. Null (with a message) when there is none.</summary>
    public string? Game()
    {
        // A dll that was asked for skips the build, and a wrong path is an error rather than a
        // reason to build.
        if (options.GameDll != null)
        {
            if (File.Exists(options.GameDll)) return options.GameDll;
            console.WriteLine($"BalanceLab: {options.GameDll} does not exist");
            return null;
        }
        var root = RepositoryRoot();
        if (root == null)
        {
            console.WriteLine("BalanceLab: cannot find the repository (BunRun.slnx) to build the game; pass --game DLL");
            return null;
        }
        var project = Path.Combine(root, "src", "BunRun", "BunRun.csproj");
        console.WriteLine("Building the game once (Release)...");
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "-nologo", "-v", "q"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Both pipes are read while the build runs; a full pipe would block the build, and
        // WaitForExit would never return.
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            console.WriteLine(output.Result + errors.Result);
            console.WriteLine("BalanceLab: the game did not build");
            return null;
        }
        // This path has to follow the project's target framework and the Release configuration
        // used above.
        var dll = Path.Combine(root, "src", "BunRun", "bin", "Release", "net10.0", "BunRun.dll");
        if (File.Exists(dll)) return dll;
        console.WriteLine($"BalanceLab: the build made no {dll}");
        return null;
    }

    /// <summary>Plays every plan; returns the folders whose game failed, with why.</summary>
    public async Task<Dictionary<string, string>> PlayAll(string dll, List<RunPlan> plans, CancellationToken cancel)
    {
        var failed = new Dictionary<string, string>();
        var active = new Dictionary<string, RunPlan>();
        var done = 0;
        // The tasks change failed, active and done from pool threads, so those writes take this
        // lock.
        var sync = new object();
        var clock = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(options.Jobs);
        // ToList runs the lazy Select once and so starts the tasks; enumerating the query again
        // would play the games again.
        var tasks = plans.Select(async plan =>
        {
            // Waiting stays outside the try, so a cancelled wait does not release a slot it never
            // took.
            await gate.WaitAsync(cancel);
            try
            {
                lock (sync) active[plan.Folder] = plan;
                var error = await PlayOne(dll, plan, cancel);
                lock (sync)
                {
                    if (error != null) failed[plan.Folder] = error;
                    active.Remove(plan.Folder);
                    done++;
                }
            }
            finally
            {
                gate.Release();
            }
        }).ToList();

        var all = Task.WhenAll(tasks);
        // The bar counts levels, not games: 9 plans of 30 levels make a total of 270.
        var bar = new ProgressBar(console, plans.Count * LevelCount);
        while (!all.IsCompleted)
        {
            // WhenAny does not throw when a game task fails. The delay ignores cancel on purpose:
            // with a cancelled token it would end at once, and the loop would spin until the
            // running games had stopped.
            await Task.WhenAny(all, Task.Delay(400, CancellationToken.None));
            int levels, runsDone;
            lock (sync)
            {
                runsDone = done;
                levels = 0;
                foreach (var p in plans) levels += CountResults(p.Folder);
            }
            bar.Show(levels, $"{runsDone}/{plans.Count} games, {active.Count} running, {clock.Elapsed:m\\:ss}");
        }
        bar.Done();
        // Exceptions from the tasks surface here, including the cancellation of plans still
        // waiting for a slot.
        await all;
        return failed;
    }

    /// <summary>
    /// Progress is read from the log, one matching line per level result. A log that is missing or
    /// cannot be read counts as 0 for this tick and is tried again on the next.
    /// </summary>
    private static int CountResults(string folder)
    {
        var log = Path.Combine(folder, "game.log");
        if (!File.Exists(log)) return 0;
        try
        {
            // The game still has the log open, so this reader must allow others to write and
            // delete it.
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var n = 0;
            while (reader.ReadLine() is { } line)
                if (line.StartsWith("Level ", StringComparison.Ordinal) && line.Contains(" result: ", StringComparison.Ordinal)) n++;
            return n;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>One game in a fresh folder; null when it ended well, else why not.</summary>
    private async Task<string?> PlayOne(string dll, RunPlan plan, CancellationToken cancel)
    {
        // Old data goes first, so an earlier run's log and save cannot mix with this one.
        if (Directory.Exists(plan.Folder)) Directory.Delete(plan.Folder, recursive: true);
        Directory.CreateDirectory(plan.Folder);
        var c = CultureInfo.InvariantCulture;
        // Written before the game starts, so a run that fails still records its settings.
        File.WriteAllText(Path.Combine(plan.Folder, RunData.MetaFile), JsonSerializer.Serialize(new
        {
            skill = plan.Skill, seed = plan.Seed, first_level = options.FirstLevel, last_level = options.LastLevel, shop_every = options.ShopEvery,
        }));
        // Starting further on is a save that has won the levels before: its saved level is the one to play.
        if (options.FirstLevel > 1)
            File.WriteAllText(Path.Combine(plan.Folder, "prefs.json"),
                "{\"ints\": {\"Level\": " + (options.FirstLevel - 1).ToString(c) + "}, \"floats\": {}, \"strings\": {}}");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = plan.Folder,
        };
        // ArgumentList passes each item as one argument, so paths with spaces need no quotes.
        // --levels takes a count, not the last level.
        foreach (var a in new[]
        {
            dll, "--headless", "--autoplay", "--mute", "--no-retry",
            "--autoplay-skill", plan.Skill.ToString("0.###", c),
            "--seed", plan.Seed.ToString(c),
            "--levels", LevelCount.ToString(c),
            "--shop-every", options.ShopEvery.ToString(c),
            "--data-dir", plan.Folder,
        }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var stderr = process.StandardError.ReadToEndAsync(CancellationToken.None);
        // Fires on the caller's cancel or on the timeout, whichever comes first; the catch below
        // asks cancel itself to tell them apart.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The game may end just before Kill, and that must not replace the reason returned
            // below.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await process.WaitForExitAsync(CancellationToken.None);
            return cancel.IsCancellationRequested ? "stopped" : $"took longer than {options.TimeoutSeconds} s and was stopped";
        }
        // Error text is saved even when the exit code is 0, while standard output is only drained.
        var err = (await stderr).Trim();
        await stdout;
        if (err.Length > 0) File.WriteAllText(Path.Combine(plan.Folder, "stderr.txt"), err);
        return process.ExitCode == 0 ? null : $"exit code {process.ExitCode}" + (err.Length > 0 ? ": " + err.Split('\n')[0] : "");
    }
}

/// <summary>A one-line bar redrawn in place on a terminal; a line now and then when the output is a file.</summary>
public sealed class ProgressBar(TextWriter console, int total)
{
    private const int Width = 36;
    private readonly bool _terminal = !Console.IsOutputRedirected;
    /// <summary>
    /// Starting at -1, with _lastLine at the earliest date, lets the first call print even when no
    /// level is done.
    /// </summary>
    private int _lastPrinted = -1;
    private DateTime _lastLine = DateTime.MinValue;

    public void Show(int done, string text)
    {
        // Keeps filled between 0 and Width, as a negative repeat count would throw below. With 135
        // of 270 done, the share is 0.5 and 18 of 36 cells are filled.
        done = Math.Clamp(done, 0, Math.Max(total, 1));
        var share = total > 0 ? (double)done / total : 1;
        var filled = (int)Math.Round(share * Width);
        var line = $"[{new string('#', filled)}{new string('.', Width - filled)}] {share,4:P0} {done}/{total} levels, {text}";
        if (_terminal)
        {
            // Padding wipes what a longer earlier line left behind; stopping one column short of
            // the width keeps the padding from wrapping.
            console.Write("\r" + line.PadRight(Console.BufferWidth > 1 ? Math.Min(Console.BufferWidth - 1, 120) : 100));
            console.Flush();
        }
        else if (done != _lastPrinted && DateTime.UtcNow - _lastLine > TimeSpan.FromSeconds(5))
        {
            console.WriteLine(line);
            _lastPrinted = done;
            _lastLine = DateTime.UtcNow;
        }
    }

    public void Done()
    {
        // The bar is written without a line end, so later output would otherwise continue on its
        // line.
        if (_terminal) console.WriteLine();
    }
}
