using System.Diagnostics;
using System.Text.RegularExpressions;
using CityBus.Tests.Backend;

namespace CityBus.EndToEnd.Tests;

/// <summary>
/// The ads in the real window, against a backend of the test's own (start-up records, the region check and the
/// mediation ids) and the local test network: the menu's banner, the level-complete interstitial once the
/// interval is over, a rewarded video in the ad demo, and the privacy question inside and outside the EEA.
/// </summary>
public class AdsWindowTests
{
    /// <summary>
    /// The pixel positions below hold for this size only, and Args passes it to the game. Changing
    /// it means measuring them again.
    /// </summary>
    private const int Width = 1280, Height = 720;
    private const string RegionPath = "/getconfig/pubvendors";
    private const string ShowingBanner = "Marsolo: Showing Banner.";
    private const string ShowingInterstitial = "Marsolo: Showing Interstitial.";
    /// <summary>
    /// The seconds in this text are just part of the line being matched; the waiting time in the
    /// test comes from Interval.
    /// </summary>
    private const string GateClosed = "Marsolo: Cannot show interstitial before 30 seconds !";
    private const string SdkReady = "Marsolo: SDK Initialized.";
    private const string MenuAsksForBanner = "Forgeline: Show Banner Called ----------> Placement Name : MainMenu";
    private const string MenuAsksForInterstitial = "Forgeline: Show Advertisement Called ----------> Placement Name : MainMenu";
    private const string RewardedShown = "Marsolo: Showing RewardedVideo.";
    private const string RewardedDone = "Marsolo: RewardedVideo completed.";
    private const string RewardCallback = "Rewarded video call back Received. You can give your rewards here !";
    /// <summary>
    /// Only the beginning of the line: the game appends True or False, so a test can look for
    /// either answer or for both.
    /// </summary>
    private const string ConsentToNetwork = "Adlane: consent set to ";

    // The interstitial interval of the shipped mediation settings, in seconds of real time from the controller's creation.
    private const int Interval = 120;

    /// <summary>
    /// The position of this match marks the moment of the win in the log, and later searches start
    /// from there.
    /// </summary>
    private static readonly Regex RewardLine = new(@"Reward # 0-> (\d+) Coins$", RegexOptions.Multiline);

    // Window pixels at 1280 × 720: the consent dialogue's ACCEPT; gameplay's DEV tab and its OBJECTIVE DONE;
    // the ad demo's REWARDED VIDEO.
    private static readonly (int X, int Y) Accept = (806, 588);
    // Plain yellow on ACCEPT's face, left of its word.
    private static readonly (int X, int Y) AcceptFace = (702, 588);
    private static readonly (int X, int Y) DevTab = (40, 208);
    private static readonly (int X, int Y) ObjectiveDone = (74, 259);
    private static readonly (int X, int Y) RewardedButton = (942, 468);

    /// <summary>
    /// The flag changes nothing but the region answer; the ad settings are the same in every test.
    /// The caller owns the server and disposes it.
    /// </summary>
    private static FakeBackend Backend(bool inEeaOrUnknown)
    {
        var server = new FakeBackend();
        server.Answer("/connectivity", 204, "");
        server.Answer("/fgl/fetchproject.php", """{"ShowAds":true,"EnableLog":true}""");
        server.Answer("/fgl/fetchadplacements.php",
            """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"LevelComplete","PlacementType":"Network","Use":1}]}""");
        // The body is two JSON documents on separate lines, first the banner and timer settings,
        // then the network key. AdTimer carries the same 20 as Interval.
        server.Answer("/vt/fetchServerAdIds.php",
            """{"Data":[{"Platform":"Google","BannerSize":3,"BannerPosition":2,"AdTimer":20}]}""" + "\n" +
            """{"Data":[{"Platform":"Google","Network":"ISKey","AdKey":"e2e-key"}]}""");
        // With $$ only doubled braces are placeholders, so the JSON's own braces stay literal. The
        // conditional writes lower-case true or false, as JSON needs, where formatting the bool
        // would give True or False.
        server.Answer(RegionPath, $$"""{"is_request_in_eea_or_unknown":{{(inEeaOrUnknown ? "true" : "false")}}}""");
        return server;
    }

