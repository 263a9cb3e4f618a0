using System.Globalization;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The mediation network's controller: starts the network, loads and shows interstitial, rewarded and
/// banner adverts by their unit ids, and turns the network's events into the facade's callbacks, bus
/// events, analytics and attribution events and revenue reports.
/// </summary>
public sealed class MaxMediationController : AdsMediationController
{
    /// <summary>The mediation platform's name as the revenue reports carry it.</summary>
    public const string AD_PLATFORM = "BunRun Local Mediation";
    public const string CURRENCY_USD = "USD";

    // Set from the advert settings when the controller is placed; no value lives in the code.
    public string m_MaxSdkKey = "";
    public string m_RewardAdUnitID = "";
    public string m_InterstitialAdUnitID = "";
    public string m_BannerAdUnitID = "";

    private string m_ApplicationKey = "";
    private bool m_IsWatchSuccess;
    private bool m_InterstitialBound, m_RewardedBound, m_BannerBound;

    // One initialised handler per run of the game, whatever number of controllers come and go.
    private static Action<AdSdkConfiguration>? s_OnSdkInitialized;
    private static IAdMediationSdk? s_BoundSdk;

    /// <summary>The network the controller drives; the local network unless a test hands it another.</summary>
    public IAdMediationSdk? Sdk { get; set; }

    /// <summary>
    /// Whether the game runs on a phone. There the reward is paid as soon as it is granted; elsewhere it
    /// waits for the advert to close.
    /// </summary>
    public bool IsMobilePlatform { get; set; } = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    public string ApplicationKey => m_ApplicationKey;
    public bool IsWatchSuccess => m_IsWatchSuccess;

    private IAdMediationSdk Network => Sdk ??= LocalAdNetwork.Mediation;

    protected override void Start()
    {
        m_ApplicationKey = m_MaxSdkKey;
        Log("MaxMediationController started");
        s_OnSdkInitialized ??= OnSdkInitialized;
        // The handler is shared; a network is subscribed once.
        if (!ReferenceEquals(s_BoundSdk, Network))
        {
            s_BoundSdk = Network;
            Network.Initialized += s_OnSdkInitialized;
        }
        Network.SetSdkKey(m_MaxSdkKey);
        Network.InitializeSdk();
    }

