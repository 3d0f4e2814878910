using CityBus.Engine;

namespace CityBus.Tests.CrossPromo;

/// <summary>A video asked for before its file is ready, with a bare video view standing in for the real one.</summary>
public sealed class WaitingVideoTests : CrossPromoViewTest
{
    protected override void RegisterTemplates(Runtime runtime)
    {
        foreach (var o in new[] { Orientation.Landscape, Orientation.Portrait })
            runtime.Templates.Register(KelvoAds.TemplatePath(o, "VideoAd"), () =>
            {
                var go = new GameObject("VideoAd");
                go.AddComponent<VideoPlayer>();
                go.AddComponent<KelvoAdsVideo>();
                return go;
            });
    }

    /// <summary>Asks for a video while none is ready: the first project's file is missing and cannot be fetched.</summary>
    private void ShowTooEarly()
    {
        Ads.RequestVideoAd();
        Assert.False(Ads.isVideoAdReady);
        Ads.ShowVideoAd();
        Assert.Contains("Marsolo: Video Ad not ready yet!", Logs.Select(l => l.Message));
        Assert.Empty(Views<KelvoAdsVideo>());
    }

    /// <summary>The next video's file arrives, which makes the kind ready.</summary>
    private void NextFileArrives()
    {
        WriteBytes("12/video.mp4", [0, 0, 0, 24]);
        Ads.RequestVideoAd();
        Host.Step();
    }

    [Theory]
    [InlineData("MainMenu", true)]
    [InlineData("LevelSelection", false)]
    public void A_waiting_video_is_shown_when_ready_after_a_change_to_the_main_menu_and_dropped_after_any_other(string scene, bool shown)
    {
        ShowTooEarly();
        SceneManager.LoadScene(scene);
        Host.Step(2);
        NextFileArrives();
        Assert.True(Ads.isVideoAdReady || shown);
        Assert.Equal(shown ? 1 : 0, Views<KelvoAdsVideo>().Count);
    }

    [Fact]
    public void Removing_the_video_cancels_the_wait()
    {
        ShowTooEarly();
        Ads.DestroyAd(AdTypes.VIDEO);
        NextFileArrives();
        Assert.Empty(Views<KelvoAdsVideo>());
        Assert.True(Ads.isVideoAdReady);
    }

    [Fact]
    public void Asking_again_while_waiting_leaves_one_wait()
    {
        ShowTooEarly();
        Ads.ShowVideoAd();
        Ads.ShowVideoWithPosition(100, 100);
        NextFileArrives();
        Assert.Single(Views<KelvoAdsVideo>());
        // The one wait was used up by the show; the next ready video is not shown on its own.
        WriteBytes("13/video.mp4", [0, 0, 0, 24]);
        Ads.RequestVideoAd();
        Host.Step();
        Assert.Single(Views<KelvoAdsVideo>());
    }
}
