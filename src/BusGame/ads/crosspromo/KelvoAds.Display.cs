/*
 * Shows and removes the promoted ads. A show method checks the kind's switch and ready flag, takes
 * the ad and its cached files from Prepared, decodes the pictures with DecodeAll, puts them in the
 * kind's fields through Swap, fills a live view and last requests the kind's next ad. The plain
 * video kind goes its own way: it has no pictures and waits on OnVideoAdReady when its file is not
 * there. Initialize has to run first, because it loads the templates. The two interstitial kinds
 * share one pair of picture fields and the two native kinds another, so showing or removing one
 * kind changes what the other left there.
 */
using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>
/// The showing and removing of cross-promotion ads: the view templates, turning the prepared ad of a kind into
/// a live view (decoded pictures, name, promo line, store link, video file), asking at once for the next ad of
/// that kind, and a video asked for before its file is ready waiting for it.
/// </summary>
public sealed partial class KelvoAds
{
    /// <summary>
    /// Ends in a slash because TemplatePath appends the orientation straight to it.
    /// </summary>
    public const string TemplateFolder = "KelvoInteractive/Vantero/KelvoAds/Templates/";

    /// <summary>
    /// Null until CacheAdTemplates has run, and still null afterwards for a template that was not
    /// found. The show methods return without a view when theirs is null.
    /// </summary>
    public Template? IconAdTemplate, BannerAdTemplate, InterstitialAdTemplate, InterstitialVideoAdTemplate, NativeAdTemplate, NativeVideoAdTemplate, VideoAdTemplate;

    /// <summary>
    /// The view last made for each kind. The interstitial kinds replace theirs at each show, the
    /// others reuse it while it lives. DestroyAd does not clear these fields, so a non-null one may
    /// point to a destroyed view.
    /// </summary>
    private KelvoAdsIcon? iconAdView;
    private KelvoAdsBanner? bannerAdView;
    private KelvoAdsInterstitial? interstitialAdView;
    private KelvoAdsNative? nativeAdView;
    private KelvoAdsInterstitialVideo? interstitialVideoAdView;
    private KelvoAdsNativeVideo? nativeVideoAdView;
    private KelvoAdsVideo? videoView;

    /// <summary>The decoded pictures of the ads on screen. Views share them (see <see cref="AdImages"/>).</summary>
    public Texture? icon, bannerIcon, interstitialIcon, interstitialAdImage, nativeIcon, nativeAdImage;

    /// <summary>
    /// True while OnSceneChanged is subscribed, so that it is added once and removed once.
    /// </summary>
    private bool watchingScenes;

    /// <summary>
    /// Both events are static and outlive the component; a handler left on them would be called on
    /// a destroyed object.
    /// </summary>
    protected override void OnDestroy()
    {
        if (watchingScenes) SceneManager.activeSceneChanged -= OnSceneChanged;
        watchingScenes = false;
        OnVideoAdReady -= ShowVideoAd;
    }

    /// <summary>The resource path of a view template for an orientation, e.g. ".../Templates/Landscape/IconAd".</summary>
    public static string TemplatePath(Orientation orientation, string name) => TemplateFolder + orientation + "/" + name;

    // Run by Initialize, which also starts following scene changes here (once per component).
    partial void CacheAdTemplates()
    {
        // Initialize comes through here on each call until the catalogue exists, even while a
        // fetch is running, so without this test the handler would be added several times.
        if (!watchingScenes)
        {
            watchingScenes = true;
            SceneManager.activeSceneChanged += OnSceneChanged;
        }
        // The orientation is read once for the whole set. Turning the screen later does not change
        // the templates already loaded.
        var o = SharedUtils.GameOrientation;
        var missing = new List<string>();
        IconAdTemplate = LoadAdTemplate(o, "IconAd", missing);
        BannerAdTemplate = LoadAdTemplate(o, "BannerAd", missing);
        InterstitialAdTemplate = LoadAdTemplate(o, "InterstitialAd", missing);
        InterstitialVideoAdTemplate = LoadAdTemplate(o, "InterstitialVideoAd", missing);
        NativeAdTemplate = LoadAdTemplate(o, "NativeAd", missing);
        NativeVideoAdTemplate = LoadAdTemplate(o, "NativeVideoAd", missing);
        VideoAdTemplate = LoadAdTemplate(o, "VideoAd", missing);
        // The names are gathered first so that one warning covers them all, e.g. "IconAd,
        // VideoAd".
        if (missing.Count > 0) Log.Warning($"Cross-promotion: no {o} template for {string.Join(", ", missing)}; those ads cannot be shown");
    }

