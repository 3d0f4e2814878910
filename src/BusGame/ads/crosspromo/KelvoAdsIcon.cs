using System.Collections;
using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>
/// The icon ad: a small card with a project's icon, name and rating that moves on to the next project every
/// <see cref="IconTime"/> seconds of game time (standing still while the game is paused).
/// </summary>
public sealed class KelvoAdsIcon : Behaviour
{
    public IconData Components = new();
    public string appURL = "";
    public string appName = "";
    public float IconTime = 12f;
    private KelvoAds? _kelvoAds;

    private Action? openUrl;
    private Action OpenUrlHandler => openUrl ??= OpenURL;

    public void CreateAd(KelvoAds kelvoAds, string name, string url)
    {
        _kelvoAds = kelvoAds;
        appURL = url;
        appName = name;
        if (Components.Icon is not null) Components.Icon.texture = kelvoAds.icon;
        if (Components.Name is not null) Components.Name.text = name;
        SetAppRating();
        KelvoAdView.Bind(Components.DownloadBtn, OpenUrlHandler);
        StopAllCoroutines();
        StartCoroutine(IconTimer());
        KelvoAdView.ReportDisplay(AdTypes.ICON, appName);
    }

    public void OpenURL() => KelvoAdView.OpenStore(AdTypes.ICON, appURL, appName);

    private void SetAppRating() => KelvoAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);

    private IEnumerator IconTimer()
    {
        yield return new WaitForSeconds(IconTime);
        // Refills this view (and so restarts the timer) when the next icon is ready; otherwise the view keeps its project.
        _kelvoAds?.ShowIconAd();
    }
}
