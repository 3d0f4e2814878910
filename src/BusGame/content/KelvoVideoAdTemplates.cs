using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The video cross-promotion views (interstitial video, native video, video panel) for both orientations, in
/// the look of the still ad cards: the video on a rounded frame, the project's icon and name, rating stars and
/// an INSTALL button. Each view carries its video player, whose surface the view's pictures show; the player
/// does not loop, so every end is reported. Videos play silent.
/// </summary>
public static class KelvoVideoAdTemplates
{
    public const int VideoSortingOrder = 615;
    public const int NativeVideoSortingOrder = 625;
    public const int InterstitialVideoSortingOrder = 885;

    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopMiddle = new(0.5f, 0f);
    private static readonly Vector2 BottomMiddle = new(0.5f, 1f);
    private static readonly Color Card = Color.FromHex("#1B222D");
    private static readonly Color Screen = Color.FromHex("#0B0E13");

    public static void Register(Runtime runtime)
    {
        foreach (var o in new[] { Orientation.Landscape, Orientation.Portrait })
        {
            bool portrait = o == Orientation.Portrait;
            runtime.Templates.Register(KelvoAds.TemplatePath(o, "InterstitialVideoAd"), () => BuildInterstitialVideo(portrait));
            runtime.Templates.Register(KelvoAds.TemplatePath(o, "NativeVideoAd"), () => BuildNativeVideo(portrait));
            runtime.Templates.Register(KelvoAds.TemplatePath(o, "VideoAd"), () => BuildVideo(portrait));
        }
    }

    // ---------- interstitial video ----------

    public static GameObject BuildInterstitialVideo(bool portrait)
    {
        var canvas = KelvoAdTemplates.AdCanvas("InterstitialVideoAd", InterstitialVideoSortingOrder, portrait);
        var root = canvas.transform;
        var surface = Player(canvas.gameObject);
        var view = canvas.gameObject.AddComponent<KelvoAdsInterstitialVideo>();
        var c = view.Components;

        // The video itself, dimmed and opaque, fills the screen behind the framed one and takes every click meant
        // for the screen below (no backdrop under it: the software rasteriser would fill every pixel twice).
        c.AdBG = Raw(root, "AdBG", surface);
        c.AdBG.rectTransform!.Stretch();
        c.AdBG.color = new Color(0.22f, 0.24f, 0.28f, 1f);
        Theme.Shade(root, "Shade top", bottom: false, 260, 0.7f);
        Theme.Shade(root, "Shade bottom", bottom: true, 420, 0.8f);

        var videoSize = portrait ? new Vector2(1000, 562) : new Vector2(1392, 783);
        var videoCentre = portrait ? new Vector2(0, -330) : new Vector2(0, -95);
        var frame = Theme.Panel(root, "Frame", Middle, videoCentre, videoSize + new Vector2(12, 12), Card);
        frame.cornerRadius = 18;
        c.AdImage = Raw(frame.transform, "AdImage", surface);
        c.AdImage.rectTransform!.Stretch(6, 6, 6, 6);
        view.LoaderPanel = Loader(frame.transform, 6);
        view.ReplayButton = Replay(frame.transform, view);
        KelvoAdTemplates.Badge(frame.transform, new Vector2(22, 22));

        var barSize = portrait ? new Vector2(1000, 420) : new Vector2(1392, 176);
        var barCentre = videoCentre + new Vector2(0, (videoSize.Y + barSize.Y) / 2 + 26);
        var bar = Theme.Panel(root, "Bar", Middle, barCentre, barSize, Card);
        var bt = bar.transform;
        c.Icon = KelvoAdTemplates.IconSlot(bt, new Vector2(20, 20), 136);
        c.Name = Theme.Label(bt, "Name", "", 42, TopLeft, new Vector2(178, 18), new Vector2(portrait ? 800 : 760, 52), TextAnchor.MiddleLeft, bold: true);
        (c.Name.wrap, c.Name.ellipsis) = (false, true);
        (c.RateStarsFill, c.RateStarsValue) = KelvoAdTemplates.Rating(bt, new Vector2(178, 78), 180);
        if (portrait)
        {
            c.PromoText = Theme.Label(bt, "PromoText", "", 30, TopLeft, new Vector2(24, 176), new Vector2(952, 110), TextAnchor.UpperLeft, Theme.Palette.TextMuted);
            c.DownloadBtn = KelvoAdTemplates.Install(bt, new Vector2(24, 300), new Vector2(952, 96), 40);
        }
        else
        {
            c.PromoText = Theme.Label(bt, "PromoText", "", 28, TopLeft, new Vector2(178, 120), new Vector2(800, 48), TextAnchor.UpperLeft, Theme.Palette.TextMuted);
            c.DownloadBtn = KelvoAdTemplates.Install(bt, new Vector2(barSize.X - 340, 38), new Vector2(310, 100), 40);
        }

        // Seconds left in a ring that empties as the video runs, top left; the close button top right.
        var ringAt = portrait ? new Vector2(76, 76) : new Vector2(80, 72);
        var track = Ring(root, "CountdownTrack", TopLeft, ringAt, 112, new Color(1, 1, 1, 0.18f));
        c.CloseFill = Ring(root, "CloseFill", TopLeft, ringAt, 112, Theme.Palette.Yellow);
        c.CloseFill.type = ImageType.Filled;
        c.CloseFill.fillMethod = FillMethod.Radial360;
        c.CloseFill.fillAmount = 1;
        track.raycastTarget = c.CloseFill.raycastTarget = false;
        view.VideoTimer = Theme.Label(root, "VideoTimer", "", 40, TopLeft, ringAt, new Vector2(100, 60), TextAnchor.MiddleCenter, bold: true);
        view.VideoTimer.rectTransform!.pivot = Middle;
        var close = Theme.IconButton(root, "CloseBtn", Icons.Close, TopRight, portrait ? new Vector2(-60, 60) : new Vector2(-64, 56), 96, Theme.Palette.PanelRaised);
        close.rectTransform!.pivot = Middle;
        close.gameObject.GetComponent<Image>()!.cornerRadius = 48;
        close.gameObject.SetActive(false);
        c.CloseBtn = close;
        return canvas.gameObject;
    }

