using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// Where a frame's time goes, pass by pass. Off unless turned on: then every mark flushes raylib's
/// batch and waits for the GL to finish, so the time of each pass is the work it really caused and
/// not whatever the driver had queued. Waiting serialises the frame, so a profiled frame is slower
/// than an ordinary one; the passes are meant to be compared with each other.
/// </summary>
public static unsafe class FrameProfile
{
    public enum Pass
    {
        Step,
        Sky,
        Gather,
        Opaque,
        Cut,
        Shadows,
        Transparent,
        Particles,
        UI,
        Filter,
        Present,
    }

    public const int PassCount = (int)Pass.Present + 1;

    private static readonly double[] s_ms = new double[PassCount];
    private static long s_last;
    private static bool s_resolved;
    private static delegate* unmanaged<void> s_finish;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;

    public static bool Enabled { get; set; }

    /// <summary>Milliseconds each pass took since the last <see cref="Start"/>.</summary>
    public static ReadOnlySpan<double> Ms => s_ms;

    /// <summary>Clears the figures and starts the clock once the GL is idle.</summary>
    public static void Start()
    {
        if (!Enabled) return;
        Array.Clear(s_ms);
        Finish();
        s_last = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the previous mark, the GL's work included, to <paramref name="pass"/>.</summary>
    public static void Mark(Pass pass)
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        Finish();
        var now = Stopwatch.GetTimestamp();
        s_ms[(int)pass] += (now - s_last) * 1000.0 / Stopwatch.Frequency;
        s_last = now;
    }

    /// <summary>The samples per pixel of the bound framebuffer (1 without multisampling), 0 if unknown.</summary>
    public static int Samples()
    {
        Resolve();
        if (s_getIntegerv == null) return 0;
        const uint GlSampleBuffers = 0x80A8, GlSamples = 0x80A9;
        int buffers = 0, samples = 0;
        s_getIntegerv(GlSampleBuffers, &buffers);
        s_getIntegerv(GlSamples, &samples);
        return buffers > 0 ? Math.Max(1, samples) : 1;
    }

    private static void Finish()
    {
        Resolve();
        if (s_finish != null) s_finish();
    }

    private static void Resolve()
    {
        if (s_resolved || !Raylib.IsWindowReady()) return;
        s_resolved = true;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (NativeLibrary.TryGetExport(lib, "glad_glFinish", out var finish)) s_finish = *(delegate* unmanaged<void>*)finish;
            if (NativeLibrary.TryGetExport(lib, "glad_glGetIntegerv", out var get)) s_getIntegerv = *(delegate* unmanaged<uint, int*, void>*)get;
        }
        catch (DllNotFoundException) { }
    }
}
