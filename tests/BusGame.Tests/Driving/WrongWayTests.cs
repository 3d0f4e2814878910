using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests.Driving;

public sealed class WrongWayTests : DrivingTest
{
    // Downtown: east-west street 2 runs along z 0 (eastbound lane z -2), north-south street 2 along x 0
    // (northbound lane x +2); junctions every 48 m, 12 m square.
    [Theory]
    [InlineData(20, 2, 90, 30, true)]      // eastbound in the westbound lane
    [InlineData(20, -2, 90, 30, false)]    // eastbound in its own lane
    [InlineData(20, -2, 270, 30, true)]    // westbound in the eastbound lane
    [InlineData(20, 2, 270, 30, false)]
    [InlineData(-2, 20, 0, 30, true)]      // northbound on the left of a north-south street
    [InlineData(2, 20, 0, 30, false)]
    [InlineData(2, 20, 180, 30, true)]
    [InlineData(20, 2, 110, 30, true)]     // a little askew is still along the street
    [InlineData(20, 2, 150, 30, false)]    // crossing the street, not driving along it
    [InlineData(0.3f, 20, 0, 30, false)]   // astride the centre line
    [InlineData(2, 2, 270, 30, false)]     // inside the junction
    [InlineData(20, 2, 90, 8, false)]      // too slow
    [InlineData(20, 2, 90, 8.5f, true)]
    [InlineData(20, -2, 270, -20, false)]  // reversing out of its own lane: never a fault
    [InlineData(20, 2, 90, -20, false)]
    [InlineData(24, 24, 90, 30, false)]    // off the road, in a block
    [InlineData(130, 2, 90, 30, false)]    // outside the city
    public void The_rule_for_one_moment(float x, float z, float heading, float kmh, bool against)
        => Assert.Equal(against, WrongWayDetector.AgainstTraffic(RoadNetwork.City1, new Vector3(x, 0, z), RoadNetwork.Direction(heading), kmh));

    private (WrongWayDetector Detector, GameplayScreen Screen) Watch()
    {
        StartGame();
        var screen = GameplayHud.Build(1);
        var manager = new GameObject("PassangerManager").AddComponent<PassangerManager>();
        manager.wrongDirection = screen.WrongWay;
        var detector = new GameObject("WrongWay").AddComponent<WrongWayDetector>();
        return (detector, screen);
    }

    /// <summary>A bus rolling at about 30 km/h, put into the given lane of north-south street 2 heading north.</summary>
    private BusVehicle Rolling(float x, float z = -40)
    {
        var bus = NewBus(new Vector3(300, 0, -300));
        RunUpTo(bus, 32);
        bus.transform.position = new Vector3(x, 0, z);
        return bus;
    }

    [Fact]
    public void Driving_against_the_traffic_for_over_a_second_flashes_the_banner_every_four_tenths()
    {
        var (detector, screen) = Watch();
        var bus = Rolling(-2);
        bool seen = false;
        Host.RunUntil(() => detector.Flashes > 0, 2);
        double first = Time.timeAsDouble;
        Assert.Equal(1, detector.Flashes);
        Assert.InRange(detector.SecondsAgainst, WrongWayDetector.Delay, WrongWayDetector.Delay + 0.05f);
        for (int i = 0; i < 12 && !seen; i++) { Host.Step(); seen |= screen.WrongWay.activeSelf; }
        Assert.True(seen, "the banner never showed");
        Assert.Empty(Errors);

        Host.RunUntil(() => detector.Flashes == 3, 2);
        double span = Time.timeAsDouble - first;
        Assert.InRange(span, 2 * WrongWayDetector.Interval - 0.02, 2 * WrongWayDetector.Interval + 0.05);
        Assert.True(bus.SpeedKmh > WrongWayDetector.MinSpeedKmh);

        // Back in its own lane the flashing stops and the banner goes.
        bus.transform.position = new Vector3(2, 0, bus.transform.position.Z);
        int flashes = detector.Flashes;
        Host.Run(1);
        Assert.Equal(flashes, detector.Flashes);
        Assert.False(screen.WrongWay.activeSelf);
    }

    [Fact]
    public void A_short_swerve_into_the_other_lane_flashes_nothing()
    {
        var (detector, screen) = Watch();
        var bus = Rolling(-2);
        Host.Run(0.8);
        bus.transform.position = new Vector3(2, 0, bus.transform.position.Z);
        Host.Step();
        bus.transform.position = new Vector3(-2, 0, bus.transform.position.Z);
        Host.Run(0.8);
        Assert.Equal(0, detector.Flashes);
        Assert.False(screen.WrongWay.activeSelf);
    }
}
