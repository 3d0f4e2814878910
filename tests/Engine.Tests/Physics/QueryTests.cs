/*
 * Checks Physics.Raycast against one fixed scene of spheres, boxes and capsules. Rays lists a ray
 * per row with the collider, distance and normal it should give, and the theory casts each into a
 * fresh RayScene without running a step first. The second test moves and then hides a collider
 * after a step, to show that queries follow the current state of the objects.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.PhysicsWorldTests;

public class QueryTests
{
    /// <summary>
    /// Along Z from the origin a ray meets the zone at 2.5, the box at 4, the capsule at 6.5 and
    /// the sphere at 9. The turned and scaled boxes stand clear of that line.
    /// </summary>
    private static PhysicsScene RayScene()
    {
        var scene = new PhysicsScene();
        PhysicsScene.Sphere("sphere", new Vector3(0, 0, 10), 1f);
        PhysicsScene.Box("box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        PhysicsScene.Capsule("capsule", new Vector3(0, 0, 7), 0.5f, 3f, 0);
        PhysicsScene.Sphere("zone", new Vector3(0, 0, 3), 0.5f, trigger: true);
        // Turned 45° about Y: its front edge is at z = 20 - √2, its faces fall back at 45° on either side.
        var turned = PhysicsScene.Box("turned", new Vector3(5, 0, 20), new Vector3(2, 2, 2));
        turned.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A unit box under a parent scaled 4× along X reaches 2 m either side.
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(-10, 0, 0);
        parent.transform.localScale = new Vector3(4, 1, 1);
        // With worldPositionStays false the box takes on its parent's position and scale, so it
        // spans x = -12 to -8. A ray from x = -20 meets it after 8 m.
        PhysicsScene.Box("scaled", Vector3.Zero, Vector3.One).transform.SetParent(parent.transform, worldPositionStays: false);
        return scene;
    }

    /// <summary>
    /// Distances are in metres whatever the length of the direction, hence the row with UnitZ * 7.
    /// The limit of 3.9 stops just short of the box at 4. For the turned box, a ray 0.5 m to either
    /// side of the front edge meets the 45° face 0.5 m further back, at 20.5 - √2.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool, string?, float, Vector3> Rays => new()
    {
        // origin, direction, max distance, triggers, expected collider, distance, normal
        { Vector3.Zero, Vector3.UnitZ, 100f, false, "box", 4f, -Vector3.UnitZ },
        { Vector3.Zero, Vector3.UnitZ * 7, 100f, true, "zone", 2.5f, -Vector3.UnitZ },
        { Vector3.Zero, Vector3.UnitZ, 3.9f, false, null, 0, default },
        { new Vector3(0, 0, 5.5f), Vector3.UnitZ, 100f, false, "capsule", 1f, -Vector3.UnitZ },   // starts inside the box, which is skipped
        { new Vector3(0, 0, 8.5f), Vector3.UnitZ, 100f, false, "sphere", 0.5f, -Vector3.UnitZ },
        { new Vector3(3, 0, 7), -Vector3.UnitX, 100f, false, "capsule", 1.5f, Vector3.UnitX },   // into the end cap
        { new Vector3(0, 5, 7), -Vector3.UnitY, 100f, false, "capsule", 4.5f, Vector3.UnitY },   // onto the side
        { new Vector3(4.5f, 0, 0), Vector3.UnitZ, 100f, false, "turned", 20.5f - MathF.Sqrt(2), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { new Vector3(5.5f, 0, 0), Vector3.UnitZ, 100f, false, "turned", 20.5f - MathF.Sqrt(2), Vector3.Normalize(new Vector3(1, 0, -1)) },
        { new Vector3(-20, 0, 0), Vector3.UnitX, 100f, false, "scaled", 8f, -Vector3.UnitX },
        { new Vector3(0, 3, 0), Vector3.UnitZ, 100f, false, null, 0, default },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_reports_the_nearest_hit(Vector3 origin, Vector3 direction, float max, bool triggers, string? expected, float distance, Vector3 normal)
    {
        using var scene = RayScene();

        bool hit = Physics.Raycast(origin, direction, out var info, max, triggers);

        Assert.Equal(expected is not null, hit);
        // A miss has nothing more to check, so the distance and normal in the null rows are
        // fillers.
        if (expected is null) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.True(Vector3.Distance(normal, info.normal) < 1e-3f, $"normal {info.normal}");
        // The direction is normalised here because distance counts metres, not multiples of the
        // direction.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, info.point) < 1e-3f);
    }

    [Fact]
    public void Raycast_sees_colliders_moved_since_the_last_step_and_ignores_hidden_ones()
    {
        using var scene = RayScene();
        // Runs a step so that physics has already seen the box at its old place, where the ray
        // would meet it at 4.
        scene.Steps();
        var box = GameObject.Find("box")!;
        // No step follows the move. The box is 1 m deep either side of z = 2, so its front face is
        // now 1 m away.
        box.transform.position = new Vector3(0, 0, 2);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(1f, hit.distance, 3);

        box.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // The trigger zone at 2.5 is nearer than the capsule, so this also shows that triggers are
        // left out by default.
        Assert.Equal("capsule", hit.collider.name);
    }
}
