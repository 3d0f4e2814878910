using CityBus.Engine;

namespace CityBus;

public delegate void onGameInitialized();

/// <summary>
/// The game-wide state that outlives scene changes: choices carried from the menus into gameplay, the running
/// attempt, the bus task's shared flags, and the routing of gameplay events to the scene's controller.
/// Main thread only.
/// </summary>
public sealed class GameManager
{
    private static readonly RuntimeSlot<GameManager?> instance = new();

    /// <summary>Raised at the end of every <see cref="InitializeGame"/>.</summary>
    public event onGameInitialized? OnGameInitialized;

    public int CurrentLevel = 1;
    public int SandboxLevel = 0;
    public int CurrentPlayer = 1;
    public int Objectives = 1;
    public int RandomPeople = 0;
    public Scenes SessionStartScene = Scenes.GamePlay;
    public Scenes NextSceneToLoad = Scenes.SplashScreen;
    public GameMode CurrentGameMode = GameMode.LevelMode;
    public GameState CurrentGameState = GameState.None;
    private FGL_GameController? GC;
    public Tasks taskType = Tasks.SchoolBus;
    public PassangerState passangerstate_ = PassangerState.Riding;
    public City city_ = City.City1;
    public bool FrontDetected_bool = false;
    public bool EndDetected_bool = false;
    public bool Stop_Detected_Front = false;
    public bool Stop_Detected_End = false;
    public bool fueling = false;

    private GameManager()
    {
    }

    /// <summary>The game manager; the first use also creates the framework's persistent scene objects.</summary>
    public static GameManager Instance
    {
        get
        {
            if (instance.Value is not null) return instance.Value;
            // Published before the objects exist, so their Awake can already reach the manager.
            instance.Value = new GameManager();
            instance.Value.CreateFrameworkObjects();
            return instance.Value;
        }
    }

    private void CreateFrameworkObjects()
    {
        FGLSettings.OverrideSharedData();

        var fade = new GameObject("FadeSystem");
        fade.AddComponent<FadeSystem>();
        EngineObject.DontDestroyOnLoad(fade);

        if (EngineObject.FindObjectOfType<Vantero>(includeInactive: true) is null)
        {
            var vantero = new GameObject("Vantero");
            vantero.AddComponent<Vantero>();
            EngineObject.DontDestroyOnLoad(vantero);
        }
    }

    /// <summary>Loads the progress file on the first call of the run, then raises <see cref="OnGameInitialized"/>.</summary>
    public void InitializeGame()
    {
        if (SaveData.Instance is null)
        {
            SaveData.Instance = new SaveData();
            FGL_SaveSystem.LoadProgress();
        }
        OnGameInitialized?.Invoke();
    }

    public static bool IsSFXControllerAvailable() => EngineObject.Alive(FGL_SFXController.Instance);

    /// <summary>Registers the gameplay controller of the loaded scene (the object tagged "GameController").</summary>
    public void InitializeGC()
    {
        GC = GameObject.FindGameObjectWithTag("GameController")?.GetComponent<FGL_GameController>();
        if (GC is null) Log.Warning("GameManager.InitializeGC: no object tagged \"GameController\" with a gameplay controller in the loaded scenes");
    }

    public void ObjectiveComplete()
    {
        if (Objectives < 0) return;
        if (!HasController(nameof(ObjectiveComplete))) return;
        if (Objectives > 0) Objectives--;
        GC!.CheckLevelStatus(0);
    }

    public void GameLoose(int reasonIndex)
    {
        if (CurrentGameState == GameState.GameLoose)
        {
            Log.Warning("Game loose is being called multiple times !");
            return;
        }
        if (!HasController(nameof(GameLoose)) || GC!.RefusesLateLoss()) return;
        CurrentGameState = GameState.GameLoose;
        GC!.CheckLevelStatus(reasonIndex);
    }

    public void TaskComplete()
    {
        if (!HasController(nameof(TaskComplete))) return;
        GC!.TaskComplete();
    }

    public void DayComplete()
    {
        if (CurrentGameState == GameState.GameWin)
        {
            Log.Warning("Day Complete is being called multiple times !");
            return;
        }
        if (!HasController(nameof(DayComplete))) return;
        CurrentGameState = GameState.GameWin;
        GC!.DayComplete();
    }

    public void SwitchPlayer(int index, bool active)
    {
        if (!HasController(nameof(SwitchPlayer))) return;
        GC!.SwitchPlayer(index, active);
    }

    public void PauseTimer() => CurrentGameState = GameState.GamePaused;

    public void ResumeTimer() => CurrentGameState = GameState.GameResumed;

    // Gameplay events that arrive with no controller (outside gameplay, or before InitializeGC) change nothing.
    private bool HasController(string operation)
    {
        if (EngineObject.Alive(GC)) return true;
        GC = null;
        Log.Warning($"GameManager.{operation}: no gameplay controller is registered; ignored");
        return false;
    }

    /// <summary>Called by a controller being destroyed, so the manager never keeps one of an unloaded scene.</summary>
    internal static void ForgetGameController(FGL_GameController controller)
    {
        if (instance.Value is not null && ReferenceEquals(instance.Value.GC, controller)) instance.Value.GC = null;
    }

    internal FGL_GameController? RegisteredController => GC;
}
