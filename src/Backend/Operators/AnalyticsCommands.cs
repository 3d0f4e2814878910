/*
 * Builds the "analytics" command-line branch: one subcommand prints a project's figures for a
 * range of UTC days, the other writes the stored events of such a range. Both read their options
 * inside the action, through a store opened with readOnly set, and return 0 once their output is
 * written. The report goes from StudioAnalytics to ReportTables.Format, which turns it into a
 * single string. The export streams database rows straight to a text writer, so its size is not
 * bounded by memory. Numbers and dates are formatted with the invariant culture, so the output
 * does not vary with the machine's locale.
 */
using System.CommandLine;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using CityBus.Backend.Analytics;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Operators;

/// <summary>"analytics report" prints the studio's figures as tables; "analytics export" writes stored events as JSON lines or CSV.</summary>
static class AnalyticsCommands
{
    public static Command Analytics(TextWriter output)
    {
        var cmd = new Command("analytics", "The games' analytics events: figures and export");
        cmd.Subcommands.Add(Report(output));
        cmd.Subcommands.Add(Export(output));
        return cmd;
    }

    /// <summary>
    /// The exact pattern makes the day unambiguous: "2024-03-01" is taken, while "2024-3-1" and
    /// "01.03.2024" are refused. Being required, the option leaves no open-ended range for the
    /// callers to handle.
    /// </summary>
    static Option<DateOnly> Day(string name, string description) => new(name)
    {
        Description = description, Required = true,
        CustomParser = r => DateOnly.TryParseExact(r.Tokens.Single().Value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d : Fail(r, $"{name} takes a date as YYYY-MM-DD"),
    };

    /// <summary>
    /// The recorded error is what rejects the argument; the default date is returned only because
    /// the parser's conditional needs a DateOnly on both sides.
    /// </summary>
    static DateOnly Fail(System.CommandLine.Parsing.ArgumentResult r, string message)
    {
        r.AddError(message);
        return default;
    }

    static Command Report(TextWriter output)
    {
        var project = new Option<int>("--project") { Description = "Project id", Required = true };
        var from = Day("--from", "First day (UTC), YYYY-MM-DD");
        var to = Day("--to", "Last day (UTC), included");
        var cmd = new Command("report", "Print active installs, sessions, the level funnel, ads, purchases and privacy answers") { project, from, to };
        cmd.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, readOnly: true, async (store, _) =>
        {
            var report = await new StudioAnalytics(store.Database).ReportAsync(parsed.GetValue(project), parsed.GetValue(from), parsed.GetValue(to), ct).ConfigureAwait(false);
            await output.WriteAsync(ReportTables.Format(report)).ConfigureAwait(false);
            return 0;
        }, ct));
        return cmd;
    }

    static Command Export(TextWriter output)
    {
        var project = new Option<int?>("--project") { Description = "Only this project's events" };
        var from = Day("--from", "First day (UTC), YYYY-MM-DD");
        var to = Day("--to", "Last day (UTC), included");
        var format = new Option<string>("--format") { Description = "jsonl (default) or csv", DefaultValueFactory = _ => "jsonl" };
        // Other values are refused while parsing, so the action's single comparison with "csv" is
        // enough: whatever is not csv is jsonl.
        format.AcceptOnlyFromAmong("jsonl", "csv");
        var file = new Option<string?>("--out") { Description = "File to write (default: standard output)" };
        var cmd = new Command("export", "Write the events recorded in a range of days, in order of time") { project, from, to, format, file };
        cmd.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, readOnly: true, async (store, _) =>
        {
            string? path = parsed.GetValue(file);
            async Task<long> Export(TextWriter target) => await ExportAsync(store.Database, parsed.GetValue(project), parsed.GetValue(from),
                parsed.GetValue(to), parsed.GetValue(format) == "csv", target, ct).ConfigureAwait(false);
            if (path is null)
            {
                // No count is printed on this path, since it would end up among the exported
                // lines.
                await Export(output).ConfigureAwait(false);
                return 0;
            }
            // Through a temporary file: an export that fails half way leaves the previous one whole.
            long n = 0;
            // The callback fills n from outside its own scope, and the closing message is written
            // only after the whole replacement has succeeded.
            await SafeFiles.WriteThroughTempAsync(path, async tmp =>
            {
                // Truncate opens only a file that already exists, so the temporary file must have
                // been created before this callback runs. UTF8Encoding(false) writes no byte order
                // mark, which would otherwise precede the first header or JSON object. Disposal at
                // the end of the callback flushes the remaining text.
                await using var target = new StreamWriter(new FileStream(tmp, FileMode.Truncate, FileAccess.Write, FileShare.None), new UTF8Encoding(false));
                n = await Export(target).ConfigureAwait(false);
            }, ct: ct).ConfigureAwait(false);
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"Exported {n} events to {path}.")).ConfigureAwait(false);
            return 0;
        }, ct));
        return cmd;
    }

    /// <summary>
    /// Column names in the order ExportAsync joins its values; change both together.
    /// </summary>
    internal const string CsvHeader = "install,seq,time,event,session,version,platform,project,data";

    /// <summary>Streams the events of the range (UTC days, both included) to <paramref name="output"/>; returns how many.</summary>
    internal static async Task<long> ExportAsync(Database db, int? project, DateOnly from, DateOnly to, bool csv, TextWriter output, CancellationToken ct)
    {
        // Half-open range in milliseconds: the end is the start of the day after the last one.
        // With both days numbered 20000 it runs from 1728000000000 up to, but not including,
        // 1728086400000. The casts to long come before the multiplication because 25 days of
        // milliseconds already exceed an int.
        long fromMs = (long)StudioAnalytics.DayNumber(from) * 86_400_000, toMs = ((long)StudioAnalytics.DayNumber(to) + 1) * 86_400_000;
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = AnalyticsIngest.Command(c, null,
            "SELECT install_id, seq, recorded_ms, kind, session_id, version, platform, project_id, data FROM analytics_events " +
            "WHERE recorded_ms >= @from AND recorded_ms < @to" + (project is null ? "" : " AND project_id = @p") + " ORDER BY recorded_ms, install_id, seq",
            ("from", fromMs), ("to", toMs), ("p", project ?? 0));
        await using DbDataReader r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (csv) await output.WriteLineAsync(CsvHeader).ConfigureAwait(false);
        long n = 0;
        var buffer = new MemoryStream();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            string install = r.GetString(0), kind = r.GetString(3), session = r.GetString(4), version = r.GetString(5), platform = r.GetString(6), data = r.GetString(8);
            long seq = r.GetInt64(1);
            // Convert accepts whichever integer type the provider returns for this column, such as
            // the long that SQLite gives.
            int projectId = Convert.ToInt32(r.GetValue(7), CultureInfo.InvariantCulture);
            string time = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            if (csv)
            {
                // Only version and data pass through Csv; the other text columns are written as
                // they are, so the row layout relies on them holding no comma, quote or line
                // break.
                await output.WriteLineAsync(string.Join(',', install, seq.ToString(CultureInfo.InvariantCulture), time, kind, session, Csv(version), platform,
                    projectId.ToString(CultureInfo.InvariantCulture), Csv(data))).ConfigureAwait(false);
            }
            else
            {
                buffer.SetLength(0);
                // The writer must be disposed before the buffer is read below, since that flushes
                // its last bytes.
                using (var w = new Utf8JsonWriter(buffer))
                {
                    w.WriteStartObject();
                    w.WriteNumber("seq", seq);
                    w.WriteString("time", time);
                    w.WriteString("event", kind);
                    w.WriteString("install", install);
                    w.WriteString("session", session);
                    w.WriteString("version", version);
                    w.WriteString("platform", platform);
                    w.WriteNumber("project", projectId);
                    // The event's own fields are lifted to the top level, after the fixed ones:
                    // data of {"level":3} ends the line with "level":3. The stored data must be a
                    // JSON object, or the export stops with an exception.
                    using var doc = JsonDocument.Parse(data);
                    foreach (var p in doc.RootElement.EnumerateObject()) p.WriteTo(w);
                    w.WriteEndObject();
                }
                // GetBuffer avoids a copy but exposes the whole array, which may still hold bytes
                // of a longer earlier event; Length marks where this one ends.
                await output.WriteLineAsync(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)).ConfigureAwait(false);
            }
            n++;
        }
        return n;
    }

    /// <summary>
    /// Quotes a value only when it holds a separator, quote or line break, doubling inner quotes:
    /// {"level":3} becomes "{""level"":3}", while 1.2.0 stays bare.
    /// </summary>
    static string Csv(string value) =>
        value.AsSpan().IndexOfAny(",\"\n\r") < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}

