using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Puts the two finish stages of the main scene together from the finish figures and props: the queue
/// finish's counter with its seat rows, customers, gate and camera point, and the stack finish's giant
/// face with its mouth station, cues, effects and camera point. Both are built hidden; each level shows
/// the one it ends on. Finish space: origin on the track's centre line at ground level, +Z down the track.
/// </summary>
public static class FinishStages
{
    public const string PATH = "Finish/";
    public const string PATH_ROW = PATH + "Row";
    public const string PATH_CUSTOMER = PATH + "Customer_";

    // ---- the queue finish ----------------------------------------------------------------------------

    /// <summary>Where the first row stands: far enough past the end of the run for the column to straighten up.</summary>
    public const float QUEUE_ROWS_Z = 4f;
    /// <summary>The entrance arch, under which the ground is probed, in front of the counter's floor.</summary>
    public const float QUEUE_GATE_Z = 0.5f;
    /// <summary>A seat's reach across the lane and along the track.</summary>
    public static readonly Vector3 SEAT_TRIGGER = new(2f * FinishFigures.COUNTER_INNER_X - 0.3f, 2f, 1f);
    /// <summary>A burger's centre rests this far above the plate it lands on.</summary>
    public const float PLATE_REST = 0.82f;
    /// <summary>The queue finish's camera: high behind the counter, looking down the lane.</summary>
    public static readonly Vector3 QUEUE_CAMERA = new(0f, 15f, 1f);
    public const float QUEUE_CAMERA_TILT = 54f;

    // ---- the stack finish ----------------------------------------------------------------------------

    /// <summary>Where the giant face stands, down the track from the finish.</summary>
    public const float FACE_Z = 16f;
    /// <summary>The mouth station across the track, which the column is carried into.</summary>
    public const float MOUTH_STATION_Z = 2f;
    public static readonly Vector3 MOUTH_TRIGGER = new(10f, 3f, 1.5f);
    /// <summary>
    /// Pieces vanish just under the deck: below every piece of a burger standing on it, so none goes
    /// before the burger has left the ground, and out of sight inside the face.
    /// </summary>
    public const float SWALLOW_PLANE = -0.3f;
    /// <summary>A swallowed burger ends this far below <see cref="SWALLOW_PLANE"/>, so its whole stack sinks past it.</summary>
    public const float SWALLOW_DEPTH = 5f;
    /// <summary>How far behind the mouth's target point, inside the head, a swallowed burger ends.</summary>
    public const float SWALLOW_BACK = 1.2f;

    /// <summary>The queue finish [0] and the stack finish [1], hidden, for the level manager's list.</summary>
    public static FinishGame?[] Build(World world)
    {
        var cash = CashFly.Template(world);
        return new FinishGame?[] { BuildQueue(world, cash), BuildStack(world) };
    }

    /// <summary>The customer template of entry <paramref name="index"/>, made once per world.</summary>
    public static Prefab Customer(World world, int index)
    {
        var path = PATH_CUSTOMER + index;
        var known = world.Resources.Load<Prefab>(path);
        if (known != null) return known;
        var template = new Prefab("Customer_" + index, w =>
        {
            var go = FinishFigures.Customer(w, index);
            var character = go.AddComponent<Character>();
            character.animator = go.GetComponent<Animator>();
            go.AddComponent<FinishCharacter>();
            return go;
        });
        world.Resources.Register(path, template);
        return template;
    }

    /// <summary>The row template: two seats, each with its reach, plate and customer's place.</summary>
    public static Prefab Row(World world, Prefab? cash)
    {
        var known = world.Resources.Load<Prefab>(PATH_ROW);
        if (known != null) return known;
        var template = new Prefab("Finish_1_Row", w =>
        {
            var go = FinishFigures.Row(w);
            var row = go.AddComponent<Finish_1_TakeBurgerPoint>();
            var seats = new List<TakeJumpBurger>(FinishFigures.ROW_SEATS);
            string[] names = { FinishFigures.PART_SEAT_0, FinishFigures.PART_SEAT_1 };
            foreach (var name in names)
            {
                var seatT = go.Transform.Find(name);
                if (seatT == null) continue;
                var trigger = seatT.GameObject.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = SEAT_TRIGGER;
                trigger.Center = new Vector3(0f, SEAT_TRIGGER.Y * 0.5f, 0f);
                var seat = seatT.GameObject.AddComponent<TakeJumpBurger>();
                seat.cashFly = cash;
                seat.characterPoint = seatT.Find(FinishFigures.PART_CHARACTER_POINT);
                var plate = seatT.Find(FinishFigures.PART_TARGET);
                if (plate != null)
                {
                    var landing = w.CreateObject("Landing", plate);
                    landing.Transform.LocalPosition = new Vector3(0f, PLATE_REST, 0f);
                    seat.target = landing.Transform;
                }
                seats.Add(seat);
            }
            row.takeJumpBurger = seats.ToArray();
            return go;
        });
        world.Resources.Register(PATH_ROW, template);
        return template;
    }