    private static Template? LoadAdTemplate(Orientation o, string name, List<string> missing)
    {
        var t = Resources.LoadTemplate(TemplatePath(o, name));
        if (t is null) missing.Add(name);
        return t;
    }

    // ---------- still kinds ----------

    public void ShowIconAd()
    {
        if (!VTSettings.EnableIconAd() || !isIconAdReady)
        {
            SharedUtils.ShowWarning_VT("Icon Ad either not enabled or not ready!");
            return;
        }
        if (!Prepared(AdTypes.ICON, out _, out var ad, out var iconPath, out _, out _)) return;
        if (!FileExists(iconPath)) return;
        // The old picture goes only once the new file is known to exist, so a missing file leaves
        // the field as it was. The banner, interstitial and native kinds empty their fields before
        // that check.
        Swap(ref icon, null);
        if (IconAdTemplate is null) return;
        if (!DecodeAll(AdTypes.ICON, iconPath, null, out var iconTex, out _)) return;
        Swap(ref icon, iconTex);
        iconAdView = ReuseOrCreate(iconAdView, IconAdTemplate);
        if (iconAdView is null) return;
        Hold(iconAdView, icon);
        iconAdView.CreateAd(this, ad.name, ad.downloadLink);
        // Comes last because it moves the kind on to another ad, and the view has this one's data
        // by now. The plain returns above skip it, so the same ad stays prepared for the next try;
        // a failed decode has already made its own request.
        RequestIconAd();
    }

    /// <summary>
    /// Uses the ad's icon as its only picture, as the icon ad does, and adds a promo line.
    /// BuildCatalogue puts the same projects into both rotations.
    /// </summary>
    public void ShowBannerAd()
    {
        if (!VTSettings.EnableBannerAd() || !isBannerAdReady)
        {
            SharedUtils.ShowWarning_VT("Banner Ad either not enabled or not ready!");
            return;
        }
        if (!Prepared(AdTypes.BANNER, out var index, out var ad, out var iconPath, out _, out _)) return;
        Swap(ref bannerIcon, null);
        if (!FileExists(iconPath) || BannerAdTemplate is null) return;
        if (!DecodeAll(AdTypes.BANNER, iconPath, null, out var iconTex, out _)) return;
        Swap(ref bannerIcon, iconTex);
        bannerAdView = ReuseOrCreate(bannerAdView, BannerAdTemplate);
        if (bannerAdView is null) return;
        Hold(bannerAdView, bannerIcon);
        bannerAdView.CreateAd(bannerIcon, ad.name, GetPromoText(index), ad.downloadLink);
        RequestBanneAd();
    }

    /// <summary>
    /// True only when a view was made and filled; on false nothing new is on screen.
    /// </summary>
    public bool ShowInterstitialAd()
    {
        if (!InterstitialPictures(AdTypes.INTERSTITIAL, VTSettings.EnableInterstitialAd() && isInterstitialAdReady,
                "Interstitial Ad either not enabled or not ready!", InterstitialAdTemplate, out var index, out var ad, out _)) return false;
        // The template cannot be null here, since InterstitialPictures returns false for a null
        // one. A new view is made for each show instead of reusing the last.
        interstitialAdView = Create<KelvoAdsInterstitial>(InterstitialAdTemplate!);
        if (interstitialAdView is null) return false;
        Hold(interstitialAdView, interstitialIcon, interstitialAdImage);
        interstitialAdView.CreateAd(ad.name, GetPromoText(index), ad.downloadLink, this);
        RequestInterstitialAd();
        return true;
    }

