/*
 * Runs the analytics upload end to end: events go through a JsonlAnalytics sink into files, an
 * AnalyticsUploader sends them in batches over loopback HTTP, and the tests read the backend's
 * database to see what arrived. Open builds and starts a sink and uploader pair over the test's
 * data folder, Record produces events, and Close writes and sends what is left. Sequence numbers
 * tie it together: they run on across sessions, and AckedSeq tells how far the backend has
 * confirmed. One backend serves the whole class, so tests pick out their own rows by install or
 * compare totals before and after.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CityBus.Backend.Analytics;
using CityBus.Engine;
using CityBus.Platform;
using CityBus.SaveCrashChild;
using Dapper;

namespace CityBus.Tests.Platform;

/// <summary>The backend as the studio runs it (SQLite, the game's project stored, no creatives), on a free loopback port.</summary>
public sealed class AnalyticsBackend : IAsyncLifetime
{
    /// <summary>
    /// Seeded into the backend and given to the uploaders as well; the two sides must hold the same
    /// value for batches to be accepted.
    /// </summary>
    public const string Signature = "CityBusAnalyticsSignature-0123456789abcdef";

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "citybus-tests", "analytics-backend-" + Guid.NewGuid().ToString("N"));

    public CityBus.Backend.RunningBackend Running { get; private set; } = null!;

    public async System.Threading.Tasks.Task InitializeAsync()
    {
        // Seeding has to succeed before the host starts, because the host is told not to seed an
        // empty database itself.
        Assert.Equal(0, await CityBus.Backend.Operators.Cli.RunAsync(["seed", "--no-creatives", "--game-signature", Signature, "--data-dir", dataDir], TextWriter.Null, TextWriter.Null));
        Running = await CityBus.Backend.BackendHost.StartAsync(new CityBus.Backend.BackendHostOptions { DataDir = dataDir, SeedIfEmpty = false });
    }

    public async System.Threading.Tasks.Task DisposeAsync()
    {
        // The backend is stopped before its folder is deleted, since it works on the database
        // there. Files that still cannot be removed are left behind rather than failing the tests.
        await Running.DisposeAsync();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The stored events of an install: (sequence, session, recorded time in ms), by sequence.</summary>
    public async System.Threading.Tasks.Task<List<(long Seq, string Session, long Ms)>> StoredAsync(string install)
    {
        // Reads the database file directly, beside the running backend, so the result does not
        // depend on any of its web endpoints.
        await using var db = CityBus.Backend.Storage.Database.ForSqlite(Path.Combine(dataDir, "backend.db"));
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<(long, string, long)>("SELECT seq, session_id, recorded_ms FROM analytics_events WHERE install_id = @install ORDER BY seq", new { install })).AsList();
    }

    /// <summary>
    /// Returns the rows of all installs in no set order, so callers should compare them as a set.
    /// </summary>
    public async System.Threading.Tasks.Task<List<(string Install, long Seq)>> AllStoredAsync()
    {
        await using var db = CityBus.Backend.Storage.Database.ForSqlite(Path.Combine(dataDir, "backend.db"));
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<(string, long)>("SELECT install_id, seq FROM analytics_events")).AsList();
    }

    public async System.Threading.Tasks.Task<long> DroppedAsync()
    {
        await using var db = CityBus.Backend.Storage.Database.ForSqlite(Path.Combine(dataDir, "backend.db"));
        // The range reaches from yesterday to tomorrow in UTC, so a test that runs across midnight
        // still finds its count. 101 is the project number that Open gives the uploader.
        var day = DateOnly.FromDateTime(DateTime.UtcNow);
        return await new StudioAnalytics(db).DroppedAsync(101, day.AddDays(-1), day.AddDays(1));
    }
}

/// <summary>The outbox and its uploader against the real backend: real files, real HTTP on loopback, real processes killed.</summary>
public sealed class AnalyticsUploadTests(AnalyticsBackend backend) : GameTest, IClassFixture<AnalyticsBackend>, IDisposable
{
    /// <summary>
    /// Disposed in the order added when the test ends, which puts each uploader before the sink it
    /// reads from.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    /// <summary>
    /// A null url leaves the uploader with nowhere to send, which is how tests play offline. The
    /// identity comes from the preferences, so two calls in one test share the install but get
    /// different sessions. The short period of 100 ms keeps the waits brief.
    /// </summary>
    private (JsonlAnalytics Sink, AnalyticsUploader Uploader) Open(string? url, long maxFileBytes = JsonlAnalytics.DefaultMaxFileBytes, int kept = JsonlAnalytics.DefaultKeptFiles,
        int batchSize = 20)
    {
        var preferences = Host.Runtime.Preferences;
        var sink = new JsonlAnalytics(DataPath, new SystemClock(), maxFileBytes, kept, Host.Runtime.Logger.Warning,
            () => AnalyticsIdentity.FromPreferences(preferences, "1.0.0", "Google", 101));
        sink.Initialize();
        var uploader = new AnalyticsUploader(sink, Host.Runtime.Logger.Info, Host.Runtime.Logger.Warning, batchSize: batchSize, period: TimeSpan.FromMilliseconds(100));
        // Address and project are set before Start, so the first round already knows where to send
        // and how to sign.
        uploader.BaseUrl = url;
        uploader.SetProject(101, AnalyticsBackend.Signature);
        uploader.Start();
        owned.Add(uploader);
        owned.Add(sink);
        return (sink, uploader);
    }

    /// <summary>
    /// The order carries the guarantee that tests build on. The session's end is recorded while the
    /// sink is open, Dispose puts the queue on disk, and Stop then has up to five seconds to send
    /// it. Stopping the uploader first would leave the last events for the next start.
    /// </summary>
    private static void Close(JsonlAnalytics sink, AnalyticsUploader uploader)
    {
        sink.SessionEnd();
        sink.Dispose();
        uploader.Stop(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Looks at the condition first and then every 10 ms, and returns false on timeout instead of
    /// throwing, so the caller has to assert the result.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>
    /// Three events for each level, a start, an ad and a completion, so 10 levels give 30 sequence
    /// numbers.
    /// </summary>
    private void Record(JsonlAnalytics sink, int levels)
    {
        for (int i = 1; i <= levels; i++)
        {
            sink.ProgressionEvent(AnalyticsProgression.Start, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            sink.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Banner, "kelvoadicon", "Harbor Tycoon");
            sink.ProgressionEvent(AnalyticsProgression.Complete, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// 307 and 308 tell a client to repeat the same request at the new address, and 302 commonly
    /// turns it into a GET. None of them may take events to the second server.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_redirect_is_not_followed_so_the_events_reach_no_other_server_and_wait(int status)
    {
        using var elsewhere = new CrossPromo.ScriptedServer();
        using var redirector = new CrossPromo.ScriptedServer();
        redirector.AnswerRaw(AnalyticsUploader.EndpointPath,
            CrossPromo.ScriptedServer.Head(status, $"Location: {elsewhere.BaseUrl}{AnalyticsUploader.EndpointPath}", "Content-Length: 0"));
        var (sink, uploader) = Open(redirector.BaseUrl, batchSize: 3);
        Record(sink, 2);

        var logger = Host.Runtime.Logger;
        // The refusal is logged from the uploader's own work in the background, so the test waits
        // for the line and prints the whole log if it does not come.
        Assert.True(WaitFor(() => logger.Captured.Any(l => l.Message.StartsWith($"Analytics upload refused ({status}", StringComparison.Ordinal))),
            string.Join("\n", logger.Captured.Select(l => l.Message)));
        // Shows that a request was really sent; without this, the empty second server would prove
        // nothing.
        Assert.NotEmpty(redirector.Received);
        Assert.Empty(elsewhere.Received);
        Assert.Equal(0, uploader.AckedSeq);
    }

    void IDisposable.Dispose()
    {
        // Tests that called Close have disposed their sink already, so the sink and the uploader
        // must put up with being disposed again.
        foreach (var d in owned) d.Dispose();
        Dispose();
    }

    [Fact]
    public async System.Threading.Tasks.Task A_sessions_events_arrive_once_in_order_and_the_switch_holds_them_back()
    {
        var (sink, uploader) = Open(backend.Running.BaseAddress);
        // Switched off before the first event is recorded, so nothing can slip out ahead of the
        // check below.
        uploader.Enabled = false;
        sink.SessionStart();
        Record(sink, 10);
        sink.PurchaseEvent(AnalyticsPurchasePlace.Garage, "Tour Coach", 1500, "coins");
        sink.PrivacyEvent(accepted: true);
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        uploader.SendSoon();
        // Three upload periods of 100 ms, and SendSoon has asked for a send on top, so a switch
        // that was ignored would show here.
        Thread.Sleep(300);
        string install = sink.Identity.InstallId;
        Assert.Empty(await backend.StoredAsync(install));
        Assert.True(File.Exists(sink.FilePath));

        uploader.Enabled = true;
        Close(sink, uploader);
        // 1 session start, 30 level and ad events, a purchase, a privacy answer and the session's end, in batches of 20.
        var stored = await backend.StoredAsync(install);
        Assert.Equal(Enumerable.Range(1, 34).Select(i => (long)i), stored.Select(s => s.Seq));
        Assert.All(stored, s => Assert.Equal(sink.Identity.SessionId, s.Session));
        Assert.Equal(34, uploader.AckedSeq);
        // The confirmed number is also stored in the data folder, from where the next run learns
        // what it need not send again.
        Assert.Equal((true, 34L), Outbox.ReadState(DataPath));
    }

    [Fact]
    public async System.Threading.Tasks.Task Events_recorded_offline_arrive_at_the_next_start_with_their_own_session_and_time()
    {
        var (offline, offlineUploader) = Open(url: null);
        offline.SessionStart();
        Record(offline, 3);
        var firstSession = offline.Identity.SessionId;
        Close(offline, offlineUploader);
        // Taken after the offline session is closed, and followed by a pause of 50 ms. Events
        // stamped at upload instead of when recorded would carry a later time and fail the check.
        var recordedBefore = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Thread.Sleep(50);

        var (online, uploader) = Open(backend.Running.BaseAddress);
        online.SessionStart();
        Assert.Equal(offline.Identity.InstallId, online.Identity.InstallId);
        Assert.NotEqual(firstSession, online.Identity.SessionId);
        Close(online, uploader);

        var stored = await backend.StoredAsync(online.Identity.InstallId);
        // The offline session gives 1 start, 9 level and ad events and 1 end, numbers 1 to 11. The
        // online one adds its start and end as 12 and 13.
        Assert.Equal(Enumerable.Range(1, 13).Select(i => (long)i), stored.Select(s => s.Seq));
        Assert.All(stored.Take(11), s => Assert.Equal(firstSession, s.Session));
        Assert.All(stored.Take(11), s => Assert.True(s.Ms <= recordedBefore));
        Assert.All(stored.Skip(11), s => Assert.Equal(online.Identity.SessionId, s.Session));
    }

    [Fact]
    public async System.Threading.Tasks.Task A_lost_acknowledgement_sends_the_batch_again_and_it_is_stored_once()
    {
        // The first answer never reaches the game: the proxy passes the request on, then drops the connection.
        using var proxy = new DroppingProxy(new Uri(backend.Running.BaseAddress), dropAnswers: 1);
        // A batch size of 500 leaves room for all 15 events in one request, on which the count of
        // two requests at the end depends.
        var (sink, uploader) = Open(proxy.BaseAddress, batchSize: 500);
        Record(sink, 5);
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        uploader.SendSoon();
        Assert.True(WaitFor(() => proxy.Dropped == 1));
        // The proxy counts a drop after reading the backend's whole answer, so the events are
        // already stored at this point although the game has no confirmation.
        Assert.Equal(15, (await backend.StoredAsync(sink.Identity.InstallId)).Count);
        Assert.Equal(0, uploader.AckedSeq);
        // The back-off is a couple of seconds; the retry is answered as duplicates and acknowledged.
        Assert.True(WaitFor(() => uploader.AckedSeq == 15));
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (long)i), (await backend.StoredAsync(sink.Identity.InstallId)).Select(s => s.Seq));
        Assert.Equal(2, proxy.Requests);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_backend_that_cannot_be_reached_is_retried_with_back_off_while_the_game_plays_on()
    {
        // A port nothing listens on: every attempt fails at once.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var (sink, uploader) = Open($"http://127.0.0.1:{port}");
        Record(sink, 5);
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        uploader.SendSoon();
        Assert.True(WaitFor(() => uploader.Failures >= 1));
        // Frames go on meanwhile, and recording costs what it always does.
        Host.Run(1.0);
        Record(sink, 1);
        // With a 100 ms period and no back-off this would be a dozen attempts; the first back-off is 1 to 3 s.
        Thread.Sleep(900);
        Assert.InRange(uploader.Failures, 1, 2);
        Assert.Equal(0, uploader.AckedSeq);

        // The backend is reachable again (here: at its real address): what waited goes at once, in order.
        uploader.BaseUrl = backend.Running.BaseAddress;
        // 15 events from the five levels and 3 from the one recorded while offline make 18.
        Assert.True(WaitFor(() => uploader.AckedSeq == 18), $"acknowledged {uploader.AckedSeq}");
        Assert.Equal(Enumerable.Range(1, 18).Select(i => (long)i), (await backend.StoredAsync(sink.Identity.InstallId)).Select(s => s.Seq));
        // A successful send sets the failure count back to zero.
        Assert.Equal(0, uploader.Failures);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_full_outbox_drops_the_oldest_events_and_the_next_batch_says_how_many()
    {
        // Two files of 4000 bytes at most are too small for 120 events, so the oldest file is
        // given up while recording.
        var (sink, uploader) = Open(url: null, maxFileBytes: 4000, kept: 1);
        Record(sink, 40);
        Close(sink, uploader);
        var left = AnalyticsKillRun.ReadOutbox(DataPath);
        // Numbering starts at 1, so the first number left tells how many are gone: if 61 is the
        // oldest, 60 were dropped. The upper bound of 119 means that at least the last of the 120
        // events remains.
        long dropped = left[0].Seq - 1;
        Assert.InRange(dropped, 1, 119);
        // Other tests share this backend, so the dropped count is compared as a difference.
        long before = await backend.DroppedAsync();

        var (next, nextUploader) = Open(backend.Running.BaseAddress);
        Close(next, nextUploader);
        Assert.Equal(before + dropped, await backend.DroppedAsync());
        var stored = await backend.StoredAsync(next.Identity.InstallId);
        // This run calls SessionEnd through Close without a SessionStart before it, and the exact
        // match requires that no further event comes of that.
        Assert.Equal(left.Select(l => l.Seq), stored.Select(s => s.Seq));
    }

    [Fact]
    public async System.Threading.Tasks.Task A_process_killed_at_random_while_recording_and_uploading_loses_and_repeats_nothing()
    {
        // The fixed seed repeats the same random choices from run to run, though the timing of
        // real processes still varies.
        var result = AnalyticsKillRun.Run(DataPath, backend.Running.BaseAddress, AnalyticsBackend.Signature, kills: 12, seed: 21);
        var recorded = result.Recorded;
        // Guards against an empty proof: with hardly any events recorded, the comparisons below
        // would pass without showing much.
        Assert.True(recorded.Count > 100, $"only {recorded.Count} events recorded");
        // Sequence numbers go on across restarts without a repeat or a gap.
        foreach (var install in recorded.GroupBy(r => r.Install))
            Assert.Equal(Enumerable.Range(1, install.Count()).Select(i => (long)i), install.Select(r => r.Seq));
        // Keeps the installs of this run, since the database also holds the events of other tests.
        var stored = (await backend.AllStoredAsync()).Where(s => recorded.Any(r => r.Install == s.Install)).ToHashSet();
        // Compared both ways: an event recorded but not stored fails it, and so does one stored
        // that was not recorded.
        Assert.Equal(recorded.ToHashSet(), stored);
    }

    [Fact]
    public void The_settings_switch_stops_and_resumes_the_upload_and_is_kept()
    {
        PlatformSdks.Install(Host.Runtime);
        // The cast relies on Install having put a JsonlAnalytics in the static field, which is
        // also why both static fields are cleared at the end.
        var started = PlatformSdks.StartUpload(Host.Runtime, (JsonlAnalytics)MediationSdk.Analytics!);
        owned.Add(started);
        try
        {
            var toggle = Content.SettingsPanel.BuildSettings().GetComponentsInChildren<Toggle>(includeInactive: true).Single(t => t.name == "StatisticsToggle");
            Assert.True(toggle.isOn);
            Assert.True(started.Enabled);
            toggle.isOn = false;
            Assert.False(started.Enabled);
            // The default passed is 1, so reading 0 proves that the switch stored its value.
            Assert.Equal(0, Host.Runtime.Preferences.GetInt(UsageStatistics.Key, 1));
            Restart();
            Assert.False(UsageStatistics.IsShared);
        }
        finally
        {
            MediationSdk.Current = null;
            MediationSdk.Analytics = null;
        }
    }

    /// <summary>
    /// Passes each HTTP request to the backend and its answer back, except the first <c>dropAnswers</c> answers: it
    /// waits for them, then closes the game's connection without a byte.
    /// </summary>
    private sealed class DroppingProxy : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Uri target;
        /// <summary>
        /// Answers still to be dropped. It goes on falling below zero once they are used up, so its
        /// sign decides and not its value.
        /// </summary>
        private int toDrop;
        private int dropped, requests;

        public DroppingProxy(Uri target, int dropAnswers)
        {
            this.target = target;
            toDrop = dropAnswers;
            listener.Start();
            // The listener is started before the loop, so BaseAddress already has its real port
            // when the constructor returns.
            _ = System.Threading.Tasks.Task.Run(AcceptLoop);
        }

        public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        public int Dropped => Volatile.Read(ref dropped);
        public int Requests => Volatile.Read(ref requests);

        /// <summary>
        /// Gives each connection a task of its own, so a slow one does not hold up the next. The
        /// loop ends when Dispose stops the listener and the pending accept throws.
        /// </summary>
        private async System.Threading.Tasks.Task AcceptLoop()
        {
            while (true)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                _ = System.Threading.Tasks.Task.Run(() => Serve(client));
            }
        }

        /// <summary>
        /// Handles requests on one connection until the game closes it, opening a new connection to
        /// the backend for each.
        /// </summary>
        private async System.Threading.Tasks.Task Serve(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                while (await ReadRequest(stream) is { } request)
                {
                    Interlocked.Increment(ref requests);
                    using var upstream = new TcpClient();
                    await upstream.ConnectAsync(target.Host, target.Port);
                    var up = upstream.GetStream();
                    await up.WriteAsync(request);
                    var answer = await ReadAnswer(up);
                    // With dropAnswers at 1, the first answer takes the counter from 1 to 0 and is
                    // dropped; the second takes it to -1 and is passed on. The interlocked step
                    // keeps this right when connections run side by side.
                    if (Interlocked.Decrement(ref toDrop) >= 0)
                    {
                        Interlocked.Increment(ref dropped);
                        // A linger time of zero makes the close reset the connection, so the game
                        // sees a failed request at once instead of an orderly end.
                        client.Client.LingerState = new LingerOption(true, 0);
                        return;
                    }
                    await stream.WriteAsync(answer);
                }
            }
        }

        // One request: its head up to the blank line, then Content-Length bytes of body.
        private static async System.Threading.Tasks.Task<byte[]?> ReadRequest(NetworkStream s) => await ReadMessage(s, forceClose: true);

        private static async System.Threading.Tasks.Task<byte[]> ReadAnswer(NetworkStream s) => await ReadMessage(s, forceClose: false) ?? [];

        /// <summary>
        /// Returns null when the other side closes before the head is complete, which ends the loop
        /// in Serve. The head is read one byte at a time so that no byte of the body or of a
        /// following request is taken with it.
        /// </summary>
        private static async System.Threading.Tasks.Task<byte[]?> ReadMessage(NetworkStream s, bool forceClose)
        {
            var head = new MemoryStream();
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                if (await s.ReadAsync(one) == 0) return null;
                head.WriteByte(one[0]);
            }
            string text = Encoding.ASCII.GetString(head.ToArray());
            // The backend keeps one connection per request here; the game's connection may carry several.
            if (forceClose) text = text.Replace("\r\n\r\n", "\r\nConnection: close\r\n\r\n", StringComparison.Ordinal);
            int length = 0;
            // "Content-Length:" is 15 characters long, so the number starts after that, whatever
            // the letter case. A message without the header is taken to have no body.
            foreach (var line in text.Split("\r\n"))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line.AsSpan(15).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var body = new byte[length];
            // Waits for the full body and throws if the connection ends early, so half a message
            // is not passed on.
            await s.ReadExactlyAsync(body);
            return [.. Encoding.ASCII.GetBytes(text), .. body];
        }

        private static bool EndsWithBlankLine(MemoryStream m)
        {
            if (m.Length < 4) return false;
            // GetBuffer avoids a copy for each byte read. The array can be longer than what was
            // written, so the end is found from Length and not from the array.
            var b = m.GetBuffer();
            long n = m.Length;
            return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
        }

        public void Dispose() => listener.Stop();
    }
}
