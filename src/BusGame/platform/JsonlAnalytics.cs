using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using CityBus.Engine;

namespace CityBus.Platform;

/// <summary>
/// Our stand-in for the analytics network: every progression and ad event becomes one JSON line in
/// "analytics.jsonl" in the data folder, rotated by size (analytics.1.jsonl is the newest full file).
/// The main thread only formats the line into a reused buffer and queues a pooled copy; a background writer
/// appends the queue to the file, flushing after every batch (at least twice a second while events come),
/// and <see cref="Dispose"/> (at shutdown) writes whatever is left before the file closes.
/// </summary>
public sealed class JsonlAnalytics : IAnalyticsSdk, IDisposable
{
    public const string SdkName = "Tallyline";
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxFileBytes = 1 << 20;
    public const int DefaultKeptFiles = 3;

    // The writer wakes on its own this often; the main thread wakes it early only after a burst.
    private const int WriterPeriodMs = 250;
    private const int WakeEvery = 512;

    private static readonly JsonEncodedText SeqKey = JsonEncodedText.Encode("seq");
    private static readonly JsonEncodedText TimeKey = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText EventKey = JsonEncodedText.Encode("event");
    private static readonly JsonEncodedText StatusKey = JsonEncodedText.Encode("status");
    private static readonly JsonEncodedText PartsKey = JsonEncodedText.Encode("parts");
    private static readonly JsonEncodedText ActionKey = JsonEncodedText.Encode("action");
    private static readonly JsonEncodedText AdTypeKey = JsonEncodedText.Encode("ad_type");
    private static readonly JsonEncodedText NetworkKey = JsonEncodedText.Encode("network");
    private static readonly JsonEncodedText PlacementKey = JsonEncodedText.Encode("placement");
    private static readonly JsonEncodedText Progression = JsonEncodedText.Encode("progression");
    private static readonly JsonEncodedText Ad = JsonEncodedText.Encode("ad");
    private static readonly JsonEncodedText[] Statuses = [JsonEncodedText.Encode("start"), JsonEncodedText.Encode("fail"), JsonEncodedText.Encode("complete")];
    private static readonly JsonEncodedText[] Actions = [JsonEncodedText.Encode("show"), JsonEncodedText.Encode("clicked")];
    private static readonly JsonEncodedText[] AdTypes = [JsonEncodedText.Encode("banner"), JsonEncodedText.Encode("interstitial"), JsonEncodedText.Encode("offer_wall"), JsonEncodedText.Encode("video")];

    private readonly IClock clock;
    private readonly Action<string>? warn;
    private readonly ArrayBufferWriter<byte> scratch = new(512);
    private readonly Utf8JsonWriter json;
    private readonly ConcurrentQueue<(byte[] Buffer, int Length)> queue = new();
    private readonly ManualResetEventSlim wake = new(false);
    private readonly object progressGate = new();
    private Thread? writer;
    private volatile bool stopping;
    private long queued;
    private long written;
    private int sinceWake;
    private bool disposed;
    private bool warnedClosed;

