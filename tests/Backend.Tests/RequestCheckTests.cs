/*
 * Checks how the endpoints treat requests they should not serve: wrong signatures, unknown
 * projects, malformed, oversized or non-form bodies, and values shaped like SQL. Refusals is a
 * table of path, expected answer and raw "name=value" fields, which one theory posts to a fresh
 * SQLite backend row by row. The remaining tests cover what a table cannot express, such as stored
 * text with quotes, chunked bodies and a setting changed while the backend runs.
 */
using System.Net;
using System.Text;
using CityBus.Backend.Catalogue;

namespace CityBus.Backend.Tests;

/// <summary>Who may ask, and what a request may hold: refusals are ordinary answers carrying the game's error words.</summary>
public sealed class RequestCheckTests
{
    const string Sig = TestCatalogue.GameSignature;
    /// <summary>
    /// Long enough and made of permitted characters, so it passes the format check and is refused
    /// only when compared. A value like "short" is already stopped as an invalid request.
    /// </summary>
    const string Wrong = "wrong-signature-0123456789-abcdefghijklmn";

    public static TheoryData<string, string, string[]> Refusals
    {
        get
        {
            var data = new TheoryData<string, string, string[]>();
            // The params array lets a row send a field twice or leave one out, which a dictionary
            // could not express.
            void Add(string path, string answer, params string[] fields) => data.Add(path, answer, fields);
            const string project = "/fgl/fetchproject.php", placements = "/fgl/fetchadplacements.php", ids = "/vt/fetchServerAdIds.php";
            const string promo = "/kelvoads/scripts/fetchcpproject.php", urls = "/kelvoads/scripts/fetchcpadurl.php";

            Add(project, "Invalid signature", "ProjectId=101", $"Signature={Wrong}", "Version=1", "Platform=Google");
            // A signature that is real but belongs to another project is refused just like an
            // invented one.
            Add(project, "Invalid signature", "ProjectId=101", $"Signature={TestCatalogue.OtherSignature}", "Version=1", "Platform=Google");
            Add(project, "Sorry, project not found", "ProjectId=999", $"Signature={Sig}", "Version=1", "Platform=Google");
            // Version is left out here, and the next row sends ProjectId twice; neither is
            // tolerated, even when the repeated values agree.
            Add(project, "Invalid request", "ProjectId=101", $"Signature={Sig}", "Platform=Google");
            Add(project, "Invalid request", "ProjectId=101", "ProjectId=101", $"Signature={Sig}", "Version=1", "Platform=Google");
            Add(project, "Invalid request", "ProjectId=-1", $"Signature={Sig}", "Version=1", "Platform=Google");
            // Platform names are compared with their exact letter case, so "google" is not
            // "Google".
            Add(project, "Invalid request", "ProjectId=101", $"Signature={Sig}", "Version=1", "Platform=google");
            Add(project, "Invalid request", "ProjectId=101", "Signature=short", "Version=1", "Platform=Google");
            Add(placements, "Invalid signature", "ProjectId=101", $"Signature={Wrong}", "Platform=Google");
            Add(placements, "Sorry, project not found", "ProjectId=5", $"Signature={Sig}", "Platform=Google");
            Add(placements, "Invalid request", "ProjectId=101", $"Signature={Sig}");
            // The mediation client tests only "Failed" and "Invalid", case-sensitively.
            Add(ids, "Invalid project. Sorry, project not found", $"Signature={Sig}", "ProjectId=999", "Platform=Google");
            Add(ids, "Invalid signature", $"Signature={Wrong}", "ProjectId=101", "Platform=Google");
            Add(ids, "Invalid request", $"Signature={Sig}", "ProjectId=101");
            Add(promo, "Invalid signature", "ProjectId=101", $"Signature={Wrong}", "Platform=Google", "Brand=Tessaro", "Category=Simulation");
            Add(promo, "Sorry, project not found", "ProjectId=7", $"Signature={Sig}", "Platform=Google", "Brand=Tessaro", "Category=Simulation");
            Add(promo, "Invalid request", "ProjectId=101", $"Signature={Sig}", "Platform=Google", "Brand=Acme", "Category=Simulation");
            Add(promo, "Invalid request", "ProjectId=101", $"Signature={Sig}", "Platform=Google", "Brand=Tessaro");
            Add(urls, "Invalid signature", "ProjectId1=12", $"Signature={Wrong}", "Platform=Google", "Count=1");
            // Count has to agree with the ids sent: here there are two ids for a Count of 1.
            Add(urls, "Invalid request", "ProjectId1=12", "ProjectId2=40", $"Signature={Sig}", "Platform=Google", "Count=1");
            // The number of ids agrees this time, but the numbering jumps from ProjectId1 to
            // ProjectId3, and a gap is refused too.
            Add(urls, "Invalid request", "ProjectId1=12", "ProjectId3=40", $"Signature={Sig}", "Platform=Google", "Count=2");
            Add(urls, "Invalid request", "ProjectId1=12", $"Signature={Sig}", "Platform=Google");
            Add(urls, "Invalid request", "ProjectId1=12", $"Signature={Sig}", "Platform=Google", "Count=101");
            // SQL-shaped values are malformed numbers or names, or simply unknown signatures.
            Add(project, "Invalid request", "ProjectId=101 OR 1=1", $"Signature={Sig}", "Version=1", "Platform=Google");
            Add(project, "Invalid request", "ProjectId=101", "Signature=' OR '1'='1' --aaaaaaaaaaaaaaaaaaaaaaaaaa", "Version=1", "Platform=Google");
            // Without spaces the text passes as a well-formed signature and is looked up like any
            // other, so the answer is that it is wrong. The row above contains spaces and is
            // stopped earlier as malformed.
            Add(project, "Invalid signature", "ProjectId=101", "Signature='OR'1'='1'--aaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "Version=1", "Platform=Google");
            Add(promo, "Invalid request", "ProjectId=101", $"Signature={Sig}", "Platform=Google", "Brand=Tessaro' --", "Category=Simulation");
            Add(urls, "Invalid signature", "ProjectId1=12", "Signature=x'OR(signature_sha256<>'')--aaaaaaaaaaaaaa", "Platform=Google", "Count=1");
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_are_plain_answers_with_an_error_word(string path, string expected, string[] fields)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // Splits at the first "=" only, so a value may contain more of them:
        // "Signature='OR'1'='1'" keeps everything after the name.
        var answer = await b.PostAsync(path, fields.Select(f => (f[..f.IndexOf('=')], f[(f.IndexOf('=') + 1)..])).ToArray());
        // A refusal comes with status 200, so the text of the body is the only sign of it.
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(expected, answer.Body);
        // Ties the expected texts to the rule that recognises error words; a refusal without one
        // would look like data to the game.
        Assert.NotNull(CatalogueRules.FindErrorWord(answer.Body));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Quotes_and_sql_in_stored_texts_stay_data(string provider)
    {
        // Mixes a closing quote, an SQL statement, a comment mark and HTML, so that storing,
        // reading and JSON encoding are all tried with one text.
        const string text = "Robert'); DROP TABLE projects;-- \"quoted\" <b>";
        var catalogue = TestCatalogue.Build() with { PromoTexts = [new PromoTextSpec(12, text)] };
        await using var b = await TestBackend.StartAsync(provider, catalogue);

        var answer = await b.PostAsync("/kelvoads/scripts/fetchcpproject.php",
            TestCatalogue.Game(("Platform", "Google"), ("Brand", "Tessaro"), ("Category", "Simulation")));

        Assert.Equal("{\"Data\":[{\"Id\":12}]}\n{\"Data\":[{\"Project\":12,\"PromoMessage\":\"Robert\\u0027); DROP TABLE projects;-- \\u0022quoted\\u0022 \\u003Cb\\u003E\"}]}",
            answer.Body);
        // All seven projects of the catalogue can still be listed, so the DROP TABLE in the text
        // was never executed.
        Assert.Equal(7, (await b.Store.ListProjectsAsync()).Count);
    }

    [Fact]
    public async Task Oversized_requests_are_refused()
    {
        await using var b = await TestBackend.StartAsync("sqlite");

        // One field over its length limit.
        var longVersion = await b.PostAsync("/fgl/fetchproject.php", TestCatalogue.Game(("Version", new string('1', 300)), ("Platform", "Google")));
        Assert.Equal("Invalid request", longVersion.Body);

        // A body over the server's limit, sent whole and sent without a length.
        string big = $"ProjectId=101&Signature={Sig}&Version=1&Platform=Google&Filler={new string('x', 20_000)}";
        foreach (bool chunked in new[] { false, true })
        {
            using var content = new StringContent(big, Encoding.ASCII, "application/x-www-form-urlencoded");
            // Together with TransferEncodingChunked this sends the body without announcing its
            // length, so the limit has to be applied while reading and not from a header.
            if (chunked) content.Headers.ContentLength = null;
            using var request = new HttpRequestMessage(HttpMethod.Post, "/fgl/fetchproject.php") { Content = content };
            request.Headers.TransferEncodingChunked = chunked;
            using var response = await b.Http.SendAsync(request);
            string body = await response.Content.ReadAsStringAsync();
            // Two outcomes are accepted, because the size limit may surface as status 413 or as
            // the endpoint's own refusal.
            Assert.True(response.StatusCode == HttpStatusCode.RequestEntityTooLarge || body == "Invalid request", $"{response.StatusCode}: {body}");
            // TestAds is a field of the project record, so its absence shows that no record was
            // returned.
            Assert.DoesNotContain("TestAds", body);
        }

        // Too many fields.
        var many = await b.PostAsync("/fgl/fetchproject.php",
            TestCatalogue.Game(("Version", "1"), ("Platform", "Google")).Concat(Enumerable.Range(0, 130).Select(i => ($"F{i}", "x"))).ToArray());
        // The 130 extra fields have distinct names and one-letter values, so neither the rule on
        // repeated fields nor a length limit explains the refusal.
        Assert.Equal("Invalid request", many.Body);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_an_invalid_request()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // The id and signature are valid ones, so they cannot be the cause of the refusal.
        using var json = new StringContent($"{{\"ProjectId\":101,\"Signature\":\"{Sig}\"}}", Encoding.UTF8, "application/json");
        using var response = await b.Http.PostAsync("/fgl/fetchproject.php", json);
        Assert.Equal("Invalid request", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_changed_switch_reaches_the_game_within_the_cache_lifetime()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var fields = TestCatalogue.Game(("Version", "1"), ("Platform", "Google"));
        // This first request also makes the backend read the project before the change, so the
        // last one shows that a remembered value expires.
        Assert.Contains("\"ShowAds\":true", (await b.PostAsync("/fgl/fetchproject.php", fields)).Body);

        var row = (await b.Store.GetProjectAsync(101))!;
        row.ShowAds = false;
        await b.Store.UpdateProjectAsync(row);
        // The row was changed directly in the store, so the old value may be served until its
        // lifetime ends. The extra 200 ms puts the next request clearly past that point; a longer
        // Lifetime makes this test slower by the same amount.
        await Task.Delay(Storage.ProjectDirectory.Lifetime + TimeSpan.FromMilliseconds(200));

        Assert.Contains("\"ShowAds\":false", (await b.PostAsync("/fgl/fetchproject.php", fields)).Body);
    }
}
