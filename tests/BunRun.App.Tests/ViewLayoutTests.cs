using System.Numerics;

namespace BunRun.App.Tests;

public class ViewLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // exactly portrait
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(100, 100, 22, 0, 56, 100)]
    public void FitsTheLargestCentredPortraitRectangle(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new ViewRect(x, y, w, h), ViewLayout.Fit(ww, wh));
    }

    [Theory]
    [InlineData(null, 720, 1280)]
    [InlineData(1280, 720, 1280)]  // the cap equals the view
    [InlineData(1920, 720, 1280)]  // a cap above the view changes nothing
    [InlineData(960, 540, 960)]    // a cap below the view lowers the render size, keeping the shape
    public void RenderSizeFollowsTheCapOnlyBelowTheView(int? cap, int w, int h)
    {
        Assert.Equal((w, h), ViewLayout.RenderSize(new ViewRect(0, 0, 720, 1280), cap));
    }

    [Fact]
    public void WindowPointsMapToGamePixelsFromTheBottomLeft()
    {
        var view = new ViewRect(352, 0, 576, 1024);
        Assert.Equal(new Vector2(0, 1024), ViewLayout.WindowToGame(new Vector2(352, 0), view, 576, 1024));
        Assert.Equal(new Vector2(576, 0), ViewLayout.WindowToGame(new Vector2(928, 1024), view, 576, 1024));
        // With a smaller render size the same corner lands on the render's corner.
        Assert.Equal(new Vector2(288, 0), ViewLayout.WindowToGame(new Vector2(928, 1024), view, 288, 512));
        // Points in the letterbox fall outside the game's range rather than being clamped.
        Assert.True(ViewLayout.WindowToGame(new Vector2(10, 500), view, 576, 1024).X < 0);
    }
}
