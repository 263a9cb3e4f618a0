namespace BunRun.Game;

public partial class LevelManager : Singleton<LevelManager>
{
    /// <summary>Which finish object a level uses; indexes the level manager's finish list.</summary>
    public enum FinishState { Finish_1 = 0, Finish_2 = 1 }
}
