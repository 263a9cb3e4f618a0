using System.Numerics;

namespace BunRun.Engine;

/// <summary>One animated value of a part's local transform.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Euler angles in degrees, applied as <see cref="MathX.Euler(float, float, float)"/> does.</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>A named moment of a clip; animators report it once each time their clip passes it.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>
/// Keyframed motion of a figure's parts. Each part is named by its path below the animated object
/// ("Body/Head"; the empty path is the object itself) and may have a curve for any of the nine values
/// of its local transform. A value without a curve rests where the part was built, so a pose only
/// names what it changes. A clip with single keys is a still pose.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public const int PROPERTY_COUNT = 9;

    private readonly List<string> _paths = new();
    private readonly List<AnimationCurve?[]> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private string _name;
    private float _length = -1f;

    public AnimationClip(string name, bool loop = false)
    {
        _name = name;
        Loop = loop;
    }

    public override string Name { get => _name; set => _name = value; }

    /// <summary>Starts again from the beginning when it reaches its end; otherwise holds its last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds one pass lasts: as set, or else the time of the latest key (0 for a still pose).</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            var end = 0f;
            for (var p = 0; p < _curves.Count; p++)
                foreach (var c in _curves[p])
                    if (c != null && c.Length > end) end = c.Length;
            return end;
        }
        set => _length = MathF.Max(0f, value);
    }

    /// <summary>Bumped on every change, so animators know to bind the clip's parts again.</summary>
    public int Version { get; private set; }

    public int PathCount => _paths.Count;
    public string GetPath(int index) => _paths[index];

    public int EventCount => _events.Count;
    public AnimationEvent GetEvent(int index) => _events[index];

    /// <summary>The curve of one value of a part, replacing any it had.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Slots(path)[(int)property] = curve;
        Version++;
        return this;
    }

    public AnimationCurve? GetCurve(string path, AnimatedProperty property)
    {
        var i = _paths.IndexOf(path);
        return i < 0 ? null : _curves[i][(int)property];
    }

    /// <summary>Adds a key to the part's position curves (made on first use). Keys ease in and out.</summary>
    public AnimationClip PositionKey(string path, float time, Vector3 value) => Key(path, AnimatedProperty.PositionX, time, value);

    /// <summary>Adds a key of Euler angles in degrees to the part's rotation curves.</summary>
    public AnimationClip RotationKey(string path, float time, Vector3 euler) => Key(path, AnimatedProperty.RotationX, time, euler);

    public AnimationClip ScaleKey(string path, float time, Vector3 value) => Key(path, AnimatedProperty.ScaleX, time, value);

    /// <summary>Holds the part at a position for the whole clip.</summary>
    public AnimationClip Position(string path, Vector3 value) => PositionKey(path, 0f, value);
    public AnimationClip Rotation(string path, Vector3 euler) => RotationKey(path, 0f, euler);
    public AnimationClip Scale(string path, Vector3 value) => ScaleKey(path, 0f, value);

    /// <summary>A moment of the clip that animators report through their event callback.</summary>
    public AnimationClip AddEvent(float time, string name)
    {
        var at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, new AnimationEvent(MathF.Max(0f, time), name));
        Version++;
        return this;
    }

    /// <summary>
    /// Samples one part at <paramref name="time"/> seconds (no wrapping here): values the clip has curves
    /// for are replaced, the others keep what the caller passed in. Returns whether the clip names the part.
    /// </summary>
    public bool Sample(string path, float time, ref Vector3 position, ref Vector3 euler, ref Vector3 scale)
    {
        var i = _paths.IndexOf(path);
        if (i < 0) return false;
        SampleSlots(_curves[i], time, ref position, ref euler, ref scale);
        return true;
    }

    internal int IndexOfPath(string path) => _paths.IndexOf(path);
    internal AnimationCurve?[] SlotsAt(int index) => _curves[index];

    internal static void SampleSlots(AnimationCurve?[] c, float time, ref Vector3 position, ref Vector3 euler, ref Vector3 scale)
    {
        if (c[0] != null) position.X = c[0]!.Evaluate(time);
        if (c[1] != null) position.Y = c[1]!.Evaluate(time);
        if (c[2] != null) position.Z = c[2]!.Evaluate(time);
        if (c[3] != null) euler.X = c[3]!.Evaluate(time);
        if (c[4] != null) euler.Y = c[4]!.Evaluate(time);
        if (c[5] != null) euler.Z = c[5]!.Evaluate(time);
        if (c[6] != null) scale.X = c[6]!.Evaluate(time);
        if (c[7] != null) scale.Y = c[7]!.Evaluate(time);
        if (c[8] != null) scale.Z = c[8]!.Evaluate(time);
    }

    private AnimationClip Key(string path, AnimatedProperty first, float time, Vector3 value)
    {
        var slots = Slots(path);
        var k = (int)first;
        for (var axis = 0; axis < 3; axis++)
        {
            var curve = slots[k + axis] ??= new AnimationCurve();
            var v = axis == 0 ? value.X : axis == 1 ? value.Y : value.Z;
            // A second key at the same time replaces the first: poses are often written over.
            for (var j = 0; j < curve.KeyCount; j++)
                if (curve[j].Time == time) { curve.RemoveKey(j); break; }
            curve.AddKey(time, v);
        }
        Version++;
        return this;
    }

    private AnimationCurve?[] Slots(string path)
    {
        var i = _paths.IndexOf(path);
        if (i >= 0) return _curves[i];
        var slots = new AnimationCurve?[PROPERTY_COUNT];
        _paths.Add(path);
        _curves.Add(slots);
        return slots;
    }
}
