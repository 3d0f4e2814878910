/*
 * Plays clips through AudioSource components and compares two views of the same sound: what the
 * source reports, such as time and isPlaying, and what a recording device saw of its voice, such
 * as state, volume and number of plays. Time moves only when the host runs, in frames of 0.05 s,
 * so positions can be predicted exactly. Some changes reach the voice as soon as a property is
 * set, while others need a frame, and the tests step the host only where one is needed.
 */
using CityBus.Engine.Tests.Core;

namespace CityBus.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = Hosts.New(frame: 0.05);
    /// <summary>
    /// The cast holds only while the recording device is installed, so a test that swaps the device
    /// cannot use this afterwards.
    /// </summary>
    private RecordingAudioDevice Device => (RecordingAudioDevice)host.Runtime.Audio.Device;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Silent mono samples at 100 Hz, so the length comes out to a hundredth of a second and the
    /// arrays stay small.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.FromPcm(name, new float[(int)(seconds * 100)], 100, 1);

    /// <summary>
    /// playOnAwake is turned off so that nothing sounds before a test calls Play.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null, bool loop = false, float volume = 1f)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
        return s;
    }

    [Fact]
    public void Listener_pause_holds_every_source_and_resumes_where_it_was()
    {
        var music = Source(Clip("music", 2f));
        var menu = Source(Clip("click", 2f));
        menu.ignoreListenerPause = true;
        music.Play();
        menu.Play();
        host.Run(0.5);

        AudioListener.pause = true;
        host.Run(1.0);
        var voice = Device.LastVoiceOf("music")!;
        Assert.Equal(VoiceState.Paused, voice.State);
        Assert.Equal(0.5f, music.time, 3);
        // A source held by the listener still counts as playing, unlike one paused by its own
        // Pause. The menu source ignores the listener, so it has run 0.5 + 1.0 s by now.
        Assert.True(music.isPlaying);
        Assert.Equal(VoiceState.Playing, Device.LastVoiceOf("click")!.State);
        Assert.Equal(1.5f, menu.time, 3);

        AudioListener.pause = false;
        // Clearing the flag resumes the voice at once, with no frame in between.
        Assert.Equal(VoiceState.Playing, voice.State);
        host.Run(0.5);
        Assert.Equal(1.0f, music.time, 3);
        Assert.Equal(1.0f, voice.Time, 3);
        // From 1.0 s another 1.05 s passes the clip's 2 s end by one frame.
        host.Run(1.05);
        Assert.False(music.isPlaying);
        Assert.Equal(VoiceState.Ended, voice.State);
    }

    [Fact]
    public void Playing_while_the_listener_is_paused_waits_for_it()
    {
        AudioListener.pause = true;
        var s = Source(Clip("music", 2f));
        s.Play();
        host.Run(1.0);
        // Play does create a voice while the listener is paused, but the voice is held at the
        // start and does not sound.
        Assert.Equal(VoiceState.Paused, Device.LastVoiceOf("music")!.State);
        Assert.Equal(0f, s.time);
        AudioListener.pause = false;
        host.Run(0.5);
        Assert.Equal(0.5f, s.time, 3);
    }

    [Fact]
    public void Pause_and_unpause_of_a_source_keep_its_position()
    {
        var s = Source(Clip("music", 3f));
        s.Play();
        host.Run(1.0);
        s.Pause();
        Assert.False(s.isPlaying);
        host.Run(1.0);
        Assert.Equal(1.0f, s.time, 3);
        // Changing the loop flag or seeking while paused keeps it silent.
        s.loop = true;
        s.time = 2.0f;
        var voice = Device.LastVoiceOf("music")!;
        // Both setters reach the existing voice straight away, and neither wakes it.
        Assert.Equal((VoiceState.Paused, 2.0f, true), (voice.State, voice.Time, voice.Loop));
        s.UnPause();
        host.Run(0.5);
        Assert.True(s.isPlaying);
        Assert.Equal(2.5f, s.time, 3);
        Assert.Equal(2.5f, voice.Time, 3);
        // Stop rewinds to 0, where Pause kept the position.
        s.Stop();
        Assert.Equal(0f, s.time);
        Assert.Equal(VoiceState.Stopped, Device.LastVoiceOf("music")!.State);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_after_its_length_and_a_looping_one_wraps()
    {
        var once = Source(Clip("once", 1f));
        var looped = Source(Clip("looped", 1f), loop: true);
        once.Play();
        looped.Play();
        host.Run(1.25);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        // 1.25 s into a 1 s loop is 0.25 s into the second pass.
        Assert.Equal(0.25f, looped.time, 3);
        Assert.True(Device.LastVoiceOf("looped")!.Loop);
    }

    [Fact]
    public void Play_restarts_and_a_new_clip_stops_the_old_one()
    {
        var s = Source(Clip("a", 5f));
        s.Play();
        host.Run(1.0);
        s.Play();
        Assert.Equal(0f, s.time);
        var first = Device.LastVoiceOf("a")!;
        // Playing the same clip again restarts the voice it already has, so that voice has counted
        // two plays.
        Assert.Equal(2, first.Plays);

        s.clip = Clip("b", 5f);
        Assert.False(s.isPlaying);
        // Assigning another clip destroys the old voice immediately, and the new clip waits for
        // its own Play.
        Assert.True(first.Destroyed);
        s.Play();
        Assert.Equal(VoiceState.Playing, Device.LastVoiceOf("b")!.State);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_go_away_when_done()
    {
        var s = Source(Clip("music", 10f), loop: true, volume: 0.8f);
        s.Play();
        s.PlayOneShot(Clip("horn", 0.5f), 0.5f);
        var horn = Device.LastVoiceOf("horn")!;
        // The one-shot's scale multiplies the source's volume: 0.8 * 0.5 = 0.4. It does not take
        // over the source's loop flag.
        Assert.Equal(0.4f, horn.Volume, 4);
        Assert.False(horn.Loop);
        host.Run(0.6);
        // The horn lasts 0.5 s, so after 0.6 s its voice is gone while the looping music plays on.
        Assert.True(horn.Destroyed);
        Assert.Equal(VoiceState.Playing, Device.LastVoiceOf("music")!.State);

        // A one-shot alone still counts as playing; Stop ends it too.
        s.Stop();
        s.PlayOneShot(Clip("bell", 1f));
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.True(Device.LastVoiceOf("bell")!.Destroyed);
    }

    [Fact]
    public void Destroying_or_deactivating_the_object_stops_its_sounds()
    {
        var s = Source(Clip("engine", 10f), loop: true);
        s.Play();
        s.PlayOneShot(Clip("horn", 5f));
        host.Step();
        s.gameObject.SetActive(false);
        // The clip's own voice is stopped and kept, but a one-shot's voice is destroyed, as
        // nothing could start it again.
        Assert.Equal(VoiceState.Stopped, Device.LastVoiceOf("engine")!.State);
        Assert.True(Device.LastVoiceOf("horn")!.Destroyed);
        Assert.False(s.isPlaying);

        s.gameObject.SetActive(true);
        s.Play();
        EngineObject.Destroy(s.gameObject);
        // Destroy takes effect with the next step, so the voice is still playing right after the
        // call.
        Assert.Equal(VoiceState.Playing, Device.LastVoiceOf("engine")!.State);
        host.Step();
        Assert.True(Device.LastVoiceOf("engine")!.Destroyed);
        Assert.Empty(host.Runtime.Audio.Sources);
        Assert.Empty(Device.Playing);
    }

    [Fact]
    public void A_source_set_up_in_a_scene_plays_on_awake_and_again_when_re_enabled()
    {
        var clip = Clip("ambience", 10f);
        var go = new GameObject("street");
        // The component is set up inside Build, so its clip and loop flag are in place before it
        // awakes. Play is not called anywhere in this test, so the sound comes from playOnAwake
        // alone.
        var s = host.Runtime.Build(() =>
        {
            var a = go.AddComponent<AudioSource>();
            a.clip = clip;
            a.loop = true;
            return a;
        });
        Assert.True(s.isPlaying);
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        // Switching the object off and on starts the same voice a second time.
        Assert.Equal(2, Device.LastVoiceOf("ambience")!.Plays);
    }

    [Fact]
    public void Volume_follows_the_mixer_group_the_listener_and_mute()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music", "MusicVolume");
        var s = Source(Clip("music", 10f), loop: true, volume: 0.5f);
        s.outputAudioMixerGroup = music;
        s.Play();
        var voice = Device.LastVoiceOf("music")!;
        Assert.Equal(0.5f, voice.Volume, 4);

        Assert.True(mixer.SetFloat("MusicVolume", -20f));
        host.Step();
        // -20 dB is a gain of 0.1, so 0.5 * 0.1 = 0.05. Halving the listener's volume below gives
        // 0.025. Both changes reach the voice on the next frame.
        Assert.Equal(0.05f, voice.Volume, 4);

        AudioListener.volume = 0.5f;
        host.Step();
        Assert.Equal(0.025f, voice.Volume, 4);

        s.mute = true;
        // Mute acts at once, without a step.
        Assert.Equal(0f, voice.Volume);
        s.mute = false;
        // The source is unmuted first, so the zero below must come from the group, which is silent
        // at -80 dB.
        mixer.SetFloat("MusicVolume", -80f);
        host.Step();
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void Without_a_device_the_model_still_runs()
    {
        host.Runtime.Audio.Device = new SilentAudioDevice();
        var s = Source(Clip("music", 1f));
        s.Play();
        host.Run(0.5);
        Assert.True(s.isPlaying);
        // The position advances with no recording device present, so it comes from engine time and
        // not from the hardware.
        Assert.Equal(0.5f, s.time, 3);
        host.Run(0.6);
        Assert.False(s.isPlaying);
        // A clip of length 0 must not count as playing for ever; one frame is enough to drop it.
        s.PlayOneShot(new AudioClip("unknown", "x.ogg", null, 0f));
        host.Step();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Shutting_down_stops_every_voice()
    {
        var s = Source(Clip("music", 10f), loop: true);
        s.Play();
        // The test class still disposes the host afterwards, so disposal has to cope with a
        // runtime that is already shut down.
        host.Runtime.Shutdown();
        Assert.Equal(VoiceState.Stopped, Device.LastVoiceOf("music")!.State);
    }
}
