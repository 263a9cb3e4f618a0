using System.Collections;
using System.Globalization;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The level's result: its cash, the lucky bar that multiplies it for a rewarded advert, and after a win
/// the saved level and the ingredient-unlock progress move on. Cash reaches the saved total only as the
/// flying icons land in the overlay's counter.
/// </summary>
public sealed class Canvas_Victory : UICanvas, IVictoryScreen, IUpdatable
{
    /// <summary>The unlock bar's width when nothing else is given: it fills its own track, never more.</summary>
    public const float BAR_WIDTH = 120f;

    /// <summary>Width of the unlock bar's fill; only its height carries the percentage.</summary>
    public float progressWidth = BAR_WIDTH;

    public UILuckyBar? luckyBar;
    public int moneyOnLevelComplete = 150;
    public Text? moneyOnLevelCompleteText;
    /// <summary>The multiplier of each lucky-bar part, by part index.</summary>
    public readonly List<int> moneyMultiple = new();
    public int currentMoneyBonus;
    public Text? moneyAdsText;
    public UserData? userData;
    public bool isWin;
    public GameObject? victoryGO;
    public GameObject? loseGO;
    public GameObject? newItemGO;
    /// <summary>The headline of a win that unlocks nothing yet; the unlock's own headline takes its place.</summary>
    public GameObject? levelCompleteGO;
    public const string LEVEL_COMPLETE = "LEVEL COMPLETE!";
    /// <summary>Played when the previewed ingredient reaches 100 %.</summary>
    public LegacyAnimation? animation;
    public GameObject? tryAgainGO;
    public GameObject? getCashGO;
    /// <summary>The ingredient the unlock bar is filling towards, if any.</summary>
    public BurgerItemType? previewItem;
    /// <summary>The badge's picture: the coming ingredient's own model once one is chosen.</summary>
    public BunRun.Engine.UI.Image? previewIcon;
    public RectTransform? progress;
    public Text? progressTxt;
    /// <summary>Maps a percentage (0..100) to the unlock bar's height.</summary>
    public Func<float, float> rate = v => v * 5f;
    /// <summary>The collect button, where a player taps to take the plain cash.</summary>
    public Button? getButton;
    /// <summary>The advert claim; shown only with cash to multiply, pressable only while a rewarded advert is ready.</summary>
    public Button? adsButton;
    /// <summary>Why a lost level was lost, in a few words.</summary>
    public Text? loseReasonTxt;
    /// <summary>The next-ingredient preview with its bar and percentage; hidden when there is nothing to preview.</summary>
    public GameObject? previewGO;

    /// <summary>The bonus the advert button showed when it was pressed; what the advert pays. −1 before a press.</summary>
    public int pressedBonus = -1;
    private bool m_WaitingForAd;
    private BunRun.Engine.UI.Image? m_AdsImage;
    private static readonly Color AdsOff = Color.Hex("#C9BBA8");
    private static readonly Color AdsOffDark = Color.Hex("#A89985");

    /// <summary>A rewarded advert can be offered now: one is loaded and its cooldown has run out.</summary>
    public static bool IsRewardReady() => RewardAdsManager.IsGoodToShowReward() && RewardAdsManager.IsRewardAdsLoaded();

    /// <summary>The button that takes the plain cash as the screen now shows it.</summary>
    public GameObject? ClaimTarget => getCashGO is { ActiveInHierarchy: true } ? getCashGO : tryAgainGO;

    private UserData? Data => userData ??= GameManager.HasInstance ? GameManager.Instance.userData : null;

    protected override void Awake()
    {
        base.Awake();
        if (luckyBar != null) luckyBar.onChangePart = OnLuckyBarChangePart;
    }

    public void OnInit(int coin, bool isWin)
    {
        moneyOnLevelComplete = coin;
        this.isWin = isWin;
        if (moneyOnLevelCompleteText != null) moneyOnLevelCompleteText.Value = coin.ToString(CultureInfo.InvariantCulture);
        if (luckyBar != null)
        {
            luckyBar.onChangePart = OnLuckyBarChangePart;
            luckyBar.ReplaySlidingAt(0f);
        }
        tryAgainGO?.SetActive(coin <= 0);
        getCashGO?.SetActive(coin > 0);
        // Nothing to multiply: no offer to, and no multiplier bar.
        adsButton?.GameObject.SetActive(coin > 0);
        luckyBar?.GameObject.SetActive(coin > 0);
        pressedBonus = -1;
        m_WaitingForAd = false;
        RefreshAdsButton();
        SetupUI();
    }

    public void Update() => RefreshAdsButton();

    /// <summary>Greyed out and not pressable while no rewarded advert is ready, as the shop's cards are.</summary>
    private void RefreshAdsButton()
    {
        if (adsButton == null) return;
        var ready = moneyOnLevelComplete > 0 && !m_WaitingForAd && IsRewardReady();
        adsButton.Interactable = ready;
        m_AdsImage ??= adsButton.GetComponent<BunRun.Engine.UI.Image>();
        if (m_AdsImage == null) return;
        m_AdsImage.Color = ready ? UIFactory.AdGreen : AdsOff;
        m_AdsImage.BottomColor = ready ? MenuContent.CashGreenDark : AdsOffDark;
    }

