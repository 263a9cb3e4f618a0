using System.Text;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Turns a level file into a level: the root with its <see cref="Level"/>, the ground, the end point and
/// every placed component (built by <see cref="TrackKit"/>). Problems are collected on the side, never
/// thrown; the level manager and the level tool decide what follows.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The template of a file: each instance is a fresh build; its problems land in <see cref="Level"/>'s <c>problems</c>.</summary>
    public static Prefab Template(LevelFile file)
        => new(Path.GetFileNameWithoutExtension(file.fileName), w => Build(w, file, applyStoredLists: true)) { Data = file };

    /// <summary>
    /// Builds the level of <paramref name="file"/>. With <paramref name="applyStoredLists"/> the level's
    /// point lists come from what the file stored (play); without, they stay empty for the authoring step.
    /// </summary>
    public static GameObject Build(World world, LevelFile file, bool applyStoredLists)
    {
        world.BeginBuild();
        try
        {
            var root = world.CreateObject(Path.GetFileNameWithoutExtension(file.fileName));
            var level = root.AddComponent<Level>();
            level.file = file;
            LevelGround.Build(world, root.Transform, file);
            var last = world.CreateObject("LastPoint", root.Transform);
            last.Transform.LocalPosition = file.lastPoint;
            level.lastPoint = last.Transform;

            var errors = new List<string>();
            for (var i = 0; i < file.components.Count; i++)
            {
                var c = file.components[i];
                if (c.kind.Length == 0)
                {
                    level.built.Add(null);
                    level.kinds.Add("");
                    continue;
                }
                GameObject? go = null;
                errors.Clear();
                try
                {
                    go = TrackKit.Build(world, root.Transform, c.kind, c.fields, c.path, errors);
                }
                catch (Exception ex)
                {
                    errors.Add(c.path + ": could not be built (" + ex.GetType().Name + ": " + ex.Message + ")");
                }
                for (var e = 0; e < errors.Count; e++) level.problems.Add(Prefixed(file, errors[e]));
                if (go == null && errors.Count == 0) level.problems.Add(file.fileName + ": " + c.path + ": built nothing");
                level.built.Add(go);
                level.kinds.Add(c.kind);
            }
            if (applyStoredLists) ApplyStoredLists(level, level.problems);
            return root;
        }
        finally
        {
            world.EndBuild();
        }
    }

    private static string Prefixed(LevelFile file, string error)
        => error.StartsWith(file.fileName, StringComparison.Ordinal) ? error : file.fileName + ": " + error;

    /// <summary>Fills the level's point lists from the JSON paths the authoring step stored in the file.</summary>
    public static void ApplyStoredLists(Level level, List<string> problems)
    {
        var file = level.file!;
        level.burgerPoints.Clear();
        level.itemPoints.Clear();
        level.doorPoints.Clear();
        var map = LevelPaths.Of(level);
        Resolve(level, file, "burgerPoints", file.burgerPoints, map, level.burgerPoints, "a burger point", problems);
        Resolve(level, file, "itemPoints", file.itemPoints, map, level.itemPoints, "an ingredient point", problems);
        Resolve(level, file, "doorPoints", file.doorPoints, map, level.doorPoints, "a gate", problems);
    }

    private static bool OfUnbuiltEntry(Level level, string path)
    {
        const string prefix = "$.components[";
        var close = path.IndexOf(']', prefix.Length);
        return close > prefix.Length && int.TryParse(path.AsSpan(prefix.Length, close - prefix.Length), out var i)
            && i >= 0 && i < level.built.Count && level.built[i] == null;
    }

    private static void Resolve<T>(Level level, LevelFile file, string name, List<string>? paths, LevelPaths map, List<T> into, string what, List<string> problems)
        where T : Component
    {
        if (paths == null)
        {
            problems.Add(file.fileName + ": $." + name + ": missing (the level tool's author step stores it)");
            return;
        }
        for (var i = 0; i < paths.Count; i++)
        {
            if (map.Find(paths[i]) is T found) into.Add(found);
            else if (!OfUnbuiltEntry(level, paths[i])) // an entry that failed to build has said why already
                problems.Add(file.fileName + ": $." + name + "[" + i + "]: '" + paths[i] + "' is not " + what + " of this level");
        }
    }
}

/// <summary>
/// Names the level's points and gates by the JSON path of the entry they were built from
/// ("$.components[3]", "$.components[5].doors[1]", "$.components[5].doors[1].points[0]"), and back.
/// </summary>
public sealed class LevelPaths
{
    private readonly Dictionary<Component, string> _paths = new();
    private readonly Dictionary<string, Component> _components = new(StringComparer.Ordinal);

    public static LevelPaths Of(Level level)
    {
        var map = new LevelPaths();
        var gates = new List<DoorBurgerItem>();
        var burgerPoints = new List<BurgerPoint>();
        var itemPoints = new List<BurgerItemPoint>();
        for (var i = 0; i < level.built.Count; i++)
        {
            var go = level.built[i];
            if (go == null) continue;
            var at = "$.components[" + i + "]";
            if (go.GetComponent<DoorGroup>() != null)
            {
                gates.Clear();
                go.GetComponentsInChildren(gates, includeInactive: true);
                for (var k = 0; k < gates.Count; k++)
                {
                    var gateAt = at + ".doors[" + k + "]";
                    map.Add(gates[k], gateAt);
                    var points = gates[k].burgerItemPoints;
                    for (var j = 0; j < points.Length; j++)
                        if (points[j] != null) map.Add(points[j], gateAt + ".points[" + j + "]");
                }
                continue;
            }
            // A point at the entry's root is the entry itself; one deeper sits inside it (a shop-tied obstacle).
            burgerPoints.Clear();
            go.GetComponentsInChildren(burgerPoints, includeInactive: true);
            for (var k = 0; k < burgerPoints.Count; k++)
                map.Add(burgerPoints[k], burgerPoints[k].GameObject == go ? at : at + ".obstacle");
            itemPoints.Clear();
            go.GetComponentsInChildren(itemPoints, includeInactive: true);
            for (var k = 0; k < itemPoints.Count; k++)
                map.Add(itemPoints[k], itemPoints[k].GameObject == go ? at : at + ".obstacle");
        }
        return map;
    }

    private void Add(Component c, string path)
    {
        if (!_paths.TryAdd(c, path)) return;
        _components.TryAdd(path, c);
    }

    public string? PathOf(Component c) => _paths.TryGetValue(c, out var p) ? p : null;

    public Component? Find(string path) => _components.TryGetValue(path, out var c) ? c : null;

    /// <summary>The paths of <paramref name="list"/>, as the file stores them.</summary>
    public List<string> PathsOf<T>(List<T> list) where T : Component
    {
        var paths = new List<string>(list.Count);
        for (var i = 0; i < list.Count; i++) paths.Add(PathOf(list[i]) ?? "?");
        return paths;
    }

    public static string Join(List<string> paths)
    {
        var sb = new StringBuilder("[");
        for (var i = 0; i < paths.Count; i++) sb.Append(i == 0 ? "" : ", ").Append(paths[i]);
        return sb.Append(']').ToString();
    }
}
