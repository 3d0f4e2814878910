/*
 * Drives the gameplay scene on the test host and reads back the state of its controller, screen
 * panels, levels, driven bus, lights and camera. Each test gets its scene from Open, which
 * registers the builder, loads the scene, steps the host once and hands back the controller; tests
 * that read the built data pass start as false. Game mode, current level, session start scene and
 * project stage live outside the scene, so a test that needs other values sets them before calling
 * Open. From then on a test acts through button clicks, key taps or direct calls, and steps the
 * host where the effect needs a frame to show.
 */
using System.Numerics;
using System.Reflection;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class GamePlaySceneTests : GameTest
{
    /// <summary>
    /// Loaded once for the class and handed to the scene builder, so the list the tests count
    /// against is the very list the driver slots were built from.
    /// </summary>
    private static readonly List<VehicleSpec> Shipped = Vehicles.Load();

    /// <summary>
    /// Loads the scene. With <paramref name="start"/> false the controller's object is switched off before it wakes,
    /// so the scene stays as built (every route hidden, every spawn point in place) for its data to be read.
    /// </summary>
    private FGL_GameController Open(bool start = true)
    {
        // The switch-off sits inside the builder callback because that runs as part of loading;
        // done after the load and step below, it would come too late to stop the controller from
        // waking.
        Host.Runtime.Scenes.Register(GamePlayScene.Name, () =>
        {
            GamePlayScene.Build(Shipped);
            if (!start) GameObject.FindGameObjectWithTag(GamePlayScene.ControllerTag)!.SetActive(false);
        });
        Host.Runtime.Scenes.LoadFirstScene(GamePlayScene.Name);
        Host.Step();
        // Inactive objects are included because the controller may have just been switched off.
        // Single also makes the lookup a check: no controller, or a second one, throws here.
        var go = GameObject.FindObjectsOfType<FGL_GameController>(includeInactive: true).Single();
        return go;
    }

    /// <summary>
    /// Climbs the parent chain from t itself, so a transform counts as being under itself. Running
    /// past the root ends the loop and gives false.
    /// </summary>
    private static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The trailing ! quiets the nullable warnings for the array and does not check its elements; a
    /// panel that was never set would come through as null.
    /// </summary>
    private static GameObject[] Panels(GamePlayUI ui) =>
        new[] { ui.PauseScreen, ui.LevelBrief, ui.LevelComplete, ui.LevelFailed, ui.GameComplete, ui.RewardsPanel, ui.ReasonPanel }!;

    /// <summary>Walks every whole percentage: exactly one tier pays it, and less time left never pays more.</summary>
    private static void AssertTiersCoverTheClock(RewardInfo[] tiers, string what)
    {
        // Holds the previous percentage's pay. It stays null for 0%, which has nothing to be
        // compared with.
        int? previous = null;
        for (int p = 0; p <= 100; p++)
        {
            // Both ends of a tier are inclusive. Tiers 0-49 and 50-100 give one hit at 50, while
            // 0-50 and 50-100 give two and fail; 0-49 and 51-100 give none there and fail as well.
            // Fractions between whole percentages are not looked at.
            var hits = tiers.Where(t => t.MinMaxTime.X <= p && p <= t.MinMaxTime.Y).ToList();
            Assert.True(hits.Count == 1, $"{what}: {hits.Count} tiers pay at {p}%");
            int amount = hits[0].RewardAmount;
            Assert.True(amount > 0, $"{what}: nothing paid at {p}%");
            if (previous is { } before) Assert.True(amount >= before, $"{what}: {p}% pays less than {p - 1}%");
            previous = amount;
        }
        // A flat table would get through the loop, since equal pay is allowed from one percentage
        // to the next. This asks for a real difference between the best and the worst tier.
        Assert.True(tiers.Max(t => t.RewardAmount) > tiers.Min(t => t.RewardAmount), $"{what}: every tier pays the same");
    }

    /// <summary>
    /// Runs the same scene by night and by day. The mode has to be in place before Open, because
    /// the time of day the scene starts with follows from it.
    /// </summary>
    [Theory]
    [InlineData(GameMode.SandboxMode, true)] // the sandbox's day starts at midnight
    [InlineData(GameMode.LevelMode, false)]
    public void At_night_the_street_lamps_light_up_and_the_headlights_throw_their_beams_ahead(GameMode mode, bool night)
    {
        StartGame();
        GameManager.Instance.CurrentGameMode = mode;
        GameManager.Instance.SessionStartScene = Scenes.PlayerSelection;
        Open();
        Host.Step(2);
        // Lamps are picked out by object name, which keeps the sun and the bus's own beams out of
        // the count.
        var lamps = EngineObject.FindObjectsOfType<Light>(includeInactive: true).Where(l => l.gameObject.name == StreetLamps.LightName).ToList();
        Assert.True(lamps.Count > 20, $"{lamps.Count} street lamps");
        Assert.All(lamps, l => Assert.Equal((LightType.Point, night), (l.type, l.enabled)));

        var bus = VehicleKit.ActiveVehicle!;
        var beams = bus.GetComponent<BusLamps>()!.Beams;
        Assert.Equal(2, beams.Length);
        Assert.All(beams, b => Assert.Equal((LightType.Spot, night), (b!.type, b.enabled)));
        // By day the beams start dark, so the L key switches them on. Both rows therefore reach
        // the aiming checks below with lit beams.
        if (!night)
        {
            Host.Runtime.Input.Tap(KeyCode.L);
            Host.Step(2);
        }
        foreach (var b in beams)
        {
            Assert.True(b!.enabled);
            // Forward along the bus and a little down, from the front.
            var local = System.Numerics.Vector3.Transform(b.direction, System.Numerics.Quaternion.Inverse(bus.transform.rotation));
            // Undoing the bus's rotation turns the world direction into the bus's own frame, where
            // Z is ahead and Y is up, so the heading of the street does not matter. For a unit
            // direction, Z above 0.9 is within about 26 degrees of straight ahead, and Y below
            // -0.05 is at least about 3 degrees down.
            Assert.True(local.Z > 0.9f && local.Y < -0.05f, $"beam points {local}");
            // The lamp's position is also read in the bus's frame. With a length of 10 its Z must
            // be above 4, which puts it in the last unit before the nose.
            Assert.True(bus.transform.InverseTransformPoint(b.transform.position).Z > bus.Length / 2 - 1);
        }
    }

    /// <summary>
    /// Plays two runs, the second with fewer deliveries than the first, to show that a weaker run
    /// is reported against the stored best and does not replace it.
    /// </summary>
    [Fact]
    public void Survival_shows_its_objective_deliveries_time_and_best_and_sums_the_run_up_at_the_end()
    {
        // Plays one whole run from a fresh start and returns the summary line of its result card.
        // Deliveries are reported straight to the game manager, so no driving is involved.
        string RunOnce(int deliveries)
        {
            StartGame();
            GameManager.Instance.CurrentGameMode = GameMode.SurvivalMode;
            GameManager.Instance.SessionStartScene = Scenes.PlayerSelection;
            var gc = Open();
            gc.HideLevelBrief();
            var score = gc.GetComponent<SurvivalScore>()!;
            Host.Run(3);
            Assert.True(score.Box!.activeInHierarchy);
            Assert.False(gc.Interface.ObjectiveText!.transform.parent!.gameObject.activeInHierarchy);
            Assert.StartsWith("Pick up the waiting", score.Objective!.text);
            for (int i = 0; i < deliveries; i++) GameManager.Instance.ObjectiveComplete();
            Host.Step();
            // About three seconds have gone by, so the pattern accepts 0:02 to 0:04 and does not
            // hang on the exact frame count.
            Assert.Matches($"^Delivered {deliveries}   Time 0:0[2-4]   Best ", score.Score!.text);
            // The clock runs out: the run is survived and summed up on the result card.
            gc.LevelTime = 1;
            // The wait has an upper limit of 10, so a run that fails to end gives a failed
            // assertion and not a hung test.
            Assert.True(Host.RunUntil(() => gc.Interface.LevelComplete!.activeInHierarchy, 10), "the run never ended");
            return gc.Interface.LevelComplete!.transform.Find("Card/Line")!.GetComponent<Text>()!.text;
        }

        // Two deliveries need the plural "groups" and one needs the singular "group", so the two
        // runs between them cover both wordings.
        Assert.Matches(@"^2 groups delivered in 0:\d\d\. A new best!$", RunOnce(2));
        Assert.Equal(2, SurvivalScore.BestDeliveries);
        // The best has to outlive this restart, since the second run's card is expected to quote
        // the first run's 2 groups.
        Restart();
        Assert.Matches(@"^1 group delivered in 0:\d\d\. Best: 2 groups, 0:\d\d\.$", RunOnce(1));
        Assert.Equal(2, SurvivalScore.BestDeliveries);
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
        // Reason 0 is the clock's, reason 1 the bus's damage count.
        Assert.Equal(new[] { "Time's up!", "Too many collisions!" }, gc.Reasons.Select(r => r.Reason));
        // OfType drops null icons before counting, so a count of 2 proves both that the two
        // reasons have a texture and that the textures differ.
        Assert.Equal(2, gc.Reasons.Select(r => r.Icon).OfType<Texture>().Distinct().Count());

        var ui = gc.Interface;
        // Going through the fields by reflection means a public field added to GamePlayUI later is
        // checked without a change here. For an array field this proves that the array exists, not
        // that its elements are set.
        foreach (var f in typeof(GamePlayUI).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(f.GetValue(ui) is not null, $"{f.Name} is not set");
        // Level 1 opens with its briefing; every other panel waits for the controller.
        Assert.True(ui.LevelBrief!.activeSelf);
        // Reads activeSelf, the panel's own switch, so a panel cannot pass as hidden merely
        // because a parent is off.
        Assert.All(Panels(ui).Where(p => p != ui.LevelBrief), p => Assert.False(p.activeSelf, $"{p.name} starts shown"));
        Assert.True(ui.GameTimer!.activeSelf && ui.ObjectiveText!.transform.parent!.gameObject.activeSelf);
        Assert.Equal("ObjectiveBox", ui.ObjectiveText!.transform.parent!.name);
        Assert.All(ui.RewardsText, t => Assert.True(Under(t.transform, ui.RewardsPanel!.transform)));
        Assert.True(Under(ui.ReasonIcon!.transform, ui.ReasonPanel!.transform) && Under(ui.ReasonText!.transform, ui.ReasonPanel.transform));
        // Survival is not part of gc.Levels, so it is appended here. The longest reward list sets
        // how many text lines the screen must offer: a level paying in two currencies needs at
        // least two.
        int mostRewards = gc.Levels.Append(gc.SurvivalLevel).Max(l => l.LevelRewards.Length);
        Assert.True(ui.RewardsText.Length >= mostRewards);
    }

    /// <summary>
    /// Every row opens a fresh scene with the briefing up, presses one button and checks the
    /// outcome named by the second value. Several buttons share an outcome, so the switch below has
    /// fewer cases than there are rows.
    /// </summary>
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
        // HUD buttons are searched for from the timer's parent, so the "HUD/" prefix must go:
        // path[4..] turns "HUD/PauseButton" into "PauseButton". The other paths start at a panel's
        // name and are resolved whole from the parent the panels share.
        var root = first == "HUD" ? ui.GameTimer!.transform.parent! : ui.LevelBrief!.transform.parent!;
        var button = root.Find(first == "HUD" ? path[4..] : path)!.GetComponent<Button>()!;
        var gm = GameManager.Instance;
        Assert.Equal(GameState.GamePaused, gm.CurrentGameState); // the briefing is up
        // The settings row looks for a trace line in Logs, so logging has to be on before the
        // click.
        SharedUtils.EnableLogs = true;

        // Raising the click event directly reaches buttons on panels that are still hidden, such
        // as the result cards, without playing up to them.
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
                // Resuming must also bring the clock back to the default scale; the state alone
                // would not show that time runs again.
                Assert.Equal(FGLSettings.GetDefaultTimeScale(), Time.timeScale);
                break;
            case "settings":
                // No settings panel in this bare scene: reported (a trace line), and the game stays as it was.
                Assert.Equal(GameState.GamePaused, gm.CurrentGameState);
                Assert.Contains(Logs, l => l.Message.Contains("FGL_GameSettings is not present in the scene or it is disabled: OpenSettings()", StringComparison.Ordinal));
                break;
            case "same level":
                // The load is checked as a request: the flag says that one has begun, and the game
                // manager says where it leads. The level number tells a retry (still 1) from the
                // next level (2).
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
                // Makes a row with a misspelt effect fail; without it such a row would pass having
                // checked nothing.
                throw new ArgumentOutOfRangeException(nameof(effect), effect, null);
        }
    }

    [Fact]
    public void There_is_one_driver_slot_per_vehicle_in_garage_order_each_with_its_own_driving_controls_and_no_bus_of_its_own()
    {
        var gc = Open(start: false);

        Assert.Equal(Shipped.Count, gc.Players.Length);
        for (int i = 0; i < Shipped.Count; i++)
        {
            var p = gc.Players[i];
            Assert.Equal("Player " + (i + 1), p.PlayerObject!.name);
            // The slot must bring no bus, neither a mesh nor a BusVehicle, because the driven bus
            // is cloned separately and then bound to the slot's buttons.
            Assert.Empty(p.PlayerObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            Assert.Null(p.PlayerObject.GetComponentInChildren<BusVehicle>(includeInactive: true));
            var names = p.PlayerControls!.GetComponentsInChildren<Button>().Select(b => b.name).ToHashSet();
            // The first argument is the required subset, so a slot may have further buttons but
            // must not lack one of these six.
            Assert.Superset(new HashSet<string> { "SteerLeft", "SteerRight", "Accelerator", "Brake", "Horn", "CameraSwitch" }, names);
        }
        // Slots sharing one set of controls would pass the loop above, as it looks at them one at
        // a time. Equal counts here rule that out.
        Assert.Equal(gc.Players.Length, gc.Players.Select(p => p.PlayerControls).Distinct().Count());
    }

    [Fact]
    public void Ten_levels_each_with_a_hidden_root_one_delivery_objective_a_spawn_in_its_city_and_a_tightening_clock()
    {
        var gc = Open(start: false);

        Assert.Equal(FGLSettings.GetPlayableLevels(), gc.Levels.Length);
        var spawnParents = new HashSet<Transform>();
        for (int i = 0; i < gc.Levels.Length; i++)
        {
            var level = gc.Levels[i];
            string name = $"level {i + 1}";
            Assert.False(level.LevelObject!.activeSelf, $"{name}'s root starts shown");
            // The drop point's report is the level's objective; level 1's tutorial comes first.
            Assert.Equal(LevelCatalogue.Objectives(i + 1), level.Objectives.Select(o => o.Instruction));
            Assert.All(level.Objectives, o => Assert.Null(o.ObjectiveMarker));
            // The delivery must come last, so that whatever precedes it, such as the tutorial on
            // level 1, is done before the level can be finished by it.
            Assert.Equal(LevelCatalogue.DeliveryInstruction, level.Objectives[^1].Instruction);
            Assert.True(level.LevelBrief.Length > 60, $"{name} has no real briefing");

            var spawn = level.PrimaryPlayer.SpawnPoint!;
            Assert.InRange(level.PrimaryPlayer.PlayerIndex, 0, gc.Players.Length - 1);
            Assert.Equal($"Level {i + 1} Spawns", spawn.parent!.name);
            // Add returns false for a parent already in the set, so this one line both records the
            // parent and rejects a repeat.
            Assert.True(spawnParents.Add(spawn.parent), $"{name} shares its spawn parent");
            // A level's root starts switched off, and anything beneath it is inactive too, so the
            // spawn has to hang elsewhere in the scene.
            Assert.False(Under(spawn, level.LevelObject.transform));
            var city = RoadNetwork.For(LevelsManager.CityFor(GameMode.LevelMode, i + 1));
            // The city comes from the level number, and the spawn is tested against that city's
            // own roads. Junctions are ruled out separately, since being on the road does not
            // exclude them.
            Assert.True(city.OnRoad(spawn.position) && !city.InJunction(spawn.position), $"{name} waits at {spawn.position}, not on a street of {city.Name}");

            Assert.True(level.EnableTimer && level.EnableRewards);
            Assert.Equal(CurrencyTypes.Coins, level.LevelRewards[0].RewardType);
            Assert.All(level.LevelRewards.Skip(1), r => Assert.Equal(CurrencyTypes.Gems, r.RewardType));
            foreach (var r in level.LevelRewards) AssertTiersCoverTheClock(r.RewardConditions, $"{name} {r.RewardType}");
        }
        Assert.Equal(LevelCatalogue.TutorialInstruction, gc.Levels[0].Objectives[0].Instruction);
        // The clock gets tighter level by level.
        var clocks = gc.Levels.Select(l => l.Minutes * 60 + l.Seconds).ToList();
        // Comparing with the sorted copy allows equal neighbours: 300, 300, 240 passes. Three
        // times 300 would pass as well, which is why the next line asks for the last clock to be
        // strictly shorter than the first.
        Assert.Equal(clocks.OrderDescending(), clocks);
        Assert.True(clocks[^1] < clocks[0]);
        var topPay = gc.Levels.Select(l => l.LevelRewards[0].RewardConditions.Max(c => c.RewardAmount)).ToList();
        // The best coin pay may stay level from one level to the next but must not drop.
        Assert.Equal(topPay.Order(), topPay);
        Assert.Contains(gc.Levels, l => l.LevelRewards.Length == 2);
        Assert.True(gc.Levels.Select(l => l.PrimaryPlayer.PlayerIndex).Distinct().Count() > 1, "every level uses the same driver slot");
        // No objective markers or beacons of fixed routes are left anywhere in the scene.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(includeInactive: true), t => t.name.StartsWith("Objective ", StringComparison.Ordinal));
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
        // Pins the table as low end, high end and pay. With inclusive ends the whole numbers join
        // up without gap or overlap: 2 pays 100, 3 pays 300, 5 still pays 300 and 6 pays 600.
        Assert.Equal(new[] { (0f, 2f, 100), (3f, 5f, 300), (6f, 999f, 600) },
            pay.RewardConditions.Select(c => (c.MinMaxTime.X, c.MinMaxTime.Y, c.RewardAmount)));
        Assert.Equal("Survival Spawns", s.PrimaryPlayer.SpawnPoint!.parent!.name);
        Assert.True(RoadNetwork.City1.OnRoad(s.PrimaryPlayer.SpawnPoint.position));

        var sb = gc.SandboxLevel;
        Assert.Equal(Sequences.Sequential, sb.TaskSequence);
        Assert.True(sb.TaskData.Length >= 3);
        Assert.All(sb.TaskData, t => Assert.True(t.TaskObject is { activeSelf: false } && t.TaskBrief.Length > 20));
        // Tasks are switched on and off through their objects, so two tasks sharing one object
        // would interfere with each other.
        Assert.Equal(sb.TaskData.Length, sb.TaskData.Select(t => t.TaskObject).Distinct().Count());
        Assert.Equal(12f, sb.GameplayMinutes);
        Assert.Same(EngineObject.FindObjectOfType<Light>()!.transform, sb.Sun);
        Assert.InRange(sb.PrimaryPlayer.PlayerIndex, 0, gc.Players.Length - 1);
        Assert.Equal("Sandbox Spawns", sb.PrimaryPlayer.SpawnPoint!.parent!.name);
        Assert.True(RoadNetwork.City2.OnRoad(sb.PrimaryPlayer.SpawnPoint.position));
    }

    [Fact]
    public void The_keys_drive_every_panel_enter_presses_the_highlighted_button_and_escape_pauses_and_resumes()
    {
        GameManager.Instance.SessionStartScene = Scenes.LevelSelection;
        GameManager.Instance.CurrentLevel = 2; // no tutorial
        var gc = Open();
        var ui = gc.Interface;
        // A tap needs a frame to be read, so tapping and stepping are kept together; two taps
        // without a step between them would land in the same frame.
        void Key(KeyCode k)
        {
            Host.Runtime.Input.Tap(k);
            Host.Step();
        }

        var play = ui.LevelBrief!.GetComponentsInChildren<Button>().Single(b => b.name == "PlayButton");
        // Gives the briefing one more frame to take the keyboard focus before it is checked.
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
        // The pause screen gets a frame to put the focus on its first button; the single step down
        // is counted from there.
        Host.Step();
        Key(KeyCode.DownArrow);
        Assert.True(ui.PauseScreen.transform.Find("Card/RetryButton")!.GetComponent<Button>()!.keyboardFocus);
        Key(KeyCode.Return);
        Assert.True(gc.StartLoadNextScene);
        // Retry has to keep level 2. Starting from a level other than 1 shows that it is not
        // simply reset.
        Assert.Equal((Scenes.GamePlay, 2), (GameManager.Instance.NextSceneToLoad, GameManager.Instance.CurrentLevel));
    }

    [Fact]
    public void The_cloned_bus_is_driven_with_the_slots_buttons_and_pulls_away_along_its_street()
    {
        GameManager.Instance.SessionStartScene = Scenes.LevelSelection;
        GameManager.Instance.CurrentLevel = 2; // no tutorial
        var gc = Open();
        gc.HideLevelBrief();
        Host.Step();
        var bus = VehicleKit.ActiveVehicle!;
        Assert.NotNull(bus);
        Assert.Null(gc.MainPlayer!.GetComponent<BusVehicle>());
        // currentPlayer counts from 1 and the array from 0, hence the subtraction.
        var hold = gc.Players[gc.currentPlayer - 1].PlayerControls!.transform.Find("Pedals/Accelerator")!.GetComponent<HoldButton>();
        Assert.Same(hold, bus.Buttons!.Throttle);

        var start = bus.transform.position;
        var ahead = bus.transform.forward;
        // Full throttle is fed in as scripted input, so the drive does not depend on holding the
        // on-screen button.
        bus.ScriptedInput = new VehicleInput { Throttle = 1 };
        Host.Run(3);
        Assert.True(bus.SpeedKmh > 20, $"speed {bus.SpeedKmh} contact {bus.lastContactTag} pos {bus.transform.position} start {start} gear {bus.Gear}");
        // The dot product measures progress along the starting heading: 10 units straight ahead
        // count as 10, and 10 units sideways count as 0. Speed alone would not catch a bus sliding
        // off in the wrong direction.
        Assert.True(Vector3.Dot(bus.transform.position - start, ahead) > 8, $"the bus did not get going: {start} -> {bus.transform.position}, contact {bus.lastContactTag}");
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

        // Finishing a task brings the briefing up for the next one, so it is closed again before
        // the objective box is read.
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
        // Queue numbers must run 1, 2, 3 and so on in list order; a gap, a repeat or a swap fails.
        Assert.Equal(Enumerable.Range(1, tutorial.Instructions.Count), tutorial.Instructions.Select(s => s.QueueID));
        var hud = ui.GameTimer!.transform.parent!;
        var steering = gc.Players[gc.Levels[0].PrimaryPlayer.PlayerIndex].PlayerControls!.transform.Find("Steering");
        var targets = tutorial.Instructions.Select(s => s.TargetObject!.transform).ToList();
        Assert.Contains(steering, targets);
        Assert.Contains(ui.ObjectiveText!.transform.parent, targets);
        // The way to the lit stop and the drop point is on the map; there are no beacons to follow any more.
        Assert.Contains(EngineObject.FindObjectOfType<Minimap>(includeInactive: true)!.transform, targets);
        var words = string.Join(" ", tutorial.Instructions.SelectMany(s => s.Instruction!.GetComponentsInChildren<Text>(includeInactive: true)).Select(t => t.text));
        Assert.Contains("lit stop", words);
        Assert.Contains("drop point", words);
        Assert.DoesNotContain("beacon", words, StringComparison.OrdinalIgnoreCase);
        foreach (var step in tutorial.Instructions)
        {
            Assert.False(step.Instruction!.activeSelf);
            Assert.Equal("GotItButton", step.Instruction.GetComponentInChildren<Button>(includeInactive: true)!.name);
            Assert.True(Under(step.TargetObject!.transform, hud), $"{step.TargetObject.name} is not on the HUD");
        }

        // Lifted onto the cover, a control stays where it was on screen.
        level1.SetActive(true);
        // The tutorial sits beneath the level's root, so both have to be switched on for it to be
        // active in the scene.
        tutorial.gameObject.SetActive(true);
        foreach (var step in tutorial.Instructions)
        {
            var t = step.TargetObject!;
            var before = t.screenRect;
            var home = t.transform.parent;
            // With worldPositionStays false the control keeps its local placement and takes on the
            // new parent's frame. Its screen rectangle therefore stays the same only if the cover
            // lines up with the control's usual parent.
            t.transform.SetParent(tutorial.TutorialPanel.transform, worldPositionStays: false);
            Assert.Equal(before, t.screenRect);
            // Puts the control back in its own parent, so the next step and the rest of the test
            // find the HUD intact.
            t.transform.SetParent(home, worldPositionStays: false);
        }
        // Switched off again so that the check after the PLAY click can only be met by the click
        // starting the tutorial.
        tutorial.gameObject.SetActive(false);

        ui.LevelBrief!.transform.Find("Card/PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(tutorial.gameObject.activeSelf);
        ui.PauseScreen!.transform.Find("Card/MainMenuButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(tutorial.gameObject.activeSelf, "leaving the level leaves the tutorial running");
    }

    [Fact]
    public void The_camera_follows_the_bus_the_vehicle_kit_drives()
    {
        GameManager.Instance.SessionStartScene = Scenes.LevelSelection;
        GameManager.Instance.CurrentLevel = 3;
        var gc = Open();
        gc.HideLevelBrief();
        var cam = Camera.main!.transform;

        void Behind(BusVehicle bus)
        {
            Host.Step(2);
            var toBus = bus.transform.position - cam.position;
            // Height is taken out before comparing, so a raised camera is not marked down. A dot
            // product above 0.95 keeps it within about 18 degrees of directly behind the bus.
            Assert.True(Vector3.Dot(Vector3.Normalize(toBus with { Y = 0 }), bus.transform.forward) > 0.95f, $"the camera is not behind {bus.name}");
            Assert.InRange(toBus.Length(), 8f, 20f);
            Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(toBus)) > 0.9f, "the camera does not look at the bus");
        }

        Host.Step();
        Behind(VehicleKit.ActiveVehicle!);
        // A bus cloned later becomes the driven one, and the camera goes with it.
        var levels = EngineObject.FindObjectOfType<LevelsManager>()!;
        // The clone is placed at the last spawn point of the list, and the task's enum value
        // serves as the index into the bus prefabs.
        var other = EngineObject.Instantiate(levels.Buses[(int)Tasks.tourists], levels.busSpawnPoints_1[^1].transform.position,
            levels.busSpawnPoints_1[^1].transform.rotation).GetComponent<BusVehicle>()!;
        // Checked without a step in between: the clone must take over as the active vehicle during
        // Instantiate itself.
        Assert.Same(other, VehicleKit.ActiveVehicle);
        Behind(other);
    }

    [Theory]
    [InlineData(Stage.TESTING, true)]
    [InlineData(Stage.PRODUCTION, false)]
    public void The_development_buttons_exist_only_while_testing(Stage stage, bool shown)
    {
        // The doubled braces give literal ones, and the stage is written as its number. The file
        // must exist before Open, because the stage decides what the scene is built with.
        WriteResource("KelvoInteractive/Forgeline/FGLSettings.json", $"{{\"ProjectStage\": {(int)stage}}}");
        var gc = Open();

        var overlay = GameObject.Find(DevOverlay.Name);
        Assert.Equal(shown, overlay is not null);
        Assert.Equal(shown, EngineObject.FindObjectOfType<FGL_Demo>(includeInactive: true) is not null);
        // So is the frame-rate readout, which the controller shows.
        var fps = EngineObject.FindObjectOfType<Fps>(includeInactive: true);
        Assert.Equal(shown, fps is not null);
        // The production row ends here, as there is no overlay left to press.
        if (!shown) return;
        Assert.Same(fps!.gameObject, gc.FrameRateCounter);
        Assert.True(fps.gameObject.activeSelf);

        var toggle = overlay!.GetComponent<DevOverlayToggle>()!;
        Assert.False(toggle.IsOpen);
        toggle.Tab!.onClick.Invoke();
        Assert.True(toggle.IsOpen);
        Button Dev(string label) => overlay.transform.Find("DevButtons/" + label)!.GetComponent<Button>()!;

        // Remembers the open objectives beforehand, so the button is judged by taking exactly one
        // off, whatever the level starts with.
        int open = GameManager.Instance.Objectives;
        Dev("OBJECTIVE DONE").onClick.Invoke();
        Assert.Equal(open - 1, GameManager.Instance.Objectives);
        Dev("PLAYER 3").onClick.Invoke();
        // The label counts from 1, so PLAYER 3 is index 2.
        Assert.Same(gc.Players[2].PlayerObject, gc.MainPlayer);
        // The bus now takes the third slot's buttons.
        Host.Step();
        Assert.Same(gc.Players[2].PlayerControls!.transform.Find("Pedals/Brake")!.GetComponent<HoldButton>(), VehicleKit.ActiveVehicle!.Buttons!.Brake);
        Assert.Null(overlay.transform.Find("DevButtons/LOSE: FUEL"));
        // Kept to the end because it loses the game. The text checked below is the collision
        // reason, which shows that the button passes the matching reason and not the clock's.
        Dev("LOSE: CRASH").onClick.Invoke();
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        Assert.True(gc.Interface.ReasonPanel!.activeSelf);
        Assert.Equal("Too many collisions!", gc.Interface.ReasonText!.text);
    }
}
