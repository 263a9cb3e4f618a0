/*
 * Creates the gameplay HUD's gauges as UI objects and hands their moving parts to the components
 * that drive them. BuildHud runs BuildMeter and BuildTally, which store their references in the
 * Canvas_GamePlay passed in; the warning and the tally panel are left inactive for later.
 * ProgressLevel stands apart from that path: a screen calls it with its own parent and position
 * and gets back a UIProgressLevel already linked to its fill, count and icons. Pulse supplies the
 * scale animation for the meter's marks, the warning and the goal badges.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The parts of the gameplay HUD besides the steering: the burger meter down the left edge, the ingredient
/// tally across the top, and the burger-goal bar other screens put up between levels.
/// </summary>
public static class GamePlayContent
{
    public const int TALLY_SLOTS = 6;
    /// <summary>The burger meter's centre from the top-left corner.</summary>
    public const float METER_X = 100f, METER_Y = -560f;

    /// <summary>
    /// Also the back of the goal bar, just as the two fill colours below are its fill, so a change
    /// recolours both gauges.
    /// </summary>
    public static readonly Color MeterBack = Color.Hex("#3B2A20").WithAlpha(0.55f);
    public static readonly Color MeterFill = Color.Hex("#FFB21F");
    public static readonly Color MeterFillBottom = Color.Hex("#FF7A1A");
    public static readonly Color MidMark = Color.Hex("#FFE066");
    public static readonly Color HighMark = Color.Hex("#5BE37D");
    public static readonly Color Warning = Color.Hex("#FF3B30");

    /// <summary>Theme icons of the goal bar, in theme order.</summary>
    public static readonly string[] ThemeIcons = { "item_Stake", "item_Candy_1", "item_Egg", "item_StakeRotten" };

    /// <summary>
    /// Call it once per screen, with tallyStep and tallyMargin already set, since the tally is
    /// sized from them. A second call would replace the meter references and add six more slots to
    /// itemCollects.
    /// </summary>
    public static void BuildHud(World world, Canvas_GamePlay screen, Transform root)
    {
        BuildMeter(world, screen, root);
        BuildTally(world, screen, root);
    }

    private static void BuildMeter(World world, Canvas_GamePlay screen, Transform root)
    {
        // High up on the left, under the cash counter: there the track is far away and narrow, so even with
        // the column steered hard left the meter and its warning sit over the scenery beside it, not a lane.
        var meter = UIFactory.Image(world, "BurgerCount", root, new Vector2(0f, 1f), new Vector2(METER_X, METER_Y), new Vector2(120, 560), MeterBack, ImageShape.Rounded);
        meter.CornerRadius = 60f;
        meter.OutlineColor = Color.White.WithAlpha(0.9f);
        meter.OutlineWidth = 6f;
        meter.RaycastTarget = false;
        // The fill, markers, badge and warning are children of this object, so switching it off
        // hides the whole meter.
        screen.burgerCount = meter.GameObject;
        var m = meter.Transform;

        // Runs from -223 (empty) to 206 (full), the range the markers are placed in.
        var fill = UIFactory.Image(world, "Fill", m, new Vector2(0.5f, 0.5f), new Vector2(0, Canvas_GamePlay.METER_BOTTOM + Canvas_GamePlay.METER_HEIGHT / 2f), new Vector2(72, Canvas_GamePlay.METER_HEIGHT), MeterFill, ImageShape.Rounded);
        fill.BottomColor = MeterFillBottom;
        fill.CornerRadius = 30f;
        // The image keeps its full height of 429 and FillAmount shows a share of it: 0.5 reaches
        // -8.5, halfway between -223 and 206. Markers have to be placed on the same scale to line
        // up with it.
        fill.FillMethod = FillMethod.Vertical;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        screen.fill = fill;

        // Both markers are made at the meter's centre, one on top of the other; the screen gets
        // their rects to move them to the heights it needs, and their animations to play a single
        // pop.
        var mid = Marker(world, "Mid", m, MidMark);
        screen.midRect = mid.Rect;
        screen.midAnim = Pulse(mid.GameObject, "Mark", 1.7f, loop: false);
        var high = Marker(world, "High", m, HighMark);
        screen.highRect = high.Rect;
        screen.highAnim = Pulse(high.GameObject, "Mark", 1.7f, loop: false);

        var badge = UIFactory.Image(world, "Badge", m, new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(130, 130), UIFactory.PanelWhite, ImageShape.Circle);
        badge.ShadowOffset = new Vector2(0, -8);
        badge.RaycastTarget = false;
        var icon = UIFactory.Image(world, "Icon", badge.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White, ImageShape.Icon);
        icon.Icon = "burger";
        icon.RaycastTarget = false;

        // The warning: a red pill with "!" and a small burger, "too few burgers to win".
        var light = UIFactory.Image(world, "WarningLight", m, new Vector2(0.5f, 0f), new Vector2(0, -70), new Vector2(136, 90), Warning, ImageShape.Rounded);
        light.CornerRadius = 48f;
        light.OutlineColor = Color.White;
        light.OutlineWidth = 6f;
        light.RaycastTarget = false;
        var mark = UIFactory.Text(world, "Mark", light.Transform, new Vector2(0.5f, 0.5f), new Vector2(-30, 4), new Vector2(56, 86), "!", 68, Color.White);
        mark.OutlineColor = UIFactory.Ink;
        mark.OutlineWidth = 3f;
        var few = UIFactory.Image(world, "FewBurgers", light.Transform, new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(64, 64), Color.White, ImageShape.Icon);
        few.Icon = "burger";
        few.RaycastTarget = false;
        screen.warningLight = Pulse(light.GameObject, "Warn", 1.25f, loop: true);
        // Hidden only after the animation is in place. The screen holds that animation, not the
        // pill, and reaches the pill as the object the animation sits on.
        light.GameObject.SetActive(false);
    }

    private static Image Marker(World world, string name, Transform parent, Color color)
    {
        var marker = UIFactory.Image(world, name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(132, 14), color, ImageShape.Rounded);
        marker.CornerRadius = 7f;
        marker.OutlineColor = UIFactory.Ink;
        marker.OutlineWidth = 3f;
        marker.RaycastTarget = false;
        return marker;
    }

    /// <summary>A scale pop on the object itself: once for a reached mark, over and over for a warning.</summary>
    private static LegacyAnimation Pulse(GameObject go, string name, float peak, bool loop)
    {
        var clip = new AnimationClip(name, loop);
        // The empty path means the animated object itself. Scale goes from 1 to peak at 0.15 and
        // back to 1, at 0.35 for a single pop and at 0.5 for a loop. Ending on the starting scale
        // lets the loop repeat without a jump and leaves a finished pop at its normal size.
        clip.ScaleKey("", 0f, Vector3.One).ScaleKey("", 0.15f, new Vector3(peak, peak, 1f)).ScaleKey("", loop ? 0.5f : 0.35f, Vector3.One);
        var anim = go.AddComponent<LegacyAnimation>();
        anim.AddClip(clip);
        anim.Clip = clip;
        return anim;
    }

    private static void BuildTally(World world, Canvas_GamePlay screen, Transform root)
    {
        var panel = UIFactory.Image(world, "ItemCollect", root, new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(TALLY_SLOTS * screen.tallyStep + screen.tallyMargin, 250), UIFactory.PanelWhite.WithAlpha(0.92f), ImageShape.Rounded);
        panel.CornerRadius = 48f;
        panel.ShadowOffset = new Vector2(0, -10);
        panel.RaycastTarget = false;
        screen.itemCollectContent = panel.GameObject;
        var step = screen.tallyStep;
        for (var i = 0; i < TALLY_SLOTS; i++)
        {
            // Centres the row: with six slots the factor runs from -2.5 to 2.5 steps. Dividing by
            // 2f matters, as whole-number division would give 2 and push the row half a step to
            // the right. Slots are 150 wide, so a smaller step makes them overlap.
            var x = (i - (TALLY_SLOTS - 1) / 2f) * step;
            var slot = UIFactory.Image(world, "Slot", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(150, 210), UIFactory.Accent.WithAlpha(0.16f), ImageShape.Rounded);
            slot.CornerRadius = 32f;
            slot.RaycastTarget = false;
            var item = slot.GameObject.AddComponent<UIItemCollect>();
            item.canvasGroup = slot.GameObject.AddComponent<CanvasGroup>();
            item.icon = UIFactory.Image(world, "Icon", slot.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 28), new Vector2(120, 120), Color.White, ImageShape.Icon);
            item.icon.RaycastTarget = false;
            item.amountTxt = UIFactory.Text(world, "Amount", slot.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -66), new Vector2(150, 70), "x0", 60, Color.White);
            item.amountTxt.OutlineColor = UIFactory.Ink;
            item.amountTxt.OutlineWidth = 5f;
            // Two switches hide the tally: the slots start fully transparent and the panel
            // inactive. Showing an item takes both, the panel active and that slot's alpha raised.
            item.canvasGroup.Alpha = 0f;
            screen.itemCollects.Add(item);
        }
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// The burger-goal bar: this theme's icon, a fill with the count, the next theme's icon. Placed by the
    /// screen that carries it; it counts up each time it is shown.
    /// </summary>
    public static UIProgressLevel ProgressLevel(World world, Transform parent, Vector2 anchor, Vector2 position)
    {
        var back = UIFactory.Image(world, "ProgressLevel", parent, anchor, position, new Vector2(760, 110), MeterBack, ImageShape.Rounded);
        back.CornerRadius = 55f;
        back.OutlineColor = Color.White;
        back.OutlineWidth = 6f;
        back.RaycastTarget = false;
        var bar = back.GameObject.AddComponent<UIProgressLevel>();
        // A copy, so that changing one bar's sprites can't alter the shared ThemeIcons or another
        // bar.
        bar.sprites = (string?[])ThemeIcons.Clone();
        // The fill ends 280 from the centre on both sides, 10 short of the badges, which begin at
        // 290, so its ends stay in view when the bar is full.
        var fill = UIFactory.Image(world, "Fill", back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 64), MeterFill, ImageShape.Rounded);
        fill.BottomColor = MeterFillBottom;
        fill.CornerRadius = 32f;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        bar.fill = fill;
        bar.burgerCountTxt = UIFactory.Text(world, "Count", back.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(400, 80), "0/25", 54, Color.White);
        bar.burgerCountTxt.OutlineColor = UIFactory.Ink;
        bar.burgerCountTxt.OutlineWidth = 5f;
        bar.iconStart = ThemeBadge(world, "IconStart", back.Transform, -360f, out var a1);
        bar.iconTarget = ThemeBadge(world, "IconTarget", back.Transform, 360f, out var a2);
        bar.icon1 = a1;
        bar.icon2 = a2;
        return bar;
    }

    /// <summary>
    /// Returns the icon, not the disc around it, and passes out the disc's animation, so a pop
    /// scales both together. The icon has no picture yet; the bar has to give it one.
    /// </summary>
    private static Image ThemeBadge(World world, string name, Transform parent, float x, out LegacyAnimation anim)
    {
        var badge = UIFactory.Image(world, name + "Badge", parent, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(140, 140), UIFactory.PanelWhite, ImageShape.Circle);
        badge.OutlineColor = UIFactory.Accent;
        badge.OutlineWidth = 6f;
        badge.RaycastTarget = false;
        anim = Pulse(badge.GameObject, "Goal", 1.35f, loop: false);
        var icon = UIFactory.Image(world, name, badge.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104), Color.White, ImageShape.Icon);
        icon.RaycastTarget = false;
        return icon;
    }
}
