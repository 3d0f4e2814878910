using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

/// <summary>
/// A bus task in miniature: a levels manager with stops, stand points, drop points and spawn points in both
/// cities, a passenger manager with group templates of every kind, and a bus template carrying the driving
/// model, the conductor, the damage counter, front and rear detectors and the door zone. Stops and drop points
/// are trigger zones 8 m wide and 16 m long; the bus is 12 m long with its detectors 5.5 m from its middle.
/// </summary>
internal sealed class TaskWorld
{
    public const float StopLength = 16f;
    public const float DetectorOffset = 5.5f;

    public LevelsManager Levels = null!;
    public BusTaskRounds Rounds = null!;
    public PassangerManager Passengers = null!;
    public GameObject Navigation = null!, Warning = null!;
    public readonly Dictionary<City, List<GameObject>> Stops = new(), Stands = new(), Drops = new(), Spawns = new();
    public readonly Dictionary<City, List<GameObject>> Markers = new();

    public static AnimatorController Controller(params string[] bools)
    {
        var c = new AnimatorController();
        foreach (var b in bools) c.AddBool(b);
        c.AddState("Idle");
        return c;
    }

    /// <summary>
    /// Builds the managers and places: each city has <paramref name="stops"/> stops 60 m apart along +X (city 2
    /// 1000 m north), each with a stand point 6 m to its right (the door side), and <paramref name="drops"/> drop points 200 m further.
    /// </summary>
    public static TaskWorld Build(int stops = 3, int drops = 2, int groupSize = 3, int groupTemplates = 2, float timeBetweenSpawns = 0)
    {
        var w = new TaskWorld();
        var root = new GameObject("Levels");
        w.Levels = root.AddComponent<LevelsManager>();
        w.Rounds = root.AddComponent<BusTaskRounds>();
        w.Levels.Buses = Enum.GetValues<Tasks>().Select(t => BusTemplate(t.ToString())).ToArray();

        foreach (var city in Enum.GetValues<City>())
        {
            float z = city == City.City1 ? 0 : 1000;
            w.Stops[city] = new();
            w.Stands[city] = new();
            w.Drops[city] = new();
            w.Markers[city] = new();
            w.Spawns[city] = new() { Place($"{city} spawn", new Vector3(-100, 0, z)) };
            for (int i = 0; i < stops; i++)
            {
                var stop = Zone($"{city} stop {i}", new Vector3(i * 60, 0, z), "BusStop");
                var marker = new GameObject($"{city} marker {i}");
                w.Markers[city].Add(marker);
                // The stop's own set-up runs as it is woken; scene data sets the marker before that.
                stop.SetActive(false);
                stop.AddComponent<StopPoint>().hud_pointer = marker;
                w.Stops[city].Add(stop);
                w.Stands[city].Add(Place($"{city} stand {i}", new Vector3(i * 60 + 6, 0, z)));
            }
            for (int i = 0; i < drops; i++)
            {
                var drop = Zone($"{city} drop {i}", new Vector3(200 + i * 60, 0, z), "Untagged");
                drop.AddComponent<DropPoint>();
                w.Drops[city].Add(drop);
            }
        }
        w.Levels.busStopPoints1 = w.Stops[City.City1];
        w.Levels.busStopPoints2 = w.Stops[City.City2];
        w.Levels.passenger_stand_points_1 = w.Stands[City.City1];
        w.Levels.passenger_stand_points_2 = w.Stands[City.City2];
        w.Levels.passenger_drop_points_1 = w.Drops[City.City1];
        w.Levels.passenger_drop_points_2 = w.Drops[City.City2];
        w.Levels.busSpawnPoints_1 = w.Spawns[City.City1];
        w.Levels.busSpawnPoints_2 = w.Spawns[City.City2];

        var managerObject = new GameObject("Passengers");
        var m = w.Passengers = managerObject.AddComponent<PassangerManager>();
        m.levelmanager = w.Levels;
        m.timeBetweenSpawns = timeBetweenSpawns;
        m.navigationSystem_ = w.Navigation = new GameObject("Navigation");
        m.wrongDirection = w.Warning = new GameObject("Wrong way");
        w.Navigation.SetActive(false);
        List<Template> Groups(string kind) => Enumerable.Range(0, groupTemplates).Select(i => GroupTemplate($"{kind} {i}", groupSize)).ToList();
        m.studentPassengers = Groups("students");
        m.commonPassengers = Groups("commuters");
        m.workersPassengers = Groups("workers");
        m.touristsPassengers = Groups("tourists");
        return w;
    }

    public static GameObject Place(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go;
    }

    public static GameObject Zone(string name, Vector3 at, string tag, Vector3? size = null)
    {
        var go = Place(name, at);
        go.tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.size = size ?? new Vector3(8, 4, StopLength);
        box.center = new Vector3(0, 2, 0);
        box.isTrigger = true;
        return go;
    }

    /// <summary>A group of <paramref name="size"/> passengers standing in a row 1 m apart, each with one grandchild (a hat).</summary>
    public static Template GroupTemplate(string name, int size) => new(name, () =>
    {
        var group = new GameObject(name);
        for (int k = 0; k < size; k++)
        {
            var p = group.CreateChild($"{name} passenger {k}", new Vector3(k, 0, 0));
            p.tag = "Passanger";
            var capsule = p.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0, 1, 0);
            capsule.radius = 0.3f;
            capsule.height = 1.8f;
            capsule.isTrigger = true;
            var animator = p.AddComponent<Animator>();
            animator.runtimeAnimatorController = Controller("StandIdel", "Walk");
            var ai = p.AddComponent<PassangerAIController>();
            ai.m_Animator = animator;
            ai.m_collider = capsule;
            p.CreateChild("Hat", new Vector3(0, 1.9f, 0));
        }
        return group;
    });

    /// <summary>The bus of one task kind, the player's, facing +Z.</summary>
    public static Template BusTemplate(string name) => new(name, () =>
    {
        var bus = new GameObject(name + " bus") { tag = "Player" };
        var drive = bus.AddComponent<BusVehicle>();
        drive.IsPlayer = true;
        var animator = bus.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller("Stop");
        var conductor = bus.AddComponent<BusConductor>();
        conductor.anim = animator;
        conductor.busDoors_ride = bus.CreateChild("Door point", new Vector3(1.5f, 0, 4));
        bus.AddComponent<DamageSystem>();

        var front = bus.CreateChild("Front", new Vector3(0, 1, DetectorOffset));
        front.tag = "BusFront";
        Trigger(front, new Vector3(2, 1, 0.5f));
        front.AddComponent<FrontDetector>();
        var rear = bus.CreateChild("Rear", new Vector3(0, 1, -DetectorOffset));
        rear.tag = "BusEnd";
        Trigger(rear, new Vector3(2, 1, 0.5f));
        rear.AddComponent<EndDetector>();

        var door = bus.CreateChild("Door zone", new Vector3(2.5f, 1, 4));
        Trigger(door, new Vector3(3, 2, 3));
        var ride = door.AddComponent<RidePointInBus>();
        ride.dummy_ = bus.CreateChild("Seated passengers", new Vector3(0, 1.5f, 0));
        return bus;
    });

    private static void Trigger(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
    }

    public List<GameObject> ShownStops(City city) => Stops[city].Where(s => s.activeSelf).ToList();
    public List<GameObject> ShownDrops(City city) => Drops[city].Where(s => s.activeSelf).ToList();
    public int ShownMarkers(City city) => Markers[city].Count(m => m.activeSelf);
}
