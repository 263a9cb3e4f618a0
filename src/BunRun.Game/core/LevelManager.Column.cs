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
        if (userData == null) return;
        userData.AddCount(UserData.Key_BurgerCount, ref userData.burgerCount, amount);
    }

    private void EndCompletedLevel() => EndLevel(finishGame.IsAlive() && finishGame!.IsWin);

    private void EndLostLevel() => EndLevel(false);

    /// <summary>Result screen, then the column and the level are torn down.</summary>
    private void EndLevel(bool isWin)
    {
        m_EndRoutine = null;
        resultCount++;
        var ui = UI_Game.Instance;
        ui.CloseUI(UIID.GamePlay);
        var result = ui.OpenUI(UIID.Victory) as IVictoryScreen;
        result?.OnInit(coin, isWin);
        World.Log.Info((isWin ? "Level won: " : "Level lost: ") + (levelIndex + 1) + ", cash " + coin);
        Player.Instance?.OnReset();
        OnReset();
        // Between levels is the place for a full-screen advert; its capping time keeps them spaced.
        RewardAdsManager.ShowInterstitial(null, null, false);
        // Without a result screen nothing would settle the level or lead on: do both here.
        if (result == null) SettleWithoutResultScreen(isWin);
    }

    private void SettleWithoutResultScreen(bool isWin)
    {
        if (isWin && userData != null)
        {
            userData.AddLevel();
            userData.AddProgressItem();
        }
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
