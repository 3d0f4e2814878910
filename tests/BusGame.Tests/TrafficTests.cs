/*
 * Checks the simulated cars against the rules of the road: no overlaps, lanes kept, lights obeyed,
 * and way given to the player's bus. A typical test finds the start of a light phase with When,
 * places cars on numbered links with Put, and lets Run step the traffic from that moment while a
 * callback checks each frame. Shapes are compared as flat rectangles in x and z through Footprint,
 * Rect and Overlap. The signals depend on the time passed in, so a test that runs in two parts
 * must hand the first part's end time to the second. The neighbour search is checked by running it
 * beside a plain search over all pairs.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>
/// Traffic driven frame by frame with a clock of the test's own (the system's own update is switched off), on a
/// small 3×3 city or on the real ones.
/// </summary>
public sealed class TrafficTests : GameTest
{
    /// <summary>
    /// Run turns seconds into frames with the same 60, so the two must change together.
    /// </summary>
    private const float Dt = 1 / 60f;
    /// <summary>
    /// Lies around z -3000, far from the streets of the real cities, which run from about z -96 to
    /// 1078.
    /// </summary>
    private static readonly RoadNetwork Small = new("Test", new Vector3(0, 0, -3000), 3, 3, 48f);

    /// <summary>
    /// With its component disabled the system does not move when the host steps, so cars advance
    /// only through Step and the test decides what time the lights show.
    /// </summary>
    private static TrafficSystem NewTraffic(RoadNetwork city, int count, int seed = 5)
    {
        var t = TrafficSystem.Create(city, count, seed);
        t.enabled = false;
        return t;
    }

    /// <summary>
    /// Numbers the lane that leaves junction (ns, ew) in direction dir, four to a junction: 0
    /// north, 1 east, 2 south, 3 west. In the 3×3 city the link south out of (1, 1) is 3 × 1 × 4 +
    /// 1 × 4 + 2 = 18.
    /// </summary>
    private static int Link(RoadNetwork city, int ns, int ew, int dir)
        => TrafficGeometry.For(city).Columns * ew * 4 + ns * 4 + dir;

    /// <summary>The first time from <paramref name="from"/> at which junction (ns, ew) shows <paramref name="state"/> to north-south traffic.</summary>
    private static double When(RoadNetwork city, int ns, int ew, bool eastWest, SignalState state, double from = 0)
    {
        // Looks for the change into the state, not the state itself, so the caller gets the
        // beginning of a phase, to within 0.05 s, with its full length still ahead. A search begun
        // in mid-phase goes on to the next one. The eastWest argument chooses which street's light
        // is read.
        for (double t = from; t < from + 40; t += 0.05)
            if (city.Signal(ns, ew, eastWest, t) == state && city.Signal(ns, ew, eastWest, t - 0.05) != state) return t;
        throw new InvalidOperationException("no such phase");
    }

    /// <summary>
    /// Gives the corners in the order front right, front left, rear left, rear right. Overlap
    /// relies on neighbours in the array sharing a side. A negative shrink makes the rectangle
    /// larger than the car.
    /// </summary>
    private static Vector2[] Footprint(TrafficSystem t, int i, float shrink = 0f)
    {
        var (p, h, _) = t.CarState(i);
        var f = RoadNetwork.Direction(h);
        var fwd = new Vector2(f.X, f.Z);
        // The forward vector turned a quarter clockwise: heading north, (0, 1), gives (1, 0),
        // which is east.
        var right = new Vector2(fwd.Y, -fwd.X);
        float hl = t.CarLength(i) / 2 - shrink, hw = t.CarWidth(i) / 2 - shrink;
        var c = new Vector2(p.X, p.Z);
        return new[] { c + fwd * hl + right * hw, c + fwd * hl - right * hw, c - fwd * hl - right * hw, c - fwd * hl + right * hw };
    }

    /// <summary>Separating-axis test of two car rectangles.</summary>
    private static bool Overlap(Vector2[] pa, Vector2[] pb)
    {
        // Opposite sides of a rectangle are parallel, so two sides of each shape give all four
        // axes that could separate them.
        foreach (var poly in new[] { pa, pb })
            for (int e = 0; e < 2; e++)
            {
                var axis = poly[e + 1] - poly[e];
                // The axis is not brought to length one; both shapes are projected on the same
                // axis, so the scale does not affect the comparison.
                axis = new Vector2(-axis.Y, axis.X);
                float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
                foreach (var v in pa) { float d = Vector2.Dot(v, axis); minA = MathF.Min(minA, d); maxA = MathF.Max(maxA, d); }
                foreach (var v in pb) { float d = Vector2.Dot(v, axis); minB = MathF.Min(minB, d); maxB = MathF.Max(maxB, d); }
                // A gap on a single axis proves the shapes apart. Rectangles that just touch have
                // no gap and count as overlapping.
                if (maxA < minB || maxB < minA) return false;
            }
        return true;
    }

    /// <summary>Fails when any two cars' footprints (a few centimetres in from the paint) overlap.</summary>
    private static void AssertNoOverlap(TrafficSystem t, string when, float grow = 0f)
    {
        var shapes = new Vector2[t.Count][];
        var centres = new Vector3[t.Count];
        for (int i = 0; i < t.Count; i++)
        {
            // With grow 0 each side comes in by 0.05 m, so paint touching paint passes. With grow
            // 0.3 each side goes out by 0.3 m, and two cars must then keep more than 0.6 m between
            // them.
            shapes[i] = Footprint(t, i, grow > 0 ? -grow : 0.05f);
            centres[i] = t.CarState(i).Position;
        }
        // Visits each pair once, 28,680 pairs for 240 cars, so the shape test is kept for pairs
        // whose centres are less than 8 m apart.
        for (int a = 0; a < t.Count; a++)
            for (int b = a + 1; b < t.Count; b++)
                if (Vector3.DistanceSquared(centres[a], centres[b]) < 64 && Overlap(shapes[a], shapes[b]))
                    Assert.Fail($"cars {a} and {b} overlap {when}: {t.CarState(a)} / {t.CarState(b)}");
    }

    private static bool OnRoad(RoadNetwork city, TrafficSystem t, int i)
    {
        // Tests the four corners, each 0.1 m inside the bodywork; the flat vector's Y is the
        // world's z.
        foreach (var c in Footprint(t, i, 0.1f))
            if (!city.OnRoad(new Vector3(c.X, 0, c.Y))) return false;
        return true;
    }

    // ---------- the whole city ----------

    [Theory]
    // A few hundred cars crawl from light to light; half as many flow.
    [InlineData(1, 240, 60f)]
    [InlineData(2, 240, 60f)]
    [InlineData(1, 120, 150f)]
    public void A_minute_of_city_traffic_has_no_two_cars_overlapping_none_off_the_road_and_keeps_moving(int cityNo, int count, float minAverage)
    {
        var city = cityNo == 1 ? RoadNetwork.City1 : RoadNetwork.City2;
        var t = NewTraffic(city, count);
        // All the cars asked for must have found a place, or the averages below would speak of a
        // thinner traffic.
        Assert.Equal(count, t.Count);
        var start = new Vector3[count];
        for (int i = 0; i < count; i++) start[i] = t.CarState(i).Position;
        var travelled = new float[count];
        var standing = new float[count];
        var longestStand = new float[count];
        var last = (Vector3[])start.Clone();
        double time = 0;
        // 60 × 60 frames make one minute, so the metres added up per car are also metres a minute.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            t.Step(Dt, time);
            time += Dt;
            for (int i = 0; i < count; i++)
            {
                var p = t.CarState(i).Position;
                float step = Vector3.Distance(p, last[i]);
                travelled[i] += step;
                // A step below 0.1 mm counts as standing, which is a speed under 0.006 m/s. Any
                // real movement sets the stand back to zero, so only unbroken waits are measured.
                standing[i] = step < 1e-4f ? standing[i] + Dt : 0;
                longestStand[i] = MathF.Max(longestStand[i], standing[i]);
                last[i] = p;
            }
            // Distances are added up on each frame, but the costly shape checks run on every
            // tenth, six times a second.
            if (frame % 10 != 0) continue;
            AssertNoOverlap(t, $"at {time:0.00} s");
            for (int i = 0; i < count; i++)
            {
                Assert.True(city.Contains(t.CarState(i).Position), $"car {i} left the city at {time:0.00} s");
                Assert.True(OnRoad(city, t, i), $"car {i} is off the road at {time:0.00} s: {t.CarState(i)}");
            }
        }
        // No car is stuck for good (a jam clears within a few light cycles) and the traffic as a whole flows.
        Assert.True(longestStand.Max() < 45, $"a car stood {longestStand.Max():0} s");
        // The limits are low because waiting at lights is included: 60 m a minute is 1 m/s on
        // average, and 150 m is 2.5 m/s.
        Assert.True(travelled.Average() > minAverage, $"cars drove {travelled.Average():0} m a minute on average");
    }

    // ---------- one car, one junction ----------

    private static TrafficGeometry Geo => TrafficGeometry.For(Small);

    /// <summary>How far the front of a northbound car is from the south edge of the box it is heading for.</summary>
    private static float FrontToBox(TrafficSystem t, int i, int ew)
    {
        // Measures from the car's middle plus half its length along +Z, so it holds only for a
        // northbound car. The result falls to zero at the edge of the box and is negative once the
        // front is inside.
        var (p, _, _) = t.CarState(i);
        return Small.EastWestZ(ew) - Geo.HalfBox - (p.Z + t.CarLength(i) / 2);
    }

    /// <summary>
    /// Returns the time reached so that a following Run can carry on in the same light cycle. The
    /// callback runs after the cars have moved.
    /// </summary>
    private static double Run(TrafficSystem t, double from, double seconds, Action? each = null)
    {
        double time = from;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            t.Step(Dt, time);
            time += Dt;
            each?.Invoke();
        }
        return time;
    }

    [Fact]
    public void A_car_stops_at_the_stop_line_on_red_and_goes_on_green()
    {
        var t = NewTraffic(Small, 1);
        double red = When(Small, 1, 1, eastWest: false, SignalState.Red);
        // Put takes the link, the distance of the car's middle along it, the speed and the way out
        // at the next junction. Here the car is 2 m along, doing 10 m/s, and will go straight on.
        t.Put(0, Link(Small, 1, 0, 0), 2f, 10f, nextOut: 0);
        double time = Run(t, red, 7.5);
        Assert.True(t.CarState(0).Speed < 0.05f, $"still moving at {t.CarState(0).Speed} m/s on red");
        float front = FrontToBox(t, 0, 1);
        // The front may be 5 cm over the line or up to 1.2 m short of it.
        Assert.InRange(front, TrafficGeometry.StopMargin - 0.05f, TrafficGeometry.StopMargin + 1.2f);
        // Shows that the light is still red when the stand is checked, so the car is not merely
        // slow to leave on green.
        Assert.Equal(SignalState.Red, Small.Signal(1, 1, false, time));
        // Green half a second later: it pulls away into the box and out the other side.
        Run(t, time, 6);
        Assert.True(t.CarState(0).Position.Z > Small.EastWestZ(1) + Geo.HalfBox, "never crossed on green");
    }

    [Fact]
    public void With_the_bus_near_a_junction_cars_stop_further_back_but_one_already_past_that_line_keeps_its_own()
    {
        var t = NewTraffic(Small, 2);
        // The bus waits in the west arm of junction (1, 1), where a turn into either arm of street 1 sweeps its lines.
        var lane = Small.LanePoint(true, 1, Small.NorthSouthX(1) - Geo.HalfBox - 8f, forward: true);
        // Heading 90 points the bus east, towards the junction.
        var bus = StandingBus(lane, 90);
        Assert.Same(bus, VehicleKit.ActiveVehicle);
        double red = When(Small, 1, 1, eastWest: false, SignalState.Red);
        // One car comes up from the south; the other stands from the north four metres before the box, past the line
        // further back.
        t.Put(0, Link(Small, 1, 0, 0), 2f, 10f, nextOut: 0);
        // A link ends at the edge of the box, so taking off 4 m and half the car's length puts the
        // front exactly 4 m before it.
        t.Put(1, Link(Small, 1, 2, 2), Geo.LinkLength - 4f - t.CarLength(1) / 2, 0f, nextOut: 2);
        Run(t, red, 7.5);
        Assert.True(t.CarState(0).Speed < 0.05f && t.CarState(1).Speed < 0.05f);
        Assert.InRange(FrontToBox(t, 0, 1), TrafficGeometry.BusStopMargin - 0.05f, TrafficGeometry.BusStopMargin + 1.2f);
        var (p, _, _) = t.CarState(1);
        // This car drives south, so its front is at the lower z and the edge that matters is the
        // north one; FrontToBox cannot be used.
        float front = p.Z - t.CarLength(1) / 2 - (Small.EastWestZ(1) + Geo.HalfBox);
        Assert.InRange(front, TrafficGeometry.StopMargin - 0.05f, TrafficGeometry.StopMargin + 1.2f);
    }

    [Fact]
    public void A_car_that_waited_further_back_stays_there_on_green_while_the_bus_turns_across_its_way()
    {
        var t = NewTraffic(Small, 1);
        // The bus in the middle of junction (1, 1), halfway through a turn across the north-bound lane.
        var bus = StandingBus(Small.Junction(1, 1) + new Vector3(-1f, 0, -2f), 45);
        Assert.Same(bus, VehicleKit.ActiveVehicle);
        double green = When(Small, 1, 1, eastWest: false, SignalState.Green);
        // The car starts where a wait at the line further back would have left it, with its front
        // exactly on that line, at the moment its light turns green.
        t.Put(0, Link(Small, 1, 0, 0), Geo.LinkLength - TrafficGeometry.BusStopMargin - t.CarLength(0) / 2, 0f, nextOut: 0);
        Run(t, green, 4);
        // It may creep forward by less than a metre, but four seconds of green must not bring it
        // into the box.
        Assert.InRange(FrontToBox(t, 0, 1), TrafficGeometry.BusStopMargin - 1f, TrafficGeometry.BusStopMargin + 0.05f);
    }

    /// <summary>
    /// What the bus does in the junction: drives a left or right turn at a creep, stands across the
    /// middle, or waits there and then backs out to the south.
    /// </summary>
    public enum BusInBox { TurnsLeft, TurnsRight, Stands, ReversesOut }

    [Theory]
    [InlineData(BusInBox.TurnsLeft)]
    [InlineData(BusInBox.TurnsRight)]
    [InlineData(BusInBox.Stands)]
    [InlineData(BusInBox.ReversesOut)]
    public void No_car_enters_the_box_while_the_bus_is_in_it_and_none_touches_it(BusInBox how)
    {
        var t = NewTraffic(Small, 3);
        float h = Geo.HalfBox, lo = Small.LaneOffset, x0 = Small.NorthSouthX(1), z0 = Small.EastWestZ(1);
        // At the creep, the bus's middle follows its lane through the box; a stand or a reverse starts in the middle.
        var bus = StandingBus(new Vector3(x0 + lo, 0, z0 - h - 8f), 0);
        // 5 km/h in metres a second, about 1.39.
        const float creep = 5f / 3.6f;
        // Places the bus for s metres travelled. A turn is 8 m straight up to the box, a quarter
        // circle, then straight on along the new street. The reversing bus stays in the middle for
        // the first 4 m and then moves back by the rest without changing its heading.
        void Pose(double s)
        {
            float d = (float)s;
            if (how == BusInBox.Stands) { Set(new Vector2(x0, z0), 45); return; }
            if (how == BusInBox.ReversesOut) { Set(new Vector2(x0 + lo, z0 - MathF.Max(0, d - 4f)), 0); return; }
            bool left = how == BusInBox.TurnsLeft;
            // The circle is centred on the corner of the box on the side of the turn, so the
            // radius reaches from that corner to the bus's lane. If h were 6 and lo 2, a left turn
            // would have radius 8 and a right turn 4.
            float r = left ? h + lo : h - lo, arc = MathF.PI / 2 * r, side = left ? -1 : 1;
            var pivot = new Vector2(x0 + side * h, z0 - h);
            if (d < 8f) { Set(new Vector2(x0 + lo, z0 - h - 8f + d), 0); return; }
            if (d < 8f + arc)
            {
                float a = (d - 8f) / r;
                // At angle 0 this is the point where the straight part ended, so the path has no
                // jump. The heading grows with the angle to 90 for a right turn or -90 for a left.
                Set(pivot + new Vector2(-side * r * MathF.Cos(a), r * MathF.Sin(a)), side * a * 180f / MathF.PI);
                return;
            }
            Set(pivot + new Vector2(side * (d - 8f - arc), r), side * 90f);
        }
        void Set(Vector2 p, float heading)
            => bus.transform.SetPositionAndRotation(new Vector3(p.X, 0, p.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        Vector2[] BusShape()
        {
            var p = bus.transform.position;
            var f = bus.transform.forward;
            return Rect(new Vector2(p.X, p.Z), Vector2.Normalize(new Vector2(f.X, f.Z)), bus.Length / 2, bus.Width / 2);
        }
        // A point on the edge counts as outside.
        bool InBox(Vector2 p) => MathF.Abs(p.X - x0) < h && MathF.Abs(p.Y - z0) < h;

        // The cross street's light turns green while the bus is in the box; the oncoming car would turn into the
        // street the bus turns into; the cross cars wait at the line further back, where the bus's swing leaves them.
        double start = how == BusInBox.Stands
            ? When(Small, 1, 1, eastWest: false, SignalState.Green)
            : When(Small, 1, 1, eastWest: true, SignalState.Green) - 4;
        // Cars 0 and 1 wait on the cross street, going straight east and turning north. Car 2
        // comes from the north and will turn west, the street a left-turning bus also takes.
        t.Put(0, Link(Small, 0, 1, 1), Geo.LinkLength - TrafficGeometry.BusStopMargin - t.CarLength(0) / 2, 0f, nextOut: 1);
        t.Put(1, Link(Small, 2, 1, 3), Geo.LinkLength - TrafficGeometry.BusStopMargin - t.CarLength(1) / 2, 0f, nextOut: 0);
        t.Put(2, Link(Small, 1, 2, 2), Geo.LinkLength - TrafficGeometry.StopMargin - 0.2f - t.CarLength(2) / 2, 0f, nextOut: 3);
        float speed = how == BusInBox.ReversesOut ? 2f : creep;
        double s = 0, busLeft = double.NaN;
        bool enteredAfter = false;
        // The bus must be in its starting pose before the first traffic step, since the standing
        // and reversing cases begin inside the box and not on the approach.
        Pose(0);
        Run(t, start, 40, () =>
        {
            // The bus moves after the cars in each frame, and the shapes are compared once both
            // have moved.
            s += Dt * speed;
            Pose(s);
            var shape = BusShape();
            bool busInBox = InBox(Flat2(bus.transform.position)) || shape.Any(InBox);
            if (!busInBox && double.IsNaN(busLeft) && s > 0.5) busLeft = s;
            for (int i = 0; i < t.Count; i++)
            {
                var car = Footprint(t, i);
                Assert.False(Overlap(car, shape), $"{how}: car {i} touches the bus at {t.CarState(i)}, bus at {bus.transform.position}");
                bool carInBox = car.Any(InBox);
                // Only the change from outside to inside is an offence; a car that was already in
                // the box when the bus arrived may drive on out. That is why the flag is updated
                // after this check.
                Assert.False(busInBox && carInBox && !WasInBox[i], $"{how}: car {i} entered the box with the bus in it at {t.CarState(i)}");
                WasInBox[i] = carInBox;
                enteredAfter |= carInBox && !busInBox;
            }
        });
        // Once the bus has gone, the cars go on.
        if (how != BusInBox.Stands) Assert.True(enteredAfter, $"{how}: no car went on after the bus left the box");
    }

    /// <summary>
    /// Holds last frame's answer for each of the three cars. xUnit makes a new instance of the
    /// class for each case, so the flags start out false.
    /// </summary>
    private readonly bool[] WasInBox = new bool[3];
    private static Vector2 Flat2(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Keeps the corner order of Footprint, which Overlap needs.
    /// </summary>
    private static Vector2[] Rect(Vector2 centre, Vector2 forward, float halfLength, float halfWidth)
    {
        var right = new Vector2(forward.Y, -forward.X);
        return new[] { centre + forward * halfLength + right * halfWidth, centre + forward * halfLength - right * halfWidth, centre - forward * halfLength - right * halfWidth, centre - forward * halfLength + right * halfWidth };
    }

    [Theory]
    // Front's distance to the line when amber comes on, speed then, whether it stops.
    [InlineData(30f, 10f, true)]
    [InlineData(14f, 8f, true)]
    [InlineData(3f, 11f, false)]
    public void On_amber_a_car_stops_when_it_still_can_and_goes_through_when_it_cannot(float toLine, float speed, bool stops)
    {
        // The three cases differ in the braking they would need, v² / 2d: 10 m/s over 30 m takes
        // 1.7 m/s², 8 m/s over 14 m takes 2.3, and 11 m/s over 3 m takes about 20, more than a car
        // can do.
        var t = NewTraffic(Small, 1);
        double amber = When(Small, 1, 1, eastWest: false, SignalState.Amber);
        float d = Geo.LinkLength - TrafficGeometry.StopMargin - toLine - t.CarLength(0) / 2;
        t.Put(0, Link(Small, 1, 0, 0), d, speed, nextOut: 0);
        bool crossed = false;
        // Remembers any frame with the front inside the box, as the car may be far beyond it by
        // the end.
        Run(t, amber, 8, () => crossed |= FrontToBox(t, 0, 1) < 0);
        Assert.Equal(!stops, crossed);
        if (stops) Assert.True(t.CarState(0).Speed < 0.05f);
    }

    [Fact]
    public void A_queue_keeps_its_gap_at_the_light_and_through_the_turn_and_never_touches()
    {
        var t = NewTraffic(Small, 4);
        double red = When(Small, 1, 1, eastWest: false, SignalState.Red);
        // The middles stand 9 m apart, at 4, 13, 22 and 31 m, so car 3 is at the head of the
        // queue. The way out, 1, is a right turn to the east.
        for (int i = 0; i < 4; i++) t.Put(i, Link(Small, 1, 0, 0), 4f + i * 9f, 0f, nextOut: 1);
        double time = Run(t, red, 7, () => AssertNoOverlap(t, "in the queue", grow: 0.3f));
        // Standing: bumper to bumper at about the standstill gap.
        var order = Enumerable.Range(0, 4).OrderBy(i => t.CarState(i).Position.Z).ToArray();
        for (int k = 0; k < 3; k++)
        {
            int back = order[k], front = order[k + 1];
            // From the rear of the car in front to the front of the one behind; both face north,
            // so z alone is enough.
            float gap = t.CarState(front).Position.Z - t.CarLength(front) / 2 - (t.CarState(back).Position.Z + t.CarLength(back) / 2);
            Assert.InRange(gap, 1.5f, 3.5f);
            Assert.True(t.CarState(back).Speed < 0.05f);
        }
        // Then all four turn right in a line over the next greens, never closer than the grown footprints allow.
        var turned = new bool[4];
        float eastOfBox = Small.NorthSouthX(1) + Geo.HalfBox;
        Run(t, time, 30, () =>
        {
            AssertNoOverlap(t, "through the turn", grow: 0.3f);
            // Each flag stays set once its car has been seen east of the box and heading east,
            // because the cars drive on and may turn again before the 30 seconds are over.
            for (int i = 0; i < 4; i++) turned[i] |= t.CarState(i).Position.X > eastOfBox && MathF.Abs(t.CarState(i).Heading - 90f) < 0.5f;
        });
        Assert.All(turned, Assert.True);
    }

    /// <summary>
    /// The last move reaches (1, 2), the northern end of the street, where the way out, 2, leads
    /// back south.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Moves => new()
    {
        // name, start junction (ns, ew) and direction, way out
        { "straight", 1, 0, 0, 0 },
        { "right", 1, 0, 0, 1 },
        { "left", 1, 0, 0, 3 },
        { "along the edge", 0, 0, 0, 1 },
        { "back where the street ends", 1, 1, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Through_a_junction_a_car_stays_on_the_road_and_ends_in_the_lane_of_its_new_street(string move, int ns, int ew, int dir, int outDir)
    {
        var t = NewTraffic(Small, 1);
        // Junctions are numbered row by row, three to a row in this city; Neighbour gives the one
        // the car will arrive at.
        int junction = Geo.Neighbour(ew * 3 + ns, dir);
        bool eastWestIn = TrafficGeometry.EastWest(dir);
        // The light is chosen for the street the car arrives by, not the one it leaves by.
        double green = When(Small, Geo.NsOf(junction), Geo.EwOf(junction), eastWestIn, SignalState.Green);
        t.Put(0, Link(Small, ns, ew, dir), 20f, 8f, outDir);
        Run(t, green, 9, () => Assert.True(OnRoad(Small, t, 0), $"{move}: off the road at {t.CarState(0)}"));

        var (p, heading, _) = t.CarState(0);
        bool eastWest = TrafficGeometry.EastWest(outDir);
        // Forward means towards larger x or z, so north and east.
        bool forward = outDir is 0 or 1;
        var j = Geo.JunctionCentre(junction);
        Assert.True(Vector3.Distance(p, j) > Geo.HalfBox + 2, $"{move}: still in the box at {p}");
        int street = eastWest ? Geo.EwOf(junction) : Geo.NsOf(junction);
        // The lane point is taken level with the car along the street, so the distance in the next
        // check is purely how far the car is off its lane sideways.
        var lane = Small.LanePoint(eastWest, street, eastWest ? p.X : p.Z, forward);
        Assert.True(Vector3.Distance(p, lane) < 0.05f, $"{move}: at {p}, lane at {lane}");
        // Adding 360 before the remainder turns a heading of -90 into 270, the form the network
        // uses.
        Assert.Equal(RoadNetwork.Heading(eastWest, forward), (heading + 360) % 360, 1);
    }

    // ---------- the bus ----------

    private static BusVehicle StandingBus(Vector3 at, float headingDeg)
    {
        // Tagged and flagged as the player's, which makes it the VehicleKit.ActiveVehicle that
        // callers check for. The heading is in degrees clockwise from +Z.
        var go = new GameObject("Bus") { tag = "Player" };
        go.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathUtil.Deg2Rad));
        var bus = go.AddComponent<BusVehicle>();
        bus.IsPlayer = true;
        return bus;
    }

    [Theory]
    // Where the bus stands across the street (metres east of the centre line), and whether the car must stop.
    [InlineData(2f, true)]     // in the car's own lane
    [InlineData(0.3f, true)]   // astride the centre line
    [InlineData(-2.2f, false)] // in the other lane: clearly out of the way
    public void A_car_brakes_and_stops_for_a_bus_standing_in_its_lane_and_passes_one_out_of_it(float offset, bool stops)
    {
        var t = NewTraffic(Small, 1);
        var lane = Small.LanePoint(false, 1, Small.EastWestZ(0) + Geo.HalfBox + 18f, forward: true);
        // Only z is taken from the lane; x is set by the offset from the centre line, where the
        // car's own lane is at the network's lane offset.
        var bus = StandingBus(new Vector3(Small.NorthSouthX(1) + offset, 0, lane.Z), 0);
        Assert.Same(bus, VehicleKit.ActiveVehicle);
        t.Put(0, Link(Small, 1, 0, 0), 2.5f, 10f, nextOut: 0);
        float busRear = lane.Z - bus.Length / 2;
        float closest = float.MaxValue;
        // Keeps the smallest gap between the car's front and the bus's rear over the whole run, so
        // a car that touches and then settles further back is still caught. It turns negative when
        // the car goes past.
        Run(t, 0, 4, () => closest = MathF.Min(closest, busRear - (t.CarState(0).Position.Z + t.CarLength(0) / 2)));
        if (stops)
        {
            Assert.True(t.CarState(0).Speed < 0.05f);
            Assert.InRange(closest, 0.5f, 4f);
        }
        else Assert.True(t.CarState(0).Position.Z + t.CarLength(0) / 2 > lane.Z + bus.Length / 2, "did not pass the bus in the other lane");
    }

    [Fact]
    public void The_bus_hitting_a_car_begins_one_IaCar_contact_and_does_not_push_it()
    {
        var t = NewTraffic(Small, 1);
        t.Put(0, Link(Small, 1, 0, 0), 25f, 0f, nextOut: 0);
        var car = t.CarState(0).Position;
        // The bus starts with its middle 14 m behind the car's, in the same lane and facing it.
        var bus = StandingBus(new Vector3(car.X, 0, car.Z - 14f), 0);
        var hits = new List<string>();
        bus.ContactBegan += hits.Add;
        bus.ScriptedInput = new VehicleInput { Throttle = 0.6f };
        // The host moves the bus while the disabled traffic stands still, so any change in the
        // car's place could only come from the push.
        Host.Run(4);
        Assert.Equal(new[] { "IaCar" }, hits);
        Assert.Equal(car, t.CarState(0).Position);
        // The simulated position and the scene object are separate, so both must have stayed where
        // they were.
        Assert.Equal(car, t.Model(0).Root.transform.position);
    }

    [Fact]
    public void The_autopilot_query_measures_to_the_rear_of_the_car_ahead_in_the_lane()
    {
        var t = NewTraffic(Small, 2);
        t.Put(0, Link(Small, 1, 0, 0), 25f, 0f, nextOut: 0);
        t.Put(1, Link(Small, 1, 1, 2), 20f, 0f, nextOut: 2);  // the other way, in the other lane
        var car = t.CarState(0).Position;
        var from = car - new Vector3(0, 0, 20f);
        // The query starts 20 m behind the car's middle, and the rear is half a length nearer. The
        // car in the other lane does not count.
        Assert.Equal(20f - t.CarLength(0) / 2, t.NearestCarAhead(from, 0, 50f), 3);
        // With a reach of 10 m the same car is too far, and nothing found is reported as infinity,
        // so a caller can take the minimum without a special case.
        Assert.Equal(float.PositiveInfinity, t.NearestCarAhead(from, 0, 10f));
        Assert.Equal(float.PositiveInfinity, t.NearestCarAhead(car + new Vector3(0, 0, 5f), 0, 50f));
    }

    // ---------- the neighbour search ----------

    [Fact]
    public void The_grid_and_all_pairs_find_the_same_neighbours_for_random_cars_and_boxes()
    {
        var t = NewTraffic(RoadNetwork.City1, 300);
        var geo = t.Geometry;
        var rnd = new Random(17);
        // Link numbers also cover directions that lead out of the grid at its edge; those are
        // sifted out, as no car can be put there.
        var links = Enumerable.Range(0, geo.LinkCount).Where(geo.LinkExists).ToArray();
        var grid = new List<int>();
        var all = new List<int>();
        for (int round = 0; round < 20; round++)
        {
            // Cars may land on top of one another, which does no harm because this test never
            // steps them.
            for (int i = 0; i < t.Count; i++) t.Put(i, links[rnd.Next(links.Length)], (float)rnd.NextDouble() * geo.LinkLength, 0, 0);
            for (int q = 0; q < 50; q++)
            {
                int self = rnd.Next(t.Count);
                // Corners are drawn from -130 to 130 while the outer streets lie at ±96, so some
                // boxes hang over the edge of the city or lie wholly outside it.
                float x = (float)(rnd.NextDouble() * 260 - 130), z = (float)(rnd.NextDouble() * 260 - 130);
                float w = (float)rnd.NextDouble() * 60, h = (float)rnd.NextDouble() * 60;
                grid.Clear();
                all.Clear();
                // The switch changes only how neighbours are looked for; cars, box and searching
                // car are the same for both calls.
                t.AllPairs = false;
                t.Neighbours(self, x, z, x + w, z + h, grid);
                t.AllPairs = true;
                t.Neighbours(self, x, z, x + w, z + h, all);
                // The two searches may list the cars in different orders, so both are sorted
                // before they are compared.
                grid.Sort();
                all.Sort();
                Assert.Equal(all, grid);
                Assert.DoesNotContain(self, grid);
            }
        }
    }

    [Fact]
    public void Traffic_through_the_grid_drives_exactly_as_with_every_car_tested_against_every_other()
    {
        // A candidate the grid's scan misses (a run cut short, a block's mask off by one) or the searching car
        // taken for its own neighbour shows, sooner or later, as a car somewhere else.
        var grid = NewTraffic(RoadNetwork.City1, 300);
        // Both systems are created with the same city, count and default seed, so they begin with
        // identical cars.
        var all = NewTraffic(RoadNetwork.City1, 300);
        all.AllPairs = true;
        double time = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            grid.Step(Dt, time);
            all.Step(Dt, time);
            time += Dt;
            if (frame % 20 != 0) continue;
            for (int i = 0; i < grid.Count; i++)
                Assert.True(grid.CarState(i) == all.CarState(i), $"car {i} at {time:0.00} s: {grid.CarState(i)} against {all.CarState(i)}");
        }
    }

    // ---------- set-up in a scene ----------

    [Fact]
    public void Cars_keep_off_the_bus_spawn_point_and_the_stops_at_the_start_and_only_cars_near_the_bus_are_solid()
    {
        var city = RoadNetwork.City1;
        var spawn = city.LanePoint(true, 2, 10f, forward: true);
        var marked = city.LanePoint(false, 1, -20f, forward: false);
        // The bus exists before the traffic is created and faces east along its lane.
        var bus = StandingBus(spawn, 90);
        // Created directly and left enabled, unlike in NewTraffic, because here the host's own
        // steps must drive it.
        var t = TrafficSystem.Create(city, 240, seed: 3, marked);
        // A stop made after the traffic: seen at its first frame.
        var stop = city.LanePoint(true, 3, 30f, forward: false);
        new GameObject("Stop") { tag = "BusStop" }.transform.position = stop;
        Host.Step();
        Assert.Same(t, TrafficSystem.Active);

        float Nearest(Vector3 p) => Enumerable.Range(0, t.Count).Min(i => Vector3.Distance(t.CarState(i).Position, p));
        Assert.True(Nearest(marked) > 20f, "a car was placed on the point kept clear");
        Assert.True(Nearest(spawn) > 20f, "a car was left on the bus");
        Assert.True(Nearest(stop) > 11f, "a car was left in the stop");
        // The first seconds: the traffic drives round the standing bus, never into it.
        for (int f = 0; f < 300; f++)
        {
            Host.Step();
            for (int i = 0; i < t.Count; i++)
            {
                var p = t.CarState(i).Position;
                // The bus lies along x, so lengths are added in x and widths in z, which fits cars
                // on the bus's own street.
                bool inBus = MathF.Abs(p.Z - spawn.Z) < bus.Width / 2 + t.CarWidth(i) / 2 && MathF.Abs(p.X - spawn.X) < bus.Length / 2 + t.CarLength(i) / 2;
                Assert.False(inBus, $"car {i} drove into the bus at {p}");
            }
        }
        for (int i = 0; i < t.Count; i++)
        {
            // Each radius is tested with a metre to spare, and between the two either state is
            // accepted.
            float d = Vector3.Distance(t.CarState(i).Position, spawn);
            if (d < TrafficSystem.ColliderOnRadius - 1) Assert.True(t.Model(i).Solid.enabled, $"car {i} at {d:0} m has no collider");
            if (d > TrafficSystem.ColliderOffRadius + 1) Assert.False(t.Model(i).Solid.enabled, $"car {i} at {d:0} m still has its collider");
        }
    }

    [Fact]
    public void A_car_standing_nose_to_nose_with_the_bus_in_its_lane_gives_way_and_a_queue_at_a_red_light_does_not()
    {
        var t = NewTraffic(Small, 3, seed: 2);
        // A bus swung across the centre line, facing a car coming up the north-bound lane of street 1.
        var lane = Small.LanePoint(false, 1, Small.EastWestZ(0) + Geo.HalfBox + 30f, forward: true);
        // Faces south, half a metre east of the centre line, so its body reaches into the lane of
        // the car coming north.
        var bus = StandingBus(new Vector3(Small.NorthSouthX(1) + 0.5f, 0, lane.Z), 180);
        Assert.Same(bus, VehicleKit.ActiveVehicle);
        t.Put(0, Link(Small, 1, 0, 0), 4f, 8f, nextOut: 0);
        // Two cars waiting at the red light ahead on the east-bound lane of street 1, away from the bus.
        double red = When(Small, 1, 1, eastWest: true, SignalState.Red);
        // The two cars stand 9 m apart with their middles 4 m and 13 m before the box.
        t.Put(1, Link(Small, 0, 1, 1), Geo.LinkLength - 4f, 0f, nextOut: 1);
        t.Put(2, Link(Small, 0, 1, 1), Geo.LinkLength - 13f, 0f, nextOut: 1);
        Run(t, red, 4);
        var (stuck, _, speed) = t.CarState(0);
        Assert.True(speed < 0.05f, $"the car should stand before the bus, not drive on at {speed} m/s");
        var queued = t.CarState(2).Position;

        // Asked at the place of the rear car in the queue, the call must return -1 and move
        // nothing: that car waits for the light, not for the bus.
        Assert.Equal(-1, t.YieldToBus(queued, 4f));
        Assert.Equal(queued, t.CarState(2).Position);

        // The return value is the index of the car that gave way. It is set down elsewhere at
        // once, without a traffic step, and must end more than 20 m from the bus.
        Assert.Equal(0, t.YieldToBus(stuck, 4f));
        var moved = t.CarState(0).Position;
        Assert.True(Vector3.Distance(moved, bus.transform.position) > 20f, $"the car only moved to {moved}, beside the bus at {bus.transform.position}");
    }
}
