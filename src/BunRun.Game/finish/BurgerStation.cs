using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// What the stations that take burgers out of the column share: which contacts count, taking a burger
/// out of the column, the arc it flies and the cash label shown when it is paid for.
/// </summary>
public static class BurgerStation
{
    /// <summary>Float sums of frame steps land a hair short of a whole second; this much short counts as there.</summary>
    public const float TIME_EPSILON = 1e-4f;

    /// <summary>The burger behind a contact, in any game state, when it is neither bouncing, jumping nor hurt.</summary>
    public static Burger? Eligible(Collider other)
    {
        var burger = TrackContact.AnyState(other);
        return burger != null && burger.IsState(Burger.State.None) ? burger : null;
    }

    /// <summary>
    /// Takes the burger out of the column (the column's own rule applies: emptied in play, the level is
    /// lost). When that emptied the column, the camera stops following it. Returns whether it did.
    /// </summary>
    public static bool Detach(Burger burger)
    {
        var column = Player.Instance;
        column?.BurgerRemove(burger);
        var empty = column == null || column.BurgerCount == 0;
        if (empty) CameraControl.Instance?.SetActive(false);
        return empty;
    }

    /// <summary>Still out of its pool: a level reset takes flying burgers back and ends their flights.</summary>
    public static bool InUse(Burger burger) => burger.IsAlive() && burger.GameObject.ActiveSelf;

    /// <summary>The flight's clock: still short of <paramref name="duration"/>.</summary>
    public static bool Flying(float elapsed, float duration) => elapsed < duration - TIME_EPSILON;

    /// <summary>Where a flight of <paramref name="duration"/> seconds is after <paramref name="elapsed"/>: the quadratic arc S, C, T.</summary>
    public static Vector3 Arc(Vector3 start, Vector3 control, Vector3 target, float elapsed, float duration)
    {
        var t = duration > 0f ? MathX.Clamp01(elapsed / duration) : 1f;
        return MathX.Bezier(start, control, target, t);
    }

    /// <summary>The control point of a flight from a station: midway to the landing point, raised by <paramref name="rise"/>.</summary>
    /// <summary>
    /// Flies a burger from where it is in an arc over <paramref name="station"/> onto <paramref name="landing"/>,
    /// re-reading the landing point every frame. Ends early if the burger went back to its pool; the
    /// caller checks <see cref="InUse"/> after it.
    /// </summary>
    public static System.Collections.IEnumerator Flight(Burger burger, Transform station, Transform landing, float rise, float duration, World world)
    {
        var start = burger.tf.Position;
        var control = Raised(station.Position, landing.Position, rise);
        burger.Jump();
        var e = 0f;
        while (Flying(e, duration))
        {
            if (!InUse(burger)) yield break;
            e += world.Time.DeltaTime;
            burger.tf.Position = Arc(start, control, landing.Position, e, duration);
            yield return null;
        }
    }

    public static Vector3 Raised(Vector3 station, Vector3 target, float rise) => (station + target) * 0.5f + Vector3.UnitY * rise;

    /// <summary>A floating cash label one unit behind the burger.</summary>
    public static void ShowCash(Prefab? template, Vector3 burgerPosition, int coin)
    {
        var label = SimplePool.Spawn<CashFly>(template, burgerPosition - Vector3.UnitZ, Quaternion.Identity);
        label?.SetCoin(coin);
    }
}
