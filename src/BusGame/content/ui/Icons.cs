/*
 * Turns an icon kind into a 128 × 128 texture whose picture is built from distance-function
 * shapes. A property or Get looks in the current runtime's dictionary; on a miss, Create asks
 * DrawnPixels for the pixels, which runs Draw only if nobody has drawn that key yet, and wraps
 * them in a texture. Textures therefore belong to one runtime, while pixels outlive it and serve
 * the next. Pictures offers the same keys and drawings to DrawnPixels.Prepare, so workers can do
 * the slow part before the first Get; skipping that only moves the drawing to the first request.
 */
using System.Runtime.CompilerServices;
using CityBus.Engine;
using static CityBus.Content.Shape;

namespace CityBus.Content;

/// <summary>
/// A new member needs its own case in Draw, while Pictures picks it up by itself through
/// Enum.GetValues. The member's name goes into the pixel key and the texture name.
/// </summary>
public enum IconKind
{
    Settings, Cart, Shield, Star, Share, Play, Back, Forward, Home, Power, Lock, Coin, Gem, Music, Speaker,
    Trophy, Refresh, Facebook, Instagram, YouTube, Grid, Check, Close, Bus, Chevron,
    Pause, Clock, Fuel, Crash, Warning, Horn, Camera, Pedal, Flag,
}

