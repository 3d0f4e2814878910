using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The city's traffic: every car of one road network simulated in one loop over plain arrays, its transform
/// written once a frame. Cars follow their lane, pick straight, left or right at each junction (turning back only
/// where a street ends), obey the lights, keep their distance to whatever is ahead on their path, hold a junction
/// box only when their move crosses nobody already in it, and brake for the player's bus.
/// </summary>
public sealed partial class TrafficSystem : Behaviour
{
    public const float MinGap = 2f;
    public const float ComfortBrake = 3f;
    public const float HardBrake = 8f;
    /// <summary>Cars further than this from the bus drop their collider (it comes back inside <see cref="ColliderOnRadius"/>).</summary>
    public const float ColliderOffRadius = 90f;
    public const float ColliderOnRadius = 80f;
    /// <summary>For this long after the start, the bus's spawn point and the points given as keep-clear are out of bounds.</summary>
    public const float KeepClearSeconds = 8f;
    private const float KeepClearRadius = 7.5f;
    private const float SpawnClearRadius = 22f;
    private const float SlotSpacing = 9f;
    // A cell a little wider than a street's two lanes and a car's look-ahead box; the figures hardly move from 8 to 24 m.
    private const float CellSize = 16f;

    private static readonly RuntimeSlot<TrafficSystem?> active = new();

    /// <summary>The traffic of the scene, for the autopilot and the dev tools; null with none.</summary>
    public static TrafficSystem? Active => active.Value is not null && !active.Value.IsDestroyed ? active.Value : null;

    internal struct Car
    {
        // What a neighbour search reads of a car first (see Footprint).
        public int Piece;
        public float D, Speed, Length, Width, Sin, Cos;
        public float NewSpeed, MaxSpeed, Accel, Heading;
        // The junction box this car holds (and its move), from its reservation at the stop line until its rear is out.
        public int HeldJunction;
        // Seconds stood at the head of the lane with the light open but no way through.
        public float Blocked;
        public uint Rng;
        // Small values last, a byte each: the whole car fits in 60 bytes.
        public byte NextOut;
        public sbyte HeldMove;
        public bool Reserved;
        public bool ColliderOn;
    }

    private TrafficGeometry geo = null!;
    private TrafficGrid grid = null!;
    internal Car[] cars = Array.Empty<Car>();
    // The cars' footprints in the grid's order, from the last build.
    private Footprint[] sorted = Array.Empty<Footprint>();
    // A search's candidates in the box, by their place in grid order.
    private int[] picked = Array.Empty<int>();
    private float[] xs = Array.Empty<float>(), zs = Array.Empty<float>();
    private int count;
    private float groundY;
    private TrafficCarModel[] models = Array.Empty<TrafficCarModel>();
    // The models' root transforms, written every frame: one hop, not three.
    private Transform[] roots = Array.Empty<Transform>();
    // The cars that moved this frame (~i: turned as well), their transforms still to write.
    private int[] moved = Array.Empty<int>();
    private int movedCount;
    // What each car last braked for: a car on its path, -2 - k for car k in its way off the path, -1 none (diagnostics).
    internal int[] lead = Array.Empty<int>();
    private int[] boxUse = Array.Empty<int>();
    private int[] linkHead = Array.Empty<int>();
    private float[] linkTail = Array.Empty<float>();
    private float[] linkIncoming = Array.Empty<float>();
    private Vector3[] keepClear = Array.Empty<Vector3>();
    private int keepClearCount;
    private double startTime = double.NaN;
    private bool lampsOn = true;
    private BusVehicle? lastBus;

    public RoadNetwork Network => geo.Network;
    public TrafficGeometry Geometry => geo;
    public int Count => count;

    /// <summary>Test every car against every other instead of through the grid (for comparison only).</summary>
    public bool AllPairs { get; set; }

    /// <summary>Keep solid colliders only on the cars near the bus; off puts one on every car.</summary>
    public bool CollidersNearBusOnly { get; set; } = true;

