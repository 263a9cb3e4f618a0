using System.Reflection;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Puts the game into a world: its scenes and resources, then opens the start-up scene.</summary>
public static class GameBootstrap
{
    /// <summary>The product's version, as the build stamped it on this assembly.</summary>
    public static readonly string GameVersion =
        typeof(GameBootstrap).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameBootstrap).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static void Install(World world, GameSettings? settings = null)
    {
        GameSettings.Current = settings ?? new GameSettings();
        RunnerContent.Register(world);
        UIContent.Register(world);
        Scenes.Register(world);
        world.Scenes.LoadScene(0);
    }
}
