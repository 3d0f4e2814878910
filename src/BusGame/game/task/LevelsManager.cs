using CityBus.Engine;

namespace CityBus;

/// <summary>What the driver is sent to now.</summary>
public enum TaskTargetKind { None, Stop, DropPoint }

/// <summary>Draws the level's bus task, clones the bus, lights the pick-up stop with its group and later the drop point.</summary>
public sealed class LevelsManager : Behaviour
{
    /// <summary>Levels played in one city before the next city takes over.</summary>
    public const int LevelsPerCity = 5;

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

    /// <summary>When set, every task draw gives this kind (tests, the autopilot, demos).</summary>
    public static Tasks? ForcedTask
    {
        get => forcedTaskSlot.Value;
        set => forcedTaskSlot.Value = value;
    }

    private static readonly RuntimeSlot<Tasks?> forcedTaskSlot = new();

    private static readonly RuntimeSlot<GameObject?> target = new();
    private static readonly RuntimeSlot<TaskTargetKind> targetKind = new();

    /// <summary>The stop or drop point lit now, for the navigation display and the autopilot; null when none is shown.</summary>
    public static Transform? CurrentTarget => target.Value is not null && target.Value.IsAlive && target.Value.activeInHierarchy ? target.Value.transform : null;

    /// <summary>Whether <see cref="CurrentTarget"/> is the pick-up stop or the drop point.</summary>
    public static TaskTargetKind CurrentTargetKind => CurrentTarget is null ? TaskTargetKind.None : targetKind.Value;

    private static GameManager GM => GameManager.Instance;

    /// <summary>
    /// The city a level is played in: levels 1–5 downtown, 6–10 at the harbour (and on in blocks of five),
    /// survival downtown, the sandbox at the harbour.
    /// </summary>
    public static City CityFor(GameMode mode, int level) => mode switch
    {
        GameMode.SurvivalMode => City.City1,
        GameMode.SandboxMode => City.City2,
        _ => level < 1 || (level - 1) / LevelsPerCity % 2 == 0 ? City.City1 : City.City2,
    };

    /// <summary>Clears the zone flags of the bus and the fuel stations, so a new level or round starts with the bus in no zone.</summary>
    public static void ClearZoneFlags()
    {
        var gm = GM;
        gm.FrontDetected_bool = false;
        gm.EndDetected_bool = false;
        gm.Stop_Detected_Front = false;
        gm.Stop_Detected_End = false;
        gm.fueling = false;
    }

    // The flags outlive the scene; a level that ended with the bus in a zone must not open the next level's doors.
    protected override void Awake() => ClearZoneFlags();

    protected override void Start()
    {
        var gm = GM;
        var city = CityFor(gm.CurrentGameMode, gm.CurrentLevel);
        gm.city_ = city;
        GenerateTask();
        SetAll(passenger_drop_points_1, false);
        SetAll(passenger_drop_points_2, false);
        // The rotation count of GenerateTask may have moved on; the level is played in its own city.
        gm.city_ = city;
    }

    public void GenerateTask()
    {
        var gm = GM;
        gm.taskType = ForcedTask ?? (Tasks)GameRandom.Range(0, 4);
        Log.Trace($"----- A : {gm.taskType}");
        Log.Trace($"----- A : {gm.taskType}");
        spawnBus();
        levelsInOneCity++;
        if (gm.city_ == City.City1 && levelsInOneCity >= LevelsPerCity)
        {
            levelsInOneCity = 0;
            gm.city_ = City.City2;
        }
        else if (gm.city_ == City.City2 && levelsInOneCity >= LevelsPerCity)
        {
            levelsInOneCity = 0;
            gm.city_ = City.City1;
        }
    }

    public void spawnBus()
    {
        Log.Trace("----- A : ");
        var gm = GM;
        if (!Enum.IsDefined(gm.city_) || !Enum.IsDefined(gm.taskType)) return;
        var spawns = gm.city_ == City.City1 ? busSpawnPoints_1 : busSpawnPoints_2;
        int kind = (int)gm.taskType;
        if (kind >= Buses.Length || Buses[kind] is null)
        {
            Log.Error($"LevelsManager: no bus template for the task {gm.taskType}; no bus is spawned");
            return;
        }
        if (!HasLiving(spawns, "bus spawn points", 1)) return;
        var at = spawns[GameRandom.Range(0, spawns.Count)].transform;
        EngineObject.Instantiate(Buses[kind], at.position, at.rotation);
    }

