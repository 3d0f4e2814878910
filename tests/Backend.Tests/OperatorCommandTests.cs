/*
 * Runs operator commands through Cli.RunAsync inside the test process, mostly against a fresh
 * SQLite store and data folder, and judges them by exit code, messages and what is left on disk.
 * Refusal tests first add the project that the commands refer to, so that a missing project does
 * not hide the reason under test. The list test makes stores of its own because it runs once per
 * database provider. The last test builds a small catalogue from commands, then starts the backend
 * on the same folder and reads the result over HTTP as a game would.
 */
using CityBus.Backend.Operators;

namespace CityBus.Backend.Tests;

/// <summary>The operator's command line against a store of its own.</summary>
public sealed class OperatorCommandTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before each test and makes a new
    /// instance of the class per test, so no test sees another's rows.
    /// </summary>
    TestDatabase _db = null!;

    public async Task InitializeAsync() => _db = await TestDatabase.CreateAsync("sqlite");

    public async Task DisposeAsync() => await _db.DisposeAsync();

    /// <summary>
    /// Appends the data folder to the given arguments, so callers leave out --data-dir. No input
    /// reader is passed, so commands that read a password do not belong here.
    /// </summary>
    async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await Cli.RunAsync([.. args, "--data-dir", _db.DataDir], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Checks the exit code itself, so a failed setup shows up here and is not taken for the
    /// refusal a test expects. The defaults give project 12, which the data tables below refer to.
    /// </summary>
    async Task AddProjectAsync(int id = 12, string name = "Harbour Rush") =>
        Assert.Equal(0, (await RunAsync("project", "add", "--id", $"{id}", "--name", name, "--signature", TestCatalogue.OtherSignature,
            "--brand", "Tessaro", "--category", "Racing")).Code);

    /// <summary>
    /// Each row pairs a command with the lower-case word that its refusal must name. "FAILED" and
    /// "MisMatch" show that case does not matter, and "failed-app" and "key-invalid-1" that the
    /// word is also found inside links and keys.
    /// </summary>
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
        // Without project 12, the rows that change or extend it could be refused for the missing
        // project instead of for the word.
        await AddProjectAsync();
        var (code, _, error) = await RunAsync(args);
        Assert.NotEqual(0, code);
        Assert.Contains($"contains the word \"{word}\"", error);
        Assert.Contains("discard the whole catalogue", error);

        // Nothing of the refused change was stored.
        var (_, list, _) = await RunAsync("list");
        // "Harbour Rush" holds none of the words, so a hit here could come just from the refused
        // change.
        Assert.DoesNotContain(word, list, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The second value is a piece of the expected message, so a row refused for some other reason
    /// fails the test. Project 12 is stored first, while project 99 is left out on purpose to bring
    /// about "not stored".
    /// </summary>
    [Theory]
    [InlineData(new[] { "file", "add", "--project", "12", "--type", "1", "--link", "12/../../etc/passwd" }, "relative path")]
    [InlineData(new[] { "file", "add", "--project", "12", "--type", "1", "--link", "40/icon.png" }, "project's folder")]
    [InlineData(new[] { "file", "add", "--project", "12", "--type", "3", "--link", "12/icon.png" }, "Ad type 3")]
    [InlineData(new[] { "placement", "set", "--project", "12", "--platform", "Google", "--placement", "Start", "--type", "Both", "--use", "1" }, "Placement \"Start\"")]
    [InlineData(new[] { "banner", "set", "--project", "99", "--platform", "Google", "--size", "3", "--position", "1", "--timer", "20" }, "not stored")]
    [InlineData(new[] { "project", "add", "--id", "14", "--name", "Short Key", "--signature", "abc", "--brand", "Tessaro", "--category", "Racing" }, "Signature")]
    [InlineData(new[] { "platform", "set", "--project", "12", "--platform", "Google", "--link", "javascript:alert(1)" }, "must be an http or https address")]
    [InlineData(new[] { "platform", "set", "--project", "12", "--platform", "Google", "--link", "file:///etc/passwd" }, "must be an http or https address")]
    [InlineData(new[] { "platform", "set", "--project", "12", "--platform", "Google", "--link", "data:text/html,hi" }, "must be an http or https address")]
    [InlineData(new[] { "platform", "set", "--project", "12", "--platform", "Google", "--link", "store.example/harbour" }, "must be an http or https address")]
    [InlineData(new[] { "platform", "set", "--project", "12", "--platform", "Google", "--link", "ftp://store.example/harbour" }, "must be an http or https address")]
    public async Task Malformed_rows_are_refused_with_the_reason(string[] args, string reason)
    {
        await AddProjectAsync();
        var (code, _, error) = await RunAsync(args);
        Assert.NotEqual(0, code);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("https://store.example/harbour?a=1&b=2")]
    [InlineData("http://store.example/harbour")]
    public async Task Web_store_links_are_stored(string link)
    {
        await AddProjectAsync();
        Assert.Equal(0, (await RunAsync("platform", "set", "--project", "12", "--platform", "Google", "--link", link)).Code);
        // The listing must show the whole link, with its query: "?a=1&b=2" may be neither cut nor
        // escaped.
        Assert.Contains(link, (await RunAsync("list", "platforms")).Output);
    }

    // Each source an operator might copy in, as the ad file of the kind and link given: what is accepted, and for each
    // refusal the words of the check that failed.
    public static TheoryData<string, int, string, string?> Sources => new()
    {
        { "png", 1, "12/icon.png", null },
        { "jpeg", 2, "12/still.jpg", null },
        { "mp4", 4, "12/video.mp4", null },
        { "text", 1, "12/icon.png", "it is not a PNG (it does not begin with the PNG signature)" },
        { "/etc/passwd", 1, "12/icon.png", "it is not a PNG" },
        { "empty", 1, "12/icon.png", "it is empty" },
        { "half a png", 1, "12/icon.png", "does not decode" },
        { "jpeg", 1, "12/icon.png", "it is not a PNG" },
        { "png", 2, "12/still.jpg", "it is not a JPEG" },
        { "huge png", 1, "12/icon.png", "at most 8192 on each side" },
        { "png", 1, "12/icon.gif", "must end in .png, .jpg or .jpeg" },
        { "png", 4, "12/video.mp4", "it is not an MP4 (it does not begin with an ftyp box)" },
        { "mp4", 7, "12/video.webm", "must end in .mp4" },
        { "mp4 without moov", 4, "12/video.mp4", "it has no moov box" },
        { "mp4 cut short", 4, "12/video.mp4", "claims" },
        { "pipe", 1, "12/icon.png", "not a regular file" },
        { "/dev/zero", 1, "12/icon.png", "not a regular file" },
        { "folder", 1, "12/icon.png", "is a folder" },
        { "missing", 1, "12/icon.png", "does not exist" },
        { "png", 1, "13/icon.png", "leads outside the ads folder" },
    };

    /// <summary>
    /// Sets up live files and one source, runs a single file add, and then checks the outcome by
    /// the refusal text. Null means accepted: the target must equal the source and the file must be
    /// listed. Otherwise the command must fail with that text, list nothing and leave the live file
    /// as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public async Task File_add_copies_only_content_of_the_kind_and_never_touches_the_live_file_when_it_refuses(
        string source, int type, string link, string? refusal)
    {
        // Both projects must be stored, so that a refusal concerns the file or its link and not an
        // unknown project.
        await AddProjectAsync();
        await AddProjectAsync(13, "Linked Away");
        string ads = Path.Combine(_db.DataDir, "ads");
        // Live files at every link of the table, as served now.
        byte[] live = AdFixtures.Png(4, 4);
        // The live files share one 4×4 PNG whatever their extension, because they are compared as
        // bytes and not decoded. The sources are built differently, so an overwritten file would
        // show.
        Directory.CreateDirectory(Path.Combine(ads, "12"));
        foreach (string name in (string[])["icon.png", "icon.gif", "still.jpg", "video.mp4", "video.webm"])
            await File.WriteAllBytesAsync(Path.Combine(ads, "12", name), live);
        // Project 13's folder is a link to a folder outside.
        string outside = Directory.CreateDirectory(Path.Combine(_db.DataDir, "outside")).FullName;
        // "13/icon.png" looks like a path inside the ads folder, but through this link it would be
        // written in the outside folder.
        Directory.CreateSymbolicLink(Path.Combine(ads, "13"), outside);

        string from = Path.Combine(_db.DataDir, "source");
        byte[] png = AdFixtures.Png(16, 16);
        byte[] mp4 = AdFixtures.Mp4();
        // An empty array is not null, so the "empty" source is still written as a file of zero
        // bytes; null means that the source is not made from bytes and is settled below. Half a
        // PNG keeps its signature and fails just at decoding. The huge one is 9000 pixels wide,
        // over the limit of 8192, though a single pixel high. Cutting 10 bytes from the end of the
        // MP4 makes its last box claim more than the file holds.
        byte[]? content = source switch
        {
            "png" => png,
            "jpeg" => AdFixtures.Jpeg(16, 16),
            "mp4" => mp4,
            "text" => "root:x:0:0:root:/root:/bin/bash\n"u8.ToArray(),
            "empty" => [],
            "half a png" => png[..(png.Length / 2)],
            "huge png" => AdFixtures.Png(9000, 1),
            "mp4 without moov" => [.. AdFixtures.Ftyp(), .. AdFixtures.Box("mdat", new byte[64])],
            "mp4 cut short" => mp4[..^10],
            _ => null,
        };
        // A name that starts with a slash is used as the path itself, so /etc/passwd and /dev/zero
        // are read where they are. What remains is "missing", which gets a path where nothing was
        // made.
        if (content is not null) await File.WriteAllBytesAsync(from, content);
        else if (source == "pipe") AdFixtures.MakeFifo(from);
        else if (source == "folder") Directory.CreateDirectory(from);
        else if (source.StartsWith('/')) from = source;
        else from = Path.Combine(_db.DataDir, "no-such-file");

        // A pipe must be refused at once, not waited on.
        var (code, output, error) = await RunAsync("file", "add", "--project", link[..2], "--type", $"{type}", "--link", link, "--from", from)
            .WaitAsync(TimeSpan.FromSeconds(30));
        string target = Path.Combine(ads, link);
        var listed = (await RunAsync("list", "files")).Output;
        if (refusal is null)
        {
            Assert.True(code == 0, error);
            // Equal bytes show that the file was copied unchanged and that it replaced the live
            // one.
            Assert.Equal(content, await File.ReadAllBytesAsync(target));
            // The project ids here have two digits, so the first two characters of the link are
            // the project: "12/icon.png" gives 12.
            Assert.Contains($"{link[..2]}\t{type}\t{link}", listed);
        }
        else
        {
            Assert.Equal(2, code);
            Assert.StartsWith("Refused: ", error);
            Assert.Contains(refusal, error);
            Assert.DoesNotContain("Refused", output);
            // A refused file must not leave a row behind either, or the catalogue would name a
            // file that was not accepted.
            Assert.DoesNotContain(link, listed);
            // Live files were written for project 12 alone. For project 13 the check is the next
            // one: nothing may have passed through the link.
            if (link.StartsWith("12/", StringComparison.Ordinal)) Assert.Equal(live, await File.ReadAllBytesAsync(target));
            Assert.Empty(Directory.GetFiles(outside));
        }
        // No partial copy may stay beside the live files, whether the command succeeded or was
        // refused.
        Assert.Empty(Directory.GetFiles(Path.Combine(ads, "12"), "*.part"));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task List_reads_a_store_but_never_makes_one(string provider)
    {
        await using var empty = await TestDatabase.CreateAsync(provider);
        string folder = Path.Combine(empty.DataDir, "mistyped");
        var output = new StringWriter();
        var error = new StringWriter();
        // With PostgreSQL the missing folder is passed as well, so the test can see that list does
        // not create it even when the rows are kept elsewhere.
        string[] args = empty.PostgresConnection is { } pg ? ["list", "--postgres", pg, "--data-dir", folder] : ["list", "--data-dir", folder];

        Assert.Equal(1, await Cli.RunAsync(args, output, error));
        Assert.StartsWith("Error: ", error.ToString());
        Assert.Contains("check --data-dir", error.ToString());
        // Creating the folder would turn a mistyped path into a new empty store, and the next list
        // would then seem to succeed.
        Assert.False(Path.Exists(folder));
        if (empty.PostgresConnection is not null)
        {
            await using var db = empty.Open();
            // The PostgreSQL database exists from the start, so here the sign of a store being
            // made would be its schema.
            Assert.False(await Storage.Migrations.HasSchemaAsync(db));
        }
    }

    [Fact]
    public async Task A_catalogue_built_from_commands_is_served()
    {
        await AddProjectAsync(12);
        // The order matters: project 101 is added before it is changed, and "Temporary" is added
        // before it is removed. Project 12 is the game being promoted, and 101 is the one that
        // asks for promotions.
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
            // The failing step is named in the message, since one assertion serves the whole list.
            Assert.True(code == 0, $"{string.Join(' ', step)}: {error}");
        }
        string source = Path.Combine(_db.DataDir, "drawn.png");
        byte[] icon = AdFixtures.Png(8, 8);
        await File.WriteAllBytesAsync(source, icon);
        Assert.Equal(0, (await RunAsync("file", "add", "--project", "12", "--type", "1", "--link", "12/icon.png", "--from", source)).Code);

        var (_, list, _) = await RunAsync("list", "projects");
        Assert.Contains("101\tCity Bus\tTessaro\tRacing\tFalse\tTrue\tTrue\tFalse\t1\t0\tFalse", list);
        // The listing shows the project without its signature, which the game sends below to
        // identify itself.
        Assert.DoesNotContain(TestCatalogue.GameSignature, list);

        // The backend opens the folder that the commands filled. Seeding is off, so what it serves
        // comes from those commands and not from demo data.
        await using var running = await BackendHost.StartAsync(new BackendHostOptions { DataDir = _db.DataDir, SeedIfEmpty = false });
        using var http = new HttpClient { BaseAddress = new Uri(running.BaseAddress) };
        // The signature must be the one project 101 was added with, and the platform the one for
        // which project 12 has a store link.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ProjectId"] = "101", ["Signature"] = TestCatalogue.GameSignature, ["Platform"] = "Google", ["Brand"] = "Tessaro", ["Category"] = "Racing",
        });
        using var promo = await http.PostAsync("/kelvoads/scripts/fetchcpproject.php", form);
        // The body is two JSON documents with a line feed between them. It is compared whole, so
        // an extra project, the removed "Temporary" message or a change of spacing would fail the
        // test.
        Assert.Equal("{\"Data\":[{\"Id\":12}]}\n{\"Data\":[{\"Project\":12,\"PromoMessage\":\"Sail the harbour!\"}]}", await promo.Content.ReadAsStringAsync());
        // The bytes come back as they were in the source file, so the link stored by file add is
        // also the path under which the picture is served.
        Assert.Equal(icon, await http.GetByteArrayAsync("/kelvoads/ads/12/icon.png"));
    }
}
