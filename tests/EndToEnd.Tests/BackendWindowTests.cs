namespace CityBus.EndToEnd.Tests;

public class BackendWindowTests
{
    private const string RecordFetched = "Forgeline: Project record fetched from server for Project ID: 101 - Platform: Google";
    private const string PlacementsFetched = "Forgeline: Project ad placements fetched from server for Project ID: 101 - Platform: Google";

    [Fact]
    public void On_a_fresh_data_folder_the_game_starts_its_own_backend_syncs_with_it_and_stops_it_at_quit()
    {
        AppProcess.RequireDisplay();
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"), "data");
        var log = Path.Combine(data, "Player.log");
        string seen = "";

        var run = AppProcess.RunWithBackend(TimeSpan.FromSeconds(90), _ =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(40) && !(seen = AppProcess.ReadLog(log)).Contains(PlacementsFetched, StringComparison.Ordinal))
                Thread.Sleep(200);
        }, "--data-dir", data, "--window", "960x540", "--quit-after", "12");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(seen.Contains(PlacementsFetched, StringComparison.Ordinal), $"no placements synced while the game ran:\n{seen}");
        var text = AppProcess.ReadLog(log);
        var order = new[] { "Built-in backend running at http://127.0.0.1:", "Forgeline: Internet connection is available. Initializing the framework !", RecordFetched, PlacementsFetched, "Built-in backend stopped" }
            .Select(line => text.IndexOf(line, StringComparison.Ordinal)).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), $"lines missing or out of order ({string.Join(", ", order)}):\n{text}");
        Assert.True(Directory.EnumerateFiles(Path.Combine(data, "backend")).Any(), "the backend keeps its data in the game's data folder");
        Assert.DoesNotContain("[error]", text);
    }
}
