using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Storage;
using SkiaSharp;

namespace CityBus.Backend.Seed;

/// <summary>
/// Draws the ad files a catalogue names (icons and stills as PNG, videos as H.264 MP4 through ffmpeg) and puts
/// them under the ads folder. Files already there are left alone; new ones are drawn once into a per-user cache
/// and copied from there, so a second data folder costs nothing. Every file appears complete or not at all.
/// </summary>
public static partial class CreativeWriter
{
    /// <summary>Raised whenever the drawings change, so caches of older drawings are not reused.</summary>
    internal const string GeneratorVersion = "v3";

    internal const int FramesPerSecond = 30;

    /// <summary>Far above the largest drawing (a ten-second 1280x720 video is a few megabytes); more is not ours.</summary>
    const long MaxCachedBytes = 256L * 1024 * 1024;

    /// <param name="cacheRoot">Shared cache of drawn files (see <see cref="CacheFor"/>); null draws straight into <paramref name="filesDir"/>.</param>
    public static Task EnsureAsync(string filesDir, CatalogueSeed seed, IProgress<string>? progress, string? cacheRoot, CancellationToken ct) =>
        EnsureAsync(filesDir, seed, progress, cacheRoot, FindOnPath("ffmpeg"), ct);

    /// <summary>Names a cache of drawn creatives to use even with a data folder given; "off" for none.</summary>
    public const string CacheVariable = "CITYBUS_CREATIVE_CACHE";

    /// <summary>
    /// The cache of drawn creatives for a backend whose data folder was <paramref name="dataFolderGiven"/> or not:
    /// the folder <see cref="CacheVariable"/> names, when it names one; none when a data folder was given, so that
    /// nothing is written outside it; else the per-user cache folder.
    /// </summary>
    public static string? CacheFor(bool dataFolderGiven)
    {
        var named = Environment.GetEnvironmentVariable(CacheVariable);
        if (!string.IsNullOrEmpty(named)) return named == "off" ? null : Path.GetFullPath(named);
        return dataFolderGiven ? null : DefaultCacheRoot();
    }

    /// <param name="cacheRoot">Shared cache of drawn files; null draws straight into <paramref name="filesDir"/>.</param>
    /// <param name="ffmpeg">The encoder; null skips the videos with a warning.</param>
    internal static async Task EnsureAsync(string filesDir, CatalogueSeed seed, IProgress<string>? progress,
        string? cacheRoot, string? ffmpeg, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(seed);
        var root = Path.GetFullPath(filesDir);
        Directory.CreateDirectory(root);
        cacheRoot = Usable(cacheRoot);
        var projects = seed.Projects.GroupBy(p => p.Id).ToDictionary(g => g.Key, g => g.Last());

        var jobs = new List<Job>();
        foreach (var file in seed.Files)
        {
            if (ResolveUnder(root, file.FileLink) is not { } target)
            {
                progress?.Report($"Skipping the ad file \"{file.FileLink}\": not a relative path inside the ads folder.");
                continue;
            }
            if (IsDrawn(target) || jobs.Any(j => j.Target == target)) continue;
            if (!projects.TryGetValue(file.ProjectId, out var project))
            {
                progress?.Report($"Skipping the ad file \"{file.FileLink}\": project {file.ProjectId} is not in the catalogue.");
                continue;
            }
            if (Plan(file, target) is not { } shape)
            {
                progress?.Report($"Skipping the ad file \"{file.FileLink}\": no drawing for ad type {file.AdType} as {Path.GetExtension(target)}.");
                continue;
            }
            var subject = new ArtSubject(project,
                seed.PromoTexts.Where(t => t.ProjectId == project.Id).Select(t => t.Message).ToList(),
                ArtTheme.For(project));
            var cached = cacheRoot is null ? null : ResolveUnder(CacheFolder(cacheRoot, subject), file.FileLink);
            jobs.Add(new Job(file.FileLink, target, cached, subject, shape));
        }
        if (jobs.Count == 0) return;

        if (ffmpeg is null && jobs.Any(j => j.Shape.IsVideo && !(j.Cached is { } c && IsDrawn(c))))
        {
            progress?.Report("ffmpeg was not found: the demo videos are skipped (install Debian's ffmpeg package to get them).");
            jobs.RemoveAll(j => j.Shape.IsVideo && !(j.Cached is { } c && IsDrawn(c)));
        }

        var total = jobs.Count;
        var done = 0;
        var failures = new List<string>();
        progress?.Report($"Drawing demo creatives: 0 of {total} files");
        // Videos take longest, so they start first; each runs its own encoder next to the others.
        var ordered = jobs.OrderByDescending(j => j.Shape.IsVideo ? j.Shape.Width * j.Shape.Height : 0).ToList();
        var options = new ParallelOptions { CancellationToken = ct, MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) };
        await Parallel.ForEachAsync(ordered, options, async (job, token) =>
        {
            try
            {
                await ProduceAsync(job, ffmpeg, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                lock (failures) failures.Add($"{job.Link}: {e.Message}");
                progress?.Report($"Could not draw the ad file \"{job.Link}\": {e.Message}");
                return;
            }
            // A line at every quarter, not every file: the log stays readable while forty files finish in parallel.
            int n = Interlocked.Increment(ref done);
            if (n == total || n % Math.Max(1, total / 4) == 0) progress?.Report($"Drawing demo creatives: {n} of {total} files");
        }).ConfigureAwait(false);

        if (failures.Count > 0)
            throw new IOException($"{failures.Count} of {total} demo ad files could not be drawn: {string.Join("; ", failures)}");
    }

