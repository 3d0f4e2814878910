/*
 * Exercises the still ad kinds (icon, banner, interstitial, native) through the Ads controller,
 * and checks the views, pictures, log lines and event counts that come out. A kind has to be
 * requested before it can be shown, so the tests call Ready first, then a Show method, then step
 * or run the host and look at the views. A successful show moves the rotation on from project 11
 * to 12, which is how the tests tell a second show from the first. Interstitials also need
 * Vantero.canShowAd to be true. The second class covers only the promo line chosen for a project.
 */
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

namespace CityBus.Tests.CrossPromo;

public sealed class StillAdViewTests : CrossPromoViewTest
{
    /// <summary>
    /// Project names in catalogue order. The first round of the rotation is compared with this in
    /// order; later rounds are reshuffled and can only be checked for membership.
    /// </summary>
    private static string[] Rotation => ProjectIds.Select(NameOf).ToArray();

    private void Ready(AdTypes kind)
    {
        // Covers the four still kinds only. Another kind matches no case and requests nothing, so
        // the test would carry on with an ad that never became ready.
        switch (kind)
        {
            case AdTypes.ICON: Ads.RequestIconAd(); break;
            case AdTypes.BANNER: Ads.RequestBanneAd(); break;
            case AdTypes.INTERSTITIAL: Ads.RequestInterstitialAd(); break;
            case AdTypes.NATIVE: Ads.RequestNativeAd(); break;
        }
    }

    [Fact]
    public void Showing_the_icon_again_refills_the_one_view_and_lets_go_of_the_picture_it_showed()
    {
        Ready(AdTypes.ICON);
        Ads.ShowIconAd();
        var view = Assert.Single(Views<KelvoAdsIcon>());
        // Kept before the second show, because refilling replaces the texture on the same view and
        // the old one could not be reached afterwards.
        var first = view.Components.Icon!.texture;
        Assert.Equal(NameOf(11), view.Components.Name!.text);
        Assert.Equal(256, first!.width);

        Ads.ShowIconAd();
        Host.Step();

        Assert.Same(view, Assert.Single(Views<KelvoAdsIcon>()));
        Assert.Equal(NameOf(12), view.Components.Name!.text);
        Assert.NotSame(first, view.Components.Icon!.texture);
        Assert.True(AdImages.IsReleased(first));
        // Releasing the old picture must not also release the one now on screen.
        Assert.False(AdImages.IsReleased(view.Components.Icon.texture));
        Assert.Equal([NameOf(11), NameOf(12)], DisplayedNames(AdTypes.ICON));
        // The shape is one or two digits, a point, one digit and K in brackets, such as (12.3K).
        Assert.Matches(@"^\(\d{1,2}\.\dK\)$", view.Components.RateStarsValue!.text);
        Assert.InRange(view.Components.RateStarsFill!.fillAmount, 0.85f, 0.95f);
    }

    [Fact]
    public void The_icon_moves_on_every_twelve_seconds_of_play_and_stands_still_while_time_is_stopped()
    {
        Ready(AdTypes.ICON);
        Ads.ShowIconAd();
        // One display comes at once and the timer adds others at 12, 24 and 36 seconds, so 36.5
        // seconds gives four, with half a second to spare.
        Host.Run(36.5);
        // The rotation of three wraps round to a reshuffled order; four displays in all, each a project of the catalogue.
        var names = DisplayedNames(AdTypes.ICON).ToList();
        Assert.Equal(4, names.Count);
        Assert.Equal(Rotation, names.Take(3));
        Assert.Contains(names[3], Rotation);

        Time.timeScale = 0;
        var shown = Assert.Single(Views<KelvoAdsIcon>()).Components.Name!.text;
        // Ten turns would fit into these 120 seconds if the timer counted them while time is
        // stopped.
        Host.Run(120);
        Assert.Equal(4, Displays(AdTypes.ICON));
        Assert.Equal(shown, Assert.Single(Views<KelvoAdsIcon>()).Components.Name!.text);

        Time.timeScale = 1;
        // The timer had used about half a second of its current turn before the stop. About 11.5
        // seconds remain, so 12.5 brings exactly one more display, the fifth.
        Host.Run(12.5);
        Assert.Equal(5, Displays(AdTypes.ICON));
    }

