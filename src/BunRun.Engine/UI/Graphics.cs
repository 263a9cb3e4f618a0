using System.Numerics;

namespace BunRun.Engine.UI;

/// <summary>Anything the UI draws. It takes the pointer when <see cref="RaycastTarget"/> is on.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

public enum ImageShape { Rect, Rounded, Circle, Icon }
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A flat shape: rectangle, rounded rectangle, circle or a named icon the app paints. A fill amount
/// below 1 shows only that fraction (progress bars, timers).
/// </summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rect;
    /// <summary>Name of the icon drawn for <see cref="ImageShape.Icon"/> ("cash", "gear", "burger"...).</summary>
    public string? Icon { get; set; }
    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0..1; for a horizontal fill it grows from the left, a vertical one from the bottom.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>An optional darker lower half, for a bit of depth on buttons and panels.</summary>
    public Color? BottomColor { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>A soft drop shadow offset in canvas units (zero for none).</summary>
    public Vector2 ShadowOffset { get; set; }
    /// <summary>Drawn only outside the shape of the mask that holds it (a hole in an overlay).</summary>
    public bool CutOut { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A line (or lines) of text in the game's font. Lines break at '\n'; with <see cref="Wrap"/> they
/// also break between words to stay within the rectangle's width (a word wider than the rectangle is
/// broken between letters).
/// </summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }
    public string Value { get; set; } = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 60f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Break lines to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Vector2 ShadowOffset { get; set; }
}
