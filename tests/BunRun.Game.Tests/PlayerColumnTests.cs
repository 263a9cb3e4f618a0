/*
 * Tests the player's burger column: the chain of points that trails the runner, the burgers riding
 * on those points, and how burgers join and leave. Each test builds a RunnerRig, fills the column
 * with OnInitBurger and, where it matters, switches the game state, because pick-ups and obstacles
 * work only in GamePlay. Burgers then move by stepping the world, and results are read from the
 * column, the game state, the last sound played and the screen.
 */
using System.Numerics;
using BunRun.Engine;
using T = BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

public class PlayerColumnTests
{
    [Fact]
    public void TheColumnStartsLaidOutAlongItsSpacingAndSettlesClimbing()
    {
        using var rig = new RunnerRig();
        var column = rig.Column;
        Assert.Same(column, Player.Instance);
        Assert.Equal(BurgerControl.COUNT_POINT, column.listPoints.Count);
        for (var i = 0; i < BurgerControl.COUNT_POINT; i++)
            BurgerTests.AssertNear(new Vector3(0, 0, -1.5f * i), column.listPoints[i]);

        // Each point follows the one before it, so delays add up along the chain; 12 s gives the
        // last point time to come to rest.
        rig.Step(600);
        // At rest each point sits one spacing and 0.05 up from the one before it.
        for (var i = 0; i < BurgerControl.COUNT_POINT; i++)
            BurgerTests.AssertNear(new Vector3(0, 0.05f * i, -1.5f * i), column.listPoints[i], 2e-3f);
    }

    /// <summary>
    /// Stack and Queue use the column's two speed fields, 12 and 9; the cast value 5 matches
    /// neither and gets a rate of 15.
    /// </summary>
    [Theory]
    [InlineData(GamePlay.Stack, 12f)]
    [InlineData(GamePlay.Queue, 9f)]
    [InlineData((GamePlay)5, 15f)]
    public void TheCarryingStyleSetsTheFollowRate(GamePlay play, float rate)
    {
        using var rig = new RunnerRig();
        var column = rig.Column;
        Assert.Equal((12f, 9f), (column.stackPointSpeed, column.queuePointSpeed));
        rig.Game.ChangeGamePlay(play);
        column.childPosition = new Vector3(1f, 0f, 0f);
        rig.Step();

        // One step closes the share 0.02 * rate of a gap. For Stack that is 0.24, so the first
        // point reaches x = 0.24, and the second covers 0.24 of the way to it, 0.0576.
        var k = 0.02f * rate;
        Assert.Equal(k, column.listPoints[0].X, 4);
        Assert.Equal(k * k, column.listPoints[1].X, 4); // the swing reaches the next point a step later
    }

    [Fact]
    public void StartingBurgersJoinWithoutCountingOrSound()
    {
        using var rig = new RunnerRig();
        var column = rig.Column;
        // Moved away first, so that the zero position checked below proves OnInitBurger brings the
        // column back to the origin.
        column.tf.Position = new Vector3(0, 0, 30f);
        column.OnInitBurger(3);

        Assert.Equal(Vector3.Zero, column.tf.Position);
        Assert.Equal(3, column.BurgerCount);
        // The three starting burgers do not raise the maximum; it stays at 1 until a burger is
        // picked up.
        Assert.Equal(1, column.burgerCountMax);
        Assert.Null(rig.Sound.LastFx);
        Assert.True(column.control!.IsActive);
        foreach (var b in column.objects)
        {
            Assert.True(b.IsCollected);
            Assert.True(column.BurgerContain(b));
            Assert.NotNull(b.burgerTop);
            Assert.NotNull(b.burgerBottom);
        }

        // Each burger rides its column point, at its resting height over the ground.
        rig.Step(300);
        for (var j = 0; j < 3; j++)
        {
            var point = column.listPoints[j];
            // Only x and z come from the point. The height is 1 for each burger, although the
            // points themselves climb by 0.05 apiece.
            BurgerTests.AssertNear(new Vector3(point.X, 1f, point.Z), column.objects[j].tf.Position, 2e-3f);
        }

        var spare = rig.FreeBurger(new Vector3(0, 1, 20));
        spare.Collected();
        // A real pick-up brings the maximum level with the count, from 1 straight to 4, and plays
        // the sound the starting burgers left out.
        Assert.Equal((4, 4), (column.BurgerCount, column.burgerCountMax));
        Assert.Equal(FxID.BurgerCollect, rig.Sound.LastFx);
        Assert.Same(spare, column.objects[3]);

        rig.Sound.LastFx = null;
        // Adding a burger that is already in the column must change nothing; the sound was cleared
        // so that a repeat would show.
        column.BurgerAdd(spare);
        Assert.Equal(4, column.BurgerCount);
        Assert.Null(rig.Sound.LastFx);

        // A new level starts over with a maximum of 1, whatever the last one reached.
        column.OnInitBurger(2);
        Assert.Equal((2, 1), (column.BurgerCount, column.burgerCountMax));
    }

