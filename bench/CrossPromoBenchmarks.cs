using System.Diagnostics;
using CityBus.Engine;

namespace CityBus.Bench;

/// <summary>
/// From the cross-promotion start to all seven ad kinds prepared, against the built-in backend with its demo
/// catalogue: on an empty ad cache (every file downloaded), on a warm one (the same run's files, no download), and
/// offline on the warm one (no backend: the catalogue kept by the run before).
/// </summary>
public static class CrossPromoBenchmarks
{
    private const string Signature = "CityBusBenchSignature-0123456789abcdef42";
    private const int Runs = 7;

    public static void Ready()
    {
        var root = Path.Combine(Path.GetTempPath(), "citybus-bench-crosspromo-" + Guid.NewGuid().ToString("N"));
        var resources = Path.Combine(root, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "KelvoInteractive", "Vantero"));
        File.WriteAllText(Path.Combine(resources, "KelvoInteractive", "Vantero", "VTSettings.json"),
            """{"enableIconAd":true,"enableBannerAd":true,"enableInterstitialAd":true,"enableIntersitialVideoAd":true,"enableVideoAd":true,"enableNativeAd":true,"enableNativeVideoAd":true}""");
        var backend = CityBus.Backend.BackendHost.StartAsync(new CityBus.Backend.BackendHostOptions
        {
            DataDir = Path.Combine(root, "backend"),
            GameSignature = Signature,
            GameProjectId = 101,
        }).GetAwaiter().GetResult();
        try
        {
            backend.Creatives.GetAwaiter().GetResult();

            // One of each first, so the JIT has settled before anything counts.
            var warmUp = Path.Combine(root, "warm-up");
            Measure(backend, warmUp, resources);
            Measure(backend, warmUp, resources);

            var cold = new List<Sample>();
            var warm = new List<Sample>();
            var offline = new List<Sample>();
            for (int i = 0; i < Runs; i++)
            {
                var data = Path.Combine(root, "run-" + i);
                cold.Add(Measure(backend, data, resources));
                warm.Add(Measure(backend, data, resources));
                offline.Add(Measure(null, data, resources));
            }
            Console.WriteLine($"cross-promotion start to all 7 kinds ready, {Runs} runs, median (min-max)");
            Report("empty cache", cold);
            Report("warm cache ", warm);
            Report("offline    ", offline);
        }
        finally
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed record Sample(double WallMs, int Frames, int Downloads);

    // Without a backend, the run has none to reach (as with --offline).
    private static Sample Measure(CityBus.Backend.RunningBackend? backend, string dataPath, string resources)
    {
        Directory.CreateDirectory(dataPath);
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = dataPath, ResourcesPath = resources });
        if (backend is null) BackendSettings.UseNone();
        else BackendSettings.Override(backend.BaseAddress, backend.ConnectivityTestUrl, backend.RegionCheckHost);
        var logs = host.Runtime.Logger.StartCapture();
        (SharedUtils.ProjectID, SharedUtils.Signature, SharedUtils.EnableLogs) = (101, Signature, true);
        (SharedUtils.Brand, SharedUtils.Category, SharedUtils.Platform) = (Brands.Tessaro, ProjectCategory.Simulation, Platforms.Google);
        var owner = new GameObject("Vantero");
        var kelvo = owner.AddComponent<KelvoAds>();

        var clock = Stopwatch.StartNew();
        kelvo.Initialize();
        int frames = 0;
        double stepped = 0;
        while (!AllReady(kelvo))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("not every kind became ready: " + string.Join(" | ", logs.Select(l => l.Message)));
            // Each frame advances the game's clock by the wall time since the last, so its real-time waits take
            // as long as they would in the window.
            double now = clock.Elapsed.TotalSeconds;
            host.FrameSeconds = Math.Max(1e-6, now - stepped);
            stepped = now;
            host.Step();
            frames++;
            Thread.Yield();
        }
        return new Sample(clock.Elapsed.TotalMilliseconds, frames, logs.Count(l => l.Message == "Marsolo: Ads download Complete."));
    }

    private static bool AllReady(KelvoAds k)
        => k.isIconAdReady && k.isBannerAdReady && k.isInterstitialAdReady && k.isInterstitialVideoAdReady
           && k.isVideoAdReady && k.isNativeAdReady && k.isNativeVideoAdReady;

    private static void Report(string label, List<Sample> samples)
    {
        var wall = samples.Select(s => s.WallMs).Order().ToList();
        Console.WriteLine($"  {label}: {wall[wall.Count / 2]:0.0} ms ({wall[0]:0.0}-{wall[^1]:0.0}), frames {samples.Select(s => s.Frames).Order().ElementAt(samples.Count / 2)}, "
                          + $"files downloaded {string.Join("/", samples.Select(s => s.Downloads).Distinct())}");
    }
}
