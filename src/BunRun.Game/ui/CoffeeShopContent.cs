/*
 * Assembles the shop screen's object tree in one pass and returns its UICoffeeShop, with the parts
 * the screen has to reach stored in its fields. Build makes the canvas, the name plate and the
 * bottom buttons, then calls BuildPanel for the unlock sheet, which calls Card once per offer and
 * appends the results to the screen's list. Data flows one way, from this layout into the screen
 * and card components, and no state is kept between calls. No click listener is attached here:
 * what a press does is up to the code that reads those fields.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The coffee shop's screen, in canvas units (1080 × 1920, origin bottom left): a name plate at the top
/// between the overlay's counters, the upgrade and play buttons at the bottom, and the unlock panel that
/// rises from the bottom edge with its offer cards, leaving the room above it in view.
/// </summary>
public static class CoffeeShopContent
{
    /// <summary>
    /// The row is laid out for exactly three: Card centres them with index - 1, giving x = -340, 0
    /// and 340 for cards 320 wide. A fourth would land at 680 and begin at 520, the very edge of
    /// the 1040 wide sheet, so a new count needs new spacing.
    /// </summary>
    public const int CARD_COUNT = 3;
    /// <summary>
    /// Visible height above the advert banner. The sheet itself is 70 taller, because that much of
    /// it hangs below the banner's top edge; the header and the close button rise a little above
    /// this height.
    /// </summary>
    public const float PANEL_HEIGHT = 1000f;
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Cream = Color.Hex("#F1E4D2");
    private static readonly Color Edge = Color.Hex("#EADBC6");

    /// <param name="upgradeIcon">The picture on the upgrade button (a piece of furniture's icon).</param>
    public static UICoffeeShop Build(World world, string? upgradeIcon)
    {
        var canvas = UIFactory.Canvas(world, "Canvas_CoffeeShop", MenuContent.ORDER_MAIN_MENU);
        canvas.GameObject.AddComponent<RectTransform>().Stretch();
        var root = canvas.Transform;
        // Added before the rest of the tree because the play button's position is read from its
        // playButtonX and BuildPanel fills its card list. Its references are assigned further
        // down, so nothing the component does on being added can count on them.
        var screen = canvas.GameObject.AddComponent<UICoffeeShop>();

        // The shop's name where the level label sits during the levels.
        var plate = UIFactory.Image(world, "NamePlate", root, new Vector2(0.5f, 1f), new Vector2(0, -MenuContent.MARGIN - 60), new Vector2(360, 120), UIFactory.PanelWhite, ImageShape.Rounded);
        plate.CornerRadius = 60f;
        plate.BottomColor = Edge;
        plate.ShadowOffset = new Vector2(0, -8);
        plate.RaycastTarget = false;
        UIFactory.Text(world, "Name", plate.Transform, Center, new Vector2(0, 2), new Vector2(340, 110), MenuContent.SHOP_NAME, 64, UIFactory.AccentDark);

        // Bottom row: the way to the upgrades on the left, back to the levels on the right.
        var upgrade = UIFactory.Button(world, "UpgradeButton", root, new Vector2(0.5f, 0f), new Vector2(-250, LocalAdNetwork.BANNER_HEIGHT + MenuContent.MARGIN + 80), new Vector2(440, 200), "", UIFactory.PanelWhite, Color.Hex("#E3D3BE"));
        var icon = UIFactory.Image(world, "Icon", upgrade.Transform, new Vector2(0f, 0.5f), new Vector2(95, 6), new Vector2(140, 140), UIFactory.Accent, ImageShape.Icon);
        // A null name is caught before the lookup, and a name without an icon mesh counts the
        // same: both fall back to the accent-coloured star. A picture that is found gets white
        // instead, replacing the accent colour the image was created with.
        var pictured = upgradeIcon != null && world.Rendering.TryGetIconMesh(upgradeIcon, out _);
        icon.Icon = pictured ? upgradeIcon : "star";
        icon.Color = pictured ? Color.White : UIFactory.Accent;
        icon.RaycastTarget = false;
        UIFactory.Text(world, "Label", upgrade.Transform, new Vector2(0f, 0.5f), new Vector2(292, 6), new Vector2(250, 100), "UPGRADE", 52, UIFactory.Ink);
        var notice = UIFactory.Image(world, "Notice", upgrade.Transform, new Vector2(1f, 1f), new Vector2(-18, -18), new Vector2(80, 80), MenuContent.MutedRed, ImageShape.Circle);
        notice.OutlineColor = Color.White;
        notice.OutlineWidth = 6f;
        notice.RaycastTarget = false;
        UIFactory.Text(world, "Mark", notice.Transform, Center, new Vector2(0, 2), new Vector2(80, 80), "!", 60, Color.White);
        notice.GameObject.AddComponent<MenuContent.Pulse>();
        notice.GameObject.SetActive(false);

        // A wrapper around the play button. The screen gets it as changeScene and the button
        // separately, so the way back can be switched as a group without touching the button's own
        // state.
        var back = UIFactory.Panel(world, "ChangeScene", root);
        var play = UIFactory.Button(world, "PlayButton", back.Transform, new Vector2(0.5f, 0f), new Vector2(screen.playButtonX, LocalAdNetwork.BANNER_HEIGHT + MenuContent.MARGIN + 80), new Vector2(440, 200), "PLAY", UIFactory.Accent, UIFactory.AccentDark);
        // Shifts the label right to clear the play icon, which takes 42 to 138 from the left edge.
        // The label is looked up by the name UIFactory.Button gives it; were that name to change,
        // this line would throw.
        play.GameObject.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, 4);
        var playIcon = UIFactory.Image(world, "Icon", play.Transform, new Vector2(0f, 0.5f), new Vector2(90, 4), new Vector2(96, 96), Color.White, ImageShape.Icon);
        playIcon.Icon = "play";
        playIcon.RaycastTarget = false;

        screen.BtnShowPanelUnlockItem = upgrade;
        screen.saleNotice = notice.GameObject;
        screen.changeScene = back.GameObject;
        screen.BtnChangeScene = play;
        BuildPanel(world, root, screen);
        return screen;
    }

    /// <summary>
    /// Stores the sheet, its close button and the cards on the screen. The sheet is left active, so
    /// whether the panel is up at first is not decided here.
    /// </summary>
    private static void BuildPanel(World world, Transform root, UICoffeeShop screen)
    {
        // A bottom sheet standing on the advert banner, its lower edge tucked under it, so only its top corners show rounded.
        var sheet = UIFactory.Image(world, "PanelUnlockItem", root, new Vector2(0.5f, 0f), new Vector2(0, LocalAdNetwork.BANNER_HEIGHT - 70), new Vector2(1040, PANEL_HEIGHT + 70), UIFactory.PanelWhite, ImageShape.Rounded);
        // From here on the position means the lower edge. That edge lies at BANNER_HEIGHT - 70 and
        // the sheet is 1070 tall, so its top ends at BANNER_HEIGHT + 1000. With a centred pivot
        // half the sheet would hang below that point.
        sheet.Rect.Pivot = new Vector2(0.5f, 0f);
        // Must stay below the 70 tucked under the banner, or the rounding of the lower corners
        // would start to show above it.
        sheet.CornerRadius = 64f;
        sheet.BottomColor = Color.Hex("#F3E6D3");
        // Positive, unlike the other shadows here: it falls upward, past the top edge that borders
        // on the cafe view.
        sheet.ShadowOffset = new Vector2(0, 14);
        sheet.GameObject.AddComponent<UICoffeeShop.SlideUp>();
        var p = sheet.Transform;

        var header = UIFactory.Image(world, "Header", p, new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(600, 150), UIFactory.Accent, ImageShape.Rounded);
        header.BottomColor = UIFactory.AccentDark;
        header.CornerRadius = 60f;
        header.ShadowOffset = new Vector2(0, -8);
        header.RaycastTarget = false;
        var title = UIFactory.Text(world, "Title", header.Transform, Center, new Vector2(0, 4), new Vector2(580, 140), "UPGRADES", 82, Color.White);
        title.OutlineColor = UIFactory.AccentDark;
        title.OutlineWidth = 5f;

        var close = UIFactory.Image(world, "CloseButton", p, new Vector2(1f, 1f), new Vector2(-90, -40), new Vector2(130, 130), MenuContent.MutedRed, ImageShape.Circle);
        close.BottomColor = Color.Hex("#B82C24");
        close.OutlineColor = Color.White;
        close.OutlineWidth = 8f;
        var closeIcon = UIFactory.Image(world, "Icon", close.Transform, Center, Vector2.Zero, new Vector2(64, 64), Color.White, ImageShape.Icon);
        closeIcon.Icon = "close";
        closeIcon.RaycastTarget = false;
        var closeButton = close.GameObject.AddComponent<Button>();

        // What there is to spend, right under the title.
        var purse = UIFactory.Image(world, "Cash", p, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(360, 96), Cream, ImageShape.Rounded);
        purse.CornerRadius = 48f;
        purse.RaycastTarget = false;
        var purseIcon = UIFactory.Image(world, "CashIcon", purse.Transform, new Vector2(0f, 0.5f), new Vector2(64, 0), new Vector2(92, 92), MenuContent.CashGreen, ImageShape.Icon);
        purseIcon.Icon = "cash";
        purseIcon.RaycastTarget = false;
        var cashText = UIFactory.Text(world, "CashText", purse.Transform, new Vector2(0f, 0.5f), new Vector2(225, 2), new Vector2(220, 90), "0", 62, UIFactory.Ink, TextAnchor.MiddleLeft);
        cashText.GameObject.AddComponent<UITextCashShop>().txtCash = cashText;

        var hint = UIFactory.Text(world, "Hint", p, new Vector2(0.5f, 1f), new Vector2(0, -238), new Vector2(960, 60), "Tap a card to see it in your cafe", 42, UIFactory.Ink.WithAlpha(0.6f));
        _ = hint;

        var row = world.CreateObject("Cards", p);
        // The row spans 295 to 955 below the sheet's top. The hint above it ends at 268 and the
        // banner begins at 1000, which leaves 45 free under the cards.
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -625), new Vector2(1000, 660));
        for (var i = 0; i < CARD_COUNT; i++) screen.UIHiddenItems.Add(Card(world, row.Transform, i));

        screen.PanelUnlockItem = sheet.GameObject;
        screen.BtnClosePanelUnlockItem = closeButton;
    }

    /// <summary>
    /// Makes the offer card for column index, 0 to 2, and returns it with its picture, name, stars,
    /// price and both buttons linked. Name and picture are blank and the price reads 500 at first,
    /// so the card has to be filled before it is shown.
    /// </summary>
    private static UIHiddenItem Card(World world, Transform row, int index)
    {
        var bg = UIFactory.Image(world, "UIHiddenItem", row, Center, new Vector2((index - 1) * 340f, 0), new Vector2(320, 660), Color.White, ImageShape.Rounded);
        bg.CornerRadius = 44f;
        bg.BottomColor = Color.Hex("#FBF3E8");
        bg.OutlineColor = Edge;
        bg.OutlineWidth = 4f;
        bg.ShadowOffset = new Vector2(0, -10);
        bg.GameObject.AddComponent<Button>().PressedScale = 0.97f;
        var c = bg.Transform;
        var card = bg.GameObject.AddComponent<UIHiddenItem>();

        var disc = UIFactory.Image(world, "Picture", c, new Vector2(0.5f, 1f), new Vector2(0, -125), new Vector2(210, 210), Cream, ImageShape.Circle);
        disc.RaycastTarget = false;
        var picture = UIFactory.Image(world, "Item", disc.Transform, Center, Vector2.Zero, new Vector2(200, 200), Color.White, ImageShape.Icon);
        picture.RaycastTarget = false;
        card.imgItem = picture;

        card.txtName = UIFactory.Text(world, "Name", c, new Vector2(0.5f, 1f), new Vector2(0, -262), new Vector2(300, 60), "", 46, UIFactory.Ink);
        for (var s = 0; s < 3; s++)
        {
            var star = UIFactory.Image(world, "Star", c, new Vector2(0.5f, 1f), new Vector2((s - 1) * 54f, -314), new Vector2(50, 50), Edge, ImageShape.Icon);
            star.Icon = "star";
            star.RaycastTarget = false;
            card.levelStars.Add(star);
        }

        // Both buttons are placed from the card's lower edge: this one covers 157 to 287 and the
        // advert one 27 to 137, with 20 between them.
        var gold = UIFactory.Button(world, "BtnActiveGold", c, new Vector2(0.5f, 0f), new Vector2(0, 222), new Vector2(280, 130), "", UIFactory.Accent, UIFactory.AccentDark);
        var cash = UIFactory.Image(world, "CashIcon", gold.Transform, new Vector2(0f, 0.5f), new Vector2(62, 4), new Vector2(80, 80), Color.White, ImageShape.Icon);
        cash.Icon = "cash";
        cash.RaycastTarget = false;
        var price = UIFactory.Text(world, "Price", gold.Transform, Center, new Vector2(38, 4), new Vector2(180, 100), "500", 60, Color.White);
        price.OutlineColor = UIFactory.AccentDark;
        price.OutlineWidth = 4f;
        card.btnActiveGold = gold;
        card.txtPrice = price;

        var ads = UIFactory.Button(world, "BtnActiveAds", c, new Vector2(0.5f, 0f), new Vector2(0, 82), new Vector2(280, 110), "", UIFactory.AdGreen, MenuContent.CashGreenDark);
        var play = UIFactory.Image(world, "AdIcon", ads.Transform, new Vector2(0f, 0.5f), new Vector2(60, 2), new Vector2(64, 64), Color.White, ImageShape.Icon);
        play.Icon = "play";
        play.RaycastTarget = false;
        var free = UIFactory.Text(world, "Free", ads.Transform, Center, new Vector2(30, 4), new Vector2(180, 90), "FREE", 52, Color.White);
        free.OutlineColor = MenuContent.CashGreenDark;
        free.OutlineWidth = 4f;
        var badge = UIFactory.Image(world, "AdBadge", ads.Transform, new Vector2(1f, 1f), new Vector2(-24, -6), new Vector2(72, 44), Color.White, ImageShape.Rounded);
        badge.CornerRadius = 14f;
        badge.RaycastTarget = false;
        UIFactory.Text(world, "Ad", badge.Transform, Center, new Vector2(0, 1), new Vector2(72, 44), "AD", 30, MenuContent.CashGreenDark);
        card.btnActiveAds = ads;
        return card;
    }
}
