using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Every screen of the game in every state worth a look, set up one after another in a fresh game by
/// driving its own objects (the level flow, the screens' buttons and keys, the advert facade), from the
/// splash to the coffee shop. <see cref="Run"/> yields each state's name ("screen-state") once the world
/// shows it; the caller looks at the world then (the app renders a picture, the layout test measures the
/// screens) and the gallery carries on. Frames are stepped through the caller's step action, so the app
/// can draw them as they pass.
/// </summary>
public sealed class ScreenGallery
{
    /// <summary>The states in the order <see cref="Run"/> reaches them.</summary>
    public static readonly string[] Names =
    {
        "splash-loading", "menu-goal", "settings-menu", "hud-queue", "settings-level",
        "victory-0", "victory-50", "victory-lucky", "victory-100", "victory-allunlocked", "loss-cash", "loss-nocash",
        "hud-stack", "advert-banner", "advert-interstitial", "advert-rewarded", "advert-appopen",
        "cheat-panel", "adtest-panel", "shop-room", "shop-unlock", "settings-shop",
    };

    /// <summary>Burgers counted toward the first goal in the menu's picture: the bar partly filled.</summary>
    public const int MENU_GOAL_COUNT = 12;

    private readonly World _world;
    private readonly Action _step;

    /// <param name="step">Runs one frame (and may draw it).</param>
    public ScreenGallery(World world, Action step)
    {
        _world = world;
        _step = step;
    }

    /// <summary>Puts the game into the world, as a start of the app does; the gallery then starts from the splash.</summary>
    public static void Install(World world) => GameBootstrap.Install(world, new GameSettings());

    /// <summary>
    /// Sets up each state in turn and yields its name. Throws <see cref="InvalidOperationException"/>
    /// naming the state when the game does not reach it.
    /// </summary>
    public IEnumerable<string> Run()
    {
        // ---- start-up and the main menu ----
        Step(30);
        yield return "splash-loading";

        Until("main menu", () => LevelManager.HasInstance && LevelManager.Instance.IsWaitingForPlay && Ui.IsOpenedUI(UIID.MainMenu), 900);
        CloseAdverts();
        Settle();
        var menu = Ui.GetUI<Canvas_MainMenu>(UIID.MainMenu)!;
        var data = Levels.userData!;
        data.SetIntData(UserData.Key_BurgerCount, ref data.burgerCount, MENU_GOAL_COUNT);
        // The bar counts each time it comes into view.
        menu.goalBar!.GameObject.SetActive(false);
        menu.goalBar.GameObject.SetActive(true);
        Until("goal bar counted", () => !menu.IsGoalCounting, 300);
        Settle();
        yield return "menu-goal";

        Canvas_Static.Instance.SettingButton();
        Settle();
        yield return "settings-menu";
        Setting.ContinueButton();
        Settle();

        // ---- a queue level ----
        Levels.OnPlay();
        Run(1.5f);
        yield return "hud-queue";

        Canvas_Static.Instance.SettingButton();
        Settle();
        yield return "settings-level";
        Setting.HomeButton();
        Settle();

        // ---- the result screen ----
        CloseAdverts();
        // As a level's end does: the menu, the column and the level go before the result shows.
        Ui.CloseUI(UIID.MainMenu);
        Player.Instance?.OnReset();
        Levels.OnReset();
        data.SetIntData(UserData.Key_Progress, ref data.progressItem, 0);
        var victory = Result(480, true);
        Step(15);
        yield return "victory-0";
        Until("unlock bar at 50 %", () => victory.progressTxt!.Value == "50%", 300);
        Step(10);
        yield return "victory-50";
        victory.luckyBar!.ReplaySlidingAt(0.3f);
        Step(9);
        yield return "victory-lucky";
        victory = Result(480, true);
        Until("new ingredient", () => victory.newItemGO!.ActiveSelf, 300);
        Step(40);
        yield return "victory-100";
        data.SetIntData(UserData.Key_Progress, ref data.progressItem, 30);
        victory = Result(480, true);
        Step(15);
        yield return "victory-allunlocked";
        Levels.loseReason = LevelManager.REASON_TOO_FEW;
        victory = Result(120, false);
        Step(15);
        yield return "loss-cash";
        Levels.loseReason = LevelManager.REASON_ALL_LOST;
        victory = Result(0, false);
        Step(15);
        yield return "loss-nocash";
        victory.GetButton();
        Until("main menu again", () => Levels.IsWaitingForPlay && Ui.IsOpenedUI(UIID.MainMenu), 120);
        Settle();

        // ---- a stack level ----
        data.SetIntData(UserData.Key_Level, ref data.PlayingLevel, 1);
        Levels.OnReset();
        Levels.LoadLevel();
        Settle();
        Levels.OnPlay();
        Run(1.5f);
        yield return "hud-stack";
        Canvas_Static.Instance.SettingButton();
        Settle();
        Setting.HomeButton();
        Settle();

        // ---- adverts ----
        Until("banner", () => LocalAdNetwork.BannerOnScreenNow, 1500);
        CloseAdverts();
        yield return "advert-banner";
        ShowAdvert("interstitial", () => RewardAdsManager.IsInterstitialLoaded(), () => RewardAdsManager.ShowInterstitial(null, null, true));
        yield return "advert-interstitial";
        CloseAdverts();
        ShowAdvert("rewarded", () => RewardAdsManager.IsRewardAdsLoaded() && RewardAdsManager.IsGoodToShowReward(),
            () => RewardAdsManager.ShowRewardAds(WatchVideoRewardType.TEST_ADS, null, null));
        yield return "advert-rewarded";
        CloseAdverts();
        ShowAdvert("app-open", () => AppOpenAdsManager.Instance.Ad != null, () => AppOpenAdsManager.Instance.ShowAds());
        yield return "advert-appopen";
        CloseAdverts();
        Settle();

        // ---- developer panels, by their keys ----
        Press(BunRun.Engine.Key.F1);
        yield return "cheat-panel";
        Press(BunRun.Engine.Key.F1);
        Press(BunRun.Engine.Key.F2);
        yield return "adtest-panel";
        Press(BunRun.Engine.Key.F2);

        // ---- the coffee shop ----
        menu = Ui.GetUI<Canvas_MainMenu>(UIID.MainMenu)!;
        menu.YourStoreButton();
        Until("coffee shop", () => GameManager.Instance.IsState(GameState.Shop) && UICoffeeShop.instance != null && !Ui.IsOpenedUI(UIID.ChangeScene), 600);
        CloseAdverts();
        Step(60);
        yield return "shop-room";
        var shop = UICoffeeShop.instance!;
        shop.OnShowPanelUnlockItem();
        Settle();
        var card = shop.UIHiddenItems.Find(c => c.GameObject.ActiveInHierarchy && c.item != null)
            ?? throw new InvalidOperationException("Gallery: the unlock panel shows no offer");
        card.OnPreviewItem();
        Step(60);
        yield return "shop-unlock";
        shop.OnClosePanelUnlockItem();
        Settle();
        Canvas_Static.Instance.SettingButton();
        Settle();
        yield return "settings-shop";
        Setting.ContinueButton();
        Settle();
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static UI_Game Ui => UI_Game.Instance;
    private static LevelManager Levels => LevelManager.Instance;
    private static Canvas_Setting Setting => UI_Game.Instance.GetUI<Canvas_Setting>(UIID.Setting)!;

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _step();
    }

