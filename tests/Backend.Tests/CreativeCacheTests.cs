/*
 * Runs the demo creative writer with a cache path where no folder can be made, and checks that the
 * one drawing still reaches the ads folder and that the file in the way keeps its content.
 */
using CityBus.Backend.Seed;

namespace CityBus.Backend.Tests;

public sealed class CreativeCacheTests
{
    [Theory]
    [InlineData("a file")]
    [InlineData("a folder inside a file")]
    [InlineData("a folder the system does not let anyone write")]
    public async Task A_cache_that_cannot_be_written_is_passed_over_and_the_drawings_go_straight_into_place(string cache)
    {
        using var scratch = new ScratchDir();
        File.WriteAllText(scratch.Sub("file"), "not a folder");
        // The default path lies under /proc, where the kernel refuses new folders even to root, so
        // this case does not depend on which user runs the tests.
        var root = cache switch
        {
            "a file" => scratch.Sub("file"),
            "a folder inside a file" => scratch.Sub("file/cache"),
            _ => "/proc/citybus-cache",
        };
        var seed = DemoCatalogueTestData.OneGame(201, f => f.AdType == 1);
        var lines = new List<string>();

        await CreativeWriter.EnsureAsync(scratch.Sub("ads"), seed, new SyncProgress(lines), root, ffmpeg: null, CancellationToken.None);

        Assert.True(File.Exists(scratch.Sub("ads/201/icon.png")), string.Join("\n", lines));
        Assert.Contains("Drawing demo creatives: 1 of 1 files", lines);
        Assert.Equal("not a folder", File.ReadAllText(scratch.Sub("file")));
    }
}
