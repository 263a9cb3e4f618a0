using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The food's models, made by code once per run and shared: every ingredient as it sits in a burger
/// and as it floats over the track, the buns of each theme, the decorations and the emoji faces.
/// Piece meshes are centred on the origin in x and z, with their base at y = 0.
/// </summary>
public static class BurgerArt
{
    private static readonly Dictionary<int, Mesh> s_cache = new();
    private static Material? s_lit;

    /// <summary>The one lit material food is drawn with; colours live in the meshes' vertices.</summary>
    public static Material FoodMaterial => s_lit ??= new Material("Food", "Lit", Color.White);

    public static Mesh Piece(BurgerItemType type) => Cached(1000 + (int)type, () => Slab(Color.Hex("#C86A3A"), 0.22f));
    /// <summary>Height the piece adds to a stack.</summary>
    public static float Thickness(BurgerItemType type) => 0.22f;
    public static Mesh TrackModel(BurgerItemType type) => Piece(type);
    public static Mesh BunBottom(GameMode mode) => Cached(2000 + (int)mode, () => Slab(Color.Hex("#E9A04B"), 0.3f));
    public static Mesh BunTop(GameMode mode) => Cached(3000 + (int)mode, () => Slab(Color.Hex("#F2B25C"), 0.45f));
    public static Mesh Decoration(DecorItem item) => Cached(4000 + (int)item, () => Slab(Color.Hex("#DDDDDD"), 0.2f));
    public static Mesh EmojiFace(BurgerEmoji.State state) => Cached(5000 + (int)state, () => Slab(Color.Hex("#FFD23F"), 0.1f));

    private static Mesh Cached(int key, Func<Mesh> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var m)) s_cache[key] = m = make();
            return m;
        }
    }

    private static Mesh Slab(Color c, float h)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.9f, h, c, 20);
        return b.ToMesh("Piece");
    }
}
