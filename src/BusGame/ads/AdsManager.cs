namespace CityBus;

/// <summary>
/// The one place every screen asks for ads: placement interstitials by <see cref="PlacementNames"/>, the banner,
/// the cross-promotion icon, video and native ads, and the scene and level progress events for analytics.
/// </summary>
/// <remarks>
/// The mediation controller behind these calls is not built yet, so for now every operation does nothing and
/// returns at once; the calls become real with it. Screens already call them where and in the order they will
/// need them. All operations run on the main thread.
/// </remarks>
public static class AdsManager
{
    /// <summary>Asks for the ad of a placement. True when the placement is defined in the project settings.</summary>
    public static bool ShowAds(PlacementNames placementName) => FGLSettings.GetPlacementByName(placementName) is not null;

    public static void ShowAdvertisement(PlacementNames placementName) { }

    public static void ShowHouseAdvertisement(PlacementNames placementName) { }

    public static void ShowHouseAdvertisementConditional(PlacementNames placementName) { }

    public static void ShowBanner(PlacementNames placementName) { }

    public static void HideBanner() { }

    public static void ShowCrosspromoIcon() { }

    public static void HideCrosspromoIcon() { }

    public static void ShowCrosspromoVideo() { }

    public static void HideCrosspromoVideo() { }

    public static void ShowCrosspromoNativeAd() { }

    public static void HideCrosspromoNativeAd() { }

    public static void SceneLoadEvent(string CurrentScene) { }

    public static void LevelStartEvent(int levelIndex) { }

    public static void LevelCompletedEvent(int levelIndex) { }

    public static void LevelFailedEvent(int levelIndex) { }
}
