namespace BunRun.App.Tests;

public class PadControlsTests
{
    private static string Keys(GameKeys k)
    {
        var on = new List<string>();
        if (k.Left) on.Add("Left");
        if (k.Right) on.Add("Right");
        if (k.NavUp) on.Add("NavUp");
        if (k.NavDown) on.Add("NavDown");
        if (k.NavLeft) on.Add("NavLeft");
        if (k.NavRight) on.Add("NavRight");
        if (k.Space) on.Add("Space");
        if (k.Enter) on.Add("Enter");
        if (k.Escape) on.Add("Escape");
        if (k.Menu) on.Add("Menu");
        return string.Join(' ', on);
    }

    // pad: "stick:x,y" or button names; focus: whether a menu focus is on show.
    [Theory]
    [InlineData("", false, "")]
    [InlineData("stick:-0.3,0.2", false, "")]                      // inside the dead zone
    [InlineData("stick:-0.8,0", false, "Left NavLeft")]            // steers
    [InlineData("stick:0.9,0", true, "NavRight")]                  // with a focus: moves it, no steering
    [InlineData("stick:0,-0.9", false, "NavUp")]                   // the stick's y grows downward
    [InlineData("dpadRight", false, "Right NavRight")]
    [InlineData("dpadDown", true, "NavDown")]
    [InlineData("south", false, "Space")]                          // holds: runs, starts a level
    [InlineData("south", true, "Enter")]                           // presses the focused button
    [InlineData("east", false, "Escape")]
    [InlineData("start", true, "Menu")]
    public void TheStickTheDpadAndTheButtonsBecomeTheGamesKeys(string pad, bool focus, string expected)
    {
        var p = pad.StartsWith("stick:", StringComparison.Ordinal)
            ? new PadState(float.Parse(pad[6..].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(pad[6..].Split(',')[1], System.Globalization.CultureInfo.InvariantCulture), false, false, false, false, false, false, false)
            : new PadState(0, 0, pad == "dpadLeft", pad == "dpadRight", pad == "dpadUp", pad == "dpadDown", pad == "south", pad == "east", pad == "start");
        Assert.Equal(expected, Keys(new PadControls().Map(p, default, focus)));
    }

    [Fact]
    public void TheSouthButtonKeepsWhatItDidWhenItWentDownUntilItIsLetGo()
    {
        var c = new PadControls();
        var south = new PadState(0, 0, false, false, false, false, true, false, false);
        // Pressed on a focused button; the click opens the play screen (no focus), the button still held.
        Assert.Equal("Enter", Keys(c.Map(south, default, menuFocusShown: true)));
        Assert.Equal("Enter", Keys(c.Map(south, default, menuFocusShown: false)));
        Assert.Equal("", Keys(c.Map(default, default, menuFocusShown: false)));
        // Pressed again on the play screen it holds.
        Assert.Equal("Space", Keys(c.Map(south, default, menuFocusShown: false)));
        Assert.Equal("Space", Keys(c.Map(south, default, menuFocusShown: true)));
    }

    [Fact]
    public void TheKeyboardStillWorksBesideThePad()
    {
        var keys = new SharedKeys(Left: true, Right: false, Up: true, Down: false, Space: true, Enter: false, Escape: true);
        var k = new PadControls().Map(default, keys, menuFocusShown: false);
        Assert.Equal("Left NavLeft Space Escape", Keys(k));
        Assert.True(k.Up);
    }
}
