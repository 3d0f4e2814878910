namespace KelvoInteractive.KelvoAds;

// The backend's answers, field names as its JSON keys.

/// <summary>One promoted project of the first answer.</summary>
public sealed class CrossPromoId
{
    public int Project;
}

/// <summary>One promotional sentence for a project.</summary>
public sealed class PromoText
{
    public int Project;
    public string PromoMessage = "";
}

/// <summary>One ad file of a promoted project.</summary>
public sealed class CrossPromoURL
{
    /// <summary>The project's display name.</summary>
    public string Name = "";
    public int Project;
    /// <summary>Kind of file, numbered as <c>AdTypes</c>.</summary>
    public int AdType;
    /// <summary>Path under the backend's ads folder, and under the data folder once cached.</summary>
    public string FileLink = "";
    /// <summary>The project's store page.</summary>
    public string DownloadLink = "";
}

/// <summary>One promoted project of the catalogue, with its files by kind and where each rotation stands.</summary>
public sealed class AdData
{
    public int project;
    /// <summary>In answer order; null when the project has none.</summary>
    public string[]? promoMessage;
    public string name = "";
    /// <summary>May be empty: then the project has no icon.</summary>
    public string iconFileLink = "";
    /// <summary>Position in <see cref="interstitialFileLink"/> of the image last prepared; -1 before the first.</summary>
    public int interstitialFileCounter = -1;
    public string[] interstitialFileLink = [];
    public int videoFileCounter = -1;
    public string[] videoFileLink = [];
    public int interstitialVideoCounter = -1;
    public string[] interstitialVideoLink = [];
    public string downloadLink = "";
}
