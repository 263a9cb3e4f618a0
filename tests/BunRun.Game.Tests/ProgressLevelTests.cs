/*
 * Runs the burger-goal bar from the figure it last showed up to the saved count. Each test saves
 * the player's figures, builds the bar under a hidden holder, sets its starting state and only
 * then shows the holder, which starts the count after a wait of 0.2 s. Steps of 0.02 s move it on,
 * and the results are read from the bar, the user data and the stored preferences.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>The burger-goal bar: it counts from the figure it showed last to the saved count and settles completed goals.</summary>
public class ProgressLevelTests
{
    /// <summary>
    /// The first four figures are the start, the rest the outcome. In the last row 60 - 25 leaves
    /// 35 and the goal becomes 30; 35 - 30 leaves 5 and the goal becomes 35, with the index up by
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(20, 32, 25, 0, 7, 30, 1, "7/30", true)]
    [InlineData(7, 7, 30, 1, 7, 30, 1, "7/30", false)]   // nothing new: the same count, once
    [InlineData(0, 10, 50, 3, 10, 50, 3, "10/50", false)]
    [InlineData(45, 52, 50, 5, 2, 50, 6, "2/50", true)] // the goal stays at 50
    [InlineData(20, 60, 25, 0, 5, 35, 2, "5/35", true)] // two goals in one go: the rest carries over
    public void CountUpSettlesEachCompletedGoal(int shown, int saved, int require, int index, int count, int newRequire, int newIndex, string text, bool iconsPlay)
    {
        using var scratch = new ScratchWorld();
        var world = scratch.World;
        var data = new UserData();
        data.SetIntData(UserData.Key_BurgerCount, ref data.burgerCount, saved);
        data.SetIntData(UserData.Key_BurgerRequire, ref data.burgerRequire, require);
        data.SetIntData(UserData.Key_BurgerIndex, ref data.burgerIndex, index);
        var holder = world.CreateObject("Menu");
        holder.AddComponent<RectTransform>();
        // Hidden while it is built, since the count would otherwise start before the bar has its
        // data and its starting figure.
        holder.SetActive(false);
        var bar = GamePlayContent.ProgressLevel(world, holder.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        bar.userData = data;
        bar.burgerCount = shown;
        // Emptied so that the test can tell waiting from the first figure shown.
        bar.burgerCountTxt!.Value = "";
        holder.SetActive(true);

        scratch.Step(9); // 0.18 s: still waiting
        Assert.Equal("", bar.burgerCountTxt.Value);
        // Now 0.22 s, just past the wait: the bar shows the old figure against the old goal before
        // it counts.
        scratch.Step(2);
        Assert.Equal(shown.ToString() + "/" + require, bar.burgerCountTxt.Value);
        scratch.Step(150);
        Assert.Equal((count, newRequire, newIndex), (data.burgerCount, data.burgerRequire, data.burgerIndex));
        Assert.Equal((count, newRequire, newIndex), (world.Prefs.GetInt("BurgerCount", -1), world.Prefs.GetInt("BurgerRequire", -1), world.Prefs.GetInt("BurgerIndex", -1)));
        Assert.Equal(text, bar.burgerCountTxt.Value);
        Assert.Equal(count, bar.burgerCount);
        Assert.Equal((float)count / newRequire, bar.fill!.FillAmount, 4);
        // The icon clips start only when a goal was completed; in the other rows no clip has been
        // set.
        Assert.Equal(iconsPlay, bar.icon1!.CurrentClip != null);
        Assert.Equal(iconsPlay, bar.icon2!.CurrentClip != null);
        // This theme's icon, then the next one's (the last theme leads back to the first).
        var k = newIndex % 4;
        // An index of 3 gives icons 3 and 0, and an index of 6 gives icons 2 and 3.
        Assert.Equal((GamePlayContent.ThemeIcons[k], GamePlayContent.ThemeIcons[(k + 1) % 4]), (bar.iconStart!.Icon, bar.iconTarget!.Icon));
    }

    [Fact]
    public void HidingTheBarStopsItsCount()
    {
        using var scratch = new ScratchWorld();
        var data = new UserData();
        data.SetIntData(UserData.Key_BurgerCount, ref data.burgerCount, 20);
        data.SetIntData(UserData.Key_BurgerRequire, ref data.burgerRequire, 25);
        var holder = scratch.World.CreateObject("Menu");
        holder.AddComponent<RectTransform>();
        holder.SetActive(false);
        var bar = GamePlayContent.ProgressLevel(scratch.World, holder.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        bar.userData = data;
        bar.burgerCount = 0;
        holder.SetActive(true);
        scratch.Step(17); // 0.2 s, then a few steps of 0.03 s
        holder.SetActive(false);
        var stopped = bar.burgerCount;
        // Strictly between 0 and 20: the count had begun but not finished, so hiding the bar
        // really interrupted it.
        Assert.InRange(stopped, 1, 19);
        scratch.Step(100);
        Assert.Equal(stopped, bar.burgerCount);
        Assert.Equal(20, data.burgerCount);
    }
}
