/*
 * Tests how passengers get from the lit stop into the bus, and how the doors answer to orders.
 * Begin must come first in each test, because it sets up the World and Bus that the rest reads.
 * The tests then place objects by hand and step the host, so that contact with the door zone takes
 * effect over the next frames.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

public sealed class BoardingTests : TaskTest
{
    private RidePointInBus DoorZone => Bus.GetComponentInChildren<RidePointInBus>()!;

    [Fact]
    public void The_bus_starts_with_the_doors_shut_the_seats_empty_the_navigation_on_and_a_stop_lit()
    {
        Begin();
        Assert.False(Conductor.anim!.GetBool("Stop"));
        Assert.False(Conductor.DoorsOpen);
        Assert.False(DoorZone.dummy_!.activeSelf);
        Assert.Same(World.Levels, DoorZone.levele_);
        Assert.True(World.Navigation.activeSelf);
        Assert.Single(World.ShownStops(City.City1));
    }

    [Fact]
    public void Only_a_passenger_boards_and_the_first_one_in_boards_the_whole_group()
    {
        Begin(groupSize: 3);
        var doorAt = DoorZone.transform.position;
        // The car has a collider and stands right in the door zone, so a list that stays empty
        // shows that the zone goes by tag and not by mere contact.
        var car = TaskWorld.Place("Car", doorAt);
        car.tag = "IaCar";
        car.AddComponent<BoxCollider>().size = Vector3.One;
        Host.Step(3);
        Assert.Empty(World.Passengers.passengers_Ride_);
        Assert.False(DoorZone.dummy_!.activeSelf);
        EngineObject.Destroy(car);

        var group = World.Levels.patch_!;
        // Member 1 is moved instead of member 0, which shows that boarding goes by who reaches the
        // door, not by the order of the list.
        var first = World.Passengers.AllPassangers[1].gameObject;
        first.transform.position = doorAt;
        Host.Step(3);

        Assert.Equal(new[] { first }, World.Passengers.passengers_Ride_);
        Assert.False(first.activeSelf);
        Assert.True(DoorZone.dummy_!.activeSelf);
        Assert.False(group.activeSelf);
        // The others are hidden with the group and can no longer reach the door.
        World.Passengers.AllPassangers[2].position = doorAt;
        Host.Step(3);
        Assert.Single(World.Passengers.passengers_Ride_);
    }

    [Fact]
    public void Opening_then_closing_the_doors_leaves_them_shut_with_both_lines_in_order()
    {
        Begin();
        Conductor.openDoors();
        Assert.True(Conductor.anim!.GetBool("Stop"));
        Conductor.closeDoors();
        Assert.False(Conductor.anim.GetBool("Stop"));
        Assert.Equal(new[] { "----------------------yyyyyyyyyy OPen Door", "----------------------yyyyyyyyyy Close Door" },
            Traces.Where(t => t.Contains("yyyyyyyyyy")));
    }

    [Fact]
    public void The_whole_level_plays_through_stop_boarding_and_drop_point()
    {
        Begin(timeBetweenSpawns: 0.3f);
        var stop = LitStop;
        PutBus(At(stop));
        Assert.True(Host.RunUntil(() => World.Passengers.passengers_Ride_.Count == 1, 6), "nobody boarded");
        Assert.True(DoorZone.dummy_!.activeSelf);
        int delivered = 0;
        DropPoint.Delivered += _ => delivered++;
        // LitDrop can be read only now: the drop points start hidden, and it is the boarding that
        // lights one.
        PutBus(At(LitDrop));
        Host.Run(1.5);
        Assert.Equal(1, delivered);
        Assert.Contains(Warnings, w => w.StartsWith("GameManager.ObjectiveComplete:"));
    }
}
