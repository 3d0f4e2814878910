/*
 * Paints the art for one garden-and-crossword subject: a still backdrop, a world that moves with
 * time, and an icon. Layout fixes the crossword once, and DrawWorld takes the order of that table
 * as the order in which tiles arrive. Beyond the table no state is kept, so a frame follows from t
 * and focus alone and frames can be drawn in any order. The scenes are laid out on 1920 by 1080
 * units and the icon on 512 by 512, leaving scaling to the caller's canvas.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>Letter tiles crossing like a crossword in a sunny flower garden, petals drifting down.</summary>
internal sealed class WordTheme : ArtTheme
{
    public override SKColor Dark => Hex("#1f4a2c");
    public override SKColor Accent => Hex("#ff6f61");
    public override SKColor TitleBottom => Hex("#d4ffa8");
    /// <summary>
    /// The crossword is complete by then: the last of the 12 tiles starts at 0.6 + 11 * 0.22 = 3.02
    /// and takes 0.45.
    /// </summary>
    public override float HeroTime => 6f;

    // GARDEN across, WORD and SEED down through its R and E.
    private static readonly (int Col, int Row, char Letter)[] Tiles = Layout();

    private const float Tile = 100;

    private static (int, int, char)[] Layout()
    {
        var tiles = new List<(int, int, char)>();
        for (var i = 0; i < 6; i++) tiles.Add((i, 2, "GARDEN"[i]));
        // Row 2 is left out here and in the next loop because GARDEN already holds the shared R at
        // column 2 and E at column 4; adding them again would stack two tiles on one cell.
        foreach (var (row, ch) in new[] { (0, 'W'), (1, 'O'), (3, 'D') }) tiles.Add((2, row, ch));
        foreach (var (row, ch) in new[] { (1, 'S'), (3, 'E'), (4, 'D') }) tiles.Add((4, row, ch));
        return [.. tiles];
    }

    /// <summary>
    /// Nothing here may depend on time, since VideoComposer draws the backdrop once and reuses the
    /// image on its frames.
    /// </summary>
    public override void DrawBackdrop(SKCanvas c, float focus)
    {
        using (var sky = Vertical(new SKRect(0, 0, 0, 1080), Hex("#fff4d8"), Hex("#d9f5c8"), Hex("#9ddc8a")))
            c.DrawRect(0, 0, 1920, 1080, sky);
        Glow(c, focus * 1920 + 200, 420, 700, WithAlpha(SKColors.White, 0.7f));
        Bushes(c);
    }

    public override void DrawWorld(SKCanvas c, float t, float focus)
    {
        var fx = focus * 1920;

        var x0 = fx - 3 * Tile;
        var y0 = 290f;
        for (var i = 0; i < Tiles.Length; i++)
        {
            var (col, row, letter) = Tiles[i];
            // Starts are 0.22 apart but each arrival takes 0.45, so neighbouring tiles overlap in
            // time.
            var appear = EaseBack(Progress(t, 0.6f + i * 0.22f, 0.45f));
            if (appear <= 0) continue;
            // Cells are 108 apart, the tile plus a gap of 8. With focus 0.5, x0 is 660 and the G
            // is centred at 660 + 54 = 714. The centre does not depend on appear, so a tile grows
            // in place.
            var cx = x0 + (col + 0.5f) * (Tile + 8);
            var cy = y0 + (row + 0.5f) * (Tile + 8) + 4 * MathF.Sin(t * 2 + i);
            LetterTile(c, cx, cy, Tile * appear, letter, row == 2);
        }

        Flowers(c, t);
        for (var i = 0; i < 18; i++)
        {
            var x = Wrap(i * 211 + 60 * MathF.Sin(t * 0.8f + i), 1920);
            // Height runs from -50 to 1130, so a petal reaching 16 units from its centre jumps
            // back to the top while out of view.
            var y = Wrap(i * 143 + t * 70, 1180) - 50;
            Petal(c, x, y, 16, t * 90 + i * 40, i % 3 == 0 ? Hex("#ff8fb1") : i % 3 == 1 ? Hex("#ffd166") : Hex("#c39bff"));
        }
    }

    public override void DrawIcon(SKCanvas c)
    {
        using (var bg = Radial(new SKPoint(256, 200), 420, Hex("#b8f28c"), Hex("#4caf50"), Hex("#1b5e20")))
            c.DrawRect(0, 0, 512, 512, bg);
        c.Save();
        c.RotateDegrees(-6, 256, 256);
        LetterTile(c, 180, 190, 150, 'W', true);
        LetterTile(c, 340, 190, 150, 'O', false);
        LetterTile(c, 180, 350, 150, 'R', false);
        LetterTile(c, 340, 350, 150, 'D', true);
        c.Restore();
        // Drawn after Restore, so the flowers are not caught in the tilt of the tiles.
        Flower(c, 430, 70, 56, Hex("#ff6f91"), 0);
        Flower(c, 70, 450, 44, Hex("#ffd166"), 30);
    }

    private static void LetterTile(SKCanvas c, float cx, float cy, float size, char letter, bool highlight)
    {
        if (size < 2) return;
        var half = size / 2;
        var r = new SKRect(cx - half, cy - half, cx + half, cy + half);
        // Measures are shares of size, so a tile keeps its look while growing and on the larger
        // icon.
        var radius = size * 0.18f;
        using (var drop = Fill(WithAlpha(Hex("#3e2a12"), 0.35f)))
        {
            drop.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.05f);
            c.DrawRoundRect(new SKRect(r.Left, r.Top + size * 0.08f, r.Right, r.Bottom + size * 0.08f), radius, radius, drop);
        }
        using (var side = Fill(highlight ? Hex("#d98e04") : Hex("#c9a36a")))
            c.DrawRoundRect(new SKRect(r.Left, r.Top + size * 0.06f, r.Right, r.Bottom + size * 0.06f), radius, radius, side);
        using (var face = Vertical(r, highlight ? Hex("#fff1a8") : Hex("#fffaf0"), highlight ? Hex("#ffc93c") : Hex("#f3e1c0")))
            c.DrawRoundRect(r, radius, radius, face);
        using var font = new SKFont(Bold, size * 0.62f);
        using var ink = Fill(Hex("#5b3a1e"));
        // The y passed to DrawText is the baseline, so it sits below the centre to bring the
        // capital to the middle.
        c.DrawText(letter.ToString(), cx, cy + size * 0.22f, SKTextAlign.Center, font, ink);
    }

    private static void Bushes(SKCanvas c)
    {
        using var back = Fill(Hex("#6cc46a"));
        using var front = Fill(Hex("#4aa84f"));
        // The remainder makes an uneven outline that is the same on each call: x = 110 lowers a
        // bush by 770 % 40 = 10, x = 260 by 20.
        for (var x = -40; x < 1980; x += 150)
            c.DrawCircle(x, 1010 + (x * 7) % 40, 130, back);
        for (var x = 30; x < 1980; x += 170)
            c.DrawCircle(x, 1070 + (x * 11) % 30, 110, front);
    }

    private static void Flowers(SKCanvas c, float t)
    {
        SKColor[] colours = [Hex("#ff6f91"), Hex("#ffd166"), Hex("#b388ff"), Hex("#ff8a65"), Hex("#ffffff")];
        for (var i = 0; i < 16; i++)
        {
            var x = 40 + i * 125 + (i * 37) % 40;
            var y = 940 + (i * 53) % 90;
            var sway = 6 * MathF.Sin(t * 1.4f + i);
            // The foot stays put while the tip shares its sway with the flower head, which keeps
            // the two joined.
            using (var stem = Stroke(Hex("#2e7d32"), 6))
                c.DrawLine(x, y + 120, x + sway, y, stem);
            Flower(c, x + sway, y, 34 + (i % 3) * 8, colours[i % colours.Length], t * 10 + i * 20);
        }
    }

    private static void Flower(SKCanvas c, float x, float y, float r, SKColor colour, float degrees)
    {
        using var petal = Radial(new SKPoint(x, y), r * 1.3f, Mix(colour, SKColors.White, 0.5f), colour);
        for (var k = 0; k < 6; k++)
        {
            // Six petals 60 degrees apart overlap and leave a gap of about 0.17 r in the middle,
            // which the heart of 0.32 r covers.
            var a = (degrees + k * 60) * MathF.PI / 180;
            c.DrawCircle(x + MathF.Cos(a) * r * 0.62f, y + MathF.Sin(a) * r * 0.62f, r * 0.45f, petal);
        }
        using var heart = Radial(new SKPoint(x - r * 0.1f, y - r * 0.1f), r * 0.4f, Hex("#fff59d"), Hex("#ffa000"));
        c.DrawCircle(x, y, r * 0.32f, heart);
    }

    private static void Petal(SKCanvas c, float x, float y, float size, float degrees, SKColor colour)
    {
        // Moving the origin first makes the petal spin about its own centre; Restore keeps the
        // next one from inheriting the turn.
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(degrees);
        using var paint = Fill(WithAlpha(colour, 0.85f));
        c.DrawOval(0, 0, size, size * 0.5f, paint);
        c.Restore();
    }
}
