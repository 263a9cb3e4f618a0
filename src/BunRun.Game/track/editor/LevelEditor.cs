using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>What a save did: written, held back until the designer confirms a level with problems, or failed.</summary>
public enum SaveOutcome { Saved, NeedsConfirmation, Failed }

/// <summary>
/// The level editor's model: the document, its history of commands, the selection, the snapping of
/// placed and dragged pieces, and the level tool's checks run after every change. It draws nothing and
/// reads no device: the window feeds it clicks and keys, and any test can drive it the same way.
///
/// After each change the level tool's author step runs on the document (points on the ground, the
/// lists of points and gates, the gates joined to their rows) as part of the same history step, so
/// what is checked, played and saved is always what the tool would write.
/// </summary>
public sealed class LevelEditor : IDisposable
{
    /// <summary>Lanes a dragged piece snaps to across the track: the three a column steers between and the halves.</summary>
    public static readonly float[] Lanes = { -2.6f, -1.3f, 0f, 1.3f, 2.6f };
    /// <summary>The grid along the track (and across it beside the track) a dragged piece snaps to.</summary>
    public const float GRID = 0.5f;
    /// <summary>How far along the track a duplicate lands from its original.</summary>
    public const float DUPLICATE_STEP = 3f;
    /// <summary>Palette entries beyond the component kinds: ground pieces and the track's end.</summary>
    public const string GROUND = "Ground", RAMP = "Ramp", END = "End";

    private readonly LevelWorkbench _bench;
    private readonly List<PieceRef> _selection = new();
    private readonly HashSet<PieceRef> _offending = new();
    private readonly List<string> _problems = new();
    private readonly List<(PieceRef Piece, Vector3 From)> _dragStart = new();
    private readonly List<(PieceRef Piece, Vector3 To)> _dragNow = new();
    private Vector3 _grab;
    private PieceRef _grabbed;
    private string _savedText;

    /// <param name="path">The file the level is read from and saved to; for a new level, where it will be saved.</param>
    public LevelEditor(string path, LevelDocument doc, bool isNew)
    {
        Path = path;
        Doc = doc;
        IsNew = isNew;
        var previous = World.CurrentOrNull;
        _bench = new LevelWorkbench();
        Return(previous);
        _savedText = isNew ? "" : doc.Text;
        Check();
    }

    /// <summary>
    /// Opens level <paramref name="number"/> of a level folder, or a new level with the folder's next free
    /// number when <paramref name="number"/> is null or names no file.
    /// </summary>
    public static LevelEditor Open(string levelDirectory, int? number)
    {
        if (number is int n && n > 0)
        {
            var path = System.IO.Path.Combine(levelDirectory, LevelFile.FILE_PREFIX + n + ".json");
            if (File.Exists(path)) return new LevelEditor(path, LevelDocument.Parse(path, File.ReadAllText(path)), isNew: false);
            return new LevelEditor(path, LevelDocument.New(n), isNew: true);
        }
        var free = LevelDocument.NextFreeNumber(levelDirectory);
        return new LevelEditor(System.IO.Path.Combine(levelDirectory, LevelFile.FILE_PREFIX + free + ".json"), LevelDocument.New(free), isNew: true);
    }

    public string Path { get; private set; }
    /// <summary>The headless world the checks and the author step build the level in.</summary>
    public World BenchWorld => _bench.World;
    public LevelDocument Doc { get; }
    public EditHistory History { get; } = new();
    /// <summary>The level is not on disk yet.</summary>
    public bool IsNew { get; private set; }
    /// <summary>Counts every change of the document, so a view knows when to rebuild its picture.</summary>
    public int Revision { get; private set; }
    public IReadOnlyList<PieceRef> Selection => _selection;
    /// <summary>Every problem the level tool's check finds, in its own words.</summary>
    public IReadOnlyList<string> Problems => _problems;
    /// <summary>The document differs from the file as last read or saved. Found again only after a change or a save: writing the text out is work a view asks for every frame.</summary>
    public bool IsDirty
    {
        get
        {
            if (_dirtyRevision != Revision || _dirtyText != _savedText)
            {
                _dirty = Doc.Text != _savedText;
                _dirtyRevision = Revision;
                _dirtyText = _savedText;
            }
            return _dirty;
        }
    }

