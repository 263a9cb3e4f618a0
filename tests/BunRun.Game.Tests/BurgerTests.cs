/*
 * Covers the burger as a whole: what it pays, which state it is judged to be in, how its stack
 * settles and sways, and how it jumps, is hurt, burns and returns to its pools. Most tests take a
 * free burger from a rig without a column and step 0.02 s frames until the motion of interest is
 * over. The jump test uses the rig's column instead, and both it and the burning test must enter
 * play first, because hits and jumps act fully only there. The countdown helper is tested alone in
 * a scratch world, and AssertNear is shared with the tests of the pieces.
 */
using System.Numerics;
using BunRun.Engine;
using T = BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

public class BurgerTests
{
    /// <summary>
    /// Lists ordinary fillings first, then rotten ones, then stones. Rotten kinds are taken in turn
    /// from Burger.rotten and wrap round, so any count works however short that list is.
    /// </summary>
    private static T[] Fills(int normal, int rottenCount, int shit, T normalKind = T.Salad)
    {
        var list = new List<T>();
        for (var i = 0; i < normal; i++) list.Add(normalKind);
        for (var i = 0; i < rottenCount; i++) list.Add(Burger.rotten[i % Burger.rotten.Count]);
        for (var i = 0; i < shit; i++) list.Add(T.Shit);
        return list.ToArray();
    }

