/*
 * Drives a LevelEditor over level files in a temporary folder and checks three things: the
 * document text, the problem list and what ends up on disk. xUnit makes a new instance for each
 * test case, so each case gets a folder of its own, created by the constructor and removed by
 * Dispose. Several tests begin with OpenFixture, which writes one small valid level and opens it;
 * the rest put their own files in place, or none, and call LevelEditor.Open themselves. Text is
 * compared exactly, so a change of layout, number format or line ending in the editor's output
 * fails here.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

public sealed class LevelEditorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bunrun-editor-" + Guid.NewGuid().ToString("N"));

    public LevelEditorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open raises an IOException; it is swallowed so that clean-up cannot
        // fail a test that has passed. Other exceptions still come through.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The burger point is listed by its index in "components", so deleting or moving entries must
    /// also rewrite these path strings. The blank line before the closing quotes makes the text end
    /// in a line break, which the exact comparisons include.
    /// </summary>
    private const string Fixture = """
        {
          "version": 1,
          "gamePlay": "Queue",
          "ground": [{"pos": [0, 0, 75], "size": [8, 1.4, 200]}],
          "components": [{"kind": "BurgerPoint", "pos": [0, 1, 14]}, {"kind": "OutOfControl", "pos": [0, 0, 141]}],
          "lastPoint": [0, 0, 155],
          "burgerPoints": ["$.components[0]"],
          "itemPoints": [],
          "doorPoints": []
        }

        """;

    private LevelEditor OpenFixture()
    {
        // A raw string takes the line endings of the source file, so a checkout with CRLF would
        // give another text. Normalising here and in the expected values keeps the comparisons
        // independent of that.
        File.WriteAllText(Path.Combine(_dir, "Level_1.json"), Fixture.Replace("\r\n", "\n"));
        return LevelEditor.Open(_dir, 1);
    }

    [Fact]
    public void Edits_undo_all_redo_all_and_save_the_expected_document()
    {
        using var editor = OpenFixture();
        var original = editor.Doc.Text;
        Assert.Equal(Fixture.Replace("\r\n", "\n"), original);
        Assert.Empty(editor.Problems);

        // Place a cutter (snapped to the middle lane and the grid), a point, then move, change, delete.
        // A cutter takes its height from the ground under the centre line: the author step stores it.
        var cutter = editor.Place("BurgerCut", new Vector3(0.3f, 0f, 50.2f));
        // The x of 0.3 goes to lane 0 and the z of 50.2 to 50, while the height becomes 1 although
        // 0 was passed in.
        Assert.Equal(new Vector3(0f, 1f, 50f), editor.Doc.PosOf(cutter));
        var point = editor.Place("BurgerItemPoint", new Vector3(-2.4f, 0f, 30.9f));
        // The side lanes lie at 2.6 either way: -2.4 goes to -2.6, and 30.9 to 31.
        Assert.Equal(new Vector3(-2.6f, 1f, 31f), editor.Doc.PosOf(point));

        editor.Select(cutter);
        // The grab point has the cutter's own x and z, so the piece should end where the pointer
        // ends: 2.4 and 60.1, snapped to 2.6 and 60 because free is false.
        editor.BeginDrag(cutter, new Vector3(0f, 0f, 50f));
        editor.DragTo(new Vector3(2.4f, 0f, 60.1f), free: false);
        editor.EndDrag();
        Assert.True(editor.Doc.PosOf(cutter) == new Vector3(2.6f, 1f, 60f), editor.Doc.Text);

        editor.SetNumber(cutter, 99, 0.5, 8, "width");   // held within the format's range
        editor.Select(new PieceRef(PieceGroup.Component, 0));
        editor.DeleteSelection();
        // Two placements, one drag, one number and one deletion. The three drag calls make a
        // single step, and selecting makes none.
        Assert.Equal(5, editor.History.UndoCount);

        // With the burger point gone the others move down one place: the item point goes from
        // index 3 to 2, so its path follows, and "burgerPoints" empties. The edited array is laid
        // out one entry per line while the untouched "ground" line keeps its form.
        var expected = """
            {
              "version": 1,
              "gamePlay": "Queue",
              "ground": [{"pos": [0, 0, 75], "size": [8, 1.4, 200]}],
              "components": [
                {"kind": "OutOfControl", "pos": [0, 0, 141]},
                {"kind": "BurgerCut", "pos": [2.6, 1, 60], "width": 8},
                {"kind": "BurgerItemPoint", "pos": [-2.6, 1, 31]}
              ],
              "lastPoint": [0, 0, 155],
              "burgerPoints": [],
              "itemPoints": ["$.components[2]"],
              "doorPoints": []
            }

            """.Replace("\r\n", "\n");
        Assert.Equal(expected, editor.Doc.Text);

        // Undo answers false once nothing is left, which ends the loop. Going all the way back
        // must restore the text exactly, not just an equal document.
        while (editor.Undo()) { }
        Assert.Equal(original, editor.Doc.Text);
        while (editor.Redo()) { }
        Assert.Equal(expected, editor.Doc.Text);

        Assert.Equal(SaveOutcome.Saved, editor.Save(confirmed: false, out _));
        Assert.Equal(expected, File.ReadAllText(Path.Combine(_dir, "Level_1.json")));
    }

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Level");
        // Counts up from 1 and stops at the first missing number, so a level file behind a gap
        // gets no test case.
        for (var n = 1; File.Exists(Path.Combine(dir, "Level_" + n + ".json")); n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_opened_and_saved_unchanged_is_byte_identical(int number)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content", "Level", "Level_" + number + ".json");
        // The editor works on a copy, so the content in the output folder, which other tests read
        // too, stays as it was.
        var copy = Path.Combine(_dir, "Level_" + number + ".json");
        File.Copy(source, copy);
        using var editor = LevelEditor.Open(_dir, number);
        Assert.Empty(editor.Problems);
        Assert.False(editor.IsDirty);
        Assert.Equal(SaveOutcome.Saved, editor.Save(confirmed: false, out _));
        // Bytes are compared rather than text, which also catches a changed byte order mark or
        // line ending.
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(copy));
    }

    [Fact]
    public void Every_palette_entry_places_a_piece_the_level_tool_accepts()
    {
        File.WriteAllText(Path.Combine(_dir, "Level_1.json"), Fixture);
        File.WriteAllText(Path.Combine(_dir, "Level_3.json"), Fixture);
        using var editor = LevelEditor.Open(_dir, null);
        Assert.Equal(Path.Combine(_dir, "Level_2.json"), editor.Path);   // the first gap: the game reads up to it
        Assert.Empty(editor.Problems);
        // Both files on disk say "Queue", so the new level's style is not copied from its
        // neighbours.
        Assert.Equal("Stack", editor.Doc.Root["gamePlay"]!.ToString());
        var z = 20f;
        foreach (var entry in LevelEditor.Palette)
        {
            if (entry is LevelEditor.END or LevelEditor.GROUND or LevelEditor.RAMP or "OutOfControl" or "OOC_CamStop") continue;
            // Props and machines stand beside the track; everything else in a side lane.
            var x = entry is "MachineSell" or "MachineDrop" or "MachineDestroy" or "MachinePush" ? 0f : 2.6f;
            editor.Place(entry, new Vector3(x, 0f, z));
            z += 4f;
            Assert.True(editor.Problems.Count == 0, entry + ": " + string.Join("\n", editor.Problems));
            // Taking the piece out again means each entry is judged alone in an otherwise new
            // level; left in, one entry's problem would be reported for those after it too.
            editor.Undo();
        }
    }

    [Fact]
    public void A_level_with_problems_is_not_saved_over_without_asking_and_its_pieces_are_marked()
    {
        using var editor = OpenFixture();
        var file = Path.Combine(_dir, "Level_1.json");
        var cutter = editor.Place("BurgerCut", new Vector3(0f, 0f, 60f));
        editor.SetNumber(cutter, 8, 0.5, 8, "width");   // a blade across the whole track leaves no lane
        // The problem list follows the edit at once, before any save.
        Assert.NotEmpty(editor.Problems);
        Assert.True(editor.IsOffending(cutter));
        Assert.All(editor.Problems, p => Assert.StartsWith("Level_1.json: ", p));

        Assert.Equal(SaveOutcome.NeedsConfirmation, editor.Save(confirmed: false, out _));
        // A save that asks for confirmation must leave the file on disk as it was.
        Assert.Equal(Fixture.Replace("\r\n", "\n"), File.ReadAllText(file));
        Assert.Equal(SaveOutcome.Saved, editor.Save(confirmed: true, out _));
        Assert.Equal(editor.Doc.Text, File.ReadAllText(file));

        // The same messages as the level tool prints for the saved file.
        using var bench = new LevelWorkbench();
        // The lists are compared item by item, so the order of the messages counts as well as
        // their wording.
        Assert.Equal(bench.Validate("Level_1.json", File.ReadAllText(file)), editor.Problems);
    }

    [Fact]
    public void Rotate_duplicate_box_select_and_gate_rows()
    {
        using var editor = OpenFixture();
        var row = editor.Place("DoorGroup", new Vector3(1f, 0f, 40f));
        Assert.Empty(editor.Problems);
        editor.SetGateCount(row, 3);
        // Gates are numbered from 0, so this gives the middle one of three five points.
        editor.SetGatePointCount(row, 1, 5);
        Assert.Empty(editor.Problems);
        var doors = (JsonArray)editor.Doc.Entry(row)!["doors"]!;
        Assert.Equal(3, doors.Count);
        Assert.Equal(5, ((JsonArray)doors[1]!["points"]!).Count);
        Assert.Equal(3, ((JsonArray)editor.Doc.Root["doorPoints"]!).Count); // the author step listed the three gates

        // Nothing here selects the row, so this relies on Place having left it selected.
        // Afterwards the copy alone is selected, or Single would throw.
        editor.Duplicate();
        var copy = editor.Selection.Single();
        Assert.Equal(editor.Doc.PosOf(row) + new Vector3(0, 0, LevelEditor.DUPLICATE_STEP), editor.Doc.PosOf(copy));
        // The copy's points came along with it.
        var copyPoint = ((JsonArray)((JsonArray)editor.Doc.Entry(copy)!["doors"]!)[0]!["points"]!)[0]!;
        var rowPoint = ((JsonArray)doors[0]!["points"]!)[0]!;
        Assert.True(LevelDocument.TryVec(copyPoint["pos"], out var cp));
        Assert.True(LevelDocument.TryVec(rowPoint["pos"], out var rp));
        // Compared to three decimals, because the sum of two floats may differ slightly from the
        // stored number.
        Assert.Equal(rp.Z + LevelEditor.DUPLICATE_STEP, cp.Z, 3);

        editor.Select(new PieceRef(PieceGroup.Component, 0));
        editor.Rotate(90f);
        Assert.Equal("[0, 90, 0]", editor.Doc.Entry(new PieceRef(PieceGroup.Component, 0))!["rot"]!.ToJsonString().Replace(",", ", "));
        // 90 and 270 make a full turn, and a turn of zero is stored by leaving "rot" out, not as
        // three zeros.
        editor.Rotate(270f);
        Assert.Null(editor.Doc.Entry(new PieceRef(PieceGroup.Component, 0))!["rot"]);

        // The rows at 40 and beyond and the end line at 141 match; the burger point at 14 does not
        // and is the one left after the deletion.
        editor.SelectWhere(p => p.Group == PieceGroup.Component && editor.Doc.PosOf(p).Z > 30f);
        Assert.Equal(3, editor.Selection.Count); // both rows and the end line
        editor.DeleteSelection();
        Assert.Single(editor.Doc.Components);
        Assert.NotEmpty(editor.Problems); // no end line left
        // One undo brings back all three pieces, so deleting a selection is a single step.
        editor.Undo();
        Assert.Equal(4, editor.Doc.Components.Count);
        Assert.Empty(editor.Problems);
    }

    /// <summary>
    /// Three depths of damage: text that is cut off, a root of the wrong type, and a member of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": 1, \"components\": ", "Level_2.json: $: not valid JSON")]
    [InlineData("[1, 2]", "Level_2.json: $: must be an object")]
    [InlineData("{\"version\": 1, \"components\": {\"kind\": \"BurgerPoint\"}}", "Level_2.json: $.components: must be an array")]
    public void A_file_that_cannot_be_edited_is_refused_with_its_name_and_left_alone(string text, string message)
    {
        var file = Path.Combine(_dir, "Level_2.json");
        File.WriteAllText(file, text);
        // Throws accepts this exact type only, while the JSON parser itself throws a derived one.
        // Open must therefore raise its own exception, whose message starts with the file name and
        // the path.
        var ex = Assert.Throws<System.Text.Json.JsonException>(() => LevelEditor.Open(_dir, 2));
        Assert.StartsWith(message, ex.Message);
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void A_new_level_whose_number_was_taken_meanwhile_is_not_saved_over_without_asking()
    {
        // The folder is empty at this point, so the new level takes number 1; the file written
        // next turns up behind the editor's back.
        using var editor = LevelEditor.Open(_dir, null);
        var file = Path.Combine(_dir, "Level_1.json");
        File.WriteAllText(file, Fixture);
        Assert.Equal(SaveOutcome.NeedsConfirmation, editor.Save(confirmed: false, out var message));
        Assert.Contains("Level_1.json", message);
        Assert.Equal(Fixture, File.ReadAllText(file));
        Assert.Equal(SaveOutcome.Saved, editor.Save(confirmed: true, out _));
        Assert.Equal(editor.Doc.Text, File.ReadAllText(file));
        Assert.False(editor.IsNew);
        // A confirmed save must not leave a temporary file beside the level.
        Assert.False(File.Exists(file + ".tmp"));
    }
}
