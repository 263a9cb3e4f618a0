using System.Globalization;

namespace BunRun.Game;

/// <summary>
/// Talks to the remote-configuration service for the game: installs the in-code defaults, fetches the
/// server's values and reports how the fetch went. Its completions run on worker threads; the only
/// thing it hands back is the success callback, which must itself reach the frame loop safely.
/// </summary>
public sealed class FirebaseRemoteConfigManager
{
    private readonly IRemoteConfigService m_Service;
    private readonly Action<string> m_Log;
    private Action? m_FetchSuccessCallback;

    public FirebaseRemoteConfigManager(IRemoteConfigService service, Action<string> log)
    {
        m_Service = service;
        m_Log = log;
    }

    /// <summary>The four keys and their defaults, in the order they are installed.</summary>
    public static Dictionary<string, object> DefaultConfigs() => new(StringComparer.Ordinal)
    {
        [AppOpenAdsManager.key_remote_aoa_active] = true,
        [AppOpenAdsManager.key_remote_aoa_show_first_time_active] = true,
        [AppOpenAdsManager.key_remote_aoa_pause_time] = 15,
        [AppOpenAdsManager.key_remote_aoa_load_time] = 15,
    };

    public void SetupDefaultConfigs() => SetupDefaultConfigs(DefaultConfigs());

    public void SetupDefaultConfigs(IDictionary<string, object>? defaults)
    {
        if (defaults == null) return;
        try
        {
            Observe(m_Service.SetDefaultsAsync(defaults));
            var settings = m_Service.ConfigSettings;
            Observe(m_Service.SetConfigSettingsAsync(settings));
        }
        catch (Exception) { }
    }

    /// <summary>Starts a fetch; the task ends once its outcome is logged and, on success, the callback has run.</summary>
    public Task FetchData(Action? fetchSuccessCallback)
    {
        m_FetchSuccessCallback = fetchSuccessCallback;
        try
        {
            // A zero expiration always goes to the server, whatever was fetched before.
            return m_Service.FetchAsync(TimeSpan.Zero).ContinueWith(FetchComplete, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
        }
        catch (Exception) { return Task.CompletedTask; }
    }

    public Task FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) m_Log("Fetch canceled.");
        else if (fetchTask.IsFaulted) m_Log("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) m_Log("Fetch completed successfully!");
        _ = fetchTask.Exception;

        var info = m_Service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                m_Log(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime.ToString("u", CultureInfo.InvariantCulture)));
                // The success is announced once the fetched values are active: announced any earlier, the
                // listeners would read the defaults and never look again.
                Task activation;
                try { activation = m_Service.FetchAndActivateAsync(); }
                catch (Exception) { activation = Task.CompletedTask; }
                return activation.ContinueWith(t => { _ = t.Exception; m_FetchSuccessCallback?.Invoke(); }, CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        m_Log("Fetch throttled until " + info.ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture));
                        break;
                    case FetchFailureReason.Error:
                        m_Log("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                m_Log("Latest Fetch call still pending.");
                break;
        }
        return Task.CompletedTask;
    }

    public ConfigValue GetValues(string key) => m_Service.GetValue(key);

    // Nobody waits for these; a failure must still not surface later as an unobserved task fault.
    private static void Observe(Task task) => task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
}
