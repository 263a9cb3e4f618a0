using BunRun.Engine;

namespace BunRun.Game;

/// <summary>One row of the pool controller's list: a template and how many copies to make at start.</summary>
public sealed class PoolAmount
{
    public Transform? root;
    public Prefab? prefab;
    public int amount;
    public bool collect;
    public bool clamp;
}

/// <summary>One effect row of the pool controller's list.</summary>
public sealed class ParticleAmount
{
    public Prefab? prefab;
    public int amount;
    public Transform? root;
}

/// <summary>Fills both pool registries from its lists when it is created: effects first, then components.</summary>
public partial class PoolControler : Singleton<PoolControler>
{
    public PoolAmount[] Pool = Array.Empty<PoolAmount>();

    /// <summary>Where pools made on demand hang: the pool controller's transform, else a new object of that name.</summary>
    internal static Transform HolderOr(string name)
    {
        var world = World.Current;
        var controller = world.FindObjectOfType<PoolControler>();
        return controller != null ? controller.Transform : world.CreateObject(name).Transform;
    }

    public ParticleAmount[] Particle = Array.Empty<ParticleAmount>();

    protected override void Awake()
    {
        base.Awake();
        for (var i = 0; i < Particle.Length; i++)
        {
            var row = Particle[i];
            if (row.prefab == null)
            {
                World.Log.Info((row.root != null ? row.root.GameObject.Name : "") + " : IS EMPTY!!!");
                continue;
            }
            ParticlePool.Preload(row.prefab, row.amount, row.root);
        }
        for (var i = 0; i < Pool.Length; i++)
        {
            var row = Pool[i];
            SimplePool.Preload(row.prefab, row.amount, row.root, row.collect, row.clamp);
        }
    }
}
