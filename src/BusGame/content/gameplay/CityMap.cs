using System.Numerics;

namespace CityBus.Content;

/// <summary>
/// The names and lanes of downtown's streets (the grid of <see cref="RoadNetwork.City1"/>): five streets run
/// east-west and five north-south, 48 m apart, each 12 m wide with one lane each way.
/// </summary>
public static class CityMap
{
    public const float Spacing = 48f;
    public const float RoadWidth = 12f;
    public const int Streets = 5;
    public const float Extent = (Streets - 1) / 2f * Spacing;
    /// <summary>From the centre line to the middle of a lane.</summary>
    public const float LaneOffset = 2f;
    /// <summary>From the kerb to the middle of a stop shelter on the pavement.</summary>
    public const float ShelterInset = 1.6f;
    /// <summary>From the centre line to the middle of a stop shelter on the pavement.</summary>
    public const float ShelterOffset = RoadWidth / 2 + ShelterInset;
    /// <summary>How far from a crossing's centre a spot must keep, so nothing stands in a junction.</summary>
    public const float JunctionClearance = 10f;

    public static readonly string[] EastWestNames = { "Harbour Road", "King Street", "Market Street", "Station Road", "Park Lane" };
    public static readonly string[] NorthSouthNames = { "West Avenue", "Mill Lane", "High Street", "Church Street", "East Avenue" };

    /// <summary>Centre line of street <paramref name="index"/> (0 to 4) across the other axis.</summary>
    public static float Line(int index) => -Extent + index * Spacing;

    /// <summary>True when <paramref name="along"/> lies on a street between two crossings, clear of both.</summary>
    public static bool BetweenJunctions(float along)
    {
        if (along <= -Extent + JunctionClearance || along >= Extent - JunctionClearance) return false;
        float fromCrossing = ((along + Extent) % Spacing + Spacing) % Spacing;
        return fromCrossing > JunctionClearance && fromCrossing < Spacing - JunctionClearance;
    }
}

/// <summary>
/// A place on a street of a city's grid (downtown unless <see cref="Network"/> says otherwise): which street, how
/// far along it (a world X on east-west streets, a world Z on north-south ones), and which way traffic there goes
/// (east or north when <see cref="Forward"/>). Gives the lane point a bus stands on and the pavement point beside it.
/// </summary>
public readonly record struct StreetSpot(bool EastWest, int Street, float Along, bool Forward, RoadNetwork? Network = null)
{
    public static StreetSpot EW(int street, float along, bool forward = true) => new(true, street, along, forward);
    public static StreetSpot NS(int street, float along, bool forward = true) => new(false, street, along, forward);

    public RoadNetwork Net => Network ?? RoadNetwork.City1;

    public string StreetName => (EastWest ? CityMap.EastWestNames : CityMap.NorthSouthNames)[Street];

    /// <summary>Heading in degrees about +Y of a bus driving with the traffic here.</summary>
    public float Heading => RoadNetwork.Heading(EastWest, Forward);

    /// <summary>The way traffic goes here.</summary>
    public Vector3 Ahead => RoadNetwork.Direction(Heading);

    /// <summary>From the lane towards the kerb the bus stops at.</summary>
    public Vector3 Kerbward => EastWest ? new Vector3(0, 0, Forward ? -1 : 1) : new Vector3(Forward ? 1 : -1, 0, 0);

    /// <summary>Middle of the lane, on the road surface.</summary>
    public Vector3 Lane => Net.LanePoint(EastWest, Street, Along, Forward);

    /// <summary>Middle of the pavement beside the lane, on its surface.</summary>
    public Vector3 Pavement => Point(0, Net.RoadWidth / 2 + CityMap.ShelterInset) + new Vector3(0, 0.2f, 0);

    /// <summary>
    /// The ground point <paramref name="ahead"/> metres on in the traffic's direction and <paramref name="kerbward"/>
    /// metres from the street's centre line towards this lane's kerb.
    /// </summary>
    public Vector3 Point(float ahead, float kerbward)
    {
        float line = EastWest ? Net.EastWestZ(Street) : Net.NorthSouthX(Street);
        var centre = EastWest ? new Vector3(Along, Net.Origin.Y, line) : new Vector3(line, Net.Origin.Y, Along);
        return centre + Ahead * ahead + Kerbward * kerbward;
    }

    /// <summary>The same spot moved <paramref name="ahead"/> metres on in the traffic's direction.</summary>
    public StreetSpot Moved(float ahead) => this with { Along = Along + (Forward ? ahead : -ahead) };
}