    private bool _dirty;
    private int _dirtyRevision = -1;
    private string? _dirtyText;
    /// <summary>The level number (n of Level_n.json).</summary>
    public int Number => LevelFile.NumberOf(Path);
    /// <summary>What the last play from the editor showed ("won by the built-in player", …); empty before any.</summary>
    public string PlayVerdict { get; set; } = "";
    /// <summary>The last play by the built-in player lost: the level may not be winnable as it stands.</summary>
    public bool FlaggedUnwinnable { get; set; }

    public bool IsOffending(PieceRef p) => _offending.Contains(p);
    public bool IsSelected(PieceRef p) => _selection.Contains(p);

    /// <summary>Every entry of the palette: each component kind the format knows, then ground, ramp and the track's end.</summary>
    public static IReadOnlyList<string> Palette { get; } = BuildPalette();

    private static List<string> BuildPalette()
    {
        var list = new List<string>(TrackKit.Kinds);
        list.Add(GROUND);
        list.Add(RAMP);
        list.Add(END);
        return list;
    }

    /// <summary>How many pieces the level has (ground, components and the end); <see cref="PieceAt"/> walks them without a list.</summary>
    public int PieceCount => Doc.Ground.Count + Doc.Components.Count + 1;

    /// <summary>Piece <paramref name="i"/> of <see cref="Pieces"/>, in the same order.</summary>
    public PieceRef PieceAt(int i)
    {
        var ground = Doc.Ground.Count;
        if (i < ground) return new PieceRef(PieceGroup.Ground, i);
        i -= ground;
        return i < Doc.Components.Count ? new PieceRef(PieceGroup.Component, i) : PieceRef.End;
    }

    /// <summary>Every piece of the level, the end last.</summary>
    public IEnumerable<PieceRef> Pieces()
    {
        for (var i = 0; i < Doc.Ground.Count; i++) yield return new PieceRef(PieceGroup.Ground, i);
        for (var i = 0; i < Doc.Components.Count; i++) yield return new PieceRef(PieceGroup.Component, i);
        yield return PieceRef.End;
    }

    // ---- changes -------------------------------------------------------------------------------------

    /// <summary>Makes a change, runs the author step with it as one history step, and checks the level.</summary>
    public void Do(IEditCommand command)
    {
        command.Apply(Doc);
        var step = new CommandGroup(command.Label, new List<IEditCommand> { command });
        var before = (JsonObject)Doc.Root.DeepClone();
        var authored = Author();
        if (authored != null)
        {
            var fix = new ReplaceTree("author", before, authored);
            fix.Apply(Doc);
            step.Parts.Add(fix);
        }
        History.Push(step);
        Changed();
    }

    public bool Undo()
    {
        if (!History.Undo(Doc)) return false;
        Changed();
        return true;
    }

    public bool Redo()
    {
        if (!History.Redo(Doc)) return false;
        Changed();
        return true;
    }

    private void Changed()
    {
        Revision++;
        _selection.RemoveAll(p => !Doc.Contains(p));
        Check();
    }

    /// <summary>The author step's result when it changes something; null when it cannot run or changes nothing.</summary>
    private JsonObject? Author()
    {
        var previous = World.CurrentOrNull;
        try
        {
            var text = Doc.Text;
            var authored = _bench.Author(Doc.FileName, text, new List<string>());
            if (authored == null || authored == text) return null;
            return LevelDocument.Parse(Doc.FileName, authored).Root;
        }
        finally
        {
            Return(previous);
        }
    }

    /// <summary>Runs the level tool's check over the document and marks the pieces its messages name.</summary>
    public void Check()
    {
        var previous = World.CurrentOrNull;
        try
        {
            _problems.Clear();
            _problems.AddRange(_bench.Validate(Doc.FileName, Doc.Text));
        }
        finally
        {
            Return(previous);
        }
        _offending.Clear();
        foreach (var p in _problems) if (PieceOf(p) is PieceRef piece) _offending.Add(piece);
    }

    /// <summary>
    /// Makes the game's world current again after work in the workbench's. The workbench's managers
    /// took the one-per-type slots while it built; those of the game's world are found again at once,
    /// so that no "is there one" question of the game answers no meanwhile.
    /// </summary>
    internal static void Return(World? previous)
    {
        if (previous == null) return;
        previous.MakeCurrent();
        Repoint<GameManager>(previous);
        Repoint<LevelManager>(previous);
        Repoint<PoolControler>(previous);
        Repoint<UI_Game>(previous);
        Repoint<Canvas_Static>(previous);
        Repoint<SoundManager>(previous);
        Repoint<AdsManager>(previous);
    }

