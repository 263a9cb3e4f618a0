using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The process-wide pools of one-shot particle effects. Each pool is a ring of instances replayed in
/// turn; when the next one is still playing a new instance joins the ring in its place, so the ring
/// grows to the most effects of one kind that overlap.
/// </summary>
public static class ParticlePool
{
    public const int DEFAULT_POOL_SIZE = 3;
    /// <summary>Ring size of a pool made on demand by <see cref="Play"/>.</summary>
    private const int ON_DEMAND_SIZE = 10;

    /// <summary>Effect template identity to its pool.</summary>
    internal static readonly Dictionary<int, Pool> pools = new();
    private static Transform? root;
    private static World? s_world;

    /// <summary>Holder of pools made on demand: the pool controller's transform, else a new "ParticlePool" object.</summary>
    public static Transform Root
    {
        get
        {
            Sync();
            if (root == null || root.GameObject.IsDestroyed) root = PoolControler.HolderOr("ParticlePool");
            return root;
        }
    }

    /// <summary>Creates the pool with <paramref name="qty"/> stopped instances unless the template is missing or has one.</summary>
    public static void Init(Prefab? template, int qty, Transform? parent)
    {
        Sync();
        if (template == null || pools.ContainsKey(template.InstanceId)) return;
        pools.Add(template.InstanceId, new Pool(template, qty, parent));
    }

    public static void Preload(Prefab? template, int qty, Transform? parent) => Init(template, qty, parent);

    /// <summary>Plays the effect at <paramref name="pos"/> with <paramref name="rot"/>, making its pool on first use.</summary>
    public static void Play(Prefab? template, Vector3 pos, Quaternion rot) => Play(template, pos, rot, null);

    /// <summary>The same, with the burst tinted (a pick-up bursts in its ingredient's colour).</summary>
    public static void Play(Prefab? template, Vector3 pos, Quaternion rot, Color? tint)
    {
        if (template == null)
        {
            World.Current.Log.Info("ParticlePool.Play: template is null");
            return;
        }
        Sync();
        if (!pools.TryGetValue(template.InstanceId, out var pool))
        {
            Init(template, ON_DEMAND_SIZE, NewHolder(template.Name));
            pool = pools[template.InstanceId];
        }
        pool.Play(pos, rot, tint);
    }

    /// <summary>
    /// Makes sure the template's ring holds at least <paramref name="count"/> instances (making its pool
    /// if needed), so that many effects can overlap without one being made in the middle of play.
    /// </summary>
    public static void Reserve(Prefab? template, int count)
    {
        if (template == null || count <= 0) return;
        Sync();
        if (!pools.TryGetValue(template.InstanceId, out var pool))
        {
            Init(template, Math.Max(ON_DEMAND_SIZE, count), NewHolder(template.Name));
            return;
        }
        pool.Grow(count);
    }

    /// <summary>Destroys the pool's instances now and forgets the pool.</summary>
    public static void Release(Prefab? template)
    {
        if (template == null) return;
        Sync();
        if (!pools.Remove(template.InstanceId, out var pool)) return;
        pool.Release();
    }

    internal static Pool? PoolOf(Prefab template)
    {
        Sync();
        return pools.TryGetValue(template.InstanceId, out var pool) ? pool : null;
    }

    private static Transform NewHolder(string templateName)
    {
        var holder = World.Current.CreateObject("VFX_" + templateName).Transform;
        holder.SetParent(Root, worldPositionStays: true);
        return holder;
    }

    // One run, one set of pools; a new world (tests make many) starts empty.
    private static void Sync()
    {
        var world = World.Current;
        if (ReferenceEquals(world, s_world)) return;
        s_world = world;
        pools.Clear();
        root = null;
    }

    public sealed class Pool
    {
        private Transform? m_sRoot;
        /// <summary>Every instance, playing or not, used as a ring.</summary>
        internal readonly List<ParticleSystem> inactive;
        private readonly Prefab m_template;
        /// <summary>The slot used last.</summary>
        internal int index;
        private bool m_loopReported;
        private Color templateColor = Color.White;
        private bool m_colorKnown;

        internal Pool(Prefab template, int qty, Transform? parent)
        {
            m_template = template;
            m_sRoot = parent;
            inactive = new List<ParticleSystem>(Math.Max(0, qty));
            for (var i = 0; i < qty; i++)
            {
                var ps = Create();
                if (ps != null) inactive.Add(ps);
            }
        }

        public int Count => inactive.Count;

        public void Play(Vector3 pos, Quaternion rot, Color? tint)
        {
            // The cursor moves before use, so a fresh ring starts at its second slot.
            index = index + 1 < inactive.Count ? index + 1 : 0;
            if (inactive.Count == 0 || !inactive[index].IsAlive() || inactive[index].IsPlaying)
            {
                var fresh = Create();
                if (fresh == null) return;
                // A slot whose instance went with its scene is refilled; a busy one moves one slot on.
                if (inactive.Count > 0 && !inactive[index].IsAlive()) inactive[index] = fresh;
                else inactive.Insert(index, fresh);
            }
            var effect = inactive[index];
            effect.Transform.SetPositionAndRotation(pos, rot);
            // A tinted play changes the copy's colour; an untinted one puts the template's back.
            effect.StartColor = tint ?? templateColor;
            effect.Play();
        }

        /// <summary>Adds stopped instances to the ring, after the one used last, until it holds <paramref name="count"/>.</summary>
        internal void Grow(int count)
        {
            while (inactive.Count < count)
            {
                var fresh = Create();
                if (fresh == null) return;
                // Behind the cursor's next slot, so the ring's order of use goes on as before.
                var at = inactive.Count == 0 ? 0 : index + 1;
                inactive.Insert(Math.Min(at, inactive.Count), fresh);
            }
        }

        /// <summary>Destroys every instance now.</summary>
        public void Release()
        {
            for (var i = 0; i < inactive.Count; i++)
                if (inactive[i].IsAlive()) inactive[i].World.DestroyImmediate(inactive[i].GameObject);
            inactive.Clear();
            index = 0;
        }

        private ParticleSystem? Create()
        {
            if (m_sRoot != null && m_sRoot.GameObject.IsDestroyed) m_sRoot = NewHolder(m_template.Name);
            var world = World.Current;
            var go = world.Instantiate(m_template, m_sRoot);
            var ps = go.GetComponent<ParticleSystem>();
            if (ps == null)
            {
                world.Log.Info(m_template.Name + " : has no ParticleSystem to pool");
                world.DestroyImmediate(go);
                return null;
            }
            if (!m_colorKnown) { templateColor = ps.StartColor; m_colorKnown = true; }
            if (ps.Loop && !m_loopReported)
            {
                // A looping effect never finishes, so its slot is never free again.
                m_loopReported = true;
                world.Log.Info(m_template.Name + " Must Not Loop");
            }
            ps.Stop(clear: true);
            return ps;
        }
    }
}
