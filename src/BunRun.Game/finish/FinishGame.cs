using System.Collections;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A level's finish stage: the level manager moves it to the end of each new track and calls it at each
/// step of the level's end. Both stages share how they sit on the ground, how they take the camera and
/// how they carry the column through their stations once the player no longer drives it.
/// </summary>
public abstract class FinishGame : Component
{
    /// <summary>
    /// The column's body is damped so it halts soon after the finger lifts; past the end of the run the
    /// finish keeps it going at its arrival speed, held within this range, until its stations took it.
    /// </summary>
    public const float CARRY_SPEED_MIN = 7f, CARRY_SPEED_MAX = 12f;
    /// <summary>How long the finish waits, once the column stopped, for burgers still bouncing or in a jump to settle.</summary>
    public const float SETTLE_TIME = 2.5f;
    /// <summary>The camera's glide ends this close to its point.</summary>
    public const float CAMERA_REACH = 0.1f;

    /// <summary>Seconds between the finish letting go and the result screen.</summary>
    public float delayTime = 3f;

    private Routine? m_Camera;
    private Routine? m_Carry;
    private float m_CarryEnd;
    private Transform? m_CameraPoint;
    private float m_CameraSpeed;

    /// <summary>Read when the result screen opens after a completed finish.</summary>
    public abstract bool IsWin { get; }
    /// <summary>Level start, once the finish stands 10 units before the track's last point.</summary>
    public abstract void OnInit();
    /// <summary>Level reset.</summary>
    public abstract void OnReset();
    /// <summary>The column reached the end of the run; the game is paused.</summary>
    public abstract void OnEnter();
    /// <summary>The level ends, at its finish or lost on the way.</summary>
    public abstract void OnExit();

    /// <summary>Gives a burger that passed every station to one of them at once; false when none can take it.</summary>
    protected abstract bool HandOver(Burger burger);

    /// <summary>The column's carry is on.</summary>
    public bool IsCarrying => m_Carry is { IsRunning: true };

    // ---- ground --------------------------------------------------------------------------------------

    /// <summary>
    /// Stands the finish on the ground under <paramref name="gate"/>, on the track's centre line; without
    /// ground there it stays where it is and the miss is logged.
    /// </summary>
    public bool CheckPoint(Transform? gate)
    {
        if (gate != null && GroundProbe.Find(gate.Position, out var ground))
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(0f, ground.Y, p.Z);
            return true;
        }
        World.Log.Info("finish point Error " + Name);
        return false;
    }

    // ---- camera --------------------------------------------------------------------------------------

    /// <summary>Stops the camera following the column and glides it to <paramref name="point"/> at <paramref name="speed"/> units per second.</summary>
    protected void MoveCamera(Transform? point, float speed)
    {
        var camera = CameraControl.Instance;
        camera?.SetActive(false);
        StopRoutine(m_Camera);
        m_Camera = null;
        if (camera == null || point == null || !IsActiveAndEnabled) return;
        m_CameraPoint = point;
        m_CameraSpeed = speed;
        m_Camera = StartRoutine(IEMoveCamera(camera.tf));
    }

    private IEnumerator IEMoveCamera(Transform camera)
    {
        while (m_CameraPoint != null && !camera.GameObject.IsDestroyed
               && Vector3.Distance(camera.Position, m_CameraPoint.Position) > CAMERA_REACH)
        {
            var dt = World.Time.DeltaTime;
            camera.Position = MathX.MoveTowards(camera.Position, m_CameraPoint.Position, m_CameraSpeed * dt);
            camera.Rotation = MathX.Slerp(camera.Rotation, m_CameraPoint.Rotation, dt);
            yield return null;
        }
        m_Camera = null;
    }

    // ---- carrying the column ---------------------------------------------------------------------------

    /// <summary>Keeps the column running forward until it is empty or its root reaches world z <paramref name="endZ"/>.</summary>
    protected void Carry(float endZ)
    {
        StopCarry();
        if (!IsActiveAndEnabled) return;
        m_CarryEnd = endZ;
        m_Carry = StartRoutine(IECarry());
    }

    protected void StopCarry()
    {
        if (m_Carry is { IsRunning: true }) StopRoutine(m_Carry);
        m_Carry = null;
    }

    /// <summary>Stops the camera glide and the carry (the finish is hidden or reset).</summary>
    protected void StopAll()
    {
        StopCarry();
        StopRoutine(m_Camera);
        m_Camera = null;
    }

    private IEnumerator IECarry()
    {
        var column = Player.Instance as BurgerControl;
        var body = column?.control?.Body;
        if (column == null || body == null) yield break;
        var speed = MathX.Clamp(body.Velocity.Z, CARRY_SPEED_MIN, CARRY_SPEED_MAX);
        while (column.BurgerCount > 0 && column.tf.Position.Z < m_CarryEnd)
        {
            body.Velocity = Vector3.UnitZ * speed;
            yield return null;
        }
        body.Velocity = Vector3.Zero;
        if (column.BurgerCount == 0) yield break;

        // Burgers that went by still bouncing or in a jump: once they settle, the stations take them as
        // they stand, so the level always ends.
        var waited = 0f;
        while (waited < SETTLE_TIME && !AllSettled(column))
        {
            waited += World.Time.DeltaTime;
            yield return null;
        }
        while (column.BurgerCount > 0)
        {
            var before = column.BurgerCount;
            if (!HandOver(column.objects[0]) || column.BurgerCount >= before) break;
        }
        if (column.BurgerCount == 0) yield break;
        World.Log.Info(Name + " : " + column.BurgerCount + " burgers left with no station to take them");
        LevelManager.Instance.OnExitFinishLevel();
    }

    private static bool AllSettled(BurgerControl column)
    {
        for (var i = 0; i < column.objects.Count; i++)
            if (!column.objects[i].IsState(Burger.State.None)) return false;
        return true;
    }
}