    private static void Repoint<T>(World world) where T : Singleton<T>, new()
    {
        if (!Singleton<T>.HasInstance && world.FindObjectOfType<T>() != null) _ = Singleton<T>.Instance;
    }

    /// <summary>The piece a problem message points at ("Level_3.json: $.components[4].width: …"), if any.</summary>
    public static PieceRef? PieceOf(string problem)
    {
        var at = problem.IndexOf(": $.", StringComparison.Ordinal);
        if (at < 0) return null;
        var path = problem.AsSpan(at + 2);
        if (path.StartsWith("$.lastPoint")) return PieceRef.End;
        foreach (var (prefix, group) in new[] { ("$.components[", PieceGroup.Component), ("$.ground[", PieceGroup.Ground) })
        {
            if (!path.StartsWith(prefix)) continue;
            var rest = path[prefix.Length..];
            var close = rest.IndexOf(']');
            if (close > 0 && int.TryParse(rest[..close], NumberStyles.None, CultureInfo.InvariantCulture, out var i)) return new PieceRef(group, i);
        }
        return null;
    }

    // ---- the ground ----------------------------------------------------------------------------------

    /// <summary>The top of the highest ground piece at (x, z), or null where there is none.</summary>
    public float? GroundTop(float x, float z)
    {
        float? best = null;
        foreach (var g in Doc.Ground)
        {
            if (!Box(g, out var pos, out var size, out var ramp)) continue;
            if (MathF.Abs(x - pos.X) > size.X * 0.5f || MathF.Abs(z - pos.Z) > size.Z * 0.5f) continue;
            var top = pos.Y + ramp * ((z - pos.Z) / size.Z);
            if (best == null || top > best) best = top;
        }
        return best;
    }

    private static bool Box(JsonNode? g, out Vector3 pos, out Vector3 size, out float ramp)
    {
        ramp = 0;
        size = default;
        if (g is not JsonObject o || !LevelDocument.TryVec(o["pos"], out pos) || !LevelDocument.TryVec(o["size"], out size) || size.Z <= 0)
        {
            pos = default;
            return false;
        }
        if (LevelDocument.TryNumber(o["ramp"], out var r)) ramp = (float)r;
        return true;
    }

    /// <summary>Where a view ray first meets the top of the ground; on the plane y = 0 when it meets no piece.</summary>
    public Vector3? HitGround(Vector3 origin, Vector3 dir)
    {
        var bestT = float.MaxValue;
        foreach (var g in Doc.Ground)
        {
            if (!Box(g, out var pos, out var size, out var ramp)) continue;
            // The top is the plane y = pos.y + k (z − pos.z), k the ramp's slope.
            var k = ramp / size.Z;
            var denom = dir.Y - k * dir.Z;
            if (MathF.Abs(denom) < 1e-6f) continue;
            var t = (pos.Y + k * (origin.Z - pos.Z) - origin.Y) / denom;
            if (t <= 0 || t >= bestT) continue;
            var p = origin + dir * t;
            if (MathF.Abs(p.X - pos.X) <= size.X * 0.5f && MathF.Abs(p.Z - pos.Z) <= size.Z * 0.5f) bestT = t;
        }
        if (bestT < float.MaxValue) return origin + dir * bestT;
        if (MathF.Abs(dir.Y) < 1e-6f) return null;
        var t0 = -origin.Y / dir.Y;
        return t0 > 0 ? origin + dir * t0 : null;
    }

    // ---- snapping ------------------------------------------------------------------------------------

    /// <summary>A point snapped to the nearest lane across the track (to the grid beside it) and to the grid along it.</summary>
    public static Vector3 Snap(Vector3 p)
    {
        var x = p.X;
        if (MathF.Abs(x) <= LevelChecks.STEER)
        {
            var best = Lanes[0];
            foreach (var lane in Lanes) if (MathF.Abs(lane - x) < MathF.Abs(best - x)) best = lane;
            x = best;
        }
        else x = MathF.Round(x / GRID) * GRID;
        return new Vector3(x, p.Y, MathF.Round(p.Z / GRID) * GRID);
    }

    /// <summary>Where a piece standing at <paramref name="from"/> stands when moved over to (x, z): as high over the ground there as it was.</summary>
    private Vector3 OnGround(Vector3 from, float x, float z)
    {
        var was = GroundTop(from.X, from.Z) ?? 0f;
        var now = GroundTop(x, z) ?? was;
        return new Vector3(x, from.Y - was + now, z);
    }

