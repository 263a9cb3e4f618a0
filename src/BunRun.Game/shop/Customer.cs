using System.Collections;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.Navigation;

namespace BunRun.Game;

/// <summary>
/// A customer's visit: to a free bar place, order, carry the food to a free seat, sit and eat, pay, stand
/// up and walk out through the door; with no free seat when the order is ready it turns sad and leaves
/// without paying. Every wait is a routine of the customer, so it ends with it.
/// </summary>
public class Customer : CustomerBase
{
    public const string ANIM_WALK_BURGER = "IsWalkBurger";
    public const string ANIM_SIT = "IsSit";
    public const string ANIM_SAD = "IsSad";
    public const string ANIM_OUT_TABLE = "IsOutTable";
    public const string ANIM_SIT_TYPE = "SitType";

    public const float ORDER_TIME = 2f;
    public const float TURN_RATE = 20f;
    public const int EAT_MIN = 20, EAT_MAX_EXCLUSIVE = 40;
    public const float PAY_DELAY = 1f;
    public const float STAND_UP_TIME = 1f;
    public const float SAD_TIME = 3f;
    /// <summary>A walk that has not arrived after this long is finished by a step to its end, so no customer holds a place for ever.</summary>
    public const float WALK_GIVE_UP = 40f;

    public bool IsFemale;
    public NavAgent? Agent;
    public readonly List<GameObject> Foods = new();
    public BarLobby? BarLobbyTarget;
    public TablePos? TableTarget;
    public Vector3 lastNavmeshPos;
    public bool IsOut;

    /// <summary>Where carried food sits (between the hands); food goes back there whenever it is put away.</summary>
    public Transform? foodHolder;

    private ShopGameManager? m_Shop;
    private GameObject? m_Food;
    private float m_WalkTime;

    private ShopGameManager? Shop => m_Shop is { IsDestroyed: false } ? m_Shop : m_Shop = ShopGameManager.instance;

    protected override void Awake()
    {
        base.Awake();
        Agent ??= GetComponent<NavAgent>();
        m_Animator ??= GetComponentInChildren<Animator>(true);
    }

    public override void InitCustomer()
    {
        IsMoving = false;
        HideFoods();
        StateMachine.ChangeState(CustomerToBarState.Instance);
    }

    public override void Update()
    {
        base.Update();
        m_WalkTime = IsMoving ? m_WalkTime + World.Time.DeltaTime : 0f;
    }

    /// <summary>
    /// The walk is over: no path still being worked out, within stopping distance, and either no path or
    /// no speed left.
    /// </summary>
    public bool IsArrived()
    {
        var agent = Agent;
        if (agent == null || !agent.Enabled) return true;
        if (!agent.pathPending && agent.remainingDistance <= agent.stoppingDistance && (!agent.hasPath || agent.velocity == Vector3.Zero))
            return true;
        if (m_WalkTime < WALK_GIVE_UP) return false;
        agent.Warp(agent.destination);
        return true;
    }

    private void WalkTo(Vector3 target)
    {
        m_WalkTime = 0f;
        if (Agent == null) return;
        var grid = NavGrid.Of(World);
        if (grid != null && grid.SamplePosition(target, 1.5f, out var onFloor)) target = onFloor;
        Agent.SetDestination(target);
    }

    // ---- to the bar -----------------------------------------------------------------------------

    public override void OnCustomerToBarStart()
    {
        IsMoving = true;
        TakeBarPlace();
    }

    public override void OnCustomerToBarExecute()
    {
        // The spawner only makes a customer while a place is free; should none be, keep looking.
        if (BarLobbyTarget == null && !TakeBarPlace()) return;
        if (IsArrived()) StateMachine.ChangeState(CustomerOrderState.Instance);
    }

    private bool TakeBarPlace()
    {
        var shop = Shop;
        var lobby = shop?.GetBarLobbyEmpty();
        if (shop == null || lobby == null) return false;
        shop.UseLobby(lobby);
        BarLobbyTarget = lobby;
        WalkTo(lobby.transform.Position);
        return true;
    }

    // ---- order ----------------------------------------------------------------------------------

    public override void OnCustomerOrderStart()
    {
        IsMoving = false;
        StartRoutine(IEOrder());
    }

    private IEnumerator IEOrder()
    {
        yield return Cache.GetWFS(ORDER_TIME);
        StateMachine.ChangeState(CustomerToTableState.Instance);
    }

