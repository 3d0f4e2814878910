using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Driving;

/// <summary>A bus wedged in the real gameplay scene gets out: on R, on the HUD's button, or by itself after holding the pedal.</summary>
public sealed class RescueTests : DrivingTest
{
    // Level 2: no tutorial cards in the way.
    private FGL_GameController Play() => PlayScene(GameMode.LevelMode, level: 2);

    /// <summary>Walls (not street furniture, so no damage) hard against the bus's nose and tail.</summary>
    private static void Pin(BusVehicle bus)
    {
        var t = bus.transform;
        foreach (float end in new[] { 1f, -1f })
        {
            var wall = new GameObject("Pin") { tag = "Building" };
            wall.transform.SetPositionAndRotation(t.position + t.forward * end * (bus.Length / 2 + 0.35f) + new Vector3(0, 1.5f, 0), t.rotation);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 3f, 0.6f);
        }
    }

    private void AssertBackOnTheRoad(BusVehicle bus, Vector3 pinnedAt)
    {
        var p = bus.transform.position;
        Assert.True(Vector3.Distance(p, pinnedAt) > 3f, $"the bus is still at {p}");
        var net = RoadNetwork.City1;
        var (eastWest, _, off) = net.NearestStreet(p);
        Assert.InRange(MathF.Abs(off), net.LaneOffset - 0.05f, net.LaneOffset + 0.05f);
        Assert.False(net.InJunction(p + bus.transform.forward * (bus.Length / 2)) || net.InJunction(p - bus.transform.forward * (bus.Length / 2)),
            "the bus was put down inside a junction");
        // Facing along its lane, the way its traffic goes.
        bool towardsEastOrNorth = eastWest ? off < 0 : off > 0;
        var along = RoadNetwork.Direction(RoadNetwork.Heading(eastWest, towardsEastOrNorth));
        Assert.True(Vector3.Dot(bus.transform.forward, along) > 0.999f, $"facing {bus.transform.forward} in a lane going {along}");
    }

    [Fact]
    public void R_puts_a_pinned_bus_back_on_its_lane_within_four_seconds_for_ten_seconds_of_the_clock_and_no_damage()
    {
        var gc = Play();
        var bus = VehicleKit.ActiveVehicle!;
        var rescue = EngineObject.FindObjectOfType<BusRescue>()!;
        Pin(bus);
        Drive(bus, throttle: 1);
        Host.Run(1);
        var pinnedAt = bus.transform.position;
        int clock = gc.LevelTime;
        int hits = bus.GetComponent<DamageSystem>()!.HitCount;

        bus.ScriptedInput = null;
        Tap(KeyCode.R);
        Assert.True(Host.RunUntil(() => rescue.Rescues == 1 && !rescue.InProgress, 4), "not rescued within 4 s of the key");
        AssertBackOnTheRoad(bus, pinnedAt);
        Assert.Equal(0f, bus.SpeedKmh);
        Assert.InRange(gc.LevelTime, clock - BusRescue.CostSeconds - 4, clock - BusRescue.CostSeconds);
        Assert.Equal(hits, bus.GetComponent<DamageSystem>()!.HitCount);

        // And it drives on from there.
        Drive(bus, throttle: 1);
        Host.Run(2);
        Assert.True(bus.SpeedKmh > 5, $"{bus.SpeedKmh} km/h");
        Assert.Equal(hits, bus.GetComponent<DamageSystem>()!.HitCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Holding_the_pedal_against_a_wall_for_three_seconds_gets_the_bus_out_by_itself_and_braking_at_a_light_does_not()
    {
        Play();
        var bus = VehicleKit.ActiveVehicle!;
        var rescue = EngineObject.FindObjectOfType<BusRescue>()!;

        // Standing on the brake (as at a red light) or the handbrake with the accelerator is not being stuck.
        Drive(bus, brake: 1);
        Host.Run(BusVehicle.ReverseHoldSeconds / 2);
        Drive(bus, throttle: 1, handbrake: true);
        Host.Run(5);
        Assert.Equal(0, rescue.Rescues);

        Pin(bus);
        var pinnedAt = bus.transform.position;
        Drive(bus, throttle: 1);
        Host.Run(BusRescue.StuckSeconds - 0.5);
        Assert.Equal(0, rescue.Rescues);
        Assert.True(Host.RunUntil(() => rescue.Rescues == 1 && !rescue.InProgress, 2), "the stuck bus was not rescued");
        AssertBackOnTheRoad(bus, pinnedAt);
    }

    [Fact]
    public void The_hud_button_does_what_R_does_and_nothing_happens_under_the_pause_panel()
    {
        var gc = Play();
        var bus = VehicleKit.ActiveVehicle!;
        var rescue = EngineObject.FindObjectOfType<BusRescue>()!;
        gc.PauseGame();
        Tap(KeyCode.R);
        Host.Run(1);
        Assert.Equal(0, rescue.Rescues);
        gc.ResumeGame();

        var from = bus.transform.position;
        Assert.NotNull(rescue.Button);
        rescue.Button!.onClick.Invoke();
        Assert.True(Host.RunUntil(() => rescue.Rescues == 1 && !rescue.InProgress, 4));
        // Already in a clear lane, it is put down close by.
        Assert.True(Vector3.Distance(bus.transform.position, from) < 20f);
    }

    // Where the bus is wedged, relative to the lit stop: "junction" in the junction at the end of the stop's street
    // nearest the stop, a little into the crossing street and facing along it; "mid-block" in the middle of the crossing
    // street's block beside that junction; "no target" the same with no stop lit (as in the sandbox).
    [Theory]
    [InlineData("junction")]
    [InlineData("mid-block")]
    [InlineData("no target")]
    public void The_way_out_leads_towards_the_lit_stop(string wedged)
    {
        Play();
        var bus = VehicleKit.ActiveVehicle!;
        var rescue = EngineObject.FindObjectOfType<BusRescue>()!;
        var stop = LevelsManager.CurrentTarget!;
        var net = RoadNetwork.City1;
        var planner = new RoutePlanner(net);
        var goal = planner.LocateTarget(stop.position);
        // The junction of the stop's street nearest the stop, and the street that crosses there.
        int crossing = Math.Clamp((int)MathF.Round((goal.Along - (goal.EastWest ? net.MinX : net.MinZ)) / net.Spacing), 0,
            (goal.EastWest ? net.NorthSouthStreets : net.EastWestStreets) - 1);
        var j = goal.EastWest ? net.Junction(crossing, goal.Street) : net.Junction(goal.Street, crossing);
        // Along the crossing street, away from the middle of the grid so the block exists.
        var across = goal.EastWest ? new Vector3(0, 0, j.Z > net.Origin.Z ? -1 : 1) : new Vector3(j.X > net.Origin.X ? -1 : 1, 0, 0);
        var at = j + across * (wedged == "junction" ? 3f : net.Spacing / 2);
        bus.PlaceAt(at, Heading(MathF.Atan2(across.X, across.Z) * MathUtil.Rad2Deg));
        if (wedged == "no target") stop.gameObject.SetActive(false);
        Host.Step(2);

        var (position, rotation) = rescue.Spot(bus)!.Value;
        var facing = Vector3.Transform(Vector3.UnitZ, rotation);
        var (eastWest, street, _) = net.NearestStreet(position);
        float heading = MathF.Atan2(facing.X, facing.Z) * MathUtil.Rad2Deg;
        float route = planner.Plan(position, heading, stop.position, null, null);
        switch (wedged)
        {
            case "junction":
                Assert.Equal((goal.EastWest, goal.Street), (eastWest, street));
                Assert.True(Vector3.Dot(facing, stop.position - position) > 0, $"facing {facing} away from the stop at {stop.position} from {position}");
                // No further than from the junction itself.
                Assert.InRange(route, 0, Vector3.Distance(j, stop.position) + net.RoadWidth);
                break;
            case "mid-block":
                Assert.Equal((!goal.EastWest, crossing), (eastWest, street));
                Assert.InRange(Vector3.Distance(position, at), 0, 20);
                // Of the street's two lanes, the one the route to the stop starts in.
                float back = planner.Plan(position, heading + 180, stop.position, null, null);
                Assert.True(route <= back, $"{route} m facing {facing}, {back} m the other way");
                break;
            default:
                Assert.Equal((!goal.EastWest, crossing), (eastWest, street));
                Assert.InRange(Vector3.Distance(position, at), 0, 20);
                Assert.True(Vector3.Dot(facing, across) > 0.999f, $"facing {facing}, the bus faced {across}");
                break;
        }
    }
}