    [Fact]
    public void LosingTheLastBurgerInPlayEndsTheLevel()
    {
        using var rig = new RunnerRig();
        var column = rig.Column;
        column.OnInitBurger(3);
        var (a, b, c) = (column.objects[0], column.objects[1], column.objects[2]);
        a.ItemAdd(T.Salad);
        // Kept in hand to check that a cut puts away the fillings together with the burger and its
        // bun.
        var fill = a.burgerFills[0];
        rig.Step(10);

        // Outside play obstacles do nothing.
        a.CutOff();
        a.Flat(true);
        a.Lost();
        Assert.Equal(3, column.BurgerCount);

        // From here on the same obstacle calls take effect, because the state is now GamePlay.
        rig.Play();
        a.CutOff();
        Assert.Equal(FxID.Cut, rig.Sound.LastFx);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(fill.GameObject.ActiveSelf);
        Assert.False(a.burgerTop!.GameObject.ActiveSelf);
        Assert.Equal(Burger.Status.Connected, a.status); // leaving by a cut does not change the status

        b.Lost();
        Assert.Equal(Burger.Status.Lost, b.status);
        Assert.True(b.GameObject.ActiveSelf); // a lost burger stays where it is
        // One burger is still in the column, so the run goes on.
        Assert.Equal(GameState.GamePlay, rig.Game.State);

        c.Flat(true);
        Assert.Equal(FxID.Hammer, rig.Sound.LastFx);
        Assert.Equal(0, column.BurgerCount);
        // Removing the last burger in play ends the level: the game returns to the menu and the
        // column's control is switched off.
        Assert.Equal(GameState.MainMenu, rig.Game.State);
        Assert.False(column.control!.IsActive);

        // A lost burger is never picked up again.
        Assert.False(b.IsNone);
    }

    [Fact]
    public void EmptyingTheColumnOutsidePlayDoesNotEndTheLevel()
    {
        using var rig = new RunnerRig();
        var column = rig.Column;
        column.OnInitBurger(1);
        var last = column.objects[0];
        // The removal below empties the column just as a loss would, but outside GamePlay it must
        // leave both the state and the control alone.
        rig.Game.ChangeState(GameState.Pause);

        column.BurgerRemove(rig.FreeBurger(Vector3.Zero)); // not in the column: nothing but a refresh
        Assert.Equal(1, column.BurgerCount);
        column.BurgerRemove(last);
        Assert.Equal(0, column.BurgerCount);
        Assert.Equal(GameState.Pause, rig.Game.State);
        Assert.True(column.control!.IsActive);
    }

