using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The app's clock of its own frames, and the frame-time overlay that F3 shows in the top left corner:
/// frames per second, the last frame's time and the worst of the last second, and the 3D scene's draw
/// calls and triangles. The frame time is the whole frame, wait for its turn included; the work time
/// (what the quality governor watches) stops before the picture is presented and the frame waits.
/// Hidden by default; drawn over the finished picture, unfiltered, with the font's own texture.
/// </summary>
public sealed class FrameOverlay
{
    private long _frameStart;
    private long _secondStart;
    private int _framesThisSecond;
    private double _worstThisSecond;

    public bool Visible { get; set; }
    /// <summary>Frames counted over the last whole second.</summary>
    public int Fps { get; private set; }
    /// <summary>Milliseconds from the start of the previous frame to the start of this one.</summary>
    public double LastFrameMs { get; private set; }
    /// <summary>The longest frame of the last whole second.</summary>
    public double WorstFrameMs { get; private set; }

    // Lines are formatted into fixed buffers: a visible overlay makes no garbage.
    private readonly char[] _line = new char[64];
    private readonly byte[] _utf8 = new byte[64];

    /// <summary>Marks the start of a frame and counts the one before it.</summary>
    public void FrameStart()
    {
        var now = Stopwatch.GetTimestamp();
        if (_frameStart != 0)
        {
            LastFrameMs = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
            if (LastFrameMs > _worstThisSecond) _worstThisSecond = LastFrameMs;
            _framesThisSecond++;
        }
        else _secondStart = now;
        _frameStart = now;
        if (now - _secondStart >= Stopwatch.Frequency)
        {
            Fps = _framesThisSecond;
            WorstFrameMs = _worstThisSecond;
            _framesThisSecond = 0;
            _worstThisSecond = 0;
            _secondStart = now;
        }
    }

    /// <summary>Milliseconds of this frame so far (its work, when asked before the present).</summary>
    public double WorkMs => _frameStart == 0 ? 0 : (Stopwatch.GetTimestamp() - _frameStart) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Draws the overlay at the top left of the view, if shown.</summary>
    public unsafe void Draw(int x, int y, Font font, int drawCalls, int triangles, float scale, bool sceneCovered)
    {
        if (!Visible) return;
        const int size = 18, pad = 6, lines = 4;
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangle(x + 4, y + 4, 300, pad * 2 + lines * (size + 2), new Color(0, 0, 0, 170));
        var lineY = y + 4 + pad;
        var left = x + 4 + pad;
        var inv = CultureInfo.InvariantCulture;
        _line.AsSpan().TryWrite(inv, $"{Fps} FPS", out var n);
        Line(left, ref lineY, font, size, n);
        _line.AsSpan().TryWrite(inv, $"frame {LastFrameMs:0.0} ms, worst {WorstFrameMs:0.0}", out n);
        Line(left, ref lineY, font, size, n);
        if (sceneCovered) _line.AsSpan().TryWrite(inv, $"scene hidden", out n);
        else _line.AsSpan().TryWrite(inv, $"{drawCalls} draws, {triangles} tris", out n);
        Line(left, ref lineY, font, size, n);
        _line.AsSpan().TryWrite(inv, $"scene at {scale * 100f:0}%", out n);
        Line(left, ref lineY, font, size, n);
        Rlgl.DrawRenderBatchActive();
    }

    private unsafe void Line(int x, ref int y, Font font, int size, int length)
    {
        var n = Encoding.UTF8.GetBytes(_line.AsSpan(0, length), _utf8.AsSpan(0, _utf8.Length - 1));
        _utf8[n] = 0;
        fixed (byte* p = _utf8) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, 1f, Color.White);
        y += size + 2;
    }
}
