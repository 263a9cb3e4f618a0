using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A hopper that drops crates beside the track; scenery, its motion is all in its model.</summary>
public sealed class MachineDrop : Component
{
}
