using System.Globalization;
using System.Runtime.InteropServices;
using CityBus.Engine;
using CityBus.Engine.Desktop;
using CityBus.Platform;

namespace CityBus.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var warmUp = StartWarmUp();
        // Before the options are read: the window's libraries load meanwhile (a run without a window has no use for them).
        if (!args.Contains("--headless")) GraphicsPreload.Start();

        var options = AppOptions.Parse(args, Console.Out, Console.Error, out int exit);
        if (options is null) return exit;
        exit = GameDataFolder.Open(options.DataDir, Console.Error, out var data, out var folderLock);
        if (exit != 0) return exit;
        using var held = folderLock;
        try
        {
            return options.Headless ? RunHeadless(options, data) : RunWindow(options, data, warmUp);
        }
        catch (Exception e)
        {
            // One line for the player; the whole trace only when asked for.
            Console.Error.WriteLine($"City Bus stopped: {e.Message}");
            if (options.Verbose) Console.Error.WriteLine(e);
            return 1;
        }
    }

    private static RuntimeOptions RuntimeOptionsFor(AppOptions o, string data)
    {
        return GameBoot.Named(new RuntimeOptions
        {
            DataPath = data,
            LogFilePath = Path.Combine(data, "Player.log"),
            EchoLogsToConsole = true,
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
            RandomSeed = o.Seed,
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        });
    }

    // Start-up work that needs no window, runtime or options runs on workers from the first moment; a failure only
    // costs time. The task ends once the settings' JSON contracts are built (the rest may still be under way).
    private static Task StartWarmUp() => Task.Run(async () =>
    {
        try
        {
            var work = GameBoot.WarmUp();
            _ = work.All.ContinueWith(t => Skipped(t.Exception!.GetBaseException()), CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            await work.Settings.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { Skipped(e); }
    });

    private static void Skipped(Exception e) => Console.Error.WriteLine($"Warm-up skipped: {e.Message}");

    private static int RunWindow(AppOptions o, string data, Task warmUp)
    {
        var phases = new StartupPhases();
        Boot? boot = null;
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Width = o.Width,
            Height = o.Height,
            QuitAfterSeconds = o.QuitAfter,
            ExitAfterFirstFrame = o.ExitAfterFirstFrame,
            Uncapped = o.FrameStats is not null,
            // Nothing on the way to the first scene needs the window, so it is built while the window opens.
            WhileWindowOpens = runtime =>
            {
                phases.Mark("runtime and sound");
                // The first scene reads the settings first: their contracts are being built already, not built twice at once.
                warmUp.Wait();
                phases.Mark("settings contracts");
                Greet(o, runtime, "");
                boot = BootScene(o, runtime, phases.Mark);
            },
        }, RuntimeOptionsFor(o, data));
        phases.Beside();
        if (o.FrameStats is { } frames) MeasureFrames(host, frames, o.Scene);
        using var sceneShots = o.ScreenshotEachScene is { } folder ? new SceneScreenshots(host, folder) : null;
        if (sceneShots is not null) host.Runtime.Logger.Info($"Saving a picture of every scene to {sceneShots.Folder}");
        EmbeddedBackendLauncher? backend = null;
        try
        {
            if (boot is null) return 2;
            // At the start of the second frame: the backend's own start-up would otherwise compete with the first
            // frame's, and a run that ends with its first frame has nothing to start and stop.
            backend = FinishBoot(o, host.Runtime, boot, start => host.FirstFrameDrawn += () => host.Runtime.Post(start), phases.Mark);
            if (o.Quality is { } q) QualitySettings.For(host.Runtime).Set(q);
            if (o.OpenStore) OpenStoreOverMainMenu(host.Runtime);
            var windowMs = phases.Ms(host.WindowOpened);
            var sceneMs = phases.Now;
            host.FirstFrameDrawn += () => host.Runtime.Logger.Info($"Start-up: window {windowMs} ms, first scene {sceneMs} ms ({phases}), first frame {phases.Now} ms");
            host.Run();
            if (o.ExitAfterFirstFrame) Console.Out.WriteLine("first frame drawn");
            if (o.Screenshot is not null)
            {
                host.TakeScreenshot(Path.GetFullPath(o.Screenshot));
                host.Runtime.Logger.Info($"Screenshot saved to {Path.GetFullPath(o.Screenshot)}");
            }
            return 0;
        }
        finally
        {
            Stop(backend);
        }
    }

    private static void Greet(AppOptions o, Runtime runtime, string how)
    {
        runtime.Logger.TraceEnabled = o.Verbose;
        runtime.Logger.Info($"City Bus {runtime.Options.Version}{how}; data folder {runtime.DataPath}");
    }

    /// <summary>What <see cref="BootScene"/> chose: the built-in backend to start, if any, and the ad network.</summary>
    private sealed record Boot(Func<CancellationToken, Task<IEmbeddedBackend>>? BuiltIn, TestAdNetwork Ads);

    // The store built with the main menu opens at the start of the menu's first frame.
    private static void OpenStoreOverMainMenu(Runtime runtime) => runtime.Scenes.sceneLoaded += scene =>
    {
        if (scene.name == Content.MainMenuScene.Name) runtime.Post(() => FGL_StoreManager.Instance?.OpenStore(false));
    };

    /// <summary>
    /// What a window run and a headless one start alike before the first scene's window is needed: the backend
    /// settings, the ad networks, the first scene. Needs no window (a window run does it while the window opens).
    /// Null (logged) when there is no such scene. <paramref name="phase"/> is told as each step ends.
    /// </summary>
    private static Boot? BootScene(AppOptions o, Runtime runtime, Action<string> phase)
    {
        if (o.Testing)
        {
            FGLSettings.UseTestingStage();
            runtime.Logger.Info("Testing stage: frame-rate readout, development buttons and the progress reset are on");
        }
        var builtIn = ChooseBackend(o, runtime);
        // The service starts only after the first frame, but a first scene other than the splash can ask it at once:
        // whatever asks waits for its address instead of trying the shipped one.
        if (builtIn is not null) BackendSettings.MarkPending();
        phase("settings");
        var ads = InstallAdNetworks(runtime);
        phase("ad networks");
        if (!GameBoot.Start(runtime, o.Scene, o.Autopilot, phase)) return null;
        phase("input");
        return new Boot(builtIn, ads);
    }

    /// <summary>
    /// The rest of the start, on the main thread once the display is there: the quit signals, the stored display
    /// settings, and the
    /// backend — the built-in one, or the synchronisation at once. What the first frame does not need (the built-in
    /// backend, reminders) goes through <paramref name="afterFirstFrame"/>. Returns the built-in backend's launcher.
    /// </summary>
    private static EmbeddedBackendLauncher? FinishBoot(AppOptions o, Runtime runtime, Boot boot, Action<Action> afterFirstFrame, Action<string> phase)
    {
        // Once the window is open: the graphics driver's start sets signal handlers of its own, which would take
        // the place of these.
        QuitOnSignals(runtime);
        DisplaySettings.ApplyStored(runtime.Display, keepWindowSize: o.WindowGiven);
        phase("display");
        // Delivering and rescheduling reminders touches the desktop's notifications; nothing on the first frame shows them.
        afterFirstFrame(() => GameBoot.StartNotifications());
        StartAdPreview(boot.Ads);
        if (boot.BuiltIn is not { } builtIn)
        {
            GameBoot.StartSynchronisation();
            return null;
        }
        var launcher = new EmbeddedBackendLauncher(runtime);
        afterFirstFrame(() => launcher.Start(builtIn));
        return launcher;
    }

    /// <summary>
    /// Points the backend settings at the backend of this run: none (--offline) or another server (--backend-url),
    /// and returns null; or, by default, returns how to start the built-in one, whose launcher starts the
    /// synchronisation itself once the service answers.
    /// </summary>
    private static Func<CancellationToken, Task<IEmbeddedBackend>>? ChooseBackend(AppOptions o, Runtime runtime)
    {
        if (o.Offline)
        {
            BackendSettings.UseNone();
            runtime.Logger.Info("Offline: no backend this run; the game runs on its stored settings");
            return null;
        }
        if (o.BackendUrl is { } url)
        {
            var baseUrl = url.TrimEnd('/');
            BackendSettings.Override(baseUrl, o.ConnectivityUrl ?? baseUrl + "/connectivity", baseUrl);
            runtime.Logger.Info($"Backend: {UrlPolicy.ForLog(baseUrl)}");
            return null;
        }
        var log = runtime.Logger;
        return BuiltInBackend.Starter(runtime.DataPath, o.DataDir is not null, FGLSettings.GetSignature(), FGLSettings.GetProjectID(),
            m => log.Info(m.StartsWith("Backend", StringComparison.Ordinal) ? m : "Backend: " + m));
    }

    // The local test network and the analytics file stand in for the ad SDKs; before the first scene, which may ask for ads.
    private static TestAdNetwork InstallAdNetworks(Runtime runtime)
    {
        // Events carry the real time they happen at, whatever clock drives the frames.
        var (network, analytics) = PlatformSdks.Install(runtime, new SystemClock());
        runtime.Logger.Info($"Ads: {TestAdNetwork.NetworkName} test network; analytics to {analytics.FilePath}");
        PlatformSdks.StartUpload(runtime, analytics);
        return network;
    }

    // An ad on screen from the start, for pictures and frame timing (see PlatformSdks.PreviewVariable).
    private static void StartAdPreview(TestAdNetwork network)
    {
        if (Environment.GetEnvironmentVariable(PlatformSdks.PreviewVariable) is { Length: > 0 } spec) PlatformSdks.StartPreview(network, spec);
    }

    private static readonly List<PosixSignalRegistration> quitSignals = new();

    /// <summary>
    /// Ctrl+C in the terminal, or a stop from the session or a service manager: the game quits as from its own exit
    /// button, on the main thread, so the built-in backend stops cleanly and the log is complete. A second signal
    /// ends the process at once, for a game that no longer answers.
    /// </summary>
    private static void QuitOnSignals(Runtime runtime)
    {
        int received = 0;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            quitSignals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1) return;
                context.Cancel = true;
                var name = context.Signal;
                runtime.Post(() =>
                {
                    runtime.Logger.Info($"{name} received: quitting");
                    runtime.Quit();
                });
            }));
    }

    // Before the host closes, so the last lines still reach the log.
    // The last analytics events are sent first, while the built-in backend still runs.
    private static void Stop(EmbeddedBackendLauncher? backend)
    {
        if (MediationSdk.Analytics is JsonlAnalytics analytics) PlatformSdks.FinishAnalytics(analytics);
        backend?.StopAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Times the asked number of frames of steady play in one scene, then quits. A frame counts once the scene has
    /// stood for 60 frames and two seconds with no load under way: its start-up (JIT, first uploads, and the ads it
    /// asks for, which the test network answers within 1.5 s) and every scene change are left out, from the frame a
    /// load starts until the next scene has stood as long, and so are frames in any other scene (the loading
    /// screen). The scene is <paramref name="scene"/>, else the one standing when the start-up is over.
    /// </summary>
    private static void MeasureFrames(DesktopHost host, int frames, string? scene)
    {
        const int warmUp = 60;
        const double warmUpSeconds = 2;
        double settledAt = 0;
        var times = new List<double>(frames);
        var scenes = host.Runtime.Scenes;
        int settled = 0, left = 0, loads = 0, gen0 = 0, gen0Last = 0, buildsBefore = 0;
        bool loaded = false;
        long allocated = 0, lastBytes = 0;
        double update = 0, sceneMs = 0, pixels = 0, ui = 0, present = 0, calls = 0, triangles = 0;
        scenes.sceneLoaded += _ => { loaded = true; if (times.Count > 0) loads++; };
        // For finding the slowest frames and what they spent their time on: one line per counted frame.
        var perFrame = Environment.GetEnvironmentVariable("CITYBUS_FRAME_LOG") is { Length: > 0 } logPath ? new StreamWriter(logPath) : null;
        // For finding what allocates: the sampled allocations by type and the bytes of each behaviour, over the counted frames.
        var profile = Environment.GetEnvironmentVariable("CITYBUS_ALLOC_PROFILE") is "1" ? new AllocationProfile() : null;
        var byBehaviour = profile is null ? null : new Dictionary<Type, long>();
        // One frame's, added to the whole only when the frame counts.
        var frameProfile = profile is null ? null : new Dictionary<Type, long>();
        host.FrameTimed += seconds =>
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            long frameBytes = bytes - lastBytes;
            int frameGen0 = collections - gen0Last;
            gen0Last = collections;
            bool steady = !loaded && !scenes.Loading && (scene is null || scenes.ActiveScene.name == scene);
            double now = host.Runtime.Clock.RealSeconds;
            bool warm = settled >= warmUp && now - settledAt >= warmUpSeconds;
            bool counts = steady && warm && scene is not null;
            if (!steady || settled == 0) settledAt = now;
            settled = steady ? settled + 1 : 0;
            if (scene is null && warm) scene = scenes.ActiveScene.name;
            loaded = false;
            if (times.Count >= frames) return;
            if (counts)
            {
                if (times.Count == 0) buildsBefore = host.LastSections.ChunkBuilds;
                times.Add(seconds * 1000);
                allocated += frameBytes;
                gen0 += frameGen0;
                var s = host.LastSections;
                perFrame?.WriteLine($"{seconds * 1000:F2} {s} gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} bytes {frameBytes}");
                update += s.Update; sceneMs += s.Scene; pixels += s.ScenePixels; ui += s.Ui; present += s.Present; calls += s.DrawCalls; triangles += s.Triangles;
                if (frameProfile is not null && byBehaviour is not null)
                    foreach (var (type, b) in frameProfile) byBehaviour[type] = byBehaviour.GetValueOrDefault(type) + b;
            }
            else if (times.Count > 0) left++;
            // The profile listens only through frames expected to count.
            bool next = settled >= warmUp && now - settledAt >= warmUpSeconds && !scenes.Loading && scenes.ActiveScene.name == scene && times.Count < frames;
            profile?.Listen(next);
            frameProfile?.Clear();
            host.Runtime.AllocationsByBehaviour = next ? frameProfile : null;
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
            if (times.Count < frames) return;
            profile?.Dispose();
            times.Sort();
            int n = times.Count;
            double median = times[n / 2], p99 = times[(int)Math.Ceiling(n * 0.99) - 1];
            var last = host.LastSections;
            host.Runtime.Logger.Info($"Frame time over {n} frames in scene {SceneManager.GetActiveScene().name} ({host.ShapesDrawn} shapes drawn, {host.ShapesCulled} culled): median {median:F2} ms, 99th percentile {p99:F2} ms, worst {times[^1]:F2} ms, quality {QualitySettings.For(host.Runtime).CurrentLevel.Name}");
            perFrame?.Dispose();
            host.Runtime.Logger.Info($"Frame stages (mean): update {update / n:F2} ms, scene {sceneMs / n:F2} ms + pixels {pixels / n:F2} ms, UI {ui / n:F2} ms, swap {present / n:F2} ms; {calls / n:F0} scene draw calls, {triangles / n / 1000:F1}k triangles, {last.UiCommands} UI commands, {last.ChunkBuilds - buildsBefore} chunk meshes built");
            host.Runtime.Logger.Info($"Frame allocations over {n} frames: {allocated} bytes on the main thread ({(double)allocated / n:F1} a frame), {gen0} gen0 collections; left out: {loads} scene loads, {left} frames");
            if (profile is not null && byBehaviour is not null)
            {
                host.Runtime.Logger.Info($"Allocation profile (sampled, by type): {profile.Summary()}");
                var top = byBehaviour.OrderByDescending(p => p.Value).Take(15).Select(p => $"{(p.Key.DeclaringType is { } d ? d.Name + "." : "")}{p.Key.Name} {p.Value} B");
                host.Runtime.Logger.Info($"Allocation profile (frame calls, by behaviour): {(byBehaviour.Count == 0 ? "nothing" : string.Join(", ", top))}");
            }
            host.Runtime.AllocationsByBehaviour = null;
            host.Runtime.Quit();
        };
    }

    private static int RunHeadless(AppOptions o, string data)
    {
        using var host = new HeadlessHost(RuntimeOptionsFor(o, data));
        Greet(o, host.Runtime, " (headless)");
        if (o.Screenshot is not null || o.ScreenshotEachScene is not null) host.Runtime.Logger.Warning("Screenshots need a window; ignored with --headless");
        EmbeddedBackendLauncher? backend = null;
        try
        {
            if (BootScene(o, host.Runtime, _ => { }) is not { } boot) return 2;
            backend = FinishBoot(o, host.Runtime, boot, start => start(), _ => { });
            if (o.QuitAfter is { } seconds)
            {
                // Headless time is simulated: the run takes as long as the frames take, not the wall clock.
                host.Run(seconds);
                return 0;
            }
            while (!host.Runtime.QuitRequested)
            {
                host.Step();
                Thread.Sleep(TimeSpan.FromSeconds(host.FrameSeconds));
            }
            return 0;
        }
        finally
        {
            Stop(backend);
        }
    }
}
