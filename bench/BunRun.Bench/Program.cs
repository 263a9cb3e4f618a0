/*
 * Entry point of the bench: turns the command line into mode switches and a list of scenario
 * delegates, runs them one after another in this process, then reports. Main sets the static
 * switches on the scenario classes before any delegate runs, since the delegates take no arguments
 * and read them from there. The results gather in one list that Print and Write both walk, so
 * neither output appears until the last scenario has returned. The exit code is 0 on success, 1
 * when a scenario throws and 2 for an unknown name.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BunRun.Bench;

/// <summary>
/// Measures the game: <c>dotnet run -c Release --project bench/BunRun.Bench -- [scenario...]</c>, every
/// scenario when none is named. Each figure is the median and 99th percentile of its samples after a
/// warm-up. Prints a table and merges the figures into bench/results.json (a scenario run again
/// replaces its old entry; the others stay).
/// </summary>
public static class Program
{
    /// <summary>
    /// The order here is the order of a full run and of the entries in results.json. Write looks
    /// entries up by these names, so each must equal the name its ScenarioResult carries, or that
    /// entry sorts after the known ones.
    /// </summary>
    private static readonly (string Name, Func<ScenarioResult> Run)[] Scenarios =
    [
        ("sim-level", SimScenarios.SimLevel),
        ("sim-worst", SimScenarios.SimWorst),
        ("render", RenderScenario.Run),
        ("load", SimScenarios.Load),
        ("startup", StartupScenario.Run),
    ];

    public static int Main(string[] args)
    {
        var chosen = new List<(string Name, Func<ScenarioResult> Run)>();
        var trace = args.Contains("--trace-alloc") ? AllocationTrace.Start() : null;
        RenderScenario.Passes = args.Contains("--passes");
        RenderScenario.Meshes = args.Contains("--meshes");
        SimScenarios.Components = args.Contains("--components");
        // Switches are taken out before names are read, so "--passes" alone leaves an empty list
        // and runs every scenario.
        args = args.Where(a => a != "--trace-alloc" && a != "--passes" && a != "--meshes" && a != "--components").ToArray();
        foreach (var arg in args.Length == 0 ? ["all"] : args)
        {
            if (arg == "all") { chosen.AddRange(Scenarios); continue; }
            var found = Array.FindIndex(Scenarios, s => s.Name == arg);
            if (found < 0)
            {
                Console.Error.WriteLine($"unknown scenario '{arg}'; known: all, {string.Join(", ", Scenarios.Select(s => s.Name))}");
                // Names are checked before anything runs, so a typo in the last one costs no
                // measuring time.
                return 2;
            }
            chosen.Add(Scenarios[found]);
        }

        var machine = Machine();
        Console.WriteLine("machine: " + machine);
        var results = new List<ScenarioResult>();
        foreach (var (name, run) in chosen)
        {
            Console.Error.WriteLine($"running {name}...");
            ScenarioResult r;
            try { r = run(); }
            catch (Exception ex)
            {
                // One exception ends the whole run before the table and the file, leaving
                // results.json as it was.
                Console.Error.WriteLine($"{name} failed: {ex}");
                return 1;
            }
            results.Add(r);
            // Report also clears the counts, so each scenario's samples are listed apart.
            trace?.Report(name);
        }

        Print(results);
        if (SimScenarios.Components)
        {
            // The probe's bookkeeping slows the frames it splits: its figures are not the game's.
            Console.WriteLine("not written to results.json: --components times frames with its probe on");
            return 0;
        }
        var file = Path.Combine(FindBenchFolder(), "results.json");
        Write(file, machine, results);
        Console.WriteLine("written " + file);
        return 0;
    }

    private static string Machine()
    {
        var cpu = "unknown CPU";
        try
        {
            // Where this file does not exist the read throws an IOException and the CPU stays
            // unknown.
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) { cpu = line[(line.IndexOf(':') + 1)..].Trim(); break; }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return $"{cpu}, {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}";
    }

    private static void Print(List<ScenarioResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"{"scenario",-10} {"figure",-30} {"median",11} {"p99",11}  unit");
        Console.WriteLine(new string('-', 72));
        foreach (var r in results)
        {
            if (r.Skipped != null)
            {
                Console.WriteLine($"{r.Name,-10} skipped: {r.Skipped}");
                continue;
            }
            foreach (var f in r.Figures)
            {
                if (f.Skipped != null) Console.WriteLine($"{r.Name,-10} {f.Name,-30} skipped: {f.Skipped}");
                else Console.WriteLine(string.Format(c, "{0,-10} {1,-30} {2,11:0.000} {3,11:0.000}  {4}", r.Name, f.Name, f.Median, f.P99, f.Unit));
            }
            foreach (var note in r.Notes) Console.WriteLine($"{"",-10} ({note})");
        }
        Console.WriteLine();
    }

    private static void Write(string file, string machine, List<ScenarioResult> results)
    {
        JsonObject doc;
        // A missing file, broken JSON or a root that is not an object all start an empty document.
        try { doc = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? new JsonObject(); }
        catch (Exception ex) when (ex is IOException or JsonException) { doc = new JsonObject(); }
        // An older layout of the file is not merged into.
        if (doc.ContainsKey("results")) doc = new JsonObject();
        foreach (var r in results)
        {
            // Machine and time are kept per entry because entries may come from different runs.
            // The new object replaces the old one whole, even when it holds only a skip reason.
            var o = new JsonObject
            {
                ["machine"] = machine,
                ["when"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            };
            if (r.Skipped != null) o["skipped"] = r.Skipped;
            foreach (var f in r.Figures)
            {
                // A skipped figure holds NaN, which JSON numbers cannot express, so its reason is
                // written instead.
                o[f.Name] = f.Skipped != null
                    ? new JsonObject { ["skipped"] = f.Skipped, ["unit"] = f.Unit }
                    : new JsonObject { ["median"] = Math.Round(f.Median, 4), ["p99"] = Math.Round(f.P99, 4), ["unit"] = f.Unit };
            }
            if (r.Notes.Count > 0) o["notes"] = new JsonArray(r.Notes.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());
            doc[r.Name] = o;
        }
        // A JsonNode can have only one parent, so each is removed from doc before it joins the
        // ordered copy.
        var ordered = new JsonObject();
        foreach (var (name, _) in Scenarios)
            if (doc.TryGetPropertyValue(name, out var node) && node != null) { doc.Remove(name); ordered[name] = node; }
        // Entries under other names follow in their old order; ToList takes a snapshot because the
        // loop removes from doc.
        foreach (var kv in doc.ToList()) { doc.Remove(kv.Key); ordered[kv.Key] = kv.Value; }
        File.WriteAllText(file, ordered.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private static string FindBenchFolder()
    {
        // Climbs from the binaries' folder to the one holding the solution file, so the working
        // directory does not matter; without one, results land beside the binaries.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BunRun.slnx"))) return Path.Combine(dir.FullName, "bench");
        return AppContext.BaseDirectory;
    }
}
