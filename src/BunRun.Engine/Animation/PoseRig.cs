using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// The parts that a set of clips moves, found once below an animated object, with the local
/// transform each part was built with. Samples clips into pose buffers and writes a buffer back to
/// the parts; nothing it does per frame allocates.
/// </summary>
internal sealed class PoseRig
{
    private readonly List<string> _paths = new();
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> _restOf = new();
    private readonly Dictionary<AnimationClip, ClipMap> _maps = new();

    public Transform?[] Parts = Array.Empty<Transform?>();
    public Vector3[] RestPosition = Array.Empty<Vector3>();
    public Quaternion[] RestRotation = Array.Empty<Quaternion>();
    public Vector3[] RestEuler = Array.Empty<Vector3>();
    public Vector3[] RestScale = Array.Empty<Vector3>();

    public int Count => Parts.Length;
    public string PathAt(int index) => _paths[index];

    /// <summary>Where each part of the rig sits in one clip, and the clip version the map was made for.</summary>
    internal sealed class ClipMap
    {
        public required AnimationClip Clip;
        public required int Version;
        /// <summary>Per part of the rig: its curves in the clip, or null when the clip leaves it at rest.</summary>
        public required AnimationCurve?[]?[] Slots;
        public required bool[] Rotates;
    }

    /// <summary>
    /// Finds every part the clips name below <paramref name="root"/>. A part keeps the rest values seen
    /// the first time it was bound, so binding again after a pose was applied changes nothing.
    /// Paths that lead nowhere are reported once through <paramref name="missing"/>.
    /// </summary>
    public void Bind(Transform root, IReadOnlyList<AnimationClip?> clips, Action<string>? missing)
    {
        _paths.Clear();
        _maps.Clear();
        for (var c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            if (clip == null) continue;
            for (var p = 0; p < clip.PathCount; p++)
                if (!_paths.Contains(clip.GetPath(p))) _paths.Add(clip.GetPath(p));
        }
        var n = _paths.Count;
        Parts = new Transform?[n];
        RestPosition = new Vector3[n];
        RestRotation = new Quaternion[n];
        RestEuler = new Vector3[n];
        RestScale = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var part = _paths[i].Length == 0 ? root : root.Find(_paths[i]);
            Parts[i] = part;
            if (part == null)
            {
                missing?.Invoke(_paths[i]);
                RestRotation[i] = Quaternion.Identity;
                RestScale[i] = Vector3.One;
                continue;
            }
            if (!_restOf.TryGetValue(part, out var rest))
            {
                rest = (part.LocalPosition, part.LocalRotation, part.LocalScale);
                _restOf[part] = rest;
            }
            RestPosition[i] = rest.Position;
            RestRotation[i] = rest.Rotation;
            RestEuler[i] = MathX.ToEuler(rest.Rotation);
            RestScale[i] = rest.Scale;
        }
        for (var c = 0; c < clips.Count; c++)
            if (clips[c] != null) Map(clips[c]!);
    }

    /// <summary>The clip's layout over this rig; null when the clip changed since binding (bind again).</summary>
    public ClipMap? MapOf(AnimationClip clip)
        => _maps.TryGetValue(clip, out var map) && map.Version == clip.Version ? map : null;

    private void Map(AnimationClip clip)
    {
        if (_maps.ContainsKey(clip)) return;
        var slots = new AnimationCurve?[]?[_paths.Count];
        var rotates = new bool[_paths.Count];
        for (var i = 0; i < _paths.Count; i++)
        {
            var at = clip.IndexOfPath(_paths[i]);
            if (at < 0) continue;
            var s = clip.SlotsAt(at);
            slots[i] = s;
            rotates[i] = s[3] != null || s[4] != null || s[5] != null;
        }
        _maps[clip] = new ClipMap { Clip = clip, Version = clip.Version, Slots = slots, Rotates = rotates };
    }

    /// <summary>The clip at <paramref name="time"/> seconds of its own (already wrapped or held).</summary>
    public void Sample(ClipMap? map, float time, PoseBuffer into)
    {
        for (var i = 0; i < Parts.Length; i++)
        {
            var pos = RestPosition[i];
            var scale = RestScale[i];
            var rot = RestRotation[i];
            var s = map?.Slots[i];
            if (s != null)
            {
                var euler = RestEuler[i];
                AnimationClip.SampleSlots(s, time, ref pos, ref euler, ref scale);
                if (map!.Rotates[i]) rot = MathX.Euler(euler);
            }
            into.Position[i] = pos;
            into.Rotation[i] = rot;
            into.Scale[i] = scale;
        }
    }

    /// <summary>Writes <paramref name="pose"/> to the parts.</summary>
    public void Apply(PoseBuffer pose)
    {
        for (var i = 0; i < Parts.Length; i++)
        {
            var t = Parts[i];
            if (t == null) continue;
            t.LocalPosition = pose.Position[i];
            t.LocalRotation = pose.Rotation[i];
            t.LocalScale = pose.Scale[i];
        }
    }
}

/// <summary>The local transforms of every part of a rig, in the rig's order.</summary>
internal sealed class PoseBuffer
{
    public Vector3[] Position = Array.Empty<Vector3>();
    public Quaternion[] Rotation = Array.Empty<Quaternion>();
    public Vector3[] Scale = Array.Empty<Vector3>();

    public void Resize(int n)
    {
        if (Position.Length == n) return;
        Position = new Vector3[n];
        Rotation = new Quaternion[n];
        Scale = new Vector3[n];
    }

    public void CopyFrom(PoseBuffer other)
    {
        Array.Copy(other.Position, Position, Position.Length);
        Array.Copy(other.Rotation, Rotation, Rotation.Length);
        Array.Copy(other.Scale, Scale, Scale.Length);
    }

    /// <summary>This := lerp(a, b, w) part by part, rotations along the shorter arc.</summary>
    public void Blend(PoseBuffer a, PoseBuffer b, float w)
    {
        for (var i = 0; i < Position.Length; i++)
        {
            Position[i] = Vector3.Lerp(a.Position[i], b.Position[i], w);
            Rotation[i] = Quaternion.Slerp(a.Rotation[i], b.Rotation[i], w);
            Scale[i] = Vector3.Lerp(a.Scale[i], b.Scale[i], w);
        }
    }
}
