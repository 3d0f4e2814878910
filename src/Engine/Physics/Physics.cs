using System.Numerics;

namespace CityBus.Engine;

/// <summary>Physics queries and settings of the current runtime, for game code on the main thread.</summary>
public static class Physics
{
    private static PhysicsWorld World => Runtime.Current.Physics;

    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
        => World.Raycast(origin, direction, out hit, maxDistance, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
        => World.Raycast(origin, direction, out _, maxDistance, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static Collider[] OverlapSphere(Vector3 center, float radius, bool includeTriggers = true)
        => World.OverlapSphere(center, radius, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphereNonAlloc"/>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, bool includeTriggers = true)
        => World.OverlapSphereNonAlloc(center, radius, results, includeTriggers);
}

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }
    /// <summary>World point where the ray entered the collider.</summary>
    public Vector3 point { get; }
    /// <summary>Surface normal at <see cref="point"/>, pointing out of the collider.</summary>
    public Vector3 normal { get; }
    public float distance { get; }
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>
/// A solid contact as reported to <see cref="Behaviour.OnCollisionEnter"/>: the other collider, where the two touch,
/// and how they were moving. Built per receiving object; safe to keep.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider) => this.collider = collider;

    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    /// <summary>The other object, whose tag callers usually read.</summary>
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>A world point of the contact (approximate between two boxes).</summary>
    public Vector3 point { get; }

    /// <summary>Unit normal pointing from the other collider towards the receiver.</summary>
    public Vector3 normal { get; }

    /// <summary>The receiver's velocity minus the other's as the step began; its length is the impact speed.</summary>
    public Vector3 relativeVelocity { get; }
}
