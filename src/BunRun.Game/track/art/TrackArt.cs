namespace BunRun.Game;

/// <summary>Models of the track's points, gates, stations, obstacles and machines.</summary>
public static class TrackArt
{
    /// <summary>Looks a plain prop can take.</summary>
    public static readonly string[] PropNames = { "Crate", "Barrel", "Cone", "Sign" };
}
