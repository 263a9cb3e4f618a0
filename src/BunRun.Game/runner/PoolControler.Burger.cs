using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>The pool controller's ingredient side: fillings are spawned by kind through the ingredient table.</summary>
public partial class PoolControler
{
    public BurgerItemData? burgerItemData;

    /// <summary>A filling of <paramref name="type"/> from its pool; nothing when the table has no template for it.</summary>
    public BurgerItemFill? Burger(BurgerItemType type, Vector3 pos, Quaternion rot)
        => SimplePool.Spawn<BurgerItemFill>(burgerItemData?.GetItem(type), pos, rot);

    /// <summary>The filling template itself, not spawned.</summary>
    public Prefab? BurgerPrefab(BurgerItemType type) => burgerItemData?.GetItem(type);
}
