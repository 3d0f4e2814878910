/*
 * Posts analytics batches to a running backend and checks the HTTP answer, the stored rows and the
 * figures computed from them. Event, Level and Ad build single events, Batch wraps them in a
 * signed envelope, PostAsync sends it plain or gzipped, and StoredAsync reads the sequence numbers
 * back from the table. An event is known by its install and sequence number, and the tests lean on
 * that: a resend must change nothing, and a number reused with other content must be refused. Each
 * test starts a backend of its own, so the expected counts are exact.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using CityBus.Backend.Analytics;
using CityBus.Backend.Operators;
using Dapper;

namespace CityBus.Backend.Tests;

/// <summary>Analytics batches through the real endpoint, on each provider; figures read back through the studio's query class.</summary>
public sealed class AnalyticsIngestTests
{
    const string Install = "0123456789abcdef0123456789abcdef";
    const string Session = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Events default to this time plus their sequence number in seconds, which keeps them on one
    /// UTC day and in the same order by time as by number.
    /// </summary>
    static readonly DateTime Day1 = new(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>One event line as the game writes it, with its kind's own fields.</summary>
    internal static JsonObject Event(long seq, string kind, DateTime? time = null, string install = Install, string session = Session, params (string, JsonNode?)[] fields)
    {
        // Sequence 3 without a time gets 10:00:03 on Day1. These common fields come first and the
        // kind's own follow, the order the export test expects to read back.
        var o = new JsonObject
        {
            ["seq"] = seq, ["time"] = (time ?? Day1.AddSeconds(seq)).ToString("O"), ["event"] = kind, ["install"] = install,
            ["session"] = session, ["version"] = "1.2.0", ["platform"] = "Google", ["project"] = 101,
        };
        // The indexer replaces an existing name instead of throwing, so a field given here can
        // also override a common one.
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>
    /// The level travels as text inside an array, so level 1 becomes "parts":["1"]; this is why the
    /// funnel rows are keyed by "1" and "2".
    /// </summary>
    static JsonObject Level(long seq, string status, int level, string install = Install, DateTime? time = null) =>
        Event(seq, "progression", time, install, Session, ("status", status), ("parts", new JsonArray(level.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>
    /// The promoted game goes into the placement field, and the report's figures by promoted game
    /// are checked against it.
    /// </summary>
    static JsonObject Ad(long seq, string action, string type, string network, string game, string install = Install) =>
        Event(seq, "ad", null, install, Session, ("action", action), ("ad_type", type), ("network", network), ("placement", game));

    static string Batch(IEnumerable<JsonObject> events, string install = Install, long dropped = 0, string signature = TestCatalogue.GameSignature)
    {
        // A JsonNode can have only one parent. Without the clones, putting the same events into a
        // second batch, as the resend tests do, would throw.
        var b = new JsonObject { ["project"] = 101, ["signature"] = signature, ["install"] = install, ["events"] = new JsonArray([.. events.Select(e => e.DeepClone())]) };
        // Zero means the field is left out, not sent as 0.
        if (dropped > 0) b["dropped"] = dropped;
        return b.ToJsonString();
    }

    static async Task<(HttpStatusCode Status, string Body)> PostAsync(TestBackend b, string json, bool gzip = false)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        if (gzip)
        {
            var packed = new MemoryStream();
            // The gzip stream writes its last block and trailer when disposed, so it must be
            // closed before the bytes are taken. ToArray still works on the MemoryStream that is
            // closed with it.
            using (var z = new GZipStream(packed, CompressionLevel.Fastest)) z.Write(bytes);
            bytes = packed.ToArray();
        }
        using var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new("application/json");
        // The content type stays JSON; this header alone tells the server to unpack the body
        // first.
        if (gzip) content.Headers.ContentEncoding.Add("gzip");
        using var response = await b.Http.PostAsync("/analytics/events", content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    static async Task<List<long>> StoredAsync(TestBackend b, string install = Install)
    {
        // Reads the table directly, so the check does not depend on what the endpoint claims to
        // have stored.
        await using var c = await b.Store.Database.OpenAsync();
        return (await c.QueryAsync<long>("SELECT seq FROM analytics_events WHERE install_id = @install ORDER BY seq", new { install })).AsList();
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_batch_is_stored_once_and_a_resent_one_is_answered_as_duplicates(string provider)
    {
        await using var b = await TestBackend.StartAsync(provider);
        var events = new[]
        {
            Event(1, "session_start"), Level(2, "start", 1),
            Event(3, "purchase", fields: [("place", "store"), ("item", "coins_500"), ("price", 20), ("currency", "gems")]),
            Event(4, "privacy", fields: [("answer", "accepted")]), Event(5, "session_end", fields: [("length", 42.5)]),
        };
        // The answer is compared as text, so the names and order of its fields are part of the
        // check.
        Assert.Equal((HttpStatusCode.OK, """{"stored":5,"duplicates":0,"highest":5}"""), await PostAsync(b, Batch(events)));
        // The acknowledgement was lost and the game sends the same batch again, compressed this time, with one more event.
        Assert.Equal((HttpStatusCode.OK, """{"stored":1,"duplicates":5,"highest":6}"""),
            await PostAsync(b, Batch([.. events, Level(6, "complete", 1)]), gzip: true));
        // Eleven events were sent in the two batches and six rows remain, one for each sequence
        // number.
        Assert.Equal([1L, 2, 3, 4, 5, 6], await StoredAsync(b));

        var export = new StringWriter();
        // Both ends of the period are inclusive: from Day1 to Day1 yields the six events of that
        // day, and the return value is their count.
        Assert.Equal(6, await AnalyticsCommands.ExportAsync(b.Store.Database, 101, DateOnly.FromDateTime(Day1), DateOnly.FromDateTime(Day1), csv: false, export, default));
        var lines = export.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Index 2 is sequence 3, as the lines come in sequence order. The time comes back with
        // three decimals although it was sent with seven, and the price is still a number.
        Assert.Equal("""{"seq":3,"time":"2026-12-01T10:00:03.000Z","event":"purchase","install":"0123456789abcdef0123456789abcdef","session":"fedcba9876543210fedcba9876543210","version":"1.2.0","platform":"Google","project":101,"place":"store","item":"coins_500","price":20,"currency":"gems"}""",
            lines[2]);
        var csv = new StringWriter();
        // A period without events returns 0 but still writes the CSV header.
        Assert.Equal(0, await AnalyticsCommands.ExportAsync(b.Store.Database, 101, DateOnly.FromDateTime(Day1).AddDays(1), DateOnly.FromDateTime(Day1).AddDays(2), csv: true, csv, default));
        Assert.Equal(AnalyticsCommands.CsvHeader, csv.ToString().Trim());
    }

    /// <summary>
    /// Each row gives the provider, the fault that picks the body in the test's switch, the
    /// expected status and a piece of the expected message. SQLite runs all eight faults;
    /// PostgreSQL repeats "reused", which depends on rows already stored, and "kind".
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> BadBatches => new()
    {
        { "sqlite", "signature", HttpStatusCode.Forbidden, "Invalid signature" },
        { "sqlite", "json", HttpStatusCode.BadRequest, "not JSON" },
        { "sqlite", "kind", HttpStatusCode.BadRequest, "unknown event kind \"level_up\"" },
        { "sqlite", "field", HttpStatusCode.BadRequest, "unknown field \"email\"" },
        { "sqlite", "value", HttpStatusCode.BadRequest, "status must be one of start, fail, complete" },
        { "sqlite", "order", HttpStatusCode.BadRequest, "not above the one before it" },
        { "sqlite", "large", HttpStatusCode.RequestEntityTooLarge, "at most" },
        { "sqlite", "reused", HttpStatusCode.Conflict, "sequence 1 of this install is already stored with other content" },
        { "postgres", "reused", HttpStatusCode.Conflict, "sequence 1 of this install is already stored with other content" },
        { "postgres", "kind", HttpStatusCode.BadRequest, "unknown event kind \"level_up\"" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBatches))]
    public async Task Bad_batches_are_refused_by_reason_and_store_nothing(string provider, string fault, HttpStatusCode status, string reason)
    {
        await using var b = await TestBackend.StartAsync(provider);
        // Only this fault needs history: sequence 1 is stored as the start of level 3, and the
        // body below sends it again as a fail.
        if (fault == "reused") Assert.Equal(HttpStatusCode.OK, (await PostAsync(b, Batch([Level(1, "start", 3)]))).Status);
        // Each body breaks one rule. For "json" the last five characters, "]}]}, are cut off,
        // which leaves the text open inside the level's string. For "large" the filler alone is 80
        // + 80 + 1000 characters in each of 1000 events, about 1.16 million. In "kind" and
        // "reused" a good event stands beside the bad one, to show that a batch is refused as a
        // whole.
        string body = fault switch
        {
            "signature" => Batch([Level(1, "start", 3)], signature: TestCatalogue.OtherSignature),
            "json" => Batch([Level(1, "start", 3)])[..^5],
            "kind" => Batch([Level(1, "start", 3), Event(2, "level_up")]),
            "field" => Batch([Event(1, "session_start", fields: [("email", "a@b.c")])]),
            "value" => Batch([Level(1, "winning", 3)]),
            "order" => Batch([Level(2, "start", 3), Level(1, "start", 3)]),
            "large" => Batch(Enumerable.Range(1, 1000).Select(i => Event(i, "ad", fields: [("action", "show"), ("ad_type", "banner"), ("network", new string('n', 80)), ("placement", new string('p', 80)), ("x", new string('x', 1000))]))),
            // The same sequence number with other content, beside a new event that must not be stored either.
            "reused" => Batch([Level(1, "fail", 3), Level(2, "start", 4)]),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        var (got, text) = await PostAsync(b, body);
        Assert.Equal(status, got);
        Assert.StartsWith("Invalid", text, StringComparison.Ordinal);
        Assert.Contains(reason, text, StringComparison.Ordinal);
        // After "reused" only the row stored beforehand remains; sequence 2, new and valid in
        // itself, must be missing.
        Assert.Equal(fault == "reused" ? [1L] : [], await StoredAsync(b));
        // The figures are checked apart from the rows, so a refused batch that had still been
        // counted somewhere would show. The single start expected for "reused" is the one stored
        // beforehand.
        var figures = await new StudioAnalytics(b.Store.Database).FunnelAsync(101, DateOnly.FromDateTime(Day1), DateOnly.FromDateTime(Day1));
        Assert.Equal(fault == "reused" ? 1 : 0, figures.Sum(l => l.Started));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task The_figures_of_a_small_fixture_match_the_ones_worked_out_by_hand(string provider)
    {
        await using var b = await TestBackend.StartAsync(provider);
        const string A = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", B = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
        // Install A: level 1 failed then won, level 2 won at once; install B: level 1 won at once, level 2 started and left.
        // A's first batch is resent whole (its answer was lost): nothing may count twice.
        var a1 = new[] { Event(1, "session_start", install: A), Level(2, "start", 1, A), Level(3, "fail", 1, A), Level(4, "start", 1, A) };
        // The numbering goes on from the first batch, so install A sends 1 to 14 in rising order.
        var a2 = new[]
        {
            Level(5, "complete", 1, A), Level(6, "start", 2, A), Level(7, "complete", 2, A),
            Ad(8, "show", "banner", "kelvoadicon", "Harbor Tycoon", A), Ad(9, "show", "banner", "kelvoadicon", "Harbor Tycoon", A),
            Ad(10, "clicked", "banner", "kelvoadicon", "Harbor Tycoon", A), Ad(11, "show", "video", "kelvoadvideo", "Farm Days", A),
            Event(12, "purchase", install: A, fields: [("place", "garage"), ("item", "tour_coach"), ("price", 1500), ("currency", "coins")]),
            Event(13, "privacy", install: A, fields: [("answer", "declined")]), Event(14, "session_end", install: A, fields: [("length", 30)]),
        };
        var bAll = new[]
        {
            Event(1, "session_start", install: B), Event(2, "privacy", install: B, fields: [("answer", "accepted")]), Level(3, "start", 1, B), Level(4, "complete", 1, B),
            Level(5, "start", 2, B), Ad(6, "show", "video", "kelvoadvideo", "Farm Days", B), Ad(7, "clicked", "video", "kelvoadvideo", "Farm Days", B),
            Ad(8, "show", "video", "kelvoadvideo", "Farm Days", B), Event(9, "session_end", install: B, fields: [("length", 90)]),
            // Next day: a second session of B, and one more privacy answer.
            Event(10, "session_start", Day1.AddDays(1), B), Event(11, "privacy", Day1.AddDays(1), B, fields: [("answer", "accepted")]),
            Event(12, "session_end", Day1.AddDays(1).AddMinutes(1), B, fields: [("length", 60)]),
        };
        // Four posts, with A's first batch in twice; the resend must also be answered with OK, as
        // the game could not otherwise tell that its events had arrived.
        foreach (var (batch, install) in new[] { (a1, A), (a1, A), (a2, A), (bAll, B) })
            Assert.Equal(HttpStatusCode.OK, (await PostAsync(b, Batch(batch, install))).Status);

        var r = await new StudioAnalytics(b.Store.Database).ReportAsync(101, DateOnly.FromDateTime(Day1), DateOnly.FromDateTime(Day1).AddDays(1));
        // Day one has A and B active with a session each, day two only B. All three sessions carry
        // the same session id, so the 2 of day one cannot come from counting distinct ids.
        Assert.Equal([(DateOnly.FromDateTime(Day1), 2L, 2L), (DateOnly.FromDateTime(Day1).AddDays(1), 1L, 1L)],
            r.Activity.Days.Select(d => (d.Day, d.ActiveInstalls, d.Sessions)));
        Assert.Equal(60, r.Activity.MedianSessionSeconds); // 30, 60, 90
        // Level 1 was started by A twice (2, 4) and B once (3), won by both (A 5, B 4) and failed
        // once (A 3); of the two first attempts B's won and A's failed. Level 2 was started by
        // both, and only A won. B's open attempt counts as started but neither as won nor as
        // failed.
        Assert.Equal(
        [
            // level, started, won, failed, first started / won / failed; win rate = won per start
            new LevelFunnelRow("1", 3, 2, 1, 2, 1, 1),
            new LevelFunnelRow("2", 2, 1, 0, 2, 1, 0),
        ], r.Funnel);
        // Level 1 has 2 wins for 3 starts and level 2 has 1 for 2. The first-attempt rates are 1
        // of 2 for both, so A's later win of level 1 does not raise its rate.
        Assert.Equal([2 / 3.0, 0.5], r.Funnel.Select(l => l.WinRate!.Value));
        Assert.Equal([0.5, 0.5], r.Funnel.Select(l => l.FirstWinRate!.Value));
        // The video was shown three times (A 11, B 6 and 8) and clicked once (B 7); the banner was
        // shown twice and clicked once, all by A. The row with more impressions is expected first.
        Assert.Equal([("video / kelvoadvideo", 3L, 1L, 1 / 3.0), ("banner / kelvoadicon", 2L, 1L, 0.5)],
            r.Ads.ByKind.Select(x => (x.Name, x.Impressions, x.Clicks, x.ClickThroughRate!.Value)));
        Assert.Equal([("Farm Days", 3L, 1L), ("Harbor Tycoon", 2L, 1L)], r.Ads.ByPromotedGame.Select(x => (x.Name, x.Impressions, x.Clicks)));
        Assert.Equal([new PurchaseRow("garage", "tour_coach", "coins", 1, 1500)], r.Purchases);
        // Answers are counted, not installs: both acceptances are B's, one on each day.
        Assert.Equal((2L, 1L), (r.Privacy.Accepted, r.Privacy.Declined));

        // The same figures, as the operator reads them.
        var output = new StringWriter();
        // The command reads the same database while the backend is still running: by connection
        // string on PostgreSQL, by data folder on SQLite.
        Assert.Equal(0, await Cli.RunAsync(["analytics", "report", "--project", "101", "--from", "2026-12-01", "--to", "2026-12-02",
            .. b.Db.PostgresConnection is { } pg ? new[] { "--postgres", pg } : ["--data-dir", b.Db.DataDir]], output, new StringWriter()));
        // Splitting at spaces and dropping the empty parts makes the check independent of column
        // widths, but it also cuts "Farm Days" into two cells. The rates are rounded to one
        // decimal: 2/3 gives 66.7%, 1/3 gives 33.3%.
        var rows = output.ToString().Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Contains(["1", "3", "2", "1", "66.7%", "2", "1", "1", "50.0%"], rows);
        Assert.Contains(["Farm", "Days", "3", "1", "33.3%"], rows);
        Assert.Contains(["accepted", "2", "66.7%"], rows);
        string table = output.ToString();
        Assert.Contains("median length: 60 s", table, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_dropped_count_is_counted_once_even_when_its_batch_is_resent(string provider)
    {
        await using var b = await TestBackend.StartAsync(provider);
        // The first event to arrive is number 120, and the batch reports the 119 before it as
        // dropped.
        string batch = Batch([Level(120, "start", 1)], dropped: 119);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(b, batch)).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(b, batch)).Status);
        // Adding the count again for the resent batch would give 238.
        Assert.Equal(119, await new StudioAnalytics(b.Store.Database).DroppedAsync(101, DateOnly.FromDateTime(Day1), DateOnly.FromDateTime(Day1)));
    }
}
