using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace BunRun.Game;

/// <summary>
/// One level as its file describes it (content/Level/Level_&lt;n&gt;.json): the ground pieces, the placed
/// components (each checked and built by <see cref="TrackKit"/>), the end point of the track and the
/// lists the authoring step stored. Parsing never throws: every problem goes to <see cref="errors"/> as
/// "&lt;file&gt;: &lt;JSON path&gt;: &lt;problem&gt;", and a file with errors is never played.
/// </summary>
public sealed class LevelFile
{
    public const int VERSION = 1;
    public const string FILE_PREFIX = "Level_";

    /// <summary>Narrowest ground piece: the column swings ±4 around the centre line and needs most of it.</summary>
    public const float MIN_WIDTH = 3f;
    public const float MAX_WIDTH = 40f;
    /// <summary>Steepest ramp, as rise per unit of length.</summary>
    public const float MAX_SLOPE = 0.6f;

    // Size limits, far above the largest shipped level (6 KB, 12 ground pieces, 33 components): every
    // piece is built, meshed and checked, so a file of thousands would take the machine's memory.
    /// <summary>The largest level file read; a bigger one is refused before it is read.</summary>
    public const int MAX_FILE_BYTES = 256 * 1024;
    public const int MAX_GROUND = 200;
    public const int MAX_COMPONENTS = 1000;
    /// <summary>All ground pieces' lengths together: the ground's picture has boxes every few units of length (shipped levels: 355 at most).</summary>
    public const float MAX_GROUND_LENGTH = 10_000f;
    /// <summary>The longest name or text in a level file.</summary>
    public const int MAX_TEXT = 1024;

    private static readonly string[] TopKeys =
    {
        "version", "gamePlay", "ground", "components", "lastPoint", "burgerPoints", "itemPoints", "doorPoints", "seed", "step", "note",
    };

    /// <summary>The file's name without folders ("Level_3.json"); every message starts with it.</summary>
    public readonly string fileName;
    /// <summary>n of "Level_n.json", or 0 for a name of another shape.</summary>
    public readonly int number;
    /// <summary>The carrying style the file declares, if it does; the level's place decides in play.</summary>
    public GamePlay? gamePlay;
    public readonly List<GroundPiece> ground = new();
    public readonly List<PlacedComponent> components = new();
    public Vector3 lastPoint;
    /// <summary>What the authoring step stored: JSON paths of the level's burger points, free item points and gates.</summary>
    public List<string>? burgerPoints, itemPoints, doorPoints;
    public readonly List<string> errors = new();
    /// <summary>The ground's picture, made once per file and shared by every play of it.</summary>
    internal BunRun.Engine.Mesh? groundMesh;

    public LevelFile(string fileName)
    {
        this.fileName = Path.GetFileName(fileName);
        number = NumberOf(this.fileName);
    }

    public bool IsValid => errors.Count == 0;

    /// <summary>The level's place in the list (n − 1), which decides its carrying style; −1 when unknown.</summary>
    public int Index => number > 0 ? number - 1 : -1;

    public void Error(string pathAndProblem) => errors.Add(fileName + ": " + pathAndProblem);

    /// <summary>n of "Level_n.json" (0 for any other name).</summary>
    public static int NumberOf(string fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName);
        if (!name.StartsWith(FILE_PREFIX, StringComparison.Ordinal)) return 0;
        return int.TryParse(name.AsSpan(FILE_PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;
    }

    /// <summary>The carrying style of a level index: even indices carry a queue, odd ones a stack.</summary>
    public static GamePlay GamePlayOf(int index) => index % 2 == 0 ? GamePlay.Queue : GamePlay.Stack;

    // ---- parsing -------------------------------------------------------------------------------------

    /// <summary>
    /// The text of a level file, read within <see cref="MAX_FILE_BYTES"/> and checked for what the JSON
    /// readers cannot be trusted with (invalid Unicode, names given twice, endless texts); null with the
    /// problem ("&lt;JSON path&gt;: &lt;problem&gt;") when the file cannot be used.
    /// </summary>
    public static string? ReadText(string path, out string? problem)
    {
        byte[]? bytes;
        try
        {
            bytes = BunRun.Engine.BoundedFile.Read(path, MAX_FILE_BYTES, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "$: could not be read (" + ex.Message + ")";
            return null;
        }
        if (bytes == null)
        {
            problem = "$: refused by size: " + problem;
            return null;
        }
        problem = BunRun.Engine.JsonText.Problem(bytes, MAX_TEXT, allowComments: true);
        return problem == null ? System.Text.Encoding.UTF8.GetString(bytes) : null;
    }

    public static LevelFile Parse(string fileName, string text)
    {
        var file = new LevelFile(fileName);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            file.Error("$: not valid JSON (" + ex.Message + ")");
            return file;
        }
        using (doc) file.Read(doc.RootElement);
        return file;
    }

    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("$: must be an object");
            return;
        }
        foreach (var prop in root.EnumerateObject())
            if (Array.IndexOf(TopKeys, prop.Name) < 0 && !prop.Name.StartsWith('_')) Error("$." + prop.Name + ": unknown field");

