using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The runner's templates, registered as resources of a world: the burger, its buns, a filling and a
/// track model per ingredient, the decorations, the ingredient table, the column and the burger's
/// effects. Pools key on a template's identity, so everything that spawns burgers and pieces takes
/// them from here. Registering twice in one world keeps the first set.
/// </summary>
public static class RunnerContent
{
    public const string PATH = "Runner/";
    public const string PATH_BURGER = PATH + "Burger";
    public const string PATH_BURGER_BOT = PATH + "BurgerBot";
    public const string PATH_BURGER_TOP = PATH + "BurgerTop";
    public const string PATH_COLUMN = PATH + "Column";
    public const string PATH_ITEM_DATA = PATH + "BurgerItemData";
    public const string PATH_ADD_ITEM_VFX = PATH + "VFX_AddItem";
    public const string PATH_DESPAWN_VFX = PATH + "VFX_Despawn";
    public const string PATH_FILL = PATH + "Fill_";
    public const string PATH_ITEM_IN_MAP = PATH + "Item_";
    public const string PATH_DECOR = PATH + "Decor_";

    public const string TAG_LEAD = "Lead";
    /// <summary>Where the emoji bubble floats over the top bun.</summary>
    public static readonly Vector3 EMOJI_OFFSET = new(0f, 1.8f, 0f);
    /// <summary>The burger's trigger: wide enough to touch its neighbours' pick-ups, from the ground to above the top bun.</summary>
    public static readonly Vector3 BURGER_TRIGGER_SIZE = new(1.8f, 2f, 1.8f);

    /// <summary>How far the bottom bun floats over the ground, hidden by its shadow.</summary>
    private const float BOTTOM_LIFT = 0.18f;

    /// <summary>
    /// The column's own trigger lives on this layer, which meets only <see cref="CAM_STOP_LAYER"/>: the
    /// column's centre must not close gates or take spares that no burger touched.
    /// </summary>
    public const int PLAYER_LAYER = 8;
    public const int CAM_STOP_LAYER = 9;

    public static void Register(World world)
    {
        for (var layer = 0; layer < 32; layer++)
            world.Physics.IgnoreLayerCollision(PLAYER_LAYER, layer, layer != CAM_STOP_LAYER);
        var res = world.Resources;
        if (res.Contains(PATH_BURGER)) return;

        var addItem = Effect("VFX_AddItem", burst: 18, speed: 3.6f, lifetime: 0.5f, size: 0.32f, cone: 70f, Color.Hex("#FFF1B8"), gravity: -7f);
        var despawn = Effect("VFX_Despawn", burst: 26, speed: 5f, lifetime: 0.6f, size: 0.26f, cone: 110f, Color.Hex("#C8874A"), gravity: -9f);
        res.Register(PATH_ADD_ITEM_VFX, addItem);
        res.Register(PATH_DESPAWN_VFX, despawn);

        var decorations = new Prefab?[(int)DecorItem.None];
        for (var i = 0; i < decorations.Length; i++)
        {
            var item = (DecorItem)i;
            var prefab = Decoration(item);
            decorations[i] = prefab;
            res.Register(PATH_DECOR + item, prefab);
        }

        var types = Enum.GetValues<BurgerItemType>();
        var data = new BurgerItemData { itemDatas = new BurgerItemData.ItemData[types.Length] };
        for (var i = 0; i < types.Length; i++)
        {
            var type = types[i];
            var fill = Filling(type, "Fill_" + type, BurgerArt.Piece(type));
            var onTrack = Filling(type, "Item_" + type, BurgerArt.TrackModel(type));
            data.itemDatas[i] = new BurgerItemData.ItemData { type = type, BurgerItem = fill, sprite = "item_" + type, itemInMap = onTrack };
            world.Rendering.RegisterIconMesh("item_" + type, BurgerArt.Piece(type));
            res.Register(PATH_FILL + type, fill);
            res.Register(PATH_ITEM_IN_MAP + type, onTrack);
        }
        res.Register(PATH_ITEM_DATA, data);

        var bottom = Bottom();
        var top = Top(decorations);
        res.Register(PATH_BURGER_BOT, bottom);
        res.Register(PATH_BURGER_TOP, top);
        var burger = Burger(bottom, top, addItem, despawn);
        res.Register(PATH_BURGER, burger);
        res.Register(PATH_COLUMN, Column(burger));
    }

