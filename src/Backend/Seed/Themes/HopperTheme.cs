/*
 * Paints an endless climb in 1920 by 1080 coordinates, with a still sky in DrawBackdrop and the
 * moving parts in DrawWorld, plus a 512 by 512 icon. The hero never really rises: it hops in place
 * while platforms, stars and clouds move down and wrap round to the top. All positions are
 * computed from t, with no state between frames. Clouds and rays are borrowed from FarmTheme and
 * JewelTheme, so changes to those helpers show here.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>A round little hero bouncing up floating grass platforms in a candy sky, stars to grab on the way.</summary>
internal sealed class HopperTheme : ArtTheme
{
    public override SKColor Dark => Hex("#35156b");
    public override SKColor Accent => Hex("#ff4f9a");
    public override SKColor TitleBottom => Hex("#9ff3ff");
    /// <summary>
    /// At t = 0.42 the hop is at p = 0.47, almost its highest point. The other still, 2.72, is 0.02
    /// past the third landing: the hero is about 36 pixels up, still squashed, with the landing
    /// sparkles out. Both depend on Hop.
    /// </summary>
    public override float HeroTime => 0.42f;

    // Under the centred title the hero is best caught near its platform.
    public override float StillTime(int variant) => variant == 0 ? HeroTime : 2.72f;

    private const float Hop = 0.9f;

    public override void DrawBackdrop(SKCanvas c, float focus)
    {
        using (var sky = Vertical(new SKRect(0, 0, 0, 1080), Hex("#5fd3ff"), Hex("#a99bff"), Hex("#ffb0d9")))
            c.DrawRect(0, 0, 1920, 1080, sky);
        Glow(c, focus * 1920 + 480, 200, 380, WithAlpha(Hex("#fff6c9"), 0.7f));
    }

    public override void DrawWorld(SKCanvas c, float t, float focus)
    {
        var fx = focus * 1920;
        for (var i = 0; i < 6; i++)
            FarmTheme.Cloud(c, (i * 410 + 60) % 2000 - 80, Wrap(i * 190 + t * 40, 1300) - 150, 0.8f + (i % 2) * 0.4f);

        // Platforms drift down as the hero climbs.
        var climb = t * 90;
        for (var i = 0; i < 7; i++)
        {
            var x = fx - 700 + (i * 380) % 1400 + (i % 2) * 140;
            // Seven platforms 190 apart make exactly 1330, the wrap length, so the spacing stays
            // even across the wrap; change these numbers together. Tops run from -160 to 1170,
            // hidden at both ends. The clouds move at 40 against 90 here, which makes them look
            // further away.
            var y = Wrap(i * 190 + climb, 1330) - 160;
            Platform(c, x, y, 250 + (i % 3) * 40);
        }
        for (var i = 0; i < 8; i++)
        {
            var x = (i * 251 + 140) % 1920;
            var y = Wrap(i * 170 + climb + 80, 1330) - 160;
            SpinningStar(c, x, y, 34, t * 2 + i);
        }

        // The hero hops on its own platform, squashing on each landing.
        var p = Wrap(t, Hop) / Hop;
        // A parabola that is 0 at both landings and 1 at p = 0.5, so the feet rise from 872 to 452
        // and fall back.
        var height = 4 * p * (1 - p);
        var baseY = 880f;
        // This platform ignores climb and stays under the hero. Its half width of 160 leaves room
        // for the sideways sway of 60.
        Platform(c, fx, baseY + 12, 320);
        // Falls from 1 to 0 over the first 12 percent of a hop and climbs back to 1 over the last
        // 10, so the value meets itself where p wraps.
        var squash = p < 0.12f ? 1 - p / 0.12f : p > 0.9f ? (p - 0.9f) / 0.1f : 0;
        Hero(c, fx + 60 * MathF.Sin(t * 1.3f), baseY - 8 - height * 420, 110, squash, t);
        if (p < 0.2f)
            for (var i = 0; i < 5; i++)
                Sparkle(c, fx - 120 + i * 60, baseY - 20 - p * 200, 18 * (1 - p / 0.2f), SKColors.White);
    }

    public override void DrawIcon(SKCanvas c)
    {
        using (var bg = Vertical(new SKRect(0, 0, 0, 512), Hex("#5fd3ff"), Hex("#b28bff"), Hex("#ff9ccf")))
            c.DrawRect(0, 0, 512, 512, bg);
        JewelTheme.Rays(c, 256, 300, 520, 0, 16, 0.1f);
        FarmTheme.Cloud(c, 30, 430, 0.7f);
        FarmTheme.Cloud(c, 350, 460, 0.6f);
        Hero(c, 256, 400, 170, 0, 0.3f);
        SpinningStar(c, 418, 96, 52, 0.1f);
        Sparkle(c, 90, 110, 24, SKColors.White);
    }

    private static void Platform(SKCanvas c, float cx, float top, float width)
    {
        var r = new SKRect(cx - width / 2, top, cx + width / 2, top + 70);
        Shadow(c, cx, top + 95, width * 0.4f, 12, 0.18f);
        // The dirt is 10 narrower on each side and starts 16 below the top, so the grass painted
        // over it hides its upper edge and overhangs it.
        using (var dirt = Vertical(r, Hex("#b07a4f"), Hex("#7a4f2e")))
            c.DrawRoundRect(new SKRect(r.Left + 10, r.Top + 16, r.Right - 10, r.Bottom), 26, 26, dirt);
        using (var grass = Vertical(new SKRect(0, top, 0, top + 34), Hex("#8ef06a"), Hex("#3fbf3f")))
            c.DrawRoundRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 34), 17, 17, grass);
        using var tuft = Fill(Hex("#3fbf3f"));
        for (var x = r.Left + 24; x < r.Right - 20; x += 44)
            c.DrawOval(x, top + 36, 14, 10, tuft);
    }

    private static void SpinningStar(SKCanvas c, float x, float y, float size, float t)
    {
        var turn = MathF.Cos(t * 2.5f);
        Glow(c, x, y, size * 1.8f, WithAlpha(Hex("#fff59d"), 0.5f));
        c.Save();
        c.Translate(x, y);
        // Narrowing the star by the cosine looks like a turn about its upright axis. Abs drops the
        // mirrored half, and the floor of 0.35 keeps it from thinning to a line. The glow is drawn
        // before the scale and so stays round.
        c.Scale(Math.Max(0.35f, Math.Abs(turn)), 1);
        using var star = Star(0, 0, size, size * 0.45f);
        using var gold = Vertical(new SKRect(0, -size, 0, size), Hex("#fffbd0"), Hex("#ffc400"), Hex("#ff8f00"));
        c.DrawPath(star, gold);
        using var edge = Stroke(Hex("#c66900"), size * 0.08f);
        c.DrawPath(star, edge);
        c.Restore();
    }

    /// <summary>The hero: a round orange fellow with big eyes, standing with its feet at (<paramref name="x"/>, <paramref name="feet"/>).</summary>
    private static void Hero(SKCanvas c, float x, float feet, float r, float squash, float t)
    {
        // At squash = 1 the body is 1.2 times as wide and 0.8 times as tall. The origin is at the
        // feet when the scale is applied, so they stay on the platform.
        var sx = 1 + 0.2f * squash;
        var sy = 1 - 0.2f * squash;
        c.Save();
        c.Translate(x, feet);
        c.Scale(sx, sy);
        using (var foot = Fill(Hex("#e65100")))
        {
            c.DrawOval(-r * 0.45f, -r * 0.08f, r * 0.3f, r * 0.14f, foot);
            c.DrawOval(r * 0.45f, -r * 0.08f, r * 0.3f, r * 0.14f, foot);
        }
        var cy = -r * 1.05f;
        using (var body = Radial(new SKPoint(-r * 0.35f, cy - r * 0.4f), r * 1.6f, Hex("#ffe0a3"), Hex("#ffa726"), Hex("#ef6c00")))
            c.DrawCircle(0, cy, r, body);
        using (var belly = Fill(WithAlpha(Hex("#fff3d6"), 0.85f)))
            c.DrawOval(0, cy + r * 0.45f, r * 0.55f, r * 0.38f, belly);
        // Pupils shift by at most 0.08 r; with their radius of 0.15 r that makes 0.23 r, still
        // inside the eye's half width of 0.26 r.
        var look = 0.08f * r * MathF.Sin(t * 1.7f);
        foreach (var side in (float[])[-1, 1])
        {
            var ex = side * r * 0.36f;
            var ey = cy - r * 0.15f;
            using (var white = Fill(SKColors.White))
                c.DrawOval(ex, ey, r * 0.26f, r * 0.32f, white);
            using (var pupil = Fill(Hex("#2b1b4a")))
                c.DrawCircle(ex + look, ey + r * 0.05f, r * 0.15f, pupil);
            using (var glint = Fill(SKColors.White))
                c.DrawCircle(ex + look - r * 0.05f, ey - r * 0.04f, r * 0.05f, glint);
            using (var cheek = Fill(WithAlpha(Hex("#ff6f91"), 0.6f)))
                c.DrawOval(side * r * 0.62f, cy + r * 0.22f, r * 0.14f, r * 0.09f, cheek);
        }
        using (var smile = Stroke(Hex("#5d2a00"), r * 0.07f))
        {
            using var mouth = new SKPath();
            mouth.MoveTo(-r * 0.2f, cy + r * 0.2f);
            mouth.QuadTo(0, cy + r * 0.42f, r * 0.2f, cy + r * 0.2f);
            c.DrawPath(mouth, smile);
        }
        using (var tuft = Fill(Hex("#ef6c00")))
        {
            using var hair = new SKPath();
            hair.MoveTo(-r * 0.15f, cy - r * 0.95f);
            hair.QuadTo(-r * 0.1f, cy - r * 1.35f, r * 0.2f, cy - r * 1.3f);
            hair.QuadTo(0, cy - r * 1.1f, r * 0.12f, cy - r * 0.95f);
            hair.Close();
            c.DrawPath(hair, tuft);
        }
        using var shine = Fill(WithAlpha(SKColors.White, 0.5f));
        c.DrawOval(-r * 0.45f, cy - r * 0.6f, r * 0.2f, r * 0.1f, shine);
        c.Restore();
    }
}
