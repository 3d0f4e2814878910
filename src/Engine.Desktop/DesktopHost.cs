using Raylib_cs;

namespace CityBus.Engine.Desktop;
/// <summary>
/// Runs a game in a raylib window: real input, the lit scene, the UI, sound, screenshots. Only one can be open
/// per process (raylib has one window); everything here runs on the thread that created the host.
/// </summary>
public sealed class DesktopHost : GameHost
{
    private static int openCount;

    private readonly DesktopHostOptions options;
    private readonly InputMapper input = new();
    private readonly TextureCache textures;
    private readonly FontSet fonts;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly List<UiDrawCommand> uiCommands = new(512);
    private RaylibAudioDevice? audio;
    private RenderTexture2D sceneTarget;
    private bool hasSceneTarget;
    private int appliedFps = -1;
    private bool drawing;
    private string? pendingScreenshot;
    private bool disposed;
    private long sceneDone, sceneSubmitted;

    private static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public DesktopHost(DesktopHostOptions? options = null, RuntimeOptions? runtimeOptions = null)
        : base(new SystemClock(), WithPlatform(runtimeOptions))
    {
        this.options = options ?? new DesktopHostOptions();
        if (Interlocked.Increment(ref openCount) != 1)
        {
            Interlocked.Decrement(ref openCount);
            throw new InvalidOperationException("A desktop window is already open in this process");
        }
        // Glyph rasterising needs no window: it runs on workers while the window opens.
        var preparedFonts = FontSet.Prepare(this.options.FontPath, this.options.BoldFontPath);
        Thread? beside = null;
        try
        {
            // Before either thread can log through raylib.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // What is built beside the window is laid out for the size asked for; the window's own size follows.
            Runtime.Screen.Width = Math.Max(64, this.options.Width);
            Runtime.Screen.Height = Math.Max(64, this.options.Height);
            beside = StartBesideWindow();
            OpenWindow();
            WindowOpened = System.Diagnostics.Stopwatch.GetTimestamp();
            textures = new TextureCache(Runtime.Logger);
            fonts = new FontSet(Runtime.Logger, preparedFonts.GetAwaiter().GetResult());
            scene = new SceneRenderer();
            ui = new UiRenderer(fonts, textures);
            JoinBesideWindow(ref beside);
            Runtime.Screen.Width = Raylib.GetScreenWidth();
            Runtime.Screen.Height = Raylib.GetScreenHeight();
            Runtime.Display = new DesktopDisplay(this.options.VSync, this.options.Uncapped);
        }
        catch
        {
            // The work beside the window must be over before what it uses is closed.
            if (beside is not null) { beside.Join(); besideFault = null; }
            audio?.Dispose();
            scene?.Dispose();
            fonts?.Dispose();
            textures?.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Runtime.Logger.Dispose();
            Interlocked.Decrement(ref openCount);
            throw;
        }
    }

    /// <summary>Raised on the main thread after each frame of <see cref="Run"/> with its whole duration in seconds.</summary>
    public event Action<double>? FrameTimed;

    /// <summary>Raised once, on the main thread, when the first frame is on screen.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Raised on the main thread as each frame starts drawing, after the frame's updates.</summary>
    public event Action? Drawing;

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Shapes drawn and culled in the last frame, for overlays and benchmarks.</summary>
    public int ShapesDrawn => scene.DrawnCount;
    public int ShapesCulled => scene.CulledCount;

    /// <summary>
    /// Called every frame after the UI model's commands are collected and before they are drawn, on the main
    /// thread; may append its own commands (debug overlays, tests).
    /// </summary>
    public Action<List<UiDrawCommand>>? UiOverlay { get; set; }

    private Exception? besideFault;

    // The sound device and the options' work that needs no window run on a thread of their own while this one opens
    // the window: neither touches the window, and the window's opening is most of the time to the first frame.
    private Thread StartBesideWindow()
    {
        var work = options.WhileWindowOpens;
        var thread = new Thread(() =>
        {
            try
            {
                Runtime.MakeCurrent();
                if (options.Audio)
                {
                    var device = new RaylibAudioDevice(Runtime.Logger);
                    Volatile.Write(ref audio, device);
                    Runtime.Audio.Device = device;
                }
                work?.Invoke(Runtime);
            }
            catch (Exception e)
            {
                besideFault = e;
            }
        })
        { IsBackground = true, Name = "Start-up" };
        thread.Start();
        return thread;
    }

