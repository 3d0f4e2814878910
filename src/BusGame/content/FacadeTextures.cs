using System.Runtime.CompilerServices;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// Building fronts as pictures: a grid of window bays in the wall's colour, some windows lit. One picture per
/// wall colour and runtime, tiled over a whole face, so a building is a handful of shapes instead of one per pane.
/// </summary>
public static class FacadeTextures
{
    /// <summary>Bays across and floors up in one picture; faces tile it.</summary>
    public const int BaysPerTile = 4, FloorsPerTile = 4;

    private const int Bay = 32;
    private static readonly ConditionalWeakTable<Runtime, Dictionary<Color, Texture>> Cache = new();

    public static Texture Get(Color wall)
    {
        var cache = Cache.GetValue(Runtime.Current, static _ => new Dictionary<Color, Texture>());
        if (cache.TryGetValue(wall, out var tex)) return tex;
        tex = Texture.FromPixels(Bay * BaysPerTile, Bay * FloorsPerTile, Draw(wall));
        tex.name = "Facade";
        cache[wall] = tex;
        return tex;
    }

    internal static byte[] Draw(Color wall)
    {
        int w = Bay * BaysPerTile, h = Bay * FloorsPerTile;
        var px = new byte[w * h * 4];
        // The same wall colour always gets the same lit windows.
        var rnd = new Random(HashCode.Combine((int)(wall.r * 255), (int)(wall.g * 255), (int)(wall.b * 255)) & 0x7fffffff);
        var glass = Color.FromHex("#26313D");
        var glassTop = Color.FromHex("#3C4A5A");
        var lit = Color.FromHex("#FFD98A");
        var sill = Color.Lerp(wall, Color.white, 0.25f);
        for (int by = 0; by < FloorsPerTile; by++)
            for (int bx = 0; bx < BaysPerTile; bx++)
            {
                bool on = rnd.Next(5) == 0;
                for (int y = 0; y < Bay; y++)
                    for (int x = 0; x < Bay; x++)
                    {
                        Color c = wall;
                        bool inWindow = x >= 6 && x < Bay - 6 && y >= 7 && y < Bay - 9;
                        if (inWindow) c = on ? Color.Lerp(lit, Color.white, y < 12 ? 0.2f : 0f) : Color.Lerp(glassTop, glass, (y - 7) / (float)(Bay - 16));
                        else if (y >= Bay - 9 && y < Bay - 7 && x >= 5 && x < Bay - 5) c = sill;
                        else if (x == 0 || x == Bay - 1) c = Color.Lerp(wall, Color.black, 0.12f);
                        int i = (((by * Bay) + y) * w + bx * Bay + x) * 4;
                        px[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
                        px[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
                        px[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
                        px[i + 3] = 255;
                    }
            }
        return px;
    }

    private static readonly ConditionalWeakTable<Runtime, Dictionary<Color, Texture>> Sheets = new();

    /// <summary>Ribs of corrugated sheet (sheds, containers) in white, to be tinted by the shape's colour; one rib per tile.</summary>
    public static Texture Corrugated()
    {
        var cache = Sheets.GetValue(Runtime.Current, static _ => new Dictionary<Color, Texture>());
        if (cache.TryGetValue(Color.white, out var tex)) return tex;
        const int w = 16, h = 4;
        var px = new byte[w * h * 4];
        for (int x = 0; x < w; x++)
        {
            // Light on the crest, dark in the trough.
            float shade = 0.72f + 0.28f * MathF.Cos(x / (float)w * 2 * MathF.PI);
            for (int y = 0; y < h; y++)
            {
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(shade * 255);
                px[i + 3] = 255;
            }
        }
        tex = Texture.FromPixels(w, h, px);
        tex.name = "Corrugated";
        cache[Color.white] = tex;
        return tex;
    }

    private static readonly ConditionalWeakTable<Runtime, Dictionary<(Color, Color), Texture>> Stripes = new();

    /// <summary>
    /// Paint on the road: one stripe of <paramref name="paint"/> then an equal gap of <paramref name="ground"/> down
    /// the picture, so a row of dashes or a zebra crossing is one tiled shape instead of one per stripe.
    /// </summary>
    public static Texture RoadStripes(Color paint, Color ground)
    {
        var cache = Stripes.GetValue(Runtime.Current, static _ => new Dictionary<(Color, Color), Texture>());
        if (cache.TryGetValue((paint, ground), out var tex)) return tex;
        // The stripes run across the picture's height, which is a shape's length on its top face.
        const int w = 2, h = 16;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var c = y < h / 2 ? paint : ground;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
                px[i + 3] = 255;
            }
        }
        tex = Texture.FromPixels(w, h, px);
        tex.name = "Road stripes";
        cache[(paint, ground)] = tex;
        return tex;
    }
}
