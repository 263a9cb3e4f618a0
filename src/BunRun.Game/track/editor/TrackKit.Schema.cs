namespace BunRun.Game;

/// <summary>One field of a component kind as an editor shows it: its type, its range and its default.</summary>
public sealed class PieceField
{
    public PieceField(string name, PieceFieldType type, string help, double min, double max, object? defaultValue, bool required, string[]? choices)
    {
        Name = name;
        Type = type;
        Help = help;
        Min = min;
        Max = max;
        Default = defaultValue;
        Required = required;
        Choices = choices;
    }

    public string Name { get; }
    public PieceFieldType Type { get; }
    public string Help { get; }
    /// <summary>The range of an int or number field, as the checks apply it.</summary>
    public double Min { get; }
    public double Max { get; }
    /// <summary>The value an entry without the field reads as (a bool, int, float, enum member, string or vector); null when required.</summary>
    public object? Default { get; }
    public bool Required { get; }
    /// <summary>The names an enum or choice field takes.</summary>
    public string[]? Choices { get; }
}

public enum PieceFieldType { Bool, Int, Float, Enum, Choice, Vec3, Object, Objects }

public static partial class TrackKit
{
    /// <summary>The fields of component <paramref name="kind"/> (nested gates and points left out), or none for an unknown kind.</summary>
    public static IReadOnlyList<PieceField> FieldsOf(string kind)
    {
        if (!s_kinds.TryGetValue(kind, out var info)) return Array.Empty<PieceField>();
        var list = new List<PieceField>(info.Fields.Length);
        foreach (var f in info.Fields)
        {
            string[]? choices = f.Type switch
            {
                FieldType.Enum => System.Enum.GetNames(f.EnumType!),
                FieldType.Choice => f.Choices,
                _ => null,
            };
            list.Add(new PieceField(f.Name, (PieceFieldType)(int)f.Type, f.Help, f.Min, f.Max, f.Default, f.Required, choices));
        }
        return list;
    }

    /// <summary>What a kind of piece is, in one sentence; empty for an unknown kind.</summary>
    public static string SummaryOf(string kind) => s_kinds.TryGetValue(kind, out var info) ? info.Summary : "";
}
