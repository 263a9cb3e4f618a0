/*
 * Builds user interface object trees in code: the main menu, the settings popup, the store screen
 * and the overlay with the counters. Register files the screens' builder methods with the world's
 * resources, under the paths that UI_Game gives for their ids. A builder creates the screen
 * component first, hangs images, texts and buttons under its transform, connects clicks to the
 * screen's own methods and stores the parts the screen needs later in its fields. BuildStatic
 * instead receives an existing overlay and fills that object. The settings rows go into one shared
 * list, which must be complete before LayoutRows runs.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// Templates of the screens around the levels (main menu, settings popup, store screen) and the layout
/// of the persistent overlay with its flying cash icon, in canvas units (1080 × 1920, origin bottom left).
/// </summary>
public static class MenuContent
{
    /// <summary>Draw orders: menu over the HUD, the overlay over both, popups over the overlay.</summary>
    public const int ORDER_MAIN_MENU = 20;
    public const int ORDER_STATIC = 60;
    public const int ORDER_POPUP = 200;

    /// <summary>
    /// Gap between the canvas edge and the elements in its corners. Positions give an element's
    /// centre, so half its size is added: the 300 wide cash pill sits at x = 48 + 150 = 198, which
    /// puts its left edge at 48.
    /// </summary>
    public const float MARGIN = 48f;
    public const string CASH_ICON_PATH = "UI/CashIcon";
    /// <summary>The coffee shop's one name, wherever a player reads it.</summary>
    public const string SHOP_NAME = "MY CAFE";
    public const string GOAL_CAPTION = "BURGERS TO THE NEXT THEME";

    public static readonly Color CashGreen = Color.Hex("#37C26B");
    public static readonly Color CashGreenDark = Color.Hex("#1F8A45");
    public static readonly Color Shade = Color.Hex("#2A1A10").WithAlpha(0.55f);
    public static readonly Color MutedRed = Color.Hex("#E8443A");
    public static readonly Color Blue = Color.Hex("#3FA9F5");
    public static readonly Color BlueDark = Color.Hex("#1F78C1");

    /// <summary>
    /// Hands over builder methods, not finished objects. A further screen needs its own entry here,
    /// keyed by the same UI_Game.PathOf value that belongs to its id.
    /// </summary>
    public static void Register(World world)
    {
        var res = world.Resources;
        res.Register(UI_Game.PathOf(UIID.MainMenu), new Prefab("Canvas_MainMenu", BuildMainMenu));
        res.Register(UI_Game.PathOf(UIID.Setting), new Prefab("Canvas_Setting", BuildSetting));
        res.Register(UI_Game.PathOf(UIID.YourStore), new Prefab("Canvas_YourStore", BuildYourStore));
        res.Register(CASH_ICON_PATH, new Prefab("UICashFly", BuildCashIcon));
    }

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    // ---- main menu ------------------------------------------------------------------------------

    private static GameObject BuildMainMenu(World world)
    {
        var screen = UIFactory.Screen<Canvas_MainMenu>(world, "Canvas_MainMenu", ORDER_MAIN_MENU);
        var root = screen.Transform;

        // The whole screen starts the level; the buttons above it take their own presses.
        var tap = UIFactory.Image(world, "TapArea", root, Center, Vector2.Zero, Vector2.Zero, Color.Clear);
        // The image is created with zero size and gets its real extent from this stretch. It has
        // to stay the first child of the root, since the store button added later must lie above
        // it to receive its own presses.
        tap.Rect.Stretch();
        tap.GameObject.AddComponent<Canvas_MainMenu.TapToPlay>().menu = screen;

        var title = UIFactory.Text(world, "Title", root, new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(1000, 220), "BunRun", 190, Color.White);
        title.OutlineColor = UIFactory.AccentDark;
        title.OutlineWidth = 10f;
        title.ShadowOffset = new Vector2(0, -12);

        // The burger goal under the title: this theme, the count toward the goal, the next theme. It counts
        // up each time the menu comes back, and that is where a reached goal moves the themes on.
        var goalCaption = UIFactory.Text(world, "GoalCaption", root, new Vector2(0.5f, 1f), new Vector2(0, -690), new Vector2(900, 70), GOAL_CAPTION, 48, Color.White);
        goalCaption.OutlineColor = Color.Hex("#3B2A20");
        goalCaption.OutlineWidth = 5f;
        // The screen keeps the bar so that its count can be started and followed. ScreenGallery
        // relies on this field too: it switches the bar's object off and on to make it count
        // again.
        screen.goalBar = GamePlayContent.ProgressLevel(world, root, new Vector2(0.5f, 1f), new Vector2(0, -810));

        // The call to action near the thumb, with a hand that pulses.
        var pill = UIFactory.Image(world, "TapPill", root, new Vector2(0.5f, 0f), new Vector2(0, 460), new Vector2(760, 170), Shade, ImageShape.Rounded);
        // Half of the 170 height, which makes the ends of the pill full half circles; change both
        // together.
        pill.CornerRadius = 85f;
        // Lets a press on the pill fall through to TapArea beneath it. As a raycast target the
        // pill would swallow the very tap it asks for.
        pill.RaycastTarget = false;
        var play = UIFactory.Image(world, "PlayIcon", pill.Transform, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(110, 110), UIFactory.Accent, ImageShape.Icon);
        play.Icon = "play";
        play.RaycastTarget = false;
        var label = UIFactory.Text(world, "TapLabel", pill.Transform, Center, new Vector2(50, 0), new Vector2(600, 150), "TAP TO PLAY", 84, Color.White);
        label.OutlineColor = Color.Hex("#2A1A10");
        label.OutlineWidth = 4f;
        var hint = UIFactory.Text(world, "Hint", root, new Vector2(0.5f, 0f), new Vector2(0, 600), new Vector2(1000, 80), "Hold to run, slide to steer", 54, Color.White);
        hint.OutlineColor = Color.Hex("#3B2A20");
        hint.OutlineWidth = 5f;
        // Pulse scales the pill's own transform, so the play icon and label breathe with it as its
        // children. The hint hangs from the root and stays still.
        pill.GameObject.AddComponent<Pulse>();

        // The store: bottom left, clear of the middle of the screen where the thumb starts a run, and
        // above the advert banner's strip.
        var store = UIFactory.Button(world, "StoreButton", root, new Vector2(0f, 0f), new Vector2(MARGIN + 170, LocalAdNetwork.BANNER_HEIGHT + 112), new Vector2(340, 200), "", UIFactory.PanelWhite, Color.Hex("#E3D3BE"));
        var storeIcon = UIFactory.Image(world, "Icon", store.Transform, Center, new Vector2(0, 22), new Vector2(96, 96), UIFactory.Accent, ImageShape.Icon);
        storeIcon.Icon = "burger";
        // The icon covers part of the button, so it must not catch presses meant for the button.
        storeIcon.RaycastTarget = false;
        var storeLabel = UIFactory.Text(world, "Label", store.Transform, Center, new Vector2(0, -58), new Vector2(320, 60), SHOP_NAME, 48, UIFactory.Ink);
        _ = storeLabel;
        store.OnClick.AddListener(screen.YourStoreButton);

        // Centred 14 units inside the button's top right corner with a radius of 38, so the badge
        // sticks out 24 units beyond both edges.
        var notice = UIFactory.Image(world, "Notice", store.Transform, new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(76, 76), MutedRed, ImageShape.Circle);
        notice.OutlineColor = Color.White;
        notice.OutlineWidth = 6f;
        notice.RaycastTarget = false;
        UIFactory.Text(world, "Mark", notice.Transform, Center, new Vector2(0, 2), new Vector2(76, 76), "!", 58, Color.White);
        notice.GameObject.AddComponent<Pulse>();
        screen.shopNotice = notice.GameObject;
        // Hidden from the start; the screen holds the object in shopNotice and can show it when
        // there is something to announce.
        notice.GameObject.SetActive(false);
        return screen.GameObject;
    }

    // ---- settings popup -------------------------------------------------------------------------

    private static GameObject BuildSetting(World world)
    {
        var screen = UIFactory.Screen<Canvas_Setting>(world, "Canvas_Setting", ORDER_POPUP);
        var root = screen.Transform;
        // The shade takes every touch, so nothing under the popup reacts while it is open.
        UIFactory.Backdrop(world, "Shade", root, Shade);

        // The panel is laid out top-down from its header, one row after another, and takes the height its
        // shown rows need (HOME shows only in play): a new setting is one more row here.
        var panel = UIFactory.Image(world, "Panel", root, Center, new Vector2(0, 40), new Vector2(SETTING_WIDTH, 400), UIFactory.PanelWhite, ImageShape.Rounded);
        panel.CornerRadius = 56f;
        panel.BottomColor = Color.Hex("#F3E6D3");
        panel.ShadowOffset = new Vector2(0, -18);
        screen.panel = panel.Rect;
        var p = panel.Transform;
        var top = new Vector2(0.5f, 1f);

        // Centred 10 units below the panel's top edge and 150 high, so the header rises 65 units
        // above the panel.
        var header = UIFactory.Image(world, "Header", p, top, new Vector2(0, -10), new Vector2(540, 150), UIFactory.Accent, ImageShape.Rounded);
        header.BottomColor = UIFactory.AccentDark;
        header.CornerRadius = 60f;
        header.ShadowOffset = new Vector2(0, -8);
        var title = UIFactory.Text(world, "Title", header.Transform, Center, new Vector2(0, 4), new Vector2(520, 140), "SETTINGS", 82, Color.White);
        title.OutlineColor = UIFactory.AccentDark;
        title.OutlineWidth = 5f;

        // Leaves 20 units to the panel's top and right edges (85 - 65). Its left edge is at 860 -
        // 85 - 65 = 710 and the header ends at 430 + 270 = 700, so a wider header or a larger
        // button would make them overlap.
        var close = UIFactory.Image(world, "CloseButton", p, new Vector2(1f, 1f), new Vector2(-85, -85), new Vector2(130, 130), MutedRed, ImageShape.Circle);
        close.BottomColor = Color.Hex("#B82C24");
        close.OutlineColor = Color.White;
        close.OutlineWidth = 8f;
        var closeIcon = UIFactory.Image(world, "Icon", close.Transform, Center, Vector2.Zero, new Vector2(64, 64), Color.White, ImageShape.Icon);
        closeIcon.Icon = "close";
        closeIcon.RaycastTarget = false;
        // Shares its handler with the CONTINUE row, so both ways out of the popup behave alike.
        close.GameObject.AddComponent<Button>().OnClick.AddListener(screen.ContinueButton);
        // PlayFxButton looks for a Button on its own object in Start and adds the click sound to
        // it. Placed on an object without a Button, it would stay silent.
        close.GameObject.AddComponent<PlayFxButton>();

        // The order of these calls is the order of the rows, because each helper appends its rect
        // to screen.rows. The returned objects are what the screen needs to show the current
        // setting: the red bars here, the label for quality.
        screen.musicMute = Switch(world, p, "MusicButton", "music", "MUSIC", screen.rows, screen.MusicButton);
        screen.soundMute = Switch(world, p, "SoundButton", "sound", "SOUND", screen.rows, screen.SoundButton);
        screen.qualityLabel = QualitySwitch(world, p, screen.rows, screen.QualityButton);
        var home = ActionRow(world, p, "HomeButton", "home", "HOME", Blue, BlueDark, screen.rows, screen.HomeButton);
        // HOME stays in screen.rows as well, so the layout has to skip it while it is hidden or a
        // gap would remain in the panel.
        screen.buttonInGame.Add(home.GameObject);
        ActionRow(world, p, "ContinueButton", "play", "CONTINUE", UIFactory.Accent, UIFactory.AccentDark, screen.rows, screen.ContinueButton);
        // Has to come after the last row is added, since the rows are created at position zero and
        // would otherwise lie on top of each other.
        screen.LayoutRows();
        return screen.GameObject;
    }

    public const float SETTING_WIDTH = 860f;
    /// <summary>
    /// Row heights by kind. With all five rows shown they add up to 2 × 200 + 110 + 2 × 170 = 850
    /// units, and to 680 when HOME is hidden, before any spacing.
    /// </summary>
    public const float SWITCH_HEIGHT = 200f, ACTION_HEIGHT = 170f, QUALITY_HEIGHT = 110f;

    /// <summary>A slim pill row that steps the picture quality; returns its label.</summary>
    private static Text QualitySwitch(World world, Transform panel, List<RectTransform> rows, Action onClick)
    {
        var pill = UIFactory.Image(world, "QualityButton", panel, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(680, QUALITY_HEIGHT), Color.Hex("#FFFFFF"), ImageShape.Rounded);
        // Enters the list for LayoutRows, which gives the row its place; the zero position above
        // is not its final one.
        rows.Add(pill.Rect);
        pill.CornerRadius = 44f;
        pill.BottomColor = Color.Hex("#EADBC6");
        pill.ShadowOffset = new Vector2(0, -6);
        pill.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        pill.GameObject.AddComponent<PlayFxButton>();
        // The text is a first value; the label is returned so that the screen can write the
        // current quality into it.
        return UIFactory.Text(world, "Label", pill.Transform, Center, new Vector2(0, 2), new Vector2(640, 90), "QUALITY: AUTO", 54, UIFactory.Ink);
    }

    /// <summary>A big button row of the settings panel: icon, label, action.</summary>
    private static Button ActionRow(World world, Transform panel, string name, string icon, string label, Color color, Color bottom, List<RectTransform> rows, Action onClick)
    {
        var button = UIFactory.Button(world, name, panel, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(680, ACTION_HEIGHT), label, color, bottom);
        // UIFactory.Button returns the Button component, so the rect that the row list needs is
        // fetched from its object.
        rows.Add(button.GetComponent<RectTransform>()!);
        var glyph = UIFactory.Image(world, "Icon", button.Transform, new Vector2(0f, 0.5f), new Vector2(90, 4), new Vector2(90, 90), Color.White, ImageShape.Icon);
        glyph.Icon = icon;
        glyph.RaycastTarget = false;
        button.GameObject.AddComponent<PlayFxButton>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A row with an icon switch and its name; returns the red bar shown across the icon while it is off.</summary>
    private static GameObject Switch(World world, Transform parent, string name, string icon, string label, List<RectTransform> rows, Action onClick)
    {
        var row = UIFactory.Image(world, name, parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(680, SWITCH_HEIGHT), Color.Hex("#FFFFFF"), ImageShape.Rounded);
        rows.Add(row.Rect);
        row.CornerRadius = 44f;
        row.BottomColor = Color.Hex("#EADBC6");
        row.ShadowOffset = new Vector2(0, -8);
        // The click belongs to the whole row, not just the disc. That is why the disc, the icon
        // and the bar on it give up their raycasts.
        row.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);

        // Spans x = 35 to 185 in the row. The label below is 400 wide around 420, so its
        // left-aligned text starts at 220, leaving 35 units between them.
        var disc = UIFactory.Image(world, "Disc", row.Transform, new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(150, 150), UIFactory.Accent, ImageShape.Circle);
        disc.BottomColor = UIFactory.AccentDark;
        disc.RaycastTarget = false;
        var glyph = UIFactory.Image(world, "Icon", disc.Transform, Center, Vector2.Zero, new Vector2(92, 92), Color.White, ImageShape.Icon);
        glyph.Icon = icon;
        glyph.RaycastTarget = false;
        // As long as the disc is wide and created after the icon, so it crosses the icon from rim
        // to rim once turned by 45 degrees. It is left active here; whoever receives it decides
        // when it shows.
        var slash = UIFactory.Image(world, "Off", disc.Transform, Center, Vector2.Zero, new Vector2(150, 20), MutedRed, ImageShape.Rounded);
        slash.CornerRadius = 10f;
        slash.OutlineColor = Color.White;
        slash.OutlineWidth = 4f;
        slash.RaycastTarget = false;
        slash.Transform.LocalEulerAngles = new Vector3(0, 0, 45f);
        UIFactory.Text(world, "Label", row.Transform, new Vector2(0f, 0.5f), new Vector2(420, 0), new Vector2(400, 120), label, 76, UIFactory.Ink, TextAnchor.MiddleLeft);
        return slash.GameObject;
    }

    // ---- store screen ---------------------------------------------------------------------------

    private static GameObject BuildYourStore(World world)
    {
        // Uses the main menu's order rather than the popups', so the overlay's cash counter and
        // settings button stay visible above this screen's shade.
        var screen = UIFactory.Screen<Canvas_YourStore>(world, "Canvas_YourStore", ORDER_MAIN_MENU);
        var root = screen.Transform;
        UIFactory.Backdrop(world, "Shade", root, Shade);
        var play = UIFactory.Button(world, "PlayButton", root, new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(640, 190), "PLAY", UIFactory.Accent, UIFactory.AccentDark);
        play.GameObject.AddComponent<PlayFxButton>();
        play.OnClick.AddListener(screen.PlayGame);
        return screen.GameObject;
    }

    // ---- persistent overlay ---------------------------------------------------------------------

    /// <summary>Lays out the overlay on its own object: counters at the top, clear of the track's centre.</summary>
    public static void BuildStatic(World world, Canvas_Static overlay)
    {
        var go = overlay.GameObject;
        // Takes the components the overlay's object already has and adds them when missing, so the
        // object does not end up with a second canvas or rect.
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.SortingOrder = ORDER_STATIC;
        var root = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        root.Stretch();
        var t = go.Transform;

        // Cash: a pill at the top left with the icon the flying cash lands on.
        var cash = UIFactory.Image(world, "Cash", t, new Vector2(0f, 1f), new Vector2(MARGIN + 150, -MARGIN - 60), new Vector2(300, 120), Shade, ImageShape.Rounded);
        cash.CornerRadius = 60f;
        cash.RaycastTarget = false;
        var icon = UIFactory.Image(world, "CashIcon", cash.Transform, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(104, 104), CashGreen, ImageShape.Icon);
        icon.Icon = "cash";
        icon.RaycastTarget = false;
        // Starts at x = 218 - 85 = 133, just right of the icon's edge at 122. Left alignment keeps
        // the first digit there as the amount grows.
        var cashTxt = UIFactory.Text(world, "CashText", cash.Transform, new Vector2(0f, 0.5f), new Vector2(218, 2), new Vector2(170, 110), "0", 68, Color.White, TextAnchor.MiddleLeft);
        cashTxt.OutlineColor = Color.Hex("#2A1A10");
        cashTxt.OutlineWidth = 4f;

        // Level: centred at the top.
        var level = UIFactory.Image(world, "Level", t, new Vector2(0.5f, 1f), new Vector2(0, -MARGIN - 60), new Vector2(340, 120), UIFactory.PanelWhite, ImageShape.Rounded);
        level.CornerRadius = 60f;
        level.BottomColor = Color.Hex("#EADBC6");
        level.ShadowOffset = new Vector2(0, -8);
        level.RaycastTarget = false;
        var levelTxt = UIFactory.Text(world, "LevelText", level.Transform, Center, new Vector2(0, 2), new Vector2(320, 110), Canvas_Static.LEVEL_PREFIX + "1", 66, UIFactory.AccentDark);

        // Settings: a round button at the top right.
        var gear = UIFactory.Image(world, "SettingButton", t, new Vector2(1f, 1f), new Vector2(-MARGIN - 80, -MARGIN - 80), new Vector2(160, 160), UIFactory.PanelWhite, ImageShape.Circle);
        gear.BottomColor = Color.Hex("#E3D3BE");
        gear.ShadowOffset = new Vector2(0, -8);
        var gearIcon = UIFactory.Image(world, "Icon", gear.Transform, Center, Vector2.Zero, new Vector2(100, 100), UIFactory.Ink, ImageShape.Icon);
        gearIcon.Icon = "gear";
        gearIcon.RaycastTarget = false;
        // Gets its click sound here but no action. The overlay receives the button in
        // settingButton, where its action can be attached.
        var button = gear.GameObject.AddComponent<Button>();
        gear.GameObject.AddComponent<PlayFxButton>();

        // Added after the counters and the settings button, so that flying icons placed in it draw
        // over them.
        var vfx = UIFactory.Panel(world, "CanvasVFX", t);

        overlay.cashTxt = cashTxt;
        overlay.cashIcon = icon.Rect;
        overlay.canvasVFX = vfx.Transform;
        // Uses the prefab filed by Register, and builds an equal one when the load returns null,
        // so the overlay has a cash prefab even if nothing was registered under that path.
        overlay.cashPrefab = world.Resources.Load<Prefab>(CASH_ICON_PATH) ?? new Prefab("UICashFly", BuildCashIcon);
        overlay.levelTextMesh = levelTxt;
        overlay.level = level.GameObject;
        overlay.settingButton = button;
    }

    private static GameObject BuildCashIcon(World world)
    {
        var go = world.CreateObject("UICashFly");
        var rect = go.AddComponent<RectTransform>();
        // Slightly larger than the 104 unit icon in the cash counter. Shape, icon and colour match
        // that one, so a flying icon seems to merge with it on landing.
        rect.Place(Center, Vector2.Zero, new Vector2(110, 110));
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.Icon;
        image.Icon = "cash";
        image.Color = CashGreen;
        // Keeps icons in flight from catching presses meant for the buttons they pass over.
        image.RaycastTarget = false;
        go.AddComponent<UICashFly>();
        return go;
    }

    /// <summary>Breathes a little, so a call to action reads as alive.</summary>
    public sealed class Pulse : Component, IUpdatable
    {
        private float m_Time;

        public void Update()
        {
            // Unscaled time keeps the pulse going while the game's time is slowed or stopped.
            m_Time += World.Time.UnscaledDeltaTime;
            // Swings between 0.95 and 1.05, and one full breath takes 2π / 5, about 1.26 seconds.
            // The time starts at zero, so the first scale is close to 1 and the object does not
            // jump.
            var s = 1f + 0.05f * MathF.Sin(m_Time * 5f);
            // Replaces the whole scale on each update, so a different size set on the same
            // object's transform would be lost. Resize such an element through its rect or scale a
            // parent instead.
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
