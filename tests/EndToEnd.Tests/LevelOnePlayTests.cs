using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CityBus.EndToEnd.Tests;

/// <summary>
/// Plays level 1 in the real window with the real mouse: the mission brief, the six tutorial cards, then the
/// development overlay's OBJECTIVE DONE for the level's delivery (what the drop point reports), up to the
/// rewards on the level-complete panel; then closes the window and reads what the win wrote to the progress file.
/// </summary>
public class LevelOnePlayTests
{
    private const int Width = 1280, Height = 720;

    private readonly record struct Spot(int X, int Y);

    private readonly record struct Area(int X, int Y, int W, int H);

    // Window pixels at 1280 × 720.
    private static readonly Spot Play = new(829, 392);
    private static readonly Spot GotIt = new(806, 383);
    private static readonly Spot DevTab = new(40, 208);
    private static readonly Spot ObjectiveDone = new(74, 259);

    // Inside the brief's wide PLAY, right of where any card's GOT IT ends.
    private static readonly Area PlayOnly = new(915, 362, 40, 56);
    // The face of GOT IT (the brief's PLAY covers it too), right of the bus.
    private static readonly Area GotItFace = new(745, 365, 155, 35);
    // The development buttons, when their list is open.
    private static readonly Area DevButtons = new(10, 243, 268, 270);
    // The top of the trophy on the level-complete panel, and the coin in its REWARDS box.
    private static readonly Area Trophy = new(600, 128, 80, 20);
    private static readonly Area RewardCoin = new(560, 385, 40, 30);

    // The buttons' yellow, plain or lit under the pointer; neither the bus's darker yellow nor the beacon's pale one.
    private static bool ButtonYellow(byte r, byte g, byte b) => r > 225 && g > 160 && g < 235 && b < 50;

    // The development buttons' face colour.
    private static bool DevButtonFace(byte r, byte g, byte b) => Math.Abs(r - 34) < 8 && Math.Abs(g - 43) < 8 && Math.Abs(b - 56) < 8;

    private static double Share(PngImage img, Area a, Func<byte, byte, byte, bool> match)
    {
        int hits = 0;
        for (int y = a.Y; y < a.Y + a.H; y++)
            for (int x = a.X; x < a.X + a.W; x++)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (match(r, g, b)) hits++;
            }
        return hits / (double)(a.W * a.H);
    }

    private static bool Briefing(PngImage img) => Share(img, PlayOnly, ButtonYellow) > 0.6;

    private static bool TutorialCard(PngImage img) => Share(img, GotItFace, ButtonYellow) > 0.5 && !Briefing(img);

    private static bool DevListOpen(PngImage img) => Share(img, DevButtons, DevButtonFace) > 0.4;

    private static bool RewardsShown(PngImage img) => Share(img, Trophy, ButtonYellow) > 0.6 && Share(img, RewardCoin, ButtonYellow) > 0.3;

    private static readonly Regex RewardLine = new(@"Reward # 0-> (\d+) Coins$", RegexOptions.Multiline);

    /// <summary>Looks at the window through screenshots and clicks in it.</summary>
    private sealed class Window(string id, string shots)
    {
        private readonly string frame = Path.Combine(shots, "frame.png");

        public string LastFrame => frame;

        public PngImage Grab()
        {
            // png24 keeps the file in plain RGB whatever the frame shows (a black frame would otherwise be grey).
            AppProcess.Tool("import", "-window", id, "png24:" + frame);
            return PngImage.Load(frame);
        }

        public PngImage WaitFor(string what, Func<PngImage, bool> shown, TimeSpan timeout)
        {
            var sw = Stopwatch.StartNew();
            while (true)
            {
                var img = Grab();
                if (shown(img)) return img;
                if (sw.Elapsed > timeout) Assert.Fail($"waited {timeout} for {what}; the last frame is {frame}");
                Thread.Sleep(100);
            }
        }

        /// <summary>Clicks until <paramref name="done"/> holds; a click lost to a slow frame is tried again.</summary>
        public PngImage ClickUntil(Spot at, string what, Func<PngImage, bool> done) => ClickUntil(at, what, () =>
        {
            var img = Grab();
            return done(img) ? img : null;
        });

        public T ClickUntil<T>(Spot at, string what, Func<T?> done) where T : class
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                AppProcess.Click(id, at.X, at.Y);
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(2.5))
                {
                    if (done() is { } result) return result;
                    Thread.Sleep(100);
                }
            }
            Assert.Fail($"clicking {what} at ({at.X}, {at.Y}) had no effect; the last frame is {frame}");
            return null!;
        }
    }

    [Fact]
    public void Level_one_won_through_the_tutorial_and_the_dev_overlay_pays_coins_and_unlocks_level_two()
    {
        AppProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);
        var log = Path.Combine(data, "Player.log");
        var rewardsShot = Path.Combine(shots, "rewards.png");
        bool closed = false;

        // Straight into the gameplay scene: started on its own it plays level 1 of level mode. The time limit only
        // stops a game that failed to close.
        var run = AppProcess.Run(TimeSpan.FromMinutes(3), p =>
        {
            var id = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
            var w = new Window(id, shots);

            w.WaitFor("the mission brief", Briefing, TimeSpan.FromSeconds(30));
            // What a fresh record starts from, written as the game started.
            Assert.Equal((1, 0), SavedLevelAndCoins(data));
            w.ClickUntil(Play, "the brief's PLAY", img => !Briefing(img));

            // The tutorial is the level's first objective. Each card comes a second after the last one went, so a
            // card gone from the frame is a dismissal, not a frame caught between two cards.
            for (int card = 1; card <= 6; card++)
            {
                w.WaitFor($"tutorial card {card}", TutorialCard, TimeSpan.FromSeconds(10));
                w.ClickUntil(GotIt, $"GOT IT on card {card}", img => !TutorialCard(img));
            }

            w.ClickUntil(DevTab, "the DEV tab", DevListOpen);
            // The delivery is the second and last objective and wins the level: the controller pays and logs the reward there and then.
            w.ClickUntil(ObjectiveDone, "OBJECTIVE DONE for the delivery", () => RewardLine.Match(AppProcess.ReadLog(log)) is { Success: true } m ? m : null);

            w.WaitFor("the rewards on the level-complete panel", RewardsShown, TimeSpan.FromSeconds(10));
            File.Copy(w.LastFrame, rewardsShot);

            XWindow.RequestClose(id);
            closed = p.WaitForExit(TimeSpan.FromSeconds(30));
        }, "--data-dir", data, "--window", $"{Width}x{Height}", "--scene", "GamePlay", "--quit-after", "150", "--testing");

        Assert.True(closed, "the game should quit when its window is closed");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        PngImage.AssertNotBlank(rewardsShot, Width, Height);

        var text = AppProcess.ReadLog(log);
        Assert.DoesNotContain("[error]", text);
        var paid = RewardLine.Matches(text);
        Assert.True(paid.Count == 1, $"one win pays once; the log has {paid.Count} coin rewards:\n{text}");
        int coins = int.Parse(paid[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Won with nearly all of the three minutes left (the tutorial holds the clock): the top of level 1's pay.
        Assert.Equal(200, coins);

        // The win credited the reward to the fresh record and unlocked level 2.
        Assert.Equal((2, coins), SavedLevelAndCoins(data));
    }

    private static (int Level, int Coins) SavedLevelAndCoins(string data)
    {
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SavedGame.json")));
        return (save.RootElement.GetProperty("Level").GetInt32(), save.RootElement.GetProperty("Coins").GetInt32());
    }
}
