using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The screen templates, registered under "UI/" + the identifier's name for the screen manager to build
/// from. Each root carries its own canvas, drawn by the order below.
/// </summary>
public static class UIContent
{
    /// <summary>Draw orders: the HUD under every popup, the curtain over everything.</summary>
    public const int ORDER_GAMEPLAY = 10;
    public const int ORDER_CHANGE_SCENE = 1000;
    /// <summary>The touch blocker: over every screen and the banner, under the curtain.</summary>
    public const int ORDER_BLOCK_RAYCAST = 950;

    public static readonly Color CurtainTop = Color.Hex("#FFB347");
    public static readonly Color CurtainBottom = Color.Hex("#FF7A1A");

    public static void Register(World world)
    {
        var resources = world.Resources;
        resources.Register(UI_Game.PathOf(UIID.GamePlay), new Prefab("Canvas_GamePlay", BuildGamePlay));
        resources.Register(UI_Game.PathOf(UIID.ChangeScene), new Prefab("CanvasChangeScene", BuildChangeScene));
        resources.Register(UI_Game.PathOf(UIID.BlockRaycast), new Prefab("Canvas_BlockRaycast", BuildBlockRaycast));
        MenuContent.Register(world);
        VictoryContent.Register(world);
    }

    // ---- gameplay HUD ---------------------------------------------------------------------------

    private static GameObject BuildGamePlay(World world)
    {
        var screen = UIFactory.Screen<Canvas_GamePlay>(world, "Canvas_GamePlay", ORDER_GAMEPLAY);
        var root = screen.Transform;

        // The whole screen takes the finger, invisibly; a press that starts on it is accepted.
        var touch = UIFactory.Image(world, "TouchArea", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Color.Clear);
        touch.Rect.Stretch();
        var area = touch.GameObject.AddComponent<Canvas_GamePlay.TouchArea>();
        area.OnPress.AddListener(screen.Invalid);
        screen.parent = touch.Rect;

        // The handle under the finger: a soft ring with a dot, never in the way of a press.
        var ring = UIFactory.Image(world, "Control", touch.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180), Color.White.WithAlpha(0.28f), ImageShape.Circle);
        ring.RaycastTarget = false;
        ring.OutlineColor = Color.White.WithAlpha(0.8f);
        ring.OutlineWidth = 6f;
        var dot = UIFactory.Image(world, "Dot", ring.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), Color.White.WithAlpha(0.9f), ImageShape.Circle);
        dot.RaycastTarget = false;
        screen.control = ring.Rect;
        ring.GameObject.SetActive(false);

        GamePlayContent.BuildHud(world, screen, root);
        return screen.GameObject;
    }

    // ---- touch blocker --------------------------------------------------------------------------

    private static GameObject BuildBlockRaycast(World world)
    {
        var screen = UIFactory.Screen<Canvas_BlockRaycast>(world, "Canvas_BlockRaycast", ORDER_BLOCK_RAYCAST);
        // Clear, but a raycast target: every press lands here and goes no further.
        UIFactory.Backdrop(world, "Blocker", screen.Transform, Color.Clear);
        return screen.GameObject;
    }

    // ---- scene-change curtain -------------------------------------------------------------------

    private static GameObject BuildChangeScene(World world)
    {
        var screen = UIFactory.Screen<CanvasChangeScene>(world, "CanvasChangeScene", ORDER_CHANGE_SCENE);
        var root = screen.Transform;

        // From the moment the curtain is called no touch reaches what it is about to hide: a press on the
        // menu's play or settings button while it slides in would start a level, or pause, as the scene goes.
        var blocker = UIFactory.Image(world, "Blocker", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Color.Clear);
        blocker.Rect.Stretch();

        // A panel a little wider than the screen, so its soft edge never shows while it covers.
        var panel = UIFactory.Image(world, "Wipe", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, CurtainTop);
        panel.Rect.Stretch(-40, 0, -40, 0);
        panel.BottomColor = CurtainBottom;
        screen.wipe = panel.Rect;
        var p = panel.Transform;

        // Big soft bubbles drifting in the colour field.
        UIFactory.Image(world, "Bubble", p, new Vector2(0.15f, 0.85f), Vector2.Zero, new Vector2(520, 520), Color.White.WithAlpha(0.10f), ImageShape.Circle).RaycastTarget = false;
        UIFactory.Image(world, "Bubble", p, new Vector2(0.9f, 0.62f), Vector2.Zero, new Vector2(380, 380), Color.White.WithAlpha(0.12f), ImageShape.Circle).RaycastTarget = false;
        UIFactory.Image(world, "Bubble", p, new Vector2(0.25f, 0.18f), Vector2.Zero, new Vector2(440, 440), Color.White.WithAlpha(0.09f), ImageShape.Circle).RaycastTarget = false;

        var badge = UIFactory.Image(world, "Badge", p, new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(360, 360), UIFactory.PanelWhite, ImageShape.Circle);
        badge.ShadowOffset = new Vector2(0, -14);
        badge.RaycastTarget = false;
        var icon = UIFactory.Image(world, "Icon", badge.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240), UIFactory.Accent, ImageShape.Icon);
        icon.Icon = "burger";
        icon.RaycastTarget = false;

        var title = UIFactory.Text(world, "Title", p, new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(1000, 180), "BunRun", 150, Color.White);
        title.OutlineColor = UIFactory.AccentDark;
        title.OutlineWidth = 8f;
        title.ShadowOffset = new Vector2(0, -10);

        // Starts off to the right; the opening wipe brings it in.
        panel.Rect.AnchoredPosition = new Vector2(1080f, 0f);
        return screen.GameObject;
    }
}
