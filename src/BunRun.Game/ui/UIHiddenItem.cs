using System.Globalization;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// One offer card of the unlock panel: the piece's picture, name and level, a cash button with its price
/// and an advert button. A tap on the card previews the piece in the room.
/// </summary>
public sealed class UIHiddenItem : Component, IUpdatable
{
    /// <summary>Whether a rewarded advert can be offered now: one is loaded and its cooldown has run out.</summary>
    public static bool IsRewardReady() => RewardAdsManager.IsGoodToShowReward() && RewardAdsManager.IsRewardAdsLoaded();

    public HiddenItem? item;
    public Image? imgItem;
    public Text? txtPrice;
    public Text? txtName;
    public Text? txtLevel;
    /// <summary>One star per level the piece can reach; the offered level and those below are lit.</summary>
    public readonly List<Image> levelStars = new();
    public Button? btnActiveAds;
    public Button? btnActiveGold;
    public int price;

    private Image? m_GoldImage;
    private Image? m_AdsImage;
    private static readonly Color StarOn = Color.Hex("#FFC21F");
    private static readonly Color StarOff = Color.Hex("#E3D3BE");
    private static readonly Color Disabled = Color.Hex("#C9BBA8");
    private static readonly Color DisabledDark = Color.Hex("#A89985");

    protected override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(OnPreviewItem);
        btnActiveAds?.OnClick.AddListener(OnAdsActiveItem);
        btnActiveGold?.OnClick.AddListener(OnGoldActiveItem);
        m_GoldImage = btnActiveGold?.GetComponent<Image>();
        m_AdsImage = btnActiveAds?.GetComponent<Image>();
    }

    public void SetupItem(HiddenItem offer)
    {
        item = offer;
        if (imgItem != null)
        {
            // A piece without its own picture shows a plain star in the accent colour.
            var pictured = offer.SprUI != null && World.Rendering.TryGetIconMesh(offer.SprUI, out _);
            imgItem.Icon = pictured ? offer.SprUI : "star";
            imgItem.Color = pictured ? Color.White : UIFactory.Accent;
        }
        price = offer.Level * HiddenItemManager.PRICE_PER_LEVEL;
        if (txtPrice != null) txtPrice.Value = price.ToString(CultureInfo.InvariantCulture);
        if (txtName != null) txtName.Value = offer.Title.ToUpperInvariant();
        if (txtLevel != null) txtLevel.Value = "LEVEL " + offer.Level.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < levelStars.Count; i++) levelStars[i].Color = i < offer.Level ? StarOn : StarOff;
        if (btnActiveGold != null) btnActiveGold.Interactable = ShopGameManager.instance?.IsEnoughCash(price) ?? false;
        Refresh();
    }

    public void Update() => Refresh();

    private void Refresh()
    {
        if (btnActiveAds != null)
        {
            var ads = IsRewardReady();
            btnActiveAds.Interactable = ads;
            if (m_AdsImage != null) Tint(m_AdsImage, ads, UIFactory.AdGreen, MenuContent.CashGreenDark);
        }
        if (btnActiveGold != null)
        {
            var shop = ShopGameManager.instance;
            var gold = shop != null && shop.IsEnoughCash(price);
            btnActiveGold.Interactable = gold;
            if (m_GoldImage != null) Tint(m_GoldImage, gold, UIFactory.Accent, UIFactory.AccentDark);
        }
    }

    private static void Tint(Image image, bool on, Color color, Color bottom)
    {
        image.Color = on ? color : Disabled;
        image.BottomColor = on ? bottom : DisabledDark;
    }

    public void OnPreviewItem()
    {
        if (item == null) return;
        SoundManager.Instance.PlayFx(FxID.Click);
        HiddenItemManager.instance?.OnPreviewItem(item);
    }

    public void OnGoldActiveItem()
    {
        var shop = ShopGameManager.instance;
        if (item == null || shop == null || !shop.IsEnoughCash(price)) return;
        // An offer overtaken by a higher level of its slot takes no cash.
        if (HiddenItemManager.instance is not { } items || !items.IsForSale(item)) return;
        shop.ConsumeCash(price);
        OnActiveSuccess();
    }

    public void OnAdsActiveItem()
    {
        if (item == null) return;
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.UNLOCKITEM, OnActiveSuccess, null);
    }

    public void OnActiveSuccess()
    {
        var bought = item;
        item = null;
        GameObject.SetActive(false);
        if (bought != null) HiddenItemManager.instance?.OnActiveItem(bought);
    }
}
