/*
 * Public button handlers forward to the current Vantero instance or the KelvoAds object it holds,
 * and do nothing while the one they need is null. Start and TogglePanels push one flag to both
 * panels, while Update polls the two systems and shows their readiness on the init button and the
 * cross-promotion loader. The reward handler hangs on a static event, so it is attached just
 * before a video is shown and detached on the reward or on destruction.
 */
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The mediation plug-in's test bench: two panels of buttons that drive every mediation and cross-promotion
/// operation by hand, and loaders that show when the two systems are ready. Not part of the game's scenes.
/// </summary>
public sealed class VTDemo : Behaviour
{
    public const string TestScene = "Test";
    public const string RewardedCallbackMessage = "Rewarded video call back Received. You can give your rewards here !";

    public GameObject? MediationPanel;
    public GameObject? MediationLoader;
    public GameObject? CrosspromoPanel;
    public GameObject? CrosspromoLoader;
    public Button? InitButton;
    public bool MedationActive = true;
    public bool Initialized_VT;
    public bool Initialized_CP;

    /// <summary>Where <see cref="ShowCPVideoAtDemoPosition"/> puts the video, in the view's world units.</summary>
    public float DemoVideoPosX = 360, DemoVideoPosY = 240;

    /// <summary>
    /// Looked up again on each use rather than cached, so a Vantero instance that appears or
    /// changes later is picked up.
    /// </summary>
    private static Vantero? VT => Vantero.Instance;
    private static KelvoAds? CP => Vantero.Instance?._KelvoAds;

    protected override void Start() => SetPanels();

    protected override void Update()
    {
        var vt = VT;
        if (vt is null) return;
        // Initialized_VT latches, so the button is disabled once and not touched again on later
        // frames.
        if (!Initialized_VT && vt.IsInitialized)
        {
            Initialized_VT = true;
            if (InitButton is not null) InitButton.interactable = false;
        }
        // This has no latch: the loader is set on each frame, overriding what SetPanels chose, and
        // Initialized_CP stays true once set.
        if (!vt.IsCrossPromoInitialized())
        {
            CrosspromoLoader?.SetActive(true);
        }
        else
        {
            CrosspromoLoader?.SetActive(false);
            Initialized_CP = true;
        }
    }

    /// <summary>
    /// A static event would otherwise keep this object reachable and call it after destruction;
    /// removing a handler that is not attached does nothing.
    /// </summary>
    protected override void OnDestroy() => Vantero.OnRewardedVideoCompleted -= RewardedVideoCompleted;

    public void Initialize()
    {
        // Runs first so the copied settings are in SharedUtils before Vantero initialises.
        OverrideSharedData();
        VT?.Initialize();
    }

    public void TogglePanels()
    {
        MedationActive = !MedationActive;
        SetPanels();
    }

    public void ShowBanner() => VT?.ShowBanner();
    public void HideBanner() => VT?.HideBanner();
    public void ShowInterstitial() => VT?.ShowInterstitial();

    public void ShowRewardedVideo()
    {
        var vt = VT;
        // Leaving before the subscription means no handler is left waiting for a video that was
        // not shown.
        if (vt is null || !vt.IsRewardedVideoAvailable()) return;
        // A second press before the reward must not pay twice.
        Vantero.OnRewardedVideoCompleted -= RewardedVideoCompleted;
        // Two presses take the handler count from 1 to 0 and back to 1, so one completion logs one
        // reward.
        Vantero.OnRewardedVideoCompleted += RewardedVideoCompleted;
        vt.ShowRewardedVideo();
    }

    public void ShowPrivacyConsent() => VT?.ShowConsentDialogue();

    public void ShowCPIcon() => CP?.ShowIconAd();
    public void HideCPIcon() => VT?.HideCrosspromoIcon();
    public void ShowCPBanner() => CP?.ShowBannerAd();
    public void HideCPBanner() => VT?.HideCrosspromoBanner();
    public void ShowCPInterstitial() => VT?.ShowCrosspromoInterstitial();
    public void ShowCPInterstitialVideo() => VT?.ShowCrosspromoInterstitialVideo();
    public void ShowCPVideo() => CP?.ShowVideoAd();
    public void ShowCPVideoWitPos(float PosX, float PosY) => CP?.ShowVideoWithPosition(PosX, PosY);
    public void ShowCPVideoAtDemoPosition() => ShowCPVideoWitPos(DemoVideoPosX, DemoVideoPosY);
    public void HideCPVideo() => VT?.HideCrosspromoVideo();
    public void ShowCPNative() => VT?.ShowCrosspromoNativeAd();
    public void HideCPNative() => VT?.HideCrosspromoNativeAd();
    public void ShowCPNativeVideo() => VT?.ShowCrosspromoNativeVideoAd();
    public void HideCPNativeVideo() => VT?.HideCrosspromoNativeVideoAd();

    public void SceneChange() => SceneManager.LoadScene(TestScene);

    private void SetPanels()
    {
        MediationPanel?.SetActive(MedationActive);
        CrosspromoPanel?.SetActive(!MedationActive);
        // Shown with its panel even when cross-promotion is ready; the next Update then hides it.
        CrosspromoLoader?.SetActive(!MedationActive);
        MediationLoader?.SetActive(false);
    }

    // Only inside the development project: the plug-in's own settings stand in for the project's.
    private static void OverrideSharedData()
    {
        // Without GetMeta, SharedUtils keeps the values it already holds.
        if (SharedUtils.GetMeta is null) return;
        SharedUtils.ShowMessage_VT("Overriding Data for demo !");
        SharedUtils.Signature = VTSettings.GetSignature();
        SharedUtils.Platform = VTSettings.GetPlatform();
        SharedUtils.Brand = VTSettings.GetBrand();
        SharedUtils.EnableLogs = VTSettings.GetLogs();
    }

    private void RewardedVideoCompleted()
    {
        Log.Info(RewardedCallbackMessage);
        // One subscription covers one reward; the next needs another ShowRewardedVideo call.
        Vantero.OnRewardedVideoCompleted -= RewardedVideoCompleted;
    }
}
