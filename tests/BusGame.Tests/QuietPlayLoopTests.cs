using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>
/// Whole frames of the game, the UI's draw list included, allocate nothing once a scene has started: the autopilot
/// driving a level, and the menus standing. Counted on the thread that runs the frames, around a real frame loop.
/// </summary>
public sealed class QuietPlayLoopTests : GameTest
{
    private readonly List<UiDrawCommand> commands = new(512);

    private void Frame()
    {
        Host.Step();
        commands.Clear();
        long mark = Host.Runtime.AllocationMark();
        Host.Runtime.Ui.BuildDrawList(commands);
        Host.Runtime.NoteAllocations(typeof(UiDrawCommand), mark);
    }

    /// <summary>
    /// Asserts that the next <paramref name="frames"/> frames allocate nothing (and draw something); a failure names
    /// what allocated, by behaviour, routine and engine section, and says which frames allocated, how much fell
    /// outside every section, and whether the runtime compiled methods or collected on this thread meanwhile.
    /// </summary>
    private void AssertQuiet(int frames)
    {
        var profile = new Dictionary<Type, long>();
        var perFrame = new long[frames];
        Host.Runtime.AllocationsByBehaviour = profile;
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int collections = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int drawn = 0;
        for (int i = 0; i < frames; i++)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            drawn += commands.Count;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted;
        collections = GC.CollectionCount(0) - collections;
        Host.Runtime.AllocationsByBehaviour = null;
        Assert.True(drawn > 0, "the frames drew nothing");
        if (bytes == 0) return;
        long named = profile.Values.Sum();
        var allocating = perFrame.Select((b, i) => (b, i)).Where(f => f.b > 0).Take(8).Select(f => $"#{f.i} {f.b}");
        Assert.Fail($"{bytes} bytes over {frames} frames: "
            + string.Join(", ", profile.OrderByDescending(p => p.Value).Select(p => $"{p.Key.DeclaringType?.Name}.{p.Key.Name} {p.Value}"))
            + $"; outside every section {bytes - named}; in frames {string.Join(", ", allocating)}"
            + $"; {jitted} methods compiled on this thread, {collections} gen0 collections meanwhile");
    }

    // The log lines of a run are kept in memory for the other tests; here they would be strings of their own.
    private void QuietLog()
    {
        Host.Runtime.Logger.TraceEnabled = false;
        Host.Runtime.Logger.StopCapture();
    }

    [Fact]
    public void Driving_a_level_with_the_autopilot_allocates_nothing_once_under_way()
    {
        GameRandom.InitState(4);
        Assert.True(GameBoot.Start(Host.Runtime, GamePlayScene.Name, autopilot: true));
        var tutorial = EngineObject.FindObjectOfType<GameTutorial>(includeInactive: true);
        // Under way: the briefing and every card of the tutorial are behind, and the bus drives to the stop.
        Assert.True(Host.RunUntil(() => Autopilot.Instance is { Phase: AutopilotPhase.ToStop } && Time.timeScale > 0.5f
            && (tutorial is null || (tutorial.count >= tutorial.Instructions.Count && tutorial.Instructions.TrueForAll(s => s.Instruction is null || !s.Instruction.activeInHierarchy))), 90),
            $"the autopilot is {Autopilot.Instance?.Phase}, {tutorial?.count} of {tutorial?.Instructions.Count} cards shown");
        QuietLog();
        // A few seconds on the road first: the first contacts and the route's first turn have grown their lists.
        Host.Run(8);
        var bus = VehicleKit.ActiveVehicle!;
        var from = bus.transform.position;
        // Ten seconds of driving: lights, traffic and the route's turns on the way.
        AssertQuiet(600);
        Assert.True(System.Numerics.Vector3.Distance(from, bus.transform.position) > 2, $"the bus did not move from {from}");
    }

    [Theory]
    [InlineData(MainMenuScene.Name)]
    [InlineData(LevelSelectionScene.Name)]
    [InlineData(PlayerSelectionScene.Name)]
    public void A_menu_standing_allocates_nothing(string scene)
    {
        Assert.True(GameBoot.Start(Host.Runtime, scene, autopilot: false));
        QuietLog();
        // Its start-up: the build, the ads it asks for (the test network answers within 1.5 s) and the first
        // physics step that lists the city's colliders.
        Host.Run(4);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        AssertQuiet(300);
    }
}
