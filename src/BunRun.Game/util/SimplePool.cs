using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The process-wide pools of game components. A pool serves one template; its copies are hidden
/// (inactive) while idle and shown (active) while handed out, and are never destroyed in ordinary play.
/// Pools are keyed on the template's identity, copies on their own.
/// </summary>
public static class SimplePool
{
    public const int DEFAULT_POOL_SIZE = 3;

    /// <summary>Copy identity to the pool that made it: tells, when a copy comes back, where it goes.</summary>
    internal static readonly Dictionary<int, Pool> pools = new();
    /// <summary>Template identity to its pool.</summary>
    internal static readonly Dictionary<int, Pool> poolInstanceID = new();
    // The pools in creation order, walked by CollectAll (a handler may add a pool mid-walk).
    private static readonly List<Pool> s_order = new();
    private static Transform? root;
    private static World? s_world;

    /// <summary>Holder of pools made on demand: the pool controller's transform, else a new "Pool" object.</summary>
    public static Transform Root
    {
        get
        {
            Sync();
            if (root == null || root.GameObject.IsDestroyed) root = PoolControler.HolderOr("Pool");
            return root;
        }
    }

    /// <summary>Creates the pool of <paramref name="template"/> unless it is missing or has one already. Makes no copies.</summary>
    public static void Init(Prefab? template, int qty, Transform? parent, bool collect, bool clamp)
    {
        Sync();
        if (template == null || poolInstanceID.ContainsKey(template.InstanceId)) return;
        var pool = new Pool(template, qty, parent, collect, clamp);
        poolInstanceID.Add(template.InstanceId, pool);
        s_order.Add(pool);
    }

    public static bool IsHasPool(int instanceID)
    {
        Sync();
        return poolInstanceID.ContainsKey(instanceID);
    }

    /// <summary>Makes sure the template has a pool holding at least <paramref name="qty"/> idle copies.</summary>
    public static void Preload(Prefab? template, int qty, Transform? parent, bool collect = false, bool clamp = false)
    {
        if (template == null)
        {
            World.Current.Log.Info((parent != null ? parent.GameObject.Name : "") + " : IS EMPTY!!!");
            return;
        }
        Init(template, qty, parent, collect, clamp);
        if (qty <= 0) return;
        var copies = new GameUnit?[qty];
        for (var i = 0; i < qty; i++) copies[i] = Spawn(template, Vector3.Zero, Quaternion.Identity);
        for (var i = 0; i < qty; i++) Despawn(copies[i]);
    }

    /// <summary>
    /// Makes sure at least <paramref name="idle"/> copies wait in the template's pool, making the
    /// missing ones now (a pool made here collects). Does nothing when enough are idle already.
    /// </summary>
    public static void Reserve(Prefab? template, int idle)
    {
        if (template == null || idle <= 0) return;
        Sync();
        if (poolInstanceID.TryGetValue(template.InstanceId, out var pool))
        {
            if (pool.Count >= idle) return;
            Preload(template, idle, pool.Parent, pool.isCollect);
            return;
        }
        Preload(template, idle, NewHolder(template.Name), collect: true, clamp: false);
    }

    /// <summary>Hands out a copy of <paramref name="template"/>, active, at <paramref name="pos"/> and <paramref name="rot"/>.</summary>
    public static GameUnit? Spawn(Prefab? template, Vector3 pos, Quaternion rot)
    {
        var unit = Take(template);
        unit?.Transform.SetPositionAndRotation(pos, rot);
        return unit;
    }

    /// <summary>As <see cref="Spawn(Prefab?, Vector3, Quaternion)"/>; nothing when the copy is not a <typeparamref name="T"/>.</summary>
    public static T? Spawn<T>(Prefab? template, Vector3 pos, Quaternion rot) where T : class
        => Spawn(template, pos, rot) as T;

    /// <summary>Hands out a copy without placing it.</summary>
    public static T? Spawn<T>(Prefab? template) where T : class => Take(template) as T;

    /// <summary>
    /// Takes a handed-out copy back. An inactive object is ignored (so nothing is queued twice); an
    /// object that no pool made is destroyed at the end of the frame.
    /// </summary>
    public static void Despawn(GameUnit? obj)
    {
        if (!obj.IsAlive() || !obj!.GameObject.ActiveSelf) return;
        Sync();
        if (pools.TryGetValue(obj.InstanceId, out var pool)) pool.Despawn(obj);
        else World.Current.Destroy(obj.GameObject);
    }

    /// <summary>Takes back every handed-out copy of the template's pool, if it collects.</summary>
    public static void Collect(Prefab? template)
    {
        Sync();
        if (template != null && poolInstanceID.TryGetValue(template.InstanceId, out var pool) && pool.isCollect) pool.Collect();
    }

    /// <summary>Takes back every handed-out copy of every collecting pool (before a level restarts or the scene changes).</summary>
    public static void CollectAll()
    {
        Sync();
        for (var i = 0; i < s_order.Count; i++)
            if (s_order[i].isCollect) s_order[i].Collect();
    }

    /// <summary>Destroys the idle copies of the pool <paramref name="obj"/> came from and forgets <paramref name="obj"/>.</summary>
    public static void Release(GameUnit? obj)
    {
        if (obj == null) return;
        Sync();
        if (!pools.TryGetValue(obj.InstanceId, out var pool)) return;
        pool.Release();
        pools.Remove(obj.InstanceId);
    }

