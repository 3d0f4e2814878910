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

/// <summary>What holds the autopilot's speed down at the moment.</summary>
public enum AutopilotLimit { Cruise, Bend, Arrival, Signal, Traffic }

/// <summary>
/// The built-in driver: takes the player's bus (<see cref="VehicleKit.ActiveVehicle"/>) through
/// <see cref="BusVehicle.ScriptedInput"/> along the shortest legal route to the lit stop, waits there for the
/// group, then drives to the drop point and stands in it. It keeps to its lane, slows for turns, stops on red and
/// amber, keeps its distance to traffic ahead, and backs off and plans again when something blocks it.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public static Autopilot? Instance
    {
        get => instanceSlot.Value;
        private set => instanceSlot.Value = value;
    }

    private static readonly RuntimeSlot<Autopilot?> instanceSlot = new();

    /// <summary>Speed on a clear street, km/h.</summary>
    public float CruiseKmh = 32f;
    /// <summary>Speed through a turn, km/h.</summary>
    public float TurnKmh = 10f;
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
    public AutopilotPhase Phase
    {
        get => phase;
        private set
        {
            if (phase == value) return;
            phase = value;
            // One line per change of errand, so a log shows where each stretch of the drive began.
            if (bus is not null && value != AutopilotPhase.Idle)
            {
                var p = bus.transform.position;
                Log.Info($"Autopilot: {Describe(value)} (bus at {p.X:F0}, {p.Z:F0})");
            }
        }
    }
    private AutopilotPhase phase;

    private static string Describe(AutopilotPhase p) => p switch
    {
        AutopilotPhase.ToStop => "driving to the stop",
        AutopilotPhase.Boarding => "waiting for the group to board",
        AutopilotPhase.ToDrop => "driving to the drop point",
        _ => "standing in the drop point",
    };
    /// <summary>What decided the speed in the last frame.</summary>
    public AutopilotLimit Limit { get; private set; }
    /// <summary>Lane point the bus is driving to; null without one.</summary>
    public Vector3? Target => hasTarget ? targetPoint : null;
    /// <summary>Times the autopilot backed off and planned again.</summary>
    public int Recoveries { get; private set; }
    /// <summary>Routes planned since the autopilot started (a new target, a recovery, a bus off its route).</summary>
    public int Plans { get; private set; }

    // Look-ahead for turning round, metres: from the front axle to the point on the route it aims at.
    private const float MinLookAhead = 6f, MaxLookAhead = 13f, LookAheadPerMps = 0.8f;
    // A waypoint where the route bends by more than this counts as a turn to slow for.
    private const float BendDegrees = 8f;
    private const float ArrivalTolerance = 0.6f;
    private const float OffRouteDistance = 7f;
    private const float StuckSeconds = 1.6f;
    private const float RecoverDistance = 4f, MinRecoverDistance = 1f, RecoverSeconds = 3f;
    private const float TrafficProbe = 10f;
    // Room either side of the bus that a vehicle beside its route may keep without counting as in the way.
    private const float TrafficSideMargin = 0f;
    // On the left, towards the other direction's lane, a little more: the nose swings out of the route on the
    // way into a right turn and out of it, and a car coming the other way there grazes its corner.
    private const float TrafficLeftMargin = 0.6f;
    private const float AdvanceWindow = 20f;
    private const float TrafficDeadlockSeconds = 5f;
    // Longer than any red light and the queue starting after it: held this long by a standing car, the bus is in a
    // standoff that backing off did not break, and the car gives up its place.
    private const float TrafficGiveUpSeconds = 14f;
    // Standing this long for traffic, the bus looks whether it is a standoff rather than a queue.
    private const float StandoffCheckSeconds = 3f;
    private const float YieldSeconds = 8f, OncomingReach = 30f;
    private const float TargetRescanSeconds = 0.5f;
    private const float TurnRadiusMargin = 0.5f;
    private const float SteerPreviewSeconds = 0.35f, LateralGain = 1f;

    // Room for a route across the whole city, so that planning again in play does not grow them.
    private readonly List<RouteLeg> legs = new(256);
    private readonly List<Vector3> waypoints = new(1024);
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
    private float trafficHeldFor;
    private float trafficStandoffFor;
    private float standingFor;
    private float yieldedFor;
    private TrafficSystem? traffic;
    private bool trafficLooked;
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

    private void Release()
    {
        if (Alive(bus))
        {
            if (bus!.ScriptedInput is not null) bus.ScriptedInput = null;
            bus.ContactBegan -= Touched;
        }
        bus = null;
    }

    protected override void Update()
    {
        var active = VehicleKit.ActiveVehicle;
        if (active != bus)
        {
            Release();
            bus = active;
            if (bus is not null) bus.ContactBegan += Touched;
            ResetDrive();
        }
        if (bus is null)
        {
            Phase = AutopilotPhase.Idle;
            return;
        }
        bus.ScriptedInput = Drive(Time.deltaTime);
    }

    /// <summary>Times the bus touched traffic or street furniture while the autopilot drove it.</summary>
    public int Touches { get; private set; }

    // Every touch is a hit the level counts, so each one is worth a line in the log.
    private void Touched(string tag)
    {
        if (bus is null || tag is not ("IaCar" or "CityProps")) return;
        Touches++;
        var p = bus.transform.position;
        Log.Info($"Autopilot: the bus touched {tag} at {p.X:F1}, {p.Z:F1} ({bus.SpeedKmh:F1} km/h, {Phase}, held by {Limit})");
    }

    private void ResetDrive()
    {
        legs.Clear();
        waypoints.Clear();
        hasTarget = false;
        targetZone = null;
        recoverLeft = 0;
        stuckFor = 0;
        standingFor = 0;
        turnRoundFor = 0;
        trafficLooked = false;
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
        FindObjectsOfType(stops, includeInactive: true);
        drops.Clear();
        FindObjectsOfType(drops, includeInactive: true);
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
        // The turns' curves are as tight as this bus's front axle can take them at turning speed, with a little to spare.
        float turnLock = LockAt(TurnKmh / 3.6f) * MathUtil.Deg2Rad;
        planner.FitTurns(bus.Wheelbase / MathF.Sin(turnLock) + TurnRadiusMargin, bus.Width / 2, bus.Wheelbase);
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

        // The front axle follows the route; the rest of the bus trails it.
        var front = FrontAxle(pos, fwd);
        float along = Advance(front);
        if (DistanceToRoute(front) > OffRouteDistance) { Plan(); along = Advance(front); }

        float lookAhead = Math.Clamp(MathF.Abs(v) * LookAheadPerMps + MinLookAhead, MinLookAhead, MaxLookAhead);
        var aim = PointAlong(along + lookAhead);
        var to = Flat(aim - front);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float alpha = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd));

        // From the middle of the bus to the end of the route (the target is where the middle stands).
        float remaining = RouteLength() - along + FrontAxleAhead;
        if (remaining < ArrivalTolerance && MathF.Abs(v) < 0.5f) return Hold(v);

        // The route doubles back (the target is behind): turn round in a few moves.
        if (MathF.Abs(alpha) > 100f * MathUtil.Deg2Rad || turnRoundFor > 0) return TurnRound(dt, alpha, v);

        float desired = DesiredSpeed(along, remaining, pos, fwd, v);
        var input = Pedals(desired, v);
        input.Steer = Track(front, fwd, along, v);

        // Asked to move, with nothing holding it back, but not moving: something is in the way. (Creeping up to a
        // stop line or a car is not being stuck.)
        bool free = Limit is AutopilotLimit.Cruise or AutopilotLimit.Bend;
        if (free && desired > 1f && input.Throttle > 0.3f && MathF.Abs(v) < 0.3f) stuckFor += dt;
        else stuckFor = 0;
        if (stuckFor > StuckSeconds)
        {
            // Backing into a car behind would only be another hit.
            float room = RoomBehind(pos, fwd);
            if (room >= MinRecoverDistance) StartRecovery(pos, input.Steer, room);
            else stuckFor = 0;
        }

        // Standing in a junction for a car that stands for the bus (the cars give way to it too): make room for
        // it, if there is room behind. A queue on the street just waits.
        if (Limit == AutopilotLimit.Traffic && MathF.Abs(v) < 0.3f && roads!.InJunction(front)) trafficHeldFor += dt;
        else trafficHeldFor = 0;
        // Even a metre or two back usually lets a car in the box squeeze past.
        // Backing off and creeping up again count as held too; only getting under way ends it.
        if (Limit == AutopilotLimit.Traffic) trafficStandoffFor += dt;
        else if (MathF.Abs(v) > 3f) trafficStandoffFor = 0;
        // Standing for a car that, through whatever holds it up, waits for the bus (or for a jam that never
        // clears): one of them moves on. A queue at a red light is waited out.
        // Creeping up and backing off count too; only getting under way ends it.
        if (Limit == AutopilotLimit.Traffic) standingFor += dt;
        else if (MathF.Abs(v) > 3f) standingFor = 0;
        if (standingFor > StandoffCheckSeconds)
        {
            standingFor = 0;
            int moved = Traffic()?.YieldToBus(Blocker, 4f) ?? -1;
            if (moved >= 0)
            {
                trafficStandoffFor = 0;
                Log.Info($"Autopilot: standoff with traffic at {Blocker.X:F1}, {Blocker.Z:F1} (bus at {pos.X:F1}, {pos.Z:F1}); a car moved on");
            }
        }
        if (trafficStandoffFor > TrafficGiveUpSeconds)
        {
            trafficStandoffFor = 0;
            int moved = Traffic()?.ClearStandingCarsNear(Blocker, 4f) ?? 0;
            Log.Info($"Autopilot: held {TrafficGiveUpSeconds:0} s by traffic at {Blocker.X:F1}, {Blocker.Z:F1} (bus at {pos.X:F1}, {pos.Z:F1} heading {MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg:F0}); {moved} standing car(s) moved on");
        }
        if (trafficHeldFor > TrafficDeadlockSeconds)
        {
            trafficHeldFor = 0;
            float room = RoomBehind(pos, fwd);
            if (room >= MinRecoverDistance) StartRecovery(pos, 0f, room);
        }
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

    private float FrontAxleAhead => bus!.FrontAxleOffset;

    private Vector3 FrontAxle(Vector3 pos, Vector3 fwd) => pos + fwd * FrontAxleAhead;

    // Keeps the front axle on the route: the wheel angle the route's own bend needs a moment ahead (the wheels
    // take time to turn), plus corrections for the bus's heading and its sideways error. With the front on the
    // route the body trails inside every curve and never swings out past it.
    private float Track(Vector3 front, Vector3 fwd, float along, float v)
    {
        float preview = MathF.Max(1f, MathF.Abs(v) * SteerPreviewSeconds);
        float bend = Wrap(PathHeading(along + preview + 1.5f) - PathHeading(along + preview - 1.5f)) / 3f;
        float pathHeading = PathHeading(along);
        float headingError = Wrap(pathHeading - MathF.Atan2(fwd.X, fwd.Z));
        var dir = new Vector3(MathF.Sin(pathHeading), 0, MathF.Cos(pathHeading));
        float sideways = Vector3.Dot(Flat2(front) - Flat2(PointAlong(along)), new Vector3(dir.Z, 0, -dir.X));
        float wheel = MathF.Asin(Math.Clamp(bus!.Wheelbase * bend, -1f, 1f)) + headingError + MathF.Atan2(-LateralGain * sideways, MathF.Abs(v) + 1f);
        return MathUtil.Clamp(wheel * MathUtil.Rad2Deg / MathF.Max(LockAt(v), 1f), -1f, 1f);
    }

    private float PathHeading(float s)
    {
        var d = PointAlong(s + 0.5f) - PointAlong(s - 0.5f);
        return MathF.Atan2(d.X, d.Z);
    }

    private static float Wrap(float radians)
    {
        while (radians > MathF.PI) radians -= 2 * MathF.PI;
        while (radians < -MathF.PI) radians += 2 * MathF.PI;
        return radians;
    }

    // The front wheels' lock at a speed, degrees: the driving model gives less of it the faster the bus goes.
    private float LockAt(float v) => bus!.LockAt(v);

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
        Limit = desired < CruiseKmh / 3.6f ? AutopilotLimit.Bend : AutopilotLimit.Cruise;

        // The end of the route: come to a stand on the target.
        Limited(ref desired, MathF.Sqrt(2 * a * MathF.Max(0, remaining)) + (remaining > ArrivalTolerance ? 0.6f : 0f), AutopilotLimit.Arrival);
        Limited(ref desired, SignalLimit(pos, v, a), AutopilotLimit.Signal);
        Limited(ref desired, TrafficLimit(along, a), AutopilotLimit.Traffic);
        return MathF.Max(0, desired);
    }

    private void Limited(ref float desired, float limit, AutopilotLimit why)
    {
        if (limit >= desired) return;
        desired = limit;
        Limit = why;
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
            if (dir * (nose - lineAt) > 0.5f && legIndex < legs.Count - 1) { legIndex++; yieldedFor = 0; continue; }
            if (leg.ToJunction < 0) return float.PositiveInfinity;
            float gap = dir * (lineAt - nose) - StopLineMargin;
            if (gap < -StopLineMargin) return float.PositiveInfinity;
            int ns = leg.ToJunction % roads.NorthSouthStreets, ew = leg.ToJunction / roads.NorthSouthStreets;
            var light = roads.Signal(ns, ew, leg.EastWest, Time.timeAsDouble);
            if (light == SignalState.Green)
            {
                // Turning across the oncoming lane, or swinging into it: wait at the line while a car comes the
                // other way, up to a while (a car standing there for the bus would wait for ever).
                if (leg.TurnAtEnd is RouteTurn.Left or RouteTurn.Right && gap > 0 && yieldedFor < YieldSeconds && Oncoming(leg, lineAt))
                {
                    yieldedFor += Time.deltaTime;
                    return MathF.Sqrt(2 * a * MathF.Max(0, gap));
                }
                return float.PositiveInfinity;
            }
            // Amber too close to stop without a hard stamp on the brake: go on through.
            if (light == SignalState.Amber && v * v / (2 * bus.Tuning.BrakeDeceleration * 0.6f) > gap) return float.PositiveInfinity;
            return MathF.Sqrt(2 * a * MathF.Max(0, gap));
        }
        return float.PositiveInfinity;
    }

    // The traffic of the scene the bus drives in, looked up once per bus (a level's scene makes its own).
    private TrafficSystem? Traffic()
    {
        if (!trafficLooked)
        {
            traffic = FindObjectOfType<TrafficSystem>();
            trafficLooked = true;
        }
        return Alive(traffic) && traffic!.isActiveAndEnabled ? traffic : null;
    }

    // A car in the other direction's lane within reach of the junction ahead, or in the junction.
    private bool Oncoming(in RouteLeg leg, float lineAt)
    {
        var traffic = Traffic();
        if (traffic is null) return false;
        var from = roads!.LanePoint(leg.EastWest, leg.Street, lineAt, !leg.Forward);
        return traffic.NearestCarAhead(from, leg.Heading, roads.RoadWidth + OncomingReach) < roads.RoadWidth + OncomingReach;
    }

    // Traffic ahead on the route: anything whose footprint reaches into the bus's own width along the route
    // ahead. Measured against the route rather than the bus's heading, so a car round the corner counts and the
    // cars parked at the kerb beside the lane do not. The footprint's outline is tried a metre at a time, so a
    // long vehicle beside a bend is judged by its near corner, not by its middle.
    private float TrafficLimit(float along, float a)
    {
        float noseAlong = along + bus!.Length / 2 - FrontAxleAhead;
        var probe = PointAlong(noseAlong + TrafficProbe);
        int n = Physics.OverlapSphereNonAlloc(probe, TrafficProbe + 2f, nearby, includeTriggers: false);
        float nearest = float.PositiveInfinity;
        float reach = bus.Width / 2 + TrafficSideMargin;
        for (int i = 0; i < n; i++)
        {
            var c = nearby[i];
            if (c is null || !IsTraffic(c)) continue;
            var b = c.bounds;
            var lo = b.min;
            var hi = b.max;
            int stepsX = Math.Max(1, (int)MathF.Ceiling(hi.X - lo.X)), stepsZ = Math.Max(1, (int)MathF.Ceiling(hi.Z - lo.Z));
            for (int k = 0; k <= stepsX; k++)
            {
                float x = lo.X + (hi.X - lo.X) * k / stepsX;
                Nearer(new Vector3(x, 0, lo.Z), noseAlong, reach, ref nearest);
                Nearer(new Vector3(x, 0, hi.Z), noseAlong, reach, ref nearest);
            }
            for (int k = 1; k < stepsZ; k++)
            {
                float z = lo.Z + (hi.Z - lo.Z) * k / stepsZ;
                Nearer(new Vector3(lo.X, 0, z), noseAlong, reach, ref nearest);
                Nearer(new Vector3(hi.X, 0, z), noseAlong, reach, ref nearest);
            }
        }
        // The traffic's own answer too, along the route from the nose and again a little further on (along the
        // route, not the bus's heading: askew after a turn, that would look into the other lane).
        if (Traffic() is { } traffic)
        {
            float near = traffic.NearestCarAhead(PointAlong(noseAlong), PathHeading(noseAlong) * MathUtil.Rad2Deg, TrafficProbe);
            float on = noseAlong + TrafficProbe;
            float further = TrafficProbe + traffic.NearestCarAhead(PointAlong(on), PathHeading(on) * MathUtil.Rad2Deg, TrafficProbe);
            if (MathF.Min(near, further) < nearest)
            {
                nearest = MathF.Min(near, further);
                Blocker = PointAlong(noseAlong + nearest + 1f);
            }
        }
        if (float.IsPositiveInfinity(nearest)) return float.PositiveInfinity;
        return MathF.Sqrt(2 * a * MathF.Max(0, nearest - StandingGap));
    }

    // One point of a vehicle's outline: in the bus's way when it lies within reach of the route ahead of its nose.
    private void Nearer(Vector3 p, float noseAlong, float reach, ref float nearest)
    {
        if (!Project(p, out float s, out float lateral, out _)) return;
        if (lateral > reach || lateral < -reach - TrafficLeftMargin || s < noseAlong - 0.5f) return;
        if (MathF.Max(0, s - noseAlong) < nearest) { nearest = MathF.Max(0, s - noseAlong); Blocker = p; }
    }

    /// <summary>The point of the nearest vehicle in the way when <see cref="Limit"/> last was traffic.</summary>
    internal Vector3 Blocker { get; private set; }

    // Where a point lies against the route ahead of the current segment: distance along it, signed offset to the
    // right of it, and its direction there. False when the point is nowhere near the route.
    private bool Project(Vector3 p, out float along, out float lateral, out Vector3 dir)
    {
        along = 0;
        lateral = 0;
        dir = Vector3.UnitZ;
        float best = float.PositiveInfinity;
        float start = CumulativeTo(segment);
        float acc = start;
        for (int i = segment; i < waypoints.Count - 1 && acc - start < 80f; i++)
        {
            var a = Flat2(waypoints[i]);
            var b = Flat2(waypoints[i + 1]);
            float len = Vector3.Distance(a, b);
            float d = SegmentDistance(p, a, b, out float t);
            if (d < best)
            {
                best = d;
                along = acc + t * len;
                dir = len > 1e-5f ? (b - a) / len : Vector3.UnitZ;
                var rel = Flat2(p) - (a + (b - a) * t);
                // The true distance to the route, on the side the point lies: a point off the end of a segment is
                // as far away as its end, not as far as the segment's line.
                lateral = MathF.CopySign(d, Vector3.Dot(rel, new Vector3(dir.Z, 0, -dir.X)));
            }
            acc += len;
        }
        return best < 8f;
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
        if (back) return v > 0.4f ? new VehicleInput { Brake = 1f } : Backwards(0.6f, -side);
        return v < -0.3f ? new VehicleInput { Throttle = 1f, Steer = side } : new VehicleInput { Throttle = 0.35f, Steer = side };
    }

    // How far the bus can back before its tail meets anything solid, up to the recovery distance: probed a
    // metre at a time behind the tail.
    private float RoomBehind(Vector3 pos, Vector3 fwd)
    {
        var body = bus!.GetComponent<Rigidbody>();
        for (float d = 1f; d <= RecoverDistance; d += 1f)
        {
            var probe = pos - fwd * (bus.Length / 2 + d - 0.5f);
            int n = Physics.OverlapSphereNonAlloc(probe, 0.5f + 0.3f, nearby, includeTriggers: false);
            for (int i = 0; i < n; i++)
            {
                var c = nearby[i];
                if (c is null || c.attachedRigidbody == body) continue;
                if (IsTraffic(c) || c.gameObject.CompareTag("Building")) return d - 1f;
            }
        }
        return RecoverDistance;
    }

    private void StartRecovery(Vector3 pos, float steer, float distance)
    {
        stuckFor = 0;
        recoverLeft = distance;
        recoverFor = 0;
        recoverFrom = pos;
        // Backing with the wheel the other way swings the nose out of what it ran into.
        recoverSteer = -MathF.Sign(steer) * MathF.Min(1f, MathF.Abs(steer) + 0.3f);
        Recoveries++;
        Log.Info($"Autopilot: blocked at {pos.X:F0}, {pos.Z:F0} (last touched: {(bus!.lastContactTag.Length > 0 ? bus.lastContactTag : "nothing")}); backing off");
    }

    private VehicleInput Recover(float dt, Vector3 pos, float v)
    {
        recoverFor += dt;
        var moved = pos - recoverFrom;
        moved.Y = 0;
        // Cars come up behind while it backs: it stops short of them.
        if (moved.Length() >= recoverLeft || recoverFor > RecoverSeconds || RoomBehind(pos, Flat(bus!.transform.forward)) < MinRecoverDistance)
        {
            recoverLeft = 0;
            Plan();
            return new VehicleInput { Throttle = 1f };
        }
        return v > 0.4f ? new VehicleInput { Brake = 1f } : Backwards(0.7f, recoverSteer);
    }

    // The brake pedal backs up only once it has held the bus at a standstill and been let go: at a stop the pedal
    // is pressed, comes up and goes down again, each for a few frames so that a physics step sees it.
    private VehicleInput Backwards(float pedal, float steer)
    {
        if (!bus!.Reversing && MathF.Abs(bus.SpeedKmh) < 0.36f)
        {
            pedalUpFrames++;
            if (pedalUpFrames is > 3 and <= 6) return new VehicleInput { Steer = steer };
        }
        else pedalUpFrames = 0;
        return new VehicleInput { Brake = pedal, Steer = steer };
    }

    private int pedalUpFrames;

    // ---------- the route as a line ----------

    // Moves the current segment on to the one nearest the front axle and returns the distance along the route there.
    private float Advance(Vector3 p)
    {
        // Only a little way on: a route that passes near itself (round a block) must not be joined further on.
        int best = segment;
        float bestD = float.PositiveInfinity;
        float from = CumulativeTo(segment), acc = from;
        // Segments starting within the window past the end of the current one.
        float window = Vector3.Distance(Flat2(waypoints[segment]), Flat2(waypoints[segment + 1])) + AdvanceWindow;
        for (int i = segment; i < waypoints.Count - 1 && acc - from < window; i++)
        {
            float d = SegmentDistance(p, waypoints[i], waypoints[i + 1], out _);
            if (d < bestD - 0.01f) { bestD = d; best = i; }
            acc += Vector3.Distance(Flat2(waypoints[i]), Flat2(waypoints[i + 1]));
        }
        segment = best;
        var a = Flat2(waypoints[segment]);
        var b = Flat2(waypoints[segment + 1]);
        float len = Vector3.Distance(a, b);
        SegmentDistance(p, a, b, out float t);
        // Past the end of the last segment the route runs on straight (the front axle passes the target).
        if (segment == waypoints.Count - 2 && len > 1e-5f) t = MathF.Max(t, Vector3.Dot(Flat2(p) - a, b - a) / (len * len));
        return CumulativeTo(segment) + t * len;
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
