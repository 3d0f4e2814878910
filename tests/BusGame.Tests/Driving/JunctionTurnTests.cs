using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests.Driving;

/// <summary>
/// Every bus body with every garage vehicle's tuning turns right and left at a downtown junction at 10, 15 and
/// 20 km/h through the real driving model, among the city's real kerbside furniture and parked cars: a driver
/// holding the speed and steering along the turn ends in its own lane of the new street and touches nothing. And
/// at the creep, steered with the keys as a player does, a turn begun a little early or late touches nothing
/// either, and keeps clear of every parked car and of the cars waiting at the junction's stop lines.
/// </summary>
public sealed class JunctionTurnTests : DrivingTest
{
    // Rear-axle paths of the two turns, from the right lane to the right lane: a right turn round the near corner,
    // a left turn across the junction past its middle.
    private const float RightRadius = 6.5f, LeftRadius = 11f;

    public static TheoryData<Tasks, int> Buses()
    {
        var data = new TheoryData<Tasks, int>();
        int garage = Vehicles.Load().Count;
        foreach (var kind in Enum.GetValues<Tasks>())
            for (int v = 1; v <= garage; v++) data.Add(kind, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_ninety_degree_turn_at_junction_speed_ends_in_the_lane_and_touches_nothing(Tasks body, int garageVehicle)
    {
        var net = OpenDowntown(garageVehicle).Network;
        var failures = new List<string>();
        foreach (bool right in new[] { true, false })
            foreach (float kmh in new[] { 10f, 15f, 20f })
                if (Turn(net, body, right, kmh) is { } problem) failures.Add($"{(right ? "right" : "left")} at {kmh} km/h: {problem}");
        Assert.True(failures.Count == 0, $"{body} tuned as garage vehicle {garageVehicle}: " + string.Join("; ", failures));
    }

    /// <summary>Downtown with its furniture and parked cars, and the garage vehicle whose tuning the buses get.</summary>
    private CityLayout OpenDowntown(int garageVehicle)
    {
        GM.CurrentPlayer = garageVehicle;
        CityLayout? city = null;
        Host.Runtime.Scenes.Register("Turns", () => city = GameCities.Build(City.City1));
        Host.Runtime.Scenes.LoadFirstScene("Turns");
        Host.Step();
        return city!;
    }

    /// <summary>Drives one turn north into junction (2, 2); null when it went well, else what went wrong.</summary>
    private string? Turn(RoadNetwork net, Tasks body, bool right, float kmh)
    {
        var j = net.Junction(2, 2);
        float lane = net.LaneOffset, box = net.RoadWidth / 2;
        var go = BusTemplates.Build(body, Vehicles.Load());
        var bus = go.GetComponent<BusVehicle>()!;
        go.GetComponent<BusConductor>()!.enabled = false;
        go.transform.SetPositionAndRotation(new Vector3(j.X + lane, 0, j.Z - 45f), Quaternion.Identity);
        var touched = new List<string>();
        bus.ContactBegan += touched.Add;

        float r = right ? RightRadius : LeftRadius;
        // The arc's centre, and where the rear axle leaves the lane in and joins the lane out.
        var centre = right ? new Vector2(j.X + lane + r, j.Z - lane - r) : new Vector2(j.X + lane - r, j.Z + lane - r);
        float side = right ? 1 : -1;
        Vector2 PathPoint(float s)
        {
            float arcStart = centre.Y;
            float arcLength = MathF.PI / 2 * r;
            float z0 = j.Z - 45f;
            if (s < arcStart - z0) return new Vector2(j.X + lane, z0 + s);
            s -= arcStart - z0;
            if (s < arcLength)
            {
                float a = s / r;
                return new Vector2(centre.X - side * r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
            }
            s -= arcLength;
            return new Vector2(centre.X + side * s, centre.Y + r);
        }

        float along = 0, target = kmh / 3.6f;
        float end = centre.Y - (j.Z - 45f) + MathF.PI / 2 * r + 25f;
        string? problem = null;
        for (int frame = 0; frame < 60 * 60 && problem is null; frame++)
        {
            var t = bus.transform;
            var rear = t.position - t.forward * bus.RearAxleOffset;
            var rear2 = new Vector2(rear.X, rear.Z);
            // Nearest point of the path a little ahead of the last one, then a look-ahead point beyond it.
            for (float s = along; s < along + 3f; s += 0.1f)
                if (Vector2.DistanceSquared(PathPoint(s), rear2) < Vector2.DistanceSquared(PathPoint(along), rear2)) along = s;
            if (along >= end) break;
            // Steers as a steady driver does: the wheel the bend a moment ahead needs, corrected for the bus's heading
            // and its drift off the line.
            float v = bus.SpeedKmh / 3.6f;
            float Heading(float at) { var d = PathPoint(at + 0.5f) - PathPoint(at - 0.5f); return MathF.Atan2(d.X, d.Y); }
            static float Wrap(float a) => MathF.Atan2(MathF.Sin(a), MathF.Cos(a));
            float preview = along + v * 0.25f;
            float curvature = Wrap(Heading(preview + 0.25f) - Heading(preview - 0.25f)) / 0.5f;
            float yaw = MathF.Atan2(t.forward.X, t.forward.Z);
            float pathYaw = Heading(along);
            var offset = rear2 - PathPoint(along);
            float drift = offset.X * MathF.Cos(pathYaw) - offset.Y * MathF.Sin(pathYaw);
            float wheel = (MathF.Atan(bus.Wheelbase * curvature) + 1.0f * Wrap(pathYaw - yaw) - MathF.Atan(0.3f * drift)) * MathUtil.Rad2Deg;
            bus.ScriptedInput = new VehicleInput
            {
                Steer = Math.Clamp(wheel / bus.LockAt(v), -1f, 1f),
                Throttle = v < target - 0.1f ? 1f : 0f,
                Brake = v > target + 0.4f ? 0.5f : 0f,
            };
            Host.Step();

            if (touched.Count > 0) problem = $"touched {string.Join(", ", touched)} at {Flat(t.position)}";
            // The overhangs may sweep a hand's breadth over the very corner of the kerb, as they do on real streets.
            foreach (var corner in Corners(bus))
                if (OffRoad(net, corner) > KerbOverhang) problem ??= $"a corner left the road at {Flat(corner)}";
            // In the street turned into, the body keeps to its own side of the centre line, but for the nose of a long
            // bus swinging over it as the turn ends (as on real streets), which passes a car waiting in the other
            // lane (its side 1.1 m off the line) with a quarter of a metre to spare.
            if (MathF.Abs(t.position.X - j.X) > box + bus.Length / 2)
                foreach (var corner in Corners(bus))
                    if ((right ? corner.Z - j.Z : j.Z - corner.Z) > CentreLineSwing) problem ??= $"swung over the centre line at {Flat(corner)}";
        }
        if (problem is null)
        {
            var t = bus.transform;
            float laneZ = j.Z + (right ? -lane : lane);
            float heading = MathF.Atan2(t.forward.X, t.forward.Z) * MathUtil.Rad2Deg;
            float wanted = right ? 90f : -90f;
            if (along < end) problem = $"did not get through (rear axle {along:F0} of {end:F0} m along)";
            else if (MathF.Abs(t.position.Z - laneZ) > 0.8f) problem = $"ended {t.position.Z - laneZ:F2} m off its lane";
            else if (MathF.Abs(heading - wanted) > 5f) problem = $"ended heading {heading:F0}°";
            else if (Corners(bus).Any(c => (right ? c.Z - j.Z : j.Z - c.Z) > 0)) problem = "ended over the centre line";
        }
        EngineObject.Destroy(go);
        Host.Step();
        return problem;
    }

    private const float KerbOverhang = 0.3f, CentreLineSwing = 0.85f;

    /// <summary>How far <paramref name="p"/> lies beyond the edge of the nearest road surface, metres (0 on the road).</summary>
    private static float OffRoad(RoadNetwork net, Vector3 p)
    {
        var (ns, ew) = net.NearestJunction(p);
        float h = net.RoadWidth / 2;
        float acrossNs = MathF.Abs(p.X - net.NorthSouthX(ns)) - h, acrossEw = MathF.Abs(p.Z - net.EastWestZ(ew)) - h;
        return MathF.Max(0, MathF.Min(acrossNs, acrossEw));
    }

    private static Vector2 Flat(Vector3 p) => new(MathF.Round(p.X, 1), MathF.Round(p.Z, 1));

    private static IEnumerable<Vector3> Corners(BusVehicle bus)
    {
        var t = bus.transform;
        foreach (float f in new[] { 1f, -1f })
            foreach (float s in new[] { 1f, -1f })
                yield return t.position + t.forward * (f * bus.Length / 2) + t.right * (s * bus.Width / 2);
    }

    // ---- Slow turns steered with the keys ----

    /// <summary>
    /// When the player presses the key, metres of the rear axle's travel before (−) or after (+) the turn-in that
    /// lines the bus up in its lane: from about 0.7 s early to 0.35 s late at the creep.
    /// </summary>
    private static readonly float[] KeyOnsets = { -1f, -0.5f, 0f, 0.5f };

    /// <summary>
    /// Room a slow key-steered turn leaves to any parked car and to any car waiting at a stop line, metres. The
    /// turns leave 0.59 m (the longest bus, after an early turn-in) to 0.7 m to parked cars, and 0.64 m (the longest
    /// bus turning right late) to 1.25 m to a lorry waiting at its line.
    /// </summary>
    private const float KeyTurnMargin = 0.3f;

    /// <summary>The player acts on what was on the screen this long ago, seconds.</summary>
    private const float KeyReaction = 0.3f;

    /// <summary>How long a tap on a steering key lasts, seconds.</summary>
    private const float KeyTap = 0.2f;

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_slow_key_steered_turn_touches_nothing(Tasks body, int garageVehicle)
    {
        var city = OpenDowntown(garageVehicle);
        var failures = new List<string>();
        foreach (bool right in new[] { true, false })
            foreach (float onset in KeyOnsets)
            {
                var (problem, parked, waiting) = KeyTurn(city, body, right, onset);
                string which = $"{(right ? "right" : "left")} keyed {onset:+0.0;-0.0} m";
                if (problem is not null) failures.Add($"{which}: {problem}");
                else if (parked < KeyTurnMargin || waiting < KeyTurnMargin)
                    failures.Add($"{which}: passed a parked car by {parked:F2} m and a waiting car by {waiting:F2} m");
            }
        Assert.True(failures.Count == 0, $"{body} tuned as garage vehicle {garageVehicle}: " + string.Join("; ", failures));
    }

    /// <summary>
    /// Creeps north into junction (2, 2) off the pedals and turns with a key as a player does: full lock held from
    /// <paramref name="onset"/> metres after the ideal turn-in until the bus lines up with the new street, then taps
    /// to settle into the lane, reacting <see cref="KeyReaction"/> late throughout. Gives what went wrong (or null),
    /// and the least room the turn's sweep left to a parked car, met at any junction of the city, and to a car
    /// waiting at a stop line.
    /// </summary>
    private (string? Problem, float Parked, float Waiting) KeyTurn(CityLayout city, Tasks body, bool right, float onset)
    {
        var net = city.Network;
        var j = net.Junction(2, 2);
        float lane = net.LaneOffset, box = net.RoadWidth / 2;
        var go = BusTemplates.Build(body, Vehicles.Load());
        var bus = go.GetComponent<BusVehicle>()!;
        go.GetComponent<BusConductor>()!.enabled = false;
        bus.PlaceAt(new Vector3(j.X + lane, 0, j.Z - 40f), Quaternion.Identity);
        // As the gameplay gives the bus being driven: left to itself, it keeps its lane.
        bus.Roads = net;
        var touched = new List<string>();
        bus.ContactBegan += touched.Add;

        // Full lock at the creep turns the rear axle round this radius; with the key the wheel takes a moment to get
        // there, in which the bus gains about half the turn it would have had at full lock.
        float v = BusVehicle.CreepSpeed;
        float radius = bus.Wheelbase / MathF.Tan(bus.LockAt(v) * MathUtil.Deg2Rad);
        float ramp = v * bus.KeyFullLockSeconds(v);
        float laneOutZ = j.Z + (right ? -lane : lane);
        float turnIn = laneOutZ - radius - ramp / 2 + onset;
        float side = right ? 1 : -1, wanted = side * MathF.PI / 2;
        static float Wrap(float a) => MathF.Atan2(MathF.Sin(a), MathF.Cos(a));

        var sweep = new List<Vector2[]>();
        var seen = new Queue<(float RearZ, float Z, float Yaw)>();
        int lag = (int)MathF.Round(KeyReaction / (float)Host.FrameSeconds);
        string? problem = null;
        bool turning = false, turned = false;
        float steer = 0, tapFor = 0, dt = (float)Host.FrameSeconds;
        for (int frame = 0; frame < 60 * 90 && problem is null; frame++)
        {
            var t = bus.transform;
            var rear = t.position - t.forward * bus.RearAxleOffset;
            seen.Enqueue((rear.Z, t.position.Z, MathF.Atan2(t.forward.X, t.forward.Z)));
            var (rearZ, z, yaw) = seen.Count > lag ? seen.Dequeue() : seen.Peek();
            if (!turning && !turned && rearZ >= turnIn) { turning = true; steer = side; }
            else if (turning && side * Wrap(wanted - yaw) < 4f * MathUtil.Deg2Rad) { turning = false; turned = true; steer = 0; }
            else if (turned && (tapFor -= dt) <= 0)
            {
                // Short taps towards the middle of the lane, each followed by a look at what it did: aims a little into
                // the lane and taps while the heading is off by more than a few degrees.
                steer = 0;
                float err = Wrap(wanted + Math.Clamp(0.12f * side * (z - laneOutZ), -0.15f, 0.15f) - yaw);
                if (tapFor <= -KeyReaction && MathF.Abs(err) > 3f * MathUtil.Deg2Rad) { steer = MathF.Sign(err); tapFor = KeyTap; }
            }
            // The accelerator only to get rolling; then the bus creeps with both pedals off.
            bool getGoing = !turning && !turned && bus.SpeedKmh < 4.5f && frame < 60 * 10;
            bus.ScriptedInput = new VehicleInput { Steer = steer, SteerByKeys = true, Throttle = getGoing ? 1f : 0f };
            Host.Step();

            sweep.Add(Corners(bus).Select(c => new Vector2(c.X - j.X, c.Z - j.Z)).ToArray());
            if (touched.Count > 0) problem = $"touched {string.Join(", ", touched)} at {Flat(t.position)}";
            // On through the block of the street turned into, up to the next junction.
            if (side * (t.position.X - j.X) + bus.Length / 2 > net.Spacing - box - 2f) break;
        }
        if (problem is null && side * (bus.transform.position.X - j.X) + bus.Length / 2 <= net.Spacing - box - 2f)
            problem = "did not get through the turn";
        EngineObject.Destroy(go);
        Host.Step();
        var (parked, waiting) = Clearances(city, sweep, right);
        return (problem, parked, waiting);
    }

    /// <summary>
    /// The least room the swept outline (relative to the junction's centre, the bus coming in from the south) leaves
    /// to a parked car, brought round every junction of the city as a bus coming in on any of its arms meets it, and
    /// to the widest and longest traffic vehicle standing at the stop line of each other arm.
    /// </summary>
    private static (float Parked, float Waiting) Clearances(CityLayout city, List<Vector2[]> sweep, bool right)
    {
        var net = city.Network;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var quad in sweep)
            foreach (var p in quad) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        min -= new Vector2(6);
        max += new Vector2(6);

        var parkedCars = new List<Vector2[]>();
        var geo = TrafficGeometry.For(net);
        for (int junction = 0; junction < geo.JunctionCount; junction++)
        {
            var jc = geo.JunctionCentre(junction);
            for (int d = 0; d < 4; d++)
            {
                // Heading d, a bus comes in by the opposite arm and leaves by the one to its right or left.
                if (geo.Neighbour(junction, (d + 2) & 3) < 0 || geo.Neighbour(junction, (d + (right ? 1 : 3)) & 3) < 0) continue;
                float cos = MathF.Cos(d * MathF.PI / 2), sin = MathF.Sin(d * MathF.PI / 2);
                Vector2 Turned(float x, float z) => new(x * cos - z * sin, z * cos + x * sin);
                foreach (var car in city.ParkedVehicles)
                {
                    var at = car.transform.position;
                    var c = Turned(at.X - jc.X, at.Z - jc.Z);
                    if (c.X < min.X || c.Y < min.Y || c.X > max.X || c.Y > max.Y) continue;
                    var f = car.transform.forward;
                    parkedCars.Add(Rect(c, Vector2.Normalize(Turned(f.X, f.Z)), CityProps.CarHalfLength, CityProps.CarHalfWidth));
                }
            }
        }

        var waitingCars = new List<Vector2[]>();
        var (length, width) = TrafficCars.SizeOf(TrafficCarKind.Lorry);
        foreach (var outward in new[] { new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0) })
        {
            // Coming in on this arm, a car keeps to the right of its way in.
            var rightOfIn = new Vector2(-outward.Y, outward.X);
            var centre = outward * (net.RoadWidth / 2 + TrafficGeometry.BusStopMargin + length / 2) + rightOfIn * net.LaneOffset;
            waitingCars.Add(Rect(centre, -outward, length / 2, width / 2));
        }

        float Least(List<Vector2[]> cars)
        {
            float least = float.MaxValue;
            foreach (var car in cars)
                foreach (var quad in sweep)
                    least = MathF.Min(least, Gap(quad, car));
            return least;
        }
        return (Least(parkedCars), Least(waitingCars));
    }

    private static Vector2[] Rect(Vector2 centre, Vector2 forward, float halfLength, float halfWidth)
    {
        var side = new Vector2(forward.Y, -forward.X);
        return new[]
        {
            centre + forward * halfLength + side * halfWidth, centre + forward * halfLength - side * halfWidth,
            centre - forward * halfLength - side * halfWidth, centre - forward * halfLength + side * halfWidth,
        };
    }

    /// <summary>Distance between two convex quadrilaterals; −1 when they overlap.</summary>
    private static float Gap(Vector2[] a, Vector2[] b)
    {
        if (Overlap(a, b)) return -1;
        float least = float.MaxValue;
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 4; k++)
            {
                least = MathF.Min(least, ToSegment(a[i], b[k], b[(k + 1) % 4]));
                least = MathF.Min(least, ToSegment(b[i], a[k], a[(k + 1) % 4]));
            }
        return least;
    }

    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < 4; i++)
            {
                var e = poly[(i + 1) % 4] - poly[i];
                var axis = new Vector2(-e.Y, e.X);
                float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
                foreach (var p in a) { float d = Vector2.Dot(p, axis); aMin = MathF.Min(aMin, d); aMax = MathF.Max(aMax, d); }
                foreach (var p in b) { float d = Vector2.Dot(p, axis); bMin = MathF.Min(bMin, d); bMax = MathF.Max(bMax, d); }
                if (aMax < bMin || bMax < aMin) return false;
            }
        return true;
    }

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
