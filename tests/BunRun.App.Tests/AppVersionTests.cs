using System.Diagnostics;
using BunRun.Game;

namespace BunRun.App.Tests;

/// <summary>The one product version, as a player and a bug report see it.</summary>
public class AppVersionTests
{
    private static (int Code, string Out) Run(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BunRun.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, output);
    }

    [Fact]
    public void TheBuildsVersionIsPrintedAndOpensEveryRunsLog()
    {
        // The version comes from the shared build properties, not a number typed into the code.
        var props = File.ReadAllText(Path.Combine(FindRepository(), "Directory.Build.props"));
        var start = props.IndexOf("<Version>", StringComparison.Ordinal) + "<Version>".Length;
        var version = props[start..props.IndexOf("</Version>", start, StringComparison.Ordinal)];
        Assert.Equal(version, GameBootstrap.GameVersion);

        var (code, output) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal($"BunRun {version}", output.Trim());

        var dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
        // A save that cannot be read is reported while the world starts: the version still comes first.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{not json");
        for (var run = 0; run < 2; run++)
        {
            var (c, _) = Run("--headless", "--frames", "3", "--data-dir", dir);
            Assert.Equal(0, c);
        }
        // The log is appended to: each run's lines begin with the version.
        var lines = File.ReadAllLines(Path.Combine(dir, "game.log"));
        Assert.StartsWith($"BunRun {version} ", lines[0]);
        Assert.Equal(2, lines.Count(l => l.StartsWith($"BunRun {version} ", StringComparison.Ordinal)));
    }

    private static string FindRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BunRun.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no BunRun.slnx above " + AppContext.BaseDirectory);
    }
}
