using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The gameplay scene at dusk: downtown and the harbour, the bus task that draws a bus, a stop with its group
/// and a drop point in the level's city, traffic in that city, the gameplay screen, a camera on the bus being
/// driven, level 1's tutorial and, in testing builds, the development buttons and the frame-rate readout. The gameplay controller
/// on the object tagged "GameController" runs the level; its players are driver slots, one per garage vehicle,
/// each with its own on-screen controls, and whichever slot is in use drives the cloned bus.
/// </summary>
public static class GamePlayScene
{
    public const string Name = nameof(Scenes.GamePlay);
    public const string ControllerTag = "GameController";
    /// <summary>Seconds between two passengers setting off for the door.</summary>
    public const float TimeBetweenPassengers = 0.6f;

    public static void Build() => Build(Vehicles.Load());

    public static void Build(IReadOnlyList<VehicleSpec> vehicles)
    {
        SettingsPanel.EnsurePersistentObjects(bareWithoutTemplate: false);
        StorePanel.EnsurePersistentObject();
        MenuCity.ApplyEveningLight();
        var sun = GameObject.Find("Sun")!.transform;
        var cities = new[] { GameCities.Build(City.City1), GameCities.Build(City.City2) };

        var slots = DriverSlots(Math.Max(1, vehicles.Count));
        var screen = GameplayHud.Build(slots.Length);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55;
        camera.farClipPlane = 600;
        var chase = cam.AddComponent<ChaseCamera>();

        var controllerObject = new GameObject("GameController") { tag = ControllerTag };
        var gc = controllerObject.AddComponent<FGL_GameController>();
        Configure(gc, screen, slots, sun, cities);
        // In the sandbox the sun and the sky follow the day's clock, and the day ends at midnight.
        var day = controllerObject.AddComponent<SandboxDayCycle>();
        day.Controller = gc;
        day.SunLight = sun.GetComponent<Light>();
        var label = controllerObject.AddComponent<TaskObjectiveLabel>();
        label.Controller = gc;
        label.Label = screen.Interface.ObjectiveText;
        label.Titles = LevelCatalogue.SandboxTasks.Select(t => t.Name).ToArray();
        controllerObject.AddComponent<StreetLamps>().Controller = gc;
        var survival = controllerObject.AddComponent<SurvivalScore>();
        survival.Controller = gc;
        survival.Box = screen.SurvivalBox;
        survival.Objective = screen.SurvivalObjective;
        survival.Score = screen.SurvivalScore;
        survival.Summaries = new[] { screen.Interface.LevelComplete, screen.Interface.LevelFailed }
            .Select(p => p!.transform.Find("Card/Line")?.GetComponent<Text>()).OfType<Text>().ToArray();

        var tutorial = LevelOneTutorial.Build(gc.Levels[0].LevelObject!.transform, screen, gc.Levels[0].PrimaryPlayer.PlayerIndex);
        // Should its objective be completed another way (the development buttons), the tutorial ends there.
        gc.Levels[0].Objectives[0].OnObjectiveComplete.Add(() =>
        {
            // Seen to the end (the last card dismissed), later plays of level 1 get the short one.
            if (EngineObject.Alive(tutorial) && tutorial.count >= tutorial.Instructions.Count && !LevelOneTutorial.Seen) LevelOneTutorial.MarkSeen();
            if (EngineObject.Alive(tutorial)) tutorial.Stop();
        });
        // The tutorial starts once the briefing is closed, so the two never cover each other, and stops when the
        // level is left: a card due during the fade would freeze the clock of the scene that comes next.
        screen.BriefPlay.onClick.AddListener(() =>
        {
            if (EngineObject.Alive(tutorial)) tutorial.gameObject.SetActive(true);
        });
        foreach (var leave in screen.LeavingButtons)
            leave.onClick.AddListener(() =>
            {
                if (EngineObject.Alive(tutorial)) tutorial.gameObject.SetActive(false);
            });

        var driven = controllerObject.AddComponent<DrivenBus>();
        driven.Controller = gc;
        driven.Buttons = screen.Controls.Select(DriveButtons).ToArray();

        var rescue = controllerObject.AddComponent<BusRescue>();
        rescue.Controller = gc;
        rescue.Button = screen.RescueButton;

        var keys = controllerObject.AddComponent<PanelKeys>();
        keys.Controller = gc;
        keys.Screen = screen;
        keys.Tutorial = tutorial;

        BusTask(cities, vehicles, screen);
        controllerObject.AddComponent<CityTraffic>().Cities = cities;
        GameplayDriving.Attach(screen, chase, controllerObject, Array.Empty<GameObject>());
        var dev = DevOverlay.Build(slots.Length);
        gc.FrameRateCounter = FrameRateReadout();
        if (gc.FrameRateCounter is not null) MakeRoomForFrameRate(screen, dev);
    }

