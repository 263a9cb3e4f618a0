/*
 * Makes the animation controller for each customer figure and keeps it for reuse.
 * CustomerControllerOf works out a body scale and a head scale from the figure's look and hands
 * them to the clip builders. The sitting clips first pass through Seated, then add their own arms,
 * face and lean. Position keys are absolute local places, so they fit only a figure built at
 * CUSTOMER_SCALE with the same look. BrowRest and MouthRest give the face clips the places from
 * which they offset.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

// The customers' clips and state machine. Every seated pose shares the same hips and legs, so the
// figure only stands up in "Idle"; the cues come from any state, as the finish gives them in any order.
public static partial class FinishFigures
{
    /// <summary>
    /// One slot per wrapped index, null until first asked for; read and written only under
    /// s_controllerLock.
    /// </summary>
    private static readonly AnimatorController?[] s_customerControllers = new AnimatorController?[CUSTOMER_COUNT];
    private static readonly object s_controllerLock = new();

    /// <summary>
    /// Figures with the same index share one controller. The scales must be derived as in
    /// BuildCustomerFigure: with Size 0.84 and HeadSize 1.16, s is 1.9 * 0.84 = 1.596 and hs is
    /// about 1.851.
    /// </summary>
    private static AnimatorController CustomerControllerOf(int index)
    {
        index = Wrap(index);
        lock (s_controllerLock)
        {
            if (s_customerControllers[index] is { } made) return made;
            var s = CUSTOMER_SCALE * s_looks[index].Size;
            var hs = s * s_looks[index].HeadSize;
            var rotten = index == CUSTOMER_ROTTEN;
            var c = new AnimatorController("Customer" + index);
            c.AddState(STATE_IDLE, IdleClip(s));
            c.AddState(STATE_SIT, SitClip(s, hs));
            c.AddState(STATE_TAKE, TakeClip(s, hs));
            c.AddState(STATE_EAT, EatClip(s, hs, rotten));
            c.AddState(STATE_SAD, SadClip(s, hs));
            // Each trigger has its own target state; none of them leads back to STATE_IDLE.
            c.AddAnyStateTransition(STATE_SIT, 0.35f).OnTrigger(ANIM_SIT);
            c.AddAnyStateTransition(STATE_TAKE, 0.15f).OnTrigger(ANIM_TAKE);
            c.AddAnyStateTransition(STATE_EAT, 0.2f).OnTrigger(ANIM_EAT);
            c.AddAnyStateTransition(STATE_SAD, 0.45f).OnTrigger(ANIM_SAD);
            // Stored only once it is complete, so an exception in a clip builder leaves the slot
            // null and the next call tries again.
            return s_customerControllers[index] = c;
        }
    }

    /// <summary>
    /// Passes the numbers through unchanged; it marks them as degrees, with no conversion to
    /// radians.
    /// </summary>
    private static Vector3 Deg(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The second key holds the eye open until the blink; without it the lid would sink slowly from
    /// time 0. The caller must keep at + 0.15 below length so the keys stay in order: 1.9 + 0.15 =
    /// 2.05 within 2.4.
    /// </summary>
    internal static void Blink(AnimationClip clip, float at, float length)
    {
        foreach (var eye in new[] { PART_EYE_L, PART_EYE_R })
        {
            clip.ScaleKey(eye, 0f, Vector3.One).ScaleKey(eye, at, Vector3.One)
                .ScaleKey(eye, at + 0.07f, new Vector3(1.1f, 0.12f, 1f)).ScaleKey(eye, at + 0.15f, Vector3.One)
                .ScaleKey(eye, length, Vector3.One);
        }
    }

    /// <summary>On the stool: hips down and back, legs forward under the counter.</summary>
    private static AnimationClip Seated(AnimationClip clip, float s)
    {
        // The seat of the pants on the cushion, whatever the figure's size.
        clip.Position(PART_HIPS, new Vector3(0, SEAT_HEIGHT + 0.185f * s, -0.05f * s));
        // The legs hang down at rest, so almost a quarter turn about X brings them level and
        // forward.
        clip.Rotation(PART_LEG_L, Deg(-84f, 0, -5f));
        clip.Rotation(PART_LEG_R, Deg(-84f, 0, 5f));
        return clip;
    }

    /// <summary>
    /// Does not go through Seated, so the hips and legs get no sitting pose here.
    /// </summary>
    private static AnimationClip IdleClip(float s)
    {
        // Loop length. Each track ends at L on the value it had at 0, so the repeat shows no jump.
        const float L = 2.4f;
        var clip = new AnimationClip(STATE_IDLE, loop: true);
        clip.ScaleKey(PART_BODY, 0f, Vector3.One).ScaleKey(PART_BODY, L / 2, new Vector3(1.015f, 1.03f, 1.015f)).ScaleKey(PART_BODY, L, Vector3.One);
        clip.RotationKey(PART_HEAD, 0f, Deg(0, 0, 0)).RotationKey(PART_HEAD, L / 4, Deg(0, 4, 3))
            .RotationKey(PART_HEAD, L * 3 / 4, Deg(0, -4, -3)).RotationKey(PART_HEAD, L, Deg(0, 0, 0));
        // Starts at the 8 degree tilt that BuildCustomerFigure gives the arms at rest.
        clip.RotationKey(PART_ARM_L, 0f, Deg(0, 0, -8)).RotationKey(PART_ARM_L, L / 2, Deg(4, 0, -11)).RotationKey(PART_ARM_L, L, Deg(0, 0, -8));
        clip.RotationKey(PART_ARM_R, 0f, Deg(0, 0, 8)).RotationKey(PART_ARM_R, L / 2, Deg(4, 0, 11)).RotationKey(PART_ARM_R, L, Deg(0, 0, 8));
        Blink(clip, 1.9f, L);
        return clip;
    }

    private static AnimationClip SitClip(float s, float hs)
    {
        const float L = 2.4f;
        var clip = Seated(new AnimationClip(STATE_SIT, loop: true), s);
        clip.Rotation(PART_BODY, Deg(5f, 0, 0));
        // Forearms resting on the counter, hands drumming a little: waiting for food.
        clip.RotationKey(PART_ARM_L, 0f, Deg(-58f, 0, 10f)).RotationKey(PART_ARM_L, 0.3f, Deg(-63f, 0, 10f)).RotationKey(PART_ARM_L, 0.6f, Deg(-58f, 0, 10f)).RotationKey(PART_ARM_L, L, Deg(-58f, 0, 10f));
        // The extra key at 0.45 keeps this arm still until the left one is on its way back up, so
        // the hands tap in turn.
        clip.RotationKey(PART_ARM_R, 0f, Deg(-58f, 0, -10f)).RotationKey(PART_ARM_R, 0.45f, Deg(-58f, 0, -10f)).RotationKey(PART_ARM_R, 0.75f, Deg(-63f, 0, -10f)).RotationKey(PART_ARM_R, 1.05f, Deg(-58f, 0, -10f)).RotationKey(PART_ARM_R, L, Deg(-58f, 0, -10f));
        // The -4 nearly cancels the body's 5 degree lean, since the head hangs under the body.
        clip.RotationKey(PART_HEAD, 0f, Deg(-4, 0, 0)).RotationKey(PART_HEAD, L / 4, Deg(-4, 0, 5))
            .RotationKey(PART_HEAD, L * 3 / 4, Deg(-4, 0, -5)).RotationKey(PART_HEAD, L, Deg(-4, 0, 0));
        // The lift is scaled by hs like the rest place, so it looks the same on a head of any
        // size.
        clip.PositionKey(PART_BROW_L, 0f, BrowRest(hs, -1)).PositionKey(PART_BROW_L, L / 2, BrowRest(hs, -1) + new Vector3(0, 0.012f * hs, 0)).PositionKey(PART_BROW_L, L, BrowRest(hs, -1));
        clip.PositionKey(PART_BROW_R, 0f, BrowRest(hs, 1)).PositionKey(PART_BROW_R, L / 2, BrowRest(hs, 1) + new Vector3(0, 0.012f * hs, 0)).PositionKey(PART_BROW_R, L, BrowRest(hs, 1));
        Blink(clip, 1.6f, L);
        return clip;
    }

    /// <summary>
    /// Created without the loop flag and ending on a different pose than it starts: a single reach
    /// that finishes stretched out.
    /// </summary>
    private static AnimationClip TakeClip(float s, float hs)
    {
        var clip = Seated(new AnimationClip(STATE_TAKE), s);
        // Lean over the counter with both hands out and the mouth wide: "mine!"
        clip.RotationKey(PART_BODY, 0f, Deg(8f, 0, 0)).RotationKey(PART_BODY, 0.35f, Deg(16f, 0, 0));
        clip.RotationKey(PART_ARM_L, 0f, Deg(-75f, 0, 6f)).RotationKey(PART_ARM_L, 0.35f, Deg(-92f, 0, -4f));
        clip.RotationKey(PART_ARM_R, 0f, Deg(-75f, 0, -6f)).RotationKey(PART_ARM_R, 0.35f, Deg(-92f, 0, 4f));
        clip.Rotation(PART_HEAD, Deg(-10f, 0, 0));
        clip.ScaleKey(PART_MOUTH, 0f, new Vector3(1.1f, 1.2f, 1f)).ScaleKey(PART_MOUTH, 0.35f, new Vector3(1.3f, 1.6f, 1f));
        // The grump's mouth is built upside down, so zero turns it into a smile; for the others
        // zero is already the rest.
        clip.Rotation(PART_MOUTH, Vector3.Zero);
        foreach (var eye in new[] { PART_EYE_L, PART_EYE_R }) clip.Scale(eye, new Vector3(1.2f, 1.25f, 1f));
        // Opposite signs mirror the brows; this way round the inner ends go up.
        clip.Position(PART_BROW_L, BrowRest(hs, -1) + new Vector3(0, 0.035f * hs, 0)).Rotation(PART_BROW_L, Deg(0, 0, 8f));
        clip.Position(PART_BROW_R, BrowRest(hs, 1) + new Vector3(0, 0.035f * hs, 0)).Rotation(PART_BROW_R, Deg(0, 0, -8f));
        return clip;
    }

    private static AnimationClip EatClip(float s, float hs, bool rotten)
    {
        // A whole bite cycle takes 0.72 seconds, about 1.4 bites a second.
        const float L = 0.72f;
        var clip = Seated(new AnimationClip(STATE_EAT, loop: true), s);
        // Dip to the burger, bite, come up chewing: twice a second.
        clip.RotationKey(PART_BODY, 0f, Deg(8f, 0, 0)).RotationKey(PART_BODY, 0.22f, Deg(17f, 0, 0)).RotationKey(PART_BODY, L, Deg(8f, 0, 0));
        clip.RotationKey(PART_HEAD, 0f, Deg(-2f, 0, 0)).RotationKey(PART_HEAD, 0.22f, Deg(9f, 0, 0)).RotationKey(PART_HEAD, 0.5f, Deg(-4f, 0, 4f)).RotationKey(PART_HEAD, L, Deg(-2f, 0, 0));
        clip.RotationKey(PART_ARM_L, 0f, Deg(-72f, 0, -8f)).RotationKey(PART_ARM_L, 0.22f, Deg(-80f, 0, -12f)).RotationKey(PART_ARM_L, L, Deg(-72f, 0, -8f));
        clip.RotationKey(PART_ARM_R, 0f, Deg(-72f, 0, 8f)).RotationKey(PART_ARM_R, 0.22f, Deg(-80f, 0, 12f)).RotationKey(PART_ARM_R, L, Deg(-72f, 0, 8f));
        // The mouth shuts twice per loop: on the bite at 0.22 and again at 0.55 for the chew.
        clip.ScaleKey(PART_MOUTH, 0f, new Vector3(1.1f, 1.25f, 1f)).ScaleKey(PART_MOUTH, 0.22f, new Vector3(1.15f, 0.25f, 1f))
            .ScaleKey(PART_MOUTH, 0.4f, new Vector3(1f, 0.8f, 1f)).ScaleKey(PART_MOUTH, 0.55f, new Vector3(1.05f, 0.3f, 1f)).ScaleKey(PART_MOUTH, L, new Vector3(1.1f, 1.25f, 1f));
        // Even the grump is happy with a burger.
        clip.Rotation(PART_MOUTH, Vector3.Zero);
        // The grump's eye mesh already has a heavy lid over it, so his eyes are squeezed less.
        foreach (var eye in new[] { PART_EYE_L, PART_EYE_R }) clip.Scale(eye, new Vector3(1.12f, rotten ? 0.7f : 0.42f, 1f));
        clip.Position(PART_BROW_L, BrowRest(hs, -1) + new Vector3(0, 0.03f * hs, 0)).Rotation(PART_BROW_L, Deg(0, 0, -6f));
        clip.Position(PART_BROW_R, BrowRest(hs, 1) + new Vector3(0, 0.03f * hs, 0)).Rotation(PART_BROW_R, Deg(0, 0, 6f));
        // Fires at the bottom of the dip, when the mouth closes; move it together with the 0.22
        // keys.
        clip.AddEvent(0.22f, EVENT_BITE);
        return clip;
    }

    private static AnimationClip SadClip(float s, float hs)
    {
        const float L = 2.6f;
        var clip = Seated(new AnimationClip(STATE_SAD, loop: true), s);
        // Slumped, head hanging, arms limp; a sigh now and then.
        clip.RotationKey(PART_BODY, 0f, Deg(4f, 0, 0)).RotationKey(PART_BODY, L / 2, Deg(7f, 0, 0)).RotationKey(PART_BODY, L, Deg(4f, 0, 0));
        // Head and arms are children of the body, so this squash lowers them as well.
        clip.ScaleKey(PART_BODY, 0f, new Vector3(1.03f, 0.95f, 1.03f)).ScaleKey(PART_BODY, L / 2, new Vector3(1.04f, 0.93f, 1.04f)).ScaleKey(PART_BODY, L, new Vector3(1.03f, 0.95f, 1.03f));
        clip.RotationKey(PART_HEAD, 0f, Deg(2f, 0, 5f)).RotationKey(PART_HEAD, L / 2, Deg(5f, 0, -5f)).RotationKey(PART_HEAD, L, Deg(2f, 0, 5f));
        clip.Rotation(PART_ARM_L, Deg(-12f, 0, -2f));
        clip.Rotation(PART_ARM_R, Deg(-12f, 0, 2f));
        // Half a turn makes the smile a sulk; the grump's mouth is already at this angle at rest.
        clip.Rotation(PART_MOUTH, Deg(0, 0, 180f)).Scale(PART_MOUTH, new Vector3(0.85f, 0.55f, 1f));
        clip.Position(PART_MOUTH, MouthRest(hs) + new Vector3(0, -0.02f * hs, 0));
        foreach (var eye in new[] { PART_EYE_L, PART_EYE_R }) clip.Scale(eye, new Vector3(0.9f, 0.7f, 1f));
        // A steep tilt with the inner ends up reads as sorrow, where the grump's resting frown has
        // them down.
        clip.Rotation(PART_BROW_L, Deg(0, 0, 22f)).Position(PART_BROW_L, BrowRest(hs, -1) + new Vector3(0, 0.015f * hs, 0));
        clip.Rotation(PART_BROW_R, Deg(0, 0, -22f)).Position(PART_BROW_R, BrowRest(hs, 1) + new Vector3(0, 0.015f * hs, 0));
        return clip;
    }

    // The face parts' rest places (head scale hs), for clips that move them a little from there.
    internal static Vector3 BrowRest(float hs, float side) => OnHead(side * 0.15f, EYE_Y + 0.125f) * hs;
    /// <summary>
    /// These numbers repeat the ones Face uses to place the parts; change both together, or the
    /// features jump when a clip starts.
    /// </summary>
    internal static Vector3 MouthRest(float hs) => OnHead(0f, -0.15f) * hs;
}
