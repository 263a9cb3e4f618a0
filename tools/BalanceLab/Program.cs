/*
 * Gathers data folders, either by searching the paths given with --from or by playing a planned
 * batch of games, then turns them into one report. Both branches only have to fill `folders`,
 * `subtitle` and, when games are played, `failed`; everything after them is shared. Each folder is
 * read by RunData.Read, Report.From works out the totals, and Report.Write puts the files in the
 * output folder. The exit code is 2 for bad arguments, 1 when there is nothing to read or a game
 * failed, and otherwise 0.
 */
using System.Diagnostics;
using System.Globalization;
using BunRun.BalanceLab;

var (options, error) = LabOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"BalanceLab: {error}; see --help");
    return 2;
}
if (options.ShowHelp)
{
    Console.Write(LabOptions.Usage);
    return 0;
}

var clock = Stopwatch.StartNew();
var c = CultureInfo.InvariantCulture;
List<string> folders;
string subtitle;
// Stays empty when reading with --from, so the later loop over it adds nothing and the exit code
// is 0.
var failed = new Dictionary<string, string>();
if (options.From.Count > 0)
{
    folders = DataFolders.Find(options.From);
    if (folders.Count == 0)
    {
        Console.Error.WriteLine("BalanceLab: no data folder (with a game.log or events.jsonl) under " + string.Join(", ", options.From));
        return 1;
    }
    subtitle = string.Create(c, $"Read from {folders.Count} data folder(s): {string.Join(", ", options.From)}");
}
else
{
    var runs = new GameRuns(options, Console.Out);
    var dll = runs.Game();
    if (dll == null) return 1;
    var plans = runs.Plan();
    Console.WriteLine(string.Create(c, $"Playing {plans.Count} game(s), levels {options.FirstLevel}-{options.LastLevel}, {options.Jobs} at a time..."));
    using var stop = new CancellationTokenSource();
    // Cancelling the key press keeps the process alive; without it Ctrl+C would end the program
    // before the report is written.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
    var played = Stopwatch.StartNew();
    try
    {
        failed = await runs.PlayAll(dll, plans, stop.Token);
    }
    catch (OperationCanceledException)
    {
        Console.Error.WriteLine("BalanceLab: stopped; the report covers what was played");
    }
    Console.WriteLine(string.Create(c, $"Played in {played.Elapsed.TotalSeconds:0.0} s."));
    foreach (var (folder, why) in failed) Console.Error.WriteLine($"BalanceLab: {Path.GetFileName(folder)}: {why}");
    // A stopped batch can leave planned folders that were never created; reading those would only
    // add "missing" problems.
    folders = plans.Select(p => p.Folder).Where(Directory.Exists).ToList();
    subtitle = string.Create(c,
        $"Levels {options.FirstLevel}-{options.LastLevel}, skills {string.Join(", ", options.Skills.Select(s => s.ToString("0.##", c)))}, {options.Seeds} seed(s) each, coffee shop every {options.ShopEvery} levels; played in {played.Elapsed.TotalSeconds:0} s on {options.Jobs} parallel games.");
}

var data = folders.Select(RunData.Read).ToList();
var report = Report.From(data);
// Has to come before Write, which copies Problems into both results.json and the page.
foreach (var (folder, why) in failed) report.Problems.Add($"{folder}: the game {why}");
var charts = report.Write(options.Out!, subtitle);
Console.WriteLine(string.Create(c, $"{report.Rows.Count} level rows, {report.Sessions.Count} session(s), {charts} charts: {Path.Combine(options.Out!, "index.html")} ({clock.Elapsed.TotalSeconds:0.0} s in all)"));
foreach (var s in report.Summaries)
    Console.WriteLine(string.Create(c, $"  {s.Skill}: {s.LevelsPlayed} levels, won {100 * s.WinRate:0} % ({s.Losses} lost), {s.CashPerLevel:0} cash a level"));
foreach (var p in report.Problems.Take(10)) Console.Error.WriteLine("BalanceLab: " + p);
return failed.Count == 0 ? 0 : 1;

/// <summary>The data folders under the paths given: a folder with a game.log or events.jsonl, or such folders below it.</summary>
internal static class DataFolders
{
    public static List<string> Find(IEnumerable<string> roots)
    {
        var found = new List<string>();
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                Console.Error.WriteLine($"BalanceLab: {root} is not a folder; skipped");
                continue;
            }
            Walk(root, 0, found);
        }
        // Overlapping roots can reach the same folder twice, which would count its games double.
        return found.Distinct().ToList();
    }

    private static void Walk(string dir, int depth, List<string> found)
    {
        if (File.Exists(Path.Combine(dir, "game.log")) || File.Exists(Path.Combine(dir, "events.jsonl")))
        {
            found.Add(dir);
            // A data folder is not searched further, so anything nested in it is not a run of its
            // own.
            return;
        }
        // The root is depth 0, so folders up to three levels below it are checked.
        if (depth >= 3) return;
        foreach (var sub in Directory.GetDirectories(dir).Order(StringComparer.Ordinal)) Walk(sub, depth + 1, found);
    }
}