    /// <summary>
    /// The frame-rate readout has a fixed place in the top left corner; in the builds that show it, the objective
    /// box and the development tab and buttons move down so it covers neither.
    /// </summary>
    private static void MakeRoomForFrameRate(GameplayScreen screen, DevOverlayToggle? dev)
    {
        const float Drop = 84f;
        if (screen.Interface.ObjectiveText?.transform.parent?.GetComponent<RectTransform>() is { } box) box.anchoredPosition += new Vector2(0, Drop);
        if (dev is null) return;
        foreach (var part in new[] { dev.Tab?.gameObject, dev.List })
            if (part?.GetComponent<RectTransform>() is { } r) r.anchoredPosition += new Vector2(0, Drop);
    }

    /// <summary>
    /// The bus task: the level manager with both cities' places and the four buses, the passenger manager with
    /// the groups and the screen's map and warning, the fuel gauge and its rules, and the rounds of survival and
    /// the sandbox.
    /// </summary>
    private static GameObject BusTask(CityLayout[] cities, IReadOnlyList<VehicleSpec> vehicles, GameplayScreen screen)
    {
        var runtime = Runtime.Current;
        var root = new GameObject("Bus Task");
        var levels = root.AddComponent<LevelsManager>();
        levels.Buses = BusTemplates.Register(runtime, vehicles);
        var (one, two) = (cities[0], cities[1]);
        levels.busStopPoints1.AddRange(one.BusStops);
        levels.busStopPoints2.AddRange(two.BusStops);
        levels.busSpawnPoints_1.AddRange(one.SpawnPoints);
        levels.busSpawnPoints_2.AddRange(two.SpawnPoints);
        levels.passenger_drop_points_1.AddRange(one.DropPoints);
        levels.passenger_drop_points_2.AddRange(two.DropPoints);
        levels.passenger_stand_points_1.AddRange(one.StandPoints);
        levels.passenger_stand_points_2.AddRange(two.StandPoints);
        levels.levelsInOneCity = 0;
        // Every stop waits unlit until the level manager lights one.
        foreach (var stop in levels.busStopPoints1.Concat(levels.busStopPoints2)) stop.SetActive(false);

        var people = root.AddComponent<PassangerManager>();
        people.levelmanager = levels;
        people.studentPassengers = PassengerGroups.For(runtime, Tasks.SchoolBus);
        people.commonPassengers = PassengerGroups.For(runtime, Tasks.CityPassengers);
        people.workersPassengers = PassengerGroups.For(runtime, Tasks.FactoryWorkers);
        people.touristsPassengers = PassengerGroups.For(runtime, Tasks.tourists);
        people.timeBetweenSpawns = TimeBetweenPassengers;
        people.navigationSystem_ = screen.Navigation.gameObject;
        people.wrongDirection = screen.WrongWay;

        var fuel = root.AddComponent<FuelManager>();
        fuel.fuelBar = screen.FuelBar;
        fuel.total_Fuel_ = 100f;
        root.AddComponent<FuelSystem>();
        root.AddComponent<BusTaskRounds>().levels = levels;
        root.AddComponent<BuildManager>();
        return root;
    }

