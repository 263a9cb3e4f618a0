namespace BunRun.Engine;

/// <summary>
/// What the app draws each frame: the enabled renderers, the cameras, the sun and the scene's
/// ambient light and sky. The engine only keeps the lists; drawing is the app's business.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer?> _renderers = new(512);
    private readonly List<Camera> _cameras = new(4);
    private int _holes;

    public int RendererSlots => _renderers.Count;
    /// <summary>Renderer at a slot; null where one was removed (the list is compacted from time to time).</summary>
    public MeshRenderer? RendererAt(int slot) => _renderers[slot];
    public int RendererCount => _renderers.Count - _holes;

    public Light? Sun { get; internal set; }
    public Color AmbientColor { get; set; } = new(0.55f, 0.58f, 0.66f);
    public Color SkyTop { get; set; } = Color.Hex("#5FB7FF");
    public Color SkyBottom { get; set; } = Color.Hex("#CFEFFF");
    public Color FogColor { get; set; } = Color.Hex("#CFEFFF");
    /// <summary>Distance at which fog starts; 0 turns fog off.</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; } = 200f;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.CompareMainTag() && !best.CompareMainTag())) best = c;
            }
            return best;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.RenderSlot >= 0) return;
        r.RenderSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.RenderSlot < 0) return;
        _renderers[r.RenderSlot] = null;
        r.RenderSlot = -1;
        _holes++;
        if (_holes > 64 && _holes > _renderers.Count / 2) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r.RenderSlot = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _holes = 0;
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
}

internal static class CameraTagExtensions
{
    public static bool CompareMainTag(this Camera c) => c.GameObject.Tag == "MainCamera";
}
