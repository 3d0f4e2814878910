using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityBus.Engine;

namespace CityBus.Bench;

/// <summary>
/// The whole headless runtime frame with city traffic: the traffic system, the physics step (the bus and the car
/// colliders near it), the player's bus driving down a street and keeping its distance, and one boarding group of
/// passengers walking. The city grows with the car count so every count drives at the same density (2.4
/// cars to a 48 m lane), 250 to 10,000 cars. One operation is 60 frames; the figures are per frame.
/// <list type="bullet">
/// <item><c>Frame</c>: the whole frame, neighbours through the grid or (<c>AllPairs</c>) every car against every other.</item>
/// <item><c>NeighbourSearch</c>: the neighbour search of a frame alone (grid built, every car's look-ahead box searched).</item>
/// </list>
/// Run with <c>--filter '*Traffic*'</c>; <c>traffic-allocs</c> counts the bytes and collections of 10,000 frames.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrafficBenchmarks
{
    public const int FramesPerOperation = 60;

    [Params(250, 500, 1000, 2000, 5000, 10000)]
    public int Cars;

    [Params(false, true)]
    public bool AllPairs;

    private TrafficRun run = null!;

    [GlobalSetup]
    public void Setup()
    {
        run = new TrafficRun(Cars) { AllPairs = AllPairs };
        run.Warm();
    }

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void Frame() => run.Step(FramesPerOperation);

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public int NeighbourSearch()
    {
        int found = 0;
        for (int i = 0; i < FramesPerOperation; i++) found += run.Traffic.SearchAll();
        return found;
    }

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();

    /// <summary>
    /// A quicker look than the full BenchmarkDotNet run: per count, the median of single frames timed with a
    /// stopwatch, grid against all pairs, the whole frame and the neighbour search alone, with the goals' ratios.
    /// The counts take turns in short blocks, so a change in the machine's load falls on all of them alike.
    /// All pairs is timed up to 2,000 cars only (at 10,000 a frame takes a tenth of a second).
    /// TRAFFIC_COUNTS=1000,1500,… times other counts.
    /// </summary>
    public static void Quick()
    {
        // Long enough for the JIT to settle on its optimised code before anything is timed.
        using (var warm = new TrafficRun(250))
        {
            for (int i = 0; i < 3000; i++) { warm.Step(1); warm.Traffic.SearchAll(); }
            warm.AllPairs = true;
            for (int i = 0; i < 300; i++) { warm.Step(1); warm.Traffic.SearchAll(); }
        }
        var counts = Environment.GetEnvironmentVariable("TRAFFIC_COUNTS")?.Split(',').Select(int.Parse).ToArray() ?? new[] { 250, 500, 1000, 2000, 5000, 10000 };
        var runs = counts.Select(n => new TrafficRun(n)).ToArray();
        foreach (var r in runs) r.Warm();
        const int rounds = 12, block = 50;
        var frame = new List<double>[runs.Length];
        var search = new List<double>[runs.Length];
        var alone = new List<double>[runs.Length];
        var build = new List<double>[runs.Length];
        for (int k = 0; k < runs.Length; k++) { frame[k] = new(); search[k] = new(); alone[k] = new(); build[k] = new(); }
        var none = new List<int>();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < runs.Length; k++)
            {
                var r = runs[k];
                r.Step(5); // caches back to this city before anything is timed
                Sample(frame[k], block, () => r.Step(1));
                Sample(search[k], block, () => r.Traffic.SearchAll());
                Sample(alone[k], block, () => r.Traffic.Step(1 / 60f, 100));
                Sample(build[k], block / 2, () => r.Traffic.Neighbours(0, 1e6f, 1e6f, 1e6f, 1e6f, none));
            }

        const int AllPairsUpTo = 2000;
        Console.WriteLine("cars   frame(grid)  frame(all pairs)  ratio   search(grid)  search(all pairs)  ratio");
        var medians = new Dictionary<int, double>();
        for (int k = 0; k < runs.Length; k++)
        {
            var r = runs[k];
            int cars = counts[k];
            double grid = Median(frame[k]), searchGrid = Median(search[k]);
            float mean = 0;
            for (int i = 0; i < r.Traffic.Count; i++) mean += r.Traffic.CarState(i).Speed / r.Traffic.Count;
            Console.WriteLine($"       grid build {Median(build[k]) * 1000:0.0} µs, mean speed {mean:0.0} m/s");
            medians[cars] = grid;
            Console.WriteLine($"       traffic step alone {Median(alone[k]):0.000} ms, {r.Traffic.SearchAll() / (double)cars:0.0} neighbours a car");
            if (cars > AllPairsUpTo)
            {
                Console.WriteLine($"{cars,5}  {grid,8:0.000} ms  {"-",15}  {"",7}  {searchGrid,9:0.000} ms");
                continue;
            }
            r.AllPairs = true;
            double all = Median(120, () => r.Step(1));
            double searchAll = Median(120, () => r.Traffic.SearchAll());
            r.AllPairs = false;
            Console.WriteLine($"{cars,5}  {grid,8:0.000} ms  {all,12:0.000} ms  {all / grid,6:0.0}×  {searchGrid,9:0.000} ms  {searchAll,13:0.000} ms  {searchAll / searchGrid,6:0.0}×");
        }
        foreach (var r in runs) r.Dispose();
        Console.WriteLine(CostPerCar(medians));
        Console.WriteLine($"-- load {Program.MachineLoad()}");
    }

    /// <summary>
    /// The whole frame's median per count, its cost per car and each count against the one before it (a doubling
    /// should take at most 2.1 times as long), and 10,000 cars against its goal.
    /// </summary>
    internal static string CostPerCar(IReadOnlyDictionary<int, double> medians)
    {
        var text = new System.Text.StringBuilder("cars   frame (median)  per car   against the count before\n");
        int previous = 0;
        foreach (var (cars, ms) in medians.OrderBy(m => m.Key))
        {
            string against = previous == 0 ? "" : $"{cars / (double)previous:0.#}× the cars: {ms / medians[previous]:0.00}× the time"
                + (cars == 2 * previous ? ms / medians[previous] <= 2.1 ? " (goal at most 2.1: met)" : " (goal at most 2.1: not met)" : "");
            text.Append($"{cars,5}  {ms,9:0.000} ms  {ms * 1e6 / cars,6:0} ns   {against}\n");
            previous = cars;
        }
        if (medians.TryGetValue(10000, out double tenThousand))
            text.Append($"10,000 cars: {tenThousand:0.000} ms a frame (goal under 1.67: {(tenThousand < 1.67 ? "met" : "not met")})");
        return text.ToString().TrimEnd();
    }

    /// <summary>Frames of one count back to back, for a sampling profiler (perf, dotnet-trace) to look at.</summary>
    public static void Spin(int cars, int frames)
    {
        using var r = new TrafficRun(cars);
        r.Warm();
        var times = new List<double>(frames);
        Sample(times, frames, () => r.Step(1));
        double mean = times.Sum() / frames;
        Console.WriteLine($"{cars} cars: {Median(times):0.000} ms a frame (median; mean {mean:0.000}) over {frames}");
        // Past the JIT's tiers first, as the frames are by now.
        for (int i = 0; i < 3000; i++) r.Traffic.SearchAll();
        var search = new List<double>();
        Sample(search, 500, () => r.Traffic.SearchAll());
        Console.WriteLine($"  neighbour search {Median(search):0.000} ms (median of 500)");
        // Every car's place and speed and the bus's, folded: a speed change that keeps the traffic as it was keeps this.
        ulong hash = 14695981039346656037;
        void Fold(float f) => hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211;
        for (int i = 0; i < r.Traffic.Count; i++)
        {
            var (p, h, v) = r.Traffic.CarState(i);
            Fold(p.X); Fold(p.Z); Fold(h); Fold(v);
        }
        Fold(r.BusPosition.X); Fold(r.BusPosition.Z);
        Console.WriteLine($"  state {hash:x16}, bus at {r.BusPosition}, {r.BusHits}/{r.OtherContacts} contacts");
    }

    private static void Sample(List<double> into, int samples, Action work)
    {
        for (int i = 0; i < samples; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            work();
            into.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }

    private static double Median(int samples, Action work)
    {
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            work();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Bytes allocated and generation-0 collections over 10,000 frames of 1,000 cars and the bus driving, after its first lap.</summary>
    public static void Allocations()
    {
        const int frames = 10_000;
        using var r = new TrafficRun(1000);
        // Long enough for the bus to have driven the street once: the physics grid makes its cells as colliders
        // first reach them and keeps them after, so only the first lap allocates.
        r.Step(30_000);

        long worst = 0, allocatingFrames = 0, total = 0;
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Step(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0 && allocatingFrames++ < 12) Console.WriteLine($"  frame {i}: {bytes} B, bus at {r.BusPosition}, {r.BusHits}/{r.OtherContacts} contacts");
            worst = Math.Max(worst, bytes);
        }
        int collections = GC.CollectionCount(0) - gen0;
        Console.WriteLine($"{frames} frames, 1,000 cars, bus driving: {total} bytes allocated ({total / (double)frames:0.0} per frame, "
            + $"{allocatingFrames} frames allocating, {worst} in the worst), {collections} generation-0 collections; bus hits {r.BusHits}");
    }
}

