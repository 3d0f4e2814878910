/*
 * Checks that crossing streets are never open together and that lanes lie on the right of travel,
 * using only the City1 and City2 networks and no game host.
 */
using System.Numerics;

namespace CityBus.Tests.Task;

public sealed class RoadNetworkTests
{
    public static TheoryData<int, int> Junctions => new() { { 0, 0 }, { 2, 3 }, { 4, 4 }, { 5, 1 } };

    [Theory]
    [MemberData(nameof(Junctions))]
    public void Crossing_streets_never_see_green_together_and_each_gets_its_turn(int ns, int ew)
    {
        var city = RoadNetwork.City2;
        bool ewGreen = false, nsGreen = false;
        // Two whole cycles in steps of 0.25, so each street has time to get its green.
        for (double t = 0; t < RoadNetwork.SignalCycle * 2; t += 0.25)
        {
            var a = city.Signal(ns, ew, eastWest: true, t);
            var b = city.Signal(ns, ew, eastWest: false, t);
            // Any state other than red counts as open, which is stricter than comparing greens.
            Assert.False(a != SignalState.Red && b != SignalState.Red, $"both open at {t}");
            ewGreen |= a == SignalState.Green;
            nsGreen |= b == SignalState.Green;
        }
        Assert.True(ewGreen && nsGreen);
    }

    [Fact]
    public void Lanes_keep_to_the_right_of_the_direction_of_travel()
    {
        var city = RoadNetwork.City1;
        foreach (var (eastWest, forward) in new[] { (true, true), (true, false), (false, true), (false, false) })
        {
            var lane = city.LanePoint(eastWest, 2, 10, forward);
            var centre = eastWest ? new Vector3(10, 0, city.EastWestZ(2)) : new Vector3(city.NorthSouthX(2), 0, 10);
            var dir = RoadNetwork.Direction(RoadNetwork.Heading(eastWest, forward));
            // A quarter turn to the right: travelling along +Z, (0, 0, 1), gives (1, 0, 0), which
            // is +X.
            var right = new Vector3(dir.Z, 0, -dir.X);
            Assert.Equal(city.LaneOffset, Vector3.Dot(lane - centre, right), 3);
            Assert.True(city.OnRoad(lane));
        }
        Assert.Equal((2, 3), city.NearestJunction(city.Junction(2, 3) + new Vector3(5, 0, -4)));
        Assert.True(city.InJunction(city.Junction(1, 1)));
        // Half the spacing along both axes leads to the middle of a block, the point farthest from
        // the streets around it.
        Assert.False(city.OnRoad(city.Junction(1, 1) + new Vector3(city.Spacing / 2, 0, city.Spacing / 2)));
    }
}
