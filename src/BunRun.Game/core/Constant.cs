namespace BunRun.Game;

/// <summary>Game-wide constants: tags, animator names and the ground probe's reach.</summary>
public static class Constant
{
    public const string TAG_BURGER = "Burger";
    public const string TAG_PLAYER = "Player";
    public const string ANIM_TAKE = "take";

    /// <summary>Height above a point from which a ground probe starts.</summary>
    public const float HIGH = 30.0f;
    /// <summary>Length of a ground probe.</summary>
    public const float RANGE = 60.0f;

    public enum Status { Perfect = 0, Great = 1, Cool = 2, Miss = 3 }
}
