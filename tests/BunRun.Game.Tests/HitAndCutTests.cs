/*
 * Covers what happens to food pieces when they are hit or cut, then the curved flight of a coin
 * and a few small components. HitEffect and CutOff both draw through a renderer's own copy of a
 * shared material, so the tests watch HasOwnMaterial, DrawMaterial and the material's keywords and
 * vectors. A hit reaches a piece through its OnHurtAction, a cut through OnCut, and OnFill makes
 * it whole again. Time moves by Step alone, 0.02 s a frame, and the expected moments are counted
 * in frames.
 */
using System.Numerics;
using BunRun.Engine;
using T = BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

public class HitAndCutTests
{
    /// <summary>
    /// Collects the effects of bottom, top, fillings and decoration. The burger must already wear a
    /// decoration, since decorItem is read without a null check.
    /// </summary>
    private static List<HitEffect> Effects(Burger burger)
    {
        var list = new List<HitEffect> { burger.burgerBottom!.GetComponent<HitEffect>()!, burger.burgerTop!.GetComponent<HitEffect>()! };
        foreach (var fill in burger.burgerFills) list.Add(fill.GetComponent<HitEffect>()!);
        list.Add(burger.burgerTop.decorItem!.GetComponent<HitEffect>()!);
        return list;
    }

    /// <summary>
    /// Looks at the material really drawn, own copy or shared. The emission keyword must be on as
    /// well as the colour red, because a colour alone would not show.
    /// </summary>
    private static bool Red(MeshRenderer r)
    {
        var m = r.DrawMaterial!;
        var c = m.GetColor(HitEffect.EMISSION_COLOR);
        return m.IsKeywordEnabled(HitEffect.EMISSION) && c.R > 0.5f && c.G == 0f && c.B == 0f;
    }

