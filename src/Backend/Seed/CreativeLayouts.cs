/*
 * Turns a game's project data, promo lines and theme into its icon and still pictures. Icon and
 * Still save the caller's canvas, scale it from fixed design units to the size asked and restore
 * it, so the coordinates in the layout helpers are design units, not output pixels. Still paints
 * the theme's scene first, and one of two layouts then lays dark gradients and lettering over it.
 * No state is kept between calls; the subject and canvas carry everything.
 */
using CityBus.Backend.Catalogue;
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>What a creative shows of its game.</summary>
internal sealed record ArtSubject(ProjectSpec Project, IReadOnlyList<string> Promos, ArtTheme Theme)
{
    /// <summary>
    /// The index wraps round, so with two promos Tagline(2) gives the first again, and a game with
    /// a single promo shows it on both stills. The index must not be negative.
    /// </summary>
    public string Tagline(int i) => Promos.Count == 0 ? "Free to play. Fun for everyone!" : Promos[i % Promos.Count];

    /// <summary>Store pages show ratings between 4.5 and 4.9; each game keeps its own.</summary>
    public float Rating => 4.5f + Project.Id * 37 % 5 / 10f;
}

/// <summary>
/// Lays the store creatives out: the app icon, the landscape stills with title, tagline and call to action,
/// and the frames of the video ads. Everything is drawn on a 1920×1080 (or 512×512) canvas scaled to the size asked.
/// </summary>
internal static class CreativeLayouts
{
    public const float Width = 1920, Height = 1080;

    public static void Icon(SKCanvas c, int size, ArtSubject s)
    {
        c.Save();
        c.Scale(size / 512f);
        s.Theme.DrawIcon(c);
        c.Restore();
    }

    /// <summary>
    /// Width and height scale separately: 960×540 halves both, while a size that is not 16:9
    /// stretches the picture.
    /// </summary>
    public static void Still(SKCanvas c, int w, int h, ArtSubject s, int variant)
    {
        c.Save();
        c.Scale(w / Width, h / Height);
        var theme = s.Theme;
        // Focus 0.72 moves the hero right, clear of the left column that even variants draw; odd
        // variants centre it between their top and bottom bands.
        theme.DrawScene(c, theme.StillTime(variant), variant % 2 == 0 ? 0.72f : 0.5f);
        if (variant % 2 == 0) StillBeside(c, s); else StillCentred(c, s);
        c.Restore();
    }

    // Title, tagline and button in a column on the left, the world showing on the right.
    private static void StillBeside(SKCanvas c, ArtSubject s)
    {
        var theme = s.Theme;
        using (var shade = Horizontal(new SKRect(0, 0, 1150, Height),
                   WithAlpha(theme.Dark, 0.92f), WithAlpha(theme.Dark, 0.6f), WithAlpha(theme.Dark, 0)))
            c.DrawRect(0, 0, 1150, Height, shade);

        IconTile(c, new SKRect(110, 100, 330, 320), theme.DrawIcon);
        using (var brand = new SKFont(Bold, 40))
            Caption(c, s.Project.Brand.ToUpperInvariant(), 370, 175, brand, SKTextAlign.Left, WithAlpha(SKColors.White, 0.85f));
        var starsEnd = RatingStars(c, 370, 245, 26, s.Rating);
        using (var rating = new SKFont(Bold, 40))
            Caption(c, s.Rating.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), starsEnd + 18, 260, rating,
                SKTextAlign.Left, SKColors.White);

