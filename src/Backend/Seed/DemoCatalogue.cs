using System.Security.Cryptography;
using System.Text;
using CityBus.Backend.Catalogue;

namespace CityBus.Backend.Seed;

/// <summary>
/// The catalogue a fresh install starts with: the game itself, set up as a testing build that is shown every
/// promoted game, and a handful of invented games of the studio's brands with their store links, promo texts
/// and ad files (drawn by <see cref="CreativeWriter"/>).
/// </summary>
public static class DemoCatalogue
{
    public static readonly IReadOnlyList<string> Platforms = ["Google", "Apple", "Amazon", "UDP"];

    public static readonly IReadOnlyList<string> Networks =
        ["ISKey", "AdmobAppId", "FBAppId", "GAGameKey", "GASecretKey", "FPGameId", "FPAPIKey"];

    // Each screen's full-screen ad. The studio's defaults: none before the first level is played (the menus and the
    // loading screen on the way are off) and none on the pause screen; a network interstitial on the result panels,
    // held back by the ad timer (two minutes) so it comes at most once every two minutes of play. Cross-promotion
    // stays on the menu's icon and video panel, away from any result panel.
    internal static readonly IReadOnlyList<(string Placement, string Type, int Use)> GamePlacements =
    [
        ("MainMenu", "CrossPromo", 0),
        ("LevelSelection", "Network", 0),
        ("PlayerSelection", "Network", 0),
        ("LoadingScreen", "CrossPromo", 0),
        ("PauseScreen", "Network", 0),
        ("LevelComplete", "Network", 1),
        ("LevelFailed", "Network", 1),
    ];

    /// <summary>Seconds between two full-screen ads (and from the start to the first), on every platform.</summary>
    public const float AdTimerSeconds = 120f;

    internal static readonly IReadOnlyList<DemoGame> Games =
    [
        new(201, "Turbo Drift Legends", "Tessaro", "Racing", "turbodrift",
            ["Burn rubber through neon city streets!", "Drift, boost and leave every rival behind.",
             "Unlock 40 supercars and rule the leaderboard."]),
        new(202, "Jewel Blast Kingdom", "Quimbel", "Puzzle", "jewelblast",
            ["Swap, match and set off dazzling combos!", "Hundreds of sparkling levels to conquer.",
             "Relax and blast your way to the crown."]),
        new(203, "Harvest Valley Farm", "Ludrow", "Simulation", "harvestvalley",
            ["Grow crops, raise animals, build your dream farm.", "Harvest fresh produce and sell it at the market.",
             "Your peaceful countryside is waiting."]),
        new(204, "Goal Rush Football", "Hexmoor", "Sports", "goalrush",
            ["Score stunning goals in five-minute matches!", "Build your squad and lift the golden cup.",
             "Curl it, chip it, celebrate it!"]),
        new(205, "Sky Hopper Dash", "Vornan", "Arcade", "skyhopper",
            ["Jump higher, grab the stars, beat your best!", "One tap to play. Impossible to put down."]),
        new(206, "Temple of the Lost Sun", "Selvane", "Adventure", "lostsun",
            ["Explore ancient ruins and uncover golden relics.", "Solve riddles, dodge traps, claim the treasure.",
             "A jungle adventure full of secrets."]),
        new(207, "Mountain Cargo Truck", "Ludrow", "Simulation", "cargotruck",
            ["Haul heavy cargo over steep mountain roads.", "Upgrade your rig and deliver on time!"]),
        new(208, "Word Garden Bloom", "Quimbel", "Word", "wordgarden",
            ["Connect letters and watch your garden bloom.", "Thousands of words. One relaxing puzzle a day.",
             "Train your brain with every petal."]),
    ];

