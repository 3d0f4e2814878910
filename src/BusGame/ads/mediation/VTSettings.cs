using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The mediation plug-in's settings asset: signature, brand and platform, the interstitial interval, the ad-network
/// ids per store, the banner layout and the cross-promotion switches. Read and written through static accessors on
/// one shared instance.Value; the backend's answer and the project settings overwrite parts of it in memory, and writes
/// are never stored back. Main thread only.
/// </summary>
public sealed class VTSettings
{
    public const string ResourcePath = "KelvoInteractive/Vantero/VTSettings";

    /// <summary>An ad network's app id.</summary>
    public sealed class AdMobIDs
    {
        public string AppID = "";

        public AdMobIDs() { }
        public AdMobIDs(string appId) => AppID = appId;
    }

    /// <summary>The analytics network's keys for one store.</summary>
    public sealed class AnalyticsIDs
    {
        public string GameKey = "";
        public string SecretKey = "";

        public AnalyticsIDs() { }
        public AnalyticsIDs(string gameKey, string secretKey) => (GameKey, SecretKey) = (gameKey, secretKey);
    }

    /// <summary>What the analytics network is set up with for one mobile platform.</summary>
    public sealed record AnalyticsPlatform(Platforms Platform, string Build, string GameKey, string SecretKey);

    public bool EnablePlugin;
    public string UserSignature = "";
    public string BundleIdentifier = "";
    public Brands Brand;
    public Platforms Platform;
    public bool EnableTimer = true;
    public float TimerValue = 20f;
    public string MEDKEY_Google = "";
    public string MEDKEY_Amazon = "";
    public string MEDKEY_Apple = "";
    public AdMobIDs AdmobIDs_Google = new();
    public AdMobIDs AdmobIDs_Amazon = new();
    public AdMobIDs AdmobIDs_Apple = new();
    public string Facebook_AppID = "";
    public string FramePlay_GameID = "";
    public string FramePlay_APIKey = "";
    public string Sayollo_GoogleId = "";
    public string Sayollo_AppleId = "";
    public AnalyticsIDs AnalyticsIDs_Google = new();
    public AnalyticsIDs AnalyticsIDs_Amazon = new();
    public AnalyticsIDs AnalyticsIDs_Apple = new();
    private AdIds Google_IDs = new();
    private AdIds Amazon_IDs = new();
    private AdIds Apple_IDs = new();
    private BannerData banner_Google = new();
    private BannerData banner_Apple = new();
    private BannerData banner_Amazon = new();
    private string error = "";
    private List<string> SKAdNetworkIDs = new();
    public BannerSizes BannerSize = BannerSizes.SMART;
    public BannerPositions BannerPosition = BannerPositions.BOTTOM;
    public bool enableIconAd;
    public bool enableBannerAd;
    public bool enableInterstitialAd = true;
    public bool enableIntersitialVideoAd = true;
    public bool enableVideoAd = true;
    public bool enableNativeAd = true;
    public bool enableNativeVideoAd = true;
    public bool Logs;
    public bool Validation;

    private readonly List<AnalyticsPlatform> analyticsPlatforms = new();

    private static readonly RuntimeSlot<VTSettings?> instance = new();

    /// <summary>The shipped asset; with none, a fresh instance.Value with the defaults, for the rest of the run.</summary>
    internal static VTSettings Instance
    {
        get
        {
            if (instance.Value is not null) return instance.Value;
            var loaded = Runtime.CurrentOrNull is null ? null : Resources.LoadJson<VTSettings>(ResourcePath);
            if (loaded is not null) loaded.RepairNulls();
            instance.Value = loaded ?? new VTSettings();
            return instance.Value;
        }
    }

