using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>
/// The in-layout video ad: a card with the project's video, icon, name, rating and install button. When a video
/// ends it asks for the next project's native video, which refills this same card; when none is ready yet, the
/// card stays on its last picture until the next show.
/// </summary>
public sealed class KelvoAdsNativeVideo : Behaviour
{
    public KelvoAdData Components = new();
    public RectTransform? NativeObject;
    public GameObject? LoaderPanel;
    private KelvoAds? _kelvoAds;
    public VideoPlayer? player;
    public string appURL = "";
    public string appName = "";

    private Action? openUrl;
    private VideoPlayerEvent? loaded, ended;
    private VideoErrorEvent? failed;

    protected override void Awake()
    {
        player = gameObject.GetComponent<VideoPlayer>();
        loaded = OnVideoLoaded;
        ended = OnVideoEnded;
        failed = OnVideoFailed;
    }

    public void CreateAd(KelvoAds kelvoAds, string name, string promo, string videoURL, string url)
    {
        _kelvoAds = kelvoAds;
        BuildAd(name, promo, url, videoURL);
    }

    public void CreateAdWithPosition(KelvoAds kelvoAds, float PosX, float PosY, string name, string promo, string videoURL, string url)
    {
        _kelvoAds = kelvoAds;
        BuildAd(name, promo, url, videoURL);
        NativeObject = gameObject.GetComponent<RectTransform>();
        if (NativeObject is not null) KelvoAdView.PlaceAt(NativeObject, PosX, PosY);
    }

    private void BuildAd(string name, string promo, string url, string videoURL)
    {
        // A card hidden because its last video could not be played comes back with the next one.
        gameObject.SetActive(true);
        LoaderPanel?.SetActive(true);
        appURL = url;
        appName = name;
        if (player is not null)
        {
            // From the start even when the next project's video is the same file.
            player.Stop();
            player.source = VideoSource.Url;
            player.url = videoURL;
        }
        if (Components.Icon is not null) Components.Icon.texture = _kelvoAds?.nativeIcon;
        if (Components.Name is not null) Components.Name.text = name;
        if (Components.PromoText is not null) Components.PromoText.text = promo;
        if (player is not null)
        {
            // Once each, however often the card is refilled before a video is ready or over.
            player.loopPointReached -= ended;
            player.errorReceived -= failed;
            player.errorReceived += failed;
            player.prepareCompleted -= loaded;
            player.prepareCompleted += loaded;
            player.Prepare();
        }
        KelvoAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        KelvoAdView.Bind(Components.DownloadBtn, openUrl ??= OpenURL);
        KelvoAdView.ReportDisplay(AdTypes.NATIVE, appName);
    }

    private void OnVideoLoaded(VideoPlayer source)
    {
        LoaderPanel?.SetActive(false);
        source.Play();
        source.loopPointReached -= ended;
        source.loopPointReached += ended;
        source.prepareCompleted -= loaded;
    }

    private void OnVideoEnded(VideoPlayer source)
    {
        source.loopPointReached -= ended;
        _kelvoAds?.ShowNativeVideoAd();
    }

    public void OpenURL() => KelvoAdView.OpenStore(AdTypes.NATIVE, appURL, appName);

    // A video that cannot be played is not shown: the card hides until the next native video fills it.
    private void OnVideoFailed(VideoPlayer source, string message)
    {
        SharedUtils.ShowWarning_VT($"Native video of '{appName}' not shown: {message}");
        gameObject.SetActive(false);
    }
}
