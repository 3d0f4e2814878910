/*
 * Measures the analytics backend from a posted batch to the finished report. Each run that needs a
 * database makes a Store, seeds it, and only then starts a backend or opens the database;
 * FakeInstall produces the JSON events that Ingest posts over HTTP, GenerateAsync stores directly
 * and Parse only reads. Aggregates times report queries over what GenerateAsync wrote, and Kill
 * compares what a killed child process recorded with the rows that reached the database. The store
 * is declared first in each run, so it is disposed last, after the backend and connections that
 * use it.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using CityBus.Backend;
using CityBus.Backend.Analytics;
using CityBus.Backend.Storage;
using CityBus.SaveCrashChild;
using Npgsql;

namespace CityBus.Bench;

/// <summary>
/// The studio side of analytics: ingest throughput over HTTP, the figures' queries over many stored events, and the
/// kill run. Each prints its figures with the goals; PostgreSQL cases take a connection string to a server whose
/// database may be created and dropped (a throwaway one).
/// </summary>
public static class StudioAnalyticsBenchmarks
{
    /// <summary>
    /// One value for the seed command, the batch bodies and the kill run, so the seeded game and
    /// the senders agree.
    /// </summary>
    const string Signature = "CityBusBenchSignature-0123456789abcdef0123";
    /// <summary>
    /// First day of the generated month: FakeInstall spreads its times from here and Aggregates
    /// queries the 30 days that follow, so the two must move together.
    /// </summary>
    internal static readonly DateTime Start = new(2026, 11, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Keeps numbers and dates in the JSON and the printed figures independent of the machine's
    /// culture, for example 1.5 and never 1,5.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>A fresh store: a temp SQLite folder, or a new database on the given PostgreSQL server.</summary>
    internal sealed class Store : IAsyncDisposable
    {
        /// <summary>
        /// Made for PostgreSQL runs too, since the backend is given it as its data folder either
        /// way.
        /// </summary>
        public string Dir { get; } = Directory.CreateTempSubdirectory("citybus-bench-analytics-").FullName;
        /// <summary>
        /// Connection string of the new database, not of the one the caller passed; null means
        /// SQLite, and the other members choose by that.
        /// </summary>
        public string? Postgres { get; }
        readonly string? _admin, _name;

        public Store(string? adminConnection)
        {
            if (adminConnection is null) return;
            _admin = adminConnection;
            // A database name cannot be a command parameter, so it goes into the SQL text;
            // letters, underscores and hex digits need no quoting there. The Guid keeps runs on
            // one server apart.
            _name = "citybus_bench_" + Guid.NewGuid().ToString("N");
            using (var c = new NpgsqlConnection(adminConnection))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE DATABASE {_name}", c);
                cmd.ExecuteNonQuery();
            }
            // Same server and login as the caller's string, with only the database and the pool
            // limit changed.
            Postgres = new NpgsqlConnectionStringBuilder(adminConnection) { Database = _name, MaxPoolSize = 200 }.ConnectionString;
        }

        public string Name => Postgres is null ? "SQLite" : "PostgreSQL";

        /// <summary>
        /// Gives the command's exit code, which callers check for zero. It has to run before the
        /// backend starts, because that is started with SeedIfEmpty off.
        /// </summary>
        public async Task<int> SeedAsync() =>
            await Backend.Operators.Cli.RunAsync(["seed", "--no-creatives", "--game-signature", Signature, .. Args()], TextWriter.Null, Console.Error);

        public string[] Args() => Postgres is null ? ["--data-dir", Dir] : ["--postgres", Postgres];

        /// <summary>
        /// Opens the database under the same folder or connection string that Args hands to the
        /// seed command.
        /// </summary>
        public Database Open() => Postgres is null ? Database.ForSqlite(Path.Combine(Dir, "backend.db")) : Database.ForPostgres(Postgres);

        public async ValueTask DisposeAsync()
        {
            if (_admin is not null)
            {
                // Pooled connections stay open after their owners are disposed and would block the
                // drop; FORCE ends any session that is still left.
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(_admin);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // A file still held open leaves the temp folder behind rather than failing a run whose
            // figures are already printed.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One install's events as the game writes them: sessions of levels with their ads, purchases and a privacy answer.</summary>
    sealed class FakeInstall(int index, Random rng)
    {
        // Random-looking like the game's ids, and the same for the same index.
        public readonly string Id = new Guid(System.Security.Cryptography.MD5.HashData(BitConverter.GetBytes(index))).ToString("N");
        /// <summary>
        /// Raised before use, so an install's first event has number 1; it runs on across sessions
        /// and batches, which makes install and number together a unique key.
        /// </summary>
        long _seq;
        string _session = Guid.NewGuid().ToString("N");
        DateTime _time = Start.AddMinutes(rng.Next(0, 30 * 24 * 60));
        /// <summary>
        /// Events so far in this session: 0 makes the next one a session_start, and -1 marks that a
        /// session_end is being written.
        /// </summary>
        int _inSession;

        /// <summary>
        /// Builds one event and moves the install's clock, number and session on, so the order of
        /// calls matters and an instance belongs to one thread at a time.
        /// </summary>
        public string NextLine()
        {
            _time = _time.AddSeconds(rng.Next(1, 40));
            var sb = new StringBuilder(320);
            sb.Append(Inv($"{{\"seq\":{++_seq},\"time\":\"{_time:yyyy-MM-dd'T'HH:mm:ss.fff'Z'}\",\"event\":\""));
            string kind;
            int level = rng.Next(1, 11);
            // One roll picks the kind and most of its details, which ties them together. A roll of
            // 93 is a purchase in the garage of Item 3 for 400 coins; a roll of 50 is a clicked
            // banner.
            int roll = rng.Next(100);
            // Events 0 to 40 cannot end a session, so the shortest one has 42 events; from then on
            // each has a 10% chance to end it.
            if (_inSession == 0) kind = "session_start";
            else if (_inSession > 40 && roll < 10)
            {
                kind = "session_end";
                // The end event still carries the old session id; the step after the closing brace
                // sees -1 and starts a new session, and the increment brings the count to 0.
                _inSession = -1;
            }
            else kind = roll switch { < 50 => "progression", < 90 => "ad", < 95 => "purchase", _ => "privacy" };
            sb.Append(kind).Append(Inv($"\",\"install\":\"{Id}\",\"session\":\"{_session}\",\"version\":\"1.0.0\",\"platform\":\"Google\",\"project\":101"));
            switch (kind)
            {
                case "session_end": sb.Append(Inv($",\"length\":{rng.Next(30, 1800)}")); break;
                case "progression": sb.Append(Inv($",\"status\":\"{(roll % 3 == 0 ? "start" : roll % 3 == 1 ? "complete" : "fail")}\",\"parts\":[\"{level}\"]")); break;
                case "ad":
                    // Clicks are the rolls ending in 0, a tenth of the ads; those are even, so
                    // each click is on a banner and none on a video.
                    sb.Append(Inv($",\"action\":\"{(roll % 10 == 0 ? "clicked" : "show")}\",\"ad_type\":\"{(roll % 2 == 0 ? "banner" : "video")}\",\"network\":\"kelvoad{(roll % 2 == 0 ? "icon" : "video")}\",\"placement\":\"Game {roll % 8}\""));
                    break;
                case "purchase": sb.Append(Inv($",\"place\":\"{(roll % 2 == 0 ? "store" : "garage")}\",\"item\":\"Item {roll % 5}\",\"price\":{100 * (roll % 5 + 1)},\"currency\":\"coins\"")); break;
                case "privacy": sb.Append(Inv($",\"answer\":\"{(roll % 2 == 0 ? "accepted" : "declined")}\"")); break;
            }
            sb.Append('}');
            if (_inSession < 0)
            {
                _session = Guid.NewGuid().ToString("N");
                _time = _time.AddHours(rng.Next(2, 48));
                // Checked only between sessions. An install past the month goes back to its first
                // hour, so its times can step back while its sequence numbers keep rising.
                if (_time > Start.AddDays(30)) _time = Start.AddMinutes(rng.Next(0, 60));
            }
            _inSession++;
            return sb.ToString();
        }

        /// <summary>
        /// Wraps the next events in the body that the ingest reads. Calling it again on the same
        /// install continues its numbers: two batches of 500 carry 1 to 500 and 501 to 1000.
        /// </summary>
        public string Batch(int events)
        {
            // Room for about 330 characters an event, so the builder seldom has to grow.
            var sb = new StringBuilder(events * 330);
            sb.Append(Inv($"{{\"project\":101,\"signature\":\"{Signature}\",\"install\":\"{Id}\",\"events\":["));
            for (int i = 0; i < events; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(NextLine());
            }
            return sb.Append("]}").ToString();
        }
    }

    /// <summary>
    /// Batches of 500 events posted gzip-compressed by <paramref name="clients"/> concurrent clients, each batch a
    /// new install's: events stored per second and the batch latency. The bodies are made and compressed before the
    /// clock starts, as a game's are, so the figures are the server's.
    /// </summary>
    public static async Task Ingest(string? postgres, int batchesPerClient = 100, int clients = 16)
    {
        await using var store = new Store(postgres);
        if (await store.SeedAsync() != 0) throw new InvalidOperationException("seed failed");
        await using var backend = await BackendHost.StartAsync(new BackendHostOptions { DataDir = store.Dir, PostgresConnection = store.Postgres, SeedIfEmpty = false });
        // Allows one connection per client, so no request waits on the client side for a free one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(backend.BaseAddress) };
        // Client c owns the run of bodies starting at c * batchesPerClient: with 100 each, client
        // 2 sends 200 to 299.
        var bodies = new byte[clients * batchesPerClient][];
        // Each body has its own install index, so no batch repeats another's events; the warm-up
        // indices start at 90,000,000 to stay clear of these.
        Parallel.For(0, bodies.Length, i => bodies[i] = Gzip(new FakeInstall(i + 1, new Random(i)).Batch(500)));
        // A first round warms up the connections and the server's code; it is not counted.
        var warm = Enumerable.Range(0, clients).Select(c => PostAsync(http, Gzip(new FakeInstall(90_000_000 + c, new Random(c)).Batch(500)))).ToArray();
        // The warm-up has to finish before the stopwatch starts, or its requests would compete
        // with the counted ones.
        await Task.WhenAll(warm);
        // A list for each client needs no lock; the failure count is shared and so is raised with
        // Interlocked.
        var latencies = new List<double>[clients];
        long failed = 0;
        var sw = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(batchesPerClient);
            for (int b = 0; b < batchesPerClient; b++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok = await PostAsync(http, bodies[c * batchesPerClient + b]);
                // Covers the whole exchange, including reading the answer, and failed batches are
                // timed as well.
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        double seconds = sw.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToList();
        // A failed batch counts as nothing stored: 1,600 batches with 2 failed give 799,000
        // events.
        long stored = (bodies.Length - failed) * 500L;
        // Reads positions in the sorted list: with 1,600 latencies the median is at index 800 and
        // the 99th percentile at 1,584. At least one batch is needed.
        double rate = stored / seconds, p50 = all[all.Count / 2], p99 = all[(int)(all.Count * 0.99)];
        Console.WriteLine(Inv($"ingest on {store.Name}: {clients} clients, {bodies.Length} batches of 500, {stored} events in {seconds:F1} s: {rate:F0} events/s, batch median {p50:F1} ms, 99th percentile {p99:F1} ms, {failed} failed"));
        // The goals are set for PostgreSQL; a SQLite run prints its figures without a verdict.
        if (postgres is not null)
            Console.WriteLine(Inv($"  goal: >= 50,000 events/s ({(rate >= 50_000 ? "met" : "missed")}), p99 < 50 ms ({(p99 < 50 ? "met" : "missed")})"));
    }

    static async Task<bool> PostAsync(HttpClient http, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var response = await http.PostAsync("/analytics/events", content);
        string text = await response.Content.ReadAsStringAsync();
        // A success status is not enough: the answer must also report 500 stored, so this fits
        // only batches of 500 new events.
        if (response.IsSuccessStatusCode && text.Contains("\"stored\":500", StringComparison.Ordinal)) return true;
        Console.Error.WriteLine($"{(int)response.StatusCode} {text}");
        return false;
    }

    static byte[] Gzip(string json)
    {
        var packed = new MemoryStream();
        // The stream must be disposed before the bytes are taken, since that writes the end of the
        // gzip data; ToArray still works on the closed MemoryStream.
        using (var z = new GZipStream(packed, CompressionLevel.Fastest)) z.Write(Encoding.UTF8.GetBytes(json));
        return packed.ToArray();
    }

    /// <summary>Writes about <paramref name="events"/> generated events for project 101 through the ingest (roll-ups kept as in service).</summary>
    internal static async Task<long> GenerateAsync(Database db, long events, int writers = 12)
    {
        var ingest = new AnalyticsIngest(db);
        long written = 0;
        var sw = Stopwatch.StartNew();
        // Whole division drops the remainder: 10,000,000 events over 12 writers is 833,333 each,
        // 9,999,996 in all, which is why the number written is returned.
        long perWriter = events / writers;
        var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            var rng = new Random(w);
            // Gives each writer its own range of install indices, so no two write for the same
            // install. At up to 2,000 events an install, 833,333 events use only 417 of the
            // 10,000,000.
            int installIndex = w * 10_000_000;
            long mine = 0;
            while (mine < perWriter)
            {
                var install = new FakeInstall(++installIndex, rng);
                // An install sends a few batches over the month.
                for (int b = 0; b < 4 && mine < perWriter; b++)
                {
                    // The writer's last batch is cut to what is left: 833,333 events end with a
                    // batch of 333.
                    int n = (int)Math.Min(500, perWriter - mine);
                    // Goes through the same reader as Parse measures, so the generated text is
                    // checked before it is stored; only HTTP and gzip are left out.
                    var batch = AnalyticsBatchReader.Read(Encoding.UTF8.GetBytes(install.Batch(n)), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    await ingest.StoreAsync(batch, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    mine += n;
                    long total = Interlocked.Add(ref written, n);
                    // True only for the writer whose batch crosses a million, so each is reported
                    // once: going from 999,800 to 1,000,300 changes the quotient from 0 to 1.
                    if (total / 1_000_000 != (total - n) / 1_000_000)
                        Console.WriteLine(Inv($"  {total / 1_000_000} million events written ({total / sw.Elapsed.TotalSeconds:F0} events/s)"));
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        Console.WriteLine(Inv($"generated {written} events in {sw.Elapsed.TotalSeconds:F0} s"));
        return written;
    }

    /// <summary>
    /// Writes <paramref name="events"/> generated events through the ingest (so the roll-ups are kept as in
    /// service), then times each of the figures' queries over the whole month: median of 7 runs.
    /// </summary>
    public static async Task Aggregates(string? postgres, long events = 10_000_000, int writers = 12)
    {
        await using var store = new Store(postgres);
        if (await store.SeedAsync() != 0) throw new InvalidOperationException("seed failed");
        await using var db = store.Open();
        long written = await GenerateAsync(db, events, writers);
        Console.WriteLine(Inv($"generated {written} events on {store.Name}"));

        var figures = new StudioAnalytics(db);
        // The queried range starts on the day the generated times start; another month would find
        // no events to add up.
        var from = DateOnly.FromDateTime(Start);
        var to = from.AddDays(30);
        var queries = new (string Name, Func<Task> Run)[]
        {
            ("active installs and sessions, median length", () => figures.ActivityAsync(101, from, to)),
            ("level funnel", () => figures.FunnelAsync(101, from, to)),
            ("ads by kind and promoted game", () => figures.AdsAsync(101, from, to)),
            ("purchases", () => figures.PurchasesAsync(101, from, to)),
            ("privacy answers", () => figures.PrivacyAsync(101, from, to)),
            ("whole report", () => figures.ReportAsync(101, from, to)),
        };
        foreach (var (name, run) in queries)
        {
            var times = new List<double>();
            // Eight runs with the first left out as a warm-up leave seven times, so the median is
            // the one at index 3.
            for (int i = 0; i < 8; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                await run();
                if (i > 0) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            double median = times[times.Count / 2];
            // The verdict uses the slowest counted run, so a query with a median of 150 ms and a
            // worst of 210 ms misses the goal.
            Console.WriteLine(Inv($"  {name}: median {median:F1} ms, worst {times[^1]:F1} ms over 30 days (goal < 200 ms: {(times[^1] < 200 ? "met" : "missed")})"));
        }
        // Prints only the first 12 lines of the report, enough to see that the queries found data.
        Console.WriteLine(Backend.Operators.ReportTables.Format(await figures.ReportAsync(101, from, to)).Split('\n').Take(12).Aggregate((a, b) => a + "\n" + b));
    }

    /// <summary>The server's own work on a batch before the database: reading and checking 500 events, and their digests.</summary>
    public static void Parse(int rounds = 400)
    {
        // All bodies are made before timing starts, so generating and encoding them is not in the
        // figures.
        var bodies = Enumerable.Range(0, rounds).Select(i => Encoding.UTF8.GetBytes(new FakeInstall(i, new Random(i)).Batch(500))).ToArray();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var read = new List<double>();
        var digest = new List<double>();
        foreach (var body in bodies)
        {
            long t0 = Stopwatch.GetTimestamp();
            var batch = AnalyticsBatchReader.Read(body, now);
            long t1 = Stopwatch.GetTimestamp();
            // The digests are computed only for their cost and are not kept; the reading above has
            // its own timestamps, so the two are measured apart.
            foreach (var e in batch.Events) e.Digest(batch.InstallId, batch.ProjectId);
            long t2 = Stopwatch.GetTimestamp();
            read.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            digest.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }
        // Each list is sorted on its own, so the two medians may come from different batches.
        read.Sort();
        digest.Sort();
        Console.WriteLine(Inv($"batch of 500: read and checked in {read[read.Count / 2]:F2} ms (median), digests {digest[digest.Count / 2]:F2} ms"));
    }

    /// <summary>The analytics child killed <paramref name="kills"/> times at random moments: events recorded, stored, lost and stored twice.</summary>
    public static async Task Kill(int kills)
    {
        // With no connection string this run is always on SQLite.
        await using var store = new Store(null);
        if (await store.SeedAsync() != 0) throw new InvalidOperationException("seed failed");
        await using var backend = await BackendHost.StartAsync(new BackendHostOptions { DataDir = store.Dir, SeedIfEmpty = false });
        // Lies inside the store's folder, so disposing the store removes the child's files too.
        string child = Path.Combine(store.Dir, "game");
        // Returns when all the kills are done, so the table is read only after that; the fixed
        // seed is passed for the run's random choices.
        var run = AnalyticsKillRun.Run(child, backend.BaseAddress, Signature, kills, seed: 2027, log: Console.WriteLine);
        await using var db = store.Open();
        await using var c = await db.OpenAsync();
        await using var cmd = c.CreateCommand();
        // Takes every row without a filter: the database is new, so the child's events are the
        // ones expected in it.
        cmd.CommandText = "SELECT install_id, seq FROM analytics_events";
        // Keyed by install and sequence number, the same pair the run recorded, so the two sets
        // can be compared directly.
        var stored = new HashSet<(string, long)>();
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) stored.Add((r.GetString(0), r.GetInt64(1)));
        var recorded = run.Recorded.ToHashSet();
        long lost = recorded.Count(x => !stored.Contains(x));
        // The set drops repeated pairs, so the difference in size counts them: 1,000 recorded with
        // 998 distinct gives 2.
        long repeatedInFile = run.Recorded.Count - recorded.Count;
        // The reverse of the lost count: rows whose pair the child never recorded. Both must be 0,
        // along with the repeats, for the goal to be met.
        long extra = stored.Count(x => !recorded.Contains(x));
        Console.WriteLine(Inv($"kill run: {run.Kills} kills in {run.Took.TotalSeconds:F0} s; {run.Recorded.Count} events recorded, {stored.Count} stored; {lost} lost, {repeatedInFile} sequence numbers used twice, {extra} stored that were never recorded (goal 0 lost, 0 duplicated: {(lost == 0 && repeatedInFile == 0 && extra == 0 ? "met" : "missed")})"));
    }
}
