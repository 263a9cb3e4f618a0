using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>An on/off switch (music, sound): each click flips it and tells the listener the new state.</summary>
public sealed class StateButton : Component
{
    public bool isOn;
    /// <summary>Shown while the switch is off.</summary>
    public GameObject? isOffGO;
    public Action<bool>? OnClick;

    protected override void Start()
    {
        GetComponent<Button>()?.OnClick.AddListener(OnButtonClick);
    }

    private void OnButtonClick()
    {
        SetState(!isOn);
        OnClick?.Invoke(isOn);
    }

    /// <summary>Shows a state without telling the listener (screens call it when they open).</summary>
    public void SetState(bool isOn)
    {
        this.isOn = isOn;
        if (isOffGO != null && !isOffGO.IsDestroyed) isOffGO.SetActive(!isOn);
    }
}