/// <summary>A city sized for the car count, its traffic, the player's bus and a walking passenger group, in a headless host.</summary>
internal sealed class TrafficRun : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly RoadNetwork city;
    private readonly BusVehicle bus;
    private readonly Vector3 busStart;
    private readonly Transform[] walkTargets = new Transform[2];
    private readonly PassangerAIController[] walkers = new PassangerAIController[6];
    private readonly float busRowZ;

    public TrafficSystem Traffic { get; }
    public Vector3 BusPosition => bus.transform.position;
    public int BusHits { get; private set; }
    public int OtherContacts { get; private set; }

    public bool AllPairs
    {
        get => Traffic.AllPairs;
        set => Traffic.AllPairs = value;
    }

    public TrafficRun(int cars)
    {
        Directory.CreateDirectory(dataDir);
        host = new HeadlessHost(new RuntimeOptions { DataPath = dataDir, ResourcesPath = dataDir });
        host.Runtime.MakeCurrent();
        // n streets each way hold 4·n·(n−1) lanes between junctions. Whole streets make the lane count jump, so the
        // blocks are then shortened a little: every count drives the same number of cars per metre of lane.
        const float blocks = 48f, carsPerLane = 2.4f;
        int n = 2;
        while (4 * n * (n - 1) * carsPerLane < cars) n++;
        float road = new RoadNetwork("Bench probe", Vector3.Zero, 2, 2, blocks).RoadWidth;
        float spacing = road + cars / (carsPerLane / (blocks - road) * (4 * n * (n - 1)));
        city = new RoadNetwork($"Bench {cars}", Vector3.Zero, n, n, spacing);

        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(n * spacing + 100, 1, n * spacing + 100);
        ground.transform.position = new Vector3(0, -0.5f, 0);

        // The bus drives east along the middle street, in its lane, from the west edge.
        int row = n / 2;
        busRowZ = city.EastWestZ(row);
        busStart = city.LanePoint(true, row, city.MinX + 10, forward: true);
        var go = new GameObject("Bus") { tag = "Player" };
        go.transform.SetPositionAndRotation(busStart, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        bus = go.AddComponent<BusVehicle>();
        bus.IsPlayer = true;
        bus.Tune(new[] { 50, 50, 50, 50 });
        bus.ContactBegan += tag => { if (tag == "IaCar") BusHits++; else OtherContacts++; };
        bus.ScriptedInput = new VehicleInput();

        Traffic = TrafficSystem.Create(city, cars, seed: 7, busStart);

        // A boarding group on the pavement beside the bus's street, walking to and fro between two marks.
        var stand = new Vector3(city.MinX + 30, 0, busRowZ - city.RoadWidth / 2 - 2);
        for (int k = 0; k < 2; k++)
        {
            walkTargets[k] = new GameObject("Door " + k).transform;
            walkTargets[k].position = stand + new Vector3(k == 0 ? 12 : -12, 0, 0);
        }
        for (int i = 0; i < walkers.Length; i++)
        {
            var p = new GameObject("Passanger " + i) { tag = "Passanger" };
            p.transform.position = stand + new Vector3(i * 0.8f - 2, 0, (i % 2) * 0.7f);
            var capsule = p.AddComponent<CapsuleCollider>();
            capsule.isTrigger = true;
            capsule.height = 1.7f;
            capsule.radius = 0.3f;
            capsule.center = new Vector3(0, 0.85f, 0);
            var ai = p.AddComponent<PassangerAIController>();
            ai.m_collider = capsule;
            ai.movementSpeed = 1.4f;
            ai.target_ = walkTargets[0];
            ai.move = true;
            walkers[i] = ai;
        }
        host.Step();
    }

    /// <summary>Ten seconds of driving, so the bus is moving and the traffic has settled.</summary>
    public void Warm()
    {
        for (int i = 0; i < 600; i++) Step(1);
    }

    public void Step(int frames)
    {
        // Several cities may take turns (the quick benchmark): each frame runs in its own, with its own bus.
        host.Runtime.MakeCurrent();
        bus.IsPlayer = true;
        for (int f = 0; f < frames; f++)
        {
            Drive();
            Walk();
            host.Step();
        }
    }

    // Holds about 35 km/h and the traffic's distance ahead; back to the west edge at the east one.
    private void Drive()
    {
        var p = bus.transform.position;
        if (p.X > city.MaxX - 12 || MathF.Abs(p.Z - (busRowZ - city.LaneOffset)) > 3)
        {
            bus.transform.SetPositionAndRotation(busStart, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
            return;
        }
        float front = p.X + bus.Length / 2;
        float ahead = Traffic.NearestCarAhead(new Vector3(front, 0, p.Z), 90f, 30f);
        // The lights too: it waits before the box of the next junction unless it shows green.
        int ns = (int)MathF.Ceiling((front - city.MinX + 1) / city.Spacing);
        float toBox = city.NorthSouthX(Math.Min(ns, city.NorthSouthStreets - 1)) - city.RoadWidth / 2 - front;
        if (ns < city.NorthSouthStreets && toBox is > 0 and < 30 && city.Signal(ns, city.EastWestStreets / 2, true, Time.timeAsDouble) != SignalState.Green)
            ahead = MathF.Min(ahead, toBox);
        float kmh = bus.SpeedKmh;
        float want = ahead < 4 ? 0 : ahead < 20 ? 15 : 35;
        // Steer back onto the lane's line.
        float off = p.Z - (busRowZ - city.LaneOffset);
        var input = new VehicleInput
        {
            Throttle = kmh < want - 2 ? 0.7f : 0,
            Brake = kmh > want + 3 ? 0.8f : 0,
            Steer = Math.Clamp(off * 0.3f + bus.transform.forward.Z * 2f, -1, 1),
        };
        bus.ScriptedInput = input;
    }

    private void Walk()
    {
        for (int i = 0; i < walkers.Length; i++)
        {
            var w = walkers[i];
            if (w.Reached()) w.target_ = w.target_ == walkTargets[0] ? walkTargets[1] : walkTargets[0];
        }
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