/// <summary>The report as plain-text tables, one per figure.</summary>
public static class ReportTables
{
    public static string Format(AnalyticsReport r)
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.AppendLine(inv, $"Project {r.ProjectId}, {r.From:yyyy-MM-dd} to {r.To:yyyy-MM-dd} (UTC)");
        s.AppendLine();
        var a = r.Activity;
        Table(s, "Activity", ["day", "active installs", "sessions"],
            a.Days.Select(d => new[] { d.Day.ToString("yyyy-MM-dd", inv), Num(d.ActiveInstalls), Num(d.Sessions) }));
        s.AppendLine(inv, $"Sessions: {Num(a.Sessions)}; ended: {Num(a.EndedSessions)}; median length: {(a.MedianSessionSeconds is { } m ? m.ToString("0.#", inv) + " s" : "-")}");
        s.AppendLine();
        Table(s, "Level funnel (first = each install's first attempt)", ["level", "started", "won", "failed", "win rate", "first started", "first won", "first failed", "first win rate"],
            r.Funnel.Select(l => new[] { l.Level, Num(l.Started), Num(l.Won), Num(l.Failed), Pct(l.WinRate), Num(l.FirstStarted), Num(l.FirstWon), Num(l.FirstFailed), Pct(l.FirstWinRate) }));
        Table(s, "Ads by kind", ["kind", "impressions", "clicks", "CTR"], r.Ads.ByKind.Select(Ad));
        Table(s, "Ads by promoted game", ["game", "impressions", "clicks", "CTR"], r.Ads.ByPromotedGame.Select(Ad));
        Table(s, "Purchases", ["place", "item", "currency", "count", "total"],
            r.Purchases.Select(p => new[] { p.Place, p.Item, p.Currency, Num(p.Count), Num(p.Total) }));
        Table(s, "Privacy answers", ["answer", "count", "share"],
        [
            ["accepted", Num(r.Privacy.Accepted), Pct(r.Privacy.AcceptedShare)],
            ["declined", Num(r.Privacy.Declined), Pct(r.Privacy.DeclinedShare)],
        ]);
        s.AppendLine(inv, $"Events dropped by full outboxes: {Num(r.DroppedEvents)}");
        return s.ToString();

        static string[] Ad(AdRow a) => [a.Name, Num(a.Impressions), Num(a.Clicks), Pct(a.ClickThroughRate)];
    }

