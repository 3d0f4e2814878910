using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

public static partial class GameCities
{
    /// <summary>
    /// Shared by the name stripe on the pavement sign, the zone frame and the light column, so that
    /// a drop point reads as one colour.
    /// </summary>
    private static readonly Color DropGlow = Color.FromHex("#3FD37A");

    private sealed partial class Builder
    {
        /// <summary>
        /// Builds in two halves: shelter and painted bay lines in scenery, which stay in view, then
        /// a separate object with the trigger and the lit frame, which can be shown or hidden
        /// without touching the first half.
        /// </summary>
        private void Stop(int index, KerbSide side, string name)
        {
            var spot = side.Middle(net);
            StreetProps.Shelter(scenery, $"Shelter {name}", spot, name, style.StopColour);
            // A painted bay that stays; the lit frame comes and goes with the stop.
            var bay = SideFrame(scenery, "Bay", spot);
            // Distance from the centre line to the zone's middle. On a road 14 m wide it is 7 -
            // 0.5 - 2.5 = 4, so the 5 m zone runs from 1.5 to 6.5, half a metre short of the kerb.
            float o = ZoneOut(net);
            foreach (var x in new[] { o - ZoneWidth / 2 + 0.15f, o + ZoneWidth / 2 - 0.3f })
                Shape(bay, "Bay line", ShapeKind.Box, new Vector3(x, 0.045f, 0), new Vector3(0.2f, 0.02f, ZoneLength), style.StopColour);
            // A backdrop ends here with the shelter and bay only, so none of the stop lists in
            // Layout gets an entry.
            if (backdrop) return;

            var go = new GameObject($"Bus Stop {index} {name}") { tag = StopTag };
            go.transform.SetParent(stops, worldPositionStays: false);
            go.transform.position = spot.Point(0, o);
            go.transform.eulerAngles = new Vector3(0, spot.Heading, 0);
            var zone = go.AddComponent<BoxCollider>();
            // A trigger reports a bus inside it without blocking it; a solid box would wall off
            // the kerb lane.
            zone.isTrigger = true;
            // Half the box's height of 3, so that the zone stands on the road instead of reaching
            // below it.
            zone.center = new Vector3(0, 1.5f, 0);
            zone.size = new Vector3(ZoneWidth, 3, ZoneLength);
            Frame(go.transform, style.StopColour, Color.Lerp(style.StopColour, Color.black, 0.3f));

            var marker = StreetProps.Beacon(markers, $"Stop Marker {index} {name}", spot with { Along = spot.Along }, drop: false);
            var stop = go.AddComponent<StopPoint>();
            // The marker hangs under markers, not under the stop's object, so it stays out of the
            // stop's static batch. This reference is what ties the two together.
            stop.hud_pointer = marker;

            // Someone placed here stands 1.4 m behind the kerb on the 0.2 m high pavement, turned
            // to the street by the -90. The 4.5 m ahead lies within the strip from -4 to 7.5 that
            // Reserve holds for a stop, so no bench or tree lands on the spot.
            var stand = StreetProps.Place(stands, $"Stand Point {index} {name}", spot.Point(4.5f, h + 1.4f) + new Vector3(0, 0.2f, 0), spot.Heading - 90);
            // The three lists grow together, once per stop and in the order of sites.Stops, so one
            // index finds the object, stand point and name of the same stop. Keep these adds in
            // step.
            Layout.BusStops.Add(go);
            Layout.StandPoints.Add(stand.gameObject);
            Layout.StopNames.Add(name);
        }

        /// <summary>A glowing outline of a zone on the road, in the zone's own frame.</summary>
        private void Frame(Transform zone, Color colour, Color glow)
        {
            float w = ZoneWidth, l = ZoneLength;
            // Bars 0.4 wide set 0.2 in from the edge lie flush with the trigger: for a width of 5
            // they sit at ±2.3 and end at ±2.5.
            foreach (var x in new[] { -w / 2 + 0.2f, w / 2 - 0.2f })
                Glow(zone, "Frame", ShapeKind.Box, new Vector3(x, 0.06f, 0), new Vector3(0.4f, 0.03f, l), colour, glow);
            foreach (var z in new[] { -l / 2 + 0.2f, l / 2 - 0.2f })
                Glow(zone, "Frame", ShapeKind.Box, new Vector3(0, 0.06f, z), new Vector3(w, 0.03f, 0.4f), colour, glow);
        }

