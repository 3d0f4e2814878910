using CityBus.Backend.Operators;

namespace CityBus.Backend.Tests;

/// <summary>The operator's command line against a store of its own.</summary>
public sealed class OperatorCommandTests : IAsyncLifetime
{
    TestDatabase _db = null!;

    public async Task InitializeAsync() => _db = await TestDatabase.CreateAsync("sqlite");

    public async Task DisposeAsync() => await _db.DisposeAsync();

    async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await Cli.RunAsync([.. args, "--data-dir", _db.DataDir], output, error);
        return (code, output.ToString(), error.ToString());
    }

    async Task AddProjectAsync(int id = 12, string name = "Harbour Rush") =>
        Assert.Equal(0, (await RunAsync("project", "add", "--id", $"{id}", "--name", name, "--signature", TestCatalogue.OtherSignature,
            "--brand", "Tessaro", "--category", "Racing")).Code);

    public static TheoryData<string[], string> GameTexts => new()
    {
        { ["project", "add", "--id", "13", "--name", "Mission FAILED", "--signature", TestCatalogue.OtherSignature, "--brand", "Tessaro", "--category", "Racing"], "failed" },
        { ["project", "set", "--id", "12", "--name", "Sorry Tales"], "sorry" },
        { ["promo", "add", "--project", "12", "--message", "Never an invalid move!"], "invalid" },
        { ["promo", "add", "--project", "12", "--message", "Colour MisMatch mania"], "mismatch" },
        { ["platform", "set", "--project", "12", "--platform", "Google", "--link", "https://store.example/failed-app"], "failed" },
        { ["mediation", "set", "--project", "12", "--platform", "Google", "--network", "ISKey", "--key", "key-invalid-1"], "invalid" },
        { ["file", "add", "--project", "12", "--type", "1", "--link", "12/sorry.png"], "sorry" },
    };

    [Theory]
    [MemberData(nameof(GameTexts))]
    public async Task Texts_with_the_game_error_words_are_refused(string[] args, string word)
    {
        await AddProjectAsync();
        var (code, _, error) = await RunAsync(args);
        Assert.NotEqual(0, code);
        Assert.Contains($"contains the word \"{word}\"", error);
        Assert.Contains("discard the whole catalogue", error);

        // Nothing of the refused change was stored.
        var (_, list, _) = await RunAsync("list");
        Assert.DoesNotContain(word, list, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(new[] { "file", "add", "--project", "12", "--type", "1", "--link", "12/../../etc/passwd" }, "relative path")]
    [InlineData(new[] { "file", "add", "--project", "12", "--type", "1", "--link", "40/icon.png" }, "project's folder")]
    [InlineData(new[] { "file", "add", "--project", "12", "--type", "3", "--link", "12/icon.png" }, "Ad type 3")]
    [InlineData(new[] { "placement", "set", "--project", "12", "--platform", "Google", "--placement", "Start", "--type", "Both", "--use", "1" }, "Placement \"Start\"")]
    [InlineData(new[] { "banner", "set", "--project", "99", "--platform", "Google", "--size", "3", "--position", "1", "--timer", "20" }, "not stored")]
    [InlineData(new[] { "project", "add", "--id", "14", "--name", "Short Key", "--signature", "abc", "--brand", "Tessaro", "--category", "Racing" }, "Signature")]
    public async Task Malformed_rows_are_refused_with_the_reason(string[] args, string reason)
    {
        await AddProjectAsync();
        var (code, _, error) = await RunAsync(args);
        Assert.NotEqual(0, code);
        Assert.Contains(reason, error);
    }

    [Fact]
    public async Task A_catalogue_built_from_commands_is_served()
    {
        await AddProjectAsync(12);
        string[][] steps =
        [
            ["project", "add", "--id", "101", "--name", "City Bus", "--signature", TestCatalogue.GameSignature, "--brand", "Tessaro", "--category", "Racing", "--campaign-type", "1"],
            ["project", "set", "--id", "101", "--show-cross-promo", "true", "--promoted", "false"],
            ["platform", "set", "--project", "12", "--platform", "Google", "--link", "https://store.example/harbour"],
            ["promo", "add", "--project", "12", "--message", "Sail the harbour!"],
            ["promo", "add", "--project", "12", "--message", "Temporary"],
            ["promo", "remove", "--project", "12", "--message", "Temporary"],
            ["placement", "set", "--project", "101", "--platform", "Google", "--placement", "LevelFailed", "--type", "Both", "--use", "1"],
        ];
        foreach (var step in steps)
        {
            var (code, _, error) = await RunAsync(step);
            Assert.True(code == 0, $"{string.Join(' ', step)}: {error}");
        }
        string source = Path.Combine(_db.DataDir, "drawn.png");
        byte[] icon = AdFixtures.Png(8, 8);
        await File.WriteAllBytesAsync(source, icon);
        Assert.Equal(0, (await RunAsync("file", "add", "--project", "12", "--type", "1", "--link", "12/icon.png", "--from", source)).Code);

        var (_, list, _) = await RunAsync("list", "projects");
        Assert.Contains("101\tCity Bus\tTessaro\tRacing\tFalse\tTrue\tTrue\tFalse\t1\t0\tFalse", list);
        Assert.DoesNotContain(TestCatalogue.GameSignature, list);

        await using var running = await BackendHost.StartAsync(new BackendHostOptions { DataDir = _db.DataDir, SeedIfEmpty = false });
        using var http = new HttpClient { BaseAddress = new Uri(running.BaseAddress) };
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ProjectId"] = "101", ["Signature"] = TestCatalogue.GameSignature, ["Platform"] = "Google", ["Brand"] = "Tessaro", ["Category"] = "Racing",
        });
        using var promo = await http.PostAsync("/kelvoads/scripts/fetchcpproject.php", form);
        Assert.Equal("{\"Data\":[{\"Id\":12}]}\n{\"Data\":[{\"Project\":12,\"PromoMessage\":\"Sail the harbour!\"}]}", await promo.Content.ReadAsStringAsync());
        Assert.Equal(icon, await http.GetByteArrayAsync("/kelvoads/ads/12/icon.png"));
    }
}
