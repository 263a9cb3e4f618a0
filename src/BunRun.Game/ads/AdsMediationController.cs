/*
 * Stores the callbacks a mediation controller reports through and gives each operation a default.
 * In its set-up AdsManager calls Init, then the methods that hand over its callbacks. The base
 * class never invokes a callback, so reporting is up to the subclass.
 */
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The contract between the ads facade and a mediation network: every operation does nothing unless a
/// network's controller overrides it; the set-up calls keep the facade's callbacks.
/// </summary>
public abstract class AdsMediationController : Component
{
    public bool IsActive { get; set; }
    public bool IsInited;

    protected Action? m_InterstitialAdCloseCallback;
    protected Action? m_InterstitialAdLoadFailCallback;
    protected Action? m_InterstitialAdShowSuccessCallback;
    protected Action? m_WatchVideoSuccessCallback;
    protected Action? m_WatchVideoFailCallback;
    protected Action? m_CloseRewardVideoCallback;
    protected Action? m_LoadRewardVideoFailedCallback;

    /// <summary>
    /// AdsManager reads IsInited to avoid a second Init, so an override must see that the flag gets
    /// set.
    /// </summary>
    public virtual void Init() => IsInited = true;
    public virtual void InitBannerAds() { }
    public virtual void RequestBannerAds() { }
    public virtual void ShowBannerAds() { }
    public virtual void HideBannerAds() { }

    public virtual void InitInterstitialAd(Action? adClosedCallback, Action? adLoadFailedCallback, Action? adLoadSuccessCallback)
    {
        m_InterstitialAdCloseCallback = adClosedCallback;
        m_InterstitialAdLoadFailCallback = adLoadFailedCallback;
        m_InterstitialAdShowSuccessCallback = adLoadSuccessCallback;
    }

    public virtual void ShowInterstitialAd(Action? intersShowSuccessCallback) { }
    public virtual void RequestInterstitialAd() { }
    /// <summary>
    /// With this default AdsManager never skips an interstitial request as already loaded.
    /// </summary>
    public virtual bool IsInterstitialLoaded() => false;

    public virtual void InitRewardVideoAd(Action? videoClosed, Action? videoLoadFailed)
    {
        m_CloseRewardVideoCallback = videoClosed;
        m_LoadRewardVideoFailedCallback = videoLoadFailed;
    }

    public virtual void RequestRewardVideoAd() { }

    /// <summary>
    /// Keeps the callbacks of the latest request only, replacing the earlier pair; an override that
    /// relies on these fields must call this or set them itself.
    /// </summary>
    public virtual void ShowRewardVideoAd(Action? successCallback, Action? failedCallback)
    {
        m_WatchVideoSuccessCallback = successCallback;
        m_WatchVideoFailCallback = failedCallback;
    }

    public virtual bool IsRewardVideoLoaded() => false;
}