        /// <summary>
        /// Follows the same split as Stop: the pavement sign belongs to scenery and remains, while
        /// zone, light column and overhead board hang under one object that can be hidden.
        /// </summary>
        private void Drop(int index, KerbSide side, string name)
        {
            var spot = side.Middle(net);
            // The place's own sign on the pavement, always there.
            var sign = StreetProps.Place(scenery, $"Sign {name}", spot.Point(0, h + pd - 1.2f) + new Vector3(0, 0.2f, 0), spot.Heading - 90);
            foreach (var x in new[] { -2.1f, 2.1f })
                Shape(sign, "Sign leg", ShapeKind.Box, new Vector3(x, 1.3f, 0), new Vector3(0.16f, 2.6f, 0.16f), CityProps.Steel);
            Shape(sign, "Name board", ShapeKind.Box, new Vector3(0, 2.55f, 0), new Vector3(4.6f, 1f, 0.12f), Color.FromHex("#1B2A3A"));
            // Aspect is the name's width for a height of 1, so long names shrink to stay 4.3 wide
            // on the 4.6 board. An aspect of 10 gives 0.43; an aspect of 5 would give 0.86 and is
            // held at 0.62.
            float height = MathF.Min(0.62f, 4.3f / SignLettering.Aspect(name));
            // The board is 0.12 thick, so 0.07 puts the lettering just clear of its face; nearer
            // than 0.06 it would vanish inside the board.
            SignLettering.Face(sign, name, new Vector3(0, 2.55f, 0.07f), 0, height, Color.FromHex("#F5F1E6"), Color.FromHex("#1B2A3A"));
            SignLettering.Face(sign, name, new Vector3(0, 2.55f, -0.07f), 180, height, Color.FromHex("#F5F1E6"), Color.FromHex("#1B2A3A"));
            Shape(sign, "Name stripe", ShapeKind.Box, new Vector3(0, 2.0f, 0.07f), new Vector3(4.6f, 0.12f, 0.02f), DropGlow);
            if (backdrop) return;

            var go = new GameObject($"Drop Point {index} {name}") { tag = DropTag };
            go.transform.SetParent(drops, worldPositionStays: false);
            go.transform.position = spot.Point(0, ZoneOut(net));
            go.transform.eulerAngles = new Vector3(0, spot.Heading, 0);
            var zone = go.AddComponent<BoxCollider>();
            zone.isTrigger = true;
            zone.center = new Vector3(0, 1.5f, 0);
            zone.size = new Vector3(ZoneWidth, 3, ZoneLength);
            Frame(go.transform, DropGlow, Color.FromHex("#1F9A55"));
            // A column of light seen from blocks away, with the place's name high above the street.
            var beam = Glow(go.transform, "Beam", ShapeKind.Cylinder, new Vector3(0, 9, 0), new Vector3(0.6f, 18, 0.6f), DropGlow, DropGlow);
            // Light should not throw a shadow; left on, the 18 m column would darken the street
            // like a solid mast.
            beam.GetComponent<MeshRenderer>()!.castShadows = false;
            var board = CityProps.Group(go.transform, "Beacon board", new Vector3(0, 12.5f, 0), 0);
            float bh = 1.4f;
            // Here the lettering keeps its height and the board grows with the name, the reverse
            // of the pavement sign.
            Shape(board, "Board", ShapeKind.Box, Vector3.Zero, new Vector3(bh * SignLettering.Aspect(name) + 0.4f, bh + 0.4f, 0.2f), Color.FromHex("#10321F"));
            SignLettering.Face(board, name, new Vector3(0, 0, 0.11f), 0, bh, Color.FromHex("#E9FFE9"), Color.FromHex("#10321F"));
            SignLettering.Face(board, name, new Vector3(0, 0, -0.11f), 180, bh, Color.FromHex("#E9FFE9"), Color.FromHex("#10321F"));
            var point = go.AddComponent<DropPoint>();
            // The component gets the overhead board, not the pavement sign, which is outside this
            // object.
            point.point_ = board.gameObject;
            Layout.DropPoints.Add(go);
            Layout.DropNames.Add(name);
        }

