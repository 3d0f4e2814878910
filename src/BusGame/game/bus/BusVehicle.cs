using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// An arcade bus: engine over five automatic gears, brakes, reverse, handbrake, speed-sensitive steering about
/// the rear axle, horn, indicators and headlights. Driven on the fixed step through a rigidbody with a box for
/// the body, so solid colliders stop it or push it and it slides along walls it meets at an angle.
/// The object's position is the ground under the middle of the bus; +Z is forward.
/// </summary>
public sealed class BusVehicle : Behaviour
{
    public const int GearCount = 5;
    public const float IndicatorBlinkHz = 1.5f;

    // Top of each gear as a share of top speed, and how much of the peak drive each gear gives.
    private static readonly float[] GearTop = { 0.18f, 0.36f, 0.56f, 0.78f, 1f };
    private static readonly float[] GearDrive = { 1f, 0.78f, 0.62f, 0.52f, 0.45f };
    private static readonly string[] GearNames = { "R", "N", "1", "2", "3", "4", "5" };

    private const float StandstillSpeed = 0.1f;
    /// <summary>
    /// Off both pedals a rolling bus eases down to this idle creep (m/s, 5 km/h) and keeps it, as an automatic
    /// does, so that it carries on through a turn; only the brake (or the handbrake) stops it. A standing bus stays
    /// put until the accelerator.
    /// </summary>
    public const float CreepSpeed = 5f / 3.6f;
    private const float CreepAcceleration = 0.5f;
    /// <summary>
    /// Brake held this long at a standstill selects reverse. The brake holds a standing bus; let go and pressed
    /// again at the standstill, it selects reverse at once.
    /// </summary>
    public const float ReverseHoldSeconds = 0.8f;
    private const float ShiftDipSeconds = 0.3f;
    private const float ShiftDipDrive = 0.35f;
    // Share of the speed lost at the start of a head-on hit; glancing hits lose less.
    private const float HitSpeedLoss = 0.8f;

    public VehicleTuning Tuning = new();
    /// <summary>Body size in metres; the wheelbase follows the length.</summary>
    public float Length = 12f, Width = 2.55f, Height = 3.1f;
    /// <summary>The body box starts this far above the ground, so the road itself is never a contact.</summary>
    public float GroundClearance = 0.35f;
    public float Mass = 12000f;
    private bool isPlayer;

    /// <summary>The player's bus becomes <see cref="VehicleKit.ActiveVehicle"/> when enabled (or marked while enabled).</summary>
    public bool IsPlayer
    {
        get => isPlayer;
        set
        {
            isPlayer = value;
            if (!value) VehicleKit.Release(this);
            else if (isActiveAndEnabled) VehicleKit.ActiveVehicle = this;
        }
    }
    /// <summary>On-screen buttons of the player's control group, read besides keyboard and gamepad.</summary>
    public VehicleButtons? Buttons;
    /// <summary>When set, the bus follows this instead of the devices (autopilot, demos).</summary>
    public VehicleInput? ScriptedInput;

    /// <summary>Tag of the other object of the last solid contact that began; empty before any.</summary>
    public string lastContactTag = "";

    /// <summary>A solid contact began, with the other object's tag; once per contact, not while it lasts.</summary>
    public event Action<string>? ContactBegan;
    /// <summary>The horn went on.</summary>
    public event Action? HornPressed;
    /// <summary>The driver asked for the next camera.</summary>
    public event Action? CameraSwitchPressed;

    private Rigidbody? body;
    private BoxCollider? box;
    private float speed;        // m/s along the heading, negative backwards
    private float yaw;          // radians about +Y, 0 facing +Z
    private float wheelAngle;   // degrees, positive right
    private int gear = 1;
    private bool reversing;
    private float standstillBrake;
    // The brake pedal held the bus at a standstill and was let go: the next press backs up.
    private bool reverseArmed, heldAtStand;
    private float shiftDip;
    private float pendingHitLoss;
    private Vector3 commanded;
    private Vector3 stepStart;
    private float blinkStart;

