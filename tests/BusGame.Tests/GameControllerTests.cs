/*
 * Drives an FGL_GameController through whole attempts in level, survival and sandbox mode on a
 * simulated host and checks clock, panels, rewards, saves and scene changes. GameplayFixture.Build
 * makes a small gameplay scene, and Open registers it as the factory of the GamePlay scene, so a
 * retry or next level rebuilds it and replaces the fixture field. The tests then act through the
 * GameManager or the controller, step the host's time and read the result. Ad calls and objective
 * callbacks land in one shared Events list, which makes their order testable. Session values have
 * to be set before the scene loads, since the controller reads them as it sets up.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>
/// A gameplay scene in miniature: three players with their control groups, two levels (60 s with two objectives
/// and rewards; 1:05 with one), a 40 s survival level paying by groups delivered, three sandbox tasks, and the
/// panels and labels of the screen. Ad calls and objective callbacks are written to <see cref="Events"/>.
/// </summary>
internal sealed class GameplayFixture
{
    /// <summary>
    /// The scene is registered and loaded by this name, which has to match the enum member because
    /// the controller loads scenes by the names of Scenes.
    /// </summary>
    public const string Scene = nameof(Scenes.GamePlay);
    /// <summary>
    /// Indexed by level number minus one. The spots differ from each other and from the survival
    /// and sandbox spawns, so a player's position tells which set-up placed it.
    /// </summary>
    public static readonly Vector3[] LevelSpawns = { new(10, 0, 0), new(20, 0, 5) };
    public static readonly Vector3 SurvivalSpawn = new(30, 0, 0);
    public static readonly Vector3 SandboxSpawn = new(40, 0, 0);

    /// <summary>
    /// The null-forgiving fields have no value until Build fills them, so a fixture is only usable
    /// when it comes from there.
    /// </summary>
    public FGL_GameController Controller = null!;
    public GameObject PauseScreen = null!, LevelBrief = null!, LevelComplete = null!, LevelFailed = null!, GameComplete = null!;
    public GameObject RewardsPanel = null!, ReasonPanel = null!, GameTimer = null!, ObjectiveBox = null!;
    public Text TimerText = null!, BriefingText = null!, ObjectiveText = null!, ReasonText = null!;
    public Text[] RewardsText = null!;
    public GameObject[] Players = null!;
    public CanvasGroup[] Controls = null!;
    public GameObject[] LevelObjects = null!, SpawnParents = null!, Markers = null!, Tasks = null!;
    public GameObject SurvivalObject = null!, Cone = null!;
    public Light Sun = null!;
    public SandboxDayCycle DayCycle = null!;
    public readonly List<string> Events = new();

    /// <summary>
    /// Reads the panel's own flag and ignores its parents, so a panel counts as shown even if
    /// something above it is hidden.
    /// </summary>
    public bool Shown(GameObject panel) => panel.activeSelf;

    /// <summary>
    /// Matches the whole text, arguments included: "LevelFailedEvent(1)" does not count an event of
    /// level 2.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);

    /// <summary>
    /// Builds the objects, wires them into the controller and calls configure last, so a test can
    /// replace any default. The controller takes its data in only after that, which is why a clock
    /// length set in configure already shows before the first frame.
    /// </summary>
    public static GameplayFixture Build(GameMode mode, int level, Action<GameplayFixture>? configure)
    {
        var f = new GameplayFixture();
        var canvas = UiFactory.CreateCanvas("Gameplay Canvas").transform;
        GameObject Panel(string name) => UiFactory.Panel(canvas, name, new Color(0, 0, 0, 0.6f), 12).gameObject;
        Text Label(Transform parent, string name) => UiFactory.Label(parent, name, "");

        f.PauseScreen = Panel("Pause");
        f.LevelBrief = Panel("Briefing");
        f.BriefingText = Label(f.LevelBrief.transform, "Brief");
        f.LevelComplete = Panel("Level Complete");
        f.LevelFailed = Panel("Level Failed");
        f.GameComplete = Panel("Game Complete");
        f.RewardsPanel = Panel("Rewards");
        f.RewardsText = new[] { Label(f.RewardsPanel.transform, "Coins"), Label(f.RewardsPanel.transform, "Gems") };
        f.ReasonPanel = Panel("Reason");
        var reasonIcon = UiFactory.Panel(f.ReasonPanel.transform, "Icon", Color.white);
        f.ReasonText = Label(f.ReasonPanel.transform, "Reason");
        f.GameTimer = Panel("Clock");
        f.TimerText = Label(f.GameTimer.transform, "Time");
        f.ObjectiveBox = Panel("Objective");
        f.ObjectiveText = Label(f.ObjectiveBox.transform, "Instruction");

        f.Players = new GameObject[3];
        f.Controls = new CanvasGroup[3];
        var players = new PlayerAttributesGameplay[3];
        // Array positions and PlayerIndex count from 0, while the GameManager, currentPlayer and
        // the object names count players from 1.
        for (int i = 0; i < 3; i++)
        {
            f.Players[i] = new GameObject("Player " + (i + 1));
            f.Controls[i] = UiFactory.Create("Controls " + (i + 1), canvas).AddComponent<CanvasGroup>();
            players[i] = new PlayerAttributesGameplay { PlayerObject = f.Players[i], PlayerControls = f.Controls[i] };
        }

        f.LevelObjects = new[] { new GameObject("Level 1"), new GameObject("Level 2") };
        f.SpawnParents = new[] { new GameObject("Level 1 spawns"), new GameObject("Level 2 spawns") };
        // The markers are children of level 1's object and go with it when another level is
        // played.
        f.Markers = new[] { f.LevelObjects[0].CreateChild("Stop marker"), f.LevelObjects[0].CreateChild("Drop marker") };
        f.Cone = new GameObject("Cone");
        // The cone itself starts elsewhere and only its spawn point is at (12, 0, 3), so finding
        // it there shows that the controller moved it.
        var coneSpot = f.SpawnParents[0].CreateChild("Cone spot", new Vector3(12, 0, 3)).transform;

        // The coin ranges cover the clock's whole 0 to 100 percent for the whole seconds of a 60 s
        // level, while the gems have a range for 90 to 100 only. That gap is deliberate test data:
        // the reward tests use it to see what an entry without a matching range pays.
        var level1 = new LevelData
        {
            LevelName = "Depot run",
            LevelObject = f.LevelObjects[0],
            LevelBrief = "Pick up the school children.",
            PrimaryPlayer = Spawn(0, f.SpawnParents[0], LevelSpawns[0], 0),
            Items = new[] { new ItemSpawner { Item = f.Cone, SpawnPoint = coneSpot } },
            Objectives = new[]
            {
                new ObjectivesInfo { Instruction = "Drive to the bus stop", ObjectiveMarker = f.Markers[0], OnObjectiveComplete = { () => f.Events.Add("objective 1 done") } },
                new ObjectivesInfo { Instruction = "Drop the children at school", ObjectiveMarker = f.Markers[1], OnObjectiveComplete = { () => f.Events.Add("objective 2 done") } },
            },
            EnableTimer = true,
            Minutes = 1,
            EnableRewards = true,
            LevelRewards = new[]
            {
                Reward(CurrencyTypes.Coins, (0, 49, 10), (50, 100, 20)),
                Reward(CurrencyTypes.Gems, (90, 100, 5)),
            },
        };
        // Has neither rewards nor a briefing text, and its player is the second one, turned by 90
        // degrees. Its 1 minute and 5 seconds make 65 s, which tests the two-digit seconds.
        var level2 = new LevelData
        {
            LevelName = "Factory shift",
            LevelObject = f.LevelObjects[1],
            PrimaryPlayer = Spawn(1, f.SpawnParents[1], LevelSpawns[1], 90),
            Objectives = new[] { new ObjectivesInfo { Instruction = "Take the workers to the factory" } },
            EnableTimer = true,
            Minutes = 1,
            Seconds = 5,
        };

        f.SurvivalObject = new GameObject("Survival");
        // Here the reward ranges hold numbers of groups delivered and not percentages: none pays 5
        // coins, one or two pay 50, three or more pay 100.
        var survival = new LevelData
        {
            LevelName = "Rush hour",
            LevelObject = f.SurvivalObject,
            PrimaryPlayer = Spawn(0, new GameObject("Survival spawns"), SurvivalSpawn, 0),
            Objectives = new[] { new ObjectivesInfo { Instruction = "Deliver as many groups as you can" } },
            EnableTimer = true,
            Seconds = 40,
            EnableRewards = true,
            LevelRewards = new[] { Reward(CurrencyTypes.Coins, (0, 0, 5), (1, 2, 50), (3, 100, 100)) },
        };

        f.Tasks = new[] { new GameObject("Task 1"), new GameObject("Task 2"), new GameObject("Task 3") };
        var sunObject = new GameObject("Sun");
        f.Sun = sunObject.AddComponent<Light>();
        // A day of 24 minutes makes one real second worth 60 in-game seconds, so a tick moves the
        // sandbox clock by exactly one minute.
        var sandbox = new SandboxData
        {
            TaskSequence = Sequences.Sequential,
            TaskData = f.Tasks.Select((t, i) => new SandboxData.Task { TaskObject = t, TaskBrief = "Task " + (i + 1) }).ToArray(),
            GameplayMinutes = 24,
            Sun = sunObject.transform,
            PrimaryPlayer = Spawn(2, new GameObject("Sandbox spawns"), SandboxSpawn, 0),
        };

        var go = new GameObject("GameController") { tag = "GameController" };
        var gc = f.Controller = go.AddComponent<FGL_GameController>();
        gc.PreviousScene = Scenes.LevelSelection;
        gc.NextScene = Scenes.GamePlay;
        gc.ModeType = mode;
        gc.StartLevel = level;
        gc.Interface = new GamePlayUI
        {
            PauseScreen = f.PauseScreen, LevelBrief = f.LevelBrief, LevelComplete = f.LevelComplete, LevelFailed = f.LevelFailed,
            GameComplete = f.GameComplete, RewardsPanel = f.RewardsPanel, RewardsText = f.RewardsText, ReasonPanel = f.ReasonPanel,
            ReasonIcon = reasonIcon, ReasonText = f.ReasonText, GameTimer = f.GameTimer, TimerText = f.TimerText,
            BriefingText = f.BriefingText, ObjectiveText = f.ObjectiveText,
        };
        gc.Players = players;
        gc.Levels = new[] { level1, level2 };
        gc.SurvivalLevel = survival;
        gc.SandboxLevel = sandbox;
        // Switched on for the whole fixture. Survival has to turn it off by itself, which one of
        // its tests checks.
        gc.EnableReason = true;
        gc.Reasons = new[] { new GameOverReason { Reason = "Time is up!" }, new GameOverReason { Reason = "Too many crashes!" } };
        // A win waits 2 s for its panel and a loss 3 s. The timing checks further down rest on
        // these two numbers.
        gc.GameWinDelay = 2;
        gc.GameLooseDelay = 3;
        // Ad calls are added to the same list as the objective callbacks, so a test can check the
        // order between the two kinds.
        gc.AdCallMade = f.Events.Add;

        // Present in every mode, so that the tests can also show it leaving a level's light alone.
        f.DayCycle = new GameObject("Day cycle").AddComponent<SandboxDayCycle>();
        f.DayCycle.Controller = gc;
        f.DayCycle.SunLight = f.Sun;

        configure?.Invoke(f);
        return f;
    }

    /// <summary>
    /// The player number counts from 0 and the yaw is in degrees about the vertical axis. The point
    /// is a child of the given parent, so removing the parent removes the point as well; the player
    /// must have been placed by then.
    /// </summary>
    private static PlayerSpawn Spawn(int player, GameObject parent, Vector3 at, float yaw)
    {
        var point = parent.CreateChild("Spawn point", at).transform;
        point.rotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
        return new PlayerSpawn { PlayerIndex = player, SpawnPoint = point };
    }

    /// <summary>
    /// Takes ranges as (min, max, amount). Both ends count as inside, as with (0, 0, 5), which
    /// matches a count of exactly zero.
    /// </summary>
    private static RewardData Reward(CurrencyTypes type, params (float Min, float Max, int Amount)[] conditions) => new()
    {
        RewardType = type,
        RewardConditions = conditions.Select(c => new RewardInfo { MinMaxTime = new Vector2(c.Min, c.Max), RewardAmount = c.Amount }).ToArray(),
    };

    /// <summary>A sound controller with a clip per sound, named after its <see cref="SoundType"/>; it survives scene loads.</summary>
    public static FGL_SFXController AddSounds()
    {
        var go = new GameObject("Sounds");
        var sfx = go.AddComponent<FGL_SFXController>();
        sfx.BGAudioSource = go.AddComponent<AudioSource>();
        sfx.SFXAudioSource = go.AddComponent<AudioSource>();
        // The clips carry nothing but a name, the text of their SoundType. The recording audio
        // device reports that name, which is how Plays and the music look-ups find them.
        static AudioClip Clip(SoundType type) => new(type.ToString(), null, null, 0);
        sfx.GamePlayMusic = Clip(SoundType.GamePlayMusic);
        sfx.LevelComplete = Clip(SoundType.LevelComplete);
        sfx.LevelFailed = Clip(SoundType.LevelFailed);
        sfx.CountDown = Clip(SoundType.CountDown);
        sfx.ButtonPress = Clip(SoundType.ButtonPressed);
        return sfx;
    }
}

public sealed class GameControllerTests : GameTest
{
    /// <summary>
    /// Null until Open has loaded the scene, and replaced by a new fixture on each later load of
    /// it.
    /// </summary>
    private GameplayFixture? fixture;
    private readonly List<string> scenesLoaded = new();

    public GameControllerTests()
    {
        // The scenes reached from gameplay are reduced to one named object, enough to see which
        // scene became active. GamePlay is not among them, as Open registers it with the settings
        // of the test.
        foreach (var name in new[] { nameof(Scenes.LevelSelection), nameof(Scenes.LoadingScreen), nameof(Scenes.MainMenu) })
            Host.Runtime.Scenes.Register(name, () => new GameObject(name + " stand-in"));
        // Collects names over the whole test, so a scene loaded twice can be told from one loaded
        // once.
        Host.Runtime.Scenes.sceneLoaded += s => scenesLoaded.Add(s.name);
    }

    /// <summary>
    /// Gives the fixture of the scene loaded last. A local variable holding what Open returned
    /// still points to the old one after a reload, so tests that reload have to read F or GC again.
    /// </summary>
    private GameplayFixture F => fixture!;
    private FGL_GameController GC => F.Controller;
    private static GameManager GM => GameManager.Instance;
    private RecordingAudioDevice Device => (RecordingAudioDevice)Host.Runtime.Audio.Device;
    private string ActiveScene => Host.Runtime.Scenes.ActiveScene.name;

    /// <summary>
    /// Counts started plays only. Pausing, resuming and stopping a voice do not raise it.
    /// </summary>
    private int Plays(SoundType sound) => Device.Events.Count(e => e.Kind == "play" && e.Clip == sound.ToString());

    /// <summary>Opens the gameplay scene as if entered from <paramref name="from"/>; later loads of it rebuild the fixture with the same set-up.</summary>
    private GameplayFixture Open(GameMode mode = GameMode.LevelMode, int level = 1, Scenes from = Scenes.GamePlay, int player = 1,
        Action<GameplayFixture>? configure = null, bool firstFrame = true)
    {
        // The game is started first, then the session values are set, then the scene is loaded:
        // the controller reads mode, level and player while it sets up, so values set later would
        // come too late.
        StartGame();
        GM.SessionStartScene = from;
        GM.CurrentGameMode = mode;
        GM.CurrentLevel = level;
        GM.CurrentPlayer = player;
        // The factory stores the fixture it builds, so the field follows reloads. It keeps the
        // mode, level and configure of this call, while the level played after a reload comes from
        // the GameManager.
        Host.Runtime.Scenes.Register(GameplayFixture.Scene, () => fixture = GameplayFixture.Build(mode, level, configure));
        Host.Runtime.Scenes.LoadFirstScene(GameplayFixture.Scene);
        // One frame finishes the set-up, including the removal of unused objects. Tests of what
        // the screen shows before that pass firstFrame as false.
        if (firstFrame) Host.Step();
        return F;
    }

    /// <summary>
    /// Fails the test if the limit runs out first, so a condition that never comes true does not
    /// pass unnoticed. The default is long enough for a full 60 s clock.
    /// </summary>
    private void RunUntil(Func<bool> condition, double max = 200) => Assert.True(Host.RunUntil(condition, max), "the condition never held");

    private static JsonNode SavedFile(string path) => JsonNode.Parse(File.ReadAllText(path))!;

    // ---------- set-up ----------

    [Theory]
    [InlineData(Scenes.PlayerSelection, 3, 3)]
    [InlineData(Scenes.LoadingScreen, 3, 1)]
    [InlineData(Scenes.LevelSelection, 2, 1)]
    [InlineData(Scenes.GamePlay, 3, 1)]
    public void The_player_chosen_in_player_selection_is_used_otherwise_the_level_primary_player(Scenes from, int chosen, int used)
    {
        // Player 3 is used only when the session came from player selection. From the other scenes
        // level 1's primary player is taken, index 0, which is player 1.
        var f = Open(from: from, player: chosen);

        Assert.Equal((used, used), (GC.currentPlayer, GC.StartPlayer));
        Assert.Same(f.Players[used - 1], GC.MainPlayer);
        Assert.True(f.Players[used - 1].activeSelf);
        Assert.True(Vector3.Distance(GameplayFixture.LevelSpawns[0], f.Players[used - 1].transform.position) < 1e-4f);
        // Visibility, input and raycasts of the control groups are checked together. A hidden
        // group that still blocked raycasts would swallow the touches meant for the active one.
        for (int i = 0; i < 3; i++)
        {
            var group = f.Controls[i];
            bool mine = i == used - 1;
            Assert.Equal((mine ? 1f : 0f, mine, mine), (group.alpha, group.interactable, group.blocksRaycasts));
        }
        Assert.Equal(1, GM.CurrentLevel);
        Assert.Equal(GameState.None, GM.CurrentGameState);
        Assert.Equal(Scenes.GamePlay, GC.CurrentScene);
        // Compares the whole list, so an additional ad or analytics call during set-up fails the
        // test as well as a missing or reordered one.
        Assert.Equal(new[] { "HideBanner()", "LevelStartEvent(1)", "SceneLoadEvent(GamePlay)" }, f.Events);
        Assert.Empty(Errors);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Level_two_keeps_only_its_own_level_object_shows_0105_and_places_its_items_and_player()
    {
        // The first frame is held back to see the clock as set-up leaves it: 1 minute and 5
        // seconds, 65 s in all, before a tick has run.
        var f = Open(level: 2, firstFrame: false);

        Assert.Equal((65, "01:05"), (GC.LevelTime, f.TimerText.text));
        Assert.True(f.Shown(f.GameTimer));
        // The removed objects are checked only after a frame has passed.
        Host.Step();

        Assert.True(f.LevelObjects[0].IsDestroyed, "the other level's objects are removed");
        Assert.True(f.LevelObjects[1].activeSelf && !f.LevelObjects[1].IsDestroyed);
        // The chosen level's own spawn parent goes too. The bus still stands at its spawn below,
        // because its position and rotation were taken over before the removal.
        Assert.True(f.SpawnParents.All(p => p.IsDestroyed), "every level's spawn parent is removed");
        Assert.False(f.SurvivalObject.activeSelf);
        Assert.False(f.SurvivalObject.IsDestroyed);
        var bus = f.Players[1].transform;
        Assert.True(Vector3.Distance(GameplayFixture.LevelSpawns[1], bus.position) < 1e-4f);
        // A range instead of an exact value, as the angle goes through a rotation and back in
        // floating point.
        Assert.InRange(MathUtil.ToEulerDegrees(bus.rotation).Y, 89.9f, 90.1f);
        Assert.Equal("Take the workers to the factory", f.ObjectiveText.text);
        foreach (var panel in new[] { f.PauseScreen, f.LevelBrief, f.LevelComplete, f.LevelFailed, f.GameComplete, f.RewardsPanel, f.ReasonPanel })
            Assert.False(f.Shown(panel));
    }

    [Fact]
    public void A_gameplay_scene_started_on_its_own_plays_and_places_the_players_for_its_own_mode()
    {
        // Configure runs after Open has set the mode, so the manager says level mode while the
        // controller is built for survival. With the session started in the gameplay scene itself,
        // the controller's own mode has to win and be written back to the manager.
        var f = Open(GameMode.SurvivalMode, configure: _ => GM.CurrentGameMode = GameMode.LevelMode);
        Assert.Equal(GameMode.SurvivalMode, GM.CurrentGameMode);
        Assert.True(f.SurvivalObject.activeSelf);
        Assert.True(Vector3.Distance(GameplayFixture.SurvivalSpawn, f.Players[0].transform.position) < 1e-4f);
    }

    [Fact]
    public void Level_one_moves_its_items_to_their_spawn_points()
    {
        var f = Open();
        Assert.Equal(new Vector3(12, 0, 3), f.Cone.transform.position);
        // The manager holds the objectives still open, the controller the total and those
        // completed. At the start open equals total.
        Assert.Equal((2, 2, 0), (GM.Objectives, GC.TotalObjectives, GC.CompletedObjectives));
    }

    [Fact]
    public void Two_objectives_open_one_after_the_other_and_only_the_first_brings_the_briefing()
    {
        var f = Open(configure: x => x.Controller.EnableBriefing = true);
        Assert.True(f.Markers[0].activeSelf);
        Assert.False(f.Markers[1].activeSelf);
        Assert.Equal("Drive to the bus stop", f.ObjectiveText.text);
        Assert.True(f.Shown(f.LevelBrief));
        Assert.Equal("Pick up the school children.", f.BriefingText.text);
        // The briefing holds the game at the pause time scale of 0.01, the same way a pause does,
        // and HideLevelBrief below puts it back to 1.
        Assert.Equal((0.01f, GameState.GamePaused), (Time.timeScale, GM.CurrentGameState));
        Assert.Equal(2, GM.Objectives);

        GC.HideLevelBrief();
        Assert.Equal((1f, GameState.GameResumed), (Time.timeScale, GM.CurrentGameState));
        Assert.False(f.Shown(f.LevelBrief));

        // Completing an objective hides its marker, shows the next one and changes the
        // instruction. The time scale staying at 1 shows that the briefing does not come back for
        // the second objective.
        GM.ObjectiveComplete();
        Assert.False(f.Markers[0].activeSelf);
        Assert.True(f.Markers[1].activeSelf);
        Assert.Equal("Drop the children at school", f.ObjectiveText.text);
        Assert.False(f.Shown(f.LevelBrief));
        Assert.Equal((1f, GameState.GameResumed), (Time.timeScale, GM.CurrentGameState));
        Assert.Equal((1, 1), (GC.CompletedObjectives, GC.RemainingObjectives));

        GM.ObjectiveComplete();
        // After the last objective no marker is left on, and the completed and open counts still
        // add up to the total of 2.
        Assert.False(f.Markers[0].activeSelf || f.Markers[1].activeSelf);
        Assert.Equal((2, 0, 0), (GC.CompletedObjectives, GC.RemainingObjectives, GM.Objectives));
        Assert.Equal(new[] { "objective 1 done", "objective 2 done" }, f.Events.Where(e => e.StartsWith("objective", StringComparison.Ordinal)));
    }

    [Fact]
    public void Configuration_faults_are_logged_and_set_up_goes_on_where_it_can()
    {
        Open(configure: x =>
        {
            var gc = x.Controller;
            // An empty instruction only brings a warning, and the objective stays in the level.
            gc.Levels[0].Objectives[1].Instruction = "";
            gc.Levels[0].EnableSecondaryPlayers = true;
            // The three entries are the level's primary player, an index outside the three players
            // and a valid one. The valid one comes last on purpose: the player being moved to (5,
            // 0, 5) shows that the two faulty entries do not end the loop.
            gc.Levels[0].SecondaryPlayers = new[]
            {
                new PlayerSpawn { PlayerIndex = 0 },
                new PlayerSpawn { PlayerIndex = 7 },
                new PlayerSpawn { PlayerIndex = 2, SpawnPoint = new GameObject("Side street").CreateChild("Spot", new Vector3(5, 0, 5)).transform },
            };
        });

        Assert.Contains("Please write insctruction for Level->1 Objective->2 in the inspector !", Warnings);
        Assert.Contains("Secondary player at Index->0 already specified as primary !", Errors);
        Assert.Contains("Player at Index->7 has not been assigned in the inspector !", Errors);
        Assert.Equal(new Vector3(5, 0, 5), F.Players[2].transform.position);
        // The clock's ticks run as a repeating invocation on the controller, so IsInvoking tells
        // whether the clock is going. Other tests use it the same way.
        Assert.True(GC.IsInvoking(), "the clock still runs");
    }

    [Fact]
    public void A_scene_without_levels_or_players_logs_both_and_does_not_fail()
    {
        Open(configure: x =>
        {
            // Levels and players are both emptied, so each must report its own error, and the
            // frames run afterwards must not stumble over the missing data.
            x.Controller.Levels = Array.Empty<LevelData>();
            x.Controller.Players = Array.Empty<PlayerAttributesGameplay>();
        });
        Host.Step(3);

        Assert.Contains("You have not defined any levels in the editor!", Errors);
        Assert.Contains("No Players have been assigned in the inspector !", Errors);
        // Searches for the word "Exception" because an exception thrown in a component would show
        // up as a logged error here and not fail the test by itself.
        Assert.DoesNotContain(Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "Player at index-> 0 does not exist !")]
    [InlineData(4, "Player at index-> 4 does not exist !")]
    public void Switching_to_a_player_that_does_not_exist_is_refused(int index, string error)
    {
        // Players count from 1 to 3 for the manager, so 0 and 4 are the nearest numbers outside.
        // The refusal has to leave the current player active and selected.
        var f = Open();
        GM.SwitchPlayer(index, true);
        Assert.Contains(error, Errors);
        Assert.Same(f.Players[0], GC.MainPlayer);
        Assert.True(f.Players[0].activeSelf);
    }

    [Fact]
    public void Switching_player_hides_the_one_before_and_hands_over_the_controls()
    {
        var f = Open();
        // With true the player before is hidden, with false it stays in the scene. The call
        // further down uses false and finds players 2 and 3 both active, with 3 as the main one.
        GM.SwitchPlayer(2, true);

        Assert.False(f.Players[0].activeSelf);
        Assert.True(f.Players[1].activeSelf);
        Assert.Same(f.Players[1], GC.MainPlayer);
        Assert.Equal((0f, 1f), (f.Controls[0].alpha, f.Controls[1].alpha));
        Assert.True(f.Controls[1].interactable && f.Controls[1].blocksRaycasts);

        GM.SwitchPlayer(3, false);
        Assert.True(f.Players[1].activeSelf && f.Players[2].activeSelf);
        Assert.Same(f.Players[2], GC.MainPlayer);
    }

    [Theory]
    [InlineData(Stage.TESTING, true)]
    [InlineData(Stage.PRODUCTION, false)]
    public void The_frame_rate_overlay_is_shown_only_outside_production(Stage stage, bool shown)
    {
        // The asset is written before Open, since the controller decides on the overlay while it
        // sets up.
        WriteResource("KelvoInteractive/Forgeline/FGLSettings.json", new JsonObject { ["ProjectStage"] = (int)stage }.ToJsonString());
        GameObject? overlay = null;
        // The overlay is created inside configure so that it belongs to the scene being built, and
        // is handed out through the captured variable.
        Open(configure: f => f.Controller.FrameRateCounter = overlay = new GameObject("FPS"));
        Assert.Equal(shown, overlay!.activeSelf);
    }

    // ---------- the clock and the end of a level ----------

    [Fact]
    public void The_last_fifteen_seconds_turn_the_clock_red_with_a_countdown_each_second()
    {
        GameplayFixture.AddSounds();
        var f = Open();
        // 16 is the last second of the normal state. Checking white text and no countdown sound
        // here pins the change to 15 exactly.
        RunUntil(() => GC.LevelTime == 16);
        Assert.Equal("00:16", f.TimerText.text);
        Assert.Equal(Color.white, f.TimerText.color);
        Assert.Equal(0, Plays(SoundType.CountDown));

        RunUntil(() => GC.LevelTime == 15);
        Assert.Equal(new Color(1, 0, 0, 1), f.TimerText.color);
        Assert.Equal(1, Plays(SoundType.CountDown));

        RunUntil(() => GC.LevelTime == 12);
        // The seconds 15, 14, 13 and 12 have each played the countdown once, which makes four.
        Assert.Equal(4, Plays(SoundType.CountDown));
        Assert.Equal("00:12", f.TimerText.text);
    }

    [Theory]
    [InlineData(5, 7, "05:07", "05:06")]
    // Before the first tick the clock shows the level's figures as they are set, over 59 seconds too.
    [InlineData(0, 75, "00:75", "01:14")]
    [InlineData(100, 0, "100:00", "99:59")]
    public void The_clock_shows_minutes_and_seconds_with_two_digits_each_at_any_size(int minutes, int seconds, string atStart, string afterATick)
    {
        // Sets the figures on level 1 and looks before the first frame. From the first tick on the
        // text is worked out from the total seconds: 0 minutes and 75 seconds show as 00:75 and
        // then, at 74 s, as 01:14; 100 minutes are 6000 s and become 5999 s, shown as 99:59.
        var f = Open(firstFrame: false, configure: x => (x.Controller.Levels[0].Minutes, x.Controller.Levels[0].Seconds) = (minutes, seconds));
        Assert.Equal((atStart, atStart), (f.TimerText.text, GC.currentTime));
        // The limit of 1.1 allows for one tick of a second and no second one, so the text compared
        // next is that of the first tick.
        RunUntil(() => GC.LevelTime < minutes * 60 + seconds, 1.1);
        Assert.Equal((afterATick, afterATick), (f.TimerText.text, GC.currentTime));
    }

    [Fact]
    public void Pausing_slows_the_clock_to_the_pause_time_scale_and_resuming_restores_it()
    {
        GameplayFixture.AddSounds();
        var f = Open();
        Host.Step();
        var music = Device.LastVoiceOf(nameof(SoundType.GamePlayMusic))!;
        Assert.Equal(VoiceState.Playing, music.State);

        GC.PauseGame();
        Assert.True(f.Shown(f.PauseScreen));
        Assert.Equal((0.01f, GameState.GamePaused, VoiceState.Paused), (Time.timeScale, GM.CurrentGameState, music.State));
        // Only the last two entries are compared, since the list still holds the calls made during
        // set-up.
        Assert.Equal(new[] { "ShowAds(PauseScreen)", "ShowBanner(MainMenu)" }, f.Events.TakeLast(2));
        int left = GC.LevelTime;
        // Even at a time scale of 0.01 ten seconds amount to just 0.1 s of game time, less than a
        // tick, so the clock must not lose a second.
        Host.Run(10);
        Assert.Equal(left, GC.LevelTime);

        GC.ResumeGame();
        Assert.False(f.Shown(f.PauseScreen));
        Assert.Equal((1f, GameState.GameResumed, VoiceState.Playing), (Time.timeScale, GM.CurrentGameState, music.State));
        Assert.Equal("HideBanner()", f.Events[^1]);
        Host.Run(3.5);
        // 3.5 s hold three or four ticks, depending on how far the current second had run when the
        // game was paused.
        Assert.InRange(GC.LevelTime, left - 4, left - 3);
        // One press sound for pausing and one for resuming.
        Assert.Equal(2, Plays(SoundType.ButtonPressed));
    }

    [Fact]
    public void The_clock_running_out_loses_the_level_with_reason_0_then_the_failed_panel_and_its_ad()
    {
        GameplayFixture.AddSounds();
        var f = Open();
        RunUntil(() => GC.LevelTime == 0);
        // The moment of the loss is the base for the timings below, which are measured in scaled
        // game time.
        double lostAt = Time.timeAsDouble;

        Assert.Equal(GameState.GameLoose, GM.CurrentGameState);
        Assert.True(f.Shown(f.ReasonPanel));
        Assert.Equal("Time is up!", f.ReasonText.text);
        Assert.Equal(1, Plays(SoundType.LevelFailed));
        Assert.Equal(VoiceState.Stopped, Device.LastVoiceOf(nameof(SoundType.GamePlayMusic))!.State);
        // Without stopping, the ticks would carry on below zero and report the loss again.
        Assert.False(GC.IsInvoking(), "the clock stops");
        // The callback of the objective still open runs as the clock runs out, and it comes before
        // the failed event, which waits for the panel.
        Assert.Equal("objective 1 done", f.Events[^1]);

        // The panel is due 3 s after the loss, the fixture's GameLooseDelay. At 2.9 s it must
        // still be hidden, and the next lines then catch its appearance within 0.05 s.
        RunUntil(() => Time.timeAsDouble >= lostAt + 2.9);
        Assert.False(f.Shown(f.LevelFailed));
        RunUntil(() => f.Shown(f.LevelFailed), 1);
        Assert.InRange(Time.timeAsDouble - lostAt, 2.95, 3.05);
        Assert.Equal("LevelFailedEvent(1)", f.Events[^1]);

        // The ad follows one second after the panel, about 4 s after the loss. The game still runs
        // at full speed then and is slowed to 0.01 only afterwards, within the next 0.6 s.
        RunUntil(() => f.Events[^1] == "ShowAds(LevelFailed)", 2);
        Assert.InRange(Time.timeAsDouble - lostAt, 3.95, 4.05);
        Assert.Equal(1f, Time.timeScale);
        Host.Run(0.6);
        Assert.False(f.Shown(f.RewardsPanel) || f.Shown(f.LevelComplete));
        Assert.Equal(0.01f, Time.timeScale);
        // A lost level pays nothing, although level 1 has a coin range that starts at 0 percent.
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    [Theory]
    [InlineData(1, "Too many crashes!", null)]
    [InlineData(5, null, "Game over reason for index 5 does not exist !")]
    public void A_loss_shows_the_reason_of_its_index_or_logs_a_missing_one(int index, string? reason, string? error)
    {
        var f = Open();
        // The index counts from 0 into the two reasons of the fixture, so 1 is the second text and
        // 5 does not exist. A missing reason is logged and its panel stays hidden.
        GM.GameLoose(index);
        Assert.Equal(reason is not null, f.Shown(f.ReasonPanel));
        if (reason is not null) Assert.Equal(reason, f.ReasonText.text);
        if (error is not null) Assert.Contains(error, Errors);
    }

    /// <summary>
    /// On the 60 s clock, 60 s left are 100 percent and reach both top ranges, 20 coins and 5 gems.
    /// 30 s left are 50 percent, the lowest value of the upper coin range, and 29 s are 48.3
    /// percent, which falls into the lower one. The gems have no range below 90 percent and repeat
    /// the coins' amount there.
    /// </summary>
    [Theory]
    [InlineData(60, 20, 5)]
    [InlineData(45, 20, 20)] // p = 75: no gem condition holds, so the gems take the coins' amount still held
    [InlineData(30, 20, 20)]
    [InlineData(29, 10, 10)]
    [InlineData(0, 10, 10)]
    public void Rewards_follow_the_share_of_the_clock_left_and_an_unmatched_entry_keeps_the_last_amount(int left, int coins, int gems)
    {
        var f = Open();
        // The time left is set directly, so the test need not wait, and completing both objectives
        // in the same frame wins with exactly this value.
        GC.LevelTime = left;
        GM.ObjectiveComplete();
        GM.ObjectiveComplete();

        // Rewardamount holds the amount of the entry handled last, the gems, which is why it is
        // compared with them and not with the coins.
        Assert.Equal((left * 100f / 60f, gems), (GC.TimePerct, GC.Rewardamount));
        Assert.Equal((coins.ToString(), gems.ToString()), (f.RewardsText[0].text, f.RewardsText[1].text));
        Assert.Equal((coins, gems), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        // The balances must reach the save file as part of the win, before a further frame runs.
        var saved = SavedFile(SavePath);
        Assert.Equal((coins, gems), ((int)saved["Coins"]!, (int)saved["Gems"]!));
    }

    [Theory]
    // percent of the clock left → stars, on the shipped tiers (0–39 %, 40–69 %, 70–100 %) and on two tiers
    [InlineData(0, 1)]
    [InlineData(39, 1)]
    [InlineData(40, 2)]
    [InlineData(69, 2)]
    [InlineData(70, 3)]
    [InlineData(100, 3)]
    public void Stars_follow_the_pay_tier_reached(int percent, int stars)
    {
        // Turns the shipped tiers into reward ranges with rising amounts of 10, 20 and 30. Only
        // the ranges should decide the stars, as the two-tier case below has no amounts at all.
        var shipped = LevelCatalogue.TimeTiers.Select((t, i) => new RewardInfo { MinMaxTime = new Vector2(t.Min, t.Max), RewardAmount = 10 * (i + 1) }).ToArray();
        Assert.Equal(stars, LevelStars.FromTier(shipped, percent));
        // Listed in any order, the tiers rank by their range; two tiers give one or three stars.
        Assert.Equal(stars, LevelStars.FromTier(shipped.Reverse().ToArray(), percent));
        // The lower of two tiers gives one star and the upper one three, so the best tier reaches
        // three stars however many tiers there are.
        var two = new[] { new RewardInfo { MinMaxTime = new Vector2(0, 49) }, new RewardInfo { MinMaxTime = new Vector2(50, 100) } };
        Assert.Equal(percent < 50 ? 1 : 3, LevelStars.FromTier(two, percent));
    }

    [Fact]
    public void A_win_earns_the_stars_of_its_tier_and_the_best_is_kept_in_a_file_of_its_own()
    {
        // The three tiers pay the same 10 coins, so the stars cannot be derived from the amount by
        // mistake.
        var coins = new RewardData
        {
            RewardType = CurrencyTypes.Coins,
            RewardConditions = LevelCatalogue.TimeTiers.Select(t => new RewardInfo { MinMaxTime = new Vector2(t.Min, t.Max), RewardAmount = 10 }).ToArray(),
        };
        // seconds left of the minute → the level's best stars after the win
        foreach (var (left, best) in new[] { (12, 1), (30, 2), (15, 2), (50, 3), (30, 3) })
        {
            // The runs share one save. 12 s are 20 percent and earn 1 star, 30 s are 50 percent
            // and earn 2, 15 s are 25 percent and earn 1 but leave the best at 2, 50 s are 83
            // percent and earn 3, and the last 30 s leave the best at 3.
            Open(configure: x => x.Controller.Levels[0].LevelRewards = new[] { coins });
            GC.LevelTime = left;
            GM.ObjectiveComplete();
            GM.ObjectiveComplete();
            Assert.Equal(best, LevelStars.Best(1));
            var file = SavedFile(Path.Combine(DataPath, LevelStars.FileName));
            // The file keeps the best stars under "Best", keyed by the level number written as
            // text.
            Assert.Equal(best, (int)file["Best"]!["1"]!);
        }
        // The progress file keeps its own fields (and so its digest).
        Assert.DoesNotContain("Best", SavedFile(SavePath).AsObject().Select(p => p.Key));
        // A new run reads them back; a reset of the progress wipes them.
        Restart();
        // Read after a restart, so the answer comes from the file and not from memory. A level
        // never won answers 0.
        Assert.Equal(3, LevelStars.Best(1));
        Assert.Equal(0, LevelStars.Best(2));
        LevelStars.Delete();
        Assert.False(File.Exists(Path.Combine(DataPath, LevelStars.FileName)));
        Assert.Equal(0, LevelStars.Best(1));
    }

    [Fact]
    public void A_win_shows_the_complete_panel_after_the_delay_then_its_ad_then_the_rewards_and_holds_the_game()
    {
        GameplayFixture.AddSounds();
        var f = Open();
        // Set after Open, because creating the manager copies the settings' own flag into
        // SharedUtils and would switch the logs off again.
        SharedUtils.EnableLogs = true;
        // 45 of 60 s are 75 percent: the coins pay 20, and the gems, with no range for 75, repeat
        // the 20. The two log lines below show this.
        GC.LevelTime = 45;
        GM.ObjectiveComplete();
        GM.ObjectiveComplete();
        double wonAt = Time.timeAsDouble;

        Assert.Equal(1, Plays(SoundType.LevelComplete));
        Assert.Equal(VoiceState.Stopped, Device.LastVoiceOf(nameof(SoundType.GamePlayMusic))!.State);
        Assert.Contains(Logs, l => l.Message == "Forgeline: Reward # 0-> 20 Coins");
        Assert.Contains(Logs, l => l.Message == "Forgeline: Reward # 1-> 20 Gems");
        Assert.False(GC.IsInvoking());

        // Just before the 2 s of GameWinDelay are over the panel has to be hidden still. The
        // complete event comes with the panel, not with the win itself.
        RunUntil(() => Time.timeAsDouble >= wonAt + 1.9);
        Assert.False(f.Shown(f.LevelComplete));
        RunUntil(() => f.Shown(f.LevelComplete), 1);
        Assert.InRange(Time.timeAsDouble - wonAt, 2.0, 2.05);
        Assert.Equal("LevelCompletedEvent(1)", f.Events[^1]);
        Assert.False(f.Shown(f.RewardsPanel));

        // The rewards panel appears one second after the complete panel, 3 s after the win, with
        // the ad call as the last event so far.
        RunUntil(() => f.Shown(f.RewardsPanel), 2);
        Assert.InRange(Time.timeAsDouble - wonAt, 3.0, 3.05);
        Assert.Equal("ShowAds(LevelComplete)", f.Events[^1]);
        Assert.Equal(1f, Time.timeScale);
        // Less than 0.6 s after the rewards the game is held at the pause time scale. The time
        // left still reads 45, so the clock did not move during the whole end sequence.
        Host.Run(0.6);
        Assert.Equal(0.01f, Time.timeScale);
        Assert.Equal(45, GC.LevelTime);
        Assert.False(f.Shown(f.GameComplete) || f.Shown(f.LevelFailed));
        Assert.Equal(GameState.None, GM.CurrentGameState);
    }

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(3, 1, 3)]
    public void Winning_the_highest_unlocked_level_raises_it_and_an_older_level_leaves_it_and_both_save(int unlocked, int played, int after)
    {
        StartGame();
        // Set before the scene opens, so that the win is measured against this unlock. Playing
        // level 1 with level 3 unlocked must not lower it, and playing the highest one raises it
        // by one.
        SaveData.Instance.Level = unlocked;
        Open(level: played);
        GM.ObjectiveComplete();
        GM.ObjectiveComplete();

        Assert.Equal(after, SaveData.Instance.Level);
        var saved = SavedFile(SavePath);
        Assert.Equal(after, (int)saved["Level"]!);
        // The unlock and the payment have to be in the same saved file. One written without the
        // other would be lost at the next start.
        Assert.True((int)saved["Coins"]! > 0, "the rewards are written with it");
    }

    [Fact]
    public void Winning_the_last_playable_level_shows_the_game_complete_panel()
    {
        // Makes level 2, the last one of the fixture, the last playable one as well. With the
        // fresh value of 10 playable levels it would show the ordinary complete panel.
        FGLSettings.Instance.PlayableLevels = 2;
        var f = Open(level: 2);
        GM.ObjectiveComplete();
        // Four seconds cover the 2 s delay and the steps after the panel.
        Host.Run(4);
        Assert.True(f.Shown(f.GameComplete));
        Assert.False(f.Shown(f.LevelComplete));
        Assert.False(f.Shown(f.RewardsPanel), "a level without rewards has no rewards panel");
        // Second to last, because one more event is recorded after the completion.
        Assert.Equal("LevelCompletedEvent(2)", f.Events[^2]);
    }

    [Fact]
    public void A_level_ends_once_per_attempt_so_a_report_after_the_win_pays_nothing_twice()
    {
        var f = Open();
        // A full clock pays 20 coins and 5 gems, two different figures, so a second payment of
        // either would show.
        GC.LevelTime = 60;
        GM.ObjectiveComplete();
        GM.ObjectiveComplete();
        Assert.Equal((20, 5), (SaveData.Instance.Coins, SaveData.Instance.Gems));

        // Reports a further objective and then a loss within the delay of the win. Both have to be
        // refused, with one warning each, which the count of two below checks.
        GM.ObjectiveComplete();
        GM.GameLoose(0);
        Assert.Equal(0, GM.Objectives);
        Assert.Equal((20, 5), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        // Runs past both delays, so a failed panel wrongly scheduled by the late loss would have
        // appeared by now.
        Host.Run(4);
        Assert.Equal(1, f.Count("LevelCompletedEvent(1)"));
        Assert.Equal(0, f.Count("LevelFailedEvent(1)"));
        Assert.False(f.Shown(f.LevelFailed));
        Assert.Equal(2, f.Count("objective 1 done") + f.Count("objective 2 done"));
        Assert.Equal(2, Warnings.Count(w => w.Contains("has already ended", StringComparison.Ordinal)));
        // The unlock went from 1 to 2 once. A win handled twice could have raised it again.
        Assert.Equal(2, SaveData.Instance.Level);
        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement;
        Assert.Equal(20, saved.GetProperty("Coins").GetInt32());
    }

    // ---------- survival ----------

    [Fact]
    public void Survival_counts_down_without_objective_box_or_reason_and_each_delivery_adds_thirty_seconds()
    {
        var f = Open(GameMode.SurvivalMode, firstFrame: false);
        Assert.False(f.ObjectiveBox.activeSelf);
        // The fixture switched the reasons on, so the controller must have switched them off for
        // survival.
        Assert.False(GC.EnableReason);
        // Survival keeps exactly one objective open. It stays at 1 through the deliveries below,
        // because finishing it opens it again.
        Assert.Equal((40, "00:40", 1), (GC.LevelTime, f.TimerText.text, GM.Objectives));
        Host.Step();
        Assert.True(f.LevelObjects.All(l => l.IsDestroyed));
        Assert.True(f.SurvivalObject.activeSelf);
        Assert.True(Vector3.Distance(GameplayFixture.SurvivalSpawn, f.Players[0].transform.position) < 1e-4f);

        RunUntil(() => GC.LevelTime == 10);
        Assert.Equal(new Color(1, 0, 0, 1), f.TimerText.color);
        // A delivery adds 30 s to the time left: 10 becomes 40, and the next one makes 70 with no
        // upper limit at the 40 s the run began with. The text turns white at once, without
        // waiting for a tick.
        GM.ObjectiveComplete();
        Assert.Equal((40, "00:40", 1, 1), (GC.LevelTime, f.TimerText.text, GC.SurvivalDeliveries, GM.Objectives));
        Assert.Equal(Color.white, f.TimerText.color);
        GM.ObjectiveComplete();
        Assert.Equal((70, 2, 1), (GC.LevelTime, GC.SurvivalDeliveries, GM.Objectives));
        Assert.Equal("", f.ObjectiveText.text); // the box is hidden in survival, so no progress is written to it
        Assert.True(GC.IsInvoking(), "the clock keeps running");
        Assert.False(f.Shown(f.LevelComplete) || f.Shown(f.LevelFailed));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(2, 50)]
    [InlineData(3, 100)]
    public void Surviving_to_zero_wins_and_pays_by_groups_delivered(int deliveries, int coins)
    {
        GameplayFixture.AddSounds();
        var f = Open(GameMode.SurvivalMode);
        // The deliveries come before the clock is shortened, since each adds 30 s and would
        // otherwise undo the 3 s set next.
        for (int i = 0; i < deliveries; i++) GM.ObjectiveComplete();
        GC.LevelTime = 3;
        RunUntil(() => GC.LevelTime == 0);

        // Surviving to zero closes the one open objective, but the number of deliveries stays what
        // it was: the end of the clock is not counted as a delivery.
        Assert.Equal((0, deliveries), (GM.Objectives, GC.SurvivalDeliveries));
        Assert.Equal(coins, SaveData.Instance.Coins);
        Assert.Equal(coins.ToString(), f.RewardsText[0].text);
        Assert.Equal(1, Plays(SoundType.LevelComplete));
        Assert.Equal(VoiceState.Stopped, Device.LastVoiceOf(nameof(SoundType.GamePlayMusic))!.State);
        Assert.False(GC.IsInvoking());

        Host.Run(5);
        Assert.True(f.Shown(f.LevelComplete) && f.Shown(f.RewardsPanel));
        Assert.False(f.Shown(f.GameComplete) || f.Shown(f.LevelFailed));
        // Two complete ads are recorded over a won survival run, so the exact count matters when
        // the end sequence is changed.
        Assert.Equal(2, f.Count("ShowAds(LevelComplete)"));
        Assert.Equal(0.01f, Time.timeScale);

        GM.ObjectiveComplete(); // a late report after the run changes nothing
        Assert.Equal(coins, SaveData.Instance.Coins);
    }

    [Fact]
    public void A_lost_survival_run_shows_the_failed_panel_only_and_pays_nothing()
    {
        GameplayFixture.AddSounds();
        var f = Open(GameMode.SurvivalMode);
        // One delivery would be worth 50 coins in a run that is survived. The balance of 0 at the
        // end shows that a loss does not pay for it.
        GM.ObjectiveComplete();
        GM.GameLoose(0);

        // No reason panel, since survival switches the reasons off, even though index 0 has a text
        // in the fixture.
        Assert.False(f.Shown(f.ReasonPanel));
        Assert.Equal(1, Plays(SoundType.LevelFailed));
        Host.Run(5);

        Assert.True(f.Shown(f.LevelFailed));
        Assert.False(f.Shown(f.LevelComplete) || f.Shown(f.RewardsPanel));
        Assert.Equal(1, f.Count("ShowAds(LevelFailed)"));
        Assert.Equal(0, f.Count("ShowAds(LevelComplete)"));
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal(0.01f, Time.timeScale);
    }

    [Fact]
    public void Survival_without_rewards_defined_logs_it()
    {
        Open(GameMode.SurvivalMode, configure: x => x.Controller.SurvivalLevel.LevelRewards = Array.Empty<RewardData>());
        // One second left, so the next tick ends the run as a win and reaches the reward step.
        GC.LevelTime = 1;
        RunUntil(() => GC.LevelTime == 0);
        Assert.Contains("No rewards have been defined in the inspector for Survival Level !", Errors);
    }

    // ---------- sandbox ----------

    [Theory]
    [InlineData(24f, 60.0, "00:01", "00:02")]
    [InlineData(1f, 1440.0, "00:24", "00:48")]
    public void The_sandbox_clock_advances_by_the_day_length(float gameplayMinutes, double perSecond, string first, string second)
    {
        // The day has 86400 in-game seconds. Spread over 24 real minutes, 1440 s, that is 60 for
        // each real second, so the clock goes up by 1 minute a tick. Over a single minute it is
        // 1440, so a tick is 24 minutes. The first text is not 00:00 because one tick has run by
        // the end of the first frame.
        var f = Open(GameMode.SandboxMode, configure: x => x.Controller.SandboxLevel.GameplayMinutes = gameplayMinutes);
        Assert.Equal(perSecond, GC.SandboxLevel.secondsPerSecond);
        Assert.True(f.Shown(f.GameTimer));
        Assert.Equal(first, f.TimerText.text);
        RunUntil(() => f.TimerText.text != first, 1.1);
        Assert.Equal(second, f.TimerText.text);
        // The hours are derived from the running total and must stay in step with it; the
        // comparison allows for rounding at the ninth decimal.
        Assert.Equal(GC.SandboxLevel.totalGameSeconds / 3600.0, GC.SandboxLevel.hours, 9);
        Assert.True(Vector3.Distance(GameplayFixture.SandboxSpawn, f.Players[2].transform.position) < 1e-4f);
    }

    [Fact]
    public void Sequential_tasks_go_1_2_3_1_and_carry_on_after_a_reload()
    {
        var f = Open(GameMode.SandboxMode, configure: x => x.Controller.EnableSandboxBriefing = true);
        // Reads the current fixture through F and not through f, so the same helper works on the
        // rebuilt scene after the reload.
        bool[] Active() => F.Tasks.Select(t => t.activeSelf).ToArray();
        Assert.Equal(new[] { true, false, false }, Active());
        Assert.Equal(("Task 1", true, 0.01f), (f.BriefingText.text, f.Shown(f.LevelBrief), Time.timeScale));
        GC.HideLevelBrief();

        var opened = new List<int> { GC.currentSandboxLevel };
        // Three completions lead from task 1 over 2 and 3 back to 1, so the sequence wraps around
        // and does not end.
        for (int i = 0; i < 3; i++)
        {
            GM.TaskComplete();
            opened.Add(GC.currentSandboxLevel);
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, opened);
        Assert.Equal(new[] { true, false, false }, Active());
        Assert.Equal("Task 1", f.BriefingText.text);

        // Task 1 was open when the scene was reloaded, and the new scene opens task 2. The
        // position is kept by the manager, which outlives the scene, while the controller and the
        // tasks are built anew.
        GC.LoadCurrentLevel();
        Host.Step(2);
        Assert.NotSame(f, F);
        Assert.Equal((2, 2), (GM.SandboxLevel, GC.currentSandboxLevel));
        Assert.Equal(new[] { false, true, false }, Active());
    }

    [Fact]
    public void A_task_or_day_report_in_level_mode_does_nothing()
    {
        var f = Open();
        // Both reports belong to the sandbox. In level mode they must leave the task number at 0,
        // the tasks as the fixture made them and the level's clock running.
        GM.TaskComplete();
        GM.DayComplete();
        Host.Run(5);
        Assert.Equal((0, 0), (GM.SandboxLevel, GC.currentSandboxLevel));
        Assert.True(f.Tasks.All(t => t.activeSelf));
        Assert.False(f.Shown(f.LevelComplete));
        Assert.True(GC.IsInvoking());
    }

    [Fact]
    public void The_day_cycle_ends_the_day_once_when_the_clock_passes_24_hours()
    {
        // 0.05 minutes are 3 s for a whole day, so one tick is worth 28800 in-game seconds or 8
        // hours, and the day is over after three ticks.
        var f = Open(GameMode.SandboxMode, configure: x => x.Controller.SandboxLevel.GameplayMinutes = 0.05f);
        RunUntil(() => GM.CurrentGameState == GameState.GameWin, 10);
        Assert.True(GC.SandboxLevel.hours >= 24);
        // Taking one tick away must lead back below 24 hours, which shows that the day ended at
        // the first tick able to end it.
        Assert.True(GC.SandboxLevel.hours - GC.SandboxLevel.secondsPerSecond / 3600 < 24, "not a tick later than needed");

        // Runs on well past the end sequence. A day reported a second time would leave a warning
        // or a second completion event.
        Host.Run(6);
        Assert.Empty(Warnings);
        Assert.Equal(1, f.Count("LevelCompletedEvent(1)"));
        Assert.Equal(2, f.Count("ShowAds(LevelComplete)"));
        Assert.True(f.Shown(f.LevelComplete));
        Assert.False(f.Shown(f.GameComplete));
        Assert.Equal(0.01f, Time.timeScale);
    }

    [Fact]
    public void The_day_cycle_turns_the_sun_and_dims_the_scene_by_the_hour_in_sandbox_only()
    {
        // Taken before the scene opens, since the ambient light is a global setting that the day
        // cycle changes.
        var dayAmbient = RenderSettings.ambientLight;
        var f = Open(GameMode.SandboxMode);

        // One in-game minute past midnight: night.
        Host.Step();
        Assert.Equal(f.DayCycle.NightAmbient, RenderSettings.ambientLight);
        Assert.Equal(f.DayCycle.NightIntensity, f.Sun.intensity, 3);

        // One minute before noon, as the next tick adds 60 s and lands on 12:00. The wait then
        // ends at that tick, and the further frame lets the day cycle apply the new hour.
        GC.SandboxLevel.totalGameSeconds = 12 * 3600 - 60;
        RunUntil(() => GC.SandboxLevel.hours >= 12, 1.1);
        Host.Step();
        // The direction is that of the light's rays, so close to -1 on the vertical axis means the
        // sun stands overhead. At 18 hours below it is near 0, a sun on the horizon.
        Assert.True(f.Sun.direction.Y < -0.99f, $"the noon sun shines straight down ({f.Sun.direction})");
        Assert.True(Near(dayAmbient, RenderSettings.ambientLight), $"{RenderSettings.ambientLight}");
        Assert.Equal(1f, f.Sun.intensity, 3);

        // Set to the hour itself, so the next tick brings 18:01. The ambient light must then lie
        // strictly between its day and night values.
        GC.SandboxLevel.totalGameSeconds = 18 * 3600;
        RunUntil(() => GC.SandboxLevel.hours >= 18, 1.1);
        Host.Step();
        Assert.InRange(f.Sun.direction.Y, -0.1f, 0.1f);
        Assert.True(RenderSettings.ambientLight.r < dayAmbient.r && RenderSettings.ambientLight.r > f.DayCycle.NightAmbient.r, "dusk is between day and night");

        // Leaving the scene has to put the ambient light back, or the menu would keep the colour
        // of dusk.
        GC.LoadPreviousLevel();
        Host.Step(2);
        Assert.Equal(dayAmbient, RenderSettings.ambientLight);
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and leaves alpha out. Used where the day
    /// colour is the result of blending and may differ by rounding.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 1e-4f;

    [Fact]
    public void The_day_cycle_leaves_a_level_lit_as_designed()
    {
        // Ambient light and sun are compared for exact equality: in level mode the day cycle must
        // not write to them at all, not even values close to the old ones.
        var dayAmbient = RenderSettings.ambientLight;
        var f = Open();
        var sun = f.Sun.transform.rotation;
        Host.Run(2);
        Assert.Equal(dayAmbient, RenderSettings.ambientLight);
        Assert.Equal(sun, f.Sun.transform.rotation);
    }

    // ---------- settings and navigation ----------

    private FGL_GameSettings AddSettingsPanel()
    {
        // The panel is a child of the object that holds the component, so hiding it does not
        // switch the settings component off as well.
        var go = new GameObject("Settings");
        var settings = go.AddComponent<FGL_GameSettings>();
        settings.Panel = go.CreateChild("Panel");
        settings.Panel.SetActive(false);
        return settings;
    }

    [Fact]
    public void Settings_pause_the_music_and_closing_them_resumes_it_even_under_the_pause_screen()
    {
        GameplayFixture.AddSounds();
        var settings = AddSettingsPanel();
        var f = Open();
        Host.Step();
        var music = Device.LastVoiceOf(nameof(SoundType.GamePlayMusic))!;

        // Settings are opened on top of a paused game. Closing them resumes the music and reports
        // the game as resumed, although the pause screen is still up.
        GC.PauseGame();
        GC.OpenSettings();
        Assert.True(settings.IsOpen);
        Assert.Equal((VoiceState.Paused, GameState.GamePaused, 0.01f), (music.State, GM.CurrentGameState, Time.timeScale));

        settings.CloseSettings();
        Assert.Equal((VoiceState.Playing, GameState.GameResumed), (music.State, GM.CurrentGameState));
        Assert.True(f.Shown(f.PauseScreen));
        // The settings restored the default time scale as they closed; the pause panel still holds the game.
        Host.Step();
        // The pause panel holds the game again in the next frame, and with 0 this time, not with
        // the 0.01 that PauseGame sets at first.
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// The level's clock through pauses and full-screen ads in every order: after each step, five seconds pass and
    /// the clock must have stood still ("frozen") or moved ("runs"). Steps: pause, resume, ad shown (it saves the
    /// time scale and sets 0), ad closed (it puts back what it saved), settings opened and closed.
    /// </summary>
    [Theory]
    [InlineData("pause ad close", "frozen frozen frozen")]
    [InlineData("ad pause close", "frozen frozen frozen")]
    [InlineData("pause ad close resume", "frozen frozen frozen runs")]
    [InlineData("ad close pause resume", "frozen runs frozen runs")]
    [InlineData("pause settings ad close resume ad close", "frozen frozen frozen frozen runs frozen runs")]
    public void The_clock_stands_still_under_the_pause_panel_whatever_an_ad_sets_as_it_closes_until_resume(string steps, string expected)
    {
        var settings = AddSettingsPanel();
        var network = new CityBus.Platform.TestAdNetwork(seed: 3);
        Open();
        Host.Step();
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            // Each step happens inside a frame, as a click or a key does.
            Action act = step switch
            {
                "pause" => GC.PauseGame,
                "resume" => GC.ResumeGame,
                "ad" => () => network.PreviewFullScreen(CityBus.Platform.TestAdShowing.Interstitial),
                "close" => () => Assert.True(network.PressClose(), "no ad to close"),
                _ => () => { GC.OpenSettings(); settings.CloseSettings(); },
            };
            // The posted action runs during the next step, so its effect and whatever the pause
            // panel does in that frame are both in place before the measurement starts.
            Host.Runtime.Post(act);
            Host.Step();
            // Compares the combined value before and after for exact equality, so "frozen" allows
            // no game time at all, not even a slow 0.01. The factor of 1000 keeps the two parts
            // apart: over five seconds the time gains 5 and the clock loses 5, which would cancel
            // out without it, while 5000 less 5 does not.
            double before = ClockSeconds();
            Host.Run(5);
            seen.Add(ClockSeconds() == before ? "frozen" : "runs");
        }
        Assert.Equal(expected, string.Join(' ', seen));

        // What the player reads moves with it: the clock text after the last step.
        Assert.Equal($"{GC.LevelTime / 60:00}:{GC.LevelTime % 60:00}", F.TimerText.text);
    }

    // The scaled game time that drives the clock's ticks, and the ticks themselves.
    private double ClockSeconds() => Time.timeAsDouble * 1000 + GC.LevelTime;

    [Fact]
    public void The_settings_registrations_go_with_the_controller()
    {
        // Settings are opened, closed and then opened twice in a row before leaving, so repeated
        // openings have to be undone as well when the controller goes.
        var settings = AddSettingsPanel();
        Open();
        GC.OpenSettings();
        settings.CloseSettings();
        GC.OpenSettings();
        GC.OpenSettings();

        GC.LoadPreviousLevel();
        Host.Step(2);
        Assert.Equal(nameof(Scenes.LevelSelection), ActiveScene);
        Assert.Null(GM.RegisteredController);

        // The state is set by hand after the controller is gone. Closing the settings would change
        // it to GameResumed if the old controller were still registered with them.
        GM.CurrentGameState = GameState.GamePaused;
        settings.CloseSettings();
        Assert.Equal(GameState.GamePaused, GM.CurrentGameState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_settings_panel_the_game_is_not_paused()
    {
        GameplayFixture.AddSounds();
        Open();
        SharedUtils.EnableLogs = true;
        Host.Step();
        // With no panel to close, a pause set here could not be ended by the player. State, time
        // scale and music must therefore stay as they are, and a log line is the only effect.
        GC.OpenSettings();
        Assert.Contains(Logs, l => l.Message == "Forgeline: FGL_GameSettings is not present in the scene or it is disabled: OpenSettings()");
        Assert.Equal((GameState.None, 1f), (GM.CurrentGameState, Time.timeScale));
        Assert.Equal(VoiceState.Playing, Device.LastVoiceOf(nameof(SoundType.GamePlayMusic))!.State);
    }

    [Fact]
    public void Two_quick_next_level_taps_load_once_and_the_next_level_uses_its_own_primary_player()
    {
        // The level is left by two calls in the same frame. The level number may go up only once,
        // from 1 to 2, and the scene may load only once more.
        Open(from: Scenes.PlayerSelection, player: 3);
        GC.LoadNextLevel();
        GC.LoadNextLevel();
        // The session now counts as coming from the loading screen, so the choice of player 3 no
        // longer applies and level 2 takes its own primary player, number 2.
        Assert.Equal((2, Scenes.LoadingScreen), (GM.CurrentLevel, GM.SessionStartScene));
        Host.Step(3);

        // Two loads in all: the one by Open and the one for the next level.
        Assert.Equal(2, scenesLoaded.Count(s => s == GameplayFixture.Scene));
        Assert.Equal(2, GM.CurrentLevel);
        Assert.Equal((2, 2), (GC.currentLevel, GC.currentPlayer));
        // Read from the new controller, which starts with the flag down, so its own navigation is
        // not blocked.
        Assert.False(GC.StartLoadNextScene);
    }

    [Fact]
    public void Retry_keeps_the_chosen_player_and_reloads_the_scene_by_name()
    {
        Open(from: Scenes.PlayerSelection, player: 3);
        // Lets the clock lose about three seconds, so that 58 to 60 after the retry can only come
        // from a clock that started again.
        Host.Run(3);
        GC.LoadCurrentLevel();
        Assert.True(GC.StartLoadNextScene);
        Host.Step(2);

        Assert.Equal(2, scenesLoaded.Count(s => s == GameplayFixture.Scene));
        // Unlike going to the next level, a retry keeps the session's origin, so the player picked
        // in player selection is used again.
        Assert.Equal((1, 3), (GC.currentLevel, GC.currentPlayer));
        Assert.InRange(GC.LevelTime, 58, 60);
        Assert.Same(F.Players[2], GC.MainPlayer);
    }

    [Fact]
    public void Retry_with_the_loading_screen_goes_through_it()
    {
        // Configure is applied to the first controller before it is used, so the retry takes the
        // way through the loading screen, which is told where to go by NextSceneToLoad.
        Open(configure: x => x.Controller.EnableLoadingScreen = true);
        GC.LoadCurrentLevel();
        Host.Step(2);
        Assert.Equal((nameof(Scenes.LoadingScreen), Scenes.GamePlay), (ActiveScene, GM.NextSceneToLoad));
    }

    [Theory]
    [InlineData(GameMode.LevelMode, 2, false, nameof(Scenes.LevelSelection), 2)]
    [InlineData(GameMode.LevelMode, 2, true, nameof(Scenes.LoadingScreen), 2)]
    [InlineData(GameMode.SurvivalMode, 1, false, nameof(Scenes.LevelSelection), 1)]
    [InlineData(GameMode.SandboxMode, 1, false, nameof(Scenes.GamePlay), 1)]
    public void Next_from_the_last_level_or_survival_goes_back_and_from_the_sandbox_goes_on(GameMode mode, int level, bool loadingScreen, string scene, int levelAfter)
    {
        // Level 2 becomes the last playable level, so there is no next one and the level number
        // stays. Survival also leads back to the level selection, while the sandbox loads the
        // gameplay scene again.
        FGLSettings.Instance.PlayableLevels = 2;
        Open(mode, level, configure: x => x.Controller.EnableLoadingScreen = loadingScreen);
        GC.LoadNextLevel();
        Host.Step(2);

        Assert.Equal(scene, ActiveScene);
        Assert.Equal(levelAfter, GM.CurrentLevel);
        // With the loading screen in between, the active scene does not show the real target, so
        // that is read from the manager.
        if (loadingScreen) Assert.Equal(Scenes.LevelSelection, GM.NextSceneToLoad);
    }

    [Fact]
    public void Leaving_during_the_end_sequence_stops_it_under_the_fade_at_the_default_time_scale()
    {
        // With the fader registered a scene change takes time, which leaves a span in which the
        // old scene still runs and its delayed steps could go off.
        FaderTemplates.Register(Host.Runtime);
        var f = Open();
        GM.GameLoose(0);
        // The loss comes at the start of the scene and its panel is due 3 s later. Stopping at 2.8
        // leaves the failed panel still pending when the player goes.
        RunUntil(() => Time.timeAsDouble >= 2.8);
        GC.PauseGame();
        // Leaving puts the time scale back to 1 straight away, as the fade would crawl under the
        // 0.01 of the pause.
        GC.LoadPreviousLevel();
        Assert.Equal(1f, Time.timeScale);

        // The failed panel was due at 3 s, while the screen is still fading out.
        Host.Run(0.4);
        Assert.Equal(GameplayFixture.Scene, ActiveScene);
        Assert.False(f.Shown(f.LevelFailed));
        Assert.DoesNotContain("LevelFailedEvent(1)", f.Events);
        RunUntil(() => ActiveScene == nameof(Scenes.LevelSelection), 3);
        Assert.Equal(1f, Time.timeScale);
    }

    // ---------- one ending per attempt, unlocks, the seeded task order, balances ----------

    /// <summary>Ends the attempt as a win of its mode: the level's two objectives, survival's clock, the sandbox's day.</summary>
    private void Win(GameMode mode)
    {
        // Each mode ends by its own route. The clock is set to a known value first, so the pay is
        // known: in level mode 45 s are 75 percent, and in survival one second left ends the run
        // at the next tick.
        switch (mode)
        {
            case GameMode.LevelMode:
                GC.LevelTime = 45;
                GM.ObjectiveComplete();
                GM.ObjectiveComplete();
                break;
            case GameMode.SurvivalMode:
                GC.LevelTime = 1;
                RunUntil(() => GC.LevelTime == 0);
                break;
            case GameMode.SandboxMode:
                GM.DayComplete();
                break;
        }
    }

    [Theory]
    [InlineData(GameMode.LevelMode, 0.5)] // within the win's delay
    [InlineData(GameMode.LevelMode, 2.5)] // the complete panel is up, the rewards panel not yet
    [InlineData(GameMode.SurvivalMode, 1.0)]
    [InlineData(GameMode.SandboxMode, 1.0)]
    public void A_loss_reported_after_a_win_changes_neither_the_state_nor_the_panels(GameMode mode, double lossAfter)
    {
        var f = Open(mode);
        Win(mode);
        // Kept as it stands right after the win, since the modes need not report the same state.
        // The check against GameLoose below makes sure the comparison is not between two losses.
        var won = GM.CurrentGameState;
        Host.Run(lossAfter);
        GM.GameLoose(1);
        // Long enough for the 3 s of the loss and its ad, so a failed panel that was only delayed
        // would be seen.
        Host.Run(6);

        Assert.Equal(won, GM.CurrentGameState);
        Assert.NotEqual(GameState.GameLoose, won);
        Assert.False(f.Shown(f.LevelFailed) || f.Shown(f.ReasonPanel));
        Assert.DoesNotContain(f.Events, e => e.StartsWith("LevelFailedEvent", StringComparison.Ordinal) || e == "ShowAds(LevelFailed)");
        Assert.True(f.Shown(f.LevelComplete));
        // The sandbox has no rewards in the fixture, so its complete panel stands alone.
        Assert.Equal(mode != GameMode.SandboxMode, f.Shown(f.RewardsPanel));
        // Exactly one warning may end this way: the loss is refused once and the win itself brings
        // no such message.
        Assert.Single(Warnings, w => w.EndsWith("has already ended; a further loss report is ignored", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(GameMode.SurvivalMode, 1, 5)]
    [InlineData(GameMode.SurvivalMode, 2, 5)]
    [InlineData(GameMode.SandboxMode, 1, 0)]
    public void A_survival_run_or_a_sandbox_day_unlocks_no_level_and_saves_what_it_paid(GameMode mode, int unlocked, int coins)
    {
        StartGame();
        // The save is set before opening, and with level 2 unlocked the current level equals the
        // highest one. That is the case in which a level win would unlock the next, so a survival
        // win must not be taken for one.
        SaveData.Instance.Level = unlocked;
        // The menu left the highest unlocked level as the current one.
        Open(mode, level: unlocked);
        Win(mode);
        Host.Run(6);

        Assert.Equal(unlocked, SaveData.Instance.Level);
        var saved = SavedFile(SavePath);
        // The 5 coins are survival's pay for no delivery, range (0, 0). The sandbox pays nothing,
        // but its save has to be written all the same.
        Assert.Equal((unlocked, coins), ((int)saved["Level"]!, (int)saved["Coins"]!));
    }

    [Fact]
    public void The_random_task_order_repeats_with_the_games_seed()
    {
        Open(GameMode.SandboxMode, configure: x => x.Controller.SandboxLevel.TaskSequence = Sequences.Random);
        List<int> Draws(int seed)
        {
            // Reseeds the game's shared random source and then completes twelve tasks, noting
            // which one opens each time. The check inside the loop ties the number to the task
            // object that is really active.
            GameRandom.InitState(seed);
            var tasks = new List<int>();
            for (int i = 0; i < 12; i++)
            {
                GM.TaskComplete();
                tasks.Add(GC.currentSandboxLevel);
                Assert.True(F.Tasks[GC.currentSandboxLevel - 1].activeSelf);
            }
            return tasks;
        }

        var first = Draws(6);
        // The second series starts from whichever task the first one left open and must still be
        // the same, so the draws may depend on the seed only and not on the task before.
        Assert.Equal(first, Draws(6));
        // Twelve draws have to reach all three tasks and no number outside 1 to 3. This holds for
        // the chosen seed, so another seed may need more draws.
        Assert.Equal(new[] { 1, 2, 3 }, first.Distinct().Order());
        Assert.NotEqual(first, Draws(7));
    }

    [Theory]
    [InlineData(nameof(SaveData.AddCoins), int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(nameof(SaveData.AddCoins), 100, int.MaxValue, int.MaxValue)]
    [InlineData(nameof(SaveData.RemoveCoins), 5, 10, 0)]
    [InlineData(nameof(SaveData.AddGems), int.MaxValue, 1, int.MaxValue)]
    [InlineData(nameof(SaveData.RemoveGems), 0, int.MaxValue, 0)]
    [InlineData(nameof(SaveData.AddCoins), 7, -20, 0)]
    [InlineData("reward", int.MaxValue - 1, 0, int.MaxValue)]
    public void Balances_stop_at_zero_and_at_their_largest_instead_of_wrapping(string change, int start, int amount, int expected)
    {
        // The game has to be started before the balance can be set. In the "reward" case Open
        // starts it again, and the balance set here must still be there when the win pays.
        StartGame();
        // Decides which balance is set, read and looked up in the file. "reward" contains no
        // "Gems" and so goes with the coins.
        bool gems = change.Contains("Gems", StringComparison.Ordinal);
        if (gems) SaveData.Instance.Gems = start;
        else SaveData.Instance.Coins = start;
        // The sums would leave the range of an int: the largest value less 5 plus 10 must stop at
        // the largest value, and 5 less 10 must stop at 0. Adding a negative amount counts too, as
        // 7 plus -20 gives 0.
        switch (change)
        {
            case nameof(SaveData.AddCoins): SaveData.AddCoins(amount); break;
            case nameof(SaveData.RemoveCoins): SaveData.RemoveCoins(amount); break;
            case nameof(SaveData.AddGems): SaveData.AddGems(amount); break;
            case nameof(SaveData.RemoveGems): SaveData.RemoveGems(amount); break;
            default:
                // Goes through a real level win, so the limit is shown to hold for rewards as well
                // as for direct calls: the largest value less 1, plus 20, stays at the largest
                // value.
                Open();
                Win(GameMode.LevelMode); // pays 20 coins
                break;
        }

        Assert.Equal(expected, gems ? SaveData.Instance.Gems : SaveData.Instance.Coins);
        // The file is checked after a single change, so each of these calls has to save the
        // limited value by itself.
        Assert.Equal(expected, (int)SavedFile(SavePath)[gems ? "Gems" : "Coins"]!);
    }
}
