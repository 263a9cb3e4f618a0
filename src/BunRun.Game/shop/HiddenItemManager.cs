using System.Collections;
using System.Globalization;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The shop's furniture: which version of each slot stands in the room (from the levels saved under
/// "LevelItem_" + the slot's id), what is on sale (by level, then id), previews and purchases.
/// Each visit rebuilds all of it from the scene and the saved levels.
/// </summary>
public sealed class HiddenItemManager : Component
{
    public const string KEY_PREFIX = "LevelItem_";
    /// <summary>Cash per level of the piece bought: 500, 1000, 1500.</summary>
    public const int PRICE_PER_LEVEL = 500;
    /// <summary>A bought piece appears this long after its dust burst.</summary>
    public const float APPEAR_DELAY = 1.3f;
    public const float DUST_UP = 0.5f;
    /// <summary>A previewed piece shows at this height of the screen (0 bottom, 1 top), above the unlock panel.</summary>
    public const float PREVIEW_VIEW_Y = 0.74f;

    public static HiddenItemManager? instance;

    public readonly List<HiddenItem> hiddenItems_All = new();
    public readonly List<HiddenItem> hiddenItems_Lv1 = new();
    public readonly List<HiddenItem> hiddenItems_Lv2 = new();
    public readonly List<HiddenItem> hiddenItems_Lv3 = new();
    /// <summary>The worn pieces still standing: not on sale and not counted with the rest, but replaced by a purchase.</summary>
    public readonly List<HiddenItem> baseItems = new();
    public Prefab? DustEffect;
    public HiddenItem? previewItem;
    public HiddenItem? cacheItem;

    private static readonly Comparison<HiddenItem> s_byId = static (a, b) => a.ID.CompareTo(b.ID);
    private readonly Dictionary<int, string> m_Keys = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public string KeyOf(int id)
    {
        if (!m_Keys.TryGetValue(id, out var key)) m_Keys[id] = key = KEY_PREFIX + id.ToString(CultureInfo.InvariantCulture);
        return key;
    }

    /// <summary>The level bought last of the item's slot; 0 when nothing is.</summary>
    public int GetItemLevel(HiddenItem item) => World.Prefs.GetInt(KeyOf(item.ID), 0);

    /// <summary>Shows the slot's current version, removes the versions it replaced and puts the rest on sale.</summary>
    public void RegisterHiddenItem(HiddenItem item)
    {
        var saved = GetItemLevel(item);
        if (item.Level == saved)
        {
            if (saved > 0) hiddenItems_All.Add(item);
            else baseItems.Add(item);
            SetShown(item, true);
            item.IsActive = true;
        }
        else if (item.Level < saved)
        {
            if (item.gameObject != null) World.Destroy(item.gameObject);
            item.gameObject?.SetActive(false);
        }
        else
        {
            hiddenItems_All.Add(item);
            SetShown(item, false);
            item.IsActive = false;
            SaleList(item.Level)?.Add(item);
        }
        SortStable(hiddenItems_Lv1);
        SortStable(hiddenItems_Lv2);
        SortStable(hiddenItems_Lv3);
        UICoffeeShop.instance?.CheckEnableSale();
    }

    private List<HiddenItem>? SaleList(int level) => level switch
    {
        1 => hiddenItems_Lv1,
        2 => hiddenItems_Lv2,
        3 => hiddenItems_Lv3,
        _ => null,
    };

