using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// Builds a whole city on a road grid in a style: streets with their markings, pavements and kerbs, junctions with
/// traffic lights, blocks of buildings, parks or harbour sheds, street furniture, parked vehicles, a closed edge, and
/// the places of the bus task (stops, drop points, fuel stations, spawn lanes), handed back as a <see cref="CityLayout"/>.
/// </summary>
public static partial class GameCities
{
    /// <summary>Length and width of a stop or drop zone: the longest bus (13.5 m) fits between its ends with room to spare.</summary>
    public const float ZoneLength = 20f, ZoneWidth = 5f;
    /// <summary>How deep a fuel forecourt reaches into its block from the kerb.</summary>
    public const float ForecourtDepth = 14f;
    public const string StopTag = "BusStop", DropTag = "DropPoint", FuelTag = "FuelStation";

    /// <summary>From a street's centre line to the middle of a stop or drop zone: the zone fills the kerb lane.</summary>
    public static float ZoneOut(RoadNetwork net) => net.RoadWidth / 2 - 0.5f - ZoneWidth / 2;

    /// <summary>Length of a fuel forecourt along its street: its block side less the corners.</summary>
    public static float ForecourtLength(RoadNetwork net) => net.Spacing - net.RoadWidth - 8f;

    /// <summary>Builds downtown (<see cref="RoadNetwork.City1"/>) or the harbour (<see cref="RoadNetwork.City2"/>) in its own style.</summary>
    public static CityLayout Build(City city, int seed = 11) =>
        city == City.City2 ? Build(RoadNetwork.City2, CityStyle.Harbour, seed) : Build(RoadNetwork.City1, CityStyle.Downtown, seed);

    /// <summary>
    /// Builds a city on <paramref name="net"/> in <paramref name="style"/>; <paramref name="seed"/> varies the
    /// buildings and parked vehicles, never the task places. Everything that does not move is merged into static batches.
    /// A <paramref name="backdrop"/> (the menus) keeps the shelters and signs but has no zones, markers or task components.
    /// </summary>
    public static CityLayout Build(RoadNetwork net, CityStyle style, int seed, bool backdrop = false)
    {
        ArgumentNullException.ThrowIfNull(net);
        ArgumentNullException.ThrowIfNull(style);
        var sites = CitySites.For(style.Kind);
        if (sites.Problem(net) is { } problem)
            throw new ArgumentException($"The {style.Name} sites do not fit the {net.Name} grid: {problem}", nameof(net));
        var builder = new Builder(net, style, sites, new Random(seed), backdrop);
        builder.Run();
        return builder.Layout;
    }

    private sealed partial class Builder
    {
        private readonly RoadNetwork net;
        private readonly CityStyle style;
        private readonly CitySites sites;
        private readonly Random rnd;
        private readonly Transform scenery, live, stops, stands, drops, markers, stations, spawns;
        // Ground taken by the task places and the junctions: furniture and parked vehicles keep out.
        private readonly List<GroundRect> reserved = new();
        private readonly Dictionary<(int, int), KerbSide> forecourts = new();
        private readonly float h, block, pd;
        private readonly bool backdrop;

        public Builder(RoadNetwork net, CityStyle style, CitySites sites, Random rnd, bool backdrop)
        {
            this.backdrop = backdrop;
            this.net = net;
            this.style = style;
            this.sites = sites;
            this.rnd = rnd;
            h = net.RoadWidth / 2;
            block = net.Spacing - net.RoadWidth;
            pd = style.PavementDepth;
            var root = new GameObject("City " + net.Name);
            Layout = new CityLayout(net, style, root);
            scenery = Child(root.transform, "Scenery");
            live = Child(root.transform, "Signals");
            stops = Child(root.transform, "Bus Stops");
            stands = Child(root.transform, "Stand Points");
            drops = Child(root.transform, "Drop Points");
            markers = Child(root.transform, "Stop Markers");
            stations = Child(root.transform, "Fuel Stations");
            spawns = Child(root.transform, "Spawn Points");
        }

        public CityLayout Layout { get; }

        private static Transform Child(Transform parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, worldPositionStays: false);
            return go.transform;
        }

