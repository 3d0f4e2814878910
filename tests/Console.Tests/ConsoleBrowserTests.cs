/*
 * Drives the console in a real browser and checks what its pages say against the backend itself,
 * asked over plain HTTP or through its store. The tests share one ConsoleSite, and so one backend
 * with its catalogue, files and operators, while each opens a browser context of its own and
 * starts without cookies. What one test changes stays for the next, so a test reads the present
 * state first or uses file names of its own, and none relies on another having run. Helpers below
 * the tests send the upload form, ask for placements as the game does, and run the game as a
 * separate process.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Playwright;
using SkiaSharp;

namespace CityBus.Console.Tests;

/// <summary>The console in Debian's Chromium: sign-in and its refusals, a catalogue change the game sees, uploads, the dashboard.</summary>
[Collection(ConsoleCollection.Name)]
public class ConsoleBrowserTests(ConsoleSite site)
{
    /// <summary>
    /// Locking a name outlasts this test on the shared backend, so the repeated guesses go to
    /// LockedOperator. Operator, whom the other tests sign in with, gets a single wrong password
    /// here.
    /// </summary>
    [SkippableFact]
    public async Task Sign_in_is_required_a_wrong_password_is_refused_and_repeated_it_locks_the_name()
    {
        var page = await site.NewPageAsync();
        // A page opened without signing in leads to the sign-in, which brings the operator back to it.
        await page.GotoAsync("/console/projects");
        // Contains, not Equal, because page.Url is the absolute address.
        Assert.Contains("/console/sign-in", page.Url);
        await ConsoleSite.ShotAsync(page, "sign-in");

        await page.FillAsync("input[name=name]", ConsoleSite.Operator);
        await page.FillAsync("input[name=password]", "not the password");
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("Wrong name or password.", await page.InnerTextAsync("[role=alert]"));

        // Five wrong guesses, "guess 0" to "guess 4". The alert is read after the loop, so it is
        // the answer to the fifth.
        for (int i = 0; i < 5; i++)
        {
            await page.FillAsync("input[name=name]", ConsoleSite.LockedOperator);
            await page.FillAsync("input[name=password]", "guess " + i);
            await page.ClickAsync("button[type=submit]");
        }
        Assert.Contains("locked for 60 seconds", await page.InnerTextAsync("[role=alert]"));
        // Locked: even the right password is not looked at.
        await page.FillAsync("input[name=name]", ConsoleSite.LockedOperator);
        await page.FillAsync("input[name=password]", ConsoleSite.Password);
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("Too many wrong passwords", await page.InnerTextAsync("[role=alert]"));
        await ConsoleSite.ShotAsync(page, "sign-in-locked");

        // The other name is not locked, and the sign-in returns to the page first asked for.
        await page.GotoAsync("/console/projects");
        await page.FillAsync("input[name=name]", ConsoleSite.Operator);
        await page.FillAsync("input[name=password]", ConsoleSite.Password);
        await page.ClickAsync("button[type=submit]");
        // Landing here shows that the page first asked for was remembered: a sign-in opened
        // directly, as in SignedInPageAsync, ends on the dashboard instead.
        await page.WaitForURLAsync("**/console/projects");
        var cookies = await page.Context.CookiesAsync();
        // Single fails on no such cookie as well as on two, and hands back the one found. HttpOnly
        // keeps page scripts from reading it, and Strict keeps the browser from sending it with
        // requests that other sites start.
        var session = Assert.Single(cookies, c => c.Name == "citybus_console");
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
        await ConsoleSite.ShotAsync(page, "projects");

        await page.ClickAsync("text=Sign out");
        await page.WaitForURLAsync("**/console/sign-in");
        // Asking for a protected page again shows that signing out ended the session, and did not
        // merely move the browser to another page.
        await page.GotoAsync("/console/audit");
        Assert.Contains("/console/sign-in", page.Url);
    }

    /// <summary>
    /// Posts the form for project 101 with the signature from the backend's settings and returns
    /// the answer unparsed, for Placement to pick from. It uses a client of its own, so nothing of
    /// the browser's session goes along.
    /// </summary>
    static async Task<string> PlacementsAnswerAsync(string baseAddress)
    {
        using var http = new HttpClient();
        var answer = await http.PostAsync(baseAddress + "/fgl/fetchadplacements.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ProjectId"] = "101", ["Signature"] = ConsoleSite.GameSignature, ["Platform"] = "Google",
        }));
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Single throws when the screen is absent or listed twice, which fails the test at this point.
    /// The document is not disposed, because the returned element still reads from it.
    /// </summary>
    static JsonElement Placement(string answer, string screen) =>
        JsonDocument.Parse(answer).RootElement.GetProperty("Data").EnumerateArray().Single(p => p.GetProperty("Placement").GetString() == screen);

    /// <summary>
    /// Asks the game's exchange before, between and after two submits of the same row: the first
    /// without its token, the second whole. The audit page must then name the change and who made
    /// it.
    /// </summary>
    [SkippableFact]
    public async Task A_placement_changed_in_the_browser_is_what_the_game_exchange_answers_and_a_form_without_its_token_changes_nothing()
    {
        var page = await site.SignedInPageAsync();
        await page.GotoAsync("/console/projects/101?platform=Google");
        await ConsoleSite.ShotAsync(page, "project");
        var before = Placement(await PlacementsAnswerAsync(site.Backend.BaseAddress), "PauseScreen");
        // The new values are worked out from the present ones, so the test makes a real change
        // whatever the catalogue holds. Network with Use 0 becomes Both with Use 1, and Both with
        // Use 1 becomes Network with Use 0. The subtraction relies on Use being 0 or 1.
        string newType = before.GetProperty("PlacementType").GetString() == "Both" ? "Network" : "Both";
        int newUse = 1 - before.GetProperty("Use").GetInt32();

        // The same form with its antiforgery token taken out is refused, and the placement stays as it was.
        var row = page.Locator("form.row-form").Filter(new() { Has = page.Locator("input[name=placement][value=PauseScreen]") });
        await row.Locator("select[name=type]").SelectOptionAsync(newType);
        // Only the token input goes; the session cookie and the other fields are still sent, so
        // the refusal can come from nothing but the missing token.
        await row.Locator("input[name=__RequestVerificationToken]").EvaluateAsync("e => e.remove()");
        await row.Locator("button[type=submit]").ClickAsync();
        Assert.Contains("security token is missing", await page.InnerTextAsync("[role=alert]"));
        await ConsoleSite.ShotAsync(page, "refused-without-token");
        // The form carried a type different from the stored one, so an unchanged answer shows that
        // nothing was saved.
        Assert.Equal(before.GetProperty("PlacementType").GetString(), Placement(await PlacementsAnswerAsync(site.Backend.BaseAddress), "PauseScreen").GetProperty("PlacementType").GetString());

        // Loading the page again brings back the token input removed above.
        await page.GotoAsync("/console/projects/101?platform=Google");
        row = page.Locator("form.row-form").Filter(new() { Has = page.Locator("input[name=placement][value=PauseScreen]") });
        await row.Locator("select[name=type]").SelectOptionAsync(newType);
        await row.Locator("input[name=use]").SetCheckedAsync(newUse == 1);
        await row.Locator("button[type=submit]").ClickAsync();
        // Waits for the page to confirm the save before the exchange is asked, or the answer could
        // still be the old one.
        await page.Locator(".saved").WaitForAsync();

        var after = Placement(await PlacementsAnswerAsync(site.Backend.BaseAddress), "PauseScreen");
        Assert.Equal(newType, after.GetProperty("PlacementType").GetString());
        Assert.Equal(newUse, after.GetProperty("Use").GetInt32());

        // A promo text the game would read as a refusal is refused beside its field, as on the command line.
        await page.FillAsync("input[name=message][maxlength]", "Sorry, nothing new today");
        await page.ClickAsync("#promo button:has-text('Add text')");
        Assert.Contains("contains the word \"sorry\"", await page.InnerTextAsync("#promo .field.invalid .problem"));

        await page.GotoAsync("/console/audit");
        string audit = await page.InnerTextAsync("table");
        Assert.Contains("placement set", audit);
        // For a change to Both with Use 1 the audit must hold "Both, shown"; with Use 0 it would
        // be "Both, not shown".
        Assert.Contains($"{newType}, {(newUse == 1 ? "shown" : "not shown")}", audit);
        Assert.Contains(ConsoleSite.Operator, audit);
        await ConsoleSite.ShotAsync(page, "audit");
    }

    [SkippableFact]
    public async Task An_uploaded_icon_is_served_and_previewed_and_a_text_file_named_png_is_refused_with_the_reason()
    {
        var page = await site.SignedInPageAsync();
        string dir = Directory.CreateTempSubdirectory("citybus-upload-").FullName;
        string icon = Path.Combine(dir, "icon.png"), fake = Path.Combine(dir, "notes.png");
        // The sides differ, so a width and height mixed up would show in the "96×64 px" checked
        // below.
        using (var bitmap = new SKBitmap(96, 64))
        {
            bitmap.Erase(new SKColor(0x2f, 0x6b, 0xff));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            await File.WriteAllBytesAsync(icon, data.ToArray());
        }
        // The name ends in .png but the content is plain text, so a refusal has to come from
        // reading the bytes.
        await File.WriteAllTextAsync(fake, "just some words, not a picture");

        await page.GotoAsync("/console/files?project=101");
        await UploadAsync(page, "1", "console-icon.png", icon);
        string stored = await page.InnerTextAsync("#stored");
        Assert.Contains("101/console-icon.png is served now", stored);
        Assert.Contains("96×64 px", stored);
        // An image that failed to load also counts as complete, so the natural width of 96 is what
        // proves that the picture was decoded.
        Assert.True(await page.EvaluateAsync<bool>("() => { const i = document.querySelector('#stored img'); return i.complete && i.naturalWidth === 96; }"),
            "the preview shows the stored picture");
        await ConsoleSite.ShotAsync(page, "files");
        // Fetched outside the browser, without the operator's cookie, and compared byte for byte:
        // the file is served to anyone who asks for it and unaltered.
        using (var http = new HttpClient())
            Assert.Equal(await File.ReadAllBytesAsync(icon), await http.GetByteArrayAsync(site.Backend.BaseAddress + "/kelvoads/ads/101/console-icon.png"));

        await UploadAsync(page, "1", "notes.png", fake);
        Assert.Contains("it is not a PNG", await page.InnerTextAsync("#upload .field.invalid .problem"));
        await ConsoleSite.ShotAsync(page, "upload-refused");

        // A video is read by FFmpeg before it is served: its length and size are shown, and the preview plays it.
        string clip = Path.Combine(dir, "clip.mp4");
        var encode = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Three seconds of FFmpeg's test pattern at 15 frames a second, 45 frames of 160×90, which
        // gives the "3.0 s" and "160×90 px" expected below. The yuv420p pixel format is the one
        // browsers commonly play for H.264, and -nostdin keeps FFmpeg from reading the test run's
        // input.
        foreach (string a in new[] { "-v", "error", "-nostdin", "-f", "lavfi", "-i", "testsrc=size=160x90:rate=15", "-t", "3", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-y", clip })
            encode.ArgumentList.Add(a);
        using (var ffmpeg = Process.Start(encode)!)
        {
            await ffmpeg.WaitForExitAsync();
            Assert.Equal(0, ffmpeg.ExitCode);
        }
        await UploadAsync(page, "4", "clip.mp4", clip);
        string video = await page.InnerTextAsync("#stored");
        Assert.Contains("3.0 s", video);
        Assert.Contains("160×90 px", video);
        await page.Locator("#stored video").WaitForAsync();
        // The video element appears before its data is loaded. A readyState of 2 or more means
        // that the frame at the current position is there to be shown.
        await page.WaitForFunctionAsync("() => document.querySelector('#stored video').readyState >= 2");
        await ConsoleSite.ShotAsync(page, "files-video");
        using (var http = new HttpClient())
            Assert.Equal(await File.ReadAllBytesAsync(clip), await http.GetByteArrayAsync(site.Backend.BaseAddress + "/kelvoads/ads/101/clip.mp4"));

        // Without a file, the row alone is stored, as file add without --from does.
        await UploadAsync(page, "2", "later.jpg", null);
        Assert.Contains("101/later.jpg is listed", await page.InnerTextAsync("[role=status]"));
        // The link is the project number, a slash and the file name, and AdType is the number
        // chosen in the form.
        Assert.Contains(await site.Backend.Store.ListFilesAsync(), f => f.FileLink == "101/later.jpg" && f.AdType == 2);
        // The upload refused earlier must have left nothing behind to serve.
        using (var http = new HttpClient())
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(site.Backend.BaseAddress + "/kelvoads/ads/101/notes.png")).StatusCode);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Sends the upload form: kind, file name and, when given, the file.</summary>
    static async Task UploadAsync(IPage page, string type, string name, string? file)
    {
        // The page must already show the upload form. With file null the file input is not
        // touched, so it has to be empty, as it is after a page load.
        await page.SelectOptionAsync("select[name=type]", type);
        await page.FillAsync("input[name=name]", name);
        if (file is not null) await page.SetInputFilesAsync("input[type=file]", file);
        await page.ClickAsync("button:has-text('Upload and serve')");
    }

    /// <summary>
    /// Plays the real game against the shared backend, then reads the dashboard until the played
    /// levels arrive. Both runs use the same data directory, so the second can send what the first
    /// left unsent.
    /// </summary>
    [SkippableFact]
    public async Task After_the_autopilot_plays_against_the_backend_the_dashboard_funnel_shows_the_levels_played()
    {
        var page = await site.SignedInPageAsync();
        string data = Path.Combine(site.Dir, "game");
        Directory.CreateDirectory(data);
        // Consent already given, reminders declined: no question covers the screens the autopilot plays.
        await File.WriteAllTextAsync(Path.Combine(data, "Preferences.json"), """{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}""");

        // Loads the dashboard afresh on each call, so later calls see events that have arrived
        // since.
        async Task<string> FunnelAsync()
        {
            await page.GotoAsync("/console/dashboard?project=101");
            return await page.InnerTextAsync("#funnel table");
        }
        RunGame(data, 90);
        // The clock starts after the long run, so the short second run, when needed, uses up part
        // of the 30 seconds.
        var waited = Stopwatch.StartNew();
        string funnel = await FunnelAsync();
        // The outbox sends what the run left behind within seconds of the next start.
        if (funnel.Contains("No level was played", StringComparison.Ordinal)) RunGame(data, 15);
        // The page is loaded at least once more, then once a second until a level shows or the
        // time is up. When the time runs out, the row checks below fail.
        while ((funnel = await FunnelAsync()).Contains("No level was played", StringComparison.Ordinal) && waited.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(1000);

        var firstRow = page.Locator("#funnel table tbody tr").First;
        Assert.Equal("1", await firstRow.Locator("td").First.InnerTextAsync());
        Assert.True(long.Parse(await firstRow.Locator("td").Nth(1).InnerTextAsync(), System.Globalization.CultureInfo.InvariantCulture) >= 1, funnel);
        // The typeof test comes first, so a library that did not load gives false and not a script
        // error. getChart returns nothing for a canvas without a chart.
        Assert.True(await page.EvaluateAsync<bool>("() => typeof Chart !== 'undefined' && !!Chart.getChart('chart-funnel') && !!Chart.getChart('chart-activity')"),
            "the charts are drawn by the chart library");
        await ConsoleSite.ShotAsync(page, "dashboard");
        // The same page on a phone: the sidebar becomes a bar and the charts stack above their tables.
        await page.SetViewportSizeAsync(390, 844);
        await ConsoleSite.ShotAsync(page, "dashboard-narrow");
        // One pixel is allowed for rounding of the page's width.
        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth + 1"), "nothing runs off a narrow screen");
    }

    /// <summary>
    /// Runs the game to its end and blocks until then; a late exit or an exit code other than 0
    /// fails the calling test.
    /// </summary>
    void RunGame(string data, int seconds)
    {
        // Takes the game from the same build configuration as the tests: a test path holding
        // /Release/ leads to bin/Release, any other to bin/Debug. The game must already be built
        // there, as nothing here builds it.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        string dll = Path.Combine(ConsoleSite.RepoRoot, "src", "BusGame.App", "bin", config, "net10.0", "CityBus.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--headless", "--autopilot", "--seed", "6", "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--data-dir", data, "--backend-url", site.Backend.BaseAddress + "/" })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both streams are read while the game runs. If one were left unread, its pipe could fill
        // up and the game would block on writing and never exit.
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        // Leaves 90 seconds beyond the playing time for starting and stopping: a run of 90 may
        // take 180, one of 15 may take 105.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(seconds + 90)), "the game quits after --quit-after");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{error.Result}\n{output.Result}");
    }
}
