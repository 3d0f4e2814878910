/*
 * Plays the gameplay scene headlessly, frame by frame, and follows a delivery from the spawn to a
 * win, a loss or the next round. Play writes the session state, loads the scene and closes the
 * briefing; it has to run first, because the other helpers look up the live level manager and bus.
 * Park puts the bus straight into a zone, and Deliver chains two such stops by following
 * LevelsManager.CurrentTarget. That target moves from the stop to the drop point once the bus
 * stands at the stop, so the order of reading it and parking matters.
 */
using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>The bus task as the gameplay scene puts it together: both cities, the drawn bus, its stop and group, and whole deliveries.</summary>
public sealed class GamePlayTaskTests : GameTest
{
    /// <summary>
    /// Shared by the tests of this class and handed to the scene builder. The spawn test loads a
    /// second list to find the expected bus name.
    /// </summary>
    private static readonly List<VehicleSpec> Shipped = Vehicles.Load();

    private static GameManager GM => GameManager.Instance;

    /// <summary>Opens the scene on <paramref name="level"/> of <paramref name="mode"/> with the task kind fixed, and closes the briefing.</summary>
    private FGL_GameController Play(int level, Tasks task, GameMode mode = GameMode.LevelMode, int player = 1)
    {
        // StartGame sets up the manager and the progress record first. The session fields follow
        // and must all be written before the scene is loaded, so that it starts with the chosen
        // level, mode and player.
        StartGame();
        // The seed is seven times the level plus the task's number, so level 6 gives 42 plus that
        // number and the same row draws the same way on each run. The mode is not part of it.
        GameRandom.InitState(level * 7 + (int)task);
        GM.SessionStartScene = Scenes.PlayerSelection;
        GM.CurrentGameMode = mode;
        GM.CurrentLevel = level;
        GM.CurrentPlayer = player;
        // Who waits is otherwise drawn at random, and the expected texts and group folder depend
        // on the kind.
        LevelsManager.ForcedTask = task;
        Host.Runtime.Scenes.Register(GamePlayScene.Name, () => GamePlayScene.Build(Shipped));
        Host.Runtime.Scenes.LoadFirstScene(GamePlayScene.Name);
        // The scene gets a frame before its controller is looked up, and two more after the
        // briefing closes, so a test starts in running play.
        Host.Step();
        var gc = EngineObject.FindObjectOfType<FGL_GameController>()!;
        gc.HideLevelBrief();
        Host.Step(2);
        return gc;
    }

    /// <summary>
    /// Looked up anew on each use. Before Play there is nothing to find, and the caller would fail
    /// on a null.
    /// </summary>
    private static LevelsManager Levels => EngineObject.FindObjectOfType<LevelsManager>()!;

    /// <summary>
    /// Counts a place as shown only if its parents are active too, so one under a switched-off
    /// parent is left out.
    /// </summary>
    private static List<GameObject> Shown(IEnumerable<GameObject> places) => places.Where(p => p.activeInHierarchy).ToList();

    private static BusVehicle Bus => VehicleKit.ActiveVehicle!;

    /// <summary>Stands the bus still in <paramref name="place"/>'s zone, facing along its lane.</summary>
    private void Park(GameObject place, int frames = 3)
    {
        // A fresh input replaces whatever drove the bus, so it does not roll out of the zone while
        // the frames run.
        Bus.ScriptedInput = new VehicleInput();
        Bus.transform.SetPositionAndRotation(place.transform.position, place.transform.rotation);
        // The task reacts only as frames run. The default of three is enough for the doors to be
        // open when the winning test checks them right after parking.
        Host.Step(frames);
    }

    /// <summary>Drives the task through: into the lit stop until the group has boarded, then into the lit drop point.</summary>
    private void Deliver()
    {
        var levels = Levels;
        // Read before parking, because CurrentTarget has moved on to the drop point by the time
        // the group is aboard.
        var stop = LevelsManager.CurrentTarget!.gameObject;
        Assert.Equal(TaskTargetKind.Stop, LevelsManager.CurrentTargetKind);
        // The search includes inactive children, since nobody is seated yet. This object turning
        // active is the sign that the group has boarded.
        var seated = Bus.GetComponentInChildren<RidePointInBus>(includeInactive: true)!.dummy_!;
        Park(stop);
        Assert.True(Host.RunUntil(() => seated.activeSelf, 5), "the group never boarded");
        Assert.False(levels.patch_!.activeSelf);
        Assert.Equal(TaskTargetKind.DropPoint, LevelsManager.CurrentTargetKind);
        Park(LevelsManager.CurrentTarget!.gameObject);
        // Callers check the result straight after this method, so the time the drop needs is spent
        // here.
        Host.Run(1.2);
    }

