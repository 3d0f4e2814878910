/*
 * Paints a dusk temple scene of 1920 by 1080 and a 512 by 512 icon built around the same
 * medallion. DrawBackdrop puts down the sky, ridges, pyramid and ground, and DrawWorld then adds
 * the parts that move with t. The two passes meet through focus and the tier constants: DrawWorld
 * works out the shrine's height again instead of being told it, so both need the same focus.
 * Motion comes from sines of t, with no state kept between frames.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>A stepped jungle temple at dusk, its shrine glowing gold, torches flickering and fireflies drifting.</summary>
internal sealed class TempleTheme : ArtTheme
{
    public override SKColor Dark => Hex("#1a1026");
    public override SKColor Accent => Hex("#ff7a1a");
    public override SKColor TitleBottom => Hex("#ffcf4d");

    public override void DrawBackdrop(SKCanvas c, float focus)
    {
        var fx = focus * 1920;
        using (var sky = Vertical(new SKRect(0, 0, 0, 820), Hex("#1d1846"), Hex("#6b2a6b"), Hex("#e0603a"), Hex("#ffb25c")))
            c.DrawRect(0, 0, 1920, 820, sky);
        Glow(c, fx, 430, 620, WithAlpha(Hex("#ffd27a"), 0.55f));
        using (var sun = Radial(new SKPoint(fx, 430), 230, Hex("#fff2c2"), Hex("#ffb347")))
            c.DrawCircle(fx, 430, 210, sun);

        // The farther ridge must come first, since both fill down to the bottom of the scene. Its
        // crest stays between y = 610 and 700, the nearer one's between 720 and 780.
        Ridge(c, 700, 90, Hex("#4a2352"), 0.0017f, 0.4f);
        Ridge(c, 780, 60, Hex("#2f1a3a"), 0.0031f, 2.0f);

        // The ground is painted afterwards from y = 840, hiding the lowest 20 pixels of the
        // pyramid so that it looks sunk into the earth.
        Pyramid(c, fx, 860);
        using (var ground = Vertical(new SKRect(0, 840, 0, 1080), Hex("#2b1d16"), Hex("#140d0a")))
            c.DrawRect(0, 840, 1920, 240, ground);
    }

    public override void DrawWorld(SKCanvas c, float t, float focus)
    {
        var fx = focus * 1920;
        // The shrine's light breathes; the relic above it turns slowly.
        var shrineTop = 860 - Tiers * TierHeight;
        // The factor 1 + sin runs from 0 to 2, so alpha swings between 0 and 0.44 and does not go
        // negative. It adds to the steady glow already painted by Pyramid.
        Glow(c, fx, shrineTop - 70, 300, WithAlpha(Hex("#ffcf4d"), 0.22f * (1 + MathF.Sin(t * 2.2f))));
        Medallion(c, fx, shrineTop - 245, 46, t * 0.1f);
        Torch(c, fx - 330, 860, t);
        // The shift of 0.4 in time keeps the two flames from flickering in step.
        Torch(c, fx + 330, 860, t + 0.4f);

        // Index multiples spread the fireflies out, and i inside the sines gives them different
        // phases. Base heights start at 300 and stay below 1000, with a drift of 30 either way.
        // The same pulse a, from 0 to 1, drives glow and dot, so both vanish together.
        for (var i = 0; i < 36; i++)
        {
            var x = Wrap(i * 157 + 40 * MathF.Sin(t * 0.7f + i), 1920);
            var y = 300 + (i * 97) % 700 + 30 * MathF.Sin(t * 1.1f + i * 2.3f);
            var a = 0.5f + 0.5f * MathF.Sin(t * 4 + i * 1.9f);
            Glow(c, x, y, 22, WithAlpha(Hex("#fff176"), 0.6f * a));
            using var dot = Fill(WithAlpha(Hex("#fffde7"), a));
            c.DrawCircle(x, y, 3.5f, dot);
        }

        // Painted last so that leaves and vines frame the scene in front of everything else.
        // Opposite signs of side make the two fans open inwards from the corners.
        Leaves(c, -40, 1080, 1, t);
        Leaves(c, 1960, 1080, -1, t + 1.3f);
        Vines(c, t);
    }

    public override void DrawIcon(SKCanvas c)
    {
        using (var stone = Radial(new SKPoint(256, 230), 400, Hex("#3f6f66"), Hex("#1f3d3a"), Hex("#0c1a19")))
            c.DrawRect(0, 0, 512, 512, stone);
        using (var carve = Stroke(WithAlpha(Hex("#0a1514"), 0.6f), 10))
            c.DrawRoundRect(new SKRect(28, 28, 484, 484), 40, 40, carve);
        Medallion(c, 256, 256, 170, 0.2f);
        Leaves(c, -30, 540, 0.55f, 0);
        Leaves(c, 542, 540, -0.55f, 0.8f);
    }

    private static void Ridge(SKCanvas c, float y, float height, SKColor colour, float freq, float phase)
    {
        using var path = new SKPath();
        path.MoveTo(0, 1080);
        // The wave factor stays between 0 and 1 (0.5 plus or minus 0.3 and 0.2), so the crest lies
        // between y - height and y. The first wave repeats every 1 / freq pixels, about 588 for
        // 0.0017. Steps of 30 land exactly on 1920, where the outline drops to the bottom.
        for (var x = 0; x <= 1920; x += 30)
            path.LineTo(x, y - height * (0.5f + 0.3f * MathF.Sin(x * freq * MathF.Tau + phase) + 0.2f * MathF.Sin(x * freq * 5.3f + phase)));
        path.LineTo(1920, 1080);
        path.Close();
        using var paint = Fill(colour);
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// Used by both Pyramid and DrawWorld, so the glow and the relic follow when the pyramid's
    /// height changes.
    /// </summary>
    private const int Tiers = 6;
    private const float TierHeight = 78;

    private static void Pyramid(SKCanvas c, float cx, float ground)
    {
        const int tiers = Tiers;
        const float tierHeight = TierHeight;
        for (var i = 0; i < tiers; i++)
        {
            // Half the tier's width: 560 at the bottom, 170 for the sixth tier, still wider than
            // the shrine's 140. The step of 78 is separate from TierHeight, and a ninth tier would
            // make the value negative.
            var half = 560 - i * 78;
            var bottom = ground - i * tierHeight;
            var r = new SKRect(cx - half, bottom - tierHeight, cx + half, bottom);
            using (var body = Vertical(r, Hex("#8a7150"), Hex("#54432f")))
                c.DrawRect(r, body);
            using (var lip = Fill(Hex("#b39670")))
                c.DrawRect(r.Left, r.Top, r.Width, 8, lip);
            using var blocks = Stroke(WithAlpha(Hex("#2e241a"), 0.4f), 3);
            // Odd tiers start their joints 30 further right, half a block, so that joints do not
            // line up between neighbouring tiers.
            for (var x = r.Left + 60 + (i % 2) * 30; x < r.Right; x += 60)
                c.DrawLine(x, r.Top + 8, x, r.Bottom, blocks);
        }
        // The stairway up the middle.
        var top = ground - tiers * tierHeight;
        using (var stairs = Vertical(new SKRect(0, top, 0, ground), Hex("#6b563c"), Hex("#3b2f22")))
        {
            using var path = new SKPath();
            path.MoveTo(cx - 70, top);
            path.LineTo(cx + 70, top);
            path.LineTo(cx + 110, ground);
            path.LineTo(cx - 110, ground);
            path.Close();
            c.DrawPath(path, stairs);
        }
        using (var step = Stroke(WithAlpha(Hex("#c9ad85"), 0.5f), 3))
            for (var y = top + 14; y < ground; y += 22)
            {
                // Follows the slanted sides of the stairway, from a half-width of 70 at the top to
                // 110 at the ground; halfway down it is 90.
                var w = 70 + (y - top) / (ground - top) * 40;
                c.DrawLine(cx - w, y, cx + w, y, step);
            }
        // The shrine on top with its glowing doorway.
        var shrine = new SKRect(cx - 140, top - 170, cx + 140, top);
        using (var body = Vertical(shrine, Hex("#9b8160"), Hex("#5c4a35")))
            c.DrawRect(shrine, body);
        using (var roof = Fill(Hex("#6e583d")))
            c.DrawRect(cx - 170, top - 200, 340, 34, roof);
        // The glow goes over the shrine wall but under the door, which keeps the doorway's edge
        // sharp.
        Glow(c, cx, top - 70, 260, WithAlpha(Hex("#ffcf4d"), 0.45f));
        using (var door = Vertical(new SKRect(0, top - 130, 0, top), Hex("#fff3b0"), Hex("#ffb300")))
            c.DrawRoundRect(new SKRect(cx - 55, top - 130, cx + 55, top), 40, 40, door);
    }

    /// <summary>The golden sun relic: a disc with rays and a carved eye.</summary>
    private static void Medallion(SKCanvas c, float cx, float cy, float r, float turns)
    {
        Glow(c, cx, cy, r * 2, WithAlpha(Hex("#ffd54f"), 0.6f));
        using var gold = Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.3f), r * 1.5f, Hex("#fff6c2"), Hex("#ffc107"), Hex("#b26a00"));
        c.Save();
        c.Translate(cx, cy);
        // Only the rays are drawn in the turned frame. Restore comes before the disc and eye, so
        // the eye stays level while the rays circle it. Turns counts full rotations, and with
        // twelve rays a twelfth of a turn looks unchanged.
        c.RotateDegrees(turns * 360);
        for (var i = 0; i < 12; i++)
        {
            using var ray = new SKPath();
            var a = i * MathF.Tau / 12;
            // The rays' feet lie at 0.8 r, under the disc of 0.85 r drawn later, so no gap shows
            // between them.
            ray.MoveTo(MathF.Cos(a - 0.14f) * r * 0.8f, MathF.Sin(a - 0.14f) * r * 0.8f);
            ray.LineTo(MathF.Cos(a) * r * 1.25f, MathF.Sin(a) * r * 1.25f);
            ray.LineTo(MathF.Cos(a + 0.14f) * r * 0.8f, MathF.Sin(a + 0.14f) * r * 0.8f);
            ray.Close();
            c.DrawPath(ray, gold);
        }
        c.Restore();
        c.DrawCircle(cx, cy, r * 0.85f, gold);
        using var carve = Stroke(Hex("#8a4b00"), r * 0.07f);
        c.DrawCircle(cx, cy, r * 0.62f, carve);
        using var eye = new SKPath();
        eye.MoveTo(cx - r * 0.42f, cy);
        eye.QuadTo(cx, cy - r * 0.36f, cx + r * 0.42f, cy);
        eye.QuadTo(cx, cy + r * 0.36f, cx - r * 0.42f, cy);
        eye.Close();
        c.DrawPath(eye, carve);
        using var iris = Fill(Hex("#8a4b00"));
        c.DrawCircle(cx, cy, r * 0.12f, iris);
    }

    private static void Torch(SKCanvas c, float x, float ground, float t)
    {
        using (var pole = Fill(Hex("#3e2a1c")))
            c.DrawRect(x - 9, ground - 160, 18, 160, pole);
        using (var bowl = Fill(Hex("#5d4030")))
            c.DrawRoundRect(new SKRect(x - 28, ground - 178, x + 28, ground - 150), 8, 8, bowl);
        // Two sines of different speed make the flicker less regular. It ranges from 0.8 to 1.2,
        // which puts the flame's tip 64 to 96 above the bowl and scales the glow with it.
        var flicker = 1 + 0.12f * MathF.Sin(t * 17) + 0.08f * MathF.Sin(t * 29);
        Glow(c, x, ground - 210, 150 * flicker, WithAlpha(Hex("#ff9d2e"), 0.55f));
        using var flame = new SKPath();
        flame.MoveTo(x - 24, ground - 178);
        flame.QuadTo(x - 30, ground - 220, x + 3 * MathF.Sin(t * 11), ground - 178 - 80 * flicker);
        flame.QuadTo(x + 30, ground - 220, x + 24, ground - 178);
        flame.Close();
        using var fire = Vertical(new SKRect(0, ground - 260, 0, ground - 178), Hex("#fff3b0"), Hex("#ff9800"), Hex("#e65100"));
        c.DrawPath(flame, fire);
    }

    /// <summary>A fan of big jungle leaves rooted at (<paramref name="x"/>, <paramref name="y"/>), opening to the
    /// right when <paramref name="side"/> is positive; its size scales with it too.</summary>
    private static void Leaves(SKCanvas c, float x, float y, float side, float t)
    {
        var s = Math.Abs(side);
        for (var i = 0; i < 5; i++)
        {
            // The five leaves fan out from -80 to -8 degrees, 18 apart, with a sway of 3 degrees.
            // Negative angles point up, because y grows downwards.
            var angle = -80 + i * 18 + 3 * MathF.Sin(t * 0.9f + i);
            c.Save();
            c.Translate(x, y);
            // Mirrors in x alone when side is negative: -0.55 scales by (-0.55, 0.55). It has to
            // come before the rotation, so that the whole fan is flipped, angles included.
            c.Scale(Math.Sign(side) * s, s);
            c.RotateDegrees(angle);
            using var leaf = new SKPath();
            leaf.MoveTo(0, 0);
            leaf.QuadTo(130, -60, 420 + i * 20, 0);
            leaf.QuadTo(130, 60, 0, 0);
            leaf.Close();
            using var paint = Horizontal(new SKRect(0, 0, 420, 0), Hex("#0b2416"), i % 2 == 0 ? Hex("#1f5e33") : Hex("#174a29"));
            c.DrawPath(leaf, paint);
            using var vein = Stroke(WithAlpha(Hex("#4c9a5c"), 0.5f), 4);
            c.DrawLine(10, 0, 400, 0, vein);
            c.Restore();
        }
    }

    private static void Vines(SKCanvas c, float t)
    {
        using var vine = Stroke(Hex("#1b4a2a"), 8);
        using var leaf = Fill(Hex("#2e7d43"));
        foreach (var (x, length) in ((float, float)[])[(90, 330), (210, 220), (1730, 280), (1850, 380)])
        {
            // The vine's own x serves as phase, so the four vines sway differently.
            var sway = 18 * MathF.Sin(t * 0.8f + x);
            using var path = new SKPath();
            path.MoveTo(x, -10);
            path.QuadTo(x + sway, length / 2, x + sway * 1.5f, length);
            c.DrawPath(path, vine);
            for (var k = 1; k <= 5; k++)
            {
                // Spaces five leaves evenly down the vine, odd ones to the left and even ones to
                // the right. The sideways shift grows with q squared, little near the root and the
                // full 1.5 * sway at q = 1, where the vine ends.
                var q = k / 5f;
                var lx = x + sway * 1.5f * q * q;
                c.DrawOval(lx + (k % 2 == 0 ? 16 : -16), length * q, 18, 9, leaf);
            }
        }
    }
}