    /// <summary>The controller's frame-rate readout, placed only in builds that are not in production.</summary>
    private static GameObject? FrameRateReadout()
    {
        if (FGLSettings.GetProjectStage() == Stage.PRODUCTION) return null;
        var go = new GameObject("Fps");
        go.AddComponent<Fps>();
        return go;
    }

    private static void Configure(FGL_GameController gc, GameplayScreen screen, GameObject[] slots, Transform sun, CityLayout[] cities)
    {
        gc.PreviousScene = Scenes.MainMenu;
        gc.NextScene = Scenes.GamePlay;
        // Started on its own (not from the menus) the scene plays level 1.
        gc.StartLevel = 1;
        gc.EnableLoadingScreen = true;
        gc.EnableBriefing = gc.EnableSurvivalBriefing = gc.EnableSandboxBriefing = true;
        gc.EnableReason = true;
        gc.Reasons = new[]
        {
            new GameOverReason { Icon = Icons.Clock, Reason = "Time's up!" },
            new GameOverReason { Icon = Icons.Crash, Reason = "Too many collisions!" },
        };
        gc.GameWinDelay = 1.5f;
        gc.GameLooseDelay = 1.5f;
        gc.DeactivateOnStart = true;
        gc.Interface = screen.Interface;
        gc.Players = slots.Select((p, i) => new PlayerAttributesGameplay { PlayerObject = p, PlayerControls = screen.Controls[i].Group }).ToArray();

        // The driver slots wait at a spawn point of the city their level is played in.
        Transform SlotSpot(GameMode mode, int level) => cities[(int)LevelsManager.CityFor(mode, level)].SpawnPoints[0].transform;
        var holder = new GameObject("Levels").transform;
        gc.Levels = LevelCatalogue.Levels.Select((spec, i) => Level(holder, i + 1, spec, SlotSpot(GameMode.LevelMode, i + 1))).ToArray();
        gc.SurvivalLevel = Survival(holder, SlotSpot(GameMode.SurvivalMode, 0));
        gc.SandboxLevel = Sandbox(holder, sun, SlotSpot(GameMode.SandboxMode, 0));

        screen.PauseButton.onClick.AddListener(gc.PauseGame);
        screen.BriefPlay.onClick.AddListener(gc.HideLevelBrief);
        screen.PauseResume.onClick.AddListener(gc.ResumeGame);
        screen.PauseRetry.onClick.AddListener(gc.LoadCurrentLevel);
        screen.PauseSettings.onClick.AddListener(gc.OpenSettings);
        screen.PauseControls.onClick.AddListener(() => FGL_GameSettings.Instance?.OpenControls());
        screen.PauseMainMenu.onClick.AddListener(gc.LoadPreviousLevel);
        screen.CompleteNext.onClick.AddListener(gc.LoadNextLevel);
        screen.CompleteRetry.onClick.AddListener(gc.LoadCurrentLevel);
        screen.CompleteMenu.onClick.AddListener(gc.LoadPreviousLevel);
        screen.FailedRetry.onClick.AddListener(gc.LoadCurrentLevel);
        screen.FailedMenu.onClick.AddListener(gc.LoadPreviousLevel);
        screen.GameCompleteMenu.onClick.AddListener(gc.LoadPreviousLevel);
    }

    /// <summary>A player's on-screen driving buttons as the driving model reads them: held, not clicked.</summary>
    private static VehicleButtons DriveButtons(DrivingControls c)
    {
        static HoldButton Hold(Button b) => b.GetComponent<HoldButton>() ?? b.gameObject.AddComponent<HoldButton>();
        return new VehicleButtons
        {
            Left = Hold(c.SteerLeft), Right = Hold(c.SteerRight), Throttle = Hold(c.Accelerator), Brake = Hold(c.Brake),
            Horn = Hold(c.Horn), Camera = Hold(c.CameraSwitch),
        };
    }

    /// <summary>One driver slot per garage vehicle: the controller places, shows and switches them; the bus itself comes from the task.</summary>
    private static GameObject[] DriverSlots(int count)
    {
        var slots = new GameObject[count];
        for (int i = 0; i < count; i++) slots[i] = new GameObject("Player " + (i + 1));
        return slots;
    }

