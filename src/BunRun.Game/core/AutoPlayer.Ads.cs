using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The built-in player and the adverts: a full-screen advert is waited out and closed with its close
/// button (a rewarded one only once it has been watched to the end), and now and then the victory
/// screen's advert button is taken instead of the plain cash.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Every this many cash results, the victory screen's advert is watched for the multiplied cash.</summary>
    public const int REWARDED_EVERY = 3;
    /// <summary>How long it looks at a closable advert before pressing its close button.</summary>
    private const float AD_LOOK = 0.4f;

    private float _adLook;
    private bool _adTapDown;
    private bool _onVictory;
    private bool _watchThisResult;
    private int _cashResults;
    private float _luckyLook = RESULT_LOOK;
    private bool _timesLuckyBar = true;
    /// <summary>The longest it waits for the best zone after its look: more than one sweep there and back.</summary>
    private const float LUCKY_WAIT_MAX = 2.5f;
    /// <summary>Frames between the press and the release that takes it, kept clear of a zone's edges.</summary>
    private const int PRESS_FRAMES = 3;

    /// <summary>Full-screen adverts it has closed.</summary>
    public int AdsClosed { get; private set; }
    /// <summary>Times it pressed the victory screen's advert button.</summary>
    public int RewardedRequested { get; private set; }

    partial void FeedAds(float dt, ref bool handled)
    {
        var network = LocalAdNetwork.HasInstance ? LocalAdNetwork.Instance : null;
        if (network != null && network.IsFullScreenShowing)
        {
            handled = true;
            CloseAdvert(network, dt);
            return;
        }
        _adLook = 0f;
        if (_adTapDown)
        {
            // The advert went away between the press and the release: lift the finger anyway.
            _adTapDown = false;
            _held = false;
            _world.Input.SetPointer(_world.Input.PointerPosition, false);
        }
        handled = WatchFromVictory(dt);
    }

    private void CloseAdvert(LocalAdNetwork network, float dt)
    {
        var close = network.View?.CloseButton;
        // A rewarded advert is watched to its end; the others as soon as they can be closed.
        var ready = network.CanClose && close is { GameObject.ActiveInHierarchy: true }
            && (network.ShowingFormat != AdFormatKind.Rewarded || network.RewardEarned);
        if (!ready)
        {
            _adLook = 0f;
            if (_held) { _held = false; _world.Input.SetPointer(_world.Input.PointerPosition, false); }
            return;
        }
        _adLook += dt;
        if (_adLook < AD_LOOK && !_adTapDown) return;
        Tap(close!.GetComponent<RectTransform>());
        if (!_adTapDown) AdsClosed++;
    }

    /// <summary>Presses on one frame and releases on the next, where the target stands on the screen.</summary>
    private void Tap(RectTransform? rect)
    {
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null) return;
        _adTapDown = !_adTapDown;
        _held = _adTapDown;
        _world.Input.SetPointer(rect.CanvasPosition * canvas.ScaleFactor, _held);
    }

    private bool WatchFromVictory(float dt)
    {
        var ui = UI_Game.HasInstance ? UI_Game.Instance : null;
        var victory = ui != null && ui.IsOpenedUI(UIID.Victory) ? ui.GetUI<Canvas_Victory>(UIID.Victory) : null;
        if (victory == null) { _onVictory = false; _watchThisResult = false; return false; }
        if (!_onVictory)
        {
            // A new result: decide once whether this one is watched.
            _onVictory = true;
            var cash = victory.getCashGO is { ActiveInHierarchy: true };
            if (cash) _cashResults++;
            _watchThisResult = cash && _cashResults % REWARDED_EVERY == 0;
            _luckyLook = LuckyLook();
            _timesLuckyBar = _watchThisResult && TimesLuckyBar();
        }
        if (!_watchThisResult) return false;
        // Nothing to watch: take the cash as on any other result.
        if (!RewardAdsManager.IsRewardAdsLoaded() || !RewardAdsManager.IsGoodToShowReward())
        {
            if (!_adTapDown) { _watchThisResult = false; return false; }
        }
        var button = victory.moneyAdsText?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (button == null) { _watchThisResult = false; return false; }
        _resultTime += dt;
        if (!_adTapDown)
        {
            // Read the result a moment first.
            if (_resultTime < _luckyLook) return true;
            // The press pays what the button shows, so a player who times the bar waits for the needle to
            // swing into the best zone (it sweeps them all within a back-and-forth); one who does not
            // presses wherever the needle is.
            if (_timesLuckyBar && !NeedleOnBest(victory.luckyBar, victory.moneyMultiple, dt) && _resultTime < _luckyLook + LUCKY_WAIT_MAX) return true;
        }
        Tap(button);
        if (!_adTapDown)
        {
            RewardedRequested++;
            _watchThisResult = false;
        }
        return true;
    }

    /// <summary>
    /// The needle stands in a zone of the highest multiplier, far enough inside that it is still there when
    /// the tap's release lands; true when there is no sweeping bar to time.
    /// </summary>
    private static bool NeedleOnBest(UILuckyBar? bar, List<int> multiples, float dt)
    {
        if (bar == null || !bar.isSliding || multiples.Count == 0) return true;
        var part = bar.GetCurrentPart();
        if (part < 0 || part >= multiples.Count || part >= bar.partLimits.Count) return false;
        var best = multiples[0];
        for (var i = 1; i < multiples.Count; i++) best = Math.Max(best, multiples[i]);
        if (multiples[part] != best) return false;
        var lo = part == 0 ? 0f : bar.partLimits[part - 1];
        var hi = Math.Min(1f, bar.partLimits[part]);
        var margin = PRESS_FRAMES * dt / MathF.Max(bar.halfIntervalDuration, 1e-3f);
        return bar.sliderValue - lo > margin && hi - bar.sliderValue > margin;
    }
}
