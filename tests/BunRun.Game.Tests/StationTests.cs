/*
 * Drives the burger stations by calling their OnTriggerEnter with a burger's collider, so contact
 * happens exactly when a test wants it. A station takes the burger out of the column at contact
 * and sends it on a flight, and the coins, labels and end of the level are checked against the
 * number of frames stepped since. The helpers build a seat, the mouth's finish and filled burgers.
 * Whether the rig is in play matters: the selling counter works only then, and a column emptied in
 * play loses the level at once.
 */
using System.Numerics;
using BunRun.Engine;
using T = BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

/// <summary>The stations that take burgers out of the column: the queue finish's seats, the face's mouth and the selling counter.</summary>
public class StationTests
{
    private static TakeJumpBurger Seat(RunnerRig rig, Vector3 at, Vector3 landing)
    {
        var go = rig.World.CreateObject("Seat");
        go.Transform.Position = at;
        var seat = go.AddComponent<TakeJumpBurger>();
        var target = rig.World.CreateObject("Target", go.Transform);
        // The target is a child of the seat but is placed by its world position, so landing is a
        // point in the world and not an offset from the seat.
        target.Transform.Position = landing;
        seat.target = target.Transform;
        seat.characterPoint = go.Transform;
        seat.cashFly = CashFly.Template(rig.World);
        return seat;
    }

    private static Finish_3 StackFinish(RunnerRig rig, float z = 40f)
    {
        // The cast relies on the stage at index 1 being a Finish_3. The finish is moved to its
        // place before OnInit runs.
        var finish = (Finish_3)FinishStages.Build(rig.World)[1]!;
        finish.Transform.Position = new Vector3(0f, 0f, z);
        finish.OnInit();
        return finish;
    }

    private static void Fill(RunnerRig rig, Burger burger, params T[] fills)
    {
        foreach (var f in fills) burger.ItemAdd(f);
        rig.Step(45); // the wobble of the last piece settles
    }

    [Theory]
    [InlineData(Burger.State.PingPong)]
    [InlineData(Burger.State.Jump)]
    [InlineData(Burger.State.Hurt)]
    public void ABurgerStillBouncingJumpingOrHurtPassesAStationAndTheNextOneTakesIt(Burger.State state)
    {
        using var rig = new RunnerRig();
        var first = Seat(rig, new Vector3(0f, 0f, 10f), new Vector3(-3f, 2f, 10f));
        var second = Seat(rig, new Vector3(0f, 0f, 12f), new Vector3(3f, 2f, 12f));
        var mouth = StackFinish(rig).mouth!;
        var burgers = TrackRig.Column(rig, 2);

        // In each of these states both kinds of station must ignore the contact: the seat stays
        // free and the column keeps both burgers. The refusal doesn't use up the seat, which takes
        // the other burger at the end.
        burgers[0].ChangeState(state);
        first.OnTriggerEnter(burgers[0].Touch());
        mouth.OnTriggerEnter(burgers[0].Touch());
        Assert.False(first.isTake);
        Assert.True(rig.Column.BurgerContain(burgers[0]));
        Assert.Equal(2, rig.Column.BurgerCount);

        // Settled by the next station, it is taken there; the first seat waits for another burger.
        burgers[0].ChangeState(Burger.State.None);
        second.OnTriggerEnter(burgers[0].Touch());
        Assert.True(second.isTake);
        Assert.False(rig.Column.BurgerContain(burgers[0]));
        first.OnTriggerEnter(burgers[1].Touch());
        Assert.True(first.isTake);
    }

