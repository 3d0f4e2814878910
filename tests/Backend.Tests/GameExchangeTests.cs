/*
 * Pins the exact answers of the backend's endpoints, so a change in field order, escaping, line
 * breaks or content type shows up as a failure. Each test starts a TestBackend on a storage
 * provider, posts form fields as the game would and passes the result to AssertAnswer. The
 * expected rows come from TestCatalogue, so its data and the strings here have to change together.
 * Most theories repeat on each provider of TestDatabase, because the stores must give identical
 * text.
 */
using System.Net;

namespace CityBus.Backend.Tests;

/// <summary>The answers of every exchange the game makes, byte for byte, on each storage provider.</summary>
public sealed class GameExchangeTests
{
    /// <summary>
    /// Two-line answers and plain messages are sent as text with a charset; single JSON documents
    /// are sent as JSON without one. The comparison is on the whole header value.
    /// </summary>
    const string Text = "text/plain; charset=utf-8";
    const string Json = "application/json";

    static void AssertAnswer(TestBackend.Answer answer, string contentType, string body)
    {
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // The body is compared before the content type, so a refusal shows its text in the failure
        // message rather than just a different type.
        Assert.Equal(body, answer.Body);
        Assert.Equal(contentType, answer.ContentType);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Project_record_and_placements(string provider)
    {
        await using var b = await TestBackend.StartAsync(provider);

        AssertAnswer(await b.PostAsync("/fgl/fetchproject.php", TestCatalogue.Game(("Version", "1.0.0"), ("Platform", "Google"))), Json,
            """{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":false,"CampaignType":0,"CampaignOverride":3}""");

        // In the game's order of screens, whatever the order they were stored in; LevelFailed is an ordinary entry.
        AssertAnswer(await b.PostAsync("/fgl/fetchadplacements.php", TestCatalogue.Game(("Platform", "Google"))), Json,
            """{"Data":[{"Placement":"MainMenu","PlacementType":"CrossPromo","Use":1},{"Placement":"LevelComplete","PlacementType":"Both","Use":1},{"Placement":"LevelFailed","PlacementType":"Network","Use":0}]}""");
        // A known project without rows for the platform gets an empty list, not an error.
        AssertAnswer(await b.PostAsync("/fgl/fetchadplacements.php", TestCatalogue.Game(("Platform", "Amazon"))), Json, """{"Data":[]}""");
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Mediation_ids_are_two_lines_of_the_asked_platform_and_google_for_the_builds_on_its_key(string provider)
    {
        await using var b = await TestBackend.StartAsync(provider);

        AssertAnswer(await b.PostAsync("/vt/fetchServerAdIds.php", ("Signature", TestCatalogue.GameSignature), ("ProjectId", "101"), ("Platform", "Google")), Text,
            """{"Data":[{"Platform":"Google","BannerSize":3,"BannerPosition":1,"AdTimer":20.5}]}""" + "\n" +
            """{"Data":[{"Platform":"Google","Network":"ISKey","AdKey":"key\u0022with\\quote"},{"Platform":"Google","Network":"AdmobAppId","AdKey":"ca-app-pub-1~2"}]}""");
        // A UDP (or Amazon) build starts the network on Google's key, so it gets Google's rows; it has none of its own.
        AssertAnswer(await b.PostAsync("/vt/fetchServerAdIds.php", ("Signature", TestCatalogue.GameSignature), ("ProjectId", "101"), ("Platform", "UDP")), Text,
            """{"Data":[{"Platform":"Google","BannerSize":3,"BannerPosition":1,"AdTimer":20.5}]}""" + "\n" +
            """{"Data":[{"Platform":"Google","Network":"ISKey","AdKey":"key\u0022with\\quote"},{"Platform":"Google","Network":"AdmobAppId","AdKey":"ca-app-pub-1~2"}]}""");
        // Project 12 signs with its own signature and has no mediation rows, so the answer is the
        // bare text instead of two empty lists.
        AssertAnswer(await b.PostAsync("/vt/fetchServerAdIds.php", ("Signature", TestCatalogue.OtherSignature), ("ProjectId", "12"), ("Platform", "Google")),
            Text, "No Data");
    }

    /// <summary>
    /// Type 0 gives 12 alone, type 1 adds 40, type 2 adds 55, and type 3 gives both of these and 60
    /// as well. PostgreSQL runs only the narrowest and the widest type.
    /// </summary>
    public static TheoryData<string, int, string> Campaigns => new()
    {
        // provider, campaign type, the promoted ids: never 101 itself, 70 (not promoted) or 80 (no Google record)
        { "sqlite", 0, "12" }, { "sqlite", 1, "12,40" }, { "sqlite", 2, "12,55" }, { "sqlite", 3, "12,40,55,60" },
        { "postgres", 0, "12" }, { "postgres", 3, "12,40,55,60" },
    };

    [SkippableTheory]
    [MemberData(nameof(Campaigns))]
    public async Task Promoted_projects_follow_the_campaign_type(string provider, int campaign, string ids)
    {
        await using var b = await TestBackend.StartAsync(provider, TestCatalogue.Build(campaign));

        var answer = await b.PostAsync("/kelvoads/scripts/fetchcpproject.php",
            TestCatalogue.Game(("Platform", "Google"), ("Brand", "Tessaro"), ("Category", "Simulation")));

        var chosen = ids.Split(',');
        // Project 12 has two messages, so it appears once in the first line of the answer and
        // twice in the second.
        var promos = new Dictionary<string, string[]>
        {
            ["12"] = ["Sail the harbour!", "Rush hour at sea"], ["40"] = ["Drive the night"], ["55"] = ["Grow your farm"], ["60"] = ["Roll the dice"],
        };
        // Ids are written without quotes because the answer carries them as numbers. For "12,40"
        // this builds {"Data":[{"Id":12},{"Id":40}]}.
        string line1 = "{\"Data\":[" + string.Join(",", chosen.Select(id => $"{{\"Id\":{id}}}")) + "]}";
        // Messages follow the order of the chosen ids, and within one project the order of the
        // array above.
        string line2 = "{\"Data\":[" + string.Join(",", chosen.SelectMany(id => promos[id].Select(m => $"{{\"Project\":{id},\"PromoMessage\":\"{m}\"}}"))) + "]}";
        AssertAnswer(answer, Text, line1 + "\n" + line2);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Without_promo_texts_the_catalogue_says_so(string provider)
    {
        // Campaign type 0 promotes only 12, while the one remaining text belongs to 40. A game is
        // therefore chosen but has nothing to say, and the whole answer becomes the message.
        var catalogue = TestCatalogue.Build(campaignType: 0) with { PromoTexts = [new(40, "Drive the night")] };
        await using var b = await TestBackend.StartAsync(provider, catalogue);

        AssertAnswer(await b.PostAsync("/kelvoads/scripts/fetchcpproject.php",
            TestCatalogue.Game(("Platform", "Google"), ("Brand", "Tessaro"), ("Category", "Simulation"))), Text, "No Promo Message Synced");
        // Nothing at all on a platform without other games.
        AssertAnswer(await b.PostAsync("/kelvoads/scripts/fetchcpproject.php",
            TestCatalogue.Game(("Platform", "UDP"), ("Brand", "Tessaro"), ("Category", "Simulation"))), Text, "No Promo Message Synced");
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Ad_urls_list_every_file_with_the_platform_store_link(string provider)
    {
        await using var b = await TestBackend.StartAsync(provider);

        // 70 is no longer promoted and 99 does not exist: neither contributes; a repeated id gives its files once.
        var answer = await b.PostAsync("/kelvoads/scripts/fetchcpadurl.php",
            ("ProjectId1", "40"), ("ProjectId2", "12"), ("ProjectId3", "70"), ("ProjectId4", "99"), ("ProjectId5", "12"),
            ("Signature", TestCatalogue.GameSignature), ("Platform", "Google"), ("Count", "5"));

        AssertAnswer(answer, Json,
            "{\"Data\":[" +
            """{"Name":"Harbour \u0022Rush\u0022","Project":12,"AdType":1,"FileLink":"12/icon.png","DownloadLink":"https://store.example/harbour?a=1\u0026b=2"},""" +
            """{"Name":"Harbour \u0022Rush\u0022","Project":12,"AdType":2,"FileLink":"12/still-a.png","DownloadLink":"https://store.example/harbour?a=1\u0026b=2"},""" +
            """{"Name":"Harbour \u0022Rush\u0022","Project":12,"AdType":7,"FileLink":"12/clip.mp4","DownloadLink":"https://store.example/harbour?a=1\u0026b=2"},""" +
            """{"Name":"Night Taxi","Project":40,"AdType":1,"FileLink":"40/icon.png","DownloadLink":"https://store.example/taxi"}""" +
            "]}");

        // The Apple record of 12 gives the Apple store link; 40 has none there.
        var apple = await b.PostAsync("/kelvoads/scripts/fetchcpadurl.php",
            ("ProjectId1", "40"), ("Signature", TestCatalogue.OtherSignature), ("Platform", "Apple"), ("Count", "1"));
        // Only 40 was asked for, so the missing Apple link empties the list. The request names no
        // asking project, and the signature of another stored project is accepted here just like
        // the game's own.
        AssertAnswer(apple, Json, """{"Data":[]}""");
        // Zero ids with a Count of 0 is a valid request, not a malformed one.
        AssertAnswer(await b.PostAsync("/kelvoads/scripts/fetchcpadurl.php",
            ("Signature", TestCatalogue.GameSignature), ("Platform", "Google"), ("Count", "0")), Json, """{"Data":[]}""");
    }

    [Theory]
    [InlineData(null, "{\"is_request_in_eea_or_unknown\":true}")]
    [InlineData(false, "{\"is_request_in_eea_or_unknown\":false}")]
    public async Task Connectivity_and_region_stand_ins(bool? inEea, string region)
    {
        // A null setting means the region is not known, and the first case expects that to be
        // answered as true, the same as being inside the region.
        await using var b = await TestBackend.StartAsync("sqlite", inEea: inEea);

        using var connectivity = await b.Http.GetAsync(new Uri(b.Running.ConnectivityTestUrl));
        Assert.Equal(HttpStatusCode.OK, connectivity.StatusCode);
        // Both addresses are taken from the running host, so the test also proves that the URLs it
        // hands out lead to working endpoints.
        using var response = await b.Http.GetAsync(new Uri(b.Running.RegionCheckHost + "/getconfig/pubvendors"));
        Assert.Equal(region, await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.ToString());
    }
}
