using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The level editor's use of the level loop: a level shown for editing (built, dealt and with its finish,
/// but not started), and a level played from the editor, whose end goes back to the editor instead of
/// the result screen and leaves the player's progress as it was.
/// </summary>
public partial class LevelManager
{
    /// <summary>Set while the editor's level is played: told whether it was won when it ends.</summary>
    private Action<bool>? editorPlayEnded;

    public bool IsEditorPlay => editorPlayEnded != null;

    /// <summary>
    /// Builds a level file as it stands (problems and all, for a picture of it) with its column at the
    /// start, its points dealt and its finish in place, and keeps it from starting. Null when not even
    /// that could be built.
    /// </summary>
    public Level? ShowEditorLevel(LevelFile file)
    {
        StopEditorPlay();
        if (!Prepare(file, check: false)) return null;
        OnInit(1, 0f);
        m_WaitingForPlay = false;
        if (tapHint != null) tapHint.GameObject.SetActive(false);
        CameraControl.Instance?.SetActive(false);
        return level;
    }

    /// <summary>
    /// Plays a level file from the editor: the column of <paramref name="burgers"/> starts at
    /// <paramref name="startZ"/> and play begins at once. <paramref name="ended"/> hears whether the level
    /// was won. False, with the reasons in the log, when the level cannot be played.
    /// </summary>
    public bool PlayEditorLevel(LevelFile file, float startZ, int burgers, Action<bool> ended)
    {
        StopEditorPlay();
        if (!Prepare(file, check: true)) return false;
        OnInit(Math.Clamp(burgers, 1, BurgerControl.COUNT_POINT), startZ);
        editorPlayEnded = ended;
        OnPlay();
        return true;
    }

    /// <summary>Ends a play from the editor where it stands (the designer's back key); the level is torn down.</summary>
    public void StopEditorPlay()
    {
        if (editorPlayEnded == null) return;
        editorPlayEnded = null;
        StopRoutine(m_EndRoutine);
        m_EndRoutine = null;
        UI_Game.Instance.CloseUI(UIID.GamePlay);
        GameManager.Instance.ChangeState(GameState.MainMenu);
        Player.Instance?.OnReset();
        OnReset();
    }

    private bool Prepare(LevelFile file, bool check)
    {
        Player.Instance?.OnReset();
        OnReset();
        m_LevelEnded = false;
        GameManager.Instance.ChangeState(GameState.MainMenu);
        OnInitItem();
        LoadBG();
        var index = Math.Max(0, file.Index);
        OnChangeGamePlay(LevelFile.GamePlayOf(index));
        levelIndex = index;
        var template = LevelBuilder.Template(file);
        if (check)
        {
            level = TryBuild(template);
            return level != null;
        }
        try
        {
            level = World.Instantiate(template).GetComponent<Level>();
        }
        catch (Exception ex)
        {
            World.Log.Info("Level Error " + file.fileName + ": could not be built for the editor (" + ex.Message + ")");
            level = null;
        }
        return level != null;
    }

    /// <summary>The end of a level played from the editor: back to it, with no result screen and nothing saved.</summary>
    private bool EndEditorPlay(bool isWin)
    {
        var ended = editorPlayEnded;
        if (ended == null) return false;
        editorPlayEnded = null;
        World.Log.Info((isWin ? "Editor play won: " : "Editor play lost: ") + (levelIndex + 1) + ", cash " + coin);
        UI_Game.Instance.CloseUI(UIID.GamePlay);
        Player.Instance?.OnReset();
        OnReset();
        ended(isWin);
        return true;
    }
}
