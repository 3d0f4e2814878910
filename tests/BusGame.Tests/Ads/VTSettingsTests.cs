/*
 * Feeds banner and id rows, shaped like the backend's answer, into VTSettings and checks what the
 * settings then hold and what the getters return for the build's platform. Banner and Id each
 * build one row, and S is the shared settings object the rows are written to, so a test that
 * depends on an earlier value sets it first. The last two tests leave the rows aside: one reads
 * the shipped asset after a restart, the other applies the build-time parameters.
 */
namespace CityBus.Tests.Ads;

public sealed class VTSettingsTests : AdsTest
{
    /// <summary>
    /// Size and position are the raw numbers of a row. In these tests size 2 reads back as
    /// Rectangle, position 1 as TOP, and a size left at 0 as Smart.
    /// </summary>
    private static BannerData Banner(string platform, int size, int position, float timer)
        => new() { Platform = platform, BannerSize = size, BannerPosition = position, AdTimer = timer };

    private static AdIdData Id(string platform, string network, string key)
        => new() { Platform = platform, Network = network, AdKey = key };

    private static VTSettings S => VTSettings.Instance;

    [Fact]
    public void An_amazon_build_starts_with_the_google_key_and_app_id_but_takes_the_amazon_banner()
    {
        var vantero = StartVantero();
        // Has to come before the rows: the settings keep one banner size, position and interval,
        // taken from the row that matches the platform at that moment.
        VTSettings.SetPlatform(Platforms.Amazon);

        VTSettings.SetMediationDataFromServer(
            [Banner("Google", 1, 1, 30), Banner("Amazon", 2, 1, 45)],
            [Id("Google", "ISKey", "g-key"), Id("Google", "AdmobAppId", "g-admob"), Id("Amazon", "ISKey", "a-key"), Id("Amazon", "AdmobAppId", "a-admob")]);
        vantero.InitializeMediation();

        Assert.Equal(new[] { "Init g-key" }, Sdk.Calls.Where(c => c.StartsWith("Init", StringComparison.Ordinal)));
        Assert.Equal("g-admob", VTSettings.GetAdmobAppID());
        // The Amazon key is stored in its own field even though the start above used Google's.
        Assert.Equal("a-key", S.MEDKEY_Amazon);
        Assert.Equal((SdkBannerSize.Rectangle, BannerPositions.TOP, 45f), (VTSettings.GetBannerSize(), VTSettings.GetBannerPosition(), VTSettings.GetAdTimer()));
    }

    [Fact]
    public void An_answer_without_a_google_mediation_key_empties_the_assets_one()
    {
        S.MEDKEY_Google = "from-asset";
        S.Facebook_AppID = "asset-fb";

        VTSettings.SetMediationDataFromServer([], [Id("Google", "AdmobAppId", "g-admob"), Id("Apple", "ISKey", "a-key")]);

        // Once id rows arrive, a store without an ISKey row ends with an empty key, so
        // "from-asset" does not survive.
        Assert.Equal(("", "a-key", "g-admob"), (S.MEDKEY_Google, S.MEDKEY_Apple, S.AdmobIDs_Google.AppID));
        // No store named a Facebook id, so the asset's stays.
        Assert.Equal("asset-fb", S.Facebook_AppID);
    }

    [Fact]
    public void Banner_rows_of_another_platform_turn_the_timer_on_but_leave_this_builds_interval_and_layout_empty()
    {
        S.EnableTimer = false;
        S.TimerValue = 20;

        VTSettings.SetMediationDataFromServer([Banner("Apple", 1, 1, 45), Banner("UDP", 3, 1, 5)], []);

        Assert.True(VTSettings.IsAdTimerEnabled());
        // The interval of 20 set above stays, because neither 45 nor 5 belongs to this build,
        // while size and position end at 0.
        Assert.Equal(20f, VTSettings.GetAdTimer());
        Assert.Equal(0, (int)S.BannerSize);
        Assert.Equal(0, (int)S.BannerPosition);
        Assert.Equal(SdkBannerSize.Smart, VTSettings.GetBannerSize());
    }

