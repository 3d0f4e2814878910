using System.Runtime.CompilerServices;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The one place every screen asks for ads: placement interstitials by <see cref="PlacementNames"/>, the banner,
/// the cross-promotion icon, video and native ads, and the scene and level progress events for analytics.
/// </summary>
/// <remarks>
/// Holds nothing itself: it reads the project settings and the save record's conditional counter and hands on to
/// <see cref="Vantero"/>. A request made while mediation is not yet initialised is dropped with a warning (and
/// nudges the start-up along); nothing is queued or retried. Every operation runs on the main thread and returns
/// at once; the ads appear later.
/// </remarks>
public static class AdsManager
{
    private const string Arrow = " ----------> Placement Name : ";

    /// <summary>Each request made of the facade, as "Name(argument)", before anything is decided (the scene tests read it).</summary>
    internal static event Action<string>? CallMade
    {
        add => callMade.Value += value;
        remove => callMade.Value -= value;
    }

    private static readonly RuntimeSlot<Action<string>?> callMade = new();

    private static void Made(string call) => callMade.Value?.Invoke(call);

    private static bool IsVTAvailable()
    {
        if (Vantero.Instance is not null) return true;
        SharedUtils.ShowWarning_FGL("Vantero Instance Not Available !");
        return false;
    }

    private static bool IsVTInitialized()
    {
        var vantero = Vantero.Instance!;
        if (vantero.IsInitialized) return true;
        SharedUtils.ShowWarning_FGL("Vantero Instance Not Initialized !");
        vantero.Initialize();
        return false;
    }

    /// <summary>The controller exists and its network is initialised; a missing start-up is begun on the way.</summary>
    private static bool Ready() => IsVTAvailable() && IsVTInitialized();

    /// <summary>Asks for the ad of a placement. True when the placement is defined, whether or not an ad shows.</summary>
    public static bool ShowAds(PlacementNames placementName)
    {
        Made($"ShowAds({placementName})");
        var placement = FGLSettings.GetPlacementByName(placementName);
        if (placement is null)
        {
            SharedUtils.ShowWarning_FGL("Placement not defined for " + placementName + " in FGLSettings !");
            return false;
        }
        if (!FGLSettings.IsAdvertisementsEnabled())
        {
            SharedUtils.ShowWarning_FGL("Ads are turned off for this Project !");
            return true;
        }
        if (!placement.Use)
        {
            SharedUtils.ShowMessage_FGL("Ads are turned off for this Placement !");
            return true;
        }
        switch (placement.PlacementType)
        {
            case PlacementTypes.Network: ShowAdvertisement(placement.PlacementName); break;
            case PlacementTypes.CrossPromo: ShowHouseAdvertisement(placement.PlacementName); break;
            case PlacementTypes.Both: ShowHouseAdvertisementConditional(placement.PlacementName); break;
        }
        return true;
    }

    /// <summary>The network interstitial, whatever the settings say.</summary>
    public static void ShowAdvertisement(PlacementNames placementName)
    {
        Made($"ShowAdvertisement({placementName})");
        if (!Ready()) return;
        SharedUtils.ShowMessage_FGL("Show Advertisement Called" + Arrow + placementName);
        Vantero.Instance!.ShowInterstitial();
    }

    /// <summary>A cross-promotion interstitial (the video one first), else the network one; nothing while cross-promotion is off.</summary>
    public static void ShowHouseAdvertisement(PlacementNames placementName)
    {
        Made($"ShowHouseAdvertisement({placementName})");
        if (!FGLSettings.IsCrossPromoEnabled() || !Ready()) return;
        var vantero = Vantero.Instance!;
        if (vantero.ShowCrosspromoInterstitialVideo())
        {
            HideBanner();
            SharedUtils.ShowMessage_FGL("Show CrossPromo Interstitial Video Called" + Arrow + placementName);
        }
        else if (vantero.ShowCrosspromoInterstitial())
        {
            HideBanner();
            SharedUtils.ShowMessage_FGL("Show CrossPromo Interstitial Called" + Arrow + placementName);
        }
        else
        {
            ShowAdvertisement(placementName);
        }
    }

    /// <summary>
    /// Cross-promotion on the first request and then every sixth (counter values 0 and 5 of the cycle 0–6, 1–6, …),
    /// the network interstitial otherwise. The counter lives in the save record so the cycle survives restarts.
    /// </summary>
    public static void ShowHouseAdvertisementConditional(PlacementNames placementName)
    {
        Made($"ShowHouseAdvertisementConditional({placementName})");
        if (!FGLSettings.IsCrossPromoEnabled())
        {
            ShowAdvertisement(placementName);
            return;
        }
        if (!Ready()) return;
        var record = SaveData.Instance;
        if (record is null)
        {
            // No progress record, so no counter to follow or save: the network ad stands in.
            ShowAdvertisement(placementName);
            return;
        }
        int counter = record.KelvoAdsConditionalCounter;
        if (counter % 5 == 0) ShowHouseAdvertisement(placementName);
        else ShowAdvertisement(placementName);
        record.KelvoAdsConditionalCounter = counter < 6 ? counter + 1 : 1;
        FGL_SaveSystem.SaveProgress();
    }

