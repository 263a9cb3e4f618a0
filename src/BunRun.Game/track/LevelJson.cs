using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BunRun.Game;

/// <summary>
/// Writes level files the way people read them: anything short on one line (a ground piece, most
/// components), anything longer opened up with one member per line.
/// </summary>
public static class LevelJson
{
    public const int LINE = 120;

    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode root)
    {
        var sb = new StringBuilder();
        Write(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node, int depth)
    {
        var flat = Flat(node);
        // The top level always opens up, so every part of a level starts on its own line.
        if (depth > 0 && flat.Length + depth * 2 <= LINE || node is not (JsonObject or JsonArray))
        {
            sb.Append(flat);
            return;
        }
        var pad = new string(' ', (depth + 1) * 2);
        if (node is JsonObject obj)
        {
            sb.Append("{\n");
            var i = 0;
            foreach (var (key, value) in obj)
            {
                sb.Append(pad).Append(JsonSerializer.Serialize(key, Compact)).Append(": ");
                Write(sb, value, depth + 1);
                sb.Append(++i < obj.Count ? ",\n" : "\n");
            }
            sb.Append(' ', depth * 2).Append('}');
        }
        else
        {
            var arr = (JsonArray)node;
            if (arr.Count == 0) { sb.Append("[]"); return; }
            sb.Append("[\n");
            for (var i = 0; i < arr.Count; i++)
            {
                sb.Append(pad);
                Write(sb, arr[i], depth + 1);
                sb.Append(i + 1 < arr.Count ? ",\n" : "\n");
            }
            sb.Append(' ', depth * 2).Append(']');
        }
    }

    /// <summary>The one-line form, with a space after each separator.</summary>
    private static string Flat(JsonNode? node)
    {
        if (node == null) return "null";
        var raw = node.ToJsonString(Compact);
        var sb = new StringBuilder(raw.Length + raw.Length / 4);
        var inString = false;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            sb.Append(c);
            if (inString)
            {
                if (c == '\\' && i + 1 < raw.Length) sb.Append(raw[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') inString = true;
            else if (c is ',' or ':') sb.Append(' ');
        }
        return sb.ToString();
    }
}
