using CityBus.Backend.Features;
using CityBus.Backend.Hosting;
using CityBus.Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace CityBus.Backend;

/// <summary>How a program that carries the backend inside (the game) wants it run.</summary>
public sealed class BackendHostOptions
{
    /// <summary>Folder of the SQLite file and the ad files; created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Where to listen; port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>A PostgreSQL connection string to use instead of the SQLite file.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>Store the demo catalogue when the store has no project yet, and write its missing creatives in the background.</summary>
    public bool SeedIfEmpty { get; set; } = true;

    /// <summary>The game project's signature for the seed; without it nothing is seeded.</summary>
    public string? GameSignature { get; set; }

    public int GameProjectId { get; set; } = 101;

    /// <summary>The region stand-in's answer; null means "in the EEA or unknown", as a service that cannot locate the caller says.</summary>
    public bool? InEea { get; set; }

    /// <summary>Base64 of the 32-byte key that seals the console's cookie keys; null: one made in <see cref="DataDir"/>.</summary>
    public string? ConsoleKeyEncryptionKey { get; set; }

    /// <summary>Receives start-up, seed progress and the service's warnings; called from any thread.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Where drawn demo creatives are cached for other data folders; null draws them straight into <see cref="DataDir"/>.</summary>
    public string? CreativeCache { get; set; } = Seed.CreativeWriter.CacheFor(dataFolderGiven: false);
}

public static class BackendHost
{
    /// <summary>Opens the store, seeds the rows if asked and empty, and starts listening; creatives follow in the background.</summary>
    public static async Task<RunningBackend> StartAsync(BackendHostOptions options, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(options.DataDir);
        var settings = new BackendSettings
        {
            DataDir = options.DataDir,
            Urls = options.Urls,
            PostgresConnection = options.PostgresConnection,
            InEeaOrUnknown = options.InEea ?? true,
            SeedIfEmpty = options.SeedIfEmpty,
            GameSignature = options.GameSignature,
            GameProjectId = options.GameProjectId,
            Log = options.Log,
            ConsoleKeyEncryptionKey = options.ConsoleKeyEncryptionKey,
            CreativeCache = options.CreativeCache,
            Embedded = true,
        };
        var (app, store) = await ServiceApp.BuildAsync(settings, ct: ct).ConfigureAwait(false);
        try
        {
            var seed = await SeedIfEmptyAsync(settings, store, ct).ConfigureAwait(false);
            await app.StartAsync(ct).ConfigureAwait(false);
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var running = new RunningBackend(app, store, Reachable(address), seed is null ? null : (seed, settings, app.Services.GetRequiredService<IAdFiles>()));
            options.Log?.Invoke($"Backend listening on {running.BaseAddress} ({store.Database.Description}); operator console at {running.BaseAddress}/console");
            return running;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await store.Database.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The bound address as a client reaches it: a wildcard host becomes the loopback address.</summary>
    static string Reachable(string bound)
    {
        var uri = new Uri(bound.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
        string host = uri.Host is "0.0.0.0" or "[::]" or "::" ? "127.0.0.1" : uri.Host;
        return $"{uri.Scheme}://{(host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('[') ? $"[{host}]" : host)}:{uri.Port}";
    }

    /// <summary>The seed to write creatives for: the demo catalogue when rows were stored now or before, else null.</summary>
    static async Task<Catalogue.CatalogueSeed?> SeedIfEmptyAsync(BackendSettings settings, CatalogueStore store, CancellationToken ct)
    {
        if (!settings.SeedIfEmpty) return null;
        if (settings.GameSignature is not { } signature)
        {
            settings.Log?.Invoke("Backend: no game signature given, the demo catalogue is not seeded.");
            return null;
        }
        var (seed, stored) = await Seeding.SeedIfEmptyAsync(store, settings.GameProjectId, signature, ct).ConfigureAwait(false);
        if (stored) settings.Log?.Invoke("Backend: seeding the demo catalogue");
        return seed;
    }
}

/// <summary>A started backend; disposing it stops the background work and the server and closes the store.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly CatalogueStore _store;
    readonly CancellationTokenSource _stop = new();

    internal RunningBackend(WebApplication app, CatalogueStore store, string baseAddress,
        (Catalogue.CatalogueSeed Seed, BackendSettings Settings, IAdFiles Files)? creatives)
    {
        _app = app;
        _store = store;
        BaseAddress = baseAddress;
        if (creatives is { } c)
        {
            var progress = c.Settings.Log is { } log ? new SyncProgress(log) : null;
            Creatives = Task.Run(async () =>
            {
                try
                {
                    await Seeding.WriteCreativesAsync(c.Settings, c.Files, c.Seed, progress, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
                catch (Exception e)
                {
                    c.Settings.Log?.Invoke($"Backend: writing the demo creatives failed: {e.Message}");
                }
            });
        }
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>An address that answers 200 to a GET while the backend runs.</summary>
    public string ConnectivityTestUrl => BaseAddress + StandInEndpoints.ConnectivityPath;

    /// <summary>The host the game's region check appends its path to.</summary>
    public string RegionCheckHost => BaseAddress;

    /// <summary>The background writing of the demo creatives; completed when there is none.</summary>
    public Task Creatives { get; } = Task.CompletedTask;

    internal CatalogueStore Store => _store;

    internal IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await Creatives.ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await _store.Database.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>Reports on the reporting thread, not through a captured context.</summary>
    sealed class SyncProgress(Action<string> log) : IProgress<string>
    {
        public void Report(string value) => log(value);
    }
}