    // Insertion sort: stable, and the lists are short and nearly sorted already.
    private static void SortStable(List<HiddenItem> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && s_byId(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    public bool IsHasItemToSell() => hiddenItems_Lv1.Count > 0 || hiddenItems_Lv2.Count > 0 || hiddenItems_Lv3.Count > 0;

    /// <summary>The next offer: level 1 before 2 before 3, lowest id first. An offer dealt does not come back this visit.</summary>
    public HiddenItem? FindNewItemToSell()
    {
        var list = hiddenItems_Lv1.Count > 0 ? hiddenItems_Lv1 : hiddenItems_Lv2.Count > 0 ? hiddenItems_Lv2 : hiddenItems_Lv3.Count > 0 ? hiddenItems_Lv3 : null;
        if (list == null) return null;
        var item = list[0];
        list.RemoveAt(0);
        return item;
    }

    /// <summary>Whether the item can still be bought: its piece exists and its level is above the slot's.</summary>
    public bool IsForSale(HiddenItem? item) => item != null && item.IsAlive && !item.IsActive && item.Level > GetItemLevel(item);

    // ---- preview ----------------------------------------------------------------------------------

    /// <summary>Looks at the offer in place: the camera glides over, the slot's current piece steps aside for it.</summary>
    public void OnPreviewItem(HiddenItem item)
    {
        LookAt(item, null);
        OnClosePreview();
        if (item.Level > 0)
        {
            var current = CurrentOf(item.ID, item.Level);
            if (current != null)
            {
                SetShown(current, false);
                cacheItem = current;
            }
        }
        previewItem = item;
        SetShown(item, true);
    }

    public void OnClosePreview()
    {
        if (previewItem != null)
        {
            if (!previewItem.IsActive) SetShown(previewItem, false);
            previewItem = null;
        }
        if (cacheItem != null)
        {
            if (cacheItem.IsAlive) SetShown(cacheItem, true);
            cacheItem = null;
        }
    }

    /// <summary>The object is shown only because it is being previewed: nothing of it is bought.</summary>
    public bool IsPreviewOnly(GameObject piece) =>
        previewItem != null && !previewItem.IsActive && ReferenceEquals(previewItem.gameObject, piece);

    /// <summary>The object is the slot's bought version, stepped aside for a preview.</summary>
    public bool IsHiddenByPreview(GameObject piece) =>
        cacheItem != null && ReferenceEquals(cacheItem.gameObject, piece) && cacheItem.IsAlive;

    /// <summary>The shown version of slot <paramref name="id"/> below <paramref name="level"/>: usually the one just below, or the worn piece.</summary>
    private HiddenItem? CurrentOf(int id, int level)
    {
        for (var i = 0; i < hiddenItems_All.Count; i++)
        {
            var other = hiddenItems_All[i];
            if (other.ID == id && other.Level < level && other.IsActive && other.IsAlive) return other;
        }
        for (var i = 0; i < baseItems.Count; i++)
        {
            var other = baseItems[i];
            if (other.ID == id && other.Level < level && other.IsAlive) return other;
        }
        return null;
    }

    // ---- buying -----------------------------------------------------------------------------------

    /// <summary>
    /// Puts the bought piece in the room: dust flies over the old version, then the new one pops in in its
    /// place. The purchase is saved at once, in the same frame as the cash it took, so leaving the shop
    /// (or losing the game) during the show never loses a piece that was paid for.
    /// </summary>
    public void OnActiveItem(HiddenItem item)
    {
        if (!IsForSale(item)) return;
        World.Prefs.SetInt(KeyOf(item.ID), item.Level);
        OnClosePreview();
        SetShown(item, false);
        World.Log.Info("OnActiveItem");
        UICoffeeShop.instance?.OnHidePanelUnlockItem();
        LookAt(item, () => StartRoutine(IEActive(item)));
    }

    private IEnumerator IEActive(HiddenItem item)
    {
        var at = ItemPosition(item);
        // Placed as it is made: the burst fires its particles the moment it wakes, where it stands then.
        if (DustEffect != null) World.Instantiate(DustEffect, at + new Vector3(0f, DUST_UP, 0f), Quaternion.Identity);
        yield return Cache.GetWFS(APPEAR_DELAY);
        if (!item.IsAlive) yield break;
        // The old version stands until the new one is there: a customer on a chair being replaced keeps
        // a chair under them the whole time, and the seat stays usable.
        RemoveLower(hiddenItems_All, item);
        RemoveLower(baseItems, item);
        SetShown(item, true);
        item.IsActive = true;
        var pop = item.gameObject!.GetComponent<PopIn>() ?? item.gameObject.AddComponent<PopIn>();
        pop.Play();
        UICoffeeShop.instance?.OnShowPanelUnlockItem();
        SoundManager.Instance.PlayFx(FxID.BuyFuniture);
        var log = World.Log;
        log.Info("ALl_" + hiddenItems_All.Count.ToString(CultureInfo.InvariantCulture));
        log.Info("LV1_" + hiddenItems_Lv1.Count.ToString(CultureInfo.InvariantCulture));
        log.Info("LV2_" + hiddenItems_Lv2.Count.ToString(CultureInfo.InvariantCulture));
        log.Info("LV3_" + hiddenItems_Lv3.Count.ToString(CultureInfo.InvariantCulture));
    }

    private void RemoveLower(List<HiddenItem> list, HiddenItem item)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var other = list[i];
            if (other.ID != item.ID || other.Level >= item.Level) continue;
            list.RemoveAt(i);
            if (ReferenceEquals(cacheItem, other)) cacheItem = null;
            if (other.gameObject != null)
            {
                other.gameObject.SetActive(false);
                World.Destroy(other.gameObject);
            }
        }
    }

