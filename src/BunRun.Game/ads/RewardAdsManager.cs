/*
 * Static entry points work on the one instance and share its fields: the two remaining cooldowns,
 * the callbacks of the latest request and its watch type. A show method stores the caller's
 * callbacks, raises DeactiveAOA when it goes ahead, and passes AdsManager one of the On...Callback
 * methods instead of the caller's own. That method later runs the stored callback and then raises
 * ActiveAOA. Update counts the cooldowns down in between, and handing over an advert starts them
 * again.
 */
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The game's only way to ask for an advert. It paces full-screen adverts with two cooldowns (the
/// interstitial capping time and the rewarded cooldown), holds the app-open advert back through the bus
/// while a full-screen advert is up, and reports adverts wanted, shown and refused. Callers use the
/// static operations; they act on the single instance.
/// </summary>
public sealed class RewardAdsManager : Singleton<RewardAdsManager>, IUpdatable
{
    // Scene values.
    public double m_RewardCooldownTime;
    public double m_MaxSkipRewardCooldownTime;
    public double m_InterstitialCooldownTime = 15;

    /// <summary>
    /// Seconds left to wait. Update can leave a value slightly below zero, so readiness is tested
    /// with &lt;= 0 and never with equality.
    /// </summary>
    public double m_CurrentRewardCooldownTime;
    public double m_CurrentInterstitialCooldownTime = 15;
    public int m_IgnoreRewardTime;
    /// <summary>
    /// There is one slot per outcome, not a queue: a later request overwrites the callbacks of an
    /// earlier one, and they stay stored after they have run.
    /// </summary>
    private Action? m_RewardedSuccessCallback, m_RewardedFailCallback;
    private Action? m_InterstitialCloseCallback;
    private WatchVideoRewardType m_WatchType = WatchVideoRewardType.NONE;

    /// <summary>
    /// Delegates for the On...Callback methods, created on the first show and reused, so later
    /// shows do not allocate new ones.
    /// </summary>
    private Action? _onRewardedSuccess, _onRewardedFail, _onInterstitialClose;

    public WatchVideoRewardType WatchType => m_WatchType;

    private static RewardAdsManager Self => Instance;

    /// <summary>
    /// Rewarded adverts are open at once, while interstitials must first wait a full capping time,
    /// 15 seconds with the default value.
    /// </summary>
    public static void Init()
    {
        var s = Self;
        s.m_IgnoreRewardTime = 0;
        s.m_CurrentRewardCooldownTime = 0;
        s.m_CurrentInterstitialCooldownTime = s.m_InterstitialCooldownTime;
    }

    /// <summary>
    /// Unlike Init, this starts with the full rewarded wait. Calling Init afterwards clears that
    /// wait but keeps the configured length.
    /// </summary>
    public static void Setup(double rewardCooldownTime)
    {
        var s = Self;
        s.m_RewardCooldownTime = rewardCooldownTime;
        s.m_CurrentRewardCooldownTime = rewardCooldownTime;
        s.m_IgnoreRewardTime = 0;
    }

    public void Update()
    {
        // Counting stops once a value is no longer positive: 0.01 left and a frame of 0.016 gives
        // -0.006, which then stays until a reset.
        var dt = World.Time.DeltaTime;
        if (m_CurrentRewardCooldownTime > 0) m_CurrentRewardCooldownTime -= dt;
        if (m_CurrentInterstitialCooldownTime > 0) m_CurrentInterstitialCooldownTime -= dt;
    }

    public static bool IsGoodToShowReward() => Self.m_CurrentRewardCooldownTime <= 0;

    public static bool IsGoodToShowInterstitial() => AdsManager.HasInstance && AdsManager.Instance.IsInterstitialAdLoaded() && Self.m_CurrentInterstitialCooldownTime <= 0;

    public static bool IsOnCappingTime() => Self.m_CurrentInterstitialCooldownTime > 0;

    public static bool IsRewardAdsLoaded() => AdsManager.HasInstance && AdsManager.Instance.IsReadyToShowRewardVideo();

    public static bool IsInterstitialLoaded() => AdsManager.HasInstance && AdsManager.Instance.IsReadyToShowInterstitial();

