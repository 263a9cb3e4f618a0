using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The figures and props of the two finish stages, made by code: the seated customers of the queue
/// finish with their animators, the counter, stage, gate and seat rows, the giant face of the stack
/// finish with its two animators and reaction effects, and the money pile of the selling counter.
///
/// Conventions: Y up, +Z forward. A customer's origin is on the floor under it and it faces +Z. The
/// queue props' origins lie on the track's centre line at ground level. The face stands at its origin
/// and looks down −Z, toward the oncoming column. Meshes are made once per run and shared.
/// </summary>
public static partial class FinishFigures
{
    // ---- customers --------------------------------------------------------------------------------

    /// <summary>Customer figures available (entries of the queue finish's characters).</summary>
    public const int CUSTOMER_COUNT = 5;
    /// <summary>Entry made for rotten levels (a green, fly-ridden grump).</summary>
    public const int CUSTOMER_ROTTEN = 3;
    /// <summary>Entry made for candy levels (a kid with a lolly hat).</summary>
    public const int CUSTOMER_CANDY = 4;

    // States of a customer's animator.
    public const string STATE_IDLE = "Idle";
    public const string STATE_SIT = "Sit";
    public const string STATE_TAKE = "Take";
    public const string STATE_EAT = "Eat";
    public const string STATE_SAD = "Sad";

    // Triggers of a customer's animator (from any state).
    public const string ANIM_SIT = "sit";
    public const string ANIM_TAKE = Constant.ANIM_TAKE;
    public const string ANIM_EAT = "eat";
    public const string ANIM_SAD = "IsSad";

    /// <summary>Event of the eating loop: each time the burger reaches the mouth.</summary>
    public const string EVENT_BITE = "bite";

    // Parts of a customer, as paths below its root.
    public const string PART_HIPS = "Hips";
    public const string PART_BODY = "Hips/Body";
    public const string PART_HEAD = "Hips/Body/Head";
    public const string PART_MOUTH = "Hips/Body/Head/Mouth";
    public const string PART_EYE_L = "Hips/Body/Head/EyeL";
    public const string PART_EYE_R = "Hips/Body/Head/EyeR";
    public const string PART_BROW_L = "Hips/Body/Head/BrowL";
    public const string PART_BROW_R = "Hips/Body/Head/BrowR";
    public const string PART_HAT = "Hips/Body/Head/Hat";
    public const string PART_ARM_L = "Hips/Body/ArmL";
    public const string PART_ARM_R = "Hips/Body/ArmR";
    /// <summary>A point between the hands where something held sits.</summary>
    public const string PART_HANDS = "Hips/Body/Hands";
    public const string PART_LEG_L = "Hips/LegL";
    public const string PART_LEG_R = "Hips/LegR";

    /// <summary>Height of a stool's seat above the floor.</summary>
    public const float SEAT_HEIGHT = 0.62f;

    /// <summary>
    /// A customer figure (index 0..4; other values are taken modulo the count) with an
    /// <see cref="Animator"/> on its root running <see cref="CustomerController"/>. Made in
    /// <paramref name="world"/>, so a template's build can call it.
    /// </summary>
    public static GameObject Customer(World world, int index) => BuildCustomer(world, index);

    /// <summary>The customers' shared state machine for figure <paramref name="index"/> (each figure has its own clips).</summary>
    public static AnimatorController CustomerController(int index) => CustomerControllerOf(index);

    // ---- the queue finish ---------------------------------------------------------------------------

    /// <summary>Length along +Z of the stage at scale 1 (the counter of eight rows).</summary>
    public const float STAGE_LENGTH = 35f;
    /// <summary>Where the stage begins, before the first row.</summary>
    public const float STAGE_START = -3f;
    public const float STAGE_WIDTH = 13f;
    /// <summary>Spacing of rows along +Z.</summary>
    public const float ROW_SPACING = 4f;
    /// <summary>Seats per row.</summary>
    public const int ROW_SEATS = 2;
    /// <summary>Distance of the customers from the centre line (left seat at −x, right at +x).</summary>
    public const float CUSTOMER_X = 4.15f;
    /// <summary>Inner edge of the counters: the lane between them is twice this wide.</summary>
    public const float COUNTER_INNER_X = 2.35f;
    public const float COUNTER_HEIGHT = 1.15f;
    /// <summary>Length of one counter segment along Z (one per seat).</summary>
    public const float COUNTER_LENGTH = 4f;

    // Parts of a row.
    public const string PART_SEAT_0 = "Seat0";
    public const string PART_SEAT_1 = "Seat1";
    /// <summary>Below a seat: where its customer stands (facing the lane).</summary>
    public const string PART_CHARACTER_POINT = "CharacterPoint";
    /// <summary>Below a seat: the plate on the counter where its burger lands.</summary>
    public const string PART_TARGET = "Target";

    /// <summary>
    /// The stage: the floor of the counters, its origin at the centre line where the finish stands,
    /// running from <see cref="STAGE_START"/> to <see cref="STAGE_START"/> + <see cref="STAGE_LENGTH"/> along +Z.
    /// Its top is at y = 0. Stretch it by its local z scale. It is only a picture: it has no collider.
    /// </summary>
    public static GameObject Stage(World world) => BuildStage(world);