        var lines = TwoLines(s.Project.Name);
        // A one-line title has its baseline at 560 and the tagline at 710; two lines sit at 500
        // and 640 with the tagline at 790.
        var y = lines.Length == 1 ? 560f : 500f;
        foreach (var line in lines)
        {
            using var font = FittedFont(line, 132, 900);
            Headline(c, line, 110, y, font, SKTextAlign.Left, theme.TitleTop, theme.TitleBottom, theme.Dark);
            y += 140;
        }
        using (var tag = FittedFont(s.Tagline(0), 50, 820))
            Caption(c, s.Tagline(0), 114, y + 10, tag, SKTextAlign.Left, SKColors.White);
        Button(c, "PLAY NOW", 380, 900, 540, 140, theme.Accent);
        Ribbon(c, "FREE", theme.Accent);
    }

    // Title across the top, icon, button and rating along the bottom.
    private static void StillCentred(SKCanvas c, ArtSubject s)
    {
        var theme = s.Theme;
        using (var top = Vertical(new SKRect(0, 0, Width, 460), WithAlpha(theme.Dark, 0.85f), WithAlpha(theme.Dark, 0)))
            c.DrawRect(0, 0, Width, 460, top);
        using (var bottom = Vertical(new SKRect(0, 680, Width, Height), WithAlpha(theme.Dark, 0), WithAlpha(theme.Dark, 0.9f)))
            c.DrawRect(0, 680, Width, 400, bottom);

        TitleBlock(c, s, 960, 200, 1.0f, 1);
        // Two title lines have baselines at 200 and about 330 (124 × 1.05 further down), so the
        // tagline drops to 420; under a single line it sits at 330.
        using (var tag = FittedFont(s.Tagline(1), 54, 1500))
            Caption(c, s.Tagline(1), 960, TwoLinesFit(s) ? 420 : 330, tag, SKTextAlign.Center, SKColors.White);

        IconTile(c, new SKRect(90, 800, 300, 1010), theme.DrawIcon);
        using (var name = FittedFont(s.Project.Name, 44, 420))
            Caption(c, s.Project.Name, 330, 880, name, SKTextAlign.Left, SKColors.White);
        RatingStars(c, 330, 945, 24, s.Rating);
        Button(c, "INSTALL FREE", 1500, 915, 640, 150, theme.Accent);
    }

    /// <summary>
    /// Must split with the same limit of 18 as TitleBlock, or the tagline could land on the second
    /// title line.
    /// </summary>
    private static bool TwoLinesFit(ArtSubject s) => TwoLines(s.Project.Name, 18).Length == 2;

    /// <summary>The game's title centred on <paramref name="cx"/>, one line when it fits, two otherwise.</summary>
    internal static void TitleBlock(SKCanvas c, ArtSubject s, float cx, float firstBaseline, float scale, float alpha)
    {
        var theme = s.Theme;
        var lines = TwoLines(s.Project.Name, 18);
        var size = lines.Length == 1 ? 150f : 124f;
        var y = firstBaseline;
        foreach (var line in lines)
        {
            using var font = FittedFont(line, size * scale, 1700 * scale);
            Headline(c, line, cx, y, font, SKTextAlign.Center, theme.TitleTop, theme.TitleBottom, theme.Dark, alpha);
            // Font size, width limit and line step all follow the scale; cx and firstBaseline do
            // not, so callers pass those in final canvas units.
            y += size * 1.05f * scale;
        }
    }

    private static void Ribbon(SKCanvas c, string text, SKColor color)
    {
        c.Save();
        // Moving before rotating makes the band turn about its own centre, at (1730, 190). Its
        // centre line leaves the canvas about 269 units either way, so the half-length of 330
        // keeps the square-cut ends out of sight.
        c.Translate(Width - 190, 190);
        c.RotateDegrees(45);
        var band = new SKRect(-330, -52, 330, 52);
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.35f)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            c.DrawRect(new SKRect(band.Left, band.Top + 8, band.Right, band.Bottom + 8), shadow);
        }
        using (var fill = Vertical(band, Mix(color, SKColors.White, 0.25f), Mix(color, SKColors.Black, 0.15f)))
            c.DrawRect(band, fill);
        using (var edge = Stroke(WithAlpha(SKColors.White, 0.7f), 4))
        {
            c.DrawLine(band.Left, band.Top + 10, band.Right, band.Top + 10, edge);
            c.DrawLine(band.Left, band.Bottom - 10, band.Right, band.Bottom - 10, edge);
        }
        using var font = new SKFont(Bold, 54);
        Caption(c, text, 0, 20, font, SKTextAlign.Center, SKColors.White);
        c.Restore();
    }
}
