/*
 * Checks how a row of gates gives its ingredient points their contents, how the row closes, and
 * how the authoring step picks a picture and writes it to JSON. Most tests build the row through
 * BuildRow, call OnInit or OnTriggerEnter by hand, then step the rig and read the objects between
 * frames. In burger levels points stay without a model until a gate is entered; in candy and
 * rotten levels the gates destroy themselves and the points get models without any contact.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using BunRun.Engine;
using T = BunRun.Game.BurgerItemType;

namespace BunRun.Game.Tests;

public class GateTests
{
    /// <summary>Two gates side by side at z = 20, each filling two points further on.</summary>
    private const string Row = """
        {
          "pos": [0, 0, 20],
          "doors": [
            { "pos": [-1.6, 0, 0], "itemType": "Shrimp",
              "points": [ { "pos": [-1.6, 1, 30] }, { "pos": [-1.6, 1, 34], "isRotten": true } ] },
            { "pos": [1.6, 0, 0], "itemType": "Tomato",
              "points": [ { "pos": [1.6, 1, 30] }, { "pos": [1.6, 1, 34] } ] }
          ]
        }
        """;

    /// <summary>
    /// The tuple follows the order of the doors in the JSON: A is the Shrimp gate on the left,
    /// whose second point is marked rotten, and B the Tomato gate. Neither OnInit nor a frame has
    /// run yet, so each test decides when the gates start.
    /// </summary>
    private static (DoorGroup Group, DoorBurgerItem A, DoorBurgerItem B) BuildRow(RunnerRig rig)
    {
        var group = TrackRig.Build<DoorGroup>(rig, "DoorGroup", Row);
        return (group, group.doorBurgerItems[0], group.doorBurgerItems[1]);
    }

    [Fact]
    public void TheFirstGateEnteredFillsItsPointsAndClosesTheRowTheSecondDoesNothing()
    {
        using var rig = new RunnerRig();
        var (group, a, b) = BuildRow(rig);
        foreach (var gate in group.doorBurgerItems) gate.OnInit();
        rig.Step();
        // In a burger level the points wait for a gate: no model yet.
        Assert.All(a.burgerItemPoints.Concat(b.burgerItemPoints), p => Assert.Null(p.Model));
        // ToArray takes the kinds now. A lazy Select would read the points again at the final
        // comparison and match them against themselves.
        var tomatoKinds = b.burgerItemPoints.Select(p => p.itemType).ToArray();

        // Two burgers reach both gates in the same frame; no game state or tag is asked for.
        rig.FreeBurger(new Vector3(-1.6f, 1f, 20f));
        // The gates stand at the row's z of 20 with x offsets of -1.6 and 1.6, so each burger is
        // placed right on one gate.
        rig.FreeBurger(new Vector3(1.6f, 1f, 20f));
        rig.Step();

        Assert.False(a.active);
        Assert.False(b.active);
        Assert.False(a.icon!.GameObject.ActiveSelf);
        Assert.False(b.icon!.GameObject.ActiveSelf);
        // Which of the two simultaneous contacts comes first is left open: a counts as the winner
        // if both its points have models, otherwise b does. The checks below hold either way.
        var filled = a.burgerItemPoints.All(p => p.Model != null) ? a : b;
        var other = filled == a ? b : a;
        Assert.All(filled.burgerItemPoints, p => Assert.Equal(filled.itemType, p.itemType));
        Assert.All(other.burgerItemPoints, p => Assert.Null(p.Model));

        // Later contacts with any gate of the row change nothing.
        other.OnTriggerEnter(rig.FreeBurger(new Vector3(0f, 1f, 60f)).Touch());
        Assert.All(other.burgerItemPoints, p => Assert.Null(p.Model));
        // The kinds were recorded for b alone, so they can be compared only when b is the gate
        // that lost.
        if (other == b) Assert.Equal(tomatoKinds, b.burgerItemPoints.Select(p => p.itemType));
    }

    [Fact]
    public void AClosingGateDropsItsPictureAndFades()
    {
        using var rig = new RunnerRig();
        var (_, a, _) = BuildRow(rig);
        // The contact is handed over directly, with the burger 40 units past the gate, so closing
        // depends on this call and not on a collision in a frame.
        a.OnTriggerEnter(rig.FreeBurger(new Vector3(0f, 1f, 60f)).Touch());

        var drop = a.iconDrop!;
        Assert.True(drop.GameObject.ActiveSelf);
        Assert.Same(a.icon!.Mesh, drop.GameObject.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(TrackArt.Closed, a.arch!.SharedMaterial);
        // Seen through, the arch shows the faces inside it that its solid model leaves out.
        Assert.Same(a.closedMesh, a.arch.Mesh);
        Assert.True(a.arch.Mesh!.TriangleCount > TrackArt.GateArch(2.6f).TriangleCount);
        // The height is read before any frame has moved the picture. At 0.02 s a frame it must
        // fall more than one unit in 0.4 s and be switched off by 0.8 s.
        var start = drop.Position.Y;
        rig.Step(20);
        Assert.True(drop.Position.Y < start - 1f);
        rig.Step(20);
        Assert.False(drop.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(GameMode.Candy)]
    [InlineData(GameMode.Rotten)]
    public void InCandyAndRottenLevelsTheGatesStepAsideAndThePointsDealThemselves(GameMode mode)
    {
        using var rig = new RunnerRig(mode: mode);
        var (group, a, b) = BuildRow(rig);
        // The points are collected first because the gates are destroyed below, while their points
        // have to survive them.
        var points = a.burgerItemPoints.Concat(b.burgerItemPoints).ToArray();
        // Looping over a copy keeps the enumeration valid even if a gate leaves the list during
        // its own OnInit.
        foreach (var gate in group.doorBurgerItems.ToArray()) gate.OnInit();
        rig.Step();

        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        var good = mode == GameMode.Candy ? Burger.candy : Burger.rotten;
        Assert.All(points, p => Assert.False(p.IsDestroyed));
        Assert.All(points, p => Assert.NotNull(p.Model));
        // The second point of the first gate is a bad one: a stone in these themes.
        Assert.Equal(T.Shit, a.burgerItemPoints[1].itemType);
        Assert.All(points.Where(p => !p.isRotten), p => Assert.Contains(p.itemType, good));
    }

    /// <summary>
    /// A picture of -1 marks an offer without a picture of its own: Tomato keeps the mesh the gate
    /// was built with, while Shrimp gets sprites[3].
    /// </summary>
    [Theory]
    [InlineData(T.Chilie, 0)]
    [InlineData(T.Shit, 1)]
    [InlineData(T.FishStake, 2)]
    [InlineData(T.Shrimp, 3)]
    [InlineData(T.Salad, 4)]
    [InlineData(T.Tomato, -1)]
    public void SetupJoinsTheRowAboveAndPicksThePicture(T offer, int picture)
    {
        using var rig = new RunnerRig();
        var group = TrackRig.Build<DoorGroup>(rig, "DoorGroup",
            $$"""{ "pos": [0, 0, 20], "doors": [ { "pos": [0, 0, 0], "itemType": "{{offer}}", "points": [ { "pos": [0, 1, 30] } ] } ] }""");
        var gate = group.doorBurgerItems[0];
        var asBuilt = gate.icon!.Mesh;
        // Both directions of the link are cut, so OnSetup has to find the group again and add the
        // gate to its list.
        gate.doorGroup = null;
        group.doorBurgerItems.Clear();

        gate.OnSetup();
        // The second call proves that setup can be repeated: the list must still hold the gate
        // once, not twice.
        gate.OnSetup();

        Assert.Same(group, gate.doorGroup);
        Assert.Equal(new[] { gate }, group.doorBurgerItems);
        Assert.Equal(picture, gate.iconIndex);
        Assert.Same(picture >= 0 ? gate.sprites[picture] : asBuilt, gate.icon.Mesh);
    }

    [Fact]
    public void TheAuthoringStepIsStoredBackInTheEntry()
    {
        using var rig = new RunnerRig();
        var entry = JsonNode.Parse(Row)!.AsObject();
        // The point is raised to y = 6 so that the reset has something to correct; the stored
        // entry must read 1 afterwards.
        entry["doors"]![0]!["points"]![0]!["pos"] = new JsonArray(-1.6, 6, 30);
        entry["doors"]![0]!["itemType"] = "Salad";
        var group = TrackRig.Build(rig, "DoorGroup", entry.ToJsonString());
        var level = group.Transform.Parent!.GameObject.GetComponent<Level>()!;

        level.GetItem();
        level.ResetItemPoint();
        // Storing comes last because it copies the state of the live objects into the entry, which
        // the two calls above have just changed.
        TrackKit.Store(group, entry);

        var door = entry["doors"]![0]!;
        Assert.Equal(4, (int)door["icon"]!);
        Assert.Equal(1.0, (double)door["points"]![0]!["pos"]![1]!);
        // Tomato has no picture, so no icon key is written for the second door.
        Assert.Null(entry["doors"]![1]!["icon"]);
        // A level built from the stored entry plays with the picture the setup chose.
        var errors = new List<string>();
        using var doc = JsonDocument.Parse(entry.ToJsonString());
        var again = TrackKit.Build(rig.World, level.Transform, "DoorGroup", doc.RootElement, "$", errors)!.GetComponent<DoorGroup>()!;
        Assert.Equal(4, again.doorBurgerItems[0].iconIndex);
        Assert.Same(again.doorBurgerItems[0].sprites[4], again.doorBurgerItems[0].icon!.Mesh);
    }
}
