using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The gameplay scene: the city at dusk, one bus per vehicle of the garage, the routes of the ten levels, the
/// survival level and the sandbox placed in it, the gameplay screen, a chase camera on the bus being driven,
/// level 1's tutorial and, in testing builds, the development buttons. The gameplay controller on the object
/// tagged "GameController" is given all of it and decides what shows.
/// </summary>
public static class GamePlayScene
{
    public const string Name = nameof(Scenes.GamePlay);
    public const string ControllerTag = "GameController";

    public static void Build() => Build(Vehicles.Load());

    public static void Build(IReadOnlyList<VehicleSpec> vehicles)
    {
        SettingsPanel.EnsurePersistentObjects(bareWithoutTemplate: false);
        MenuCity.ApplyEveningLight();
        var sun = GameObject.Find("Sun")!.transform;
        MenuCity.BuildCity();

        var players = BuildPlayers(vehicles);
        var screen = GameplayHud.Build(players.Length);
        for (int i = 0; i < players.Length; i++) players[i].GetComponent<BusVehicle>()!.Buttons = DriveButtons(screen.Controls[i]);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55;
        camera.farClipPlane = 600;
        var chase = cam.AddComponent<ChaseCamera>();
        chase.Players = players;

        var controllerObject = new GameObject("GameController") { tag = ControllerTag };
        var gc = controllerObject.AddComponent<FGL_GameController>();
        chase.Controller = gc;
        Configure(gc, screen, players, sun);
        // In the sandbox the sun and the sky follow the day's clock, and the day ends at midnight.
        var day = controllerObject.AddComponent<SandboxDayCycle>();
        day.Controller = gc;
        day.SunLight = sun.GetComponent<Light>();
        var taskLabel = controllerObject.AddComponent<SandboxTaskLabel>();
        taskLabel.Controller = gc;
        taskLabel.Label = screen.Interface.ObjectiveText;
        taskLabel.Titles = LevelCatalogue.SandboxTasks.Select(t => t.Name + ": find the lit stop").ToArray();

        var tutorial = LevelOneTutorial.Build(gc.Levels[0].LevelObject!.transform, screen, gc.Levels[0].PrimaryPlayer.PlayerIndex);
        // Should its objective be completed another way (the development buttons), the tutorial ends there.
        gc.Levels[0].Objectives[0].OnObjectiveComplete.Add(() =>
        {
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
        driven.Players = players;

        var keys = controllerObject.AddComponent<PanelKeys>();
        keys.Controller = gc;
        keys.Screen = screen;
        keys.Tutorial = tutorial;

        GameplayDriving.Attach(screen, chase, controllerObject, players);
        DevOverlay.Build(players.Length);
    }

    private static void Configure(FGL_GameController gc, GameplayScreen screen, GameObject[] players, Transform sun)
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
            new GameOverReason { Icon = Icons.Fuel, Reason = "Out of fuel!" },
        };
        gc.GameWinDelay = 1.5f;
        gc.GameLooseDelay = 1.5f;
        gc.DeactivateOnStart = true;
        gc.Interface = screen.Interface;
        gc.Players = players.Select((p, i) => new PlayerAttributesGameplay { PlayerObject = p, PlayerControls = screen.Controls[i].Group }).ToArray();

        var routes = new GameObject("Routes").transform;
        gc.Levels = LevelCatalogue.Levels.Select((spec, i) => Level(routes, i + 1, spec)).ToArray();
        gc.SurvivalLevel = Survival(routes);
        gc.SandboxLevel = Sandbox(routes, sun);

        screen.PauseButton.onClick.AddListener(gc.PauseGame);
        screen.BriefPlay.onClick.AddListener(gc.HideLevelBrief);
        screen.PauseResume.onClick.AddListener(gc.ResumeGame);
        screen.PauseRetry.onClick.AddListener(gc.LoadCurrentLevel);
        screen.PauseSettings.onClick.AddListener(gc.OpenSettings);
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

    /// <summary>The buses, parked in a row on Park Lane until the level places the one being driven.</summary>
    private static GameObject[] BuildPlayers(IReadOnlyList<VehicleSpec> vehicles)
    {
        var players = new GameObject[vehicles.Count];
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            var bus = BusModels.Build(BusModels.ParseKind(v.Model), PlayerSelectionScene.ParseColor(v.Livery), null, "Player " + (i + 1));
            bus.transform.position = new Vector3(-30 + i * 16, 0, CityMap.Line(4) - 4.5f);
            bus.transform.eulerAngles = new Vector3(0, 90, 0);
            // The driving model, sized to the body and tuned by the vehicle's bars.
            var body = bus.GetComponentsInChildren<MeshRenderer>().First(r => r.name == "Body");
            var drive = bus.AddComponent<BusVehicle>();
            drive.Length = body.size.Z + 2 * MathF.Abs(body.center.Z + body.transform.localPosition.Z);
            drive.Width = body.size.X;
            drive.Height = body.transform.localPosition.Y + body.size.Y / 2;
            drive.Tune(v.Attributes);
            players[i] = bus;
        }
        return players;
    }

