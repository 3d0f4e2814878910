using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Fills the streets of the city the level is played in with traffic once the level is known (both cities stand
/// in the scene, but only the one driven in needs cars). Cars are kept off the bus's spawn points and the stops.
/// </summary>
public sealed class CityTraffic : Behaviour
{
    /// <summary>Cars per city, downtown first.</summary>
    public int[] Cars = { 60, 55 };
    public int Seed = 5;
    public CityLayout[] Cities = Array.Empty<CityLayout>();

    public TrafficSystem? System { get; private set; }

    // Start, not Awake: the controller has chosen the level and the mode by then.
    protected override void Start()
    {
        var gm = GameManager.Instance;
        int city = (int)LevelsManager.CityFor(gm.CurrentGameMode, gm.CurrentLevel);
        if (city >= Cities.Length) return;
        var layout = Cities[city];
        var clear = new List<Vector3>();
        foreach (var p in layout.SpawnPoints) clear.Add(p.transform.position);
        foreach (var s in layout.BusStops) clear.Add(s.transform.position);
        System = TrafficSystem.Create(layout.Network, city < Cars.Length ? Cars[city] : Cars[^1], Seed + gm.CurrentLevel, clear.ToArray());
    }
}
