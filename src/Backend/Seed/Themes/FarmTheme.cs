/*
 * Paints a farm in 1920 by 1080 coordinates: a backdrop without time, a moving layer driven by t,
 * and a separate 512 by 512 icon. Later shapes cover earlier ones, so the order of calls is the
 * depth order from sky to foreground. The focus value, a fraction of the width, places the sun,
 * trees, barn, crop rows and the tractor's starting point, while hills, fence, clouds and
 * sunflowers ignore it. Nothing is stored between calls, so a frame follows from its arguments
 * alone.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>A red barn on green hills above golden fields, a tractor at work and clouds drifting by.</summary>
internal sealed class FarmTheme : ArtTheme
{
    public override SKColor Dark => Hex("#1d4a1f");
    public override SKColor Accent => Hex("#ff8a1f");
    public override SKColor TitleBottom => Hex("#ffe27a");

    public override void DrawBackdrop(SKCanvas c, float focus)
    {
        var fx = focus * 1920;
        using (var sky = Vertical(new SKRect(0, 0, 0, 720), Hex("#3fa9f5"), Hex("#9fdcff"), Hex("#e6f7ff")))
            c.DrawRect(0, 0, 1920, 720, sky);
        SunWithRays(c, fx - 560, 170, 100, 0);
        Hill(c, 560, 90, Hex("#a3d977"), Hex("#7cc35a"), 0.0013f, 0.7f);
        // The tree feet, at 560 to 585, lie at or below the far hill's lowest crest of 560, so no
        // trunk hangs in the sky.
        Tree(c, fx + 520, 560, 0.8f);
        Tree(c, fx + 640, 575, 0.6f);
        Tree(c, fx - 700, 585, 0.9f);
        Hill(c, 690, 60, Hex("#72c04c"), Hex("#4f9e35"), 0.0021f, 2.1f);

        Barn(c, fx, 700, 1f);

        // Crop rows fanning out from a point on the horizon.
        var field = new SKRect(0, 760, 1920, 1080);
        using (var soil = Vertical(field, Hex("#e8b74a"), Hex("#c98f2c")))
            c.DrawRect(field, soil);
        c.Save();
        // The rows already stay between 760 and 1080, so the clip only trims the sides: at the
        // bottom the outermost rows lie 24 * 190 = 4560 pixels from fx.
        c.ClipRect(field);
        using (var row = Fill(WithAlpha(Hex("#9c6a1f"), 0.45f)))
            for (var i = -24; i <= 24; i++)
            {
                using var path = new SKPath();
                // Rows are 40 apart at the horizon and 190 apart at the bottom, which gives the
                // perspective. With fx = 960, row i = 2 runs from x = 1040 down to x = 1340.
                path.MoveTo(fx + i * 40, 760);
                path.LineTo(fx + i * 40 + 14, 760);
                path.LineTo(fx + i * 190 + 60, 1080);
                path.LineTo(fx + i * 190, 1080);
                path.Close();
                c.DrawPath(path, row);
            }
        c.Restore();
        // The posts span 710 to 776 and cross the field's upper edge at 760, so the fence has to
        // follow both barn and soil.
        Fence(c, 770);
    }

    /// <summary>
    /// The clouds wrap over 2500 pixels, shifted by 300, and so travel from x = -300 to 2200. At
    /// the largest scale of 1.2 a cloud spans x - 84 to x + 264, which is outside the canvas at
    /// both ends, so the jump back is not seen.
    /// </summary>
    public override void DrawWorld(SKCanvas c, float t, float focus)
    {
        var fx = focus * 1920;
        // High enough to pass above the hills and the barn.
        for (var i = 0; i < 5; i++)
            Cloud(c, Wrap(i * 520 + t * (24 + i * 6), 2500) - 300, 70 + (i * 53) % 120, 0.7f + (i % 3) * 0.25f);
        // With focus 0.5 the tractor starts at 660 - 300 = 360. A full pass takes 2500 / 200 =
        // 12.5 units of t, and the wrap happens while the tractor is beyond the edge.
        var tx = Wrap(t * 200 + fx - 300, 2500) - 300;
        Tractor(c, tx, 960, 1f, t);
        Sunflower(c, 120, 1000, 1f, t);
        Sunflower(c, 230, 1050, 0.8f, t + 1);
        Sunflower(c, 1820, 1020, 0.9f, t + 2);
    }

    public override void DrawIcon(SKCanvas c)
    {
        using (var sky = Vertical(new SKRect(0, 0, 0, 512), Hex("#3fa9f5"), Hex("#bfe8ff")))
            c.DrawRect(0, 0, 512, 512, sky);
        SunWithRays(c, 400, 110, 62, 0.3f);
        Cloud(c, 90, 100, 0.45f);
        using (var hill = new SKPath())
        {
            hill.MoveTo(0, 400);
            hill.QuadTo(256, 300, 512, 400);
            hill.LineTo(512, 512);
            hill.LineTo(0, 512);
            hill.Close();
            using var green = Vertical(new SKRect(0, 330, 0, 512), Hex("#7ccf54"), Hex("#3f8f2b"));
            c.DrawPath(hill, green);
        }
        Barn(c, 230, 395, 0.78f);
        Sunflower(c, 440, 500, 0.85f, 0);
        Sunflower(c, 70, 520, 0.7f, 1);
    }

    private static void SunWithRays(SKCanvas c, float x, float y, float r, float t)
    {
        Glow(c, x, y, r * 2.6f, WithAlpha(Hex("#fff6b0"), 0.7f));
        JewelTheme.Rays(c, x, y, r * 3.2f, t * 12, 14, 0.12f);
        using var sun = Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.4f, Hex("#fffbe0"), Hex("#ffd23f"), Hex("#ffb300"));
        c.DrawCircle(x, y, r, sun);
    }

    /// <summary>
    /// Takes x and y as the centre of the leftmost puff, not of the cloud, which reaches from x -
    /// 70 s to x + 220 s. HopperTheme draws its clouds with this too, so a new shape shows in both
    /// scenes.
    /// </summary>
    internal static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var shade = Fill(WithAlpha(Hex("#b8d8ee"), 0.9f));
        using var white = Fill(WithAlpha(SKColors.White, 0.96f));
        // The bluish puffs are lower by 10 s and a little larger. They all come before the white
        // ones, which then leave just a rim of shade, mainly underneath.
        foreach (var (dx, dy, r) in ((float, float, float)[])[(0, 0, 70), (70, -30, 85), (150, 0, 70), (75, 20, 70)])
            c.DrawCircle(x + dx * s, y + dy * s + 10 * s, r * s, shade);
        foreach (var (dx, dy, r) in ((float, float, float)[])[(0, 0, 66), (70, -30, 80), (150, 0, 64), (75, 14, 66)])
            c.DrawCircle(x + dx * s, y + dy * s, r * s, white);
    }

    /// <summary>
    /// Fills the area under a sine wave down to the canvas bottom. The crest stays between y -
    /// height and y, because 0.5 + 0.5 * sin runs from 0 to 1. The freq value counts waves per
    /// pixel: 0.0013 gives about 2.5 waves across 1920 pixels.
    /// </summary>
    private static void Hill(SKCanvas c, float y, float height, SKColor top, SKColor bottom, float freq, float phase)
    {
        using var path = new SKPath();
        path.MoveTo(0, 1080);
        // The step of 40 divides 1920 evenly, so the last point lands on the right edge; otherwise
        // a slanted gap would remain there.
        for (var x = 0; x <= 1920; x += 40)
            path.LineTo(x, y - height * (0.5f + 0.5f * MathF.Sin(x * freq * MathF.Tau + phase)));
        path.LineTo(1920, 1080);
        path.Close();
        using var paint = Vertical(new SKRect(0, y - height, 0, y + 200), top, bottom);
        c.DrawPath(path, paint);
    }

    private static void Tree(SKCanvas c, float x, float ground, float s)
    {
        using (var trunk = Fill(Hex("#7a4a25")))
            c.DrawRect(x - 12 * s, ground - 90 * s, 24 * s, 90 * s, trunk);
        using var leaves = Radial(new SKPoint(x - 30 * s, ground - 170 * s), 120 * s, Hex("#8fdc5c"), Hex("#3f8f2b"));
        c.DrawCircle(x, ground - 140 * s, 80 * s, leaves);
        c.DrawCircle(x - 55 * s, ground - 110 * s, 55 * s, leaves);
        c.DrawCircle(x + 55 * s, ground - 110 * s, 55 * s, leaves);
    }

    /// <summary>
    /// Moves the origin to the middle of the barn's base, so the numbers below are unscaled offsets
    /// with negative y upwards. Without the closing Restore this shift and scale would carry over
    /// to later drawing.
    /// </summary>
    private static void Barn(SKCanvas c, float cx, float ground, float s)
    {
        c.Save();
        c.Translate(cx, ground);
        c.Scale(s);
        Shadow(c, 0, 0, 300, 24, 0.3f);
        // Silo beside the barn.
        using (var silo = Horizontal(new SKRect(200, 0, 320, 0), Hex("#cfd8dc"), Hex("#eceff1"), Hex("#90a4ae")))
            c.DrawRect(200, -330, 120, 330, silo);
        using (var dome = Vertical(new SKRect(0, -390, 0, -330), Hex("#eceff1"), Hex("#90a4ae")))
            c.DrawOval(260, -330, 60, 55, dome);
        using (var ring = Stroke(WithAlpha(Hex("#607d8b"), 0.6f), 4))
            for (var y = -290; y < 0; y += 60) c.DrawLine(200, y, 320, y, ring);

        using var wall = new SKPath();
        wall.MoveTo(-190, 0);
        wall.LineTo(-190, -200);
        wall.LineTo(-150, -290);
        wall.LineTo(0, -360);
        wall.LineTo(150, -290);
        wall.LineTo(190, -200);
        wall.LineTo(190, 0);
        wall.Close();
        using (var red = Vertical(new SKRect(0, -360, 0, 0), Hex("#e53935"), Hex("#b71c1c")))
            c.DrawPath(wall, red);
        // The board tops drop away from the centre, from 234 above ground at x = -20 to 189 at x =
        // -170, which keeps them inside the sloping wall.
        using (var boards = Stroke(WithAlpha(Hex("#7f0000"), 0.35f), 3))
            for (var x = -170; x < 190; x += 30) c.DrawLine(x, -240 + Math.Abs(x) * 0.3f, x, 0, boards);
        // The path is not closed, so the wide stroke follows the roof line and draws no bar from
        // eave to eave.
        using var roof = new SKPath();
        roof.MoveTo(-215, -195);
        roof.LineTo(-165, -300);
        roof.LineTo(0, -380);
        roof.LineTo(165, -300);
        roof.LineTo(215, -195);
        using (var roofPaint = Stroke(Hex("#5d4037"), 30))
            c.DrawPath(roof, roofPaint);
        using (var trim = Stroke(SKColors.White, 12))
        {
            var door = new SKRect(-95, -170, 95, 0);
            using (var doorPaint = Fill(Hex("#c62828")))
                c.DrawRect(door, doorPaint);
            c.DrawRect(door, trim);
            c.DrawLine(door.Left, door.Top, door.Right, door.Bottom, trim);
            c.DrawLine(door.Right, door.Top, door.Left, door.Bottom, trim);
            var loft = new SKRect(-45, -290, 45, -215);
            using (var dark = Fill(Hex("#4e342e")))
                c.DrawRect(loft, dark);
            c.DrawRect(loft, trim);
        }
        using (var hay = Fill(Hex("#ffca28")))
            c.DrawRect(-35, -240, 70, 25, hay);
        c.Restore();
    }

    private static void Fence(SKCanvas c, float y)
    {
        using var wood = Fill(Hex("#fffaf0"));
        using var shade = Fill(Hex("#d7ccc8"));
        c.DrawRect(0, y - 40, 1920, 10, wood);
        c.DrawRect(0, y - 12, 1920, 10, wood);
        for (var x = 10; x < 1920; x += 90)
        {
            c.DrawRect(x, y - 60, 16, 66, wood);
            c.DrawRect(x + 12, y - 60, 4, 66, shade);
        }
    }

    private static void Tractor(SKCanvas c, float x, float ground, float s, float t)
    {
        c.Save();
        c.Translate(x, ground);
        c.Scale(s);
        Shadow(c, 0, 0, 200, 18, 0.35f);
        for (var i = 0; i < 4; i++)
        {
            // The four puffs are a quarter of a cycle apart. As age goes from 0 to 1, a puff
            // drifts back and up from the pipe's mouth, grows from 18 to 58 and fades out, so its
            // return to the pipe does not show.
            var age = Wrap(t * 1.6f + i * 0.25f, 1);
            using var puff = Fill(WithAlpha(SKColors.White, 0.6f * (1 - age)));
            c.DrawCircle(70 - age * 90, -300 - age * 160, 18 + age * 40, puff);
        }
        using (var pipe = Fill(Hex("#455a64")))
            c.DrawRect(60, -300, 16, 120, pipe);
        using (var body = Vertical(new SKRect(0, -230, 0, -80), Hex("#43c463"), Hex("#1b7a34")))
        {
            c.DrawRoundRect(new SKRect(-40, -200, 190, -80), 20, 20, body);
            c.DrawRoundRect(new SKRect(-160, -300, -20, -80), 14, 14, body);
        }
        using (var window = Vertical(new SKRect(0, -285, 0, -180), Hex("#d7f2ff"), Hex("#76c4ee")))
            c.DrawRoundRect(new SKRect(-142, -284, -40, -180), 10, 10, window);
        using (var roof = Fill(Hex("#145a27")))
            c.DrawRoundRect(new SKRect(-175, -318, -5, -296), 10, 10, roof);
        using (var grille = Fill(Hex("#ffd23f")))
            c.DrawRect(172, -180, 18, 80, grille);
        // Each wheel's centre height equals its radius, so both touch the ground line. The large
        // one turns slower to match the small one at the rim: 85 * 0.6 = 51 against 50 * 1.0 = 50.
        TractorWheel(c, -110, -85, 85, t * 0.6f);
        TractorWheel(c, 130, -50, 50, t * 1.0f);
        c.Restore();
    }

    /// <summary>
    /// One unit of turns is a full revolution. Since y points down, growing angles run clockwise,
    /// which suits a tractor driving to the right.
    /// </summary>
    private static void TractorWheel(SKCanvas c, float cx, float cy, float r, float turns)
    {
        using (var tyre = Fill(Hex("#212121")))
            c.DrawCircle(cx, cy, r, tyre);
        using (var tread = Stroke(Hex("#424242"), r * 0.12f))
            for (var i = 0; i < 12; i++)
            {
                var a = turns * MathF.Tau + i * MathF.Tau / 12;
                c.DrawLine(cx + MathF.Cos(a) * r * 0.82f, cy + MathF.Sin(a) * r * 0.82f, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, tread);
            }
        using var rim = Radial(new SKPoint(cx, cy), r * 0.6f, Hex("#fff176"), Hex("#fbc02d"));
        c.DrawCircle(cx, cy, r * 0.55f, rim);
        using var hub = Fill(Hex("#f57f17"));
        c.DrawCircle(cx, cy, r * 0.18f, hub);
    }

    private static void Sunflower(SKCanvas c, float x, float ground, float s, float t)
    {
        var sway = 4 * MathF.Sin(t * 1.3f);
        c.Save();
        c.Translate(x, ground);
        c.Scale(s);
        // Turning after the move to the foot makes the flower tilt about its base, by at most 4
        // degrees either way.
        c.RotateDegrees(sway);
        using (var stem = Stroke(Hex("#2e7d32"), 12))
            c.DrawLine(0, 0, 0, -230, stem);
        using (var leaf = Fill(Hex("#43a047")))
        {
            c.DrawOval(-40, -110, 40, 16, leaf);
            c.DrawOval(40, -150, 40, 16, leaf);
        }
        using var petal = Fill(Hex("#ffc107"));
        for (var i = 0; i < 14; i++)
        {
            // Without a Save and Restore of its own, each petal would add its move and turn to the
            // one before. Petals reach from 16 to 80 out from the centre, and the seed disc of
            // radius 32 later hides their inner ends.
            c.Save();
            c.Translate(0, -250);
            c.RotateDegrees(i * 360f / 14 + t * 5);
            c.DrawOval(0, -48, 14, 32, petal);
            c.Restore();
        }
        using var seeds = Radial(new SKPoint(-6, -256), 36, Hex("#8d6e63"), Hex("#4e342e"));
        c.DrawCircle(0, -250, 32, seeds);
        c.Restore();
    }
}
