using System.Text.Json.Serialization;
using CityBus.Engine;

namespace CityBus;

/// <summary>The store data of the project on one store platform.</summary>
public sealed class ProjectInfo
{
    public string ProjectName = "";
    public Brands Brand;
    public ProjectCategory Category;
    public string BundleIdentifier = "";
    /// <summary>
    /// Must be filled in before a build: BuildPrechecks refuses an empty version.
    /// </summary>
    public string Version = "";
    /// <summary>
    /// Zero counts as "not set" and makes BuildPrechecks fail.
    /// </summary>
    public int BuildCode;

    public ProjectInfo()
    {
    }

    /// <summary>
    /// Leaves Version empty and BuildCode 0, so a record made this way does not pass BuildPrechecks
    /// until both are filled in.
    /// </summary>
    public ProjectInfo(string projectName, Brands brand, ProjectCategory category, string bundleIdentifier)
    {
        ProjectName = projectName;
        Brand = brand;
        Category = category;
        BundleIdentifier = bundleIdentifier;
    }
}

/// <summary>Whether, and which kind of, ads a screen shows.</summary>
public sealed class AdPlacements
{
    /// <summary>
    /// GetPlacementByName returns an entry even when this is false, so a caller that wants to show
    /// an ad has to test it.
    /// </summary>
    public bool Use;
    public PlacementNames PlacementName;
    public PlacementTypes PlacementType;

    public AdPlacements()
    {
    }

    public AdPlacements(bool use, PlacementNames placementName, PlacementTypes placementType)
    {
        Use = use;
        PlacementName = placementName;
        PlacementType = placementType;
    }
}

/// <summary>A placement as the backend sends it: member names as text, the switch as a number.</summary>
public sealed class AdPlacementsServer
{
    /// <summary>
    /// Has to equal a PlacementNames member to the letter, case included;
    /// FGL_Initializer.ReadPlacements otherwise rejects the whole answer, not just this entry.
    /// </summary>
    public string Placement = "";
    public string PlacementType = "";
    /// <summary>
    /// ReadPlacements takes 0 as off and any other number as on.
    /// </summary>
    public int Use;
}

/// <summary>
/// The framework's settings asset, shipped in the resources folder and read through static getters. The
/// start-up synchronisation overrides some switches and the placements in memory; nothing is written back.
/// Picture and video fields hold resource paths. Main thread only.
/// </summary>
public sealed class FGLSettings
{
    public const string ResourcePath = "KelvoInteractive/Forgeline/FGLSettings";
    /// <summary>
    /// Ends in a slash because GetBrandLogo appends the brand's member name directly.
    /// </summary>
    private const string BrandLogoPath = "KelvoInteractive/BrandLogo/";

    public string? UserSignature;
    /// <summary>
    /// The value -1, not 0, marks a project without an id: the synchronisation then stops with an
    /// error and a production build is refused.
    /// </summary>
    public int ProjectID = 0;
    /// <summary>
    /// Selects the store record in InfoOf and the links in GetRateUsURL and GetMoreGamesURL;
    /// changing it switches them together.
    /// </summary>
    public Platforms Platform = Platforms.Google;
    public Orientation ProjectOrientation = Orientation.Landscape;
    public ProjectInfo? ProjectData_Google;
    public ProjectInfo? ProjectData_Apple;
    public ProjectInfo? ProjectData_Amazon;
    public ProjectInfo? ProjectData_UDP;
    public string? AppleID;
    public string? Icon;
    public bool EnableAdvertisements = false;
    public bool EnableTestAds = false;
    public bool EnableCrossPromo = false;
    /// <summary>
    /// Private but marked for the serialiser, so it still travels with the asset; other code sets
    /// it through OverrideProjectSettings and reads it through StoredCampaignType.
    /// </summary>
    [JsonInclude] private CampaignType CampaignType = CampaignType.LocalCampaign;
    /// <summary>
    /// Receives the campaignOverride argument of OverrideProjectSettings and is read back as
    /// StoredCampaignOverride.
    /// </summary>
    [JsonInclude] private CampaignType ReceiveUniversalAds = CampaignType.UniversalCampaign;
    public bool EnableLogs = false;
    public string RateUs_Google = "Not Fetched";
    public string RateUs_Amazon = "Not Fetched";
    public string RateUs_Apple = "Not Fetched";
    public string MoreGames_Google = "Not Fetched";
    public string MoreGames_Amazon = "Not Fetched";
    public string MoreGames_Apple = "Not Fetched";
    public string SocialMedia_Facebook = "Not Fetched";
    public string SocialMedia_Instagram = "Not Fetched";
    public string SocialMedia_Youtube = "Not Fetched";
    public string? PromoText_1;
    public string? PromoText_2;
    public string? PromoText_3;
    public List<string> InterstitialAds = new();
    public List<string> InterstitialVideoAds = new();
    public List<string> VideoAds = new();
    public bool FadeTransition = true;
    public float FadeSpeed = 1.5f;
    public float DefaultTimeScale = 1f;
    public float PauseTimeScale = 0.01f;
    public bool LockLevels = true;
    public int PlayableLevels = 10;
    public bool LockPlayers = true;
    public int TotalPlayers = 3;
    /// <summary>
    /// Order matters, since GetPlacementByName takes the first match. Normalize and
    /// OverridePlacements filter out null entries, which lets that lookup read each entry without a
    /// null check.
    /// </summary>
    public List<AdPlacements> AdPlacement = new();
    // Editor-only; kept so the asset reads and writes whole.
#pragma warning disable CS0414
    [JsonInclude] private string ProjectName = "";
    [JsonInclude] private string SVNPath = "";
    [JsonInclude] private string BuildPath = "";
    /// <summary>
    /// Also read while the game runs, by GetProjectStage; in BuildPrechecks the PRODUCTION stage
    /// switches on the extra checks.
    /// </summary>
    [JsonInclude] private Stage ProjectStage = Stage.TESTING;
    [JsonInclude] private BuildTypes BuildType = BuildTypes.AppBundle;
#pragma warning restore CS0414

