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
    /// <summary>The editor's level deals from this, reseeded for each point; null for the game's own levels.</summary>
    private GameRandom? m_EditorDeal;
    private readonly GameRandom m_EditorDealSource = new(0);
    private int m_EditorDealSeed;

    /// <summary>Where the level's theme draw and the points' deals come from.</summary>
    private GameRandom DealSource => m_EditorDeal ?? World.Random;

    /// <summary>What the HUD's level label shows over a level of the editor: the number of the file being edited.</summary>
    public static string EditorLevelLabel(LevelFile file) =>
        file.Index >= 0 ? Canvas_Static.LEVEL_PREFIX + (file.Index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "EDITOR";

    /// <summary>
    /// A point is about to deal (an ingredient point, a decoration station): the random source it deals
    /// from. For the game's own levels that is the run's one source. The editor's level is built afresh
    /// after every change, so there each point draws from a seed of the level's and of the place it
    /// stands: a change elsewhere on the track leaves it dealing what it dealt, and only the piece that was
    /// edited (moved, added) may show something new.
    /// </summary>
    public GameRandom DealFor(Vector3 at)
    {
        if (m_EditorDeal == null) return World.Random;
        m_EditorDeal.Reseed(PlaceSeed(m_EditorDealSeed, at));
        return m_EditorDeal;
    }

    /// <summary>A seed from a level's seed and a place, to the hundredth of a unit; the same in every run.</summary>
    internal static int PlaceSeed(int levelSeed, Vector3 at)
    {
        var h = 2166136261u ^ (uint)levelSeed;
        h = Mix(h, (int)MathF.Round(at.X * 100f));
        h = Mix(h, (int)MathF.Round(at.Y * 100f));
        h = Mix(h, (int)MathF.Round(at.Z * 100f));
        return (int)(h & 0x7FFFFFFF);

        static uint Mix(uint h, int v)
        {
            h = (h ^ (uint)v) * 16777619u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            return h ^ (h >> 12);
        }
    }

    /// <summary>Back to dealing from the run's one source (the game's own level loop takes over again).</summary>
    private void EndEditorDeal() => m_EditorDeal = null;

    /// <summary>The editor's level deals from a seed of its own: its file's number.</summary>
    private void BeginEditorDeal(LevelFile file)
    {
        m_EditorDealSeed = Math.Max(0, file.Index) + 1;
        m_EditorDealSource.Reseed(m_EditorDealSeed);
        m_EditorDeal = m_EditorDealSource;
    }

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
        // The HUD names the level being edited, not the one the player's progress has reached.
        ShowLevelLabel(EditorLevelLabel(file));
        return true;
    }

    /// <summary>The HUD's level label shows <paramref name="text"/>; null gives it back the saved level.</summary>
    private static void ShowLevelLabel(string? text)
    {
        if (!Canvas_Static.HasInstance) return;
        var overlay = Canvas_Static.Instance;
        if (text == null) overlay.UpdateLevelUI();
        else if (overlay.levelTextMesh != null) overlay.levelTextMesh.Value = text;
    }

    /// <summary>Ends a play from the editor where it stands (the designer's back key); the level is torn down.</summary>
    public void StopEditorPlay()
    {
        if (editorPlayEnded == null) return;
        editorPlayEnded = null;
        ShowLevelLabel(null);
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
        BeginEditorDeal(file);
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
        ShowLevelLabel(null);
        World.Log.Info((isWin ? "Editor play won: " : "Editor play lost: ") + (levelIndex + 1) + ", cash " + coin);
        UI_Game.Instance.CloseUI(UIID.GamePlay);
        Player.Instance?.OnReset();
        OnReset();
        ended(isWin);
        return true;
    }
}
