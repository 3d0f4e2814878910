using System.Numerics;
using CityBus.Engine;

namespace CityBus.Bench;

/// <summary>
/// A driver as a newcomer drives level 1, from what is on the screen only: no route planner of its own. It aims the
/// bus at a point a little way along the map's route line, keeps to 30 km/h on a straight and slows to 15 for a
/// bend it sees coming on the line, stops for a red or amber light at the next junction on its way, keeps its
/// distance to a car in front, and stops with the route's end (the lit stop or drop point) under the bus. Everything
/// it does reaches the bus 0.3 s after it saw what it acts on, and its steering is a stick's, not a planner's.
/// When it stays stuck with the pedal down, the game's own way out takes it back to the road.
/// </summary>
public sealed class NewcomerDriver : Behaviour
{
    public const float ReactionSeconds = 0.3f;
    public const float CruiseKmh = 30f, BendKmh = 12f;

    /// <summary>Standing this long behind something that does not move (not a light, not the stop), the driver presses R.</summary>
    public const float PatienceSeconds = 8f;
    public const float JunctionKmh = 20f;

    private readonly Queue<(float At, VehicleInput Input)> pending = new();
    private float blockedFor;
    private Minimap? map;
    private float clock;

    protected internal override void Update()
    {
        var bus = VehicleKit.ActiveVehicle;
        if (bus is null) return;
        map ??= FindObjectOfType<Minimap>();
        clock += Time.deltaTime;
        pending.Enqueue((clock, Decide(bus)));
        var act = bus.ScriptedInput ?? default;
        while (pending.Count > 0 && pending.Peek().At <= clock - ReactionSeconds) act = pending.Dequeue().Input;
        bus.ScriptedInput = act;
    }

    private VehicleInput Decide(BusVehicle bus)
    {
        var route = map?.Route;
        if (route is null || route.Count < 2 || map!.City is not { } net) return new VehicleInput { Brake = 1f };
        var t = bus.transform;
        var p = t.position;
        var forward = t.forward;
        float v = bus.SpeedKmh / 3.6f;

        // Where the line goes: the front wheels are pointed at a point a few metres along it from the front axle.
        var front = p + forward * bus.FrontAxleOffset;
        float nearest = Nearest(route, front);
        float ahead = 4f + 0.35f * MathF.Abs(v);
        var aim = Along(route, nearest + ahead);
        var to = aim - front;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float alpha = Wrap(MathF.Atan2(to.X, to.Z) - yaw);
        float steer = Math.Clamp(alpha * MathUtil.Rad2Deg / MathF.Max(1f, bus.LockAt(v)), -1f, 1f);

        float target = CruiseKmh / 3.6f;
        float bendAt = BendAhead(route, nearest, 40f);
        if (bendAt < float.PositiveInfinity) target = MathF.Min(target, MathF.Sqrt(Sq(BendKmh / 3.6f) + 2 * 1.5f * bendAt));
        if (MathF.Abs(alpha) > 0.5f) target = MathF.Min(target, BendKmh / 3.6f);

        // The end of the line is the target: stand with it under the middle of the bus.
        float left = map.RouteLength;
        target = MathF.Min(target, MathF.Sqrt(2 * 1.2f * MathF.Max(0, left - 0.5f)));

        // Over a junction no faster than 20 km/h, slowing on the way to it.
        float box = BoxAhead(net, bus, 30f);
        if (box < float.PositiveInfinity) target = MathF.Min(target, MathF.Sqrt(Sq(JunctionKmh / 3.6f) + 2 * 1.5f * box));
        float light = LightAhead(net, bus);
        if (light < float.PositiveInfinity) target = MathF.Min(target, MathF.Sqrt(2 * 2f * MathF.Max(0, light)));
        float car = TrafficSystem.Active?.NearestCarAhead(p + forward * (bus.Length / 2), yaw * MathUtil.Rad2Deg, 35f) ?? float.PositiveInfinity;
        if (car < float.PositiveInfinity) target = MathF.Min(target, MathF.Sqrt(2 * 2f * MathF.Max(0, car - 4f)));

        // Held up by something that does not go away (not a light, not the stop): after a while, R.
        // Time standing at a red light does not count, and does not start the wait again either.
        if (MathF.Abs(v) >= 0.5f || left <= 3f) blockedFor = 0;
        else if (light == float.PositiveInfinity) blockedFor += Time.deltaTime;
        if (blockedFor > PatienceSeconds)
        {
            blockedFor = 0;
            // As R does (a key tapped from here would be gone before the way out reads it).
            FindObjectOfType<BusRescue>()?.Request();
        }

        if (target < 0.3f) return new VehicleInput { Steer = steer, Brake = v > 0.05f || left < 3f ? 1f : 0f };
        return new VehicleInput
        {
            Steer = steer,
            Throttle = v < target - 0.3f ? MathUtil.Clamp01((target - v) * 0.6f + 0.2f) : 0f,
            Brake = v > target + 0.8f ? MathUtil.Clamp01((v - target) * 0.4f) : 0f,
        };
    }

