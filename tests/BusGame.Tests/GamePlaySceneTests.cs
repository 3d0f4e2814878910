using System.Numerics;
using System.Reflection;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class GamePlaySceneTests : GameTest
{
    private static readonly List<VehicleSpec> Shipped = Vehicles.Load();

    /// <summary>
    /// Loads the scene. With <paramref name="start"/> false the controller's object is switched off before it wakes,
    /// so the scene stays as built (every route hidden, every spawn point in place) for its data to be read.
    /// </summary>
    private FGL_GameController Open(bool start = true)
    {
        Host.Runtime.Scenes.Register(GamePlayScene.Name, () =>
        {
            GamePlayScene.Build(Shipped);
            if (!start) GameObject.FindGameObjectWithTag(GamePlayScene.ControllerTag)!.SetActive(false);
        });
        Host.Runtime.Scenes.LoadFirstScene(GamePlayScene.Name);
        Host.Step();
        var go = GameObject.FindObjectsOfType<FGL_GameController>(includeInactive: true).Single();
        return go;
    }

    private static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    private static GameObject[] Panels(GamePlayUI ui) =>
        new[] { ui.PauseScreen, ui.LevelBrief, ui.LevelComplete, ui.LevelFailed, ui.GameComplete, ui.RewardsPanel, ui.ReasonPanel }!;

    /// <summary>Walks every whole percentage: exactly one tier pays it, and less time left never pays more.</summary>
    private static void AssertTiersCoverTheClock(RewardInfo[] tiers, string what)
    {
        int? previous = null;
        for (int p = 0; p <= 100; p++)
        {
            var hits = tiers.Where(t => t.MinMaxTime.X <= p && p <= t.MinMaxTime.Y).ToList();
            Assert.True(hits.Count == 1, $"{what}: {hits.Count} tiers pay at {p}%");
            int amount = hits[0].RewardAmount;
            Assert.True(amount > 0, $"{what}: nothing paid at {p}%");
            if (previous is { } before) Assert.True(amount >= before, $"{what}: {p}% pays less than {p - 1}%");
            previous = amount;
        }
        Assert.True(tiers.Max(t => t.RewardAmount) > tiers.Min(t => t.RewardAmount), $"{what}: every tier pays the same");
    }

    [Fact]
    public void The_controller_is_configured_and_its_screen_is_complete_with_every_panel_hidden()
    {
        var gc = Open();

        Assert.Empty(Errors);
        Assert.Equal((Scenes.MainMenu, Scenes.GamePlay, true), (gc.PreviousScene, gc.NextScene, gc.EnableLoadingScreen));
        Assert.True(gc.EnableBriefing && gc.EnableSurvivalBriefing && gc.EnableSandboxBriefing && gc.EnableReason && gc.DeactivateOnStart);
        Assert.InRange(gc.GameWinDelay, 1f, 2f);
        Assert.InRange(gc.GameLooseDelay, 1f, 2f);
        Assert.Equal(3, gc.Reasons.Length);
        Assert.All(gc.Reasons, r => Assert.True(r.Icon is not null && r.Reason.Length > 0));
        Assert.Equal(3, gc.Reasons.Select(r => r.Icon).Distinct().Count());

        var ui = gc.Interface;
        foreach (var f in typeof(GamePlayUI).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(f.GetValue(ui) is not null, $"{f.Name} is not set");
        // Level 1 opens with its briefing; every other panel waits for the controller.
        Assert.True(ui.LevelBrief!.activeSelf);
        Assert.All(Panels(ui).Where(p => p != ui.LevelBrief), p => Assert.False(p.activeSelf, $"{p.name} starts shown"));
        Assert.True(ui.GameTimer!.activeSelf && ui.ObjectiveText!.transform.parent!.gameObject.activeSelf);
        Assert.Equal("ObjectiveBox", ui.ObjectiveText!.transform.parent!.name);
        Assert.All(ui.RewardsText, t => Assert.True(Under(t.transform, ui.RewardsPanel!.transform)));
        Assert.True(Under(ui.ReasonIcon!.transform, ui.ReasonPanel!.transform) && Under(ui.ReasonText!.transform, ui.ReasonPanel.transform));
        int mostRewards = gc.Levels.Append(gc.SurvivalLevel).Max(l => l.LevelRewards.Length);
        Assert.True(ui.RewardsText.Length >= mostRewards);
    }

    [Theory]
    [InlineData("HUD/PauseButton", "paused")]
    [InlineData("LevelBrief/Card/PlayButton", "resumed")]
    [InlineData("PauseScreen/Card/ResumeButton", "resumed")]
    [InlineData("PauseScreen/Card/RetryButton", "same level")]
    [InlineData("PauseScreen/Card/SettingsButton", "settings")]
    [InlineData("PauseScreen/Card/MainMenuButton", "menu")]
    [InlineData("LevelComplete/Card/NEXT Button", "next level")]
    [InlineData("LevelComplete/Card/RETRY Button", "same level")]
    [InlineData("LevelComplete/Card/MENU Button", "menu")]
    [InlineData("LevelFailed/Card/RETRY Button", "same level")]
    [InlineData("LevelFailed/Card/MENU Button", "menu")]
    [InlineData("GameComplete/Card/MAIN MENU Button", "menu")]
    public void Each_screen_button_does_what_it_says(string path, string effect)
    {
        var gc = Open();
        var ui = gc.Interface;
        var first = path[..path.IndexOf('/')];
        var root = first == "HUD" ? ui.GameTimer!.transform.parent! : ui.LevelBrief!.transform.parent!;
        var button = root.Find(first == "HUD" ? path[4..] : path)!.GetComponent<Button>()!;
        var gm = GameManager.Instance;
        Assert.Equal(GameState.GamePaused, gm.CurrentGameState); // the briefing is up
        SharedUtils.EnableLogs = true;

        button.onClick.Invoke();

        switch (effect)
        {
            case "paused":
                Assert.True(ui.PauseScreen!.activeSelf);
                Assert.Equal(GameState.GamePaused, gm.CurrentGameState);
                break;
            case "resumed":
                Assert.False(ui.PauseScreen!.activeSelf);
                Assert.Equal(GameState.GameResumed, gm.CurrentGameState);
                Assert.Equal(FGLSettings.GetDefaultTimeScale(), Time.timeScale);
                break;
            case "settings":
                // No settings panel in this bare scene: reported (a trace line), and the game stays as it was.
                Assert.Equal(GameState.GamePaused, gm.CurrentGameState);
                Assert.Contains(Logs, l => l.Message.Contains("FGL_GameSettings is not present in the scene or it is disabled: OpenSettings()", StringComparison.Ordinal));
                break;
            case "same level":
                Assert.True(gc.StartLoadNextScene);
                Assert.Equal((Scenes.GamePlay, 1), (gm.NextSceneToLoad, gm.CurrentLevel));
                break;
            case "next level":
                Assert.True(gc.StartLoadNextScene);
                Assert.Equal((Scenes.GamePlay, 2, Scenes.LoadingScreen), (gm.NextSceneToLoad, gm.CurrentLevel, gm.SessionStartScene));
                break;
            case "menu":
                Assert.True(gc.StartLoadNextScene);
                Assert.Equal((Scenes.MainMenu, 1), (gm.NextSceneToLoad, gm.CurrentLevel));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(effect), effect, null);
        }
    }

    [Fact]
    public void There_is_one_player_per_vehicle_in_garage_order_each_with_its_own_driving_controls()
    {
        var gc = Open(start: false);

        Assert.Equal(Shipped.Count, gc.Players.Length);
        for (int i = 0; i < Shipped.Count; i++)
        {
            var p = gc.Players[i];
            Assert.Equal("Player " + (i + 1), p.PlayerObject!.name);
            var livery = Color.FromHex(Shipped[i].Livery);
            Assert.Contains(p.PlayerObject.GetComponentsInChildren<MeshRenderer>(), r => r.color == livery);
            var names = p.PlayerControls!.GetComponentsInChildren<Button>().Select(b => b.name).ToHashSet();
            Assert.Superset(new HashSet<string> { "SteerLeft", "SteerRight", "Accelerator", "Brake", "Horn", "CameraSwitch" }, names);
        }
        Assert.Equal(gc.Players.Length, gc.Players.Select(p => p.PlayerControls).Distinct().Count());
    }

    [Fact]
    public void Ten_levels_each_with_a_hidden_route_instructions_markers_a_street_spawn_and_a_tightening_clock()
    {
        var gc = Open(start: false);

        Assert.Equal(FGLSettings.GetPlayableLevels(), gc.Levels.Length);
        var spawnParents = new HashSet<Transform>();
        for (int i = 0; i < gc.Levels.Length; i++)
        {
            var level = gc.Levels[i];
            string name = $"level {i + 1}";
            Assert.False(level.LevelObject!.activeSelf, $"{name}'s route starts shown");
            Assert.InRange(level.Objectives.Length, 2, 4);
            Assert.All(level.Objectives, o => Assert.False(string.IsNullOrWhiteSpace(o.Instruction), $"{name} has an objective without words"));
            var markers = level.Objectives.Select(o => o.ObjectiveMarker).OfType<GameObject>().ToList();
            Assert.NotEmpty(markers);
            Assert.All(markers, m => Assert.True(!m.activeSelf && Under(m.transform, level.LevelObject.transform), $"{name}: {m.name} is shown or outside the route"));

            var spawn = level.PrimaryPlayer.SpawnPoint!;
            Assert.InRange(level.PrimaryPlayer.PlayerIndex, 0, gc.Players.Length - 1);
            Assert.Equal($"Level {i + 1} Spawns", spawn.parent!.name);
            Assert.True(spawnParents.Add(spawn.parent), $"{name} shares its spawn parent");
            Assert.False(Under(spawn, level.LevelObject.transform));
            var on = spawn.position;
            bool eastWest = Enumerable.Range(0, CityMap.Streets).Any(s => MathF.Abs(on.Z - CityMap.Line(s)) < CityMap.RoadWidth / 2 - 1);
            Assert.True(eastWest ? CityMap.BetweenJunctions(on.X) : CityMap.BetweenJunctions(on.Z), $"{name} spawns at {on}, not on a street between crossings");

            Assert.True(level.EnableTimer && level.EnableRewards);
            Assert.Equal(CurrencyTypes.Coins, level.LevelRewards[0].RewardType);
            Assert.All(level.LevelRewards.Skip(1), r => Assert.Equal(CurrencyTypes.Gems, r.RewardType));
            foreach (var r in level.LevelRewards) AssertTiersCoverTheClock(r.RewardConditions, $"{name} {r.RewardType}");
        }
        Assert.Equal(LevelCatalogue.TutorialInstruction, gc.Levels[0].Objectives[0].Instruction);
        // The clock gets tighter level by level.
        var clocks = gc.Levels.Select(l => l.Minutes * 60 + l.Seconds).ToList();
        Assert.Equal(clocks.OrderDescending(), clocks);
        Assert.True(clocks[^1] < clocks[0]);
        var topPay = gc.Levels.Select(l => l.LevelRewards[0].RewardConditions.Max(c => c.RewardAmount)).ToList();
        Assert.Equal(topPay.Order(), topPay);
        Assert.Contains(gc.Levels, l => l.LevelRewards.Length == 2);
        Assert.True(gc.Levels.Select(l => l.PrimaryPlayer.PlayerIndex).Distinct().Count() > 1, "every level uses the same bus");
    }

    [Fact]
    public void The_survival_level_and_the_sandbox_are_complete()
    {
        var gc = Open(start: false);

        var s = gc.SurvivalLevel;
        Assert.False(s.LevelObject!.activeSelf);
        Assert.Equal(LevelCatalogue.SurvivalInstruction, Assert.Single(s.Objectives).Instruction);
        Assert.True(s.EnableTimer && s.EnableRewards && !string.IsNullOrWhiteSpace(s.LevelBrief));
        Assert.Equal((3, 0), (s.Minutes, s.Seconds));
        var pay = Assert.Single(s.LevelRewards);
        Assert.Equal(CurrencyTypes.Coins, pay.RewardType);
        Assert.Equal(new[] { (0f, 2f, 100), (3f, 5f, 300), (6f, 999f, 600) },
            pay.RewardConditions.Select(c => (c.MinMaxTime.X, c.MinMaxTime.Y, c.RewardAmount)));
        Assert.Equal("Survival Spawns", s.PrimaryPlayer.SpawnPoint!.parent!.name);

        var sb = gc.SandboxLevel;
        Assert.Equal(Sequences.Sequential, sb.TaskSequence);
        Assert.True(sb.TaskData.Length >= 3);
        Assert.All(sb.TaskData, t => Assert.True(t.TaskObject is { activeSelf: false } && t.TaskBrief.Length > 20));
        Assert.Equal(sb.TaskData.Length, sb.TaskData.Select(t => t.TaskObject).Distinct().Count());
        Assert.Equal(12f, sb.GameplayMinutes);
        Assert.Same(EngineObject.FindObjectOfType<Light>()!.transform, sb.Sun);
        Assert.InRange(sb.PrimaryPlayer.PlayerIndex, 0, gc.Players.Length - 1);
        Assert.Equal("Sandbox Spawns", sb.PrimaryPlayer.SpawnPoint!.parent!.name);
    }

    [Fact]
    public void The_keys_drive_every_panel_enter_presses_the_highlighted_button_and_escape_pauses_and_resumes()
    {
        GameManager.Instance.SessionStartScene = Scenes.LevelSelection;
        GameManager.Instance.CurrentLevel = 2; // no tutorial
        var gc = Open();
        var ui = gc.Interface;
        void Key(KeyCode k)
        {
            Host.Runtime.Input.Tap(k);
            Host.Step();
        }

        var play = ui.LevelBrief!.GetComponentsInChildren<Button>().Single(b => b.name == "PlayButton");
        Host.Step();
        Assert.True(play.keyboardFocus);
        Assert.Equal(SelectionState.Highlighted, play.currentState);
        Key(KeyCode.Escape); // the briefing waits for Enter
        Assert.True(ui.LevelBrief.activeSelf);
        Key(KeyCode.Return);
        Assert.False(ui.LevelBrief.activeSelf);
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);

        Key(KeyCode.Escape);
        Assert.True(ui.PauseScreen!.activeSelf);
        Host.Step();
        Key(KeyCode.Escape);
        Assert.False(ui.PauseScreen.activeSelf);
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);

        // RESUME is first; one step down is RETRY.
        Key(KeyCode.Escape);
        Host.Step();
        Key(KeyCode.DownArrow);
        Assert.True(ui.PauseScreen.transform.Find("Card/RetryButton")!.GetComponent<Button>()!.keyboardFocus);
        Key(KeyCode.Return);
        Assert.True(gc.StartLoadNextScene);
        Assert.Equal((Scenes.GamePlay, 2), (GameManager.Instance.NextSceneToLoad, GameManager.Instance.CurrentLevel));
    }

    [Fact]
    public void The_level_bus_is_the_driven_one_and_pulls_away_along_its_street_from_its_spawn_point()
    {
        GameManager.Instance.SessionStartScene = Scenes.LevelSelection;
        GameManager.Instance.CurrentLevel = 2; // no tutorial
        var gc = Open();
        gc.HideLevelBrief();
        Host.Step();
        var bus = gc.MainPlayer!.GetComponent<BusVehicle>()!;
        Assert.Same(bus, VehicleKit.ActiveVehicle);
        Assert.All(gc.Players.Where(p => p.PlayerObject != gc.MainPlayer), p => Assert.False(p.PlayerObject!.GetComponent<BusVehicle>()!.IsPlayer));

        var start = bus.transform.position;
        bus.ScriptedInput = new VehicleInput { Throttle = 1 };
        Host.Run(3);
        Assert.True(bus.SpeedKmh > 20, $"speed {bus.SpeedKmh} contact {bus.lastContactTag} time {Time.timeScale} pos {bus.transform.position} start {start} gear {bus.Gear}");
        Assert.True(Vector3.Distance(start, bus.transform.position) > 8, $"the bus did not get going: {start} -> {bus.transform.position}, {bus.SpeedKmh} km/h, contact {bus.lastContactTag}");
        Assert.True(Vector3.Dot(bus.transform.position - start, gc.MainPlayer.transform.forward) > 0, "the bus went backwards");
    }

    [Fact]
    public void A_sandbox_day_opens_at_night_names_its_task_in_the_objective_box_and_moves_on_to_the_next()
    {
        GameManager.Instance.SessionStartScene = Scenes.PlayerSelection;
        GameManager.Instance.CurrentGameMode = GameMode.SandboxMode;
        var gc = Open();
        var text = gc.Interface.ObjectiveText!;
        gc.HideLevelBrief();
        Host.Step();
        Assert.StartsWith(LevelCatalogue.SandboxTasks[0].Name, text.text);
        Assert.True(gc.SandboxLevel.TaskData[0].TaskObject!.activeSelf);

        GameManager.Instance.TaskComplete();
        gc.HideLevelBrief();
        Host.Step();
        Assert.StartsWith(LevelCatalogue.SandboxTasks[1].Name, text.text);
        Assert.False(gc.SandboxLevel.TaskData[0].TaskObject!.activeSelf);
        // Midnight: the sun is down.
        Assert.True(EngineObject.FindObjectOfType<Light>()!.intensity < 0.3f);
    }

    [Fact]
    public void Level_ones_tutorial_points_at_hud_controls_and_starts_when_the_briefing_closes()
    {
        var gc = Open();
        var ui = gc.Interface;
        var level1 = gc.Levels[0].LevelObject!;
        var tutorial = EngineObject.FindObjectOfType<GameTutorial>(includeInactive: true)!;

        Assert.True(Under(tutorial.transform, level1.transform));
        Assert.False(tutorial.gameObject.activeSelf);
        Assert.Equal((1f, 0f), (tutorial.InstructionDelay, tutorial.TimeScale));
        Assert.False(tutorial.TutorialPanel!.activeSelf);
        Assert.True(tutorial.Instructions.Count >= 3);
        Assert.Equal(Enumerable.Range(1, tutorial.Instructions.Count), tutorial.Instructions.Select(s => s.QueueID));
        var hud = ui.GameTimer!.transform.parent!;
        var steering = gc.Players[gc.Levels[0].PrimaryPlayer.PlayerIndex].PlayerControls!.transform.Find("Steering");
        var targets = tutorial.Instructions.Select(s => s.TargetObject!.transform).ToList();
        Assert.Contains(steering, targets);
        Assert.Contains(ui.ObjectiveText!.transform.parent, targets);
        foreach (var step in tutorial.Instructions)
        {
            Assert.False(step.Instruction!.activeSelf);
            Assert.Equal("GotItButton", step.Instruction.GetComponentInChildren<Button>(includeInactive: true)!.name);
            Assert.True(Under(step.TargetObject!.transform, hud), $"{step.TargetObject.name} is not on the HUD");
        }

        // Lifted onto the cover, a control stays where it was on screen.
        level1.SetActive(true);
        tutorial.gameObject.SetActive(true);
        foreach (var step in tutorial.Instructions)
        {
            var t = step.TargetObject!;
            var before = t.screenRect;
            var home = t.transform.parent;
            t.transform.SetParent(tutorial.TutorialPanel.transform, worldPositionStays: false);
            Assert.Equal(before, t.screenRect);
            t.transform.SetParent(home, worldPositionStays: false);
        }
        tutorial.gameObject.SetActive(false);

        ui.LevelBrief!.transform.Find("Card/PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(tutorial.gameObject.activeSelf);
        ui.PauseScreen!.transform.Find("Card/MainMenuButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(tutorial.gameObject.activeSelf, "leaving the level leaves the tutorial running");
    }

    [Fact]
    public void The_camera_follows_whichever_bus_the_controller_made_active()
    {
        var gc = Open();
        var cam = Camera.main!.transform;

        void Drive(int player)
        {
            foreach (var p in gc.Players) p.PlayerObject!.SetActive(false);
            var bus = gc.Players[player].PlayerObject!;
            bus.SetActive(true);
            bus.transform.position = gc.Levels[player].PrimaryPlayer.SpawnPoint!.position;
            bus.transform.rotation = gc.Levels[player].PrimaryPlayer.SpawnPoint!.rotation;
            gc.MainPlayer = bus;
            Host.Step();
            var toBus = bus.transform.position - cam.position;
            Assert.True(Vector3.Dot(Vector3.Normalize(toBus with { Y = 0 }), bus.transform.forward) > 0.95f, $"the camera is not behind player {player + 1}");
            Assert.InRange(toBus.Length(), 8f, 20f);
            Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(toBus)) > 0.9f, "the camera does not look at the bus");
        }

        Drive(2);
        Drive(0);
    }

    [Theory]
    [InlineData(Stage.TESTING, true)]
    [InlineData(Stage.PRODUCTION, false)]
    public void The_development_buttons_exist_only_while_testing(Stage stage, bool shown)
    {
        WriteResource("KelvoInteractive/Forgeline/FGLSettings.json", $"{{\"ProjectStage\": {(int)stage}}}");
        var gc = Open();

        var overlay = GameObject.Find(DevOverlay.Name);
        Assert.Equal(shown, overlay is not null);
        Assert.Equal(shown, EngineObject.FindObjectOfType<FGL_Demo>(includeInactive: true) is not null);
        if (!shown) return;

        var toggle = overlay!.GetComponent<DevOverlayToggle>()!;
        Assert.False(toggle.IsOpen);
        toggle.Tab!.onClick.Invoke();
        Assert.True(toggle.IsOpen);
        Button Dev(string label) => overlay.transform.Find("DevButtons/" + label)!.GetComponent<Button>()!;

        int open = GameManager.Instance.Objectives;
        Dev("OBJECTIVE DONE").onClick.Invoke();
        Assert.Equal(open - 1, GameManager.Instance.Objectives);
        Dev("PLAYER 3").onClick.Invoke();
        Assert.Same(gc.Players[2].PlayerObject, gc.MainPlayer);
        Dev("LOSE: FUEL").onClick.Invoke();
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        Assert.True(gc.Interface.ReasonPanel!.activeSelf);
        Assert.Equal(gc.Reasons[2].Reason, gc.Interface.ReasonText!.text);
    }
}
