using System.Numerics;
using System.Text.Json.Nodes;

namespace BunRun.Game;

/// <summary>
/// The entry a new piece starts as: its kind and place, plus whatever the format requires of that kind
/// (a row's gates and their points, a tied obstacle, a throw's two ends, a machine's output); every other
/// field is left out, so it reads as its default.
/// </summary>
public static class PieceTemplates
{
    private static readonly string[] GateItems = { "Chilie", "FishStake", "Shrimp", "Salad", "Tomato", "Cheese_1", "Onion", "Bacon" };

    public static JsonObject Entry(string kind, Vector3 at)
    {
        var e = new JsonObject { ["kind"] = kind, ["pos"] = LevelDocument.Vec(at) };
        switch (kind)
        {
            case "BurgerPoint":
            case "BurgerItemPoint":
                e["pos"] = LevelDocument.Vec(at + Vector3.UnitY * LevelChecks.POINT_RAISE);
                break;
            case "DoorGroup":
                e["pos"] = LevelDocument.Vec(new Vector3(0f, at.Y, at.Z));
                e["doors"] = new JsonArray(Gate(0, LevelEditor.GateX(0, 2), new Vector3(0f, at.Y, at.Z)), Gate(1, LevelEditor.GateX(1, 2), new Vector3(0f, at.Y, at.Z)));
                break;
            case "ActiveObstacle":
                e["ChairSetID"] = 1;
                e["obstacle"] = new JsonObject { ["kind"] = "AddStone", ["pos"] = LevelDocument.Vec(Vector3.Zero) };
                break;
            case "Parabol":
                e["begin"] = LevelDocument.Vec(new Vector3(6f, 0f, 0f));
                e["end"] = LevelDocument.Vec(new Vector3(-6f, 0f, 0f));
                break;
            case "MachineSell":
                e["finish"] = LevelDocument.Vec(new Vector3(6f, 0f, 0f));
                break;
            case "OutOfControl":
            case "OOC_CamStop":
            case "BurgerCut":
            case "BurgerFlat":
            case "Obst_Hand":
                break;
        }
        return e;
    }

    /// <summary>Gate <paramref name="index"/> of a row standing at <paramref name="row"/>: its lane, an ingredient and three points behind it.</summary>
    public static JsonObject Gate(int index, float x, Vector3 row)
    {
        var points = new JsonArray();
        for (var i = 0; i < 3; i++)
            points.Add(new JsonObject { ["pos"] = LevelDocument.Vec(new Vector3(row.X + x, row.Y + LevelChecks.POINT_RAISE, row.Z + 9f + 2.6f * i)) });
        return new JsonObject
        {
            ["pos"] = LevelDocument.Vec(new Vector3(x, 0f, 0f)),
            ["itemType"] = GateItems[index % GateItems.Length],
            ["points"] = points,
        };
    }

    /// <summary>A ground piece (or a ramp climbing 3) whose top's near end is at <paramref name="at"/>.</summary>
    public static JsonObject Ground(bool ramp, Vector3 at)
    {
        var length = ramp ? 20f : 40f;
        var rise = ramp ? 3f : 0f;
        var g = new JsonObject
        {
            ["pos"] = LevelDocument.Vec(new Vector3(at.X, at.Y + rise / 2f, at.Z + length / 2f)),
            ["size"] = LevelDocument.Vec(new Vector3(8f, 1.4f, length)),
        };
        if (ramp) g["ramp"] = LevelDocument.Num(rise);
        return g;
    }
}
