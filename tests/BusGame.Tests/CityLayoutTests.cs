/*
 * Builds the cities through the engine's scene system and checks the finished geometry: bus places
 * usable, roads and zones unobstructed, lamps in step with the clock, lists handed on in order.
 * All tests but the last call Open, which loads a scene and returns the layout made inside it,
 * then measure that layout against its own RoadNetwork. Footprint flattens colliders to ground
 * rectangles, so overlaps are judged in X (east) and Z (north) alone. WithTraffic and
 * FromCentreLine relate a point to its nearest street, and Zone asserts a trigger while fetching
 * it, so a place without one fails before its size is read.
 */
using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class CityLayoutTests : GameTest
{
    /// <summary>The longest bus of the garage, front to back.</summary>
    private const float LongestBus = 13.5f;

    public static TheoryData<City> Cities => new() { City.City1, City.City2 };

    /// <summary>
    /// Returns the layout that the scene's builder leaves in a captured variable. Any city other
    /// than City2 gets the first network with the downtown style. With backdrop set, the layout
    /// comes without places for stops, drops, spawns and stations.
    /// </summary>
    private CityLayout Open(City city, bool backdrop = false)
    {
        CityLayout? layout = null;
        // Registering just stores the builder; layout stays null until the scene is loaded, so the
        // load and the step below have to come before the return.
        Host.Runtime.Scenes.Register("Cities", () =>
        {
            layout = city == City.City2
                ? GameCities.Build(RoadNetwork.City2, CityStyle.Harbour, 5, backdrop)
                : GameCities.Build(RoadNetwork.City1, CityStyle.Downtown, 5, backdrop);
        });
        Host.Runtime.Scenes.LoadFirstScene("Cities");
        Host.Step();
        return layout!;
    }

    /// <summary>
    /// Drops the height of the world bounds: a box from (1, 0, 2) to (3, 4, 5) becomes the
    /// rectangle X 1 to 3, Z 2 to 5. Something hanging above a zone therefore counts as overlapping
    /// it.
    /// </summary>
    private static GroundRect Footprint(Collider c)
    {
        var b = c.bounds;
        return new GroundRect(b.min.X, b.min.Z, b.max.X, b.max.Z);
    }

    /// <summary>
    /// Looks on the object itself, not its children. The property pattern is false for null as
    /// well, so a missing box and a solid one fail with the same message.
    /// </summary>
    private static BoxCollider Zone(GameObject place)
    {
        var zone = place.GetComponent<BoxCollider>();
        Assert.True(zone is { isTrigger: true }, $"{place.name} has no trigger zone");
        return zone!;
    }

    /// <summary>True when <paramref name="forward"/> is the way traffic goes in the lane at <paramref name="p"/>.</summary>
    private static bool WithTraffic(RoadNetwork net, Vector3 p, Vector3 forward)
    {
        // The offset is signed, which is what tells the two lanes apart. On an east-west street an
        // offset of -3 lies south of the centre line, so the lane runs east; +3 gives west. An
        // offset of exactly 0 counts as west or south.
        var (eastWest, _, off) = net.NearestStreet(p);
        // East-bound traffic keeps south of the centre line (lower Z), north-bound east of it (higher X).
        bool towardsEastOrNorth = eastWest ? off < 0 : off > 0;
        // For unit vectors a dot product above 0.999 allows a deviation of about 2.5 degrees,
        // enough for rounding but not for a place set at an angle.
        return Vector3.Dot(forward, RoadNetwork.Direction(RoadNetwork.Heading(eastWest, towardsEastOrNorth))) > 0.999f;
    }

    /// <summary>
    /// Without the sign, both sides of the street can be held to the same limits.
    /// </summary>
    private static float FromCentreLine(RoadNetwork net, Vector3 p) => MathF.Abs(net.NearestStreet(p).Off);

    /// <summary>
    /// Yields one square per crossing of the grid, as wide as the road and centred on the junction:
    /// with a road width of 12, a junction at (0, 0) covers -6 to 6 both ways.
    /// </summary>
    private static IEnumerable<GroundRect> JunctionSquares(RoadNetwork net)
    {
        for (int ns = 0; ns < net.NorthSouthStreets; ns++)
            for (int ew = 0; ew < net.EastWestStreets; ew++)
            {
                var j = net.Junction(ns, ew);
                float r = net.RoadWidth / 2;
                yield return new GroundRect(j.X - r, j.Z - r, j.X + r, j.Z + r);
            }
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void Stops_stand_points_drop_points_spawns_and_stations_are_where_a_bus_can_use_them(City city)
    {
        var layout = Open(city);
        var net = layout.Network;
        // Asks for the same instance, not an equal one: the layout has to carry the network that
        // RoadNetwork.For hands out for this city.
        Assert.Same(RoadNetwork.For(city), net);
        Assert.True(layout.BusStops.Count >= 7, $"{layout.BusStops.Count} stops");
        // Stand points are paired with stops by index further down, so the two lists must be
        // equally long.
        Assert.Equal(layout.BusStops.Count, layout.StandPoints.Count);
        Assert.True(layout.DropPoints.Count >= 5, $"{layout.DropPoints.Count} drop points");
        Assert.True(layout.SpawnPoints.Count >= 4, $"{layout.SpawnPoints.Count} spawn points");
        Assert.Equal(2, layout.FuelStations.Count);
        // Comparing distinct names with the number of places catches both a repeated name and a
        // missing one: five drop points with two names alike give 4 against 5.
        Assert.Equal(layout.DropPoints.Count, layout.DropNames.Distinct().Count());
        Assert.Equal(layout.BusStops.Count, layout.StopNames.Distinct().Count());

        for (int i = 0; i < layout.BusStops.Count; i++)
        {
            var stop = layout.BusStops[i];
            var zone = Zone(stop);
            Assert.Equal(GameCities.StopTag, stop.tag);
            // Its marker waits hidden over its own stop until the level lights it.
            var marker = stop.GetComponent<StopPoint>()!.hud_pointer;
            Assert.True(marker is { activeSelf: false }, $"{stop.name} has no hidden marker");
            // Both heights are set to 0 first, so a marker may float at any height as long as it
            // is within 2 of the stop on the ground.
            Assert.True(Vector3.Distance(marker!.transform.position with { Y = 0 }, stop.transform.position with { Y = 0 }) < 2, $"{stop.name}'s marker stands elsewhere");
            // The lower limit is 13.5 + 4 = 17.5, which leaves the longest bus 4 to spare along
            // the zone.
            Assert.InRange(zone.size.Z, LongestBus + 4, 25);
            Assert.InRange(zone.size.X, 4, 6);
            var centre = stop.transform.position;
            Assert.True(net.OnRoad(centre) && !net.InJunction(centre), $"{stop.name} is not on a street between junctions");
            Assert.True(WithTraffic(net, centre, stop.transform.forward), $"{stop.name} runs against its lane");
            // The whole zone lies on the road, its outer edge at the kerb: the kerb lane.
            Assert.InRange(FromCentreLine(net, centre) + zone.size.X / 2, net.RoadWidth / 2 - 1, net.RoadWidth / 2 + 0.01f);
            // Together with the check above, this pins the zone between centre line and kerb. With
            // a road width of 12, a zone 4 wide whose centre is 4 out reaches from 2 to 6 and
            // passes; with its centre 1 out it would reach -1 and fail.
            Assert.True(FromCentreLine(net, centre) - zone.size.X / 2 >= 0, $"{stop.name} reaches over the centre line");

            var stand = layout.StandPoints[i].transform;
            Assert.False(net.OnRoad(stand.position), $"stand point {i} is on the road");
            // From the kerb to the far edge of the pavement: passengers may wait neither on the
            // road nor behind the pavement.
            Assert.InRange(FromCentreLine(net, stand.position), net.RoadWidth / 2, net.RoadWidth / 2 + layout.Style.PavementDepth);
            Assert.True(Vector3.Distance(stand.position, centre) < ZoneReach(zone), $"stand point {i} is not by its stop");
            var towardsRoad = centre - stand.position;
            // The stand point may be well along the zone from its centre, so the limit is loose:
            // 0.3 lets it look up to about 72 degrees away from the stop's centre.
            Assert.True(Vector3.Dot(stand.forward, Vector3.Normalize(towardsRoad with { Y = 0 })) > 0.3f, $"stand point {i} faces away from the road");
        }

        // Drop points follow the rules of the stops for length, lane and junctions, but must carry
        // another tag and show a glowing frame and a name sign.
        for (int i = 0; i < layout.DropPoints.Count; i++)
        {
            var drop = layout.DropPoints[i];
            var zone = Zone(drop);
            Assert.NotNull(drop.GetComponent<DropPoint>());
            Assert.NotEqual(GameCities.StopTag, drop.tag);
            Assert.InRange(zone.size.Z, LongestBus + 4, 25);
            var centre = drop.transform.position;
            Assert.True(net.OnRoad(centre) && !net.InJunction(centre), $"{drop.name} is not on a street between junctions");
            Assert.True(WithTraffic(net, centre, drop.transform.forward), $"{drop.name} runs against its lane");
            var renderers = drop.GetComponentsInChildren<MeshRenderer>();
            Assert.Contains(renderers, r => r.emissiveColor != Color.black && r.name == "Frame");
            // Its name is lettered on its beacon, high enough to be seen over parked vehicles.
            Assert.Contains(renderers, r => r.texture?.name == "Sign " + layout.DropNames[i].ToUpperInvariant() && r.transform.position.Y > 8);
        }

        foreach (var spawn in layout.SpawnPoints)
        {
            var p = spawn.transform.position;
            Assert.True(net.OnRoad(p) && !net.InJunction(p), $"{spawn.name} is not on a street between junctions");
            Assert.True(WithTraffic(net, p, spawn.transform.forward), $"{spawn.name} faces against the traffic");
            // The last argument is a number of decimals, so the spawn has to sit on the lane's
            // middle to two places.
            Assert.Equal(net.LaneOffset, FromCentreLine(net, p), 2);
        }

        foreach (var station in layout.FuelStations)
        {
            var zone = Zone(station);
            Assert.NotNull(station.GetComponent<FuelStation>());
            Assert.NotEqual(GameCities.StopTag, station.tag);
            // Unlike stops and drop points, a station has no upper limit on its zone, just room
            // for the longest bus.
            Assert.True(zone.size.Z >= LongestBus + 4 && zone.size.X >= 4, $"{station.name}'s zone cannot hold a bus");
            var centre = station.transform.position;
            Assert.False(net.OnRoad(centre), $"{station.name} is on the road");
            // The forecourt opens onto the street: its zone starts right at the kerb.
            Assert.InRange(FromCentreLine(net, centre) - zone.size.X / 2, net.RoadWidth / 2 - 0.01f, net.RoadWidth / 2 + 1.5f);
            // Searches from the layout's root by distance, so pumps count whether or not they are
            // children of the station object.
            var solids = layout.Root.GetComponentsInChildren<BoxCollider>().Where(c => !c.isTrigger && Vector3.Distance(c.transform.position, centre) < 15).ToList();
            Assert.True(solids.Count(c => c.name == "Pump" && c.gameObject.tag == CityProps.PropsTag) >= 2, $"{station.name} has no solid pumps");
        }
    }

    /// <summary>
    /// How far from a stop's centre its stand point may be: half the zone's length plus 6, so 15
    /// for a zone 18 long.
    /// </summary>
    private static float ZoneReach(BoxCollider zone) => zone.size.Z / 2 + 6;

    [Theory]
    [MemberData(nameof(Cities))]
    public void Stops_drop_points_stations_parked_vehicles_and_junctions_keep_clear_of_each_other(City city)
    {
        var layout = Open(city);
        var net = layout.Network;
        var zones = layout.BusStops.Concat(layout.DropPoints).Concat(layout.FuelStations).Select(p => (p.name, Area: Footprint(Zone(p)))).ToList();
        var parked = layout.ParkedVehicles.Select(v => (v.name, Area: Footprint(v.GetComponentInChildren<BoxCollider>()!))).ToList();
        // Guards the loops below, which would pass without checking anything if no vehicle were
        // parked.
        Assert.NotEmpty(parked);
        var junctions = JunctionSquares(net).ToList();

        // Starting b after a compares each pair once and keeps a zone from being compared with
        // itself.
        for (int a = 0; a < zones.Count; a++)
            for (int b = a + 1; b < zones.Count; b++)
                Assert.False(zones[a].Area.Overlaps(zones[b].Area), $"{zones[a].name} overlaps {zones[b].name}");
        foreach (var (name, area) in zones.Concat(parked))
            Assert.DoesNotContain(junctions, j => j.Overlaps(area));
        for (int a = 0; a < parked.Count; a++)
            for (int b = a + 1; b < parked.Count; b++)
                Assert.False(parked[a].Area.Overlaps(parked[b].Area), $"two parked vehicles at {parked[a].Area.Centre}");
        // A bus in the lane, even one a little askew out of a turn, passes a parked vehicle with room to spare.
        const float BusWidth = 2.55f, Room = 0.6f;
        foreach (var (name, area) in parked)
        {
            // The two opposite corners cover both long edges of a box parked along its street, so
            // the smaller distance belongs to the side facing the traffic.
            float inner = MathF.Min(FromCentreLine(net, new Vector3(area.MinX, 0, area.MinZ)), FromCentreLine(net, new Vector3(area.MaxX, 0, area.MaxZ)));
            // The limit is the lane's middle plus half a bus (1.275) plus 0.6, so 1.875 beyond
            // LaneOffset. The message prints the gap to the side of the bus, which has to be at
            // least 0.6.
            Assert.True(inner >= net.LaneOffset + BusWidth / 2 + Room, $"{name} at {area.Centre} stands {inner - net.LaneOffset - BusWidth / 2:0.00} m from a bus in the lane");
        }

        // Nothing solid stands in a zone: no parked vehicle, building, lamp or tree where the bus has to stand.
        var solids = layout.Root.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger).ToList();
        foreach (var (name, area) in zones)
        {
            // One offender is enough to fail, and finding it, not just testing for one, lets the
            // message name the object and its tag.
            var blocking = solids.FirstOrDefault(s => Footprint(s).Overlaps(area));
            Assert.True(blocking is null, $"{blocking?.name} ({blocking?.gameObject.tag}) stands in {name}");
        }

        // A bus cloned at a spawn point starts clear of junctions and of every zone.
        foreach (var spawn in layout.SpawnPoints)
        {
            var p = spawn.transform.position;
            var f = spawn.transform.forward;
            // Spans the bus by two opposite corners, rear left and front right; (f.Z, 0, -f.X)
            // points to the right of f. Facing north from (0, 0) the corners are (-1.25, -6.75)
            // and (1.25, 6.75). Facing east the second corner has the smaller Z, so their order is
            // not that of minimum and maximum.
            var bus = GroundRect.Around(p - f * LongestBus / 2 - new Vector3(f.Z, 0, -f.X) * 1.25f, p + f * LongestBus / 2 + new Vector3(f.Z, 0, -f.X) * 1.25f);
            Assert.DoesNotContain(junctions, j => j.Overlaps(bus));
            Assert.DoesNotContain(zones, z => z.Area.Overlaps(bus));
            Assert.DoesNotContain(parked, v => v.Area.Overlaps(bus));
        }
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void No_building_or_street_furniture_reaches_into_a_road(City city)
    {
        var layout = Open(city);
        var net = layout.Network;
        // Offenders are collected, not asserted one by one, so a failing run lists them all with
        // place and size.
        var reaching = new List<string>();
        foreach (var c in layout.Root.GetComponentsInChildren<Collider>())
        {
            // Zones of stops and drop points lie on the road by design and are triggers, so they
            // are left out; of the solid colliders, those tagged as building or props are judged.
            if (c.isTrigger || c.gameObject.tag is not (CityProps.BuildingTag or CityProps.PropsTag)) continue;
            // A hair inside each corner: a box may stand flush with the kerb line.
            var b = Footprint(c).Grown(-0.05f);
            // The centre is tested too because a box laid across a street can have all four
            // corners beyond the kerbs: 20 wide over a road of 12, it is caught by its middle
            // alone.
            Vector3[] corners = [new(b.MinX, 0, b.MinZ), new(b.MaxX, 0, b.MinZ), new(b.MinX, 0, b.MaxZ), new(b.MaxX, 0, b.MaxZ), b.Centre];
            if (corners.Any(net.OnRoad))
                reaching.Add($"{c.name} ({c.gameObject.tag}) at {b.Centre.X:0.##}, {b.Centre.Z:0.##}, {b.MaxX - b.MinX:0.##} x {b.MaxZ - b.MinZ:0.##}");
        }
        Assert.True(reaching.Count == 0, "reaching into a road:\n" + string.Join("\n", reaching));
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void Every_lamp_head_shows_the_clock_phase_of_its_junction_and_only_the_lamps_stay_out_of_static_batches(City city)
    {
        var layout = Open(city);
        var net = layout.Network;
        var signals = layout.Signals!;
        // Every arm of every junction has a head: four at a crossing, three at a T, two at a corner.
        int arms = 0;
        // Adds one arm for each neighbouring junction. In a grid of 3 by 2 the four corners have 2
        // arms and the two others 3, so 4 x 2 + 2 x 3 = 14 heads are expected.
        for (int ns = 0; ns < net.NorthSouthStreets; ns++)
            for (int ew = 0; ew < net.EastWestStreets; ew++)
                arms += (ns > 0 ? 1 : 0) + (ns < net.NorthSouthStreets - 1 ? 1 : 0) + (ew > 0 ? 1 : 0) + (ew < net.EastWestStreets - 1 ? 1 : 0);
        Assert.Equal(arms, signals.Heads.Count);

        var seen = new HashSet<SignalState>();
        // Six looks 3.1 seconds apart cover 18.6 seconds of the clock, so the heads are seen in
        // different phases and not just in their first.
        for (int check = 0; check < 6; check++)
        {
            Host.Run(3.1);
            double now = Time.timeAsDouble;
            foreach (var head in signals.Heads)
            {
                // The component looks a few times a second, so a phase change may show a moment late.
                var expected = net.Signal(head.Ns, head.Ew, head.EastWest, now);
                // The phase as it was one polling interval and a margin of 0.05 ago. Right after a
                // change a lamp may still show it, so either answer is accepted.
                var justBefore = net.Signal(head.Ns, head.Ew, head.EastWest, now - TrafficSignals.Interval - 0.05);
                // A lamp counts as lit when its emissive colour is not black. The single-item
                // assertion below then rejects a head that is dark as well as one with two lamps
                // on.
                var lit = new[] { (SignalState.Red, head.Red), (SignalState.Amber, head.Amber), (SignalState.Green, head.Green) }
                    .Where(l => l.Item2.emissiveColor != Color.black).Select(l => l.Item1).ToList();
                var shown = Assert.Single(lit);
                Assert.True(shown == expected || shown == justBefore, $"junction ({head.Ns}, {head.Ew}) shows {shown} at {now:0.00}, the clock says {expected}");
                seen.Add(shown);
            }
        }
        // Without this, lamps stuck in a phase that happened to fit would pass; all three colours
        // must have been seen somewhere.
        Assert.Equal(3, seen.Count);

        var lamps = signals.Heads.SelectMany(h => new[] { h.Red, h.Amber, h.Green }).ToHashSet();
        // Checked both ways: an active renderer outside a batch must be a lamp, and a lamp must be
        // outside a batch.
        var unbatched = layout.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.gameObject.activeInHierarchy && r.staticBatch is null).ToList();
        Assert.All(unbatched, r => Assert.True(lamps.Contains(r), $"{r.name} is drawn on its own"));
        Assert.All(lamps, l => Assert.Null(l.staticBatch));
    }

    [Fact]
    public void The_two_cities_look_different_stand_a_kilometre_apart_and_close_their_edges()
    {
        var downtown = Open(City.City1);
        // Built directly into the running scene beside the first city, so both exist at once and
        // their distance can be measured.
        var harbour = GameCities.Build(City.City2, 5);
        static HashSet<string> Names(CityLayout l) => l.Root.GetComponentsInChildren<Transform>().Select(t => t.name).ToHashSet();
        var d = Names(downtown);
        var h = Names(harbour);
        // Passes when the harbour has at least these names; further ones are allowed.
        Assert.Superset(new HashSet<string> { "Sea", "Crane", "Container", "Shed", "Bollard", "Quay edge" }, h);
        Assert.Contains("Lawn", d);
        Assert.DoesNotContain("Sea", d);
        Assert.DoesNotContain("Container", d);
        Assert.NotEqual(downtown.Style.Ground, harbour.Style.Ground);
        Assert.Empty(downtown.Style.Facades.Intersect(harbour.Style.Facades));

        // The far clip plane is the yardstick: places farther apart than this cannot be drawn
        // together when the camera stands at one of them. Without a main camera 600 is used.
        var far = Camera.MainOf(Host.Runtime)?.farClipPlane ?? 600f;
        foreach (var a in downtown.BusStops.Concat(downtown.DropPoints).Concat(downtown.SpawnPoints))
            foreach (var b in harbour.BusStops.Concat(harbour.DropPoints).Concat(harbour.SpawnPoints))
                Assert.True(Vector3.Distance(a.transform.position, b.transform.position) > far);

        // Beyond the last street on every side stands something: buildings, and for the harbour's north the sea.
        foreach (var city in new[] { downtown, harbour })
        {
            var net = city.Network;
            // From the centre line of an outermost street to the back of its pavement. With a road
            // of 12 and a pavement of 4 that is 10, and the checks below allow 1 less, so the
            // whole building must lie more than 9 outside the line.
            float beyond = net.RoadWidth / 2 + city.Style.PavementDepth;
            var buildings = city.Root.GetComponentsInChildren<Collider>().Where(c => c.gameObject.tag == CityProps.BuildingTag).Select(Footprint).ToList();
            Assert.Contains(buildings, b => b.MaxZ < net.MinZ - beyond + 1);
            Assert.Contains(buildings, b => b.MaxX < net.MinX - beyond + 1);
            Assert.Contains(buildings, b => b.MinX > net.MaxX + beyond - 1);
            if (city == harbour) Assert.Contains(city.Root.GetComponentsInChildren<MeshRenderer>(), r => r.name == "Sea" && r.transform.position.Z > net.MaxZ);
            else Assert.Contains(buildings, b => b.MinZ > net.MaxZ + beyond - 1);
        }
    }

    [Fact]
    public void The_menu_backdrop_keeps_the_shelters_and_signs_but_has_no_task_places()
    {
        var layout = Open(City.City1, backdrop: true);
        Assert.Empty(layout.BusStops);
        Assert.Empty(layout.StandPoints);
        Assert.Empty(layout.DropPoints);
        Assert.Empty(layout.SpawnPoints);
        Assert.Empty(layout.FuelStations);
        // Searches the whole scene, inactive objects included, so a place that was built but
        // hidden or left off the lists is found too.
        Assert.Empty(EngineObject.FindObjectsOfType<StopPoint>(includeInactive: true));
        Assert.Empty(EngineObject.FindObjectsOfType<DropPoint>(includeInactive: true));
        Assert.Empty(EngineObject.FindObjectsOfType<FuelStation>(includeInactive: true));
        // The same minimum as for the stops of a playable city: the shelters remain although the
        // stops are gone.
        Assert.True(layout.Root.GetComponentsInChildren<Transform>().Count(t => t.name.StartsWith("Shelter ", StringComparison.Ordinal)) >= 7);
        Assert.NotEmpty(layout.Signals!.Heads);
    }

    [Fact]
    public void Filling_the_level_manager_hands_each_city_its_own_lists_in_matching_order()
    {
        var downtown = Open(City.City1);
        var harbour = GameCities.Build(City.City2, 5);
        var manager = new GameObject("Levels").AddComponent<LevelsManager>();
        // A stale entry that filling has to remove: if the lists were appended to, the first
        // comparison below would fail.
        manager.busStopPoints1.Add(new GameObject("left over"));

        downtown.FillLevelsManager(manager, City.City1);
        harbour.FillLevelsManager(manager, City.City2);

        // Lists are compared element by element, so order counts as well as content: stand point i
        // belongs to stop i. Checking the first city after both fills also shows that the second
        // left its lists alone.
        Assert.Equal(downtown.BusStops, manager.busStopPoints1);
        Assert.Equal(downtown.StandPoints, manager.passenger_stand_points_1);
        Assert.Equal(downtown.DropPoints, manager.passenger_drop_points_1);
        Assert.Equal(downtown.SpawnPoints, manager.busSpawnPoints_1);
        Assert.Equal(harbour.BusStops, manager.busStopPoints2);
        Assert.Equal(harbour.StandPoints, manager.passenger_stand_points_2);
        Assert.Equal(harbour.DropPoints, manager.passenger_drop_points_2);
        Assert.Equal(harbour.SpawnPoints, manager.busSpawnPoints_2);
    }

    [Fact]
    public void A_grid_the_sites_do_not_fit_is_refused_with_the_reason()
    {
        var village = new RoadNetwork("Village", Vector3.Zero, 2, 2, 48f);
        // Throws accepts exactly ArgumentException, not a type derived from it, and the message
        // must name both the network and the reason.
        var e = Assert.Throws<ArgumentException>(() => GameCities.Build(village, CityStyle.Downtown, 1));
        Assert.Contains("Village", e.Message);
        Assert.Contains("not a street segment", e.Message);
    }
}
