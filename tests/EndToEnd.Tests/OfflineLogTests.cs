using System.Text.RegularExpressions;

namespace CityBus.EndToEnd.Tests;

/// <summary>What Player.log tells after offline runs of the real game: headless, so no display is needed.</summary>
public sealed class OfflineLogTests : IDisposable
{
    private static readonly Regex TimedLine = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ");

    private readonly string dir = Path.Combine(Path.GetTempPath(), "citybus-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private static int Count(string text, string part) => Regex.Matches(text, Regex.Escape(part)).Count;

    [Fact]
    public void Offline_runs_say_so_once_try_no_server_keep_the_run_before_and_time_every_line_without_a_flood()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // No answer to the privacy question yet: mediation waits for it the whole run, as on a first start.
        File.WriteAllText(Path.Combine(data, "Preferences.json"), """{"NotificationPermissionStatus":{"int":1}}""");

        // A hundred seconds of menu at 60 frames a second, simulated.
        var first = AppProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--data-dir", data, "--quit-after", "100");
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Stderr}");
        var firstLog = File.ReadAllText(Path.Combine(data, "Player.log"));
        var second = AppProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--data-dir", data, "--quit-after", "2");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Stderr}");

        Assert.Equal(firstLog, File.ReadAllText(Path.Combine(data, "Player-prev.log")));
        var secondLog = File.ReadAllText(Path.Combine(data, "Player.log"));
        foreach (var log in new[] { firstLog, secondLog })
        {
            var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.All(lines, l => Assert.Matches(TimedLine, l));
            Assert.Equal(1, Count(log, "Offline: no backend this run"));
            Assert.Equal(0, Count(log, "Could not connect to server"));
            Assert.Equal(0, Count(log, "Validate EEA region status"));
            Assert.DoesNotContain("[error]", log);
        }
        // The menu asks mediation a handful of times when it opens, not once a frame.
        Assert.InRange(Count(firstLog, "Vantero Instance Not Initialized !"), 1, 12);
        Assert.True(firstLog.Split('\n').Length < 100, $"{firstLog.Split('\n').Length} lines in 100 seconds");
    }
}
