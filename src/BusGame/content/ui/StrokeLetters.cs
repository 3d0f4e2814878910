using static CityBus.Content.Shape;

namespace CityBus.Content;

/// <summary>
/// A tiny stroke alphabet of capitals for lettering drawn in code (logos), so no font file is needed. Each
/// glyph is centre lines in a cell one unit high; strokes have round ends.
/// </summary>
public static class StrokeLetters
{
    private const float W = 0.62f;

    /// <summary>Stroke half-width as a share of the letter height.</summary>
    public const float Weight = 0.075f;

    public static bool Has(char c) => c == ' ' || Glyph(char.ToUpperInvariant(c), Weight) is not null;

    /// <summary>Width of a letter's cell, in letter heights.</summary>
    public static float Advance(char c) => char.ToUpperInvariant(c) switch
    {
        ' ' => 0.4f,
        'M' => 0.74f,
        'W' => 0.84f,
        'I' => 0.42f,
        _ => W,
    };

    /// <summary>Width of a word set at <paramref name="height"/> pixels with <paramref name="spacing"/> (in letter heights) between letters.</summary>
    public static float Measure(string text, float height, float spacing = 0.22f)
    {
        if (text.Length == 0) return 0;
        float w = 0;
        foreach (var c in text) w += Advance(c) + spacing;
        return (w - spacing + 2 * Weight) * height;
    }

    /// <summary>The word as one shape, its letters' top left at (<paramref name="x"/>, <paramref name="y"/>); unknown characters leave a space.</summary>
    public static Sdf Word(string text, float x, float y, float height, float spacing = 0.22f, float weight = Weight)
    {
        var parts = new List<Sdf>();
        float pen = weight;
        foreach (var ch in text)
        {
            var c = char.ToUpperInvariant(ch);
            var g = Glyph(c, weight);
            if (g is not null) parts.Add(Transform(g, x + pen * height, y + weight * height, height));
            pen += Advance(c) + spacing;
        }
        return parts.Count == 0 ? (_, _) => float.MaxValue : Union(parts.ToArray());
    }

    private static Sdf? Glyph(char c, float h) => c switch
    {
        'A' => Union(Path(h, 0, 1, 0.31f, 0, W, 1), Line(0.13f, 0.64f, 0.49f, 0.64f, h)),
        'B' => Union(Path(h, 0.34f, 0, 0, 0, 0, 1, 0.36f, 1), Line(0, 0.5f, 0.36f, 0.5f, h),
            Arc(0.34f, 0.25f, 0.25f, -90, 90, h), Arc(0.36f, 0.75f, 0.25f, -90, 90, h)),
        'D' => Union(Path(h, 0.12f, 0, 0, 0, 0, 1, 0.12f, 1), Arc(0.12f, 0.5f, 0.5f, -90, 90, h)),
        'E' => Union(Path(h, 0.56f, 0, 0, 0, 0, 1, 0.56f, 1), Line(0, 0.5f, 0.44f, 0.5f, h)),
        'H' => Union(Line(0, 0, 0, 1, h), Line(W, 0, W, 1, h), Line(0, 0.5f, W, 0.5f, h)),
        'I' => Union(Line(0.21f, 0, 0.21f, 1, h), Line(0, 0, 0.42f, 0, h), Line(0, 1, 0.42f, 1, h)),
        'L' => Path(h, 0, 0, 0, 1, 0.54f, 1),
        'M' => Path(h, 0, 1, 0, 0, 0.37f, 0.62f, 0.74f, 0, 0.74f, 1),
        'N' => Path(h, 0, 1, 0, 0, W, 1, W, 0),
        'O' => Oh(h),
        'Q' => Union(Oh(h), Line(0.38f, 0.72f, 0.66f, 1.02f, h)),
        'R' => Union(Path(h, 0.34f, 0, 0, 0, 0, 1), Line(0, 0.5f, 0.34f, 0.5f, h),
            Arc(0.34f, 0.25f, 0.25f, -90, 90, h), Line(0.3f, 0.5f, W, 1, h)),
        'S' => Union(Arc(0.31f, 0.26f, 0.26f, 90, 345, h), Arc(0.31f, 0.74f, 0.26f, -90, 165, h)),
        'T' => Union(Line(0, 0, W, 0, h), Line(0.31f, 0, 0.31f, 1, h)),
        'U' => Union(Line(0, 0, 0, 0.69f, h), Line(W, 0, W, 0.69f, h), Arc(0.31f, 0.69f, 0.31f, 0, 180, h)),
        'V' => Path(h, 0, 0, 0.31f, 1, W, 0),
        'W' => Path(h, 0, 0, 0.2f, 1, 0.42f, 0.35f, 0.64f, 1, 0.84f, 0),
        'X' => Union(Line(0, 0, W, 1, h), Line(W, 0, 0, 1, h)),
        _ => null,
    };

    private static Sdf Oh(float h) => Union(Arc(0.31f, 0.31f, 0.31f, 180, 360, h), Arc(0.31f, 0.69f, 0.31f, 0, 180, h),
        Line(0, 0.31f, 0, 0.69f, h), Line(W, 0.31f, W, 0.69f, h));
}
