/*
 * Tests VideoPlayer from start to finish with real files and ffmpeg processes, and skips when the
 * files could not be made. NewPlayer attaches a Watch that records the player's events, and the
 * tests then step a host and compare that record with the player's state. Two clocks matter: Run
 * and RunUntil are limited in game seconds, while RunUntilRealtime gives the decoder, a separate
 * process, up to Patience of real time. The last test counts ffmpeg child processes to see that
 * decoders end with their player or host.
 */
using System.Diagnostics;
using CityBus.Engine.Tests.Core;

namespace CityBus.Engine.Tests.Video;

/// <summary>
/// The collection hands in one shared VideoFiles and keeps these tests from running beside others,
/// which matters because one test changes a static tool path and another counts the ffmpeg children
/// of the whole process.
/// </summary>
[Collection(VideoCollection.Name)]
public sealed class VideoPlayerTests(VideoFiles files)
{
    /// <summary>
    /// Real time, not game time. It is only a limit for failures, since the waits end as soon as
    /// their condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private sealed class Watch
    {
        public int Prepared, Ended;
        public List<string> Errors = new();
        public List<(double Time, long Frame)> Frames = new();
    }

    /// <summary>
    /// The handlers are attached before the caller starts Prepare or Play, so no event is missed.
    /// The host must exist first, as the player is added to a new game object.
    /// </summary>
    private static (VideoPlayer Player, Watch Seen) NewPlayer(string url, bool watchFrames = false)
    {
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        var seen = new Watch();
        player.url = url;
        player.prepareCompleted += _ => seen.Prepared++;
        player.loopPointReached += _ => seen.Ended++;
        player.errorReceived += (_, m) => seen.Errors.Add(m);
        if (watchFrames) player.frameReady += p => seen.Frames.Add((p.time, p.frame));
        return (player, seen);
    }

    [SkippableTheory]
    // frame seconds of the game, time scale: 60 and 30 fps show every picture, 10 and 4 fps skip most of them;
    // the time scale of a paused game does not slow the video.
    [InlineData(1.0 / 60, 1f)]
    [InlineData(1.0 / 30, 1f)]
    [InlineData(0.1, 1f)]
    [InlineData(0.25, 0.01f)]
    public void Plays_each_picture_at_its_own_time_and_reports_the_end_once(double frameSeconds, float timeScale)
    {
        Skip.If(files.Missing is not null, files.Missing);
        using var host = Hosts.New(frameSeconds);
        Time.timeScale = timeScale;
        var (player, seen) = NewPlayer(files.TwoSeconds, watchFrames: true);
        player.Prepare();
        Assert.True(host.RunUntilRealtime(() => player.isPrepared, Patience), string.Join("; ", seen.Errors));

        Assert.Equal(1, seen.Prepared);
        Assert.Equal(2.0, player.length, 3);
        Assert.Equal(30f, player.frameRate);
        Assert.Equal(60ul, player.frameCount);
        Assert.Equal((320, 240), (player.targetTexture!.width, player.targetTexture.height));
        // Preparing already puts picture 0 in the texture, without starting to play.
        Assert.Equal(0, player.frame);
        Assert.False(player.isPlaying);

        player.Play();
        // Two seconds take 120 steps at 60 fps, the slowest case, so the cap of 200 only stops a
        // player that never ends, and the next assertion then fails.
        int steps = 0;
        while (seen.Ended == 0 && steps++ < 200) host.Step();
        Assert.Equal(1, seen.Ended);
        Assert.False(player.isPlaying);
        Assert.Equal(2.0, player.time, 3);
        // At time 2.0 the formula below gives picture 60, but the last one is 59, hence its cap.
        // The added 1e-6 keeps a product that lands just under a whole number from being floored
        // to the picture before.
        Assert.Equal(59, player.frame);
        // The picture on screen is always the one due at the player's time.
        Assert.All(seen.Frames, f => Assert.Equal(Math.Min(59, (long)Math.Floor(f.Time * 30 + 1e-6)), f.Frame));
        // Each of the 60 pictures is counted once, as shown or as skipped. A step of up to 1/30 s
        // cannot jump over one, while a step of 0.1 s spans three.
        Assert.Equal(60, player.framesShown + player.framesSkipped);
        if (frameSeconds <= 1.0 / 30 + 1e-9) Assert.Equal(0, player.framesSkipped);
        else Assert.True(player.framesSkipped > 0);

        // Another second of steps would bring out a second end report.
        host.Run(1);
        Assert.Equal(1, seen.Ended);
        Assert.Empty(seen.Errors);
    }

