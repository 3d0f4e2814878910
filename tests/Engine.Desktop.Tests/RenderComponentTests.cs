/*
 * Checks cameras, the renderer registry and the shape matrix against a headless host, with no
 * pixels involved. The host is created before each test, as xUnit builds a new instance of the
 * class for each case, and Dispose releases it afterwards. The tests change objects through the
 * public component API, step the host where a destroyed object has to be gone, and compare the
 * result with values worked out by hand.
 */
using System.Numerics;

namespace CityBus.Engine.Desktop.Tests;

/// <summary>The engine-side render components, without a window.</summary>
public sealed class RenderComponentTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "citybus-render-tests") });

    public void Dispose() => host.Dispose();

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_else_the_first_enabled()
    {
        Assert.Null(Camera.main);
        var a = new GameObject("a").AddComponent<Camera>();
        var b = new GameObject("b") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Same(a, Camera.main);
        a.gameObject.SetActive(false);
        // Neither camera qualifies here: a is enabled but its object is inactive, while b is
        // active but disabled.
        Assert.Null(Camera.main);
        b.enabled = true;
        Assert.Same(b, Camera.main);
        EngineObject.Destroy(b.gameObject);
        a.gameObject.SetActive(true);
        // The step comes between Destroy and the assert, so the tagged camera is gone and the
        // choice falls back to a.
        host.Step();
        Assert.Same(a, Camera.main);
    }

    [Fact]
    public void Renderers_are_listed_only_while_enabled_active_and_alive()
    {
        var registry = RenderRegistry.For(host.Runtime);
        var parent = new GameObject("street");
        var lamps = Enumerable.Range(0, 4).Select(i =>
        {
            var go = parent.CreateChild("lamp" + i);
            return go.AddComponent<MeshRenderer>();
        }).ToList();
        Assert.Equal(4, registry.Renderers.Count);

        lamps[1].enabled = false;
        EngineObject.Destroy(lamps[2].gameObject);
        host.Step();
        // Both sides are sorted by name, so the test doesn't depend on the registry's order.
        Assert.Equal(new[] { lamps[0], lamps[3] }.OrderBy(r => r.name), registry.Renderers.OrderBy(r => r.name));

        parent.SetActive(false);
        Assert.Empty(registry.Renderers);
        parent.SetActive(true);
        lamps[1].enabled = true;
        Assert.Equal(3, registry.Renderers.Count);
        // Toggling the parent and a lamp must not register a renderer twice; lamps 0, 1 and 3
        // remain, once each.
        Assert.Equal(registry.Renderers.Count, registry.Renderers.Distinct().Count());
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 160f, 120f)]     // straight ahead: the centre
    [InlineData(2f, 0f, 10f, 201.57f, 120f)]  // +X: right of centre (60° vertical view, 4:3)
    [InlineData(0f, 2f, 10f, 160f, 78.43f)]   // +Y: above centre (y grows downwards)
    [InlineData(-2f, -2f, 10f, 118.43f, 161.57f)]
    public void World_points_project_to_window_pixels_with_x_right_and_y_down(float x, float y, float z, float sx, float sy)
    {
        // Half the height is 120 pixels and 1 / tan(30°) is 1.732, so a point 2 aside at depth 10
        // moves 120 × 1.732 × 2 / 10 = 41.57 pixels from the centre (160, 120).
        host.Runtime.Screen.Width = 320;
        host.Runtime.Screen.Height = 240;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 0.2f);
        Assert.Equal(sy, p.Y, 0.2f);
        Assert.Equal(z, p.Z, 0.001f);
    }

    [Fact]
    public void A_screen_ray_passes_through_the_world_point_that_projects_there()
    {
        host.Runtime.Screen.Width = 800;
        host.Runtime.Screen.Height = 450;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(3, 8, -12);
        cam.transform.LookAt(new Vector3(-2, 0, 5));
        var target = new Vector3(1.5f, 0.5f, 4);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(screen);
        // Comparing directions rather than points leaves the ray's length out of it; a dot product
        // near 1 means that the two unit vectors coincide.
        var toTarget = Vector3.Normalize(target - ray.origin);
        Assert.True(Vector3.Dot(toTarget, ray.direction) > 0.99999f);
        Assert.True(cam.WorldToScreenPoint(cam.transform.position - cam.transform.forward * 5).Z < 0, "points behind have negative depth");
    }

    [Fact]
    public void Shape_matrix_applies_size_and_centre_before_the_transform()
    {
        var go = new GameObject("bus");
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        go.transform.localScale = new Vector3(2, 2, 2);
        var r = go.AddComponent<MeshRenderer>();
        r.size = new Vector3(2.5f, 3, 12);
        r.center = new Vector3(0, 1.5f, 0);
        var m = r.ShapeMatrix;
        // The unit cube's front (+Z) face centre: local z 6 along the bus, which faces +X after the turn.
        var front = Vector3.Transform(new Vector3(0, 0, 0.5f), m);
        // By hand: z is 0.5 × 12 = 6, doubled by the scale to 12, turned onto +X and moved by 10;
        // y is the centre 1.5 doubled to 3.
        Assert.Equal(new Vector3(10 + 12, 3, 0), front, new Vector3Comparer(1e-4f));
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps count as equal although their coordinates differ, so only a constant
        /// hash keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
