using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The queue finish: a long counter with rows of seated customers along the end of the track. Each
/// customer catches one burger of the passing column in an arc, eats it and pays. The counter has a row
/// of two seats for every two spare burgers the level placed, and one more, so there are always seats
/// for the whole column. The level is won when the column reached it with more than half of the
/// level's spare burgers.
/// </summary>
public sealed class Finish_1 : FinishGame
{
    /// <summary>Seconds after the level starts before the counter is built: its spare burgers are counted by then.</summary>
    public const float INIT_DELAY = 1f;
    /// <summary>Rows stand this far apart along the track.</summary>
    public const float ROW_SPACE = 4f;
    /// <summary>The counter's length is right for this many rows after the first; 10 % longer or shorter per row more or less.</summary>
    public const int STAGE_ROWS = 7;
    public const float CAMERA_SPEED = 12f;
    /// <summary>How far past the last row the column is carried.</summary>
    public const float CARRY_PAST = 3f;

    // Which customers a theme seats: a uniform pick in [lower, upper), by GameMode.
    public static readonly int[] CHARACTER_FROM = { 0, 4, 0, 3 };
    public static readonly int[] CHARACTER_TO = { 2, 5, 2, 4 };

    /// <summary>The entrance, under which the ground is probed.</summary>
    public Transform? gate;
    /// <summary>The customer templates; entries 0 to 4 are used.</summary>
    public Prefab?[] characters = new Prefab?[5];
    /// <summary>Every seat of the counter, row by row.</summary>
    public readonly List<TakeJumpBurger> jumpBurgers = new(40);
    /// <summary>The rows made for this level.</summary>
    public readonly List<Finish_1_TakeBurgerPoint> takeBurgers = new(24);
    /// <summary>The row template; its root carries a <see cref="Finish_1_TakeBurgerPoint"/>.</summary>
    public Prefab? takeBurger;
    /// <summary>Parent of the rows.</summary>
    public Transform? content;
    /// <summary>The counter's floor, stretched along its local z.</summary>
    public Transform? stage;
    /// <summary>Where the camera goes at the finish.</summary>
    public Transform? targetPoint;
    /// <summary>The ground the column runs on along the counter, sized to its rows.</summary>
    public BoxCollider? floor;

    private Routine? m_Init;
    private readonly Action m_InitAction;
    /// <summary>Rows made ahead by <see cref="Prepare"/>, hidden under <see cref="content"/> until <see cref="Init"/> puts them up.</summary>
    private readonly List<Finish_1_TakeBurgerPoint> m_Ready = new(24);

    public Finish_1()
    {
        m_InitAction = Init;
        delayTime = 3f;
    }

    /// <summary>The gameplay screen's verdict: the column brought more than half of the level's spare burgers.</summary>
    public override bool IsWin
    {
        get
        {
            var screen = UI_Game.Instance.GetUI<Canvas_GamePlay>(UIID.GamePlay);
            return screen != null && screen.IsVictory;
        }
    }

    /// <summary>The range of <see cref="characters"/> a theme seats: [from, to).</summary>
    public static (int From, int To) CharacterRange(GameMode mode)
    {
        var i = (int)mode;
        return i >= 0 && i < CHARACTER_FROM.Length ? (CHARACTER_FROM[i], CHARACTER_TO[i]) : (0, 0);
    }

    /// <summary>Rows for a level with <paramref name="burgerCount"/> spare burgers: half of them rounded up, and one more.</summary>
    public static int RowsFor(int burgerCount) => burgerCount / 2 + burgerCount % 2 + 1;

    /// <summary>The counter's z scale for <paramref name="n"/> rows after the first.</summary>
    public static float StageScale(int n) => (n - STAGE_ROWS) * 0.1f + 1f;

    public override void OnInit()
    {
        // The finish is hidden between levels, and a hidden object runs no timers: the level manager keeps time.
        var levels = LevelManager.Instance;
        if (m_Init is { IsRunning: true }) levels.StopRoutine(m_Init);
        m_Init = levels.StartRoutine(levels.IEDelayAction(m_InitAction, INIT_DELAY));
    }

