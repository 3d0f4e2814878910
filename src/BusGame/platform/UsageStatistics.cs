using CityBus.Engine;

namespace CityBus.Platform;

/// <summary>
/// The player's "Share anonymous usage statistics" switch, on unless turned off; kept in the preferences. Off, the
/// uploader sends nothing (events are still written to the local file). Main thread.
/// </summary>
public static class UsageStatistics
{
    public const string Key = "ShareUsageStatistics";

    public static bool IsShared => Runtime.CurrentOrNull is null || Preferences.GetInt(Key, 1) != 0;

    public static void SetShared(bool shared)
    {
        Preferences.SetInt(Key, shared ? 1 : 0);
        if (PlatformSdks.Uploader is { } u) u.Enabled = shared;
        Log.Info(shared ? "Usage statistics: shared" : "Usage statistics: not shared; events stay on this computer");
    }
}
