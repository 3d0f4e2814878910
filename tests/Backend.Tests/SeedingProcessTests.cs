using System.Net;
using System.Text.RegularExpressions;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Hosting;
using CityBus.Backend.Seed;

namespace CityBus.Backend.Tests;

/// <summary>A standalone backend stopped while it draws the demo creatives, and started again.</summary>
[Collection(BackendProcessCollection.Name)]
public sealed partial class SeedingProcessTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("citybus-seeding-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"^Drawing demo creatives: (\d+) of (\d+) files$")]
    private static partial Regex Drawing();

    [SkippableFact]
    public async Task A_start_killed_while_drawing_leaves_no_half_file_and_the_next_start_completes_every_file()
    {
        // With the videos the drawing takes seconds, so a kill at its first line always lands in the middle.
        Skip.If(CreativeWriter.FindOnPath("ffmpeg") is null, "ffmpeg is not installed (apt-get install ffmpeg)");
        string data = Path.Combine(_dir, "data");
        string[] args = ["--urls", "http://127.0.0.1:0", "--seed-if-empty", "--data-dir", data];
        // A cache of its own, empty, so the first start draws everything itself.
        var environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache") };
        var demo = DemoCatalogue.Build(101, "unused-here-the-files-depend-on-the-games-only");
        string ads = Path.Combine(data, "ads");

        using (var first = BackendProcess.Start(args, environment))
        {
            await first.WaitForLineAsync(l => Drawing().Match(l) is { Success: true } m && m.Groups[1].Value == "0", TimeSpan.FromSeconds(90));
            first.Kill();
        }
        var present = demo.Files.Where(f => File.Exists(Path.Combine(ads, f.FileLink))).ToList();
        Assert.True(present.Count < demo.Files.Count, "the first start finished before it was killed; the test proves nothing");
        // Whatever was there under a real name is whole: the kill left no half-written file where the game looks.
        foreach (var f in present)
            Assert.Null(AdFileContent.Check(Path.Combine(ads, f.FileLink), f.AdType, f.FileLink));

        using var second = BackendProcess.Start(args, environment);
        string serving = await second.WaitForLineAsync(l => l.StartsWith("Serving on ", StringComparison.Ordinal), TimeSpan.FromSeconds(90));
        string address = serving["Serving on ".Length..serving.IndexOf(" from ", StringComparison.Ordinal)];
        string done = await second.WaitForLineAsync(l => Drawing().Match(l) is { Success: true } m && m.Groups[1].Value == m.Groups[2].Value && m.Groups[1].Value != "0",
            TimeSpan.FromMinutes(5));
        // Only what the first start left undone is drawn again.
        Assert.Equal($"Drawing demo creatives: {demo.Files.Count - present.Count} of {demo.Files.Count - present.Count} files", done);
        Assert.DoesNotContain("Stored 9 projects", second.Output);

        using var http = new HttpClient { BaseAddress = new Uri(address) };
        foreach (var f in demo.Files)
        {
            using var response = await http.GetAsync("/kelvoads/ads/" + f.FileLink);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{f.FileLink}: {response.StatusCode}");
            Assert.Null(AdFileContent.Check(Path.Combine(ads, f.FileLink), f.AdType, f.FileLink));
        }
        second.Terminate();
        Assert.Equal(0, await second.WaitForExitAsync(TimeSpan.FromSeconds(90)));
    }

    [Fact]
    public async Task Nothing_is_drawn_for_a_store_without_the_demo_rows()
    {
        await using var backend = await TestBackend.StartAsync("sqlite");
        var stored = await Seeding.StillListedAsync(backend.Store, Seeding.BuildDemo(101, TestCatalogue.GameSignature));
        Assert.Empty(stored.Files);
    }
}
