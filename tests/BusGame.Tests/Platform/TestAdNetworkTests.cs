/*
 * Exercises the simulated ad network: start-up, loads that fill or fail, banner placement,
 * full-screen ads, rewards and logging. The constructor turns the network's callbacks into short
 * strings in one list, so tests compare which callbacks came, how often and in what order. Init
 * and loads finish only after a delay, so a test makes its call, runs Host past MaxDelay and then
 * looks. Full-screen ads also change the game's time scale and listener volume, which the tests
 * set beforehand and read again after closing.
 */
using System.Numerics;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Tests.Platform;

public sealed class TestAdNetworkTests : GameTest
{
    /// <summary>
    /// The fixed seed makes the random draws repeat from run to run, which keeps the count of
    /// filled loads stable.
    /// </summary>
    private readonly TestAdNetwork network = new(seed: 7);
    private readonly List<string> events = new();

    /// <summary>
    /// Subscribing before any call to the network means no callback can be missed.
    /// </summary>
    public TestAdNetworkTests()
    {
        network.InitializationCompleted += () => events.Add("init");
        network.BannerLoaded += () => events.Add("banner");
        network.BannerLoadFailed += e => events.Add("banner failed " + e.Code);
        network.InterstitialReady += () => events.Add("interstitial");
        network.InterstitialClosed += () => events.Add("closed");
        network.RewardedVideoAvailabilityChanged += a => events.Add("rewarded " + a);
        // The space after "reward" matters: tests filter on "reward " to pick out payouts without
        // also matching the "rewarded True" and "rewarded False" availability entries.
        network.RewardedVideoRewarded += p => events.Add($"reward {p.RewardAmount} {p.RewardName}");
    }

    /// <summary>
    /// Sets the fill rate before Init because the rewarded video starts loading by itself once
    /// initialised. A rate of 1 fills every load, 0 none. That video may still be loading on
    /// return, so tests that need it run for another MaxDelay.
    /// </summary>
    private void Initialise(double fill = 1)
    {
        network.FillRate = fill;
        network.Init("app-key");
        Host.Run(network.MaxDelay + 0.1);
        Assert.True(network.IsInitialized);
    }

    private IEnumerable<string> NetworkLines => Logs.Where(l => l.Level == LogLevel.Info && l.Message.StartsWith("Adlane: ", StringComparison.Ordinal)).Select(l => l.Message);

    [Fact]
    public void Init_and_loads_complete_after_a_delay_of_real_time_and_not_before()
    {
        network.FillRate = 1;
        network.LoadBanner(SdkBannerSize.Banner, SdkBannerPosition.Bottom);
        // No time has passed since the call, so a load before Init must report its failure at once
        // rather than after the usual delay.
        Assert.Equal(new[] { "banner failed " + TestAdNetwork.NotInitializedCode }, events);
        events.Clear();

        network.Init("app-key");
        // Stops 0.05 seconds short of the shortest delay, when nothing may have arrived yet.
        Host.Run(network.MinDelay - 0.05);
        Assert.Empty(events);
        // The game's clock is stopped; the network's timers run in real time all the same.
        Time.timeScale = 0;
        Host.Run(network.MaxDelay);
        Assert.Equal(new[] { "init" }, events);

        network.LoadBanner(SdkBannerSize.Banner, SdkBannerPosition.Bottom);
        network.LoadInterstitial();
        Host.Run(network.MinDelay - 0.05);
        // Only the banner is ruled out here: the rewarded video began loading earlier, at
        // initialisation, and may already have reported.
        Assert.DoesNotContain("banner", events);
        Host.Run(network.MaxDelay);
        Assert.Contains("banner", events);
        Assert.Contains("interstitial", events);
        Assert.Contains("rewarded True", events);
        Assert.Equal(1, events.Count(e => e == "init"));
    }

