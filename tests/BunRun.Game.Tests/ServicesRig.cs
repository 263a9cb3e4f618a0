using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>
/// Runs the services' slow work only when told, each piece on a thread of its own that is joined, so
/// tests decide when a worker completes without ever waiting on the clock.
/// </summary>
internal sealed class ManualWorker : IServiceWorker
{
    private readonly Queue<Action> _work = new();
    public readonly List<int> ThreadIds = new();

    public int Pending { get { lock (_work) return _work.Count; } }

    public Task<T> Run<T>(TimeSpan latency, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        lock (_work)
        {
            _work.Enqueue(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception ex) { done.SetException(ex); }
            });
        }
        return done.Task;
    }

    /// <summary>Runs everything queued, including work that the completions queue in turn.</summary>
    public void RunPending()
    {
        while (true)
        {
            Action next;
            lock (_work)
            {
                if (_work.Count == 0) return;
                next = _work.Dequeue();
            }
            var thread = new Thread(() =>
            {
                lock (ThreadIds) ThreadIds.Add(Environment.CurrentManagedThreadId);
                next();
            });
            thread.Start();
            thread.Join();
        }
    }
}

/// <summary>
/// The bus, the remote configuration and analytics on a local "server" file, the local advert network
/// (instant, always filling) and the app-open advert manager, on a hand-moved wall clock.
/// </summary>
internal sealed class ServicesRig : IDisposable
{
    public const string DefaultServer = """
        { "key_remote_aoa_active": true, "key_remote_aoa_show_first_time_active": true,
          "key_remote_aoa_pause_time": 15, "key_remote_aoa_load_time": 15 }
        """;

    public ServicesRig(string? server = DefaultServer, bool offline = false, IRemoteConfigService? service = null, bool appOpen = true)
    {
        T = new ScratchWorld();
        World.Clock = Clock;
        ServerFile = Path.Combine(T.Dir, "server.json");
        Directory.CreateDirectory(T.Dir);
        if (server != null) File.WriteAllText(ServerFile, server);
        GameSettings.Current = new GameSettings { RemoteConfigFile = ServerFile, Offline = offline };
        Bus = EventManager.Place(World);
        Journal = EventJournal.For(World);
        World.BeginBuild();
        Firebase = World.CreateObject("FirebaseManager").AddComponent<FirebaseManager>();
        Firebase.serviceWorker = Worker;
        Firebase.remoteConfigService = service;
        World.EndBuild();
        if (!appOpen) return;
        Network = LocalAdNetwork.Instance;
        Network.Settings.latency = 0f;
        Network.Settings.initLatency = 0f;
        Network.Settings.fill = 1f;
        Network.Settings.displayFailure = 0f;
        Network.SetSdkKey(Network.Settings.sdkKey);
        Network.InitializeSdk();
        AppOpen = AppOpenAdsManager.Instance;
        AppOpen.IsActiveOnHierarchy = true;
        T.Step(3);
    }

    public ScratchWorld T { get; }
    public World World => T.World;
    public ManualClock Clock { get; } = new();
    public ManualWorker Worker { get; } = new();
    public string ServerFile { get; }
    public EventManager Bus { get; }
    public EventJournal Journal { get; }
    public FirebaseManager Firebase { get; }
    public LocalAdNetwork? Network { get; }
    public AppOpenAdsManager? AppOpen { get; }

    /// <summary>The dependency check and the fetch complete, then one frame drains the bus.</summary>
    public void CompleteServices()
    {
        Worker.RunPending();
        T.Step();
    }

    public bool Logged(string line) => T.Lines.Contains(line);
    public int IndexOfLine(string line) => T.Lines.IndexOf(line);

    /// <summary>The journal's lines, once everything written so far is on disk.</summary>
    public List<System.Text.Json.JsonElement> Events()
    {
        Journal.Flush();
        var list = new List<System.Text.Json.JsonElement>();
        if (!File.Exists(Journal.FilePath)) return list;
        foreach (var line in File.ReadAllLines(Journal.FilePath))
            list.Add(System.Text.Json.JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    public List<string> EventNames(string service)
    {
        var names = new List<string>();
        foreach (var e in Events())
            if (e.GetProperty("service").GetString() == service) names.Add(e.GetProperty("event").GetString()!);
        return names;
    }

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        T.Dispose();
    }
}
