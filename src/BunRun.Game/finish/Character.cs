using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A customer on a seat of the queue finish. It sits when seated, eats the burger it is given and from
/// then on ignores every other cue; the others turn sad when the level ends.
/// </summary>
public sealed class Character : GameUnit
{
    public const string ANIM_SIT = "sit";
    public const string ANIM_EAT = "eat";
    public const string ANIM_SAD = "IsSad";

    public Animator? animator;
    /// <summary>It has received a burger.</summary>
    public bool isTakeBurger;

    protected override void Awake()
    {
        base.Awake();
        // Found once when the customer is made (a pool makes it at level start), not when first seated in play.
        animator?.Rebind();
    }

    protected override void OnEnable() => isTakeBurger = false;

    /// <summary>Sets the trigger <paramref name="anim"/>, unless this customer already has a burger.</summary>
    public void ChangeAnim(string anim)
    {
        if (isTakeBurger) return;
        animator?.SetTrigger(anim);
    }

    public void TakeBurger() => isTakeBurger = true;
}
