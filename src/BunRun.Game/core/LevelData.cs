namespace BunRun.Game;

/// <summary>A level's theme and ingredient choice as a data asset. Nothing in the game reads it.</summary>
public sealed class LevelData
{
    public GameMode gameMode;
    public List<BurgerItemType> burgerItems = new();
    public List<BurgerItemType> burgerRottens = new();
}
