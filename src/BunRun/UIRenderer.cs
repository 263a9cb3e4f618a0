using System.Numerics;
using System.Text;
using BunRun.Engine;
using BunRun.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using EImage = BunRun.Engine.UI.Image;

namespace BunRun.App;

/// <summary>
/// Paints the UI draw list. Every shape is built as a polygon in the graphic's own coordinates and
/// mapped through its placement, so scale and rotation apply to rectangles, rounded panels, circles
/// and icons alike; colours are given per vertex, which gives gradients for free. Text goes through
/// the font (its rotation is not applied), broken into lines at '\n' and, where asked, to fit its box.
/// Masks clip what they hold with the scissor, and with the stencil where their shape is not a plain
/// upright rectangle.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    private const int MaxPoints = 512;
    private readonly World _world;
    private readonly FontSet _fonts;
    private readonly Vector2[] _poly = new Vector2[MaxPoints];
    private readonly Vector2[] _inner = new Vector2[MaxPoints];
    private readonly Vector2[] _clipped = new Vector2[MaxPoints + 8];
    private byte[] _utf8 = new byte[256];

    // Placement of the item being drawn: local → game pixels (origin bottom left) → target pixels.
    private Matrix3x2 _m;
    private float _ox, _oy, _h;
    private float _alpha;
    private float _pxPerUnit;

    public UIRenderer(World world, FontSet fonts)
    {
        _world = world;
        _fonts = fonts;
    }

    /// <summary>
    /// Draws every item of the last built list. The game's pixels (renderWidth × renderHeight) start at
    /// (offsetX, offsetY) of the target, top left; the target is <paramref name="targetHeight"/> pixels
    /// tall. <paramref name="scissored"/> tells whether a scissor to the game's pixels is on (and must be
    /// left on); masks narrow it while they clip and give it back afterwards.
    /// </summary>
    public void Draw(float offsetX, float offsetY, int renderWidth, int renderHeight, int targetHeight, bool scissored, int firstItem = 0)
    {
        _ox = offsetX;
        _oy = offsetY;
        _w = renderWidth;
        _h = renderHeight;
        _targetHeight = targetHeight;
        _scissored = scissored;
        _clip = -1;
        var ui = _world.UI;
        _lineCache.BeginFrame();
        if (MarkTextInAlpha) ShapeBlend();
        BeginMasks(ui);
        for (var i = firstItem; i < ui.DrawCount; i++)
        {
            ref var item = ref ui.DrawItem(i);
            var graphic = item.Graphic;
            if (graphic != null && graphic.IsDestroyed) continue;
            Place(item);
            switch (item.MaskRole)
            {
                case UIMaskRole.Begin:
                    BeginMask(ui, item);
                    continue;
                case UIMaskRole.End:
                    EndMask(ui, item);
                    continue;
            }
            if (item.Alpha <= 0.001f || graphic == null) continue;
            if (graphic is EImage { CutOut: true } && item.Clip >= 0 && _maskStencil[item.Clip])
            {
                DrawOutsideMask(ui, graphic, item);
                continue;
            }
            ApplyClip(ui, item.Clip);
            DrawGraphic(graphic, item);
        }
        Rlgl.DrawRenderBatchActive();
        ApplyClip(ui, -1);
        var focus = ui.Focus.FocusedItem;
        if (focus >= 0 && focus < ui.DrawCount) DrawFocusRing(ui.DrawItem(focus));
        if (MarkTextInAlpha) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>A bright ring, with a dark edge for light backgrounds, around the button the pad would press.</summary>
    private void DrawFocusRing(in UIDrawItem item)
    {
        Place(item);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var k = 0; k < 4; k++)
        {
            var corner = new Vector2((k & 1) == 0 ? item.RectMin.X : item.RectMax.X, (k & 2) == 0 ? item.RectMin.Y : item.RectMax.Y);
            var p = ToTarget(corner);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        var unit = _h / 1920f;
        var thick = MathF.Max(3f, 12f * unit);
        var pad = thick * 1.2f;
        var rect = new Rectangle(lo.X - pad, lo.Y - pad, hi.X - lo.X + 2 * pad, hi.Y - lo.Y + 2 * pad);
        var roundness = MathF.Min(0.6f, 60f * unit / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)) * 2f);
        // A slow pulse so the eye finds it.
        var pulse = 0.75f + 0.25f * MathF.Sin(_world.Time.UnscaledTime * 5f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X - thick * 0.5f, rect.Y - thick * 0.5f, rect.Width + thick, rect.Height + thick),
            roundness, 10, thick * 0.8f, new RColor((byte)90, (byte)36, (byte)6, (byte)(220 * pulse)));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 10, thick, new RColor((byte)255, (byte)204, (byte)40, (byte)(255 * pulse)));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Whether text leaves its mark in the target's alpha: each glyph's coverage takes the alpha down
    /// from one, and shapes leave it as it is, so the edge filter can tell text (already smooth, and
    /// blurred by a second smoothing) from the edges it is there for. Only for a target whose alpha the
    /// scene left at one; the filter writes an opaque picture, so the mark never reaches the window.
    /// </summary>
    public bool MarkTextInAlpha { get; set; }

    /// <summary>
    /// Whether outlined lines are drawn from pictures of their own (while text marks itself in the
    /// alpha; <see cref="BakeText"/> must then run before each frame's drawing). Off, every copy of
    /// every glyph is drawn each frame.
    /// </summary>
    public bool CacheText { get; set; } = true;

    /// <summary>Outlined lines drawn from their baked pictures in the last frame.</summary>
    public int CachedLines => _lineCache.DrawnFromCache;
    /// <summary>Pictures of outlined lines baked so far, and held now.</summary>
    public int BakedLines => _lineCache.Baked;
    public int HeldLines => _lineCache.HeldCount;

    private readonly TextLineCache _lineCache = new();

    public void Dispose() => _lineCache.Dispose();

    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static void ShapeBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static void TextBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// The last item of the built list that hides everything under it: an opaque upright plain
    /// rectangle, inside no mask, over the whole game view (a full-screen advert's or panel's
    /// backdrop). −1 when there is none. What comes before it, the 3D scene included, need not be drawn.
    /// </summary>
    public int FindCover()
    {
        var ui = _world.UI;
        var w = _world.Screen.Width;
        var h = _world.Screen.Height;
        for (var i = ui.DrawCount - 1; i >= 0; i--)
        {
            ref var item = ref ui.DrawItem(i);
            if (item.MaskRole != UIMaskRole.None || item.Clip >= 0 || item.Alpha < 0.999f) continue;
            if (item.Graphic is not EImage image || image.IsDestroyed) continue;
            if (image.Shape != ImageShape.Rect || image.FillMethod != FillMethod.None || image.CutOut) continue;
            if (image.Color.A < 0.999f || image.BottomColor is { A: < 0.999f }) continue;
            var m = item.ToScreen;
            if (MathF.Abs(m.M12) > 1e-5f || MathF.Abs(m.M21) > 1e-5f) continue;
            var a = Vector2.Transform(item.RectMin, m);
            var b = Vector2.Transform(item.RectMax, m);
            if (MathF.Min(a.X, b.X) <= 0.5f && MathF.Max(a.X, b.X) >= w - 0.5f && MathF.Min(a.Y, b.Y) <= 0.5f && MathF.Max(a.Y, b.Y) >= h - 0.5f)
                return i;
        }
        return -1;
    }

    private void Place(in UIDrawItem item)
    {
        _m = item.ToScreen;
        _alpha = item.Alpha;
        _pxPerUnit = MathF.Sqrt(MathF.Abs(_m.M11 * _m.M22 - _m.M12 * _m.M21));
    }

    private void DrawGraphic(Graphic graphic, in UIDrawItem item)
    {
        switch (graphic)
        {
            case EImage image: DrawImage(image, item.RectMin, item.RectMax, shapeOnly: false); break;
            case Text text: DrawText(text, item.RectMin, item.RectMax); break;
        }
    }

    // ---- masks --------------------------------------------------------------------------------
    // Every mask narrows the scissor to its bounds on screen. A mask whose shape the scissor cannot
    // follow (rotated, round, an icon) also writes its shape into the stencil, one level deeper than
    // the mask around it; what it clips draws only where the stencil has reached that level. When the
    // mask ends its shape is taken back out, leaving the stencil as the enclosing mask needs it.

    private bool[] _maskStencil = new bool[8];
    private bool[] _cutOutIn = new bool[8];
    private int[] _maskLevel = new int[8];
    private bool _stencil;
    private bool _stencilCleared;
    private int _clip;
    private bool _scissored;
    private float _w;
    private int _targetHeight;

    private void BeginMasks(UISystem ui)
    {
        if (_maskStencil.Length < ui.MaskCount)
        {
            _maskStencil = new bool[Math.Max(ui.MaskCount, _maskStencil.Length * 2)];
            _maskLevel = new int[_maskStencil.Length];
        }
        _stencil = ui.MaskCount > 0 && GlExtras.CurrentStencilBits() > 0;
        _stencilCleared = false;
        if (_cutOutIn.Length < _maskStencil.Length) _cutOutIn = new bool[_maskStencil.Length];
        Array.Clear(_cutOutIn, 0, ui.MaskCount);
        // A cut-out image needs its mask's shape in the stencil even when a scissor could clip the rest.
        for (var i = 0; i < ui.DrawCount; i++)
        {
            ref var item = ref ui.DrawItem(i);
            if (item.Clip >= 0 && item.Graphic is EImage { CutOut: true }) _cutOutIn[item.Clip] = true;
        }
        for (var m = 0; m < ui.MaskCount; m++)
        {
            ref readonly var info = ref ui.MaskAt(m);
            var parentLevel = info.Parent >= 0 ? _maskLevel[info.Parent] : 0;
            _maskStencil[m] = _stencil && (_cutOutIn[m] || !(info.IsAxisAligned && IsRectangle(info.Graphic)));
            _maskLevel[m] = parentLevel + (_maskStencil[m] ? 1 : 0);
        }
    }

    /// <summary>Shapes a scissor can follow exactly: a plain rectangle (or a mask with no graphic, or a text's box).</summary>
    private static bool IsRectangle(Graphic? g) => g switch
    {
        null or Text => true,
        EImage img => img.Shape == ImageShape.Rect && (img.FillMethod == FillMethod.None || img.FillAmount >= 1f),
        _ => true,
    };

    private void BeginMask(UISystem ui, in UIDrawItem item)
    {
        var m = item.MaskIndex;
        ref readonly var info = ref ui.MaskAt(m);
        ApplyClip(ui, item.Clip);
        if (info.ShowGraphic && item.Graphic != null && item.Alpha > 0.001f) DrawGraphic(item.Graphic, item);
        if (_maskStencil[m]) WriteMaskShape(ui, item, info.Parent >= 0 ? _maskLevel[info.Parent] : 0, GlExtras.Incr);
    }

    private void EndMask(UISystem ui, in UIDrawItem item)
    {
        var m = item.MaskIndex;
        if (!_maskStencil[m]) return;
        ApplyClip(ui, item.Clip);
        WriteMaskShape(ui, item, _maskLevel[m], GlExtras.Decr);
    }

    /// <summary>Steps the stencil up or down where the mask's shape covers pixels at <paramref name="level"/>; no colour is drawn.</summary>
    private void WriteMaskShape(UISystem ui, in UIDrawItem item, int level, uint step)
    {
        Rlgl.DrawRenderBatchActive();
        if (!_stencilCleared)
        {
            // The whole game view, not just the current clip, so no mask of an earlier frame lingers.
            SetScissor(_ox, _oy, _ox + _w, _oy + _h);
            GlExtras.ClearStencil();
            _stencilCleared = true;
            _clip = int.MinValue;
            ApplyClip(ui, item.Clip);
        }
        GlExtras.StencilTest(true);
        GlExtras.Stencil(GlExtras.Equal, level, step);
        Rlgl.ColorMask(false, false, false, false);
        var alpha = _alpha;
        _alpha = 1f;
        if (item.Graphic is EImage image) DrawImage(image, item.RectMin, item.RectMax, shapeOnly: true);
        else
        {
            var n = BuildShape(_poly, ImageShape.Rect, 0f, item.RectMin, item.RectMax, 0f);
            FillFan(_poly, n, RColor.White, RColor.White, 0, 1);
        }
        _alpha = alpha;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        // The clip's own stencil state is set again by the next draw.
        _clip = int.MinValue;
    }

    /// <summary>
    /// A cut-out image: drawn inside the mask around its own mask, but only where its mask's shape is not
    /// (a dark overlay with a hole, say).
    /// </summary>
    private void DrawOutsideMask(UISystem ui, Graphic graphic, in UIDrawItem item)
    {
        ref readonly var info = ref ui.MaskAt(item.Clip);
        ApplyClip(ui, info.Parent);
        Rlgl.DrawRenderBatchActive();
        GlExtras.StencilTest(true);
        GlExtras.Stencil(GlExtras.NotEqual, _maskLevel[item.Clip], GlExtras.Keep);
        DrawGraphic(graphic, item);
        Rlgl.DrawRenderBatchActive();
        // The next draw sets its clip and stencil again from scratch.
        _clip = int.MinValue;
    }

    /// <summary>Clips what follows to mask <paramref name="clip"/> (−1: only to the game view).</summary>
    private void ApplyClip(UISystem ui, int clip)
    {
        if (clip == _clip) return;
        Rlgl.DrawRenderBatchActive();
        _clip = clip;
        if (clip < 0)
        {
            if (_stencil) GlExtras.StencilTest(false);
            if (_scissored) SetScissor(_ox, _oy, _ox + _w, _oy + _h);
            else Rlgl.DisableScissorTest();
            return;
        }
        ref readonly var info = ref ui.MaskAt(clip);
        // Game pixels (origin bottom left) to target pixels (origin top left).
        SetScissor(_ox + info.ScreenMin.X, _oy + _h - info.ScreenMax.Y, _ox + info.ScreenMax.X, _oy + _h - info.ScreenMin.Y);
        var level = _maskLevel[clip];
        if (level > 0)
        {
            GlExtras.StencilTest(true);
            GlExtras.Stencil(GlExtras.Equal, level, GlExtras.Keep);
        }
        else if (_stencil) GlExtras.StencilTest(false);
    }

    /// <summary>Scissor to a rectangle of the target (pixels, origin top left), kept inside the game view.</summary>
    private void SetScissor(float left, float top, float right, float bottom)
    {
        left = MathF.Max(left, _ox);
        top = MathF.Max(top, _oy);
        right = MathF.Min(right, _ox + _w);
        bottom = MathF.Min(bottom, _oy + _h);
        var x0 = (int)MathF.Floor(left);
        var y0 = (int)MathF.Floor(top);
        var x1 = Math.Max(x0, (int)MathF.Ceiling(right));
        var y1 = Math.Max(y0, (int)MathF.Ceiling(bottom));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, _targetHeight - y1, x1 - x0, y1 - y0);
    }

    // ---- placement ----------------------------------------------------------------------------

    private Vector2 ToTarget(Vector2 local)
    {
        var s = Vector2.Transform(local, _m);
        return new Vector2(_ox + s.X, _oy + _h - s.Y);
    }

    private void Vertex(Vector2 local, RColor c)
    {
        var p = ToTarget(local);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private RColor Tint(BunRun.Engine.Color c) => Palette.ToRaylib(c, _alpha);

    private int Segments(float radiusUnits) => Math.Clamp((int)(radiusUnits * _pxPerUnit / 3f), 2, 16);

    // ---- images -------------------------------------------------------------------------------

    /// <summary>An image; <paramref name="shapeOnly"/> leaves out its shadow and outline (a mask's shape).</summary>
    private void DrawImage(EImage img, Vector2 min, Vector2 max, bool shapeOnly)
    {
        var top = Tint(img.Color);
        var bottom = img.BottomColor is { } b ? Tint(b) : top;
        var hasShadow = img.ShadowOffset != Vector2.Zero && !shapeOnly;
        var hasOutline = img.OutlineWidth > 0 && img.OutlineColor.A > 0 && !shapeOnly;
        // Nothing of it shows (a screen-wide touch area, say): blended to nothing it would still cost
        // the rasteriser a pass over every pixel it covers.
        if (!shapeOnly && top.A == 0 && bottom.A == 0 && !hasShadow && !hasOutline) return;

        if (img.Shape == ImageShape.Icon)
        {
            if (hasShadow) DrawIcon(img.Icon, min + img.ShadowOffset, max + img.ShadowOffset, Shadow(0.3f), true);
            if (hasOutline) DrawIconOutline(img.Icon, min, max, img.OutlineWidth, Tint(img.OutlineColor));
            DrawIcon(img.Icon, min, max, top, false);
            return;
        }

        var n = BuildShape(_poly, img.Shape, img.CornerRadius, min, max, 0f);
        if (hasShadow)
        {
            var soft = MathF.Max(4f, img.ShadowOffset.Length() * 0.6f);
            var ns = BuildShape(_inner, img.Shape, img.CornerRadius, min + img.ShadowOffset, max + img.ShadowOffset, soft);
            FillFan(_inner, ns, Shadow(0.12f), Shadow(0.12f), 0, 1);
            ns = BuildShape(_inner, img.Shape, img.CornerRadius, min + img.ShadowOffset, max + img.ShadowOffset, 0f);
            FillFan(_inner, ns, Shadow(0.22f), Shadow(0.22f), 0, 1);
        }

        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (img.FillMethod == FillMethod.None || fill >= 1f)
        {
            FillFan(_poly, n, top, bottom, min.Y, max.Y);
        }
        else if (fill > 0f)
        {
            if (img.FillMethod == FillMethod.Horizontal)
            {
                var m = ClipBelow(_poly, n, _clipped, new Vector2(1, 0), min.X + (max.X - min.X) * fill);
                FillFan(_clipped, m, top, bottom, min.Y, max.Y);
            }
            else if (img.FillMethod == FillMethod.Vertical)
            {
                var m = ClipBelow(_poly, n, _clipped, new Vector2(0, 1), min.Y + (max.Y - min.Y) * fill);
                FillFan(_clipped, m, top, bottom, min.Y, max.Y);
            }
            else
            {
                FillRadial(img.Shape, min, max, fill, top, bottom);
            }
        }

        if (hasOutline)
        {
            var w = img.OutlineWidth;
            var inner = BuildShape(_inner, img.Shape, img.CornerRadius, min, max, 0f);
            var outer = BuildShape(_poly, img.Shape, img.CornerRadius, min, max, w);
            if (inner == outer) FillRing(_poly, _inner, outer, Tint(img.OutlineColor));
        }
    }

    private RColor Shadow(float strength) => new((byte)20, (byte)14, (byte)30, (byte)Math.Clamp(255f * strength * _alpha, 0f, 255f));

    /// <summary>
    /// The outline of a shape in local units, counter-clockwise, grown outward by <paramref name="grow"/>.
    /// Shapes built with the same arguments but a different growth have the same point count.
    /// </summary>
    private int BuildShape(Vector2[] pts, ImageShape shape, float cornerRadius, Vector2 min, Vector2 max, float grow)
    {
        var size = max - min;
        if (shape == ImageShape.Circle)
        {
            var c = (min + max) * 0.5f;
            var r = size * 0.5f + new Vector2(grow);
            // The count depends on the size only, so a grown copy pairs up point for point.
            var n = Math.Clamp((int)(MathF.Max(size.X, size.Y) * 0.5f * _pxPerUnit / 2f), 16, 96);
            for (var i = 0; i < n; i++)
            {
                var a = MathF.Tau * i / n;
                pts[i] = c + new Vector2(MathF.Cos(a) * r.X, MathF.Sin(a) * r.Y);
            }
            return n;
        }
        var radius = shape == ImageShape.Rounded ? Math.Clamp(cornerRadius, 0f, MathF.Min(size.X, size.Y) * 0.5f) : 0f;
        if (radius <= 0.01f && grow <= 0f)
        {
            pts[0] = new Vector2(max.X, max.Y);
            pts[1] = new Vector2(min.X, max.Y);
            pts[2] = new Vector2(min.X, min.Y);
            pts[3] = new Vector2(max.X, min.Y);
            return 4;
        }
        if (radius <= 0.01f)
        {
            pts[0] = new Vector2(max.X + grow, max.Y + grow);
            pts[1] = new Vector2(min.X - grow, max.Y + grow);
            pts[2] = new Vector2(min.X - grow, min.Y - grow);
            pts[3] = new Vector2(max.X + grow, min.Y - grow);
            return 4;
        }
        var seg = Segments(radius);
        var rr = radius + grow;
        var k = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var cx = corner is 0 or 3 ? max.X - radius : min.X + radius;
            var cy = corner is 0 or 1 ? max.Y - radius : min.Y + radius;
            var a0 = corner * MathF.PI * 0.5f;
            for (var s = 0; s <= seg; s++)
            {
                var a = a0 + MathF.PI * 0.5f * s / seg;
                pts[k++] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            }
        }
        return k;
    }

    /// <summary>Fills a polygon that is star-shaped around its centroid, with a vertical gradient.</summary>
    private void FillFan(Vector2[] pts, int n, RColor top, RColor bottom, float y0, float y1)
    {
        if (n < 3) return;
        var c = Vector2.Zero;
        for (var i = 0; i < n; i++) c += pts[i];
        c /= n;
        var span = y1 - y0;
        var same = Palette.Same(top, bottom) || MathF.Abs(span) < 1e-5f;
        var cc = same ? top : Palette.Lerp(bottom, top, (c.Y - y0) / span);
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            Vertex(c, cc);
            Vertex(a, same ? top : Palette.Lerp(bottom, top, (a.Y - y0) / span));
            Vertex(b, same ? top : Palette.Lerp(bottom, top, (b.Y - y0) / span));
        }
        Rlgl.End();
    }

    /// <summary>The band between two outlines of equal point count.</summary>
    private void FillRing(Vector2[] outer, Vector2[] inner, int n, RColor color)
    {
        if (n < 2) return;
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vertex(outer[i], color); Vertex(inner[i], color); Vertex(outer[j], color);
            Vertex(outer[j], color); Vertex(inner[i], color); Vertex(inner[j], color);
        }
        Rlgl.End();
    }

    /// <summary>Keeps the part of a convex polygon where dot(p, axis) ≤ limit.</summary>
    private static int ClipBelow(Vector2[] src, int n, Vector2[] dst, Vector2 axis, float limit)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            var da = Vector2.Dot(a, axis) - limit;
            var db = Vector2.Dot(b, axis) - limit;
            if (da <= 0) dst[m++] = a;
            if ((da < 0 && db > 0) || (da > 0 && db < 0)) dst[m++] = Vector2.Lerp(a, b, da / (da - db));
            if (m >= dst.Length - 1) break;
        }
        return m;
    }

    /// <summary>A pie from the top, clockwise, covering <paramref name="fill"/> of the turn.</summary>
    private void FillRadial(ImageShape shape, Vector2 min, Vector2 max, float fill, RColor top, RColor bottom)
    {
        var c = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var steps = Math.Clamp((int)(64 * fill) + 2, 3, MaxPoints - 2);
        var n = 0;
        _clipped[n++] = c;
        for (var s = 0; s <= steps; s++)
        {
            var a = MathF.PI * 0.5f - MathF.Tau * fill * s / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Vector2 p;
            if (shape == ImageShape.Circle) p = c + d * half;
            else
            {
                var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
                var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
                p = c + d * MathF.Min(tx, ty);
            }
            _clipped[n++] = p;
        }
        // A fan from the centre point itself (the pie is not star-shaped around its centroid).
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(DrawMode.Triangles);
        var span = max.Y - min.Y;
        for (var i = 1; i < n - 1; i++)
        {
            Vertex(c, Palette.Lerp(bottom, top, (c.Y - min.Y) / span));
            Vertex(_clipped[i], Palette.Lerp(bottom, top, (_clipped[i].Y - min.Y) / span));
            Vertex(_clipped[i + 1], Palette.Lerp(bottom, top, (_clipped[i + 1].Y - min.Y) / span));
        }
        Rlgl.End();
    }

    // ---- icons --------------------------------------------------------------------------------

    // Icons are drawn in a unit square (−1..1, y up) centred in the rectangle.
    private Vector2 _ic;
    private float _ih;
    private bool _flat;
    private RColor _flatColor;
    private float _grow;

    private Vector2 U(float x, float y) => _ic + new Vector2(x, y) * _ih;

    private void DrawIcon(string? name, Vector2 min, Vector2 max, RColor tint, bool flat)
    {
        _ic = (min + max) * 0.5f;
        _ih = MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f;
        _flat = flat;
        _flatColor = tint;
        switch (name)
        {
            case "cash": IconCash(tint); break;
            case "coin": IconCoin(tint); break;
            case "gear": IconGear(tint); break;
            case "burger": IconBurger(tint); break;
            case "play": IconPlay(tint); break;
            case "home": IconHome(tint); break;
            case "music": IconMusic(tint); break;
            case "sound": IconSound(tint); break;
            case "close": IconClose(tint); break;
            case "star": IconStar(tint); break;
            default:
                if (name != null && Icons != null && Icons.TryGet(name, out var picture))
                {
                    IconPicture(picture, tint);
                    break;
                }
                var n = BuildShape(_poly, ImageShape.Rounded, (max.Y - min.Y) * 0.2f, min, max, _grow);
                FillFan(_poly, n, tint, tint, 0, 1);
                break;
        }
        _grow = 0;
    }

    /// <summary>Icons drawn from models, baked by the view before the frame.</summary>
    public IconBaker? Icons { get; set; }

    /// <summary>A baked model picture filling the icon square (render targets are stored bottom-up).</summary>
    private void IconPicture(Texture2D texture, RColor tint)
    {
        var r = 1f + _grow;
        var a = ToTarget(U(-r, -r));
        var b = ToTarget(U(r, -r));
        var c = ToTarget(U(r, r));
        var d = ToTarget(U(-r, r));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An outline behind an icon: the icon grown by the width, in the outline colour.</summary>
    private void DrawIconOutline(string? name, Vector2 min, Vector2 max, float width, RColor color)
    {
        var half = MathF.Max(1e-3f, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f);
        _grow = width / half;
        DrawIcon(name, min, max, color, true);
    }

    private RColor Col(RColor tint, byte r, byte g, byte b) => _flat ? _flatColor : Palette.Multiply(tint, new RColor(r, g, b, (byte)255));

    private void UCircle(float x, float y, float r, RColor c)
    {
        r += _grow;
        var n = Math.Clamp((int)(r * _ih * _pxPerUnit / 2f), 12, 64);
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            _poly[i] = U(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
        }
        FillFan(_poly, n, c, c, 0, 1);
    }

    private void URounded(float x0, float y0, float x1, float y1, float radius, RColor c)
    {
        var n = BuildShape(_poly, ImageShape.Rounded, radius * _ih, U(x0, y0), U(x1, y1), _grow * _ih);
        FillFan(_poly, n, c, c, 0, 1);
    }

    private void URect(float x0, float y0, float x1, float y1, RColor c) => URounded(x0, y0, x1, y1, 0f, c);

    private void UPoly(ReadOnlySpan<Vector2> pts, RColor c)
    {
        var centre = Vector2.Zero;
        for (var i = 0; i < pts.Length; i++) centre += pts[i];
        centre /= pts.Length;
        for (var i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            if (_grow > 0)
            {
                var d = p - centre;
                var len = d.Length();
                if (len > 1e-5f) p += d / len * _grow;
            }
            _poly[i] = U(p.X, p.Y);
        }
        FillFan(_poly, pts.Length, c, c, 0, 1);
    }

    private void ULine(Vector2 a, Vector2 b, float thick, RColor c)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-5f) return;
        var t = d / len * _grow;
        a -= t; b += t;
        var side = new Vector2(-d.Y, d.X) / len * (thick * 0.5f + _grow);
        Span<Vector2> q = [a + side, a - side, b - side, b + side];
        var g = _grow;
        _grow = 0;
        UPoly(q, c);
        _grow = g;
    }

    /// <summary>A band of a ring between two radii, from angle a0 to a1 in degrees (counter-clockwise from +x).</summary>
    private void URing(float x, float y, float r0, float r1, float a0, float a1, RColor c)
    {
        r0 = MathF.Max(0f, r0 - _grow);
        r1 += _grow;
        var n = Math.Clamp((int)(MathF.Abs(a1 - a0) / 6f) + 2, 3, MaxPoints / 2);
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n - 1; i++)
        {
            var p = (a0 + (a1 - a0) * i / (n - 1)) * MathF.PI / 180f;
            var q = (a0 + (a1 - a0) * (i + 1) / (n - 1)) * MathF.PI / 180f;
            var o0 = U(x + MathF.Cos(p) * r1, y + MathF.Sin(p) * r1);
            var o1 = U(x + MathF.Cos(q) * r1, y + MathF.Sin(q) * r1);
            var i0 = U(x + MathF.Cos(p) * r0, y + MathF.Sin(p) * r0);
            var i1 = U(x + MathF.Cos(q) * r0, y + MathF.Sin(q) * r0);
            Vertex(o0, c); Vertex(i0, c); Vertex(o1, c);
            Vertex(o1, c); Vertex(i0, c); Vertex(i1, c);
        }
        Rlgl.End();
    }

    private void IconCash(RColor t)
    {
        URounded(-0.95f, -0.58f, 0.95f, 0.58f, 0.12f, Col(t, 46, 150, 72));
        if (_flat) return;
        URounded(-0.8f, -0.44f, 0.8f, 0.44f, 0.08f, Col(t, 88, 196, 104));
        UCircle(0f, 0f, 0.3f, Col(t, 46, 150, 72));
        UCircle(0f, 0f, 0.2f, Col(t, 176, 238, 170));
        UCircle(-0.58f, 0f, 0.09f, Col(t, 46, 150, 72));
        UCircle(0.58f, 0f, 0.09f, Col(t, 46, 150, 72));
    }

    private void IconCoin(RColor t)
    {
        UCircle(0f, 0f, 0.95f, Col(t, 214, 148, 22));
        if (_flat) return;
        UCircle(0f, 0.04f, 0.78f, Col(t, 255, 204, 64));
        URounded(-0.14f, -0.45f, 0.14f, 0.5f, 0.1f, Col(t, 214, 148, 22));
    }

    private void IconGear(RColor t)
    {
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var s = new Vector2(-d.Y, d.X) * 0.17f;
            Span<Vector2> q = [d * 0.55f - s, d * 0.95f - s * 0.8f, d * 0.95f + s * 0.8f, d * 0.55f + s];
            UPoly(q, t);
        }
        URing(0f, 0f, 0.3f, 0.72f, 0f, 360f, t);
    }

    private void IconBurger(RColor t)
    {
        // Dome of the top bun: a half ellipse over a flat base.
        Span<Vector2> dome = stackalloc Vector2[18];
        for (var i = 0; i < 16; i++)
        {
            var a = MathF.PI * i / 15f;
            dome[i] = new Vector2(MathF.Cos(a) * 0.88f, 0.18f + MathF.Sin(a) * 0.7f);
        }
        dome[16] = new Vector2(-0.88f, 0.12f);
        dome[17] = new Vector2(0.88f, 0.12f);
        UPoly(dome, Col(t, 238, 164, 64));
        URounded(-0.82f, -0.86f, 0.82f, -0.46f, 0.16f, Col(t, 238, 164, 64));
        if (_flat) return;
        URounded(-0.96f, 0.0f, 0.96f, 0.16f, 0.08f, Col(t, 112, 204, 60));
        URounded(-0.9f, -0.46f, 0.9f, -0.02f, 0.18f, Col(t, 122, 62, 34));
        UCircle(-0.4f, 0.55f, 0.06f, Col(t, 255, 246, 220));
        UCircle(0.05f, 0.7f, 0.06f, Col(t, 255, 246, 220));
        UCircle(0.45f, 0.5f, 0.06f, Col(t, 255, 246, 220));
    }

    private void IconPlay(RColor t)
    {
        Span<Vector2> tri = [new(-0.45f, -0.72f), new(0.78f, 0f), new(-0.45f, 0.72f)];
        UPoly(tri, t);
    }

    private void IconHome(RColor t)
    {
        Span<Vector2> roof = [new(-0.95f, 0.05f), new(0f, 0.88f), new(0.95f, 0.05f)];
        UPoly(roof, t);
        URect(-0.65f, -0.82f, -0.17f, 0.12f, t);
        URect(0.17f, -0.82f, 0.65f, 0.12f, t);
        URect(-0.65f, -0.28f, 0.65f, 0.12f, t);
    }

    private void IconMusic(RColor t)
    {
        UCircle(-0.45f, -0.58f, 0.24f, t);
        UCircle(0.5f, -0.42f, 0.24f, t);
        URect(-0.3f, -0.58f, -0.16f, 0.62f, t);
        URect(0.65f, -0.42f, 0.79f, 0.78f, t);
        Span<Vector2> beam = [new(-0.3f, 0.44f), new(0.79f, 0.6f), new(0.79f, 0.86f), new(-0.3f, 0.7f)];
        UPoly(beam, t);
    }

    private void IconSound(RColor t)
    {
        URect(-0.88f, -0.28f, -0.46f, 0.28f, t);
        Span<Vector2> cone = [new(-0.48f, -0.28f), new(0.06f, -0.72f), new(0.06f, 0.72f), new(-0.48f, 0.28f)];
        UPoly(cone, t);
        URing(0.1f, 0f, 0.34f, 0.47f, -50f, 50f, t);
        URing(0.1f, 0f, 0.62f, 0.75f, -50f, 50f, t);
    }

    private void IconClose(RColor t)
    {
        ULine(new Vector2(-0.62f, -0.62f), new Vector2(0.62f, 0.62f), 0.3f, t);
        ULine(new Vector2(-0.62f, 0.62f), new Vector2(0.62f, -0.62f), 0.3f, t);
    }

    private void IconStar(RColor t)
    {
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI * 0.5f + MathF.PI * i / 5f;
            var r = i % 2 == 0 ? 0.96f : 0.42f;
            star[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }
        UPoly(star, t);
    }

    // ---- text ---------------------------------------------------------------------------------

    private TextLine[] _lines = new TextLine[16];
    private float[] _advance = new float[256];
    private readonly Dictionary<int, float> _glyphAdvance = new();

    private unsafe void DrawText(Text text, Vector2 min, Vector2 max)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value)) return;
        var font = _fonts.Font;
        var px = text.FontSize * _pxPerUnit;
        if (px < 1f) return;
        var spacing = px * 0.02f;
        var lineHeight = px * 1.12f;

        // The rectangle in target pixels (rotation is not applied to text).
        var a = ToTarget(min);
        var b = ToTarget(max);
        var left = MathF.Min(a.X, b.X);
        var right = MathF.Max(a.X, b.X);
        var topY = MathF.Min(a.Y, b.Y);
        var bottomY = MathF.Max(a.Y, b.Y);

        if (_advance.Length < value.Length) _advance = new float[Math.Max(value.Length, _advance.Length * 2)];
        var scale = px / Math.Max(1, font.BaseSize);
        for (var i = 0; i < value.Length; i++) _advance[i] = Advance(font, value, i) * scale;
        // A little slack so a line measured to fit exactly is not broken by rounding.
        var lines = TextLayout.Break(value, _advance.AsSpan(0, value.Length), spacing, right - left + 0.5f, text.Wrap, _lines);
        if (lines > _lines.Length)
        {
            _lines = new TextLine[Math.Max(lines, _lines.Length * 2)];
            lines = TextLayout.Break(value, _advance.AsSpan(0, value.Length), spacing, right - left + 0.5f, text.Wrap, _lines);
        }

        var blockH = lines * lineHeight - (lineHeight - px);
        var align = text.Alignment;
        var row = (int)align / 3; // 0 upper, 1 middle, 2 lower
        var col = (int)align % 3; // 0 left, 1 centre, 2 right
        var y = row switch
        {
            0 => topY,
            1 => (topY + bottomY - blockH) * 0.5f,
            _ => bottomY - blockH,
        };

        var color = Tint(text.Color);
        var hasOutline = text.OutlineWidth > 0 && text.OutlineColor.A > 0;
        var outline = Tint(text.OutlineColor);
        var ow = text.OutlineWidth * _pxPerUnit;
        var hasShadow = text.ShadowOffset != Vector2.Zero;
        var shadowOff = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * _pxPerUnit;
        var shadow = Shadow(0.35f * text.Color.A);

        if (MarkTextInAlpha)
        {
            Rlgl.DrawRenderBatchActive();
            TextBlend();
        }
        var cacheable = hasOutline && MarkTextInAlpha && CacheText;
        var look = new TextLineCache.Look
        {
            FontTexture = font.Texture.Id,
            Fill = color,
            Outline = outline,
            Shadow = hasShadow ? shadow : default,
            HasShadow = hasShadow,
            // Shares of the font size taken from the text's own settings, so they stay the same while it scales.
            OutlinePerPx = text.OutlineWidth / text.FontSize,
            ShadowPerPx = hasShadow ? new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) / text.FontSize : Vector2.Zero,
        };
        var compositing = false;
        for (var l = 0; l < lines; l++)
        {
            var line = _lines[l];
            var chars = value.AsSpan(line.Start, line.Length);
            var x = col switch
            {
                0 => left,
                1 => (left + right - line.Width) * 0.5f,
                _ => right - line.Width,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            y += lineHeight;
            var cached = -1;
            if (cacheable && chars.Length > 0) cached = _lineCache.Find(chars, look, px, line.Width);
            if (cached >= 0)
            {
                if (!compositing)
                {
                    Rlgl.DrawRenderBatchActive();
                    CompositeBlend();
                    compositing = true;
                }
                DrawBakedLine(cached, pos, px);
                continue;
            }
            if (compositing)
            {
                Rlgl.DrawRenderBatchActive();
                TextBlend();
                compositing = false;
            }
            var len = Encode(chars);
            if (len > 0) DrawLineCopies(font, pos, px, spacing, ow, shadowOff, color, outline, shadow, hasShadow, hasOutline);
        }
        if (MarkTextInAlpha)
        {
            Rlgl.DrawRenderBatchActive();
            ShapeBlend();
        }
    }

    /// <summary>The line in <see cref="_utf8"/>: its shadow, its outline's eight copies round it, and its fill.</summary>
    private unsafe void DrawLineCopies(Font font, Vector2 pos, float px, float spacing, float ow, Vector2 shadowOff,
        RColor color, RColor outline, RColor shadow, bool hasShadow, bool hasOutline)
    {
        fixed (byte* p = _utf8)
        {
            var s = (sbyte*)p;
            if (hasShadow) Raylib.DrawTextEx(font, s, pos + shadowOff, px, spacing, shadow);
            if (hasOutline)
            {
                for (var k = 0; k < 8; k++)
                {
                    var ang = k * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, s, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * ow, px, spacing, outline);
                }
            }
            Raylib.DrawTextEx(font, s, pos, px, spacing, color);
        }
    }

    /// <summary>
    /// Bakes the outlined lines the last frame asked for, each into its own picture. Called before the
    /// frame's drawing starts, with no picture bound. Premultiplied: colour blended as ever, coverage
    /// added up in the alpha, so drawing the picture gives what drawing the copies gave.
    /// </summary>
    public void BakeText()
    {
        var font = _fonts.Font;
        var baked = false;
        for (var slot = _lineCache.NextQueued(0); slot >= 0; slot = _lineCache.NextQueued(slot + 1))
        {
            ref readonly var r = ref _lineCache.Request(slot);
            var px = r.Px;
            var ow = r.Look.OutlinePerPx * px;
            var shadowOff = r.Look.ShadowPerPx * px;
            var padX = (int)MathF.Ceiling(ow + MathF.Abs(shadowOff.X)) + 2;
            // Accents and descenders reach a little past the font size.
            var padY = (int)MathF.Ceiling(ow + MathF.Abs(shadowOff.Y) + px * 0.15f) + 2;
            var w = (int)MathF.Ceiling(r.Width + px * 0.25f) + 2 * padX;
            var h = (int)MathF.Ceiling(px * 1.2f) + 2 * padY;
            if (w > 4096 || h > 4096 || r.Look.FontTexture != font.Texture.Id) continue;
            var picture = _lineCache.Prepare(slot, w, h, padX, padY);
            if (picture is not { } target) continue;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor((byte)0, (byte)0, (byte)0, (byte)0));
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            Encode(r.Text);
            DrawLineCopies(font, new Vector2(padX, padY), px, px * 0.02f, ow, shadowOff, r.Look.Fill, r.Look.Outline, r.Look.Shadow, r.Look.HasShadow, hasOutline: true);
            Raylib.EndTextureMode();
            baked = true;
        }
        if (baked) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>A baked line with its origin at <paramref name="pos"/>, at <paramref name="px"/> pixels (scaled from its bake if they differ).</summary>
    private void DrawBakedLine(int slot, Vector2 pos, float px)
    {
        var picture = _lineCache.Picture(slot);
        var k = px / _lineCache.BakedPx(slot);
        var w = picture.Texture.Width;
        var h = picture.Texture.Height;
        var dest = new Rectangle(pos.X - _lineCache.PadX(slot) * k, pos.Y - _lineCache.PadY(slot) * k, w * k, h * k);
        // Pictures drawn into are stored upside down.
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0f, RColor.White);
    }

    /// <summary>A premultiplied picture over the target: colour added under its coverage, the alpha taken down by it.</summary>
    private static void CompositeBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlZero, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// A character's advance at the font's own size, as raylib lays text out. The second half of a
    /// surrogate pair adds nothing: the pair is one glyph, measured at its first half.
    /// </summary>
    private unsafe float Advance(Font font, string value, int i)
    {
        var c = value[i];
        if (char.IsLowSurrogate(c)) return 0f;
        var codepoint = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])
            ? char.ConvertToUtf32(c, value[i + 1])
            : c;
        if (_glyphAdvance.TryGetValue(codepoint, out var adv)) return adv;
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];
        adv = glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        _glyphAdvance[codepoint] = adv;
        return adv;
    }

    /// <summary>UTF-8 with a terminating zero into the shared buffer; returns the byte count.</summary>
    private int Encode(ReadOnlySpan<char> s)
    {
        var need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(s, _utf8);
        _utf8[n] = 0;
        return n;
    }
}
