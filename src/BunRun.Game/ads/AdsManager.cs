/*
 * Drives the loading and showing of interstitial, rewarded and banner adverts through one
 * mediation controller. Place builds the facade and its controller; on waking, the facade switches
 * the controller on, initialises it and hands it the callbacks through which it reports back.
 * Those callbacks and Update share one cooldown: a failed load or a closed rewarded advert arms
 * it, and when it runs out Update requests whichever of the two full-screen formats is not loaded.
 * Controller calls go through Select, so without a matching controller nothing is requested or
 * shown and the loaded checks answer false.
 */
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The ads facade's lower half: picks the mediation controller for each advert format, sets the
/// formats up, keeps an interstitial and a rewarded advert loaded (retrying 5 s after a failure) and
/// passes show requests to the controller.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>, IUpdatable
{
    public const string SeparatorLog = "-------------------------------------------------";

    // Scene values.
    public bool m_IsActive;
    public AdsMediationController? m_AdsMediationController;

    /// <summary>
    /// Seconds of game time left before Update checks both full-screen formats again. At zero or
    /// below no retry is pending, which is also the starting state.
    /// </summary>
    public double m_AdsLoadingCooldown;
    public double m_MaxLoadingCooldown = 5;
    private AdsConfig m_InterstitialAdsConfig = new();
    private AdsConfig m_RewardVideoAdsConfig = new();
    private AdsConfig m_BannerAdsConfig = new();
    /// <summary>
    /// Comes from the latest ShowInterstitial call and is kept after use; the next show replaces
    /// it, with null if its caller wants no notice.
    /// </summary>
    private Action? m_InterstitialAdsClosedCallback;
    public int m_NumberShowOffer = 6;
    public int m_RemainingSkipInterstital = 1;
    public int m_SkipTime;

    /// <summary>
    /// Kept so that running the set-up again passes the same delegate objects rather than new ones.
    /// </summary>
    private Action? _onInterstitialClosed, _onInterstitialFailedToLoad, _onInterstitialLoaded, _onRewardClosed, _onRewardFailed;

    /// <summary>
    /// Places the facade with its controller, both set from the advert settings (keys and unit ids).
    /// The start-up scene calls it, after the bus.
    /// </summary>
    public static AdsManager Place(World world)
    {
        if (HasInstance) return Instance;
        var settings = LocalAdNetwork.Instance.Settings;
        // Awake waits for the matching EndBuild, so the unit ids and the controller reference set
        // below are in place when the facade's Awake uses them. Inside an outer build it waits for
        // that one to end.
        world.BeginBuild();
        try
        {
            var go = world.CreateObject("AdsManager");
            var controllerObject = world.CreateObject("MaxMediationController", go.Transform);
            var controller = controllerObject.AddComponent<MaxMediationController>();
            controller.m_MaxSdkKey = settings.sdkKey;
            controller.m_InterstitialAdUnitID = settings.interstitialUnitId;
            controller.m_RewardAdUnitID = settings.rewardedUnitId;
            controller.m_BannerAdUnitID = settings.bannerUnitId;
            // The facade switches its controller on when it selects it.
            controllerObject.SetActive(false);
            var ads = go.AddComponent<AdsManager>();
            ads.m_IsActive = true;
            ads.m_AdsMediationController = controller;
            TestAdsManager.Place(world, go.Transform);
            return ads;
        }
        finally
        {
            // Runs even when the building fails part-way; a build depth left raised would keep
            // later objects in this world from waking.
            world.EndBuild();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // A copy made by a reloaded scene goes away; only the kept facade sets the adverts up.
        if (!ReferenceEquals(Instance, this)) return;
        World.Log.Info(SeparatorLog);
        RewardAdsManager.Init();
        World.Log.Info("Use mediation platform =============== " + AdsMediationType.ADMOB);
        m_InterstitialAdsConfig = new AdsConfig { adsMediationType = AdsMediationType.ADMOB };
        m_RewardVideoAdsConfig = new AdsConfig { adsMediationType = AdsMediationType.ADMOB };
        m_BannerAdsConfig = new AdsConfig { adsMediationType = AdsMediationType.ADMOB };
        UpdateAdsMediation();
    }

    /// <summary>
    /// Switches the controller on before initialising it, since a component on an inactive object
    /// does not get its Awake. With m_IsActive off the controller is still initialised, but it
    /// receives no callbacks and no format is set up.
    /// </summary>
    public void UpdateAdsMediation()
    {
        var controller = m_AdsMediationController;
        if (controller == null) return;
        if (m_RewardVideoAdsConfig.adsMediationType == AdsMediationType.ADMOB) Activate(controller);
        if (m_InterstitialAdsConfig.adsMediationType == AdsMediationType.ADMOB) Activate(controller);
        InitAdsMediation();
        if (!m_IsActive) return;
        SetupInterstitial();
        SetupRewardVideo();
        SetupBannerAds();
    }

    private static void Activate(AdsMediationController controller)
    {
        controller.IsActive = true;
        controller.GameObject.SetActive(true);
    }

    /// <summary>
    /// Both formats can select the same controller, so the IsInited check keeps the second from
    /// running Init again once the first has set the flag.
    /// </summary>
    public void InitAdsMediation()
    {
        var inter = GetSelectedInterstitialMediation();
        if (inter != null && !inter.IsInited) inter.Init();
        var reward = GetSelectedRewardVideosMediation();
        if (reward != null && !reward.IsInited) reward.Init();
    }

    public AdsMediationController? GetSelectedInterstitialMediation() => Select(m_InterstitialAdsConfig);
    public AdsMediationController? GetSelectedRewardVideosMediation() => Select(m_RewardVideoAdsConfig);
    public AdsMediationController? GetSelectedBannerAdsMediation() => Select(m_BannerAdsConfig);

    /// <summary>
    /// Gives null when the format's type is not ADMOB or no controller is set; callers turn that
    /// into a skipped call or false. It raises only the controller's IsActive flag, while switching
    /// on the game object is left to Activate.
    /// </summary>
    private AdsMediationController? Select(AdsConfig config)
    {
        if (config.adsMediationType != AdsMediationType.ADMOB || m_AdsMediationController == null) return null;
        m_AdsMediationController.IsActive = true;
        return m_AdsMediationController;
    }

    public void SetupInterstitial() => GetSelectedInterstitialMediation()?.InitInterstitialAd(
        _onInterstitialClosed ??= OnInterstitialAdClosed,
        _onInterstitialFailedToLoad ??= OnInterstitialAdFailedToLoad,
        _onInterstitialLoaded ??= OnInterstitialAdSuccessToLoad);

    public void SetupRewardVideo() => GetSelectedRewardVideosMediation()?.InitRewardVideoAd(
        _onRewardClosed ??= HandleRewardBasedVideoClosed,
        _onRewardFailed ??= HandleRewardBasedVideoFailedToLoad);

    public void SetupBannerAds() => GetSelectedBannerAdsMediation()?.InitBannerAds();

    public bool IsInterstitialAdLoaded() => GetSelectedInterstitialMediation()?.IsInterstitialLoaded() ?? false;
    public bool IsReadyToShowInterstitial() => IsInterstitialAdLoaded();
    public bool IsRewardVideoLoaded() => GetSelectedRewardVideosMediation()?.IsRewardVideoLoaded() ?? false;
    public bool IsReadyToShowRewardVideo() => IsRewardVideoLoaded();

    public void RequestInterstitial()
    {
        if (IsInterstitialAdLoaded()) return;
        GetSelectedInterstitialMediation()?.RequestInterstitialAd();
    }

    public void RequestRewardBasedVideo()
    {
        if (IsRewardVideoLoaded()) return;
        GetSelectedRewardVideosMediation()?.RequestRewardVideoAd();
    }

    public void ShowInterstitial(Action? callback, Action? showSuccessCallback, bool isIngame)
    {
        // Stored before the show request, so it is in place whenever the controller reports the
        // closing.
        m_InterstitialAdsClosedCallback = callback;
        ShowSelectedInterstitialAd(showSuccessCallback);
    }

    private void ShowSelectedInterstitialAd(Action? showSuccessCallback) => GetSelectedInterstitialMediation()?.ShowInterstitialAd(showSuccessCallback);

    /// <summary>
    /// Without a loaded advert this returns and runs neither callback. ShowSelectedRewardVideo
    /// leaves out that check and passes the request straight to the controller.
    /// </summary>
    public void ShowRewardVideo(Action? successCallback, Action? failedCallback)
    {
        if (!IsRewardVideoLoaded()) return;
        GetSelectedRewardVideosMediation()?.ShowRewardVideoAd(successCallback, failedCallback);
    }

    public void ShowSelectedRewardVideo(Action? successCallback, Action? failedCallback) =>
        GetSelectedRewardVideosMediation()?.ShowRewardVideoAd(successCallback, failedCallback);

    public void ShowBannerAds() => GetSelectedBannerAdsMediation()?.ShowBannerAds();
    public void HideBannerAds() => GetSelectedBannerAdsMediation()?.HideBannerAds();

    public void OnInterstitialAdFailedToLoad() => m_AdsLoadingCooldown = m_MaxLoadingCooldown;
    public void OnInterstitialAdSuccessToLoad() { }

    /// <summary>
    /// Asks for the next advert first, then queues the caller's callback through EventManager
    /// instead of running it inside the controller's report.
    /// </summary>
    public void OnInterstitialAdClosed()
    {
        RequestInterstitial();
        if (m_InterstitialAdsClosedCallback != null) EventManager.AddEventNextFrame(m_InterstitialAdsClosedCallback);
    }

    /// <summary>
    /// Requests the next advert at once and also arms the cooldown, so if none is loaded when that
    /// runs out, Update asks again.
    /// </summary>
    public void HandleRewardBasedVideoClosed()
    {
        m_AdsLoadingCooldown = m_MaxLoadingCooldown;
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoFailedToLoad() => m_AdsLoadingCooldown = m_MaxLoadingCooldown;
    public void ResetAdsLoadingCooldown() => m_AdsLoadingCooldown = m_MaxLoadingCooldown;

    /// <summary>
    /// True only while the count is exactly zero. From 6, six calls return false and bring it to 0,
    /// and the seventh and later calls return true until the count is changed. A negative count is
    /// left as it is and gives false.
    /// </summary>
    public bool IsGoodToShowOffer()
    {
        if (m_NumberShowOffer == 0) return true;
        if (m_NumberShowOffer > 0) m_NumberShowOffer--;
        return false;
    }

    public void ConsumeNumberShowOffer(int amount) => m_NumberShowOffer -= amount;
    public void ConsumeNumberShowInterstitial(int amount) => m_RemainingSkipInterstital -= amount;
    public void SetSkipTime(int amount) => m_SkipTime = amount;

    public void Update()
    {
        if (m_AdsLoadingCooldown <= 0) return;
        m_AdsLoadingCooldown -= World.Time.DeltaTime;
        // Only the frame in which the cooldown reaches zero gets past here, so each arming gives
        // one check of both formats: 5 s at 0.02 s a frame is about 250 frames. A load that fails
        // again re-arms it through the failure handlers.
        if (m_AdsLoadingCooldown > 0) return;
        if (!IsRewardVideoLoaded()) RequestRewardBasedVideo();
        if (!IsInterstitialAdLoaded()) RequestInterstitial();
    }
}
