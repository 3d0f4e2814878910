using System.Diagnostics;

namespace CityBus.Engine.Tests.Video;

/// <summary>
/// Short H.264 files made with ffmpeg's test picture in a temporary folder, plus files that are not videos.
/// <see cref="Missing"/> says why the video tests cannot run when ffmpeg is not installed.
/// </summary>
public sealed class VideoFiles : IDisposable
{
    public VideoFiles()
    {
        Directory.CreateDirectory(Folder);
        try
        {
            Make("two-seconds.mp4", "testsrc=size=320x240:rate=30:duration=2");
            Make("one-second-24.mp4", "testsrc=size=160x90:rate=24:duration=1");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Missing = $"ffmpeg is not installed or failed ({e.Message})";
        }
        File.WriteAllBytes(Path.Combine(Folder, "broken.mp4"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        File.WriteAllText(Path.Combine(Folder, "notes.mp4"), "not a video at all");
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "citybus-tests", "video-" + Guid.NewGuid().ToString("N"));
    public string? Missing { get; }

    public string TwoSeconds => Path.Combine(Folder, "two-seconds.mp4");
    public string OneSecond24 => Path.Combine(Folder, "one-second-24.mp4");
    public string Broken => Path.Combine(Folder, "broken.mp4");
    public string Text => Path.Combine(Folder, "notes.mp4");

    private void Make(string name, string source)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", source, "-c:v", "libx264", "-pix_fmt", "yuv420p", Path.Combine(Folder, name) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(err);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The video tests share the files and the decoder tool settings, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VideoCollection : ICollectionFixture<VideoFiles>
{
    public const string Name = "Video files";
}
