namespace CityBus;

/// <summary>The ad placements facade the screens call.</summary>
public static class AdsManager
{
    /// <summary>Does nothing until the mediation controller exists.</summary>
    public static void ShowAds(PlacementNames p) { }
    /// <summary>Does nothing until the mediation controller exists.</summary>
    public static void ShowBanner(PlacementNames p) { }
    /// <summary>Does nothing until the mediation controller exists.</summary>
    public static void HideBanner() { }
    /// <summary>Does nothing until the mediation controller exists.</summary>
    public static void LevelStartEvent(int l) { }
    /// <summary>Does nothing until the mediation controller exists.</summary>
    public static void LevelCompletedEvent(int l) { }
    /// <summary>Does nothing until the mediation controller exists.</summary>
    public static void LevelFailedEvent(int l) { }
    /// <summary>Does nothing until the mediation controller exists.</summary>
    public static void SceneLoadEvent(string s) { }
}