    public JsonlAnalytics(string folder, IClock clock, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (maxFileBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxFileBytes));
        if (keptFiles < 0) throw new ArgumentOutOfRangeException(nameof(keptFiles));
        Folder = folder;
        this.clock = clock;
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
        this.warn = warn;
        json = new Utf8JsonWriter(scratch);
    }

    public string Name => SdkName;
    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    public long MaxFileBytes { get; }
    public int KeptFiles { get; }

    /// <summary>The file the rotation moves the current one to after <paramref name="n"/> rotations (1 = the newest).</summary>
    public string RotatedPath(int n) => Path.Combine(Folder, $"analytics.{n}.jsonl");

    public bool IsInitialized => writer is not null;

    /// <summary>Events handed over so far, and lines the writer has put in the file.</summary>
    public long EventsQueued => queued;
    public long EventsWritten => Interlocked.Read(ref written);

    /// <summary>Starts the writer. Events sent before it are kept and written first.</summary>
    public void Initialize()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (writer is not null) return;
        StartWriter();
    }

    private void StartWriter()
    {
        writer = new Thread(WriterLoop) { IsBackground = true, Name = SdkName + " writer", Priority = ThreadPriority.BelowNormal };
        writer.Start();
    }

    public void ProgressionEvent(AnalyticsProgression status, string part1, string? part2 = null)
    {
        if (Closed()) return;
        var w = Begin(Progression);
        w.WriteString(StatusKey, Statuses[(int)status]);
        w.WriteStartArray(PartsKey);
        w.WriteStringValue(part1 ?? "");
        if (part2 is not null) w.WriteStringValue(part2);
        w.WriteEndArray();
        End();
    }

    public void AdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string network, string placement)
    {
        if (Closed()) return;
        var w = Begin(Ad);
        w.WriteString(ActionKey, Actions[(int)action]);
        w.WriteString(AdTypeKey, AdTypes[(int)adType]);
        w.WriteString(NetworkKey, network ?? "");
        w.WriteString(PlacementKey, placement ?? "");
        End();
    }

    // After shutdown nothing is written any more; the game carries on.
    private bool Closed()
    {
        if (!disposed) return false;
        if (!warnedClosed) warn?.Invoke($"{SdkName}: an event came after shutdown and was not recorded");
        warnedClosed = true;
        return true;
    }

    private Utf8JsonWriter Begin(JsonEncodedText kind)
    {
        scratch.ResetWrittenCount();
        json.Reset(scratch);
        json.WriteStartObject();
        json.WriteNumber(SeqKey, queued + 1);
        json.WriteString(TimeKey, clock.UtcNow);
        json.WriteString(EventKey, kind);
        return json;
    }

    private void End()
    {
        json.WriteEndObject();
        json.Flush();
        var line = scratch.WrittenSpan;
        var buffer = ArrayPool<byte>.Shared.Rent(line.Length + 1);
        line.CopyTo(buffer);
        buffer[line.Length] = (byte)'\n';
        queue.Enqueue((buffer, line.Length + 1));
        queued++;
        if (++sinceWake >= WakeEvery)
        {
            sinceWake = 0;
            wake.Set();
        }
    }

    /// <summary>
    /// Blocks until every event sent before the call is in the file, or the time is up (false). For the
    /// shutdown path and for tools; the game never waits on it.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        if (writer is null) return queue.IsEmpty;
        long target = queued;
        long deadline = Environment.TickCount64 + (long)Math.Min(timeout.TotalMilliseconds, int.MaxValue);
        wake.Set();
        lock (progressGate)
        {
            // The writer pulses after each batch; a stopped writer writes nothing more.
            while (Interlocked.Read(ref written) < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !writer.IsAlive) return false;
                Monitor.Wait(progressGate, (int)Math.Min(left, WriterPeriodMs));
                wake.Set();
            }
        }
        return true;
    }

    /// <summary>Writes everything still queued, closes the file and stops the writer.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Events sent to a network that was never started still reach the file.
        if (writer is null && !queue.IsEmpty) StartWriter();
        stopping = true;
        wake.Set();
        if (writer is not null && !writer.Join(TimeSpan.FromSeconds(10)))
            warn?.Invoke($"{SdkName}: the writer did not finish in time; {queued - EventsWritten} events were not written");
        json.Dispose();
    }

    // ---------- the writer thread ----------

    private FileStream? stream;
    private long fileSize;
    private bool failing;

    private void WriterLoop()
    {
        try
        {
            while (true)
            {
                wake.Wait(WriterPeriodMs);
                wake.Reset();
                bool last = stopping;
                Drain();
                if (last) break;
            }
        }
        finally
        {
            Close();
            lock (progressGate) Monitor.PulseAll(progressGate);
        }
    }

    private void Drain()
    {
        if (queue.IsEmpty) return;
        long done = 0;
        try
        {
            if (stream is null) Open();
            while (queue.TryPeek(out var line))
            {
                if (fileSize > 0 && fileSize + line.Length > MaxFileBytes) Rotate();
                stream!.Write(line.Buffer, 0, line.Length);
                fileSize += line.Length;
                queue.TryDequeue(out _);
                ArrayPool<byte>.Shared.Return(line.Buffer);
                done++;
            }
            stream!.Flush();
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines not yet dequeued stay queued and go out on a later pass.
            if (!failing) warn?.Invoke($"{SdkName}: cannot write {FilePath}: {e.Message}");
            failing = true;
            Close();
        }
        finally
        {
            if (done > 0)
            {
                Interlocked.Add(ref written, done);
                lock (progressGate) Monitor.PulseAll(progressGate);
            }
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(Folder);
        stream = DataFile.OpenAppend(FilePath, 64 * 1024);
        fileSize = stream.Length;
    }

    private void Rotate()
    {
        stream!.Flush();
        Close();
        if (KeptFiles == 0) File.Delete(FilePath);
        else
        {
            File.Delete(RotatedPath(KeptFiles));
            for (int n = KeptFiles - 1; n >= 1; n--)
                if (File.Exists(RotatedPath(n))) File.Move(RotatedPath(n), RotatedPath(n + 1));
            File.Move(FilePath, RotatedPath(1));
        }
        Open();
    }

    private void Close()
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
        stream = null;
    }
}
