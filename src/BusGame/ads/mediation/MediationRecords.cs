using CityBus.Engine;

namespace CityBus;

// Values come from the backend and the settings asset: never renumber.

/// <summary>Banner sizes as the backend and the settings asset number them.</summary>
public enum BannerSizes { LARGE = 1, RECTANGLE = 2, BANNER = 3, SMART = 4 }

/// <summary>Banner positions as the backend and the settings asset number them.</summary>
public enum BannerPositions { TOP = 1, BOTTOM = 2 }

/// <summary>One platform's banner layout and interstitial interval, as the backend sends it.</summary>
public sealed class BannerData
{
    public string Platform = "";
    /// <summary>A <see cref="BannerSizes"/> value.</summary>
    public int BannerSize;
    /// <summary>A <see cref="BannerPositions"/> value.</summary>
    public int BannerPosition;
    /// <summary>Seconds between interstitials.</summary>
    public float AdTimer;
}

/// <summary>One id of one ad network on one platform; <see cref="Network"/> names a field of <see cref="AdIds"/>.</summary>
public sealed class AdIdData
{
    public string Platform = "";
    public string Network = "";
    public string AdKey = "";
}

/// <summary>One platform's ids collected from the backend; <see cref="ISKey"/> is the mediation key.</summary>
public sealed class AdIds
{
    public string ISKey;
    public string AdmobAppId;
    public string FBAppId;
    public string GAGameKey;
    public string GASecretKey;
    public string FPGameId;
    public string FPAPIKey;

    public AdIds() : this("", "", "", "", "", "", "") { }

    public AdIds(string isKey, string admobAppId, string fbAppId, string gaGameKey, string gaSecretKey, string fpGameId, string fpApiKey)
    {
        ISKey = isKey;
        AdmobAppId = admobAppId;
        FBAppId = fbAppId;
        GAGameKey = gaGameKey;
        GASecretKey = gaSecretKey;
        FPGameId = fpGameId;
        FPAPIKey = fpApiKey;
    }

    /// <summary>Stores <paramref name="value"/> in the field named <paramref name="network"/>; false for any other name.</summary>
    internal bool Set(string? network, string? value)
    {
        value ??= "";
        switch (network)
        {
            case nameof(ISKey): ISKey = value; return true;
            case nameof(AdmobAppId): AdmobAppId = value; return true;
            case nameof(FBAppId): FBAppId = value; return true;
            case nameof(GAGameKey): GAGameKey = value; return true;
            case nameof(GASecretKey): GASecretKey = value; return true;
            case nameof(FPGameId): FPGameId = value; return true;
            case nameof(FPAPIKey): FPAPIKey = value; return true;
            default: return false;
        }
    }
}

/// <summary>A mediation key for one platform, by the platform's name.</summary>
public sealed class MediationData
{
    public string MediationKey = "";
    public string Platform = "";
}

/// <summary>Reads the backend's JSON lists, which come wrapped as {"Data":[…]}.</summary>
public static class JsonHelper
{
    /// <summary>The wrapper the lists come in.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? Data;
    }

    /// <summary>
    /// The list inside <paramref name="json"/>; empty when the text has no "Data" key. Throws
    /// <see cref="System.Text.Json.JsonException"/> on text that is not such a wrapper.
    /// </summary>
    public static T[] FromJson<T>(string json) => Json.FromJson<Wrapper<T>>(json)?.Data ?? [];

    /// <summary>Wraps <paramref name="array"/> as {"Data":[…]}.</summary>
    public static string ToJson<T>(T[] array, bool prettyPrint = false) => Json.ToJson(new Wrapper<T> { Data = array }, prettyPrint);
}
