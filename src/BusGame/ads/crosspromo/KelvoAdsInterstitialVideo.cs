/*
 * Runs a video ad as a chain of player events. Awake must come first, since it finds the player
 * and creates the handlers; CreateAd then fills the view and starts preparing the video.
 * OnVideoLoaded begins playback and the StartTimer coroutine, and OnVideoEnded swaps in the still
 * and offers ReplayVideo, which starts the same countdown again. An error at any point after
 * CreateAd subscribes leads to OnVideoFailed, which removes the view. The coroutine and the
 * handlers share adStarted, CloseTimer and the two video timers.
 */
using System.Collections;
using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>
/// The full-screen video ad. While the video plays, a ring counts its seconds down; the close button appears
/// five seconds into playback (in real time, also while the game is paused); at the end the project's still
/// image takes the video's place with a replay button over it.
/// </summary>
public sealed class KelvoAdsInterstitialVideo : Behaviour
{
    public const float CloseSeconds = 5f;

    public KelvoAdData Components = new();
    public GameObject? LoaderPanel;
    public GameObject? ReplayButton;
    public Text? VideoTimer;
    private KelvoAds? _kelvoAds;
    private VideoPlayer? player;
    private Texture? InterstitialVideoTex;
    /// <summary>
    /// Seconds counted since playback began; -1 while the video is still being prepared.
    /// </summary>
    private float CloseTimer;
    /// <summary>
    /// Seconds of video left, against the full length in videoMaxTimer; both come from the player's
    /// length when a run starts.
    /// </summary>
    private double videoTimer;
    private double videoMaxTimer;
    public string appURL = "";
    public string appName = "";
    private bool adStarted;

