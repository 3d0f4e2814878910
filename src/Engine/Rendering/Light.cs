namespace CityBus.Engine;

public enum LightType { Directional }

/// <summary>
/// A directional light (the sun): it shines along its transform's forward (+Z) axis. The drawing host uses
/// the first enabled one; ambient light comes from <see cref="RenderSettings.ambientLight"/>.
/// </summary>
public sealed class Light : Behaviour, IRuntimeComponent
{
    private RenderRegistry? registry;

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f);
    public float intensity { get; set; } = 1f;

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