    [Fact]
    public void Ids_go_to_their_store_a_later_row_wins_and_the_last_store_naming_an_id_wins()
    {
        VTSettings.SetMediationDataFromServer([], [
            Id("Google", "FBAppId", "fb-google"),
            Id("Apple", "FBAppId", " fb-apple "),
            Id("UDP", "ISKey", "udp-key"),
            Id("Google", "ISKey", "first"),
            Id("Google", "ISKey", "second"),
            Id("Amazon", "FPGameId", "fp-amazon"),
            Id("Amazon", "FPAPIKey", "fp-amazon-api"),
            Id("Google", "FPGameId", "fp-google"),
            Id("Apple", "FPAPIKey", "apple-api-without-game"),
            Id("Google", "GAGameKey", "ga-game"),
            Id("Google", "GASecretKey", "ga-secret"),
            Id("Windows", "ISKey", "ignored"),
            Id("Google", "AppLovinKey", "ignored"),
        ]);

        // There is one Facebook field for all stores; Apple's value replaces Google's and loses
        // its surrounding spaces.
        Assert.Equal("fb-apple", S.Facebook_AppID);
        // The UDP row fills the Amazon key, and of the two Google rows the later one counts.
        Assert.Equal(("second", "udp-key", ""), (S.MEDKEY_Google, S.MEDKEY_Amazon, S.MEDKEY_Apple));
        // The game id decides, and the key comes with it from the same store.
        Assert.Equal(("fp-amazon", "fp-amazon-api"), (S.FramePlay_GameID, S.FramePlay_APIKey));
        Assert.Equal(("ga-game", "ga-secret"), (S.AnalyticsIDs_Google.GameKey, S.AnalyticsIDs_Google.SecretKey));
        // Apple is listed although no analytics row names it.
        Assert.Equal(new[] { Platforms.Google, Platforms.Apple }, VTSettings.GetAnalyticsPlatforms().Select(p => p.Platform));
        Assert.Equal("ga-game", VTSettings.GetAnalyticsPlatforms()[0].GameKey);
    }

    [Fact]
    public void The_shipped_asset_carries_the_projects_signature_and_a_key_for_the_build()
    {
        // Configure is not called after this restart, so the values read are the asset's and not
        // the ones the base class puts in for other tests.
        Restart(ShippedResources);

        Assert.Equal(FGLSettings.GetSignature(), VTSettings.GetSignature());
        Assert.True(FGLSettings.ValidateSignature(VTSettings.GetSignature(), out _));
        Assert.Equal((FGLSettings.GetPlatform(), FGLSettings.GetBrand()), (VTSettings.GetPlatform(), VTSettings.GetBrand()));
        // Offline, as with the backend: at most one full-screen ad every two minutes, a phone-sized banner.
        Assert.Equal((true, 120f), (VTSettings.IsAdTimerEnabled(), VTSettings.GetAdTimer()));
        Assert.NotEqual("", VTSettings.GetMediationKey_Google());
        Assert.Equal(SdkBannerSize.Banner, VTSettings.GetBannerSize());
    }

    [Theory]
    [InlineData("testing", true)]
    [InlineData("production", false)]
    [InlineData("staging", null)]
    public void The_build_stage_sets_logs_and_the_integration_check(string stage, bool? expected)
    {
        // Start from the opposite, so that a stage which sets nothing shows.
        bool before = !(expected ?? true);
        S.Logs = S.Validation = before;
        VTSettings.SetBuildTimeParameters("sig", Brands.Ludrow, Platforms.Apple, stage);

        Assert.Equal(("sig", Brands.Ludrow, Platforms.Apple), (VTSettings.GetSignature(), VTSettings.GetBrand(), VTSettings.GetPlatform()));
        Assert.Equal((expected ?? before, expected ?? before), (VTSettings.GetLogs(), VTSettings.GetValidation()));
    }
}
