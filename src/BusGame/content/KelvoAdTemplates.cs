/*
 * Builds the object trees of four ad views and registers a factory for each per orientation, so a
 * tree is made only when its template is asked for. Each build method makes a canvas, adds the
 * view component, lays out parts with the shared helpers and stores the changeable ones in the
 * view's Components. No click handlers are attached here, and the name, promo and rating texts
 * start empty. Offsets run from the given anchor with y growing downwards, and later siblings draw
 * over earlier ones, so creation order is also layering. The star and ring pictures are drawn in
 * code and cached per Runtime.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using CityBus.Engine;
using static CityBus.Content.Shape;

namespace CityBus.Content;

/// <summary>
/// The still cross-promotion views (icon, banner, interstitial, native) for both orientations, laid out like a
/// store's own ad cards in the game's look: the project's icon and name, rating stars with a count, a promo
/// line, an INSTALL button and an "AD" badge. Each view is a canvas of its own above the screens and below the
/// pop-ups; the interstitial covers the screen and takes every click below it.
/// </summary>
public static class KelvoAdTemplates
{
    /// <summary>
    /// The gaps set which ad wins when several are up: native over banner over icon, and the
    /// interstitial over all three. All stay under the fader's 1000, so a screen fade covers the
    /// ads too.
    /// </summary>
    public const int IconSortingOrder = 600;
    public const int BannerSortingOrder = 610;
    public const int NativeSortingOrder = 620;
    public const int InterstitialSortingOrder = 880;

    /// <summary>
    /// Anchors are fractions of the parent with y = 0 at the top edge, which is why BottomMiddle
    /// has y = 1 and lifts its card with a negative offset.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 BottomMiddle = new(0.5f, 1f);
    private static readonly Vector2 TopMiddle = new(0.5f, 0f);
    private static readonly Color Card = Color.FromHex("#1B222D");
    private static readonly Color StarTrack = new(1f, 1f, 1f, 0.22f);

    public static void Register(Runtime runtime)
    {
        foreach (var o in new[] { Orientation.Landscape, Orientation.Portrait })
        {
            // Declared inside the loop body so each pass's lambdas capture their own value; a
            // variable shared by both passes would leave every factory building the last
            // orientation.
            bool portrait = o == Orientation.Portrait;
            runtime.Templates.Register(KelvoAds.TemplatePath(o, "IconAd"), () => BuildIcon(portrait));
            runtime.Templates.Register(KelvoAds.TemplatePath(o, "BannerAd"), () => BuildBanner(portrait));
            runtime.Templates.Register(KelvoAds.TemplatePath(o, "InterstitialAd"), () => BuildInterstitial(portrait));
            runtime.Templates.Register(KelvoAds.TemplatePath(o, "NativeAd"), () => BuildNative(portrait));
        }
    }

    // ---------- icon ----------

    public static GameObject BuildIcon(bool portrait)
    {
        var canvas = AdCanvas("IconAd", IconSortingOrder, portrait);
        var view = canvas.gameObject.AddComponent<KelvoAdsIcon>();
        var card = CardPanel(canvas.transform, "Card", new Vector2(540, 184));
        // Landscape: under the menu's title; portrait: under its round buttons.
        if (portrait) card.rectTransform!.Place(TopMiddle, new Vector2(0, 730), new Vector2(540, 184));
        else card.rectTransform!.Place(TopLeft, new Vector2(70, 290), new Vector2(540, 184));
        var ct = card.transform;
        // The assignments below write through c into the view's own Components object; a part left
        // out here is one the view has no reference to.
        var c = view.Components;
        c.Icon = IconSlot(ct, new Vector2(20, 22), 140);
        // Created after the icon so that it draws on top of it, 8 units in from the tile's corner
        // at (20, 22).
        Badge(ct, new Vector2(28, 30));
        // The text column starts at 180, 20 past the icon's right edge (20 + 140). With wrapping
        // off and the ellipsis on, a long name is cut on its one line instead of running into the
        // stars below.
        c.Name = Theme.Label(ct, "Name", "", 32, TopLeft, new Vector2(180, 16), new Vector2(340, 44), TextAnchor.MiddleLeft, bold: true);
        (c.Name.wrap, c.Name.ellipsis) = (false, true);
        (c.RateStarsFill, c.RateStarsValue) = Rating(ct, new Vector2(180, 66), 160);
        c.DownloadBtn = Install(ct, new Vector2(180, 112), new Vector2(340, 54), 30);
        return canvas.gameObject;
    }

    // ---------- banner ----------

    public static GameObject BuildBanner(bool portrait)
    {
        var canvas = AdCanvas("BannerAd", BannerSortingOrder, portrait);
        var view = canvas.gameObject.AddComponent<KelvoAdsBanner>();
        var size = portrait ? new Vector2(1040, 150) : new Vector2(1180, 140);
        var card = CardPanel(canvas.transform, "Banner", size);
        card.rectTransform!.Place(BottomMiddle, new Vector2(0, -16), size);
        var ct = card.transform;
        var c = view.Components;
        // The icon's side follows the card's height, leaving 15 above and below: 110 in landscape
        // (140 - 30), 120 in portrait (150 - 30).
        c.Icon = IconSlot(ct, new Vector2(15, 15), size.Y - 30);
        float x = size.Y + 4;
        float buttonW = 230;
        // What is left between the icon and the button after margins. Landscape: 1180 - 144 - 230
        // - 40 = 766; portrait: 1040 - 154 - 230 - 40 = 616.
        float textW = size.X - x - buttonW - 40;
        // The name gives up 240 of the text width to the rating on the same row, so in landscape
        // it is 526 wide and ends 10 before the stars begin.
        c.Name = Theme.Label(ct, "Name", "", 32, TopLeft, new Vector2(x, 12), new Vector2(textW - 240, 42), TextAnchor.MiddleLeft, bold: true);
        (c.Name.wrap, c.Name.ellipsis) = (false, true);
        (c.RateStarsFill, c.RateStarsValue) = Rating(ct, new Vector2(x + textW - 230, 18), 120);
        c.PromoText = Theme.Label(ct, "PromoText", "", 24, TopLeft, new Vector2(x, 58), new Vector2(textW, size.Y - 68), TextAnchor.UpperLeft, Theme.Palette.TextMuted);
        c.DownloadBtn = Install(ct, new Vector2(size.X - buttonW - 20, (size.Y - 80) / 2), new Vector2(buttonW, 80), 32);
        // Added last so it lies over the icon's corner.
        Badge(ct, new Vector2(18, 18));
        return canvas.gameObject;
    }

    // ---------- interstitial ----------

    public static GameObject BuildInterstitial(bool portrait)
    {
        var canvas = AdCanvas("InterstitialAd", InterstitialSortingOrder, portrait);
        var root = canvas.transform;
        var view = canvas.gameObject.AddComponent<KelvoAdsInterstitial>();
        var c = view.Components;
        // Takes every click meant for the screen below.
        Theme.Backdrop(root, "Backdrop").color = new Color(0.01f, 0.02f, 0.03f, 0.96f);
        // Drawn over the backdrop and fully opaque, with a dark tint that mutes the picture behind
        // the frame. It lets the pointer through, so the backdrop beneath is still what catches
        // stray clicks.
        c.AdBG = Raw(root, "AdBG");
        c.AdBG.rectTransform!.Stretch();
        c.AdBG.color = new Color(0.28f, 0.3f, 0.34f, 1f);
        c.AdBG.raycastTarget = false;
        Theme.Shade(root, "Shade top", bottom: false, 260, 0.7f);
        Theme.Shade(root, "Shade bottom", bottom: true, 420, 0.8f);

        // Both sizes are close to 16:9, so changing one side alone would distort a picture of that
        // shape.
        var imageSize = portrait ? new Vector2(1000, 562) : new Vector2(1392, 783);
        var imageCentre = portrait ? new Vector2(0, -330) : new Vector2(0, -95);
        // The frame is 12 larger than the image each way, which matches the inset of 6 on every
        // side given to AdImage below.
        var frame = Theme.Panel(root, "Frame", Middle, imageCentre, imageSize + new Vector2(12, 12), Card);
        frame.cornerRadius = 18;
        c.AdImage = Raw(frame.transform, "AdImage");
        c.AdImage.rectTransform!.Stretch(6, 6, 6, 6);
        Badge(frame.transform, new Vector2(22, 22));

        var barSize = portrait ? new Vector2(1000, 420) : new Vector2(1392, 176);
        // Half of each height plus 26 puts the bar just under the image: in portrait -330 + (562 +
        // 420) / 2 + 26 = 187. The frame's 6-unit rim takes part of that, leaving a visible gap of
        // 20.
        var barCentre = imageCentre + new Vector2(0, (imageSize.Y + barSize.Y) / 2 + 26);
        var bar = Theme.Panel(root, "Bar", Middle, barCentre, barSize, Card);
        var bt = bar.transform;
        c.Icon = IconSlot(bt, new Vector2(20, 20), 136);
        c.Name = Theme.Label(bt, "Name", "", 42, TopLeft, new Vector2(178, 18), new Vector2(portrait ? 800 : 760, 52), TextAnchor.MiddleLeft, bold: true);
        (c.Name.wrap, c.Name.ellipsis) = (false, true);
        (c.RateStarsFill, c.RateStarsValue) = Rating(bt, new Vector2(178, 78), 180);
        // The portrait bar is narrower but taller, so the promo line and the button go below the
        // icon at full width; in landscape they sit beside it, with the button at the right end.
        if (portrait)
        {
            c.PromoText = Theme.Label(bt, "PromoText", "", 30, TopLeft, new Vector2(24, 176), new Vector2(952, 110), TextAnchor.UpperLeft, Theme.Palette.TextMuted);
            c.DownloadBtn = Install(bt, new Vector2(24, 300), new Vector2(952, 96), 40);
        }
        else
        {
            c.PromoText = Theme.Label(bt, "PromoText", "", 28, TopLeft, new Vector2(178, 120), new Vector2(800, 48), TextAnchor.UpperLeft, Theme.Palette.TextMuted);
            c.DownloadBtn = Install(bt, new Vector2(barSize.X - 340, 38), new Vector2(310, 100), 40);
        }

        // Close: a round button in the top corner with a ring that fills while it is locked.
        var closeAt = portrait ? new Vector2(-84, 84) : new Vector2(-80, 76);
        var track = Ring(root, "CloseTrack", closeAt, 124, new Color(1, 1, 1, 0.18f));
        // Same place and size as the track, created after it, so the yellow arc covers the dim
        // ring as it grows. It starts at 0, showing only the track.
        c.CloseFill = Ring(root, "CloseFill", closeAt, 124, Theme.Palette.Yellow);
        c.CloseFill.type = ImageType.Filled;
        c.CloseFill.fillMethod = FillMethod.Radial360;
        c.CloseFill.fillAmount = 0;
        // The rings are wider than the close button, and must not catch the pointer around its
        // rim.
        track.raycastTarget = c.CloseFill.raycastTarget = false;
        var close = Theme.IconButton(root, "CloseBtn", Icons.Close, new Vector2(1, 0), closeAt, 96, Theme.Palette.PanelRaised);
        // The pivot has to be the centre, as in Ring, for closeAt to mean the middle of both;
        // otherwise the button would sit off-centre in its ring.
        close.rectTransform!.pivot = Middle;
        // Half of the button's size of 96, which makes it a circle; change the two together.
        close.gameObject.GetComponent<Image>()!.cornerRadius = 48;
        c.CloseBtn = close;
        return canvas.gameObject;
    }

    // ---------- native ----------

    public static GameObject BuildNative(bool portrait)
    {
        var canvas = AdCanvas("NativeAd", NativeSortingOrder, portrait);
        var view = canvas.gameObject.AddComponent<KelvoAdsNative>();
        var c = view.Components;
        // At the top of the screen: the network's banner usually takes the bottom.
        var size = portrait ? new Vector2(1000, 636) : new Vector2(1240, 236);
        var card = CardPanel(canvas.transform, "Native", size);
        card.rectTransform!.Place(TopMiddle, new Vector2(0, portrait ? 40 : 22), size);
        // The view is given the card itself and not the full-screen canvas around it.
        view.NativeObject = card.rectTransform;
        var ct = card.transform;

        var imageSize = portrait ? new Vector2(716, 403) : new Vector2(363, 204);
        c.AdImage = Raw(ct, "AdImage");
        // Portrait centres the image across the card, (1000 - 716) / 2 = 142 from the left;
        // landscape puts it at the left edge with a margin of 16.
        c.AdImage.rectTransform!.Place(TopLeft, new Vector2(portrait ? (size.X - imageSize.X) / 2 : 16, 16), imageSize);
        Badge(c.AdImage.transform, new Vector2(10, 10));

        float iconSize = portrait ? 104 : 100;
        // Top left of the icon and text block: below the image in portrait, (20, 437), and to its
        // right in landscape, (397, 18). The name, stars and promo line are placed relative to it,
        // so they move with the image size.
        var origin = portrait ? new Vector2(20, imageSize.Y + 34) : new Vector2(imageSize.X + 34, 18);
        c.Icon = IconSlot(ct, origin, iconSize);
        float tx = origin.X + iconSize + 18;
        float buttonW = portrait ? 240 : 250;
        // Room between the icon and the button: 1000 - 142 - 240 - 40 = 578 in portrait, 1240 -
        // 515 - 250 - 40 = 435 in landscape.
        float textW = size.X - tx - buttonW - 40;
        c.Name = Theme.Label(ct, "Name", "", 36, TopLeft, new Vector2(tx, origin.Y - 2), new Vector2(textW, 46), TextAnchor.MiddleLeft, bold: true);
        (c.Name.wrap, c.Name.ellipsis) = (false, true);
        (c.RateStarsFill, c.RateStarsValue) = Rating(ct, new Vector2(tx, origin.Y + 54), 150);
        c.PromoText = portrait
            ? Theme.Label(ct, "PromoText", "", 28, TopLeft, new Vector2(20, origin.Y + iconSize + 14), new Vector2(size.X - 40, 64), TextAnchor.UpperLeft, Theme.Palette.TextMuted)
            : Theme.Label(ct, "PromoText", "", 26, TopLeft, new Vector2(origin.X, origin.Y + 114), new Vector2(size.X - origin.X - buttonW - 40, 96), TextAnchor.UpperLeft, Theme.Palette.TextMuted);
        var buttonAt = portrait ? new Vector2(size.X - buttonW - 20, origin.Y + 4) : new Vector2(size.X - buttonW - 20, (size.Y - 96) / 2);
        c.DownloadBtn = Install(ct, buttonAt, new Vector2(buttonW, 96), 38);
        return canvas.gameObject;
    }

    // ---------- parts ----------

    internal static Canvas AdCanvas(string name, int order, bool portrait)
    {
        var canvas = UiFactory.CreateCanvas(name, order, portrait);
        // Expand lets the canvas grow past its reference size but not shrink below it, so these
        // fixed-size cards are not cut off on windows of another shape.
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        return canvas;
    }

    internal static Image CardPanel(Transform parent, string name, Vector2 size)
    {
        var p = UiFactory.Panel(parent, name, Card, 26);
        p.outlineWidth = 2;
        p.outlineColor = Theme.Palette.PanelLine;
        // Sets only the size; the caller still has to place the card.
        p.rectTransform!.sizeDelta = size;
        return p;
    }

    private static RawImage Raw(Transform parent, string name)
    {
        var r = UiFactory.Create(name, parent).AddComponent<RawImage>();
        // Pictures let the pointer through to whatever lies beneath them.
        r.raycastTarget = false;
        return r;
    }

    /// <summary>The project's icon on a rounded tile (shown until the picture arrives).</summary>
    internal static RawImage IconSlot(Transform parent, Vector2 at, float size)
    {
        var tile = UiFactory.Panel(parent, "IconTile", Theme.Palette.PanelRaised, 22);
        tile.raycastTarget = false;
        tile.rectTransform!.Place(TopLeft, at, new Vector2(size, size));
        var icon = Raw(tile.transform, "Icon");
        // The picture fills the tile exactly, so the tile shows only while the picture has nothing
        // opaque to draw.
        icon.rectTransform!.Stretch();
        return icon;
    }

    internal static void Badge(Transform parent, Vector2 at)
    {
        var b = UiFactory.Panel(parent, "AdBadge", Theme.Palette.Yellow, 8);
        b.raycastTarget = false;
        b.rectTransform!.Place(TopLeft, at, new Vector2(52, 30));
        Theme.Label(b.transform, "Text", "AD", 20, Middle, Vector2.Zero, new Vector2(52, 30), color: Theme.Palette.TextOnYellow, bold: true);
    }

    /// <summary>Five stars (a dim row under a yellow row cut to the rating) and the count of ratings beside them.</summary>
    internal static (Image Fill, Text Count) Rating(Transform parent, Vector2 at, float starsWidth)
    {
        // The star texture is five square cells wide, so a height of one fifth keeps the stars
        // undistorted: 160 wide gives 32 high.
        var size = new Vector2(starsWidth, starsWidth / 5);
        var back = UiFactory.Panel(parent, "RateStars", StarTrack);
        back.texture = StarRow;
        back.raycastTarget = false;
        back.rectTransform!.Place(TopLeft, at, size);
        var fill = UiFactory.Panel(back.transform, "RateStarsFill", Theme.Palette.Yellow);
        fill.texture = StarRow;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        // As a child stretched over the dim row, the yellow row lines up star for star, and
        // cutting it from the right uncovers the dim stars beneath.
        fill.rectTransform!.Stretch();
        // The box starts 4 above the stars and is 8 taller, so the middle-aligned count is centred
        // on the row.
        var count = Theme.Label(parent, "RateStarsValue", "", 24, TopLeft, new Vector2(at.X + starsWidth + 12, at.Y - 4), new Vector2(130, size.Y + 8),
            TextAnchor.MiddleLeft, Theme.Palette.TextMuted);
        count.wrap = false;
        return (fill, count);
    }

    internal static Button Install(Transform parent, Vector2 at, Vector2 size, int fontSize)
    {
        var b = Theme.Button(parent, "DownloadBtn", "INSTALL", TopLeft, at, size, Theme.Palette.Green, Theme.Palette.Text);
        // The label is the button's first Text, so this relies on Theme.Button creating one.
        b.GetComponentInChildren<Text>()!.fontSize = fontSize;
        return b;
    }

    private static Image Ring(Transform parent, string name, Vector2 at, float size, Color color)
    {
        var r = UiFactory.Panel(parent, name, color);
        r.texture = RingPicture;
        // Anchored to the top right corner, so a negative x moves the ring inwards; the centre
        // pivot set next makes the offset that of its middle.
        r.rectTransform!.Place(new Vector2(1, 0), at, new Vector2(size, size));
        r.rectTransform!.pivot = Middle;
        return r;
    }

    // ---------- pictures ----------

    private static readonly ConditionalWeakTable<Runtime, Texture> StarRows = new();
    /// <summary>
    /// Keyed weakly by Runtime: each runtime draws its picture on first use and reuses it
    /// afterwards, and the table does not keep a finished runtime alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, Texture> Rings = new();

    /// <summary>Five white stars side by side, so one image filled from the left shows a rating.</summary>
    public static Texture StarRow => StarRows.GetValue(Runtime.Current, static _ =>
    {
        const int h = 64, w = h * 5;
        var r = new Raster(w, h);
        // Star i is centred across its own 64-pixel cell, at x = 32, 96, 160, 224 and 288, so a
        // fill of n/5 ends on the border between two stars.
        for (int i = 0; i < 5; i++) r.Fill(Round(Regular(h * i + h / 2f, h * 0.54f, h * 0.44f, 5, -90, h * 0.18f), 1.5f), Color.white);
        var t = Texture.FromPixels(w, h, r.ToRgba());
        t.wrapMode = TextureWrapMode.Clamp;
        t.name = "Ad stars";
        return t;
    });

    /// <summary>A white ring for the close timer.</summary>
    public static Texture RingPicture => Rings.GetValue(Runtime.Current, static _ =>
    {
        const int s = 128;
        // The radius of 56 leaves 8 pixels for the line's thickness before the texture's edge.
        // Shown at 124 units it comes to about 54, just outside the close button's 48.
        var r = new Raster(s, s).Fill(Outline(Circle(s / 2f, s / 2f, s / 2f - 8), 5), Color.white);
        var t = Texture.FromPixels(s, s, r.ToRgba());
        t.wrapMode = TextureWrapMode.Clamp;
        t.name = "Ad close ring";
        return t;
    });
}
