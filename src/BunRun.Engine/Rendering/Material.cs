using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// How a surface is drawn: a shader name the app knows ("Lit", "Unlit", "Toon"...), a main colour and
/// named properties. Renderers share a material until one asks for its own copy.
/// </summary>
public sealed class Material : EngineObject
{
    private string _name;
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly HashSet<string> _keywords = new();
    private Color _color;

    public Material(string name, string shader, Color color)
    {
        _name = name;
        Shader = shader;
        _color = color;
    }

    public override string Name { get => _name; set => _name = value; }
    public string Shader { get; set; }
    /// <summary>Bumped on every change so the app can refresh what it caches per material.</summary>
    public int Version { get; private set; }
    /// <summary>Whether the surface blends by its alpha (drawn after opaque surfaces).</summary>
    public bool Transparent { get; set; }
    /// <summary>0..1: how much of the lighting is replaced by a flat toon band.</summary>
    public float Smoothness { get; set; } = 0.3f;

    public Color Color { get => _color; set { _color = value; Version++; } }

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public void SetInt(string name, int value) { _ints[name] = value; Version++; }
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Makes this material the same as <paramref name="source"/> again (shader, colour, properties, keywords); keeps its name.</summary>
    public void CopyFrom(Material source)
    {
        Shader = source.Shader;
        _color = source._color;
        Transparent = source.Transparent;
        Smoothness = source.Smoothness;
        _colors.Clear();
        _vectors.Clear();
        _ints.Clear();
        _floats.Clear();
        _keywords.Clear();
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        Version++;
    }

    /// <summary>A copy with the same shader, colour, properties and keywords.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? _name + " (Instance)", Shader, _color) { Transparent = Transparent, Smoothness = Smoothness };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        foreach (var kv in _ints) m._ints[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var k in _keywords) m._keywords.Add(k);
        return m;
    }
}