    /// <summary>
    /// The steps the two interstitial kinds share up to their view: the gate, the kind's switch and readiness, the
    /// cached files, and the icon and still picture decoded into the interstitial fields.
    /// </summary>
    private bool InterstitialPictures(AdTypes kind, bool enabledAndReady, string warning, Template? template, out int index, out AdData ad, out string videoPath)
    {
        // Set before the first return because they are out parameters. A caller may use ad only
        // when the result is true; after an early false it is null.
        index = -1;
        ad = null!;
        videoPath = "";
        // Tested before anything else, so a show refused here leaves the pictures and the rotation
        // untouched.
        if (!Vantero.CanShowAd())
        {
            SharedUtils.ShowMessage_VT("Cannot show interstitial before 30 seconds !");
            return false;
        }
        if (!enabledAndReady)
        {
            SharedUtils.ShowWarning_VT(warning);
            return false;
        }
        if (!Prepared(kind, out index, out ad, out var iconPath, out var stillPath, out videoPath)) return false;
        Swap(ref interstitialIcon, null);
        Swap(ref interstitialAdImage, null);
        // The video file is tested for the video kind alone: Prepared does not insist on one for
        // INTERSTITIAL, where videoPath may be empty.
        if (!FileExists(iconPath) || !FileExists(stillPath) || (kind == AdTypes.INTERSTITIALVIDEO && !FileExists(videoPath)) || template is null) return false;
        // Gives both pictures or neither, so the two fields are filled as a pair or stay null.
        if (!DecodeAll(kind, iconPath, stillPath, out var iconTex, out var stillTex)) return false;
        Swap(ref interstitialIcon, iconTex);
        Swap(ref interstitialAdImage, stillTex);
        return true;
    }

    public bool ShowNativeAd() => ShowNative(positioned: false, 0, 0);

    public bool ShowNativeAdWithPosition(float PosX, float PosY) => ShowNative(positioned: true, PosX, PosY);

    /// <summary>
    /// Serves both public native methods. The position counts only when positioned is true; the
    /// zeros ShowNativeAd passes are ignored.
    /// </summary>
    private bool ShowNative(bool positioned, float posX, float posY)
    {
        if (!VTSettings.EnableNativeAd() || !isNativeAdReady)
        {
            SharedUtils.ShowWarning_VT("Native Ad either not enabled or not ready!");
            return false;
        }
        if (!Prepared(AdTypes.NATIVE, out var index, out var ad, out var iconPath, out var stillPath, out _)) return false;
        Swap(ref nativeAdImage, null);
        Swap(ref nativeIcon, null);
        if (!FileExists(iconPath) || !FileExists(stillPath) || NativeAdTemplate is null) return false;
        if (!DecodeAll(AdTypes.NATIVE, iconPath, stillPath, out var iconTex, out var stillTex)) return false;
        Swap(ref nativeIcon, iconTex);
        Swap(ref nativeAdImage, stillTex);
        nativeAdView = ReuseOrCreate(nativeAdView, NativeAdTemplate);
        if (nativeAdView is null) return false;
        Hold(nativeAdView, nativeIcon, nativeAdImage);
        var promo = GetPromoText(index);
        if (positioned) nativeAdView.CreateAdWithPosition(this, posX, posY, ad.name, promo, ad.downloadLink);
        else nativeAdView.CreateAd(this, ad.name, promo, ad.downloadLink);
        RequestNativeAd();
        return true;
    }

    // ---------- video kinds ----------

    public bool ShowInterstitialVideoAd()
    {
        if (!InterstitialPictures(AdTypes.INTERSTITIALVIDEO, VTSettings.EnableIntersitialVideoAd() && isInterstitialVideoAdReady,
                "Interstitial Video Ad either not enabled or not ready!", InterstitialVideoAdTemplate, out var index, out var ad, out var videoPath)) return false;
        interstitialVideoAdView = Create<KelvoAdsInterstitialVideo>(InterstitialVideoAdTemplate!);
        if (interstitialVideoAdView is null) return false;
        Hold(interstitialVideoAdView, interstitialIcon, interstitialAdImage);
        interstitialVideoAdView.CreateAd(ad.name, GetPromoText(index), ad.downloadLink, videoPath, this);
        RequestInterstitialVideoAd();
        return true;
    }