    private static Finish_1 BuildQueue(World world, Prefab cash)
    {
        world.BeginBuild();
        try
        {
            var go = world.CreateObject("Finish_1");
            var root = go.Transform;

            var gate = FinishFigures.Gate(world);
            gate.Transform.SetParent(root, false);
            gate.Transform.LocalPosition = new Vector3(0f, 0f, QUEUE_GATE_Z);

            var stage = FinishFigures.Stage(world);
            stage.AddComponent<FinishStage>();
            stage.Transform.SetParent(root, false);
            stage.Transform.LocalPosition = new Vector3(0f, 0f, QUEUE_ROWS_Z);

            var content = world.CreateObject("Content", root);
            content.Transform.LocalPosition = new Vector3(0f, 0f, QUEUE_ROWS_Z);

            var camera = world.CreateObject("TargetPoint", root);
            camera.Transform.LocalPosition = QUEUE_CAMERA;
            camera.Transform.LocalRotation = MathX.Euler(QUEUE_CAMERA_TILT, 0f, 0f);

            var finish = go.AddComponent<Finish_1>();
            finish.gate = gate.Transform;
            finish.stage = stage.Transform;
            finish.content = content.Transform;
            finish.targetPoint = camera.Transform;
            finish.takeBurger = Row(world, cash);
            finish.floor = Floor(world, root);
            for (var i = 0; i < finish.characters.Length; i++) finish.characters[i] = Customer(world, i);
            go.SetActive(false);
            return finish;
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>The counter's walkable floor: the props carry no collider, and long counters run past the level's own ground.</summary>
    private static BoxCollider Floor(World world, Transform root)
    {
        var go = world.CreateObject("Floor", root);
        go.Layer = GroundProbe.GROUND_LAYER;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(FinishFigures.STAGE_WIDTH, 1f, 1f);
        return box;
    }

    private static Finish_3 BuildStack(World world)
    {
        world.BeginBuild();
        try
        {
            var go = world.CreateObject("Finish_3");
            var root = go.Transform;
            var gate = world.CreateObject("Gate", root);

            var face = FinishFigures.Face(world);
            face.AddComponent<StackBurger>();
            face.AddComponent<FinishCharacter>();
            var faceT = face.Transform;
            faceT.SetParent(root, false);
            faceT.LocalPosition = new Vector3(0f, 0f, FACE_Z);

            var finish = go.AddComponent<Finish_3>();
            finish.gate = gate.Transform;
            finish.faceAnim = face.GetComponent<Animator>();
            var expression = faceT.Find(FinishFigures.PART_FACE_EXPRESSION);
            if (expression != null)
            {
                var character = expression.GameObject.AddComponent<FaceCharacter>();
                character.anim = expression.GameObject.GetComponent<Animator>();
                finish.faceCharacter = character;
            }
            for (var i = 0; i < finish.vfxs.Length && i < FinishFigures.PART_FACE_EFFECTS.Length; i++)
                finish.vfxs[i] = faceT.Find(FinishFigures.PART_FACE_EFFECTS[i])?.GameObject.GetComponent<ParticleSystem>();
            finish.cameraPoint = faceT.Find(FinishFigures.PART_FACE_CAMERA);
            finish.mouth = Mouth(world, root, faceT, finish);
            go.SetActive(false);
            return finish;
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>
    /// The mouth station across the track, with the flight's points: the burger hops up and drops through
    /// the open mouth into the head, where it sinks past the vanishing plane.
    /// </summary>
    private static CollectBurger_3 Mouth(World world, Transform root, Transform face, Finish_3 finish)
    {
        var go = world.CreateObject("CollectBurger_3", root);
        go.Transform.LocalPosition = new Vector3(0f, 0f, MOUTH_STATION_Z);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = MOUTH_TRIGGER;
        trigger.Center = new Vector3(0f, MOUTH_TRIGGER.Y * 0.5f, 0f);
        var station = go.AddComponent<CollectBurger_3>();
        station.finish_3 = finish;

        // In finish space: the mouth's own target point, and where a burger standing at the station starts.
        var mouthPart = face.Find(FinishFigures.PART_FACE_MOUTH_TARGET);
        var mouth = mouthPart != null ? face.LocalPosition + mouthPart.LocalPosition : face.LocalPosition + new Vector3(0f, 3f, -4f);
        var start = new Vector3(0f, 1f, MOUTH_STATION_Z);
        var end = new Vector3(mouth.X, SWALLOW_PLANE - SWALLOW_DEPTH, mouth.Z + SWALLOW_BACK);
        var control = ControlThrough(start, mouth, end);

        station.target = Point(world, root, "SwallowPoint", end);
        station.height = Point(world, root, "ArcTop", control);
        station.despawnHeight = Point(world, root, "DespawnHeight", new Vector3(0f, SWALLOW_PLANE, mouth.Z));
        return station;
    }

    /// <summary>
    /// The control point, straight above <paramref name="end"/>, of the arc from <paramref name="start"/> to
    /// <paramref name="end"/> that passes through <paramref name="through"/> (which lies between them along z).
    /// </summary>
    public static Vector3 ControlThrough(Vector3 start, Vector3 through, Vector3 end)
    {
        // With the control point over the end, z runs end.z − (1 − t)² (end.z − start.z).
        var span = end.Z - start.Z;
        var u2 = span > 1e-3f ? MathX.Clamp((end.Z - through.Z) / span, 0.01f, 0.99f) : 0.25f;
        var u = MathF.Sqrt(u2);
        var t = 1f - u;
        var y = (through.Y - u2 * start.Y - t * t * end.Y) / (2f * t * u);
        return new Vector3(end.X, y, end.Z);
    }

    private static Transform Point(World world, Transform parent, string name, Vector3 at)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }
}