    /// <summary>Long enough for a screen's opening or closing ease to end.</summary>
    private void Settle() => Step(20);

    private void Until(string what, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) _step();
        if (!condition()) throw new InvalidOperationException("Gallery: the game did not reach " + what);
    }

    private void Press(BunRun.Engine.Key key)
    {
        _world.Input.TapKey(key);
        Step(3);
    }

    /// <summary>Holds the finger in the middle of the screen for a while, then lets go.</summary>
    private void Run(float seconds)
    {
        var at = new Vector2(_world.Screen.Width * 0.5f, _world.Screen.Height * 0.3f);
        _world.Input.SetPointer(at, true);
        Step((int)(seconds / 0.02f));
        _world.Input.SetPointer(at, false);
        Step(3);
    }

    private Canvas_Victory Result(int cash, bool win)
    {
        var screen = Ui.OpenUI<Canvas_Victory>(UIID.Victory) ?? throw new InvalidOperationException("Gallery: no result screen");
        screen.OnInit(cash, win);
        return screen;
    }

    private static bool FullScreenAdvert => LocalAdNetwork.HasInstance && LocalAdNetwork.Instance.IsFullScreenShowing;

    /// <summary>Shuts whatever full-screen advert is up (the start-up one, the one between levels) as its close button would.</summary>
    private void CloseAdverts()
    {
        for (var i = 0; i < 3 && FullScreenAdvert; i++)
        {
            Until("a closable advert", () => LocalAdNetwork.Instance.CanClose, 600);
            LocalAdNetwork.Instance.CloseFullScreen();
            Step(5);
        }
        Step(2);
    }

    /// <summary>Waits for an advert to load and shows it; a display that fails is asked again.</summary>
    private void ShowAdvert(string kind, Func<bool> loaded, Action show)
    {
        for (var attempt = 0; attempt < 4 && !FullScreenAdvert; attempt++)
        {
            Until(kind + " advert loaded", loaded, 1500);
            show();
            Step(5);
        }
        if (!FullScreenAdvert) throw new InvalidOperationException("Gallery: no " + kind + " advert could be shown");
        Step(40);
    }
}
