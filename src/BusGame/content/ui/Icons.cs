using CityBus.Engine;

namespace CityBus.Content;

/// <summary>Small white pictograms painted in code (anti-aliased by supersampling), made once per run.</summary>
public static class Icons
{
    private const int Size = 96;
    private const int Samples = 4;

    private static readonly Lazy<Texture> note = new(() => Paint("Icon Note", InNote));
    private static readonly Lazy<Texture> speaker = new(() => Paint("Icon Speaker", InSpeaker));
    private static readonly Lazy<Texture> screen = new(() => Paint("Icon Screen", InScreen));

    /// <summary>Two beamed quavers.</summary>
    public static Texture Note => note.Value;
    /// <summary>A loudspeaker with two sound waves.</summary>
    public static Texture Speaker => speaker.Value;
    /// <summary>A monitor on its stand.</summary>
    public static Texture Screen => screen.Value;

    private static Texture Paint(string name, Func<float, float, bool> inside)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            int hits = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
                if (inside((x + (sx + 0.5f) / Samples) / Size, (y + (sy + 0.5f) / Samples) / Size)) hits++;
            int i = (y * Size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(255 * hits / (Samples * Samples));
        }
        var t = Texture.FromPixels(Size, Size, px);
        t.name = name;
        return t;
    }

    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
        => (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1;

    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static bool InNote(float x, float y)
    {
        bool heads = Ellipse(x, y, 0.27f, 0.78f, 0.14f, 0.1f) || Ellipse(x, y, 0.71f, 0.68f, 0.14f, 0.1f);
        bool stems = Box(x, y, 0.35f, 0.2f, 0.41f, 0.78f) || Box(x, y, 0.79f, 0.1f, 0.85f, 0.68f);
        // The beam rises from the left stem to the right one.
        float top = 0.2f + (0.1f - 0.2f) * (x - 0.35f) / 0.5f;
        bool beam = x >= 0.35f && x <= 0.85f && y >= top && y <= top + 0.12f;
        return heads || stems || beam;
    }

    private static bool InSpeaker(float x, float y)
    {
        bool body = Box(x, y, 0.1f, 0.38f, 0.28f, 0.62f);
        float half = 0.12f + (x - 0.28f) / 0.22f * 0.2f;
        bool cone = x >= 0.28f && x <= 0.5f && MathF.Abs(y - 0.5f) <= half;
        float r = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        bool right = x > 0.56f && MathF.Abs(y - 0.5f) < (x - 0.5f) * 1.4f;
        bool waves = right && (MathF.Abs(r - 0.2f) < 0.04f || MathF.Abs(r - 0.36f) < 0.04f);
        return body || cone || waves;
    }

    private static bool InScreen(float x, float y)
    {
        bool frame = Box(x, y, 0.08f, 0.14f, 0.92f, 0.7f) && !Box(x, y, 0.15f, 0.21f, 0.85f, 0.63f);
        bool stand = Box(x, y, 0.45f, 0.7f, 0.55f, 0.82f) || Box(x, y, 0.28f, 0.8f, 0.72f, 0.87f);
        // A small mountain in the picture.
        bool picture = y <= 0.63f && y >= 0.42f + MathF.Abs(x - 0.42f) * 0.8f && x > 0.15f && x < 0.85f;
        return frame || stand || picture;
    }
}
