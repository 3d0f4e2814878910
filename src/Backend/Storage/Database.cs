using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CityBus.Backend.Storage;

public enum DatabaseProvider { Sqlite, Postgres }

/// <summary>Opens pooled connections to the configured store. SQL in this project is written once for both providers.</summary>
public sealed class Database : IAsyncDisposable
{
    readonly NpgsqlDataSource? _postgres;
    readonly string? _sqlite;

    public DatabaseProvider Provider { get; }

    /// <summary>Where the data lives, for log lines (never with a password).</summary>
    public string Description { get; }

    Database(DatabaseProvider provider, string description, NpgsqlDataSource? postgres, string? sqlite)
    {
        Provider = provider;
        Description = description;
        _postgres = postgres;
        _sqlite = sqlite;
    }

    public static Database ForSqlite(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // SQLite would wait for ever on a pipe and read a device as a database; a link to a file elsewhere is the operator's.
        // A dangling link would have SQLite create the file wherever it points.
        var kind = SafeFiles.KindOf(path, followLinks: true);
        if (kind is not (EntryKind.Missing or EntryKind.Regular) || (kind == EntryKind.Missing && SafeFiles.KindOf(path) == EntryKind.Link))
            throw new IOException($"{Path.GetFullPath(path)} is not a regular file; the backend keeps its SQLite database there.");
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            // Also how long a writer waits for another process's lock before giving up.
            DefaultTimeout = 10,
        };
        var db = new Database(DatabaseProvider.Sqlite, $"SQLite {Path.GetFullPath(path)}", null, builder.ToString());
        using var c = new SqliteConnection(db._sqlite);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL lets readers go on while a writer works; it is a property of the file, set once.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
        cmd.ExecuteNonQuery();
        return db;
    }

    public static Database ForPostgres(string connectionString)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        var source = NpgsqlDataSource.Create(csb.ConnectionString);
        return new Database(DatabaseProvider.Postgres, $"PostgreSQL {csb.Host}:{csb.Port}/{csb.Database}", source, null);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct).ConfigureAwait(false);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync().ConfigureAwait(false);
        if (_sqlite is not null) SqliteConnection.ClearPool(new SqliteConnection(_sqlite));
    }
}