    // ---- placing -------------------------------------------------------------------------------------

    /// <summary>Places a new piece of a palette entry where the track was clicked (snapped unless <paramref name="free"/>), and selects it.</summary>
    public PieceRef Place(string paletteEntry, Vector3 at, bool free = false)
    {
        var p = free ? at : Snap(at);
        var top = GroundTop(p.X, p.Z) ?? 0f;
        if (paletteEntry == END)
        {
            Do(new MovePieces(new() { (PieceRef.End, Doc.PosOf(PieceRef.End), new Vector3(0f, top, p.Z)) }));
            Select(PieceRef.End);
            return PieceRef.End;
        }
        if (paletteEntry is GROUND or RAMP)
        {
            var ground = PieceTemplates.Ground(paletteEntry == RAMP, new Vector3(0f, top, p.Z));
            var cmd = new InsertPiece(PieceGroup.Ground, Doc.Ground.Count, ground);
            Do(cmd);
            Select(cmd.Piece);
            return cmd.Piece;
        }
        var entry = PieceTemplates.Entry(paletteEntry, new Vector3(p.X, top, p.Z));
        var insert = new InsertPiece(PieceGroup.Component, Doc.Components.Count, entry);
        Do(insert);
        Select(insert.Piece);
        return insert.Piece;
    }

    // ---- selection -----------------------------------------------------------------------------------

    public void Select(PieceRef p, bool add = false)
    {
        if (!add) _selection.Clear();
        if (!Doc.Contains(p)) return;
        if (add && _selection.Remove(p)) return; // a second click with the modifier takes it out again
        _selection.Add(p);
    }

    public void ClearSelection() => _selection.Clear();

    /// <summary>Selects every piece the test accepts (a box drawn over the view picks the pieces whose middle falls in it).</summary>
    public void SelectWhere(Func<PieceRef, bool> inside, bool add = false)
    {
        if (!add) _selection.Clear();
        foreach (var p in Pieces())
            if (!_selection.Contains(p) && inside(p)) _selection.Add(p);
    }

    // ---- dragging ------------------------------------------------------------------------------------

    public bool IsDragging => _dragStart.Count > 0;
    /// <summary>While a drag lasts: where each dragged piece would stand now.</summary>
    public IReadOnlyList<(PieceRef Piece, Vector3 To)> DragPositions => _dragNow;

    /// <summary>Starts dragging the selection by the piece <paramref name="grabbed"/>, held at a point of the ground.</summary>
    public void BeginDrag(PieceRef grabbed, Vector3 groundPoint)
    {
        if (!IsSelected(grabbed)) Select(grabbed);
        _dragStart.Clear();
        _dragNow.Clear();
        foreach (var p in _selection)
        {
            var at = Doc.PosOf(p);
            _dragStart.Add((p, at));
            _dragNow.Add((p, at));
        }
        _grabbed = grabbed;
        _grab = groundPoint;
    }

    /// <summary>The held point is now over <paramref name="groundPoint"/>: the grabbed piece snaps, the others keep their places around it.</summary>
    public void DragTo(Vector3 groundPoint, bool free)
    {
        if (_dragStart.Count == 0) return;
        var grabbedFrom = Doc.PosOf(_grabbed);
        var target = grabbedFrom + (groundPoint - _grab);
        if (_grabbed.Group == PieceGroup.End) target.X = 0f;
        var snapped = free ? new Vector3(MathF.Round(target.X, 2), target.Y, MathF.Round(target.Z, 2)) : Snap(target);
        if (_grabbed.Group == PieceGroup.Ground && !free) snapped.X = MathF.Round(target.X / GRID) * GRID;
        var dx = snapped.X - grabbedFrom.X;
        var dz = snapped.Z - grabbedFrom.Z;
        _dragNow.Clear();
        foreach (var (p, from) in _dragStart)
        {
            var x = p.Group == PieceGroup.End ? from.X : from.X + dx;
            _dragNow.Add((p, p.Group == PieceGroup.Ground ? new Vector3(x, from.Y, from.Z + dz) : OnGround(from, x, from.Z + dz)));
        }
    }