    private static readonly RuntimeSlot<FGLSettings?> instance = new();

    /// <summary>The shipped asset, or a fresh one when there is none (or it is not a settings asset).</summary>
    public static FGLSettings Instance
    {
        get
        {
            if (instance.Value is not null) return instance.Value;
            var rt = Runtime.CurrentOrNull;
            // With no runtime yet there is nowhere to load from; answer fresh values without caching them.
            if (rt is null) return new FGLSettings();
            var loaded = rt.Resources.LoadJson<FGLSettings>(ResourcePath);
            loaded?.Normalize();
            instance.Value = loaded ?? new FGLSettings();
            return instance.Value;
        }
    }

    // An asset edited by hand may say null where a list is expected.
    private void Normalize()
    {
        InterstitialAds ??= new();
        InterstitialVideoAds ??= new();
        VideoAds ??= new();
        // Rebuilt without null entries and in the same order: [a, null, b] becomes [a, b].
        AdPlacement = AdPlacement is null ? new() : AdPlacement.Where(p => p is not null).ToList();
    }

    public static int GetProjectID() => Instance.ProjectID;
    public static string? GetSignature() => Instance.UserSignature;
    public static Platforms GetPlatform() => Instance.Platform;
    /// <summary>The asset's stage, unless the run was started for testing (<see cref="UseTestingStage"/>).</summary>
    public static Stage GetProjectStage() => testingRun.Value ? Stage.TESTING : Instance.ProjectStage;

    private static readonly RuntimeSlot<bool> testingRun = new();

    /// <summary>
    /// Runs this process in the testing stage whatever the shipped asset says: the frame-rate readout, the
    /// development buttons and the progress reset show. For developers and the tests (the game's --testing option).
    /// </summary>
    public static void UseTestingStage() => testingRun.Value = true;
    public static bool IsAdvertisementsEnabled() => Instance.EnableAdvertisements;
    public static bool IsCrossPromoEnabled() => Instance.EnableCrossPromo;
    public static bool EnableFadeTransition() => Instance.FadeTransition;
    public static float GetFadeSpeed() => Instance.FadeSpeed;
    public static float GetDefaultTimeScale() => Instance.DefaultTimeScale;
    public static float GetPauseTimeScale() => Instance.PauseTimeScale;
    public static int GetPlayableLevels() => Instance.PlayableLevels;
    public static bool GetLockLevels() => Instance.LockLevels;
    public static int GetTotalPlayers() => Instance.TotalPlayers;
    public static void SetTotalPlayers(int PlayersCount) => Instance.TotalPlayers = PlayersCount;
    public static bool GetLockPlayers() => Instance.LockPlayers;
    public static string GetFacebookURL() => Instance.SocialMedia_Facebook;
    public static string GetInstagramURL() => Instance.SocialMedia_Instagram;
    public static string GetYoutubeURL() => Instance.SocialMedia_Youtube;