    public override void OnCustomerOrderExecute()
    {
        if (BarLobbyTarget == null) return;
        var k = MathX.Clamp01(TURN_RATE * World.Time.DeltaTime);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, BarLobbyTarget.transform.Rotation, k);
    }

    // ---- to a seat ------------------------------------------------------------------------------

    public override void OnCustomerToTableStart()
    {
        SoundManager.Instance.PlayFx(FxID.CashReceipt);
        var shop = Shop;
        var table = shop?.GetEmptyTable();
        IsOut = false;
        if (shop == null || table == null)
        {
            SetFlag(ANIM_SAD, true);
            StartRoutine(IESadOut());
            return;
        }
        shop.OutBarLobby(BarLobbyTarget);
        IsMoving = true;
        shop.UseTable(table);
        TableTarget = table;
        WalkTo(table.StandPoint);
        ShowFood();
        SetFlag(ANIM_WALK_BURGER, true);
    }

    private IEnumerator IESadOut()
    {
        yield return Cache.GetWFS(SAD_TIME);
        var shop = Shop;
        shop?.OutBarLobby(BarLobbyTarget);
        WalkTo(shop?.GetInitPos() ?? Transform.Position);
        IsMoving = true;
        IsOut = true;
    }

    public override void OnCustomerToTableExecute()
    {
        if (!IsMoving || !IsArrived()) return;
        lastNavmeshPos = Transform.Position;
        IsMoving = false;
        if (IsOut)
        {
            World.Destroy(GameObject);
            return;
        }
        if (Agent != null) Agent.Enabled = false;
        StateMachine.ChangeState(CustomerUseFoodState.Instance);
    }

    public override void OnCustomerToTableExit()
    {
        var table = TableTarget;
        if (table == null) return;
        Shop?.UseTable(table);
        Transform.SetParent(table.ChairPos, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        // The seat decides the pose: a chair's or a sofa's.
        m_Animator?.SetInteger(ANIM_SIT_TYPE, table.SitType);
        SetFlag(ANIM_WALK_BURGER, false);
        SetFlag(ANIM_SIT, true);
        // The tray goes down on the table in front of the seat, and stays there while the hands move.
        if (m_Food != null)
        {
            m_Food.Transform.SetParent(table.ChairPos, false);
            m_Food.Transform.Position = table.FoodPoint;
            m_Food.Transform.Rotation = table.ChairPos.Rotation;
        }
    }

    // ---- eat ------------------------------------------------------------------------------------

    public override void OnCustomerUseFoodStart()
    {
        IsMoving = false;
        StartRoutine(IEEat());
    }

    private IEnumerator IEEat()
    {
        yield return Cache.GetWFS(World.Random.Range(EAT_MIN, EAT_MAX_EXCLUSIVE));
        HideFoods();
        CashoutEffect.instance?.SpawnEffect(Transform.Position + new Vector3(0f, 0.5f, 0f));
        yield return Cache.GetWFS(PAY_DELAY);
        StateMachine.ChangeState(CustomerOutTableState.Instance);
    }

    // ---- leave ----------------------------------------------------------------------------------

    public override void OnCustomerOutTableStart()
    {
        IsMoving = false;
        SetFlag(ANIM_SIT, false);
        SetFlag(ANIM_OUT_TABLE, true);
        Shop?.OutTable(TableTarget);
        StartRoutine(IEStandUp());
    }

    private IEnumerator IEStandUp()
    {
        yield return Cache.GetWFS(STAND_UP_TIME);
        var rotation = Transform.Rotation;
        Transform.SetParent(null, true);
        Transform.Position = lastNavmeshPos;
        Transform.Rotation = rotation;
        SetFlag(ANIM_OUT_TABLE, false);
        if (Agent != null) Agent.Enabled = true;
        WalkTo(Shop?.GetInitPos() ?? Transform.Position);
        IsMoving = true;
    }

    public override void OnCustomerOutTableExecute()
    {
        if (IsMoving && IsArrived()) World.Destroy(GameObject);
    }

    // ---- food and animator ----------------------------------------------------------------------

    private void HideFoods()
    {
        var holder = foodHolder ?? Transform;
        for (var i = 0; i < Foods.Count; i++)
        {
            var food = Foods[i];
            food.SetActive(false);
            if (food.Transform.Parent == holder) continue;
            food.Transform.SetParent(holder, false);
            food.Transform.LocalPosition = Vector3.Zero;
            food.Transform.LocalRotation = Quaternion.Identity;
        }
        m_Food = null;
    }

    private void ShowFood()
    {
        HideFoods();
        if (Foods.Count == 0) return;
        m_Food = Foods[World.Random.Range(0, Foods.Count)];
        m_Food.SetActive(true);
    }

    /// <summary>Raises a flag whether the controller knows it as a trigger or a bool (the wrong kind is ignored).</summary>
    protected void SetFlag(string name, bool on)
    {
        if (m_Animator == null) return;
        if (on) m_Animator.SetTrigger(name);
        else m_Animator.ResetTrigger(name);
        m_Animator.SetBool(name, on);
    }
}
