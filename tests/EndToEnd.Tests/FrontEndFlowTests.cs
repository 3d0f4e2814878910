using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;

namespace CityBus.EndToEnd.Tests;

/// <summary>
/// Plays through the front end with the real mouse, from a fresh start to the gameplay scene and back out
/// through the menu's exit, and checks the screens from the game's log and its per-scene pictures.
/// </summary>
public class FrontEndFlowTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Centres of the buttons clicked, in the 1920 × 1080 reference units of the scene builders, worked out from
    /// each button's anchor, offset and size.
    /// </summary>
    private static class Buttons
    {
        // Main menu: bottom-anchored 500 × 210 at (-560, -150); round 120 buttons at the top right, EXIT last at (-60, 60).
        public static readonly Vector2 Levels = new(400, 825);
        public static readonly Vector2 Exit = new(1800, 120);
        // Exit confirmation: an 820 × 440 panel in the middle, QUIT 300 × 96 at (170, -50) from its bottom centre.
        public static readonly Vector2 Quit = new(1130, 662);
        // Level map: the first 244-unit tile of a 5 × 2 grid in the board's 1380 × 540 panel; NEXT 360 × 100 bottom right.
        public static readonly Vector2 Level1 = new(392, 358);
        public static readonly Vector2 Next = new(1680, 980);
        // Garage: PLAY 420 × 110 at the bottom right.
        public static readonly Vector2 Play = new(1650, 975);
        // Gameplay: one point on both the briefing's PLAY (bottom right of its 1040 × 480 card at the top) and every
        // tutorial card's GOT IT; on the pause card it falls beside the buttons. Pause at the top right; the pause
        // card's MAIN MENU 520 × 110, last of its five.
        public static readonly Vector2 Advance = new(1270, 589);
        public static readonly Vector2 Pause = new(1825, 91);
        public static readonly Vector2 PauseMainMenu = new(960, 845);
    }

    private static readonly string[] Route =
    {
        "SplashScreen", "MainMenu", "LoadingScreen", "LevelSelection", "LoadingScreen", "PlayerSelection", "LoadingScreen", "GamePlay", "LoadingScreen", "MainMenu",
    };

    private static readonly TimeSpan SceneTimeout = TimeSpan.FromSeconds(60);

    private sealed class Session(string window, string log, string shots)
    {
        private static readonly Regex SceneLine = new(@"^\S+ Scene loaded: (\S+)$", RegexOptions.Multiline);

        public string Shots => shots;

        public static List<string> ScenesIn(string text) => SceneLine.Matches(text).Select(m => m.Groups[1].Value).ToList();

        public List<string> Scenes() => ScenesIn(AppProcess.ReadLog(log));

        /// <summary>
        /// Waits until the route has come this far, then until the scene's picture is written: a second after
        /// it opened, when its fade-in is over and its buttons take clicks.
        /// </summary>
        public void WaitFor(int step)
        {
            var scene = Route[step];
            int visit = Route.Take(step + 1).Count(s => s == scene);
            var picture = Path.Combine(shots, $"{scene}-{visit}.png");
            var sw = Stopwatch.StartNew();
            while (!(Scenes().Count > step && File.Exists(picture)))
            {
                if (sw.Elapsed > SceneTimeout)
                    Assert.Fail($"waited {SceneTimeout} for {scene} (visit {visit}); scenes so far: {string.Join(", ", Scenes())}");
                Thread.Sleep(100);
            }
            Assert.Equal(Route.Take(step + 1), Scenes().Take(step + 1));
        }

        public void Click(Vector2 reference)
        {
            var x = (int)MathF.Round(reference.X * Width / 1920f);
            var y = (int)MathF.Round(reference.Y * Height / 1080f);
            AppProcess.Click(window, x, y);
        }

        /// <summary>
        /// Closes the briefing, then pauses and goes back to the main menu. Level 1's tutorial may put a card up
        /// first (it starts as the briefing closes); each round dismisses one, so the pause gets through.
        /// </summary>
        public void LeaveGameplay()
        {
            int before = Scenes().Count;
            for (int round = 0; round < 12; round++)
            {
                Click(Buttons.Advance);
                Click(Buttons.Pause);
                Thread.Sleep(300);
                Click(Buttons.PauseMainMenu);
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(4))
                {
                    if (Scenes().Count > before) return;
                    Thread.Sleep(100);
                }
            }
            Assert.Fail($"could not leave gameplay through PAUSE and MAIN MENU; scenes so far: {string.Join(", ", Scenes())}");
        }

        /// <summary>Clicks until the route moves past <paramref name="step"/>; a click lost to a slow frame is tried again.</summary>
        public void ClickOn(int step, params Vector2[] buttons)
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                foreach (var b in buttons) Click(b);
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(8))
                {
                    if (Scenes().Count > step + 1) return;
                    Thread.Sleep(100);
                }
            }
            Assert.Fail($"clicking on {Route[step]} did not move on; scenes so far: {string.Join(", ", Scenes())}");
        }
    }

    [Fact]
    public void A_fresh_start_goes_from_the_splash_through_the_menus_to_gameplay_and_back_out_with_real_clicks()
    {
        AppProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var shots = Path.Combine(dir, "shots");
        var log = Path.Combine(data, "Player.log");
        bool quitByMenu = false;

        var run = AppProcess.Run(TimeSpan.FromMinutes(6), p =>
        {
            var s = new Session(AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60)), log, shots);
            s.WaitFor(0);
            s.WaitFor(1);
            s.ClickOn(1, Buttons.Levels);
            s.WaitFor(3);
            s.ClickOn(3, Buttons.Level1, Buttons.Next);
            s.WaitFor(5);
            s.ClickOn(5, Buttons.Play);
            s.WaitFor(7);
            s.LeaveGameplay();
            s.WaitFor(9);
            for (int attempt = 0; attempt < 3 && !quitByMenu; attempt++)
            {
                s.Click(Buttons.Exit);
                Thread.Sleep(800);
                s.Click(Buttons.Quit);
                quitByMenu = p.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }, "--data-dir", data, "--window", $"{Width}x{Height}", "--screenshot-each-scene", shots, "--quit-after", "300", "--verbose");

        Assert.True(quitByMenu, "the game should close through EXIT and QUIT, long before its time limit");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var text = AppProcess.ReadLog(log);
        Assert.Equal(Route, Session.ScenesIn(text));
        Assert.DoesNotContain("[error]", text);

        // One picture per visit, written in the order the scenes came.
        var written = Regex.Matches(text, @"^\S+ Screenshot written to (.+\.png)$", RegexOptions.Multiline).Select(m => Path.GetFileName(m.Groups[1].Value)).ToList();
        var visits = new Dictionary<string, int>();
        var expected = Route.Select(scene => $"{scene}-{(visits[scene] = visits.GetValueOrDefault(scene) + 1)}.png").ToList();
        Assert.Equal(expected, written);
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in expected) PngImage.AssertNotBlank(Path.Combine(shots, file), Width, Height);

        // The bus driven is the vehicle chosen in the garage, whatever the task drew: on a fresh start the free School
        // Bus, in its yellow livery. The chase camera looks down on it from behind, so its yellow rear, below the rear
        // window and between the tail lights, fills the bottom middle of the screen (lit by the low sun or in its own
        // shadow, whichever way the spawn point turned it).
        Assert.Matches(new Regex(@"----- A : \w+$", RegexOptions.Multiline), text);
        Func<byte, byte, byte, bool> paint = (r, g, b) => r > 80 && g > r * 0.45 && g < r * 0.9 && b < r * 0.25;
        var gameplay = PngImage.Load(Path.Combine(shots, "GamePlay-1.png"));
        int bus = 0, seen = 0;
        for (int y = 612; y < 690; y += 4)
            for (int x = 580; x < 700; x += 4, seen++)
            {
                var (r, g, b) = gameplay.Pixel(x, y);
                if (paint(r, g, b)) bus++;
            }
        Assert.True(bus > seen / 3, $"only {bus} of {seen} samples in the middle of the gameplay picture have the School Bus's yellow");
    }
}
