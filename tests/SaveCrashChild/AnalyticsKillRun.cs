using System.Diagnostics;
using System.Text.Json;

namespace CityBus.SaveCrashChild;

/// <summary>What a kill run left: every event line in the outbox, as (install, sequence), in file order.</summary>
public sealed record KillRunResult(int Kills, IReadOnlyList<(string Install, long Seq)> Recorded, TimeSpan Took);

/// <summary>
/// Starts the analytics child again and again and kills it (SIGKILL) at random moments, some during its start, most
/// while it records and uploads; then starts it once more to send the rest and quit. For the tests and the bench.
/// </summary>
public static class AnalyticsKillRun
{
    public static KillRunResult Run(string dataDir, string backendUrl, string signature, int kills, int seed, Action<string>? log = null)
    {
        var rng = new Random(seed);
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            using var child = Start(dataDir, backendUrl, signature, drain: false, out var ready);
            if (rng.Next(5) == 0) Thread.Sleep(rng.Next(0, 300));
            else
            {
                if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the analytics child did not start recording: " + child.StandardError.ReadToEnd());
                Thread.Sleep(rng.Next(10, 400));
            }
            child.Kill();
            child.WaitForExit();
            if ((k + 1) % 10 == 0) log?.Invoke($"{k + 1} kills");
        }
        using (var last = Start(dataDir, backendUrl, signature, drain: true, out _))
        {
            if (!last.WaitForExit(TimeSpan.FromSeconds(150))) throw new TimeoutException("the last run did not send everything");
            last.WaitForExit();
            if (last.ExitCode != 0) throw new InvalidOperationException($"the last run ended with {last.ExitCode}: {last.StandardError.ReadToEnd()}");
        }
        return new KillRunResult(kills, ReadOutbox(dataDir), sw.Elapsed);
    }

    /// <summary>Every whole line of the outbox files, oldest file first.</summary>
    public static List<(string Install, long Seq)> ReadOutbox(string dataDir)
    {
        var files = new List<string>();
        for (int n = AnalyticsChild.KeptFiles; n >= 1; n--)
        {
            string p = Path.Combine(dataDir, $"analytics.{n}.jsonl");
            if (File.Exists(p)) files.Add(p);
        }
        files.Add(Path.Combine(dataDir, "analytics.jsonl"));
        var result = new List<(string, long)>();
        foreach (var f in files.Where(File.Exists))
            foreach (var line in File.ReadLines(f))
            {
                using var doc = JsonDocument.Parse(line);
                result.Add((doc.RootElement.GetProperty("install").GetString()!, doc.RootElement.GetProperty("seq").GetInt64()));
            }
        return result;
    }

    static Process Start(string dataDir, string url, string signature, bool drain, out ManualResetEventSlim ready)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveCrashChild.dll"));
        foreach (var a in new[] { "analytics", dataDir, url, signature }) start.ArgumentList.Add(a);
        if (drain) start.ArgumentList.Add("drain");
        var p = new Process { StartInfo = start };
        var started = new ManualResetEventSlim();
        ready = started;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == "ready") started.Set();
        };
        p.Start();
        p.BeginOutputReadLine();
        return p;
    }
}