    [SkippableFact]
    public void Frames_come_at_the_files_own_rate_and_the_pictures_move()
    {
        Skip.If(files.Missing is not null, files.Missing);
        using var host = Hosts.New(1.0 / 60);
        var (player, seen) = NewPlayer(files.OneSecond24, watchFrames: true);
        player.Play();
        Assert.True(host.RunUntilRealtime(() => player.isPlaying, Patience), string.Join("; ", seen.Errors));
        Assert.Equal(24f, player.frameRate);
        // The copy is needed because the player reuses its pixel buffers, so a kept reference
        // could later hold a newer picture.
        var first = player.targetTexture!.Pixels!.ToArray();
        host.Run(0.5);
        // Half a second in: twelve pictures on (the test picture counts and sweeps, so they differ).
        Assert.InRange(player.frame, 11, 12);
        Assert.False(first.AsSpan().SequenceEqual(player.targetTexture.Pixels));
        // Rules out that the first picture was just an empty buffer, which would also differ from
        // the later one.
        Assert.Contains(first, b => b != 0);
        Assert.True(host.RunUntil(() => seen.Ended == 1, 2));
        // The list is expected to hold 23 different picture numbers, and the 1 added makes up the
        // file's 24.
        Assert.Equal(24, seen.Frames.Select(f => f.Frame).Distinct().Count() + 1);
    }

    /// <summary>
    /// A cap of 0 means no limit, and 640 is wider than the file, so both leave 320 × 240. A cap of
    /// 101 gives an even width of 100, whose height of 100 × 240 / 320 = 75 becomes the even 76.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 320, 240)]
    [InlineData(640, 320, 240)]
    [InlineData(160, 160, 120)]
    [InlineData(101, 100, 76)]
    public void A_picture_width_cap_decodes_smaller_pictures_of_the_same_shape_and_time(int cap, int w, int h)
    {
        Skip.If(files.Missing is not null, files.Missing);
        using var host = Hosts.New(1.0 / 30);
        var (player, seen) = NewPlayer(files.TwoSeconds);
        player.maxPictureWidth = cap;
        player.Play();
        Assert.True(host.RunUntilRealtime(() => player.isPlaying, Patience), string.Join("; ", seen.Errors));

        Assert.Equal((w, h), (player.targetTexture!.width, player.targetTexture.height));
        // Four bytes per pixel with no padding between rows: 160 × 120 gives 76,800 bytes.
        Assert.Equal(w * h * 4, player.targetTexture.Pixels!.Length);
        Assert.Contains(player.targetTexture.Pixels, b => b != 0);
        // The file is still described as it is, and plays to its end on time.
        Assert.Equal((320, 240, 60ul), (player.width, player.height, player.frameCount));
        Assert.True(host.RunUntil(() => seen.Ended == 1, 3));
        Assert.Equal(59, player.frame);
        Assert.Empty(seen.Errors);
    }

