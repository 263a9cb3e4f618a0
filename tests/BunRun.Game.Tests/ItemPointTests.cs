/*
 * Checks what the track's item points, stations and burger points give to a burger, where they
 * stand and which model they show. Most tests open a world through Rig, which fixes the level's
 * ingredient list to four known kinds, and build pieces from short JSON texts through TrackRig.
 * They then call the pieces' entry points by hand (OnInit, OnTriggerEnter, CheckGround) or step
 * the world and look at the result. Steps come before the checks on destroyed models and on
 * stations that choose or place themselves at start. LevelManager.DirectItem is static state, so
 * the test that sets it also puts it back.
 */
using System.Numerics;
using BunRun.Engine;
using T = BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

public class ItemPointTests
{
    /// <summary>
    /// HotDog, the kind Point writes into the scene by default, is left out on purpose: a point
    /// that kept its own kind can then be told from one that drew from this list.
    /// </summary>
    private static readonly T[] Chosen = { T.Onion, T.Cheese_1, T.Stake, T.Salad };

    /// <summary>
    /// The list is emptied before the four are added, so no kind the rig put there can be dealt.
    /// The caller owns the rig and disposes it.
    /// </summary>
    private static RunnerRig Rig(GameMode mode)
    {
        var rig = new RunnerRig(mode: mode);
        rig.Level.listItem.Clear();
        rig.Level.listItem.AddRange(Chosen);
        return rig;
    }

    /// <summary>
    /// Builds the point but doesn't initialise it, so each test decides when OnInit deals the kind.
    /// The flags are spelled out by hand because a C# bool prints as "True", which JSON does not
    /// accept.
    /// </summary>
    private static BurgerItemPoint Point(RunnerRig rig, bool isFixed, bool isRotten, T scene = T.HotDog, float x = 0f, float z = 6f) =>
        TrackRig.Build<BurgerItemPoint>(rig, "BurgerItemPoint",
            $$"""{ "pos": [{{x}}, 1, {{z}}], "isFixed": {{(isFixed ? "true" : "false")}}, "isRotten": {{(isRotten ? "true" : "false")}}, "itemType": "{{scene}}" }""");

    /// <summary>
    /// Names the pool a dealt kind must come from; Kept means the point still has the kind written
    /// in the scene.
    /// </summary>
    public enum Dealt { Chosen, Rotten, Stone, Candy, Kept }

    [Theory]
    // fixed, rotten, theme: where the dealt kind comes from
    [InlineData(false, false, GameMode.Burger, Dealt.Chosen)]
    [InlineData(false, false, GameMode.Sandwich, Dealt.Chosen)]
    [InlineData(false, true, GameMode.Burger, Dealt.Rotten)]
    [InlineData(true, true, GameMode.Sandwich, Dealt.Rotten)]
    [InlineData(true, false, GameMode.Burger, Dealt.Kept)]
    [InlineData(true, false, GameMode.Sandwich, Dealt.Kept)]
    [InlineData(true, false, GameMode.Candy, Dealt.Candy)]
    [InlineData(false, false, GameMode.Candy, Dealt.Candy)]
    [InlineData(true, false, GameMode.Rotten, Dealt.Rotten)]
    [InlineData(false, false, GameMode.Rotten, Dealt.Rotten)]
    [InlineData(true, true, GameMode.Candy, Dealt.Stone)]
    [InlineData(false, true, GameMode.Rotten, Dealt.Stone)]
    public void DealingFollowsTheFlagsAndTheTheme(bool isFixed, bool isRotten, GameMode mode, Dealt expected)
    {
        using var rig = Rig(mode);
        // A quarter turn rather than no turn, so a model that ignored the level's direction would
        // fail the rotation check. It is set before OnInit, which makes the models.
        LevelManager.DirectItem = MathX.Euler(0f, 90f, 0f);
        var points = new List<BurgerItemPoint>();
        // Twelve points at z = 4, 6, ... 26. Where the kind is drawn at random, one lucky draw
        // could hide a wrong pool; twelve make that unlikely.
        for (var i = 0; i < 12; i++) points.Add(Point(rig, isFixed, isRotten, z: 4f + 2f * i));

        foreach (var p in points)
        {
            p.OnInit();
            // Stone is a single kind and is compared directly. The last arm stands for Kept and
            // expects HotDog, the default scene kind of Point.
            var ok = expected switch
            {
                Dealt.Chosen => Chosen.Contains(p.itemType),
                Dealt.Rotten => Burger.rotten.Contains(p.itemType),
                Dealt.Stone => p.itemType == T.Shit,
                Dealt.Candy => Burger.candy.Contains(p.itemType),
                _ => p.itemType == T.HotDog,
            };
            Assert.True(ok, $"{p.itemType} is not {expected}");
            // The point shows the kind's track model, turned the level's way.
            var model = p.Model!;
            Assert.Same(p.head, model.Transform.Parent);
            Assert.Equal(p.itemType, model.GetComponent<BurgerItemFill>()!.burgerType);
            Assert.Equal(LevelManager.DirectItem, model.GetComponent<BurgerItemFill>()!.child!.LocalRotation);
        }
        // The direction outlives the rig because it is static; without this line later tests would
        // find their models turned by 90 degrees.
        LevelManager.DirectItem = Quaternion.Identity;
    }

