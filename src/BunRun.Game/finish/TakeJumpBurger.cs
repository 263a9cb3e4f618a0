using System.Collections;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A seat of the queue finish with its customer. The first burger of the column that reaches it settled
/// (not bouncing, jumping or hurt) leaves the column, flies in a one-second arc into the customer's
/// hands and is paid for; the customer eats it. One burger per seat. When that burger was the column's
/// last, the level ends as it lands.
/// </summary>
public class TakeJumpBurger : Component, ITriggerEnterHandler
{
    public const float FLIGHT_TIME = 1f;
    /// <summary>The arc's control point rises this far over the midpoint of seat and hands.</summary>
    public const float ARC_RISE = 8f;

    /// <summary>Where the burger lands: the customer's hands.</summary>
    public Transform? target;
    /// <summary>The floating cash label's template.</summary>
    public Prefab? cashFly;
    /// <summary>Where the customer sits.</summary>
    public Transform? characterPoint;
    /// <summary>This seat has taken its burger.</summary>
    public bool isTake;
    /// <summary>The burger this seat took was the column's last.</summary>
    public bool isFinishLevel;
    /// <summary>The customer on the seat.</summary>
    public Character? character;

    protected override void OnEnable()
    {
        isTake = false;
        isFinishLevel = false;
    }

    /// <summary>Seats a customer made from <paramref name="template"/>, from its pool.</summary>
    public void SetCharacter(Prefab? template)
    {
        var at = characterPoint ?? Transform;
        character = SimplePool.Spawn<Character>(template, at.Position, at.Rotation);
        character?.animator?.SetTrigger(Character.ANIM_SIT);
    }

    public void ChangeAnim(string anim) => character?.ChangeAnim(anim);

    public virtual void OnTriggerEnter(Collider other)
    {
        var burger = BurgerStation.Eligible(other);
        if (burger == null || isTake) return;
        var column = Player.Instance;
        if (column == null || !column.BurgerContain(burger)) return;
        Take(burger);
    }

    /// <summary>Takes <paramref name="burger"/> out of the column into this seat's customer's hands.</summary>
    public void Take(Burger burger)
    {
        isTake = true;
        var empty = BurgerStation.Detach(burger);
        if (IsActiveAndEnabled) StartRoutine(IEFlight(burger));
        if (empty) isFinishLevel = true;
    }

    private IEnumerator IEFlight(Burger burger)
    {
        var flight = BurgerStation.Flight(burger, Transform, target ?? Transform, ARC_RISE, FLIGHT_TIME, World);
        while (flight.MoveNext()) yield return flight.Current;
        // A level torn down under the flight has taken the burger back already.
        if (!BurgerStation.InUse(burger)) yield break;

        var coin = burger.GetCoin();
        LevelManager.Instance.AddCoin(coin);
        BurgerStation.ShowCash(cashFly, burger.tf.Position, coin);
        // The burger stays in the customer's hands until the level is cleared.
        character?.ChangeAnim(Character.ANIM_EAT);
        character?.TakeBurger();
        if (isFinishLevel) LevelManager.Instance.OnExitFinishLevel();
    }
}

/// <summary>A seat that only shows its customer; it takes no burger.</summary>
public sealed class SetCharacter : TakeJumpBurger
{
    public override void OnTriggerEnter(Collider other) { }
}
