using System.Numerics;

namespace BunRun.Engine.UI;

/// <summary>One graphic to draw, in draw order, with its placement on the screen.</summary>
public struct UIDrawItem
{
    /// <summary>What to draw; null only for the begin and end of a mask that has no graphic of its own.</summary>
    public Graphic? Graphic;
    /// <summary>The graphic's own coordinates (origin at its pivot) to screen pixels, origin bottom left.</summary>
    public Matrix3x2 ToScreen;
    public Vector2 RectMin, RectMax;
    public float Alpha;
    /// <summary>The innermost mask that clips this item (see <see cref="UISystem.MaskAt"/>), or −1.</summary>
    public int Clip;
    public UIMaskRole MaskRole;
    /// <summary>For <see cref="UIMaskRole.Begin"/> and <see cref="UIMaskRole.End"/>: the mask begun or ended.</summary>
    public int MaskIndex;
    internal bool BlocksRaycasts;
    internal bool Interactable;
}

/// <summary>
/// The UI's share of the frame: keeps the canvases, lays out what to draw and routes the finger to
/// the topmost graphic under it. It runs after Start and before physics, so clicks are handled before
/// the update phase of the same frame.
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private UIDrawItem[] _items = new UIDrawItem[256];
    private int _count;
    private UIMaskInfo[] _masks = new UIMaskInfo[8];
    private int _maskCount;
    private int _sequence;
    private readonly PointerEventData _data = new();
    private GameObject? _pressed;
    private GameObject? _pressedClick;
    private RectTransform? _pressedRect;
    private int _hitFrame = -1;
    private GameObject? _hitObject;

    internal UISystem(World world)
    {
        _world = world;
        Focus = new UIFocus(this);
    }

    internal Vector2 ScreenCentre => new(_world.Screen.Width * 0.5f, _world.Screen.Height * 0.5f);

    /// <summary>The button a gamepad or the keyboard would press.</summary>
    public UIFocus Focus { get; }

    public int DrawCount => _count;
    public ref UIDrawItem DrawItem(int i) => ref _items[i];
    /// <summary>Masks met by the last layout, parents before their children.</summary>
    public int MaskCount => _maskCount;
    public ref readonly UIMaskInfo MaskAt(int i) => ref _masks[i];

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = _sequence++;
        _canvases.Add(c);
        // Stable insertion by (order, age): few canvases, and only when one is enabled.
        for (var i = _canvases.Count - 1; i > 0 && Before(_canvases[i], _canvases[i - 1]); i--)
            (_canvases[i], _canvases[i - 1]) = (_canvases[i - 1], _canvases[i]);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    private static bool Before(Canvas a, Canvas b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Sequence < b.Sequence;

    /// <summary>Re-sorts after a canvas's order changed.</summary>
    public void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
            for (var j = i; j > 0 && Before(_canvases[j], _canvases[j - 1]); j--)
                (_canvases[j], _canvases[j - 1]) = (_canvases[j - 1], _canvases[j]);
    }

    /// <summary>Lays out every visible graphic, back to front. The app calls it before drawing.</summary>
    public void BuildDrawList()
    {
        SortCanvases();
        _count = 0;
        _maskCount = 0;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var k = c.ScaleFactor;
            var size = c.Size;
            Walk(c.Transform, Matrix3x2.CreateScale(k), Vector2.Zero, size, 1f, true, true, -1);
        }
        Focus.AfterLayout();
    }

    private readonly List<CanvasGroup> _groups = new(2);

    private void Walk(Transform t, Matrix3x2 toScreen, Vector2 min, Vector2 size, float alpha, bool interactable, bool blocks, int clip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var rect = go.GetComponent<RectTransform>();
        if (rect != null && rect.Enabled)
        {
            toScreen = rect.LocalMatrix(min, size) * toScreen;
            var own = rect.SizeIn(size);
            min = -rect.Pivot * own;
            size = own;
        }
        // An object may carry more than one group (a screen's own fade, and a tool hiding every screen): they multiply.
        go.GetComponents(_groups);
        for (var g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g];
            if (!group.Enabled) continue;
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        _groups.Clear();
        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && !graphic.Enabled) graphic = null;
        var mask = go.GetComponent<Mask>();
        var maskIndex = mask != null && mask.Enabled ? AddMask(graphic, toScreen, min, size, clip, mask.ShowMaskGraphic) : -1;

        if (graphic != null && (alpha > 0.001f || (blocks && graphic.RaycastTarget)))
        {
            // Faded out, a graphic may still be in the way of the finger (a faded-out blocker, say).
            ref var item = ref Append(graphic, toScreen, min, size, clip);
            item.Alpha = alpha > 0.001f ? alpha : 0f;
            item.BlocksRaycasts = blocks;
            item.Interactable = interactable;
            if (maskIndex >= 0) { item.MaskRole = UIMaskRole.Begin; item.MaskIndex = maskIndex; }
        }
        else if (maskIndex >= 0)
        {
            ref var item = ref Append(graphic, toScreen, min, size, clip);
            item.Alpha = alpha;
            item.MaskRole = UIMaskRole.Begin;
            item.MaskIndex = maskIndex;
        }

        var childClip = maskIndex >= 0 ? maskIndex : clip;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), toScreen, min, size, alpha, interactable, blocks, childClip);

        if (maskIndex >= 0)
        {
            ref var end = ref Append(graphic, toScreen, min, size, clip);
            end.Alpha = alpha;
            end.MaskRole = UIMaskRole.End;
            end.MaskIndex = maskIndex;
        }
    }

    private ref UIDrawItem Append(Graphic? graphic, Matrix3x2 toScreen, Vector2 min, Vector2 size, int clip)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[_count++];
        item = default;
        item.Graphic = graphic;
        item.ToScreen = toScreen;
        item.RectMin = min;
        item.RectMax = min + size;
        item.Clip = clip;
        item.MaskIndex = -1;
        return ref item;
    }

    private int AddMask(Graphic? graphic, Matrix3x2 toScreen, Vector2 min, Vector2 size, int parent, bool showGraphic)
    {
        if (_maskCount == _masks.Length) Array.Resize(ref _masks, _masks.Length * 2);
        var index = _maskCount++;
        ref var m = ref _masks[index];
        m.Graphic = graphic;
        m.ToScreen = toScreen;
        m.RectMin = min;
        m.RectMax = min + size;
        m.Parent = parent;
        m.Depth = parent >= 0 ? _masks[parent].Depth + 1 : 1;
        m.ShowGraphic = showGraphic;
        m.IsAxisAligned = MathF.Abs(toScreen.M12) < 1e-5f && MathF.Abs(toScreen.M21) < 1e-5f && toScreen.M11 > 0f && toScreen.M22 > 0f;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var k = 0; k < 4; k++)
        {
            var corner = new Vector2((k & 1) == 0 ? min.X : min.X + size.X, (k & 2) == 0 ? min.Y : min.Y + size.Y);
            var p = Vector2.Transform(corner, toScreen);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        if (parent >= 0)
        {
            lo = Vector2.Max(lo, _masks[parent].ScreenMin);
            hi = Vector2.Min(hi, _masks[parent].ScreenMax);
        }
        m.ScreenMin = lo;
        m.ScreenMax = Vector2.Max(lo, hi);
        return index;
    }

    /// <summary>Whether a screen point gets through every mask from <paramref name="clip"/> outward.</summary>
    public bool PassesMasks(int clip, Vector2 screenPoint)
    {
        for (var m = clip; m >= 0; m = _masks[m].Parent)
            if (!_masks[m].Contains(screenPoint)) return false;
        return true;
    }

    /// <summary>The topmost graphic that takes the pointer at a screen pixel, or null.</summary>
    public GameObject? RaycastAt(Vector2 screenPoint, out bool interactable)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var item = ref _items[i];
            if (item.MaskRole == UIMaskRole.End || item.Graphic == null) continue;
            if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget || item.Graphic.IsDestroyed) continue;
            if (!Matrix3x2.Invert(item.ToScreen, out var inv)) continue;
            var p = Vector2.Transform(screenPoint, inv);
            if (p.X < item.RectMin.X || p.X > item.RectMax.X || p.Y < item.RectMin.Y || p.Y > item.RectMax.Y) continue;
            if (!PassesMasks(item.Clip, screenPoint)) continue;
            interactable = item.Interactable;
            return item.Graphic.GameObject;
        }
        interactable = false;
        return null;
    }

    /// <summary>Whether the finger is over some UI this frame (game input ignores such touches).</summary>
    public bool IsPointerOverUI
    {
        get
        {
            if (_hitFrame != _world.Time.FrameCount)
            {
                _hitFrame = _world.Time.FrameCount;
                _hitObject = RaycastAt(_world.Input.PointerPosition, out _);
            }
            return _hitObject != null;
        }
    }

    /// <summary>The object that took the current press, if any.</summary>
    public GameObject? PressedObject => _pressed;

    /// <summary>
    /// Menu navigation after the pointer's turn: up and down (or a Nav key) show and move the focus,
    /// left and right move it once shown, Enter presses the focused button; a pointer press hides it.
    /// Without a focus, Space's press goes to the play area under the screen's centre.
    /// </summary>
    internal void ProcessFocus()
    {
        var input = _world.Input;
        // The pointer takes over, and the back key leaves the menu to the play area's hold.
        if (input.PointerDown || input.GetKeyDown(Key.Escape)) { Focus.Hide(); return; }
        int dx = 0, dy = 0;
        if (input.GetKeyDown(Key.NavUp) || input.GetKeyDown(Key.Up)) dy = 1;
        else if (input.GetKeyDown(Key.NavDown) || input.GetKeyDown(Key.Down)) dy = -1;
        else if (Focus.Visible && input.GetKeyDown(Key.NavLeft)) dx = -1;
        else if (Focus.Visible && input.GetKeyDown(Key.NavRight)) dx = 1;
        var submit = Focus.Visible && input.GetKeyDown(Key.Enter);
        // Space is the keyboard's (and the pad's) finger: its press lands on the play area as a touch would.
        var hold = !Focus.Visible && input.GetKeyDown(Key.Space) && !input.PointerHeld;
        if (dx == 0 && dy == 0 && !submit && !hold) return;
        BuildDrawList();
        if (dx != 0 || dy != 0) Focus.Move(dx, dy);
        else if (submit) Focus.Activate();
        else Focus.PressPlayArea();
    }

    internal void Process()
    {
        var input = _world.Input;
        if (!input.PointerDown && !input.PointerUp && _pressed == null) return;
        BuildDrawList();
        _hitFrame = -1;
        var pos = input.PointerPosition;
        _data.Delta = pos - _data.Position;
        _data.Position = pos;

        if (input.PointerDown)
        {
            var hit = RaycastAt(pos, out var interactable);
            _pressed = null; _pressedClick = null; _pressedRect = null;
            _data.PressPosition = pos;
            _data.Delta = Vector2.Zero;
            if (hit != null && interactable)
            {
                _pressed = FindUp<IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler>(hit);
                _pressedClick = FindUp<IPointerClickHandler>(hit);
                _data.PointerPress = _pressed;
                if (_pressedClick != null && _pressedClick.GetComponent<Button>() is { Interactable: true } b)
                {
                    _pressedRect = _pressedClick.GetComponent<RectTransform>();
                    if (_pressedRect != null) _pressedRect.PressScale = b.PressedScale;
                }
                if (_pressed != null) Send<IPointerDownHandler>(_pressed, static (h, d) => h.OnPointerDown(d));
            }
        }
        else if (_pressed != null && input.PointerHeld && _data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(_pressed, static (h, d) => h.OnDrag(d));
        }

        if (input.PointerUp || (!input.PointerHeld && _pressed != null))
        {
            var pressed = _pressed;
            var click = _pressedClick;
            if (_pressedRect != null) _pressedRect.PressScale = 1f;
            _pressed = null; _pressedClick = null; _pressedRect = null;
            if (pressed != null && !pressed.IsDestroyed) Send<IPointerUpHandler>(pressed, static (h, d) => h.OnPointerUp(d));
            if (click != null && !click.IsDestroyed && click.ActiveInHierarchy)
            {
                // A click needs the release over the same object that took the press.
                BuildDrawList();
                var hit = RaycastAt(pos, out var interactable);
                if (hit != null && interactable && FindUp<IPointerClickHandler>(hit) == click)
                    Send<IPointerClickHandler>(click, static (h, d) => h.OnPointerClick(d));
            }
            _data.PointerPress = null;
        }
    }

    private static GameObject? FindUp<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is Component { IsActiveAndEnabled: true }) return t.GameObject;
        return null;
    }

    private static GameObject? FindUp<T1, T2, T3, T4>(GameObject go) where T1 : class where T2 : class where T3 : class where T4 : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var o = t.GameObject;
            if (o.GetComponent<T1>() != null || o.GetComponent<T2>() != null || o.GetComponent<T3>() != null || o.GetComponent<T4>() != null) return o;
        }
        return null;
    }

    internal void SendTo<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var n = go.ComponentCount;
        for (var i = 0; i < n && i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c is T h && c.IsActiveAndEnabled)
            {
                try { call(h, data); }
                catch (Exception ex) { _world.Log.Error($"Pointer handler {c.GetType().Name} on '{go.Name}' failed: {ex}"); }
            }
        }
    }

    private void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var n = go.ComponentCount;
        for (var i = 0; i < n && i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c is T h && c.IsActiveAndEnabled)
            {
                try { call(h, _data); }
                catch (Exception ex) { _world.Log.Error($"Pointer handler {c.GetType().Name} on '{go.Name}' failed: {ex}"); }
            }
        }
    }
}
