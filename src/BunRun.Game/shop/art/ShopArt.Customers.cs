using System.Numerics;
using BunRun.Engine;
using FF = BunRun.Game.FinishFigures;

namespace BunRun.Game;

// The shop's customers are the finish's figures at the shop's scale, with a state machine of their own:
// they walk in, carry a tray, sit down on a chair or sink into a sofa, eat, sulk and stand up again.
public static partial class ShopArt
{
    /// <summary>World units per figure unit for the shop's customers (a grown-up is about 1.6 tall).</summary>
    public const float CUSTOMER_SCALE = 0.72f;

    /// <summary>
    /// One slot per look, null until CustomerController first builds that look. The array is also
    /// the lock that guards its own slots, and it is indexed only by a look that WrapLook has
    /// brought into range.
    /// </summary>
    private static readonly AnimatorController?[] s_controllers = new AnimatorController?[LOOK_COUNT];

    /// <summary>
    /// Customer look <paramref name="look"/> (0..4, others modulo), its origin at its feet, facing +Z. Its
    /// <see cref="Animator"/> (on the root) runs <see cref="CustomerController"/>: bool "IsMove"; triggers
    /// "IsWalkBurger", "IsSit", "IsSad", "IsOutTable"; integer "SitType" (read when "IsSit" fires). Carried
    /// food goes under <see cref="PART_HANDS"/>; mood icons go under <see cref="PART_MOOD"/>.
    /// </summary>
    public static GameObject Customer(World world, int look, Transform? parent)
    {
        look = WrapLook(look);
        var root = FF.BuildCustomerFigure(world, look, CUSTOMER_SCALE, "ShopCustomer");
        Trim(root);
        var s = CUSTOMER_SCALE * FF.CustomerSize(look);
        world.CreateObject(PART_MOOD, root.Transform).Transform.LocalPosition = new Vector3(0f, 2.55f * s, 0f);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.AddComponent<Animator>().Controller = CustomerController(look);
        return root;
    }

    /// <summary>
    /// C#'s remainder keeps the sign of the dividend, so one % could give a negative array index.
    /// Adding LOOK_COUNT and taking the remainder again cures that: with five looks, -1 gives -1,
    /// then 4, and stays 4, while 7 gives 2, then 7, then 2.
    /// </summary>
    private static int WrapLook(int look) => ((look % LOOK_COUNT) + LOOK_COUNT) % LOOK_COUNT;

