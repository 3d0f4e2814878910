/*
 * Exercises key rebinding and the display choices through the settings dialog, pressing its real
 * buttons and tapping simulated keys, then checks what the game reads back. OpenSettings starts
 * the game and shows the dialog; Restart then stands for a new launch, after which input and
 * display are fetched from the runtime again. Bindings and display choices must survive that step.
 * A second class checks that reading key bindings and level stars on every frame allocates no
 * memory.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>The Controls page and the display settings, through the shipped settings dialog.</summary>
public sealed class ControlsAndDisplayTests : GameTest
{
    /// <summary>
    /// The order counts: the template must be registered before it can be instantiated, and a frame
    /// is run before the dialog's Instance is read.
    /// </summary>
    private FGL_GameSettings OpenSettings()
    {
        StartGame();
        SettingsPanel.Register(Host.Runtime);
        EngineObject.Instantiate(Host.Runtime.Templates.Get(SettingsPanel.SettingsTemplate)!);
        Host.Step();
        var s = FGL_GameSettings.Instance!;
        s.OpenSettings(false);
        return s;
    }

    /// <summary>
    /// Runs one frame after the tap, so code that polls the input has seen the key by the time this
    /// returns.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Host.Runtime.Input.Tap(key);
        Host.Step();
    }

    private static string KeyShown(ControlsPage page, GameAction action) => page.Rows.Single(r => r.Action == action).KeyText!.text;

    [Fact]
    public void The_page_lists_every_action_with_its_key_and_gamepad_button()
    {
        var s = OpenSettings();
        // Goes through the button and not OpenControls, so the button's wiring is tested as well.
        s.GetComponentsInChildren<Button>().Single(b => b.name == "ControlsButton").onClick.Invoke();
        var page = s.Controls!;
        Assert.True(page.IsOpen);
        // Compares whole sequences: a missing, repeated or reordered row fails.
        Assert.Equal(Enum.GetValues<GameAction>(), page.Rows.Select(r => r.Action));
        // The text joins the key that can be rebound with the fixed arrow key; Pause has no second
        // key and shows one name.
        Assert.Equal("W / Up", KeyShown(page, GameAction.Throttle));
        Assert.Equal("Esc", KeyShown(page, GameAction.Pause));
        var texts = page.Panel!.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        foreach (var a in Enum.GetValues<GameAction>())
        {
            Assert.Contains(KeyBindings.NameOf(a), texts);
            Assert.Contains(KeyBindings.GamepadOf(a), texts);
        }
    }

    [Fact]
    public void A_key_is_rebound_by_pressing_it_conflicts_are_refused_and_the_choice_survives_a_restart_and_drives()
    {
        var s = OpenSettings();
        s.OpenControls();
        var page = s.Controls!;

        page.Rows.Single(r => r.Action == GameAction.Throttle).KeyButton!.onClick.Invoke();
        Assert.Equal("press a key...", KeyShown(page, GameAction.Throttle));
        // Taken by the horn, kept by the game, an arrow of another action: refused, still waiting.
        foreach (var taken in new[] { KeyCode.H, KeyCode.F11, KeyCode.LeftArrow })
        {
            // A refusal must leave both the waiting state and the old binding as they were,
            // otherwise the next key in the loop would be tested from a different state.
            Tap(taken);
            Assert.Equal(GameAction.Throttle, page.Listening);
            Assert.Equal(KeyCode.W, KeyBindings.KeyOf(GameAction.Throttle));
        }
        // The message belongs to the last key tried, the left arrow, which steers left.
        Assert.Contains("already used for Steer left", page.Message!.text);
        Tap(KeyCode.J);
        Assert.Null(page.Listening);
        // Only the first half changes; the arrow stays with the action.
        Assert.Equal("J / Up", KeyShown(page, GameAction.Throttle));
        // Escape gives up a change, and closes the page when nothing waits.
        page.Listen(GameAction.Horn);
        Tap(KeyCode.Escape);
        Assert.Equal((KeyCode.H, true), (KeyBindings.KeyOf(GameAction.Horn), page.IsOpen));
        Tap(KeyCode.Escape);
        Assert.False(page.IsOpen);

        Restart();
        Assert.Equal(KeyCode.J, KeyBindings.KeyOf(GameAction.Throttle));
        // Fetched after the restart, so the keys are set on the input the running game reads.
        var keys = Host.Runtime.Input;
        keys.SetKey(KeyCode.J, true);
        Assert.Equal(1f, VehicleInput.FromKeyboard(keys).Throttle);
        keys.SetKey(KeyCode.J, false);
        // J is released first, so a throttle of 0 proves that W alone no longer drives.
        keys.SetKey(KeyCode.W, true);
        Assert.Equal(0f, VehicleInput.FromKeyboard(keys).Throttle);
        // W is free now: it can go to another action, and walking follows the driving keys.
        Assert.Equal(RebindResult.Done, KeyBindings.Rebind(GameAction.SteerLeft, KeyCode.W, out _));
        // W is still held from above and now steers left, hence -1.
        Assert.Equal(-1f, keys.GetAxisRaw("Horizontal"));
        keys.SetKey(KeyCode.W, false);
        keys.SetKey(KeyCode.J, true);
        Assert.Equal(1f, keys.GetAxisRaw("Vertical"));

        KeyBindings.ResetToDefaults();
        Assert.All(Enum.GetValues<GameAction>(), a => Assert.Equal(KeyBindings.DefaultOf(a), KeyBindings.KeyOf(a)));
        // J is still held down; with the defaults back it belongs to no driving action, so the
        // axis falls to 0.
        Assert.Equal(0f, keys.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void A_rebound_key_drives_the_bus()
    {
        StartGame();
        KeyBindings.Rebind(GameAction.Throttle, KeyCode.I, out _);
        var bus = EngineObject.Instantiate(BusTemplates.Register(Host.Runtime, Vehicles.Load())[(int)Tasks.SchoolBus],
            System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<BusVehicle>()!;
        Host.Runtime.Input.SetKey(KeyCode.I, true);
        // Two seconds give the bus time to pull away; the check only asks for more than 5 km/h, so
        // it doesn't depend on exact tuning.
        Host.Run(2);
        Assert.True(bus.SpeedKmh > 5, $"the bus stands at {bus.SpeedKmh} km/h");
    }

    [Fact]
    public void Display_choices_apply_at_once_save_into_the_preferences_and_come_back_at_the_next_start()
    {
        var s = OpenSettings();
        var display = (HeadlessDisplay)Host.Runtime.Display;
        // Only finds the button; the click happens when the caller invokes onClick.
        Button Press(string name) => s.GetComponentsInChildren<Button>().Single(b => b.name == name);

        Press("FullscreenButton").onClick.Invoke();
        Assert.True(display.Fullscreen);
        Assert.Equal(display.Monitor, (Screen.width, Screen.height));
        // Discard puts the window back.
        Press("DiscardButton").onClick.Invoke();
        Assert.False(display.Fullscreen);

        s.OpenSettings(false);
        var sizes = display.WindowSizes;
        Press("LargerWindowButton").onClick.Invoke();
        // Read back from the display and not written as a number, so the test holds whatever
        // window sizes are offered.
        var chosen = display.WindowSize;
        Assert.Contains(chosen, sizes);
        Assert.Equal($"{chosen.Width} x {chosen.Height}", s.WindowSizeText!.text);
        Press("VSyncButton").onClick.Invoke();
        Assert.Equal(("OFF", false), (s.VSyncText!.text, display.VSync));
        // Saved while in full screen, so the window size has to be stored separately from the
        // monitor's size to come back below.
        Press("FullscreenButton").onClick.Invoke();
        Press("SaveButton").onClick.Invoke();

        Restart();
        var next = (HeadlessDisplay)Host.Runtime.Display;
        // With keepWindowSize false the stored size is applied, which the next check relies on.
        DisplaySettings.ApplyStored(next, keepWindowSize: false);
        Assert.Equal((true, chosen, false), (next.Fullscreen, next.WindowSize, next.VSync));
        // F11 leaves full screen, anywhere, and is kept too.
        DisplayKeys.Ensure();
        Tap(KeyCode.F11);
        Assert.False(next.Fullscreen);
        // The stored preference must follow the key as well as the live display, without a visit
        // to the dialog.
        Assert.False(DisplaySettings.StoredFullscreen);
    }
}

/// <summary>What the play loop and the menus read every frame allocates nothing once warm.</summary>
public sealed class QuietFrameReadsTests : GameTest
{
    [Fact]
    public void Key_bindings_and_level_stars_are_read_without_allocating()
    {
        StartGame();
        // A changed binding and an earned level make the reads return stored values and not just
        // defaults.
        KeyBindings.Rebind(GameAction.Horn, KeyCode.J, out _);
        LevelStars.Earn(1, 2);
        var input = Host.Runtime.Input;
        var actions = Enum.GetValues<GameAction>();
        // Folds the answers into one number so they can be compared later without collecting them.
        // The stars are scaled apart from the key values: two stars on level 1 add 2000, none on
        // level 2 add 0.
        int Read()
        {
            int n = 0;
            foreach (var a in actions)
                n += (KeyBindings.Held(input, a) ? 1 : 0) + (KeyBindings.Pressed(input, a) ? 1 : 0) + (int)KeyBindings.KeyOf(a);
            return n + LevelStars.Best(1) * 1000 + LevelStars.Best(2) * 10000;
        }
        // The first pass is the warm-up: compiling and first-time loading may allocate, so it runs
        // before the count starts.
        int first = Read();
        // Counts this thread only, so allocations made by other threads don't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 100; i++) sum += Read();
        // Taken before the assertions, which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // A hundred passes must add up to a hundred times the first, so the warm reads still give
        // the same answers.
        Assert.Equal(first * 100, sum);
        Assert.Equal((KeyCode.J, 2, 0), (KeyBindings.KeyOf(GameAction.Horn), LevelStars.Best(1), LevelStars.Best(2)));
        Assert.Equal(0, bytes);
    }
}
