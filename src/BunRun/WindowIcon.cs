using System.Runtime.InteropServices;
using Raylib_cs;

namespace BunRun.App;

/// <summary>Puts the burger on the window (title bar, task bar, window switcher) in a few sizes.</summary>
public static class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    public static unsafe void Set()
    {
        var images = new Image[Sizes.Length];
        var memory = new IntPtr[Sizes.Length];
        try
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                var s = Sizes[i];
                var pixels = BurgerIcon.Paint(s);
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
