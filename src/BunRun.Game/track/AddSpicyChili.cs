using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A chili station: every grounded burger that passes gets a spicy chili.</summary>
public sealed class AddSpicyChili : Component, ITriggerEnterHandler
{
    protected override void Start() => TrackContact.PlaceOnGround(Transform, 1f, "BurgerPoint Error ");

    public void OnTriggerEnter(Collider other)
    {
        var burger = TrackContact.InPlay(other);
        if (burger != null && burger.IsCanAddItem()) burger.ItemAdd(BurgerItemType.SpicyChili);
    }
}
