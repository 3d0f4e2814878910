using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The mediation plug-in's settings asset, read and written through static accessors on one shared instance.
/// Writes stay in memory.
/// </summary>
public sealed class VTSettings
{
    public const string ResourcePath = "KelvoInteractive/Vantero/VTSettings";

    public Brands Brand;
    public Platforms Platform;
    public bool Logs;

    private static VTSettings? instance;

    internal static VTSettings Instance
    {
        get
        {
            if (instance is not null) return instance;
            var loaded = Runtime.CurrentOrNull is null ? null : Resources.LoadJson<VTSettings>(ResourcePath);
            instance = loaded ?? new VTSettings();
            return instance;
        }
    }

    public static Brands GetBrand() => Instance.Brand;
    public static Platforms GetPlatform() => Instance.Platform;
    public static bool GetLogs() => Instance.Logs;

    public static void SetBrand(Brands brand) => Instance.Brand = brand;
    public static void SetLogs(bool logs) => Instance.Logs = logs;
    public static void SetPlatform(Platforms platform) => Instance.Platform = platform;

    internal static void ResetForTests() => instance = null;
}
