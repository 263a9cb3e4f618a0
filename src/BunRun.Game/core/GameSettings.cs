namespace BunRun.Game;

/// <summary>
/// How this run was started: what the command line (or a test) asked of the game beyond the engine's
/// own options. One instance per run, handed to <see cref="GameBootstrap.Install"/>.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Quit after this many level results (won or lost, once settled); null plays on.</summary>
    public int? Levels { get; set; }

    /// <summary>The built-in player visits the coffee shop after every this many level results; 0 never.</summary>
    public int ShopEvery { get; set; }

    /// <summary>
    /// How well the built-in player plays, 0..1: 1 is its full planner; lower reacts later, steers less
    /// surely, misses gates and lifts the finger too soon; 0 steers at random.
    /// </summary>
    public float AutoplaySkill { get; set; } = 1f;

    /// <summary>A lost level is not played again: the next level follows as after a win (balance runs play each level once).</summary>
    public bool NoRetry { get; set; }

    /// <summary>The remote configuration "server" file; null uses content/remote-config.json.</summary>
    public string? RemoteConfigFile { get; set; }

    /// <summary>Every remote fetch fails, as with no network.</summary>
    public bool Offline { get; set; }

    /// <summary>Seconds an advert takes to load; null takes the advert settings file's value.</summary>
    public float? AdLatency { get; set; }

    /// <summary>Chance 0..1 that an advert load fills; null takes the advert settings file's value.</summary>
    public float? AdFill { get; set; }

    /// <summary>No adverts at all this run (the local advert network never fills).</summary>
    public bool NoAds { get; set; }

    /// <summary>The settings of the running game; defaults until a run installs its own.</summary>
    public static GameSettings Current { get; internal set; } = new();
}
