using System.Numerics;

namespace CityBus.Engine;

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the step (uses mass).</summary>
    Force,
    /// <summary>A continuous acceleration, applied over the step (ignores mass).</summary>
    Acceleration,
    /// <summary>An instant kick in newton-seconds (uses mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}

/// <summary>
/// Marks a moving body. Colliders on its object and below move with it and report contacts.
/// A non-kinematic body moves by <see cref="velocity"/> each fixed step and is pushed out of solids it runs into,
/// losing the part of its velocity that points into them; a kinematic body is moved by game code
/// (<see cref="MovePosition"/> or its transform) and only reports. Rotation is never changed by contacts.
/// </summary>
public sealed class Rigidbody : Component, IRuntimeComponent
{
    private Vector3 pendingPosition;
    private Quaternion pendingRotation;
    private bool hasPendingPosition, hasPendingRotation;
    private Vector3 forceAccumulator;
    private float massValue = 1f;

    internal PhysicsWorld? world;
    internal int listIndex = -1;
    // Solid colliders moving with this body, gathered each step.
    internal readonly List<Collider> solids = new(2);
    // Velocity at the start of the step, before contacts took part of it away; used for relative velocity.
    internal Vector3 stepVelocity;
    private Vector3 lastStepPosition;
    // The step a kinematic body was last measured in: its speed is its motion since, if that was the step before.
    private int lastStep = int.MinValue;
    // The step it was last integrated in.
    internal int integratedStep = int.MinValue;

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            world?.NoteWaiting(this);
        }
    }

    private bool kinematic;

    /// <summary>Gravity pulls a non-kinematic body when set, as in most engines.</summary>
    public bool useGravity { get; set; } = true;

    /// <summary>Metres per second, in world space.</summary>
    public Vector3 velocity { get; set; }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity { get; set; }

    /// <summary>Linear damping per second: velocity shrinks by 1 / (1 + drag·dt) each step.</summary>
    public float drag { get; set; }

    public float angularDrag { get; set; } = 0.05f;

    public float mass
    {
        get => massValue;
        set => massValue = value > 1e-6f ? value : 1e-6f;
    }

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    /// <summary>Moves the body to <paramref name="position"/> at the next fixed step.</summary>
    public void MovePosition(Vector3 position)
    {
        pendingPosition = position;
        hasPendingPosition = true;
        world?.NoteWaiting(this);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next fixed step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        pendingRotation = rotation;
        hasPendingRotation = true;
        world?.NoteWaiting(this);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: forceAccumulator += force / massValue; break;
            case ForceMode.Acceleration: forceAccumulator += force; break;
            case ForceMode.Impulse: velocity += force / massValue; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        world?.NoteWaiting(this);
    }

    internal bool Participates => !IsDestroyed && IsAttached && gameObject.activeInHierarchy;

    /// <summary>
    /// Whether the step takes this body before it brings the colliders up to date: a free body moves, a kinematic
    /// one may have a move or a force waiting. Any other kinematic body only reports its speed, which only its shown
    /// colliders' contacts use, so the step measures it through them and never touches one with nothing shown.
    /// </summary>
    internal bool MovesInStep => !isKinematic || hasPendingPosition || hasPendingRotation || forceAccumulator != Vector3.Zero;

    /// <summary>Advances the body by fixed step <paramref name="step"/>; returns the velocity it moved with.</summary>
    internal Vector3 Integrate(float dt, Vector3 gravity, int step)
    {
        var t = transform;
        integratedStep = step;
        // Not measured in the step before (new, free until now, or nothing of it shown): it starts from here.
        if (lastStep != step - 1) lastStepPosition = t.position;
        if (hasPendingRotation) { t.rotation = pendingRotation; hasPendingRotation = false; }
        if (hasPendingPosition) { t.position = pendingPosition; hasPendingPosition = false; }
        if (isKinematic)
        {
            // Game code may move it anywhere between steps; how far it went since the last step is its speed.
            forceAccumulator = Vector3.Zero;
            var now = t.position;
            var moved = dt > 0 ? (now - lastStepPosition) / dt : Vector3.Zero;
            lastStepPosition = now;
            lastStep = step;
            return moved;
        }
        lastStep = int.MinValue;

        var v = velocity + forceAccumulator * dt;
        forceAccumulator = Vector3.Zero;
        if (useGravity) v += gravity * dt;
        if (drag > 0) v /= 1f + drag * dt;
        velocity = v;

        var w = angularVelocity;
        if (angularDrag > 0) w /= 1f + angularDrag * dt;
        angularVelocity = w;

        if (v != Vector3.Zero) t.position += v * dt;
        float angle = w.Length() * dt;
        if (angle > 1e-7f)
            t.rotation = Quaternion.Normalize(Quaternion.Concatenate(t.rotation, Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle)));
        return v;
    }

    void IRuntimeComponent.OnAttached(Runtime runtime)
    {
        world = runtime.Physics;
        world.Add(this);
    }

    void IRuntimeComponent.OnDetached(Runtime runtime) => runtime.Physics.Remove(this);
}