    private static async Task ProduceAsync(Job job, string? ffmpeg, CancellationToken ct)
    {
        if (job.Cached is { } cached)
        {
            if (!IsDrawn(cached))
                await DrawAsync(job, cached, ffmpeg, ct).ConfigureAwait(false);
            await WriteAtomicallyAsync(job.Target, async tmp =>
            {
                await using var from = SafeFiles.OpenRegular(cached, MaxCachedBytes, followLinks: false);
                await using var to = new FileStream(tmp, FileMode.Truncate, FileAccess.Write);
                await SafeFiles.CopyBoundedAsync(from, to, MaxCachedBytes, cached, ct).ConfigureAwait(false);
            }, ct).ConfigureAwait(false);
            return;
        }
        await DrawAsync(job, job.Target, ffmpeg, ct).ConfigureAwait(false);
    }

    private static Task DrawAsync(Job job, string target, string? ffmpeg, CancellationToken ct) =>
        WriteAtomicallyAsync(target, tmp => job.Shape.IsVideo
            ? EncodeVideoAsync(tmp, job, ffmpeg ?? throw new InvalidOperationException("ffmpeg is needed for videos"), ct)
            : Task.Factory.StartNew(() => WritePng(tmp, job), ct, TaskCreationOptions.LongRunning, TaskScheduler.Default), ct);

