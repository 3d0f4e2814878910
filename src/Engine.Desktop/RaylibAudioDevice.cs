using System.Diagnostics;
using Raylib_cs;

namespace CityBus.Engine.Desktop;
/// <summary>
/// Plays clips through raylib's audio: short clips as sounds (one alias per voice, sharing the samples),
/// long or compressed files as music streams fed every frame by <see cref="Update"/>. When no device opens
/// it behaves exactly like <see cref="SilentAudioDevice"/>. Long clips made in memory stream from a native
/// copy of their WAV bytes, so a looping one wraps inside the stream instead of restarting a frame late.
/// Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Clips longer than this (seconds) stream instead of being decoded whole.</summary>
    public const float StreamAbove = 12f;

    /// <summary>
    /// One per clip, shared by its voices. Sound holds samples only when the clip is neither
    /// streamed nor failed.
    /// </summary>
    private sealed class LoadedClip
    {
        public Sound Sound;
        public bool Streamed;
        public bool Failed;
        // WAV bytes for streams made from memory: the decoder reads them while it plays.
        public byte* Memory;
        public int MemoryLength;
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Streamed;
        public Sound Sound;
        public Music Music;
        public bool Loop;
        public bool Playing;
        public bool Paused;
        /// <summary>
        /// Runs only while the voice plays unpaused. GetTime uses it for sounds, whereas streams
        /// report their own position.
        /// </summary>
        public readonly Stopwatch Clock = new();
        public float StartOffset;
    }

    private readonly SilentAudioDevice silent = new();
    private readonly Logger log;
    private readonly List<Voice?> voices = new();
    /// <summary>
    /// Remembers which clips were given a handle, so that Dispose can free the data and clear the
    /// handles.
    /// </summary>
    private readonly List<(AudioClip Clip, LoadedClip Loaded)> clips = new();
    private bool disposed;

    public RaylibAudioDevice(Logger log)
    {
        this.log = log;
        // Without a sound device the open fails, and no mixer thread is started: the game runs silent.
        AlsaMessages.Silence();
        var threads = NativeThreadName.Snapshot();
        Raylib.InitAudioDevice();
        IsOpen = Raylib.IsAudioDeviceReady();
        if (!IsOpen) log.Warning("no sound device, running silent");
        else NativeThreadName.NameNew(threads, MixerThreadName);
    }

    /// <summary>The name the mixer's thread (the audio library's own) carries in per-thread tools.</summary>
    public const string MixerThreadName = "sound mixer";

    public bool IsOpen { get; private set; }

    public int CreateVoice(AudioClip clip)
    {
        // Without a device the index comes from the silent device, and Get then answers null for
        // it, so the other voice calls have no effect.
        if (!IsOpen) return silent.CreateVoice(clip);
        var loaded = Load(clip);
        // Get rejects -1, so a caller may keep using the result without checking it.
        if (loaded.Failed) return -1;
        var v = new Voice { Clip = clip, Streamed = loaded.Streamed };
        if (loaded.Streamed)
        {
            if (loaded.Memory != null)
            {
                // A zero-terminated C string, from which raylib picks the decoder.
                var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                v.Music = Raylib.LoadMusicStreamFromMemory(type, loaded.Memory, loaded.MemoryLength);
            }
            else v.Music = Raylib.LoadMusicStream(clip.FilePath!);
            // Load does not open streamed data, so a broken stream is only discovered here,
            // separately for each voice.
            if (!Raylib.IsMusicValid(v.Music)) { log.Warning($"Sound '{clip.name}' could not be opened"); return -1; }
        }
        else
        {
            v.Sound = Raylib.LoadSoundAlias(loaded.Sound);
        }
        // Freed slots are reused before the list grows: with voices 0, 1 and 2 and voice 1
        // destroyed, the next one gets index 1. Live indexes never shift.
        for (int i = 0; i < voices.Count; i++)
            if (voices[i] is null) { voices[i] = v; return i; }
        voices.Add(v);
        return voices.Count - 1;
    }

    private LoadedClip Load(AudioClip clip)
    {
        if (clip.HostHandle is LoadedClip known) return known;
        var l = new LoadedClip();
        // Stored before loading is tried, so a failed clip is remembered too and is neither
        // retried nor warned about again.
        clip.HostHandle = l;
        clips.Add((clip, l));
        // A clip of exactly 12 seconds is still decoded whole, because only longer ones stream.
        if (clip.WavBytes is { } big && clip.length > StreamAbove)
        {
            l.Streamed = true;
            l.MemoryLength = big.Length;
            l.Memory = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)big.Length);
            big.AsSpan().CopyTo(new Span<byte>(l.Memory, big.Length));
        }
        else if (clip.WavBytes is { } wav)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            l.Sound = Raylib.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples by now, so the decoded wave can go.
            Raylib.UnloadWave(wave);
            l.Failed = !Raylib.IsSoundValid(l.Sound);
        }
        else if (clip.FilePath is { } path && File.Exists(path))
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            // Compressed files stream whatever their length: a 3 second .ogg streams, while a 3
            // second .wav is decoded whole.
            l.Streamed = ext is ".ogg" or ".mp3" || clip.length > StreamAbove;
            if (!l.Streamed)
            {
                l.Sound = Raylib.LoadSound(path);
                l.Failed = !Raylib.IsSoundValid(l.Sound);
            }
        }
        else l.Failed = true;
        if (l.Failed) log.Warning($"Sound '{clip.name}' could not be loaded");
        return l;
    }

    private Voice? Get(int voice) => IsOpen && voice >= 0 && voice < voices.Count ? voices[voice] : null;

    public void DestroyVoice(int voice)
    {
        var v = Get(voice);
        if (v is null) return;
        if (v.Streamed) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); }
        else { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        // The slot is emptied, not removed, because removing it would renumber the voices after
        // it.
        voices[voice] = null;
    }

    public void Play(int voice, bool loop, float volume, float startSeconds)
    {
        var v = Get(voice);
        if (v is null) return;
        v.Loop = loop;
        v.Playing = true;
        v.Paused = false;
        v.StartOffset = Math.Max(0, startSeconds);
        v.Clock.Restart();
        if (v.Streamed)
        {
            // Music is a struct, so the flag is set on the voice's own field, the copy later
            // passed to UpdateMusicStream.
            v.Music.Looping = loop;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.PlayMusicStream(v.Music);
            if (startSeconds > 0) Raylib.SeekMusicStream(v.Music, startSeconds);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.PlaySound(v.Sound);
        }
    }

    public void Pause(int voice)
    {
        var v = Get(voice);
        // Pausing twice, or pausing a stopped voice, changes nothing.
        if (v is null || !v.Playing || v.Paused) return;
        v.Paused = true;
        v.Clock.Stop();
        if (v.Streamed) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        var v = Get(voice);
        if (v is null || !v.Playing || !v.Paused) return;
        v.Paused = false;
        v.Clock.Start();
        if (v.Streamed) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        var v = Get(voice);
        if (v is null) return;
        v.Playing = v.Paused = false;
        v.Clock.Reset();
        if (v.Streamed) Raylib.StopMusicStream(v.Music); else Raylib.StopSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        var v = Get(voice);
        if (v is null) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Streamed) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Sound, volume);
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a loop) or is stopped; false while paused.</summary>
    public bool IsPlaying(int voice)
    {
        var v = Get(voice);
        return v is not null && v.Playing && !v.Paused;
    }

    public float GetTime(int voice)
    {
        var v = Get(voice);
        if (v is null || !v.Playing) return 0;
        if (v.Streamed) return Raylib.GetMusicTimePlayed(v.Music);
        float t = v.StartOffset + (float)v.Clock.Elapsed.TotalSeconds;
        float len = v.Clip.length;
        // A looping sound can run past its end until Update restarts it: with a 4 second clip, 4.5
        // reads as 0.5, while a one-shot stays at 4. A length of zero skips the wrap and gives the
        // raw time.
        return len > 0 ? (v.Loop ? t % len : Math.Min(t, len)) : t;
    }

    public void Update()
    {
        if (!IsOpen) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            // Paused voices must be skipped: raylib reports a paused sound as not playing, which
            // would look like its end and restart a loop.
            if (v is null || !v.Playing || v.Paused) continue;
            if (v.Streamed)
            {
                Raylib.UpdateMusicStream(v.Music);
                // A one-shot stream stops itself once its data runs out, and this carries that
                // over to the flag IsPlaying reads.
                if (!v.Loop && !Raylib.IsMusicStreamPlaying(v.Music)) v.Playing = false;
            }
            else if (!Raylib.IsSoundPlaying(v.Sound))
            {
                // Sounds have no loop flag of their own: start again as soon as one ends.
                if (v.Loop) { Raylib.PlaySound(v.Sound); v.Clock.Restart(); v.StartOffset = 0; }
                else v.Playing = false;
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsOpen) return;
        // Aliases share the clips' samples and memory streams read the native copy, so voices go
        // first. IsOpen must still be true here, or Get would return null and release nothing.
        for (int i = 0; i < voices.Count; i++) DestroyVoice(i);
        foreach (var (clip, l) in clips)
        {
            if (!l.Failed && !l.Streamed) Raylib.UnloadSound(l.Sound);
            if (l.Memory != null) { System.Runtime.InteropServices.NativeMemory.Free(l.Memory); l.Memory = null; }
            // The handle is cleared only if it is still this device's own, so the clip can be
            // loaded afresh later.
            if (ReferenceEquals(clip.HostHandle, l)) clip.HostHandle = null;
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }
}