    // The still of this view's own project: a later show may already have put another one in the controller.
    private Texture? stillImage;
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);
    private Action? openUrl, close;
    /// <summary>
    /// Kept in fields so that -= removes the very handler that += added.
    /// </summary>
    private VideoPlayerEvent? loaded, ended;
    private VideoErrorEvent? failed;

    public VideoPlayer? Player => player;
    public bool IsCountdownRunning => adStarted;

    protected override void Awake()
    {
        player = gameObject.GetComponent<VideoPlayer>();
        loaded = OnVideoLoaded;
        ended = OnVideoEnded;
        failed = OnVideoFailed;
    }

    public void CreateAd(string name, string promo, string url, string videoURL, KelvoAds kelvoAds)
    {
        _kelvoAds = kelvoAds;
        // Taken before OnVideoEnded can overwrite it with the still; ReplayVideo puts this texture
        // back so the picture area shows the video again.
        InterstitialVideoTex = Components.AdImage?.texture;
        stillImage = kelvoAds.interstitialAdImage;

        LoaderPanel?.SetActive(true);
        ReplayButton?.SetActive(false);
        appURL = url;
        appName = name;
        if (Components.Icon is not null) Components.Icon.texture = kelvoAds.interstitialIcon;

        if (player is not null)
        {
            player.source = VideoSource.Url;
            player.url = videoURL;
            CloseTimer = -1;
            // Removing a handler that is not subscribed does nothing, so each remove-then-add pair
            // leaves exactly one subscription however often CreateAd runs.
            player.errorReceived -= failed;
            player.errorReceived += failed;
            player.prepareCompleted -= loaded;
            player.prepareCompleted += loaded;
            // Playback does not start here: OnVideoLoaded starts it once preparation completes, so
            // the handlers have to be attached first.
            player.Prepare();
        }

        if (Components.Name is not null) Components.Name.text = name;
        if (Components.PromoText is not null) Components.PromoText.text = promo;
        // Hidden entirely rather than just disabled; StartTimer shows it again.
        Components.CloseBtn?.gameObject.SetActive(false);
        KelvoAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);

        KelvoAdView.Bind(Components.DownloadBtn, openUrl ??= OpenURL);
        KelvoAdView.Bind(Components.CloseBtn, close ??= CloseInterstitial);
        KelvoAdView.ReportDisplay(AdTypes.INTERSTITIALVIDEO, appName);
    }

    private void OnVideoLoaded(VideoPlayer source)
    {
        LoaderPanel?.SetActive(false);
        source.Play();
        ReplayButton?.SetActive(false);
        source.loopPointReached -= ended;
        source.loopPointReached += ended;
        CloseTimer = 0;
        // Read only now because the length is known once the video is prepared.
        videoTimer = videoMaxTimer = source.length;
        source.prepareCompleted -= loaded;
        adStarted = true;
        StartCoroutine(StartTimer());
    }

    private IEnumerator StartTimer()
    {
        while (adStarted)
        {
            yield return OneSecond;
            CloseTimer += 1;
            // Checked on each tick from the fifth on, so showing the button repeatedly is
            // harmless.
            if (CloseTimer >= CloseSeconds && Components.CloseBtn is { } closeBtn)
            {
                closeBtn.gameObject.SetActive(true);
                closeBtn.interactable = true;
            }
            if (videoTimer > 0)
            {
                // Uses the player's own position, not counted ticks, so a stalled video does not
                // run the ring down. At 12 s of a 30 s video, 18 s remain and the fill is 0.6. A
                // missing player counts as finished, giving 0.
                videoTimer = videoMaxTimer - (player?.time ?? videoMaxTimer);
                if (Components.CloseFill is not null) Components.CloseFill.fillAmount = videoMaxTimer > 0 ? (float)(videoTimer / videoMaxTimer) : 0f;
                if (VideoTimer is not null) VideoTimer.text = videoTimer.ToString("0");
            }
            else
            {
                // Reached one tick after the remaining time has dropped to zero or below, so the
                // final value is drawn before the loop ends.
                videoTimer = 0;
                adStarted = false;
            }
        }
    }

    private void OnVideoEnded(VideoPlayer source)
    {
        // Dropped until ReplayVideo subscribes again, so the end is handled once per run.
        source.loopPointReached -= ended;
        VideoTimer?.gameObject.SetActive(false);
        if (Components.AdBG is not null) Components.AdBG.texture = stillImage;
        if (Components.AdImage is not null) Components.AdImage.texture = stillImage;
        ReplayButton?.SetActive(true);
    }

    /// <summary>For the replay button: the video again from the start, with a fresh countdown.</summary>
    public void ReplayVideo()
    {
        if (player is null) return;
        player.Play();
        CloseTimer = 0;
        // The player is not prepared again, so OnVideoLoaded does not run and its timer setup is
        // repeated here. The close button is left as it is: once shown, it stays usable during the
        // replay.
        videoTimer = videoMaxTimer = player.length;
        ReplayButton?.SetActive(false);
        VideoTimer?.gameObject.SetActive(true);
        if (Components.AdBG is not null) Components.AdBG.texture = InterstitialVideoTex;
        if (Components.AdImage is not null) Components.AdImage.texture = InterstitialVideoTex;
        adStarted = true;
        StartCoroutine(StartTimer());
        player.loopPointReached -= ended;
        player.loopPointReached += ended;
    }

    public void OpenURL() => KelvoAdView.OpenStore(AdTypes.INTERSTITIALVIDEO, appURL, appName);

    public void CloseInterstitial()
    {
        Vantero.Instance?.ResetAdTimer();
        // Done before the view is destroyed, while the player is still at hand.
        player?.ReleaseRenderTarget();
        if (_kelvoAds is not null) _kelvoAds.DestroyAd(AdTypes.INTERSTITIALVIDEO);
        else Destroy(gameObject);
    }

    // A video that cannot be played is not shown: the ad goes away as if it had never come.
    private void OnVideoFailed(VideoPlayer source, string message)
    {
        SharedUtils.ShowWarning_VT($"Interstitial video of '{appName}' not shown: {message}");
        // Ends the countdown loop. Unlike CloseInterstitial, this path leaves the ad timer alone
        // and destroys this view directly instead of asking the controller.
        adStarted = false;
        source.ReleaseRenderTarget();
        Destroy(gameObject);
    }
}