    private static void WritePng(string path, Job job)
    {
        var (w, h) = (job.Shape.Width, job.Shape.Height);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"cannot make a {w}x{h} drawing surface");
        var c = surface.Canvas;
        c.Clear(SKColors.Black);
        if (job.Shape.AdType == 1) CreativeLayouts.Icon(c, w, job.Subject);
        else CreativeLayouts.Still(c, w, h, job.Subject, job.Shape.Variant);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private static async Task EncodeVideoAsync(string path, Job job, string ffmpeg, CancellationToken ct)
    {
        var (w, h) = (job.Shape.Width, job.Shape.Height);
        var seconds = job.Shape.Seconds;
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y",
                     "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{w}x{h}", "-r", $"{FramesPerSecond}", "-i", "-",
                     "-an", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "veryfast", "-crf", "23",
                     "-movflags", "+faststart", "-f", "mp4", path])
            psi.ArgumentList.Add(a);

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var fedAll = false;
        try
        {
            await Task.Factory.StartNew(() =>
            {
                var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
                using var bitmap = new SKBitmap(info);
                using var canvas = new SKCanvas(bitmap);
                using var composer = new VideoComposer(job.Subject, w, h, seconds, job.Shape.Variant);
                var input = process.StandardInput.BaseStream;
                var frames = (int)MathF.Round(seconds * FramesPerSecond);
                for (var f = 0; f < frames; f++)
                {
                    ct.ThrowIfCancellationRequested();
                    composer.Draw(canvas, f / (float)FramesPerSecond);
                    canvas.Flush();
                    input.Write(bitmap.GetPixelSpan());
                }
                input.Flush();
                input.Close();
                fedAll = true;
            }, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
            await process.WaitForExitAsync(ct).ConfigureAwait(false);
        }
        catch (IOException) when (!ct.IsCancellationRequested)
        {
            // The encoder closed its input early: its exit code and message say why.
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            throw;
        }
        if (process.ExitCode != 0 || !fedAll)
        {
            var text = (await errors.ConfigureAwait(false)).Trim();
            throw new IOException($"ffmpeg exited with code {process.ExitCode}{(text.Length > 0 ? ": " + text : "")}");
        }
    }

    /// <summary>
    /// Writes through a temporary file beside <paramref name="target"/> and renames it into place, so a crash or a
    /// cancellation never leaves part of a file under the real name.
    /// </summary>
    internal static Task WriteAtomicallyAsync(string target, Func<string, Task> write, CancellationToken ct) =>
        SafeFiles.WriteThroughTempAsync(target, write, ct: ct);

    private static void TryDeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // Anything but a regular file at the name (a pipe, a device, a dangling link) is drawn again and replaced.
    private static bool IsDrawn(string path) => SafeFiles.KindOf(path, followLinks: true) == EntryKind.Regular;

    /// <summary>What to draw for a file: its kind, size and, for videos, length. Sizes come from the name when it
    /// carries one ("still-960x540.png").</summary>
    internal static Shape? Plan(AdFileSpec file, string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var sized = SizeInName().Match(Path.GetFileName(path));
        (int W, int H)? named = sized.Success ? (int.Parse(sized.Groups[1].Value), int.Parse(sized.Groups[2].Value)) : null;
        if (named is { W: < 16 or > 4096 } or { H: < 16 or > 4096 }) return null;
        return (file.AdType, ext) switch
        {
            (1, ".png") => new Shape(1, named?.W ?? 512, named?.W ?? 512, 0, 0),
            (2 or 3, ".png") => new Shape(2, named?.W ?? 1920, named?.H ?? 1080, StillVariant(path), 0),
            (4 or 8, ".mp4") => new Shape(4, Even(named?.W ?? 1280), Even(named?.H ?? 720), 0, 10),
            (7, ".mp4") => new Shape(7, Even(named?.W ?? 960), Even(named?.H ?? 540), 1, 10),
            _ => null,
        };
    }

    // The smaller still is the second layout, so the two stills of a game differ.
    private static int StillVariant(string path) => Path.GetFileName(path).Contains("1920") ? 0 : 1;

    private static int Even(int v) => v & ~1;

    [GeneratedRegex(@"(\d{2,4})x(\d{2,4})")]
    private static partial Regex SizeInName();

    /// <summary>A path under <paramref name="root"/>, or null for links that would leave it.</summary>
    internal static string? ResolveUnder(string root, string link)
    {
        if (string.IsNullOrWhiteSpace(link) || Path.IsPathRooted(link) || link.Contains('\\')) return null;
        var segments = link.Split('/');
        if (segments.Any(s => s is "" or "." or "..")) return null;
        var full = Path.GetFullPath(Path.Combine(root, link));
        return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? full : null;
    }

    /// <summary>
    /// The cache folder of one game's drawings: named after everything the drawings show, so a game renamed or
    /// given new promo lines is drawn afresh.
    /// </summary>
    private static string CacheFolder(string cacheRoot, ArtSubject s)
    {
        var key = string.Join('\n', [GeneratorVersion, s.Project.Id.ToString(), s.Project.Name, s.Project.Brand,
            s.Project.Category, .. s.Promos]);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..12];
        return Path.Combine(cacheRoot, GeneratorVersion, $"{s.Project.Id}-{hash}");
    }

    // A cache that cannot be written (read-only home, no home at all) only costs speed.
    private static string? Usable(string? cacheRoot)
    {
        if (cacheRoot is null) return null;
        try
        {
            var current = Directory.CreateDirectory(Path.Combine(cacheRoot, GeneratorVersion)).FullName;
            // A folder that exists is not yet one that can be written (a read-only home, say).
            var probe = Path.Combine(current, $".probe-{Guid.NewGuid():N}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            // Drawings of earlier versions are never used again.
            foreach (var old in Directory.EnumerateDirectories(cacheRoot, "v*"))
                if (Path.GetFileName(old) != GeneratorVersion)
                    TryDeleteFolder(old);
            return Path.GetFullPath(cacheRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static string? DefaultCacheRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h && Path.IsPathRooted(h) && Directory.Exists(h) && h != "/" ? h : null;
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache");
        return baseDir is null ? null : Path.Combine(baseDir, "citybus", "creatives");
    }

    internal static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal sealed record Shape(int AdType, int Width, int Height, int Variant, float Seconds)
    {
        public bool IsVideo => Seconds > 0;
    }

    private sealed record Job(string Link, string Target, string? Cached, ArtSubject Subject, Shape Shape);
}