    [Fact]
    public void EachSeatTakesOneBurgerOfTheColumnIntoItsCustomersHandsAndPaysAsItLands()
    {
        using var rig = new RunnerRig();
        var a = Seat(rig, new Vector3(0f, 0f, 10f), new Vector3(-3f, 2f, 10f));
        var b = Seat(rig, new Vector3(0f, 0f, 12f), new Vector3(3f, 2f, 12f));
        a.SetCharacter(FinishStages.Customer(rig.World, 0));
        b.SetCharacter(FinishStages.Customer(rig.World, 1));
        var burgers = TrackRig.Column(rig, 2);
        Fill(rig, burgers[0], T.Onion, T.Salad);
        var spare = rig.FreeBurger(new Vector3(5f, 1f, 10f));

        // A burger that isn't in the column leaves the seat free, so the next contact can still be
        // accepted.
        a.OnTriggerEnter(spare.Touch()); // not in the column
        Assert.False(a.isTake);

        // The start of the arc is read before the contact, since the burger moves from there on.
        var start = burgers[0].tf.Position;
        var price = burgers[0].GetCoin();
        Assert.Equal(100, price); // (100 + 2 × 50) / 2
        a.OnTriggerEnter(burgers[0].Touch());
        a.OnTriggerEnter(burgers[1].Touch()); // one burger per seat
        Assert.True(a.isTake);
        Assert.False(a.isFinishLevel);
        Assert.Equal(1, rig.Column.BurgerCount);

        rig.Step(24); // half of the second-long arc, whose top is 8 over the midpoint of seat and hands
        // This is the control point of the curve, not a point on it: seat (0, 0, 10) and hands
        // (-3, 2, 10) give (-1.5, 9, 10). At 0.5 the burger is at a quarter of the start, half of
        // the control point and a quarter of the hands.
        var control = (a.Transform.Position + a.target!.Position) * 0.5f + new Vector3(0f, 8f, 0f);
        BurgerTests.AssertNear(MathX.Bezier(start, control, a.target.Position, 0.5f), burgers[0].tf.Position, 1e-3f);
        Assert.Equal(0, rig.Level.Coin);

        rig.Step(26);
        Assert.Equal(price, rig.Level.Coin);
        BurgerTests.AssertNear(a.target.Position, burgers[0].tf.Position, 1e-3f);
        var label = Assert.Single(TrackRig.All<CashFly>(rig.World));
        Assert.Equal("+100", label.text!.Value);
        // The label appears one unit towards negative z from the hands.
        BurgerTests.AssertNear(a.target.Position - Vector3.UnitZ, label.tf.Position, 1e-3f);
        Assert.True(a.character!.isTakeBurger);
        rig.Step(2);
        Assert.True(a.character.animator!.IsInState(FinishFigures.STATE_EAT));
        Assert.False(rig.Level.IsLevelEnded);

        // The column's last burger ends the level when it lands, and not before.
        b.OnTriggerEnter(burgers[1].Touch());
        // The seat notes at contact that the column is now empty, where the first seat saw one
        // burger left. The rig isn't in play here, so emptying the column doesn't end the level by
        // itself. The landing does, on the 50th frame.
        Assert.True(b.isFinishLevel);
        rig.Step(49);
        Assert.False(rig.Level.IsLevelEnded);
        rig.Step();
        Assert.True(rig.Level.IsLevelEnded);
        Assert.Equal(GameState.MainMenu, rig.Game.State);
        Assert.Equal(FxID.CashReceipt, rig.Sound.LastFx);
        // The burgers stay in the customers' hands.
        Assert.True(burgers[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMouthPaysFourTimesThePriceAtContactSinksThePiecesPastItsPlaneAndTheLastBurgerDecides()
    {
        using var rig = new RunnerRig();
        var finish = StackFinish(rig);
        var mouth = finish.mouth!;
        var plane = mouth.despawnHeight!.Position.Y;
        var burgers = TrackRig.Column(rig, 3);
        // Five sound fillings make the first burger Good and four rotten ones make the second
        // Roten, so the two leave different results behind. The third is never fed to the mouth
        // and keeps the column from emptying.
        Fill(rig, burgers[0], T.Onion, T.Salad, T.Tomato, T.Cheese_1, T.Stake);
        Fill(rig, burgers[1], T.BaconRotten, T.FishRotten, T.SaladRotten, T.OnionRotten);
        Assert.Equal(BurgerState.Good, burgers[0].GetBurgerState());
        Assert.Equal(BurgerState.Roten, burgers[1].GetBurgerState());
        var price = burgers[0].GetCoin();

        mouth.OnTriggerEnter(burgers[0].Touch());
        burgers[0].ItemAdd(T.Egg); // worth more now, but the mouth priced it as it came
        Assert.True(burgers[0].GetCoin() > price);
        Assert.Equal(2, rig.Column.BurgerCount);

        // The list is made after the egg goes on, so the late piece is followed too, along with
        // both bun halves.
        var pieces = new List<GameUnit>(burgers[0].burgerFills) { burgers[0].burgerTop!, burgers[0].burgerBottom! };
        var lastY = new float[pieces.Count];
        var vanishedBefore = 0;
        var frames = new HashSet<int>();
        for (var frame = 0; frame < 60 && burgers[0].GameObject.ActiveSelf; frame++)
        {
            // Height and visibility are noted before the step, because a piece that vanishes is
            // judged by where it was last seen. It must already have been at or below the plane.
            for (var i = 0; i < pieces.Count; i++) lastY[i] = pieces[i].tf.Position.Y;
            var shown = new bool[pieces.Count];
            for (var i = 0; i < pieces.Count; i++) shown[i] = pieces[i].GameObject.ActiveSelf;
            rig.Step();
            // When the whole burger is switched off, its remaining pieces disappear wherever they
            // are, so that frame must not be held against the plane.
            if (!burgers[0].GameObject.ActiveSelf) break; // the end of the flight takes what is left
            for (var i = 0; i < pieces.Count; i++)
            {
                if (!shown[i] || pieces[i].GameObject.ActiveSelf) continue;
                Assert.True(lastY[i] <= plane, $"a piece vanished at {lastY[i]}, above the plane at {plane}");
                vanishedBefore++;
                frames.Add(frame);
            }
        }
        Assert.False(burgers[0].GameObject.ActiveSelf);
        Assert.All(pieces, p => Assert.False(p.GameObject.ActiveSelf));
        // At least three pieces in at least two different frames shows that they sink one after
        // another, and that the final switch-off didn't hide them all.
        Assert.True(vanishedBefore >= 3 && frames.Count >= 2, $"{vanishedBefore} pieces vanished on the way, over {frames.Count} frames");
        Assert.Equal(PRICE(price), rig.Level.Coin);
        Assert.Equal(BurgerState.Good, finish.BurgerState);
        Assert.Equal(FxID.CashCollect, rig.Sound.LastFx);

        // A second burger in a different condition: only the last one counts.
        var rottenPrice = burgers[1].GetCoin();
        mouth.OnTriggerEnter(burgers[1].Touch());
        rig.Step(55);
        Assert.Equal(BurgerState.Roten, finish.BurgerState);
        Assert.Equal(PRICE(price) + PRICE(rottenPrice), rig.Level.Coin);
        Assert.False(rig.Level.IsLevelEnded); // one burger is still in the column

        static int PRICE(int p) => CollectBurger_3.PRICE_FACTOR * p;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSellingCounterSellsInPlayAndRaisesItsPileWhenItShowsTheCash(bool show)
    {
        using var rig = new RunnerRig();
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // The switch is written out in lower case because a C# bool would print as "True", which
        // JSON doesn't accept.
        var station = TrackRig.Build<CollectBurger>(rig, "CollectBurger", $$"""{ "pos": [0, 0, 30], "isShowCash": {{(show ? "true" : "false")}} }""");
        var burgers = TrackRig.Column(rig, 3);
        Fill(rig, burgers[0], T.Onion);
        var pile = station.moneyBonus!;
        Assert.Equal(new Vector3(0f, -39f, 0f), pile.LocalPosition);
        // The world position is kept from before the sale, as the pile is later expected exactly
        // one unit above it, or unmoved when no cash is shown.
        var pileAt = pile.Position;

        // Outside play it takes nothing.
        station.OnTriggerEnter(burgers[0].Touch());
        Assert.Equal(3, rig.Column.BurgerCount);

        rig.Play();
        var price = burgers[0].GetCoin();
        station.OnTriggerEnter(burgers[0].Touch());
        Assert.Equal(2, rig.Column.BurgerCount);
        // Nothing is paid after 24 frames and the price is in by the 26th, so a sale takes about
        // half a second, half the time of a seat's arc. The counter pays the plain price, without
        // the mouth's factor.
        rig.Step(24);
        Assert.Equal(0, rig.Level.Coin);
        rig.Step(2);
        Assert.Equal(price, rig.Level.Coin);
        Assert.False(burgers[0].GameObject.ActiveSelf);
        Assert.Equal(FxID.CashCollect, rig.Sound.LastFx);
        Assert.Equal(show ? 1 : 0, TrackRig.All<CashFly>(rig.World).Count);
        BurgerTests.AssertNear(show ? pileAt + Vector3.UnitY : pileAt, pile.Position, 1e-4f);
    }

    [Fact]
    public void SellingTheLastBurgerInPlayLosesTheLevelAndItsLandingDoesNotEndItAgain()
    {
        using var rig = new RunnerRig();
        rig.Level.finishGames = FinishStages.Build(rig.World);
        rig.Level.ChangeFinish(LevelManager.FinishState.Finish_1);
        var station = TrackRig.Build<CollectBurger>(rig, "CollectBurger", """{ "pos": [0, 0, 30] }""");
        var burgers = TrackRig.Column(rig, 1);
        rig.Play();

        // Two things try to end this level. Taking the last burger in play loses it at contact,
        // and the landing about half a second later asks for the end again. The second request
        // must only leave a line in the log.
        station.OnTriggerEnter(burgers[0].Touch());
        Assert.True(rig.Level.IsLevelEnded); // the column's rule: emptied in play
        Assert.Equal(GameState.MainMenu, rig.Game.State);
        rig.Step(30); // the sale lands and would end the level a second time
        Assert.Contains(rig.Scratch.Lines, l => l.Contains("OnExitFinishLevel after the level had ended, ignored"));
        // Another 200 frames, 4 s, give a late second result time to show up before the log is
        // counted.
        rig.Step(200);
        Assert.Single(rig.Scratch.Lines, l => l.Contains("Level lost"));
        Assert.DoesNotContain(rig.Scratch.Lines, l => l.Contains("Level won"));
    }

    [Fact]
    public void AFloatingCashLabelRisesFadesAndIsGoneTwoSecondsAfterItShowsItsCoin()
    {
        using var rig = new RunnerRig();
        var label = SimplePool.Spawn<CashFly>(CashFly.Template(rig.World), new Vector3(0f, 2f, 10f), Quaternion.Identity)!;
        label.SetCoin(325);
        Assert.Equal("+325", label.text!.Value);
        // After 50 frames, 1 s of the label's 2 s, it has climbed 50 steps and its alpha is down
        // to one half. It is still active after frame 100 and switched off on frame 101.
        rig.Step(50);
        BurgerTests.AssertNear(new Vector3(0f, 2f + 50 * CashFly.RISE_STEP, 10f), label.tf.Position, 1e-3f);
        Assert.Equal(0.5f, label.canvasGroup!.Alpha, 3);
        rig.Step(50);
        Assert.True(label.GameObject.ActiveSelf); // at 2 s the time is all but spent
        rig.Step();
        Assert.False(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void FlightsAndLabelsInTheAirAllocateNothingPerFrame()
    {
        using var rig = new RunnerRig();
        var seat = Seat(rig, new Vector3(0f, 0f, 10f), new Vector3(-3f, 2f, 10f));
        var mouth = StackFinish(rig).mouth!;
        var burgers = TrackRig.Column(rig, 3);
        Fill(rig, burgers[1], T.Onion, T.Salad);
        seat.OnTriggerEnter(burgers[0].Touch());
        mouth.OnTriggerEnter(burgers[1].Touch());
        SimplePool.Spawn<CashFly>(CashFly.Template(rig.World), new Vector3(0f, 2f, 10f), Quaternion.Identity)!.SetCoin(5);
        // Contacts and spawning may allocate, so ten frames pass before measuring. The seat's
        // burger, the mouth's burger and the label are all still in the air on the measured frame,
        // the 11th.
        rig.Step(10);
        Assert.Equal(0, ScratchWorld.AllocatedBy(() => rig.Step()));
    }
}
