namespace CityBus.Engine;

/// <summary>Trigger zones and solid contacts, stepped at the fixed rate.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    internal void Step(float dt)
    {
        _ = runtime;
        _ = dt;
    }
}

/// <summary>A collider shape on a scene object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}

/// <summary>A solid contact as reported to <see cref="Behaviour.OnCollisionEnter"/>.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => this.collider = collider;
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
