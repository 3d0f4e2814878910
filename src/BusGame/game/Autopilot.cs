using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>What the autopilot is doing with the bus.</summary>
public enum AutopilotPhase
{
    /// <summary>No bus, or nothing to drive to: the bus is held at a stand.</summary>
    Idle,
    /// <summary>Driving to the lit stop.</summary>
    ToStop,
    /// <summary>Standing in the stop until the group has boarded.</summary>
    Boarding,
    /// <summary>Driving to the lit drop point.</summary>
    ToDrop,
    /// <summary>Standing in the drop point until the level settles.</summary>
    AtDrop,
}

/// <summary>
/// The built-in driver: takes the player's bus (<see cref="VehicleKit.ActiveVehicle"/>) through
/// <see cref="BusVehicle.ScriptedInput"/> along the shortest legal route to the lit stop, waits there for the
/// group, then drives to the drop point and stands in it. It keeps to its lane, slows for turns, stops on red and
/// amber, keeps its distance to traffic ahead, and backs off and plans again when something blocks it.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public static Autopilot? Instance { get; private set; }

    /// <summary>Speed on a clear street, km/h.</summary>
    public float CruiseKmh = 32f;
    /// <summary>Speed through a turn, km/h.</summary>
    public float TurnKmh = 12f;
    /// <summary>Deceleration planned for, m/s²: well inside what the brakes give, so stops are smooth.</summary>
    public float Deceleration = 2.2f;
    /// <summary>Room left to the vehicle ahead when standing behind it, metres.</summary>
    public float StandingGap = 4f;
    /// <summary>Margin between the bus's nose and a stop line at a red light, metres.</summary>
    public float StopLineMargin = 1f;

    /// <summary>The waypoints the bus follows now (empty with no route); read by the HUD to draw the route.</summary>
    public IReadOnlyList<Vector3> Route => waypoints;
    /// <summary>The legs of the current route.</summary>
    public IReadOnlyList<RouteLeg> Legs => legs;
    public AutopilotPhase Phase { get; private set; }
    /// <summary>Lane point the bus is driving to; null without one.</summary>
    public Vector3? Target => hasTarget ? targetPoint : null;
    /// <summary>Times the autopilot backed off and planned again.</summary>
    public int Recoveries { get; private set; }
    /// <summary>Routes planned since the autopilot started (a new target, a recovery, a bus off its route).</summary>
    public int Plans { get; private set; }

    // Look-ahead of the steering, metres: from the rear axle to the point on the route it steers at.
    private const float MinLookAhead = 6f, MaxLookAhead = 13f, LookAheadPerMps = 0.8f;
    // A waypoint where the route bends by more than this counts as a turn to slow for.
    private const float BendDegrees = 8f;
    private const float ArrivalTolerance = 0.6f;
    private const float OffRouteDistance = 7f;
    private const float StuckSeconds = 1.6f;
    private const float RecoverDistance = 4f, RecoverSeconds = 3f;
    private const float TrafficProbe = 10f;
    private const float TargetRescanSeconds = 0.5f;

    private readonly List<RouteLeg> legs = new();
    private readonly List<Vector3> waypoints = new();
    private readonly Collider[] nearby = new Collider[32];
    private readonly List<StopPoint> stops = new();
    private readonly List<DropPoint> drops = new();

    private BusVehicle? bus;
    private RoadNetwork? roads;
    private RoutePlanner? planner;
    private bool hasTarget;
    private Vector3 targetPoint;
    private Component? targetZone;
    private int segment;
    private int legIndex;
    private float stuckFor;
    private float recoverLeft, recoverFor;
    private float recoverSteer;
    private Vector3 recoverFrom;
    private float turnRoundFor;
    private float rescanIn;
    private Scene scannedScene;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Alive(Instance))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy()
    {
        Release();
        if (Instance == this) Instance = null;
    }

    public static void ResetForTests() => Instance = null;

    private void Release()
    {
        if (Alive(bus) && bus!.ScriptedInput is not null) bus.ScriptedInput = null;
        bus = null;
    }

    protected override void Update()
    {
        var active = VehicleKit.ActiveVehicle;
        if (active != bus)
        {
            Release();
            bus = active;
            ResetDrive();
        }
        if (bus is null)
        {
            Phase = AutopilotPhase.Idle;
            return;
        }
        bus.ScriptedInput = Drive(Time.deltaTime);
    }

    private void ResetDrive()
    {
        legs.Clear();
        waypoints.Clear();
        hasTarget = false;
        targetZone = null;
        recoverLeft = 0;
        stuckFor = 0;
        turnRoundFor = 0;
        Phase = AutopilotPhase.Idle;
        if (bus is null) return;
        var p = bus.transform.position;
        var city = RoadNetwork.City2.Contains(p, 40f) ? RoadNetwork.City2 : RoadNetwork.City1;
        if (city != roads)
        {
            roads = city;
            planner = new RoutePlanner(city);
        }
    }

    // ---------- what to drive to ----------

    private void ChooseTarget()
    {
        var pm = PassangerManager.Instance;
        bool boarded = pm is not null && pm.passengers_Ride_.Count > 0;
        Component? stop = null, drop = null;
        var lit = LevelsManager.CurrentTarget;
        if (lit is not null)
        {
            if (LevelsManager.CurrentTargetKind == TaskTargetKind.Stop) stop = lit;
            else drop = lit;
        }
        else
        {
            // A scene without the task's manager (a bare street scene): whichever zone is shown.
            RefreshZones();
            stop = FirstShown(stops);
            drop = FirstShown(drops);
        }
        if (boarded) stop = null;
        var gm = GameManager.Instance;

        if (stop is not null)
        {
            Aim(stop, AutopilotPhase.ToStop);
            if (AtTarget() && gm.FrontDetected_bool && gm.EndDetected_bool) Phase = AutopilotPhase.Boarding;
        }
        else if (drop is not null && (boarded || pm is null))
        {
            Aim(drop, AutopilotPhase.ToDrop);
            if (AtTarget() && gm.Stop_Detected_Front && gm.Stop_Detected_End) Phase = AutopilotPhase.AtDrop;
        }
        else if (drop is not null || Phase == AutopilotPhase.Boarding)
        {
            // The stop hides itself and lights the drop point as soon as the bus stands in it: stay for the group.
            Phase = AutopilotPhase.Boarding;
        }
        else
        {
            Phase = AutopilotPhase.Idle;
            hasTarget = false;
            targetZone = null;
        }
    }

    private void Aim(Component zone, AutopilotPhase phase)
    {
        if (Phase != AutopilotPhase.Boarding && Phase != AutopilotPhase.AtDrop || targetZone != zone) Phase = phase;
        if (zone == targetZone && hasTarget) return;
        targetZone = zone;
        var c = zone.GetComponent<Collider>();
        var centre = c is not null ? c.bounds.center : zone.transform.position;
        var goal = planner!.LocateTarget(centre);
        targetPoint = planner.LanePoint(goal);
        hasTarget = true;
        Plan();
    }

    private bool AtTarget()
    {
        if (bus is null || !hasTarget) return false;
        var d = targetPoint - bus.transform.position;
        d.Y = 0;
        return d.Length() < 3f && MathF.Abs(bus.SpeedKmh) < 1f;
    }

    // The zones are looked up once per scene and again only while none is shown, so steady driving finds them
    // in the lists it already has.
    private void RefreshZones()
    {
        var scene = SceneManager.GetActiveScene();
        bool stale = scene != scannedScene || AnyDestroyed(stops) || AnyDestroyed(drops);
        if (!stale && FirstShown(stops) is null && FirstShown(drops) is null)
        {
            rescanIn -= Time.unscaledDeltaTime;
            stale = rescanIn <= 0;
        }
        if (!stale) return;
        scannedScene = scene;
        rescanIn = TargetRescanSeconds;
        stops.Clear();
        stops.AddRange(FindObjectsOfType<StopPoint>(includeInactive: true));
        drops.Clear();
        drops.AddRange(FindObjectsOfType<DropPoint>(includeInactive: true));
    }

    private static bool AnyDestroyed<T>(List<T> list) where T : Component
    {
        foreach (var c in list)
            if (!Alive(c)) return true;
        return false;
    }

    private static T? FirstShown<T>(List<T> list) where T : Component
    {
        foreach (var c in list)
            if (Alive(c) && c.gameObject.activeInHierarchy) return c;
        return null;
    }

    // ---------- route ----------

    private void Plan()
    {
        if (bus is null || planner is null || !hasTarget) return;
        var t = bus.transform;
        var f = t.forward;
        float heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        if (planner.Plan(t.position, heading, targetPoint, legs, waypoints) < 0)
        {
            legs.Clear();
            waypoints.Clear();
        }
        segment = 0;
        legIndex = 0;
        Plans++;
    }

    // ---------- driving ----------

    private VehicleInput Drive(float dt)
    {
        ChooseTarget();
        var t = bus!.transform;
        var pos = t.position;
        var fwd = Flat(t.forward);
        float v = bus.SpeedKmh / 3.6f;

        if (recoverLeft > 0) return Recover(dt, pos, v);
        if (!hasTarget || waypoints.Count < 2 || Phase is AutopilotPhase.Boarding or AutopilotPhase.AtDrop || Phase == AutopilotPhase.Idle)
            return Hold(v);

        var rear = pos - fwd * (bus.Length * 0.2f);
        float along = Advance(rear);
        if (DistanceToRoute(rear) > OffRouteDistance) { Plan(); along = Advance(rear); }

        float lookAhead = Math.Clamp(MathF.Abs(v) * LookAheadPerMps + MinLookAhead, MinLookAhead, MaxLookAhead);
        var aim = PointAlong(along + lookAhead);
        var to = Flat(aim - rear);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float alpha = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd));

        float remaining = RouteLength() - along - bus.Length * 0.2f;
        if (remaining < ArrivalTolerance && MathF.Abs(v) < 0.5f) return Hold(v);

        // The route doubles back (the target is behind): turn round in a few moves.
        if (MathF.Abs(alpha) > 100f * MathUtil.Deg2Rad || turnRoundFor > 0) return TurnRound(dt, alpha, v);

        float desired = DesiredSpeed(along, remaining, pos, fwd, v);
        var input = Pedals(desired, v);
        input.Steer = SteerTowards(alpha, Flat(aim - rear).Length(), v);

        // Asked to move but not moving: something is in the way.
        if (desired > 1f && input.Throttle > 0.3f && MathF.Abs(v) < 0.3f) stuckFor += dt;
        else stuckFor = 0;
        if (stuckFor > StuckSeconds) StartRecovery(pos, input.Steer);
        return input;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }

    private VehicleInput Hold(float v)
    {
        stuckFor = 0;
        turnRoundFor = 0;
        // The brake pedal at a standstill selects reverse; standing is done on the handbrake.
        if (MathF.Abs(v) < 0.4f) return new VehicleInput { Handbrake = true };
        return v > 0 ? new VehicleInput { Brake = 1f } : new VehicleInput { Throttle = 1f };
    }

    private VehicleInput Pedals(float desired, float v)
    {
        if (desired < 0.05f && MathF.Abs(v) < 0.4f) return new VehicleInput { Handbrake = true };
        float err = desired - v;
        if (v < -0.1f) return new VehicleInput { Throttle = 1f };
        if (err > 0) return new VehicleInput { Throttle = MathUtil.Clamp01(0.15f + err * 0.5f) };
        if (err < -0.4f && v > 0.4f) return new VehicleInput { Brake = MathUtil.Clamp01(-err * 0.35f) };
        return default;
    }

    // Pure pursuit about the rear axle: the arc through the look-ahead point, as a wheel angle, as a share of the
    // lock the bus has at this speed.
    private float SteerTowards(float alpha, float distance, float v)
    {
        var tune = bus!.Tuning;
        float wheel = MathF.Atan2(2f * bus.Wheelbase * MathF.Sin(alpha), MathF.Max(distance, 1f)) * MathUtil.Rad2Deg;
        float top = tune.TopSpeedKmh / 3.6f;
        float f = top > 0 ? MathUtil.Clamp01(MathF.Abs(v) / top) : 0f;
        float lockDeg = MathUtil.LerpUnclamped(tune.LowSpeedLock, tune.HighSpeedLock, f * (2f - f));
        return MathUtil.Clamp(wheel / MathF.Max(lockDeg, 1f), -1f, 1f);
    }

    private float DesiredSpeed(float along, float remaining, Vector3 pos, Vector3 fwd, float v)
    {
        float a = Deceleration;
        float desired = CruiseKmh / 3.6f;
        float turn = TurnKmh / 3.6f;

        // Bends ahead: be at turning speed when the bend starts.
        float s = 0;
        for (int i = segment + 1; i < waypoints.Count - 1 && s < 60f; i++)
        {
            s = CumulativeTo(i) - along;
            if (s < 0) continue;
            var d0 = Flat(waypoints[i] - waypoints[i - 1]);
            var d1 = Flat(waypoints[i + 1] - waypoints[i]);
            float bend = MathF.Acos(Math.Clamp(Vector3.Dot(d0, d1), -1f, 1f)) * MathUtil.Rad2Deg;
            if (bend > BendDegrees) { desired = MathF.Min(desired, MathF.Sqrt(turn * turn + 2 * a * s)); break; }
        }
        // Already in a bend.
        if (InBend(along)) desired = MathF.Min(desired, turn);

        // The end of the route: come to a stand on the target.
        desired = MathF.Min(desired, MathF.Sqrt(2 * a * MathF.Max(0, remaining)) + (remaining > ArrivalTolerance ? 0.6f : 0f));

        desired = MathF.Min(desired, SignalLimit(pos, v, a));
        desired = MathF.Min(desired, TrafficLimit(pos, fwd, a));
        return MathF.Max(0, desired);
    }

    private bool InBend(float along)
    {
        int i = segment;
        if (i <= 0 || i >= waypoints.Count - 1) return false;
        var d0 = Flat(waypoints[i] - waypoints[i - 1]);
        var d1 = Flat(waypoints[i + 1] - waypoints[i]);
        return Vector3.Dot(d0, d1) < MathF.Cos(BendDegrees * MathUtil.Deg2Rad);
    }

    // The lights of the next junction on the route: stop at the line on red, and on amber when there is room.
    private float SignalLimit(Vector3 pos, float v, float a)
    {
        float half = roads!.RoadWidth / 2;
        while (legIndex < legs.Count)
        {
            var leg = legs[legIndex];
            float dir = leg.Forward ? 1 : -1;
            float nose = (leg.EastWest ? pos.X : pos.Z) + dir * bus!.Length / 2;
            float lineAt = leg.ToJunction >= 0 ? leg.ToAlong - dir * half : leg.ToAlong;
            if (dir * (nose - lineAt) > 0.5f && legIndex < legs.Count - 1) { legIndex++; continue; }
            if (leg.ToJunction < 0) return float.PositiveInfinity;
            float gap = dir * (lineAt - nose) - StopLineMargin;
            if (gap < -StopLineMargin) return float.PositiveInfinity;
            int ns = leg.ToJunction % roads.NorthSouthStreets, ew = leg.ToJunction / roads.NorthSouthStreets;
            var light = roads.Signal(ns, ew, leg.EastWest, Time.timeAsDouble);
            if (light == SignalState.Green) return float.PositiveInfinity;
            // Amber too close to stop without a hard stamp on the brake: go on through.
            if (light == SignalState.Amber && v * v / (2 * bus.Tuning.BrakeDeceleration * 0.6f) > gap) return float.PositiveInfinity;
            return MathF.Sqrt(2 * a * MathF.Max(0, gap));
        }
        return float.PositiveInfinity;
    }

    // Traffic ahead in the bus's path: close up to a standing gap behind it, never closer.
    private float TrafficLimit(Vector3 pos, Vector3 fwd, float a)
    {
        var nose = pos + fwd * (bus!.Length / 2);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        int n = Physics.OverlapSphereNonAlloc(nose + fwd * TrafficProbe, TrafficProbe, nearby, includeTriggers: false);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = nearby[i];
            if (c is null || !IsTraffic(c)) continue;
            var b = c.bounds;
            var rel = b.center - nose;
            float ahead = Vector3.Dot(rel, fwd);
            float side = MathF.Abs(Vector3.Dot(rel, right));
            float halfLength = MathF.Abs(Vector3.Dot(b.extents, new Vector3(MathF.Abs(fwd.X), 0, MathF.Abs(fwd.Z))));
            float halfWidth = MathF.Abs(Vector3.Dot(b.extents, new Vector3(MathF.Abs(right.X), 0, MathF.Abs(right.Z))));
            if (ahead + halfLength < 0 || side > bus.Width / 2 + halfWidth + 0.3f) continue;
            nearest = MathF.Min(nearest, ahead - halfLength);
        }
        if (float.IsPositiveInfinity(nearest)) return float.PositiveInfinity;
        return MathF.Sqrt(2 * a * MathF.Max(0, nearest - StandingGap));
    }

    private static bool IsTraffic(Collider c)
    {
        if (c.gameObject.CompareTag("IaCar")) return true;
        var body = c.attachedRigidbody;
        return body is not null && body.gameObject.CompareTag("IaCar");
    }

    // ---------- turning round and backing off ----------

    // Back up with the wheel turned away from where the route goes, then drive on with it turned towards it,
    // until the route is ahead again.
    private VehicleInput TurnRound(float dt, float alpha, float v)
    {
        turnRoundFor += dt;
        if (MathF.Abs(alpha) < 45f * MathUtil.Deg2Rad) { turnRoundFor = 0; return Pedals(TurnKmh / 3.6f, v); }
        float side = MathF.Sign(alpha);
        // Alternate: three seconds back, three forward.
        bool back = (int)(turnRoundFor / 3f) % 2 == 0;
        if (back) return v > 0.4f ? new VehicleInput { Brake = 1f } : new VehicleInput { Brake = 0.6f, Steer = -side };
        return v < -0.3f ? new VehicleInput { Throttle = 1f, Steer = side } : new VehicleInput { Throttle = 0.35f, Steer = side };
    }

    private void StartRecovery(Vector3 pos, float steer)
    {
        stuckFor = 0;
        recoverLeft = RecoverDistance;
        recoverFor = 0;
        recoverFrom = pos;
        // Backing with the wheel the other way swings the nose out of what it ran into.
        recoverSteer = -MathF.Sign(steer) * MathF.Min(1f, MathF.Abs(steer) + 0.3f);
        Recoveries++;
        Log.Info($"Autopilot: blocked at {pos.X:F0}, {pos.Z:F0}; backing off");
    }

    private VehicleInput Recover(float dt, Vector3 pos, float v)
    {
        recoverFor += dt;
        var moved = pos - recoverFrom;
        moved.Y = 0;
        if (moved.Length() >= RecoverDistance || recoverFor > RecoverSeconds)
        {
            recoverLeft = 0;
            Plan();
            return new VehicleInput { Throttle = 1f };
        }
        return v > 0.4f ? new VehicleInput { Brake = 1f } : new VehicleInput { Brake = 0.7f, Steer = recoverSteer };
    }

    // ---------- the route as a line ----------

    // Moves the current segment on to the one nearest the rear axle and returns the distance along the route there.
    private float Advance(Vector3 p)
    {
        int best = segment;
        float bestD = float.PositiveInfinity;
        for (int i = segment; i < waypoints.Count - 1 && i < segment + 12; i++)
        {
            float d = SegmentDistance(p, waypoints[i], waypoints[i + 1], out _);
            if (d < bestD - 0.01f) { bestD = d; best = i; }
        }
        segment = best;
        SegmentDistance(p, waypoints[segment], waypoints[segment + 1], out float t);
        return CumulativeTo(segment) + t * Vector3.Distance(Flat2(waypoints[segment]), Flat2(waypoints[segment + 1]));
    }

    private float DistanceToRoute(Vector3 p) => SegmentDistance(p, waypoints[segment], waypoints[segment + 1], out _);

    private static Vector3 Flat2(Vector3 v) => new(v.X, 0, v.Z);

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        p = Flat2(p); a = Flat2(a); b = Flat2(b);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    private float CumulativeTo(int index)
    {
        float s = 0;
        for (int i = 0; i < index && i < waypoints.Count - 1; i++) s += Vector3.Distance(Flat2(waypoints[i]), Flat2(waypoints[i + 1]));
        return s;
    }

    private float RouteLength() => CumulativeTo(waypoints.Count - 1);

    private Vector3 PointAlong(float s)
    {
        float acc = 0;
        for (int i = 0; i < waypoints.Count - 1; i++)
        {
            float len = Vector3.Distance(Flat2(waypoints[i]), Flat2(waypoints[i + 1]));
            if (acc + len >= s) return Vector3.Lerp(waypoints[i], waypoints[i + 1], len > 1e-5f ? (s - acc) / len : 0);
            acc += len;
        }
        // Past the end: on along the last segment, so the bus arrives straight.
        var last = waypoints[^1];
        var dir = Flat(last - waypoints[^2]);
        return last + dir * (s - acc);
    }
}
