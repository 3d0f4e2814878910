using System.Collections.Concurrent;

namespace CityBus.Engine;

/// <summary>
/// The engine a game runs in: scene objects, life cycle, time, routines, scenes, physics, UI, audio and services.
/// One runtime per host; it is "current" on the thread that drives it, and everything game-side runs there.
/// </summary>
public sealed class Runtime
{
    /// <summary>
    /// One slot per thread, so a worker thread that never called MakeCurrent sees null and Current
    /// throws there; such code has to hand work over with Post.
    /// </summary>
    [ThreadStatic] private static Runtime? current;

    /// <summary>The runtime driven by this thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime is current on this thread; create a host first");
    public static Runtime? CurrentOrNull => current;

    private static Runtime? newest;

    /// <summary>The runtime made last: the one code with no current runtime (a worker thread) belongs to.</summary>
    public static Runtime? Newest => Volatile.Read(ref newest);

    /// <summary>
    /// Holds null slots between DestroyTree and Compact, so a walk over it may meet null.
    /// </summary>
    private readonly List<GameObject> objects = new(1024);
    private readonly List<Behaviour> updates = new(1024);
    private readonly List<Behaviour> fixedUpdates = new(256);
    private readonly List<Behaviour> lateUpdates = new(256);
    private readonly List<Behaviour> guis = new(32);
    private readonly List<Behaviour> pendingStart = new(256);
    private readonly List<Behaviour> pendingAwake = new(256);
    private readonly List<EngineObject> pendingDestroy = new(64);
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private bool listsDirty;
    /// <summary>
    /// Number of Build calls in progress; Awake is held back while it is above 0.
    /// </summary>
    private int deferDepth;
    private double lastReal;
    private double fixedAccumulator;

    public Runtime(IClock clock, RuntimeOptions? options = null)
    {
        Clock = clock;
        Options = options ?? new RuntimeOptions();
        Logger = new Logger(Options.LogFilePath, Options.EchoLogsToConsole);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManagerCore(this);
        Templates = new TemplateRegistry();
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Screen = new ScreenState();
        Display = new HeadlessDisplay(Screen);
        Platform = Options.Platform ?? new HeadlessPlatform();
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        DataPath = Options.DataPath ?? DefaultDataPath(Options.ProductName);
        ResourcesPath = Options.ResourcesPath ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        Preferences = new PreferencesStore(Path.Combine(DataPath, "Preferences.json"), Logger);
        Resources = new ResourceLoader(this);
        Random = Options.RandomSeed is int seed ? new System.Random(seed) : new System.Random();
        lastReal = clock.RealSeconds;
        MakeCurrent();
        Volatile.Write(ref newest, this);
    }

    // ---------- values of the statics that belong to one run (see RuntimeSlot) ----------

    private static int slotCount;
    private readonly object slotLock = new();
    private object?[] slotValues = new object?[32];

    internal static int NewSlotIndex() => Interlocked.Increment(ref slotCount) - 1;

    internal object? SlotValue(int index)
    {
        var values = Volatile.Read(ref slotValues);
        return index < values.Length ? Volatile.Read(ref values[index]) : null;
    }

    /// <summary>Keeps <paramref name="value"/> at <paramref name="index"/> unless another thread got there first; returns what is kept.</summary>
    internal object AddSlotValue(int index, object value)
    {
        lock (slotLock)
        {
            if (SlotValue(index) is { } kept) return kept;
            if (index >= slotValues.Length)
            {
                var grown = new object?[Math.Max(index + 1, slotValues.Length * 2)];
                Array.Copy(slotValues, grown, slotValues.Length);
                Volatile.Write(ref slotValues, grown);
            }
            Volatile.Write(ref slotValues[index], value);
            return value;
        }
    }