    [Fact]
    public void Loads_fail_to_fill_at_the_fill_rate_and_failed_banners_say_why()
    {
        Initialise(fill: 0);
        network.LoadBanner(SdkBannerSize.Smart, SdkBannerPosition.Top);
        network.LoadInterstitial();
        // Long enough for two retries of the rewarded video, which must fail to fill as well.
        Host.Run(network.MaxDelay + network.RewardedRetrySeconds * 2);
        // The exact list shows that only a banner reports a failed load; the interstitial and the
        // rewarded video stay silent.
        Assert.Equal(new[] { "init", "banner failed " + TestAdNetwork.NoFillCode }, events);
        Assert.False(network.IsBannerLoaded || network.IsInterstitialLoaded || network.IsRewardedVideoAvailable());

        // At the default rate both outcomes come up over a run of loads.
        network.FillRate = 0.85;
        events.Clear();
        for (int i = 0; i < 60; i++)
        {
            network.LoadInterstitial();
            Host.Run(network.MaxDelay + 0.05);
        }
        int filled = events.Count(e => e == "interstitial");
        // At 0.85 about 51 of the 60 loads should fill. The upper bound of 59 demands at least one
        // failure, the lower one leaves room for chance.
        Assert.InRange(filled, 40, 59);
    }

    [Fact]
    public void A_newer_banner_load_replaces_one_still_loading()
    {
        Initialise();
        network.LoadBanner(SdkBannerSize.Banner, SdkBannerPosition.Bottom);
        network.LoadBanner(SdkBannerSize.Rectangle, SdkBannerPosition.Top);
        // Twice the longest delay would let the first load finish too if it were still running, so
        // a single "banner" proves it was dropped.
        Host.Run(network.MaxDelay * 2);
        Assert.Equal(1, events.Count(e => e == "banner"));
        Assert.Equal((SdkBannerSize.Rectangle, SdkBannerPosition.Top), (network.BannerSize, network.BannerPosition));
    }

    /// <summary>
    /// A banner of 512 by 80 pixels is 320 by 50 device points at 1.6 pixels each, and the
    /// rectangle's 480 by 400 is 300 by 250. The smart banner takes the window's full width
    /// instead.
    /// </summary>
    public static TheoryData<SdkBannerSize, SdkBannerPosition, float, float> Banners => new()
    {
        // Window 1280 x 720 shows the 1920 x 1080 canvas at 2/3: a device point is 1.6 pixels.
        { SdkBannerSize.Banner, SdkBannerPosition.Bottom, 512, 80 },
        { SdkBannerSize.Large, SdkBannerPosition.Top, 512, 160 },
        { SdkBannerSize.Rectangle, SdkBannerPosition.Bottom, 480, 400 },
        { SdkBannerSize.Smart, SdkBannerPosition.Top, 1280, 80 },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void A_loaded_banner_stays_hidden_until_displayed_then_sits_at_its_edge_in_its_size(SdkBannerSize size, SdkBannerPosition position, float width, float height)
    {
        Initialise();
        network.LoadBanner(size, position);
        Host.Run(network.MaxDelay + 0.05);
        var rect = network.BannerRect!;
        // The banner's object exists as soon as it is loaded but stays inactive; only
        // DisplayBanner makes it visible.
        Assert.False(rect.gameObject.activeInHierarchy);

        network.DisplayBanner();
        Host.Step();
        Assert.True(rect.gameObject.activeInHierarchy);
        var r = rect.screenRect;
        Assert.Equal(width, r.width, 1f);
        Assert.Equal(height, r.height, 1f);
        Assert.Equal(640f, r.center.X, 1f);
        // Screen y grows downwards here: a top banner begins at 0 and a bottom one ends at the
        // window height of 720.
        if (position == SdkBannerPosition.Top) Assert.Equal(0f, r.y, 1f);
        else Assert.Equal(720f, r.yMax, 1f);
        Assert.Contains(rect.gameObject.GetComponentsInChildren<Text>(), t => t.text == "Test Ad");

        network.HideBanner();
        Host.Step();
        Assert.False(rect.gameObject.activeInHierarchy);
    }

    [Fact]
    public void An_interstitial_pauses_and_mutes_the_game_until_closed_then_puts_both_back()
    {
        Initialise();
        // Nothing is loaded yet, so the call must be ignored and leave the game running.
        network.ShowInterstitial();
        Assert.Equal(TestAdShowing.None, network.Showing);

        network.LoadInterstitial();
        Host.Run(network.MaxDelay + 0.05);
        // Values other than 1 show that closing restores what was there before, not a default.
        Time.timeScale = 0.7f;
        Host.Runtime.Audio.ListenerVolume = 0.6f;
        network.ShowInterstitial();
        Host.Step();
        Assert.Equal(TestAdShowing.Interstitial, network.Showing);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, Host.Runtime.Audio.ListenerVolume);
        // Game time must not move during three seconds of real time, and the ad must not close by
        // itself.
        float gameTime = Time.time;
        Host.Run(3);
        Assert.Equal(gameTime, Time.time);
        Assert.DoesNotContain("closed", events);

        // The real pointer on the X.
        Host.Runtime.Input.MousePosition = network.CloseButton!.rectTransform!.screenRect.center;
        Host.Runtime.Input.Tap(KeyCode.Mouse0);
        Host.Step();
        Assert.Equal(TestAdShowing.None, network.Showing);
        Assert.Equal(0.7f, Time.timeScale);
        Assert.Equal(0.6f, Host.Runtime.Audio.ListenerVolume);
        Assert.Equal(1, events.Count(e => e == "closed"));
        Assert.False(network.PressClose());
        // Showing uses up the loaded ad; another show does nothing until a new load has filled.
        Assert.False(network.IsInterstitialLoaded);
        network.ShowInterstitial();
        Assert.Equal(TestAdShowing.None, network.Showing);
    }