    public void OnLuckyBarChangePart(int part)
    {
        // A position in no part has no multiplier: the bonus stays as it was.
        if (part < 0 || part >= moneyMultiple.Count) return;
        currentMoneyBonus = moneyOnLevelComplete * moneyMultiple[part];
        if (moneyAdsText != null) moneyAdsText.Value = currentMoneyBonus.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The needle stops where the press found it and the advert pays what the button showed at that moment;
    /// an advert that gives nothing lets the needle swing on.
    /// </summary>
    public void AdsButton()
    {
        if (m_WaitingForAd || moneyOnLevelComplete <= 0 || !IsRewardReady()) return;
        luckyBar?.StopSliding();
        pressedBonus = currentMoneyBonus;
        m_WaitingForAd = true;
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, OnSuccessWatchAds, OnFailWatchAds);
    }

    private void OnFailWatchAds()
    {
        m_WaitingForAd = false;
        pressedBonus = -1;
        if (luckyBar != null) luckyBar.isSliding = true;
    }

    public void OnSuccessWatchAds()
    {
        var bonus = pressedBonus >= 0 ? pressedBonus : currentMoneyBonus;
        pressedBonus = -1;
        m_WaitingForAd = false;
        Close();
        if (LevelManager.HasInstance) LevelManager.Instance.LoadLevel();
        if (Canvas_Static.HasInstance) Canvas_Static.Instance.AddCoin(WorldPositionOf(moneyAdsText), bonus, 10);
        SoundManager.Instance.PlayFx(FxID.Click);
        World.Log.Info("x cash : " + bonus.ToString(CultureInfo.InvariantCulture));
    }

    public void GetButton()
    {
        Close();
        if (LevelManager.HasInstance) LevelManager.Instance.LoadLevel();
        SoundManager.Instance.PlayFx(FxID.Click);
        if (moneyOnLevelComplete > 0 && Canvas_Static.HasInstance)
            Canvas_Static.Instance.AddCoin(WorldPositionOf(moneyOnLevelCompleteText), moneyOnLevelComplete, 5);
    }

    public override void Close()
    {
        if (Canvas_Static.HasInstance) Canvas_Static.Instance.UpdateLevelUI();
        StopAllRoutines();
        base.Close();
    }

    // Both canvases share the reference size, so a point on this one is the same point on the overlay.
    private static System.Numerics.Vector3 WorldPositionOf(Component? c)
    {
        var rect = c?.GetComponent<RectTransform>();
        if (rect == null) return System.Numerics.Vector3.Zero;
        var p = rect.CanvasPosition;
        return new System.Numerics.Vector3(p.X, p.Y, 0f);
    }

    private void SetupUI()
    {
        SoundManager.Instance.PlayFx(FxID.LevelComplete);
        var data = Data;
        if (isWin) data?.AddLevel();
        progressTxt?.GameObject.SetActive(false);
        newItemGO?.SetActive(false);
        loseGO?.SetActive(false);
        victoryGO?.SetActive(false);
        levelCompleteGO?.SetActive(false);
        previewGO?.SetActive(false);
        SetProgress(0);
        previewItem = null;
        if (loseReasonTxt != null)
        {
            var reason = isWin || !LevelManager.HasInstance ? "" : LevelManager.Instance.loseReason;
            loseReasonTxt.Value = reason;
            loseReasonTxt.GameObject.SetActive(reason.Length > 0);
        }
        var n = (data?.PlayingLevel ?? 0) + 1;
        if (isWin) AnalysticManager.Instance.LogWinLevel(n);
        else AnalysticManager.Instance.LogLoseLevel(n);
        // Moved on only once the loss is told under the level that was lost.
        if (!isWin && GameSettings.Current.NoRetry && data != null) data.SetIntData(UserData.Key_Level, ref data.PlayingLevel, data.PlayingLevel + 1);
        if (!isWin)
        {
            loseGO?.SetActive(true);
            return;
        }
        var p = data?.progressItem ?? 0;
        if (p / 2 + 4 >= Burger.normal.Count)
        {
            victoryGO?.SetActive(true);
            return;
        }
        previewItem = Burger.normal[p / 2 + 4];
        levelCompleteGO?.SetActive(true);
        previewGO?.SetActive(true);
        if (previewIcon != null)
        {
            previewIcon.Icon = "item_" + previewItem.Value;
            previewIcon.Color = Color.White;
        }
        if (IsActiveAndEnabled) StartRoutine(IEProgress(p % 2 == 0 ? 0 : 50, p % 2 == 0 ? 50 : 100));
        data?.AddProgressItem();
    }

    private IEnumerator IEProgress(int start, int finish)
    {
        SetProgress(start);
        progressTxt?.GameObject.SetActive(true);
        newItemGO?.SetActive(false);
        yield return new WaitForSeconds(1f);
        for (var v = start; v <= finish; v++)
        {
            if (progressTxt != null) progressTxt.Value = v.ToString(CultureInfo.InvariantCulture) + "%";
            yield return new WaitForSeconds(0.03f);
            if (progress != null) progress.SizeDelta = new System.Numerics.Vector2(progressWidth, rate(v));
        }
        progressTxt?.GameObject.SetActive(finish < 100);
        newItemGO?.SetActive(finish >= 100);
        if (finish >= 100) levelCompleteGO?.SetActive(false);
        if (finish >= 100)
        {
            animation?.Play();
            SoundManager.Instance.PlayFx(FxID.NewDecor);
        }
    }

    private void SetProgress(int v)
    {
        if (progressTxt != null) progressTxt.Value = v.ToString(CultureInfo.InvariantCulture) + "%";
        if (progress != null) progress.SizeDelta = new System.Numerics.Vector2(progressWidth, rate(v));
    }
}
