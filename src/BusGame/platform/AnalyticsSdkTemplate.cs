using CityBus.Engine;

namespace CityBus.Platform;

/// <summary>
/// The analytics network's own object template, shipped in the resources: one object whose component holds
/// the network in use. The bridge clones it under its own object when analytics starts.
/// </summary>
public static class AnalyticsSdkTemplate
{
    public const string Path = "Tallyline/TallylineAnalytics";
    public const string ObjectName = "TallylineAnalytics";

    public static void Register(Runtime runtime) => runtime.Templates.Register(Path, Build);

    private static GameObject Build()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<AnalyticsSdkObject>();
        return go;
    }
}

/// <summary>Holds the analytics network for the objects that send it events; takes the one in use when it wakes.</summary>
public sealed class AnalyticsSdkObject : Behaviour
{
    public IAnalyticsSdk? Sdk { get; set; }

    protected override void Awake() => Sdk ??= MediationSdk.Analytics;
}
