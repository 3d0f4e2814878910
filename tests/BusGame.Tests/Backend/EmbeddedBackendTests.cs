/*
 * Tests how an embedded backend is brought up and shut down beside the running game, with a fake
 * HTTP server answering its requests. Each test hands EmbeddedBackendLauncher a start delegate,
 * watches for the effect, and then calls StopAsync. The delegates differ in how they end: with a
 * service after a short delay, with an exception, or only when their token is cancelled. Results
 * are read from the log lines, BackendSettings and the requests the fake server recorded.
 */
using CityBus.Engine;

namespace CityBus.Tests.Backend;

using Task = System.Threading.Tasks.Task;

public sealed class EmbeddedBackendTests : GameTest, IDisposable
{
    private readonly FakeBackend server = new();

    /// <summary>
    /// This only hides the base method, so base.Dispose has to be called by hand. The class names
    /// IDisposable itself, which makes a call through that interface land here.
    /// </summary>
    public new void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    private sealed class Service(FakeBackend server) : IEmbeddedBackend
    {
        /// <summary>
        /// Counts the calls of DisposeAsync, so that a test can tell one stop from none or two.
        /// </summary>
        public int Stops;
        public string BaseAddress => server.BaseUrl;
        public string ConnectivityTestUrl => server.Url("/connectivity");
        /// <summary>
        /// The trailing slash matters: the first test expects GetRegionCheckHost to give the
        /// address back without it.
        /// </summary>
        public string RegionCheckHost => server.BaseUrl + "/";

        public ValueTask DisposeAsync()
        {
            Stops++;
            return ValueTask.CompletedTask;
        }
    }

    private IEnumerable<string> Lines => Logs.Select(l => l.Message);

    /// <summary>
    /// Callers assert the result, so a condition that is not met within 15 seconds of real time
    /// fails the test.
    /// </summary>
    private bool Await(Func<bool> condition) => Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(15));

    [Fact]
    public async Task A_started_backend_gets_the_settings_and_one_sync_that_outlives_scene_changes_then_stops_at_quit()
    {
        server.Answer("/connectivity", 200, "ok");
        server.Answer("/fgl/fetchproject.php", """{"EnableLog":true}""");
        server.Answer("/fgl/fetchadplacements.php", """{"Data":[]}""");
        var s = FGLSettings.Instance;
        (s.ProjectID, s.EnableLogs) = (101, true);
        // An empty scene to load later, which shows whether the sync object survives the change.
        Host.Runtime.Scenes.Register("Blank", () => { });
        StartGame();
        var service = new Service(server);
        var launcher = new EmbeddedBackendLauncher(Host.Runtime);
        launcher.Start(async _ =>
        {
            // Keeps the start unfinished when Start returns, so the check below finds no
            // initializer yet.
            await Task.Delay(50);
            return service;
        });
        Assert.Null(EngineObject.FindObjectOfType<FGL_Initializer>());

        Assert.True(Await(() => Lines.Contains("Forgeline: Project record fetched from server for Project ID: 101 - Platform: Google")), string.Join("\n", Lines));
        Assert.Equal((server.BaseUrl, server.Url("/connectivity"), server.BaseUrl),
            (BackendSettings.GetBaseURL(), BackendSettings.GetConnectivityTestURL(), BackendSettings.GetRegionCheckHost()));
        // A sync is already there by now, so this call must hand back that object and not make a
        // second one. The single recorded project request confirms it.
        var first = GameBoot.StartSynchronisation();
        Host.Runtime.Scenes.LoadScene("Blank");
        Host.Step(2);
        Assert.Same(first, Assert.Single(EngineObject.FindObjectsOfType<FGL_Initializer>()));
        Assert.Equal(1, server.Received.Count(r => r.Path == "/fgl/fetchproject.php"));

        await launcher.StopAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(1, service.Stops);
        Assert.Contains("Built-in backend stopped", Lines);
    }

    [Fact]
    public async Task A_backend_that_cannot_start_is_one_error_line_and_the_game_runs_on_its_stored_settings()
    {
        // These addresses are in place before the launch, and the failed start must leave them
        // untouched.
        BackendSettings.Override("http://stored.example", "http://stored.example/up", "");
        var launcher = new EmbeddedBackendLauncher(Host.Runtime);
        // Throws before there is a task to await; even so, the failure must end as one error line.
        launcher.Start(_ => throw new IOException("address already in use."));

        Assert.True(Await(() => Errors.Any()));
        Assert.Equal("The built-in backend could not start: address already in use. The game runs on its stored settings.", Assert.Single(Errors));
        // Ten more steps give a sync object the chance to appear before its absence is checked.
        Host.Step(10);
        Assert.Null(EngineObject.FindObjectOfType<FGL_Initializer>());
        Assert.Equal("http://stored.example", BackendSettings.GetBaseURL());
        await launcher.StopAsync(TimeSpan.FromSeconds(5));
        Assert.DoesNotContain("Built-in backend stopped", Lines);
    }

    [Fact]
    public async Task Quitting_while_the_backend_still_starts_calls_the_start_off_instead_of_waiting_for_it()
    {
        var launcher = new EmbeddedBackendLauncher(Host.Runtime);
        // Completed inside the delegate, so the test calls StopAsync only once the start is under
        // way.
        var called = new TaskCompletionSource();
        launcher.Start(async token =>
        {
            called.SetResult();
            await Task.Delay(Timeout.Infinite, token);
            return new Service(server);
        });
        await called.Task.WaitAsync(TimeSpan.FromSeconds(10));

        var stop = launcher.StopAsync(TimeSpan.FromSeconds(30));
        // WhenAny gives back the task that ends first. The stop may take 30 seconds but has to
        // beat a 10 second delay, so sitting out its allowance fails the test.
        Assert.Same(stop, await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(10))));
        Host.Step(3);
        Assert.Empty(Errors);
        Assert.Empty(Warnings);
    }
}
