using BunRun.Engine;

namespace BunRun.Game;

public static partial class Ultities
{
    /// <summary>
    /// <paramref name="value"/> carried linearly from the range <paramref name="floor"/>..<paramref name="ceiling"/>
    /// to <paramref name="min"/>..<paramref name="max"/>, without clamping; 0 when the range is empty
    /// (<paramref name="ceiling"/> equals <paramref name="floor"/>).
    /// </summary>
    public static float GetValue(float value, float floor, float ceiling, float min, float max)
    {
        if (ceiling == floor) return 0f;
        return min + (value - floor) * (max - min) / (ceiling - floor);
    }

    /// <summary>The member of <typeparamref name="T"/> named <paramref name="text"/>, ignoring case; an unknown name throws.</summary>
    public static T ParseEnum<T>(string text) where T : struct, Enum
        => (T)Enum.Parse(typeof(T), text, ignoreCase: true);

    /// <summary>
    /// A new list with the members of <paramref name="list"/> in random order. Every member gets a fresh
    /// 128-bit key from the world's random source and the list is sorted by key, so a seeded run deals
    /// the same order again.
    /// </summary>
    public static List<T> SortOrder<T>(IReadOnlyList<T> list)
    {
        var random = World.Current.Random;
        var keys = new Guid[list.Count];
        var items = new T[list.Count];
        for (var i = 0; i < items.Length; i++)
        {
            keys[i] = random.NextGuid();
            items[i] = list[i];
        }
        Array.Sort(keys, items);
        return new List<T>(items);
    }
}
