using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The pause and settings popup. Game time stands still while it is open, whichever way it closes;
/// Continue returns to play when it was opened in play, to the coffee shop when opened there, and to the
/// main menu otherwise.
/// </summary>
public sealed class Canvas_Setting : UICanvas
{
    public UserData? userData;
    /// <summary>Shown only when the popup was opened in play (the home button).</summary>
    public readonly List<GameObject> buttonInGame = new();
    /// <summary>The state Continue returns to.</summary>
    public GameState gameState = GameState.MainMenu;
    public GameObject? musicMute;
    public GameObject? soundMute;
    /// <summary>The picture-quality switch's label ("QUALITY: AUTO", "HIGH" or "LOW").</summary>
    public Text? qualityLabel;

    /// <summary>The panel and its rows, top to bottom; shown rows are stacked under the header and the panel takes their height.</summary>
    public RectTransform? panel;
    public readonly List<RectTransform> rows = new();
    public float firstRow = 190f, rowGap = 36f, bottomMargin = 60f;

    /// <summary>Stacks the shown rows from the panel's top edge down and fits the panel's height to them.</summary>
    public void LayoutRows()
    {
        if (panel == null) return;
        var y = -firstRow;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row.GameObject.ActiveSelf) continue;
            var h = row.SizeDelta.Y;
            row.AnchoredPosition = new System.Numerics.Vector2(row.AnchoredPosition.X, y - h / 2f);
            y -= h + rowGap;
        }
        panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, -y - rowGap + bottomMargin);
    }

    private UserData? Data => userData ??= GameManager.HasInstance ? GameManager.Instance.userData : null;

    public override void Open()
    {
        // Opened again while it is already up, the game is paused by the popup itself: keep what it remembered.
        var reopened = IsShown && GameManager.Instance.IsState(GameState.Pause);
        base.Open();
        var game = GameManager.Instance;
        var inShop = game.IsState(GameState.Shop);
        if (!reopened) gameState = game.IsState(GameState.GamePlay) ? GameState.GamePlay : inShop ? GameState.Shop : GameState.MainMenu;
        var inPlay = gameState == GameState.GamePlay;
        for (var i = 0; i < buttonInGame.Count; i++) buttonInGame[i].SetActive(inPlay);
        LayoutRows();
        // Over the coffee shop the state stays Shop: coming back as MainMenu there would let a tap start a
        // level in the shop. Time still stands still while the popup is up.
        if (!inShop) game.ChangeState(GameState.Pause);
        World.Time.TimeScale = 0f;
        SoundManager.Instance.PlayFx(FxID.OpenPopup);
        var data = Data;
        if (musicMute != null) musicMute.SetActive(data != null && !data.musicIsOn);
        if (soundMute != null) soundMute.SetActive(data != null && !data.fxIsOn);
        ShowQuality();
    }

    /// <summary>Steps the picture quality Auto, High, Low and round again; the app follows the saved value.</summary>
    public void QualityButton()
    {
        var data = Data;
        if (data == null) return;
        var next = data.quality >= UserData.QualityLow ? UserData.QualityAuto : data.quality + 1;
        data.SetIntData(UserData.Key_Quality, ref data.quality, next);
        ShowQuality();
    }

    private void ShowQuality()
    {
        if (qualityLabel == null) return;
        qualityLabel.Value = Data?.quality switch
        {
            UserData.QualityHigh => "QUALITY: HIGH",
            UserData.QualityLow => "QUALITY: LOW",
            _ => "QUALITY: AUTO",
        };
    }

    /// <summary>The back key closes the popup as its close button does.</summary>
    public override void BackKey()
    {
        if (IsShown) ContinueButton();
    }

    public void MusicButton()
    {
        var data = Data;
        if (data == null) return;
        data.SetBoolData(UserData.Key_MusicIsOn, ref data.musicIsOn, !data.musicIsOn);
        musicMute?.SetActive(!data.musicIsOn);
        SoundManager.Instance.PlayMusic(data.musicIsOn);
    }

    public void SoundButton()
    {
        var data = Data;
        if (data == null) return;
        data.SetBoolData(UserData.Key_FxIsOn, ref data.fxIsOn, !data.fxIsOn);
        soundMute?.SetActive(!data.fxIsOn);
        if (data.fxIsOn) SoundManager.Instance.PlayFx(FxID.Click);
    }

    public void HomeButton()
    {
        var ui = UI_Game.Instance;
        ui.CloseUI(UIID.GamePlay);
        Player.Instance?.OnReset();
        var levels = LevelManager.Instance;
        levels.OnReset();
        levels.LoadLevel();
        Close();
        GameManager.Instance.ChangeState(GameState.MainMenu);
    }

    public void ContinueButton()
    {
        Close();
        // The level it was opened over may have been rebuilt meanwhile (the developer panel): a level
        // waiting on the menu is not in play.
        var state = gameState;
        if (state == GameState.GamePlay && LevelManager.HasInstance && (LevelManager.Instance.IsWaitingForPlay || LevelManager.Instance.IsLevelEnded))
            state = GameState.MainMenu;
        GameManager.Instance.ChangeState(state);
    }

    public override void Close()
    {
        World.Time.TimeScale = 1f;
        base.Close();
    }
}
