using CityBus.Backend.Catalogue;
using CityBus.Backend.Seed;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Hosting;

/// <summary>The one place the demo catalogue and its creatives are applied, for the seed command and the starts that seed.</summary>
public static class Seeding
{
    public static CatalogueSeed BuildDemo(int gameProjectId, string gameSignature) => DemoCatalogue.Build(gameProjectId, gameSignature);

    /// <summary>Stores the demo rows (quick); the creatives are written separately.</summary>
    public static async Task<CatalogueSeed> ApplyRowsAsync(CatalogueStore store, int gameProjectId, string gameSignature, CancellationToken ct = default)
    {
        var seed = BuildDemo(gameProjectId, gameSignature);
        await store.ApplyAsync(seed, ct).ConfigureAwait(false);
        return seed;
    }

    /// <summary>
    /// Stores the demo rows when the store has no project yet. Instances starting together on one PostgreSQL database
    /// take turns under the schema lock, so exactly one of them finds the store empty and seeds it.
    /// </summary>
    /// <returns>The demo seed, and whether this call stored it.</returns>
    public static async Task<(CatalogueSeed Seed, bool Stored)> SeedIfEmptyAsync(CatalogueStore store, int gameProjectId, string gameSignature,
        CancellationToken ct = default)
    {
        await using var turn = await AdvisoryLock.TakeAsync(store.Database, AdvisoryLock.SchemaAndSeedKey, ct).ConfigureAwait(false);
        if (!await store.IsEmptyAsync(ct).ConfigureAwait(false)) return (BuildDemo(gameProjectId, gameSignature), false);
        return (await ApplyRowsAsync(store, gameProjectId, gameSignature, ct).ConfigureAwait(false), true);
    }

    /// <summary>The seed's files that the stored catalogue still names: an operator's own catalogue gets no demo drawings.</summary>
    public static async Task<CatalogueSeed> StillListedAsync(CatalogueStore store, CatalogueSeed seed, CancellationToken ct = default)
    {
        var listed = (await store.ListFilesAsync(ct).ConfigureAwait(false)).Select(f => f.FileLink).ToHashSet(StringComparer.Ordinal);
        return seed with { Files = seed.Files.Where(f => listed.Contains(f.FileLink)).ToList() };
    }

    /// <summary>
    /// Draws and encodes whatever creative of the seed is missing from where the ad files live: the ads folder, or
    /// (PostgreSQL) the database, one file at a time, so a start after a kill completes what is missing. On a shared
    /// database one instance draws while the others serve.
    /// </summary>
    public static async Task WriteCreativesAsync(BackendSettings settings, IAdFiles files, CatalogueSeed seed, IProgress<string>? progress,
        CancellationToken ct)
    {
        if (files is not DatabaseAdFiles database)
        {
            await CreativeWriter.EnsureAsync(settings.FilesDir, seed, progress, settings.CreativeCache, ct).ConfigureAwait(false);
            return;
        }
        var stored = await database.StoredLinksAsync(ct).ConfigureAwait(false);
        if (seed.Files.All(f => stored.Contains(f.FileLink))) return;

        await using var turn = await AdvisoryLock.TryTakeAsync(database.Db, AdvisoryLock.DrawingKey, ct).ConfigureAwait(false);
        if (turn is null)
        {
            progress?.Report("Another instance is drawing the demo creatives; they are served from the database as they arrive.");
            return;
        }
        // Looked at again under the lock: an instance that held it before may have stored them meanwhile.
        stored = await database.StoredLinksAsync(ct).ConfigureAwait(false);
        var missing = seed.Files.Where(f => !stored.Contains(f.FileLink)).DistinctBy(f => f.FileLink).ToList();
        if (missing.Count == 0) return;

        int uploaded = 0;
        try
        {
            await CreativeWriter.EnsureAsync(settings.DrawingDir, seed with { Files = missing }, progress, settings.CreativeCache, ct).ConfigureAwait(false);
        }
        finally
        {
            // What was drawn goes into the database even when other files failed; a cancelled run leaves it for the next start.
            if (!ct.IsCancellationRequested)
                foreach (var f in missing)
                {
                    string drawn = Path.Combine(settings.DrawingDir, f.FileLink.Replace('/', Path.DirectorySeparatorChar));
                    if (!File.Exists(drawn)) continue;
                    await database.PutAsync(f.FileLink, drawn, ct: ct).ConfigureAwait(false);
                    File.Delete(drawn);
                    uploaded++;
                }
        }
        progress?.Report($"Stored {uploaded} demo ad files in the database.");
    }
}
