using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Keeps one object of its kind alive across scene changes; later copies remove themselves.</summary>
public sealed class DontDestroy : Component
{
    private static DontDestroy? s_instance;

    public static DontDestroy? Instance =>
        s_instance != null && !s_instance.IsDestroyed && s_instance.World == World.CurrentOrNull ? s_instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        s_instance = this;
        World.DontDestroyOnLoad(GameObject);
    }
}
