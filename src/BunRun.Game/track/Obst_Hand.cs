using System.Collections;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A hand over the track that grabs the first burger of the column to pass under it, carries it off for
/// <see cref="HOLD_TIME"/> seconds and then gives it back to the pools. One burger per hand.
/// </summary>
public sealed class Obst_Hand : FixedPointY, ITriggerEnterHandler
{
    public const float HOLD_TIME = 2.0f;

    /// <summary>The grabbed burger follows this point.</summary>
    public Transform? burgerPoint;
    public HandAnimator? animator;
    public Burger? burger;
    public bool active;

    protected override void OnEnable()
    {
        burger = null;
        active = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (active) return;
        var b = TrackContact.InPlay(other);
        if (b == null || !b.IsCollected) return;
        burger = b;
        active = true;
        b.Lost();
        Follow(b);
        b.BurgerEmoji(BurgerEmoji.State.Cry);
        animator?.SetTrigger(Constant.ANIM_TAKE);
        StartRoutine(IEHold(b));
    }

    private void Follow(Burger b)
    {
        // The pools' holder sits at the origin, so the world position is the one to copy.
        if (burgerPoint != null) b.tf.Position = burgerPoint.Position;
    }

    private IEnumerator IEHold(Burger b)
    {
        var time = HOLD_TIME;
        while (time > 0f)
        {
            time -= World.Time.DeltaTime;
            if (b.IsAlive() && b.GameObject.ActiveSelf) Follow(b);
            yield return null;
        }
        // The level may have been cleared meanwhile and the burger handed out again.
        if (b.IsAlive() && b.GameObject.ActiveSelf && ReferenceEquals(burger, b) && b.status == Burger.Status.Lost) b.Despawn();
    }
}
