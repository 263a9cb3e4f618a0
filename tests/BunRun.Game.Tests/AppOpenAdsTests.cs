namespace BunRun.Game.Tests;

public class AppOpenAdsTests
{
    /// <summary>Services up, an app-open advert loaded and already older than its minimum age.</summary>
    private static ServicesRig Ready(bool offline = false)
    {
        var rig = new ServicesRig(offline: offline);
        rig.CompleteServices();
        Assert.NotNull(rig.AppOpen!.Ad);
        rig.Clock.AdvanceSeconds(16);
        Assert.True(rig.AppOpen.IsAdAvailable);
        return rig;
    }

    private static void Background(ServicesRig rig, double seconds)
    {
        var gameTime = rig.World.Time.Time;
        rig.World.SetApplicationPaused(true);
        rig.T.Step(50);
        rig.Clock.AdvanceSeconds(seconds);
        // No frame runs in the background: game time stands still.
        Assert.Equal(gameTime, rig.World.Time.Time);
        rig.World.SetApplicationPaused(false);
    }

    [Theory]
    [InlineData(10, false, false)]
    [InlineData(20, false, true)]
    [InlineData(60, true, false)] // no successful fetch: the remote switch never came on
    public void ReturnFromTheBackgroundShowsTheAdvertOnlyAfterThePauseTime(double seconds, bool offline, bool shows)
    {
        using var rig = Ready(offline);
        Background(rig, seconds);
        Assert.Equal(shows, rig.Logged("Open Ads Success"));
        Assert.Equal(shows, rig.Logged("True - True - True"));
        rig.T.Step();
        Assert.Equal(shows, rig.Network!.IsFullScreenShowing);
        Assert.Equal(shows, rig.Logged("Displayed app open ad"));
        if (!shows) return;
        Assert.True(rig.AppOpen!.IsShowingAd);
        Assert.True(rig.Logged("Recorded ad impression"));
        Assert.Contains(rig.T.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Received paid event\. \(currency: USD, value: \d+\)$"));
        rig.Network.CloseFullScreen();
        rig.T.Step();
        Assert.True(rig.Logged("Closed app open ad"));
        Assert.False(rig.AppOpen.IsShowingAd);
        // The spent advert is replaced by a fresh load, which must age again before it can show.
        rig.T.Step(2);
        Assert.NotNull(rig.AppOpen.Ad);
        Assert.False(rig.AppOpen.IsAdAvailable);
    }

    [Fact]
    public void AnAdvertYoungerThanTheLoadTimeIsNotShown()
    {
        using var rig = new ServicesRig("""
            { "key_remote_aoa_active": true, "key_remote_aoa_show_first_time_active": true,
              "key_remote_aoa_pause_time": 15, "key_remote_aoa_load_time": 60 }
            """);
        rig.CompleteServices();
        Background(rig, 40);
        // Long enough away, but the advert is 40 s old against a minimum of 60.
        Assert.True(rig.Logged("True - True - True"));
        Assert.False(rig.Logged("Open Ads Success"));
        Background(rig, 25);
        Assert.True(rig.Logged("Open Ads Success"));
    }

    [Fact]
    public void OtherAdvertsHoldTheSwitchOffAndItComesBackThreeSecondsAfterTheyEnd()
    {
        using var rig = Ready();
        var aoa = rig.AppOpen!;
        var pauseTime = aoa.PauseTime;
        EventManager.TriggerEvent("DeactiveAOA");
        Assert.False(aoa.IsActiveByOtherAds);
        Assert.True(rig.Logged("IsActiveByOtherAds = False"));
        // An interstitial is up: going away and coming back records and shows nothing.
        Background(rig, 60);
        Assert.Equal(pauseTime, aoa.PauseTime);
        Assert.False(rig.Logged("Open Ads Success"));

        EventManager.TriggerEvent("ActiveAOA");
        rig.T.Step(145); // 2.9 s
        Assert.False(aoa.IsActiveByOtherAds);
        Background(rig, 60);
        Assert.False(rig.Logged("Open Ads Success"));
        rig.T.Step(6);
        Assert.True(aoa.IsActiveByOtherAds);
        Assert.True(rig.Logged("IsActiveByOtherAds = True"));

        // A later "DeactiveAOA" cancels a pending switch-on.
        EventManager.TriggerEvent("DeactiveAOA");
        EventManager.TriggerEvent("ActiveAOA");
        rig.T.Step(100);
        EventManager.TriggerEvent("DeactiveAOA");
        rig.T.Step(200);
        Assert.False(aoa.IsActiveByOtherAds);
        Assert.Null(aoa.IgnoreShowAds);
    }

    [Fact]
    public void StartUpAdvertIsTriedOnceWhileTheLoadingScreenIsUp()
    {
        using var rig = new ServicesRig("""
            { "key_remote_aoa_active": true, "key_remote_aoa_show_first_time_active": true,
              "key_remote_aoa_pause_time": 15, "key_remote_aoa_load_time": 0 }
            """);
        rig.Clock.AdvanceSeconds(1);
        rig.CompleteServices();
        Assert.True(rig.Logged("Show App Open Ads First Time"));
        Assert.True(rig.Logged("Open Ads Success"));
        Assert.True(AppOpenAdsManager.IsDoneShowAdsFirstTime);
        // A second announcement (say, another fetch) does not show it again.
        rig.Firebase.OnFetchSuccess();
        rig.T.Step(30);
        Assert.Single(rig.T.Lines, "Show App Open Ads First Time");
    }
}
