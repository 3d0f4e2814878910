using CityBus.Engine;

namespace CityBus;

/// <summary>Banner sizes the mediation network offers.</summary>
public enum SdkBannerSize { Banner = 0, Large = 1, Rectangle = 2, Smart = 3 }

/// <summary>Where the network puts its banner.</summary>
public enum SdkBannerPosition { Top = 0, Bottom = 1 }

/// <summary>A load failure as the network reports it.</summary>
public sealed record MediationError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>The placement a rewarded video was watched for (the game ignores it).</summary>
public sealed record MediationPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>
/// The ad-mediation network the controller drives. Calls and events happen on the main thread; loads complete
/// some frames later through the events. <see cref="MediationSdk.Current"/> is the one in use.
/// </summary>
public interface IMediationSdk
{
    void SetConsent(bool consent);
    void SetMetaData(string key, string value);
    void ValidateIntegration();
    void Init(string mediationKey);
    void LoadBanner(SdkBannerSize size, SdkBannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void LoadInterstitial();
    void ShowInterstitial();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
    void OnApplicationPause(bool paused);

    /// <summary>Where the banner covers the window now, in window pixels; null while none is on screen.</summary>
    CityBus.Engine.Rect? BannerScreenRect => null;

    event Action? InitializationCompleted;
    event Action? BannerLoaded;
    event Action<MediationError>? BannerLoadFailed;
    event Action? InterstitialReady;
    event Action? InterstitialClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action<MediationPlacement>? RewardedVideoRewarded;
}

/// <summary>Progression statuses the analytics network knows.</summary>
public enum AnalyticsProgression { Start, Fail, Complete }

/// <summary>Ad actions the analytics network knows.</summary>
public enum AnalyticsAdAction { Show, Clicked }

/// <summary>Ad kinds the analytics network knows.</summary>
public enum AnalyticsAdType { Banner, Interstitial, OfferWall, Video }

/// <summary>The analytics network progress and ad events go to. Main thread.</summary>
public interface IAnalyticsSdk
{
    /// <summary>The network's name, which every log line about it begins with.</summary>
    string Name { get; }
    void Initialize();
    void ProgressionEvent(AnalyticsProgression status, string part1, string? part2 = null);
    void AdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string network, string placement);

    /// <summary>A purchase in the store or the garage: what was bought, for how much of which currency.</summary>
    void PurchaseEvent(AnalyticsPurchasePlace place, string item, long price, string currency) { }

    /// <summary>The player's answer to the privacy question, and nothing else.</summary>
    void PrivacyEvent(bool accepted) { }
}

/// <summary>Where a purchase was made.</summary>
public enum AnalyticsPurchasePlace { Store, Garage }

/// <summary>The networks in use; the host (or a test) sets them before the first ad is asked for.</summary>
public static class MediationSdk
{
    public static IMediationSdk? Current
    {
        get => currentSlot.Value;
        set => currentSlot.Value = value;
    }

    private static readonly RuntimeSlot<IMediationSdk?> currentSlot = new();

    public static IAnalyticsSdk? Analytics
    {
        get => analyticsSlot.Value;
        set => analyticsSlot.Value = value;
    }

    private static readonly RuntimeSlot<IAnalyticsSdk?> analyticsSlot = new();
}
