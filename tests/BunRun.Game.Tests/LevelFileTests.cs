/*
 * Checks the level tool's two jobs, validating a level file and authoring one, through a
 * LevelWorkbench. Base is a small valid level; the rejection test breaks it by one text edit per
 * row and looks for the message with file name and JSON path, while the authoring test strips what
 * the author step should fill in and validates the result. The last test runs the shipped files
 * and the built-in level through the same validation. Base must itself pass, or a reported problem
 * would not show that the edit caused it.
 */
using System.Text.Json.Nodes;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>The level files: the checks that keep a broken file from being played, and the shipped set.</summary>
public class LevelFileTests
{
    /// <summary>A small level as the author step leaves it: a spare burger, a free point, a row of two gates, the end line.</summary>
    private const string Base = """
        {
          "version": 1,
          "gamePlay": "Queue",
          "ground": [{"pos": [0, 0, 40], "size": [8, 1.4, 120]}],
          "components": [
            {"kind": "BurgerPoint", "pos": [0, 1, 20]},
            {"kind": "BurgerItemPoint", "pos": [2, 1, 30]},
            {"kind": "DoorGroup", "pos": [0, 0, 40], "doors": [
              {"pos": [-2, 0, 0], "itemType": "Salad", "points": [{"pos": [-2, 1, 50]}], "icon": 4},
              {"pos": [2, 0, 0], "itemType": "Chilie", "points": [{"pos": [2, 1, 50]}], "icon": 0}]},
            {"kind": "OutOfControl", "pos": [0, 0, 70]}
          ],
          "lastPoint": [0, 0, 90],
          "burgerPoints": ["$.components[0]"],
          "itemPoints": ["$.components[1]"],
          "doorPoints": ["$.components[2].doors[0]", "$.components[2].doors[1]"]
        }
        """;

    /// <summary>
    /// The number matters: Level_3 has index 2, and even indexes are queue levels, which is why
    /// Base says "Queue".
    /// </summary>
    private const string Name = "Level_3.json";

    [Fact]
    public void TheSmallLevelIsPlayable()
    {
        // The ground for the rejection rows: with no problems in Base, whatever they report comes
        // from their own edit.
        using var bench = new LevelWorkbench();
        Assert.Empty(bench.Validate(Name, Base));
    }

