using CityBus;
using CityBus.Engine;

// Usage: SaveCrashChild <data folder>
// Continues from the progress found there and saves with one more coin each time, printing each count once
// its save has returned, until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveCrashChild <data folder>");
    return 2;
}

var dataDir = args[0];
using var host = new HeadlessHost(new RuntimeOptions { DataPath = dataDir, ResourcesPath = Path.Combine(dataDir, "no-resources") });
SaveData.Instance = new SaveData();
FGL_SaveSystem.LoadProgress();
var record = SaveData.Instance;
// A bigger record makes a kill inside a write more likely.
while (record.PlayersData.Count < 200) record.PlayersData.Add(new PlayerData(record.PlayersData.Count % 3 == 0));
Console.WriteLine($"ready {record.Coins}");
while (true)
{
    record.Coins++;
    FGL_SaveSystem.SaveProgress();
    Console.WriteLine(record.Coins);
}
