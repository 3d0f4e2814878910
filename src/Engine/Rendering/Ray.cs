/*
 * The constructor scales the direction to unit length, so the distance given to GetPoint is
 * measured in world units.
 */
using System.Numerics;

namespace CityBus.Engine;

/// <summary>A half-line in world space; <see cref="direction"/> is normalised.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A zero or NaN direction fails this test and becomes +Z; normalising zero would give NaN.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}