    /// <summary>
    /// Each row gives the text to find, its replacement and the start of the expected message. A
    /// ground piece covers its centre plus and minus half its length: centre 10 with length 40 ends
    /// at z = 30, and centre 72 with length 80 begins at 32, which gives the gap of 2. A ramp of 90
    /// over 120 rises 0.75 per unit, above the 0.6 allowed. The three flats, 3 wide at x = -2.7, 0
    /// and 2.7, cover -4.2 to 4.2 and so the whole track, which is 8 wide.
    /// </summary>
    [Theory]
    [InlineData("\"version\": 1", "\"version\": 2", "$.version: unsupported version 2 (this game reads version 1)")]
    [InlineData("\"gamePlay\": \"Queue\"", "\"gamePlay\": \"Stack\"", "$.gamePlay: 'Stack' does not fit the level's place: Level_3 is index 2, a queue level")]
    [InlineData("\"kind\": \"BurgerPoint\"", "\"kind\": \"BurgerPiont\"", "$.components[0].kind: unknown component 'BurgerPiont'")]
    [InlineData("{\"kind\": \"BurgerItemPoint\", \"pos\": [2, 1, 30]}", "{\"kind\": \"BurgerItemPoint\", \"pos\": [2, 1, 30], \"itemType\": \"Tomatoo\"}",
        "$.components[1].itemType: unknown BurgerItemType 'Tomatoo'")]
    [InlineData("{\"kind\": \"OutOfControl\", \"pos\": [0, 0, 70]}", "{\"kind\": \"OutOfControl\", \"pos\": [0, 0, 70], \"width\": 200}",
        "$.components[3].width: 200 is out of range 1..60")]
    [InlineData("\"lastPoint\": [0, 0, 90],", "", "$.lastPoint: missing")]
    [InlineData("{\"kind\": \"BurgerPoint\", \"pos\": [0, 1, 20]}", "{\"kind\": \"BurgerPoint\", \"pos\": [12, 1, 20]}",
        "$.components[0]: no ground under the point at (12, 1, 20)")]
    [InlineData("{\"kind\": \"BurgerPoint\", \"pos\": [0, 1, 20]}", "{\"kind\": \"BurgerPoint\", \"pos\": [0, 3, 20]}",
        "$.components[0]: stands at height 3, not 1 above the ground (1); run the level tool's author step")]
    [InlineData("[{\"pos\": [0, 0, 40], \"size\": [8, 1.4, 120]}]", "[{\"pos\": [0, 0, 10], \"size\": [8, 1.4, 40]}, {\"pos\": [0, 0, 72], \"size\": [8, 1.4, 80]}]",
        "$.ground: a gap from z = 30 to z = 32 (after $.ground[0]) that the column cannot cross")]
    [InlineData("[{\"pos\": [0, 0, 40], \"size\": [8, 1.4, 120]}]", "[{\"pos\": [0, 0, 20], \"size\": [8, 1.4, 60]}, {\"pos\": [0, 3, 80], \"size\": [8, 1.4, 60]}]",
        "$.ground[1]: a step of 3 at z = 50 from $.ground[0] that the column cannot cross")]
    [InlineData("[{\"pos\": [0, 0, 40], \"size\": [8, 1.4, 120]}]", "[{\"pos\": [0, 0, 40], \"size\": [8, 1.4, 120], \"ramp\": 90}]",
        "$.ground[0].ramp: a rise of 90 over a length of 120 is too steep (at most 0.6 per unit)")]
    [InlineData("[{\"pos\": [0, 0, 40], \"size\": [8, 1.4, 120]}]", "[{\"pos\": [0, 0, 50], \"size\": [8, 1.4, 100]}]",
        "$.ground: the track must reach back to z = -10 under the column's start; it begins at z = 0")]
    [InlineData("{\"kind\": \"BurgerPoint\", \"pos\": [0, 1, 20]}", "{\"kind\": \"DoorBurgerItem\", \"pos\": [0, 0, 20], \"itemType\": \"Salad\", \"points\": [{\"pos\": [0, 1, 25]}]}",
        "$.components[0].kind: gate outside any group (place it in a DoorGroup's \"doors\")")]
    [InlineData("{\"kind\": \"OutOfControl\", \"pos\": [0, 0, 70]}",
        "{\"kind\": \"OutOfControl\", \"pos\": [0, 0, 70]}, {\"kind\": \"BurgerFlat\", \"pos\": [-2.7, 0, 60], \"width\": 3}, {\"kind\": \"BurgerFlat\", \"pos\": [0, 0, 60], \"width\": 3}, {\"kind\": \"BurgerFlat\", \"pos\": [2.7, 0, 60], \"width\": 3}",
        "$.components[4]: BurgerFlat with $.components[5], $.components[6] leaves no lane 1.8 wide free across the track at z = 60")]
    [InlineData(",\n    {\"kind\": \"OutOfControl\", \"pos\": [0, 0, 70]}", "",
        "$.components: no OutOfControl across the track before the finish (z < 80); the run would never end")]
    [InlineData("\"itemPoints\": [\"$.components[1]\"]", "\"itemPoints\": []",
        "$.itemPoints: does not match the level's components (expected [$.components[1]]); run the level tool's author step")]
    [InlineData("\"burgerPoints\": [\"$.components[0]\"],", "", "$.burgerPoints: missing (the level tool's author step stores it)")]
    [InlineData("{", "{{", "$: not valid JSON")]
    public void TheToolRejectsABrokenLevelNamingFileAndPath(string find, string replace, string expected)
    {
        // The row that removes the end line searches across a line break written as "\n"; a source
        // file saved with other line endings would not match it.
        var text = Base.ReplaceLineEndings("\n");
        // Stops a row whose search text has gone out of step with Base, before the edit below is
        // tried.
        Assert.Contains(find, text);
        var broken = ReplaceFirst(text, find, replace);
        using var bench = new LevelWorkbench();
        var problems = bench.Validate(Name, broken);
        // One edit may cause further problems, so any match in the list will do. Only the start is
        // compared, which still fixes the file, the path and the reason.
        Assert.Contains(problems, p => p.StartsWith(Name + ": " + expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes the first match only: the row that doubles "{" must break the opening brace and
    /// leave the many later ones alone. The text has to occur, since an index of -1 makes the slice
    /// throw.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    [Fact]
    public void AuthoringPutsPointsOnTheGroundAndStoresTheListsSoTheFileValidates()
    {
        var raw = JsonNode.Parse(Base)!.AsObject();
        // With the three lists gone, the author step is the only place they can come from in the
        // result.
        raw.Remove("burgerPoints");
        raw.Remove("itemPoints");
        raw.Remove("doorPoints");
        var components = raw["components"]!.AsArray();
        // One point starts too high at 4.5 and a gate's own point too low at 0.2. Both must end at
        // height 1, so moving in both directions and into nested gates is covered.
        components[0]!["pos"] = new JsonArray(0, 4.5, 20);
        components[2]!["doors"]![1]!["points"]![0]!["pos"] = new JsonArray(2, 0.2, 50);
        // Without the picture number the author step has to find it from the gate's setup.
        components[2]!["doors"]![1]!.AsObject().Remove("icon");
        var text = raw.ToJsonString();
        using var bench = new LevelWorkbench();
        // Shows that the stripped text fails, so the later pass is the author step's doing.
        Assert.NotEmpty(bench.Validate(Name, text));

        var problems = new List<string>();
        // Problems are added to the list handed in, and the result can be null, hence both checks
        // before it is used.
        var authored = bench.Author(Name, text, problems);
        Assert.Empty(problems);
        Assert.NotNull(authored);
        Assert.Empty(bench.Validate(Name, authored!));
        var file = LevelFile.Parse(Name, authored!);
        Assert.Equal(1f, file.components[0].pos.Y, 3);
        Assert.Equal(new[] { "$.components[0]" }, file.burgerPoints);
        Assert.Equal(new[] { "$.components[1]" }, file.itemPoints); // the gates' points are not free points
        Assert.Equal(new[] { "$.components[2].doors[0]", "$.components[2].doors[1]" }, file.doorPoints);
        // Read from the written JSON and not from the parsed level, to see what was really stored
        // in the nested gate.
        var gate = JsonNode.Parse(authored!)!["components"]![2]!["doors"]![1]!;
        Assert.Equal(1.0, gate["points"]![0]!["pos"]![1]!.GetValue<double>(), 3);
        Assert.Equal(0, gate["icon"]!.GetValue<int>()); // the gates' setup picked the chili picture
    }

    [Fact]
    public void EveryShippedLevelAndTheBuiltInOnePassTheTool()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Level");
        var files = Directory.GetFiles(dir, "Level_*.json");
        // Also keeps the test from passing on an empty folder, where the loop below would check
        // nothing.
        Assert.True(files.Length >= 30, $"{files.Length} levels shipped");
        // Sorted by number, because by name Level_10 would come before Level_2. A gap or a doubled
        // number then breaks the comparison with 1..n.
        var numbers = files.Select(LevelFile.NumberOf).OrderBy(n => n).ToArray();
        Assert.Equal(Enumerable.Range(1, files.Length), numbers); // numbered 1..n with none missing
        using var bench = new LevelWorkbench();
        var problems = new List<string>();
        // Problems of all files are gathered before the check, so one failing run shows them
        // together.
        foreach (var f in files) problems.AddRange(bench.Validate(f, File.ReadAllText(f)));
        // The built-in level is kept in code; it is checked as the tool checks a file.
        problems.AddRange(bench.Validate("BuiltIn.json", LevelLibrary.FallbackJson));
        Assert.Empty(problems);
    }
}
