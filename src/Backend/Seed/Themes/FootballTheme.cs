/*
 * Paints a night match in 1920 by 1080 coordinates: DrawBackdrop lays down what stands still,
 * DrawWorld adds what depends on t, and DrawIcon composes a separate 512 by 512 picture. Frames
 * are computed from t with no stored state, so they can be drawn in any order. The goal belongs to
 * the moving layer because its net reacts to the ball. Flight, net bulge and the GOAL! banner are
 * tied together by ShotLength and the moment p = 0.6, so a change to one of these has to be
 * carried through to the others.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>A floodlit stadium at night; a shot curls over the pitch into the top corner.</summary>
internal sealed class FootballTheme : ArtTheme
{
    public override SKColor Dark => Hex("#06183a");
    public override SKColor Accent => Hex("#00c853");
    public override SKColor TitleBottom => Hex("#c8ff6a");
    /// <summary>
    /// At t = 1.05 the shot stands at p = 0.35 and flight = 0.58, so the ball is in mid-air with
    /// its trail showing.
    /// </summary>
    public override float HeroTime => 1.05f;

    /// <summary>
    /// Length of one shot cycle in units of t. DrawWorld and Goal both derive p from it, which
    /// keeps the net in step with the ball.
    /// </summary>
    private const float ShotLength = 3f;

    private const float Top = 430;

    public override void DrawBackdrop(SKCanvas c, float focus)
    {
        var fx = focus * 1920;
        const float top = Top;
        using (var sky = Vertical(new SKRect(0, 0, 0, 300), Hex("#030b1f"), Hex("#0d2a57")))
            c.DrawRect(0, 0, 1920, 300, sky);
        Stands(c);
        Floodlight(c, 170, 70);
        Floodlight(c, 1750, 70);

        // Mown stripes, wider towards the viewer.
        for (var k = 0; k < 12; k++)
        {
            // The power of 1.5 makes the bands grow with k: the first is about 16 pixels high, the
            // last about 80. The extra pixel in the height closes the seam, and the next band
            // paints over it.
            var y1 = top + (1080 - top) * MathF.Pow(k / 12f, 1.5f);
            var y2 = top + (1080 - top) * MathF.Pow((k + 1) / 12f, 1.5f);
            using var stripe = Fill(k % 2 == 0 ? Hex("#2f9e44") : Hex("#3cb853"));
            c.DrawRect(0, y1, 1920, y2 - y1 + 1, stripe);
        }
        using (var vignette = Radial(new SKPoint(fx, 700), 1300, WithAlpha(SKColors.Black, 0), WithAlpha(SKColors.Black, 0.45f)))
            c.DrawRect(0, top, 1920, 1080 - top, vignette);

        using (var line = Stroke(WithAlpha(SKColors.White, 0.9f), 7))
        {
            c.DrawLine(0, top + 14, 1920, top + 14, line);
            using var box = new SKPath();
            // The path stays open at the top, where the goal line drawn above completes the box.
            box.MoveTo(fx - 560, top + 14);
            box.LineTo(fx - 700, 640);
            box.LineTo(fx + 700, 640);
            box.LineTo(fx + 560, top + 14);
            c.DrawPath(box, line);
            using var arc = new SKPath();
            arc.AddArc(new SKRect(fx - 240, 560, fx + 240, 760), 20, 140);
            c.DrawPath(arc, line);
        }
        using (var spot = Fill(SKColors.White))
            c.DrawOval(fx, 580, 10, 5, spot);
    }

    public override void DrawWorld(SKCanvas c, float t, float focus)
    {
        var fx = focus * 1920;
        // Camera flashes in the crowd.
        for (var i = 0; i < 10; i++)
        {
            // Each flash repeats every 1 / 1.7 = 0.59 units of t and is lit for the first 12
            // percent of that, fading as it goes. The step of 0.37 per flash spreads them over the
            // cycle.
            var phase = Wrap(t * 1.7f + i * 0.37f, 1);
            if (phase < 0.12f)
                Sparkle(c, (i * 733) % 1920, 200 + (i * 89) % 200, 16, WithAlpha(SKColors.White, 1 - phase / 0.12f));
        }
        Goal(c, fx, Top + 14, t);

        // The shot: from the spot near the camera, curling into the top corner.
        var p = Wrap(t, ShotLength) / ShotLength;
        var start = new SKPoint(fx - 520, 980);
        var ctrl = new SKPoint(fx - 420, 120);
        var end = new SKPoint(fx + 190, 300);
        // The flight takes the first 60 percent of the cycle, until t = 1.8. After that it stays
        // at 1, and the ball sinks from the curve's end by up to 0.4 * 260 = 104 pixels.
        var flight = Math.Min(1, p / 0.6f);
        // Counts down so that the faintest glow is drawn first and the ball, i = 0, on top. Each
        // glow trails the next by 0.035 of the path; the Max keeps them at the start until the
        // ball has moved far enough, and they vanish on arrival.
        for (var i = 6; i >= 0; i--)
        {
            var q = Math.Max(0, flight - i * 0.035f);
            var (pos, size) = Along(start, ctrl, end, q);
            if (i > 0 && flight < 1)
                Glow(c, pos.X, pos.Y, size * 1.1f, WithAlpha(Hex("#fff59d"), 0.25f * (1 - i / 7f)));
            else if (i == 0)
                Ball(c, pos.X, pos.Y + (p > 0.6f ? (p - 0.6f) * 260 : 0), size, t * 3);
        }
        if (p > 0.6f)
        {
            var q = (p - 0.6f) / 0.4f;
            // The text finishes growing at q = 1/3. Its opacity stays full until q = 0.75 and
            // reaches 0 at the end of the cycle, so nothing is left when the next shot starts.
            using var font = new SKFont(Bold, 150 * (0.6f + 0.4f * EaseBack(Math.Min(1, q * 3))));
            Headline(c, "GOAL!", fx, 700, font, SKTextAlign.Center, SKColors.White, Hex("#ffe14d"), Hex("#b71c1c"),
                Math.Min(1, (1 - q) * 4));
        }
    }

    public override void DrawIcon(SKCanvas c)
    {
        using (var bg = Radial(new SKPoint(256, 200), 420, Hex("#4cd964"), Hex("#1b7a34"), Hex("#0b3d1a")))
            c.DrawRect(0, 0, 512, 512, bg);
        using (var net = Stroke(WithAlpha(SKColors.White, 0.22f), 3))
        {
            for (var x = -20; x < 540; x += 34) c.DrawLine(x, 0, x + 60, 512, net);
            for (var x = -80; x < 540; x += 34) c.DrawLine(x + 60, 0, x, 512, net);
        }
        RacingTheme.SpeedLines(c, new SKRect(0, 140, 300, 380), 0.2f, 10, 0.3f);
        Ball(c, 270, 250, 170, 0.15f);
        using var star = Star(420, 96, 46, 20);
        using var gold = Vertical(new SKRect(0, 50, 0, 140), Hex("#fff59d"), Hex("#ffb300"));
        c.DrawPath(star, gold);
    }

    /// <summary>
    /// Evaluates a quadratic Bézier curve; b pulls the path towards itself without lying on it. For
    /// the shot, q = 0.5 gives (fx - 292.5, 380) and a size of 45.5. The size shrinks from 70 at q
    /// = 0 to 21 at q = 1, which suggests distance. Callers keep q within 0 to 1.
    /// </summary>
    private static (SKPoint Pos, float Size) Along(SKPoint a, SKPoint b, SKPoint c, float q)
    {
        var u = 1 - q;
        var pos = new SKPoint(u * u * a.X + 2 * u * q * b.X + q * q * c.X, u * u * a.Y + 2 * u * q * b.Y + q * q * c.Y);
        return (pos, 70 * (1 - 0.7f * q));
    }

    private static void Stands(SKCanvas c)
    {
        using (var stand = Vertical(new SKRect(0, 170, 0, 430), Hex("#1a2b52"), Hex("#0e1a36")))
            c.DrawRect(0, 170, 1920, 260, stand);
        // The fixed seed gives the same crowd at each drawing. Both Next calls in the loop draw
        // from one sequence, so adding or moving one reshuffles the fans. Red is listed twice and
        // so turns up for two fans in five on average.
        var rnd = new Random(4);
        SKColor[] shirts = [Hex("#e53935"), Hex("#fdd835"), Hex("#ffffff"), Hex("#1e88e5"), Hex("#e53935")];
        for (var row = 0; row < 9; row++)
        {
            var y = 200 + row * 26;
            for (var x = 8 + (row % 2) * 12; x < 1920; x += 24)
            {
                var colour = shirts[rnd.Next(shirts.Length)];
                using var fan = Fill(Mix(colour, Hex("#0e1a36"), 0.45f + row * 0.02f));
                c.DrawCircle(x, y - rnd.Next(4), 8, fan);
            }
        }
        using var roof = Fill(Hex("#0b1530"));
        c.DrawRect(0, 150, 1920, 24, roof);
        using var board = Horizontal(new SKRect(0, 0, 1920, 0), Hex("#1e88e5"), Hex("#00c853"), Hex("#fdd835"), Hex("#e53935"));
        c.DrawRect(0, 410, 1920, 26, board);
    }

    private static void Floodlight(SKCanvas c, float x, float y)
    {
        Glow(c, x, y + 30, 420, WithAlpha(Hex("#e3f2fd"), 0.35f));
        using (var mast = Fill(Hex("#263859")))
            c.DrawRect(x - 10, y + 60, 20, 120, mast);
        using var frame = Fill(Hex("#1c2a48"));
        c.DrawRoundRect(new SKRect(x - 100, y - 10, x + 100, y + 70), 8, 8, frame);
        using var lamp = Fill(Hex("#fffde7"));
        for (var r = 0; r < 2; r++)
            for (var k = 0; k < 5; k++)
                c.DrawCircle(x - 76 + k * 38, y + 12 + r * 36, 14, lamp);
        Glow(c, x, y + 30, 160, WithAlpha(SKColors.White, 0.7f));
    }

    private static void Goal(SKCanvas c, float cx, float ground, float t)
    {
        const float halfWidth = 300, height = 190;
        var p = Wrap(t, ShotLength) / ShotLength;
        // Zero until the ball arrives at p = 0.6, then half a sine wave: 26 at p = 0.7 and back to
        // 0 at p = 0.8, where the Min holds it.
        var bulge = p > 0.6f ? MathF.Sin(Math.Min(1, (p - 0.6f) / 0.2f) * MathF.PI) * 26 : 0;
        using (var net = Stroke(WithAlpha(SKColors.White, 0.55f), 2.5f))
        {
            // The bulge lifts the upper ends of the six strings from x = 132 to 252, those within
            // 80 of 190. That 190 is the offset of the shot's end point in DrawWorld, so the two
            // must match.
            for (var x = -halfWidth; x <= halfWidth; x += 24)
                c.DrawLine(cx + x * 0.92f, ground - height + 16 - (Math.Abs(x - 190) < 80 ? bulge : 0), cx + x * 0.92f, ground - 8, net);
            for (var y = ground - height + 16; y <= ground - 8; y += 22)
                c.DrawLine(cx - halfWidth * 0.92f, y, cx + halfWidth * 0.92f, y, net);
        }
        using var post = Stroke(SKColors.White, 14);
        using var shade = Stroke(WithAlpha(Hex("#9e9e9e"), 0.9f), 5);
        c.DrawLine(cx - halfWidth, ground, cx - halfWidth, ground - height, post);
        c.DrawLine(cx + halfWidth, ground, cx + halfWidth, ground - height, post);
        c.DrawLine(cx - halfWidth, ground - height, cx + halfWidth, ground - height, post);
        c.DrawLine(cx - halfWidth + 4, ground - height + 6, cx + halfWidth - 4, ground - height + 6, shade);
    }

    /// <summary>A classic black-and-white ball, its panels turned by <paramref name="turns"/>.</summary>
    private static void Ball(SKCanvas c, float x, float y, float r, float turns)
    {
        Shadow(c, x + r * 0.2f, y + r * 1.1f, r * 0.8f, r * 0.18f, 0.3f);
        using (var white = Radial(new SKPoint(x - r * 0.35f, y - r * 0.35f), r * 1.5f, SKColors.White, Hex("#e0e0e0"), Hex("#8d8d8d")))
            c.DrawCircle(x, y, r, white);
        c.Save();
        using (var clip = new SKPath())
        {
            // The dark panels at the edge are centred near the outline and would stick out of the
            // ball without this clip. It is lifted again before the rim, whose stroke lies half
            // outside the circle.
            clip.AddCircle(x, y, r);
            c.ClipPath(clip, antialias: true);
        }
        using var panel = Fill(Hex("#1b1b1b"));
        var spin = turns * 360;
        using (var middle = Polygon(x, y, r * 0.36f, 5, spin - 90))
            c.DrawPath(middle, panel);
        using var seam = Stroke(Hex("#424242"), r * 0.04f);
        for (var i = 0; i < 5; i++)
        {
            var a = (spin - 90 + i * 72) * MathF.PI / 180;
            var inner = new SKPoint(x + MathF.Cos(a) * r * 0.36f, y + MathF.Sin(a) * r * 0.36f);
            var outer = new SKPoint(x + MathF.Cos(a) * r * 0.98f, y + MathF.Sin(a) * r * 0.98f);
            c.DrawLine(inner, new SKPoint((inner.X + outer.X) / 2, (inner.Y + outer.Y) / 2), seam);
            // Centred at 0.98 r with a radius of 0.3 r, the panel reaches in to about 0.68 r,
            // where the seam from the middle panel stops at 0.67 r.
            using var edge = Polygon(outer.X, outer.Y, r * 0.3f, 5, spin + 90 + i * 72);
            c.DrawPath(edge, panel);
        }
        c.Restore();
        // The highlight does not use spin, so the light stays put while the panels turn.
        using var shine = Fill(WithAlpha(SKColors.White, 0.55f));
        c.DrawOval(x - r * 0.38f, y - r * 0.45f, r * 0.25f, r * 0.14f, shine);
        using var rim = Stroke(WithAlpha(Hex("#424242"), 0.6f), r * 0.03f);
        c.DrawCircle(x, y, r, rim);
    }
}
