using System.Globalization;

namespace BunRun.Game;

/// <summary>
/// The game's level and advert events, by name. Each passes the readiness gate of
/// <see cref="FirebaseManager"/>: until the services are up it is dropped, not kept for later.
/// </summary>
public sealed class AnalysticManager : Singleton<AnalysticManager>
{
    public void LogPlayLevel(int level) => Log("level_start", "level", level);
    public void LogWinLevel(int level) => Log("level_complete", "level", level);
    public void LogLoseLevel(int level) => Log("level_fail", "level", level);

    public void LogWatchVideo(WatchVideoRewardType type)
    {
        if (!FirebaseManager.HasInstance) return;
        FirebaseManager.Instance.LogAnalyticsEvent("ads_reward_show", [new AnalyticsParameter("type", type.ToString())]);
    }

    public void LogShowInterstital() => Log("ad_inter_show");
    public void LogAdsInterClickShow() => Log("ad_inter_click");
    public void LogAdsInterShowFail() => Log("ad_inter_show_fail");
    public void LogAdsInterLoadSuccess() => Log("ad_inter_load");
    public void LogAdsInterLoadFail() => Log("ad_inter_fail");

    private static void Log(string eventName, string parameter, int level)
    {
        // Without the services there is nobody to be ready: the event is dropped like any early one.
        if (!FirebaseManager.HasInstance) return;
        FirebaseManager.Instance.LogAnalyticsEvent(eventName, [new AnalyticsParameter(parameter, level.ToString(CultureInfo.InvariantCulture))]);
    }

    private static void Log(string eventName)
    {
        if (!FirebaseManager.HasInstance) return;
        FirebaseManager.Instance.LogAnalyticsEvent(eventName);
    }
}
