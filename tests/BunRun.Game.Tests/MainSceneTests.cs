/*
 * Plays the main scene without a window, frame by frame, through a win, a loss, a trip to the
 * coffee shop and a level file with an error in it. MainSceneRig registers the content, loads the
 * scene and steps once, so a test starts with a level built and waiting for play. Its shortcuts
 * read the managers through their static instances, so they follow whichever world was set up
 * last. Tests then either call Feed on an AutoPlayer before each Step or hold the pointer
 * themselves, and loops that wait for an event have a frame limit, so a stuck game fails an
 * assertion instead of hanging.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>The main scene built at once, with its level manager, column, camera and finishes, and no start-up loader.</summary>
internal sealed class MainSceneRig : IDisposable
{
    /// <param name="levels">Templates to register in place of the shipped level files, from number 1 on.</param>
    public MainSceneRig(int seed = 1, int playingLevel = 0, params Prefab[] levels)
    {
        Scratch = new ScratchWorld(seed);
        var w = World;
        // The number counts from 0, so 3 means the fourth level. It has to be stored before the
        // scene loads, because the managers read it when they start.
        if (playingLevel != 0) w.Prefs.SetInt(UserData.Key_Level, playingLevel);
        RunnerContent.Register(w);
        UIContent.Register(w);
        Scenes.Register(w);
        // Array index 0 becomes level 1. This must come after the content is registered, so that
        // these templates take the place of the shipped ones, and before the first step, which
        // builds the level.
        for (var i = 0; i < levels.Length; i++) w.Resources.Register(LevelLibrary.PATH + (i + 1), levels[i]);
        w.Scenes.LoadSceneNow(Scenes.Main);
        Host = new HeadlessHost(w);
        Step(); // the managers start: the first level is built
    }

    public ScratchWorld Scratch { get; }
    public World World => Scratch.World;
    public HeadlessHost Host { get; }
    /// <summary>
    /// Looked up at each use and not kept in a field, so after a scene change the rig gives the
    /// manager that is current then.
    /// </summary>
    public LevelManager Levels => LevelManager.Instance;
    /// <summary>
    /// Gives null while no player exists, as in the coffee shop scene; the cast lets null through.
    /// </summary>
    public BurgerControl Column => (BurgerControl)Player.Instance!;
    public UserData Data => Levels.userData!;
    public GameState State => GameManager.Instance.State;

    public void Step(int frames = 1) => Scratch.Step(frames);

    /// <summary>Presses at the screen's middle and keeps holding.</summary>
    public void Hold() => Host.PointerDown(new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.3f));

    public void Dispose() => Scratch.Dispose();
}

public class MainSceneTests
{
    [Fact]
    public void TheAutoplayerRunsLevelOneToItsFinishAndTheNextLevelFollows()
    {
        using var rig = new MainSceneRig();
        Assert.Equal(0, rig.Levels.levelIndex);
        Assert.Equal(GamePlay.Queue, GameManager.Instance.GamePlay);
        Assert.True(rig.Levels.IsWaitingForPlay);
        var spares = rig.Levels.GetBurgerCount();
        Assert.True(spares >= 4, $"level 1 placed {spares} spare burgers");

        var bot = new AutoPlayer(rig.World);
        var reachedFinish = false;
        var mostBurgers = 0;
        var mostFillings = 0;
        var burgersAtFinish = 0;
        for (var i = 0; i < 3000 && !reachedFinish; i++)
        {
            // The autoplayer's input has to be in place before the frame that reads it.
            bot.Feed();
            rig.Step();
            mostBurgers = Math.Max(mostBurgers, rig.Column.BurgerCount);
            // The best filling count is gathered in each frame and over the whole column, since a
            // burger may be lost again before the finish.
            for (var b = 0; b < rig.Column.objects.Count; b++) mostFillings = Math.Max(mostFillings, (int)rig.Column.objects[b].BurgerFillCount);
            // Reaching the out-of-control line shows as the Pause state. The burger count is read
            // in that same frame, to compare with the summary on the play screen.
            if (rig.State == GameState.Pause)
            {
                reachedFinish = true;
                burgersAtFinish = rig.Column.BurgerCount;
            }
        }
        Assert.True(reachedFinish, "the column never reached the out-of-control line");
        Assert.True(mostBurgers >= 3, $"the column never grew beyond {mostBurgers}");
        Assert.True(mostFillings >= 2, $"no burger took more than {mostFillings} fillings");
        var screen = UI_Game.Instance.GetUI<Canvas_GamePlay>(UIID.GamePlay)!;
        Assert.False(screen.active); // the finish ended the steering
        Assert.Equal(burgersAtFinish, screen.burgerAmount); // and took the column's summary

        // The finish lets go, the level ends and level 2 (a stack level) waits for the tap.
        var maxAtEnd = rig.Column.burgerCountMax;
        // The victory screen waits for its button; the autoplayer presses it as a player would.
        for (var i = 0; i < 1200 && !rig.Levels.IsWaitingForPlay; i++) { bot.Feed(); rig.Step(); }
        Assert.True(rig.Levels.IsWaitingForPlay);
        // The column has been rebuilt with one burger by now, so the figure taken before the wait
        // is the one the saved count must match.
        Assert.Equal(maxAtEnd, rig.Data.burgerCount);
        // Saved and current level numbers count from 0, so 1 is level 2, whereas the log line
        // "Level won: 1" counts from 1.
        Assert.Equal(1, rig.Data.PlayingLevel);
        Assert.Equal(1, rig.Levels.levelIndex);
        Assert.Equal(GamePlay.Stack, GameManager.Instance.GamePlay);
        Assert.Equal(GameState.MainMenu, rig.State);
        Assert.Equal(1, rig.Column.BurgerCount);
        // The column's points had time to come back from the last finish: the new burger stands at the start.
        Assert.InRange(rig.Column.objects[0].Transform.Position.Z, -1f, 1f);
        Assert.Contains(rig.Scratch.Lines, l => l.Contains("Level won: 1"));
        Assert.DoesNotContain(rig.Scratch.Lines, l => l.Contains("Level Error"));
        Assert.Equal(0, rig.World.Log.ErrorCount);

        // And the autoplayer starts it.
        for (var i = 0; i < 120 && rig.State != GameState.GamePlay; i++) { bot.Feed(); rig.Step(); }
        Assert.Equal(GameState.GamePlay, rig.State);
        // One start for level 1 and one for level 2; a higher count would mean that a tap had
        // started a level twice.
        Assert.Equal(2, bot.LevelsStarted);
    }

    [Fact]
    public void FromStartUpTheGameOpensOnLevelOneWaitingForTheTap()
    {
        // Goes through the full installation instead of the rig, so the start-up loader itself has
        // to bring up the main scene.
        using var t = new StartUpWorld();
        GameBootstrap.Install(t.World);
        t.Host.Step(400); // the loader's pause, load and hold
        Assert.NotNull(t.World.Scenes.GetLoadedScene(Scenes.Main));
        var levels = LevelManager.Instance;
        Assert.True(levels.IsWaitingForPlay);
        Assert.Equal(0, levels.levelIndex);
        Assert.Equal(30, levels.levels.Count);
        Assert.Equal(1, Player.Instance!.BurgerCount);
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Fact]
    public void ComingBackFromTheCoffeeShopBuildsALevelAgainWithTheKeptManagers()
    {
        // A level other than the first, so that a manager falling back to its default of 0 would
        // be noticed.
        using var rig = new MainSceneRig(playingLevel: 3);
        var kept = rig.Levels;
        var keptGame = GameManager.Instance;
        // Loading a scene does not remove what lives in the persistent scene, which is how both
        // managers outlast the visit to the shop.
        Assert.Same(rig.World.Scenes.PersistentScene, kept.GameObject.Scene);
        Assert.Same(rig.World.Scenes.PersistentScene, keptGame.GameObject.Scene);
        rig.Levels.OnReset();
        GameManager.Instance.ChangeState(GameState.Shop);
        rig.World.Scenes.LoadSceneNow(Scenes.CoffeeShop);
        rig.Step();
        // The player, unlike the managers, belongs to the main scene and goes away with it.
        Assert.Null(Player.Instance);
        GameManager.Instance.ChangeState(GameState.MainMenu);
        rig.World.Scenes.LoadSceneNow(Scenes.Main);
        rig.Step(2);
        var manager = LevelManager.Instance;
        // Loading the main scene a second time must not put new managers in place of the kept
        // ones.
        Assert.Same(kept, manager);
        Assert.Same(keptGame, GameManager.Instance);
        Assert.Equal(3, manager.userData!.PlayingLevel);
        Assert.True(manager.IsWaitingForPlay);
        Assert.Equal(3, manager.levelIndex);
        Assert.True(manager.level.IsAlive());
        // The kept manager outlived the scene its finish stood in, so it has to point at a live,
        // active finish in the new scene and not at the destroyed one.
        Assert.True(manager.finishGame.IsAlive() && manager.finishGame!.GameObject.ActiveInHierarchy);
        Assert.Equal(1, Player.Instance!.BurgerCount);
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    /// <summary>
    /// No points are listed, so the starting burger is the only one and the blade at z 10 is enough
    /// to lose the level. Other tests build on this text, one by replacing the quoted "BurgerCut",
    /// so that spelling must stay.
    /// </summary>
    internal const string CutterLevel = """
        {
          "version": 1,
          "ground": [ { "pos": [0, 0, 40], "size": [8, 1.4, 120] } ],
          "components": [
            { "kind": "BurgerCut", "pos": [0, 0, 10], "width": 2 },
            { "kind": "OutOfControl", "pos": [0, 0, 70] }
          ],
          "lastPoint": [0, 0, 90],
          "burgerPoints": [], "itemPoints": [], "doorPoints": []
        }
        """;

    [Fact]
    public void LosingEveryBurgerToAnObstacleLosesTheLevelAndTheSameLevelComesBack()
    {
        var cutter = LevelBuilder.Template(LevelLibrary.Check(LevelFile.Parse("Level_1.json", CutterLevel)));
        using var rig = new MainSceneRig(levels: cutter);
        Assert.Equal(0, rig.Levels.levelIndex);
        rig.Hold(); // straight down the middle, into the blade
        // Both conditions have to hold: an empty column is not yet a lost level until the state
        // has left GamePlay.
        Assert.True(new HeadlessHost(rig.World).StepUntil(() => rig.State != GameState.GamePlay && rig.Column.BurgerCount == 0, 300));

        Assert.Equal(GameState.MainMenu, rig.State);
        // A lost level stores a fixed number of burgers, not what the column had gathered.
        Assert.Equal(LevelManager.LOST_LEVEL_BURGERS, rig.Data.burgerCount);
        Assert.False(rig.Column.control!.IsActive); // the column was stopped

        // The held press ends here, before the autoplayer starts to send input of its own.
        rig.Host.PointerUp();
        var bot = new AutoPlayer(rig.World);
        for (var i = 0; i < 600 && !rig.Levels.IsWaitingForPlay; i++) { bot.Feed(); rig.Step(); }
        Assert.True(rig.Levels.IsWaitingForPlay);
        Assert.Contains(rig.Scratch.Lines, l => l.Contains("Level lost: 1"));
        // The result said why, in its own words.
        Assert.Contains("Lost because: " + LevelManager.REASON_ALL_LOST, rig.Scratch.Lines);
        // The reason on the screen must be the same text as in the log line.
        Assert.Equal(LevelManager.REASON_ALL_LOST, UI_Game.Instance.GetUI<Canvas_Victory>(UIID.Victory)!.loseReasonTxt!.Value);
        Assert.Equal(0, rig.Data.PlayingLevel); // a lost level is played again
        Assert.Equal(0, rig.Levels.levelIndex);
        Assert.Equal(1, rig.Column.BurgerCount);
    }

    [Theory]
    [InlineData(0, BurgerState.Good, LevelManager.REASON_TOO_FEW)]      // the queue: too few burgers for the seats
    [InlineData(1, BurgerState.Roten, LevelManager.REASON_ROTTEN)]      // the face: a rotten burger
    [InlineData(1, BurgerState.Shit, LevelManager.REASON_BAD)]          // the face: something bad in it
    public void AFinishThatDoesNotWinNamesWhy(int finish, BurgerState state, string reason)
    {
        using var rig = new MainSceneRig();
        var stage = rig.Levels.finishGames[finish]!;
        // The state matters for the face alone; in the queue case the value is ignored, and the
        // stage fails because no burger has been brought to it.
        if (stage is Finish_3 face) face.burgerState = state;
        Assert.Equal(reason, LevelManager.ReasonFor(stage));
    }

    [Fact]
    public void ABrokenLevelFileIsReportedAndTheBuiltInLevelIsPlayedInstead()
    {
        // One extra letter makes the kind unknown. Parsing and checking do not throw for this: a
        // template still comes out, and the problem is logged in the rig's world when the level is
        // to be built.
        var broken = LevelBuilder.Template(LevelLibrary.Check(LevelFile.Parse("Level_1.json",
            CutterLevel.Replace("\"BurgerCut\"", "\"BurgerCutt\""))));
        using var rig = new MainSceneRig(levels: broken);
        Assert.Contains(rig.Scratch.Lines, l => l.Contains("Level_1.json: $.components[0].kind: unknown component 'BurgerCutt'"));
        // An index of -1 marks the built-in level, which has no place in the level list.
        Assert.Equal(-1, rig.Levels.levelIndex);
        Assert.NotNull(rig.Levels.level);
        Assert.Equal(GamePlay.Queue, GameManager.Instance.GamePlay); // the place's style still holds
        Assert.True(rig.Levels.IsWaitingForPlay);
        Assert.True(rig.Levels.GetBurgerCount() > 0);
    }
}
