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

    // The launch's two timed steps run from the update rather than as a routine, which would be garbage
    // made in the middle of play: 1 while waiting to drop the stage, 2 while waiting to go, 0 otherwise.
    private int m_Step;
    private double m_Waited;
    private int m_LaunchFrame = -1;

    protected override void OnEnable()
    {
        active = false;
        m_Step = 0;
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (active) return;
        var burger = TrackContact.InPlay(other);
        if (burger == null || !burger.IsCollected) return;
        active = true;
        rigidbody?.AddForce(-Vector3.UnitZ * LAUNCH_SPEED, ForceMode.VelocityChange);
        m_Step = 1;
        m_Waited = 0;
        m_LaunchFrame = World.Time.FrameCount;
    }

    public void Update()
    {
        if (m_Step > 0 && World.Time.FrameCount != m_LaunchFrame)
        {
            m_Waited += World.Time.DeltaTime;
            // Due as a timed wait is: within a hair of its time, for sums of 0.02 steps.
            if (m_Step == 1 && m_Waited + 1e-5 >= STAGE_TIME)
            {
                m_Step = 2;
                m_Waited = 0;
                m_LaunchFrame = World.Time.FrameCount;
                stage?.SetActive(false);
            }
            else if (m_Step == 2 && m_Waited + 1e-5 >= ALIVE_TIME)
            {
                m_Step = 0;
                GameObject.SetActive(false);
                return;
            }
        }

        if (model == null || rigidbody == null) return;
        // Rolls without slipping: the turn follows the distance travelled.
        var vz = rigidbody.Velocity.Z;
        if (vz == 0f) return;
        model.LocalRotation = MathX.Euler(vz / radius * World.Time.DeltaTime * MathX.Rad2Deg, 0f, 0f) * model.LocalRotation;
    }
}
