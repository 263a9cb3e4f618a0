using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The way back from the coffee shop to the levels: its button or the back key closes the shop under the
/// curtain and the main scene builds a level again.
/// </summary>
public sealed class ShopExit : Component, IUpdatable
{
    private Action? m_Back;
    private bool m_Leaving;

    public void Update()
    {
        // The settings popup stands over the shop while it is open: the back key is not the shop's then. Leaving
        // under it would freeze the curtain with the game's time and carry the popup into the next scene.
        if (World.Input.GetKeyDown(Key.Escape) && !UI_Game.Instance.IsOpenedUI(UIID.Setting)) Leave();
    }

    public void Leave()
    {
        if (m_Leaving) return;
        m_Leaving = true;
        SoundManager.Instance.PlayFx(FxID.Click);
        var curtain = UI_Game.Instance.OpenUI<CanvasChangeScene>(UIID.ChangeScene);
        if (curtain == null) Back();
        else curtain.OnInit(m_Back ??= Back, null);
    }

    private void Back()
    {
        SimplePool.CollectAll();
        World.Scenes.LoadSceneNow(Scenes.Main);
        GameManager.Instance.ChangeState(GameState.MainMenu);
    }

    /// <summary>The back button of the room, at the top right under the overlay's counters.</summary>
    public static void Build(World world)
    {
        var canvas = UIFactory.Canvas(world, "Canvas_ShopExit", MenuContent.ORDER_MAIN_MENU);
        var exit = canvas.GameObject.AddComponent<ShopExit>();
        var button = UIFactory.Button(world, "BackButton", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(560, 180), "PLAY", UIFactory.Accent, UIFactory.AccentDark);
        button.OnClick.AddListener(exit.Leave);
        var note = UIFactory.Text(world, "Note", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(960, 200), "Your coffee shop opens soon!", 70, Color.White);
        note.OutlineColor = UIFactory.Ink;
        note.OutlineWidth = 6f;
        note.Wrap = true;
    }
}
