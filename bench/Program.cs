/*
 * Runs one report or benchmark chosen by the command line: Main matches the arguments against list
 * patterns from top to bottom, and each match runs its report and returns. Arguments that match no
 * pattern go to BenchmarkDotNet's switcher. Reports that take options pass the remaining arguments
 * to Postgres and Number, which look a value up by the name before it, so options may come in any
 * order.
 */
using BenchmarkDotNet.Running;

namespace CityBus.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // A figure means little without the load it was taken under; the drive child's output is read by its parent.
        if (args is not ["level-one-drive", ..]) Console.WriteLine($"-- load {MachineLoad()}");
        if (args is ["fade-frames"]) { FadeBenchmarks.Report(); return; }
        if (args is ["gameplay-allocs"]) { GameplayBenchmarks.Report(); return; }
        if (args is ["traffic-allocs"]) { TrafficBenchmarks.Allocations(); return; }
        if (args is ["crosspromo-ready"]) { CrossPromoBenchmarks.Ready(); return; }
        if (args is ["traffic-quick"]) { TrafficBenchmarks.Quick(); return; }
        // A pattern without a slice fits only its exact length: "traffic-spin" with one number
        // falls through to the switcher below.
        if (args is ["traffic-spin", var n, var f]) { TrafficBenchmarks.Spin(int.Parse(n), int.Parse(f)); return; }
        // The slice may be empty, so the name alone runs with 20 and 4; given numbers replace
        // these by position, the first before the second.
        if (args is ["level-one-drives", .. var drives])
        {
            LevelOneDrives.Report(drives.Length > 0 ? int.Parse(drives[0], System.Globalization.CultureInfo.InvariantCulture) : 20,
                drives.Length > 1 ? int.Parse(drives[1], System.Globalization.CultureInfo.InvariantCulture) : 4);
            return;
        }
        if (args is ["level-one-drive", var driver, var seed]) { LevelOneDrives.Drive(driver, int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture)); return; }
        if (args is ["analytics-burst"]) { AnalyticsBenchmarks.Burst(); return; }
        // Main is synchronous, so it blocks until the task ends; GetResult rethrows the report's
        // own exception, not an AggregateException.
        if (args is ["analytics-ingest", .. var ingest]) { StudioAnalyticsBenchmarks.Ingest(Postgres(ingest), Number(ingest, "--batches", 100), Number(ingest, "--clients", 16)).GetAwaiter().GetResult(); return; }
        if (args is ["analytics-aggregates", .. var agg]) { StudioAnalyticsBenchmarks.Aggregates(Postgres(agg), Number(agg, "--events", 10_000_000)).GetAwaiter().GetResult(); return; }
        if (args is ["console-dashboard", .. var dash]) { ConsoleBenchmarks.Dashboard(Postgres(dash), Number(dash, "--events", 10_000_000)).GetAwaiter().GetResult(); return; }
        if (args is ["analytics-parse"]) { StudioAnalyticsBenchmarks.Parse(); return; }
        if (args is ["analytics-kill", .. var kill]) { StudioAnalyticsBenchmarks.Kill(Number(kill, "--kills", 100)).GetAwaiter().GetResult(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    public static string MachineLoad() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    /// <summary>
    /// Null when the option is absent or is the last argument with nothing after it; the analytics
    /// store takes null as SQLite.
    /// </summary>
    private static string? Postgres(string[] args) => Array.IndexOf(args, "--postgres") is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    /// <summary>
    /// The fallback covers a missing name or value only; text that is not an int, or a number above
    /// 2,147,483,647, throws.
    /// </summary>
    private static int Number(string[] args, string name, int fallback) =>
        Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
}
