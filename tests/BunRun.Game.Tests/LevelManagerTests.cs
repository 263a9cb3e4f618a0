/*
 * Tests the level manager at two depths. Theme and ingredient tests use Manager, a bare world with
 * one LevelManager and fresh user data: they set the saved values, call OnInitItem and read the
 * mode, the list and the draws. Tests on level choice, camera and sky need real templates and
 * start the main scene through MainSceneRig with a saved level number. Random results are drawn
 * many times and compared with the pool or range they may come from.
 */
using BunRun.Engine;
using BunRun.Game;
using static BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

/// <summary>How the level manager picks a level's theme, ingredients, place in the set and sky.</summary>
public class LevelManagerTests
{
    /// <summary>
    /// The fixed seed makes the draws repeat from run to run. The data is initialised before it is
    /// handed out, so tests can overwrite single values. The caller has to dispose the scratch
    /// world.
    /// </summary>
    private static (ScratchWorld Scratch, LevelManager Levels) Manager()
    {
        var scratch = new ScratchWorld(seed: 3);
        var levels = scratch.World.CreateObject("LevelManager").AddComponent<LevelManager>();
        levels.userData = new UserData();
        levels.userData.OnInitData();
        return (scratch, levels);
    }

    /// <summary>
    /// Each row is burgers collected, burgers required and the goal's index. 24 of 25 at index 0 is
    /// still Burger, while 25 of 25 gives the next theme, Candy; 40 of 30 is past its goal in the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(24, 25, 0, GameMode.Burger)]
    [InlineData(25, 25, 0, GameMode.Candy)] // the goal is reached but not yet settled: the theme moves on already
    [InlineData(0, 25, 6, GameMode.Sandwich)]
    [InlineData(40, 30, 2, GameMode.Rotten)]
    [InlineData(0, 50, 7, GameMode.Rotten)]
    public void TheThemeFollowsTheBurgerGoals(int count, int require, int index, GameMode expected)
    {
        var (scratch, levels) = Manager();
        using var _ = scratch;
        var u = levels.userData!;
        u.burgerCount = count;
        u.burgerRequire = require;
        u.burgerIndex = index;
        levels.OnInitItem();
        Assert.Equal(expected, levels.GetGameMode());
        // In the candy theme the draws come from Burger.candy, so no level ingredients are chosen.
        if (expected == GameMode.Candy) Assert.Empty(levels.listItem);
    }

    /// <summary>
    /// The row begins at half the progress, rounded down: 5 begins at place 2, so it skips Onion
    /// and Cheese_1 and takes Stake, Salad, Tomato and Chilie; 29 begins at 14.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { Onion, Cheese_1, Stake, Salad })]
    [InlineData(5, new[] { Stake, Salad, Tomato, Chilie })]
    [InlineData(29, new[] { Fries, HotDog, Shrimp, Cheese_3 })]
    public void IngredientsAreFourInARowFromHalfTheProgress(int progress, BurgerItemType[] expected)
    {
        var (scratch, levels) = Manager();
        using var _ = scratch;
        levels.userData!.progressItem = progress;
        levels.OnInitItem();
        Assert.Equal(expected, levels.listItem);
        for (var i = 0; i < 40; i++) Assert.Contains(levels.GetItem(), expected);
    }

    [Fact]
    public void PastTheEndOfTheListTheFourAreDrawnFromTheWholeList()
    {
        var (scratch, levels) = Manager();
        using var _ = scratch;
        // One more than the last progress that still gives a fixed row, so each OnInitItem below
        // draws afresh.
        levels.userData!.progressItem = 30;
        var seen = new HashSet<BurgerItemType>();
        for (var i = 0; i < 20; i++)
        {
            levels.OnInitItem();
            Assert.Equal(4, levels.listItem.Count);
            foreach (var t in levels.listItem) Assert.Contains(t, Burger.normal);
            seen.UnionWith(levels.listItem);
        }
        // Two draws of four hold at most 8 kinds, so more than 8 needs at least three draws that
        // differ.
        Assert.True(seen.Count > 8, $"only {seen.Count} kinds over 20 draws");
    }

