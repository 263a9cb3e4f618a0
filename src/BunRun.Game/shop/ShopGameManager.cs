using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.Navigation;

namespace BunRun.Game;

/// <summary>A place at the bar where one customer stands to order.</summary>
public sealed class BarLobby
{
    public bool IsEmpty = true;
    /// <summary>Where the customer stands, and which way it faces.</summary>
    public Transform transform;

    public BarLobby(Transform transform) { this.transform = transform; }
}

/// <summary>A seat: free or taken, where the seated customer goes, and the chairs that make it usable.</summary>
public sealed class TablePos
{
    public bool IsEmpty = true;
    /// <summary>Where a seated customer is placed (its feet; the sit pose lifts the hips onto the seat).</summary>
    public Transform ChairPos;
    /// <summary>Every version of the chair (or sofa) that serves this seat; only bought ones stay in the scene.</summary>
    public readonly List<GameObject> ChairSets = new();
    /// <summary>The floor point beside the seat where a customer walks to before sitting down.</summary>
    public Vector3 StandPoint;
    /// <summary>Where the customer puts its food on the table.</summary>
    public Vector3 FoodPoint;
    /// <summary>The sit pose: 0 on a chair, 1 on a sofa.</summary>
    public int SitType;

    public TablePos(Transform chairPos) { ChairPos = chairPos; StandPoint = chairPos.Position; FoodPoint = chairPos.Position; }

    /// <summary>
    /// Some chair of this seat is in the scene and shown. A piece on show only as a preview is no seat (it
    /// goes when the preview closes), and the bought piece a preview hides for the moment still is.
    /// </summary>
    public bool IsHasChairActive
    {
        get
        {
            var items = HiddenItemManager.instance;
            for (var i = 0; i < ChairSets.Count; i++)
            {
                var chair = ChairSets[i];
                if (chair == null || chair.IsDestroyed) continue;
                if (items != null)
                {
                    if (items.IsPreviewOnly(chair)) continue;
                    if (items.IsHiddenByPreview(chair)) return true;
                }
                if (chair.ActiveInHierarchy) return true;
            }
            return false;
        }
    }
}

/// <summary>A table group of the shop: registers its furniture, then its seats, when the scene starts.</summary>
public sealed class TableSet : Component
{
    public readonly List<HiddenItem> list = new();
    public readonly List<TablePos> TablePositions = new();

    protected override void Start()
    {
        var items = HiddenItemManager.instance;
        if (items != null)
            for (var i = 0; i < list.Count; i++) items.RegisterHiddenItem(list[i]);
        var shop = ShopGameManager.instance;
        if (shop != null)
            for (var i = 0; i < TablePositions.Count; i++) shop.RegisterTablePos(TablePositions[i]);
    }
}

/// <summary>The bar's furniture: registered with the furniture manager when the scene starts.</summary>
public sealed class BarSet : Component
{
    public readonly List<HiddenItem> list = new();

    protected override void Start()
    {
        var items = HiddenItemManager.instance;
        if (items == null) return;
        for (var i = 0; i < list.Count; i++) items.RegisterHiddenItem(list[i]);
    }
}

/// <summary>A price and what it is paid in.</summary>
public sealed class SkinPrice
{
    public PriceType priceType;
    public int value;
}

/// <summary>
/// The coffee-shop scene's manager: spawns customers on a timer while a seat with a chair and a bar place
/// are free, keeps the bar places and seats customers reserve, and is the shop's door to the player's
/// saved cash.
/// </summary>
public sealed class ShopGameManager : Component, IUpdatable
{
    public const float FIRST_DELAY_MIN = 0.5f, FIRST_DELAY_MAX = 2f;
    public const float NEXT_DELAY_MIN = 3.5f, NEXT_DELAY_MAX = 5f;

    public static ShopGameManager? instance;

    public UserData? userData;
    public readonly List<Transform> InitCustomerPos = new();
    public readonly List<BarLobby> BarLobbys = new();
    public readonly List<Prefab> Customers = new();
    public readonly List<TablePos> Tables = new();
    public bool IsSpawnCustomer;
    public float TimeDelaySpawnCustomer;

    private readonly List<TablePos> m_Free = new();

    private UserData? Data => userData ??= GameManager.HasInstance ? GameManager.Instance.userData : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        IsSpawnCustomer = true;
        TimeDelaySpawnCustomer = World.Random.Range(FIRST_DELAY_MIN, FIRST_DELAY_MAX);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The walkable floor belongs to the shop's visit.
        NavGrid.Set(World, null);
    }

    public void Update()
    {
        if (!IsSpawnCustomer) return;
        TimeDelaySpawnCustomer -= World.Time.DeltaTime;
        if (TimeDelaySpawnCustomer <= 0f) SpawnCustomer();
    }

    // ---- cash ------------------------------------------------------------------------------------

    public int GetCashValue() => Data?.Cash ?? 0;

    public bool IsEnoughCash(int value) => GetCashValue() >= value;

    /// <summary>Takes <paramref name="value"/> from the saved cash when there is that much; otherwise nothing at all.</summary>
    public void ConsumeCash(int value)
    {
        var data = Data;
        if (data == null || data.Cash < value) return;
        data.AddCash(-value);
        World.Log.Info("Shop: spent " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Canvas_Static.Instance.UpdateCashUI();
    }

    public void AddCash(int value)
    {
        var data = Data;
        if (data == null) return;
        data.AddCash(value);
        World.Log.Info("Shop: earned " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Canvas_Static.Instance.UpdateCashUI();
    }

    // ---- bar places and seats -----------------------------------------------------------------

    public void RegisterTablePos(TablePos tablePos)
    {
        tablePos.IsEmpty = true;
        Tables.Add(tablePos);
    }

    public BarLobby? GetBarLobbyEmpty()
    {
        for (var i = 0; i < BarLobbys.Count; i++) if (BarLobbys[i].IsEmpty) return BarLobbys[i];
        return null;
    }

    public void UseLobby(BarLobby lobby) => lobby.IsEmpty = false;

    public void OutBarLobby(BarLobby? lobby)
    {
        if (lobby != null && BarLobbys.Contains(lobby)) lobby.IsEmpty = true;
    }

    /// <summary>A free seat with a chair, drawn at random; reserves nothing.</summary>
    public TablePos? GetEmptyTable()
    {
        m_Free.Clear();
        for (var i = 0; i < Tables.Count; i++)
        {
            var t = Tables[i];
            if (t.IsEmpty && t.IsHasChairActive) m_Free.Add(t);
        }
        return m_Free.Count == 0 ? null : m_Free[World.Random.Range(0, m_Free.Count)];
    }

    public void UseTable(TablePos table) => table.IsEmpty = false;
    public void OutTable(TablePos? table) { if (table != null) table.IsEmpty = true; }

    public Vector3 GetInitPos() =>
        InitCustomerPos.Count == 0 ? Transform.Position : InitCustomerPos[World.Random.Range(0, InitCustomerPos.Count)].Position;

    /// <summary>One customer, when a seat with a chair and a bar place are free; false when none was made.</summary>
    public bool SpawnCustomer()
    {
        if (GetEmptyTable() == null || GetBarLobbyEmpty() == null || Customers.Count == 0) return false;
        var template = Customers[World.Random.Range(0, Customers.Count)];
        var go = World.Instantiate(template, GetInitPos(), Quaternion.Identity);
        go.SetActive(true);
        go.GetComponent<CustomerBase>()?.InitCustomer();
        TimeDelaySpawnCustomer = World.Random.Range(NEXT_DELAY_MIN, NEXT_DELAY_MAX);
        return true;
    }
}
