using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Bench;

/// <summary>
/// The analytics file writer as the game's main thread sees it: the cost of handing over one event (formatted
/// into the writer's buffer and copied into a chunk for the background writer), with the writer running beside it.
/// BenchmarkDotNet calls it millions of times a second, faster than any disk takes the lines, so the chunks of the
/// backlog show as allocations there; <see cref="Paced"/> measures it at a rate the writer keeps up with.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnalyticsBenchmarks
{
    private string folder = "";
    private JsonlAnalytics sink = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
        sink = new JsonlAnalytics(folder, new SystemClock());
        sink.Initialize();
    }

    [Benchmark]
    public void ProgressionEvent() => sink.ProgressionEvent(AnalyticsProgression.Complete, "GamePlay", "12");

    [Benchmark]
    public void AdEvent() => sink.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.OfferWall, "kelvoadnativevideo", "Harbor Tycoon");

    [GlobalCleanup]
    public void Cleanup()
    {
        sink.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Quick mode: bursts of 10,000 events sent as fast as the main thread can, each timed on its own; then the
    /// file is flushed as at quit and its lines counted against the events sent. Prints per burst the median,
    /// 99th percentile and worst time per event and the events lost, then the medians over the bursts.
    /// </summary>
    public static void Burst(int bursts = 7, int events = 10_000)
    {
        const double goalMicros = 20;
        var medians = new List<double>();
        long lostTotal = 0;
        for (int b = 0; b <= bursts; b++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
            // Big enough files that rotation happens a few times in a burst, as in a long session.
            var sink = new JsonlAnalytics(dir, new SystemClock(), maxFileBytes: 256 * 1024, keptFiles: 10);
            sink.Initialize();
            var ticks = new long[events];
            for (int i = 0; i < events; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if ((i & 3) == 0) sink.AdEvent(AnalyticsAdAction.Clicked, AnalyticsAdType.Banner, "kelvoadicon", "Skyline Drift");
                else sink.ProgressionEvent(AnalyticsProgression.Start, "GamePlay", "7");
                ticks[i] = Stopwatch.GetTimestamp() - t0;
            }
            sink.Dispose();
            long lines = Directory.GetFiles(dir, "analytics*.jsonl").Sum(f => File.ReadLines(f).LongCount());
            Directory.Delete(dir, recursive: true);
            long lost = events - lines;
            Array.Sort(ticks);
            double Us(long t) => t * 1e6 / Stopwatch.Frequency;
            double median = Us(ticks[events / 2]), p99 = Us(ticks[(int)(events * 0.99)]), worst = Us(ticks[^1]);
            // The first burst warms the code up and is not counted.
            if (b == 0) continue;
            medians.Add(median);
            lostTotal += lost;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"burst {b}: {events} events, median {median:F2} µs, 99th percentile {p99:F2} µs, worst {worst:F1} µs per event; {lines} lines written, {lost} lost"));
        }
        medians.Sort();
        double m = medians[medians.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"analytics burst: median {m:F2} µs per event over {bursts} bursts of {events} (goal under {goalMicros} µs: {(m < goalMicros ? "met" : "missed")}), {lostTotal} events lost (goal 0)"));
        Paced();
    }

    /// <summary>
    /// Events at a steady 5,000 a second (far more than a game records) for four seconds, with the uploader's
    /// worker reading the files beside it: time per event and the bytes the main thread allocated for them.
    /// </summary>
    public static void Paced(int events = 20_000, double perSecond = 5_000)
    {
        var dir = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
        var sink = new JsonlAnalytics(dir, new SystemClock());
        sink.Initialize();
        using var uploader = new AnalyticsUploader(sink, period: TimeSpan.FromMilliseconds(200)) { BaseUrl = "http://127.0.0.1:9" };
        uploader.SetProject(101, "bench-signature-0123456789-abcdefghijklmn");
        uploader.Start();
        var ticks = new long[events];
        long gap = (long)(Stopwatch.Frequency / perSecond);
        // The first second warms up the code and fills the chunk pool; it is not counted.
        long allocated = 0, next = Stopwatch.GetTimestamp();
        for (int i = -5_000; i < events; i++)
        {
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
            next += gap;
            if (i == 0) allocated = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if ((i & 3) == 0) sink.AdEvent(AnalyticsAdAction.Clicked, AnalyticsAdType.Banner, "kelvoadicon", "Skyline Drift");
            else sink.ProgressionEvent(AnalyticsProgression.Start, "GamePlay", "7");
            if (i >= 0) ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        sink.Dispose();
        uploader.Stop(TimeSpan.Zero);
        Directory.Delete(dir, recursive: true);
        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"analytics paced: {events} events at {perSecond:F0}/s: median {Us(ticks[events / 2]):F2} µs, 99th percentile {Us(ticks[(int)(events * 0.99)]):F2} µs per event, {allocated} bytes allocated on the main thread (goal: median at most 1.4 µs, 0 B)"));
    }
}
