using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The ends of a level: the column reaching the finish, the finish letting go, and the column losing
/// its last burger. Both ends close the gameplay screen after the finish's delay, show the result and
/// tear the level down.
/// </summary>
public partial class LevelManager
{
    /// <summary>Burgers a lost level adds to the saved burger counter, however many the column held.</summary>
    public const int LOST_LEVEL_BURGERS = 10;
    /// <summary>Seconds between a level's end and the next level when no result screen stands between them.</summary>
    public const float RESULT_PAUSE = 1f;

    /// <summary>The level's theme; pieces pick their skin from it and the burger's price depends on it.</summary>
    public GameMode gameMode;

    public GameMode GetGameMode() => gameMode;

    /// <summary>The wait between a level's end and its result; a level torn down before then has no result.</summary>
    private Routine? m_EndRoutine;

    /// <summary>Levels ended (won or lost) since the run started.</summary>
    public int resultCount;

    /// <summary>The column reached the end of its run: the finish stage takes over.</summary>
    public void OnEnterFinishLevel()
    {
        GameManager.Instance.ChangeState(GameState.Pause);
        GamePlayScreen()?.TheEndControl();
        Player.Instance?.Summary();
        m_Delivered = Player.Instance?.BurgerCount ?? 0;
        if (finishGame.IsAlive()) finishGame!.OnEnter();
    }

    /// <summary>The finish stage has handled the last burger.</summary>
    public void OnExitFinishLevel()
    {
        if (!BeginLevelEnd("OnExitFinishLevel")) return;
        SoundManager.Instance.PlayFx(FxID.CashReceipt);
        GameManager.Instance.ChangeState(GameState.MainMenu);
        AddSavedBurgers(Player.Instance?.burgerCountMax ?? 0);
        var finish = finishGame.IsAlive() ? finishGame : null;
        finish?.OnExit();
        m_EndRoutine = StartRoutine(IEDelayAction(EndCompletedLevel, finish?.delayTime ?? 0f));
    }

    /// <summary>The column lost its last burger in play.</summary>
    public void FinishLoseGameNow()
    {
        if (!BeginLevelEnd("FinishLoseGameNow")) return;
        Player.Instance?.OnStop();
        GameManager.Instance.ChangeState(GameState.MainMenu);
        AddSavedBurgers(LOST_LEVEL_BURGERS);
        var finish = finishGame.IsAlive() ? finishGame : null;
        finish?.OnExit();
        m_EndRoutine = StartRoutine(IEDelayAction(EndLostLevel, finish?.delayTime ?? 0f));
    }

    private void AddSavedBurgers(int amount)
    {
        // A level played from the editor is the designer's, not the player's.
        if (userData == null || editorPlayEnded != null) return;
        userData.AddCount(UserData.Key_BurgerCount, ref userData.burgerCount, amount);
    }

    /// <summary>Why the last level was lost, in a few words for the result screen; empty after a win.</summary>
    public string loseReason = "";

    public const string REASON_ALL_LOST = "Every burger was lost on the way.";
    public const string REASON_TOO_FEW = "Not enough burgers for the customers.";
    public const string REASON_ROTTEN = "The burger was rotten.";
    public const string REASON_BAD = "Something bad was in the burger.";
    public const string REASON_OTHER = "The finish was not reached.";

    /// <summary>The words for a finish that did not win, from what it knows of the level.</summary>
    public static string ReasonFor(FinishGame? finish)
    {
        return finish switch
        {
            Finish_1 => REASON_TOO_FEW,
            Finish_3 stack => stack.BurgerState == BurgerState.Roten ? REASON_ROTTEN : REASON_BAD,
            _ => REASON_OTHER,
        };
    }

    private void EndCompletedLevel()
    {
        var finish = finishGame.IsAlive() ? finishGame : null;
        var won = finish != null && finish.IsWin;
        loseReason = won ? "" : ReasonFor(finish);
        EndLevel(won);
    }

    private void EndLostLevel()
    {
        loseReason = REASON_ALL_LOST;
        EndLevel(false);
    }

    /// <summary>Result screen, then the column and the level are torn down.</summary>
    private void EndLevel(bool isWin)
    {
        m_EndRoutine = null;
        if (EndEditorPlay(isWin)) return;
        resultCount++;
        var ui = UI_Game.Instance;
        ui.CloseUI(UIID.GamePlay);
        var result = ui.OpenUI(UIID.Victory) as IVictoryScreen;
        result?.OnInit(coin, isWin);
        World.Log.Info((isWin ? "Level won: " : "Level lost: ") + (levelIndex + 1) + ", cash " + coin);
        LogResult(isWin);
        if (!isWin) World.Log.Info("Lost because: " + loseReason);
        Player.Instance?.OnReset();
        OnReset();
        // Between levels is the place for a full-screen advert; its capping time keeps them spaced.
        RewardAdsManager.ShowInterstitial(null, null, false);
        // Without a result screen nothing would settle the level or lead on: do both here.
        if (result == null) SettleWithoutResultScreen(isWin);
    }

    private void SettleWithoutResultScreen(bool isWin)
    {
        if ((isWin || GameSettings.Current.NoRetry) && userData != null) userData.AddLevel();
        if (isWin && userData != null) userData.AddProgressItem();
        // The pause a result screen would give: the column's points settle back at the start before the
        // next level's first burger is placed on them.
        StartRoutine(IEDelayAction(LoadLevel, RESULT_PAUSE));
    }

    private static Canvas_GamePlay? GamePlayScreen() => UI_Game.Instance.GetUI<Canvas_GamePlay>(UIID.GamePlay);
}

/// <summary>What the level flow tells the result screen when it opens: the level's cash and whether it was won.</summary>
public interface IVictoryScreen
{
    void OnInit(int coin, bool isWin);
}
