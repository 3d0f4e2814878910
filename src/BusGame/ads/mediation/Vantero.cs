using System.Collections;
using System.Globalization;
using System.Text.Json;
using CityBus.Engine;

namespace CityBus;

public delegate void OnMediationInitialize();
public delegate void OnBannerAdLoad();
public delegate void OnRewardedVideoComplete();

/// <summary>
/// The mediation controller: one persistent instance, created by the game manager when a scene has none. It asks
/// for privacy consent, fetches the project's mediation ids from the backend, starts the mediation network
/// (<see cref="MediationSdk.Current"/>) with the player's consent, keeps one banner and one interstitial loaded,
/// holds back interstitials for <see cref="adTimer"/> seconds after start and after each one closed (the ad gate),
/// starts cross-promotion and analytics and passes requests on to them. Everything, the network's events
/// included, runs on the main thread.
/// </summary>
public sealed class Vantero : PersistentSingleton<Vantero>
{
    private const string IdsPath = "/vt/fetchServerAdIds.php";
    private const string ConsentKey = "ConsentGiven";

    public static event OnMediationInitialize? OnMediationInitialized
    {
        add => onMediationInitializedHandlers.Value += value;
        remove => onMediationInitializedHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<OnMediationInitialize?> onMediationInitializedHandlers = new();

    public static event OnBannerAdLoad? OnBannerAdLoaded
    {
        add => onBannerAdLoadedHandlers.Value += value;
        remove => onBannerAdLoadedHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<OnBannerAdLoad?> onBannerAdLoadedHandlers = new();

    public static event OnRewardedVideoComplete? OnRewardedVideoCompleted
    {
        add => onRewardedVideoCompletedHandlers.Value += value;
        remove => onRewardedVideoCompletedHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<OnRewardedVideoComplete?> onRewardedVideoCompletedHandlers = new();

    /// <summary>Set when the network reports that its initialisation is complete.</summary>
    public bool IsInitialized;

    /// <summary>Whether the player's stored consent was "given" at the last <see cref="SetGDPRConsent"/>.</summary>
    public bool ConsentGiven;

    private bool isBannerLoaded;
    private bool isInterstitialLoaded;
    private bool isRewardedVideoAvailable;
    private string MED_KEY = "";

    /// <summary>Seconds the ad gate stays closed after start and after each closed interstitial.</summary>
    public float adTimer;

    /// <summary>The ad gate: interstitials of both kinds are shown only while it is set.</summary>
    public bool canShowAd;

    public VT_PrivacyConsent? _Privacy;
    public KelvoAds? _KelvoAds;
    public VT_Analytics? _Analytics;

    // The network each group of handlers is attached to, so a repeated start-up never attaches them twice.
    private IMediationSdk? initHandlersOn;
    private IMediationSdk? adHandlersOn;

    private static IMediationSdk? Sdk => MediationSdk.Current;

    protected override void OnBecameInstance()
    {
        adTimer = VTSettings.GetAdTimer();
        if (VTSettings.IsAdTimerEnabled())
        {
            canShowAd = false;
            StartCoroutine(StartAdTimer());
        }
        else
        {
            canShowAd = true;
        }
    }

    protected override void OnDestroy()
    {
        DetachHandlers();
        base.OnDestroy();
    }

    // ---------- life cycle ----------

    /// <summary>Begins the start-up chain with the privacy check; once begun, later calls do nothing.</summary>
    public void Initialize()
    {
        // The region check and the ids exchange ask the backend: while the built-in one is still starting, wait for
        // its address rather than ask the shipped one (asked again meanwhile, the chain still starts once).
        if (BackendSettings.Pending)
        {
            if (!waitingForBackend) BackendSettings.WhenSettled(() => { waitingForBackend = false; if (IsAlive) Initialize(); });
            waitingForBackend = true;
            return;
        }
        if (gameObject.GetComponent<VT_PrivacyConsent>() is not null) return;
        _Privacy = gameObject.AddComponent<VT_PrivacyConsent>();
        _Privacy.InitializePrivacy();
    }

    private bool waitingForBackend;

    /// <summary>Fetches the mediation ids and then starts the network. Called when the consent dialogue is hidden.</summary>
    public void StartMediation()
    {
        SharedUtils.ShowMessage_VT("Initializing Mediation!");
        StartCoroutine(FetchMediationData());
    }

    /// <summary>Reads the player's stored consent: only 1 counts as given.</summary>
    public void SetGDPRConsent() => ConsentGiven = Preferences.GetInt(ConsentKey, 0) == 1;

    /// <summary>Closes the ad gate and, while the timer is on, opens it again after <see cref="adTimer"/> seconds.</summary>
    public void ResetAdTimer()
    {
        canShowAd = false;
        if (VTSettings.IsAdTimerEnabled()) StartCoroutine(StartAdTimer());
        else canShowAd = true;
    }

    /// <summary>Whether the ad gate is open; closed while there is no controller.</summary>
    public static bool CanShowAd() => Instance is { } v && v.canShowAd;

    // Real time: pauses and the consent dialogue's slowed clock must not stretch the interval.
    private IEnumerator StartAdTimer()
    {
        yield return new WaitForSecondsRealtime(adTimer);
        canShowAd = true;
    }

    private IEnumerator FetchMediationData()
    {
        // No backend this run: mediation starts on the stored ids.
        if (BackendSettings.NoBackend)
        {
            InitializeMediation();
            yield break;
        }
        SharedUtils.ShowMessage_VT("Fetching mediation data from server !");
        var form = new Form();
        form.AddField("Signature", VTSettings.GetSignature());
        form.AddField("ProjectId", SharedUtils.ProjectID.ToString(CultureInfo.InvariantCulture));
        form.AddField("Platform", VTSettings.GetPlatform().ToString());
        using (var request = HttpRequest.Post(BackendSettings.GetBaseURL() + IdsPath, form))
        {
            yield return request.SendWebRequest();
            if (request.result != HttpResult.Success)
            {
                SharedUtils.ShowError_VT(request.error ?? "Request failed");
            }
            else
            {
                TakeMediationData(request.text);
            }
        }
        InitializeMediation();
    }

    private void TakeMediationData(string body)
    {
        if (body.Contains("Failed", StringComparison.Ordinal) || body.Contains("Invalid", StringComparison.Ordinal))
        {
            SharedUtils.ShowError_VT(body);
            return;
        }
        if (body.Contains("No Data", StringComparison.Ordinal))
        {
            SharedUtils.ShowError_VT("Mediation data is not available on the server for this project!");
            return;
        }
        var lines = body.Split('\n');
        BannerData[] banners;
        AdIdData[] ids;
        try
        {
            if (lines.Length < 2) throw new JsonException("expected two lines");
            banners = JsonHelper.FromJson<BannerData>(lines[0]);
            ids = JsonHelper.FromJson<AdIdData>(lines[1]);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Nothing of a half-read answer is taken: the asset's ids stay.
            SharedUtils.ShowError_VT("Mediation data from server could not be read: " + e.Message);
            return;
        }
        VTSettings.SetMediationDataFromServer(banners, ids);
        adTimer = VTSettings.GetAdTimer();
        SharedUtils.ShowMessage_VT("Mediation data fetched from server !");
    }

    /// <summary>Starts the network with this build's key and the player's consent, then analytics and cross-promotion.</summary>
    internal void InitializeMediation()
    {
        // Amazon and UDP builds run on the Google key.
        MED_KEY = VTSettings.GetPlatform() == Platforms.Apple ? VTSettings.GetMediationKey_Apple() : VTSettings.GetMediationKey_Google();
        var sdk = Sdk;
        if (string.IsNullOrEmpty(MED_KEY))
        {
            IsInitialized = false;
            SharedUtils.ShowError_VT("Mediation key is empty. Aborting initialization !");
        }
        else if (sdk is null)
        {
            IsInitialized = false;
            SharedUtils.ShowError_VT("Mediation network is not available. Aborting initialization !");
        }
        else
        {
            SetGDPRConsent();
            if (initHandlersOn != sdk)
            {
                DetachInitHandler();
                sdk.InitializationCompleted += SdkInitializationCompleted;
                initHandlersOn = sdk;
            }
            sdk.SetConsent(ConsentGiven);
            sdk.SetMetaData("do_not_sell", (!ConsentGiven).ToString().ToLowerInvariant());
            sdk.SetMetaData("is_child_directed", "false");
            sdk.SetMetaData("AdColony_COPPA", "false");
            sdk.SetMetaData("AppLovin_AgeRestrictedUser", "false");
            sdk.SetMetaData("AdMob_TFCD", "false");
            sdk.SetMetaData("AdMob_TFUA", "false");
            sdk.SetMetaData("UnityAds_coppa", "false");
            if (VTSettings.GetValidation()) sdk.ValidateIntegration();
            sdk.Init(MED_KEY);
            if (adHandlersOn != sdk)
            {
                DetachAdHandlers();
                sdk.BannerLoaded += BannerAdLoadedEvent;
                sdk.BannerLoadFailed += BannerAdLoadFailedEvent;
                sdk.InterstitialReady += InterstitialAdReadyEvent;
                sdk.InterstitialClosed += InterstitialAdClosedEvent;
                sdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
                sdk.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
                adHandlersOn = sdk;
            }
        }
        SharedUtils.ShowMessage_VT("Initializing Additional Networks !");
        InitializeAnalytics();
        InitializeCrossPromo();
    }

    private void InitializeAnalytics()
    {
        SharedUtils.ShowMessage_VT("Initializing Analytics !");
        if (gameObject.GetComponent<VT_Analytics>() is not null) return;
        _Analytics = gameObject.AddComponent<VT_Analytics>();
        _Analytics.InitializeAnalytics();
    }

    private void InitializeCrossPromo()
    {
        if (gameObject.GetComponent<KelvoAds>() is not null) return;
        SharedUtils.ShowMessage_VT("Initializing Crosspromo!");
        _KelvoAds = gameObject.AddComponent<KelvoAds>();
        _KelvoAds.Initialize();
    }

    private void DetachInitHandler()
    {
        if (initHandlersOn is null) return;
        initHandlersOn.InitializationCompleted -= SdkInitializationCompleted;
        initHandlersOn = null;
    }

    private void DetachAdHandlers()
    {
        var sdk = adHandlersOn;
        if (sdk is null) return;
        sdk.BannerLoaded -= BannerAdLoadedEvent;
        sdk.BannerLoadFailed -= BannerAdLoadFailedEvent;
        sdk.InterstitialReady -= InterstitialAdReadyEvent;
        sdk.InterstitialClosed -= InterstitialAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        adHandlersOn = null;
    }

    private void DetachHandlers()
    {
        DetachInitHandler();
        DetachAdHandlers();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (IsInitialized) Sdk?.OnApplicationPause(paused);
    }

    // ---------- network events ----------

    private void SdkInitializationCompleted()
    {
        SharedUtils.ShowMessage_VT("SDK Initialized.");
        IsInitialized = true;
        onMediationInitializedHandlers.Value?.Invoke();
        RequestBanner();
        RequestInterstitial();
    }

    private void BannerAdLoadedEvent()
    {
        SharedUtils.ShowMessage_VT("Banner Loaded.");
        isBannerLoaded = true;
        // A loaded banner stays hidden until a screen asks for it.
        Sdk?.HideBanner();
        onBannerAdLoadedHandlers.Value?.Invoke();
    }

    private void BannerAdLoadFailedEvent(MediationError error)
        => SharedUtils.ShowMessage_VT("Banner Failed to load: " + error);

    private void InterstitialAdReadyEvent()
    {
        SharedUtils.ShowMessage_VT("Interstitial Loaded.");
        isInterstitialLoaded = true;
    }

    private void InterstitialAdClosedEvent()
    {
        ResetAdTimer();
        RequestInterstitial();
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        isRewardedVideoAvailable = available;
        SharedUtils.ShowMessage_VT("RewardedVideo Loaded.");
    }

    private void RewardedVideoAdRewardedEvent(MediationPlacement placement)
    {
        SharedUtils.ShowMessage_VT("RewardedVideo completed.");
        onRewardedVideoCompletedHandlers.Value?.Invoke();
    }

    // ---------- network ads ----------

    public void RequestBanner()
    {
        isBannerLoaded = false;
        SharedUtils.ShowMessage_VT("Requesting Banner.");
        Sdk?.LoadBanner(VTSettings.GetBannerSize(), VTSettings.GetSdkBannerPosition());
    }

    public bool IsBannerAvailable()
    {
        if (isBannerLoaded) return true;
        RequestBanner();
        return false;
    }

    public void ShowBanner()
    {
        if (IsBannerAvailable())
        {
            SharedUtils.ShowMessage_VT("Showing Banner.");
            Sdk?.DisplayBanner();
        }
        else
        {
            RequestBanner();
        }
    }

    public void HideBanner()
    {
        SharedUtils.ShowMessage_VT("Destroying Banner.");
        Sdk?.HideBanner();
        // Load a fresh one now, kept hidden, so the next show has it at once.
        RequestBanner();
    }

    public void RequestInterstitial()
    {
        isInterstitialLoaded = false;
        SharedUtils.ShowMessage_VT("Requesting Interstitial.");
        Sdk?.LoadInterstitial();
    }

    public bool IsInterstitialAvailable()
    {
        if (isInterstitialLoaded) return true;
        RequestInterstitial();
        return false;
    }

    /// <summary>Shows the loaded interstitial while the ad gate is open; false when none was shown.</summary>
    public bool ShowInterstitial()
    {
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_VT("Cannot show interstitial before 30 seconds !");
            return false;
        }
        if (!IsInterstitialAvailable()) return false;
        SharedUtils.ShowMessage_VT("Showing Interstitial.");
        Sdk?.ShowInterstitial();
        return true;
    }

    public bool IsRewardedVideoAvailable() => Sdk?.IsRewardedVideoAvailable() ?? false;

    /// <summary>Shows a rewarded video when one is available; the ad gate does not apply.</summary>
    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable()) return;
        SharedUtils.ShowMessage_VT("Showing RewardedVideo.");
        Sdk?.ShowRewardedVideo();
    }