/// <summary>
/// The game's pictograms, drawn in code: white shapes on a transparent square so an image's colour tints them.
/// Each is drawn once per runtime and then shared.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Draw's coordinates are literals for a 128-pixel square centred on 64, 64. Changing this
    /// alone would resize the canvas and leave the shapes at their old size and place.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// The weak table does not keep a runtime alive, so its textures can be collected along with
    /// it. The inner dictionary has no lock, so calls to Get must not overlap between threads.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, Dictionary<IconKind, Texture>> Cache = new();

    public static Texture Get(IconKind kind)
    {
        // Runtime.Current is read on each call, so a new runtime starts with an empty dictionary
        // and never receives another's textures. It must not be null, as the table rejects a null
        // key.
        var cache = Cache.GetValue(Runtime.Current, static _ => new Dictionary<IconKind, Texture>());
        if (!cache.TryGetValue(kind, out var tex))
        {
            tex = Create(kind);
            // Stored only once Create has returned, so a failed texture creation leaves no entry
            // and the next call tries again.
            cache[kind] = tex;
        }
        return tex;
    }

    private static Texture Create(IconKind kind)
    {
        // The lambda runs only if the key has no drawing yet; otherwise this waits for or copies
        // the finished one. The copy is 128 × 128 × 4 = 65,536 bytes, the length that Size by Size
        // RGBA needs. An exception thrown by Draw is kept by the Lazy and thrown again on later
        // requests.
        var tex = Texture.FromPixels(Size, Size, DrawnPixels.Get(PixelsKey(kind), () => Draw(kind)));
        tex.name = "Icon " + kind;
        return tex;
    }

    /// <summary>
    /// Create and Pictures must agree on this key, or pictures drawn ahead would be missed and
    /// drawn twice. The prefix keeps icons apart from the store's keys in the same process-wide
    /// table, such as "Coins1".
    /// </summary>
    private static string PixelsKey(IconKind kind) => "Icon " + kind;

    /// <summary>Every icon with how to draw it, for drawing ahead on workers (see <see cref="DrawnPixels"/>).</summary>
    internal static IEnumerable<(string Key, Func<byte[]> Draw)> Pictures()
        => Enum.GetValues<IconKind>().Select(k => (PixelsKey(k), (Func<byte[]>)(() => Draw(k))));

    public static Texture Settings => Get(IconKind.Settings);
    public static Texture Cart => Get(IconKind.Cart);
    public static Texture Shield => Get(IconKind.Shield);
    public static Texture Star => Get(IconKind.Star);
    public static Texture Share => Get(IconKind.Share);
    public static Texture Play => Get(IconKind.Play);
    public static Texture Back => Get(IconKind.Back);
    public static Texture Forward => Get(IconKind.Forward);
    public static Texture Home => Get(IconKind.Home);
    public static Texture Power => Get(IconKind.Power);
    public static Texture Lock => Get(IconKind.Lock);
    public static Texture Coin => Get(IconKind.Coin);
    public static Texture Gem => Get(IconKind.Gem);
    public static Texture Music => Get(IconKind.Music);
    public static Texture Speaker => Get(IconKind.Speaker);
    public static Texture Trophy => Get(IconKind.Trophy);
    public static Texture Refresh => Get(IconKind.Refresh);
    public static Texture Facebook => Get(IconKind.Facebook);
    public static Texture Instagram => Get(IconKind.Instagram);
    public static Texture YouTube => Get(IconKind.YouTube);
    public static Texture Grid => Get(IconKind.Grid);
    public static Texture Check => Get(IconKind.Check);
    public static Texture Close => Get(IconKind.Close);
    public static Texture Bus => Get(IconKind.Bus);
    /// <summary>Points down: a list that opens below.</summary>
    public static Texture Chevron => Get(IconKind.Chevron);
    public static Texture Pause => Get(IconKind.Pause);
    public static Texture Clock => Get(IconKind.Clock);
    public static Texture Fuel => Get(IconKind.Fuel);
    public static Texture Crash => Get(IconKind.Crash);
    public static Texture Warning => Get(IconKind.Warning);
    public static Texture Horn => Get(IconKind.Horn);
    public static Texture Camera => Get(IconKind.Camera);
    public static Texture Pedal => Get(IconKind.Pedal);
    public static Texture Flag => Get(IconKind.Flag);

    /// <summary>The icon's RGBA8 pixels, <see cref="Size"/> × <see cref="Size"/>.</summary>
    public static byte[] Draw(IconKind kind)
    {
        // The canvas starts fully clear and belongs to this call alone, so several workers can
        // draw different icons at once.
        var r = new Raster(Size, Size);
        var w = Color.white;
        // Order matters within a case: Cut clears whatever has been painted so far, and a later
        // Fill can paint over the hole. A value with no case leaves the canvas blank.
        switch (kind)
        {
            case IconKind.Settings:
            {
                // Slot 0 is the disc and slots 1 to 8 the teeth. Union calls every slot, so the
                // array length must match the loop.
                var teeth = new Sdf[9];
                teeth[0] = Circle(64, 64, 38);
                // The box is the top tooth, turned about the centre in 45° steps. It runs from y =
                // 10 to 40 and the disc starts at y = 26, so the two overlap and leave no seam.
                for (int i = 0; i < 8; i++) teeth[i + 1] = Rotate(Box(55, 10, 73, 40, 4), 64, 64, i * 45);
                r.Fill(Subtract(Union(teeth), Circle(64, 64, 16)), w);
                break;
            }
            case IconKind.Cart:
                r.Fill(Path(5, 10, 24, 26, 24, 42, 84, 102, 84), w);
                r.Fill(Round(Polygon(32, 36, 116, 36, 104, 72, 42, 72), 3), w);
                r.Fill(Circle(50, 104, 10), w).Fill(Circle(96, 104, 10), w);
                break;
            case IconKind.Shield:
            {
                var shield = Round(Polygon(26, 22, 64, 10, 102, 22, 102, 60, 64, 116, 26, 60), 4);
                r.Fill(shield, w).Cut(Path(6, 44, 62, 58, 78, 86, 46));
                break;
            }
            case IconKind.Star:
                // Ten points alternate between radius 56 and 23, 36° apart. The first is straight
                // up at (64, 12), and Round then pushes the tip out to about y = 9.
                r.Fill(Round(Regular(64, 68, 56, 5, -90, 23), 3), w);
                break;
            case IconKind.Share:
                r.Fill(Path(5, 92, 28, 36, 64, 92, 100), w);
                r.Fill(Circle(92, 28, 15), w).Fill(Circle(36, 64, 15), w).Fill(Circle(92, 100, 15), w);
                break;
            case IconKind.Play:
                r.Fill(Round(Polygon(40, 26, 40, 102, 104, 64), 6), w);
                break;
            case IconKind.Back:
                r.Fill(Union(Line(30, 64, 106, 64, 8), Path(8, 62, 30, 28, 64, 62, 98)), w);
                break;
            case IconKind.Forward:
                r.Fill(Union(Line(22, 64, 98, 64, 8), Path(8, 66, 30, 100, 64, 66, 98)), w);
                break;
            case IconKind.Chevron:
                r.Fill(Path(11, 26, 44, 64, 84, 102, 44), w);
                break;
            case IconKind.Home:
                r.Fill(Round(Polygon(64, 14, 118, 62, 10, 62), 3), w);
                r.Fill(Box(28, 56, 100, 114, 4), w).Cut(Box(54, 80, 74, 116, 3));
                break;
            case IconKind.Power:
                // The arc spans 280°, leaving an 80° gap centred on 270°, straight up, where the
                // vertical stroke stands.
                r.Fill(Arc(64, 68, 40, -50, 230, 7), w).Fill(Line(64, 14, 64, 62, 7), w);
                break;
            case IconKind.Lock:
                // With y running down, 180° to 360° is the upper half circle. It ends at (38, 52)
                // and (90, 52), and the two lines carry those ends into the body, which starts at
                // y = 58.
                r.Fill(Arc(64, 52, 26, 180, 360, 7), w).Fill(Line(38, 52, 38, 62, 7), w).Fill(Line(90, 52, 90, 62, 7), w);
                r.Fill(Box(24, 58, 104, 116, 10), w).Cut(Circle(64, 82, 9)).Cut(Line(64, 82, 64, 100, 4));
                break;
            case IconKind.Coin:
                // The outline removes a thin ring from radius 39.5 to 44.5, leaving a rim outside
                // it.
                r.Fill(Circle(64, 64, 54), w).Cut(Outline(Circle(64, 64, 42), 2.5f)).Cut(Box(57, 36, 71, 92, 4));
                break;
            case IconKind.Gem:
                r.Fill(Polygon(36, 24, 92, 24, 118, 50, 64, 114, 10, 50), w);
                r.Cut(Line(10, 50, 118, 50, 2)).Cut(Line(44, 50, 64, 112, 2)).Cut(Line(84, 50, 64, 112, 2));
                r.Cut(Line(36, 24, 44, 50, 2)).Cut(Line(92, 24, 84, 50, 2));
                break;
            case IconKind.Music:
                r.Fill(Circle(38, 98, 16), w).Fill(Circle(92, 86, 16), w);
                r.Fill(Line(51, 98, 51, 30, 5), w).Fill(Line(105, 86, 105, 18, 5), w);
                r.Fill(Polygon(46, 26, 110, 12, 110, 30, 46, 44), w);
                break;
            case IconKind.Speaker:
                r.Fill(Round(Polygon(14, 48, 38, 48, 66, 22, 66, 106, 38, 80, 14, 80), 3), w);
                r.Fill(Arc(66, 64, 24, -45, 45, 5), w).Fill(Arc(66, 64, 44, -45, 45, 5), w);
                break;
            case IconKind.Trophy:
                r.Fill(Round(Polygon(34, 16, 94, 16, 90, 54, 64, 76, 38, 54), 3), w);
                r.Fill(Arc(32, 38, 14, 90, 270, 5), w).Fill(Arc(96, 38, 14, -90, 90, 5), w);
                r.Fill(Box(57, 70, 71, 98), w).Fill(Box(36, 96, 92, 112, 5), w);
                break;
            case IconKind.Refresh:
            {
                r.Fill(Arc(64, 66, 38, -10, 270, 7), w);
                // The arrowhead sits on the arc's end and points along it, into the gap.
                float th = 270 * MathF.PI / 180, ex = 64 + 38 * MathF.Cos(th), ey = 66 + 38 * MathF.Sin(th);
                // (tx, ty) is the arc's direction at its end and (nx, ny) points outward. At 270°
                // the end is (64, 28), so the tip lands at (86, 28) and the base corners at (64,
                // 11) and (64, 45), before rounding adds 2.
                float tx = -MathF.Sin(th), ty = MathF.Cos(th), nx = MathF.Cos(th), ny = MathF.Sin(th);
                r.Fill(Round(Polygon(ex + tx * 22, ey + ty * 22, ex + nx * 17, ey + ny * 17, ex - nx * 17, ey - ny * 17), 2), w);
                break;
            }
            case IconKind.Facebook:
                // The quarter arc runs from (68, 44), the top of the stem, to (92, 20), where the
                // next line continues it.
                r.Fill(Line(68, 116, 68, 44, 10), w).Fill(Arc(92, 44, 24, 180, 270, 10), w);
                r.Fill(Line(92, 20, 102, 20, 10), w).Fill(Line(46, 62, 92, 62, 8), w);
                break;
            case IconKind.Instagram:
                r.Fill(Outline(Box(18, 18, 110, 110, 28), 6), w).Fill(Outline(Circle(64, 64, 21), 6), w).Fill(Circle(91, 37, 6), w);
                break;
            case IconKind.YouTube:
                r.Fill(Box(8, 26, 120, 102, 24), w).Cut(Round(Polygon(52, 44, 52, 84, 86, 64), 2));
                break;
            case IconKind.Grid:
                // Tiles are 28 wide at a pitch of 36, giving 14–42, 50–78 and 86–114: gaps of 8
                // and equal margins of 14.
                for (int gy = 0; gy < 3; gy++)
                    for (int gx = 0; gx < 3; gx++)
                        r.Fill(Box(14 + gx * 36, 14 + gy * 36, 42 + gx * 36, 42 + gy * 36, 6), w);
                break;
            case IconKind.Check:
                r.Fill(Path(10, 22, 66, 52, 96, 106, 34), w);
                break;
            case IconKind.Close:
                r.Fill(Union(Line(30, 30, 98, 98, 10), Line(98, 30, 30, 98, 10)), w);
                break;
            case IconKind.Bus:
                r.Fill(Box(6, 26, 122, 96, 12), w);
                r.Cut(Box(16, 38, 36, 60, 3)).Cut(Box(42, 38, 62, 60, 3)).Cut(Box(68, 38, 88, 60, 3)).Cut(Box(94, 38, 114, 66, 4));
                // Cutting radius 17 before filling radius 12 leaves a clear 5-pixel ring between
                // wheel and body. Filling first would erase the wheels.
                r.Cut(Circle(34, 96, 17)).Cut(Circle(94, 96, 17));
                r.Fill(Circle(34, 96, 12), w).Fill(Circle(94, 96, 12), w);
                break;
            case IconKind.Pause:
                r.Fill(Box(32, 22, 56, 106, 7), w).Fill(Box(72, 22, 96, 106, 7), w);
                break;
            case IconKind.Clock:
                r.Fill(Outline(Circle(64, 64, 48), 7), w);
                r.Fill(Line(64, 64, 64, 30, 6), w).Fill(Line(64, 64, 88, 76, 6), w).Fill(Circle(64, 64, 9), w);
                break;
            case IconKind.Fuel:
                // A pump: body with its dial window, a foot, and the hose hooked on the side.
                r.Fill(Box(22, 20, 78, 108, 8), w).Cut(Box(32, 32, 68, 56, 4));
                r.Fill(Box(14, 102, 86, 116, 4), w);
                r.Fill(Path(5, 78, 44, 96, 44, 106, 56, 106, 92, 98, 100, 90, 92), w);
                break;
            case IconKind.Crash:
                // Eight outer corners at radius 56 alternate with inner ones at 30 to make a
                // burst; the bar and dot of the exclamation mark are holes in it.
                r.Fill(Round(Regular(64, 64, 56, 8, -90, 30), 2), w).Cut(Box(58, 38, 70, 74, 4)).Cut(Circle(64, 88, 7));
                break;
            case IconKind.Warning:
                r.Fill(Round(Polygon(64, 16, 116, 108, 12, 108), 6), w).Cut(Box(58, 46, 70, 82, 4)).Cut(Circle(64, 96, 7));
                break;
            case IconKind.Horn:
                r.Fill(Box(12, 54, 52, 74, 6), w);
                r.Fill(Round(Polygon(46, 56, 98, 26, 98, 102, 46, 72), 3), w);
                r.Fill(Box(94, 18, 108, 110, 6), w);
                break;
            case IconKind.Camera:
                r.Fill(Box(40, 22, 76, 42, 5), w);
                r.Fill(Box(10, 36, 118, 104, 14), w).Cut(Circle(64, 70, 26));
                // Painted after the cut of radius 26, so the lens stands inside a clear ring 11
                // wide.
                r.Fill(Circle(64, 70, 15), w);
                break;
            case IconKind.Pedal:
                r.Fill(Box(32, 10, 96, 118, 16), w);
                // Slots are 8 high with 10 between them; the last covers y = 98 to 106, inside the
                // body's end at 118.
                for (int i = 0; i < 5; i++) r.Cut(Box(46, 26 + i * 18, 82, 34 + i * 18, 3));
                break;
            case IconKind.Flag:
                r.Fill(Line(30, 14, 30, 116, 5), w);
                r.Fill(Round(Polygon(36, 18, 108, 34, 36, 70), 3), w);
                break;
        }
        return r.ToRgba();
    }
}
