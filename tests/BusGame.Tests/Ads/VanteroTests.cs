/*
 * Runs the Vantero controller against the fake mediation network, from its start-up to the ads it
 * shows. StartVantero gives a controller whose network is not started, InitializedVantero one that
 * has reported itself ready; events are then raised by hand on Sdk, and the recorded calls and log
 * lines are checked. Time moves only through the host, which lets the interval tests step to
 * either side of a limit. The last test sends the ids request to a local fake backend and follows
 * its answer through to the key the network starts with.
 */
using CityBus.Engine;
using CityBus.Tests.Backend;

namespace CityBus.Tests.Ads;

public sealed class VanteroTests : AdsTest
{
    /// <summary>
    /// The wording is fixed and does not follow the setting: the tests below run with 20 seconds
    /// and still expect this line.
    /// </summary>
    private const string Refused = "Marsolo: Cannot show interstitial before 30 seconds !";

    /// <summary>
    /// Call this before the controller is initialised, since the first wait starts there; the base
    /// class has turned the timer off.
    /// </summary>
    private static void TimerOn(float seconds)
    {
        VTSettings.Instance.EnableTimer = true;
        VTSettings.Instance.TimerValue = seconds;
    }

    // ---------- waiting for the built-in backend ----------

    [Fact]
    public void While_the_built_in_backend_starts_the_start_up_waits_for_its_address_and_then_runs_once()
    {
        var vantero = StartVantero();
        // Marked after the game has started and before Initialize, so both calls below find the
        // address still open and are held back.
        BackendSettings.MarkPending();
        vantero.Initialize();
        vantero.Initialize();
        Assert.Null(vantero.GetComponent<VT_PrivacyConsent>());

        BackendSettings.Settle();
        Assert.NotNull(vantero.GetComponent<VT_PrivacyConsent>());
        // Two calls were waiting, yet settling the address adds a single privacy component.
        Assert.Single(vantero.GetComponents<VT_PrivacyConsent>());
    }

    // ---------- the ad gate ----------

    [Fact]
    public void With_the_timer_on_interstitials_wait_for_the_interval_in_real_time_after_start_and_after_each_close()
    {
        TimerOn(20);
        InitializedVantero();
        Sdk.RaiseInterstitialReady();
        // The consent dialogue's slowed clock must not stretch the wait.
        Time.timeScale = 0.001f;

        Host.Run(19.9);
        Assert.False(Vantero.Instance!.ShowInterstitial());
        Assert.Equal(1, LinesCount(Refused));
        // Asking the gate directly logs nothing, which is why the count of refusals at the end is
        // 2, one for each refused show.
        Assert.False(Vantero.CanShowAd());
        Host.Run(0.2);
        Assert.True(Vantero.Instance.ShowInterstitial());
        Assert.Equal(1, Sdk.Count("ShowInterstitial"));

        // The close starts the next wait and asks for a new interstitial, which must report ready
        // before it can be shown.
        Sdk.RaiseInterstitialClosed();
        Assert.Equal("LoadInterstitial", Sdk.Calls[^1]);
        Sdk.RaiseInterstitialReady();
        Host.Run(19.9);
        Assert.False(Vantero.Instance.ShowInterstitial());
        Host.Run(0.2);
        Assert.True(Vantero.Instance.ShowInterstitial());
        Assert.Equal(2, LinesCount(Refused));
    }