    /// <summary>
    /// One counter segment, <see cref="COUNTER_LENGTH"/> long along Z, centred on its origin, its serving
    /// side (the lane) toward +X and its back toward −X.
    /// </summary>
    public static GameObject Counter(World world) => BuildCounter(world);

    /// <summary>A diner stool, its seat <see cref="SEAT_HEIGHT"/> up, its foot at the origin.</summary>
    public static GameObject Stool(World world) => FigureKit.Part(world, "Stool", null, Vector3.Zero, StoolMesh());

    /// <summary>The entrance arch over the lane, its feet either side of the origin.</summary>
    public static GameObject Gate(World world) => BuildGate(world);

    /// <summary>
    /// One row: seat 0 on the left at z = 0 and seat 1 on the right at z = <see cref="ROW_SPACING"/> / 2,
    /// so the customers alternate sides every 2 units. Each seat object sits on the centre line (where a
    /// passing burger meets it) with a stool, its counter segment, a <see cref="PART_CHARACTER_POINT"/>
    /// facing the lane and a <see cref="PART_TARGET"/> plate.
    /// </summary>
    public static GameObject Row(World world) => BuildRow(world);

    // ---- the stack finish -----------------------------------------------------------------------------

    // Triggers of the face's body animator (on the face's root).
    public const string FACE_OPEN_MOUTH = "openmouth";
    public const string FACE_EAT = "eat";
    public const string FACE_HEART = "heart";
    public const string FACE_SMILE = "smile";
    public const string FACE_SPICY = "spicy";
    public const string FACE_SICK = "sick";

    // Triggers of the face's expression animator (on PART_FACE_EXPRESSION).
    public const string EXPR_EAT = "eat";
    public const string EXPR_SAD = "sad";
    public const string EXPR_BROKEN_TEETH = "brokenteeth";
    public const string EXPR_HEART = "heart";
    public const string EXPR_SMILE = "smile";
    public const string EXPR_SPICY = "spicy";
    public const string EXPR_SICK = "sick";

    // States of the two face animators (the body has no Sad or BrokenTeeth).
    public const string FACE_STATE_IDLE = "Idle";
    public const string FACE_STATE_OPEN = "OpenMouth";
    public const string FACE_STATE_EAT = "Eat";
    public const string FACE_STATE_HEART = "Heart";
    public const string FACE_STATE_SMILE = "Smile";
    public const string FACE_STATE_SPICY = "Spicy";
    public const string FACE_STATE_SICK = "Sick";
    public const string FACE_STATE_SAD = "Sad";
    public const string FACE_STATE_BROKEN_TEETH = "BrokenTeeth";

    // Parts of the face, as paths below its root.
    public const string PART_FACE_HEAD = "Head";
    public const string PART_FACE_JAW = "Head/Jaw";
    /// <summary>The expression figure: its own animator (eyes, brows, cheeks, upper teeth, colour flushes).</summary>
    public const string PART_FACE_EXPRESSION = "Head/Expression";
    /// <summary>Inside the open mouth: where the burgers fly to.</summary>
    public const string PART_FACE_MOUTH_TARGET = "MouthTarget";
    /// <summary>High in front of the face: the flights' control point.</summary>
    public const string PART_FACE_ARC_TOP = "ArcTop";
    /// <summary>Just below the lower lip: pieces at or below its height vanish.</summary>
    public const string PART_FACE_DESPAWN = "DespawnHeight";
    /// <summary>A viewpoint for the camera in front of the face.</summary>
    public const string PART_FACE_CAMERA = "CameraPoint";
    /// <summary>The four reaction effects by effect index: hearts, sparkles, fire, green bubbles.</summary>
    public static readonly string[] PART_FACE_EFFECTS = { "Effects/Hearts", "Effects/Sparkles", "Effects/Fire", "Effects/Bubbles" };

    /// <summary>Radius of the face's head.</summary>
    public const float FACE_RADIUS = 5.2f;

    /// <summary>
    /// The giant face: an <see cref="Animator"/> on the root (triggers FACE_*), a second one on
    /// <see cref="PART_FACE_EXPRESSION"/> (triggers EXPR_*), the flight points and the four reaction
    /// effects (stopped <see cref="ParticleSystem"/>s) as children.
    /// </summary>
    public static GameObject Face(World world) => BuildFace(world);

    /// <summary>One reaction effect alone (index 0..3, as <see cref="PART_FACE_EFFECTS"/>), stopped.</summary>
    public static GameObject FaceEffect(World world, int index) => BuildFaceEffect(world, index);

    // ---- the selling counter ---------------------------------------------------------------------------

    /// <summary>Height of the money pile: hung 39 units down it shows nothing, and one unit more per sale.</summary>
    public const float MONEY_PILE_HEIGHT = 39f;

    /// <summary>A tall pile of banknote bundles and gold coins, its origin at its foot, its top at <see cref="MONEY_PILE_HEIGHT"/>.</summary>
    public static GameObject MoneyPile(World world) => BuildMoneyPile(world);
}