        if (!root.TryGetProperty("version", out var version)) Error("$.version: missing");
        else if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v)) Error("$.version: must be a whole number");
        else if (v != VERSION) Error($"$.version: unsupported version {v} (this game reads version {VERSION})");

        if (root.TryGetProperty("gamePlay", out var play))
        {
            if (play.ValueKind == JsonValueKind.String && play.GetString() is "Stack" or "Queue")
            {
                var p = play.GetString() == "Stack" ? GamePlay.Stack : GamePlay.Queue;
                gamePlay = p;
                if (Index >= 0 && GamePlayOf(Index) != p)
                    Error($"$.gamePlay: '{p}' does not fit the level's place: {Path.GetFileNameWithoutExtension(fileName)} is index {Index}, a {GamePlayOf(Index).ToString().ToLowerInvariant()} level");
            }
            else Error("$.gamePlay: must be \"Stack\" or \"Queue\"");
        }

        ReadGround(root);
        ReadComponents(root);

        if (!root.TryGetProperty("lastPoint", out var last)) Error("$.lastPoint: missing");
        else if (!TryVec3(last, out lastPoint)) Error("$.lastPoint: must be [x, y, z] numbers");
        // The ground is checked along the whole run, sample by sample: an endless run would never finish.
        else if (lastPoint.Z > MAX_GROUND_LENGTH) Error($"$.lastPoint: a run to z = {F(lastPoint.Z)} is over the limit of {F(MAX_GROUND_LENGTH)}");

        burgerPoints = ReadPaths(root, "burgerPoints");
        itemPoints = ReadPaths(root, "itemPoints");
        doorPoints = ReadPaths(root, "doorPoints");
    }

    private void ReadGround(JsonElement root)
    {
        if (!root.TryGetProperty("ground", out var list)) { Error("$.ground: missing"); return; }
        if (list.ValueKind != JsonValueKind.Array) { Error("$.ground: must be an array"); return; }
        if (list.GetArrayLength() == 0) { Error("$.ground: needs at least one piece"); return; }
        if (list.GetArrayLength() > MAX_GROUND) { Error($"$.ground: {list.GetArrayLength()} pieces, over the limit of {MAX_GROUND}"); return; }
        var i = 0;
        var totalLength = 0f;
        foreach (var e in list.EnumerateArray())
        {
            var path = "$.ground[" + i++ + "]";
            if (e.ValueKind != JsonValueKind.Object) { Error(path + ": must be an object"); continue; }
            var ok = true;
            foreach (var prop in e.EnumerateObject())
                if (prop.Name is not ("pos" or "size" or "ramp") && !prop.Name.StartsWith('_')) { Error(path + "." + prop.Name + ": unknown field"); ok = false; }
            if (!e.TryGetProperty("pos", out var pe)) { Error(path + ".pos: missing"); ok = false; }
            if (!e.TryGetProperty("size", out var se)) { Error(path + ".size: missing"); ok = false; }
            var pos = Vector3.Zero;
            var size = Vector3.Zero;
            if (ok && !TryVec3(pe, out pos)) { Error(path + ".pos: must be [x, y, z] numbers"); ok = false; }
            if (ok && !TryVec3(se, out size)) { Error(path + ".size: must be [width, thickness, length] numbers"); ok = false; }
            if (ok)
            {
                if (size.X < MIN_WIDTH || size.X > MAX_WIDTH) { Error(path + ".size[0]: width " + F(size.X) + $" is out of range {F(MIN_WIDTH)}..{F(MAX_WIDTH)}"); ok = false; }
                if (size.Y < 0.1f || size.Y > 20f) { Error(path + ".size[1]: thickness " + F(size.Y) + " is out of range 0.1..20"); ok = false; }
                if (size.Z < 0.5f || size.Z > 2000f) { Error(path + ".size[2]: length " + F(size.Z) + " is out of range 0.5..2000"); ok = false; }
            }
            var ramp = 0f;
            if (e.TryGetProperty("ramp", out var re))
            {
                if (re.ValueKind != JsonValueKind.Number || !float.IsFinite((float)re.GetDouble())) { Error(path + ".ramp: must be a number"); ok = false; }
                else
                {
                    ramp = (float)re.GetDouble();
                    if (ok && MathF.Abs(ramp) > size.Z * MAX_SLOPE)
                    {
                        Error(path + ".ramp: a rise of " + F(ramp) + " over a length of " + F(size.Z) + " is too steep (at most " + F(MAX_SLOPE) + " per unit)");
                        ok = false;
                    }
                }
            }
            if (ok)
            {
                totalLength += size.Z;
                if (totalLength > MAX_GROUND_LENGTH)
                {
                    Error(path + $": the ground's pieces reach a length of {F(totalLength)} together, over the limit of {F(MAX_GROUND_LENGTH)}");
                    ground.Clear();
                    return;
                }
                ground.Add(new GroundPiece(pos, size, ramp, path));
            }
        }
    }

    private void ReadComponents(JsonElement root)
    {
        if (!root.TryGetProperty("components", out var list)) { Error("$.components: missing"); return; }
        if (list.ValueKind != JsonValueKind.Array) { Error("$.components: must be an array"); return; }
        if (list.GetArrayLength() > MAX_COMPONENTS) { Error($"$.components: {list.GetArrayLength()} components, over the limit of {MAX_COMPONENTS}"); return; }
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var index = i++;
            var path = "$.components[" + index + "]";
            // A broken entry keeps its place, so every later entry keeps its index and path.
            if (e.ValueKind != JsonValueKind.Object) { Error(path + ": must be an object"); components.Add(Broken(index, path)); continue; }
            if (!e.TryGetProperty("kind", out var kind)) { Error(path + ".kind: missing"); components.Add(Broken(index, path)); continue; }
            if (kind.ValueKind != JsonValueKind.String) { Error(path + ".kind: must be a component name"); components.Add(Broken(index, path)); continue; }
            var k = kind.GetString()!;
            var position = e.TryGetProperty("pos", out var p) && TryVec3(p, out var at) ? at : Vector3.Zero;
            components.Add(new PlacedComponent(index, k, e.Clone(), path, position));
        }
    }

    private static PlacedComponent Broken(int index, string path) => new(index, "", default, path, Vector3.Zero);

    private List<string>? ReadPaths(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list)) return null;
        var at = "$." + name;
        if (list.ValueKind != JsonValueKind.Array) { Error(at + ": must be an array of JSON paths"); return null; }
        if (list.GetArrayLength() > MAX_COMPONENTS) { Error($"{at}: {list.GetArrayLength()} paths, over the limit of {MAX_COMPONENTS}"); return null; }
        var paths = new List<string>(list.GetArrayLength());
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || !(e.GetString() ?? "").StartsWith("$.components[", StringComparison.Ordinal))
                Error(at + "[" + i + "]: must be the JSON path of a component (\"$.components[3]\")");
            else paths.Add(e.GetString()!);
            i++;
        }
        return paths;
    }

    internal static bool TryVec3(JsonElement e, out Vector3 v)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) return false;
        Span<float> c = stackalloc float[3];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            var f = (float)x.GetDouble();
            if (!float.IsFinite(f)) return false;
            c[i++] = f;
        }
        v = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    internal static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// A box of track on the ground layer. <see cref="pos"/> is the middle of its top face, <see cref="size"/>
