using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>A world with its own data folder; dispose closes the log and removes the folder it made.</summary>
internal sealed class ScratchWorld : IDisposable
{
    private readonly bool _ownsDir;

    public ScratchWorld(int seed = 1, string? dataDirectory = null)
    {
        _ownsDir = dataDirectory == null;
        Dir = dataDirectory ?? Path.Combine(Path.GetTempPath(), "bunrun-game-tests", Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataDirectory = Dir, Seed = seed });
        World.Log.LineWritten += (line, _) => Lines.Add(line);
    }

    public string Dir { get; }
    public World World { get; }
    /// <summary>Every log line written since the world was made.</summary>
    public List<string> Lines { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step();
    }

    public void Dispose()
    {
        World.Shutdown();
        if (!_ownsDir) return;
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Managed bytes <paramref name="action"/> allocates on this thread (run once first to warm it up).</summary>
    public static long AllocatedBy(Action action)
    {
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>A plain pooled piece.</summary>
internal sealed class Piece : GameUnit { }

/// <summary>Another kind of unit, to tell copies apart by type.</summary>
internal sealed class OtherPiece : GameUnit { }

/// <summary>Templates that count how many copies they built.</summary>
internal sealed class CountingPrefab
{
    public CountingPrefab(string name, Action<GameObject>? decorate = null)
    {
        Prefab = new Prefab(name, w =>
        {
            Built++;
            var go = w.CreateObject(name);
            decorate?.Invoke(go);
            return go;
        });
    }

    public Prefab Prefab { get; }
    public int Built { get; private set; }

    public static CountingPrefab Of<T>(string name) where T : Component, new()
        => new(name, go => go.AddComponent<T>());

    /// <summary>An effect template: a burst that lives <paramref name="lifetime"/> seconds.</summary>
    public static CountingPrefab Effect(string name, bool loop = false, float lifetime = 0.5f)
        => new(name, go =>
        {
            var ps = go.AddComponent<ParticleSystem>();
            ps.Loop = loop;
            ps.Duration = 0.1f;
            ps.Lifetime = lifetime;
            ps.EmissionCount = 4;
        });
}
