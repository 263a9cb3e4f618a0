using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>Plays its sound effect on every click of the button on the same object.</summary>
public sealed class PlayFxButton : Component
{
    public FxID fx = FxID.Click;

    protected override void Start()
    {
        GetComponent<Button>()?.OnClick.AddListener(PlayFx);
    }

    private void PlayFx() => SoundManager.Instance.PlayFx(fx);
}
