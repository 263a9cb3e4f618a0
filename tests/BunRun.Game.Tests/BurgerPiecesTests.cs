/*
 * Exercises the parts a burger is built from: fillings, buns, the worn decoration, and the table
 * that maps an ingredient kind to its content. Most tests take a burger from a runner rig, change
 * it, and step frames to let timed effects run out. Several then despawn the burger and take out
 * another, using Assert.Same to prove the pooled piece came back before checking what was reset on
 * it. The ingredient table is tested on hand-made rows in a bare scratch world, then a last test
 * runs through the whole enum against the shipped content.
 */
using System.Numerics;
using BunRun.Engine;
using T = BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

public class BurgerPiecesTests
{
    [Fact]
    public void ASecondWobbleRestartsTheFillingsCountdown()
    {
        using var rig = new RunnerRig(column: false);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), T.Salad); // the first wobble starts here
        var fill = burger.burgerFills[0];
        Assert.Equal(BurgerItem.State.PingPong, fill.state);

        // Five frames into the first wobble a second is asked for. After 12 more, 17 have passed
        // since the first start but 12 since the second, so the filling must still wobble; at 17
        // since the second it must be done. The test therefore holds only while a wobble lasts
        // more than 12 and at most 17 frames.
        rig.Step(5);
        fill.ScalePingpong();
        rig.Step(12); // past the end of the first wobble
        Assert.Equal(BurgerItem.State.PingPong, fill.state);
        rig.Step(5);
        Assert.Equal(BurgerItem.State.Normal, fill.state);
    }

    [Fact]
    public void AFlattenedFillingStaysFlat()
    {
        using var rig = new RunnerRig(column: false);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), T.Tomato);
        var fill = burger.burgerFills[0];
        fill.Flat();
        // The order matters: a wobble asked for after flattening must be ignored, or its end would
        // put the filling back to Normal within the 100 frames.
        fill.ScalePingpong();
        rig.Step(100);

        Assert.Equal(BurgerItem.State.Flat, fill.state);
        BurgerTests.AssertNear(BurgerItem.FLAT_SIZE, fill.tf.LocalScale);

        // Back from its pool it is an ordinary filling again.
        burger.Despawn();
        var again = rig.FreeBurger(new Vector3(0, 1, 0), T.Tomato);
        // Proves the pool handed back the same object; without this, the state check below could
        // pass on a fresh filling that was never flat.
        Assert.Same(fill, again.burgerFills[0]);
        Assert.Equal(BurgerItem.State.PingPong, fill.state);
    }

    [Fact]
    public void BunsWearTheThemeOfTheLevelTheyAreTakenOutIn()
    {
        using var rig = new RunnerRig(column: false, mode: GameMode.Rotten);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0));
        var (top, bottom) = (burger.burgerTop!, burger.burgerBottom!);
        // Skins are indexed by theme and one is shown at a time: Rotten lights slot 3 here, and
        // Candy lights slot 1 further down.
        Assert.Equal(new[] { false, false, false, true }, Shown(top.skins));
        Assert.Equal(new[] { false, false, false, true }, Shown(bottom.skins));

        burger.Despawn();
        // The theme changes while the buns lie in their pool, so the new skin can only come from
        // taking them out again, not from their creation.
        rig.Level.gameMode = GameMode.Candy;
        var next = rig.FreeBurger(new Vector3(0, 1, 0));
        Assert.Same(top, next.burgerTop);
        Assert.Equal(new[] { false, true, false, false }, Shown(top.skins));
        Assert.Equal(new[] { false, true, false, false }, Shown(bottom.skins));
        Assert.Equal(1, top.index);
    }

    /// <summary>
    /// Reduces the skins to their own active flags, so a test can compare the whole row at once; a
    /// missing skin would throw here.
    /// </summary>
    private static bool[] Shown(GameObject?[] skins) => skins.Select(s => s!.ActiveSelf).ToArray();

    [Theory]
    [InlineData(DecorItem.Crown, BurgerEmoji.State.Heart, FxID.NewDecor)]
    [InlineData(DecorItem.Fork, BurgerEmoji.State.Cry, FxID.Fork)]
    public void TheFirstDecorationIsWornAndLaterOnesOnlyPriced(DecorItem first, BurgerEmoji.State face, FxID sound)
    {
        using var rig = new RunnerRig(column: false);
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), T.Salad);
        var top = burger.burgerTop!;
        var emoji = top.emoji!;
        Assert.False(emoji.child!.GameObject.ActiveSelf);

        burger.AddDecor(first);
        var worn = top.decorItem!;
        Assert.Equal(first, top.decorItemType);
        Assert.Same(top.child, worn.tf.Parent);
        Assert.Equal(sound, rig.Sound.LastFx);
        Assert.True(emoji.child.GameObject.ActiveSelf);
        // The face's enum value is the index into the emoji's sprites, so the order of the enum
        // and that of the array must stay in step.
        Assert.Same(emoji.sprite[(int)face], emoji.image!.Mesh);
        Assert.Equal(Burger.State.PingPong, burger.state);

        rig.Step(100); // the bubble pops, holds and goes
        Assert.False(emoji.child.GameObject.ActiveSelf);
        // Clearing the last sound lets the null check below prove that a second decoration plays
        // nothing, since the first one's sound would otherwise still be recorded.
        rig.Sound.LastFx = null;
        burger.AddDecor(DecorItem.TopHat);
        Assert.Equal(DecorItem.TopHat, top.decorItemType);
        // The recorded type becomes TopHat while the worn object stays the first one, so the type
        // used for pricing and the model on show can differ from here on.
        Assert.Same(worn, top.decorItem);
        Assert.Null(rig.Sound.LastFx);
        Assert.False(emoji.child.GameObject.ActiveSelf);

        // A top back in its pool drops its decoration, which goes back to a pool of its own.
        burger.Despawn();
        // The decoration is looked at a frame after the despawn, so it need not leave the
        // hierarchy within the Despawn call itself.
        rig.Step();
        Assert.False(worn.GameObject.ActiveInHierarchy);
        var next = rig.FreeBurger(new Vector3(0, 1, 0));
        Assert.Same(top, next.burgerTop);
        Assert.Null(top.decorItem);
        Assert.Equal(DecorItem.None, top.decorItemType);

        // The same decoration again is the one put away, worn as new.
        next.AddDecor(first);
        Assert.Same(worn, top.decorItem);
        Assert.True(worn.GameObject.ActiveInHierarchy);
        Assert.Same(top.child, worn.tf.Parent);
        Assert.Equal(sound, rig.Sound.LastFx);
    }

    [Fact]
    public void TheIngredientTableFindsTheFirstRowOfAKindAndRemembersIt()
    {
        using var t = new ScratchWorld();
        var salad = new Prefab("Salad", w => w.CreateObject("Salad"));
        var other = new Prefab("Other", w => w.CreateObject("Other"));
        var track = new Prefab("SaladOnTrack", w => w.CreateObject("SaladOnTrack"));
        // Two rows share the kind Salad, so the lookups below show that the earlier row wins. Egg
        // has no row at all, which covers the null result of each getter.
        var data = new BurgerItemData
        {
            itemDatas = new[]
            {
                new BurgerItemData.ItemData { type = T.Salad, BurgerItem = salad, sprite = "salad", itemInMap = track },
                new BurgerItemData.ItemData { type = T.Salad, BurgerItem = other, sprite = "other" },
            },
        };

        Assert.Same(salad, data.GetItem(T.Salad));
        Assert.Equal("salad", data.GetSprite(T.Salad));
        Assert.Same(track, data.GetItemInMap(T.Salad));
        // The shortcut entry holds the row itself, not a copy, and exists because the lookups
        // above put it there.
        Assert.Same(data.itemDatas[0], data.shortcuts[T.Salad]);

        Assert.Null(data.GetItemData(T.Egg));
        Assert.Null(data.GetItemInMap(T.Egg));
        Assert.Null(data.GetItem(T.Egg));
    }

    [Fact]
    public void EveryIngredientHasAFillingOfItsKind()
    {
        using var rig = new RunnerRig(column: false);
        var data = RunnerContent.ItemData(rig.World)!;
        // Walking the enum makes a newly added ingredient fail here until it has both a pooled
        // filling of its own kind and an item for the track.
        foreach (var type in Enum.GetValues<T>())
        {
            var fill = PoolControler.Instance.Burger(type, Vector3.Zero, Quaternion.Identity);
            Assert.Equal(type, fill!.burgerType);
            Assert.NotNull(data.GetItemInMap(type));
        }
    }
}
