/*
 * Stands in for the mediation network by storing the calls the privacy and reward tests look at
 * and ignoring the rest. Nothing is reported back on its own: the game subscribes to the events,
 * and a test raises them through CompleteInitialization, ChangeRewardedAvailability and Reward.
 */
namespace CityBus.Tests.Privacy;

/// <summary>A mediation network that only records what it is told; the test decides when it reports back.</summary>
internal sealed class RecordingMediationSdk : IMediationSdk
{
    public List<bool> Consents { get; } = new();
    public List<(string Key, string Value)> MetaData { get; } = new();
    public List<string> Inits { get; } = new();
    public int RewardedShows { get; private set; }
    public bool RewardedAvailable { get; set; }

    /// <summary>
    /// The latest value wins when a key was set twice; for a key never set, the default tuple makes
    /// this null.
    /// </summary>
    public string? MetaValue(string key) => MetaData.LastOrDefault(m => m.Key == key).Value;

    /// <summary>
    /// An event can be raised only from inside its class, hence this method; with no subscriber it
    /// does nothing.
    /// </summary>
    public void CompleteInitialization() => InitializationCompleted?.Invoke();
    public void ChangeRewardedAvailability(bool available)
    {
        // Set before the event is raised, so a handler that asks IsRewardedVideoAvailable gets the
        // same answer.
        RewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    public void Reward() => RewardedVideoRewarded?.Invoke(new MediationPlacement("DefaultRewardedVideo", "Coins", 1));

    public void SetConsent(bool consent) => Consents.Add(consent);
    public void SetMetaData(string key, string value) => MetaData.Add((key, value));
    public void ValidateIntegration() { }
    public void Init(string mediationKey) => Inits.Add(mediationKey);
    public void LoadBanner(SdkBannerSize size, SdkBannerPosition position) { }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void LoadInterstitial() { }
    public void ShowInterstitial() { }
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    /// <summary>
    /// Only counts; the reward comes when the test calls Reward.
    /// </summary>
    public void ShowRewardedVideo() => RewardedShows++;
    public void OnApplicationPause(bool paused) { }

    public event Action? InitializationCompleted;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action<MediationPlacement>? RewardedVideoRewarded;
#pragma warning disable CS0067 // the ads these report are not what these tests look at
    public event Action? BannerLoaded;
    public event Action<MediationError>? BannerLoadFailed;
    public event Action? InterstitialReady;
    public event Action? InterstitialClosed;
#pragma warning restore CS0067
}
