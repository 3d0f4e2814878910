using System.Numerics;

namespace CityBus.Engine;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by game code (walking characters). It is itself a solid collider: it slides along
/// other solid colliders, is not pushed by bodies, and counts as a moving body for contact and trigger reports.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vector3 centerValue = new(0, 1, 0);
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private float fallSpeed;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = MathF.Abs(value); ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = MathF.Abs(value); ShapeChanged(); } }

    /// <summary>Steepest ground, in degrees, that still counts as standing; steeper is a wall.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Ledges up to this height above the feet (kerbs, stairs) are stepped onto rather than blocking.</summary>
    public float stepOffset { get; set; } = 0.3f;

    /// <summary>Distance at which ground below still counts as touched, so standing does not flicker.</summary>
    public float skinWidth { get; set; } = 0.02f;

    /// <summary>Sides touched during the last <see cref="Move"/>.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Whether the last move ended standing on something.</summary>
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Velocity of the last move (metres per second of the frame it ran in).</summary>
    public Vector3 velocity { get; private set; }

    internal override WorldShape BuildShape(in Matrix4x4 m)
        => CapsuleCollider.BuildCapsule(m, centerValue, radiusValue, heightValue, 1);

    /// <summary>
    /// Moves by <paramref name="motion"/> at once, sliding along solid colliders, and tells which sides touched.
    /// Runs on the main thread wherever game code calls it (usually Update or FixedUpdate).
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Participates || world is null)
        {
            collisionFlags = CollisionFlags.None;
            return collisionFlags;
        }
        var start = transform.position;
        collisionFlags = world.MoveCharacter(this, motion, MathF.Cos(slopeLimit * MathUtil.Deg2Rad), skinWidth, stepOffset);
        float dt = Runtime.Current.TimeState.inFixedTimeStep ? Runtime.Current.TimeState.fixedDeltaTime : Runtime.Current.TimeState.deltaTime;
        velocity = dt > 0 ? (transform.position - start) / dt : Vector3.Zero;
        return collisionFlags;
    }

    /// <summary>
    /// Walks at <paramref name="speed"/> (its vertical part is ignored) for this frame's time, with gravity pulling
    /// the character down; returns whether it stands on something afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        var ts = Runtime.Current.TimeState;
        float dt = ts.inFixedTimeStep ? ts.fixedDeltaTime : ts.deltaTime;
        var g = world?.gravity ?? new Vector3(0, -9.81f, 0);
        // On the ground the fall starts from nothing, so walking off an edge drops naturally.
        if (isGrounded && fallSpeed < 0) fallSpeed = 0;
        fallSpeed += g.Y * dt;
        Move(new Vector3(speed.X, fallSpeed, speed.Z) * dt);
        if (isGrounded) fallSpeed = 0;
        return isGrounded;
    }
}
