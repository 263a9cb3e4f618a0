using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Puts the level being edited into the running game: the level built as it stands, dealt and with its
/// finish, seen through the editor's camera; dragged pieces shown where they go; a play from the editor
/// and the way back. It knows where each piece stands in the world, for picking and outlines.
/// </summary>
public sealed class EditorStage
{
    private readonly World _world;
    private readonly List<MeshRenderer> _renderers = new();
    private int _shownRevision = -1;
    private Level? _shown;
    private int _playRevision;
    private bool _playByBot;

    public EditorStage(World world, LevelEditor editor)
    {
        _world = world;
        Editor = editor;
        var end = editor.Doc.PosOf(PieceRef.End);
        Camera.Focus = new Vector3(0f, 0f, Math.Min(16f, end.Z));
    }

    public LevelEditor Editor { get; }
    public EditorCamera Camera { get; } = new();
    public bool IsPlaying { get; private set; }
    /// <summary>The level manager is in the scene: the game is up far enough to show a level.</summary>
    public bool Ready => LevelManager.HasInstance && Player.Instance != null;
    /// <summary>The revision of the document the last play was of.</summary>
    public int PlayRevision => _playRevision;

    /// <summary>Call after each frame of the game while editing: rebuilds the picture after a change, shows drags, places the camera.</summary>
    public void Update()
    {
        if (IsPlaying || !Ready) return;
        // A level the game prepared meanwhile (its own start-up's first level) gives way to the edited one.
        if (_shownRevision != Editor.Revision || !_shown.IsAlive() || LevelManager.Instance.IsWaitingForPlay) Rebuild();
        if (_shown.IsAlive())
        {
            // A dragged piece follows the pointer before the drop rebuilds the level around it.
            var drags = Editor.DragPositions;
            for (var i = 0; i < drags.Count; i++)
                if (drags[i] is var (p, to) && p.Group == PieceGroup.Component && p.Index < _shown!.built.Count && _shown.built[p.Index] is { } go && !go.IsDestroyed)
                    go.Transform.LocalPosition = to;
        }
        CameraControl.Instance?.SetActive(false);
        var cam = _world.Rendering.MainCamera;
        if (cam != null) Camera.ApplyTo(cam);
    }

    private void Rebuild()
    {
        _shownRevision = Editor.Revision;
        var file = LevelLibrary.Check(LevelFile.Parse(Editor.Doc.FileName, Editor.Doc.Text));
        _shown = LevelManager.Instance.ShowEditorLevel(file);
    }

    /// <summary>
    /// Plays the level: from the start, or with the column set down where the camera looks (holding one
    /// burger and, in a queue level, every spare burger placed before that point). False when the level
    /// cannot be played as it stands.
    /// </summary>
    public bool Play(bool fromCamera, bool byBot)
    {
        if (!Ready) return false;
        var file = LevelLibrary.Check(LevelFile.Parse(Editor.Doc.FileName, Editor.Doc.Text));
        if (!file.IsValid) return false;
        var start = fromCamera ? Math.Clamp(MathF.Round(Camera.TrackZ), 0f, Math.Max(0f, file.lastPoint.Z - 30f)) : 0f;
        var burgers = 1;
        if (start > 0f && LevelFile.GamePlayOf(Math.Max(0, file.Index)) == GamePlay.Queue)
            foreach (var c in file.components)
                if (c.kind == "BurgerPoint" && c.pos.Z < start) burgers++;
        _playRevision = Editor.Revision;
        _playByBot = byBot;
        if (!LevelManager.Instance.PlayEditorLevel(file, start, burgers, Ended)) return false;
        IsPlaying = true;
        _shown = null;
        Editor.PlayVerdict = "playing" + (byBot ? " (built-in player)" : "") + (start > 0 ? " from z " + start : "");
        return true;
    }

    private void Ended(bool won)
    {
        IsPlaying = false;
        _shownRevision = -1;
        var who = _playByBot ? "the built-in player" : "hand";
        Editor.PlayVerdict = (won ? "won by " : "lost by ") + who;
        if (_playByBot) Editor.FlaggedUnwinnable = !won;
    }

