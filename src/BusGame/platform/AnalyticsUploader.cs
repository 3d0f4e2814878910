using System.IO.Compression;
using System.Net;
using System.Text.Json;

namespace CityBus.Platform;

/// <summary>
/// Sends the outbox to the backend on a worker thread: every <see cref="Period"/>, as soon as
/// <see cref="BatchSize"/> events wait, and once at quit within a time budget. Each batch holds the events after
/// the last acknowledged one, gzip-compressed and signed with the project's signature; the acknowledged position is
/// kept in the outbox's state file, so a restart goes on where the backend stopped acknowledging (a batch sent
/// twice is stored once there). A gap between the acknowledged position and the oldest event left in the outbox
/// (the cap dropped events) is reported with the next batch. Failures back off, doubling with jitter; the game
/// never waits on any of it. Settings may be changed from any thread.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const string EndpointPath = "/analytics/events";
    public const int DefaultBatchSize = 500;
    public const int MaxBatchBytes = 512 * 1024;
    public static readonly TimeSpan DefaultPeriod = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan FirstBackOff = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LongestBackOff = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly JsonlAnalytics outbox;
    private readonly HttpClient http;
    private readonly Action<string>? log;
    private readonly Action<string>? warn;
    private readonly Random random;
    private readonly ManualResetEventSlim wake = new(false);
    private readonly object gate = new();
    private Thread? thread;
    private volatile bool stopping;
    private long stopDeadline;
    private volatile string? baseUrl;
    private volatile bool enabled = true;
    private volatile int projectId;
    private volatile string? signature;
    private long acked;
    private int failures;
    private int batchLimit;
    private long sent;
    private bool disposed;

    public AnalyticsUploader(JsonlAnalytics outbox, Action<string>? log = null, Action<string>? warn = null, HttpMessageHandler? handler = null,
        int batchSize = DefaultBatchSize, TimeSpan? period = null, int? randomSeed = null)
    {
        this.outbox = outbox;
        this.log = log;
        this.warn = warn;
        BatchSize = batchLimit = batchSize;
        Period = period ?? DefaultPeriod;
        random = randomSeed is int seed ? new Random(seed) : new Random();
        // Redirects are not followed: the events and the signature go to the backend named and nowhere else.
        http = handler is null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler, disposeHandler: false);
        http.Timeout = Timeout.InfiniteTimeSpan;
        acked = Outbox.ReadState(outbox.Folder).Acked;
        outbox.Flushed += seq =>
        {
            if (seq - Interlocked.Read(ref acked) >= BatchSize) wake.Set();
        };
    }

    public int BatchSize { get; }
    public TimeSpan Period { get; }

    /// <summary>The backend's base address; null or empty while there is none (offline): events wait.</summary>
    public string? BaseUrl
    {
        get => baseUrl;
        set
        {
            baseUrl = string.IsNullOrWhiteSpace(value) ? null : value.TrimEnd('/');
            // A new address is tried at once, whatever the back-off from the old one.
            Interlocked.Exchange(ref addressChanged, 1);
            wake.Set();
        }
    }

    /// <summary>The player's "share anonymous usage statistics" switch: off, nothing is sent (the file is still written).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            wake.Set();
        }
    }

    /// <summary>The project the batches are signed for.</summary>
    public void SetProject(int id, string? projectSignature)
    {
        projectId = id;
        signature = projectSignature;
        wake.Set();
    }

    /// <summary>The last sequence number the backend acknowledged.</summary>
    public long AckedSeq => Interlocked.Read(ref acked);

    /// <summary>Events the backend acknowledged during this run.</summary>
    public long EventsSent => Interlocked.Read(ref sent);

    /// <summary>Failed attempts in a row (0 after a success).</summary>
    public int Failures => Volatile.Read(ref failures);

    private bool Ready => enabled && baseUrl is not null && projectId > 0 && !string.IsNullOrEmpty(signature);

    public void Start()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (thread is not null) return;
            thread = new Thread(Loop) { IsBackground = true, Name = "Analytics uploader", Priority = ThreadPriority.BelowNormal };
            thread.Start();
        }
    }

    /// <summary>Asks for a send now (tests, tools); the usual triggers are the period and a full batch.</summary>
    public void SendSoon()
    {
        Interlocked.Exchange(ref kicked, 1);
        wake.Set();
    }

    private int kicked;
    private int addressChanged;

    /// <summary>
    /// At quit, after the outbox is flushed: sends what waits for at most <paramref name="budget"/>, then stops.
    /// What is not acknowledged by then goes at the next start.
    /// </summary>
    public void Stop(TimeSpan budget)
    {
        Thread? t;
        lock (gate)
        {
            t = thread;
            if (t is null || stopping) return;
            Interlocked.Exchange(ref stopDeadline, Environment.TickCount64 + (long)budget.TotalMilliseconds);
            stopping = true;
        }
        wake.Set();
        if (!t.Join(budget + TimeSpan.FromSeconds(1)))
            warn?.Invoke("Analytics upload: still sending at quit; the rest goes at the next start");
    }

    public void Dispose()
    {
        if (disposed) return;
        Stop(TimeSpan.Zero);
        disposed = true;
        http.Dispose();
    }

    // ---------- the worker ----------

    private void Loop()
    {
        long nextDue = Environment.TickCount64 + (long)Math.Min(Period.TotalMilliseconds, 5_000);
        long backOffUntil = 0;
        while (!stopping)
        {
            long now = Environment.TickCount64;
            long until = Math.Max(nextDue, backOffUntil);
            wake.Wait((int)Math.Clamp(until - now, 1, int.MaxValue));
            wake.Reset();
            if (stopping) break;
            now = Environment.TickCount64;
            if (Interlocked.Exchange(ref addressChanged, 0) == 1)
            {
                backOffUntil = 0;
                nextDue = now;
            }
            if (now < backOffUntil) continue;
            bool full = outbox.FlushedSeq - AckedSeq >= BatchSize;
            bool asked = Interlocked.Exchange(ref kicked, 0) == 1;
            if (now < nextDue && !full && !asked) continue;
            nextDue = now + (long)Period.TotalMilliseconds;
            if (!Ready) continue;
            var outcome = SendWaiting(long.MaxValue);
            if (outcome == Outcome.Failed)
            {
                double ms = Math.Min(LongestBackOff.TotalMilliseconds, FirstBackOff.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 20)));
                // Jitter spreads the retries of many games after an outage.
                backOffUntil = Environment.TickCount64 + (long)(ms * (0.5 + random.NextDouble()));
            }
            else backOffUntil = 0;
        }
        if (Ready) SendWaiting(Interlocked.Read(ref stopDeadline));
    }

    private enum Outcome { Nothing, Sent, Failed }

    /// <summary>Sends batches while whole ones wait (a backlog drains at once), until one fails or the deadline.</summary>
    private Outcome SendWaiting(long deadline)
    {
        var result = Outcome.Nothing;
        while (Ready && Environment.TickCount64 < deadline && (!stopping || deadline != long.MaxValue))
        {
            var batch = Outbox.ReadAfter(outbox, AckedSeq, batchLimit, MaxBatchBytes, warn);
            if (batch.Count == 0) return result;
            var outcome = Send(batch, deadline);
            if (outcome == Outcome.Failed) return outcome;
            result = Outcome.Sent;
        }
        return result;
    }

    private Outcome Send(List<OutboxLine> batch, long deadline)
    {
        long before = AckedSeq;
        long dropped = Math.Max(0, batch[0].Seq - before - 1);
        byte[] body = Body(batch, dropped);
        string url = baseUrl + EndpointPath;
        long left = deadline - Environment.TickCount64;
        var timeout = TimeSpan.FromMilliseconds(Math.Clamp(left, 1, RequestTimeout.TotalMilliseconds));
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new("application/json");
            content.Headers.ContentEncoding.Add("gzip");
            // The uploader's own thread: the client's blocking calls, not an asynchronous one waited on.
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = http.Send(request, cts.Token);
            using var reader = new StreamReader(response.Content.ReadAsStream(cts.Token));
            string text = reader.ReadToEnd();
            if (response.StatusCode == HttpStatusCode.OK && Highest(text) is long highest && highest >= batch[^1].Seq)
            {
                Acknowledge(batch[^1].Seq);
                Interlocked.Add(ref sent, batch.Count);
                if (failures > 0) log?.Invoke($"Analytics upload: the backend answers again; {batch.Count} events sent");
                failures = 0;
                batchLimit = BatchSize;
                return Outcome.Sent;
            }
            return Refused(batch, response.StatusCode, text.Trim());
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            failures++;
            if (failures == 1 || failures % 10 == 0)
                warn?.Invoke($"Analytics upload to {CityBus.Engine.UrlPolicy.ForLog(baseUrl)} failed ({(e is OperationCanceledException ? "timed out" : e.Message)}); {outbox.FlushedSeq - before} events wait, retrying later");
            return Outcome.Failed;
        }
    }

    private Outcome Refused(List<OutboxLine> batch, HttpStatusCode status, string reason)
    {
        string line = reason.Length > 300 ? reason[..300] : reason;
        switch (status)
        {
            case HttpStatusCode.RequestEntityTooLarge when batchLimit > 1:
                batchLimit = Math.Max(1, batch.Count / 2);
                return Outcome.Sent;
            case HttpStatusCode.BadRequest or HttpStatusCode.Conflict or HttpStatusCode.RequestEntityTooLarge:
                // The backend will never take these events: retrying would hold back every later one.
                warn?.Invoke($"Analytics upload: the backend refused events {batch[0].Seq}-{batch[^1].Seq} ({(int)status}: {line}); they are left out");
                Acknowledge(batch[^1].Seq);
                return Outcome.Sent;
            default:
                failures++;
                if (failures == 1 || failures % 10 == 0) warn?.Invoke($"Analytics upload refused ({(int)status}: {line}); retrying later");
                return Outcome.Failed;
        }
    }

    private void Acknowledge(long seq)
    {
        Interlocked.Exchange(ref acked, seq);
        try { Outbox.WriteState(outbox.Folder, seq); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: at worst the next start sends these again, and the backend keeps them once.
            warn?.Invoke($"Analytics upload: cannot write {Outbox.StateFileName}: {e.Message}");
        }
    }

    private byte[] Body(List<OutboxLine> batch, long dropped)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new Utf8JsonWriter(gzip))
        {
            w.WriteStartObject();
            w.WriteNumber("project", projectId);
            w.WriteString("signature", signature);
            w.WriteString("install", batch[0].InstallId);
            if (dropped > 0) w.WriteNumber("dropped", dropped);
            w.WriteStartArray("events");
            foreach (var line in batch) w.WriteRawValue(line.Json, skipInputValidation: true);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return packed.ToArray();
    }

    private static long? Highest(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.TryGetProperty("highest", out var h) && h.TryGetInt64(out long v) ? v : null;
        }
        catch (JsonException) { return null; }
    }

}
