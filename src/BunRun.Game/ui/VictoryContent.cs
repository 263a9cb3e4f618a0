using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>The result screen's template, in canvas units (1080 × 1920, origin bottom left).</summary>
public static class VictoryContent
{
    /// <summary>Over the menu, under the overlay, so the flying cash lands on top.</summary>
    public const int ORDER_VICTORY = 40;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    public const string ALL_UNLOCKED_LINE = "Every ingredient is on your menu!";

    // Rows of the card, by their centres (the card runs from -690 to 690).
    private const float HEADLINE_Y = 560f, PREVIEW_Y = 300f, CASH_Y = 45f, LUCKY_Y = -180f, ADS_Y = -440f, GET_Y = -612f;
    private const float BAR_W = 120f, BAR_H = 280f;
    /// <summary>The gauge: its pivot at the bottom middle of the lucky bar's box, the zones on an arc around it.</summary>
    private const float LUCKY_WIDTH = 640f, LUCKY_HEIGHT = 300f, GAUGE_RADIUS = 250f, ZONE_HEIGHT = 90f, NEEDLE_LENGTH = 200f;
    private static readonly int[] Multipliers = { 2, 3, 4, 3, 2 };
    private static readonly float[] Limits = { 0.2f, 0.4f, 0.6f, 0.8f, 1.5f };
    private static readonly Color[] ZoneColors =
    {
        Color.Hex("#FFD34D"), Color.Hex("#FF9F2E"), Color.Hex("#E8443A"), Color.Hex("#FF9F2E"), Color.Hex("#FFD34D"),
    };

    public static void Register(World world) =>
        world.Resources.Register(UI_Game.PathOf(UIID.Victory), new Prefab("Canvas_Victory", Build));