    static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a fraction: 0.256 prints as 25.6%. Null prints as "-", which keeps a missing rate
    /// apart from a real 0.0%.
    /// </summary>
    static string Pct(double? v) => v is { } x ? (x * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "-";

    /// <summary>
    /// Rows are listed first because they are walked several times, for the widths and then for
    /// printing. The early return for no rows is also needed by the width step, as Max throws on an
    /// empty sequence. Each row must have exactly as many cells as the header.
    /// </summary>
    static void Table(StringBuilder s, string title, string[] header, IEnumerable<string[]> rows)
    {
        var all = rows.ToList();
        s.AppendLine(title);
        if (all.Count == 0)
        {
            s.AppendLine("  (none)");
            s.AppendLine();
            return;
        }
        var widths = header.Select((h, i) => Math.Max(h.Length, all.Max(r => r[i].Length))).ToArray();
        // The first column is a left-aligned label, the rest are right-aligned so digits line up:
        // "CTR" above "12.5%" is padded to five characters.
        void Line(string[] cells) => s.AppendLine("  " + string.Join("  ", cells.Select((c, i) => i == 0 ? c.PadRight(widths[i]) : c.PadLeft(widths[i]))).TrimEnd());
        Line(header);
        s.AppendLine("  " + string.Join("  ", widths.Select(w => new string('-', w))));
        foreach (var r in all) Line(r);
        s.AppendLine();
    }
}
