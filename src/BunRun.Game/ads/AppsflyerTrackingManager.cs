using System.Globalization;

namespace BunRun.Game;

/// <summary>The attribution service's advert and progress events; each carries the game's version.</summary>
public sealed class AppsflyerTrackingManager : Singleton<AppsflyerTrackingManager>
{
    /// <summary>Where events go; set before the manager wakes, else the local journal.</summary>
    public IAttributionService? service;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        service ??= new JournalAttributionService(EventJournal.For(World));
    }

    public void SendEvent(string eventName) =>
        SendEvent(eventName, new Dictionary<string, string>(StringComparer.Ordinal) { ["version"] = GameBootstrap.GameVersion });

    public void SendEvent(string eventName, Dictionary<string, string> eventValues) => service?.SendEvent(eventName, eventValues);

    public void LogIntersAdClickToShow() => SendEvent("af_inters_ad_eligible");
    public void LogIntersAdLoaded() => SendEvent("af_inters_api_called");
    public void LogIntersAdStart() => SendEvent("af_inters_displayed");
    public void LogRewardAdClickToShow() => SendEvent("af_rewarded_ad_eligible");
    public void LogRewardAdLoaded() => SendEvent("af_rewarded_api_called");
    public void LogRewardAdStart() => SendEvent("af_rewarded_displayed");
    public void LogRewardAdShowCompleted() => SendEvent("af_rewarded_ad_completed");

    public void LogLevelAchieved(int level) => SendEvent("af_level_achieved", new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["version"] = GameBootstrap.GameVersion,
        ["af_level"] = level.ToString(CultureInfo.InvariantCulture),
    });

    public void LogCompleteTutorial() => SendEvent("af_tutorial_completion");
}

/// <summary>The attribution service: named events with a map of texts.</summary>
public interface IAttributionService
{
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);
}

/// <summary>The local attribution service: every event goes to the journal.</summary>
public sealed class JournalAttributionService(EventJournal journal) : IAttributionService
{
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) => journal.Write(EventJournal.Attribution, eventName, eventValues);
}
