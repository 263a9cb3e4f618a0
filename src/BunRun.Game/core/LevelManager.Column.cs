namespace BunRun.Game;

/// <summary>
/// What the burger column needs of the level flow: the level's theme and the lost-level exit.
/// The exit is the short form for now: it stops the column and returns to the main menu state; the
/// saved burger counter, the finish's exit and the victory screen are not part of it yet.
/// </summary>
public partial class LevelManager
{
    /// <summary>The level's theme; pieces pick their skin from it and the burger's price depends on it.</summary>
    public GameMode gameMode;

    public GameMode GetGameMode() => gameMode;

    /// <summary>The column lost its last burger in play.</summary>
    public void FinishLoseGameNow()
    {
        Player.Instance?.OnStop();
        GameManager.Instance.ChangeState(GameState.MainMenu);
        World.Log.Info("Level lost: no burger left");
    }
}