    public static void ShowRewardAds(WatchVideoRewardType watchType, Action? successCallback, Action? failCallback)
    {
        var s = Self;
        AppsflyerTrackingManager.Instance.LogRewardAdClickToShow();
        // During the cooldown the request ends here with only the click logged. Neither callback
        // runs, so a caller that needs an answer should ask IsGoodToShowReward first.
        if (s.m_CurrentRewardCooldownTime > 0) return;
        EventManager.TriggerEvent("DeactiveAOA");
        // Stored before the network is called, because the On...Callback methods read these fields
        // and not the arguments.
        s.m_RewardedSuccessCallback = successCallback;
        s.m_RewardedFailCallback = failCallback;
        s.m_WatchType = watchType;
        if (AdsManager.HasInstance && AdsManager.Instance.IsRewardVideoLoaded())
        {
            s.World.Log.Info("Start Show Reward");
            AdsManager.Instance.ShowRewardVideo(s._onRewardedSuccess ??= OnRewardedSuccessCallback, s._onRewardedFail ??= OnRewardedFailCallback);
        }
        s.m_IgnoreRewardTime = 0;
        s.m_CurrentRewardCooldownTime = s.m_RewardCooldownTime;
        // The interstitial wait restarts too, so that an interstitial does not follow straight
        // after a rewarded advert.
        s.m_CurrentInterstitialCooldownTime = s.m_InterstitialCooldownTime;
    }

    /// <summary>
    /// The caller's callback runs before ActiveAOA is raised, so an exception thrown in it would
    /// keep the event and the analytics entry from happening.
    /// </summary>
    public static void OnRewardedSuccessCallback()
    {
        var s = Self;
        s.m_RewardedSuccessCallback?.Invoke();
        s.World.Log.Info("ActiveAOA-3");
        EventManager.TriggerEvent("ActiveAOA");
        AnalysticManager.Instance.LogWatchVideo(s.m_WatchType);
    }

    public static void OnRewardedFailCallback()
    {
        var s = Self;
        s.m_RewardedFailCallback?.Invoke();
        s.World.Log.Info("ActiveAOA-2");
        EventManager.TriggerEvent("ActiveAOA");
    }

    /// <summary>True when an interstitial was handed to the network; otherwise the close path has already run.</summary>
    public static bool ShowInterstitial(Action? closeCallback, Action? successCallback, bool IsSkipCappingTime)
    {
        var s = Self;
        // Set before any check, since the refusal path below also ends in
        // OnInterstitialCloseCallback and must find this caller's callback.
        s.m_InterstitialCloseCallback = closeCallback;
        if (s.m_CurrentInterstitialCooldownTime <= 0 || IsSkipCappingTime)
        {
            AnalysticManager.Instance.LogAdsInterClickShow();
            AppsflyerTrackingManager.Instance.LogIntersAdClickToShow();
            if (IsGoodToShowInterstitial())
            {
                EventManager.TriggerEvent("DeactiveAOA");
                AnalysticManager.Instance.LogShowInterstital();
                EventManager.TriggerEvent("TurnOnLoading");
                Action? shown = successCallback == null ? null : () => successCallback();
                AdsManager.Instance.ShowInterstitial(s._onInterstitialClose ??= OnInterstitialCloseCallback, shown, true);
                // The wait counts from the hand-over to the network, not from the moment the
                // player closes the advert.
                s.m_CurrentInterstitialCooldownTime = s.m_InterstitialCooldownTime;
                return true;
            }
            AnalysticManager.Instance.LogAdsInterShowFail();
        }
        // A refused request still runs the close callback, before this method returns, so callers
        // can put their next step there alone. Listeners then receive ActiveAOA without a
        // DeactiveAOA before it.
        OnInterstitialCloseCallback();
        return false;
    }

    public static void OnInterstitialCloseCallback()
    {
        var s = Self;
        s.m_InterstitialCloseCallback?.Invoke();
        s.World.Log.Info("ActiveAOA-1");
        EventManager.TriggerEvent("ActiveAOA");
    }

    public static void RefreshCooldownReward() => Self.m_CurrentRewardCooldownTime = Self.m_RewardCooldownTime;
    public static void RefreshCooldownInterstital() => Self.m_CurrentInterstitialCooldownTime = Self.m_InterstitialCooldownTime;
    public static void IgnoreReward() => Self.m_IgnoreRewardTime++;
    public static void ResetIgnoreRewardTime() => Self.m_IgnoreRewardTime = 0;
    public static int GetIgnoreRewardTime() => Self.m_IgnoreRewardTime;
    public static void ExecuteCloseCallback(Action? closeCallback) => closeCallback?.Invoke();
}
