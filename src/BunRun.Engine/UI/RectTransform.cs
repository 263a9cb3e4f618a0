using System.Numerics;

namespace BunRun.Engine.UI;

/// <summary>
/// A rectangle laid out inside its parent rectangle (or its canvas): anchors, pivot, position and
/// size in canvas units (the canvas is 1080 × 1920 units at the reference size). The object's own
/// transform adds scale (x, y) and a rotation about z, both around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Extra scale a pressed button shows; set by the UI system.</summary>
    public float PressScale { get; internal set; } = 1f;

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Fixed size, anchored at one point of the parent.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        AnchoredPosition = position;
        SizeDelta = size;
    }

    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            while (p != null)
            {
                var r = p.GameObject.GetComponent<RectTransform>();
                if (r != null) return r;
                if (p.GameObject.GetComponent<Canvas>() != null) return null;
                p = p.Parent;
            }
            return null;
        }
    }

    public Canvas? Canvas
    {
        get
        {
            var p = Transform;
            while (p != null)
            {
                var c = p.GameObject.GetComponent<Canvas>();
                if (c != null) return c;
                p = p.Parent;
            }
            return null;
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentSize();
            return (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        }
    }

    /// <summary>The rectangle in its own coordinates: origin at the pivot.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }

    private Vector2 ParentSize()
    {
        var pr = ParentRect;
        if (pr != null) return pr.Size;
        var c = Canvas;
        return c != null ? c.Size : new Vector2(1080, 1920);
    }

    /// <summary>Maps this rectangle's own coordinates (origin at the pivot) to canvas units.</summary>
    public Matrix3x2 ToCanvas
    {
        get
        {
            var pr = ParentRect;
            if (pr != null)
            {
                var (min, max) = pr.LocalRect;
                return LocalMatrix(min, max - min) * pr.ToCanvas;
            }
            var c = Canvas;
            return LocalMatrix(Vector2.Zero, c != null ? c.Size : new Vector2(1080, 1920));
        }
    }

    /// <summary>This rectangle's own coordinates to its parent's, given the parent's rectangle.</summary>
    internal Matrix3x2 LocalMatrix(Vector2 parentMin, Vector2 parentSize)
    {
        var refMin = parentMin + AnchorMin * parentSize;
        var refMax = parentMin + AnchorMax * parentSize;
        // With anchors spread apart the pivot sits at the same fraction of the span as of the rectangle.
        var pivotPos = refMin + (refMax - refMin) * Pivot + AnchoredPosition;
        var s = Transform.LocalScale;
        var rot = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        return Matrix3x2.CreateScale(s.X * PressScale, s.Y * PressScale) * Matrix3x2.CreateRotation(rot) * Matrix3x2.CreateTranslation(pivotPos);
    }

    /// <summary>This rectangle's size given its parent's size.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + SizeDelta;

    /// <summary>The pivot's place on the canvas.</summary>
    public Vector2 CanvasPosition
    {
        get => Vector2.Transform(Vector2.Zero, ToCanvas);
        set
        {
            // Move by the difference, which keeps anchors and parent as they are.
            var now = CanvasPosition;
            var pr = ParentRect;
            var delta = value - now;
            if (pr != null && Matrix3x2.Invert(pr.ToCanvas, out var inv))
                delta = Vector2.TransformNormal(delta, inv);
            AnchoredPosition += delta;
        }
    }

    /// <summary>Whether a canvas point falls inside the rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>A screen pixel (origin bottom left) in this rectangle's own coordinates.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var c = Canvas;
        var canvasPoint = c != null ? screenPoint / c.ScaleFactor : screenPoint;
        return Matrix3x2.Invert(ToCanvas, out var inv) ? Vector2.Transform(canvasPoint, inv) : Vector2.Zero;
    }
}
