using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>Work off the main thread finds the newest runtime, and the engine's fault hooks are process-wide, so the game's tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game statics";
}

/// <summary>
/// A headless host over a fresh data folder and a resources folder of the test's own (empty unless the test
/// writes to it). The game's singletons belong to the running runtime, so each new host starts without them.
/// </summary>
[Collection(GameCollection.Name)]
public abstract class GameTest : IDisposable
{
    private readonly string root;

    protected GameTest()
    {
        ResetTestHooks();
        root = Path.Combine(Path.GetTempPath(), "citybus-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(root, "data");
        ResourcesPath = Path.Combine(root, "resources");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(ResourcesPath);
        Host = NewHost();
    }

    /// <summary>The calendar date every test host starts on, so stamps and schedules in files repeat.</summary>
    protected static readonly DateTime PinnedDate = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    protected HeadlessHost Host { get; private set; }
    /// <summary>The desktop the game runs on: the same one across <see cref="Restart"/>, as a player's would be.</summary>
    protected HeadlessPlatform Platform { get; } = new();
    protected string DataPath { get; }
    protected string ResourcesPath { get; }
    protected List<LogEntry> Logs { get; private set; } = new();

    protected string SavePath => Path.Combine(DataPath, "SavedGame.json");

    /// <summary>The cross-promotion cache's own folder in the data folder.</summary>
    protected string CacheDir => Path.Combine(DataPath, KelvoAds.CacheFolderName);
    protected string BackupPath => SavePath + ".bak";

    /// <summary>The folder of the resources shipped with the game build.</summary>
    protected static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    private HeadlessHost NewHost(string? resources = null)
    {
        var host = new HeadlessHost(GameBoot.Named(new RuntimeOptions { DataPath = DataPath, ResourcesPath = resources ?? ResourcesPath, Platform = Platform }), pinnedUtcStart: PinnedDate);
        Logs = host.Runtime.Logger.StartCapture();
        host.Runtime.Logger.TraceEnabled = true;
        // The cross-promotion views ship with every build; a test that reaches the ad start-up finds them as the game does.
        Content.KelvoAdTemplates.Register(host.Runtime);
        Content.KelvoVideoAdTemplates.Register(host.Runtime);
        return host;
    }

    /// <summary>Simulates a new run of the app over the same data folder: a new host, and with it no singletons.</summary>
    protected void Restart(string? resources = null)
    {
        Host.Dispose();
        ResetTestHooks();
        Host = NewHost(resources);
    }

    /// <summary>What a scene controller does first: the manager, then the progress record.</summary>
    protected static void StartGame() => GameManager.Instance.InitializeGame();

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="patience"/> of real time has passed,
    /// with a short real pause between them, so an answer from loopback takes a frame or two of game time rather
    /// than however many frames a busy loop fits into the same milliseconds.
    /// </summary>
    protected bool AwaitAnswer(Func<bool> condition, TimeSpan patience)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    protected IEnumerable<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    protected IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    protected void WriteResource(string relativePath, string text)
    {
        var file = Path.Combine(ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    // The engine's fault hooks are process-wide switches for tests; the game's own statics live in the runtime.
    private static void ResetTestHooks()
    {
        AtomicFile.FaultHook = null;
        AtomicFile.ForceCopyBackup = false;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetTestHooks();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
