/*
 * Runs two backends on one PostgreSQL database, each with a data folder of its own, and checks
 * that both serve the same files. InitializeAsync starts the first with its database and then the
 * second on the same connection; xUnit does this anew for each test. Files go in through
 * AddFileAsync, which runs the operator command in this process, and come back over HTTP from
 * either instance. The tests then compare bytes and validators, count rows in the database, or
 * damage a stored copy to see what is served.
 */
using System.Net;
using System.Security.Cryptography;
using CityBus.Backend.Operators;
using Dapper;

namespace CityBus.Backend.Tests;

/// <summary>
/// Ad files on PostgreSQL: stored in the database by their SHA-256, cached on each instance's own disk, and answered
/// with the same validators by every instance.
/// </summary>
public sealed class SharedFileTests : IAsyncLifetime
{
    /// <summary>
    /// Made once, so uploads, downloads and expected tags are compared with the same bytes. The
    /// range test cuts bytes 1000 to 1999 from it, so it must be at least 2,000 bytes long.
    /// </summary>
    static readonly byte[] Icon = AdFixtures.NoisePng(132, 132);
    TestBackend _first = null!;
    RunningBackend _second = null!;
    string _secondDir = null!;
    HttpClient _secondHttp = null!;

    public async Task InitializeAsync()
    {
        // Must come first, because the second instance connects to the database that this one
        // brings.
        _first = await TestBackend.StartAsync("postgres");
        // A separate folder gives the second instance a disk cache of its own, so what it serves
        // cannot come from the first one's files.
        _secondDir = Directory.CreateTempSubdirectory("citybus-second-").FullName;
        _second = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDir = _secondDir, PostgresConnection = _first.Db.PostgresConnection, SeedIfEmpty = false,
        });
        _secondHttp = new HttpClient { BaseAddress = new Uri(_second.BaseAddress) };
    }

    public async Task DisposeAsync()
    {
        // The fields are checked for null because a start that failed partway leaves the later
        // ones unset. The second instance stops before the first, whose database it uses, and its
        // folder is deleted last, when nothing runs on it any more.
        _secondHttp?.Dispose();
        if (_second is not null) await _second.DisposeAsync();
        if (_first is not null) await _first.DisposeAsync();
        if (_secondDir is not null) Directory.Delete(_secondDir, recursive: true);
    }

    /// <summary>The operator's upload, from a data folder that is neither instance's.</summary>
    async Task<(int Code, string Output, string Error)> AddFileAsync(string link, byte[] content, int type = 1)
    {
        // The random part keeps repeated uploads of one link apart, and the link's extension is
        // kept on the source file.
        string source = Path.Combine(_first.Db.DataDir, "upload-" + Guid.NewGuid().ToString("N") + Path.GetExtension(link));
        await File.WriteAllBytesAsync(source, content);
        var output = new StringWriter();
        var error = new StringWriter();
        // The project id is the first part of the link, so 12/icon.png is added to project 12. The
        // writers catch what the command prints, and a failing test can then show it.
        int code = await Cli.RunAsync(["file", "add", "--project", link.Split('/')[0], "--type", $"{type}", "--link", link, "--from", source,
            "--postgres", _first.Db.PostgresConnection!, "--data-dir", Path.Combine(_first.Db.DataDir, "operator")], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The quotes belong to the tag as HTTP sends it; the hash inside is lower-case hex, and the
    /// comparisons are case-sensitive.
    /// </summary>
    static string Tag(byte[] content) => $"\"{Convert.ToHexStringLower(SHA256.HashData(content))}\"";

    [SkippableFact]
    public async Task An_upload_through_one_place_is_served_alike_by_every_instance()
    {
        var (code, output, error) = await AddFileAsync("12/icon.png", Icon);
        Assert.True(code == 0, error);
        Assert.Contains("Ad file stored.", output);

        using var a = await _first.Http.GetAsync("/kelvoads/ads/12/icon.png");
        using var b = await _secondHttp.GetAsync("/kelvoads/ads/12/icon.png");
        foreach (var r in new[] { a, b })
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("image/png", r.Content.Headers.ContentType?.MediaType);
            Assert.Equal(Icon, await r.Content.ReadAsByteArrayAsync());
            Assert.Equal(Tag(Icon), r.Headers.ETag?.Tag);
        }
        // A time taken from each instance's own cached copy could differ between the two; it has
        // to be the same for both.
        Assert.Equal(a.Content.Headers.LastModified, b.Content.Headers.LastModified);

        // A validator from one instance holds at the other, and ranges are cut from the same bytes.
        using var conditional = new HttpRequestMessage(HttpMethod.Get, "/kelvoads/ads/12/icon.png");
        // The tag comes from the first instance's answer and is sent to the second, which must
        // recognise it and answer without a body.
        conditional.Headers.IfNoneMatch.Add(a.Headers.ETag!);
        using var notModified = await _secondHttp.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        using var range = new HttpRequestMessage(HttpMethod.Get, "/kelvoads/ads/12/icon.png");
        // Both ends of an HTTP range are included, so this asks for 1,000 bytes; the C# slice
        // below leaves its end out, hence 2000 there.
        range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, 1999);
        using var partial = await _secondHttp.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(Icon[1000..2000], await partial.Content.ReadAsByteArrayAsync());

        // Nothing was written to either instance's ads folder: the database holds the file.
        Assert.False(Directory.Exists(Path.Combine(_secondDir, "ads", "12")));
    }

    [SkippableFact]
    public async Task Same_bytes_are_stored_once_and_a_replaced_file_gets_a_new_tag_everywhere()
    {
        Assert.Equal(0, (await AddFileAsync("12/icon.png", Icon)).Code);
        // The same bytes under another link and type: two served files, but still one row of
        // contents.
        Assert.Equal(0, (await AddFileAsync("12/still-960x540.png", Icon, type: 2)).Code);
        await using var db = _first.Db.Open();
        // Counts on a fresh connection each time, so it sees what the uploads have committed so
        // far.
        async Task<long> ContentsAsync()
        {
            await using var c = await db.OpenAsync();
            return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM file_contents");
        }
        Assert.Equal(1, await ContentsAsync());

        // Besides checking the old tag, this makes the second instance look up the link before the
        // replacement, so the later request shows that it lets go of what it learned.
        using (var first = await _secondHttp.GetAsync("/kelvoads/ads/12/icon.png"))
            Assert.Equal(Tag(Icon), first.Headers.ETag?.Tag);
        byte[] newer = AdFixtures.NoisePng(35, 35);
        Assert.Equal(0, (await AddFileAsync("12/icon.png", newer)).Code);
        // Within the time an instance trusts a link's hash, the change is everywhere.
        await Task.Delay(Storage.DatabaseAdFiles.LinkLifetime + TimeSpan.FromMilliseconds(200));
        using var changed = await _secondHttp.GetAsync("/kelvoads/ads/12/icon.png");
        Assert.Equal(newer, await changed.Content.ReadAsByteArrayAsync());
        Assert.Equal(Tag(newer), changed.Headers.ETag?.Tag);
        // The old bytes are still served by the still, so they stay; the new ones are a second row.
        Assert.Equal(2, await ContentsAsync());
        // Asked of the first instance, to show that replacing one link left the other link with
        // the same contents alone.
        using var still = await _first.Http.GetAsync("/kelvoads/ads/12/still-960x540.png");
        Assert.Equal(Icon, await still.Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task Damaged_copies_are_never_served()
    {
        Assert.Equal(0, (await AddFileAsync("12/icon.png", Icon)).Code);
        // The request makes the second instance store its copy on disk, which the steps below then
        // damage.
        using (var warm = await _secondHttp.GetAsync("/kelvoads/ads/12/icon.png"))
            Assert.Equal(Icon, await warm.Content.ReadAsByteArrayAsync());
        string hash = Tag(Icon).Trim('"');
        // Copies lie in a folder named after the first two characters of their hash: a hash
        // starting with ab is found under ab.
        string cached = Path.Combine(_secondDir, "cache", "ad-files", hash[..2], hash);
        // Guards the test itself: if the cache were laid out differently, the damage below would
        // not hit the copy that is served.
        Assert.True(File.Exists(cached));

        // This machine's copy changed on disk: an instance starting on it checks the copy and fetches the file again.
        await File.WriteAllBytesAsync(cached, [1, 2, 3]);
        await using (var restarted = await BackendHost.StartAsync(new BackendHostOptions
                     {
                         DataDir = _secondDir, PostgresConnection = _first.Db.PostgresConnection, SeedIfEmpty = false,
                     }))
        {
            // The second instance is still running on the same folder, so the request must go to
            // the restarted one's own address.
            using var http = new HttpClient { BaseAddress = new Uri(restarted.BaseAddress) };
            Assert.Equal(Icon, await http.GetByteArrayAsync("/kelvoads/ads/12/icon.png"));
        }

        // The database's own bytes no longer match their hash: a cold instance refuses to serve them.
        await using (var db = _first.Db.Open())
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync("UPDATE file_contents SET content = @b", new { b = new byte[] { 9, 9, 9 } });
        // An empty folder has no cached copy to fall back on, so this instance has to read the
        // damaged row.
        string coldDir = Directory.CreateTempSubdirectory("citybus-cold-").FullName;
        try
        {
            await using var cold = await BackendHost.StartAsync(new BackendHostOptions
            {
                DataDir = coldDir, PostgresConnection = _first.Db.PostgresConnection, SeedIfEmpty = false,
            });
            using var http = new HttpClient { BaseAddress = new Uri(cold.BaseAddress) };
            using var r = await http.GetAsync("/kelvoads/ads/12/icon.png");
            // The link is still known, so the answer is 503 and not 404.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            // The refused bytes must not stay in the cache either, under any name. The folder
            // itself has to exist, or GetFiles throws.
            Assert.Empty(Directory.GetFiles(Path.Combine(coldDir, "cache", "ad-files"), "*", SearchOption.AllDirectories));
        }
        finally
        {
            // The instance and its client are disposed when the try block ends, so nothing uses
            // the folder by now.
            Directory.Delete(coldDir, recursive: true);
        }
    }

    [SkippableFact]
    public async Task Uploads_that_cannot_be_stored_leave_nothing_behind()
    {
        // No such project: neither the file nor a row.
        var (code, _, error) = await AddFileAsync("77/icon.png", Icon);
        // The command reports the failure through its exit code and error text and does not throw,
        // so both are checked.
        Assert.NotEqual(0, code);
        Assert.Contains("not stored", error);
        await using var db = _first.Db.Open();
        await using var c = await db.OpenAsync();
        Assert.Equal(0, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM served_files"));
        // Asked of the instance that took no part in the upload, which must not know the link
        // either.
        using var r = await _secondHttp.GetAsync("/kelvoads/ads/77/icon.png");
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }
}
