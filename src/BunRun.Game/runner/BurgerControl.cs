using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The column: a chain of <see cref="COUNT_POINT"/> points that trail the steered lead with a springy
/// delay, one burger on each point, front burger first. A sideways swing of the lead travels down the
/// column point by point. Burgers join when picked up and leave when knocked out; when the last one
/// leaves in play the level is lost.
/// </summary>
public sealed class BurgerControl : Player, IUpdatable
{
    public const int COUNT_POINT = 40;
    /// <summary>Follow rate when the level's carrying style is neither stack nor queue.</summary>
    public const float DEFAULT_POINT_SPEED = 15f;
    /// <summary>Each point climbs this much over the one before it, so the points never sit on one line.</summary>
    public static readonly Vector3 POINT_RISE = new(0f, 0.05f, 0f);

    /// <summary>The lead under the root, moved sideways by the steering.</summary>
    public Transform? child;
    /// <summary>Point 0 trails the lead; point j carries burger j.</summary>
    public readonly List<Vector3> listPoints = new(COUNT_POINT);
    /// <summary>Offset of each point from the one before it, in world axes.</summary>
    public Vector3 space = new(0f, 0f, -1.5f);
    public float stackPointSpeed = 12f;
    public float queuePointSpeed = 9f;
    /// <summary>The template of the starting burgers.</summary>
    public Prefab? burgerPrefab;
    /// <summary>The column's burgers in the order they joined; index 0 is the front burger.</summary>
    public readonly List<Burger> objects = new(COUNT_POINT);
    public Control? control;
    public float moveSpeed = 1f;
    public readonly CounterTime counterTime = new();

    public Transform tf => Transform;

    public Vector3 childPosition
    {
        get => child != null ? child.LocalPosition : Vector3.Zero;
        set { if (child != null) child.LocalPosition = value; }
    }

    /// <summary>The follow rate of the level's carrying style.</summary>
    public float BurgerSpeed => GameManager.Instance.GamePlay switch
    {
        GamePlay.Stack => stackPointSpeed,
        GamePlay.Queue => queuePointSpeed,
        _ => DEFAULT_POINT_SPEED,
    };

    public override int BurgerCount => objects.Count;

    protected override void Awake()
    {
        base.Awake();
        // Built at creation rather than at the first frame, so a level can be set up straight away.
        BuildPoints();
    }

    protected override void Start()
    {
        if (listPoints.Count != COUNT_POINT) BuildPoints();
        control = GetComponent<Control>();
    }

    private void BuildPoints()
    {
        listPoints.Clear();
        var lead = (child ?? tf).Position;
        for (var i = 0; i < COUNT_POINT; i++) listPoints.Add(lead + i * space);
    }

    private Control? Drive => control.IsAlive() ? control : control = GetComponent<Control>();

    public void Update()
    {
        counterTime.CounterExecute();
        var k = MathX.Clamp01(World.Time.DeltaTime * BurgerSpeed);
        listPoints[0] = Vector3.Lerp(listPoints[0], (child ?? tf).Position, k);
        for (var i = 1; i < COUNT_POINT; i++)
            listPoints[i] = Vector3.Lerp(listPoints[i], listPoints[i - 1] + space + POINT_RISE, k);

        for (var j = 0; j < objects.Count; j++)
        {
            var burger = objects[j];
            if (burger == null) continue;
            // More burgers than points: the extra ones share the last point.
            burger.SetPoint(listPoints[j < COUNT_POINT ? j : COUNT_POINT - 1]);
        }

        if (objects.Count > 0 && objects[0] != null) CameraControl.Instance?.SetBurgerHigh(objects[0].BurgerFillCount);
    }

    // ---- level set-up -------------------------------------------------------------------------------

    public override void OnInitBurger(int amount)
    {
        if (amount > COUNT_POINT)
        {
            World.Log.Info("BurgerControl : " + amount + " burgers asked for, " + COUNT_POINT + " points");
            amount = COUNT_POINT;
        }
        objects.Clear();
        tf.Position = Vector3.Zero;
        for (var j = 0; j < amount; j++)
        {
            var burger = SimplePool.Spawn<Burger>(burgerPrefab, listPoints[j], Quaternion.Identity);
            if (burger == null)
            {
                World.Log.Info("BurgerControl Error burgerPrefab : IS EMPTY!!!");
                break;
            }
            objects.Add(burger);
            burger.OnInit();
            burger.Collected();
        }
        Drive?.Active(true);
        burgerCountMax = 1;
        burgersLost = 0;
    }

    public override void OnReset()
    {
        Drive?.Active(false);
        tf.Position = Vector3.Zero;
        childPosition = Vector3.Zero;
    }

    public override void OnStop() => Drive?.Active(false);

    // ---- joining and leaving --------------------------------------------------------------------------

    public override void BurgerAdd(GameUnit burger)
    {
        if (burger is not Burger b || objects.Contains(b)) return;
        objects.Add(b);
        UpdateBurgerCount();
        if (objects.Count > burgerCountMax) burgerCountMax = objects.Count;
        SoundManager.Instance.PlayFx(FxID.BurgerCollect);
    }

    public override void BurgerRemove(GameUnit burger)
    {
        if (burger is Burger b && objects.Remove(b) && GameManager.Instance.IsState(GameState.GamePlay)) burgersLost++;
        UpdateBurgerCount();
        if (objects.Count == 0 && GameManager.Instance.IsState(GameState.GamePlay))
            LevelManager.Instance.FinishLoseGameNow();
    }

    public override bool BurgerContain(GameUnit burger) => burger is Burger b && objects.Contains(b);

    // ---- the screen's counts ----------------------------------------------------------------------------

    public override void Summary()
    {
        var screen = GamePlayScreen();
        if (screen != null) screen.burgerAmount = objects.Count;
    }

    public override void UpdateBurgerCount() => GamePlayScreen()?.SetBurgerCount(objects.Count);

    private static Canvas_GamePlay? GamePlayScreen() => UI_Game.Instance.GetUI<Canvas_GamePlay>(UIID.GamePlay);

    public override OrderedDictionary<BurgerItemType, int> GetItemAmount()
    {
        var amounts = new OrderedDictionary<BurgerItemType, int>();
        for (var j = 0; j < objects.Count; j++)
        {
            var burger = objects[j];
            if (burger == null) continue;
            var fills = burger.BurgerFills;
            for (var i = 0; i < fills.Count; i++)
            {
                var type = fills[i].burgerType;
                amounts[type] = amounts.TryGetValue(type, out var n) ? n + 1 : 1;
            }
        }
        return amounts;
    }
}
