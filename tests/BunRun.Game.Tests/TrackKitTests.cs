/*
 * Checks how TrackKit turns a level-file entry into game objects, how it reports a bad entry, and
 * how it describes the format. Build receives the parent, the kind, the JSON and the entry's own
 * path, and adds its problems to the caller's list instead of throwing. Describe writes the
 * reference text, which has to cover the kinds that Build accepts.
 */
using System.Text;
using System.Text.Json;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class TrackKitTests
{
    /// <summary>
    /// Each case has one fault and expects one message, made of the path passed in, the field and
    /// the reason. Faults inside nested lists extend the path with indexes, such as
    /// $.c[3].doors[0].points[0].pos, so a level author can find the spot. DoorBurgerItem is a
    /// known kind but valid only inside a DoorGroup, hence its own message instead of "unknown
    /// component".
    /// </summary>
    [Theory]
    [InlineData("Obst_Laser", """{ "pos": [0, 0, 0] }""", "$.c[3].kind: unknown component 'Obst_Laser'")]
    [InlineData("DoorBurgerItem", """{ "pos": [0, 0, 0], "itemType": "Salad", "points": [ { "pos": [0, 1, 5] } ] }""",
        "$.c[3].kind: gate outside any group (place it in a DoorGroup's \"doors\")")]
    [InlineData("JumpStage", """{ "rot": [0, 0, 0] }""", "$.c[3].pos: missing")]
    [InlineData("JumpStage", """{ "pos": [0, "up", 0] }""", "$.c[3].pos: must be [x, y, z] numbers")]
    [InlineData("JumpStage", """{ "pos": [0, 0, 0], "speed": 3 }""", "$.c[3].speed: unknown field")]
    [InlineData("JumpStage", """{ "pos": [0, 0, 0], "scale": -1 }""", "$.c[3].scale: must be above 0")]
    [InlineData("BurgerHurt", """{ "pos": [0, 0, 0], "burn": "yes" }""", "$.c[3].burn: must be true or false")]
    [InlineData("BurgerFlat", """{ "pos": [0, 0, 0], "period": 50 }""", "$.c[3].period: 50 is out of range 0.3..10")]
    [InlineData("Obst_CockroachesLane", """{ "pos": [0, 0, 0], "itemType": "Cheesecake" }""", "$.c[3].itemType: unknown BurgerItemType 'Cheesecake'")]
    [InlineData("AddDecor", """{ "pos": [0, 0, 0], "decorItem": 3 }""", "$.c[3].decorItem: must be a DecorItem name")]
    [InlineData("BurgerItemPoint", """{ "pos": [0, 1, 0], "isFixed": true }""", "$.c[3].itemType: required on a fixed point that is not rotten")]
    [InlineData("ActiveObstacle", """{ "pos": [0, 0, 0], "obstacle": { "kind": "BurgerCut", "pos": [0, 1, 0] } }""", "$.c[3].ChairSetID: missing")]
    [InlineData("ActiveObstacle", """{ "pos": [0, 0, 0], "ChairSetID": 2, "obstacle": { "kind": "Saw", "pos": [0, 1, 0] } }""", "$.c[3].obstacle.kind: unknown component 'Saw'")]
    [InlineData("ActiveObstacle", """{ "pos": [0, 0, 0], "ChairSetID": 2, "obstacle": { "kind": "BurgerCut", "pos": [0, 1, 0], "width": 99 } }""",
        "$.c[3].obstacle.width: 99 is out of range 0.5..8")]
    [InlineData("DoorGroup", """{ "pos": [0, 0, 0], "doors": [] }""", "$.c[3].doors: needs 1..8 entries, has 0")]
    [InlineData("DoorGroup", """{ "pos": [0, 0, 0], "doors": [ { "pos": [0, 0, 0], "points": [ { "pos": [0, 1, 5] } ] } ] }""", "$.c[3].doors[0].itemType: missing")]
    [InlineData("DoorGroup", """{ "pos": [0, 0, 0], "doors": [ { "pos": [0, 0, 0], "itemType": "Egg", "points": [ { "isRotten": true } ] } ] }""",
        "$.c[3].doors[0].points[0].pos: missing")]
    [InlineData("DoorGroup", """{ "pos": [0, 0, 0], "doors": [ { "pos": [0, 0, 0], "itemType": "Egg", "icon": 5, "points": [ { "pos": [0, 1, 5] } ] } ] }""",
        "$.c[3].doors[0].icon: 5 is out of range -1..4")]
    [InlineData("Parabol", """{ "pos": [0, 0, 0], "begin": [1, 1, 1], "end": [1, 1, 1] }""", "$.c[3].end: must be apart from begin")]
    [InlineData("MachineSell", """{ "pos": [0, 0, 0] }""", "$.c[3].finish: missing")]
    public void ABrokenEntryIsReportedAtItsFieldAndNothingIsBuilt(string kind, string json, string message)
    {
        using var rig = new RunnerRig(column: false);
        var parent = rig.World.CreateObject("Level").Transform;
        var errors = new List<string>();
        // The root element reads from this document, so it must stay undisposed until Build has
        // returned.
        using var doc = JsonDocument.Parse(json);

        var built = TrackKit.Build(rig.World, parent, kind, doc.RootElement, "$.c[3]", errors);

        Assert.Null(built);
        // Compares the whole list: a second message caused by the same fault would fail the case
        // as well.
        Assert.Equal(new[] { message }, errors);
        // A null result alone would not show that a half-built object was left under the level;
        // the empty parent does.
        Assert.Equal(0, parent.ChildCount);
    }

    /// <summary>
    /// Covers the optional fields of a good entry. A single scale number applies to all three axes,
    /// so 2 becomes (2, 2, 2), and the position is local to the parent.
    /// </summary>
    [Fact]
    public void AnEntryIsBuiltWithItsFieldsWhereItSays()
    {
        using var rig = new RunnerRig(column: false);
        var parent = rig.World.CreateObject("Level").Transform;
        var errors = new List<string>();
        // The underscore lets "_note" pass as a remark, whereas an unknown plain field such as
        // "speed" on a JumpStage is an error.
        using var doc = JsonDocument.Parse("""{ "name": "Lane_1", "pos": [1, 0, 12], "rot": [0, 90, 0], "scale": 2, "itemType": "SaladRotten", "_note": "by the bend" }""");

        var go = TrackKit.Build(rig.World, parent, "Obst_CockroachesLane", doc.RootElement, "$", errors)!;

        Assert.Empty(errors);
        Assert.Equal("Lane_1", go.Name);
        Assert.Same(parent, go.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1f, 0f, 12f), go.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(2f), go.Transform.LocalScale);
        Assert.Equal(BurgerItemType.SaladRotten, go.GetComponent<Obst_CockroachesLane>()!.itemType);
    }

    /// <summary>
    /// Guards the generated reference against falling behind the kinds: each needs a heading of its
    /// own.
    /// </summary>
    [Fact]
    public void TheReferenceDescribesEveryKind()
    {
        var md = new StringBuilder();
        TrackKit.Describe(md);
        var text = md.ToString();
        // DoorBurgerItem is added by hand because Kinds leaves it out, as it can't be placed on
        // its own, yet the reference must still explain it.
        foreach (var kind in TrackKit.Kinds.Append("DoorBurgerItem")) Assert.Contains("### `" + kind + "`", text);
        Assert.DoesNotContain("DoorBurgerItem", TrackKit.Kinds);
        // List fields are written with empty brackets, since the reference describes any entry,
        // where an error message names the exact index.
        Assert.Contains("| `doors[].points[].isRotten` |", text);
        // The range is the same one the error for an out-of-range period quotes, 0.3..10.
        Assert.Contains("| `period` | number 0.3..10 | `1.6` |", text);
    }
}
