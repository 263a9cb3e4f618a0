/*
 * Checks the data folder chosen for each platform by passing the platform, variables and base
 * folders in as arguments, so one machine can run the cases of all three.
 */
namespace BunRun.App.Tests;

public class DataFolderTests
{
    /// <summary>
    /// An empty home makes the HOME variable count: HOME=/home/q gives /home/q/.local/share/bunrun.
    /// </summary>
    [Theory]
    [InlineData(DataFolder.Platform.Linux, "XDG_DATA_HOME=/x/data", "/home/p", null, "/x/data/bunrun")]
    [InlineData(DataFolder.Platform.Linux, "", "/home/p", null, "/home/p/.local/share/bunrun")]
    // A relative XDG_DATA_HOME is to be ignored.
    [InlineData(DataFolder.Platform.Linux, "XDG_DATA_HOME=rel/data", "/home/p", null, "/home/p/.local/share/bunrun")]
    [InlineData(DataFolder.Platform.Linux, "HOME=/home/q", "", null, "/home/q/.local/share/bunrun")]
    [InlineData(DataFolder.Platform.MacOS, "XDG_DATA_HOME=/x/data", "/Users/p", null, "/Users/p/Library/Application Support/BunRun")]
    [InlineData(DataFolder.Platform.Windows, "APPDATA=/roaming", "/users/p", "/other", "/roaming/BunRun")]
    [InlineData(DataFolder.Platform.Windows, "", "/users/p", "/appdata/roaming", "/appdata/roaming/BunRun")]
    public void EachPlatformHasItsOwnPlace(DataFolder.Platform platform, string env, string home, string? appData, string expected)
    {
        var vars = new Dictionary<string, string>();
        // Cuts at the first equals sign; an empty string sets no variable.
        if (env.Length > 0) vars[env[..env.IndexOf('=')]] = env[(env.IndexOf('=') + 1)..];
        // An unset name must give null, not throw.
        var got = DataFolder.For(platform, n => vars.TryGetValue(n, out var v) ? v : null, home, appData);
        // Separators may be backslashes on Windows, while the expected paths use slashes.
        Assert.Equal(expected, got.Replace('\\', '/'));
    }
}
