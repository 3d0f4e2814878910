using System.Runtime.CompilerServices;
using CityBus.Engine;
using static CityBus.Content.Shape;

namespace CityBus.Content;

/// <summary>
/// The store's item pictures, drawn in code in full colour: stacks of gold coins and piles of cut gems that grow
/// with the amount. Each is drawn once per runtime and then shared.
/// </summary>
public static class StoreArt
{
    public const int Size = 192;

    private static readonly ConditionalWeakTable<Runtime, Dictionary<string, Texture>> Cache = new();

    private static readonly Color Gold = Color.FromHex("#F2B705");
    private static readonly Color GoldEdge = Color.FromHex("#A87A00");
    private static readonly Color GoldShine = Color.FromHex("#FFE27A");
    private static readonly Color GemFace = Color.FromHex("#3FC6F0");
    private static readonly Color GemDark = Color.FromHex("#1B7FB8");
    private static readonly Color GemShine = Color.FromHex("#C9F3FF");
    private static readonly Color Outline_ = new(0.05f, 0.07f, 0.1f, 0.9f);

    /// <summary>Coin stacks, tallest in the middle: 1 to 3 stacks of growing height for sizes 1 to 3.</summary>
    public static Texture Coins(int size) => Get("Coins" + size, CoinsArt(size));

    /// <summary>Cut gems heaped up: 1, 3 or 6 gems for sizes 1 to 3.</summary>
    public static Texture Gems(int size) => Get("Gems" + size, GemsArt(size));

    /// <summary>Every picture of the store with how to draw it, the largest first, for drawing ahead on workers (see <see cref="DrawnPixels"/>).</summary>
    internal static IEnumerable<(string Key, Func<byte[]> Draw)> Pictures()
        => Enumerable.Range(1, 3).Reverse().SelectMany(size => new[]
        {
            ("Coins" + size, Render(CoinsArt(size))),
            ("Gems" + size, Render(GemsArt(size))),
        });

    private static Action<Raster> CoinsArt(int size) => r =>
    {
        size = Math.Clamp(size, 1, 3);
        // (centre x, coins) of each stack, back ones first so the front overlaps them.
        var stacks = size switch
        {
            1 => new[] { (96f, 4) },
            2 => new[] { (68f, 4), (124f, 6) },
            _ => new[] { (48f, 5), (144f, 6), (96f, 8) },
        };
        foreach (var (x, count) in stacks) Stack(r, x, 170, count);
    };

    private static Action<Raster> GemsArt(int size) => r =>
    {
        size = Math.Clamp(size, 1, 3);
        var gems = size switch
        {
            1 => new[] { (96f, 104f, 64f) },
            2 => new[] { (56f, 128f, 44f), (136f, 128f, 44f), (96f, 92f, 54f) },
            _ => new[] { (40f, 146f, 34f), (96f, 150f, 36f), (152f, 146f, 34f), (66f, 104f, 38f), (126f, 104f, 38f), (96f, 62f, 42f) },
        };
        foreach (var (x, y, s) in gems) Gem(r, x, y, s);
    };

    private static void Stack(Raster r, float cx, float bottom, int count)
    {
        const float rx = 34, ry = 12, step = 13;
        for (int i = 0; i < count; i++)
        {
            float y = bottom - ry - i * step;
            r.Fill(Round(Union(Ellipse(cx, y, rx, ry), Box(cx - rx, y - step, cx + rx, y), Ellipse(cx, y - step, rx, ry)), 2.5f), Outline_);
            r.Fill(Union(Ellipse(cx, y, rx, ry), Box(cx - rx, y - step, cx + rx, y)), GoldEdge);
            r.Fill(Ellipse(cx, y - step, rx, ry), Gold);
        }
        // The top coin's face: a rim and a glint.
        float top = bottom - ry - count * step;
        r.Fill(Outline(Ellipse(cx, top, rx - 8, ry - 3.5f), 1.6f), GoldEdge);
        r.Fill(Ellipse(cx - 12, top - 3, 7, 2.5f), GoldShine);
    }

    private static void Gem(Raster r, float cx, float cy, float s)
    {
        // A brilliant seen from the side: crown above the girdle, pavilion to the point below.
        float top = cy - s * 0.55f, girdle = cy - s * 0.15f, point = cy + s * 0.75f;
        float halfTop = s * 0.5f, half = s;
        var body = Polygon(cx - halfTop, top, cx + halfTop, top, cx + half, girdle, cx, point, cx - half, girdle);
        r.Fill(Round(body, 3), Outline_);
        r.Fill(body, GemFace);
        r.Fill(Polygon(cx, girdle, cx + half, girdle, cx, point), GemDark);
        r.Fill(Polygon(cx - halfTop, top, cx - halfTop * 0.2f, top, cx - half * 0.45f, girdle, cx - half, girdle), GemShine);
        r.Fill(Line(cx - half, girdle, cx + half, girdle, 1.2f), GemDark);
    }

    /// <summary>An axis-aligned ellipse; its distance is exact enough for the small rims drawn here.</summary>
    private static Sdf Ellipse(float cx, float cy, float rx, float ry)
    {
        float m = MathF.Min(rx, ry);
        return (x, y) => (MathF.Sqrt((x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry)) - 1) * m;
    }

    private static Func<byte[]> Render(Action<Raster> draw) => () =>
    {
        var raster = new Raster(Size, Size);
        draw(raster);
        return raster.ToRgba();
    };

    private static Texture Get(string name, Action<Raster> draw)
    {
        var cache = Cache.GetValue(Runtime.Current, static _ => new Dictionary<string, Texture>());
        if (cache.TryGetValue(name, out var tex)) return tex;
        tex = Texture.FromPixels(Size, Size, DrawnPixels.Get(name, Render(draw)));
        tex.name = "Store " + name;
        tex.wrapMode = TextureWrapMode.Clamp;
        cache[name] = tex;
        return tex;
    }
}
