/*
 * Shows native and interstitial videos through the Ads controller, with the video templates
 * registered so that real views are built. A native video reuses its one view, while each
 * interstitial video adds another, and a single DestroyAd removes all views of the kind.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests.CrossPromo;

/// <summary>The video kinds shown through the controller onto their real views.</summary>
public sealed class VideoKindsTests : CrossPromoViewTest
{
    protected override void RegisterTemplates(Runtime runtime) => KelvoVideoAdTemplates.Register(runtime);

    [Fact]
    public void The_native_video_view_is_refilled_and_its_removal_lets_go_of_the_icon()
    {
        Ads.RequestNativeVideoAd();
        Assert.True(Ads.ShowNativeVideoAd());
        Assert.True(Ads.ShowNativeVideoAd());
        var view = Assert.Single(Views<KelvoAdsNativeVideo>());
        Assert.Equal(NameOf(12), view.appName);
        Assert.EndsWith("12/clip.mp4", view.player!.url.Replace('\\', '/'), StringComparison.Ordinal);
        var icon = Ads.nativeIcon;
        // Native videos are counted under NATIVE and use the controller's nativeIcon, so they
        // share both with the still native ad.
        Assert.Equal(2, Displays(AdTypes.NATIVE));

        Ads.DestroyAd(AdTypes.NATIVEVIDEO);
        Host.Step();
        Assert.Empty(Views<KelvoAdsNativeVideo>());
        Assert.True(AdImages.IsReleased(icon));
    }

    [Fact]
    public void Interstitial_videos_pass_the_gate_come_new_each_time_and_go_together()
    {
        Ads.RequestInterstitialVideoAd();
        Vantero.canShowAd = false;
        Assert.False(Ads.ShowInterstitialVideoAd());
        Vantero.canShowAd = true;
        // The refused show did not use up the request, so this one succeeds without asking again.
        Assert.True(Ads.ShowInterstitialVideoAd());
        Assert.True(Ads.ShowInterstitialVideoAd());
        Assert.Equal(2, Views<KelvoAdsInterstitialVideo>().Count);
        Assert.Contains("Marsolo: Cannot show interstitial before 30 seconds !", Logs.Select(l => l.Message));

        Ads.DestroyAd(AdTypes.INTERSTITIALVIDEO);
        Host.Step();
        Assert.Empty(Views<KelvoAdsInterstitialVideo>());
        Assert.Null(Ads.interstitialAdImage);
    }
}
