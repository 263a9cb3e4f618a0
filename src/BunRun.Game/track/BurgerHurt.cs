using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Spikes, or a grill when <see cref="burn"/>: every burger that passes is hurt.</summary>
public sealed class BurgerHurt : Component, ITriggerEnterHandler
{
    public bool burn;

    protected override void Start() => TrackContact.PlaceOnGround(Transform, 1f, "Door Error ");

    public void OnTriggerEnter(Collider other) => TrackContact.InPlay(other)?.Hurt(burn);
}
