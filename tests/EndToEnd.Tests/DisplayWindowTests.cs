using System.Text.RegularExpressions;

namespace CityBus.EndToEnd.Tests;

/// <summary>The display settings in the real window under the X display: the stored window size and F11.</summary>
public sealed class DisplayWindowTests
{
    private static (int W, int H) Geometry(string window)
    {
        var m = Regex.Match(AppProcess.Tool("xdotool", "getwindowgeometry", window), @"Geometry: (\d+)x(\d+)");
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static (int W, int H) ScreenSize()
    {
        var m = Regex.Match(AppProcess.Tool("xdotool", "getdisplaygeometry"), @"(\d+) (\d+)");
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Key(string key)
    {
        AppProcess.Tool("xdotool", "keydown", key);
        Thread.Sleep(150);
        AppProcess.Tool("xdotool", "keyup", key);
    }

    private static bool WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 50 && !condition(); i++) Thread.Sleep(100);
        return condition();
    }

    [Fact]
    public void The_window_opens_at_the_stored_size_and_F11_fills_the_screen_and_back_and_is_kept()
    {
        AppProcess.RequireDisplay();
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "Preferences.json");
        File.WriteAllText(prefs, """{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1},"Display.Width":{"int":1024},"Display.Height":{"int":576}}""");
        (int, int) atStart = default, full = default, back = default, screen = default;

        var run = AppProcess.Run(TimeSpan.FromMinutes(2), p =>
        {
            var id = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
            screen = ScreenSize();
            WaitFor(() => Geometry(id) == (1024, 576));
            atStart = Geometry(id);
            // The keyboard goes to the window under the pointer.
            AppProcess.Tool("xdotool", "mousemove", "--window", id, "500", "300");
            Key("F11");
            WaitFor(() => Geometry(id) == screen);
            full = Geometry(id);
            Key("F11");
            WaitFor(() => Geometry(id) == (1024, 576));
            back = Geometry(id);
            Key("F11");
            WaitFor(() => Geometry(id) == screen);
            XWindow.RequestClose(id);
            p.WaitForExit(TimeSpan.FromSeconds(30));
        }, "--data-dir", data, "--quit-after", "60");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Equal((1024, 576), atStart);
        Assert.Equal(screen, full);
        Assert.Equal((1024, 576), back);
        // Left in full screen: the next start comes back to it.
        Assert.Contains("\"Display.Fullscreen\": {\n    \"int\": 1", File.ReadAllText(prefs).ReplaceLineEndings("\n"));
    }
}
