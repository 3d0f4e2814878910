/*
 * Checks music, effects, volumes and cross-fades of the sound controller, then the synthesised
 * clips themselves. NewController registers the templates and creates a controller, the tests call
 * its play methods, and running frames lets the recording device log voices, positions and events
 * to compare. A test needing stored volumes calls StartGame first, since that provides the
 * progress record. The clip tests skip the controller: PcmOf decodes a clip's WAV bytes into
 * samples, which are then measured for loudness, silence at the ends and a smooth loop.
 */
using System.Buffers.Binary;
using CityBus.Content;
using CityBus.Content.Audio;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>Starts the menu music when its scene begins, as the menu controllers do.</summary>
public sealed class MenuMusicStarter : Behaviour
{
    protected internal override void Start()
    {
        // A scene may begin without a controller, so its presence is checked before the instance
        // is used.
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
    }
}

public sealed class SoundTests : GameTest
{
    /// <summary>
    /// The cast holds because the tests run with the recording device as their audio output.
    /// </summary>
    private RecordingAudioDevice Device => (RecordingAudioDevice)Host.Runtime.Audio.Device;

    private FGL_SFXController NewController()
    {
        SettingsPanel.Register(Host.Runtime);
        EngineObject.Instantiate(Host.Runtime.Templates.Get(SettingsPanel.SoundControllerTemplate)!);
        return FGL_SFXController.Instance!;
    }

    /// <summary>
    /// Use only after menu music has been started; before that there is no voice to return.
    /// </summary>
    private RecordedVoice MenuVoice() => Device.LastVoiceOf(SoundBank.MenusMusicName)!;

    [Fact]
    public void Menu_music_keeps_playing_across_menu_scenes_and_a_later_controller_vanishes()
    {
        StartGame();
        SettingsPanel.Register(Host.Runtime);
        foreach (var name in new[] { "Menu A", "Menu B" })
        {
            // Each scene creates a controller of its own, so every scene change offers a duplicate
            // that must remove itself.
            Host.Runtime.Scenes.Register(name, () =>
            {
                EngineObject.Instantiate(Host.Runtime.Templates.Get(SettingsPanel.SoundControllerTemplate)!);
                new GameObject("Menu").AddComponent<MenuMusicStarter>();
            });
        }
        Host.Runtime.Scenes.LoadFirstScene("Menu A");
        Host.Step(2);
        // The controller and voice of the first scene are kept to compare by reference after the
        // changes.
        var first = FGL_SFXController.Instance;
        var voice = MenuVoice();
        Assert.Equal(VoiceState.Playing, voice.State);

        // Three rounds of 1.5 seconds add up to 4.5, so a position above 4 is possible only if the
        // music never restarted on the way.
        foreach (var next in new[] { "Menu B", "Menu A", "Menu B" })
        {
            Host.Run(1.5);
            Host.Runtime.Scenes.LoadScene(next);
            Host.Step(2);
        }

        Assert.Same(first, FGL_SFXController.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<FGL_SFXController>(includeInactive: true));
        Assert.Same(voice, MenuVoice());
        // The same voice with a single play shows that repeated PlayMusicLoop calls from the menu
        // scenes were ignored.
        Assert.Equal(1, voice.Plays);
        Assert.Equal(VoiceState.Playing, voice.State);
        Assert.True(voice.Time > 4f, $"music position {voice.Time}");
        Assert.True(first!.Initialized);
    }

    [Fact]
    public void After_the_music_stops_the_menu_music_starts_again_from_the_beginning()
    {
        StartGame();
        var c = NewController();
        c.PlayMusicLoop(SoundType.MenusMusic);
        Host.Run(3);
        // Menu music that is already running is left alone, so the position stays near 3 seconds
        // instead of going back to 0.
        c.PlayMusicLoop(SoundType.MenusMusic);
        Assert.True(MenuVoice().Time > 2.5f);

        c.StopMusicLoop();
        Host.Step();
        // Stopping clears Initialized, and the next call then starts the menu music afresh.
        Assert.False(c.Initialized);
        Assert.DoesNotContain(Device.Playing, v => v.Clip.name == SoundBank.MenusMusicName);

        c.PlayMusicLoop(SoundType.MenusMusic);
        Host.Step();
        var voice = MenuVoice();
        Assert.Equal(VoiceState.Playing, voice.State);
        Assert.True(voice.Time < 0.1f, $"restarted at {voice.Time}");
        Assert.True(voice.Loop);
        Assert.Equal(c.MenusMusicVolume, voice.Volume, 3);
    }

