/*
 * Checks how a bus task is set up: the draw of the kind, the city, the bus, the stop with its
 * waiting group, and the drop point. Most tests call Begin, which builds a TaskWorld and steps the
 * host two frames so that the scripts' own start-up does the work, then look at the world's
 * objects or call a Generate step again directly. Tests that must change the scene or the
 * GameManager before those frames do the same steps by hand. ForcedTask fixes the kind, and a
 * seeded GameRandom makes the draws repeatable.
 */
using CityBus.Engine;

namespace CityBus.Tests.Task;

/// <summary>
/// The numbers and names expected here come from TaskWorld: stops and stand points share an index,
/// and group templates are named by kind and index.
/// </summary>
public sealed class LevelsManagerTests : TaskTest
{
    [Theory]
    [InlineData(Tasks.SchoolBus, 1)]
    [InlineData(Tasks.CityPassengers, 2)]
    [InlineData(Tasks.FactoryWorkers, 3)]
    [InlineData(Tasks.tourists, 4)]
    public void The_start_spawns_the_task_bus_and_lights_stop_1_with_group_1_when_the_lists_hold_two(Tasks task, int closing)
    {
        // Two stops are the fewest the draw accepts, and it leaves out index 0, so index 1 is the
        // only possible result and the test needs no particular seed.
        Begin(task, stops: 2);

        Assert.Equal(task, GM.taskType);
        Assert.Equal(task + " bus", Bus.name);
        Assert.Equal(World.Spawns[City.City1][0].transform.position, Bus.transform.position);
        Assert.Same(World.Stops[City.City1][1], LitStop);
        Assert.Equal(1, World.ShownMarkers(City.City1));
        Assert.True(LitStop.GetComponent<StopPoint>()!.hud_pointer!.activeSelf);
        Assert.Equal(1, GM.RandomPeople);
        var group = World.Levels.patch_!;
        // Templates are named "kind 0" and "kind 1", so the ending tells which one was drawn.
        Assert.EndsWith(" 1", group.name);
        Assert.Equal(World.Stands[City.City1][1].transform.position, group.transform.position);
        // The manager's list has to hold the group's children in their own order; three is Begin's
        // default group size.
        Assert.Equal(Enumerable.Range(0, 3).Select(k => group.transform.GetChild(k)), World.Passengers.AllPassangers);
        Assert.Equal(LitStop.transform, LevelsManager.CurrentTarget);
        Assert.Equal(TaskTargetKind.Stop, LevelsManager.CurrentTargetKind);
        Assert.True(World.Navigation.activeSelf);

        // The whole sequence is compared, so a line that is missing, doubled or out of order
        // fails. Only the last line carries the number that differs between the kinds.
        Assert.Equal(new[] { $"----- A : {task}", $"----- A : {task}", "----- A : ", $"----- B : {task}", $"----- B-{closing} : " },
            Traces.Where(t => t.StartsWith("----- ")));
    }

    public static TheoryData<Tasks, bool> KindsAndStates()
    {
        // Pairs each kind with both starting states, everything shown and everything hidden, so
        // the test below sees the step both switch objects off and switch one on.
        var data = new TheoryData<Tasks, bool>();
        foreach (var t in Enum.GetValues<Tasks>())
        {
            data.Add(t, true);
            data.Add(t, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndStates))]
    public void Lighting_a_stop_leaves_exactly_one_stop_and_one_marker_shown_whatever_was_shown_before(Tasks task, bool allShownBefore)
    {
        Begin(task, stops: 5);
        foreach (var seed in new[] { 3, 7, 11, 19 })
        {
            foreach (var s in World.Stops[City.City1]) s.SetActive(allShownBefore);
            foreach (var m in World.Markers[City.City1]) m.SetActive(allShownBefore);
            GameRandom.InitState(seed);
            World.Levels.Generate_PickPoints();

            // LitStop takes the single shown stop and throws when none or several are shown, so
            // this read is itself the check for exactly one.
            var lit = LitStop;
            Assert.NotSame(World.Stops[City.City1][0], lit);
            Assert.Equal(1, World.ShownMarkers(City.City1));
            Assert.True(lit.GetComponent<StopPoint>()!.hud_pointer!.activeSelf);
        }
    }

