/*
 * Carries query results from the store to the code that uses them: project settings, placements,
 * banners, ad ids, promo texts, ad files and platform links. The classes hold settable properties
 * and no logic, so checks on the values belong elsewhere. Text properties start as empty strings,
 * so one that a query does not fill reads as empty rather than null.
 */
namespace CityBus.Backend.Storage;

// Rows as the store reads them; column aliases in the queries match these property names.

public sealed class ProjectRow
{
    /// <summary>
    /// ProjectDirectory gives the same cached object to every caller until its entry expires, so
    /// code that gets a row from there must not change its properties.
    /// </summary>
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string SignatureSha256 { get; set; } = "";
    public string Brand { get; set; } = "";
    public string Category { get; set; } = "";
    /// <summary>
    /// The schema stores this and the other switches as INTEGER, so reading a row converts a number
    /// to a bool.
    /// </summary>
    public bool TestAds { get; set; }
    public bool ShowAds { get; set; }
    public bool ShowCrossPromo { get; set; }
    public bool EnableLog { get; set; }
    public int CampaignType { get; set; }
    public int CampaignOverride { get; set; }
    public bool Promoted { get; set; }
}

public sealed class PlacementRow
{
    public string Placement { get; set; } = "";
    public string PlacementType { get; set; } = "";
    public int Use { get; set; }
}

public sealed class BannerRow
{
    public string Platform { get; set; } = "";
    public int BannerSize { get; set; }
    public int BannerPosition { get; set; }
    public double AdTimer { get; set; }
}

public sealed class AdIdRow
{
    public string Platform { get; set; } = "";
    public string Network { get; set; } = "";
    public string AdKey { get; set; } = "";
}

public sealed class PromoTextRow
{
    public int Project { get; set; }
    public string PromoMessage { get; set; } = "";
}

public sealed class AdFileRow
{
    public string Name { get; set; } = "";
    public int Project { get; set; }
    public int AdType { get; set; }
    public string FileLink { get; set; } = "";
    public string DownloadLink { get; set; } = "";
}

public sealed class PlatformRow
{
    public int ProjectId { get; set; }
    public string Platform { get; set; } = "";
    public string DownloadLink { get; set; } = "";
}
