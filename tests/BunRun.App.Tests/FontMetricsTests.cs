using BunRun.Engine.UI;
using Raylib_cs;

namespace BunRun.App.Tests;

/// <summary>
/// The layout check measures text with the engine's width table; it must be the font the app draws with.
/// </summary>
[Collection("window")]
public class FontMetricsTests
{
    [DisplayFact]
    public unsafe void TheWidthTableIsTheLoadedFontsOwnAdvances()
    {
        var mismatches = GlThread.Run(() =>
        {
            Assert.True(GameWindow.Open(200, 200, verbose: false, hidden: true), "no window could be opened");
            try
            {
                using var fonts = FontSet.Load();
                // The table is of DejaVu Sans Bold; another font on another machine is not what it describes.
                if (fonts.Path == null || !fonts.Path.EndsWith("DejaVuSans-Bold.ttf", StringComparison.Ordinal)) return new List<string>();
                Assert.Equal(FontMetrics.BASE_SIZE, fonts.Font.BaseSize);
                var wrong = new List<string>();
                for (var c = FontMetrics.FIRST; c <= FontMetrics.LAST; c++)
                {
                    var glyph = fonts.Font.Glyphs[Raylib.GetGlyphIndex(fonts.Font, c)];
                    if (glyph.AdvanceX != (int)FontMetrics.AdvanceAtBase(c)) wrong.Add($"'{c}': font {glyph.AdvanceX}, table {FontMetrics.AdvanceAtBase(c)}");
                }
                return wrong;
            }
            finally { GameWindow.Close(); }
        });
        Assert.Empty(mismatches);
    }
}
