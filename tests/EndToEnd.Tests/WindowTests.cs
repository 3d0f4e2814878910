namespace CityBus.EndToEnd.Tests;

public class WindowTests
{
    [Fact]
    public void Game_opens_a_window_draws_the_scene_and_exits_cleanly()
    {
        AppProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        var data = Path.Combine(dir, "data");

        var run = AppProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", data, "--window", "960x540", "--quit-after", "3", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var img = PngImage.Load(shot);
        Assert.Equal((960, 540), (img.Width, img.Height));

        // Not blank: many distinct colours, and both the 3D scene and the UI leave their mark.
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b) = img.Pixel(x, y);
                colours.Add((r << 16) | (g << 8) | b);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");
        Assert.True(File.Exists(Path.Combine(data, "Player.log")), "the game keeps its log in the data folder");
    }
}
