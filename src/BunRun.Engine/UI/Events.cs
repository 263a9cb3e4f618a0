using System.Numerics;

namespace BunRun.Engine.UI;

/// <summary>The pointer as UI handlers see it, in screen pixels (origin bottom left).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public GameObject? PointerPress { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }

/// <summary>A list of listeners without arguments, as buttons carry.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Listeners may add or remove listeners; those changes apply from the next click.
        var n = _listeners.Count;
        for (var i = 0; i < n && i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A clickable area: a press and release over the same button clicks it.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;
    public UIEvent OnClick { get; } = new();
    /// <summary>How far the button shrinks while held, for a tactile press.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public void OnPointerClick(PointerEventData data)
    {
        if (!Interactable) return;
        try { OnClick.Invoke(); }
        catch (Exception ex) { World.Log.Error($"Click of button '{GameObject.Name}' failed: {ex}"); }
    }
}
