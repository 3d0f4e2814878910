using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The gameplay scene's controller, found by <see cref="GameManager.InitializeGC"/> on the object tagged
/// "GameController". The level flow is not here yet: the entry points note what they were asked.
/// </summary>
public class FGL_GameController : Behaviour
{
    // Scene configuration, set by the scene's builder (in the order the level flow reads them).
    public Scenes PreviousScene = Scenes.SplashScreen;
    public Scenes NextScene = Scenes.SplashScreen;
    public bool EnableLoadingScreen;
    public GameMode ModeType = GameMode.LevelMode;
    public int StartLevel;
    public int currentLevel;
    public int currentSandboxLevel;
    public bool DebugStartPlayer;
    public int StartPlayer;
    public int LevelTime;
    public int TotalObjectives;
    public int CompletedObjectives;
    public int RemainingObjectives;
    public GamePlayUI Interface = new();
    public bool DeactivateOnStart;
    public PlayerAttributesGameplay[] Players = Array.Empty<PlayerAttributesGameplay>();
    public bool EnableBriefing;
    public LevelData[] Levels = Array.Empty<LevelData>();
    public bool EnableSurvivalBriefing;
    public LevelData SurvivalLevel = new();
    public bool EnableSandboxBriefing;
    public SandboxData SandboxLevel = new();
    public bool EnableReason;
    public GameOverReason[] Reasons = Array.Empty<GameOverReason>();
    public float GameWinDelay;
    public float GameLooseDelay;
    public int PlayableLevels = 10;
    public int currentPlayer;
    public int minutes, seconds;
    public string currentTime = "";
    public int Rewardamount;
    public int ObjectiveMarkerCount;
    public GameObject? MainPlayer;
    public Scenes CurrentScene = Scenes.SplashScreen;
    public bool StartLoadNextScene;
    public int reward;
    public float TimePerct;

    /// <summary>Calls received so far, e.g. "CheckLevelStatus(0)", in order.</summary>
    internal readonly List<string> Calls = new();

    // Buttons of the gameplay screen.
    public void HideLevelBrief() => Calls.Add("HideLevelBrief()");
    public void PauseGame() => Calls.Add("PauseGame()");
    public void ResumeGame() => Calls.Add("ResumeGame()");
    public void OpenSettings() => Calls.Add("OpenSettings()");
    public void LoadCurrentLevel() => Calls.Add("LoadCurrentLevel()");
    public void LoadNextLevel() => Calls.Add("LoadNextLevel()");
    public void LoadPreviousLevel() => Calls.Add("LoadPreviousLevel()");

    public void CheckLevelStatus(int reasonIndex) => Calls.Add($"CheckLevelStatus({reasonIndex})");

    public void TaskComplete() => Calls.Add("TaskComplete()");

    public void DayComplete() => Calls.Add("DayComplete()");

    public void SwitchPlayer(int index, bool active) => Calls.Add($"SwitchPlayer({index},{(active ? "true" : "false")})");

    protected override void OnDestroy()
    {
        // The manager must not keep a controller of a scene that is gone.
        GameManager.ForgetGameController(this);
    }
}
