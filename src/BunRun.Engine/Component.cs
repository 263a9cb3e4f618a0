namespace BunRun.Engine;

/// <summary>Implemented by components that want a call every frame in the update phase.</summary>
public interface IUpdatable { void Update(); }

/// <summary>Implemented by components that want a call every frame after routines have resumed.</summary>
public interface ILateUpdatable { void LateUpdate(); }

/// <summary>
/// Behaviour attached to a game object. The world calls the lifecycle hooks in this order:
/// <see cref="Awake"/> (once, the first time the object is active), <see cref="OnEnable"/>,
/// <see cref="Start"/> (once, at the start of the next frame), then every frame <see cref="IUpdatable.Update"/>
/// and <see cref="ILateUpdatable.LateUpdate"/> if implemented, <see cref="OnDisable"/> and finally
/// <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool IsEnabledCalled;
    internal int RoutineCount;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    /// <summary>Enabled components with an active object receive updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>
    /// For an updatable component whose update has nothing to do until something calls it again (an
    /// idle effect): the frame walk passes it by, cheaply, keeping its place. It must call
    /// <see cref="WakeUpdates"/> before its update would do anything; being enabled again wakes it too.
    /// </summary>
    protected void SleepUpdates() { if (!IsDestroyed && _gameObject != null) World.SetUpdateAsleep(this, true); }

    /// <summary>Puts the component back in the frame walk, at its place, from this frame's walk on if not yet passed.</summary>
    protected void WakeUpdates() { if (!IsDestroyed && _gameObject != null) World.SetUpdateAsleep(this, false); }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield and then
    /// resumes as its yields ask (null: next frame; <see cref="WaitForSeconds"/>: after that much game
    /// time; <see cref="WaitForEndOfFrame"/>: at the end of this frame; a <see cref="Routine"/>: when it ends).
    /// It stops when the component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);
    public void StopAllRoutines() => World.Routines.StopAll(this);
}
