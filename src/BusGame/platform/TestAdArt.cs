using System.Runtime.CompilerServices;
using CityBus.Content;
using CityBus.Engine;
using static CityBus.Content.Shape;

namespace CityBus.Platform;

/// <summary>One test creative: a made-up app with its colours, as the test network's ads advertise it.</summary>
internal sealed record TestAdCreative(string AppName, string Tagline, string CallToAction, Color From, Color To, string Rating);

internal static class TestAdCreatives
{
    public static readonly TestAdCreative[] All =
    [
        new("Skyline Drift", "Race through a neon city at night. Drift, boost, win.", "Install", Color.FromHex("#17C3B2"), Color.FromHex("#2457F5"), "4.7"),
        new("Harbor Tycoon", "Build the busiest port in the bay, one crane at a time.", "Play now", Color.FromHex("#FF9F1C"), Color.FromHex("#E63946"), "4.6"),
        new("Garden Match", "Match flowers, grow your garden, unwind in minutes.", "Get", Color.FromHex("#52B788"), Color.FromHex("#1B7A6E"), "4.8"),
        new("Star Courier", "Deliver parcels across the galaxy before the stars go out.", "Install", Color.FromHex("#9D4EDD"), Color.FromHex("#3A0CA3"), "4.5"),
    ];

    public static TestAdCreative At(int index) => All[(index % All.Length + All.Length) % All.Length];
}

/// <summary>
/// The pictures of the test network, drawn in code once per runtime: its logo (a road narrowing to the
/// horizon, like a lane), the key art of each test creative and the dark ramp behind full-screen ads.
/// </summary>
internal static class TestAdArt
{
    public const int LogoSize = 192;
    public const int HeroWidth = 640, HeroHeight = 360;

    private static readonly ConditionalWeakTable<Runtime, Dictionary<string, Texture>> Cache = new();

    public static readonly Color LogoTop = Color.FromHex("#19C3A6");
    public static readonly Color LogoBottom = Color.FromHex("#246BFD");
    public static readonly Color LaneYellow = Color.FromHex("#FFD166");

    public const int IconSize = 128;

    public static Texture Logo => Get("logo", LogoSize, LogoSize, DrawLogo);

    public static Texture Backdrop => Get("backdrop", 4, 256, DrawBackdrop);

    public static Texture Hero(int creative)
    {
        int k = Index(creative);
        return Get(HeroNames[k], HeroWidth, HeroHeight, () => DrawHero(TestAdCreatives.All[k]));
    }

    /// <summary>A square in the creative's colours for its app icon; the app's initial is set over it as text.</summary>
    public static Texture Icon(int creative)
    {
        int k = Index(creative);
        return Get(IconNames[k], IconSize, IconSize, () => DrawIcon(TestAdCreatives.All[k]));
    }

    private static int Index(int creative) => (creative % TestAdCreatives.All.Length + TestAdCreatives.All.Length) % TestAdCreatives.All.Length;

    private static readonly string[] HeroNames = TestAdCreatives.All.Select((_, i) => "hero" + i).ToArray();
    private static readonly string[] IconNames = TestAdCreatives.All.Select((_, i) => "icon" + i).ToArray();

    // The pictures drawn ahead, by name: drawing one takes megabytes of scratch, which belongs to the start, not to
    // the moment an ad first shows in play. The same for every runtime, as they depend on nothing else.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Drawn = new();
    private static int preparing;

