using System.Text;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Reliability.Tests;

/// <summary>
/// Broken files under the whole game: each one is named in a clear log line, the game plays on, and
/// nothing the player had is lost (a save the game cannot use is set aside before anything replaces it).
/// The store's and the level checker's own messages are covered beside them; here the game runs on top.
/// </summary>
public class BadFileTests
{
    private const string GoodSave = "{\n  \"ints\": {\n    \"Level\": 4,\n    \"Cash\": 900,\n    \"Progress\": 4\n  },\n  \"floats\": {},\n  \"strings\": {}\n}";

    public static TheoryData<string, string> BadSaves()
    {
        return new TheoryData<string, string>
        {
            { "truncated", "not valid JSON" },
            { "empty", "not valid JSON" },
            { "binary", "not valid JSON" },
            { "array", "the top level is not an object" },
            { "nested", "\"ints.Level\" is not a plain value" },
            { "text level", "\"ints.Level\" is not a 32-bit integer" },
            { "level past the integers", "\"ints.Level\" is not a 32-bit integer" },
            { "lone surrogate in a key", "$.ints: a name that is not valid Unicode text" },
            { "lone surrogate in a value", "$.strings.PlayerName: a text that is not valid Unicode" },
            { "repeated key", "$.ints.Cash: the name is given twice" },
            { "repeated section", "$.ints: the name is given twice" },
            { "endless text", "$.strings.PlayerName: a text of 100000 characters, over the 4096 allowed" },
            { "too deep", "not valid JSON" },
            { "huge", $"it is 2097152 bytes, over the {PrefsStore.MaxFileBytes} this file may have" },
        };
    }

