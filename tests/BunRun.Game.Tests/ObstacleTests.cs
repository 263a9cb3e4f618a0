/*
 * Checks what track pieces do to the burger column and when they are allowed to do it. Pieces are
 * built from small JSON descriptions through TrackRig, and most contacts are made by passing a
 * burger's collider straight to OnTriggerEnter, which keeps physics out of the result. The game
 * state decides whether many pieces react, so tests set it just before the contact. Several pieces
 * act once and are armed again by disabling and enabling their object. Timed checks count frames
 * of 0.02 s.
 */
using System.Numerics;
using BunRun.Engine;
using T = BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

public class ObstacleTests
{
    /// <summary>
    /// The outcomes differ in what they leave behind: Removed hides the burger at once, while
    /// Grabbed and Sold mark it Lost but leave it active. All three take it out of the column. Burn
    /// is Hurt plus one counted burn.
    /// </summary>
    public enum Effect { None, Hurt, Burn, Removed, Item, Grabbed, Jump, Sold }

    [Theory]
    [InlineData("BurgerHurt", "", GameState.GamePlay, Effect.Hurt)]
    [InlineData("BurgerHurt", "", GameState.Pause, Effect.None)]
    [InlineData("BurgerHurt", """ "burn": true """, GameState.GamePlay, Effect.Burn)]
    // A burn outside play is not even counted: the station itself asks for play.
    [InlineData("BurgerHurt", """ "burn": true """, GameState.Pause, Effect.None)]
    [InlineData("BurgerCut", "", GameState.GamePlay, Effect.Removed)]
    [InlineData("BurgerCut", "", GameState.MainMenu, Effect.None)]
    [InlineData("BurgerFlat", "", GameState.GamePlay, Effect.Removed)]
    [InlineData("BurgerFlat", """ "isHammer": true """, GameState.GamePlay, Effect.Removed)]
    [InlineData("BurgerFlat", """ "isHammer": true """, GameState.Pause, Effect.None)]
    [InlineData("Obst_CockroachesLane", "", GameState.GamePlay, Effect.Item)]
    [InlineData("Obst_CockroachesLane", "", GameState.Pause, Effect.None)]
    [InlineData("Obst_Hand", "", GameState.GamePlay, Effect.Grabbed)]
    [InlineData("Obst_Hand", "", GameState.Pause, Effect.None)]
    [InlineData("JumpStage", "", GameState.GamePlay, Effect.Jump)]
    [InlineData("JumpStage", "", GameState.Pause, Effect.None)]
    [InlineData("MachineSell", """ "finish": [5, 0, 0] """, GameState.GamePlay, Effect.Sold)]
    [InlineData("MachineSell", """ "finish": [5, 0, 0] """, GameState.MainMenu, Effect.None)]
    public void TrackPiecesActOnABurgerOnlyInPlay(string kind, string fields, GameState state, Effect expected)
    {
        using var rig = new RunnerRig();
        // The extra fields are appended after pos, with a comma only when there are any, so that
        // an empty string still gives valid JSON. With the burn row the text becomes { "pos": [0,
        // 1, 30], "burn": true }, apart from spacing.
        var go = TrackRig.Build(rig, kind, "{ \"pos\": [0, 1, 30]" + (fields.Length > 0 ? ", " + fields : "") + " }");
        var burgers = TrackRig.Column(rig, 2);
        var burger = burgers[0];
        rig.Game.ChangeState(state);
        // The search includes children because the trigger may sit on a child of the piece instead
        // of its root.
        var handler = go.GetComponentInChildren<ITriggerEnterHandler>()!;

        handler.OnTriggerEnter(burger.Touch());

        var column = rig.Column;
        var removed = !burger.GameObject.ActiveSelf;
        Assert.Equal(expected == Effect.Removed, removed);
        // The column starts with two burgers, so losing the touched one leaves 1 and every other
        // outcome leaves 2.
        Assert.Equal(expected is Effect.Removed or Effect.Grabbed or Effect.Sold ? 1 : 2, column.BurgerCount);
        Assert.Equal(expected is Effect.Grabbed or Effect.Sold, burger.status == Burger.Status.Lost);
        Assert.Equal(expected is Effect.Hurt or Effect.Burn, burger.IsState(Burger.State.Hurt));
        Assert.Equal(expected == Effect.Burn ? 1 : 0, burger.burn);
        Assert.Equal(expected == Effect.Jump, burger.IsState(Burger.State.Jump));
        Assert.Equal(expected == Effect.Item ? new[] { T.CockroachRotten } : Array.Empty<T>(), burger.burgerFills.Select(f => f.burgerType));
        // The other burger of the column is never touched by the first one's contact.
        Assert.True(burgers[1].IsCollected && burgers[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void ACockroachLaneMissesAJumpingBurgerButNotABouncingOne()
    {
        using var rig = new RunnerRig();
        var lane = TrackRig.Build<Obst_CockroachesLane>(rig, "Obst_CockroachesLane", """{ "pos": [0, 0, 30], "itemType": "TomatoRotten" }""");
        var burgers = TrackRig.Column(rig, 2);
        rig.Play();
        burgers[0].Jump();
        // Adding an item starts the PingPong bounce, which gives the second burger a state that is
        // neither plain running nor a jump. The salad also stays first in its fills, so the lane's
        // item must be appended behind it.
        burgers[1].ItemAdd(T.Salad);
        Assert.True(burgers[1].IsState(Burger.State.PingPong));

        foreach (var b in burgers) lane.OnTriggerEnter(b.Touch());

        Assert.Empty(burgers[0].burgerFills);
        Assert.Equal(new[] { T.Salad, T.TomatoRotten }, burgers[1].burgerFills.Select(f => f.burgerType));
    }

    [Fact]
    public void TheHandTakesOneBurgerHoldsItTwoSecondsThenReturnsIt()
    {
        using var rig = new RunnerRig();
        var hand = TrackRig.Build<Obst_Hand>(rig, "Obst_Hand", """{ "pos": [0, 1, 30] }""");
        // A burger outside the column must not use up the hand's single grab, so it is offered
        // first.
        var spare = rig.FreeBurger(new Vector3(0f, 1f, 30f));
        var burgers = TrackRig.Column(rig, 3);
        rig.Play();

        hand.OnTriggerEnter(spare.Touch());
        Assert.False(hand.active);
        hand.OnTriggerEnter(burgers[0].Touch());
        // The hand is already holding the first burger, so this contact must leave the second in
        // the column.
        hand.OnTriggerEnter(burgers[1].Touch());

        Assert.True(hand.active);
        Assert.Same(burgers[0], hand.burger);
        Assert.Equal(Burger.Status.Lost, burgers[0].status);
        Assert.True(burgers[1].IsCollected);
        Assert.Equal(2, rig.Column.BurgerCount);
        var emoji = burgers[0].burgerTop!.emoji!;
        Assert.True(emoji.IsPlaying);
        Assert.Same(emoji.sprite[(int)BurgerEmoji.State.Cry], emoji.image!.Mesh);
        Assert.True(hand.animator!.IsTaking);
        Assert.Equal(hand.burgerPoint!.Position, burgers[0].tf.Position);

        // It follows the hand's motion for two seconds of game time (100 frames).
        var lifted = false;
        // Two seconds are 100 frames, so the burger must still be there through frame 99. The two
        // steps after the loop cross the limit with one frame to spare.
        for (var f = 1; f <= 99; f++)
        {
            rig.Step();
            Assert.True(burgers[0].GameObject.ActiveSelf, $"gone at frame {f}");
            Assert.Equal(hand.burgerPoint.Position, burgers[0].tf.Position);
            lifted |= burgers[0].tf.Position.Y > 3f;
        }
        // Without a real lift, the position checks in the loop would also pass for a hand that
        // never moved.
        Assert.True(lifted);
        rig.Step(2);
        Assert.False(burgers[0].GameObject.ActiveSelf);
        // The burger is hidden when the hold ends and does not rejoin the column, so the count
        // stays at 2.
        Assert.Equal(2, rig.Column.BurgerCount);

        // Re-enabled for the next level, it may take one again.
        hand.GameObject.SetActive(false);
        hand.GameObject.SetActive(true);
        Assert.False(hand.active);
        Assert.Null(hand.burger);
    }

    [Fact]
    public void TheRollerSetsOffOnceAtTheColumnAndIsGoneAfterSevenSeconds()
    {
        using var rig = new RunnerRig();
        var roller = TrackRig.Build<Obst_Rolling>(rig, "Obst_Rolling", """{ "pos": [0, 0, 30], "width": 4 }""");
        var body = roller.rigidbody!;
        // The roller is dropped in and needs these frames to settle; its resting position is the
        // base for the distance check later.
        rig.Step(30);
        var rest = roller.Transform.Position;
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.InRange(rest.Y, 1.25f, 1.4f);

        // A spare burger in its reach, or a column burger outside play, do not set it off.
        rig.Play();
        var spare = rig.FreeBurger(new Vector3(0f, 1f, 24f));
        rig.Step();
        var burger = TrackRig.Column(rig, 1)[0];
        rig.Game.ChangeState(GameState.Pause);
        // This contact is passed in by hand while paused, so a missing reaction can only come from
        // the state check and not from a missed collision.
        roller.OnTriggerEnter(burger.Touch());
        Assert.False(roller.active);

        // A column burger reaching it in play, through the physics step.
        rig.Play();
        burger.Put(new Vector3(1f, 1f, 22f));
        rig.Step();
        Assert.True(roller.active);
        // The roller is sent towards lower Z, against the column's running direction, at 25 units
        // per second.
        Assert.Equal(-25f, body.Velocity.Z, 2);
        Assert.True(roller.stage!.ActiveSelf);
        rig.Step(10);
        Assert.False(roller.stage.ActiveSelf);
        // Ten frames at 25 units per second cover about 5 units, so 4 leaves room for some
        // slowing.
        Assert.True(roller.Transform.Position.Z < rest.Z - 4f);

        // Kicked once: another burger does not add to it.
        var speed = body.Velocity.Z;
        roller.OnTriggerEnter(rig.Column.objects[0].Touch());
        Assert.Equal(speed, body.Velocity.Z);

        // With the 10 frames stepped above, the roller is still there 358 frames after the contact
        // frame and gone by 361, which is 7.16 to 7.22 s.
        rig.Step(348);
        Assert.True(roller.GameObject.ActiveSelf);
        rig.Step(3);
        Assert.False(roller.GameObject.ActiveSelf);

        // Enabling it again must clear both the flag and the speed, or the next level would begin
        // with a roller that is already moving or can't be set off.
        roller.GameObject.SetActive(true);
        Assert.False(roller.active);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.False(spare.IsCollected);
    }

    private static Canvas_GamePlay GamePlayScreen(RunnerRig rig)
    {
        // Registers a bare screen under the path that UI_Game loads from, so OpenUI works without
        // the full UI content. It has to be registered before the screen is opened.
        rig.World.Resources.Register(UI_Game.PathOf(UIID.GamePlay), new Prefab("UI/GamePlay", w =>
        {
            var go = w.CreateObject("Canvas_GamePlay");
            go.AddComponent<Canvas_GamePlay>();
            return go;
        }));
        return UI_Game.Instance.OpenUI<Canvas_GamePlay>(UIID.GamePlay)!;
    }

    [Fact]
    public void TheCameraStopEndsTheRunOnceAndStopsTheCameraAfterTheColumnArrives()
    {
        using var rig = new RunnerRig();
        var camera = rig.World.CreateObject("Main Camera").AddComponent<CameraControl>();
        var screen = GamePlayScreen(rig);
        var stop = TrackRig.Build<OOC_CamStop>(rig, "OOC_CamStop", """{ "pos": [0, 0, 60] }""");
        var burgers = TrackRig.Column(rig, 3);
        // The column's body, as a contact sees it.
        var player = rig.Column.GameObject.AddComponent<BoxCollider>();
        player.IsTrigger = true;
        Assert.True(screen.active);

        rig.Game.ChangeState(GameState.Pause);
        // Outside play the contact must change nothing, and it must not use up the single trigger
        // either.
        stop.OnTriggerEnter(burgers[0].Touch());
        Assert.True(screen.active);
        Assert.False(stop.isOutOfControl);

        rig.Play();
        stop.OnTriggerEnter(burgers[0].Touch());
        Assert.False(screen.active);
        // The screen is given the number of burgers in the column at the moment the run ends, here
        // 3.
        Assert.Equal(3, screen.burgerAmount);
        Assert.True(stop.isOutOfControl);
        // This piece ends the player's control but leaves the game state alone; the change to
        // Pause comes from OutOfControl, tested below.
        Assert.True(rig.Game.IsState(GameState.GamePlay));

        // The column's arrival stops the camera 1.5 s later, paused or not.
        rig.Game.ChangeState(GameState.Pause);
        var speed = camera.speed;
        Assert.True(speed > 0f);
        stop.OnTriggerEnter(player);
        // 1.5 s are 75 frames: the camera keeps its speed after 74 and has stopped after 76.
        rig.Step(74);
        Assert.Equal(speed, camera.speed);
        rig.Step(2);
        Assert.Equal(0f, camera.speed);

        stop.GameObject.SetActive(false);
        stop.GameObject.SetActive(true);
        Assert.False(stop.isOutOfControl);
    }

    [Fact]
    public void TheEndOfTheRunStartsTheFinishOncePerLevel()
    {
        using var rig = new RunnerRig();
        GamePlayScreen(rig);
        var end = TrackRig.Build<OutOfControl>(rig, "OutOfControl", """{ "pos": [0, 0, 60] }""");
        var burgers = TrackRig.Column(rig, 2);
        // A contact on the menu must leave the flag clear, or the real finish below would be
        // ignored.
        rig.Game.ChangeState(GameState.MainMenu);
        end.OnTriggerEnter(burgers[0].Touch());
        Assert.False(end.isOutOfControl);

        rig.Play();
        end.OnTriggerEnter(burgers[0].Touch());
        Assert.True(end.isOutOfControl);
        Assert.True(rig.Game.IsState(GameState.Pause));

        // The state is put back to GamePlay so that a second finish would show up as another
        // change to Pause.
        rig.Play();
        end.OnTriggerEnter(burgers[1].Touch());
        Assert.True(rig.Game.IsState(GameState.GamePlay));

        // Disabling and enabling stands for the next level: it clears the flag, and the same kind
        // of contact starts the finish again.
        end.GameObject.SetActive(false);
        end.GameObject.SetActive(true);
        end.OnTriggerEnter(burgers[1].Touch());
        Assert.True(rig.Game.IsState(GameState.Pause));
    }

    [Fact]
    public void ASpringRestartsItsBounceOnABurgerEvenWhilePaused()
    {
        using var rig = new RunnerRig();
        var spring = TrackRig.Build<Obst_Spring>(rig, "Obst_Spring", """{ "pos": [0, 0, 30] }""");
        var burger = TrackRig.Column(rig, 1)[0];
        var anim = spring.animation!;
        var plate = anim.plate!;
        var rest = plate.LocalPosition;
        anim.Play();
        // 20 frames bring the clip to 0.4 s, well away from both ends, so a restart shows as a
        // jump back to 0.
        rig.Step(20);
        Assert.NotEqual(rest, plate.LocalPosition);

        // Something that is not a burger leaves it alone.
        spring.OnTriggerEnter(rig.World.CreateObject("Crate").AddComponent<BoxCollider>());
        Assert.InRange(anim.Time, 0.39f, 0.41f);

        rig.Game.ChangeState(GameState.Pause);
        spring.OnTriggerEnter(burger.Touch());
        Assert.Equal(0f, anim.Time);
        Assert.True(anim.IsPlaying);
        Assert.Empty(burger.burgerFills);
        Assert.False(burger.IsState(Burger.State.Jump));
        // The clip also runs out in the Pause state. After 60 frames, 1.2 s, it has ended and the
        // plate is back exactly where it started.
        rig.Step(60);
        Assert.False(anim.IsPlaying);
        Assert.Equal(rest, plate.LocalPosition);
    }

    [Theory]
    // stored value under "LevelItem_7" (none: never stored), shown
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void AnActiveObstacleShowsOnlyOnceItsShopItemIsBought(int? stored, bool shown)
    {
        using var rig = new RunnerRig();
        // The null row writes nothing, so a missing key has to count as not bought, just like a
        // stored 0.
        if (stored is int v) rig.World.Prefs.SetInt("LevelItem_7", v);
        var active = TrackRig.Build<ActiveObstacle>(rig, "ActiveObstacle",
            """{ "pos": [0, 0, 30], "ChairSetID": 7, "obstacle": { "kind": "BurgerHurt", "pos": [0, 1, 0] } }""");
        // Checked before any frame has run, so the obstacle must be right from the build on and
        // not flash up for a frame.
        Assert.Equal(shown, active.Obstacle!.ActiveSelf);
        rig.Step();
        Assert.Equal(shown, active.Obstacle.ActiveSelf);

        // Another item's key changes nothing; its own key is read again every frame.
        rig.World.Prefs.SetInt("LevelItem_70", shown ? 0 : 1);
        rig.Step();
        Assert.Equal(shown, active.Obstacle.ActiveSelf);
        rig.World.Prefs.SetInt("LevelItem_7", shown ? 0 : 2);
        rig.Step();
        Assert.Equal(!shown, active.Obstacle.ActiveSelf);
    }

    [Fact]
    public void FallingCubesComeBackToTheirPlace()
    {
        using var rig = new RunnerRig();
        var physic = TrackRig.Build<CubePhysic>(rig, "CubePhysic", """{ "pos": [5, 6, 40] }""");
        var plain = TrackRig.Build<CubeNonPhysic>(rig, "CubeNonPhysic", """{ "pos": [-5, 6, 40] }""");
        rig.Step();
        // Both lifetimes, and the plain cube's speed, are only checked against a range, so the
        // rest of the test must hold for any value within it.
        Assert.InRange(physic.TimeAlive, 1.5f, 2.5f);
        Assert.InRange(plain.TimeAlive, 1f, 2f);
        Assert.InRange(plain.speed, 0.2f, 0.5f);

        // The plain cube sinks a fixed step per frame along its own down.
        var y = plain.Transform.Position.Y;
        rig.Step();
        Assert.Equal(y - plain.speed, plain.Transform.Position.Y, 4);

        var physicFell = false;
        var plainBack = false;
        var physicBack = false;
        // 130 frames are 2.6 s, just over the longest lifetime of 2.5 s. The positions are
        // compared in every frame because a cube that has come back starts to fall again.
        for (var f = 0; f < 130; f++)
        {
            rig.Step();
            physicFell |= physic.Transform.Position.Y < 5f;
            // The physics cube may still be at its start when the loop begins, so being there
            // counts only after it has been seen below 5. The plain cube has already sunk by then
            // and needs no such guard.
            if (physicFell && physic.Transform.Position == new Vector3(5f, 6f, 40f)) physicBack = true;
            plainBack |= plain.Transform.Position == new Vector3(-5f, 6f, 40f);
        }
        Assert.True(physicFell && physicBack && plainBack);
    }

    [Fact]
    public void ATrackFullOfPiecesRunsWithoutGarbage()
    {
        using var rig = new RunnerRig();
        rig.World.CreateObject("Main Camera").AddComponent<CameraControl>();
        var z = 20;
        foreach (var kind in TrackKit.Kinds)
        {
            var json = kind switch
            {
                "DoorGroup" => """{ "pos": [0, 0, Z], "doors": [ { "pos": [0, 0, 0], "itemType": "Salad", "points": [ { "pos": [0, 1, 4] } ] } ] }""",
                "ActiveObstacle" => """{ "pos": [0, 0, Z], "ChairSetID": 1, "obstacle": { "kind": "BurgerFlat", "pos": [0, 1, 0], "isHammer": true } }""",
                "Parabol" => """{ "pos": [0, 0, Z], "begin": [-3, 0, 0], "end": [3, 0, 2] }""",
                "MachineSell" => """{ "pos": [0, 0, Z], "finish": [5, 0, 0] }""",
                _ => """{ "pos": [0, 1, Z] }""",
            };
            // Replace swaps every capital Z in the template, so no other text in it may contain
            // one. The first piece lands at 20, the next at 32, and so on.
            TrackRig.Build(rig, kind, json.Replace("Z", z.ToString()));
            z += 12;
        }
        // Marks shop item 1 as bought so that the ActiveObstacle piece shows its obstacle and
        // takes part in the measurement.
        rig.World.Prefs.SetInt("LevelItem_1", 1);
        var burgers = TrackRig.Column(rig, 3);
        foreach (var b in burgers) b.ItemAdd(T.Salad);
        rig.Play();
        // These frames let one-time allocations happen before measuring; only the 20 frames after
        // them must allocate nothing.
        rig.Step(100);

        Assert.Equal(0, ScratchWorld.AllocatedBy(() => rig.Step(20)));
    }
}
