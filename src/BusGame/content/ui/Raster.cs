using CityBus.Engine;

namespace CityBus.Content;

/// <summary>A signed distance in pixels from a point to a shape's edge: negative inside, positive outside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>
/// A small software canvas for pictures drawn in code (icons, logos): shapes are signed-distance functions,
/// and a pixel's coverage is how far its centre lies inside the edge, which gives a one-pixel antialiased rim.
/// Colours are composited "over" in straight alpha.
/// </summary>
public sealed class Raster
{
    private readonly float[] px;

    public Raster(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    public Raster Fill(Sdf shape, Color color) => Fill(shape, (_, _) => color);

    /// <summary>Paints the shape with a colour that may vary over the picture (gradients).</summary>
    public Raster Fill(Sdf shape, Func<float, float, Color> paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width;)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = shape(fx, fy);
                float cov = Coverage(d);
                if (cov <= 0f)
                {
                    x += 1 + Clear(d);
                    continue;
                }
                var c = paint(fx, fy);
                Over(y * Width + x, c, cov * c.a);
                x++;
            }
        return this;
    }

    /// <summary>Makes the shape's area transparent again (holes, cut-outs).</summary>
    public Raster Cut(Sdf shape)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width;)
            {
                float d = shape(x + 0.5f, y + 0.5f);
                float cov = Coverage(d);
                if (cov > 0f) px[(y * Width + x) * 4 + 3] *= 1f - cov;
                x += cov > 0f ? 1 : 1 + Clear(d);
            }
        return this;
    }

    /// <summary>
    /// How many pixels after one at distance <paramref name="distance"/> outside a shape are outside it too: a
    /// distance changes by at most one a pixel, so the shape's rim is at least that far along the row. The shapes
    /// here are distances or their unions, intersections and offsets, which keep that bound.
    /// </summary>
    private static int Clear(float distance) => distance >= 1.5f ? (int)MathF.Min(distance - 0.5f - 1e-3f, 1 << 20) : 0;

    private void Over(int i, Color c, float a)
    {
        i *= 4;
        float da = px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0f) return;
        px[i] = (c.r * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (c.g * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (c.b * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>RGBA8, rows from the top; fully transparent pixels are stored as transparent black.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            byte a = ToByte(px[i + 3]);
            if (a == 0) continue;
            bytes[i] = ToByte(px[i]);
            bytes[i + 1] = ToByte(px[i + 1]);
            bytes[i + 2] = ToByte(px[i + 2]);
            bytes[i + 3] = a;
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Distance functions of the basic shapes and ways to combine them.</summary>
public static class Shape
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => Len(x - cx, y - cy) - r;

    /// <summary>An axis-aligned box from corner to corner, with rounded corners of radius <paramref name="r"/>.</summary>
    public static Sdf Box(float x0, float y0, float x1, float y1, float r = 0)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = MathF.Abs(x1 - x0) / 2 - r, hy = MathF.Abs(y1 - y0) / 2 - r;
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };
    }

    /// <summary>A straight stroke with round ends, <paramref name="halfWidth"/> either side of the centre line.</summary>
    public static Sdf Line(float ax, float ay, float bx, float by, float halfWidth) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        float t = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0, 1) : 0;
        return Len(px - dx * t, py - dy * t) - halfWidth;
    };

    /// <summary>A polyline of round-ended strokes.</summary>
    public static Sdf Path(float halfWidth, params float[] xy)
    {
        var parts = new List<Sdf>();
        for (int i = 0; i + 3 < xy.Length; i += 2) parts.Add(Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], halfWidth));
        return Union(parts.ToArray());
    }

    /// <summary>
    /// A circular stroke from <paramref name="fromDeg"/> to <paramref name="toDeg"/>: degrees from +x towards +y
    /// (screen y runs down, so 90 is straight below the centre), with round ends.
    /// </summary>
    public static Sdf Arc(float cx, float cy, float r, float fromDeg, float toDeg, float halfWidth)
    {
        float span = toDeg - fromDeg;
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        float e0x = cx + r * MathF.Cos(a0), e0y = cy + r * MathF.Sin(a0);
        float e1x = cx + r * MathF.Cos(a1), e1y = cy + r * MathF.Sin(a1);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float deg = MathF.Atan2(dy, dx) * 180f / MathF.PI;
            float t = ((deg - fromDeg) % 360f + 360f) % 360f;
            if (span >= 360f || t <= span) return MathF.Abs(Len(dx, dy) - r) - halfWidth;
            return MathF.Min(Len(x - e0x, y - e0y), Len(x - e1x, y - e1y)) - halfWidth;
        };
    }

    /// <summary>A closed polygon (any winding, even-odd inside test).</summary>
    public static Sdf Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        return (x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
                float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
                float len2 = ex * ex + ey * ey;
                float t = len2 > 0 ? Math.Clamp((wx * ex + wy * ey) / len2, 0, 1) : 0;
                float d = Len(wx - ex * t, wy - ey * t);
                if (d < best) best = d;
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
            return inside ? -best : best;
        };
    }

    /// <summary>A regular polygon (or, with <paramref name="inner"/>, a star) around a centre, first corner at <paramref name="startDeg"/>.</summary>
    public static Sdf Regular(float cx, float cy, float r, int corners, float startDeg = -90, float? inner = null)
    {
        var pts = new List<float>();
        int steps = inner is null ? corners : corners * 2;
        for (int i = 0; i < steps; i++)
        {
            float rr = inner is not null && i % 2 == 1 ? inner.Value : r;
            float a = (startDeg + 360f * i / steps) * MathF.PI / 180f;
            pts.Add(cx + rr * MathF.Cos(a));
            pts.Add(cy + rr * MathF.Sin(a));
        }
        return Polygon(pts.ToArray());
    }

    public static Sdf Union(params Sdf[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>The band of width 2 × <paramref name="halfWidth"/> along the shape's edge.</summary>
    public static Sdf Outline(Sdf a, float halfWidth) => (x, y) => MathF.Abs(a(x, y)) - halfWidth;

    /// <summary>Grows (positive) or shrinks the shape, rounding its corners.</summary>
    public static Sdf Round(Sdf a, float r) => (x, y) => a(x, y) - r;

    /// <summary>The shape turned by <paramref name="deg"/> degrees about a point.</summary>
    public static Sdf Rotate(Sdf a, float cx, float cy, float deg)
    {
        float c = MathF.Cos(-deg * MathF.PI / 180f), s = MathF.Sin(-deg * MathF.PI / 180f);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return a(cx + dx * c - dy * s, cy + dx * s + dy * c);
        };
    }

    /// <summary>The shape moved by an offset and scaled about the origin (layout of glyphs).</summary>
    public static Sdf Transform(Sdf a, float offsetX, float offsetY, float scale)
        => (x, y) => a((x - offsetX) / scale, (y - offsetY) / scale) * scale;

    /// <summary>The half plane where <c>nx·x + ny·y ≤ d</c> (for clipping strokes to one side).</summary>
    public static Sdf HalfPlane(float nx, float ny, float d)
    {
        float l = Len(nx, ny);
        return (x, y) => (nx * x + ny * y - d) / l;
    }

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}
