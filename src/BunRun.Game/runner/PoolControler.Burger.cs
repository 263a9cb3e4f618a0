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
    /// piece to each burger of the column (so can the points that a stack level's spare-burger places put
    /// up, and those a gate removed by the theme leaves to deal for themselves), and the column is never longer than
    /// <paramref name="burgers"/>; each kind is capped at <see cref="RESERVE_CAP"/>. Pools keep what
    /// they made, so a level like one played before makes nothing.
    /// </summary>
    public void ReserveForLevel(Level level, int burgers)
    {
        m_Reserve.Clear();
        for (var i = 0; i < level.itemPoints.Count; i++)
            if (level.itemPoints[i].IsAlive()) CountPoint(level.itemPoints[i]);
        // In a stack level the spare-burger places put up ingredient points of their own.
        for (var i = 0; i < level.burgerPoints.Count; i++)
        {
            var made = level.burgerPoints[i].IsAlive() ? level.burgerPoints[i].item : null;
            if (made.IsAlive()) CountPoint(made!);
        }
        for (var i = 0; i < level.doorPoints.Count; i++)
        {
            var door = level.doorPoints[i];
            if (!door.IsAlive()) continue;
            if (!door.IsRemoved)
            {
                CountReserve(door.itemType, door.burgerItemPoints.Length);
                continue;
            }
            // A gate the theme took away left its points to deal for themselves.
            var points = door.burgerItemPoints;
            for (var j = 0; j < points.Length; j++)
                if (points[j].IsAlive()) CountPoint(points[j]);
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
        {
            SimplePool.Reserve(BurgerPrefab(type), Math.Min(RESERVE_CAP, points * burgers));
            // The pick-up burst's tint, worked out from the piece's model the first time it is asked for.
            BurgerArt.PieceColor(type);
        }
        // Every burger of the column may burst at once as it takes a piece, or go at once under a press.
        var res = World.Resources;
        // The ring takes the next instance in turn and adds one when that is still playing, so it needs
        // room for the bursts of a few rows of points taken within a burst's life.
        ParticlePool.Reserve(res.Load<Prefab>(RunnerContent.PATH_ADD_ITEM_VFX), 4 * burgers);
        ParticlePool.Reserve(res.Load<Prefab>(RunnerContent.PATH_DESPAWN_VFX), 2 * burgers);
    }

    /// <summary>The most idle fillings of one kind kept ready for a level.</summary>
    public const int RESERVE_CAP = 400;

    private readonly Dictionary<BurgerItemType, int> m_Reserve = new();

    private readonly HashSet<BurgerItemType> m_Dealable = new();

    /// <summary>
    /// A point that dealt its kind at random counts for every kind it could have dealt: what this build
    /// of the level drew is a matter of chance, and pools sized by the draw would grow a little more with
    /// every new build of the same level.
    /// </summary>
    private void CountPoint(BurgerItemPoint point)
    {
        var levels = LevelManager.Instance;
        var mode = levels.GetGameMode();
        List<BurgerItemType>? deal = null;
        if (point.isRotten) deal = mode is GameMode.Burger or GameMode.Sandwich ? BunRun.Game.Burger.rotten : null;
        else if (!point.isFixed || mode is GameMode.Candy or GameMode.Rotten)
            deal = mode switch
            {
                GameMode.Burger or GameMode.Sandwich => levels.listItem.Count > 0 ? levels.listItem : null,
                GameMode.Candy => BunRun.Game.Burger.candy,
                GameMode.Rotten => BunRun.Game.Burger.rotten,
                _ => null,
            };
        if (deal == null)
        {
            CountReserve(point.itemType, 1);
            return;
        }
        m_Dealable.Clear();
        for (var k = 0; k < deal.Count; k++) m_Dealable.Add(deal[k]);
        m_Dealable.Add(point.itemType);
        foreach (var type in m_Dealable) CountReserve(type, 1);
    }

    private void CountReserve(BurgerItemType type, int points) => m_Reserve[type] = m_Reserve.GetValueOrDefault(type) + points;

    /// <summary>The filling template itself, not spawned.</summary>
    public Prefab? BurgerPrefab(BurgerItemType type) => burgerItemData?.GetItem(type);
}
