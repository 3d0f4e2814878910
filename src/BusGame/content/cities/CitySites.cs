using System.Numerics;

namespace CityBus.Content;

/// <summary>
/// One side of one street between two junctions: the kerb lane of traffic going east or north
/// (<see cref="Forward"/>) or west or south, on segment <see cref="Segment"/> (counted from the west or south).
/// </summary>
public readonly record struct KerbSide(bool EastWest, int Street, int Segment, bool Forward)
{
    public static KerbSide EW(int street, int segment, bool forward) => new(true, street, segment, forward);
    public static KerbSide NS(int street, int segment, bool forward) => new(false, street, segment, forward);

    /// <summary>The middle of this side's segment as a street spot of <paramref name="net"/>.</summary>
    public StreetSpot Middle(RoadNetwork net)
    {
        float along = (EastWest ? net.NorthSouthX(Segment) : net.EastWestZ(Segment)) + net.Spacing / 2;
        return new StreetSpot(EastWest, Street, along, Forward, net);
    }

    /// <summary>The block this side's kerb borders, as (column from the west, row from the south); may lie outside the grid.</summary>
    public (int X, int Z) Block => EastWest ? (Segment, Forward ? Street - 1 : Street) : (Forward ? Street : Street - 1, Segment);

    /// <summary>True when the street and segment exist in <paramref name="net"/>.</summary>
    public bool Fits(RoadNetwork net) => EastWest
        ? Street >= 0 && Street < net.EastWestStreets && Segment >= 0 && Segment < net.NorthSouthStreets - 1
        : Street >= 0 && Street < net.NorthSouthStreets && Segment >= 0 && Segment < net.EastWestStreets - 1;

    /// <summary>True when the kerb borders a block of the grid (not the open country beyond the last street).</summary>
    public bool FacesBlock(RoadNetwork net)
    {
        var (x, z) = Block;
        return x >= 0 && z >= 0 && x < net.NorthSouthStreets - 1 && z < net.EastWestStreets - 1;
    }
}

/// <summary>
/// Where a city's bus task happens: its streets' names, the named stops and drop points, the fuel stations, the
/// spawn lanes and the parks. Stops and drop points sit on kerb sides that border a block, each on a side of its own.
/// </summary>
public sealed class CitySites
{
    public required string[] EastWestNames { get; init; }
    public required string[] NorthSouthNames { get; init; }
    public required (KerbSide Side, string Name)[] Stops { get; init; }
    public required (KerbSide Side, string Name)[] Drops { get; init; }
    /// <summary>Kerb sides whose block side is a fuel forecourt.</summary>
    public required KerbSide[] Fuel { get; init; }
    public required KerbSide[] Spawns { get; init; }
    /// <summary>Blocks laid out as parks (downtown) or container yards (harbour).</summary>
    public required (int X, int Z)[] OpenBlocks { get; init; }

    public static CitySites For(CityKind kind) => kind == CityKind.Harbour ? Harbour : Downtown;

    public static readonly CitySites Downtown = new()
    {
        EastWestNames = CityMap.EastWestNames,
        NorthSouthNames = CityMap.NorthSouthNames,
        Stops = new[]
        {
            (KerbSide.EW(2, 1, true), "Market Square"),
            (KerbSide.EW(1, 2, false), "King Street"),
            (KerbSide.NS(1, 2, true), "Mill Lane"),
            (KerbSide.EW(3, 0, false), "Station Road"),
            (KerbSide.NS(3, 1, false), "Church Street"),
            (KerbSide.EW(4, 3, true), "Park Lane"),
            (KerbSide.NS(0, 1, true), "West Avenue"),
            (KerbSide.NS(4, 2, false), "East Gate"),
            (KerbSide.EW(0, 2, false), "Harbour Road"),
        },
        Drops = new[]
        {
            (KerbSide.NS(2, 0, false), "Greenfield School"),
            (KerbSide.EW(3, 2, true), "Central Station"),
            (KerbSide.EW(0, 0, false), "Riverside Works"),
            (KerbSide.EW(4, 1, true), "City Museum"),
            (KerbSide.EW(2, 3, false), "Old Town Square"),
            (KerbSide.NS(3, 3, true), "St Mary's Hospital"),
        },
        Fuel = new[] { KerbSide.EW(1, 0, true), KerbSide.NS(2, 3, true) },
        Spawns = new[]
        {
            KerbSide.EW(2, 2, true), KerbSide.NS(2, 1, false), KerbSide.EW(1, 3, false), KerbSide.NS(1, 0, true),
            KerbSide.EW(3, 1, false),
        },
        OpenBlocks = new[] { (1, 2), (3, 1) },
    };

