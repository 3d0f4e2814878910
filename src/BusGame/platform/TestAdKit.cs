/*
 * Builds and runs the on-screen side of the test ad network: a banner and at most one full-screen
 * ad, each on its own canvas. The kit has to be made through Create, which starts the timer
 * coroutine and makes both canvases; later calls build ads under them out of shared pieces such as
 * icons, stars, marks and buttons. A full-screen ad is described by one state object held in a
 * field: Update counts a rewarded one down and grants it, and the close path clears the field
 * before it reports back through the callbacks given at the show. Timed answers for the network
 * wait in a list that the coroutine walks once a frame.
 */
using System.Globalization;
using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Platform;

/// <summary>
/// The test network's window side: one object kept across scenes that runs its timers and owns two canvases
/// above everything else (the scene fader included, as a real network's views sit over the whole app): the
/// banner's and, above it, the full-screen ads'. Sizes are reference units of the game's canvas, about 2.4
/// per device point, so a 320 × 50 banner is 768 × 120.
/// </summary>
internal sealed class TestAdKit : Behaviour
{
    public const int BannerSortingOrder = 1100;
    public const int FullScreenSortingOrder = 1110;
    private const float PointScale = 2.4f;
    /// <summary>
    /// The height of a standard banner: 50 points × 2.4 = 120.
    /// </summary>
    private const float SmartHeight = 120;

    private static readonly Color Ink = Color.FromHex("#1B2130");
    private static readonly Color InkMuted = Color.FromHex("#5E6A7D");
    private static readonly Color CardLine = Color.FromHex("#D8DEE8");
    private static readonly Color StarGold = Color.FromHex("#F5B400");
    private static readonly Color TagFill = Color.FromHex("#FFD166");
    private static readonly Color Shade = new(0, 0, 0, 0.5f);

    private Canvas bannerCanvas = null!;
    private Canvas fullCanvas = null!;
    /// <summary>
    /// Set once a banner is fully built and cleared by RemoveBanner; its users go through Alive,
    /// not a null test alone.
    /// </summary>
    private GameObject? banner;
    /// <summary>
    /// The banner layouts assign this as a side effect, and BuildBanner attaches the listener after
    /// they return.
    /// </summary>
    private Button? bannerCta;
    /// <summary>
    /// The ad now showing, or null. Closed compares against it, so a click that belongs to a
    /// replaced ad does nothing.
    /// </summary>
    private FullScreen? full;
    /// <summary>
    /// Holds back only the rewarded countdown in Update; the timers below go on in real time.
    /// </summary>
    private bool paused;

    /// <summary>
    /// State of one full-screen ad. An interstitial leaves Length at 0, which is how Update and
    /// RewardedSecondsLeft tell it from a rewarded video; the nullable members of a video are
    /// filled before its first Update.
    /// </summary>
    private sealed class FullScreen
    {
        public required GameObject Root;
        public required Transform TopBar;
        public required Button Close;
        /// <summary>
        /// Holds the close button until the layout has made the real one, because the member is
        /// required at construction.
        /// </summary>
        public required Button Cta;
        /// <summary>
        /// Goes from false to true once and never back, so two clicks on closing buttons report a
        /// single close.
        /// </summary>
        public bool Closed;
        public Action? OnInterstitialClosed;
        // Rewarded video only.
        public Action? OnRewarded;
        /// <summary>
        /// Receives Granted. Closed picks this callback over the interstitial one whenever it is
        /// set.
        /// </summary>
        public Action<bool>? OnRewardedClosed;
        /// <summary>
        /// Seconds in real time. Left starts equal to Length and may end slightly below zero after
        /// a long frame, so its readers clamp it.
        /// </summary>
        public float Length, Left;
        public bool Granted;
        public Text? Countdown;
        public Image? Progress;
        public RawImage? Frame;
        public GameObject? EndCard;
        public string[]? CountdownTexts;
        /// <summary>
        /// The whole second now written in the countdown; the text is touched only when this
        /// changes.
        /// </summary>
        public int ShownSecond = -1;
    }

    /// <summary>
    /// The canvases are objects of their own, so each is marked to survive scene loads here and is
    /// destroyed by hand in OnDestroy.
    /// </summary>
    public static TestAdKit Create()
    {
        var go = new GameObject(TestAdNetwork.NetworkName + " Test Network");
        DontDestroyOnLoad(go);
        var kit = go.AddComponent<TestAdKit>();
        kit.StartCoroutine(kit.Timers());
        kit.bannerCanvas = Theme.Canvas(TestAdNetwork.NetworkName + " Banner", BannerSortingOrder);
        kit.fullCanvas = Theme.Canvas(TestAdNetwork.NetworkName + " Full Screen", FullScreenSortingOrder);
        DontDestroyOnLoad(kit.bannerCanvas.gameObject);
        DontDestroyOnLoad(kit.fullCanvas.gameObject);
        return kit;
    }