    [Fact]
    public void An_icon_whose_next_one_is_not_ready_keeps_its_project_with_no_timer()
    {
        Ready(AdTypes.ICON);
        // The next icon's file is gone and cannot be downloaded: the request leaves the kind not ready.
        File.Delete(FilePath("12/icon.png"));
        Ads.ShowIconAd();
        // Long enough for two turns of twelve seconds, so a single display shows that the rotation
        // stopped.
        Host.Run(30);
        Assert.Equal([NameOf(11)], DisplayedNames(AdTypes.ICON));
        Assert.Equal(NameOf(11), Assert.Single(Views<KelvoAdsIcon>()).Components.Name!.text);
        Assert.Contains("Marsolo: Icon Ad either not enabled or not ready!", Logs.Select(l => l.Message));
    }

    [Fact]
    public void Two_interstitials_at_once_each_show_their_own_project_and_keep_their_pictures()
    {
        Vantero.canShowAd = true;
        Ready(AdTypes.INTERSTITIAL);
        Assert.True(Ads.ShowInterstitialAd());
        // No request is made in between: the first show itself leaves the kind ready again, with
        // the next project.
        Assert.True(Ads.ShowInterstitialAd());
        Host.Step();

        var views = Views<KelvoAdsInterstitial>();
        Assert.Equal(2, views.Count);
        // Sorted, so the check does not depend on the order in which the views are found.
        Assert.Equal([NameOf(11), NameOf(12)], views.Select(v => v.Components.Name!.text).Order());
        // The second show replaced the controller's pictures; the first view still holds its own.
        foreach (var v in views)
        {
            Assert.False(AdImages.IsReleased(v.Components.AdImage!.texture));
            Assert.Equal(StillWidth, v.Components.AdImage.texture!.width);
            // Image and background share one texture, so releasing it once affects both.
            Assert.Same(v.Components.AdImage.texture, v.Components.AdBG!.texture);
            // The line must match the view's own project, not the one shown last.
            Assert.Equal(v.appName == NameOf(11) ? "Promo of 11" : "Promo of 12", v.Components.PromoText!.text);
        }
        Assert.Equal(2, Displays(AdTypes.INTERSTITIAL));
    }

    [Fact]
    public void The_close_ring_fills_in_fifths_of_real_seconds_also_with_time_stopped_and_closing_removes_every_interstitial()
    {
        Vantero.canShowAd = true;
        Ready(AdTypes.INTERSTITIAL);
        Assert.True(Ads.ShowInterstitialAd());
        Assert.True(Ads.ShowInterstitialAd());
        Time.timeScale = 0;
        var view = Views<KelvoAdsInterstitial>()[0];
        // ToList reads the textures now. A lazy query would read them from the views only after
        // closing has removed them.
        var pictures = Views<KelvoAdsInterstitial>().Select(v => v.Components.AdImage!.texture).ToList();
        var close = view.Components.CloseBtn!;

        var fills = new List<float>();
        // Half a second off the ticks, so each second's run holds exactly one.
        Host.Run(0.5);
        for (int second = 1; second <= 5; second++)
        {
            // The button is checked before each second passes. On the third pass it is still
            // locked at 2.5 seconds, and at 3.5 three ticks have filled the ring to 0.6. The last
            // locked check falls at 4.5 seconds, and the button is free by 5.5.
            Assert.False(close.interactable);
            Host.Run(1.0);
            fills.Add(view.Components.CloseFill!.fillAmount);
        }
        // Rounded to three places so that float error in the fifths does not fail the comparison.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], fills.Select(f => MathF.Round(f, 3)));
        Assert.True(close.interactable);

        // Set before the click, because the last check expects the gate to be shut once the
        // interstitial has been closed.
        VTSettings.Instance.EnableTimer = true;
        Click(close);
        // One click on one view takes both away, and the pictures of both are released with them.
        Assert.Empty(Views<KelvoAdsInterstitial>());
        Assert.All(pictures, p => Assert.True(AdImages.IsReleased(p)));
        // The controller shares a picture with a view, so its own reference has to go too, or it
        // would point at a released texture.
        Assert.Null(Ads.interstitialAdImage);
        Assert.False(Vantero.CanShowAd());
    }

    [Fact]
    public void A_locked_close_button_does_not_close()
    {
        Vantero.canShowAd = true;
        Ready(AdTypes.INTERSTITIAL);
        Ads.ShowInterstitialAd();
        var view = Assert.Single(Views<KelvoAdsInterstitial>());
        // Two of the five seconds the button stays locked.
        Host.Run(2);
        Click(view.Components.CloseBtn!);
        Assert.Single(Views<KelvoAdsInterstitial>());
        Assert.True(Vantero.CanShowAd());
    }

