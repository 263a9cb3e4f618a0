using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BunRun.Game;

/// <summary>Which list of the level a piece lives in: the placed components, the ground, or the track's end.</summary>
public enum PieceGroup { Component, Ground, End }

/// <summary>A piece of the level being edited: its list and its place in that list (the end has index 0).</summary>
public readonly record struct PieceRef(PieceGroup Group, int Index)
{
    public static readonly PieceRef End = new(PieceGroup.End, 0);

    /// <summary>The JSON path of the piece, as the checks name it ("$.components[3]", "$.ground[0]", "$.lastPoint").</summary>
    public string Path => Group switch
    {
        PieceGroup.Component => "$.components[" + Index.ToString(CultureInfo.InvariantCulture) + "]",
        PieceGroup.Ground => "$.ground[" + Index.ToString(CultureInfo.InvariantCulture) + "]",
        _ => "$.lastPoint",
    };
}

/// <summary>
/// The level file being edited, as its JSON tree: keys keep the order they were read in, and the text is
/// always written by <see cref="LevelJson"/>, the level tool's writer, so a file saved without a change
/// comes out byte for byte as it was read.
/// </summary>
public sealed class LevelDocument
{
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public LevelDocument(string fileName, JsonObject root)
    {
        FileName = System.IO.Path.GetFileName(fileName);
        Root = root;
    }

    /// <summary>"Level_3.json": the name the checks and every message use.</summary>
    public string FileName { get; set; }
    public JsonObject Root { get; private set; }

    /// <summary>
    /// Reads a level's text. A text that is not a JSON object, or whose lists are not lists, cannot be
    /// edited: it throws <see cref="JsonException"/> with a message naming the file and the place.
    /// </summary>
    public static LevelDocument Parse(string fileName, string text)
    {
        var name = System.IO.Path.GetFileName(fileName);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new JsonException(name + ": $: not valid JSON (" + ex.Message + ")", ex);
        }
        if (node is not JsonObject root) throw new JsonException(name + ": $: must be an object");
        // Lists of another shape would be replaced by the first edit, and their content lost with the save.
        foreach (var key in new[] { "components", "ground" })
            if (root[key] is { } list && list is not JsonArray) throw new JsonException(name + ": $." + key + ": must be an array");
        return new LevelDocument(fileName, root);
    }

    /// <summary>
    /// A short playable start for level <paramref name="number"/>: ground from behind the column's start
    /// to past the end, the end of the steered run, the lists the author step keeps.
    /// </summary>
    public static LevelDocument New(int number)
    {
        var play = LevelFile.GamePlayOf(Math.Max(0, number - 1));
        var text = "{\"version\": 1, \"gamePlay\": \"" + play + "\", "
            + "\"ground\": [{\"pos\": [0, 0, 80], \"size\": [8, 1.4, 200]}], "
            + "\"components\": [{\"kind\": \"OutOfControl\", \"pos\": [0, 0, 141]}], "
            + "\"lastPoint\": [0, 0, 155], \"burgerPoints\": [], \"itemPoints\": [], \"doorPoints\": []}";
        return Parse(LevelFile.FILE_PREFIX + number + ".json", text);
    }

    /// <summary>The file's text as the level tool writes it.</summary>
    public string Text => LevelJson.Write(Root);

    public void ReplaceRoot(JsonObject root) => Root = root;

    public JsonArray Components => List("components");
    public JsonArray Ground => List("ground");

    private JsonArray List(string key)
    {
        if (Root[key] is JsonArray a) return a;
        a = new JsonArray();
        Root[key] = a;
        return a;
    }

    public int Count(PieceGroup group) => group switch
    {
        PieceGroup.Component => Components.Count,
        PieceGroup.Ground => Ground.Count,
        _ => 1,
    };

    public bool Contains(PieceRef p) => p.Index >= 0 && p.Index < Count(p.Group) && (p.Group != PieceGroup.End || p.Index == 0);

    /// <summary>The piece's own JSON object (a component or a ground piece); none for the end, which is a bare point.</summary>
    public JsonObject? Entry(PieceRef p) => p.Group switch
    {
        PieceGroup.Component when Contains(p) => Components[p.Index] as JsonObject,
        PieceGroup.Ground when Contains(p) => Ground[p.Index] as JsonObject,
        _ => null,
    };

    public JsonArray ListOf(PieceGroup group) => group == PieceGroup.Ground ? Ground : Components;

    /// <summary>The kind of a component entry ("BurgerCut"), "Ground" or "End".</summary>
    public string KindOf(PieceRef p) => p.Group switch
    {
        PieceGroup.Component => Entry(p)?["kind"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "",
        PieceGroup.Ground => "Ground",
        _ => "End",
    };

    public Vector3 PosOf(PieceRef p)
    {
        var node = p.Group == PieceGroup.End ? Root["lastPoint"] : Entry(p)?["pos"];
        return TryVec(node, out var v) ? v : Vector3.Zero;
    }

    /// <summary>
    /// Moves a piece. A row of gates takes its gates' points with it, since those are written in the
    /// level's space and belong to the row.
    /// </summary>
    public void SetPos(PieceRef p, Vector3 pos)
    {
        if (p.Group == PieceGroup.End)
        {
            Root["lastPoint"] = Vec(pos);
            return;
        }
        var e = Entry(p);
        if (e == null) return;
        var delta = pos - PosOf(p);
        e["pos"] = Vec(pos);
        if (e["doors"] is not JsonArray doors) return;
        foreach (var door in doors)
        {
            if (door?["points"] is not JsonArray points) continue;
            foreach (var point in points)
                if (point is JsonObject po && TryVec(po["pos"], out var at)) po["pos"] = Vec(at + delta);
        }
    }

    /// <summary>A number as the level files write it: three decimals at most.</summary>
    public static JsonValue Num(double v)
    {
        var r = Math.Round(v, 3);
        if (r == 0) r = 0; // no "-0"
        return JsonValue.Create(r);
    }

    public static JsonArray Vec(Vector3 v) => new(Num(v.X), Num(v.Y), Num(v.Z));

    public static bool TryVec(JsonNode? node, out Vector3 v)
    {
        v = default;
        if (node is not JsonArray a || a.Count != 3) return false;
        Span<float> c = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!TryNumber(a[i], out var d)) return false;
            c[i] = (float)d;
        }
        v = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    public static bool TryNumber(JsonNode? node, out double d)
    {
        d = 0;
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number) return false;
        if (value.TryGetValue(out d)) return true;
        if (value.TryGetValue(out long l)) { d = l; return true; }
        if (value.TryGetValue(out int i)) { d = i; return true; }
        if (value.TryGetValue(out float f)) { d = f; return true; }
        return false;
    }

    /// <summary>The first free level number in a folder: the game reads levels up to the first gap.</summary>
    public static int NextFreeNumber(string levelDirectory)
    {
        for (var n = 1; ; n++)
            if (!File.Exists(System.IO.Path.Combine(levelDirectory, LevelFile.FILE_PREFIX + n + ".json"))) return n;
    }
}