    /// <summary>Head and tail lamps glow (dusk and night); the cities are played in the evening, so on by default.</summary>
    public bool LampsOn
    {
        get => lampsOn;
        set
        {
            if (lampsOn == value) return;
            lampsOn = value;
            for (int i = 0; i < count; i++) TrafficCars.SetLamps(models[i], value);
        }
    }

    /// <summary>
    /// Traffic of <paramref name="count"/> cars for <paramref name="network"/>: one scene object with the system,
    /// its cars beneath it. No car is placed near <paramref name="keepClear"/> (the bus's spawn points), the player's
    /// bus or a stop ("BusStop" zones), and for the first seconds the cars do not drive over the keep-clear points.
    /// The object stays at the origin (the cars' transforms are written as world positions).
    /// </summary>
    public static TrafficSystem Create(RoadNetwork network, int count, int seed, params Vector3[] keepClear)
    {
        var go = new GameObject("Traffic " + network.Name);
        var system = go.AddComponent<TrafficSystem>();
        system.Setup(network, count, seed, keepClear);
        return system;
    }

    private void Setup(RoadNetwork network, int wanted, int seed, Vector3[] clear)
    {
        geo = TrafficGeometry.For(network);
        groundY = network.Origin.Y;
        float margin = network.RoadWidth + 8f;
        grid = new TrafficGrid(network.MinX - margin, network.MinZ - margin, network.MaxX + margin, network.MaxZ + margin, CellSize);
        boxUse = new int[geo.JunctionCount * 16];
        linkHead = new int[geo.LinkCount];
        linkTail = new float[geo.LinkCount];
        linkIncoming = new float[geo.LinkCount];
        keepClear = new Vector3[clear.Length + 8];
        foreach (var p in clear) keepClear[keepClearCount++] = p;
        NoteStops();

        var rnd = new Random(seed);
        var slots = SpawnSlots(rnd);
        if (wanted > slots.Count)
            Log.Warning($"Traffic: {network.Name} has room for {slots.Count} cars, not {wanted}; placing {slots.Count}");
        count = Math.Min(wanted, slots.Count);
        // Cars numbered lane by lane: neighbours then sit close together in the arrays, which the search reads.
        slots.RemoveRange(count, slots.Count - count);
        slots.Sort();
        cars = new Car[count];
        sorted = new Footprint[count];
        picked = new int[count];
        xs = new float[count];
        zs = new float[count];
        models = new TrafficCarModel[count];
        roots = new Transform[count];
        moved = new int[count];
        lead = new int[count];
        SetupStandoffs();
        for (int i = 0; i < count; i++)
        {
            var kind = PickKind(rnd);
            var paint = kind == TrafficCarKind.Taxi ? TrafficCars.TaxiYellow : TrafficCars.Paints[rnd.Next(TrafficCars.Paints.Length)];
            var model = TrafficCars.Build(kind, paint, transform, kind.ToString());
            TrafficCars.SetLamps(model, lampsOn);
            models[i] = model;
            roots[i] = model.Root.transform;
            var (link, d) = slots[i];
            ref var c = ref cars[i];
            c.Piece = link;
            c.D = d;
            c.Length = model.Length;
            c.Width = model.Width;
            c.MaxSpeed = kind switch
            {
                TrafficCarKind.Lorry => 9.5f,
                TrafficCarKind.Van or TrafficCarKind.Pickup => 11f,
                _ => 11.5f + (float)rnd.NextDouble() * 2.5f,
            };
            c.Accel = kind == TrafficCarKind.Lorry ? 1.6f : kind is TrafficCarKind.Van or TrafficCarKind.Pickup ? 2.1f : 2.6f;
            c.HeldJunction = c.HeldMove = -1;
            c.Rng = (uint)rnd.Next(1, int.MaxValue);
            c.NextOut = (byte)ChooseExit(ref c, geo.Neighbour(link >> 2, link & 3), link & 3);
            c.ColliderOn = true;
            Place(i);
        }
    }

