using System.Text.Json;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

namespace CityBus.Tests.CrossPromo;

/// <summary>
/// A headless game whose backend is a scripted server, with one cross-promotion controller on a persistent object,
/// logs on and every ad kind switched off unless a test turns it on.
/// </summary>
public abstract class CrossPromoTest : GameTest, IDisposable
{
    protected const string ProjectsPath = "/kelvoads/scripts/fetchcpproject.php";
    protected const string AdFilesPath = "/kelvoads/scripts/fetchcpadurl.php";
    protected const string AdsPath = "/kelvoads/ads/";

    internal readonly ScriptedServer Server = new();

    protected CrossPromoTest()
    {
        BackendSettings.Override(Server.BaseUrl, "", "");
        SharedUtils.ProjectID = 101;
        SharedUtils.Signature = "sig 7&Q=";
        SharedUtils.EnableLogs = true;
        var s = VTSettings.Instance;
        (s.enableIconAd, s.enableBannerAd, s.enableInterstitialAd, s.enableIntersitialVideoAd, s.enableVideoAd, s.enableNativeAd, s.enableNativeVideoAd)
            = (false, false, false, false, false, false, false);
        var owner = new GameObject("Vantero");
        EngineObject.DontDestroyOnLoad(owner);
        Kelvo = owner.AddComponent<KelvoAds>();
    }

    protected KelvoAds Kelvo { get; }

    protected IEnumerable<string> Lines => Logs.Select(l => l.Message);

    /// <summary>Steps with real pauses until <paramref name="condition"/> holds (HTTP runs on other threads).</summary>
    protected bool Await(Func<bool> condition, int seconds = 15) => Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(seconds));

    protected string Dump => string.Join("\n", Lines);

    /// <summary>The first answer: the projects on line 1, their promo messages on line 2.</summary>
    protected static string ProjectsAnswer(int[] ids, params (int Project, string Message)[] promos)
        => JsonSerializer.Serialize(new { Data = ids.Select(id => new { Id = id }) }) + "\n"
           + JsonSerializer.Serialize(new { Data = promos.Select(p => new { p.Project, PromoMessage = p.Message }) });

    /// <summary>The second answer: one record per file, named after its project.</summary>
    protected static string FilesAnswer(params (int Project, int AdType, string Link)[] files)
        => JsonHelper.ToJson(Records(files));

    internal static CrossPromoURL[] Records(params (int Project, int AdType, string Link)[] files)
        => files.Select(f => new CrossPromoURL { Name = "Game " + f.Project, Project = f.Project, AdType = f.AdType, FileLink = f.Link, DownloadLink = "https://store.example/" + f.Project }).ToArray();

    /// <summary>Builds the catalogue straight from file records, rotations in catalogue order (no shuffle).</summary>
    protected void UseCatalogue(int[] projects, params (int Project, int AdType, string Link)[] files)
    {
        Kelvo.BuildCatalogue(projects, [], Records(files));
        Kelvo.projects = projects;
        Kelvo.isInitialized = true;
    }

    /// <summary>Puts a file in the cache, written <paramref name="hoursOld"/> hours ago by the game's clock.</summary>
    protected string Cache(string link, double hoursOld = 0, string content = "cached")
    {
        var path = Path.Combine(CacheDir, link);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        File.SetCreationTimeUtc(path, Host.Clock.UtcNow.AddHours(-hoursOld));
        return path;
    }

    public new void Dispose()
    {
        Server.Dispose();
        base.Dispose();
    }
}
