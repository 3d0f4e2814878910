/*
 * Drives the settings dialog through its sliders, dropdown and buttons, and checks the effect on
 * the mixer, quality level, time scale and progress file. Tests call StartGame first, then
 * NewSettings, which registers the templates and creates the sound controller before the settings
 * object. LoadStoredValues applies what is saved, and OpenSettings shows the dialog. The Mixer
 * helper reads the controller kept in the sound field, so it works only after NewSettings has run
 * with sound. Tests of saving restart the game and read the values back.
 */
using System.Text.Json;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class SettingsPanelTests : GameTest
{
    /// <summary>
    /// Null until NewSettings runs with sound, and replaced each time it does.
    /// </summary>
    private FGL_SFXController? sound;

    private FGL_GameSettings NewSettings(bool withSound = true)
    {
        // The templates must be registered before they can be fetched by name below.
        SettingsPanel.Register(Host.Runtime);
        if (withSound)
        {
            EngineObject.Instantiate(Host.Runtime.Templates.Get(SettingsPanel.SoundControllerTemplate)!);
            sound = FGL_SFXController.Instance;
        }
        EngineObject.Instantiate(Host.Runtime.Templates.Get(SettingsPanel.SettingsTemplate)!);
        return FGL_GameSettings.Instance!;
    }

    private float Mixer(string parameter)
    {
        // An unknown parameter name fails here instead of returning a meaningless number.
        Assert.True(sound!.SoundMixer!.GetFloat(parameter, out var v));
        return v;
    }

    private GameObject PanelOf(FGL_GameSettings s) => s.transform.Find("SettingsPanel")!.gameObject;

    /// <summary>
    /// Invokes the click listeners directly, without pointer or hit testing. Single throws unless
    /// exactly one button has the name, and the callers open the dialog first.
    /// </summary>
    private static void Press(FGL_GameSettings s, string button)
        => s.GetComponentsInChildren<Button>().Single(b => b.name == button).onClick.Invoke();

    [Fact]
    public void The_dialog_is_hidden_until_opened_and_offers_the_quality_levels()
    {
        StartGame();
        var s = NewSettings();
        Host.Step();
        Assert.False(PanelOf(s).activeSelf);
        Assert.False(s.IsOpen);
        // The dropdown must list the engine's quality names in the same order, because its index
        // is used as the quality level.
        Assert.Equal(QualitySettings.names, s.GraphicsDropdown!.options.Select(o => o.text).ToArray());
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);
        Assert.Equal((0f, 1f), (s.MusicSlider!.minValue, s.MusicSlider.maxValue));
        Assert.Equal((0f, 1f), (s.SFXSlider!.minValue, s.SFXSlider.maxValue));

        // Passing false opens the dialog without pausing, which the time scale check at the end
        // confirms.
        s.OpenSettings(false);
        Host.Step();
        Assert.True(PanelOf(s).activeInHierarchy);
        var texts = s.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains("SETTINGS", texts);
        Assert.Contains("SAVE", texts);
        Assert.Contains("DISCARD", texts);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(Orientation.Landscape, 1920, 1080)]
    [InlineData(Orientation.Portrait, 1080, 1920)]
    public void Every_control_sits_inside_the_window_and_the_rows_do_not_overlap(Orientation orientation, int width, int height)
    {
        StartGame();
        // The orientation and window size are set before the settings object is created, so the
        // dialog is built for them.
        SharedUtils.GameOrientation = orientation;
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        var s = NewSettings();
        s.OpenSettings(false);
        Host.Step();

        var window = UiLayout.ScreenRectOf(PanelOf(s).transform.Find("Window")!, out _);
        Assert.True(window.x >= 0 && window.y >= 0 && window.xMax <= width && window.yMax <= height, $"window {window} outside {width}×{height}");

        var controls = new Component[]
        {
            s.MusicSlider!, s.SFXSlider!, s.GraphicsDropdown!,
            s.GetComponentsInChildren<Button>().Single(b => b.name == "SaveButton"),
            s.GetComponentsInChildren<Button>().Single(b => b.name == "DiscardButton"),
        };
        // Rectangles keep the order of the controls array, so the index in the overlap loop also
        // finds the name for the failure message.
        var rects = controls.Select(c => UiLayout.ScreenRectOf(c.transform, out _)).ToArray();
        // The width check catches a collapsed control, which could otherwise lie inside the window
        // with no usable area.
        foreach (var r in rects)
            Assert.True(r.x >= window.x && r.y >= window.y && r.xMax <= window.xMax && r.yMax <= window.yMax && r.width > 100, $"{r} is not inside {window}");
        // Five controls make ten pairs, each compared once. As the comparisons are strict, rows
        // that share an edge do not count as overlapping.
        for (int i = 0; i < rects.Length; i++)
        for (int j = i + 1; j < rects.Length; j++)
        {
            var (a, b) = (rects[i], rects[j]);
            bool overlap = a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
            Assert.False(overlap, $"{controls[i].name} {a} overlaps {controls[j].name} {b}");
        }
    }

    [Fact]
    public void Moving_the_music_slider_is_heard_at_once_and_discard_restores_volume_slider_and_quality()
    {
        StartGame();
        // Only music volume and quality get stored values. The effects volume keeps its initial 1,
        // which is what discard must bring back.
        SaveData.Instance.MusicVolume = 0.8f;
        SaveData.Instance.GraphicsQuality = 1;
        var s = NewSettings();
        // Loading alone applies the stored quality, before the dialog is opened.
        s.LoadStoredValues();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        s.OpenSettings(false);

        // No frame is run between these changes and the checks, so the change listeners themselves
        // must update the mixer and quality level.
        s.MusicSlider!.value = 0.2f;
        s.SFXSlider!.value = 0.5f;
        s.GraphicsDropdown!.value = 2;
        Assert.Equal(0.2f, Mixer("MusicVolume"), 4);
        Assert.Equal(0.5f, Mixer("SFXVolume"), 4);
        Assert.Equal(2, QualitySettings.GetQualityLevel());

        // Discard has to undo the preview in the controls and in what they drive: music goes from
        // 0.2 back to 0.8 on the slider and in the mixer.
        Press(s, "DiscardButton");
        Assert.Equal(0.8f, s.MusicSlider.value, 4);
        Assert.Equal(0.8f, Mixer("MusicVolume"), 4);
        Assert.Equal(1f, s.SFXSlider.value, 4);
        Assert.Equal(1f, Mixer("SFXVolume"), 4);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(0.8f, SaveData.Instance.MusicVolume);
        // A plain text search shows the previewed 0.2 never reached the file. Any other saved
        // value containing "0.2" would trip it too, so keep that in mind when adding fields or
        // changing the numbers.
        Assert.False(File.ReadAllText(SavePath).Contains("0.2", StringComparison.Ordinal));
        Assert.False(s.IsOpen);
    }

    [Fact]
    public void Save_writes_the_settings_and_the_progress_survives_the_next_load()
    {
        StartGame();
        // Progress is saved before the settings are touched, so the reload below shows that saving
        // settings keeps the level and coins.
        SaveData.Instance.Level = 6;
        SaveData.Instance.Coins = 1234;
        FGL_SaveSystem.SaveProgress();
        var s = NewSettings();
        s.LoadStoredValues();
        s.OpenSettings(false);
        s.MusicSlider!.value = 0.3f;
        s.SFXSlider!.value = 0.65f;
        s.GraphicsDropdown!.value = 0;
        Press(s, "SaveButton");
        Assert.False(s.IsOpen);

        // The file is read directly, so the check covers what is on disk and not what is still in
        // memory. It is closed before the restart reads it again.
        using (var doc = JsonDocument.Parse(File.ReadAllText(SavePath)))
        {
            var r = doc.RootElement;
            Assert.Equal(0.3f, r.GetProperty("MusicVolume").GetSingle(), 4);
            Assert.Equal(0.65f, r.GetProperty("SFXVolume").GetSingle(), 4);
            Assert.Equal(0, r.GetProperty("GraphicsQuality").GetInt32());
        }

        Restart();
        StartGame();
        Assert.Equal((6, 1234), (SaveData.Instance.Level, SaveData.Instance.Coins));
        Assert.Equal(0.3f, SaveData.Instance.MusicVolume, 4);
        // Saving the settings must leave a file that loads without a warning about modification.
        Assert.DoesNotContain(Warnings, w => w.Contains("modification", StringComparison.Ordinal));

        // The stored settings apply from the first scene on.
        var again = NewSettings();
        // NewSettings has also replaced the sound field, so Mixer now reads the controller of the
        // restarted game.
        again.LoadStoredValues();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0.3f, Mixer("MusicVolume"), 4);
        Assert.Equal(0.3f, again.MusicSlider!.value, 4);
    }

    [Fact]
    public void Opening_with_stop_time_pauses_and_closing_restores_the_default_scale_before_listeners_run()
    {
        StartGame();
        var s = NewSettings();
        // The starting -1 is no scale the game would set, so it shows up if the handler never ran.
        float seen = -1;
        bool openWhenRaised = false;
        int raised = 0;
        // The handler records the state at the moment of the event, which the checks after
        // CloseSettings could not see.
        FGL_GameSettings.OnGameSettingsClosed += () => { seen = Time.timeScale; openWhenRaised = s.IsOpen; raised++; };

        s.OpenSettings(true);
        Assert.Equal(FGLSettings.GetPauseTimeScale(), Time.timeScale);
        Host.Step();
        s.CloseSettings();
        Assert.Equal(FGLSettings.GetDefaultTimeScale(), seen);
        // The order on closing is: restore the time scale, raise the event, then mark the dialog
        // closed. Listeners therefore still see IsOpen as true.
        Assert.True(openWhenRaised);
        Assert.False(s.IsOpen);

        // Closing restores the default whatever the scale was before opening.
        Time.timeScale = 0.3f;
        // Opening with false leaves the scale at 0.3, yet closing sets it to 1 and not back to
        // 0.3.
        s.OpenSettings(false);
        Assert.Equal(0.3f, Time.timeScale);
        s.DiscardSettings();
        Assert.Equal(1f, Time.timeScale);
        // Discarding raises the closed event as well: one from CloseSettings and one from
        // DiscardSettings.
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Opening_and_closing_play_the_button_effect()
    {
        StartGame();
        var s = NewSettings();
        var device = (RecordingAudioDevice)Host.Runtime.Audio.Device;
        s.OpenSettings(false);
        // A frame runs after each action so the effect reaches the recording device before the
        // next one replaces it.
        Host.Step();
        s.CloseSettings();
        Host.Step();
        Assert.Equal(2, device.Events.Count(e => e.Kind == "play" && e.Clip == Content.Audio.SoundBank.ButtonName));
    }

    [Fact]
    public void A_second_settings_object_destroys_itself_and_the_first_survives_scene_changes()
    {
        StartGame();
        var first = NewSettings();
        // The next scene creates its own settings object, as happens when several scenes contain
        // one.
        Host.Runtime.Scenes.Register("Next", () => EngineObject.Instantiate(Host.Runtime.Templates.Get(SettingsPanel.SettingsTemplate)!));
        Host.Runtime.Scenes.LoadScene("Next");
        Host.Step(2);
        Assert.Same(first, FGL_GameSettings.Instance);
        Assert.True(first.IsAlive);
        // Inactive objects are included, so a duplicate that was only switched off would still be
        // counted.
        Assert.Single(EngineObject.FindObjectsOfType<FGL_GameSettings>(includeInactive: true));
    }

    [Fact]
    public void The_open_dialog_takes_every_tap_and_its_controls_answer_the_pointer()
    {
        StartGame();
        Host.Runtime.Screen.Width = 1280;
        Host.Runtime.Screen.Height = 720;
        // A large button under the dialog counts the taps that get through to the menu.
        var menu = Theme.Canvas("Menu");
        int menuClicks = 0;
        var under = Theme.PrimaryButton(menu.transform, "Under", "PLAY", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1800, 1000));
        under.onClick.AddListener(() => menuClicks++);
        var s = NewSettings();
        s.LoadStoredValues();
        s.OpenSettings(false);
        Host.Step();

        void Tap(System.Numerics.Vector2 at)
        {
            // The pointer is moved before the tap, and two frames run so the result is settled
            // when the caller checks it.
            Host.Runtime.Input.MousePosition = at;
            Host.Runtime.Input.Tap(KeyCode.Mouse0);
            Host.Step(2);
        }

        var window = UiLayout.ScreenRectOf(PanelOf(s).transform.Find("Window")!, out _);
        // The first tap lands 20 pixels inside the window's left edge at half height, the second
        // near the corner of the screen.
        Tap(new System.Numerics.Vector2(window.x + 20, window.y + window.height * 0.5f));
        Tap(new System.Numerics.Vector2(8, 8));
        Assert.Equal(0, menuClicks);

        // The handle's parent is the track. A tap a quarter of the way along, such as x = 500 on a
        // track from 400 to 800, must set the slider to 0.25. Two decimals are enough for a
        // position in pixels.
        var track = UiLayout.ScreenRectOf(s.MusicSlider!.handleRect!.transform.parent!, out _);
        Tap(new System.Numerics.Vector2(track.x + track.width * 0.25f, track.center.Y));
        Assert.Equal(0.25f, s.MusicSlider.value, 2);
        Assert.Equal(0.25f, Mixer("MusicVolume"), 2);

        Tap(UiLayout.ScreenRectOf(s.GetComponentsInChildren<Button>().Single(b => b.name == "SaveButton").transform, out _).center);
        Assert.False(s.IsOpen);
        Assert.Equal(0.25f, SaveData.Instance.MusicVolume, 2);

        // With the dialog closed, the same menu button answers at the screen centre. This shows
        // that the earlier zero came from the dialog and not from a dead button.
        Tap(new System.Numerics.Vector2(640, 360));
        Assert.Equal(1, menuClicks);
    }

    [Fact]
    public void Without_a_sound_controller_the_values_are_still_saved()
    {
        StartGame();
        // The sound field stays null here, so this test checks SaveData and never calls Mixer.
        var s = NewSettings(withSound: false);
        s.LoadStoredValues();
        s.OpenSettings(true);
        s.MusicSlider!.value = 0.4f;
        s.SaveSettings();
        Assert.Equal(0.4f, SaveData.Instance.MusicVolume, 4);
        // Reloading proves the volume was written to the file and not only kept in memory.
        Restart();
        StartGame();
        Assert.Equal(0.4f, SaveData.Instance.MusicVolume, 4);
    }
}
