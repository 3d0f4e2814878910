using System.Security.Cryptography;
using System.Text;

namespace CityBus.Backend.Catalogue;

/// <summary>The one place that knows which names, numbers and texts the game accepts.</summary>
public static class CatalogueRules
{
    public static readonly string[] Platforms = ["Google", "Apple", "Amazon", "UDP"];
    public static readonly string[] Brands = ["Tessaro", "Quimbel", "Ludrow", "Hexmoor", "Vornan", "Selvane"];

    public static readonly string[] Categories =
    [
        "Action", "Adventure", "Arcade", "Board", "Card", "Casino", "Casual", "Education", "Music",
        "Puzzle", "Racing", "RolePlaying", "Simulation", "Sports", "Strategy", "Trivia", "Word",
    ];

    /// <summary>Placement names in the game's numbering order, which is also the order they are answered in.</summary>
    public static readonly string[] Placements =
        ["MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "PauseScreen", "LevelComplete", "LevelFailed"];

    public static readonly string[] PlacementTypes = ["Network", "CrossPromo", "Both"];

    /// <summary>The mediation id names the game collects per platform.</summary>
    public static readonly string[] Networks = ["ISKey", "AdmobAppId", "FBAppId", "GAGameKey", "GASecretKey", "FPGameId", "FPAPIKey"];

    /// <summary>Ad file kinds that the game stores (icon, still image, video, interstitial video).</summary>
    public static readonly int[] FileKinds = [1, 2, 4, 7];

    public static readonly string[] CampaignTypes = ["LocalCampaign", "BrandCampaign", "CategoryCampaign", "UniversalCampaign"];

    /// <summary>Words that make the game throw away a whole answer, tested case-insensitively on the body.</summary>
    public static readonly string[] ErrorWords = ["failed", "sorry", "invalid", "mismatch"];

    public const int SignatureMinLength = 35;
    public const int SignatureMaxLength = 55;
    public const int MaxNameLength = 80;
    public const int MaxTextLength = 300;
    public const int MaxLinkLength = 500;

    public static bool IsMember(string[] names, string? value) => value is not null && Array.IndexOf(names, value) >= 0;

    /// <summary>A signature is printable ASCII without spaces, of the length the studio hands out.</summary>
    public static bool IsWellFormedSignature(string? signature)
    {
        if (signature is null || signature.Length < SignatureMinLength || signature.Length > SignatureMaxLength) return false;
        foreach (char c in signature)
            if (c <= ' ' || c > '~') return false;
        return true;
    }

    /// <summary>SHA-256 of the signature as lower-case hex; the store keeps only this.</summary>
    public static string HashSignature(string signature) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signature)));

    /// <summary>Compares a presented signature with a stored hash in time that does not depend on where they differ.</summary>
    public static bool SignatureMatches(string presented, string storedHash)
    {
        Span<byte> presentedHash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(presented), presentedHash);
        Span<byte> stored = stackalloc byte[32];
        if (storedHash.Length != 64 || Convert.FromHexString(storedHash, stored, out _, out int written) != System.Buffers.OperationStatus.Done || written != 32)
            return false;
        return CryptographicOperations.FixedTimeEquals(presentedHash, stored);
    }

    /// <summary>The error word a text contains, if any.</summary>
    public static string? FindErrorWord(string text)
    {
        foreach (string word in ErrorWords)
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase)) return word;
        return null;
    }

    /// <summary>
    /// A file link is a relative path "project/file" of plain characters: valid both under the ads address and under the
    /// game's data folder, and unable to name anything outside either.
    /// </summary>
    public static bool IsSafeFileLink(string? link)
    {
        if (string.IsNullOrEmpty(link) || link.Length > MaxLinkLength || link[0] == '/' || link[^1] == '/') return false;
        foreach (char c in link)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/')) return false;
        foreach (string segment in link.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>Why the text cannot go into an answer the game reads whole, or null when it can.</summary>
    public static string? RefuseGameText(string what, string? text, int maxLength)
    {
        if (text is null) return $"{what} is missing.";
        if (text.Length > maxLength) return $"{what} is longer than {maxLength} characters.";
        foreach (char c in text)
            if (char.IsControl(c)) return $"{what} contains a control character (the game reads answers line by line).";
        string? word = FindErrorWord(text);
        return word is null
            ? null
            : $"{what} \"{text}\" contains the word \"{word}\"; the game treats any answer containing it as a refusal and would discard the whole catalogue.";
    }

    /// <summary>Every reason the seed or an operator's rows cannot be stored as they stand; empty when all is well.</summary>
    public static List<string> Check(CatalogueSeed seed)
    {
        var problems = new List<string>();
        void Add(string? problem) { if (problem is not null) problems.Add(problem); }

        foreach (var p in seed.Projects) Add(CheckProject(p));
        foreach (var p in seed.Platforms) Add(CheckPlatform(p));
        foreach (var p in seed.Placements) Add(CheckPlacement(p));
        foreach (var m in seed.MediationIds) Add(CheckMediationId(m));
        foreach (var b in seed.Banners) Add(CheckBanner(b));
        foreach (var t in seed.PromoTexts) Add(CheckPromoText(t));
        foreach (var f in seed.Files) Add(CheckFile(f));
        return problems;
    }

    static string? CheckId(int id) => id is > 0 and <= 999_999_999 ? null : $"Project id {id} must be between 1 and 999999999.";

    static string? CheckPlatformName(string platform) =>
        IsMember(Platforms, platform) ? null : $"Platform \"{platform}\" is not one of {string.Join(", ", Platforms)}.";

    public static string? CheckProject(ProjectSpec p) =>
        CheckProjectFields(p.Id, p.Name, p.Brand, p.Category, p.CampaignType, p.CampaignOverride)
        ?? (IsWellFormedSignature(p.Signature) ? null
            : $"Signature of project {p.Id} must be {SignatureMinLength} to {SignatureMaxLength} printable characters without spaces.");

    /// <summary>Everything of a project but its signature, which a stored row holds only as a hash.</summary>
    public static string? CheckProjectFields(int id, string name, string brand, string category, int campaignType, int campaignOverride) =>
        CheckId(id)
        ?? RefuseGameText($"Name of project {id}", name, MaxNameLength)
        ?? (name.Length == 0 ? $"Name of project {id} is empty." : null)
        ?? (IsMember(Brands, brand) ? null : $"Brand \"{brand}\" is not one of {string.Join(", ", Brands)}.")
        ?? (IsMember(Categories, category) ? null : $"Category \"{category}\" is not one of {string.Join(", ", Categories)}.")
        ?? (campaignType is >= 0 and <= 3 ? null : "Campaign type must be 0 to 3.")
        ?? (campaignOverride is >= 0 and <= 3 ? null : "Campaign override must be 0 to 3.");

    public static string? CheckPlatform(PlatformSpec p) =>
        CheckId(p.ProjectId) ?? CheckPlatformName(p.Platform)
        ?? RefuseGameText($"Store link of project {p.ProjectId} on {p.Platform}", p.DownloadLink, MaxLinkLength)
        ?? (IsWebAddress(p.DownloadLink) ? null
            : $"Store link of project {p.ProjectId} on {p.Platform} must be an http or https address, not \"{p.DownloadLink}\".");

    /// <summary>
    /// An absolute http or https address with a host: what a player's device may open as a store page. Other schemes
    /// (file:, javascript:, data:) would run or reveal something on the device of a client that opens links as given.
    /// </summary>
    public static bool IsWebAddress(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    public static string? CheckPlacement(PlacementSpec p) =>
        CheckId(p.ProjectId) ?? CheckPlatformName(p.Platform)
        ?? (IsMember(Placements, p.Placement) ? null : $"Placement \"{p.Placement}\" is not one of {string.Join(", ", Placements)}.")
        ?? (IsMember(PlacementTypes, p.PlacementType) ? null
            : $"Placement type \"{p.PlacementType}\" is not one of {string.Join(", ", PlacementTypes)}.")
        ?? (p.Use is 0 or 1 ? null : "Use must be 0 or 1.");

    public static string? CheckMediationId(MediationIdSpec m) =>
        CheckId(m.ProjectId) ?? CheckPlatformName(m.Platform)
        ?? (IsMember(Networks, m.Network) ? null : $"Network \"{m.Network}\" is not one of {string.Join(", ", Networks)}.")
        ?? RefuseGameText($"Ad key {m.Network} of project {m.ProjectId} on {m.Platform}", m.AdKey, MaxTextLength);

    public static string? CheckBanner(BannerSpec b) =>
        CheckId(b.ProjectId) ?? CheckPlatformName(b.Platform)
        ?? (b.BannerSize is >= 1 and <= 4 ? null : "Banner size must be 1 (LARGE) to 4 (SMART).")
        ?? (b.BannerPosition is >= 0 and <= 100 ? null : "Banner position must be 0 to 100.")
        ?? (float.IsFinite(b.AdTimer) && b.AdTimer is >= 0 and <= 3600 ? null : "Ad timer must be 0 to 3600 seconds.");

    public static string? CheckPromoText(PromoTextSpec t) =>
        CheckId(t.ProjectId)
        ?? RefuseGameText($"Promo text of project {t.ProjectId}", t.Message, MaxTextLength)
        ?? (t.Message.Length == 0 ? "Promo text is empty." : null);

    public static string? CheckFile(AdFileSpec f) =>
        CheckId(f.ProjectId)
        ?? (Array.IndexOf(FileKinds, f.AdType) >= 0 ? null : $"Ad type {f.AdType} is not one of 1 (icon), 2 (image), 4 (video), 7 (interstitial video).")
        ?? (IsSafeFileLink(f.FileLink) ? null
            : $"File link \"{f.FileLink}\" must be a relative path of letters, digits, '-', '_', '.' and '/' without empty, '.' or '..' parts.")
        ?? (f.FileLink.StartsWith($"{f.ProjectId}/", StringComparison.Ordinal) ? null
            : $"File link \"{f.FileLink}\" must lie in the project's folder \"{f.ProjectId}/\" (the game keeps and cleans its cache per project).")
        ?? RefuseGameText("File link", f.FileLink, MaxLinkLength);
}
