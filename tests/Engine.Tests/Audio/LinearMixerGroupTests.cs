/*
 * Checks that a mixer group whose exposed parameter is a linear gain behaves as intended beside
 * groups whose parameter is in decibels. The tests set parameters by name through the mixer and
 * read the resulting gain from the group, from a nested group, and from the voice volume recorded
 * by the headless audio device.
 */
namespace CityBus.Engine.Tests.Audio;

public sealed class LinearMixerGroupTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(4f, 4f)]
    [InlineData(50f, 10f)] // capped at +20 dB
    public void A_linear_group_passes_its_parameter_as_gain(float value, float gain)
    {
        var mixer = new AudioMixer();
        var music = mixer.AddLinearGroup("Music", "MusicVolume");
        Assert.True(mixer.SetFloat("MusicVolume", value));
        Assert.Equal(gain, music.Gain, 5);
    }

    [Fact]
    public void Linear_and_decibel_groups_live_side_by_side_and_nest()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddLinearGroup("Music", "MusicVolume");
        var sfx = mixer.AddGroup("SFX", "SFXVolume");
        var ui = mixer.AddLinearGroup("UI", "UIVolume", sfx);

        // Exposed at full volume in both scales.
        Assert.True(mixer.GetFloat("MusicVolume", out var m) && m == 1f);
        Assert.True(mixer.GetFloat("SFXVolume", out var s) && s == 0f);
        Assert.Equal(1f, music.Gain);

        // -6.0206 dB is 20 × log10(0.5), so the SFX gain becomes 0.5; the nested UI group then has
        // 0.5 × 0.5 = 0.25.
        mixer.SetFloat("SFXVolume", -6.0206f);
        mixer.SetFloat("UIVolume", 0.5f);
        Assert.Equal(0.5f, sfx.Gain, 4);
        Assert.Equal(0.25f, ui.Gain, 4);
        Assert.True(mixer.IsLinear("UIVolume"));
        Assert.False(mixer.IsLinear("SFXVolume"));

        Assert.True(mixer.ClearFloat("MusicVolume"));
        Assert.Equal(1f, music.Gain);
    }

    [Fact]
    public void A_source_on_a_linear_group_is_sent_the_product_of_its_volume_and_the_gain()
    {
        using var host = new HeadlessHost();
        var device = (RecordingAudioDevice)host.Runtime.Audio.Device;
        var mixer = new AudioMixer();
        var group = mixer.AddLinearGroup("Music", "MusicVolume");
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.outputAudioMixerGroup = group;
        source.volume = 0.8f;
        // 2000 samples at 1000 per second last two seconds, so the voice is still playing at the
        // single step below.
        source.clip = AudioClip.FromPcm("tune", new float[2000], 1000, 1);
        source.Play();
        // The parameter changes after Play, so the step must carry the new gain to the voice: 0.8
        // × 0.25 = 0.2.
        mixer.SetFloat("MusicVolume", 0.25f);
        host.Step();
        Assert.Equal(0.2f, device.LastVoiceOf("tune")!.Volume, 4);
    }
}
