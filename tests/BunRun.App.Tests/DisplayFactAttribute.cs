namespace BunRun.App.Tests;

/// <summary>A test that needs a display server; skipped, with the reason, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string NoDisplayReason = "No DISPLAY: window tests need an X server (run them under xvfb-run)";

    public DisplayFactAttribute()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) Skip = NoDisplayReason;
        else if (!GameWindow.HasDisplay()) Skip = $"DISPLAY={display} does not answer: window tests need an X server";
    }
}
