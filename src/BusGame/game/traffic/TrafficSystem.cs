using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The city's traffic: every car of one road network simulated in one loop over plain arrays, its transform
/// written once a frame. Cars follow their lane, pick straight, left or right at each junction (turning back only
/// where a street ends), obey the lights, keep their distance to whatever is ahead on their path, hold a junction
/// box only when their move crosses nobody already in it, and brake for the player's bus.
/// </summary>
public sealed class TrafficSystem : Behaviour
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

    private static TrafficSystem? active;

    /// <summary>The traffic of the scene, for the autopilot and the dev tools; null with none.</summary>
    public static TrafficSystem? Active => active is not null && !active.IsDestroyed ? active : null;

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

    /// <summary>
    /// What a neighbour search reads of a car, copied in grid order as the grid is built: the candidates of a search
    /// then lie in runs of memory, as their positions do, instead of all over the car array. Deciding changes none of it.
    /// </summary>
    internal struct Footprint
    {
        public int Piece;
        public float D, Speed, Length, Width, Sin, Cos;

        public Footprint(in Car c)
        {
            Piece = c.Piece;
            D = c.D;
            Speed = c.Speed;
            Length = c.Length;
            Width = c.Width;
            Sin = c.Sin;
            Cos = c.Cos;
        }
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

    protected override void OnEnable() => active = this;

    protected override void OnDisable()
    {
        if (active == this) active = null;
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

    /// <summary>A bus that turns up in the first seconds has its spot kept clear; cars standing on it move elsewhere.</summary>
    private void NoteBus()
    {
        var bus = VehicleKit.ActiveVehicle;
        if (bus is null || bus == lastBus) return;
        lastBus = bus;
        if (Time.timeAsDouble - startTime > KeepClearSeconds) return;
        var p = bus.transform.position;
        if (keepClearCount < keepClear.Length) keepClear[keepClearCount++] = p;
        for (int i = 0; i < count; i++)
        {
            float dx = xs[i] - p.X, dz = zs[i] - p.Z;
            if (dx * dx + dz * dz < SpawnClearRadius * SpawnClearRadius) Relocate(i);
        }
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

    private bool gridBuilt;
    // The bus as this frame's cars see it (it does not move while they decide).
    private bool hasBus;
    private Obstacle busObstacle;

    private void BuildGrid()
    {
        grid.Build(xs, zs, count);
        var slots = grid.Slots;
        for (int i = 0; i < count; i++) sorted[slots[i]] = new Footprint(in cars[i]);
        gridBuilt = true;
    }

    /// <summary>
    /// The first car, the rear of the last one and the room promised to cars in the box, per lane; and the cars'
    /// footprints in the order of the grid just built.
    /// </summary>
    private void GatherLinks()
    {
        Array.Fill(linkHead, -1);
        Array.Fill(linkTail, float.MaxValue);
        Array.Clear(linkIncoming);
        var slots = grid.Slots;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref cars[i];
            sorted[slots[i]] = new Footprint(in c);
            if (c.Piece < geo.LinkCount)
            {
                int l = c.Piece;
                int h = linkHead[l];
                if (h < 0 || cars[h].D < c.D) linkHead[l] = i;
                linkTail[l] = MathF.Min(linkTail[l], c.D - c.Length / 2);
                if (c.Reserved) linkIncoming[ExitOf(ref c)] += c.Length + MinGap;
            }
            else
            {
                int t = c.Piece - geo.LinkCount;
                linkIncoming[(t >> 4) * 4 + (t & 3)] += c.Length + MinGap;
            }
        }
    }

    private int ExitOf(ref Car c)
    {
        int j = geo.Neighbour(c.Piece >> 2, c.Piece & 3);
        return j * 4 + c.NextOut;
    }

    /// <summary>The bus as the cars see it: a capsule along its length.</summary>
    private readonly struct Obstacle
    {
        public readonly Vector2 A, B;
        public readonly float Radius;
        public readonly Vector2 Velocity;
        public readonly Vector2 Centre;
        public readonly float Reach;

        public Obstacle(BusVehicle bus)
        {
            var t = bus.transform;
            var p = t.position;
            var f = t.forward;
            var fwd = new Vector2(f.X, f.Z);
            if (fwd.LengthSquared() > 1e-8f) fwd = Vector2.Normalize(fwd);
            Radius = bus.Width / 2;
            float half = MathF.Max(0, bus.Length / 2 - Radius);
            Centre = new Vector2(p.X, p.Z);
            A = Centre - fwd * half;
            B = Centre + fwd * half;
            Velocity = fwd * (bus.SpeedKmh / 3.6f);
            Reach = bus.Length / 2;
        }

        /// <summary>A round spot that stands still.</summary>
        public Obstacle(Vector2 centre, float radius)
        {
            A = B = Centre = centre;
            Radius = Reach = radius;
            Velocity = Vector2.Zero;
        }

        public float Distance(Vector2 p)
        {
            var ab = B - A;
            float l2 = ab.LengthSquared();
            float t = l2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - A, ab) / l2, 0, 1) : 0;
            return Vector2.Distance(p, A + ab * t);
        }
    }

    /// <summary>Works out car <paramref name="i"/>'s speed for this frame from what lies ahead; moves nothing.</summary>
    private void Decide(int i, float dt, double time, bool hasBus, in Obstacle bus, bool clearing)
    {
        ref var c = ref cars[i];
        int linkCount = geo.LinkCount;
        bool onLink = c.Piece < linkCount;

        // The path ahead: this piece, the next and (from a lane) the lane after the box.
        int p1, p2, myMove, moveStart;
        float rem = geo.PieceLength(c.Piece) - c.D;
        float off2;
        int boxJunction;
        if (onLink)
        {
            boxJunction = geo.Neighbour(c.Piece >> 2, c.Piece & 3);
            myMove = (c.Piece & 3) * 4 + c.NextOut;
            p1 = geo.TurnPiece(boxJunction, myMove);
            p2 = boxJunction * 4 + c.NextOut;
            off2 = rem + geo.TurnLength[myMove];
            moveStart = 1;
        }
        else
        {
            int t = c.Piece - linkCount;
            boxJunction = t >> 4;
            myMove = t & 15;
            p1 = boxJunction * 4 + (myMove & 3);
            p2 = -1;
            off2 = float.MaxValue;
            moveStart = 0;
        }

        float gap = float.MaxValue, leadSpeed = 0;
        // The furthest the car may go this frame, whatever its braking takes.
        float limit = float.MaxValue, lineGap = float.MaxValue;
        float cap = c.MaxSpeed;
        if (onLink)
        {
            float turnSpeed = geo.TurnSpeed[myMove];
            cap = MathF.Min(cap, MathF.Sqrt(turnSpeed * turnSpeed + 2 * ComfortBrake * rem));
            UpdateReservation(i, ref c, boxJunction, ref myMove, rem, time, dt);
            if (!c.Reserved)
            {
                // The stop line: stand right at it, not the following distance short of it.
                float toLine = ToLine(in c, rem);
                lineGap = toLine + MinGap - 0.15f;
                limit = MathF.Max(0, toLine);
            }
        }
        else cap = MathF.Min(cap, geo.TurnSpeed[myMove]);

        // Neighbours: what lies on the path ahead is followed; anything else close in front is yielded to.
        float reach = Math.Clamp(c.Speed * c.Speed / (2 * ComfortBrake) + 14f, 14f, 40f);
        float x = xs[i], z = zs[i];
        float ax = x + c.Sin * reach, az = z + c.Cos * reach;
        float x0 = MathF.Min(x, ax) - 8f, x1 = MathF.Max(x, ax) + 8f;
        float z0 = MathF.Min(z, az) - 8f, z1 = MathF.Max(z, az) + 8f;
        var v = new Follow { Self = i, P1 = p1, P2 = p2, Rem = rem, Off2 = off2, Move = myMove, MoveStart = moveStart, BoxJunction = boxJunction, Gap = gap, LeadSpeed = leadSpeed, Dt = dt, Me = new Footprint(in c), X = x, Z = z };
        v.Lead = -1;
        Search(i, x0, z0, x1, z1, ref v);
        lead[i] = v.Lead < 0 ? -1 : v.LeadOnPath ? v.Lead : -2 - v.Lead;
        heldByBus[i] = false;
        gap = v.Gap;
        leadSpeed = v.LeadSpeed;

        // The bus, and in the first seconds the keep-clear points: obstacles wherever they meet the path.
        if (hasBus)
        {
            float dx = bus.Centre.X - x, dz = bus.Centre.Y - z;
            float near = reach + bus.Reach + c.Length;
            if (dx * dx + dz * dz < near * near)
            {
                float busGap = float.MaxValue, busSpeed = 0;
                PathObstacle(ref c, p1, p2, rem, off2, reach, in bus, ref busGap, ref busSpeed);
                heldByBus[i] = busGap < gap || (onLink && busGap < off2);
                if (busGap < gap) { gap = busGap; leadSpeed = busSpeed; }
                // The bus in the way of its move through the box: wait at the line, not in the box, where the
                // two would stand nose to flank and neither could pass.
                if (onLink && busGap < off2)
                {
                    float toLine = ToLine(in c, rem);
                    lineGap = MathF.Min(lineGap, toLine + MinGap - 0.15f);
                    limit = MathF.Min(limit, MathF.Max(0, toLine));
                }
            }
        }
        if (clearing)
        {
            for (int k = 0; k < keepClearCount; k++)
            {
                var o = new Obstacle(new Vector2(keepClear[k].X, keepClear[k].Z), KeepClearRadius - 0.5f);
                float near = reach + KeepClearRadius + c.Length;
                if (Vector2.DistanceSquared(o.Centre, new Vector2(x, z)) < near * near)
                    PathObstacle(ref c, p1, p2, rem, off2, reach, in o, ref gap, ref leadSpeed);
            }
        }

        if (gap < float.MaxValue) limit = MathF.Min(limit, MathF.Max(0, gap - 0.5f));
        if (lineGap < gap) { gap = lineGap; leadSpeed = 0; }
        float target = cap;
        if (gap < float.MaxValue)
        {
            float free = MathF.Max(0, gap - MinGap - 0.4f * c.Speed);
            target = MathF.Min(target, MathF.Sqrt(leadSpeed * leadSpeed + 2 * 3.5f * free));
        }
        float s = c.Speed;
        s = target >= s ? MathF.Min(target, s + c.Accel * dt) : MathF.Max(target, s - HardBrake * dt);
        // Never closer than half a metre to anything, never past a closed stop line.
        if (limit < float.MaxValue) s = MathF.Min(s, limit / dt);
        c.NewSpeed = MathF.Max(0, s);
    }

    /// <summary>Takes, keeps or gives back the box ahead for the first car of a lane.</summary>
    private void UpdateReservation(int i, ref Car c, int junction, ref int move, float rem, double time, float dt)
    {
        if (!c.Reserved && (c.HeldJunction >= 0 || linkHead[c.Piece] != i)) { c.Blocked = 0; return; }
        float toLine = ToLine(in c, rem);
        if (!c.Reserved && toLine > c.Speed * c.Speed / (2 * ComfortBrake) + 8f) return;
        var light = geo.Signal(junction, c.Piece & 3, time);
        float stopping = c.Speed * c.Speed / (2 * 5f);
        bool waiting = c.Speed < 0.5f && toLine < 2f;
        bool left = (move & 3) == ((move / 4 + 3) & 3);
        bool lightAllows = light == SignalState.Green
            || (light == SignalState.Amber && (stopping > toLine + 0.3f || (waiting && left)));
        if (c.Reserved)
        {
            // Committed unless the light changed while it can still stop.
            if (!lightAllows && stopping <= toLine + 0.3f)
            {
                ReleaseBox(ref c);
                c.Reserved = false;
            }
            return;
        }
        if (!lightAllows) { c.Blocked = 0; return; }
        if (!CanEnter(junction, move, c.Length))
        {
            // Its way out is jammed: after a while the driver takes another one that is open.
            if (!waiting || (c.Blocked += dt) < RerouteSeconds) return;
            int inDir = move / 4;
            uint first = NextRandom(ref c.Rng) % 3;
            bool found = false;
            for (int k = 0; k < 3 && !found; k++)
            {
                int outDir = (inDir + 3 + (int)((first + k) % 3)) & 3;
                if (outDir == (move & 3) || !ExitAllowed(junction, inDir, outDir)) continue;
                if (CanEnter(junction, inDir * 4 + outDir, c.Length)) { c.NextOut = (byte)outDir; move = inDir * 4 + outDir; found = true; }
            }
            if (!found) return;
        }
        c.Blocked = 0;
        c.Reserved = true;
        c.HeldJunction = junction;
        c.HeldMove = (sbyte)move;
        boxUse[junction * 16 + move]++;
        linkIncoming[junction * 4 + (move & 3)] += c.Length + MinGap;
    }

    private const float RerouteSeconds = 2.5f;

    // From the car's nose to its stop line, with <paramref name="rem"/> left of its lane.
    private static float ToLine(in Car c, float rem) => rem - TrafficGeometry.StopMargin - c.Length / 2;

    private bool CanEnter(int junction, int move, float length)
    {
        bool left = (move & 3) == ((move / 4 + 3) & 3);
        return BoxFree(junction, move) && ExitRoom(junction, move & 3, length) && !(left && OncomingFirst(junction, move));
    }

    /// <summary>Straight, right or left where the street goes on; back the way it came only where it ends.</summary>
    private bool ExitAllowed(int junction, int inDir, int outDir)
    {
        if (geo.Neighbour(junction, outDir) < 0) return false;
        if (outDir == ((inDir + 2) & 3)) return geo.Neighbour(junction, inDir) < 0;
        return true;
    }

    private void ReleaseBox(ref Car c)
    {
        if (c.HeldJunction < 0) return;
        boxUse[c.HeldJunction * 16 + c.HeldMove]--;
        c.HeldJunction = c.HeldMove = -1;
    }

    private bool BoxFree(int junction, int move)
    {
        int baseIndex = junction * 16;
        for (int m = 0; m < 16; m++)
            if (boxUse[baseIndex + m] > 0 && !geo.Compatible[move * 16 + m]) return false;
        return true;
    }

    private bool ExitRoom(int junction, int outDir, float length)
    {
        int link = junction * 4 + outDir;
        float room = MathF.Min(linkTail[link], geo.LinkLength) - linkIncoming[link];
        if (room < length + MinGap + 0.5f) return false;
        // The bus standing at the start of the lane leaves no room either.
        if (!hasBus) return true;
        ref readonly var o = ref busObstacle;
        // Lanes are straight: far from the lane's start, no point of the stretch can be near the bus.
        geo.Evaluate(link, 0, out float sx, out float sz, out _);
        float far = length + MinGap + MathF.Max(o.Reach, o.Radius) + 1.3f + 0.5f;
        if (Vector2.DistanceSquared(new Vector2(sx, sz), o.Centre) > far * far) return true;
        for (float d = 0; d <= length + MinGap; d += 1.5f)
        {
            geo.Evaluate(link, d, out float x, out float z, out _);
            if (o.Distance(new Vector2(x, z)) < o.Radius + 1.3f) return false;
        }
        return true;
    }

    /// <summary>A left turn waits for oncoming traffic going straight or right that is about to cross.</summary>
    private bool OncomingFirst(int junction, int move)
    {
        int inDir = move / 4;
        int far = geo.Neighbour(junction, inDir);
        if (far < 0) return false;
        int opposite = (inDir + 2) & 3;
        int h = linkHead[far * 4 + opposite];
        if (h < 0) return false;
        ref var o = ref cars[h];
        int theirs = opposite * 4 + o.NextOut;
        if (geo.Compatible[move * 16 + theirs] || o.NextOut == ((opposite + 3) & 3)) return false;
        float toLine = geo.LinkLength - o.D - o.Length / 2;
        // One standing at its line is held up by something else; the turn may go, and then holds the box.
        return toLine < 30f && o.Speed > 0.8f;
    }

    /// <summary>
    /// Whether car <paramref name="a"/>'s footprint, stretched <paramref name="sweep"/> metres ahead, overlaps car
    /// <paramref name="b"/>'s (separating axes of two rectangles, with a hand's breadth to spare).
    /// </summary>
    private static bool Touches(in Footprint a, float ax, float az, float sweep, in Footprint b, float bx, float bz)
    {
        float ahl = a.Length / 2 + sweep / 2 + 0.1f, ahw = a.Width / 2 + 0.15f;
        float acx = ax + a.Sin * sweep / 2, acz = az + a.Cos * sweep / 2;
        float bhl = b.Length / 2 + 0.1f, bhw = b.Width / 2 + 0.1f;
        float dx = bx - acx, dz = bz - acz;
        // Axes: each car's forward (sin, cos) and right (cos, -sin).
        float ff = a.Sin * b.Sin + a.Cos * b.Cos;
        float fr = a.Sin * b.Cos - a.Cos * b.Sin;
        float af = MathF.Abs(ff), ar = MathF.Abs(fr);
        if (MathF.Abs(dx * a.Sin + dz * a.Cos) > ahl + bhl * af + bhw * ar) return false;
        if (MathF.Abs(dx * a.Cos - dz * a.Sin) > ahw + bhl * ar + bhw * af) return false;
        if (MathF.Abs(dx * b.Sin + dz * b.Cos) > bhl + ahl * af + ahw * ar) return false;
        if (MathF.Abs(dx * b.Cos - dz * b.Sin) > bhw + ahl * ar + ahw * af) return false;
        return true;
    }

    /// <summary>What the neighbour search does with each candidate for a car deciding its speed.</summary>
    private struct Follow : INeighbourVisitor
    {
        public int Self, P1, P2, Move, MoveStart, BoxJunction;
        public float Rem, Off2, Gap, LeadSpeed, Dt;
        public Footprint Me;
        public float X, Z;
        public int Lead;
        public bool LeadOnPath;

        public void Visit(TrafficSystem s, int j, in Footprint o, float ox, float oz)
        {
            ref readonly var c = ref Me;
            int linkCount = s.geo.LinkCount;
            float along = float.NaN;
            if (o.Piece == c.Piece) along = o.D - c.D;
            else if (o.Piece == P1) along = Rem + o.D;
            else if (o.Piece == P2) along = Off2 + o.D;
            else if (o.Piece >= linkCount)
            {
                // Another move from the same lane through the same box is in the way until the paths part.
                int t = o.Piece - linkCount;
                int theirs = t & 15;
                if (t >> 4 == BoxJunction && theirs / 4 == Move / 4 && o.D < s.geo.SharedLength[Move * 16 + theirs])
                    along = (MoveStart == 0 ? -c.D : Rem) + o.D;
            }
            if (!float.IsNaN(along))
            {
                if (along <= 0) return;
                float g = along - (c.Length + o.Length) / 2;
                if (g < Gap) { Gap = g; LeadSpeed = o.Speed; Lead = j; LeadOnPath = true; }
                return;
            }
            // Not on the path: still never drive into it. The stretch the car would cover before it could stop,
            // swept ahead of its footprint, must stay clear of the other's footprint.
            float dx = ox - X, dz = oz - Z;
            float lon = dx * c.Sin + dz * c.Cos;
            if (lon <= 0) return;
            float sweep = c.Speed * Dt + c.Speed * c.Speed / (2 * HardBrake) + 0.4f;
            float reachBoth = (c.Length + o.Length) / 2 + sweep + 1f;
            if (dx * dx + dz * dz > reachBoth * reachBoth) return;
            if (!Touches(in c, X, Z, sweep, in o, ox, oz)) return;
            // Two cars each in the other's way: the lower index goes first, so they cannot both wait.
            if (Self < j)
            {
                float sweepO = o.Speed * Dt + o.Speed * o.Speed / (2 * HardBrake) + 0.4f;
                if (-dx * o.Sin - dz * o.Cos > 0 && Touches(in o, ox, oz, sweepO, in c, X, Z)) return;
            }
            float cosD = MathF.Abs(c.Sin * o.Sin + c.Cos * o.Cos);
            float sinD = MathF.Abs(c.Sin * o.Cos - c.Cos * o.Sin);
            float g2 = lon - c.Length / 2 - (cosD * o.Length / 2 + sinD * o.Width / 2);
            if (g2 < Gap) { Gap = g2; LeadSpeed = 0; Lead = j; LeadOnPath = false; }
        }
    }

    internal interface INeighbourVisitor
    {
        void Visit(TrafficSystem s, int j, in Footprint o, float x, float z);
    }

    /// <summary>Calls the visitor for every other car whose position lies in the box (through the grid, or all pairs).</summary>
    private void Search<T>(int self, float x0, float z0, float x1, float z1, ref T visitor) where T : struct, INeighbourVisitor
    {
        if (AllPairs)
        {
            for (int j = 0; j < count; j++)
            {
                if (j == self) continue;
                float x = xs[j], z = zs[j];
                if (x < x0 || x > x1 || z < z0 || z > z1) continue;
                visitor.Visit(this, j, new Footprint(in cars[j]), x, z);
            }
            return;
        }
        int c0 = grid.Column(x0), c1 = grid.Column(x1), r0 = grid.Row(z0), r1 = grid.Row(z1);
        var items = grid.Items;
        var sx = grid.SortedX;
        var sz = grid.SortedZ;
        var near = sorted.AsSpan();
        var inBox = picked.AsSpan();
        int n = 0;
        for (int r = r0; r <= r1; r++)
        {
            var (k0, k1) = grid.Run(r, c0, c1);
            for (int k = k0; k < k1; k++)
            {
                // No branch at all: every entry is written and only those in the box are kept. Which are in it
                // differs car by car and frame by frame, too many outcomes for the branch predictor to learn.
                float x = sx[k], z = sz[k];
                inBox[n] = k;
                n += (x >= x0) & (x <= x1) & (z >= z0) & (z <= z1) & (items[k] != self) ? 1 : 0;
            }
        }
        for (int m = 0; m < n; m++)
        {
            int k = inBox[m];
            visitor.Visit(this, items[k], in near[k], sx[k], sz[k]);
        }
    }

    private struct Collect : INeighbourVisitor
    {
        public List<int> Into;
        public void Visit(TrafficSystem s, int j, in Footprint o, float x, float z) => Into.Add(j);
    }

    private struct Tally : INeighbourVisitor
    {
        public int Count;
        public void Visit(TrafficSystem s, int j, in Footprint o, float x, float z) => Count++;
    }

    /// <summary>The cars whose positions lie in the box, as the chosen search finds them (for tests).</summary>
    public void Neighbours(int self, float x0, float z0, float x1, float z1, List<int> into)
    {
        BuildGrid();
        var v = new Collect { Into = into };
        Search(self, x0, z0, x1, z1, ref v);
    }

    /// <summary>The neighbour search of one frame alone: every car's look-ahead box, counted, nothing decided.</summary>
    public int SearchAll()
    {
        BuildGrid();
        var v = new Tally();
        for (int i = 0; i < count; i++)
        {
            ref var c = ref cars[i];
            float reach = Math.Clamp(c.Speed * c.Speed / (2 * ComfortBrake) + 14f, 14f, 40f);
            float x = xs[i], z = zs[i], ax = x + c.Sin * reach, az = z + c.Cos * reach;
            Search(i, MathF.Min(x, ax) - 8f, MathF.Min(z, az) - 8f, MathF.Max(x, ax) + 8f, MathF.Max(z, az) + 8f, ref v);
        }
        return v.Count;
    }

    /// <summary>Walks the path ahead in metre steps and stops at the first point the obstacle reaches.</summary>
    private void PathObstacle(ref Car c, int p1, int p2, float rem, float off2, float reach, in Obstacle o, ref float gap, ref float leadSpeed)
    {
        // Passing it takes half a metre of air between the two.
        float clearance = c.Width / 2 + o.Radius + 0.5f;
        for (float s = c.Length * 0.25f; s <= reach + c.Length / 2; s += 1f)
        {
            if (!PointAhead(ref c, p1, p2, rem, off2, s, out float x, out float z, out float h)) return;
            if (o.Distance(new Vector2(x, z)) >= clearance) continue;
            float g = s - c.Length / 2;
            if (g < gap)
            {
                gap = g;
                leadSpeed = MathF.Max(0, o.Velocity.X * MathF.Sin(h) + o.Velocity.Y * MathF.Cos(h));
            }
            return;
        }
    }

    private bool PointAhead(ref Car c, int p1, int p2, float rem, float off2, float s, out float x, out float z, out float heading)
    {
        if (s < rem) { geo.Evaluate(c.Piece, c.D + s, out x, out z, out heading); return true; }
        if (s < off2) { geo.Evaluate(p1, s - rem, out x, out z, out heading); return true; }
        if (p2 >= 0 && s - off2 <= geo.PieceLength(p2)) { geo.Evaluate(p2, s - off2, out x, out z, out heading); return true; }
        x = z = heading = 0;
        return false;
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

    /// <summary>Picks the way out of the junction a lane leads to: straight, right or left, back only where the street ends.</summary>
    private int ChooseExit(ref Car c, int junction, int inDir)
    {
        int straight = inDir, right = (inDir + 1) & 3, left = (inDir + 3) & 3;
        bool s = geo.Neighbour(junction, straight) >= 0;
        bool r = geo.Neighbour(junction, right) >= 0;
        bool l = geo.Neighbour(junction, left) >= 0;
        uint roll = NextRandom(ref c.Rng) % 100;
        if (s)
        {
            if (!r && !l) return straight;
            // Along an edge street (one side leads out of the city), most turn in: the edge would jam otherwise.
            if (!r || !l) return roll < 35 ? straight : r ? right : left;
            if (roll < 50) return straight;
            return roll < 75 ? right : left;
        }
        // The street ends here: along the edge street either way, or now and then back the way it came.
        if (roll < 15 || (!r && !l)) return (inDir + 2) & 3;
        if (r && l) return roll < 58 ? right : left;
        return r ? right : left;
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

    /// <summary>Car <paramref name="i"/>'s solid box on near the bus (at <paramref name="b"/>), off away from it.</summary>
    private void UpdateCollider(int i, bool hasBus, Vector3 b)
    {
        ref var c = ref cars[i];
        bool on;
        if (!CollidersNearBusOnly) on = true;
        else if (!hasBus) on = false; // nothing to run into them
        else
        {
            float dx = xs[i] - b.X, dz = zs[i] - b.Z;
            float d2 = dx * dx + dz * dz;
            on = c.ColliderOn ? d2 < ColliderOffRadius * ColliderOffRadius : d2 < ColliderOnRadius * ColliderOnRadius;
        }
        if (on == c.ColliderOn) return;
        c.ColliderOn = on;
        // Switching the box, not its object, so nothing is allocated on the way.
        models[i].Solid.enabled = on;
    }

    // ---------- queries ----------

    /// <summary>
    /// Distance from <paramref name="position"/> to the rear of the nearest car ahead along <paramref name="headingDegrees"/>
    /// within a lane's width, or +∞ when none is within <paramref name="maxDistance"/>.
    /// </summary>
    public float NearestCarAhead(Vector3 position, float headingDegrees, float maxDistance)
    {
        var dir = RoadNetwork.Direction(headingDegrees);
        float best = float.PositiveInfinity;
        float ax = position.X + dir.X * maxDistance, az = position.Z + dir.Z * maxDistance;
        int c0 = grid.Column(MathF.Min(position.X, ax) - 4), c1 = grid.Column(MathF.Max(position.X, ax) + 4);
        int r0 = grid.Row(MathF.Min(position.Z, az) - 4), r1 = grid.Row(MathF.Max(position.Z, az) + 4);
        // The grid of the last frame serves: no car has moved more than a step since, well within the margin.
        if (!gridBuilt) BuildGrid();
        for (int r = r0; r <= r1; r++)
            for (int col = c0; col <= c1; col++)
                foreach (int j in grid.Cell(col, r))
                {
                    float dx = xs[j] - position.X, dz = zs[j] - position.Z;
                    float lon = dx * dir.X + dz * dir.Z;
                    float lat = MathF.Abs(dx * dir.Z - dz * dir.X);
                    if (lon <= 0 || lat > 2.2f) continue;
                    float d = MathF.Max(0, lon - cars[j].Length / 2);
                    if (d <= maxDistance && d < best) best = d;
                }
        return best;
    }

    /// <summary>
    /// Moves every standing car within <paramref name="radius"/> of <paramref name="point"/> to a free spot
    /// elsewhere in the city, for a standoff with the bus that neither side can resolve (a long bus swung across a
    /// lane, a car nosed into its flank). Returns how many cars were moved.
    /// </summary>
    public int ClearStandingCarsNear(Vector3 point, float radius)
    {
        int moved = 0;
        for (int i = 0; i < count; i++)
        {
            float dx = xs[i] - point.X, dz = zs[i] - point.Z;
            if (dx * dx + dz * dz > radius * radius || cars[i].Speed > 0.5f) continue;
            Relocate(i);
            moved++;
        }
        return moved;
    }

    // ---------- standoffs with the bus ----------

    // Per car: the bus was on its path, close enough to hold it, in the last frame.
    private bool[] heldByBus = Array.Empty<bool>();
    // Cars already met while following a chain of waits (stamped, so nothing is cleared between walks).
    private int[] chainStamp = Array.Empty<int>();
    private int chainWalk;
    private const int ChainSteps = 32;

    // A car moved on is put well out of the bus's way (and of its driver's sight), never into it.
    private const float MovedAwayFromBus = 40f;

    private bool NearBus(float x, float z) => hasBus && Near(new Vector3(busObstacle.Centre.X, 0, busObstacle.Centre.Y), x, z, MovedAwayFromBus);

    private void SetupStandoffs()
    {
        heldByBus = new bool[count];
        chainStamp = new int[count];
    }

    /// <summary>
    /// What holds car <paramref name="i"/> up: the car it brakes for, or, standing at its line with the light open
    /// and its way out full, the last car of that way out; -1 when nothing does (an open road, a red light).
    /// </summary>
    private int HeldBy(int i)
    {
        int l = lead[i];
        if (l >= 0) return l;
        if (l <= -2) return -2 - l;
        ref var c = ref cars[i];
        if (c.Piece >= geo.LinkCount || c.Reserved || c.Blocked < 0.5f) return -1;
        int exit = ExitOf(ref c), last = -1;
        float lastD = float.MaxValue;
        for (int k = 0; k < count; k++)
            if (cars[k].Piece == exit && cars[k].D < lastD) { lastD = cars[k].D; last = k; }
        return last;
    }

    /// <summary>
    /// Breaks a standoff with the player's bus: the car standing nearest <paramref name="point"/> (within
    /// <paramref name="radius"/>) is followed through what holds it up, car by car. A chain that comes back to the
    /// bus (the car waits for the bus that waits for it) or round in a circle (cars each waiting for the next'
    /// way out) never moves by itself: one car of it, the one at the bus or the one closing the circle, moves on
    /// to a free spot elsewhere. A queue that ends at a red light or a moving car is left alone.
    /// Returns the car moved, or -1.
    /// </summary>
    public int YieldToBus(Vector3 point, float radius)
    {
        int first = -1;
        float best = radius * radius;
        for (int i = 0; i < count; i++)
        {
            float dx = xs[i] - point.X, dz = zs[i] - point.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 <= best && cars[i].Speed <= 0.5f) { best = d2; first = i; }
        }
        if (first < 0) return -1;
        int walk = ++chainWalk;
        int cur = first, moved = -1;
        for (int step = 0; step < ChainSteps && moved < 0; step++)
        {
            if (cars[cur].Speed > 0.5f) return -1;
            if (heldByBus[cur]) { moved = first; break; }
            chainStamp[cur] = walk;
            int next = HeldBy(cur);
            if (next < 0) return -1;
            if (chainStamp[next] == walk) moved = next;
            cur = next;
        }
        // A chain longer than any queue at one light is a jam too: the car at the bus goes.
        if (moved < 0) moved = first;
        Relocate(moved);
        return moved;
    }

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
