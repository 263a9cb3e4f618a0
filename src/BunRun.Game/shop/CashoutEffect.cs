using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>The money burst over a customer who has finished eating.</summary>
public sealed class CashoutEffect : Component
{
    public static CashoutEffect? instance;

    public Prefab? MoneyEffect;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A copy of the burst at <paramref name="pos"/> with the template's own rotation.</summary>
    public GameObject? SpawnEffect(Vector3 pos)
    {
        if (MoneyEffect == null) return null;
        // Placed as it is made: the burst fires its particles the moment it wakes, where it stands then.
        return World.Instantiate(MoneyEffect, pos, Quaternion.Identity);
    }
}
