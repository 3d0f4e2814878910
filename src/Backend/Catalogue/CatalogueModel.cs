namespace CityBus.Backend.Catalogue;

// What an operator (or the demo seed) puts into the store. Enumeration values travel as the game's member names
// ("Google", "Tessaro", "Racing", "LevelComplete", "Both"); numbers as the game numbers them.

/// <summary>A project: a game of one brand and category, with the switches it receives at start-up.</summary>
public sealed record ProjectSpec(
    int Id,
    string Name,
    string Signature,
    string Brand,
    string Category,
    int CampaignType = 0,
    int CampaignOverride = 0,
    bool TestAds = false,
    bool ShowAds = true,
    bool ShowCrossPromo = false,
    bool EnableLog = false,
    bool Promoted = true);

/// <summary>A project's record on one store platform: its store page, shown as the cross-promotion link.</summary>
public sealed record PlatformSpec(int ProjectId, string Platform, string DownloadLink);

/// <summary>Whether and how one screen of a project shows ads on one platform.</summary>
public sealed record PlacementSpec(int ProjectId, string Platform, string Placement, string PlacementType, int Use);

/// <summary>One key of one ad network for a project on one platform.</summary>
public sealed record MediationIdSpec(int ProjectId, string Platform, string Network, string AdKey);

/// <summary>A project's banner layout and interstitial interval on one platform.</summary>
public sealed record BannerSpec(int ProjectId, string Platform, int BannerSize, int BannerPosition, float AdTimer);

/// <summary>One promotional sentence for a project.</summary>
public sealed record PromoTextSpec(int ProjectId, string Message);

/// <summary>One ad file of a project: its kind in the game's ad-type numbering and its path under the ads folder.</summary>
public sealed record AdFileSpec(int ProjectId, int AdType, string FileLink);

/// <summary>Everything a seed brings, applied in one go (existing rows with the same keys are replaced).</summary>
public sealed record CatalogueSeed(
    IReadOnlyList<ProjectSpec> Projects,
    IReadOnlyList<PlatformSpec> Platforms,
    IReadOnlyList<PlacementSpec> Placements,
    IReadOnlyList<MediationIdSpec> MediationIds,
    IReadOnlyList<BannerSpec> Banners,
    IReadOnlyList<PromoTextSpec> PromoTexts,
    IReadOnlyList<AdFileSpec> Files);