    public VehicleInput CurrentInput { get; private set; }

    /// <summary>Speed in km/h, negative when reversing.</summary>
    public float SpeedKmh => speed * 3.6f;

    /// <summary>"R" in reverse, "N" standing without throttle, else "1".."5".</summary>
    public string Gear => GearNames[reversing ? 0 : IsNeutral ? 1 : gear + 1];

    /// <summary>Front-wheel angle in degrees, positive right.</summary>
    public float SteerAngle => wheelAngle;

    public bool HornOn { get; private set; }
    public bool IndicatorLeft { get; private set; }
    public bool IndicatorRight { get; private set; }
    public bool Headlights { get; private set; }

    /// <summary>Whether the lamp of the switched-on indicator is lit at this moment of its blink.</summary>
    public bool IndicatorLampOn
    {
        get
        {
            if (!IndicatorLeft && !IndicatorRight) return false;
            float phase = (Time.time - blinkStart) * IndicatorBlinkHz;
            return phase - MathF.Floor(phase) < 0.5f;
        }
    }

    /// <summary>Half the length, as on a city bus with its axles under the overhangs it needs to turn in a junction.</summary>
    public float Wheelbase => Length * 0.5f;
    /// <summary>The rear axle sits this far behind the middle of the body.</summary>
    public float RearAxleOffset => Length * 0.2f;
    /// <summary>The front axle sits this far ahead of the middle of the body.</summary>
    public float FrontAxleOffset => Wheelbase - RearAxleOffset;

    /// <summary>True while reverse is selected (the brake pedal drives backwards).</summary>
    public bool Reversing => reversing;

    /// <summary>
    /// Front-wheel lock in degrees at <paramref name="speedMps"/>: the full lock at walking and junction speeds,
    /// then as much as keeps the sideways pull within the tyres' grip, never less than the lock at top speed.
    /// </summary>
    public float LockAt(float speedMps)
    {
        var t = Tuning;
        float v2 = speedMps * speedMps;
        float grip = v2 > 1e-4f ? MathF.Atan(t.LateralGrip * Wheelbase / v2) * MathUtil.Rad2Deg : t.LowSpeedLock;
        return MathUtil.Clamp(grip, MathF.Min(t.HighSpeedLock, t.LowSpeedLock), t.LowSpeedLock);
    }

    private bool IsNeutral => MathF.Abs(speed) < StandstillSpeed && CurrentInput.Throttle <= 0f;

    /// <summary>Tunes the bus from its selection bars (speed, acceleration, handling, braking).</summary>
    public void Tune(IReadOnlyList<int>? attributes) => Tuning = VehicleTuning.FromAttributes(attributes);

    protected override void Awake()
    {
        body = gameObject.GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = false;
        body.mass = Mass;
        box = gameObject.GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(Width, Height - GroundClearance, Length);
        box.center = new Vector3(0, GroundClearance + (Height - GroundClearance) * 0.5f, 0);
        var f = transform.forward;
        yaw = MathF.Atan2(f.X, f.Z);
    }

    protected override void OnEnable()
    {
        if (isPlayer) VehicleKit.ActiveVehicle = this;
    }

    protected override void OnDestroy() => VehicleKit.Release(this);

    protected override void Update()
    {
        var input = ScriptedInput ?? VehicleInput.Read(Runtime.Current.Input, Buttons);
        CurrentInput = input;

        if (input.Horn && !HornOn) HornPressed?.Invoke();
        HornOn = input.Horn;
        if (input.IndicatorLeftPressed) SetIndicators(!IndicatorLeft, false);
        else if (input.IndicatorRightPressed) SetIndicators(false, !IndicatorRight);
        if (input.HeadlightsPressed) Headlights = !Headlights;
        if (input.CameraPressed) CameraSwitchPressed?.Invoke();
    }

    private void SetIndicators(bool left, bool right)
    {
        IndicatorLeft = left;
        IndicatorRight = right;
        blinkStart = Time.time;
    }

