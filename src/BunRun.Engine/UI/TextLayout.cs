namespace BunRun.Engine.UI;

/// <summary>One laid-out line: a range of the text and its width (spaces at its ends left out).</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Line breaking for UI text. Lines always break at '\n'; with wrapping they also break at the last
/// space that keeps a line within the width, and a word too long for a line of its own is broken
/// between letters. Spaces where a wrapped line breaks belong to neither line, and a wrapped line's
/// spaces at its ends are not counted; unwrapped lines keep theirs.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Lays <paramref name="text"/> out into <paramref name="lines"/>; <paramref name="advance"/> holds
    /// each character's width and <paramref name="spacing"/> is added between neighbours on a line.
    /// Returns how many lines there are, which may be more than <paramref name="lines"/> holds (only
    /// the first ones are written then).
    /// </summary>
    public static int Break(ReadOnlySpan<char> text, ReadOnlySpan<float> advance, float spacing, float maxWidth, bool wrap, Span<TextLine> lines)
    {
        if (!(maxWidth > 0f)) wrap = false;
        var count = 0;
        var start = 0;
        while (true)
        {
            var nl = text[start..].IndexOf('\n');
            var end = nl < 0 ? text.Length : start + nl;
            if (wrap) BreakParagraph(text, advance, spacing, maxWidth, start, end, lines, ref count);
            else Emit(text, advance, spacing, start, end, lines, ref count, trim: false);
            if (nl < 0) return count;
            start = end + 1;
        }
    }

    private static void BreakParagraph(ReadOnlySpan<char> text, ReadOnlySpan<float> advance, float spacing, float maxWidth, int start, int end,
        Span<TextLine> lines, ref int count)
    {
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var pos = start;
        while (pos < end)
        {
            var ch = text[pos];
            if (ch == ' ')
            {
                lastSpace = pos;
                width += (pos > lineStart ? spacing : 0f) + advance[pos];
                pos++;
                continue;
            }
            var w = (pos > lineStart ? spacing : 0f) + advance[pos];
            if (width + w > maxWidth && HasInk(text, lineStart, pos))
            {
                if (lastSpace >= lineStart)
                {
                    Emit(text, advance, spacing, lineStart, lastSpace, lines, ref count, trim: true);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    Emit(text, advance, spacing, lineStart, pos, lines, ref count, trim: true);
                    lineStart = pos;
                }
                while (lineStart < pos && text[lineStart] == ' ') lineStart++;
                lastSpace = -1;
                width = Width(advance, spacing, lineStart, pos);
                continue;
            }
            width += w;
            pos++;
        }
        Emit(text, advance, spacing, lineStart, end, lines, ref count, trim: true);
    }

    private static bool HasInk(ReadOnlySpan<char> text, int from, int to)
    {
        for (var i = from; i < to; i++) if (text[i] != ' ') return true;
        return false;
    }

    /// <summary>Adds the line [from, to), with the spaces at its ends trimmed if asked (wrapped lines).</summary>
    private static void Emit(ReadOnlySpan<char> text, ReadOnlySpan<float> advance, float spacing, int from, int to, Span<TextLine> lines, ref int count, bool trim)
    {
        while (trim && from < to && text[from] == ' ') from++;
        while (trim && to > from && text[to - 1] == ' ') to--;
        if (count < lines.Length) lines[count] = new TextLine(from, to - from, Width(advance, spacing, from, to));
        count++;
    }

    private static float Width(ReadOnlySpan<float> advance, float spacing, int from, int to)
    {
        var w = 0f;
        for (var i = from; i < to; i++) w += advance[i];
        return to > from ? w + spacing * (to - from - 1) : 0f;
    }
}