        /// <summary>
        /// Works in a frame on the street's centre line with X running across the kerb into the
        /// block, so h + n means n metres behind the kerb. Z runs along the street, from -half to
        /// half over the forecourt.
        /// </summary>
        private void FuelStation(int index, KerbSide side)
        {
            var spot = side.Middle(net);
            float half = ForecourtLength(net) / 2, d = ForecourtDepth;
            var f = SideFrame(scenery, $"Fuel Station {index + 1}", spot);
            var brand = style.FuelBrand;
            Shape(f, "Forecourt", ShapeKind.Box, new Vector3(h + d / 2, 0.035f, 0), new Vector3(d, 0.07f, half * 2), Color.FromHex("#55595F"));
            foreach (var z in new[] { -half + 0.2f, half - 0.2f })
                Shape(f, "Forecourt edge", ShapeKind.Box, new Vector3(h + d / 2, 0.08f, z), new Vector3(d, 0.02f, 0.25f), Color.FromHex("#EDEDE6"));
            Shape(f, "Pump island", ShapeKind.Box, new Vector3(h + 10.5f, 0.12f, 0), new Vector3(1.8f, 0.24f, 15), Color.FromHex("#B9B6AE"));
            foreach (var z in new[] { -4.5f, 0f, 4.5f })
            {
                var pump = Shape(f, "Pump", ShapeKind.Box, new Vector3(h + 10.5f, 1.14f, z), new Vector3(0.7f, 1.8f, 1.0f), brand);
                CityProps.Solid(pump, new Vector3(0.7f, 1.8f, 1.0f), CityProps.PropsTag);
                // Offsets are metres from the pump's middle: the pump is 0.7 wide, so -0.36 sits
                // just proud of its street side.
                Glow(pump.transform, "Pump display", ShapeKind.Box, new Vector3(-0.36f, 0.45f, 0), new Vector3(0.02f, 0.35f, 0.6f), Color.FromHex("#CFEFFF"), Color.FromHex("#5A8AA0"));
            }
            foreach (var z in new[] { -7.2f, 7.2f })
            {
                var column = Shape(f, "Canopy column", ShapeKind.Box, new Vector3(h + 10.5f, 2.7f, z), new Vector3(0.5f, 5.4f, 0.5f), Color.FromHex("#E6E6E0"));
                CityProps.Solid(column, new Vector3(0.5f, 5.4f, 0.5f), CityProps.PropsTag);
            }
            Shape(f, "Canopy", ShapeKind.Box, new Vector3(h + 8.5f, 5.75f, 0), new Vector3(11, 0.5f, 22), Color.FromHex("#F2F2EE"));
            Glow(f, "Canopy fascia", ShapeKind.Box, new Vector3(h + 8.5f, 5.3f, 0), new Vector3(11.2f, 0.5f, 22.2f), brand, Color.Lerp(brand, Color.black, 0.45f));
            // The fascia's underside is at 5.3 - 0.25 = 5.05, so lights at 5.03 show just below
            // it.
            foreach (var z in new[] { -6f, 0f, 6f })
                Glow(f, "Canopy light", ShapeKind.Box, new Vector3(h + 8.5f, 5.03f, z), new Vector3(6, 0.04f, 0.5f), Color.white, Color.FromHex("#FFF6DA"));
            // The fascia's street face is at h + 8.5 - 5.6 = h + 2.9, so the name sits 2 cm in
            // front of it, turned to the road.
            SignLettering.Face(f, style.FuelBrandName, new Vector3(h + 2.88f, 5.3f, 0), 270, 0.46f, Color.white, brand);

            // The shop, facing the pumps, and a low building at the back of the block.
            CityProps.Building(f, new Vector3(h + d + 4f, 0.2f, 0), new Vector3(12, 4.5f, 6), style.Facades[index % style.Facades.Length], rnd, shop: true, heading: 90);
            // Height comes out as 8, 11.2 or 14.4. These draws come before the backdrop return
            // below, so a backdrop uses up the same random numbers here as a playable city.
            CityProps.Building(f, new Vector3(h + d + 13f, 0.2f, 0), new Vector3(block - 2 * pd - 2, 8 + rnd.Next(0, 3) * 3.2f, 8), style.Facades[rnd.Next(style.Facades.Length)], rnd, shop: false, heading: 90);

            // The price sign on a pylon on the pavement past the exit, seen down the street.
            var pylonAt = new Vector3(h + 2.5f, 0.2f, half + 1.5f);
            var pylon = Shape(f, "Price pylon", ShapeKind.Box, pylonAt + new Vector3(0, 3.5f, 0), new Vector3(0.4f, 7, 0.4f), CityProps.Steel);
            CityProps.Solid(pylon, new Vector3(0.4f, 7, 0.4f), CityProps.PropsTag);
            var board = CityProps.Group(f, "Price sign", pylonAt + new Vector3(0, 6.2f, 0), 0);
            // Read by drivers coming down the street either way.
            Shape(board, "Board", ShapeKind.Box, Vector3.Zero, new Vector3(2.6f, 3.2f, 0.3f), Color.FromHex("#1B1F27"));
            foreach (var facing in new[] { 0f, 180f })
            {
                // The offset must change sign with the facing, or the text would lie on the far
                // side of the 0.3 thick board.
                float z = facing == 0 ? 0.16f : -0.16f;
                SignLettering.Face(board, style.FuelBrandName, new Vector3(0, 1.1f, z), facing, 0.45f, Color.white, brand);
                SignLettering.Face(board, "DIESEL 1.49", new Vector3(0, 0.2f, z), facing, 0.42f, Color.FromHex("#FFD34D"), Color.FromHex("#1B1F27"));
                SignLettering.Face(board, "PETROL 1.57", new Vector3(0, -0.6f, z), facing, 0.42f, Color.FromHex("#FFD34D"), Color.FromHex("#1B1F27"));
            }

            if (backdrop) return;
            var go = new GameObject($"Fuel Station {index + 1}") { tag = FuelTag };
            go.transform.SetParent(stations, worldPositionStays: false);
            // Centred 4.5 m behind the kerb and 7 wide, the zone covers h + 1 to h + 8. That is
            // the lane in front of the pump island, which begins at h + 9.6.
            go.transform.position = spot.Point(0, h + 4.5f);
            go.transform.eulerAngles = new Vector3(0, spot.Heading, 0);
            var zone = go.AddComponent<BoxCollider>();
            zone.isTrigger = true;
            zone.center = new Vector3(0, 2, 0);
            zone.size = new Vector3(FuelZoneWidth, 4, FuelZoneLength);
            go.AddComponent<FuelStation>();
            Layout.FuelStations.Add(go);
        }

