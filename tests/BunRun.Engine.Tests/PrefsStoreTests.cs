/*
 * Checks the store of player settings: typed reads and writes, when changes reach prefs.json, and
 * what a new start makes of the file it finds. Setters change memory, and the world saves at the
 * end of a step when something changed, so the tests call Step before they look at the disk. Tests
 * about a restart open a TestWorld on a TempDir that already holds files, often left by an earlier
 * world that was disposed first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class PrefsStoreTests
{
    private static string ReadShared(string path)
    {
        // The world still has its log open for writing when this runs, so the reader must allow
        // other writers; a plain File.ReadAllText can be refused.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }

    private static string[] Leftovers(string dir, string pattern) => Directory.GetFiles(dir, pattern);

    [Fact]
    public void ValuesAreKeptByTypeAndOneKeyHoldsOneValue()
    {
        using var t = new TestWorld();
        var prefs = t.World.Prefs;
        Assert.False(prefs.HasKey("Key_Level"));
        Assert.Equal(7, prefs.GetInt("Key_Level", 7));
        Assert.Equal(0.5f, prefs.GetFloat("Key_Level", 0.5f));
        Assert.Equal("none", prefs.GetString("Key_Level", "none"));

        prefs.SetInt("Key_Level", 3);
        prefs.SetFloat("Key_Volume", 0.25f);
        prefs.SetString("Key_Name", "Bun");
        Assert.True(prefs.HasKey("Key_Level"));
        Assert.Equal(3, prefs.GetInt("Key_Level"));
        Assert.Equal(0.25f, prefs.GetFloat("Key_Volume"));
        Assert.Equal("Bun", prefs.GetString("Key_Name"));
        Assert.Equal(0f, prefs.GetFloat("Key_Level")); // an int is not read back as a float

        // The new string takes the place of the int under the same key, so GetInt falls back to
        // its default of 0 and does not return the old 3.
        prefs.SetString("Key_Level", "three");
        Assert.Equal(0, prefs.GetInt("Key_Level"));
        Assert.Equal("three", prefs.GetString("Key_Level"));

        prefs.DeleteKey("Key_Level");
        Assert.False(prefs.HasKey("Key_Level"));
        Assert.True(prefs.HasKey("Key_Name"));

        prefs.DeleteAll();
        Assert.False(prefs.HasKey("Key_Name"));
        Assert.False(prefs.HasKey("Key_Volume"));
        // DeleteAll clears memory; the step writes the file that is read next. The three sections
        // must still be there, though empty.
        t.Step();
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs.FilePath));
        foreach (var section in new[] { "ints", "floats", "strings" })
            Assert.Empty(doc.RootElement.GetProperty(section).EnumerateObject());
    }

    [Fact]
    public void AChangeIsOnDiskInTheDocumentedShapeAfterTheStepThatMadeItAndComesBackOnTheNextStart()
    {
        using var dir = new TempDir();
        // Quotes, a line break, a backslash, accented letters and a character that takes a
        // surrogate pair: a mistake in escaping or encoding would change at least one of them.
        const string tricky = "Bún \"chả\"\n\\ 🍔";
        using (var t = new TestWorld(dir.Path))
        {
            var saver = t.CreateProbe("saver");
            saver.OnUpdateDo = p =>
            {
                // The changes are made inside the third frame, so no file may exist after two
                // steps, and the third step must both make and save them.
                if (p.World.Time.FrameCount != 3) return;
                p.World.Prefs.SetInt("Key_Level", 12);
                p.World.Prefs.SetInt("Key_Cash", -40);
                p.World.Prefs.SetFloat("Key_Volume", 0.1f);
                p.World.Prefs.SetString("Key_Name", tricky);
            };
            t.Step(2);
            Assert.False(File.Exists(t.World.Prefs.FilePath));
            t.Step();
            Assert.False(t.World.Prefs.IsDirty);
            // Four setters in one frame lead to one write, as saving happens once per step and not
            // once per call.
            Assert.Equal(1, t.World.Prefs.WriteCount);

            using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
            var root = doc.RootElement;
            Assert.Equal(["ints", "floats", "strings"], root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(12, root.GetProperty("ints").GetProperty("Key_Level").GetInt32());
            Assert.Equal(-40, root.GetProperty("ints").GetProperty("Key_Cash").GetInt32());
            Assert.Equal(0.1f, root.GetProperty("floats").GetProperty("Key_Volume").GetSingle());
            Assert.Equal(tricky, root.GetProperty("strings").GetProperty("Key_Name").GetString());
            Assert.Empty(Leftovers(dir.Path, "*.tmp"));

            // Setting what is already stored writes nothing more.
            t.World.Prefs.SetInt("Key_Level", 12);
            t.Step(3);
            Assert.Equal(1, t.World.Prefs.WriteCount);
        }

        // The first world is disposed by now, so these values can only come from the file.
        using (var again = new TestWorld(dir.Path))
        {
            var prefs = again.World.Prefs;
            Assert.Equal(12, prefs.GetInt("Key_Level"));
            Assert.Equal(-40, prefs.GetInt("Key_Cash"));
            Assert.Equal(0.1f, prefs.GetFloat("Key_Volume"));
            Assert.Equal(tricky, prefs.GetString("Key_Name"));
            Assert.Equal(0, again.World.Log.ErrorCount);
        }
    }

    /// <summary>
    /// Each case gives the content of the file and a part of the reason that the log must show.
    /// They run from broken syntax through a wrong shape to wrong value types and repeated names.
    /// An empty file counts as damaged, while a missing one is a normal first start.
    /// </summary>
    [Theory]
    [InlineData("\u0001\u0002 garbage {{", "not valid JSON")]
    [InlineData("{\"ints\":{\"Key_Level\":3},\"floats\":{\"f\":1.5", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("  \n ", "not valid JSON")]
    [InlineData("[1,2,3]", "the top level is not an object")]
    [InlineData("null", "the top level is not an object")]
    [InlineData("{\"ints\":[1]}", "\"ints\" is not an object")]
    [InlineData("{\"ints\":{\"Key_Level\":\"three\"}}", "\"ints.Key_Level\" is not a 32-bit integer")]
    [InlineData("{\"ints\":{\"Key_Level\":2.5}}", "\"ints.Key_Level\" is not a 32-bit integer")]
    [InlineData("{\"floats\":{\"f\":1e999}}", "\"floats.f\" is not a number")]
    [InlineData("{\"floats\":{\"f\":1e300}}", "\"floats.f\" is not a number")] // past what a float holds
    [InlineData("{\"strings\":{\"s\":{\"deep\":1}}}", "\"strings.s\" is not a plain value")]
    [InlineData("{\"ints\":{\"a\":1},\"extra\":{\"x\":1}}", "unknown section \"extra\"")]
    [InlineData("{\"ints\":{\"a\":1,\"a\":2}}", "$.ints.a: the name is given twice")]
    public void AnUnusableFileIsMovedAsideLoggedAndTheStoreStartsEmpty(string content, string reason)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        File.WriteAllText(file, content);
        // Taken before the world opens, because opening it moves the file. The copy set aside must
        // match byte for byte, so that nothing in it is lost.
        var bytes = File.ReadAllBytes(file);

        using var t = new TestWorld(dir.Path);
        var prefs = t.World.Prefs;
        Assert.False(prefs.HasKey("Key_Level"));
        // One bad entry rejects the whole file: in the case with the unknown section, the sound
        // "a" is dropped too.
        Assert.False(prefs.HasKey("a"));
        Assert.False(File.Exists(file));
        var aside = Assert.Single(Leftovers(dir.Path, "prefs.json.corrupt-*"));
        Assert.Matches(new Regex(@"prefs\.json\.corrupt-\d{8}T\d{9}Z$"), aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        Assert.Equal(1, t.World.Log.ErrorCount);
        // Exactly one line may start with ERROR, and it must hold the file's path, the reason and
        // the new path together.
        var errorLine = Assert.Single(ReadShared(dir.File("game.log")).Split('\n'), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Contains(file, errorLine);
        Assert.Contains(reason, errorLine);
        Assert.Contains(aside, errorLine);

        // The game goes on and saves a sound file again.
        prefs.SetInt("Key_Level", 2);
        t.Step();
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("Key_Level").GetInt32());
        Assert.Empty(Leftovers(dir.Path, "*.tmp"));
        // Saving again neither replaces the damaged copy nor makes a second one.
        Assert.Single(Leftovers(dir.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void AFirstStartLogsNothingAndWritesNothingUntilAChange()
    {
        using var t = new TestWorld();
        t.Step(5);
        Assert.Equal(0, t.World.Log.ErrorCount);
        Assert.Empty(Leftovers(t.DataDirectory, "prefs.json*"));
        Assert.Equal(0, t.World.Prefs.WriteCount);
    }

    [Fact]
    public void ATemporaryFileLeftByACrashIsDroppedAndTheRealFileIsKept()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"ints\":{\"Key_Level\":5},\"floats\":{},\"strings\":{}}");
        // Cut off in the middle of a name, as when a save stops before the finished file takes the
        // real one's place. Opening the world must delete it without reading values from it or
        // logging an error.
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"ints\":{\"Key_Le");
        using var t = new TestWorld(dir.Path);
        Assert.Equal(5, t.World.Prefs.GetInt("Key_Level"));
        Assert.Empty(Leftovers(dir.Path, "*.tmp"));
        Assert.Empty(Leftovers(dir.Path, "*.corrupt-*"));
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsRefusedSoTheFileStaysReadable(float bad)
    {
        using var dir = new TempDir();
        using (var t = new TestWorld(dir.Path))
        {
            // Good values are saved first, so the test can show that a refused value damages
            // neither the stored one nor the file.
            t.World.Prefs.SetFloat("Key_Speed", 2f);
            t.World.Prefs.SetInt("Key_Level", 4);
            t.Step();
            t.World.Prefs.SetFloat("Key_Speed", bad);
            t.World.Prefs.SetFloat("Key_New", bad);
            t.Step();
            Assert.Equal(2f, t.World.Prefs.GetFloat("Key_Speed"));
            Assert.False(t.World.Prefs.HasKey("Key_New"));
            // One error for each refused call. Key_Speed keeps its 2, and Key_New is not created.
            Assert.Equal(2, t.World.Log.ErrorCount);
            Assert.Empty(Leftovers(dir.Path, "*.tmp"));
        }

        // A new start reads the file without an error or a copy set aside, which shows that no
        // non-finite number reached it: JSON has no way to write one.
        using var again = new TestWorld(dir.Path);
        Assert.Equal(0, again.World.Log.ErrorCount);
        Assert.Equal(2f, again.World.Prefs.GetFloat("Key_Speed"));
        Assert.Equal(4, again.World.Prefs.GetInt("Key_Level"));
        Assert.Empty(Leftovers(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void ALoneSurrogateInAStringDoesNotStopLaterSaves()
    {
        using var dir = new TempDir();
        using (var t = new TestWorld(dir.Path))
        {
            t.World.Prefs.SetString("Key_Name", "Bun\uD83D");
            t.World.Prefs.SetInt("Key_Level", 9);
            t.Step();
            Assert.Equal(0, t.World.Log.ErrorCount);
        }
        using var again = new TestWorld(dir.Path);
        Assert.Equal(9, again.World.Prefs.GetInt("Key_Level"));
        // The lone half comes back as U+FFFD, the Unicode replacement character. The text changes
        // by that one character, and the level saved along with it survives.
        Assert.Equal("Bun\uFFFD", again.World.Prefs.GetString("Key_Name"));
    }
}
