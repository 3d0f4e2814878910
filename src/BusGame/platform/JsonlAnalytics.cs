using System.Buffers;
using System.Text.Json;
using CityBus.Engine;

namespace CityBus.Platform;

/// <summary>
/// Our stand-in for the analytics network: every event becomes one JSON line in "analytics.jsonl" in the data
/// folder, rotated by size (analytics.1.jsonl is the newest full file); the files are the outbox the uploader
/// sends from, so the oldest events go when the cap (<see cref="CapBytes"/>) is reached. Each line carries the
/// install, session, a sequence number that never repeats in this folder (it goes on from the last line written
/// and the last one acknowledged, across restarts), the UTC time, the game version, platform and project.
/// The main thread only formats the line into a reused buffer and copies it into a 64 KB chunk (chunks are
/// recycled, so recording allocates nothing); a background writer takes the chunks and appends them to the file,
/// cut at line ends where the file rotates, flushing after every pass (at least four times a second while events come):
/// an event counts as recorded once its line is flushed. <see cref="Dispose"/> (at shutdown) writes whatever is
/// left before the file closes. A line cut short by a kill is cut off at the next start.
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
    private static readonly JsonEncodedText InstallKey = JsonEncodedText.Encode("install");
    private static readonly JsonEncodedText SessionKey = JsonEncodedText.Encode("session");
    private static readonly JsonEncodedText VersionKey = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText PlatformKey = JsonEncodedText.Encode("platform");
    private static readonly JsonEncodedText ProjectKey = JsonEncodedText.Encode("project");
    private static readonly JsonEncodedText LengthKey = JsonEncodedText.Encode("length");
    private static readonly JsonEncodedText PlaceKey = JsonEncodedText.Encode("place");
    private static readonly JsonEncodedText ItemKey = JsonEncodedText.Encode("item");
    private static readonly JsonEncodedText PriceKey = JsonEncodedText.Encode("price");
    private static readonly JsonEncodedText CurrencyKey = JsonEncodedText.Encode("currency");
    private static readonly JsonEncodedText AnswerKey = JsonEncodedText.Encode("answer");
    private static readonly JsonEncodedText SessionStartKind = JsonEncodedText.Encode("session_start");
    private static readonly JsonEncodedText SessionEndKind = JsonEncodedText.Encode("session_end");
    private static readonly JsonEncodedText PurchaseKind = JsonEncodedText.Encode("purchase");
    private static readonly JsonEncodedText PrivacyKind = JsonEncodedText.Encode("privacy");
    private static readonly JsonEncodedText[] Places = [JsonEncodedText.Encode("store"), JsonEncodedText.Encode("garage")];
    private static readonly JsonEncodedText[] Answers = [JsonEncodedText.Encode("declined"), JsonEncodedText.Encode("accepted")];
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
    private readonly Func<AnalyticsIdentity> identitySource;
    private AnalyticsIdentity? identity;
    private JsonEncodedText installText, sessionText, versionText, platformText;
    private DateTime sessionStarted;
    private bool sessionOpen;
    // The sequence number of the last event handed over (main thread) and of the last one flushed (writer).
    private long lastSeq;
    private long flushedSeq;
    private long pendingSeq;
    private readonly ArrayBufferWriter<byte> scratch = new(512);
    private readonly Utf8JsonWriter json;
    private const int ChunkBytes = 64 * 1024;
    private const int FreeChunksKept = 64;

    /// <summary>Lines back to back; the main thread fills <see cref="Used"/>, the writer advances <see cref="Offset"/>.</summary>
    private sealed class Chunk(int size)
    {
        public readonly byte[] Data = new byte[size];
        public int Used;
        public int Offset;
    }

    // Both under chunkGate, held only to append a line or to hand chunks over: never across a write to the file.
    // Plain collections keep their arrays, so handing chunks over allocates nothing once they have grown.
    private readonly Queue<Chunk> full = new();
    private readonly Stack<Chunk> free = new();
    private readonly object chunkGate = new();
    // The writer's own: chunks taken from the full queue and not yet written out.
    private readonly Queue<Chunk> writing = new();
    private Chunk current = new(ChunkBytes);
    private readonly ManualResetEventSlim wake = new(false);
    private readonly object progressGate = new();
    private Thread? writer;
    private volatile bool stopping;
    private long queued;
    private long written;
    private int sinceWake;
    private bool disposed;
    private bool warnedClosed;

    /// <param name="identity">
    /// Who records: asked once on the main thread, at the first event. Without it the events carry a random
    /// install id of this run only (for tools and tests).
    /// </param>
    public JsonlAnalytics(string folder, IClock clock, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles, Action<string>? warn = null,
        Func<AnalyticsIdentity>? identity = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (maxFileBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxFileBytes));
        if (keptFiles < 0) throw new ArgumentOutOfRangeException(nameof(keptFiles));
        Folder = folder;
        this.clock = clock;
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
        this.warn = warn;
        identitySource = identity ?? (() => AnalyticsIdentity.ForThisRun("0", "Google", 0));
        json = new Utf8JsonWriter(scratch);
        lastSeq = flushedSeq = pendingSeq = Outbox.Open(this);
    }

    public string Name => SdkName;
    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    public long MaxFileBytes { get; }
    public int KeptFiles { get; }

    /// <summary>The file the rotation moves the current one to after <paramref name="n"/> rotations (1 = the newest).</summary>
    public string RotatedPath(int n) => Path.Combine(Folder, $"analytics.{n}.jsonl");

    public bool IsInitialized => writer is not null;

    public bool IsDisposed => disposed;

    /// <summary>The most the outbox keeps: the current file and the rotated ones.</summary>
    public long CapBytes => MaxFileBytes * (KeptFiles + 1);

    /// <summary>The sequence number of the last event whose line is flushed to the file; any thread.</summary>
    public long FlushedSeq => Interlocked.Read(ref flushedSeq);

    /// <summary>Called on the writer thread after lines were flushed, with the last one's sequence number.</summary>
    public event Action<long>? Flushed;

    /// <summary>Who the events are recorded for; resolved at the first event.</summary>
    public AnalyticsIdentity Identity => identity ?? ResolveIdentity();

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

    /// <summary>Records the start of this session; its end follows at <see cref="SessionEnd"/>.</summary>
    public void SessionStart()
    {
        if (Closed() || sessionOpen) return;
        Begin(SessionStartKind);
        End();
        sessionStarted = clock.UtcNow;
        sessionOpen = true;
    }

    /// <summary>Records the end of the session with its length in seconds (at quit).</summary>
    public void SessionEnd()
    {
        if (Closed() || !sessionOpen) return;
        sessionOpen = false;
        double length = Math.Max(0, (clock.UtcNow - sessionStarted).TotalSeconds);
        var w = Begin(SessionEndKind);
        w.WriteNumber(LengthKey, Math.Round(length, 3));
        End();
    }

    public void PurchaseEvent(AnalyticsPurchasePlace place, string item, long price, string currency)
    {
        if (Closed()) return;
        var w = Begin(PurchaseKind);
        w.WriteString(PlaceKey, Places[(int)place]);
        w.WriteString(ItemKey, item ?? "");
        w.WriteNumber(PriceKey, price);
        w.WriteString(CurrencyKey, currency ?? "");
        End();
    }

    public void PrivacyEvent(bool accepted)
    {
        if (Closed()) return;
        Begin(PrivacyKind);
        json.WriteString(AnswerKey, Answers[accepted ? 1 : 0]);
        End();
    }

    private AnalyticsIdentity ResolveIdentity()
    {
        var id = identitySource();
        identity = id;
        installText = JsonEncodedText.Encode(id.InstallId);
        sessionText = JsonEncodedText.Encode(id.SessionId);
        versionText = JsonEncodedText.Encode(id.Version);
        platformText = JsonEncodedText.Encode(id.Platform);
        return id;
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
        if (identity is null) ResolveIdentity();
        json.WriteStartObject();
        json.WriteNumber(SeqKey, lastSeq + 1);
        json.WriteString(TimeKey, clock.UtcNow);
        json.WriteString(EventKey, kind);
        json.WriteString(InstallKey, installText);
        json.WriteString(SessionKey, sessionText);
        json.WriteString(VersionKey, versionText);
        json.WriteString(PlatformKey, platformText);
        json.WriteNumber(ProjectKey, identity!.ProjectId);
        return json;
    }

    private void End()
    {
        json.WriteEndObject();
        json.Flush();
        var line = scratch.WrittenSpan;
        int n = line.Length + 1;
        lock (chunkGate)
        {
            var c = current;
            if (c.Data.Length - c.Used < n)
            {
                full.Enqueue(c);
                current = c = TakeChunk(n);
            }
            line.CopyTo(c.Data.AsSpan(c.Used));
            c.Data[c.Used + line.Length] = (byte)'\n';
            c.Used += n;
        }
        queued++;
        lastSeq++;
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
        if (writer is null) return !HasLines;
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
        if (writer is null && HasLines) StartWriter();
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

    private bool HasLines
    {
        get
        {
            lock (chunkGate) return current.Used > 0 || full.Count > 0;
        }
    }

    private Chunk TakeChunk(int needed)
    {
        if (needed <= ChunkBytes && free.TryPop(out var c)) return c;
        return new Chunk(Math.Max(ChunkBytes, needed));
    }

    private void Recycle(Chunk c)
    {
        c.Used = 0;
        c.Offset = 0;
        if (c.Data.Length == ChunkBytes && free.Count < FreeChunksKept) free.Push(c);
    }

    private void Drain()
    {
        lock (chunkGate)
        {
            if (current.Used > 0)
            {
                full.Enqueue(current);
                current = TakeChunk(1);
            }
            while (full.TryDequeue(out var c)) writing.Enqueue(c);
        }
        if (writing.Count == 0) return;
        long done = 0;
        try
        {
            if (stream is null) Open();
            while (writing.TryPeek(out var c))
            {
                while (c.Offset < c.Used)
                {
                    var rest = c.Data.AsSpan(c.Offset, c.Used - c.Offset);
                    int take = rest.Length;
                    long room = MaxFileBytes - fileSize;
                    if (take > room)
                    {
                        // Whole lines only: what fits goes here, the rest starts the next file.
                        int cut = room > 0 ? rest[..(int)room].LastIndexOf((byte)'\n') : -1;
                        if (cut >= 0) take = cut + 1;
                        else if (fileSize > 0)
                        {
                            Rotate();
                            continue;
                        }
                        else take = rest.IndexOf((byte)'\n') + 1; // a line longer than a whole file goes alone
                    }
                    var piece = rest[..take];
                    stream!.Write(piece);
                    fileSize += take;
                    c.Offset += take;
                    done += piece.Count((byte)'\n');
                }
                writing.Dequeue();
                lock (chunkGate) Recycle(c);
            }
            stream!.Flush();
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What is not written yet stays in its chunk and goes out on a later pass.
            if (!failing) warn?.Invoke($"{SdkName}: cannot write {FilePath}: {e.Message}");
            failing = true;
            Close();
        }
        finally
        {
            if (done > 0)
            {
                Interlocked.Add(ref written, done);
                pendingSeq += done;
                Interlocked.Exchange(ref flushedSeq, pendingSeq);
                lock (progressGate) Monitor.PulseAll(progressGate);
                Flushed?.Invoke(pendingSeq);
            }
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(Folder);
        Outbox.CutTornTail(FilePath);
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
