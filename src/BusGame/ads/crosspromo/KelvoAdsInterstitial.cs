/*
 * Fills the still ad with the controller's current interstitial textures and keeps its close
 * button locked while a coroutine counts. CreateAd is the entry: it stores the link and name,
 * resets the lock, binds both buttons and starts StartTimer, which unlocks closing on its last
 * tick. Timer and adStarted carry the countdown between the two. Texture and text slots are
 * null-checked, so a template may leave them out.
 */
using System.Collections;
using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>
/// The full-screen still ad. Its close button unlocks after five seconds of real time (also while the game is
/// paused), with the ring round it filling a fifth each second; closing removes every interstitial on screen.
/// </summary>
public sealed class KelvoAdsInterstitial : Behaviour
{
    public const float CloseSeconds = 5f;

    public KelvoAdData Components = new();
    public float Timer;
    public string appURL = "";
    public string appName = "";
    private KelvoAds? _kelvoAds;
    private bool adStarted;

    private static readonly WaitForSecondsRealtime OneSecond = new(1f);
    /// <summary>
    /// Created on first use and kept, so a repeated CreateAd hands Bind the same delegate
    /// instances.
    /// </summary>
    private Action? openUrl, close;

    public bool IsCloseTimerRunning => adStarted;

    public void CreateAd(string name, string promo, string url, KelvoAds kelvoAds)
    {
        _kelvoAds = kelvoAds;
        appURL = url;
        appName = name;
        if (Components.Icon is not null) Components.Icon.texture = kelvoAds.interstitialIcon;
        if (Components.AdBG is not null) Components.AdBG.texture = kelvoAds.interstitialAdImage;
        if (Components.AdImage is not null) Components.AdImage.texture = kelvoAds.interstitialAdImage;
        if (Components.Name is not null) Components.Name.text = name;
        if (Components.PromoText is not null) Components.PromoText.text = promo;
        if (Components.CloseBtn is not null) Components.CloseBtn.interactable = false;
        if (Components.CloseFill is not null) Components.CloseFill.fillAmount = 0f;
        Timer = 0;
        // Must be set before StartCoroutine: StartTimer tests it on entry and would end at once,
        // leaving the close button locked.
        adStarted = true;
        KelvoAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        KelvoAdView.Bind(Components.DownloadBtn, openUrl ??= OpenURL);
        KelvoAdView.Bind(Components.CloseBtn, close ??= CloseInterstitial);
        StartCoroutine(StartTimer());
        KelvoAdView.ReportDisplay(AdTypes.INTERSTITIAL, appName);
    }

    public void OpenURL() => KelvoAdView.OpenStore(AdTypes.INTERSTITIAL, appURL, appName);

    /// <summary>
    /// With no controller stored by CreateAd, the view destroys only its own object.
    /// </summary>
    public void CloseInterstitial()
    {
        Vantero.Instance?.ResetAdTimer();
        if (_kelvoAds is not null) _kelvoAds.DestroyAd(AdTypes.INTERSTITIAL);
        else Destroy(gameObject);
    }

    private IEnumerator StartTimer()
    {
        while (adStarted)
        {
            yield return OneSecond;
            Timer += 1;
            // Timer holds whole seconds: the second tick gives 2 / 5 = 0.4, and the fifth gives 1
            // and meets the unlock test below.
            if (Components.CloseFill is not null) Components.CloseFill.fillAmount = Timer / CloseSeconds;
            if (Timer >= CloseSeconds)
            {
                if (Components.CloseFill is not null) Components.CloseFill.fillAmount = 1f;
                if (Components.CloseBtn is not null) Components.CloseBtn.interactable = true;
                adStarted = false;
            }
        }
    }
}