    /// <summary>Ends the drag; a drag that moved anything becomes one step of the history.</summary>
    public void EndDrag()
    {
        var moves = new List<(PieceRef, Vector3, Vector3)>();
        for (var i = 0; i < _dragStart.Count; i++)
            if (Vector3.DistanceSquared(_dragStart[i].From, _dragNow[i].To) > 1e-8f) moves.Add((_dragStart[i].Piece, _dragStart[i].From, _dragNow[i].To));
        _dragStart.Clear();
        _dragNow.Clear();
        if (moves.Count > 0) Do(new MovePieces(moves));
    }

    public void CancelDrag()
    {
        _dragStart.Clear();
        _dragNow.Clear();
    }

    /// <summary>Moves the selection by a step (arrow keys), snapped like a drag.</summary>
    public void Nudge(float dx, float dz)
    {
        var moves = new List<(PieceRef, Vector3, Vector3)>();
        foreach (var p in _selection)
        {
            var from = Doc.PosOf(p);
            var to = p.Group == PieceGroup.Ground ? from + new Vector3(dx, 0, dz) : OnGround(from, p.Group == PieceGroup.End ? from.X : from.X + dx, from.Z + dz);
            moves.Add((p, from, to));
        }
        if (moves.Count > 0) Do(new MovePieces(moves));
    }

    // ---- rotate, duplicate, delete -----------------------------------------------------------------------

    /// <summary>Turns every selected component about the up axis by <paramref name="degrees"/>.</summary>
    public void Rotate(float degrees)
    {
        var parts = new List<IEditCommand>();
        foreach (var p in _selection)
        {
            var e = Doc.Entry(p);
            if (p.Group != PieceGroup.Component || e == null) continue;
            LevelDocument.TryVec(e["rot"], out var rot);
            var y = (rot.Y + degrees) % 360f;
            if (y < 0) y += 360f;
            rot.Y = y;
            parts.Add(rot == Vector3.Zero ? new SetValue(p, null, "rot") : new SetValue(p, LevelDocument.Vec(rot), "rot"));
        }
        if (parts.Count > 0) Do(new CommandGroup("rotate", parts));
    }

    /// <summary>Copies every selected component and ground piece a step further along the track, and selects the copies.</summary>
    public void Duplicate()
    {
        var parts = new List<IEditCommand>();
        var made = new List<PieceRef>();
        var next = new Dictionary<PieceGroup, int> { [PieceGroup.Component] = Doc.Components.Count, [PieceGroup.Ground] = Doc.Ground.Count };
        foreach (var p in _selection)
        {
            if (Doc.Entry(p) is not JsonObject e) continue;
            var copy = (JsonObject)e.DeepClone();
            var at = next[p.Group]++;
            // Placed first, then moved through the document so a row's points travel with it.
            var scratch = new LevelDocument(Doc.FileName, new JsonObject { ["components"] = new JsonArray(copy) });
            var piece = new PieceRef(PieceGroup.Component, 0);
            var step = p.Group == PieceGroup.Ground && LevelDocument.TryVec(copy["size"], out var size) ? size.Z : DUPLICATE_STEP;
            scratch.SetPos(piece, scratch.PosOf(piece) + new Vector3(0, 0, step));
            scratch.Components.RemoveAt(0);
            parts.Add(new InsertPiece(p.Group, at, copy));
            made.Add(new PieceRef(p.Group, at));
        }
        if (parts.Count == 0) return;
        Do(new CommandGroup("duplicate", parts));
        _selection.Clear();
        _selection.AddRange(made);
    }

    /// <summary>Deletes every selected component and ground piece (the track's end stays).</summary>
    public void DeleteSelection()
    {
        var doomed = new List<PieceRef>();
        foreach (var p in _selection) if (p.Group != PieceGroup.End) doomed.Add(p);
        if (doomed.Count == 0) return;
        // From the back of each list, so the places of those still to go do not shift.
        doomed.Sort((a, b) => a.Group != b.Group ? a.Group.CompareTo(b.Group) : b.Index.CompareTo(a.Index));
        var parts = new List<IEditCommand>();
        foreach (var p in doomed) parts.Add(new RemovePiece(p));
        _selection.Clear();
        Do(new CommandGroup("delete", parts));
    }

    // ---- fields --------------------------------------------------------------------------------------

    /// <summary>Sets a field of a piece (a null value takes it out, back to its default).</summary>
    public void SetField(PieceRef p, JsonNode? value, params string[] path) => Do(new SetValue(p, value, path));

