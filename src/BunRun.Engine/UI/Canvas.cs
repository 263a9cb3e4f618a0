using System.Numerics;

namespace BunRun.Engine.UI;

/// <summary>
/// A screen-overlay canvas. Its units are laid out for a 1080 × 1920 reference screen and scaled to the
/// game view, matching width and height half and half, so a 9:16 view is exactly the reference size.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1080;
    public float ReferenceHeight { get; set; } = 1920;
    /// <summary>0: scale by width, 1: by height, between: a blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases with a higher order draw on top and take the pointer first.</summary>
    public int SortingOrder { get; set; }
    internal int Sequence;

    protected internal override void OnEnable() => World.UI.AddCanvas(this);
    protected internal override void OnDisable() => World.UI.RemoveCanvas(this);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.Screen;
            var lw = MathF.Log2(screen.Width / ReferenceWidth);
            var lh = MathF.Log2(screen.Height / ReferenceHeight);
            return MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }

    /// <summary>The canvas size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var k = ScaleFactor;
            return new Vector2(World.Screen.Width / k, World.Screen.Height / k);
        }
    }
}

/// <summary>Fades and blocks a whole branch of the UI at once.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
