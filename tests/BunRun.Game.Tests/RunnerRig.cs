using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>
/// A headless world for the runner: flat ground (top at y = 0) on the ground layer, the game and level
/// managers, the runner's templates, a pool controller that knows the ingredients, and optionally the
/// column at the origin.
/// </summary>
internal sealed class RunnerRig : IDisposable
{
    public RunnerRig(bool column = true, GameMode mode = GameMode.Burger)
    {
        Scratch = new ScratchWorld();
        var w = World;
        var ground = w.CreateObject("Ground");
        ground.Layer = GroundProbe.GROUND_LAYER;
        ground.Transform.Position = new Vector3(0f, -0.5f, 100f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 300f);

        Game = w.CreateObject("GameManager").AddComponent<GameManager>();
        Level = w.CreateObject("LevelManager").AddComponent<LevelManager>();
        Level.gameMode = mode;
        RunnerContent.Register(w);
        var pools = w.CreateObject("PoolControler").AddComponent<PoolControler>();
        pools.burgerItemData = RunnerContent.ItemData(w);
        if (column)
            Column = w.Instantiate(RunnerContent.ColumnPrefab(w)!).GetComponent<BurgerControl>()!;
    }

    public ScratchWorld Scratch { get; }
    public World World => Scratch.World;
    public GameManager Game { get; }
    public LevelManager Level { get; }
    public BurgerControl Column { get; } = null!;
    public SoundManager Sound => SoundManager.Instance;

    public void Step(int frames = 1) => Scratch.Step(frames);

    public void Play() => Game.ChangeState(GameState.GamePlay);

    /// <summary>A burger set up as a track point does it: from its pool at <paramref name="at"/>, free (not in the column).</summary>
    public Burger FreeBurger(Vector3 at, params BurgerItemType[] fills)
    {
        var burger = SimplePool.Spawn<Burger>(RunnerContent.BurgerPrefab(World), at, Quaternion.Identity)!;
        burger.OnInit();
        foreach (var type in fills) burger.ItemAdd(type);
        return burger;
    }

    public void Dispose() => Scratch.Dispose();
}
