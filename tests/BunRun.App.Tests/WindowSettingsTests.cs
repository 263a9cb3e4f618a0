namespace BunRun.App.Tests;

public class WindowSettingsTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Theory]
    [InlineData("""{"width": 600, "height": 820, "x": 100, "y": -20, "fullScreen": true}""", "600x820@100,-20 full")]
    [InlineData("""{"width": 540, "height": 960}""", "540x960 window")]
    [InlineData("""{"width": 540, "height": 960, "fullScreen": false, "extra": "ignored"}""", "540x960 window")]
    [InlineData("""{"height": 960}""", "error:\"width\" must be a whole number from 100 to 8000")]
    [InlineData("""{"width": 99, "height": 960}""", "error:\"width\" must be")]
    [InlineData("""{"width": 540.5, "height": 960}""", "error:\"width\" must be")]
    [InlineData("""{"width": 540, "height": "960"}""", "error:\"height\" must be")]
    [InlineData("""{"width": 540, "height": 960, "x": 10}""", "error:\"x\" and \"y\" come together")]
    [InlineData("""{"width": 540, "height": 960, "x": 10, "y": 1e9}""", "error:\"x\" and \"y\" must be whole numbers")]
    [InlineData("""{"width": 540, "height": 960, "fullScreen": 1}""", "error:\"fullScreen\" must be true or false")]
    [InlineData("""[540, 960]""", "error:not a JSON object")]
    [InlineData("""{"width": 540,""", "error:not valid JSON")]
    [InlineData("", "error:not valid JSON")]
    public void TheFileIsReadStrictly(string text, string expected)
    {
        var s = WindowSettings.Parse(text, out var problem);
        if (expected.StartsWith("error:", StringComparison.Ordinal))
        {
            Assert.Null(s);
            Assert.Contains(expected["error:".Length..], problem);
            return;
        }
        Assert.NotNull(s);
        var got = $"{s.Width}x{s.Height}" + (s.X is int x ? $"@{x},{s.Y}" : "") + (s.FullScreen ? " full" : " window");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void SavedSettingsComeBackAndTheWriteLeavesNoTemporaryFile()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, WindowSettings.FileName);
        var s = new WindowSettings(700, 1000, -1500, 40, true);
        s.Save(path);
        var (back, message) = WindowSettings.Load(path);
        Assert.Equal(s, back);
        Assert.Contains("restored 700x1000 at -1500,40, full screen", message);
        Assert.Equal([path], Directory.GetFiles(dir));
        // A window that never had a place keeps none.
        new WindowSettings(540, 960, null, null, false).Save(path);
        Assert.Null(WindowSettings.Load(path).Settings.X);
    }

    [Fact]
    public void AMissingOrBadFileGivesTheDefaultsAndSaysWhichFileAndWhy()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, WindowSettings.FileName);
        var (missing, m1) = WindowSettings.Load(path);
        Assert.Equal(WindowSettings.Defaults, missing);
        Assert.Contains("no window.json yet", m1);

        File.WriteAllText(path, """{"width": 20000, "height": 960}""");
        var (bad, m2) = WindowSettings.Load(path);
        Assert.Equal(WindowSettings.Defaults, bad);
        Assert.Contains(path, m2);
        Assert.Contains("\"width\" must be", m2);
        Assert.Contains("default size", m2);
    }

    // Screens: a main 1920x1080 at the origin and a second 1280x1024 to its right.
    public static TheoryData<int, int, int, int, string> Places => new()
    {
        // on the main screen: stays
        { 100, 50, 540, 960, "100,50 540x960" },
        // on the second screen: stays
        { 2200, 10, 540, 960, "2200,10 540x960" },
        // mostly off the right edge, but enough of it (and its top) left to grab: stays
        { 3150, 100, 540, 960, "3150,100 540x960" },
        // past every screen: back to the centre of the main one
        { 5000, 100, 540, 960, "690,60 540x960" },
        { -2000, -2000, 540, 960, "690,60 540x960" },
        // its top edge above every screen (no title bar to drag): moved
        { 100, -300, 540, 960, "690,60 540x960" },
        // too small a sliver showing: moved
        { 1900, 1070, 540, 960, "690,60 540x960" },
        // moved and larger than the main screen: shrunk to fit it
        { 9000, 0, 2400, 1400, "0,0 1920x1080" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void APlaceOffEveryScreenComesBackOntoTheMainScreen(int x, int y, int w, int h, string expected)
    {
        ScreenRect[] screens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        var p = WindowPlacement.OntoScreens(x, y, w, h, screens);
        Assert.Equal(expected, $"{p.X},{p.Y} {p.Width}x{p.Height}");
    }
}
