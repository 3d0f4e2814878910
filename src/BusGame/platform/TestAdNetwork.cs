using System.Globalization;
using CityBus.Engine;

namespace CityBus.Platform;

/// <summary>Which full-screen ad the test network has on screen.</summary>
public enum TestAdShowing { None, Interstitial, RewardedVideo }

/// <summary>
/// Our stand-in for the ad-mediation network: a local test network. Loads finish after a short, varying
/// delay of real time and fill at <see cref="FillRate"/>, so the no-fill paths run too; ads are test
/// creatives drawn in the window on canvases above everything else (built but not drawn without a window).
/// While a full-screen ad shows, the game's time stands still and its sound is muted; both come back as they
/// were when the ad closes. Calls and events happen on the main thread; every call is logged with the
/// network's name, and what the game set (consent, metadata, keys) is kept for checks.
/// </summary>
public sealed class TestAdNetwork : IMediationSdk
{
    public const string NetworkName = "Adlane";

    /// <summary>The placement every rewarded video is watched for.</summary>
    public static readonly MediationPlacement RewardedPlacement = new("DefaultRewardedVideo", "Coins", 10);

    public const int NoFillCode = 509;
    public const int NotInitializedCode = 508;

    private readonly Random random;
    private readonly List<KeyValuePair<string, string>> metaData = new();
    private readonly List<string> initKeys = new();
    private TestAdKit? kit;
    private Runtime? kitRuntime;
    private int bannerLoad, interstitialLoad, rewardedLoad;
    private bool initializing;
    private float savedTimeScale = 1f, savedVolume = 1f;

    public TestAdNetwork(int? seed = null)
    {
        random = seed is int s ? new Random(s) : new Random();
    }

    // ---------- settings ----------

