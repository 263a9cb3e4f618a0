using System.Diagnostics;

namespace BunRun.Bench;

/// <summary>One figure of a scenario: a median and a 99th percentile, or the reason it was not measured.</summary>
public sealed record Figure(string Name, double Median, double P99, string Unit, string? Skipped = null)
{
    public static Figure Of(string name, IReadOnlyList<double> samples, string unit)
    {
        if (samples.Count == 0) return Skip(name, unit, "no samples");
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return new Figure(name, At(sorted, 0.5), At(sorted, 0.99), unit);
    }

    public static Figure Skip(string name, string unit, string reason) => new(name, double.NaN, double.NaN, unit, reason);

    private static double At(double[] sorted, double q)
    {
        var idx = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
    }
}

/// <summary>What a scenario measured, or why it could not run on this machine.</summary>
public sealed class ScenarioResult
{
    public ScenarioResult(string name) { Name = name; }
    public string Name { get; }
    public List<Figure> Figures { get; } = new();
    /// <summary>Lines printed under the table: what was measured and anything worth knowing.</summary>
    public List<string> Notes { get; } = new();
    public string? Skipped { get; private set; }

    public static ScenarioResult Skip(string name, string reason) => new(name) { Skipped = reason };
    public void Add(Figure f) => Figures.Add(f);
}

/// <summary>Per-frame samples of time and managed allocation, taken around one call.</summary>
public sealed class FrameSamples
{
    public List<double> Ms { get; } = new(8192);
    public List<double> Bytes { get; } = new(8192);
    public int Gen0AtStart { get; private set; } = -1;
    public int Collections => Gen0AtStart < 0 ? 0 : GC.CollectionCount(0) - Gen0AtStart;
    /// <summary>
    /// Recorded frames during which the runtime compiled a method (on any thread: a first call, or the
    /// background recompiling of hot code): frames that still pay for compilation, not for the game.
    /// </summary>
    public int CompilingFrames { get; private set; }
    /// <summary>Methods the runtime compiled during recorded frames.</summary>
    public long CompiledMethods { get; private set; }
    /// <summary>The profiling mode's probe, told where each frame begins and ends; null in an ordinary run.</summary>
    public ComponentProbe? Probe { get; set; }

    /// <summary>Runs <paramref name="frame"/> once; with <paramref name="record"/> its time and bytes are kept.</summary>
    public void Measure(Action frame, bool record)
    {
        if (record && Gen0AtStart < 0) Gen0AtStart = GC.CollectionCount(0);
        var trace = AllocationTrace.Current;
        if (trace != null) trace.On = record;
        var j0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var probe = Probe;
        probe?.BeginFrame();
        var t0 = Stopwatch.GetTimestamp();
        frame();
        var t1 = Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        var j1 = System.Runtime.JitInfo.GetCompiledMethodCount();
        probe?.EndFrame(record, j1 > j0);
        if (trace != null) trace.On = false;
        if (!record) return;
        if (j1 > j0) { CompilingFrames++; CompiledMethods += j1 - j0; }
        Ms.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        Bytes.Add(a1 - a0);
    }

    /// <summary>Hands the last frame over to <paramref name="other"/>.</summary>
    public void MoveLastTo(FrameSamples other)
    {
        if (Ms.Count == 0) return;
        other.Ms.Add(Ms[^1]);
        other.Bytes.Add(Bytes[^1]);
        Ms.RemoveAt(Ms.Count - 1);
        Bytes.RemoveAt(Bytes.Count - 1);
    }

    /// <summary>Frames that allocated anything at all.</summary>
    public int AllocatingFrames
    {
        get
        {
            var n = 0;
            foreach (var b in Bytes) if (b > 0) n++;
            return n;
        }
    }
}

/// <summary>
/// Tells when the runtime has stopped compiling. It compiles each method quickly at first and recompiles
/// the hot ones, optimised, on a background thread, but only after 100 ms without new methods; the
/// bench steps frames far faster than a drawn game (a level in a few tens of milliseconds against its
/// 15 s of play), so a warm-up counted in frames alone ends before that work is done.
/// </summary>
public sealed class JitQuiet
{
    private long _count = System.Runtime.JitInfo.GetCompiledMethodCount();
    private long _since = Stopwatch.GetTimestamp();

    /// <summary>Looks at the runtime's count of compiled methods; call once a frame.</summary>
    public void Poll()
    {
        var count = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (count == _count) return;
        _count = count;
        _since = Stopwatch.GetTimestamp();
    }

    /// <summary>Nothing compiled for the last <paramref name="seconds"/> of wall time.</summary>
    public bool QuietFor(double seconds) => Stopwatch.GetElapsedTime(_since).TotalSeconds >= seconds;
}
