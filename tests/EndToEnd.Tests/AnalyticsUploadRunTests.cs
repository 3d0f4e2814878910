/*
 * Runs the game twice on one data folder and follows its analytics events from the local files to
 * the backend's store. The first run is offline, so its events stay unacknowledged on disk; the
 * second starts the built-in backend, which must receive both runs' events. The order matters: the
 * backend's export is read only after the second run has exited, and is compared with the lines
 * re-read from disk.
 */
using System.Text.Json;

namespace CityBus.EndToEnd.Tests;

/// <summary>The game's analytics through the real executable: a start without a backend, then one with the built-in backend.</summary>
public sealed class AnalyticsUploadRunTests
{
    /// <summary>
    /// Serves both as the limit for each game run and as the deadline for the backend's log line.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private static string BackendDll => Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "CityBus.Backend.dll");

    /// <summary>
    /// Reads from the highest-numbered file to the unnumbered one, so the list runs oldest to
    /// newest and its ends can be checked as session start and end. Files that don't exist are
    /// skipped.
    /// </summary>
    private static List<JsonElement> Lines(string data) =>
        new[] { "analytics.3.jsonl", "analytics.2.jsonl", "analytics.1.jsonl", "analytics.jsonl" }
            .Select(f => Path.Combine(data, f)).Where(File.Exists).SelectMany(File.ReadLines)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Events_recorded_offline_reach_the_built_in_backend_at_the_next_start_with_their_own_session()
    {
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var offline = AppProcess.RunWithBackend(Patience, null, "--headless", "--offline", "--autopilot", "--quit-after", "20", "--data-dir", data);
            Assert.Equal(0, offline.ExitCode);
            var first = Lines(data);
            Assert.Equal("session_start", first[0].GetProperty("event").GetString());
            Assert.Equal("session_end", first[^1].GetProperty("event").GetString());
            Assert.Contains("\"acked\":0", File.ReadAllText(Path.Combine(data, "analytics.state.json")), StringComparison.Ordinal);

            // In real time this once, quit with SIGTERM as a desktop session would, once the built-in backend answers.
            var online = AppProcess.RunWithBackend(Patience, p =>
            {
                var log = Path.Combine(data, "Player.log");
                var until = DateTime.UtcNow + Patience;
                // A game that exits early fails the assertion inside the loop at once instead of
                // using up the whole wait.
                while (!(File.Exists(log) && AppProcess.ReadLog(log).Contains("Analytics: uploading to", StringComparison.Ordinal)))
                {
                    Assert.True(DateTime.UtcNow < until && !p.HasExited, "the built-in backend did not come up");
                    Thread.Sleep(100);
                }
                Thread.Sleep(1000);
                AppProcess.Tool("kill", "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }, "--headless", "--autopilot", "--data-dir", data);
            Assert.Equal(0, online.ExitCode);
            var all = Lines(data);
            Assert.True(all.Count > first.Count);
            // The acknowledged count covers both runs: with 5 offline lines and 7 online ones it
            // must be 12.
            Assert.Contains($"\"acked\":{all.Count}", File.ReadAllText(Path.Combine(data, "analytics.state.json")), StringComparison.Ordinal);

            // What the backend stored, through its operator's export: every line once, each with its own session and time.
            var today = DateTime.UtcNow;
            // A day either side keeps events in range when the runs cross midnight UTC.
            var export = AppProcess.Tool("dotnet", BackendDll, "analytics", "export", "--data-dir", Path.Combine(data, "backend"),
                "--from", today.AddDays(-1).ToString("yyyy-MM-dd"), "--to", today.AddDays(1).ToString("yyyy-MM-dd"));
            var stored = export.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            static (long, string?, string?) Key(JsonElement e) => (e.GetProperty("seq").GetInt64(), e.GetProperty("session").GetString(), e.GetProperty("event").GetString());
            // Sorting both sides ignores arrival order, yet a lost or doubled event still fails
            // because the sequences would differ.
            Assert.Equal(all.Select(Key).Order(), stored.Select(Key).Order());
            Assert.Equal(2, stored.Select(e => e.GetProperty("session").GetString()).Distinct().Count());
            // Here export order does count: the offline run's events must come first, still under
            // their own session.
            Assert.All(stored.Take(first.Count), e => Assert.Equal(first[0].GetProperty("session").GetString(), e.GetProperty("session").GetString()));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
