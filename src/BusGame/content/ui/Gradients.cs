using System.Runtime.CompilerServices;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// Smooth white ramps for soft glows and shades: an image's colour tints them and its alpha sets their strength.
/// Stacking flat panels for the same effect shows rings and bands; one stretched ramp does not.
/// Each is drawn once per runtime and then shared.
/// </summary>
public static class Gradients
{
    private const int Size = 128;

    private static readonly ConditionalWeakTable<Runtime, Dictionary<string, Texture>> Cache = new();

    /// <summary>Opaque in the middle, fading to clear at the rim of the inscribed circle.</summary>
    public static Texture Glow => Get(nameof(Glow), Size, Size, (x, y) =>
    {
        float dx = x / Size * 2 - 1, dy = y / Size * 2 - 1;
        float t = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
        return t * t * (3 - 2 * t);
    });

    /// <summary>Opaque along the top edge, fading to clear at the bottom; turn the image for other edges.</summary>
    public static Texture Fade => Get(nameof(Fade), 4, Size, (_, y) =>
    {
        float t = 1 - y / Size;
        return t * t;
    });

    private static Texture Get(string name, int width, int height, Func<float, float, float> alpha)
    {
        var cache = Cache.GetValue(Runtime.Current, static _ => new Dictionary<string, Texture>());
        if (cache.TryGetValue(name, out var tex)) return tex;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(alpha(x + 0.5f, y + 0.5f) * 255);
            }
        tex = Texture.FromPixels(width, height, px);
        tex.name = "Gradient " + name;
        // Filtering must not carry the dense edge round to the clear one.
        tex.wrapMode = TextureWrapMode.Clamp;
        cache[name] = tex;
        return tex;
    }
}