        public void Run()
        {
            foreach (var f in sites.Fuel) forecourts[f.Block] = f;
            Reserve();
            Ground();
            Streets();
            for (int bx = 0; bx < net.NorthSouthStreets - 1; bx++)
                for (int bz = 0; bz < net.EastWestStreets - 1; bz++)
                    Block(bx, bz);
            Edge();
            for (int i = 0; i < sites.Stops.Length; i++) Stop(i, sites.Stops[i].Side, sites.Stops[i].Name);
            for (int i = 0; i < sites.Drops.Length; i++) Drop(i, sites.Drops[i].Side, sites.Drops[i].Name);
            for (int i = 0; i < sites.Fuel.Length; i++) FuelStation(i, sites.Fuel[i]);
            for (int i = 0; i < sites.Spawns.Length && !backdrop; i++)
            {
                var spot = sites.Spawns[i].Middle(net);
                Layout.SpawnPoints.Add(StreetProps.Place(spawns, $"Spawn {i + 1}", spot.Lane, spot.Heading).gameObject);
            }
            Furniture();
            Signals();
            ParkedVehicles();

            // Each task place is a batch of its own, so showing or hiding one rebuilds only its few shapes.
            foreach (var s in Layout.BusStops) StaticBatchingUtility.Combine(s);
            foreach (var d in Layout.DropPoints) StaticBatchingUtility.Combine(d);
            // Nothing of the scenery moves or changes: merged, a city draws in a few dozen calls.
            StaticBatchingUtility.Combine(scenery.gameObject);
        }

        private void Reserve()
        {
            foreach (var (side, _) in sites.Stops)
            {
                var spot = side.Middle(net);
                reserved.Add(ZoneRect(spot));
                reserved.Add(GroundRect.Of(spot, -4f, 7.5f, h, h + pd));
            }
            foreach (var (side, _) in sites.Drops)
            {
                var spot = side.Middle(net);
                reserved.Add(ZoneRect(spot));
                reserved.Add(GroundRect.Of(spot, -6f, 6f, h, h + pd));
            }
            foreach (var side in sites.Fuel)
            {
                float half = ForecourtLength(net) / 2;
                reserved.Add(GroundRect.Of(side.Middle(net), -half - 2, half + 2, 0, h + ForecourtDepth));
            }
            foreach (var side in sites.Spawns) reserved.Add(GroundRect.Of(side.Middle(net), -9, 9, 0, h));
            for (int ns = 0; ns < net.NorthSouthStreets; ns++)
                for (int ew = 0; ew < net.EastWestStreets; ew++)
                {
                    var j = net.Junction(ns, ew);
                    float r = h + 4.5f;
                    reserved.Add(new GroundRect(j.X - r, j.Z - r, j.X + r, j.Z + r));
                }
        }

        /// <summary>The ground a stop or drop zone covers on <paramref name="spot"/>'s kerb lane.</summary>
        internal GroundRect ZoneRect(StreetSpot spot) => ZoneArea(net, spot);

        private bool Free(GroundRect r)
        {
            foreach (var o in reserved)
                if (o.Overlaps(r)) return false;
            return true;
        }

        private GameObject Shape(Transform parent, string name, ShapeKind kind, Vector3 at, Vector3 size, Color colour) =>
            CityProps.Shape(parent, name, kind, at, size, colour);

        private GameObject Glow(Transform parent, string name, ShapeKind kind, Vector3 at, Vector3 size, Color colour, Color emission) =>
            CityProps.Glow(parent, name, kind, at, size, colour, emission);

        /// <summary>A frame on the centre line of a spot's street, turned to its traffic: local X runs to the kerb, Z ahead.</summary>
        private Transform SideFrame(Transform parent, string name, StreetSpot spot) =>
            StreetProps.Place(parent, name, spot.Point(0, 0), spot.Heading);

        private void Ground()
        {
            var c = net.Origin;
            if (style.Kind == CityKind.Harbour)
            {
                // Land stops at the quay; the sea lies beyond it.
                float quay = QuayEdge;
                float south = net.MinZ - 240;
                Shape(scenery, "Ground", ShapeKind.Plane, new Vector3(c.X, 0, (quay + south) / 2), new Vector3(net.HalfWidthX * 2 + 480, 1, quay - south), style.Ground);
                return;
            }
            Shape(scenery, "Ground", ShapeKind.Plane, c, new Vector3(net.HalfWidthX * 2 + 480, 1, net.HalfDepthZ * 2 + 480), style.Ground);
        }

