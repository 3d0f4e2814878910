/*
 * Checks an uploaded picture or video and gives back a pair in which one half is null: a summary
 * line when the file passes, or the reason it fails. Pictures are judged in-process by Skia.
 * Videos go through two child processes in turn, ffprobe for the figures and then ffmpeg to decode
 * one frame, and a failure at either step ends the check. Both share one runner, which limits the
 * time and hands back exit code, output and error text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace CityBus.Backend.OperatorConsole;

/// <summary>What an uploaded creative is, in the words the upload page shows: kind, size, length; or why it cannot be served.</summary>
static class MediaProbe
{
    /// <summary>
    /// Applies to each child process separately, so a video that needs both runs may take up to two
    /// minutes.
    /// </summary>
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(60);

    /// <summary>A picture that passed the content check: its format, pixel size and bytes.</summary>
    public static (string? Summary, string? Problem) Picture(string path)
    {
        using var codec = SKCodec.Create(path);
        if (codec is null) return (null, "it does not decode as a picture");
        long bytes = new FileInfo(path).Length;
        return ($"{codec.EncodedFormat.ToString().ToUpperInvariant()}, {codec.Info.Width}×{codec.Info.Height} px, {ConsoleHtml.Bytes(bytes)}", null);
    }

    /// <summary>A video read by the backend's FFmpeg: its length, picture size and bytes, and a first frame that decodes.</summary>
    public static async Task<(string? Summary, string? Problem)> VideoAsync(string path, CancellationToken ct)
    {
        if (Seed.CreativeWriter.FindOnPath("ffprobe") is not { } ffprobe || Seed.CreativeWriter.FindOnPath("ffmpeg") is not { } ffmpeg)
            return (null, "FFmpeg is not installed on the backend's machine, so the video cannot be checked (install Debian's ffmpeg package)");
        // Only the first video stream is asked for, and "-v error" keeps warnings out of the error
        // text, which is quoted to the user.
        var (code, output, error) = await RunAsync(ffprobe, ct, "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,codec_name:format=duration",
            "-of", "json", path).ConfigureAwait(false);
        // A timed-out run also lands here, as code -1 with its own reason text.
        if (code != 0) return (null, $"FFmpeg cannot read it as a video ({FirstLine(error)})");
        double seconds;
        int width, height;
        string codec;
        try
        {
            using var doc = JsonDocument.Parse(output);
            var streams = doc.RootElement.GetProperty("streams");
            if (streams.GetArrayLength() == 0) return (null, "FFmpeg finds no video stream in it");
            var v = streams[0];
            width = v.GetProperty("width").GetInt32();
            height = v.GetProperty("height").GetInt32();
            codec = v.TryGetProperty("codec_name", out var c) ? c.GetString() ?? "?" : "?";
            // ffprobe writes the duration as a JSON string with a decimal point, such as
            // "12.480000", hence the invariant culture. A missing property throws and is caught
            // below; a null counts as 0 and is refused after the block.
            seconds = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString() ?? "0", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            return (null, "FFmpeg reads it but finds no length or picture size");
        }
        if (seconds <= 0) return (null, "FFmpeg finds it has no length");
        // Reading the stream's description is not playing it: the first frame must decode too.
        var (decoded, _, decodeError) = await RunAsync(ffmpeg, ct, "-v", "error", "-nostdin", "-i", path, "-frames:v", "1", "-f", "null", "-").ConfigureAwait(false);
        // Error text fails the video even with exit code 0, since ffmpeg can report a damaged
        // frame and still finish normally.
        if (decoded != 0 || decodeError.Length > 0) return (null, $"FFmpeg cannot decode its first frame ({FirstLine(decodeError)})");
        // For example, an h264 file of 12.48 seconds reads "h264 video, 12.5 s, 1280×720 px" and
        // then its size.
        return (string.Create(CultureInfo.InvariantCulture, $"{codec} video, {seconds:0.0} s, {width}×{height} px, {ConsoleHtml.Bytes(new FileInfo(path).Length)}"), null);
    }

    static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no reason given";

    static async Task<(int Code, string Output, string Error)> RunAsync(string exe, CancellationToken ct, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        // Passed one by one, so a path with spaces needs no quoting.
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
        process.StandardInput.Close();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(ProbeTimeout);
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var error = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            return (process.ExitCode, await output.ConfigureAwait(false), await error.ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // The caller's own cancellation passes on; only the timeout becomes a result.
            if (ct.IsCancellationRequested) throw;
            return (-1, "", "it took FFmpeg too long to read");
        }
    }
}
