using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A crawling lane: every burger that runs over it, unless it is in a jump, takes <see cref="itemType"/>.</summary>
public sealed class Obst_CockroachesLane : Component, ITriggerEnterHandler
{
    public BurgerItemType itemType = BurgerItemType.CockroachRotten;

    public void OnTriggerEnter(Collider other)
    {
        var burger = TrackContact.InPlay(other);
        if (burger != null && !burger.IsState(Burger.State.Jump)) burger.ItemAdd(itemType);
    }
}