    /// <summary>
    /// Level start, once the level's spare burgers are counted: makes the rows and the customers that
    /// <see cref="Init"/> will need, hidden, so the counter is put together from ready parts when its
    /// timer runs out, which may be in the middle of play.
    /// </summary>
    public void Prepare(int spares)
    {
        if (takeBurger == null) return;
        var rows = RowsFor(spares);
        for (var i = m_Ready.Count - 1; i >= 0; i--)
            if (!m_Ready[i].IsAlive()) m_Ready.RemoveAt(i);
        var seats = 0;
        while (m_Ready.Count < rows)
        {
            var row = World.Instantiate(takeBurger, content ?? Transform).GetComponent<Finish_1_TakeBurgerPoint>();
            if (row == null) break;
            row.GameObject.SetActive(false);
            m_Ready.Add(row);
        }
        for (var i = 0; i < rows && i < m_Ready.Count; i++) seats += m_Ready[i].takeJumpBurger.Length;
        // Each seat's customer is a fresh pick from the theme's range, so each of them may be asked for on every seat.
        var (from, to) = CharacterRange(LevelManager.Instance.GetGameMode());
        for (var k = from; k < Math.Max(to, from + 1); k++)
            if (k < characters.Length) SimplePool.Reserve(characters[k], seats);
    }

    /// <summary>Builds the counter for the level's spare burgers, shows it and seats the customers.</summary>
    public void Init()
    {
        m_Init = null;
        // The scene may have gone (the player left for the coffee shop) before the level manager's timer ran out.
        if (IsDestroyed) return;
        for (var i = 0; i < jumpBurgers.Count; i++)
            if (jumpBurgers[i].IsAlive()) SimplePool.Despawn(jumpBurgers[i].character);
        jumpBurgers.Clear();
        for (var i = 0; i < takeBurgers.Count; i++)
            if (takeBurgers[i].IsAlive()) World.DestroyImmediate(takeBurgers[i].GameObject);
        takeBurgers.Clear();

        var levels = LevelManager.Instance;
        var c = levels.GetBurgerCount();
        var n = c / 2 + c % 2;
        if (stage != null)
        {
            var s = stage.LocalScale;
            stage.LocalScale = new Vector3(s.X, s.Y, StageScale(n));
        }
        for (var i = 0; i <= n; i++)
        {
            if (takeBurger == null) break;
            var row = TakeReadyRow() ?? World.Instantiate(takeBurger, content ?? Transform).GetComponent<Finish_1_TakeBurgerPoint>();
            if (row == null) continue;
            row.Transform.LocalPosition = Vector3.UnitZ * (i * ROW_SPACE);
            takeBurgers.Add(row);
            jumpBurgers.AddRange(row.takeJumpBurger);
        }
        FitFloor(n + 1);
        CheckPoint(gate);
        GameObject.SetActive(true);

        var (from, to) = CharacterRange(levels.GetGameMode());
        for (var i = 0; i < jumpBurgers.Count; i++)
        {
            var pick = World.Random.Range(from, to);
            jumpBurgers[i].SetCharacter(pick < characters.Length ? characters[pick] : null);
        }
    }

    public override void OnEnter()
    {
        MoveCamera(targetPoint, CAMERA_SPEED);
        Carry(LastRowZ() + CARRY_PAST);
    }

    public override void OnExit()
    {
        for (var i = 0; i < jumpBurgers.Count; i++) jumpBurgers[i].ChangeAnim(Character.ANIM_SAD);
    }

    public override void OnReset()
    {
        if (m_Init is { IsRunning: true }) LevelManager.Instance.StopRoutine(m_Init);
        m_Init = null;
        StopAll();
        GameObject.SetActive(false);
    }

    /// <summary>The first row made ahead and still there, shown; none when none is left.</summary>
    private Finish_1_TakeBurgerPoint? TakeReadyRow()
    {
        while (m_Ready.Count > 0)
        {
            var row = m_Ready[0];
            m_Ready.RemoveAt(0);
            if (!row.IsAlive()) continue;
            row.GameObject.SetActive(true);
            return row;
        }
        return null;
    }

    /// <summary>The first seat still free takes the burger.</summary>
    protected override bool HandOver(Burger burger)
    {
        for (var i = 0; i < jumpBurgers.Count; i++)
        {
            var seat = jumpBurgers[i];
            if (seat.isTake || seat is SetCharacter || !seat.IsActiveAndEnabled) continue;
            seat.Take(burger);
            return true;
        }
        return false;
    }

    /// <summary>The floor reaches from the front of the first row to well past the last one.</summary>
    private void FitFloor(int rows)
    {
        if (floor == null) return;
        var from = (content != null ? content.LocalPosition.Z : 0f) - ROW_SPACE * 0.75f;
        var to = from + ROW_SPACE * (rows + 2);
        floor.Transform.LocalPosition = Vector3.Zero;
        floor.Center = new Vector3(0f, -floor.Size.Y * 0.5f, (from + to) * 0.5f);
        floor.Size = new Vector3(floor.Size.X, floor.Size.Y, to - from);
    }

    private float LastRowZ()
    {
        var last = takeBurgers.Count > 0 ? takeBurgers[^1] : null;
        return last.IsAlive() ? last!.Transform.Position.Z : Transform.Position.Z;
    }
}
