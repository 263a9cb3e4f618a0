namespace BunRun.Engine;

/// <summary>The size of the game view in pixels (the 9:16 area of the window, or the headless size).</summary>
public sealed class ScreenInfo
{
    internal ScreenInfo(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The render size asked for by <see cref="DeviceSettings.SetResolution"/>, if any.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; internal set; }

    /// <summary>The app tells the world the current size of the game view.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>Device-level settings the game fixes at start (frame rate, sleep, touch, render size).</summary>
public sealed class DeviceSettings
{
    public const int SleepNever = -1;
    private readonly ScreenInfo _screen;

    internal DeviceSettings(ScreenInfo screen) { _screen = screen; }

    public int TargetFrameRate { get; set; } = -1;
    public int SleepTimeout { get; set; } = 0;
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Asks for a render resolution; the app renders at that size and scales to the window.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        _screen.RequestedResolution = (width, height, fullScreen);
        _screen.SetSize(width, height);
    }
}
