/*
 * Gives tests a private database and a real backend listening over it. TestDatabase.CreateAsync
 * makes the temp folder and, for PostgreSQL, a new server database; TestBackend.StartAsync starts
 * the host on these, stores a catalogue and offers HTTP helpers. Tests must dispose what they
 * create: TestBackend stops its server and then disposes its TestDatabase, which drops the
 * database and deletes the folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Storage;
using Npgsql;

namespace CityBus.Backend.Tests;

/// <summary>A database of its own for one test: a SQLite file in a temp folder, or a fresh PostgreSQL database.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "CITYBUS_TEST_POSTGRES";

    /// <summary>
    /// These names go to CreateAsync as they are. It takes "sqlite" for SQLite and treats any other
    /// name as PostgreSQL.
    /// </summary>
    public static TheoryData<string> Providers => new() { "sqlite", "postgres" };

    public string DataDir { get; }
    public string? PostgresConnection { get; }
    /// <summary>
    /// Null for SQLite. DisposeAsync uses this to tell whether there is a server database to drop,
    /// and connects through it because a database can't be dropped over a connection to itself.
    /// </summary>
    readonly string? _adminConnection;
    readonly string? _name;

    TestDatabase(string dataDir, string? postgres, string? admin, string? name)
    {
        DataDir = dataDir;
        PostgresConnection = postgres;
        _adminConnection = admin;
        _name = name;
    }

    public static async Task<TestDatabase> CreateAsync(string provider)
    {
        // Both providers get a folder, since a backend on PostgreSQL also needs a data directory.
        string dir = Directory.CreateTempSubdirectory("citybus-backend-").FullName;
        if (provider == "sqlite") return new TestDatabase(dir, null, null, null);

        string? admin = Environment.GetEnvironmentVariable(PostgresVariable);
        // Skips by throwing, so tests that come here need SkippableTheory or SkippableFact. Under
        // a plain Theory the case would count as failed.
        Skip.If(string.IsNullOrEmpty(admin),
            $"PostgreSQL case skipped: {PostgresVariable} holds no connection string (./test starts a throwaway server and sets it).");
        // The "N" format gives 32 hex digits without hyphens, so the name can stand unquoted in
        // the SQL below, where a database name can't be passed as a parameter.
        string name = "citybus_test_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        string connection = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        return new TestDatabase(dir, connection, admin, name);
    }

    public Database Open() => PostgresConnection is { } pg ? Database.ForPostgres(pg) : Database.ForSqlite(Path.Combine(DataDir, "backend.db"));

    public async ValueTask DisposeAsync()
    {
        if (_adminConnection is not null)
        {
            // Pooled connections stay open after use and would block the drop. This empties the
            // pools of the whole process, and FORCE ends any sessions that remain.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(_adminConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // A file still in use doesn't fail a test that has otherwise passed; the folder then stays
        // behind. Exceptions other than IOException still come through.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A backend on a free loopback port over its own database, with the test catalogue stored.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public TestDatabase Db { get; }
    public RunningBackend Running { get; }
    public HttpClient Http { get; }
    public string FilesDir => Path.Combine(Db.DataDir, "ads");
    internal CatalogueStore Store => Running.Store;

    TestBackend(TestDatabase db, RunningBackend running)
    {
        Db = db;
        Running = running;
        Http = new HttpClient { BaseAddress = new Uri(running.BaseAddress) };
    }

    /// <summary>
    /// The host has to run first, because the catalogue is written through its store. SeedIfEmpty
    /// is off so that the tables hold just the given catalogue, or TestCatalogue's when none is
    /// given.
    /// </summary>
    public static async Task<TestBackend> StartAsync(string provider, CatalogueSeed? catalogue = null, bool? inEea = null)
    {
        var db = await TestDatabase.CreateAsync(provider);
        var running = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDir = db.DataDir, PostgresConnection = db.PostgresConnection, SeedIfEmpty = false, InEea = inEea,
        });
        var backend = new TestBackend(db, running);
        await backend.Store.ApplyAsync(catalogue ?? TestCatalogue.Build());
        return backend;
    }

    public sealed record Answer(HttpStatusCode Status, string? ContentType, string Body);

    /// <summary>Posts the fields as the game does, form-encoded in the order given.</summary>
    public async Task<Answer> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        // A sequence of pairs, not a dictionary, so order is kept and a test can send the same
        // field twice.
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));
        using var response = await Http.PostAsync(path, content);
        return new Answer(response.StatusCode, response.Content.Headers.ContentType?.ToString(), await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a request line exactly as written, past any client-side normalising of the path.</summary>
    public async Task<string> RawGetAsync(string target)
    {
        // HttpClient would turn "/a/../b" into "/b" before sending, so the request is written
        // straight to the socket. "Connection: close" makes the server hang up after answering,
        // without which ReadToEndAsync would keep waiting. The result includes the status line and
        // headers, and Latin-1 maps each byte to one character, so binary bodies can be read too.
        var uri = new Uri(Running.BaseAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, uri.Port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        return await reader.ReadToEndAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The server must stop before its database goes, as it may still hold files or connections
        // open.
        Http.Dispose();
        await Running.DisposeAsync();
        await Db.DisposeAsync();
    }
}
