using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Finds level templates by resource path ("Level/Level_" + n): one registered in code, else the file
/// "Level/Level_&lt;n&gt;.json" of the content folder. A file is read and checked once per run (and again
/// only when it changes on disk); one that fails is still a template, marked broken, so the level
/// numbers after it keep their places and the level manager plays something else in its stead.
/// </summary>
public static class LevelLibrary
{
    public const string PATH = "Level/Level_";
    public const string FALLBACK_PATH = "Level/BuiltIn";

    private sealed record Cached(DateTime WrittenUtc, long Length, LevelFile File);

    private static readonly Dictionary<string, Cached> s_files = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private static LevelFile? s_fallback;

    /// <summary>The template of level number <paramref name="n"/> (counted from 1), or nothing when there is none.</summary>
    public static Prefab? Load(World world, int n)
    {
        var path = PATH + n;
        var res = world.Resources;
        if (res.Contains(path)) return res.Load<Prefab>(path);
        var fileName = res.ContentFile(path + ".json");
        if (fileName == null || !File.Exists(fileName)) return null;
        var file = Read(fileName);
        for (var i = 0; i < file.errors.Count; i++) world.Log.Info("Level Error " + file.errors[i]);
        var template = LevelBuilder.Template(file);
        res.Register(path, template);
        return template;
    }

    /// <summary>
    /// Every level in order, from 1 to the highest number with a file. A number without a file in the
    /// middle of the run (Level_2.json gone while Level_3.json is there) is named in the log and takes its
    /// place as a broken level, so the built-in one is played for it and every later level keeps its number.
    /// </summary>
    public static void LoadAll(World world, List<Prefab> into)
    {
        var last = HighestFileNumber(world);
        for (var n = 1; ; n++)
        {
            var template = Load(world, n);
            if (template == null)
            {
                if (n > last) break;
                var missing = new LevelFile(LevelFile.FILE_PREFIX + n + ".json");
                missing.Error($"$: the file is missing, while the numbered levels run on to {LevelFile.FILE_PREFIX}{last}.json");
                world.Log.Info("Level Error " + missing.errors[0]);
                template = LevelBuilder.Template(missing);
                world.Resources.Register(PATH + n, template);
            }
            into.Add(template);
        }
    }

    /// <summary>The highest n of the content folder's "Level/Level_&lt;n&gt;.json" files (0 when none).</summary>
    public static int HighestFileNumber(World world)
    {
        var dir = world.Resources.ContentFile("Level");
        return dir == null ? 0 : HighestFileNumber(dir);
    }

    public static int HighestFileNumber(string directory)
    {
        var last = 0;
        try
        {
            if (!Directory.Exists(directory)) return 0;
            foreach (var f in Directory.EnumerateFiles(directory, LevelFile.FILE_PREFIX + "*.json"))
                last = Math.Max(last, LevelFile.NumberOf(f));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return last;
    }

    /// <summary>Reads and checks a level file (parse and ground); never throws.</summary>
    public static LevelFile Read(string fileName)
    {
        DateTime written;
        long length;
        try
        {
            var info = new FileInfo(fileName);
            written = info.LastWriteTimeUtc;
            length = info.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Unreadable(fileName, ex);
        }
        lock (s_lock)
        {
            if (s_files.TryGetValue(fileName, out var known) && known.WrittenUtc == written && known.Length == length) return known.File;
        }
        var text = LevelFile.ReadText(fileName, out var problem);
        LevelFile file;
        if (text != null)
        {
            try
            {
                file = Check(LevelFile.Parse(fileName, text));
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException or KeyNotFoundException)
            {
                // A checker that trips over a value it did not foresee costs this level only, never the others.
                file = new LevelFile(fileName);
                file.Error("$: could not be read (" + ex.Message + ")");
            }
        }
        else
        {
            file = new LevelFile(fileName);
            file.Error(problem!);
        }
        lock (s_lock) s_files[fileName] = new Cached(written, length, file);
        return file;
    }

    /// <summary>Adds the ground checks to a parsed file whose ground and end point could be read.</summary>
    public static LevelFile Check(LevelFile file)
    {
        if (!HasErrorAt(file, "$.ground") && !HasErrorAt(file, "$.lastPoint")) LevelChecks.CheckGround(file, file.errors);
        return file;
    }

    internal static bool HasErrorAt(LevelFile file, string path)
    {
        var at = file.fileName + ": " + path;
        for (var i = 0; i < file.errors.Count; i++)
            if (file.errors[i].StartsWith(at, StringComparison.Ordinal)) return true;
        return false;
    }

    private static LevelFile Unreadable(string fileName, Exception ex)
    {
        var file = new LevelFile(fileName);
        file.Error("$: could not be read (" + ex.Message + ")");
        return file;
    }

    /// <summary>
    /// The level played when the chosen one is missing or broken: a short straight run with a few spare
    /// burgers (or ingredient points) and ingredients, so the player is never stuck.
    /// </summary>
    public static Prefab Fallback(World world)
    {
        var res = world.Resources;
        var known = res.Load<Prefab>(FALLBACK_PATH);
        if (known != null) return known;
        var template = LevelBuilder.Template(FallbackFile);
        res.Register(FALLBACK_PATH, template);
        return template;
    }

    public static LevelFile FallbackFile
    {
        get
        {
            lock (s_lock) return s_fallback ??= Check(LevelFile.Parse("BuiltIn.json", FallbackJson));
        }
    }

    internal const string FallbackJson = """
        {
          "version": 1,
          "ground": [ { "pos": [0, 0, 60], "size": [8, 1.4, 180] } ],
          "components": [
            { "kind": "BurgerPoint", "pos": [0, 1, 20] },
            { "kind": "BurgerPoint", "pos": [-2, 1, 40] },
            { "kind": "BurgerPoint", "pos": [2, 1, 60] },
            { "kind": "BurgerPoint", "pos": [0, 1, 80] },
            { "kind": "BurgerItemPoint", "pos": [-2, 1, 30] },
            { "kind": "BurgerItemPoint", "pos": [2, 1, 50] },
            { "kind": "BurgerItemPoint", "pos": [0, 1, 70] },
            { "kind": "OutOfControl", "pos": [0, 0, 112] }
          ],
          "lastPoint": [0, 0, 130],
          "burgerPoints": ["$.components[0]", "$.components[1]", "$.components[2]", "$.components[3]"],
          "itemPoints": ["$.components[4]", "$.components[5]", "$.components[6]"],
          "doorPoints": []
        }
        """;
}
