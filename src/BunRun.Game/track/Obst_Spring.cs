using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A spring pad that bounces whenever a burger touches it, in play or not; the burger is not changed.</summary>
public sealed class Obst_Spring : Component, ITriggerEnterHandler
{
    public SpringAnimation? animation;

    public void OnTriggerEnter(Collider other)
    {
        if (animation == null || TrackContact.AnyState(other) == null) return;
        animation.Stop();
        animation.Play();
    }
}