    // ---------- native video ----------

    public static GameObject BuildNativeVideo(bool portrait)
    {
        var canvas = KelvoAdTemplates.AdCanvas("NativeVideoAd", NativeVideoSortingOrder, portrait);
        var videoSize = portrait ? new Vector2(960, 540) : new Vector2(476, 268);
        var surface = Player(canvas.gameObject, videoSize.X);
        var view = canvas.gameObject.AddComponent<KelvoAdsNativeVideo>();
        var c = view.Components;
        // At the top of the screen, where the still native card goes: the network's banner takes the bottom.
        var size = portrait ? new Vector2(1000, 780) : new Vector2(1240, 300);
        var card = KelvoAdTemplates.CardPanel(canvas.transform, "NativeVideo", size);
        card.rectTransform!.Place(TopMiddle, new Vector2(0, portrait ? 40 : 22), size);
        view.NativeObject = card.rectTransform;
        var ct = card.transform;

        var screen = UiFactory.Panel(ct, "Screen", Screen, 14);
        screen.raycastTarget = false;
        screen.rectTransform!.Place(TopLeft, new Vector2(portrait ? (size.X - videoSize.X) / 2 : 16, 16), videoSize);
        c.AdImage = Raw(screen.transform, "AdImage", surface);
        c.AdImage.rectTransform!.Stretch();
        view.LoaderPanel = Loader(screen.transform, 0);
        KelvoAdTemplates.Badge(screen.transform, new Vector2(10, 10));

        float iconSize = portrait ? 110 : 104;
        var origin = portrait ? new Vector2(24, videoSize.Y + 36) : new Vector2(videoSize.X + 36, 20);
        c.Icon = KelvoAdTemplates.IconSlot(ct, origin, iconSize);
        float tx = origin.X + iconSize + 18;
        float buttonW = portrait ? 260 : 240;
        float textW = size.X - tx - buttonW - 40;
        c.Name = Theme.Label(ct, "Name", "", 36, TopLeft, new Vector2(tx, origin.Y - 2), new Vector2(textW, 46), TextAnchor.MiddleLeft, bold: true);
        (c.Name.wrap, c.Name.ellipsis) = (false, true);
        (c.RateStarsFill, c.RateStarsValue) = KelvoAdTemplates.Rating(ct, new Vector2(tx, origin.Y + 56), 150);
        c.PromoText = portrait
            ? Theme.Label(ct, "PromoText", "", 28, TopLeft, new Vector2(24, origin.Y + iconSize + 16), new Vector2(size.X - 48, 70), TextAnchor.UpperLeft, Theme.Palette.TextMuted)
            : Theme.Label(ct, "PromoText", "", 26, TopLeft, new Vector2(origin.X, origin.Y + 124), new Vector2(size.X - origin.X - 30, 120), TextAnchor.UpperLeft, Theme.Palette.TextMuted);
        var buttonAt = portrait ? new Vector2(size.X - buttonW - 24, origin.Y + 6) : new Vector2(size.X - buttonW - 20, 22);
        c.DownloadBtn = KelvoAdTemplates.Install(ct, buttonAt, new Vector2(buttonW, 96), 38);
        return canvas.gameObject;
    }

    // ---------- video panel ----------