    // ---------- timers ----------

    // The network's answers, due in real time. Kept here rather than as a routine each, so an answer coming in
    // allocates nothing; they run in the routines' pass, as routines would, and die with the kit as routines would.
    private readonly record struct Timer(double Due, int Pass, Action? Plain, Action<int>? WithArg, int Arg);
    /// <summary>
    /// Kept in the order of adding, not of due time: if a 2 s timer was added before a 1 s one and
    /// a long frame makes both due at once, the 2 s one runs first. 16 is only the starting
    /// capacity.
    /// </summary>
    private readonly List<Timer> timers = new(16);
    /// <summary>
    /// Number of the current walk over the timers. Each timer records it when set, which lets the
    /// walk recognise timers added by its own actions.
    /// </summary>
    private int pass;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public void After(float seconds, Action action) => timers.Add(new Timer(Runtime.Current.TimeState.unscaledTime + seconds, pass, action, null, 0));

    /// <summary>The same with an argument, so that a cached delegate serves every call.</summary>
    public void After(float seconds, Action<int> action, int arg) => timers.Add(new Timer(Runtime.Current.TimeState.unscaledTime + seconds, pass, null, action, arg));

    /// <summary>
    /// Walks the list once a frame for as long as the kit lives. An action may call After while the
    /// walk is under way, since new timers go to the end of the list.
    /// </summary>
    private System.Collections.IEnumerator Timers()
    {
        while (true)
        {
            yield return null;
            // A timer set during this pass waits for the next, as a routine started in it would.
            pass++;
            // Read once, so that timers in one walk are judged against the same moment.
            double now = Runtime.Current.TimeState.unscaledTime;
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                // In walk 7, a timer set since walk 6 carries 6 and may run; one set by an action
                // of walk 7 carries 7 and is skipped until walk 8, even with a delay of 0. Without
                // this, an action that sets itself again with no delay would keep the loop from
                // ending.
                if (t.Pass >= pass || now < t.Due) continue;
                // Taken out before the call, so an action that throws is not run again next frame.
                // The index steps back because the following timer has moved into this slot.
                timers.RemoveAt(i--);
                // An exception that left the iterator would end it, and every timer still waiting
                // would be lost with it; so a failure is logged and the walk goes on.
                try
                {
                    // The two After overloads each fill exactly one of the delegates, which is why
                    // the other branch can rely on WithArg.
                    if (t.Plain is not null) t.Plain();
                    else t.WithArg!(t.Arg);
                }
                catch (Exception e) { Log.Error($"{TestAdNetwork.NetworkName}: a timed answer failed: {e}"); }
            }
        }
    }

    public RectTransform? BannerRect => Alive(banner) ? banner!.GetComponent<RectTransform>() : null;
    public Button? CloseButton => full is { Closed: false } f ? f.Close : null;
    /// <summary>
    /// Zero with no ad, for an interstitial (its Length is 0) and once the reward has been granted.
    /// </summary>
    public float RewardedSecondsLeft => full is { Closed: false, Length: > 0 } f ? Math.Max(0, f.Left) : 0f;

    /// <summary>
    /// Goes through the UI's own click, so the close runs the same listener as a press by the
    /// player; false when there is nothing to close.
    /// </summary>
    public bool PressClose() => CloseButton is { } b && Runtime.Current.Ui.Click(b);

    /// <summary>
    /// A full-screen ad takes the press before the banner, as it covers it. A banner that is built
    /// but hidden does not count.
    /// </summary>
    public bool PressCallToAction()
    {
        if (full is { Closed: false } f) return Runtime.Current.Ui.Click(f.Cta);
        return bannerCta is not null && Alive(banner) && banner!.activeSelf && Runtime.Current.Ui.Click(bannerCta);
    }

    /// <summary>
    /// Affects the countdown of a rewarded video only: while set, Update leaves its time, picture
    /// and progress as they are.
    /// </summary>
    public void SetPaused(bool value) => paused = value;

    /// <summary>
    /// The banner and full-screen roots sit under these canvases and go with them. No close
    /// callback is called here. The null checks cover a kit destroyed before Create had assigned
    /// its canvases.
    /// </summary>
    protected override void OnDestroy()
    {
        Destroy(bannerCanvas?.gameObject);
        Destroy(fullCanvas?.gameObject);
    }

    // ---------- banner ----------

    /// <summary>Sizes in reference units; smart banners span the width (0 here).</summary>
    public static Vector2 BannerSizeOf(SdkBannerSize size) => size switch
    {
        SdkBannerSize.Large => new Vector2(320, 100) * PointScale,
        SdkBannerSize.Rectangle => new Vector2(300, 250) * PointScale,
        SdkBannerSize.Smart => new Vector2(0, SmartHeight),
        _ => new Vector2(320, 50) * PointScale,
    };

    /// <summary>
    /// Also run by BuildBanner when there is no banner yet. Clearing both fields makes BannerRect
    /// null and PressCallToAction false from here on.
    /// </summary>
    public void RemoveBanner()
    {
        Destroy(banner);
        banner = null;
        bannerCta = null;
    }

    /// <summary>
    /// Hides or shows the banner without rebuilding it; with no banner the request is dropped, not
    /// remembered, as BuildBanner takes its own visibility.
    /// </summary>
    public void SetBannerVisible(bool visible)
    {
        if (Alive(banner)) banner!.SetActive(visible);
    }

    /// <summary>
    /// Replaces whatever banner there is. The order matters: the layout has to assign the call to
    /// action before its listener is added, and the field is set last, when the banner is complete.
    /// </summary>
    public void BuildBanner(SdkBannerSize size, SdkBannerPosition position, bool visible, int creative)
    {
        RemoveBanner();
        // The canvas outlives scenes and screen turns, so its scaling is matched to the present
        // orientation each time an ad is built.
        Orient(bannerCanvas);
        var c = TestAdCreatives.At(creative);
        var root = UiFactory.Create("Banner " + size, bannerCanvas.transform);
        var rt = root.GetComponent<RectTransform>()!;
        // Vertical anchors run from 0 at the top to 1 at the bottom. The pivot takes the same
        // value, so the banner lies inside the screen at either edge.
        float edge = position == SdkBannerPosition.Top ? 0 : 1;
        var box = BannerSizeOf(size);
        if (size == SdkBannerSize.Smart)
        {
            // Anchors at both sides make the width follow the canvas, so the width in sizeDelta is
            // an addition of 0.
            rt.anchorMin = new Vector2(0, edge);
            rt.anchorMax = new Vector2(1, edge);
            rt.pivot = new Vector2(0.5f, edge);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(0, box.Y);
        }
        else rt.Place(new Vector2(0.5f, edge), Vector2.Zero, box);

        var card = root.AddComponent<Image>();
        card.color = Color.white;
        card.cornerRadius = size == SdkBannerSize.Smart ? 0 : 14;
        card.outlineWidth = 2;
        card.outlineColor = CardLine;

        Transform body = root.transform;
        // Zero for a smart banner, which would give the strip layout a negative text width; it is
        // replaced below.
        float width = box.X;
        if (size == SdkBannerSize.Smart)
        {
            // The row keeps a phone banner's proportions in the middle of a wide strip.
            width = 1200;
            body = UiFactory.Create("Content", root.transform).transform;
            body.gameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, box.Y));
        }

        if (size == SdkBannerSize.Rectangle) RectangleBanner(body, c, creative, box);
        else StripBanner(body, c, creative, new Vector2(width, box.Y), large: size == SdkBannerSize.Large);

        bannerCta?.onClick.AddListener(CtaPressed);
        root.SetActive(visible);
        banner = root;
    }

    private void StripBanner(Transform parent, TestAdCreative c, int creative, Vector2 box, bool large)
    {
        if (large)
        {
            LargeBanner(parent, c, creative, box);
            return;
        }
        // For a 768 × 120 strip the icon is 88, the text starts at 16 + 8 + 88 + 22 = 134, and 768
        // − 134 − 196 − 16 − 28 = 394 is left for it. In the 1200 wide smart row the text gets
        // 826.
        float h = box.Y, pad = 16, icon = h - 2 * pad;
        AppIcon(parent, c, creative, new Vector2(0, 0.5f), new Vector2(pad + 8, 0), icon);
        const float ctaW = 196, ctaH = 72;
        float textX = pad + 8 + icon + 22, textW = box.X - textX - ctaW - pad - 28;
        Theme.Label(parent, "Name", c.AppName, 32, new Vector2(0, 0), new Vector2(textX, 12), new Vector2(textW, 44),
            TextAnchor.MiddleLeft, Ink, bold: true).wrap = false;
        // The mark sits in the line under the name: a corner tag would cover the icon of so low a strip.
        Tag(parent, new Vector2(0, 0), new Vector2(textX, 64), 18, radius: 8);
        // The mark before it is 18 × 5.2 = 93.6 wide, so starting 106 in leaves a gap of about 12.
        Theme.Label(parent, "Sponsor", "Sponsored · " + TestAdNetwork.NetworkName, 24, new Vector2(0, 0), new Vector2(textX + 106, 62),
            new Vector2(textW - 106, 34), TextAnchor.MiddleLeft, InkMuted).wrap = false;
        bannerCta = Cta(parent, c, new Vector2(1, 0.5f), new Vector2(-pad - 8, 0), new Vector2(ctaW, ctaH), 30);
    }

    private void LargeBanner(Transform parent, TestAdCreative c, int creative, Vector2 box)
    {
        // Positions are fixed for the 240 high box: the icon ends at 40 + 112 = 152, and the
        // tagline runs from 164 to 232.
        const float pad = 24, icon = 112;
        AppIcon(parent, c, creative, new Vector2(0, 0), new Vector2(pad, 40), icon);
        float textX = pad + icon + 24, ctaW = 210;
        Theme.Label(parent, "Name", c.AppName, 40, new Vector2(0, 0), new Vector2(textX, 38), new Vector2(box.X - textX - ctaW - 2 * pad, 54),
            TextAnchor.MiddleLeft, Ink, bold: true).wrap = false;
        Stars(parent, c, new Vector2(0, 0), new Vector2(textX, 100), 30);
        Theme.Label(parent, "Tagline", c.Tagline, 26, new Vector2(0, 0), new Vector2(pad, 164), new Vector2(box.X - 2 * pad, 68),
            TextAnchor.UpperLeft, InkMuted).wrap = true;
        bannerCta = Cta(parent, c, new Vector2(1, 0), new Vector2(-pad, 50), new Vector2(ctaW, 88), 34);
        Tag(parent, new Vector2(0, 0), Vector2.Zero, 18, radius: 10);
    }

    private void RectangleBanner(Transform parent, TestAdCreative c, int creative, Vector2 box)
    {
        const float pad = 16, heroH = 290, icon = 92;
        var hero = UiFactory.Create("Key Art", parent).AddComponent<RawImage>();
        hero.texture = TestAdArt.Hero(creative);
        hero.raycastTarget = false;
        hero.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, pad), new Vector2(box.X - 2 * pad, heroH));
        // The middle band of the key art, at its own proportions.
        float shown = heroH / (box.X - 2 * pad) * TestAdArt.HeroWidth / TestAdArt.HeroHeight;
        // The box for the art is 688 × 290, flatter than the 640 × 360 picture. At full width it
        // can show 290 / 688 × 640 / 360 ≈ 0.75 of the height, so about an eighth is cut from the
        // top and from the bottom and nothing is stretched.
        hero.uvRect = new Rect(0, (1 - shown) / 2, 1, shown);
        // Works out at 324 in the 720 × 600 box: the icon ends at 416, the tagline at 494, and the
        // button, measured from the bottom, begins at 508.
        float y = pad + heroH + 18;
        AppIcon(parent, c, creative, new Vector2(0, 0), new Vector2(pad + 8, y), icon);
        float textX = pad + 8 + icon + 20, textW = box.X - textX - pad;
        Theme.Label(parent, "Name", c.AppName, 38, new Vector2(0, 0), new Vector2(textX, y - 2), new Vector2(textW, 50),
            TextAnchor.MiddleLeft, Ink, bold: true).wrap = false;
        Stars(parent, c, new Vector2(0, 0), new Vector2(textX, y + 56), 28);
        Theme.Label(parent, "Tagline", c.Tagline, 26, new Vector2(0, 0), new Vector2(pad + 8, y + icon + 8), new Vector2(box.X - 2 * pad - 16, 70),
            TextAnchor.UpperLeft, InkMuted).wrap = true;
        bannerCta = Cta(parent, c, new Vector2(0.5f, 1), new Vector2(0, -pad), new Vector2(box.X - 2 * pad, 76), 34);
        Tag(parent, new Vector2(0, 0), new Vector2(pad, pad), 22, radius: 10);
    }

    // ---------- full-screen ads ----------

    public void ShowInterstitial(int creative, Action onClosed)
    {
        var c = TestAdCreatives.At(creative);
        var f = BeginFullScreen("Interstitial", c);
        f.OnInterstitialClosed = onClosed;
        bool portrait = Theme.Portrait;
        var card = Theme.Panel(f.Root.transform, "Card", new Vector2(0.5f, 0.5f), portrait ? new Vector2(0, 30) : new Vector2(0, 24),
            portrait ? new Vector2(960, 1280) : new Vector2(1440, 800), Color.white);
        card.cornerRadius = 36;
        var ct = card.transform;

        // 912 × 513 is the art's own 16:9. The landscape value is the panel behind the art, which
        // is itself placed at 800 × 450, (752 − 450) / 2 = 151 below the panel's top.
        Vector2 heroSize = portrait ? new Vector2(912, 513) : new Vector2(800, 752);
        if (!portrait)
        {
            // The key art is wider than tall; in the landscape card it sits in the middle of a tall panel.
            var back = UiFactory.Panel(ct, "Key Art Back", Color.Lerp(c.From, c.To, 0.5f), 24);
            back.raycastTarget = false;
            back.rectTransform!.Place(new Vector2(0, 0), new Vector2(24, 24), heroSize);
        }
        var hero = UiFactory.Create("Key Art", ct).AddComponent<Image>();
        hero.texture = TestAdArt.Hero(creative);
        hero.raycastTarget = false;
        if (portrait)
        {
            hero.cornerRadius = 24;
            hero.rectTransform!.Place(new Vector2(0, 0), new Vector2(24, 24), heroSize);
        }
        else hero.rectTransform!.Place(new Vector2(0, 0), new Vector2(24, 24 + (heroSize.Y - 450) / 2), new Vector2(800, 450));

        // Start of the text column: under the art in portrait (48, 585), beside it in landscape
        // (872, 72), where 1440 − 872 − 48 = 520 is left for its width. From here y moves down
        // block by block.
        float x = portrait ? 48 : 24 + heroSize.X + 48, y = portrait ? 24 + heroSize.Y + 48 : 72;
        float colW = portrait ? 960 - 96 : 1440 - x - 48;
        AppIcon(ct, c, creative, new Vector2(0, 0), new Vector2(x, y), 150);
        Theme.Label(ct, "Name", c.AppName, 52, new Vector2(0, 0), new Vector2(x + 176, y + 10), new Vector2(colW - 176, 70),
            TextAnchor.MiddleLeft, Ink, bold: true).wrap = false;
        Stars(ct, c, new Vector2(0, 0), new Vector2(x + 176, y + 92), 36);
        y += 150 + 40;
        Theme.Label(ct, "Tagline", c.Tagline, 38, new Vector2(0, 0), new Vector2(x, y), new Vector2(colW, 160), TextAnchor.UpperLeft, Ink).wrap = true;
        y += 170;
        Theme.Label(ct, "Note", "This is a test ad from " + TestAdNetwork.NetworkName + ". Real ads show here once the app is live.", 28,
            new Vector2(0, 0), new Vector2(x, y), new Vector2(colW, 90), TextAnchor.UpperLeft, InkMuted).wrap = true;
        f.Cta = Cta(ct, c, new Vector2(0, 1), new Vector2(x, -48), new Vector2(colW, 112), 44);
        // Has to follow the assignment of Cta: before it, Cta is still the close button, which
        // would get both listeners while the real button got none.
        Wire(f);
    }

    public void ShowRewarded(int creative, float seconds, Action onRewarded, Action<bool> onClosed)
    {
        var c = TestAdCreatives.At(creative);
        var f = BeginFullScreen("Rewarded Video", c, video: creative);
        f.OnRewarded = onRewarded;
        f.OnRewardedClosed = onClosed;
        // Kept above zero because Update divides by Length and takes a length of 0 for an ad
        // without a countdown.
        f.Length = f.Left = Math.Max(0.01f, seconds);
        // Rounded up: 5.5 s starts at "6 s" and needs the seven texts for 0 to 6.
        int whole = (int)MathF.Ceiling(f.Length);
        // Made once here, so the countdown changes text without making a string a frame.
        f.CountdownTexts = new string[whole + 1];
        for (int i = 0; i <= whole; i++) f.CountdownTexts[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s";
        var rt = f.Root.transform;

        // Sits to the left of the close button, which takes up the last 32 + 88 = 120 units, and
        // in the top bar, so that it stays above the end card.
        var pill = Theme.Panel(f.TopBar, "Countdown", new Vector2(1, 0), new Vector2(-148, 32), new Vector2(300, 80), Shade);
        pill.cornerRadius = 40;
        f.Countdown = Theme.Label(pill.transform, "Text", f.CountdownTexts[whole], 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 80),
            TextAnchor.MiddleCenter, Color.white, bold: true);
        f.ShownSecond = whole;

        bool portrait = Theme.Portrait;
        var strip = Theme.Panel(rt, "App", new Vector2(0.5f, 1), new Vector2(0, -56), portrait ? new Vector2(1000, 190) : new Vector2(1180, 170),
            Color.white.WithAlpha(0.97f));
        strip.cornerRadius = 32;
        var st = strip.transform;
        float h = portrait ? 190 : 170, icon = h - 40;
        AppIcon(st, c, creative, new Vector2(0, 0.5f), new Vector2(24, 0), icon);
        // The text gets what the icon and button leave: 474 units in portrait, 674 in landscape.
        float textX = 24 + icon + 24, ctaW = 280, textW = (portrait ? 1000 : 1180) - textX - ctaW - 48;
        Theme.Label(st, "Name", c.AppName, 42, new Vector2(0, 0), new Vector2(textX, 22), new Vector2(textW, 56), TextAnchor.MiddleLeft, Ink, bold: true).wrap = false;
        Theme.Label(st, "Tagline", c.Tagline, 28, new Vector2(0, 0), new Vector2(textX, 82), new Vector2(textW, 70), TextAnchor.UpperLeft, InkMuted).wrap = true;
        f.Cta = Cta(st, c, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(ctaW, 96), 38);

        var track = UiFactory.Panel(rt, "Progress Track", Color.white.WithAlpha(0.25f));
        track.raycastTarget = false;
        Bottom(track.rectTransform!, 12);
        f.Progress = UiFactory.Panel(track.transform, "Progress", LaneColor(c));
        f.Progress.raycastTarget = false;
        f.Progress.type = ImageType.Filled;
        f.Progress.fillMethod = FillMethod.Horizontal;
        f.Progress.fillAmount = 0;
        f.Progress.rectTransform!.Stretch();
        Wire(f);
    }

    /// <summary>
    /// Starts either kind of ad after dropping the one before. A video index of 0 or more picks the
    /// key art for the frame; a negative one means an interstitial with the backdrop. The top bar
    /// is made last in both branches, so it is drawn over the background.
    /// </summary>
    private FullScreen BeginFullScreen(string kind, TestAdCreative c, int video = -1)
    {
        DropFullScreen();
        Orient(fullCanvas);
        var root = UiFactory.Create(kind, fullCanvas.transform);
        root.GetComponent<RectTransform>()!.Stretch();
        // Opaque: the game is paused and hidden behind it, and every click lands here.
        if (video >= 0)
        {
            var back = UiFactory.Panel(root.transform, "Letterbox", Color.black);
            back.rectTransform!.Stretch();
            var frame = UiFactory.Create("Video", root.transform).AddComponent<RawImage>();
            frame.texture = TestAdArt.Hero(video);
            frame.raycastTarget = false;
            frame.rectTransform!.Stretch();
            var top = Theme.Shade(root.transform, "Top Shade", bottom: false, height: 220, strength: 0.55f);
            top.raycastTarget = false;
            var f0 = NewFullScreen(root);
            f0.Frame = frame;
            return f0;
        }
        var bg = UiFactory.Panel(root.transform, "Background", Color.white);
        bg.texture = TestAdArt.Backdrop;
        bg.rectTransform!.Stretch();
        Theme.Glow(root.transform, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, 1500, c.From.WithAlpha(0.22f));
        return NewFullScreen(root);
    }

    private FullScreen NewFullScreen(GameObject root)
    {
        // The network's mark and the close button, kept together so they stay over whatever the ad adds.
        var bar = UiFactory.Create("Top Bar", root.transform);
        bar.GetComponent<RectTransform>()!.Stretch();
        var rt = bar.transform;
        // The mark is 30 × 5.2 = 156 wide and ends at 188; the logo at 214 and the name at 286 are
        // set by hand to follow it, so a change of its size moves neither.
        Tag(rt, new Vector2(0, 0), new Vector2(32, 32), 30, radius: 16);
        var logo = UiFactory.Create("Network Logo", rt).AddComponent<Image>();
        logo.texture = TestAdArt.Logo;
        logo.raycastTarget = false;
        logo.rectTransform!.Place(new Vector2(0, 0), new Vector2(214, 30), new Vector2(60, 60));
        Theme.Label(rt, "Network Name", TestAdNetwork.NetworkName.ToLowerInvariant(), 38, new Vector2(0, 0), new Vector2(286, 30), new Vector2(220, 60),
            TextAnchor.MiddleLeft, Color.white, bold: true).wrap = false;

        var close = Theme.IconButton(rt, "Close", Icons.Close, new Vector2(1, 0), new Vector2(-32, 28), 88, Shade);
        ((Image)close.targetGraphic!).cornerRadius = 44;
        var f = new FullScreen { Root = root, TopBar = rt, Close = close, Cta = close };
        // From here on the ad counts as showing, though its content and listeners are still to be
        // added by the caller.
        full = f;
        return f;
    }

    /// <summary>
    /// Call once per ad, when its final call to action is in place.
    /// </summary>
    private void Wire(FullScreen f)
    {
        f.Close.onClick.AddListener(() => Closed(f));
        f.Cta.onClick.AddListener(CtaPressed);
    }

    private static void CtaPressed() => Runtime.Current.Logger.Info(TestAdNetwork.NetworkName + ": call to action pressed (a test ad opens nothing)");

    /// <summary>
    /// Shared by the close button and the end card's button.
    /// </summary>
    private void Closed(FullScreen f)
    {
        if (f.Closed || f != full) return;
        f.Closed = true;
        // Cleared before the callback, so that a callback which shows the next ad at once does not
        // find this one still in place.
        full = null;
        Destroy(f.Root);
        // A video closed before its countdown ran out reports false.
        if (f.OnRewardedClosed is { } rewardedClosed) rewardedClosed(f.Granted);
        else f.OnInterstitialClosed?.Invoke();
    }

    // A new full-screen ad replaces one left over (the network refuses overlapping shows before this).
    private void DropFullScreen()
    {
        // The replaced ad is marked closed and removed without its close callback being called.
        if (full is null) return;
        full.Closed = true;
        Destroy(full.Root);
        full = null;
    }

    protected override void Update()
    {
        var f = full;
        // Interstitials drop out here through their Length of 0.
        if (f is null || f.Closed || f.Length <= 0 || paused) return;
        // Unscaled, so the countdown runs while the game's own time is stopped.
        float dt = Time.unscaledDeltaTime;
        if (!f.Granted)
        {
            f.Left -= dt;
            // Share of the video played, from 0 to 1: with 2 s left of 5 it is 0.6. The clamp
            // keeps it at 1 when a frame overshoots the end.
            float t = 1 - Math.Max(0, f.Left) / f.Length;
            f.Progress!.fillAmount = t;
            // The "video": a slow push-in across the key art, cropped to the screen's shape.
            var screen = f.Frame!.rectTransform!.lastScreenRect;
            // Before the frame has a size on screen its height may be 0, and 16:9 stands in for
            // the missing shape.
            float aspect = screen.height > 0 ? screen.width / screen.height : 16f / 9f, art = (float)TestAdArt.HeroWidth / TestAdArt.HeroHeight;
            float zoom = 1 - 0.18f * t;
            // The longer side of the art is cropped. A 9:16 screen shows 0.5625 / 1.778 ≈ 0.32 of
            // its width and the full height; a 20:9 screen shows the full width and 0.8 of the
            // height. The zoom then shrinks both, down to 0.82 at the end.
            float w = (aspect < art ? aspect / art : 1) * zoom, h = (aspect < art ? 1 : art / aspect) * zoom;
            // Centred, with a slow drift to the right. The zoom frees at least 0.09 t on each side
            // and the drift takes at most 0.06 t, so the crop stays within the picture.
            f.Frame.uvRect = new Rect((1 - w) * 0.5f + 0.06f * t * w, (1 - h) * 0.5f, w, h);
            // Rounded up, so 2.3 s left reads as 3 and 0 is reached only when the time is over.
            int second = (int)MathF.Ceiling(Math.Max(0, f.Left));
            if (second != f.ShownSecond)
            {
                f.ShownSecond = second;
                f.Countdown!.text = f.CountdownTexts![Math.Min(second, f.CountdownTexts.Length - 1)];
            }
            if (f.Left <= 0) Grant(f);
        }
    }

    /// <summary>
    /// Runs once per ad, as Update stops counting after Granted is set. The reward is handed out
    /// here, at the end of the countdown, not at the close. Granted is set before the callback, so
    /// an ad closed from within it already reports true.
    /// </summary>
    private void Grant(FullScreen f)
    {
        f.Granted = true;
        f.Countdown!.text = "Reward earned";
        f.EndCard = EndCard(f);
        f.OnRewarded?.Invoke();
    }

    private GameObject EndCard(FullScreen f)
    {
        var rt = f.Root.transform;
        var dim = UiFactory.Panel(rt, "End Card", new Color(0.02f, 0.03f, 0.06f, 0.78f));
        dim.rectTransform!.Stretch();
        var card = Theme.Panel(dim.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 620), Color.white);
        card.cornerRadius = 36;
        var badge = UiFactory.Panel(card.transform, "Reward Badge", StarGold, 75);
        badge.raycastTarget = false;
        badge.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(150, 150));
        var coin = UiFactory.Create("Reward Icon", badge.transform).AddComponent<Image>();
        coin.texture = Icons.Coin;
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        coin.rectTransform!.Stretch(22, 22, 22, 22);
        var r = TestAdNetwork.RewardedPlacement;
        Theme.Label(card.transform, "Title", "Reward earned!", 60, new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(740, 80), TextAnchor.MiddleCenter, Ink, bold: true);
        Theme.Label(card.transform, "Reward", "You earned " + r.RewardAmount.ToString(CultureInfo.InvariantCulture) + " " + r.RewardName + ".", 38,
            new Vector2(0.5f, 0), new Vector2(0, 322), new Vector2(740, 56), TextAnchor.MiddleCenter, InkMuted);
        Theme.Label(card.transform, "Hint", "Close the ad to go back to the game.", 30, new Vector2(0.5f, 0), new Vector2(0, 390), new Vector2(740, 48),
            TextAnchor.MiddleCenter, InkMuted);
        // Serves only for the button's colour; its caption is replaced below, so the end card
        // looks the same for every creative.
        var c = TestAdCreatives.All[0];
        var done = Cta(card.transform, c, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(560, 104), 40);
        done.GetComponentInChildren<Text>()!.text = "Continue";
        done.onClick.AddListener(() => Closed(f));
        // The dimming panel was added after the top bar and would cover it; moving the bar to the
        // end keeps the close button and the countdown text on top.
        f.TopBar.SetAsLastSibling();
        return dim.gameObject;
    }

    // ---------- pieces ----------

    private static void Orient(Canvas canvas) => canvas.gameObject.GetComponent<CanvasScaler>()?.UseOrientation(Theme.Portrait);

    /// <summary>
    /// Pins a strip of the given height to the bottom edge across the full width of its parent.
    /// </summary>
    private static void Bottom(RectTransform rt, float height)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(0, height);
    }

    private static Color LaneColor(TestAdCreative c) => Color.Lerp(c.From, Color.white, 0.15f);

    /// <summary>The yellow "Test Ad" mark every creative of the network carries.</summary>
    private static void Tag(Transform parent, Vector2 anchor, Vector2 position, int size, float radius)
    {
        // The box follows the font size: 18 gives 93.6 × 28.8. Callers place neighbouring texts by
        // this width.
        float h = size * 1.6f, w = size * 5.2f;
        var tag = Theme.Panel(parent, "Test Ad Mark", anchor, position, new Vector2(w, h), TagFill);
        tag.cornerRadius = radius;
        tag.raycastTarget = false;
        Theme.Label(tag.transform, "Text", "Test Ad", size, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h), TextAnchor.MiddleCenter, Ink, bold: true).wrap = false;
    }

    private static void AppIcon(Transform parent, TestAdCreative c, int creative, Vector2 anchor, Vector2 position, float size)
    {
        var icon = UiFactory.Create("App Icon", parent).AddComponent<Image>();
        icon.texture = TestAdArt.Icon(creative);
        icon.raycastTarget = false;
        icon.rectTransform!.Place(anchor, position, new Vector2(size, size));
        // Takes the first character of the name, so a creative needs a name that is not empty. The
        // letter is scaled with the icon: 84 for one of 150.
        Theme.Label(icon.transform, "Initial", c.AppName[..1], (int)(size * 0.56f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size),
            TextAnchor.MiddleCenter, Color.white, bold: true).shadowOffset = new Vector2(0, 3);
    }

    private static void Stars(Transform parent, TestAdCreative c, Vector2 anchor, Vector2 position, float size)
    {
        var row = UiFactory.Create("Rating", parent);
        row.GetComponent<RectTransform>()!.Place(anchor, position, new Vector2(size * 5.6f + 90, size));
        // All five stars are drawn alike; the rating itself appears only as the text after them.
        // With steps of 1.1 the last star ends at 5.4 sizes, just before the score at 5.6 sizes +
        // 8.
        for (int i = 0; i < 5; i++)
        {
            var star = UiFactory.Create("Star", row.transform).AddComponent<Image>();
            star.texture = Icons.Star;
            star.color = StarGold;
            star.preserveAspect = true;
            star.raycastTarget = false;
            star.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(i * size * 1.1f, 0), new Vector2(size, size));
        }
        Theme.Label(row.transform, "Score", c.Rating, (int)(size * 0.85f), new Vector2(0, 0.5f), new Vector2(size * 5.6f + 8, 0), new Vector2(90, size),
            TextAnchor.MiddleLeft, InkMuted, bold: true).wrap = false;
    }

    /// <summary>
    /// Adds no listener: BuildBanner, Wire and EndCard each attach their own to the button
    /// returned. Half the height as corner radius gives round ends at any size.
    /// </summary>
    private static Button Cta(Transform parent, TestAdCreative c, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
    {
        var b = Theme.Button(parent, "Call To Action", c.CallToAction, anchor, position, size, c.To, Color.white);
        ((Image)b.targetGraphic!).cornerRadius = size.Y / 2;
        b.GetComponentInChildren<Text>()!.fontSize = fontSize;
        return b;
    }
}
