namespace BunRun.Engine;

/// <summary>
/// A template: code that builds a fresh object graph. It has its own identity (pools and caches key on
/// it) and a name; instantiate it through <see cref="World.Instantiate(Prefab, Transform?)"/>.
/// </summary>
public sealed class Prefab : EngineObject
{
    private string _name;
    private readonly Func<World, GameObject> _build;

    public Prefab(string name, Func<World, GameObject> build)
    {
        _name = name;
        _build = build;
    }

    public override string Name { get => _name; set => _name = value; }

    /// <summary>Free-form data that goes with the template (a level's parsed file, say).</summary>
    public object? Data { get; init; }

    internal GameObject Build(World world) => _build(world);
}

/// <summary>
/// Resources by path ("Level/Level_1", "UI/Victory"): templates and data assets registered by code, and
/// text files read from the content folder. A missing path gives nothing, never an exception.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _lazy = new(StringComparer.Ordinal);

    internal ResourceRegistry(string contentDirectory) { ContentDirectory = contentDirectory; }

    public string ContentDirectory { get; set; }

    public void Register(string path, object item) => _items[path] = item;

    /// <summary>Registers a resource made the first time it is asked for (its factory may return nothing).</summary>
    public void RegisterLazy(string path, Func<object?> factory) => _lazy[path] = factory;

    public bool Contains(string path) => _items.ContainsKey(path) || _lazy.ContainsKey(path);

    public T? Load<T>(string path) where T : class
    {
        if (_items.TryGetValue(path, out var item)) return item as T;
        if (_lazy.Remove(path, out var factory))
        {
            var made = factory();
            if (made != null) { _items[path] = made; return made as T; }
        }
        return null;
    }

    /// <summary>The full file name of a content file, or null when the path tries to leave the content folder.</summary>
    public string? ContentFile(string relativePath)
    {
        var root = Path.GetFullPath(ContentDirectory);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
