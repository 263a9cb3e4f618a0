using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A launch pad: every burger that crosses it jumps.</summary>
public sealed class JumpStage : Component, ITriggerEnterHandler
{
    public void OnTriggerEnter(Collider other) => TrackContact.InPlay(other)?.Jump();
}
