using System.Numerics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Bench;

/// <summary>
/// The game's main scene in a world of its own, with a scratch data folder, built on the saved level
/// <paramref name="playingLevel"/> (0-based) and stepped once so the managers have built that level.
/// </summary>
public sealed class GameRig : IDisposable
{
    public GameRig(int playingLevel, int width = 540, int height = 960, bool headless = true, Action<World>? beforeScene = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "bunrun-bench", Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataDirectory = Dir, Seed = 1, ScreenWidth = width, ScreenHeight = height, Headless = headless });
        if (playingLevel != 0) World.Prefs.SetInt(UserData.Key_Level, playingLevel);
        beforeScene?.Invoke(World);
        RunnerContent.Register(World);
        UIContent.Register(World);
        Scenes.Register(World);
        World.Scenes.LoadSceneNow(Scenes.Main);
        Step = World.Step;
        World.Step();
    }

    public string Dir { get; }
    public World World { get; }
    /// <summary>The world's step as a delegate made once, so measuring it allocates nothing of its own.</summary>
    public Action Step { get; }
    public LevelManager Levels => LevelManager.Instance;
    public BurgerControl Column => (BurgerControl)Player.Instance!;
    public GameState State => GameManager.Instance.State;
    public bool VictoryShown => UI_Game.Instance.IsOpenedUI(UIID.Victory);
    /// <summary>The main menu is up over a level waiting for its tap (not the finish stage's last frames, whose state is already the menu's).</summary>
    public bool MenuShown => Levels.IsWaitingForPlay && UI_Game.Instance.IsOpenedUI(UIID.MainMenu);

    /// <summary>The shipped level templates (content/Level), in number order.</summary>
    public int LevelCount => Levels.levels.Count;

    public void Dispose()
    {
        World.Shutdown();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The heaviest play the game allows: the longest shipped level with every furniture-gated obstacle shown,
/// and a column of the most burgers it holds, each of 40 fillings, running and swinging side to side.
/// Burgers and fillings the track takes are given back between frames, so every measured frame carries
/// the whole column.
/// </summary>
public sealed class WorstCase
{
    public const int Burgers = BurgerControl.COUNT_POINT;
    public const int Fillings = 40;
    /// <summary>Furniture ids whose level shows an obstacle on the track; every one is given a level.</summary>
    public const int FurnitureIds = 32;

    private readonly GameRig _rig;
    private int _frame;

    private WorstCase(GameRig rig, int levelIndex)
    {
        _rig = rig;
        LevelIndex = levelIndex;
    }

    public int LevelIndex { get; }
    public GameRig Rig => _rig;
    public float TrackLength { get; private set; }
    /// <summary>Burgers and fillings given back to keep the column whole (the track's own toll).</summary>
    public int Refilled { get; private set; }
    public int Runs { get; private set; }

    /// <summary>The index of the longest shipped level (by where its track ends).</summary>
    public static int LongestLevel(out float length)
    {
        using var probe = new GameRig(0);
        var best = 0;
        length = 0f;
        for (var i = 0; i < probe.LevelCount; i++)
        {
            var level = probe.World.Instantiate(probe.Levels.levels[i]).GetComponent<Level>();
            var z = level?.lastPoint?.Position.Z ?? 0f;
            if (z > length) { length = z; best = i; }
            if (level != null) probe.World.DestroyImmediate(level.GameObject);
        }
        return best;
    }

    public static WorstCase Open(int levelIndex, int width = 540, int height = 960, bool headless = true)
    {
        var rig = new GameRig(levelIndex, width, height, headless, static w =>
        {
            for (var id = 0; id <= FurnitureIds; id++) w.Prefs.SetInt(ActiveObstacle.KEY_PREFIX + id, 1);
        });
        // The column's own pieces come out of the pools the level reserves for what its track deals:
        // make room for them first, or the track's pick-ups would find their reserve taken by the column.
        var kinds = Burger.normal;
        for (var k = 0; k < kinds.Count; k++)
            SimplePool.Reserve(PoolControler.Instance.BurgerPrefab(kinds[k]), PoolControler.RESERVE_CAP + (Burgers * Fillings + Burgers) / kinds.Count + Burgers);
        // Each piece given back bursts like a pick-up, up to a whole column's worth between two frames,
        // and the bursts' ring must hold those on top of what the track sets off.
        ParticlePool.Reserve(rig.World.Resources.Load<Prefab>(RunnerContent.PATH_ADD_ITEM_VFX), Burgers * Fillings + 4 * Burgers);
        var worst = new WorstCase(rig, levelIndex);
        worst.TrackLength = rig.Levels.level?.lastPoint?.Position.Z ?? 0f;
        worst.StartRun();
        return worst;
    }

    /// <summary>A fresh pass down the track: the level again, the full column, play, the finger down.</summary>
    private void StartRun()
    {
        var w = _rig.World;
        if (Runs > 0)
        {
            _rig.Levels.OnReset();
            _rig.Levels.LoadLevel();
        }
        Runs++;
        // The level reserved for the column its own spare burgers allow; this one is the longest there is.
        if (_rig.Levels.level != null) PoolControler.Instance.ReserveForLevel(_rig.Levels.level, Burgers);
        _rig.Levels.OnPlay();
        _rig.Column.OnInitBurger(Burgers);
        for (var b = 0; b < _rig.Column.objects.Count; b++) Fill(_rig.Column.objects[b]);
        w.Input.SetPointer(new Vector2(w.Screen.Width * 0.5f, w.Screen.Height * 0.3f), true);
        _rig.Step();
    }

    private void Fill(Burger burger)
    {
        var normal = Burger.normal;
        for (var f = (int)burger.BurgerFillCount; f < Fillings; f++)
        {
            burger.ItemAdd(normal[(f + _frame) % normal.Count]);
            Refilled++;
        }
    }

    /// <summary>
    /// Call between frames (not measured): moves the finger, makes the column whole again and starts a
    /// new pass when this one has reached the finish.
    /// </summary>
    public void BetweenFrames()
    {
        var w = _rig.World;
        _frame++;
        if (_rig.State != GameState.GamePlay || _rig.Column.Transform.Position.Z > TrackLength - LevelManager.FINISH_BEFORE_END - 5f)
        {
            StartRun();
            return;
        }
        // Sweep the finger across the track so the column swings, leans and meets what lies either side.
        w.Input.MovePointer(new Vector2(w.Screen.Width * (0.5f + 0.3f * MathF.Sin(_frame * 0.03f)), w.Screen.Height * 0.3f));
        var column = _rig.Column;
        while (column.objects.Count < Burgers)
        {
            var burger = SimplePool.Spawn<Burger>(column.burgerPrefab, column.listPoints[column.objects.Count], Quaternion.Identity);
            if (burger == null) break;
            burger.OnInit();
            burger.Collected();
            Refilled++;
        }
        for (var b = 0; b < column.objects.Count; b++)
            if (column.objects[b].BurgerFillCount < Fillings) Fill(column.objects[b]);
    }

    /// <summary>Whether the frame about to run is one of steady worst-case play.</summary>
    public bool InPlay => _rig.State == GameState.GamePlay && _rig.Column.objects.Count == Burgers;
}
