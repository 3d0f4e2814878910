using System.Numerics;

namespace CityBus.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/> behind everything.</summary>
    Skybox,
    /// <summary>A flat <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective view from its transform: looking along forward (+Z) with up (+Y), so +X shows on the right.
/// Screen coordinates here are window pixels with the origin at the top left, like the mouse position.
/// </summary>
public sealed class Camera : Behaviour, IRuntimeComponent
{
    public const string MainCameraTag = "MainCamera";

    private RenderRegistry? registry;
    private Runtime? owner;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    /// <summary>Colour the frame is cleared to before the sky and the scene are drawn.</summary>
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw from low to high depth; the host draws only <see cref="main"/> for now.</summary>
    public float depth { get; set; }

    public int pixelWidth => Math.Max(1, (owner ?? Runtime.Current).Screen.Width);
    public int pixelHeight => Math.Max(1, (owner ?? Runtime.Current).Screen.Height);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? main => MainOf(Runtime.Current);

    public static Camera? MainOf(Runtime runtime)
    {
        var list = RenderRegistry.For(runtime).cameras;
        Camera? first = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled) continue;
            if (c.CompareTag(MainCameraTag)) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>All enabled cameras.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderRegistry.For(Runtime.Current).cameras;

    /// <summary>
    /// Window pixels (x right, y down from the top left) of a world point; z is its distance in front of the
    /// camera along forward, negative when the point is behind.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float ndcX = local.X / (z * t * aspect);
        float ndcY = local.Y / (z * t);
        return new Vector3((ndcX + 1f) * 0.5f * pixelWidth, (1f - ndcY) * 0.5f * pixelHeight, local.Z);
    }

    /// <summary>The ray from the near plane through a window pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float ndcX = screen.X / pixelWidth * 2f - 1f;
        float ndcY = 1f - screen.Y / pixelHeight * 2f;
        var local = new Vector3(ndcX * t * aspect, ndcY * t, 1f);
        var rot = transform.rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    void IRuntimeComponent.OnAttached(Runtime runtime)
    {
        owner = runtime;
        registry = RenderRegistry.For(runtime);
    }

    void IRuntimeComponent.OnDetached(Runtime runtime) => registry?.cameras.Remove(this);

    protected internal override void OnEnable()
    {
        if (registry is not null && !registry.cameras.Contains(this)) registry.cameras.Add(this);
    }

    protected internal override void OnDisable() => registry?.cameras.Remove(this);
}
