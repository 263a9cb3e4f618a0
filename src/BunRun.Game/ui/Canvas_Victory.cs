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
public sealed class Canvas_Victory : UICanvas, IVictoryScreen
{
    public const float BAR_WIDTH = 800f;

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
        SetupUI();
    }

    public void OnLuckyBarChangePart(int part)
    {
        // A position in no part has no multiplier: the bonus stays as it was.
        if (part < 0 || part >= moneyMultiple.Count) return;
        currentMoneyBonus = moneyOnLevelComplete * moneyMultiple[part];
        if (moneyAdsText != null) moneyAdsText.Value = currentMoneyBonus.ToString(CultureInfo.InvariantCulture);
    }

    public void AdsButton() => RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, OnSuccessWatchAds, null);

    public void OnSuccessWatchAds()
    {
        var bonus = currentMoneyBonus;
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
        previewItem = null;
        var n = (data?.PlayingLevel ?? 0) + 1;
        if (isWin) AnalysticManager.Instance.LogWinLevel(n);
        else AnalysticManager.Instance.LogLoseLevel(n);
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
            if (progress != null) progress.SizeDelta = new System.Numerics.Vector2(BAR_WIDTH, rate(v));
        }
        progressTxt?.GameObject.SetActive(finish < 100);
        newItemGO?.SetActive(finish >= 100);
        if (finish >= 100)
        {
            animation?.Play();
            SoundManager.Instance.PlayFx(FxID.NewDecor);
        }
    }

    private void SetProgress(int v)
    {
        if (progressTxt != null) progressTxt.Value = v.ToString(CultureInfo.InvariantCulture) + "%";
        if (progress != null) progress.SizeDelta = new System.Numerics.Vector2(BAR_WIDTH, rate(v));
    }
}
