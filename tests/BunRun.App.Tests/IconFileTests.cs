/*
 * Checks the icon painter and the three file writers without opening a window. The painter is
 * sampled at fixed points of the square, while PNG, ICO and ICNS bytes are parsed by hand, so a
 * wrong length or offset shows up as a failed read or comparison. The two container tests pass the
 * painter's PNG function to the writer and then walk the result entry by entry. They look only at
 * each embedded PNG's header, leaving the pixel content to the PNG test. No state is shared
 * between tests.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BunRun.App.Tests;

public class IconFileTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void TheBurgerSitsOnAClearSquareWithItsLayersInOrder(int size)
    {
        var px = BurgerIcon.Paint(size);
        Assert.Equal(size * size * 4, px.Length);
        // Pixels are RGBA, four bytes each, row by row, so offset 3 is alpha.
        byte A(int x, int y) => px[(y * size + x) * 4 + 3];
        (int R, int G, int B) C(float fx, float fy)
        {
            // Fractions let one sample point serve every size, truncated to a whole pixel: at size
            // 16, (0.5, 0.675) is column 8, row 10, byte 672.
            var o = ((int)(fy * size) * size + (int)(fx * size)) * 4;
            return (px[o], px[o + 1], px[o + 2]);
        }
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) }) Assert.Equal(0, A(x, y));
        Assert.Equal(255, A(size / 2, size / 2));
        // Top bun warm and light, patty dark brown, bottom bun warm again.
        var bun = C(0.62f, 0.42f);
        var patty = C(0.5f, 0.675f);
        Assert.True(bun.R > 200 && bun.G > 110 && bun.B < 140, $"bun {bun}");
        Assert.True(patty.R < 140 && patty.G < 90, $"patty {patty}");
        // Not implied by the limits above: a bun of 201+111 and a patty of 139+89 pass both, yet
        // 312 is not over 456.
        Assert.True(bun.R + bun.G > 2 * (patty.R + patty.G), "the bun is lighter than the patty");
    }

    [Fact]
    public void ThePngIsWellFormedAndHoldsThePixels()
    {
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        // The cast wraps past 255 (index 37 gives 3), so neighbouring bytes differ and a shifted
        // or swapped row is noticed.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        var png = IconFiles.Png(rgba, w, h);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<string>();
        using var idat = new MemoryStream();
        for (var at = 8; at < png.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            // The checksum covers type and data but not the length. Crc32 takes and returns the
            // raw register, so the caller supplies the all-ones start and the final inversion.
            Assert.Equal(crc, IconFiles.Crc32(0xFFFFFFFFu, png.AsSpan(at + 4, 4 + len)) ^ 0xFFFFFFFFu);
            if (type == "IHDR")
            {
                Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8)));
                Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 12)));
                // Eight bits a channel, RGBA, then standard compression and filtering, no
                // interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, png[(at + 16)..(at + 21)]);
            }
            if (type == "IDAT") idat.Write(png, at + 8, len);
            chunks.Add(type);
            // Length, type and checksum add 12 bytes to the data.
            at += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        // Writing left the position at the end, where decompression would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has a leading filter byte: 3 × (1 + 20) = 63.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        for (var y = 0; y < h; y++)
        {
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Assert.Equal(rgba[(y * w * 4)..((y + 1) * w * 4)], rows[(y * (1 + w * 4) + 1)..((y + 1) * (1 + w * 4))]);
        }
        // The well-known check value of this CRC.
        Assert.Equal(0xCBF43926u, IconFiles.Crc32(0xFFFFFFFFu, "123456789"u8) ^ 0xFFFFFFFFu);
    }

    [Fact]
    public void TheIcoDirectoryPointsAtOnePngPerSize()
    {
        var ico = IconFiles.Ico(IconFiles.BurgerPng, IconFiles.IcoSizes);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(IconFiles.IcoSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        var end = 6 + 16 * IconFiles.IcoSizes.Length;
        for (var i = 0; i < IconFiles.IcoSizes.Length; i++)
        {
            var e = ico.AsSpan(6 + 16 * i);
            var side = IconFiles.IcoSizes[i];
            // The side is stored in one byte, so 256 is written as 0.
            Assert.Equal(side == 256 ? 0 : side, e[0]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            var len = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            var off = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            // Images must follow the directory and each other without gaps or overlap.
            Assert.Equal(end, off);
            Assert.Equal(0x89, ico[off]);
            // A PNG's width sits at byte 16, after the signature and the first chunk's length and
            // type.
            Assert.Equal(side, BinaryPrimitives.ReadInt32BigEndian(ico.AsSpan(off + 16)));
            end = off + len;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void TheIcnsLengthsAddUpAndEachEntryIsAPngOfItsSize()
    {
        var icns = IconFiles.Icns(IconFiles.BurgerPng, IconFiles.IcnsEntries);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var at = 8;
        foreach (var (type, size) in IconFiles.IcnsEntries)
        {
            Assert.Equal(type, Encoding.ASCII.GetString(icns, at, 4));
            var len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 8 + 16)));
            // An entry's length includes its own 8-byte header, so it leads straight to the next
            // entry.
            at += len;
        }
        Assert.Equal(icns.Length, at);
    }
}
