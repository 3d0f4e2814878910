/*
 * Answers the studio's questions about activity, levels, ads, purchases, privacy answers and
 * dropped events from the analytics_daily counters. Each public query picks its metrics and
 * grouping, lets SumAsync add up the matching rows in the database, and shapes the result into
 * records in memory. The metric names and the meaning of k1, k2 and k3 must match what
 * AnalyticsIngest writes, since nothing else ties the two together. ReportAsync runs all the
 * queries for one range and bundles their results.
 */
using System.Data.Common;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Analytics;

/// <summary>
/// Exists only for days that have an active or session counter; a quiet day is absent, not listed
/// with zeros.
/// </summary>
public sealed record DailyActivity(DateOnly Day, long ActiveInstalls, long Sessions);

/// <summary>
/// Sessions counts starts and EndedSessions counts reported ends, so the two can differ. The median
/// covers ended sessions only and is null when there are none.
/// </summary>
public sealed record ActivityFigures(IReadOnlyList<DailyActivity> Days, long Sessions, long EndedSessions, double? MedianSessionSeconds);

/// <summary>One level's attempts; "first" counts only each install's first start of the level and that attempt's outcome.</summary>
public sealed record LevelFunnelRow(string Level, long Started, long Won, long Failed, long FirstStarted, long FirstWon, long FirstFailed)
{
    /// <summary>Wins per start: an attempt left unfinished counts as not won.</summary>
    public double? WinRate => Started == 0 ? null : (double)Won / Started;
    /// <summary>
    /// Null, not 0, when no install started the level for the first time in the range, so "no data"
    /// stays distinct from "nobody won".
    /// </summary>
    public double? FirstWinRate => FirstStarted == 0 ? null : (double)FirstWon / FirstStarted;
}

public sealed record AdRow(string Name, long Impressions, long Clicks)
{
    /// <summary>
    /// Clicks and impressions are counted from separate events, so the ratio is not limited to 1.
    /// </summary>
    public double? ClickThroughRate => Impressions == 0 ? null : (double)Clicks / Impressions;
}

/// <summary>Ads by kind (ad type and network, e.g. "banner / kelvoadicon") and by promoted game (the placement reported).</summary>
public sealed record AdFigures(IReadOnlyList<AdRow> ByKind, IReadOnlyList<AdRow> ByPromotedGame);

/// <summary>
/// Total is the sum of the reported prices in Currency, in the same whole unit the events use.
/// </summary>
public sealed record PurchaseRow(string Place, string Item, string Currency, long Count, long Total);

public sealed record PrivacyFigures(long Accepted, long Declined)
{
    /// <summary>
    /// Both shares divide by the answers given; with 3 accepted and 1 declined they are 0.75 and
    /// 0.25. Without answers both are null.
    /// </summary>
    public double? AcceptedShare => Accepted + Declined == 0 ? null : (double)Accepted / (Accepted + Declined);
    public double? DeclinedShare => Accepted + Declined == 0 ? null : (double)Declined / (Accepted + Declined);
}

public sealed record AnalyticsReport(
    int ProjectId, DateOnly From, DateOnly To, ActivityFigures Activity, IReadOnlyList<LevelFunnelRow> Funnel, AdFigures Ads,
    IReadOnlyList<PurchaseRow> Purchases, PrivacyFigures Privacy, long DroppedEvents);

/// <summary>
/// The studio's figures for a project and a range of days (UTC, both ends included), read from the daily roll-ups
/// that ingest keeps, so each query costs the same however many events are stored. Thread-safe.
/// </summary>
public sealed class StudioAnalytics(Database db)
{
    static readonly DateOnly Epoch = new(1970, 1, 1);

    /// <summary>
    /// Turns a date into the day number the roll-ups are keyed by: 1970-01-01 is 0 and 1970-01-02
    /// is 1. DateOf is the inverse, and both must agree with the Day of the events.
    /// </summary>
    public static int DayNumber(DateOnly d) => d.DayNumber - Epoch.DayNumber;
    public static DateOnly DateOf(int day) => Epoch.AddDays(day);

    /// <summary>
    /// The queries run one after another, each on its own connection, so a section shows what is
    /// committed when its own query runs.
    /// </summary>
    public async Task<AnalyticsReport> ReportAsync(int projectId, DateOnly from, DateOnly to, CancellationToken ct = default) => new(
        projectId, from, to,
        await ActivityAsync(projectId, from, to, ct).ConfigureAwait(false),
        await FunnelAsync(projectId, from, to, ct).ConfigureAwait(false),
        await AdsAsync(projectId, from, to, ct).ConfigureAwait(false),
        await PurchasesAsync(projectId, from, to, ct).ConfigureAwait(false),
        await PrivacyAsync(projectId, from, to, ct).ConfigureAwait(false),
        await DroppedAsync(projectId, from, to, ct).ConfigureAwait(false));

