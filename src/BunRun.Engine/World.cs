namespace BunRun.Engine;

/// <summary>A piece of the engine that takes part in the frame (physics, audio, animation...).</summary>
public interface IFrameSystem
{
    /// <summary>Runs in the physics phase, before updates.</summary>
    void FixedStep(World world);
}

/// <summary>
/// The running game: objects, scenes, time, input, routines, resources, the saved store and the log.
/// One world per run (the window and the headless host each make one).
///
/// Frame order, fixed, in <see cref="Step"/>:
///  1. time advances by the frame step; pending scene loads progress or activate;
///  2. Start of components enabled since the last frame; then the UI routes the finger (presses, drags, clicks);
///  3. physics and trigger step (registered <see cref="IFrameSystem"/>s);
///  4. Update;
///  5. routines that are due resume;
///  6. LateUpdate;
///  7. end-of-frame routines;
///  8. objects marked with <see cref="Destroy(GameObject)"/> are torn down;
///  9. the saved store writes its changes to disk.
/// Drawing comes after the step. While the app is in the background (<see cref="SetApplicationPaused"/>)
/// no frame runs at all, so game time stands still.
/// </summary>
public sealed class World
{
    private readonly UpdateList<IUpdatable> _update = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    private readonly UpdateList<ILateUpdatable> _late = new(c => c.LateSlot, (c, s) => c.LateSlot = s);
    private readonly List<Component> _startQueue = new(64);
    private readonly List<Component> _startWork = new(64);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<GameObject> _deferred = new(64);
    private readonly List<IFrameSystem> _systems = new();
    private int _buildDepth;
    private int _wakeFrom;

    /// <summary>The world the current thread runs; set when a world is made.</summary>
    [ThreadStatic] private static World? s_current;
    public static World Current => s_current ?? throw new InvalidOperationException("No world is running.");
    public static World? CurrentOrNull => s_current;

