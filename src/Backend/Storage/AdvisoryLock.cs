using System.Data.Common;
using Dapper;

namespace CityBus.Backend.Storage;

/// <summary>
/// A PostgreSQL advisory lock held on a connection of its own until disposed (or until the process dies and its
/// connection with it), so that instances sharing one database take turns. On SQLite, with one process, it holds nothing.
/// </summary>
public sealed class AdvisoryLock : IAsyncDisposable
{
    /// <summary>Taken by schema changes and by the demo seed, so an instance never seeds into a schema being changed.</summary>
    public const long SchemaAndSeedKey = 0x43_42_75_73_53_72_76;

    /// <summary>Held while one instance draws the demo creatives; the others serve meanwhile.</summary>
    public const long DrawingKey = SchemaAndSeedKey + 1;

    readonly DbConnection? _connection;
    readonly long _key;

    AdvisoryLock(DbConnection? connection, long key)
    {
        _connection = connection;
        _key = key;
    }

    /// <summary>Waits for the lock.</summary>
    public static async Task<AdvisoryLock> TakeAsync(Database db, long key, CancellationToken ct = default) =>
        (await AcquireAsync(db, key, wait: true, ct).ConfigureAwait(false))!;

    /// <summary>The lock if no one holds it now, else null.</summary>
    public static Task<AdvisoryLock?> TryTakeAsync(Database db, long key, CancellationToken ct = default) => AcquireAsync(db, key, wait: false, ct);

    static async Task<AdvisoryLock?> AcquireAsync(Database db, long key, bool wait, CancellationToken ct)
    {
        if (db.Provider != DatabaseProvider.Postgres) return new AdvisoryLock(null, key);
        var c = await db.OpenAsync(ct).ConfigureAwait(false);
        try
        {
            if (wait)
                await c.ExecuteAsync(new CommandDefinition("SELECT pg_advisory_lock(@key)", new { key }, cancellationToken: ct)).ConfigureAwait(false);
            else if (!await c.ExecuteScalarAsync<bool>(new CommandDefinition("SELECT pg_try_advisory_lock(@key)", new { key }, cancellationToken: ct))
                         .ConfigureAwait(false))
            {
                await c.DisposeAsync().ConfigureAwait(false);
                return null;
            }
            return new AdvisoryLock(c, key);
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_connection is null) return;
        try
        {
            await _connection.ExecuteAsync("SELECT pg_advisory_unlock(@key)", new { key = _key }).ConfigureAwait(false);
        }
        catch (DbException)
        {
            // The connection is going anyway, and its locks with it.
        }
        await _connection.DisposeAsync().ConfigureAwait(false);
    }
}
