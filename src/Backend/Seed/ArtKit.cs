/*
 * Supplies the paints, paths, fonts, timing curves and finished ornaments from which pictures are
 * drawn on a SkiaSharp canvas. The larger pieces, such as Button and Headline, are built from the
 * small colour and paint helpers and stack their layers from back to front. Methods that return a
 * paint, path or font hand it to the caller, who must dispose it. The bold typeface is the one
 * cached object and is shared, so nobody may dispose it. The y axis points down, sizes are mostly
 * fractions of one given dimension, and alpha runs from 0 to 1.
 */
using SkiaSharp;

namespace CityBus.Backend.Seed;

/// <summary>Small drawing helpers shared by the creatives' themes and layouts.</summary>
internal static class ArtKit
{
    /// <summary>
    /// Loaded on first use and only once, even when several threads ask for it together.
    /// </summary>
    private static readonly Lazy<SKTypeface> BoldFace = new(LoadBold);

    /// <summary>DejaVu Sans Bold when the system has it, else whatever bold face Skia finds.</summary>
    public static SKTypeface Bold => BoldFace.Value;

    private static SKTypeface LoadBold()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        // FromFile gives null for a file it cannot read as a font, so a damaged file falls through
        // to the font manager like a missing one.
        if (File.Exists(path) && SKTypeface.FromFile(path) is { } face)
            return face;
        // Each step runs only if the one before found nothing; a null family name asks for the
        // system's default family. The last resort may not be bold.
        return SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Bold)
            ?? SKFontManager.Default.MatchFamily(null, SKFontStyle.Bold)
            ?? SKTypeface.Default;
    }

    /// <summary>
    /// Throws when the text is not a hex colour.
    /// </summary>
    public static SKColor Hex(string rgb) => SKColor.Parse(rgb);

    /// <summary>
    /// Replaces the colour's own alpha instead of multiplying it: 0.35 gives 89 of 255, whatever
    /// the colour had before.
    /// </summary>
    public static SKColor WithAlpha(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0, 255));

    /// <summary>
    /// Blends each channel in a straight line, alpha included: 200 towards 0 at t = 0.5 gives 100.
    /// t is not clamped, so keep it within 0 to 1 or the byte casts go out of range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round joins keep sharp corners, such as star tips and letter edges, from growing long
    /// spikes. Half of the width falls outside the outline.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The colours are spread evenly from top to bottom in canvas coordinates, so the rectangle
    /// must match where the shape is drawn. Its width has no effect, and beyond its ends the end
    /// colours continue.
    /// </summary>
    public static SKPaint Vertical(SKRect r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), colors,
            SKShaderTileMode.Clamp),
    };

    public static SKPaint Horizontal(SKRect r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Top), colors,
            SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft glow: a radial gradient from the colour to transparent.</summary>
    public static void Glow(SKCanvas c, float x, float y, float radius, SKColor color)
    {
        // The outer stop is the same colour at zero alpha, so the glow fades without shifting in
        // hue.
        using var p = Radial(new SKPoint(x, y), radius, color, WithAlpha(color, 0));
        c.DrawCircle(x, y, radius, p);
    }

    public static void Shadow(SKCanvas c, float cx, float cy, float rx, float ry, float alpha = 0.35f)
    {
        using var p = Fill(WithAlpha(SKColors.Black, alpha));
        // The blur grows with the oval's height and spreads past its edge, so the visible shadow
        // is larger than rx by ry.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ry * 0.6f);
        c.DrawOval(cx, cy, rx, ry, p);
    }

    /// <summary>
    /// Alternates outer and inner corners, 180 / points degrees apart: five points give ten corners
    /// at 36 degree steps. Rotation is in degrees, and -90 puts the first tip straight up.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotation + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Corners lie on a circle of the given radius, 360 / sides degrees apart, so six sides step by
    /// 60 from the top.
    /// </summary>
    public static SKPath Polygon(float cx, float cy, float radius, int sides, float rotation = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < sides; i++)
        {
            var a = (rotation + i * 360f / sides) * MathF.PI / 180f;
            var pt = new SKPoint(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>A twinkling four-pointed sparkle.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float size, SKColor color)
    {
        // Nothing is drawn for a tiny, zero or negative size, so a sparkle can shrink away to
        // nothing.
        if (size <= 0.5f) return;
        Glow(c, x, y, size * 1.6f, WithAlpha(color, 0.35f));
        using var path = Star(x, y, size, size * 0.22f, 4, 0);
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    /// <summary>Rating stars as store pages show them, filled to <paramref name="rating"/> of five.</summary>
    /// <returns>Where the row ends on the right.</returns>
    public static float RatingStars(SKCanvas c, float x, float y, float size, float rating)
    {
        // The gradient varies only in y, so this zero-width rectangle serves all five stars.
        using var gold = Vertical(new SKRect(x, y - size, x, y + size), Hex("#fff3a0"), Hex("#ffb300"));
        using var empty = Fill(WithAlpha(SKColors.White, 0.3f));
        using var edge = Stroke(WithAlpha(Hex("#7a4a00"), 0.6f), size * 0.08f);
        for (var i = 0; i < 5; i++)
        {
            // x is the row's left edge. Stars are two sizes wide with a quarter size between them:
            // for x = 0 and size 10 the centres are 10, 32.5, 55, 77.5 and 100, and the row ends
            // at 110, which is the size * 11 returned below.
            var cx = x + size + i * size * 2.25f;
            using var star = Star(cx, y, size, size * 0.45f);
            // The share of this star that is gold: a rating of 3.5 gives 1, 1, 1, 0.5 and 0.
            var fill = Math.Clamp(rating - i, 0, 1);
            c.DrawPath(star, empty);
            if (fill > 0)
            {
                // Clips only narrow until restored, so without this pair the outline and the
                // following stars would be cut off too.
                c.Save();
                c.ClipRect(new SKRect(cx - size, y - size, cx - size + 2 * size * fill, y + size));
                c.DrawPath(star, gold);
                c.Restore();
            }
            c.DrawPath(star, edge);
        }
        return x + size * 11;
    }

    /// <summary>
    /// Starts fast and settles: t = 0.5 already gives 0.875. Input outside 0 to 1 is clamped.
    /// </summary>
    public static float Ease(float t) => 1 - MathF.Pow(1 - Math.Clamp(t, 0, 1), 3);

    /// <summary>An overshooting ease for things that pop in.</summary>
    public static float EaseBack(float t)
    {
        t = Math.Clamp(t, 0, 1);
        const float s = 1.70158f;
        var u = t - 1;
        // Gives 0 at the start and 1 at the end but passes 1 in between, about 1.09 at t = 0.5.
        // Callers must accept values above 1; a larger s overshoots further.
        return 1 + (s + 1) * u * u * u + s * u * u;
    }

    /// <summary>
    /// Maps a stretch of a timeline to 0 to 1, ready for the ease functions: t = 1.5 with start 1
    /// and length 2 gives 0.25. The length must be above zero.
    /// </summary>
    public static float Progress(float t, float start, float length) => Math.Clamp((t - start) / length, 0, 1);

    /// <summary>Repeats <paramref name="v"/> into [0, <paramref name="period"/>).</summary>
    public static float Wrap(float v, float period) => ((v % period) + period) % period;

    /// <summary>A font of the bold face, shrunk until <paramref name="text"/> fits <paramref name="maxWidth"/>.</summary>
    public static SKFont FittedFont(string text, float size, float maxWidth)
    {
        var font = new SKFont(Bold, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var w = font.MeasureText(text);
        // Text width grows in proportion to size, so one step is enough: size 40 measuring 500
        // against a limit of 250 becomes 20. Text that fits, or is empty, keeps its size.
        if (w > maxWidth) font.Size = size * maxWidth / w;
        return font;
    }

    /// <summary>
    /// Headline text: a soft drop shadow, a thick outline in <paramref name="outline"/> and a vertical
    /// gradient fill, as store banners letter their titles.
    /// </summary>
    public static void Headline(SKCanvas c, string text, float x, float baseline, SKFont font, SKTextAlign align,
        SKColor top, SKColor bottom, SKColor outline, float alpha = 1)
    {
        // Read from the font, after any shrinking by FittedFont, so shadow and outline stay in
        // proportion to the letters.
        var size = font.Size;
        using var shadow = Fill(WithAlpha(SKColors.Black, 0.45f * alpha));
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.06f);
        c.DrawText(text, x, baseline + size * 0.08f, align, font, shadow);
        using var stroke = Stroke(WithAlpha(outline, alpha), size * 0.14f);
        c.DrawText(text, x, baseline, align, font, stroke);
        // Drawn last so it covers the inner half of the outline: at size 100 the stroke is 14 wide
        // and about 7 shows. The gradient ends at the baseline, and descenders take the bottom
        // colour.
        using var fill = Vertical(new SKRect(0, baseline - size * 0.8f, 0, baseline),
            WithAlpha(top, alpha), WithAlpha(bottom, alpha));
        c.DrawText(text, x, baseline, align, font, fill);
    }

    /// <summary>Plain text with a light shadow so it reads on any background.</summary>
    public static void Caption(SKCanvas c, string text, float x, float baseline, SKFont font, SKTextAlign align,
        SKColor color, float alpha = 1)
    {
        using var shadow = Fill(WithAlpha(SKColors.Black, 0.5f * alpha));
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, font.Size * 0.05f);
        c.DrawText(text, x, baseline + font.Size * 0.05f, align, font, shadow);
        using var fill = Fill(WithAlpha(color, alpha));
        c.DrawText(text, x, baseline, align, font, fill);
    }

    /// <summary>Splits a title into at most two lines of similar length.</summary>
    public static string[] TwoLines(string text, int keepWhole = 14)
    {
        if (text.Length <= keepWhole) return [text];
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A single long word, or text of spaces only, has no place to split and comes back
        // unchanged.
        if (words.Length < 2) return [text];
        var best = 1;
        var bestDiff = int.MaxValue;
        for (var i = 1; i < words.Length; i++)
        {
            // Tries each gap between words and keeps the most even one, the earliest on a tie.
            // "City Bus Driver Game" scores 11, 3 and 11, so it splits into "City Bus" and "Driver
            // Game".
            var diff = Math.Abs(string.Join(' ', words[..i]).Length - string.Join(' ', words[i..]).Length);
            if (diff < bestDiff) { bestDiff = diff; best = i; }
        }
        return [string.Join(' ', words[..best]), string.Join(' ', words[best..])];
    }

    /// <summary>A glossy call-to-action button centred on (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    public static void Button(SKCanvas c, string label, float cx, float cy, float width, float height, SKColor color,
        float scale = 1, float alpha = 1)
    {
        // Moving the origin to the centre makes scale grow the button about its middle. Everything
        // below uses these local coordinates until Restore.
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);
        var r = new SKRect(-width / 2, -height / 2, width / 2, height / 2);
        var radius = height / 2;
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.4f * alpha)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, height * 0.12f);
            c.DrawRoundRect(new SKRect(r.Left, r.Top + height * 0.12f, r.Right, r.Bottom + height * 0.12f), radius, radius, shadow);
        }
        // The darker shade is drawn slightly lower than the body, so it shows as a rim along the
        // bottom edge.
        var dark = Mix(color, SKColors.Black, 0.35f);
        using (var rim = Fill(WithAlpha(dark, alpha)))
            c.DrawRoundRect(new SKRect(r.Left, r.Top + height * 0.06f, r.Right, r.Bottom + height * 0.06f), radius, radius, rim);
        using (var body = Vertical(r, WithAlpha(Mix(color, SKColors.White, 0.3f), alpha), WithAlpha(color, alpha)))
            c.DrawRoundRect(r, radius, radius, body);
        var gloss = new SKRect(r.Left + height * 0.2f, r.Top + height * 0.08f, r.Right - height * 0.2f, r.MidY);
        using (var shine = Vertical(gloss, WithAlpha(SKColors.White, 0.45f * alpha), WithAlpha(SKColors.White, 0.05f * alpha)))
            c.DrawRoundRect(gloss, height * 0.3f, height * 0.3f, shine);
        // Leaves room for the rounded ends: a 300 by 100 button gives the label at most 220,
        // starting from size 46.
        using var font = FittedFont(label, height * 0.46f, width - height * 0.8f);
        Caption(c, label, 0, height * 0.17f, font, SKTextAlign.Center, SKColors.White, alpha);
        c.Restore();
    }

    /// <summary>The project's icon drawn as a rounded tile at <paramref name="r"/>, with a white border.</summary>
    public static void IconTile(SKCanvas c, SKRect r, Action<SKCanvas> drawIcon, float alpha = 1)
    {
        var radius = r.Width * 0.22f;
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.45f * alpha)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r.Width * 0.05f);
            c.DrawRoundRect(new SKRect(r.Left, r.Top + r.Width * 0.04f, r.Right, r.Bottom + r.Width * 0.04f), radius, radius, shadow);
        }
        // The icon is drawn into a layer and faded once as a whole; fading each shape alone would
        // let overlapping parts show through. SaveLayer also saves the clip and transform, so the
        // one Restore undoes them as well.
        using (var layer = new SKPaint { Color = WithAlpha(SKColors.White, alpha) })
            c.SaveLayer(layer);
        // The clip is set before the move and scale because r is in the canvas's own coordinates.
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(r, radius, radius);
            c.ClipPath(clip, antialias: true);
        }
        c.Translate(r.Left, r.Top);
        // drawIcon draws in a 512 by 512 space from the top left corner: a tile 128 wide scales it
        // by 0.25. Only the width sets the scale, so r should be square.
        c.Scale(r.Width / 512f);
        drawIcon(c);
        c.Restore();
        // Drawn after Restore, outside the clip, so the outer half of the border is not cut away.
        using var border = Stroke(WithAlpha(SKColors.White, 0.9f * alpha), r.Width * 0.025f);
        c.DrawRoundRect(r, radius, radius, border);
    }
}