    private static TrafficCarKind PickKind(Random rnd)
    {
        int r = rnd.Next(100);
        return r switch
        {
            < 22 => TrafficCarKind.Hatchback,
            < 44 => TrafficCarKind.Saloon,
            < 58 => TrafficCarKind.Estate,
            < 70 => TrafficCarKind.Taxi,
            < 82 => TrafficCarKind.Van,
            < 92 => TrafficCarKind.Pickup,
            _ => TrafficCarKind.Lorry,
        };
    }

    /// <summary>Spots along every lane far enough apart for the longest car, clear of the keep-clear points, shuffled.</summary>
    private List<(int Link, float D)> SpawnSlots(Random rnd)
    {
        var slots = new List<(int, float)>();
        float last = geo.LinkLength - TrafficGeometry.StopMargin - TrafficCars.LongestCar / 2 - 0.2f;
        for (int link = 0; link < geo.LinkCount; link++)
        {
            if (!geo.LinkExists(link)) continue;
            for (float d = TrafficCars.LongestCar / 2 + 0.7f; d <= last; d += SlotSpacing)
            {
                geo.Evaluate(link, d, out float x, out float z, out _);
                if (NearKeepClear(x, z, SpawnClearRadius)) continue;
                slots.Add((link, d));
            }
        }
        for (int i = slots.Count - 1; i > 0; i--)
        {
            int k = rnd.Next(i + 1);
            (slots[i], slots[k]) = (slots[k], slots[i]);
        }
        return slots;
    }

    /// <summary>Whether a spot is near a keep-clear point or a bus stop (no car is placed there).</summary>
    private bool NearKeepClear(float x, float z, float radius)
    {
        for (int k = 0; k < keepClearCount; k++)
            if (Near(keepClear[k], x, z, radius)) return true;
        foreach (var p in stops)
            if (Near(p, x, z, StopClearRadius)) return true;
        return false;
    }

    private static bool Near(Vector3 p, float x, float z, float radius)
    {
        float dx = p.X - x, dz = p.Z - z;
        return dx * dx + dz * dz < radius * radius;
    }

    // The stops' zones of this city: cars are not placed in them (they drive through like anywhere else).
    private readonly List<Vector3> stops = new();
    private const float StopClearRadius = 12f;

    /// <summary>Picks up the stops of the scene; those made after the traffic are seen at its first frame.</summary>
    private bool NoteStops()
    {
        bool added = false;
        foreach (var stop in GameObject.FindGameObjectsWithTag("BusStop"))
        {
            var p = stop.transform.position;
            if (!geo.Network.Contains(p, 20f) || stops.Contains(p)) continue;
            stops.Add(p);
            added = true;
        }
        return added;
    }

    protected override void OnEnable() => active.Value = this;

    protected override void OnDisable()
    {
        if (active.Value == this) active.Value = null;
    }

    protected override void Start()
    {
        startTime = Time.timeAsDouble;
        if (NoteStops())
        {
            for (int i = 0; i < count; i++)
                foreach (var p in stops)
                    if (Near(p, xs[i], zs[i], StopClearRadius)) { Relocate(i); break; }
        }
        NoteBus();
    }

    protected override void Update()
    {
        if (double.IsNaN(startTime)) startTime = Time.timeAsDouble;
        NoteBus();
        Step(Time.deltaTime, Time.timeAsDouble);
    }

    /// <summary>Moves car <paramref name="i"/> to a free spot of a lane away from the keep-clear points.</summary>
    private void Relocate(int i)
    {
        ref var c = ref cars[i];
        ReleaseBox(ref c);
        c.Reserved = false;
        int first = (int)(NextRandom(ref c.Rng) % (uint)geo.LinkCount);
        float last = geo.LinkLength - TrafficGeometry.StopMargin - c.Length / 2 - 0.5f;
        for (int k = 0; k < geo.LinkCount; k++)
        {
            int link = (first + k) % geo.LinkCount;
            if (!geo.LinkExists(link)) continue;
            for (float d = c.Length / 2 + 0.5f; d <= last; d += 3f)
            {
                geo.Evaluate(link, d, out float x, out float z, out _);
                if (NearKeepClear(x, z, SpawnClearRadius) || NearBus(x, z) || !Free(i, link, d, x, z)) continue;
                c.Piece = link;
                c.D = d;
                c.Speed = 0;
                c.NextOut = (byte)ChooseExit(ref c, geo.Neighbour(link >> 2, link & 3), link & 3);
                Place(i);
                gridBuilt = false;
                return;
            }
        }
        Log.Warning($"Traffic: no free spot in {geo.Network.Name} for a car standing where the bus starts");
    }