    // An asset that writes null for a text or a record reads as its empty value, not as a crash later.
    private void RepairNulls()
    {
        UserSignature ??= "";
        BundleIdentifier ??= "";
        MEDKEY_Google ??= "";
        MEDKEY_Amazon ??= "";
        MEDKEY_Apple ??= "";
        AdmobIDs_Google ??= new();
        AdmobIDs_Amazon ??= new();
        AdmobIDs_Apple ??= new();
        Facebook_AppID ??= "";
        FramePlay_GameID ??= "";
        FramePlay_APIKey ??= "";
        Sayollo_GoogleId ??= "";
        Sayollo_AppleId ??= "";
        AnalyticsIDs_Google ??= new();
        AnalyticsIDs_Amazon ??= new();
        AnalyticsIDs_Apple ??= new();
    }

    // ---------- getters ----------

    public static string GetSignature() => Instance.UserSignature;
    public static Brands GetBrand() => Instance.Brand;
    public static Platforms GetPlatform() => Instance.Platform;
    public static bool GetLogs() => Instance.Logs;
    public static bool GetValidation() => Instance.Validation;
    public static bool IsAdTimerEnabled() => Instance.EnableTimer;
    public static float GetAdTimer() => Instance.TimerValue;
    public static string GetMediationKey_Google() => Instance.MEDKEY_Google;
    public static string GetMediationKey_Apple() => Instance.MEDKEY_Apple;

    public static string GetAdmobAppID() => Instance.Platform switch
    {
        Platforms.Google or Platforms.Amazon => Instance.AdmobIDs_Google.AppID,
        Platforms.Apple => Instance.AdmobIDs_Apple.AppID,
        _ => "",
    };

    public static string GetFacebookKey() => Instance.Facebook_AppID;

    public static string GetSayolloID() => Instance.Platform switch
    {
        Platforms.Google or Platforms.Amazon => Instance.Sayollo_GoogleId,
        Platforms.Apple => Instance.Sayollo_AppleId,
        _ => "",
    };

    /// <summary>The network's banner size for <see cref="BannerSize"/>; smart for anything it does not name.</summary>
    public static SdkBannerSize GetBannerSize() => Instance.BannerSize switch
    {
        BannerSizes.LARGE => SdkBannerSize.Large,
        BannerSizes.RECTANGLE => SdkBannerSize.Rectangle,
        BannerSizes.BANNER => SdkBannerSize.Banner,
        _ => SdkBannerSize.Smart,
    };

    public static BannerPositions GetBannerPosition() => Instance.BannerPosition;

    /// <summary>The network's banner position for <see cref="BannerPosition"/>; the bottom for anything but the top.</summary>
    internal static SdkBannerPosition GetSdkBannerPosition()
        => Instance.BannerPosition == BannerPositions.TOP ? SdkBannerPosition.Top : SdkBannerPosition.Bottom;

    public static bool EnableIconAd() => Instance.enableIconAd;
    public static bool EnableBannerAd() => Instance.enableBannerAd;
    public static bool EnableInterstitialAd() => Instance.enableInterstitialAd;
    public static bool EnableIntersitialVideoAd() => Instance.enableIntersitialVideoAd;
    public static bool EnableVideoAd() => Instance.enableVideoAd;
    public static bool EnableNativeAd() => Instance.enableNativeAd;
    public static bool EnableNativeVideoAd() => Instance.enableNativeVideoAd;

    /// <summary>The platforms the analytics network was last set up with, the Google store's first.</summary>
    public static IReadOnlyList<AnalyticsPlatform> GetAnalyticsPlatforms() => Instance.analyticsPlatforms;

    // ---------- setters ----------

    public static void SetBrand(Brands brand) => Instance.Brand = brand;
    public static void SetLogs(bool logs) => Instance.Logs = logs;
    public static void SetPlatform(Platforms platform) => Instance.Platform = platform;

    /// <summary>Turns the timer on; the interval changes only when it is the one for this build's platform.</summary>
    public static void SetAdTimer(float timer, Platforms platform)
    {
        var s = Instance;
        s.EnableTimer = true;
        if (platform == s.Platform) s.TimerValue = timer;
    }

