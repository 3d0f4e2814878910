using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace CityBus.Engine;

/// <summary>What a video file holds, as far as playing it goes.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, long FrameCount);

/// <summary>
/// The command-line tools the video player decodes with (Debian's ffmpeg package): ffprobe reads a file's
/// size, rate and length, ffmpeg turns its picture track into raw RGBA frames on a pipe.
/// </summary>
public static class FfmpegTools
{
    /// <summary>Program names or paths; a name is looked up on the PATH.</summary>
    public static string FfmpegPath { get; set; } = "ffmpeg";
    public static string FfprobePath { get; set; } = "ffprobe";

    /// <summary>Largest picture accepted, so a broken or hostile file cannot make us allocate gigabytes.</summary>
    public const int MaxSide = 4096;

    // Only plain files: no network protocols, no playlists that point elsewhere.
    internal static void AddInput(ProcessStartInfo psi, string fullPath)
    {
        psi.ArgumentList.Add("-protocol_whitelist");
        psi.ArgumentList.Add("file");
        psi.ArgumentList.Add("-i");
        psi.ArgumentList.Add("file:" + fullPath);
    }

    internal static ProcessStartInfo StartInfo(string program)
        => new(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };

    /// <summary>Reads a file's picture track; throws <see cref="VideoDecodeException"/> with a readable reason.</summary>
    public static VideoInfo Probe(string fullPath, CancellationToken cancel)
    {
        var psi = StartInfo(FfprobePath);
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration", "-of", "json" })
            psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("file:" + fullPath);

        using var p = Launch(psi, "ffprobe");
        var stderr = p.StandardError.ReadToEndAsync(cancel);
        var stdout = p.StandardOutput.ReadToEndAsync(cancel);
        using (cancel.Register(() => Kill(p)))
        {
            if (!p.WaitForExit(15_000))
            {
                Kill(p);
                throw new VideoDecodeException("ffprobe did not answer within 15 seconds");
            }
        }
        cancel.ThrowIfCancellationRequested();
        // The process has exited: its pipes are closed, so both reads end at once.
#pragma warning disable RS0030
        string output = stdout.GetAwaiter().GetResult();
        string errors = stderr.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (p.ExitCode != 0) throw new VideoDecodeException($"not a video ffmpeg can read ({FirstLine(errors, $"ffprobe exit code {p.ExitCode}")})");
        return ParseProbe(output);
    }

    internal static VideoInfo ParseProbe(string json)
    {
        JsonElement stream, format;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
                throw new VideoDecodeException("the file has no picture track");
            stream = streams[0].Clone();
            format = root.TryGetProperty("format", out var f) ? f.Clone() : default;
        }
        catch (JsonException e)
        {
            throw new VideoDecodeException($"ffprobe's answer could not be read ({e.Message})");
        }

        int width = Int(stream, "width"), height = Int(stream, "height");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new VideoDecodeException($"unsupported picture size {width}x{height}");
        double rate = Rate(stream, "avg_frame_rate");
        if (rate <= 0) rate = Rate(stream, "r_frame_rate");
        if (rate <= 0 || rate > 240) throw new VideoDecodeException("the file has no usable frame rate");
        double length = Number(stream, "duration");
        if (length <= 0 && format.ValueKind == JsonValueKind.Object) length = Number(format, "duration");
        long frames = (long)Number(stream, "nb_frames");
        if (length <= 0 && frames > 0) length = frames / rate;
        if (length <= 0) throw new VideoDecodeException("the file's length is unknown");
        if (frames <= 0) frames = (long)Math.Round(length * rate);
        return new VideoInfo(width, height, rate, length, frames);
    }

    private static int Int(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    // ffprobe writes durations and counts as strings.
    private static double Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        return v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;
    }

    private static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return 0;
        var s = v.GetString() ?? "";
        int slash = s.IndexOf('/');
        if (slash < 0) return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) ? r : 0;
        return double.TryParse(s.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
               && double.TryParse(s.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0
            ? n / d
            : 0;
    }

    internal static Process Launch(ProcessStartInfo psi, string tool)
    {
        try
        {
            return Process.Start(psi) ?? throw new VideoDecodeException($"{tool} could not be started");
        }
        catch (Win32Exception e)
        {
            throw new VideoDecodeException($"{tool} was not found or could not run ({e.Message}); install the ffmpeg package");
        }
    }

    internal static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }

    internal static string FirstLine(string text, string fallback)
    {
        foreach (var line in text.Split('\n'))
            if (line.Trim() is { Length: > 0 } l) return l;
        return fallback;
    }
}

/// <summary>A video that cannot be played, with the reason in words.</summary>
public sealed class VideoDecodeException(string message) : Exception(message);

/// <summary>
/// One pass over a file: a background thread probes it (unless the caller already knows it), then runs ffmpeg
/// and copies each whole frame off the pipe into a free slot of the ring. The main thread reads
/// <see cref="State"/> and takes frames from <see cref="Ring"/>; <see cref="Dispose"/> stops the thread and ffmpeg.
/// </summary>
internal sealed class VideoDecodeSession : IDisposable
{
    public enum Phase { Probing, Decoding, Finished, Failed }