    public static GameObject BuildVideo(bool portrait)
    {
        var canvas = KelvoAdTemplates.AdCanvas("VideoAd", VideoSortingOrder, portrait);
        // Beside the menu's buttons in landscape; above the banner's place in portrait.
        var videoSize = portrait ? new Vector2(880, 495) : new Vector2(576, 324);
        var surface = Player(canvas.gameObject, videoSize.X);
        var view = canvas.gameObject.AddComponent<KelvoAdsVideo>();
        var size = videoSize + new Vector2(24, 120);
        var card = KelvoAdTemplates.CardPanel(canvas.transform, "VideoPanel", size);
        if (portrait) card.rectTransform!.Place(BottomMiddle, new Vector2(0, -220), size);
        // Right of the title, between the menu's top buttons and its mode cards.
        else card.rectTransform!.Place(new Vector2(1f, 0f), new Vector2(-40, 236), size);
        var ct = card.transform;

        var screen = UiFactory.Panel(ct, "Screen", Screen, 14);
        screen.raycastTarget = false;
        screen.rectTransform!.Place(TopLeft, new Vector2(12, 12), videoSize);
        var picture = Raw(screen.transform, "Video", surface);
        picture.rectTransform!.Stretch();
        KelvoAdTemplates.Badge(screen.transform, new Vector2(10, 10));

        float barY = videoSize.Y + 24;
        float buttonW = portrait ? 260 : 200;
        view.AppName = Theme.Label(ct, "AppName", "", portrait ? 36 : 32, TopLeft, new Vector2(28, barY), new Vector2(size.X - buttonW - 70, 84), TextAnchor.MiddleLeft, bold: true);
        (view.AppName.wrap, view.AppName.ellipsis) = (false, true);
        // The panel's only button: the first one found is bound to the store link.
        KelvoAdTemplates.Install(ct, new Vector2(size.X - buttonW - 20, barY + 6), new Vector2(buttonW, 72), portrait ? 34 : 30);
        return canvas.gameObject;
    }

    // ---------- parts ----------

    /// <summary>
    /// The view's video player and the surface it draws into, black until the first picture. A view that shows
    /// the video at <paramref name="shownWidth"/> reference units has it decoded only as wide as a window a
    /// little larger than the reference one needs, so small views do not copy full-size pictures every frame.
    /// </summary>
    private static Texture Player(GameObject root, float shownWidth = 0)
    {
        var surface = Texture.FromPixels(16, 9, Black(16, 9));
        surface.wrapMode = TextureWrapMode.Clamp;
        surface.name = "Video surface";
        var player = root.AddComponent<VideoPlayer>();
        player.targetTexture = surface;
        player.isLooping = false;
        player.playOnAwake = false;
        player.audioOutputMode = VideoAudioOutputMode.None;
        if (shownWidth > 0) player.maxPictureWidth = (int)MathF.Ceiling(shownWidth * 1.25f / 64) * 64;
        return surface;
    }

    private static byte[] Black(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return px;
    }



    private static RawImage Raw(Transform parent, string name, Texture? texture = null)
    {
        var r = UiFactory.Create(name, parent).AddComponent<RawImage>();
        r.raycastTarget = false;
        r.texture = texture;
        return r;
    }

    /// <summary>Covers the video while it is being prepared: a dark veil with a turning arc.</summary>
    private static GameObject Loader(Transform parent, float inset)
    {
        var veil = UiFactory.Panel(parent, "LoaderPanel", new Color(0.04f, 0.05f, 0.07f, 0.92f), 12);
        veil.rectTransform!.Stretch(inset, inset, inset, inset);
        var arc = UiFactory.Panel(veil.transform, "Spinner", Theme.Palette.Yellow);
        arc.texture = KelvoAdTemplates.RingPicture;
        arc.type = ImageType.Filled;
        arc.fillMethod = FillMethod.Radial360;
        arc.fillAmount = 0.3f;
        arc.raycastTarget = false;
        arc.rectTransform!.Place(Middle, new Vector2(0, -24), new Vector2(96, 96));
        var spin = arc.gameObject.AddComponent<Spinner>();
        spin.Target = arc;
        spin.DegreesPerSecond = 360f;
        Theme.Label(veil.transform, "Label", "Loading video…", 28, Middle, new Vector2(0, 64), new Vector2(400, 44), color: Theme.Palette.TextMuted);
        return veil.gameObject;
    }

    // Over the still at the end: a veil that keeps the round button and its label readable on any picture.
    private static GameObject Replay(Transform parent, KelvoAdsInterstitialVideo view)
    {
        var veil = UiFactory.Panel(parent, "ReplayButton", new Color(0f, 0f, 0f, 0.45f), 12);
        veil.rectTransform!.Stretch(6, 6, 6, 6);
        var replay = Theme.IconButton(veil.transform, "Replay", Icons.Refresh, Middle, new Vector2(0, -20), 150, Theme.Palette.Yellow.WithAlpha(0.95f));
        replay.rectTransform!.pivot = Middle;
        replay.gameObject.GetComponent<Image>()!.cornerRadius = 75;
        var label = Theme.Label(veil.transform, "Label", "REPLAY", 30, Middle, new Vector2(0, 84), new Vector2(220, 40), color: Theme.Palette.Text, bold: true);
        label.shadowOffset = new Vector2(0, 2);
        replay.onClick.AddListener(view.ReplayVideo);
        veil.gameObject.SetActive(false);
        return veil.gameObject;
    }





    private static Image Ring(Transform parent, string name, Vector2 anchor, Vector2 at, float size, Color color)
    {
        var r = UiFactory.Panel(parent, name, color);
        r.texture = KelvoAdTemplates.RingPicture;
        r.rectTransform!.Place(anchor, at, new Vector2(size, size));
        r.rectTransform!.pivot = Middle;
        return r;
    }
}
