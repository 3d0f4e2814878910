namespace CityBus.Engine;

/// <summary>Where a video player reads its file from.</summary>
public enum VideoSource { Url = 0 }

/// <summary>What a player does with a file's sound. Only <see cref="None"/> is supported: videos play silent.</summary>
public enum VideoAudioOutputMode { None = 0, Direct = 1 }

public delegate void VideoPlayerEvent(VideoPlayer source);
public delegate void VideoErrorEvent(VideoPlayer source, string message);

/// <summary>
/// Plays a local video file into <see cref="targetTexture"/>, which a raw image shows. Decoding runs on a
/// background thread (ffmpeg); the player's clock is real time, unaffected by the time scale, and each frame
/// shows the picture due at <see cref="time"/>: when the game runs slower than the video, pictures in
/// between are skipped, so a video never falls behind its own rate; when the decoder falls behind, the clock
/// holds on the picture it waits for. Notifications are raised on the main thread during
/// <see cref="Update"/>. With the frame-stepped headless clock the player waits for each due picture instead,
/// so tests see every frame at its exact time.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    // A decoder that produces nothing for this long while a frame is due is given up.
    private static readonly TimeSpan FrameWait = TimeSpan.FromSeconds(10);
    private static readonly byte[] Blank = new byte[4];
    // How far the clock may run ahead of a decoder that cannot keep up before it holds.
    private const double MaxLead = 0.5;

    private string urlValue = "";
    private VideoDecodeSession? session;
    private VideoInfo? info;
    private string? infoPath;
    private FrameRing? shownRing;
    private int shownSlot = -1;
    private double clock;
    private double nextFrameTime;
    private bool playWhenPrepared;
    private bool ended;
    private bool preparedRaised;
    private bool failed;
    private bool audioWarned;
    private VideoAudioOutputMode audioMode;

    /// <summary>Raised once per prepare, when the first picture is ready and <see cref="length"/> is known.</summary>
    public event VideoPlayerEvent? prepareCompleted;
    /// <summary>Raised when playback reaches the end of the video (also each time round when looping).</summary>
    public event VideoPlayerEvent? loopPointReached;
    /// <summary>Raised once when the file cannot be played (missing, not a video, no decoder); logged too.</summary>
    public event VideoErrorEvent? errorReceived;
    /// <summary>Raised each time a new picture reaches <see cref="targetTexture"/>.</summary>
    public event VideoPlayerEvent? frameReady;

    public VideoSource source { get; set; } = VideoSource.Url;

    /// <summary>The full path of a local file (or a file: address). Changing it stops the current video.</summary>
    public string url
    {
        get => urlValue;
        set
        {
            value ??= "";
            if (value == urlValue) return;
            Stop();
            urlValue = value;
            info = null;
            infoPath = null;
        }
    }

    /// <summary>The picture the player draws into; made for the player when none was given.</summary>
    public Texture? targetTexture { get; set; }

    /// <summary>Off by default, so the end is reported once and playback stops on the last picture.</summary>
    public bool isLooping { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>Wait for each due picture instead of holding the clock; on by default under the frame-stepped clock.</summary>
    public bool waitForFrames { get; set; }

    /// <summary>
    /// Pictures no wider than this many pixels (same shape), for a view that shows the video small: less to
    /// decode, copy and upload each frame. 0, the default, keeps the file's own size. Applies from the next
    /// <see cref="Prepare"/>; <see cref="width"/> and <see cref="height"/> stay the file's.
    /// </summary>
    public int maxPictureWidth { get; set; }

    public VideoAudioOutputMode audioOutputMode
    {
        get => audioMode;
        set
        {
            audioMode = value;
            if (value != VideoAudioOutputMode.None && !audioWarned)
            {
                audioWarned = true;
                Log.Warning("Video sound is not supported: videos play silent");
            }
        }
    }

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused => isPrepared && !isPlaying && playStarted;
    private bool playStarted;

    /// <summary>Seconds played.</summary>
    public double time => clock;
    /// <summary>Length in seconds; 0 until the file was first prepared, then kept (also while it starts over).</summary>
    public double length => info?.Length ?? 0;
    public float frameRate => (float)(info?.FrameRate ?? 0);
    public ulong frameCount => (ulong)(info?.FrameCount ?? 0);
    public int width => info?.Width ?? 0;
    public int height => info?.Height ?? 0;
    /// <summary>Index of the picture on screen, -1 before the first.</summary>
    public long frame { get; private set; } = -1;

    /// <summary>Pictures shown and pictures skipped since the last prepare; for measurements.</summary>
    public long framesShown { get; private set; }
    public long framesSkipped { get; private set; }
    /// <summary>Pictures the decoder has produced in this pass.</summary>
    public long framesDecoded => session?.FramesDecoded ?? 0;

    protected internal override void Awake()
    {
        waitForFrames = RuntimeOf.Clock is ManualClock;
        RuntimeOf.ShuttingDown += EndSession;
        if (playOnAwake && urlValue.Length > 0) Play();
    }

    protected internal override void OnDestroy()
    {
        RuntimeOf.ShuttingDown -= EndSession;
        EndSession();
    }

    /// <summary>Starts reading the file; <see cref="prepareCompleted"/> follows once the first picture is ready.</summary>
    public void Prepare()
    {
        if (session is not null || isPrepared) return;
        failed = false;
        preparedRaised = false;
        var path = LocalPath(urlValue);
        if (path is null)
        {
            Fail($"'{urlValue}' is not a local video file");
            return;
        }
        if (!File.Exists(path))
        {
            Fail($"video file '{path}' does not exist");
            return;
        }
        if (infoPath != path) info = null;
        infoPath = path;
        BeginPass(path);
    }

    /// <summary>Plays from where it stands; prepares first when needed, and starts over after the end.</summary>
    public void Play()
    {
        if (!isPrepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        if (ended && infoPath is not null)
        {
            Restart(infoPath);
            playWhenPrepared = true;
            return;
        }
        isPlaying = true;
        playStarted = true;
    }

    public void Pause()
    {
        isPlaying = false;
        playWhenPrepared = false;
    }

    /// <summary>Stops decoding and goes back to the start; the last picture stays in the texture.</summary>
    public void Stop()
    {
        EndSession();
        isPrepared = false;
        isPlaying = false;
        playStarted = false;
        playWhenPrepared = false;
        ended = false;
        clock = 0;
        frame = -1;
    }

    /// <summary>Stops and lets go of the picture memory; the texture is left a single blank pixel.</summary>
    public void ReleaseRenderTarget()
    {
        Stop();
        GiveBackShown();
        shownRing = null;
        targetTexture?.SetPixels(1, 1, Blank);
    }


    protected internal override void Update()
    {
        var s = session;
        if (s is null) return;
        if (s.State == VideoDecodeSession.Phase.Failed)
        {
            Fail(s.Error ?? "it could not be decoded");
            return;
        }
        if (s.State == VideoDecodeSession.Phase.Probing) return;

        if (!isPrepared)
        {
            // Prepared means the first picture is on screen, so a view never shows an empty frame.
            var ring = s.Ring!;
            if (!ring.TryPeek(out _))
            {
                if (ring.Drained) Fail("the file holds no pictures");
                return;
            }
            info = s.Info;
            ShowNext(ring);
            framesShown++;
            isPrepared = true;
            if (!preparedRaised)
            {
                preparedRaised = true;
                Raise(prepareCompleted);
            }
            if (playWhenPrepared && session == s)
            {
                playWhenPrepared = false;
                isPlaying = true;
                playStarted = true;
            }
            return;
        }
        if (!isPlaying) return;

        // A decoder far behind holds the clock (buffering), so a slow machine shows every picture, late, rather
        // than skipping most of them. After a stall of the game the pictures due are skipped and the few queued
        // catch the clock up within a few frames.
        bool starved = !waitForFrames && s.State == VideoDecodeSession.Phase.Decoding && s.FramesDecoded / info!.FrameRate < clock - MaxLead;
        if (!starved) clock += Time.unscaledDeltaTime;
        Advance(s);
    }

    private void Advance(VideoDecodeSession s)
    {
        var ring = s.Ring!;
        int taken = 0;
        bool atEnd = false;
        while (true)
        {
            // Every picture already due: the newest is shown, the older ones are skipped.
            while (ring.TryPeek(out double due) && due <= clock + 1e-6)
            {
                ShowNext(ring);
                taken++;
            }
            if (ring.TryPeek(out _)) break;
            if (ring.Drained)
            {
                double end = Math.Max(info!.Length, s.FramesDecoded / info.FrameRate);
                if (clock + 1e-6 >= end)
                {
                    clock = end;
                    atEnd = true;
                }
                break;
            }
            if (nextFrameTime > clock + 1e-6) break;
            // The decoder is behind the picture now due: on the real clock it is shown when it comes.
            if (!waitForFrames) break;
            if (!ring.WaitForFrame(FrameWait))
            {
                Fail("the decoder stopped delivering pictures");
                return;
            }
        }
        if (taken > 0)
        {
            framesShown++;
            framesSkipped += taken - 1;
            Raise(frameReady);
        }
        if (atEnd && session == s && isPlaying) Ended();
    }

    private void ShowNext(FrameRing ring)
    {
        int slot = ring.Take(out double shownAt);
        if (slot < 0) return;
        GiveBackShown();
        shownRing = ring;
        shownSlot = slot;
        frame = (long)Math.Round(shownAt * info!.FrameRate);
        nextFrameTime = (frame + 1) / info.FrameRate;
        targetTexture ??= Texture.FromPixels(1, 1, new byte[4]);
        targetTexture.SetPixels(ring.Width, ring.Height, ring.Buffer(slot));
    }

    private void GiveBackShown()
    {
        if (shownSlot >= 0) shownRing?.Return(shownSlot);
        shownSlot = -1;
    }

    private void Ended()
    {
        isPlaying = false;
        ended = true;
        Raise(loopPointReached);
        if (isLooping && !isPlaying && infoPath is not null && session is not null)
        {
            Restart(infoPath);
            playWhenPrepared = true;
        }
    }

    // Another pass over the same file: no second probe, and the buffers are reused when the last pass is over.
    private void Restart(string path)
    {
        isPrepared = false;
        isPlaying = false;
        preparedRaised = true;
        BeginPass(path);
    }

    private void BeginPass(string path)
    {
        var old = session;
        FrameRing? reuse = null;
        if (old is not null)
        {
            reuse = old.ThreadDone ? old.Ring : null;
            old.Dispose();
        }
        session = null;
        if (reuse is not null)
        {
            // The ring still holds the picture on screen; every other slot is free again.
            reuse.Reset(ReferenceEquals(reuse, shownRing) ? shownSlot : -1);
        }
        clock = 0;
        frame = -1;
        nextFrameTime = 0;
        ended = false;
        framesShown = framesSkipped = 0;
        var s = new VideoDecodeSession(path, info, reuse, maxPictureWidth);
        session = s;
        s.Start();
    }

    private void EndSession()
    {
        session?.Dispose();
        session = null;
    }

    private void Fail(string reason)
    {
        EndSession();
        isPrepared = false;
        isPlaying = false;
        playWhenPrepared = false;
        if (failed) return;
        failed = true;
        string message = $"Cannot play video '{urlValue}': {reason}";
        Log.Error(message);
        var handlers = errorReceived;
        if (handlers is null) return;
        try { handlers(this, message); }
        catch (Exception e) { Log.Error($"Video error handler failed: {e}"); }
    }

    private void Raise(VideoPlayerEvent? handlers)
    {
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Error($"Video notification handler on '{name}' failed: {e}"); }
    }

    /// <summary>The local file an address names: an absolute path or a file: address; null for anything else.</summary>
    public static string? LocalPath(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(address, UriKind.Absolute, out var u) && u.IsFile ? Path.GetFullPath(u.LocalPath) : null;
        if (address.Contains("://", StringComparison.Ordinal)) return null;
        return Path.IsPathFullyQualified(address) ? Path.GetFullPath(address) : null;
    }
}