    [Fact]
    public void ShowingAnotherKindReplacesTheModel()
    {
        using var rig = Rig(GameMode.Burger);
        var p = Point(rig, true, false, T.Tomato);
        p.OnInit();
        var first = p.Model!;
        // The point already shows a tomato from OnInit, so this call has to replace a model and
        // not just make the first one.
        p.OnSpawn(T.Egg);
        rig.Step();

        Assert.True(first.IsDestroyed);
        Assert.Equal(T.Egg, p.itemType);
        // Counts the children of the head that are not destroyed. Exactly one may remain: two
        // would mean the tomato still hangs there, none that the egg was never attached.
        Assert.Single(Enumerable.Range(0, p.head!.ChildCount).Select(p.head.GetChild), c => !c.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Grounded puts the burger at height 1 and InTheAir at height 3.
    /// </summary>
    public enum Stand { Grounded, InTheAir }

    [Theory]
    // station, burger's stand, game state, what it gets: a filling kind (or none) and a decoration (or None), hurt
    [InlineData("BurgerItemPoint", Stand.Grounded, GameState.GamePlay, T.Tomato, DecorItem.None, false)]
    [InlineData("BurgerItemPoint", Stand.InTheAir, GameState.GamePlay, null, DecorItem.None, false)]
    [InlineData("BurgerItemPoint", Stand.Grounded, GameState.Pause, null, DecorItem.None, false)]
    [InlineData("AddSpicyChili", Stand.Grounded, GameState.GamePlay, T.SpicyChili, DecorItem.None, false)]
    [InlineData("AddSpicyChili", Stand.InTheAir, GameState.GamePlay, null, DecorItem.None, false)]
    [InlineData("AddStone", Stand.Grounded, GameState.GamePlay, T.Shit, DecorItem.None, false)]
    [InlineData("AddStone", Stand.Grounded, GameState.MainMenu, null, DecorItem.None, false)]
    [InlineData("AddDecor", Stand.InTheAir, GameState.GamePlay, null, DecorItem.Crown, false)]
    [InlineData("AddDecor", Stand.Grounded, GameState.Pause, null, DecorItem.None, false)]
    [InlineData("AddDecorBare", Stand.Grounded, GameState.GamePlay, null, DecorItem.Crown, true)]
    public void StationsGiveByTheirConditions(string station, Stand stand, GameState state, T? fill, DecorItem decor, bool hurt)
    {
        using var rig = Rig(GameMode.Burger);
        // "AddDecorBare" is only a name within this test: it builds an AddDecor with "head":
        // false, the one row that expects a hurt burger. The last arm serves the chili and stone
        // stations, which need nothing but a position.
        var go = station switch
        {
            "BurgerItemPoint" => TrackRig.Build(rig, station, """{ "pos": [0, 1, 20], "isFixed": true, "itemType": "Tomato" }"""),
            "AddDecor" => TrackRig.Build(rig, station, """{ "pos": [0, 0, 20], "decorItem": "Crown" }"""),
            "AddDecorBare" => TrackRig.Build(rig, "AddDecor", """{ "pos": [0, 0, 20], "decorItem": "Crown", "head": false }"""),
            _ => TrackRig.Build(rig, station, """{ "pos": [0, 1, 20] }"""),
        };
        // Only the item point has this component and needs its kind dealt first; for the other
        // stations the call is skipped.
        go.GetComponent<BurgerItemPoint>()?.OnInit();
        var burger = rig.FreeBurger(new Vector3(0f, stand == Stand.Grounded ? 1f : 3f, 0f));
        // The burger spends two frames at its height before the game state changes, so the state
        // under test is in force at the contact and not while the burger settles.
        rig.Step(2);
        rig.Game.ChangeState(state);

        // Every burger that passes gets it: the station is never used up.
        var handler = go.GetComponent<ITriggerEnterHandler>()!;
        for (var pass = 1; pass <= 2; pass++)
        {
            handler.OnTriggerEnter(burger.Touch());
            var fills = burger.burgerFills.Select(f => f.burgerType).ToArray();
            // After pass n the burger must carry n copies: Tomato, then Tomato, Tomato. A row with
            // null expects no filling after either pass.
            Assert.Equal(fill == null ? Array.Empty<T>() : Enumerable.Repeat(fill.Value, pass).ToArray(), fills);
        }
        // Checked once after both passes, because a decoration is one value on the top bun and
        // does not pile up as fillings do.
        Assert.Equal(decor, burger.burgerTop!.decorItemType);
        Assert.Equal(hurt, burger.IsState(Burger.State.Hurt));
    }

    [Fact]
    public void ARandomDecorationIsChosenOnceBetweenWingAndTopHat()
    {
        var seen = new HashSet<DecorItem>();
        for (var seed = 1; seed <= 12; seed++)
        {
            using var rig = Rig(GameMode.Burger);
            // Reseeded before the station is built, so its draw depends on this seed alone.
            rig.World.Random.Reseed(seed);
            var station = TrackRig.Build<AddDecor>(rig, "AddDecor", """{ "pos": [0, 0, 20] }""");
            // The station has its decoration after this first frame, so the value can't be read
            // earlier.
            rig.Step();
            Assert.InRange(station.decorItem, DecorItem.Wing, DecorItem.TopHat);
            Assert.NotNull(station.Display);
            // Kept aside to show that giving it to two burgers draws no new one.
            var chosen = station.decorItem;
            rig.Play();
            foreach (var burger in TrackRig.Column(rig, 2))
            {
                station.OnTriggerEnter(burger.Touch());
                Assert.Equal(chosen, burger.burgerTop!.decorItemType);
            }
            seen.Add(chosen);
        }
        // Twelve seeds must give at least three different decorations, which a fixed choice, or
        // one between the two ends of the range only, could not.
        Assert.True(seen.Count > 2);
    }

    [Fact]
    public void ARunThroughAPointGivesEveryBurgerItsIngredient()
    {
        using var rig = Rig(GameMode.Burger);
        // Fixed, so it keeps Bacon, a kind outside the level's list that a random deal could not
        // give.
        Point(rig, true, false, T.Bacon, z: 30f).OnInit();
        var burgers = new[] { rig.FreeBurger(new Vector3(0f, 1f, 24f)), rig.FreeBurger(new Vector3(0.3f, 1f, 22f)) };
        rig.Step(2);
        rig.Play();
        // Kinematic burgers moved by hand, as the column moves them.
        for (var f = 0; f < 60; f++)
        {
            foreach (var b in burgers) b.Put(b.tf.Position + new Vector3(0f, 0f, 0.2f));
            // Sixty frames of 0.2 are 12 units: the burgers go from z = 24 and 22 to 36 and 34,
            // both past the point at 30.
            rig.Step();
        }
        // Exactly one Bacon each, even though a burger can be in touch with the point for several
        // frames.
        foreach (var b in burgers) Assert.Equal(new[] { T.Bacon }, b.burgerFills.Select(x => x.burgerType));
    }

    [Theory]
    [InlineData(GamePlay.Queue)]
    [InlineData(GamePlay.Stack)]
    public void ABurgerPointHoldsASpareOrAPointByTheCarryingStyle(GamePlay style)
    {
        using var rig = Rig(GameMode.Burger);
        // Set before OnInit, because the place decides by the style whether to put down a spare
        // burger or an item point.
        rig.Game.ChangeGamePlay(style);
        var place = TrackRig.Build<BurgerPoint>(rig, "BurgerPoint", """{ "pos": [1.5, 1, 12] }""");
        var before = rig.Level.GetBurgerCount();
        place.OnInit();

        var spares = TrackRig.All<Burger>(rig.World).Where(b => b.IsNone).ToList();
        if (style == GamePlay.Queue)
        {
            var spare = Assert.Single(spares);
            Assert.Equal(new Vector3(1.5f, 1f, 12f), spare.tf.Position);
            Assert.Equal(before + 1, rig.Level.GetBurgerCount());
            Assert.Null(place.item);
            return;
        }
        Assert.Empty(spares);
        Assert.Equal(before, rig.Level.GetBurgerCount());
        var item = place.item!;
        Assert.Equal(new Vector3(1.5f, 1f, 12f), item.Transform.Position);
        Assert.Contains(item.itemType, Chosen);
        Assert.NotNull(item.Model);
        // Removing the level takes the point it made with it.
        place.GameObject.SetActive(false);
        // The made point is looked at only after a frame has passed since its place was switched
        // off.
        rig.Step();
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void PiecesFindTheGroundOrSayWhyNot()
    {
        using var rig = Rig(GameMode.Burger);
        var lines = rig.Scratch.Lines;
        var point = Point(rig, false, false, z: 10f);
        point.Transform.Position = new Vector3(2f, 7f, 10f);
        point.CheckGround();
        // The point drops from 7 to 1, one unit above the ground, and keeps its side and depth.
        Assert.Equal(new Vector3(2f, 1f, 10f), point.Transform.Position);

        // At x = 40 there is no track below, so the place must stay where it is and log its name.
        var place = TrackRig.Build<BurgerPoint>(rig, "BurgerPoint", """{ "name": "Far", "pos": [40, 3, 10] }""");
        place.CheckGround();
        Assert.Equal(new Vector3(40f, 3f, 10f), place.Transform.Position);
        Assert.Contains("BurgerPoint Error Far", lines);

        // Stations place themselves when they start: chili and hurt one unit up, decorations onto the ground.
        var chili = TrackRig.Build(rig, "AddSpicyChili", """{ "pos": [-1, 4, 14] }""");
        var decor = TrackRig.Build(rig, "AddDecor", """{ "pos": [1, 4, 14] }""");
        var spikes = TrackRig.Build(rig, "BurgerHurt", """{ "name": "Spikes", "pos": [30, 4, 14] }""");
        rig.Step();
        Assert.Equal(new Vector3(-1f, 1f, 14f), chili.Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 14f), decor.Transform.Position);
        Assert.Equal(new Vector3(30f, 4f, 14f), spikes.Transform.Position);
        Assert.Contains("Door Error Spikes", lines);

        // Hanging pieces take their height from under the track's centre line and keep their side.
        var hand = TrackRig.Build(rig, "Obst_Hand", """{ "pos": [12, 9, 16] }""");
        // Checked without a step in between: this piece has its height as soon as it is built. At
        // x = 12 it hangs beside the track, and only the height changes.
        Assert.Equal(new Vector3(12f, 1f, 16f), hand.Transform.Position);
    }
}
