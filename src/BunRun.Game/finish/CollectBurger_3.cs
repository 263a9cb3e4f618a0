using System.Collections;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The giant face's mouth. Every settled burger that reaches it, in any game state, leaves the column,
/// arcs over the mouth and sinks into it, its pieces vanishing one by one as they drop below the lip.
/// It pays four times the burger's price as it was at the mouth and tells the finish the burger's
/// condition; the last burger swallowed decides the face's reaction.
/// </summary>
public sealed class CollectBurger_3 : Component, ITriggerEnterHandler
{
    public const float FLIGHT_TIME = 1f;
    /// <summary>The mouth pays this many times the burger's price.</summary>
    public const int PRICE_FACTOR = 4;

    /// <summary>The mouth: where the burger ends.</summary>
    public Transform? target;
    /// <summary>The arc's control point, read when the flight starts.</summary>
    public Transform? height;
    /// <summary>Pieces at or below its height disappear.</summary>
    public Transform? despawnHeight;
    public bool isShowCash = true;
    public Finish_3? finish_3;

    public void OnTriggerEnter(Collider other)
    {
        var burger = BurgerStation.Eligible(other);
        if (burger != null) Take(burger);
    }

    /// <summary>Takes <paramref name="burger"/> out of the column and into the mouth.</summary>
    public void Take(Burger burger)
    {
        var empty = BurgerStation.Detach(burger);
        if (IsActiveAndEnabled) StartRoutine(IEFlight(burger, empty));
    }

    private IEnumerator IEFlight(Burger burger, bool isFinishLevel)
    {
        // Priced and judged as it touched the mouth, before any piece is swallowed.
        var coin = burger.GetCoin() * PRICE_FACTOR;
        var state = burger.GetBurgerState();
        var start = burger.tf.Position;
        var landing = target ?? Transform;
        var control = height != null ? height.Position : BurgerStation.Raised(start, landing.Position, 6f);
        burger.Jump();
        var e = 0f;
        var first = true;
        while (BurgerStation.Flying(e, FLIGHT_TIME))
        {
            if (!BurgerStation.InUse(burger)) yield break;
            e += World.Time.DeltaTime;
            if (!first && despawnHeight != null) burger.DespawnFromHeight(despawnHeight.Position.Y);
            first = false;
            burger.tf.Position = BurgerStation.Arc(start, control, landing.Position, e, FLIGHT_TIME);
            yield return null;
        }
        // A level torn down under the flight has taken the burger back already.
        if (!BurgerStation.InUse(burger)) yield break;

        LevelManager.Instance.AddCoin(coin);
        if (finish_3 != null) finish_3.burgerState = state;
        burger.Despawn();
        SoundManager.Instance.PlayFx(FxID.CashCollect);
        if (isFinishLevel) LevelManager.Instance.OnExitFinishLevel();
    }
}