    // ---------- consent dialogue ----------

    public void ShowConsentDialogue() => _Privacy?.ShowConsent();

    public void HideConsentDialogue() => _Privacy?.HideConsent();

    // ---------- cross-promotion ----------

    public bool IsCrossPromoInitialized() => _KelvoAds is not null && _KelvoAds.isInitialized;

    public bool IsCrosspromoIconReady() => _KelvoAds is not null && VTSettings.EnableIconAd() && _KelvoAds.isIconAdReady;

    public void ShowCrosspromoIcon() => _KelvoAds?.ShowIconAd();
    public void HideCrosspromoIcon() => _KelvoAds?.DestroyAd(AdTypes.ICON);
    public void ShowCrosspromoBanner() => _KelvoAds?.ShowBannerAd();
    public void HideCrosspromoBanner() => _KelvoAds?.DestroyAd(AdTypes.BANNER);

    /// <summary>Shows the still cross-promotion interstitial while the ad gate is open and one is ready.</summary>
    public bool ShowCrosspromoInterstitial()
        => GatedCrossPromo(k => k.isInterstitialAdReady, k => k.ShowInterstitialAd());

    /// <summary>Shows the cross-promotion interstitial video while the ad gate is open and one is ready.</summary>
    public bool ShowCrosspromoInterstitialVideo()
        => GatedCrossPromo(k => k.isInterstitialVideoAdReady, k => k.ShowInterstitialVideoAd());

