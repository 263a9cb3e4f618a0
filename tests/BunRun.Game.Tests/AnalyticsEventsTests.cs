/*
 * Checks which events reach the journal file, in which order and with which parameters. Most tests
 * play a scene, then read the file back as one JSON object per line and compare names and values.
 * ServicesRig stands in for a running game with its services, and CompleteServices opens the gate
 * that holds game events back. The threading test writes to the journal directly, and the last
 * test lets the built-in player run a whole game. The journal queues its lines, so a test that
 * opens the file itself must flush the journal or shut the world down first.
 */
using System.Globalization;
using System.Text.Json;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class AnalyticsEventsTests
{
    [Fact]
    public void GameEventsBeforeTheServicesAreReadyAreDroppedButRevenueGoesThrough()
    {
        using var rig = new ServicesRig(appOpen: false);
        var analytics = AnalysticManager.Instance;
        analytics.LogPlayLevel(1);
        analytics.LogAdsInterClickShow();
        // The revenue event goes straight to the Firebase logger and not through the manager, so
        // the manager's readiness gate is not in its way.
        AnalyticsParameter[] revenue = [new("ad_platform", "local"), new("value", 0.25), new("currency", "USD")];
        rig.Firebase.AnalyticsLogger!.LogEvent("ad_impression", revenue);
        Assert.False(rig.Firebase.IsFirebaseReady());

        rig.CompleteServices();
        analytics.LogPlayLevel(2);
        analytics.LogWatchVideo(WatchVideoRewardType.X2CLAIM);
        // Nothing was kept from before the gate opened.
        Assert.Equal(["ad_impression", "level_start", "ads_reward_show"], rig.EventNames(EventJournal.Analytics));
        var events = rig.Events();
        // Index 0 is the revenue event, so the level start is at 1 and the video at 2. Level
        // numbers are written as text, while the revenue value stays a JSON number.
        Assert.Equal("2", events[1].GetProperty("params").GetProperty("level").GetString());
        Assert.Equal("X2CLAIM", events[2].GetProperty("params").GetProperty("type").GetString());
        Assert.Equal(0.25, events[0].GetProperty("params").GetProperty("value").GetDouble());
    }

    [Fact]
    public void JournalLinesStayWholeAndInOrderFromManyThreads()
    {
        using var t = new ScratchWorld();
        // A fixed time gives all lines the same stamp, and the 890 ms show that milliseconds are
        // written.
        var clock = new ManualClock(new DateTime(2025, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));
        t.World.Clock = clock;
        var journal = EventJournal.For(t.World);
        const int threads = 8, each = 250;
        // ToList creates the threads once, so the ones started are the ones joined. Each lambda
        // call has its own n, which names the thread's events "e0" to "e7".
        var workers = Enumerable.Range(0, threads).Select(n => new Thread(() =>
        {
            // The quote and the line break in "who" have to be escaped by the writer. A raw line
            // break would split an entry and upset the line count below.
            for (var i = 0; i < each; i++)
                journal.Write(EventJournal.Analytics, "e" + n, [new AnalyticsParameter("i", i), new AnalyticsParameter("who", "t\"" + n + "\n")]);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // Written after the joins, so it must be the last line. JSON has no number for NaN, so the
        // text "NaN" is expected.
        journal.Write(EventJournal.Attribution, "odd", [new AnalyticsParameter("nan", double.NaN)]);
        // Shutdown alone must get every queued line out.
        t.World.Shutdown();

        var lines = File.ReadAllLines(Path.Combine(t.Dir, EventJournal.FileName));
        Assert.Equal(threads * each + 1, lines.Length);
        // Threads may interleave freely, but each one's own lines must keep their order. next[n]
        // is the i expected next from thread n: after e3 has written 0 and 1, next[3] is 2.
        var next = new int[threads];
        foreach (var line in lines[..^1])
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            Assert.Equal(["time", "service", "event", "params"], e.EnumerateObject().Select(p => p.Name));
            Assert.Equal("2025-03-04T05:06:07.890Z", e.GetProperty("time").GetString());
            Assert.Equal("analytics", e.GetProperty("service").GetString());
            var n = int.Parse(e.GetProperty("event").GetString()![1..], CultureInfo.InvariantCulture);
            Assert.Equal(next[n]++, e.GetProperty("params").GetProperty("i").GetInt32());
            Assert.Equal("t\"" + n + "\n", e.GetProperty("params").GetProperty("who").GetString());
        }
        // With the order already checked, a count of 250 per thread shows that no line was lost or
        // doubled.
        Assert.All(next, c => Assert.Equal(each, c));
        Assert.Equal("NaN", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("params").GetProperty("nan").GetString());
    }

    [Fact]
    public void AttributionCarriesTheVersionAndTheSocialSdkActivatesTheApp()
    {
        using var rig = new ServicesRig(appOpen: false);
        // CompleteServices is not called in this test, yet both attribution events are expected in
        // the journal.
        AppsflyerTrackingManager.Instance.LogIntersAdClickToShow();
        AppsflyerTrackingManager.Instance.LogLevelAchieved(7);
        var sdk = new JournalSocialSdk(rig.Journal);
        rig.World.BeginBuild();
        var facebook = rig.World.CreateObject("FacebookManager").AddComponent<FacebookManager>();
        // The SDK is assigned before EndBuild, so the component has it by the time the build ends
        // and the next step runs.
        facebook.sdk = sdk;
        rig.World.EndBuild();
        rig.T.Step();
        Assert.True(rig.Logged("INIT success"));
        var events = rig.Events();
        Assert.Equal(["af_inters_ad_eligible", "af_level_achieved", JournalSocialSdk.ActivateAppEvent],
            events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(GameBootstrap.GameVersion, events[0].GetProperty("params").GetProperty("version").GetString());
        Assert.Equal("7", events[1].GetProperty("params").GetProperty("af_level").GetString());
        Assert.Equal("social", events[2].GetProperty("service").GetString());
        // The SDK covering the game stops its clock until it uncovers it.
        sdk.SetGameShown(false);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        sdk.SetGameShown(true);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void InterstitialAskedDuringTheCappingTimeReportsNothingAndAfterItReportsTheShowOrFail()
    {
        using var rig = new ServicesRig(appOpen: false);
        rig.CompleteServices();
        _ = RewardAdsManager.Instance; // its capping time starts now
        // A step is 0.02 s, so 700 steps make 14 s and the 60 further on bring it to 15.2 s. The
        // capping time has to end between the two for both halves to hold.
        rig.T.Step(700); // 14 s of game time
        RewardAdsManager.ShowInterstitial(null, null, false);
        // Even the click goes unreported while the capping time runs.
        Assert.Empty(rig.Events());
        rig.T.Step(60);
        // No network is set up here, so nothing is loaded: the request is refused.
        RewardAdsManager.ShowInterstitial(null, null, false);
        Assert.Equal(["ad_inter_click", "af_inters_ad_eligible", "ad_inter_show_fail"], rig.Events().Select(e => e.GetProperty("event").GetString()));
    }

    [Fact]
    public void LevelStartsFollowTheResultsFromTheFirstLevelOn()
    {
        using var t = new StartUpWorld();
        var clock = new ManualClock();
        t.World.Clock = clock;
        var worker = new ManualWorker();
        // The services stand before the game is installed, on a worker the test drives.
        EventManager.Place(t.World);
        t.World.BeginBuild();
        t.World.CreateObject("FirebaseManager").AddComponent<FirebaseManager>().serviceWorker = worker;
        t.World.EndBuild();
        GameBootstrap.Install(t.World, new GameSettings { Levels = 3 });
        t.Host.Step(5);
        // Service work queued so far runs only at this call, before the bot's first move.
        worker.RunPending();

        var bot = new AutoPlayer(t.World);
        var lostOne = false;
        // The frame limit ends a stuck run, which then fails on QuitRequested below.
        for (var frame = 0; frame < 60000 && !t.World.QuitRequested; frame++)
        {
            // The second level is lost on purpose once it is under way.
            if (!lostOne && LevelManager.HasInstance && LevelManager.Instance.resultCount == 1
                && GameManager.Instance.IsState(GameState.GamePlay))
            {
                lostOne = true;
                LevelManager.Instance.FinishLoseGameNow();
            }
            bot.Feed();
            t.Host.Step();
        }
        Assert.True(t.World.QuitRequested);
        // The world is still up here, so queued lines must be flushed before the file is read.
        EventJournal.For(t.World).Flush();
        var levels = File.ReadAllLines(Path.Combine(t.Dir, EventJournal.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() is "level_start" or "level_complete" or "level_fail")
            .Select(e => e.GetProperty("event").GetString() + " " + e.GetProperty("params").GetProperty("level").GetString())
            .ToList();
        // A win reports the next level's number, as the saved level has already moved on.
        Assert.Equal("level_start 1", levels[0]);
        Assert.Equal(["level_start 1", "level_complete 2", "level_start 2", "level_fail 2", "level_start 2"], levels.Take(5));
        // The run ends after three results, won or lost: level 1, level 2 and its retry. Three
        // starts and three results make six lines, and the retry may end either way.
        Assert.Equal(6, levels.Count);
        Assert.Matches("^level_(complete 3|fail 2)$", levels[5]);
    }
}
