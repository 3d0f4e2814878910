/*
 * Sends requests through the static AdsManager to a controller running on a fake mediation
 * network, and checks what is shown, what is logged and how the saved counter moves. Place sets up
 * a single placement and the cross-promotion switch, ReadyToShow brings the controller up with its
 * interstitials in the wanted state, and Request makes one request and names its outcome by
 * comparing counts taken before and after it. The settings are shared singletons, so a test fills
 * them in before it makes its request. The ad timer is left off by the base class, which keeps the
 * interval between ads out of these results.
 */
using CityBus.Engine;

namespace CityBus.Tests.Ads;

public sealed class AdsManagerTests : AdsTest
{
    /// <summary>
    /// LinesCount compares whole messages for equality, so these two must match the logged text to
    /// the letter; they are logged only while EnableLogs is on, which the base class sees to.
    /// </summary>
    private const string VideoShown = "Forgeline: Show CrossPromo Interstitial Video Called ----------> Placement Name : LevelComplete";
    private const string StillShown = "Forgeline: Show CrossPromo Interstitial Called ----------> Placement Name : LevelComplete";

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one, after the base
    /// constructor has put the fake network in place.
    /// </summary>
    public AdsManagerTests() => FGLSettings.Instance.EnableAdvertisements = true;

    /// <summary>
    /// Replaces the whole placement list with one LevelComplete entry, which leaves a name such as
    /// PauseScreen undefined.
    /// </summary>
    private static void Place(PlacementTypes type, bool use = true, bool crossPromo = true)
    {
        FGLSettings.Instance.AdPlacement = new() { new(use, PlacementNames.LevelComplete, type) };
        FGLSettings.Instance.EnableCrossPromo = crossPromo;
    }

    /// <summary>Mediation initialised with an interstitial loaded, and the cross-promotion interstitials ready as asked.</summary>
    private Vantero ReadyToShow(bool videoReady, bool stillReady)
    {
        // Initialisation has to come first: it attaches _KelvoAds, whose ready flags are then set
        // by hand instead of waiting for real cross-promotion content.
        var vantero = InitializedVantero();
        Sdk.RaiseInterstitialReady();
        vantero._KelvoAds!.isInterstitialVideoAdReady = videoReady;
        vantero._KelvoAds.isInterstitialAdReady = stillReady;
        return vantero;
    }

    // What one request put on screen.
    private string Shown(int videoBefore, int stillBefore, int networkBefore)
    {
        // Collects what was shown instead of stopping at the first match, so a request that showed
        // two ads gives "video+network" and fails against a single expected name.
        var shown = new List<string>();
        if (LinesCount(VideoShown) > videoBefore) shown.Add("video");
        if (LinesCount(StillShown) > stillBefore) shown.Add("still");
        if (Sdk.Count("ShowInterstitial") > networkBefore) shown.Add("network");
        return shown.Count == 0 ? "nothing" : string.Join("+", shown);
    }

    private string Request()
    {
        int video = LinesCount(VideoShown), still = LinesCount(StillShown), network = Sdk.Count("ShowInterstitial");
        // True means only that the placement is defined: the call also returns true when ads are
        // switched off or mediation is not ready and nothing is shown.
        Assert.True(AdsManager.ShowAds(PlacementNames.LevelComplete));
        return Shown(video, still, network);
    }

    private static int Counter => SaveData.Instance!.KelvoAdsConditionalCounter;