    [Fact]
    public void Gameplay_music_restarts_from_the_start_each_time_and_other_types_change_nothing()
    {
        StartGame();
        var c = NewController();
        c.PlayMusicLoop(SoundType.GamePlayMusic);
        Host.Run(2);
        // Unlike menu music, a repeated call restarts the gameplay loop: after 2 seconds of play
        // the position is back under 0.1.
        c.PlayMusicLoop(SoundType.GamePlayMusic);
        Host.Step();
        var voice = Device.LastVoiceOf(SoundBank.GamePlayMusicName)!;
        Assert.True(voice.Time < 0.1f);

        // These types are effects and not music, so the call must neither change the held clip nor
        // stop the voice.
        c.PlayMusicLoop(SoundType.CountDown);
        c.PlayMusicLoop(SoundType.LevelComplete);
        Host.Step();
        Assert.Same(c.GamePlayMusic, c.BGAudioSource!.clip);
        Assert.Equal(VoiceState.Playing, voice.State);
    }

    /// <summary>
    /// The stored value is held to 0 to 1, and one that is not a number counts as full volume: 7
    /// gives 1, -2 gives 0 and NaN gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    // Values a hand-edited progress file may hold: held to the sliders' range.
    [InlineData(7f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void Volumes_reach_the_mixer_as_linear_gain(float stored, float expected)
    {
        StartGame();
        var c = NewController();
        // The volumes are stored before Initialize, which is the step that carries them to the
        // mixer.
        SaveData.Instance.MusicVolume = stored;
        SaveData.Instance.SFXVolume = stored;
        c.Initialize();
        c.PlayMusicLoop(SoundType.MenusMusic);
        c.PlaySingleSFX(SoundType.LevelComplete);
        Host.Step();

        Assert.True(c.SoundMixer!.GetFloat("MusicVolume", out var music));
        Assert.True(c.SoundMixer.GetFloat("SFXVolume", out var sfx));
        Assert.Equal(expected, music, 4);
        Assert.Equal(expected, sfx, 4);
        // The music voice is the controller's own menu volume times the mixer gain, so a stored
        // 0.25 leaves a quarter of MenusMusicVolume. The effect has no factor of its own and
        // equals the gain.
        Assert.Equal(c.MenusMusicVolume * expected, MenuVoice().Volume, 3);
        Assert.Equal(expected, Device.LastVoiceOf(SoundBank.LevelCompleteName)!.Volume, 3);
    }

    [Fact]
    public void A_new_effect_cuts_off_the_one_still_playing_and_a_music_type_replays_the_held_clip()
    {
        StartGame();
        var c = NewController();
        // The countdown clip is shorter than a second, so each one ends before the next starts and
        // three separate plays are counted.
        for (int i = 0; i < 3; i++)
        {
            c.PlaySingleSFX(SoundType.CountDown);
            Host.Run(1);
        }
        Host.Step();
        Assert.Equal(3, Device.Events.Count(e => e.Kind == "play" && e.Clip == SoundBank.CountDownName));
        // This time the countdown is still sounding when the button effect starts, one frame
        // later. Both share one source, so only the button clip may remain.
        c.PlaySingleSFX(SoundType.CountDown);
        Host.Step();
        c.PlaySingleSFX(SoundType.ButtonPressed);
        Host.Step();
        Assert.Equal(new[] { SoundBank.ButtonName }, Device.Playing.Select(v => v.Clip.name).ToArray());

        // A music type brings no clip of its own here, so the source plays the button clip it
        // still holds. That makes two button plays and no gameplay music voice.
        c.PlaySingleSFX(SoundType.GamePlayMusic);
        Host.Step();
        Assert.Same(c.ButtonPress, c.SFXAudioSource!.clip);
        Assert.Equal(2, Device.Events.Count(e => e.Kind == "play" && e.Clip == SoundBank.ButtonName));
        Assert.Null(Device.LastVoiceOf(SoundBank.GamePlayMusicName));
    }

    [Fact]
    public void A_cross_fade_runs_in_real_time_switches_the_clip_and_ends_at_the_gameplay_volume()
    {
        StartGame();
        var c = NewController();
        c.PlayMusicLoop(SoundType.MenusMusic);
        Host.Step();
        // Paused game time must not hold the fade.
        Time.timeScale = 0f;
        c.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        // The flag is cleared as soon as the fade is requested, before a frame has run.
        Assert.False(c.Initialized);

        // The condition records the volume before it tests the clip. The last entry therefore
        // belongs to the new clip and the one before it to the old clip, which is why the checks
        // below use seen[^1] and seen[^2].
        var seen = new List<float>();
        bool switched = Host.RunUntil(() => { seen.Add(c.BGAudioSource!.volume); return c.BGAudioSource.clip == c.GamePlayMusic; }, 4);
        Assert.True(switched, "the clip never switched");
        // The first half starts from full volume and moves to the gameplay volume.
        Assert.True(seen[0] > 0.95f);
        Assert.Equal(c.GamePlayVolume, seen[^2], 2);
        // The second half starts the new clip from silence.
        Assert.True(seen[^1] < 0.1f, $"fade in starts at {seen[^1]}");
        // More than 20 entries show a gradual fade; a jump would switch the clip within a few
        // frames.
        Assert.True(seen.Count > 20, $"the fade out took {seen.Count} frames");

        // The second half of the fade needs time to finish before the final volume is read.
        Host.Run(4);
        Assert.Equal(c.GamePlayVolume, c.BGAudioSource!.volume, 3);
        var voice = Device.LastVoiceOf(SoundBank.GamePlayMusicName)!;
        Assert.Equal(VoiceState.Playing, voice.State);
    }

    [Fact]
    public void A_fade_of_no_duration_finishes_at_once()
    {
        StartGame();
        var c = NewController();
        // With no duration there is nothing to step through, yet the clip must still switch and
        // the volume must still arrive.
        c.SoundFadeDuration = 0;
        c.CrossFadeMusicLoop(SoundType.MenusMusic);
        Host.Run(0.5);
        Assert.Same(c.MenusMusic, c.BGAudioSource!.clip);
        // A cross-fade ends at the gameplay volume even when it fades to the menu music.
        Assert.Equal(c.GamePlayVolume, c.BGAudioSource.volume, 3);
    }

    [Fact]
    public void Without_a_progress_record_the_volumes_are_left_alone()
    {
        // StartGame is left out on purpose, so there is no stored volume. Initialize must then
        // keep the 0.4 set by hand.
        var c = NewController();
        c.SetMusicVolume(0.4f);
        c.Initialize();
        Assert.True(c.SoundMixer!.GetFloat("MusicVolume", out var v));
        Assert.Equal(0.4f, v, 4);
    }

    // ---------- the synthesised clips ----------

    private static float[] PcmOf(AudioClip clip)
    {
        var wav = clip.WavBytes!;
        var info = WavInfo.Read(wav, wav.Length)!.Value;
        // The decoding below reads 16-bit mono samples, so any other format has to fail here.
        Assert.Equal((16, 1), (info.BitsPerSample, info.Channels));
        // Two bytes make one sample. The samples are read from byte 44, after the standard WAV
        // header, and divided by 32767 so that full scale becomes 1.
        var s = new float[info.DataBytes / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)) / 32767f;
        return s;
    }

    /// <summary>
    /// The root mean square is a measure of average loudness. For an empty clip it is NaN, which
    /// fails the caller's comparison too.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);

    [Theory]
    [InlineData(SoundBank.MenusMusicName)]
    [InlineData(SoundBank.GamePlayMusicName)]
    public void Music_loops_last_at_least_twenty_seconds_and_join_without_a_click(string name)
    {
        var clip = SoundBank.Get(name)!;
        Assert.True(clip.length >= 20f, $"{name} lasts {clip.length} s");
        Assert.Contains(clip.frequency, new[] { 22050, 44100 });
        var s = PcmOf(clip);
        Assert.True(Rms(s) > 0.05f, $"{name} is nearly silent");

        // The step from the last sample to the first is no bigger than the usual steps inside the music.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // After sorting, this is the step that about 95 percent do not exceed: of 1000 steps it is
        // index 950, with 49 above it. Taking the largest step instead would let a single sharp
        // note hide a click at the join.
        float typical = steps[(int)(steps.Length * 0.95)];
        // When the clip loops, the last sample is followed by the first, so this difference is the
        // step heard at the join.
        float join = MathF.Abs(s[0] - s[^1]);
        Assert.True(join <= typical, $"join step {join} against a typical step of {typical}");
    }

    /// <summary>
    /// The two numbers are the shortest and longest length allowed in seconds, both inclusive.
    /// </summary>
    [Theory]
    [InlineData(SoundBank.SplashName, 1f, 4f)]
    [InlineData(SoundBank.ButtonName, 0.02f, 0.3f)]
    [InlineData(SoundBank.CountDownName, 0.1f, 0.9f)]
    [InlineData(SoundBank.LevelCompleteName, 1f, 4f)]
    [InlineData(SoundBank.LevelFailedName, 1f, 4f)]
    [InlineData(SoundBank.PurchaseName, 0.3f, 2f)]
    public void Effects_start_and_end_on_silence_and_sound_in_between(string name, float shortest, float longest)
    {
        var clip = SoundBank.Get(name)!;
        Assert.InRange(clip.length, shortest, longest);
        var s = PcmOf(clip);
        // A clip that begins or ends away from zero would click, so both end samples must lie
        // within 0.002 of silence.
        Assert.True(MathF.Abs(s[0]) < 0.002f && MathF.Abs(s[^1]) < 0.002f, $"{name} begins at {s[0]} and ends at {s[^1]}");
        // The peak is taken over absolute values, so a loud negative swing counts as well.
        Assert.True(s.Max(MathF.Abs) > 0.5f, $"{name} is too quiet");
    }

    [Fact]
    public void The_controller_template_has_every_clip_and_routes_both_sources_to_the_mixer()
    {
        StartGame();
        var c = NewController();
        // The two music clips are left out of this list because they are not expected until music
        // is first played.
        Assert.All(new[] { c.SplashScreen, c.LevelComplete, c.LevelFailed, c.CountDown, c.ButtonPress, c.VirtualItemPurchase },
            clip => Assert.NotNull(clip));
        // The music loops are taken from the sound bank when music first starts, not while the splash opens.
        c.PlayMusicLoop(SoundType.MenusMusic);
        Assert.NotNull(c.MenusMusic);
        // Starting the menu music fills in the gameplay loop too, so one call is enough for both
        // checks.
        Assert.NotNull(c.GamePlayMusic);
        Assert.Same(c.MenusMusic, c.BGAudioSource!.clip);
        Assert.True(c.BGAudioSource!.loop);
        Assert.False(c.SFXAudioSource!.loop);
        // Each source goes to its own mixer parameter, which is what lets the music and effects
        // volumes be set separately.
        Assert.Equal("MusicVolume", c.BGAudioSource.outputAudioMixerGroup!.VolumeParameter);
        Assert.Equal("SFXVolume", c.SFXAudioSource.outputAudioMixerGroup!.VolumeParameter);
        Assert.True(c.SoundMixer!.IsLinear("MusicVolume") && c.SoundMixer.IsLinear("SFXVolume"));
    }
}
