/*
 * Holds the database schema as numbered steps and brings a database up to them. ApplyAsync reads
 * the number stored in the schema_version table, runs the steps above it in array order and stores
 * the new number, all in one transaction, so schema and number change together.
 * CurrentVersionAsync and HasSchemaAsync only read: they look the table up in the provider's own
 * catalogue first, so asking about an empty database neither fails nor creates anything. The
 * statements run unchanged on both providers; only the lookup and the locking differ.
 */
using System.Data.Common;
using Dapper;

namespace CityBus.Backend.Storage;

/// <summary>
/// The schema as an ordered list of steps, applied at start inside one transaction. The DDL is plain enough for both
/// SQLite and PostgreSQL; numbers and switches are INTEGER, texts TEXT, hashes hex TEXT.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Version is the number stored once the step has run, Description goes to the log only, and
    /// Statements run one by one in array order, so a table must come before the indexes and
    /// foreign keys that name it.
    /// </summary>
    public sealed record Step(int Version, string Description, string[] Statements);

    /// <summary>
    /// Append new steps at the end with a higher version. A database that already records a version
    /// never runs that step again, so editing an old step changes only databases that have yet to
    /// reach it, and the two kinds would then differ. Order matters as well: step 3 alters the
    /// projects table that step 1 creates.
    /// </summary>
    public static readonly Step[] Steps =
    [
        new(1, "projects, store records and placements",
        [
            """
            CREATE TABLE projects (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                signature_sha256 TEXT NOT NULL,
                brand TEXT NOT NULL,
                category TEXT NOT NULL,
                test_ads INTEGER NOT NULL,
                show_ads INTEGER NOT NULL,
                show_cross_promo INTEGER NOT NULL,
                enable_log INTEGER NOT NULL,
                campaign_type INTEGER NOT NULL,
                campaign_override INTEGER NOT NULL)
            """,
            """
            CREATE TABLE project_platforms (
                project_id INTEGER NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
                platform TEXT NOT NULL,
                download_link TEXT NOT NULL,
                PRIMARY KEY (project_id, platform))
            """,
            """
            CREATE TABLE placements (
                project_id INTEGER NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
                platform TEXT NOT NULL,
                placement TEXT NOT NULL,
                placement_type TEXT NOT NULL,
                use_flag INTEGER NOT NULL,
                PRIMARY KEY (project_id, platform, placement))
            """,
        ]),
        new(2, "mediation ids and banner layouts",
        [
            """
            CREATE TABLE mediation_ids (
                project_id INTEGER NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
                platform TEXT NOT NULL,
                network TEXT NOT NULL,
                ad_key TEXT NOT NULL,
                PRIMARY KEY (project_id, platform, network))
            """,
            """
            CREATE TABLE banners (
                project_id INTEGER NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
                platform TEXT NOT NULL,
                banner_size INTEGER NOT NULL,
                banner_position INTEGER NOT NULL,
                ad_timer REAL NOT NULL,
                PRIMARY KEY (project_id, platform))
            """,
        ]),
        new(3, "cross-promotion: promoted flag, promo texts, ad files",
        [
            "ALTER TABLE projects ADD COLUMN promoted INTEGER NOT NULL DEFAULT 1",
            "CREATE INDEX projects_signature ON projects (signature_sha256)",
            """
            CREATE TABLE promo_texts (
                project_id INTEGER NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                message TEXT NOT NULL,
                PRIMARY KEY (project_id, position),
                UNIQUE (project_id, message))
            """,
            """
            CREATE TABLE ad_files (
                project_id INTEGER NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
                file_link TEXT NOT NULL,
                ad_type INTEGER NOT NULL,
                position INTEGER NOT NULL,
                PRIMARY KEY (project_id, file_link))
            """,
        ]),
        new(4, "analytics: events, daily roll-ups, first attempts, reported gaps",
        [
            // Times are milliseconds since 1970 (UTC), days are whole days since 1970; both BIGINT/INTEGER on either provider.
            """
            CREATE TABLE analytics_events (
                install_id TEXT NOT NULL,
                seq BIGINT NOT NULL,
                project_id INTEGER NOT NULL,
                session_id TEXT NOT NULL,
                recorded_ms BIGINT NOT NULL,
                day INTEGER NOT NULL,
                kind TEXT NOT NULL,
                version TEXT NOT NULL,
                platform TEXT NOT NULL,
                data TEXT NOT NULL,
                digest TEXT NOT NULL,
                received_ms BIGINT NOT NULL,
                PRIMARY KEY (install_id, seq))
            """,
            "CREATE INDEX analytics_events_project_time ON analytics_events (project_id, recorded_ms)",
            // Counters by day; several shards per key so concurrent batches rarely wait on the same row.
            """
            CREATE TABLE analytics_daily (
                project_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                metric TEXT NOT NULL,
                k1 TEXT NOT NULL,
                k2 TEXT NOT NULL,
                k3 TEXT NOT NULL,
                shard INTEGER NOT NULL,
                n BIGINT NOT NULL,
                total BIGINT NOT NULL,
                PRIMARY KEY (project_id, day, metric, k1, k2, k3, shard))
            """,
            """
            CREATE TABLE analytics_active (
                project_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                install_id TEXT NOT NULL,
                PRIMARY KEY (project_id, day, install_id))
            """,
            """
            CREATE TABLE analytics_level_firsts (
                project_id INTEGER NOT NULL,
                install_id TEXT NOT NULL,
                level TEXT NOT NULL,
                outcome TEXT,
                PRIMARY KEY (project_id, install_id, level))
            """,
            """
            CREATE TABLE analytics_gaps (
                install_id TEXT NOT NULL,
                before_seq BIGINT NOT NULL,
                project_id INTEGER NOT NULL,
                dropped BIGINT NOT NULL,
                PRIMARY KEY (install_id, before_seq))
            """,
        ]),
        // Used on PostgreSQL, where several instances serve one catalogue; with SQLite the files stay in the ads folder.
        new(5, "ad file contents, stored once per SHA-256, and the links that serve them",
        [
            """
            CREATE TABLE file_contents (
                sha256 TEXT PRIMARY KEY,
                length BIGINT NOT NULL,
                content BYTEA NOT NULL)
            """,
            """
            CREATE TABLE served_files (
                file_link TEXT PRIMARY KEY,
                sha256 TEXT NOT NULL REFERENCES file_contents(sha256),
                stored_at BIGINT NOT NULL)
            """,
        ]),
        new(6, "operator accounts, their audit trail and the console's cookie keys",
        [
            """
            CREATE TABLE operators (
                name TEXT PRIMARY KEY,
                password_hash TEXT NOT NULL,
                failures INTEGER NOT NULL,
                locked_until BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE operator_audit (
                at BIGINT NOT NULL,
                operator TEXT NOT NULL,
                action TEXT NOT NULL,
                subject TEXT NOT NULL,
                before_value TEXT NOT NULL,
                after_value TEXT NOT NULL)
            """,
            "CREATE INDEX operator_audit_at ON operator_audit (at)",
            """
            CREATE TABLE console_keys (
                name TEXT PRIMARY KEY,
                xml TEXT NOT NULL)
            """,
        ]),
        new(7, "the catalogue's change counter, for the answers instances keep in memory",
        [
            "CREATE TABLE catalogue_changes (id INTEGER PRIMARY KEY, counter BIGINT NOT NULL)",
            "INSERT INTO catalogue_changes (id, counter) VALUES (1, 0)",
        ]),
    ];

    /// <summary>
    /// Takes the last element, not the maximum, so the highest version has to stay last in the
    /// array; with the steps above it is 7.
    /// </summary>
    public static int Latest => Steps[^1].Version;

    /// <summary>The schema version the database holds; null when it has none yet.</summary>
    public static async Task<int?> CurrentVersionAsync(Database db, CancellationToken ct = default)
    {
        // Opens its own connection outside any transaction, so the answer is a snapshot that
        // another process's migration can outdate.
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // Selecting from a table that does not exist is an error on both providers, hence the
        // lookup before the query.
        if (await TableMissingAsync(c, ct).ConfigureAwait(false)) return null;
        // MAX over an empty table still yields one row holding NULL, so a schema_version table
        // without rows also gives null, just like a missing table.
        return await c.QuerySingleOrDefaultAsync<int?>(new CommandDefinition("SELECT MAX(version) FROM schema_version", cancellationToken: ct))
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Chooses the catalogue query by the connection's type, since no Database is passed in. On
    /// PostgreSQL the search is limited to the current schema, where unqualified CREATE TABLE
    /// statements put their tables; a schema_version table in another schema of the same database
    /// does not count.
    /// </summary>
    static async Task<bool> TableMissingAsync(DbConnection c, CancellationToken ct) =>
        await c.ExecuteScalarAsync<long>(new CommandDefinition(
            c is Microsoft.Data.Sqlite.SqliteConnection
                ? "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'"
                : "SELECT COUNT(*) FROM information_schema.tables WHERE table_name = 'schema_version' AND table_schema = current_schema()",
            cancellationToken: ct)).ConfigureAwait(false) == 0;

    /// <summary>Whether the database holds a catalogue schema at all; creates nothing.</summary>
    public static async Task<bool> HasSchemaAsync(Database db, CancellationToken ct = default)
    {
        // Only the presence of the schema_version table is tested, not its content: after
        // ApplyAsync with upTo 0 the table exists but is empty, so this returns true while
        // CurrentVersionAsync returns null.
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // The same two lookups as in TableMissingAsync, chosen here by the configured provider; a
        // change to one pair has to be made in the other too.
        string sql = db.Provider == DatabaseProvider.Postgres
            ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'schema_version'"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";
        // COUNT(*) is a 64-bit integer on both providers, which is why it is read as long.
        return await c.ExecuteScalarAsync<long>(new CommandDefinition(sql, cancellationToken: ct)).ConfigureAwait(false) > 0;
    }

    /// <summary>Brings the schema to the latest version; returns the version found before.</summary>
    public static async Task<int> ApplyAsync(Database db, Action<string>? log = null, CancellationToken ct = default, int? upTo = null)
    {
        // Every statement below must run on this one connection and be given tx; disposing tx
        // without a commit rolls all of it back.
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // SQLite transactions here begin IMMEDIATE: the write lock is taken at once, so two processes starting together
        // do not both migrate. PostgreSQL takes an advisory lock for the same reason.
        await using DbTransaction tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The lock has to come before the version is read. A second instance waits here until the
        // first one's transaction ends, then reads the version that one committed and finds
        // nothing left to run. PostgreSQL releases the lock itself at commit or rollback.
        if (db.Provider == DatabaseProvider.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = AdvisoryLock.SchemaAndSeedKey }, tx).ConfigureAwait(false);

        // Creates the table on a fresh database so that the next query has something to read; on
        // later starts it does nothing.
        await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction: tx).ConfigureAwait(false);
        // Null here means the table has no rows, as on a fresh database.
        int? found = await c.QuerySingleOrDefaultAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: tx).ConfigureAwait(false);
        // Step versions start at 1, so 0 stands for "nothing applied" and lets every step pass the
        // filter below.
        int before = found ?? 0;
        // Refuses before any step runs: with 7 as the latest, a stored 8 throws, while a stored 7
        // goes on and finds no steps to apply. The check is against Latest even when upTo is
        // lower.
        if (before > Latest)
            throw new InvalidOperationException(
                $"The database ({db.Description}) has schema version {before}, newer than this backend knows ({Latest}). Use a newer backend.");

        // The lower bound is exclusive and the upper inclusive: from version 3, upTo 5 runs steps
        // 4 and 5, and no upTo runs 4 to 7. An upTo at or below the stored version runs nothing;
        // there is no way down. Where keeps array order, so the array must be ascending.
        foreach (var step in Steps.Where(s => s.Version > before && s.Version <= (upTo ?? Latest)))
        {
            // A failing statement throws out of the method, and the rollback undoes the earlier
            // steps of this run too, because both providers support DDL inside transactions. The
            // token is not passed to these statements, so cancellation is not noticed while they
            // run.
            foreach (string sql in step.Statements)
                await c.ExecuteAsync(sql, transaction: tx).ConfigureAwait(false);
            // Removing the old number first keeps the table at a single row; it has no key that
            // would prevent a second one.
            await c.ExecuteAsync("DELETE FROM schema_version", transaction: tx).ConfigureAwait(false);
            await c.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = step.Version }, tx).ConfigureAwait(false);
            // Called before the commit, so a step that was logged can still be rolled back if a
            // later one fails.
            log?.Invoke($"Database schema {step.Version}: {step.Description}");
        }
        // Nothing above is visible to other connections until this succeeds; it also ends the
        // transaction and with it the locks held.
        await tx.CommitAsync(ct).ConfigureAwait(false);
        // The version from before the run, not the one reached: 0 for a fresh database, 3 for one
        // just taken from 3 to 7.
        return before;
    }
}
