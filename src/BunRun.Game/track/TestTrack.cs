/*
 * Lays out a practice track in code and keeps runs going on it. Build makes the ground, the
 * component, its pads and the hint once; Start then calls Restart, which spawns the burgers and
 * puts the pads back. Update waits for a press, switches the game to its play state, and from then
 * on watches the column until it is empty or past endZ, when it closes the HUD and calls Restart
 * again. Pads react to trigger contacts by themselves, but give nothing outside the play state
 * that Update sets.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// A fixed straight track to run on until levels are built from files: ground on the ground layer, a
/// few spare burgers waiting to be picked up and ingredient pads along the way. A first press starts
/// the run; when the column passes the end of the track the run starts over.
/// </summary>
public sealed class TestTrack : Component, IUpdatable
{
    public const float StartZ = 0f;
    /// <summary>
    /// The run ends 12 units before the end of the track, so the column still has ground under it
    /// when Restart takes it away.
    /// </summary>
    public float endZ = MainSceneArt.TrackLength - 12f;
    public BurgerControl? column;
    public Text? hint;

    /// <summary>
    /// The burgers spawned by the last Restart. Ones picked up since then stay listed, so their
    /// state must be checked before they are despawned from here.
    /// </summary>
    private readonly List<Burger> _spares = new();
    private readonly List<TestItemPoint> _points = new();
    private bool _running;

    /// <summary>Spare burgers: (x, z, fillings).</summary>
    private static readonly (float X, float Z, int Fill)[] Spares =
    {
        (-2f, 22f, 1), (2.2f, 34f, 2), (0f, 48f, 1), (-2.4f, 62f, 3), (1.8f, 76f, 2), (0f, 92f, 2), (-1.5f, 108f, 3), (2f, 122f, 1),
    };

    /// <summary>Ingredient pads: (x, z).</summary>
    private static readonly (float X, float Z)[] Pads =
    {
        (0f, 12f), (-2f, 16f), (2f, 28f), (0f, 40f), (-2.5f, 54f), (2.5f, 54f), (0f, 68f), (2f, 84f), (-2f, 100f), (0f, 116f), (2f, 130f),
    };

    public static TestTrack Build(World world, BurgerControl column)
    {
        // The box is centred half a unit down and one unit thick, so its top lies at y = 0. Along
        // Z it reaches from -20 to TrackLength, which leaves ground behind the start.
        var ground = world.CreateObject("TrackGround");
        ground.Layer = GroundProbe.GROUND_LAYER;
        ground.Transform.Position = new Vector3(0f, -0.5f, (MainSceneArt.TrackLength - 20f) * 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(MainSceneArt.TrackWidth, 1f, MainSceneArt.TrackLength + 20f);

        var go = world.CreateObject("TestTrack");
        var track = go.AddComponent<TestTrack>();
        track.column = column;
        for (var i = 0; i < Pads.Length; i++)
        {
            // Eleven pads share the first six normal ingredients in turn, so pad 6 offers the same
            // one as pad 0.
            var type = Burger.normal[i % 6];
            track._points.Add(TestItemPoint.Build(world, go.Transform, new Vector3(Pads[i].X, 0f, Pads[i].Z), type));
        }

        var canvas = UIFactory.Canvas(world, "Canvas_Hint", 5, go.Transform);
        var hint = UIFactory.Text(world, "Hint", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(1000, 120), "Hold to run, slide to steer", 72, Color.White);
        hint.OutlineColor = Color.Hex("#3B2A20");
        hint.OutlineWidth = 6;
        track.hint = hint;
        return track;
    }

    protected override void Start() => Restart();

    /// <summary>Puts everything back at the start: one burger in the column, the spares and pads in place.</summary>
    public void Restart()
    {
        // Cleared first, so Update goes back to waiting for a press.
        _running = false;
        GameManager.Instance.ChangeState(GameState.MainMenu);
        // Takes back the spares nobody picked up. Those that joined the column are despawned with
        // it just below.
        for (var i = 0; i < _spares.Count; i++) if (_spares[i].IsAlive() && _spares[i].IsNone) _spares[i].Despawn();
        _spares.Clear();
        if (column != null)
        {
            // Walks from the end, so the indices still to visit stay valid if a despawned burger
            // leaves the list. The column is emptied before it is reset and given its one new
            // burger.
            for (var i = column.objects.Count - 1; i >= 0; i--) column.objects[i]?.Despawn();
            column.OnReset();
            column.OnInitBurger(1);
        }
        var burgerTemplate = RunnerContent.BurgerPrefab(World);
        var rnd = World.Random;
        for (var i = 0; i < Spares.Length; i++)
        {
            var s = Spares[i];
            var burger = SimplePool.Spawn<Burger>(burgerTemplate, new Vector3(s.X, 0f, s.Z), Quaternion.Identity);
            // Without a burger from the pool the remaining spares are skipped, and the run goes on
            // with those already placed.
            if (burger == null) break;
            burger.OnInit();
            for (var f = 0; f < s.Fill; f++) burger.ItemAdd(Burger.normal[rnd.Range(0, 6)]);
            _spares.Add(burger);
        }
        for (var i = 0; i < _points.Count; i++) _points[i].ResetPoint();
        // Rebuilt on each restart from the objects just placed, spares first and then pads, so no
        // position of an earlier run is left in the list.
        TestTrackTargets.Current.Clear();
        for (var i = 0; i < _spares.Count; i++) TestTrackTargets.Current.Add(_spares[i].Transform.Position);
        for (var i = 0; i < _points.Count; i++) TestTrackTargets.Current.Add(_points[i].Transform.Position);
        CameraControl.Instance?.OnInit();
        if (hint != null) hint.GameObject.SetActive(true);
    }

    public void Update()
    {
        var input = World.Input;
        if (!_running)
        {
            // A press on a UI element does not start the run.
            if (input.PointerDown && !World.UI.IsPointerOverUI)
            {
                _running = true;
                GameManager.Instance.ChangeState(GameState.GamePlay);
                UI_Game.Instance.OpenUI<Canvas_GamePlay>(UIID.GamePlay);
                if (hint != null) hint.GameObject.SetActive(false);
            }
            return;
        }
        // A missing column counts as lost, so the position in the next test is read only when
        // there is a column.
        var lost = column == null || column.BurgerCount == 0;
        if (lost || column!.tf.Position.Z > endZ)
        {
            UI_Game.Instance.CloseUI(UIID.GamePlay);
            Restart();
        }
    }
}

/// <summary>An ingredient pad: the first burger of the column to touch it takes the ingredient.</summary>
public sealed class TestItemPoint : Component, ITriggerEnterHandler, IUpdatable
{
    public BurgerItemType type;
    public Transform? model;
    /// <summary>
    /// Set by the first burger served; it closes the pad until ResetPoint.
    /// </summary>
    private bool _taken;
    private float _spin;

    public static TestItemPoint Build(World world, Transform parent, Vector3 at, BurgerItemType type)
    {
        var go = world.CreateObject("Point_" + type, parent);
        go.Transform.Position = at;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Two units high and centred one unit up, so the box stands on the ground from y = 0 to 2.
        trigger.Size = new Vector3(1.4f, 2f, 1.4f);
        trigger.Center = new Vector3(0, 1f, 0);

        var pad = world.CreateObject("Pad", go.Transform);
        var padRenderer = pad.AddComponent<MeshRenderer>();
        padRenderer.Mesh = PadMesh;
        padRenderer.SharedMaterial = BurgerArt.FoodMaterial;

        var model = world.CreateObject("Model", go.Transform);
        model.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        model.Transform.LocalScale = new Vector3(0.8f);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = BurgerArt.TrackModel(type);
        r.SharedMaterial = BurgerArt.FoodMaterial;

        var point = go.AddComponent<TestItemPoint>();
        point.type = type;
        point.model = model.Transform;
        return point;
    }

    /// <summary>
    /// Built on first use and then shared by all pads.
    /// </summary>
    private static Mesh? s_pad;
    private static Mesh PadMesh
    {
        get
        {
            if (s_pad != null) return s_pad;
            var b = new MeshBuilder();
            b.Cylinder(new Vector3(0, 0.0f, 0), 0.85f, 0.08f, Color.Hex("#FFE28A"), 28);
            b.Cylinder(new Vector3(0, 0.0f, 0), 0.62f, 0.1f, Color.Hex("#FFF6D8"), 28);
            return s_pad = b.ToMesh("Pad");
        }
    }

    public void ResetPoint()
    {
        _taken = false;
        if (model != null) model.GameObject.SetActive(true);
    }

    public void Update()
    {
        if (_taken || model == null) return;
        // The angle grows by 90 degrees a second and also drives the bobbing: times 0.05 it gives
        // 4.5 radians a second, so the model rises and falls by 0.12 about every 1.4 seconds.
        _spin += World.Time.DeltaTime * 90f;
        model.LocalRotation = MathX.Euler(0f, _spin, 0f);
        model.LocalPosition = new Vector3(0, 1.1f + 0.12f * MathF.Sin(_spin * 0.05f), 0);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_taken || !GameManager.Instance.IsState(GameState.GamePlay)) return;
        var burger = Cache.GetBurger(other.GameObject);
        // A burger that is not in the column or cannot take an item leaves the pad untaken, so a
        // later one can still have it.
        if (burger == null || !burger.IsCollected || !burger.IsCanAddItem()) return;
        _taken = true;
        burger.ItemAdd(type);
        SoundManager.Instance.PlayFx(FxID.CollectItem);
        if (model != null) model.GameObject.SetActive(false);
    }
}