    protected override void FixedUpdate()
    {
        if (body is null) return;
        float dt = Time.fixedDeltaTime;
        if (dt <= 0) return;
        TakeContactLosses(dt);
        var input = CurrentInput;
        Longitudinal(input, dt);
        Steer(input.Steer, input.SteerByKeys, dt);
        MoveBody(dt);
    }

    // What the last physics step let the bus do: the part of its motion a solid took away is speed lost, gently
    // when scraping along or shoving something light, all of it when driving straight into something firm.
    // Measured on the position rather than the body's velocity, because a push from a light body costs the
    // velocity all the same.
    private void TakeContactLosses(float dt)
    {
        float asked = commanded.Length();
        if (asked > 1e-4f)
        {
            float got = (transform.position - stepStart).Length() / dt;
            float blocked = 1f - MathUtil.Clamp01(got / asked);
            speed *= 1f - blocked * blocked;
        }
        if (pendingHitLoss > 0)
        {
            speed *= 1f - pendingHitLoss;
            pendingHitLoss = 0;
        }
    }

    private void Longitudinal(in VehicleInput input, float dt)
    {
        var t = Tuning;
        float top = t.TopSpeedKmh / 3.6f;
        float reverseTop = t.ReverseTopSpeedKmh / 3.6f;
        float throttle = MathUtil.Clamp01(input.Throttle);
        float brake = MathUtil.Clamp01(input.Brake);

        bool standing = MathF.Abs(speed) < StandstillSpeed;
        if (!reversing)
        {
            if (standing && brake > 0 && throttle <= 0 && !input.Handbrake)
            {
                standstillBrake += dt;
                if (reverseArmed || standstillBrake >= ReverseHoldSeconds) { reversing = true; standstillBrake = 0; }
            }
            else standstillBrake = 0;
            // The first press at a standstill holds the bus; once it has been let go, the next one backs up.
            if (!standing) reverseArmed = heldAtStand = false;
            else if (brake > 0) heldAtStand = true;
            else if (heldAtStand) reverseArmed = true;
        }
        else if (throttle > 0 && speed >= -StandstillSpeed) reversing = reverseArmed = heldAtStand = false;

        bool creeping = !reversing && !input.Handbrake && throttle <= 0 && brake <= 0 && speed > StandstillSpeed;
        if (input.Handbrake)
            speed = MathUtil.MoveTowards(speed, 0, t.HandbrakeDeceleration * dt);
        else if (!reversing)
        {
            speed += throttle * DriveAcceleration(top, dt) * dt;
            if (brake > 0) speed = MathUtil.MoveTowards(speed, 0, brake * t.BrakeDeceleration * dt);
            // Off the accelerator the engine holds the bus back, so it slows down rather than coasting on, down to the creep.
            else if (speed > 0) speed = MathUtil.MoveTowards(speed, MathF.Min(speed, creeping ? CreepSpeed : 0), (1f - throttle) * t.EngineBraking * dt);
        }
        else
        {
            if (speed > -reverseTop) speed -= brake * t.ReverseAcceleration * dt;
            if (throttle > 0) speed = MathUtil.MoveTowards(speed, 0, throttle * t.BrakeDeceleration * dt);
            else if (speed < 0) speed = MathUtil.MoveTowards(speed, 0, (1f - brake) * t.EngineBraking * dt);
        }

        float share = top > 0 ? speed / top : 0;
        speed = MathUtil.MoveTowards(speed, 0, (t.RollingDrag + t.AirDragAtTop * share * share) * dt);
        if (creeping && speed < CreepSpeed) speed = MathF.Min(CreepSpeed, speed + CreepAcceleration * dt);
        speed = MathUtil.Clamp(speed, -reverseTop, top);
        if (MathF.Abs(speed) < StandstillSpeed * 0.5f && throttle <= 0 && (brake <= 0 || !reversing)) gear = 1;
    }

