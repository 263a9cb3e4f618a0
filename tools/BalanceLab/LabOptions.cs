/*
 * Turns the command line into checked settings for the lab. Parse walks the arguments once from
 * left to right, and its local function Value takes the argument after an option and moves the
 * shared index past it. The first bad argument ends the walk with a message. Checks and defaults
 * that depend on the whole line come after the loop. The setters are private, so callers can read
 * the numbers and paths but not change them.
 */
using System.Globalization;

namespace BunRun.BalanceLab;

/// <summary>What the command line asked for; <see cref="Parse"/> builds it or says what is wrong.</summary>
public sealed class LabOptions
{
    public int FirstLevel { get; private set; } = 1;
    public int LastLevel { get; private set; } = 30;
    /// <summary>
    /// Starts empty so that Parse can tell whether skills were given; the defaults are added at its
    /// end.
    /// </summary>
    public List<double> Skills { get; } = new();
    public int Seeds { get; private set; } = 3;
    /// <summary>
    /// A full path. Parse returns options without it only when help was asked for.
    /// </summary>
    public string? Out { get; private set; }
    public int ShopEvery { get; private set; } = 3;
    public int Jobs { get; private set; } = Environment.ProcessorCount;
    /// <summary>A built game to run instead of building src/BunRun.</summary>
    public string? GameDll { get; private set; }
    /// <summary>Wall-clock seconds one run may take before it is stopped.</summary>
    public int TimeoutSeconds { get; private set; } = 1200;
    /// <summary>Data folders to read instead of running the game.</summary>
    public List<string> From { get; } = new();
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// The defaults are repeated here as text, so a changed default must be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: BalanceLab --levels A-B --skills S1,S2,... --seeds N --out DIR [options]
               BalanceLab --from DIR... --out DIR

        Plays the game headless with the built-in player, one process per skill and seed, in parallel,
        each in a fresh data folder under DIR/runs (levels A to B, each once), then reads every folder's
        game.log, events.jsonl and prefs.json and writes DIR/index.html and DIR/results.json.

          --levels A-B      first and last level to play (default 1-30)
          --skills S,...    skills of the built-in player, each 0..1 (default 0.2,0.6,1)
          --seeds N         games per skill, seeds 1..N (default 3)
          --out DIR         where the report (and the runs' data folders) go
          --shop-every K    visit the coffee shop after every K levels (default 3)
          --jobs J          games at once (default: the number of cores)
          --game DLL        a built BunRun.dll to run (default: build src/BunRun in Release once)
          --timeout S       stop a game that takes longer than S seconds (default 1200)
          --from DIR...     make the report from existing data folders (or folders of them) instead
          --help            show this text
        """;

    /// <summary>
    /// Exactly one half of the result is null: options on success, a message on failure.
    /// </summary>
    public static (LabOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new LabOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // An option cannot serve as a value: "--out --jobs 4" reports that --out needs a
                // value. A single dash passes here and is left to the option's own check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--levels":
                        var v = Value();
                        var dash = v.IndexOf('-');
                        // "5-10" gives 5 and 10. A missing dash gives -1 and a leading one 0, both
                        // refused; "1-2-3" fails because "2-3" is not a number.
                        if (dash <= 0 || !TryInt(v[..dash], out var first) || !TryInt(v[(dash + 1)..], out var last) || first < 1 || last < first)
                            return (null, $"--levels: '{v}' is not a range A-B with 1 <= A <= B");
                        o.FirstLevel = first;
                        o.LastLevel = last;
                        break;
                    case "--skills":
                        // A repeated --skills replaces the earlier list, whereas a repeated --from
                        // adds to its list.
                        o.Skills.Clear();
                        foreach (var part in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            // Written as a negated range so that NaN, which fails both
                            // comparisons, is refused too.
                            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0 && s <= 1))
                                return (null, $"--skills: '{part}' is not a number from 0 to 1");
                            // Two equal skills would plan the same folders, and one game would
                            // delete the other's data; "0.6,0.60" is kept once.
                            if (!o.Skills.Contains(s)) o.Skills.Add(s);
                        }
                        // Reached by a value such as ",", whose empty parts are dropped.
                        if (o.Skills.Count == 0) return (null, "--skills: no skill given");
                        break;
                    case "--seeds":
                        if (!TryInt(Value(), out var n) || n < 1) return (null, "--seeds: needs a whole number above 0");
                        o.Seeds = n;
                        break;
                    case "--out": o.Out = Path.GetFullPath(Value()); break;
                    case "--shop-every":
                        if (!TryInt(Value(), out var k) || k < 1) return (null, "--shop-every: needs a whole number above 0");
                        o.ShopEvery = k;
                        break;
                    case "--jobs":
                        if (!TryInt(Value(), out var j) || j < 1) return (null, "--jobs: needs a whole number above 0");
                        o.Jobs = j;
                        break;
                    case "--timeout":
                        if (!TryInt(Value(), out var t) || t < 1) return (null, "--timeout: needs a whole number of seconds above 0");
                        o.TimeoutSeconds = t;
                        break;
                    // Made absolute because the game starts with its data folder as working
                    // directory, where a relative path would point elsewhere.
                    case "--game": o.GameDll = Path.GetFullPath(Value()); break;
                    case "--from":
                        // Value demands at least one folder; the loop then takes the rest up to
                        // the next argument starting with "--".
                        o.From.Add(Path.GetFullPath(Value()));
                        while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.From.Add(Path.GetFullPath(args[++i]));
                        break;
                    // Only sets a flag, so a mistake later on the line is still reported instead
                    // of the help.
                    case "--help": o.ShowHelp = true; break;
                    default: return (null, $"unknown option '{a}'");
                }
            }
            catch (FormatException ex)
            {
                return (null, ex.Message);
            }
        }
        // Comes before the --out check, so --help works alone.
        if (o.ShowHelp) return (o, null);
        if (o.Out == null) return (null, "--out DIR is needed");
        if (o.Skills.Count == 0) o.Skills.AddRange([0.2, 0.6, 1.0]);
        return (o, null);
    }

    /// <summary>
    /// NumberStyles.None allows digits only: "-1", "+3" and " 3" fail, and so does a number too
    /// large for an int, such as 3000000000.
    /// </summary>
    private static bool TryInt(string s, out int n) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
}
