/*
 * Checks the demo catalogue that DemoCatalogue.Build returns, without a database or a running
 * backend. One seed is built for the class and shared by the tests, which only read its lists, so
 * they can run in any order. Most of them walk the platforms, screens or projects and ask for
 * exactly one matching row, which catches missing and doubled rows alike. The text check gets one
 * case for each string that EveryText collects, and the signature check builds a second seed to
 * see what depends on the game's own signature.
 */
using System.Text.RegularExpressions;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Seed;

namespace CityBus.Backend.Tests;

public class DemoCatalogueTests
{
    /// <summary>
    /// The seed is built for this id, and the tests use it to tell the game's own rows from those
    /// of the promoted games.
    /// </summary>
    private const int GameId = 101;
    private const string GameSignature = "test-signature-from-configuration-0001";
    /// <summary>
    /// Static because EveryText, which is static as member data must be, reads it too; a change
    /// made to it by one test would show in the others.
    /// </summary>
    private static readonly CatalogueSeed Seed = DemoCatalogue.Build(GameId, GameSignature);
    /// <summary>
    /// The placement test multiplies the length of this list by the four platforms, so a screen
    /// added here needs a placement row on each of them.
    /// </summary>
    private static readonly string[] Screens =
        ["MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "PauseScreen", "LevelComplete", "LevelFailed"];
    private static readonly string[] Brands = ["Tessaro", "Quimbel", "Ludrow", "Hexmoor", "Vornan", "Selvane"];

    // Categories the game knows (its store categories).
    private static readonly string[] Categories =
    [
        "Action", "Adventure", "Arcade", "Board", "Card", "Casino", "Casual", "Education", "Music", "Puzzle", "Racing",
        "RolePlaying", "Simulation", "Sports", "Strategy", "Trivia", "Word",
    ];

    /// <summary>
    /// Runs again at each use and keeps the order of Seed.Projects; the signature test relies on
    /// that order when it takes the first entry for project 201.
    /// </summary>
    private static IEnumerable<ProjectSpec> Promoted => Seed.Projects.Where(p => p.Promoted);

    [Fact]
    public void The_game_is_a_testing_build_that_is_shown_every_promoted_game()
    {
        // Single fails on two matches as well as on none, so this also proves that the id is not
        // used twice.
        var game = Assert.Single(Seed.Projects, p => p.Id == GameId);
        Assert.Equal(("City Bus", "Tessaro", "Simulation", GameSignature), (game.Name, game.Brand, game.Category, game.Signature));
        Assert.Equal((3, 3), (game.CampaignType, game.CampaignOverride));
        Assert.True(game is { ShowAds: true, TestAds: true, ShowCrossPromo: true, EnableLog: true, Promoted: false });
    }

    [Fact]
    public void Every_screen_has_one_placement_on_every_platform_and_only_the_result_panels_show_a_full_screen_ad()
    {
        // Nothing before the first level is played (menus, garage, loading) and nothing over the pause screen; the
        // result panels show a network interstitial, never a cross-promotion video over the result.
        string[] shown = ["LevelComplete", "LevelFailed"];
        foreach (var platform in DemoCatalogue.Platforms)
            foreach (var screen in Screens)
            {
                var p = Assert.Single(Seed.Placements, p => p.Platform == platform && p.Placement == screen);
                Assert.Equal(GameId, p.ProjectId);
                Assert.Contains(p.PlacementType, (string[])["Network", "CrossPromo", "Both"]);
                // Compares two booleans, so it fails both ways: a result panel with use 0, or
                // another screen with any other use. PauseScreen with use 1 gives false == true
                // and fails.
                Assert.True(shown.Contains(screen) == (p.Use != 0), $"{platform} {screen}: use {p.Use}");
                if (shown.Contains(screen)) Assert.Equal("Network", p.PlacementType);
            }
        // The loop proves that each expected row is there; the total, 7 screens times 4 platforms
        // = 28, proves that there is no row beyond them.
        Assert.Equal(Screens.Length * 4, Seed.Placements.Count);
    }

    [Fact]
    public void Every_network_has_a_key_of_its_usual_shape_on_every_platform()
    {
        // The patterns are anchored at both ends, so a key with extra characters around a good one
        // fails. The dictionary keys must equal the Network values of the seed exactly.
        var shapes = new Dictionary<string, Regex>
        {
            ["ISKey"] = new("^[0-9a-f]{8,12}$"),
            ["AdmobAppId"] = new(@"^ca-app-pub-\d{16}~\d{10}$"),
            ["FBAppId"] = new(@"^[1-9]\d{14,15}$"),
            ["GAGameKey"] = new("^[0-9a-f]{32}$"),
            ["GASecretKey"] = new("^[0-9a-f]{40}$"),
            ["FPGameId"] = new(@"^[1-9]\d{5,9}$"),
            ["FPAPIKey"] = new("^[0-9a-f]{32}$"),
        };
        foreach (var platform in DemoCatalogue.Platforms)
            foreach (var (network, shape) in shapes)
            {
                var id = Assert.Single(Seed.MediationIds, m => m.Platform == platform && m.Network == network);
                Assert.Equal(GameId, id.ProjectId);
                Assert.Matches(shape, id.AdKey);
            }
        // Made up per platform, as real keys are.
        Assert.Equal(4, Seed.MediationIds.Where(m => m.Network == "ISKey").Select(m => m.AdKey).Distinct().Count());
    }

    [Fact]
    public void Every_platform_has_a_banner_layout_and_every_project_a_store_page()
    {
        foreach (var platform in DemoCatalogue.Platforms)
        {
            // A platform with two banner rows fails here, just as one with none does.
            var b = Assert.Single(Seed.Banners, b => b.Platform == platform);
            Assert.InRange(b.BannerSize, 1, 4);
            Assert.InRange(b.BannerPosition, 1, 2);
            // At most one full-screen ad every two minutes.
            Assert.Equal(120f, b.AdTimer);
            foreach (var project in Seed.Projects)
            {
                // Looked up for each pair of project and platform, the game itself included, so a
                // new project needs a store row on all platforms.
                var store = Assert.Single(Seed.Platforms, s => s.ProjectId == project.Id && s.Platform == platform);
                // A relative link fails the parse, and the scheme is then read from the parsed
                // address, not from the text.
                Assert.True(Uri.TryCreate(store.DownloadLink, UriKind.Absolute, out var uri) && uri.Scheme == "https", store.DownloadLink);
            }
        }
    }

    [Fact]
    public void Promoted_games_span_the_brands_and_categories_and_each_can_fill_every_ad_kind()
    {
        // Copied to a list because the query behind Promoted would otherwise run again for each of
        // the checks below.
        var promoted = Promoted.ToList();
        Assert.True(promoted.Count >= 6);
        Assert.True(promoted.Select(p => p.Brand).Distinct().Count() >= 4);
        Assert.True(promoted.Select(p => p.Category).Distinct().Count() >= 4);
        Assert.Equal(promoted.Count, promoted.Select(p => p.Name).Distinct().Count());
        foreach (var p in promoted)
        {
            Assert.Contains(p.Brand, Brands);
            Assert.Contains(p.Category, Categories);
            // Counts the project's files by ad type. Types 1, 2, 2, 4, 7 give 1:1, 2:2, 4:1, 7:1,
            // which passes; a type with no file is absent from the dictionary and reads as 0
            // below, so it fails its check instead of throwing.
            var kinds = Seed.Files.Where(f => f.ProjectId == p.Id).GroupBy(f => f.AdType).ToDictionary(g => g.Key, g => g.Count());
            // Type 1 must occur exactly once, while the other types only have a minimum.
            Assert.Equal(1, kinds.GetValueOrDefault(1));
            Assert.True(kinds.GetValueOrDefault(2) >= 2, $"{p.Name}: still images");
            Assert.True(kinds.GetValueOrDefault(4) >= 1, $"{p.Name}: video");
            Assert.True(kinds.GetValueOrDefault(7) >= 1, $"{p.Name}: interstitial video");
            Assert.True(Seed.PromoTexts.Count(t => t.ProjectId == p.Id) >= 2, $"{p.Name}: promo texts");
        }
        Assert.DoesNotContain(Seed.Files, f => f.ProjectId == GameId);
    }

    [Fact]
    public void File_links_are_plain_relative_paths_in_their_projects_folder()
    {
        // Two rows with the same link would name one file on disk, so one creative would stand in
        // for both.
        Assert.Equal(Seed.Files.Count, Seed.Files.Select(f => f.FileLink).Distinct().Count());
        foreach (var f in Seed.Files)
        {
            // Allows one slash only and a name that starts with a lower-case letter or digit:
            // 12/icon.png passes, while 12/../icon.png and 12/Icon.png fail.
            Assert.Matches(@"^[0-9]+/[a-z0-9][a-z0-9.\-]*\.(png|mp4)$", f.FileLink);
            // The pattern accepts any number as the folder; this ties it to the project that owns
            // the row.
            Assert.StartsWith($"{f.ProjectId}/", f.FileLink);
            Assert.NotNull(CreativeWriter.ResolveUnder("/srv/ads", f.FileLink));
        }
    }

    /// <summary>
    /// Each row becomes a test case of its own, with a label that says where the text came from. A
    /// text field added to the seed is checked only once it is added here too.
    /// </summary>
    public static TheoryData<string, string> EveryText()
    {
        var data = new TheoryData<string, string>();
        foreach (var p in Seed.Projects)
        {
            data.Add($"project {p.Id} name", p.Name);
            data.Add($"project {p.Id} signature", p.Signature);
        }
        foreach (var t in Seed.PromoTexts) data.Add($"promo of {t.ProjectId}", t.Message);
        foreach (var s in Seed.Platforms) data.Add($"store of {s.ProjectId} on {s.Platform}", s.DownloadLink);
        foreach (var m in Seed.MediationIds) data.Add($"{m.Network} on {m.Platform}", m.AdKey);
        foreach (var f in Seed.Files) data.Add($"file of {f.ProjectId}", f.FileLink);
        return data;
    }

    // The game treats any answer containing one of these words as a refusal.
    [Theory]
    [MemberData(nameof(EveryText))]
    public void No_text_contains_a_word_the_game_reads_as_a_refusal(string what, string text)
    {
        Assert.False(string.IsNullOrWhiteSpace(text), what);
        // Looks for the word anywhere in the text and in any case, so a message with "Invalidated"
        // in it fails as well.
        foreach (var word in (string[])["failed", "sorry", "invalid", "mismatch"])
            Assert.DoesNotContain(word, text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Demo_signatures_look_random_and_stay_the_same_across_installs()
    {
        // Only the game's signature differs from the shared seed, so equal lists below show that
        // the promoted games' signatures do not depend on it.
        var again = DemoCatalogue.Build(GameId, "another-signature-of-the-game-000000");
        var signatures = Promoted.Select(p => p.Signature).ToList();
        Assert.Equal(signatures, again.Projects.Where(p => p.Promoted).Select(p => p.Signature));
        Assert.All(signatures, s => Assert.InRange(s.Length, 35, 55));
        Assert.All(signatures, s => Assert.Matches("^[A-Za-z0-9]+$", s));
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
        // Signatures that all had one length would pass the range check above, so some variation
        // is asked for separately.
        Assert.True(signatures.Select(s => s.Length).Distinct().Count() > 1);
        // Pinned: a later install must produce the same value from the same id.
        Assert.Equal(DemoCatalogue.Signature(201), signatures[0]);
        // The comparison before this one has the same method on both sides and would still hold if
        // its algorithm changed; only the literal value catches that.
        Assert.Equal("9kLwxtM2MdcwRxTBdPfPBdSQXhP3DJxxUnLvU7xwFNPyduwKCMC3", DemoCatalogue.Signature(201));
    }

    /// <summary>
    /// ThrowsAny also accepts types derived from ArgumentException, so a blank signature may be
    /// refused with a more specific one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void The_games_signature_must_be_given(string signature) =>
        Assert.ThrowsAny<ArgumentException>(() => DemoCatalogue.Build(GameId, signature));

    [Fact]
    public void Each_promoted_game_gets_a_look_of_its_own()
    {
        // Compares the classes of the themes, not their settings. Two games may share a class, but
        // seven different ones are needed, so this test needs at least seven promoted games.
        var looks = Promoted.Select(p => ArtTheme.For(p).GetType()).ToList();
        Assert.True(looks.Distinct().Count() >= 7, string.Join(", ", looks.Select(t => t.Name)));
    }
}
