using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A place on the track that holds, by the level's carrying style, a spare burger (queue levels) or an
/// ingredient point (stack levels).
/// </summary>
public sealed class BurgerPoint : Component
{
    public Prefab? burgerPrefab;
    /// <summary>The ingredient point made here in stack levels.</summary>
    public Prefab? itemPointPrefab;
    /// <summary>The ingredient point this place made; none until then.</summary>
    public BurgerItemPoint? item;

    public void OnInit()
    {
        var at = Transform.Position;
        if (GameManager.Instance.IsGamePlay(GamePlay.Queue))
        {
            var burger = SimplePool.Spawn<Burger>(burgerPrefab, at, Quaternion.Identity);
            if (burger == null)
            {
                World.Log.Info("BurgerPoint Error " + Name + " : IS EMPTY!!!");
                return;
            }
            burger.OnInit();
            LevelManager.Instance.AddBurgerCount();
        }
        else if (GameManager.Instance.IsGamePlay(GamePlay.Stack))
        {
            if (itemPointPrefab == null)
            {
                World.Log.Info("BurgerPoint Error " + Name + " : IS EMPTY!!!");
                return;
            }
            if (item.IsAlive()) World.Destroy(item!.GameObject);
            item = World.Instantiate(itemPointPrefab, at, Quaternion.Identity).GetComponent<BurgerItemPoint>();
            item?.OnInit();
        }
    }

    /// <summary>Authoring: one unit above the ground below.</summary>
    public void CheckGround() => TrackContact.PlaceOnGround(Transform, 1f, "BurgerPoint Error ");

    protected override void OnDisable()
    {
        // The point it made goes with the level.
        if (item.IsAlive()) World.Destroy(item!.GameObject);
        item = null;
    }
}
