/*
 * Checks the mixer's decibel arithmetic, its named parameters and the way gain is passed down from
 * parent to child groups. A mixer stands on its own, so no host or device is needed.
 */
namespace CityBus.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Gain is 10 to the power of dB / 20, so -20 gives 0.1. The scale is cut at both ends: -80 and
    /// below is true silence, not 0.0001, and anything above +20 stays at 10. NaN counts as
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(40f, 10f)] // capped at +20 dB
    [InlineData(float.NaN, 0f)]
    public void Decibels_map_to_linear_gain(float db, float linear)
        => Assert.Equal(linear, AudioMixer.DbToLinear(db), 4);

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    public void Linear_gain_maps_back_to_decibels(float linear, float db)
        => Assert.Equal(db, AudioMixer.LinearToDb(linear), 3);

    [Fact]
    public void Parameters_are_exposed_by_groups_and_can_be_cleared()
    {
        var mixer = new AudioMixer();
        mixer.AddGroup("SFX", "SFXVolume");
        Assert.True(mixer.GetFloat("SFXVolume", out var v));
        Assert.Equal(0f, v);
        Assert.True(mixer.SetFloat("SFXVolume", -10f));
        Assert.True(mixer.GetFloat("SFXVolume", out v));
        Assert.Equal(-10f, v);
        // NaN is refused with false. Clearing then takes the parameter back to 0 dB.
        Assert.False(mixer.SetFloat("SFXVolume", float.NaN));
        Assert.True(mixer.ClearFloat("SFXVolume"));
        mixer.GetFloat("SFXVolume", out v);
        Assert.Equal(0f, v);

        // An unknown name is reported by the return value, and setting it does not create it.
        Assert.False(mixer.SetFloat("Typo", 0f));
        Assert.False(mixer.GetFloat("Typo", out _));
    }

    [Fact]
    public void A_group_passes_on_its_own_gain_times_its_parents()
    {
        var mixer = new AudioMixer();
        mixer.ExposeParameter("MasterVolume");
        // The parameter was already exposed by hand, and a group may still take it as its volume.
        var all = mixer.AddGroup("All", "MasterVolume");
        var music = mixer.AddGroup("Music", "MusicVolume", all);
        mixer.SetFloat("MasterVolume", -6.0206f);
        mixer.SetFloat("MusicVolume", -20f);
        // Half from the parent times a tenth of its own: 0.5 * 0.1 = 0.05.
        Assert.Equal(0.05f, music.Gain, 4);
        Assert.Equal(new[] { music }, mixer.FindMatchingGroups("Mus"));
        // A parent that belongs to another mixer is rejected.
        Assert.Throws<ArgumentException>(() => new AudioMixer().AddGroup("x", null, music));
    }
}