    [Fact]
    public void EveryPieceFlashesRedUntilHalfASecondAfterTheLastHit()
    {
        using var rig = new RunnerRig(column: false);
        rig.Play();
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), T.Salad, T.Tomato);
        burger.AddDecor(DecorItem.Crown);
        var effects = Effects(burger);
        // An effect with no renderers would pass the later checks without testing anything, so
        // that is ruled out first.
        Assert.All(effects, e => Assert.NotEmpty(e.rends));

        burger.Hurt(false);
        rig.Step();
        foreach (var e in effects)
        {
            Assert.True(e.IsFlashing);
            foreach (var r in e.rends)
                if (r.GameObject.ActiveInHierarchy) Assert.True(Red(r), r.GameObject.Name);
        }
        // The flash is drawn from copies: the shared food material never turns red.
        Assert.False(effects[0].shareMaterial[0]!.IsKeywordEnabled(HitEffect.EMISSION));

        rig.Step(14);
        burger.Hurt(false); // 0.3 s later: the flash starts over
        // Now 0.48 s after the second hit but 0.78 s after the first: a flash that had not started
        // over would have ended.
        rig.Step(24);
        Assert.All(effects, e => Assert.True(e.IsFlashing));

        rig.Step(3); // 0.54 s after the second hit
        foreach (var e in effects)
        {
            // When the flash ends the timer is set to exactly 100 and the copies are given up, so
            // the renderers draw the shared material again.
            Assert.Equal(100f, e.time);
            Assert.All(e.rends, r => Assert.False(r.HasOwnMaterial));
        }
    }

    [Fact]
    public void FlashFramesAllocateNothing()
    {
        using var rig = new RunnerRig(column: false);
        rig.Play();
        var burger = rig.FreeBurger(new Vector3(0, 1, 0), T.Salad, T.Cheese_1, T.Onion);
        burger.Hurt(false);
        // The copies and other set-up of the flash fall into these first frames; only a running
        // frame is measured.
        rig.Step(2);
        Assert.Equal(0, ScratchWorld.AllocatedBy(() => rig.Step()));
    }

    [Fact]
    public void APieceWithoutRenderersNeverTakesPartInHits()
    {
        using var t = new ScratchWorld();
        var go = t.World.CreateObject("Bare");
        var item = go.AddComponent<BurgerItem>();
        var renderer = go.AddComponent<MeshRenderer>(); // on the object, but not in the list
        renderer.SharedMaterial = new Material("Food", "Lit", Color.White);
        // The effect is added last, with the piece and the renderer already there, so that it
        // could hook on if it took renderers from the object instead of its own list.
        var hit = go.AddComponent<HitEffect>();

        Assert.Equal(0, hit.rendsCount);
        Assert.Null(item.OnHurtAction);
        // Even a direct call, past the missing hook, must leave the renderer on its shared
        // material.
        hit.Play(false);
        t.Step(5);
        Assert.False(renderer.HasOwnMaterial);
        Assert.False(renderer.DrawMaterial!.IsKeywordEnabled(HitEffect.EMISSION));
    }

    /// <summary>A filling straight from its template, on its own.</summary>
    private static BurgerItemFill Filling(RunnerRig rig, T type)
    {
        // The template's path ends in the enum member's name, so Tomato loads the prefab stored as
        // "Tomato" under PATH_FILL.
        var template = rig.World.Resources.Load<Prefab>(RunnerContent.PATH_FILL + type)!;
        return rig.World.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity).GetComponent<BurgerItemFill>()!;
    }

    [Fact]
    public void ACutFollowsThePieceAndFillingItAgainMakesItWhole()
    {
        using var rig = new RunnerRig(column: false);
        var piece = Filling(rig, T.Tomato);
        var cut = Assert.IsType<CutOff>(piece.cutOff);
        var renderer = cut.rends[0];
        Assert.False(cut.Enabled);
        Assert.False(renderer.HasOwnMaterial);

        piece.OnCut();
        // The piece is turned after the cut and before the frame, so the plane has to be taken
        // from the pose at the frame, not at the moment of cutting.
        piece.tf.Rotation = MathX.Euler(0f, 90f, 0f);
        rig.Step();
        var m = renderer.DrawMaterial!;
        Assert.True(renderer.HasOwnMaterial);
        Assert.Equal(cut.cutoffColor, m.GetColor(CutOff._CutoffColor));
        // The plane faces against the piece's forward axis and passes through its position, here
        // the (1, 2, 3) given by Filling; both vectors carry 1 in w.
        AssertNear(new Vector4(-piece.tf.Forward, 1f), m.GetVector(CutOff._ClipPlaneNormal));
        AssertNear(new Vector4(1, 2, 3, 1), m.GetVector(CutOff._ClipPlanePos));

        // The piece turns and moves: the cut goes with it, frame by frame.
        piece.tf.SetPositionAndRotation(new Vector3(-2, 1, 0), MathX.Euler(30f, -45f, 0f));
        rig.Step();
        AssertNear(new Vector4(-piece.tf.Forward, 1f), m.GetVector(CutOff._ClipPlaneNormal));
        AssertNear(new Vector4(-2, 1, 0, 1), m.GetVector(CutOff._ClipPlanePos));

        // A hit while cut flashes on the same copy, and gives back only the emission at the end.
        var hit = piece.GetComponent<HitEffect>()!;
        piece.OnHurtAction!(false);
        rig.Step();
        Assert.True(Red(renderer));
        // With the frame before, 31 frames or 0.62 s have passed, beyond the half second of a
        // flash.
        rig.Step(30);
        Assert.False(hit.IsFlashing);
        // The cut still needs the copy, so the end of the flash may only restore the emission
        // colour; dropping the material would make the piece look whole.
        Assert.Same(m, renderer.DrawMaterial);
        Assert.Equal(hit.baseEmission[0], m.GetColor(HitEffect.EMISSION_COLOR));
        Assert.True(m.HasVector(CutOff._ClipPlaneNormal));

        piece.OnFill();
        Assert.False(renderer.HasOwnMaterial);
        Assert.False(renderer.DrawMaterial!.HasVector(CutOff._ClipPlaneNormal));
    }

    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Notes the position passed to Progress on each call after the base has moved the object, so
    /// the count of entries is the count of flight frames.
    /// </summary>
    private sealed class Recorder : Curved
    {
        public readonly List<Vector3> Positions = new();

        public override void Progress(Vector3 target, float ratio)
        {
            base.Progress(target, ratio);
            Positions.Add(target);
        }
    }

    [Fact]
    public void AFlightTakes51PositionsAndEndsOnThe52ndFrameAtTheMovingTarget()
    {
        using var t = new ScratchWorld();
        var w = t.World;
        var flyer = w.CreateObject("Coin").AddComponent<Recorder>();
        flyer.model = w.CreateObject("Model", flyer.tf).Transform;
        // The curve drives the model's scale, not the path: it ends at 1.5, the scale checked once
        // the flight is over.
        flyer.curve = AnimationCurve.Linear(0f, 0.5f, 1f, 1.5f);
        var target = w.CreateObject("Counter").Transform;
        target.Position = new Vector3(10, 0, 20);
        var done = 0;

        // SetTarget already takes the first position, before any step. With 24 and 26 more frames
        // that makes 1 + 24 + 26 = 51.
        flyer.SetTarget(new Vector3(0, 1, 0), target, () => done++); // frame 1
        Assert.Equal(new Vector3(0, 1, 0), flyer.Positions[0]);
        t.Step(24);
        Assert.True(flyer.tf.Position.Y > 3f, "the arc rises toward the control point's height");
        // The target moves in mid-flight, so ending there shows that its position is read anew
        // during the flight and not fixed at the start.
        target.Position = new Vector3(-4, 1, 30);
        t.Step(26);
        Assert.Equal(51, flyer.Positions.Count);
        Assert.Equal(0, done);
        Assert.True(Vector3.Distance(target.Position, flyer.tf.Position) < 1e-3f, $"ended at {flyer.tf.Position}");

        // The last frame takes no further position; it only runs the done action, once.
        t.Step(); // frame 52
        Assert.Equal(1, done);
        Assert.Equal(51, flyer.Positions.Count);
        Assert.Equal(1.5f, flyer.model.LocalScale.X, 3);

        // Switching the object off ends a flight without its done action.
        flyer.SetTarget(Vector3.Zero, target, () => done++);
        t.Step(10);
        flyer.GameObject.SetActive(false);
        flyer.GameObject.SetActive(true);
        // Sixty frames outlast a whole flight, so a flight that resumed after switching on would
        // have raised the count by now.
        t.Step(60);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TheSmallToolsHideRecolourAndRemoveTheirObjects()
    {
        using var t = new ScratchWorld();
        var w = t.World;
        var marker = w.CreateObject("Marker");
        marker.AddComponent<HideInDevice>();
        var temporary = w.CreateObject("Burst");
        temporary.AddComponent<AutoDestroy>();
        w.BeginBuild(); // as a template sets its colours before it wakes
        var pad = w.CreateObject("Pad");
        var sprite = pad.AddComponent<MeshRenderer>();
        sprite.SharedMaterial = new Material("Pad", "Unlit", Color.White);
        var change = pad.AddComponent<ChangeColor>();
        change.baseColor = Color.Blue;
        change.newColor = Color.Green;
        w.EndBuild();

        t.Step();
        Assert.False(marker.ActiveSelf);
        Assert.Equal(Color.Blue, sprite.DrawMaterial!.Color);
        // Null will do as the collider: the colour changes on contact whatever the other object
        // is.
        change.OnTriggerEnter(null!);
        Assert.Equal(Color.Green, sprite.DrawMaterial!.Color);
        pad.SetActive(false);
        pad.SetActive(true);
        Assert.Equal(Color.Blue, sprite.DrawMaterial!.Color);

        // With the step above this makes 149 frames, 2.98 s; the next one reaches 3 s.
        t.Step(148);
        Assert.False(temporary.IsDestroyed);
        t.Step();
        Assert.True(temporary.IsDestroyed); // 3 s after it was enabled
    }
}
