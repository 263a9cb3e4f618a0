/*
 * Builds the result screen in code and registers it as a prefab under the Victory path. Register
 * hands Build over as a delegate, and Build creates the screen component first, then hangs a card
 * under it with the headlines, unlock preview, cash, lucky bar and buttons. As each piece is made,
 * its reference is stored in a field of the screen, which is how Canvas_Victory reaches what it
 * has to change. The class holds only constant tables and no state from one build to the next.
 */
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
    /// <summary>
    /// Index i means the same zone here, in Limits and in ZoneColors. The zone loop runs to this
    /// array's length, so a sixth entry here without a sixth colour would throw an index error.
    /// </summary>
    private static readonly int[] Multipliers = { 2, 3, 4, 3, 2 };
    /// <summary>
    /// Steps of 0.2 match the drawn zones, each 160 of the bar's 800 units. The last limit is 1.5,
    /// not 1.0, so a value of exactly 1 still lies below it.
    /// </summary>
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

        // Headline: one of three, chosen by the result.
        screen.victoryGO = Headline(world, c, "ALL UNLOCKED!", UIFactory.Accent);
        // Shares one position with the other two headlines, so only one may be shown at a time.
        screen.loseGO = Headline(world, c, "TRY AGAIN", MenuContent.MutedRed);
        screen.newItemGO = Headline(world, c, "NEW INGREDIENT!", MenuContent.CashGreen);

        // The unlock preview: a badge for the coming ingredient and its bar filling upward.
        var slot = UIFactory.Image(world, "ShowPoint", c, new Vector2(0.5f, 1f), new Vector2(-150, -400), new Vector2(320, 320), Color.Hex("#F1E4D2"), ImageShape.Circle);
        slot.RaycastTarget = false;
        // The badge pops with a little wobble when the ingredient unlocks.
        var unlock = new AnimationClip("Unlocked");
        // Scale starts and ends at 1, so the badge is left at its normal size. The overshoots
        // shrink: 1.32, 0.94, 1.12, then 1.
        unlock.ScaleKey("", 0f, Vector3.One).ScaleKey("", 0.14f, new Vector3(1.32f, 1.32f, 1f)).ScaleKey("", 0.3f, new Vector3(0.94f, 0.94f, 1f))
            .ScaleKey("", 0.46f, new Vector3(1.12f, 1.12f, 1f)).ScaleKey("", 0.62f, Vector3.One);
        // The tilt uses the same key times as the scale and swaps sides as it fades: -8, 6, -3, 0.
        // Move a time in one chain and the other must follow.
        unlock.RotationKey("", 0f, Vector3.Zero).RotationKey("", 0.14f, new Vector3(0, 0, -8f)).RotationKey("", 0.3f, new Vector3(0, 0, 6f))
            .RotationKey("", 0.46f, new Vector3(0, 0, -3f)).RotationKey("", 0.62f, Vector3.Zero);
        var pop = slot.GameObject.AddComponent<LegacyAnimation>();
        pop.AddClip(unlock);
        pop.Clip = unlock;
        // Nothing is started here; the screen gets the component to play.
        screen.animation = pop;
        var icon = UIFactory.Image(world, "Item", slot.Transform, Center, Vector2.Zero, new Vector2(200, 200), UIFactory.Accent, ImageShape.Icon);
        icon.Icon = "burger";
        icon.RaycastTarget = false;
        screen.previewIcon = icon;
        var track = UIFactory.Image(world, "ProgressBack", c, new Vector2(0.5f, 1f), new Vector2(200, -400), new Vector2(120, 320), Color.Hex("#E3D3BE"), ImageShape.Rounded);
        track.CornerRadius = 30f;
        track.RaycastTarget = false;
        var fill = UIFactory.Image(world, "Progress", track.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(120, 0), MenuContent.CashGreen, ImageShape.Rect);
        // With the pivot on the bottom edge, added height goes upward only. From a centred pivot,
        // a height of 160 would reach 80 below the track.
        fill.Rect.Pivot = new Vector2(0.5f, 0f);
        fill.RaycastTarget = false;
        // The track is 320 high and the rate below is 3.2 per point, so 50 gives 160 and 100 fills
        // it. Change the two together.
        screen.progress = fill.Rect;
        // The bar is 120 wide on screen; its height carries the percentage.
        screen.rate = v => v * 3.2f;
        var pct = UIFactory.Text(world, "ProgressTxt", c, new Vector2(0.5f, 1f), new Vector2(200, -610), new Vector2(300, 90), "0%", 72, UIFactory.Ink);
        screen.progressTxt = pct;

        // The level's cash.
        var cashIcon = UIFactory.Image(world, "CashIcon", c, Center, new Vector2(-150, -60), new Vector2(110, 110), MenuContent.CashGreen, ImageShape.Icon);
        cashIcon.Icon = "cash";
        cashIcon.RaycastTarget = false;
        // Left-aligned, so the number stays beside the icon however many digits it has.
        screen.moneyOnLevelCompleteText = UIFactory.Text(world, "Money", c, Center, new Vector2(60, -60), new Vector2(300, 130), "150", 110, UIFactory.Ink, TextAnchor.MiddleLeft);

        // The lucky bar: five zones, the needle swinging over them from a pivot below.
        var bar = world.CreateObject("LuckyBar", c);
        bar.AddComponent<RectTransform>().Place(Center, new Vector2(0, -190), new Vector2(800, 110));
        var lucky = bar.AddComponent<UILuckyBar>();
        lucky.halfIntervalDuration = 1.1f;
        // Limits go to the bar but multipliers go to the screen, so both lists must keep the same
        // order.
        lucky.partLimits.AddRange(Limits);
        screen.moneyMultiple.AddRange(Multipliers);
        // Zone centres fall at 80, 240, 400, 560 and 720; a width of 156 leaves a gap of 4 between
        // neighbours.
        for (var i = 0; i < Multipliers.Length; i++)
        {
            var zone = UIFactory.Image(world, "Zone", bar.Transform, new Vector2(0f, 0.5f), new Vector2(80 + 160 * i, 0), new Vector2(156, 110), ZoneColors[i], ImageShape.Rounded);
            zone.CornerRadius = 20f;
            zone.RaycastTarget = false;
            var label = UIFactory.Text(world, "X", zone.Transform, Center, Vector2.Zero, new Vector2(156, 110), "x" + Multipliers[i], 60, Color.White);
            label.OutlineColor = UIFactory.Ink;
            label.OutlineWidth = 4f;
        }
        var pivot = world.CreateObject("ArrowPivot", bar.Transform);
        pivot.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, -120), new Vector2(10, 10));
        // Raised by half its length of 300, so its foot rests on the pivot.
        var needle = UIFactory.Image(world, "Arrow", pivot.Transform, Center, new Vector2(0, 150), new Vector2(22, 300), UIFactory.Ink, ImageShape.Rounded);
        needle.CornerRadius = 11f;
        needle.RaycastTarget = false;
        // The pivot is passed, not the needle image: turning the image would spin it about its
        // middle.
        lucky.arrow = pivot.Transform;
        screen.luckyBar = lucky;

        // The advert claim, looking like an advert: green, with a play mark and the multiplied amount.
        var ads = UIFactory.Button(world, "AdsButton", c, new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(700, 180), "", UIFactory.AdGreen, MenuContent.CashGreenDark);
        var play = UIFactory.Image(world, "AdIcon", ads.Transform, new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(90, 90), Color.White, ImageShape.Icon);
        play.Icon = "play";
        play.RaycastTarget = false;
        // Shifted right by 40 to clear the play icon at the button's left end.
        screen.moneyAdsText = UIFactory.Text(world, "MoneyAds", ads.Transform, Center, new Vector2(40, 4), new Vector2(500, 150), "300", 84, Color.White);
        screen.moneyAdsText.OutlineColor = MenuContent.CashGreenDark;
        screen.moneyAdsText.OutlineWidth = 4f;
        ads.OnClick.AddListener(screen.AdsButton);

        // The plain collect, quieter, under it.
        var get = UIFactory.Button(world, "GetButton", c, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(520, 150), "NO, THANKS", UIFactory.Accent, UIFactory.AccentDark);
        get.OnClick.AddListener(screen.GetButton);
        screen.getButton = get;
        screen.getCashGO = get.GameObject;
        var retry = UIFactory.Button(world, "TryAgainButton", c, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(520, 150), "CONTINUE", UIFactory.Accent, UIFactory.AccentDark);
        // Runs the same handler as the "NO, THANKS" button and covers the same spot, so the screen
        // gets both objects and has to show just one.
        retry.OnClick.AddListener(screen.GetButton);
        screen.tryAgainGO = retry.GameObject;
        return screen.GameObject;
    }

    private static GameObject Headline(World world, Transform parent, string value, Color color)
    {
        var text = UIFactory.Text(world, "Headline", parent, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(900, 150), value, 110, Color.White);
        // The caller's colour tints the outline only; the letters stay white.
        text.OutlineColor = color;
        text.OutlineWidth = 10f;
        // Starts hidden, since three visible headlines would overlap.
        text.GameObject.SetActive(false);
        return text.GameObject;
    }
}
