/*
 * Sets a number in the user data, has the screen redraw it, and compares the measured text width
 * with the width of its box. The two overlay theories also pin the font size: it keeps its built
 * value while the text fits, drops below it when the text is too long, and comes back once the
 * number is small again. The purse theory goes through the shop's unlock panel and checks the
 * width alone.
 */
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game.Tests;

/// <summary>
/// The cash totals a player reaches within the first hour (tens and hundreds of thousands) stay inside
/// their labels: the overlay's pill beside the level label, and the purse on the cafe's unlock panel.
/// </summary>
public class CashLabelFitTests
{
    /// <summary>
    /// Measured at the label's present font size, so a shrink made by the redraw already counts.
    /// </summary>
    private static float InkWidth(Text text) => FontMetrics.Measure(text.Value, text.FontSize, 0f, false).Width;

    private static float BoxWidth(Text text) => text.GetComponent<RectTransform>()!.Size.X;

    [Theory]
    [InlineData(0, true)]
    [InlineData(9999, true)]
    [InlineData(10000, false)]
    [InlineData(214318, false)]
    [InlineData(9999999, false)]
    [InlineData(int.MaxValue, false)]
    public void TheOverlaysCashFitsItsPillAndKeepsItsSizeWhileItCan(int cash, bool fullSize)
    {
        using var rig = new MainSceneRig();
        var overlay = Canvas_Static.Instance;
        var text = overlay.cashTxt!;
        var built = text.FontSize;
        // UpdateCashUI takes no value, so the number has to be in the user data before the redraw.
        rig.Data.SetIntData(UserData.Key_Cash, ref rig.Data.Cash, cash);
        overlay.UpdateCashUI();

        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
        Assert.True(InkWidth(text) <= BoxWidth(text) + 0.5f, $"{text.Value} needs {InkWidth(text):0} in {BoxWidth(text):0}");
        if (fullSize) Assert.Equal(built, text.FontSize);
        else
        {
            // The ten digits of int.MaxValue are held only to the box width and to being smaller
            // than built; the half-size floor applies below ten million.
            Assert.True(text.FontSize < built, $"size {text.FontSize}");
            // Up to millions it stays readable at the default window, over half its own size.
            if (cash < 10_000_000) Assert.True(text.FontSize > built / 2f, $"size {text.FontSize}");
        }

        // Spent back down, the label returns to its own size.
        rig.Data.SetIntData(UserData.Key_Cash, ref rig.Data.Cash, 12);
        overlay.UpdateCashUI();
        Assert.Equal(built, text.FontSize);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(98, true)]
    [InlineData(9998, false)]
    [InlineData(UserData.MAX_LEVEL - 1, false)]
    public void TheLevelLabelFitsItsPillAndKeepsItsSizeWhileItCan(int playingLevel, bool fullSize)
    {
        using var rig = new MainSceneRig();
        var overlay = Canvas_Static.Instance;
        var text = overlay.levelTextMesh!;
        var built = text.FontSize;
        rig.Data.SetIntData(UserData.Key_Level, ref rig.Data.PlayingLevel, playingLevel);
        overlay.UpdateLevelUI();

        // PlayingLevel counts from zero and the label from one: 98 shows as 99, and MAX_LEVEL - 1
        // shows as MAX_LEVEL.
        Assert.Equal(Canvas_Static.LEVEL_PREFIX + (playingLevel + 1), text.Value);
        Assert.True(InkWidth(text) <= BoxWidth(text) + 0.5f, $"{text.Value} needs {InkWidth(text):0} in {BoxWidth(text):0}");
        if (fullSize) Assert.Equal(built, text.FontSize);
        else Assert.True(text.FontSize < built && text.FontSize > built / 2f, $"size {text.FontSize}");

        rig.Data.SetIntData(UserData.Key_Level, ref rig.Data.PlayingLevel, 3);
        overlay.UpdateLevelUI();
        Assert.Equal(built, text.FontSize);
    }

    [Theory]
    [InlineData(600)]
    [InlineData(2147483)]
    public void TheCafePurseFitsItsTotal(int cash)
    {
        using var rig = new ShopRig(cash);
        rig.OpenPanel();
        rig.Host.StepSeconds(0.2f);
        var labels = new List<UITextCashShop>();
        rig.Screen.GameObject.GetComponentsInChildren(labels);
        // Without this check an empty list would skip the loop and the test would pass with no
        // label measured.
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var text = label.txtCash!;
            Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
            Assert.True(InkWidth(text) <= BoxWidth(text) + 0.5f, $"{text.Value} needs {InkWidth(text):0} in {BoxWidth(text):0}");
        }
    }
}
