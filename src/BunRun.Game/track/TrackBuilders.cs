/*
 * Builds the object tree of a track piece from one level entry. Each delegate takes the world, a
 * parent and the entry's reader, makes a root under that parent, hangs models, trigger boxes and
 * moving parts on it, wires the piece's component to them and returns the root. The helpers at the
 * end (Trigger, Draw, Spin) do the repeated work, and gates and lone ingredient points share one
 * point builder. Two origin heights are in use: pieces that draw their models at -1 have their
 * origin one unit above the ground, the others stand on it, so offsets can't be copied between the
 * two groups unchanged.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// How each placed kind is put together: its model, its colliders and its component with the entry's
/// fields. Called by <see cref="TrackKit"/> inside a build, after the entry was checked; the kit sets the
/// root's position, rotation and scale afterwards.
/// </summary>
internal static class TrackBuilders
{
    /// <summary>Half the width of a standard track, where posts and scenery stand clear of the column.</summary>
    public const float TRACK_HALF = 4f;

    /// <summary>
    /// Made with no parent and fixed values: a Salad point, neither rotten nor fixed. The
    /// BurgerPoint builder hands this same instance to each burger point, so a change here reaches
    /// all of them.
    /// </summary>
    private static readonly Prefab s_itemPoint = new("BurgerItemPoint", w => ItemPointObject(w, null, false, false, BurgerItemType.Salad));

    /// <summary>The ingredient point a burger point makes in stack levels.</summary>
    public static Prefab ItemPointPrefab => s_itemPoint;

    // ---- ingredient points, gates and stations ----------------------------------------------------

    public static readonly TrackKit.BuildFn BurgerPoint = (w, parent, r) =>
    {
        // Only the component goes on this object; it gets no trigger or model here. The burger and
        // the ingredient point it may need are passed as prefabs.
        var go = w.CreateObject(r.Name ?? "BurgerPoint", parent);
        var point = go.AddComponent<BurgerPoint>();
        point.burgerPrefab = RunnerContent.BurgerPrefab(w);
        point.itemPointPrefab = s_itemPoint;
        return go;
    };

    /// <summary>
    /// Forwards to ItemPoint, so a point placed on its own and a point listed under a gate read the
    /// same fields in the same way.
    /// </summary>
    public static readonly TrackKit.BuildFn BurgerItemPoint = (w, parent, r) => ItemPoint(w, parent, r);

    /// <summary>
    /// Builds a point from its entry and places it at once. The placing is needed for a gate's
    /// points, which are nested in the gate's entry and are not the root that the kit places after
    /// a build.
    /// </summary>
    private static GameObject ItemPoint(World w, Transform parent, TrackKit.Reader r)
    {
        var go = ItemPointObject(w, parent, r.Bool("isRotten"), r.Bool("isFixed"), r.Enum("itemType", BurgerItemType.Salad));
        if (r.Name != null) go.Name = r.Name;
        TrackKit.Place(go.Transform, r);
        return go;
    }

    /// <summary>An ingredient point; its origin is one unit above the ground, where a burger's centre passes.</summary>
    private static GameObject ItemPointObject(World w, Transform? parent, bool isRotten, bool isFixed, BurgerItemType type)
    {
        var go = w.CreateObject("BurgerItemPoint", parent);
        // Two units high and centred on the origin, so it reaches from the ground (-1) to two
        // units above it (+1).
        Trigger(go, new Vector3(1.6f, 2f, 1.6f), Vector3.Zero);
        Draw(w, go.Transform, "Pad", TrackArt.PointPad(), new Vector3(0f, -1f, 0f));
        // The glow is greenish for a rotten point and pale yellow otherwise. It needs its own
        // material, since Draw would fall back to the plain lit one.
        Draw(w, go.Transform, "Glow", TrackArt.PointGlow(isRotten ? Color.Hex("#B6D77A") : Color.Hex("#FFE7A0")), new Vector3(0f, -1f, 0f), TrackArt.Glow);
        // An empty holder a quarter unit above the point's centre, handed to the component as its
        // head.
        var head = w.CreateObject("Head", go.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var point = go.AddComponent<BurgerItemPoint>();
        point.head = head.Transform;
        point.isRotten = isRotten;
        point.isFixed = isFixed;
        point.itemType = type;
        return go;
    }

    /// <summary>
    /// Builds the group and then its gates from the "doors" list, in list order; a count of 0
    /// leaves a group without gates. The field has the same name as the component, but inside
    /// AddComponent's angle brackets the name can only mean the type.
    /// </summary>
    public static readonly TrackKit.BuildFn DoorGroup = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "DoorGroup", parent);
        var group = go.AddComponent<DoorGroup>();
        var n = r.Count("doors");
        for (var i = 0; i < n; i++)
        {
            var door = r.Item("doors", i);
            // Two parents are passed on purpose: the gate hangs under the group, while its points
            // hang under the level.
            var gate = Gate(w, go.Transform, parent, door);
            // What the authoring step stores: the nesting is the gate's group, "icon" its picture.
            gate.doorGroup = group;
            group.AddDoor(gate);
        }
        return go;
    };

    /// <summary>
    /// Builds one gate: trigger, arch, two copies of the picture, the component and the points it
    /// governs. The caller sets doorGroup afterwards, so it is not yet set when this returns.
    /// </summary>
    private static DoorBurgerItem Gate(World w, Transform group, Transform level, TrackKit.Reader r)
    {
        // Read before the object is made because the default name contains it: a Salad gate with
        // no name becomes "DoorBurgerItem_Salad".
        var type = r.Enum("itemType", BurgerItemType.Salad);
        var go = w.CreateObject(r.Name ?? "DoorBurgerItem_" + type, group);
        TrackKit.Place(go.Transform, r);
        // Shared by the trigger, the open arch and the see-through arch, so the three stay equally
        // wide when it changes.
        const float width = 2.6f;
        // Centred at 1.5 with a height of 3, so it stands on the gate's origin, unlike the
        // ingredient point's box, which is centred on its own.
        Trigger(go, new Vector3(width, 3f, 0.6f), new Vector3(0f, 1.5f, 0f));
        var arch = Draw(w, go.Transform, "Arch", TrackArt.GateArch(width), Vector3.Zero);
        // The column runs toward +Z, so -0.45 sets the picture on the side of the arch that the
        // burgers approach.
        var icon = Draw(w, go.Transform, "Icon", TrackArt.GateIcon(type), new Vector3(0f, TrackArt.GATE_SIGN_HEIGHT, -0.45f));
        // The swing sits on the picture alone; the arch, the trigger and the second picture keep
        // still.
        var rock = icon.GameObject.AddComponent<TrackMotion>();
        rock.kind = TrackMotion.Kind.Swing;
        rock.axis = Vector3.UnitY;
        rock.amplitude = 25f;
        rock.period = 3f;
        // A second copy of the picture in the same spot, without motion. The component gets its
        // transform as iconDrop, while icon refers to the swinging copy's renderer.
        var drop = Draw(w, go.Transform, "IconDrop", TrackArt.GateIcon(type), new Vector3(0f, TrackArt.GATE_SIGN_HEIGHT, -0.45f));

        var gate = go.AddComponent<DoorBurgerItem>();
        gate.itemType = type;
        gate.icon = icon;
        gate.iconDrop = drop.Transform;
        gate.arch = arch;
        gate.closedMaterial = TrackArt.Closed;
        gate.closedMesh = TrackArt.GateArch(width, seeThrough: true);
        // The order is fixed, Chilie at 0 to Salad at 4, so any index into the array changes its
        // meaning if the entries are moved.
        gate.sprites = new Mesh?[]
        {
            TrackArt.GateIcon(BurgerItemType.Chilie), TrackArt.GateIcon(BurgerItemType.Shit), TrackArt.GateIcon(BurgerItemType.FishStake),
            TrackArt.GateIcon(BurgerItemType.Shrimp), TrackArt.GateIcon(BurgerItemType.Salad),
        };
        // Comes after icon and sprites are assigned, so both are in place when it runs. The number
        // is a field of its own, read separately from itemType.
        gate.SetIcon(r.Int("icon"));

        // The points stand further along the track, in the level's space, not under the gate: a gate
        // that is removed at level start leaves them in place.
        var n = r.Count("points");
        // A gate without points gets an empty array, not null.
        gate.burgerItemPoints = new BurgerItemPoint[n];
        // The points keep the entry's order. The component lookup can't come back empty, because
        // ItemPointObject adds a BurgerItemPoint to each object it makes.
        for (var i = 0; i < n; i++)
            gate.burgerItemPoints[i] = ItemPoint(w, level, r.Item("points", i)).GetComponent<BurgerItemPoint>()!;
        return gate;
    }

    /// <summary>
    /// Same trigger box and origin height as an ingredient point: pad and glow are drawn at -1, on
    /// the ground, and the chili floats a little above a burger's centre line.
    /// </summary>
    public static readonly TrackKit.BuildFn AddSpicyChili = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "AddSpicyChili", parent);
        Trigger(go, new Vector3(1.6f, 2f, 1.6f), Vector3.Zero);
        Draw(w, go.Transform, "Pad", TrackArt.ChiliPad(), new Vector3(0f, -1f, 0f));
        Draw(w, go.Transform, "Glow", TrackArt.PointGlow(Color.Hex("#FF6A3D")), new Vector3(0f, -1f, 0f), TrackArt.Glow);
        var item = Draw(w, go.Transform, "Chili", TrackArt.BigItem(BurgerItemType.SpicyChili, 1.4f), new Vector3(0f, 0.35f, 0f));
        // A full turn takes four seconds (360 / 90).
        Spin(item.GameObject, 90f);
        go.AddComponent<AddSpicyChili>();
        return go;
    };

    /// <summary>
    /// Laid out like the chili station but without a glow and turning more slowly, about ten
    /// seconds a turn (360 / 35). The trigger is on the root, beside the AddStone component.
    /// </summary>
    public static readonly TrackKit.BuildFn AddStone = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "AddStone", parent);
        Trigger(go, new Vector3(1.6f, 2f, 1.6f), Vector3.Zero);
        Draw(w, go.Transform, "Pad", TrackArt.StonePad(), new Vector3(0f, -1f, 0f));
        var item = Draw(w, go.Transform, "Stone", TrackArt.BigItem(BurgerItemType.Shit, 1.6f), new Vector3(0f, 0.3f, 0f));
        Spin(item.GameObject, 35f);
        go.AddComponent<AddStone>();
        return go;
    };

    /// <summary>
    /// This station's origin is on the ground: the trigger is two high and centred at 1. The "head"
    /// flag chooses the booth's model as well as whether a turning head is made.
    /// </summary>
    public static readonly TrackKit.BuildFn AddDecor = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "AddDecor", parent);
        var hasHead = r.Bool("head");
        Trigger(go, new Vector3(1.8f, 2f, 1.8f), new Vector3(0f, 1f, 0f));
        Draw(w, go.Transform, "Booth", TrackArt.DecorBooth(!hasHead), Vector3.Zero);
        var station = go.AddComponent<AddDecor>();
        station.decorItem = r.Enum("decorItem", DecorItem.None);
        // The array's index is the DecorItem value, and the path ends in that member's name.
        // Renaming a member therefore changes the resource looked up, and renumbering the members
        // changes which slot each prefab lands in.
        for (var i = 0; i < station.decorItems.Length; i++)
            station.decorItems[i] = w.Resources.Load<Prefab>(RunnerContent.PATH_DECOR + (DecorItem)i);
        // Without the flag nothing is assigned, and station.head keeps the value it had when the
        // component was created.
        if (hasHead)
        {
            var head = w.CreateObject("Head", go.Transform);
            head.Transform.LocalPosition = new Vector3(0f, 1.0f, 0f);
            head.Transform.LocalScale = new Vector3(2.2f);
            Spin(head, 60f);
            station.head = head.Transform;
        }
        return go;
    };

    // ---- obstacles --------------------------------------------------------------------------------

    public static readonly TrackKit.BuildFn CockroachesLane = (w, parent, r) =>
    {
        // No fallback is given for the sizes; the entry has been checked before the build, and the
        // trigger, the mat and the number of bugs all depend on them.
        var width = r.Float("width");
        var length = r.Float("length");
        var go = w.CreateObject(r.Name ?? "Obst_CockroachesLane", parent);
        Trigger(go, new Vector3(width, 2f, length), new Vector3(0f, 1f, 0f));
        Draw(w, go.Transform, "Mat", TrackArt.LaneMat(width, length), Vector3.Zero);
        var bugs = w.CreateObject("Bugs", go.Transform);
        // The fixed seed gives a lane of the same size the same bugs on every build. Each bug
        // draws three numbers (side, distance, heading), so an extra draw in the loop would move
        // all the bugs after it.
        var rnd = new Random(11);
        // About 0.8 bugs per square unit, and at least three: a 4 × 5 lane gets 16, while a 1 × 2
        // lane works out at 1 and is raised to 3.
        var count = Math.Max(3, (int)(width * length * 0.8f));
        for (var i = 0; i < count; i++)
        {
            // Across the lane the bugs keep to the middle 85 percent (within 1.7 of the centre
            // when it is 4 wide); along it they use the full length.
            var at = new Vector3((float)(rnd.NextDouble() - 0.5) * width * 0.85f, 0.04f, (float)(rnd.NextDouble() - 0.5) * length);
            var bug = Draw(w, bugs.Transform, "Bug", TrackArt.Cockroach(), at);
            // Each bug is turned by up to 20 degrees either way, so they don't all face exactly
            // alike.
            bug.Transform.LocalRotation = MathX.Euler(0f, (float)(rnd.NextDouble() - 0.5) * 40f, 0f);
        }
        // One motion on the shared holder serves the whole swarm instead of one per bug. It is
        // given the lane's length, which must stay the length the bugs were spread over.
        var crawl = bugs.AddComponent<TrackMotion>();
        crawl.kind = TrackMotion.Kind.Crawl;
        crawl.speed = 0.7f;
        crawl.length = length;
        var lane = go.AddComponent<Obst_CockroachesLane>();
        lane.itemType = r.Enum("itemType", BurgerItemType.CockroachRotten);
        return go;
    };

    public static readonly TrackKit.BuildFn BurgerHurt = (w, parent, r) =>
    {
        var width = r.Float("width");
        var burn = r.Bool("burn");
        var go = w.CreateObject(r.Name ?? (burn ? "BurgerHurt_Grill" : "BurgerHurt_Spikes"), parent);
        // The hit zone is the same for grill and spikes; the branch below changes only what is
        // seen, and the flag is passed to the component at the end.
        Trigger(go, new Vector3(width, 2f, 1.2f), Vector3.Zero);
        if (burn)
        {
            Draw(w, go.Transform, "Grill", TrackArt.Grill(width), new Vector3(0f, -1f, 0f));
            Draw(w, go.Transform, "Bars", TrackArt.GrillBars(width), new Vector3(0f, -1f, 0f), TrackArt.Hot);
            var flames = w.CreateObject("Flames", go.Transform);
            flames.Transform.LocalPosition = new Vector3(0f, -0.55f, 0f);
            var ps = flames.AddComponent<ParticleSystem>();
            ps.Loop = true;
            ps.EmissionCount = 0;
            // Rate and cap both grow with the width, and the cap leaves room: a grill 2 wide emits
            // 36 a second, each living 0.6 seconds, so about 22 are alive against a limit of 40.
            // Raising the rate or lifetime means checking the cap too.
            ps.EmissionRate = 18f * width;
            ps.Lifetime = 0.6f;
            ps.Speed = 1.6f;
            ps.Size = 0.28f;
            ps.EndSizeFactor = 0.1f;
            ps.StartColor = Color.Hex("#FF8A2A");
            ps.ConeAngle = 25f;
            // Positive Y, so the flames are pulled upward instead of falling.
            ps.Gravity = new Vector3(0f, 1.5f, 0f);
            ps.MaxParticles = (int)(16 * width) + 8;
            ps.Play();
        }
        else
        {
            Draw(w, go.Transform, "Base", TrackArt.SpikeBase(width), new Vector3(0f, -1f, 0f));
            // The spikes start 0.3 below their base, and the motion's offset of 0.3 lifts them
            // just level with it. The two numbers belong together.
            var spikes = Draw(w, go.Transform, "Spikes", TrackArt.Spikes(width), new Vector3(0f, -1.3f, 0f));
            var pop = spikes.GameObject.AddComponent<TrackMotion>();
            pop.kind = TrackMotion.Kind.Slam;
            pop.offset = new Vector3(0f, 0.3f, 0f);
            pop.period = 1.2f;
        }
        go.AddComponent<BurgerHurt>().burn = burn;
        return go;
    };

    public static readonly TrackKit.BuildFn BurgerCut = (w, parent, r) =>
    {
        var width = r.Float("width");
        var radius = width * 0.5f;
        var go = w.CreateObject(r.Name ?? "BurgerCut", parent);
        // Slightly narrower than the slot, so a burger that only brushes the outer twentieth at
        // either side is outside the box.
        Trigger(go, new Vector3(width * 0.9f, 2f, 0.6f), Vector3.Zero);
        Draw(w, go.Transform, "Housing", TrackArt.SawHousing(width), new Vector3(0f, -1f, 0f));
        // An empty holder carries the height and the spin, so the steel and its blur turn
        // together. With a width of 2 the radius is 1, the centre sits at -0.25 and the blade's
        // top at 0.75, which is 1.75 above the ground.
        var blade = w.CreateObject("Blade", go.Transform);
        // Half sunk in its slot: the top of the blade stands well above a burger's middle.
        blade.Transform.LocalPosition = new Vector3(0f, -1f + 0.15f + radius * 0.6f, 0f);
        Draw(w, blade.Transform, "Steel", TrackArt.SawBlade(radius), Vector3.Zero);
        Draw(w, blade.Transform, "Blur", TrackArt.SawBlur(radius), Vector3.Zero, TrackArt.Blur);
        var spin = blade.AddComponent<TrackMotion>();
        spin.kind = TrackMotion.Kind.Spin;
        spin.axis = Vector3.UnitZ;
        // The turning speed comes from the level; the axis lies along the track, so the blade's
        // face is toward the column.
        spin.speed = r.Float("spin");
        var cut = go.AddComponent<BurgerCut>();
        cut.parent = go.Transform;
        return go;
    };

    /// <summary>
    /// Builds either a swinging hammer or a falling press. Both branches must set striker, the part
    /// that moves: it carries the trigger and the BurgerFlat component, so the hit zone travels
    /// with what the player sees.
    /// </summary>
    public static readonly TrackKit.BuildFn BurgerFlat = (w, parent, r) =>
    {
        var width = r.Float("width");
        var period = r.Float("period");
        var hammer = r.Bool("isHammer");
        var go = w.CreateObject(r.Name ?? (hammer ? "BurgerFlat_Hammer" : "BurgerFlat_Press"), parent);
        GameObject striker;
        if (hammer)
        {
            const float pivotY = 5.2f, reach = 4.4f;
            // The hammer's gantry is sized from the track (2 × 4 + 1.2 = 9.2), not from the
            // mallet's width, because the arm swings across the whole track.
            Draw(w, go.Transform, "Gantry", TrackArt.Gantry(2f * TRACK_HALF + 1.2f, pivotY + 0.6f), new Vector3(0f, -1f, 0f));
            // The arm and the head hang from this point, so turning it alone swings both.
            var pivot = w.CreateObject("Pivot", go.Transform);
            pivot.Transform.LocalPosition = new Vector3(0f, pivotY, 0f);
            Draw(w, pivot.Transform, "Arm", TrackArt.HammerArm(reach), Vector3.Zero);
            striker = w.CreateObject("Head", pivot.Transform);
            // At the bottom of the swing the head is at 5.2 - 4.4 = 0.8 above the root's origin.
            striker.Transform.LocalPosition = new Vector3(0f, -reach, 0f);
            Draw(w, striker.Transform, "Mallet", TrackArt.HammerHead(width), Vector3.Zero);
            // The width lies along Z here, not X: the hammer swings sideways about the Z axis, so
            // its long side runs with the track.
            Trigger(striker, new Vector3(1.1f, 1.1f, width), Vector3.Zero);
            var swing = pivot.AddComponent<TrackMotion>();
            swing.kind = TrackMotion.Kind.Swing;
            swing.axis = Vector3.UnitZ;
            swing.amplitude = 70f;
            swing.period = period;
        }
        else
        {
            const float top = 3.3f;
            Draw(w, go.Transform, "Gantry", TrackArt.Gantry(width + 1.2f, top + 2.2f), new Vector3(0f, -1f, 0f));
            striker = w.CreateObject("Plate", go.Transform);
            striker.Transform.LocalPosition = new Vector3(0f, top, 0f);
            Draw(w, striker.Transform, "Plate", TrackArt.PressPlate(width), Vector3.Zero);
            Trigger(striker, new Vector3(width, 1f, 1.6f), new Vector3(0f, -0.3f, 0f));
            var slam = striker.AddComponent<TrackMotion>();
            slam.kind = TrackMotion.Kind.Slam;
            // Takes the plate from 3.3 down to 0.2. The trigger moves with it, from 2.5–3.5 when
            // raised to -0.6–0.4 when down, so it meets a burger at the origin's height only near
            // the bottom.
            slam.offset = new Vector3(0f, -(top - 0.2f), 0f);
            slam.period = period;
        }
        var flat = striker.AddComponent<BurgerFlat>();
        flat.isHammer = hammer;
        // The still root, not the striker, which is in motion.
        flat.parent = go.Transform;
        return go;
    };

    public static readonly TrackKit.BuildFn Hand = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "Obst_Hand", parent);
        // On the root, outside the rig, so mirroring the rig and moving the arm leave the grab
        // zone where it is.
        Trigger(go, new Vector3(1.8f, 2f, 1.8f), Vector3.Zero);
        // The post stands beside the track on the hand's own side; the rig is mirrored for the left.
        var x = r.Pos.X;
        var rig = w.CreateObject("Rig", go.Transform);
        // A hand at exactly 0 counts as being on the right and is not turned.
        if (x < 0f) rig.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        // Uses the entry's position because the kit has not placed the root yet. A hand at 2 puts
        // its post 2.7 further out, at 4.7, just off the track; one at 4 would get 0.7, so the
        // minimum of 1.5 applies and keeps the post clear of the palm.
        var postX = MathF.Max(1.5f, TRACK_HALF + 0.7f - MathF.Abs(x));
        const float postHeight = 4.6f, palmHeight = 1.8f;
        Draw(w, rig.Transform, "Post", TrackArt.HandPost(postHeight + 1f), new Vector3(postX, -1f, 0f));
        var arm = w.CreateObject("Arm", rig.Transform);
        arm.Transform.LocalPosition = new Vector3(postX, postHeight, 0f);
        Draw(w, arm.Transform, "Arm", TrackArt.HandArm(postX, postHeight - palmHeight), Vector3.Zero);
        // Relative to the arm's pivot at the top of the post. It undoes the post's sideways
        // offset, so at rest the palm hangs 1.8 above the root, over the middle of the trigger.
        var palm = new Vector3(-postX, palmHeight - postHeight, 0f);
        var fingers = new Transform[5];
        // Four fingers 0.18 apart, centred on the palm (-0.27, -0.09, 0.09, 0.27). The thumb faces
        // them from the other side and takes the last slot of the array.
        for (var i = 0; i < 4; i++)
        {
            var f = Draw(w, arm.Transform, "Finger" + i, TrackArt.Finger(0.55f), palm + new Vector3(-0.27f + i * 0.18f, -0.12f, 0.3f));
            fingers[i] = f.Transform;
        }
        var thumb = Draw(w, arm.Transform, "Thumb", TrackArt.Finger(0.42f), palm + new Vector3(0f, -0.1f, -0.38f));
        thumb.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        fingers[4] = thumb.Transform;
        // Hangs from the arm, so it moves as the arm does. Obst_Hand copies its world position to
        // the grabbed burger on each step of the hold; under the root it would leave the burger
        // behind.
        var point = w.CreateObject("BurgerPoint", arm.Transform);
        point.Transform.LocalPosition = palm + new Vector3(0f, -0.9f, 0f);
        var animator = rig.AddComponent<HandAnimator>();
        animator.arm = arm.Transform;
        animator.fingers = fingers;
        var hand = go.AddComponent<Obst_Hand>();
        hand.parent = go.Transform;
        hand.burgerPoint = point.Transform;
        hand.animator = animator;
        return go;
    };

    public static readonly TrackKit.BuildFn Rolling = (w, parent, r) =>
    {
        var width = r.Float("width");
        const float radius = 0.8f, stageHeight = 0.5f;
        var go = w.CreateObject(r.Name ?? "Obst_Rolling", parent);
        var stage = Draw(w, go.Transform, "Stage", TrackArt.RollerStage(width), Vector3.Zero).GameObject;
        // A solid block, not a trigger, whose top is at 0.5 to carry the roller. It sits on the
        // stage object, so switching the stage off takes the support away along with the model.
        var block = stage.AddComponent<BoxCollider>();
        block.Size = new Vector3(width + 0.6f, stageHeight, 1.8f);
        block.Center = new Vector3(0f, stageHeight * 0.5f, 0f);

        var roller = w.CreateObject("Roller", go.Transform);
        // Half a unit of stage plus the radius of 0.8, and 0.02 more so that the two solid boxes
        // don't overlap at the start.
        roller.Transform.LocalPosition = new Vector3(0f, stageHeight + radius + 0.02f, 0f);
        var body = roller.AddComponent<Rigidbody>();
        body.Mass = 5f;
        // The solid shape is a box as large as the drum. The rolling is only shown: Obst_Rolling
        // turns the model, which has no collider.
        var solid = roller.AddComponent<BoxCollider>();
        solid.Size = new Vector3(width, 2f * radius, 2f * radius);
        // Reaches back toward the oncoming column: the roller sets off while the column is still coming.
        var zone = roller.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(width + 3f, 2.2f, 12f);
        // Ends at the roller's centre and reaches 12 units back along the track. The height is
        // worked out from the roller's own centre so that the zone starts about at the ground: 1.1
        // - 1.3 = -0.2, and the roller is at 1.32.
        zone.Center = new Vector3(0f, 1.1f - (stageHeight + radius), -6f);
        var model = Draw(w, roller.Transform, "Drum", TrackArt.Roller(width, radius), Vector3.Zero);

        // A child of its own, so the flattening contact is kept apart from the long launch zone on
        // the roller. It moves with the roller and stands 0.2 proud of the drum above and below.
        var crusher = w.CreateObject("Crusher", roller.Transform);
        Trigger(crusher, new Vector3(width, 2f * radius + 0.4f, 2f * radius), Vector3.Zero);
        crusher.AddComponent<BurgerFlat>();

        // Goes on the roller, since it switches off its own object when its time is up; the drum
        // and the crusher disappear with it. If OnEnable runs while the component is being added,
        // rigidbody is still null, which OnEnable allows for.
        var rolling = roller.AddComponent<Obst_Rolling>();
        rolling.rigidbody = body;
        rolling.stage = stage;
        rolling.model = model.Transform;
        // The same radius the drum was made with; Obst_Rolling divides the speed by it, so a
        // different value would make the drum appear to slip.
        rolling.radius = radius;
        return go;
    };

    public static readonly TrackKit.BuildFn Spring = (w, parent, r) =>
    {
        var width = r.Float("width");
        var go = w.CreateObject(r.Name ?? "Obst_Spring", parent);
        Trigger(go, new Vector3(width, 2f, width), new Vector3(0f, 1f, 0f));
        Draw(w, go.Transform, "Base", TrackArt.SpringBase(width), Vector3.Zero);
        var coil = Draw(w, go.Transform, "Coil", TrackArt.SpringCoil(width), Vector3.Zero);
        var plate = Draw(w, go.Transform, "Plate", TrackArt.SpringPlate(width), new Vector3(0f, 0.5f, 0f));
        coil.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        var anim = go.AddComponent<SpringAnimation>();
        anim.plate = plate.Transform;
        anim.coil = coil.Transform;
        // Must match the height at which the plate was placed above: SpringAnimation returns the
        // plate to restHeight when it stops, so unequal values would make it jump after the first
        // bounce.
        anim.restHeight = 0.5f;
        go.AddComponent<Obst_Spring>().animation = anim;
        return go;
    };

    public static readonly TrackKit.BuildFn OutOfControl = (w, parent, r) =>
    {
        var width = r.Float("width");
        var go = w.CreateObject(r.Name ?? "OutOfControl", parent);
        Trigger(go, new Vector3(width, 4f, 1f), new Vector3(0f, 2f, 0f));
        // The drawn line is at most 8 wide, while the trigger keeps the full width: a width of 12
        // still catches burgers beyond the painted line.
        Draw(w, go.Transform, "Line", TrackArt.FinishLine(MathF.Min(width, 2f * TRACK_HALF)), Vector3.Zero);
        go.AddComponent<OutOfControl>();
        return go;
    };

    public static readonly TrackKit.BuildFn CamStop = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "OOC_CamStop", parent);
        // The one track piece the column's own trigger can meet.
        go.Layer = RunnerContent.CAM_STOP_LAYER;
        // Has no model, so the player sees nothing here. The box stands on the ground and is 4
        // high.
        Trigger(go, new Vector3(r.Float("width"), 4f, 1f), new Vector3(0f, 2f, 0f));
        go.AddComponent<OOC_CamStop>();
        return go;
    };

    public static readonly TrackKit.BuildFn ActiveObstacle = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "ActiveObstacle", parent);
        // The inner entry is built by the kit like any other piece, under this wrapper, so its
        // position is relative to the wrapper's.
        var obstacle = TrackKit.BuildNested(w, go.Transform, r.Object("obstacle"));
        // The component is on the wrapper, which stays active; only the obstacle inside is
        // switched off.
        var active = go.AddComponent<ActiveObstacle>();
        active.ChairSetID = r.Int("ChairSetID");
        active.Obstacle = obstacle;
        // Hidden until the saved store says otherwise, so it never flashes up for a frame.
        obstacle.SetActive(false);
        return go;
    };

    public static readonly TrackKit.BuildFn ActiveObject = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "ActiveObject", parent);
        Draw(w, go.Transform, "Model", TrackArt.Prop(r.Choice("model")), Vector3.Zero);
        go.AddComponent<ActiveObject>();
        return go;
    };

    public static readonly TrackKit.BuildFn CubePhysic = (w, parent, r) =>
    {
        var size = r.Float("size");
        var go = w.CreateObject(r.Name ?? "CubePhysic", parent);
        // The collider is centred on the root, so the origin is the crate's middle and not its
        // base. The model is lowered by half the size to match.
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        go.AddComponent<Rigidbody>();
        var model = Draw(w, go.Transform, "Crate", TrackArt.Crate(), new Vector3(0f, -size * 0.5f, 0f));
        model.Transform.LocalScale = new Vector3(size);
        go.AddComponent<CubePhysic>();
        return go;
    };

    /// <summary>
    /// Looks the same as CubePhysic and has the same centred origin, but no collider or rigidbody
    /// is added here.
    /// </summary>
    public static readonly TrackKit.BuildFn CubeNonPhysic = (w, parent, r) =>
    {
        var size = r.Float("size");
        var go = w.CreateObject(r.Name ?? "CubeNonPhysic", parent);
        var model = Draw(w, go.Transform, "Crate", TrackArt.Crate(), new Vector3(0f, -size * 0.5f, 0f));
        model.Transform.LocalScale = new Vector3(size);
        go.AddComponent<CubeNonPhysic>();
        return go;
    };

    public static readonly TrackKit.BuildFn Parabol = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "Parabol", parent);
        var begin = Draw(w, go.Transform, "Begin", TrackArt.Launcher(), r.Vec3("begin"));
        var end = Draw(w, go.Transform, "End", TrackArt.Target(), r.Vec3("end"));
        var thrown = w.CreateObject("Thrown", go.Transform);
        thrown.Transform.LocalPosition = r.Vec3("begin");
        // The spin is on a child, not on the thrown object. Parabol aims that object at the target
        // and moves it along its own axes, so a spin on it would bend the flight path.
        var can = Draw(w, thrown.Transform, "Can", TrackArt.Can(), Vector3.Zero);
        var tumble = can.GameObject.AddComponent<TrackMotion>();
        tumble.kind = TrackMotion.Kind.Spin;
        tumble.axis = Vector3.UnitX;
        tumble.speed = 420f;
        var p = go.AddComponent<Parabol>();
        p.Begin = begin.Transform;
        p.End = end.Transform;
        p.Tf = thrown.Transform;
        // Parabol makes no throw if the angle is flat or upright or the gravity is not above zero;
        // the can then stays at the launch point.
        p.firingAngle = r.Float("firingAngle");
        p.gravity = r.Float("gravity");
        return go;
    };

    // ---- machines ---------------------------------------------------------------------------------

    public static readonly TrackKit.BuildFn JumpStage = (w, parent, r) =>
    {
        var width = r.Float("width");
        var go = w.CreateObject(r.Name ?? "JumpStage", parent);
        Trigger(go, new Vector3(width, 2f, 1.6f), new Vector3(0f, 1f, 0f));
        Draw(w, go.Transform, "Pad", TrackArt.JumpPad(width), Vector3.Zero);
        go.AddComponent<JumpStage>();
        return go;
    };

    public static readonly TrackKit.BuildFn MachineSell = (w, parent, r) =>
    {
        // Measured from the machine's own origin. It shapes the machine's model and also places
        // the finish point, so the tray and the landing spot move together.
        var output = r.Vec3("finish");
        var go = w.CreateObject(r.Name ?? "MachineSell", parent);
        Trigger(go, new Vector3(2.6f, 2f, 1.2f), new Vector3(0f, 1f, 0f));
        Draw(w, go.Transform, "Machine", TrackArt.SellMachine(output), Vector3.Zero);
        var finish = w.CreateObject("Finish", go.Transform);
        // A burger rests one unit over the tray, as it does over the ground.
        finish.Transform.LocalPosition = output + new Vector3(0f, 1.2f, 0f);
        // MachineSell ignores burgers while finish is null, so without this the machine would take
        // nothing.
        go.AddComponent<MachineSell>().finish = finish.Transform;
        return go;
    };

    /// <summary>Where a sold burger lands on the counter, and where the money pile stands behind it, in the station's space.</summary>
    public static readonly Vector3 COUNTER_AT = new(0f, 0f, 1.4f);
    /// <summary>
    /// 1.8 units further along than the counter, so the pile is behind it as the column comes up.
    /// </summary>
    public static readonly Vector3 PILE_AT = new(0f, 0f, 3.2f);

    public static readonly TrackKit.BuildFn CollectBurger = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "CollectBurger", parent);
        Trigger(go, new Vector3(2.4f, 2f, 1.2f), new Vector3(0f, 1f, 0f));
        // A short counter across its lane, the burger's landing spot on its top.
        var counter = FinishFigures.Counter(w);
        // Attached without keeping the world placement; the next lines then set position, turn and
        // scale in the station's own space.
        counter.Transform.SetParent(go.Transform, false);
        counter.Transform.LocalPosition = COUNTER_AT;
        counter.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        // Scaling comes before the turn of 90 degrees, so the 0.6 on Z shortens the counter from
        // side to side, not along the track.
        counter.Transform.LocalScale = new Vector3(1f, 1f, 0.6f);
        // Hung from the station and not from the counter, so the counter's turn and scale don't
        // affect it.
        var landing = w.CreateObject("Target", go.Transform);
        landing.Transform.LocalPosition = COUNTER_AT + new Vector3(0f, FinishFigures.COUNTER_HEIGHT + FinishStages.PLATE_REST, 0f);
        // The pile hangs from a spot behind the counter; the station lowers it out of sight at each start.
        var spot = w.CreateObject("PileSpot", go.Transform);
        spot.Transform.LocalPosition = PILE_AT;
        var pile = FinishFigures.MoneyPile(w);
        pile.Transform.SetParent(spot.Transform, false);
        // The full name is needed because plain CollectBurger here means the builder field, not
        // the component. The value is relative to the spot, not to the station.
        pile.Transform.LocalPosition = BunRun.Game.CollectBurger.PILE_START;
        var station = go.AddComponent<CollectBurger>();
        station.isShowCash = r.Bool("isShowCash");
        station.target = landing.Transform;
        station.moneyBonus = pile.Transform;
        station.cashFly = CashFly.Template(w);
        return go;
    };

    public static readonly TrackKit.BuildFn MachineDrop = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "MachineDrop", parent);
        Draw(w, go.Transform, "Hopper", TrackArt.Hopper(), Vector3.Zero);
        var crate = Draw(w, go.Transform, "Crate", TrackArt.Crate(), new Vector3(0f, 2.4f, 0f));
        crate.Transform.LocalScale = new Vector3(0.7f);
        var fall = crate.GameObject.AddComponent<TrackMotion>();
        fall.kind = TrackMotion.Kind.Slam;
        // As long as the crate's starting height, so it falls from 2.4 to the machine's base.
        // Change both together.
        fall.offset = new Vector3(0f, -2.4f, 0f);
        fall.period = 1.8f;
        go.AddComponent<MachineDrop>();
        return go;
    };

    public static readonly TrackKit.BuildFn MachineDestroy = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "MachineDestroy", parent);
        Draw(w, go.Transform, "Frame", TrackArt.CrusherFrame(), Vector3.Zero);
        var head = Draw(w, go.Transform, "Head", TrackArt.CrusherHead(), new Vector3(0f, 3.0f, 0f));
        var pound = head.GameObject.AddComponent<TrackMotion>();
        pound.kind = TrackMotion.Kind.Slam;
        // Brings the head from 3.0 down to 0.3, just short of the base.
        pound.offset = new Vector3(0f, -2.7f, 0f);
        pound.period = 1.4f;
        go.AddComponent<MachineDestroy>();
        return go;
    };

    public static readonly TrackKit.BuildFn MachinePush = (w, parent, r) =>
    {
        var go = w.CreateObject(r.Name ?? "MachinePush", parent);
        Draw(w, go.Transform, "Frame", TrackArt.PusherFrame(), Vector3.Zero);
        var ram = Draw(w, go.Transform, "Ram", TrackArt.PusherRam(), new Vector3(0f, 0.7f, 0f));
        var push = ram.GameObject.AddComponent<TrackMotion>();
        push.kind = TrackMotion.Kind.Slide;
        // Moves the ram 1.4 toward the machine's own -X; to push the other way, the entry has to
        // turn the piece.
        push.offset = new Vector3(-1.4f, 0f, 0f);
        push.period = 2f;
        go.AddComponent<MachinePush>();
        return go;
    };

    // ---- building blocks ----------------------------------------------------------------------------

    private static BoxCollider Trigger(GameObject go, Vector3 size, Vector3 center)
    {
        // Size and centre are in the object's own space, so they follow its scale and motion. Each
        // call adds another box and does not replace one that is already there.
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = center;
        return box;
    }

    /// <summary>
    /// Adds a child with a mesh at a local offset and returns its renderer, through which callers
    /// reach the new object for motion or scaling. Without a material it uses TrackArt.Lit, which
    /// is shared: changing that material's settings through one piece would show on the others.
    /// </summary>
    private static MeshRenderer Draw(World w, Transform parent, string name, Mesh mesh, Vector3 at, Material? material = null)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material ?? TrackArt.Lit;
        return r;
    }

    private static void Spin(GameObject go, float degreesPerSecond)
    {
        // Sets no axis, so the motion keeps TrackMotion's default. The saw blade and the thrown
        // can need particular axes and therefore set up their motion themselves.
        var spin = go.AddComponent<TrackMotion>();
        spin.kind = TrackMotion.Kind.Spin;
        spin.speed = degreesPerSecond;
    }
}
