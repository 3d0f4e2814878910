using System.Numerics;

namespace CityBus.Engine;

/// <summary>An RGBA colour, components 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}

/// <summary>An axis-aligned rectangle in pixels, origin top left, y down.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum UiDrawKind
{
    /// <summary>A filled rectangle, optionally rounded, optionally textured.</summary>
    Rect,
    /// <summary>A text run inside <see cref="UiDrawCommand.Bounds"/>.</summary>
    Text,
    /// <summary>Starts clipping to <see cref="UiDrawCommand.Bounds"/> (masks, scroll views).</summary>
    PushClip,
    PopClip,
}

/// <summary>
/// One thing to draw in screen pixels, in back-to-front order. The UI model produces these each frame
/// (<see cref="UiSystem.BuildDrawList"/>); the desktop host draws them and the headless host ignores them.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Bounds;
    public Color Color;
    /// <summary>Rect: picture to stretch over the bounds (null for a flat colour).</summary>
    public Texture? Texture;
    /// <summary>Rect: part of the picture to show, in 0..1 texture coordinates (fill amount, raw image UV).</summary>
    public Rect Uv;
    /// <summary>Rect: corner radius in pixels (0 for square corners).</summary>
    public float CornerRadius;
    /// <summary>Rect: outline width in pixels; 0 draws filled.</summary>
    public float Outline;
    /// <summary>Rect: degrees of a radial fill (360 = full); values under 360 draw a pie from the top, clockwise.</summary>
    public float RadialFill;
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
    public bool Bold;
    /// <summary>Text: wrap inside the bounds instead of running past them.</summary>
    public bool Wrap;
    /// <summary>Text: a line wider than the bounds is cut short at their edge and ends in "...".</summary>
    public bool Ellipsis;
    /// <summary>Rect and Text: degrees clockwise about the centre of <see cref="Bounds"/> (0 for upright).</summary>
    public float Rotation;
}