    /// <summary>A data folder of its own; <paramref name="consent"/> null is a player never asked.</summary>
    private static string DataFolder(int? consent)
    {
        // The random folder keeps runs apart. The data sits one level below it, which leaves room
        // beside it for the consent screenshot.
        var data = Path.Combine(Path.GetTempPath(), "citybus-e2e", Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(data);
        // Reminders declined already, so only the privacy question can come up.
        const string reminders = "\"NotificationPermissionStatus\":{\"int\":1}";
        // For consent 1 this writes
        // {"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}; for null the first
        // key is left out. The file is needed even then, because AppProcess answers the privacy
        // question itself in a folder without one.
        File.WriteAllText(Path.Combine(data, "Preferences.json"), consent is { } c ? "{\"ConsentGiven\":{\"int\":" + c + "}," + reminders + "}" : "{" + reminders + "}");
        return data;
    }

    private static string LogOf(string data) => Path.Combine(data, "Player.log");

    /// <summary>
    /// Reads the whole log every 200 ms and returns the text in which the line was found, so
    /// callers can take positions from it. The search starts at character position after, which
    /// must lie within the log; a position from an earlier read stays valid while the game only
    /// appends. On timeout the test fails and prints the log.
    /// </summary>
    private static string WaitForLine(string data, string line, TimeSpan timeout, int after = 0)
    {
        var sw = Stopwatch.StartNew();
        string text;
        while ((text = AppProcess.ReadLog(LogOf(data))).IndexOf(line, after, StringComparison.Ordinal) < 0)
        {
            if (sw.Elapsed > timeout) Assert.Fail($"waited {timeout} for \"{line}\"; the log:\n{text}");
            Thread.Sleep(200);
        }
        return text;
    }

    /// <summary>
    /// Counts occurrences anywhere in the text, not whole lines. Escaping matters because the
    /// messages contain full stops, which a pattern would match against any character.
    /// </summary>
    private static int Count(string text, string line) => Regex.Matches(text, Regex.Escape(line)).Count;

    /// <summary>The log line after the first one holding <paramref name="line"/>, without the time that starts it.</summary>
    private static string LineAfter(string text, string line)
    {
        int at = text.IndexOf(line, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no \"{line}\" in the log:\n{text}");
        var next = text[(text.IndexOf('\n', at) + 1)..].Split('\n')[0];
        int space = next.IndexOf(' ');
        return space < 0 ? next : next[(space + 1)..];
    }

    /// <summary>
    /// The png24: prefix makes ImageMagick write RGB colour instead of choosing a format by the
    /// picture's contents. A second grab to the same file replaces the first.
    /// </summary>
    private static PngImage Grab(string window, string file)
    {
        AppProcess.Tool("import", "-window", window, "png24:" + file);
        return PngImage.Load(file);
    }

    // The game's yellow (buttons), plain or lit under the pointer.
    private static bool Yellow((byte R, byte G, byte B) p) => p.R > 225 && p.G > 160 && p.G < 235 && p.B < 50;

    /// <summary>
    /// Samples 49 x 21 = 1029 pixels around the centre, so a share above 0.6 means at least 618
    /// yellow ones. The centre must lie at least 24 pixels from the sides and 10 from the top and
    /// bottom, or the box leaves the image.
    /// </summary>
    private static double YellowShare(PngImage img, (int X, int Y) centre)
    {
        int hits = 0, all = 0;
        for (int y = centre.Y - 10; y <= centre.Y + 10; y++)
            for (int x = centre.X - 24; x <= centre.X + 24; x++, all++)
                if (Yellow(img.Pixel(x, y))) hits++;
        return hits / (double)all;
    }

    /// <summary>
    /// Asks for an ordinary close and records whether the game was gone within 30 seconds. The
    /// result goes out through closed because the callbacks return nothing; tests assert it
    /// together with the exit code.
    /// </summary>
    private static void Close(string window, Process p, ref bool closed)
    {
        XWindow.RequestClose(window);
        closed = p.WaitForExit(TimeSpan.FromSeconds(30));
    }

    // The seed fixes the test network's draws: with it, its first banner and interstitial fill.
    private static string[] Args(string data, FakeBackend server, params string[] more) =>
        ["--data-dir", data, "--window", $"{Width}x{Height}", "--backend-url", server.BaseUrl + "/", "--seed", "1", .. more];

    [Fact]
    public void The_menu_shows_a_banner_at_once_and_a_won_level_an_interstitial_once_the_interval_is_over()
    {
        AppProcess.RequireDisplay();
        using var server = Backend(inEeaOrUnknown: false);
        var data = DataFolder(consent: 1);
        bool closed = false;

        // From the splash: the network is ready by the time the menu asks for its ads.
        var menu = AppProcess.Run(TimeSpan.FromMinutes(2), p =>
        {
            var id = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
            var text = WaitForLine(data, MenuAsksForBanner, TimeSpan.FromSeconds(60));
            WaitForLine(data, ShowingBanner, TimeSpan.FromSeconds(10), after: text.IndexOf(MenuAsksForBanner, StringComparison.Ordinal));
            Close(id, p, ref closed);
        }, Args(data, server, "--quit-after", "90"));

        Assert.True(closed && menu.ExitCode == 0, $"exit {menu.ExitCode}\n{menu.Stderr}");
        var first = AppProcess.ReadLog(LogOf(data));
        Assert.Equal(ShowingBanner, LineAfter(first, MenuAsksForBanner));
        // The menu's own interstitial comes inside the interval and is refused.
        int interstitialAsked = first.IndexOf(MenuAsksForInterstitial, StringComparison.Ordinal);
        Assert.True(interstitialAsked >= 0, "the menu never asked for its interstitial:\n" + first);
        Assert.Equal(GateClosed, LineAfter(first, MenuAsksForInterstitial));
        Assert.DoesNotContain(ShowingInterstitial, first);

        // Gameplay: the autopilot closes the briefing and the tutorial and drives (it may win a level inside the
        // interval, which shows no interstitial); the first win after the interval, from the development overlay
        // unless the autopilot gets there first, shows one.
        File.Delete(LogOf(data));
        closed = false;
        int winAt = -1;
        var level = AppProcess.Run(TimeSpan.FromMinutes(5), p =>
        {
            var id = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
            var clock = Stopwatch.StartNew();
            WaitForLine(data, SdkReady, TimeSpan.FromSeconds(60));
            var text = "";
            while (Count(text = AppProcess.ReadLog(LogOf(data)), "Autopilot presses GOT IT") < 6)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(90)) Assert.Fail("the tutorial was never closed:\n" + text);
                Thread.Sleep(200);
            }
            // The gate opens the interval after the controller starts, a moment after the window shows.
            var wait = TimeSpan.FromSeconds(Interval + 10) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);

            int after = AppProcess.ReadLog(LogOf(data)).Length;
            for (int attempt = 0; attempt < 4 && !RewardLine.IsMatch(AppProcess.ReadLog(LogOf(data))[after..]); attempt++)
            {
                AppProcess.Click(id, DevTab.X, DevTab.Y);
                Thread.Sleep(600);
                AppProcess.Click(id, ObjectiveDone.X, ObjectiveDone.Y);
                Thread.Sleep(1500);
            }
            text = AppProcess.ReadLog(LogOf(data));
            var won = RewardLine.Match(text, after);
            Assert.True(won.Success, "no level was won after the interval:\n" + text);
            winAt = won.Index;
            WaitForLine(data, ShowingInterstitial, TimeSpan.FromSeconds(20), after: winAt);
            Close(id, p, ref closed);
        }, Args(data, server, "--scene", "GamePlay", "--autopilot", "--quit-after", "280", "--testing"));

        Assert.True(closed && level.ExitCode == 0, $"exit {level.ExitCode}\n{level.Stderr}");
        var second = AppProcess.ReadLog(LogOf(data));
        var afterWin = second[winAt..];
        int next = RewardLine.Match(second, winAt + 1) is { Success: true } m ? m.Index : second.Length;
        Assert.True(second.IndexOf(GateClosed, winAt, next - winAt, StringComparison.Ordinal) < 0, "the interval was over at the win:\n" + second);
        Assert.Matches(new Regex(@"^\S+ Adlane: show interstitial$", RegexOptions.Multiline), afterWin);
    }

    [Fact]
    public void A_rewarded_video_watched_in_the_ad_demo_pays_once()
    {
        AppProcess.RequireDisplay();
        using var server = Backend(inEeaOrUnknown: false);
        var data = DataFolder(consent: 1);
        bool closed = false;
        string text = "";

        var run = AppProcess.Run(TimeSpan.FromMinutes(2), p =>
        {
            var id = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
            WaitForLine(data, SdkReady, TimeSpan.FromSeconds(60));
            // The network loads its first video a moment after it is ready; a press before that does nothing.
            var clock = Stopwatch.StartNew();
            // Presses once a second until the log reports a video. The log is read before each
            // press, so a video already reported ends the loop without another click.
            while (!AppProcess.ReadLog(LogOf(data)).Contains(RewardedShown, StringComparison.Ordinal))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(40)) Assert.Fail("REWARDED VIDEO never showed a video:\n" + AppProcess.ReadLog(LogOf(data)));
                AppProcess.Click(id, RewardedButton.X, RewardedButton.Y);
                Thread.Sleep(1000);
            }
            text = WaitForLine(data, RewardCallback, TimeSpan.FromSeconds(40));
            // More presses while the video's end card is up go to the ad, not to the demo.
            AppProcess.Click(id, RewardedButton.X, RewardedButton.Y);
            Thread.Sleep(3000);
            Close(id, p, ref closed);
        }, Args(data, server, "--scene", "VTDemo", "--quit-after", "110"));

        Assert.True(closed && run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // Read again after the exit, so that the counts include whatever was logged after the
        // callback's last look.
        text = AppProcess.ReadLog(LogOf(data));
        // Exactly one of each line shows that the extra press on the end card neither started a
        // second video nor paid again.
        Assert.Equal(1, Count(text, RewardedShown));
        Assert.Equal(1, Count(text, RewardedDone));
        Assert.Equal(1, Count(text, RewardCallback));
        Assert.True(text.IndexOf(RewardedDone, StringComparison.Ordinal) < text.IndexOf(RewardCallback, StringComparison.Ordinal));
    }

    /// <summary>
    /// Inside the area, nothing may reach the network before ACCEPT is pressed. Outside it, consent
    /// must be passed on as True without a dialogue. The data folder starts with no consent answer
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_privacy_question_is_asked_inside_the_area_and_nowhere_else(bool inEea)
    {
        AppProcess.RequireDisplay();
        using var server = Backend(inEea);
        var data = DataFolder(consent: null);
        var shot = Path.Combine(Path.GetDirectoryName(data)!, "consent.png");
        var prefs = Path.Combine(data, "Preferences.json");
        bool closed = false;

        var run = AppProcess.Run(TimeSpan.FromMinutes(2), p =>
        {
            var id = AppProcess.WaitForWindow("City Bus", TimeSpan.FromSeconds(60));
            // The region answer decides whether a dialogue comes, so a picture taken earlier would
            // prove nothing. The pause after it gives the dialogue time to be drawn.
            WaitForLine(data, "Marsolo: Region Status : " + (inEea ? "InEEA" : "NotInEEA"), TimeSpan.FromSeconds(60));
            Thread.Sleep(1500);
            var img = Grab(id, shot);
            if (inEea)
            {
                Assert.True(YellowShare(img, AcceptFace) > 0.6, $"the consent dialogue's ACCEPT is not on screen; see {shot}");
                // The starting file contains no 2 and is written without a space after the colon,
                // so a match means the game has saved the file since.
                Assert.Contains("\"int\": 2", File.ReadAllText(prefs));
                Assert.DoesNotContain(ConsentToNetwork, AppProcess.ReadLog(LogOf(data)));
                var sw = Stopwatch.StartNew();
                // Running out of time here does not fail by itself; the checks that follow do. The
                // pause after each click lets the dialogue disappear before the next look.
                while (!AppProcess.ReadLog(LogOf(data)).Contains(ConsentToNetwork, StringComparison.Ordinal) && sw.Elapsed < TimeSpan.FromSeconds(10))
                {
                    AppProcess.Click(id, Accept.X, Accept.Y);
                    Thread.Sleep(1500);
                }
                // Measures the plain part of the button, since the word at the click position
                // would lower the share of yellow even with the dialogue open.
                Assert.True(YellowShare(Grab(id, shot), AcceptFace) < 0.2, $"the dialogue stayed after ACCEPT; see {shot}");
            }
            else
            {
                Assert.True(YellowShare(img, AcceptFace) < 0.2, $"a consent dialogue showed outside the area; see {shot}");
            }
            WaitForLine(data, ConsentToNetwork + "True", TimeSpan.FromSeconds(30));
            Close(id, p, ref closed);
        }, Args(data, server, "--scene", "MainMenu", "--quit-after", "100"));

        Assert.True(closed && run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("\"int\": 1", File.ReadAllText(prefs));
        var text = AppProcess.ReadLog(LogOf(data));
        // Mediation must start once in either case, whether consent came from the dialogue or from
        // the region.
        Assert.Equal(1, Count(text, "Marsolo: Initializing Mediation!"));
        Assert.DoesNotContain(ConsentToNetwork + "False", text);
    }
}