    /// <summary>Sets a number field, held within its range.</summary>
    public void SetNumber(PieceRef p, double value, double min, double max, params string[] path)
        => SetField(p, LevelDocument.Num(Math.Clamp(value, min, max)), path);

    /// <summary>Sets one coordinate of the piece's position (x 0, y 1, z 2).</summary>
    public void SetPosAxis(PieceRef p, int axis, float value)
    {
        var from = Doc.PosOf(p);
        var to = from;
        if (axis == 0) to.X = value; else if (axis == 1) to.Y = value; else to.Z = value;
        if (to != from) Do(new MovePieces(new() { (p, from, to) }));
    }

    /// <summary>Gives a row of gates <paramref name="count"/> gates, spread evenly across the track, each with at least one point.</summary>
    public void SetGateCount(PieceRef row, int count)
    {
        if (Doc.Entry(row)?["doors"] is not JsonArray doors) return;
        count = Math.Clamp(count, 1, 8);
        var rowPos = Doc.PosOf(row);
        var list = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            var x = GateX(i, count);
            var door = i < doors.Count && doors[i] is JsonObject old ? (JsonObject)old.DeepClone() : PieceTemplates.Gate(i, 0f, rowPos);
            door["pos"] = LevelDocument.Vec(new Vector3(x, 0, 0));
            if (door["points"] is JsonArray points)
                foreach (var pt in points)
                    if (pt is JsonObject po && LevelDocument.TryVec(po["pos"], out var at)) po["pos"] = LevelDocument.Vec(new Vector3(rowPos.X + x, at.Y, at.Z));
            list.Add(door);
        }
        Do(new SetValue(row, list, "doors"));
    }

    /// <summary>Where gate <paramref name="i"/> of a row of <paramref name="count"/> stands across the track.</summary>
    public static float GateX(int i, int count) => count switch
    {
        1 => 0f,
        2 => i == 0 ? -2f : 2f,
        3 => (i - 1) * 2.6f,
        _ => -3f + 6f * i / (count - 1),
    };

    /// <summary>Gives gate <paramref name="gate"/> of a row <paramref name="count"/> points, in a line along its lane.</summary>
    public void SetGatePointCount(PieceRef row, int gate, int count)
    {
        if (Doc.Entry(row)?["doors"] is not JsonArray doors || gate < 0 || gate >= doors.Count || doors[gate]?["points"] is not JsonArray points) return;
        count = Math.Clamp(count, 1, 64);
        var list = new JsonArray();
        var rowPos = Doc.PosOf(row);
        LevelDocument.TryVec(doors[gate]!["pos"], out var gatePos);
        for (var i = 0; i < count; i++)
        {
            if (i < points.Count) list.Add(points[i]!.DeepClone());
            else
            {
                var last = i > 0 && LevelDocument.TryVec(list[i - 1]?["pos"], out var lp) ? lp : new Vector3(rowPos.X + gatePos.X, rowPos.Y + 1f, rowPos.Z + 6.4f);
                list.Add(new JsonObject { ["pos"] = LevelDocument.Vec(last + new Vector3(0, 0, 2.6f)) });
            }
        }
        Do(new SetValue(row, list, "doors", gate.ToString(CultureInfo.InvariantCulture), "points"));
    }

    // ---- saving --------------------------------------------------------------------------------------

    /// <summary>
    /// Writes the level through the level tool's writer, crash-safely (a temporary file renamed over the
    /// old one). A level with problems is only written when <paramref name="confirmed"/>.
    /// </summary>
    public SaveOutcome Save(bool confirmed, out string message)
    {
        if (_problems.Count > 0 && !confirmed)
        {
            message = Doc.FileName + " has " + _problems.Count + " problem(s); save anyway?";
            return SaveOutcome.NeedsConfirmation;
        }
        if (IsNew && File.Exists(Path) && !confirmed)
        {
            message = Doc.FileName + " was written by someone else since this level was begun; save over it?";
            return SaveOutcome.NeedsConfirmation;
        }
        var text = Doc.Text;
        var tmp = Path + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            message = "could not save " + Path + ": " + ex.Message;
            return SaveOutcome.Failed;
        }
        _savedText = text;
        IsNew = false;
        message = "saved " + Path;
        return SaveOutcome.Saved;
    }

    public void Dispose()
    {
        var previous = World.CurrentOrNull;
        _bench.Dispose();
        if (previous != null && !ReferenceEquals(previous, _bench.World)) previous.MakeCurrent();
    }
}