    // ---------- server data ----------

    /// <summary>Takes the backend's banner rows and id rows; rows for platforms or networks it does not know are skipped.</summary>
    public static void SetMediationDataFromServer(BannerData[]? bannerData, AdIdData[]? adIdData)
    {
        var s = Instance;
        s.banner_Google = new BannerData();
        s.banner_Apple = new BannerData();
        s.banner_Amazon = new BannerData();
        foreach (var row in bannerData ?? [])
        {
            if (row is null) continue;
            Platforms platform;
            switch (row.Platform)
            {
                case nameof(Platforms.Google): s.banner_Google = row; platform = Platforms.Google; break;
                case nameof(Platforms.Apple): s.banner_Apple = row; platform = Platforms.Apple; break;
                case nameof(Platforms.Amazon): s.banner_Amazon = row; platform = Platforms.Amazon; break;
                default: continue;
            }
            SetAdTimer(row.AdTimer, platform);
        }

        s.Google_IDs = new AdIds();
        s.Amazon_IDs = new AdIds();
        s.Apple_IDs = new AdIds();
        foreach (var row in adIdData ?? [])
        {
            if (row is null) continue;
            var ids = row.Platform switch
            {
                nameof(Platforms.Google) => s.Google_IDs,
                nameof(Platforms.Apple) => s.Apple_IDs,
                // UDP builds are sold through the same account as Amazon's.
                nameof(Platforms.Amazon) or nameof(Platforms.UDP) => s.Amazon_IDs,
                _ => null,
            };
            ids?.Set(row.Network, row.AdKey);
        }
        SetMediationIDs();
    }

    /// <summary>Copies the collected ids into the keys and records the rest of the game reads.</summary>
    public static void SetMediationIDs()
    {
        var s = Instance;
        AdIds[] stores = [s.Google_IDs, s.Amazon_IDs, s.Apple_IDs];

        s.MEDKEY_Google = Trim(s.Google_IDs.ISKey);
        s.MEDKEY_Amazon = Trim(s.Amazon_IDs.ISKey);
        s.MEDKEY_Apple = Trim(s.Apple_IDs.ISKey);

        s.AdmobIDs_Google = new AdMobIDs(Trim(s.Google_IDs.AdmobAppId));
        s.AdmobIDs_Amazon = new AdMobIDs(Trim(s.Amazon_IDs.AdmobAppId));
        s.AdmobIDs_Apple = new AdMobIDs(Trim(s.Apple_IDs.AdmobAppId));

        // Google, then Amazon, then Apple: the last store that has one wins.
        foreach (var ids in stores)
        {
            if (!string.IsNullOrEmpty(ids.FBAppId)) s.Facebook_AppID = Trim(ids.FBAppId);
        }
        foreach (var ids in stores)
        {
            if (string.IsNullOrEmpty(ids.FPGameId)) continue;
            s.FramePlay_GameID = Trim(ids.FPGameId);
            s.FramePlay_APIKey = Trim(ids.FPAPIKey);
        }

        s.AnalyticsIDs_Google = new AnalyticsIDs(Trim(s.Google_IDs.GAGameKey), Trim(s.Google_IDs.GASecretKey));
        s.AnalyticsIDs_Amazon = new AnalyticsIDs(Trim(s.Amazon_IDs.GAGameKey), Trim(s.Amazon_IDs.GASecretKey));
        s.AnalyticsIDs_Apple = new AnalyticsIDs(Trim(s.Apple_IDs.GAGameKey), Trim(s.Apple_IDs.GASecretKey));

        var build = Runtime.CurrentOrNull is null ? "" : Application.version;
        s.analyticsPlatforms.Clear();
        s.analyticsPlatforms.Add(new AnalyticsPlatform(Platforms.Google, build, s.AnalyticsIDs_Google.GameKey, s.AnalyticsIDs_Google.SecretKey));
        s.analyticsPlatforms.Add(new AnalyticsPlatform(Platforms.Apple, build, s.AnalyticsIDs_Apple.GameKey, s.AnalyticsIDs_Apple.SecretKey));

        SetBannerValues();
    }