    private static LevelData Level(Transform routes, int number, LevelSpec spec)
    {
        var root = new GameObject($"Level {number}");
        root.transform.SetParent(routes, worldPositionStays: false);
        var t = root.transform;
        StreetProps.Stop(t, "Pickup stop", spec.Pickup, spec.Group);
        StreetProps.Destination(t, "Destination", spec.Drop, spec.Destination);

        var objectives = LevelCatalogue.Objectives(number, spec).Select((o, i) => new ObjectivesInfo
        {
            Instruction = o.Instruction,
            ObjectiveMarker = o.Marker is { } at ? StreetProps.Beacon(t, $"Objective {i + 1} Marker", at, drop: at == spec.Drop) : null,
        }).ToArray();

        var rewards = new List<RewardData> { Tiers(CurrencyTypes.Coins, spec.Coins) };
        if (spec.Gems is not null) rewards.Add(Tiers(CurrencyTypes.Gems, spec.Gems));

        root.SetActive(false);
        return new LevelData
        {
            LevelName = spec.Name,
            LevelObject = root,
            LevelBrief = spec.Brief,
            PrimaryPlayer = Spawn($"Level {number} Spawns", spec.Player, spec.Spawn),
            Objectives = objectives,
            EnableTimer = true,
            Minutes = spec.Minutes,
            Seconds = spec.Seconds,
            EnableRewards = true,
            LevelRewards = rewards.ToArray(),
        };
    }

    private static LevelData Survival(Transform routes)
    {
        var root = new GameObject(LevelCatalogue.SurvivalName);
        root.transform.SetParent(routes, worldPositionStays: false);
        int n = 0;
        foreach (var (stop, group) in LevelCatalogue.SurvivalStops)
            StreetProps.Stop(root.transform, $"Stop {++n}", stop, group);
        root.SetActive(false);
        return new LevelData
        {
            LevelName = LevelCatalogue.SurvivalName,
            LevelObject = root,
            LevelBrief = LevelCatalogue.SurvivalBrief,
            PrimaryPlayer = Spawn("Survival Spawns", 0, LevelCatalogue.SurvivalSpawn),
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

    private static SandboxData Sandbox(Transform routes, Transform sun)
    {
        var tasks = LevelCatalogue.SandboxTasks.Select((spec, i) =>
        {
            var root = new GameObject($"Sandbox Task {i + 1}");
            root.transform.SetParent(routes, worldPositionStays: false);
            StreetProps.Stop(root.transform, "Stop", spec.Stop, spec.Group);
            StreetProps.Beacon(root.transform, "Marker", spec.Stop, drop: false).SetActive(true);
            root.SetActive(false);
            return new SandboxData.Task { TaskObject = root, TaskBrief = spec.Brief };
        }).ToArray();
        return new SandboxData
        {
            TaskSequence = Sequences.Sequential,
            TaskData = tasks,
            GameplayMinutes = LevelCatalogue.SandboxDayMinutes,
            Sun = sun,
            PrimaryPlayer = Spawn("Sandbox Spawns", 0, LevelCatalogue.SandboxSpawn),
        };
    }

    /// <summary>A spawn point in the lane of <paramref name="spot"/>, under a parent object of its own that the level may remove.</summary>
    private static PlayerSpawn Spawn(string group, int player, StreetSpot spot)
    {
        var parent = new GameObject(group).transform;
        var point = StreetProps.Place(parent, "Player Spawn", spot.Lane, spot.Heading);
        return new PlayerSpawn { PlayerIndex = player, SpawnPoint = point };
    }

    /// <summary>Three pay tiers by the share of the clock left, lowest pay for the least time.</summary>
    private static RewardData Tiers(CurrencyTypes currency, int[] amounts) => new()
    {
        RewardType = currency,
        RewardConditions = LevelCatalogue.TimeTiers
            .Select((tier, i) => new RewardInfo { MinMaxTime = new Vector2(tier.Min, tier.Max), RewardAmount = amounts[i] }).ToArray(),
    };

    /// <summary>
    /// The sound controller and the settings dialog outlive scenes and come from the splash; when gameplay is
    /// opened directly they are made here, so SETTINGS and the music work there too.
    /// </summary>
}
