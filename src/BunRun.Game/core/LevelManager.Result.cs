using System.Globalization;

namespace BunRun.Game;

/// <summary>
/// One plain line in the developer log per level result, for reading runs back (balance runs, soak
/// runs): "Level 7 result: lost, cash 0, delivered 0, lost 9, seconds 21.40, theme Candy, style Queue, at 312.06".
/// Delivered is what reached the finish, lost what left the column in play; seconds run from the tap
/// that started the level to its result, and "at" is the session's time so far, both in game seconds.
/// </summary>
public partial class LevelManager
{
    public const string RESULT_LINE = " result: ";

    private float m_PlayStart;
    private int m_Delivered;

    private void LogResult(bool isWin)
    {
        var now = World.Time.UnscaledTime;
        var lost = Player.Instance?.burgersLost ?? 0;
        var c = CultureInfo.InvariantCulture;
        World.Log.Info(string.Create(c,
            $"Level {levelIndex + 1}{RESULT_LINE}{(isWin ? "won" : "lost")}, cash {coin}, delivered {m_Delivered}, lost {lost}, seconds {now - m_PlayStart:0.00}, theme {gameMode}, style {GameManager.Instance.GamePlay}, at {now:0.00}"));
    }
}