    public IClock Clock { get; }
    public RuntimeOptions Options { get; }
    public TimeState TimeState { get; } = new();
    public Logger Logger { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public SceneManagerCore Scenes { get; }
    public TemplateRegistry Templates { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    /// <summary>The window's mode, size and vertical sync; the host replaces the headless one.</summary>
    public IDisplay Display { get; set; }
    public IPlatform Platform { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public PreferencesStore Preferences { get; }
    public ResourceLoader Resources { get; }

    /// <summary>The game's global random source (see <see cref="GameRandom"/>); seeded from the options when given.</summary>
    public System.Random Random { get; set; }

    /// <summary>Per-user folder for progress, caches and logs.</summary>
    public string DataPath { get; }

    /// <summary>Folder of the shipped resources (settings assets, pictures, sounds).</summary>
    public string ResourcesPath { get; }

    public int TargetFrameRate { get; set; } = 60;
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<GameObject> Objects => objects;

    public void MakeCurrent() => current = this;

    /// <summary>Asks the host to close after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        // Set before the hooks run, so a hook that calls Quit again returns at once.
        QuitRequested = true;
        for (int i = 0; i < objects.Count; i++)
            foreach (var c in objects[i].components)
                if (c is Behaviour b && !b.IsDestroyed) Safe(b, static x => x.OnApplicationQuit());
    }

    /// <summary>Raised once by <see cref="Shutdown"/>, on the main thread, so services can cancel background work.</summary>
    public event Action? ShuttingDown;

    public bool IsShutDown { get; private set; }

    /// <summary>Called once by the host as it closes, on the main thread: sounds stop, services cancel their work.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        MakeCurrent();
        // Caught separately, so a failing audio system does not keep ShuttingDown from being
        // raised.
        try { Audio.Shutdown(); }
        catch (Exception e) { Logger.Error($"Audio shutdown failed: {e.Message}"); }
        try { ShuttingDown?.Invoke(); }
        catch (Exception e) { Logger.Error($"Shutdown hook failed: {e}"); }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // ---------- the frame ----------

    /// <summary>Runs one frame up to and including <see cref="Behaviour.LateUpdate"/>. The host draws after it.</summary>
    public void Tick()
    {
        MakeCurrent();
        var t = TimeState;
        double now = Clock.RealSeconds;
        double realDelta = Math.Max(0, now - lastReal);
        lastReal = now;
        t.frameCount++;
        t.unscaledDeltaTime = (float)realDelta;
        t.unscaledTime = now;
        float clamped = (float)Math.Min(realDelta, t.maximumDeltaTime);
        t.deltaTime = clamped * t.timeScale;
        t.time += t.deltaTime;

        Input.Smooth(t.unscaledDeltaTime);
        long mark = AllocationMark();
        DrainQueue();
        NoteAllocations(typeof(ConcurrentQueue<Action>), mark);
        mark = AllocationMark();
        Scenes.TickLoads();
        NoteAllocations(Scenes.GetType(), mark);
        mark = AllocationMark();
        Ui.ProcessInput();
        NoteAllocations(Ui.GetType(), mark);
        mark = AllocationMark();
        RunPendingStarts();
        NoteAllocations(typeof(Behaviour), mark);

        int steps = FixedStep.Advance(ref fixedAccumulator, t.deltaTime, t.fixedDeltaTime, 8);
        for (int s = 0; s < steps; s++)
        {
            t.inFixedTimeStep = true;
            t.fixedTime += t.fixedDeltaTime;
            Run(fixedUpdates, static b => b.FixedUpdate());
            mark = AllocationMark();
            Physics.Step(t.fixedDeltaTime);
            NoteAllocations(Physics.GetType(), mark);
            Routines.NoteFixedStep();
            t.inFixedTimeStep = false;
        }

        mark = AllocationMark();
        RunPendingStarts();
        NoteAllocations(typeof(Behaviour), mark);
        Run(updates, static b => b.Update());
        mark = AllocationMark();
        Scheduler.Tick();
        NoteAllocations(typeof(Scheduler), mark);
        mark = AllocationMark();
        Routines.Tick();
        NoteAllocations(typeof(RoutineRunner), mark);
        Run(lateUpdates, static b => b.LateUpdate());
        mark = AllocationMark();
        Audio.Tick();
        NoteAllocations(Audio.GetType(), mark);
    }

    /// <summary>Calls <see cref="Behaviour.OnGUI"/> on every behaviour that draws labels.</summary>
    public void RunGui()
    {
        Ui.BeginGui();
        Run(guis, static b => b.OnGUI());
    }

    /// <summary>Applies what the frame asked for: destruction, then a scene change.</summary>
    public void EndFrame()
    {
        long mark = AllocationMark();
        FlushDestroy();
        Scenes.ApplyPendingLoad();
        FlushDestroy();
        Input.EndFrame();
        if (listsDirty) Compact();
        NoteAllocations(typeof(EngineObject), mark);
    }

    private void DrainQueue()
    {
        // Only what was queued before this frame, so a callback that posts again waits a frame.
        int n = mainThreadQueue.Count;
        while (n-- > 0 && mainThreadQueue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Logger.Error($"Main-thread callback failed: {e}"); }
        }
    }

    /// <summary>
    /// When set, the bytes each behaviour type allocates in its frame calls (fixed update, update, late update,
    /// GUI) are added up here: the allocation profile of a frame loop that should allocate nothing. Main thread only.
    /// </summary>
    public Dictionary<Type, long>? AllocationsByBehaviour { get; set; }

    /// <summary>The allocated-bytes mark to pass to <see cref="NoteAllocations"/>; 0 while no profile is kept.</summary>
    public long AllocationMark() => AllocationsByBehaviour is null ? 0 : GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Adds what the main thread allocated since <paramref name="mark"/> to <paramref name="section"/>'s count in the profile, if one is kept.</summary>
    public void NoteAllocations(Type section, long mark)
    {
        if (AllocationsByBehaviour is not { } profile) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes > 0) profile[section] = profile.GetValueOrDefault(section) + bytes;
    }

