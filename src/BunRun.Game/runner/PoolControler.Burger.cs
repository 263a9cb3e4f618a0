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

    /// <summary>
    /// Before a level is played: idle fillings enough for every piece its track can deal, so play never
    /// waits on a copy being built. Every point, gate point and ingredient-adding obstacle can give one
    /// piece to each burger of the column, and the column is never longer than
    /// <paramref name="burgers"/>; each kind is capped at <see cref="RESERVE_CAP"/>. Pools keep what
    /// they made, so a level like one played before makes nothing.
    /// </summary>
    public void ReserveForLevel(Level level, int burgers)
    {
        m_Reserve.Clear();
        for (var i = 0; i < level.itemPoints.Count; i++)
            if (level.itemPoints[i].IsAlive()) CountReserve(level.itemPoints[i].itemType, 1);
        for (var i = 0; i < level.doorPoints.Count; i++)
        {
            var door = level.doorPoints[i];
            if (door.IsAlive()) CountReserve(door.itemType, door.burgerItemPoints.Length);
        }
        for (var i = 0; i < level.built.Count; i++)
        {
            switch (level.kinds[i])
            {
                case nameof(AddStone): CountReserve(BurgerItemType.Shit, 1); break;
                case nameof(AddSpicyChili): CountReserve(BurgerItemType.SpicyChili, 1); break;
                case nameof(Obst_CockroachesLane): CountReserve(BurgerItemType.CockroachRotten, 1); break;
            }
        }
        foreach (var (type, points) in m_Reserve)
            SimplePool.Reserve(BurgerPrefab(type), Math.Min(RESERVE_CAP, points * burgers));
    }

    /// <summary>The most idle fillings of one kind kept ready for a level.</summary>
    public const int RESERVE_CAP = 400;

    private readonly Dictionary<BurgerItemType, int> m_Reserve = new();

    private void CountReserve(BurgerItemType type, int points) => m_Reserve[type] = m_Reserve.GetValueOrDefault(type) + points;

    /// <summary>The filling template itself, not spawned.</summary>
    public Prefab? BurgerPrefab(BurgerItemType type) => burgerItemData?.GetItem(type);
}