        private void Streets()
        {
            var c = net.Origin;
            for (int s = 0; s < net.EastWestStreets; s++)
                Shape(scenery, "Street", ShapeKind.Box, new Vector3(c.X, 0.02f, net.EastWestZ(s)), new Vector3(net.HalfWidthX * 2 + net.RoadWidth, 0.04f, net.RoadWidth), style.Asphalt);
            for (int s = 0; s < net.NorthSouthStreets; s++)
                Shape(scenery, "Street", ShapeKind.Box, new Vector3(net.NorthSouthX(s), 0.021f, c.Z), new Vector3(net.RoadWidth, 0.04f, net.HalfDepthZ * 2 + net.RoadWidth), style.Asphalt);

            // Centre dashes between junctions, clear of the crossings: one tiled strip per segment.
            float clear = h + 5f;
            var dashes = FacadeTextures.RoadStripes(style.Marking, style.Asphalt);
            var zebra = FacadeTextures.RoadStripes(Color.FromHex("#EDEDE6"), style.Asphalt);
            for (int s = 0; s < net.EastWestStreets; s++)
                for (int k = 0; k < net.NorthSouthStreets - 1; k++)
                    Painted(new Vector3(net.NorthSouthX(k) + net.Spacing / 2, 0.05f, net.EastWestZ(s)), 90, net.Spacing - 2 * clear, 0.22f, 6f, dashes);
            for (int s = 0; s < net.NorthSouthStreets; s++)
                for (int k = 0; k < net.EastWestStreets - 1; k++)
                    Painted(new Vector3(net.NorthSouthX(s), 0.05f, net.EastWestZ(k) + net.Spacing / 2), 0, net.Spacing - 2 * clear, 0.22f, 6f, dashes);

            // Zebra crossings over every arm of every junction and a stop line across the lane coming in.
            for (int ns = 0; ns < net.NorthSouthStreets; ns++)
                for (int ew = 0; ew < net.EastWestStreets; ew++)
                    foreach (var arm in Arms(ns, ew))
                    {
                        var j = net.Junction(ns, ew);
                        var outward = RoadNetwork.Direction(arm);
                        Painted(j + outward * (h + 2.2f) + new Vector3(0, 0.05f, 0), arm + 90, 5 * 2.2f, 2.6f, 2.2f, zebra);
                        // Traffic coming in on this arm keeps to its right.
                        var right = RoadNetwork.Direction(arm - 90);
                        var line = Shape(scenery, "Stop line", ShapeKind.Box, j + outward * (h + 4.2f) + right * (h / 2) + new Vector3(0, 0.05f, 0), new Vector3(h - 0.4f, 0.02f, 0.45f), Color.FromHex("#EDEDE6"));
                        line.transform.eulerAngles = new Vector3(0, arm, 0);
                    }
        }

        /// <summary>
        /// A strip of road paint centred at <paramref name="at"/>, <paramref name="length"/> long along
        /// <paramref name="heading"/> and <paramref name="width"/> wide, one stripe and one gap every <paramref name="period"/> metres.
        /// </summary>
        private void Painted(Vector3 at, float heading, float length, float width, float period, Texture stripes)
        {
            var go = Shape(scenery, "Road paint", ShapeKind.Box, at, new Vector3(width, 0.02f, length), Color.white);
            go.transform.eulerAngles = new Vector3(0, heading, 0);
            var r = go.GetComponent<MeshRenderer>()!;
            r.texture = stripes;
            r.textureTiling = new Vector2(1, length / period);
        }

        /// <summary>Headings (from the junction outwards) of the streets that leave junction (ns, ew).</summary>
        private IEnumerable<float> Arms(int ns, int ew)
        {
            if (ew < net.EastWestStreets - 1) yield return 0;
            if (ns < net.NorthSouthStreets - 1) yield return 90;
            if (ew > 0) yield return 180;
            if (ns > 0) yield return 270;
        }

        private Vector3 BlockCentre(int bx, int bz) => new(net.NorthSouthX(bx) + net.Spacing / 2, net.Origin.Y, net.EastWestZ(bz) + net.Spacing / 2);

        /// <summary>The four kerb sides round block (bx, bz), each with its kerb towards the block, at the block's middle.</summary>
        private StreetSpot[] BlockSides(int bx, int bz)
        {
            var c = BlockCentre(bx, bz);
            return new[]
            {
                new StreetSpot(true, bz, c.X, false, net),
                new StreetSpot(true, bz + 1, c.X, true, net),
                new StreetSpot(false, bx, c.Z, true, net),
                new StreetSpot(false, bx + 1, c.Z, false, net),
            };
        }

