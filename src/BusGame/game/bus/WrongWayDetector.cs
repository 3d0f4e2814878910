using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Flashes the wrong-direction warning while the driven bus goes against the traffic of its lane. Traffic keeps
/// right, so the bus is in the wrong lane when, heading along a street, its middle is on the street's left half
/// with respect to that heading. The warning needs all of: driving forwards faster than
/// <see cref="MinSpeedKmh"/> (reversing never counts), on the road but outside the junctions (turning across
/// is fine there), heading within <see cref="MaxAngle"/> of the street, past the centre line by more than
/// <see cref="CentreTolerance"/> metres, and all of it for longer than <see cref="Delay"/> seconds (overtaking a
/// parked car is not a fault). Then the warning is flashed every <see cref="Interval"/> seconds until one of them
/// no longer holds. Game time, so the pause stops it.
/// </summary>
public sealed class WrongWayDetector : Behaviour
{
    public const float MinSpeedKmh = 8f;
    public const float Delay = 1f;
    public const float Interval = 0.4f;
    public const float MaxAngle = 45f;
    public const float CentreTolerance = 0.5f;

    /// <summary>The city's streets; null reads the city of the running level.</summary>
    public RoadNetwork? Network;

    private float against;
    private float nextFlash;

    /// <summary>Warnings flashed since the component started.</summary>
    public int Flashes { get; private set; }

    /// <summary>Seconds the bus has been going the wrong way without a break.</summary>
    public float SecondsAgainst => against;

    /// <summary>The rule for one moment: is a bus here, facing this way at this speed, against its lane's traffic?</summary>
    public static bool AgainstTraffic(RoadNetwork city, Vector3 position, Vector3 forward, float speedKmh)
    {
        if (speedKmh <= MinSpeedKmh) return false;
        if (!city.OnRoad(position) || city.InJunction(position)) return false;
        var (eastWest, _, off) = city.NearestStreet(position);
        var along = eastWest ? Vector3.UnitX : Vector3.UnitZ;
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return false;
        flat = Vector3.Normalize(flat);
        float cos = Vector3.Dot(flat, along);
        if (MathF.Abs(cos) < MathF.Cos(MaxAngle * MathUtil.Deg2Rad)) return false;
        // Travelling along +axis, the right-hand lane is on the side of "right" = (dir.Z, -dir.X).
        var dir = cos > 0 ? along : -along;
        var right = new Vector3(dir.Z, 0, -dir.X);
        var offset = eastWest ? new Vector3(0, 0, off) : new Vector3(off, 0, 0);
        return Vector3.Dot(offset, right) < -CentreTolerance;
    }

    protected override void Update()
    {
        var bus = VehicleKit.ActiveVehicle;
        var city = Network ?? RoadNetwork.For(GameManager.Instance.city_);
        bool wrong = bus is not null && bus.isActiveAndEnabled && AgainstTraffic(city, bus.transform.position, bus.transform.forward, bus.SpeedKmh);
        if (!wrong)
        {
            against = 0;
            return;
        }
        against += Time.deltaTime;
        if (against <= Delay) return;
        nextFlash -= Time.deltaTime;
        if (against - Time.deltaTime > Delay && nextFlash > 0) return;
        nextFlash = Interval;
        Flashes++;
        var manager = PassangerManager.Instance;
        if (manager is not null && Alive(manager)) manager.wrongDirection_();
    }
}
