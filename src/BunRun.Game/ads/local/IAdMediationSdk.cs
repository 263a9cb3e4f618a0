namespace BunRun.Game;

/// <summary>
/// The advert mediation network as the game sees it: interstitial, rewarded and banner units by their
/// unit ids, and events for everything that happens to them. Events arrive on the frame loop.
/// </summary>
public interface IAdMediationSdk
{
    bool IsInitialized { get; }
    event Action<AdSdkConfiguration>? Initialized;
    void SetSdkKey(string sdkKey);
    /// <summary>Starts the network; <see cref="Initialized"/> follows after the start-up latency.</summary>
    void InitializeSdk();

    void LoadInterstitial(string adUnitId);
    void ShowInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialRevenuePaid;
    event Action<string, AdInfo>? InterstitialDisplayed;

    void LoadRewarded(string adUnitId);
    void ShowRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    event Action<string, AdInfo>? RewardedDisplayed;
    event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdInfo>? RewardedClicked;
    event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdInfo>? RewardedLoaded;
    event Action<string, AdErrorInfo>? RewardedLoadFailed;
    event Action<string, AdInfo>? RewardedRevenuePaid;

    /// <summary>Makes the banner of a unit; it loads by itself, and reloads every refresh period.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, BunRun.Engine.Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdErrorInfo>? BannerLoadFailed;
    event Action<string, AdInfo>? BannerRevenuePaid;
}

/// <summary>The app-open advert network: one load call whose completion hands over an advert or an error.</summary>
public interface IAppOpenAdSdk
{
    void LoadAppOpenAd(string adUnitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> completion);
}

/// <summary>A loaded app-open advert. Subscribe to its events, then <see cref="Show"/> it (once).</summary>
public sealed class AppOpenAd
{
    private readonly LocalAdNetwork _network;
    private bool _shown;

    internal AppOpenAd(LocalAdNetwork network, string adUnitId) { _network = network; AdUnitId = adUnitId; }

    public string AdUnitId { get; }
    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;
    public event Action? ImpressionRecorded;
    public event Action<AdValue>? Paid;

    public void Show()
    {
        if (_shown)
        {
            RaiseFailedToPresent(new AdError("This app-open advert was already shown."));
            return;
        }
        _shown = true;
        _network.ShowAppOpen(this);
    }

    internal void RaisePresented() => Presented?.Invoke();
    internal void RaiseDismissed() => Dismissed?.Invoke();
    internal void RaiseFailedToPresent(AdError error) => FailedToPresent?.Invoke(error);
    internal void RaiseImpressionRecorded() => ImpressionRecorded?.Invoke();
    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);
}
