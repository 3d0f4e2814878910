using CityBus.Content;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

namespace CityBus.Tests.CrossPromo;

/// <summary>
/// The cross-promotion controller on a mediation object, with the ad views' templates, a catalogue of projects
/// 11, 12, 13 (each with an icon, two still images, a video and a clip for the interstitial and native videos;
/// all fresh in the cache but the video) and every kind switched on.
/// Displays and clicks reach the analytics bridge, which writes one log line per event.
/// </summary>
public abstract class CrossPromoViewTest : GameTest
{
    protected static readonly int[] ProjectIds = [11, 12, 13];

    protected CrossPromoViewTest()
    {
        SharedUtils.EnableLogs = true;
        VTSettings.Instance.EnableTimer = false;
        var s = VTSettings.Instance;
        s.enableIconAd = s.enableBannerAd = s.enableInterstitialAd = s.enableIntersitialVideoAd = true;
        s.enableVideoAd = s.enableNativeAd = s.enableNativeVideoAd = true;
        KelvoAdTemplates.Register(Host.Runtime);
        Host.Runtime.Scenes.Register("MainMenu", () => { });
        Host.Runtime.Scenes.Register("LevelSelection", () => { });
        Host.Runtime.Scenes.LoadFirstScene("MainMenu");
        Host.Step();

        var go = new GameObject("Vantero");
        Vantero = go.AddComponent<Vantero>();
        Vantero._Analytics = go.AddComponent<VT_Analytics>();
        Ads = go.AddComponent<KelvoAds>();
        Vantero._KelvoAds = Ads;
        RegisterTemplates(Host.Runtime);
        // No project id: the catalogue exchange stops at once, and the test builds the catalogue itself.
        Ads.Initialize();
        foreach (var p in ProjectIds) WriteProjectFiles(p);
        Ads.BuildCatalogue(ProjectIds, Promos(), Records());
        Ads.isInitialized = true;
    }

    /// <summary>Further view templates, registered before the controller loads them.</summary>
    protected virtual void RegisterTemplates(Runtime runtime) { }

    protected Vantero Vantero { get; }
    protected KelvoAds Ads { get; }

    protected static string NameOf(int project) => "Game " + project;
    protected static string StoreOf(int project) => "https://store.example/app" + project;

    protected virtual IEnumerable<PromoText> PromoList() => ProjectIds.Select(p => new PromoText { Project = p, PromoMessage = "Promo of " + p });

    private PromoText[] Promos() => PromoList().ToArray();

    private static CrossPromoURL[] Records() => ProjectIds.SelectMany(p => new[]
    {
        Record(p, AdTypes.ICON, $"{p}/icon.png"),
        Record(p, AdTypes.INTERSTITIAL, $"{p}/still-a.png"),
        Record(p, AdTypes.INTERSTITIAL, $"{p}/still-b.png"),
        Record(p, AdTypes.VIDEO, $"{p}/video.mp4"),
        Record(p, AdTypes.INTERSTITIALVIDEO, $"{p}/clip.mp4"),
    }).ToArray();

    private static CrossPromoURL Record(int project, AdTypes kind, string link)
        => new() { Name = NameOf(project), Project = project, AdType = (int)kind, FileLink = link, DownloadLink = StoreOf(project) };

    protected string FilePath(string link) => Path.Combine(CacheDir, link);

    private void WriteProjectFiles(int p)
    {
        WritePicture($"{p}/icon.png", 256, 256);
        WritePicture($"{p}/still-a.png", StillWidth, StillHeight);
        WritePicture($"{p}/still-b.png", StillWidth, StillHeight);
        // The views only hand the path to their player; what it plays is not the point here.
        WriteBytes($"{p}/clip.mp4", [0, 0, 0, 24]);
    }

    protected const int StillWidth = 640, StillHeight = 360;

    // Encoding is the slow part; every test writes the same few pictures.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), byte[]> Encoded = new();

    protected void WritePicture(string link, int w, int h)
        => WriteBytes(link, Encoded.GetOrAdd((w, h), static s => PngWriter.Encode(s.Item1, s.Item2, new byte[s.Item1 * s.Item2 * 4])));

    protected void WriteBytes(string link, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath(link))!);
        File.WriteAllBytes(FilePath(link), bytes);
    }

    protected static List<T> Views<T>() where T : class => EngineObject.FindObjectsOfType<T>(includeInactive: true);

    protected int Displays(AdTypes kind) => Logs.Count(l => l.Message.Contains($"KelvoAds [{kind}] : Displayed", StringComparison.Ordinal));

    protected int Clicks(AdTypes kind) => Logs.Count(l => l.Message.Contains($"KelvoAds [{kind}] : Clicked", StringComparison.Ordinal));

    protected IEnumerable<string> DisplayedNames(AdTypes kind)
        => Logs.Select(l => l.Message)
            .Where(m => m.Contains($"KelvoAds [{kind}] : Displayed -> Application Name : ", StringComparison.Ordinal))
            .Select(m => m.Split("Application Name : ")[1].Split(" Platform:")[0]);

    /// <summary>Presses a button where it is drawn, as the player would.</summary>
    protected void Click(Button b)
    {
        Host.Step();
        Host.Runtime.Input.MousePosition = b.rectTransform!.screenRect.center;
        Host.Runtime.Input.Tap(KeyCode.Mouse0);
        Host.Step(2);
    }
}
