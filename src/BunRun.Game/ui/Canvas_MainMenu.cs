using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// Shown between levels over the waiting level: a touch anywhere starts it, the store button leads to
/// the coffee shop under the curtain. The store button carries a notice once the player has enough cash
/// to spend there. Space or Enter starts the level from the keyboard. The burger-goal bar on it counts
/// up each time the menu comes back between levels and settles a reached goal.
/// </summary>
public sealed class Canvas_MainMenu : UICanvas, IUpdatable
{
    /// <summary>The store notice shows from this much saved cash on.</summary>
    public const int SHOP_NOTICE_CASH = 2000;

    public UserData? userData;
    public GameObject? shopNotice;
    /// <summary>The burger-goal bar; the theme cycle moves on only while it is seen.</summary>
    public UIProgressLevel? goalBar;

    private Action? m_GoToStore;
    /// <summary>The frame the menu last opened in.</summary>
    private int m_OpenedFrame = -1;

    private UserData? Data => userData ??= GameManager.HasInstance ? GameManager.Instance.userData : null;

    public override void Open()
    {
        base.Open();
        m_OpenedFrame = World.Time.FrameCount;
        if (shopNotice != null) shopNotice.SetActive((Data?.Cash ?? 0) >= SHOP_NOTICE_CASH);
    }

    /// <summary>The goal bar is still counting toward the saved figure.</summary>
    public bool IsGoalCounting => goalBar != null && goalBar.IsCounting;

    public void Update()
    {
        // Level cash lands in the counter after the menu has opened (the flying cash): the notice follows it.
        if (shopNotice != null)
        {
            var notice = (Data?.Cash ?? 0) >= SHOP_NOTICE_CASH;
            if (shopNotice.ActiveSelf != notice) shopNotice.SetActive(notice);
        }
        var input = World.Input;
        if (!input.GetKeyDown(Key.Space) && !input.GetKeyDown(Key.Enter)) return;
        // The press that brought the menu up (Enter on a result's button) was that button's, not a start.
        if (World.Time.FrameCount == m_OpenedFrame) return;
        // Keys typed into the developer panel's level field are that field's.
        if (Cheat.Instance is { IsPanelShown: true, inputField.IsFocused: true }) return;
        // The key is a tap in the middle of the menu: it starts the level only where such a tap would,
        // not under a screen drawn over the menu (a result screen left up, a popup, an advert).
        var ui = World.UI;
        ui.BuildDrawList();
        var hit = ui.RaycastAt(new System.Numerics.Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f), out var interactable);
        if (hit == null || !interactable || !IsMine(hit)) return;
        PlayGameButton();
    }

    private bool IsMine(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    public void PlayGameButton()
    {
        // A touch that lands while the menu fades out belongs to the level already running; one that
        // reaches the menu while the settings popup comes up over it (the game is paused) starts nothing.
        if (!IsShown || !LevelManager.HasInstance || !LevelManager.Instance.IsWaitingForPlay) return;
        if (!GameManager.Instance.IsState(GameState.MainMenu)) return;
        LevelManager.Instance.OnPlay();
        SoundManager.Instance.PlayFx(FxID.Click);
    }

    public void YourStoreButton()
    {
        if (!IsShown) return;
        var curtain = UI_Game.Instance.OpenUI<CanvasChangeScene>(UIID.ChangeScene);
        curtain?.OnInit(m_GoToStore ??= GoToStore, null);
        SoundManager.Instance.PlayFx(FxID.Click);
    }

    /// <summary>Under the curtain: the level goes, the coffee shop comes.</summary>
    private void GoToStore()
    {
        SimplePool.CollectAll();
        World.Scenes.LoadSceneNow(Scenes.CoffeeShop);
        if (Canvas_Static.HasInstance) Canvas_Static.Instance.ShowLevel(false);
        Close();
        GameManager.Instance.ChangeState(GameState.Shop);
    }

    /// <summary>A press on the open menu, away from its buttons: the finger that starts the level keeps running it.</summary>
    public sealed class TapToPlay : Component, IPointerDownHandler
    {
        public Canvas_MainMenu? menu;

        public void OnPointerDown(PointerEventData data) => menu?.PlayGameButton();
    }
}
