/*
 * Checks that CreativeWriter turns a catalogue's file list into real pictures and videos, reuses
 * its cache, and leaves nothing half-written after a failure or a cancellation. OneGameCreatives
 * runs EnsureAsync once for project 208, and xUnit hands that one instance to every test in the
 * class, so a test may read its ads and cache folders but must not change them. Tests that need a
 * missing, failing or interrupted encoder work in a ScratchDir of their own, with a catalogue that
 * DemoCatalogueTestData cuts down to a few files. SyncProgress gathers the reported lines that the
 * assertions search.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Seed;
using SkiaSharp;

namespace CityBus.Backend.Tests;

/// <summary>A test that needs Debian's ffmpeg; skipped with the reason where it is not installed.</summary>
public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit treats a non-null Skip as "do not run", so the choice is made when the attribute is
    /// constructed. Both tools are required: ffmpeg encodes the videos and Probe reads them back
    /// with ffprobe.
    /// </summary>
    public NeedsFfmpegFactAttribute()
    {
        if (CreativeWriter.FindOnPath("ffmpeg") is null || CreativeWriter.FindOnPath("ffprobe") is null)
            Skip = "ffmpeg is not installed (apt-get install ffmpeg)";
    }
}

/// <summary>A scratch folder deleted after the test.</summary>
public sealed class ScratchDir : IDisposable
{
    /// <summary>
    /// The initializer creates the folder, so it exists as soon as the object does, and the random
    /// suffix keeps tests that run side by side apart.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("citybus-seed-").FullName;

    /// <summary>
    /// System.IO.Path is spelled out because the Path property hides the class inside this type.
    /// The name may span several levels, as in "ads/201/icon.png".
    /// </summary>
    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException, for example from a file still held open, must not turn a passed test
        // into a failed one. DirectoryNotFoundException derives from it, so a second Dispose does
        // nothing.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>One demo game's files, drawn once for the tests that read them.</summary>
public sealed class OneGameCreatives : IDisposable
{
    public const int ProjectId = 208;
    public readonly ScratchDir Scratch = new();
    public readonly CatalogueSeed Seed = DemoCatalogueTestData.OneGame(ProjectId);
    public readonly List<string> Progress = [];

    public string Ads => Scratch.Sub("ads");
    public string Cache => Scratch.Sub("cache");

    public OneGameCreatives()
    {
        // A constructor cannot await, so it blocks until all files are written. Where ffmpeg is
        // not installed the argument is null and the videos are left out, so the picture tests can
        // still run.
        CreativeWriter.EnsureAsync(Ads, Seed, new SyncProgress(Progress), Cache, CreativeWriter.FindOnPath("ffmpeg"),
            CancellationToken.None).GetAwaiter().GetResult();
    }

    public string File(string name) => System.IO.Path.Combine(Ads, $"{ProjectId}", name);

    public void Dispose() => Scratch.Dispose();
}

internal static class DemoCatalogueTestData
{
    public static CatalogueSeed OneGame(int id, Func<AdFileSpec, bool>? files = null)
    {
        var all = DemoCatalogue.Build(101, "test-signature-from-configuration-0001");
        // Only Files is narrowed; the rest of the catalogue stays as built. A null predicate keeps
        // all of the game's files, and one that returns false gives an empty list.
        return all with { Files = all.Files.Where(f => f.ProjectId == id && (files?.Invoke(f) ?? true)).ToList() };
    }
}

/// <summary>Records progress lines as they are reported (Progress&lt;T&gt; would post them later).</summary>
internal sealed class SyncProgress(List<string> lines) : IProgress<string>
{
    public void Report(string value)
    {
        // List<T> does not support concurrent writes, so reports from several threads are taken
        // one at a time. The tests read the list without the lock and must therefore wait until
        // the run has ended.
        lock (lines) lines.Add(value);
    }
}

public class CreativeWriterTests(OneGameCreatives drawn) : IClassFixture<OneGameCreatives>
{
    [Theory]
    [InlineData("icon.png", 512, 512)]
    [InlineData("still-1920x1080.png", 1920, 1080)]
    [InlineData("still-960x540.png", 960, 540)]
    public void Pictures_are_pngs_of_the_size_their_kind_needs(string name, int width, int height)
    {
        var bytes = File.ReadAllBytes(drawn.File(name));
        // A PNG opens with this 8-byte signature, followed by the header chunk's 4-byte length and
        // 4-byte type. The big-endian width therefore starts at 8 + 4 + 4 = 16 and the height at
        // 20.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));

        // A drawn picture, not a flat fill: many colours, bright and dark parts.
        using var bitmap = SKBitmap.Decode(bytes);
        Assert.NotNull(bitmap);
        var colours = new HashSet<uint>();
        // Each starts at the opposite end of the range, so the first sample replaces both.
        float lightest = 0, darkest = 1;
        // Reading every seventh pixel in both directions keeps this quick and still gives enough
        // samples: a 512x512 icon yields 74 x 74 = 5476, well above the 500 colours asked for.
        for (var y = 0; y < bitmap.Height; y += 7)
            for (var x = 0; x < bitmap.Width; x += 7)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((uint)c);
                // 765 is 3 x 255, which scales the sum of the channels to 0 for black and 1 for
                // white.
                var l = (c.Red + c.Green + c.Blue) / 765f;
                (lightest, darkest) = (Math.Max(lightest, l), Math.Min(darkest, l));
            }
        Assert.True(colours.Count > 500, $"{colours.Count} colours");
        Assert.True(lightest - darkest > 0.6f, $"contrast {lightest - darkest}");
    }

    [NeedsFfmpegFact]
    public void Videos_are_h264_mp4s_of_ten_to_thirty_seconds()
    {
        foreach (var (name, w, h) in (ValueTuple<string, int, int>[])[("video.mp4", 1280, 720), ("interstitial-video.mp4", 960, 540)])
        {
            var info = Probe(drawn.File(name));
            Assert.Equal(("h264", w, h), (info.Codec, info.Width, info.Height));
            // InRange includes both ends, so exactly 10 or exactly 30 seconds passes.
            Assert.InRange(info.Seconds, 10, 30);
        }
    }

    [Fact]
    public async Task Progress_counts_the_files_and_nothing_is_drawn_twice()
    {
        var files = drawn.Seed.Files.Count;
        // Without an encoder the game's two videos are left out of the reported total too, not
        // only out of the drawing.
        if (CreativeWriter.FindOnPath("ffmpeg") is null) files -= 2;
        Assert.Contains($"Drawing demo creatives: {files} of {files} files", drawn.Progress);

        // Comparing write times catches a file that was redrawn with identical bytes, and keying
        // by path catches one that was added or removed.
        var before = Directory.GetFiles(drawn.Ads, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var again = new List<string>();
        await CreativeWriter.EnsureAsync(drawn.Ads, drawn.Seed, new SyncProgress(again), drawn.Cache, CreativeWriter.FindOnPath("ffmpeg"),
            CancellationToken.None);
        Assert.Empty(again);
        Assert.Equal(before, Directory.GetFiles(drawn.Ads, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    [Fact]
    public async Task A_second_folder_is_filled_from_the_cache_without_drawing()
    {
        using var scratch = new ScratchDir();
        var lines = new List<string>();
        // No encoder: the videos can only come from the cache.
        await CreativeWriter.EnsureAsync(scratch.Path, drawn.Seed, new SyncProgress(lines), drawn.Cache, ffmpeg: null, CancellationToken.None);
        // Walks the fixture's files and expects the same bytes at the same relative path in the
        // new folder.
        foreach (var f in Directory.GetFiles(drawn.Ads, "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(scratch.Path, Path.GetRelativePath(drawn.Ads, f))));
        Assert.DoesNotContain(lines, l => l.Contains("ffmpeg"));
        Assert.Empty(Directory.GetFiles(scratch.Path, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Without_ffmpeg_the_pictures_are_drawn_and_the_videos_skipped_with_a_warning()
    {
        using var scratch = new ScratchDir();
        // Types 1 and 4 select this game's icon.png and video.mp4: one file that needs no encoder
        // and one that does.
        var seed = DemoCatalogueTestData.OneGame(201, f => f.AdType is 1 or 4);
        var lines = new List<string>();
        await CreativeWriter.EnsureAsync(scratch.Sub("ads"), seed, new SyncProgress(lines), scratch.Sub("cache"), ffmpeg: null, CancellationToken.None);
        Assert.True(File.Exists(scratch.Sub("ads/201/icon.png")));
        Assert.False(File.Exists(scratch.Sub("ads/201/video.mp4")));
        Assert.Contains(lines, l => l.Contains("ffmpeg was not found") && l.Contains("skipped"));
        Assert.Contains("Drawing demo creatives: 1 of 1 files", lines);
    }

    [Fact]
    public async Task Drawings_of_an_earlier_version_are_cleared_from_the_cache()
    {
        using var scratch = new ScratchDir();
        // "v0" stands where the generator's version folder goes. It must stay different from
        // CreativeWriter.GeneratorVersion, or nothing here would count as outdated.
        var old = scratch.Sub("cache/v0/201-0123456789ab/201/icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        await File.WriteAllTextAsync(old, "an old drawing");
        // A loose file beside the version folders must survive, so the clearing may not simply
        // empty the cache root.
        await File.WriteAllTextAsync(scratch.Sub("cache/notes.txt"), "not ours to delete");
        var seed = DemoCatalogueTestData.OneGame(201, f => f.AdType == 1);
        await CreativeWriter.EnsureAsync(scratch.Sub("ads"), seed, null, scratch.Sub("cache"), null, CancellationToken.None);
        Assert.False(Directory.Exists(scratch.Sub("cache/v0")));
        Assert.True(File.Exists(scratch.Sub("cache/notes.txt")));
        Assert.Single(Directory.GetFiles(scratch.Sub($"cache/{CreativeWriter.GeneratorVersion}"), "icon.png", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task An_encoder_that_fails_is_reported_and_leaves_no_file()
    {
        using var scratch = new ScratchDir();
        var seed = DemoCatalogueTestData.OneGame(203, f => f.AdType == 7);
        var lines = new List<string>();
        // /bin/false ignores its arguments and exits with code 1, which gives a dependable encoder
        // failure. The null cacheRoot makes the run work without a cache.
        var error = await Assert.ThrowsAsync<IOException>(() => CreativeWriter.EnsureAsync(scratch.Sub("ads"), seed,
            new SyncProgress(lines), cacheRoot: null, ffmpeg: "/bin/false", CancellationToken.None));
        Assert.Contains("exited with code 1", error.Message);
        Assert.Contains(lines, l => l.StartsWith("Could not draw the ad file \"203/interstitial-video.mp4\""));
        // GetFiles lists files only, so empty folders left behind are accepted.
        Assert.Empty(Directory.GetFiles(scratch.Path, "*", SearchOption.AllDirectories));
    }

    [NeedsFfmpegFact]
    public async Task A_cancelled_run_leaves_no_partial_file()
    {
        using var scratch = new ScratchDir();
        var seed = DemoCatalogueTestData.OneGame(204, f => f.AdType == 4);
        using var cts = new CancellationTokenSource();
        var lines = new List<string>();
        var progress = new SyncProgress(lines);
        var run = CreativeWriter.EnsureAsync(scratch.Sub("ads"), seed, progress, scratch.Sub("cache"), CreativeWriter.FindOnPath("ffmpeg"), cts.Token);
        // Cancel once the encoder has part of the video.
        var deadline = Stopwatch.StartNew();
        // Waits for a temporary file that already holds data, so the cancellation lands in the
        // middle of an encoding. The time limit and the IsCompleted test keep the loop from
        // hanging if that file never appears.
        while (!Directory.EnumerateFiles(scratch.Path, "*.part", SearchOption.AllDirectories).Any(f => new FileInfo(f).Length > 0)
               && deadline.Elapsed < TimeSpan.FromSeconds(20) && !run.IsCompleted)
            await Task.Delay(20);
        // A run that had already ended would make the checks below say nothing about cancellation.
        Assert.False(run.IsCompleted, "the video was done before it could be cancelled");
        await cts.CancelAsync();
        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, which
        // ThrowsAsync would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => run);
        Assert.Empty(Directory.GetFiles(scratch.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_writer_that_throws_leaves_neither_the_file_nor_its_temporary()
    {
        using var scratch = new ScratchDir();
        var target = scratch.Sub("201/icon.png");
        await Assert.ThrowsAsync<InvalidOperationException>(() => CreativeWriter.WriteAtomicallyAsync(target, async tmp =>
        {
            // Writing first makes sure a temporary file exists when the exception comes, so there
            // is something to remove.
            await File.WriteAllTextAsync(tmp, "half a file");
            throw new InvalidOperationException("disk gone");
        }, CancellationToken.None));
        Assert.Empty(Directory.GetFiles(scratch.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Not all of these escape: "201/../../escape.png" ends one level above the root, but
    /// "./201/icon.png" and "201//icon.png" would resolve inside it. They are refused as well, so
    /// only plainly written relative links pass.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("201/../../escape.png")]
    [InlineData("/etc/escape.png")]
    [InlineData("201\\icon.png")]
    [InlineData("201//icon.png")]
    [InlineData("./201/icon.png")]
    [InlineData("")]
    public void Links_that_would_leave_the_ads_folder_are_refused(string link) =>
        Assert.Null(CreativeWriter.ResolveUnder("/srv/ads", link));

    [Fact]
    public async Task A_catalogue_naming_a_path_outside_the_folder_writes_nothing_there()
    {
        using var scratch = new ScratchDir();
        // The link resolves to escape.png directly under the scratch folder, one level above
        // "ads", which is where the assertion looks. The run itself must finish without throwing
        // and only report the entry.
        var seed = DemoCatalogueTestData.OneGame(201, _ => false) with { Files = [new AdFileSpec(201, 1, "../escape.png")] };
        var lines = new List<string>();
        await CreativeWriter.EnsureAsync(scratch.Sub("ads"), seed, new SyncProgress(lines), null, null, CancellationToken.None);
        Assert.False(File.Exists(scratch.Sub("escape.png")));
        Assert.Contains(lines, l => l.Contains("\"../escape.png\"") && l.Contains("not a relative path"));
    }

    private static (string Codec, int Width, int Height, double Seconds) Probe(string file)
    {
        var psi = new ProcessStartInfo(CreativeWriter.FindOnPath("ffprobe")!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Asks for the first video stream and prints bare key=value lines without section
        // headings, which the parsing below relies on. ArgumentList passes each item as one
        // argument, so a path with spaces needs no quoting.
        foreach (var a in (string[])["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=codec_name,width,height:format=duration",
                     "-of", "default=noprint_wrappers=1", file])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before WaitForExit, because a child blocked on a full pipe
        // would never exit. Splitting into at most two parts keeps any later "=" in the value.
        var fields = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // ffprobe writes the duration with a decimal point, so parsing must not depend on the
        // machine's culture.
        return (fields["codec_name"], int.Parse(fields["width"]), int.Parse(fields["height"]),
            double.Parse(fields["duration"], CultureInfo.InvariantCulture));
    }
}
