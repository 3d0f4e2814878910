/*
 * Starts a backend on SQLite, fills its files folder with plain files, links, a pipe and a folder,
 * and checks what the ad download path answers for each. xunit builds a new instance of the class
 * for each test case, so InitializeAsync gives each one a fresh backend and a test may rewrite a
 * file without disturbing the others. The accepted paths go through the ordinary HTTP client. The
 * refused ones go through RawGetAsync, because HttpClient's Uri would fold dot segments before
 * sending them.
 */
using System.Net;
using System.Net.Http.Headers;

namespace CityBus.Backend.Tests;

/// <summary>Ad file downloads: the files folder and nothing outside it, with the caching and range headers of a file server.</summary>
public sealed class AdFileTests : IAsyncLifetime
{
    /// <summary>
    /// Each byte equals its own offset, so a slice shows where it was cut: Icon[10..20] holds 10 to
    /// 19.
    /// </summary>
    static readonly byte[] Icon = Enumerable.Range(0, 200).Select(i => (byte)i).ToArray();
    TestBackend _b = null!;
    string _outside = null!;

    public async Task InitializeAsync()
    {
        // The start comes first because FilesDir and the data folder are read from the running
        // backend. The files below therefore appear while it is already serving.
        _b = await TestBackend.StartAsync("sqlite");
        Directory.CreateDirectory(Path.Combine(_b.FilesDir, "12"));
        await File.WriteAllBytesAsync(Path.Combine(_b.FilesDir, "12", "icon.png"), Icon);
        await File.WriteAllBytesAsync(Path.Combine(_b.FilesDir, "12", "clip.mp4"), [1, 2, 3]);
        // A secret beside the files folder, and links from inside the folder to it.
        _outside = Path.Combine(_b.Db.DataDir, "secret");
        Directory.CreateDirectory(_outside);
        await File.WriteAllTextAsync(Path.Combine(_outside, "key.txt"), "top secret");
        // The name looks like a picture inside the folder, so only resolving the link shows that
        // it leads out.
        File.CreateSymbolicLink(Path.Combine(_b.FilesDir, "12", "escape.png"), Path.Combine(_outside, "key.txt"));
        // Here the folder is the link and key.txt behind it is a regular file, so looking at the
        // last path segment alone would not reveal the escape.
        Directory.CreateSymbolicLink(Path.Combine(_b.FilesDir, "40"), _outside);
        // A link that stays inside is an ordinary file.
        File.CreateSymbolicLink(Path.Combine(_b.FilesDir, "12", "alias.png"), Path.Combine(_b.FilesDir, "12", "icon.png"));
        // Names that are no regular file: a pipe (a reader waits for ever), a device, a folder.
        AdFixtures.MakeFifo(Path.Combine(_b.FilesDir, "12", "pipe.png"));
        // This target stays inside the folder, so the refusal must come from what the target is
        // and not from where it is.
        File.CreateSymbolicLink(Path.Combine(_b.FilesDir, "12", "pipe-alias.png"), Path.Combine(_b.FilesDir, "12", "pipe.png"));
        // Reading this device never reaches an end, so a handler that opened it as a file would go
        // on sending.
        File.CreateSymbolicLink(Path.Combine(_b.FilesDir, "12", "zero.mp4"), "/dev/zero");
        Directory.CreateDirectory(Path.Combine(_b.FilesDir, "12", "folder.png"));
    }

    public async Task DisposeAsync() => await _b.DisposeAsync();

    [Theory]
    [InlineData("/kelvoads/ads/12/icon.png", "image/png")]
    [InlineData("/kelvoads/ads/12/clip.mp4", "video/mp4")]
    [InlineData("/kelvoads/ads/12/alias.png", "image/png")]
    public async Task Files_come_with_their_type_and_validators(string path, string type)
    {
        using var response = await _b.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
        // Cutting the prefix leaves "12/icon.png". For alias.png the read follows the link, so the
        // expected bytes are those of icon.png.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(_b.FilesDir, path["/kelvoads/ads/".Length..])), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Ranges_and_conditional_requests()
    {
        using var whole = await _b.Http.GetAsync("/kelvoads/ads/12/icon.png");
        var etag = whole.Headers.ETag!;

        using var range = new HttpRequestMessage(HttpMethod.Get, "/kelvoads/ads/12/icon.png");
        // Both ends of an HTTP range are inclusive, while a C# range excludes its end: 10-19 is
        // ten bytes and equals Icon[10..20].
        range.Headers.Range = new RangeHeaderValue(10, 19);
        using var partial = await _b.Http.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("bytes 10-19/200", partial.Content.Headers.ContentRange?.ToString());
        Assert.Equal(Icon[10..20], await partial.Content.ReadAsByteArrayAsync());

        using var conditional = new HttpRequestMessage(HttpMethod.Get, "/kelvoads/ads/12/icon.png");
        conditional.Headers.IfNoneMatch.Add(etag);
        using var notModified = await _b.Http.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        // A changed file has a new tag.
        await File.WriteAllBytesAsync(Path.Combine(_b.FilesDir, "12", "icon.png"), [9, 9, 9]);
        // The rewrite may come within moments of the first one, so the time is pushed a minute
        // ahead to be sure it differs; the length changes too, from 200 to 3.
        File.SetLastWriteTimeUtc(Path.Combine(_b.FilesDir, "12", "icon.png"), DateTime.UtcNow.AddMinutes(1));
        using var again = new HttpRequestMessage(HttpMethod.Get, "/kelvoads/ads/12/icon.png");
        again.Headers.IfNoneMatch.Add(etag);
        using var changed = await _b.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal([9, 9, 9], await changed.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/kelvoads/ads/12/../../backend.db")]
    [InlineData("/kelvoads/ads/12/%2e%2e/%2e%2e/backend.db")]
    [InlineData("/kelvoads/ads/12%2f..%2f..%2fbackend.db")]
    [InlineData("/kelvoads/ads/..%5c..%5cbackend.db")]
    [InlineData("/kelvoads/ads//etc/passwd")]
    [InlineData("/kelvoads/ads/%2fetc%2fpasswd")]
    [InlineData("/kelvoads/ads/12/escape.png")]
    [InlineData("/kelvoads/ads/40/key.txt")]
    [InlineData("/kelvoads/ads/12/missing.png")]
    [InlineData("/kelvoads/ads/12")]
    [InlineData("/kelvoads/ads/")]
    [InlineData("/kelvoads/ads/12/pipe.png")]
    [InlineData("/kelvoads/ads/12/pipe-alias.png")]
    [InlineData("/kelvoads/ads/12/zero.mp4")]
    [InlineData("/kelvoads/ads/12/folder.png")]
    public async Task Links_that_leave_the_folder_or_name_no_regular_file_are_not_found(string target)
    {
        // The limit turns a handler stuck on the pipe or the endless device into a failed test
        // instead of a hanging run.
        string response = await _b.RawGetAsync(target).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 404", response);
        // These three texts mark the possible leaks: the contents of key.txt, the header of a
        // SQLite database file, and the first entry usual in /etc/passwd.
        Assert.DoesNotContain("top secret", response);
        Assert.DoesNotContain("SQLite", response);
        Assert.DoesNotContain("root:", response);
    }
}
