/*
 * Builds the harbour city's own scenery: the filling of its blocks, and the quay, ship and wall
 * that close its edge. HarbourBlock fills one block with a container yard or one of three building
 * layouts, while Edge calls Waterfront and then Wall once the street edges are done. Shed,
 * BrickShed, Stacks and Container are the shared parts those methods place, and Shed also serves
 * the ring of buildings beyond the last streets. Sizes and colours are drawn from the builder's
 * shared rnd as the pieces are placed, so adding, removing or reordering a draw changes what later
 * calls get. Positions derive from net and the block centre, with east along +X and north along
 * +Z.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

public static partial class GameCities
{
    private static readonly Color[] ShedColours =
    {
        Color.FromHex("#5C7A8A"), Color.FromHex("#4F6F5A"), Color.FromHex("#8A8F94"), Color.FromHex("#8E4B32"), Color.FromHex("#B8B09A"),
    };

    private static readonly Color[] ContainerColours =
    {
        Color.FromHex("#C0392B"), Color.FromHex("#2471A3"), Color.FromHex("#F1C40F"), Color.FromHex("#27AE60"), Color.FromHex("#E67E22"),
        Color.FromHex("#8E44AD"), Color.FromHex("#7F8C8D"), Color.FromHex("#16A085"), Color.FromHex("#D35400"), Color.FromHex("#ECF0F1"),
        Color.FromHex("#1F3A93"), Color.FromHex("#943126"),
    };

    /// <summary>
    /// Metres. Stacks adds its gaps to these to get its grid spacing, and ContainerYard and
    /// Waterfront repeat the same 0.4 m end gap when they work out how many columns fit, so the
    /// three must change together.
    /// </summary>
    private const float ContainerLength = 6.1f, ContainerWidth = 2.44f, ContainerHeight = 2.6f;

    private sealed partial class Builder
    {
        /// <summary>World Z of the quay's edge, where the land ends and the sea begins.</summary>
        private float QuayEdge => net.MaxZ + net.RoadWidth / 2 + style.PavementDepth + 28f;

        /// <summary>
        /// Fills the block at column bx and row bz, centred on c. The buildable square is what
        /// remains of block after pd is taken off both sides, and a yard takes all of it instead of
        /// buildings.
        /// </summary>
        private void HarbourBlock(int bx, int bz, Vector3 c, bool yard)
        {
            float inner = block - 2 * pd;
            if (yard)
            {
                ContainerYard(c, inner);
                return;
            }
            // One block east adds 1 and one block north adds 2, neither a multiple of 3, so blocks
            // facing each other across a street get different layouts: (0,0) gives 0, (1,0) gives
            // 1, (0,1) gives 2 and (1,1) gives 0 again.
            switch ((bx + 2 * bz) % 3)
            {
                case 0:
                    // Two long warehouses back to back, doors to the east-west streets.
                    float depth = (inner - 4) / 2;
                    // Each shed is centred half its depth plus 2 m from the middle, which leaves a
                    // 4 m gap and puts the front on the building line. With inner at 40, depth is
                    // 18 and the centres are at -11 and 11, so the sheds cover 2 to 20 m on either
                    // side.
                    Shed(scenery, c + new Vector3(0, 0.2f, -(depth / 2 + 2)), new Vector3(inner, 8 + rnd.Next(0, 3), depth), ShedColours[rnd.Next(ShedColours.Length)], 0);
                    Shed(scenery, c + new Vector3(0, 0.2f, depth / 2 + 2), new Vector3(inner, 8 + rnd.Next(0, 3), depth), ShedColours[rnd.Next(ShedColours.Length)], 180);
                    break;
                case 1:
                    // Brick sheds side by side with saw-tooth roofs, doors to the north-south streets.
                    float width = (inner - 3) / 2;
                    // The quarter turn swaps the axes: inner, given as X, runs north-south, and
                    // width, given as Z, runs east-west. The 1.5 m offsets leave 3 m between the
                    // two sheds.
                    BrickShed(c + new Vector3(-(width / 2 + 1.5f), 0.2f, 0), new Vector3(inner, 7 + rnd.Next(0, 2), width), 270);
                    BrickShed(c + new Vector3(width / 2 + 1.5f, 0.2f, 0), new Vector3(inner, 7 + rnd.Next(0, 2), width), 90);
                    break;
                default:
                    // A brick office by a corrugated shed.
                    float office = inner * 0.42f;
                    // With inner at 40 the offices are 16.8 m wide and cover X from -20 to -3.2,
                    // and the shed is 22.2 m wide and covers -2.2 to 20, which leaves a 1 m gap.
                    // The two offices are also 1 m apart, since each is 1 m shorter than half the
                    // block.
                    CityProps.Building(scenery, c + new Vector3(-(inner - office) / 2, 0.2f, -inner / 4), new Vector3(office, 12 + rnd.Next(0, 3) * 3.2f, inner / 2 - 1),
                        style.Facades[rnd.Next(style.Facades.Length)], rnd, shop: true);
                    CityProps.Building(scenery, c + new Vector3(-(inner - office) / 2, 0.2f, inner / 4), new Vector3(office, 9, inner / 2 - 1),
                        style.Facades[rnd.Next(style.Facades.Length)], rnd, shop: false, heading: 180);
                    // Its length (local X) runs north-south once turned, so it fills the block's east part and its doors face the east street.
                    Shed(scenery, c + new Vector3(office / 2 + 0.5f, 0.2f, 0), new Vector3(inner, 9, inner - office - 1), ShedColours[rnd.Next(ShedColours.Length)], 270);
                    break;
            }
        }

        /// <summary>
        /// A corrugated shed standing on <paramref name="foot"/>: sheet walls, a pitched roof, roller doors and a strip of
        /// lit windows on its front (-Z before the turn by <paramref name="heading"/>).
        /// </summary>
        private void Shed(Transform parent, Vector3 foot, Vector3 size, Color colour, float heading)
        {
            // The box is placed by its centre, so it is raised by half its height to stand on
            // foot. The parts below are its children, positioned in metres from that centre: the
            // ground is at -size.Y / 2 and the top of the walls at size.Y / 2.
            var s = Shape(parent, "Shed", ShapeKind.Box, foot + new Vector3(0, size.Y / 2, 0), size, colour);
            s.transform.localEulerAngles = new Vector3(0, heading, 0);
            CityProps.Solid(s, size, CityProps.BuildingTag);
            var r = s.GetComponent<MeshRenderer>()!;
            r.texture = FacadeTextures.Corrugated();
            // One repeat for each 0.9 m of length, rounded so that a whole number fits: a 36 m
            // shed gets 40.
            r.textureTiling = new Vector2(MathF.Round(size.X / 0.9f), 1);
            var t = s.transform;
            const float pitch = 14f;
            // Height of the ridge above the walls. A shed 14 m deep gives tan 14° × 7, about 1.75
            // m.
            float rise = MathF.Tan(pitch * MathUtil.Deg2Rad) * size.Z / 2;
            var roof = Color.Lerp(colour, Color.FromHex("#3A3D42"), 0.6f);
            foreach (var side in new[] { -1f, 1f })
            {
                // Each slab is centred a quarter of the depth out and halfway up the rise, so the
                // pair meets over the middle. Dividing by the cosine turns the level half depth
                // into the length along the slope, and the extra 0.5 m gives overhang.
                var slope = Shape(t, "Roof", ShapeKind.Box, new Vector3(0, size.Y / 2 + rise / 2, side * size.Z / 4),
                    new Vector3(size.X + 0.6f, 0.25f, size.Z / 2 / MathF.Cos(pitch * MathUtil.Deg2Rad) + 0.5f), roof);
                slope.transform.localEulerAngles = new Vector3(side * pitch, 0, 0);
            }
            Shape(t, "Gable", ShapeKind.Box, new Vector3(0, size.Y / 2 + rise / 3, 0), new Vector3(size.X - 0.2f, rise * 0.66f, size.Z / 2), colour);
            // One door for each full 10 m and at least one, so the short sheds of the outer ring
            // still get theirs. Each is centred in an equal bay: 36 m gives three, at -12, 0 and
            // 12.
            int doors = Math.Max(1, (int)(size.X / 10));
            for (int i = 0; i < doors; i++)
            {
                float x = -size.X / 2 + (i + 0.5f) * size.X / doors;
                // Raising the centre by half the door's 4.8 m height sets it on the ground. The
                // 0.05 m offset is more than half its thickness, so its back clears the wall by 1
                // cm and the two surfaces do not flicker through each other.
                var door = Shape(t, "Roller door", ShapeKind.Box, new Vector3(x, -size.Y / 2 + 2.4f, -size.Z / 2 - 0.05f), new Vector3(4.2f, 4.8f, 0.08f), Color.Lerp(colour, Color.black, 0.35f));
                door.GetComponent<MeshRenderer>()!.texture = FacadeTextures.Corrugated();
                door.GetComponent<MeshRenderer>()!.textureTiling = new Vector2(1, 12);
            }
            CityProps.Glow(t, "Clerestory", ShapeKind.Box, new Vector3(0, size.Y / 2 - 1.2f, -size.Z / 2 - 0.05f), new Vector3(size.X * 0.8f, 0.6f, 0.06f), Color.FromHex("#FFD98A"), Color.FromHex("#9A7436"));
        }

        /// <summary>A brick shed with lit windows and a saw-tooth roof of north lights.</summary>
        private void BrickShed(Vector3 foot, Vector3 size, float heading)
        {
            // The roof parts below are children of the returned object and are set at size.Y / 2,
            // so they rely on its transform lying at the middle of the building's height.
            var b = CityProps.Building(scenery, foot, size, style.Facades[rnd.Next(style.Facades.Length)], rnd, shop: false, heading: heading);
            int teeth = Math.Max(2, (int)(size.X / 7));
            var t = b.transform;
            for (int i = 0; i < teeth; i++)
            {
                float x = -size.X / 2 + (i + 0.5f) * size.X / teeth;
                // The slab is tilted 20° about Z, which shortens its level reach. Making it 1.05
                // bays long offsets that (1.05 × cos 20° is about 0.99), so neighbouring teeth
                // almost touch.
                var tooth = Shape(t, "North light", ShapeKind.Box, new Vector3(x, size.Y / 2 + 1.3f, 0), new Vector3(size.X / teeth * 1.05f, 0.25f, size.Z), Color.FromHex("#4A4F56"));
                tooth.transform.localEulerAngles = new Vector3(0, 0, 20);
                // The upright pane sits 0.45 of a bay towards +X from the slab's centre, closing
                // the opening under its raised end.
                CityProps.Glow(t, "North light glass", ShapeKind.Box, new Vector3(x + size.X / teeth * 0.45f, size.Y / 2 + 1.1f, 0), new Vector3(0.08f, 1.9f, size.Z * 0.96f), Color.FromHex("#9FB8C8"), Color.FromHex("#2E3E4A"));
            }
        }

        /// <summary>One container box, its length along local X of <paramref name="parent"/>.</summary>
        private void Container(Transform parent, Vector3 at, Color colour)
        {
            // The position is the centre of the box. No collider is added here, because Stacks
            // puts a single one round the whole group.
            var box = Shape(parent, "Container", ShapeKind.Box, at, new Vector3(ContainerLength, ContainerHeight, ContainerWidth), colour);
            var r = box.GetComponent<MeshRenderer>()!;
            r.texture = FacadeTextures.Corrugated();
            r.textureTiling = new Vector2(14, 1);
        }

        /// <summary>
        /// Containers in rows of stacks one to <paramref name="maxHigh"/> high under a frame at <paramref name="origin"/>,
        /// with one solid box round the whole lot.
        /// </summary>
        private void Stacks(Transform parent, string name, Vector3 origin, float heading, int rows, int columns, int maxHigh)
        {
            // The origin is the middle of the lot at the level the lowest containers stand on, so
            // the same code serves the ground, the quay and a ship's deck.
            var g = CityProps.Group(parent, name, origin, heading);
            float pitchX = ContainerLength + 0.4f, pitchZ = ContainerWidth + 0.3f;
            int tallest = 1;
            for (int row = 0; row < rows; row++)
                for (int col = 0; col < columns; col++)
                {
                    // The upper bound of Next is exclusive, so this gives 1 to maxHigh.
                    int high = 1 + rnd.Next(maxHigh);
                    tallest = Math.Max(tallest, high);
                    for (int k = 0; k < high; k++)
                        Container(g, new Vector3((col - (columns - 1) / 2f) * pitchX, ContainerHeight * (k + 0.5f), (row - (rows - 1) / 2f) * pitchZ), ContainerColours[rnd.Next(ContainerColours.Length)]);
                }
            var extent = new Vector3(columns * pitchX, tallest * ContainerHeight, rows * pitchZ);
            g.gameObject.tag = CityProps.BuildingTag;
            // The collider reaches the tallest stack over the whole footprint, so the air above
            // lower stacks and the gaps between containers are solid too. One box replaces a
            // collider for each container.
            var solid = g.gameObject.AddComponent<BoxCollider>();
            solid.center = new Vector3(0, extent.Y / 2, 0);
            solid.size = extent;
        }

        /// <summary>
        /// Fences the square, surfaces it and sets two lots of three rows a quarter of the way in
        /// from the south and north sides, leaving an aisle between them.
        /// </summary>
        private void ContainerYard(Vector3 c, float inner)
        {
            var fence = Color.FromHex("#8C949B");
            foreach (var (x, z, w, d) in new[] { (0f, -inner / 2, inner, 0.1f), (0f, inner / 2, inner, 0.1f), (-inner / 2, 0f, 0.1f, inner), (inner / 2, 0f, 0.1f, inner) })
                Shape(scenery, "Fence", ShapeKind.Box, c + new Vector3(x, 1.2f, z), new Vector3(w, 2f, d), fence);
            Shape(scenery, "Yard", ShapeKind.Box, c + new Vector3(0, 0.21f, 0), new Vector3(inner, 0.02f, inner), Color.FromHex("#6C6F73"));
            // Keeps 2 m free at each end of a row: with inner at 40, 36 / 6.5 gives 5 columns. The
            // minimum of 1 keeps a small yard from having none.
            int columns = Math.Max(1, (int)((inner - 4) / (ContainerLength + 0.4f)));
            Stacks(scenery, "Container stacks", c + new Vector3(0, 0.2f, -inner / 4), 0, 3, columns, 4);
            Stacks(scenery, "Container stacks", c + new Vector3(0, 0.2f, inner / 4), 0, 3, columns, 3);
        }

        /// <summary>The quay north of the last street: an apron with cranes and containers, bollards on its edge, a moored ship and the sea.</summary>
        private void Waterfront()
        {
            // Everything here is placed from these two lines, the apron's landward side and its
            // seaward edge, so the waterfront follows the grid when its size changes.
            float apronStart = net.MaxZ + h + pd, edge = QuayEdge;
            float x0 = net.MinX - 80, x1 = net.MaxX + 80, cx = net.Origin.X;
            Shape(scenery, "Quay apron", ShapeKind.Box, new Vector3(cx, 0.05f, (apronStart + edge) / 2), new Vector3(x1 - x0, 0.1f, edge - apronStart), Color.FromHex("#9A9A94"));
            Shape(scenery, "Quay edge", ShapeKind.Box, new Vector3(cx, 0.2f, edge - 0.4f), new Vector3(x1 - x0, 0.3f, 0.8f), Color.FromHex("#E2C94A"));
            // Runs from 0.2 m down to -3.2 m, below the sea's surface at -1.1, so no gap shows
            // between the quay and the water.
            Shape(scenery, "Quay wall", ShapeKind.Box, new Vector3(cx, -1.5f, edge + 0.5f), new Vector3(x1 - x0, 3.4f, 1f), Color.FromHex("#6F6A60"));
            // The plane is 600 m deep and centred 300 m out, so its near side lies on the quay's
            // edge.
            var water = Glow(scenery, "Sea", ShapeKind.Plane, new Vector3(cx, -1.1f, edge + 300), new Vector3(1400, 1, 600), Color.FromHex("#2C5F7C"), Color.FromHex("#0B1C26"));
            water.GetComponent<MeshRenderer>()!.castShadows = false;
            for (float x = x0 + 4; x < x1 - 4; x += 9)
            {
                var bollard = Shape(scenery, "Bollard", ShapeKind.Cylinder, new Vector3(x, 0.45f, edge - 1.4f), new Vector3(0.5f, 0.7f, 0.5f), Color.FromHex("#2B2E33"));
                CityProps.Solid(bollard, new Vector3(0.5f, 0.7f, 0.5f), CityProps.PropsTag);
                Shape(scenery, "Bollard cap", ShapeKind.Cylinder, new Vector3(x, 0.84f, edge - 1.4f), new Vector3(0.7f, 0.1f, 0.7f), Color.FromHex("#2B2E33"));
            }
            var cranes = new[] { cx - 90f, cx, cx + 90f };
            foreach (var x in cranes) Crane(new Vector3(x, 0.1f, edge - 2));
            // Container rows along the back of the apron, clear of the crane legs.
            for (int i = 0; i <= cranes.Length; i++)
            {
                float from = i == 0 ? x0 + 10 : cranes[i - 1] + 12, to = i == cranes.Length ? x1 - 10 : cranes[i] - 12;
                int columns = (int)((to - from) / (ContainerLength + 0.4f));
                // The outer stretches shrink with the grid and can even turn negative. If the
                // first is 8 m long it holds one column and is skipped; the 66 m between two
                // cranes hold ten.
                if (columns < 2) continue;
                Stacks(scenery, "Quay containers", new Vector3((from + to) / 2, 0.1f, apronStart + 9), 0, 2, columns, 3);
            }
            Ship(new Vector3(cx + 20, 0, edge + 13));
        }

        /// <summary>A ship-to-shore crane on the quay: four legs, a portal, and a boom reaching over the water.</summary>
        private void Crane(Vector3 seaLeg)
        {
            // The group's origin lies midway between the two seaward legs, at ground level. Local
            // +Z points out to sea, and the landward legs stand 16 m behind.
            var g = CityProps.Group(scenery, "Crane", seaLeg, 0);
            var red = Color.FromHex("#C8402E");
            var white = Color.FromHex("#E8E6E0");
            const float span = 16, gauge = 14, height = 26;
            foreach (var x in new[] { -gauge / 2, gauge / 2 })
                foreach (var z in new[] { 0f, -span })
                {
                    var leg = Shape(g, "Crane leg", ShapeKind.Box, new Vector3(x, height / 2, z), new Vector3(1.1f, height, 1.1f), red);
                    // Each leg is made solid by itself, which leaves the space under the portal
                    // open.
                    CityProps.Solid(leg, new Vector3(1.1f, height, 1.1f), CityProps.PropsTag);
                }
            foreach (var z in new[] { 0f, -span })
                Shape(g, "Portal beam", ShapeKind.Box, new Vector3(0, height - 0.6f, z), new Vector3(gauge + 1.2f, 1.2f, 1.2f), red);
            foreach (var x in new[] { -gauge / 2, gauge / 2 })
            {
                Shape(g, "Side beam", ShapeKind.Box, new Vector3(x, height * 0.55f, -span / 2), new Vector3(0.8f, 0.8f, span), red);
                // Sixty metres centred 12 m out reaches from 18 m behind the seaward legs to 42 m
                // beyond them, right across the moored ship.
                Shape(g, "Boom", ShapeKind.Box, new Vector3(x * 0.4f, height + 1.2f, 12), new Vector3(1.2f, 1.6f, 60), white);
            }
            Shape(g, "Machinery house", ShapeKind.Box, new Vector3(0, height + 3, -span - 2), new Vector3(8, 4, 6), white);
            Glow(g, "Cab", ShapeKind.Box, new Vector3(0, height - 1.6f, 6), new Vector3(2.6f, 2f, 2.6f), Color.FromHex("#FFE6A8"), Color.FromHex("#8A6A30"));
            Shape(g, "Cable", ShapeKind.Box, new Vector3(0, height - 6, 22), new Vector3(0.08f, 12, 0.08f), Color.FromHex("#222222"));
            // Hangs about 13.5 m above the quay. The ship's deck containers can reach 12.3 m (4.5
            // m of hull and three boxes), so a lower spreader or a higher stack would make them
            // meet.
            Shape(g, "Spreader", ShapeKind.Box, new Vector3(0, height - 12.3f, 22), new Vector3(6.4f, 0.5f, 2.6f), Color.FromHex("#E2C94A"));
            Glow(g, "Warning light", ShapeKind.Sphere, new Vector3(0, height + 5.4f, -span - 2), new Vector3(0.6f, 0.6f, 0.6f), Color.FromHex("#FF4A3A"), Color.FromHex("#FF2A1A"));
        }

        /// <summary>
        /// Moored along X with the bow towards +X. The caller's centre is 13 m off the quay's edge
        /// and the beam is 20 m, so the hull lies 3 m from the edge.
        /// </summary>
        private void Ship(Vector3 centre)
        {
            var g = CityProps.Group(scenery, "Container ship", centre, 0);
            const float length = 110, beam = 20;
            // Covers -2.1 to 4.5 m in height, so the deck is at 4.5, where the bridge and the
            // containers stand. A change to the hull's height must move them as well.
            Shape(g, "Hull", ShapeKind.Box, new Vector3(0, 1.2f, 0), new Vector3(length, 6.6f, beam), Color.FromHex("#1F2F45"));
            Shape(g, "Boot topping", ShapeKind.Box, new Vector3(0, -1.2f, 0), new Vector3(length + 0.1f, 1.4f, beam + 0.1f), Color.FromHex("#8E2B22"));
            Shape(g, "Bow", ShapeKind.Cylinder, new Vector3(length / 2, 1.2f, 0), new Vector3(beam * 0.9f, 6.6f, beam), Color.FromHex("#1F2F45"));
            var bridge = Shape(g, "Bridge", ShapeKind.Box, new Vector3(-length / 2 + 9, 10, 0), new Vector3(12, 11, beam - 2), Color.FromHex("#F2F2EE"));
            for (int deck = 0; deck < 3; deck++)
                Glow(bridge.transform, "Bridge windows", ShapeKind.Box, new Vector3(6.05f, -3 + deck * 3.2f, 0), new Vector3(0.05f, 1.1f, beam - 4), Color.FromHex("#FFE3A0"), Color.FromHex("#A07A30"));
            Shape(g, "Funnel", ShapeKind.Box, new Vector3(-length / 2 + 5, 17.5f, 0), new Vector3(4, 5, 5), Color.FromHex("#C8402E"));
            // Eleven columns take 71.5 m, from -27.75 to 43.75 along the ship, between the bridge,
            // which ends at -40, and the bow. Six rows take 16.4 m of the 20 m beam.
            Stacks(g, "Deck containers", new Vector3(8, 4.5f, 0), 0, 6, 11, 3);
        }

        /// <summary>A harbour wall beyond the ring of sheds on the land sides.</summary>
        private void Wall()
        {
            // The first four terms reach the back of the buildings that Ring places, and the last
            // 3 m keep the wall clear of them.
            float gap = h + pd + 1 + RingDepth + 3;
            float west = net.MinX - gap, east = net.MaxX + gap, south = net.MinZ - gap, north = QuayEdge - 1;
            var brick = Color.FromHex("#7D3B2C");
            // The extra metre carries this wall past the outer faces of the two side walls, which
            // closes the corners. The north has no wall, as the quay ends the land there; the side
            // walls stop 1 m short of its edge.
            Shape(scenery, "Harbour wall", ShapeKind.Box, new Vector3((west + east) / 2, 1.4f, south), new Vector3(east - west + 1, 2.8f, 0.8f), brick);
            Shape(scenery, "Harbour wall", ShapeKind.Box, new Vector3(west, 1.4f, (south + north) / 2), new Vector3(0.8f, 2.8f, north - south), brick);
            Shape(scenery, "Harbour wall", ShapeKind.Box, new Vector3(east, 1.4f, (south + north) / 2), new Vector3(0.8f, 2.8f, north - south), brick);
        }
    }
}
