using System.Numerics;

namespace CityBus;

/// <summary>State of one signal head at a junction, as drivers read it.</summary>
public enum SignalState { Green, Amber, Red }

/// <summary>
/// The street grid of one city: east-west streets (along X) and north-south streets (along Z) crossing at
/// junctions, one lane each way, traffic on the right. Streets are numbered from the south (east-west) and from
/// the west (north-south), from 0. Every junction has traffic lights whose phase is a pure function of the game
/// clock, so the lamps, the traffic and the autopilot always agree without sharing any state.
/// Headings are degrees about +Y: 0 north (+Z), 90 east (+X), 180 south, 270 west.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>Seconds of one full signal cycle: east-west green and amber, then north-south green and amber.</summary>
    public const float SignalCycle = 16f;
    public const float GreenSeconds = 6f;
    public const float AmberSeconds = 2f;

    public RoadNetwork(string name, Vector3 origin, int eastWestStreets, int northSouthStreets, float spacing,
        float roadWidth = 12f, float laneOffset = 2f)
    {
        if (eastWestStreets < 2 || northSouthStreets < 2) throw new ArgumentOutOfRangeException(nameof(eastWestStreets), "a city needs at least two streets each way");
        Name = name;
        Origin = origin;
        EastWestStreets = eastWestStreets;
        NorthSouthStreets = northSouthStreets;
        Spacing = spacing;
        RoadWidth = roadWidth;
        LaneOffset = laneOffset;
    }

    /// <summary>Downtown: five streets each way, 48 m apart, round the world origin.</summary>
    public static readonly RoadNetwork City1 = new("Downtown", Vector3.Zero, 5, 5, 48f);

    /// <summary>The harbour: four east-west and six north-south streets, 52 m apart, a kilometre north of downtown.</summary>
    public static readonly RoadNetwork City2 = new("Harbour", new Vector3(0, 0, 1000), 4, 6, 52f);

    public static RoadNetwork For(City city) => city == City.City2 ? City2 : City1;

    public string Name { get; }
    public Vector3 Origin { get; }
    public int EastWestStreets { get; }
    public int NorthSouthStreets { get; }
    public float Spacing { get; }
    public float RoadWidth { get; }
    /// <summary>From a street's centre line to the middle of each lane.</summary>
    public float LaneOffset { get; }

    /// <summary>Half the width of the grid along X (from the centre to the westmost and eastmost street).</summary>
    public float HalfWidthX => (NorthSouthStreets - 1) / 2f * Spacing;
    /// <summary>Half the depth of the grid along Z.</summary>
    public float HalfDepthZ => (EastWestStreets - 1) / 2f * Spacing;

    public float MinX => Origin.X - HalfWidthX;
    public float MaxX => Origin.X + HalfWidthX;
    public float MinZ => Origin.Z - HalfDepthZ;
    public float MaxZ => Origin.Z + HalfDepthZ;

    /// <summary>Z of east-west street <paramref name="street"/>.</summary>
    public float EastWestZ(int street) => MinZ + street * Spacing;

    /// <summary>X of north-south street <paramref name="street"/>.</summary>
    public float NorthSouthX(int street) => MinX + street * Spacing;

    /// <summary>Centre of the junction of north-south street <paramref name="ns"/> and east-west street <paramref name="ew"/>.</summary>
    public Vector3 Junction(int ns, int ew) => new(NorthSouthX(ns), Origin.Y, EastWestZ(ew));

    /// <summary>True when <paramref name="p"/> lies within the grid's outer streets (roads included).</summary>
    public bool Contains(Vector3 p, float margin = 0f)
    {
        float h = RoadWidth / 2 + margin;
        return p.X >= MinX - h && p.X <= MaxX + h && p.Z >= MinZ - h && p.Z <= MaxZ + h;
    }

    /// <summary>
    /// The middle of the lane of a street at <paramref name="along"/> (a world X for east-west streets, a world Z
    /// for north-south ones) for traffic going east or north (<paramref name="forward"/>) or west or south.
    /// </summary>
    public Vector3 LanePoint(bool eastWest, int street, float along, bool forward)
    {
        if (eastWest) return new Vector3(along, Origin.Y, EastWestZ(street) + (forward ? -LaneOffset : LaneOffset));
        return new Vector3(NorthSouthX(street) + (forward ? LaneOffset : -LaneOffset), Origin.Y, along);
    }

    /// <summary>Heading of traffic on an east-west or north-south street going east/north or west/south.</summary>
    public static float Heading(bool eastWest, bool forward) => eastWest ? (forward ? 90f : 270f) : (forward ? 0f : 180f);

    /// <summary>Unit direction of a heading in degrees.</summary>
    public static Vector3 Direction(float headingDegrees)
    {
        float r = headingDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    /// <summary>
    /// The street nearest to <paramref name="p"/>: whether it runs east-west, its number and the distance from its
    /// centre line. Inside a junction either street may be returned.
    /// </summary>
    public (bool EastWest, int Street, float Off) NearestStreet(Vector3 p)
    {
        int ew = Math.Clamp((int)MathF.Round((p.Z - MinZ) / Spacing), 0, EastWestStreets - 1);
        int ns = Math.Clamp((int)MathF.Round((p.X - MinX) / Spacing), 0, NorthSouthStreets - 1);
        float offEw = p.Z - EastWestZ(ew), offNs = p.X - NorthSouthX(ns);
        return MathF.Abs(offEw) <= MathF.Abs(offNs) ? (true, ew, offEw) : (false, ns, offNs);
    }

    /// <summary>The junction nearest to <paramref name="p"/>.</summary>
    public (int Ns, int Ew) NearestJunction(Vector3 p) =>
        (Math.Clamp((int)MathF.Round((p.X - MinX) / Spacing), 0, NorthSouthStreets - 1),
         Math.Clamp((int)MathF.Round((p.Z - MinZ) / Spacing), 0, EastWestStreets - 1));

    /// <summary>True when <paramref name="p"/> lies on a road surface (a street or a junction).</summary>
    public bool OnRoad(Vector3 p)
    {
        if (!Contains(p)) return false;
        var (_, _, off) = NearestStreet(p);
        return MathF.Abs(off) <= RoadWidth / 2;
    }

    /// <summary>True when <paramref name="p"/> is inside the square where two streets cross.</summary>
    public bool InJunction(Vector3 p)
    {
        var (ns, ew) = NearestJunction(p);
        var j = Junction(ns, ew);
        return MathF.Abs(p.X - j.X) <= RoadWidth / 2 && MathF.Abs(p.Z - j.Z) <= RoadWidth / 2;
    }

    /// <summary>Seconds by which junction (ns, ew)'s cycle is shifted, so neighbouring lights do not all change together.</summary>
    public float SignalOffset(int ns, int ew) => (ns * 5 + ew * 3) % 8 * (SignalCycle / 8);

    /// <summary>What traffic on the east-west (or north-south) street sees at junction (ns, ew) at game time <paramref name="time"/>.</summary>
    public SignalState Signal(int ns, int ew, bool eastWest, double time)
    {
        double t = (time + SignalOffset(ns, ew)) % SignalCycle;
        if (t < 0) t += SignalCycle;
        // The first half of the cycle belongs to east-west traffic, the second to north-south.
        double own = eastWest ? t : (t + SignalCycle / 2) % SignalCycle;
        if (own < GreenSeconds) return SignalState.Green;
        if (own < GreenSeconds + AmberSeconds) return SignalState.Amber;
        return SignalState.Red;
    }
}