    private bool GatedCrossPromo(Func<KelvoAds, bool> ready, Action<KelvoAds> show)
    {
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_VT("Cannot show crosspromo interstitial before 30 seconds !");
            return false;
        }
        return CrossPromo(ready, show);
    }

    /// <summary>Shows a cross-promotion ad when it is ready; false when it is not.</summary>
    private bool CrossPromo(Func<KelvoAds, bool> ready, Action<KelvoAds> show)
    {
        if (_KelvoAds is null || !ready(_KelvoAds)) return false;
        show(_KelvoAds);
        return true;
    }

    public void ShowCrosspromoVideo() => _KelvoAds?.ShowVideoAd();
    public void ShowCrosspromoVideoWithPosition(float PosX, float PosY) => _KelvoAds?.ShowVideoWithPosition(PosX, PosY);
    public void HideCrosspromoVideo() => _KelvoAds?.DestroyAd(AdTypes.VIDEO);

    public bool ShowCrosspromoNativeAd() => CrossPromo(k => k.isNativeAdReady, k => k.ShowNativeAd());

    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY)
        => CrossPromo(k => k.isNativeAdReady, k => k.ShowNativeAdWithPosition(PosX, PosY));

    public bool ShowCrosspromoNativeVideoAd() => CrossPromo(k => k.isNativeVideoAdReady, k => k.ShowNativeVideoAd());

    /// <summary>
    /// Shows the native video ad. The cross-promotion views place only the still native ad by position, so the
    /// video one goes where it always goes.
    /// </summary>
    public bool ShowCrosspromoNativeVideoAdWithPosition(float PosX, float PosY) => ShowCrosspromoNativeVideoAd();

    public void HideCrosspromoNativeAd() => _KelvoAds?.DestroyAd(AdTypes.NATIVE);
    public void HideCrosspromoNativeVideoAd() => _KelvoAds?.DestroyAd(AdTypes.NATIVEVIDEO);
    public void DestroyCrossPromo(AdTypes adtype) => _KelvoAds?.DestroyAd(adtype);

    // ---------- analytics ----------

    public void SceneLoadEvent(string LevelName) => _Analytics?.SceneLoadEvent(LevelName);
    public void SceneLoadEvent(string LevelName, int LevelIndex) => _Analytics?.SceneLoadEvent(LevelName, LevelIndex);
    public void LevelStartEvent(int LevelIndex) => _Analytics?.LevelStartEvent(Decimal(LevelIndex));
    public void LevelFailedEvent(int LevelIndex) => _Analytics?.LevelFailedEvent(Decimal(LevelIndex));
    public void LevelWinEvent(int LevelIndex) => _Analytics?.LevelWinEvent(Decimal(LevelIndex));
    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => _Analytics?.CrossPromoAdDisplayed(adType, ApplicationName);
    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => _Analytics?.CrossPromoAdClicked(adType, ApplicationName);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
