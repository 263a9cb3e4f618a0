using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace BunRun.App;

/// <summary>
/// Outlined lines of text, each baked into a small picture of its own and then drawn as one quad. An
/// outlined line is ten copies of every glyph (shadow, eight outline copies, the fill), each sampled
/// trilinearly from the font's atlas: the menu's title alone blends about as many pixels as the whole
/// screen. The picture holds the line premultiplied, so drawing it blends to the same colours, and its
/// coverage takes the target's alpha down as the copies did one by one.
/// </summary>
/// <remarks>
/// Only a line that has stayed the same (text, colours, size) for <see cref="SteadyFrames"/> frames is
/// baked, so fades and counters are drawn directly and churn no pictures. A line whose size then keeps
/// moving (a pulsing button) is drawn scaled from a picture baked a little larger than it; one that
/// settles at a new size (a resized window) is baked again at that size. Bakes are asked for while the
/// UI is drawn and done before the next frame's drawing starts, never with another picture bound.
/// Pictures not drawn for a while are let go.
/// </remarks>
internal sealed class TextLineCache : IDisposable
{
    public const int Capacity = 48;
    /// <summary>Frames a line must stay the same before it is baked.</summary>
    public const int SteadyFrames = 8;
    /// <summary>Frames a picture may go undrawn before it is let go.</summary>
    public const int KeepFrames = 120;
    /// <summary>How much larger than asked a picture is baked for a line whose size is moving.</summary>
    private const float Headroom = 1.08f;
    /// <summary>The smallest share of its baked size a picture is drawn at.</summary>
    private const float MinShare = 0.8f;

    /// <summary>What a line looks like, apart from its size: compared exactly.</summary>
    public struct Look
    {
        public uint FontTexture;
        public RColor Fill, Outline, Shadow;
        /// <summary>Outline width and shadow offset as shares of the font size.</summary>
        public float OutlinePerPx;
        public Vector2 ShadowPerPx;
        public bool HasShadow;

        public readonly bool Same(in Look o) =>
            FontTexture == o.FontTexture && Same(Fill, o.Fill) && Same(Outline, o.Outline) && Same(Shadow, o.Shadow)
            && OutlinePerPx == o.OutlinePerPx && ShadowPerPx == o.ShadowPerPx && HasShadow == o.HasShadow;

        private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }

    /// <summary>A bake asked for: the line's text and look, at which size, and how wide it is at that size.</summary>
    public struct Bake
    {
        public string Text;
        public Look Look;
        public float Px, Width;
    }

    private struct Entry
    {
        /// <summary>Null: the slot is free.</summary>
        public string? Text;
        public int Hash;
        public Look Look;
        public bool HasPicture;
        public RenderTexture2D Picture;
        public float BakedPx;
        public int PadX, PadY;
        public float LastPx;
        public int LastFrame;
        public bool Queued;
        public Bake Request;
    }

    private struct Seen
    {
        public int Hash, First, Last;
        /// <summary>The size it was first seen at, and the largest since.</summary>
        public float Px, MaxPx;
        public Look Look;
    }

    private readonly Entry[] _entries = new Entry[Capacity];
    private readonly Seen[] _seen = new Seen[64];
    private int _nextSeen;
    private int _frame;

    /// <summary>Lines drawn from a picture in the current frame.</summary>
    public int DrawnFromCache { get; private set; }
    /// <summary>Pictures baked since the start.</summary>
    public int Baked { get; private set; }
    public int HeldCount
    {
        get
        {
            var n = 0;
            foreach (ref readonly var e in _entries.AsSpan()) if (e.HasPicture) n++;
            return n;
        }
    }

    /// <summary>Starts a frame's drawing: pictures not drawn for a while are let go.</summary>
    public void BeginFrame()
    {
        _frame++;
        DrawnFromCache = 0;
        for (var i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (e.Text != null && _frame - e.LastFrame > KeepFrames) Release(ref e);
        }
    }

