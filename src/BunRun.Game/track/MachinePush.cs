using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A pusher sliding out and back beside the track; scenery, its motion is all in its model.</summary>
public sealed class MachinePush : Component
{
}
