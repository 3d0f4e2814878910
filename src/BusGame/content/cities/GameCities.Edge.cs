using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

public static partial class GameCities
{
    private sealed partial class Builder
    {
        /// <summary>Depth of the ring of low buildings beyond the last streets.</summary>
        private const float RingDepth = 14f;

        /// <summary>The outer kerb sides of the grid, each at the middle of its street, kerb outwards.</summary>
        private IEnumerable<(StreetSpot Spot, bool Quay)> OuterSides()
        {
            yield return (new StreetSpot(true, 0, net.Origin.X, true, net), false);
            yield return (new StreetSpot(true, net.EastWestStreets - 1, net.Origin.X, false, net), style.Kind == CityKind.Harbour);
            yield return (new StreetSpot(false, 0, net.Origin.Z, false, net), false);
            yield return (new StreetSpot(false, net.NorthSouthStreets - 1, net.Origin.Z, true, net), false);
        }

        /// <summary>Pavements beyond the last streets, lamps along them, and a closed edge: low buildings, then hills or a wall; the harbour's north is its quay.</summary>
        private void Edge()
        {
            foreach (var (spot, quay) in OuterSides())
            {
                bool eastWest = spot.EastWest;
                // East-west edges run past the corners; north-south ones stop at them.
                float half = (eastWest ? net.HalfWidthX : net.HalfDepthZ) + h + (eastWest ? pd : 0);
                var f = SideFrame(scenery, "Edge", spot);
                Shape(f, "Pavement", ShapeKind.Box, new Vector3(h + pd / 2, 0.1f, 0), new Vector3(pd, 0.2f, half * 2), style.Pavement);
                Shape(f, "Kerb", ShapeKind.Box, new Vector3(h + 0.15f, 0.12f, 0), new Vector3(0.3f, 0.24f, half * 2), style.Kerb);
                int segments = eastWest ? net.NorthSouthStreets - 1 : net.EastWestStreets - 1;
                for (int k = 0; k < segments; k++)
                {
                    float mid = (eastWest ? net.NorthSouthX(k) : net.EastWestZ(k)) + net.Spacing / 2;
                    var side = spot with { Along = mid };
                    foreach (var a in new[] { -9f, 9f })
                        Item(side, a, p => CityProps.Lamp(scenery, p, style.Kind == CityKind.Harbour ? 6.5f : 5f));
                    if (style.Kind == CityKind.Downtown) Item(side, 0, p => CityProps.Tree(scenery, p, 0.85f, style.TreeCrown));
                }
                if (quay) continue;
                Ring(f, half + (eastWest ? RingDepth + 1 : 0));
            }
            if (style.Kind == CityKind.Harbour)
            {
                Waterfront();
                Wall();
            }
            Hills();
        }

        /// <summary>A row of low buildings facing the street from beyond its far pavement, in a frame whose X points away from the city.</summary>
        private void Ring(Transform f, float half)
        {
            float z = -half;
            while (z < half - 6)
            {
                float w = MathF.Min(10 + rnd.Next(0, 7), half - z);
                var foot = new Vector3(h + pd + 1 + RingDepth / 2, 0, z + w / 2);
                var colour = style.Facades[rnd.Next(style.Facades.Length)];
                if (style.Kind == CityKind.Harbour)
                    Shed(f, foot, new Vector3(w - 1, 6 + rnd.Next(0, 3), RingDepth), ShedColours[rnd.Next(ShedColours.Length)], 90);
                else
                    CityProps.Building(f, foot, new Vector3(w - 1, 7 + rnd.Next(0, 3) * 3.2f, RingDepth), colour, rnd, shop: rnd.Next(2) == 0, heading: 90);
                z += w;
            }
        }

        private void Hills()
        {
            var greens = style.Kind == CityKind.Harbour
                ? new[] { Color.FromHex("#6E7D62"), Color.FromHex("#7C8A6C"), Color.FromHex("#5F6E58") }
                : new[] { Color.FromHex("#4E7A3F"), Color.FromHex("#5C8A48"), Color.FromHex("#46703A") };
            float reach = MathF.Max(net.HalfWidthX, net.HalfDepthZ) + 90;
            int count = 18;
            for (int i = 0; i < count; i++)
            {
                float a = i * 2 * MathF.PI / count + (float)rnd.NextDouble() * 0.2f;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                // The harbour's hills stay behind the town, not out at sea.
                if (style.Kind == CityKind.Harbour && dir.Z > 0.2f) continue;
                float r = reach + (float)rnd.NextDouble() * 70;
                var at = net.Origin + new Vector3(dir.X * r * (net.HalfWidthX + 90) / reach, -6, dir.Z * r * (net.HalfDepthZ + 90) / reach);
                float size = 70 + rnd.Next(0, 60);
                Shape(scenery, "Hill", ShapeKind.Sphere, at, new Vector3(size, 26 + rnd.Next(0, 20), size * 0.8f), greens[rnd.Next(greens.Length)]);
            }
        }
    }
}
