using System.Runtime.InteropServices;
using Raylib_cs;

namespace BunRun.App;

/// <summary>Puts the burger on the window (title bar, task bar, window switcher) in a few sizes.</summary>
public static class WindowIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Paints every size; slow enough (a good part of a second before the code warms up) to be done off the main thread.</summary>
    public static byte[][] Paint()
    {
        var all = new byte[Sizes.Length][];
        for (var i = 0; i < Sizes.Length; i++) all[i] = BurgerIcon.Paint(Sizes[i]);
        return all;
    }

    /// <summary>Sets the painted sizes on the window (main thread).</summary>
    public static unsafe void Set(byte[][] painted)
    {
        var images = new Image[Sizes.Length];
        var memory = new IntPtr[Sizes.Length];
        try
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                var s = Sizes[i];
                var pixels = painted[i];
                memory[i] = Marshal.AllocHGlobal(pixels.Length);
                Marshal.Copy(pixels, 0, memory[i], pixels.Length);
                images[i] = new Image { Data = (void*)memory[i], Width = s, Height = s, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // The window system copies the pixels; ours are freed straight after.
            fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var m in memory) if (m != IntPtr.Zero) Marshal.FreeHGlobal(m);
        }
    }
}
