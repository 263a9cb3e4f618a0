using System.Diagnostics;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Reliability.Tests;

/// <summary>
/// The whole game in this process, as the app's headless loop runs it: start-up scene, main scene, the
/// built-in player when asked. Every log line is kept; the data folder is removed on dispose unless given.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly bool _ownsDir;

    public GameRun(int seed = 1, string? dataDirectory = null, GameSettings? settings = null, string? contentDirectory = null)
    {
        _ownsDir = dataDirectory == null;
        Dir = dataDirectory ?? TempDir.Make("game");
        var options = new WorldOptions { DataDirectory = Dir, Seed = seed };
        if (contentDirectory != null) options.ContentDirectory = contentDirectory;
        var logPath = Path.Combine(Dir, "game.log");
        var logBefore = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;
        World = new World(options);
        // The store reads the save while the world is made, before anyone can listen: take those lines from the file.
        var early = App.ReadLog(Dir);
        foreach (var line in early[(int)Math.Min(logBefore, early.Length)..].Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var error = line.StartsWith("ERROR ", StringComparison.Ordinal);
            Lines.Add(error ? line[6..] : line);
            if (error) Errors.Add(line[6..]);
        }
        World.Log.LineWritten += (line, error) =>
        {
            Lines.Add(line);
            if (error) Errors.Add(line);
            if (line.StartsWith("Level won: ", StringComparison.Ordinal)) Wins++;
            if (line.StartsWith("Shop: spent ", StringComparison.Ordinal)) ShopSpent += int.Parse(line[12..], System.Globalization.CultureInfo.InvariantCulture);
            if (line.StartsWith("Shop: earned ", StringComparison.Ordinal)) ShopEarned += int.Parse(line[13..], System.Globalization.CultureInfo.InvariantCulture);
            if (line.StartsWith("Level won: ", StringComparison.Ordinal) || line.StartsWith("Level lost: ", StringComparison.Ordinal))
            {
                Results++;
                m_LastResultCash = int.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                ResultCash += m_LastResultCash;
            }
            // A result claimed through the rewarded advert pays its multiplied cash instead of the plain one.
            if (line.StartsWith("x cash : ", StringComparison.Ordinal))
                ResultCash += int.Parse(line[9..], System.Globalization.CultureInfo.InvariantCulture) - m_LastResultCash;
        };
        GameBootstrap.Install(World, settings ?? new GameSettings());
        Host = new HeadlessHost(World);
    }

    public string Dir { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public List<string> Lines { get; } = new();
    public List<string> Errors { get; } = new();
    public int Results { get; private set; }
    public int Wins { get; private set; }
    /// <summary>The cash of every level result the log reported.</summary>
    public long ResultCash { get; private set; }
    private int m_LastResultCash;
    /// <summary>Cash the coffee shop took for purchases and its customers paid, as logged.</summary>
    public long ShopSpent { get; private set; }
    public long ShopEarned { get; private set; }
    /// <summary>What the saved cash must be: every result paid, plus the shop's takings, less its sales.</summary>
    public long ExpectedCash => ResultCash + ShopEarned - ShopSpent;

    public UserData? Data => GameManager.HasInstance ? GameManager.Instance.userData : null;
    public GameState? State => GameManager.HasInstance ? GameManager.Instance.State : null;
    public bool Waiting => LevelManager.HasInstance && LevelManager.Instance.IsWaitingForPlay;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps with the built-in player until the condition holds; false if the budget ran out.</summary>
    public bool PlayUntil(AutoPlayer bot, Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            bot.Feed();
            World.Step();
        }
        return done();
    }

    /// <summary>Screens of the screen manager that are on screen now.</summary>
    public List<UIID> ShownScreens()
    {
        var shown = new List<UIID>();
        if (!UI_Game.HasInstance) return shown;
        foreach (var (id, canvas) in UI_Game.Instance.UICanvas)
            if (canvas.IsShown) shown.Add(id);
        return shown;
    }

    /// <summary>Every button the finger can reach now, with the screen point of its middle.</summary>
    public List<(GameObject Button, Vector2 Point)> ReachableButtons()
    {
        var ui = World.UI;
        ui.BuildDrawList();
        var found = new List<(GameObject, Vector2)>();
        for (var i = 0; i < ui.DrawCount; i++)
        {
            ref var item = ref ui.DrawItem(i);
            var g = item.Graphic;
            if (g == null || g.IsDestroyed) continue;
            var button = g.GameObject.GetComponent<Button>();
            if (button == null || !button.Interactable) continue;
            var point = Vector2.Transform((item.RectMin + item.RectMax) * 0.5f, item.ToScreen);
            // Only a button that is on top where it stands: one under a popup cannot be touched.
            var hit = ui.RaycastAt(point, out var interactable);
            if (hit == null || !interactable || !IsWithin(hit.Transform, g.GameObject.Transform)) continue;
            found.Add((g.GameObject, point));
        }
        return found;
    }

    private static bool IsWithin(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent) if (ReferenceEquals(x, root)) return true;
        return false;
    }

    public void Dispose()
    {
        World.Shutdown();
        if (_ownsDir) TempDir.Remove(Dir);
    }
}

internal static class TempDir
{
    public static string Make(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-reliability", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The app as a player starts it: BunRun.dll from this folder in a child process.</summary>
internal static class App
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "BunRun.dll");

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool redirect = true)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the app to its end.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(true);
            throw new TimeoutException("BunRun did not exit: " + string.Join(' ', args));
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The log as it is on disk now (the game may still hold it open).</summary>
    public static string ReadLog(string dataDir)
    {
        var path = Path.Combine(dataDir, "game.log");
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }
}