    /// <summary>Whether car <paramref name="i"/> could stand at <paramref name="d"/> on <paramref name="link"/>: clear of every other car, with room to brake behind.</summary>
    private bool Free(int i, int link, float d, float x, float z)
    {
        var probe = new Footprint(in cars[i]);
        (probe.Sin, probe.Cos) = MathF.SinCos((link & 3) * (MathF.PI / 2));
        for (int o = 0; o < count; o++)
        {
            if (o == i) continue;
            ref var other = ref cars[o];
            if (other.Piece == link && MathF.Abs(other.D - d) < (other.Length + probe.Length) / 2 + MinGap + 1f) return false;
            if (Touches(in probe, x, z, 1f, new Footprint(in other), xs[o], zs[o])) return false;
        }
        return true;
    }

    // ---------- the frame ----------

    /// <summary>One frame of <paramref name="dt"/> seconds at game time <paramref name="time"/> (the lights' clock).</summary>
    public void Step(float dt, double time)
    {
        if (count == 0 || dt <= 0) return;
        // One pass over the cars for the grid's footprints and the lanes' figures: at thousands of cars every pass
        // streams the whole array through the cache again.
        grid.Build(xs, zs, count);
        GatherLinks();
        gridBuilt = true;
        var bus = VehicleKit.ActiveVehicle;
        hasBus = bus is not null;
        busObstacle = bus is null ? default : new Obstacle(bus);
        if (bus is not null) NoteBusOutline(bus);
        NoteTarget();
        ref readonly var busInfo = ref busObstacle;
        bool clearing = time - startTime < KeepClearSeconds || double.IsNaN(startTime);
        for (int i = 0; i < count; i++) Decide(i, dt, time, bus is not null, in busInfo, clearing);
        movedCount = 0;
        var busAt = bus is null ? Vector3.Zero : bus.transform.position;
        for (int i = 0; i < count; i++)
        {
            Advance(i, dt);
            UpdateCollider(i, bus is not null, busAt);
        }
        // The transforms in a loop of their own: each is an object somewhere on the heap, and with nothing else to
        // do in between the processor fetches many of them at once.
        for (int k = 0; k < movedCount; k++)
        {
            int e = moved[k];
            if (e < 0) WriteTransform(~e, turned: true);
            else WriteTransform(e, turned: false);
        }
    }

    /// <summary>The way ahead of a car: its piece, the next and (from a lane) the lane after the box.</summary>
    private struct PathAhead
    {
        public bool OnLink;
        public int P1, P2, Move, MoveStart, BoxJunction;
        // What is left of the car's piece, and where the piece after the next begins.
        public float Rem, Off2;
    }

    private PathAhead PathOf(in Car c)
    {
        int linkCount = geo.LinkCount;
        var p = new PathAhead { OnLink = c.Piece < linkCount, Rem = geo.PieceLength(c.Piece) - c.D };
        if (p.OnLink)
        {
            p.BoxJunction = geo.Neighbour(c.Piece >> 2, c.Piece & 3);
            p.Move = (c.Piece & 3) * 4 + c.NextOut;
            p.P1 = geo.TurnPiece(p.BoxJunction, p.Move);
            p.P2 = p.BoxJunction * 4 + c.NextOut;
            p.Off2 = p.Rem + geo.TurnLength[p.Move];
            p.MoveStart = 1;
        }
        else
        {
            int t = c.Piece - linkCount;
            p.BoxJunction = t >> 4;
            p.Move = t & 15;
            p.P1 = p.BoxJunction * 4 + (p.Move & 3);
            p.P2 = -1;
            p.Off2 = float.MaxValue;
            p.MoveStart = 0;
        }
        return p;
    }