    /// <summary>Draws every picture of the network on a worker, once per process, so that no ad draws one when it shows.</summary>
    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref preparing, 1) == 1) return;
        Task.Run(() =>
        {
            try
            {
                Drawn.TryAdd("logo", DrawLogo().ToRgba());
                Drawn.TryAdd("backdrop", DrawBackdrop().ToRgba());
                for (int k = 0; k < TestAdCreatives.All.Length; k++)
                {
                    Drawn.TryAdd(HeroNames[k], DrawHero(TestAdCreatives.All[k]).ToRgba());
                    Drawn.TryAdd(IconNames[k], DrawIcon(TestAdCreatives.All[k]).ToRgba());
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // An ad that finds its picture missing draws it itself.
                Runtime.Newest?.Logger.Warning($"{TestAdNetwork.NetworkName}: drawing the test pictures ahead failed: {e.Message}");
            }
        });
    }

    private static Raster DrawBackdrop()
    {
        var r = new Raster(4, 256);
        r.Fill(Box(0, 0, 4, 256), (_, y) => Color.Lerp(Color.FromHex("#0B1220"), Color.FromHex("#1C2747"), y / 256f));
        return r;
    }

    private static Raster DrawIcon(TestAdCreative c)
    {
        var r = new Raster(IconSize, IconSize);
        r.Fill(Box(0, 0, IconSize, IconSize, 30), (x, y) => Color.Lerp(c.From, c.To, (x + y) / 256f));
        r.Fill(Intersect(Box(0, 0, IconSize, IconSize, 30), Circle(112, 8, 70)), Color.white.WithAlpha(0.16f));
        return r;
    }

    private static Raster DrawLogo()
    {
        const float s = LogoSize;
        var r = new Raster(LogoSize, LogoSize);
        var card = Box(0, 0, s, s, 44);
        r.Fill(card, (_, y) => Color.Lerp(LogoTop, LogoBottom, y / s));
        r.Fill(Intersect(card, Circle(s * 0.85f, s * 0.1f, s * 0.55f)), Color.white.WithAlpha(0.12f));
        Lane(r, s / 2, s * 0.2f, s * 0.8f, s * 0.56f, 0.075f, Color.white, LaneYellow);
        return r;
    }

    // A road seen from its middle: two edges meeting towards the horizon and the centre line in dashes that
    // shorten and thin with distance. Stroke widths are shares of the road's width at the bottom.
    private static void Lane(Raster r, float cx, float top, float bottom, float width, float weight, Color edges, Color dashes)
    {
        float half = width / 2, narrow = width * 0.08f, h = bottom - top;
        r.Fill(Line(cx - half, bottom, cx - narrow, top, width * weight), edges);
        r.Fill(Line(cx + half, bottom, cx + narrow, top, width * weight), edges);
        (float From, float To)[] dash = [(0.97f, 0.76f), (0.62f, 0.46f), (0.35f, 0.24f), (0.16f, 0.09f)];
        for (int i = 0; i < dash.Length; i++)
            r.Fill(Line(cx, top + h * dash[i].From, cx, top + h * dash[i].To, width * weight * (0.8f - 0.15f * i)), dashes);
    }

    private static Raster DrawHero(TestAdCreative c)
    {
        const float w = HeroWidth, h = HeroHeight;
        var r = new Raster(HeroWidth, HeroHeight);
        r.Fill(Box(0, 0, w, h), (x, y) => Color.Lerp(c.From, c.To, (x / w + y / h) / 2));
        r.Fill(Circle(w * 0.82f, h * 0.12f, h * 0.5f), Color.white.WithAlpha(0.10f));
        r.Fill(Circle(w * 0.1f, h * 0.95f, h * 0.38f), Color.white.WithAlpha(0.08f));
        r.Fill(Circle(w * 0.95f, h * 0.92f, h * 0.24f), Color.white.WithAlpha(0.12f));
        // A sun low on the horizon and a road running to it.
        float horizon = h * 0.52f;
        r.Fill(Circle(w * 0.5f, horizon, h * 0.2f), Color.white.WithAlpha(0.22f));
        r.Fill(Box(0, horizon, w, h), new Color(0, 0, 0, 0.18f));
        r.Fill(Polygon(w * 0.27f, h, w * 0.73f, h, w * 0.5f + w * 0.46f * 0.08f, horizon, w * 0.5f - w * 0.46f * 0.08f, horizon), new Color(0.05f, 0.06f, 0.1f, 0.55f));
        Lane(r, w * 0.5f, horizon, h, w * 0.46f, 0.022f, Color.white.WithAlpha(0.85f), LaneYellow);
        // Little skyline blocks on the horizon.
        float x = w * 0.04f;
        for (int i = 0; x < w * 0.96f; i++)
        {
            float bw = 22 + (i * 37 % 5) * 7, bh = 18 + (i * 53 % 7) * 9;
            if (Math.Abs(x + bw / 2 - w / 2) > w * 0.09f) r.Fill(Box(x, horizon - bh, x + bw, horizon, 3), new Color(0.03f, 0.04f, 0.09f, 0.45f));
            x += bw + 6;
        }
        return r;
    }

    private static Texture Get(string name, int width, int height, Func<Raster> draw)
    {
        var cache = Cache.GetValue(Runtime.Current, static _ => new Dictionary<string, Texture>());
        if (cache.TryGetValue(name, out var tex)) return tex;
        tex = Texture.FromPixels(width, height, Drawn.TryGetValue(name, out var pixels) ? pixels : draw().ToRgba());
        tex.name = TestAdNetwork.NetworkName + " " + name;
        tex.wrapMode = TextureWrapMode.Clamp;
        cache[name] = tex;
        return tex;
    }
}