    [Theory]
    [InlineData(GameMode.Burger, false)]
    [InlineData(GameMode.Sandwich, false)]
    [InlineData(GameMode.Candy, true)]
    [InlineData(GameMode.Rotten, true)]
    public void BadPointsDealRottenFoodOrAStoneByTheme(GameMode mode, bool stone)
    {
        var (scratch, levels) = Manager();
        using var _ = scratch;
        // Fills listItem first, since good items in the Burger and Sandwich themes come from it;
        // the theme is then overwritten directly.
        levels.OnInitItem();
        levels.gameMode = mode;
        for (var i = 0; i < 30; i++)
        {
            var bad = levels.GetRottenItem();
            if (stone) Assert.Equal(Shit, bad);
            else Assert.Contains(bad, Burger.rotten);
            var good = levels.GetItem();
            var pool = mode switch { GameMode.Candy => Burger.candy, GameMode.Rotten => Burger.rotten, _ => levels.listItem };
            Assert.Contains(good, pool);
        }
        // A theme value outside the four tested above: both draws fall back to Tentacle.
        levels.gameMode = (GameMode)7;
        Assert.Equal(Tentacle, levels.GetItem());
        Assert.Equal(Tentacle, levels.GetRottenItem());
    }

    [Theory]
    [InlineData(0, 0, GamePlay.Queue)]
    [InlineData(5, 5, GamePlay.Stack)]
    [InlineData(29, 29, GamePlay.Stack)]
    public void ASavedLevelWithATemplatePlaysThatLevel(int saved, int index, GamePlay play)
    {
        using var rig = new MainSceneRig(playingLevel: saved);
        Assert.Equal(index, rig.Levels.levelIndex);
        Assert.Equal(play, GameManager.Instance.GamePlay);
        Assert.Equal(rig.Levels.levels[index].Name, rig.Levels.level!.Name);
    }

    [Fact]
    public void ANewLevelGivesBackTheCameraTheSpeedALevelsCameraStopTookAway()
    {
        using var rig = new MainSceneRig();
        var camera = CameraControl.Instance!;
        var speed = camera.speed;
        // Without this, a speed of 0 from the start would make the last comparison pass for
        // nothing.
        Assert.True(speed > 0f);
        camera.speed = 0f; // what the camera-stop line does
        rig.Levels.OnReset();
        rig.Levels.LoadLevel();
        Assert.Equal(speed, camera.speed);
    }

    [Fact]
    public void PastTheLastTemplateARandomLevelFromTwelveOnIsReplayedWithItsOwnStyleButTheSavedSky()
    {
        // The templates have indexes 0 to 29, so 30 is the first saved level without one of its
        // own.
        using var rig = new MainSceneRig(playingLevel: 30);
        var levels = rig.Levels;
        Assert.Equal(30, levels.levels.Count);
        Assert.InRange(levels.levelIndex, LevelManager.RANDOM_LEVEL_FROM, 29);
        // The style follows the replayed level's index: even is a queue, odd a stack.
        Assert.Equal(levels.levelIndex % 2 == 0 ? GamePlay.Queue : GamePlay.Stack, GameManager.Instance.GamePlay);
        // The sky follows the saved level (30 mod 4 = 2, the candy pink one), not the level replayed.
        Assert.Equal(MainSceneArt.SkyMaterials()[2].GetColor(MainSceneArt.SKY_TOP), rig.World.Rendering.SkyTop);

        var drawn = new HashSet<int>();
        for (var i = 0; i < 300; i++) drawn.Add(levels.PlayIndex());
        // Index 11 is level twelve. 300 draws over the 19 indexes 11 to 29 leave hardly a chance
        // that one is missed, so both ends of the range are tested.
        Assert.Equal(Enumerable.Range(11, 19), drawn.OrderBy(x => x));
    }
}
