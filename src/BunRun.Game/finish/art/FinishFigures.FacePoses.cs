/*
 * Builds the two state machines that pose the face: one for head, jaw and tongue, with paths from
 * the face's root, and one for eyes, brows, teeth, tears and flushes, with paths from the
 * Expression object. Each is made on first request under a shared lock, kept in a static field and
 * returned again on later calls, so faces share it. Keys hold full local poses, which is why rest
 * positions from the building code are computed again here. The machines take separate triggers,
 * so a mood that involves both needs both cues.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

// The giant face's two state machines. Every cue comes from any state: the finish sends them as the
// burgers arrive and as the last one decides the reaction.
public static partial class FinishFigures
{
    private static AnimatorController? s_faceBody, s_faceExpression;

    // Body parts, from the face's root.
    private const string F_HEAD = PART_FACE_HEAD;
    private const string F_JAW = PART_FACE_JAW;
    /// <summary>
    /// Follows the names and nesting set in BuildFace; renaming or moving a part there breaks this
    /// path.
    /// </summary>
    private const string F_TONGUE = "Head/Jaw/Tongue";

    /// <summary>The face's body state machine (head and jaw), triggers FACE_*.</summary>
    public static AnimatorController FaceBodyController()
    {
        lock (s_controllerLock)
        {
            // Checked inside the lock, so two threads asking at once can't build it twice.
            if (s_faceBody != null) return s_faceBody;
            const float R = FACE_RADIUS;
            var c = new AnimatorController("FaceBody");
            // Rest positions, equal to those in BuildFace. A position key replaces the part's
            // place instead of adding to it, so clips write the rest position plus an offset.
            var head = new Vector3(0, FACE_CENTER_Y, 0);
            var tongue = new Vector3(0, 0.02f, -0.55f - HINGE_Z) * R;

            var idle = new AnimationClip(FACE_STATE_IDLE, loop: true);
            // First and last keys match, so the 3-second loop closes without a jump. The other
            // looping clips keep the same rule.
            idle.PositionKey(F_HEAD, 0f, head).PositionKey(F_HEAD, 1.5f, head + new Vector3(0, 0.15f, 0)).PositionKey(F_HEAD, 3f, head);
            idle.ScaleKey(F_HEAD, 0f, Vector3.One).ScaleKey(F_HEAD, 1.5f, new Vector3(1.012f, 0.99f, 1.012f)).ScaleKey(F_HEAD, 3f, Vector3.One);
            c.AddState(FACE_STATE_IDLE, idle);

            // Mouth wide open and eager, the head tipped back, the tongue lolling.
            var open = new AnimationClip(FACE_STATE_OPEN, loop: true);
            // Negative X drops the jaw. The front rim is 0.35 + 0.96 = 1.31 head units from the
            // hinge, so 24° opens the mouth there by about 0.53 of the head's radius.
            open.RotationKey(F_JAW, 0f, Deg(-24f, 0, 0)).RotationKey(F_JAW, 0.7f, Deg(-27f, 0, 0)).RotationKey(F_JAW, 1.4f, Deg(-24f, 0, 0));
            open.RotationKey(F_HEAD, 0f, Deg(7f, 0, 0)).RotationKey(F_HEAD, 0.7f, Deg(8f, 0, 1.5f)).RotationKey(F_HEAD, 1.4f, Deg(7f, 0, 0));
            open.Position(F_HEAD, head + new Vector3(0, 0.35f, 0));
            // Offsets are in the jaw's space, so they add to its swing: here 0.04 R up and 0.1 R
            // forward.
            open.PositionKey(F_TONGUE, 0f, tongue).PositionKey(F_TONGUE, 0.7f, tongue + new Vector3(0, 0.08f, -0.2f) * R * 0.5f).PositionKey(F_TONGUE, 1.4f, tongue);
            c.AddState(FACE_STATE_OPEN, open);

            // Munching: the jaw chomps, the head bulges with each bite.
            var eat = new AnimationClip(FACE_STATE_EAT, loop: true);
            // The three tracks share one beat: the head squashes wide as the jaw closes and
            // stretches as it opens. The expression's eat clip also loops in 0.5 seconds, which
            // keeps the brows in step when both are cued together.
            eat.RotationKey(F_JAW, 0f, Deg(-2f, 0, 0)).RotationKey(F_JAW, 0.25f, Deg(-12f, 0, 0)).RotationKey(F_JAW, 0.5f, Deg(-2f, 0, 0));
            eat.ScaleKey(F_HEAD, 0f, new Vector3(1.05f, 0.96f, 1.05f)).ScaleKey(F_HEAD, 0.25f, new Vector3(0.98f, 1.03f, 0.98f)).ScaleKey(F_HEAD, 0.5f, new Vector3(1.05f, 0.96f, 1.05f));
            eat.RotationKey(F_HEAD, 0f, Deg(-2f, 0, 0)).RotationKey(F_HEAD, 0.25f, Deg(3f, 0, 0)).RotationKey(F_HEAD, 0.5f, Deg(-2f, 0, 0));
            c.AddState(FACE_STATE_EAT, eat);

            // In love: a happy bounce in time with the heart eyes.
            var heart = new AnimationClip(FACE_STATE_HEART, loop: true);
            heart.PositionKey(F_HEAD, 0f, head).PositionKey(F_HEAD, 0.3f, head + new Vector3(0, 0.6f, 0)).PositionKey(F_HEAD, 0.6f, head);
            heart.ScaleKey(F_HEAD, 0f, new Vector3(1.04f, 0.97f, 1.04f)).ScaleKey(F_HEAD, 0.3f, new Vector3(0.98f, 1.03f, 0.98f)).ScaleKey(F_HEAD, 0.6f, new Vector3(1.04f, 0.97f, 1.04f));
            heart.Rotation(F_JAW, Deg(-9f, 0, 0));
            c.AddState(FACE_STATE_HEART, heart);

            // Pleased: a grin and a rock from side to side.
            var smile = new AnimationClip(FACE_STATE_SMILE, loop: true);
            // 7° in 0.45 seconds, then 14° in 0.9, keeps the rocking at an even pace and lets the
            // loop meet in mid-swing. The queasy sway is spaced the same way.
            smile.RotationKey(F_HEAD, 0f, Deg(3f, 0, 0)).RotationKey(F_HEAD, 0.45f, Deg(3f, 0, 7f)).RotationKey(F_HEAD, 1.35f, Deg(3f, 0, -7f)).RotationKey(F_HEAD, 1.8f, Deg(3f, 0, 0));
            smile.Rotation(F_JAW, Deg(-7f, 0, 0));
            c.AddState(FACE_STATE_SMILE, smile);

            // Too hot: the whole head shakes, mouth gaping, tongue out.
            var spicy = new AnimationClip(FACE_STATE_SPICY, loop: true);
            // One shake takes 0.24 seconds, about four a second. Head, jaw and tongue share that
            // length and so stay in phase.
            spicy.PositionKey(F_HEAD, 0f, head).PositionKey(F_HEAD, 0.06f, head + new Vector3(0.14f, 0.05f, 0)).PositionKey(F_HEAD, 0.12f, head)
                .PositionKey(F_HEAD, 0.18f, head + new Vector3(-0.14f, 0.05f, 0)).PositionKey(F_HEAD, 0.24f, head);
            spicy.RotationKey(F_HEAD, 0f, Deg(6f, 0, 0)).RotationKey(F_HEAD, 0.06f, Deg(6f, 0, 2.5f)).RotationKey(F_HEAD, 0.18f, Deg(6f, 0, -2.5f)).RotationKey(F_HEAD, 0.24f, Deg(6f, 0, 0));
            spicy.RotationKey(F_JAW, 0f, Deg(-20f, 0, 0)).RotationKey(F_JAW, 0.12f, Deg(-23f, 0, 0)).RotationKey(F_JAW, 0.24f, Deg(-20f, 0, 0));
            // At rest the tongue's tip is 0.55 + 0.32 = 0.87 head units forward, behind the 0.96
            // rim. Another 0.36 brings it to 1.23, out past the lip.
            spicy.PositionKey(F_TONGUE, 0f, tongue + new Vector3(0, 0.05f, -0.36f) * R).PositionKey(F_TONGUE, 0.12f, tongue + new Vector3(0, 0.02f, -0.4f) * R).PositionKey(F_TONGUE, 0.24f, tongue + new Vector3(0, 0.05f, -0.36f) * R);
            spicy.Rotation(F_TONGUE, Deg(12f, 0, 0));
            c.AddState(FACE_STATE_SPICY, spicy);

            // Queasy: a slow, heavy sway, the mouth just open.
            var sick = new AnimationClip(FACE_STATE_SICK, loop: true);
            sick.RotationKey(F_HEAD, 0f, Deg(-4f, 0, 0)).RotationKey(F_HEAD, 0.6f, Deg(-4f, 0, 7f)).RotationKey(F_HEAD, 1.8f, Deg(-4f, 0, -7f)).RotationKey(F_HEAD, 2.4f, Deg(-4f, 0, 0));
            sick.Position(F_HEAD, head + new Vector3(0, -0.3f, 0));
            sick.Scale(F_HEAD, new Vector3(1.03f, 0.96f, 1.03f));
            sick.Rotation(F_JAW, Deg(-5f, 0, 0));
            c.AddState(FACE_STATE_SICK, sick);

            // Cues may come in any order, since these transitions start from any state. None leads
            // back to idle, so a cued state holds until another trigger arrives.
            c.AddAnyStateTransition(FACE_STATE_OPEN, 0.3f).OnTrigger(FACE_OPEN_MOUTH);
            c.AddAnyStateTransition(FACE_STATE_EAT, 0.2f).OnTrigger(FACE_EAT);
            c.AddAnyStateTransition(FACE_STATE_HEART, 0.3f).OnTrigger(FACE_HEART);
            c.AddAnyStateTransition(FACE_STATE_SMILE, 0.3f).OnTrigger(FACE_SMILE);
            c.AddAnyStateTransition(FACE_STATE_SPICY, 0.2f).OnTrigger(FACE_SPICY);
            c.AddAnyStateTransition(FACE_STATE_SICK, 0.4f).OnTrigger(FACE_SICK);
            // Stored once complete: if building throws, the field stays null and the next call
            // starts afresh.
            return s_faceBody = c;
        }
    }

    /// <summary>The face's expression state machine (eyes, brows, flushes, teeth), triggers EXPR_*.</summary>
    public static AnimatorController FaceExpressionController()
    {
        lock (s_controllerLock)
        {
            if (s_faceExpression != null) return s_faceExpression;
            const float R = FACE_RADIUS;
            var c = new AnimatorController("FaceExpression");
            // The pupil's rest offset from FaceExpressionParts, scaled by R.
            var pupil = new Vector3(0, 0, -EYE_R * 0.9f) * R;
            var lidOpen = Deg(LID_OPEN, 0, 0);
            // From 78° to −92° the lid's dome swings from behind the eye, over its top, to the
            // front.
            var lidShut = Deg(-92f, 0, 0);
            // Must match the brow's placement in FaceExpressionParts, or the brows jump when a
            // clip takes hold of them.
            Vector3 Brow(float sx) => OnFace(sx * EyeAt.X, EyeAt.Y + EYE_R * 1.55f) * 1.01f * R;

            // Runs a pose once per eye, with the suffix of its part names and the sign of its
            // side. Multiplying X offsets and Z angles by that sign mirrors them.
            void BothEyes(Action<string, float> pose)
            {
                pose("L", -1f);
                pose("R", 1f);
            }

            var idle = new AnimationClip(FACE_STATE_IDLE, loop: true);
            BothEyes((s, _) =>
            {
                // A blink of 0.22 seconds near the end of the loop. The open keys at 2.7 and 2.92
                // are needed to hold the lid still; without them it would drift shut over the
                // whole clip.
                idle.RotationKey("Eye" + s + "/Lid", 0f, lidOpen).RotationKey("Eye" + s + "/Lid", 2.7f, lidOpen)
                    .RotationKey("Eye" + s + "/Lid", 2.8f, lidShut).RotationKey("Eye" + s + "/Lid", 2.92f, lidOpen).RotationKey("Eye" + s + "/Lid", 3.4f, lidOpen);
                // Both pupils shift the same way, so the eyes look together. The 0.01 backward
                // follows the eyeball's curve as the pupil leaves the middle.
                idle.PositionKey("Eye" + s + "/Pupil", 0f, pupil).PositionKey("Eye" + s + "/Pupil", 1.2f, pupil + new Vector3(0.05f, 0.02f, 0.01f) * R)
                    .PositionKey("Eye" + s + "/Pupil", 2.2f, pupil + new Vector3(-0.04f, 0.0f, 0.01f) * R).PositionKey("Eye" + s + "/Pupil", 3.4f, pupil);
            });
            c.AddState(FACE_STATE_IDLE, idle);

            // Munching happily: eyes half shut with pleasure, brows up.
            var eat = new AnimationClip(FACE_STATE_EAT, loop: true);
            BothEyes((s, sx) =>
            {
                // At 8° the dome stands nearly upright and its edge crosses the middle of the eye.
                // Smaller angles droop further, larger ones open it.
                eat.Rotation("Eye" + s + "/Lid", Deg(8f, 0, 0));
                eat.PositionKey("Brow" + s, 0f, Brow(sx) + new Vector3(0, 0.05f, 0) * R).PositionKey("Brow" + s, 0.25f, Brow(sx) + new Vector3(0, 0.08f, 0) * R).PositionKey("Brow" + s, 0.5f, Brow(sx) + new Vector3(0, 0.05f, 0) * R);
                eat.Position("Eye" + s + "/Pupil", pupil + new Vector3(0, 0.03f, 0) * R);
            });
            c.AddState(FACE_STATE_EAT, eat);

            var sad = new AnimationClip(FACE_STATE_SAD, loop: true);
            BothEyes((s, sx) =>
            {
                // The sign −sx raises the inner ends of both brows; +sx, as in the spicy clip,
                // lowers them.
                sad.Rotation("Brow" + s, Deg(0, 0, -sx * 24f)).Position("Brow" + s, Brow(sx) + new Vector3(0, -0.02f, 0) * R);
                sad.Rotation("Eye" + s + "/Lid", Deg(14f, 0, 0));
                sad.Position("Eye" + s + "/Pupil", pupil + new Vector3(0, -0.06f, 0.01f) * R);
                var tear = TearAt(sx) * R;
                // The tear grows, slides, and shrinks away by 1.8 seconds. It stays at zero until
                // 2, which hides its trip back to the start in the track below.
                sad.ScaleKey("Tear" + s, 0f, Vector3.Zero).ScaleKey("Tear" + s, 0.3f, Vector3.One).ScaleKey("Tear" + s, 1.5f, Vector3.One).ScaleKey("Tear" + s, 1.8f, Vector3.Zero).ScaleKey("Tear" + s, 2f, Vector3.Zero);
                sad.PositionKey("Tear" + s, 0f, tear).PositionKey("Tear" + s, 1.8f, tear + new Vector3(sx * 0.04f, -0.32f, -0.09f) * R).PositionKey("Tear" + s, 2f, tear);
            });
            c.AddState(FACE_STATE_SAD, sad);

            // Teeth knocked out: one tumbles to the ground, one hangs crooked; eyes pop wide.
            var broken = new AnimationClip(FACE_STATE_BROKEN_TEETH);
            var a = UpperToothAt(2, RimRadius) * R;
            var bt = UpperToothAt(3, RimRadius) * R;
            // The origin here is the head's centre, so with the head at rest the ground is at
            // −FACE_CENTER_Y; the extra 0.35 keeps the tooth from sinking into it. These offsets
            // are plain units, not multiples of R.
            broken.PositionKey("ToothA", 0f, a).PositionKey("ToothA", 0.25f, a + new Vector3(0.2f, 0.5f, -1.6f))
                .PositionKey("ToothA", 0.9f, new Vector3(a.X + 0.8f, -FACE_CENTER_Y + 0.35f, a.Z - 4f)).PositionKey("ToothA", 1.2f, new Vector3(a.X + 0.9f, -FACE_CENTER_Y + 0.35f, a.Z - 4.3f));
            // 400° is a full turn plus 40; the last key rolls the tooth on to 90° past the turn as
            // it settles.
            broken.RotationKey("ToothA", 0f, Vector3.Zero).RotationKey("ToothA", 0.9f, Deg(400f, 0, 60f)).RotationKey("ToothA", 1.2f, Deg(450f, 0, 90f));
            broken.RotationKey("ToothB", 0f, Vector3.Zero).RotationKey("ToothB", 0.3f, Deg(0, 0, 38f));
            broken.PositionKey("ToothB", 0f, bt).PositionKey("ToothB", 0.3f, bt + new Vector3(0.15f, -0.12f, -0.08f));
            BothEyes((s, sx) =>
            {
                // The eye's scale carries to its children: the pupil ends at 0.55 × 1.2 = 0.66 of
                // its usual width, small in a swollen eye.
                broken.ScaleKey("Eye" + s, 0f, Vector3.One).ScaleKey("Eye" + s, 0.2f, new Vector3(1.2f, 1.2f, 1.2f));
                broken.Scale("Eye" + s + "/Pupil", new Vector3(0.55f, 0.55f, 1f));
                broken.Rotation("Eye" + s + "/Lid", Deg(88f, 0, 0));
                broken.Rotation("Brow" + s, Deg(0, 0, -sx * 8f)).Position("Brow" + s, Brow(sx) + new Vector3(0, 0.12f, 0) * R);
            });
            c.AddState(FACE_STATE_BROKEN_TEETH, broken);

            // Heart eyes that beat.
            var heart = new AnimationClip(FACE_STATE_HEART, loop: true);
            BothEyes((s, sx) =>
            {
                heart.Scale("Eye" + s + "/Pupil", Vector3.Zero);
                // A quick swell in 0.15 seconds and a slower return over 0.45. The 0.6-second beat
                // equals the body's bounce.
                heart.ScaleKey("Eye" + s + "/Heart", 0f, Vector3.One).ScaleKey("Eye" + s + "/Heart", 0.15f, new Vector3(1.3f, 1.3f, 1.3f)).ScaleKey("Eye" + s + "/Heart", 0.6f, Vector3.One);
                // The heart lies beneath the lid's shell, so the lid is turned 10° further back
                // than at rest.
                heart.Rotation("Eye" + s + "/Lid", Deg(88f, 0, 0));
                heart.Position("Brow" + s, Brow(sx) + new Vector3(0, 0.08f, 0) * R);
            });
            c.AddState(FACE_STATE_HEART, heart);

            // Eyes shut in happy arcs.
            var smile = new AnimationClip(FACE_STATE_SMILE, loop: true);
            BothEyes((s, sx) =>
            {
                // The shut lid is the backdrop: the happy arc lies just in front of its shell, and
                // the pupil is scaled away.
                smile.Rotation("Eye" + s + "/Lid", lidShut);
                smile.Scale("Eye" + s + "/Pupil", Vector3.Zero);
                smile.ScaleKey("Eye" + s + "/Happy", 0f, Vector3.One).ScaleKey("Eye" + s + "/Happy", 0.9f, new Vector3(1.08f, 1.15f, 1f)).ScaleKey("Eye" + s + "/Happy", 1.8f, Vector3.One);
                smile.Position("Brow" + s, Brow(sx) + new Vector3(0, 0.06f, 0) * R);
            });
            c.AddState(FACE_STATE_SMILE, smile);

            // Red-faced, eyes squeezed to > <, sweating.
            var spicy = new AnimationClip(FACE_STATE_SPICY, loop: true);
            // The flush rests at scale zero, so this constant key is what makes it appear.
            spicy.Scale("Flush", Vector3.One);
            spicy.ScaleKey("Sweat", 0f, new Vector3(1.3f, 1.3f, 1.3f)).ScaleKey("Sweat", 0.15f, new Vector3(1.45f, 1.2f, 1.3f)).ScaleKey("Sweat", 0.3f, new Vector3(1.3f, 1.3f, 1.3f));
            BothEyes((s, sx) =>
            {
                spicy.Rotation("Eye" + s + "/Lid", lidShut);
                spicy.Scale("Eye" + s + "/Pupil", Vector3.Zero);
                spicy.Scale("Eye" + s + "/Squeeze", Vector3.One);
                spicy.Rotation("Brow" + s, Deg(0, 0, sx * 16f)).Position("Brow" + s, Brow(sx) + new Vector3(0, -0.03f, 0) * R);
            });
            c.AddState(FACE_STATE_SPICY, spicy);

            // Green about the gills: droopy lids, small pupils drifting cross-eyed.
            var sick = new AnimationClip(FACE_STATE_SICK, loop: true);
            sick.Scale("Green", Vector3.One);
            BothEyes((s, sx) =>
            {
                sick.Rotation("Eye" + s + "/Lid", Deg(4f, 0, 0));
                sick.Scale("Eye" + s + "/Pupil", new Vector3(0.7f, 0.7f, 1f));
                // Opposite signs turn both pupils toward the nose. At 1.2 seconds 0.3 of that
                // shift remains and they sink to 0.3 × 0.02 + 0.03 = 0.036 R below rest.
                var inward = new Vector3(-sx * 0.05f, -0.02f, 0.012f) * R;
                sick.PositionKey("Eye" + s + "/Pupil", 0f, pupil + inward).PositionKey("Eye" + s + "/Pupil", 1.2f, pupil + inward * 0.3f + new Vector3(0, -0.03f, 0) * R).PositionKey("Eye" + s + "/Pupil", 2.4f, pupil + inward);
                sick.Rotation("Brow" + s, Deg(0, 0, -sx * 12f)).Position("Brow" + s, Brow(sx) + new Vector3(0, -0.025f, 0) * R);
            });
            c.AddState(FACE_STATE_SICK, sick);

            // Sad and broken teeth have states in this machine alone, and the open mouth in the
            // body's alone, so those cues leave the other machine in its current state.
            c.AddAnyStateTransition(FACE_STATE_EAT, 0.2f).OnTrigger(EXPR_EAT);
            c.AddAnyStateTransition(FACE_STATE_SAD, 0.4f).OnTrigger(EXPR_SAD);
            c.AddAnyStateTransition(FACE_STATE_BROKEN_TEETH, 0.1f).OnTrigger(EXPR_BROKEN_TEETH);
            c.AddAnyStateTransition(FACE_STATE_HEART, 0.25f).OnTrigger(EXPR_HEART);
            c.AddAnyStateTransition(FACE_STATE_SMILE, 0.25f).OnTrigger(EXPR_SMILE);
            c.AddAnyStateTransition(FACE_STATE_SPICY, 0.2f).OnTrigger(EXPR_SPICY);
            c.AddAnyStateTransition(FACE_STATE_SICK, 0.4f).OnTrigger(EXPR_SICK);
            return s_faceExpression = c;
        }
    }
}
