using System.Numerics;
using System.Text.Json.Nodes;

namespace BunRun.Game;

/// <summary>One change of a level document that can be made and taken back.</summary>
public interface IEditCommand
{
    string Label { get; }
    void Apply(LevelDocument doc);
    void Revert(LevelDocument doc);
}

/// <summary>Puts a new entry into the components or the ground at a place in the list.</summary>
public sealed class InsertPiece : IEditCommand
{
    private readonly PieceGroup _group;
    private readonly int _index;
    private readonly JsonNode _entry;

    public InsertPiece(PieceGroup group, int index, JsonNode entry)
    {
        _group = group;
        _index = index;
        _entry = entry.DeepClone();
    }

    public string Label => "add " + (_entry["kind"]?.ToString() ?? "ground");
    public PieceRef Piece => new(_group, _index);
    public void Apply(LevelDocument doc) => doc.ListOf(_group).Insert(_index, _entry.DeepClone());
    public void Revert(LevelDocument doc) => doc.ListOf(_group).RemoveAt(_index);
}

/// <summary>Takes an entry out of its list; taking it back puts the same entry at the same place.</summary>
public sealed class RemovePiece : IEditCommand
{
    private readonly PieceGroup _group;
    private readonly int _index;
    private JsonNode? _removed;

    public RemovePiece(PieceRef piece)
    {
        _group = piece.Group;
        _index = piece.Index;
    }

    public string Label => "delete";

    public void Apply(LevelDocument doc)
    {
        var list = doc.ListOf(_group);
        _removed = list[_index]?.DeepClone();
        list.RemoveAt(_index);
    }

    public void Revert(LevelDocument doc) => doc.ListOf(_group).Insert(_index, _removed?.DeepClone());
}

/// <summary>Moves pieces from where they were to where they go (a row of gates with its points).</summary>
public sealed class MovePieces : IEditCommand
{
    private readonly List<(PieceRef Piece, Vector3 From, Vector3 To)> _moves;

    public MovePieces(List<(PieceRef Piece, Vector3 From, Vector3 To)> moves) { _moves = moves; }

    public string Label => "move";
    public int Count => _moves.Count;

    public void Apply(LevelDocument doc)
    {
        foreach (var m in _moves) doc.SetPos(m.Piece, m.To);
    }

    public void Revert(LevelDocument doc)
    {
        for (var i = _moves.Count - 1; i >= 0; i--) doc.SetPos(_moves[i].Piece, _moves[i].From);
    }
}

/// <summary>
/// Sets one key of a piece's entry (or of an object inside it, reached by <c>path</c>) to a value, or
/// takes the key out with a null value; taking it back restores what was there, absence included.
/// </summary>
public sealed class SetValue : IEditCommand
{
    private readonly PieceRef _piece;
    private readonly string[] _path;
    private readonly JsonNode? _value;
    private JsonNode? _before;
    private bool _had;

    /// <param name="path">The keys from the entry down, array indices written as numbers ("doors", "1", "itemType").</param>
    public SetValue(PieceRef piece, JsonNode? value, params string[] path)
    {
        _piece = piece;
        _path = path;
        _value = value?.DeepClone();
    }

    public string Label => "set " + string.Join(".", _path);

    public void Apply(LevelDocument doc)
    {
        var (parent, key) = Locate(doc);
        if (parent is JsonObject o)
        {
            _had = o.TryGetPropertyValue(key, out var old);
            _before = old?.DeepClone();
            if (_value == null) o.Remove(key);
            else o[key] = _value.DeepClone();
        }
        else if (parent is JsonArray a && int.TryParse(key, out var i) && i >= 0 && i < a.Count)
        {
            _had = true;
            _before = a[i]?.DeepClone();
            a[i] = _value?.DeepClone();
        }
    }

    public void Revert(LevelDocument doc)
    {
        var (parent, key) = Locate(doc);
        if (parent is JsonObject o)
        {
            if (!_had) o.Remove(key);
            else o[key] = _before?.DeepClone();
        }
        else if (parent is JsonArray a && int.TryParse(key, out var i) && i >= 0 && i < a.Count) a[i] = _before?.DeepClone();
    }

    private (JsonNode? Parent, string Key) Locate(LevelDocument doc)
    {
        JsonNode? node = _piece.Group == PieceGroup.End ? doc.Root : doc.Entry(_piece);
        for (var i = 0; i + 1 < _path.Length && node != null; i++)
            node = node is JsonArray a && int.TryParse(_path[i], out var k) ? (k >= 0 && k < a.Count ? a[k] : null) : node[_path[i]];
        return (node, _path[^1]);
    }
}

/// <summary>The whole tree before and after a change made outside the other commands (the author step's results).</summary>
public sealed class ReplaceTree : IEditCommand
{
    private readonly JsonObject _before, _after;

    public ReplaceTree(string label, JsonObject before, JsonObject after)
    {
        Label = label;
        _before = (JsonObject)before.DeepClone();
        _after = (JsonObject)after.DeepClone();
    }

    public string Label { get; }
    public void Apply(LevelDocument doc) => doc.ReplaceRoot((JsonObject)_after.DeepClone());
    public void Revert(LevelDocument doc) => doc.ReplaceRoot((JsonObject)_before.DeepClone());
}

/// <summary>Several commands as one step of the history: made in order, taken back in reverse.</summary>
public sealed class CommandGroup : IEditCommand
{
    public CommandGroup(string label, List<IEditCommand> parts)
    {
        Label = label;
        Parts = parts;
    }

    public string Label { get; }
    public List<IEditCommand> Parts { get; }

    public void Apply(LevelDocument doc)
    {
        foreach (var c in Parts) c.Apply(doc);
    }

    public void Revert(LevelDocument doc)
    {
        for (var i = Parts.Count - 1; i >= 0; i--) Parts[i].Revert(doc);
    }
}

/// <summary>What was done, for undo, and what was undone, for redo; a new change forgets the redo side.</summary>
public sealed class EditHistory
{
    private readonly List<IEditCommand> _done = new();
    private readonly List<IEditCommand> _undone = new();

    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;
    public string? NextUndo => _done.Count > 0 ? _done[^1].Label : null;
    public string? NextRedo => _undone.Count > 0 ? _undone[^1].Label : null;

    /// <summary>Records a command already applied.</summary>
    public void Push(IEditCommand done)
    {
        _done.Add(done);
        _undone.Clear();
    }

    public bool Undo(LevelDocument doc)
    {
        if (_done.Count == 0) return false;
        var c = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        c.Revert(doc);
        _undone.Add(c);
        return true;
    }

    public bool Redo(LevelDocument doc)
    {
        if (_undone.Count == 0) return false;
        var c = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        c.Apply(doc);
        _done.Add(c);
        return true;
    }
}
