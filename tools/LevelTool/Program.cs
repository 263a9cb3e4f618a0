/*
 * Runs the level tool's command line: Run picks a command from the first argument, hands it the
 * rest and returns its exit code. Validate and Author expand their arguments through Files and
 * read each level through TryRead, while Generate makes its texts in memory. These three leave the
 * real work to a LevelWorkbench, carry on after a bad level and count it in bad, so one run can
 * report the problems of many levels. Results go to one writer and problems to the other; Main
 * passes the console's, and Run accepts others.
 */
using System.Globalization;
using System.Text;
using BunRun.Game;

namespace BunRun.LevelTool;

/// <summary>
/// The level tool: checks level files, runs the authoring steps on them and generates the level set.
/// Every problem is printed as "&lt;file&gt;: &lt;JSON path&gt;: &lt;problem&gt;"; the exit code is 1 when there was any.
/// </summary>
public static class Program
{
    /// <summary>
    /// ExitUsage means the command line itself was refused, before any level was read or written.
    /// </summary>
    public const int ExitOk = 0, ExitProblems = 1, ExitUsage = 2;

    public const string Usage = """
        LevelTool: level files for BunRun (content/Level/Level_<n>.json)

          validate <files or folders...>   check each level; prints every problem, exit 1 if any
          author <files or folders...>     place points on the ground, list the points and gates, join gates
                                           to their rows; stores the results in the files
          generate --seed S --from N --to M --out DIR
                                           make levels N..M from seed S (level n gets difficulty step n),
                                           authored and checked, as DIR/Level_<n>.json
          describe                         print the reference of the file format (Markdown)
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The length is tested first because args[0] would throw on an empty array. Both cases
        // print the same help, but a call without arguments returns ExitUsage, so a script that
        // lost its arguments sees a failure.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.Write(Usage);
            return args.Length == 0 ? ExitUsage : ExitOk;
        }
        var rest = args[1..];
        switch (args[0])
        {
            case "validate": return Validate(rest, output, error);
            case "author": return Author(rest, output, error);
            case "generate": return Generate(rest, output, error);
            case "describe":
                output.Write(Reference());
                return ExitOk;
            default:
                error.WriteLine("LevelTool: unknown command '" + args[0] + "'");
                error.Write(Usage);
                return ExitUsage;
        }
    }

    /// <summary>The files named, with each folder standing for the level files in it (in level order).</summary>
    private static List<string>? Files(string[] args, TextWriter error)
    {
        // Null means that nothing was named, and callers turn it into ExitUsage. An existing
        // folder without matching files is different: it adds nothing and may leave the list
        // empty.
        if (args.Length == 0)
        {
            error.WriteLine("LevelTool: name at least one level file or folder");
            return null;
        }
        var files = new List<string>();
        foreach (var a in args)
        {
            // A path that is not an existing folder is taken as a file without a check here;
            // TryRead reports it if it cannot be read.
            if (Directory.Exists(a))
            {
                var found = Directory.GetFiles(a, LevelFile.FILE_PREFIX + "*.json");
                // Compares the numbers, because text order would put level 10 before level 2.
                Array.Sort(found, static (x, y) => LevelFile.NumberOf(x).CompareTo(LevelFile.NumberOf(y)));
                files.AddRange(found);
            }
            else files.Add(a);
        }
        return files;
    }

    private static int Validate(string[] args, TextWriter output, TextWriter error)
    {
        var files = Files(args, error);
        if (files == null) return ExitUsage;
        using var bench = new LevelWorkbench();
        var bad = 0;
        // The game plays the levels by number: one missing in a folder's run shifts nothing, it is simply gone.
        foreach (var a in args)
        {
            if (!Directory.Exists(a)) continue;
            var last = LevelLibrary.HighestFileNumber(a);
            // Stops before last, which is the highest number found. A folder with levels 1, 2 and
            // 5 reports 3 and 4 and adds 2 to bad. Files named one by one are not checked for
            // gaps.
            for (var n = 1; n < last; n++)
            {
                if (File.Exists(Path.Combine(a, LevelFile.FILE_PREFIX + n + ".json"))) continue;
                error.WriteLine($"{LevelFile.FILE_PREFIX}{n}.json: $: the file is missing, while the numbered levels run on to {LevelFile.FILE_PREFIX}{last}.json");
                bad++;
            }
        }
        foreach (var f in files)
        {
            // TryRead has already printed the reason, so the file is just counted and skipped.
            if (!TryRead(f, error, out var text)) { bad++; continue; }
            var problems = bench.Validate(f, text);
            foreach (var p in problems) error.WriteLine(p);
            if (problems.Count > 0) bad++;
            else output.WriteLine(Path.GetFileName(f) + ": ok");
        }
        output.WriteLine(bad == 0 ? $"{files.Count} level(s) ok" : $"{bad} of {files.Count} level(s) have problems");
        return bad == 0 ? ExitOk : ExitProblems;
    }

    private static int Author(string[] args, TextWriter output, TextWriter error)
    {
        var files = Files(args, error);
        if (files == null) return ExitUsage;
        using var bench = new LevelWorkbench();
        var bad = 0;
        foreach (var f in files)
        {
            if (!TryRead(f, error, out var text)) { bad++; continue; }
            var problems = new List<string>();
            var authored = bench.Author(f, text, problems);
            foreach (var p in problems) error.WriteLine(p);
            // Null means there is no text to store, so the file stays as it was and the loop goes
            // on with the next one.
            if (authored == null) { bad++; continue; }
            // Compares the whole text and writes only on a difference, so repeating the command on
            // finished levels leaves the files and their timestamps alone.
            if (authored != text) File.WriteAllText(f, authored);
            output.WriteLine(Path.GetFileName(f) + (authored != text ? ": authored" : ": already up to date"));
        }
        return bad == 0 ? ExitOk : ExitProblems;
    }

    private static int Generate(string[] args, TextWriter output, TextWriter error)
    {
        // Nullable, so that an option left out and a number that does not parse both end as null
        // and meet the same usage check below.
        int? seed = null, from = null, to = null;
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An option at the very end gets null as its value. Each known option then steps over
            // its value with an extra i++, and a repeated option overwrites the earlier one.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--seed": seed = Int(value); i++; break;
                case "--from": from = Int(value); i++; break;
                case "--to": to = Int(value); i++; break;
                case "--out": outDir = value; i++; break;
                default:
                    error.WriteLine("LevelTool: unknown option '" + args[i] + "'");
                    return ExitUsage;
            }
        }
        if (seed == null || from == null || to == null || outDir == null || from < 1 || to < from)
        {
            error.WriteLine("LevelTool: generate needs --seed S --from N --to M --out DIR with 1 <= N <= M");
            return ExitUsage;
        }
        // Checked before the folder is created, so a generator that is out of step with the game
        // writes nothing.
        var missing = LevelGenerator.MissingKinds();
        if (missing.Count > 0)
        {
            error.WriteLine("LevelTool: the generator places kinds the game does not know: " + string.Join(", ", missing));
            return ExitProblems;
        }
        Directory.CreateDirectory(outDir);
        using var bench = new LevelWorkbench();
        var bad = 0;
        for (var n = from.Value; n <= to.Value; n++)
        {
            var name = LevelFile.FILE_PREFIX + n + ".json";
            var problems = new List<string>();
            // The generated text is authored first and the authored result is validated, since
            // that is what gets stored. A problem from either step keeps the level from being
            // written, but not the others: with 3 to 5 requested and 4 failing, 3 and 5 are still
            // stored and the exit code is 1.
            var text = bench.Author(name, LevelGenerator.Generate(seed.Value, n), problems);
            if (text != null) problems.AddRange(bench.Validate(name, text));
            foreach (var p in problems) error.WriteLine(p);
            if (text == null || problems.Count > 0) { bad++; continue; }
            File.WriteAllText(Path.Combine(outDir, name), text);
            output.WriteLine(name + ": " + LevelGenerator.Summary(text));
        }
        return bad == 0 ? ExitOk : ExitProblems;
    }

    /// <summary>
    /// Gives null for a missing, malformed or overflowing number. A leading sign is accepted, so a
    /// seed of -5 works, and the invariant culture keeps the result the same on every machine.
    /// </summary>
    private static int? Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    private static bool TryRead(string file, TextWriter error, out string text)
    {
        var read = LevelFile.ReadText(file, out var problem);
        if (read != null)
        {
            text = read;
            return true;
        }
        // On failure the problem is printed here and text is set to an empty string, so callers
        // must go by the return value and not by the text.
        error.WriteLine(Path.GetFileName(file) + ": " + problem);
        text = "";
        return false;
    }

    /// <summary>The reference of the file format: the level's own fields, then every component kind.</summary>
    public static string Reference()
    {
        var md = new StringBuilder();
        md.AppendLine("## Components");
        md.AppendLine();
        // Appends to the same builder, so the component text follows directly under the heading.
        TrackKit.Describe(md);
        return md.ToString();
    }
}
