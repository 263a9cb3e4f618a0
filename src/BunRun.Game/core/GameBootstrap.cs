using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Puts the game into a world: its scenes and resources, then opens the start-up scene.</summary>
public static class GameBootstrap
{
    public const string GameVersion = "1.0.0";

    public static void Install(World world, GameSettings? settings = null)
    {
        GameSettings.Current = settings ?? new GameSettings();
        RunnerContent.Register(world);
        UIContent.Register(world);
        Scenes.Register(world);
        world.Scenes.LoadScene(0);
    }
}
