using BunRun.Game;

namespace BunRun.BalanceLab;

/// <summary>One furniture level of the coffee shop: what bringing every slot up to it costs, alone and with the levels before.</summary>
public sealed record FurnitureLevel(int Level, int Pieces, long Price, long Cumulative);

public static class Economy
{
    /// <summary>The shop's price list as the game has it: every slot that goes to a level costs that level times the price per level.</summary>
    public static List<FurnitureLevel> FurnitureLevels()
    {
        var slots = ShopArt.Layout().Slots;
        var list = new List<FurnitureLevel>();
        long total = 0;
        for (var level = 1; level <= ShopArt.MAX_LEVEL; level++)
        {
            var pieces = slots.Count(s => s.MaxLevel >= level);
            if (pieces == 0) break;
            var price = (long)pieces * level * HiddenItemManager.PRICE_PER_LEVEL;
            total += price;
            list.Add(new FurnitureLevel(level, pieces, price, total));
        }
        return list;
    }

    /// <summary>The first level whose cumulative cash reaches <paramref name="price"/>, or null within the levels played.</summary>
    public static int? LevelToAfford(IReadOnlyList<(int Level, double Cumulative)> curve, long price)
    {
        foreach (var (level, cumulative) in curve)
            if (cumulative >= price) return level;
        return null;
    }
}
