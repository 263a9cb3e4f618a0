using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The advert network the game runs on: it serves house adverts for the coffee shop through the same
/// calls and events as a mediation network, so every advert path of the game runs for real. Loads
/// finish after the settings' latency and may not fill; full-screen adverts take the whole window above
/// every screen until closed; the banner is a strip along the bottom. Its clock is the frame step
/// without the time scale (a paused game still loads its adverts), and every event is raised on the
/// frame loop, in the network's update.
/// </summary>
public sealed class LocalAdNetwork : Singleton<LocalAdNetwork>, IUpdatable, IAdMediationSdk, IAppOpenAdSdk
{
    public const string FORMAT_INTER = "INTER", FORMAT_REWARDED = "REWARDED", FORMAT_BANNER = "BANNER", FORMAT_APPOPEN = "APPOPEN";
    public const string CURRENCY = "USD";

    private enum Op { Initialize, Load, LoadAppOpen, Displayed, DisplayFailed, Hidden, HiddenThenVisit, Reward, BannerRefresh }

    /// <summary>
    /// One queued piece of work. Completion is set for app-open loads, and AppOpen for the display,
    /// failure and close of an app-open advert, so each result reaches the right object.
    /// </summary>
    private struct Pending
    {
        public Op Op;
        public AdFormatKind Format;
        /// <summary>
        /// Unscaled seconds still to wait. Zero means the next pass over the queue, not an
        /// immediate call.
        /// </summary>
        public float Remaining;
        /// <summary>
        /// An outcome settled when the work was queued. On a load it skips both the wait for
        /// start-up and the random verdict.
        /// </summary>
        public AdErrorInfo? Error;
        public Action<AppOpenAd?, AdError?>? Completion;
        public AppOpenAd? AppOpen;
    }

    /// <summary>
    /// A slot goes Empty, Loading, Loaded and back to Empty when shown. A failed load goes from
    /// Loading straight back to Empty, so the unit can be requested again.
    /// </summary>
    private enum SlotState { Empty, Loading, Loaded }

    private readonly List<Pending> _pending = new(16);
    /// <summary>
    /// Work taken out of _pending in the current update. Keeping it apart lets handlers add to
    /// _pending while events are being raised.
    /// </summary>
    private readonly List<Pending> _due = new(16);
    private SlotState _inter, _reward;
    private Random _random = new(7331);
    private string _sdkKey = "";
    private bool _initializing;

    // The banner.
    private bool _bannerCreated, _bannerVisible, _bannerHasCreative, _bannerPaid;
    private AdvertView? _view;

    // The full-screen advert on screen.
    private AdFormatKind _showingFormat;
    private AppOpenAd? _showingAppOpen;
    private float _elapsed, _duration;
    private bool _rewardGranted;
    // The player asked to visit the shop from the advert on screen: it happens once the advert is gone.
    private bool _visitAfterClose;

    private AdNetworkSettings? _settings;

    /// <summary>The network's settings, read on first use (a scene being built may ask before the network wakes).</summary>
    public AdNetworkSettings Settings
    {
        get => _settings ??= AdNetworkSettings.Load(World.Options.DataDirectory, GameSettings.Current, World.Log);
        // Replaced settings apply from the next read. Delays already queued and the countdown of
        // an advert on screen keep their old values.
        set => _settings = value;
    }
    public bool IsInitialized { get; private set; }

