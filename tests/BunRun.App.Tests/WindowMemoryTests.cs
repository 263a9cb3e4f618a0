/*
 * Checks that the app restores its window from a saved window.json, by running the built app as a
 * separate process. Each test writes a settings file into a fresh data folder, lets the child draw
 * a few frames and exit, then judges it by what it left there: the screenshot's size, the lines in
 * game.log and the settings saved on the way out. The child must have exited before any of these
 * is read.
 */
using System.Diagnostics;
using Raylib_cs;

namespace BunRun.App.Tests;

/// <summary>The window opens as it was left: the app run as a child process against a prepared window.json.</summary>
[Collection("window")]
public class WindowMemoryTests
{
    private static string DataDir(string json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), json);
        return dir;
    }

    private static void Run(string dir, string shot)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BunRun.dll"), "--frames", "40", "--mute", "--data-dir", dir, "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a child that fills the error pipe would block on
        // it and run into the timeout.
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(true); throw new TimeoutException("BunRun did not exit"); }
        Assert.True(p.ExitCode == 0, err.Result);
    }

    private static (int W, int H) ShotSize(string shot)
    {
        var image = Raylib.LoadImage(shot);
        try { return (image.Width, image.Height); }
        finally { Raylib.UnloadImage(image); }
    }

    [DisplayFact]
    public void ARememberedSizeOpensAgainAndAPlaceOffEveryScreenComesBack()
    {
        var dir = DataDir("""{"width": 400, "height": 700, "x": 50000, "y": 80, "fullScreen": false}""");
        var shot = Path.Combine(dir, "s.png");
        Run(dir, shot);
        Assert.Equal((400, 700), ShotSize(shot));
        var log = File.ReadAllText(Path.Combine(dir, "game.log"));
        Assert.Contains("restored 400x700 at 50000,80", log);
        Assert.Contains("off every screen", log);
        var (saved, _) = WindowSettings.Load(Path.Combine(dir, WindowSettings.FileName));
        Assert.Equal((400, 700, false), (saved.Width, saved.Height, saved.FullScreen));
        // The exact place depends on the screens of the machine, so a range is checked; the size
        // must survive the move unchanged.
        Assert.InRange(saved.X!.Value, 0, 20000);
        Assert.NotEqual(50000, saved.X);
    }

    [DisplayFact]
    public void LeftFullScreenItOpensFullScreenOverTheDesktopAndKeepsTheWindowForLater()
    {
        var dir = DataDir("""{"width": 400, "height": 700, "x": 30, "y": 40, "fullScreen": true}""");
        var shot = Path.Combine(dir, "s.png");
        Run(dir, shot);
        var (w, h) = ShotSize(shot);
        // The whole screen, at the desktop's resolution: larger than the window and not its shape.
        Assert.True(w > 400 && h > 700, $"full screen shot is {w}x{h}");
        // Cross-multiplied to compare shapes in whole numbers: 400:700 equals w:h exactly when 400
        // * h == 700 * w. A 1920x1080 shot gives 432000 against 1344000.
        Assert.NotEqual(400 * h, 700 * w);
        Assert.Contains("Full screen: borderless", File.ReadAllText(Path.Combine(dir, "game.log")));
        var (saved, _) = WindowSettings.Load(Path.Combine(dir, WindowSettings.FileName));
        // The saved size stays the windowed 400x700 at 30,40, not the size of the screen.
        Assert.Equal(new WindowSettings(400, 700, 30, 40, true), saved);
    }
}
