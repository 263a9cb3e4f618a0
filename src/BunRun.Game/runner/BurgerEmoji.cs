namespace BunRun.Game;

public partial class BurgerEmoji : GameUnit
{
    /// <summary>Indexes the bubble's sprites; kept in step with <see cref="UIEmoji.State"/>.</summary>
    public enum State { Cry = 0, Smile = 1, Scare = 2, Heart = 3, Surprise = 4 }
}
