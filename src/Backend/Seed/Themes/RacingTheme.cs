/*
 * Paints a side-on street race in a 1920 by 1080 scene, plus a 512 by 512 icon of the same
 * subject. DrawBackdrop lays down what depends on focus alone (sky, sun, road), and DrawWorld goes
 * over it with what moves with t, from the far skyline forward to the car. Nothing is stored
 * between frames: positions are computed from t, and the random layouts come from fixed seeds, so
 * equal arguments give the same picture. Both passes need the same focus for sun and car to agree.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>A sports car racing along a neon boulevard at sunset, speed lines streaking past.</summary>
internal sealed class RacingTheme : ArtTheme
{
    public override SKColor Dark => Hex("#1c0833");
    public override SKColor Accent => Hex("#ff3d6e");
    public override SKColor TitleBottom => Hex("#ffd45c");

    /// <summary>
    /// Built once from fixed seeds, so the buildings keep their shape from frame to frame. The 2600
    /// must equal the span constant in Buildings, or the row would overlap itself or leave a hole
    /// where it wraps.
    /// </summary>
    private static readonly (float X, float W, float H)[] Far = Skyline(11, 2600, 70, 170, 180, 380);
    private static readonly (float X, float W, float H)[] Near = Skyline(23, 2600, 110, 230, 140, 300);

    private const float Horizon = 700;

    public override void DrawBackdrop(SKCanvas c, float focus)
    {
        using (var sky = Vertical(new SKRect(0, 0, 0, Horizon), Hex("#140630"), Hex("#5b1a78"), Hex("#ff6f61"), Hex("#ffb36b")))
            c.DrawRect(0, 0, 1920, Horizon, sky);
        // Multiplying by i and taking the remainder scatters the stars without a random generator:
        // i = 5 gives x = 1985 % 1920 = 65 and y = 755 % 360 = 35. The y limit of 360 keeps them
        // in the upper sky.
        for (var i = 0; i < 40; i++)
            Sparkle(c, (i * 397) % 1920, (i * 151) % 360, 2 + i % 4, WithAlpha(SKColors.White, 0.7f));
        // The sun shifts 500 pixels per unit of focus while the car shifts 1920, which makes it
        // look far away. Focus 0.72 puts it at 1380, focus 0.5 at 1270.
        Sun(c, 1380 - (0.72f - focus) * 500, 540, 270, Horizon);
        using (var road = Vertical(new SKRect(0, Horizon, 0, 1080), Hex("#2e2648"), Hex("#120f1d")))
            c.DrawRect(0, Horizon, 1920, 380, road);
        using var neon = Stroke(Hex("#ff3ddc"), 7);
        // The Solid style keeps the line itself crisp and adds the blur outside it as a halo.
        neon.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Solid, 6);
        c.DrawLine(0, Horizon + 4, 1920, Horizon + 4, neon);
    }

    public override void DrawWorld(SKCanvas c, float t, float focus)
    {
        // The far row goes first so the near one covers it, and it scrolls at a quarter of the
        // speed to give depth.
        Buildings(c, Far, t * 40, Horizon, Hex("#3a1660"), false);
        Buildings(c, Near, t * 160, Horizon, Hex("#220c3e"), true);
        using (var dash = Fill(WithAlpha(Hex("#ffe08a"), 0.9f)))
        {
            // The offset repeats at the dash spacing, so the pattern joins up when it wraps. At t
            // = 1 it is 1900 mod 320 = 300, so the first dash starts at -300 and the next at 20.
            // Kerb uses the same 1900, which keeps the road surface moving as one.
            var offset = Wrap(t * 1900, 320);
            for (var x = -offset; x < 1920; x += 320)
                c.DrawRoundRect(new SKRect(x, 858, x + 170, 872), 6, 6, dash);
        }
        Kerb(c, 1030, t);
        SpeedLines(c, new SKRect(0, 620, 1920, 1060), t, 26, 1.0f);

        var x0 = focus * 1920 + 50 * MathF.Sin(t * 0.9f);
        Car(c, x0, 935 + 2 * MathF.Sin(t * 23), 1.15f, t * 25);
    }

    public override void DrawIcon(SKCanvas c)
    {
        using (var bg = Vertical(new SKRect(0, 0, 0, 512), Hex("#22073f"), Hex("#7a1f7a"), Hex("#ff7a59")))
            c.DrawRect(0, 0, 512, 512, bg);
        Sun(c, 300, 250, 170, 330);
        using (var road = Vertical(new SKRect(0, 330, 0, 512), Hex("#2e2648"), Hex("#0e0b17")))
            c.DrawRect(0, 330, 512, 182, road);
        using (var neon = Stroke(Hex("#ff3ddc"), 5))
            c.DrawLine(0, 332, 512, 332, neon);
        SpeedLines(c, new SKRect(0, 300, 512, 500), 0.4f, 12, 0.35f);
        // Six puffs trail behind the car, growing and fading to the left: i = 0 has radius 46 and
        // alpha 0.32, i = 5 has radius 96 and alpha 0.12, around x = 150 counting from the right.
        for (var i = 0; i < 6; i++)
            Glow(c, 40 + i * 22, 430 - i * 6, 46 + i * 10, WithAlpha(SKColors.White, 0.32f - i * 0.04f));
        Car(c, 282, 462, 0.74f, 0.5f);
    }

    private static void Sun(SKCanvas c, float cx, float cy, float r, float horizon)
    {
        // Drawn before the clip is set, so the glow can spill below the horizon while the disc is
        // cut off there.
        Glow(c, cx, cy, r * 1.8f, WithAlpha(Hex("#ff9a62"), 0.55f));
        c.Save();
        c.ClipRect(new SKRect(cx - r, cy - r, cx + r, horizon));
        using (var sun = Vertical(new SKRect(0, cy - r, 0, cy + r), Hex("#fff27a"), Hex("#ff9440"), Hex("#ff3d77")))
            c.DrawCircle(cx, cy, r, sun);
        // The retro bands cut into the lower half of the sun.
        using var band = Fill(Hex("#e85a6c"));
        // Bands start 0.13 r apart and thicken downwards. With r = 270 they begin 27 below the
        // centre, step by about 35 and grow from 2 to about 31 thick; the backdrop's horizon lies
        // 160 below the centre, so the clip leaves the first four.
        for (var k = 0; k < 7; k++)
        {
            var y = cy + r * 0.1f + k * r * 0.13f;
            c.DrawRect(cx - r, y, 2 * r, 2 + k * r * 0.018f, band);
        }
        c.Restore();
    }

    /// <summary>
    /// Fills a row from left to right, with a gap of 6 after each building. The last one starts
    /// before span but may end beyond it. Width is drawn before height, and swapping the two draws
    /// would change the whole skyline for a given seed.
    /// </summary>
    private static (float X, float W, float H)[] Skyline(int seed, float span, float minW, float maxW, float minH, float maxH)
    {
        var rnd = new Random(seed);
        var list = new List<(float, float, float)>();
        for (float x = 0; x < span;)
        {
            var w = minW + (float)rnd.NextDouble() * (maxW - minW);
            list.Add((x, w, minH + (float)rnd.NextDouble() * (maxH - minH)));
            x += w + 6;
        }
        return [.. list];
    }

    private static void Buildings(SKCanvas c, (float X, float W, float H)[] row, float scroll, float ground, SKColor colour,
        bool windows)
    {
        const float span = 2600;
        using var body = Fill(colour);
        using var lit = Fill(WithAlpha(Hex("#ffd27a"), 0.85f));
        using var lit2 = Fill(WithAlpha(Hex("#7af0ff"), 0.7f));
        foreach (var (bx, w, h) in row)
        {
            // Shifts the wrapped range to -300..2300, so a building jumps from left to right out
            // of sight: the widest is 230, which ends at -70, and 2300 is past the right edge.
            var x = Wrap(bx - scroll, span) - 300;
            if (x > 1920 || x + w < 0) continue;
            c.DrawRect(x, ground - h, w, h, body);
            if (!windows) continue;
            var k = (int)bx;
            // The pattern uses bx and the offset inside the building, not the screen x, so it
            // travels with the building. With k = 0, wy = 500 and offset 14 the sum is 3682,
            // remainder 2, dark; offset 42 gives 4046, remainder 1, lit. The colour test leaves
            // out wx, so windows in one row of a building share a colour.
            for (var wy = ground - h + 24; wy < ground - 30; wy += 34)
                for (var wx = x + 14; wx < x + w - 22; wx += 28)
                    if ((k + (int)wy * 7 + (int)(wx - x) * 13) % 5 < 2)
                        c.DrawRect(wx, wy, 12, 16, (k + (int)wy) % 3 == 0 ? lit2 : lit);
        }
    }

    private static void Kerb(SKCanvas c, float y, float t)
    {
        using var red = Fill(Hex("#e63946"));
        using var white = Fill(Hex("#f1f1f1"));
        var offset = Wrap(t * 1900, 160);
        // Starting one pair early and running to i = 13 covers the full 1920 for offsets from 0 up
        // to 160, the width of a red and white pair.
        for (var i = -1; i < 14; i++)
        {
            var x = i * 160 - offset;
            c.DrawRect(x, y, 80, 50, red);
            c.DrawRect(x + 80, y, 80, 50, white);
        }
    }

    internal static void SpeedLines(SKCanvas c, SKRect area, float t, int count, float scale)
    {
        // Reseeded on each call, so a line keeps its height, length, speed and look while t alone
        // moves it. The six draws per line must stay in order, because an extra one would
        // reshuffle the lines after it.
        var rnd = new Random(7);
        for (var i = 0; i < count; i++)
        {
            var y = area.Top + (float)rnd.NextDouble() * area.Height;
            var len = (140 + (float)rnd.NextDouble() * 320) * scale;
            var speed = (1800 + (float)rnd.NextDouble() * 1600) * scale;
            // Room for one line length on both sides lets a line wrap while hidden. With width
            // 1920 and length 200 the span is 2320, and x runs from Left - 200 to Left + 2120.
            var span = area.Width + len * 2;
            var x = Wrap((float)rnd.NextDouble() * span - t * speed, span) - len + area.Left;
            var alpha = 0.15f + (float)rnd.NextDouble() * 0.4f;
            using var p = Horizontal(new SKRect(x, y, x + len, y), WithAlpha(SKColors.White, 0), WithAlpha(SKColors.White, alpha));
            p.StrokeWidth = (2 + (float)rnd.NextDouble() * 5) * Math.Max(scale, 0.5f);
            p.StrokeCap = SKStrokeCap.Round;
            p.Style = SKPaintStyle.Stroke;
            c.DrawLine(x, y, x + len, y, p);
        }
    }

    /// <summary>A low sports car in profile, facing right, standing on (<paramref name="x"/>, <paramref name="ground"/>).</summary>
    private static void Car(SKCanvas c, float x, float ground, float scale, float wheelTurns)
    {
        // From here to Restore the origin is the ground point under the car and negative y is up,
        // so the shape's numbers hold for any position and scale.
        c.Save();
        c.Translate(x, ground);
        c.Scale(scale);
        Glow(c, 0, -10, 330, WithAlpha(Hex("#2ee6ff"), 0.35f));
        Shadow(c, 0, 0, 330, 22, 0.6f);

        using var body = new SKPath();
        body.MoveTo(-320, -42);
        body.LineTo(-326, -100);
        body.QuadTo(-310, -132, -248, -136);
        body.LineTo(-160, -140);
        body.CubicTo(-110, -210, 60, -214, 118, -146);
        body.QuadTo(250, -132, 304, -100);
        body.QuadTo(334, -74, 322, -42);
        body.Close();
        using (var paint = Vertical(new SKRect(0, -214, 0, -42), Hex("#ff6b8b"), Hex("#e0103f"), Hex("#7d0622")))
            c.DrawPath(body, paint);
        using (var shine = Stroke(WithAlpha(SKColors.White, 0.55f), 6))
        {
            using var top = new SKPath();
            top.MoveTo(-300, -118);
            top.QuadTo(-260, -134, -170, -138);
            c.DrawPath(top, shine);
        }
        using (var stripe = Fill(WithAlpha(SKColors.White, 0.9f)))
            c.DrawRect(-300, -96, 600, 12, stripe);

        using var glass = new SKPath();
        glass.MoveTo(-140, -144);
        glass.CubicTo(-96, -196, 46, -198, 96, -148);
        glass.Close();
        using (var g = Vertical(new SKRect(0, -198, 0, -144), Hex("#8fd8ff"), Hex("#16324f")))
            c.DrawPath(glass, g);
        using (var pillar = Stroke(Hex("#7d0622"), 6))
            c.DrawLine(-22, -184, -28, -147, pillar);

        using (var lamp = Fill(Hex("#fff7c2")))
            c.DrawOval(308, -88, 14, 9, lamp);
        Glow(c, 330, -88, 90, WithAlpha(Hex("#fff3b0"), 0.6f));
        using (var tail = Fill(Hex("#ff2a2a")))
            c.DrawRect(-330, -96, 12, 22, tail);

        // The dark arch covers the body paint and the smaller wheel goes on top, leaving a ring 10
        // wide between tyre and body.
        foreach (var wx in (float[])[-196, 190])
        {
            using (var arch = Fill(Hex("#1b0310")))
                c.DrawCircle(wx, -42, 70, arch);
            Wheel(c, wx, -42, 60, wheelTurns);
        }
        c.Restore();
    }

    private static void Wheel(SKCanvas c, float cx, float cy, float r, float turns)
    {
        using (var tyre = Fill(Hex("#121212")))
            c.DrawCircle(cx, cy, r, tyre);
        using (var rim = Radial(new SKPoint(cx - r * 0.2f, cy - r * 0.2f), r * 0.7f, Hex("#ffffff"), Hex("#9aa3ad")))
            c.DrawCircle(cx, cy, r * 0.64f, rim);
        using var spoke = Stroke(Hex("#4a525c"), r * 0.12f);
        for (var i = 0; i < 5; i++)
        {
            // The angle is in whole turns, and y points down, so rising values roll the wheel
            // clockwise, forward for a car facing right. Five spokes make 0.2 of a turn look like
            // none.
            var a = turns * MathF.Tau + i * MathF.Tau / 5;
            c.DrawLine(cx, cy, cx + MathF.Cos(a) * r * 0.58f, cy + MathF.Sin(a) * r * 0.58f, spoke);
        }
        using var hub = Fill(Hex("#e0103f"));
        c.DrawCircle(cx, cy, r * 0.14f, hub);
    }
}
