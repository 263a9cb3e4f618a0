/*
 * Starts the built app as a child process and judges it by exit code, output streams and the files
 * it leaves behind. Run does the launching for all the tests: it builds the command line,
 * optionally changes the display variables, drains both streams and enforces a time limit. The
 * headless, bad-argument, help and missing-display tests look at codes and text, where 0 is
 * success, 1 a missing display and 2 a bad command line. The windowed tests have the app save a
 * screenshot, then load it with Raylib and sample its pixels.
 */
using System.Diagnostics;
using Raylib_cs;

namespace BunRun.App.Tests;

/// <summary>A test that only means something where the app checks for a display (Linux).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        // Setting Skip in the constructor makes the runner report the test as skipped on other
        // systems instead of running it.
        if (!OperatingSystem.IsLinux()) Skip = "Only Linux decides about the display from DISPLAY";
    }
}

/// <summary>The app as a user starts it: a child process with a command line.</summary>
// Raylib keeps global state and is not safe across threads: these tests read their pictures with it,
// so they take turns with the in-process window tests.
[Collection("window")]
public class AppProcessTests
{
    /// <summary>
    /// The app's DLL is looked up beside the test assembly, so it has to be copied to the test
    /// output folder by the build.
    /// </summary>
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "BunRun.dll");

    /// <summary>
    /// This only composes a path and creates nothing. Each call gives a new one, so a test that
    /// needs the same folder twice must keep the result.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Runs the app; <paramref name="display"/> replaces DISPLAY ("" removes it, null keeps the current one).</summary>
    private static (int Code, string Out, string Err) Run(string[] args, string? display = null)
    {
        // The dotnet command line sets this variable to its own executable; using it keeps the
        // child on the same host. Otherwise dotnet is found through the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null)
        {
            // Wayland's variable goes as well, or the child could still reach a real display while
            // the test believes it has replaced it.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display.Length == 0) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // The true argument ends the child's own children too, so nothing outlives a timed-out
            // test.
            p.Kill(true);
            throw new TimeoutException("BunRun did not exit: " + string.Join(' ', args));
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void HeadlessRunStepsItsFramesAndWritesTheLogIntoANewDataFolder()
    {
        // Neither "nested" nor "data" exists yet, so the run passes only if the app creates the
        // whole chain of folders.
        var dir = Path.Combine(TempDir(), "nested", "data");
        var (code, _, err) = Run(["--headless", "--frames", "100", "--data-dir", dir, "--seed", "7"]);
        Assert.True(code == 0, err);
        var log = Path.Combine(dir, "game.log");
        Assert.True(File.Exists(log));
        Assert.Contains("headless", File.ReadAllText(log));
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--window 5x5", "--window")]
    [InlineData("--seed", "--seed")]
    [InlineData("--screenshot x.png", "--screenshot")]
    public void BadCommandLinesExitWithTwoAndOneClearLine(string commandLine, string named)
    {
        var (code, stdout, err) = Run(commandLine.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Trimming drops the final line break, so a newline found after it means a second line of
        // text.
        var line = err.Trim();
        Assert.DoesNotContain('\n', line);
        Assert.Contains(named, line);
        Assert.Contains("see --help", line);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        var (code, stdout, _) = Run(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("Usage: BunRun", stdout);
        Assert.Contains("--headless", stdout);
    }

    [LinuxTheory]
    [InlineData("")]          // no DISPLAY at all
    [InlineData(":4321")]     // a DISPLAY nobody answers on
    public void WithoutADisplayTheWindowedAppExplainsAndExitsWithOne(string display)
    {
        var (code, _, err) = Run(["--frames", "5", "--data-dir", TempDir()], display);
        Assert.Equal(1, code);
        Assert.Contains(GameWindow.NoDisplayMessage, err);
    }

    [DisplayFact]
    public unsafe void WindowedRunSavesANonBlankScreenshotOfTheWindow()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "shots", "s.png");
        var (code, _, err) = Run(["--frames", "30", "--screenshot", shot, "--data-dir", dir, "--window", "360x640"]);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(shot));
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((360, 640), (image.Width, image.Height));
            // Sampling every 16 pixels of 360 by 640 gives 23 by 40, or 920 points. A blank or
            // single-colour picture would leave one entry in the set.
            var distinct = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 16)
                for (var x = 0; x < image.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(distinct.Count > 8, $"only {distinct.Count} colours in the shot");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void AWideWindowShowsThePortraitViewBetweenBars()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "wide.png");
        var (code, _, err) = Run(["--frames", "3", "--screenshot", shot, "--data-dir", dir, "--window", "800x450"]);
        Assert.True(code == 0, err);
        var image = Raylib.LoadImage(shot);
        try
        {
            // For 800 by 450 the height limits the view: 450 * 9 / 16 rounds to 253 wide, and X is
            // (800 - 253) / 2 = 273. The samples at x = 136 and x = 664 then fall in the middle of
            // the bars, and x = 400 falls inside the view.
            var view = ViewLayout.Fit(800, 450);
            var bar = Raylib.GetImageColor(image, view.X / 2, 225);
            var rightBar = Raylib.GetImageColor(image, 800 - view.X / 2, 225);
            var inside = Raylib.GetImageColor(image, 400, 5);
            Assert.Equal(Palette.Letterbox, bar);
            Assert.Equal(Palette.Letterbox, rightBar);
            Assert.NotEqual(Palette.Letterbox, inside);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
