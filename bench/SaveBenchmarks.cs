using BenchmarkDotNet.Attributes;
using CityBus.Engine;

namespace CityBus.Bench;

/// <summary>
/// Saving and loading the progress file of a record with 50 players, in a temporary data folder.
/// A save includes flushing the file, its previous generation and the folder to the device.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveBenchmarks
{
    private string dataDir = "";
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new RuntimeOptions { DataPath = dataDir, ResourcesPath = Path.Combine(dataDir, "no-resources") });
        SaveData.Instance = new SaveData { Level = 7, Coins = 12_345, Gems = 67, KelvoAdsConditionalCounter = 2 };
        for (int i = 0; i < 50; i++) SaveData.Instance.PlayersData.Add(new PlayerData(i % 4 == 0));
        FGL_SaveSystem.SaveProgress();
    }

    [Benchmark]
    public void SaveProgress()
    {
        // The runtime is per thread; make sure it is this one's.
        host.Runtime.MakeCurrent();
        SaveData.Instance.Coins++;
        FGL_SaveSystem.SaveProgress();
    }

    [Benchmark]
    public int LoadProgress()
    {
        host.Runtime.MakeCurrent();
        FGL_SaveSystem.LoadProgress();
        return SaveData.Instance.Coins;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