    // Picks the gear for the speed and gives the drive of the engine curve in it, with a short dip after a shift.
    private float DriveAcceleration(float top, float dt)
    {
        float v = MathF.Max(speed, 0);
        if (gear < GearCount && v > GearTop[gear - 1] * top * 0.97f) { gear++; shiftDip = ShiftDipSeconds; }
        else if (gear > 1 && v < GearTop[gear - 2] * top * 0.8f) { gear--; shiftDip = ShiftDipSeconds; }

        float low = gear > 1 ? GearTop[gear - 2] * top : 0f;
        float high = GearTop[gear - 1] * top;
        float x = high > low ? MathUtil.Clamp01((v - low) / (high - low)) : 0f;
        // Torque rises to its peak in the middle of each gear and falls off towards the shift.
        float curve = 0.85f + 0.6f * x * (1f - x);
        float drive = Tuning.PeakAcceleration * GearDrive[gear - 1] * curve;
        if (shiftDip > 0) { drive *= ShiftDipDrive; shiftDip -= dt; }
        return drive;
    }

    private void Steer(float steer, bool byKeys, float dt)
    {
        float lockDeg = LockAt(speed);
        float target = MathUtil.Clamp(steer, -1f, 1f) * lockDeg;
        keysLetGo = byKeys && steer == 0 ? keysLetGo + dt : 0;
        if (keysLetGo >= StraightenAfter && !reversing && speed > StraightenFromSpeed) target = Straightening();
        // The wheel turns slower the faster the bus goes, and comes back to the centre quicker than it goes out.
        float rate = SteerRateAt(speed);
        bool centring = MathF.Abs(target) < MathF.Abs(wheelAngle) || MathF.Sign(target) != MathF.Sign(wheelAngle);
        if (centring) rate *= CentringRate;
        else if (byKeys) rate *= KeyOutRate;
        wheelAngle = MathUtil.MoveTowards(wheelAngle, target, rate * dt);
        wheelAngle = MathUtil.Clamp(wheelAngle, -lockDeg, lockDeg);
    }

    /// <summary>
    /// A moment after the steering keys are let go, a bus heading nearly along a street (the streets run north-south
    /// and east-west) is steered the rest of the way along it, as a driver's hands do without a thought: the wheel a
    /// key player cannot hold a few degrees out is held for them. A tap still moves the bus over a little before it
    /// straightens; further off the line, the bus goes on the way it points.
    /// </summary>
    private float Straightening()
    {
        const float quarter = MathF.PI / 2;
        float axis = MathF.Round(yaw / quarter) * quarter;
        float off = yaw - axis;
        if (MathF.Abs(off) > StraightenWithin * MathUtil.Deg2Rad) return 0;
        off -= IntoLane(axis);
        float wheel = MathF.Atan(Wheelbase * -off / (StraightenSeconds * speed)) * MathUtil.Rad2Deg;
        return MathUtil.Clamp(wheel, -StraightenLock, StraightenLock);
    }

    /// <summary>
    /// On a street of <see cref="Roads"/>, out of the junctions, a bus heading along <paramref name="axis"/> within
    /// <see cref="LaneReach"/> of the middle of its lane is aimed a few degrees back into the middle (radians,
    /// clockwise); 0 elsewhere, where a bus going past something or out of its lane goes on as the player left it.
    /// </summary>
    private float IntoLane(float axis)
    {
        var roads = Roads;
        var p = transform.position;
        if (roads is null || !roads.OnRoad(p) || roads.InJunction(p)) return 0;
        var (eastWest, _, fromCentre) = roads.NearestStreet(p);
        var heading = new Vector2(MathF.Sin(axis), MathF.Cos(axis));
        // The street must run the way the bus points.
        if (eastWest != MathF.Abs(heading.X) > 0.5f) return 0;
        // To the right of the way it goes, its lane's middle lies LaneOffset from the centre line.
        float right = eastWest ? -heading.X * fromCentre : heading.Y * fromCentre;
        float wide = right - roads.LaneOffset;
        if (MathF.Abs(wide) > LaneReach) return 0;
        return -MathUtil.Clamp(wide * IntoLanePerMetre, -IntoLaneMost, IntoLaneMost);
    }

