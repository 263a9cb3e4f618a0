using System.Numerics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>The editor inside the running game: its level shown for editing, played from the editor and handed back.</summary>
public sealed class EditorPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bunrun-editor-play-" + Guid.NewGuid().ToString("N"));

    public EditorPlayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private LevelEditor OpenCopy(int number)
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Level", "Level_" + number + ".json"), Path.Combine(_dir, "Level_" + number + ".json"));
        return LevelEditor.Open(_dir, number);
    }

    /// <summary>Steps the game with the built-in player until the play from the editor is over.</summary>
    private static void PlayOut(MainSceneRig rig, EditorStage stage, AutoPlayer? bot)
    {
        for (var frame = 0; frame < 8000 && stage.IsPlaying; frame++)
        {
            bot?.Feed();
            rig.Step();
        }
        Assert.False(stage.IsPlaying, "the play never ended");
    }

    [Fact]
    public void The_built_in_player_wins_a_shipped_level_from_the_editor_and_nothing_of_the_player_is_saved()
    {
        using var rig = new MainSceneRig(seed: 2);
        using var editor = OpenCopy(3);
        var stage = new EditorStage(rig.World, editor);
        stage.Update();
        Assert.Equal("Level_3.json", rig.Levels.level!.file!.fileName);
        Assert.False(rig.Levels.IsWaitingForPlay);
        var savedLevel = rig.Data.PlayingLevel;
        var savedBurgers = rig.Data.burgerCount;
        stage.Camera.Focus.Z = 57f;

        Assert.True(stage.Play(fromCamera: false, byBot: true));
        Assert.Equal(GameState.GamePlay, rig.State);
        PlayOut(rig, stage, new AutoPlayer(rig.World));

        Assert.Equal("won by the built-in player", editor.PlayVerdict);
        Assert.False(editor.FlaggedUnwinnable);
        Assert.Equal(savedLevel, rig.Data.PlayingLevel);
        Assert.Equal(savedBurgers, rig.Data.burgerCount);
        Assert.False(UI_Game.Instance.IsOpenedUI(UIID.Victory));
        // Back to editing: the level is shown again and the camera is where it was.
        stage.Update();
        Assert.Equal("Level_3.json", rig.Levels.level!.file!.fileName);
        Assert.Equal(57f, stage.Camera.Focus.Z);
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    [Fact]
    public void A_play_from_the_camera_starts_the_column_there_with_the_spare_burgers_before_it()
    {
        using var rig = new MainSceneRig(seed: 3);
        using var editor = OpenCopy(3);   // a queue level: spare burgers at z 14, 17 and 64.22
        var stage = new EditorStage(rig.World, editor);
        stage.Update();
        stage.Camera.Focus.Z = 65f;
        Assert.True(stage.Play(fromCamera: true, byBot: false));
        rig.Step();
        Assert.Equal(65f, rig.Column.Transform.Position.Z, 3);
        Assert.Equal(4, rig.Column.objects.Count);

        stage.StopPlay();   // the back key
        Assert.False(stage.IsPlaying);
        Assert.Equal(GameState.MainMenu, rig.State);
        stage.Update();
        Assert.Equal("Level_3.json", rig.Levels.level!.file!.fileName);
        Assert.Equal(65f, stage.Camera.Focus.Z);
    }

    [Fact]
    public void A_level_the_built_in_player_loses_is_flagged()
    {
        using var rig = new MainSceneRig(seed: 4);
        using var editor = LevelEditor.Open(_dir, 1);   // a new level: one burger and the end of the run
        // Grabbing hands in every lane: the one burger cannot get by, though no check forbids it.
        foreach (var x in new[] { -2.6f, 0f, 2.6f }) editor.Place("Obst_Hand", new Vector3(x, 0f, 40f));
        foreach (var x in new[] { -2.6f, 0f, 2.6f }) editor.Place("Obst_Hand", new Vector3(x, 0f, 60f));
        Assert.Empty(editor.Problems);
        var stage = new EditorStage(rig.World, editor);
        stage.Update();
        Assert.True(stage.Play(fromCamera: false, byBot: true));
        PlayOut(rig, stage, new AutoPlayer(rig.World));
        Assert.Equal("lost by the built-in player", editor.PlayVerdict);
        Assert.True(editor.FlaggedUnwinnable);
    }

    /// <summary>What every ingredient point of the shown level holds, by where it stands; and the level's common turn.</summary>
    private static (Dictionary<(int, int, int), BurgerItemType> Points, Quaternion Turn) Dealt(MainSceneRig rig)
    {
        var points = new Dictionary<(int, int, int), BurgerItemType>();
        foreach (var p in TrackRig.All<BurgerItemPoint>(rig.World))
        {
            var at = p.Transform.Position;
            points[((int)MathF.Round(at.X * 10), (int)MathF.Round(at.Y * 10), (int)MathF.Round(at.Z * 10))] = p.itemType;
        }
        return (points, LevelManager.DirectItem);
    }

    [Theory]
    [InlineData(2)]   // a stack level: free points and the points its burger places deal
    [InlineData(13)]  // a queue level: free points deal, gates fill theirs
    public void An_edit_leaves_every_other_points_deal_as_it_was(int number)
    {
        using var rig = new MainSceneRig(seed: 6);
        using var editor = OpenCopy(number);
        var stage = new EditorStage(rig.World, editor);
        stage.Update();
        var before = Dealt(rig);
        Assert.True(before.Points.Count >= 8, $"only {before.Points.Count} points shown");
        Assert.True(new HashSet<BurgerItemType>(before.Points.Values).Count > 1, "every point deals the same");

        // A stone station far from every point, then a point of its own: the level is built afresh each time.
        editor.Place("AddStone", new Vector3(2.6f, 0f, 6f));
        stage.Update();
        var placed = editor.Place("BurgerItemPoint", new Vector3(-2.6f, 0f, 8f));
        stage.Update();
        var after = Dealt(rig);
        Assert.Equal(before.Turn, after.Turn);
        foreach (var (at, type) in before.Points)
        {
            Assert.True(after.Points.TryGetValue(at, out var now), $"the point at {at} is gone");
            Assert.True(type == now, $"the point at {at} dealt {type}, then {now} after an edit elsewhere");
        }
        Assert.Equal(before.Points.Count + 1, after.Points.Count);

        // Undone, the level is as it was first shown.
        editor.Undo();
        editor.Undo();
        stage.Update();
        Assert.Equal(before.Points, Dealt(rig).Points);
        Assert.Equal(PieceGroup.Component, placed.Group);
    }

    [Fact]
    public void The_game_deals_from_the_run_again_once_the_editor_hands_the_level_back()
    {
        using var rig = new MainSceneRig(seed: 7);
        using var editor = OpenCopy(2);
        var stage = new EditorStage(rig.World, editor);
        stage.Update();
        var seedOfRun = rig.World.Random.Seed;
        rig.Levels.LoadLevel();   // the editor closed: the game's own level comes back
        // Two fresh builds of the game's level from the run's source differ somewhere; the editor's seed would repeat them.
        var first = Dealt(rig);
        rig.Levels.LoadLevel();
        var second = Dealt(rig);
        Assert.Equal(seedOfRun, rig.World.Random.Seed);
        Assert.True(first.Points.Count >= 8, $"only {first.Points.Count} points shown");
        Assert.False(first.Points.Count == second.Points.Count && first.Points.All(p => second.Points.TryGetValue(p.Key, out var t) && t == p.Value),
            "the game's own level dealt the same twice: it still deals from the editor's seed");
    }

    [Fact]
    public void The_level_label_names_the_edited_level_while_it_is_played_and_the_players_after()
    {
        using var rig = new MainSceneRig(seed: 8);
        using var editor = OpenCopy(3);
        var label = Canvas_Static.Instance.levelTextMesh!;
        Assert.Equal("LEVEL 1", label.Value);   // a fresh save is on level 1
        var stage = new EditorStage(rig.World, editor);
        stage.Update();
        Assert.True(stage.Play(fromCamera: false, byBot: false));
        rig.Step();
        Assert.Equal("LEVEL 3", label.Value);
        stage.StopPlay();
        Assert.Equal("LEVEL 1", label.Value);

        Assert.True(stage.Play(fromCamera: false, byBot: true));
        Assert.Equal("LEVEL 3", label.Value);
        PlayOut(rig, stage, new AutoPlayer(rig.World));
        Assert.Equal("LEVEL 1", label.Value);
        Assert.Equal("EDITOR", LevelManager.EditorLevelLabel(LevelFile.Parse("custom.json", "{}")));
    }

    [Fact]
    public void Checking_a_change_in_the_workbench_leaves_the_game_with_its_own_managers()
    {
        using var rig = new MainSceneRig(seed: 5);
        using var editor = OpenCopy(1);
        editor.Place("AddStone", new Vector3(2.6f, 0f, 40f));   // the author step and the checks build the level in the workbench
        Assert.Same(rig.World, World.Current);
        Assert.True(GameManager.HasInstance);
        Assert.True(LevelManager.HasInstance);
        Assert.True(PoolControler.HasInstance);
        Assert.Same(rig.World, GameManager.Instance.World);
    }
}
