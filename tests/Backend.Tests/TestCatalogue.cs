/*
 * Supplies fixed catalogue rows and the matching request fields for tests that talk to a backend.
 * TestBackend.StartAsync stores the result of Build unless a test brings its own catalogue, and
 * Game produces the id and signature that open project 101 in it. Tests depend on the exact ids,
 * texts and links, so changing a row can change what they expect.
 */
using CityBus.Backend.Catalogue;

namespace CityBus.Backend.Tests;

/// <summary>
/// A small catalogue around the asking game 101 (Tessaro, Simulation): promoted games that differ in brand, category,
/// platform and the promoted switch, so that each campaign rule picks a different set.
/// </summary>
public static class TestCatalogue
{
    public const string GameSignature = "test-signature-0123456789-abcdefghijklmnop";
    /// <summary>
    /// Belongs to the other projects in Build, so it is well formed but doesn't open 101 unless a
    /// test stores it there.
    /// </summary>
    public const string OtherSignature = "other-signature-0123456789-abcdefghijklmno";

    /// <summary>
    /// Puts the id and signature first and the extra fields after them. Game(("Platform",
    /// "Google")) gives three pairs, ready for TestBackend.PostAsync.
    /// </summary>
    public static (string, string)[] Game(params (string, string)[] more) => [("ProjectId", "101"), ("Signature", GameSignature), .. more];

    /// <summary>
    /// Only the campaign type of 101 varies. Of the promoted games with a Google page, 12 shares
    /// both brand and category with 101, 40 just the brand, 55 just the category and 60 neither.
    /// Game 70 matches both but isn't promoted, and 80 matches both but has a page on Apple alone.
    /// The quotes in a name, the ampersand in a link and the quote and backslash in a key test
    /// escaping. Games 55, 60 and 80 have promo texts but no files.
    /// </summary>
    public static CatalogueSeed Build(int campaignType = 0) => new(
        [
            new ProjectSpec(101, "City Bus", GameSignature, "Tessaro", "Simulation", campaignType, 3, TestAds: true, ShowAds: true,
                ShowCrossPromo: true, EnableLog: false),
            new ProjectSpec(12, "Harbour \"Rush\"", OtherSignature, "Tessaro", "Simulation"),
            new ProjectSpec(40, "Night Taxi", OtherSignature, "Tessaro", "Racing"),
            new ProjectSpec(55, "Farm Days", OtherSignature, "Quimbel", "Simulation"),
            new ProjectSpec(60, "Sky Ludo", OtherSignature, "Quimbel", "Board"),
            new ProjectSpec(70, "Retired Game", OtherSignature, "Tessaro", "Simulation", Promoted: false),
            new ProjectSpec(80, "Apple Only", OtherSignature, "Tessaro", "Simulation"),
        ],
        [
            new PlatformSpec(101, "Google", "https://store.example/citybus"),
            new PlatformSpec(12, "Google", "https://store.example/harbour?a=1&b=2"),
            new PlatformSpec(12, "Apple", "https://apps.example/harbour"),
            new PlatformSpec(40, "Google", "https://store.example/taxi"),
            new PlatformSpec(55, "Google", "https://store.example/farm"),
            new PlatformSpec(60, "Google", "https://store.example/ludo"),
            new PlatformSpec(70, "Google", "https://store.example/retired"),
            new PlatformSpec(80, "Apple", "https://apps.example/appleonly"),
        ],
        [
            new PlacementSpec(101, "Google", "LevelFailed", "Network", 0),
            new PlacementSpec(101, "Google", "MainMenu", "CrossPromo", 1),
            new PlacementSpec(101, "Google", "LevelComplete", "Both", 1),
            new PlacementSpec(101, "Apple", "PauseScreen", "Network", 1),
        ],
        [
            new MediationIdSpec(101, "Google", "AdmobAppId", "ca-app-pub-1~2"),
            new MediationIdSpec(101, "Google", "ISKey", "key\"with\\quote"),
            new MediationIdSpec(101, "Apple", "ISKey", "apple-key"),
        ],
        [
            new BannerSpec(101, "Google", 3, 1, 20.5f),
            new BannerSpec(101, "Apple", 1, 0, 30f),
        ],
        [
            new PromoTextSpec(12, "Sail the harbour!"),
            new PromoTextSpec(12, "Rush hour at sea"),
            new PromoTextSpec(40, "Drive the night"),
            new PromoTextSpec(55, "Grow your farm"),
            new PromoTextSpec(60, "Roll the dice"),
            new PromoTextSpec(70, "Never shown"),
            new PromoTextSpec(80, "Apple only"),
        ],
        [
            new AdFileSpec(12, 1, "12/icon.png"),
            new AdFileSpec(12, 2, "12/still-a.png"),
            new AdFileSpec(12, 7, "12/clip.mp4"),
            new AdFileSpec(40, 1, "40/icon.png"),
            new AdFileSpec(70, 1, "70/icon.png"),
        ]);
}