    public static CatalogueSeed Build(int gameProjectId, string gameSignature)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameSignature);
        var projects = new List<ProjectSpec>
        {
            new(gameProjectId, "City Bus", gameSignature, "Tessaro", "Simulation",
                CampaignType: 3, CampaignOverride: 3, TestAds: true, ShowAds: true, ShowCrossPromo: true,
                EnableLog: true, Promoted: false),
        };
        var platforms = new List<PlatformSpec>();
        var promos = new List<PromoTextSpec>();
        var files = new List<AdFileSpec>();

        platforms.AddRange(StoreLinks(gameProjectId, "tessaro", "citybus"));
        foreach (var g in Games)
        {
            projects.Add(new ProjectSpec(g.Id, g.Name, Signature(g.Id), g.Brand, g.Category, Promoted: true));
            platforms.AddRange(StoreLinks(g.Id, g.Brand.ToLowerInvariant(), g.BundleName));
            promos.AddRange(g.Promos.Select(p => new PromoTextSpec(g.Id, p)));
            files.AddRange(FilesOf(g.Id));
        }

        var placements = Platforms.SelectMany(p => GamePlacements.Select(pl =>
            new PlacementSpec(gameProjectId, p, pl.Placement, pl.Type, pl.Use))).ToList();
        var ids = Platforms.SelectMany(p => Networks.Select(n =>
            new MediationIdSpec(gameProjectId, p, n, MediationKey(gameProjectId, p, n)))).ToList();
        List<BannerSpec> banners =
        [
            new(gameProjectId, "Google", 3, 2, AdTimerSeconds),
            new(gameProjectId, "Apple", 3, 2, AdTimerSeconds),
            new(gameProjectId, "Amazon", 1, 1, AdTimerSeconds),
            new(gameProjectId, "UDP", 3, 2, AdTimerSeconds),
        ];
        return new CatalogueSeed(projects, platforms, placements, ids, banners, promos, files);
    }

    /// <summary>
    /// The signature of a demo project. Demo projects never call in, so it only has to look like a real one
    /// and stay the same from one install to the next.
    /// </summary>
    public static string Signature(int projectId)
    {
        var h = Hash($"demo-signature/{projectId}");
        return Alphanumeric(h, 1, 35 + h[0] % 21);
    }

    /// <summary>The ad files of a demo project, as links under the ads folder (one folder per project).</summary>
    internal static IEnumerable<AdFileSpec> FilesOf(int id) =>
    [
        new(id, 1, $"{id}/icon.png"),
        new(id, 2, $"{id}/still-1920x1080.png"),
        new(id, 2, $"{id}/still-960x540.png"),
        new(id, 4, $"{id}/video.mp4"),
        new(id, 7, $"{id}/interstitial-video.mp4"),
    ];

    private static IEnumerable<PlatformSpec> StoreLinks(int id, string brand, string bundleName)
    {
        var bundle = $"com.{brand}.{bundleName}";
        var appleId = 1_400_000_000L + BitConverter.ToUInt32(Hash($"apple/{id}"), 0) % 290_000_000;
        yield return new(id, "Google", $"https://play.google.com/store/apps/details?id={bundle}");
        yield return new(id, "Apple", $"https://apps.apple.com/app/id{appleId}");
        yield return new(id, "Amazon", $"https://www.amazon.com/gp/mas/dl/android?p={bundle}");
        yield return new(id, "UDP", $"https://galaxystore.samsung.com/detail/{bundle}");
    }

    // Made-up keys in the shapes the networks hand out, so the settings that take them look right.
    private static string MediationKey(int id, string platform, string network)
    {
        var h = Hash($"demo-key/{id}/{platform}/{network}");
        return network switch
        {
            "ISKey" => Hex(h, 9),
            "AdmobAppId" => $"ca-app-pub-{Digits(h, 0, 16)}~{Digits(h, 16, 10)}",
            "FBAppId" => Digits(h, 0, 15),
            "GAGameKey" => Hex(h, 32),
            "GASecretKey" => Hex(h, 40),
            "FPGameId" => Digits(h, 0, 7),
            "FPAPIKey" => Hex(h, 32),
            _ => Hex(h, 24),
        };
    }

    private static byte[] Hash(string label) => SHA512.HashData(Encoding.UTF8.GetBytes(label));

    private static string Hex(byte[] h, int length) => Convert.ToHexStringLower(h)[..length];

    // Never starts with 0, as real numeric ids don't.
    private static string Digits(byte[] h, int from, int length)
    {
        var sb = new StringBuilder(length);
        for (var i = 0; i < length; i++)
            sb.Append((char)('0' + (i == 0 ? 1 + h[from + i] % 9 : h[from + i] % 10)));
        return sb.ToString();
    }

    private static string Alphanumeric(byte[] h, int from, int length)
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghjkmnpqrstuvwxyz23456789";
        var sb = new StringBuilder(length);
        for (var i = 0; i < length; i++)
            sb.Append(alphabet[h[from + i] % alphabet.Length]);
        return sb.ToString();
    }
}

/// <summary>One invented game of the demo catalogue.</summary>
internal sealed record DemoGame(int Id, string Name, string Brand, string Category, string BundleName, string[] Promos);
