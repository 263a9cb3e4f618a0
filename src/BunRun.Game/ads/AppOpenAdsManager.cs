namespace BunRun.Game;

/// <summary>
/// The app-open advert's manager. For now only the start-up flag lives here: the loader sets it when
/// the start-up loading ends, so no start-up advert shows after that.
/// </summary>
public sealed partial class AppOpenAdsManager
{
    /// <summary>Whether the start-up advert has had its chance (tried, or the loading ended).</summary>
    public static bool IsDoneShowAdsFirstTime { get; set; }
}
