using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// A coffee-shop customer: its state machine, its animator and whether it walks. The hooks of the six
/// states do nothing here, except that leaving the table after eating pays (<see cref="OnCustomerUseFoodExit"/>).
/// </summary>
public class CustomerBase : Component, IUpdatable
{
    public const string ANIM_IS_MOVE = "IsMove";
    /// <summary>A visit pays this much at least, and below <see cref="PAY_MAX_EXCLUSIVE"/>.</summary>
    public const int PAY_MIN = 3;
    public const int PAY_MAX_EXCLUSIVE = 7;

    protected StateMachine<CustomerBase>? m_StateMachine;
    public Animator? m_Animator;
    public bool IsMoving;

    public StateMachine<CustomerBase> StateMachine => m_StateMachine ??= MakeMachine();

    protected override void Awake() => InitStateMachine();

    public virtual void InitCustomer() => IsMoving = false;

    /// <summary>Makes the machine and puts it in the idle state without running the idle state's entry.</summary>
    public virtual void InitStateMachine() => m_StateMachine = MakeMachine();

    private StateMachine<CustomerBase> MakeMachine()
    {
        var machine = new StateMachine<CustomerBase>(this);
        machine.SetCurrentState(CustomerIdleState.Instance);
        return machine;
    }

    public virtual void Update()
    {
        StateMachine.Update();
        if (m_Animator != null) m_Animator.SetBool(ANIM_IS_MOVE, IsMoving);
    }

    public virtual void OnCustomerToBarStart() { }
    public virtual void OnCustomerToBarExecute() { }
    public virtual void OnCustomerToBarExit() { }
    public virtual void OnCustomerOrderStart() { }
    public virtual void OnCustomerOrderExecute() { }
    public virtual void OnCustomerOrderExit() { }
    public virtual void OnCustomerToTableStart() { }
    public virtual void OnCustomerToTableExecute() { }
    public virtual void OnCustomerToTableExit() { }
    public virtual void OnCustomerUseFoodStart() { }
    public virtual void OnCustomerUseFoodExecute() { }

    /// <summary>Done eating: a smile and one cash icon worth 3 to 6 flying from the customer into the counter.</summary>
    public virtual void OnCustomerUseFoodExit()
    {
        SoundManager.Instance.PlayFx(FxID.CustomerSmile);
        var cash = World.Random.Range(PAY_MIN, PAY_MAX_EXCLUSIVE);
        var overlay = Canvas_Static.Instance;
        overlay.AddCoin(OverlayPoint(overlay, Transform.Position + Vector3.UnitY), cash, 1);
        World.Log.Info("Shop: earned " + cash.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public virtual void OnCustomerOutTableStart() { }
    public virtual void OnCustomerOutTableExecute() { }
    public virtual void OnCustomerOutTableExit() { }

    /// <summary>Where a world point shows on the overlay, in its canvas units (the screen's middle without a camera).</summary>
    protected static Vector3 OverlayPoint(Canvas_Static overlay, Vector3 world)
    {
        var canvas = overlay.GetComponent<Canvas>();
        var camera = Camera.Main;
        var scale = canvas?.ScaleFactor ?? 1f;
        if (camera == null || scale <= 0f)
        {
            var size = canvas?.Size ?? new Vector2(1080, 1920);
            return new Vector3(size * 0.5f, 0f);
        }
        var p = camera.WorldToScreenPoint(world);
        return new Vector3(p.X / scale, p.Y / scale, 0f);
    }
}
