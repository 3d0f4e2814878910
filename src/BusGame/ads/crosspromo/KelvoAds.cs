using CityBus.Engine;

/// <summary>
/// The cross-promotion controller: shows the studio's other games as icon, banner, interstitial, video and native
/// ads. For now it holds no catalogue, so nothing is ever ready and every show does nothing.
/// </summary>
public sealed class KelvoAds : Behaviour
{
    public bool isInitialized;
    public bool isIconAdReady, isBannerAdReady, isInterstitialAdReady, isInterstitialVideoAdReady, isVideoAdReady, isNativeAdReady, isNativeVideoAdReady;

    public void Initialize()
    {
    }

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
