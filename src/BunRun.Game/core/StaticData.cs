namespace BunRun.Game;

/// <summary>Data asset kept beside <see cref="UserData"/> for static game tables; it holds none yet.</summary>
public sealed class StaticData { }
