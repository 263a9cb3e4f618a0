using System.Collections;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A roller on its stand. The first burger of the column to reach it sends it rolling at the column;
/// the stand drops away and, after a while, the roller is gone.
/// </summary>
public sealed class Obst_Rolling : Component, ITriggerEnterHandler, IUpdatable
{
    /// <summary>The kick, units per second toward the oncoming column.</summary>
    public const float LAUNCH_SPEED = 25f;
    public const float STAGE_TIME = 0.2f;
    public const float ALIVE_TIME = 7f;

    public bool active;
    public Rigidbody? rigidbody;
    /// <summary>Removed from under the roller once it is away.</summary>
    public GameObject? stage;
    /// <summary>The roller's look, turned as it travels.</summary>
    public Transform? model;
    public float radius = 0.8f;

    protected override void OnEnable()
    {
        active = false;
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (active) return;
        var burger = TrackContact.InPlay(other);
        if (burger == null || !burger.IsCollected) return;
        active = true;
        rigidbody?.AddForce(-Vector3.UnitZ * LAUNCH_SPEED, ForceMode.VelocityChange);
        StartRoutine(IELaunch());
    }

    private IEnumerator IELaunch()
    {
        yield return Cache.GetWFS(STAGE_TIME);
        stage?.SetActive(false);
        yield return Cache.GetWFS(ALIVE_TIME);
        GameObject.SetActive(false);
    }

    public void Update()
    {
        if (model == null || rigidbody == null) return;
        // Rolls without slipping: the turn follows the distance travelled.
        var vz = rigidbody.Velocity.Z;
        if (vz == 0f) return;
        model.LocalRotation = MathX.Euler(vz / radius * World.Time.DeltaTime * MathX.Rad2Deg, 0f, 0f) * model.LocalRotation;
    }
}