    /// <summary>Takes this build's banner layout from its platform's record; UDP keeps the asset's.</summary>
    public static void SetBannerValues()
    {
        var s = Instance;
        var banner = s.Platform switch
        {
            Platforms.Google => s.banner_Google,
            Platforms.Apple => s.banner_Apple,
            Platforms.Amazon => s.banner_Amazon,
            _ => null,
        };
        if (banner is null) return;
        s.BannerSize = (BannerSizes)banner.BannerSize;
        s.BannerPosition = (BannerPositions)banner.BannerPosition;
    }

    /// <summary>Sets the mediation key of each store named in <paramref name="data"/>; other names are skipped.</summary>
    public static void OverrideMediationKeys(MediationData[]? data)
    {
        var s = Instance;
        foreach (var entry in data ?? [])
        {
            switch (entry?.Platform)
            {
                case nameof(Platforms.Google): s.MEDKEY_Google = entry.MediationKey ?? ""; break;
                case nameof(Platforms.Amazon): s.MEDKEY_Amazon = entry.MediationKey ?? ""; break;
                case nameof(Platforms.Apple): s.MEDKEY_Apple = entry.MediationKey ?? ""; break;
            }
        }
    }

    private static string Trim(string? value) => (value ?? "").Trim();

    // ---------- build tooling ----------

    /// <summary>Stores the build's identity; "testing" turns logs and the integration check on, "production" off.</summary>
    public static void SetBuildTimeParameters(string signature, Brands brand, Platforms platform, string buildStage)
    {
        var s = Instance;
        s.UserSignature = signature ?? "";
        s.Brand = brand;
        s.Platform = platform;
        switch (buildStage)
        {
            case "testing": s.Logs = s.Validation = true; break;
            case "production": s.Logs = s.Validation = false; break;
        }
    }

    /// <summary>True when the signature is present and 35 to 55 characters long; otherwise why not.</summary>
    public static bool ValidateSignature(string? signature, out string message) => FGLSettings.ValidateSignature(signature, out message);

    /// <summary>True when the bundle identifier names this project's brand.</summary>
    public static bool ValidateBrand(string? bundleIdentifier, out string message)
    {
        message = "";
        var brand = Instance.Brand;
        if (brand is < Brands.Tessaro or > Brands.Selvane) return false;
        var id = bundleIdentifier ?? "";
        bool ok = id.Length > 0 && (id.Contains(brand.ToString().ToLowerInvariant(), StringComparison.Ordinal)
            || (brand == Brands.Tessaro && id.Contains("marrowick", StringComparison.Ordinal))
            || (brand == Brands.Quimbel && id.Contains("dellowyn", StringComparison.Ordinal)));
        if (!ok) message = "Please choose corret Brand for this project !";
        return ok;
    }

    /// <summary>Whether ids can be fetched for this project; a failed brand check leaves its message in <c>error</c>.</summary>
    public static bool CanFetchIDs()
    {
        var s = Instance;
        if (!ValidateSignature(s.UserSignature, out _)) return false;
        bool brandOk = ValidateBrand(s.BundleIdentifier, out var message);
        s.error = message;
        return brandOk;
    }

    /// <summary>Whether there is a mediation key to synchronise.</summary>
    public static bool CanSyncMediationKey()
    {
        var s = Instance;
        return s.MEDKEY_Google.Length > 0 || s.MEDKEY_Amazon.Length > 0 || s.MEDKEY_Apple.Length > 0;
    }

    public static string GetValidationError() => Instance.error;

    public static IReadOnlyList<string> GetSKAdNetworkIDs() => Instance.SKAdNetworkIDs;

    public static void DisablePlugin() => Instance.EnablePlugin = false;
}
