using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// A collider shape on a scene object, in the object's local space (position, rotation and scale all apply).
/// A trigger collider is a zone that reports enter, stay and exit; a solid one blocks bodies and reports contacts.
/// A disabled collider, or one on an inactive object, takes no part in physics and reports nothing.
/// </summary>
public abstract class Collider : Component, IRuntimeComponent, IActivationListener
{
    private bool enabledFlag = true;
    private bool trigger;

    internal PhysicsWorld? world;
    internal GameObject? owner;
    internal Transform? tr;
    internal int id = -1;
    internal int listIndex = -1;

    // Set whenever the collider is hidden (or new, or changes kind): its pairs of the last step are forgotten
    // without an exit, and any overlap it has at the next step is a fresh enter.
    internal bool fresh = true;

    internal WorldShape shape;
    internal CellRange range;
    internal bool inGrid;
    internal bool oversize;
    internal bool shapeDirty = true;
    internal int seenVersion;
    // The step in which the world shape last changed; pairs of two unchanged colliders keep last step's answer.
    internal int changedStep;
    internal int queryStamp;
    internal Rigidbody? body;
    internal int bodyEpoch = -1;

    /// <summary>Disabled colliders take no part in physics. Hiding one ends its pairs silently.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!value) MarkFresh();
            else world?.NoteShown(this);
        }
    }

    /// <summary>A trigger is a zone: it reports overlaps but does not block.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            MarkFresh();
        }
    }

    /// <summary>The rigidbody this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => world is not null ? world.BodyOf(this) : GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds as of the last physics step or query.</summary>
    public Bounds bounds
    {
        get
        {
            if (world is not null && Participates) world.Refresh(this);
            return Bounds.FromMinMax(shape.Min, shape.Max);
        }
    }

    internal bool Participates => enabledFlag && !IsDestroyed && owner is not null && owner.hierarchyActive;

    /// <summary>Call from a shape property setter so the world shape is rebuilt.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        world?.NoteChange();
    }

    /// <summary>Builds the world shape from the object's local-to-world matrix.</summary>
    internal abstract WorldShape BuildShape(in Matrix4x4 world);

    internal void MarkFresh()
    {
        world?.NoteChange();
        if (fresh) return;
        fresh = true;
        world?.NoteFresh(this);
    }

    void IRuntimeComponent.OnAttached(Runtime runtime)
    {
        owner = gameObject;
        tr = owner.transform;
        world = runtime.Physics;
        world.Add(this);
    }

    void IRuntimeComponent.OnDetached(Runtime runtime)
    {
        MarkFresh();
        runtime.Physics.Remove(this);
    }

    void IActivationListener.OnActivationChanged(bool active)
    {
        if (!active) MarkFresh();
        else world?.NoteChange();
    }

    // Axis lengths and unit axes of a world matrix (rows, in System.Numerics' row-vector convention).
    internal static void Axes(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 scale)
    {
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(x.Length(), y.Length(), z.Length());
        x = scale.X > 1e-12f ? x / scale.X : Vector3.UnitX;
        y = scale.Y > 1e-12f ? y / scale.Y : Vector3.UnitY;
        z = scale.Z > 1e-12f ? z / scale.Z : Vector3.UnitZ;
    }
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }

    /// <summary>Full size along each local axis.</summary>
    public Vector3 size { get => sizeValue; set { sizeValue = Vector3.Abs(value); ShapeChanged(); } }

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        Axes(m, out var x, out var y, out var z, out var scale);
        return WorldShape.Box(Vector3.Transform(centerValue, m), x, y, z, sizeValue * 0.5f * scale);
    }
}

/// <summary>A sphere in the object's local space; non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = MathF.Abs(value); ShapeChanged(); } }

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        Axes(m, out _, out _, out _, out var scale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return WorldShape.Sphere(Vector3.Transform(centerValue, m), radiusValue * s);
    }
}

/// <summary>
/// A capsule along a local axis (0 = X, 1 = Y, 2 = Z): <see cref="height"/> end to end including the caps.
/// The radius scales with the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = MathF.Abs(value); ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = MathF.Abs(value); ShapeChanged(); } }

    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (X), 1 (Y) or 2 (Z)");
            directionValue = value;
            ShapeChanged();
        }
    }

    internal override WorldShape BuildShape(in Matrix4x4 m)
        => BuildCapsule(m, centerValue, radiusValue, heightValue, directionValue);

    internal static WorldShape BuildCapsule(in Matrix4x4 m, Vector3 center, float radius, float height, int direction)
    {
        Axes(m, out var x, out var y, out var z, out var scale);
        Vector3 axis;
        float along, across;
        switch (direction)
        {
            case 0: axis = x; along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case 2: axis = z; along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: axis = y; along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = radius * across;
        float half = MathF.Max(0, height * along * 0.5f - r);
        var c = Vector3.Transform(center, m);
        return WorldShape.Capsule(c - axis * half, c + axis * half, r);
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 center { get; }
    public Vector3 size { get; }
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 p)
        => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public bool Intersects(Bounds o)
        => min.X <= o.max.X && o.min.X <= max.X && min.Y <= o.max.Y && o.min.Y <= max.Y && min.Z <= o.max.Z && o.min.Z <= max.Z;

    public override string ToString() => $"Center: {center}, Extents: {extents}";
}
