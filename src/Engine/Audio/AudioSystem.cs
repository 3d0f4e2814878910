namespace CityBus.Engine;

/// <summary>Clips, sources, the mixer and the listener; the host's device plays what this describes.</summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;

    internal AudioSystem(Runtime runtime) => this.runtime = runtime;

    public IAudioDevice Device { get; set; } = new SilentAudioDevice();

    internal void Tick() => _ = runtime;
}
