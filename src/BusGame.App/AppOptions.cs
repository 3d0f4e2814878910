/*
 * Turns the arguments of one run into an immutable record the rest of the start-up reads. Parse
 * declares the options, hangs checks on them and lets the command-line library match the
 * arguments. Value parsers and validators only add errors to the result, and Parse looks at those
 * before anything is invoked. With none, invoking runs either the action that fills the record or
 * the library's help or version output, which leaves the record null. Options left out come
 * through as null or false, so callers can tell "not given" from a value.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace CityBus.App;

/// <summary>The game's command line.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Null means not given, which is more than a missing path: the caller then picks the default
    /// folder, and also tells the built-in backend whether the player named one.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// This default and the one for the height serve a record made without Parse; Parse sets both
    /// itself from its own 1280 and 720, so change them together.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The size came from --window, so the one stored in the settings is not applied this run.</summary>
    public bool WindowGiven { get; init; }
    /// <summary>
    /// Not checked while parsing: an unknown name is found only when the scene is started, and the
    /// run then ends with exit code 2.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Seconds of simulated time in a headless run, so the wall clock may show a different
    /// duration; null runs until something else quits the game.
    /// </summary>
    public double? QuitAfter { get; init; }
    public string? Screenshot { get; init; }
    public string? ScreenshotEachScene { get; init; }
    public bool ExitAfterFirstFrame { get; init; }
    /// <summary>
    /// Only a window run measures; giving a count also lifts the frame-rate cap there.
    /// </summary>
    public int? FrameStats { get; init; }
    public bool Verbose { get; init; }
    public bool Autopilot { get; init; }
    public int? Seed { get; init; }
    /// <summary>Graphics quality to start with (0 low, 1 medium, 2 high), for measurements; null keeps the saved one.</summary>
    public int? Quality { get; init; }
    /// <summary>An external backend to use instead of the built-in one.</summary>
    public string? BackendUrl { get; init; }
    /// <summary>The connectivity check's address; with an external backend, its "/connectivity" by default.</summary>
    public string? ConnectivityUrl { get; init; }
    /// <summary>No backend at all this run.</summary>
    public bool Offline { get; init; }
    /// <summary>The testing stage: frame-rate readout, development buttons and the progress reset.</summary>
    public bool Testing { get; init; }
    /// <summary>Opens the store over the main menu as soon as it stands, for measuring the store's frames.</summary>
    public bool OpenStore { get; init; }

    /// <summary>Exit code of a command line that cannot be run: a wrong option or value.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Parses the arguments; null with an exit code when they are wrong (one line on <paramref name="error"/>, exit
    /// code <see cref="UsageError"/>) or only help or the version was asked for (exit code 0).
    /// </summary>
    public static AppOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress, caches and logs (default: the XDG data folder)", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, sound or GPU" };
        var window = new Option<string?>("--window") { Description = "Window size, e.g. 1600x900", HelpName = "WxH" };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in", HelpName = "NAME" };
        // A custom parser replaces the library's own conversion, which fixes the number format and
        // the wording of the error.
        var quitAfter = new Option<double?>("--quit-after") { Description = "Quit after this many seconds", HelpName = "SECONDS", CustomParser = Seconds };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this path just before quitting", HelpName = "PATH" };
        var eachScene = new Option<string?>("--screenshot-each-scene") { Description = "Save a PNG of every scene one second after it opens, as DIR/<scene>-<n>.png", HelpName = "DIR" };
        var firstFrame = new Option<bool>("--exit-after-first-frame") { Description = "Quit as soon as the first frame is drawn (start-up timing)", Hidden = true };
        // With the minimum of 10 frames the 99th percentile is the slowest one: ceil(10 * 0.99) -
        // 1 = 9, the last index of the sorted times.
        var frameStats = new Option<int?>("--frame-stats")
        {
            Description = "Draw uncapped, time this many frames after a warm-up, print median and 99th percentile, quit",
            HelpName = "N",
            Hidden = true,
            CustomParser = r => WholeNumber(r, 10, int.MaxValue, "a whole number of frames, at least 10"),
        };

        var verbose = new Option<bool>("--verbose") { Description = "Also write the per-frame trace lines of the bus task to the log, and the details of a failure" };
        var autopilot = new Option<bool>("--autopilot") { Description = "The built-in driver plays: the menus, then each level in turn" };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random draws (task, spawn, stop, drop point), for a repeatable run",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, int.MinValue, int.MaxValue, "a whole number"),
        };
        // Nullable because 0 is a real choice (low); a plain int could not tell it from an option
        // left out.
        var quality = new Option<int?>("--quality")
        {
            Description = "Start at this graphics quality (0 low, 1 medium, 2 high)",
            HelpName = "N",
            Hidden = true,
            CustomParser = r => WholeNumber(r, 0, 2, "0 (low), 1 (medium) or 2 (high)"),
        };
        var backendUrl = new Option<string?>("--backend-url") { Description = "Use the backend at this address (http or https) instead of starting the built-in one", HelpName = "URL" };
        var connectivityUrl = new Option<string?>("--connectivity-url") { Description = "Address the start-up connectivity check asks (default: the backend's /connectivity)", HelpName = "URL" };
        var offline = new Option<bool>("--offline") { Description = "No backend at all: the game runs on its stored settings" };
        var openStore = new Option<bool>("--open-store") { Description = "Open the store as soon as the main menu stands (measurements)", Hidden = true };
        var testing = new Option<bool>("--testing") { Description = "Developer build: frame-rate readout, the DEV buttons in play and RESET PROGRESS in the main menu" };

        // An option has to be listed here as well as declared, or the parser does not recognise
        // it. The root command brings --help and --version itself.
        var root = new RootCommand("City Bus — a city-bus driving game")
        {
            dataDir, headless, window, scene, quitAfter, screenshot, eachScene, firstFrame, frameStats, verbose, autopilot, seed, quality,
            backendUrl, connectivityUrl, offline, testing, openStore,
        };
        backendUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } u && !CityBus.Engine.UrlPolicy.IsWebAddress(u)) r.AddError($"--backend-url expects an http or https address, not '{CityBus.Engine.UrlPolicy.ForLog(u)}'");
        });
        connectivityUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } u && !CityBus.Engine.UrlPolicy.IsWebAddress(u)) r.AddError($"--connectivity-url expects an http or https address, not '{CityBus.Engine.UrlPolicy.ForLog(u)}'");
        });
        // Sits on the root because it compares several options. Without it --offline would win
        // silently, since the backend choice tests it first and never looks at the addresses.
        root.Validators.Add(r =>
        {
            if (r.GetValue(offline) && (r.GetValue(backendUrl) is not null || r.GetValue(connectivityUrl) is not null))
                r.AddError("--offline cannot be combined with --backend-url or --connectivity-url");
        });
        // Keeps the action's promise: it unwraps the size without a test, which holds only because
        // a text ParseSize rejects has already become an error here.
        window.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } w && ParseSize(w) is null) r.AddError($"--window expects WIDTHxHEIGHT from 320x240 to 16384x16384 (e.g. 1280x720), not '{w}'");
        });

        // Filled by the action below, so it is still null after Invoke when only help or the
        // version was printed.
        AppOptions? parsed = null;
        root.SetAction(p =>
        {
            var size = p.GetValue(window) is { } w ? ParseSize(w)!.Value : (1280, 720);
            parsed = new AppOptions
            {
                DataDir = p.GetValue(dataDir),
                Headless = p.GetValue(headless),
                Width = size.Item1,
                Height = size.Item2,
                WindowGiven = p.GetValue(window) is not null,
                Scene = p.GetValue(scene),
                QuitAfter = p.GetValue(quitAfter),
                Screenshot = p.GetValue(screenshot),
                ScreenshotEachScene = p.GetValue(eachScene),
                ExitAfterFirstFrame = p.GetValue(firstFrame),
                FrameStats = p.GetValue(frameStats),
                Verbose = p.GetValue(verbose),
                Autopilot = p.GetValue(autopilot),
                Seed = p.GetValue(seed),
                Quality = p.GetValue(quality),
                BackendUrl = p.GetValue(backendUrl),
                ConnectivityUrl = p.GetValue(connectivityUrl),
                Offline = p.GetValue(offline),
                Testing = p.GetValue(testing),
                OpenStore = p.GetValue(openStore),
            };
            // Becomes the result of Invoke, and so the exit code that lets the filled record
            // through.
            return 0;
        });
        // Runs the value parsers and validators but not the action.
        var result = root.Parse(args);
        // Has to come before Invoke, which would answer a faulty command line with the library's
        // own output and exit code. Only the first error is shown, its full stop trimmed so that
        // the hint can follow.
        if (result.Errors.Count > 0)
        {
            // One line that says what is wrong; the options are a --help away.
            error.WriteLine($"{result.Errors[0].Message.TrimEnd('.')} (see --help)");
            exitCode = UsageError;
            return null;
        }
        exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        // Exit code 0 with null is the help or version case; the caller ends the run on null and
        // passes the code on.
        return exitCode == 0 ? parsed : null;
    }

    // The option's one value, or null (with the error added) when it is not a number in range.
    private static int? WholeNumber(ArgumentResult r, int min, int max, string expected)
    {
        // No token gives empty text, which fails to parse and so ends in the same error as a wrong
        // value.
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // Only a leading sign is allowed besides digits: "-5" passes, while " 5", "1,000" and
        // "1e3" do not. A number too large for an int fails to parse, and one outside min to max
        // is refused by the comparison.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        // The added error is what stops the run; the null returned after it would otherwise read
        // as an option not given.
        r.AddError($"{OptionName(r)} expects {expected}, not '{text}'");
        return null;
    }

    private static double? Seconds(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // "2.5" passes; "-1" and "1e3" fail on the number style, and "0" on the comparison. The
        // finite test is needed because a very long row of digits parses to infinity instead of
        // failing.
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s > 0 && double.IsFinite(s)) return s;
        r.AddError($"{OptionName(r)} expects a positive number of seconds, not '{text}'");
        return null;
    }

    /// <summary>
    /// The argument's parent is the option it belongs to, which lets one parser serve several
    /// options and still name the right one.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "the option";

    /// <summary>
    /// Called twice for each --window, by the validator and then by the action, so it must give the
    /// same answer for the same text.
    /// </summary>
    internal static (int, int)? ParseSize(string text)
    {
        // Lower-casing first lets "1600X900" through. "1600x900x2" splits into three parts and
        // "1600x" leaves an empty one; both end in null.
        var parts = text.ToLowerInvariant().Split('x');
        // The order matters: the count is tested before the parts are indexed. Digits only, so
        // signs and spaces fail; 320x240 is the smallest size accepted and 319x240 gives null.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
            return (w, h);
        return null;
    }
}
