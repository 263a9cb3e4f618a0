namespace BunRun.Game;

/// <summary>
/// What a burger is worth: a base price, a price per counted filling and a price per decoration
/// (two parallel lists; a decoration that is not listed is worth nothing).
/// </summary>
public sealed class PriceData
{
    public List<DecorItem> decorItems = new();
    public List<int> prices = new();
    public int burgerPrice = 100;
    public int burgerFillPrice = 50;
    public int burgerRottenFillPrice = -50;

    /// <summary>The price at the first place <paramref name="decorItem"/> is listed; 0 when it is not.</summary>
    public int GetPrice(DecorItem decorItem)
    {
        for (var i = 0; i < decorItems.Count; i++)
            if (decorItems[i] == decorItem) return i < prices.Count ? prices[i] : 0;
        return 0;
    }
}