    [Fact]
    public void With_the_seeded_timer_a_player_asked_every_second_sees_at_most_one_interstitial_every_two_minutes()
    {
        // Takes the interval from the seeded Google row instead of repeating it here, so a shorter
        // interval in the seed would fail this test.
        var seeded = CityBus.Backend.Seed.DemoCatalogue.Build(101, new string('s', 40)).Banners.Single(b => b.Platform == "Google");
        TimerOn(seeded.AdTimer);
        var vantero = InitializedVantero();
        VTSettings.SetMediationDataFromServer([new BannerData { Platform = "Google", BannerSize = seeded.BannerSize, BannerPosition = seeded.BannerPosition, AdTimer = seeded.AdTimer }], null);
        // The controller keeps its own copy of the interval, and no ids exchange runs here to
        // refresh it, so it is set by hand.
        vantero.adTimer = VTSettings.GetAdTimer();
        Sdk.RaiseInterstitialReady();

        var shownAt = new List<int>();
        // Asks at seconds 0 to 599 and closes an ad as soon as it shows. At the earliest the shows
        // fall at 120, 240, 360 and 480; a fifth would need second 600, which is past the loop.
        for (int second = 0; second < 600; second++)
        {
            if (Vantero.Instance!.ShowInterstitial())
            {
                shownAt.Add(second);
                Sdk.RaiseInterstitialClosed();
                Sdk.RaiseInterstitialReady();
            }
            Host.Run(1);
        }
        // The first two minutes after the start, then two minutes after each one closed.
        Assert.Equal(4, shownAt.Count);
        Assert.True(shownAt[0] >= 120, $"the first came after {shownAt[0]} s");
        Assert.All(shownAt.Zip(shownAt.Skip(1)), p => Assert.True(p.Second - p.First >= 120, $"{p.First} s and {p.Second} s"));
    }

    [Fact]
    public void The_earliest_running_timer_opens_the_gate_even_when_a_later_reset_asked_for_longer()
    {
        TimerOn(20);
        var vantero = InitializedVantero();
        Host.Run(5);
        // The wait begun at the start ends at 20 s. The close at 10 s begins another of 60, due at
        // 70 s, but does not cancel the first: the gate is shut at 19.9 s and open at 20.1 s.
        vantero.adTimer = 60;
        Host.Run(5);
        Sdk.RaiseInterstitialClosed();

        Host.Run(9.9);
        Assert.False(Vantero.CanShowAd());
        Host.Run(0.2);
        Assert.True(Vantero.CanShowAd());
    }

    [Fact]
    public void With_the_timer_off_the_gate_never_closes()
    {
        // The base class leaves the timer off, so a show straight after a close must succeed three
        // times in a row.
        InitializedVantero();
        for (int i = 0; i < 3; i++)
        {
            Sdk.RaiseInterstitialReady();
            Assert.True(Vantero.Instance!.ShowInterstitial());
            Sdk.RaiseInterstitialClosed();
            Assert.True(Vantero.CanShowAd());
        }
        Assert.Equal(3, Sdk.Count("ShowInterstitial"));
        Assert.DoesNotContain(Refused, Lines);
    }

    [Fact]
    public void Cross_promotion_interstitials_pass_the_same_gate()
    {
        TimerOn(20);
        var vantero = InitializedVantero();
        // Both ads are marked ready, so a refusal below can come only from the gate.
        vantero._KelvoAds!.isInterstitialVideoAdReady = true;
        vantero._KelvoAds.isInterstitialAdReady = true;

        Assert.False(vantero.ShowCrosspromoInterstitialVideo());
        Assert.False(vantero.ShowCrosspromoInterstitial());
        Assert.Equal(2, LinesCount("Marsolo: Cannot show crosspromo interstitial before 30 seconds !"));
        Host.Run(20.1);
        Assert.True(vantero.ShowCrosspromoInterstitialVideo());
        // Starts a new wait by hand, so the still is refused although it is ready and the gate was
        // open a moment ago.
        vantero.ResetAdTimer();
        Assert.False(vantero.ShowCrosspromoInterstitial());
    }

    // ---------- start-up ----------

    public static TheoryData<Platforms, string, string, string?> Keys => new()
    {
        // build, Google key, Apple key → key the network starts with
        { Platforms.Google, "g-key", "a-key", "g-key" },
        { Platforms.Amazon, "g-key", "a-key", "g-key" },
        { Platforms.UDP, "g-key", "a-key", "g-key" },
        { Platforms.Apple, "g-key", "a-key", "a-key" },
        { Platforms.Apple, "g-key", "", null },
        { Platforms.Google, "", "a-key", null },
    };

