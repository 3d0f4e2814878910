/*
 * Turns one batch of game events from an install into stored rows and daily counters within a
 * single transaction. StoreAsync queues for the SQLite writer where needed and hands over to
 * StoreOnceAsync, which inserts the events, compares those that were already there, counts the new
 * ones into an in-memory RollUp and finally writes that to analytics_daily. The order matters: the
 * insert decides which events are new, and nothing else may reach the counters, because the
 * counters are added to and a second count would stay. Sequence order must hold from the batch
 * through to CountAsync, which decides what a first attempt is. SessionBuckets names the length
 * groups that the median is later worked out from.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using CityBus.Backend.Storage;
using Npgsql;

namespace CityBus.Backend.Analytics;

/// <summary>
/// Stored and Duplicates add up to the batch's event count. Highest is the install's largest stored
/// sequence, so it can lie above the last one in this batch.
/// </summary>
public sealed record IngestResult(int Stored, int Duplicates, long Highest);

/// <summary>
/// Stores checked batches: each event once per (install id, sequence), and in the same transaction the daily
/// roll-ups the studio's figures are read from, counted only for events stored now. A resent event must match what
/// is stored; a sequence reused with other content refuses the whole batch. Safe to call from many threads and
/// from several processes on one database.
/// </summary>
public sealed class AnalyticsIngest(Database db)
{
    /// <summary>Roll-up rows per key; an install always lands in the same one.</summary>
    public const int Shards = 8;

    // SQLite has one writer at a time; batches of this process queue here in order rather than poll the file's lock.
    readonly SemaphoreSlim? _sqliteWriter = db.Provider == DatabaseProvider.Sqlite ? new(1, 1) : null;

    /// <summary>
    /// On PostgreSQL the semaphore is null and batches run side by side, leaving the database's
    /// conflict handling to settle who stored an event first.
    /// </summary>
    public async Task<IngestResult> StoreAsync(AnalyticsBatch batch, long nowMs, CancellationToken ct = default)
    {
        if (_sqliteWriter is null) return await StoreOnceAsync(batch, nowMs, ct).ConfigureAwait(false);
        // The wait stays outside the try: when it is cancelled the semaphore was not taken, and a
        // release would then let two writers in.
        await _sqliteWriter.WaitAsync(ct).ConfigureAwait(false);
        try { return await StoreOnceAsync(batch, nowMs, ct).ConfigureAwait(false); }
        finally { _sqliteWriter.Release(); }
    }

    /// <summary>
    /// Needs at least one event, with sequences distinct and ascending: events[0] and events[^1]
    /// serve as the batch's bounds. Any exception leaves before the commit, so disposing the
    /// transaction takes back events, counters and gaps together.
    /// </summary>
    async Task<IngestResult> StoreOnceAsync(AnalyticsBatch batch, long nowMs, CancellationToken ct)
    {
        var events = batch.Events;
        // Digests are worked out before the connection is opened, so no transaction is held open
        // meanwhile. Index i in digests belongs to index i in events.
        var digests = new string[events.Count];
        for (int i = 0; i < events.Count; i++) digests[i] = events[i].Digest(batch.InstallId, batch.ProjectId);

        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);

        // Everything is offered at once; the events that were there already are then compared with what is stored:
        // the same content is a duplicate, other content refuses the batch (and the transaction undoes the insert).
        var inserted = await InsertEventsAsync(c, tx, batch, Enumerable.Range(0, events.Count).ToList(), digests, nowMs, ct).ConfigureAwait(false);
        // Fewer rows stored than offered means some sequences were taken. A batch that is entirely
        // new skips this extra query.
        if (inserted.Count < events.Count)
        {
            // Maps sequence to stored digest for the span this batch covers. The span may also
            // include stored sequences that the batch does not carry; they are simply not looked
            // up.
            var stored = new Dictionary<long, string>();
            await using (var cmd = Command(c, tx, "SELECT seq, digest FROM analytics_events WHERE install_id = @i AND seq BETWEEN @lo AND @hi",
                ("i", batch.InstallId), ("lo", events[0].Seq), ("hi", events[^1].Seq)))
            await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
                while (await r.ReadAsync(ct).ConfigureAwait(false)) stored[r.GetInt64(0)] = r.GetString(1);
            // Indexes stored just now are left out of the comparison, since the digest found for
            // them is the one this transaction wrote.
            var isNew = new HashSet<int>(inserted);
            for (int i = 0; i < events.Count; i++)
                if (!isNew.Contains(i) && stored.TryGetValue(events[i].Seq, out var d) && d != digests[i])
                    throw new BatchRefusedException($"sequence {events[i].Seq} of this install is already stored with other content");
        }
        // A batch belongs to one install and so to one shard, which lets the roll-up hold project
        // and shard once instead of in each key.
        var roll = new RollUp(batch.ProjectId, Shard(batch.InstallId));
        if (inserted.Count > 0)
        {
            // Inserted indexes are ascending, so newEvents keeps the sequence order that
            // CountAsync relies on.
            var newEvents = inserted.Select(i => events[i]).ToList();
            // An install is active once per day, however many events it sends. The insert affects
            // one row the first time and none after that: three events today add 1 to "active",
            // and a later batch from the same day adds 0.
            foreach (int day in newEvents.Select(e => e.Day).Distinct())
                if (await ExecAsync(c, tx, "INSERT INTO analytics_active (project_id, day, install_id) VALUES (@p, @d, @i) ON CONFLICT DO NOTHING", ct,
                    ("p", batch.ProjectId), ("d", day), ("i", batch.InstallId)).ConfigureAwait(false) == 1)
                    roll.Add(day, "active", "", "", "", 1, 0);
            await CountAsync(c, tx, batch, newEvents, roll, ct).ConfigureAwait(false);
        }
        // A resent batch meets its own gap row, affects no row and so does not count the loss
        // twice. With 12 events dropped before sequence 40, the row for the first event's day gets
        // n + 1 and total + 12; the reports read the total.
        if (batch.Dropped > 0 && await ExecAsync(c, tx,
            "INSERT INTO analytics_gaps (install_id, before_seq, project_id, dropped) VALUES (@i, @s, @p, @n) ON CONFLICT DO NOTHING", ct,
            ("i", batch.InstallId), ("s", events[0].Seq), ("p", batch.ProjectId), ("n", batch.Dropped)).ConfigureAwait(false) == 1)
            roll.Add(events[0].Day, "dropped", "", "", "", 1, batch.Dropped);
        // Runs even when no event was new, because a gap alone may have added a row.
        await WriteRollUpAsync(c, tx, roll, ct).ConfigureAwait(false);

        // Read inside the transaction, so it includes the rows inserted above. It cannot be null:
        // each event of the batch was either inserted or collided with a stored one, so the
        // install has at least one row.
        long highest;
        await using (var cmd = Command(c, tx, "SELECT MAX(seq) FROM analytics_events WHERE install_id = @i", ("i", batch.InstallId)))
            highest = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new IngestResult(inserted.Count, events.Count - inserted.Count, highest);
    }

    /// <summary>A stable hash of the whole id (FNV-1a), so ids that share a prefix still spread over the shards.</summary>
    public static int Shard(string installId)
    {
        // The arithmetic relies on uint multiplication wrapping around. Traced for "a": the result
        // leaves remainder 4 when divided by 8, so that install's counters go to shard 4. Readers
        // sum over the shards, so a shard only spreads writes and does not affect figures.
        uint h = 2166136261;
        foreach (char c in installId) h = (h ^ c) * 16777619;
        return (int)(h % Shards);
    }

    // ---------- events ----------

    /// <summary>Inserts the given events, skipping any another request stored meanwhile; returns the indexes stored.</summary>
    async Task<List<int>> InsertEventsAsync(DbConnection c, DbTransaction tx, AnalyticsBatch batch, List<int> fresh, string[] digests, long nowMs, CancellationToken ct)
    {
        var events = batch.Events;
        // Collects indexes into batch.Events, not sequences, so callers can pick events and
        // digests with them.
        var done = new List<int>(fresh.Count);
        if (db.Provider == DatabaseProvider.Postgres)
        {
            // RETURNING gives back sequences, and this map leads from them to indexes. It holds
            // one index per sequence, hence the need for distinct sequences in a batch.
            var bySeq = new Dictionary<long, int>(fresh.Count);
            foreach (int i in fresh) bySeq[events[i].Seq] = i;
            // unnest zips the arrays into rows by position, so one round trip stores the whole
            // batch. RETURNING lists only the rows really inserted; conflicting ones are missing
            // from it, which is how duplicates are told apart.
            await using var cmd = (NpgsqlCommand)Command(c, tx, """
                INSERT INTO analytics_events (install_id, seq, project_id, session_id, recorded_ms, day, kind, version, platform, data, digest, received_ms)
                SELECT @i, t.seq, @p, t.session, t.ms, t.day, t.kind, t.version, t.platform, t.data, t.digest, @now
                FROM unnest(@seqs, @sessions, @ms, @days, @kinds, @versions, @platforms, @datas, @digests)
                    AS t(seq, session, ms, day, kind, version, platform, data, digest)
                ON CONFLICT (install_id, seq) DO NOTHING
                RETURNING seq
                """, ("i", batch.InstallId), ("p", batch.ProjectId), ("now", nowMs));
            // The nine arrays are built from fresh in the same order and so have equal length. An
            // array built in another order would mix fields of different events in one row.
            cmd.Parameters.Add(new NpgsqlParameter<long[]>("seqs", fresh.Select(i => events[i].Seq).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("sessions", fresh.Select(i => events[i].SessionId).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<long[]>("ms", fresh.Select(i => events[i].RecordedMs).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<int[]>("days", fresh.Select(i => events[i].Day).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("kinds", fresh.Select(i => events[i].Kind).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("versions", fresh.Select(i => events[i].Version).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("platforms", fresh.Select(i => events[i].Platform).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("datas", fresh.Select(i => events[i].Data).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("digests", fresh.Select(i => digests[i]).ToArray()));
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false)) done.Add(bySeq[r.GetInt64(0)]);
            // The order of returned rows is not promised by the database, while the counting of
            // first attempts needs sequence order.
            done.Sort();
            return done;
        }
        // The values from "seq" onward are only placeholders that create each parameter with a
        // type; the loop overwrites them for each event.
        await using (var cmd = Command(c, tx, """
            INSERT INTO analytics_events (install_id, seq, project_id, session_id, recorded_ms, day, kind, version, platform, data, digest, received_ms)
            VALUES (@i, @seq, @p, @session, @ms, @day, @kind, @version, @platform, @data, @digest, @now)
            ON CONFLICT (install_id, seq) DO NOTHING
            """, ("i", batch.InstallId), ("p", batch.ProjectId), ("now", nowMs),
            ("seq", 0L), ("session", ""), ("ms", 0L), ("day", 0), ("kind", ""), ("version", ""), ("platform", ""), ("data", ""), ("digest", "")))
        {
            // One prepared statement serves all rows, so the SQL is parsed once and not per event.
            cmd.Prepare();
            foreach (int i in fresh)
            {
                var e = events[i];
                cmd.Parameters["seq"].Value = e.Seq;
                cmd.Parameters["session"].Value = e.SessionId;
                cmd.Parameters["ms"].Value = e.RecordedMs;
                cmd.Parameters["day"].Value = e.Day;
                cmd.Parameters["kind"].Value = e.Kind;
                cmd.Parameters["version"].Value = e.Version;
                cmd.Parameters["platform"].Value = e.Platform;
                cmd.Parameters["data"].Value = e.Data;
                cmd.Parameters["digest"].Value = digests[i];
                // One affected row means the event was stored, zero that its sequence was taken.
                // Since fresh is walked in order, done comes out ascending without a sort.
                if (await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1) done.Add(i);
            }
        }
        return done;
    }

    // ---------- roll-ups ----------

    /// <summary>Adds the counters of newly stored events, in sequence order; first attempts need the install's earlier levels.</summary>
    static async Task CountAsync(DbConnection c, DbTransaction tx, AnalyticsBatch batch, List<AnalyticsEvent> events, RollUp roll, CancellationToken ct)
    {
        // Loaded only when a numbered level turns up, so batches without one cost no query. A
        // level that is missing was not started yet; a null value means started but without an
        // outcome.
        Dictionary<string, string?>? firsts = null;
        // Only levels whose entry was added or given an outcome are written back.
        var changedFirsts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            using var doc = JsonDocument.Parse(e.Data);
            var d = doc.RootElement;
            // A kind without a case here stays stored and makes the install active, but adds no
            // counter of its own. A missing property throws, which ends the whole batch
            // uncommitted.
            switch (e.Kind)
            {
                case "session_start":
                    roll.Add(e.Day, "sessions", "", "", "", 1, 0);
                    break;
                case "session_end":
                    double length = d.GetProperty("length").GetDouble();
                    // The bucket goes into the key and the length in milliseconds into the total:
                    // 67.4 seconds adds n 1 and total 67400 to the row with k1 "65".
                    roll.Add(e.Day, "session_length", SessionBuckets.Of(length).ToString(CultureInfo.InvariantCulture), "", "", 1, (long)Math.Round(length * 1000));
                    break;
                case "progression":
                    var parts = d.GetProperty("parts");
                    // Progress with several parts, or with a part that is not a level number, is
                    // not counted. FunnelAsync parses k1 as a number, so anything let through here
                    // must be parseable.
                    if (parts.GetArrayLength() != 1 || LevelOf(parts[0].GetString()!) is not { } level) break;
                    firsts ??= await LoadFirstsAsync(c, tx, batch, ct).ConfigureAwait(false);
                    string status = d.GetProperty("status").GetString()!;
                    bool first;
                    // With no earlier history, start, fail, start, complete on level 12 counts as
                    // level_start first, level_fail first, level_start repeat, level_complete
                    // repeat. TryAdd succeeds only for an unknown level, so a second start does
                    // not clear the outcome already recorded.
                    if (status == "start")
                    {
                        first = firsts.TryAdd(level, null);
                        if (first) changedFirsts.Add(level);
                    }
                    else
                    {
                        // The outcome of the first attempt is the first outcome after the first start.
                        first = firsts.TryGetValue(level, out var outcome) && outcome is null;
                        // An outcome without a known start finds no entry and counts as "repeat".
                        // Once set, the outcome is no longer null, so later outcomes are repeats
                        // too.
                        if (first)
                        {
                            firsts[level] = status;
                            changedFirsts.Add(level);
                        }
                    }
                    roll.Add(e.Day, "level_" + status, level, first ? "first" : "repeat", "", 1, 0);
                    break;
                case "ad":
                    // The action becomes part of the metric name, while type, network and
                    // placement stay separate keys so that AdsAsync can group the same rows in two
                    // ways.
                    roll.Add(e.Day, "ad_" + d.GetProperty("action").GetString(), d.GetProperty("ad_type").GetString()!,
                        d.GetProperty("network").GetString()!, d.GetProperty("placement").GetString()!, 1, 0);
                    break;
                case "purchase":
                    // Currency is part of the key, so prices in different currencies do not end up
                    // in one total. The price is read as a whole number and a fraction would
                    // throw.
                    roll.Add(e.Day, "purchase", d.GetProperty("place").GetString()!, d.GetProperty("item").GetString()!,
                        d.GetProperty("currency").GetString()!, 1, d.GetProperty("price").GetInt64());
                    break;
                case "privacy":
                    roll.Add(e.Day, "privacy", d.GetProperty("answer").GetString()!, "", "", 1, 0);
                    break;
            }
        }
        // Repeats may have loaded the levels without changing any, and then there is nothing to
        // write.
        if (firsts is null || changedFirsts.Count == 0) return;
        // The set holds each level once, which PostgreSQL requires: one upsert statement may not
        // update the same row twice. Sorting also gives transactions a common order for touching
        // these rows.
        var levels = changedFirsts.Order(StringComparer.Ordinal).ToArray();
        // Overwrites a null outcome left by an earlier start. The leading space matters, because
        // this is appended directly to the statements below.
        const string Upsert = " ON CONFLICT (project_id, install_id, level) DO UPDATE SET outcome = excluded.outcome";
        if (c is NpgsqlConnection)
        {
            // One statement for all of them: a round trip per level would dominate a batch's time.
            await using var cmd = (NpgsqlCommand)Command(c, tx, """
                INSERT INTO analytics_level_firsts (project_id, install_id, level, outcome)
                SELECT @p, @i, t.level, t.outcome FROM unnest(@levels, @outcomes) AS t(level, outcome)
                """ + Upsert, ("p", batch.ProjectId), ("i", batch.InstallId));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("levels", levels));
            // Picks outcomes by walking levels, so both arrays line up. A null element is stored
            // as SQL NULL and reads back as started without an outcome.
            cmd.Parameters.Add(new NpgsqlParameter<string?[]>("outcomes", levels.Select(l => firsts[l]).ToArray()));
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return;
        }
        // The other provider gets one statement per level. A null outcome must be passed as
        // DBNull, as a plain null is not a parameter value for NULL.
        foreach (var level in levels)
            await ExecAsync(c, tx, "INSERT INTO analytics_level_firsts (project_id, install_id, level, outcome) VALUES (@p, @i, @l, @o)" + Upsert, ct,
                ("p", batch.ProjectId), ("i", batch.InstallId), ("l", level), ("o", (object?)firsts[level] ?? DBNull.Value)).ConfigureAwait(false);
    }

    /// <summary>A level number as the game reports it (a plain whole number), or null for a scene name.</summary>
    public static string? LevelOf(string part) =>
        part.Length is > 0 and <= 6 && part.All(char.IsAsciiDigit) ? part : null;

    static async Task<Dictionary<string, string?>> LoadFirstsAsync(DbConnection c, DbTransaction tx, AnalyticsBatch batch, CancellationToken ct)
    {
        // Keeps the difference between a row with a NULL outcome (key present, value null) and no
        // row at all (key absent); CountAsync bases "first" on it.
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        await using var cmd = Command(c, tx, "SELECT level, outcome FROM analytics_level_firsts WHERE project_id = @p AND install_id = @i",
            ("p", batch.ProjectId), ("i", batch.InstallId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) result[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetString(1);
        return result;
    }

    /// <summary>
    /// Gathers one batch's counters in memory, so a hundred starts of one level become a single
    /// upsert adding 100.
    /// </summary>
    sealed class RollUp(int projectId, int shard)
    {
        public readonly int ProjectId = projectId;
        public readonly int Shard = shard;
        /// <summary>
        /// N counts occurrences; Total sums whatever the metric measures, such as milliseconds,
        /// prices or dropped events, and is 0 for plain counts. Unused keys hold empty strings, not
        /// null, so that equal rows compare as equal.
        /// </summary>
        public readonly Dictionary<(int Day, string Metric, string K1, string K2, string K3), (long N, long Total)> Rows = new();

        public void Add(int day, string metric, string k1, string k2, string k3, long n, long total)
        {
            var key = (day, metric, k1, k2, k3);
            // Two purchases of the same item at 300 and 500 under one key end as N 2 and Total
            // 800.
            Rows[key] = Rows.TryGetValue(key, out var v) ? (v.N + n, v.Total + total) : (n, total);
        }
    }

    async Task WriteRollUpAsync(DbConnection c, DbTransaction tx, RollUp roll, CancellationToken ct)
    {
        if (roll.Rows.Count == 0) return;
        // Always the same order, so two transactions that add to the same rows cannot wait on each other in a circle.
        var rows = roll.Rows.OrderBy(r => r.Key.Day).ThenBy(r => r.Key.Metric, StringComparer.Ordinal).ThenBy(r => r.Key.K1, StringComparer.Ordinal)
            .ThenBy(r => r.Key.K2, StringComparer.Ordinal).ThenBy(r => r.Key.K3, StringComparer.Ordinal).ToList();
        // Adds to the stored row instead of replacing it, so calling this twice for one roll-up
        // would double the figures. The transaction and the check for new events prevent that.
        const string Upsert = " ON CONFLICT (project_id, day, metric, k1, k2, k3, shard) DO UPDATE SET n = analytics_daily.n + excluded.n, total = analytics_daily.total + excluded.total";
        if (db.Provider == DatabaseProvider.Postgres)
        {
            // WITH ORDINALITY numbers the unnested rows by array position, and ordering by that
            // number carries the sorted order into the insert. Keys are unique in the dictionary,
            // so no row is updated twice.
            await using var cmd = (NpgsqlCommand)Command(c, tx, """
                INSERT INTO analytics_daily (project_id, day, metric, k1, k2, k3, shard, n, total)
                SELECT @p, t.day, t.metric, t.k1, t.k2, t.k3, @s, t.n, t.total
                FROM unnest(@days, @metrics, @k1s, @k2s, @k3s, @ns, @totals) WITH ORDINALITY AS t(day, metric, k1, k2, k3, n, total, o)
                ORDER BY t.o
                """ + Upsert, ("p", roll.ProjectId), ("s", roll.Shard));
            cmd.Parameters.Add(new NpgsqlParameter<int[]>("days", rows.Select(r => r.Key.Day).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("metrics", rows.Select(r => r.Key.Metric).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("k1s", rows.Select(r => r.Key.K1).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("k2s", rows.Select(r => r.Key.K2).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<string[]>("k3s", rows.Select(r => r.Key.K3).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<long[]>("ns", rows.Select(r => r.Value.N).ToArray()));
            cmd.Parameters.Add(new NpgsqlParameter<long[]>("totals", rows.Select(r => r.Value.Total).ToArray()));
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return;
        }
        // As with the events, the starting values only set up typed parameters for the prepared
        // statement; project and shard keep theirs for all rows.
        await using var one = Command(c, tx, "INSERT INTO analytics_daily (project_id, day, metric, k1, k2, k3, shard, n, total) VALUES (@p, @day, @m, @k1, @k2, @k3, @s, @n, @t)" + Upsert,
            ("p", roll.ProjectId), ("s", roll.Shard), ("day", 0), ("m", ""), ("k1", ""), ("k2", ""), ("k3", ""), ("n", 0L), ("t", 0L));
        one.Prepare();
        foreach (var (key, value) in rows)
        {
            one.Parameters["day"].Value = key.Day;
            one.Parameters["m"].Value = key.Metric;
            one.Parameters["k1"].Value = key.K1;
            one.Parameters["k2"].Value = key.K2;
            one.Parameters["k3"].Value = key.K3;
            one.Parameters["n"].Value = value.N;
            one.Parameters["t"].Value = value.Total;
            await one.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    // ---------- plumbing ----------

    internal static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        // Names are given without "@" although the SQL has it, and later lookups such as
        // Parameters["seq"] use the same bare form. The caller disposes the command; tx is null
        // for reads outside a transaction.
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// The affected row count is what callers use to learn whether an insert with ON CONFLICT DO
    /// NOTHING stored something (1) or met an existing row (0).
    /// </summary>
    static async Task<int> ExecAsync(DbConnection c, DbTransaction tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}

/// <summary>
/// Session lengths are counted in buckets so the median needs no list of sessions: whole seconds up to a minute,
/// then 5 s to ten minutes, 30 s to an hour, 5 minutes to a day. A bucket is named by its lower bound in seconds
/// and also sums its lengths (in milliseconds), so the median is the mean length of the bucket it falls in.
/// </summary>
public static class SessionBuckets
{
    public static int Of(double seconds)
    {
        // Negative lengths land in bucket 0 and anything over a day in bucket 86400, which bounds
        // the number of rows a day can have.
        int s = (int)Math.Clamp(Math.Floor(seconds), 0, 86_400);
        // Each limit is a multiple of the next step, so buckets do not overlap at the seams. 59.9
        // gives 59, 67 gives 65, 599 gives 595, 615 gives 600 and 3700 gives 3600. Rows already
        // stored keep their names, so changing a step would mix old and new widths in one median.
        int step = s < 60 ? 1 : s < 600 ? 5 : s < 3600 ? 30 : 300;
        return s / step * step;
    }
}
