/*
 * Builds UI objects for the screen templates directly in code. Each helper creates a named object
 * in the given world, adds its components, sets their starting values and returns the main
 * component, so callers finish the setup through that reference. Button is composed from Image and
 * Text, and Screen from Canvas. The class holds no state beyond a shared palette; parents must
 * exist before their children, since the parent transform is passed in at creation.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>Short-hands for putting screens together in code, in canvas units (1080 × 1920).</summary>
public static class UIFactory
{
    public static readonly Color PanelWhite = Color.Hex("#FFF8EE");
    public static readonly Color Ink = Color.Hex("#3B2A20");
    /// <summary>
    /// Accent and AccentDark work as a pair, face and bottom edge; UIHiddenItem tints its cash
    /// button with both while the price can be paid.
    /// </summary>
    public static readonly Color Accent = Color.Hex("#FF8A1F");
    public static readonly Color AccentDark = Color.Hex("#D9620A");
    public static readonly Color AdGreen = Color.Hex("#37C26B");

    public static Canvas Canvas(World world, string name, int sortingOrder, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle filling its parent.</summary>
    public static RectTransform Panel(World world, string name, Transform parent)
    {
        var go = world.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// Places the rectangle at one anchor with a fixed size. Callers wanting it to fill the parent
    /// pass zero position and size, then call Stretch on the returned image's Rect.
    /// </summary>
    public static Image Image(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, ImageShape shape = ImageShape.Rect)
    {
        var go = world.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    /// <summary>A full-size image behind everything else of its parent.</summary>
    public static Image Backdrop(World world, string name, Transform parent, Color color)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Text(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = world.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(anchor, position, size);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A big rounded button with a darker bottom edge and a label.</summary>
    public static Button Button(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Color color, Color bottom)
    {
        var image = Image(world, name, parent, anchor, position, size, color, ImageShape.Rounded);
        image.BottomColor = bottom;
        // The radius follows the height up to a cap of 60: a height of 100 gives 40, and from 150
        // upwards it stays at 60.
        image.CornerRadius = Math.Min(size.Y * 0.4f, 60f);
        image.ShadowOffset = new Vector2(0, -10);
        // The button sits on the image's own object, so code holding the button can reach its
        // image with GetComponent, as UIHiddenItem does to retint it.
        var button = image.GameObject.AddComponent<Button>();
        var text = Text(world, "Label", image.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), size, label, size.Y * 0.42f, Color.White);
        text.OutlineColor = bottom;
        text.OutlineWidth = 4f;
        return button;
    }

    /// <summary>
    /// The root of a screen template: its own canvas (drawn by <paramref name="sortingOrder"/>), a rectangle
    /// filling it, the group the screen fades with, and the screen component itself.
    /// </summary>
    public static T Screen<T>(World world, string name, int sortingOrder) where T : UICanvas, new()
    {
        var canvas = Canvas(world, name, sortingOrder);
        var go = canvas.GameObject;
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<CanvasGroup>();
        // The screen component goes on last, when the canvas, rectangle and group are already on
        // the same object.
        return go.AddComponent<T>();
    }
}
