namespace BunRun.App;

/// <summary>
/// Where a player's saves, settings and log live when --data-dir does not say:
/// Linux $XDG_DATA_HOME/bunrun (or ~/.local/share/bunrun), Windows %APPDATA%\BunRun,
/// macOS ~/Library/Application Support/BunRun.
/// </summary>
public static class DataFolder
{
    public static string Default() => For(
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    public enum Platform { Linux, Windows, MacOS }

    /// <summary>The folder for a platform, from its environment, the home folder and the roaming application data folder.</summary>
    public static string For(Platform platform, Func<string, string?> env, string? home, string? appData)
    {
        if (string.IsNullOrEmpty(home)) home = env("HOME");
        switch (platform)
        {
            case Platform.Windows:
                var roaming = env("APPDATA");
                if (string.IsNullOrEmpty(roaming)) roaming = appData;
                if (string.IsNullOrEmpty(roaming)) roaming = string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
                return Path.Combine(roaming, "BunRun");
            case Platform.MacOS:
                return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, "Library", "Application Support", "BunRun");
            default:
                // The base directory specification ignores a relative XDG_DATA_HOME.
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "bunrun");
                return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share", "bunrun");
        }
    }
}