/// its width (x), thickness (y) and length along the track (z); a <see cref="ramp"/> makes the top climb
/// that much from its near end to its far end (negative: descend).
/// </summary>
public sealed class GroundPiece
{
    public readonly Vector3 pos;
    public readonly Vector3 size;
    public readonly float ramp;
    public readonly string path;

    public GroundPiece(Vector3 pos, Vector3 size, float ramp, string path)
    {
        this.pos = pos;
        this.size = size;
        this.ramp = ramp;
        this.path = path;
    }

    public float NearZ => pos.Z - size.Z * 0.5f;
    public float FarZ => pos.Z + size.Z * 0.5f;
    public float LeftX => pos.X - size.X * 0.5f;
    public float RightX => pos.X + size.X * 0.5f;
    public bool IsRamp => ramp != 0f;

    /// <summary>Height of the top face at a z within the piece.</summary>
    public float TopAt(float z) => pos.Y + ramp * ((z - pos.Z) / size.Z);

    /// <summary>The tilt of a ramp: it turns about the x axis so that its top climbs by <see cref="ramp"/>.</summary>
    public Quaternion Rotation => ramp == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(ramp, size.Z));

    /// <summary>The box's length along its own tilted axis.</summary>
    public float SlopeLength => MathF.Sqrt(size.Z * size.Z + ramp * ramp);
}

/// <summary>One entry of the level's "components": what <see cref="TrackKit.Build"/> is handed.</summary>
public sealed class PlacedComponent
{
    public readonly int index;
    /// <summary>Empty for an entry too broken to name its kind (the file's errors say why).</summary>
    public readonly string kind;
    public readonly JsonElement fields;
    public readonly string path;
    /// <summary>Its "pos" as written (zero when missing or malformed; <see cref="TrackKit"/> reports that).</summary>
    public readonly Vector3 pos;

    public PlacedComponent(int index, string kind, JsonElement fields, string path, Vector3 pos)
    {
        this.index = index;
        this.kind = kind;
        this.fields = fields;
        this.path = path;
        this.pos = pos;
    }
}
