/*
 * Checks what the FGLSettings getters and methods answer for a project settings asset stored as
 * JSON. A test usually writes an asset through WriteAsset, with Info and Placement building its
 * nested records, then calls the static getters or works on FGLSettings.Instance. The asset has to
 * be in place before the first read of the settings in a test, because nothing here asks for a
 * reload afterwards. Some tests go one step further and look at SharedUtils and VTSettings, which
 * receive a copy of the settings when the GameManager is created or OverrideSharedData is called.
 * One test reads the shipped asset instead and compares it with the seeded online catalogue.
 */
using System.Text.Json.Nodes;

namespace CityBus.Tests;

public sealed class FGLSettingsTests : GameTest
{
    /// <summary>
    /// WriteResource takes this path to write the asset, and it is joined to ResourcesPath where a
    /// test reads the raw file back, so it stays relative and uses forward slashes.
    /// </summary>
    private const string AssetPath = "KelvoInteractive/Forgeline/FGLSettings.json";

    /// <summary>An asset with the given fields (enums as numbers, as the asset stores them).</summary>
    private void WriteAsset(JsonObject fields) => WriteResource(AssetPath, fields.ToJsonString());

    /// <summary>
    /// Builds one store's project record. The bundle identifier follows from the name by dropping
    /// spaces and lowering the case, so "City Bus" gives "com.example.citybus", the value the copy
    /// test expects. An empty name still gives the non-empty identifier "com.example.", so a
    /// precheck on the name fails because of the name alone.
    /// </summary>
    private static JsonObject Info(string name, int brand = 0, int category = 12, string version = "1.0.0", int buildCode = 1) => new()
    {
        ["ProjectName"] = name, ["Brand"] = brand, ["Category"] = category,
        ["BundleIdentifier"] = "com.example." + name.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant(),
        ["Version"] = version, ["BuildCode"] = buildCode,
    };

    /// <summary>
    /// Name and type are passed as the numeric values of PlacementNames and PlacementTypes, since
    /// that is the form the asset holds.
    /// </summary>
    private static JsonObject Placement(int name, int type, bool use = true) => new() { ["Use"] = use, ["PlacementName"] = name, ["PlacementType"] = type };