    /// <summary>Back to the editor before the level ended (the back key); the camera is where it was.</summary>
    public void StopPlay()
    {
        if (!IsPlaying) return;
        LevelManager.Instance.StopEditorPlay();
        IsPlaying = false;
        _shownRevision = -1;
        Editor.PlayVerdict = "stopped";
    }

    // ---- where pieces are ------------------------------------------------------------------------------

    /// <summary>The box a piece fills in the world: its models' bounds, or a small box at its place when it shows none.</summary>
    public bool TryBounds(PieceRef p, out Vector3 min, out Vector3 max)
    {
        var doc = Editor.Doc;
        min = max = default;
        if (!doc.Contains(p)) return false;
        var pos = doc.PosOf(p);
        var drags = Editor.DragPositions;
        for (var i = 0; i < drags.Count; i++) if (drags[i].Piece == p) pos = drags[i].To;
        if (p.Group == PieceGroup.Ground)
        {
            if (!LevelDocument.TryVec(doc.Entry(p)?["size"], out var size)) return false;
            var ramp = LevelDocument.TryNumber(doc.Entry(p)?["ramp"], out var r) ? (float)r : 0f;
            min = new Vector3(pos.X - size.X / 2, pos.Y - MathF.Abs(ramp) / 2 - size.Y, pos.Z - size.Z / 2);
            max = new Vector3(pos.X + size.X / 2, pos.Y + MathF.Abs(ramp) / 2, pos.Z + size.Z / 2);
            return true;
        }
        if (p.Group == PieceGroup.End)
        {
            min = pos + new Vector3(-4f, 0f, -0.5f);
            max = pos + new Vector3(4f, 3f, 0.5f);
            return true;
        }
        if (!Editor.IsDragging && _shown.IsAlive() && p.Index < _shown!.built.Count && _shown.built[p.Index] is { } go && !go.IsDestroyed
            && ModelBounds(go, out min, out max))
            return true;
        min = pos - new Vector3(0.8f, 0f, 0.8f);
        max = pos + new Vector3(0.8f, 1.6f, 0.8f);
        return true;
    }

    private bool ModelBounds(GameObject go, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        _renderers.Clear();
        go.GetComponentsInChildren(_renderers, includeInactive: false);
        var any = false;
        for (var ri = 0; ri < _renderers.Count; ri++)
        {
            var r = _renderers[ri];
            if (r.Mesh == null || !r.Enabled) continue;
            var m = r.MeshOffset * r.Transform.LocalToWorld;
            var a = r.Mesh.BoundsMin;
            var b = r.Mesh.BoundsMax;
            for (var i = 0; i < 8; i++)
            {
                var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
            any = true;
        }
        // Pieces with a long reach (a thrown object's arc, a wide line) are picked by their middle part only.
        if (any && (max.Z - min.Z > 30f || max.X - min.X > 30f))
        {
            var c = go.Transform.Position;
            min = Vector3.Max(min, c - new Vector3(8f, 8f, 4f));
            max = Vector3.Min(max, c + new Vector3(8f, 8f, 4f));
        }
        return any;
    }

    /// <summary>The piece a view ray meets first: components before the ground they stand on, the ground last.</summary>
    public PieceRef? Pick(Vector3 origin, Vector3 dir)
    {
        PieceRef? best = null;
        var bestT = float.MaxValue;
        var count = Editor.PieceCount;
        for (var i = 0; i < count; i++)
        {
            var p = Editor.PieceAt(i);
            if (p.Group == PieceGroup.Ground || !TryBounds(p, out var min, out var max)) continue;
            if (RayBox(origin, dir, min, max, out var t) && t < bestT) { bestT = t; best = p; }
        }
        if (best != null) return best;
        for (var i = 0; i < count; i++)
        {
            var p = Editor.PieceAt(i);
            if (p.Group != PieceGroup.Ground || !TryBounds(p, out var min, out var max)) continue;
            if (RayBox(origin, dir, min, max, out var t) && t < bestT) { bestT = t; best = p; }
        }
        return best;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        var t0 = 0f;
        var t1 = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-7f)
            {
                if (oi < lo || oi > hi) { t = 0; return false; }
                continue;
            }
            var a = (lo - oi) / di;
            var b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) { t = 0; return false; }
        }
        t = t0;
        return true;
    }
}
