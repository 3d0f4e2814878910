using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>What the executable needs to start the game in a runtime: its scenes and the first one.</summary>
public static class GameBoot
{
    public const string DefaultScene = SplashScene.Name;

    // The game's names, as its app hands them to the runtime (Application.productName and the rest).
    public const string ProductName = "City Bus";
    public const string CompanyName = "Kelvo Interactive";
    public const string Identifier = "com.kelvo.citybus";

    /// <summary>The name of the game's folder in the per-user data folder.</summary>
    public const string DataFolderName = "CityBus";

    /// <summary><paramref name="options"/> with the game's names.</summary>
    public static RuntimeOptions Named(RuntimeOptions options)
        => options with { ProductName = ProductName, CompanyName = CompanyName, Identifier = Identifier };

    /// <summary>Registers every scene of the game with the runtime.</summary>
    public static void RegisterScenes(Runtime runtime)
    {
        Platform.AnalyticsSdkTemplate.Register(runtime);
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        runtime.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        runtime.Scenes.Register(WelcomeScene.Name, WelcomeScene.Build);
        runtime.Scenes.Register(LevelSelectionScene.Name, LevelSelectionScene.Build);
        runtime.Scenes.Register(PlayerSelectionScene.Name, PlayerSelectionScene.Build);
        runtime.Scenes.Register(GamePlayScene.Name, GamePlayScene.Build);
        runtime.Scenes.Register(VTDemoScene.Name, VTDemoScene.Build);
        runtime.Scenes.Register(DemoTestScene.Name, DemoTestScene.Build);
        FaderTemplates.Register(runtime);
        ConsentDialogueTemplates.Register(runtime);
        SettingsPanel.Register(runtime);
        StorePanel.Register(runtime);
        KelvoAdTemplates.Register(runtime);
        KelvoVideoAdTemplates.Register(runtime);
    }

    /// <summary>
    /// Draws the pictures the first scene's persistent panels are built with (the icons), builds the JSON contracts
    /// of the records read at start (settings, progress) and runs the digest once, on workers. Safe on any thread and
    /// needs no runtime; the executable starts it in its first moment, so the first scene does not pay for it (a
    /// picture still being drawn when the scene asks for it is waited for). The store's pictures are left to
    /// <see cref="DrawStoreArt"/>.
    /// </summary>
    public static WarmUpWork WarmUp()
    {
        var pictures = DrawnPixels.Prepare(Icons.Pictures(), workers: 2);
        // Each record's contract on a worker of its own: the project settings are read first, the mediation
        // settings next, the progress on the first frame.
        var settings = Task.Run(() => Json.FromJson<FGLSettings>(Json.ToJson(new FGLSettings())));
        var mediation = Task.Run(() => Json.FromJson<VTSettings>(Json.ToJson(new VTSettings())));
        var progress = Task.Run(() =>
        {
            var save = Json.ToJson(new SaveData(), prettyPrint: true);
            Json.FromJsonOverwrite(save, new SaveData());
            FGL_SaveSystem.HashGenerator(save);
            Json.ToJson(new FGLSettings(), prettyPrint: true);
        });
        return new WarmUpWork(settings, Task.WhenAll(settings, mediation, progress, pictures));
    }

    /// <summary>The warm-up's work: the project settings' contract (what the first scene reads first), and all of it.</summary>
    public readonly record struct WarmUpWork(Task Settings, Task All);

    /// <summary>
    /// Draws the store window's pictures on workers; the task ends when they are drawn. The splash starts it once
    /// its first frame is on screen, and builds the store window when it ends.
    /// </summary>
    public static Task DrawStoreArt() => DrawnPixels.Prepare(StoreArt.Pictures());

    /// <summary>
    /// Registers the scenes and builds the start scene; false (logged) when there is no such scene. With
    /// <paramref name="autopilot"/> the built-in driver plays: the menus too, unless the game starts in gameplay.
    /// <paramref name="phase"/> is told as each step ends (the start-up log line times them).
    /// </summary>
    public static bool Start(Runtime runtime, string? scene, bool autopilot = false, Action<string>? phase = null)
    {
        RegisterScenes(runtime);
        phase?.Invoke("templates");
        var name = string.IsNullOrWhiteSpace(scene) ? DefaultScene : scene;
        if (!runtime.Scenes.Has(name))
        {
            runtime.Logger.Error($"There is no scene '{name}'. Scenes: {string.Join(", ", runtime.Scenes.Names)}");
            return false;
        }
        // Builders lay their screens out for the project's orientation, and the first one is built before any
        // controller has started the game manager that applies the project settings.
        FGLSettings.OverrideSharedData();
        runtime.Scenes.LoadFirstScene(name);
        phase?.Invoke("first scene");
        KeyBindings.ApplyToAxes(runtime.Input);
        DisplayKeys.Ensure();
        MenuKeys.Ensure();
        if (autopilot) StartAutopilot(playMenus: name != GamePlayScene.Name);
        return true;
    }

    /// <summary>
    /// Creates the start-up synchronisation's object ("FGL_Initializer", kept across scenes) unless the run
    /// already has one; call once the backend settings are final. It then reaches the backend on its own.
    /// </summary>
    public static FGL_Initializer StartSynchronisation()
    {
        var existing = EngineObject.FindObjectOfType<FGL_Initializer>(includeInactive: true);
        if (existing is not null) return existing;
        var go = new GameObject("FGL_Initializer");
        return go.AddComponent<FGL_Initializer>();
    }

    /// <summary>Creates the reminder notification's manager ("FGL_NotificationManager", kept across scenes) unless the run has one.</summary>
    public static FGL_NotificationManager StartNotifications()
        => EngineObject.Alive(FGL_NotificationManager.Instance) ? FGL_NotificationManager.Instance! : new GameObject("FGL_NotificationManager").AddComponent<FGL_NotificationManager>();

    /// <summary>The autopilot's object, kept across scenes: the driver and, with <paramref name="playMenus"/>, the menu player.</summary>
    public static GameObject StartAutopilot(bool playMenus)
    {
        var go = new GameObject("Autopilot");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Autopilot>();
        go.AddComponent<AutopilotMenus>().PlayMenus = playMenus;
        Log.Info(playMenus ? "Autopilot on: it plays the menus and every level in turn" : "Autopilot on: it drives the level");
        return go;
    }
}