    private void Run(List<Behaviour> list, Action<Behaviour> call)
    {
        int count = list.Count;
        var profile = AllocationsByBehaviour;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.started || !b.isActiveAndEnabled) continue;
            long before = profile is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { call(b); }
            catch (Exception e) { Logger.Error($"{b.GetType().Name} on '{b.name}' failed: {e}"); }
            if (profile is null) continue;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) profile[b.GetType()] = profile.GetValueOrDefault(b.GetType()) + bytes;
        }
    }

    private void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Logger.Error($"{b.GetType().Name} on '{SafeName(b)}' failed: {e}"); }
    }

    private static string SafeName(Component c) => c.IsAttached ? c.gameObject.name : "?";

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Count is read on each turn, so a behaviour enabled by another's Start is started in the
        // same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.started || b.IsDestroyed) continue;
            // It leaves the queue unstarted; clearing the flag lets EnableNow queue it again
            // later.
            if (!b.isActiveAndEnabled) { b.startQueued = false; continue; }
            // Set first, so a Start that throws still counts as done and the frame hooks follow.
            b.started = true;
            Safe(b, static x => x.Start());
        }
        pendingStart.Clear();
    }

    // ---------- objects and life cycle ----------

    internal void Register(GameObject go)
    {
        objects.Add(go);
        go.hierarchyActive = go.selfActive;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) { (c as IRuntimeComponent)?.OnAttached(this); return; }
        // A behaviour joins just the lists whose hook it has. It may be listed long before it
        // awakens, and Run passes over it until it has started.
        var h = b.hooks;
        if (h.Update) updates.Add(b);
        if (h.FixedUpdate) fixedUpdates.Add(b);
        if (h.LateUpdate) lateUpdates.Add(b);
        if (h.OnGUI) guis.Add(b);
        (c as IRuntimeComponent)?.OnAttached(this);
        // On an inactive object Awake waits until Propagate finds the object active.
        if (!b.gameObject.activeInHierarchy) return;
        if (deferDepth > 0) { pendingAwake.Add(b); return; }
        Awaken(b);
    }

    private void Awaken(Behaviour b)
    {
        if (b.awoken || b.IsDestroyed) return;
        // Set before the call, so an Awake that toggles its own object is not run twice.
        b.awoken = true;
        // Awake runs for a disabled behaviour too; OnEnable and Start need it enabled.
        Safe(b, static x => x.Awake());
        // Checked again because Awake may have destroyed or disabled the behaviour.
        if (!b.IsDestroyed && b.isActiveAndEnabled) EnableNow(b);
    }

    /// <summary>
    /// The enabledCalled flag keeps OnEnable and OnDisable in pairs, whichever route leads here.
    /// The startQueued flag keeps a behaviour that is switched off and on before its Start from
    /// being queued twice.
    /// </summary>
    private void EnableNow(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        Safe(b, static x => x.OnEnable());
        if (!b.started && !b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
    }

    /// <summary>
    /// Does nothing unless OnEnable has been called, so a behaviour that was never enabled gets no
    /// OnDisable.
    /// </summary>
    private void DisableNow(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Safe(b, static x => x.OnDisable());
    }

    /// <summary>Builds objects with Awake held back until the whole tree exists (templates and scenes).</summary>
    public T Build<T>(Func<T> build)
    {
        deferDepth++;
        try { return build(); }
        finally
        {
            deferDepth--;
            // The outermost Build alone flushes, and it does so even when build throws.
            if (deferDepth == 0) FlushAwake();
        }
    }

    private void FlushAwake()
    {
        // Awake may create more objects; they are awoken in the same pass.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            // A Build inside an Awake flushes and clears this same list, after which the outer
            // loop finds it empty and ends.
            var b = pendingAwake[i];
            // An object switched off meanwhile is dropped here; Propagate awakens it when it
            // becomes active.
            if (b.IsAttached && b.gameObject.activeInHierarchy) Awaken(b);
        }
        pendingAwake.Clear();
    }

    internal void RefreshActivation(GameObject go)
    {
        bool parentActive = go.transform.parent is null || go.transform.parent.gameObject.hierarchyActive;
        Propagate(go, parentActive);
    }

    internal void OnParentChanged(GameObject go) => RefreshActivation(go);

    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.selfActive && !go.IsDestroyed;
        if (now != go.hierarchyActive)
        {
            go.hierarchyActive = now;
            if (!now)
            {
                Routines.StopAllOn(go);
                Scheduler.CancelAllOn(go);
            }
            // Copies, since the calls may add or remove components: kept lists, so showing and hiding in play allocates nothing.
            var components = Snapshot(componentLists, go.components);
            try
            {
                foreach (var c in components)
                {
                    if (c is not Behaviour b) continue;
                    if (!now) DisableNow(b);
                    else if (b.IsDestroyed) continue;
                    else if (deferDepth > 0 && !b.awoken) pendingAwake.Add(b);
                    else if (!b.awoken) Awaken(b);
                    else if (b.enabled) EnableNow(b);
                }
            }
            finally { Return(componentLists, components); }
            foreach (var c in go.components)
                (c as IActivationListener)?.OnActivationChanged(now);
        }
        var children = Snapshot(childLists, go.transform.children);
        try
        {
            foreach (var child in children) Propagate(child.gameObject, go.hierarchyActive);
        }
        finally { Return(childLists, children); }
    }

    private readonly Stack<List<Component>> componentLists = new();
    private readonly Stack<List<Transform>> childLists = new();

    private static List<T> Snapshot<T>(Stack<List<T>> spare, List<T> source)
    {
        var copy = spare.Count > 0 ? spare.Pop() : new List<T>(Math.Max(4, source.Count));
        copy.AddRange(source);
        return copy;
    }

    private static void Return<T>(Stack<List<T>> spare, List<T> copy)
    {
        copy.Clear();
        spare.Push(copy);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            if (!b.awoken) Awaken(b); else EnableNow(b);
        }
        else DisableNow(b);
    }

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        // Flagged at once, so the finders skip it for the rest of the frame although its last
        // hooks run later.
        MarkDestroyed(obj);
        pendingDestroy.Add(obj);
    }

    private void MarkDestroyed(EngineObject obj)
    {
        obj.IsDestroyed = true;
        if (obj is GameObject go)
        {
            foreach (var c in go.components) c.IsDestroyed = true;
            foreach (var child in go.transform.children) MarkDestroyed(child.gameObject);
        }
    }

    private void FlushDestroy()
    {
        // Count is read on each turn, so whatever an OnDestroy hook asks to destroy goes in the
        // same flush.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case GameObject go: DestroyTree(go); go.transform.SetParentQuiet(null); break;
                case Component c: DestroyComponent(c); break;
            }
        }
        pendingDestroy.Clear();
    }

    private void DestroyTree(GameObject go)
    {
        // Children go first, so a parent's OnDestroy runs after theirs.
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        Routines.StopAllOn(go);
        Scheduler.CancelAllOn(go);
        foreach (var c in go.components) Finish(c);
        go.hierarchyActive = false;
        int idx = objects.IndexOf(go);
        // The slot is emptied instead of removed, so other objects keep their index until Compact.
        if (idx >= 0) objects[idx] = null!;
        listsDirty = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c is Transform) return;
        if (c is Behaviour b) { Routines.StopAll(b); Scheduler.Cancel(b, null); }
        Finish(c);
        // DestroyTree leaves components in place because it is walking that list; a single
        // destroyed component is taken out here.
        if (c.IsAttached) c.gameObject.components.Remove(c);
    }

    private void Finish(Component c)
    {
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            // OnDisable comes before OnDestroy, and a behaviour that never awoke gets neither.
            DisableNow(b);
            if (b.awoken) Safe(b, static x => x.OnDestroy());
            listsDirty = true;
        }
        (c as IRuntimeComponent)?.OnDetached(this);
    }

    private static readonly Predicate<GameObject> NullObject = o => o is null;
    private static readonly Predicate<Behaviour> DeadBehaviour = b => b is null || b.IsDestroyed;

    private void Compact()
    {
        objects.RemoveAll(NullObject);
        updates.RemoveAll(DeadBehaviour);
        fixedUpdates.RemoveAll(DeadBehaviour);
        lateUpdates.RemoveAll(DeadBehaviour);
        guis.RemoveAll(DeadBehaviour);
        listsDirty = false;
    }

    /// <summary>Destroys, at once, every root object of a scene that is not kept across loads.</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var go in objects.ToArray())
        {
            // Requests go to roots alone, since MarkDestroyed and DestroyTree cover their
            // children; a persistent root therefore keeps its whole tree.
            if (go is null || go.IsDestroyed || go.transform.parent is not null) continue;
            if (go.persistent) continue;
            RequestDestroy(go);
        }
        FlushDestroy();
    }

    internal void MoveToPersistentScene(GameObject go)
    {
        go.scene = Scenes.PersistentScene;
        foreach (var c in go.transform.children) MoveToPersistentScene(c.gameObject);
    }

    // ---------- finding ----------

    internal GameObject? FindByName(string name)
    {
        // "Canvas/Panel/Title" looks up "Canvas" by name, then hands "Panel/Title" to its
        // transform. The first part may match any active object, not just a root.
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            var root = FindByName(parts[0]);
            return root?.transform.Find(parts[1])?.gameObject;
        }
        foreach (var go in objects)
            if (go is not null && !go.IsDestroyed && go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (go is not null && !go.IsDestroyed && go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in objects)
            if (go is not null && !go.IsDestroyed && go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in objects)
        {
            if (go is null || go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            // Disabled components match as well; includeInactive concerns the object alone.
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var go in objects)
        {
            if (go is null || go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Tells every live behaviour that the app was paused or resumed by the platform.</summary>
    public void SendApplicationPause(bool paused)
    {
        foreach (var go in objects.ToArray())
        {
            if (go is null || go.IsDestroyed) continue;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.isActiveAndEnabled) Safe(b, x => x.OnApplicationPause(paused));
        }
    }

    private static string DefaultDataPath(string product)
        => DataFolder.Default(product, out var problem) ?? throw new InvalidOperationException($"No data folder: {problem}");
}

/// <summary>Engine-side components that keep their own registries (colliders, cameras, audio sources, UI).</summary>
public interface IRuntimeComponent
{
    /// <summary>
    /// Called as the component is added, before its Awake and even on an inactive object.
    /// </summary>
    void OnAttached(Runtime runtime);
    /// <summary>
    /// Called on destruction, after OnDisable and OnDestroy.
    /// </summary>
    void OnDetached(Runtime runtime);
}

/// <summary>Told when the object it sits on becomes active or inactive in the hierarchy.</summary>
public interface IActivationListener
{
    /// <summary>
    /// For either change, the call comes after the object's behaviours had their OnEnable or
    /// OnDisable.
    /// </summary>
    void OnActivationChanged(bool active);
}

/// <summary>How a runtime is set up by its host; the names of the game it runs come from the game's app.</summary>
public sealed record RuntimeOptions
{
    public string? DataPath { get; init; }
    public string? ResourcesPath { get; init; }
    public string? LogFilePath { get; init; }
    public bool EchoLogsToConsole { get; init; }
    public string ProductName { get; init; } = "Game";
    public string CompanyName { get; init; } = "";
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "";
    /// <summary>
    /// When left null, the runtime uses a HeadlessPlatform, which records requests instead of
    /// carrying them out.
    /// </summary>
    public IPlatform? Platform { get; init; }
    /// <summary>Seed of the global random source, for repeatable runs; a fresh seed when not given.</summary>
    public int? RandomSeed { get; init; }
}
