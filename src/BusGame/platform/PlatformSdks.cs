using CityBus.Engine;

namespace CityBus.Platform;

/// <summary>Puts our stand-ins for the ad networks in place for a run of the game.</summary>
public static class PlatformSdks
{
    /// <summary>
    /// Environment variable that makes the test network show an ad at once, for pictures and frame timing:
    /// "banner" (optionally "banner:SIZE:top|bottom", SIZE one of banner, large, rectangle, smart),
    /// "interstitial" or "rewarded".
    /// </summary>
    public const string PreviewVariable = "CITYBUS_TEST_AD";

    /// <summary>
    /// Makes the local test network and the analytics file the networks in use. The analytics file lives in the
    /// data folder and is written out in full when the runtime shuts down.
    /// </summary>
    public static (TestAdNetwork Network, JsonlAnalytics Analytics) Install(Runtime runtime)
    {
        var network = new TestAdNetwork(runtime.Options.RandomSeed);
        var analytics = new JsonlAnalytics(runtime.DataPath, runtime.Clock, warn: runtime.Logger.Warning);
        runtime.ShuttingDown += analytics.Dispose;
        MediationSdk.Current = network;
        MediationSdk.Analytics = analytics;
        return (network, analytics);
    }

    /// <summary>Shows the ad <paramref name="spec"/> names (see <see cref="PreviewVariable"/>); false and a warning for an unknown one.</summary>
    public static bool StartPreview(TestAdNetwork network, string spec)
    {
        var parts = spec.Trim().ToLowerInvariant().Split(':');
        switch (parts[0])
        {
            case "banner":
                var size = parts.Length > 1 && Enum.TryParse<SdkBannerSize>(parts[1], ignoreCase: true, out var s) ? s : SdkBannerSize.Smart;
                var position = parts.Length > 2 && parts[2] == "top" ? SdkBannerPosition.Top : SdkBannerPosition.Bottom;
                network.PreviewBanner(size, position);
                return true;
            case "interstitial":
                network.PreviewFullScreen(TestAdShowing.Interstitial);
                return true;
            case "rewarded":
                network.PreviewFullScreen(TestAdShowing.RewardedVideo);
                return true;
            default:
                Log.Warning($"{PreviewVariable}={spec}: expected banner[:SIZE[:top|bottom]], interstitial or rewarded");
                return false;
        }
    }
}
