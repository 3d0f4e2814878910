/*
 * Opens the gameplay scene through Play, which leaves the briefing closed, then looks up the live
 * bus, map, camera and step-out component and checks that they are wired to one another. The level
 * test only reads that wiring, while the sandbox test works it with key taps and host steps. Both
 * end by requiring that no errors were collected.
 */
using CityBus.Engine;

namespace CityBus.Tests.Driving;

/// <summary>The driving displays, camera and stepping out as the gameplay scene puts them together.</summary>
public sealed class DrivingInSceneTests : DrivingTest
{
    private FGL_GameController Play(GameMode mode) => PlayScene(mode);

    [Fact]
    public void In_a_level_the_map_shows_the_cloned_bus_and_routes_to_its_stop_and_the_camera_follows_that_bus()
    {
        Play(GameMode.LevelMode);
        var bus = VehicleKit.ActiveVehicle!;
        var map = EngineObject.FindObjectOfType<Minimap>()!;
        Assert.True(map.gameObject.activeInHierarchy, "the bus task did not show the map");
        // Compared without tolerance: the route's last point has to be the stop's own position,
        // not merely the nearest point on a street.
        Assert.Equal(LevelsManager.CurrentTarget!.position, map.Route[^1]);
        Assert.True(map.RouteLength > 0);
        var cam = EngineObject.FindObjectOfType<ChaseCamera>()!;
        Assert.Same(bus.transform, cam.Target);
        Assert.NotNull(bus.GetComponent<BusLamps>());
        Assert.NotNull(bus.GetComponent<BusHorn>());
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_the_sandbox_the_driver_steps_out_and_back_in()
    {
        Play(GameMode.SandboxMode);
        var bus = VehicleKit.ActiveVehicle!;
        Drive(bus, handbrake: true);
        Host.Step(5);
        // Hands the bus back to ordinary input before F is tapped, so the null check at the end
        // shows that a trip out and back leaves no scripted input behind.
        bus.ScriptedInput = null;
        var step = EngineObject.FindObjectOfType<StepOut>()!;
        Tap(KeyCode.F);
        Assert.True(step.IsOut);
        var cam = EngineObject.FindObjectOfType<ChaseCamera>()!;
        Host.Step();
        AssertNear(step.Walker!.transform.Find("Camera")!.position, cam.transform.position, what: "camera");
        Host.Run(1);
        // Stands on the walking ground rather than falling through the road.
        Assert.InRange(step.Walker!.transform.position.Y, -0.1f, 0.3f);
        Tap(KeyCode.F);
        Assert.False(step.IsOut);
        Assert.Null(bus.ScriptedInput);
        Assert.Empty(Errors);
    }
}
