using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Lights the bus's lamps from its state, on its children by name: "Headlight L/R" (with L, and by themselves at
/// dusk and night in the sandbox), "Tail light L/R" (dim with the headlights, bright while braking) and
/// "Indicator FL/FR/RL/RR" (blinking on the side switched on with Q/E). Lamps the body does not have are skipped.
/// Sits on the bus beside its <see cref="BusVehicle"/>.
/// </summary>
public sealed class BusLamps : Behaviour
{
    public static readonly string[] HeadlightNames = { "Headlight L", "Headlight R" };
    public static readonly string[] TailLightNames = { "Tail light L", "Tail light R" };
    public static readonly string[] LeftIndicatorNames = { "Indicator FL", "Indicator RL" };
    public static readonly string[] RightIndicatorNames = { "Indicator FR", "Indicator RR" };

    public Color HeadOn = Color.FromHex("#FFF6D8");
    public Color HeadOff = new(0.12f, 0.12f, 0.1f);
    public Color TailOff = new(0.18f, 0.02f, 0.01f);
    public Color TailDim = new(0.55f, 0.05f, 0.03f);
    public Color TailBright = new(1f, 0.12f, 0.06f);
    public Color IndicatorOn = Color.FromHex("#FFA41C");
    public Color IndicatorOff = new(0.16f, 0.09f, 0.01f);

    /// <summary>In the sandbox the headlights come on by themselves before this hour and from <see cref="DuskHour"/>.</summary>
    public float DawnHour = 7f, DuskHour = 19f;

    /// <summary>The gameplay controller whose sandbox clock is read; found in the scene when not set.</summary>
    public FGL_GameController? Controller;

    private BusVehicle? bus;
    private MeshRenderer?[] heads = Array.Empty<MeshRenderer?>(), tails = Array.Empty<MeshRenderer?>();
    private MeshRenderer?[] lefts = Array.Empty<MeshRenderer?>(), rights = Array.Empty<MeshRenderer?>();

    public bool HeadlightsLit { get; private set; }
    public bool BrakeLit { get; private set; }
    public bool LeftLit { get; private set; }
    public bool RightLit { get; private set; }

    /// <summary>The two beams the headlights throw on the road ahead: spot lights, on with the headlights.</summary>
    public Light?[] Beams { get; private set; } = Array.Empty<Light?>();

    /// <summary>A beam's reach, cone and brightness: a pool of warm white some twenty metres long on the road.</summary>
    public const float BeamRange = 26f, BeamAngle = 48f, BeamIntensity = 1.6f;

    protected override void Awake()
    {
        bus = gameObject.GetComponent<BusVehicle>();
        FindLamps();
        Beams = heads.Select(Beam).ToArray();
    }

    // From each headlamp, forwards and a little down, so the pool falls on the road in front of the bus.
    private Light? Beam(MeshRenderer? lamp)
    {
        if (lamp is null) return null;
        var go = new GameObject(lamp.gameObject.name + " beam");
        go.transform.SetParent(transform, worldPositionStays: false);
        go.transform.localPosition = lamp.transform.localPosition + new Vector3(0, 0, 0.2f);
        go.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(9, 0, 0));
        var light = go.AddComponent<Light>();
        light.type = LightType.Spot;
        light.range = BeamRange;
        light.spotAngle = BeamAngle;
        light.intensity = BeamIntensity;
        light.color = new Color(1f, 0.95f, 0.82f);
        light.enabled = false;
        return light;
    }

    /// <summary>Looks the lamps up again (after the body has been rebuilt).</summary>
    public void FindLamps()
    {
        heads = Find(HeadlightNames);
        tails = Find(TailLightNames);
        lefts = Find(LeftIndicatorNames);
        rights = Find(RightIndicatorNames);
    }

    private MeshRenderer?[] Find(string[] names)
    {
        var found = new MeshRenderer?[names.Length];
        var all = gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        for (int i = 0; i < names.Length; i++)
            foreach (var r in all)
                if (r.gameObject.name == names[i]) { found[i] = r; break; }
        return found;
    }

    protected override void LateUpdate()
    {
        if (bus is null) return;
        var input = bus.CurrentInput;
        bool reverse = bus.Gear == "R";
        HeadlightsLit = bus.Headlights || Night();
        // Braking is the brake going forwards, the throttle going backwards, or the handbrake.
        BrakeLit = input.Handbrake || (reverse ? input.Throttle > 0 : input.Brake > 0);
        bool blink = bus.IndicatorLampOn;
        LeftLit = blink && bus.IndicatorLeft;
        RightLit = blink && bus.IndicatorRight;

        Paint(heads, HeadlightsLit ? HeadOn : HeadOff);
        foreach (var beam in Beams)
            if (beam is not null && beam.enabled != HeadlightsLit) beam.enabled = HeadlightsLit;
        Paint(tails, BrakeLit ? TailBright : HeadlightsLit ? TailDim : TailOff);
        Paint(lefts, LeftLit ? IndicatorOn : IndicatorOff);
        Paint(rights, RightLit ? IndicatorOn : IndicatorOff);
    }

    protected override void Start() => Controller ??= FindObjectOfType<FGL_GameController>();

    private bool Night() => IsNight(Controller, DawnHour, DuskHour);

    /// <summary>Night in the sandbox: before <paramref name="dawn"/> or from <paramref name="dusk"/> on the day's clock.</summary>
    public static bool IsNight(FGL_GameController? controller, float dawn = 7f, float dusk = 19f)
    {
        if (GameManager.Instance.CurrentGameMode != GameMode.SandboxMode || controller is null || !Alive(controller)) return false;
        double hour = controller.SandboxLevel.hours % 24;
        return hour < dawn || hour >= dusk;
    }

    private static void Paint(MeshRenderer?[] lamps, Color emissive)
    {
        foreach (var lamp in lamps)
            if (lamp is not null && lamp.emissiveColor != emissive) lamp.emissiveColor = emissive;
    }
}