    // ---- camera -----------------------------------------------------------------------------------

    private void LookAt(HiddenItem item, Action? then)
    {
        var camera = CameraMove.instance;
        if (camera == null) { then?.Invoke(); return; }
        camera.ChangePosition(CameraTargetFor(ItemPosition(item)), then);
    }

    private static Vector3 ItemPosition(HiddenItem item) => item.gameObject?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// Where the shop camera must stand, at its own height and angle, for a floor point to show above the
    /// unlock panel: the camera keeps the offset it has now from the floor point it sees at that height
    /// of the screen.
    /// </summary>
    public Vector3 CameraTargetFor(Vector3 point)
    {
        var move = CameraMove.instance;
        var cam = move?.GetComponent<Camera>() ?? Camera.Main;
        if (move == null || cam == null) return point;
        var origin = cam.Transform.Position;
        var dir = cam.ViewportToWorldPoint(new Vector3(0.5f, PREVIEW_VIEW_Y, 1f)) - origin;
        if (dir.Y > -1e-4f) return origin;
        var seen = origin + dir * ((point.Y - origin.Y) / dir.Y);
        return new Vector3(origin.X + point.X - seen.X, origin.Y, origin.Z + point.Z - seen.Z);
    }

    private static void SetShown(HiddenItem item, bool shown)
    {
        if (item.IsAlive) item.gameObject!.SetActive(shown);
    }

    /// <summary>A bought piece pops in: it grows from small past its size and settles, with a little squash.</summary>
    public sealed class PopIn : Component, IUpdatable
    {
        public const float TIME = 0.45f;
        private float m_Time = TIME;
        private Vector3 m_Scale = Vector3.One;
        private bool m_HasScale;

        public void Play()
        {
            if (!m_HasScale) { m_Scale = Transform.LocalScale; m_HasScale = true; }
            m_Time = 0f;
            Apply();
        }

        public void Update()
        {
            if (m_Time >= TIME) return;
            m_Time += World.Time.DeltaTime;
            Apply();
        }

        private void Apply()
        {
            var k = MathX.Clamp01(m_Time / TIME);
            // Back-out ease: past 1 a little, then home.
            const float c = 2.2f;
            var u = k - 1f;
            var s = 1f + (c + 1f) * u * u * u + c * u * u;
            var squash = 1f + 0.12f * MathF.Sin(k * MathF.PI) * (1f - k);
            Transform.LocalScale = new Vector3(m_Scale.X * s * squash, m_Scale.Y * s / squash, m_Scale.Z * s * squash);
        }
    }
}
