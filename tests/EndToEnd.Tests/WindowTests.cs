/*
 * Runs the whole game as a separate process through AppProcess and judges it by what it leaves
 * behind: exit code, screenshot, log and save file. Each test makes its own folder path, passes
 * the data folder and screenshot path on the command line, and checks the exit code before reading
 * the results. Screenshots are loaded by PngImage and judged by counting sampled colours, so the
 * tests ask for rough amounts of colour and not for exact pixels.
 */
using System.Text.RegularExpressions;

namespace CityBus.EndToEnd.Tests;

public class WindowTests
{
    /// <summary>
    /// Only builds the path and creates nothing. The random name keeps runs from seeing each
    /// other's saves.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Looks at every second pixel both ways, so 960x540 yields 480 * 270 = 129600 samples.
    /// Thresholds on the result are in samples, each standing for about four pixels.
    /// </summary>
    private static int CountColours(PngImage img, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }

    // The lit red livery: strongly red, little green or blue.
    private static bool RedLivery(byte r, byte g, byte b) => r > 120 && g < r * 0.45 && b < r * 0.45;

    [Fact]
    public void Game_opens_a_window_draws_the_scene_saves_progress_and_exits_cleanly()
    {
        AppProcess.RequireDisplay();
        var dir = NewDir();
        var shot = Path.Combine(dir, "shot.png");
        var data = Path.Combine(dir, "data");

        var run = AppProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", data, "--scene", "Welcome", "--window", "960x540", "--quit-after", "3", "--screenshot", shot);

        // Checked first, and with the process output in the message, because a failed run would
        // otherwise show up only as a missing screenshot.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var img = PngImage.Load(shot);
        Assert.Equal((960, 540), (img.Width, img.Height));

        // Not blank: many distinct colours, and both the 3D scene and the UI leave their mark.
        var colours = new HashSet<int>();
        // Packs each sampled colour into one int, 8 bits per channel, so the set counts distinct
        // colours.
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b) = img.Pixel(x, y);
                colours.Add((r << 16) | (g << 8) | b);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");
        // The baseline for the repaint test: the same scene without a click has no red sample, so
        // red found there must come from the click.
        Assert.Equal(0, CountColours(img, RedLivery));

        Assert.True(File.Exists(Path.Combine(data, "Player.log")), "the game keeps its log in the data folder");
        var save = File.ReadAllText(Path.Combine(data, "SavedGame.json"));
        // 64 lower-case hex digits are the length of a 256-bit hash. The pattern checks the form
        // of the field, not that the hash matches the data.
        Assert.Matches(new Regex("\"hashOfSaveData\": \"[0-9a-f]{64}\""), save);
    }

    [Fact]
    public void Clicking_the_repaint_button_with_the_real_mouse_repaints_the_bus()
    {
        AppProcess.RequireDisplay();
        var dir = NewDir();
        var shot = Path.Combine(dir, "shot.png");

        // The callback acts on the running game, while the arguments after it start it. The pauses
        // add up to 1.82 seconds after the window is found, and the repaint has to be on screen
        // before --quit-after ends the run, so lengthen the two together.
        var run = AppProcess.Run(TimeSpan.FromSeconds(90), _ =>
        {
            var window = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
            Thread.Sleep(1500);
            // The button sits at (88..388, 284..354) of the 1920x1080 layout: at 960x540 its centre is (119, 160).
            AppProcess.Tool("xdotool", "mousemove", "--window", window, "119", "160");
            Thread.Sleep(200);
            // Held for a few frames, as a hand clicks; the window reads button state once per frame.
            AppProcess.Tool("xdotool", "mousedown", "1");
            Thread.Sleep(120);
            AppProcess.Tool("xdotool", "mouseup", "1");
        }, "--data-dir", Path.Combine(dir, "data"), "--scene", "Welcome", "--window", "960x540", "--quit-after", "5", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        int red = CountColours(PngImage.Load(shot), RedLivery);
        // 500 of 129600 samples is about 0.4 percent of the picture: far above stray pixels, yet
        // reachable by a bus that fills a small part of it.
        Assert.True(red > 500, $"the bus should be red after one repaint; {red} red samples");
    }

    [Fact]
    public void The_game_starts_on_the_splash_and_moves_on_to_the_main_menu_over_the_city()
    {
        AppProcess.RequireDisplay();
        var dir = NewDir();
        var shot = Path.Combine(dir, "shot.png");
        var data = Path.Combine(dir, "data");

        // No --scene here, unlike the other tests, so the game takes its own way from the first
        // scene to the menu. The run is longer to leave time for that.
        var run = AppProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", data, "--window", "960x540", "--quit-after", "6", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.DoesNotContain("[error]", log);
        var img = PngImage.Load(shot);
        // The city behind the menu: many colours, green trees and the yellow mode button.
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b) = img.Pixel(x, y);
                colours.Add((r << 16) | (g << 8) | b);
            }
        Assert.True(colours.Count > 400, $"only {colours.Count} distinct colours: the menu city is missing");
        // The band on green separates this yellow from orange below 150 and from paler yellows at
        // 200 and above: (230, 180, 20) counts, (230, 220, 20) does not.
        int yellow = CountColours(img, (r, g, b) => r > 200 && g > 150 && g < 200 && b < 40);
        Assert.True(yellow > 500, $"the yellow levels button should show; {yellow} yellow samples");
        // The splash gave the three players of the settings their entries.
        var save = File.ReadAllText(Path.Combine(data, "SavedGame.json"));
        // Counts how often the key occurs in the save text, whatever its value, which gives one
        // match per entry.
        Assert.Equal(3, Regex.Matches(save, "\"isUnlocked\"").Count);
    }
}