        /// <summary>The rest of a block whose street side is a fuel forecourt (the station itself is built with its zone).</summary>
        private void StationBlock(Vector3 c, KerbSide fuel)
        {
            // Trees along the back of the block soften the station's yard.
            var back = fuel.Middle(net);
            // Steps 8 m from one end, so the row need not be symmetrical: a block of 36 gets trees
            // at -14, -6, 2 and 10.
            for (float a = -block / 2 + 4; a <= block / 2 - 4; a += 8)
                CityProps.Tree(scenery, back.Point(a, h + block - 2.6f) + new Vector3(0, 0.2f, 0), 0.8f, style.TreeCrown);
        }

        private void Signals()
        {
            var signals = live.gameObject.AddComponent<TrafficSignals>();
            signals.Network = net;
            Layout.Signals = signals;
            // Set back from the kerbs' corner, where a bus turning in early sweeps the pavement with its overhang.
            float corner = h + 2.2f;
            for (int ns = 0; ns < net.NorthSouthStreets; ns++)
                for (int ew = 0; ew < net.EastWestStreets; ew++)
                {
                    var j = net.Junction(ns, ew);
                    foreach (var arm in Arms(ns, ew))
                    {
                        // Traffic coming in along this arm sees its head on the corner to its right, before the junction.
                        var outward = RoadNetwork.Direction(arm);
                        var right = RoadNetwork.Direction(arm - 90);
                        var post = j + outward * corner + right * corner;
                        bool eastWest = arm is 90 or 270;
                        var pole = Shape(scenery, "Signal post", ShapeKind.Cylinder, post + new Vector3(0, 1.9f, 0), new Vector3(0.16f, 3.8f, 0.16f), CityProps.Steel);
                        CityProps.Solid(pole, new Vector3(0.2f, 3.8f, 0.2f), CityProps.PropsTag);
                        // The head faces along the arm, towards the traffic coming in.
                        var head = StreetProps.Place(scenery, "Signal head", post + new Vector3(0, 3.4f, 0), arm);
                        Shape(head, "Housing", ShapeKind.Box, Vector3.Zero, new Vector3(0.42f, 1.15f, 0.32f), Color.FromHex("#1E2126"));
                        var lamps = StreetProps.Place(live, "Signal lamps", post + new Vector3(0, 3.4f, 0), arm);
                        MeshRenderer Lamp(float y) => Shape(lamps, "Lamp", ShapeKind.Sphere, new Vector3(0, y, 0.15f), new Vector3(0.26f, 0.26f, 0.1f), Color.black).GetComponent<MeshRenderer>()!;
                        signals.Add(new TrafficSignals.Head { Ns = ns, Ew = ew, EastWest = eastWest, Red = Lamp(0.36f), Amber = Lamp(0), Green = Lamp(-0.36f) });
                    }
                }
            signals.Refresh();
        }

