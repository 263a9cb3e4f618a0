namespace BunRun.Game;

/// <summary>A screen with a single action: start the waiting level.</summary>
public sealed class Canvas_YourStore : UICanvas
{
    public void PlayGame() => LevelManager.Instance.OnPlay();
}
