using BunRun.Engine;

namespace BunRun.Game;

/// <summary>The end of the steered run: the first burger across starts the level's finish.</summary>
public sealed class OutOfControl : Component, ITriggerEnterHandler
{
    public bool isOutOfControl;

    protected override void OnEnable() => isOutOfControl = false;

    public void OnTriggerEnter(Collider other)
    {
        if (isOutOfControl || TrackContact.InPlay(other) == null) return;
        LevelManager.Instance.OnEnterFinishLevel();
        isOutOfControl = true;
    }
}
