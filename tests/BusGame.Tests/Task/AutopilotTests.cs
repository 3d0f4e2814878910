using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

/// <summary>
/// The autopilot on a bare street grid: a bus of the first vehicle's figures, flat ground (the bus needs none),
/// a stop zone to drive to, and whatever the case puts in the way.
/// </summary>
public sealed class AutopilotTests : GameTest
{
    private static readonly int[] SchoolBus = { 45, 40, 70, 65 };
    private static readonly RoadNetwork Downtown = RoadNetwork.City1;

    /// <summary>
    /// The player tag and flag mark this as the bus to be driven. Heading is in degrees about the
    /// vertical axis: 0 points along +Z and 90 along +X.
    /// </summary>
    private static BusVehicle Bus(Vector3 at, float heading)
    {
        var go = new GameObject("Bus") { tag = "Player" };
        go.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        var bus = go.AddComponent<BusVehicle>();
        bus.IsPlayer = true;
        bus.Tune(SchoolBus);
        return bus;
    }

    /// <summary>A stop's zone as the cities lay them: over the kerb half of the lane at a lane point, as long as the city's.</summary>
    private static BoxCollider StopZone(Vector3 lanePoint, float heading)
    {
        var go = new GameObject("Stop");
        var dir = RoadNetwork.Direction(heading);
        // Points to the right of travel, where the kerb is. For heading 90 the direction is (1, 0,
        // 0), which gives (0, 0, -1).
        var kerbward = new Vector3(dir.Z, 0, -dir.X);
        // The zone's distance is measured from the street's middle, but the given point already
        // lies on the lane, so the lane's own offset is subtracted.
        float outward = CityBus.Content.GameCities.ZoneOut(Downtown) - Downtown.LaneOffset;
        go.transform.SetPositionAndRotation(lanePoint + kerbward * outward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(CityBus.Content.GameCities.ZoneWidth, 4f, CityBus.Content.GameCities.ZoneLength);
        // With a height of 4 and a centre at 2, the box reaches from the ground up to 4 m.
        box.center = new Vector3(0, 2, 0);
        go.AddComponent<StopPoint>();
        return box;
    }

    private static GameObject Solid(string tag, Vector3 at, Vector3 size)
    {
        var go = new GameObject(tag) { tag = tag };
        // The caller gives a point on the ground; lifting by half the height rests the box on it.
        // A car 1.5 m high gets its centre at 0.75 m.
        go.transform.position = at + new Vector3(0, size.Y / 2, 0);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static Autopilot StartAutopilot() => new GameObject("Autopilot").AddComponent<Autopilot>();

    private static (Vector3 Front, Vector3 Rear) Ends(BusVehicle bus)
    {
        var t = bus.transform;
        return (t.position + t.forward * (bus.Length / 2), t.position - t.forward * (bus.Length / 2));
    }

    /// <summary>
    /// Undoes the zone's position and rotation, so the test works for any heading. Height is
    /// ignored, and a point exactly on the edge counts as inside.
    /// </summary>
    private static bool Inside(BoxCollider zone, Vector3 p)
    {
        var local = Vector3.Transform(p - zone.transform.position, Quaternion.Inverse(zone.transform.rotation)) - zone.center;
        var h = zone.size / 2;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Z) <= h.Z;
    }

    /// <summary>
    /// Both the nose and the tail must be in the zone and the bus practically still, so driving
    /// through does not count. The check uses the centre line, not the corners.
    /// </summary>
    private bool StandsIn(BusVehicle bus, BoxCollider zone)
    {
        var (front, rear) = Ends(bus);
        return Inside(zone, front) && Inside(zone, rear) && MathF.Abs(bus.SpeedKmh) < 0.5f;
    }

    /// <summary>Steps until <paramref name="done"/>, up to <paramref name="seconds"/> of game time; false on time-out.</summary>
    private bool RunUntil(Func<bool> done, double seconds, Action? eachFrame = null)
    {
        // The condition is tested before each frame, so one that already holds costs no time, and
        // once more after the last frame.
        for (double t = 0; t < seconds; t += Host.FrameSeconds)
        {
            if (done()) return true;
            Host.Step();
            eachFrame?.Invoke();
        }
        return done();
    }

    // Start on a lane, target on another street: a left turn, a right turn, and round a block to a stop behind.
    public static TheoryData<string, int, Vector3, float, bool, int, float, bool> Drives => new()
    {
        { "left turn", 1, new(80, 0, 2), 270, false, 2, -60, false },
        { "right turn", 1, new(-46, 0, -80), 0, true, 3, 20, true },
        { "stop behind, round the block", 1, new(-10, 0, -2), 90, true, 2, -25, true },
        { "harbour, left then right", 2, new(-100, 0, 920), 90, true, 1, 60, true },
    };

    /// <summary>
    /// Judges the whole drive, not only its end: all four corners against the road edge, the front
    /// against the lights, and contacts and recoveries, which must both stay at zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drives))]
    public void The_bus_keeps_to_the_streets_crosses_no_red_light_and_stands_inside_the_stop(
        string name, int city, Vector3 start, float heading, bool targetEastWest, int street, float along, bool forward)
    {
        var roads = city == 1 ? Downtown : RoadNetwork.City2;
        var bus = Bus(start, heading);
        var lane = roads.LanePoint(targetEastWest, street, along, forward);
        var zone = StopZone(lane, RoadNetwork.Heading(targetEastWest, forward));
        var pilot = StartAutopilot();
        int hits = 0;
        bus.ContactBegan += _ => hits++;
        float worstOff = 0;
        string worstAt = "";
        // The light check needs the front's position one frame earlier, so it starts from where
        // the bus was placed.
        var lastFront = Ends(bus).Front;

        bool arrived = RunUntil(() => StandsIn(bus, zone), 90, () =>
        {
            var t = bus.transform;
            var right = new Vector3(t.forward.Z, 0, -t.forward.X);
            // The factors of half the length and half the width, in both signs, give the four
            // corners of the bus's outline.
            foreach (var lengthwise in new[] { -0.5f, 0.5f })
                foreach (var sideways in new[] { -0.5f, 0.5f })
                {
                    var corner = t.position + t.forward * (bus.Length * lengthwise) + right * (bus.Width * sideways);
                    if (OffRoad(roads, corner) > worstOff) { worstOff = OffRoad(roads, corner); worstAt = $"{corner} corner {lengthwise},{sideways} bus {t.position} heading {t.eulerAngles.Y:F0} t {Time.time:F1}"; }
                }
            var front = Ends(bus).Front;
            AssertNoRedCrossed(roads, lastFront, front);
            lastFront = front;
        });

        Assert.True(arrived, $"{name}: plans {pilot.Plans} route {pilot.Route.Count} target {pilot.Target} enabled {pilot.isActiveAndEnabled} kit {VehicleKit.ActiveVehicle} the bus stands at {bus.transform.position} ({bus.SpeedKmh:F1} km/h), phase {pilot.Phase}, limit {pilot.Limit}, recoveries {pilot.Recoveries}, not inside the stop at {lane}");
        // One more second tells a lasting stop from a brief standstill inside the zone.
        Host.Run(1);
        Assert.True(StandsIn(bus, zone), $"{name}: the bus did not stay in the stop");
        Assert.True(worstOff < 0.2f, $"{name}: a corner of the bus went {worstOff:F2} m off the road at {worstAt}");
        Assert.Equal(0, hits);
        Assert.Equal(0, pilot.Recoveries);
    }

    // How far a point lies beyond the edge of the nearest road surface (0 on the road).
    private static float OffRoad(RoadNetwork roads, Vector3 p)
    {
        var (_, _, off) = roads.NearestStreet(p);
        // The offset from the street's middle is signed, so its size is compared with half the
        // road width; a point 0.3 m past the edge yields 0.3.
        return MathF.Max(0, MathF.Abs(off) - roads.RoadWidth / 2);
    }

    // Crossing a stop line (into a junction) must never happen on red.
    private static void AssertNoRedCrossed(RoadNetwork roads, Vector3 before, Vector3 after)
    {
        for (int ns = 0; ns < roads.NorthSouthStreets; ns++)
            for (int ew = 0; ew < roads.EastWestStreets; ew++)
            {
                var j = roads.Junction(ns, ew);
                float half = roads.RoadWidth / 2;
                bool wasOut = MathF.Abs(before.X - j.X) > half || MathF.Abs(before.Z - j.Z) > half;
                bool isIn = MathF.Abs(after.X - j.X) <= half && MathF.Abs(after.Z - j.Z) <= half;
                if (!wasOut || !isIn) continue;
                // The arm it came in by: within the north-south street's width it came along that street (a tight
                // turn may have the nose already swung round as it crosses the line).
                bool eastWest = MathF.Abs(before.X - j.X) > half;
                var light = roads.Signal(ns, ew, eastWest, Time.timeAsDouble);
                Assert.True(light != SignalState.Red, $"entered junction ({ns}, {ew}) on red at {Time.time:F2} s");
            }
    }

    [Fact]
    public void At_a_red_light_the_bus_waits_at_the_stop_line_and_goes_on_green()
    {
        // High Street's junction with Market Street (2, 2), approached from the west on the east-bound lane.
        var (ns, ew) = (2, 2);
        // Wait for the east-west red to begin, so the bus arrives with most of the red still to come.
        Assert.True(RunUntil(() => Downtown.Signal(ns, ew, true, Time.timeAsDouble) == SignalState.Red, 20));
        var bus = Bus(Downtown.LanePoint(true, ew, -30, true), 90);
        var zone = StopZone(Downtown.LanePoint(true, ew, 30, true), 90);
        var pilot = StartAutopilot();
        // The west edge of the junction, where an east-bound bus has to hold.
        float line = Downtown.Junction(ns, ew).X - Downtown.RoadWidth / 2;

        // The bus also stands still at its start, so its front must be within 4 m of the line, or
        // past it, before standing counts as waiting.
        Assert.True(RunUntil(() => bus.SpeedKmh < 0.3f && Ends(bus).Front.X > line - 4, 10), "the bus did not stop before the line");
        Assert.Equal(SignalState.Red, Downtown.Signal(ns, ew, true, Time.timeAsDouble));
        Assert.InRange(Ends(bus).Front.X, line - 4, line);
        Host.Run(1);
        Assert.True(Ends(bus).Front.X <= line, "it crept over the line on red");

        Assert.True(RunUntil(() => StandsIn(bus, zone), 30), $"it never went on: at {bus.transform.position}, phase {pilot.Phase}");
    }

    // Station Road's east-bound lane between two junctions (no light on the way): the bus, something in its
    // lane, and the stop beyond it.
    private static (BusVehicle, GameObject, BoxCollider, Autopilot) StationRoad(string tag, float at, Vector3 size)
    {
        // Positions are metres along the street: the bus starts at -40 and the stop lies at 20, so
        // the caller's obstacle belongs between them.
        var bus = Bus(Downtown.LanePoint(true, 3, -40, true), 90);
        var thing = Solid(tag, Downtown.LanePoint(true, 3, at, true), size);
        var zone = StopZone(Downtown.LanePoint(true, 3, 20, true), 90);
        return (bus, thing, zone, StartAutopilot());
    }

    [Fact]
    public void The_bus_stands_off_a_car_waiting_in_its_lane_withoutwardtouching_it_and_drives_on_when_it_goes()
    {
        var (bus, car, zone, _) = StationRoad("IaCar", -10, new Vector3(1.9f, 1.5f, 4.4f));
        int hits = 0;
        bus.ContactBegan += _ => hits++;

        // Passing -35 shows that the bus has left its start at -40, where it was standing too.
        Assert.True(RunUntil(() => bus.SpeedKmh < 0.3f && bus.transform.position.X > -35, 15), "the bus never came to a stand");
        Host.Run(2);
        float gap = car.transform.position.X - 2.2f - Ends(bus).Front.X;
        Assert.InRange(gap, 2f, 8f);
        Assert.Equal(0, hits);

        EngineObject.Destroy(car);
        Assert.True(RunUntil(() => StandsIn(bus, zone), 20), $"it did not drive on: at {bus.transform.position}");
    }

    [Fact]
    public void Blocked_by_something_it_cannot_see_the_bus_backs_off_plans_again_and_gets_there_once_the_way_is_clear()
    {
        var (bus, wall, zone, pilot) = StationRoad("CityProps", -15, new Vector3(0.6f, 2f, 4f));
        int plans = 0;

        Assert.True(RunUntil(() => pilot.Recoveries > 0, 20), "it never noticed it was stuck");
        // Plans and the front's position are noted as the recovery is counted, so both the new
        // plan and the distance backed are measured from that moment.
        plans = pilot.Plans;
        float front = Ends(bus).Front.X;
        Assert.True(RunUntil(() => pilot.Plans > plans, 5), "it did not plan again after backing off");
        Assert.True(Ends(bus).Front.X < front - 2f, $"it backed only from {front:F1} to {Ends(bus).Front.X:F1}");

        // The wall goes only after the bus has backed off more than 2 m and planned again, so the
        // recovery itself had no help.
        EngineObject.Destroy(wall);
        Assert.True(RunUntil(() => StandsIn(bus, zone), 25), $"it did not get there: at {bus.transform.position}, phase {pilot.Phase}");
    }
}
