using CityBus.Backend.Catalogue;
using CityBus.Backend.Seed;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Hosting;

/// <summary>The one place the demo catalogue and its creatives are applied, for the seed command and the embedded start.</summary>
public static class Seeding
{
    public static CatalogueSeed BuildDemo(int gameProjectId, string gameSignature) => DemoCatalogue.Build(gameProjectId, gameSignature);

    /// <summary>Stores the demo rows (quick, in one transaction); the creatives are written separately.</summary>
    public static async Task<CatalogueSeed> ApplyRowsAsync(CatalogueStore store, int gameProjectId, string gameSignature, CancellationToken ct = default)
    {
        var seed = BuildDemo(gameProjectId, gameSignature);
        await store.ApplyAsync(seed, ct).ConfigureAwait(false);
        return seed;
    }

    /// <summary>
    /// The demo creatives the store names, as stored now: the demo games' rows with those of their demo ad files still
    /// listed. A run stopped while it drew them (killed, or the game quit) leaves the rows; writing these completes the
    /// files, and nothing is drawn for a store that holds no demo rows or for an operator's own files.
    /// </summary>
    public static async Task<CatalogueSeed> StoredDemoAsync(CatalogueStore store, CancellationToken ct = default)
    {
        var demoIds = DemoCatalogue.Games.Select(g => g.Id).ToHashSet();
        var projects = (await store.ListProjectsAsync(ct).ConfigureAwait(false))
            .Where(p => demoIds.Contains(p.Id))
            .Select(p => new ProjectSpec(p.Id, p.Name, "", p.Brand, p.Category, p.CampaignType, p.CampaignOverride, p.TestAds, p.ShowAds,
                p.ShowCrossPromo, p.EnableLog, p.Promoted))
            .ToList();
        var ids = projects.Select(p => p.Id).ToHashSet();
        var demoFiles = ids.SelectMany(DemoCatalogue.FilesOf).ToHashSet();
        var files = (await store.ListFilesAsync(ct).ConfigureAwait(false)).Where(demoFiles.Contains).ToList();
        var texts = (await store.ListPromoTextsAsync(ct).ConfigureAwait(false))
            .Where(t => ids.Contains(t.ProjectId)).Select(t => new PromoTextSpec(t.ProjectId, t.Message)).ToList();
        return new CatalogueSeed(projects, [], [], [], [], texts, files);
    }

    /// <summary>Draws and encodes whatever creative of the seed is missing from the files folder.</summary>
    public static Task WriteCreativesAsync(string filesDir, CatalogueSeed seed, IProgress<string>? progress, CancellationToken ct) =>
        CreativeWriter.EnsureAsync(filesDir, seed, progress, ct);
}
