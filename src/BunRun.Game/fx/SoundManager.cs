namespace BunRun.Game;

/// <summary>
/// Every sound effect of the game is asked for here. For now it only remembers the last effect asked
/// for; no audio is played and nothing is gated on the saved sound switch yet.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>The effect asked for last, or nothing since the manager was made.</summary>
    public FxID? LastFx { get; set; }

    public void PlayFx(FxID id) => LastFx = id;
}