    private static byte[] SaveBytes(string kind) => kind switch
    {
        "truncated" => Encoding.UTF8.GetBytes(GoodSave[..(GoodSave.Length / 2)]),
        "empty" => [],
        "binary" => Garbage(),
        "array" => Encoding.UTF8.GetBytes("[{\"Level\": 4, \"Cash\": 900}]"),
        "nested" => Encoding.UTF8.GetBytes("{\"ints\": {\"Level\": {\"value\": 4}, \"Cash\": 900}}"),
        "text level" => Encoding.UTF8.GetBytes("{\"ints\": {\"Level\": \"four\", \"Cash\": 900}, \"floats\": {}, \"strings\": {}}"),
        "level past the integers" => Encoding.UTF8.GetBytes("{\"ints\": {\"Level\": 99999999999, \"Cash\": 900}, \"floats\": {}, \"strings\": {}}"),
        "lone surrogate in a key" => Encoding.UTF8.GetBytes("{\"ints\": {\"Level\": 4, \"\\ud800\": 900}, \"floats\": {}, \"strings\": {}}"),
        "lone surrogate in a value" => Encoding.UTF8.GetBytes("{\"ints\": {\"Level\": 4}, \"floats\": {}, \"strings\": {\"PlayerName\": \"A\\udc00\"}}"),
        "repeated key" => Encoding.UTF8.GetBytes("{\"ints\": {\"Level\": 4, \"Cash\": 900, \"Cash\": 5}, \"floats\": {}, \"strings\": {}}"),
        "repeated section" => Encoding.UTF8.GetBytes("{\"ints\": {\"Level\": 4}, \"ints\": {\"Cash\": 900}, \"floats\": {}, \"strings\": {}}"),
        "endless text" => Encoding.UTF8.GetBytes("{\"ints\": {\"Level\": 4}, \"floats\": {}, \"strings\": {\"PlayerName\": \"" + new string('x', 100_000) + "\"}}"),
        "too deep" => Encoding.UTF8.GetBytes(new string('[', 100_000)),
        "huge" => Padded(2 * 1024 * 1024),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>The good save padded with spaces to <paramref name="size"/> bytes: valid, but far larger than any save the game writes.</summary>
    private static byte[] Padded(int size)
    {
        var bytes = new byte[size];
        Array.Fill(bytes, (byte)' ');
        Encoding.UTF8.GetBytes(GoodSave).CopyTo(bytes, 0);
        return bytes;
    }

    private static byte[] Garbage()
    {
        var bytes = new byte[300];
        new Random(11).NextBytes(bytes);
        bytes[0] = 0; // a NUL up front, as a torn sector would leave
        return bytes;
    }

    /// <summary>The app started on a broken save: it says what is wrong, keeps the file aside as it was, and plays two levels.</summary>
    [Theory]
    [MemberData(nameof(BadSaves))]
    public void TheAppStartsOnABrokenSaveSetsItAsideAndPlaysOn(string kind, string reason)
    {
        var dir = TempDir.Make("badsave");
        try
        {
            var prefs = Path.Combine(dir, PrefsStore.FileName);
            var bytes = SaveBytes(kind);
            File.WriteAllBytes(prefs, bytes);

            var (code, _, err) = App.Run("--headless", "--autoplay", "--levels", "2", "--data-dir", dir, "--seed", "5");

            Assert.True(code == 0, err);
            var log = App.ReadLog(dir);
            var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            var line = Assert.Single(log.Split('\n'), l => l.StartsWith("ERROR", StringComparison.Ordinal));
            Assert.Contains(prefs, line);
            Assert.Contains(reason, line);
            Assert.Contains(aside, line);
            // Played on from a first start, and saved again in a file the game can read.
            Assert.Equal(2, LogFacts.Of(log).Results);
            var (state, problem) = SaveRules.Read(prefs);
            Assert.Null(problem);
            Assert.Equal(LogFacts.Of(log).Wins, state.Level);
            // Quitting after the last result waits for its cash to land, so all of it is saved.
            Assert.Equal(LogFacts.Of(log).ResultCash, state.Cash);
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }

    /// <summary>
    /// A save the store can read may still hold one of the record's keys as the wrong kind of value (a
    /// hand edit, an old tool): the default stands in for that key, every other value is kept, and the
    /// file as it was is copied aside before the next save.
    /// </summary>
    [Fact]
    public void AKeyOfTheWrongKindIsNamedTheRestIsKeptAndTheFileIsCopiedAside()
    {
        var dir = TempDir.Make("wrongkind");
        try
        {
            var prefs = Path.Combine(dir, PrefsStore.FileName);
            var text = "{\"ints\": {\"Cash\": 900}, \"floats\": {\"Level\": 3.0}, \"strings\": {\"BurgerRequire\": \"30\"}}";
            File.WriteAllText(prefs, text);
            using (var run = new GameRun(seed: 3, dataDirectory: dir))
            {
                run.Step(400); // start-up and the main scene
                var data = run.Data!;
                Assert.Equal((0, 900, 0, 25), (data.PlayingLevel, data.Cash, data.progressItem, data.burgerRequire));
                var lines = run.Lines.Where(l => l.StartsWith("UserData Error ", StringComparison.Ordinal)).ToList();
                Assert.Equal(2, lines.Count);
                Assert.Contains(lines, l => l.Contains(prefs) && l.Contains("\"Level\" is stored in \"floats\", not \"ints\""));
                Assert.Contains(lines, l => l.Contains("\"BurgerRequire\" is stored in \"strings\", not \"ints\""));
                var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
                Assert.Contains(aside, lines[0]);
                Assert.Equal(text, File.ReadAllText(aside));

                var bot = new AutoPlayer(run.World);
                Assert.True(run.PlayUntil(bot, () => run.Results >= 2 && run.Waiting, 20_000), "two levels were not played");
                Assert.Empty(run.Errors);
                Assert.Equal(text, File.ReadAllText(aside));
            }
            // The stray values are gone from the save (the copy keeps them) and the game's own are in it.
            var (state, problem) = SaveRules.Read(prefs);
            Assert.Null(problem);
            Assert.True(state.Cash >= 900, $"cash {state.Cash}");
            using (var again = new GameRun(seed: 3, dataDirectory: dir))
            {
                again.Step(400);
                Assert.DoesNotContain(again.Lines, l => l.StartsWith("UserData Error ", StringComparison.Ordinal));
                Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            }
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }

    public static TheoryData<string, int, int> NumbersOutOfRange() => new()
    {
        { "Cash", -5, 0 },
        { "Cash", int.MaxValue - 10, UserData.MAX_CASH },
        { "Level", -1, 0 },
        { "Level", int.MaxValue, UserData.MAX_LEVEL },
        { "Progress", 999, UserData.MaxProgress },
        { "BurgerRequire", 27, 25 },
        { "BurgerCount", int.MinValue, 0 },
        { "BurgerIndex", -2, 0 },
    };

    /// <summary>
    /// A number the game never writes (negative, near the integer limit, off the goal's steps) is named, the
    /// file is copied aside, the nearest value the game can write is played and saved, and counting on from
    /// there stops at the game's limit instead of wrapping; the save then reads back without a word.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumbersOutOfRange))]
    public void ASavedNumberOutOfRangeIsNamedAndTheNearestGoodOneIsKept(string key, int saved, int expected)
    {
        var dir = TempDir.Make("range");
        try
        {
            var prefs = Path.Combine(dir, PrefsStore.FileName);
            var ints = new Dictionary<string, int> { ["Level"] = 4, ["Cash"] = 900, ["Progress"] = 4 };
            ints[key] = saved;
            var text = "{\"ints\": {" + string.Join(", ", ints.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}, \"floats\": {}, \"strings\": {}}";
            File.WriteAllText(prefs, text);
            using (var run = new GameRun(seed: 3, dataDirectory: dir))
            {
                run.Step(400);
                var line = Assert.Single(run.Lines, l => l.StartsWith("UserData Error ", StringComparison.Ordinal));
                Assert.Contains($"{prefs}: \"{key}\" is {saved}, which the game never writes", line);
                Assert.Contains($"using {expected} ", line);
                var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
                Assert.Equal(text, File.ReadAllText(aside));
                Assert.Equal(expected, run.World.Prefs.GetInt(key));
                var bot = new AutoPlayer(run.World);
                Assert.True(run.PlayUntil(bot, () => run.Results >= 1 && run.Waiting, 20_000), "no level was played");
                Assert.Empty(run.Errors);
                var data = run.Data!;
                Assert.InRange(data.Cash, 0, UserData.MAX_CASH);
                Assert.InRange(data.PlayingLevel, 0, UserData.MAX_LEVEL);
            }
            using (var again = new GameRun(seed: 3, dataDirectory: dir))
            {
                again.Step(400);
                Assert.DoesNotContain(again.Lines, l => l.StartsWith("UserData Error ", StringComparison.Ordinal));
                Assert.InRange(again.World.Prefs.GetInt(key), Math.Min(expected, 0), Math.Max(expected, UserData.MAX_CASH));
            }
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }

    public static TheoryData<string, string, string, string> BrokenLevels() => new()
    {
        { "truncated", "", "", "Level_1.json: $: not valid JSON" },
        { "malformed", "\"ground\": [", "\"ground\": [}, ", "Level_1.json: $: not valid JSON" },
        { "negative size", "\"size\": [8, 1.4, 210]", "\"size\": [-8, 1.4, 210]", "Level_1.json: $.ground[0].size[0]: width -8 is out of range" },
        { "negative length", "\"size\": [8, 1.4, 210]", "\"size\": [8, 1.4, -210]", "Level_1.json: $.ground[0].size[2]: length -210 is out of range" },
        { "unknown kind", "{\"kind\": \"BurgerPoint\", \"pos\": [0, 1, 14]}", "{\"kind\": \"BurgerPiont\", \"pos\": [0, 1, 14]}", "Level_1.json: $.components[0].kind: unknown component 'BurgerPiont'" },
        { "off the track", "{\"kind\": \"BurgerPoint\", \"pos\": [0, 1, 14]}", "{\"kind\": \"BurgerPoint\", \"pos\": [12, 1, 14]}", "Level_1.json: $.components[0]: no ground under the point at (12, 1, 14)" },
        { "lone surrogate", "\"version\": 1,", "\"note\": \"\\ud800\", \"version\": 1,", "Level_1.json: $.note: a text that is not valid Unicode" },
        { "lone surrogate in a name", "\"version\": 1,", "\"_\\udfff\": 0, \"version\": 1,", "Level_1.json: $: a name that is not valid Unicode text" },
        { "repeated key", "\"version\": 1,", "\"version\": 1, \"version\": 2,", "Level_1.json: $.version: the name is given twice" },
        { "wrong kind", "\"version\": 1,", "\"version\": \"1\",", "Level_1.json: $.version: must be a whole number" },
        { "number out of range", "\"size\": [8, 1.4, 210]", "\"size\": [8, 1.4, 1e400]", "Level_1.json: $.ground[0].size: must be [width, thickness, length] numbers" },
        { "endless text", "\"version\": 1,", "\"note\": \"" + new string('x', 50_000) + "\", \"version\": 1,", "Level_1.json: $.note: a text of 50000 characters, over the 1024 allowed" },
        { "thousands of ground pieces", "\"ground\": [", "\"ground\": [" + string.Concat(Enumerable.Repeat("{\"pos\": [0, 0, 75], \"size\": [8, 1.4, 210]}, ", 5000)), "Level_1.json: $.ground: 5001 pieces, over the limit of 200" },
        { "ground too long", "\"ground\": [", "\"ground\": [" + string.Concat(Enumerable.Repeat("{\"pos\": [0, 0, 75], \"size\": [40, 20, 2000]}, ", 6)), "Level_1.json: $.ground[5]: the ground's pieces reach a length of 12000 together, over the limit of 10000" },
        { "endless run", "\"lastPoint\": [", "\"lastPoint\": [0, 0, 3e38], \"_was\": [", "Level_1.json: $.lastPoint: a run to z = 300000000000000000000000000000000000000 is over the limit of 10000" },
        { "huge", "\"version\": 1,", "\"version\": 1," + new string(' ', 300_000), $"Level_1.json: $: refused by size: it is" },
    };

    /// <summary>A broken first level: named in the log, the built-in level is played in its place, and the game goes on to the next.</summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void ABrokenLevelFileIsNamedAndTheGamePlaysOn(string kind, string find, string replace, string expected)
    {
        var content = TempDir.Make("content");
        try
        {
            CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
            var file = Path.Combine(content, "Level", "Level_1.json");
            var text = File.ReadAllText(file);
            if (kind == "truncated") text = text[..(text.Length / 2)];
            else
            {
                Assert.Contains(find, text);
                var at = text.IndexOf(find, StringComparison.Ordinal);
                text = text[..at] + replace + text[(at + find.Length)..];
            }
            File.WriteAllText(file, text);

            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            using var run = new GameRun(seed: 2, contentDirectory: content);
            run.Step(400); // start-up and the main scene, which reads every level
            // Refused by its size, a level of thousands of pieces costs the game no more than the level it replaces.
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            Assert.True(allocated < 300L << 20, $"the game allocated {allocated >> 20} MB while it loaded");
            var bot = new AutoPlayer(run.World);
            Assert.True(run.PlayUntil(bot, () => run.Results >= 2 && run.Waiting, 30_000), $"only {run.Results} level(s) played");
            Assert.Contains(run.Lines, l => l.StartsWith("Level Error " + expected, StringComparison.Ordinal));
            Assert.Contains(run.Lines, l => l.StartsWith("Level Error ", StringComparison.Ordinal) && l.Contains("cannot be played; playing the next choice instead"));
            Assert.Empty(run.Errors);
            // The stand-in is the built-in level (number 0 in the log); once it is won, level 2 is played from its own file.
            var results = run.Lines.Where(l => l.StartsWith("Level won: ", StringComparison.Ordinal) || l.StartsWith("Level lost: ", StringComparison.Ordinal)).ToList();
            Assert.EndsWith(": 0", results[0][..results[0].IndexOf(',')]);
            if (results[0].StartsWith("Level won", StringComparison.Ordinal)) Assert.EndsWith(": 2", results[1][..results[1].IndexOf(',')]);
            Assert.Equal(text, File.ReadAllText(file));
        }
        finally
        {
            TempDir.Remove(content);
        }
    }

    /// <summary>
    /// A level file gone from the middle of the run: the game names it and plays the built-in level in its
    /// place, the next level keeps its number, and the validator fails the folder.
    /// </summary>
    [Fact]
    public void AGapInTheLevelNumbersIsLoggedAndFailsValidation()
    {
        var content = TempDir.Make("gap");
        var data = TempDir.Make("gapdata");
        try
        {
            CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
            File.Delete(Path.Combine(content, "Level", "Level_2.json"));
            File.WriteAllText(Path.Combine(data, PrefsStore.FileName), "{\"ints\": {\"Level\": 1}, \"floats\": {}, \"strings\": {}}");
            const string missing = "Level_2.json: $: the file is missing, while the numbered levels run on to Level_30.json";
            using (var run = new GameRun(seed: 2, dataDirectory: data, contentDirectory: content))
            {
                var bot = new AutoPlayer(run.World);
                Assert.True(run.PlayUntil(bot, () => run.Results >= 2 && run.Waiting, 30_000), $"only {run.Results} level(s) played");
                // Named as the levels are read at start, and again each time the level comes up.
                Assert.True(run.Lines.IndexOf("Level Error " + missing) is >= 0 and var at && at < run.Lines.FindIndex(l => l.StartsWith("Level won: ", StringComparison.Ordinal)), "the gap was not named at start");
                Assert.Equal(30, LevelManager.Instance.levels.Count);
                var results = run.Lines.Where(l => l.StartsWith("Level won: ", StringComparison.Ordinal) || l.StartsWith("Level lost: ", StringComparison.Ordinal)).ToList();
                Assert.StartsWith("Level won: 0,", results[0]); // the built-in level stood in for level 2
                Assert.StartsWith("Level won: 3,", results[1]); // and level 3 was played from its own file
            }

            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(1, BunRun.LevelTool.Program.Run(["validate", Path.Combine(content, "Level")], output, errors));
            Assert.Contains(missing, errors.ToString());
        }
        finally
        {
            TempDir.Remove(content);
            TempDir.Remove(data);
        }
    }

    /// <summary>The validator refuses what the game refuses, naming the file, the piece and the limit.</summary>
    [Theory]
    [InlineData(5000, 8, 210, "Level_1.json: $.ground: 5001 pieces, over the limit of 200")]
    [InlineData(6, 40, 2000, "Level_1.json: $.ground[5]: the ground's pieces reach a length of 12000 together, over the limit of 10000")]
    public void TheValidatorRefusesALevelOverItsLimits(int pieces, int width, int length, string expected)
    {
        var dir = TempDir.Make("bigLevel");
        try
        {
            var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Level", "Level_1.json"));
            var piece = "{\"pos\": [0, 0, 75], \"size\": [" + width + ", 1.4, " + length + "]}, ";
            File.WriteAllText(Path.Combine(dir, "Level_1.json"), text.Replace("\"ground\": [", "\"ground\": [" + string.Concat(Enumerable.Repeat(piece, pieces))));
            var output = new StringWriter();
            var errors = new StringWriter();
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            Assert.Equal(1, BunRun.LevelTool.Program.Run(["validate", dir], output, errors));
            Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 300L << 20, "the validator took hundreds of megabytes");
            Assert.Equal(expected, errors.ToString().Trim());
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }

    /// <summary>A save that is a symbolic link (absolute or relative) stays a link, and the new saves reach the file it points to.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASaveThatIsALinkStaysALinkAndTheSaveReachesItsTarget(bool relative)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var dir = TempDir.Make("link");
        try
        {
            var elsewhere = Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName;
            var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
            var target = Path.Combine(elsewhere, "progress.json");
            File.WriteAllText(target, GoodSave);
            var prefs = Path.Combine(data, PrefsStore.FileName);
            var linkText = relative ? Path.Combine("..", "elsewhere", "progress.json") : target;
            File.CreateSymbolicLink(prefs, linkText);
            int level;
            using (var run = new GameRun(seed: 6, dataDirectory: data))
            {
                var bot = new AutoPlayer(run.World);
                Assert.True(run.PlayUntil(bot, () => run.Wins >= 1 && run.Waiting, 30_000), "no level was won");
                Assert.Empty(run.Errors);
                level = run.Data!.PlayingLevel;
            }
            Assert.Equal(linkText, new FileInfo(prefs).LinkTarget);
            var (state, problem) = SaveRules.Read(target);
            Assert.Null(problem);
            Assert.Equal(level, state.Level);
            Assert.True(state.Level > 4, $"level {state.Level}");
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }

    /// <summary>A save whose every read fails (an I/O error) is not replaced: the game plays from defaults and never writes over it.</summary>
    [Fact]
    public void AnUnreadableSaveIsNamedLeftAloneAndTheGamePlaysOn()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = TempDir.Make("unreadable");
        try
        {
            var prefs = Path.Combine(dir, PrefsStore.FileName);
            // A link to a file nobody can read from its start, not even the superuser: every read is an I/O error.
            File.CreateSymbolicLink(prefs, "/proc/self/mem");
            using (var run = new GameRun(seed: 4, dataDirectory: dir))
            {
                var bot = new AutoPlayer(run.World);
                Assert.True(run.PlayUntil(bot, () => run.Results >= 1 && run.Waiting, 20_000), "no level was played");
                var line = Assert.Single(run.Errors);
                Assert.Contains("Could not read " + prefs, line);
                Assert.Contains("progress will not be saved this run", line);
                Assert.Equal(run.Wins, run.Data!.PlayingLevel); // played on in memory
            }
            Assert.Equal("/proc/self/mem", new FileInfo(prefs).LinkTarget);
            // Left alone: nothing set aside or written next to it (the advert settings and the event journal are the run's own).
            Assert.Equal(["prefs.json"], Directory.GetFiles(dir, "prefs.json*").Select(Path.GetFileName));
        }
        finally
        {
            TempDir.Remove(dir);
        }
    }

    /// <summary>
    /// A data folder the game cannot write in: the saved progress loads, the failure is named once, play
    /// goes on, and the save on disk is left exactly as it was. Run as the superuser (whom folder
    /// permissions do not stop) the same failure is made by a folder standing where the temporary file goes.
    /// </summary>
    [Fact]
    public void AReadOnlyDataFolderKeepsTheSaveAndThePlayGoesOn()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var dir = TempDir.Make("readonly");
        var prefs = Path.Combine(dir, PrefsStore.FileName);
        File.WriteAllText(prefs, GoodSave);
        var asRoot = Environment.UserName == "root";
        try
        {
            if (asRoot) Directory.CreateDirectory(PrefsStore.TempPathFor(prefs));
            else File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            using (var run = new GameRun(seed: 6, dataDirectory: dir))
            {
                var bot = new AutoPlayer(run.World);
                Assert.True(run.PlayUntil(bot, () => run.Results >= 2 && run.Waiting, 30_000), "two levels were not played");
                Assert.True(run.Data!.PlayingLevel >= 4);
                var line = Assert.Single(run.Errors);
                Assert.StartsWith("Could not save " + prefs, line);
            }
            Assert.Equal(GoodSave, File.ReadAllText(prefs));
        }
        finally
        {
            if (!asRoot) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            TempDir.Remove(dir);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