    /// <summary>
    /// Cash is half of 100 plus 50 per counted filling plus the decoration's price. Sandwich with 2
    /// ordinary and 2 rotten counts 2, so (100 + 100) / 2 = 100. Under Rotten the count is twice
    /// the rotten ones plus half of all fillings minus the stones, and it may go below zero. The
    /// last row uses a theme number without a price rule, which pays 0 despite its fillings and
    /// crown.
    /// </summary>
    [Theory]
    // theme, ordinary, rotten, stone, decoration, cash
    [InlineData(GameMode.Burger, 3, 0, 0, DecorItem.None, 125)]     // (100 + 3 × 50) / 2
    [InlineData(GameMode.Burger, 0, 0, 0, DecorItem.None, 50)]
    [InlineData(GameMode.Sandwich, 2, 2, 0, DecorItem.None, 100)]   // rotten pieces do not count
    [InlineData(GameMode.Candy, 2, 0, 2, DecorItem.None, 100)]      // each stone takes one filling's price back
    [InlineData(GameMode.Rotten, 2, 4, 0, DecorItem.None, 325)]     // 2 × 4 + 6 / 2 = 11 counted
    [InlineData(GameMode.Rotten, 3, 1, 0, DecorItem.None, 150)]     // 2 × 1 + 4 / 2
    [InlineData(GameMode.Rotten, 0, 0, 6, DecorItem.None, -25)]     // 6 / 2 − 6 = −3: (100 − 150) / 2
    [InlineData(GameMode.Burger, 1, 0, 0, DecorItem.Crown, 105)]    // (150 + 60) / 2
    [InlineData(GameMode.Burger, 1, 0, 0, DecorItem.Cap, 75)]       // a decoration not in the price list is worth 0
    [InlineData((GameMode)7, 3, 0, 0, DecorItem.Crown, 0)]
    public void GetCoinPaysByThemeFillingsAndDecoration(GameMode mode, int normal, int rottenCount, int shit, DecorItem decor, int cash)
    {
        using var rig = new RunnerRig(column: false, mode: mode);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), Fills(normal, rottenCount, shit));
        // A price list of its own: only the crown is listed.
        burger.decorPrice = new PriceData { decorItems = { DecorItem.Crown }, prices = { 60 } };
        if (decor != DecorItem.None) burger.AddDecor(decor);

        // The burger's own count takes in rotten pieces and stones too, although the payment may
        // leave them out.
        Assert.Equal(normal + rottenCount + shit, burger.fillCount);
        Assert.Equal(cash, burger.GetCoin());
    }

    [Theory]
    [InlineData(DecorItem.None, 75)]
    [InlineData(DecorItem.TopHat, 100)]   // (150 + 50) / 2
    [InlineData(DecorItem.Crown, 105)]
    public void ShippedBurgersReadTheSharedDecorationPrices(DecorItem decor, int cash)
    {
        using var rig = new RunnerRig(column: false, mode: GameMode.Burger);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), Fills(1, 0, 0));
        // Same, not equal: the burger must hold the shared list itself, so the expected cash below
        // depends on the shipped prices of 50 for the top hat and 60 for the crown.
        Assert.Same(RunnerContent.Prices, burger.decorPrice);
        if (decor != DecorItem.None) burger.AddDecor(decor);
        Assert.Equal(cash, burger.GetCoin());
    }

    /// <summary>
    /// The rows pin the tipping point at four: 4 rotten or 4 stones decide the state while 3 do
    /// not, and 4 burning hits make it Spicy while 3 leave it Good. Both chili kinds go into one
    /// sum, so 2 + 2 is enough where 3 of one kind are not.
    /// </summary>
    [Theory]
    // rotten, stone, spicy chili, chili, burning hits, state
    [InlineData(4, 4, 0, 0, 0, BurgerState.Roten)]   // rotten is tested first
    [InlineData(3, 4, 0, 0, 0, BurgerState.Shit)]
    [InlineData(3, 3, 0, 0, 4, BurgerState.Spicy)]
    [InlineData(0, 0, 0, 0, 3, BurgerState.Good)]
    [InlineData(0, 0, 2, 2, 0, BurgerState.Spicy)]
    [InlineData(0, 0, 3, 0, 0, BurgerState.Good)]
    public void GetBurgerStateTakesTheFirstThatHolds(int rottenCount, int shit, int spicyChili, int chili, int burns, BurgerState expected)
    {
        using var rig = new RunnerRig(column: false);
        // One ordinary filling is always in the stack, so the row without bad pieces still judges
        // a filled burger.
        var fills = new List<T>(Fills(1, rottenCount, shit));
        for (var i = 0; i < spicyChili; i++) fills.Add(T.SpicyChili);
        for (var i = 0; i < chili; i++) fills.Add(T.Chilie);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), fills.ToArray());
        // Cleared by hand so that finding None after the hits proves Hurt left the state alone,
        // rather than showing what taking the burger out had set.
        burger.state = Burger.State.None;

        // Outside play a burning hit is counted but does nothing else.
        for (var i = 0; i < burns; i++) burger.Hurt(true);

        Assert.Equal(burns, burger.burn);
        Assert.Equal(Burger.State.None, burger.state);
        // The burger counts the hit but its buns stay unburnt, which is why the verdict below must
        // come from the burger's counter.
        Assert.Equal(0, burger.burgerBottom!.burn);
        Assert.Equal(expected, burger.GetBurgerState());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AtRestThePiecesStandOnTheStackPoints(int fills)
    {
        using var rig = new RunnerRig(column: false);
        var p = new Vector3(2f, 1f, 5f);
        var burger = rig.FreeBurger(p, Fills(fills, 0, 0));
        // Three seconds of frames let the spacing and the followers come to rest before exact
        // places are compared.
        rig.Step(150);

        Assert.Equal(BurgerItemFill.NORMAL_SIZE, burger.space.Y, 4);
        AssertNear(p + new Vector3(0, -1f, 0), burger.burgerBottom!.tf.Position);
        for (var j = 0; j < fills; j++)
        {
            // Point 0 is 0.3 below the burger; with the rest spacing the fillings stand 0.25 apart.
            AssertNear(p + new Vector3(0, -0.3f + 0.25f * j, 0), burger.burgerFills[j].tf.Position);
            // Turning the up vector by the piece's rotation checks that it stands upright while
            // leaving any turn about the vertical axis open.
            AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, burger.burgerFills[j].tf.Rotation));
            AssertNear(Vector3.One, burger.burgerFills[j].tf.LocalScale);
        }
        // The top bun rests 0.2 above the last filling, or above point 0 when there is none. With
        // three fillings that is -0.3 + 0.5 + 0.2 = 0.4 over the burger. Put through the same
        // formula, zero fillings would give -0.35 instead of -0.1, hence the separate case.
        var top = fills == 0 ? p + new Vector3(0, -0.1f, 0) : p + new Vector3(0, -0.3f + 0.25f * (fills - 1) + 0.2f, 0);
        AssertNear(top, burger.burgerTop!.tf.Position);
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, burger.burgerTop.tf.Rotation));
        AssertNear(p + new Vector3(0, -0.3f + 0.25f * fills, 0), burger.TopPoint);
    }

    [Fact]
    public void ASwayedStackLeansAwayFromAPivotBelowTheBurger()
    {
        using var rig = new RunnerRig(column: false);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), Fills(6, 0, 0));
        // The stack must be at rest first, so that the lag seen after the move comes from that
        // move alone.
        rig.Step(150);
        burger.tf.Position = new Vector3(1.5f, 1f, 2f);
        // Three frames are few enough to catch the pieces still on their way; once they had caught
        // up, the lean would be gone.
        rig.Step(3);

        // The base follows faster than the top, so the top fillings trail to the left and lean that way;
        // forward, the stack keeps one line with its base.
        var top = burger.burgerFills[5].tf;
        Assert.True(top.Position.X < burger.burgerFills[0].tf.Position.X);
        Assert.Equal(burger.burgerFills[0].tf.Position.Z, top.Position.Z);
        Assert.True(top.Position.Z < 2f);
        var up = Vector3.Transform(Vector3.UnitY, top.Rotation);
        // The pivot lies one unit below the burger, so the line from it to the filling is top -
        // (burger - up), which is the sum written here.
        var expected = Vector3.Normalize(top.Position - burger.tf.Position + Vector3.UnitY);
        AssertNear(expected, up);
        Assert.True(up.X < 0f);
    }

    /// <summary>
    /// Over ground the resting height is 1. The rows accept 0.08 below and 0.09 above it and refuse
    /// 0.15 below and 0.2 above, so the tolerance may move only between those bounds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0f, true)]
    [InlineData(0f, 1.09f, true)]
    [InlineData(0f, 0.92f, true)]
    [InlineData(0f, 1.2f, false)]
    [InlineData(0f, 0.85f, false)]
    [InlineData(50f, 0.05f, true)]  // no ground: the resting height is 0
    [InlineData(50f, 1.0f, false)]
    public void ItemsAreTakenOnlyAtTheRestingHeight(float x, float y, bool canAdd)
    {
        using var rig = new RunnerRig(column: false);
        var burger = rig.FreeBurger(new Vector3(x, y, 10f));
        Assert.Equal(canAdd, burger.IsCanAddItem());
    }

    [Fact]
    public void GroundProbeGivesTheRestingPointOneAboveTheGround()
    {
        using var rig = new RunnerRig(column: false);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0));
        // The height passed in does not show in the result: from y = -20 the point still comes out
        // at y = 1, with x and z kept. On a miss x and z are kept as well but y is 0, the same
        // resting height the previous test relies on away from the ground.
        Assert.True(burger.IsGrounded(new Vector3(3f, -20f, 7f), out var hit));
        Assert.Equal(new Vector3(3f, 1f, 7f), hit);
        Assert.False(burger.IsGrounded(new Vector3(3f, -40f, 7f), out hit)); // starts more than 30 below
        Assert.Equal(new Vector3(3f, 0f, 7f), hit);
    }

    [Fact]
    public void JumpLiftsTheBurgerAndAHitCutsItShort()
    {
        using var rig = new RunnerRig();
        // The column has no burger until this call, so it must come before objects[0] is read.
        rig.Column.OnInitBurger(1);
        var burger = rig.Column.objects[0];
        burger.ItemAdd(T.Salad);
        rig.Step(100);
        Assert.Equal(1f, burger.tf.Position.Y, 3);

        rig.Play();
        burger.Jump();
        Assert.Equal(FxID.Jump, rig.Sound.LastFx);
        // 42 frames are 0.84 s, a moment at which the burger is well above the height where items
        // can be taken.
        rig.Step(42);
        Assert.True(burger.tf.Position.Y > 5f);
        Assert.False(burger.IsCanAddItem());

        // A hit mid-air replaces the jump: the burger eases back to the ground and is still 0.8 s later.
        burger.Hurt(false);
        Assert.Equal(Burger.State.Hurt, burger.state);
        Assert.Equal(FxID.Hurt, rig.Sound.LastFx);
        // 39 frames make 0.78 s and 41 make 0.82 s, so the two checks close in on the end of the
        // hurt state from both sides.
        rig.Step(39);
        Assert.Equal(Burger.State.Hurt, burger.state);
        rig.Step(2);
        Assert.Equal(Burger.State.None, burger.state);
        Assert.True(burger.IsCanAddItem());

        // Outside play a jump does nothing.
        rig.Game.ChangeState(GameState.Pause);
        burger.Jump();
        Assert.Equal(Burger.State.None, burger.state);
    }

    [Fact]
    public void BurningHitsInPlayStepTheBunsSmokeUp()
    {
        using var rig = new RunnerRig(column: false);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), T.Salad);
        rig.Play();
        var bottom = burger.burgerBottom!;
        var top = burger.burgerTop!;

        // A plain hit comes first to show that it leaves the buns unburnt, so the levels below
        // come from burning hits alone.
        burger.Hurt(false);
        Assert.Equal(0, bottom.burn);
        burger.Hurt(true);
        Assert.Equal((1, 1), (bottom.burn, top.burn));
        Assert.True(bottom.burnVFXs[1]!.IsEmitting);
        burger.Hurt(true);
        burger.Hurt(true);
        // The buns' smoke level is not the hit count: one burning hit gives level 1, but three
        // give level 2 while the burger's own counter reads 3. The level is also the index into
        // burnVFXs, and the effect of the old level must stop when the next one starts.
        Assert.Equal((2, 2), (bottom.burn, top.burn));
        Assert.False(bottom.burnVFXs[1]!.IsEmitting);
        Assert.True(top.burnVFXs[2]!.IsEmitting);
        Assert.Equal(3, burger.burn);
        Assert.Equal(BurgerEmoji.State.Cry, burger.BurgerEmoji());

        // Back from the pool, the buns start unburnt.
        burger.Despawn();
        var again = rig.FreeBurger(new Vector3(0, 1, 0));
        // The checks on reset values mean something only if the very same bun came back.
        Assert.Same(bottom, again.burgerBottom);
        Assert.Equal(0, again.burgerBottom!.burn);
        Assert.Equal(0, again.burn);
        Assert.False(bottom.burnVFXs[2]!.IsEmitting);
        Assert.Equal(BurgerEmoji.State.Smile, again.BurgerEmoji());
    }

    [Fact]
    public void DespawnFromHeightReturnsThePiecesThatSankBelowIt()
    {
        using var rig = new RunnerRig(column: false);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), T.Salad, T.Tomato, T.Onion);
        rig.Step(150);
        // Copying the references keeps the three pieces at hand for the checks, whatever the
        // despawn calls do to the burger's own list.
        var fills = burger.BurgerFills.ToArray();

        // The limit works out at 0.96. The bottom bun at 0 and the fillings at 0.7 and 0.95 are
        // below it; the filling at 1.2 and the top bun at 1.4 are above and stay.
        burger.DespawnFromHeight(1f - 0.3f + 0.25f + 0.01f); // fillings 0 and 1 and the bottom bun
        Assert.False(fills[0].GameObject.ActiveSelf);
        Assert.False(fills[1].GameObject.ActiveSelf);
        Assert.True(fills[2].GameObject.ActiveSelf);
        Assert.False(burger.burgerBottom!.GameObject.ActiveSelf);
        Assert.True(burger.burgerTop!.GameObject.ActiveSelf);
        // Pieces that have gone back still count as fillings, so anything reading the count
        // afterwards sees the full stack.
        Assert.Equal(3, burger.fillCount);

        // Despawn has to cope with a burger whose lower pieces were already returned and still
        // send back the rest.
        burger.Despawn();
        Assert.False(burger.GameObject.ActiveSelf);
        Assert.False(fills[2].GameObject.ActiveSelf);
        Assert.False(burger.burgerTop.GameObject.ActiveSelf);
    }

    [Fact]
    public void CountdownsReplaceEachOther()
    {
        using var t = new ScratchWorld();
        var counter = new CounterTime();
        var log = new List<string>();
        Assert.Equal(0f, counter.m_Time);

        counter.CounterStart(() => log.Add("start"), () => log.Add("long"), 1f);
        // A null start action is accepted. This second start drops the first countdown, whose end
        // action must never run.
        counter.CounterStart(null, () => log.Add("short"), 0.1f);
        // The frame is stepped before the counter so that it has time to count. Sixty frames are
        // 1.2 s, long enough for the dropped 1 s countdown to have fired if it were still alive.
        for (var i = 0; i < 60; i++) { t.Step(); counter.CounterExecute(); }

        Assert.Equal(new[] { "start", "short" }, log);
        Assert.Equal(0.1f, counter.m_Time, 5);
        // Leaving runs the current end action once more even though it already fired on time,
        // which is why "short" stands twice, and puts the running time back to 0.
        counter.CounterExit();
        Assert.Equal(new[] { "start", "short", "short" }, log);
        Assert.Equal(0f, counter.time);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together. A NaN in either
    /// vector also fails, because no comparison with NaN is true.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
