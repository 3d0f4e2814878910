/*
 * Renders the dashboard in one GET: RenderAsync settles the project and the range from the query,
 * fetches one report, and writes its figures twice, as HTML tables and as a JSON block for the
 * charts. The tables stand on their own when the chart library is absent. A missing or malformed
 * date falls back to a default, and a reversed or overlong range is corrected with a notice
 * instead of failing the request.
 */
using System.Globalization;
using System.Text.Json;
using CityBus.Backend.Analytics;
using CityBus.Backend.Storage;
using static CityBus.Backend.OperatorConsole.ConsoleHtml;

namespace CityBus.Backend.OperatorConsole;

/// <summary>The studio's figures for a project and a range of days, as charts with their numbers in a table beside each.</summary>
static class DashboardPage
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The longest range one page shows; the roll-ups make any range cheap, the charts do not get wider.</summary>
    const int MaxDays = 366;

    public static void Map(RouteGroupBuilder pages) => pages.MapGet("/dashboard", RenderAsync);

    static string N(long n) => n.ToString("N0", Inv);

    /// <summary>
    /// Takes a fraction: 0.1234 gives 12.3 %. Null, as passed for a CTR without impressions, shows
    /// a dash rather than zero.
    /// </summary>
    static string Pct(double? share) => share is double s ? (s * 100).ToString("0.0", Inv) + " %" : "–";

    /// <summary>
    /// Missing or malformed text gives null, and the caller then uses its default.
    /// </summary>
    static DateOnly? Day(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", Inv, DateTimeStyles.None, out var d) ? d : null;

    static async Task<IResult> RenderAsync(HttpContext ctx, CatalogueStore store, StudioAnalytics figures, int? project, string? from, string? to)
    {
        var ct = ctx.RequestAborted;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var projects = await store.ListProjectsAsync(ct).ConfigureAwait(false);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var last = Day(to) ?? today;
        // 29 days back plus the last day itself makes 30 days, counted from the chosen end and not
        // from today.
        var first = Day(from) ?? last.AddDays(-29);
        string? rangeProblem = null;
        // Comes before the length check, which needs first to be no later than last to get a
        // meaningful difference.
        if (first > last) (first, last, rangeProblem) = (last, first, "The first day was after the last; they were swapped.");
        // Both ends count: a difference of 365 is 366 days and passes, while a longer range is cut
        // to its latest 366 days. This notice replaces the one about swapping.
        if (last.DayNumber - first.DayNumber >= MaxDays)
            (first, rangeProblem) = (last.AddDays(-(MaxDays - 1)), $"A page shows at most {MaxDays} days; the range was shortened.");
        // An unknown or missing project falls back to the first in the list; with no projects pid
        // is null and the page ends early below.
        int? pid = project is int p0 && projects.Any(p => p.Id == p0) ? p0 : projects.FirstOrDefault()?.Id;

        var sb = new System.Text.StringBuilder();
        // Sent with GET, so the choice stays in the address and no token is needed. The fields
        // show the corrected range, not the one asked for.
        sb.Append("<form method=\"get\" class=\"toolbar\"><label>Project ")
            .Append(Select("project", projects.Select(p => (p.Id.ToString(Inv), $"{p.Id} · {p.Name}")), pid?.ToString(Inv)))
            .Append($"</label><label>From <input type=\"date\" name=\"from\" value={A(first.ToString("yyyy-MM-dd", Inv))}></label>")
            .Append($"<label>To <input type=\"date\" name=\"to\" value={A(last.ToString("yyyy-MM-dd", Inv))}></label>")
            .Append("<button class=\"btn primary\" type=\"submit\">Show</button></form>").Append(Notice(rangeProblem, error: true));
        if (pid is not int id)
            return Page(ctx, "Dashboard", "/dashboard", sb.Append(Card("No project", "<p>No project is stored yet.</p>")).ToString());

        var r = await figures.ReportAsync(id, first, last, ct).ConfigureAwait(false);
        // Holds each day of the range, with or without activity; the chart data fills the gaps
        // with 0, and the activity table leaves them out.
        var days = Enumerable.Range(0, last.DayNumber - first.DayNumber + 1).Select(i => first.AddDays(i)).ToList();
        // Throws on a repeated day, so the report must hold at most one row per day.
        var byDay = r.Activity.Days.ToDictionary(d => d.Day);
        long peakActive = r.Activity.Days.Count == 0 ? 0 : r.Activity.Days.Max(d => d.ActiveInstalls);
        long impressions = r.Ads.ByKind.Sum(a => a.Impressions), clicks = r.Ads.ByKind.Sum(a => a.Clicks);

        // CTR is left null without impressions, since 0 / 0 would give NaN. The cast to double
        // avoids whole-number division: 3 clicks in 200 impressions give 1.5 %.
        sb.Append("<div class=\"kpis\">")
            .Append(Kpi("Sessions", N(r.Activity.Sessions), r.Activity.MedianSessionSeconds is double m ? $"median {m:0} s" : "no ended session"))
            .Append(Kpi("Peak daily installs", N(peakActive), $"{days.Count} days"))
            .Append(Kpi("Levels started", N(r.Funnel.Sum(f => f.Started)), $"{N(r.Funnel.Sum(f => f.Won))} won"))
            .Append(Kpi("Ad impressions", N(impressions), $"CTR {Pct(impressions == 0 ? null : (double)clicks / impressions)}"))
            .Append(Kpi("Purchases", N(r.Purchases.Sum(p => p.Count)), $"{r.Purchases.Select(p => p.Item).Distinct().Count()} items"))
            .Append(Kpi("Privacy accepted", Pct(r.Privacy.AcceptedShare), $"{N(r.Privacy.Accepted + r.Privacy.Declined)} answers"))
            .Append("</div>");

        sb.Append(ChartCard("Daily active installs and sessions", "activity",
            Table(["Day", "Active installs", "Sessions"], days.Where(byDay.ContainsKey).Select(d => new[]
                { d.ToString("yyyy-MM-dd", Inv), N(byDay[d].ActiveInstalls), N(byDay[d].Sessions) }), "No session in this range.")));
        sb.Append(ChartCard("Level funnel", "funnel",
            Table(["Level", "Started", "Won", "Failed", "Win rate", "First-try win rate"], r.Funnel.Select(f => new[]
                { $"<b>{E(f.Level)}</b>", N(f.Started), N(f.Won), N(f.Failed), Pct(f.WinRate), Pct(f.FirstWinRate) }), "No level was played in this range.", "grid funnel")));
        sb.Append(ChartCard("Ads by kind", "adsKind", AdTable("Kind", r.Ads.ByKind)));
        sb.Append(ChartCard("Cross-promotion by promoted game", "adsGame", AdTable("Promoted game", r.Ads.ByPromotedGame)));
        sb.Append("<div class=\"grid2\">");
        sb.Append(ChartCard("Store purchases", "purchases",
            Table(["Place", "Item", "Currency", "Count", "Total"], r.Purchases.Select(p => new[]
                { E(p.Place), E(p.Item), E(p.Currency), N(p.Count), N(p.Total) }), "No purchase in this range.")));
        sb.Append(ChartCard("Privacy answers", "privacy",
            Table(["Answer", "Count", "Share"], [["Accepted", N(r.Privacy.Accepted), Pct(r.Privacy.AcceptedShare)], ["Declined", N(r.Privacy.Declined), Pct(r.Privacy.DeclinedShare)]])));
        sb.Append("</div>");
        if (r.DroppedEvents > 0) sb.Append(Notice($"{N(r.DroppedEvents)} events were dropped on devices before they could be sent (outbox full while offline).", error: true));

        // Lists in one group run in step: entry i of days, active and sessions is the same day.
        // Property names become the JSON keys unchanged, so a rename here has to be matched in the
        // script that reads them.
        var data = new
        {
            days = days.Select(d => d.ToString("MM-dd", Inv)),
            active = days.Select(d => byDay.TryGetValue(d, out var v) ? v.ActiveInstalls : 0),
            sessions = days.Select(d => byDay.TryGetValue(d, out var v) ? v.Sessions : 0),
            levels = r.Funnel.Select(f => f.Level), started = r.Funnel.Select(f => f.Started), won = r.Funnel.Select(f => f.Won), failed = r.Funnel.Select(f => f.Failed),
            kinds = r.Ads.ByKind.Select(a => a.Name), kindShows = r.Ads.ByKind.Select(a => a.Impressions), kindClicks = r.Ads.ByKind.Select(a => a.Clicks),
            games = r.Ads.ByPromotedGame.Select(a => a.Name), gameShows = r.Ads.ByPromotedGame.Select(a => a.Impressions), gameClicks = r.Ads.ByPromotedGame.Select(a => a.Clicks),
            items = r.Purchases.Select(p => $"{p.Item} ({p.Place})"), itemCounts = r.Purchases.Select(p => p.Count),
            privacy = new[] { r.Privacy.Accepted, r.Privacy.Declined },
        };
        // Data for the charts as JSON in a non-script block: the page runs no inline script.
        string json = JsonSerializer.Serialize(data).Replace("<", "\\u003c", StringComparison.Ordinal);
        // With the less-than sign escaped, a name containing a closing script tag cannot end the
        // block early; a JSON parser turns the escape back into the same character.
        sb.Append($"<script type=\"application/json\" id=\"dashboard-data\">{json}</script>");
        if (!ConsoleEndpoints.HasChartLibrary)
            sb.Append(Notice("The chart library is not installed beside the backend (the project's scripts install it with npm); the tables show every figure.", error: true));
        // Covers both reads and the building of the page up to here, not just the report query.
        double serverMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        ctx.Response.Headers["Server-Timing"] = string.Create(Inv, $"figures;dur={serverMs:0.0}");
        sb.Append($"<p class=\"fine\">Figures from the daily roll-ups, {first:yyyy-MM-dd} to {last:yyyy-MM-dd} (UTC), read in {serverMs.ToString("0", Inv)} ms.</p>");
        // Deferred scripts run in page order, so the chart library must come first to be loaded
        // when console.js runs.
        string head = (ConsoleEndpoints.HasChartLibrary ? $"<script src=\"{Root}/assets/chart.umd.js\" defer></script>" : "")
            + $"<script src=\"{Root}/assets/console.js\" defer></script>";
        return Page(ctx, "Dashboard", "/dashboard", sb.ToString(), head);
    }

    static string Kpi(string label, string value, string note) =>
        $"<div class=\"kpi\"><span>{E(label)}</span><b>{E(value)}</b><small>{E(note)}</small></div>";

    /// <summary>
    /// The chart name gives two ids, such as activity on the card and chart-activity on the canvas,
    /// so it must be unique on the page. The table is finished HTML and goes in as it is.
    /// </summary>
    static string ChartCard(string title, string chart, string table) =>
        Card(title, $"<div class=\"chart-row\"><div class=\"chart\"><canvas id={A("chart-" + chart)} role=\"img\" aria-label={A(title)}></canvas></div><div class=\"beside\">{table}</div></div>", id: chart);

    /// <summary>
    /// Names are encoded here because Table takes its cells as HTML.
    /// </summary>
    static string AdTable(string first, IReadOnlyList<AdRow> rows) =>
        Table([first, "Impressions", "Clicks", "CTR"], rows.Select(a => new[] { E(a.Name), N(a.Impressions), N(a.Clicks), Pct(a.ClickThroughRate) }), "No ad was shown in this range.");
}