    /// <summary>Metres from the bus's nose to the next junction box ahead; 0 inside one; +∞ with none within <paramref name="reach"/>.</summary>
    private static float BoxAhead(RoadNetwork net, BusVehicle bus, float reach)
    {
        var t = bus.transform;
        var nose = t.position + t.forward * (bus.Length / 2);
        for (float d = 0; d <= reach; d += 1f)
            if (net.InJunction(nose + t.forward * d)) return d;
        return float.PositiveInfinity;
    }

    /// <summary>Metres to the stop line of the next junction on the bus's way whose light is not green; +∞ with none within 40 m.</summary>
    private static float LightAhead(RoadNetwork net, BusVehicle bus)
    {
        var t = bus.transform;
        var nose = t.position + t.forward * (bus.Length / 2);
        for (float d = 0; d <= 40f; d += 1f)
        {
            var probe = nose + t.forward * d;
            if (!net.InJunction(probe)) continue;
            if (net.InJunction(nose)) return float.PositiveInfinity;
            var (ns, ew) = net.NearestJunction(probe);
            bool eastWest = MathF.Abs(t.forward.X) > MathF.Abs(t.forward.Z);
            var light = net.Signal(ns, ew, eastWest, Time.timeAsDouble);
            // Amber too close to stop for: on through.
            if (light == SignalState.Green || (light == SignalState.Amber && d < Sq(bus.SpeedKmh / 3.6f) / (2 * 3f))) return float.PositiveInfinity;
            return MathF.Max(0, d - 1f);
        }
        return float.PositiveInfinity;
    }

    /// <summary>Distance along the line to the first point where it has turned by more than 25° from its start; +∞ within <paramref name="reach"/>.</summary>
    private static float BendAhead(IReadOnlyList<Vector3> route, float from, float reach)
    {
        var first = Along(route, from + 2f) - Along(route, from);
        float start = MathF.Atan2(first.X, first.Z);
        for (float s = 4f; s <= reach; s += 2f)
        {
            var d = Along(route, from + s + 1f) - Along(route, from + s - 1f);
            if (MathF.Abs(Wrap(MathF.Atan2(d.X, d.Z) - start)) > 20f * MathUtil.Deg2Rad) return s;
        }
        return float.PositiveInfinity;
    }

    /// <summary>How far along the line its point nearest <paramref name="p"/> lies.</summary>
    private static float Nearest(IReadOnlyList<Vector3> route, Vector3 p)
    {
        float best = float.PositiveInfinity, at = 0, acc = 0;
        var q = new Vector2(p.X, p.Z);
        for (int i = 1; i < route.Count; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            var ab = b - a;
            float l = ab.Length();
            float t = l > 1e-4f ? Math.Clamp(Vector2.Dot(q - a, ab) / (l * l), 0, 1) : 0;
            float d = Vector2.DistanceSquared(q, a + ab * t);
            if (d < best) { best = d; at = acc + t * l; }
            acc += l;
        }
        return at;
    }

    private static Vector3 Along(IReadOnlyList<Vector3> route, float s)
    {
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            float l = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            if (s <= l && l > 1e-4f) return Vector3.Lerp(a, b, s / l);
            s -= l;
        }
        return route[^1];
    }

    private static float Wrap(float a) => MathF.Atan2(MathF.Sin(a), MathF.Cos(a));
    private static float Sq(float x) => x * x;
}
