using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Bench;

/// <summary>
/// Level 1 driven headless over a run of seeds (each seed draws the task, the spawn, the stop and the drop point) by
/// the newcomer-like driver and by the built-in autopilot: how many it wins, the median level clock a win took,
/// the median damage and the rescues. Each drive runs in a process of its own, so nothing of one carries into
/// the next. <c>level-one-drives [SEEDS] [PARALLEL]</c>; <c>level-one-drive DRIVER SEED</c> is one drive, printed as
/// one JSON line.
/// </summary>
public static class LevelOneDrives
{
    public static readonly string[] Drivers = { "newcomer", "autopilot" };
    /// <summary>Game seconds a drive may take before it counts as not won.</summary>
    public const double GiveUpSeconds = 6 * 60;

    public sealed record Result(string Driver, int Seed, bool Won, bool Lost, int ClockSeconds, int Damage, int Rescues, string Task);

    public static void Report(int seeds, int parallel)
    {
        Console.WriteLine($"Level 1, seeds 1..{seeds}, {parallel} drives at a time; load {File.ReadAllText("/proc/loadavg").Trim()}");
        var jobs = Drivers.SelectMany(d => Enumerable.Range(1, seeds).Select(s => (Driver: d, Seed: s))).ToList();
        var results = new Result?[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, k => results[k] = Child(jobs[k].Driver, jobs[k].Seed));
        foreach (var driver in Drivers)
        {
            var mine = results.Where(r => r is not null && r.Driver == driver).Select(r => r!).OrderBy(r => r.Seed).ToList();
            Console.WriteLine();
            Console.WriteLine($"{driver}:");
            foreach (var r in mine)
                Console.WriteLine($"  seed {r.Seed,2}  {(r.Won ? "won " : r.Lost ? "lost" : "none")}  clock {r.ClockSeconds / 60}:{r.ClockSeconds % 60:00}  damage {r.Damage}  rescues {r.Rescues}  {r.Task}");
            var wins = mine.Where(r => r.Won).ToList();
            Console.WriteLine($"  won {wins.Count}/{seeds}; median level clock of a win {Median(wins.Select(r => (double)r.ClockSeconds)):0} s; " +
                $"median damage {Median(mine.Select(r => (double)r.Damage)):0.#}; rescues {mine.Sum(r => r.Rescues)} in all");
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static Result? Child(string driver, int seed)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Under the dotnet host the child needs the assembly named; the bench's own executable is the assembly.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(LevelOneDrives).Assembly.Location);
        foreach (var a in new[] { "level-one-drive", driver, seed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string? line = null;
        while (p.StandardOutput.ReadLine() is { } l) if (l.StartsWith('{')) line = l;
        p.WaitForExit();
        if (line is null)
        {
            Console.Error.WriteLine($"{driver} seed {seed}: no result (exit {p.ExitCode}) {err.Result}");
            return null;
        }
        return JsonSerializer.Deserialize<Result>(line);
    }

    /// <summary>One drive of level 1, started on its own as a player would meet it: briefing, tutorial, the route.</summary>
    public static void Drive(string driver, int seed)
    {
        var data = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // A player who has answered the privacy and reminder questions: no dialogue holds the game at the start.
        File.WriteAllText(Path.Combine(data, "Preferences.json"), "{\"ConsentGiven\":{\"int\":1},\"NotificationPermissionStatus\":{\"int\":1}}");
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        var host = new HeadlessHost(new RuntimeOptions { DataPath = data, ResourcesPath = resources, RandomSeed = seed });
        try
        {
            bool autopilot = driver == "autopilot";
            if (!GameBoot.Start(host.Runtime, GamePlayScene.Name, autopilot)) throw new InvalidOperationException("no gameplay scene");
            host.Step();
            var gc = EngineObject.FindObjectOfType<FGL_GameController>() ?? throw new InvalidOperationException("no controller");
            int total = gc.LevelTime;
            if (!autopilot) new GameObject("Newcomer").AddComponent<NewcomerDriver>();

            int damage = 0;
            BusVehicle? watched = null;
            var rescue = EngineObject.FindObjectOfType<BusRescue>();
            double started = Time.timeAsDouble;
            bool won = false, lost = false;
            bool trace = Environment.GetEnvironmentVariable("CITYBUS_DRIVE_TRACE") == "1";
            int frames = 0;
            while (Time.timeAsDouble - started < GiveUpSeconds)
            {
                if (!autopilot) PressWhatIsShown(gc);
                host.Step();
                var bus = VehicleKit.ActiveVehicle;
                if (bus is not null && bus != watched)
                {
                    watched = bus;
                    bus.ContactBegan += tag =>
                    {
                        if (tag is "IaCar" or "CityProps") damage++;
                        if (trace) Console.Error.WriteLine($"  {Time.timeAsDouble:F1}s touched {tag} at {bus.transform.position} {bus.SpeedKmh:F0} km/h");
                    };
                }
                if (trace && bus is not null && ++frames % 600 == 0)
                    Console.Error.WriteLine($"{Time.timeAsDouble:F0}s bus {bus.transform.position.X:F0},{bus.transform.position.Z:F0} h{bus.transform.eulerAngles.Y:F0} {bus.SpeedKmh:F0} km/h in {bus.CurrentInput.Throttle:F1}/{bus.CurrentInput.Brake:F1}/{bus.CurrentInput.Steer:F1} target {LevelsManager.CurrentTargetKind} clock {gc.LevelTime} scale {Time.timeScale} brief {gc.Interface.LevelBrief?.activeInHierarchy} state {GameManager.Instance.CurrentGameState} {NearestCar(bus)}");
                won = SaveData.Instance.Level >= 2;
                lost = GameManager.Instance.CurrentGameState == GameState.GameLoose;
                if (won || lost) break;
                // The tutorial and the briefing hold the clock; so does a frozen game: count only game time that ran.
                if (Time.timeScale < 0.5f) started += Time.unscaledDeltaTime;
            }
            var result = new Result(driver, seed, won, lost, total - gc.LevelTime, damage, rescue?.Rescues ?? 0, GameManager.Instance.taskType.ToString());
            Console.WriteLine(JsonSerializer.Serialize(result));
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string NearestCar(BusVehicle bus)
    {
        var traffic = TrafficSystem.Active;
        if (traffic is null) return "";
        int best = -1;
        float d = float.MaxValue;
        for (int i = 0; i < traffic.Count; i++)
        {
            float e = Vector3.Distance(traffic.CarState(i).Position, bus.transform.position);
            if (e < d) { d = e; best = i; }
        }
        var (at, heading, speed) = traffic.CarState(best);
        return $"car {best} at {at.X:F1},{at.Z:F1} h{heading:F0} {speed:F1} m/s";
    }

    // The briefing's PLAY and the tutorial's GOT IT, pressed as soon as they show (the clock stands still under both).
    private static void PressWhatIsShown(FGL_GameController gc)
    {
        if (gc.Interface.LevelBrief is { activeInHierarchy: true } brief)
        {
            brief.transform.Find("Card/PlayButton")?.GetComponent<Button>()?.onClick.Invoke();
            return;
        }
        var tutorial = EngineObject.FindObjectOfType<GameTutorial>();
        if (tutorial is null) return;
        foreach (var step in tutorial.Instructions)
            if (step.Instruction is { activeInHierarchy: true } card)
            {
                card.GetComponentInChildren<Button>()?.onClick.Invoke();
                return;
            }
    }
}