    /// <summary>
    /// Needs an icon and a video but no still picture, so nativeAdImage is left alone.
    /// </summary>
    public bool ShowNativeVideoAd()
    {
        if (!VTSettings.EnableNativeVideoAd() || !isNativeVideoAdReady)
        {
            SharedUtils.ShowWarning_VT("Native Video Ad either not enabled or not ready!");
            return false;
        }
        if (!Prepared(AdTypes.NATIVEVIDEO, out var index, out var ad, out var iconPath, out _, out var videoPath)) return false;
        // This field also serves the still native ad, whose icon is let go here if it was the last
        // one shown.
        Swap(ref nativeIcon, null);
        if (!FileExists(iconPath) || !FileExists(videoPath) || NativeVideoAdTemplate is null) return false;
        if (!DecodeAll(AdTypes.NATIVEVIDEO, iconPath, null, out var iconTex, out _)) return false;
        Swap(ref nativeIcon, iconTex);
        nativeVideoAdView = ReuseOrCreate(nativeVideoAdView, NativeVideoAdTemplate);
        if (nativeVideoAdView is null) return false;
        Hold(nativeVideoAdView, nativeIcon);
        nativeVideoAdView.CreateAd(this, ad.name, GetPromoText(index), videoPath, ad.downloadLink);
        RequestNativeVideoAd();
        return true;
    }

    public void ShowVideoAd() => ShowVideo(positioned: false, 0, 0);

    public void ShowVideoWithPosition(float PosX, float PosY) => ShowVideo(positioned: true, PosX, PosY);

    private void ShowVideo(bool positioned, float posX, float posY)
    {
        // Removing the handler first keeps it subscribed at most once: three calls while the file
        // is missing still give one video. It also ends the wait when the event itself made this
        // call.
        OnVideoAdReady -= ShowVideoAd;
        if (!VTSettings.EnableVideoAd())
        {
            SharedUtils.ShowWarning_VT(positioned ? "Video Ad not enabled !" : "Video Ad either not enabled or not ready!");
            return;
        }
        if (VideoAdTemplate is null) return;
        // No prepared ad gives a negative index and so a null path, which leads to the waiting
        // branch below rather than to a refusal.
        int index = PreparedAdIndex(AdTypes.VIDEO);
        var videoPath = index < 0 ? null : PreparedFiles(AdTypes.VIDEO).Video;
        if (isVideoAdReady && videoPath is not null && FileExists(videoPath))
        {
            var ad = adData[index];
            videoView = ReuseOrCreate(videoView, VideoAdTemplate);
            if (videoView is null) return;
            if (positioned) videoView.CreateAdWithPosition(posX, posY, videoPath, ad.name, ad.downloadLink, this);
            else videoView.CreateAd(videoPath, ad.name, ad.downloadLink, this);
            RequestVideoAd();
            return;
        }
        // Shown as soon as the file is ready; a later ready video goes where videos go by default.
        OnVideoAdReady += ShowVideoAd;
        SharedUtils.ShowWarning_VT("Video Ad not ready yet!");
    }

    /// <summary>A video waiting for its file is kept for the main menu and dropped on the way to any other scene.</summary>
    private void OnSceneChanged(Scene current, Scene next)
    {
        // The scene's name is compared with the spelling of the enum member, so renaming either
        // one alone breaks the match. Removing a handler that is not subscribed does nothing.
        if (next.name != nameof(Scenes.MainMenu)) OnVideoAdReady -= ShowVideoAd;
    }

    // ---------- removing ----------

