namespace BunRun.Engine;

/// <summary>
/// What the app draws each frame: the enabled renderers, particle effects and blob shadows, the
/// cameras, the sun and the scene's ambient light and sky. The engine only keeps the lists; drawing
/// is the app's business.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer?> _renderers = new(512);
    private readonly List<Camera> _cameras = new(4);
    private int _holes;
    private readonly SlotList<ParticleSystem> _particles = new(static p => p.RenderSlot, static (p, s) => p.RenderSlot = s);
    private readonly SlotList<BlobShadow> _shadows = new(static b => b.RenderSlot, static (b, s) => b.RenderSlot = s);

    public int RendererSlots => _renderers.Count;
    /// <summary>Renderer at a slot; null where one was removed (the list is compacted from time to time).</summary>
    public MeshRenderer? RendererAt(int slot) => _renderers[slot];
    public int RendererCount => _renderers.Count - _holes;

    public int ParticleSystemSlots => _particles.Slots;
    /// <summary>Enabled particle effect at a slot; null where one was removed.</summary>
    public ParticleSystem? ParticleSystemAt(int slot) => _particles.At(slot);
    public int ParticleSystemCount => _particles.Count;

    public int ShadowSlots => _shadows.Slots;
    /// <summary>Enabled blob shadow at a slot; null where one was removed.</summary>
    public BlobShadow? ShadowAt(int slot) => _shadows.At(slot);
    public int ShadowCount => _shadows.Count;

    public Light? Sun { get; internal set; }

    private readonly Dictionary<string, Mesh> _iconMeshes = new(StringComparer.Ordinal);

    /// <summary>
    /// A UI icon drawn from a model: an image whose icon name is registered here shows the mesh, lit and
    /// seen from above at an angle (the app renders it once and keeps the picture).
    /// </summary>
    public void RegisterIconMesh(string iconName, Mesh mesh) => _iconMeshes[iconName] = mesh;
    public bool TryGetIconMesh(string iconName, out Mesh mesh) => _iconMeshes.TryGetValue(iconName, out mesh!);
    public int IconMeshCount => _iconMeshes.Count;
    public IEnumerable<string> IconMeshNames => _iconMeshes.Keys;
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

    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(BlobShadow b) => _shadows.Add(b);
    internal void Remove(BlobShadow b) => _shadows.Remove(b);

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
}

/// <summary>
/// Items that know their own slot: adding and removing cost nothing, removal leaves a hole, and the
/// list is compacted once holes make up half of it.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    private readonly List<T?> _items = new(64);
    private readonly Func<T, int> _getSlot;
    private readonly Action<T, int> _setSlot;
    private int _holes;

    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Slots => _items.Count;
    public int Count => _items.Count - _holes;
    public T? At(int slot) => _items[slot];

    public void Add(T item)
    {
        if (_getSlot(item) >= 0) return;
        _setSlot(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var slot = _getSlot(item);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(item, -1);
        _holes++;
        if (_holes > 32 && _holes > _items.Count / 2) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            _setSlot(item, w);
            _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

internal static class CameraTagExtensions
{
    public static bool CompareMainTag(this Camera c) => c.GameObject.Tag == "MainCamera";
}
