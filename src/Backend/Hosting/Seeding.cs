using CityBus.Backend.Catalogue;
using CityBus.Backend.Seed;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Hosting;

/// <summary>The one place the demo catalogue and its creatives are applied, for the seed command and the embedded start.</summary>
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

    /// <summary>Draws and encodes whatever creative of the seed is missing from the files folder.</summary>
    public static Task WriteCreativesAsync(string filesDir, CatalogueSeed seed, IProgress<string>? progress, CancellationToken ct) =>
        CreativeWriter.EnsureAsync(filesDir, seed, progress, ct);
}
