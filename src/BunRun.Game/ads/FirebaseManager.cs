using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Starts the remote-configuration and analytics services with the game, installs the remote keys'
/// defaults, fetches the server's values once and announces a successful fetch on the bus
/// ("UpdateRemoteConfigs", then "ShowAdsFirstTime"). It is also the gate of the game's analytics
/// events: they are dropped until the services have reported ready.
/// The dependency check and the fetch finish on worker threads; the bus queue is their only way back.
/// </summary>
public sealed class FirebaseManager : Singleton<FirebaseManager>
{
    public const string DependencyErrorLog = "Could not resolve all remote configuration and analytics dependencies: ";

    /// <summary>The services to use; set before the manager wakes (tests do), else the local ones are made.</summary>
    public IRemoteConfigService? remoteConfigService;
    public IAnalyticsService? analyticsService;
    /// <summary>Where the local service does its slow work; null uses the thread pool.</summary>
    public IServiceWorker? serviceWorker;

    // Written once, false to true, on a worker thread; read on the frame loop.
    private volatile bool m_IsLoaded;
    private FirebaseAnalyticsManager? m_FirebaseAnalyticsManager;
    private FirebaseRemoteConfigManager? m_FirebaseRemoteConfigManager;
    private EventManager? m_Bus;
    private GameLog? m_Log;

    /// <summary>The analytics writer itself, past the gate; advert revenue goes straight through it.</summary>
    public FirebaseAnalyticsManager? AnalyticsLogger => m_FirebaseAnalyticsManager;
    public FirebaseRemoteConfigManager? RemoteConfig => m_FirebaseRemoteConfigManager;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        Init();
    }

    public void Init()
    {
        m_Log = World.Log;
        // The worker threads run no world, so they are handed the bus itself.
        m_Bus = EventManager.Instance;
        var log = WorkerLog;
        remoteConfigService ??= new LocalRemoteConfigService(ServerFile(World), log, World.Clock, serviceWorker)
        {
            Offline = GameSettings.Current.Offline,
        };
        analyticsService ??= new JournalAnalyticsService(EventJournal.For(World));
        var frameLog = m_Log;
        m_FirebaseAnalyticsManager = new FirebaseAnalyticsManager(analyticsService, line => frameLog.Info(line));
        m_FirebaseRemoteConfigManager = new FirebaseRemoteConfigManager(remoteConfigService, log);
        m_Log.Info("Start Config");
        Task<DependencyStatus> check;
        try { check = remoteConfigService.CheckAndFixDependenciesAsync(); }
        catch (Exception) { check = Task.FromResult(DependencyStatus.UnavailableOther); }
        m_Settled = check.ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available) return InitializeFirebaseAndFetch();
            QueueOrRun(() => m_Log?.Error(DependencyErrorLog + status));
            return Task.CompletedTask;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    private Task m_Settled = Task.CompletedTask;

    /// <summary>
    /// Gives the start-up check and fetch up to <paramref name="grace"/> to finish and writes what they
    /// found to the log. The app calls it as it closes: a short run (a few headless levels take well
    /// under a second) would otherwise end before the fetch and lose what it said about the server's file.
    /// </summary>
    public static void Settle(TimeSpan grace)
    {
        if (!HasInstance) return;
        var manager = Instance;
        try { manager.m_Settled.Wait(grace); }
        catch (AggregateException) { }
        var bus = manager.m_Bus;
        if (bus != null && !bus.IsDestroyed) bus.Update();
    }

    /// <summary>The remote configuration "server": the run's file, else content/remote-config.json.</summary>
    public static string ServerFile(World world) =>
        GameSettings.Current.RemoteConfigFile ?? Path.Combine(world.Options.ContentDirectory, LocalRemoteConfigService.DefaultFileName);

    public void InitializeFirebase() => InitializeFirebaseAndFetch();

    private Task InitializeFirebaseAndFetch()
    {
        m_IsLoaded = true;
        m_FirebaseRemoteConfigManager?.SetupDefaultConfigs();
        return FetchData(QueueFetchSuccess);
    }

    private void QueueFetchSuccess() => QueueOrRun(OnFetchSuccess);

    private void QueueOrRun(Action action)
    {
        var bus = m_Bus;
        if (bus != null && !bus.IsDestroyed) bus.Enqueue(action);
        else EventManager.AddEventNextFrame(action);
    }

    /// <summary>
    /// Lines from the worker threads are written on the frame loop, in order, a frame later: whoever
    /// listens to the log (the cheat panel) may touch the screens.
    /// </summary>
    private void WorkerLog(string line)
    {
        var bus = m_Bus;
        if (bus != null && !bus.IsDestroyed) bus.Enqueue(() => m_Log?.Info(line));
        else m_Log?.Info(line);
    }

    public bool IsFirebaseReady() => m_IsLoaded;

    public ConfigValue GetConfigValue(string key) =>
        m_FirebaseRemoteConfigManager?.GetValues(key) ?? new ConfigValue("", ValueSource.StaticValue);

    public Task FetchData(Action successCallback) => m_FirebaseRemoteConfigManager?.FetchData(successCallback) ?? Task.CompletedTask;

    public void OnFetchSuccess()
    {
        World.Log.Info("Fetch Success");
        EventManager.TriggerEvent("UpdateRemoteConfigs");
        EventManager.TriggerEvent("ShowAdsFirstTime");
    }

    public void LogAnalyticsEvent(string eventName, string eventParamete, double eventValue)
    {
        if (!m_IsLoaded) return;
        m_FirebaseAnalyticsManager?.LogEvent(eventName, eventParamete, eventValue);
    }

    public void LogAnalyticsEvent(string eventName, IReadOnlyList<AnalyticsParameter> paramss)
    {
        if (!m_IsLoaded) return;
        m_FirebaseAnalyticsManager?.LogEvent(eventName, paramss);
    }

    public void LogAnalyticsEvent(string eventName)
    {
        if (!m_IsLoaded) return;
        m_FirebaseAnalyticsManager?.LogEvent(eventName);
    }

    public void SetUserProperty(string propertyName, string property)
    {
        if (!m_IsLoaded) return;
        m_FirebaseAnalyticsManager?.SetUserProperty(propertyName, property);
    }
}
