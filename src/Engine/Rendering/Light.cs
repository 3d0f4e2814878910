namespace CityBus.Engine;

public enum LightType { Directional, Spot, Point }

/// <summary>
/// A light. Directional (the sun) shines along its transform's forward (+Z) axis; the drawing host uses the first
/// enabled one, and ambient light comes from <see cref="RenderSettings.ambientLight"/>. Spot (a headlight) shines
/// from its position along forward within <see cref="spotAngle"/>, point (a street lamp) all round, both fading out
/// at <see cref="range"/>; the host lights each pixel with the few of them nearest the camera.
/// </summary>
public sealed class Light : Behaviour, IRuntimeComponent
{
    private RenderRegistry? registry;

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f);
    public float intensity { get; set; } = 1f;
    /// <summary>Metres a spot or point light reaches.</summary>
    public float range { get; set; } = 15f;
    /// <summary>A spot light's full cone, in degrees.</summary>
    public float spotAngle { get; set; } = 60f;

    /// <summary>World direction the light travels in.</summary>
    public System.Numerics.Vector3 direction => transform.forward;

    void IRuntimeComponent.OnAttached(Runtime runtime) => registry = RenderRegistry.For(runtime);
    void IRuntimeComponent.OnDetached(Runtime runtime) => registry?.lights.Remove(this);

    protected internal override void OnEnable()
    {
        if (registry is not null && !registry.lights.Contains(this)) registry.lights.Add(this);
    }

    protected internal override void OnDisable() => registry?.lights.Remove(this);
}