    public static readonly CitySites Harbour = new()
    {
        EastWestNames = new[] { "Ropewalk", "Dock Road", "Customs Street", "Quay Street" },
        NorthSouthNames = new[] { "Anchor Lane", "Net Street", "Pier Road", "Salt Street", "Ferry Lane", "Lighthouse Road" },
        Stops = new[]
        {
            (KerbSide.EW(1, 2, true), "Dock Road"),
            (KerbSide.EW(2, 1, false), "Customs House"),
            (KerbSide.NS(2, 1, true), "Pier Road"),
            (KerbSide.NS(4, 0, false), "Ferry Lane"),
            (KerbSide.EW(3, 3, true), "Quay Street"),
            (KerbSide.EW(1, 4, false), "Lighthouse"),
            (KerbSide.NS(1, 2, false), "Net Street"),
            (KerbSide.EW(2, 0, true), "Anchor Lane"),
        },
        Drops = new[]
        {
            (KerbSide.EW(3, 1, true), "Harbour Front"),
            (KerbSide.EW(1, 0, false), "Fish Market"),
            (KerbSide.NS(5, 1, false), "Container Terminal"),
            (KerbSide.EW(2, 3, false), "Maritime Museum"),
            (KerbSide.EW(3, 4, true), "Ferry Terminal"),
            (KerbSide.NS(3, 0, true), "Dock Works"),
        },
        Fuel = new[] { KerbSide.EW(0, 1, false), KerbSide.NS(3, 2, false) },
        Spawns = new[]
        {
            KerbSide.EW(1, 1, true), KerbSide.EW(2, 4, true), KerbSide.NS(2, 2, false), KerbSide.NS(4, 1, true),
            KerbSide.EW(0, 3, false),
        },
        OpenBlocks = new[] { (0, 0), (4, 0), (3, 1) },
    };

    /// <summary>Every kerb side that holds a stop, a drop point, a station or a spawn lane.</summary>
    public IEnumerable<KerbSide> TaskSides()
    {
        foreach (var s in Stops) yield return s.Side;
        foreach (var d in Drops) yield return d.Side;
        foreach (var f in Fuel) yield return f;
        foreach (var s in Spawns) yield return s;
    }

    /// <summary>
    /// Why these sites cannot be built on <paramref name="net"/> (a side off the grid, a stop facing open country,
    /// two places on one side), or null when they can.
    /// </summary>
    public string? Problem(RoadNetwork net)
    {
        var seen = new HashSet<KerbSide>();
        foreach (var side in TaskSides())
        {
            if (!side.Fits(net)) return $"{side} is not a street segment of {net.Name}";
            if (!seen.Add(side)) return $"{side} holds two places";
        }
        foreach (var side in Stops.Select(s => s.Side).Concat(Drops.Select(d => d.Side)).Concat(Fuel))
            if (!side.FacesBlock(net)) return $"{side} faces no block of {net.Name}";
        return null;
    }
}

/// <summary>A rectangle on the ground (world X and Z), for keeping things out of each other's way.</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static GroundRect Around(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));

    /// <summary>The rectangle from <paramref name="ahead0"/> to <paramref name="ahead1"/> along a spot's traffic and from <paramref name="out0"/> to <paramref name="out1"/> towards its kerb.</summary>
    public static GroundRect Of(StreetSpot spot, float ahead0, float ahead1, float out0, float out1) =>
        Around(spot.Point(ahead0, out0), spot.Point(ahead1, out1));

    public bool Overlaps(GroundRect o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;

    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

    public GroundRect Grown(float by) => new(MinX - by, MinZ - by, MaxX + by, MaxZ + by);

    public Vector3 Centre => new((MinX + MaxX) / 2, 0, (MinZ + MaxZ) / 2);
}