    public static string GetRateUsURL()
    {
        var s = Instance;
        // Google is the fallback arm, so an unlisted platform value gets the Google link too; UDP
        // answers with a fixed text instead of a stored link.
        return s.Platform switch
        {
            Platforms.Apple => s.RateUs_Apple,
            Platforms.Amazon => s.RateUs_Amazon,
            Platforms.UDP => "UPD RateUs",
            _ => s.RateUs_Google,
        };
    }

    /// <summary>The developer page of the build's store; null on UDP, which has none.</summary>
    public static string? GetMoreGamesURL()
    {
        var s = Instance;
        return s.Platform switch
        {
            Platforms.Apple => s.MoreGames_Apple,
            Platforms.Amazon => s.MoreGames_Amazon,
            Platforms.UDP => null,
            _ => s.MoreGames_Google,
        };
    }

    public static ProjectInfo? GetProjectInfo() => GetProjectInfoExplicit(Instance.Platform);

    /// <summary>
    /// Asks for any store's record whatever the build's own platform is; null when the asset has no
    /// record for it.
    /// </summary>
    public static ProjectInfo? GetProjectInfoExplicit(Platforms platform) => Instance.InfoOf(platform);

    /// <summary>The brand of the build's store record; the first brand when the asset has no record.</summary>
    public static Brands GetBrand() => GetProjectInfo()?.Brand ?? default;

