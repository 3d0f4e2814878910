using CityBus.Content.Audio;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Sounds the bus's two-tone horn for as long as the driver holds it (<see cref="BusVehicle.HornOn"/>), through
/// an audio source on the bus that goes out with the sound effects, so the effects volume sets its loudness.
/// Without a sound controller the horn is silent, as every effect is. A short fade at either end keeps it from
/// clicking.
/// </summary>
public sealed class BusHorn : Behaviour
{
    public const float FadeInSeconds = 0.02f, FadeOutSeconds = 0.08f;
    public float Volume = 0.8f;

    private BusVehicle? bus;
    private AudioSource? source;
    private float level;

    /// <summary>Whether the horn is sounding now.</summary>
    public bool Sounding => source is not null && source.isPlaying;

    protected override void Awake() => bus = gameObject.GetComponent<BusVehicle>();

    protected override void Update()
    {
        if (bus is null) return;
        bool held = bus.HornOn && bus.isActiveAndEnabled && GameManager.IsSFXControllerAvailable();
        if (held && source is null) source = MakeSource();
        if (source is null) return;
        float dt = Time.unscaledDeltaTime;
        level = held ? MathF.Min(1f, level + dt / FadeInSeconds) : MathF.Max(0f, level - dt / FadeOutSeconds);
        source.volume = level * Volume;
        if (held && !source.isPlaying) source.Play();
        else if (!held && level <= 0f && source.isPlaying) source.Stop();
    }

    protected override void OnDisable()
    {
        level = 0;
        source?.Stop();
    }

    private AudioSource MakeSource()
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = true;
        s.volume = 0;
        s.clip = SoundBank.Get(SoundBank.HornName);
        s.outputAudioMixerGroup = FGL_SFXController.Instance!.SFXAudioSource?.outputAudioMixerGroup;
        return s;
    }
}
