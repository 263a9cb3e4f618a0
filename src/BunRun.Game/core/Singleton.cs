using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Base of every manager that exists once. The instance is found in the loaded scenes or made on the
/// spot, and always lives on across scene changes.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    // One slot per T. A slot left over from an earlier world (tests make many) counts as empty.
    private static T? m_Instance;

    public static T Instance
    {
        get
        {
            var world = World.Current;
            if (m_Instance != null && !m_Instance.IsDestroyed && m_Instance.World == world) return m_Instance;
            m_Instance = world.FindObjectOfType<T>();
            if (m_Instance == null)
            {
                var go = world.CreateObject(typeof(T).Name + " (Singleton)");
                m_Instance = go.AddComponent<T>();
            }
            world.DontDestroyOnLoad(m_Instance.GameObject);
            return m_Instance;
        }
    }

    /// <summary>True when an instance is alive in the running world, without making one.</summary>
    public static bool HasInstance
    {
        get
        {
            var world = World.CurrentOrNull;
            return world != null && m_Instance != null && !m_Instance.IsDestroyed && m_Instance.World == world;
        }
    }

    protected override void Awake()
    {
        // A second copy (say, from a reloaded scene) removes itself at the end of the frame.
        if (!HasInstance)
        {
            m_Instance = this as T;
            // The kept instance always lives on across scene changes, however it was found.
            World.DontDestroyOnLoad(GameObject);
        }
        var instance = Instance;
        if (!ReferenceEquals(instance, this)) World.Destroy(GameObject);
    }
}