    public void DestroyAd(AdTypes adType)
    {
        // Views are looked up by type, not through the view fields, because an older interstitial
        // view may no longer be in its field. Ready flags and rotations are not touched, so the
        // kind can be shown again.
        switch (adType)
        {
            case AdTypes.ICON:
                DestroyViews<KelvoAdsIcon>();
                Swap(ref icon, null);
                break;
            case AdTypes.BANNER:
                DestroyViews<KelvoAdsBanner>();
                Swap(ref bannerIcon, null);
                break;
            case AdTypes.INTERSTITIAL:
                DestroyViews<KelvoAdsInterstitial>();
                // Also empties the pair for the interstitial video kind, which uses the same two
                // fields.
                Swap(ref interstitialIcon, null);
                Swap(ref interstitialAdImage, null);
                break;
            case AdTypes.NATIVE:
                DestroyViews<KelvoAdsNative>();
                Swap(ref nativeIcon, null);
                Swap(ref nativeAdImage, null);
                break;
            case AdTypes.INTERSTITIALVIDEO:
                DestroyViews<KelvoAdsInterstitialVideo>();
                Swap(ref interstitialIcon, null);
                Swap(ref interstitialAdImage, null);
                break;
            case AdTypes.NATIVEVIDEO:
                DestroyVideoViews<KelvoAdsNativeVideo>();
                Swap(ref nativeIcon, null);
                Swap(ref nativeAdImage, null);
                break;
            case AdTypes.VIDEO:
                // Without this, a video still waiting for its file would appear after it had been
                // removed.
                OnVideoAdReady -= ShowVideoAd;
                DestroyVideoViews<KelvoAdsVideo>();
                break;
        }
    }

    /// <summary>
    /// Destroys the game object that carries the view, so its children and its AdImageHolder go
    /// with it.
    /// </summary>
    private static void DestroyViews<T>() where T : Behaviour
    {
        foreach (var v in FindObjectsOfType<T>()) Destroy(v.gameObject);
    }

    private static void DestroyVideoViews<T>() where T : Behaviour
    {
        foreach (var v in FindObjectsOfType<T>())
        {
            // Done before Destroy, while the players can still be reached. Inactive children are
            // included so that a hidden player gives up its target too.
            foreach (var p in v.gameObject.GetComponentsInChildren<VideoPlayer>(includeInactive: true)) p.ReleaseRenderTarget();
            Destroy(v.gameObject);
        }
    }

    // ---------- promo text ----------

    /// <summary>
    /// One of the project's promo messages at random. A project without any gets a line of its own name, so a
    /// view never shows an empty promo text.
    /// </summary>
    public string GetPromoText(int adIndex)
    {
        // An index outside the catalogue gets a fallback line instead of an exception.
        if (adIndex < 0 || adIndex >= adData.Count) return FallbackPromo("");
        var ad = adData[adIndex];
        var messages = ad.promoMessage;
        // Blank messages are left out of the count, so they neither get picked nor change the odds
        // of the others.
        int usable = 0;
        if (messages is not null)
            foreach (var m in messages) if (!string.IsNullOrWhiteSpace(m)) usable++;
        if (usable == 0) return FallbackPromo(ad.name);
        int pick = GameRandom.Range(0, usable);
        // Counts pick down over the usable messages. With "A", a blank and "B", usable is 2; for
        // pick 1, "A" lowers it to 0, the blank is passed over and "B" is returned.
        foreach (var m in messages!)
        {
            if (string.IsNullOrWhiteSpace(m)) continue;
            if (pick-- == 0) return m;
        }
        return FallbackPromo(ad.name);
    }

    /// <summary>
    /// Used alone when the project has no name, and as the ending of the line that has one.
    /// </summary>
    public const string GenericPromo = "Free to play. Download it now!";

    /// <summary>
    /// A project named Foo gives "Play Foo. Free to play. Download it now!".
    /// </summary>
    private static string FallbackPromo(string name) => string.IsNullOrWhiteSpace(name) ? GenericPromo : "Play " + name + ". " + GenericPromo;

    // ---------- shared steps ----------