    public static Prefab? BurgerPrefab(World world) => world.Resources.Load<Prefab>(PATH_BURGER);
    public static Prefab? ColumnPrefab(World world) => world.Resources.Load<Prefab>(PATH_COLUMN);
    public static BurgerItemData? ItemData(World world) => world.Resources.Load<BurgerItemData>(PATH_ITEM_DATA);

    /// <summary>
    /// What burgers are worth, shared by every burger: the finer the hat on the crown, the more a
    /// customer pays for it.
    /// </summary>
    public static readonly PriceData Prices = new()
    {
        decorItems = { DecorItem.Fork, DecorItem.Cap, DecorItem.Glasses, DecorItem.FlagUS, DecorItem.FlagUK, DecorItem.Wing, DecorItem.Gangster, DecorItem.TopHat, DecorItem.Crown },
        prices = { 20, 30, 30, 25, 25, 40, 50, 50, 60 },
    };

    // ---- templates ----------------------------------------------------------------------------------

    private static Prefab Burger(Prefab bottom, Prefab top, Prefab addItem, Prefab despawn) => new("Burger", w =>
    {
        var go = w.CreateObject("Burger");
        go.Tag = Constant.TAG_BURGER;
        var burger = go.AddComponent<Burger>();
        burger.burgerBotPrefab = bottom;
        burger.burgerTopPrefab = top;
        burger.addItemVFX = addItem;
        burger.despawnVFX = despawn;
        burger.decorPrice = Prices;
        go.AddComponent<BlobShadow>().Radius = 1.35f;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = BURGER_TRIGGER_SIZE;
        // The centre of the box sits halfway between the ground (1 below the burger) and its top.
        trigger.Center = new Vector3(0f, BURGER_TRIGGER_SIZE.Y * 0.5f - 1f, 0f);
        // Moved by code only, but a body so that track triggers see it.
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return go;
    });

    /// <summary>The column's root: the forward-moving body, the column and the steered lead under it.</summary>
    private static Prefab Column(Prefab burger) => new("Column", w =>
    {
        var go = w.CreateObject("Player");
        go.Tag = Constant.TAG_PLAYER;
        go.Layer = PLAYER_LAYER;
        var reach = go.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Size = new Vector3(1f, 2f, 1f);
        reach.Center = new Vector3(0f, 1f, 0f);
        var lead = w.CreateObject(TAG_LEAD, go.Transform);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Damped, so the column slows to a stop within about half a second once the finger lifts.
        body.Drag = 6f;
        var control = go.AddComponent<Control>();
        control.child = lead.Transform;
        var column = go.AddComponent<BurgerControl>();
        column.child = lead.Transform;
        column.burgerPrefab = burger;
        column.control = control;
        return go;
    });

    private static Prefab Bottom() => new("BurgerBot", w =>
    {
        var go = w.CreateObject("BurgerBot");
        var bot = go.AddComponent<BurgerBot>();
        for (var m = 0; m < bot.skins.Length; m++)
        {
            var mode = (GameMode)m;
            var skin = Skin(w, go.Transform, mode, BurgerArt.BunBottom(mode));
            bot.skins[m] = skin;
            // The first filling rests 0.7 above the bun's base: lift the bun a little and make it chunky
            // enough that its top meets the filling, rather than leaving a gap under the stack.
            var height = Math.Max(0.05f, BurgerArt.BunBottomHeight(mode));
            skin.Transform.LocalPosition = new Vector3(0f, BOTTOM_LIFT, 0f);
            skin.Transform.LocalScale = new Vector3(1f, (-BunRun.Game.Burger.BOTTOM_OFFSET.Y - BOTTOM_LIFT) / height, 1f);
        }
        PieceEffects.Attach(bot, PieceEffects.DefaultCutColor);
        Smoke(w, go.Transform, bot.burnVFXs);
        return go;
    });