    /// <summary>What a car deciding its speed has found ahead so far.</summary>
    private struct Ahead
    {
        // The nearest thing on the path and its speed along it.
        public float Gap, LeadSpeed;
        // The furthest the car may go this frame, whatever its braking takes, and the gap its stop line leaves.
        public float Limit, LineGap;

        public static Ahead Open => new() { Gap = float.MaxValue, Limit = float.MaxValue, LineGap = float.MaxValue };

        /// <summary>The stop line <paramref name="toLine"/> metres ahead: stand right at it, not the following distance short of it.</summary>
        public void HoldAtLine(float toLine)
        {
            LineGap = MathF.Min(LineGap, toLine + MinGap - 0.15f);
            Limit = MathF.Min(Limit, MathF.Max(0, toLine));
        }
    }

    /// <summary>Works out car <paramref name="i"/>'s speed for this frame from what lies ahead; moves nothing.</summary>
    private void Decide(int i, float dt, double time, bool hasBus, in Obstacle bus, bool clearing)
    {
        ref var c = ref cars[i];
        var path = PathOf(in c);
        var ahead = Ahead.Open;
        float cap = c.MaxSpeed;
        if (path.OnLink)
        {
            float turnSpeed = geo.TurnSpeed[path.Move];
            cap = MathF.Min(cap, MathF.Sqrt(turnSpeed * turnSpeed + 2 * ComfortBrake * path.Rem));
            UpdateReservation(i, ref c, path.BoxJunction, ref path.Move, path.Rem, time, dt);
            if (!c.Reserved) ahead.HoldAtLine(ToLine(in c, path.Rem));
        }
        else cap = MathF.Min(cap, geo.TurnSpeed[path.Move]);

        // Neighbours: what lies on the path ahead is followed; anything else close in front is yielded to.
        float reach = Reach(c.Speed);
        float x = xs[i], z = zs[i];
        var (x0, z0, x1, z1) = LookAheadBox(i, reach);
        var v = new Follow { Self = i, Path = path, Gap = float.MaxValue, Dt = dt, Me = new Footprint(in c), X = x, Z = z, Lead = -1, MySweep = Sweep(c.Speed, dt) };
        Search(i, x0, z0, x1, z1, ref v);
        lead[i] = v.Lead < 0 ? -1 : v.LeadOnPath ? v.Lead : -2 - v.Lead;
        heldByBus[i] = false;
        ahead.Gap = v.Gap;
        ahead.LeadSpeed = v.LeadSpeed;

        if (hasBus) BusOnPath(i, ref c, in path, reach, x, z, in bus, ref ahead);
        if (clearing) KeepClearOnPath(ref c, in path, reach, x, z, ref ahead);
        c.NewSpeed = SpeedFor(in c, cap, dt, ahead);
        // Whatever the reading of the path said, the step itself never takes a car into the bus.
        if (hasBus && c.NewSpeed > 0 && StepTouchesBus(in c, x, z, c.NewSpeed * dt))
        {
            c.NewSpeed = 0;
            heldByBus[i] = true;
        }
    }

    /// <summary>The speed that keeps a car within its cap, its following distance and its limit this frame.</summary>
    private static float SpeedFor(in Car c, float cap, float dt, Ahead a)
    {
        if (a.Gap < float.MaxValue) a.Limit = MathF.Min(a.Limit, MathF.Max(0, a.Gap - 0.5f));
        if (a.LineGap < a.Gap) { a.Gap = a.LineGap; a.LeadSpeed = 0; }
        float target = cap;
        if (a.Gap < float.MaxValue)
        {
            float free = MathF.Max(0, a.Gap - MinGap - 0.4f * c.Speed);
            target = MathF.Min(target, MathF.Sqrt(a.LeadSpeed * a.LeadSpeed + 2 * 3.5f * free));
        }
        float s = c.Speed;
        s = target >= s ? MathF.Min(target, s + c.Accel * dt) : MathF.Max(target, s - HardBrake * dt);
        // Never closer than half a metre to anything, never past a closed stop line.
        if (a.Limit < float.MaxValue) s = MathF.Min(s, a.Limit / dt);
        return MathF.Max(0, s);
    }

