using System.Numerics;

namespace BunRun.App;

/// <summary>A rectangle of the window in pixels, origin at the top left (the window's own convention).</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the portrait game view sits in a window of any shape, and how window pixels map to the
/// game's pixels (whose origin is the bottom left).
/// </summary>
public static class ViewLayout
{
    public const int AspectWidth = 9, AspectHeight = 16;

    /// <summary>The largest 9:16 rectangle centred in the window; the rest is letterbox.</summary>
    public static ViewRect Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * AspectWidth / (float)AspectHeight));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(w * AspectHeight / (float)AspectWidth));
        }
        w = Math.Min(w, windowWidth);
        h = Math.Min(h, windowHeight);
        return new ViewRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// The size the game is rendered at: the view itself, or smaller when the game capped its render
    /// height below the view's (the picture is then scaled up to the view).
    /// </summary>
    public static (int Width, int Height) RenderSize(ViewRect view, int? requestedHeight)
    {
        if (requestedHeight is not int rh || rh <= 0 || rh >= view.Height) return (view.Width, view.Height);
        var rw = Math.Max(1, (int)MathF.Round(view.Width * (rh / (float)view.Height)));
        return (rw, rh);
    }

    /// <summary>A window pixel (origin top left) to game pixels (origin bottom left) of a render of the given size.</summary>
    public static Vector2 WindowToGame(Vector2 window, ViewRect view, int renderWidth, int renderHeight)
    {
        var x = (window.X - view.X) * (renderWidth / (float)view.Width);
        var y = (view.Y + view.Height - window.Y) * (renderHeight / (float)view.Height);
        return new Vector2(x, y);
    }
}
