using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>The banner ad: a strip with a project's icon, name, promo line and rating; it stays until removed.</summary>
public sealed class KelvoAdsBanner : Behaviour
{
    public KelvoAdData Components = new();
    public string appURL = "";
    public string appName = "";

    private Action? openUrl;
    private Action OpenUrlHandler => openUrl ??= OpenURL;

    public void CreateAd(Texture? adIcon, string name, string promo, string url)
    {
        appURL = url;
        appName = name;
        if (Components.Icon is not null) Components.Icon.texture = adIcon;
        if (Components.Name is not null) Components.Name.text = name;
        if (Components.PromoText is not null) Components.PromoText.text = promo;
        KelvoAdView.Bind(Components.DownloadBtn, OpenUrlHandler);
        SetAppRating();
        KelvoAdView.ReportDisplay(AdTypes.BANNER, appName);
    }

    public void OpenURL() => KelvoAdView.OpenStore(AdTypes.BANNER, appURL, appName);

    /// <summary>For a close control of the template; the banner itself binds nothing to it.</summary>
    public void CloseInterstitial() => Destroy(gameObject);

    private void SetAppRating() => KelvoAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
}