    /// <summary>Share of loads that fill, 0 to 1 (0.85 by default).</summary>
    public double FillRate
    {
        get => fillRate;
        set => fillRate = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    private double fillRate = 0.85;

    /// <summary>Loads and the initialisation take a random time in this range, in real seconds.</summary>
    public float MinDelay { get; set; } = 0.3f;
    public float MaxDelay { get; set; } = 1.5f;

    /// <summary>Length of a rewarded video, in real seconds.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>A rewarded video that did not fill is tried again after this long.</summary>
    public float RewardedRetrySeconds { get; set; } = 5f;

    // ---------- what the game asked for ----------

    /// <summary>The last consent passed; null before any.</summary>
    public bool? Consent { get; private set; }

    /// <summary>Metadata in the order it was set (a key set twice appears twice).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> MetaData => metaData;

    /// <summary>The latest value of a metadata key; null when never set.</summary>
    public string? MetaDataValue(string key)
    {
        for (int i = metaData.Count - 1; i >= 0; i--)
            if (metaData[i].Key == key) return metaData[i].Value;
        return null;
    }

    public int ValidateIntegrationCalls { get; private set; }

    /// <summary>Every key <see cref="Init"/> was called with, in order.</summary>
    public IReadOnlyList<string> InitKeys => initKeys;

    public bool? LastApplicationPause { get; private set; }

    // ---------- state ----------

    public bool IsInitialized { get; private set; }
    public bool IsBannerLoaded { get; private set; }
    public bool IsBannerLoading => pendingBanner;
    public bool IsBannerShowing { get; private set; }
    public SdkBannerSize BannerSize { get; private set; }
    public SdkBannerPosition BannerPosition { get; private set; }
    public bool IsInterstitialLoaded { get; private set; }
    public TestAdShowing Showing { get; private set; }

    /// <summary>Seconds left before the rewarded video on screen grants its reward; 0 once it has.</summary>
    public float RewardedSecondsLeft => Find()?.RewardedSecondsLeft ?? 0f;

    private bool pendingBanner;
    private bool rewardedAvailable;

    public event Action? InitializationCompleted;
    public event Action? BannerLoaded;
    public event Action<MediationError>? BannerLoadFailed;
    public event Action? InterstitialReady;
    public event Action? InterstitialClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action<MediationPlacement>? RewardedVideoRewarded;

    // ---------- calls ----------

    public void SetConsent(bool consent)
    {
        Say($"consent set to {consent}");
        Consent = consent;
    }

    public void SetMetaData(string key, string value)
    {
        Say($"metadata {key} = {value}");
        metaData.Add(new(key ?? "", value ?? ""));
    }

    public void ValidateIntegration()
    {
        ValidateIntegrationCalls++;
        Say("integration check: test network, no adapters needed; consent " + (Consent is null ? "not set" : "set") + $", {metaData.Count} metadata entries");
    }

    public void Init(string mediationKey)
    {
        initKeys.Add(mediationKey ?? "");
        if (string.IsNullOrWhiteSpace(mediationKey))
        {
            Warn("init refused: the app key is empty");
            return;
        }
        if (IsInitialized || initializing)
        {
            Say($"init with key {mediationKey}: already " + (IsInitialized ? "initialised" : "initialising"));
            return;
        }
        Say($"init with key {mediationKey}");
        initializing = true;
        TestAdArt.PrepareInBackground();
        After(NextDelay(), () =>
        {
            initializing = false;
            IsInitialized = true;
            Say("initialisation completed");
            Raise(InitializationCompleted, nameof(InitializationCompleted));
            LoadRewarded();
        });
    }

    public void LoadBanner(SdkBannerSize size, SdkBannerPosition position)
    {
        Say($"load banner {size} at the {position.ToString().ToLowerInvariant()}");
        if (!Ready())
        {
            Raise(BannerLoadFailed, new MediationError(NotInitializedCode, "Banner load before init completed"), nameof(BannerLoadFailed));
            return;
        }
        // A newer request replaces one still loading; the banner on screen stays until the new one is in.
        int load = ++bannerLoad;
        pendingBanner = true;
        After(NextDelay(), () =>
        {
            if (load != bannerLoad) return;
            pendingBanner = false;
            if (!Fills())
            {
                Say($"banner {size}: no fill");
                IsBannerLoaded = false;
                IsBannerShowing = false;
                Find()?.RemoveBanner();
                Raise(BannerLoadFailed, new MediationError(NoFillCode, "No fill"), nameof(BannerLoadFailed));
                return;
            }
            BannerSize = size;
            BannerPosition = position;
            IsBannerLoaded = true;
            Kit().BuildBanner(size, position, IsBannerShowing, NextCreative());
            Say($"banner {size} loaded");
            Raise(BannerLoaded, nameof(BannerLoaded));
        });
    }

    public void DisplayBanner()
    {
        if (!IsBannerLoaded)
        {
            Warn("display banner: no banner is loaded");
            return;
        }
        Say("display banner");
        IsBannerShowing = true;
        Kit().SetBannerVisible(true);
    }

    public void HideBanner()
    {
        Say("hide banner");
        IsBannerShowing = false;
        Find()?.SetBannerVisible(false);
    }

    public void LoadInterstitial()
    {
        Say("load interstitial");
        if (!Ready()) return;
        int load = ++interstitialLoad;
        After(NextDelay(), () =>
        {
            if (load != interstitialLoad) return;
            if (!Fills())
            {
                Say("interstitial: no fill");
                IsInterstitialLoaded = false;
                return;
            }
            IsInterstitialLoaded = true;
            Say("interstitial ready");
            Raise(InterstitialReady, nameof(InterstitialReady));
        });
    }

    public void ShowInterstitial()
    {
        if (Showing != TestAdShowing.None) { Warn($"show interstitial refused: {Describe(Showing)} is on screen"); return; }
        if (!IsInterstitialLoaded) { Warn("show interstitial: no interstitial is loaded"); return; }
        Say("show interstitial");
        IsInterstitialLoaded = false;
        BeginFullScreen(TestAdShowing.Interstitial);
        Kit().ShowInterstitial(NextCreative(), CloseInterstitial);
    }

    public bool IsRewardedVideoAvailable()
    {
        // Screens poll this every frame: only a changed answer is worth a line.
        if (answeredAvailable != rewardedAvailable) Say("rewarded video available: " + (rewardedAvailable ? "yes" : "no"));
        answeredAvailable = rewardedAvailable;
        return rewardedAvailable;
    }

    private bool? answeredAvailable;

    public void ShowRewardedVideo()
    {
        if (Showing != TestAdShowing.None) { Warn($"show rewarded video refused: {Describe(Showing)} is on screen"); return; }
        if (!rewardedAvailable) { Warn("show rewarded video: none is available"); return; }
        Say("show rewarded video");
        SetRewardedAvailable(false);
        BeginFullScreen(TestAdShowing.RewardedVideo);
        Kit().ShowRewarded(NextCreative(), RewardedSeconds, Rewarded, CloseRewarded);
    }

    public void OnApplicationPause(bool paused)
    {
        Say(paused ? "app paused" : "app resumed");
        LastApplicationPause = paused;
        Find()?.SetPaused(paused);
    }

    // ---------- window-side helpers for checks and tools ----------

    /// <summary>Presses the close (X) button of the full-screen ad through the pointer path; false when there is none to press.</summary>
    public bool PressClose() => Find()?.PressClose() ?? false;

    /// <summary>Presses the call-to-action button of the ad on screen (full-screen first, then the banner).</summary>
    public bool PressCallToAction() => Find()?.PressCallToAction() ?? false;

    /// <summary>The close button of the full-screen ad on screen, for tools that click by position.</summary>
    public Button? CloseButton => Find()?.CloseButton;

    /// <summary>The banner's rectangle on the canvas, in window pixels; null while none is built.</summary>
    public RectTransform? BannerRect => Find()?.BannerRect;

    public Rect? BannerScreenRect => BannerRect is { } r && r.gameObject.activeInHierarchy ? r.screenRect : null;

    /// <summary>Shows a banner at once, without a load, for pictures and frame timing; the network's state is left alone otherwise.</summary>
    public void PreviewBanner(SdkBannerSize size, SdkBannerPosition position)
    {
        Say($"preview banner {size} at the {position.ToString().ToLowerInvariant()}");
        BannerSize = size;
        BannerPosition = position;
        IsBannerLoaded = IsBannerShowing = true;
        Kit().BuildBanner(size, position, visible: true, NextCreative());
    }

    /// <summary>Shows an interstitial or a rewarded video at once, without a load, as <see cref="PreviewBanner"/>.</summary>
    public void PreviewFullScreen(TestAdShowing what)
    {
        if (what == TestAdShowing.None || Showing != TestAdShowing.None) return;
        Say("preview of " + Describe(what));
        BeginFullScreen(what);
        if (what == TestAdShowing.Interstitial) Kit().ShowInterstitial(NextCreative(), CloseInterstitial);
        else Kit().ShowRewarded(NextCreative(), RewardedSeconds, Rewarded, CloseRewarded);
    }

    // ---------- inside ----------

    private void CloseInterstitial()
    {
        Say("interstitial closed");
        EndFullScreen();
        Raise(InterstitialClosed, nameof(InterstitialClosed));
    }

    private void Rewarded()
    {
        Say($"rewarded video watched to the end: reward {RewardedPlacement.RewardAmount} {RewardedPlacement.RewardName}");
        Raise(RewardedVideoRewarded, RewardedPlacement, nameof(RewardedVideoRewarded));
    }

    private void CloseRewarded(bool watched)
    {
        Say(watched ? "rewarded video closed" : "rewarded video closed early: no reward");
        EndFullScreen();
        LoadRewarded();
    }

    // The rewarded video is asked for again and again while it does not fill: cached delegates and a kept text, so
    // the retries allocate nothing.
    private void LoadRewarded() => Kit().After(NextDelay(), rewardedAnswered ??= RewardedAnswered, ++rewardedLoad);

    private Action<int>? rewardedAnswered, rewardedRetry;
    private float retryTextFor = float.NaN;
    private string retryText = "";

    private void RewardedAnswered(int load)
    {
        if (load != rewardedLoad || Showing == TestAdShowing.RewardedVideo) return;
        if (Fills())
        {
            Say("rewarded video loaded");
            SetRewardedAvailable(true);
            return;
        }
        if (retryTextFor != RewardedRetrySeconds) retryText = (retryTextFor = RewardedRetrySeconds).ToString(CultureInfo.InvariantCulture);
        Say($"rewarded video: no fill, trying again in {retryText} s");
        Kit().After(RewardedRetrySeconds, rewardedRetry ??= RetryRewarded, load);
    }

    private void RetryRewarded(int load)
    {
        if (load == rewardedLoad) LoadRewarded();
    }

    private void SetRewardedAvailable(bool available)
    {
        if (rewardedAvailable == available) return;
        rewardedAvailable = available;
        Raise(RewardedVideoAvailabilityChanged, available, nameof(RewardedVideoAvailabilityChanged));
    }

    private void BeginFullScreen(TestAdShowing what)
    {
        Showing = what;
        savedTimeScale = Time.timeScale;
        var audio = Runtime.Current.Audio;
        savedVolume = audio.ListenerVolume;
        Time.timeScale = 0f;
        audio.ListenerVolume = 0f;
    }

    private void EndFullScreen()
    {
        Showing = TestAdShowing.None;
        Time.timeScale = savedTimeScale;
        Runtime.Current.Audio.ListenerVolume = savedVolume;
    }

    // A handler of the game that fails is logged; the network's own work after the event still happens.
    private static void Raise(Action? handler, string name)
    {
        try { handler?.Invoke(); }
        catch (Exception e) { Runtime.CurrentOrNull?.Logger.Error($"{NetworkName}: a handler of {name} failed: {e}"); }
    }

    private static void Raise<T>(Action<T>? handler, T value, string name)
    {
        try { handler?.Invoke(value); }
        catch (Exception e) { Runtime.CurrentOrNull?.Logger.Error($"{NetworkName}: a handler of {name} failed: {e}"); }
    }

    private bool Ready()
    {
        if (IsInitialized) return true;
        Warn("request before init completed");
        return false;
    }

    private bool Fills() => random.NextDouble() < FillRate;

    private float NextDelay()
    {
        float lo = Math.Max(0, Math.Min(MinDelay, MaxDelay)), hi = Math.Max(MinDelay, MaxDelay);
        return lo + (float)random.NextDouble() * (hi - lo);
    }

    private int NextCreative() => random.Next(TestAdCreatives.All.Length);

    private static string Describe(TestAdShowing s) => s == TestAdShowing.Interstitial ? "an interstitial" : "a rewarded video";

    private void After(float seconds, Action action) => Kit().After(seconds, action);

    private TestAdKit? Find() => kitRuntime == Runtime.CurrentOrNull && EngineObject.Alive(kit) ? kit : null;

    // The window side lives in the runtime in use; a new runtime (a test's) gets its own.
    private TestAdKit Kit()
    {
        var found = Find();
        if (found is not null) return found;
        kitRuntime = Runtime.Current;
        kit = TestAdKit.Create();
        return kit;
    }

    private const string Source = NetworkName + ": ";

    private static void Say(string message) => Runtime.CurrentOrNull?.Logger.Info(Source, message);

    // Formatted straight into the line: a load answered in play allocates nothing for its line.
    private static void Say(ref LogLine message)
    {
        if (Runtime.CurrentOrNull is { } runtime) runtime.Logger.Info(Source, ref message);
        else message.Release();
    }

    // Misuse is told in the same info line: the game logs and carries on, so does the network.
    private static void Warn(string message) => Say(message);
}
