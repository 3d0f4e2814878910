/*
 * Checks scene changes, both direct and in the background. Scenes are registered as builder
 * callbacks; a load request is only noted, and stepping the host carries out the change. The tests
 * then look at which objects exist, which builders ran, the reported progress and the log.
 */
namespace CityBus.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Registers two small scenes whose builders add their name to the list, so a test can tell
    /// when and how often each was built. The caller owns the returned host and must dispose of it.
    /// </summary>
    private static HeadlessHost WithScenes(List<string> built)
    {
        var host = Hosts.New();
        host.Runtime.Scenes.Register("Menu", () => { built.Add("Menu"); new GameObject("MenuCamera"); });
        host.Runtime.Scenes.Register("Game", () => { built.Add("Game"); new GameObject("Road"); });
        return host;
    }

    [Fact]
    public void Loading_replaces_scene_objects_and_keeps_persistent_ones()
    {
        var built = new List<string>();
        using var host = WithScenes(built);
        var logs = host.Runtime.Logger.StartCapture();
        SceneManager.LoadScene("Menu");
        host.Step();
        var keeper = new GameObject("Keeper");
        keeper.CreateChild("KeeperChild");
        // Only the root is marked, yet its child must survive the change too.
        EngineObject.DontDestroyOnLoad(keeper);
        var changes = new List<(string, string)>();
        // Subscribed after Menu has become active, so the list receives only the change from Menu
        // to Game.
        SceneManager.activeSceneChanged += (a, b) => changes.Add((a.name, b.name));

        SceneManager.LoadScene("Game");
        Assert.NotNull(GameObject.Find("MenuCamera")); // not before the frame ends
        host.Step();

        Assert.Null(GameObject.Find("MenuCamera"));
        Assert.NotNull(GameObject.Find("Road"));
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("Keeper/KeeperChild"));
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { ("Menu", "Game") }, changes);
        Assert.Equal(new[] { "Menu", "Game" }, built);
        Assert.Equal(new[] { "Scene loaded: Menu", "Scene loaded: Game" },
            logs.Where(l => l.Level == LogLevel.Info && l.Message.StartsWith("Scene loaded:", StringComparison.Ordinal)).Select(l => l.Message));
    }

    [Fact]
    public void Background_load_stops_at_point_nine_until_activation_is_allowed()
    {
        var built = new List<string>();
        using var host = WithScenes(built);
        SceneManager.LoadScene("Menu");
        host.Step();

        var op = SceneManager.LoadSceneAsync("Game")!;
        op.allowSceneActivation = false;
        var seen = new List<float>();
        // Twenty frames are ample for the load to reach its ceiling, and the samples show that
        // progress stays there while activation is held back.
        for (int i = 0; i < 20; i++) { host.Step(); seen.Add(op.progress); }

        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.False(op.isDone);
        // Holding back activation also holds back the builder, so the old scene stays whole.
        Assert.Equal(new[] { "Menu" }, built);
        Assert.NotNull(GameObject.Find("MenuCamera"));

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.NotNull(GameObject.Find("Road"));
    }

    [Fact]
    public void Scene_preparation_drives_progress()
    {
        using var host = Hosts.New();
        // Each yielded value is the fraction of preparation done, and a frame consumes one value.
        static IEnumerable<float> Prepare() { yield return 0.5f; yield return 1f; }
        host.Runtime.Scenes.Register("Big", () => new GameObject("Big"), Prepare);
        var op = SceneManager.LoadSceneAsync("Big")!;
        op.allowSceneActivation = false;
        host.Step();
        // Preparation fills the first 0.9 of the progress: 0.5 × 0.9 = 0.45, and a finished
        // preparation gives 0.9.
        Assert.Equal(0.45f, op.progress, 3);
        host.Step(2);
        Assert.Equal(0.9f, op.progress, 3);
    }

    [Fact]
    public void Unknown_scene_is_an_error_not_a_crash()
    {
        using var host = Hosts.New();
        var log = host.Runtime.Logger.StartCapture();
        SceneManager.LoadScene("Nowhere");
        // The direct and the background request each log one error, hence the count of two below;
        // the background one returns null instead of an operation.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        host.Step();
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Error));
    }
}
