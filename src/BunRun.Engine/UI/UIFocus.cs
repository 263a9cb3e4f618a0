using System.Numerics;

namespace BunRun.Engine.UI;

/// <summary>
/// Which button a gamepad or the keyboard would press: menus can be driven without a pointer.
/// The focus goes only to buttons the finger could press right now (interactable, and the topmost
/// thing under their centre, so buttons under an open popup are out of reach), moves to the
/// nearest such button in the direction asked, and is shown only once the player navigates; the
/// pointer hides it again. When the focused button goes away (a popup opened or closed) the
/// focus moves to the biggest button left, so a pad player never loses it.
/// </summary>
public sealed class UIFocus
{
    private readonly UISystem _ui;
    private readonly PointerEventData _data = new();
    private Button? _focused;
    private int _focusedItem = -1;

    internal UIFocus(UISystem ui) { _ui = ui; }

    /// <summary>The focused button, or null.</summary>
    public Button? Focused => _focused;

    /// <summary>Whether the focus is on show (the player is navigating rather than pointing).</summary>
    public bool Visible { get; private set; }

    /// <summary>The draw item of the focused button in the last built list, or −1 when none is shown.</summary>
    public int FocusedItem => Visible ? _focusedItem : -1;

    public void Hide() => Visible = false;

    /// <summary>Shows the focus and moves it one step (dx, dy in screen directions, y up); the first step only shows it.</summary>
    public void Move(int dx, int dy)
    {
        var from = Vector2.Zero;
        var wasShown = Visible && IsReachable(_focused, out from);
        Visible = true;
        if (!wasShown)
        {
            FocusBiggest();
            return;
        }
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        Button? best = null;
        var bestScore = float.MaxValue;
        var bestItem = -1;
        for (var i = 0; i < _ui.DrawCount; i++)
        {
            if (!Candidate(i, out var b, out var centre) || b == _focused) continue;
            var d = centre - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Within a cone of about 63 degrees either side; sideways distance counts double.
            if (across > along * 2f) continue;
            var score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; bestItem = i; }
        }
        if (best != null) { _focused = best; _focusedItem = bestItem; }
    }

    /// <summary>Presses the focused button as a tap would (down, up, click); false when no focus is shown.</summary>
    public bool Activate()
    {
        if (!Visible || !IsReachable(_focused, out var centre)) return false;
        var go = _focused!.GameObject;
        _data.Position = _data.PressPosition = centre;
        _data.Delta = Vector2.Zero;
        _data.PointerPress = go;
        _ui.SendTo<IPointerDownHandler>(go, _data, static (h, d) => h.OnPointerDown(d));
        _ui.SendTo<IPointerUpHandler>(go, _data, static (h, d) => h.OnPointerUp(d));
        _ui.SendTo<IPointerClickHandler>(go, _data, static (h, d) => h.OnPointerClick(d));
        _data.PointerPress = null;
        return true;
    }

    /// <summary>Presses a given button as a tap would, if the finger could reach it now (a popup may cover it).</summary>
    public bool Press(Button button)
    {
        _ui.BuildDrawList();
        var shown = Visible;
        var focused = _focused;
        _focused = button;
        Visible = true;
        var pressed = Activate();
        _focused = focused;
        // A shortcut from the pad (start opens the settings) leaves the focus on show, so the popup it
        // opened is driven by the pad straight away.
        Visible = shown || pressed;
        return pressed;
    }

    /// <summary>After a layout: finds the focused button's item again, or moves the focus on when it went out of reach.</summary>
    internal void AfterLayout()
    {
        if (!Visible) return;
        if (IsReachable(_focused, out _)) return;
        // Back on a screen that is played by holding (the play area is what lies under the screen's
        // centre), the hold button must run again rather than press a button: the focus steps aside.
        if (PlayAreaAtCentre() != null) { Visible = false; return; }
        FocusBiggest();
    }

    /// <summary>
    /// The hold key's press, given to the play area as a touch there would be (on the menu it starts
    /// the level); false when no play area lies under the screen's centre (a popup, the coffee shop).
    /// </summary>
    public bool PressPlayArea()
    {
        var area = PlayAreaAtCentre();
        if (area == null) return false;
        _data.Position = _data.PressPosition = _ui.ScreenCentre;
        _data.Delta = Vector2.Zero;
        _data.PointerPress = area;
        _ui.SendTo<IPointerDownHandler>(area, _data, static (h, d) => h.OnPointerDown(d));
        _data.PointerPress = null;
        return true;
    }

    /// <summary>A press area under the screen's centre: it takes presses, but neither clicks nor drags.</summary>
    private GameObject? PlayAreaAtCentre()
    {
        var hit = _ui.RaycastAt(_ui.ScreenCentre, out var interactable);
        if (hit == null || !interactable) return null;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<IPointerClickHandler>() is Component { IsActiveAndEnabled: true }) return null;
            if (go.GetComponent<IDragHandler>() is Component { IsActiveAndEnabled: true }) return null;
            if (go.GetComponent<IPointerDownHandler>() is Component { IsActiveAndEnabled: true }) return go;
        }
        return null;
    }

    private void FocusBiggest()
    {
        _focused = null;
        _focusedItem = -1;
        var bestArea = -1f;
        for (var i = 0; i < _ui.DrawCount; i++)
        {
            if (!Candidate(i, out var b, out _)) continue;
            ref var item = ref _ui.DrawItem(i);
            var size = (item.RectMax - item.RectMin) * new Vector2(ScaleX(item.ToScreen), ScaleY(item.ToScreen));
            var area = MathF.Abs(size.X * size.Y);
            if (area > bestArea) { bestArea = area; _focused = b; _focusedItem = i; }
        }
    }

    private static float ScaleX(Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    private static float ScaleY(Matrix3x2 m) => MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);

    private bool IsReachable(Button? b, out Vector2 centre)
    {
        centre = default;
        if (b == null || b.IsDestroyed) return false;
        for (var i = 0; i < _ui.DrawCount; i++)
        {
            if (!Candidate(i, out var c, out centre) || c != b) continue;
            _focusedItem = i;
            return true;
        }
        return false;
    }

    /// <summary>Whether draw item i is a button's own graphic that the finger could press at its centre.</summary>
    private bool Candidate(int i, out Button button, out Vector2 centre)
    {
        button = null!;
        centre = default;
        ref var item = ref _ui.DrawItem(i);
        if (item.MaskRole == UIMaskRole.End || item.Graphic == null || item.Graphic.IsDestroyed || !item.Interactable || item.Alpha <= 0.05f) return false;
        var go = item.Graphic.GameObject;
        if (go.GetComponent<Button>() is not { Interactable: true, IsActiveAndEnabled: true } b) return false;
        centre = Vector2.Transform((item.RectMin + item.RectMax) * 0.5f, item.ToScreen);
        var hit = _ui.RaycastAt(centre, out var interactable);
        if (hit == null || !interactable) return false;
        // The centre may land on the button's own label or icon: what counts is the button that would click.
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<IPointerClickHandler>() is not Component { IsActiveAndEnabled: true }) continue;
            if (t.GameObject != go) return false;
            button = b;
            return true;
        }
        return false;
    }
}
