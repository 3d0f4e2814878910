using System.Buffers.Binary;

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
    /// <summary>Seconds; 0 when unknown.</summary>
    public float length { get; }
    /// <summary>Samples per second per channel, when known (WAV); 0 otherwise.</summary>
    public int frequency { get; private init; }
    public int channels { get; private init; }
    /// <summary>Host-side handle cache; the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>
    /// A clip for a sound file, by extension. WAV headers give the exact length; for OGG and MP3 the length is
    /// estimated from the stream's headers, or 0 when they cannot be read. Null when the file is missing or is
    /// not a sound file of a known kind.
    /// </summary>
    public static AudioClip? FromFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            switch (Path.GetExtension(path).ToLowerInvariant())
            {
                case ".wav":
                {
                    using var s = File.OpenRead(path);
                    var head = new byte[Math.Min(s.Length, 4096)];
                    s.ReadExactly(head);
                    var info = WavInfo.Read(head, s.Length);
                    return info is null ? null : new AudioClip(name, path, null, info.Value.Seconds) { frequency = info.Value.SampleRate, channels = info.Value.Channels };
                }
                case ".ogg":
                    return new AudioClip(name, path, null, AudioLength.Ogg(File.ReadAllBytes(path)));
                case ".mp3":
                    return new AudioClip(name, path, null, AudioLength.Mp3(File.ReadAllBytes(path)));
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// A clip made from samples in code: interleaved floats in -1..1 (clamped), written as 16-bit PCM WAV bytes.
    /// </summary>
    public static AudioClip FromPcm(string name, float[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        int frames = samples.Length / channels;
        var bytes = WavInfo.Write(samples.AsSpan(0, frames * channels), sampleRate, channels);
        return new AudioClip(name, null, bytes, (float)frames / sampleRate) { frequency = sampleRate, channels = channels };
    }

    /// <summary>A clip from WAV bytes in memory; null when they are not PCM WAV.</summary>
    public static AudioClip? FromWavBytes(string name, byte[] wav)
    {
        var info = WavInfo.Read(wav, wav.Length);
        return info is null ? null : new AudioClip(name, null, wav, info.Value.Seconds) { frequency = info.Value.SampleRate, channels = info.Value.Channels };
    }
}

/// <summary>What a WAV header says about its samples.</summary>
public readonly record struct WavInfo(int SampleRate, int Channels, int BitsPerSample, long DataBytes)
{
    public float Seconds => SampleRate <= 0 || Channels <= 0 || BitsPerSample <= 0 ? 0 : (float)((double)DataBytes / (SampleRate * (long)Channels * (BitsPerSample / 8)));

    /// <summary>
    /// Reads the "fmt " and "data" chunks from the start of a RIFF/WAVE file. <paramref name="fileLength"/> bounds
    /// the data size, so a header that claims more than the file holds gives the real length. Null when not WAV.
    /// </summary>
    public static WavInfo? Read(ReadOnlySpan<byte> head, long fileLength)
    {
        if (head.Length < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int rate = 0, ch = 0, bits = 0;
        bool haveFmt = false;
        int pos = 12;
        while (pos + 8 <= head.Length)
        {
            var id = head.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > head.Length) return null;
                ch = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(head.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice(body + 14, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt || rate <= 0 || ch <= 0 || bits is not (8 or 16 or 24 or 32)) return null;
                long available = Math.Max(0, fileLength - body);
                return new WavInfo(rate, ch, bits, Math.Min(size, available));
            }
            // Chunks are padded to an even size.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        return null;
    }

    /// <summary>16-bit PCM WAV bytes for interleaved float samples.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsNaN(samples[i]) ? 0 : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(v * 32767f));
        }
        return b;
    }
}

/// <summary>Length estimates for compressed clips, from stream headers only (no decoding).</summary>
internal static class AudioLength
{
    /// <summary>Ogg Vorbis: the last page's granule position over the identification header's sample rate.</summary>
    public static float Ogg(ReadOnlySpan<byte> b)
    {
        if (b.Length < 58 || !b[..4].SequenceEqual("OggS"u8)) return 0;
        // First page carries the Vorbis identification header: packet type 1, "vorbis", version, channels, rate.
        int segs = b[26];
        int packet = 27 + segs;
        if (packet + 16 > b.Length || b[packet] != 1 || !b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return 0;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(packet + 12, 4));
        if (rate <= 0) return 0;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] != 'O' || !b.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(i + 6, 8));
            return granule > 0 ? (float)((double)granule / rate) : 0;
        }
        return 0;
    }

    private static readonly int[] Mpeg1Layer3Kbps = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
    private static readonly int[] Mpeg2Layer3Kbps = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };

    /// <summary>MP3: the stream size over the first frame's bit rate (exact for constant bit rate).</summary>
    public static float Mp3(ReadOnlySpan<byte> b)
    {
        int start = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
            start = 10 + ((b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F));
        for (int i = start; i + 4 <= b.Length; i++)
        {
            if (b[i] != 0xFF || (b[i + 1] & 0xE0) != 0xE0) continue;
            int version = (b[i + 1] >> 3) & 3; // 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5
            int layer = (b[i + 1] >> 1) & 3;   // 1 = layer III
            int bitrateIndex = b[i + 2] >> 4;
            int rateIndex = (b[i + 2] >> 2) & 3;
            if (version == 1 || layer != 1 || rateIndex == 3) continue;
            int kbps = version == 3 ? Mpeg1Layer3Kbps[bitrateIndex] : Mpeg2Layer3Kbps[bitrateIndex];
            if (kbps == 0) continue;
            return (float)((b.Length - i) * 8.0 / (kbps * 1000.0));
        }
        return 0;
    }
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
