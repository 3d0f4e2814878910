/*
 * Turns a raw RGBA buffer into a complete PNG, in memory or on disk. Encode checks the size, then
 * emits the signature, header, pixel data and end chunk in the order the format requires. Deflate
 * has Filter try each filter type on a row and feeds the winners to a single zlib stream.
 * WriteChunk frames each part with its length and a CRC taken from a table built once and only
 * read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace CityBus.Engine;

/// <summary>
/// Encodes RGBA8 pixels (rows from the top) as a PNG: 8-bit truecolour with alpha, no interlacing, each row
/// filtered with the filter that leaves the smallest sum of residuals, deflated with zlib.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size");
        // Multiplied as long because 32768 x 16384 x 4 is 2^31, which would wrap in int. Passing
        // also proves that the stride and row offsets in Deflate fit an int.
        if ((long)width * height * 4 != rgba.Length) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);

        WriteChunk(output, "IDAT", Deflate(width, height, rgba));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Writes the picture to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Encoding comes first, so bad arguments throw before a folder is made or an existing file
        // is overwritten.
        var bytes = Encode(width, height, rgba);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Deflate(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        // Both buffers have one extra byte in front for the filter number.
        var row = new byte[stride + 1];
        var best = new byte[stride + 1];
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so the result is read
        // only after this block.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var cur = rgba.Slice(y * stride, stride);
                var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                long bestScore = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    long score = Filter(filter, cur, prev, row);
                    // Swapping keeps the winner without a copy; the next try overwrites the loser.
                    // On a tie the lower filter number stays.
                    if (score < bestScore) { bestScore = score; (best, row) = (row, best); }
                }
                z.Write(best);
            }
        }
        return compressed.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> with the filter byte and the filtered row; returns the sum of |residual| as signed bytes.</summary>
    private static long Filter(byte filter, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, byte[] into)
    {
        into[0] = filter;
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            // Neighbours are four bytes apart, so red is predicted from red. Those outside the
            // picture count as zero.
            int a = i >= 4 ? cur[i - 4] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= 4 && !prev.IsEmpty ? prev[i - 4] : 0;
            int predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The difference wraps modulo 256: 2 - 250 is stored as 8, and a decoder gets 250 + 8
            // = 258, which wraps to 2.
            byte v = (byte)(cur[i] - predicted);
            into[i + 1] = v;
            // Widened to int because Math.Abs throws on an sbyte of -128.
            score += Math.Abs((int)(sbyte)v);
        }
        return score;
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is returned.
        // Ties must prefer a, then b, as decoders do.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers the type and the data but not the length.
        uint crc = Crc32(0xFFFFFFFFu, typeBytes);
        crc = Crc32(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf);
    }

    /// <summary>The running CRC-32 (ISO-HDLC) of PNG chunks, without the final inversion.</summary>
    internal static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts per entry: 128 reaches 1 after seven, and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