    [Fact]
    public void A_positioned_native_ad_stays_where_it_was_put_when_shown_again_unpositioned()
    {
        Ready(AdTypes.NATIVE);
        Assert.True(Ads.ShowNativeAdWithPosition(300, 200));
        var view = Assert.Single(Views<KelvoAdsNative>());
        var rect = view.NativeObject!;
        Assert.Equal(new System.Numerics.Vector2(300, 200), rect.anchoredPosition);
        // With the anchor at (0, 0), the position 300, 200 is measured from that corner of the
        // parent.
        Assert.Equal(System.Numerics.Vector2.Zero, rect.anchorMin);

        // The same view is refilled with project 12, while its rectangle is left alone.
        Assert.True(Ads.ShowNativeAd());
        Assert.Same(view, Assert.Single(Views<KelvoAdsNative>()));
        Assert.Equal(new System.Numerics.Vector2(300, 200), rect.anchoredPosition);
        Assert.Equal(NameOf(12), view.Components.Name!.text);
        Assert.Equal(2, Displays(AdTypes.NATIVE));
    }

    [Fact]
    public void The_banner_is_refilled_and_removed_on_request()
    {
        Ready(AdTypes.BANNER);
        Ads.ShowBannerAd();
        Ads.ShowBannerAd();
        var view = Assert.Single(Views<KelvoAdsBanner>());
        Assert.Equal(NameOf(12), view.Components.Name!.text);
        Assert.Same(Ads.bannerIcon, view.Components.Icon!.texture);
        // Kept in a local because the controller's field is null after the removal.
        var icon = Ads.bannerIcon;

        Ads.DestroyAd(AdTypes.BANNER);
        Host.Step();
        Assert.Empty(Views<KelvoAdsBanner>());
        Assert.True(AdImages.IsReleased(icon));
        Assert.Null(Ads.bannerIcon);
    }

    [Fact]
    public void A_cached_file_gone_since_it_was_counted_shows_nothing_and_the_same_ad_is_tried_again()
    {
        Vantero.canShowAd = true;
        Ready(AdTypes.INTERSTITIAL);
        // Deleted after the request, so the kind still counts as ready and the loss only comes out
        // when the picture is needed.
        File.Delete(FilePath("11/still-a.png"));
        Assert.False(Ads.ShowInterstitialAd());
        Assert.Empty(Views<KelvoAdsInterstitial>());
        Assert.True(Ads.isInterstitialAdReady);

        WritePicture("11/still-a.png", StillWidth, StillHeight);
        // Project 11 comes up again: a missing file does not use up its turn, unlike an
        // undecodable one, which the rotation passes over.
        Assert.True(Ads.ShowInterstitialAd());
        Assert.Equal(NameOf(11), Assert.Single(Views<KelvoAdsInterstitial>()).appName);
    }

    [Theory]
    [InlineData("not a picture at all")]
    [InlineData("\x89PNG\r\n")]
    public void An_undecodable_picture_is_logged_dropped_from_the_cache_and_the_rotation_moves_on(string bytes)
    {
        // Latin1 writes one byte per character, so \x89 becomes the single byte 0x89, where UTF-8
        // would write two. The second case is thus the first six of a PNG signature's eight bytes:
        // a right beginning, cut short.
        WriteBytes("11/icon.png", System.Text.Encoding.Latin1.GetBytes(bytes));
        Ready(AdTypes.NATIVE);

        Assert.False(Ads.ShowNativeAd());
        Assert.Empty(Views<KelvoAdsNative>());
        Assert.Contains(Warnings, w => w.Contains("11/icon.png", StringComparison.Ordinal) && w.Contains("not a picture", StringComparison.Ordinal));
        Assert.False(File.Exists(FilePath("11/icon.png")));
        Assert.Null(Ads.nativeIcon);
        // The ad image is dropped along with the bad icon, so no half-loaded ad is left in the
        // controller.
        Assert.Null(Ads.nativeAdImage);

        // The next project's files are fine: it is shown.
        Assert.True(Ads.ShowNativeAd());
        Assert.Equal(NameOf(12), Assert.Single(Views<KelvoAdsNative>()).appName);
    }

