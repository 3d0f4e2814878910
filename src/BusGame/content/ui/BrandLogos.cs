/*
 * Paints a brand's logo into a 512 × 256 pixel buffer, back to front on one Raster, since later
 * fills cover earlier ones. Draw takes the brand's colours from SchemeOf, lays down the card with
 * its glow and rim, hands the left side to Emblem, then fits the name into the space on the right.
 * SchemeOf and Emblem switch on the brand separately, so a new brand needs an arm in both. Nothing
 * is cached here: each call paints afresh.
 */
using CityBus.Engine;
using static CityBus.Content.Shape;

namespace CityBus.Content;

/// <summary>
/// Draws the publishing brands' logos: a rounded card in the brand's colours, its emblem on the left and its
/// name lettered on the right. The shipped pictures under "KelvoInteractive/BrandLogo/" are made from these.
/// </summary>
public static class BrandLogos
{
    public const int Width = 512;
    public const int Height = 256;

    /// <summary>The folder below the resources where the logos live, one "&lt;Brand&gt;.png" each.</summary>
    public const string ResourceFolder = "KelvoInteractive/BrandLogo";

    private sealed record Scheme(Color Top, Color Bottom, Color Accent, Color Ink);

    /// <summary>
    /// A brand without its own arm gets the green scheme, which pairs with the leaf that Emblem
    /// draws by default.
    /// </summary>
    private static Scheme SchemeOf(Brands brand) => brand switch
    {
        Brands.Tessaro => new(Color.FromHex("#0E5E6F"), Color.FromHex("#06303A"), Color.FromHex("#3DDC97"), Color.FromHex("#F2FFF9")),
        Brands.Quimbel => new(Color.FromHex("#7B2FBF"), Color.FromHex("#3A0F66"), Color.FromHex("#FF5FA2"), Color.FromHex("#FFF1FA")),
        Brands.Ludrow => new(Color.FromHex("#F27A1A"), Color.FromHex("#B3261E"), Color.FromHex("#FFE066"), Color.FromHex("#FFFFFF")),
        Brands.Hexmoor => new(Color.FromHex("#34495E"), Color.FromHex("#141E2B"), Color.FromHex("#5DADE2"), Color.FromHex("#EAF4FB")),
        Brands.Vornan => new(Color.FromHex("#C0182A"), Color.FromHex("#4A0710"), Color.FromHex("#F2B705"), Color.FromHex("#FFF4E6")),
        _ => new(Color.FromHex("#2E8B3E"), Color.FromHex("#123D1B"), Color.FromHex("#C6F432"), Color.FromHex("#F4FFE8")),
    };

    /// <summary>The logo's RGBA8 pixels, <see cref="Width"/> × <see cref="Height"/>.</summary>
    public static byte[] Draw(Brands brand)
    {
        var s = SchemeOf(brand);
        var r = new Raster(Width, Height);
        var card = Box(4, 4, Width - 4, Height - 4, 36);
        r.Fill(card, (_, y) => Color.Lerp(s.Top, s.Bottom, y / Height));
        // The glow's radius of 150 reaches past the card's left, top and bottom edges, so it is
        // intersected with the card to keep the corners transparent.
        r.Fill(Intersect(card, Circle(96, 128, 150)), s.Accent.WithAlpha(0.12f));
        r.Fill(Outline(Box(10, 10, Width - 10, Height - 10, 30), 1.5f), s.Accent.WithAlpha(0.55f));

        Emblem(r, brand, s);

        // The lettering is the enum member's own name, so renaming a member changes its picture.
        var name = brand.ToString();
        float maxWidth = Width - 200 - 28, height = 62;
        float w = StrokeLetters.Measure(name, height);
        // A name too wide for the 284 pixels is shrunk by height, which relies on width growing in
        // proportion: one measuring 355 gets height 62 × 284 / 355 = 49.6.
        if (w > maxWidth) { height *= maxWidth / w; w = maxWidth; }
        // Centres the name between x = 200 and 484, and lifts it 10 pixels above the middle to
        // leave room for the underline.
        float x = 200 + (maxWidth - w) / 2, y = 128 - height / 2 - 10;
        // The shadow goes down before the inked word, or it would darken the letters.
        r.Fill(Shape.Transform(StrokeLetters.Word(name, 0, 0, height), x + 3, y + 4, 1), new Color(0, 0, 0, 0.35f));
        r.Fill(StrokeLetters.Word(name, x, y, height), s.Ink);
        r.Fill(Line(x + 8, y + height + 26, x + w - 8, y + height + 26, 3), s.Accent);
        return r.ToRgba();
    }

