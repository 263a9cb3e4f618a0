using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A crusher pounding beside the track; scenery, its motion is all in its model.</summary>
public sealed class MachineDestroy : Component
{
}
