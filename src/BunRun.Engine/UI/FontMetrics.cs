namespace BunRun.Engine.UI;

/// <summary>
/// The widths of the game's font, so a layout can be measured without a window. The table holds each
/// printable ASCII character's advance in whole pixels at <see cref="BASE_SIZE"/>, as the app's font
/// (DejaVu Sans Bold, rasterised at that size) reports them; text is drawn scaled from the base size,
/// with <see cref="SPACING"/> × the size between neighbours and lines <see cref="LINE_HEIGHT"/> × the
/// size apart, exactly as the app lays it out. Other characters count as wide as "M".
/// </summary>
public static class FontMetrics
{
    public const int BASE_SIZE = 96;
    public const float SPACING = 0.02f;
    public const float LINE_HEIGHT = 1.12f;
    public const char FIRST = ' ', LAST = '~';

    /// <summary>Advances at <see cref="BASE_SIZE"/> of the characters from ' ' to '~'.</summary>
    public static ReadOnlySpan<byte> Advances =>
    [
        28, 37, 42, 69, 57, 82, 71, 25, 37, 37, 43, 69, 31, 34, 31, 30, 57, 57, 57, 57, 57, 57, 57, 57, 57, 57, 32, 32,
        69, 69, 69, 47, 82, 63, 62, 60, 68, 56, 56, 67, 69, 30, 30, 63, 52, 82, 69, 70, 60, 70, 63, 59, 56, 66, 63, 90,
        63, 59, 59, 37, 30, 37, 69, 41, 41, 55, 59, 48, 59, 55, 35, 59, 58, 28, 28, 54, 28, 85, 58, 56, 59, 59, 40, 49,
        39, 58, 53, 76, 53, 53, 47, 58, 30, 58, 69,
    ];

    /// <summary>One character's advance at the base size.</summary>
    public static float AdvanceAtBase(char c) =>
        c >= FIRST && c <= LAST ? Advances[c - FIRST] : Advances['M' - FIRST];

    /// <summary>Fills <paramref name="advance"/> with the advances of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    public static void Advance(ReadOnlySpan<char> text, float fontSize, Span<float> advance)
    {
        var scale = fontSize / BASE_SIZE;
        for (var i = 0; i < text.Length; i++) advance[i] = char.IsLowSurrogate(text[i]) ? 0f : AdvanceAtBase(text[i]) * scale;
    }

    /// <summary>The width of <paramref name="line"/> as one line at <paramref name="fontSize"/> (no allocation).</summary>
    public static float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        var scale = fontSize / BASE_SIZE;
        var w = 0f;
        for (var i = 0; i < line.Length; i++)
            if (!char.IsLowSurrogate(line[i])) w += AdvanceAtBase(line[i]) * scale;
        // Spacing sits between neighbours, one per character after the first, as the layout counts it.
        return line.Length > 0 ? w + fontSize * SPACING * (line.Length - 1) : 0f;
    }

    /// <summary>
    /// The largest size up to <paramref name="fontSize"/> at which <paramref name="line"/> fits
    /// <paramref name="width"/> on one line: a label whose value grows (a cash total) shrinks rather than
    /// running over its neighbours.
    /// </summary>
    public static float FitSize(ReadOnlySpan<char> line, float fontSize, float width)
    {
        var wide = LineWidth(line, fontSize);
        // Width grows in step with the size, so one measure gives the size that fits.
        return wide > width && wide > 0f ? fontSize * width / wide : fontSize;
    }

    /// <summary>
    /// The size of <paramref name="text"/> laid out at <paramref name="fontSize"/> in a box
    /// <paramref name="maxWidth"/> wide (wrapping only when asked): the widest line and the block's height.
    /// </summary>
    public static (float Width, float Height, int Lines) Measure(string text, float fontSize, float maxWidth, bool wrap)
    {
        if (text.Length == 0) return (0f, 0f, 0);
        var advance = new float[text.Length];
        Advance(text, fontSize, advance);
        var lines = new TextLine[Math.Max(4, text.Length + 1)];
        var n = TextLayout.Break(text, advance, fontSize * SPACING, maxWidth + 0.5f, wrap, lines);
        var widest = 0f;
        for (var i = 0; i < Math.Min(n, lines.Length); i++) widest = Math.Max(widest, lines[i].Width);
        var lineHeight = fontSize * LINE_HEIGHT;
        return (widest, n * lineHeight - (lineHeight - fontSize), n);
    }
}