    /// <summary>
    /// The city follows from the level and not from the task: levels 1 and 4 are in City1, 6 and 10
    /// in City2.
    /// </summary>
    [Theory]
    [InlineData(1, Tasks.SchoolBus, City.City1)]
    [InlineData(6, Tasks.tourists, City.City2)]
    [InlineData(4, Tasks.FactoryWorkers, City.City1)]
    [InlineData(10, Tasks.CityPassengers, City.City2)]
    public void A_level_spawns_its_bus_in_its_city_and_lights_exactly_one_stop_with_a_group_of_its_kind(int level, Tasks task, City city)
    {
        Play(level, task);
        var levels = Levels;
        var net = RoadNetwork.For(city);

        Assert.Empty(Errors);
        Assert.Equal(city, GM.city_);
        // The bus is the garage's vehicle whatever the task; the task decides who waits.
        Assert.Equal(Vehicles.Load()[GM.CurrentPlayer - 1].PlayerName, Bus.name.Replace(" (Clone)", "", StringComparison.Ordinal));
        var spawns = city == City.City1 ? levels.busSpawnPoints_1 : levels.busSpawnPoints_2;
        // Which spawn point was drawn is left open. The bus only has to be within half a unit of
        // one of them.
        Assert.Contains(spawns, s => Vector3.Distance(s.transform.position, Bus.transform.position) < 0.5f);
        Assert.True(net.OnRoad(Bus.transform.position));

        var stops = city == City.City1 ? levels.busStopPoints1 : levels.busStopPoints2;
        var stands = city == City.City1 ? levels.passenger_stand_points_1 : levels.passenger_stand_points_2;
        // Searches both cities, so a second stop lit in the other city fails here.
        var lit = Assert.Single(Shown(levels.busStopPoints1.Concat(levels.busStopPoints2)));
        // A lit stop of the wrong city gives -1 and fails the next check, as index 0 does. The
        // index is used again below, because stands and stops are matched by position in their
        // lists.
        int i = stops.IndexOf(lit);
        Assert.True(i >= 1, "stop 0 is never drawn, and the lit stop must be one of the level's city");
        Assert.True(lit.GetComponent<StopPoint>()!.hud_pointer!.activeInHierarchy, "the lit stop's marker is hidden");
        Assert.Single(stops.Select(s => s.GetComponent<StopPoint>()!.hud_pointer!), m => m.activeInHierarchy);
        Assert.Same(lit.transform, LevelsManager.CurrentTarget);
        Assert.Empty(Shown(levels.passenger_drop_points_1.Concat(levels.passenger_drop_points_2)));

        var group = levels.patch_!;
        Assert.True(group.activeInHierarchy);
        Assert.True(Vector3.Distance(stands[i].transform.position, group.transform.position) < 1e-3f, "the group does not wait at the lit stop");
        Assert.InRange(group.transform.childCount, 3, 6);
        // Both ends of the range are allowed and 0 is not: with five groups of the kind, the draw
        // may be 1 to 4.
        Assert.InRange(GM.RandomPeople, 1, PassengerGroups.For(Host.Runtime, task).Count - 1);
        Assert.StartsWith(PassengerGroups.Folder(task), group.name, StringComparison.Ordinal);
        Assert.Equal(group.transform.childCount, PassangerManager.Instance!.AllPassangers.Length);
        // The map is up, pointing at the stop, and the city's streets have traffic.
        Assert.True(PassangerManager.Instance.navigationSystem_!.activeInHierarchy);
        var traffic = EngineObject.FindObjectOfType<CityTraffic>()!.System!;
        Assert.Same(net, traffic.Network);
        Assert.True(traffic.Count > 20);
    }

