namespace CityBus.Tests.Ads;

/// <summary>A mediation network that records every call and raises its events when the test says so.</summary>
internal sealed class FakeMediationSdk : IMediationSdk
{
    public readonly List<string> Calls = new();
    public readonly List<(string Key, string Value)> MetaData = new();
    public bool RewardedAvailable;

    public int Count(string call) => Calls.Count(c => c == call);

    public void SetConsent(bool consent) => Calls.Add("SetConsent " + consent);
    public void SetMetaData(string key, string value) => MetaData.Add((key, value));
    public void ValidateIntegration() => Calls.Add("ValidateIntegration");
    public void Init(string mediationKey) => Calls.Add("Init " + mediationKey);
    public void LoadBanner(SdkBannerSize size, SdkBannerPosition position) => Calls.Add($"LoadBanner {size} {position}");
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");
    public void OnApplicationPause(bool paused) => Calls.Add("OnApplicationPause " + paused);

    public event Action? InitializationCompleted;
    public event Action? BannerLoaded;
    public event Action<MediationError>? BannerLoadFailed;
    public event Action? InterstitialReady;
    public event Action? InterstitialClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action<MediationPlacement>? RewardedVideoRewarded;

    public void RaiseInitialized() => InitializationCompleted?.Invoke();
    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();
    public void RaiseBannerLoadFailed(MediationError error) => BannerLoadFailed?.Invoke(error);
    public void RaiseInterstitialReady() => InterstitialReady?.Invoke();
    public void RaiseInterstitialClosed() => InterstitialClosed?.Invoke();
    public void RaiseRewardedAvailability(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
    public void RaiseRewarded() => RewardedVideoRewarded?.Invoke(new MediationPlacement("DefaultRewardedVideo", "Coins", 10));
}

/// <summary>The game with a fake mediation network in place, logs on and the ad timer off unless a test turns it on.</summary>
public abstract class AdsTest : GameTest, IDisposable
{
    internal FakeMediationSdk Sdk { get; private set; } = new();

    protected AdsTest() => Configure();

    private void Configure()
    {
        Sdk = new FakeMediationSdk();
        MediationSdk.Current = Sdk;
        FGLSettings.Instance.EnableLogs = true;
        VTSettings.Instance.EnableTimer = false;
        VTSettings.Instance.MEDKEY_Google = "asset-key";
    }

    protected IEnumerable<string> Lines => Logs.Select(l => l.Message);

    protected int LinesCount(string line) => Lines.Count(l => l == line);

    /// <summary>The game started and the controller created, its network not started.</summary>
    protected static Vantero StartVantero()
    {
        StartGame();
        return Vantero.Instance!;
    }

    /// <summary>The controller with its network started and reporting itself initialised.</summary>
    internal Vantero InitializedVantero()
    {
        var vantero = StartVantero();
        vantero.InitializeMediation();
        Sdk.RaiseInitialized();
        Assert.True(vantero.IsInitialized);
        return vantero;
    }

    /// <summary>A new run over the same data folder, with a fresh network and the same ad settings.</summary>
    protected void RestartWithAds()
    {
        var s = FGLSettings.Instance;
        var (placements, ads, crossPromo) = (s.AdPlacement, s.EnableAdvertisements, s.EnableCrossPromo);
        Restart();
        Configure();
        s = FGLSettings.Instance;
        (s.AdPlacement, s.EnableAdvertisements, s.EnableCrossPromo) = (placements, ads, crossPromo);
    }

    public new void Dispose()
    {
        MediationSdk.Current = null;
        base.Dispose();
    }
}
