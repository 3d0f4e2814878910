using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// In the sandbox the driver can leave the bus and walk about: with the bus standing, F puts a walker (the
/// engine's character controller with <see cref="CharacterControl"/> and its "Camera" child, which the camera
/// then looks through) on the pavement beside the front door, and the bus stops reading the controls, held on
/// its handbrake. F again within <see cref="ReachMetres"/> of the bus's body gets back in. Outside the sandbox
/// it does nothing. While walking, the ground under the streets is made solid so the walker has something to
/// stand on; the buses and traffic never touch it.
/// </summary>
public sealed class StepOut : Behaviour
{
    public const float ReachMetres = 4f;
    /// <summary>The bus counts as standing below this speed.</summary>
    public const float StandingKmh = 1f;
    public const float EyeHeight = 1.65f;

    public const string StepOutHint = "F: step out";
    public const string GetInHint = "F: get back in";
    public const string WalkBackHint = "Walk back to the bus";

    public ChaseCamera? Camera;
    /// <summary>The hint on the driving controls; its parent pill is shown and hidden with it.</summary>
    public Text? Hint;

    private GameObject? walker;
    private GameObject? ground;
    private BusVehicle? leftBus;
    private VehicleInput? busInput;
    private Autopilot? pausedAutopilot;
    private string shownHint = "";

    /// <summary>The walking driver while out of the bus, else null.</summary>
    public GameObject? Walker => IsOut ? walker : null;
    public bool IsOut { get; private set; }

    private static bool Sandbox => GameManager.Instance.CurrentGameMode == GameMode.SandboxMode;

    protected override void Update()
    {
        bool press = KeyBindings.Pressed(Runtime.Current.Input, GameAction.StepOut) && Time.timeScale > 0.5f;
        if (IsOut)
        {
            if (!Alive(leftBus)) GetIn();
            else if (press && CanGetIn()) GetIn();
        }
        else if (press) TryStepOut();
        UpdateHint();
    }

    /// <summary>Leaves the bus if the sandbox is on and the bus stands; false otherwise.</summary>
    public bool TryStepOut()
    {
        var bus = VehicleKit.ActiveVehicle;
        if (IsOut || !Sandbox || bus is null || !bus.isActiveAndEnabled || MathF.Abs(bus.SpeedKmh) >= StandingKmh) return false;
        leftBus = bus;
        busInput = bus.ScriptedInput;
        // The autopilot would drive the empty bus away; it waits until the driver is back.
        if (Autopilot.Instance is { isActiveAndEnabled: true } pilot)
        {
            pausedAutopilot = pilot;
            pilot.enabled = false;
        }
        bus.ScriptedInput = new VehicleInput { Handbrake = true };

        var t = bus.transform;
        var f = Flat(t.forward);
        var right = new Vector3(f.Z, 0, -f.X);
        // Beside the front door, on the door (right) side, clear of the body.
        var at = t.position + f * (bus.Length / 2 - 1.5f) + right * (bus.Width / 2 + 0.9f);
        at.Y = t.position.Y;
        var w = walker ??= MakeWalker();
        w.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z)));
        (ground ??= MakeGround()).SetActive(true);
        w.SetActive(true);
        IsOut = true;
        // The walk controller locks the pointer when it first starts; every later walk needs it locked too.
        Cursor.lockState = CursorLockMode.Locked;
        if (Camera is not null) Camera.FirstPerson = w.transform.Find("Camera");
        return true;
    }

    /// <summary>Whether the walker stands within reach of the bus it left.</summary>
    public bool CanGetIn() => IsOut && walker is not null && Alive(leftBus) && DistanceToBody(leftBus!, walker.transform.position) <= ReachMetres;

    /// <summary>Back behind the wheel: the walker goes, the bus reads the controls again and the camera returns to it.</summary>
    public void GetIn()
    {
        if (!IsOut) return;
        IsOut = false;
        walker?.SetActive(false);
        ground?.SetActive(false);
        if (Alive(leftBus)) leftBus!.ScriptedInput = busInput;
        leftBus = null;
        busInput = null;
        if (Alive(pausedAutopilot)) pausedAutopilot!.enabled = true;
        pausedAutopilot = null;
        if (Camera is not null)
        {
            Camera.FirstPerson = null;
            Camera.Snap();
        }
        Cursor.lockState = CursorLockMode.None;
    }

    /// <summary>Distance on the ground from a point to the bus's body (zero inside its outline).</summary>
    public static float DistanceToBody(BusVehicle bus, Vector3 point)
    {
        var t = bus.transform;
        var f = Flat(t.forward);
        var right = new Vector3(f.Z, 0, -f.X);
        var d = point - t.position;
        float along = MathF.Max(0, MathF.Abs(Vector3.Dot(d, f)) - bus.Length / 2);
        float across = MathF.Max(0, MathF.Abs(Vector3.Dot(d, right)) - bus.Width / 2);
        return MathF.Sqrt(along * along + across * across);
    }

    private void UpdateHint()
    {
        if (Hint is null) return;
        string text = "";
        if (IsOut) text = CanGetIn() ? GetInHint : WalkBackHint;
        else if (Sandbox && VehicleKit.ActiveVehicle is { } bus && MathF.Abs(bus.SpeedKmh) < StandingKmh) text = StepOutHint;
        if (ReferenceEquals(text, shownHint)) return;
        shownHint = text;
        Hint.text = text;
        var pill = Hint.transform.parent?.gameObject;
        pill?.SetActive(text.Length > 0);
    }

    private static GameObject MakeWalker()
    {
        var w = new GameObject("Walker");
        w.SetActive(false);
        var cc = w.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.35f;
        cc.center = new Vector3(0, 0.9f, 0);
        var eyes = new GameObject("Camera");
        eyes.transform.SetParent(w.transform, worldPositionStays: false);
        eyes.transform.localPosition = new Vector3(0, EyeHeight, 0);
        w.AddComponent<CharacterControl>();
        return w;
    }

    // Just under the road surface, so nothing standing on the road itself ever touches it.
    private static GameObject MakeGround()
    {
        var g = new GameObject("Walking Ground");
        g.transform.position = new Vector3(0, -0.52f, 500);
        g.AddComponent<BoxCollider>().size = new Vector3(1600, 1, 2400);
        return g;
    }

    private static Vector3 Flat(Vector3 v) => ChaseCamera.Flat(v);
}