    /// <summary>
    /// Joining takes two things: the GamePlay state, and contact with either the player's tag or a
    /// burger already in the column. The MainMenu row repeats the first contact and differs only in
    /// the state.
    /// </summary>
    [Theory]
    [InlineData(GameState.GamePlay, Constant.TAG_BURGER, true, true)]
    [InlineData(GameState.GamePlay, Constant.TAG_BURGER, false, false)] // two free burgers leave each other alone
    [InlineData(GameState.GamePlay, Constant.TAG_PLAYER, false, true)]
    [InlineData(GameState.MainMenu, Constant.TAG_BURGER, true, false)]
    [InlineData(GameState.GamePlay, "Untagged", false, false)]
    public void AFreeBurgerJoinsWhenTheColumnTouchesIt(GameState state, string tag, bool toucherInColumn, bool joins)
    {
        using var rig = new RunnerRig();
        var column = rig.Column;
        column.OnInitBurger(1);
        rig.Step(100);
        var front = column.objects[0];
        var spare = rig.FreeBurger(new Vector3(0, 1, 12f));
        rig.Sound.LastFx = null;

        if (tag == Constant.TAG_BURGER && !toucherInColumn)
        {
            // Another free burger slides into it.
            var other = rig.FreeBurger(new Vector3(3f, 1, 12f));
            rig.Game.ChangeState(state);
            // Thirty moves of 0.1 bring it from x = 3 to x = 0, right onto the spare burger.
            for (var i = 0; i < 30; i++) { other.tf.Position += new Vector3(-0.1f, 0, 0); rig.Step(); }
            Assert.True(other.IsNone);
        }
        else if (tag == Constant.TAG_BURGER)
        {
            // The column runs into it.
            rig.Game.ChangeState(state);
            for (var i = 0; i < 60; i++) { column.tf.Position += new Vector3(0, 0, 0.3f); rig.Step(); }
            // Proves the column did reach the spare burger, so a row that expects no joining
            // cannot pass merely because they never met.
            Assert.True(front.tf.Position.Z > 12f);
        }
        else
        {
            var toucher = rig.World.CreateObject("Toucher");
            toucher.Tag = tag;
            toucher.Transform.Position = new Vector3(4f, 1f, 12f);
            toucher.AddComponent<SphereCollider>().Radius = 0.5f;
            toucher.AddComponent<Rigidbody>().IsKinematic = true;
            rig.Game.ChangeState(state);
            // Thirty moves of 0.15 carry it from x = 4 to x = -0.5, through the spare burger. Each
            // move is far shorter than the sphere's width, so the overlap is not jumped over.
            for (var i = 0; i < 30; i++) { toucher.Transform.Position += new Vector3(-0.15f, 0, 0); rig.Step(); }
        }

        Assert.Equal(joins, spare.IsCollected);
        Assert.Equal(joins ? 2 : 1, column.BurgerCount);
        Assert.Equal(joins ? FxID.BurgerCollect : null, rig.Sound.LastFx);
        if (joins) Assert.Same(spare, column.objects[1]);
    }

    [Fact]
    public void ItemAmountCountsKindsInTheOrderFirstMet()
    {
        using var rig = new RunnerRig();
        var column = rig.Column;
        column.OnInitBurger(2);
        // Both burgers feed one tally. Salad comes twice on the first, the second kind once on
        // each, and Tomato once on the second, which gives 2, 2 and 1 in that order.
        foreach (var t in new[] { T.Salad, T.Shit, T.Salad }) column.objects[0].ItemAdd(t);
        foreach (var t in new[] { T.Tomato, T.Shit }) column.objects[1].ItemAdd(t);

        var amounts = column.GetItemAmount();
        Assert.Equal(new[] { T.Salad, T.Shit, T.Tomato }, amounts.Keys.ToArray());
        Assert.Equal(new[] { 2, 2, 1 }, amounts.Values.ToArray());
    }

    [Fact]
    public void TheScreenIsToldTheCountAndTheSummary()
    {
        using var rig = new RunnerRig();
        var screenTemplate = new Prefab("UI/GamePlay", w =>
        {
            var go = w.CreateObject("Canvas_GamePlay");
            go.AddComponent<Canvas_GamePlay>();
            return go;
        });
        // Must come before GetUI, which needs a template registered under this path to build the
        // screen.
        rig.World.Resources.Register(UI_Game.PathOf(UIID.GamePlay), screenTemplate);
        var column = rig.Column;
        column.OnInitBurger(2);
        var screen = UI_Game.Instance.GetUI<Canvas_GamePlay>(UIID.GamePlay)!;

        column.UpdateBurgerCount();
        Assert.Equal(2, screen.amount);
        rig.Play();
        // No explicit UpdateBurgerCount follows: losing a burger in play refreshes the screen by
        // itself.
        column.objects[1].Lost();
        Assert.Equal(1, screen.amount);
        column.Summary();
        Assert.Equal(1, screen.burgerAmount);
    }

    [Fact]
    public void ASteadyRunAllocatesNothing()
    {
        using var rig = new RunnerRig();
        rig.World.CreateObject("Main Camera").AddComponent<CameraControl>();
        var column = rig.Column;
        column.OnInitBurger(3);
        foreach (var b in column.objects)
            for (var i = 0; i < 6; i++) b.ItemAdd(Burger.normal[i]);
        rig.Play();
        // Leaves a hurt and a jump under way, so their per-frame work is measured too. The five
        // steps after it keep first-use costs out of the figure.
        column.objects[0].Hurt(true);
        column.objects[1].Jump();
        rig.Step(5);

        var bytes = ScratchWorld.AllocatedBy(() =>
        {
            // Moving sideways as well as forward keeps the column points chasing, so the measured
            // frame is not one at rest.
            column.tf.Position += new Vector3(0.05f, 0, 0.2f);
            rig.Step();
        });
        Assert.Equal(0, bytes);
    }
}
