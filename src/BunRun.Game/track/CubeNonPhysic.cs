using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A cube that sinks along its own down by a fixed step each frame and comes back every so often.</summary>
public sealed class CubeNonPhysic : Component, IUpdatable
{
    public Vector3 start;
    public float TimeAlive;
    public float time;
    /// <summary>Units per frame, not per second.</summary>
    public float speed;
    public Transform? tf;

    protected override void Start()
    {
        tf = Transform;
        TimeAlive = World.Random.Range(1f, 2f);
        start = tf.Position;
        speed = World.Random.Range(0.2f, 0.5f);
        OnReset();
    }

    public void OnReset()
    {
        if (tf != null) tf.Position = start;
        time = TimeAlive;
    }

    public void Update()
    {
        if (tf == null) return;
        time -= World.Time.DeltaTime;
        tf.Position += tf.TransformDirection(-Vector3.UnitY) * speed;
        if (time < 0f) OnReset();
    }
}
