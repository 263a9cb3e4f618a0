/*
 * Draws the house adverts as two canvases under one object, a full-screen one and a banner strip,
 * both built hidden by Build and then reused by showing and hiding. LocalAdNetwork owns the timing
 * and the state. It calls Open when an advert starts, Refresh right after that and on every update
 * while the advert is up, and Close when it goes. The view keeps a copy of what it last drew, so
 * Open has to reset that copy and the visit button before Refresh compares against it. Taps travel
 * the other way: the close and action buttons call the network, while the banner's button goes
 * straight to HouseAdvertVisit.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// What the local advert network draws: the full-screen house advert for the coffee shop (above every
/// screen, taking every touch) and the banner strip along the bottom.
/// </summary>
public sealed class AdvertView : Component
{
    /// <summary>
    /// Far above ORDER_BANNER, so a full-screen advert also covers the banner when both are up.
    /// </summary>
    public const int ORDER_FULLSCREEN = 5000;
    public const int ORDER_BANNER = 900;
    /// <summary>The house advert's title: the player's own cafe, by the name the menu and the shop give it.</summary>
    public const string HOUSE_TITLE = MenuContent.SHOP_NAME;

    /// <summary>
    /// Joined at compile time, so MenuContent.SHOP_NAME must remain a const; changing it renames
    /// the shop in the title, this label and the hints together.
    /// </summary>
    public const string VISIT_LABEL = "Visit " + MenuContent.SHOP_NAME;
    public const string VISIT_DONE_LABEL = "See you there!";
    public const string HINT_VISIT = MenuContent.SHOP_NAME + " opens when the ad closes";
    public const string HINT_STORE = "Tap " + MenuContent.SHOP_NAME + " on the main menu";
    public const string HINT_IN_SHOP = "Welcome to your cafe!";
    /// <summary>
    /// Heights above the card's bottom edge. The hint sits at HINT_Y under the button, or moves up
    /// to ACTION_Y when the button is hidden.
    /// </summary>
    private const float ACTION_Y = 165f, HINT_Y = 50f;

    /// <summary>
    /// Countdown texts "0" to "120", made once and shared, so Refresh picks a string by index
    /// instead of formatting one.
    /// </summary>
    private static readonly string[] Seconds = BuildSeconds();

    /// <summary>
    /// The references below are null until Build has run, because AddComponent makes the component
    /// before anything can be handed to it.
    /// </summary>
    private LocalAdNetwork _network = null!;
    private GameObject _full = null!;
    private GameObject _banner = null!;
    private Image _bannerBack = null!;
    private Text _countdown = null!;
    private Image _countdownRing = null!;
    private Text _rewardLine = null!;
    private Image _rewardPill = null!;
    private Image _progress = null!;
    private Text _headline = null!;
    private Text _actionLabel = null!;
    private Image _actionImage = null!;
    private Text _hint = null!;
    private GameObject _bannerVisit = null!;
    /// <summary>
    /// The whole second last drawn; -1 matches no real countdown value, so the next Refresh is
    /// certain to write the text.
    /// </summary>
    private int _shownSecond = -1;
    /// <summary>
    /// The close-button and reward states last drawn. Refresh touches those objects only when the
    /// network's answer differs from these.
    /// </summary>
    private bool _shownCanClose, _shownReward;

    /// <summary>The close button of the full-screen advert (hidden until the advert allows closing).</summary>
    public Button CloseButton { get; private set; } = null!;
    /// <summary>The advert's call-to-action button: a visit to the coffee shop, shown only while one is possible.</summary>
    public Button ActionButton { get; private set; } = null!;
    /// <summary>The banner's "Visit" button, shown only while a visit to the shop is possible.</summary>
    public Button BannerVisitButton { get; private set; } = null!;
    /// <summary>
    /// Tells whether the canvas is switched on, which the network does in step with its own
    /// IsFullScreenShowing: on in Open, off in CloseFullScreen.
    /// </summary>
    public bool IsFullScreenVisible => _full.ActiveSelf;
    public bool IsBannerVisible => _banner.ActiveSelf;
    /// <summary>The banner's own opacity group, apart from its showing and hiding: the developer panel fades it with the screens.</summary>
    public CanvasGroup BannerGroup { get; private set; } = null!;

    /// <summary>
    /// The way to make a working view. The network calls it once, on first need, which may be for a
    /// banner long before any full-screen advert.
    /// </summary>
    internal static AdvertView Build(World world, Transform parent, LocalAdNetwork network)
    {
        var root = world.CreateObject("AdvertView", parent);
        var view = root.AddComponent<AdvertView>();
        // Must come before BuildFullScreen, which binds the button listeners to methods of this
        // network object; binding them to null would throw.
        view._network = network;
        view.BuildFullScreen(world, root.Transform);
        view.BuildBanner(world, root.Transform);
        return view;
    }

    /// <summary>
    /// Builds the full-screen canvas once and keeps references to the parts that Open, Refresh and
    /// the visit methods change later. The rest is fixed decoration.
    /// </summary>
    private void BuildFullScreen(World world, Transform parent)
    {
        var canvas = UIFactory.Canvas(world, "Canvas_Advert", ORDER_FULLSCREEN, parent);
        _full = canvas.GameObject;
        var root = canvas.Transform;
        // The backdrop takes every touch that misses the advert's own buttons.
        var bg = UIFactory.Backdrop(world, "Backdrop", root, Color.Hex("#FFF1DA"));
        bg.BottomColor = Color.Hex("#F5B979");

        UIFactory.Image(world, "Glow", root, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1000, 1000), Color.Hex("#FFE3A6").WithAlpha(0.7f), ImageShape.Circle).RaycastTarget = false;

        // Top bar: the advert badge, the countdown and the close button.
        var badge = UIFactory.Image(world, "Badge", root, new Vector2(0f, 1f), new Vector2(120, -110), new Vector2(120, 70), UIFactory.AdGreen, ImageShape.Rounded);
        badge.CornerRadius = 20;
        badge.BottomColor = Color.Hex("#23984F");
        UIFactory.Text(world, "Label", badge.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(120, 70), "AD", 46, Color.White);

        // The ring is a filled disc with a radial fill. The 92-unit dial on top of its 112 units
        // leaves a 10-unit rim, and that rim is what is seen to run down.
        _countdownRing = UIFactory.Image(world, "Countdown", root, new Vector2(0f, 1f), new Vector2(270, -110), new Vector2(112, 112), Color.Hex("#7A3412"), ImageShape.Circle);
        _countdownRing.FillMethod = FillMethod.Radial;
        var dial = UIFactory.Image(world, "Dial", _countdownRing.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92, 92), UIFactory.PanelWhite, ImageShape.Circle);
        dial.RaycastTarget = false;
        // The "5" is only a starting text; the Refresh that follows Open replaces it before the
        // advert has been up for a frame.
        _countdown = UIFactory.Text(world, "Seconds", _countdownRing.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(100, 80), "5", 54, UIFactory.Ink);

        var close = UIFactory.Image(world, "Close", root, new Vector2(1f, 1f), new Vector2(-120, -110), new Vector2(120, 120), UIFactory.PanelWhite, ImageShape.Circle);
        close.ShadowOffset = new Vector2(0, -8);
        close.OutlineColor = Color.Hex("#7A3412").WithAlpha(0.35f);
        close.OutlineWidth = 4;
        var x = UIFactory.Image(world, "Icon", close.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), UIFactory.Ink, ImageShape.Icon);
        x.Icon = "close";
        // The icon lies over the button's disc, so it must let touches through to the disc that
        // carries the Button.
        x.RaycastTarget = false;
        CloseButton = close.GameObject.AddComponent<Button>();
        // The network checks CanClose again by itself, so hiding the button is not the only thing
        // that holds an interstitial open.
        CloseButton.OnClick.AddListener(_network.CloseFullScreen);

        // Under the top bar: what the rewarded advert asks of the player, and when it has been earned.
        _rewardPill = UIFactory.Image(world, "RewardPill", root, new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(820, 76), Color.Hex("#7A3412").WithAlpha(0.14f), ImageShape.Rounded);
        _rewardPill.CornerRadius = 38;
        _rewardPill.RaycastTarget = false;
        _rewardLine = UIFactory.Text(world, "RewardLine", _rewardPill.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(800, 70), "", 42, Color.Hex("#7A3412"));

        // The card: the coffee shop, drawn from shapes.
        var card = UIFactory.Image(world, "Card", root, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(900, 1180), UIFactory.PanelWhite, ImageShape.Rounded);
        card.CornerRadius = 64;
        card.ShadowOffset = new Vector2(0, -18);
        var c = card.Transform;
        var awning = UIFactory.Image(world, "Awning", c, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(900, 180), Color.Hex("#F0584A"), ImageShape.Rounded);
        awning.CornerRadius = 64;
        awning.BottomColor = Color.Hex("#D23F33");
        // Five stripes, 160 apart and centred on the awning: x runs -320, -160, 0, 160, 320.
        for (var i = 0; i < 5; i++)
        {
            var stripe = UIFactory.Image(world, "Stripe", awning.Transform, new Vector2(0.5f, 0.5f), new Vector2(-320 + i * 160, -10), new Vector2(80, 150), Color.White.WithAlpha(0.9f), ImageShape.Rounded);
            stripe.CornerRadius = 30;
            stripe.RaycastTarget = false;
        }
        _headline = UIFactory.Text(world, "Headline", c, new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(860, 110), HOUSE_TITLE, 84, UIFactory.Ink);
        _headline.OutlineColor = Color.White;
        _headline.OutlineWidth = 4;

        // A steaming cup on its saucer, with a bun beside it.
        var saucer = UIFactory.Image(world, "Saucer", c, new Vector2(0.5f, 0.5f), new Vector2(-90, -100), new Vector2(420, 70), Color.Hex("#E8E0D4"), ImageShape.Rounded);
        saucer.CornerRadius = 35;
        saucer.BottomColor = Color.Hex("#CFC3B2");
        var cup = UIFactory.Image(world, "Cup", c, new Vector2(0.5f, 0.5f), new Vector2(-90, 40), new Vector2(300, 260), Color.Hex("#FFFFFF"), ImageShape.Rounded);
        cup.CornerRadius = 90;
        cup.BottomColor = Color.Hex("#EADFD0");
        cup.ShadowOffset = new Vector2(0, -10);
        // The fill is clear and only the thick outline is drawn, which turns the circle into an
        // open cup handle.
        var handle = UIFactory.Image(world, "Handle", c, new Vector2(0.5f, 0.5f), new Vector2(80, 60), new Vector2(110, 130), Color.Clear, ImageShape.Circle);
        handle.OutlineColor = Color.Hex("#EADFD0");
        handle.OutlineWidth = 26;
        var coffee = UIFactory.Image(world, "Coffee", cup.Transform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(250, 46), Color.Hex("#7A4A2A"), ImageShape.Rounded);
        coffee.CornerRadius = 23;
        var band = UIFactory.Image(world, "Band", cup.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(300, 60), UIFactory.Accent, ImageShape.Rect);
        band.RaycastTarget = false;
        // Three puffs centred over the cup at x = -90: they stand at -160, -90 and -20, with the
        // middle one 20 higher (205, 225, 205).
        for (var i = 0; i < 3; i++)
        {
            var steam = UIFactory.Image(world, "Steam", c, new Vector2(0.5f, 0.5f), new Vector2(-160 + i * 70, 205 + (i % 2) * 20), new Vector2(46, 70), Color.Hex("#D9CBB8").WithAlpha(0.8f), ImageShape.Rounded);
            steam.CornerRadius = 23;
        }
        var bun = UIFactory.Image(world, "Bun", c, new Vector2(0.5f, 0.5f), new Vector2(230, -20), new Vector2(200, 200), Color.White, ImageShape.Icon);
        bun.Icon = "burger";
        for (var i = 0; i < 3; i++)
        {
            var star = UIFactory.Image(world, "Star", c, new Vector2(0.5f, 0.5f), new Vector2(-120 + i * 120, -190), new Vector2(80, 80), Color.Hex("#FFC531"), ImageShape.Icon);
            star.Icon = "star";
        }
        var line = UIFactory.Text(world, "Line", c, new Vector2(0.5f, 0f), new Vector2(0, 310), new Vector2(800, 100), "Fresh buns, hot coffee\nand a seat for every customer", 46, Color.Hex("#7A3412"));
        _ = line;
        ActionButton = UIFactory.Button(world, "Action", c, new Vector2(0.5f, 0f), new Vector2(0, ACTION_Y), new Vector2(640, 170), VISIT_LABEL, UIFactory.Accent, UIFactory.AccentDark);
        ActionButton.OnClick.AddListener(_network.ClickFullScreen);
        // ShowVisitBooked and SetUpVisit recolour the button through these two, so
        // UIFactory.Button has to give it an Image on its own object and a Text on that object or
        // below it.
        _actionImage = ActionButton.GetComponent<Image>()!;
        _actionLabel = ActionButton.GetComponentInChildren<Text>()!;
        _hint = UIFactory.Text(world, "Hint", c, new Vector2(0.5f, 0f), new Vector2(0, HINT_Y), new Vector2(800, 60), HINT_STORE, 38, UIFactory.Ink.WithAlpha(0.6f));

        var barBack = UIFactory.Image(world, "ProgressBack", root, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(900, 36), Color.Hex("#7A3412").WithAlpha(0.25f), ImageShape.Rounded);
        barBack.CornerRadius = 18;
        // Same size as its track and centred on it, so a fill amount of 1 covers the track
        // exactly.
        _progress = UIFactory.Image(world, "Progress", barBack.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 36), Color.White, ImageShape.Rounded);
        _progress.CornerRadius = 18;
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.RaycastTarget = false;
        // Hidden only after everything is built; Open switches the canvas on.
        _full.SetActive(false);
    }

    /// <summary>
    /// Builds the banner canvas, also hidden at first. The network shows it through ShowBanner once
    /// the banner is both asked for and loaded.
    /// </summary>
    private void BuildBanner(World world, Transform parent)
    {
        var canvas = UIFactory.Canvas(world, "Canvas_Banner", ORDER_BANNER, parent);
        _banner = canvas.GameObject;
        BannerGroup = _banner.AddComponent<CanvasGroup>();
        var strip = world.CreateObject("Strip", canvas.Transform);
        var rect = strip.AddComponent<RectTransform>();
        // Anchored to both bottom corners with a width delta of 0, the strip is as wide as its
        // canvas. The bottom pivot makes it grow upwards to BANNER_HEIGHT, the same height that
        // screens keep clear of.
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, LocalAdNetwork.BANNER_HEIGHT);
        _bannerBack = strip.AddComponent<Image>();
        _bannerBack.Color = Color.Hex("#2B1E17");
        var t = strip.Transform;
        var creative = UIFactory.Image(world, "Creative", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 126), Color.Hex("#FFF1DA"), ImageShape.Rounded);
        creative.CornerRadius = 22;
        creative.BottomColor = Color.Hex("#F7CF9C");
        var ct = creative.Transform;
        var badge = UIFactory.Image(world, "Badge", ct, new Vector2(0f, 0.5f), new Vector2(62, 0), new Vector2(84, 50), UIFactory.AdGreen, ImageShape.Rounded);
        badge.CornerRadius = 14;
        UIFactory.Text(world, "Label", badge.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(84, 50), "AD", 34, Color.White);
        var icon = UIFactory.Image(world, "Icon", ct, new Vector2(0f, 0.5f), new Vector2(170, 0), new Vector2(96, 96), Color.White, ImageShape.Icon);
        icon.Icon = "burger";
        UIFactory.Text(world, "Title", ct, new Vector2(0f, 0.5f), new Vector2(470, 18), new Vector2(500, 56), HOUSE_TITLE, 44, UIFactory.Ink, TextAnchor.MiddleLeft);
        UIFactory.Text(world, "Line", ct, new Vector2(0f, 0.5f), new Vector2(470, -30), new Vector2(500, 44), "Fresh buns and hot coffee", 32, Color.Hex("#7A3412"), TextAnchor.MiddleLeft);
        var go = UIFactory.Image(world, "Go", ct, new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(200, 84), UIFactory.Accent, ImageShape.Rounded);
        go.CornerRadius = 30;
        go.BottomColor = UIFactory.AccentDark;
        UIFactory.Text(world, "Label", go.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(200, 84), "Visit", 40, Color.White).RaycastTarget = false;
        BannerVisitButton = go.GameObject.AddComponent<Button>();
        BannerVisitButton.OnClick.AddListener(VisitFromBanner);
        _bannerVisit = go.GameObject;
        // Off until RefreshBannerVisit finds the way into the shop open.
        _bannerVisit.SetActive(false);
        _banner.SetActive(false);
    }

    /// <summary>
    /// Colours the strip behind the advert card; the card keeps its own colours. It works before
    /// the banner is shown, since the strip exists from Build onwards.
    /// </summary>
    internal void SetBannerBackground(Color color) => _bannerBack.Color = color;

    /// <summary>
    /// VisitShop tests the way in again at the moment of the tap and does nothing if it has closed
    /// since the last refresh, so its result is not needed here.
    /// </summary>
    private static void VisitFromBanner() => HouseAdvertVisit.VisitShop();

    /// <summary>The banner offers its visit only while the way into the shop is open.</summary>
    internal void RefreshBannerVisit()
    {
        var can = HouseAdvertVisit.CanVisitShop();
        // Runs on every update while the banner is on screen, so the object is switched only when
        // the answer changes.
        if (_bannerVisit.ActiveSelf != can) _bannerVisit.SetActive(can);
    }

    /// <summary>The visit is booked: the button says so and takes no second tap.</summary>
    internal void ShowVisitBooked()
    {
        _actionLabel.Value = VISIT_DONE_LABEL;
        _actionImage.Color = UIFactory.AdGreen;
        _actionImage.BottomColor = Color.Hex("#23984F");
        _actionLabel.OutlineColor = Color.Hex("#23984F");
        ActionButton.Interactable = false;
    }

    // The call to action is offered only where it can lead somewhere; elsewhere the hint says where the shop is.
    private void SetUpVisit(bool possible)
    {
        ActionButton.GameObject.SetActive(possible);
        // The view is reused, so the previous advert may have left the button green, relabelled
        // and not interactable; everything ShowVisitBooked changes is put back here.
        ActionButton.Interactable = true;
        _actionLabel.Value = VISIT_LABEL;
        _actionImage.Color = UIFactory.Accent;
        _actionImage.BottomColor = UIFactory.AccentDark;
        _actionLabel.OutlineColor = UIFactory.AccentDark;
        // Only matters when no visit is possible: a player already in the shop is welcomed rather
        // than sent to the main menu. HasInstance is asked first so that Instance is not touched
        // without a game manager.
        var inShop = GameManager.HasInstance && GameManager.Instance.IsState(GameState.Shop);
        _hint.Value = possible ? HINT_VISIT : inShop ? HINT_IN_SHOP : HINT_STORE;
        // Alone in the button's place, the hint reads a little stronger.
        _hint.Color = UIFactory.Ink.WithAlpha(possible ? 0.6f : 0.8f);
        var rect = _hint.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(0f, possible ? HINT_Y : ACTION_Y);
    }

    /// <summary>
    /// The network passes IsBannerOnScreen, so a banner that was asked for stays hidden until its
    /// first advert has loaded.
    /// </summary>
    internal void ShowBanner(bool visible)
    {
        if (_banner.ActiveSelf != visible) _banner.SetActive(visible);
    }

    /// <summary>
    /// Resets everything a former advert may have changed, then shows the canvas. The network sets
    /// its own state first and calls Refresh straight afterwards, which fills in the countdown and
    /// bar.
    /// </summary>
    internal void Open(AdFormatKind format)
    {
        _shownSecond = -1;
        // Matches what CanClose says at the start: rewarded and app-open adverts can be closed at
        // once, an interstitial only when its time is up. With a duration of 0, the Refresh after
        // Open shows the button immediately.
        _shownCanClose = !(format == AdFormatKind.Interstitial);
        _shownReward = false;
        _headline.Value = format == AdFormatKind.AppOpen ? "Welcome back!" : HOUSE_TITLE;
        CloseButton.GameObject.SetActive(_shownCanClose);
        _rewardLine.Value = format == AdFormatKind.Rewarded ? "Watch to the end for your reward" : "";
        // Refresh recolours the pill only when the reward state changes, so the green of an
        // earlier earned reward has to be cleared here.
        _rewardPill.Color = Color.Hex("#7A3412").WithAlpha(0.14f);
        _rewardLine.Color = Color.Hex("#7A3412");
        _rewardPill.GameObject.SetActive(format == AdFormatKind.Rewarded);
        // Decided once per advert; the network checks again on the tap and once more when the
        // advert has closed.
        SetUpVisit(HouseAdvertVisit.CanVisitShop());
        _full.SetActive(true);
    }

    /// <summary>
    /// Only hides the canvas; texts and colours stay as they were until the next Open resets them.
    /// </summary>
    internal void Close() => _full.SetActive(false);

    /// <summary>Updates the countdown; texts change only when their value does.</summary>
    internal void Refresh(LocalAdNetwork network)
    {
        var remaining = network.RemainingSeconds;
        var total = network.ShowingFormat switch
        {
            AdFormatKind.Interstitial => network.Settings.interstitialSeconds,
            AdFormatKind.Rewarded => network.Settings.rewardedSeconds,
            _ => network.Settings.appOpenSeconds,
        };
        // The share already watched: with 5 seconds in total and 2 left it is 0.6, so the bar is
        // 0.6 full and the ring 0.4. A total of 0 counts as finished, which also avoids dividing
        // by zero.
        var fraction = total > 0f ? 1f - remaining / total : 1f;
        _progress.FillAmount = MathX.Clamp01(fraction);
        _countdownRing.FillAmount = MathX.Clamp01(1f - fraction);
        // Rounded up, so 4.2 seconds left reads "5" and 0.1 still reads "1". Zero comes only when
        // the time has run out, and the ring is then hidden.
        var second = (int)MathF.Ceiling(remaining);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            // The index is held to the table, so a countdown above 120 seconds reads "120" until
            // it drops below that.
            _countdown.Value = Seconds[Math.Clamp(second, 0, Seconds.Length - 1)];
            _countdownRing.GameObject.SetActive(second > 0);
        }
        // For an interstitial this turns true in the same refresh that hides the ring, as both
        // depend on the countdown having ended.
        if (network.CanClose != _shownCanClose)
        {
            _shownCanClose = network.CanClose;
            CloseButton.GameObject.SetActive(_shownCanClose);
        }
        // The network marks the reward as earned before it calls Refresh, so the pill changes in
        // the very update in which the time is reached.
        if (network.RewardEarned != _shownReward)
        {
            _shownReward = network.RewardEarned;
            _rewardLine.Value = _shownReward ? "Reward earned! Close to collect" : "Watch to the end for your reward";
            _rewardPill.Color = _shownReward ? UIFactory.AdGreen.WithAlpha(0.9f) : Color.Hex("#7A3412").WithAlpha(0.14f);
            _rewardLine.Color = _shownReward ? Color.White : Color.Hex("#7A3412");
        }
    }

    private static string[] BuildSeconds()
    {
        // 121 entries, so that the index equals the number shown, from 0 up to and including 120.
        var s = new string[121];
        for (var i = 0; i < s.Length; i++) s[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }
}
