/*
 * Drives the advert layer frame by frame, from the capping time and callbacks up to the visit
 * buttons in the menu. AdsTests mostly goes through AdsRig, which places the services, a local
 * network and the facade, while AdvertVisitTests uses MenuAdsRig, which adds the main scene and
 * loads adverts at once. Time is counted in frames of 0.02 s, so waits are exact and do not depend
 * on the clock. Calls go in through the static RewardAdsManager, so a rig has to exist first.
 * Results are read from log lines, analytics events and the network's state, and closing an advert
 * usually needs another frame before the caller's callback runs.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>The services, the bus, the advert network (2 s loads, always filling) and the ads facade, ready.</summary>
internal sealed class AdsRig : IDisposable
{
    /// <summary>
    /// Latency and fill are set before the facade is placed, so the loads it asks for already use
    /// them. The controller starts as a desktop one, where a reward is queued at the close. The
    /// single step at the end also counts towards the capping time.
    /// </summary>
    public AdsRig(float latency = 2f, float fill = 1f)
    {
        S = new ServicesRig();
        S.CompleteServices(); // analytics ready, so the gated events are written
        Network = S.Network!;
        Network.Settings.latency = latency;
        Network.Settings.fill = fill;
        Ads = AdsManager.Place(World);
        Controller = (MaxMediationController)Ads.m_AdsMediationController!;
        Controller.IsMobilePlatform = false;
        Step(1);
    }

    public ServicesRig S { get; }
    public World World => S.World;
    public LocalAdNetwork Network { get; }
    public AdsManager Ads { get; }
    public MaxMediationController Controller { get; }
    public List<string> Lines => S.T.Lines;

    public void Step(int frames) => S.T.Step(frames);
    /// <summary>
    /// Rounds to whole frames of 0.02 s: 3 s is 150 steps and 12.2 s is 610. Rounding matters
    /// because the division can land just under a whole number, and a plain cast would then drop a
    /// frame.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / 0.02f));

    /// <summary>Presses and releases a finger on a button, where it is drawn.</summary>
    public void Tap(Component button)
    {
        // The canvas position is multiplied by the scale factor to get the screen point the input
        // expects. Press and release each get their own frame, so a tap costs 0.04 s of the
        // timings in the tests.
        var rect = button.GetComponent<RectTransform>()!;
        var p = rect.CanvasPosition * rect.Canvas!.ScaleFactor;
        World.Input.SetPointer(p, true);
        Step(1);
        World.Input.SetPointer(p, false);
        Step(1);
    }

    /// <summary>
    /// Reads the whole event list again on each call and keeps only the names, in order. The count
    /// taken before an action serves as the starting index for EventsSince.
    /// </summary>
    public List<string> Events() => new List<string>(Map(S.Events()));

    private static IEnumerable<string> Map(List<System.Text.Json.JsonElement> events)
    {
        foreach (var e in events) yield return e.GetProperty("event").GetString()!;
    }

    /// <summary>The events written since <paramref name="from"/> (an earlier count of <see cref="Events"/>).</summary>
    public List<string> EventsSince(int from) => Events().GetRange(from, Events().Count - from);

    public void Dispose() => S.Dispose();
}

public class AdsTests
{
    /// <summary>
    /// Follows one capping period of 15 s from the facade's creation: refused silently at 3 s,
    /// refused with events when the caller asks to skip the wait, accepted after 15.2 s.
    /// </summary>
    [Fact]
    public void InterstitialWaitsOutTheCappingTimeWhileARewardedAdvertMayBeAskedForAtOnce()
    {
        using var r = new AdsRig();
        r.StepSeconds(3); // both formats loaded
        Assert.True(RewardAdsManager.IsGoodToShowReward());
        Assert.True(RewardAdsManager.IsOnCappingTime());

        var before = r.Events().Count;
        var closed = 0;
        Assert.False(RewardAdsManager.ShowInterstitial(() => closed++, null, false));
        // The counter is checked without stepping a frame, so a refusal must call the close
        // callback synchronously. A caller that waits for it before going on would otherwise hang.
        Assert.Equal(1, closed); // refused: the close path ran before the call returned
        Assert.Contains("ActiveAOA-1", r.Lines);
        Assert.Empty(r.EventsSince(before)); // nothing is reported during the capping time

        // Skipping the capping time only reports the wish and the refusal.
        Assert.False(RewardAdsManager.ShowInterstitial(null, null, true));
        // The list starts from the same count as the empty one above, so the three events belong
        // to the second call alone.
        Assert.Equal(new[] { "ad_inter_click", "af_inters_ad_eligible", "ad_inter_show_fail" }, r.EventsSince(before));
        Assert.False(r.Network.IsFullScreenShowing);

        r.StepSeconds(12.2f); // 15 s since the facade was made
        Assert.False(RewardAdsManager.IsOnCappingTime());
        Assert.True(RewardAdsManager.ShowInterstitial(null, null, false));
        Assert.True(r.Network.IsFullScreenShowing);
        Assert.True(RewardAdsManager.IsOnCappingTime()); // restarted by the show
    }

    [Fact]
    public void TwoLevelsTenSecondsApartGetOneInterstitialAndARewardedRequestRestartsTheCappingTime()
    {
        using var r = new AdsRig(latency: 0.5f);
        r.StepSeconds(15.1f);
        Assert.True(RewardAdsManager.ShowInterstitial(null, null, false));
        // Closing the advert does not restart the capping time; it runs from the show. 5.5 s open
        // plus 4.5 s after the close make the 10 s at which the next request is refused.
        r.StepSeconds(5.5f);
        r.Network.CloseFullScreen();
        r.StepSeconds(4.5f); // 10 s after the first
        var closed = false;
        Assert.False(RewardAdsManager.ShowInterstitial(() => closed = true, null, false));
        Assert.True(closed);

        // 5 s after the interstitial a rewarded request is taken and the capping time starts again from it.
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, null, null);
        Assert.True(r.Network.IsFullScreenShowing);
        Assert.Equal(AdFormatKind.Rewarded, r.Network.ShowingFormat);
        r.StepSeconds(10.1f);
        r.Network.CloseFullScreen();
        r.StepSeconds(4.5f); // 15 s after the first interstitial, but only 14.6 after the rewarded request
        // 10.1 + 4.5 is 14.6 s since the rewarded request, while the interstitial was shown 24.6 s
        // ago. Only a restart by the rewarded request explains the refusal. Another 0.6 s makes
        // 15.2 s and the show goes through.
        Assert.False(RewardAdsManager.ShowInterstitial(null, null, false));
        r.StepSeconds(0.6f);
        Assert.True(RewardAdsManager.ShowInterstitial(null, null, false));
    }

    [Fact]
    public void RewardedRequestDuringItsCooldownOnlyReportsTheWishAndNotLoadedGivesNothing()
    {
        // A 30 s load keeps both formats unloaded for the whole test.
        using var r = new AdsRig(latency: 30f);
        // Puts the rewarded cooldown at 20 s, so the request right after falls inside it. Setup(0)
        // further down ends the cooldown without stepping time.
        RewardAdsManager.Setup(20);
        // Both callbacks raise this same counter, so the final 0 means that neither the success
        // nor the failure path ran.
        var paid = 0;
        var before = r.Events().Count;
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, () => paid++, () => paid++);
        Assert.Equal(new[] { "af_rewarded_ad_eligible" }, r.EventsSince(before));
        Assert.True(r.S.AppOpen!.IsActiveByOtherAds); // no "DeactiveAOA" during the cooldown

        // Past the cooldown with nothing loaded: the app-open advert is held back, both cooldowns restart, nothing pays.
        RewardAdsManager.Setup(0);
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, () => paid++, () => paid++);
        Assert.False(r.S.AppOpen.IsActiveByOtherAds);
        Assert.False(r.Network.IsFullScreenShowing);
        Assert.True(RewardAdsManager.IsOnCappingTime());
        // Gives a callback waiting in the queue 50 frames to run before the counter is checked.
        r.StepSeconds(1);
        Assert.Equal(0, paid);
        Assert.DoesNotContain("Start Show Reward", r.Lines);
    }

    /// <summary>
    /// Pins the order of an interstitial's life across frames. The show call reports and hands
    /// over, the next frame displays and pays, the tap closes, and the frame after the tap runs the
    /// caller's callback. Moving a step to another frame breaks the counts here.
    /// </summary>
    [Fact]
    public void InterstitialFlowStepByStep()
    {
        using var r = new AdsRig();
        r.StepSeconds(15.1f);
        var closes = 0;
        var before = r.Events().Count;
        Assert.True(RewardAdsManager.ShowInterstitial(() => closes++, null, false));
        // 1-3: wanted, held back the app-open advert, handed to the network.
        Assert.Equal(new[] { "ad_inter_click", "af_inters_ad_eligible", "ad_inter_show" }, r.EventsSince(before));
        Assert.False(r.S.AppOpen!.IsActiveByOtherAds);
        Assert.Contains("Show interstitial ad", r.Lines);
        // 4: displayed, and its impression paid.
        r.Step(1);
        Assert.Equal(new[] { "ad_inter_click", "af_inters_ad_eligible", "ad_inter_show", "af_inters_displayed", "ad_impression", "ad_impression_zuv" }, r.EventsSince(before));
        // The view is read only after the frame that displays the advert.
        var close = r.Network.View!.CloseButton;
        Assert.False(close.GameObject.ActiveInHierarchy); // not closable before its countdown ends
        r.StepSeconds(5f);
        Assert.True(close.GameObject.ActiveInHierarchy);
        // 5: closed by a finger -> the facade requests the next one and queues the caller's close path.
        r.Tap(close);
        Assert.False(r.Network.IsFullScreenShowing);
        Assert.Contains("Interstitial dismissed", r.Lines);
        // The request for the next advert must be the very next log line after the dismissal,
        // ahead of the caller's callback, which is still waiting in the queue.
        Assert.Equal("Request interstitial ad", r.Lines[r.Lines.IndexOf("Interstitial dismissed") + 1]);
        // 6: the next frame runs it, then "ActiveAOA".
        Assert.Equal(0, closes);
        r.Step(1);
        Assert.Equal(1, closes);
        Assert.Contains("ActiveAOA-1", r.Lines);
        // A line with the same text could come from an earlier refusal, so the last one is
        // compared: the switch back on must follow the dismissal.
        Assert.True(r.Lines.IndexOf("Interstitial dismissed") < r.Lines.LastIndexOf("ActiveAOA-1"));
        // The load takes 2 s and was requested at the close, so 2.1 s is just enough for the next
        // interstitial.
        r.StepSeconds(2.1f);
        Assert.True(RewardAdsManager.IsInterstitialLoaded()); // the next one is in
    }

    /// <summary>
    /// Both platforms must pay exactly once but at different moments. On a phone the callback has
    /// run by 10.1 s with the advert still up; on desktop the counter stays 0 until the frame after
    /// the close.
    /// </summary>
    [Theory]
    [InlineData(false)] // desktop: the reward is queued when the advert closes
    [InlineData(true)]  // phone: queued as soon as it is granted
    public void RewardedWatchedToTheEndPaysOnceThroughTheQueue(bool mobile)
    {
        using var r = new AdsRig();
        r.Controller.IsMobilePlatform = mobile;
        r.StepSeconds(3);
        var paid = 0;
        var before = r.Events().Count;
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, () => paid++, null);
        Assert.Contains("Start Show Reward", r.Lines);
        Assert.False(r.S.AppOpen!.IsActiveByOtherAds);
        r.StepSeconds(10.1f);
        Assert.True(r.Network.RewardEarned);
        Assert.Contains("Rewarded ad received reward", r.Lines);
        Assert.Equal(mobile ? 1 : 0, paid); // on a phone the queue ran it the frame after the reward
        Assert.Equal(mobile, r.Lines.Contains("Watch video Success Callback!"));

        r.Tap(r.Network.View!.CloseButton);
        r.Step(1);
        Assert.Equal(1, paid);
        // Find returns the first of the two lines. On a phone the success callback is already used
        // up at the close, so the log says there is none; on desktop the close itself runs it.
        Assert.Equal(mobile ? "Don't have any callback" : "Do Callback Success", r.Lines.Find(l => l is "Don't have any callback" or "Do Callback Success"));
        Assert.Contains("ActiveAOA-3", r.Lines);
        var events = r.EventsSince(before);
        // Impression and API-call events are left out, so the remaining list shows just the order
        // of the reward steps: wanted, displayed, completed, reported.
        events.RemoveAll(e => e is "ad_impression" or "ad_impression_zuv" or "af_rewarded_api_called");
        Assert.Equal(new[] { "af_rewarded_ad_eligible", "af_rewarded_displayed", "af_rewarded_ad_completed", "ads_reward_show" }, events);
        var last = r.S.Events().FindLast(e => e.GetProperty("event").GetString() == "ads_reward_show");
        Assert.Equal("X2CLAIM", last.GetProperty("params").GetProperty("type").GetString());
    }

    /// <summary>
    /// At 6 s the reward is not earned yet, while the other test has it by 10.1 s. Closing then
    /// must run the failure callback once, leave the success callback alone and write neither the
    /// completed nor the reward event.
    /// </summary>
    [Fact]
    public void RewardedClosedEarlyPaysNothingAndLetsTheAppOpenAdvertBackOn()
    {
        using var r = new AdsRig();
        r.StepSeconds(3);
        var paid = 0;
        var failed = 0;
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, () => paid++, () => failed++);
        r.StepSeconds(6f);
        Assert.False(r.Network.RewardEarned);
        r.Tap(r.Network.View!.CloseButton); // closable at once, for nothing
        // Long enough both for the app-open switch, which returns after 3 s, and for the 2 s load
        // of the next rewarded advert.
        r.StepSeconds(10f);
        Assert.Equal(0, paid);
        Assert.Equal(1, failed);
        Assert.Contains("Don't have any callback", r.Lines);
        Assert.DoesNotContain("ads_reward_show", r.Events());
        Assert.DoesNotContain("af_rewarded_ad_completed", r.Events());
        Assert.Contains("ActiveAOA-2", r.Lines);
        Assert.True(r.S.AppOpen!.IsActiveByOtherAds); // switched back on 3 s after
        Assert.True(RewardAdsManager.IsRewardAdsLoaded()); // the next one was requested at the close
    }

    /// <summary>
    /// Shows a banner, an interstitial and a rewarded advert in that order, then walks the revenue
    /// events as neighbouring pairs. Three impressions with two events each give 6, so a banner
    /// that paid twice within these 23 s would fail the count.
    /// </summary>
    [Fact]
    public void EveryPaidImpressionReportsTwoIdenticalRevenueEventsInUsd()
    {
        using var r = new AdsRig();
        r.StepSeconds(15.1f); // the banner has loaded and shown itself by now
        RewardAdsManager.ShowInterstitial(null, null, false);
        r.StepSeconds(5.1f);
        r.Network.CloseFullScreen();
        r.StepSeconds(3f);
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, null, null);
        r.Step(2);
        var impressions = r.S.Events().FindAll(e => e.GetProperty("event").GetString() is "ad_impression" or "ad_impression_zuv");
        Assert.Equal(6, impressions.Count); // banner, interstitial, rewarded
        var formats = new List<string>();
        for (var i = 0; i < impressions.Count; i += 2)
        {
            Assert.Equal("ad_impression", impressions[i].GetProperty("event").GetString());
            Assert.Equal("ad_impression_zuv", impressions[i + 1].GetProperty("event").GetString());
            var p = impressions[i].GetProperty("params");
            // Compares the raw JSON text, so the order of the parameters and the way numbers are
            // written must match too, not only the values.
            Assert.Equal(p.GetRawText(), impressions[i + 1].GetProperty("params").GetRawText());
            Assert.Equal("USD", p.GetProperty("currency").GetString());
            Assert.Equal(MaxMediationController.AD_PLATFORM, p.GetProperty("ad_platform").GetString());
            Assert.Equal(r.Network.Settings.networkName, p.GetProperty("ad_source").GetString());
            var value = p.GetProperty("value").GetDouble();
            Assert.InRange(value, 0.0001, 0.1);
            formats.Add(p.GetProperty("ad_format").GetString()!);
        }
        Assert.Equal(new[] { "BANNER", "INTER", "REWARDED" }, formats);
        Assert.True(r.Network.IsBannerOnScreen);
    }

    /// <summary>
    /// The 3 s run from the close path, not from the show. At 2.8 s the app-open advert is still
    /// held back, and at 3.1 s it is allowed again.
    /// </summary>
    [Fact]
    public void AppOpenSwitchComesBackThreeSecondsAfterAnAdvertAndALaterRequestCancelsThat()
    {
        using var r = new AdsRig();
        r.StepSeconds(15.1f);
        var aoa = r.S.AppOpen!;
        RewardAdsManager.ShowInterstitial(null, null, false);
        Assert.False(aoa.IsActiveByOtherAds);
        r.StepSeconds(5.1f);
        r.Network.CloseFullScreen();
        r.Step(2); // the close path ran: "ActiveAOA"
        r.StepSeconds(2.8f);
        Assert.False(aoa.IsActiveByOtherAds);
        r.StepSeconds(0.3f);
        Assert.True(aoa.IsActiveByOtherAds);

        // Again, but a rewarded request 2 s after the close holds it off for good.
        RewardAdsManager.ShowInterstitial(null, null, true); // capped: refused, close path at once, "ActiveAOA"
        r.StepSeconds(2f);
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.X2CLAIM, null, null);
        r.Network.CloseFullScreen(); // early: the fail path is queued
        r.StepSeconds(0.02f);
        Assert.False(aoa.IsActiveByOtherAds);
    }

    /// <summary>
    /// True from ShowInterstitial means only that the advert was handed to the network. The display
    /// fails a frame later, and the caller still gets its close callback, so a level waiting for it
    /// can go on.
    /// </summary>
    [Fact]
    public void AnInterstitialThatCannotBeDisplayedStillRunsTheClosePathAndLoadsTheNextOne()
    {
        using var r = new AdsRig(latency: 0.5f);
        r.StepSeconds(15.1f);
        r.Network.Settings.displayFailure = 1f;
        var closes = 0;
        Assert.True(RewardAdsManager.ShowInterstitial(() => closes++, null, false));
        r.Step(2);
        Assert.Contains(r.Lines, l => l.StartsWith("Interstitial failed to display with error code: DisplayFailed", StringComparison.Ordinal));
        Assert.False(r.Network.IsFullScreenShowing);
        Assert.Equal(1, closes);
        Assert.Contains("ActiveAOA-1", r.Lines);
        r.Network.Settings.displayFailure = 0f;
        // Just over the 0.5 s load time. The failure itself asked for the next advert, since
        // nothing in the test does.
        r.StepSeconds(0.6f);
        Assert.True(RewardAdsManager.IsInterstitialLoaded());
    }

    [Fact]
    public void AFailedInterstitialLoadRequestsBothFormatsAgainFiveSecondsLater()
    {
        using var r = new AdsRig(latency: 1f, fill: 0f);
        // Counts the frames stepped, with 200 as a limit so that a missing log line ends in a
        // failed assertion and not an endless loop.
        var frames = 0;
        while (!r.Lines.Contains("Interstitial failed to load with error code: NoFill - No fill") && frames++ < 200) r.Step(1);
        Assert.Contains("ad_inter_fail", r.Events());
        // The timer starts at 5 s on the failure and may have lost a frame or two by the time it
        // is read.
        Assert.InRange(r.Ads.m_AdsLoadingCooldown, 4.95, 5.0);
        // Filling is turned on before the retry is due, so the loads the timer asks for can
        // succeed.
        r.Network.Settings.fill = 1f;
        var requests = r.Lines.FindAll(l => l == "Request interstitial ad").Count;
        var rewardRequests = r.Lines.FindAll(l => l == "Request reward video ad").Count;
        frames = 0;
        while (r.Lines.FindAll(l => l == "Request interstitial ad").Count == requests && frames++ < 1000) r.Step(1);
        // 5 s at 0.02 s a frame is 250, with a little room for the frame on which the timer starts
        // and ends. If no request came, the loop would stop at 1001 and fail here.
        Assert.InRange(frames, 248, 251); // 5 s
        Assert.Equal(requests + 1, r.Lines.FindAll(l => l == "Request interstitial ad").Count);
        // The rewarded load that did not fill is asked again by the same timer.
        Assert.Equal(rewardRequests + 1, r.Lines.FindAll(l => l == "Request reward video ad").Count);
        r.StepSeconds(1.1f);
        Assert.True(RewardAdsManager.IsInterstitialLoaded());
        Assert.True(RewardAdsManager.IsRewardAdsLoaded());
    }

    [Fact]
    public void TheAdvertTakesEveryTouchAndTheBuiltInPlayerClosesIt()
    {
        using var r = new AdsRig();
        r.StepSeconds(15.1f);
        var pressed = 0;
        // A full-screen button below the advert stands in for the game. Any touch that slips
        // through raises the counter, both for the tap here and for those of the built-in player.
        var canvas = UIFactory.Canvas(r.World, "Under", 200);
        var under = UIFactory.Button(r.World, "Under", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920), "", Color.White, Color.White);
        under.OnClick.AddListener(() => pressed++);
        r.Step(1);
        RewardAdsManager.ShowInterstitial(null, null, false);
        r.Step(1);
        r.Tap(under); // lands on the advert, not the screen below it
        Assert.Equal(0, pressed);

        var player = new AutoPlayer(r.World);
        var frames = 0;
        while (r.Network.IsFullScreenShowing && frames++ < 1000)
        {
            player.Feed();
            r.Step(1);
        }
        Assert.False(r.Network.IsFullScreenShowing);
        Assert.Equal(1, player.AdsClosed);
        // The advert was already up for three frames, 0.06 s, before the counting began, so a 5 s
        // countdown leaves about 4.94 s. That is why the lower bound is 4.9.
        Assert.InRange(frames * 0.02f, 4.9f, 6.5f); // it waited for the close button
        Assert.Equal(0, pressed);
    }

    /// <summary>
    /// Walks three states of the file in one folder: missing, readable with a bad value, and not
    /// JSON. The run's options are applied in the last two, even when the file falls back to
    /// defaults.
    /// </summary>
    [Fact]
    public void SettingsFileIsWrittenWhenMissingABadOneIsNamedAndTheRunsOptionsWin()
    {
        using var t = new ScratchWorld();
        var path = Path.Combine(t.Dir, AdNetworkSettings.FileName);
        var s = AdNetworkSettings.Load(t.Dir, null, t.World.Log);
        Assert.True(File.Exists(path));
        Assert.Equal(new AdNetworkSettings().rewardedUnitId, s.rewardedUnitId);

        File.WriteAllText(path, "{ \"latency\": 7, \"fill\": 3, \"rewardedUnitId\": \"abc\" }");
        s = AdNetworkSettings.Load(t.Dir, new GameSettings { AdFill = 0.25f }, t.World.Log);
        // A bad fill does not discard the rest of the file: latency and the unit id are still
        // taken from it, while the log names the file and the field.
        Assert.Equal(7f, s.latency);
        Assert.Equal(0.25f, s.fill); // the option wins over the file
        Assert.Equal("abc", s.rewardedUnitId);
        Assert.Contains(t.Lines, l => l.Contains(path) && l.Contains("\"fill\""));

        File.WriteAllText(path, "{ not json");
        s = AdNetworkSettings.Load(t.Dir, new GameSettings { NoAds = true }, t.World.Log);
        Assert.Contains(t.Lines, l => l.Contains(path) && l.Contains("unreadable") && l.Contains("defaults"));
        Assert.Equal(new AdNetworkSettings().latency, s.latency);
        Assert.True(s.noAds);
    }

    /// <summary>
    /// The panel can be found while hidden, so the key only shows it. Its result text turns to
    /// success after the close has gone through the queue, hence the two frames after
    /// CloseFullScreen.
    /// </summary>
    [Fact]
    public void DeveloperPanelIsHiddenUntilF2AndItsRewardButtonReportsTheResult()
    {
        using var r = new AdsRig();
        r.StepSeconds(3);
        var panel = r.World.FindObjectOfType<TestAdsManager>();
        Assert.NotNull(panel);
        Assert.False(panel!.IsShown);
        r.World.Input.TapKey(Key.F2);
        r.Step(2);
        Assert.True(panel.IsShown);
        r.Tap(panel.m_ButtonTestRewardAds!);
        Assert.Contains("Show Reward Ads", r.Lines);
        r.StepSeconds(10.1f);
        r.Network.CloseFullScreen();
        r.Step(2);
        Assert.Equal(TestAdsManager.ResultSuccess, panel.m_TextRewardAdsResult!.Value);
        r.Tap(panel.m_ButtonResetRewardAdsResult!);
        Assert.Equal(TestAdsManager.ResultUnDone, panel.m_TextRewardAdsResult.Value);
    }
}

/// <summary>The advert layer, as the start-up scene places it, on a local network that loads at once and always fills.</summary>
internal static class InstantAdverts
{
    /// <summary>
    /// Settings are changed before AdsManager is placed, so its first loads already finish without
    /// delay. The network comes from a static instance, which is read after EventManager is placed.
    /// </summary>
    public static LocalAdNetwork Place(World world)
    {
        EventManager.Place(world);
        var network = LocalAdNetwork.Instance;
        network.Settings.latency = 0f;
        network.Settings.initLatency = 0f;
        network.Settings.fill = 1f;
        network.Settings.displayFailure = 0f;
        var ads = AdsManager.Place(world);
        ((MaxMediationController)ads.m_AdsMediationController!).IsMobilePlatform = false;
        return network;
    }
}

/// <summary>The main scene with the advert layer, as the start-up scene places it, on a network that loads at once.</summary>
internal sealed class MenuAdsRig : IDisposable
{
    /// <summary>
    /// Does not return until all three formats are ready, so a test can show one straight away. A
    /// load that fails to arrive within 300 steps fails here with a message, not later in the test.
    /// </summary>
    public MenuAdsRig()
    {
        Main = new MainSceneRig();
        Network = InstantAdverts.Place(World);
        Assert.True(Host.StepUntil(() => Network.IsInterstitialReady(Network.Settings.interstitialUnitId)
            && Network.IsRewardedReady(Network.Settings.rewardedUnitId) && Network.IsBannerOnScreen, 300), "the adverts did not load");
        Main.Step(20);
    }

    public MainSceneRig Main { get; }
    public World World => Main.World;
    public HeadlessHost Host => Main.Host;
    public LocalAdNetwork Network { get; }
    public AdvertView View => Network.View!;

    public void Tap(Component target)
    {
        // Checking visibility first keeps a tap on a hidden button from passing quietly as a press
        // on whatever is drawn there.
        Assert.True(target.GameObject.ActiveInHierarchy, target.GameObject.Name + " is not on screen");
        var rect = target.GetComponent<RectTransform>()!;
        Host.Tap(Host.CanvasToScreen(rect.CanvasPosition));
    }

    /// <summary>
    /// Found by its path under the view, so renaming or moving one of these objects breaks the
    /// tests that read the hint.
    /// </summary>
    public string Hint => View.Transform.Find("Canvas_Advert/Card/Hint")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>The store button's way: the curtain comes, and under it the coffee shop.</summary>
    public bool EntersTheShop() =>
        Host.StepUntil(() => GameManager.Instance.IsState(GameState.Shop) && UICoffeeShop.instance != null, 300);

    public void Dispose() => Main.Dispose();
}

/// <summary>
/// Checks where the visit buttons of full-screen adverts and the banner lead. On the main menu they
/// go to the shop, but during a level and inside the shop they are hidden and the hint text changes
/// accordingly.
/// </summary>
public class AdvertVisitTests
{
    public enum Kind { Interstitial, RewardedEarly, RewardedEarned, AppOpen }

    /// <summary>
    /// Both rewarded kinds start the same way; they differ only in how long the test waits
    /// afterwards. The app-open advert is loaded here because MenuAdsRig waits only for the other
    /// formats. The closing step and check guarantee that the advert is up on return.
    /// </summary>
    internal static void Show(MenuAdsRig rig, Kind kind)
    {
        var n = rig.Network;
        switch (kind)
        {
            case Kind.Interstitial: n.ShowInterstitial(n.Settings.interstitialUnitId); break;
            case Kind.AppOpen:
                AppOpenAd? ad = null;
                // The callback hands the advert over through the captured variable, which stays
                // null until the load finishes, so the wait below polls it.
                n.LoadAppOpenAd(n.Settings.appOpenUnitId, AdOrientation.Portrait, AdRequest.Default, (a, _) => ad = a);
                Assert.True(rig.Host.StepUntil(() => ad != null, 100), "no app-open advert loaded");
                ad!.Show();
                break;
            default: RewardAdsManager.ShowRewardAds(WatchVideoRewardType.UNLOCKITEM, null, null); break;
        }
        rig.Host.Step();
        Assert.True(n.IsFullScreenShowing);
    }

    [Theory]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.RewardedEarly)]
    [InlineData(Kind.RewardedEarned)]
    [InlineData(Kind.AppOpen)]
    public void FromTheMainMenuVisitLeadsIntoTheShopOnceTheAdvertCloses(Kind kind)
    {
        using var rig = new MenuAdsRig();
        var n = rig.Network;
        Show(rig, kind);
        // Waits out the reward, since an earned reward changes what the tap does: the advert
        // closes at once instead of staying up.
        if (kind == Kind.RewardedEarned) Assert.True(rig.Host.StepUntil(() => n.RewardEarned, 1500));
        Assert.True(rig.View.ActionButton.GameObject.ActiveInHierarchy);
        Assert.Equal(AdvertView.HINT_VISIT, rig.Hint);

        rig.Tap(rig.View.ActionButton);
        // Nothing is lost to the tap: an advert that must still run (or still pay) stays up, saying what comes.
        var staysUp = kind is Kind.Interstitial or Kind.RewardedEarly;
        Assert.Equal(staysUp, n.IsFullScreenShowing);
        Assert.Equal(GameState.MainMenu, GameManager.Instance.State);
        if (staysUp)
        {
            // The visit is only booked: the label changes and no curtain opens for a full second.
            // Closing the advert is what starts the way to the shop, and for an interstitial that
            // has to wait until CanClose.
            Assert.True(n.IsVisitBooked);
            Assert.Equal(AdvertView.VISIT_DONE_LABEL, rig.View.ActionButton.GetComponentInChildren<Text>()!.Value);
            rig.Host.StepSeconds(1f);
            Assert.False(UI_Game.Instance.IsOpenedUI(UIID.ChangeScene));
            Assert.True(rig.Host.StepUntil(() => n.CanClose, 1500));
            rig.Tap(n.View!.CloseButton);
        }
        Assert.True(rig.EntersTheShop(), "the visit did not lead into the shop");
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    [Fact]
    public void MidLevelTheAdvertOffersNoVisitAndJustCloses()
    {
        using var rig = new MenuAdsRig();
        // The finger stays down until PointerUp below, so the level is running while the banner
        // button is checked.
        rig.Main.Hold();
        Assert.True(rig.Host.StepUntil(() => GameManager.Instance.IsState(GameState.GamePlay), 50));
        // The banner's visit goes with the menu.
        rig.Host.Step();
        Assert.False(rig.View.BannerVisitButton.GameObject.ActiveInHierarchy);
        rig.Host.PointerUp();

        Show(rig, Kind.RewardedEarly);
        Assert.False(rig.View.ActionButton.GameObject.ActiveInHierarchy);
        Assert.Equal(AdvertView.HINT_STORE, rig.Hint);
        // Called all the same (a finger on its old place), it books nothing.
        rig.Network.ClickFullScreen();
        Assert.False(rig.Network.IsVisitBooked);
        rig.Tap(rig.Network.View!.CloseButton);
        // Two seconds without the curtain show that the refused visit was not merely delayed until
        // the close.
        rig.Host.StepSeconds(2f);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.ChangeScene));
        Assert.NotEqual(GameState.Shop, GameManager.Instance.State);
    }

    /// <summary>
    /// Fails only when the same frame allocates in both runs. With frame 7 at 40 bytes and then 0
    /// it is ignored as a one-time cost; with 40 and 40 it is listed.
    /// </summary>
    [Fact]
    public void KeepingTheBannersVisitInStepWithTheMenuAllocatesNothing()
    {
        var first = MenuFrameBytes();
        if (first.TrueForAll(bytes => bytes == 0)) return;
        // A type the runtime meets for the first time in this process allocates once, on whichever test's
        // thread gets there first; the menu's own garbage comes back on the same frame of a fresh run.
        var again = MenuFrameBytes();
        var both = new List<string>();
        for (var i = 0; i < first.Count; i++)
            if (first[i] != 0 && again[i] != 0) both.Add($"frame {i}: {first[i]} and {again[i]} bytes");
        Assert.True(both.Count == 0, "the menu allocated on the same frames of two runs: " + string.Join(", ", both.Take(10)));
    }

    /// <summary>
    /// Builds a fresh menu, lets 50 frames pass to settle, then measures 200 frames one by one. The
    /// button is checked before and after, so the figures cover frames on which the visit was on
    /// offer.
    /// </summary>
    private static List<long> MenuFrameBytes()
    {
        using var rig = new MenuAdsRig();
        rig.Host.Step(50);
        var visit = rig.View.BannerVisitButton.GameObject;
        Assert.True(visit.ActiveInHierarchy);
        var frames = new List<long>();
        for (var i = 0; i < 200; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step();
            // The difference is taken before Add runs, and the next reading comes after it, so the
            // list's own growth is not counted. The counter covers this thread only.
            frames.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(visit.ActiveInHierarchy);
        return frames;
    }

    [Fact]
    public void TheBannersVisitShowsOnTheMainMenuAndLeadsIntoTheShop()
    {
        using var rig = new MenuAdsRig();
        rig.Host.Step();
        Assert.True(rig.View.BannerVisitButton.GameObject.ActiveInHierarchy);
        rig.Tap(rig.View.BannerVisitButton);
        // Unlike a full-screen advert, the banner books nothing: the curtain is already open when
        // the tap returns.
        Assert.True(UI_Game.Instance.IsOpenedUI(UIID.ChangeScene));
        Assert.True(rig.EntersTheShop());
        // In the shop there is nowhere to visit.
        rig.Host.Step();
        Assert.False(rig.View.BannerVisitButton.GameObject.ActiveInHierarchy);
        // An advert shown inside the shop must not offer a visit to it, so the action button stays
        // hidden and the hint differs from both the menu's and the level's.
        Show(rig, Kind.RewardedEarly);
        Assert.False(rig.View.ActionButton.GameObject.ActiveInHierarchy);
        Assert.Equal(AdvertView.HINT_IN_SHOP, rig.Hint);
    }
}
