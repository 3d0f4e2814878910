using System.Numerics;
using System.Runtime.CompilerServices;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// Sign faces with words on them (stop names, places, fuel prices), lettered from a small built-in block alphabet
/// so no font file is needed. One picture per text and colours, per runtime.
/// </summary>
public static class SignLettering
{
    private const int GlyphW = 5, GlyphH = 7, Scale = 4, Pad = 3;
    private static readonly ConditionalWeakTable<Runtime, Dictionary<(string, Color, Color), Texture>> Cache = new();

    // Rows top to bottom, five bits each, the leftmost pixel the highest bit.
    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = new byte[] { 14, 17, 17, 31, 17, 17, 17 }, ['B'] = new byte[] { 30, 17, 17, 30, 17, 17, 30 },
        ['C'] = new byte[] { 14, 17, 16, 16, 16, 17, 14 }, ['D'] = new byte[] { 28, 18, 17, 17, 17, 18, 28 },
        ['E'] = new byte[] { 31, 16, 16, 30, 16, 16, 31 }, ['F'] = new byte[] { 31, 16, 16, 30, 16, 16, 16 },
        ['G'] = new byte[] { 14, 17, 16, 23, 17, 17, 15 }, ['H'] = new byte[] { 17, 17, 17, 31, 17, 17, 17 },
        ['I'] = new byte[] { 14, 4, 4, 4, 4, 4, 14 }, ['J'] = new byte[] { 7, 2, 2, 2, 2, 18, 12 },
        ['K'] = new byte[] { 17, 18, 20, 24, 20, 18, 17 }, ['L'] = new byte[] { 16, 16, 16, 16, 16, 16, 31 },
        ['M'] = new byte[] { 17, 27, 21, 21, 17, 17, 17 }, ['N'] = new byte[] { 17, 17, 25, 21, 19, 17, 17 },
        ['O'] = new byte[] { 14, 17, 17, 17, 17, 17, 14 }, ['P'] = new byte[] { 30, 17, 17, 30, 16, 16, 16 },
        ['Q'] = new byte[] { 14, 17, 17, 17, 21, 18, 13 }, ['R'] = new byte[] { 30, 17, 17, 30, 20, 18, 17 },
        ['S'] = new byte[] { 15, 16, 16, 14, 1, 1, 30 }, ['T'] = new byte[] { 31, 4, 4, 4, 4, 4, 4 },
        ['U'] = new byte[] { 17, 17, 17, 17, 17, 17, 14 }, ['V'] = new byte[] { 17, 17, 17, 17, 17, 10, 4 },
        ['W'] = new byte[] { 17, 17, 17, 21, 21, 21, 10 }, ['X'] = new byte[] { 17, 17, 10, 4, 10, 17, 17 },
        ['Y'] = new byte[] { 17, 17, 10, 4, 4, 4, 4 }, ['Z'] = new byte[] { 31, 1, 2, 4, 8, 16, 31 },
        ['0'] = new byte[] { 14, 17, 19, 21, 25, 17, 14 }, ['1'] = new byte[] { 4, 12, 4, 4, 4, 4, 14 },
        ['2'] = new byte[] { 14, 17, 1, 2, 4, 8, 31 }, ['3'] = new byte[] { 31, 2, 4, 2, 1, 17, 14 },
        ['4'] = new byte[] { 2, 6, 10, 18, 31, 2, 2 }, ['5'] = new byte[] { 31, 16, 30, 1, 1, 17, 14 },
        ['6'] = new byte[] { 6, 8, 16, 30, 17, 17, 14 }, ['7'] = new byte[] { 31, 1, 2, 4, 8, 8, 8 },
        ['8'] = new byte[] { 14, 17, 17, 14, 17, 17, 14 }, ['9'] = new byte[] { 14, 17, 17, 15, 1, 2, 12 },
        ['.'] = new byte[] { 0, 0, 0, 0, 0, 12, 12 }, ['-'] = new byte[] { 0, 0, 0, 31, 0, 0, 0 },
        ['&'] = new byte[] { 12, 18, 20, 8, 21, 18, 13 }, ['\''] = new byte[] { 4, 4, 8, 0, 0, 0, 0 },
        ['/'] = new byte[] { 1, 2, 2, 4, 8, 8, 16 }, [' '] = new byte[7],
    };

    /// <summary>True when every character of <paramref name="text"/> (upper-cased) can be lettered.</summary>
    public static bool CanLetter(string text)
    {
        foreach (var c in text)
            if (!Glyphs.ContainsKey(char.ToUpperInvariant(c))) return false;
        return true;
    }

    /// <summary>Width over height of the sign face <see cref="Get"/> makes for <paramref name="text"/>.</summary>
    public static float Aspect(string text) => (float)Width(text) / Height;

    private static int Width(string text) => (Math.Max(1, text.Length) * (GlyphW + 1) - 1 + 2 * Pad) * Scale;
    private const int Height = (GlyphH + 2 * Pad) * Scale;

    /// <summary>The text in capitals on a plain ground; unknown characters are left blank.</summary>
    public static Texture Get(string text, Color ink, Color ground)
    {
        text = text.ToUpperInvariant();
        var cache = Cache.GetValue(Runtime.Current, static _ => new Dictionary<(string, Color, Color), Texture>());
        if (cache.TryGetValue((text, ink, ground), out var tex)) return tex;
        int w = Width(text), h = Height;
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) Put(px, i, ground);
        for (int k = 0; k < text.Length; k++)
        {
            if (!Glyphs.TryGetValue(text[k], out var rows)) continue;
            int x0 = (Pad + k * (GlyphW + 1)) * Scale, y0 = Pad * Scale;
            for (int gy = 0; gy < GlyphH; gy++)
                for (int gx = 0; gx < GlyphW; gx++)
                {
                    if ((rows[gy] & (1 << (GlyphW - 1 - gx))) == 0) continue;
                    for (int sy = 0; sy < Scale; sy++)
                        for (int sx = 0; sx < Scale; sx++)
                            Put(px, (y0 + gy * Scale + sy) * w + x0 + gx * Scale + sx, ink);
                }
        }
        tex = Texture.FromPixels(w, h, px);
        tex.name = "Sign " + text;
        tex.wrapMode = TextureWrapMode.Clamp;
        cache[(text, ink, ground)] = tex;
        return tex;
    }

    /// <summary>
    /// A thin lettered face centred at <paramref name="centre"/> in its parent's frame, read by someone looking from
    /// the local direction <paramref name="facing"/> (degrees about +Y, 0 = the parent's +Z); <paramref name="height"/>
    /// is the face's height, its width follows the text.
    /// </summary>
    public static GameObject Face(Transform parent, string text, Vector3 centre, float facing, float height, Color ink, Color ground, bool glow = true)
    {
        var frame = new GameObject("Sign face");
        frame.transform.SetParent(parent, worldPositionStays: false);
        frame.transform.localPosition = centre;
        // The lettering is on the slab's -Z side.
        frame.transform.localEulerAngles = new Vector3(0, facing + 180, 0);
        float width = height * Aspect(text);
        var face = CityProps.Shape(frame.transform, "Sign text", ShapeKind.Box, Vector3.Zero, new Vector3(width, height, 0.02f), Color.white);
        var r = face.GetComponent<MeshRenderer>()!;
        r.texture = Get(text, ink, ground);
        if (glow) r.emissiveColor = new Color(0.12f, 0.12f, 0.12f);
        return frame;
    }

    private static void Put(byte[] px, int i, Color c)
    {
        px[i * 4] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
        px[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
        px[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
        px[i * 4 + 3] = 255;
    }
}