    /// <summary>The streets a bus left to itself keeps its lane in (the player's bus in a city); null for none.</summary>
    public RoadNetwork? Roads;

    /// <summary>Metres either side of the middle of its lane within which a bus left to itself settles back into it.</summary>
    public const float LaneReach = 1.3f;
    // Radians aimed back into the lane per metre off its middle, and at most.
    private const float IntoLanePerMetre = 0.12f, IntoLaneMost = 0.07f;

    /// <summary>Degrees off a street's line within which a bus left to itself is straightened along it.</summary>
    public const float StraightenWithin = 8f;
    // How long after the keys are let go (seconds), how quickly (seconds to take the error out), with how much wheel
    // at most (degrees), and from what speed (m/s).
    private const float StraightenAfter = 0.8f, StraightenSeconds = 0.6f, StraightenLock = 12f, StraightenFromSpeed = 0.5f;
    private float keysLetGo;

    private float SteerRateAt(float speedMps) => Tuning.SteerRate * (1f - 0.5f * MathUtil.Clamp01(MathF.Abs(speedMps) / SteerRateFalloffSpeed));

    /// <summary>Seconds a held steering key takes the front wheels from straight to full lock at <paramref name="speedMps"/>.</summary>
    public float KeyFullLockSeconds(float speedMps) => LockAt(speedMps) / (SteerRateAt(speedMps) * KeyOutRate);

    // At this speed (m/s, 60 km/h) and above, the wheel turns at half its standstill rate.
    private const float SteerRateFalloffSpeed = 16.7f;
    private const float CentringRate = 1.5f;
    // Keys turn the wheel out at this share of the rate: about a second to full lock at junction speeds.
    private const float KeyOutRate = 0.5f;

    // Bicycle model: the rear axle rolls along the heading and the body turns about it.
    private void MoveBody(float dt)
    {
        // The transform is the truth: a level placing the bus at its spawn point turns it as well.
        var f = transform.forward;
        if (f.X * f.X + f.Z * f.Z > 1e-8f) yaw = MathF.Atan2(f.X, f.Z);
        float yawRate = speed * MathF.Tan(wheelAngle * MathUtil.Deg2Rad) / Wheelbase;
        float r = RearAxleOffset;
        var center = transform.position;
        var rear = center - Heading(yaw) * r;
        float nextYaw = yaw + yawRate * dt;
        rear += Heading((yaw + nextYaw) * 0.5f) * (speed * dt);
        var nextCenter = rear + Heading(nextYaw) * r;
        nextCenter.Y = center.Y;
        yaw = nextYaw;

        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        commanded = (nextCenter - center) / dt;
        stepStart = center;
        body!.velocity = commanded;
    }

    /// <summary>Puts the bus at <paramref name="position"/> facing <paramref name="rotation"/>, standing, wheel straight, out of reverse.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        var f = transform.forward;
        yaw = MathF.Atan2(f.X, f.Z);
        speed = wheelAngle = standstillBrake = shiftDip = pendingHitLoss = keysLetGo = 0;
        reversing = reverseArmed = heldAtStand = false;
        gear = 1;
        commanded = Vector3.Zero;
        stepStart = position;
        if (body is not null) body.velocity = Vector3.Zero;
    }

    private static Vector3 Heading(float yawRadians) => new(MathF.Sin(yawRadians), 0, MathF.Cos(yawRadians));

    protected override void OnCollisionEnter(Collision collision)
    {
        string tag = collision.gameObject.tag;
        lastContactTag = tag;
        var rel = collision.relativeVelocity;
        float relSpeed = rel.Length();
        if (relSpeed > 1e-3f)
        {
            float into = MathUtil.Clamp01(-Vector3.Dot(rel / relSpeed, collision.normal));
            pendingHitLoss = MathF.Max(pendingHitLoss, HitSpeedLoss * into);
        }
        ContactBegan?.Invoke(tag);
    }
}
