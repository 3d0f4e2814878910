using CityBus;
using CityBus.Engine;
using CityBus.SaveCrashChild;

// Usage: SaveCrashChild <data folder>
// Continues from the progress found there and saves with one more coin each time, printing each count once
// its save has returned, until it is killed.
// Usage: SaveCrashChild analytics <data folder> <backend url> <signature> [drain]
// Records analytics events in a loop while the uploader sends them, until it is killed; with "drain" it records
// nothing new, waits until the backend has acknowledged everything and quits.
if (args.Length >= 4 && args[0] == "analytics")
    return AnalyticsChild.Run(args[1], args[2], args[3], drain: args.Length > 4 && args[4] == "drain");
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveCrashChild <data folder> | SaveCrashChild analytics <data folder> <backend url> <signature> [drain]");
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
