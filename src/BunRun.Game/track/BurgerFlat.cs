using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The striking part of a press, or of a swinging hammer when <see cref="isHammer"/>: every burger it
/// comes down on is flattened. The burger itself refuses outside play.
/// </summary>
public sealed class BurgerFlat : FixedPointY, ITriggerEnterHandler
{
    public bool isHammer;

    public void OnTriggerEnter(Collider other) => TrackContact.AnyState(other)?.Flat(isHammer);
}