    /// <summary>The picture of the build's brand; null when the resources have none.</summary>
    public static Texture? GetBrandLogo()
    {
        var rt = Runtime.CurrentOrNull;
        // The brand's enum member name is the file name. Without a runtime the whole chain gives
        // null, and the method returns on the next line.
        var file = rt?.Resources.FindFile(BrandLogoPath + GetBrand(), ".png", ".jpg", ".jpeg");
        if (file is null) return null;
        try
        {
            // The texture needs its size up front, so it is read from the file's header. The
            // pattern below fails for a null size as well as for a zero width or height, and both
            // cases end in null.
            var size = ImageHeader.ReadSize(File.ReadAllBytes(file));
            return size is { Width: > 0, Height: > 0 } ? Texture.FromFile(file, size.Value.Width, size.Value.Height) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The runtime cannot be null here: a file was found, and only a runtime could have
            // found it.
            rt!.Logger.Warning($"Cannot read brand logo {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>The first placement for <paramref name="placementName"/>, in list order; null when there is none.</summary>
    public static AdPlacements? GetPlacementByName(PlacementNames placementName)
    {
        foreach (var p in Instance.AdPlacement)
            if (p.PlacementName == placementName) return p;
        return null;
    }

    /// <summary>
    /// Changes this object only. OverrideSharedData has to be called afterwards, or SharedUtils and
    /// VTSettings keep the old log and test-ad switches.
    /// </summary>
    public static void OverrideProjectSettings(bool enableTestAds, bool enableAdvertismenets, bool enableCrosspromo, bool enableLogs, CampaignType campaignType, CampaignType campaignOverride)
    {
        var s = Instance;
        s.EnableTestAds = enableTestAds;
        s.EnableAdvertisements = enableAdvertismenets;
        s.EnableCrossPromo = enableCrosspromo;
        s.EnableLogs = enableLogs;
        s.CampaignType = campaignType;
        s.ReceiveUniversalAds = campaignOverride;
    }

    /// <summary>
    /// Replaces the whole list rather than merging: an empty or null argument leaves no placements.
    /// The entries go into a new list, so later additions to the caller's list do not show up here.
    /// </summary>
    public static void OverridePlacements(List<AdPlacements> placements)
        => Instance.AdPlacement = placements is null ? new() : placements.Where(p => p is not null).ToList();

    /// <summary>Copies the project's identity into <see cref="SharedUtils"/> and the mediation settings.</summary>
    public static void OverrideSharedData()
    {
        var s = Instance;
        // Null when the asset has no record for this platform; brand and category then fall back
        // to their enums' zero values.
        var info = GetProjectInfo();
        SharedUtils.ProjectID = s.ProjectID;
        SharedUtils.Signature = s.UserSignature ?? "";
        SharedUtils.EnableLogs = s.EnableLogs;
        SharedUtils.TestAds = s.EnableTestAds;
        SharedUtils.Brand = info?.Brand ?? default;
        SharedUtils.GameOrientation = s.ProjectOrientation;
        // UDP builds run the Google flavour of everything but the mediation plug-in.
        SharedUtils.Platform = s.Platform == Platforms.UDP ? Platforms.Google : s.Platform;
        SharedUtils.Category = info?.Category ?? default;
        // Takes the real platform: on a UDP build SharedUtils.Platform reads Google while this
        // call passes UDP.
        VTSettings.SetPlatform(s.Platform);
        VTSettings.SetLogs(s.EnableLogs);
        VTSettings.SetBrand(GetBrand());
    }

    /// <summary>Clears the promotional pictures and videos (editor tool).</summary>
    public static void ResetAdvertisementsData()
    {
        // The lists are replaced, not emptied, so code still holding an old list keeps its
        // entries.
        var s = Instance;
        s.Icon = null;
        s.InterstitialAds = new();
        s.VideoAds = new();
        s.InterstitialVideoAds = new();
    }

    // ---------- editor and build tooling ----------

    public static bool ValidateSignature(string? signature, out string errorMessage)
    {
        // Runs before the length test, which would throw on null, and gives a missing signature
        // its own message.
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }
        // Both ends count: 35 and 55 characters pass, 34 and 56 do not. The test looks at length
        // alone.
        if (signature.Length is >= 35 and <= 55)
        {
            errorMessage = "";
            return true;
        }
        errorMessage = "Please provide a valid user signature !";
        return false;
    }

    /// <summary>Gives the build's store the Google name, brand, category and bundle id (not version or build code).</summary>
    public void CopyGoogleSettingstoOthers()
    {
        var g = ProjectData_Google;
        if (g is null || Platform == Platforms.Google) return;
        // A new record takes the place of the store's old one, so a version and build code entered
        // there go back to empty and 0 and must be entered again before a build.
        SetInfo(Platform, new ProjectInfo(g.ProjectName, g.Brand, g.Category, g.BundleIdentifier));
    }

    /// <summary>
    /// Narrower than its name: it blanks the four store records and the Apple id, while switches,
    /// links, placements and level limits keep their values.
    /// </summary>
    public void ResetAllSettings()
    {
        ProjectData_Google = new ProjectInfo("", default, ProjectCategory.Action, "");
        ProjectData_Apple = new ProjectInfo("", default, ProjectCategory.Action, "");
        ProjectData_Amazon = new ProjectInfo("", default, ProjectCategory.Action, "");
        ProjectData_UDP = new ProjectInfo("", default, ProjectCategory.Action, "");
        AppleID = null;
    }

    /// <summary>Checks run before a build; the first failure wins.</summary>
    public (bool ok, string message) BuildPrechecks()
    {
        var platform = Platform.ToString();
        var info = InfoOf(Platform);
        // Project id, Apple id and placements are only demanded for production; name, version and
        // build code are demanded at every stage.
        bool production = ProjectStage == Stage.PRODUCTION;
        if (production && ProjectID == -1)
            return (false, "There is no Id associated with this project. You must create this project first from FGL Settings.");
        // A missing record is reported as an empty name. Past this check the record is known to
        // exist, which is why the following checks read it without a null test.
        if (string.IsNullOrEmpty(info?.ProjectName))
            return (false, "Project name is empty. You must enter project name for " + platform + " in FGL Settings.");
        if (string.IsNullOrEmpty(info.Version))
            return (false, "Project version is empty. You must enter project version for " + platform + " in FGL Settings.");
        if (info.BuildCode == 0)
            return (false, "Project build code is 0. You must enter a valid build code for " + platform + " in FGL Settings.");
        if (production && string.IsNullOrEmpty(AppleID))
            return (false, "Project apple id is empty. You must enter a valid apple id in FGL Settings.");
        if (production && AdPlacement.Count == 0)
            return (false, "There are no Ad Placements defined. Please create ad placements first in FGL Settings.");
        return (true, "");
    }

    /// <summary>
    /// Keep in step with SetInfo: both treat every platform but Apple, Amazon and UDP as Google, so
    /// a record is read from the field it was written to.
    /// </summary>
    private ProjectInfo? InfoOf(Platforms platform) => platform switch
    {
        Platforms.Apple => ProjectData_Apple,
        Platforms.Amazon => ProjectData_Amazon,
        Platforms.UDP => ProjectData_UDP,
        _ => ProjectData_Google,
    };

    private void SetInfo(Platforms platform, ProjectInfo info)
    {
        switch (platform)
        {
            case Platforms.Apple: ProjectData_Apple = info; break;
            case Platforms.Amazon: ProjectData_Amazon = info; break;
            case Platforms.UDP: ProjectData_UDP = info; break;
            default: ProjectData_Google = info; break;
        }
    }

    internal CampaignType StoredCampaignType => CampaignType;
    internal CampaignType StoredCampaignOverride => ReceiveUniversalAds;
}
