/*
 * Runs an analytics outbox and its uploader in a separate process, so that AnalyticsKillRun can
 * kill it at any moment. Without drain it prints "ready" and records events in an endless loop
 * while the uploader sends them. With drain it records nothing itself, waits for the backend to
 * acknowledge what the outbox holds, and reports the outcome in its exit code.
 */
using System.Diagnostics;
using System.Globalization;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.SaveCrashChild;

/// <summary>The game's analytics outbox and uploader in a process of their own, recording as fast as a busy game would.</summary>
public static class AnalyticsChild
{
    public const int ProjectId = 101;
    public const int BatchSize = 100;
    // Big enough that nothing is dropped in a kill run.
    public const long FileBytes = 4 << 20;
    /// <summary>
    /// AnalyticsKillRun.ReadOutbox also counts down from this number to find the rotated files,
    /// oldest first.
    /// </summary>
    public const int KeptFiles = 16;

    /// <summary>
    /// Returns only when draining: 0 if the acknowledged sequence has reached the flushed one,
    /// otherwise 1.
    /// </summary>
    public static int Run(string dataDir, string url, string signature, bool drain)
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = dataDir, ResourcesPath = Path.Combine(dataDir, "no-resources") });
        var preferences = host.Runtime.Preferences;
        var sink = new JsonlAnalytics(dataDir, new SystemClock(), FileBytes, KeptFiles, Console.Error.WriteLine,
            () => AnalyticsIdentity.FromPreferences(preferences, "1.0.0", "Google", ProjectId));
        sink.Initialize();
        using var uploader = new AnalyticsUploader(sink, warn: Console.Error.WriteLine, batchSize: BatchSize, period: TimeSpan.FromMilliseconds(100));
        uploader.BaseUrl = url;
        uploader.SetProject(ProjectId, signature);
        uploader.Start();
        if (drain)
        {
            sink.Flush(TimeSpan.FromSeconds(10));
            var sw = Stopwatch.StartNew();
            // The waits add up to at most about 10 + 120 + 5 = 135 seconds, which stays below the
            // 150 the parent allows before it gives up.
            while (uploader.AckedSeq < sink.FlushedSeq && sw.Elapsed < TimeSpan.FromSeconds(120))
            {
                uploader.SendSoon();
                Thread.Sleep(20);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drained {uploader.AckedSeq} of {sink.FlushedSeq}"));
            sink.Dispose();
            uploader.Stop(TimeSpan.FromSeconds(5));
            return uploader.AckedSeq == sink.FlushedSeq ? 0 : 1;
        }
        sink.SessionStart();
        // The parent waits for exactly this line before it starts its random delay, so it must
        // follow the setup.
        Console.WriteLine("ready");
        for (int i = 0; ; i++)
        {
            // The progression cycles through 0 to 2 and the level through "1" to "10"; i = 13
            // gives 1 and "4".
            sink.ProgressionEvent((AnalyticsProgression)(i % 3), ((i % 10) + 1).ToString(CultureInfo.InvariantCulture));
            sink.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Banner, "kelvoadicon", "Harbor Tycoon");
            if (i % 4 == 0) Thread.Sleep(1);
        }
    }
}
