using System.Runtime.InteropServices;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The few OpenGL calls rlgl does not wrap (stencil and a depth-stencil render buffer), taken from
/// the function table raylib's GL loader fills in. Where that table is not exported by the native
/// library, <see cref="Available"/> is false and callers do without: masks then clip to their bounds.
/// </summary>
public static unsafe class GlExtras
{
    public const uint Never = 0x0200, Equal = 0x0202, NotEqual = 0x0205, Always = 0x0207;
    public const uint Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03;
    private const uint StencilTestCap = 0x0B90, StencilBufferBit = 0x0400, StencilBits = 0x0D57;
    private const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;
    private const uint FramebufferComplete = 0x8CD5;

    private static bool s_resolved, s_available;
    private static delegate* unmanaged<uint, void> s_enable, s_disable, s_clear, s_stencilMask;
    private static delegate* unmanaged<uint, int, uint, void> s_stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> s_stencilOp;
    private static delegate* unmanaged<int, void> s_clearStencil;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers, s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer, s_bindFramebuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> s_renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint> s_checkFramebufferStatus;
    private static delegate* unmanaged<byte, byte, byte, byte, void> s_colorMask;

    /// <summary>Whether the calls can be made; asks the loader once, after a window (and its GL context) exists.</summary>
    public static bool Available
    {
        get
        {
            if (!s_resolved && Raylib.IsWindowReady()) Resolve();
            return s_available;
        }
    }

    /// <summary>
    /// Drops the looked-up functions. A closed window may take the GL library's dispatch with it, and the
    /// next window's may sit elsewhere: a pointer kept from before would jump into freed code.
    /// </summary>
    public static void Forget()
    {
        s_resolved = false;
        s_available = false;
    }

    private static void Resolve()
    {
        s_resolved = true;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            s_enable = (delegate* unmanaged<uint, void>)Fn(lib, "glad_glEnable");
            s_disable = (delegate* unmanaged<uint, void>)Fn(lib, "glad_glDisable");
            s_clear = (delegate* unmanaged<uint, void>)Fn(lib, "glad_glClear");
            s_stencilMask = (delegate* unmanaged<uint, void>)Fn(lib, "glad_glStencilMask");
            s_colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Fn(lib, "glad_glColorMask");
            s_stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Fn(lib, "glad_glStencilFunc");
            s_stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Fn(lib, "glad_glStencilOp");
            s_clearStencil = (delegate* unmanaged<int, void>)Fn(lib, "glad_glClearStencil");
            s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Fn(lib, "glad_glGetIntegerv");
            s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glad_glGenRenderbuffers");
            s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glad_glDeleteRenderbuffers");
            s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glad_glBindRenderbuffer");
            s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glad_glBindFramebuffer");
            s_renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Fn(lib, "glad_glRenderbufferStorage");
            s_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Fn(lib, "glad_glFramebufferRenderbuffer");
            s_checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Fn(lib, "glad_glCheckFramebufferStatus");
            s_available = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            s_available = false;
        }
    }

    /// <summary>The function a loader slot points to; throws when the slot is missing or still empty.</summary>
    private static nint Fn(nint lib, string slot)
    {
        var p = *(nint*)NativeLibrary.GetExport(lib, slot);
        return p != 0 ? p : throw new InvalidOperationException(slot + " is not loaded");
    }

    /// <summary>Stencil bits of the framebuffer being drawn to (0 when it has none or they cannot be asked).</summary>
    public static int CurrentStencilBits()
    {
        if (!Available) return 0;
        var bits = 0;
        s_getIntegerv(StencilBits, &bits);
        return bits;
    }

    public static void ClearStencil()
    {
        s_stencilMask(0xFF);
        s_clearStencil(0);
        s_clear(StencilBufferBit);
    }

    /// <summary>Whether drawing writes the colour's alpha (red, green and blue are always written).</summary>
    public static void WriteAlpha(bool on)
    {
        if (Available) s_colorMask(1, 1, 1, on ? (byte)1 : (byte)0);
    }

    public static void StencilTest(bool on)
    {
        if (on) s_enable(StencilTestCap);
        else s_disable(StencilTestCap);
    }

    public static void Stencil(uint func, int reference, uint pass)
    {
        s_stencilFunc(func, reference, 0xFF);
        s_stencilOp(Keep, Keep, pass);
    }

    /// <summary>
    /// Gives the framebuffer <paramref name="framebuffer"/> a depth and stencil render buffer in place of
    /// its depth-only render buffer <paramref name="oldDepth"/> (then deleted); returns the new buffer's
    /// id, or 0 if that could not be done (the old one is kept then).
    /// </summary>
    public static uint AttachDepthStencil(uint framebuffer, uint oldDepth, int width, int height)
    {
        if (!Available) return 0;
        uint rb = 0;
        s_genRenderbuffers(1, &rb);
        if (rb == 0) return 0;
        s_bindRenderbuffer(Renderbuffer, rb);
        s_renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        s_bindRenderbuffer(Renderbuffer, 0);
        s_bindFramebuffer(Framebuffer, framebuffer);
        s_framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        var ok = s_checkFramebufferStatus(Framebuffer) == FramebufferComplete;
        if (!ok)
        {
            s_framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, 0);
            s_framebufferRenderbuffer(Framebuffer, 0x8D00 /* depth attachment */, Renderbuffer, oldDepth);
            s_deleteRenderbuffers(1, &rb);
        }
        else if (oldDepth != 0) s_deleteRenderbuffers(1, &oldDepth);
        s_bindFramebuffer(Framebuffer, 0);
        return ok ? rb : 0;
    }
}
