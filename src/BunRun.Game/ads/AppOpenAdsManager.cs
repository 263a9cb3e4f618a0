using System.Collections;
using System.Globalization;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Shows an app-open advert when the player comes back after a while in the background, and at most
/// once during the start-up loading screen. Three switches must all be on: the scene's, the remote
/// configuration's and the one other full-screen adverts turn off while they are up. The advert's age
/// and the time in the background are wall-clock time (the world's clock); the routines' waits are game time.
/// </summary>
public sealed class AppOpenAdsManager : Singleton<AppOpenAdsManager>, IApplicationPauseHandler
{
    public const string key_remote_aoa_active = "key_remote_aoa_active";
    public const string key_remote_aoa_load_time = "key_remote_aoa_load_time";
    public const string key_remote_aoa_pause_time = "key_remote_aoa_pause_time";
    public const string key_remote_aoa_show_first_time_active = "key_remote_aoa_show_first_time_active";

    /// <summary>The app-open unit; empty takes the advert network's setting.</summary>
    public string AD_UNIT_ID = "";
    /// <summary>The network to load from; set before the manager wakes, else the local one.</summary>
    public IAppOpenAdSdk? sdk;

    /// <summary>Switch 1, the scene's.</summary>
    public bool IsActiveOnHierarchy;
    /// <summary>Switch 2: off until the first successful remote fetch says otherwise.</summary>
    public bool IsActiveByRemoteConfig;
    /// <summary>Switch 3: off while another full-screen advert is up.</summary>
    public bool IsActiveByOtherAds = true;
    public AppOpenAd? Ad;
    public bool IsShowingAd;
    public DateTime LoadTime;
    public DateTime PauseTime = DateTime.MinValue;
    public bool IsActiveShowAdsFirstTime = true;
    public double AoaLoadTime = 15;
    public double AoaPauseTime = 15;
    public Routine? IgnoreShowAds;

    /// <summary>
    /// The start-up advert has had its chance (tried, or the loading ended). The loader sets it before
    /// any manager may exist, so it lives with the type; each new manager starts it afresh.
    /// </summary>
    public static bool IsDoneShowAdsFirstTime { get; set; }

    public bool IsActive => IsActiveOnHierarchy && IsActiveByRemoteConfig && IsActiveByOtherAds;

    /// <summary>A loaded advert older than <see cref="AoaLoadTime"/>: a minimum age, not a maximum.</summary>
    public bool IsAdAvailable => Ad != null && (Now - LoadTime).TotalSeconds > AoaLoadTime;