    [Fact]
    public void A_rewarded_video_rewards_once_at_the_end_of_its_countdown_and_is_loaded_again_after()
    {
        Initialise();
        Host.Run(network.MaxDelay);
        Assert.True(network.IsRewardedVideoAvailable());
        network.ShowRewardedVideo();
        Assert.Equal(TestAdShowing.RewardedVideo, network.Showing);
        // The video counts as taken from the moment it is shown, not from when it is closed.
        Assert.False(network.IsRewardedVideoAvailable());
        Assert.Equal(0f, Time.timeScale);

        // Stops half a second before the end, so about 0.5 seconds should be left and no reward
        // given.
        Host.Run(network.RewardedSeconds - 0.5);
        Assert.DoesNotContain(events, e => e.StartsWith("reward ", StringComparison.Ordinal));
        Assert.InRange(network.RewardedSecondsLeft, 0.1f, 1f);
        Host.Run(1);
        // The second before this crossed the end of the countdown; ten more would expose a reward
        // paid again. The ad stays open until it is closed.
        Host.Run(10);
        Assert.Equal(new[] { "reward 10 Coins" }, events.Where(e => e.StartsWith("reward ", StringComparison.Ordinal)));
        Assert.Equal(TestAdShowing.RewardedVideo, network.Showing);

        Assert.True(network.PressClose());
        Host.Step();
        Assert.Equal((TestAdShowing.None, 1f), (network.Showing, Time.timeScale));
        Host.Run(network.MaxDelay + 0.05);
        Assert.True(network.IsRewardedVideoAvailable());
        Assert.Equal(new[] { "rewarded True", "rewarded False", "rewarded True" }, events.Where(e => e.StartsWith("rewarded", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rewarded_video_closed_early_gives_no_reward()
    {
        Initialise();
        Host.Run(network.MaxDelay);
        Host.Runtime.Audio.ListenerVolume = 0.4f;
        network.ShowRewardedVideo();
        Host.Run(5);
        Assert.True(network.PressClose());
        // Runs for longer than the whole countdown, so a timer left alive by the early close would
        // pay out here.
        Host.Run(network.RewardedSeconds + 1);
        Assert.DoesNotContain(events, e => e.StartsWith("reward ", StringComparison.Ordinal));
        Assert.Equal((TestAdShowing.None, 1f, 0.4f), (network.Showing, Time.timeScale, Host.Runtime.Audio.ListenerVolume));
    }

    [Fact]
    public void A_paused_app_holds_the_countdown()
    {
        Initialise();
        Host.Run(network.MaxDelay);
        network.ShowRewardedVideo();
        Host.Run(2);
        float left = network.RewardedSecondsLeft;
        network.OnApplicationPause(true);
        Host.Run(30);
        // Exact equality: not even one frame may be taken off while the app is paused.
        Assert.Equal(left, network.RewardedSecondsLeft);
        network.OnApplicationPause(false);
        Host.Run(network.RewardedSeconds);
        Assert.Contains("reward 10 Coins", events);
    }

    [Fact]
    public void What_the_game_sets_is_kept_and_every_call_is_logged_with_the_network_name()
    {
        network.SetConsent(false);
        network.SetMetaData("do_not_sell", "true");
        network.SetMetaData("is_child_directed", "false");
        network.SetMetaData("do_not_sell", "false");
        network.ValidateIntegration();
        network.Init("");
        network.Init("key-1");
        network.Init("key-2");
        Host.Run(network.MaxDelay + 0.1);

        Assert.Equal(false, network.Consent);
        // The list keeps each write in call order, repeats included, while MetaDataValue returns
        // the latest: do_not_sell was set to true, then false, and reads false. A key that was not
        // set gives null.
        Assert.Equal(new[] { "do_not_sell", "is_child_directed", "do_not_sell" }, network.MetaData.Select(m => m.Key));
        Assert.Equal("false", network.MetaDataValue("do_not_sell"));
        Assert.Null(network.MetaDataValue("AdMob_TFCD"));
        Assert.Equal(1, network.ValidateIntegrationCalls);
        // Keys are recorded even when the init is refused or arrives while another is under way.
        Assert.Equal(new[] { "", "key-1", "key-2" }, network.InitKeys);
        // An empty key is refused; the second key finds the first init under way; one completion.
        Assert.Equal(new[] { "init" }, events);
        var lines = NetworkLines.ToList();
        Assert.Contains("Adlane: consent set to False", lines);
        Assert.Contains("Adlane: metadata is_child_directed = false", lines);
        Assert.Contains(lines, l => l.Contains("init refused", StringComparison.Ordinal));
        Assert.Contains("Adlane: init with key key-1", lines);
        Assert.Contains("Adlane: initialisation completed", lines);
    }

    [Fact]
    public void The_ad_views_sit_over_every_other_canvas_and_survive_scene_loads()
    {
        Initialise();
        network.LoadInterstitial();
        Host.Run(network.MaxDelay + 0.05);
        // A button stretched over the whole canvas would catch a click anywhere on the screen, so
        // a count of zero means the ad took it.
        var below = UiFactory.CreateCanvas("Fader", 1000);
        int clicks = 0;
        var under = UiFactory.Button(below.transform, "Under", "Under", Color.gray);
        under.rectTransform!.Stretch();
        under.onClick.AddListener(() => clicks++);
        network.ShowInterstitial();
        Host.Step();

        Host.Runtime.Input.MousePosition = new Vector2(640, 360);
        Host.Runtime.Input.Tap(KeyCode.Mouse0);
        Host.Step();
        Assert.Equal(0, clicks);
        // Persistence is read from the object's flag; no scene is loaded here. PressClose
        // returning true then shows that the click in the middle did not close the ad.
        Assert.True(network.CloseButton!.gameObject.IsPersistent);
        Assert.True(network.PressClose());
    }
}
