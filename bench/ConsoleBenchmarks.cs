/*
 * Measures how quickly the operator console's dashboard answers and renders over a large generated
 * event set. Dashboard prepares a store with events and an operator account, starts a backend on
 * that same store, then drives a headless browser through the sign-in form and repeated page
 * loads. The order matters: the account must exist before sign-in, and the signed-in session must
 * exist before any load is timed. Timings are read from the browser's own navigation entry and
 * printed as medians and worst values.
 */
using System.Globalization;
using System.Text.Json;
using CityBus.Backend;
using CityBus.Backend.OperatorConsole;
using Microsoft.Playwright;

namespace CityBus.Bench;

/// <summary>
/// The console's dashboard over many stored events: the events generated through the ingest as the analytics
/// benchmark does, a backend serving that store, and Debian's Chromium loading the dashboard for the month of the
/// events. Prints the medians of the server's time (request sent to last byte, and the figures' own time the page
/// reports) and of the browser's load event, over 10 loads after one to warm up.
/// </summary>
public static class ConsoleBenchmarks
{
    const string Operator = "bench", Password = "bench-password-1234";

    /// <summary>
    /// Taking a FormattableString defers the formatting, so dates in the URL and decimals in the
    /// output do not change with the machine's locale.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static async Task Dashboard(string? postgres, long events)
    {
        // Declared first and so disposed last, after the browser and the backend that work on it.
        await using var store = new StudioAnalyticsBenchmarks.Store(postgres);
        if (await store.SeedAsync() != 0) throw new InvalidOperationException("seed failed");
        // The block disposes this database handle before the backend opens the same store.
        await using (var db = store.Open())
        {
            await StudioAnalyticsBenchmarks.GenerateAsync(db, events);
            await new OperatorAccounts(db).AddAsync(Operator, Password);
        }

        await using var backend = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDir = store.Dir, PostgresConnection = store.Postgres, SeedIfEmpty = false, CreativeCache = null,
        });

        string chromium = FindChromium() ?? throw new InvalidOperationException("chromium is not on PATH (scripts/common.sh installs Debian's chromium)");
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium, Headless = true,
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await (await browser.NewContextAsync(new BrowserNewContextOptions { BaseURL = backend.BaseAddress })).NewPageAsync();
        await page.GotoAsync("/console/sign-in");
        await page.FillAsync("input[name=name]", Operator);
        await page.FillAsync("input[name=password]", Password);
        await page.ClickAsync("button[type=submit]");
        // Waits for the redirect after sign-in, so the timed loads below run with the session in
        // place.
        await page.WaitForURLAsync("**/console/dashboard");

        var from = DateOnly.FromDateTime(StudioAnalyticsBenchmarks.Start);
        string url = Inv($"/console/dashboard?project=101&from={from:yyyy-MM-dd}&to={from.AddDays(30):yyyy-MM-dd}");
        var server = new List<double>();
        var figures = new List<double>();
        var load = new List<double>();
        for (int i = 0; i < 11; i++)
        {
            // Returning only after the load event means loadEventStart is already set when the
            // script reads it.
            await page.GotoAsync(url, new PageGotoOptions { WaitUntil = WaitUntilState.Load });
            // Gives -1 for figures when the response carries no such Server-Timing entry.
            string timing = await page.EvaluateAsync<string>("""
                () => { const n = performance.getEntriesByType('navigation')[0];
                        const f = (n.serverTiming || []).find(t => t.name === 'figures');
                        return JSON.stringify({ server: n.responseEnd - n.requestStart, load: n.loadEventStart - n.startTime, figures: f ? f.duration : -1 }); }
                """);
            using var t = JsonDocument.Parse(timing);
            if (i == 0) continue;
            server.Add(t.RootElement.GetProperty("server").GetDouble());
            load.Add(t.RootElement.GetProperty("load").GetDouble());
            figures.Add(t.RootElement.GetProperty("figures").GetDouble());
        }
        string funnel = await page.InnerTextAsync("#funnel tbody tr:first-child");
        // Sorts the caller's list in place and takes the upper middle: with 10 loads, v[5], the
        // sixth smallest.
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine(Inv($"dashboard over {events:N0} events on {store.Name}, month {from:yyyy-MM-dd} + 30 days, 10 loads:"));
        // The last element is the worst only because Median, evaluated earlier in the same string,
        // has just sorted the list.
        Console.WriteLine(Inv($"  server (request to last byte): median {Median(server):F1} ms, worst {server[^1]:F1} ms"));
        Console.WriteLine(Inv($"  figures' queries (Server-Timing): median {Median(figures):F1} ms"));
        // Judged by the worst load first: a worst of 620 ms with a median of 430 ms prints "met by
        // the median".
        Console.WriteLine(Inv($"  browser load event: median {Median(load):F1} ms, worst {load[^1]:F1} ms (goal < 500 ms: {(load[^1] < 500 ? "met" : Median(load) < 500 ? "met by the median" : "missed")})"));
        Console.WriteLine(Inv($"  first funnel row: {funnel.Replace('\t', ' ')}"));
    }

    static string? FindChromium()
    {
        // A named path that does not exist gives null, with no fallback to PATH.
        if (Environment.GetEnvironmentVariable("CITYBUS_CHROMIUM") is { Length: > 0 } named) return File.Exists(named) ? named : null;
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(d => new[] { Path.Combine(d, "chromium"), Path.Combine(d, "chromium-browser") }).FirstOrDefault(File.Exists);
    }
}
