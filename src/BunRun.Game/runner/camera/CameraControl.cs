using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The level camera. It keeps a fixed 25° downward tilt and slides after the column's root, heading for a
/// point <see cref="offset"/> away from 1 unit above the ground under the root; the offset rises 0.1 per
/// filling of the front burger, eased, so a tall burger stays in frame. Finishes and stations switch it
/// off (<see cref="SetActive"/>) and move the camera themselves.
/// </summary>
public sealed class CameraControl : Component, ILateUpdatable
{
    public static readonly Vector3 INIT_POINT = new(0f, 10.8f, -12.99f);
    public const float TILT = 25f;
    /// <summary>Rate, per second, at which the offset in use closes on the target offset.</summary>
    public const float OFFSET_RATE = 5f;

    private static CameraControl? instance;

    public Vector3 INIT_OFFSET = new(0f, 9f, -14.5f);
    public Vector3 targetOffset;
    public Vector3 offset;
    /// <summary>Travel speed in units per second; it must beat the column's top speed or the camera falls behind.</summary>
    public float speed = 30f;
    public bool active;

    private Transform? target;
    private int m_TargetSearchFrame = -1;
    private const int TARGET_SEARCH_FRAMES = 30;

    private static int s_searchedWorld;

    /// <summary>
    /// The level camera: the one that registered itself when created, else found by one search of the
    /// scenes per world (the column asks every frame, and a search walks the scenes).
    /// </summary>
    public static CameraControl? Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return null;
            if (instance != null && !instance.IsDestroyed && instance.World == world) return instance;
            instance = null;
            if (s_searchedWorld == world.Id) return null;
            s_searchedWorld = world.Id;
            return instance = world.FindObjectOfType<CameraControl>();
        }
    }

    public Transform tf => Transform;

    /// <summary>The root of the column's forward-moving body, looked up on first use.</summary>
    public Transform? Target
    {
        get
        {
            if (target != null && !target.GameObject.IsDestroyed) return target;
            target = null;
            // A search walks every scene; without a column, look again only now and then.
            var frame = World.Time.FrameCount;
            if (m_TargetSearchFrame >= 0 && frame - m_TargetSearchFrame < TARGET_SEARCH_FRAMES) return null;
            m_TargetSearchFrame = frame;
            return target = World.FindObjectOfType<Control>()?.tf;
        }
        set => target = value;
    }

    protected override void Awake()
    {
        instance = this;
        targetOffset = offset = INIT_OFFSET;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Puts the camera back at its start for a new level and lets it follow.</summary>
    public void OnInit()
    {
        targetOffset = offset = INIT_OFFSET;
        tf.Position = INIT_POINT;
        tf.Rotation = MathX.Euler(TILT, 0f, 0f);
        active = true;
        m_TargetSearchFrame = -1; // a new level may bring its column: look for it at once
    }

    public void SetActive(bool active) => this.active = active;

    public void SetPosition(Vector3 position) => tf.Position = position;

    /// <summary>Aims 0.1 higher per filling of the front burger.</summary>
    public void SetBurgerHigh(float amount) => targetOffset = INIT_OFFSET + new Vector3(0f, amount / 10f, 0f);

    /// <summary>
    /// Where the camera heads: 1 unit above the ground under the target plus the (eased) offset; the world
    /// origin when there is no ground under it. Each call eases the offset by one frame.
    /// </summary>
    public Vector3 TargetPoint()
    {
        var t = Target;
        if (t == null || !GroundProbe.Find(t.Position, out var ground)) return Vector3.Zero;
        offset = MathX.Lerp(offset, targetOffset, World.Time.DeltaTime * OFFSET_RATE);
        return ground + Vector3.UnitY + offset;
    }

    public void LateUpdate()
    {
        if (!active || Target == null) return;
        tf.Position = MathX.MoveTowards(tf.Position, TargetPoint(), World.Time.DeltaTime * speed);
    }
}