    // One on screen, five queued: a game at a fifth of the video's rate still gets every picture it is due.
    private const int RingSlots = 6;
    private readonly string path;
    private readonly CancellationTokenSource cancel = new();
    private readonly Thread thread;
    private volatile FrameRing? ring;
    private VideoInfo? info;
    private volatile Phase phase;
    private volatile bool threadDone;
    private volatile string? error;
    private long decoded;
    private volatile Process? process;

    // The widest picture asked for (0: the file's own width).
    private readonly int maxWidth;

    public VideoDecodeSession(string fullPath, VideoInfo? known, FrameRing? reuse, int maxPictureWidth = 0)
    {
        path = fullPath;
        info = known;
        maxWidth = maxPictureWidth;
        if (reuse is not null && known is not null && PictureSize(known, maxWidth) == (reuse.Width, reuse.Height)) ring = reuse;
        phase = known is null ? Phase.Probing : Phase.Decoding;
        thread = new Thread(Run) { IsBackground = true, Name = "Video decoder " + Path.GetFileName(fullPath) };
    }

    public Phase State => phase;
    public VideoInfo? Info => phase == Phase.Probing ? null : info;
    public FrameRing? Ring => phase == Phase.Probing ? null : ring;
    public string? Error => error;
    public long FramesDecoded => Interlocked.Read(ref decoded);
    /// <summary>The thread has ended, so its ring may be used by a new pass.</summary>
    public bool ThreadDone => threadDone;

    public void Start() => thread.Start();

    private void Run()
    {
        try
        {
            info ??= FfmpegTools.Probe(path, cancel.Token);
            var (w, h) = PictureSize(info, maxWidth);
            ring ??= new FrameRing(w, h, RingSlots);
            phase = Phase.Decoding;
            Decode(info, ring);
            phase = Phase.Finished;
        }
        catch (OperationCanceledException)
        {
            phase = Phase.Finished;
        }
        catch (VideoDecodeException e)
        {
            Fail(e.Message);
        }
        catch (Exception e)
        {
            // Whatever goes wrong on this thread must reach the player as an error, never end the process.
            Fail($"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            ring?.Complete();
            threadDone = true;
        }
    }

    private void Fail(string message)
    {
        if (cancel.IsCancellationRequested) { phase = Phase.Finished; return; }
        error = message;
        phase = Phase.Failed;
    }

    private void Decode(VideoInfo v, FrameRing r)
    {
        var psi = FfmpegTools.StartInfo(FfmpegTools.FfmpegPath);
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-threads", "2" }) psi.ArgumentList.Add(a);
        FfmpegTools.AddInput(psi, path);
        // One picture per frame interval, so frame n is shown from n / rate on; at the ring's size, which is the
        // file's own unless a smaller one was asked for.
        foreach (var a in new[] { "-map", "0:v:0", "-an", "-sn", "-fps_mode", "cfr" }) psi.ArgumentList.Add(a);
        if (r.Width != v.Width || r.Height != v.Height)
        {
            psi.ArgumentList.Add("-vf");
            psi.ArgumentList.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"scale={r.Width}:{r.Height}:flags=bilinear"));
        }
        foreach (var a in new[] { "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) psi.ArgumentList.Add(a);

        using var p = FfmpegTools.Launch(psi, "ffmpeg");
        process = p;
        try
        {
            Pump(v, r, p);
        }
        finally
        {
            process = null;
        }
    }

    private void Pump(VideoInfo v, FrameRing r, Process p)
    {
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { Length: > 0 } line) return;
            lock (errors)
                if (errors.Length < 2000) errors.AppendLine(line);
        };
        p.BeginErrorReadLine();
        if (cancel.IsCancellationRequested) { FfmpegTools.Kill(p); return; }

        var pipe = p.StandardOutput.BaseStream;
        int bytes = r.FrameBytes;
        long n = 0;
        while (!cancel.IsCancellationRequested)
        {
            int slot = r.AcquireFree();
            if (slot < 0) break;
            int got = pipe.ReadAtLeast(r.Buffer(slot).AsSpan(0, bytes), bytes, throwOnEndOfStream: false);
            if (got < bytes)
            {
                r.Unfilled(slot);
                break;
            }
            r.Publish(slot, n / v.FrameRate);
            n++;
            Interlocked.Exchange(ref decoded, n);
        }
        if (cancel.IsCancellationRequested) { FfmpegTools.Kill(p); return; }
        p.WaitForExit();
        if (p.ExitCode != 0 && n == 0)
        {
            string text;
            lock (errors) text = errors.ToString();
            throw new VideoDecodeException($"ffmpeg could not decode it ({FfmpegTools.FirstLine(text, $"exit code {p.ExitCode}")})");
        }
    }

    /// <summary>
    /// The size pictures are decoded at: the file's own, or no wider than <paramref name="maxWidth"/> with the
    /// same shape (even sides, as the scaler wants them).
    /// </summary>
    internal static (int Width, int Height) PictureSize(VideoInfo v, int maxWidth)
    {
        if (maxWidth <= 0 || v.Width <= maxWidth) return (v.Width, v.Height);
        int w = Math.Max(2, maxWidth & ~1);
        int h = Math.Max(2, (int)Math.Round((double)v.Height * w / v.Width / 2) * 2);
        return (w, h);
    }

    public void Dispose()
    {
        if (cancel.IsCancellationRequested) return;
        cancel.Cancel();
        ring?.Cancel();
        if (process is { } p) FfmpegTools.Kill(p);
    }
}
