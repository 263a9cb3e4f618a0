using System.Collections;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A level's finish stage: the level manager moves it to the end of each new track and calls it at each
/// step of the level's end.
/// </summary>
public abstract class FinishGame : Component
{
    /// <summary>Seconds between the finish letting go and the result screen.</summary>
    public float delayTime = 1f;

    /// <summary>Read when the result screen opens after a completed finish.</summary>
    public abstract bool IsWin { get; }
    /// <summary>Level start, once the finish stands 10 units before the track's last point.</summary>
    public abstract void OnInit();
    /// <summary>Level reset.</summary>
    public abstract void OnReset();
    /// <summary>The column reached the end of the run; the game is paused.</summary>
    public abstract void OnEnter();
    /// <summary>The level ends, at its finish or lost on the way.</summary>
    public abstract void OnExit();
}

/// <summary>
/// The minimal finish every level ends on for now, in place of the seated counter of queue levels and the
/// giant face of stack levels: a chequered arch across the track. Reaching it pauses a moment and lets
/// the level end. A queue level is won by the gameplay screen's victory count, a stack level when the
/// column brought at least one burger.
/// </summary>
public sealed class PlainFinish : FinishGame
{
    /// <summary>Seconds the finish holds the column before the level ends.</summary>
    public float holdTime = 1f;
    public GamePlay style;

    private int m_Arrived;
    private Routine? m_Hold;

    public override bool IsWin
    {
        get
        {
            if (m_Arrived <= 0) return false;
            if (style != GamePlay.Queue) return true;
            var screen = UI_Game.Instance.GetUI<Canvas_GamePlay>(UIID.GamePlay);
            return screen == null || screen.IsVictory;
        }
    }

    public override void OnInit()
    {
        m_Arrived = 0;
        GameObject.SetActive(true);
    }

    public override void OnReset()
    {
        StopHold();
        GameObject.SetActive(false);
    }

    public override void OnEnter()
    {
        m_Arrived = Player.Instance?.BurgerCount ?? 0;
        StopHold();
        if (IsActiveAndEnabled) m_Hold = StartRoutine(IEHold());
        else LevelManager.Instance.OnExitFinishLevel();
    }

    public override void OnExit() => StopHold();

    private void StopHold()
    {
        if (m_Hold != null) StopRoutine(m_Hold);
        m_Hold = null;
    }

    private IEnumerator IEHold()
    {
        yield return Cache.GetWFS(holdTime);
        m_Hold = null;
        LevelManager.Instance.OnExitFinishLevel();
    }
}
