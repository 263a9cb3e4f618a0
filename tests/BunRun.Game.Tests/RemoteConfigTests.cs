/*
 * Checks how remote settings travel from a JSON server file, through the Firebase manager, to the
 * app-open advert manager. ServicesRig queues the slow work on a ManualWorker, so nothing arrives
 * until a test calls RunPending, which runs it on other threads. The results then wait on the bus
 * until a world step, or Settle while closing, delivers them. Tests therefore run the worker
 * first, then step, and read the advert manager's values and the log.
 */
namespace BunRun.Game.Tests;

public class RemoteConfigTests
{
    [Fact]
    public void FetchedValuesReachTheAppOpenAdvertAtTheBusNextUpdate()
    {
        // The two times differ from the default of 15, so seeing 30 and 5 later proves they came
        // from the server.
        using var rig = new ServicesRig("""
            { "key_remote_aoa_active": true, "key_remote_aoa_show_first_time_active": false,
              "key_remote_aoa_pause_time": 30, "key_remote_aoa_load_time": 5 }
            """);
        var aoa = rig.AppOpen!;
        Assert.False(aoa.IsActiveByRemoteConfig);
        Assert.True(rig.Logged("Start Config"));

        rig.Worker.RunPending();
        // The workers are done, but nothing of theirs has touched the game yet.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, rig.Worker.ThreadIds);
        // Readiness shows as soon as the worker ends, while the fetched values still sit on the
        // bus, so being ready doesn't mean the game has them.
        Assert.True(rig.Firebase.IsFirebaseReady());
        Assert.True(rig.Bus.PendingCount > 0);
        Assert.False(aoa.IsActiveByRemoteConfig);
        Assert.Equal(15, aoa.AoaPauseTime);

        rig.T.Step();
        Assert.True(aoa.IsActiveByRemoteConfig);
        Assert.False(aoa.IsActiveShowAdsFirstTime);
        Assert.Equal(30, aoa.AoaPauseTime);
        Assert.Equal(5, aoa.AoaLoadTime);
        var ordered = new[] { "Fetch completed successfully!", "Fetch Success", "Update RemoteConfig", "AOA active = True",
            "AOA active show first time = False", "AOA Load time = 5", "AOA Pause time = 30" };
        var at = ordered.Select(rig.IndexOfLine).ToArray();
        // IndexOf gives -1 for an absent line, and a leading -1 would still pass the ascending
        // check below.
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.OrderBy(i => i), at);
        // IndexOf stops at the first match, so a repeated success line needs its own check.
        Assert.Single(rig.T.Lines, "Fetch Success");
    }

    [Fact]
    public void AGameClosingWhileTheFetchIsOnItsWayWaitsForItAndLogsWhatItFound()
    {
        using var rig = new ServicesRig("{ \"key_remote_aoa_active\": true }");
        // Nothing has come back yet, and no grace: closing neither waits nor fails.
        FirebaseManager.Settle(TimeSpan.Zero);
        Assert.False(rig.Logged("Fetch Success"));

        // The server answers while the game closes: its findings reach the log with no frame stepped.
        var server = new Thread(rig.Worker.RunPending);
        server.Start();
        // Called before the join so that it can meet a fetch still running; joining first would
        // leave it nothing to wait for.
        FirebaseManager.Settle(TimeSpan.FromMinutes(1));
        server.Join();
        Assert.Contains(rig.T.Lines, l => l.Contains("\"key_remote_aoa_pause_time\" is missing"));
        Assert.True(rig.Logged("Fetch Success"));
        // No frame has run since the answer came, so an empty bus means Settle drained it.
        Assert.Equal(0, rig.Bus.PendingCount);
    }

    /// <summary>
    /// The first three rows have wrong or missing keys, which fall back one by one while the fetch
    /// succeeds. The next three yield no usable document and the last is offline, so the whole
    /// fetch fails.
    /// </summary>
    public static TheoryData<string?, bool, string, bool> BadServers => new()
    {
        // content (null: no file), offline, expected line fragment, whether the fetch still succeeds
        { """{ "key_remote_aoa_active": "yes", "key_remote_aoa_show_first_time_active": true, "key_remote_aoa_pause_time": 15, "key_remote_aoa_load_time": 15 }""",
            false, "\"key_remote_aoa_active\" must be true or false, not \"yes\"; keeping its default true", true },
        { """{ "key_remote_aoa_active": true, "key_remote_aoa_show_first_time_active": true, "key_remote_aoa_pause_time": "2", "key_remote_aoa_load_time": -1 }""",
            false, "\"key_remote_aoa_load_time\" must be a number of seconds, 0 or more, not -1; keeping its default 15", true },
        { """{ "key_remote_aoa_active": true }""", false, "\"key_remote_aoa_pause_time\" is missing; keeping its default 15", true },
        { """{ "key_remote_aoa_active": tru""", false, "is unusable ($: not valid JSON", false },
        { """[ true, 15 ]""", false, "must hold one JSON object", false },
        { null, false, "cannot read", false },
        { ServicesRig.DefaultServer, true, "Fetch failed for unknown reason", false },
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public void BadOrUnreachableServerKeepsTheDefaults(string? server, bool offline, string expected, bool fetchSucceeds)
    {
        using var rig = new ServicesRig(server, offline);
        rig.CompleteServices();
        var line = Assert.Single(rig.T.Lines, l => l.Contains(expected));
        if (!offline) Assert.Contains(rig.ServerFile, line);
        var aoa = rig.AppOpen!;
        Assert.Equal(fetchSucceeds, rig.Logged("Fetch Success"));
        Assert.Equal(!fetchSucceeds, rig.Logged("Fetch encountered an error."));
        // A bad value never replaces its default; a failed fetch leaves the advert switched off.
        Assert.Equal(fetchSucceeds, aoa.IsActiveByRemoteConfig);
        Assert.Equal(15, aoa.AoaPauseTime);
        Assert.Equal(15, aoa.AoaLoadTime);
        // The configuration still answers with true after a failed fetch, although the advert
        // manager's own flag stays false.
        Assert.True(rig.Firebase.GetConfigValue(AppOpenAdsManager.key_remote_aoa_active).BooleanValue);
    }

    [Fact]
    public void UnavailableDependenciesKeepTheServicesDownForGood()
    {
        var lines = new List<string>();
        var worker = new ManualWorker();
        // This service carries its own worker, so the test runs that one rather than rig.Worker.
        var service = new LocalRemoteConfigService("unused.json", lines.Add, worker: worker) { Dependencies = DependencyStatus.UnavailableMissing };
        using var rig = new ServicesRig(service: service, appOpen: false);
        worker.RunPending();
        rig.T.Step();
        Assert.Equal(1, rig.World.Log.ErrorCount);
        Assert.Contains(rig.T.Lines, l => l.StartsWith(FirebaseManager.DependencyErrorLog) && l.EndsWith("UnavailableMissing"));
        Assert.False(rig.Firebase.IsFirebaseReady());
        Assert.DoesNotContain(rig.T.Lines, l => l.StartsWith("Fetch"));
        AnalysticManager.Instance.LogPlayLevel(1);
        // Events flushes the journal before reading, so an empty list means nothing was recorded,
        // not that a line was still buffered.
        Assert.Empty(rig.Events());
    }
}