    internal static Pool? PoolOf(Prefab template)
    {
        Sync();
        return poolInstanceID.TryGetValue(template.InstanceId, out var pool) ? pool : null;
    }

    private static GameUnit? Take(Prefab? template)
    {
        if (template == null) return null;
        Sync();
        if (!poolInstanceID.TryGetValue(template.InstanceId, out var pool))
        {
            Preload(template, 1, NewHolder(template.Name), collect: true, clamp: false);
            pool = poolInstanceID[template.InstanceId];
        }
        return pool.Spawn();
    }

    /// <summary>An empty holder at the origin under <see cref="Root"/>.</summary>
    internal static Transform NewHolder(string name)
    {
        var holder = World.Current.CreateObject(name).Transform;
        holder.SetParent(Root, worldPositionStays: true);
        return holder;
    }

    // The registries belong to one run. A new world (tests make many) starts them empty, since copies
    // made by an earlier world can never be handed out in this one.
    private static void Sync()
    {
        var world = World.Current;
        if (ReferenceEquals(world, s_world)) return;
        s_world = world;
        pools.Clear();
        poolInstanceID.Clear();
        s_order.Clear();
        root = null;
    }

    /// <summary>The copies of one template: idle ones queued oldest first, handed-out ones tracked when it collects.</summary>
    public sealed class Pool
    {
        private Transform? m_sRoot;
        private readonly bool m_collect;
        internal readonly Queue<GameUnit> inactive;
        internal readonly List<GameUnit>? active;
        private readonly Prefab m_template;
        private readonly bool m_clamp;
        private readonly int m_Amount;

        internal Pool(Prefab template, int initialQty, Transform? parent, bool collect, bool clamp)
        {
            m_template = template;
            m_sRoot = parent;
            if (clamp && !collect)
            {
                // The cap counts the copies out, which only a collecting pool knows.
                World.Current.Log.Info(template.Name + " : a capped pool must collect; it will.");
                collect = true;
            }
            m_collect = collect;
            m_clamp = clamp;
            inactive = new Queue<GameUnit>(Math.Max(0, initialQty));
            if (collect) active = new List<GameUnit>(Math.Max(0, initialQty));
            if (clamp)
            {
                // Under a cap of 1 the copy just handed out would be taken back at once yet stay shown.
                if (initialQty < 2) World.Current.Log.Info(template.Name + " : a pool cap below 2 is raised to 2.");
                m_Amount = Math.Max(2, initialQty);
            }
        }

        /// <summary>Idle copies.</summary>
        public int Count => inactive.Count;
        public bool isCollect => m_collect;
        internal int ActiveCount => active?.Count ?? 0;
        internal Transform? Parent => m_sRoot;

        public GameUnit? Spawn(Vector3 pos, Quaternion rot)
        {
            var unit = Spawn();
            unit?.Transform.SetPositionAndRotation(pos, rot);
            return unit;
        }

        public GameUnit? Spawn()
        {
            GameUnit? unit = null;
            while (inactive.Count > 0)
            {
                // Copies destroyed while idle (with the scene that held them) are dropped here.
                var candidate = inactive.Dequeue();
                if (candidate.IsAlive()) { unit = candidate; break; }
            }
            unit ??= CreateCopy();
            if (unit == null) return null;
            if (m_collect) active!.Add(unit);
            // Reached from the top: after a spawn at most m_Amount - 1 copies stay out.
            if (m_clamp && active!.Count >= m_Amount) Despawn(active[0]);
            unit.GameObject.SetActive(true);
            return unit;
        }

        public void Despawn(GameUnit obj)
        {
            active?.Remove(obj);
            if (!obj.IsAlive()) return;
            obj.GameObject.SetActive(false);
            inactive.Enqueue(obj);
        }

        /// <summary>Destroys idle copies, longest idle first, until at most <paramref name="amount"/> are left.</summary>
        public void Clamp(int amount)
        {
            while (inactive.Count > Math.Max(0, amount)) DestroyNow(inactive.Dequeue());
        }

        /// <summary>Destroys every idle copy.</summary>
        public void Release()
        {
            while (inactive.Count > 0) DestroyNow(inactive.Dequeue());
        }

        /// <summary>Takes back every handed-out copy; one destroyed while out just leaves the list.</summary>
        public void Collect()
        {
            if (active == null) return;
            while (active.Count > 0) Despawn(active[0]);
        }

        private GameUnit? CreateCopy()
        {
            // A holder that went with its scene cannot take new copies; they get a fresh one.
            if (m_sRoot != null && m_sRoot.GameObject.IsDestroyed) m_sRoot = NewHolder(m_template.Name);
            var world = World.Current;
            var go = world.Instantiate(m_template, m_sRoot);
            var unit = go.GetComponent<GameUnit>();
            if (unit == null)
            {
                world.Log.Info(m_template.Name + " : has no GameUnit to pool");
                world.DestroyImmediate(go);
                return null;
            }
            pools.TryAdd(unit.InstanceId, this);
            // Room in both lists for every copy made, so handing them out and taking them back never grows them.
            m_Made++;
            inactive.EnsureCapacity(m_Made);
            active?.EnsureCapacity(m_Made);
            return unit;
        }

        private int m_Made;

        private static void DestroyNow(GameUnit unit)
        {
            if (unit.IsAlive()) unit.World.DestroyImmediate(unit.GameObject);
        }
    }
}
