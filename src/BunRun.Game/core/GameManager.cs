using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Owns the game's global state and fixes the device settings when the game starts.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const int MaxRenderHeight = 1280;

    public UserData? userData;
    public GameState gameState = GameState.MainMenu;
    public GamePlay gamePlay = GamePlay.Stack;

    public GameState State => gameState;
    public GamePlay GamePlay => gamePlay;

    protected override void Awake()
    {
        base.Awake();
        var device = World.Device;
        device.MultiTouchEnabled = false;
        device.TargetFrameRate = 60;
        device.SleepTimeout = DeviceSettings.SleepNever;
        World.Time.CaptureDeltaTime = 0.02f;

        var screen = World.Screen;
        if (CapResolution(screen.Width, screen.Height) is var (w, h) && h != screen.Height)
            device.SetResolution(w, h, true);

        userData?.OnInitData();
        gameState = GameState.MainMenu;
    }

    /// <summary>
    /// Tall screens render at most 1280 high, with the width kept in proportion (nearest integer, a half
    /// to the even neighbour): a 1080 × 2340 screen renders at 591 × 1280.
    /// </summary>
    public static (int Width, int Height) CapResolution(int width, int height)
    {
        if (height <= MaxRenderHeight) return (width, height);
        var w = (int)Math.Round((double)width / height * MaxRenderHeight, MidpointRounding.ToEven);
        return (w, MaxRenderHeight);
    }

    public void ChangeState(GameState state) => gameState = state;
    public bool IsState(GameState state) => gameState == state;
    public void ChangeGamePlay(GamePlay play) => gamePlay = play;
    public bool IsGamePlay(GamePlay play) => gamePlay == play;
}
