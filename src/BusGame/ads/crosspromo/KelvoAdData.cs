using CityBus.Engine;

namespace KelvoInteractive.KelvoAds;

/// <summary>The icon view's controls, set by its template.</summary>
public sealed class IconData
{
    public Text? Name;
    public RawImage? Icon;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? DownloadBtn;
}

/// <summary>The controls of the banner, interstitial, native and video views; a view uses only those it needs.</summary>
public sealed class KelvoAdData
{
    public Text? Name;
    public Text? PromoText;
    public RawImage? Icon;
    public RawImage? AdBG;
    public RawImage? AdImage;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? CloseBtn;
    public Image? CloseFill;
    public Button? DownloadBtn;
}
