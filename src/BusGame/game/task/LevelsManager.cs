using CityBus.Engine;

namespace CityBus;

/// <summary>Draws the level's bus task, clones the bus, lights the pick-up stop with its group and later the drop point.</summary>
public sealed class LevelsManager : Behaviour
{
    public Template[] Buses = Array.Empty<Template>();
    public List<GameObject> busStopPoints1 = new();
    public List<GameObject> busStopPoints2 = new();
    public List<GameObject> busSpawnPoints_1 = new();
    public List<GameObject> busSpawnPoints_2 = new();
    public List<GameObject> passenger_pick_points_City_1 = new();
    public List<GameObject> passenger_pick_points_City_2 = new();
    public List<GameObject> passenger_drop_points_1 = new();
    public List<GameObject> passenger_drop_points_2 = new();
    public List<GameObject> passenger_stand_points_1 = new();
    public List<GameObject> passenger_stand_points_2 = new();
    public int PassangersAmount;
    public int levelsInOneCity;
    public GameObject? patch_;

    public void GenerateTask() { }

    public void spawnBus() { }

    public void Generate_PickPoints() { }

    public void PassagersSpawn(int spawnpoint) { }

    public void Generate_DropPoints() { }
}
