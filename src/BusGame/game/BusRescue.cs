using System.Collections;
using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The way out for a bus that cannot go on: wedged against something with the pedal held (under 1 km/h for
/// <see cref="StuckSeconds"/>), or when the driver asks with R or the HUD's button. The screen dips to black, the
/// bus is put back on the nearest lane of its city facing along it (the way that leads towards the lit stop or drop
/// point along that street), clear of cars and of anything solid, and the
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
    /// The nearest stretch of lane between two junctions where the whole bus fits clear of anything solid, in the
    /// lane whose traffic goes towards the task's target along the street (the way the bus faces when the street
    /// does not lead there); null when there is none within reach.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation)? Spot(BusVehicle bus)
    {
        var p = bus.transform.position;
        var net = RoadNetwork.City2.Contains(p, 40f) ? RoadNetwork.City2 : RoadNetwork.City1;
        var f = bus.transform.forward;
        float facing = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        var (eastWest, street, _) = net.NearestStreet(p);
        float along = eastWest ? p.X : p.Z;
        // Towards the lit stop or drop point along the street where there is one, else the way the bus faced.
        bool forward = LevelsManager.CurrentTarget is { } target && MathF.Abs((eastWest ? target.position.X : target.position.Z) - along) > 1f
            ? (eastWest ? target.position.X : target.position.Z) > along
            : MathF.Cos((facing - RoadNetwork.Heading(eastWest, true)) * MathUtil.Deg2Rad) >= 0;
        float first = eastWest ? net.MinX : net.MinZ;
        int crossings = eastWest ? net.NorthSouthStreets : net.EastWestStreets;
        // The body keeps out of the junction boxes, with a metre to spare at each end.
        float clear = net.RoadWidth / 2 + bus.Length / 2 + 1f;
        float heading = RoadNetwork.Heading(eastWest, forward);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
        // First with room ahead to line up for the next junction's turn, then anywhere the bus fits.
        foreach (float room in new[] { RoomAhead, 0f })
            for (int k = 0; k <= 40; k++)
            {
                float at = along + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * 3f;
                int segment = (int)MathF.Floor((at - first) / net.Spacing);
                if (segment < 0 || segment >= crossings - 1) continue;
                float start = first + segment * net.Spacing;
                float lo = start + clear + (forward ? 0 : room), hi = start + net.Spacing - clear - (forward ? room : 0);
                if (at < lo || at > hi) continue;
                var spot = net.LanePoint(eastWest, street, at, forward);
                if (Clear(bus, spot, RoadNetwork.Direction(heading))) return (spot, rotation);
            }
        return null;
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
