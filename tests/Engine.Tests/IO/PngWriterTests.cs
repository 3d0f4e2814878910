using System.Buffers.Binary;
using System.IO.Compression;

namespace CityBus.Engine.Tests.IO;

public class PngWriterTests
{
    /// <summary>
    /// The thin shapes reach the edges of row filtering: one row has no row above it, and one
    /// column has no pixel to its left.
    /// </summary>
    public static TheoryData<string, int, int> Pictures => new()
    {
        { "single pixel", 1, 1 },
        { "gradient", 64, 48 },
        { "noise", 37, 23 },
        { "one row", 200, 1 },
        { "one column", 1, 90 },
    };

    /// <summary>
    /// Gives four bytes per pixel, row by row. The fixed seed makes equal arguments give equal
    /// bytes, so a test can call it again for the expected picture.
    /// </summary>
    private static byte[] Make(string kind, int w, int h)
    {
        var px = new byte[w * h * 4];
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (kind == "noise") { rng.NextBytes(px.AsSpan(i, 4)); continue; }
                // The casts keep the low eight bits: in the 200-pixel row, x = 64 gives 256, which
                // is stored as 0.
                px[i] = (byte)(x * 4);
                px[i + 1] = (byte)(y * 5);
                px[i + 2] = (byte)(x ^ y);
                px[i + 3] = (byte)(255 - x - y);
            }
        return px;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Encoded_picture_decodes_back_to_the_same_pixels(string kind, int w, int h)
    {
        var pixels = Make(kind, w, h);
        var png = PngWriter.Encode(w, h, pixels);

        var (dw, dh, decoded) = Decode(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(pixels, decoded);
        Assert.Equal((w, h), ImageHeader.ReadSize(png));
    }

    [Fact]
    public void Chunk_checksums_are_the_standard_crc32()
    {
        // The end chunk never changes, so its checksum is a fixed, well-known value.
        var png = PngWriter.Encode(2, 2, new byte[16]);
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
        // Crc32 takes and returns the running register without the final inversion. The caller
        // starts it with all ones and inverts the result, which lets a checksum continue over
        // several pieces.
        Assert.Equal(0xCBF43926u, PngWriter.Crc32(0xFFFFFFFFu, "123456789"u8) ^ 0xFFFFFFFFu);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Wrong_sizes_are_refused(int w, int h, int bytes)
    {
        // A 2 × 2 picture needs 16 bytes, so 15 and 17 miss by one on either side. Zero width is
        // refused even though its empty buffer has the matching length.
        Assert.ThrowsAny<ArgumentException>(() => PngWriter.Encode(w, h, new byte[bytes]));
    }

    [Fact]
    public void Write_creates_the_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "citybus-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "a", "b.png");
            PngWriter.Write(file, 3, 2, Make("gradient", 3, 2));
            Assert.Equal(Make("gradient", 3, 2), Decode(File.ReadAllBytes(file)).Pixels);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>A minimal independent reader: checks every chunk's CRC, inflates and undoes the row filters.</summary>
    private static (int W, int H, byte[] Pixels) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the four type bytes and the data but not the length field, hence
            // len + 4 bytes starting at pos + 4.
            Assert.Equal(ReferenceCrc(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits per channel, RGBA, no interlacing. The unfiltering below relies on
                // this, as it assumes four bytes per pixel.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            else if (type == "IDAT") idat.Write(data);
            // The length counts the data alone; length field, type and checksum add 4 + 4 + 4
            // bytes.
            pos += 12 + len;
        }
        // The data chunks together form one zlib stream, so they are joined first and inflated
        // from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * 4;
        // Each row starts with one filter byte, so a single pixel takes 5 bytes.
        Assert.Equal((stride + 1) * h, bytes.Length);
        var px = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte f = bytes[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes come from pixels already rebuilt and count as 0
                // outside the picture. This is why rows and bytes must be processed in order.
                int a = i >= 4 ? px[y * stride + i - 4] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? px[(y - 1) * stride + i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 picks the neighbour closest to a + b - c, with ties going to a, then b.
                // For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and
                // b is used.
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException($"filter {f}"),
                };
                // The sum wraps at 256, as the filter requires: 250 + 10 gives 4.
                px[y * stride + i] = (byte)(bytes[y * (stride + 1) + 1 + i] + pred);
            }
        }
        return (w, h, px);
    }

    private static uint ReferenceCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all zeros or all ones, so the polynomial is
            // applied only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
