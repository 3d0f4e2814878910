/*
 * Paints a jewel-matching game that plays itself, in 1920 by 1080 coordinates, plus a 512 by 512
 * icon. DrawBackdrop paints the board, and DrawWorld puts the jewels on it; both derive the grid
 * from the same constants, so the two stay aligned. Time is cut into cycles: in each one, three
 * neighbours glow, shrink away and are replaced from above. The layout in Pattern is made once and
 * only read afterwards, so a frame follows from t and focus. Rays also serves the farm and hopper
 * scenes.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>A board of glossy jewels under a royal purple glow; three in a row burst and new ones drop in.</summary>
internal sealed class JewelTheme : ArtTheme
{
    public override SKColor Dark => Hex("#2a0845");
    public override SKColor Accent => Hex("#ff8f00");
    public override SKColor TitleBottom => Hex("#ffb3f0");
    /// <summary>
    /// At t = 0.5 the cycle is at p = 0.21, while the three jewels are glowing up.
    /// </summary>
    public override float HeroTime => 0.5f;

    /// <summary>
    /// A jewel's type is an index into this array and also picks its shape in Gem, so both lists go
    /// together. It has to stay above Pattern: static initialisers run in textual order, and
    /// MakePattern reads the length.
    /// </summary>
    private static readonly SKColor[] Colours =
        [Hex("#ff3b5c"), Hex("#ff9f1c"), Hex("#ffe14d"), Hex("#2ee59d"), Hex("#3aa0ff"), Hex("#c86bff")];

    private const int Cols = 7, Rows = 5;
    private const float Cell = 110;
    private const float MidY = 640;
    private const float Cycle = 2.4f;

    /// <summary>
    /// The grid of 770 by 550 plus a margin of 30 on each side, so 830 by 610 centred on (fx,
    /// MidY).
    /// </summary>
    private static SKRect Board(float fx) =>
        new(fx - Cols * Cell / 2 - 30, MidY - Rows * Cell / 2 - 30, fx + Cols * Cell / 2 + 30, MidY + Rows * Cell / 2 + 30);

    public override void DrawBackdrop(SKCanvas c, float focus)
    {
        var fx = focus * 1920;
        using (var bg = Radial(new SKPoint(fx, 520), 1400, Hex("#7b2cbf"), Hex("#3c096c"), Hex("#10002b")))
            c.DrawRect(0, 0, 1920, 1080, bg);
        var board = Board(fx);
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.5f)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30);
            c.DrawRoundRect(new SKRect(board.Left, board.Top + 24, board.Right, board.Bottom + 24), 48, 48, shadow);
        }
        using (var panel = Vertical(board, WithAlpha(Hex("#3a0f6b"), 0.92f), WithAlpha(Hex("#1a0536"), 0.95f)))
            c.DrawRoundRect(board, 48, 48, panel);
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10 })
        {
            rim.Shader = SKShader.CreateLinearGradient(new SKPoint(board.Left, board.Top), new SKPoint(board.Right, board.Bottom),
                [Hex("#fff1a8"), Hex("#e0a100"), Hex("#fff1a8"), Hex("#b37400")], SKShaderTileMode.Clamp);
            c.DrawRoundRect(board, 48, 48, rim);
        }

        var x0 = fx - Cols * Cell / 2;
        var y0 = MidY - Rows * Cell / 2;
        using (var cellLight = Fill(WithAlpha(SKColors.White, 0.07f)))
            for (var r = 0; r < Rows; r++)
                for (var col = 0; col < Cols; col++)
                    if ((r + col) % 2 == 0)
                        c.DrawRoundRect(new SKRect(x0 + col * Cell + 4, y0 + r * Cell + 4, x0 + (col + 1) * Cell - 4, y0 + (r + 1) * Cell - 4), 18, 18, cellLight);
    }

    public override void DrawWorld(SKCanvas c, float t, float focus)
    {
        var fx = focus * 1920;
        c.Save();
        // The clip shuts out the board, because the rays and sparkles would otherwise be painted
        // over the panel.
        using (var behind = new SKPath())
        {
            behind.AddRoundRect(Board(fx), 48, 48);
            c.ClipPath(behind, SKClipOperation.Difference, antialias: true);
        }
        Rays(c, fx, 540, 1500, t * 8, 18, 0.06f);
        for (var i = 0; i < 36; i++)
        {
            var x = (i * 541 + 90) % 1920;
            var y = (i * 263 + 40) % 1080;
            Sparkle(c, x, y, 9 * MathF.Max(0, MathF.Sin(t * 2.2f + i * 1.7f)), WithAlpha(SKColors.White, 0.85f));
        }
        c.Restore();
        var x0 = fx - Cols * Cell / 2;
        var y0 = MidY - Rows * Cell / 2;

        // Which three burst this cycle, and how far the cycle has gone.
        var k = (int)MathF.Floor(t / Cycle);
        var p = Wrap(t, Cycle) / Cycle;
        // For k = 1 this gives row 4, columns 2 to 4 and type 1. The modulus Cols - 2 limits the
        // first column to 0 to 4, so three jewels fit in the row.
        var matchRow = Math.Abs(k * 3 + 1) % Rows;
        var matchCol = Math.Abs(k * 2) % (Cols - 2);
        var matchType = Math.Abs(k) % Colours.Length;

        for (var r = 0; r < Rows; r++)
            for (var col = 0; col < Cols; col++)
            {
                var cx = x0 + (col + 0.5f) * Cell;
                var cy = y0 + (r + 0.5f) * Cell + 3 * MathF.Sin(t * 2.5f + r * 0.8f + col * 1.3f);
                var inMatch = r == matchRow && col >= matchCol && col < matchCol + 3;
                // Until p = 0.55 the three cells show matchType whatever Pattern holds, since the
                // pattern itself has no three in a row. From then on they show their replacement,
                // at a moment when the scale has shrunk to 0.
                var type = inMatch && p < 0.55f ? matchType : TypeAt(r, col, k, inMatch);
                var scale = 1f;
                var glow = 0f;
                if (inMatch)
                {
                    // Three half waves of the sine end at 0, so the pulse returns to scale 1 just
                    // as the shrinking starts at p = 0.35. From 0.55 the new jewel falls 420
                    // pixels, slowing or speeding as Ease dictates.
                    if (p < 0.35f) { glow = p / 0.35f; scale = 1 + 0.15f * MathF.Sin(p / 0.35f * MathF.PI * 3); }
                    else if (p < 0.55f) { scale = 1 - (p - 0.35f) / 0.2f; glow = 1; }
                    else { cy -= (1 - Ease((p - 0.55f) / 0.45f)) * 420; }
                }
                // Skips jewels that have shrunk to almost nothing and falling ones still more than
                // 40 above the grid, which would otherwise float over the scene above the board.
                if (scale > 0.02f && cy > y0 - 40) Gem(c, cx, cy, Cell * 0.4f * scale, type, glow);
            }

        if (p is > 0.35f and < 0.85f)
        {
            // The burst starts with the shrinking and runs on while the new jewels fall. Sparkles
            // spread on an ellipse of up to 260 by 120, and the score rises 120 pixels as it
            // fades.
            var q = (p - 0.35f) / 0.5f;
            var mx = x0 + (matchCol + 1.5f) * Cell;
            var my = y0 + (matchRow + 0.5f) * Cell;
            for (var i = 0; i < 14; i++)
            {
                var a = i * MathF.Tau / 14;
                Sparkle(c, mx + MathF.Cos(a) * 260 * Ease(q), my + MathF.Sin(a) * 120 * Ease(q), 22 * (1 - q), Mix(Colours[matchType], SKColors.White, 0.5f));
            }
            using var font = new SKFont(Bold, 70);
            Headline(c, "+150", mx, my - 60 - q * 120, font, SKTextAlign.Center, SKColors.White, Hex("#ffe14d"), Dark, 1 - q);
        }
    }

    public override void DrawIcon(SKCanvas c)
    {
        using (var bg = Radial(new SKPoint(256, 230), 420, Hex("#9d4edd"), Hex("#3c096c"), Hex("#10002b")))
            c.DrawRect(0, 0, 512, 512, bg);
        Rays(c, 256, 256, 500, 10, 14, 0.09f);
        Gem(c, 130, 330, 92, 4, 0);
        Gem(c, 385, 330, 92, 3, 0);
        Gem(c, 256, 230, 150, 0, 0.6f);
        Sparkle(c, 372, 112, 30, SKColors.White);
        Sparkle(c, 110, 170, 18, SKColors.White);
        Sparkle(c, 300, 420, 14, SKColors.White);
    }

    // A fixed, varied layout with no ready-made rows of three, shifted each cycle where new jewels fell in.
    private static int TypeAt(int r, int col, int cycle, bool refilled)
    {
        var v = Pattern[r * Cols + col];
        // For example, v = 5 in cycle 3 becomes (5 + 3 + 2) % 6 = 4.
        return refilled ? (v + cycle + 2) % Colours.Length : v;
    }

    private static readonly int[] Pattern = MakePattern();

    /// <summary>
    /// Fills the grid from the top left and draws again while a value would complete three in a row
    /// or column. Looking left and up is enough, as the other cells are still unset. At most two of
    /// the six values are barred, so a valid one remains. The fixed seed repeats the layout.
    /// </summary>
    private static int[] MakePattern()
    {
        var rnd = new Random(202);
        var grid = new int[Rows * Cols];
        for (var r = 0; r < Rows; r++)
            for (var col = 0; col < Cols; col++)
            {
                int v;
                do v = rnd.Next(Colours.Length);
                while ((col >= 2 && grid[r * Cols + col - 1] == v && grid[r * Cols + col - 2] == v)
                       || (r >= 2 && grid[(r - 1) * Cols + col] == v && grid[(r - 2) * Cols + col] == v));
                grid[r * Cols + col] = v;
            }
        return grid;
    }

    /// <summary>
    /// Draws count wedges, each half as wide as its share of the circle, so light and gap alternate
    /// evenly: 18 rays give wedges of 10 degrees every 20. The centre is moved to the origin first,
    /// so the rotation turns the fan about itself.
    /// </summary>
    internal static void Rays(SKCanvas c, float cx, float cy, float length, float degrees, int count, float alpha)
    {
        using var ray = Fill(WithAlpha(SKColors.White, alpha));
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(degrees);
        for (var i = 0; i < count; i++)
        {
            using var path = new SKPath();
            path.MoveTo(0, 0);
            var a = i * MathF.Tau / count;
            var b = a + MathF.Tau / count / 2;
            path.LineTo(MathF.Cos(a) * length, MathF.Sin(a) * length);
            path.LineTo(MathF.Cos(b) * length, MathF.Sin(b) * length);
            path.Close();
            c.DrawPath(path, ray);
        }
        c.Restore();
    }

    /// <summary>One faceted jewel; its shape and colour come from <paramref name="type"/>.</summary>
    private static void Gem(SKCanvas c, float cx, float cy, float size, int type, float glow)
    {
        var colour = Colours[type % Colours.Length];
        if (glow > 0) Glow(c, cx, cy, size * 2f, WithAlpha(Mix(colour, SKColors.White, 0.4f), 0.7f * glow));
        // The helpers hand over a new path, which is released here once shadow, body, facet and
        // edge have been drawn from it.
        using var shape = type switch
        {
            0 => Polygon(cx, cy, size * 1.08f, 4, -90),
            1 => Polygon(cx, cy, size * 1.02f, 6, 0),
            2 => RoundedSquare(cx, cy, size * 0.86f),
            3 => Polygon(cx, cy + size * 0.12f, size * 1.12f, 3),
            4 => Circle(cx, cy, size * 0.95f),
            _ => Polygon(cx, cy, size * 1.02f, 8, 22.5f),
        };
        using (var drop = Fill(WithAlpha(SKColors.Black, 0.35f)))
        {
            c.Save();
            c.Translate(0, size * 0.12f);
            c.DrawPath(shape, drop);
            c.Restore();
        }
        using (var body = Radial(new SKPoint(cx - size * 0.3f, cy - size * 0.35f), size * 1.6f,
                   Mix(colour, SKColors.White, 0.55f), colour, Mix(colour, SKColors.Black, 0.45f)))
            c.DrawPath(shape, body);
        // A smaller copy of the outline gives the table facet.
        using (var facet = Stroke(WithAlpha(SKColors.White, 0.35f), size * 0.06f))
        {
            c.Save();
            // Moving to the centre, scaling and moving back shrinks the outline about the jewel's
            // own centre; a bare scale would pull it towards the canvas origin. The stroke shrinks
            // as well, to 0.036 of size.
            c.Translate(cx, cy);
            c.Scale(0.6f);
            c.Translate(-cx, -cy);
            c.DrawPath(shape, facet);
            c.Restore();
        }
        using (var edge = Stroke(Mix(colour, SKColors.Black, 0.55f), size * 0.07f))
            c.DrawPath(shape, edge);
        using (var shine = Fill(WithAlpha(SKColors.White, 0.75f)))
            c.DrawOval(cx - size * 0.32f, cy - size * 0.42f, size * 0.22f, size * 0.12f, shine);
        Sparkle(c, cx + size * 0.35f, cy - size * 0.45f, size * 0.16f, SKColors.White);
    }

    /// <summary>
    /// The caller owns the returned path and has to dispose it, as with Circle below.
    /// </summary>
    private static SKPath RoundedSquare(float cx, float cy, float half)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(cx - half, cy - half, cx + half, cy + half), half * 0.35f, half * 0.35f);
        return p;
    }

    private static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }
}
