using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// One built city and what the bus task needs of it. <see cref="BusStops"/> and <see cref="StandPoints"/> are
/// parallel: entry i of each belongs to the same stop. Everything lies under <see cref="Root"/>.
/// </summary>
public sealed class CityLayout
{
    public CityLayout(RoadNetwork network, CityStyle style, GameObject root)
    {
        Network = network;
        Style = style;
        Root = root;
    }

    public RoadNetwork Network { get; }
    public CityStyle Style { get; }
    public GameObject Root { get; }

    /// <summary>Stop zones: a <see cref="StopPoint"/> with its marker, a "BusStop" trigger in the kerb lane.</summary>
    public List<GameObject> BusStops { get; } = new();
    /// <summary>Where the waiting group of stop i is cloned: on the pavement beside its shelter, facing the road.</summary>
    public List<GameObject> StandPoints { get; } = new();
    /// <summary>The stop's name as its shelter sign reads, parallel to <see cref="BusStops"/>.</summary>
    public List<string> StopNames { get; } = new();
    /// <summary>Drop zones: a <see cref="DropPoint"/>, a trigger in the kerb lane, a glowing frame and a named beacon.</summary>
    public List<GameObject> DropPoints { get; } = new();
    /// <summary>The place each drop point serves ("Greenfield School"), parallel to <see cref="DropPoints"/>.</summary>
    public List<string> DropNames { get; } = new();
    /// <summary>Lane points turned to the traffic's heading where a bus may be cloned.</summary>
    public List<GameObject> SpawnPoints { get; } = new();
    /// <summary>Fuel station zones (a <see cref="FuelStation"/> and a trigger over the forecourt).</summary>
    public List<GameObject> FuelStations { get; } = new();
    /// <summary>Vehicles parked at the kerb (each one solid "IaCar" box).</summary>
    public List<GameObject> ParkedVehicles { get; } = new();
    /// <summary>The lamp heads of every junction, switched by one component.</summary>
    public TrafficSignals? Signals { get; internal set; }

    /// <summary>
    /// Hands this city's stops, stand points, drop points and spawn points to the lists of <paramref name="manager"/>
    /// that belong to <paramref name="city"/>, replacing what they held; the orders match, stop i with stand point i.
    /// </summary>
    public void FillLevelsManager(LevelsManager manager, City city)
    {
        ArgumentNullException.ThrowIfNull(manager);
        bool second = city == City.City2;
        Replace(second ? manager.busStopPoints2 : manager.busStopPoints1, BusStops);
        Replace(second ? manager.passenger_stand_points_2 : manager.passenger_stand_points_1, StandPoints);
        Replace(second ? manager.passenger_drop_points_2 : manager.passenger_drop_points_1, DropPoints);
        Replace(second ? manager.busSpawnPoints_2 : manager.busSpawnPoints_1, SpawnPoints);
    }

    private static void Replace(List<GameObject> into, List<GameObject> from)
    {
        into.Clear();
        into.AddRange(from);
    }
}
