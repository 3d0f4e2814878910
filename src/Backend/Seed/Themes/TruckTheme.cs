/*
 * Paints a truck on a mountain road in a 1920 by 1080 scene, plus a 512 by 512 icon. DrawBackdrop
 * paints the still part, with snowy peaks, verge and road, and DrawWorld adds layers from back to
 * front, the nearer ones scrolling faster. Mountains, Pines, Truck and Wheel serve both scene and
 * icon, taking scroll, scale or turns as arguments. Layouts come from fixed seeds or index
 * arithmetic, so a frame depends on t and focus alone.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>A heavy truck hauling a container along a mountain road, pine forests rolling past.</summary>
internal sealed class TruckTheme : ArtTheme
{
    public override SKColor Dark => Hex("#0f2a40");
    public override SKColor Accent => Hex("#ff9800");
    public override SKColor TitleBottom => Hex("#ffd180");

    /// <summary>
    /// Where the grass begins. The mountains are filled down to this line, which also covers the
    /// strip between the sky's lower end at 760 and the grass.
    /// </summary>
    private const float Verge = 800;

    public override void DrawBackdrop(SKCanvas c, float focus)
    {
        using (var sky = Vertical(new SKRect(0, 0, 0, 760), Hex("#4aa3ef"), Hex("#a9dcff"), Hex("#eaf7ff")))
            c.DrawRect(0, 0, 1920, 760, sky);
        Mountains(c, 0, 640, 430, Hex("#7d9cc0"), Hex("#a9c1dc"), true, 3, Verge);
        using (var verge = Vertical(new SKRect(0, Verge, 0, 1080), Hex("#7aa34a"), Hex("#4f7a2c")))
            c.DrawRect(0, Verge, 1920, 1080 - Verge, verge);
        using (var road = Vertical(new SKRect(0, 850, 0, 980), Hex("#54585f"), Hex("#34373c")))
            c.DrawRect(0, 850, 1920, 130, road);
        using (var edge = Fill(WithAlpha(SKColors.White, 0.85f)))
            c.DrawRect(0, 852, 1920, 6, edge);
    }

    public override void DrawWorld(SKCanvas c, float t, float focus)
    {
        var fx = focus * 1920;
        // Clouds stay above the peaks, which do not move.
        for (var i = 0; i < 4; i++)
            FarmTheme.Cloud(c, Wrap(i * 610 - t * 20, 2400) - 240, 60 + (i * 71) % 70, 0.5f + (i % 2) * 0.25f);
        // Speeds rise towards the viewer: hills 40, pines 140, road dashes 700, rail 900. The
        // order of the calls matters as well, since the hills fill a band across the full width
        // that would hide trees painted earlier.
        Mountains(c, t * 40, 720, 280, Hex("#4f7d62"), Hex("#3d6a50"), false, 9, Verge);
        Pines(c, t * 140, Verge + 6, 0.8f, Hex("#2c5e41"));
        using (var dash = Fill(Hex("#ffd54f")))
        {
            // The period equals a dash of 130 plus a gap of 130, so the wrap does not show.
            var offset = Wrap(t * 700, 260);
            for (var x = -offset; x < 1920; x += 260)
                c.DrawRect(x, 910, 130, 10, dash);
        }
        for (var i = 0; i < 5; i++)
        {
            // Five puffs run through the same life, a fifth apart. At t = 0 puff 2 has age 0.4: it
            // is 104 left of its start and 24 up, with radius 48 and alpha 0.27. Alpha reaches 0
            // at age 1, so the jump back to the start is not seen.
            var age = Wrap(t * 1.4f + i * 0.2f, 1);
            using var dust = Fill(WithAlpha(Hex("#d7c4a3"), 0.45f * (1 - age)));
            c.DrawCircle(fx - 520 - age * 260, 935 - age * 60, 24 + age * 60, dust);
        }
        // The truck reaches from -780 to 262 around its origin, so adding 260 centres it on focus
        // and puts its tail at fx - 520, where the dust starts. At 2.2 turns a wheel of radius 52
        // rolls about 719 pixels, close to the dashes' 700; change the two together.
        Truck(c, fx + 260, 942 + 1.5f * MathF.Sin(t * 19), 1f, t * 2.2f);

        // Comes last because the rail stands between the viewer and the road.
        Rail(c, t * 900, 1000);
    }

    public override void DrawIcon(SKCanvas c)
    {
        using (var sky = Vertical(new SKRect(0, 0, 0, 512), Hex("#3f96e6"), Hex("#bfe6ff")))
            c.DrawRect(0, 0, 512, 512, sky);
        c.Save();
        // Halving the scale lets helpers made for the wide scene draw here, and the fixed scroll
        // values choose which part of the landscape shows. The fill ends at 770 * 0.5 = 385, just
        // below the road's top at 380, so the road covers the seam.
        c.Scale(0.5f);
        Mountains(c, 420, 560, 420, Hex("#7d9cc0"), Hex("#a9c1dc"), true, 3, 770);
        Mountains(c, 1100, 690, 190, Hex("#4f7d62"), Hex("#3d6a50"), false, 9, 770);
        Pines(c, 60, 772, 0.7f, Hex("#2c5e41"));
        c.Restore();
        using (var road = Vertical(new SKRect(0, 380, 0, 512), Hex("#54585f"), Hex("#2c2f33")))
            c.DrawRect(0, 380, 512, 132, road);
        using (var dash = Fill(Hex("#ffd54f")))
            for (var x = 0; x < 512; x += 120) c.DrawRect(x, 470, 60, 8, dash);
        // At this scale the tail lies at 306 - 780 * 0.52, about -100, so the trailer runs off the
        // left edge and the cab stays in view.
        Truck(c, 306, 452, 0.52f, 0);
    }

    private static void Mountains(SKCanvas c, float scroll, float baseY, float height, SKColor colour, SKColor light,
        bool snow, int seed, float fillTo)
    {
        const float span = 2400;
        var rnd = new Random(seed);
        // Seven peaks spaced about 343 apart, moved right by up to 120, with 60 to 100 percent of
        // the given height and a half-width of 260 to 460. The seed rebuilds the same peaks on
        // each call as long as the draws stay in the order X, H, W.
        var peaks = Enumerable.Range(0, 7).Select(i => (X: i * span / 7 + (float)rnd.NextDouble() * 120,
            H: height * (0.6f + 0.4f * (float)rnd.NextDouble()), W: 260 + (float)rnd.NextDouble() * 200)).ToArray();
        foreach (var (px, h, w) in peaks)
        {
            var x = Wrap(px - scroll, span) - 240;
            using var path = new SKPath();
            path.MoveTo(x - w, baseY);
            path.LineTo(x, baseY - h);
            path.LineTo(x + w, baseY);
            path.Close();
            // Runs from light on the left to darkened on the right, as if lit from the left.
            using var side = Horizontal(new SKRect(x - w, 0, x + w, 0), light, colour, Mix(colour, SKColors.Black, 0.2f));
            c.DrawPath(path, side);
            if (!snow) continue;
            using var cap = new SKPath();
            // Share of the mountain under snow. The cap's outer corners lie on the slopes, because
            // a point k of the way down is k * w from the middle: with w = 300 and h = 400 they
            // are 84 out and 112 down. The points between them make the ragged lower edge.
            var k = 0.28f;
            cap.MoveTo(x, baseY - h);
            cap.LineTo(x + w * k, baseY - h * (1 - k));
            cap.LineTo(x + w * k * 0.4f, baseY - h * (1 - k * 0.8f));
            cap.LineTo(x, baseY - h * (1 - k * 1.05f));
            cap.LineTo(x - w * k * 0.5f, baseY - h * (1 - k * 0.75f));
            cap.LineTo(x - w * k, baseY - h * (1 - k));
            cap.Close();
            using var white = Fill(Hex("#f7fbff"));
            c.DrawPath(cap, white);
        }
        using var fillBelow = Fill(colour);
        // Starts one pixel above the mountains' feet to avoid a seam and ends exactly at fillTo,
        // which must not be above baseY.
        c.DrawRect(0, baseY - 1, 1920, fillTo - baseY + 1, fillBelow);
    }

    private static void Pines(SKCanvas c, float scroll, float ground, float s, SKColor colour)
    {
        const float span = 2300;
        using var green = Fill(colour);
        using var light = Fill(Mix(colour, SKColors.White, 0.15f));
        for (var i = 0; i < 26; i++)
        {
            // Trees stand 88 apart plus 0 to 49 of jitter, and 26 * 88 = 2288 nearly fills the
            // span. The range -190..2110 hides the wrap as long as a tree's half-width, at most
            // 0.38 of its height, stays below 190.
            var x = Wrap(i * 88 + (i * 37) % 50 - scroll, span) - 190;
            var h = (150 + (i * 53) % 90) * s;
            // Stacks three triangles from the top down, each lower one wider and covering the hem
            // of the one above. Their tops lie 0.25 h apart but they are 0.42 h high, so they
            // overlap by 0.17 h.
            for (var k = 0; k < 3; k++)
            {
                using var tier = new SKPath();
                var top = ground - h + k * h * 0.25f;
                var half = h * (0.22f + k * 0.08f);
                tier.MoveTo(x, top);
                tier.LineTo(x + half, top + h * 0.42f);
                tier.LineTo(x - half, top + h * 0.42f);
                tier.Close();
                c.DrawPath(tier, k == 0 ? light : green);
            }
        }
    }

    private static void Rail(SKCanvas c, float scroll, float y)
    {
        using var post = Fill(Hex("#8d939b"));
        using var beam = Vertical(new SKRect(0, y - 44, 0, y - 14), Hex("#eceff1"), Hex("#90a4ae"));
        c.DrawRect(0, y - 44, 1920, 30, beam);
        // The beam looks the same along its length, so it can stay still; the posts passing every
        // 240 pixels carry the motion.
        var offset = Wrap(scroll, 240);
        for (var x = -offset; x < 1960; x += 240)
            c.DrawRect(x, y - 50, 16, 90, post);
    }

    /// <summary>A truck with a container trailer facing right; (<paramref name="x"/>, <paramref name="ground"/>) is its cab's front wheel area.</summary>
    private static void Truck(SKCanvas c, float x, float ground, float s, float turns)
    {
        // Shapes below use a frame with its origin on the ground and negative y upwards, until
        // Restore gives the caller's frame back.
        c.Save();
        c.Translate(x, ground);
        c.Scale(s);
        Shadow(c, -220, 0, 560, 22, 0.4f);

        var box = new SKRect(-760, -330, -70, -80);
        using (var container = Vertical(box, Hex("#3d8ef0"), Hex("#1559b8")))
            c.DrawRoundRect(box, 10, 10, container);
        using (var ribs = Stroke(WithAlpha(Hex("#0d3d80"), 0.5f), 6))
            for (var rx = box.Left + 40; rx < box.Right; rx += 46)
                c.DrawLine(rx, box.Top + 12, rx, box.Bottom - 12, ribs);
        using (var font = new SKFont(Bold, 92))
            Caption(c, "CARGO", box.MidX, box.MidY + 34, font, SKTextAlign.Center, SKColors.White);
        using (var chassis = Fill(Hex("#263238")))
            c.DrawRect(-780, -90, 920, 36, chassis);

        using var cab = new SKPath();
        cab.MoveTo(-50, -60);
        cab.LineTo(-50, -340);
        cab.LineTo(120, -340);
        cab.QuadTo(170, -330, 190, -250);
        cab.LineTo(230, -230);
        cab.LineTo(240, -60);
        cab.Close();
        using (var paint = Vertical(new SKRect(0, -340, 0, -60), Hex("#ffd54f"), Hex("#ffb300"), Hex("#e08a00")))
            c.DrawPath(cab, paint);
        using (var window = Vertical(new SKRect(0, -320, 0, -220), Hex("#e3f6ff"), Hex("#6fb6e6")))
        {
            using var glass = new SKPath();
            glass.MoveTo(30, -320);
            glass.LineTo(118, -320);
            glass.QuadTo(150, -312, 166, -240);
            glass.LineTo(30, -240);
            glass.Close();
            c.DrawPath(glass, window);
        }
        using (var stack = Horizontal(new SKRect(-40, 0, -18, 0), Hex("#eceff1"), Hex("#78909c")))
            c.DrawRect(-40, -430, 22, 150, stack);
        using (var bumper = Fill(Hex("#cfd8dc")))
            c.DrawRoundRect(new SKRect(200, -110, 262, -70), 8, 8, bumper);
        using (var lamp = Fill(Hex("#fff9c4")))
            c.DrawOval(238, -150, 12, 16, lamp);
        Glow(c, 250, -150, 70, WithAlpha(Hex("#fff59d"), 0.6f));

        // Painted last, over chassis and cab. With centre -48 and radius 52 the tyres reach 4
        // below the origin, and they share one angle, so they roll together.
        foreach (var wx in (float[])[-660, -560, -240, 150])
            Wheel(c, wx, -48, 52, turns);
        c.Restore();
    }

    private static void Wheel(SKCanvas c, float cx, float cy, float r, float turns)
    {
        using (var tyre = Fill(Hex("#1c1c1c")))
            c.DrawCircle(cx, cy, r, tyre);
        using (var rim = Radial(new SKPoint(cx, cy), r * 0.6f, Hex("#f5f5f5"), Hex("#9e9e9e")))
            c.DrawCircle(cx, cy, r * 0.56f, rim);
        using var nut = Fill(Hex("#616161"));
        for (var i = 0; i < 6; i++)
        {
            // Turns counts full rotations. Six nuts repeat every sixth of a turn, so 0.5 looks the
            // same as 0.
            var a = turns * MathF.Tau + i * MathF.Tau / 6;
            c.DrawCircle(cx + MathF.Cos(a) * r * 0.34f, cy + MathF.Sin(a) * r * 0.34f, r * 0.07f, nut);
        }
    }
}
