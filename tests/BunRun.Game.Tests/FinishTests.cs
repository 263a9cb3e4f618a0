/*
 * Exercises the two stages FinishStages.Build returns: slot 0 is the queue finish, which seats
 * customers for spare burgers, and slot 1 the stack finish, which feeds a face. The private
 * helpers place a stage at z = 60 and initialise it; the tests then step the rig's world by frames
 * of 0.02 s and read seats, animator states, effects and IsWin. A stage takes its input from the
 * rig's Level (burgerCount, gameMode) and Column, so those must be set before the call that reads
 * them.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>The two finish stages: the queue finish's counter and customers, the stack finish's face, and how each decides the level.</summary>
public class FinishTests
{
    /// <summary>
    /// The level's burgerCount has to be in place before Init, because Init sizes the counter from
    /// it.
    /// </summary>
    private static Finish_1 QueueFinish(RunnerRig rig, int spares)
    {
        var finish = (Finish_1)FinishStages.Build(rig.World)[0]!;
        finish.Transform.Position = new Vector3(0f, 0f, 60f);
        rig.Level.burgerCount = spares;
        finish.Init();
        return finish;
    }

    private static Finish_3 StackFinish(RunnerRig rig)
    {
        var finish = (Finish_3)FinishStages.Build(rig.World)[1]!;
        finish.Transform.Position = new Vector3(0f, 0f, 60f);
        finish.OnInit();
        return finish;
    }

    /// <summary>
    /// Rows are half the spares, rounded up, plus one: 7 gives 4 + 1 = 5 and 14 gives 7 + 1 = 8.
    /// With no spares one row still stands. The three stage scales fit 0.2 + 0.1 × rows, so 5 rows
    /// give 0.7.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.3f)]
    [InlineData(7, 5, 0.7f)]
    [InlineData(14, 8, 1.0f)]
    public void TheCounterHasARowOfTwoSeatsForEveryTwoSpareBurgersAndOneMore(int spares, int rows, float stageScale)
    {
        using var rig = new RunnerRig();
        var finish = QueueFinish(rig, spares);
        Assert.True(finish.GameObject.ActiveInHierarchy);
        Assert.Equal(rows, finish.takeBurgers.Count);
        for (var i = 0; i < rows; i++) Assert.Equal(new Vector3(0f, 0f, 4f * i), finish.takeBurgers[i].Transform.LocalPosition);
        Assert.Equal(2 * rows, finish.jumpBurgers.Count);
        Assert.True(finish.jumpBurgers.Count > spares, "a seat for every burger the column can bring");
        Assert.Equal(new Vector3(1f, 1f, stageScale), finish.stage!.LocalScale);
        rig.Step(2);
        foreach (var seat in finish.jumpBurgers)
        {
            Assert.True(seat.character!.GameObject.ActiveInHierarchy);
            Assert.True(seat.character.animator!.IsInState(FinishFigures.STATE_SIT));
        }
        // The floor under the column reaches past the last row.
        var floor = finish.floor!.Bounds;
        Assert.True(floor.Max.Z > finish.takeBurgers[^1].Transform.Position.Z + 4f);

        // A second level in a row takes the first one's rows away before building its own.
        var old = finish.takeBurgers[0];
        // Init runs again on the same stage with 3 spares, which must leave 2 + 1 = 3 rows and 6
        // seats, with nothing added to the earlier count.
        rig.Level.burgerCount = 3;
        finish.Init();
        Assert.True(old.IsDestroyed);
        Assert.Equal(finish.jumpBurgers.Count, TrackRig.All<Character>(rig.World).Count); // the first level's customers went back to their pool
        Assert.Equal(3, finish.takeBurgers.Count);
    }

    /// <summary>
    /// The numbers are indexes into finish.characters, and the set must match exactly: for
    /// two-customer themes both have to turn up among the 16 seats that 14 spares give. The mode
    /// cast from 9 shows what a value without a theme of its own falls back to, customer 0.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Burger, new[] { 0, 1 })]
    [InlineData(GameMode.Sandwich, new[] { 0, 1 })]
    [InlineData(GameMode.Candy, new[] { 4 })]
    [InlineData(GameMode.Rotten, new[] { 3 })]
    [InlineData((GameMode)9, new[] { 0 })]
    public void TheThemePicksTheCustomers(GameMode mode, int[] expected)
    {
        using var rig = new RunnerRig(mode: mode);
        var finish = QueueFinish(rig, 14);
        var seated = new HashSet<int>();
        // Each customer is traced to the prefab it was spawned from; one that is not in the list
        // would give -1 and fail the comparison.
        foreach (var seat in finish.jumpBurgers)
            seated.Add(Array.IndexOf(finish.characters, seat.character!.GameObject.SourcePrefab));
        Assert.Equal(expected, seated.OrderBy(i => i));
    }

    /// <summary>
    /// Half is an integer division and must be exceeded: 7 / 2 = 3, so 4 arrivals win and 3 lose;
    /// 14 / 2 = 7, so 8 win and 7 lose.
    /// </summary>
    [Theory]
    [InlineData(7, 4, true)]
    [InlineData(7, 3, false)]
    [InlineData(14, 8, true)]
    [InlineData(14, 7, false)]
    public void TheQueueFinishIsWonWithMoreThanHalfTheSpareBurgers(int spares, int arrived, bool won)
    {
        using var rig = new RunnerRig();
        // The screens must be registered before OpenUI can find one, and the stage is set up
        // before the screen opens so that the screen reads the right burger total.
        UIContent.Register(rig.World);
        var finish = QueueFinish(rig, spares);
        var screen = UI_Game.Instance.OpenUI<Canvas_GamePlay>(UIID.GamePlay)!;
        // The gameplay screen takes the level's burger total and its thresholds when it opens.
        Assert.Equal((spares, spares / 2, spares / 5 * 4), (screen.maxBurger, screen.midBurger, screen.highBurger));
        TrackRig.Column(rig, arrived);
        // Summary hands in the column's result, so it has to run before IsWin is read.
        rig.Column.Summary();
        Assert.Equal(won, finish.IsWin);
    }

    [Fact]
    public void AtTheEndEveryCustomerButThoseServedTurnsSad()
    {
        using var rig = new RunnerRig();
        var finish = QueueFinish(rig, 2);
        var burgers = TrackRig.Column(rig, 2);
        // Two spares give two rows and four seats; only seat 1 is served, leaving 0, 2 and 3 to
        // turn sad.
        finish.jumpBurgers[1].Take(burgers[0]);
        rig.Step(60);
        finish.OnExit();
        rig.Step(2);
        for (var i = 0; i < finish.jumpBurgers.Count; i++)
        {
            var customer = finish.jumpBurgers[i].character!;
            Assert.Equal(i == 1 ? FinishFigures.STATE_EAT : FinishFigures.STATE_SAD, customer.animator!.CurrentState);
        }
    }

    /// <summary>
    /// Columns are the last burger's state, the face's cue, the index of the effect that plays, and
    /// whether the level is won in Burger and in Rotten mode. Roten is the state that separates the
    /// modes: it loses the first and wins the second.
    /// </summary>
    [Theory]
    [InlineData(BurgerState.Good, "heart", 0, true, true)]
    [InlineData(BurgerState.CutOff, "smile", 1, true, true)]
    [InlineData(BurgerState.Spicy, "spicy", 2, true, true)]
    [InlineData(BurgerState.Flat, "smile", 1, true, true)]
    [InlineData(BurgerState.Roten, "sick", 3, false, true)]
    [InlineData(BurgerState.Shit, "sick", 3, false, false)]
    public void TheFaceChewsThenReactsToTheLastBurgerWhichAlsoDecidesTheLevel(BurgerState state, string reaction, int effect, bool winsBurgerLevel, bool winsRottenLevel)
    {
        using var rig = new RunnerRig();
        var finish = StackFinish(rig);
        var face = finish.faceCharacter!;
        finish.burgerState = state;
        Assert.Equal((reaction, effect), Finish_3.Reaction(state));

        // Twice, as two levels in a row ending alike: the chewing in between lets the same reaction through again.
        for (var round = 0; round < 2; round++)
        {
            finish.OnExit();
            rig.Step(2);
            Assert.Equal(FaceCharacter.ANIM_EAT, face.animName);
            Assert.True(face.anim!.IsInState(FinishFigures.FACE_STATE_EAT));
            Assert.True(finish.faceAnim!.IsInState(FinishFigures.FACE_STATE_EAT));
            // Two frames have already run, so this reaches 98 frames or 1.96 s, just short of the
            // reaction; the 4 frames after it pass the 2 s mark at 2.04 s.
            rig.Step(96);
            Assert.Equal(FaceCharacter.ANIM_EAT, face.animName); // not yet: 2 s after the end
            rig.Step(4);
            Assert.Equal(reaction, face.animName);
            Assert.False(face.anim.IsInState(FinishFigures.FACE_STATE_EAT));
            Assert.False(finish.faceAnim.IsInState(FinishFigures.FACE_STATE_EAT));
            for (var i = 0; i < finish.vfxs.Length; i++) Assert.Equal(i == effect, finish.vfxs[i]!.IsPlaying);
            // Effects are stopped and cleared so that the next round sees only what that round
            // started.
            foreach (var vfx in finish.vfxs) vfx!.Stop(clear: true);
        }

        // The mode is switched with no new setup: IsWin works from the current mode and the burger
        // state each time it is read.
        rig.Level.gameMode = GameMode.Burger;
        Assert.Equal(winsBurgerLevel, finish.IsWin);
        rig.Level.gameMode = GameMode.Rotten;
        Assert.Equal(winsRottenLevel, finish.IsWin);
    }

    [Fact]
    public void TheFaceIgnoresACueItWasJustGiven()
    {
        using var rig = new RunnerRig();
        var face = StackFinish(rig).faceCharacter!;
        var anim = face.anim!;
        face.ChangeAnim(FaceCharacter.ANIM_SMILE);
        rig.Step();
        Assert.True(anim.IsInState(FinishFigures.FACE_STATE_SMILE));

        // The animator is put back to idle without the face knowing, so animName still says smile.
        // The repeated cue is judged by that name, not by the animator's state, and sets no
        // trigger.
        anim.Play(FinishFigures.FACE_STATE_IDLE);
        face.ChangeAnim(FaceCharacter.ANIM_SMILE);
        Assert.False(anim.GetTrigger(FaceCharacter.ANIM_SMILE));
        rig.Step(3);
        Assert.True(anim.IsInState(FinishFigures.FACE_STATE_IDLE));

        // A different cue in between replaces the remembered name, so smile is accepted again.
        face.ChangeAnim(FaceCharacter.ANIM_SAD);
        face.ChangeAnim(FaceCharacter.ANIM_SMILE);
        Assert.True(anim.GetTrigger(FaceCharacter.ANIM_SMILE));
    }

    [Fact]
    public void TheFinishCarriesTheColumnToItsStationsAndABurgerThatWentByInAJumpIsTakenOnceItLands()
    {
        using var rig = new RunnerRig();
        var finish = (Finish_3)FinishStages.Build(rig.World)[1]!;
        finish.Transform.Position = new Vector3(0f, 0f, 4f);
        finish.OnInit();
        rig.Level.finishGames = new FinishGame?[] { null, finish };
        rig.Level.ChangeFinish(LevelManager.FinishState.Finish_2);
        var burgers = TrackRig.Column(rig, 1);
        // The price is read now, while the burger is still in the column; the payout is checked
        // against it at the end.
        var price = burgers[0].GetCoin();
        rig.Play();
        burgers[0].Jump(); // still two seconds in the air
        // Play is paused, yet the column must still move once the finish is entered: the finish
        // does the carrying.
        rig.Game.ChangeState(GameState.Pause);

        finish.OnEnter();
        Assert.True(finish.IsCarrying);
        var mouthZ = finish.mouth!.Transform.Position.Z;
        // At most 90 frames, 1.8 s, are allowed here, less than the two-second jump, so the burger
        // is still in the air as the column passes the mouth.
        Assert.True(new HeadlessHost(rig.World).StepUntil(() => rig.Column.tf.Position.Z > mouthZ + 1f, 90), "the column was not carried past the mouth");
        Assert.Equal(1, rig.Column.BurgerCount); // it went by in its jump
        // The column halts a little past the mouth while its burger comes down.
        var body = rig.Column.control!.Body!;
        Assert.True(new HeadlessHost(rig.World).StepUntil(() => body.Velocity.Z < 0.01f, 60));
        Assert.Equal(1, rig.Column.BurgerCount);
        var stoppedAt = rig.Column.tf.Position.Z;
        // The halt lies CARRY_PAST beyond the mouth, with up to half a unit of braking distance
        // allowed.
        Assert.InRange(stoppedAt, mouthZ + Finish_3.CARRY_PAST, mouthZ + Finish_3.CARRY_PAST + 0.5f);

        Assert.True(new HeadlessHost(rig.World).StepUntil(() => rig.Level.IsLevelEnded, 250), "the level never ended");
        Assert.Equal(0, rig.Column.BurgerCount);
        Assert.Equal(CollectBurger_3.PRICE_FACTOR * price, rig.Level.Coin);
        Assert.Equal(BurgerState.Good, finish.BurgerState);
        // The column must wait where it halted while the burger lands and is taken, not drift or
        // start again.
        Assert.InRange(rig.Column.tf.Position.Z, stoppedAt - 0.1f, stoppedAt + 0.1f);
        Assert.DoesNotContain(rig.Scratch.Lines, l => l.Contains("no station to take them"));
    }

    [Fact]
    public void AFinishStandsOnTheGroundUnderItsGateOnTheCentreLineOrStaysAndSaysSo()
    {
        using var rig = new RunnerRig();
        var finish = (Finish_3)FinishStages.Build(rig.World)[1]!;
        finish.Transform.Position = new Vector3(1.5f, 3f, 60f);
        finish.OnInit();
        // Only x and y are corrected, to the centre line and the ground; the distance along the
        // track is kept.
        Assert.Equal(new Vector3(0f, 0f, 60f), finish.Transform.Position);

        finish.Transform.Position = new Vector3(1.5f, 3f, 900f); // past the end of the ground
        finish.OnInit();
        // With no ground below, none of the three coordinates may change, not even x, and the
        // failure is logged with the stage's type name.
        Assert.Equal(new Vector3(1.5f, 3f, 900f), finish.Transform.Position);
        Assert.Contains(rig.Scratch.Lines, l => l.Contains("finish point Error Finish_3"));
    }
}
