using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A decoration station: every burger that passes, jumping or not, gets <see cref="decorItem"/>. A bare
/// station (no <see cref="head"/>) shows nothing of its own and hurts every burger it decorates.
/// </summary>
public sealed class AddDecor : Component, ITriggerEnterHandler
{
    /// <summary>Display models by <see cref="DecorItem"/> value, Fork to TopHat.</summary>
    public Prefab?[] decorItems = new Prefab?[(int)DecorItem.None];
    public Transform? head;
    public DecorItem decorItem = DecorItem.None;

    /// <summary>The display copy over the station, when it has a head.</summary>
    public GameObject? Display { get; private set; }

    protected override void Start()
    {
        if (head != null)
        {
            // Chosen once, so every burger of the run gets the same one; never the fork.
            if (decorItem == DecorItem.None)
            {
                var dice = LevelManager.HasInstance ? LevelManager.Instance.DealFor(Transform.Position) : World.Random;
                decorItem = (DecorItem)dice.Range((int)DecorItem.Wing, (int)DecorItem.TopHat + 1);
            }
            var index = (int)decorItem;
            var template = index < decorItems.Length ? decorItems[index] : null;
            if (template != null)
            {
                Display = World.Instantiate(template, head);
                Display.Transform.LocalPosition = Vector3.Zero;
            }
        }
        TrackContact.PlaceOnGround(Transform, 0f, "Door Error ");
        // Every burger of the column may take one; they come from the decorations' pool.
        var decor = (int)decorItem;
        if (decor >= 0 && decor < decorItems.Length && LevelManager.HasInstance)
            SimplePool.Reserve(decorItems[decor], Math.Min(BurgerControl.COUNT_POINT, 1 + LevelManager.Instance.burgerCount));
    }

    public void OnTriggerEnter(Collider other)
    {
        var burger = TrackContact.InPlay(other);
        if (burger == null) return;
        burger.AddDecor(decorItem);
        if (head == null) burger.Hurt(false);
    }
}
