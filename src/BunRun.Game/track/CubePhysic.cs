using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A cube that falls under physics from where it was placed and comes back there every so often.</summary>
public sealed class CubePhysic : Component, IUpdatable
{
    public Rigidbody? rigidbody;
    public Vector3 start;
    public float TimeAlive;
    public float time;

    protected override void Start()
    {
        TimeAlive = World.Random.Range(1.5f, 2.5f);
        start = Transform.Position;
        rigidbody = GetComponent<Rigidbody>();
        OnReset();
    }

    public void OnReset()
    {
        Transform.Position = start;
        time = TimeAlive;
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
    }

    public void Update()
    {
        time -= World.Time.DeltaTime;
        if (time < 0f) OnReset();
    }
}
