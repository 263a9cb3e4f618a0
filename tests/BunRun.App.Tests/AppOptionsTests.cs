/*
 * Pins down the command line's contract by handing argument arrays to AppOptions.Parse and reading
 * the result, which carries either Options or an Error message. One table-driven test holds the
 * accepted and refused command lines in a small text notation that it decodes itself. The tests
 * around it cover the defaults, the resolving of relative paths, and the help text. They share no
 * state and can run in any order.
 */
namespace BunRun.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        // Options without a default stay null rather than zero, so a run with no seed can be told
        // apart from one given seed 0.
        var r = AppOptions.Parse([]);
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.Screenshot);
        Assert.False(o.Verbose);
        Assert.False(o.Mute);
        Assert.Null(o.ExportSounds);
        // The size is filled in even when nobody asked for one, so these numbers alone cannot show
        // whether the player chose them; WindowSizeGiven carries that.
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(DataFolder.Default(), o.DataDirectory);
        Assert.False(o.WindowSizeGiven);
    }

    // Each row: the command line, then what it must come to ("field=value;..." or "error:" and a part of the message).
    [Theory]
    [InlineData("--headless --frames 100", "headless=True;frames=100")]
    [InlineData("--frames=7 --seed -42", "frames=7;seed=-42")]
    [InlineData("--seed 2147483647", "seed=2147483647")]
    [InlineData("--window 1080x1920", "window=1080x1920")]
    [InlineData("--window 100X8000", "window=100x8000")]
    [InlineData("--verbose --frames 1 --screenshot shot.png", "verbose=True;frames=1;screenshot=shot.png")]
    [InlineData("--frames 5 --frames 9", "frames=9")]
    [InlineData("--mute --autoplay", "mute=True")]
    [InlineData("--autoplay --autoplay-skill 0.25 --no-retry", "skill=0.25;noRetry=True")]
    [InlineData("--autoplay", "skill=1;noRetry=False")]
    [InlineData("--autoplay-skill 1.5", "error:--autoplay-skill: '1.5' is not a number from 0 to 1")]
    [InlineData("--autoplay-skill -0.1", "error:--autoplay-skill: '-0.1'")]
    [InlineData("--version", "version=True;windowGiven=False")]
    [InlineData("--version --screenshot shot.png", "version=True")]
    [InlineData("--version=2", "error:--version takes no value")]
    [InlineData("--window 600x800", "windowGiven=True")]
    [InlineData("--export-sounds out/sounds", "exportSounds=out/sounds")]
    [InlineData("--export-sounds=sfx --headless", "exportSounds=sfx;headless=True")]
    [InlineData("--export-sounds", "error:--export-sounds needs a value (DIR)")]
    [InlineData("--gallery shots", "gallery=shots")]
    [InlineData("--gallery shots --headless", "error:--gallery needs a window and cannot be used with --headless")]
    [InlineData("--export-sounds=", "error:--export-sounds: needs a folder")]
    [InlineData("--mute=no", "error:--mute takes no value")]
    [InlineData("--help --bogus", "error:unknown option '--bogus'")]
    [InlineData("--bogus", "error:unknown option '--bogus'")]
    [InlineData("-h", "error:unknown option '-h'")]
    [InlineData("--frames", "error:--frames needs a value (N)")]
    [InlineData("--data-dir --headless", "error:--data-dir needs a value (DIR)")]
    [InlineData("--frames 0", "error:--frames: '0' is not a whole number above 0")]
    [InlineData("--frames -3", "error:--frames: '-3' is not a whole number above 0")]
    [InlineData("--frames ten", "error:--frames: 'ten'")]
    [InlineData("--frames 99999999999", "error:--frames: '99999999999'")]
    [InlineData("--seed 1.5", "error:--seed: '1.5' is not a whole number")]
    [InlineData("--window 540", "error:--window: '540' is not of the form WxH")]
    [InlineData("--window x960", "error:--window: 'x960'")]
    [InlineData("--window 99x960", "error:--window: '99x960': each side must be between 100 and 8000")]
    [InlineData("--window 540x8001", "error:--window: '540x8001': each side")]
    [InlineData("--headless=yes", "error:--headless takes no value")]
    [InlineData("--editor 3 --frames 300", "editor=3;frames=300")]
    [InlineData("--editor --frames 300", "editor=0;frames=300")]
    [InlineData("--editor", "editor=0")]
    [InlineData("--editor=12", "editor=12")]
    [InlineData("--editor 0", "error:--editor: '0' is not a level number above 0")]
    [InlineData("--editor three", "error:--editor: 'three'")]
    [InlineData("--headless --editor 2", "error:--editor needs a window")]
    [InlineData("--screenshot s.png", "error:--screenshot needs --frames")]
    [InlineData("--headless --frames 3 --screenshot s.png", "error:--screenshot needs a window")]
    public void ParsesOrRefuses(string commandLine, string expected)
    {
        // Splitting on spaces knows no quoting, so a row cannot hold an argument with a space in
        // it. "--frames=7 --seed -42" becomes three arguments, and "--export-sounds=" stays one
        // argument with an empty value.
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var r = AppOptions.Parse(args);
        if (expected.StartsWith("error:", StringComparison.Ordinal))
        {
            // A refusal gives no options at all, even when part of the line was good, as with
            // "--headless --editor 2".
            Assert.Null(r.Options);
            Assert.NotNull(r.Error);
            // The row's text after the six characters of "error:" need only occur somewhere in the
            // message, so a row may quote just its start.
            Assert.Contains(expected["error:".Length..], r.Error);
            Assert.DoesNotContain('\n', r.Error);
            return;
        }
        Assert.Null(r.Error);
        var o = r.Options!;
        // Only the fields a row names are checked: "--mute --autoplay" with "mute=True" says
        // nothing about autoplay.
        foreach (var pair in expected.Split(';'))
        {
            // The cut is at the first '=', so "window=1080x1920" gives the key "window" and the
            // value "1080x1920". A pair without '=' throws and fails its row.
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // Values are compared as text, so rows must write True and False with a capital. An
            // unset option gives null, which matches no expected text. Skill is formatted
            // invariantly, so 0.25 never turns into "0,25" on some systems, and a mistyped key
            // throws instead of passing unnoticed.
            var actual = key switch
            {
                "headless" => o.Headless.ToString(),
                "verbose" => o.Verbose.ToString(),
                "frames" => o.Frames?.ToString(),
                "seed" => o.Seed?.ToString(),
                "window" => $"{o.WindowWidth}x{o.WindowHeight}",
                "screenshot" => o.Screenshot,
                "mute" => o.Mute.ToString(),
                "exportSounds" => o.ExportSounds,
                "skill" => o.Game.AutoplaySkill.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "noRetry" => o.Game.NoRetry.ToString(),
                "gallery" => o.Gallery,
                "editor" => o.EditorLevel?.ToString(),
                "version" => o.ShowVersion.ToString(),
                "windowGiven" => o.WindowSizeGiven.ToString(),
                _ => throw new ArgumentException("unknown key " + key),
            };
            // The parser returns these three as absolute paths, so the row's relative path is
            // resolved against the same current directory before comparing.
            if (key is "screenshot" or "exportSounds" or "gallery") Assert.Equal(Path.GetFullPath(value), actual);
            else Assert.Equal(value, actual);
        }
    }

    [Fact]
    public void PathsAreMadeAbsolute()
    {
        // The "--frames 2" is needed here, because a screenshot without a frame count is refused.
        var r = AppOptions.Parse(["--data-dir", "some/rel", "--frames", "2", "--screenshot", "out/s.png"]);
        Assert.Equal(Path.GetFullPath("some/rel"), r.Options!.DataDirectory);
        Assert.True(Path.IsPathRooted(r.Options.Screenshot));
    }

    [Fact]
    public void HelpAloneIsAcceptedAndUsageNamesEveryOption()
    {
        var r = AppOptions.Parse(["--help"]);
        // Help comes back as ordinary options with a flag set, not as an error.
        Assert.True(r.Options!.ShowHelp);
        var usage = AppOptions.Usage();
        // This list is kept by hand, so a new option is checked only once it is added here. Names
        // include their value's placeholder, which pins the form shown to the player too.
        foreach (var name in new[] { "--data-dir DIR", "--headless", "--frames N", "--seed N", "--window WxH", "--screenshot FILE", "--verbose", "--mute", "--export-sounds DIR", "--help" })
            Assert.Contains(name, usage);
    }
}
