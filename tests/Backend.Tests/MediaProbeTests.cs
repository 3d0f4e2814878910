/*
 * Makes a two-second clip with FFmpeg and checks that MediaProbe reports its length and size, then
 * builds a second file whose boxes are well formed but hold filler and checks that it is refused.
 * The second file borrows the ftyp box of the first, so the clip must be made before it. Both live
 * in a temporary folder that is deleted after the test.
 */
using System.Diagnostics;
using CityBus.Backend.Catalogue;
using CityBus.Backend.OperatorConsole;

namespace CityBus.Backend.Tests;

/// <summary>The console's video check: FFmpeg must read the file and decode a frame, beyond the MP4 box check.</summary>
public sealed class MediaProbeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("citybus-probe-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task A_real_video_reports_its_length_and_size_and_well_formed_boxes_around_nonsense_are_refused()
    {
        Skip.If(Seed.CreativeWriter.FindOnPath("ffmpeg") is null, "ffmpeg is not installed (./test installs Debian's ffmpeg)");
        string video = Path.Combine(_dir, "clip.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-v", "error", "-nostdin", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10", "-t", "2", "-c:v", "mpeg4", "-y", video })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            await p.WaitForExitAsync();
            Assert.Equal(0, p.ExitCode);
        }
        var (summary, problem) = await MediaProbe.VideoAsync(video, CancellationToken.None);
        Assert.Null(problem);
        Assert.Contains("2.0 s", summary);
        Assert.Contains("64×48 px", summary);

        // The real file's ftyp, then a moov and an mdat of filler: every box holds together, nothing in it plays.
        byte[] real = await File.ReadAllBytesAsync(video);
        // An MP4 box starts with its whole length as four bytes, highest first: 0, 0, 0, 32 gives
        // 32, and real[..32] is then exactly the ftyp box.
        int ftyp = (real[0] << 24) | (real[1] << 16) | (real[2] << 8) | real[3];
        // The length includes the 8 header bytes, so a filler of 64 gives 72. It fills just the
        // lowest length byte, so filler must not exceed 247.
        static byte[] Box(string type, int filler) =>
            [0, 0, 0, (byte)(8 + filler), .. System.Text.Encoding.ASCII.GetBytes(type), .. Enumerable.Repeat((byte)0x41, filler)];
        string fake = Path.Combine(_dir, "fake.mp4");
        await File.WriteAllBytesAsync(fake, [.. real[..ftyp], .. Box("moov", 64), .. Box("mdat", 64)]);
        // The box check has to accept this file, or the refusal below would not show what decoding
        // adds.
        Assert.Null(AdFileContent.Check(fake, 4, "101/fake.mp4"));
        var (none, refused) = await MediaProbe.VideoAsync(fake, CancellationToken.None);
        Assert.Null(none);
        Assert.StartsWith("FFmpeg finds no video stream", refused);
    }
}
