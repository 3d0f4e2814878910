/*
 * Runs the KelvoAds controller against the studio's own backend instead of a scripted server.
 * SeededBackend is a class fixture: xUnit starts it before the test and disposes it afterwards.
 * The test starts cross-promotion, waits until all seven kinds are ready and compares the
 * downloaded files with the backend's. It then restarts the game over the same cache and expects
 * no further download.
 */
using CityBus.Engine;
using RealBackend = CityBus.Backend.RunningBackend;

namespace CityBus.Tests.CrossPromo;

/// <summary>The studio's backend with its seeded demo catalogue, started once for the tests that use it.</summary>
public sealed class SeededBackend : IAsyncLifetime
{
    /// <summary>
    /// The backend and the game must hold the same signature, as they must the project id 101;
    /// StartCrossPromotion copies both into SharedUtils.
    /// </summary>
    public const string Signature = "CityBusTestSignature-0123456789abcdef42";

    /// <summary>
    /// A new GUID gives each fixture its own folder, so files from another run cannot mix with its
    /// catalogue.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "citybus-tests", "backend-" + Guid.NewGuid().ToString("N"));

    public RealBackend Running { get; private set; } = null!;

    public string FilesDir => Path.Combine(dataDir, "ads");

    public async System.Threading.Tasks.Task InitializeAsync()
    {
        Running = await CityBus.Backend.BackendHost.StartAsync(new CityBus.Backend.BackendHostOptions
        {
            DataDir = dataDir,
            GameSignature = Signature,
            GameProjectId = 101,
        });
        // The demo creatives are drawn in the background (once per machine, then copied from a cache).
        await Running.Creatives;
    }

    public async System.Threading.Tasks.Task DisposeAsync()
    {
        // The backend is stopped before its folder is deleted, as it may still be using files
        // there. An IOException is swallowed, so a folder that cannot be removed does not fail the
        // run.
        await Running.DisposeAsync();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class RealBackendTests(SeededBackend backend) : GameTest, IClassFixture<SeededBackend>
{
    private static readonly AdTypes[] Kinds =
        [AdTypes.ICON, AdTypes.BANNER, AdTypes.INTERSTITIAL, AdTypes.INTERSTITIALVIDEO, AdTypes.VIDEO, AdTypes.NATIVE, AdTypes.NATIVEVIDEO];

    /// <summary>
    /// Has to be called again after Restart, since it creates the controller. The settings and the
    /// kind switches come before Initialize, which starts the catalogue exchange.
    /// </summary>
    private KelvoAds StartCrossPromotion()
    {
        BackendSettings.Override(backend.Running.BaseAddress, backend.Running.ConnectivityTestUrl, backend.Running.RegionCheckHost);
        (SharedUtils.ProjectID, SharedUtils.Signature, SharedUtils.EnableLogs) = (101, SeededBackend.Signature, true);
        (SharedUtils.Brand, SharedUtils.Category, SharedUtils.Platform) = (Brands.Tessaro, ProjectCategory.Simulation, Platforms.Google);
        var s = VTSettings.Instance;
        (s.enableIconAd, s.enableBannerAd, s.enableInterstitialAd, s.enableIntersitialVideoAd, s.enableVideoAd, s.enableNativeAd, s.enableNativeVideoAd)
            = (true, true, true, true, true, true, true);
        var owner = new GameObject("Vantero");
        EngineObject.DontDestroyOnLoad(owner);
        var kelvo = owner.AddComponent<KelvoAds>();
        kelvo.Initialize();
        return kelvo;
    }

    private static bool AllReady(KelvoAds k)
        => k.isIconAdReady && k.isBannerAdReady && k.isInterstitialAdReady && k.isInterstitialVideoAdReady
           && k.isVideoAdReady && k.isNativeAdReady && k.isNativeVideoAdReady;

    [Fact]
    public void The_seeded_catalogue_prepares_every_kind_and_a_second_run_needs_no_download()
    {
        var kelvo = StartCrossPromotion();
        Assert.True(Host.RunUntilRealtime(() => AllReady(kelvo), TimeSpan.FromSeconds(60)), string.Join("\n", Logs.Select(l => l.Message)));

        Assert.Equal(Enumerable.Range(201, 8), kelvo.projects.Order());
        Assert.All(kelvo.adData, a => Assert.StartsWith("https://play.google.com/", a.downloadLink, StringComparison.Ordinal));
        Assert.All(kelvo.adData, a => Assert.NotEmpty(a.promoMessage!));
        // Each kind yields up to three paths. OfType drops the nulls of files a kind does not use,
        // and Distinct merges files that several kinds share.
        var prepared = Kinds.Select(kelvo.PreparedFiles).SelectMany(f => new[] { f.Icon, f.Still, f.Video }).OfType<string>().Distinct().ToList();
        Assert.True(prepared.Count >= 7, string.Join("\n", prepared));
        foreach (var file in prepared)
        {
            var link = Path.GetRelativePath(CacheDir, file);
            Assert.Equal(File.ReadAllBytes(Path.Combine(backend.FilesDir, link)), File.ReadAllBytes(file));
        }
        int downloads = Logs.Count(l => l.Message == "Marsolo: Ads download Complete.");
        // Only files directly inside a folder with an all-digit name are counted, as those are the
        // project folders; each must match one Complete line.
        Assert.Equal(Directory.EnumerateFiles(CacheDir, "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(Path.GetDirectoryName(f)!).All(char.IsAsciiDigit)), downloads);

        Restart();
        kelvo = StartCrossPromotion();
        Assert.True(Host.RunUntilRealtime(() => kelvo.isInitialized, TimeSpan.FromSeconds(30)), string.Join("\n", Logs.Select(l => l.Message)));

        // Every file is in the cache, so each kind was ready within the step that built the catalogue.
        Assert.True(AllReady(kelvo));
        Host.Step(120);
        // The prefix covers both the Complete and the Failed lines. The first run logged Complete
        // lines too, so this check relies on Restart starting Logs afresh.
        Assert.DoesNotContain(Logs, l => l.Message.StartsWith("Marsolo: Ads download", StringComparison.Ordinal));
    }
}
