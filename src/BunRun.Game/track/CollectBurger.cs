using System.Collections;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A selling counter on the track. In play, every settled burger that touches it leaves the column,
/// hops in half a second onto the counter and is sold: its price goes to the level's cash, a label shows
/// it and the pile of money beside the counter rises by one.
/// </summary>
public sealed class CollectBurger : Component, ITriggerEnterHandler
{
    public const float FLIGHT_TIME = 0.5f;
    public const float ARC_RISE = 6f;
    /// <summary>Where the money pile waits, out of sight under the counter, when the level starts.</summary>
    public static readonly Vector3 PILE_START = new(0f, -39f, 0f);

    /// <summary>Where a sold burger lands.</summary>
    public Transform? target;
    public bool isShowCash = true;
    /// <summary>The floating cash label's template.</summary>
    public Prefab? cashFly;
    /// <summary>The pile of money; one unit up per burger sold.</summary>
    public Transform? moneyBonus;

    protected override void OnEnable()
    {
        if (isShowCash && moneyBonus != null) moneyBonus.LocalPosition = PILE_START;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!GameManager.Instance.IsState(GameState.GamePlay)) return;
        var burger = BurgerStation.Eligible(other);
        if (burger == null) return;
        var empty = BurgerStation.Detach(burger);
        if (IsActiveAndEnabled) StartRoutine(IEFlight(burger, empty));
    }

    private IEnumerator IEFlight(Burger burger, bool isFinishLevel)
    {
        var flight = BurgerStation.Flight(burger, Transform, target ?? Transform, ARC_RISE, FLIGHT_TIME, World);
        while (flight.MoveNext()) yield return flight.Current;
        // A level torn down under the flight has taken the burger back already.
        if (!BurgerStation.InUse(burger)) yield break;

        var coin = burger.GetCoin();
        LevelManager.Instance.AddCoin(coin);
        if (isShowCash)
        {
            BurgerStation.ShowCash(cashFly, burger.tf.Position, coin);
            if (moneyBonus != null) moneyBonus.Position += moneyBonus.Up;
        }
        burger.Despawn();
        SoundManager.Instance.PlayFx(FxID.CashCollect);
        // Selling the last burger in play has already lost the level by the column's rule; the level
        // manager ignores a second ending.
        if (isFinishLevel) LevelManager.Instance.OnExitFinishLevel();
    }
}
