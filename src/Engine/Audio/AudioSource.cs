namespace CityBus.Engine;

/// <summary>
/// Plays a clip, and one-shot clips on top of it, through the host's sound device. The playback model
/// (state, time, end of a clip) is kept here, so it behaves the same with a silent device.
/// Stops when its object is deactivated or destroyed. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour, IRuntimeComponent
{
    private AudioSystem? system;
    private AudioClip? clipField;
    private float volumeField = 1f;
    private bool loopField;
    private bool muteField;
    private readonly Playback main = new();
    private readonly List<Playback> oneShots = new();

    /// <summary>Starts the clip each time the source is enabled (like a source set up in a scene).</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (sounds of a pause menu).</summary>
    public bool ignoreListenerPause { get; set; }

    /// <summary>The mixer group whose volume scales this source; none plays at full group volume.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>Giving a new clip stops what is playing.</summary>
    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(value, clipField)) return;
            StopPlayback(main);
            Release(main);
            clipField = value;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => volumeField;
        set { volumeField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Refresh(); }
    }

    public bool mute
    {
        get => muteField;
        set { muteField = value; Refresh(); }
    }

    public bool loop
    {
        get => loopField;
        set
        {
            if (loopField == value) return;
            loopField = value;
            // The device takes the loop flag with Play, so a playing voice is restarted where it is.
            if (main.state != PlayState.Stopped && system is not null)
            {
                var now = system.Now;
                double at = Position(main, now);
                main.baseTime = at;
                main.resumedAt = now;
                StartVoice(main, (float)at);
            }
        }
    }

    /// <summary>True while the clip or a one-shot is playing; false when paused or stopped. A listener pause does not clear it.</summary>
    public bool isPlaying
    {
        get
        {
            if (main.state == PlayState.Playing) return true;
            foreach (var s in oneShots) if (s.state == PlayState.Playing) return true;
            return false;
        }
    }

    /// <summary>Play position of the clip in seconds. Setting it while playing or paused seeks.</summary>
    public float time
    {
        get => system is null ? 0f : (float)Position(main, system.Now);
        set
        {
            if (system is null || clipField is null || main.state == PlayState.Stopped) return;
            float len = clipField.length;
            double at = Math.Max(0, float.IsNaN(value) ? 0 : value);
            if (len > 0) at = Math.Min(at, len);
            main.baseTime = at;
            main.resumedAt = system.Now;
            StartVoice(main, (float)at);
        }
    }

    /// <summary>Plays the clip from the start (a playing clip restarts). Nothing happens without a clip or on an inactive source.</summary>
    public void Play()
    {
        if (system is null || clipField is null || !isActiveAndEnabled) return;
        main.clip = clipField;
        main.scale = 1f;
        Begin(main);
    }

    /// <summary>Plays a clip once over whatever plays, at the source volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (system is null || oneShotClip is null || !isActiveAndEnabled) return;
        var p = new Playback { clip = oneShotClip, scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), oneShot = true };
        oneShots.Add(p);
        Begin(p);
    }

    public void Pause()
    {
        if (system is null) return;
        Hold(main, PlayState.Paused);
        foreach (var s in oneShots) Hold(s, PlayState.Paused);
    }

    public void UnPause()
    {
        if (system is null) return;
        Unhold(main);
        foreach (var s in oneShots) Unhold(s);
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        StopPlayback(main);
        foreach (var s in oneShots) { StopPlayback(s); Release(s); }
        oneShots.Clear();
    }

    // ---------- life cycle ----------

    protected internal override void OnEnable()
    {
        if (playOnAwake && clipField is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    void IRuntimeComponent.OnAttached(Runtime runtime)
    {
        system = runtime.Audio;
        system.Register(this);
    }

    void IRuntimeComponent.OnDetached(Runtime runtime)
    {
        Stop();
        Release(main);
        runtime.Audio.Unregister(this);
        system = null;
    }

    // ---------- called by the audio system ----------

    /// <summary>Once per frame: ends finished clips, follows listener pause and volume changes.</summary>
    internal void Tick()
    {
        if (system is null) return;
        var now = system.Now;
        if (main.state == PlayState.Playing && Finished(main, now))
        {
            StopPlayback(main);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            if (s.state == PlayState.Stopped || (s.state == PlayState.Playing && Finished(s, now)))
            {
                StopPlayback(s);
                Release(s);
                oneShots.RemoveAt(i);
            }
        }
        Refresh();
    }

    /// <summary>Applies the listener's pause at once.</summary>
    internal void ApplyListenerPause()
    {
        ApplyListenerPause(main);
        foreach (var s in oneShots) ApplyListenerPause(s);
    }

    internal void StopForShutdown()
    {
        Stop();
        Release(main);
    }

    // ---------- playback model ----------

    private enum PlayState { Stopped, Playing, Paused }

    private sealed class Playback
    {
        public AudioClip? clip;
        public int voice = -1;
        public AudioClip? voiceClip;
        public PlayState state;
        public bool held;           // by the listener's pause
        public double baseTime;     // position when last frozen
        public double resumedAt;    // clock time when it last started running
        public int startFrame;
        public float scale = 1f;
        public float sentVolume = -1f;
        public bool oneShot;

        public bool Running => state == PlayState.Playing && !held;
    }

    private bool Loops(Playback p) => !p.oneShot && loopField;

    private double Elapsed(Playback p, double now) => p.Running ? p.baseTime + Math.Max(0, now - p.resumedAt) : p.baseTime;

    private double Position(Playback p, double now)
    {
        if (p.state == PlayState.Stopped || p.clip is null) return 0;
        double t = Elapsed(p, now);
        double len = p.clip.length;
        if (len <= 0) return t;
        return Loops(p) ? t % len : Math.Min(t, len);
    }

    private bool Finished(Playback p, double now)
    {
        if (Loops(p) || p.clip is null) return false;
        if (p.clip.length > 0) return Elapsed(p, now) >= p.clip.length;
        // Unknown length: only an open device can tell when it ended; with none, a one-shot is over at once.
        var dev = system!.Device;
        if (p.voice < 0 || !dev.IsOpen) return p.oneShot;
        return p.Running && system.Frame > p.startFrame && !dev.IsPlaying(p.voice);
    }

    private void Begin(Playback p)
    {
        var sys = system!;
        p.state = PlayState.Playing;
        p.baseTime = 0;
        p.resumedAt = sys.Now;
        p.startFrame = sys.Frame;
        p.held = sys.ListenerPaused && !ignoreListenerPause;
        StartVoice(p, 0f);
    }

    private void StartVoice(Playback p, float at)
    {
        var dev = system!.Device;
        if (p.voiceClip != p.clip) Release(p);
        if (p.voice < 0 && p.clip is not null)
        {
            p.voice = dev.CreateVoice(p.clip);
            p.voiceClip = p.clip;
        }
        if (p.voice < 0) return;
        p.sentVolume = FinalVolume(p);
        dev.Play(p.voice, Loops(p), p.sentVolume, at);
        // Restarting a held or paused voice (new loop flag, seek) must not make it sound.
        if (p.held || p.state == PlayState.Paused) dev.Pause(p.voice);
    }

    private void Hold(Playback p, PlayState to)
    {
        if (p.state != PlayState.Playing) return;
        var now = system!.Now;
        p.baseTime = Elapsed(p, now);
        bool wasRunning = p.Running;
        p.state = to;
        if (wasRunning && p.voice >= 0) system.Device.Pause(p.voice);
    }

    private void Unhold(Playback p)
    {
        if (p.state != PlayState.Paused) return;
        p.state = PlayState.Playing;
        p.resumedAt = system!.Now;
        if (p.Running && p.voice >= 0) system.Device.Resume(p.voice);
    }

    private void ApplyListenerPause(Playback p)
    {
        bool hold = system!.ListenerPaused && !ignoreListenerPause;
        if (hold == p.held) return;
        var now = system.Now;
        bool wasRunning = p.Running;
        if (wasRunning) p.baseTime = Elapsed(p, now);
        p.held = hold;
        if (p.Running) p.resumedAt = now;
        if (p.voice < 0) return;
        if (wasRunning && !p.Running) system.Device.Pause(p.voice);
        else if (!wasRunning && p.Running) system.Device.Resume(p.voice);
    }

    private void StopPlayback(Playback p)
    {
        if (p.state == PlayState.Stopped) return;
        p.state = PlayState.Stopped;
        p.baseTime = 0;
        if (p.voice >= 0 && system is not null) system.Device.Stop(p.voice);
    }

    private void Release(Playback p)
    {
        if (p.voice >= 0 && system is not null) system.Device.DestroyVoice(p.voice);
        p.voice = -1;
        p.voiceClip = null;
    }

    private float FinalVolume(Playback p)
    {
        if (muteField || system is null) return 0f;
        float group = outputAudioMixerGroup?.Gain ?? 1f;
        return Math.Clamp(volumeField * p.scale * group * system.ListenerVolume, 0f, 1f);
    }

    private void Refresh()
    {
        if (system is null) return;
        SendVolume(main);
        foreach (var s in oneShots) SendVolume(s);
    }

    private void SendVolume(Playback p)
    {
        if (p.voice < 0 || p.state == PlayState.Stopped) return;
        float v = FinalVolume(p);
        if (Math.Abs(v - p.sentVolume) < 1e-6f) return;
        p.sentVolume = v;
        system!.Device.SetVolume(p.voice, v);
    }
}

/// <summary>
/// The ear of the scene. Its static members act on every source of the current runtime: <see cref="pause"/>
/// holds them all (except those that ignore it) and <see cref="volume"/> scales them all.
/// </summary>
public sealed class AudioListener : Behaviour
{
    public static bool pause
    {
        get => Runtime.Current.Audio.ListenerPaused;
        set => Runtime.Current.Audio.ListenerPaused = value;
    }

    /// <summary>0..1.</summary>
    public static float volume
    {
        get => Runtime.Current.Audio.ListenerVolume;
        set => Runtime.Current.Audio.ListenerVolume = value;
    }
}
