using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests.Driving;

/// <summary>
/// Every bus body with every garage vehicle's tuning turns right and left at a downtown junction at 10, 15 and
/// 20 km/h through the real driving model, among the city's real kerbside furniture and parked cars: a driver
/// holding the speed and steering along the turn ends in its own lane of the new street and touches nothing.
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
        GM.CurrentPlayer = garageVehicle;
        CityLayout? city = null;
        Host.Runtime.Scenes.Register("Turns", () => city = GameCities.Build(City.City1));
        Host.Runtime.Scenes.LoadFirstScene("Turns");
        Host.Step();
        var net = city!.Network;
        var failures = new List<string>();
        foreach (bool right in new[] { true, false })
            foreach (float kmh in new[] { 10f, 15f, 20f })
                if (Turn(net, body, right, kmh) is { } problem) failures.Add($"{(right ? "right" : "left")} at {kmh} km/h: {problem}");
        Assert.True(failures.Count == 0, $"{body} tuned as garage vehicle {garageVehicle}: " + string.Join("; ", failures));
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
}