    private static LevelData Level(Transform holder, int number, LevelSpec spec, Transform slotAt)
    {
        var root = new GameObject($"Level {number}");
        root.transform.SetParent(holder, worldPositionStays: false);
        var rewards = new List<RewardData> { Tiers(CurrencyTypes.Coins, spec.Coins) };
        if (spec.Gems is not null) rewards.Add(Tiers(CurrencyTypes.Gems, spec.Gems));

        root.SetActive(false);
        return new LevelData
        {
            LevelName = spec.Name,
            LevelObject = root,
            LevelBrief = LevelCatalogue.WithRescueNote(spec.Brief),
            PrimaryPlayer = Spawn($"Level {number} Spawns", spec.Player, slotAt),
            Objectives = LevelCatalogue.Objectives(number).Select(text => new ObjectivesInfo { Instruction = text }).ToArray(),
            EnableTimer = true,
            Minutes = spec.Minutes,
            Seconds = spec.Seconds,
            EnableRewards = true,
            LevelRewards = rewards.ToArray(),
        };
    }

    private static LevelData Survival(Transform holder, Transform slotAt)
    {
        var root = new GameObject(LevelCatalogue.SurvivalName);
        root.transform.SetParent(holder, worldPositionStays: false);
        root.SetActive(false);
        return new LevelData
        {
            LevelName = LevelCatalogue.SurvivalName,
            LevelObject = root,
            LevelBrief = LevelCatalogue.WithRescueNote(LevelCatalogue.SurvivalBrief),
            PrimaryPlayer = Spawn("Survival Spawns", 0, slotAt),
            Objectives = new[] { new ObjectivesInfo { Instruction = LevelCatalogue.SurvivalInstruction } },
            EnableTimer = true,
            Minutes = LevelCatalogue.SurvivalMinutes,
            EnableRewards = true,
            LevelRewards = new[]
            {
                new RewardData
                {
                    RewardType = CurrencyTypes.Coins,
                    // Read as the number of groups delivered, not as a share of the clock.
                    RewardConditions = LevelCatalogue.SurvivalPay
                        .Select(p => new RewardInfo { MinMaxTime = new Vector2(p.Min, p.Max), RewardAmount = p.Coins }).ToArray(),
                },
            },
        };
    }

    private static SandboxData Sandbox(Transform holder, Transform sun, Transform slotAt)
    {
        // Each delivery ends a sandbox task; the level manager lights the next stop, so a task holds only its brief.
        var tasks = LevelCatalogue.SandboxTasks.Select((spec, i) =>
        {
            var root = new GameObject($"Sandbox Task {i + 1}");
            root.transform.SetParent(holder, worldPositionStays: false);
            root.SetActive(false);
            return new SandboxData.Task { TaskObject = root, TaskBrief = spec.Brief };
        }).ToArray();
        return new SandboxData
        {
            TaskSequence = Sequences.Sequential,
            TaskData = tasks,
            GameplayMinutes = LevelCatalogue.SandboxDayMinutes,
            Sun = sun,
            PrimaryPlayer = Spawn("Sandbox Spawns", 0, slotAt),
        };
    }

    /// <summary>A spawn point at <paramref name="at"/>, under a parent object of its own that the level may remove.</summary>
    private static PlayerSpawn Spawn(string group, int player, Transform at)
    {
        var parent = new GameObject(group).transform;
        var point = new GameObject("Player Spawn").transform;
        point.SetParent(parent, worldPositionStays: false);
        point.SetPositionAndRotation(at.position, at.rotation);
        return new PlayerSpawn { PlayerIndex = player, SpawnPoint = point };
    }

    /// <summary>Three pay tiers by the share of the clock left, lowest pay for the least time.</summary>
    private static RewardData Tiers(CurrencyTypes currency, int[] amounts) => new()
    {
        RewardType = currency,
        RewardConditions = LevelCatalogue.TimeTiers
            .Select((tier, i) => new RewardInfo { MinMaxTime = new Vector2(tier.Min, tier.Max), RewardAmount = amounts[i] }).ToArray(),
    };
}