    private DateTime Now => World.Clock.UtcNow;
    private GameLog Log => World.Log;
    private Action? _onUpdateRemoteConfigs, _onShowAdsFirstTime, _onDeactive, _onActive;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        IsDoneShowAdsFirstTime = false;
        _onUpdateRemoteConfigs = UpdateRemoteConfigs;
        _onShowAdsFirstTime = ShowAdsFirstTime;
        _onDeactive = () => SetActiveAoa(false, 0f);
        _onActive = () => SetActiveAoa(true, 3f);
        EventManager.StartListening("UpdateRemoteConfigs", _onUpdateRemoteConfigs);
        EventManager.StartListening("ShowAdsFirstTime", _onShowAdsFirstTime);
        EventManager.StartListening("DeactiveAOA", _onDeactive);
        EventManager.StartListening("ActiveAOA", _onActive);
        LoadAd();
    }

    public void LoadAd()
    {
        if (IsAdAvailable) return;
        var network = sdk ??= LocalAdNetwork.AppOpen;
        if (AD_UNIT_ID.Length == 0 && LocalAdNetwork.HasInstance) AD_UNIT_ID = LocalAdNetwork.Instance.Settings.appOpenUnitId;
        network.LoadAppOpenAd(AD_UNIT_ID, AdOrientation.Portrait, AdRequest.Default, OnAdLoaded);
    }

    private void OnAdLoaded(AppOpenAd? ad, AdError? error)
    {
        if (error != null || ad == null)
        {
            // No retry: the next load comes only after an advert is dismissed or fails to present.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error?.GetMessage() ?? "no advert"));
            return;
        }
        Log.Info("Load Ads Success");
        Ad = ad;
        LoadTime = Now;
    }

    public void ShowAdIfAvailable()
    {
        if (!IsAdAvailable || IsShowingAd || !IsActive) return;
        Log.Info("Open Ads Success");
        ShowAds();
    }

    public void ShowAds()
    {
        var ad = Ad;
        if (ad == null) return;
        ad.Dismissed += HandleAdDismissed;
        ad.FailedToPresent += HandleAdFailedToPresent;
        ad.Presented += HandleAdPresented;
        ad.ImpressionRecorded += HandleImpressionRecorded;
        ad.Paid += HandlePaid;
        ad.Show();
    }

    private void HandleAdPresented()
    {
        Log.Info("Displayed app open ad");
        IsShowingAd = true;
    }

    private void HandleAdDismissed()
    {
        Log.Info("Closed app open ad");
        Ad = null;
        IsShowingAd = false;
        LoadAd();
    }

    private void HandleAdFailedToPresent(AdError error)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", error.GetMessage()));
        Ad = null;
        LoadAd();
    }

    private void HandleImpressionRecorded() => Log.Info("Recorded ad impression");

    private void HandlePaid(AdValue value) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1})", value.CurrencyCode, value.Value));

    /// <summary>The engine reports the app going to the background (true) and coming back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!IsActive) return;
        if (paused)
        {
            PauseTime = Now;
            return;
        }
        if ((Now - PauseTime).TotalSeconds > AoaPauseTime)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2}", IsActiveOnHierarchy, IsActiveByRemoteConfig, IsActiveByOtherAds));
            ShowAdIfAvailable();
        }
    }

    public void SetActiveAoa(bool value, float time)
    {
        Log.Info(value ? "ActiveAOA" : "DeactiveAOA");
        StopRoutine(IgnoreShowAds);
        IgnoreShowAds = null;
        if (time < 0.1f)
        {
            IsActiveByOtherAds = value;
            Log.Info("IsActiveByOtherAds = " + value);
            return;
        }
        IgnoreShowAds = StartRoutine(IESetActiveAoa(value, time));
    }

    private IEnumerator IESetActiveAoa(bool value, float time)
    {
        yield return new WaitForSeconds(time);
        IsActiveByOtherAds = value;
        IgnoreShowAds = null;
        Log.Info("IsActiveByOtherAds = " + value);
    }

    public void UpdateRemoteConfigs()
    {
        Log.Info("Update RemoteConfig");
        var firebase = FirebaseManager.Instance;
        IsActiveByRemoteConfig = firebase.GetConfigValue(key_remote_aoa_active).BooleanValue;
        Log.Info("AOA active = " + IsActiveByRemoteConfig);
        IsActiveShowAdsFirstTime = firebase.GetConfigValue(key_remote_aoa_show_first_time_active).BooleanValue;
        Log.Info("AOA active show first time = " + IsActiveShowAdsFirstTime);
        AoaLoadTime = firebase.GetConfigValue(key_remote_aoa_load_time).DoubleValue;
        Log.Info("AOA Load time = " + AoaLoadTime.ToString(CultureInfo.InvariantCulture));
        AoaPauseTime = firebase.GetConfigValue(key_remote_aoa_pause_time).DoubleValue;
        Log.Info("AOA Pause time = " + AoaPauseTime.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowAdsFirstTime()
    {
        if (!IsActive || IsDoneShowAdsFirstTime || !IsActiveShowAdsFirstTime) return;
        StartRoutine(IEShowAdsFirstTime());
    }

    private IEnumerator IEShowAdsFirstTime()
    {
        var wait = new WaitForSeconds(0.5f);
        // Once the loading screen is gone the start-up advert has no more chance: stop looking then,
        // rather than polling for the rest of the run after a failed load.
        while (Ad == null)
        {
            if (IsDoneShowAdsFirstTime) yield break;
            yield return wait;
        }
        if (IsDoneShowAdsFirstTime) yield break;
        ShowAdIfAvailable();
        IsDoneShowAdsFirstTime = true;
        Log.Info("Show App Open Ads First Time");
    }
}