        private void ParkedVehicles()
        {
            var task = new HashSet<KerbSide>(sites.TaskSides());
            foreach (var side in AllSides())
            {
                if (task.Contains(side)) continue;
                var spot = side.Middle(net);
                foreach (var a in ParkingSpots)
                {
                    if (rnd.Next(3) == 0) continue;
                    // Cars only, tight to the kerb: a parked bus would leave a bus in the lane a hand's breadth, and
                    // one still straightening out of a turn would scrape it. The spots keep clear of the stretch
                    // where a bus coming out of a junction swings its nose and settles into the lane.
                    const float halfLength = CityProps.CarHalfLength + 0.6f;
                    var rect = GroundRect.Of(spot, a - halfLength, a + halfLength, h - 2.6f, h);
                    if (!Free(rect)) continue;
                    reserved.Add(rect);
                    var at = spot.Point(a, h - CityProps.CarHalfWidth - 0.05f);
                    Layout.ParkedVehicles.Add(CityProps.ParkedCar(scenery, at, spot.Heading, style.CarColours[rnd.Next(style.CarColours.Length)]));
                }
            }
        }

        // Along the block side from its middle in the way its lane goes, metres. Over 16 m from the box of the junction
        // the lane leaves, where a bus coming out of a turn still swings and settles, and nearly 10 m from the box it
        // comes to, which only the tail of a bus turning left there swings towards.
        private static readonly float[] ParkingSpots = { 0.5f, 6f };

        /// <summary>
        /// Lists both sides of every street segment between neighbouring junctions; n crossing
        /// streets make n - 1 segments, so a grid of 3 by 3 streets gives 12 + 12 = 24 sides. The
        /// order matters, since ParkedVehicles draws random numbers as it goes.
        /// </summary>
        private IEnumerable<KerbSide> AllSides()
        {
            for (int s = 0; s < net.EastWestStreets; s++)
                for (int k = 0; k < net.NorthSouthStreets - 1; k++)
                {
                    yield return KerbSide.EW(s, k, true);
                    yield return KerbSide.EW(s, k, false);
                }
            for (int s = 0; s < net.NorthSouthStreets; s++)
                for (int k = 0; k < net.EastWestStreets - 1; k++)
                {
                    yield return KerbSide.NS(s, k, true);
                    yield return KerbSide.NS(s, k, false);
                }
        }
    }

    /// <summary>Size of a fuel station's zone across and along its street: the forecourt's driving lane.</summary>
    public const float FuelZoneWidth = 7f, FuelZoneLength = 22f;
}