    [Fact]
    public void The_drop_point_step_hides_every_stop_and_shows_one_drop_point_and_can_draw_the_first()
    {
        Begin(drops: 3);
        // Collects the indexes drawn over 40 seeds. Unlike the stops, index 0 must turn up too, so
        // the set has to end as 0, 1 and 2.
        var drawn = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.InitState(seed);
            World.Levels.Generate_DropPoints();
            Assert.Empty(World.ShownStops(City.City1));
            Assert.Equal(0, World.ShownMarkers(City.City1));
            var drop = LitDrop;
            drawn.Add(World.Drops[City.City1].IndexOf(drop));
            Assert.Equal(drop.transform, LevelsManager.CurrentTarget);
            Assert.Equal(TaskTargetKind.DropPoint, LevelsManager.CurrentTargetKind);
        }
        Assert.Equal(new[] { 0, 1, 2 }, drawn.Order());
        Assert.Empty(World.ShownDrops(City.City2));
    }

    [Fact]
    public void The_task_draw_covers_the_four_kinds_and_a_forced_kind_replaces_it()
    {
        Begin();
        // Begin has forced a kind; null hands the choice back to the random draw. Sixty draws
        // leave a chance of about one in seven million that an even draw misses one of four kinds.
        LevelsManager.ForcedTask = null;
        var kinds = new HashSet<Tasks>();
        for (int i = 0; i < 60; i++)
        {
            World.Levels.GenerateTask();
            kinds.Add(GM.taskType);
        }
        Assert.Equal(Enum.GetValues<Tasks>(), kinds.Order());

        LevelsManager.ForcedTask = Tasks.FactoryWorkers;
        for (int i = 0; i < 5; i++)
        {
            World.Levels.GenerateTask();
            Assert.Equal(Tasks.FactoryWorkers, GM.taskType);
        }
    }

    [Theory]
    [InlineData(City.City1, 4, City.City2, 0)]
    [InlineData(City.City2, 4, City.City1, 0)]
    [InlineData(City.City1, 3, City.City1, 4)]
    [InlineData(City.City2, 7, City.City1, 0)]
    public void Five_tasks_in_one_city_move_the_count_to_the_other_city(City before, int count, City after, int countAfter)
    {
        Begin();
        // GenerateTask adds one to the count before judging it: 3 becomes 4 and stays, while 4
        // becomes 5, moves to the other city and restarts at 0. A count already past the limit,
        // such as 7, switches as well.
        GM.city_ = before;
        World.Levels.levelsInOneCity = count;
        World.Levels.GenerateTask();
        Assert.Equal((after, countAfter), (GM.city_, World.Levels.levelsInOneCity));
    }

    [Theory]
    [InlineData(GameMode.LevelMode, 1, City.City1)]
    [InlineData(GameMode.LevelMode, 5, City.City1)]
    [InlineData(GameMode.LevelMode, 6, City.City2)]
    [InlineData(GameMode.LevelMode, 10, City.City2)]
    [InlineData(GameMode.SurvivalMode, 7, City.City1)]
    [InlineData(GameMode.SandboxMode, 1, City.City2)]
    public void A_level_is_played_from_spawn_to_drop_point_in_its_own_city(GameMode mode, int level, City city)
    {
        // In level mode the first five levels belong to City1 and 6 to 10 to City2, so 5 and 6
        // test the border. The other two modes have cities of their own, whatever the level:
        // survival at 7 is still City1.
        Assert.Equal(city, LevelsManager.CityFor(mode, level));
        Begin(mode: mode, level: level);

        Assert.Equal(city, GM.city_);
        Assert.Equal(World.Spawns[city][0].transform.position, Bus.transform.position);
        Assert.Single(World.ShownStops(city));
        var other = city == City.City1 ? City.City2 : City.City1;
        Assert.Empty(World.ShownStops(other));
        // The start lights only a stop, so the drop point step is called here to see that it keeps
        // to the same city.
        World.Levels.Generate_DropPoints();
        Assert.Single(World.ShownDrops(city));
        Assert.Empty(World.ShownDrops(other));
    }

    [Fact]
    public void With_four_tasks_counted_the_start_draws_in_the_level_city_and_switches_the_count_over()
    {
        // Begin is not used because the count must be set after the world is built and before its
        // first frames run.
        StartGame();
        GM.CurrentLevel = 2;
        LevelsManager.ForcedTask = Tasks.SchoolBus;
        World = TaskWorld.Build();
        World.Levels.levelsInOneCity = 4;
        Host.Step(2);

        Assert.Equal(0, World.Levels.levelsInOneCity);
        // The spawn read the level's city before the count switched it; the last step sets it back.
        Assert.Equal(World.Spawns[City.City1][0].transform.position, Bus.transform.position);
        Assert.Equal(City.City1, GM.city_);
        Assert.Single(World.ShownStops(City.City1));
    }

    [Fact]
    public void The_start_hides_the_drop_points_of_both_cities_and_clears_the_zone_flags_left_by_the_last_level()
    {
        // The flags live on the GameManager, not in the scene, so they are set before the world is
        // built, as a finished level would leave them.
        StartGame();
        (GM.FrontDetected_bool, GM.EndDetected_bool, GM.Stop_Detected_Front, GM.Stop_Detected_End, GM.fueling) = (true, true, true, true, true);
        LevelsManager.ForcedTask = Tasks.tourists;
        World = TaskWorld.Build();
        Host.Step(2);

        Assert.Empty(World.ShownDrops(City.City1));
        Assert.Empty(World.ShownDrops(City.City2));
        Assert.False(GM.FrontDetected_bool || GM.EndDetected_bool || GM.Stop_Detected_Front || GM.Stop_Detected_End || GM.fueling);
        // A stale pair of flags would have opened the doors at once.
        Assert.False(Conductor.DoorsOpen);
    }

    [Fact]
    public void Scene_data_that_cannot_meet_the_draws_is_reported_and_the_step_left_out()
    {
        StartGame();
        LevelsManager.ForcedTask = Tasks.SchoolBus;
        // Each list is one short of what its step needs: one stand point where two are wanted, no
        // drop point, one template of two. The spawn points are emptied before the first frame
        // reads them.
        World = TaskWorld.Build(stops: 1, drops: 0, groupTemplates: 1);
        World.Levels.busSpawnPoints_1.Clear();
        Host.Step(2);

        // A step without its data logs an error and returns without throwing, so the later steps
        // can still be called one by one and each must add its own message.
        Assert.Null(VehicleKit.ActiveVehicle);
        Assert.Contains(Errors, e => e.Contains("bus spawn points of City1"));
        World.Levels.Generate_PickPoints();
        Assert.Contains(Errors, e => e.Contains("passenger stand points of City1 need 2"));
        World.Levels.Generate_DropPoints();
        Assert.Contains(Errors, e => e.Contains("drop points of City1 need 1"));
        World.Levels.PassagersSpawn(0);
        Assert.Contains(Errors, e => e.Contains("need two templates"));
        Assert.Null(World.Levels.patch_);
    }
}