    /// <summary>
    /// The slot whose picture draws this line at <paramref name="px"/>, or −1 to draw it directly.
    /// Asks for a bake when the line has earned one (<paramref name="width"/> is its width at px).
    /// </summary>
    public int Find(ReadOnlySpan<char> line, in Look look, float px, float width)
    {
        var hash = string.GetHashCode(line);
        for (var i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (e.Text == null || e.Hash != hash || !e.Look.Same(look) || !line.SequenceEqual(e.Text)) continue;
            var settled = px == e.LastPx;
            e.LastPx = px;
            e.LastFrame = _frame;
            var usable = e.HasPicture && (px == e.BakedPx || (!settled && px < e.BakedPx && px >= e.BakedPx * MinShare));
            // Settled at another size, or grown past the picture: baked again before the next frame.
            if (!usable && !e.Queued) Ask(ref e, settled ? px : px * Headroom, px, width);
            if (!usable) return -1;
            DrawnFromCache++;
            return i;
        }

        for (var k = 0; k < _seen.Length; k++)
        {
            ref var s = ref _seen[k];
            if (s.Hash != hash || !s.Look.Same(look)) continue;
            if (s.Last == _frame) return -1;
            if (s.Last != _frame - 1)
            {
                s.First = s.Last = _frame;
                s.Px = s.MaxPx = px;
                return -1;
            }
            s.Last = _frame;
            if (px != s.Px) s.MaxPx = MathF.Max(s.MaxPx, px);
            var moving = s.MaxPx != s.Px || px != s.Px;
            if (_frame - s.First < SteadyFrames) return -1;
            var slot = FreeSlot();
            if (slot < 0) return -1;
            ref var e = ref _entries[slot];
            e.Text = line.ToString();
            e.Hash = hash;
            e.Look = look;
            e.LastPx = px;
            e.LastFrame = _frame;
            Ask(ref e, moving ? MathF.Max(s.MaxPx, px) * Headroom : px, px, width);
            s = default;
            return -1;
        }
        _seen[_nextSeen] = new Seen { Hash = hash, First = _frame, Last = _frame, Px = px, MaxPx = px, Look = look };
        _nextSeen = (_nextSeen + 1) % _seen.Length;
        return -1;
    }

    /// <summary>A bake at <paramref name="bakeAt"/> pixels of a line <paramref name="width"/> wide at <paramref name="px"/>.</summary>
    private static void Ask(ref Entry e, float bakeAt, float px, float width)
    {
        e.Queued = true;
        e.Request = new Bake { Text = e.Text!, Look = e.Look, Px = bakeAt, Width = width * bakeAt / px };
    }

    /// <summary>The next slot with a bake asked for, from <paramref name="from"/> on; −1 when there is none.</summary>
    public int NextQueued(int from)
    {
        for (var i = Math.Max(0, from); i < _entries.Length; i++)
            if (_entries[i].Text != null && _entries[i].Queued) return i;
        return -1;
    }

    public ref readonly Bake Request(int slot) => ref _entries[slot].Request;

    /// <summary>
    /// A picture of <paramref name="width"/> × <paramref name="height"/> for the slot's bake, the line's
    /// origin at (padX, padY) in it; null if none could be made (the line is then drawn directly).
    /// </summary>
    public RenderTexture2D? Prepare(int slot, int width, int height, int padX, int padY)
    {
        ref var e = ref _entries[slot];
        e.Queued = false;
        if (e.HasPicture && (e.Picture.Texture.Width != width || e.Picture.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(e.Picture);
            e.HasPicture = false;
        }
        if (!e.HasPicture)
        {
            var picture = Raylib.LoadRenderTexture(width, height);
            if (picture.Id == 0 || picture.Texture.Id == 0)
            {
                Release(ref e);
                return null;
            }
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
            e.Picture = picture;
            e.HasPicture = true;
        }
        e.BakedPx = e.Request.Px;
        e.PadX = padX;
        e.PadY = padY;
        Baked++;
        return e.Picture;
    }

    public RenderTexture2D Picture(int slot) => _entries[slot].Picture;
    public float BakedPx(int slot) => _entries[slot].BakedPx;
    public int PadX(int slot) => _entries[slot].PadX;
    public int PadY(int slot) => _entries[slot].PadY;

    private int FreeSlot()
    {
        var oldest = -1;
        for (var i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (e.Text == null) return i;
            if (e.LastFrame < _frame && (oldest < 0 || e.LastFrame < _entries[oldest].LastFrame)) oldest = i;
        }
        if (oldest >= 0) Release(ref _entries[oldest]);
        return oldest;
    }

    private static void Release(ref Entry e)
    {
        if (e.HasPicture) Raylib.UnloadRenderTexture(e.Picture);
        e = default;
    }

    public void Dispose()
    {
        for (var i = 0; i < _entries.Length; i++) Release(ref _entries[i]);
    }
}