    [Theory]
    [InlineData(null)]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ProjectID\": \"not a number\"}")]
    [InlineData("{ torn")]
    public void Without_a_usable_asset_every_getter_answers_the_fresh_values(string? assetText)
    {
        // The null case writes nothing and so stands for an absent asset. The other cases write
        // text that cannot serve as one: a JSON array, a field of the wrong type and broken JSON.
        // They must all end in the same fresh values, without an exception reaching the caller.
        if (assetText is not null) WriteResource(AssetPath, assetText);

        Assert.Equal(0.01f, FGLSettings.GetPauseTimeScale());
        Assert.Equal(1f, FGLSettings.GetDefaultTimeScale());
        Assert.Equal(1.5f, FGLSettings.GetFadeSpeed());
        Assert.Equal(10, FGLSettings.GetPlayableLevels());
        Assert.Equal(3, FGLSettings.GetTotalPlayers());
        Assert.Equal(0, FGLSettings.GetProjectID());
        // Joined with "or" inside Assert.False, so both switches must be off. The next assertion
        // joins its three with "and", so all three must be on.
        Assert.False(FGLSettings.IsAdvertisementsEnabled() || FGLSettings.IsCrossPromoEnabled());
        Assert.True(FGLSettings.GetLockLevels() && FGLSettings.GetLockPlayers() && FGLSettings.EnableFadeTransition());
        Assert.Equal((Platforms.Google, Stage.TESTING), (FGLSettings.GetPlatform(), FGLSettings.GetProjectStage()));
        Assert.Equal("Not Fetched", FGLSettings.GetRateUsURL());
        Assert.Equal("Not Fetched", FGLSettings.GetFacebookURL());
        // Goes through the whole enum, so a placement name added later is covered without touching
        // the test.
        Assert.All(Enum.GetValues<PlacementNames>(), p => Assert.Null(FGLSettings.GetPlacementByName(p)));
        Assert.Null(FGLSettings.GetProjectInfo());
        Assert.Equal(Brands.Tessaro, FGLSettings.GetBrand());
        Assert.Null(FGLSettings.GetBrandLogo());
    }

    [Fact]
    public void Creating_the_game_manager_without_an_asset_gives_the_shared_identity_of_a_fresh_asset()
    {
        // Reading Instance is what creates the manager, and its creation copies the settings into
        // SharedUtils. The value itself is not needed, hence the discard.
        _ = GameManager.Instance;
        Assert.Equal((0, "", false, false), (SharedUtils.ProjectID, SharedUtils.Signature, SharedUtils.EnableLogs, SharedUtils.TestAds));
        Assert.Equal((Brands.Tessaro, ProjectCategory.Action, Platforms.Google, Orientation.Landscape), (SharedUtils.Brand, SharedUtils.Category, SharedUtils.Platform, SharedUtils.GameOrientation));
    }

    [Fact]
    public void The_shipped_asset_is_the_city_bus_project()
    {
        // Starts again on the resources that ship with the game. Without this the getters would
        // answer from the test's own resources and report fresh values.
        Restart(ShippedResources);

        Assert.True(FGLSettings.GetProjectID() > 0);
        Assert.True(FGLSettings.ValidateSignature(FGLSettings.GetSignature(), out _));
        // 40 characters lies inside the 35 to 55 that ValidateSignature accepts, so this pins the
        // exact length on top of the validity checked just before.
        Assert.Equal(40, FGLSettings.GetSignature()!.Length);
        // Asks for the record of a named platform, not of the one the asset selects, so a store
        // with a missing or outdated record is caught even though the shipped asset selects
        // another.
        foreach (var platform in Enum.GetValues<Platforms>())
        {
            var info = FGLSettings.GetProjectInfoExplicit(platform);
            Assert.NotNull(info);
            Assert.Equal(("City Bus", ProjectCategory.Simulation, "1.0.0", 1), (info.ProjectName, info.Category, info.Version, info.BuildCode));
            Assert.StartsWith("com.kelvo.citybus", info.BundleIdentifier, StringComparison.Ordinal);
        }
        Assert.True(FGLSettings.IsAdvertisementsEnabled() && FGLSettings.IsCrossPromoEnabled());
        Assert.Equal((10, 3), (FGLSettings.GetPlayableLevels(), FGLSettings.GetTotalPlayers()));
        foreach (var url in new[] { FGLSettings.GetRateUsURL(), FGLSettings.GetMoreGamesURL()!, FGLSettings.GetFacebookURL(), FGLSettings.GetInstagramURL(), FGLSettings.GetYoutubeURL() })
            Assert.True(Engine.UrlPolicy.IsWebAddress(url) && url.StartsWith("https://", StringComparison.Ordinal), url);
        // Offline the game keeps the studio's defaults that the seeded catalogue gives it online.
        var seeded = CityBus.Backend.Seed.DemoCatalogue.Build(FGLSettings.GetProjectID(), FGLSettings.GetSignature()!).Placements
            .Where(p => p.Platform == nameof(Platforms.Google)).ToList();
        // Compares by name: the enum's text must equal the catalogue's Placement string, and
        // Assert.Single fails on a missing row as well as on a doubled one. The catalogue holds
        // Use as a number, so anything but 0 counts as on. A placement changed in the shipped
        // asset therefore has to be changed in the seed too, and the other way round.
        Assert.All(Enum.GetValues<PlacementNames>(), name =>
        {
            var shipped = FGLSettings.GetPlacementByName(name)!;
            var online = Assert.Single(seeded, p => p.Placement == name.ToString());
            Assert.Equal((online.PlacementType, online.Use != 0), (shipped.PlacementType.ToString(), shipped.Use));
        });
        Assert.False(FGLSettings.GetPlacementByName(PlacementNames.PauseScreen)!.Use);
        // An empty message goes with success, so the shipped project has to pass the whole chain
        // of prechecks.
        Assert.Equal((true, ""), FGLSettings.Instance.BuildPrechecks());

        _ = GameManager.Instance;
        Assert.Equal((FGLSettings.GetProjectID(), true, ProjectCategory.Simulation), (SharedUtils.ProjectID, SharedUtils.EnableLogs, SharedUtils.Category));
    }

    [Fact]
    public void On_UDP_the_shared_platform_is_Google_while_the_mediation_settings_get_UDP()
    {
        // The Google and UDP records differ in name, brand and category, so the assertions can
        // tell which one was used. UDP is the selected platform, and its Hexmoor and Racing must
        // come through although the shared platform is reported as Google.
        WriteAsset(new JsonObject
        {
            ["Platform"] = (int)Platforms.UDP, ["EnableLogs"] = true, ["ProjectID"] = 7, ["UserSignature"] = "sig",
            ["ProjectOrientation"] = (int)Orientation.Portrait, ["EnableTestAds"] = true,
            ["ProjectData_Google"] = Info("Google Name", brand: 1, category: 2),
            ["ProjectData_UDP"] = Info("Udp Name", brand: (int)Brands.Hexmoor, category: (int)ProjectCategory.Racing),
        });

        FGLSettings.OverrideSharedData();

        Assert.Equal(Platforms.Google, SharedUtils.Platform);
        Assert.Equal((7, "sig", true, true), (SharedUtils.ProjectID, SharedUtils.Signature, SharedUtils.EnableLogs, SharedUtils.TestAds));
        Assert.Equal((Brands.Hexmoor, ProjectCategory.Racing, Orientation.Portrait), (SharedUtils.Brand, SharedUtils.Category, SharedUtils.GameOrientation));
        // The mediation settings keep the real platform, UDP, while SharedUtils above holds
        // Google. Code that has to tell the two stores apart cannot rely on SharedUtils.Platform.
        Assert.Equal((Platforms.UDP, true, Brands.Hexmoor), (VTSettings.GetPlatform(), VTSettings.GetLogs(), VTSettings.GetBrand()));
        Assert.Equal("UPD RateUs", FGLSettings.GetRateUsURL());
        Assert.Null(FGLSettings.GetMoreGamesURL());
    }

    [Theory]
    [InlineData(Platforms.Google, "rate-g", "more-g")]
    [InlineData(Platforms.Apple, "rate-ap", "more-ap")]
    [InlineData(Platforms.Amazon, "rate-am", "more-am")]
    public void Store_pages_follow_the_platform(Platforms platform, string rate, string more)
    {
        // The asset carries the links of three stores at once, so a getter that ignored the
        // platform would return another store's link and fail in at least two of the cases.
        WriteAsset(new JsonObject
        {
            ["Platform"] = (int)platform,
            ["RateUs_Google"] = "rate-g", ["RateUs_Apple"] = "rate-ap", ["RateUs_Amazon"] = "rate-am",
            ["MoreGames_Google"] = "more-g", ["MoreGames_Apple"] = "more-ap", ["MoreGames_Amazon"] = "more-am",
            ["ProjectData_Apple"] = Info("Apple Name"),
        });
        Assert.Equal((rate, more), (FGLSettings.GetRateUsURL(), FGLSettings.GetMoreGamesURL()));
        // Only Apple has a record here. For Google and Amazon GetProjectInfo must answer null and
        // not fall back to the Apple record.
        Assert.Equal(platform == Platforms.Apple ? "Apple Name" : null, FGLSettings.GetProjectInfo()?.ProjectName);
    }

    [Fact]
    public void Placements_answer_the_first_match_and_follow_overrides()
    {
        // MainMenu is listed twice with different contents, and PauseScreen stands before both.
        // The lookup must therefore skip a record of another name and then stop at the first
        // match, the one that is switched off, without looking for one that is on.
        WriteAsset(new JsonObject
        {
            ["AdPlacement"] = new JsonArray(
                Placement((int)PlacementNames.PauseScreen, (int)PlacementTypes.CrossPromo),
                Placement((int)PlacementNames.MainMenu, (int)PlacementTypes.Network, use: false),
                Placement((int)PlacementNames.MainMenu, (int)PlacementTypes.Both)),
        });

        var first = FGLSettings.GetPlacementByName(PlacementNames.MainMenu);
        Assert.Equal((false, PlacementTypes.Network), (first!.Use, first.PlacementType));
        Assert.Null(FGLSettings.GetPlacementByName(PlacementNames.LevelFailed));

        // The new list replaces the asset's placements as a whole and is not merged with them:
        // MainMenu, present a moment ago, is gone afterwards.
        FGLSettings.OverridePlacements(new List<AdPlacements> { new(true, PlacementNames.LevelFailed, PlacementTypes.Both) });
        Assert.Null(FGLSettings.GetPlacementByName(PlacementNames.MainMenu));
        Assert.Equal(PlacementTypes.Both, FGLSettings.GetPlacementByName(PlacementNames.LevelFailed)!.PlacementType);

        // An empty list is a valid override that clears the placements. It does not bring back
        // those of the asset.
        FGLSettings.OverridePlacements(new List<AdPlacements>());
        Assert.All(Enum.GetValues<PlacementNames>(), p => Assert.Null(FGLSettings.GetPlacementByName(p)));
    }

    [Fact]
    public void OverrideProjectSettings_replaces_the_six_switches_in_memory_only()
    {
        WriteAsset(new JsonObject { ["ProjectID"] = 3 });
        // The text is read before the override and again after it. Equal text shows that the
        // switches changed in memory only and that a new start would read the old values.
        var before = File.ReadAllText(Path.Combine(ResourcesPath, AssetPath));

        FGLSettings.OverrideProjectSettings(true, true, true, true, CampaignType.BrandCampaign, CampaignType.CategoryCampaign);

        var s = FGLSettings.Instance;
        Assert.True(s.EnableTestAds && s.EnableAdvertisements && s.EnableCrossPromo && s.EnableLogs);
        Assert.Equal((CampaignType.BrandCampaign, CampaignType.CategoryCampaign), (s.StoredCampaignType, s.StoredCampaignOverride));
        Assert.Equal(before, File.ReadAllText(Path.Combine(ResourcesPath, AssetPath)));
    }

    [Fact]
    public void The_total_players_can_be_set_and_the_promotional_media_cleared()
    {
        // Fills the icon and the three media lists first, since clearing lists that were empty
        // from the start would prove nothing.
        WriteAsset(new JsonObject { ["Icon"] = "Promo/Icon", ["InterstitialAds"] = new JsonArray("a", "b"), ["VideoAds"] = new JsonArray("v"), ["InterstitialVideoAds"] = new JsonArray("iv") });
        FGLSettings.SetTotalPlayers(6);
        FGLSettings.ResetAdvertisementsData();

        var s = FGLSettings.Instance;
        Assert.Equal(6, FGLSettings.GetTotalPlayers());
        Assert.Null(s.Icon);
        // Joins the three lists so that one assertion covers them. Concat throws on a null list,
        // so the reset has to leave empty lists behind and not null ones.
        Assert.Empty(s.InterstitialAds.Concat(s.VideoAds).Concat(s.InterstitialVideoAds));
    }

    [Theory]
    [InlineData(null, false, "Please provide your user signature !")]
    [InlineData("", false, "Please provide your user signature !")]
    [InlineData(34, false, "Please provide a valid user signature !")]
    [InlineData(35, true, "")]
    [InlineData(55, true, "")]
    [InlineData(56, false, "Please provide a valid user signature !")]
    public void Signatures_of_35_to_55_characters_are_valid(object? signature, bool valid, string message)
    {
        // A number in the test data is a length: 34 becomes 34 letters, one short of the lower
        // limit, and 56 is one above the upper limit. Null and "" go through unchanged and get
        // their own message, which asks for a signature instead of a valid one.
        var text = signature is int n ? new string('k', n) : (string?)signature;
        Assert.Equal(valid, FGLSettings.ValidateSignature(text, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// The situation texts are read by the test below, which looks for phrases such as "no name" or
    /// "build 0" in them, so rewording a row changes the asset it builds. The production row that
    /// lacks both id and name expects the id message, which fixes the id check ahead of the name
    /// check. The testing row without id, Apple id and placements expects success, as those three
    /// count in production only.
    /// </summary>
    public static TheoryData<string, string> Prechecks => new()
    {
        { "testing ok", "" },
        { "testing no name", "Project name is empty. You must enter project name for Amazon in FGL Settings." },
        { "testing no version", "Project version is empty. You must enter project version for Amazon in FGL Settings." },
        { "testing build 0", "Project build code is 0. You must enter a valid build code for Amazon in FGL Settings." },
        { "testing no id, no apple id, no placements", "" },
        { "production no id", "There is no Id associated with this project. You must create this project first from FGL Settings." },
        { "production no id and no name", "There is no Id associated with this project. You must create this project first from FGL Settings." },
        { "production no apple id", "Project apple id is empty. You must enter a valid apple id in FGL Settings." },
        { "production no placements", "There are no Ad Placements defined. Please create ad placements first in FGL Settings." },
        { "production ok", "" },
        { "production no record", "Project name is empty. You must enter project name for Amazon in FGL Settings." },
    };

    [Theory]
    [MemberData(nameof(Prechecks))]
    public void Build_prechecks_report_the_first_failure(string situation, string expected)
    {
        // Picks the record by the first phrase that matches and falls back to a complete one. For
        // "no record" the complete record is built too but not attached further down.
        var info = situation.Contains("no name", StringComparison.Ordinal) ? Info("")
            : situation.Contains("no version", StringComparison.Ordinal) ? Info("City Bus", version: "")
            : situation.Contains("build 0", StringComparison.Ordinal) ? Info("City Bus", buildCode: 0)
            : Info("City Bus");
        // Amazon is the selected platform while the Google record is complete, so a precheck
        // reading the wrong store would pass where a failure is expected. "no apple id" does not
        // contain "no id", so that row keeps project id 12 and gets as far as the Apple id check.
        var asset = new JsonObject
        {
            ["Platform"] = (int)Platforms.Amazon,
            ["ProjectStage"] = situation.StartsWith("production", StringComparison.Ordinal) ? (int)Stage.PRODUCTION : (int)Stage.TESTING,
            ["ProjectID"] = situation.Contains("no id", StringComparison.Ordinal) ? -1 : 12,
            ["AppleID"] = situation.Contains("no apple id", StringComparison.Ordinal) ? "" : "123456",
            ["AdPlacement"] = situation.Contains("no placements", StringComparison.Ordinal) ? new JsonArray() : new JsonArray(Placement(0, 0)),
            ["ProjectData_Google"] = Info("Other store, ignored"),
        };
        // Leaving the record out must give the same message as an empty name, not an exception on
        // a null record.
        if (!situation.Contains("no record", StringComparison.Ordinal)) asset["ProjectData_Amazon"] = info;
        WriteAsset(asset);

        var (ok, message) = FGLSettings.Instance.BuildPrechecks();
        // Success and message are compared as one pair: an empty expected text means the prechecks
        // pass.
        Assert.Equal((expected.Length == 0, expected), (ok, message));
    }

    [Fact]
    public void Copying_the_Google_record_takes_identity_but_not_version_or_build_code()
    {
        // Google has version 2.0 and build 9, Apple 1.1 and build 4. The different figures show
        // whether a value was copied, kept or cleared.
        WriteAsset(new JsonObject
        {
            ["Platform"] = (int)Platforms.Apple,
            ["ProjectData_Google"] = Info("City Bus", brand: (int)Brands.Vornan, category: (int)ProjectCategory.Simulation, version: "2.0", buildCode: 9),
            ["ProjectData_Apple"] = Info("Old", version: "1.1", buildCode: 4),
            ["ProjectData_Amazon"] = Info("Amazon stays"),
        });
        var s = FGLSettings.Instance;
        s.CopyGoogleSettingstoOthers();

        var apple = s.ProjectData_Apple!;
        Assert.Equal(("City Bus", Brands.Vornan, ProjectCategory.Simulation, "com.example.citybus"), (apple.ProjectName, apple.Brand, apple.Category, apple.BundleIdentifier));
        // Neither Google's 2.0 and 9 nor Apple's own 1.1 and 4 remain. The copy clears both
        // fields, so they have to be entered again before Apple can pass the prechecks, which
        // refuse an empty version and build 0.
        Assert.Equal(("", 0), (apple.Version, apple.BuildCode));
        // With Apple as the selected platform, the Amazon record keeps its own name through the
        // copy.
        Assert.Equal("Amazon stays", s.ProjectData_Amazon!.ProjectName);

        // After the reset a record must exist for each platform, also for those the asset never
        // mentioned; the null-forgiving lookup in the loop depends on that.
        s.ResetAllSettings();
        foreach (var platform in Enum.GetValues<Platforms>())
        {
            var info = FGLSettings.GetProjectInfoExplicit(platform)!;
            Assert.Equal(("", Brands.Tessaro, ProjectCategory.Action, ""), (info.ProjectName, info.Brand, info.Category, info.BundleIdentifier));
        }
        Assert.Null(s.AppleID);
    }

    [Fact]
    public void Private_fields_of_the_asset_are_read_from_it()
    {
        // The stage is read back through a getter and the campaign type through
        // StoredCampaignType, whose asset field is called CampaignType. Renaming either key would
        // leave the fresh value in place without an error.
        WriteAsset(new JsonObject { ["ProjectStage"] = (int)Stage.PRODUCTION, ["CampaignType"] = (int)CampaignType.UniversalCampaign });
        Assert.Equal(Stage.PRODUCTION, FGLSettings.GetProjectStage());
        Assert.Equal(CampaignType.UniversalCampaign, FGLSettings.Instance.StoredCampaignType);
        // And the fresh value of the other campaign field survives an asset that does not mention it.
        Assert.Equal(CampaignType.UniversalCampaign, FGLSettings.Instance.StoredCampaignOverride);
    }
}