    [Fact]
    public void A_level_is_won_by_picking_the_group_up_and_standing_in_the_drop_point()
    {
        var gc = Play(2, Tasks.CityPassengers);
        var text = gc.Interface.ObjectiveText!;
        Assert.Equal("Pick up the waiting commuters at the lit stop", text.text);
        int coins = SaveData.Instance.Coins;
        // Set to the level being played, so that winning moves progress on to 3, as checked at the
        // end.
        SaveData.Instance.Level = 2;

        var stop = LevelsManager.CurrentTarget!.gameObject;
        Park(stop);
        // The doors open, the group sets off for them and the stop gives way to one drop point.
        Assert.True(Bus.GetComponent<BusConductor>()!.DoorsOpen);
        Assert.False(stop.activeSelf);
        Assert.Single(Shown(Levels.passenger_drop_points_1));
        Host.Step();
        Assert.Equal("Take the commuters to the lit drop point", text.text);
        var walker = PassangerManager.Instance!.AllPassangers[0];
        var from = walker.position;
        Host.Run(0.3);
        // A passenger near the door may already be aboard and hidden after 0.3, so either outcome
        // counts.
        Assert.True(Vector3.Distance(from, walker.position) > 0.5f || !walker.gameObject.activeInHierarchy, "the first passenger did not walk");
        Assert.True(walker.GetComponent<Animator>()!.GetBool("Walk") || !walker.gameObject.activeInHierarchy);
        var seated = Bus.GetComponentInChildren<RidePointInBus>(includeInactive: true)!.dummy_!;
        Assert.True(Host.RunUntil(() => seated.activeSelf, 5), "the group never boarded");
        Assert.Single(PassangerManager.Instance.passengers_Ride_);

        Park(LevelsManager.CurrentTarget!.gameObject);
        Host.Run(1.2);
        Assert.Equal(0, GM.Objectives);
        Assert.True(Host.RunUntil(() => gc.Interface.LevelComplete!.activeSelf, 5));
        Assert.True(SaveData.Instance.Coins > coins);
        Assert.Equal(3, SaveData.Instance.Level);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Level_one_opens_its_delivery_after_the_tutorial_and_is_won_by_one_delivery()
    {
        // The tutorial is an objective of its own here. It is reported by hand below, and the one
        // delivery then brings the count to 0.
        var gc = Play(1, Tasks.SchoolBus);
        var text = gc.Interface.ObjectiveText!;
        Assert.Equal(LevelCatalogue.TutorialInstruction, text.text);
        // What the tutorial reports when its last card is closed.
        GM.ObjectiveComplete();
        Host.Step();
        Assert.Equal("Pick up the waiting school children at the lit stop", text.text);
        Deliver();
        Assert.Equal(0, GM.Objectives);
        Assert.True(Host.RunUntil(() => gc.Interface.LevelComplete!.activeSelf, 5));
    }

    [Fact]
    public void A_level_is_lost_with_the_clocks_reason_when_time_runs_out()
    {
        var gc = Play(3, Tasks.FactoryWorkers);
        // Shortens the clock to 2, so the 3.5 run below passes its end with 1.5 to spare.
        gc.LevelTime = 2;
        Host.Run(3.5);
        Assert.Equal(GameState.GameLoose, GM.CurrentGameState);
        Assert.Equal("Time's up!", gc.Interface.ReasonText!.text);
        Assert.True(Host.RunUntil(() => gc.Interface.LevelFailed!.activeSelf, 5));
    }

    [Fact]
    public void Five_knocks_into_street_furniture_lose_the_level_with_the_collisions_reason()
    {
        var gc = Play(7, Tasks.tourists);
        var bus = Bus;
        var home = bus.transform.position;
        var post = new GameObject("Test bollard") { tag = "CityProps" };
        post.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.2f, 0.6f);
        // Far enough ahead of the spawn that the bus is clear of it when sent home between knocks.
        post.transform.position = home + bus.transform.forward * 40;
        bus.ScriptedInput = new VehicleInput();
        for (int hit = 1; hit <= 5; hit++)
        {
            bus.transform.position = post.transform.position + Vector3.UnitY * 0.1f;
            Host.Step(2);
            bus.transform.position = home;
            // Clear of the bollard for longer than a bounce, so each knock is a crash of its own.
            Host.Run(DamageSystem.SameObjectGraceSeconds + 0.1);
            // After the fifth knock the level is over, so the game state and the reason are
            // checked instead.
            if (hit < 5) Assert.Equal(hit, bus.GetComponent<DamageSystem>()!.HitCount);
        }
        Assert.Equal(GameState.GameLoose, GM.CurrentGameState);
        Assert.Equal("Too many collisions!", gc.Interface.ReasonText!.text);
    }

    [Theory]
    [InlineData(GameMode.SurvivalMode, City.City1)]
    [InlineData(GameMode.SandboxMode, City.City2)]
    public void Survival_and_the_sandbox_play_round_after_round(GameMode mode, City city)
    {
        var gc = Play(1, Tasks.SchoolBus, mode);
        Assert.Equal(city, GM.city_);
        var firstStop = LevelsManager.CurrentTarget!;
        var firstGroup = Levels.patch_;

        Deliver();
        if (mode == GameMode.SandboxMode)
        {
            // The sandbox moves on to its next level behind a new briefing, which must be closed
            // before play continues. Survival goes on without one.
            Assert.Equal(2, gc.currentSandboxLevel);
            gc.HideLevelBrief();
        }
        else Assert.Equal(1, gc.SurvivalDeliveries);
        Host.Step();
        Assert.Equal(TaskTargetKind.Stop, LevelsManager.CurrentTargetKind);
        Assert.NotSame(firstGroup, Levels.patch_);
        Assert.True(Levels.patch_!.activeInHierarchy);
        Assert.False(Bus.GetComponentInChildren<RidePointInBus>(includeInactive: true)!.dummy_!.activeSelf, "the delivered group is still aboard");
        Assert.Single(Shown(Levels.busStopPoints1.Concat(Levels.busStopPoints2)));
        Assert.Equal(GameState.GameResumed, GM.CurrentGameState);
        _ = firstStop;

        Deliver();
        // The two counters differ by one: after two deliveries the sandbox stands at level 3,
        // while survival has counted 2.
        Assert.Equal(mode == GameMode.SandboxMode ? 3 : 2, mode == GameMode.SandboxMode ? gc.currentSandboxLevel : gc.SurvivalDeliveries);
    }
}
