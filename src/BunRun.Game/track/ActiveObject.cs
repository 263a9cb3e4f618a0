namespace BunRun.Game;

/// <summary>Scenery placed with a level; it does nothing of its own.</summary>
public sealed class ActiveObject : GameUnit
{
}