    private static readonly Dictionary<Mesh, Mesh> s_trimmed = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Swaps each opaque part of a fresh figure for a copy without what is hidden inside it (the sunk
    /// halves of ears, nose and buttons, a limb's end in its hand or shoe), and for the head and its hat,
    /// which no pose moves apart, without what each hides of the other. One copy per part, shared.
    /// </summary>
    private static void Trim(GameObject figure)
    {
        var parts = new List<MeshRenderer>();
        figure.GetComponentsInChildren(parts, includeInactive: true);
        MeshRenderer? head = null, hat = null;
        foreach (var r in parts)
        {
            if (r.GameObject.Name == "Head") head = r;
            else if (r.GameObject.Name == "Hat" && r.Transform.Parent?.GameObject.Name == "Head") hat = r;
        }
        foreach (var r in parts)
        {
            if (r.Mesh == null || r.SharedMaterial == null || r.SharedMaterial.Transparent) continue;
            var full = r.Mesh;
            lock (s_trimmed)
            {
                if (!s_trimmed.TryGetValue(full, out var trimmed))
                {
                    var rules = new ShopCull.Rules();
                    if (head != null && hat != null && (r == head || r == hat))
                    {
                        var other = r == head ? hat : head;
                        // The other's placement in this one's space, from their rest placements under the head.
                        var place = Local(other) * Inverse(Local(r));
                        rules.Neighbours = new[] { (other.Mesh!, place) };
                    }
                    s_trimmed[full] = trimmed = ShopCull.Seen(full, rules);
                }
                r.Mesh = trimmed;
            }
        }
    }

    /// <summary>A part's placement in the head's space (the hat's own, or none for the head itself).</summary>
    private static Matrix4x4 Local(MeshRenderer r)
    {
        if (r.GameObject.Name != "Hat") return Matrix4x4.Identity;
        var t = r.Transform;
        return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>The state machine of customer look <paramref name="look"/> (each look has its own clips, shared by all its copies).</summary>
    public static AnimatorController CustomerController(int look)
    {
        look = WrapLook(look);
        // Check, build and store happen under one lock, so two callers asking for the same look at
        // once get the same controller instead of building it twice.
        lock (s_controllers)
        {
            if (s_controllers[look] is { } made) return made;
            var s = CUSTOMER_SCALE * FF.CustomerSize(look);
            // The head has a size factor of its own on top of the body's. Clips use s for hips,
            // hands and the path to the mouth, and hs for face parts such as brows and mouth,
            // which are placed relative to the head.
            var hs = s * FF.CustomerHeadSize(look);
            var c = new AnimatorController("ShopCustomer" + look);
            c.AddBool(PARAM_MOVE).AddTrigger(PARAM_WALK_BURGER).AddTrigger(PARAM_SIT).AddTrigger(PARAM_SAD)
                .AddTrigger(PARAM_OUT_TABLE).AddInt(PARAM_SIT_TYPE);
            c.AddState(STATE_IDLE, IdleClip(s));
            c.AddState(STATE_WALK, WalkClip(s, false));
            c.AddState(STATE_WALK_BURGER, WalkClip(s, true));
            c.AddState(STATE_SIT_CHAIR, SitDownClip(STATE_SIT_CHAIR, s, 0));
            c.AddState(STATE_SIT_SOFA, SitDownClip(STATE_SIT_SOFA, s, 1));
            c.AddState(STATE_EAT_CHAIR, EatClip(STATE_EAT_CHAIR, s, hs, 0));
            c.AddState(STATE_EAT_SOFA, EatClip(STATE_EAT_SOFA, s, hs, 1));
            c.AddState(STATE_SAD, SadClip(s, hs, false));
            // Slowed below normal speed, the 0.8 long loop takes 0.8 / 0.85, about 0.94, per
            // cycle.
            c.AddState(STATE_SAD_WALK, SadClip(s, hs, true)).Speed = 0.85f;
            c.AddState(STATE_STAND_UP, StandUpClip(s));

            c.AddTransition(STATE_IDLE, STATE_WALK, 0.15f).IfBool(PARAM_MOVE, true);
            c.AddTransition(STATE_WALK, STATE_IDLE, 0.2f).IfBool(PARAM_MOVE, false);
            // The tray walk can be entered only from idle or walk. No transition of its own leads
            // out, and clearing "IsMove" does not end it; it lasts until one of the any-state
            // triggers for sitting, sulking or standing up fires.
            c.AddTransition(STATE_IDLE, STATE_WALK_BURGER, 0.2f).OnTrigger(PARAM_WALK_BURGER);
            c.AddTransition(STATE_WALK, STATE_WALK_BURGER, 0.2f).OnTrigger(PARAM_WALK_BURGER);
            // The trigger alone is not enough: the integer chooses between the two seats. Only 0
            // (chair) and 1 (sofa) are matched, so with another value neither transition applies.
            // Set "SitType" before firing "IsSit".
            c.AddAnyStateTransition(STATE_SIT_CHAIR, 0.25f).OnTrigger(PARAM_SIT).IfInt(PARAM_SIT_TYPE, 0);
            c.AddAnyStateTransition(STATE_SIT_SOFA, 0.25f).OnTrigger(PARAM_SIT).IfInt(PARAM_SIT_TYPE, 1);
            // Eating follows sitting down by exit time, with no trigger from the caller. The
            // eating clips loop and have no exit of their own, so a meal lasts until an any-state
            // trigger ends it.
            c.AddTransition(STATE_SIT_CHAIR, STATE_EAT_CHAIR, 0.25f).AfterExitTime(1f);
            c.AddTransition(STATE_SIT_SOFA, STATE_EAT_SOFA, 0.25f).AfterExitTime(1f);
            c.AddAnyStateTransition(STATE_STAND_UP, 0.15f).OnTrigger(PARAM_OUT_TABLE);
            c.AddTransition(STATE_STAND_UP, STATE_IDLE, 0.15f).AfterExitTime(1f);
            // Waits for the same exit time as the way back to idle, so a customer told to move
            // while still rising finishes getting up before walking.
            c.AddTransition(STATE_STAND_UP, STATE_WALK, 0.2f).AfterExitTime(1f).IfBool(PARAM_MOVE, true);
            // Sulking can interrupt any state. Afterwards "IsMove" only switches between the
            // standing and walking sulk; neither returns to idle directly, so the way out is
            // through the sit or stand-up triggers.
            c.AddAnyStateTransition(STATE_SAD, 0.3f).OnTrigger(PARAM_SAD);
            c.AddTransition(STATE_SAD, STATE_SAD_WALK, 0.2f).IfBool(PARAM_MOVE, true);
            c.AddTransition(STATE_SAD_WALK, STATE_SAD, 0.2f).IfBool(PARAM_MOVE, false);
            // Stored only once every state and transition is in place. If building throws, the
            // slot stays null and the next call starts afresh.
            return s_controllers[look] = c;
        }
    }

    // ---- clips --------------------------------------------------------------------------------------

    private static Vector3 D(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Hip position of a standing figure, relative to its root. The walking, sulking and
    /// standing-up clips all measure from it, so they agree on standing height.
    /// </summary>
    private static Vector3 HipRest(float s) => new(0f, FF.FIGURE_HIP_Y * s, 0f);

    /// <summary>Hips on the cushion and legs forward; the sofa sits deeper and leans back.</summary>
    private static void SeatedLegs(AnimationClip clip, float s, int sitType)
    {
        // The seat of the pants on the cushion, whatever the figure's size.
        var hip = new Vector3(0f, SEAT_TOP + 0.185f * s, sitType == 0 ? -0.02f : -0.04f);
        // SEAT_TOP is not multiplied by s because the furniture has one height for all customers;
        // only the 0.185 from cushion to hip centre grows with the figure. With s = 0.72 the hips
        // rest 0.133 above the cushion. SitDownClip and StandUpClip repeat this sum and must
        // change with it, or the hips jump between clips.
        clip.Position(FF.PART_HIPS, hip);
        if (sitType == 0)
        {
            clip.Rotation(FF.PART_LEG_L, D(-84f, 0, -4f));
            clip.Rotation(FF.PART_LEG_R, D(-84f, 0, 4f));
        }
        else
        {
            // Knees apart, feet reaching for the table.
            clip.Rotation(FF.PART_LEG_L, D(-76f, -10f, -12f));
            clip.Rotation(FF.PART_LEG_R, D(-76f, 10f, 12f));
        }
    }

    /// <summary>
    /// Breathing, a slow look from side to side and a blink. Each track's last key, at L, repeats
    /// its first, so the loop closes without a jump; keep the two equal when editing.
    /// </summary>
    private static AnimationClip IdleClip(float s)
    {
        const float L = 2.4f;
        var clip = new AnimationClip(STATE_IDLE, loop: true);
        clip.ScaleKey(FF.PART_BODY, 0f, Vector3.One).ScaleKey(FF.PART_BODY, L / 2, new Vector3(1.015f, 1.03f, 1.015f)).ScaleKey(FF.PART_BODY, L, Vector3.One);
        clip.RotationKey(FF.PART_HEAD, 0f, D(0, 0, 0)).RotationKey(FF.PART_HEAD, L / 4, D(0, 6, 3))
            .RotationKey(FF.PART_HEAD, L * 3 / 4, D(0, -6, -3)).RotationKey(FF.PART_HEAD, L, D(0, 0, 0));
        clip.RotationKey(FF.PART_ARM_L, 0f, D(0, 0, -8)).RotationKey(FF.PART_ARM_L, L / 2, D(4, 0, -11)).RotationKey(FF.PART_ARM_L, L, D(0, 0, -8));
        clip.RotationKey(FF.PART_ARM_R, 0f, D(0, 0, 8)).RotationKey(FF.PART_ARM_R, L / 2, D(4, 0, 11)).RotationKey(FF.PART_ARM_R, L, D(0, 0, 8));
        FF.Blink(clip, 1.9f, L);
        return clip;
    }

    /// <summary>A bouncy walk; with a tray the arms stay out in front, holding it level.</summary>
    private static AnimationClip WalkClip(float s, bool carry)
    {
        const float L = 0.6f;
        var clip = new AnimationClip(carry ? STATE_WALK_BURGER : STATE_WALK, loop: true);
        var hip = HipRest(s);
        // Two steps make one loop, so the hips rise twice, at 0.15 and 0.45 of the 0.6. With s =
        // 0.72 the rise is about 0.032.
        var up = new Vector3(0f, 0.045f * s, 0f);
        // Lowest as each foot lands (0 and L/2), highest as it passes under the body.
        clip.PositionKey(FF.PART_HIPS, 0f, hip).PositionKey(FF.PART_HIPS, L / 4, hip + up).PositionKey(FF.PART_HIPS, L / 2, hip)
            .PositionKey(FF.PART_HIPS, L * 3 / 4, hip + up).PositionKey(FF.PART_HIPS, L, hip);
        clip.RotationKey(FF.PART_HIPS, 0f, D(0, 6, 0)).RotationKey(FF.PART_HIPS, L / 2, D(0, -6, 0)).RotationKey(FF.PART_HIPS, L, D(0, 6, 0));
        const float swing = 30f;
        // Negative X swings a limb forward, as in the seated legs. The legs are half a loop apart,
        // and the free arms below swing against the leg on their own side: at time 0 the left leg
        // is forward at -30 and the left arm back at 28.
        clip.RotationKey(FF.PART_LEG_L, 0f, D(-swing, 0, 0)).RotationKey(FF.PART_LEG_L, L / 2, D(swing, 0, 0)).RotationKey(FF.PART_LEG_L, L, D(-swing, 0, 0));
        clip.RotationKey(FF.PART_LEG_R, 0f, D(swing, 0, 0)).RotationKey(FF.PART_LEG_R, L / 2, D(-swing, 0, 0)).RotationKey(FF.PART_LEG_R, L, D(swing, 0, 0));
        // The body leans into the walk and sways a little against the hips.
        clip.RotationKey(FF.PART_BODY, 0f, D(5, -4, 2)).RotationKey(FF.PART_BODY, L / 2, D(5, 4, -2)).RotationKey(FF.PART_BODY, L, D(5, -4, 2));
        if (carry)
        {
            clip.RotationKey(FF.PART_ARM_L, 0f, D(-62, 0, 14)).RotationKey(FF.PART_ARM_L, L / 2, D(-60, 0, 14)).RotationKey(FF.PART_ARM_L, L, D(-62, 0, 14));
            clip.RotationKey(FF.PART_ARM_R, 0f, D(-60, 0, -14)).RotationKey(FF.PART_ARM_R, L / 2, D(-62, 0, -14)).RotationKey(FF.PART_ARM_R, L, D(-60, 0, -14));
            clip.Rotation(FF.PART_HEAD, D(-6, 0, 0));
            // Proud of the tray: a wide smile.
            clip.Scale(FF.PART_MOUTH, new Vector3(1.2f, 1.2f, 1f));
        }
        else
        {
            clip.RotationKey(FF.PART_ARM_L, 0f, D(28, 0, -8)).RotationKey(FF.PART_ARM_L, L / 2, D(-28, 0, -8)).RotationKey(FF.PART_ARM_L, L, D(28, 0, -8));
            clip.RotationKey(FF.PART_ARM_R, 0f, D(-28, 0, 8)).RotationKey(FF.PART_ARM_R, L / 2, D(28, 0, 8)).RotationKey(FF.PART_ARM_R, L, D(-28, 0, 8));
            clip.RotationKey(FF.PART_HEAD, 0f, D(0, 3, -2)).RotationKey(FF.PART_HEAD, L / 2, D(0, -3, 2)).RotationKey(FF.PART_HEAD, L, D(0, 3, -2));
        }
        return clip;
    }

    /// <summary>Lowering onto the seat: from standing height down, with a little bounce on the cushion.</summary>
    private static AnimationClip SitDownClip(string name, float s, int sitType)
    {
        const float L = 0.6f;
        var clip = new AnimationClip(name);
        var seat = new Vector3(0f, SEAT_TOP + 0.185f * s, sitType == 0 ? -0.02f : -0.04f);
        var sink = sitType == 0 ? 0.02f : 0.06f;
        // The first key is only 0.1 * s above the seat and slightly forward, so the 0.25 blend
        // into this state covers the rest of the drop. The hips overshoot into the cushion at
        // 0.32, deeper on a sofa (0.06 against 0.02), then settle at the height SeatedLegs uses.
        clip.PositionKey(FF.PART_HIPS, 0f, seat + new Vector3(0, 0.1f * s, 0.05f)).PositionKey(FF.PART_HIPS, 0.32f, seat - new Vector3(0, sink, 0))
            .PositionKey(FF.PART_HIPS, L, seat);
        var legX = sitType == 0 ? -84f : -76f;
        var splay = sitType == 0 ? 4f : 12f;
        var yaw = sitType == 0 ? 0f : 10f;
        // The legs reach their seated angles at 0.32, together with the lowest hip position and
        // the squashed body, so the parts land as one. Those angles equal the ones in SeatedLegs
        // for the same seat type.
        clip.RotationKey(FF.PART_LEG_L, 0f, D(-50, 0, -splay)).RotationKey(FF.PART_LEG_L, 0.32f, D(legX, -yaw, -splay));
        clip.RotationKey(FF.PART_LEG_R, 0f, D(-50, 0, splay)).RotationKey(FF.PART_LEG_R, 0.32f, D(legX, yaw, splay));
        // Positive pitch leans forward to the table, negative leans back into the sofa. EatClip
        // starts from the same two values.
        var lean = sitType == 0 ? 6f : -12f;
        clip.RotationKey(FF.PART_BODY, 0f, D(14, 0, 0)).RotationKey(FF.PART_BODY, L, D(lean, 0, 0));
        clip.ScaleKey(FF.PART_BODY, 0f, Vector3.One).ScaleKey(FF.PART_BODY, 0.32f, new Vector3(1.06f, 0.92f, 1.06f)).ScaleKey(FF.PART_BODY, L, Vector3.One);
        clip.RotationKey(FF.PART_ARM_L, 0f, D(-30, 0, -20)).RotationKey(FF.PART_ARM_L, L, D(-50, 0, 10));
        clip.RotationKey(FF.PART_ARM_R, 0f, D(-30, 0, 20)).RotationKey(FF.PART_ARM_R, L, D(-50, 0, -10));
        return clip;
    }

    /// <summary>
    /// Eating in the seat: the hands bring the food up to the mouth, a bite with a nod, chewing, and down
    /// again. On a chair upright at the table; on a sofa leant back, eating from the lap.
    /// </summary>
    private static AnimationClip EatClip(string name, float s, float hs, int sitType)
    {
        // One bite per loop: food rises until 0.4, stays at the mouth until 0.7, is back down by
        // 1.1 and rests until 1.5. The arm and hand tracks share these times; shifting one alone
        // would part the food from the arms.
        const float L = 1.5f;
        var clip = new AnimationClip(name, loop: true);
        SeatedLegs(clip, s, sitType);
        var lean = sitType == 0 ? 6f : -12f;
        clip.RotationKey(FF.PART_BODY, 0f, D(lean, 0, 0)).RotationKey(FF.PART_BODY, 0.45f, D(lean + 6f, 0, 0)).RotationKey(FF.PART_BODY, 0.9f, D(lean, 0, 0)).RotationKey(FF.PART_BODY, L, D(lean, 0, 0));
        var low = sitType == 0 ? -50f : -38f;
        clip.RotationKey(FF.PART_ARM_L, 0f, D(low, 0, 10)).RotationKey(FF.PART_ARM_L, 0.4f, D(-118, 0, 16)).RotationKey(FF.PART_ARM_L, 0.7f, D(-112, 0, 16)).RotationKey(FF.PART_ARM_L, 1.1f, D(low, 0, 10)).RotationKey(FF.PART_ARM_L, L, D(low, 0, 10));
        clip.RotationKey(FF.PART_ARM_R, 0f, D(low, 0, -10)).RotationKey(FF.PART_ARM_R, 0.4f, D(-118, 0, -16)).RotationKey(FF.PART_ARM_R, 0.7f, D(-112, 0, -16)).RotationKey(FF.PART_ARM_R, 1.1f, D(low, 0, -10)).RotationKey(FF.PART_ARM_R, L, D(low, 0, -10));
        // What the hands hold travels up to the mouth with them.
        var hands = FF.FigureHands * s;
        // On a sofa the food rests lower and closer to the body, by 0.043 and 0.058 at s = 0.72,
        // to suit the leant-back pose and lower arms.
        var lap = sitType == 0 ? hands : hands + new Vector3(0, -0.06f * s, -0.08f * s);
        var mouth = new Vector3(0f, 1.02f * s, 0.42f * s);
        clip.PositionKey(FF.PART_HANDS, 0f, lap).PositionKey(FF.PART_HANDS, 0.4f, mouth).PositionKey(FF.PART_HANDS, 0.7f, mouth)
            .PositionKey(FF.PART_HANDS, 1.1f, lap).PositionKey(FF.PART_HANDS, L, lap);
        clip.RotationKey(FF.PART_HEAD, 0f, D(-2, 0, 0)).RotationKey(FF.PART_HEAD, 0.45f, D(10, 0, 0)).RotationKey(FF.PART_HEAD, 0.8f, D(-4, 0, 5))
            .RotationKey(FF.PART_HEAD, 1.15f, D(-2, 0, -5)).RotationKey(FF.PART_HEAD, L, D(-2, 0, 0));
        // The mouth is widest open at 0.4, just as the food arrives, snaps nearly shut at 0.5 for
        // the bite, then opens and closes once more as a chew.
        clip.ScaleKey(FF.PART_MOUTH, 0f, new Vector3(1f, 1f, 1f)).ScaleKey(FF.PART_MOUTH, 0.4f, new Vector3(1.2f, 1.5f, 1f)).ScaleKey(FF.PART_MOUTH, 0.5f, new Vector3(1.15f, 0.3f, 1f))
            .ScaleKey(FF.PART_MOUTH, 0.75f, new Vector3(1f, 0.8f, 1f)).ScaleKey(FF.PART_MOUTH, 0.95f, new Vector3(1.05f, 0.3f, 1f)).ScaleKey(FF.PART_MOUTH, L, new Vector3(1f, 1f, 1f));
        // Keyed upright explicitly because SadClip turns the mouth by 180 degrees, and a customer
        // can be sent to a seat straight from sulking.
        clip.Rotation(FF.PART_MOUTH, Vector3.Zero);
        // Happy crescent eyes while chewing.
        foreach (var eye in new[] { FF.PART_EYE_L, FF.PART_EYE_R })
            clip.ScaleKey(eye, 0f, Vector3.One).ScaleKey(eye, 0.45f, new Vector3(1.1f, 0.4f, 1f)).ScaleKey(eye, 1.0f, new Vector3(1.1f, 0.4f, 1f)).ScaleKey(eye, 1.2f, Vector3.One).ScaleKey(eye, L, Vector3.One);
        // Position keys replace the part's place rather than add to it, so the small lift is added
        // to the brow's rest position; -1 and 1 select the left and right brow.
        clip.Position(FF.PART_BROW_L, FF.BrowRest(hs, -1) + new Vector3(0, 0.025f * hs, 0));
        clip.Position(FF.PART_BROW_R, FF.BrowRest(hs, 1) + new Vector3(0, 0.025f * hs, 0));
        return clip;
    }

    /// <summary>Slumped and sulking: head down, arms limp, the mouth turned over; walking, slow and heavy.</summary>
    private static AnimationClip SadClip(float s, float hs, bool walking)
    {
        // The length depends on the mode: a short step cycle when walking, a slow sway when
        // standing. The shared tracks below are keyed at fractions of L, so they fit both.
        var L = walking ? 0.8f : 2.6f;
        var clip = new AnimationClip(walking ? STATE_SAD_WALK : STATE_SAD, loop: true);
        var hip = HipRest(s) - new Vector3(0, 0.02f * s, 0);
        if (walking)
        {
            var up = new Vector3(0f, 0.025f * s, 0f);
            clip.PositionKey(FF.PART_HIPS, 0f, hip).PositionKey(FF.PART_HIPS, L / 4, hip + up).PositionKey(FF.PART_HIPS, L / 2, hip)
                .PositionKey(FF.PART_HIPS, L * 3 / 4, hip + up).PositionKey(FF.PART_HIPS, L, hip);
            const float swing = 20f;
            clip.RotationKey(FF.PART_LEG_L, 0f, D(-swing, 0, 0)).RotationKey(FF.PART_LEG_L, L / 2, D(swing, 0, 0)).RotationKey(FF.PART_LEG_L, L, D(-swing, 0, 0));
            clip.RotationKey(FF.PART_LEG_R, 0f, D(swing, 0, 0)).RotationKey(FF.PART_LEG_R, L / 2, D(-swing, 0, 0)).RotationKey(FF.PART_LEG_R, L, D(swing, 0, 0));
        }
        else
        {
            clip.Position(FF.PART_HIPS, hip);
        }
        clip.RotationKey(FF.PART_BODY, 0f, D(12, 0, 0)).RotationKey(FF.PART_BODY, L / 2, D(16, 0, 0)).RotationKey(FF.PART_BODY, L, D(12, 0, 0));
        clip.ScaleKey(FF.PART_BODY, 0f, new Vector3(1.03f, 0.95f, 1.03f)).ScaleKey(FF.PART_BODY, L / 2, new Vector3(1.04f, 0.93f, 1.04f)).ScaleKey(FF.PART_BODY, L, new Vector3(1.03f, 0.95f, 1.03f));
        clip.RotationKey(FF.PART_HEAD, 0f, D(14, 0, 6)).RotationKey(FF.PART_HEAD, L / 2, D(18, 0, -6)).RotationKey(FF.PART_HEAD, L, D(14, 0, 6));
        clip.Rotation(FF.PART_ARM_L, D(6, 0, -3));
        clip.Rotation(FF.PART_ARM_R, D(6, 0, 3));
        clip.Rotation(FF.PART_MOUTH, D(0, 0, 180f)).Scale(FF.PART_MOUTH, new Vector3(0.9f, 0.6f, 1f));
        clip.Position(FF.PART_MOUTH, FF.MouthRest(hs) + new Vector3(0, -0.02f * hs, 0));
        foreach (var eye in new[] { FF.PART_EYE_L, FF.PART_EYE_R }) clip.Scale(eye, new Vector3(0.9f, 0.7f, 1f));
        clip.Rotation(FF.PART_BROW_L, D(0, 0, 22f)).Position(FF.PART_BROW_L, FF.BrowRest(hs, -1) + new Vector3(0, 0.015f * hs, 0));
        clip.Rotation(FF.PART_BROW_R, D(0, 0, -22f)).Position(FF.PART_BROW_R, FF.BrowRest(hs, 1) + new Vector3(0, 0.015f * hs, 0));
        return clip;
    }

    /// <summary>Getting up from the seat: lean forward, push up, a contented stretch.</summary>
    private static AnimationClip StandUpClip(float s)
    {
        const float L = 0.9f;
        var clip = new AnimationClip(STATE_STAND_UP);
        // Starts from the chair pose for both seat types. A customer rising from a sofa has its
        // deeper, wider pose brought to this one by the 0.15 blend into the state.
        var seat = new Vector3(0f, SEAT_TOP + 0.185f * s, -0.02f);
        // The hips first shift forward while the body tips to 24 degrees, then rise a little past
        // standing height at 0.6, when the legs are straight, and settle to HipRest at the end,
        // where idle or walk takes over.
        clip.PositionKey(FF.PART_HIPS, 0f, seat).PositionKey(FF.PART_HIPS, 0.25f, seat + new Vector3(0, 0.01f, 0.04f)).PositionKey(FF.PART_HIPS, 0.6f, HipRest(s) + new Vector3(0, 0.02f * s, 0))
            .PositionKey(FF.PART_HIPS, L, HipRest(s));
        clip.RotationKey(FF.PART_LEG_L, 0f, D(-84, 0, -4)).RotationKey(FF.PART_LEG_L, 0.25f, D(-60, 0, -4)).RotationKey(FF.PART_LEG_L, 0.6f, D(0, 0, 0));
        clip.RotationKey(FF.PART_LEG_R, 0f, D(-84, 0, 4)).RotationKey(FF.PART_LEG_R, 0.25f, D(-60, 0, 4)).RotationKey(FF.PART_LEG_R, 0.6f, D(0, 0, 0));
        clip.RotationKey(FF.PART_BODY, 0f, D(6, 0, 0)).RotationKey(FF.PART_BODY, 0.25f, D(24, 0, 0)).RotationKey(FF.PART_BODY, 0.6f, D(-6, 0, 0)).RotationKey(FF.PART_BODY, L, D(0, 0, 0));
        // The arms push off, swing out sideways to 150 degrees for the stretch, and finish at the
        // 8 degree angle with which IdleClip begins.
        clip.RotationKey(FF.PART_ARM_L, 0f, D(-50, 0, 10)).RotationKey(FF.PART_ARM_L, 0.25f, D(-20, 0, -10)).RotationKey(FF.PART_ARM_L, 0.65f, D(0, 0, -150)).RotationKey(FF.PART_ARM_L, L, D(0, 0, -8));
        clip.RotationKey(FF.PART_ARM_R, 0f, D(-50, 0, -10)).RotationKey(FF.PART_ARM_R, 0.25f, D(-20, 0, 10)).RotationKey(FF.PART_ARM_R, 0.65f, D(0, 0, 150)).RotationKey(FF.PART_ARM_R, L, D(0, 0, 8));
        clip.ScaleKey(FF.PART_MOUTH, 0f, Vector3.One).ScaleKey(FF.PART_MOUTH, 0.6f, new Vector3(1.25f, 1.3f, 1f)).ScaleKey(FF.PART_MOUTH, L, Vector3.One);
        return clip;
    }
}
