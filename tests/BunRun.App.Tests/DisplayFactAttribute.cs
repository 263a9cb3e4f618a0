namespace BunRun.App.Tests;

/// <summary>A test that needs a display server; skipped, with the reason, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string NoDisplayReason = "No DISPLAY: window tests need an X server (run them under xvfb-run)";

    public DisplayFactAttribute()
    {
        // Only the variable is looked at: asking the X server from here would race the window tests' own
        // X connections on other threads.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = NoDisplayReason;
    }
}

/// <summary>A table of cases that need a display server; skipped, with the reason, where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = DisplayFactAttribute.NoDisplayReason;
    }
}
