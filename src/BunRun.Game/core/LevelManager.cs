using System.Collections;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// Runs the level loop: finds the level templates, chooses the level to play, its carrying style, its
/// theme and its four ingredients, builds the level and the starting column, starts play on the
/// player's tap and ends the level in a win or a loss (see LevelManager.Column.cs for the ends).
/// </summary>
public partial class LevelManager : Singleton<LevelManager>, IUpdatable
{
    /// <summary>Which finish object a level uses; indexes the level manager's finish list.</summary>
    public enum FinishState { Finish_1 = 0, Finish_2 = 1 }

    /// <summary>A saved level past the last template replays a random one from this index on.</summary>
    public const int RANDOM_LEVEL_FROM = 11;
    /// <summary>The finish stands this far before the track's last point.</summary>
    public const float FINISH_BEFORE_END = 10f;

    public UserData? userData;
    /// <summary>The common turn of every ingredient model lying on the track in this level.</summary>
    public static Quaternion DirectItem = Quaternion.Identity;
    /// <summary>The level templates, in level-number order.</summary>
    public readonly List<Prefab> levels = new();
    /// <summary>The level being played, or none.</summary>
    public Level? level;
    /// <summary>The index of the template the current level was made from (−1 for the built-in level).</summary>
    public int levelIndex = -1;
    /// <summary>Cash earned in this level.</summary>
    public int coin;
    /// <summary>The level's four ordinary ingredients (empty in the candy theme).</summary>
    public readonly List<BurgerItemType> listItem = new(4);
    /// <summary>[0] the queue finish, [1] the stack finish.</summary>
    public FinishGame?[] finishGames = new FinishGame?[2];
    public FinishGame? finishGame;
    /// <summary>The four skies, by saved level mod 4.</summary>
    public Material?[] bgMat = new Material?[4];
    /// <summary>Free burgers placed on the track for this level.</summary>
    public int burgerCount;
    /// <summary>Shown while a built level waits for the tap when there is no main menu to start it.</summary>
    public Text? tapHint;

    private bool m_WaitingForPlay;
    private bool m_EnterPending;
    private float m_CameraSpeed = -1f;
    private readonly List<string> m_Problems = new();