    [SkippableFact]
    public void Pause_holds_the_picture_and_play_after_the_end_starts_over_on_the_same_buffers()
    {
        Skip.If(files.Missing is not null, files.Missing);
        using var host = Hosts.New(1.0 / 30);
        var (player, seen) = NewPlayer(files.TwoSeconds);
        // The set tells arrays apart by identity, not content, so its size is the number of
        // separate buffers used.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        player.frameReady += p => buffers.Add(p.targetTexture!.Pixels!);
        player.Play();
        Assert.True(host.RunUntilRealtime(() => player.isPlaying, Patience));
        host.Run(0.5);
        player.Pause();
        long held = player.frame;
        double at = player.time;
        host.Run(1);
        // The time is compared exactly, as a paused clock must not move at all.
        Assert.Equal((held, at), (player.frame, player.time));

        player.Play();
        Assert.True(host.RunUntil(() => seen.Ended == 1, 3));
        // At the end isPlaying has gone false, so this Play starts a new pass, and the wait that
        // follows is for the decoder to deliver again.
        player.Play();
        Assert.True(host.RunUntilRealtime(() => player.isPlaying, Patience));
        Assert.InRange(player.time, 0, 0.1);
        Assert.True(host.RunUntil(() => seen.Ended == 2, 3));

        // The second pass must not report being prepared again.
        Assert.Equal(1, seen.Prepared);
        Assert.Empty(seen.Errors);
        // Two passes of sixty pictures went through the few buffers of one ring.
        Assert.InRange(buffers.Count, 2, 6);
    }

    [SkippableFact]
    public void On_the_real_clock_a_stalled_game_catches_up_by_skipping_and_time_never_runs_far_ahead_of_the_picture()
    {
        Skip.If(files.Missing is not null, files.Missing);
        using var host = Hosts.New(1.0 / 60);
        var (player, seen) = NewPlayer(files.TwoSeconds, watchFrames: true);
        // With this off, the time may run ahead of the decoded pictures. The other tests leave it
        // alone and can expect each picture on time.
        player.waitForFrames = false;
        player.Play();
        Assert.True(host.RunUntilRealtime(() => player.isPlaying, Patience));

        // One frame of the game takes a second and a half.
        host.FrameSeconds = 1.5;
        host.Step();
        // The whole step counts at once, although the picture due at 1.5 s, number 45, cannot be
        // decoded yet.
        Assert.Equal(1.5, player.time, 6);
        // Frames that take no real time at all: the decoder cannot keep up with them, so the clock waits for it.
        host.FrameSeconds = 1.0 / 60;
        Assert.True(host.RunUntilRealtime(() => seen.Ended == 1, Patience));

        // Neighbouring records are compared in pairs: time may stand still but not go back, and no
        // picture is reported twice.
        Assert.True(seen.Frames.Zip(seen.Frames.Skip(1)).All(p => p.Second.Time >= p.First.Time && p.Second.Frame > p.First.Frame));
        // Right after the stall the newest queued picture is shown and the older ones are skipped; the clock
        // then holds while the decoder catches up, and from then on it is never more than half a second ahead.
        int stall = seen.Frames.FindIndex(f => f.Time >= 1.5 - 1e-6);
        Assert.InRange(seen.Frames[stall].Frame, 1, 6);
        // Going from picture 0 straight to picture 4, for example, skips 1, 2 and 3, which is the
        // shown number less one.
        Assert.True(player.framesSkipped >= seen.Frames[stall].Frame - 1);
        // Picture n ends at (n + 1) / 30 s. With picture 44 on screen, which ends at 1.5 s, a time
        // of 1.6 is 0.1 s ahead. A picture that has just begun gives -1/30, the lower bound.
        Assert.All(seen.Frames.Where(f => f.Time > 1.5 + 1e-6), f => Assert.InRange(f.Time - (f.Frame + 1) / 30.0, -1.0 / 30, 0.5 + 1.0 / 30 + 1e-6));
        Assert.Equal(59, player.frame);
        Assert.Equal(2.0, player.time, 3);
    }

    [SkippableFact]
    public void A_looping_video_reports_each_end_and_goes_on()
    {
        Skip.If(files.Missing is not null, files.Missing);
        using var host = Hosts.New(1.0 / 30);
        var (player, seen) = NewPlayer(files.OneSecond24);
        player.isLooping = true;
        player.Play();
        // Play was called once, so the second end can only come from the loop.
        Assert.True(host.RunUntilRealtime(() => seen.Ended == 2, Patience));
        Assert.True(host.RunUntilRealtime(() => player.isPlaying, Patience));
    }

