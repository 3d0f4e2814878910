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

    /// <summary>Environment variable with the test network's fill rate, 0 to 1 (0: no ad ever fills).</summary>
    public const string FillVariable = "CITYBUS_TEST_AD_FILL";

    /// <summary>The uploader of the analytics outbox in this run, once <see cref="StartUpload"/> made it.</summary>
    public static AnalyticsUploader? Uploader
    {
        get => uploaderSlot.Value;
        private set => uploaderSlot.Value = value;
    }

    private static readonly RuntimeSlot<AnalyticsUploader?> uploaderSlot = new();

    /// <summary>How long the upload at quit may take.</summary>
    public static readonly TimeSpan UploadAtQuit = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Makes the local test network and the analytics file the networks in use. The analytics file lives in the
    /// data folder and is written out in full when the runtime shuts down. Events are timed by
    /// <paramref name="analyticsClock"/> (the runtime's clock by default; the executable passes the wall clock) and
    /// carry the install id kept in the preferences.
    /// </summary>
    public static (TestAdNetwork Network, JsonlAnalytics Analytics) Install(Runtime runtime, IClock? analyticsClock = null)
    {
        var network = new TestAdNetwork(runtime.Options.RandomSeed);
        if (Environment.GetEnvironmentVariable(FillVariable) is { Length: > 0 } fill)
        {
            if (double.TryParse(fill, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var rate) && rate is >= 0 and <= 1)
                network.FillRate = rate;
            else
                runtime.Logger.Warning($"{FillVariable}={fill}: expected a fill rate from 0 to 1");
        }
        var preferences = runtime.Preferences;
        var version = runtime.Options.Version;
        var analytics = new JsonlAnalytics(runtime.DataPath, analyticsClock ?? runtime.Clock, warn: runtime.Logger.Warning,
            identity: () => AnalyticsIdentity.FromPreferences(preferences, version, FGLSettings.GetPlatform().ToString(), FGLSettings.GetProjectID()));
        runtime.ShuttingDown += () => FinishAnalytics(analytics);
        MediationSdk.Current = network;
        MediationSdk.Analytics = analytics;
        analytics.SessionStart();
        return (network, analytics);
    }

    /// <summary>
    /// Starts sending the outbox to the backend of this run: the address and project are taken once the backend
    /// settings are final (none with --offline: the events wait for a later start), and the player's switch decides
    /// whether anything is sent. Main thread.
    /// </summary>
    public static AnalyticsUploader StartUpload(Runtime runtime, JsonlAnalytics analytics)
    {
        var log = runtime.Logger;
        var uploader = new AnalyticsUploader(analytics, log.Info, log.Warning) { Enabled = UsageStatistics.IsShared };
        Uploader = uploader;
        BackendSettings.WhenSettled(() =>
        {
            uploader.BaseUrl = BackendSettings.GetBaseURL();
            uploader.SetProject(FGLSettings.GetProjectID(), FGLSettings.GetSignature());
            log.Info(uploader.BaseUrl is null ? "Analytics: no backend this run; events wait in the outbox"
                : $"Analytics: uploading to {UrlPolicy.ForLog(uploader.BaseUrl)}{(uploader.Enabled ? "" : " (paused: usage statistics are not shared)")}");
        });
        uploader.Start();
        runtime.ShuttingDown += () => FinishAnalytics(analytics);
        return uploader;
    }

    /// <summary>
    /// At quit: records the session's end, writes the outbox out, and gives the uploader a short time to send it.
    /// Runs once however often it is called; before the built-in backend stops.
    /// </summary>
    public static void FinishAnalytics(JsonlAnalytics analytics)
    {
        if (analytics.IsDisposed) return;
        analytics.SessionEnd();
        analytics.Dispose();
        if (Uploader is { } u && ReferenceEquals(MediationSdk.Analytics, analytics))
        {
            u.Stop(UploadAtQuit);
            u.Dispose();
            Uploader = null;
        }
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
