/*
 * Decodes a PNG screenshot with the base library alone, so tests can check the colours a window
 * drew. Load walks the file's chunks, joins and inflates the compressed data, undoes the filter of
 * each row and widens each pixel to four bytes, and the private constructor then wraps the result.
 * Pixel reads single colours back out of that array. AssertNotBlank builds on both to reject a
 * picture of the wrong size or with too little variety. Input that Load recognises but does not
 * support ends in an InvalidDataException.
 */
using System.IO.Compression;

namespace CityBus.EndToEnd.Tests;

/// <summary>Reads 8-bit RGB/RGBA PNG screenshots into RGBA pixels, so tests can look at what the window showed.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Rows lie one after another from the top, four bytes to a pixel: in a 960-wide image
        // pixel (2, 1) starts at (960 + 2) * 4 = 3848. The caller keeps x and y inside the
        // picture.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // An encoder may split one compressed stream over several IDAT chunks at any byte, so
        // their contents are joined here and inflated only once the walk is done.
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BigEndian(bytes, pos);
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(bytes, data);
                height = BigEndian(bytes, data + 4);
                if (bytes[data + 8] != 8) throw new InvalidDataException("only 8-bit PNGs are read");
                colorType = bytes[data + 9];
                if (bytes[data + 12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
            }
            else if (type == "IDAT") idat.Write(bytes, data, len);
            else if (type == "IEND") break;
            // Skips the chunk's data and its four checksum bytes. The 13-byte IHDR that starts at
            // 8 has its data at 16, so the next chunk starts at 33.
            pos = data + len + 4;
        }
        // Samples per pixel by PNG colour type: 2 is RGB, 6 RGBA, 0 grey, 4 grey with alpha.
        // Palette images (3) end in the exception.
        int channels = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"colour type {colorType} is not read") };
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var cur = new byte[stride];
        // Starts as zeros because PNG filters treat the row above the first one as zero. The two
        // buffers swap after each row, so no row is copied.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte: with two RGB pixels the stride is 6 and row
            // 1 starts at byte 7.
            int row = y * (stride + 1);
            byte filter = src[row];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are already decoded bytes of the same channel: a to the left, b
                // above, c above left. Left of the first pixel they count as 0.
                int a = x >= channels ? cur[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                int v = src[row + 1 + x];
                // Filters work modulo 256, and the cast does the wrapping: 250 + 10 = 260 is
                // stored as 4.
                cur[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x * 2]; rgba[o + 3] = cur[x * 2 + 1]; break;
                    case 3: rgba[o] = cur[x * 3]; rgba[o + 1] = cur[x * 3 + 1]; rgba[o + 2] = cur[x * 3 + 2]; rgba[o + 3] = 255; break;
                    default: Buffer.BlockCopy(cur, x * 4, rgba, o, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>Fails unless the picture has the window's size and shows something: many colours, none covering most of it.</summary>
    public static void AssertNotBlank(string file, int width, int height)
    {
        var img = Load(file);
        Assert.Equal((width, height), (img.Width, img.Height));
        var counts = new Dictionary<int, int>();
        int samples = 0;
        // Every fourth pixel both ways is enough: 960x540 gives 240 * 135 = 32400 samples.
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b) = img.Pixel(x, y);
                int key = (r << 16) | (g << 8) | b;
                counts[key] = counts.GetValueOrDefault(key) + 1;
                samples++;
            }
        Assert.True(counts.Count > 100, $"{Path.GetFileName(file)} has only {counts.Count} distinct colours: it looks blank");
        // Runs after the colour count check, so Max has values to look at. With 32400 samples a
        // single colour must stay below 25920.
        Assert.True(counts.Values.Max() < samples * 0.8, $"{Path.GetFileName(file)} is mostly one colour");
    }

    private static int Paeth(int a, int b, int c)
    {
        // Chooses the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b
        // = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins. The order of
        // the ties is part of the PNG format.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// PNG stores its numbers with the highest byte first: 00 00 03 C0 reads as 960.
    /// </summary>
    private static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];
}
