using System.Collections;
using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The way out for a bus that cannot go on: wedged against something with the pedal held (under 1 km/h for
/// <see cref="StuckSeconds"/>), or when the driver asks with R or the HUD's button. The screen dips to black, the
/// bus is put back on a lane of its city facing along it (the spot near the bus with the shortest route to the lit
/// stop or drop point, or the nearest one when there is none), clear of cars and of anything solid, and the
/// screen comes back; it costs <see cref="CostSeconds"/> of the clock and no damage.
/// </summary>
public sealed class BusRescue : Behaviour
{
    public const float StuckSeconds = 3f;
    public const float StuckKmh = 1f;
    public const int CostSeconds = 10;
    /// <summary>Real seconds of the dip to black and of the way back.</summary>
    public const float FadeOutSeconds = 0.25f, FadeInSeconds = 0.35f;
    public const KeyCode Key = KeyCode.R;
    /// <summary>Metres of lane the bus is put down with ahead of its nose where it can be, to line up for the next junction.</summary>
    public const float RoomAhead = 14f;

    public FGL_GameController? Controller;
    /// <summary>The HUD's button; may be absent.</summary>
    public Button? Button;

    private Image? fade;
    private float stuckFor;
    private Routine? running;
    private readonly Collider[] nearby = new Collider[32];

    /// <summary>Times the bus was put back on the road in this scene.</summary>
    public int Rescues { get; private set; }
    /// <summary>True from the start of the dip to black until the screen is back.</summary>
    public bool InProgress => running is { IsRunning: true };

    protected override void Awake()
    {
        var canvas = UiFactory.CreateCanvas("Rescue Fade", sortingOrder: 20);
        canvas.transform.SetParent(transform, worldPositionStays: false);
        fade = UiFactory.Panel(canvas.transform, "Fade", new Color(0, 0, 0, 0));
        fade.rectTransform!.Stretch();
        fade.raycastTarget = false;
        fade.gameObject.SetActive(false);
    }

    protected override void Start() => Button?.onClick.AddListener(Request);

    protected override void Update()
    {
        var bus = VehicleKit.ActiveVehicle;
        if (bus is null || !Playing() || InProgress) { stuckFor = 0; return; }
        if (Input.GetKeyDown(Key)) { Request(); return; }
        var input = bus.CurrentInput;
        bool pushing = !input.Handbrake && (input.Throttle > 0 || (bus.Reversing && input.Brake > 0));
        stuckFor = pushing && MathF.Abs(bus.SpeedKmh) < StuckKmh ? stuckFor + Time.deltaTime : 0f;
        if (stuckFor >= StuckSeconds)
        {
            Log.Info($"Rescue: the bus has been stuck for {StuckSeconds:0} s with the pedal held");
            Request();
        }
    }

    // Driving a level that still runs: no panel holding the game, no ending under way.
    private bool Playing()
    {
        var gm = GameManager.Instance;
        return Time.timeScale > 0.5f && gm.CurrentGameState != GameState.GameLoose && gm.CurrentGameState != GameState.GamePaused
            && (gm.Objectives > 0 || gm.CurrentGameMode == GameMode.SandboxMode)
            && (Controller is null || (Alive(Controller) && !Controller.StartLoadNextScene));
    }

    /// <summary>Puts the bus back on the road (the key, the button and the stuck watch all come here).</summary>
    public void Request()
    {
        var bus = VehicleKit.ActiveVehicle;
        if (bus is null || InProgress || !Playing()) return;
        stuckFor = 0;
        running = StartCoroutine(Rescue(bus));
    }

    private IEnumerator Rescue(BusVehicle bus)
    {
        yield return Fade(0f, 1f, FadeOutSeconds);
        if (Alive(bus) && Spot(bus) is { } spot)
        {
            bus.PlaceAt(spot.Position, spot.Rotation);
            TrafficSystem.Active?.ClearCarsNear(spot.Position, bus.Length / 2 + 8f);
            Rescues++;
            bool charged = Alive(Controller) && Controller!.ChargeTime(CostSeconds);
            Log.Info($"Rescue: the bus is back on the road at {spot.Position.X:F0}, {spot.Position.Z:F0}" + (charged ? $" ({CostSeconds} s off the clock)" : ""));
        }
        else Log.Warning("Rescue: no clear stretch of lane near the bus; it stays where it is");
        yield return Fade(1f, 0f, FadeInSeconds);
        fade?.gameObject.SetActive(false);
    }

    private IEnumerator Fade(float from, float to, float seconds)
    {
        if (fade is null) yield break;
        fade.gameObject.SetActive(true);
        for (float t = 0; t < seconds; t += Time.unscaledDeltaTime)
        {
            fade.color = new Color(0, 0, 0, MathUtil.LerpUnclamped(from, to, t / seconds));
            yield return null;
        }
        fade.color = new Color(0, 0, 0, to);
    }

    /// <summary>
    /// Where the bus is put down: a stretch of lane between two junctions where the whole bus fits clear of anything
    /// solid, facing along the lane. With a lit stop or drop point, of the spots in the bus's street (and, for a bus
    /// in a junction, the crossing street) the one from which the route to it is shortest, nearer ones first on a tie;
    /// without one, the nearest in the bus's street facing the way the bus faced. Null when there is none within reach.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation)? Spot(BusVehicle bus)
    {
        var p = bus.transform.position;
        var net = RoadNetwork.City2.Contains(p, 40f) ? RoadNetwork.City2 : RoadNetwork.City1;
        var (eastWest, street, _) = net.NearestStreet(p);
        if (LevelsManager.CurrentTarget is { } target && Alive(target)) return TowardsTarget(bus, net, target.position);
        var f = bus.transform.forward;
        float facing = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        bool forward = MathF.Cos((facing - RoadNetwork.Heading(eastWest, true)) * MathUtil.Deg2Rad) >= 0;
        // First with room ahead to line up for the next junction's turn, then anywhere the bus fits.
        foreach (float room in new[] { RoomAhead, 0f })
            for (int k = 0; k <= SearchSteps; k++)
            {
                float at = (eastWest ? p.X : p.Z) + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * SearchStep;
                if (LaneSpot(bus, net, eastWest, street, at, forward, room) is { } spot && Clear(bus, spot.Position, spot.Direction))
                    return (spot.Position, spot.Rotation);
            }
        return null;
    }

    /// <summary>Metres between the spots tried along a street, and how many are tried each way from the bus.</summary>
    private const float SearchStep = 3f;
    private const int SearchSteps = 40;
    // A metre the bus is moved counts a little more than a metre of route saved, so a spot further along the
    // route never beats one close by.
    private const float MoveWeight = 1.25f;

    private RoutePlanner? planner;
    private readonly List<(float Cost, Vector3 Position, Quaternion Rotation, Vector3 Direction)> candidates = new();

    private (Vector3 Position, Quaternion Rotation)? TowardsTarget(BusVehicle bus, RoadNetwork net, Vector3 target)
    {
        if (planner is null || planner.Roads != net) planner = new RoutePlanner(net);
        var p = bus.transform.position;
        var (eastWest, street, _) = net.NearestStreet(p);
        var streets = new List<(bool EastWest, int Street)> { (eastWest, street) };
        // A bus with any part of its body in a junction box may come out in either street through it.
        var (ns, ew) = net.NearestJunction(p);
        var j = net.Junction(ns, ew);
        float reach = net.RoadWidth / 2 + bus.Length / 2;
        if (MathF.Abs(p.X - j.X) <= reach && MathF.Abs(p.Z - j.Z) <= reach)
            foreach (var s in new[] { (true, ew), (false, ns) })
                if (!streets.Contains(s)) streets.Add(s);
        foreach (float room in new[] { RoomAhead, 0f })
        {
            candidates.Clear();
            foreach (var (eastWestStreet, number) in streets)
                foreach (bool forward in new[] { true, false })
                    for (int k = 0; k <= SearchSteps; k++)
                    {
                        float at = (eastWestStreet ? p.X : p.Z) + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * SearchStep;
                        if (LaneSpot(bus, net, eastWestStreet, number, at, forward, room) is not { } spot) continue;
                        float route = planner.Plan(spot.Position, RoadNetwork.Heading(eastWestStreet, forward), target, null, null);
                        if (route < 0) continue;
                        candidates.Add((route + MoveWeight * Vector3.Distance(spot.Position, p), spot.Position, spot.Rotation, spot.Direction));
                    }
            candidates.Sort((a, b) => a.Cost.CompareTo(b.Cost));
            foreach (var c in candidates)
                if (Clear(bus, c.Position, c.Direction)) return (c.Position, c.Rotation);
        }
        return null;
    }

    // The lane point at `at` along a street when the whole bus fits there between two junctions, with a metre to
    // spare at each end and `room` metres ahead of its nose; null otherwise.
    private static (Vector3 Position, Quaternion Rotation, Vector3 Direction)? LaneSpot(BusVehicle bus, RoadNetwork net,
        bool eastWest, int street, float at, bool forward, float room)
    {
        float first = eastWest ? net.MinX : net.MinZ;
        int crossings = eastWest ? net.NorthSouthStreets : net.EastWestStreets;
        float clear = net.RoadWidth / 2 + bus.Length / 2 + 1f;
        int segment = (int)MathF.Floor((at - first) / net.Spacing);
        if (segment < 0 || segment >= crossings - 1) return null;
        float start = first + segment * net.Spacing;
        float lo = start + clear + (forward ? 0 : room), hi = start + net.Spacing - clear - (forward ? room : 0);
        if (at < lo || at > hi) return null;
        float heading = RoadNetwork.Heading(eastWest, forward);
        return (net.LanePoint(eastWest, street, at, forward), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad),
            RoadNetwork.Direction(heading));
    }

    // Nothing solid but the bus itself and the traffic (moved away once the bus is down) within the body's outline
    // and half a metre round it at the spot.
    private bool Clear(BusVehicle bus, Vector3 at, Vector3 dir)
    {
        var own = bus.GetComponent<Rigidbody>();
        var traffic = TrafficSystem.Active?.transform;
        float r = bus.Width / 2 + 0.5f, reach = bus.Length / 2 + 0.5f - r;
        // Spheres along the body, their bottoms above the road so that the ground is never in them.
        var lift = new Vector3(0, r + 0.3f, 0);
        for (float d = -reach; d <= reach + 0.01f; d += r)
        {
            int n = Physics.OverlapSphereNonAlloc(at + dir * d + lift, r, nearby, includeTriggers: false);
            for (int i = 0; i < n; i++)
            {
                if (nearby[i] is not { } c || c.attachedRigidbody == own) continue;
                if (traffic is not null && Under(c.transform, traffic)) continue;
                return false;
            }
        }
        return true;
    }

    private static bool Under(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }
}
