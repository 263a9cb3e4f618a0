using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Starts the outside services with the start-up scene, so they are ready by the first level: remote
/// configuration and analytics, attribution, the social SDK and the app-open advert. The event bus
/// must already stand, since the app-open advert listens on it from its creation.
/// </summary>
public static class ServiceStartup
{
    public static void Place(World world)
    {
        _ = FirebaseManager.Instance;
        _ = AnalysticManager.Instance;
        _ = AppsflyerTrackingManager.Instance;
        if (world.FindObjectOfType<FacebookManager>() == null) world.CreateObject("FacebookManager").AddComponent<FacebookManager>();
        AppOpenAdsManager.Instance.IsActiveOnHierarchy = true;
    }
}
