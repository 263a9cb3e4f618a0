using System.Diagnostics;
using System.Globalization;
using BunRun.Engine;

namespace BunRun.Bench;

/// <summary>
/// The profiling mode's probe (<c>--components</c>): charges every tick of a measured frame to the part of
/// the frame and the component type whose code ran (time in nested parts goes to the inner one; what no
/// part covers is "frame, other"), keeps each frame's split, and reports it for the slowest 1 % of frames
/// against all frames. The probe's own bookkeeping (two clock reads a call) makes the frames slower than
/// in an ordinary run, more so where many small calls are made, so its figures are for comparing parts.
/// </summary>
public sealed class ComponentProbe : IFrameProbe
{
    private readonly Dictionary<(FramePart, Type?), int> _index = new();
    private readonly List<string> _names = new() { "frame, other" };
    private readonly int[] _stack = new int[256];
    private long[] _acc = new long[1024];
    private int _depth;
    private long _last;
    private bool _inFrame;
    // Every recorded frame's non-zero parts, flat: keys and ticks, with each frame's start and total.
    private readonly List<int> _keys = new(1 << 20);
    private readonly List<long> _ticks = new(1 << 20);
    private readonly List<int> _frameStart = new(16384);
    private readonly List<long> _frameTotal = new(16384);
    private readonly List<bool> _frameCompiled = new(16384);

    public void Enter(FramePart part, Type? type)
    {
        if (!_inFrame) return;
        var now = Stopwatch.GetTimestamp();
        _acc[_stack[_depth]] += now - _last;
        _last = now;
        if (!_index.TryGetValue((part, type), out var k))
        {
            k = _names.Count;
            _index[(part, type)] = k;
            _names.Add(type == null ? part.ToString() : $"{part}: {type.Name}");
            if (k >= _acc.Length) Array.Resize(ref _acc, _acc.Length * 2);
        }
        _stack[++_depth] = k;
    }

    public void Leave()
    {
        if (!_inFrame || _depth == 0) return;
        var now = Stopwatch.GetTimestamp();
        _acc[_stack[_depth--]] += now - _last;
        _last = now;
    }

    public void BeginFrame()
    {
        Array.Clear(_acc);
        _depth = 0;
        _stack[0] = 0;
        _inFrame = true;
        _last = Stopwatch.GetTimestamp();
    }

    public void EndFrame(bool record, bool compiled)
    {
        var now = Stopwatch.GetTimestamp();
        _acc[_stack[_depth]] += now - _last;
        _inFrame = false;
        if (!record) return;
        _frameStart.Add(_keys.Count);
        long total = 0;
        for (var k = 0; k < _names.Count; k++)
        {
            if (_acc[k] == 0) continue;
            _keys.Add(k);
            _ticks.Add(_acc[k]);
            total += _acc[k];
        }
        _frameTotal.Add(total);
        _frameCompiled.Add(compiled);
    }

    public int Frames => _frameTotal.Count;

    /// <summary>The table: the parts that take most of the slowest 1 % of frames, per frame, against all frames.</summary>
    public List<string> Report(int rows = 24)
    {
        var n = _frameTotal.Count;
        var lines = new List<string>();
        if (n == 0) return lines;
        var order = Enumerable.Range(0, n).OrderByDescending(i => _frameTotal[i]).ToArray();
        var slowCount = Math.Max(1, (int)Math.Ceiling(n * 0.01));
        var slow = new double[_names.Count];
        var all = new double[_names.Count];
        var slowFrames = new int[_names.Count];
        var ms = 1000.0 / Stopwatch.Frequency;
        for (var f = 0; f < n; f++)
        {
            var end = f + 1 < n ? _frameStart[f + 1] : _keys.Count;
            for (var e = _frameStart[f]; e < end; e++) all[_keys[e]] += _ticks[e] * ms;
        }
        var compiledSlow = 0;
        for (var s = 0; s < slowCount; s++)
        {
            var f = order[s];
            if (_frameCompiled[f]) compiledSlow++;
            var end = f + 1 < n ? _frameStart[f + 1] : _keys.Count;
            for (var e = _frameStart[f]; e < end; e++) { slow[_keys[e]] += _ticks[e] * ms; slowFrames[_keys[e]]++; }
        }
        var c = CultureInfo.InvariantCulture;
        var slowTotal = 0.0;
        for (var s = 0; s < slowCount; s++) slowTotal += _frameTotal[order[s]] * ms;
        var allTotal = 0.0;
        for (var f = 0; f < n; f++) allTotal += _frameTotal[f] * ms;
        lines.Add(string.Format(c, "components: {0} frames, the slowest {1} (from {2:0.000} ms; {3} of them with the runtime compiling) at {4:0.000} ms a frame against {5:0.000} ms for all frames (probe's own cost included)",
            n, slowCount, _frameTotal[order[slowCount - 1]] * ms, compiledSlow, slowTotal / slowCount, allTotal / n));
        lines.Add(string.Format(c, "{0,-44} {1,10} {2,10} {3,10} {4,7}", "part", "slow ms", "all ms", "extra ms", "in slow"));
        var byExtra = Enumerable.Range(0, _names.Count).OrderByDescending(k => slow[k] / slowCount).Take(rows);
        foreach (var k in byExtra)
        {
            var sMean = slow[k] / slowCount;
            var aMean = all[k] / n;
            lines.Add(string.Format(c, "{0,-44} {1,10:0.0000} {2,10:0.0000} {3,10:0.0000} {4,7}", Trim(_names[k]), sMean, aMean, sMean - aMean, slowFrames[k]));
        }
        return lines;
    }

    private static string Trim(string s) => s.Length <= 44 ? s : s[..44];
}
