using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CityBus.EndToEnd.Tests;

/// <summary>
/// The game in the real window with <c>--autopilot</c>: from the splash it plays the menus, wins level 1 by driving
/// the bus to the stop and the drop point, presses NEXT and opens level 2. The test only watches the log and
/// the progress file, then closes the window.
/// </summary>
public class AutopilotWindowTests
{
    // A small window keeps the software renderer quick, so the driver steers as often as it does headless.
    private const int Width = 960, Height = 540;

    private static readonly Regex CoinReward = new(@"Reward # 0-> (\d+) Coins$", RegexOptions.Multiline);
    private static readonly Regex GameplayOpened = new(@"Scene loaded: GamePlay$", RegexOptions.Multiline);

    // Won once, the gameplay scene opened again, and the autopilot has closed the new level's briefing.
    private static bool LevelTwoUnderWay(string log)
    {
        const string briefingClosed = "Autopilot presses PLAY in GamePlay";
        var opened = GameplayOpened.Matches(log);
        return CoinReward.IsMatch(log) && opened.Count >= 2 && log.LastIndexOf(briefingClosed, StringComparison.Ordinal) > opened[^1].Index;
    }

    [Fact]
    public void The_autopilot_plays_from_the_splash_wins_level_one_and_goes_on_to_level_two()
    {
        AppProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "level-two.png");
        Directory.CreateDirectory(dir);
        var log = Path.Combine(data, "Player.log");
        bool closed = false;
        string text = "";

        // A seeded draw whose level 1 the autopilot wins in a couple of minutes. The limit only stops a game
        // that failed to close.
        var run = AppProcess.Run(TimeSpan.FromMinutes(8), p =>
        {
            var id = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
            var sw = Stopwatch.StartNew();
            // Level 2 is open once the gameplay scene has loaded a second time after the win.
            while (sw.Elapsed < TimeSpan.FromMinutes(6))
            {
                text = AppProcess.ReadLog(log);
                if (LevelTwoUnderWay(text) || p.HasExited) break;
                Thread.Sleep(500);
            }
            // The game takes its own screenshot on the way out: a grab from outside can stall a busy server.
            XWindow.RequestClose(id);
            closed = p.WaitForExit(TimeSpan.FromSeconds(30));
        }, "--data-dir", data, "--window", $"{Width}x{Height}", "--autopilot", "--seed", "6", "--quit-after", "420", "--screenshot", shot);

        text = AppProcess.ReadLog(log);
        Assert.True(closed, "the game should quit when its window is closed");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.True(LevelTwoUnderWay(text), $"level 2 never got under way; the log:\n{text}");
        Assert.DoesNotContain("[error]", text);
        var paid = CoinReward.Matches(text);
        Assert.True(paid.Count == 1, $"one win pays once; the log has {paid.Count} coin rewards");
        int coins = int.Parse(paid[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SavedGame.json")));
        Assert.Equal(2, save.RootElement.GetProperty("Level").GetInt32());
        Assert.Equal(coins, save.RootElement.GetProperty("Coins").GetInt32());
        PngImage.AssertNotBlank(shot, Width, Height);
    }
}
