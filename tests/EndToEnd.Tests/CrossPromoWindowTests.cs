using System.Diagnostics;

namespace CityBus.EndToEnd.Tests;

/// <summary>
/// The studio's own games advertised in the main menu: on a first run against the built-in backend and its
/// seeded catalogue, and on a later run with no backend at all, from what the first one cached.
/// </summary>
public class CrossPromoWindowTests
{
    private const int Width = 1280, Height = 720;
    private const string IconShown = "Tallyline: KelvoAds [ICON] : Displayed -> Application Name : ";
    private const string VideoShown = "Tallyline: KelvoAds [VIDEO] : Displayed -> Application Name : ";
    private const string SavedCatalogueUsed = "Marsolo: Cross-promotion server not reached: using the catalogue saved ";
    private const string Downloaded = "Marsolo: Ads download Complete.";

    // At 1280 × 720: the INSTALL buttons of the icon ad (left, under the title) and of the video ad (right), and
    // the picture of the video ad.
    private static readonly (int X0, int Y0, int X1, int Y1) IconInstall = (185, 276, 235, 296);
    private static readonly (int X0, int Y0, int X1, int Y1) VideoInstall = (1112, 400, 1140, 434);
    private static readonly (int X0, int Y0, int X1, int Y1) VideoPicture = (870, 170, 1236, 376);

    private static bool InstallGreen((byte R, byte G, byte B) p) => Math.Abs(p.R - 46) < 24 && Math.Abs(p.G - 158) < 24 && Math.Abs(p.B - 91) < 24;

    private static double Share(PngImage img, (int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
    {
        int hits = 0, all = 0;
        for (int y = box.Y0; y <= box.Y1; y++)
            for (int x = box.X0; x <= box.X1; x++, all++)
                if (test(img.Pixel(x, y))) hits++;
        return hits / (double)all;
    }

    // Share of the box's pixels that differ clearly between two pictures.
    private static double Changed(PngImage a, PngImage b, (int X0, int Y0, int X1, int Y1) box)
    {
        int hits = 0, all = 0;
        for (int y = box.Y0; y <= box.Y1; y++)
            for (int x = box.X0; x <= box.X1; x++, all++)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 45) hits++;
            }
        return hits / (double)all;
    }

    /// <summary>
    /// Waits in the menu until both ads have been shown, lets the video play a moment, and checks the screen:
    /// both cards with their buttons, and a video picture that moves.
    /// </summary>
    private static void SeeBothAds(string data, Process p, string name, Action<string>? then = null)
    {
        var id = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
        var log = Path.Combine(data, "Player.log");
        var clock = Stopwatch.StartNew();
        string text;
        while (!((text = AppProcess.ReadLog(log)).Contains(IconShown, StringComparison.Ordinal) && text.Contains(VideoShown, StringComparison.Ordinal)))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("the menu never showed both cross-promotion ads:\n" + text);
            Thread.Sleep(250);
        }
        Thread.Sleep(1500);
        var folder = Path.GetDirectoryName(data)!;
        var first = Grab(id, Path.Combine(folder, name + "-1.png"));
        Thread.Sleep(1200);
        var second = Grab(id, Path.Combine(folder, name + "-2.png"));
        Assert.True(Share(second, IconInstall, InstallGreen) > 0.6, $"no icon ad under the title; see {folder}/{name}-2.png");
        Assert.True(Share(second, VideoInstall, InstallGreen) > 0.6, $"no video ad card on the right; see {folder}/{name}-2.png");
        Assert.True(Changed(first, second, VideoPicture) > 0.01, $"the video ad's picture stood still; see {folder}/{name}-1.png and -2.png");
        then?.Invoke(id);
        XWindow.RequestClose(id);
    }

    private static PngImage Grab(string window, string file)
    {
        AppProcess.Tool("import", "-window", window, "png24:" + file);
        return PngImage.Load(file);
    }

    [Fact]
    public void The_menu_shows_the_seeded_games_and_a_later_offline_run_shows_them_from_the_cache()
    {
        AppProcess.RequireDisplay();
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"), "data");
        string[] args = ["--data-dir", data, "--window", $"{Width}x{Height}", "--scene", "MainMenu", "--quit-after", "90"];

        // The store page opens through the desktop's opener: a stand-in on the PATH notes what it was given.
        var bin = Path.Combine(Path.GetDirectoryName(data)!, "bin");
        var opened = Path.Combine(bin, "opened.txt");
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        AppProcess.Tool("chmod", "+x", Path.Combine(bin, "xdg-open"));
        var path = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };

        var online = AppProcess.RunWithBackend(TimeSpan.FromMinutes(2), p => SeeBothAds(data, p, "online", id =>
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists(opened) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                AppProcess.Click(id, (IconInstall.X0 + IconInstall.X1) / 2, (IconInstall.Y0 + IconInstall.Y1) / 2);
                Thread.Sleep(1000);
            }
        }), path, args);
        Assert.True(online.ExitCode == 0, $"exit {online.ExitCode}\n{online.Stderr}");
        var first = AppProcess.ReadLog(Path.Combine(data, "Player.log"));
        Assert.Contains(Downloaded, first);
        // The click opened the advertised game's store page and reached the analytics file.
        var shownName = first[(first.IndexOf(IconShown, StringComparison.Ordinal) + IconShown.Length)..].Split(" Platform:")[0];
        Assert.True(File.Exists(opened), "the icon ad's INSTALL opened nothing:\n" + first);
        Assert.StartsWith("https://play.google.com/store/apps/details?id=", File.ReadAllLines(opened)[0], StringComparison.Ordinal);
        Assert.Contains($"Tallyline: KelvoAds [ICON] : Clicked -> Application Name : {shownName}", first);
        Assert.Contains(File.ReadLines(Path.Combine(data, "analytics.jsonl")), l => l.Contains("\"action\":\"clicked\"", StringComparison.Ordinal) && l.Contains(shownName, StringComparison.Ordinal));
        var cached = Directory.EnumerateDirectories(Path.Combine(data, "AdCache")).Where(d => Path.GetFileName(d).All(char.IsAsciiDigit)).ToList();
        Assert.NotEmpty(cached);

        File.Delete(Path.Combine(data, "Player.log"));
        var offline = AppProcess.Run(TimeSpan.FromMinutes(2), p => SeeBothAds(data, p, "offline"), [.. args, "--offline"]);
        Assert.True(offline.ExitCode == 0, $"exit {offline.ExitCode}\n{offline.Stderr}");
        var second = AppProcess.ReadLog(Path.Combine(data, "Player.log"));
        Assert.Contains(SavedCatalogueUsed, second);
        Assert.DoesNotContain(Downloaded, second);
        Assert.DoesNotContain("Ads download Failed", second);
    }
}