    private static int s_nextWorldId;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Id = Interlocked.Increment(ref s_nextWorldId);
        s_current = this;
        Log = new GameLog(Options.DataDirectory, Options.Verbose);
        if (Options.FirstLogLine != null) Log.Info(Options.FirstLogLine);
        Random = new GameRandom(Options.Seed);
        Time = new GameTime();
        Input = new InputState();
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Device = new DeviceSettings(Screen);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry(Options.ContentDirectory);
        Prefs = new PrefsStore(Options.DataDirectory, Log);
        UI = new UI.UISystem(this);
        Physics = new PhysicsWorld(this);
        AddSystem(Physics);
        Raycaster = Physics;
    }

    public int Id { get; }
    public WorldOptions Options { get; }
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public DeviceSettings Device { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; }
    public PrefsStore Prefs { get; }
    public IRaycaster? Raycaster { get; set; }
    public PhysicsWorld Physics { get; }
    public RenderWorld Rendering { get; } = new();
    public UI.UISystem UI { get; }
    /// <summary>The voices of every audio source, made on first use; the app mixes its sound output from it.</summary>
    public AudioSystem Audio => field ??= new AudioSystem(this);
    /// <summary>Set by the app when it wants the run to end (window closed, frame budget spent).</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Real time, in UTC; tests replace it with a <see cref="ManualClock"/>.</summary>
    public IClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>True while the app is in the background (window minimised or not focused).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Raised at the start of <see cref="Shutdown"/>, for services that must finish writing.</summary>
    public event Action? ShuttingDown;

    /// <summary>
    /// The app reports going to the background (true) or coming back (false). On a change every active,
    /// enabled <see cref="IApplicationPauseHandler"/> in the loaded scenes hears of it at once, in the
    /// order of the scenes' roots; while paused, <see cref="Step"/> runs no frame.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == IsApplicationPaused) return;
        IsApplicationPaused = paused;
        s_current = this;
        // Rare, so a fresh list is fine; handlers may create or destroy objects while they run.
        var handlers = new List<Component>();
        foreach (var scene in Scenes.LoadedScenesIncludingPersistent())
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++) CollectPauseHandlers(roots[i], handlers);
        }
        foreach (var c in handlers)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { ((IApplicationPauseHandler)c).OnApplicationPause(paused); }
            catch (Exception ex) { Log.Error($"OnApplicationPause of {c.GetType().Name} on '{c.GameObject.Name}' failed: {ex}"); }
        }
    }

    private static void CollectPauseHandlers(GameObject go, List<Component> into)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is IApplicationPauseHandler && list[i].IsActiveAndEnabled) into.Add(list[i]);
        var tr = go.Transform;
        for (var i = 0; i < tr.ChildCount; i++) CollectPauseHandlers(tr.GetChild(i).GameObject, into);
    }

    /// <summary>Told where each frame spends its time (the bench's profiling mode); null in play.</summary>
    public IFrameProbe? Probe { get; set; }

    public int UpdateCount => _update.Count;
    public int LiveObjectCount { get; private set; }

    /// <summary>Makes this world the current one of the calling thread (tests that juggle worlds need it).</summary>
    public void MakeCurrent() => s_current = this;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    /// <summary>
    /// Takes an enabled updatable component out of the update walk while its update would do nothing,
    /// or puts it back; it keeps its place in the order. Enabling a component again wakes it.
    /// </summary>
    internal void SetUpdateAsleep(Component c, bool asleep) => _update.SetAsleep(c, asleep);
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>Creates an empty object in the scene being built or the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, parent == null ? Scenes.DefaultSceneForNewObjects : null);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Builds a fresh copy of a template; its Awake/OnEnable run once the whole copy is built.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        BeginBuild();
        GameObject go;
        try
        {
            go = prefab.Build(this);
            go.SourcePrefab = prefab;
            if (parent != null) go.Transform.SetParent(parent, false);
        }
        finally
        {
            EndBuild();
        }
        return go;
    }

    public GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        BeginBuild();
        GameObject go;
        try
        {
            go = prefab.Build(this);
            go.SourcePrefab = prefab;
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            EndBuild();
        }
        return go;
    }

    /// <summary>
    /// While building, objects and components are put together without lifecycle calls; at the end of
    /// the outermost build every new component that is active gets Awake and OnEnable, in creation order.
    /// This lets code set a component's fields before its Awake sees them.
    /// </summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        _buildDepth = 0;
        // An Awake may build again (a pool filling itself): that inner build wakes only the objects it
        // added, before its Instantiate returns, and leaves the rest of this batch to this loop.
        var from = _wakeFrom;
        var to = _deferred.Count;
        _wakeFrom = to;
        try
        {
            for (var i = from; i < to; i++)
            {
                var go = _deferred[i];
                go.Deferred = false;
                if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
                var list = go.ComponentList;
                for (var j = 0; j < list.Count; j++) Activate(list[j]);
            }
        }
        finally
        {
            for (var i = from; i < _deferred.Count; i++) _deferred[i].Deferred = false;
            _deferred.RemoveRange(from, _deferred.Count - from);
            _wakeFrom = from;
        }
    }

    public bool IsBuilding => _buildDepth > 0;

    internal void OnObjectCreated(GameObject go)
    {
        LiveObjectCount++;
        if (_buildDepth > 0) Defer(go);
    }

    private void Defer(GameObject go)
    {
        if (go.Deferred) return;
        go.Deferred = true;
        _deferred.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0)
        {
            // An object made before the build began still gets its new components woken at its end.
            Defer(c.GameObject);
            return;
        }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        // Waking up waits for the end of a build; going to sleep never does, or a live object would keep updating.
        if (active && _buildDepth > 0) { Defer(go); return; }
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (active) Activate(c);
            else Deactivate(c);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        if (!c.Enabled) Deactivate(c);
        else if (_buildDepth > 0) Defer(c.GameObject);
        else Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.IsEnabledCalled) return;
        c.IsEnabledCalled = true;
        if (c is IUpdatable) _update.Add(c);
        if (c is ILateUpdatable) _late.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    private void Deactivate(Component c)
    {
        if (!c.IsEnabledCalled) return;
        c.IsEnabledCalled = false;
        _update.Remove(c);
        _late.Remove(c);
        Routines.StopAll(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Call(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception ex) { Log.Error($"{what} of {c.GetType().Name} on '{c.GameObject.Name}' failed: {ex}"); }
    }

    /// <summary>Marks an object for destruction at the end of this frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        if (!_destroyQueue.Contains(go)) _destroyQueue.Add(go);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (!_destroyQueue.Contains(c)) _destroyQueue.Add(c);
    }

    /// <summary>Tears the object and its children down now (OnDisable, then OnDestroy, children first).</summary>
    public void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var parent = go.Transform.Parent;
        if (parent != null) parent.RemoveChildForDestroy(go.Transform);
        else go.Scene?.RemoveRoot(go);
        TearDown(go);
    }

    public void DestroyImmediate(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        Deactivate(c);
        c.IsDestroyed = true;
        if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.GameObject.RemoveComponentEntry(c);
    }

    private void TearDown(GameObject go)
    {
        var t = go.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--) TearDown(t.GetChild(i).GameObject);
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++) if (!list[i].IsDestroyed) Deactivate(list[i]);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        }
        go.IsDestroyed = true;
        LiveObjectCount--;
        t.DetachAllChildrenForDestroy();
        t.ClearParentForDestroy();
    }

    /// <summary>Marks an object (its root, in fact) to live on when scenes are replaced.</summary>
    public void DontDestroyOnLoad(GameObject go) => Scenes.MoveToPersistent(go.Transform.Root.GameObject);

    /// <summary>The first active, enabled component of type T in the loaded scenes, in creation order of roots.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in Scenes.LoadedScenesIncludingPersistent())
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = FindIn<T>(roots[i]);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static T? FindIn<T>(GameObject go) where T : class
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return null;
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].Enabled && !list[i].IsDestroyed) return t;
        var tr = go.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var f = FindIn<T>(tr.GetChild(i).GameObject);
            if (f != null) return f;
        }
        return null;
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Runs one whole frame of the game (see the order in the class summary).</summary>
    public void Step()
    {
        s_current = this;
        if (IsApplicationPaused) return;
        var probe = Probe;
        Input.BeginFrame();
        Time.BeginFrame();
        Scenes.ProcessLoads();
        probe?.Enter(FramePart.Starts, null);
        RunStarts();
        probe?.Leave();
        probe?.Enter(FramePart.Input, null);
        UI.Process();
        UI.ProcessFocus();
        probe?.Leave();
        for (var i = 0; i < _systems.Count; i++)
        {
            probe?.Enter(FramePart.System, _systems[i].GetType());
            _systems[i].FixedStep(this);
            probe?.Leave();
        }
        probe?.Enter(FramePart.Starts, null);
        RunStarts(); // objects made by contact handlers start before their first update
        probe?.Leave();

        var n = _update.Snapshot;
        for (var i = 0; i < n; i++)
        {
            if (_update.IsAsleep(i)) continue;
            var c = _update[i];
            if (c == null || !c.Started) continue;
            probe?.Enter(FramePart.Update, c.GetType());
            try { ((IUpdatable)c).Update(); }
            catch (Exception ex) { Log.Error($"Update of {c.GetType().Name} on '{c.GameObject.Name}' failed: {ex}"); }
            probe?.Leave();
        }
        _update.Compact();

        Routines.ResumeFramePhase();

        n = _late.Snapshot;
        for (var i = 0; i < n; i++)
        {
            var c = _late[i];
            if (c == null || !c.Started) continue;
            probe?.Enter(FramePart.LateUpdate, c.GetType());
            try { ((ILateUpdatable)c).LateUpdate(); }
            catch (Exception ex) { Log.Error($"LateUpdate of {c.GetType().Name} on '{c.GameObject.Name}' failed: {ex}"); }
            probe?.Leave();
        }
        _late.Compact();

        Routines.ResumeEndOfFramePhase();
        probe?.Enter(FramePart.Destroy, null);
        FlushDestroyQueue();
        probe?.Leave();
        probe?.Enter(FramePart.Save, null);
        Prefs.FlushIfDirty();
        probe?.Leave();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startWork.AddRange(_startQueue);
        _startQueue.Clear();
        for (var i = 0; i < _startWork.Count; i++)
        {
            var c = _startWork[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // starts when it is next enabled
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
        _startWork.Clear();
    }

    internal void FlushDestroyQueue()
    {
        // Destroy handlers may destroy more; those go in the same flush.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyImmediate(go); break;
                case Component c: DestroyImmediate(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Writes the store now and closes the log (the app calls it on quit).</summary>
    public void Shutdown()
    {
        try { ShuttingDown?.Invoke(); }
        catch (Exception ex) { Log.Error($"Shutdown handler failed: {ex}"); }
        Prefs.FlushIfDirty();
        Log.Dispose();
    }
}

public sealed class WorldOptions
{
    public string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "bunrun");
    public string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public int? Seed { get; set; }
    public bool Verbose { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public bool Headless { get; set; } = true;
    /// <summary>Written to the log before anything else of the run (the app's version line), so every run's lines begin with it.</summary>
    public string? FirstLogLine { get; set; }
}
