using CityBus.Engine;

/// <summary>The showing and removing of cross-promotion ads.</summary>
public sealed partial class KelvoAds
{
    public void ShowIconAd()
    {
    }

    public void ShowBannerAd()
    {
    }

    public void ShowVideoAd()
    {
    }

    public void ShowVideoWithPosition(float PosX, float PosY)
    {
    }

    public bool ShowInterstitialAd() => false;

    public bool ShowInterstitialVideoAd() => false;

    public bool ShowNativeAd() => false;

    public bool ShowNativeVideoAd() => false;

    public bool ShowNativeAdWithPosition(float PosX, float PosY) => false;

    public void DestroyAd(CityBus.AdTypes adType)
    {
    }
}
