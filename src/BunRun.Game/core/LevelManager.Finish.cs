namespace BunRun.Game;

/// <summary>
/// A level ends once. A station whose flight lands after the level was already lost (selling the
/// column's last burger in play loses it at once), or a burger that a mouth takes after the column was
/// emptied, would otherwise end it a second time: save it twice and show the result twice.
/// </summary>
public partial class LevelManager
{
    private bool m_LevelEnded;

    /// <summary>The current level has ended (won, lost or finished) and waits for the next one.</summary>
    public bool IsLevelEnded => m_LevelEnded;

    /// <summary>Marks the level ended; false, with a log line, when it already was.</summary>
    private bool BeginLevelEnd(string what)
    {
        if (m_LevelEnded)
        {
            World.Log.Info("LevelManager : " + what + " after the level had ended, ignored");
            return false;
        }
        m_LevelEnded = true;
        return true;
    }
}
