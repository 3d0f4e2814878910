using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// Shapes the renderer can draw. Each fits a unit cube centred on its object before scaling:
/// Box 1×1×1; Cylinder, Cone and Capsule are 1 wide and 1 tall along Y (the capsule keeps round ends);
/// Sphere has diameter 1; Plane is 1×1 in XZ facing +Y; Quad is 1×1 in XY facing -Z (towards a camera looking along +Z).
/// </summary>
public enum ShapeKind { Box, Cylinder, Sphere, Plane, Capsule, Quad, Cone }

/// <summary>
/// Draws one lit shape with the object's transform: world size = <see cref="size"/> × the transform's scale.
/// Colour multiplies the texture; the emissive colour is added unlit (lit windows, lamps, signs).
/// </summary>
public sealed class MeshRenderer : Behaviour, IRuntimeComponent
{
    private RenderRegistry? registry;
    internal int registryIndex = -1;
    // Set once the renderer is merged into a static batch; from then on the batch draws it.
    internal StaticBatch? staticBatch;
    internal int staticIndex;

    public ShapeKind shape { get; set; } = ShapeKind.Box;
    /// <summary>Local size of the shape, before the transform's scale.</summary>
    public Vector3 size { get; set; } = Vector3.One;
    /// <summary>Local offset of the shape's centre from the object's origin, before scale and rotation.</summary>
    public Vector3 center { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture? texture { get; set; }
    /// <summary>How many times the texture repeats across the shape in each direction.</summary>
    public Vector2 textureTiling { get; set; } = Vector2.One;
    public Vector2 textureOffset { get; set; }
    /// <summary>Light the surface gives off itself, added after lighting; black for none.</summary>
    public Color emissiveColor { get; set; } = Color.black;
    /// <summary>Reserved: the renderer draws no shadows yet.</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>The local-to-world matrix of the shape itself (unit shape to world), size and centre included.</summary>
    public Matrix4x4 ShapeMatrix
    {
        get
        {
            var s = size;
            var c = center;
            var local = new Matrix4x4(
                s.X, 0, 0, 0,
                0, s.Y, 0, 0,
                0, 0, s.Z, 0,
                c.X, c.Y, c.Z, 1);
            return local * transform.localToWorldMatrix;
        }
    }

    void IRuntimeComponent.OnAttached(Runtime runtime) => registry = RenderRegistry.For(runtime);
    void IRuntimeComponent.OnDetached(Runtime runtime)
    {
        if (staticBatch is { } batch)
        {
            batch.SetVisible(staticIndex, false);
            if (batch.MemberDestroyed()) registry?.RemoveBatch(batch);
            staticBatch = null;
            return;
        }
        registry?.Remove(this);
    }

    protected internal override void OnEnable()
    {
        if (staticBatch is { } batch) batch.SetVisible(staticIndex, true);
        else registry?.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (staticBatch is { } batch) batch.SetVisible(staticIndex, false);
        else registry?.Remove(this);
    }
}