    [Theory]
    [InlineData("https://store.example/app11", true)]
    [InlineData("http://store.example/app11", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=com.example", false)]
    [InlineData("", false)]
    public void A_click_opens_only_web_addresses_and_is_reported_once_however_often_the_view_was_filled(string link, bool opens)
    {
        Ready(AdTypes.ICON);
        Ads.ShowIconAd();
        Ads.ShowIconAd();
        // Three fills of one view. If each fill added another click handler, the single click
        // below would be counted three times.
        Ads.ShowIconAd();
        var view = Assert.Single(Views<KelvoAdsIcon>());
        // Set after the last fill, since a fill would write the project's own address over it.
        view.appURL = link;

        Click(view.Components.DownloadBtn!);

        Assert.Equal(opens ? [link] : [], Platform.OpenedUrls);
        Assert.Equal(opens, !Warnings.Any(w => w.Contains("only http and https", StringComparison.Ordinal)));
        // The click is counted even when its address is refused.
        Assert.Equal(1, Clicks(AdTypes.ICON));
    }

    [Fact]
    public void Each_kind_reports_its_own_clicks_with_the_project_name()
    {
        Vantero.canShowAd = true;
        Ready(AdTypes.BANNER);
        Ready(AdTypes.INTERSTITIAL);
        Ready(AdTypes.NATIVE);
        Ads.ShowBannerAd();
        Ads.ShowInterstitialAd();
        Ads.ShowNativeAd();
        Click(Assert.Single(Views<KelvoAdsInterstitial>()).Components.DownloadBtn!);
        Assert.Equal(1, Clicks(AdTypes.INTERSTITIAL));
        Assert.Equal([StoreOf(11)], Platform.OpenedUrls);
        // The interstitial covers the others; with it gone they take the clicks.
        Ads.DestroyAd(AdTypes.INTERSTITIAL);
        // Lets the removal finish, so that the interstitial no longer takes the clicks meant for
        // the views under it.
        Host.Step();
        Click(Assert.Single(Views<KelvoAdsBanner>()).Components.DownloadBtn!);
        Click(Assert.Single(Views<KelvoAdsNative>()).Components.DownloadBtn!);
        Assert.Equal(1, Clicks(AdTypes.BANNER));
        Assert.Equal(1, Clicks(AdTypes.NATIVE));
        // The kinds rotate separately and each starts at project 11, hence the same store address
        // three times.
        Assert.Equal([StoreOf(11), StoreOf(11), StoreOf(11)], Platform.OpenedUrls);
    }

    [Fact]
    public void A_closed_gate_or_a_kind_switched_off_shows_nothing()
    {
        // Both are made ready first. The icon's message covers "not enabled" as well as "not
        // ready", so only this shows that the switch caused the refusal.
        Ready(AdTypes.INTERSTITIAL);
        Ready(AdTypes.ICON);
        Vantero.canShowAd = false;
        Assert.False(Ads.ShowInterstitialAd());
        VTSettings.Instance.enableIconAd = false;
        Ads.ShowIconAd();
        Assert.Empty(Views<KelvoAdsInterstitial>());
        Assert.Empty(Views<KelvoAdsIcon>());
        Assert.Contains("Marsolo: Cannot show interstitial before 30 seconds !", Logs.Select(l => l.Message));
        Assert.Contains("Marsolo: Icon Ad either not enabled or not ready!", Logs.Select(l => l.Message));
        // A show refused by the gate does not use up the ad.
        Assert.True(Ads.isInterstitialAdReady);
    }
}

/// <summary>
/// GetPromoText takes a position in the catalogue, not a project number: 0 is project 11, 1 is 12
/// and 2 is 13. The promo list is replaced here so that each of those has a different number of
/// messages.
/// </summary>
public sealed class PromoTextTests : CrossPromoViewTest
{
    // Project 11 has two messages (one blank), 12 none, 13 one.
    protected override IEnumerable<PromoText> PromoList() =>
    [
        new PromoText { Project = 11, PromoMessage = "Race the city!" },
        new PromoText { Project = 11, PromoMessage = "  " },
        new PromoText { Project = 13, PromoMessage = "Build a harbour." },
    ];

    [Fact]
    public void A_project_without_promo_messages_gets_a_line_of_its_own_name_and_blank_messages_are_never_drawn()
    {
        // Repeated because one call could miss the blank message by luck. At even odds, twenty
        // draws would all miss it about once in a million runs.
        for (int i = 0; i < 20; i++) Assert.Equal("Race the city!", Ads.GetPromoText(0));
        Assert.Equal("Play Game 12. " + KelvoAds.GenericPromo, Ads.GetPromoText(1));
        Assert.Equal("Build a harbour.", Ads.GetPromoText(2));
        // Position 7 lies past the three projects, so there is no name to put in front and the
        // generic line stands alone.
        Assert.Equal(KelvoAds.GenericPromo, Ads.GetPromoText(7));
    }
}
