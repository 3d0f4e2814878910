/*
 * Tests the game manager singleton: its starting values, the helper objects its first access
 * creates, and the calls it passes on to the scene's controller. Tests that need a controller call
 * AddController first, which loads a small scene and leaves its parts in the shared fixture field.
 * They then call the manager and read the outcome from the manager, the controller, the fixture's
 * event list or the collected warnings. The forwarding tests repeat the same calls with no
 * controller registered, where one warning and unchanged state are expected.
 */
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class GameManagerTests : GameTest
{
    /// <summary>
    /// Null slots and destroyed objects are skipped, so a duplicate that has destroyed itself does
    /// not raise the count.
    /// </summary>
    private static int CountNamed(string name) => Runtime.Current.Objects.Count(o => o is not null && !o.IsDestroyed && o.name == name);

    /// <summary>
    /// Set by the scene builder inside AddController and null until then, so a test that skips
    /// AddController must not read it.
    /// </summary>
    private GameplayFixture fixture = null!;

    /// <summary>Opens a small gameplay scene whose controller registers itself with the manager.</summary>
    private FGL_GameController AddController(GameMode mode = GameMode.LevelMode)
    {
        StartGame();
        // The mode goes to the manager before the scene loads, and the same value goes to the
        // fixture, so both agree by the time the controller registers.
        GameManager.Instance.CurrentGameMode = mode;
        // Registering only stores the builder. The fixture is assigned when the load on the next
        // line runs it, which is why the field can be read straight afterwards.
        Host.Runtime.Scenes.Register(GameplayFixture.Scene, () => fixture = GameplayFixture.Build(mode, 1, null));
        Host.Runtime.Scenes.LoadFirstScene(GameplayFixture.Scene);
        Assert.Same(fixture.Controller, GameManager.Instance.RegisteredController);
        return fixture.Controller;
    }

    [Fact]
    public void A_new_manager_has_the_documented_defaults()
    {
        var gm = GameManager.Instance;
        Assert.Equal((1, 0, 1, 1, 0), (gm.CurrentLevel, gm.SandboxLevel, gm.CurrentPlayer, gm.Objectives, gm.RandomPeople));
        Assert.Equal((Scenes.GamePlay, Scenes.SplashScreen, GameMode.LevelMode, GameState.None), (gm.SessionStartScene, gm.NextSceneToLoad, gm.CurrentGameMode, gm.CurrentGameState));
        Assert.Equal((Tasks.SchoolBus, PassangerState.Riding, City.City1), (gm.taskType, gm.passangerstate_, gm.city_));
        Assert.False(gm.FrontDetected_bool || gm.EndDetected_bool || gm.Stop_Detected_Front || gm.Stop_Detected_End || gm.fueling);
        Assert.Null(gm.RegisteredController);
    }

    [Fact]
    public void First_access_creates_one_fade_system_and_one_vantero_that_survive_scene_loads()
    {
        Host.Runtime.Scenes.Register("A", () => { });
        Host.Runtime.Scenes.Register("B", () => { });

        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(1, CountNamed("FadeSystem"));
        Assert.Equal(1, CountNamed("Vantero"));
        Assert.NotNull(FadeSystem.Instance);
        Assert.NotNull(Vantero.Instance);

        // Each load is followed by a step, which gives the scene change a frame to finish before
        // the next one begins. The manager is then read once more, so a helper created again on
        // later access would show up in the counts below.
        SceneManager.LoadScene("A");
        Host.Step();
        SceneManager.LoadScene("B");
        Host.Step();
        _ = GameManager.Instance;

        Assert.Equal(1, CountNamed("FadeSystem"));
        Assert.Equal(1, CountNamed("Vantero"));
        Assert.True(EngineObject.Alive(FadeSystem.Instance) && EngineObject.Alive(Vantero.Instance));
    }

    [Fact]
    public void No_vantero_is_created_when_the_scene_already_has_one()
    {
        // The component sits on an object with another name, so a count of zero for "Vantero"
        // shows that the manager made no object of its own and accepted the existing component.
        var existing = new GameObject("Mediation").AddComponent<Vantero>();
        _ = GameManager.Instance;
        Assert.Equal(0, CountNamed("Vantero"));
        Assert.Same(existing, Vantero.Instance);
    }

    [Fact]
    public void A_second_fade_system_or_vantero_destroys_itself()
    {
        _ = GameManager.Instance;
        var fade = FadeSystem.Instance;
        // Both extras carry the same object names as the first pair, so the final counts would be
        // 2 if either of them stayed alive.
        var extraFade = new GameObject("FadeSystem").AddComponent<FadeSystem>();
        var extraVantero = new GameObject("Vantero").AddComponent<Vantero>();
        Host.Step();

        Assert.Same(fade, FadeSystem.Instance);
        Assert.True(extraFade.IsDestroyed && extraVantero.IsDestroyed);
        Assert.Equal(1, CountNamed("FadeSystem"));
        Assert.Equal(1, CountNamed("Vantero"));
    }

    [Fact]
    public void InitializeGame_loads_progress_once_and_raises_the_event_on_every_call()
    {
        int raised = 0;
        // The handler removes itself while the event is being raised. That is why raised stays at
        // 1 after the second InitializeGame, while the second counter, added later, proves that
        // the event fired again.
        void Handler()
        {
            GameManager.Instance.OnGameInitialized -= Handler; // the scene controllers' handshake
            raised++;
        }
        GameManager.Instance.OnGameInitialized += Handler;
        GameManager.Instance.InitializeGame();
        Assert.Equal(1, raised);
        Assert.True(File.Exists(SavePath));

        var record = SaveData.Instance;
        record.Coins = 55; // in memory only: a second call must not reload over it
        int second = 0;
        GameManager.Instance.OnGameInitialized += () => second++;
        GameManager.Instance.InitializeGame();

        Assert.Equal(1, raised);
        Assert.Equal(1, second);
        Assert.Same(record, SaveData.Instance);
        Assert.Equal(55, SaveData.Instance.Coins);
    }

    /// <summary>
    /// The count stops at zero: 2 becomes 1 and 1 becomes 0, while 0 stays 0 but still asks for the
    /// status check. A negative count is left alone and no check runs, so -1 stays -1 with no
    /// objective callback.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, true)]
    [InlineData(-1, -1, false)]
    public void ObjectiveComplete_lowers_the_count_and_asks_for_the_level_status(int before, int after, bool checks)
    {
        var gc = AddController();
        GameManager.Instance.Objectives = before;
        GameManager.Instance.ObjectiveComplete();
        Assert.Equal(after, GameManager.Instance.Objectives);
        // Each status check runs the open objective's completion callbacks.
        Assert.Equal(checks ? 1 : 0, fixture.Count("objective 1 done"));
        Assert.Equal(checks ? 1 : 0, gc.CompletedObjectives);
    }

    [Fact]
    public void GameLoose_twice_runs_the_loss_once_and_warns_once()
    {
        var gc = AddController();
        GameManager.Instance.GameLoose(1);
        // The second call passes a different reason index, so the reason text would change if the
        // call got through. The text of reason 1 staying in place shows that it was stopped.
        GameManager.Instance.GameLoose(0);

        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        Assert.Equal("Too many crashes!", fixture.ReasonText.text);
        Assert.Equal(1, gc.CompletedObjectives);
        Assert.Equal(new[] { "Game loose is being called multiple times !" }, Warnings);
    }

    [Fact]
    public void DayComplete_twice_runs_once_and_warns_once()
    {
        AddController(GameMode.SandboxMode);
        GameManager.Instance.DayComplete();
        GameManager.Instance.DayComplete();
        // Time runs on before the events are counted, so that delayed work from either call has
        // happened and a second completion event would be seen.
        Host.Run(5);

        Assert.Equal(GameState.GameWin, GameManager.Instance.CurrentGameState);
        Assert.Equal(1, fixture.Count("LevelCompletedEvent(1)"));
        Assert.Equal(new[] { "Day Complete is being called multiple times !" }, Warnings);
    }

    [Fact]
    public void TaskComplete_and_SwitchPlayer_are_forwarded_and_the_timer_calls_only_move_the_state()
    {
        var gc = AddController(GameMode.SandboxMode);
        // Half speed is a value that neither pausing nor resuming would naturally set, so finding
        // it unchanged at the end shows that the timer calls leave the time scale alone.
        Time.timeScale = 0.5f;
        GameManager.Instance.TaskComplete();
        GameManager.Instance.TaskComplete();
        GameManager.Instance.SwitchPlayer(2, false);
        GameManager.Instance.PauseTimer();
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        GameManager.Instance.ResumeTimer();
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);

        // Two completions at one step each end on 3, so the sandbox session began on task 1.
        // SwitchPlayer also counts from 1: player 2 is Players[1].
        Assert.Equal((3, 3), (GameManager.Instance.SandboxLevel, gc.currentSandboxLevel));
        Assert.Same(fixture.Players[1], gc.MainPlayer);
        Assert.True(fixture.Players[0].activeSelf, "the player before stays when not disabled");
        Assert.Equal(0.5f, Time.timeScale);
    }

    /// <summary>
    /// Each name must match a case in Call and also appear in the warning text. A misspelt name
    /// would fall through to SwitchPlayer and then fail the check on the warning.
    /// </summary>
    public static TheoryData<string> ForwardingOperations => new() { "ObjectiveComplete", "GameLoose", "TaskComplete", "DayComplete", "SwitchPlayer" };

    private static void Call(string operation)
    {
        var gm = GameManager.Instance;
        switch (operation)
        {
            case "ObjectiveComplete": gm.ObjectiveComplete(); break;
            case "GameLoose": gm.GameLoose(1); break;
            case "TaskComplete": gm.TaskComplete(); break;
            case "DayComplete": gm.DayComplete(); break;
            default: gm.SwitchPlayer(1, true); break;
        }
    }

    [Theory]
    [MemberData(nameof(ForwardingOperations))]
    public void With_no_controller_the_forwarding_operations_warn_and_change_nothing(string operation)
    {
        var gm = GameManager.Instance;
        Call(operation);

        var warning = Assert.Single(Warnings);
        Assert.Contains(operation, warning, StringComparison.Ordinal);
        Assert.Equal((1, GameState.None), (gm.Objectives, gm.CurrentGameState));
    }

    [Theory]
    [MemberData(nameof(ForwardingOperations))]
    public void The_controller_is_forgotten_when_its_scene_is_unloaded(string operation)
    {
        Host.Runtime.Scenes.Register("Menu", () => { });
        var gc = AddController();
        Assert.Same(gc, GameManager.Instance.RegisteredController);

        SceneManager.LoadScene("Menu");
        Host.Step();
        Assert.Null(GameManager.Instance.RegisteredController);
        // The count is taken after the unload, so events raised by the unload itself are not
        // blamed on the call that follows.
        int events = fixture.Events.Count;

        Call(operation);
        Assert.Equal(events, fixture.Events.Count);
        // These are the controller's untouched values: no objective completed, no sandbox task
        // begun and player 1 current. The old reference is still readable, so a call that reached
        // it would show here.
        Assert.Equal((0, 0, 1), (gc.CompletedObjectives, gc.currentSandboxLevel, gc.currentPlayer));
        Assert.Single(Warnings);
    }

    [Fact]
    public void InitializeGC_without_a_tagged_controller_warns_and_registers_nothing()
    {
        // The object has the expected name but lacks the tag, so this also shows that the lookup
        // does not settle for the name.
        new GameObject("GameController").AddComponent<FGL_GameController>(); // untagged
        GameManager.Instance.InitializeGC();
        Assert.Null(GameManager.Instance.RegisteredController);
        Assert.Contains(Warnings, w => w.Contains("GameController", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sound_controller_is_available_only_while_it_is_alive()
    {
        Assert.False(GameManager.IsSFXControllerAvailable());
        var sfx = new GameObject("SFX").AddComponent<FGL_SFXController>();
        Assert.True(GameManager.IsSFXControllerAvailable());
        EngineObject.Destroy(sfx.gameObject);
        // Checked before the step on purpose: availability must end as soon as Destroy is called,
        // while the static Instance is only required to be null one step later.
        Assert.False(GameManager.IsSFXControllerAvailable());
        Host.Step();
        Assert.Null(FGL_SFXController.Instance);
    }
}