    /// <summary>A full-screen advert (interstitial, rewarded or app-open) is on screen.</summary>
    public bool IsFullScreenShowing { get; private set; }
    public AdFormatKind ShowingFormat => _showingFormat;
    /// <summary>Seconds left of the advert's countdown (0 when it has run out).</summary>
    public float RemainingSeconds => IsFullScreenShowing ? MathF.Max(0f, _duration - _elapsed) : 0f;
    /// <summary>Whether the advert on screen has shown its close button.</summary>
    public bool CanClose => IsFullScreenShowing && (_showingFormat != AdFormatKind.Interstitial || _elapsed >= _duration);
    /// <summary>The player tapped the advert's visit button: the shop opens when the advert closes.</summary>
    public bool IsVisitBooked => IsFullScreenShowing && _visitAfterClose;
    /// <summary>The rewarded advert on screen has been watched to the end.</summary>
    public bool RewardEarned => IsFullScreenShowing && _rewardGranted;
    /// <summary>The banner is on screen: screens keep their controls above <see cref="BANNER_HEIGHT"/>.</summary>
    public bool IsBannerOnScreen => _bannerVisible && _bannerHasCreative;
    /// <summary>Height of the banner strip in canvas units (1920 tall).</summary>
    public const float BANNER_HEIGHT = 150f;
    /// <summary>The drawn advert (its close button, for a finger or the built-in player); null until one has shown.</summary>
    public AdvertView? View => _view;

    /// <summary>True when a banner is up in the running world, without making a network.</summary>
    public static bool BannerOnScreenNow => HasInstance && Instance.IsBannerOnScreen;

    /// <summary>True when a full-screen advert is up in the running world, without making a network: it takes the back key.</summary>
    public static bool FullScreenNow => HasInstance && Instance.IsFullScreenShowing;

