/*
 * Turns JSON level entries into game objects from one table of kinds, which the static constructor
 * fills and which then serves checking, building and the written reference alike. Build sends an
 * entry through Validate, which gathers messages for the whole tree, nested gates, points and a
 * tied obstacle included. Only an entry without problems reaches its kind's builder, which reads
 * values through a Reader that supplies the defaults, and Place then sets the transform. Store
 * goes the other way and copies positions and icons from a built object into its JSON. Describe
 * prints the same table as Markdown, so a field changed in the table changes in the checks and the
 * reference together.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Builds the placed pieces of a level (points, gates, stations, obstacles, machines) from their
/// entries in a level file. Each entry is a JSON object with a "kind" (the component's name), "pos"
/// [x, y, z], optional "rot" [x, y, z] in degrees and "scale" (a number or [x, y, z]), plus the
/// component's own fields by name. Enum fields are written by member name.
///
/// <see cref="Build"/> checks every field first and builds nothing when one is wrong; each problem is
/// reported as "&lt;path&gt;.&lt;field&gt;: &lt;problem&gt;" so a level tool can point at it.
/// </summary>
public static partial class TrackKit
{
    /// <summary>Keys every entry may carry besides its fields.</summary>
    private static readonly string[] CommonKeys = { "kind", "pos", "rot", "scale", "name" };

    /// <summary>
    /// Keyed by the exact kind name: the ordinal comparer makes "burgerCut" an unknown kind where
    /// "BurgerCut" is known. The static constructor fills it through Add.
    /// </summary>
    private static readonly Dictionary<string, KindInfo> s_kinds = new(StringComparer.Ordinal);
    /// <summary>
    /// Must stay declared above Kinds, which takes this same list instance while the static fields
    /// initialise in textual order. Names added later by the static constructor therefore show up
    /// in Kinds.
    /// </summary>
    private static readonly List<string> s_kindNames = new();
    /// <summary>Every kind the reference describes, the gate (placed only inside a row) included.</summary>
    private static readonly List<string> s_described = new();

    /// <summary>Every component kind a level's "components" entry may name.</summary>
    public static readonly IReadOnlyList<string> Kinds = s_kindNames;

    /// <summary>
    /// Runs after the static field initialisers, so the lists exist by now. The order of the Add
    /// calls is the order of Kinds and of the sections Describe writes. An exception here, such as
    /// one from a repeated name, makes the whole class unusable for the rest of the process.
    /// </summary>
    static TrackKit()
    {
        // ---- ingredient points, gates and stations ----
        Add(new KindInfo("BurgerPoint", "Holds a spare burger (queue levels) or an ingredient point that deals at level start (stack levels).",
            TrackBuilders.BurgerPoint));
        // CheckPoint holds the one rule a single field can't express: whether "itemType" is needed
        // depends on two other fields.
        Add(new KindInfo("BurgerItemPoint", "A free ingredient point: adds its ingredient to every grounded burger that runs through it.",
            TrackBuilders.BurgerItemPoint, PointFields()) { Check = CheckPoint });
        // Both levels of nesting are part of the schema: 1 to 8 gates, each with its own 1 to 64
        // points. Field.Check walks down them without needing a kind on the inner objects.
        Add(new KindInfo("DoorGroup", "A row of gates across the track; the first gate the column enters fills its points and closes the whole row.",
            TrackBuilders.DoorGroup,
            Field.Objects("doors", "The gates of the row (see DoorBurgerItem below); \"pos\"/\"rot\" are relative to the group.", 1, 8, GateFields())));
        // The null builder is paired with NestedOnly, whose text becomes the error message when a
        // level names this kind on its own. Validate stops there, so the null builder is not
        // called.
        Add(new KindInfo("DoorBurgerItem", "A gate. Only valid inside a DoorGroup's \"doors\"; listed here for its fields.", null, GateFields())
        { NestedOnly = "gate outside any group (place it in a DoorGroup's \"doors\")" });
        // With no fields listed, a key other than the common ones or an underscore note is
        // reported as unknown, and the reference says the kind has no fields of its own.
        Add(new KindInfo("AddSpicyChili", "Adds a spicy chili to every grounded burger.", TrackBuilders.AddSpicyChili));
        Add(new KindInfo("AddStone", "Adds a stone to every grounded burger.", TrackBuilders.AddStone));
        Add(new KindInfo("AddDecor", "Gives every burger (jumping ones too) a decoration; without a head it also hurts.", TrackBuilders.AddDecor,
            Field.Enum<DecorItem>("decorItem", "Decoration given; None picks one at random (Wing to TopHat) once.", DecorItem.None),
            Field.Bool("head", "The station shows its decoration; false makes a bare station that hurts every burger it decorates.", true)));

        // ---- obstacles ----
        Add(new KindInfo("Obst_CockroachesLane", "A crawling lane: adds its ingredient to every burger that is not in a jump.", TrackBuilders.CockroachesLane,
            Field.Enum<BurgerItemType>("itemType", "Ingredient the lane adds.", BurgerItemType.CockroachRotten),
            Field.Float("width", "Width across the track.", 3f, 0.5f, 20f),
            Field.Float("length", "Length along the track.", 3f, 0.5f, 30f)));
        Add(new KindInfo("BurgerHurt", "A hurting station (or a grill when \"burn\"); placed one unit above the ground when it starts.", TrackBuilders.BurgerHurt,
            Field.Bool("burn", "The hurt is a burn.", false),
            Field.Float("width", "Width across the track.", 2f, 0.5f, 20f)));
        Add(new KindInfo("BurgerCut", "A spinning cutter: cuts every burger it touches out of the column.", TrackBuilders.BurgerCut,
            Field.Float("width", "Blade diameter; the blade stands across the track.", 2f, 0.5f, 8f),
            Field.Float("spin", "Blade speed in degrees per second.", 540f, 0f, 3000f)));
        Add(new KindInfo("BurgerFlat", "A press (or a swinging hammer with \"isHammer\") that flattens burgers.", TrackBuilders.BurgerFlat,
            Field.Bool("isHammer", "A swinging hammer instead of a press.", false),
            Field.Float("width", "Width of the press plate or hammer head.", 2.5f, 0.5f, 12f),
            Field.Float("period", "Seconds for one full swing or press cycle.", 1.6f, 0.3f, 10f)));
        Add(new KindInfo("Obst_Hand", "A hand that reaches in, grabs one burger out of the column and carries it off.", TrackBuilders.Hand));
        Add(new KindInfo("Obst_Rolling", "A roller on a stand that rolls at the column when a burger of it arrives.", TrackBuilders.Rolling,
            Field.Float("width", "Length of the roller.", 4f, 0.5f, 12f)));
        Add(new KindInfo("Obst_Spring", "A spring pad that bounces when anything touches it; the burger is not changed.", TrackBuilders.Spring,
            Field.Float("width", "Width of the pad.", 2f, 0.5f, 12f)));
        Add(new KindInfo("OutOfControl", "End of the controllable run: starts the level's finish, once.", TrackBuilders.OutOfControl,
            Field.Float("width", "Width of the line.", 14f, 1f, 60f)));
        Add(new KindInfo("OOC_CamStop", "End of the run display: ends the HUD's control and, 1.5 s after the column reaches it, stops the camera.", TrackBuilders.CamStop,
            Field.Float("width", "Width of the line.", 14f, 1f, 60f)));
        // ChairSetID has a null default, which makes it required. The field check on "obstacle"
        // only proves that it is an object; its kind and fields are checked by the recursion in
        // Validate.
        Add(new KindInfo("ActiveObstacle", "Shows its obstacle only once the coffee-shop item \"LevelItem_<ChairSetID>\" has been bought.", TrackBuilders.ActiveObstacle,
            Field.Int("ChairSetID", "Coffee-shop item id.", null, 0, 100000),
            Field.Object("obstacle", "The piece shown: any entry of this list except DoorGroup and ActiveObstacle; its \"pos\"/\"rot\" are relative to this one.")));
        // The default reaches the builder without being compared with PropNames, because only
        // values present in the entry are checked. The two have to agree when the list of props
        // changes.
        Add(new KindInfo("ActiveObject", "Scenery with no behaviour.", TrackBuilders.ActiveObject,
            Field.Choice("model", "Look of the prop.", "Crate", TrackArt.PropNames)));
        Add(new KindInfo("CubePhysic", "A cube that falls under physics from its place and comes back every 1.5-2.5 s.", TrackBuilders.CubePhysic,
            Field.Float("size", "Edge of the cube.", 1f, 0.2f, 5f)));
        Add(new KindInfo("CubeNonPhysic", "A cube that sinks a fixed step each frame and comes back every 1-2 s.", TrackBuilders.CubeNonPhysic,
            Field.Float("size", "Edge of the cube.", 1f, 0.2f, 5f)));
        // Both points are required because their defaults are null. The angle stops at 1 and 89
        // degrees, short of flat and vertical, and gravity stays above zero.
        Add(new KindInfo("Parabol", "An object thrown from \"begin\" to \"end\" again and again.", TrackBuilders.Parabol,
            Field.Vec3("begin", "Launch point, relative to the entry.", null),
            Field.Vec3("end", "Landing point, relative to the entry.", null),
            Field.Float("firingAngle", "Launch angle in degrees.", 45f, 1f, 89f),
            Field.Float("gravity", "Fall acceleration.", 20f, 0.1f, 200f)) { Check = CheckParabol });

        // ---- machines ----
        Add(new KindInfo("JumpStage", "A launch pad: every burger that crosses it jumps.", TrackBuilders.JumpStage,
            Field.Float("width", "Width of the pad.", 3f, 0.5f, 20f)));
        Add(new KindInfo("MachineSell", "Takes burgers out of the column and slides them to its output.", TrackBuilders.MachineSell,
            Field.Vec3("finish", "Output point, relative to the machine.", null)));
        Add(new KindInfo("CollectBurger", "A selling counter: sells every burger that reaches it in play, shows the cash and raises a pile of money behind it.",
            TrackBuilders.CollectBurger,
            Field.Bool("isShowCash", "Shows a cash label per sale and raises the pile; false sells without either.", true)));
        Add(new KindInfo("MachineDrop", "Machine scenery: a hopper that drops crates; no effect on burgers.", TrackBuilders.MachineDrop));
        Add(new KindInfo("MachineDestroy", "Machine scenery: a crusher that pounds; no effect on burgers.", TrackBuilders.MachineDestroy));
        Add(new KindInfo("MachinePush", "Machine scenery: a pusher that slides out and back; no effect on burgers.", TrackBuilders.MachinePush));
    }

    /// <summary>
    /// Registers a kind in the table and in the lists that keep its order.
    /// </summary>
    private static void Add(KindInfo info)
    {
        // Dictionary.Add throws on a name already present, before either list has changed, so two
        // kinds can't share a name.
        s_kinds.Add(info.Name, info);
        s_described.Add(info.Name);
        // Kinds that live only inside another entry are left out of Kinds but stay in s_described,
        // so they are documented without being offered for placing.
        if (info.NestedOnly == null) s_kindNames.Add(info.Name);
    }

    /// <summary>
    /// Shared by the free BurgerItemPoint and by the "points" of a gate, so a field added here
    /// appears in both. The "itemType" field is conditional: with no value and no default it passes
    /// the field check, and CheckPoint decides whether it is needed.
    /// </summary>
    private static Field[] PointFields() => new[]
    {
        Field.Bool("isRotten", "Deals from the level's bad choice.", false),
        Field.Bool("isFixed", "In Burger and Sandwich levels a fixed point that is not rotten keeps \"itemType\".", false),
        Field.Enum<BurgerItemType>("itemType", "Ingredient shown and added; required on a fixed point that is not rotten, otherwise dealt at level start.", null, requiredOnlyIf: "fixed"),
    };

    /// <summary>
    /// Used for the "doors" of a DoorGroup and for the separate DoorBurgerItem section of the
    /// reference. The name "points" carries meaning beyond this list: Field.Check uses it to decide
    /// when to apply CheckPoint.
    /// </summary>
    private static Field[] GateFields() => new[]
    {
        Field.Enum<BurgerItemType>("itemType", "Ingredient the gate offers.", null),
        Field.Objects("points", "The ingredient points (BurgerItemPoint fields) further along the track that this gate fills; \"pos\" is in the level's space.", 1, 64, PointFields()),
        Field.Int("icon", "Picture shown on the gate (0 chili, 1 stone, 2 fish, 3 shrimp, 4 salad, -1 the ingredient's own model); written by the gates' setup.", -1, -1, 4),
    };

    /// <summary>
    /// Called through the kind's Check for a free point and from Field.Check for a point inside a
    /// gate, so both obey the same rule.
    /// </summary>
    private static void CheckPoint(Reader r, string path, List<string> errors)
    {
        // An entry with "isFixed": true and nothing else is reported, since "isRotten" falls back
        // to false. Adding "isRotten": true or an "itemType" satisfies the rule.
        if (r.Bool("isFixed") && !r.Bool("isRotten") && !r.Has("itemType"))
            errors.Add(path + ".itemType: required on a fixed point that is not rotten");
    }

    /// <summary>
    /// Refuses a throw that goes nowhere.
    /// </summary>
    private static void CheckParabol(Reader r, string path, List<string> errors)
    {
        // The limit is on the squared distance, so 0.01 means 0.1 units. Begin [0, 0, 0] with end
        // [0.05, 0, 0] gives 0.0025 and is refused; end [0.2, 0, 0] gives 0.04 and passes.
        if (r.Has("begin") && r.Has("end") && Vector3.DistanceSquared(r.Vec3("begin"), r.Vec3("end")) < 0.01f)
            errors.Add(path + ".end: must be apart from begin");
    }

    // ---- the contract ------------------------------------------------------------------------------

    /// <summary>
    /// Checks the entry <paramref name="fields"/> of component <paramref name="kind"/> and, when it is sound,
    /// builds the object under <paramref name="parent"/> (its Awake sees the fields) and returns it. On any
    /// problem the messages go to <paramref name="errors"/> and nothing is built.
    /// </summary>
    public static GameObject? Build(World world, Transform parent, string kind, JsonElement fields, string jsonPath, List<string> errors)
    {
        // The caller may pass a list that already holds messages from other entries, so success is
        // judged by whether the count grew, not by whether the list is empty.
        var before = errors.Count;
        var info = Validate(kind, fields, jsonPath, errors, nested: false);
        // Both tests are needed: Validate returns null only when the kind or the entry's shape is
        // unusable, and still returns the kind when single fields are wrong.
        if (info == null || errors.Count > before) return null;
        // Opened only after the checks have passed, so a refused entry leaves the world untouched.
        world.BeginBuild();
        try
        {
            return BuildChecked(world, parent, info, new Reader(fields, info.Fields));
        }
        finally
        {
            // In a finally block so that a builder that throws still closes the build it was
            // running in.
            world.EndBuild();
        }
    }

    /// <summary>
    /// Writes back into an entry what the authoring steps changed on the object <see cref="Build"/> made
    /// from it: the position (ground placement) of the entry and of its nested points, and the gates' icons.
    /// </summary>
    public static void Store(GameObject built, JsonObject fields)
    {
        // The local position is written because "pos" is read back into LocalPosition by Place.
        // The JSON must be the entry this object was built from, as nothing here compares the two.
        fields["pos"] = Vec(built.Transform.LocalPosition);
        var tied = built.GetComponent<ActiveObstacle>();
        // A tied obstacle is an entry of its own, with "pos" relative to its parent, so the same
        // method handles it. Its object may be absent, in which case its JSON stays as it was.
        if (tied?.Obstacle != null && fields["obstacle"] is JsonObject obstacle) Store(tied.Obstacle, obstacle);
        var group = built.GetComponent<DoorGroup>();
        // The rest concerns gates only; for other kinds the position is all that gets written.
        if (group == null || fields["doors"] is not JsonArray doors) return;
        // The gates are the group's children in the order of "doors".
        var gateIndex = 0;
        // Two counters run here: c over the children and gateIndex over "doors". A child without a
        // gate component advances only c, so with children [prop, gate A, gate B] gate A still
        // pairs with doors[0] and gate B with doors[1].
        for (var c = 0; c < built.Transform.ChildCount && gateIndex < doors.Count; c++)
        {
            var gate = built.Transform.GetChild(c).GameObject.GetComponent<DoorBurgerItem>();
            if (gate == null) continue;
            // The index moves on even when this element isn't an object, which keeps the later
            // gates paired with their own entries.
            if (doors[gateIndex++] is not JsonObject door) continue;
            door["pos"] = Vec(gate.Transform.LocalPosition);
            // A negative icon means none was chosen. Removing the key has the same effect as
            // writing -1, the field's default, and clears an icon left from an earlier pass.
            if (gate.iconIndex >= 0) door["icon"] = gate.iconIndex;
            else door.Remove("icon");
            // Points pair by index, so burgerItemPoints has to keep the order of "points". The
            // loop stops at the shorter of the two, and a point that is no longer alive keeps the
            // position already in the JSON.
            if (door["points"] is not JsonArray points) continue;
            for (var p = 0; p < points.Count && p < gate.burgerItemPoints.Length; p++)
                if (points[p] is JsonObject point && gate.burgerItemPoints[p].IsAlive())
                    point["pos"] = Vec(gate.burgerItemPoints[p].Transform.LocalPosition);
        }
    }

    private static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
    /// <summary>
    /// Rounding to three decimals after widening hides float noise: 0.3f widens to about
    /// 0.3000000119 and is stored as 0.3.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 3);

    /// <summary>Markdown reference of every kind and its fields.</summary>
    public static void Describe(StringBuilder md)
    {
        // This prose is written by hand and restates the rules of CheckObject: required "pos",
        // optional "rot", "scale" and "name", ignored underscore keys. A change there has to be
        // repeated here, unlike the field tables, which follow the schema.
        md.AppendLine("Every placed piece is an object with `kind`, `pos` `[x, y, z]` (required), `rot` `[x, y, z]` in degrees (default `[0, 0, 0]`),");
        md.AppendLine("`scale` (a number or `[x, y, z]`, default 1) and optionally `name`, plus the fields of its kind below. Enum values are written");
        md.AppendLine("by name (`\"Salad\"`). A field without a default is required. Unknown fields are errors; keys starting with `_` are");
        md.AppendLine("notes and are ignored.");
        md.AppendLine();
        // These heights come from the behaviour of the pieces, not from the table of kinds, so
        // nothing updates them automatically.
        md.AppendLine("Heights: ingredient points and burger points stand one unit above the ground (the author step puts them there);");
        md.AppendLine("chili, stone and hurting stations move one unit above the ground under them when they start, decoration");
        md.AppendLine("stations onto it; cutters, presses, hammers and hands take their height from the ground under the track's");
        md.AppendLine("centre line. Everything else stands where its `pos` says, usually on the ground (y of the deck).");
        md.AppendLine();
        md.AppendLine("A gate closes its row when anything with a body enters it, a roller or a falling cube too: keep those clear of gates.");
        md.AppendLine();
        md.AppendLine("Enum names:");
        md.AppendLine();
        // The field tables give only an enum's type name, so the accepted names are listed once
        // here, taken from the enum itself.
        md.Append("- `BurgerItemType`: ").AppendLine(string.Join(", ", System.Enum.GetNames<BurgerItemType>()));
        md.Append("- `DecorItem`: ").AppendLine(string.Join(", ", System.Enum.GetNames<DecorItem>()));
        md.AppendLine();
        // Walks s_described rather than Kinds so that the gate, which can't be placed alone, still
        // gets its section.
        foreach (var name in s_described)
        {
            var info = s_kinds[name];
            md.Append("### `").Append(name).AppendLine("`");
            md.AppendLine();
            md.AppendLine(info.Summary);
            md.AppendLine();
            if (info.Fields.Length == 0)
            {
                md.AppendLine("No fields of its own.");
                md.AppendLine();
                continue;
            }
            DescribeFields(md, info.Fields, "");
            md.AppendLine();
        }
    }

    /// <summary>
    /// Writes one table row per field and calls itself for nested lists, which continue the same
    /// table.
    /// </summary>
    private static void DescribeFields(StringBuilder md, Field[] fields, string prefix)
    {
        // Only the outermost call has an empty prefix, so the table header is written once.
        if (prefix.Length == 0)
        {
            md.AppendLine("| field | type | default | meaning |");
            md.AppendLine("|---|---|---|---|");
        }
        foreach (var f in fields)
        {
            // Help goes into a Markdown cell unescaped, so a vertical bar in a help text would
            // split the row.
            md.Append("| `").Append(prefix).Append(f.Name).Append("` | ").Append(f.TypeText()).Append(" | ")
              .Append(f.DefaultText()).Append(" | ").Append(f.Help).AppendLine(" |");
            // The prefix grows with depth: inside a DoorGroup a point's field is listed as
            // doors[].points[].itemType.
            if (f.Nested != null) DescribeFields(md, f.Nested, prefix + f.Name + "[]." );
        }
    }

    // ---- checking ----------------------------------------------------------------------------------

    private static KindInfo? Validate(string kind, JsonElement fields, string path, List<string> errors, bool nested)
    {
        // A null result means the entry can't be examined further. Otherwise the kind is returned
        // even when messages were added, so callers must also watch the error count.
        if (!s_kinds.TryGetValue(kind, out var info))
        {
            errors.Add(path + ".kind: unknown component '" + kind + "'");
            return null;
        }
        // The gates of a DoorGroup don't pass through here; Field.Check tests them against the
        // nested field list. A gate that does arrive here was named as a piece of its own.
        if (info.NestedOnly != null && !nested)
        {
            errors.Add(path + ".kind: " + info.NestedOnly);
            return null;
        }
        // Guards the Builder! call in BuildChecked: a kind registered with neither a builder nor a
        // NestedOnly message is treated as unknown.
        if (info.Builder == null && info.NestedOnly == null)
        {
            errors.Add(path + ".kind: unknown component '" + kind + "'");
            return null;
        }
        // Has to come before the property lookups below, because JsonElement throws when asked for
        // a property of something that isn't an object.
        if (fields.ValueKind != JsonValueKind.Object)
        {
            errors.Add(path + ": must be an object");
            return null;
        }
        var before = errors.Count;
        CheckObject(fields, path, info.Fields, errors, needsPos: true);
        // The kind's own rule runs only if the field checks added nothing, so its Reader getters
        // meet values of the right type and find the required ones present.
        if (errors.Count == before) info.Check?.Invoke(new Reader(fields, info.Fields), path, errors);
        // A missing or wrongly typed "obstacle" was already reported by its field check, so only a
        // real object is followed. The recursion goes one level deep, since an ActiveObstacle
        // inside another is refused.
        if (kind == "ActiveObstacle" && fields.TryGetProperty("obstacle", out var inner) && inner.ValueKind == JsonValueKind.Object)
        {
            var innerPath = path + ".obstacle";
            if (!inner.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
                errors.Add(innerPath + ".kind: missing");
            else if (k.GetString() is "ActiveObstacle" or "DoorGroup")
                errors.Add(innerPath + ".kind: '" + k.GetString() + "' cannot be tied to a shop item");
            else
                Validate(k.GetString()!, inner, innerPath, errors, nested: false);
        }
        return info;
    }

    /// <summary>
    /// Shared by whole entries and by the gates and points nested in them, which carry the same
    /// common keys. It keeps going after a problem, so one pass reports as many as it can.
    /// </summary>
    private static void CheckObject(JsonElement obj, string path, Field[] fields, List<string> errors, bool needsPos)
    {
        foreach (var prop in obj.EnumerateObject())
        {
            // Names are compared exactly, so "Width" is reported as unknown where "width" is a
            // field. That catches misspellings that would otherwise silently leave a default in
            // force.
            if (Array.IndexOf(CommonKeys, prop.Name) >= 0 || prop.Name.StartsWith('_')) continue;
            if (Array.Find(fields, f => f.Name == prop.Name) == null) errors.Add(path + "." + prop.Name + ": unknown field");
        }
        if (!obj.TryGetProperty("pos", out var pos)) { if (needsPos) errors.Add(path + ".pos: missing"); }
        else if (!IsVec3(pos)) errors.Add(path + ".pos: must be [x, y, z] numbers");
        if (obj.TryGetProperty("rot", out var rot) && !IsVec3(rot)) errors.Add(path + ".rot: must be [x, y, z] numbers");
        // A single number scales all axes alike, while an array needs three values. Zero and
        // negative scales are refused in both forms.
        if (obj.TryGetProperty("scale", out var scale))
        {
            if (scale.ValueKind == JsonValueKind.Number) { if (scale.GetDouble() <= 0) errors.Add(path + ".scale: must be above 0"); }
            else if (!IsVec3(scale)) errors.Add(path + ".scale: must be a number or [x, y, z] numbers");
            else
            {
                // Stops at the first bad axis, so [0, -1, 1] gives one message instead of two.
                foreach (var c in scale.EnumerateArray())
                    if (c.GetDouble() <= 0) { errors.Add(path + ".scale: must be above 0"); break; }
            }
        }
        if (obj.TryGetProperty("name", out var name) && name.ValueKind != JsonValueKind.String) errors.Add(path + ".name: must be a string");
        // Walks the schema rather than the JSON, which is how a required field that is absent gets
        // noticed.
        foreach (var f in fields) f.Check(obj, path, errors);
    }

    /// <summary>
    /// Establishes what ReadVec3 relies on: an array of exactly three numbers that stay finite as
    /// floats. The cast matters, since 1e39 is a valid double but becomes infinity as a float.
    /// </summary>
    private static bool IsVec3(JsonElement e)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) return false;
        foreach (var c in e.EnumerateArray())
            if (c.ValueKind != JsonValueKind.Number || !float.IsFinite((float)c.GetDouble())) return false;
        return true;
    }

    /// <summary>
    /// Call only on an element IsVec3 accepted. The results of MoveNext are ignored, so a shorter
    /// array would not be noticed here.
    /// </summary>
    private static Vector3 ReadVec3(JsonElement e)
    {
        var a = e.EnumerateArray();
        a.MoveNext(); var x = (float)a.Current.GetDouble();
        a.MoveNext(); var y = (float)a.Current.GetDouble();
        a.MoveNext(); var z = (float)a.Current.GetDouble();
        return new Vector3(x, y, z);
    }

    // ---- building ----------------------------------------------------------------------------------

    private static GameObject BuildChecked(World world, Transform parent, KindInfo info, Reader r)
    {
        // The builder runs first and placement follows, so local position, rotation or scale that
        // a builder sets on the root object is overwritten by the entry's. An offset of the
        // builder's own belongs on a child.
        var go = info.Builder!(world, parent, r);
        Place(go.Transform, r);
        return go;
    }

    /// <summary>Puts an object where its entry says, in its parent's space.</summary>
    internal static void Place(Transform t, Reader r)
    {
        // A checked entry always has "pos"; a missing "rot" reads as zero and a missing "scale" as
        // one.
        t.LocalPosition = r.Pos;
        t.LocalRotation = MathX.Euler(r.Rot);
        t.LocalScale = r.Scale;
    }

    /// <summary>Builds a nested entry already checked (the obstacle of an ActiveObstacle).</summary>
    internal static GameObject BuildNested(World world, Transform parent, JsonElement entry)
    {
        // Performs no checks: Validate has already followed "obstacle", so the kind exists and has
        // a builder. It doesn't open a build on the world either and counts on the one Build has
        // open around the outer builder.
        var info = s_kinds[entry.GetProperty("kind").GetString()!];
        return BuildChecked(world, parent, info, new Reader(entry, info.Fields));
    }

    // ---- schema ------------------------------------------------------------------------------------

    internal delegate GameObject BuildFn(World world, Transform parent, Reader r);

    /// <summary>
    /// One row of the table: how a kind is documented, checked and built.
    /// </summary>
    private sealed class KindInfo
    {
        /// <summary>
        /// Thanks to params, a kind registered without fields gets an empty array, so the loops
        /// over Fields need no null test.
        /// </summary>
        public KindInfo(string name, string summary, BuildFn? builder, params Field[] fields)
        {
            Name = name;
            Summary = summary;
            Builder = builder;
            Fields = fields;
        }

        public string Name { get; }
        public string Summary { get; }
        public BuildFn? Builder { get; }
        public Field[] Fields { get; }
        /// <summary>
        /// Optional rule across several fields, given the entry, its path and the error list. Null
        /// means the field checks are enough.
        /// </summary>
        public Action<Reader, string, List<string>>? Check { get; init; }
        /// <summary>
        /// Doubles as flag and message: a non-null text marks the kind as nested only, and the same
        /// text is what the level author reads.
        /// </summary>
        public string? NestedOnly { get; init; }
    }

    /// <summary>
    /// A new member needs a case in Field.Check, where an unlisted type would pass unchecked, and
    /// an arm in TypeText, where it would print as "?".
    /// </summary>
    internal enum FieldType { Bool, Int, Float, Enum, Choice, Vec3, Object, Objects }

    /// <summary>
    /// Describes one JSON field for the checks, the defaults and the reference. The constructor is
    /// private, so instances come from the factories below, which set the properties that suit the
    /// type.
    /// </summary>
    internal sealed class Field
    {
        private Field(string name, FieldType type, string help)
        {
            Name = name;
            Type = type;
            Help = help;
        }

        public string Name { get; }
        public FieldType Type { get; }
        public string Help { get; }
        /// <summary>
        /// Boxed, and unboxed by Reader with an exact cast, so the stored type must match the
        /// field: a Float field needs a float here, as a boxed double would throw. Null means there
        /// is no default.
        /// </summary>
        public object? Default { get; private init; }
        /// <summary>
        /// For Int and Float the inclusive range of the value, for Objects the allowed number of
        /// elements. The other types ignore both bounds.
        /// </summary>
        public double Min { get; private init; }
        public double Max { get; private init; }
        public Type? EnumType { get; private init; }
        public string[]? Choices { get; private init; }
        /// <summary>
        /// Set for Objects only. Object leaves it null because the entry inside names its own kind,
        /// which brings its own fields.
        /// </summary>
        public Field[]? Nested { get; private init; }
        /// <summary>Checked by the kind itself rather than as plainly required.</summary>
        public bool Conditional { get; private init; }

        /// <summary>
        /// Defaults such as false or 0 are boxed and not null, so such fields count as optional.
        /// Object and Objects have neither a default nor a condition and are therefore required.
        /// </summary>
        public bool Required => Default == null && !Conditional;

        public static Field Bool(string name, string help, bool def) => new(name, FieldType.Bool, help) { Default = def };
        public static Field Int(string name, string help, int? def, int min, int max) =>
            new(name, FieldType.Int, help) { Default = def, Min = min, Max = max };
        /// <summary>
        /// A null default makes the field required. The bounds must fit into a decimal, or the
        /// conversion throws while the table is being filled.
        /// </summary>
        public static Field Float(string name, string help, float? def, float min, float max) =>
            // Through decimal, so 0.3f reads (and checks) as 0.3 rather than 0.30000001.
            new(name, FieldType.Float, help) { Default = def, Min = (double)(decimal)min, Max = (double)(decimal)max };
        /// <summary>
        /// Only whether requiredOnlyIf is null counts; its text is not stored. The condition itself
        /// must be checked elsewhere, as CheckPoint does for "itemType".
        /// </summary>
        public static Field Enum<T>(string name, string help, T? def, string? requiredOnlyIf = null) where T : struct, System.Enum =>
            new(name, FieldType.Enum, help) { Default = def, EnumType = typeof(T), Conditional = requiredOnlyIf != null };
        public static Field Choice(string name, string help, string def, string[] choices) =>
            new(name, FieldType.Choice, help) { Default = def, Choices = choices };
        public static Field Vec3(string name, string help, Vector3? def) => new(name, FieldType.Vec3, help) { Default = def };
        public static Field Object(string name, string help) => new(name, FieldType.Object, help);
        public static Field Objects(string name, string help, int min, int max, Field[] nested) =>
            new(name, FieldType.Objects, help) { Min = min, Max = max, Nested = nested };

        public string TypeText() => Type switch
        {
            FieldType.Bool => "bool",
            FieldType.Int => "int " + N(Min) + ".." + N(Max),
            FieldType.Float => "number " + N(Min) + ".." + N(Max),
            FieldType.Enum => "`" + EnumType!.Name + "` name",
            FieldType.Choice => "one of " + string.Join(", ", Choices!),
            FieldType.Vec3 => "[x, y, z]",
            FieldType.Object => "object (an entry with its own `kind`)",
            FieldType.Objects => "array of " + N(Min) + ".." + N(Max) + " objects",
            _ => "?",
        };

        /// <summary>
        /// Shows defaults as they would be typed in JSON. Enum values reach the last arm and come
        /// out quoted, such as "None", and floats go through decimal so 0.3f prints as 0.3.
        /// </summary>
        public string DefaultText() => Default switch
        {
            null => Conditional ? "see meaning" : "required",
            bool b => b ? "`true`" : "`false`",
            float f => "`" + N((double)(decimal)f) + "`",
            string s => "`\"" + s + "\"`",
            int i => "`" + N(i) + "`",
            Vector3 v => "`[" + N(v.X) + ", " + N(v.Y) + ", " + N(v.Z) + "]`",
            _ => "`" + (Default is System.Enum ? "\"" + Default + "\"" : Default.ToString()) + "`",
        };

        /// <summary>
        /// The invariant culture keeps the decimal point: under a culture with decimal commas, 0.5
        /// would otherwise print as 0,5 in messages and in the reference.
        /// </summary>
        private static string N(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public void Check(JsonElement obj, string path, List<string> errors)
        {
            var at = path + "." + Name;
            // Only an absent key falls back on the default. A JSON null counts as present and
            // fails each of the type checks below, so it can't stand for "use the default".
            if (!obj.TryGetProperty(Name, out var v))
            {
                if (Required) errors.Add(at + ": missing");
                return;
            }
            switch (Type)
            {
                case FieldType.Bool:
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) errors.Add(at + ": must be true or false");
                    break;
                case FieldType.Int:
                    // TryGetInt32 throws on anything but a number, hence the kind test first. It
                    // returns false for 1.5 and for 3000000000, which doesn't fit 32 bits; both
                    // give the whole number message.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) errors.Add(at + ": must be a whole number");
                    else if (i < Min || i > Max) errors.Add(at + ": " + N(i) + " is out of range " + N(Min) + ".." + N(Max));
                    break;
                case FieldType.Float:
                    if (v.ValueKind != JsonValueKind.Number) errors.Add(at + ": must be a number");
                    else
                    {
                        var d = v.GetDouble();
                        // Bounds are inclusive. A width of 25 on a field from 0.5 to 20 reports
                        // "25 is out of range 0.5..20".
                        if (d < Min || d > Max || !double.IsFinite(d))
                            errors.Add(at + ": " + N(d) + " is out of range " + N(Min) + ".." + N(Max));
                    }
                    break;
                case FieldType.Enum:
                    // Compared with the list of names, case included, because Enum.Parse, which
                    // Reader uses later, would also take a number in quotes such as "3".
                    if (v.ValueKind != JsonValueKind.String) errors.Add(at + ": must be a " + EnumType!.Name + " name");
                    else if (!System.Enum.GetNames(EnumType!).Contains(v.GetString()))
                        errors.Add(at + ": unknown " + EnumType!.Name + " '" + v.GetString() + "'");
                    break;
                case FieldType.Choice:
                    if (v.ValueKind != JsonValueKind.String || Array.IndexOf(Choices!, v.GetString()) < 0)
                        errors.Add(at + ": must be one of " + string.Join(", ", Choices!));
                    break;
                case FieldType.Vec3:
                    if (!IsVec3(v)) errors.Add(at + ": must be [x, y, z] numbers");
                    break;
                case FieldType.Object:
                    if (v.ValueKind != JsonValueKind.Object) errors.Add(at + ": must be an object");
                    break;
                case FieldType.Objects:
                    if (v.ValueKind != JsonValueKind.Array) { errors.Add(at + ": must be an array"); break; }
                    var n = v.GetArrayLength();
                    // A wrong count doesn't end the check; the elements present are still
                    // examined, so their problems show up in the same run.
                    if (n < Min || n > Max) errors.Add(at + ": needs " + N(Min) + ".." + N(Max) + " entries, has " + N(n));
                    var index = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        // Gives paths such as doors[0].points[2].itemType. The index advances
                        // before the object test, so skipped elements keep the numbering right.
                        var itemPath = at + "[" + index++ + "]";
                        if (item.ValueKind != JsonValueKind.Object) { errors.Add(itemPath + ": must be an object"); continue; }
                        // Leads back into Field.Check for the nested fields. The depth is bounded
                        // by the schema, which ends at a gate's points.
                        CheckObject(item, itemPath, Nested!, errors, needsPos: true);
                        // Nested points have no KindInfo, so the rule attached to BurgerItemPoint
                        // wouldn't run for them. The match is by field name, so renaming "points"
                        // would drop the rule.
                        if (Name == "points") CheckPoint(new Reader(item, Nested!), itemPath, errors);
                    }
                    break;
            }
        }
    }

    /// <summary>Reads a checked entry, falling back on the fields' defaults.</summary>
    internal readonly struct Reader
    {
        /// <summary>
        /// A view into the parsed JsonDocument, so a Reader must not be used after that document is
        /// disposed.
        /// </summary>
        private readonly JsonElement _e;
        /// <summary>
        /// Should be the list the entry was checked against, since defaults and nested lists are
        /// looked up here.
        /// </summary>
        private readonly Field[] _fields;

        public Reader(JsonElement e, Field[] fields)
        {
            _e = e;
            _fields = fields;
        }

        public JsonElement Element => _e;

        /// <summary>
        /// Tells a value that was given from one that would come from the default, which the typed
        /// getters don't reveal.
        /// </summary>
        public bool Has(string name) => _e.TryGetProperty(name, out _);

        public Vector3 Pos => _e.TryGetProperty("pos", out var p) ? ReadVec3(p) : Vector3.Zero;
        public Vector3 Rot => _e.TryGetProperty("rot", out var p) ? ReadVec3(p) : Vector3.Zero;

        public Vector3 Scale
        {
            get
            {
                // A single number fills all axes: 2 gives (2, 2, 2).
                if (!_e.TryGetProperty("scale", out var s)) return Vector3.One;
                return s.ValueKind == JsonValueKind.Number ? new Vector3((float)s.GetDouble()) : ReadVec3(s);
            }
        }

        public string? Name => _e.TryGetProperty("name", out var n) ? n.GetString() : null;

        /// <summary>
        /// Needed only for defaults and nested lists. A name outside the schema throws, which
        /// exposes a builder and a field list that disagree.
        /// </summary>
        private Field FieldOf(string name)
        {
            foreach (var f in _fields) if (f.Name == name) return f;
            throw new ArgumentException("No field " + name);
        }

        /// <summary>
        /// This getter and the four after it share a pattern: the entry's value, else the default
        /// cast to its exact type. A required field has a null default and the cast would throw,
        /// but a checked entry contains the field, so that branch isn't reached.
        /// </summary>
        public bool Bool(string name) => _e.TryGetProperty(name, out var v) ? v.GetBoolean() : (bool)FieldOf(name).Default!;
        public int Int(string name) => _e.TryGetProperty(name, out var v) ? v.GetInt32() : (int)FieldOf(name).Default!;
        public float Float(string name) => _e.TryGetProperty(name, out var v) ? (float)v.GetDouble() : (float)FieldOf(name).Default!;
        public string Choice(string name) => _e.TryGetProperty(name, out var v) ? v.GetString()! : (string)FieldOf(name).Default!;
        public Vector3 Vec3(string name) => _e.TryGetProperty(name, out var v) ? ReadVec3(v) : (Vector3)FieldOf(name).Default!;

        public T Enum<T>(string name, T fallback) where T : struct, System.Enum
        {
            if (_e.TryGetProperty(name, out var v)) return System.Enum.Parse<T>(v.GetString()!);
            var d = FieldOf(name).Default;
            // The fallback covers a field with neither value nor default, such as the "itemType"
            // of a point that isn't fixed. A default in the schema takes precedence over the
            // caller's fallback.
            return d is T t ? t : fallback;
        }

        /// <summary>The nested entries of an array field, each read with that field's own list.</summary>
        public int Count(string name) => _e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;

        /// <summary>
        /// Use with indexes below Count, and only on an Objects field, as others have no nested
        /// list to hand on.
        /// </summary>
        public Reader Item(string name, int index) => new(_e.GetProperty(name)[index], FieldOf(name).Nested!);

        /// <summary>
        /// Returns the raw element for BuildNested, which finds the schema from the "kind" inside
        /// it. Throws when the field is absent, so it suits required fields.
        /// </summary>
        public JsonElement Object(string name) => _e.GetProperty(name);
    }
}
