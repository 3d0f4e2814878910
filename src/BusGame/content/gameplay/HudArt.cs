using System.Runtime.CompilerServices;
using CityBus.Engine;
using static CityBus.Content.Shape;

namespace CityBus.Content;

/// <summary>
/// The driving display's pictures, drawn in code like the icons: the speedometer's face and needle, the map's
/// bus arrow and target pin, and each city's street map. White where an image's colour should tint them.
/// Each is drawn once per runtime and then shared.
/// </summary>
public static class HudArt
{
    public const int DialSize = 256;
    public const int MapSize = 256;

    /// <summary>Highest speed on the dial's scale, and the sweep of the scale either side of straight up.</summary>
    public const float DialTopKmh = 120f;
    public const float DialHalfSweep = 120f;

    private static readonly ConditionalWeakTable<Runtime, Dictionary<string, Texture>> Cache = new();

    /// <summary>Needle angle (degrees clockwise from straight up) for a speed; reversing reads as forward speed.</summary>
    public static float NeedleAngle(float kmh) => -DialHalfSweep + 2 * DialHalfSweep * MathUtil.Clamp01(MathF.Abs(kmh) / DialTopKmh);

    /// <summary>The speedometer face: a dark disc, a rim, ticks every 10 km/h (long ones every 20) and a red band at the top.</summary>
    public static Texture Dial => Get("Dial", DialSize, DialSize, r =>
    {
        const float c = DialSize / 2f;
        r.Fill(Circle(c, c, 124), new Color(0.05f, 0.07f, 0.1f, 0.92f));
        r.Fill(Outline(Circle(c, c, 121), 3), new Color(1, 1, 1, 0.22f));
        // The scale runs clockwise from -120° to +120° about straight up; Arc measures from +x, y down.
        r.Fill(Arc(c, c, 106, 270 - DialHalfSweep, 270 + DialHalfSweep, 2.5f), new Color(1, 1, 1, 0.35f));
        float redFrom = 270 - DialHalfSweep + 2 * DialHalfSweep * (100f / DialTopKmh);
        r.Fill(Arc(c, c, 106, redFrom, 270 + DialHalfSweep, 5f), Theme.Palette.Red);
        for (int kmh = 0; kmh <= DialTopKmh; kmh += 10)
        {
            float a = (NeedleAngle(kmh) - 90) * MathF.PI / 180;
            bool major = kmh % 20 == 0;
            float outer = 112, inner = major ? 92 : 100;
            r.Fill(Line(c + MathF.Cos(a) * inner, c + MathF.Sin(a) * inner, c + MathF.Cos(a) * outer, c + MathF.Sin(a) * outer, major ? 3.2f : 1.6f),
                major ? Color.white : new Color(1, 1, 1, 0.6f));
        }
    });

    /// <summary>A needle pointing straight up from the middle, with its hub; turned by the image's rotation.</summary>
    public static Texture Needle => Get("Needle", DialSize, DialSize, r =>
    {
        const float c = DialSize / 2f;
        r.Fill(Round(Polygon(c - 5, c + 14, c, 26, c + 5, c + 14), 1.5f), Color.white);
        r.Fill(Circle(c, c, 15), Color.white);
        r.Cut(Circle(c, c, 6));
    });

    /// <summary>The bus on the map: an arrow pointing up, white with a dark rim so it reads over the streets.</summary>
    public static Texture Arrow => Get("Arrow", 64, 64, r =>
    {
        var arrow = Polygon(32, 4, 56, 58, 32, 44, 8, 58);
        r.Fill(Round(arrow, 4), new Color(0.05f, 0.07f, 0.1f));
        r.Fill(Round(arrow, 0.5f), Color.white);
    });

    /// <summary>The target on the map: a round pin with a dark rim and a hole.</summary>
    public static Texture Pin => Get("Pin", 64, 64, r =>
    {
        r.Fill(Circle(32, 32, 28), new Color(0.05f, 0.07f, 0.1f));
        r.Fill(Circle(32, 32, 24), Color.white);
        r.Cut(Circle(32, 32, 9));
    });

    /// <summary>
    /// The streets of <paramref name="city"/> seen from above, north up, over the square world area that
    /// <see cref="MapFrame.For"/> gives: dark ground, lighter blocks between the streets, light roads.
    /// </summary>
    public static Texture StreetMap(RoadNetwork city) => Get("Map " + city.Name, MapSize, MapSize, r =>
    {
        var frame = MapFrame.For(city);
        float s = MapSize / frame.Side;
        float X(float x) => (x - frame.MinX) * s;
        float Y(float z) => (frame.MaxZ - z) * s;
        float half = city.RoadWidth / 2 * s;
        r.Fill(Box(0, 0, MapSize, MapSize), new Color(0.12f, 0.15f, 0.2f));
        r.Fill(Box(X(city.MinX) - half - 6 * s, Y(city.MaxZ) - half - 6 * s, X(city.MaxX) + half + 6 * s, Y(city.MinZ) + half + 6 * s, 4), new Color(0.2f, 0.24f, 0.3f));
        var road = new Color(0.78f, 0.82f, 0.88f);
        for (int i = 0; i < city.EastWestStreets; i++)
        {
            float y = Y(city.EastWestZ(i));
            r.Fill(Box(X(city.MinX) - half, y - half, X(city.MaxX) + half, y + half), road);
        }
        for (int i = 0; i < city.NorthSouthStreets; i++)
        {
            float x = X(city.NorthSouthX(i));
            r.Fill(Box(x - half, Y(city.MaxZ) - half, x + half, Y(city.MinZ) + half), road);
        }
    });

    private static Texture Get(string name, int width, int height, Action<Raster> draw)
    {
        var cache = Cache.GetValue(Runtime.Current, static _ => new Dictionary<string, Texture>());
        if (cache.TryGetValue(name, out var tex)) return tex;
        var raster = new Raster(width, height);
        draw(raster);
        tex = Texture.FromPixels(width, height, raster.ToRgba());
        tex.name = "HUD " + name;
        tex.wrapMode = TextureWrapMode.Clamp;
        cache[name] = tex;
        return tex;
    }
}

/// <summary>
/// The square of world ground a city's map shows, north up: the grid's streets with a margin, centred.
/// Maps world X/Z to 0..1 across (west to east) and down (north to south).
/// </summary>
public readonly record struct MapFrame(float MinX, float MaxZ, float Side)
{
    public const float Margin = 14f;

    public static MapFrame For(RoadNetwork city)
    {
        float side = MathF.Max(city.MaxX - city.MinX, city.MaxZ - city.MinZ) + city.RoadWidth + 2 * Margin;
        float cx = (city.MinX + city.MaxX) / 2, cz = (city.MinZ + city.MaxZ) / 2;
        return new MapFrame(cx - side / 2, cz + side / 2, side);
    }

    /// <summary>Where a world point lies on the map, 0..1 from the top-left corner (outside for points off the map).</summary>
    public System.Numerics.Vector2 ToMap(System.Numerics.Vector3 world) => new((world.X - MinX) / Side, (MaxZ - world.Z) / Side);
}
