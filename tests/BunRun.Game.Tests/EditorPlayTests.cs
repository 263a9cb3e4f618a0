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