    /// <summary>
    /// Amazon and UDP builds use Google's key. An empty key does not fall back to the other
    /// store's: Apple without its own starts no network, even with "g-key" present.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void The_build_platform_picks_the_key_and_without_one_only_analytics_and_cross_promotion_start(
        Platforms platform, string googleKey, string appleKey, string? started)
    {
        var vantero = StartVantero();
        VTSettings.SetPlatform(platform);
        VTSettings.Instance.MEDKEY_Google = googleKey;
        VTSettings.Instance.MEDKEY_Apple = appleKey;

        vantero.InitializeMediation();

        // Filtering on "Init" leaves the consent call out, and the exact comparison also catches a
        // second start.
        Assert.Equal(started is null ? Array.Empty<string>() : new[] { "Init " + started }, Sdk.Calls.Where(c => c.StartsWith("Init", StringComparison.Ordinal)));
        Assert.Equal(started is null, Lines.Contains("Marsolo: Mediation key is empty. Aborting initialization !"));
        // False even when a key was found, because the fake network has not raised its initialised
        // event.
        Assert.False(vantero.IsInitialized);
        Assert.NotNull(vantero._Analytics);
        Assert.NotNull(vantero._KelvoAds);
        Assert.Same(vantero._Analytics, vantero.GetComponent<VT_Analytics>());
        Assert.Same(vantero._KelvoAds, vantero.GetComponent<KelvoAds>());
        Assert.Contains("Marsolo: Initializing Crosspromo!", Lines);
    }

    /// <summary>
    /// Only a stored 1 counts as consent; 0, 2 and no stored value at all are treated as refused.
    /// </summary>
    [Theory]
    [InlineData(null, false, "true")]
    [InlineData(2, false, "true")]
    [InlineData(0, false, "true")]
    [InlineData(1, true, "false")]
    public void The_stored_consent_goes_to_the_network_and_only_a_given_one_allows_selling(int? stored, bool consent, string doNotSell)
    {
        // Stored before the game starts, so the value is in place when mediation reads it.
        if (stored is int value) Preferences.SetInt("ConsentGiven", value);
        VTSettings.Instance.Validation = true;
        var vantero = StartVantero();

        vantero.InitializeMediation();

        Assert.Equal(consent, vantero.ConsentGiven);
        // The order matters here: the network is told about consent before Init.
        // ValidateIntegration appears because Validation was turned on above.
        Assert.Equal(new[] { "SetConsent " + consent, "ValidateIntegration", "Init asset-key" }, Sdk.Calls);
        // do_not_sell is the opposite of the consent, written as lower-case text; the other
        // entries are the same whatever was stored.
        Assert.Equal(new[]
        {
            ("do_not_sell", doNotSell), ("is_child_directed", "false"), ("AdColony_COPPA", "false"),
            ("AppLovin_AgeRestrictedUser", "false"), ("AdMob_TFCD", "false"), ("AdMob_TFUA", "false"), ("UnityAds_coppa", "false"),
        }, Sdk.MetaData);
    }

    [Fact]
    public void A_start_up_run_twice_attaches_every_network_handler_once()
    {
        // Settings with no addresses: each exchange fails at once, as with no network.
        var vantero = StartVantero();
        int completed = 0;
        Vantero.OnRewardedVideoCompleted += () => completed++;

        // The consent dialogue hidden twice before the network answered.
        vantero.StartMediation();
        vantero.StartMediation();
        // Both start-ups go through, each calling Init once its exchange has failed. Waiting for
        // the second Init makes sure that everything that could attach a handler twice has run.
        Assert.True(Host.RunUntil(() => Sdk.Count("Init asset-key") == 2, 2));
        Assert.Equal(2, LinesCount("Marsolo: Fetching mediation data from server !"));

        // Each event is raised once, so a handler attached twice would show up below as a count of
        // 2.
        Sdk.RaiseInitialized();
        Sdk.RaiseBannerLoaded();
        Sdk.RaiseRewarded();

        Assert.Equal(1, completed);
        Assert.Equal(1, LinesCount("Marsolo: RewardedVideo completed."));
        Assert.Equal(1, LinesCount("Marsolo: SDK Initialized."));
        Assert.Equal(1, LinesCount("Marsolo: Banner Loaded."));
        // This load comes from the initialised handler, so it counts that handler too.
        Assert.Equal(1, Sdk.Count("LoadInterstitial"));
        // Analytics and cross-promotion are attached once too.
        Assert.Single(vantero.gameObject.GetComponents<VT_Analytics>());
        Assert.Single(vantero.gameObject.GetComponents<KelvoAds>());
    }

    [Fact]
    public void Initialize_starts_the_privacy_check_once()
    {
        var vantero = StartVantero();
        vantero.Initialize();
        var privacy = vantero._Privacy;
        vantero.Initialize();

        Assert.NotNull(privacy);
        Assert.Same(privacy, vantero.GetComponent<VT_PrivacyConsent>());
        Assert.Single(vantero.gameObject.GetComponents<VT_PrivacyConsent>());
    }

    // ---------- network ads ----------

    [Fact]
    public void A_loaded_banner_stays_hidden_until_shown_and_hiding_loads_the_next()
    {
        var vantero = InitializedVantero();
        // The two calls skipped are the consent and Init; once initialised, the controller asks
        // for a banner and an interstitial by itself.
        Assert.Equal(new[] { "LoadBanner Smart Bottom", "LoadInterstitial" }, Sdk.Calls.Skip(2));
        Sdk.Calls.Clear();

        // Nothing loaded yet: one request from the check and one from the show.
        vantero.ShowBanner();
        Assert.Equal(new[] { "LoadBanner Smart Bottom", "LoadBanner Smart Bottom" }, Sdk.Calls);
        Sdk.RaiseBannerLoadFailed(new MediationError(3, "No fill"));
        Assert.Contains("Marsolo: Banner Failed to load: 3: No fill", Lines);

        Sdk.Calls.Clear();
        int loaded = 0;
        Vantero.OnBannerAdLoaded += () => loaded++;
        Sdk.RaiseBannerLoaded();
        vantero.ShowBanner();
        vantero.HideBanner();
        // The first hide comes from the load itself, which keeps a new banner off the screen until
        // asked for. Then come the show, the hide and the request for the next banner.
        Assert.Equal(new[] { "HideBanner", "DisplayBanner", "HideBanner", "LoadBanner Smart Bottom" }, Sdk.Calls);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void Rewarded_videos_show_only_when_available_and_ignore_the_gate()
    {
        // The wait has only just begun, so an interstitial would be refused here, while the
        // rewarded video below still shows.
        TimerOn(20);
        var vantero = InitializedVantero();
        vantero.ShowRewardedVideo();
        Assert.Equal(0, Sdk.Count("ShowRewardedVideo"));

        // The flag answers the controller's question whether a video is available; the event
        // raised next accounts for the "Loaded" line.
        Sdk.RewardedAvailable = true;
        Sdk.RaiseRewardedAvailability(true);
        vantero.ShowRewardedVideo();
        Assert.Equal(1, Sdk.Count("ShowRewardedVideo"));
        Assert.Contains("Marsolo: RewardedVideo Loaded.", Lines);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void App_pauses_reach_the_network_once_it_is_initialised(bool initialised, int calls)
    {
        if (initialised) InitializedVantero();
        else StartVantero();

        // Both directions are sent, a pause and a return, and the network must receive either both
        // or neither.
        Host.Runtime.SendApplicationPause(true);
        Host.Runtime.SendApplicationPause(false);

        Assert.Equal(calls, Sdk.Count("OnApplicationPause True"));
        Assert.Equal(calls, Sdk.Count("OnApplicationPause False"));
    }

    // ---------- the mediation-ids exchange ----------

    private const string IdsPath = "/vt/fetchServerAdIds.php";

    /// <summary>
    /// A good answer is two JSON documents, one per line: banner rows first, then id rows. The
    /// spaces around the key must be trimmed, since the network is expected to start with
    /// "server-key".
    /// </summary>
    private const string GoodAnswer =
        """{"Data":[{"Platform":"Google","BannerSize":1,"BannerPosition":1,"AdTimer":35}]}""" + "\n" +
        """{"Data":[{"Platform":"Google","Network":"ISKey","AdKey":" server-key "}]}""";

    /// <summary>
    /// Only the good answer changes the key and moves the interval to 35; the others keep
    /// "asset-key" and 20. An empty Data list is reported as unreadable, like the HTML page, and
    /// not as missing data.
    /// </summary>
    public static TheoryData<int, string, string, string, float> Answers => new()
    {
        // status, body → line logged (its start), key the network starts with, interval after
        { 200, GoodAnswer, "Marsolo: Mediation data fetched from server !", "server-key", 35 },
        { 200, "Invalid signature for project 101", "Marsolo: Invalid signature for project 101", "asset-key", 20 },
        { 200, "Failed: project lookup", "Marsolo: Failed: project lookup", "asset-key", 20 },
        { 200, "No Data", "Marsolo: Mediation data is not available on the server for this project!", "asset-key", 20 },
        { 500, "", "Marsolo: HTTP/1.1 500 Internal Server Error", "asset-key", 20 },
        { 200, """{"Data":[]}""", "Marsolo: Mediation data from server could not be read: ", "asset-key", 20 },
        { 200, "<html>busy</html>\n<html>", "Marsolo: Mediation data from server could not be read: ", "asset-key", 20 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_ids_exchange_takes_a_good_answer_and_otherwise_starts_with_the_asset_keys(int status, string body, string line, string key, float interval)
    {
        using var backend = new FakeBackend();
        backend.Answer(IdsPath, status, body);
        // Set before the controller is started, so that the exchange finds the local backend's
        // address.
        BackendSettings.Override(backend.BaseUrl, "", "");
        FGLSettings.Instance.ProjectID = 101;
        // The space, & and = would break a form body if they were sent unescaped; the check on the
        // received field shows that they arrive intact.
        VTSettings.Instance.UserSignature = "sig 7&Q=";
        var vantero = StartVantero();

        vantero.StartMediation();
        // This line is logged whether the exchange succeeds or fails, so it marks the end of
        // start-up for all rows. If it never comes, the failure message carries the whole log.
        Assert.True(AwaitAnswer(() => Lines.Contains("Marsolo: Initializing Additional Networks !"), TimeSpan.FromSeconds(15)),
            string.Join("\n", Lines));

        // Compared by its start because the line for an unreadable answer goes on with further
        // details.
        Assert.Single(Lines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(new[] { "Init " + key }, Sdk.Calls.Where(c => c.StartsWith("Init", StringComparison.Ordinal)));
        // The controller's own copy is checked, the one the ad gate waits on, not only the
        // setting.
        Assert.Equal(interval, vantero.adTimer);
        var sent = Assert.Single(backend.Received, r => r.Path == IdsPath); // the cross-promotion catalogue is fetched next
        Assert.Equal(("POST", IdsPath), (sent.Method, sent.Path));
        // The names are compared in order, so adding, dropping or moving a form field fails here.
        Assert.Equal(new[] { "Signature", "ProjectId", "Platform" }, sent.FieldNames);
        Assert.Equal(("sig 7&Q=", "101", "Google"), (sent.Field("Signature"), sent.Field("ProjectId"), sent.Field("Platform")));
    }
}