    public FinishGame? FinishGame => finishGame;
    public int Coin => coin;
    /// <summary>A level is built and waits for the player's tap.</summary>
    public bool IsWaitingForPlay => m_WaitingForPlay;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        levels.Clear();
        LevelLibrary.LoadAll(World, levels);
    }

    protected override void Start() => OnEnterScene();

    /// <summary>Every entry into the main scene shows the main menu over a freshly built level.</summary>
    public void OnEnterScene()
    {
        m_EnterPending = false;
        userData ??= GameManager.HasInstance ? GameManager.Instance.userData : null;
        if (userData == null)
        {
            World.Log.Info("LevelManager Error userData : IS EMPTY!!!");
            return;
        }
        UI_Game.Instance.OpenUI(UIID.MainMenu);
        LoadLevel();
    }

    /// <summary>The main scene was built again while this manager lived on: prepare a level on the next frame.</summary>
    public void EnterSceneNextFrame() => m_EnterPending = true;

    // ---- the level -----------------------------------------------------------------------------------

    /// <summary>Prepares the next level: theme, sky, level, column and finish; ends on the main menu.</summary>
    public void LoadLevel()
    {
        if (userData == null)
        {
            World.Log.Info("LevelManager Error userData : IS EMPTY!!!");
            return;
        }
        // A run asked to stop after so many results stops here, when the last one is settled and saved.
        if (GameSettings.Current.Levels is int limit && resultCount >= limit)
        {
            StartRoutine(QuitWhenCashLanded());
            return;
        }
        m_LevelEnded = false;
        EndEditorDeal();
        OnInitItem();
        LoadBG();
        LoadMap(PlayIndex());
        OnInit();
        UI_Game.Instance.OpenUI(UIID.MainMenu);
        m_WaitingForPlay = true;
        // The main menu carries its own call to play; the hint is for a level shown without one.
        if (tapHint != null) tapHint.GameObject.SetActive(!UI_Game.Instance.IsOpenedUI(UIID.MainMenu));
    }

    /// <summary>The last result's cash is still flying to the counter when its button is pressed: let it land.</summary>
    private IEnumerator QuitWhenCashLanded()
    {
        // The result screen sends its cash off right after asking for the next level.
        yield return null;
        for (var waited = 0f; waited < 10f && Canvas_Static.HasInstance && Canvas_Static.Instance.CashInFlight > 0; waited += World.Time.UnscaledDeltaTime)
            yield return null;
        World.Log.Info($"Played {resultCount} level(s) as asked; quitting.");
        World.Quit();
    }

    /// <summary>
    /// The index to build: the saved level while there is a template for it, else a random one from
    /// <see cref="RANDOM_LEVEL_FROM"/> on, drawn afresh every time.
    /// </summary>
    public int PlayIndex()
    {
        var saved = Math.Max(0, userData?.PlayingLevel ?? 0);
        var count = levels.Count;
        if (saved < count || count == 0) return saved;
        // With too few templates for the random replay, the set simply repeats.
        return count > RANDOM_LEVEL_FROM ? World.Random.Range(RANDOM_LEVEL_FROM, count) : saved % count;
    }

    /// <summary>Theme and ingredients of the level.</summary>
    public void OnInitItem()
    {
        listItem.Clear();
        burgerCount = 0;
        DirectItem = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * DealSource.Range(0, 12) * MathX.Deg2Rad);
        var u = userData!;
        gameMode = (GameMode)(((u.burgerCount >= u.burgerRequire ? 1 : 0) + u.burgerIndex) % 4);
        if (gameMode == GameMode.Candy) return;
        var h = u.progressItem / 2;
        var normal = Burger.normal;
        if (h >= 0 && h + 4 < normal.Count)
        {
            for (var i = 0; i < 4; i++) listItem.Add(normal[h + i]);
        }
        else
        {
            for (var i = 0; i < 4; i++) listItem.Add(normal[DealSource.Range(0, normal.Count)]);
        }
    }

    /// <summary>The sky of the saved level number, mod 4.</summary>
    public void LoadBG()
    {
        var saved = userData?.PlayingLevel ?? 0;
        var sky = bgMat.Length == 0 ? null : bgMat[((saved % bgMat.Length) + bgMat.Length) % bgMat.Length];
        if (sky == null) return;
        MainSceneArt.ApplySky(World.Rendering, sky);
    }

    /// <summary>Carrying style and finish by the index's parity, then a fresh instance of the level.</summary>
    public void LoadMap(int index)
    {
        AnalysticManager.Instance.LogPlayLevel(index + 1);
        OnChangeGamePlay(LevelFile.GamePlayOf(index));
        RemoveLevel();
        levelIndex = index;
        var template = index >= 0 && index < levels.Count ? levels[index] : null;
        if (template == null) World.Log.Info("Level Error " + LevelLibrary.PATH + (index + 1) + " : IS EMPTY!!! playing the built-in level");
        level = template != null ? TryBuild(template) : null;
        if (level == null)
        {
            levelIndex = -1;
            level = TryBuild(LevelLibrary.Fallback(World));
        }
    }

    /// <summary>Builds a level and checks it; a level that fails is reported, removed and nothing is returned.</summary>
    private Level? TryBuild(Prefab template)
    {
        m_Problems.Clear();
        Level? made = null;
        if (template.Data is LevelFile { IsValid: false } broken)
        {
            m_Problems.AddRange(broken.errors);
        }
        else
        {
            try
            {
                made = World.Instantiate(template).GetComponent<Level>();
                if (made == null) m_Problems.Add(template.Name + ": carries no level");
                else LevelChecks.CheckPlayable(made, m_Problems);
            }
            catch (Exception ex)
            {
                m_Problems.Add(template.Name + ": could not be built (" + ex.Message + ")");
            }
        }
        if (m_Problems.Count == 0) return made;
        for (var i = 0; i < m_Problems.Count; i++) World.Log.Info("Level Error " + m_Problems[i]);
        World.Log.Info("Level Error " + template.Name + " cannot be played; playing the next choice instead");
        if (made != null) World.DestroyImmediate(made.GameObject);
        return null;
    }

    private void RemoveLevel()
    {
        if (level.IsAlive()) World.DestroyImmediate(level!.GameObject);
        level = null;
    }

    public void OnChangeGamePlay(GamePlay gamePlay)
    {
        GameManager.Instance.ChangeGamePlay(gamePlay);
        ChangeFinish(gamePlay == GamePlay.Queue ? FinishState.Finish_1 : FinishState.Finish_2);
    }

    public void ChangeFinish(FinishState state)
    {
        var i = (int)state;
        finishGame = i < finishGames.Length ? finishGames[i] : null;
    }

    /// <summary>Cash, camera, starting column, finish and the level's own points, in that order.</summary>
    public void OnInit() => OnInit(1, 0f);

    /// <summary>
    /// As <see cref="OnInit()"/>, with the column of <paramref name="burgers"/> standing at
    /// <paramref name="startZ"/> along the track and the camera behind it there (the editor's play from here).
    /// </summary>
    internal void OnInit(int burgers, float startZ)
    {
        coin = 0;
        var camera = CameraControl.Instance;
        if (camera != null)
        {
            // The camera-stop line of a level halts the camera; the next level must not inherit that.
            if (m_CameraSpeed < 0f) m_CameraSpeed = camera.speed;
            else camera.speed = m_CameraSpeed;
            camera.OnInit();
        }
        Player.Instance?.OnInitBurger(burgers);
        if (startZ != 0f && Player.Instance != null)
        {
            Player.Instance.Transform.Position = new Vector3(0f, 0f, startZ);
            camera?.SetPosition(CameraControl.INIT_POINT + startZ * Vector3.UnitZ);
        }
        if (finishGame.IsAlive() && level != null && level.lastPoint != null)
        {
            finishGame!.Transform.Position = level.lastPoint.Position - FINISH_BEFORE_END * Vector3.UnitZ;
            finishGame.OnInit();
        }
        level?.OnInit();
        if (level != null && PoolControler.HasInstance)
            PoolControler.Instance.ReserveForLevel(level, Math.Min(BurgerControl.COUNT_POINT, 1 + burgerCount));
        if (finishGame.IsAlive() && finishGame is Finish_1 queue) queue.Prepare(burgerCount);
    }

    // ---- dealing ingredients -------------------------------------------------------------------------

    /// <summary>One ingredient for an ordinary point, from the level's choice and theme.</summary>
    public BurgerItemType GetItem()
    {
        switch (gameMode)
        {
            case GameMode.Burger:
            case GameMode.Sandwich:
                // The candy theme leaves the list empty; a level made before a theme change may still ask.
                return listItem.Count > 0 ? listItem[DealSource.Range(0, listItem.Count)] : Burger.normal[0];
            case GameMode.Candy:
                return Burger.candy[DealSource.Range(0, Burger.candy.Count)];
            case GameMode.Rotten:
                return Burger.rotten[DealSource.Range(0, Burger.rotten.Count)];
            default:
                return BurgerItemType.Tentacle;
        }
    }

    /// <summary>One ingredient for a point that holds a bad one.</summary>
    public BurgerItemType GetRottenItem()
    {
        switch (gameMode)
        {
            case GameMode.Candy:
            case GameMode.Rotten:
                return BurgerItemType.Shit;
            case GameMode.Burger:
            case GameMode.Sandwich:
                return Burger.rotten[DealSource.Range(0, Burger.rotten.Count)];
            default:
                return BurgerItemType.Tentacle;
        }
    }

    public int GetBurgerCount() => burgerCount;
    public void AddBurgerCount() => burgerCount++;
    public void AddCoin(int coin) => this.coin += coin;

    // ---- play ----------------------------------------------------------------------------------------

    /// <summary>The player's tap: the gameplay screen replaces the menu and the column may run.</summary>
    public void OnPlay()
    {
        m_WaitingForPlay = false;
        if (tapHint != null) tapHint.GameObject.SetActive(false);
        var ui = UI_Game.Instance;
        ui.CloseUI(UIID.MainMenu);
        ui.OpenUI(UIID.GamePlay);
        GameManager.Instance.ChangeState(GameState.GamePlay);
        Player.Instance?.UpdateBurgerCount();
        m_PlayStart = World.Time.UnscaledTime;
        m_Delivered = 0;
        World.Log.Info("Level start: " + (levelIndex + 1) + ", theme " + gameMode + ", " + GameManager.Instance.GamePlay);
    }

    public void Update()
    {
        if (m_EnterPending) OnEnterScene();
        if (!m_WaitingForPlay || !GameManager.Instance.IsState(GameState.MainMenu)) return;
        // The main menu's play button starts the level; without a menu on screen a tap anywhere does.
        if (UI_Game.Instance.IsOpenedUI(UIID.MainMenu)) return;
        var input = World.Input;
        if (input.PointerDown && !World.UI.IsPointerOverUI) OnPlay();
    }

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then runs <paramref name="action"/> if it is set.</summary>
    public IEnumerator IEDelayAction(Action? action, float delay)
    {
        yield return Cache.GetWFS(delay);
        action?.Invoke();
    }

    /// <summary>Tears the level down: the finish, every pooled object, the level instance.</summary>
    public void OnReset()
    {
        m_WaitingForPlay = false;
        // A level rebuilt while its end was still pending (the developer panel's jump) must not show that
        // old result over the new level.
        StopRoutine(m_EndRoutine);
        m_EndRoutine = null;
        if (finishGame.IsAlive()) finishGame!.OnReset();
        SimplePool.CollectAll();
        RemoveLevel();
    }
}
