using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A spinning cutter: every burger it touches is cut out of the column.</summary>
public sealed class BurgerCut : FixedPointY, ITriggerEnterHandler
{
    public void OnTriggerEnter(Collider other) => TrackContact.InPlay(other)?.CutOff();
}
