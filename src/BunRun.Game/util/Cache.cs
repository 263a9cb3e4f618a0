using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Answers "which burger owns this collider" once per collider, and keeps one wait object per duration,
/// so contact handlers and timed routines allocate nothing after their first use. Entries are never
/// removed: burgers are pooled, so a collider is met again and again.
/// </summary>
public static class Cache
{
    internal static readonly Dictionary<float, WaitForSeconds> m_WFS = new();
    internal static readonly Dictionary<GameObject, Burger> m_Burger = new();

    /// <summary>
    /// The <see cref="Burger"/> on the object that carries the collider (not its parents or children),
    /// or nothing; nothing is not remembered, so the object is looked at again next time.
    /// </summary>
    public static Burger? GetBurger(GameObject? collider)
    {
        if (collider == null) return null;
        if (m_Burger.TryGetValue(collider, out var known)) return known;
        var burger = collider.GetComponent<Burger>();
        if (burger != null) m_Burger.Add(collider, burger);
        return burger;
    }

    /// <summary>The shared wait of exactly <paramref name="seconds"/> seconds, made on first use.</summary>
    public static WaitForSeconds GetWFS(float seconds)
    {
        if (!m_WFS.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            m_WFS.Add(seconds, wait);
        }
        return wait;
    }
}