    private static Prefab Top(Prefab?[] decorations) => new("BurgerTop", w =>
    {
        var go = w.CreateObject("BurgerTop");
        var top = go.AddComponent<BurgerTop>();
        var model = w.CreateObject("Model", go.Transform);
        top.child = model.Transform;
        for (var m = 0; m < top.skins.Length; m++)
            top.skins[m] = Skin(w, model.Transform, (GameMode)m, BurgerArt.BunTop((GameMode)m));
        // The bun's skins flash and show the cut, not the emoji bubble beside them.
        PieceEffects.Attach(top, PieceEffects.DefaultCutColor, model.Transform);
        // Decorations stand on the crown of the round bun, the theme most levels use.
        top.decorOffset = new Vector3(0f, BurgerArt.BunTopHeight(GameMode.Burger) * 0.96f, 0f);
        Array.Copy(decorations, top.decorItems, Math.Min(decorations.Length, top.decorItems.Length));
        Smoke(w, go.Transform, top.burnVFXs);

        var bubble = w.CreateObject("Emoji", go.Transform);
        bubble.Transform.LocalPosition = EMOJI_OFFSET;
        var emoji = bubble.AddComponent<BurgerEmoji>();
        var face = w.CreateObject("Face", bubble.Transform);
        var renderer = face.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = BurgerArt.FoodMaterial;
        renderer.CastShadows = false;
        emoji.image = renderer;
        emoji.child = face.Transform;
        for (var s = 0; s < emoji.sprite.Length; s++) emoji.sprite[s] = BurgerArt.EmojiFace((BurgerEmoji.State)s);
        face.SetActive(false);
        top.emoji = emoji;
        return go;
    });

    private static Prefab Filling(BurgerItemType type, string name, Mesh mesh) => new(name, w =>
    {
        var go = w.CreateObject(name);
        var fill = go.AddComponent<BurgerItemFill>();
        fill.burgerType = type;
        var model = w.CreateObject("Model", go.Transform);
        Draw(model, mesh);
        fill.child = model.Transform;
        PieceEffects.Attach(fill, PieceEffects.DefaultCutColor);
        return go;
    });

    private static Prefab Decoration(DecorItem item) => new("Decor_" + item, w =>
    {
        var go = w.CreateObject("Decor_" + item);
        var piece = go.AddComponent<BurgerItem>();
        Draw(go, BurgerArt.Decoration(item));
        PieceEffects.Attach(piece, PieceEffects.DefaultCutColor);
        return go;
    });

    private static GameObject Skin(World w, Transform parent, GameMode mode, Mesh mesh)
    {
        var skin = w.CreateObject("Skin_" + mode, parent);
        Draw(skin, mesh);
        skin.SetActive(false);
        return skin;
    }

    private static void Draw(GameObject go, Mesh mesh)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = BurgerArt.FoodMaterial;
    }

    /// <summary>Burn smoke of a bun: none at step 0, a grey wisp at step 1, thick dark smoke at step 2.</summary>
    private static void Smoke(World w, Transform parent, ParticleSystem?[] steps)
    {
        steps[0] = null;
        steps[1] = SmokeOf(w, parent, "Smoke_1", rate: 7f, Color.Hex("#9A9A9A").WithAlpha(0.7f), size: 0.3f);
        steps[2] = SmokeOf(w, parent, "Smoke_2", rate: 16f, Color.Hex("#3A3430").WithAlpha(0.85f), size: 0.42f);
    }

    private static ParticleSystem SmokeOf(World w, Transform parent, string name, float rate, Color color, float size)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 1f;
        ps.EmissionCount = 0;
        ps.EmissionRate = rate;
        ps.Lifetime = 0.9f;
        ps.Speed = 1.2f;
        ps.Size = size;
        ps.EndSizeFactor = 2.2f;
        ps.StartColor = color;
        ps.ConeAngle = 20f;
        ps.MaxParticles = 24;
        ps.Stop(clear: true);
        return ps;
    }

    private static Prefab Effect(string name, int burst, float speed, float lifetime, float size, float cone, Color color, float gravity) => new(name, w =>
    {
        var go = w.CreateObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.1f;
        ps.EmissionCount = burst;
        ps.Lifetime = lifetime;
        ps.Speed = speed;
        ps.Size = size;
        ps.EndSizeFactor = 0.2f;
        ps.StartColor = color;
        ps.ConeAngle = cone;
        ps.Gravity = new Vector3(0f, gravity, 0f);
        ps.MaxParticles = burst;
        return go;
    });
}
