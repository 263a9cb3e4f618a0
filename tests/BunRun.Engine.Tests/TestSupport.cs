using System.Numerics;
using System.Runtime.CompilerServices;
using BunRun.Engine;

namespace BunRun.Engine.Tests;

/// <summary>A scratch folder under the temp directory, removed when disposed.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bunrun-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A world of its own with its own data folder; dispose closes the log and removes the folder it made.</summary>
internal sealed class TestWorld : IDisposable
{
    private readonly TempDir? _ownDir;
    private bool _shut;

    public TestWorld(string? dataDirectory = null)
    {
        if (dataDirectory == null) { _ownDir = new TempDir(); dataDirectory = _ownDir.Path; }
        DataDirectory = dataDirectory;
        World = new World(new WorldOptions { DataDirectory = dataDirectory, Seed = 1 });
    }

    public World World { get; }
    public string DataDirectory { get; }
    public List<string> Journal => Tests.Journal.Of(World);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step();
    }

    public GameObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);

    /// <summary>An object with a probe whose name is the object's.</summary>
    public Probe CreateProbe(string name, Transform? parent = null) => Create(name, parent).AddComponent<Probe>();

    /// <summary>Everything the journal got since the last call.</summary>
    public List<string> Drain()
    {
        var copy = new List<string>(Journal);
        Journal.Clear();
        return copy;
    }

    /// <summary>Closes the log so the folder can be read whole or reused by the next world.</summary>
    public void Shutdown()
    {
        if (_shut) return;
        _shut = true;
        World.Shutdown();
    }

    public void Dispose()
    {
        Shutdown();
        _ownDir?.Dispose();
    }
}

/// <summary>One list of lines per world, so hooks that run before a test can reach the probe still have somewhere to write.</summary>
internal static class Journal
{
    private static readonly ConditionalWeakTable<World, List<string>> s_lines = new();
    public static List<string> Of(World world) => s_lines.GetOrCreateValue(world);
}

/// <summary>Writes "name.Hook" for every lifecycle call and runs an optional action in it.</summary>
internal sealed class Probe : Component, IUpdatable, ILateUpdatable
{
    public int Speed;
    public int SpeedSeenInAwake = -1;
    public int Updates, LateUpdates, Starts, Awakes, Enables, Disables, Destroys;
    public Action<Probe>? OnStartDo, OnUpdateDo, OnLateUpdateDo, OnDestroyDo;

    private void Write(string hook) => Journal.Of(World).Add(Name + "." + hook);

    protected internal override void Awake() { Awakes++; SpeedSeenInAwake = Speed; Write("Awake"); }
    protected internal override void OnEnable() { Enables++; Write("OnEnable"); }
    protected internal override void Start() { Starts++; Write("Start"); OnStartDo?.Invoke(this); }
    public void Update() { Updates++; Write("Update"); OnUpdateDo?.Invoke(this); }
    public void LateUpdate() { LateUpdates++; Write("LateUpdate"); OnLateUpdateDo?.Invoke(this); }
    protected internal override void OnDisable() { Disables++; Write("OnDisable"); }
    protected internal override void OnDestroy() { Destroys++; Write("OnDestroy"); OnDestroyDo?.Invoke(this); }
}

/// <summary>A physics-phase stand-in that writes "physics" and runs an optional action.</summary>
internal sealed class JournalSystem : IFrameSystem
{
    public Action<World>? Do;
    public void FixedStep(World world)
    {
        Journal.Of(world).Add("physics");
        Do?.Invoke(world);
    }
}

internal static class Approx
{
    public const float Eps = 1e-4f;

    public static void Equal(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        if (Vector3.Distance(expected, actual) > eps)
            Assert.Fail($"Expected {expected} but got {actual}.");
    }

    /// <summary>q and -q are the same rotation.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float eps = Eps)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (1f - dot > eps)
            Assert.Fail($"Expected rotation {expected} but got {actual}.");
    }
}
