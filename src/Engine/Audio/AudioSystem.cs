namespace CityBus.Engine;

/// <summary>Clips, sources, the mixer and the listener; the host's device plays what this describes.</summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;
    private IAudioDevice device = new SilentAudioDevice();

    internal AudioSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The host's sound device; silent until a host sets one. Set on the main thread, before the first frame.</summary>
    public IAudioDevice Device
    {
        get => device;
        set => device = value ?? new SilentAudioDevice();
    }

    internal void Tick() => _ = runtime;
}