    public async Task<ActivityFigures> ActivityAsync(int projectId, DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        // Sorted by day number, so the list comes out in date order whatever order the database
        // returns.
        var days = new SortedDictionary<int, (long Active, long Sessions)>();
        long sessions = 0;
        foreach (var r in await SumAsync(projectId, from, to, "metric IN ('active', 'sessions')", "day, metric", ct).ConfigureAwait(false))
        {
            // A day not seen yet gives (0, 0). The tuple is a copy, so it has to be put back at
            // the end of the loop or the additions are lost.
            days.TryGetValue(r.Day, out var v);
            if (r.Metric == "active") v.Active += r.N;
            else
            {
                v.Sessions += r.N;
                sessions += r.N;
            }
            days[r.Day] = v;
        }
        // Grouping by k1 alone merges a bucket's rows over all days. Bounds are parsed before
        // sorting, because as text "10" would come before "5" and ValueAt needs ascending lengths.
        var buckets = (await SumAsync(projectId, from, to, "metric = 'session_length'", "k1", ct).ConfigureAwait(false))
            .Select(r => (Lower: int.Parse(r.K1, System.Globalization.CultureInfo.InvariantCulture), r.N, r.Total)).OrderBy(b => b.Lower).ToList();
        long ended = buckets.Sum(b => b.N);
        // The median is the mean of the two middle sessions. With 4 ended sessions these are
        // indexes 1 and 2; with 5 both are index 2, so the value is averaged with itself.
        return new ActivityFigures(days.Select(d => new DailyActivity(DateOf(d.Key), d.Value.Active, d.Value.Sessions)).ToList(), sessions, ended,
            ended == 0 ? null : (ValueAt(buckets, (ended - 1) / 2) + ValueAt(buckets, ended / 2)) / 2);
    }

    // The n-th smallest session (from 0) as the mean length of the sessions in its bucket (exact where a bucket holds one length).
    static double ValueAt(List<(int Lower, long N, long Total)> buckets, long n)
    {
        // Walks the buckets while taking their counts off n. With 2 sessions totalling 11000 ms in
        // bucket 5 and 1 of 67000 ms in bucket 65, index 1 gives 5.5 seconds, and index 2 becomes
        // 0 in the second bucket and gives 67.
        foreach (var (_, count, total) in buckets)
        {
            if (n < count) return total / 1000.0 / count;
            n -= count;
        }
        // Reached only for an index beyond the last session; the median asks for at most ended -
        // 1. The list must not be empty here.
        return buckets[^1].Total / 1000.0 / buckets[^1].N;
    }

    public async Task<IReadOnlyList<LevelFunnelRow>> FunnelAsync(int projectId, DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        // Numeric keys put level 2 before level 10 and merge spellings such as "07" and "7".
        // Columns 0 to 2 hold starts, wins and fails, and columns 3 to 5 the same for first
        // attempts.
        var levels = new SortedDictionary<long, long[]>();
        foreach (var r in await SumAsync(projectId, from, to, "metric IN ('level_start', 'level_complete', 'level_fail')", "metric, k1, k2", ct).ConfigureAwait(false))
        {
            long key = long.Parse(r.K1, System.Globalization.CultureInfo.InvariantCulture);
            if (!levels.TryGetValue(key, out var c)) levels[key] = c = new long[6];
            // The filter admits three metrics, so the last arm means level_fail. A metric added to
            // the filter needs its own arm, or it would be counted as a fail.
            int column = r.Metric switch { "level_start" => 0, "level_complete" => 1, _ => 2 };
            c[column] += r.N;
            // A first attempt also belongs to the overall count: 4 first and 6 repeat starts give
            // Started 10 and FirstStarted 4.
            if (r.K2 == "first") c[column + 3] += r.N;
        }
        return levels.Select(l => new LevelFunnelRow(l.Key.ToString(System.Globalization.CultureInfo.InvariantCulture),
            l.Value[0], l.Value[1], l.Value[2], l.Value[3], l.Value[4], l.Value[5])).ToList();
    }

