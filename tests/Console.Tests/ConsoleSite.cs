/*
 * Starts what the browser tests share and clears it away afterwards. xUnit creates one ConsoleSite
 * for the collection, runs InitializeAsync before its first test and DisposeAsync after its last.
 * The backend and its operators come up first, then the browser. When no Chromium is found,
 * Missing holds the reason, and NewPageAsync turns it into a skipped test instead of a failed one.
 */
using System.Text.Json;
using CityBus.Backend;
using Microsoft.Playwright;

namespace CityBus.Console.Tests;

/// <summary>
/// One backend with the demo catalogue and two operators, and Debian's Chromium driven by Playwright, shared by the
/// browser tests. Screenshots of every page go to artifacts/console-screens.
/// </summary>
public sealed class ConsoleSite : IAsyncLifetime
{
    /// <summary>
    /// Both operators get the same password. LockedOperator is there to be locked out, so that
    /// Operator stays usable for the other tests.
    /// </summary>
    public const string Operator = "alice", Password = "correct horse battery", LockedOperator = "bob";

    /// <summary>
    /// Created with the object and deleted in DisposeAsync; the backend's data and the game's data
    /// directory lie under it.
    /// </summary>
    public string Dir { get; } = Directory.CreateTempSubdirectory("citybus-console-").FullName;
    public RunningBackend Backend { get; private set; } = null!;
    public IPlaywright Playwright { get; private set; } = null!;
    public IBrowser? Browser { get; private set; }
    /// <summary>
    /// Null unless InitializeAsync found no Chromium, and then Browser stays null too.
    /// </summary>
    public string? Missing { get; private set; }

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries to the first folder holding CityBus.slnx, so the
            // result does not depend on the working directory.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CityBus.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Screens => Path.Combine(RepoRoot, "artifacts", "console-screens");

    /// <summary>The game's project signature, as the backend's settings seed it.</summary>
    public static string GameSignature
    {
        get
        {
            // The backend's start and the tests' placement requests both take the signature from
            // here, so the two agree when the settings change.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot, "src", "Backend", "appsettings.json")));
            return doc.RootElement.GetProperty("Seed").GetProperty("GameSignature").GetString()!;
        }
    }

    /// <summary>Chromium from the setting CITYBUS_CHROMIUM, else the first chromium on PATH.</summary>
    public static string? FindChromium()
    {
        // A setting that names no existing file gives null and does not fall back to PATH.
        if (Environment.GetEnvironmentVariable("CITYBUS_CHROMIUM") is { Length: > 0 } named) return File.Exists(named) ? named : null;
        // The order of directories on PATH decides first: chromium-browser in an earlier directory
        // wins over chromium in a later one.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (string name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Screens);
        Backend = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDir = Path.Combine(Dir, "backend"),
            GameSignature = GameSignature,
            InEea = false,
        });
        // Waited for before anything else is set up, so no test starts while this task is still
        // running.
        await Backend.Creatives;
        foreach (string name in new[] { Operator, LockedOperator })
        {
            var output = new StringWriter();
            // Runs the operator command in this process on the running backend's data directory,
            // with the password as its input. Output and errors go to one writer, so a failure
            // shows both.
            int code = await CityBus.Backend.Operators.Cli.RunAsync(["operator", "add", name, "--data-dir", Path.Combine(Dir, "backend")], output, output, new StringReader(Password));
            Assert.True(code == 0, output.ToString());
        }
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        if (FindChromium() is not { } chromium)
        {
            // The backend keeps running without a browser, and DisposeAsync still stops it.
            Missing = "Chromium is not installed (./test installs Debian's chromium; or set CITYBUS_CHROMIUM)";
            return;
        }
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            // Without the background-networking switches Chromium's own connections fill the closed network with refusals.
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
    }

    /// <summary>A fresh browser context (its own cookies) on the console's address.</summary>
    public async Task<IPage> NewPageAsync()
    {
        // Skip.If works by throwing, which only a [SkippableFact] reports as skipped. Tests must
        // therefore get their pages through here, not from Browser.
        Skip.If(Browser is null, Missing);
        var context = await Browser!.NewContextAsync(new BrowserNewContextOptions { BaseURL = Backend.BaseAddress, ViewportSize = new ViewportSize { Width = 1366, Height = 900 } });
        return await context.NewPageAsync();
    }

    public async Task<IPage> SignedInPageAsync()
    {
        var page = await NewPageAsync();
        await page.GotoAsync("/console/sign-in");
        await page.FillAsync("input[name=name]", Operator);
        await page.FillAsync("input[name=password]", Password);
        await page.ClickAsync("button[type=submit]");
        // The dashboard is where a sign-in leads when no other page was asked for first. Waiting
        // for it ensures that the session exists before the caller opens another page.
        await page.WaitForURLAsync("**/console/dashboard");
        return page;
    }

    /// <summary>
    /// The picture covers the whole page, beyond the viewport, and replaces an earlier one of the
    /// same name, so names must differ between tests.
    /// </summary>
    public static Task ShotAsync(IPage page, string name) =>
        page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Screens, name + ".png"), FullPage = true });

    public async Task DisposeAsync()
    {
        // The browser closes before the driver that controls it, and the backend stops before its
        // directory is deleted. The null checks cover a start that ended early. A directory that
        // cannot be deleted for an IOException is left in the temp folder and does not fail the
        // run.
        if (Browser is not null) await Browser.DisposeAsync();
        Playwright?.Dispose();
        await Backend.DisposeAsync();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Test classes join by putting this name in their Collection attribute. They then share the one
/// ConsoleSite, and xUnit does not run them in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ConsoleCollection : ICollectionFixture<ConsoleSite>
{
    public const string Name = "console";
}
