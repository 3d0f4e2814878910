namespace CityBus.Engine;

/// <summary>
/// A sound clip: a file (WAV, OGG, MP3) or WAV bytes made in memory. The host's device decodes it;
/// <see cref="length"/> is known up front for WAV and estimated for the others.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? filePath, byte[]? wavBytes, float length)
    {
        this.name = name;
        FilePath = filePath;
        WavBytes = wavBytes;
        this.length = length;
    }

    public string name { get; }
    public string? FilePath { get; }
    public byte[]? WavBytes { get; }
    /// <summary>Seconds.</summary>
    public float length { get; }
    /// <summary>Host-side handle cache; the engine never reads it.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>
/// The sound device of a host. Voices are the device's playing instances of clips; all calls come from the
/// main thread. A device that could not open reports <see cref="IsOpen"/> false and ignores every call.
/// </summary>
public interface IAudioDevice : IDisposable
{
    bool IsOpen { get; }

    /// <summary>Makes a voice for a clip; -1 when the clip cannot be played.</summary>
    int CreateVoice(AudioClip clip);
    void DestroyVoice(int voice);
    void Play(int voice, bool loop, float volume, float startSeconds);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    /// <summary>Final volume, 0..1, after source volume, mixer group volume and listener pause.</summary>
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    float GetTime(int voice);
    /// <summary>Once per frame: keeps streamed clips fed.</summary>
    void Update();
}

/// <summary>No device: nothing sounds, every call is accepted. Voices report not playing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsOpen => false;
    public int CreateVoice(AudioClip clip) => -1;
    public void DestroyVoice(int voice) { }
    public void Play(int voice, bool loop, float volume, float startSeconds) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public float GetTime(int voice) => 0;
    public void Update() { }
    public void Dispose() { }
}