    /// <summary>
    /// The first value is a key that the test turns into a path, because the folder's name is only
    /// known at run time. A value that matches no key is used as the url itself. The second value
    /// is text the error must contain.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "missing", "does not exist" },
        { "broken", "not a video" },
        { "text", "not a video" },
        { "http://example.com/ad.mp4", "not a local video file" },
        { "relative/ad.mp4", "not a local video file" },
    };

    [SkippableTheory]
    [MemberData(nameof(Unplayable))]
    public void A_file_that_cannot_be_played_reports_one_error_and_nothing_else(string which, string reason)
    {
        Skip.If(files.Missing is not null, files.Missing);
        using var host = Hosts.New();
        // Capture starts before the player exists, so an error logged right away is caught too.
        var log = host.Runtime.Logger.StartCapture();
        string url = which switch
        {
            "missing" => Path.Combine(files.Folder, "gone.mp4"),
            "broken" => files.Broken,
            "text" => files.Text,
            _ => which,
        };
        var (player, seen) = NewPlayer(url);
        player.Play();
        Assert.True(host.RunUntilRealtime(() => seen.Errors.Count > 0, Patience));
        // Gives a second error, or a late prepared or end event, time to show up before the counts
        // are checked.
        host.Run(0.5);

        var error = Assert.Single(seen.Errors);
        Assert.Contains(reason, error);
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message == error);
        Assert.Equal((0, 0), (seen.Prepared, seen.Ended));
        Assert.False(player.isPrepared || player.isPlaying);
    }

    [SkippableFact]
    public void Without_the_decoder_installed_the_player_reports_an_error()
    {
        Skip.If(files.Missing is not null, files.Missing);
        // The path is static and outlives this test, so it is put back in the finally block even
        // when an assertion fails. Otherwise later tests would not find the tool.
        var probe = FfmpegTools.FfprobePath;
        FfmpegTools.FfprobePath = Path.Combine(files.Folder, "no-such-ffprobe");
        try
        {
            using var host = Hosts.New();
            var (player, seen) = NewPlayer(files.TwoSeconds);
            player.Play();
            Assert.True(host.RunUntilRealtime(() => seen.Errors.Count > 0, Patience));
            Assert.Contains("install the ffmpeg package", Assert.Single(seen.Errors));
        }
        finally
        {
            FfmpegTools.FfprobePath = probe;
        }
    }

    [SkippableFact]
    public void Destroying_the_player_or_closing_the_game_ends_its_decoder()
    {
        Skip.If(files.Missing is not null, files.Missing);
        // There is no using here because disposing the host is itself a step of the test.
        var host = Hosts.New();
        var (first, _) = NewPlayer(files.TwoSeconds);
        var (second, _) = NewPlayer(files.TwoSeconds);
        // Prepared and not playing: each decoder waits, a few pictures ahead, for the player to take them.
        first.Prepare();
        second.Prepare();
        Assert.True(host.RunUntilRealtime(() => first.isPrepared && second.isPrepared, Patience));
        Assert.Equal(2, DecoderChildren().Count);

        EngineObject.Destroy(first.gameObject);
        host.Step();
        // A process takes real time to exit, so the count is polled. Exactly one must remain:
        // destroying the first player may not end the second one's decoder.
        Assert.True(WaitFor(() => DecoderChildren().Count == 1));
        host.Dispose();
        Assert.True(WaitFor(() => DecoderChildren().Count == 0));
    }

    /// <summary>
    /// Polls without stepping the host, so the condition must come true by itself. The check after
    /// the loop catches a change during the last sleep.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    // ffmpeg processes started by this test process that are still running.
    private static List<int> DecoderChildren()
    {
        int self = Environment.ProcessId;
        var found = new List<int>();
        foreach (var p in Process.GetProcessesByName("ffmpeg"))
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{p.Id}/stat");
                // The process name stands in brackets and may itself contain spaces or brackets,
                // so the split starts after the last closing one. From "812 (ffmpeg) S 640 ..." it
                // gets "S", the state, and "640", the parent's id.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // State Z is a process that has ended but has not been collected by its parent, so
                // it does not count as running.
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == self && fields[0] != "Z") found.Add(p.Id);
            }
            catch (IOException) { }
            finally { p.Dispose(); }
        }
        return found;
    }
}