    // Waits for the work beside the window, and throws here what it threw.
    private void JoinBesideWindow(ref Thread? beside)
    {
        beside!.Join();
        beside = null;
        if (besideFault is { } fault)
        {
            besideFault = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        }
    }

    private static RuntimeOptions WithPlatform(RuntimeOptions? o)
    {
        o ??= new RuntimeOptions();
        return o.Platform is not null ? o : o with { Platform = new DesktopPlatform() };
    }

    private void OpenWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display: set DISPLAY (for example run under Xvfb)");
        DisplayKeeper.Hold();
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync && !options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Multisampled = options.Msaa && !RendersInSoftware();
        if (options.Msaa && !Multisampled)
            Runtime.Logger.Info("No graphics device: drawing in software, without multisampling");
        if (Multisampled) Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint); else Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady() && Multisampled)
        {
            Multisampled = false;
            Runtime.Logger.Warning("The window did not open with multisampling; trying without");
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there an OpenGL 3.3 display?)");
        // Escape belongs to the game (pause), not to raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Resizable) Raylib.SetWindowMinSize(320, 240);
        ApplyTargetFps();
    }

    /// <summary>When the window was open (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), for start-up timing.</summary>
    public long WindowOpened { get; private set; }

    /// <summary>Whether the window was opened with 4× multisampling (the High level's anti-aliasing).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>
    /// True when OpenGL will be drawn by the CPU: asked for through Mesa's variables, or a Linux machine without any
    /// graphics device node. Multisampling there costs about as much as the whole rest of the frame.
    /// </summary>
    internal static bool RendersInSoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri", "*", SearchOption.TopDirectoryOnly).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void ApplyTargetFps()
    {
        int fps = options.Uncapped ? 0 : Runtime.TargetFrameRate;
        if (fps == appliedFps) return;
        appliedFps = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, or a time or first-frame limit is reached; however it
    /// ends, the runtime then quits (behaviours get their quit call).
    /// </summary>
    public void Run()
    {
        var start = Runtime.Clock.RealSeconds;
        while (!disposed && !Raylib.WindowShouldClose() && !Runtime.QuitRequested)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            RunFrame();
            FrameTimed?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds);
            if (options.ExitAfterFirstFrame && FramesDrawn >= 1) break;
            if (options.QuitAfterSeconds is { } limit && Runtime.Clock.RealSeconds - start >= limit) break;
        }
        Runtime.Quit();
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames (tests, tools), unless the window closes first.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Raylib.WindowShouldClose() && !Runtime.QuitRequested; i++) RunFrame();
    }

    protected override void PollInput()
    {
        ApplyTargetFps();
        input.Poll(Runtime.Input, Runtime.Screen);
        polled = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private long polled;

    /// <summary>Where the last frame's time went, for the frame-stats line.</summary>
    public FrameSections LastSections { get; private set; }

    protected override void Draw()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        drawing = true;
        try
        {
            Drawing?.Invoke();
            DrawContent(runGui: true);
            if (pendingScreenshot is { } path)
            {
                pendingScreenshot = null;
                WritePng(path);
            }
        }
        finally
        {
            drawing = false;
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            LastSections = new FrameSections(
                Ms(polled, t0), Ms(t0, sceneSubmitted == 0 ? sceneDone : sceneSubmitted),
                sceneSubmitted == 0 ? 0 : Ms(sceneSubmitted, sceneDone), Ms(sceneDone, t3), Ms(t3, t4),
                scene.BatchCount, scene.TrianglesSubmitted, ui.DrawnCount, scene.ChunkBuilds);
            FramesDrawn++;
            if (FramesDrawn == 1) FirstFrameDrawn?.Invoke();
            if (FramesDrawn % 300 == 0) textures.Sweep();
        }
    }

    private void DrawContent(bool runGui)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        long mark = Runtime.AllocationMark();
        DrawScene(w, h);
        Runtime.NoteAllocations(typeof(SceneRenderer), mark);
        Rlgl.DrawRenderBatchActive();
        sceneDone = System.Diagnostics.Stopwatch.GetTimestamp();
        if (runGui) Runtime.RunGui();
        uiCommands.Clear();
        try
        {
            mark = Runtime.AllocationMark();
            Runtime.Ui.BuildDrawList(uiCommands);
            UiOverlay?.Invoke(uiCommands);
            Runtime.NoteAllocations(typeof(UiDrawCommand), mark);
        }
        catch (Exception e)
        {
            Runtime.Logger.Error($"Building the UI failed: {e}");
        }
        ui.Draw(uiCommands, w, h);
    }

    /// <summary>Scene size in pixels for the quality level: the window scaled by the level's render scale.</summary>
    internal static (int Width, int Height) SceneSize(QualityLevel level, int width, int height)
        => (Math.Max(1, (int)MathF.Round(width * level.RenderScale)), Math.Max(1, (int)MathF.Round(height * level.RenderScale)));

    /// <summary>Pixels the 3D scene was drawn at in the last frame.</summary>
    public (int Width, int Height) SceneResolution { get; private set; }

    // The quality level decides the scene's resolution and draw distance. Below full scale, or without
    // anti-aliasing, the scene goes through a texture (which is never multisampled) and is stretched to the window.
    private void DrawScene(int w, int h)
    {
        var level = QualitySettings.For(Runtime).CurrentLevel;
        sceneSubmitted = 0;
        bool direct = level.RenderScale >= 0.999f && (level.AntiAliasing || !Multisampled);
        if (direct)
        {
            SceneResolution = (w, h);
            scene.Draw(Runtime, textures, w, h, level.DrawDistance, level.StaticDetail, level.RoundSides);
            return;
        }
        var (sw, sh) = SceneSize(level, w, h);
        if (!hasSceneTarget || sceneTarget.Texture.Width != sw || sceneTarget.Texture.Height != sh)
        {
            if (hasSceneTarget) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(sw, sh);
            hasSceneTarget = Raylib.IsRenderTextureValid(sceneTarget);
            if (!hasSceneTarget)
            {
                Runtime.Logger.Warning($"Could not make a {sw}×{sh} scene target; drawing at full size");
                SceneResolution = (w, h);
                scene.Draw(Runtime, textures, w, h, level.DrawDistance, level.StaticDetail, level.RoundSides);
                return;
            }
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }
        SceneResolution = (sw, sh);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(sceneTarget);
        scene.Draw(Runtime, textures, sw, sh, level.DrawDistance, level.StaticDetail, level.RoundSides);
        Rlgl.DrawRenderBatchActive();
        sceneSubmitted = System.Diagnostics.Stopwatch.GetTimestamp();
        // Leaving the target makes the software rasteriser finish its pixels here.
        Raylib.EndTextureMode();
        // Render textures are stored bottom-up, hence the negative source height. A straight copy, not blended: the
        // target holds the finished colours (see-through shapes leave alpha below one), and unblended pixels cost
        // the software rasteriser less.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Writes the frame, UI included, as a PNG (folders are created). Called during a frame it captures that frame
    /// as soon as it is drawn; between frames it draws the current state once more and captures it.
    /// </summary>
    public void TakeScreenshot(string path)
    {
        if (drawing) { pendingScreenshot = path; return; }
        Raylib.BeginDrawing();
        try
        {
            DrawContent(runGui: false);
            WritePng(path);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>Writes the frame being drawn (or else the next one) as a PNG, without drawing one of its own.</summary>
    public void ScreenshotNextFrame(string path) => pendingScreenshot = path;

    /// <summary>The pixels of the frame drawn so far (call between frames redraws it first); rows from the top.</summary>
    public DecodedImage CaptureFrame()
    {
        if (!drawing)
        {
            Raylib.BeginDrawing();
            try
            {
                DrawContent(runGui: false);
                return ReadScreen();
            }
            finally
            {
                Raylib.EndDrawing();
            }
        }
        return ReadScreen();
    }

    private static unsafe DecodedImage ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(img.Width, img.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void WritePng(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Runtime.Logger.Info($"Screenshot written to {full}");
            else Runtime.Logger.Warning($"Could not write the screenshot to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Runtime.Logger.Warning($"Could not write the screenshot to {path}: {e.Message}");
        }
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The runtime shuts down first, so that sources stop on the real device before it closes.
        base.Dispose();
        audio?.Dispose();
        Runtime.Audio.Device = new SilentAudioDevice();
        if (hasSceneTarget) Raylib.UnloadRenderTexture(sceneTarget);
        scene.Dispose();
        fonts.Dispose();
        textures.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        Interlocked.Decrement(ref openCount);
    }
}

/// <summary>
/// One frame's time by stage (milliseconds) and what it drew: the game's update, the 3D scene's submission (vertex
/// work included), its pixels (known only when the scene goes through its own target), the UI, and the buffer swap
/// (where the software rasteriser finishes the window's pixels).
/// </summary>
public readonly record struct FrameSections(double Update, double Scene, double ScenePixels, double Ui, double Present, int DrawCalls, long Triangles, int UiCommands, int ChunkBuilds);
