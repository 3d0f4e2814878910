using System.Numerics;
using CityBus;
using CityBus.Engine;

/// <summary>
/// A video panel with the project's name and an install button, at a place of its template or at a given one.
/// At each end of a video it asks for the next video, which refills this same panel; meanwhile it shows its
/// last picture. It has no close control of its own.
/// </summary>
public sealed class KelvoAdsVideo : Behaviour
{
    public Text? AppName;
    public VideoPlayer? player;
    public string appURL = "";
    public string appName = "";
    private RectTransform? VideoObject;
    private bool withPosition;
    private Vector2 Pos = Vector2.Zero;
    private KelvoAds? _kelvoAds;

    private Action? openUrl;
    private VideoPlayerEvent? complete;
    private VideoErrorEvent? failed;

    public bool WithPosition => withPosition;
    public Vector2 Position => Pos;

    protected override void Awake()
    {
        player = gameObject.GetComponent<VideoPlayer>();
        complete = OnVideoComplete;
        failed = OnVideoFailed;
        if (player is not null) player.errorReceived += failed;
    }

    protected override void OnEnable()
    {
        if (player is not null) player.loopPointReached += complete;
    }

    protected override void OnDisable()
    {
        if (player is not null) player.loopPointReached -= complete;
    }

    public void CreateAd(string videoUrl, string name, string appurl, KelvoAds kelvoAds)
    {
        _kelvoAds = kelvoAds;
        withPosition = false;
        BuildAd(videoUrl, name, appurl);
    }

    public void CreateAdWithPosition(float PosX, float PosY, string videoUrl, string name, string appurl, KelvoAds kelvoAds)
    {
        _kelvoAds = kelvoAds;
        withPosition = true;
        BuildAd(videoUrl, name, appurl);
        Pos = new Vector2(PosX, PosY);
        VideoObject = gameObject.GetComponent<RectTransform>();
        if (VideoObject is not null) KelvoAdView.PlaceAt(VideoObject, PosX, PosY);
    }

    private void BuildAd(string videoUrl, string name, string appurl)
    {
        // A panel hidden because its last video could not be played comes back with the next one.
        gameObject.SetActive(true);
        appName = name;
        appURL = appurl;
        if (player is not null)
        {
            player.source = VideoSource.Url;
            player.url = videoUrl;
        }
        if (AppName is not null) AppName.text = name;
        player?.Play();
        KelvoAdView.Bind(gameObject.GetComponentInChildren<Button>(includeInactive: true), openUrl ??= OpenURL);
        KelvoAdView.ReportDisplay(AdTypes.VIDEO, appName);
    }

    private void OnVideoComplete(VideoPlayer source)
    {
        if (_kelvoAds is null) return;
        if (withPosition) _kelvoAds.ShowVideoWithPosition(Pos.X, Pos.Y);
        else _kelvoAds.ShowVideoAd();
    }

    public void OpenURL() => KelvoAdView.OpenStore(AdTypes.VIDEO, appURL, appName);

    // A video that cannot be played is not shown: the panel hides until the next video fills it.
    private void OnVideoFailed(VideoPlayer source, string message)
    {
        SharedUtils.ShowWarning_VT($"Video of '{appName}' not shown: {message}");
        gameObject.SetActive(false);
    }
}