    /// <summary>Shows the banner whenever mediation is initialised; the placement only names the log line.</summary>
    public static void ShowBanner(PlacementNames placementName)
    {
        Made($"ShowBanner({placementName})");
        if (!Ready()) return;
        SharedUtils.ShowMessage_FGL("Show Banner Called" + Arrow + placementName);
        Vantero.Instance!.ShowBanner();
    }

    public static void HideBanner()
    {
        Made("HideBanner()");
        if (!Ready()) return;
        SharedUtils.ShowMessage_FGL("Hide Banner Called ---------->");
        Vantero.Instance!.HideBanner();
    }

    /// <summary>Cross-promotion has its catalogue, so asking for an ad now reaches it.</summary>
    public static bool IsCrossPromoInitialized() => Ready() && FGLSettings.IsCrossPromoEnabled() && Vantero.Instance!.IsCrossPromoInitialized();

    /// <summary>An icon ad is prepared and would show if asked for.</summary>
    public static bool IsCrosspromoIconReady() => Ready() && FGLSettings.IsCrossPromoEnabled() && Vantero.Instance!.IsCrosspromoIconReady();

    /// <summary>
    /// <see cref="IsCrossPromoInitialized"/> and <see cref="IsCrosspromoIconReady"/> for a screen that asks every
    /// frame: the same answers, without the warning and the start-up nudge of a request, which would otherwise
    /// fill the log while mediation waits (the privacy question open, or no key).
    /// </summary>
    internal static bool PollCrossPromoInitialized()
        => Vantero.Instance is { IsInitialized: true } v && FGLSettings.IsCrossPromoEnabled() && v.IsCrossPromoInitialized();

    internal static bool PollCrosspromoIconReady()
        => Vantero.Instance is { IsInitialized: true } v && FGLSettings.IsCrossPromoEnabled() && v.IsCrosspromoIconReady();

    public static void ShowCrosspromoIcon() => CrossPromoExtra("Show Crosspromo Icon Called ---------->", v => v.ShowCrosspromoIcon());

    public static void HideCrosspromoIcon() => CrossPromoExtra("Hide Crosspromo Icon Called ---------->", v => v.HideCrosspromoIcon());

    public static void ShowCrosspromoVideo() => CrossPromoExtra("Show Crosspromo Video Called ---------->", v => v.ShowCrosspromoVideo());

    public static void HideCrosspromoVideo() => CrossPromoExtra("Hide Crosspromo Video Called ---------->", v => v.HideCrosspromoVideo());

    // Mediation first: asking it is what starts it when it has not started yet, whatever the cross-promotion switch.
    private static void CrossPromoExtra(string message, Action<Vantero> action, [CallerMemberName] string request = "")
    {
        Made(request + "()");
        if (!Ready() || !FGLSettings.IsCrossPromoEnabled()) return;
        SharedUtils.ShowMessage_FGL(message);
        action(Vantero.Instance!);
    }

    /// <summary>The native video ad when it is ready, else the still native ad.</summary>
    public static void ShowCrosspromoNativeAd()
    {
        Made("ShowCrosspromoNativeAd()");
        if (!FGLSettings.IsCrossPromoEnabled() || !Ready()) return;
        SharedUtils.ShowMessage_FGL("Show Crosspromo NativeAd Called ---------->");
        var vantero = Vantero.Instance!;
        if (!vantero.ShowCrosspromoNativeVideoAd()) vantero.ShowCrosspromoNativeAd();
    }

    /// <summary>Takes both native ads off the screen. Nothing to hide before mediation runs, so no warning then.</summary>
    public static void HideCrosspromoNativeAd()
    {
        Made("HideCrosspromoNativeAd()");
        if (Vantero.Instance is not { IsInitialized: true } vantero) return;
        vantero.HideCrosspromoNativeAd();
        vantero.HideCrosspromoNativeVideoAd();
    }

    public static void SceneLoadEvent(string CurrentScene)
    {
        Made($"SceneLoadEvent({CurrentScene})");
        if (Ready()) Vantero.Instance!.SceneLoadEvent(CurrentScene);
    }

    public static void LevelStartEvent(int levelIndex)
    {
        Made($"LevelStartEvent({levelIndex})");
        if (Ready()) Vantero.Instance!.LevelStartEvent(levelIndex);
    }

    public static void LevelCompletedEvent(int levelIndex)
    {
        Made($"LevelCompletedEvent({levelIndex})");
        if (Ready()) Vantero.Instance!.LevelWinEvent(levelIndex);
    }

    public static void LevelFailedEvent(int levelIndex)
    {
        Made($"LevelFailedEvent({levelIndex})");
        if (Ready()) Vantero.Instance!.LevelFailedEvent(levelIndex);
    }
}
