/*
 * Turns catalogue rows into the short texts that the audit trail keeps, and stores a seed together
 * with its audit entries. ApplyAsync is the way in: it has ChangesAsync word the old and new value
 * of the seed's rows, lets the store apply the seed, then writes the lines in the order they were
 * gathered. Project, Placement and Banner word both sides of a line, so an old and a new value
 * differ just where the data does.
 */
using System.Globalization;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Storage;

namespace CityBus.Backend.OperatorConsole;

/// <summary>The catalogue's rows as the audit trail words them, for the console's changes and the command line's alike.</summary>
static class CatalogueAudit
{
    /// <summary>
    /// The signature is left out of the text, so a project whose signature alone changed reads the
    /// same before and after.
    /// </summary>
    public static string Project(ProjectRow p) => string.Create(CultureInfo.InvariantCulture,
        $"{p.Name}; {p.Brand}/{p.Category}; campaign {p.CampaignType}, override {p.CampaignOverride}; test ads {p.TestAds}, show ads {p.ShowAds}, cross promo {p.ShowCrossPromo}, log {p.EnableLog}, promoted {p.Promoted}");

    /// <summary>
    /// A use other than 1 is worded as not shown: ("Both", 0) gives "Both, not shown".
    /// </summary>
    public static string Placement(string type, int use) => $"{type}, {(use == 1 ? "shown" : "not shown")}";

    public static string Banner(int size, int position, double timer) => string.Create(CultureInfo.InvariantCulture, $"size {size}, position {position}, every {timer} s");

    /// <summary>One audit line a row of the seed: its subject, its value stored now ("" when none) and the value it brings.</summary>
    public static async Task<List<(string Subject, string Before, string After)>> ChangesAsync(CatalogueStore store, CatalogueSeed seed, CancellationToken ct)
    {
        // Lines follow the seed's lists in a fixed order, projects first and files last.
        var lines = new List<(string, string, string)>();
        foreach (var p in seed.Projects)
        {
            // ToRow brings the seed's project into the stored shape, so one formatter words both
            // sides.
            var old = await store.GetProjectAsync(p.Id, ct).ConfigureAwait(false);
            lines.Add(($"project {p.Id}", old is null ? "" : Project(old), Project(CatalogueStore.ToRow(p))));
        }
        if (seed.Platforms.Count > 0)
        {
            // The list is read once and searched for each seed row; an empty seed list costs no
            // query.
            var stored = await store.ListPlatformsAsync(ct).ConfigureAwait(false);
            foreach (var p in seed.Platforms)
                lines.Add(($"project {p.ProjectId} on {p.Platform}", stored.FirstOrDefault(r => r.ProjectId == p.ProjectId && r.Platform == p.Platform)?.DownloadLink ?? "", p.DownloadLink));
        }
        foreach (var p in seed.Placements)
        {
            var old = (await store.GetPlacementsAsync(p.ProjectId, p.Platform, ct).ConfigureAwait(false)).FirstOrDefault(r => r.Placement == p.Placement);
            lines.Add(($"project {p.ProjectId} on {p.Platform}: {p.Placement}", old is null ? "" : Placement(old.PlacementType, old.Use), Placement(p.PlacementType, p.Use)));
        }
        if (seed.MediationIds.Count > 0)
        {
            // Without a match FirstOrDefault gives a default row whose AdKey is null, hence the
            // fallback to "".
            var stored = await store.ListMediationIdsAsync(ct).ConfigureAwait(false);
            foreach (var m in seed.MediationIds)
                lines.Add(($"project {m.ProjectId} on {m.Platform}: {m.Network}",
                    stored.FirstOrDefault(r => r.ProjectId == m.ProjectId && r.Platform == m.Platform && r.Network == m.Network).AdKey ?? "", m.AdKey));
        }
        if (seed.Banners.Count > 0)
        {
            var stored = await store.ListBannersAsync(ct).ConfigureAwait(false);
            foreach (var b in seed.Banners)
            {
                // Collected into a list to tell "none stored" from a row of zeros: a default row
                // would be worded "size 0, position 0, every 0 s".
                var old = stored.Where(r => r.ProjectId == b.ProjectId && r.Platform == b.Platform).ToList();
                lines.Add(($"project {b.ProjectId} on {b.Platform}", old.Count == 0 ? "" : Banner(old[0].BannerSize, old[0].BannerPosition, old[0].AdTimer),
                    Banner(b.BannerSize, b.BannerPosition, b.AdTimer)));
            }
        }
        foreach (var t in seed.PromoTexts) lines.Add(($"project {t.ProjectId}", "", t.Message));
        foreach (var f in seed.Files) lines.Add((f.FileLink, "", string.Create(CultureInfo.InvariantCulture, $"type {f.AdType}")));
        return lines;
    }

    /// <summary>Stores the seed's rows and writes one audit entry a row, each with the value it replaced.</summary>
    public static async Task ApplyAsync(CatalogueStore store, ConsoleAudit audit, string who, string action, CatalogueSeed seed, CancellationToken ct)
    {
        // Must come before the store call: afterwards the old values are gone and both sides would
        // read alike. If the store refuses the seed, its exception leaves here and no audit entry
        // is written.
        var changes = await ChangesAsync(store, seed, ct).ConfigureAwait(false);
        await store.ApplyAsync(seed, ct).ConfigureAwait(false);
        foreach (var (subject, before, after) in changes)
            await audit.WriteAsync(who, action, subject, before, after, ct).ConfigureAwait(false);
    }
}
