namespace CityBus.Engine;

/// <summary>Clips, sources, the mixer and the listener; the host's device plays what this describes.</summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;
    private readonly List<AudioSource> sources = new(32);
    private IAudioDevice device = new SilentAudioDevice();
    private bool listenerPaused;
    private float listenerVolume = 1f;

    internal AudioSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The host's sound device; silent until a host sets one. Set on the main thread, before the first frame.</summary>
    public IAudioDevice Device
    {
        get => device;
        set => device = value ?? new SilentAudioDevice();
    }

    /// <summary>Every live source, in the order they were created.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Holds every source that does not ignore it; they go on where they were when cleared.</summary>
    public bool ListenerPaused
    {
        get => listenerPaused;
        set
        {
            if (listenerPaused == value) return;
            listenerPaused = value;
            foreach (var s in sources.ToArray()) s.ApplyListenerPause();
        }
    }

    /// <summary>Scales every source, 0..1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal double Now => runtime.Clock.RealSeconds;
    internal int Frame => runtime.TimeState.frameCount;

    internal void Register(AudioSource s) => sources.Add(s);
    internal void Unregister(AudioSource s) => sources.Remove(s);

    /// <summary>Once per frame, on the main thread, after LateUpdate: ends finished clips, applies volumes, feeds the device.</summary>
    internal void Tick()
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Tick();
        try { device.Update(); }
        catch (Exception e) { runtime.Logger.Error($"Sound device failed: {e.Message}"); }
    }

    /// <summary>Stops every voice when the runtime shuts down; the device itself belongs to the host.</summary>
    internal void Shutdown()
    {
        foreach (var s in sources.ToArray()) s.StopForShutdown();
    }
}
