using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Driving;

/// <summary>
/// A careless driver in the real gameplay scene with its traffic: straight over junctions on green without a look,
/// a stop in the middle of the lane, a stop in the middle of a junction, a wide turn that swings into the oncoming
/// lane, a stretch in the oncoming lane, backing up. Whatever the bus does, no car drives into it: after every
/// frame, no car that moved in it overlaps the bus.
/// </summary>
public sealed class CarelessDriverTests : DrivingTest
{
    private enum Phase { Straight, Standing, StopInJunction, WideTurn, WrongLane, Backing, Done }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(23)]
    public void Traffic_never_drives_into_a_bus_driven_carelessly(int seed)
    {
        PlayScene(GameMode.LevelMode, level: 2, seed);
        var bus = VehicleKit.ActiveVehicle!;
        var traffic = TrafficSystem.Active!;
        var net = traffic.Network;
        var rescue = EngineObject.FindObjectOfType<BusRescue>();
        if (rescue is not null) rescue.enabled = false;

        var phase = Phase.Straight;
        float phaseFor = 0, wideTurnFrom = 0, standingInBox = 0;
        int junctionsCrossed = 0, carsMet = 0;
        bool inBox = false;
        var last = new Vector3[traffic.Count];
        for (int i = 0; i < traffic.Count; i++) last[i] = traffic.CarState(i).Position;
        var hits = new List<string>();
        // A standing bus cannot run into anything: a car that touches it then came to it.
        bus.ContactBegan += tag =>
        {
            if (tag == "IaCar" && MathF.Abs(bus.SpeedKmh) < 0.5f) hits.Add($"a car ran into the standing bus at {bus.transform.position} ({phase})");
        };

        for (int frame = 0; frame < 60 * 120 && phase != Phase.Done; frame++)
        {
            float dt = (float)Host.FrameSeconds;
            phaseFor += dt;
            var t = bus.transform;
            var p = t.position;
            float yaw = MathF.Atan2(t.forward.X, t.forward.Z);
            var nose = p + t.forward * (bus.Length / 2);
            bool nowInBox = net.InJunction(nose);
            if (nowInBox && !inBox) junctionsCrossed++;
            inBox = nowInBox;

            var input = new VehicleInput();
            switch (phase)
            {
                case Phase.Straight:
                    input = Cruise(net, bus, 30f, stopForRed: true);
                    if (junctionsCrossed >= 2 && !nowInBox) Next(ref phase, ref phaseFor, Phase.Standing);
                    break;
                case Phase.Standing:
                    input = new VehicleInput { Brake = 1f };
                    if (phaseFor > 10f) Next(ref phase, ref phaseFor, Phase.StopInJunction);
                    break;
                case Phase.StopInJunction:
                    // On green into the next junction, and standing in its middle across the other street.
                    bool centred = net.InJunction(p);
                    input = centred ? new VehicleInput { Brake = 1f } : Cruise(net, bus, 20f, stopForRed: !nowInBox);
                    if (centred) standingInBox += dt;
                    if (standingInBox > 10f || phaseFor > 40f) Next(ref phase, ref phaseFor, Phase.WideTurn);
                    break;
                case Phase.WideTurn:
                    // Into the next junction without slowing, then half lock to the right: the bus swings wide,
                    // over the centre line of the street it turns into, and straightens out from there.
                    if (wideTurnFrom == 0 && nowInBox) wideTurnFrom = yaw == 0 ? 1e-4f : yaw;
                    if (wideTurnFrom == 0) input = Cruise(net, bus, 25f, stopForRed: true);
                    else
                    {
                        float turned = MathF.Atan2(MathF.Sin(yaw - wideTurnFrom), MathF.Cos(yaw - wideTurnFrom));
                        input = turned < MathF.PI / 2 - 0.15f
                            ? new VehicleInput { Steer = 0.45f, Throttle = bus.SpeedKmh < 18 ? 0.6f : 0f }
                            : Cruise(net, bus, 20f, stopForRed: false);
                        if (phaseFor > 15f) Next(ref phase, ref phaseFor, Phase.WrongLane);
                    }
                    break;
                case Phase.WrongLane:
                    input = Cruise(net, bus, 15f, stopForRed: true, oncomingLane: true);
                    if (phaseFor > 12f) Next(ref phase, ref phaseFor, Phase.Backing);
                    break;
                case Phase.Backing:
                    // A second press at the standstill puts it in reverse; it backs up the lane for a few seconds.
                    input = phaseFor < 2f ? new VehicleInput { Brake = 1f } : phaseFor < 2.2f ? default : new VehicleInput { Brake = 0.6f };
                    if (phaseFor > 7f) Next(ref phase, ref phaseFor, Phase.Done);
                    break;
            }
            bus.ScriptedInput = input;
            Host.Step();

            for (int i = 0; i < traffic.Count; i++)
            {
                var (at, heading, _) = traffic.CarState(i);
                bool moved = Vector3.DistanceSquared(at, last[i]) > 1e-8f;
                last[i] = at;
                if (Vector3.DistanceSquared(at, bus.transform.position) < 30 * 30) carsMet++;
                if (moved && Overlap(bus, at, heading, traffic.CarLength(i), traffic.CarWidth(i)))
                    hits.Add($"car {i} drove into the bus at {at} ({phase}, bus at {bus.transform.position}, {bus.SpeedKmh:F0} km/h)");
            }
        }
        Assert.True(phase == Phase.Done, $"the drive stopped short in {phase} ({phaseFor:F0} s) at {bus.transform.position}, {bus.SpeedKmh:F0} km/h, turn from {wideTurnFrom}, junctions {junctionsCrossed}, touched {bus.lastContactTag}");
        Assert.True(carsMet > 0, "no car came near the bus: the run proves nothing");
        Assert.True(hits.Count == 0, string.Join("\n", hits.Take(5)));
    }

    [Fact]
    public void Cars_choose_other_ways_than_the_lane_of_the_lit_stop_so_its_bay_is_free_when_the_bus_comes()
    {
        PlayScene(GameMode.LevelMode, level: 2);
        var bus = VehicleKit.ActiveVehicle!;
        Drive(bus, handbrake: true);
        var traffic = TrafficSystem.Active!;
        var stop = LevelsManager.CurrentTarget!;
        Host.Step();
        int lane = traffic.AvoidedLink;
        Assert.Equal(traffic.LinkAt(stop.position), lane);
        Assert.True(lane >= 0, $"the stop at {stop.position} lies in no lane");
        // Those already in it drive on out; none comes in behind them.
        Host.Run(30);
        var inLane = Enumerable.Range(0, traffic.Count).Where(i => traffic.cars[i].Piece == lane).ToList();
        Assert.True(inLane.Count == 0, $"cars {string.Join(", ", inLane)} are in the stop's lane");
    }

    private static void Next(ref Phase phase, ref float phaseFor, Phase next)
    {
        phase = next;
        phaseFor = 0;
    }

    /// <summary>Keeps the lane of the street the bus is on at <paramref name="kmh"/>, stopping short of a red light if asked.</summary>
    private static VehicleInput Cruise(RoadNetwork net, BusVehicle bus, float kmh, bool stopForRed, bool oncomingLane = false)
    {
        var t = bus.transform;
        var p = t.position;
        float yaw = MathF.Atan2(t.forward.X, t.forward.Z) * MathUtil.Rad2Deg;
        bool eastWest = MathF.Abs(MathF.Sin(yaw * MathUtil.Deg2Rad)) > 0.707f;
        bool forward = eastWest ? MathF.Sin(yaw * MathUtil.Deg2Rad) > 0 : MathF.Cos(yaw * MathUtil.Deg2Rad) > 0;
        int street = eastWest
            ? Math.Clamp((int)MathF.Round((p.Z - net.MinZ) / net.Spacing), 0, net.EastWestStreets - 1)
            : Math.Clamp((int)MathF.Round((p.X - net.MinX) / net.Spacing), 0, net.NorthSouthStreets - 1);
        float along = eastWest ? p.X : p.Z;
        var lane = net.LanePoint(eastWest, street, along, forward != oncomingLane);
        float heading = RoadNetwork.Heading(eastWest, forward);
        var right = new Vector3(t.forward.Z, 0, -t.forward.X);
        float drift = Vector3.Dot(p - lane, right);
        float headingError = MathF.Atan2(MathF.Sin((heading - yaw) * MathUtil.Deg2Rad), MathF.Cos((heading - yaw) * MathUtil.Deg2Rad));
        float steer = Math.Clamp(1.5f * headingError - 0.15f * drift, -1f, 1f);

        float target = kmh;
        // It does keep its distance to the car in front on a straight road.
        float car = TrafficSystem.Active?.NearestCarAhead(p + t.forward * (bus.Length / 2), yaw, 30f) ?? float.PositiveInfinity;
        if (car < 30f && !oncomingLane) target = MathF.Min(target, MathF.Sqrt(2 * 2.5f * MathF.Max(0, car - 4f)) * 3.6f);
        if (stopForRed)
        {
            // The line of the next junction ahead, and its light for this street.
            float dir = forward ? 1 : -1;
            float nose = along + dir * bus.Length / 2;
            float first = eastWest ? net.MinX : net.MinZ;
            int next = (int)(forward ? MathF.Ceiling((nose + net.RoadWidth / 2 - first) / net.Spacing) : MathF.Floor((nose - net.RoadWidth / 2 - first) / net.Spacing));
            int crossings = eastWest ? net.NorthSouthStreets : net.EastWestStreets;
            if (next >= 0 && next < crossings)
            {
                float line = first + next * net.Spacing - dir * net.RoadWidth / 2;
                float gap = dir * (line - nose) - 1f;
                var light = eastWest ? net.Signal(next, street, true, Time.timeAsDouble) : net.Signal(street, next, false, Time.timeAsDouble);
                if (light != SignalState.Green && gap > -0.5f) target = MathF.Min(target, MathF.Sqrt(2 * 2.5f * MathF.Max(0, gap)) * 3.6f);
            }
        }
        float v = bus.SpeedKmh;
        return new VehicleInput
        {
            Steer = steer,
            Throttle = v < target - 1 ? 1f : 0f,
            Brake = v > target + 2 || (target < 0.5f && v > 0.2f) ? 1f : 0f,
        };
    }

    /// <summary>Whether a car's outline overlaps the bus's (separating axes of two rectangles, no margin).</summary>
    private static bool Overlap(BusVehicle bus, Vector3 carAt, float carHeadingDeg, float carLength, float carWidth)
    {
        var t = bus.transform;
        var bf = new Vector2(t.forward.X, t.forward.Z);
        float h = carHeadingDeg * MathUtil.Deg2Rad;
        var cf = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var d = new Vector2(carAt.X - t.position.X, carAt.Z - t.position.Z);
        foreach (var axis in new[] { bf, new Vector2(bf.Y, -bf.X), cf, new Vector2(cf.Y, -cf.X) })
        {
            float r1 = Extent(bf, bus.Length / 2, bus.Width / 2, axis);
            float r2 = Extent(cf, carLength / 2, carWidth / 2, axis);
            if (MathF.Abs(Vector2.Dot(d, axis)) > r1 + r2) return false;
        }
        return true;
    }

    private static float Extent(Vector2 forward, float halfLength, float halfWidth, Vector2 axis)
        => MathF.Abs(Vector2.Dot(forward, axis)) * halfLength + MathF.Abs(Vector2.Dot(new Vector2(forward.Y, -forward.X), axis)) * halfWidth;
}