    /// <summary>
    /// With the switch off, a CrossPromo placement shows nothing even with both ads ready, while a
    /// Both placement goes to the network and leaves the counter at 0. With the switch on, a first
    /// Both request moves the counter to 1, even when neither ad is ready and the network fills in.
    /// </summary>
    public static TheoryData<PlacementTypes, bool, bool, bool, string, int> Decisions => new()
    {
        // type, cross-promotion switch, video ready, still ready → shown, counter after
        { PlacementTypes.Network, true, true, true, "network", 0 },
        { PlacementTypes.Network, false, false, false, "network", 0 },
        { PlacementTypes.CrossPromo, true, true, true, "video", 0 },
        { PlacementTypes.CrossPromo, true, false, true, "still", 0 },
        { PlacementTypes.CrossPromo, true, false, false, "network", 0 },
        { PlacementTypes.CrossPromo, false, true, true, "nothing", 0 },
        { PlacementTypes.Both, false, true, true, "network", 0 },
        { PlacementTypes.Both, true, true, true, "video", 1 },
        { PlacementTypes.Both, true, false, false, "network", 1 },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void A_placement_shows_what_its_type_and_the_cross_promotion_switch_choose(
        PlacementTypes type, bool crossPromo, bool videoReady, bool stillReady, string expected, int counter)
    {
        Place(type, crossPromo: crossPromo);
        ReadyToShow(videoReady, stillReady);
        // Taken after the set-up, so only banner hides caused by the request itself are compared.
        int hides = Sdk.Count("HideBanner");

        Assert.Equal(expected, Request());
        Assert.Equal(counter, Counter);
        // The banner makes way for a cross-promotion interstitial, and only for one.
        Assert.Equal(expected is "video" or "still", Sdk.Count("HideBanner") > hides);
    }

    [Fact]
    public void Both_placements_try_cross_promotion_at_the_first_and_every_sixth_request_across_restarts()
    {
        Place(PlacementTypes.Both);
        ReadyToShow(videoReady: true, stillReady: false);

        // The filter has a side effect: each number makes one real request. ToList runs all twelve
        // exactly once, before the counter is read.
        var attempts = Enumerable.Range(1, 12).Where(_ => Request() == "video").ToList();
        // The first gap is five requests, 1 to 6, and the next is six, 6 to 12.
        Assert.Equal(new[] { 1, 6, 12 }, attempts);
        // The counter is 6 after request 12 and again after request 18, so it starts over within
        // the cycle instead of growing with the requests.
        Assert.Equal(6, Counter);
        Assert.Equal(0, SaveData.Instance!.KelvoAdsCounter);

        // The restart puts in a new fake network, so the controller has to be initialised and the
        // ready flags set again before the next request.
        RestartWithAds();
        ReadyToShow(videoReady: true, stillReady: false);
        Assert.Equal(6, Counter);
        // Requests 13 to 18: the cycle goes on from where the last run left it.
        var later = Enumerable.Range(13, 6).Where(_ => Request() == "video").ToList();
        Assert.Equal(new[] { 18 }, later);
        Assert.Equal(6, Counter);
    }

    [Theory]
    [InlineData(true, "Forgeline: Vantero Instance Not Initialized !")]
    [InlineData(false, "Forgeline: Vantero Instance Not Available !")]
    public void A_request_before_mediation_is_ready_is_dropped_with_a_warning_and_leaves_the_counter(bool controllerPresent, string warning)
    {
        Place(PlacementTypes.Both);
        var vantero = StartVantero();
        if (!controllerPresent)
        {
            EngineObject.Destroy(vantero.gameObject);
            // Gives the destruction a frame to take effect before the request looks for the
            // controller.
            Host.Step();
        }

        Assert.Equal("nothing", Request());
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.Equal(0, Counter);
        // One warning comes from the interstitial request and one from the banner request.
        Assert.Equal(2, LinesCount(warning));
        Assert.DoesNotContain(Sdk.Calls, c => c is "DisplayBanner" or "LoadBanner");
        // Asking an uninitialised controller is what starts it, with the privacy check.
        if (controllerPresent) Assert.NotNull(vantero.GetComponent<VT_PrivacyConsent>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_undefined_placement_is_refused_and_named_only_while_logs_are_on(bool logs)
    {
        Place(PlacementTypes.Network);
        // Overrides the base class, which turned logs on.
        FGLSettings.Instance.EnableLogs = logs;
        ReadyToShow(false, false);

        // Calls ShowAds directly because Request asserts a true result, and an undefined placement
        // returns false.
        Assert.False(AdsManager.ShowAds(PlacementNames.PauseScreen));
        Assert.Equal(logs ? 1 : 0, LinesCount("Forgeline: Placement not defined for PauseScreen in FGLSettings !"));
        Assert.Equal(0, Sdk.Count("ShowInterstitial"));
    }

    [Theory]
    [InlineData(false, true, "Forgeline: Ads are turned off for this Project !")]
    [InlineData(true, false, "Forgeline: Ads are turned off for this Placement !")]
    public void Ads_switched_off_show_no_interstitial_but_the_banner_still_shows(bool projectAds, bool use, string line)
    {
        Place(PlacementTypes.Both, use);
        FGLSettings.Instance.EnableAdvertisements = projectAds;
        ReadyToShow(true, true);
        // Without a loaded banner, ShowBanner would ask the network for one instead of displaying
        // it.
        Sdk.RaiseBannerLoaded();

        Assert.Equal("nothing", Request());
        Assert.Equal(1, LinesCount(line));
        // With ads on, this same Both placement would have moved the counter to 1.
        Assert.Equal(0, Counter);

        // MainMenu is not in the placement list, so this also shows that a banner request needs no
        // placement defined.
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.Equal(1, Sdk.Count("DisplayBanner"));
        Assert.Contains("Forgeline: Show Banner Called ----------> Placement Name : MainMenu", Lines);
    }

    [Fact]
    public void Cross_promotion_extras_need_the_switch_and_a_ready_controller_in_that_order()
    {
        FGLSettings.Instance.EnableCrossPromo = false;
        var vantero = StartVantero();

        // Mediation is asked first, so even with cross-promotion off the request starts it.
        AdsManager.ShowCrosspromoIcon();
        Assert.NotNull(vantero.GetComponent<VT_PrivacyConsent>());
        // The native ad asks the switch first: nothing is said about mediation.
        AdsManager.ShowCrosspromoNativeAd();
        // The one line comes from the icon request; had the native ad asked mediation as well,
        // there would be two.
        Assert.Equal(1, LinesCount("Forgeline: Vantero Instance Not Initialized !"));

        vantero.InitializeMediation();
        Sdk.RaiseInitialized();
        AdsManager.ShowCrosspromoIcon();
        // Mediation is ready by now, so only the switch, still off, keeps the icon from being
        // shown.
        Assert.DoesNotContain("Forgeline: Show Crosspromo Icon Called ---------->", Lines);
        FGLSettings.Instance.EnableCrossPromo = true;
        AdsManager.ShowCrosspromoIcon();
        AdsManager.ShowCrosspromoNativeAd();
        Assert.Contains("Forgeline: Show Crosspromo Icon Called ---------->", Lines);
        Assert.Contains("Forgeline: Show Crosspromo NativeAd Called ---------->", Lines);
    }

    [Fact]
    public void The_main_menu_waiting_for_mediation_warns_for_its_requests_not_every_frame()
    {
        const string NotInitialized = "Forgeline: Vantero Instance Not Initialized !";
        const string VideoAsked = "Forgeline: Show Crosspromo Video Called ---------->";
        FGLSettings.Instance.EnableCrossPromo = true;
        Host.Runtime.Scenes.Register(Content.MainMenuScene.Name, Content.MainMenuScene.Build);
        Host.Runtime.Scenes.LoadFirstScene(Content.MainMenuScene.Name);
        Host.Step(5);
        int atOpen = LinesCount(NotInitialized);
        // The opening frames may log one warning per request the menu makes; the exact number
        // matters less than its staying the same over the 600 frames that follow.
        Assert.InRange(atOpen, 1, 6);

        Host.Step(600);
        Assert.Equal(atOpen, LinesCount(NotInitialized));
        Assert.DoesNotContain(VideoAsked, Lines);

        // The quiet polling still sees mediation and cross-promotion come up, and the menu asks for its video then.
        var vantero = Vantero.Instance!;
        vantero.InitializeMediation();
        Sdk.RaiseInitialized();
        // Cross-promotion reports readiness separately from mediation, so the flag is set by hand
        // before the menu is expected to ask for its video.
        vantero._KelvoAds!.isInitialized = true;
        Host.Step(2);
        Assert.Equal(1, LinesCount(VideoAsked));
        Assert.Equal(atOpen, LinesCount(NotInitialized));
    }
}