    /// <summary>Moves car <paramref name="i"/> by its new speed, through the pieces it finishes, and writes its transform.</summary>
    private void Advance(int i, float dt)
    {
        ref var c = ref cars[i];
        c.Speed = c.NewSpeed;
        c.D += c.Speed * dt;
        int piece = c.Piece;
        float d = c.D;
        int linkCount = geo.LinkCount;
        for (int guard = 0; guard < 4; guard++)
        {
            float len = geo.PieceLength(c.Piece);
            if (c.D < len) break;
            if (c.Piece < linkCount)
            {
                if (!c.Reserved) { c.D = len; c.Speed = 0; break; }
                int j = geo.Neighbour(c.Piece >> 2, c.Piece & 3);
                c.D -= len;
                c.Piece = geo.TurnPiece(j, (c.Piece & 3) * 4 + c.NextOut);
                c.Reserved = false;
            }
            else
            {
                int t = c.Piece - linkCount;
                int j = t >> 4, outDir = t & 3;
                c.D -= len;
                c.Piece = j * 4 + outDir;
                c.NextOut = (byte)ChooseExit(ref c, geo.Neighbour(j, outDir), outDir);
            }
        }
        if (c.HeldJunction >= 0 && c.Piece < linkCount && !c.Reserved && c.Piece >> 2 == c.HeldJunction && c.D - c.Length / 2 > 0.5f)
            ReleaseBox(ref c);
        // A car that went nowhere stands where it stood: no need to work out its place again.
        if ((c.Piece != piece || c.D != d || c.Speed != 0) && Locate(i, force: false, out bool turned))
            moved[movedCount++] = turned ? ~i : i;
    }

    /// <summary>Places car <paramref name="i"/> where its piece and distance say, transform and all.</summary>
    private void Place(int i)
    {
        if (Locate(i, force: true, out _)) WriteTransform(i, turned: true);
    }

    /// <summary>Works out car <paramref name="i"/>'s position and heading; false if it stands where it stood.</summary>
    private bool Locate(int i, bool force, out bool turned)
    {
        ref var c = ref cars[i];
        geo.Evaluate(c.Piece, c.D, out float x, out float z, out float heading);
        // A standing car keeps its transform: nothing below it is rebuilt, and physics sees it unmoved.
        turned = force || heading != c.Heading;
        if (!turned && x == xs[i] && z == zs[i]) return false;
        xs[i] = x;
        zs[i] = z;
        if (turned)
        {
            c.Heading = heading;
            (c.Sin, c.Cos) = MathF.SinCos(heading);
        }
        return true;
    }

    private void WriteTransform(int i, bool turned)
    {
        // The cars' parent stays at the origin, so local is world and no parent matrix is inverted.
        var t = roots[i];
        if (turned) t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cars[i].Heading);
        t.localPosition = new Vector3(xs[i], groundY, zs[i]);
    }

    private static uint NextRandom(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x == 0 ? 0x9E3779B9u : x;
        return state;
    }

    // ---------- queries ----------

    /// <summary>Where car <paramref name="i"/> is and which way it faces (degrees, 0 north).</summary>
    public (Vector3 Position, float Heading, float Speed) CarState(int i)
        => (new Vector3(xs[i], groundY, zs[i]), cars[i].Heading * 180f / MathF.PI, cars[i].Speed);

    public float CarLength(int i) => cars[i].Length;
    public float CarWidth(int i) => cars[i].Width;
    public TrafficCarModel Model(int i) => models[i];

    /// <summary>Puts car <paramref name="i"/> on <paramref name="link"/> at <paramref name="d"/> metres from its start (fixtures).</summary>
    internal void Put(int i, int link, float d, float speed, int nextOut)
    {
        ref var c = ref cars[i];
        ReleaseBox(ref c);
        c.Reserved = false;
        c.Piece = link;
        c.D = d;
        c.Speed = speed;
        c.NextOut = (byte)nextOut;
        Place(i);
        gridBuilt = false;
    }
}
