using BenchmarkDotNet.Attributes;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Bench;

/// <summary>
/// Frames of the real gameplay scene in the headless host at 60 frames a second, in the steady state after the
/// briefing is closed and a few seconds of warm-up. One operation is 60 frames, a second of game time, so the
/// clock ticks in every operation; the figures are per frame.
/// <list type="bullet">
/// <item><c>Level</c>: level 2 (no tutorial), its clock counting down.</item>
/// <item><c>Countdown</c>: level 2 in the clock's last 15 seconds, red and beeping each second.</item>
/// <item><c>Tutorial</c>: level 1 with the tutorial's first card up, the game frozen under it.</item>
/// <item><c>Sandbox</c>: the sandbox, its day clock running.</item>
/// </list>
/// The clock is kept from running out (and the sandbox's day from ending), so every operation measures the same
/// running level. Run with <c>--filter '*Gameplay*'</c>; <c>gameplay-allocs</c> prints what each frame allocates.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameplayBenchmarks
{
    public const int FramesPerOperation = 60;

    public static string[] Modes { get; } = { "Level", "Countdown", "Tutorial", "Sandbox" };

    [ParamsSource(nameof(Modes))]
    public string Mode = "Level";

    private GameplayRun run = null!;

    [GlobalSetup]
    public void Setup()
    {
        run = new GameplayRun(Mode);
        run.Warm();
    }

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void Frame() => run.Step(FramesPerOperation);

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();

    /// <summary>
    /// The bytes each frame of every mode allocates, over 1,200 frames after the warm-up, printed once with the
    /// first frames that allocate and the clock they showed: a quick way to find what allocates.
    /// </summary>
    public static void Report()
    {
        const int frames = 1200;
        foreach (var mode in Modes)
        {
            using var r = new GameplayRun(mode);
            r.Warm();
            long total = 0, worst = 0;
            var allocating = new List<string>();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                r.Step(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                worst = Math.Max(worst, bytes);
                if (bytes > 0 && allocating.Count < 8) allocating.Add($"frame {i}: {bytes} B at {r.ClockText}");
            }
            Console.WriteLine($"{mode,-9} {total / (double)frames,8:0.0} B/frame on average over {frames} frames, {worst} B in the worst one");
            foreach (var line in allocating) Console.WriteLine("          " + line);
        }
    }
}

/// <summary>The gameplay scene over a data folder of its own and the shipped resources, in a headless host.</summary>
internal sealed class GameplayRun : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly string mode;
    private FGL_GameController controller = null!;

    public GameplayRun(string mode)
    {
        this.mode = mode;
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (!Directory.Exists(resources)) throw new DirectoryNotFoundException($"No shipped resources at {resources}");
        Directory.CreateDirectory(dataDir);
        host = new HeadlessHost(new RuntimeOptions { DataPath = dataDir, ResourcesPath = resources });

        // Entered from the menus (not started on its own), so the scene plays the level and mode chosen here.
        var gm = GameManager.Instance;
        gm.SessionStartScene = Scenes.LevelSelection;
        gm.CurrentLevel = mode == "Tutorial" ? 1 : 2;
        gm.CurrentGameMode = mode == "Sandbox" ? GameMode.SandboxMode : GameMode.LevelMode;
        // Every scene and template of the game, as the executable registers them: the scene then makes the sound
        // controller and the settings dialog the splash would have left, so music and effects play as in the game.
        GameBoot.RegisterScenes(host.Runtime);
        host.Runtime.Scenes.LoadFirstScene(GamePlayScene.Name);
        host.Step();
        controller = EngineObject.FindObjectOfType<FGL_GameController>()
            ?? throw new InvalidOperationException("The gameplay scene has no controller");
    }

    /// <summary>Closes the briefing (starting level 1's tutorial) and runs a few seconds.</summary>
    public void Warm()
    {
        host.Runtime.MakeCurrent();
        controller.HideLevelBrief();
        if (mode == "Tutorial")
        {
            // The briefing's PLAY button also starts the tutorial; its first card comes up a second later.
            var tutorial = EngineObject.FindObjectOfType<GameTutorial>(includeInactive: true)
                ?? throw new InvalidOperationException("Level 1 has no tutorial");
            tutorial.gameObject.SetActive(true);
        }
        for (int i = 0; i < 5; i++) Step(GameplayBenchmarks.FramesPerOperation);
        if (GameManager.Instance.CurrentGameState != GameState.GameResumed && mode != "Tutorial")
            throw new InvalidOperationException($"The {mode} run is not playing after the warm-up: {GameManager.Instance.CurrentGameState}");
    }

    public void Step(int frames)
    {
        // Topped up before it runs out: outside the countdown well before the last 15 seconds, so it never turns red.
        if (mode == "Countdown")
        {
            if (controller.LevelTime is < 3 or > 15) controller.LevelTime = 15;
        }
        else if (controller.LevelTime < 60)
        {
            controller.LevelTime = 600;
        }
        var day = controller.SandboxLevel;
        if (day.totalGameSeconds > 12 * 3600) day.totalGameSeconds = 6 * 3600;
        host.Step(frames);
    }

    public string ClockText => controller.Interface.TimerText?.text ?? "";

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
