using BunRun.Engine.UI;

namespace BunRun.App.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 wide, spacing 1: "abc" is 32 wide.</summary>
    private static string Lay(string text, float width, bool wrap)
    {
        var advance = new float[text.Length];
        Array.Fill(advance, 10f);
        var lines = new TextLine[2];
        var n = TextLayout.Break(text, advance, 1f, width, wrap, lines);
        if (n > lines.Length)
        {
            lines = new TextLine[n];
            Assert.Equal(n, TextLayout.Break(text, advance, 1f, width, wrap, lines));
        }
        return string.Join("|", lines.Take(n).Select(l => $"{text.Substring(l.Start, l.Length)}:{l.Width}"));
    }

    [Theory]
    [InlineData("abc def", 100f, false, "abc def:76")]
    [InlineData("abc def", 100f, true, "abc def:76")]                  // fits: one line
    [InlineData("abc def", 50f, true, "abc:32|def:32")]                // breaks at the space, which goes
    [InlineData("abc def ghi", 76f, true, "abc def:76|ghi:32")]        // exactly full still fits
    [InlineData("abc   def", 50f, true, "abc:32|def:32")]              // a run of spaces all goes
    [InlineData("abcdefgh ij", 50f, true, "abcd:43|efgh:43|ij:21")]    // a word too long is cut between letters
    [InlineData("ab\ncd ef", 50f, true, "ab:21|cd:21|ef:21")]         // newlines always break, and wrapping goes on after them
    [InlineData("ab\n\ncd", 50f, false, "ab:21|:0|cd:21")]             // an empty line keeps its place
    [InlineData("  ab  ", 100f, false, "  ab  :65")]                   // unwrapped lines keep their spaces
    [InlineData("ab cd", 0f, true, "ab cd:54")]                        // no width to wrap to: left alone
    public void LinesBreakAtSpacesToFitAndAtNewlinesAlways(string text, float width, bool wrap, string expected)
    {
        Assert.Equal(expected, Lay(text, width, wrap));
    }
}
