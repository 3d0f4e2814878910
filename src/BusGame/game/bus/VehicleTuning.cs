using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Driving figures of one bus, made from the four bars of the player selection (speed, acceleration, handling,
/// braking, each 0..100) so that a better bar is felt on the road.
/// </summary>
public sealed class VehicleTuning
{
    /// <summary>Bar value used for a bar the data leaves out.</summary>
    public const int DefaultBar = 50;

    /// <summary>Forward top speed, km/h.</summary>
    public float TopSpeedKmh = 80f;
    /// <summary>Backward top speed, km/h.</summary>
    public float ReverseTopSpeedKmh = 15f;
    /// <summary>Drive in first gear at the peak of the engine curve, m/s².</summary>
    public float PeakAcceleration = 3.5f;
    /// <summary>Drive in reverse, m/s².</summary>
    public float ReverseAcceleration = 2.5f;
    /// <summary>Deceleration with the brake fully on, m/s².</summary>
    public float BrakeDeceleration = 6f;
    /// <summary>Deceleration with the handbrake on, m/s²; locked wheels beat any service brake.</summary>
    public float HandbrakeDeceleration = 10f;
    /// <summary>
    /// Front-wheel lock at junction speeds and the least lock at any speed, degrees; in between the lock follows
    /// <see cref="LateralGrip"/>.
    /// </summary>
    public float LowSpeedLock = 45f, HighSpeedLock = 4.5f;
    /// <summary>Sideways pull the lock is held to once the bus goes faster than junction speed, m/s².</summary>
    public float LateralGrip = 5f;
    /// <summary>How fast the front wheels turn towards the asked angle at a standstill, degrees per second (half that at 60 km/h).</summary>
    public float SteerRate = 110f;
    /// <summary>Deceleration with the accelerator released, m/s², on top of the drags.</summary>
    public float EngineBraking = 0.8f;
    /// <summary>Rolling resistance, m/s², and air drag at top speed, m/s².</summary>
    public float RollingDrag = 0.15f, AirDragAtTop = 0.35f;

    /// <summary>Figures for the bars in order speed, acceleration, handling, braking; each clamped to 0..100.</summary>
    public static VehicleTuning FromAttributes(IReadOnlyList<int>? bars)
    {
        float speed = Bar(bars, 0), accel = Bar(bars, 1), handling = Bar(bars, 2), braking = Bar(bars, 3);
        return new VehicleTuning
        {
            TopSpeedKmh = MathUtil.LerpUnclamped(60f, 100f, speed),
            PeakAcceleration = MathUtil.LerpUnclamped(2.2f, 5f, accel),
            LowSpeedLock = MathUtil.LerpUnclamped(42f, 48f, handling),
            HighSpeedLock = MathUtil.LerpUnclamped(3f, 6f, handling),
            LateralGrip = MathUtil.LerpUnclamped(4f, 6f, handling),
            SteerRate = MathUtil.LerpUnclamped(80f, 140f, handling),
            BrakeDeceleration = MathUtil.LerpUnclamped(4f, 8f, braking),
        };
    }

    private static float Bar(IReadOnlyList<int>? bars, int i)
        => (bars is not null && i < bars.Count ? Math.Clamp(bars[i], 0, 100) : DefaultBar) / 100f;
}
