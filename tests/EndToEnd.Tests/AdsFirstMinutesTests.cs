using System.Text.RegularExpressions;

namespace CityBus.EndToEnd.Tests;

/// <summary>
/// A new player's first ten minutes, headless, against the built-in backend and its seeded catalogue, with the
/// autopilot playing: which full-screen ads come, and where. (The two-minute gate itself is timed in the game's
/// own tests, on the game clock.)
/// </summary>
public sealed class AdsFirstMinutesTests
{
    // Log lines may start with their time. Every full-screen ad the game can put up: the network's interstitial and cross-promotion's two.
    private static readonly Regex FullScreen = new(@"^(?:\S+Z )?(Adlane: show interstitial|Forgeline: Show CrossPromo Interstitial( Video)? Called.*)$", RegexOptions.Multiline);
    private static readonly Regex Asked = new(@"^(?:\S+Z )?Forgeline: Show (Advertisement|CrossPromo Interstitial( Video)?) Called ----------> Placement Name : (\w+)$", RegexOptions.Multiline);

    [Fact]
    public void The_first_ten_minutes_bring_no_ad_before_the_first_level_or_on_pause_and_at_most_five()
    {
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"), "data");
        var run = AppProcess.RunWithBackend(TimeSpan.FromMinutes(5), null,
            "--headless", "--autopilot", "--seed", "4", "--quit-after", "600", "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var log = AppProcess.ReadLog(Path.Combine(data, "Player.log"));

        var shows = FullScreen.Matches(log).ToList();
        Assert.True(shows.Count >= 1, "no full-screen ad in ten minutes: the result panels should bring one\n" + log);
        // Ten minutes hold at most five two-minute intervals, the first from the start.
        Assert.True(shows.Count <= 5, $"{shows.Count} full-screen ads in ten minutes\n{log}");
        // Only the result panels ask for one, once at the end of each level.
        var asked = Asked.Matches(log).ToList();
        Assert.DoesNotContain(asked, m => m.Groups[3].Value == "PauseScreen");
        Assert.All(asked, m => Assert.Contains(m.Groups[3].Value, new[] { "LevelComplete", "LevelFailed" }));
        Assert.True(asked.Count >= 1 && shows[0].Index > asked[0].Index, "a full-screen ad came before the first level was played\n" + log[..shows[0].Index]);
    }
}
