using System.Globalization;
using Xunit.Abstractions;

namespace BunRun.Reliability.Tests;

/// <summary>
/// How hard each run tries. CI runs 200 kills, 300 levels and 100 000 frames of input; BUNRUN_RELIABILITY=full
/// runs 1000 kills, 1000 levels and a million frames, and each
/// figure can be set on its own (BUNRUN_KILLS, BUNRUN_SOAK_LEVELS, BUNRUN_FUZZ_FRAMES). Seeds come from
/// BUNRUN_KILL_SEED, BUNRUN_SOAK_SEED and BUNRUN_FUZZ_SEED, so a failing run can be replayed exactly.
/// </summary>
internal static class Sizes
{
    public static bool Full => string.Equals(Environment.GetEnvironmentVariable("BUNRUN_RELIABILITY"), "full", StringComparison.OrdinalIgnoreCase);

    public static int Kills => Int("BUNRUN_KILLS", Full ? 1000 : 200);
    public static int SoakLevels => Int("BUNRUN_SOAK_LEVELS", Full ? 1000 : 300);
    /// <summary>
    /// The level whose figures the last level's are held against: 100, by when every shipped level (30) has
    /// been played once, the random replays past the last have begun and the burger goals have turned the
    /// theme cycle round more than once (each theme brings its own buns and fillings), so the pools have
    /// grown to the busiest level of every theme; a third of the run if shorter.
    /// </summary>
    public static int SoakBaseline => Math.Min(100, Math.Max(1, SoakLevels / 3));
    public static int FuzzFrames => Int("BUNRUN_FUZZ_FRAMES", Full ? 1_000_000 : 100_000);

    public static int KillSeed => Int("BUNRUN_KILL_SEED", 20240611);
    public static int SoakSeed => Int("BUNRUN_SOAK_SEED", 7);
    public static int FuzzSeed => Int("BUNRUN_FUZZ_SEED", 424242);

    private static int Int(string name, int fallback)
    {
        var text = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new InvalidOperationException($"{name}={text} is not a whole number");
    }
}

/// <summary>Figures of a run: printed to the test output and kept under reliability/ beside the tests.</summary>
internal static class Figures
{
    public static void Write(ITestOutputHelper output, string name, IEnumerable<string> lines)
    {
        var all = lines.ToList();
        foreach (var l in all) output.WriteLine(l);
        try
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "reliability");
            Directory.CreateDirectory(dir);
            File.WriteAllLines(Path.Combine(dir, name + ".txt"), all);
        }
        catch (IOException) { }
    }
}
