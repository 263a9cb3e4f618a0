using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The ingredient table: for each kind, the filling template stacked into burgers, its icon and the
/// template that floats over the track. Lookups by kind are remembered after the first one.
/// </summary>
public sealed class BurgerItemData
{
    public sealed class ItemData
    {
        public BurgerItemType type;
        /// <summary>The filling template (a <see cref="BurgerItemFill"/>) stacked into burgers.</summary>
        public Prefab? BurgerItem;
        /// <summary>Name of the icon the screens show for this kind.</summary>
        public string? sprite;
        /// <summary>The filling template lying on the track.</summary>
        public Prefab? itemInMap;
    }

    public ItemData[] itemDatas = Array.Empty<ItemData>();
    public readonly Dictionary<BurgerItemType, ItemData?> shortcuts = new();

    public Prefab? GetItem(BurgerItemType type) => Shortcut(type)?.BurgerItem;

    public string? GetSprite(BurgerItemType type) => Shortcut(type)?.sprite;

    /// <summary>The first row of that kind, in table order; nothing when there is none.</summary>
    public ItemData? GetItemData(BurgerItemType type)
    {
        for (var i = 0; i < itemDatas.Length; i++)
        {
            var row = itemDatas[i];
            if (row != null && row.type == type) return row;
        }
        return null;
    }

    /// <summary>The track template of the first row of that kind; not cached (the track is built once per level).</summary>
    public Prefab? GetItemInMap(BurgerItemType type) => GetItemData(type)?.itemInMap;

    private ItemData? Shortcut(BurgerItemType type)
    {
        if (!shortcuts.TryGetValue(type, out var row) || row == null)
        {
            row = GetItemData(type);
            shortcuts[type] = row;
        }
        return row;
    }
}
