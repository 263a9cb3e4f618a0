using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>What every track piece asks of a contact, and how pieces sit on the ground.</summary>
public static class TrackContact
{
    /// <summary>The burger behind a collider, only in play: tagged as a burger and carrying one.</summary>
    public static Burger? InPlay(Collider other)
        => GameManager.Instance.IsState(GameState.GamePlay) ? AnyState(other) : null;

    /// <summary>The burger behind a collider whatever the game's state.</summary>
    public static Burger? AnyState(Collider other)
    {
        var go = other.GameObject;
        return go.CompareTag(Constant.TAG_BURGER) ? Cache.GetBurger(go) : null;
    }

    /// <summary>
    /// Moves <paramref name="t"/> onto the ground under it, raised by <paramref name="raise"/>. Without
    /// ground it stays and the miss is logged as <paramref name="error"/> followed by the object's name.
    /// </summary>
    public static bool PlaceOnGround(Transform t, float raise, string error)
    {
        if (GroundProbe.Find(t.Position, out var ground))
        {
            t.Position = ground + Vector3.UnitY * raise;
            return true;
        }
        t.GameObject.World.Log.Info(error + t.GameObject.Name);
        return false;
    }
}
