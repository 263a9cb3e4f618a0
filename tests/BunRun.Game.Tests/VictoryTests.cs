/*
 * Checks the sliding bonus bar and the victory screen that pays by it. The bar moves a needle back
 * and forth between 0 and 1 and reports the part it is in; the screen turns that part into a cash
 * multiple. OnInit on the screen starts the bar, moves level and progress on a win, and picks the
 * headline and button to show. The record must be loaded before OnInit, and time passes only
 * through Step, at 0.02 s a frame.
 */
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game.Tests;

public class VictoryTests
{
    private static UILuckyBar Bar(World w, float sweep = 1f)
    {
        var bar = w.CreateObject("Bar").AddComponent<UILuckyBar>();
        bar.halfIntervalDuration = sweep;
        // Each limit is the upper end of its part. The last lies beyond 1, so a needle anywhere in
        // its range falls in some part.
        bar.partLimits.AddRange(new[] { 0.3f, 0.7f, 1.5f });
        return bar;
    }

    [Fact]
    public void NeedleReflectsAtBothEndsAndReportsEachNewPart()
    {
        using var t = new ScratchWorld();
        var bar = Bar(t.World);
        var parts = new List<int>();
        bar.onChangePart = parts.Add;
        bar.ReplaySlidingAt(0f);
        // The starting part is reported at once, before any frame has passed.
        Assert.Equal(new[] { 0 }, parts);
        // 0.02 s frames over a 1 s sweep: 60 frames reach 1.2, reflected to 0.8 on the way back.
        t.Step(60);
        Assert.Equal(0.8f, bar.sliderValue, 3);
        Assert.Equal(-1f, bar.sign);
        // Part 2 is listed once although the needle turns round inside it, because only a change
        // of part is reported.
        Assert.Equal(new[] { 0, 1, 2 }, parts);
        // Down past 0: 50 more frames give -0.2, reflected to 0.2 going up again.
        t.Step(50);
        Assert.Equal(0.2f, bar.sliderValue, 3);
        Assert.Equal(1f, bar.sign);
        Assert.Equal(new[] { 0, 1, 2, 1, 0 }, parts);
        bar.StopSliding();
        t.Step(10);
        Assert.Equal(0.2f, bar.sliderValue, 3);
    }

    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.99f, 2)]
    [InlineData(1.6f, -1)]
    public void PartIsTheFirstLimitAboveThePosition(float position, int part)
    {
        using var t = new ScratchWorld();
        var bar = Bar(t.World);
        bar.sliderValue = position;
        Assert.Equal(part, bar.GetCurrentPart());
    }

    private static Canvas_Victory Screen(World w, UserData data)
    {
        var go = w.CreateObject("Victory");
        go.AddComponent<RectTransform>();
        var screen = go.AddComponent<Canvas_Victory>();
        screen.userData = data;
        screen.luckyBar = Bar(w);
        // One multiple for each part of the bar, in the same order; the two lists must stay the
        // same length.
        screen.moneyMultiple.AddRange(new[] { 2, 3, 2 });
        screen.victoryGO = w.CreateObject("Victory");
        screen.loseGO = w.CreateObject("Lose");
        screen.newItemGO = w.CreateObject("NewItem");
        screen.levelCompleteGO = w.CreateObject("LevelComplete");
        screen.tryAgainGO = w.CreateObject("TryAgain");
        screen.getCashGO = w.CreateObject("GetCash");
        return screen;
    }

    [Fact]
    public void BonusFollowsTheNeedleThroughTheZones()
    {
        using var t = new ScratchWorld();
        var data = new UserData();
        data.OnInitData();
        var screen = Screen(t.World, data);
        screen.OnInit(40, isWin: false);
        // The base is 40 and the needle starts in the first zone, so the bonus is 40 * 2 = 80. In
        // the middle zone it is 40 * 3 = 120.
        Assert.Equal(80, screen.currentMoneyBonus);
        Assert.True(screen.getCashGO!.ActiveSelf);
        Assert.False(screen.tryAgainGO!.ActiveSelf);
        t.Step(20); // 0.4: middle zone
        Assert.Equal(120, screen.currentMoneyBonus);
        t.Step(20); // 0.8: last zone
        Assert.Equal(80, screen.currentMoneyBonus);
    }

    [Theory]
    [InlineData(0, true, 1, 1, "Tomato", false, false)]
    [InlineData(1, true, 1, 2, "Tomato", false, false)]
    [InlineData(30, true, 1, 30, null, true, false)]
    [InlineData(5, false, 0, 5, null, false, true)]
    public void SetupMovesLevelAndProgressOnlyOnAWin(int progress, bool win, int level, int progressAfter, string? preview, bool victory, bool lose)
    {
        using var t = new ScratchWorld();
        var data = new UserData();
        data.OnInitData();
        data.SetIntData(UserData.Key_Progress, ref data.progressItem, progress);
        var screen = Screen(t.World, data);
        screen.OnInit(win ? 23 : 0, win);
        Assert.Equal(level, data.PlayingLevel);
        Assert.Equal(progressAfter, data.progressItem);
        Assert.Equal(preview, screen.previewItem?.ToString());
        Assert.Equal(victory, screen.victoryGO!.ActiveSelf);
        Assert.Equal(lose, screen.loseGO!.ActiveSelf);
        // A win always carries a headline: the plain one while an ingredient is still on its way.
        Assert.Equal(win && !victory, screen.levelCompleteGO!.ActiveSelf);
        // The cash decides this button, not the loss itself: the loss here pays 0 and offers
        // another try, while a loss that pays 40 offers the cash.
        Assert.Equal(!win, screen.tryAgainGO!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 50, false)]
    [InlineData(1, 100, true)]
    public void ThePercentageCountsUpAndOnlyTheSecondWinUnlocksWithItsAnimation(int progress, int finish, bool unlocked)
    {
        using var t = new ScratchWorld();
        var data = new UserData();
        data.OnInitData();
        data.SetIntData(UserData.Key_Progress, ref data.progressItem, progress);
        var screen = Screen(t.World, data);
        // The helper leaves the text and the animation unset, so the other tests also show that
        // OnInit works without them.
        screen.progressTxt = t.World.CreateObject("Pct").AddComponent<Text>();
        var clip = new AnimationClip("Unlocked");
        // Both keys hold the same scale, so the clip changes nothing but lasts 0.5 s, long enough
        // to be seen playing.
        clip.ScaleKey("", 0f, System.Numerics.Vector3.One).ScaleKey("", 0.5f, System.Numerics.Vector3.One);
        screen.animation = t.World.CreateObject("Badge").AddComponent<LegacyAnimation>();
        screen.animation.AddClip(clip);
        screen.animation.Clip = clip;
        screen.OnInit(23, isWin: true);
        t.Step(1);
        Assert.Equal(progress * 50 + "%", screen.progressTxt.Value);
        Assert.True(screen.levelCompleteGO!.ActiveSelf);
        // A 0.03 s wait takes two 0.02 s frames, and the count rises by 50, so 52 * 2 frames leave
        // two steps to spare. Many more frames could let the 0.5 s clip end before IsPlaying is
        // checked.
        t.Step(50 + 52 * 2); // the 1 s wait, then a step every 0.03 s
        Assert.Equal(finish + "%", screen.progressTxt.Value);
        Assert.Equal(unlocked, screen.newItemGO!.ActiveSelf);
        // The plain headline shows during the count in both cases and gives way to the new item
        // only when the count reaches 100.
        Assert.Equal(!unlocked, screen.levelCompleteGO.ActiveSelf);
        Assert.Equal(!unlocked, screen.progressTxt.GameObject.ActiveSelf);
        Assert.Equal(unlocked, screen.animation.IsPlaying);
    }
}
