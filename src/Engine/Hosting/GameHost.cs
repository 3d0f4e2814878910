namespace CityBus.Engine;

/// <summary>Owns a runtime and drives its frames. Subclasses supply devices (window, sound) or none.</summary>
public abstract class GameHost : IDisposable
{
    protected GameHost(IClock clock, RuntimeOptions options)
    {
        Runtime = new Runtime(clock, options);
    }

    public Runtime Runtime { get; }

    /// <summary>One whole frame: input, the runtime's phases, drawing and labels, then end-of-frame changes.</summary>
    public void RunFrame()
    {
        Runtime.MakeCurrent();
        PollInput();
        Runtime.Tick();
        Draw();
        Runtime.EndFrame();
    }

    /// <summary>Reads device input into <see cref="Runtime.Input"/> before the frame runs.</summary>
    protected virtual void PollInput() { }

    /// <summary>Draws the frame and runs <see cref="Runtime.RunGui"/>; the headless host only runs the labels.</summary>
    protected virtual void Draw() => Runtime.RunGui();

    public virtual void Dispose()
    {
        Runtime.Shutdown();
        Runtime.Logger.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// No window, no GPU, no sound device: each frame advances the game's time by a fixed step, while dates written
/// to files stay the machine's (unless pinned). Deterministic, so tests drive it with <see cref="Step"/> and <see cref="Run"/>.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly ManualClock clock;

    /// <param name="pinnedUtcStart">A calendar date to start from, for tests; the machine's clock when null.</param>
    public HeadlessHost(RuntimeOptions? options = null, double frameSeconds = 1.0 / 60.0, DateTime? pinnedUtcStart = null)
        : this(new ManualClock(pinnedUtcStart), options, frameSeconds) { }

    private HeadlessHost(ManualClock clock, RuntimeOptions? options, double frameSeconds)
        : base(clock, options ?? new RuntimeOptions())
    {
        this.clock = clock;
        FrameSeconds = frameSeconds;
        Runtime.Audio.Device = new RecordingAudioDevice(clock);
    }

    public double FrameSeconds { get; set; }
    public ManualClock Clock => clock;

    /// <summary>Runs <paramref name="frames"/> frames, each <see cref="FrameSeconds"/> of real time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            clock.Advance(FrameSeconds);
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        int max = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps with a real pause between frames, for work that finishes on other threads (HTTP).</summary>
    public bool RunUntilRealtime(Func<bool> condition, TimeSpan timeout)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Step();
            System.Threading.Thread.Yield();
        }
        return condition();
    }
}