        private void Block(int bx, int bz)
        {
            var c = BlockCentre(bx, bz);
            var whole = new GroundRect(c.X - block / 2, c.Z - block / 2, c.X + block / 2, c.Z + block / 2);
            GroundRect? cut = null;
            if (forecourts.TryGetValue((bx, bz), out var fuel))
            {
                float half = ForecourtLength(net) / 2;
                cut = GroundRect.Of(fuel.Middle(net), -half, half, h, h + ForecourtDepth);
            }
            foreach (var piece in Subtract(whole, cut))
                Shape(scenery, "Pavement", ShapeKind.Box, new Vector3((piece.MinX + piece.MaxX) / 2, 0.1f, (piece.MinZ + piece.MaxZ) / 2),
                    new Vector3(piece.MaxX - piece.MinX, 0.2f, piece.MaxZ - piece.MinZ), style.Pavement);
            Kerbs(whole, cut);

            bool open = sites.OpenBlocks.Contains((bx, bz));
            if (cut is not null) StationBlock(c, fuel);
            else if (style.Kind == CityKind.Harbour) HarbourBlock(bx, bz, c, open);
            else if (open) Park(c);
            else DowntownBlock(c);
        }

        /// <summary>A rectangle less a cut that touches one of its sides: the up to three pieces left.</summary>
        private static IEnumerable<GroundRect> Subtract(GroundRect r, GroundRect? cut)
        {
            if (cut is not { } k || !k.Overlaps(r))
            {
                yield return r;
                yield break;
            }
            if (k.MinX > r.MinX) yield return r with { MaxX = k.MinX };
            if (k.MaxX < r.MaxX) yield return r with { MinX = k.MaxX };
            float x0 = MathF.Max(r.MinX, k.MinX), x1 = MathF.Min(r.MaxX, k.MaxX);
            if (k.MinZ > r.MinZ) yield return new GroundRect(x0, r.MinZ, x1, k.MinZ);
            if (k.MaxZ < r.MaxZ) yield return new GroundRect(x0, k.MaxZ, x1, r.MaxZ);
        }

        /// <summary>A raised kerb stone round the block, dropped where a forecourt meets the street.</summary>
        private void Kerbs(GroundRect r, GroundRect? cut)
        {
            const float w = 0.3f;
            void Strip(float x0, float z0, float x1, float z1)
            {
                foreach (var piece in Subtract(new GroundRect(x0, z0, x1, z1), cut?.Grown(0.01f)))
                    if (piece.MaxX - piece.MinX > 0.05f && piece.MaxZ - piece.MinZ > 0.05f)
                        Shape(scenery, "Kerb", ShapeKind.Box, new Vector3((piece.MinX + piece.MaxX) / 2, 0.12f, (piece.MinZ + piece.MaxZ) / 2),
                            new Vector3(piece.MaxX - piece.MinX, 0.24f, piece.MaxZ - piece.MinZ), style.Kerb);
            }
            Strip(r.MinX, r.MinZ, r.MaxX, r.MinZ + w);
            Strip(r.MinX, r.MaxZ - w, r.MaxX, r.MaxZ);
            Strip(r.MinX, r.MinZ + w, r.MinX + w, r.MaxZ - w);
            Strip(r.MaxX - w, r.MinZ + w, r.MaxX, r.MaxZ - w);
        }

        private void DowntownBlock(Vector3 c)
        {
            // Taller towards the middle of town.
            float centrality = 1 - Math.Clamp(Vector3.Distance(c, net.Origin) / (net.HalfWidthX + net.Spacing / 2), 0, 1);
            float inner = block - 2 * pd;
            float lot = (inner - 2) / 2;
            for (int lx = 0; lx < 2; lx++)
                for (int lz = 0; lz < 2; lz++)
                {
                    var at = c + new Vector3((lx - 0.5f) * (lot + 2), 0.2f, (lz - 0.5f) * (lot + 2));
                    float w = lot - rnd.Next(0, 3), d = lot - rnd.Next(0, 3);
                    bool tower = rnd.NextDouble() < 0.25 + centrality * 0.6;
                    float height = tower ? 22 + rnd.Next(0, 8) * 3.2f * (0.5f + centrality) : 9 + rnd.Next(0, 5) * 3.2f;
                    var facade = style.Facades[rnd.Next(style.Facades.Length)];
                    // Shop fronts face the nearer east-west street.
                    var b = CityProps.Building(scenery, at, new Vector3(w, height, d), facade, rnd, shop: true, heading: lz == 0 ? 0 : 180);
                    if (!tower && rnd.Next(2) == 0)
                        Shape(b.transform, "Awning", ShapeKind.Box, new Vector3(0, -height / 2 + 2.9f, -d / 2 - 0.8f), new Vector3(w * 0.62f, 0.12f, 1.6f), AwningColours[rnd.Next(AwningColours.Length)]);
                }
        }