    /// <summary>
    /// The prepared ad of a kind and the cached files it needs. The request already passes over catalogue entries
    /// that lack one of them; should one still come here, it is refused with a warning rather than shown half.
    /// </summary>
    private bool Prepared(AdTypes kind, out int index, out AdData ad, out string iconPath, out string stillPath, out string videoPath)
    {
        index = PreparedAdIndex(kind);
        ad = index >= 0 ? adData[index] : null!;
        // The files are looked up only for a valid index. The paths come out empty, never null,
        // when a file is lacking.
        var (icon, still, video) = index >= 0 ? PreparedFiles(kind) : (null, null, null);
        iconPath = icon ?? "";
        stillPath = still ?? "";
        videoPath = video ?? "";
        // An icon is needed for all kinds that come here. The plain video kind does not come here;
        // ShowVideo does its own lookup.
        bool needStill = kind is AdTypes.INTERSTITIAL or AdTypes.NATIVE or AdTypes.INTERSTITIALVIDEO;
        bool needVideo = kind is AdTypes.INTERSTITIALVIDEO or AdTypes.NATIVEVIDEO;
        // Names the first thing lacking, in the order entry, icon, still, video. A NATIVEVIDEO ad
        // with an icon but no video gives "video"; an INTERSTITIAL one without a video gives null
        // and passes.
        string? missing = index < 0 ? "catalogue entry" : icon is null ? "icon" : needStill && still is null ? "still image" : needVideo && video is null ? "video" : null;
        if (missing is null) return true;
        Log.Warning($"Cross-promotion: the prepared {kind} ad has no usable {missing}; not shown");
        return false;
    }

    /// <summary>
    /// Decodes the ad's pictures. A cached file that is not a picture (a cut-off download, say) is deleted so the
    /// next request of it downloads it again, and the rotation moves on to the next ad of the kind.
    /// </summary>
    private bool DecodeAll(AdTypes kind, string iconPath, string? stillPath, out Texture? iconTex, out Texture? stillTex)
    {
        // A null stillPath means the kind has no still picture, and then the icon alone decides
        // the result.
        stillTex = null;
        iconTex = DecodeOrDrop(iconPath);
        if (iconTex is not null && stillPath is not null) stillTex = DecodeOrDrop(stillPath);
        if (iconTex is not null && (stillPath is null || stillTex is not null)) return true;
        // Any way to this point has a null stillTex, so an icon that did decode is the one picture
        // to let go; no caller will take it over.
        AdImages.Release(iconTex);
        iconTex = null;
        Request(kind);
        return false;
    }

    private static Texture? DecodeOrDrop(string path)
    {
        var tex = AdImages.Decode(path);
        if (tex is not null) return tex;
        // A failed delete is only logged. The file then stays in the cache, but the result is null
        // all the same and the ad is not shown.
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cross-promotion: cannot delete '{path}': {e.Message}"); }
        return null;
    }

    /// <summary>Replaces an image field, letting go of the picture it held.</summary>
    private static void Swap(ref Texture? field, Texture? value)
    {
        // Without this test, setting a field to the picture it already holds would release that
        // picture and then keep it.
        if (ReferenceEquals(field, value)) return;
        AdImages.Release(field);
        field = value;
    }

    private static void Hold(Behaviour view, Texture? a, Texture? b = null)
    {
        // A reused view already has its holder, so the new pictures go to that one and a view
        // never gathers several.
        var holder = view.gameObject.GetComponent<AdImageHolder>() ?? view.gameObject.AddComponent<AdImageHolder>();
        holder.Hold(a, b);
    }

    /// <summary>
    /// Checks the component and its game object as well as the reference, since the field may still
    /// name a view that has been destroyed.
    /// </summary>
    private static T? ReuseOrCreate<T>(T? live, Template template) where T : Behaviour
        => live is not null && live.IsAlive && Alive(live.gameObject) ? live : Create<T>(template);

    /// <summary>
    /// Looks for the view on the template's root first, then among its children, inactive ones
    /// included.
    /// </summary>
    private static T? Create<T>(Template template) where T : Behaviour
    {
        var go = Instantiate(template);
        var view = go.GetComponent<T>() ?? go.GetComponentInChildren<T>(includeInactive: true);
        if (view is null)
        {
            Log.Error($"Cross-promotion: the template '{template.Path}' has no {typeof(T).Name}");
            // Removes the instance just made, so that no object without a view stays in the scene.
            // The null returned makes the show method stop before it requests another ad.
            Destroy(go);
        }
        return view;
    }
}
