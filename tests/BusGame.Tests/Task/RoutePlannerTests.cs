using System.Numerics;

namespace CityBus.Tests.Task;

public sealed class RoutePlannerTests
{
    // Downtown streets lie at -96, -48, 0, 48, 96 both ways; the harbour's north-south streets at -130, -78,
    // -26, 26, 78, 130 and its east-west streets at z 922, 974, 1026, 1078. Lanes sit 2 m right of the centre.
    public static TheoryData<string, int, Vector3, float, Vector3, float, int> Routes => new()
    {
        // name, city, start, heading, target, expected length, expected U-turns
        { "same lane ahead", 1, new(-80, 0, -2), 90, new(-60, 0, -2), 20, 0 },
        { "same lane ahead through two junctions", 1, new(-80, 0, -2), 90, new(30, 0, -2), 110, 0 },
        // Round the block: 12 to the junction, three sides of 48, 16 back along the lane.
        { "same lane behind", 1, new(-60, 0, -2), 90, new(-80, 0, -2), 172, 0 },
        // Round a block the other way so as to come back along the far lane: 12 + 4 x 48 + 32.
        { "opposite lane behind", 1, new(-60, 0, -2), 90, new(-80, 0, 2), 236, 0 },
        { "corner to corner", 1, new(-94, 0, -80), 0, new(80, 0, 94), 352, 0 },
        { "across the harbour", 2, new(-100, 0, 920), 90, new(76, 0, 1050), 362, 0 },
        { "harbour, same lane behind", 2, new(-24, 0, 1000), 0, new(-24, 0, 960), 272, 0 },
        // Facing out of the grid from the edge junction: nothing but a turn round reaches anything.
        { "facing out at the city edge", 2, new(134, 0, 972), 90, new(100, 0, 976), 34, 1 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Routes_are_shortest_keep_to_lanes_in_their_direction_and_end_at_the_target(
        string name, int city, Vector3 start, float heading, Vector3 target, float expected, int uTurns)
    {
        var roads = city == 1 ? RoadNetwork.City1 : RoadNetwork.City2;
        var planner = new RoutePlanner(roads);
        var legs = new List<RouteLeg>();
        var points = new List<Vector3>();
        float length = planner.Plan(start, heading, target, legs, points);

        Assert.True(MathF.Abs(length - expected) < 0.01f, $"{name}: length {length}, expected {expected}");
        Assert.Equal(length, legs.Sum(l => l.Length), 2);
        Assert.Equal(uTurns, legs.Count(l => l.TurnAtEnd == RouteTurn.UTurn));

        var begin = planner.Locate(start, heading);
        Assert.Equal(begin.Along, legs[0].FromAlong);
        var goal = planner.LocateTarget(target);
        var end = legs[^1];
        Assert.Equal((goal.EastWest, goal.Street, goal.Forward, goal.Along), (end.EastWest, end.Street, end.Forward, end.ToAlong));

        for (int i = 0; i < legs.Count; i++)
        {
            var leg = legs[i];
            int streets = leg.EastWest ? roads.EastWestStreets : roads.NorthSouthStreets;
            Assert.InRange(leg.Street, 0, streets - 1);
            // Along the lane's own direction, never against it.
            if (leg.Length > 0) Assert.Equal(leg.Forward, leg.ToAlong > leg.FromAlong);
            foreach (int j in new[] { leg.FromJunction, leg.ToJunction })
            {
                if (j < 0) continue;
                int ns = j % roads.NorthSouthStreets, ew = j / roads.NorthSouthStreets;
                Assert.Equal(leg.Street, leg.EastWest ? ew : ns);
            }
            if (leg.FromJunction >= 0 && leg.ToJunction >= 0) Assert.Equal(roads.Spacing, leg.Length, 2);
            if (i + 1 < legs.Count && leg.TurnAtEnd != RouteTurn.UTurn) Assert.Equal(leg.ToJunction, legs[i + 1].FromJunction);
        }

        // The waypoints a driver follows end on the target's lane point and never leave the streets.
        Assert.Equal(planner.LanePoint(goal), points[^1]);
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            for (float t = 0; t <= 1; t += 0.05f)
                Assert.True(roads.OnRoad(Vector3.Lerp(a, b, t)), $"{name}: {Vector3.Lerp(a, b, t)} between waypoints {i - 1} and {i} is off the road");
        }
    }

    [Fact]
    public void The_first_turn_of_a_route_is_right_or_left_as_seen_by_the_driver()
    {
        var planner = new RoutePlanner(RoadNetwork.City1);
        var legs = new List<RouteLeg>();
        // Heading north on High Street (x 0), then a target east on the east-bound lane of z 48: a right turn.
        planner.Plan(new Vector3(2, 0, 10), 0, new Vector3(30, 0, 46), legs, null);
        Assert.Equal(RouteTurn.Right, legs[0].TurnAtEnd);
        Assert.Equal(68f, legs.Sum(l => l.Length), 2);
        // The same start with a target to the west: left.
        planner.Plan(new Vector3(2, 0, 10), 0, new Vector3(-30, 0, 50), legs, null);
        Assert.Equal(RouteTurn.Left, legs[0].TurnAtEnd);
    }

    [Fact]
    public void Planning_again_into_the_same_lists_allocates_nothing()
    {
        var planner = new RoutePlanner(RoadNetwork.City2);
        var legs = new List<RouteLeg>();
        var points = new List<Vector3>();
        planner.Plan(new Vector3(-100, 0, 920), 90, new Vector3(76, 0, 1050), legs, points);
        planner.Plan(new Vector3(-24, 0, 1000), 0, new Vector3(-24, 0, 960), legs, points);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            planner.Plan(new Vector3(-100, 0, 920), 90, new Vector3(76, 0, 1050), legs, points);
            planner.Plan(new Vector3(-24, 0, 1000), 0, new Vector3(-24, 0, 960), legs, points);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEmpty(points);
    }
}
