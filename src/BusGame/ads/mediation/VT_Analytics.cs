using System.Globalization;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus;

/// <summary>
/// Forwards scene, level and cross-promotion events to the analytics network. Attached and initialised by the
/// mediation controller; each event also writes one line through the mediation log, after the network call.
/// </summary>
public sealed class VT_Analytics : Behaviour
{
    /// <summary>The analytics network's own object template, loaded from the resources at initialisation.</summary>
    public Template? AnalyticsTemplate;

    private IAnalyticsSdk? sdk;

    /// <summary>What every log line of the bridge begins with.</summary>
    private string SdkName => (sdk ?? MediationSdk.Analytics)?.Name ?? "Analytics";

    public void InitializeAnalytics()
    {
        SharedUtils.ShowMessage_VT("Setting up " + SdkName + " !");
        AnalyticsTemplate = Resources.LoadTemplate(AnalyticsSdkTemplate.Path);
        if (AnalyticsTemplate is null)
        {
            Log.Error($"The analytics template '{AnalyticsSdkTemplate.Path}' is missing from the resources; events go straight to the network in use");
            sdk = MediationSdk.Analytics;
        }
        else
        {
            var clone = Instantiate(AnalyticsTemplate, transform);
            sdk = clone.GetComponent<AnalyticsSdkObject>()?.Sdk;
        }
        if (sdk is null)
        {
            Log.Warning("No analytics network in this run: events are logged only");
            return;
        }
        sdk.Initialize();
    }

    public void SceneLoadEvent(string LevelName)
    {
        sdk?.ProgressionEvent(AnalyticsProgression.Start, LevelName);
        SharedUtils.ShowMessage_VT(SdkName + ": Scene Started -> Scene Name : " + LevelName);
    }

    public void SceneLoadEvent(string LevelName, int LevelIndex)
    {
        var index = LevelIndex.ToString(CultureInfo.InvariantCulture);
        sdk?.ProgressionEvent(AnalyticsProgression.Start, LevelName, index);
        SharedUtils.ShowMessage_VT(SdkName + ": Scene Started -> Scene Name : " + LevelName + " | Level : " + index);
    }

    public void LevelStartEvent(string LevelIndex)
    {
        sdk?.ProgressionEvent(AnalyticsProgression.Start, LevelIndex);
        SharedUtils.ShowMessage_VT(SdkName + ": Level Start -> Level : " + LevelIndex);
    }

    public void LevelFailedEvent(string LevelIndex)
    {
        sdk?.ProgressionEvent(AnalyticsProgression.Fail, LevelIndex);
        SharedUtils.ShowMessage_VT(SdkName + ": Level Fail -> Level : " + LevelIndex);
    }

    public void LevelWinEvent(string LevelIndex)
    {
        sdk?.ProgressionEvent(AnalyticsProgression.Complete, LevelIndex);
        SharedUtils.ShowMessage_VT(SdkName + ": Level Win -> Level : " + LevelIndex);
    }

    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName)
    {
        SendAdEvent(AnalyticsAdAction.Show, adType, ApplicationName);
        SharedUtils.ShowMessage_VT(SdkName + ": KelvoAds [" + adType + "] : Displayed -> Application Name : " + ApplicationName + " Platform: " + SharedUtils.Platform);
    }

    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName)
    {
        SendAdEvent(AnalyticsAdAction.Clicked, adType, ApplicationName);
        SharedUtils.ShowMessage_VT(SdkName + ": KelvoAds [" + adType + "] : Clicked -> Application Name : " + ApplicationName + " Platform: " + SharedUtils.Platform);
    }

    private void SendAdEvent(AnalyticsAdAction action, AdTypes adType, string application)
    {
        if (sdk is null || AdTypeOf(adType) is not { } type) return;
        sdk.AdEvent(action, type, NetworkNameOf(adType), application);
    }

    /// <summary>The ad kind the network is told for a cross-promotion ad; none for kinds it has no match for.</summary>
    internal static AnalyticsAdType? AdTypeOf(AdTypes adType) => adType switch
    {
        AdTypes.ICON or AdTypes.BANNER => AnalyticsAdType.Banner,
        AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO => AnalyticsAdType.Interstitial,
        AdTypes.NATIVE or AdTypes.NATIVEVIDEO => AnalyticsAdType.OfferWall,
        AdTypes.VIDEO => AnalyticsAdType.Video,
        _ => null,
    };

    /// <summary>The ad network a cross-promotion ad is reported under, e.g. "kelvoadicon".</summary>
    internal static string NetworkNameOf(AdTypes adType) => "kelvoad" + adType.ToString().ToLowerInvariant();
}
