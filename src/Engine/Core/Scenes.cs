namespace CityBus.Engine;

/// <summary>A loaded scene: its name and its index in the registration order.</summary>
public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid => buildIndex >= 0;
    public override string ToString() => name;
}

/// <summary>A background scene load. Progress climbs to 0.9 and waits there until activation is allowed.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal readonly string sceneName;
    internal IEnumerator<float>? preparation;
    internal float prepared;
    internal bool activating;

    internal SceneLoadOperation(string sceneName) => this.sceneName = sceneName;

    /// <summary>While false, the load stops at 0.9 and the old scene stays.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public override float progress => isDone ? 1f : Math.Min(0.9f, prepared * 0.9f);

    public string SceneName => sceneName;
}

/// <summary>Scenes by name, each made by a builder. Loading replaces every object not kept across loads.</summary>
public sealed class SceneManagerCore
{
    private sealed record Entry(string Name, int Index, Action Build, Func<IEnumerable<float>>? Prepare);

    private readonly Runtime runtime;
    private readonly Dictionary<string, Entry> scenes = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> loads = new();
    private string? pendingLoad;

    internal SceneManagerCore(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("Untitled", -1);
    }

    public Scene ActiveScene { get; private set; }
    internal Scene PersistentScene { get; } = new("DontDestroyOnLoad", -2);

    /// <summary>Raised after a load, with the old and the new active scene.</summary>
    public event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Raised after a scene's objects are built and awake.</summary>
    public event Action<Scene>? sceneLoaded;

    public IEnumerable<string> Names => scenes.Keys;

    /// <summary>Whether a scene is being prepared or waits to replace the active one at the end of the frame.</summary>
    public bool Loading => pendingLoad is not null || loads.Count > 0;

    /// <summary>
    /// Registers a scene. <paramref name="prepare"/>, if given, is stepped once per frame during a background
    /// load and yields its progress from 0 to 1 (asset loading, level generation).
    /// </summary>
    public void Register(string name, Action build, Func<IEnumerable<float>>? prepare = null)
    {
        scenes[name] = new Entry(name, scenes.TryGetValue(name, out var old) ? old.Index : scenes.Count, build, prepare);
    }

    public bool Has(string name) => scenes.ContainsKey(name);

    public Scene GetSceneByName(string name) => scenes.TryGetValue(name, out var e) ? new Scene(e.Name, e.Index) : new Scene(name, -1);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            runtime.Logger.Error($"Scene '{name}' is not registered");
            return;
        }
        pendingLoad = name;
    }

    /// <summary>Builds a scene at once, outside any frame: how a host starts its first scene before drawing.</summary>
    public void LoadFirstScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            runtime.Logger.Error($"Scene '{name}' is not registered");
            return;
        }
        pendingLoad = name;
        ApplyPendingLoad();
    }

    /// <summary>Prepares a scene over the coming frames; it replaces the current one once prepared and allowed.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!scenes.TryGetValue(name, out var entry))
        {
            runtime.Logger.Error($"Scene '{name}' is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name) { preparation = (entry.Prepare?.Invoke() ?? DefaultPreparation()).GetEnumerator() };
        loads.Add(op);
        return op;
    }

    // Without a preparation step a load still takes a few frames, like reading a scene from disk.
    private static IEnumerable<float> DefaultPreparation()
    {
        const int frames = 6;
        for (int i = 1; i <= frames; i++) yield return i / (float)frames;
    }

    internal void TickLoads()
    {
        for (int i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (op.preparation is not null)
            {
                bool more;
                try { more = op.preparation.MoveNext(); }
                catch (Exception e)
                {
                    runtime.Logger.Error($"Preparing scene '{op.sceneName}' failed: {e}");
                    more = false;
                }
                if (more) op.prepared = Math.Clamp(op.preparation.Current, op.prepared, 1f);
                else { op.prepared = 1f; op.preparation.Dispose(); op.preparation = null; }
            }
            if (op.preparation is null && op.allowSceneActivation && !op.activating)
            {
                op.activating = true;
                pendingLoad = op.sceneName;
            }
        }
    }

    internal void ApplyPendingLoad()
    {
        // Kept apart from the load itself: its closure would otherwise be allocated on every frame's call.
        if (pendingLoad is not null) Load();
    }

    private void Load()
    {
        var name = pendingLoad!;
        pendingLoad = null;
        var entry = scenes[name];
        var old = ActiveScene;
        runtime.UnloadSceneObjects();
        ActiveScene = new Scene(entry.Name, entry.Index);
        try
        {
            runtime.Build(() => { entry.Build(); return 0; });
        }
        catch (Exception e)
        {
            runtime.Logger.Error($"Building scene '{name}' failed: {e}");
        }
        for (int i = loads.Count - 1; i >= 0; i--)
        {
            if (loads[i].sceneName == name && loads[i].activating)
            {
                var op = loads[i];
                loads.RemoveAt(i);
                op.MarkDone();
            }
        }
        // One line per scene change: the log then tells which screens a run went through, in order.
        runtime.Logger.Info($"Scene loaded: {name}");
        sceneLoaded?.Invoke(ActiveScene);
        activeSceneChanged?.Invoke(old, ActiveScene);
    }
}

/// <summary>Scene loading in the familiar static shape.</summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => Runtime.Current.Scenes.ActiveScene;
    public static void LoadScene(string name) => Runtime.Current.Scenes.LoadScene(name);
    public static SceneLoadOperation? LoadSceneAsync(string name) => Runtime.Current.Scenes.LoadSceneAsync(name);

    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => Runtime.Current.Scenes.activeSceneChanged += value;
        remove => Runtime.Current.Scenes.activeSceneChanged -= value;
    }

    public static event Action<Scene>? sceneLoaded
    {
        add => Runtime.Current.Scenes.sceneLoaded += value;
        remove => Runtime.Current.Scenes.sceneLoaded -= value;
    }
}