    public static IAdMediationSdk Mediation => Instance;
    public static IAppOpenAdSdk AppOpen => Instance;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        // Fill and failure rolls draw from this generator, so the same seed and the same order of
        // calls give the same outcomes.
        _random = new Random(World.Options.Seed ?? 7331);
    }

    // ---- events -------------------------------------------------------------------------------------

    public event Action<AdSdkConfiguration>? Initialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? RewardedDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdInfo>? RewardedClicked;
    public event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdErrorInfo>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdErrorInfo>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerRevenuePaid;

    // ---- start-up -----------------------------------------------------------------------------------

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        // A repeated call during or after start-up does nothing, so Initialized is raised once.
        if (IsInitialized || _initializing) return;
        if (_sdkKey.Length == 0 || !string.Equals(_sdkKey, Settings.sdkKey, StringComparison.Ordinal))
        {
            World.Log.Info("Ad network: the SDK key does not match the network's (" + AdNetworkSettings.FileName + "); adverts stay off");
            // Leaves _initializing false, so the caller may set the right key and call again.
            return;
        }
        _initializing = true;
        // The format is only a filler here; Run ignores it for Initialize.
        Schedule(Op.Initialize, AdFormatKind.Interstitial, Settings.initLatency);
    }

    // ---- interstitial and rewarded ------------------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load(AdFormatKind.Interstitial, adUnitId);
    public void LoadRewarded(string adUnitId) => Load(AdFormatKind.Rewarded, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => _inter == SlotState.Loaded && adUnitId == Settings.interstitialUnitId;
    public bool IsRewardedReady(string adUnitId) => _reward == SlotState.Loaded && adUnitId == Settings.rewardedUnitId;
    public void ShowInterstitial(string adUnitId) => Show(AdFormatKind.Interstitial, adUnitId);
    public void ShowRewarded(string adUnitId) => Show(AdFormatKind.Rewarded, adUnitId);

    private void Load(AdFormatKind format, string adUnitId)
    {
        if (adUnitId != UnitOf(format))
        {
            // An unknown unit fails through the queue like any other load, so the caller gets its
            // event after this call has returned. The slot isn't touched.
            Schedule(Op.Load, format, 0f, new AdErrorInfo(AdErrorCode.InvalidAdUnit, "Unknown advert unit '" + adUnitId + "'"));
            return;
        }
        // A reference to the field itself, so the assignment below changes _inter or _reward and
        // not a copy.
        ref var slot = ref SlotOf(format);
        // One advert per unit: a request while one is loading or waiting to show changes nothing.
        if (slot != SlotState.Empty) return;
        slot = SlotState.Loading;
        Schedule(Op.Load, format, Settings.latency);
    }

    private void Show(AdFormatKind format, string adUnitId)
    {
        AdErrorInfo? error = null;
        ref var slot = ref SlotOf(format);
        // The checks run from cheapest mistake to real attempt, and the first match wins. With a
        // wrong unit, an empty slot or another advert on screen, the slot keeps its state and no
        // random number is drawn, so a loaded advert can still be shown later.
        if (adUnitId != UnitOf(format)) error = new AdErrorInfo(AdErrorCode.InvalidAdUnit, "Unknown advert unit '" + adUnitId + "'");
        else if (slot != SlotState.Loaded) error = new AdErrorInfo(AdErrorCode.NotReady, "No advert is loaded for this unit");
        else if (IsFullScreenShowing) error = new AdErrorInfo(AdErrorCode.AlreadyShowing, "Another advert is on screen");
        else if (Roll(Settings.displayFailure))
        {
            // The advert is spent even though it could not be drawn: the unit must load again.
            slot = SlotState.Empty;
            error = new AdErrorInfo(AdErrorCode.DisplayFailed, "The advert could not be displayed");
        }
        if (error != null)
        {
            Schedule(Op.DisplayFailed, format, 0f, error);
            return;
        }
        // Emptied as soon as the advert opens, so the game may load the next one while this one is
        // still on screen.
        slot = SlotState.Empty;
        Open(format, null);
        // The advert is already on screen; its displayed and revenue events follow from the queue.
        Schedule(Op.Displayed, format, 0f);
    }

    // ---- app-open -----------------------------------------------------------------------------------

    public void LoadAppOpenAd(string adUnitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> completion)
    {
        if (adUnitId != Settings.appOpenUnitId)
        {
            Schedule(Op.LoadAppOpen, AdFormatKind.AppOpen, 0f, new AdErrorInfo(AdErrorCode.InvalidAdUnit, "Unknown advert unit '" + adUnitId + "'"), completion);
            return;
        }
        // App-open loads have no slot: every call queues its own entry, and each completion gets
        // its own advert or error.
        Schedule(Op.LoadAppOpen, AdFormatKind.AppOpen, Settings.latency, null, completion);
    }

    /// <summary>
    /// Called by AppOpenAd.Show, which has already marked the advert as shown. A failure here
    /// therefore spends it, even when the cause is another advert on screen.
    /// </summary>
    internal void ShowAppOpen(AppOpenAd ad)
    {
        AdErrorInfo? error = null;
        if (IsFullScreenShowing) error = new AdErrorInfo(AdErrorCode.AlreadyShowing, "Another advert is on screen");
        else if (Roll(Settings.displayFailure)) error = new AdErrorInfo(AdErrorCode.DisplayFailed, "The advert could not be displayed");
        if (error != null)
        {
            Schedule(Op.DisplayFailed, AdFormatKind.AppOpen, 0f, error, null, ad);
            return;
        }
        Open(AdFormatKind.AppOpen, ad);
        // The advert travels with the entry because it may be closed, and _showingAppOpen cleared,
        // before the event is raised.
        Schedule(Op.Displayed, AdFormatKind.AppOpen, 0f, null, null, ad);
    }

    // ---- banner -------------------------------------------------------------------------------------

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (adUnitId != Settings.bannerUnitId)
        {
            // Reuses the load path with a settled error, which FinishLoad reports without starting
            // a refresh cycle.
            Schedule(Op.Load, AdFormatKind.Banner, 0f, new AdErrorInfo(AdErrorCode.InvalidAdUnit, "Unknown advert unit '" + adUnitId + "'"));
            return;
        }
        // Making the same banner again keeps the one there is.
        if (_bannerCreated) return;
        _bannerCreated = true;
        EnsureView();
        Schedule(Op.Load, AdFormatKind.Banner, Settings.latency);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (adUnitId != Settings.bannerUnitId) return;
        EnsureView().SetBannerBackground(color);
    }

    public void ShowBanner(string adUnitId)
    {
        // The banner must have been created first; an earlier call is dropped, not remembered.
        if (adUnitId != Settings.bannerUnitId || !_bannerCreated) return;
        // Only a wish until an advert has loaded. If the load is still running, FinishLoad puts
        // the strip up and pays for it when it arrives.
        _bannerVisible = true;
        RefreshBannerView();
        PayBannerIfSeen();
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId != Settings.bannerUnitId) return;
        // The loaded advert and its paid mark are kept and refreshes go on, so showing the same
        // advert again doesn't pay twice.
        _bannerVisible = false;
        RefreshBannerView();
    }

    private void PayBannerIfSeen()
    {
        // Pays once per loaded advert, at whichever comes last: the load or the show. ShowBanner
        // can reach this directly, so the event may be raised inside that call.
        if (!IsBannerOnScreen || _bannerPaid) return;
        // Set before the event, so a handler that calls ShowBanner again can't cause a second
        // payment.
        _bannerPaid = true;
        BannerRevenuePaid?.Invoke(Settings.bannerUnitId, Info(AdFormatKind.Banner, Settings.bannerRevenue));
    }

    private void RefreshBannerView() => _view?.ShowBanner(IsBannerOnScreen);

    // ---- the advert on screen -----------------------------------------------------------------------

    private void Open(AdFormatKind format, AppOpenAd? appOpen)
    {
        IsFullScreenShowing = true;
        _showingFormat = format;
        _showingAppOpen = appOpen;
        _elapsed = 0f;
        _rewardGranted = false;
        _visitAfterClose = false;
        _duration = format switch
        {
            AdFormatKind.Interstitial => Settings.interstitialSeconds,
            AdFormatKind.Rewarded => Settings.rewardedSeconds,
            _ => Settings.appOpenSeconds,
        };
        EnsureView().Open(format);
        _view!.Refresh(this);
    }

    /// <summary>The close button: the advert goes away; a rewarded advert closed before its end pays nothing.</summary>
    public void CloseFullScreen()
    {
        if (!CanClose) return;
        var format = _showingFormat;
        var appOpen = _showingAppOpen;
        var visit = _visitAfterClose;
        _visitAfterClose = false;
        IsFullScreenShowing = false;
        _showingAppOpen = null;
        _view?.Close();
        Schedule(visit ? Op.HiddenThenVisit : Op.Hidden, format, 0f, null, null, appOpen);
    }

    /// <summary>
    /// The advert's call to action: a click for the rewarded unit's report, and a visit to the coffee shop
    /// once the advert closes. An advert that can go with nothing lost (its countdown over, its reward
    /// earned) closes at once; otherwise the visit waits for the player to close it.
    /// </summary>
    public void ClickFullScreen()
    {
        if (!IsFullScreenShowing) return;
        if (_showingFormat == AdFormatKind.Rewarded) RewardedClicked?.Invoke(Settings.rewardedUnitId, Info(AdFormatKind.Rewarded, 0));
        if (_visitAfterClose || !HouseAdvertVisit.CanVisitShop()) return;
        _visitAfterClose = true;
        _view?.ShowVisitBooked();
        if (CanClose && (_showingFormat != AdFormatKind.Rewarded || _rewardGranted)) CloseFullScreen();
    }

    private AdvertView EnsureView()
    {
        if (_view != null) return _view;
        _view = AdvertView.Build(World, Transform, this);
        // A banner made while the developer panel hides every screen is hidden with them.
        if (Cheat.Instance is { } cheat && ReferenceEquals(cheat.World, World)) cheat.UpdateUI();
        return _view;
    }

    // ---- the clock ----------------------------------------------------------------------------------

    public void Update()
    {
        var dt = World.Time.UnscaledDeltaTime;
        if (IsFullScreenShowing)
        {
            _elapsed += dt;
            if (_showingFormat == AdFormatKind.Rewarded && !_rewardGranted && _elapsed >= _duration)
            {
                _rewardGranted = true;
                Schedule(Op.Reward, AdFormatKind.Rewarded, 0f);
            }
            _view?.Refresh(this);
        }
        if (_view != null && IsBannerOnScreen) _view.RefreshBannerVisit();
        if (_pending.Count == 0) return;
        // Events may schedule more work; that waits for the next update.
        _due.Clear();
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            // Loads wait for the network to have started.
            if (p.Op is Op.Load or Op.LoadAppOpen && !IsInitialized && p.Error == null) continue;
            p.Remaining -= dt;
            if (p.Remaining > 1e-5f) { _pending[i] = p; continue; }
            _due.Add(p);
            _pending.RemoveAt(i);
        }
        // Found back to front: raise in the order they were scheduled.
        for (var i = _due.Count - 1; i >= 0; i--) Run(_due[i]);
        _due.Clear();
    }

    private void Run(in Pending p)
    {
        switch (p.Op)
        {
            case Op.Initialize:
                IsInitialized = true;
                _initializing = false;
                Initialized?.Invoke(new AdSdkConfiguration(_sdkKey));
                break;
            case Op.Load:
                FinishLoad(p.Format, p.Error);
                break;
            case Op.LoadAppOpen:
                var error = p.Error?.Message ?? LoadVerdict()?.Message;
                if (error != null) p.Completion?.Invoke(null, new AdError(error));
                else p.Completion?.Invoke(new AppOpenAd(this, Settings.appOpenUnitId), null);
                break;
            case Op.Displayed:
                RaiseDisplayed(p.Format, p.AppOpen);
                break;
            case Op.DisplayFailed:
                var err = p.Error ?? new AdErrorInfo(AdErrorCode.DisplayFailed, "The advert could not be displayed");
                if (p.Format == AdFormatKind.Interstitial) InterstitialDisplayFailed?.Invoke(Settings.interstitialUnitId, err, Info(p.Format, 0));
                else if (p.Format == AdFormatKind.Rewarded) RewardedDisplayFailed?.Invoke(Settings.rewardedUnitId, err, Info(p.Format, 0));
                else p.AppOpen?.RaiseFailedToPresent(new AdError(err.Message));
                break;
            case Op.Hidden:
            case Op.HiddenThenVisit:
                if (p.Format == AdFormatKind.Interstitial) InterstitialHidden?.Invoke(Settings.interstitialUnitId, Info(p.Format, 0));
                else if (p.Format == AdFormatKind.Rewarded) RewardedHidden?.Invoke(Settings.rewardedUnitId, Info(p.Format, 0));
                else p.AppOpen?.RaiseDismissed();
                // The game has had its close callbacks; now the booked visit, if the way is still open.
                if (p.Op == Op.HiddenThenVisit && !HouseAdvertVisit.VisitShop())
                    World.Log.Info("Ad network: the shop cannot be visited from here; the advert just closes");
                break;
            case Op.Reward:
                RewardedReceivedReward?.Invoke(Settings.rewardedUnitId, new AdReward("reward", 1), Info(AdFormatKind.Rewarded, 0));
                break;
            case Op.BannerRefresh:
                Schedule(Op.Load, AdFormatKind.Banner, Settings.latency);
                break;
        }
    }

    private void FinishLoad(AdFormatKind format, AdErrorInfo? preset)
    {
        var error = preset ?? LoadVerdict();
        if (format == AdFormatKind.Banner)
        {
            // Returns before the refresh is queued, so a request for a wrong unit can't start a
            // second cycle beside the real banner's.
            if (preset != null) { BannerLoadFailed?.Invoke(Settings.bannerUnitId, preset); return; }
            // The strip keeps its last advert on a failed refresh, and tries again a period later.
            Schedule(Op.BannerRefresh, AdFormatKind.Banner, Settings.bannerRefresh);
            if (error != null) { BannerLoadFailed?.Invoke(Settings.bannerUnitId, error); return; }
            // Set before BannerLoaded, so a handler that shows the banner gets it on screen and
            // paid at once; the payment call below then does nothing.
            _bannerHasCreative = true;
            _bannerPaid = false;
            BannerLoaded?.Invoke(Settings.bannerUnitId, Info(format, 0));
            RefreshBannerView();
            PayBannerIfSeen();
            return;
        }
        // A settled error means the unit was wrong, so a slot that is loading or loaded for the
        // right unit must stay as it is.
        if (preset == null)
        {
            ref var slot = ref SlotOf(format);
            slot = error == null ? SlotState.Loaded : SlotState.Empty;
        }
        var unit = UnitOf(format);
        if (format == AdFormatKind.Interstitial)
        {
            if (error == null) InterstitialLoaded?.Invoke(unit, Info(format, 0));
            else InterstitialLoadFailed?.Invoke(unit, error);
        }
        else
        {
            if (error == null) RewardedLoaded?.Invoke(unit, Info(format, 0));
            else RewardedLoadFailed?.Invoke(unit, error);
        }
    }

    private void RaiseDisplayed(AdFormatKind format, AppOpenAd? appOpen)
    {
        switch (format)
        {
            case AdFormatKind.Interstitial:
                InterstitialDisplayed?.Invoke(Settings.interstitialUnitId, Info(format, 0));
                InterstitialRevenuePaid?.Invoke(Settings.interstitialUnitId, Info(format, Settings.interstitialRevenue));
                break;
            case AdFormatKind.Rewarded:
                RewardedDisplayed?.Invoke(Settings.rewardedUnitId, Info(format, 0));
                RewardedRevenuePaid?.Invoke(Settings.rewardedUnitId, Info(format, Settings.rewardedRevenue));
                break;
            default:
                appOpen?.RaisePresented();
                appOpen?.RaiseImpressionRecorded();
                // The amount is in whole millionths of the currency: revenue of 0.005 becomes
                // 5000.
                appOpen?.RaisePaid(new AdValue(CURRENCY, (long)Math.Round(Settings.appOpenRevenue * 1_000_000)));
                break;
        }
    }

    /// <summary>Null when the load fills, else why not.</summary>
    private AdErrorInfo? LoadVerdict()
    {
        // Tested in order: adverts switched off, then a network error, then the fill chance. With
        // loadError 0.1 and fill 0.8, about 0.9 × 0.8 = 72% of loads succeed.
        if (Settings.noAds) return new AdErrorInfo(AdErrorCode.NoFill, "No fill");
        if (Roll(Settings.loadError)) return new AdErrorInfo(AdErrorCode.NetworkError, "Network request failed");
        if (!Roll(Settings.fill)) return new AdErrorInfo(AdErrorCode.NoFill, "No fill");
        return null;
    }

    /// <summary>
    /// A chance of 1 or more always passes and 0 or less never does, both without drawing a number.
    /// In between, 0.3 passes on a draw of 0.25 and fails on 0.3.
    /// </summary>
    private bool Roll(float chance) => chance >= 1f || chance > 0f && _random.NextDouble() < chance;

    private void Schedule(Op op, AdFormatKind format, float delay, AdErrorInfo? error = null, Action<AppOpenAd?, AdError?>? completion = null, AppOpenAd? appOpen = null)
        => _pending.Add(new Pending { Op = op, Format = format, Remaining = delay, Error = error, Completion = completion, AppOpen = appOpen });

    private ref SlotState SlotOf(AdFormatKind format)
    {
        // Only rewarded and interstitial have slots. Any other format would land on the
        // interstitial's, so callers must deal with banner and app-open first.
        if (format == AdFormatKind.Rewarded) return ref _reward;
        return ref _inter;
    }

    private string UnitOf(AdFormatKind format) => format switch
    {
        AdFormatKind.Interstitial => Settings.interstitialUnitId,
        AdFormatKind.Rewarded => Settings.rewardedUnitId,
        AdFormatKind.Banner => Settings.bannerUnitId,
        _ => Settings.appOpenUnitId,
    };

    /// <summary>
    /// Revenue is 0 for every event other than the revenue ones, which pass the amount from the
    /// settings.
    /// </summary>
    private AdInfo Info(AdFormatKind format, double revenue) => new(UnitOf(format), format switch
    {
        AdFormatKind.Interstitial => FORMAT_INTER,
        AdFormatKind.Rewarded => FORMAT_REWARDED,
        AdFormatKind.Banner => FORMAT_BANNER,
        _ => FORMAT_APPOPEN,
    }, Settings.networkName, revenue);
}
