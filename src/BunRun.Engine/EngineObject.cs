namespace BunRun.Engine;

/// <summary>
/// Base of everything the world hands out an identity to: game objects, components and templates.
/// Identities are unique for the life of the process, so pools and caches can key on them safely
/// even across worlds and scene changes.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    /// <summary>True once the world has torn the object down; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public override string ToString() => Name;
}

public static class EngineObjectExtensions
{
    /// <summary>Null-and-destroyed check in one place, since a C# reference outlives the engine object.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
