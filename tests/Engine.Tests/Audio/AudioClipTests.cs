/*
 * Checks how sound clips are made from samples and how their length is worked out from WAV, MP3
 * and Ogg data. The inputs are built byte by byte, with just the fields that the length depends
 * on, so each expected duration follows from a short sum. No audio is played and no engine host is
 * needed.
 */
using System.Buffers.Binary;
using CityBus.Engine.Tests.Core;

namespace CityBus.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void Pcm_samples_become_a_wav_that_reads_back()
    {
        // Six samples in two channels are three frames, hence a length of 3/8000 s and 12 data
        // bytes after the 44 byte header.
        var samples = new float[] { 0f, 1f, -1f, 2f, 0.5f, float.NaN };
        var clip = AudioClip.FromPcm("tone", samples, 8000, 2);
        var wav = clip.WavBytes!;
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        var info = WavInfo.Read(wav, wav.Length)!.Value;
        Assert.Equal((8000, 2, 16, 12L), (info.SampleRate, info.Channels, info.BitsPerSample, info.DataBytes));
        Assert.Equal(3f / 8000f, clip.length, 6);
        short Sample(int i) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        // Samples are scaled by 32767 and rounded, so 0.5 becomes 16384. The out-of-range 2 is
        // clamped to full scale, -1 gives -32767, and NaN turns into silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 16384, 0 }, Enumerable.Range(0, 6).Select(Sample));
        Assert.Equal(clip.length, AudioClip.FromWavBytes("again", wav)!.length);
    }

    [Fact]
    public void Wav_file_length_comes_from_its_header_and_is_bounded_by_the_file()
    {
        using var dir = new TempDir();
        var full = AudioClip.FromPcm("x", new float[22050], 22050, 1).WavBytes!;
        var ok = Path.Combine(dir.Path, "ok.wav");
        File.WriteAllBytes(ok, full);
        Assert.Equal(1f, AudioClip.FromFile(ok)!.length, 4);
        Assert.Equal("ok", AudioClip.FromFile(ok)!.name);

        // A header that claims more than was written (a cut-off download).
        var cut = Path.Combine(dir.Path, "cut.wav");
        // Keeps the header and 22050 of the 44100 data bytes. The header still claims a full
        // second, but only half a second is there.
        File.WriteAllBytes(cut, full[..(44 + 22050)]);
        Assert.Equal(0.5f, AudioClip.FromFile(cut)!.length, 4);

        var junk = Path.Combine(dir.Path, "junk.wav");
        File.WriteAllText(junk, "not a sound");
        // A WAV that cannot be read and a file that does not exist both give null, not an
        // exception.
        Assert.Null(AudioClip.FromFile(junk));
        Assert.Null(AudioClip.FromFile(Path.Combine(dir.Path, "missing.wav")));
    }

    [Fact]
    public void Wav_with_extra_chunks_before_the_data_is_read()
    {
        var pcm = AudioClip.FromPcm("x", new float[1000], 1000, 1).WavBytes!;
        // Insert an odd-sized "LIST" chunk (padded to even) between "fmt " and "data".
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        // Byte 36 is where the 12 byte RIFF header and the 24 byte format chunk end. A reader that
        // expects the data at a fixed place, or that skips 3 bytes and not the padded 4, would
        // miss it.
        var wav = pcm[..36].Concat(list).Concat(pcm[36..]).ToArray();
        Assert.Equal(1f, WavInfo.Read(wav, wav.Length)!.Value.Seconds, 4);
    }

    [Fact]
    public void Mp3_length_is_estimated_from_the_bit_rate()
    {
        using var dir = new TempDir();
        // ID3 tag of 20 bytes, then an MPEG-1 layer III frame header at 128 kbit/s, 44.1 kHz; 16000 bytes of stream = 1 s.
        var id3 = new byte[30];
        "ID3"u8.CopyTo(id3);
        // The low byte of the tag size, which leaves out the tag's own 10 byte header. The tag
        // thus fills all 30 bytes and the stream starts right after it.
        id3[9] = 20;
        var stream = new byte[16000];
        stream[0] = 0xFF; stream[1] = 0xFB; stream[2] = 0x90;
        var path = Path.Combine(dir.Path, "song.mp3");
        File.WriteAllBytes(path, id3.Concat(stream).ToArray());
        Assert.Equal(1f, AudioClip.FromFile(path)!.length, 3);

        // With no frame header to be found, the clip is still created but has length 0, unlike the
        // unreadable WAV, which gives null.
        File.WriteAllBytes(path, new byte[100]);
        Assert.Equal(0f, AudioClip.FromFile(path)!.length);
    }

    [Fact]
    public void Ogg_length_is_the_last_granule_over_the_sample_rate()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "song.ogg");
        // The first page supplies the rate and the last one the end position: 88200 / 44100 = 2 s.
        // The 500 zero bytes between them stand where the audio would be and must not upset the
        // search for the last page.
        File.WriteAllBytes(path, OggPage(0, VorbisId(44100)).Concat(new byte[500]).Concat(OggPage(88200, new byte[10])).ToArray());
        Assert.Equal(2f, AudioClip.FromFile(path)!.length, 4);

        // The packet has no Vorbis header, so there is no sample rate to divide by and the length
        // is 0.
        File.WriteAllBytes(path, OggPage(0, new byte[30]));
        Assert.Equal(0f, AudioClip.FromFile(path)!.length);
    }

    /// <summary>
    /// Lays out a Vorbis identification header: packet type 1, the word "vorbis", two channels at
    /// byte 11 and the little-endian sample rate at byte 12.
    /// </summary>
    private static byte[] VorbisId(int rate)
    {
        var p = new byte[30];
        p[0] = 1;
        "vorbis"u8.CopyTo(p.AsSpan(1));
        p[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(12), rate);
        return p;
    }

    /// <summary>
    /// Makes a page with a single segment: 27 fixed header bytes plus one length byte. That length
    /// is cast to a byte, so packets must stay below 255 bytes. Serial number, sequence and
    /// checksum are left at zero.
    /// </summary>
    private static byte[] OggPage(long granule, byte[] packet)
    {
        var h = new byte[28];
        "OggS"u8.CopyTo(h);
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
        h[26] = 1;
        h[27] = (byte)packet.Length;
        return h.Concat(packet).ToArray();
    }
}
