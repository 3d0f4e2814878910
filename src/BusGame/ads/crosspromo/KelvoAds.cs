using CityBus.Engine;

/// <summary>
/// The cross-promotion controller: shows the studio's other games as icon, banner, interstitial, video and native
/// ads. This part holds the catalogue and its start-up; the file cache and the showing of ads are in the other parts.
/// For now it holds no catalogue, so nothing is ever ready and every show does nothing.
/// </summary>
public sealed partial class KelvoAds : Behaviour
{
    public bool isInitialized;
    public bool isIconAdReady, isBannerAdReady, isInterstitialAdReady, isInterstitialVideoAdReady, isVideoAdReady, isNativeAdReady, isNativeVideoAdReady;

    public void Initialize()
    {
    }
}
