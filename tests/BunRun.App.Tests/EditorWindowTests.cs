using System.Diagnostics;
using Raylib_cs;

namespace BunRun.App.Tests;

/// <summary>The level editor in a real window: the level, its palette and its panel on screen.</summary>
[Collection("window")]
public class EditorWindowTests
{
    [DisplayFact]
    public void TheEditorShowsALevelWithItsPaletteAndPanel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "e.png");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // The levels beside the app, not a working copy's: nothing here may be saved over.
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BunRun.dll"), "--editor", "3", "--frames", "300", "--screenshot", shot, "--data-dir", dir, "--mute" })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(true); throw new TimeoutException("the editor did not exit"); }
            Assert.True(p.ExitCode == 0, err.Result);
        }
        Assert.Contains("Editor: opened ", File.ReadAllText(Path.Combine(dir, "game.log")));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((EditorView.DefaultWidth, EditorView.DefaultHeight), (image.Width, image.Height));
            // The palette's icons, the level in the middle and the panel's text each bring colours of their own.
            Assert.True(Colours(image, 0, 214) > 20, "the palette shows no icons");
            Assert.True(Colours(image, 300, 850) > 20, "the level is not drawn");
            Assert.True(Colours(image, 945, 1280) > 4, "the panel is empty");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Colours(Image image, int fromX, int toX)
    {
        var distinct = new HashSet<int>();
        for (var y = 50; y < image.Height; y += 6)
            for (var x = fromX; x < toX; x += 6)
            {
                var c = Raylib.GetImageColor(image, x, y);
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return distinct.Count;
    }
}