    private static void Emblem(Raster r, Brands brand, Scheme s)
    {
        const float cx = 104, cy = 128;
        r.Fill(Circle(cx, cy, 74), new Color(0, 0, 0, 0.22f));
        switch (brand)
        {
            case Brands.Tessaro:
                // Four tiles of a tessellation.
                for (int i = 0; i < 4; i++)
                {
                    // One diamond above the centre, turned clockwise in quarter turns: top and
                    // bottom take the accent, right and left the ink. Starting 6 pixels off centre
                    // leaves a gap of about 2.5 pixels between neighbours after rounding.
                    var tile = Rotate(Round(Polygon(cx, cy - 6, cx + 26, cy - 32, cx, cy - 58, cx - 26, cy - 32), 3), cx, cy, i * 90);
                    r.Fill(tile, i % 2 == 0 ? s.Accent : s.Ink);
                }
                break;
            case Brands.Quimbel:
                r.Fill(Outline(Circle(cx, cy, 54), 6), s.Ink);
                r.Fill(Round(Regular(cx, cy, 40, 4, -90, 11), 2), s.Accent);
                // Offsets of 38 both ways put the dot 53.7 from the centre, so it sits on the ring
                // of radius 54.
                r.Fill(Circle(cx + 38, cy - 38, 9), s.Accent);
                break;
            case Brands.Ludrow:
                r.Fill(Rotate(Box(cx - 48, cy - 48, cx + 48, cy + 48, 16), cx, cy, 12), s.Ink);
                // The pips turn about the same centre and angle as the square, which keeps them in
                // place on it.
                foreach (var (dx, dy) in new[] { (-22f, -22f), (22f, -22f), (0f, 0f), (-22f, 22f), (22f, 22f) })
                    r.Fill(Rotate(Circle(cx + dx, cy + dy, 9), cx, cy, 12), s.Bottom);
                break;
            case Brands.Hexmoor:
                r.Fill(Round(Regular(cx, cy, 56, 6, -90), 4), s.Accent);
                // Painting the middle hexagon in the card's lower colour leaves the accent one
                // showing as a ring.
                r.Fill(Regular(cx, cy, 40, 6, -90), s.Bottom);
                r.Fill(Round(Regular(cx, cy, 24, 6, -90), 3), s.Ink);
                break;
            case Brands.Vornan:
                r.Fill(Path(10, cx - 46, cy - 38, cx, cy + 44, cx + 46, cy - 38), s.Accent);
                r.Fill(Path(7, cx - 26, cy - 42, cx, cy + 4, cx + 26, cy - 42), s.Ink);
                break;
            default:
                // A leaf: the overlap of two circles, with its vein.
                var leaf = Rotate(Intersect(Circle(cx - 30, cy, 62), Circle(cx + 30, cy, 62)), cx, cy, 35);
                r.Fill(leaf, s.Accent);
                // Cut clears the whole canvas, not just the leaf, so the vein is transparent
                // through disc and card too.
                r.Cut(Rotate(Line(cx, cy - 44, cx, cy + 50, 3.5f), cx, cy, 35));
                // The stem starts 6 pixels above the vein's lower end, so it must follow the cut
                // or its top would be cleared.
                r.Fill(Rotate(Line(cx, cy + 44, cx, cy + 70, 5), cx, cy, 35), s.Ink);
                break;
        }
    }
}
