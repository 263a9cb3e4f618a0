using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BunRun.App;

/// <summary>
/// The file formats the icon ships in: PNG (the desktop entry, and the pictures inside the other
/// two), Windows .ico (the executable's icon) and macOS .icns (the app bundle's icon).
/// </summary>
public static class IconFiles
{
    /// <summary>The sides an .ico carries: the small ones for lists and title bars, 256 for large views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: type code and side (PNG-encoded entries, read by macOS 10.7 and later).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];

    /// <summary>An 8-bit RGBA PNG of straight-alpha pixels, rows top to bottom.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;   // bits per channel
        ihdr[9] = 6;   // colour type: RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var row = width * 4;
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * row, row);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>A Windows icon holding one PNG picture per size.</summary>
    public static byte[] Ico(Func<int, byte[]> pngOfSize, IReadOnlyList<int> sizes)
    {
        var images = new byte[sizes.Count][];
        for (var i = 0; i < sizes.Count; i++) images[i] = pngOfSize(sizes[i]);
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // 1 = icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)sizes.Count);
        ms.Write(head);
        var offset = 6 + 16 * sizes.Count;
        Span<byte> entry = stackalloc byte[16];
        for (var i = 0; i < sizes.Count; i++)
        {
            var s = sizes[i];
            if (s is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(sizes), s, "an .ico picture is 1 to 256 pixels a side");
            entry.Clear();
            entry[0] = (byte)(s == 256 ? 0 : s); // 0 means 256
            entry[1] = (byte)(s == 256 ? 0 : s);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            ms.Write(entry);
            offset += images[i].Length;
        }
        foreach (var img in images) ms.Write(img);
        return ms.ToArray();
    }

    /// <summary>A macOS icon family of PNG entries.</summary>
    public static byte[] Icns(Func<int, byte[]> pngOfSize, IReadOnlyList<(string Type, int Size)> entries)
    {
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, size) in entries)
        {
            var png = pngOfSize(size);
            Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head[4..], png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        using var ms = new MemoryStream();
        Encoding.ASCII.GetBytes("icns", head);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], (int)body.Length + 8);
        ms.Write(head);
        body.WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>The burger as a PNG of the given side.</summary>
    public static byte[] BurgerPng(int size) => Png(BurgerIcon.Paint(size), size, size);

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The PNG (and zip) CRC-32, continued from a running value.</summary>
    public static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
