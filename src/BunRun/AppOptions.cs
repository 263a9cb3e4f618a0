using System.Globalization;
using System.Text;

namespace BunRun.App;

/// <summary>What the command line asked for. <see cref="Parse"/> builds it from the arguments.</summary>
public sealed class AppOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 8000;

    public string DataDirectory { get; set; } = DefaultDataDirectory();
    public bool Headless { get; set; }
    /// <summary>Quit after this many frames; null runs until the game or the window ends it.</summary>
    public int? Frames { get; set; }
    public int? Seed { get; set; }
    public int WindowWidth { get; set; } = DefaultWindowWidth;
    public int WindowHeight { get; set; } = DefaultWindowHeight;
    /// <summary>PNG written after the last frame (windowed runs with a frame budget only).</summary>
    public string? Screenshot { get; set; }
    public bool Verbose { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    /// <summary>--window was given: it wins over the size the window remembers.</summary>
    public bool WindowSizeGiven { get; set; }
    /// <summary>The built-in player holds and steers the finger (demos, soak runs, benchmarks).</summary>
    public bool Autoplay { get; set; }
    /// <summary>No sound this run; the saved music and sound switches are left as they are.</summary>
    public bool Mute { get; set; }
    /// <summary>Write every sound as a WAV file into this folder and exit.</summary>
    public string? ExportSounds { get; set; }
    /// <summary>Write a picture of every screen in every state worth a look into this folder and exit.</summary>
    public string? Gallery { get; set; }
    /// <summary>Print how long start-up took (to the first frame, to the main menu) and quit at the menu; not in --help.</summary>
    public bool BenchStartup { get; set; }
    /// <summary>With --editor: the level number to open in the editor, 0 for a new level; null plays the game.</summary>
    public int? EditorLevel { get; set; }
    /// <summary>What the game itself reads of the command line (level limit, shop visits, services).</summary>
    public BunRun.Game.GameSettings Game { get; } = new();

    /// <summary>The per-user data folder of this platform (see <see cref="DataFolder"/>).</summary>
    public static string DefaultDataDirectory() => DataFolder.Default();

    // ---- the table ----------------------------------------------------------------------------

    /// <summary>One command-line option. Apply returns an error text for a bad value, or null.</summary>
    private sealed record Option(string Name, string? ValueName, string Help, Func<AppOptions, string, string?> Apply, bool Hidden = false, bool OptionalValue = false);

    private static readonly Option[] Table =
    [
        new("--data-dir", "DIR", "where the game keeps game.log and prefs.json (default: " + DefaultDataDirectory() + ")",
            static (o, v) => { if (v.Length == 0) return "needs a folder"; o.DataDirectory = Path.GetFullPath(v); return null; }),
        new("--headless", null, "run without a window or graphics, as fast as the game steps",
            static (o, _) => { o.Headless = true; return null; }),
        new("--frames", "N", "quit after N frames (N > 0)",
            static (o, v) =>
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) return $"'{v}' is not a whole number above 0";
                o.Frames = n;
                return null;
            }),
        new("--seed", "N", "seed of the game's random numbers (a whole number)",
            static (o, v) =>
            {
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return $"'{v}' is not a whole number";
                o.Seed = n;
                return null;
            }),
        new("--window", "WxH", $"window size in pixels, each side {MinWindowSide}..{MaxWindowSide} (default {DefaultWindowWidth}x{DefaultWindowHeight})",
            static (o, v) => ParseWindow(o, v)),
        new("--screenshot", "FILE", "after the last frame, save the window as a PNG (needs --frames; not with --headless)",
            static (o, v) => { if (v.Length == 0) return "needs a file name"; o.Screenshot = Path.GetFullPath(v); return null; }),
        new("--autoplay", null, "let the built-in player play (mouse input is ignored)",
            static (o, _) => { o.Autoplay = true; return null; }),
        new("--mute", null, "start without sound (the saved music and sound settings are not changed)",
            static (o, _) => { o.Mute = true; return null; }),
        new("--export-sounds", "DIR", "write every sound effect and the music loop as WAV files into DIR and exit",
            static (o, v) => { if (v.Length == 0) return "needs a folder"; o.ExportSounds = Path.GetFullPath(v); return null; }),
        new("--autoplay-skill", "S", "with --autoplay, how well the built-in player plays, 0..1 (default 1: its best; 0 steers at random)",
            static (o, v) => FloatIn(v, 0f, 1f, f => o.Game.AutoplaySkill = f)),
        new("--no-retry", null, "a lost level is not played again: the next level follows, as after a win",
            static (o, _) => { o.Game.NoRetry = true; return null; }),
        new("--gallery", "DIR", "write DIR/<screen>-<state>.png for every screen in each of its states, then exit (window)",
            static (o, v) => { if (v.Length == 0) return "needs a folder"; o.Gallery = Path.GetFullPath(v); return null; }),
        new("--levels", "N", "quit after N level results (N > 0)",
            static (o, v) => PositiveInt(v, n => o.Game.Levels = n)),
        new("--shop-every", "N", "with --autoplay, visit the coffee shop after every N level results (N > 0)",
            static (o, v) => PositiveInt(v, n => o.Game.ShopEvery = n)),
        new("--remote-config", "FILE", "read the remote configuration from FILE (default: content/remote-config.json)",
            static (o, v) => { if (v.Length == 0) return "needs a file name"; o.Game.RemoteConfigFile = Path.GetFullPath(v); return null; }),
        new("--offline", null, "run as with no network: every remote fetch fails",
            static (o, _) => { o.Game.Offline = true; return null; }),
        new("--ad-latency", "SECONDS", "seconds an advert takes to load, 0..60 (default: the advert settings file's)",
            static (o, v) => FloatIn(v, 0f, 60f, f => o.Game.AdLatency = f)),
        new("--ad-fill", "P", "chance 0..1 that an advert request fills (default: the advert settings file's)",
            static (o, v) => FloatIn(v, 0f, 1f, f => o.Game.AdFill = f)),
        new("--no-ads", null, "no advert ever fills this run",
            static (o, _) => { o.Game.NoAds = true; return null; }),
        new("--verbose", null, "echo the game's log to standard output",
            static (o, _) => { o.Verbose = true; return null; }),
        new("--bench-startup", null, "print start-up timings and quit at the main menu (for the benchmark)",
            static (o, _) => { o.BenchStartup = true; return null; }, Hidden: true),
        new("--editor", "[N]", "open content/Level/Level_N.json in the level editor (no N, or no such file: a new level)",
            static (o, v) =>
            {
                if (v.Length == 0) { o.EditorLevel = 0; return null; }
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) return $"'{v}' is not a level number above 0";
                o.EditorLevel = n;
                return null;
            }, OptionalValue: true),
        new("--version", null, "print the version and exit",
            static (o, _) => { o.ShowVersion = true; return null; }),
        new("--help", null, "show this help and exit",
            static (o, _) => { o.ShowHelp = true; return null; }),
    ];

    private static string? PositiveInt(string v, Action<int> set)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) return $"'{v}' is not a whole number above 0";
        set(n);
        return null;
    }

    private static string? FloatIn(string v, float min, float max, Action<float> set)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < min || f > max)
            return $"'{v}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        set(f);
        return null;
    }

    private static string? ParseWindow(AppOptions o, string v)
    {
        var x = v.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == v.Length - 1
            || !int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            return $"'{v}' is not of the form WxH (for example 540x960)";
        if (w < MinWindowSide || w > MaxWindowSide || h < MinWindowSide || h > MaxWindowSide)
            return $"'{v}': each side must be between {MinWindowSide} and {MaxWindowSide}";
        o.WindowWidth = w;
        o.WindowHeight = h;
        o.WindowSizeGiven = true;
        return null;
    }

    /// <summary>
    /// Reads the arguments. Options take their value as the next argument or after '='
    /// (--frames 10, --frames=10). On failure Error holds a one-line message naming the option.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            var opt = Find(name);
            if (opt == null) return ParseResult.Fail($"unknown option '{arg}'");
            string value;
            if (opt.ValueName == null)
            {
                if (inline != null) return ParseResult.Fail($"{opt.Name} takes no value");
                value = "";
            }
            else if (inline != null)
            {
                value = inline;
            }
            else if (opt.OptionalValue)
            {
                value = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            }
            else
            {
                // A following option is not taken as the value: "--data-dir --headless" forgot the folder.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return ParseResult.Fail($"{opt.Name} needs a value ({opt.ValueName})");
                value = args[++i];
            }
            var error = opt.Apply(o, value);
            if (error != null) return ParseResult.Fail($"{opt.Name}: {error}");
        }
        if (o.ShowHelp || o.ShowVersion) return ParseResult.Ok(o);
        if (o.Screenshot != null && o.Frames == null) return ParseResult.Fail("--screenshot needs --frames (the shot is taken after the last frame)");
        if (o.Screenshot != null && o.Headless) return ParseResult.Fail("--screenshot needs a window and cannot be used with --headless");
        if (o.Gallery != null && o.Headless) return ParseResult.Fail("--gallery needs a window and cannot be used with --headless");
        if (o.EditorLevel != null && o.Headless) return ParseResult.Fail("--editor needs a window and cannot be used with --headless");
        if (o.BenchStartup && o.Headless) return ParseResult.Fail("--bench-startup needs a window and cannot be used with --headless");
        return ParseResult.Ok(o);
    }

    private static Option? Find(string name)
    {
        foreach (var opt in Table)
            if (string.Equals(opt.Name, name, StringComparison.Ordinal)) return opt;
        return null;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: BunRun [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        foreach (var opt in Table)
        {
            if (opt.Hidden) continue;
            var left = opt.ValueName == null ? opt.Name : opt.Name + " " + opt.ValueName;
            sb.Append("  ").Append(left.PadRight(20)).Append(' ').AppendLine(opt.Help);
        }
        return sb.ToString();
    }
}

/// <summary>The parsed options, or the reason the command line was refused.</summary>
public readonly record struct ParseResult(AppOptions? Options, string? Error)
{
    public static ParseResult Ok(AppOptions o) => new(o, null);
    public static ParseResult Fail(string error) => new(null, error);
}
