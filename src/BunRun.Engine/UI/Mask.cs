using System.Numerics;

namespace BunRun.Engine.UI;

/// <summary>
/// Clips the UI below its object to the object's shape: its rectangle, or the shape of the graphic on
/// the same object (a circle, a rounded panel, an icon) where the app can cut shapes out. The object's
/// own graphic is drawn as usual unless <see cref="ShowMaskGraphic"/> is off, when it only shapes the
/// mask. Children outside the mask neither show nor take the pointer there. Masks nest: a child is
/// clipped by every mask above it.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>A mask met while laying out the UI, with its placement on the screen.</summary>
public struct UIMaskInfo
{
    /// <summary>The graphic on the mask's object that gives its shape; null for the bare rectangle.</summary>
    public Graphic? Graphic;
    /// <summary>The mask's own coordinates (origin at its pivot) to screen pixels, origin bottom left.</summary>
    public Matrix3x2 ToScreen;
    public Vector2 RectMin, RectMax;
    /// <summary>The mask this one sits inside, or −1.</summary>
    public int Parent;
    /// <summary>1 for an outermost mask, one more for each mask it sits inside.</summary>
    public int Depth;
    /// <summary>
    /// The screen rectangle (pixels, origin bottom left) that holds everything the mask lets through:
    /// its bounds, cut down to its parent's. For an <see cref="IsAxisAligned"/> rectangle it is exact.
    /// </summary>
    public Vector2 ScreenMin, ScreenMax;
    /// <summary>Neither rotated nor sheared: the rectangle on screen is the mask's own rectangle.</summary>
    public bool IsAxisAligned;
    public bool ShowGraphic;

    /// <summary>Whether a screen point is inside this mask's own shape (not looking at its parents).</summary>
    public readonly bool Contains(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inv)) return false;
        var p = Vector2.Transform(screenPoint, inv);
        if (p.X < RectMin.X || p.X > RectMax.X || p.Y < RectMin.Y || p.Y > RectMax.Y) return false;
        if (Graphic is Image { Shape: ImageShape.Circle })
        {
            var c = (RectMin + RectMax) * 0.5f;
            var r = (RectMax - RectMin) * 0.5f;
            if (r.X <= 0f || r.Y <= 0f) return false;
            var d = (p - c) / r;
            return d.LengthSquared() <= 1f;
        }
        return true;
    }
}

/// <summary>What a draw item does about masks.</summary>
public enum UIMaskRole
{
    /// <summary>An ordinary graphic.</summary>
    None,
    /// <summary>Starts the mask <see cref="UIDrawItem.MaskIndex"/>: its graphic (if any) shapes it, and is drawn if shown.</summary>
    Begin,
    /// <summary>Ends the mask <see cref="UIDrawItem.MaskIndex"/> after the last of its children.</summary>
    End,
}
