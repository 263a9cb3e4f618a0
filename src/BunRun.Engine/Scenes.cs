namespace BunRun.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal List<GameObject> RootList => _roots;
}

/// <summary>
/// How a scene is made: an optional preparation that does the slow work (reading content, building
/// meshes) in steps and reports its fraction, and the build that creates the scene's objects.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(int buildIndex, string name, Action<World, Scene> build, Func<World, IEnumerable<float>>? prepare = null)
    {
        BuildIndex = buildIndex;
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public Action<World, Scene> Build { get; }
    public Func<World, IEnumerable<float>>? Prepare { get; }
}

/// <summary>
/// A scene load in progress. Progress runs to 0.9 while the scene is prepared; with activation held
/// back it stays there until <see cref="AllowSceneActivation"/> is set, then the scene is built, progress
/// becomes 1 and <see cref="IsDone"/> turns true.
/// </summary>
public sealed class AsyncSceneLoad
{
    internal AsyncSceneLoad(SceneDefinition def, LoadSceneMode mode, bool allow)
    {
        Definition = def;
        Mode = mode;
        AllowSceneActivation = allow;
    }

    internal readonly SceneDefinition Definition;
    internal readonly LoadSceneMode Mode;
    internal IEnumerator<float>? Preparation;
    internal bool Prepared;

    public bool AllowSceneActivation { get; set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
}

/// <summary>
/// Scenes by build index. Loads happen at the start of a frame (first phase of <see cref="World.Step"/>),
/// never in the middle of the caller's update, so nothing is torn down under a running component.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, SceneDefinition> _definitions = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<AsyncSceneLoad> _pending = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    private Scene? _building;
    private Scene? _active;

    internal SceneManager(World world) { _world = world; }

    /// <summary>Called after a scene has been built, with its mode. Listeners run in subscription order.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Scene? ActiveScene => _active;
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public Scene PersistentScene => _persistent;
    public int PendingLoads => _pending.Count;

    internal Scene? DefaultSceneForNewObjects => _building ?? _active ?? EnsureFallbackScene();

    public void Register(SceneDefinition definition) => _definitions[definition.BuildIndex] = definition;

    public bool HasScene(int buildIndex) => _definitions.ContainsKey(buildIndex);

    /// <summary>Queues a load that happens at the start of the next frame.</summary>
    public AsyncSceneLoad LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => Queue(buildIndex, mode, allowActivation: true);

    /// <summary>An asynchronous load; set <paramref name="allowActivation"/> false to hold the scene back at 0.9.</summary>
    public AsyncSceneLoad LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single, bool allowActivation = true)
        => Queue(buildIndex, mode, allowActivation);

    /// <summary>The same, for a scene given by its name.</summary>
    public AsyncSceneLoad LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, bool allowActivation = true)
        => Queue(BuildIndexOf(name), mode, allowActivation);

    /// <summary>The build index of a registered scene name.</summary>
    public int BuildIndexOf(string name)
    {
        foreach (var def in _definitions.Values)
            if (string.Equals(def.Name, name, StringComparison.Ordinal)) return def.BuildIndex;
        throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
    }

    private AsyncSceneLoad Queue(int buildIndex, LoadSceneMode mode, bool allowActivation)
    {
        if (!_definitions.TryGetValue(buildIndex, out var def))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        var op = new AsyncSceneLoad(def, mode, allowActivation);
        _pending.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once (start-up and tests); prefer <see cref="LoadScene"/> inside a frame.</summary>
    public Scene LoadSceneNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncSceneLoad(_definitions[buildIndex], mode, true);
        if (op.Definition.Prepare != null)
            foreach (var _ in op.Definition.Prepare(_world)) { }
        Activate(op);
        return op.Scene!;
    }

    internal void ProcessLoads()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (!op.Prepared)
            {
                // One preparation step per frame, so a long load shows its progress.
                op.Preparation ??= (op.Definition.Prepare?.Invoke(_world) ?? Array.Empty<float>()).GetEnumerator();
                if (op.Preparation.MoveNext())
                {
                    op.Progress = 0.9f * MathX.Clamp01(op.Preparation.Current);
                    continue;
                }
                op.Prepared = true;
                op.Progress = 0.9f;
            }
            if (!op.AllowSceneActivation) continue;
            _pending.RemoveAt(i--);
            Activate(op);
        }
    }

    private void Activate(AsyncSceneLoad op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            for (var i = _loaded.Count - 1; i >= 0; i--) Unload(_loaded[i]);
        }
        var scene = new Scene(op.Definition.Name, op.Definition.BuildIndex);
        _loaded.Add(scene);
        scene.IsLoaded = true;
        if (op.Mode == LoadSceneMode.Single || _active == null || _active.BuildIndex < 0) _active = scene;

        var previous = _building;
        _building = scene;
        _world.BeginBuild();
        try
        {
            op.Definition.Build(_world, scene);
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Building scene '{scene.Name}' failed: {ex}");
        }
        finally
        {
            _building = previous;
            _world.EndBuild();
        }
        op.Scene = scene;
        op.Progress = 1f;
        op.IsDone = true;
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private void Unload(Scene scene)
    {
        var roots = scene.RootList;
        while (roots.Count > 0) _world.DestroyImmediate(roots[^1]);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = null;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == _persistent) return;
        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        root.SetSceneRecursive(_persistent);
    }

    internal IEnumerable<Scene> LoadedScenesIncludingPersistent()
    {
        for (var i = 0; i < _loaded.Count; i++) yield return _loaded[i];
        yield return _persistent;
    }

    private Scene EnsureFallbackScene()
    {
        // Objects made before any scene exists (tests, singletons asked for early) need a home.
        var scene = new Scene("Untitled", -2) { IsLoaded = true };
        _loaded.Add(scene);
        _active = scene;
        return scene;
    }

    public Scene? GetLoadedScene(int buildIndex)
    {
        for (var i = 0; i < _loaded.Count; i++) if (_loaded[i].BuildIndex == buildIndex) return _loaded[i];
        return null;
    }
}
