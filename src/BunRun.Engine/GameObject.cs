namespace BunRun.Engine;

/// <summary>
/// A node of a scene: a transform, a list of components and the flags the game reads (name, tag,
/// layer, active). Objects are created inside a <see cref="World"/> and belong to one scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _name;

    internal GameObject(World world, string name, Scene? scene)
    {
        World = world;
        _name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
        world.OnObjectCreated(this);
    }

    public World World { get; }
    public Transform Transform { get; }
    public override string Name { get => _name; set => _name = value; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer, 0..31; masks test bit (1 &lt;&lt; Layer).</summary>
    public int Layer { get; set; }
    /// <summary>Waiting, in a build, for its components to be woken.</summary>
    internal bool Deferred;
    /// <summary>The scene that owns this object (the root's scene for children).</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>The template this object was built from, if any; pools key on its identity.</summary>
    public Prefab? SourcePrefab { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;

    internal List<Component> ComponentList => _components;
    public int ComponentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Looks on this object, then its children depth first (inactive ones only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Turns the object on or off; its children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        var should = _activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (should == ActiveInHierarchy) return;
        ActiveInHierarchy = should;
        World.OnActiveChanged(this, should);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.RefreshActive();
    }

    internal void OnParentChanged(bool wasRoot)
    {
        var isRoot = Transform.Parent == null;
        if (wasRoot && !isRoot)
        {
            Scene?.RemoveRoot(this);
            SetSceneRecursive(Transform.Parent!.GameObject.Scene);
        }
        else if (!wasRoot && isRoot)
        {
            var scene = Scene ?? World.Scenes.DefaultSceneForNewObjects;
            scene?.AddRoot(this);
            SetSceneRecursive(scene);
        }
        else if (!isRoot)
        {
            SetSceneRecursive(Transform.Parent!.GameObject.Scene);
        }
        RefreshActive();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);
}
