using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The food's models, made by code once per run and shared: every ingredient as it sits in a burger
/// and as it floats over the track, the buns of each theme, the decorations and the emoji faces.
/// Piece meshes are centred on the origin in x and z, with their base at y = 0; the camera sees them
/// from behind (−Z) and above.
/// </summary>
public static class BurgerArt
{
    // One lazy per model, so different models can be made on different threads at once (the warm-up)
    // while a model asked for twice is still made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<Mesh>> s_cache = new();
    private static readonly Dictionary<BurgerItemType, Color> s_colors = new();
    private static Material? s_lit;

    /// <summary>How much taller a piece floating over the track is drawn than in a burger, so thin slices read from afar.</summary>
    public const float TrackStretch = 1.3f;

    /// <summary>Radius of the emoji bubble's face.</summary>
    public const float EmojiRadius = EmojiModels.Radius;

    /// <summary>The one lit material food is drawn with; colours live in the meshes' vertices.</summary>
    public static Material FoodMaterial => s_lit ??= new Material("Food", "Lit", Color.White);

    public static Mesh Piece(BurgerItemType type) => Cached(1000 + (int)type, () =>
    {
        var built = Build("Piece " + type, b => FoodModels.Build(type, b));
        // Bursts take the colour of the piece as built, so leaving out its buried faces does not retint them.
        var colour = AverageColor(built);
        lock (s_colors) s_colors[type] = colour;
        return MeshKit.WithoutBuried(built);
    });

    /// <summary>Height the piece adds to a stack.</summary>
    public static float Thickness(BurgerItemType type) => type switch
    {
        BurgerItemType.Stake => 0.25f,
        BurgerItemType.StakeRotten => 0.23f,
        BurgerItemType.FishStake => 0.235f,
        BurgerItemType.Cheese_1 => 0.14f,
        BurgerItemType.Cheese_2 => 0.16f,
        BurgerItemType.Cheese_3 => 0.13f,
        BurgerItemType.CheeseRotten => 0.13f,
        BurgerItemType.Tomato => 0.14f,
        BurgerItemType.TomatoRotten => 0.13f,
        BurgerItemType.Cucumber => 0.12f,
        BurgerItemType.CucumberRotten => 0.11f,
        BurgerItemType.Salad => 0.14f,
        BurgerItemType.SaladRotten => 0.13f,
        BurgerItemType.Onion => 0.13f,
        BurgerItemType.OnionRotten => 0.12f,
        BurgerItemType.Bacon => 0.13f,
        BurgerItemType.BaconRotten => 0.13f,
        BurgerItemType.Egg => 0.18f,
        BurgerItemType.FishFull => 0.24f,
        BurgerItemType.FishRotten => 0.22f,
        BurgerItemType.Shrimp => 0.3f,
        BurgerItemType.ShrimpRotten => 0.28f,
        BurgerItemType.Tentacle => 0.3f,
        BurgerItemType.Fries => 0.24f,
        BurgerItemType.HotDog => 0.34f,
        BurgerItemType.Champignon => 0.12f,
        BurgerItemType.Chilie => 0.2f,
        BurgerItemType.SpicyChili => 0.19f,
        BurgerItemType.Candy_1 => 0.15f,
        BurgerItemType.Candy_2 => 0.35f,
        BurgerItemType.Candy_3 => 0.16f,
        BurgerItemType.Candy_4 => 0.21f,
        BurgerItemType.Candy_5 => 0.35f,
        BurgerItemType.CockroachRotten => 0.3f,
        BurgerItemType.Shit => 0.35f,
        _ => 0.2f,
    };

    /// <summary>The piece as it floats over a track pad: the same food, drawn <see cref="TrackStretch"/> times taller.</summary>
    public static Mesh TrackModel(BurgerItemType type) => Cached(1100 + (int)type, () => Make("Track " + type, b =>
    {
        b.Append(Piece(type), Matrix4x4.Identity, Color.White);
        b.Warp(p => new Vector3(p.X, p.Y * TrackStretch, p.Z));
    }));

    public static Mesh BunBottom(GameMode mode) => Cached(2000 + (int)mode, () => Make("BunBottom " + mode, b => BunModels.Bottom(mode, b)));
    public static Mesh BunTop(GameMode mode) => Cached(3000 + (int)mode, () => Make("BunTop " + mode, b => BunModels.Top(mode, b)));

    /// <summary>Height of the bottom bun's cut face, where the first filling rests.</summary>
    public static float BunBottomHeight(GameMode mode) => BunModels.BottomHeight(mode);

    /// <summary>Height of the top bun's crown, where a decoration stands.</summary>
    public static float BunTopHeight(GameMode mode) => BunModels.TopHeight(mode);

    /// <summary>A decoration standing at y = 0 on the top bun's crown; <see cref="DecorItem.None"/> is an empty mesh.</summary>
    public static Mesh Decoration(DecorItem item) => Cached(4000 + (int)item, () => Make("Decor " + item, b => DecorModels.Build(item, b)));

    /// <summary>The bubble's face, centred on the origin with radius <see cref="EmojiRadius"/>, looking toward −Z.</summary>
    public static Mesh EmojiFace(BurgerEmoji.State state) => Cached(5000 + (int)state, () => Make("Emoji " + state, b => EmojiModels.Build(state, b)));

    /// <summary>The colour a piece reads as (its surface's average, as built), for bursts and flashes in the ingredient's colour.</summary>
    public static Color PieceColor(BurgerItemType type)
    {
        // Read on every pick-up: the known colour first, without making the piece's closure.
        lock (s_colors)
            if (s_colors.TryGetValue(type, out var known)) return known;
        Piece(type);
        lock (s_colors) return s_colors[type];
    }

    /// <summary>The area-weighted average of a mesh's vertex colours.</summary>
    public static Color AverageColor(Mesh mesh)
    {
        var v = mesh.Vertices;
        var cols = mesh.Colors;
        if (cols == null || mesh.Indices.Length == 0) return Color.White;
        double r = 0, g = 0, bl = 0, area = 0;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]).Length() / 2;
            for (var k = 0; k < 3; k++)
            {
                var c = cols[idx[t + k]];
                r += c.R * a; g += c.G * a; bl += c.B * a;
            }
            area += 3 * a;
        }
        return area <= 0 ? Color.White : new Color((float)(r / area), (float)(g / area), (float)(bl / area));
    }

    private static Mesh Cached(int key, Func<Mesh> make)
        => s_cache.GetOrAdd(key, static (_, m) => new Lazy<Mesh>(m, LazyThreadSafetyMode.ExecutionAndPublication), make).Value;

    /// <summary>
    /// Makes every ingredient, bun and decoration on the pool's threads, so the start-up finds them
    /// made: working out what each model buries inside itself is most of a tenth of a second on one core.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        var types = Enum.GetValues<BurgerItemType>();
        var jobs = new List<Action>();
        foreach (var type in types) jobs.Add(() => TrackModel(type));
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            jobs.Add(() => BunBottom(mode));
            jobs.Add(() => BunTop(mode));
        }
        for (var i = 0; i < (int)DecorItem.None; i++)
        {
            var item = (DecorItem)i;
            jobs.Add(() => Decoration(item));
        }
        Parallel.ForEach(jobs, job => job());
    });

    // Food is opaque: what one part of a model buries inside another is never drawn.
    private static Mesh Make(string name, Action<MeshBuilder> build) => MeshKit.WithoutBuried(Build(name, build));

    private static Mesh Build(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name);
    }
}
