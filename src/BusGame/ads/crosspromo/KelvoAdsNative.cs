using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>
/// The native ad: a card in the screen's own layout with a project's picture, icon, name, promo line and
/// rating. It has no close control and stays until removed; a positioned fill moves it, later fills keep the place.
/// </summary>
public sealed class KelvoAdsNative : Behaviour
{
    public KelvoAdData Components = new();
    /// <summary>The card's rectangle; positioned fills move it.</summary>
    public RectTransform? NativeObject;
    private KelvoAds? _kelvoAds;
    public string appURL = "";
    public string appName = "";

    private Action? openUrl;

    public void CreateAd(KelvoAds kelvoAds, string name, string promo, string url)
    {
        _kelvoAds = kelvoAds;
        BuildAd(name, promo, url);
    }

    public void CreateAdWithPosition(KelvoAds kelvoAds, float PosX, float PosY, string name, string promo, string url)
    {
        _kelvoAds = kelvoAds;
        BuildAd(name, promo, url);
        NativeObject ??= gameObject.GetComponent<RectTransform>();
        if (NativeObject is not null) KelvoAdView.PlaceAt(NativeObject, PosX, PosY);
    }

    public void OpenURL() => KelvoAdView.OpenStore(AdTypes.NATIVE, appURL, appName);

    private void BuildAd(string name, string promo, string url)
    {
        appURL = url;
        appName = name;
        if (Components.Icon is not null) Components.Icon.texture = _kelvoAds?.nativeIcon;
        if (Components.AdImage is not null) Components.AdImage.texture = _kelvoAds?.nativeAdImage;
        if (Components.Name is not null) Components.Name.text = name;
        if (Components.PromoText is not null) Components.PromoText.text = promo;
        KelvoAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        KelvoAdView.Bind(Components.DownloadBtn, openUrl ??= OpenURL);
        KelvoAdView.ReportDisplay(AdTypes.NATIVE, appName);
    }
}