    public void Generate_PickPoints()
    {
        var gm = GM;
        var stands = gm.city_ == City.City1 ? passenger_stand_points_1 : passenger_stand_points_2;
        var stops = StopsOf(gm.city_);
        // Stand point 0 is never drawn, so a city needs two.
        if (!HasLiving(stands, "passenger stand points", 2)) return;
        int i = GameRandom.Range(1, stands.Count);
        Log.Trace($"----- B : {gm.taskType}");
        if (!Enum.IsDefined(gm.taskType)) return;
        if (i >= stops.Count || !EngineObject.Alive(stops[i]))
        {
            Log.Error($"LevelsManager: stand point {i} of {gm.city_} has no stop; no stop is lit");
            return;
        }

        HideStops(stops);
        // The stop first: showing it wakes it, and its set-up hides its marker.
        stops[i].SetActive(true);
        Marker(stops[i])?.SetActive(true);
        SetTarget(stops[i], TaskTargetKind.Stop);
        PassagersSpawn(i);
        Log.Trace($"----- B-{(int)gm.taskType + 1} : ");
    }

    public void PassagersSpawn(int spawnpoint)
    {
        var gm = GM;
        var manager = PassangerManager.Instance;
        if (manager is null)
        {
            Log.Error("LevelsManager: the scene has no PassangerManager; no passengers are spawned");
            return;
        }
        var groups = gm.taskType switch
        {
            Tasks.SchoolBus => manager.studentPassengers,
            Tasks.CityPassengers => manager.commonPassengers,
            Tasks.FactoryWorkers => manager.workersPassengers,
            _ => manager.touristsPassengers,
        };
        var stands = gm.city_ == City.City1 ? passenger_stand_points_1 : passenger_stand_points_2;
        if (groups.Count < 2)
        {
            Log.Error($"LevelsManager: the passenger groups of {gm.taskType} need two templates (the first is never drawn); no passengers are spawned");
            return;
        }
        if (spawnpoint < 0 || spawnpoint >= stands.Count || !EngineObject.Alive(stands[spawnpoint]))
        {
            Log.Error($"LevelsManager: {gm.city_} has no stand point {spawnpoint}; no passengers are spawned");
            return;
        }
        gm.RandomPeople = GameRandom.Range(1, groups.Count);
        var at = stands[spawnpoint].transform;
        patch_ = EngineObject.Instantiate(groups[gm.RandomPeople], at.position, at.rotation);
        manager.PassagersRideSystem(patch_);
    }

    public void Generate_DropPoints()
    {
        var gm = GM;
        var drops = gm.city_ == City.City1 ? passenger_drop_points_1 : passenger_drop_points_2;
        if (!HasLiving(drops, "drop points", 1)) return;
        int d = GameRandom.Range(0, drops.Count);
        // Hides the stop that called as well, which ends its zone.
        HideStops(StopsOf(gm.city_));
        SetAll(drops, false);
        drops[d].SetActive(true);
        SetTarget(drops[d], TaskTargetKind.DropPoint);
    }

    private List<GameObject> StopsOf(City city) => city == City.City1 ? busStopPoints1 : busStopPoints2;

    private static void HideStops(List<GameObject> stops)
    {
        foreach (var stop in stops)
        {
            if (!EngineObject.Alive(stop)) continue;
            stop.SetActive(false);
            Marker(stop)?.SetActive(false);
        }
    }

    private static GameObject? Marker(GameObject stop)
    {
        var marker = stop.GetComponent<StopPoint>()?.hud_pointer;
        return EngineObject.Alive(marker) ? marker : null;
    }

    private static void SetAll(List<GameObject> objects, bool active)
    {
        foreach (var o in objects)
            if (EngineObject.Alive(o)) o.SetActive(active);
    }

    private static void SetTarget(GameObject place, TaskTargetKind kind)
    {
        target.Value = place;
        targetKind.Value = kind;
    }

    // The scene data must meet the draws; when it does not, the step is left out with an error rather than a crash.
    private bool HasLiving(List<GameObject> list, string what, int needed)
    {
        int living = 0;
        foreach (var o in list)
            if (EngineObject.Alive(o)) living++;
        if (list.Count >= needed && living == list.Count) return true;
        Log.Error($"LevelsManager: the {what} of {GM.city_} need {needed} or more, and {living} of {list.Count} are usable; the step is skipped");
        return false;
    }
}
