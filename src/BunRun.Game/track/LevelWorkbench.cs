using System.Text.Json;
using System.Text.Json.Nodes;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A headless world for working on level files outside play: it checks a file completely (fields,
/// ground, every piece built and standing where it should) and runs the level's authoring steps,
/// storing what they set back into the file's text. One level is built at a time and removed after.
/// </summary>
public sealed class LevelWorkbench : IDisposable
{
    private readonly string _dir;
    private readonly World? _previous;

    public LevelWorkbench()
    {
        _previous = World.CurrentOrNull;
        _dir = Path.Combine(Path.GetTempPath(), "bunrun-levels-" + Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataDirectory = _dir, Seed = 1 });
        RunnerContent.Register(World);
        World.CreateObject("GameManager").AddComponent<GameManager>();
        var pools = World.CreateObject("PoolControler").AddComponent<PoolControler>();
        pools.burgerItemData = RunnerContent.ItemData(World);
    }

    public World World { get; }

    /// <summary>Every problem of a level file, each naming the file and the JSON path; none when it is playable.</summary>
    public List<string> Validate(string fileName, string text)
    {
        World.MakeCurrent();
        var file = LevelLibrary.Check(LevelFile.Parse(fileName, text));
        var problems = new List<string>(file.errors);
        if (!CanBuild(file)) return problems;
        var go = LevelBuilder.Build(World, file, applyStoredLists: false);
        try
        {
            var level = go.GetComponent<Level>()!;
            problems.AddRange(level.problems);
            LevelBuilder.ApplyStoredLists(level, problems);
            // Checks on the built level only mean something on sound ground with every piece built.
            if (file.IsValid && level.problems.Count == 0) LevelChecks.CheckBuilt(level, problems);
        }
        finally
        {
            World.DestroyImmediate(go);
        }
        return problems;
    }

    /// <summary>
    /// Runs the authoring steps on a level (every point and gate listed, points set on the ground, gates
    /// joined to their rows) and returns the file's text with the results stored; or nothing, with the
    /// problems that prevent it.
    /// </summary>
    public string? Author(string fileName, string text, List<string> problems)
    {
        World.MakeCurrent();
        var file = LevelFile.Parse(fileName, text);
        problems.AddRange(file.errors);
        if (!CanBuild(file)) return null;
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var go = LevelBuilder.Build(World, file, applyStoredLists: false);
        try
        {
            var level = go.GetComponent<Level>()!;
            problems.AddRange(level.problems);
            if (level.problems.Count > 0) return null;
            level.GetItem();
            level.ResetItemPoint();
            var entries = root["components"]!.AsArray();
            for (var i = 0; i < level.built.Count; i++)
            {
                var built = level.built[i];
                if (built != null && entries[i] is JsonObject entry) TrackKit.Store(built, entry);
            }
            var map = LevelPaths.Of(level);
            root["burgerPoints"] = Paths(map.PathsOf(level.burgerPoints));
            root["itemPoints"] = Paths(map.PathsOf(level.itemPoints));
            root["doorPoints"] = Paths(map.PathsOf(level.doorPoints));
            return LevelJson.Write(root);
        }
        finally
        {
            World.DestroyImmediate(go);
        }
    }

    /// <summary>
    /// A level can be built (and its pieces' fields checked) once the file reads as a level with a list of
    /// components; faults of the ground or elsewhere only keep the checks on the built level from running.
    /// </summary>
    private static bool CanBuild(LevelFile file)
        => !LevelLibrary.HasErrorAt(file, "$:") && !LevelLibrary.HasErrorAt(file, "$.components:") && !LevelLibrary.HasErrorAt(file, "$.version");

    private static JsonArray Paths(List<string> paths)
    {
        var arr = new JsonArray();
        foreach (var p in paths) arr.Add(p);
        return arr;
    }

    public void Dispose()
    {
        World.Shutdown();
        _previous?.MakeCurrent();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
