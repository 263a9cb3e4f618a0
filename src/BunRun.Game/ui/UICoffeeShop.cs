using System.Collections;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The coffee shop's screen: the button that opens the unlock panel (shown while anything is on sale),
/// the panel with its offer cards, and the return button that takes the player back to the levels under
/// the scene-change curtain. The back key closes the panel, or else leaves the shop.
/// </summary>
public sealed class UICoffeeShop : Component, IUpdatable
{
    public static UICoffeeShop? instance;

    public readonly List<UIHiddenItem> UIHiddenItems = new();
    public GameObject? PanelUnlockItem;
    public Button? BtnShowPanelUnlockItem;
    public Button? BtnClosePanelUnlockItem;
    /// <summary>The object holding the return button.</summary>
    public GameObject? changeScene;
    public Button? BtnChangeScene;
    /// <summary>Marks the open-panel button while some offer can be paid for in cash.</summary>
    public GameObject? saleNotice;

    private Action? m_Back;
    private bool m_Leaving;

    public bool IsPanelOpen => PanelUnlockItem is { ActiveSelf: true };
    public bool IsLeaving => m_Leaving;

    protected override void Awake()
    {
        instance = this;
        for (var i = 0; i < UIHiddenItems.Count; i++) UIHiddenItems[i].GameObject.SetActive(false);
        PanelUnlockItem?.SetActive(false);
        BtnShowPanelUnlockItem?.OnClick.AddListener(OpenPanelFromButton);
        BtnClosePanelUnlockItem?.OnClick.AddListener(OnClosePanelUnlockItem);
        BtnChangeScene?.OnClick.AddListener(OnChangeScene);
        CheckEnableSale();
        // Entered while the developer panel hides every screen: this one hides with them.
        if (Cheat.Instance is { } cheat && ReferenceEquals(cheat.World, World)) cheat.UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void OpenPanelFromButton()
    {
        OnShowPanelUnlockItem();
        SoundManager.Instance.PlayFx(FxID.OpenPopup);
    }

    public void Update()
    {
        // An advert over the shop keeps the back key: the panel under it (or the shop itself) stays.
        if (World.Input.GetKeyDown(Key.Escape) && !m_Leaving && !IsPopupOpen() && !LocalAdNetwork.FullScreenNow)
        {
            if (IsPanelOpen) OnClosePanelUnlockItem();
            else OnChangeScene();
        }
        if (saleNotice != null)
        {
            var show = BtnShowPanelUnlockItem is { GameObject.ActiveSelf: true } && HasAffordableOffer();
            if (saleNotice.ActiveSelf != show) saleNotice.SetActive(show);
        }
    }

    private static bool IsPopupOpen() => UI_Game.HasInstance && UI_Game.Instance.IsOpenedUI(UIID.Setting);

    private bool HasAffordableOffer()
    {
        var items = HiddenItemManager.instance;
        var shop = ShopGameManager.instance;
        if (items == null || shop == null) return false;
        // The cheapest offer is the first level-1 one still listed, or a card already dealt.
        if (items.hiddenItems_Lv1.Count > 0) return shop.IsEnoughCash(HiddenItemManager.PRICE_PER_LEVEL);
        for (var i = 0; i < UIHiddenItems.Count; i++)
        {
            var card = UIHiddenItems[i];
            if (card.item != null && shop.IsEnoughCash(card.price)) return true;
        }
        if (items.hiddenItems_Lv2.Count > 0) return shop.IsEnoughCash(2 * HiddenItemManager.PRICE_PER_LEVEL);
        return items.hiddenItems_Lv3.Count > 0 && shop.IsEnoughCash(3 * HiddenItemManager.PRICE_PER_LEVEL);
    }

    /// <summary>Shows the open-panel button while anything can still be bought: on a sale list or on a card already dealt.</summary>
    public void CheckEnableSale()
    {
        var offer = HasOfferLeft();
        BtnShowPanelUnlockItem?.GameObject.SetActive(offer);
        // Everything bought, the play button stands alone: in the middle, not beside an empty place.
        var play = BtnChangeScene?.GetComponent<RectTransform>();
        if (play != null) play.AnchoredPosition = new System.Numerics.Vector2(offer ? playButtonX : 0f, play.AnchoredPosition.Y);
    }

    /// <summary>Where the play button stands beside the upgrade button, across from the screen's middle.</summary>
    public float playButtonX = 250f;

    /// <summary>Some offer remains this visit: one not dealt yet, or one waiting on a card.</summary>
    public bool HasOfferLeft()
    {
        var items = HiddenItemManager.instance;
        if (items == null) return false;
        if (items.IsHasItemToSell()) return true;
        for (var i = 0; i < UIHiddenItems.Count; i++)
        {
            var card = UIHiddenItems[i];
            if (card.item != null && card.GameObject.ActiveSelf && items.IsForSale(card.item)) return true;
        }
        return false;
    }

    public void OnShowPanelUnlockItem()
    {
        BtnShowPanelUnlockItem?.GameObject.SetActive(false);
        PanelUnlockItem?.SetActive(true);
        changeScene?.SetActive(false);
        InitUIItem();
    }

    public void OnClosePanelUnlockItem()
    {
        SoundManager.Instance.PlayFx(FxID.Click);
        CheckEnableSale();
        PanelUnlockItem?.SetActive(false);
        changeScene?.SetActive(true);
        HiddenItemManager.instance?.OnClosePreview();
    }

    public void OnHidePanelUnlockItem()
    {
        BtnShowPanelUnlockItem?.GameObject.SetActive(false);
        PanelUnlockItem?.SetActive(false);
    }

    /// <summary>Deals the offers: a card still holding one keeps it; the others take the next, placed after the ones still open.</summary>
    public void InitUIItem()
    {
        var items = HiddenItemManager.instance;
        var any = false;
        for (var i = 0; i < UIHiddenItems.Count; i++)
        {
            var card = UIHiddenItems[i];
            var go = card.GameObject;
            // A card whose offer was overtaken by a higher level of the same slot deals afresh.
            if (go.ActiveSelf && card.item != null && (items == null || items.IsForSale(card.item)))
            {
                any = true;
                continue;
            }
            card.item = null;
            var offer = NextOffer(items);
            if (offer == null)
            {
                go.SetActive(false);
                continue;
            }
            card.SetupItem(offer);
            go.SetActive(true);
            MoveToEnd(card.Transform);
            any = true;
        }
        LayoutCards();
        if (!any) OnClosePanelUnlockItem();
    }

    /// <summary>Card width plus the gap between cards, in canvas units.</summary>
    public float cardPitch = 340f;

    /// <summary>Lines the shown cards up in a centred row, in their order among the parent's children.</summary>
    public void LayoutCards()
    {
        if (UIHiddenItems.Count == 0) return;
        var row = UIHiddenItems[0].Transform.Parent;
        if (row == null) return;
        var shown = 0;
        for (var i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i).GameObject.ActiveSelf && row.GetChild(i).GameObject.GetComponent<UIHiddenItem>() != null) shown++;
        var x = -(shown - 1) * 0.5f * cardPitch;
        for (var i = 0; i < row.ChildCount; i++)
        {
            var child = row.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<UIHiddenItem>() == null) continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            x += cardPitch;
        }
    }

    private static HiddenItem? NextOffer(HiddenItemManager? items)
    {
        if (items == null) return null;
        while (items.FindNewItemToSell() is { } offer)
            if (items.IsForSale(offer)) return offer;
        return null;
    }

    private static void MoveToEnd(Transform t)
    {
        var parent = t.Parent;
        if (parent == null) return;
        t.SetParent(null, false);
        t.SetParent(parent, false);
    }

    /// <summary>The return button: under the curtain the shop goes and the main scene builds a level again.</summary>
    public void OnChangeScene()
    {
        if (m_Leaving) return;
        m_Leaving = true;
        SoundManager.Instance.PlayFx(FxID.Click);
        var curtain = UI_Game.Instance.OpenUI<CanvasChangeScene>(UIID.ChangeScene);
        if (curtain == null) BackToGame();
        else curtain.OnInit(m_Back ??= BackToGame, null);
    }

    private void BackToGame()
    {
        SimplePool.CollectAll();
        World.Scenes.LoadSceneNow(Scenes.Main);
        if (Canvas_Static.HasInstance) Canvas_Static.Instance.ShowLevel(true);
        GameManager.Instance.ChangeState(GameState.MainMenu);
    }

    /// <summary>The unlock panel rises from the bottom edge each time it is shown.</summary>
    public sealed class SlideUp : Component
    {
        public const float TIME = 0.28f;
        public float distance = 900f;
        private Vector2 m_Rest;
        private bool m_HasRest;

        protected override void OnEnable()
        {
            var rect = GetComponent<RectTransform>();
            if (rect == null) return;
            if (!m_HasRest) { m_Rest = rect.AnchoredPosition; m_HasRest = true; }
            StartRoutine(IESlide(rect));
        }

        private IEnumerator IESlide(RectTransform rect)
        {
            for (var t = 0f; t < TIME; t += World.Time.UnscaledDeltaTime)
            {
                var k = t / TIME;
                var eased = 1f - (1f - k) * (1f - k) * (1f - k);
                rect.AnchoredPosition = m_Rest - new Vector2(0f, distance * (1f - eased));
                yield return null;
            }
            rect.AnchoredPosition = m_Rest;
        }
    }
}
