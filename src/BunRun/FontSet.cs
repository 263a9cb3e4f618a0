using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The game's one font: a bold sans found on the system at run time and rasterised large, with
/// mipmaps so small labels stay smooth. Without any usable font file raylib's built-in font is used.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Rasterised size; text is drawn scaled from it.</summary>
    public const int AtlasSize = 96;

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-B.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    private static readonly string[] ScanRoots = ["/usr/share/fonts", "/usr/local/share/fonts", "~/.local/share/fonts", "~/.fonts"];

    private FontSet(Font font, string? path)
    {
        Font = font;
        Path = path;
    }

    public Font Font { get; }
    /// <summary>The font file in use; null for raylib's built-in font.</summary>
    public string? Path { get; }
    public bool IsBuiltIn => Path == null;

    /// <summary>Loads the best font found (needs a window, since the atlas is a texture).</summary>
    public static FontSet Load()
    {
        var path = FindFontFile();
        if (path != null)
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                return new FontSet(font, path);
            }
        }
        return new FontSet(Raylib.GetFontDefault(), null);
    }

    /// <summary>A bold sans from the usual places, else the best-named file of a short scan of font folders.</summary>
    public static string? FindFontFile()
    {
        foreach (var p in KnownPaths)
            if (File.Exists(p)) return p;
        string? best = null;
        var bestScore = int.MinValue;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var root in ScanRoots)
        {
            var dir = root.StartsWith('~') ? home + root[1..] : root;
            if (!Directory.Exists(dir)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(dir, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true }); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            foreach (var f in files)
            {
                var score = Score(System.IO.Path.GetFileNameWithoutExtension(f));
                if (score > bestScore) { bestScore = score; best = f; }
            }
        }
        return best;
    }

    /// <summary>How well a font file's name fits: bold sans upright first.</summary>
    internal static int Score(string name)
    {
        var n = name.ToLowerInvariant();
        var score = 0;
        if (n.Contains("bold") || n.EndsWith("-b", StringComparison.Ordinal)) score += 4;
        if (n.Contains("sans")) score += 2;
        if (n.Contains("serif") && !n.Contains("sans")) score -= 3;
        if (n.Contains("mono") || n.Contains("code")) score -= 3;
        if (n.Contains("italic") || n.Contains("oblique")) score -= 4;
        if (n.Contains("condensed") || n.Contains("light") || n.Contains("thin")) score -= 2;
        return score;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>(260);
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!IsBuiltIn) Raylib.UnloadFont(Font);
    }
}
