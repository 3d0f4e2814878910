/*
 * Exercises RaylibAudioDevice through its voice calls, first with ALSA pointed at a card that is
 * not there, then on the null sound device. Tone synthesises the clips as WAV bytes, which a test
 * passes in memory or writes to a temporary file. Playback follows real time, so the tests pump
 * Update through Until and poll rather than expect a state at once. Threads counts mixer threads
 * by name to show when one exists. Each test that expects sound calls NullSound.Use before it
 * opens its device.
 */
namespace CityBus.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class AudioDeviceTests
{
    /// <summary>A mono 16-bit WAV of a 440 Hz tone.</summary>
    private static byte[] Tone(float seconds, int rate = 22050)
    {
        // The cast drops a part sample: 0.15 s at 22050 Hz is 3307.5, so 3307 samples and 6614
        // data bytes.
        int samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, so it is 36 bytes of remaining headers
        // plus 2 per sample. The u8 literals are written raw, with no length prefix.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The short casts pick the two-byte overload of Write; without them the fields would take
        // four bytes and shift the rest of the header. In order: PCM, one channel, sample rate,
        // bytes per second, bytes per frame, bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // A peak of 8000 is about a quarter of the 16-bit range, so the cast cannot overflow.
        for (int i = 0; i < samples; i++) w.Write((short)(MathF.Sin(i * 2 * MathF.PI * 440 / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Threads of this process that carry the given name.</summary>
    private static int Threads(string name)
    {
        int n = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            // The kernel ends the name with a newline, hence the trim. A thread may exit between
            // the listing and the read; the read then fails and that thread is not counted.
            try { if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name) n++; }
            catch (IOException) { }
        }
        return n;
    }

    // A thread that native code starts carries its creator's name until it is given one.
    private static string ThisThreadsName() => File.ReadAllText("/proc/thread-self/comm").TrimEnd('\n');

    [Fact]
    public void Without_a_device_everything_is_silent_with_one_warning()
    {
        var conf = Path.Combine(Path.GetTempPath(), $"citybus-no-sound-{Guid.NewGuid():N}.conf");
        // The leading ! replaces ALSA's default devices instead of merging with them. This file
        // comes second in the path list, so it overrides the stock configuration.
        File.WriteAllText(conf, "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        Native.SetEnv("ALSA_CONFIG_PATH", "/usr/share/alsa/alsa.conf:" + conf);
        try
        {
            var log = new Logger(null, false);
            var captured = log.StartCapture();
            // Taken before the device opens, so that a native thread started but not yet renamed
            // would raise the count above this baseline.
            int unnamed = Threads(ThisThreadsName());
            using var device = new RaylibAudioDevice(log);
            Assert.False(device.IsOpen);
            // No mixer thread is started, named or not.
            Assert.Equal(0, Threads(RaylibAudioDevice.MixerThreadName));
            Assert.Equal(unnamed, Threads(ThisThreadsName()));
            var clip = new AudioClip("tone", null, Tone(0.1f), 0.1f);
            // With no device the voice is -1, and the calls that follow must accept that number
            // without throwing.
            int voice = device.CreateVoice(clip);
            device.Play(voice, true, 1, 0);
            device.Update();
            Assert.Equal(-1, voice);
            Assert.False(device.IsPlaying(voice));
            Assert.Equal(0, device.GetTime(voice));
            Assert.Null(clip.HostHandle);
            // Comparing the whole list also shows that creating, playing and updating add no
            // further message.
            Assert.Equal(new[] { new LogEntry(LogLevel.Warning, "no sound device, running silent") }, captured);
        }
        finally
        {
            // The environment belongs to the whole process, so sound is switched back before the
            // file it names is deleted; later tests would otherwise inherit the missing card.
            NullSound.Use();
            File.Delete(conf);
        }
    }

    /// <summary>
    /// Pumps the device about every 10 ms until the condition holds. The check after the deadline
    /// gives a last chance if the thread was held up during the final sleep.
    /// </summary>
    private static bool Until(RaylibAudioDevice device, Func<bool> condition, double seconds = 3)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            device.Update();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    [Fact]
    public void Clips_play_pause_resume_loop_and_end_on_the_real_device()
    {
        NullSound.Use();
        var log = new Logger(null, false);
        var captured = log.StartCapture();
        // The test disposes this device itself near its end and the using does so again, so
        // Dispose has to accept a second call.
        using var device = new RaylibAudioDevice(log);
        Assert.True(device.IsOpen, "the audio device did not open on the null sound device");
        Assert.DoesNotContain(captured, e => e.Level == LogLevel.Warning);
        Assert.Equal(1, Threads(RaylibAudioDevice.MixerThreadName));

        var clip = new AudioClip("tone", null, Tone(0.15f), 0.15f);
        int once = device.CreateVoice(clip);
        int looped = device.CreateVoice(clip);
        Assert.True(once >= 0 && looped >= 0 && once != looped);

        // Started before Play, so the measured time can only be longer than the playback, never
        // shorter.
        var played = System.Diagnostics.Stopwatch.StartNew();
        device.Play(once, loop: false, volume: 0.5f, startSeconds: 0);
        device.Play(looped, loop: true, volume: 0.5f, startSeconds: 0);
        Assert.True(device.IsPlaying(once));
        // A paused voice reports that it is not playing, though it can still be resumed.
        device.Pause(looped);
        Assert.False(device.IsPlaying(looped));
        device.Resume(looped);
        Assert.True(device.IsPlaying(looped));

        // The one-shot voice ends by itself, and no sooner than a real card plays it (less the device's buffer); the
        // looping one is still going well after one length.
        Assert.True(Until(device, () => !device.IsPlaying(once)), "a one-shot clip never ended");
        Assert.True(played.Elapsed.TotalSeconds > 0.1, $"a 0.15 s clip was over in {played.Elapsed.TotalMilliseconds:0} ms: the device is not paced");
        Assert.True(Until(device, () => device.GetTime(looped) > 0 && device.IsPlaying(looped), 0.5));
        // 200 ms is longer than the 0.15 s clip, so a voice that failed to wrap round would have
        // ended by now.
        Thread.Sleep(200);
        device.Update();
        Assert.True(device.IsPlaying(looped), "a looping clip stopped at its end");

        device.Stop(looped);
        Assert.False(device.IsPlaying(looped));
        device.DestroyVoice(once);
        device.DestroyVoice(looped);
        Assert.False(device.IsPlaying(once));
        // Closing the device ends its thread.
        device.Dispose();
        Assert.Equal(0, Threads(RaylibAudioDevice.MixerThreadName));
    }

    [Fact]
    public void Long_clips_stream_and_their_time_runs_only_while_playing()
    {
        NullSound.Use();
        var file = Path.Combine(Path.GetTempPath(), $"citybus-long-{Guid.NewGuid():N}.wav");
        // One second past StreamAbove puts the clip on the streaming side of the limit; the low
        // rate keeps the file small.
        File.WriteAllBytes(file, Tone(RaylibAudioDevice.StreamAbove + 1, 8000));
        try
        {
            using var device = new RaylibAudioDevice(new Logger(null, false));
            var clip = new AudioClip("music", file, null, RaylibAudioDevice.StreamAbove + 1);
            int voice = device.CreateVoice(clip);
            Assert.True(voice >= 0);
            // The reported time includes the start offset: from 2 s, the 2.1 s awaited below is
            // about a tenth of a second away.
            device.Play(voice, loop: true, volume: 0.3f, startSeconds: 2);
            Assert.True(Until(device, () => device.GetTime(voice) > 2.1f), $"streamed time is {device.GetTime(voice)}");
            Assert.True(device.IsPlaying(voice));

            device.Pause(voice);
            float paused = device.GetTime(voice);
            // A clock that ran on through the pause would gain about 0.15 s, well beyond the 0.02
            // s tolerance.
            Thread.Sleep(150);
            device.Update();
            Assert.Equal(paused, device.GetTime(voice), 0.02f);
            device.Resume(voice);
            Assert.True(Until(device, () => device.GetTime(voice) > paused + 0.05f));
            device.Stop(voice);
            Assert.False(device.IsPlaying(voice));
        }
        finally
        {
            // The device is declared inside the try, so it is disposed before its file is deleted.
            File.Delete(file);
        }
    }

    [Fact]
    public void Long_clips_made_in_memory_stream_from_their_own_copy_of_the_bytes()
    {
        NullSound.Use();
        var log = new Logger(null, false);
        var captured = log.StartCapture();
        using var device = new RaylibAudioDevice(log);
        var clip = AudioClip.FromWavBytes("music", Tone(RaylibAudioDevice.StreamAbove + 1, 8000))!;
        // Two voices on one clip, started at different offsets below, must each keep a position of
        // their own.
        int a = device.CreateVoice(clip);
        int b = device.CreateVoice(clip);
        Assert.True(a >= 0 && b >= 0 && a != b);
        // The managed bytes may move or go; the streams must not care.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        device.Play(a, loop: true, volume: 0.3f, startSeconds: 2);
        device.Play(b, loop: true, volume: 0.3f, startSeconds: 0);
        Assert.True(Until(device, () => device.GetTime(a) > 2.1f && device.GetTime(b) > 0.1f), $"times {device.GetTime(a)} and {device.GetTime(b)}");
        // Destroying one voice must not free what the other is still streaming; b has to keep
        // advancing afterwards.
        device.DestroyVoice(a);
        Assert.True(Until(device, () => device.GetTime(b) > 0.2f));
        Assert.True(device.IsPlaying(b));
        Assert.DoesNotContain(captured, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Clips_that_cannot_be_read_get_no_voice()
    {
        NullSound.Use();
        var log = new Logger(null, false);
        var captured = log.StartCapture();
        using var device = new RaylibAudioDevice(log);
        Assert.True(device.IsOpen);
        // Both a missing file and bytes that are no WAV give -1 rather than an exception.
        Assert.Equal(-1, device.CreateVoice(new AudioClip("missing", "/nonexistent/clip.wav", null, 1)));
        Assert.Equal(-1, device.CreateVoice(new AudioClip("garbage", null, new byte[] { 1, 2, 3, 4 }, 1)));
        Assert.Contains(captured, e => e.Level == LogLevel.Warning && e.Message.Contains("missing"));
        // Calls on voices that do not exist are ignored, as on a silent device.
        device.Play(-1, false, 1, 0);
        device.Play(57, false, 1, 0);
        Assert.False(device.IsPlaying(57));
    }
}
