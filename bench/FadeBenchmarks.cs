using BenchmarkDotNet.Attributes;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Bench;

/// <summary>
/// A scene change through the fade in the headless host at 60 frames a second: the frames from the
/// <c>LoadScene</c> call to the first frame of the new scene with the cover gone, and the cost of that change.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FadeBenchmarks
{
    private FadeScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new FadeScene(1.0 / 60.0);
        scene.Change();
    }

    /// <summary>One whole change, from the request to the uncovered new scene (about 80 frames).</summary>
    [Benchmark]
    public int SceneChangeThroughFade() => scene.Change();

    /// <summary>One frame of the fader's animator in the middle of a fade.</summary>
    [Benchmark]
    public void FaderAnimatorStep()
    {
        var a = scene.Animator;
        if (!a.IsInState("FadeOut")) a.Play("FadeOut", 0.1f);
        a.Step(1f / 600f);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    /// <summary>Frame counts of a change for a few frame rates and time scales; deterministic, so printed once.</summary>
    public static void Report()
    {
        Console.WriteLine("fps  timeScale  fade(s)  expected frames  measured frames  cover at switch");
        foreach (var (fps, scale) in new[] { (60, 1f), (60, 0.01f), (30, 1f), (144, 1f) })
        {
            using var s = new FadeScene(1.0 / fps);
            Time.timeScale = scale;
            int frames = s.Change();
            double fade = 2.0 * FaderTemplates.ClipLength / FGLSettings.GetFadeSpeed();
            int expected = (int)Math.Ceiling(fade * fps - 1e-3);
            Console.WriteLine($"{fps,3}  {scale,9}  {fade,7:0.000}  {expected,15}  {frames,15}  {s.AlphaAtSwitch,15}");
        }
    }
}

/// <summary>Two scenes and a fade system in a headless host of its own.</summary>
internal sealed class FadeScene : IDisposable
{
    private readonly HeadlessHost host;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "citybus-bench", Guid.NewGuid().ToString("N"));
    private readonly FadeSystem? fadeSystem;
    private FadeSystem fade => fadeSystem!;
    private bool Alive => fadeSystem is not null;
    private bool inB;

    public FadeScene(double frameSeconds)
    {
        host = new HeadlessHost(new RuntimeOptions { DataPath = dataDir }, frameSeconds);
        var rt = host.Runtime;
        FaderTemplates.Register(rt);
        rt.Scenes.Register("A", () => Build("A"));
        rt.Scenes.Register("B", () => Build("B"));
        rt.Scenes.sceneLoaded += _ => AlphaAtSwitch = Alive ? Group.alpha : -1;
        rt.Scenes.LoadFirstScene("A");
        fadeSystem = new GameObject("FadeSystem").AddComponent<FadeSystem>();
        Animator = fade.GetComponentInChildren<Animator>()!;
    }

    public Animator Animator { get; }
    public float AlphaAtSwitch { get; private set; } = -1;
    private CanvasGroup Group => fade.GetComponentInChildren<CanvasGroup>()!;

    private static void Build(string name)
    {
        var canvas = UiFactory.CreateCanvas("Canvas " + name);
        UiFactory.Button(canvas.transform, "Go", name, Color.white);
    }

    /// <summary>Changes to the other scene; answers the frames until the new scene shows with the cover gone.</summary>
    public int Change()
    {
        host.Runtime.MakeCurrent();
        var target = inB ? "A" : "B";
        inB = !inB;
        fade.LoadScene(target);
        int frames = 0;
        do
        {
            host.Step();
            frames++;
        }
        while (frames < 10_000 && !(host.Runtime.Scenes.ActiveScene.name == target && Group.alpha == 0f && Animator.IsInState("Idle")));
        return frames;
    }

    public void Dispose()
    {
        // The fade system is one per process; destroying it lets the next host have its own.
        host.Runtime.MakeCurrent();
        EngineObject.Destroy(fade.gameObject);
        host.Step();
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
