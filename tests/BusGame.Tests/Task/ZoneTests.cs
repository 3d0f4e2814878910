/*
 * Places the bus in trigger zones and checks what the game makes of it through the detector flags,
 * door state, trace lines and delivery events. Each test begins a task, stands the bus by its
 * middle so that the chosen detectors fall inside the lit stop or drop point, and lets a few
 * frames run. The drop point tests first stand the bus in the stop, because that is what lights a
 * drop point.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

/// <summary>The bus in stops and drop points: detectors, doors, the group sent walking, and the objective report.</summary>
public sealed class ZoneTests : TaskTest
{
    /// <summary>
    /// TraceCount compares whole messages, so both texts must match the logged lines to the letter,
    /// dashes and odd capitals included.
    /// </summary>
    private const string Open = "----------------------yyyyyyyyyy OPen Door";
    private const string Close = "----------------------yyyyyyyyyy Close Door";
    private const float Half = TaskWorld.StopLength / 2;
    private const float Arm = TaskWorld.DetectorOffset;

    /// <summary>
    /// Simulated time of each delivery, so tests can check both how many there were and how long
    /// after arrival they came.
    /// </summary>
    private readonly List<double> delivered = new();

    /// <summary>
    /// Completed objectives are counted by the warnings logged with this prefix, not by reading
    /// game state.
    /// </summary>
    private int Reports => Warnings.Count(w => w.StartsWith("GameManager.ObjectiveComplete:"));

    /// <summary>
    /// With the default 5 s between passengers, only the first of the group is walking when a test
    /// looks just after the doors open.
    /// </summary>
    private void BeginDelivering(float timeBetweenSpawns = 5)
    {
        Begin(timeBetweenSpawns: timeBetweenSpawns);
        DropPoint.Delivered += _ => delivered.Add(Time.timeAsDouble);
    }

    // Middles of the bus that put only its front, only its rear, or both inside a zone at z.
    private static Vector3 FrontOnly(GameObject zone) => At(zone, -Half - Arm + 2);
    /// <summary>
    /// The middle lies 8 + 5.5 - 2 = 11.5 m past the zone's centre. The rear detector is then at 6,
    /// 2 m inside the edge at 8, and the front at 17 is outside.
    /// </summary>
    private static Vector3 RearOnly(GameObject zone) => At(zone, Half + Arm - 2);
    /// <summary>
    /// Clear of the zones, which lie along z 0 and z 1000.
    /// </summary>
    private static Vector3 Away => new(-100, 0, -300);

    private GameObject StandInStop()
    {
        // The stop is fetched before the bus arrives. It hides itself once both detectors are in,
        // and LitStop would then throw for want of a lit one.
        var stop = LitStop;
        PutBus(At(stop));
        return stop;
    }

    [Fact]
    public void The_front_alone_in_the_stop_sets_its_flag_and_opens_nothing_and_driving_it_out_closes_the_doors()
    {
        BeginDelivering();
        var stop = LitStop;
        PutBus(FrontOnly(stop));

        Assert.True(GM.FrontDetected_bool);
        Assert.False(GM.EndDetected_bool);
        Assert.False(Conductor.DoorsOpen);
        Assert.Same(stop, LitStop);
        Assert.Contains(" ------ B", Traces);

        // The doors were not open, yet leaving the stop still logs a closing. At least one such
        // line is asked for, not an exact number.
        PutBus(Away);
        Assert.False(GM.FrontDetected_bool);
        Assert.Equal(0, TraceCount(Open));
        Assert.True(TraceCount(Close) >= 1);
        Assert.False(Conductor.anim!.GetBool("Stop"));
    }

    [Fact]
    public void Front_and_rear_in_the_stop_open_the_doors_send_the_group_to_them_and_light_one_drop_point()
    {
        BeginDelivering();
        var stop = StandInStop();

        Assert.True(Conductor.DoorsOpen);
        Assert.True(Conductor.anim!.GetBool("Stop"));
        Assert.Equal(1, TraceCount(Open));
        var door = Conductor.busDoors_ride!.transform;
        var walkers = World.Passengers.AllPassangers.Select(p => p.GetComponent<PassangerAIController>()!).ToArray();
        // The whole group is aimed at the door point at once, but only the first has set off; the
        // others wait out the interval between passengers.
        Assert.All(walkers, w => Assert.Same(door, w.target_));
        Assert.Equal(new[] { true, false, false }, walkers.Select(w => w.move));
        Assert.False(stop.activeSelf);
        Assert.Empty(World.ShownStops(City.City1));
        Assert.Equal(0, World.ShownMarkers(City.City1));
        Assert.Equal(LitDrop.transform, LevelsManager.CurrentTarget);

        // The stop hid itself with the bus inside: no leave is reported and the doors stay open for boarding.
        Host.Run(1);
        Assert.True(Conductor.DoorsOpen);
        Assert.Equal(0, TraceCount(Close));
        Assert.Equal(1, TraceCount(Open));
    }

    [Fact]
    public void A_traffic_car_leaving_the_stop_while_the_bus_is_elsewhere_closes_the_doors()
    {
        BeginDelivering();
        // The car carries no detector, so no arrival is traced. Its collider leaving the zone is
        // enough to close the doors.
        var car = TaskWorld.Place("Car", At(LitStop));
        car.tag = "IaCar";
        car.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        Host.Step(3);
        Assert.Equal(0, TraceCount(Close));

        car.transform.position = Away + new Vector3(0, 0, 50);
        Host.Step(3);
        Assert.Equal(1, TraceCount(Close));
        Assert.DoesNotContain(" ------ B", Traces);
    }

    [Fact]
    public void After_boarding_the_doors_close_once_the_bus_drives_away_from_the_stop_not_while_it_stands()
    {
        BeginDelivering(timeBetweenSpawns: 0);
        StandInStop();
        var openedAt = Bus.transform.position;
        Assert.True(Host.RunUntil(() => World.Passengers.passengers_Ride_.Count > 0, 5), "nobody boarded");

        // Moved away without rolling (placed by the level, say): the doors stay open.
        PutBus(openedAt + new Vector3(0, 0, -40));
        Host.Run(0.5);
        Assert.True(Conductor.DoorsOpen);

        // Back where the doors opened, the distance starts again from zero, and this time the bus
        // gets away under its own throttle.
        PutBus(openedAt);
        Bus.ScriptedInput = new VehicleInput { Throttle = 1 };
        float closedAfter = -1;
        for (int i = 0; i < 1200 && closedAfter < 0; i++)
        {
            // The distance is read after the step, so the closing may show up a little beyond
            // DoorCloseDistance; the half metre allows for that. If the bus never gets that far,
            // closedAfter stays -1 and the range check fails.
            Host.Step();
            float gone = Vector3.Distance(Bus.transform.position, openedAt);
            if (!Conductor.DoorsOpen) closedAfter = gone;
            else Assert.True(gone <= BusConductor.DoorCloseDistance + 0.5f, $"still open {gone} m away");
        }
        Assert.InRange(closedAfter, BusConductor.DoorCloseDistance, BusConductor.DoorCloseDistance + 0.5f);
        Assert.False(Conductor.anim!.GetBool("Stop"));
        Assert.Equal(1, TraceCount(Close));
    }

    [Fact]
    public void At_the_drop_point_the_rear_arriving_after_the_front_has_left_completes_nothing()
    {
        BeginDelivering();
        StandInStop();
        var drop = LitDrop;
        PutBus(FrontOnly(drop));
        Assert.True(GM.Stop_Detected_Front);
        PutBus(Away);
        PutBus(RearOnly(drop));
        // Driving out has to clear the front flag. If it stayed set, the rear arriving later would
        // complete the pair.
        Assert.False(GM.Stop_Detected_Front);
        Assert.True(GM.Stop_Detected_End);
        Host.Run(2);

        Assert.Empty(delivered);
        Assert.Equal(0, Reports);
        Assert.Equal(0, TraceCount("...........A"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standing_in_the_drop_point_reports_one_objective_a_second_later_even_if_the_bus_drives_off(bool driveOff)
    {
        BeginDelivering();
        StandInStop();
        var drop = LitDrop;
        // No frames are run here, so that RunUntil catches the very frame in which both flags are
        // set; the one-second delay is measured from it.
        PutBus(At(drop), frames: 0);
        Assert.True(Host.RunUntil(() => GM.Stop_Detected_Front && GM.Stop_Detected_End, 0.2), "the drop point never saw the bus");
        double arrived = Time.timeAsDouble;
        // The bus is gone long before the second is up. The report must come all the same, and the
        // front flag checked at the end shows that the bus really left.
        if (driveOff) PutBus(Away, frames: 1);

        Host.Run(3);
        Assert.Single(delivered);
        Assert.InRange(delivered[0] - arrived, 0.95, 1.1);
        Assert.Equal(1, Reports);
        Assert.Equal(new[] { "...........A", "...........B" }, Traces.Where(t => t.StartsWith("...........")));
        Assert.Equal(!driveOff, GM.Stop_Detected_Front);
    }

    [Fact]
    public void A_drop_point_shown_again_reports_the_next_arrival()
    {
        BeginDelivering();
        StandInStop();
        var drop = LitDrop;
        PutBus(At(drop));
        Host.Run(1.5);
        // The bus has not moved: hiding and showing the zone is enough for it to count as a new
        // arrival. Each 1.5 s run leaves room for the one-second delay before a report.
        drop.SetActive(false);
        drop.SetActive(true);
        Host.Run(1.5);
        Assert.Equal(2, delivered.Count);
    }
}
