using System.Globalization;

namespace CityBus.Backend.Hosting;

/// <summary>What one backend process runs with, from configuration or from the embedding game.</summary>
public sealed record BackendSettings
{
    public required string DataDir { get; init; }
    public string Urls { get; init; } = "http://127.0.0.1:5080";
    public string? PostgresConnection { get; init; }
    public bool InEeaOrUnknown { get; init; } = true;
    public bool BenchBare { get; init; }
    public bool SeedIfEmpty { get; init; }
    public string? GameSignature { get; init; }
    public int GameProjectId { get; init; } = 101;
    public Action<string>? Log { get; init; }

    /// <summary>Base64 of the 32-byte key that seals the console's cookie keys in the database; null: the data folder's own.</summary>
    public string? ConsoleKeyEncryptionKey { get; init; }

    /// <summary>A cache of drawn demo creatives outside the data folder, shared by data folders; null for none.</summary>
    public string? CreativeCache { get; init; }

    /// <summary>Runs inside another program, which decides when the process ends: the service leaves its signals alone.</summary>
    public bool Embedded { get; init; }

    public string FilesDir => Path.Combine(DataDir, "ads");

    /// <summary>On PostgreSQL: this machine's copies of the database's ad files, by hash; safe to delete at any time.</summary>
    public string FileCacheDir => Path.Combine(DataDir, "cache", "ad-files");

    /// <summary>On PostgreSQL: where the demo creatives are drawn before they go into the database.</summary>
    public string DrawingDir => Path.Combine(DataDir, "cache", "drawn");
    public string SqlitePath => Path.Combine(DataDir, "backend.db");

    public static BackendSettings From(IConfiguration config, Action<string>? log = null) => new()
    {
        DataDir = config["DataDir"] is { Length: > 0 } dir ? dir : "./data",
        Urls = config["Urls"] is { Length: > 0 } urls ? urls : "http://127.0.0.1:5080",
        PostgresConnection = config.GetConnectionString("Postgres") is { Length: > 0 } pg ? pg : null,
        InEeaOrUnknown = Flag(config["Region:InEea"], true),
        BenchBare = Flag(config["Bench:Bare"], false),
        SeedIfEmpty = Flag(config["Seed:IfEmpty"], false),
        GameSignature = config["Seed:GameSignature"] is { Length: > 0 } s ? s : null,
        GameProjectId = int.TryParse(config["Seed:GameProjectId"], NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : 101,
        Log = log,
        ConsoleKeyEncryptionKey = config["Console:KeyEncryptionKey"] is { Length: > 0 } kek ? kek : null,
        // A standalone backend always has its data folder (./data unless told): it keeps its drawings there.
        CreativeCache = Seed.CreativeWriter.CacheFor(dataFolderGiven: true),
    };

    /// <summary>
    /// Case does not matter, but "1" or "yes" is not a boolean and gives the fallback.
    /// </summary>
    static bool Flag(string? value, bool fallback) => bool.TryParse(value, out bool b) ? b : fallback;
}

/// <summary>A setting the backend cannot run with as written (a listening address that says no port, for one).</summary>
public sealed class SettingException(string message) : ArgumentException(message);