        private static readonly Color[] AwningColours =
        {
            Color.FromHex("#B23A48"), Color.FromHex("#2F6690"), Color.FromHex("#3A7D44"), Color.FromHex("#E0A458"), Color.FromHex("#6D597A"),
        };

        private void Park(Vector3 c)
        {
            float size = block - 4;
            Shape(scenery, "Lawn", ShapeKind.Box, c + new Vector3(0, 0.22f, 0), new Vector3(size, 0.05f, size), Color.FromHex("#6FA257"));
            Shape(scenery, "Path", ShapeKind.Box, c + new Vector3(0, 0.25f, 0), new Vector3(size, 0.03f, 2.4f), Color.FromHex("#CDBF9F"));
            Shape(scenery, "Path", ShapeKind.Box, c + new Vector3(0, 0.25f, 0), new Vector3(2.4f, 0.03f, size), Color.FromHex("#CDBF9F"));
            var fountain = Shape(scenery, "Fountain", ShapeKind.Cylinder, c + new Vector3(0, 0.5f, 0), new Vector3(5, 0.6f, 5), Color.FromHex("#A9A9A4"));
            CityProps.Solid(fountain, new Vector3(5, 0.6f, 5), CityProps.PropsTag);
            Glow(scenery, "Water", ShapeKind.Cylinder, c + new Vector3(0, 0.82f, 0), new Vector3(4.2f, 0.05f, 4.2f), Color.FromHex("#4A90C2"), Color.FromHex("#0E2A40"));
            for (int i = 0; i < 10; i++)
            {
                float x = (float)(rnd.NextDouble() - 0.5) * (size - 10), z = (float)(rnd.NextDouble() - 0.5) * (size - 10);
                if (MathF.Abs(x) < 3 || MathF.Abs(z) < 3) continue;
                CityProps.Tree(scenery, c + new Vector3(x, 0.2f, z), 0.9f + (float)rnd.NextDouble() * 0.6f, style.TreeCrown);
            }
            foreach (var (x, z, heading) in new[] { (0f, 5f, 0f), (0f, -5f, 180f), (5f, 0f, 90f), (-5f, 0f, 270f) })
                CityProps.Bench(scenery, c + new Vector3(x, 0.25f, z) * 1.4f, heading);
        }

        private void Furniture()
        {
            float s = block / 36f;
            var bin = style.Kind == CityKind.Harbour ? Color.FromHex("#2F6B5E") : Color.FromHex("#2E4A3A");
            for (int bx = 0; bx < net.NorthSouthStreets - 1; bx++)
                for (int bz = 0; bz < net.EastWestStreets - 1; bz++)
                {
                    bool open = sites.OpenBlocks.Contains((bx, bz));
                    foreach (var side in BlockSides(bx, bz))
                    {
                        foreach (var a in new[] { -9f, 9f }) Item(side, a * s, p => CityProps.Lamp(scenery, p, style.Kind == CityKind.Harbour ? 6.5f : 5f));
                        float[] trees = style.Kind == CityKind.Harbour ? (open ? Array.Empty<float>() : new[] { -13.5f, 13.5f }) : new[] { -13.5f, -4.5f, 4.5f, 13.5f };
                        foreach (var a in trees)
                            if (rnd.Next(2) > 0) Item(side, a * s, p => CityProps.Tree(scenery, p, 0.8f, style.TreeCrown));
                        if (!open) Item(side, 0, p => CityProps.Bench(scenery, p, side.Heading - 90));
                        Item(side, 2.2f * s, p => CityProps.Bin(scenery, p, bin));
                    }
                }
        }

        /// <summary>Puts one piece of furniture on the pavement a metre from the kerb, unless a task place or a junction needs the ground.</summary>
        private void Item(StreetSpot side, float ahead, Action<Vector3> place)
        {
            var p = side.Point(ahead, h + 1f);
            var r = new GroundRect(p.X - 0.8f, p.Z - 0.8f, p.X + 0.8f, p.Z + 0.8f);
            if (!Free(r)) return;
            reserved.Add(r);
            place(p + new Vector3(0, 0.2f, 0));
        }
    }

    /// <summary>The ground a stop or drop zone covers on <paramref name="spot"/>'s kerb lane of <paramref name="net"/>.</summary>
    public static GroundRect ZoneArea(RoadNetwork net, StreetSpot spot)
    {
        float o = ZoneOut(net);
        return GroundRect.Of(spot, -ZoneLength / 2, ZoneLength / 2, o - ZoneWidth / 2, o + ZoneWidth / 2);
    }
}