    private static void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        World.CurrentOrNull?.Log.Info("Mediation SDK is initialized");
        if (AdsManager.HasInstance) AdsManager.Instance.UpdateAdsMediation();
    }

    // ---- banner -------------------------------------------------------------------------------------

    public override void InitBannerAds()
    {
        Log("Init banner ads");
        Network.CreateBanner(m_BannerAdUnitID, BannerPosition.BottomCenter);
        Network.SetBannerBackgroundColor(m_BannerAdUnitID, Color.Black);
        // Set-up runs again when the network reports ready; the handlers stay bound once.
        if (m_BannerBound) return;
        m_BannerBound = true;
        Network.BannerLoaded += OnBannerAdLoadedEvent;
        Network.BannerRevenuePaid += OnAdRevenuePaidEvent;
    }

    public override void ShowBannerAds() => Network.ShowBanner(m_BannerAdUnitID);

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log("Banner ad loaded");
        ShowBannerAds();
    }

    // ---- interstitial -------------------------------------------------------------------------------

    public override void InitInterstitialAd(Action? adClosedCallback, Action? adLoadFailedCallback, Action? adLoadSuccessCallback)
    {
        base.InitInterstitialAd(adClosedCallback, adLoadFailedCallback, adLoadSuccessCallback);
        if (!m_InterstitialBound)
        {
            m_InterstitialBound = true;
            Network.InterstitialLoaded += OnInterstitialLoadedEvent;
            Network.InterstitialLoadFailed += OnInterstitialFailedEvent;
            Network.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
            Network.InterstitialHidden += OnInterstitialDismissedEvent;
            Network.InterstitialRevenuePaid += OnAdRevenuePaidEvent;
            Network.InterstitialDisplayed += OnInterstitialDisplayedEvent;
        }
        RequestInterstitialAd();
    }

    public override void RequestInterstitialAd()
    {
        base.RequestInterstitialAd();
        Log("Request interstitial ad");
        Network.LoadInterstitial(m_InterstitialAdUnitID);
    }

    public override void ShowInterstitialAd(Action? intersShowSuccessCallback)
    {
        base.ShowInterstitialAd(intersShowSuccessCallback);
        Log("Show interstitial ad");
        m_InterstitialAdShowSuccessCallback = intersShowSuccessCallback;
        Network.ShowInterstitial(m_InterstitialAdUnitID);
    }

    public override bool IsInterstitialLoaded() => Network.IsInterstitialReady(m_InterstitialAdUnitID);

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log("Interstitial loaded");
        AnalysticManager.Instance.LogAdsInterLoadSuccess();
        AppsflyerTrackingManager.Instance.LogIntersAdLoaded();
    }

    private void OnInterstitialFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        Log("Interstitial failed to load with error code: " + errorInfo.Code + " - " + errorInfo.Message);
        m_InterstitialAdLoadFailCallback?.Invoke();
        AnalysticManager.Instance.LogAdsInterLoadFail();
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Log("Interstitial failed to display with error code: " + errorInfo.Code + " - " + errorInfo.Message);
        // The facade's close path runs as after a closed advert: the next interstitial is requested and
        // the caller and the app-open advert are not left waiting for a close that will never come.
        m_InterstitialAdCloseCallback?.Invoke();
        EventManager.TriggerEvent("TurnOffLoading");
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log("Interstitial dismissed");
        m_InterstitialAdCloseCallback?.Invoke();
        EventManager.TriggerEvent("TurnOffLoading");
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log("Interstitial displayed");
        AppsflyerTrackingManager.Instance.LogIntersAdStart();
        m_InterstitialAdShowSuccessCallback?.Invoke();
    }

    // ---- rewarded -----------------------------------------------------------------------------------

    public override void InitRewardVideoAd(Action? videoClosed, Action? videoLoadFailed)
    {
        base.InitRewardVideoAd(videoClosed, videoLoadFailed);
        Log("Init reward video ad");
        if (!m_RewardedBound)
        {
            m_RewardedBound = true;
            Network.RewardedDisplayed += OnRewardedAdDisplayedEvent;
            Network.RewardedDisplayFailed += OnRewardedAdFailedToDisplayEvent;
            Network.RewardedClicked += OnRewardedAdClickedEvent;
            Network.RewardedReceivedReward += RewardedVideoAdRewardedEvent;
            Network.RewardedHidden += RewardedVideoAdClosedEvent;
            Network.RewardedLoaded += OnRewardedAdLoadedEvent;
            Network.RewardedRevenuePaid += OnAdRevenuePaidEvent;
        }
        RequestRewardVideoAd();
    }

    public override void RequestRewardVideoAd()
    {
        base.RequestRewardVideoAd();
        Log("Request reward video ad");
        Network.LoadRewarded(m_RewardAdUnitID);
    }

    public override void ShowRewardVideoAd(Action? successCallback, Action? failedCallback)
    {
        base.ShowRewardVideoAd(successCallback, failedCallback);
        Log("Add Reward Ads Callback");
        Log("Show Video 1");
        m_IsWatchSuccess = false;
        Network.ShowRewarded(m_RewardAdUnitID);
        Log("Show Video 2");
    }

    public override bool IsRewardVideoLoaded() => Network.IsRewardedReady(m_RewardAdUnitID);

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log("Reward Ad Loaded");
        AppsflyerTrackingManager.Instance.LogRewardAdLoaded();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log("Rewarded ad displayed");
        AppsflyerTrackingManager.Instance.LogRewardAdStart();
    }

    private void RewardedVideoAdRewardedEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Log("Rewarded ad received reward");
        m_IsWatchSuccess = true;
        AppsflyerTrackingManager.Instance.LogRewardAdShowCompleted();
        if (IsMobilePlatform && m_WatchVideoSuccessCallback != null)
        {
            Log("Watch video Success Callback!");
            EventManager.AddEventNextFrame(m_WatchVideoSuccessCallback);
            m_WatchVideoSuccessCallback = null;
        }
    }

    private void RewardedVideoAdClosedEvent(string adUnitId, AdInfo adInfo)
    {
        Log("Rewarded ad closed");
        if (m_WatchVideoSuccessCallback != null && m_IsWatchSuccess)
        {
            Log("Do Callback Success");
            EventManager.AddEventNextFrame(m_WatchVideoSuccessCallback);
            m_WatchVideoSuccessCallback = null;
        }
        else
        {
            Log("Don't have any callback");
            // Closed before the end: the caller's fail path runs, which also lets the app-open advert back on.
            if (!m_IsWatchSuccess) QueueWatchFail();
        }
        m_CloseRewardVideoCallback?.Invoke();
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Log("Rewarded ad failed to display with error code: " + errorInfo.Code + " - " + errorInfo.Message);
        QueueWatchFail();
        m_LoadRewardVideoFailedCallback?.Invoke();
    }

    private void QueueWatchFail()
    {
        if (m_WatchVideoFailCallback == null) return;
        // Both paths of one show are spent: a late close must not pay either.
        var fail = m_WatchVideoFailCallback;
        m_WatchVideoFailCallback = null;
        m_WatchVideoSuccessCallback = null;
        EventManager.AddEventNextFrame(fail);
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) => Log("Rewarded ad clicked");

    /// <summary>No network event is bound to it; kept for networks that report the end of the video separately.</summary>
    public void RewardedVideoAdEndedEvent()
    {
        Log("Rewarded video ended");
        m_IsWatchSuccess = true;
    }

    // ---- revenue ------------------------------------------------------------------------------------

    /// <summary>Every paid impression: "ad_impression" and "ad_impression_zuv", straight to analytics (no readiness gate).</summary>
    public void OnAdRevenuePaidEvent(string adUnitId, AdInfo impressionData)
    {
        AnalyticsParameter[] impressionParameters =
        [
            new("ad_platform", AD_PLATFORM),
            new("ad_source", impressionData.NetworkName),
            new("ad_unit_name", impressionData.AdUnitIdentifier),
            new("ad_format", impressionData.AdFormat),
            new("value", impressionData.Revenue),
            new("currency", CURRENCY_USD),
        ];
        var logger = FirebaseManager.HasInstance ? FirebaseManager.Instance.AnalyticsLogger : null;
        if (logger == null)
        {
            Log("Ad revenue " + impressionData.Revenue.ToString(CultureInfo.InvariantCulture) + " " + CURRENCY_USD + " not reported: no analytics service");
            return;
        }
        logger.LogEvent("ad_impression", impressionParameters);
        logger.LogEvent("ad_impression_zuv", impressionParameters);
    }

    private void Log(string line) => World.Log.Info(line);
}
