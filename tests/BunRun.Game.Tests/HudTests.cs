/*
 * Opens the gameplay HUD on a running rig, feeds it burger counts or ends the level, and reads the
 * meter, warning light and tally between stepped frames; a second class steers the column by keys.
 * Frames last 0.02 s, so the step counts stand for waiting times: 100 steps are 2 s. Queue levels
 * use the meter and stack levels the tally, which is why OpenHud needs the play style before the
 * canvas opens.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>The gameplay HUD: the burger meter of queue levels, the ingredient tally of stack levels, and the keyboard steering.</summary>
public class HudTests
{
    /// <summary>
    /// The play style and burger count are set before OpenUI because the tests expect the marks to
    /// be in place right after opening, with no frame in between.
    /// </summary>
    private static Canvas_GamePlay OpenHud(RunnerRig rig, GamePlay play, int burgers = 10)
    {
        UIContent.Register(rig.World);
        rig.Game.ChangeGamePlay(play);
        rig.Level.burgerCount = burgers;
        return UI_Game.Instance.OpenUI<Canvas_GamePlay>(UIID.GamePlay)!;
    }

    /// <summary>
    /// The high mark counts whole fifths: 12 burgers give 12 / 5 = 2, times 4 = 8, not 9. Heights
    /// run evenly from -223 at zero to 206 at the full count, so 8 of 12 lies at -223 + 429 × 8 /
    /// 12 = 63.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 8, -8.5f, 120.2f)]
    [InlineData(12, 6, 8, -8.5f, 63f)]
    [InlineData(1, 0, 0, -223f, -223f)]
    public void TheMeterMarksHalfAndFourFifthsOfTheLevelsBurgers(int n, int mid, int high, float midY, float highY)
    {
        using var rig = new RunnerRig(column: false);
        var hud = OpenHud(rig, GamePlay.Queue, n);
        Assert.Equal((n, mid, high), (hud.maxBurger, hud.midBurger, hud.highBurger));
        Assert.Equal(midY, hud.midRect!.AnchoredPosition.Y, 3);
        Assert.Equal(highY, hud.highRect!.AnchoredPosition.Y, 3);
        Assert.Equal(206f, hud.MarkerY(n), 3);
        Assert.True(hud.burgerCount!.ActiveInHierarchy);
        Assert.Equal(0f, hud.fill!.FillAmount);
    }

    [Fact]
    public void WithOneBurgerBothMarksPlayOnSuccessiveEasedFrames()
    {
        using var rig = new RunnerRig(column: false);
        var hud = OpenHud(rig, GamePlay.Queue, 1);
        // With one burger both thresholds are 0, so this count passes both at once. Only one mark
        // may start per frame, the middle one first.
        hud.SetBurgerCount(1);
        rig.Step();
        Assert.True(hud.activeMidBurger);
        Assert.False(hud.activeHighBurger);
        Assert.Equal("Mark", hud.midAnim!.CurrentClip);
        rig.Step();
        Assert.True(hud.activeHighBurger);
    }

    [Fact]
    public void TheFillEasesUpAndDownAndTheWarningLightsAtHalfOrLess()
    {
        using var rig = new RunnerRig(column: false);
        var hud = OpenHud(rig, GamePlay.Queue, 10);
        hud.SetBurgerCount(5);
        Assert.True(hud.warningLight!.IsPlaying);
        Assert.True(hud.warningLight.GameObject.ActiveSelf);
        rig.Step();
        Assert.InRange(hud.burgerFill, 0.4f, 0.6f); // 5 × 0.02 × 5 of the way on the first frame
        // The warning follows the new count at once, without a frame, while the fill is still
        // easing. Six of ten is just above half, so the light goes out.
        hud.SetBurgerCount(6);
        Assert.False(hud.warningLight.IsPlaying);
        Assert.False(hud.warningLight.GameObject.ActiveSelf);
        rig.Step(100);
        Assert.False(hud.isRunning);
        Assert.InRange(hud.burgerFill, 5.9f, 6.1f);
        Assert.Equal(hud.burgerFill / 10f, hud.fill!.FillAmount, 4);
        // The fill has settled near 6, past the middle mark at 5 but short of the high mark at 8.
        Assert.True(hud.activeMidBurger);
        Assert.False(hud.activeHighBurger);

        hud.SetBurgerCount(2);
        Assert.True(hud.warningLight.IsPlaying);
        rig.Step(100);
        Assert.InRange(hud.burgerFill, 1.9f, 2.1f);

        // A new level starts the meter over.
        hud.Open();
        Assert.Equal((0f, false, false, 0), (hud.burgerFill, hud.activeMidBurger, hud.activeHighBurger, hud.amount));
    }

    /// <summary>
    /// Colour depends on mode, state and kind together: in Burger mode SaladRotten is red for Roten
    /// but white for Good, and both Rotten rows stay white, even for Shit.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Burger, BurgerState.Good, BurgerItemType.Shit, true)]
    [InlineData(GameMode.Burger, BurgerState.Good, BurgerItemType.Salad, false)]
    [InlineData(GameMode.Burger, BurgerState.Roten, BurgerItemType.SaladRotten, true)]
    [InlineData(GameMode.Burger, BurgerState.Good, BurgerItemType.SaladRotten, false)]
    [InlineData(GameMode.Sandwich, BurgerState.Spicy, BurgerItemType.Chilie, true)]
    [InlineData(GameMode.Candy, BurgerState.Spicy, BurgerItemType.SpicyChili, true)]
    [InlineData(GameMode.Burger, BurgerState.Roten, BurgerItemType.Chilie, false)]
    [InlineData(GameMode.Rotten, BurgerState.Roten, BurgerItemType.SaladRotten, false)]
    [InlineData(GameMode.Rotten, BurgerState.Good, BurgerItemType.Shit, false)]
    public void HarmfulCountsAreRed(GameMode mode, BurgerState state, BurgerItemType type, bool red)
    {
        var color = Canvas_GamePlay.CountColor(mode, state, type, Color.Hex("#FF0000"));
        Assert.Equal(red ? Color.Hex("#FF0000") : Color.White, color);
    }

    [Fact]
    public void AStackFinishTalliesTheColumnsKindsInTheOrderMetWithDungInRed()
    {
        using var rig = new RunnerRig();
        var hud = OpenHud(rig, GamePlay.Stack);
        Assert.False(hud.burgerCount!.ActiveSelf);
        // Shit is met first and takes slot 0 with three pieces; Salad follows in slot 1 with two.
        // Slots are filled by first appearance, not by amount.
        rig.Column.BurgerAdd(rig.FreeBurger(Vector3.Zero, BurgerItemType.Shit, BurgerItemType.Salad, BurgerItemType.Shit, BurgerItemType.Shit, BurgerItemType.Salad));
        hud.TheEndControl();
        rig.Step(100);
        Assert.False(hud.itemCollectContent!.ActiveSelf); // 2.8 s before the tally shows
        // Six seconds have now passed, enough for the 2.8 s delay and for the amounts to finish
        // counting up.
        rig.Step(200);
        Assert.True(hud.itemCollectContent.ActiveSelf);
        var slots = hud.itemCollects;
        Assert.Equal(("item_Shit", "x3", 1f), (slots[0].icon!.Icon, slots[0].amountTxt!.Value, slots[0].canvasGroup!.Alpha));
        Assert.Equal(hud.redColor, slots[0].amountTxt!.Color);
        Assert.Equal(("item_Salad", "x2"), (slots[1].icon!.Icon, slots[1].amountTxt!.Value));
        Assert.Equal(Color.White, slots[1].amountTxt!.Color);
        // A slot without a kind is hidden through its alpha, so this is what tells it apart from a
        // used one.
        Assert.Equal(0f, slots[2].canvasGroup!.Alpha);
        // Two kinds: the panel hugs two slots, centred under the top of the screen.
        var panel = hud.itemCollectContent.GetComponent<RectTransform>()!;
        Assert.Equal(2 * hud.tallyStep + hud.tallyMargin, panel.SizeDelta.X, 3);
        Assert.Equal(-hud.tallyStep / 2f, slots[0].GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
        Assert.Equal(hud.tallyStep / 2f, slots[1].GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void AStackFinishWithNothingButBunsShowsNoEmptyTally()
    {
        using var rig = new RunnerRig();
        var hud = OpenHud(rig, GamePlay.Stack);
        // Buns are not counted as ingredients, so a column without fillings gives an empty tally
        // and the panel must stay closed however long the wait.
        Assert.Empty(rig.Column.GetItemAmount());
        hud.TheEndControl();
        rig.Step(400);
        Assert.False(hud.itemCollectContent!.ActiveSelf);
    }

    [Fact]
    public void AQueueFinishHidesTheMeterAndShowsNoTally()
    {
        using var rig = new RunnerRig();
        var hud = OpenHud(rig, GamePlay.Queue);
        hud.TheEndControl();
        // The stack tally is up after the same 300 frames, so a panel still hidden here is not
        // merely late.
        rig.Step(300);
        Assert.False(hud.burgerCount!.ActiveSelf);
        Assert.False(hud.itemCollectContent!.ActiveSelf);
    }

    [Fact]
    public void ASlotCountsUpFromZeroAfterAPause()
    {
        using var rig = new RunnerRig(column: false);
        var hud = OpenHud(rig, GamePlay.Stack);
        // No finish is played in this test, so the panel holding the slots is switched on by hand.
        hud.itemCollectContent!.SetActive(true);
        var slot = hud.itemCollects[0];
        // The text is emptied so that the "x0" below can come only from the slot itself.
        slot.amountTxt!.Value = "";
        slot.SetItem("item_Egg", 3, Color.White);
        rig.Step();
        Assert.Equal("x0", slot.amountTxt!.Value);
        rig.Step(18); // 0.36 s
        Assert.Equal("x0", slot.amountTxt.Value);
        // This is frame 22, or 0.44 s. The count was still 0 at 0.38 s, so the first step up falls
        // between the two, and 3 is reached by 0.84 s.
        rig.Step(3);
        Assert.Equal("x1", slot.amountTxt.Value);
        rig.Step(20);
        Assert.Equal("x3", slot.amountTxt.Value);
        slot.SetActive(false);
        Assert.Equal(0f, slot.canvasGroup!.Alpha);
    }
}

public class KeySteeringTests
{
    [Fact]
    public void ArrowsSlideTheLeadAndSpaceHoldsLikeAFinger()
    {
        using var t = new SteeringWorld();
        var input = t.World.Input;
        // Space stays down through all the steering below and plays the part of the finger: it
        // makes the column run but does not move it sideways.
        input.SetKey(Key.Space, true);
        t.Host.Step(10);
        Assert.True(t.Body.Velocity.Z > 0f, "a held key runs the column");
        Assert.Equal(0f, t.LeadX, 3);

        input.SetKey(Key.Right, true);
        t.Host.Step(10); // 0.2 s at 9 units a second
        Assert.Equal(1.8f, t.Screen.playerLocalPoint.X, 2);
        // Sixty frames at 9 units a second would reach 10.8, so the value has to be stopped at 4.
        t.Host.Step(50);
        Assert.Equal(4f, t.Screen.playerLocalPoint.X, 3); // held to the same range as the finger
        Assert.Equal(4f, t.LeadX, 1);

        input.SetKey(Key.Right, false);
        input.SetKey(Key.Left, true);
        // 0.4 s to the left takes off 3.6, from 4 to 0.4. This works only if the point itself was
        // held at 4; a hidden overshoot would have to be used up first.
        t.Host.Step(20);
        Assert.Equal(0.4f, t.Screen.playerLocalPoint.X, 2);

        input.SetKey(Key.Left, false);
        input.SetKey(Key.Space, false);
        // The point must stay where it was when the keys were released, not drift back to the
        // middle.
        var target = t.Screen.playerLocalPoint.X;
        t.Host.Step(10);
        Assert.Equal(target, t.Screen.playerLocalPoint.X, 3); // nothing held: no steering
    }
}
