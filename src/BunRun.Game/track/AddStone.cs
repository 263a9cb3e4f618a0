using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A stone station: every grounded burger that passes gets a stone.</summary>
public sealed class AddStone : Component, ITriggerEnterHandler
{
    protected override void Start() => TrackContact.PlaceOnGround(Transform, 1f, "BurgerPoint Error ");

    public void OnTriggerEnter(Collider other)
    {
        var burger = TrackContact.InPlay(other);
        if (burger != null && burger.IsCanAddItem()) burger.ItemAdd(BurgerItemType.Shit);
    }
}