    private static GameObject Build(World world)
    {
        var screen = UIFactory.Screen<Canvas_Victory>(world, "Canvas_Victory", ORDER_VICTORY);
        var root = screen.Transform;
        UIFactory.Backdrop(world, "Shade", root, MenuContent.Shade);

        var card = UIFactory.Image(world, "Card", root, Center, new Vector2(0, 40), new Vector2(940, 1380), UIFactory.PanelWhite, ImageShape.Rounded);
        card.CornerRadius = 60f;
        card.ShadowOffset = new Vector2(0, -16);
        var c = card.Transform;

        // Card rows, top to bottom (centre of the card at 0): the headline, the next ingredient with its
        // bar (or, after a loss, why it was lost), the level's cash, the lucky bar, and the two buttons.
        // The needle hangs from a pivot between the lucky bar and the advert button, and is no longer than
        // the gap up to the top of the bar, so at every angle it stays clear of the cash and the buttons.
        screen.victoryGO = Headline(world, c, "ALL UNLOCKED!", UIFactory.Accent);
        // With nothing left to preview, the row under the headline says why instead of standing empty.
        var done = UIFactory.Text(world, "AllUnlockedLine", screen.victoryGO.Transform, Center, new Vector2(0, PREVIEW_Y - HEADLINE_Y), new Vector2(820, 200), ALL_UNLOCKED_LINE, 64, UIFactory.Ink);
        done.Wrap = true;
        done.RaycastTarget = false;
        screen.loseGO = Headline(world, c, "TRY AGAIN", MenuContent.MutedRed);
        screen.newItemGO = Headline(world, c, "NEW INGREDIENT!", MenuContent.CashGreen);
        screen.levelCompleteGO = Headline(world, c, Canvas_Victory.LEVEL_COMPLETE, UIFactory.Accent, 84);

        var preview = world.CreateObject("Preview", c);
        preview.AddComponent<RectTransform>().Place(Center, new Vector2(0, PREVIEW_Y), new Vector2(860, 420));
        screen.previewGO = preview;
        var pv = preview.Transform;
        var slot = UIFactory.Image(world, "ShowPoint", pv, Center, new Vector2(-150, 40), new Vector2(280, 280), Color.Hex("#F1E4D2"), ImageShape.Circle);
        slot.RaycastTarget = false;
        // The badge pops with a little wobble when the ingredient unlocks.
        var unlock = new AnimationClip("Unlocked");
        unlock.ScaleKey("", 0f, Vector3.One).ScaleKey("", 0.14f, new Vector3(1.32f, 1.32f, 1f)).ScaleKey("", 0.3f, new Vector3(0.94f, 0.94f, 1f))
            .ScaleKey("", 0.46f, new Vector3(1.12f, 1.12f, 1f)).ScaleKey("", 0.62f, Vector3.One);
        unlock.RotationKey("", 0f, Vector3.Zero).RotationKey("", 0.14f, new Vector3(0, 0, -8f)).RotationKey("", 0.3f, new Vector3(0, 0, 6f))
            .RotationKey("", 0.46f, new Vector3(0, 0, -3f)).RotationKey("", 0.62f, Vector3.Zero);
        var pop = slot.GameObject.AddComponent<LegacyAnimation>();
        pop.AddClip(unlock);
        pop.Clip = unlock;
        screen.animation = pop;
        var icon = UIFactory.Image(world, "Item", slot.Transform, Center, Vector2.Zero, new Vector2(180, 180), UIFactory.Accent, ImageShape.Icon);
        icon.Icon = "burger";
        icon.RaycastTarget = false;
        screen.previewIcon = icon;
        var track = UIFactory.Image(world, "ProgressBack", pv, Center, new Vector2(170, 40), new Vector2(BAR_W, BAR_H), Color.Hex("#E3D3BE"), ImageShape.Rounded);
        track.CornerRadius = 30f;
        track.RaycastTarget = false;
        // The fill grows up from the track's bottom, as wide as the track; 100 % is the track's height.
        var fill = UIFactory.Image(world, "Progress", track.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(BAR_W, 0), MenuContent.CashGreen, ImageShape.Rounded);
        fill.CornerRadius = 30f;
        fill.Rect.Pivot = new Vector2(0.5f, 0f);
        fill.RaycastTarget = false;
        screen.progress = fill.Rect;
        screen.progressWidth = BAR_W;
        screen.rate = v => Math.Clamp(v, 0f, 100f) * (BAR_H / 100f);
        var pct = UIFactory.Text(world, "ProgressTxt", pv, Center, new Vector2(170, -155), new Vector2(260, 80), "0%", 64, UIFactory.Ink);
        screen.progressTxt = pct;

        var reason = UIFactory.Text(world, "LoseReason", c, Center, new Vector2(0, PREVIEW_Y), new Vector2(820, 260), "", 72, UIFactory.Ink);
        reason.Wrap = true;
        reason.GameObject.SetActive(false);
        screen.loseReasonTxt = reason;

        // The level's cash.
        var cashIcon = UIFactory.Image(world, "CashIcon", c, Center, new Vector2(-180, CASH_Y), new Vector2(110, 110), MenuContent.CashGreen, ImageShape.Icon);
        cashIcon.Icon = "cash";
        cashIcon.RaycastTarget = false;
        screen.moneyOnLevelCompleteText = UIFactory.Text(world, "Money", c, Center, new Vector2(50, CASH_Y), new Vector2(320, 130), "150", 110, UIFactory.Ink, TextAnchor.MiddleLeft);

        // The lucky bar as a gauge: the zones lie on an arc around the needle's pivot, each spanning the
        // angles the needle sweeps while the position is in that zone's part (the needle turns
        // counter-clockwise as the position grows, so part 0 is at the right end). The zone under the needle
        // is therefore always the multiplier the advert button shows.
        var bar = world.CreateObject("LuckyBar", c);
        bar.AddComponent<RectTransform>().Place(Center, new Vector2(0, LUCKY_Y), new Vector2(LUCKY_WIDTH, LUCKY_HEIGHT));
        var lucky = bar.AddComponent<UILuckyBar>();
        lucky.halfIntervalDuration = 1.1f;
        lucky.partLimits.AddRange(Limits);
        screen.moneyMultiple.AddRange(Multipliers);
        var pivotY = -LUCKY_HEIGHT / 2f;
        for (var i = 0; i < Multipliers.Length; i++)
        {
            var lo = i == 0 ? 0f : Math.Min(1f, Limits[i - 1]);
            var hi = Math.Min(1f, Limits[i]);
            var from = UILuckyBar.AngleOf(lo);
            var to = UILuckyBar.AngleOf(hi);
            var mid = (from + to) / 2f * MathF.PI / 180f;
            var arc = GAUGE_RADIUS * MathF.Abs(to - from) * MathF.PI / 180f - 6f;
            var at = new Vector2(-GAUGE_RADIUS * MathF.Sin(mid), pivotY + GAUGE_RADIUS * MathF.Cos(mid));
            var zone = UIFactory.Image(world, "Zone", bar.Transform, Center, at, new Vector2(arc, ZONE_HEIGHT), ZoneColors[i], ImageShape.Rounded);
            zone.CornerRadius = 20f;
            zone.RaycastTarget = false;
            zone.Transform.LocalEulerAngles = new Vector3(0f, 0f, (from + to) / 2f);
            var label = UIFactory.Text(world, "X", zone.Transform, Center, Vector2.Zero, new Vector2(arc - 10f, ZONE_HEIGHT), "x" + Multipliers[i], 56, Color.White);
            label.OutlineColor = UIFactory.Ink;
            label.OutlineWidth = 4f;
        }
        var pivot = world.CreateObject("ArrowPivot", bar.Transform);
        pivot.AddComponent<RectTransform>().Place(Center, new Vector2(0, pivotY), new Vector2(10, 10));
        var needle = UIFactory.Image(world, "Arrow", pivot.Transform, Center, new Vector2(0, NEEDLE_LENGTH / 2f), new Vector2(22, NEEDLE_LENGTH), UIFactory.Ink, ImageShape.Rounded);
        needle.CornerRadius = 11f;
        needle.RaycastTarget = false;
        var hub = UIFactory.Image(world, "Hub", bar.Transform, Center, new Vector2(0, pivotY), new Vector2(44, 44), UIFactory.Ink, ImageShape.Circle);
        hub.RaycastTarget = false;
        lucky.arrow = pivot.Transform;
        screen.luckyBar = lucky;

        // The advert claim, looking like an advert: green, with a play mark and the multiplied amount.
        var ads = UIFactory.Button(world, "AdsButton", c, Center, new Vector2(0, ADS_Y), new Vector2(700, 160), "", UIFactory.AdGreen, MenuContent.CashGreenDark);
        var play = UIFactory.Image(world, "AdIcon", ads.Transform, new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(90, 90), Color.White, ImageShape.Icon);
        play.Icon = "play";
        play.RaycastTarget = false;
        screen.moneyAdsText = UIFactory.Text(world, "MoneyAds", ads.Transform, Center, new Vector2(40, 4), new Vector2(500, 150), "300", 84, Color.White);
        screen.moneyAdsText.OutlineColor = MenuContent.CashGreenDark;
        screen.moneyAdsText.OutlineWidth = 4f;
        // The advert mark the shop's advert buttons carry, so the choice reads as an advert before the tap.
        var badge = UIFactory.Image(world, "AdBadge", ads.Transform, new Vector2(1f, 1f), new Vector2(-62, -38), new Vector2(92, 56), Color.White, ImageShape.Rounded);
        badge.CornerRadius = 16f;
        badge.RaycastTarget = false;
        UIFactory.Text(world, "Ad", badge.Transform, Center, new Vector2(0, 1), new Vector2(92, 56), "AD", 38, MenuContent.CashGreenDark).RaycastTarget = false;
        ads.OnClick.AddListener(screen.AdsButton);
        screen.adsButton = ads;

        // The plain collect, quieter, under it.
        var get = UIFactory.Button(world, "GetButton", c, Center, new Vector2(0, GET_Y), new Vector2(520, 130), "NO, THANKS", UIFactory.Accent, UIFactory.AccentDark);
        get.OnClick.AddListener(screen.GetButton);
        screen.getButton = get;
        screen.getCashGO = get.GameObject;
        var retry = UIFactory.Button(world, "TryAgainButton", c, Center, new Vector2(0, GET_Y), new Vector2(520, 130), "CONTINUE", UIFactory.Accent, UIFactory.AccentDark);
        retry.OnClick.AddListener(screen.GetButton);
        screen.tryAgainGO = retry.GameObject;
        return screen.GameObject;
    }

    private static GameObject Headline(World world, Transform parent, string value, Color color, int size = 96)
    {
        var text = UIFactory.Text(world, "Headline", parent, Center, new Vector2(0, HEADLINE_Y), new Vector2(880, 150), value, size, Color.White);
        text.OutlineColor = color;
        text.OutlineWidth = 10f;
        text.GameObject.SetActive(false);
        return text.GameObject;
    }
}
