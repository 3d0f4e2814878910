using System.Diagnostics;
using System.Globalization;
using CityBus.Engine;
using CityBus.Engine.Desktop;

namespace CityBus.Bench;

/// <summary>
/// What the sound device costs while the game plays nothing: the device opened as the game opens it, then the CPU
/// the process uses over a few seconds with the main thread asleep (all of it is the mixer's), and the threads the
/// open started. <c>sound-thread</c> runs it twice side by side: with no sound device (no ALSA configuration that
/// names one; this machine has no card) and with the null ALSA device the tests use.
/// </summary>
public static class SoundThreadBenchmarks
{
    private const int Seconds = 3;

    public static void Report()
    {
        var nullConfig = Path.Combine(FindRoot(), "scripts", "alsa-null.conf");
        foreach (var (name, alsa) in new[] { ("no sound device", (string?)null), ("null ALSA device", "/usr/share/alsa/alsa.conf:" + nullConfig) })
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(typeof(SoundThreadBenchmarks).Assembly.Location);
            start.ArgumentList.Add("sound-thread-child");
            start.Environment.Remove("ALSA_CONFIG_PATH");
            if (alsa is not null) start.Environment["ALSA_CONFIG_PATH"] = alsa;
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            string? line = null;
            while (p.StandardOutput.ReadLine() is { } l) if (l.StartsWith("sound:", StringComparison.Ordinal)) line = l;
            p.WaitForExit();
            Console.WriteLine($"{name,-18} {line ?? $"no result (exit {p.ExitCode}) {err.Result}"}");
        }
    }

    public static void Child()
    {
        using var log = new Logger(null, echoToConsole: false);
        var self = Process.GetCurrentProcess();
        int before = self.Threads.Count;
        var device = new RaylibAudioDevice(log);
        self.Refresh();
        int after = self.Threads.Count;
        var cpu0 = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(Seconds * 1000);
        self.Refresh();
        double share = (self.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        device.Dispose();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sound: device open {device.IsOpen || after > before}, threads {before} -> {after}, CPU {share * 100:0.0}% of a core over {Seconds} s idle"));
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CityBus.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}