    public async Task<AdFigures> AdsAsync(int projectId, DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        // One query serves both lists, which are then grouped in memory. Other ad actions are
        // stored by ingest but left out here.
        var rows = await SumAsync(projectId, from, to, "metric IN ('ad_show', 'ad_clicked')", "metric, k1, k2, k3", ct).ConfigureAwait(false);
        // Impressions and clicks arrive as separate rows and meet in the group of the same name.
        // Equal impressions fall back to the name, so the order is stable between calls.
        static List<AdRow> By(IEnumerable<SumRow> rows, Func<SumRow, string> name) => rows.GroupBy(name, StringComparer.Ordinal)
            .Select(g => new AdRow(g.Key, g.Where(r => r.Metric == "ad_show").Sum(r => r.N), g.Where(r => r.Metric == "ad_clicked").Sum(r => r.N)))
            .OrderByDescending(r => r.Impressions).ThenBy(r => r.Name, StringComparer.Ordinal).ToList();
        // Rows without a placement count by kind but cannot be assigned to a game, so the two
        // lists may have different sums.
        return new AdFigures(By(rows, r => r.K1 + " / " + r.K2), By(rows.Where(r => r.K3.Length > 0), r => r.K3));
    }

    /// <summary>
    /// Place, item and currency are all grouped, so each database row is already one result row and
    /// only needs sorting: by place, then most bought first.
    /// </summary>
    public async Task<IReadOnlyList<PurchaseRow>> PurchasesAsync(int projectId, DateOnly from, DateOnly to, CancellationToken ct = default) =>
        (await SumAsync(projectId, from, to, "metric = 'purchase'", "k1, k2, k3", ct).ConfigureAwait(false))
        .Select(r => new PurchaseRow(r.K1, r.K2, r.K3, r.N, r.Total))
        .OrderBy(r => r.Place, StringComparer.Ordinal).ThenByDescending(r => r.Count).ThenBy(r => r.Item, StringComparer.Ordinal).ToList();

    public async Task<PrivacyFigures> PrivacyAsync(int projectId, DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        var rows = await SumAsync(projectId, from, to, "metric = 'privacy'", "k1", ct).ConfigureAwait(false);
        // An answer other than these two is in neither figure, and so not in the shares' divisor
        // either.
        return new PrivacyFigures(rows.Where(r => r.K1 == "accepted").Sum(r => r.N), rows.Where(r => r.K1 == "declined").Sum(r => r.N));
    }

    /// <summary>Events the games' outboxes had to drop (full while offline) and said so.</summary>
    public async Task<long> DroppedAsync(int projectId, DateOnly from, DateOnly to, CancellationToken ct = default) =>
        (await SumAsync(projectId, from, to, "metric = 'dropped'", "metric", ct).ConfigureAwait(false)).Sum(r => r.Total);

    /// <summary>
    /// A column that was not grouped by holds 0 for the day or an empty string for the others;
    /// callers should read only the columns they grouped by.
    /// </summary>
    sealed record SumRow(int Day, string Metric, string K1, string K2, string K3, long N, long Total);

    /// <summary>Roll-up rows of the range summed over shards (and days, unless grouped by day). The filter and grouping are this class's own constants.</summary>
    async Task<List<SumRow>> SumAsync(int projectId, DateOnly from, DateOnly to, string metricFilter, string groupBy, CancellationToken ct)
    {
        // This order fixes the column positions the reader below uses. The grouping must separate
        // names by a comma and one space, or the split does not recognise them.
        string[] all = ["day", "metric", "k1", "k2", "k3"];
        var grouped = groupBy.Split(", ");
        // Columns not grouped by become constants so that the row shape stays the same. For "k1"
        // the select begins with 0, an empty text, k1, then two more empty texts.
        string select = string.Join(", ", all.Select(col => grouped.Contains(col) ? col : col == "day" ? "0" : "CAST('' AS TEXT)"));
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = AnalyticsIngest.Command(c, null,
            $"SELECT {select}, SUM(n), SUM(total) FROM analytics_daily WHERE project_id = @p AND day BETWEEN @from AND @to AND {metricFilter} GROUP BY {groupBy}",
            ("p", projectId), ("from", DayNumber(from)), ("to", DayNumber(to)));
        var result = new List<SumRow>();
        await using DbDataReader r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // Sums are converted because their type depends on the provider: PostgreSQL returns
        // numeric for the sum of a bigint column. With GROUP BY an empty range yields no rows, not
        // a row with null sums.
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            result.Add(new SumRow(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                Convert.ToInt64(r.GetValue(5), System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(6), System.Globalization.CultureInfo.InvariantCulture)));
        return result;
    }
}
