namespace CityBus.Engine;

/// <summary>What happened to a recorded voice.</summary>
public enum VoiceState { Idle, Playing, Paused, Stopped, Ended }

/// <summary>One voice of a <see cref="RecordingAudioDevice"/>: what would be sounding, and how loud.</summary>
public sealed class RecordedVoice
{
    private readonly IClock clock;
    private double baseTime;
    private double resumedAt;

    internal RecordedVoice(int id, AudioClip clip, IClock clock)
    {
        Id = id;
        Clip = clip;
        this.clock = clock;
    }

    public int Id { get; }
    public AudioClip Clip { get; }
    public bool Loop { get; private set; }
    public float Volume { get; internal set; }
    public VoiceState State { get; private set; }
    public bool Destroyed { get; internal set; }
    /// <summary>How many times Play was called on it.</summary>
    public int Plays { get; private set; }

    /// <summary>Play position in seconds, following the clock while playing.</summary>
    public float Time
    {
        get
        {
            double t = State == VoiceState.Playing ? baseTime + (clock.RealSeconds - resumedAt) : baseTime;
            double len = Clip.length;
            if (len <= 0) return (float)t;
            return (float)(Loop ? t % len : Math.Min(t, len));
        }
    }

    internal void Play(bool loop, float volume, float at)
    {
        Loop = loop;
        Volume = volume;
        baseTime = Math.Max(0, at);
        resumedAt = clock.RealSeconds;
        State = VoiceState.Playing;
        Plays++;
    }

    internal void Pause()
    {
        if (State != VoiceState.Playing) return;
        baseTime = Time;
        State = VoiceState.Paused;
    }

    internal void Resume()
    {
        if (State != VoiceState.Paused) return;
        resumedAt = clock.RealSeconds;
        State = VoiceState.Playing;
    }

    internal void Stop()
    {
        if (State is VoiceState.Playing or VoiceState.Paused) State = VoiceState.Stopped;
        baseTime = 0;
    }

    /// <summary>A clip of unknown length never ends by itself.</summary>
    internal bool CheckEnd()
    {
        if (State != VoiceState.Playing || Loop || Clip.length <= 0) return false;
        if (baseTime + (clock.RealSeconds - resumedAt) < Clip.length) return false;
        baseTime = Clip.length;
        State = VoiceState.Ended;
        return true;
    }

    public override string ToString() => $"#{Id} {Clip.name} {State} vol={Volume:0.###} loop={Loop}";
}

/// <summary>A device event, in call order.</summary>
public readonly record struct AudioEvent(string Kind, int Voice, string Clip, float Volume);

/// <summary>
/// A device that plays nothing and records everything: voices with their clip, loop flag, volume and state,
/// and the calls made, in order. Voice time follows the host's clock; a voice that does not loop ends after
/// its clip's length. Used by the headless host and by tests.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private const int MaxEvents = 10_000;
    private readonly IClock clock;
    private readonly Dictionary<int, RecordedVoice> voices = new();
    private readonly List<RecordedVoice> all = new();
    private readonly List<AudioEvent> events = new();
    private int nextId = 1;

    public RecordingAudioDevice(IClock clock) => this.clock = clock;

    public bool IsOpen => true;

    /// <summary>Every voice ever made, destroyed ones included (the latest 10 000 are kept).</summary>
    public IReadOnlyList<RecordedVoice> Voices => all;

    /// <summary>Voices playing now, clock permitting.</summary>
    public IEnumerable<RecordedVoice> Playing
    {
        get
        {
            foreach (var v in voices.Values) v.CheckEnd();
            return voices.Values.Where(v => v.State == VoiceState.Playing).ToArray();
        }
    }

    /// <summary>Calls in order ("create", "play", "pause", "resume", "stop", "volume", "destroy", "end"); the latest 10 000.</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    public RecordedVoice? Voice(int id) => voices.TryGetValue(id, out var v) ? v : all.FirstOrDefault(x => x.Id == id);

    /// <summary>The latest voice made for a clip of that name.</summary>
    public RecordedVoice? LastVoiceOf(string clipName) => all.LastOrDefault(v => v.Clip.name == clipName);

    public int CreateVoice(AudioClip clip)
    {
        if (clip is null) return -1;
        var v = new RecordedVoice(nextId++, clip, clock);
        voices[v.Id] = v;
        all.Add(v);
        if (all.Count > MaxEvents) all.RemoveRange(0, all.Count - MaxEvents);
        Record("create", v);
        return v.Id;
    }

    public void DestroyVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        v.Stop();
        v.Destroyed = true;
        Record("destroy", v);
    }

    public void Play(int voice, bool loop, float volume, float startSeconds)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Play(loop, volume, startSeconds);
        Record("play", v);
    }

    public void Pause(int voice) => Act(voice, "pause", static v => v.Pause());
    public void Resume(int voice) => Act(voice, "resume", static v => v.Resume());
    public void Stop(int voice) => Act(voice, "stop", static v => v.Stop());

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        Record("volume", v);
    }

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return false;
        if (v.CheckEnd()) Record("end", v);
        return v.State == VoiceState.Playing;
    }

    public float GetTime(int voice) => voices.TryGetValue(voice, out var v) ? v.Time : 0f;

    /// <summary>Ends voices whose clip has run out.</summary>
    public void Update()
    {
        foreach (var v in voices.Values)
            if (v.CheckEnd()) Record("end", v);
    }

    public void Dispose() { }

    private void Act(int voice, string kind, Action<RecordedVoice> act)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.CheckEnd();
        act(v);
        Record(kind, v);
    }

    private void Record(string kind, RecordedVoice v)
    {
        events.Add(new AudioEvent(kind, v.Id, v.Clip.name, v.Volume));
        if (events.Count > MaxEvents) events.RemoveRange(0, events.Count / 2);
    }
}
