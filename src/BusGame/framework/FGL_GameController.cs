using System.Globalization;
using System.Runtime.CompilerServices;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The gameplay scene's controller, on the object tagged "GameController": sets up the level (or the survival
/// run, or the sandbox), places the players, opens the objectives one by one, runs the level clock, ends the
/// attempt with its panels, ads and rewards, and serves the buttons of the gameplay screen. Gameplay code
/// reports back through <see cref="GameManager"/>. One per gameplay scene; main thread only.
/// </summary>
public partial class FGL_GameController : Behaviour
{
    private const string TimerFormat = "{0:00}:{1:00}";
    /// <summary>
    /// The last seconds of the clock, 15 down to 1, are shown in red and sounded on each tick.
    /// </summary>
    private const int CountDownSeconds = 15;
    private const int SurvivalBonusSeconds = 30;

    // Scene configuration, set by the scene's builder (in the order the level flow reads them).
    public Scenes PreviousScene = Scenes.SplashScreen;
    public Scenes NextScene = Scenes.SplashScreen;
    public bool EnableLoadingScreen;
    public GameMode ModeType = GameMode.LevelMode;
    public int StartLevel;
    /// <summary>
    /// Counts from 1, so the matching record is Levels[currentLevel - 1]. The session's value
    /// replaces it in InitializeLevel unless the game was started in this scene.
    /// </summary>
    public int currentLevel;
    /// <summary>
    /// Counts from 1 into SandboxLevel.TaskData and mirrors the game manager's SandboxLevel.
    /// </summary>
    public int currentSandboxLevel;
    public bool DebugStartPlayer;
    public int StartPlayer;
    /// <summary>
    /// Seconds left in the attempt. It is filled even for a level without a timer, because the
    /// reward percentage is worked out from it.
    /// </summary>
    public int LevelTime;
    public int TotalObjectives;
    /// <summary>
    /// Reports counted so far in level mode. It doubles as the index of the objective whose
    /// callbacks run next.
    /// </summary>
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
    /// <summary>
    /// The configured value is replaced from the settings in InitializeScene. Winning the level
    /// with this number shows the game-complete panel.
    /// </summary>
    public int PlayableLevels = 10;
    /// <summary>
    /// Counts from 1, while the PlayerIndex values in the level data count from 0, so conversions
    /// between them add or subtract one.
    /// </summary>
    public int currentPlayer;
    public int minutes, seconds;
    public string currentTime = "";
    public int Rewardamount;
    /// <summary>
    /// How many objectives have been opened so far, which makes it also the index of the next one
    /// to open.
    /// </summary>
    public int ObjectiveMarkerCount;
    /// <summary>
    /// The vehicle or figure object last activated by SwitchPlayer, kept so that the next switch
    /// knows what to hide.
    /// </summary>
    public GameObject? MainPlayer;
    public Scenes CurrentScene = Scenes.SplashScreen;
    public bool StartLoadNextScene;
    /// <summary>
    /// Last matched reward amount. It carries over between entries, since MatchReward changes it
    /// only when a condition fits.
    /// </summary>
    public int reward;
    public float TimePerct;
    /// <summary>The scene's optional frame-rate readout: shown outside production, hidden in it.</summary>
    public GameObject? FrameRateCounter;

    /// <summary>Passenger groups delivered in the running survival attempt; each one adds 30 seconds to the clock.</summary>
    public int SurvivalDeliveries;

    /// <summary>Test hook: each ad or analytics call of the level flow, as "ShowAds(LevelFailed)", right after it is made.</summary>
    internal Action<string>? AdCallMade;

    private Color timerColour = Color.white;
    private int settingsRegistrations;
    private bool survivalOver;
    // Set when this attempt's win or loss sequence starts: one ending per attempt, so rewards are paid once.
    private bool levelEnded;
    private bool dayEnded;

    /// <summary>
    /// True, with a warning, when this attempt has already ended (won, lost, or its day over): a loss reported
    /// now, say a collision during the win's delays, must not turn the ending, its state or its panels.
    /// </summary>
    internal bool RefusesLateLoss()
    {
        if (!levelEnded && !survivalOver && !dayEnded) return false;
        var what = GM.CurrentGameMode switch
        {
            GameMode.SurvivalMode => "The survival run",
            GameMode.SandboxMode => "The sandbox day",
            _ => $"Level {currentLevel}",
        };
        Log.Warning(what + " has already ended; a further loss report is ignored");
        return true;
    }

    /// <summary>The record of <see cref="currentLevel"/>; null when the scene defines no levels.</summary>
    private LevelData? CurrentLevelData => currentLevel >= 1 && currentLevel <= Levels.Length ? Levels[currentLevel - 1] : null;

    private static GameManager GM => GameManager.Instance;

    /// <summary>
    /// Subscribes before asking for initialization, so an event raised during that call is not
    /// missed.
    /// </summary>
    protected override void Awake()
    {
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
    }

    /// <summary>
    /// The order matters: InitializeLevel settles currentLevel and currentPlayer, which
    /// SpawnPlayers then reads, and the mode must be known before both placing and activating.
    /// </summary>
    private void InitializeController()
    {
        // Unsubscribes first, so a later raising of the event does not set up the same scene
        // twice.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        GM.InitializeGC();

        InitializeScene();
        InitializeLevel();
        InitializePlayers();
        // Chosen before the players are placed, so that a scene started on its own places them for its mode.
        if (GM.SessionStartScene == Scenes.GamePlay) GM.CurrentGameMode = ModeType;
        // Must come before the level is activated, because ActivateCurrentLevel destroys the
        // parents of the primary spawn points.
        SpawnPlayers();

        switch (GM.CurrentGameMode)
        {
            case GameMode.SandboxMode:
                ActivateSandboxMode();
                break;
            case GameMode.SurvivalMode:
                ActivateSurvivalMode();
                break;
            default:
                SetupCurrentLevel();
                ActivateCurrentLevel();
                break;
        }

        // Sent in all modes with currentLevel, once the chosen mode has been activated.
        LevelStartEvent(currentLevel);
    }

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlayMusicLoop(SoundType.GamePlayMusic);
        SwitchFrameRateOverlay();
        SceneLoadEvent(CurrentScene.ToString());
    }

    /// <summary>
    /// Also drops the initialization handler, for a controller destroyed before the event was
    /// raised.
    /// </summary>
    protected override void OnDestroy()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        // The settings panel outlives this scene: it must not call back into a controller that is gone.
        for (; settingsRegistrations > 0; settingsRegistrations--) FGL_GameSettings.OnGameSettingsClosed -= CloseSettings;
        GameManager.ForgetGameController(this);
    }

    // ---------- set-up ----------

    private void InitializeScene()
    {
        // Starts from the default speed, since pausing, briefings and the end of an attempt set
        // the pause scale.
        Time.timeScale = FGLSettings.GetDefaultTimeScale();
        HideBanner();
        GM.CurrentGameState = GameState.None;
        CurrentScene = Scenes.GamePlay;
        PlayableLevels = FGLSettings.GetPlayableLevels();
        AudioListener.pause = false;

        var ui = Interface;
        foreach (var panel in new[] { ui.PauseScreen, ui.LevelBrief, ui.LevelFailed, ui.LevelComplete, ui.GameComplete, ui.RewardsPanel, ui.GameTimer, ui.ReasonPanel })
            panel?.SetActive(false);
        if (ui.TimerText is not null) timerColour = ui.TimerText.color;
    }

    /// <summary>
    /// Settles which level and player the attempt uses and writes the result back to the game
    /// manager. With no levels defined it stops early, and CurrentLevelData then stays null.
    /// </summary>
    private void InitializeLevel()
    {
        DebugStartPlayer = false;
        if (Levels.Length == 0)
        {
            Log.Error("You have not defined any levels in the editor!");
            return;
        }

        foreach (var level in Levels) level?.LevelObject?.SetActive(false);
        SurvivalLevel.LevelObject?.SetActive(false);

        var gm = GM;
        // A game started directly in this scene takes the level configured on it; otherwise the
        // level comes from the session.
        currentLevel = gm.SessionStartScene == Scenes.GamePlay ? StartLevel : gm.CurrentLevel;
        // With 10 levels, a request for 12 becomes 10 and a request for 0 becomes 1, so the
        // indexing below is in range.
        if (currentLevel < 1 || currentLevel > Levels.Length)
        {
            // Menus and settings may count more levels than this scene holds; play the nearest one rather than none.
            int nearest = Math.Clamp(currentLevel, 1, Levels.Length);
            Log.Error($"Level->{currentLevel} has not been defined in the editor ! Level->{nearest} is played instead.");
            currentLevel = nearest;
        }

        // A player picked in the selection scene is kept. Otherwise the level's own primary player
        // is used, with its zero-based index raised by one, so index 2 becomes player 3.
        currentPlayer = gm.SessionStartScene == Scenes.PlayerSelection
            ? gm.CurrentPlayer
            : Levels[currentLevel - 1].PrimaryPlayer.PlayerIndex + 1;

        // Stores the clamped number, so that LoadNextLevel counts on from the level really played.
        gm.CurrentLevel = currentLevel;
        StartLevel = currentLevel;
        StartPlayer = currentPlayer;
    }

    /// <summary>
    /// Leaves all players without controls; SwitchPlayer later gives them to the one in use. Hiding
    /// the player objects depends on DeactivateOnStart.
    /// </summary>
    private void InitializePlayers()
    {
        if (Players.Length == 0)
        {
            Log.Error("No Players have been assigned in the inspector !");
            return;
        }
        foreach (var player in Players)
        {
            if (DeactivateOnStart) player.PlayerObject?.SetActive(false);
            SetControls(player, false);
        }
    }

    /// <summary>
    /// Places the driven player, then the others for the mode. A player number outside 1 to
    /// Players.Length is logged and nothing is placed.
    /// </summary>
    private void SpawnPlayers()
    {
        if (Players.Length == 0) return;
        if (currentPlayer > Players.Length || currentPlayer < 1)
        {
            Log.Error("Player->" + currentPlayer + " has not been assigned in the inspector !");
            return;
        }

        var mode = GM.CurrentGameMode;
        var level = CurrentLevelData;
        if (level is not null && IsPlayerIndex(level.PrimaryPlayer.PlayerIndex))
        {
            // The player moved here is currentPlayer, which may differ from the level's primary
            // player after a selection. Only the spawn point comes from the level record, or from
            // the survival record in survival mode.
            var spawn = mode == GameMode.SurvivalMode ? SurvivalLevel.PrimaryPlayer.SpawnPoint : level.PrimaryPlayer.SpawnPoint;
            SetObjectPosition(Players[currentPlayer - 1].PlayerObject, spawn);
            SwitchPlayer(currentPlayer, true);
        }

        // The survival and level cases return when secondary players are switched off or have been
        // placed. They break only when the option is on with an empty list, which leads to the
        // warning below.
        switch (mode)
        {
            case GameMode.SurvivalMode:
                if (!SurvivalLevel.EnableSecondaryPlayers) return;
                if (SurvivalLevel.SecondaryPlayers.Length > 0)
                {
                    PlaceSecondaryPlayers(SurvivalLevel);
                    return;
                }
                break;
            case GameMode.SandboxMode:
                // A zero-based index. The sandbox only moves this player to its own spawn point
                // and leaves the choice of driven player as it was.
                int i = SandboxLevel.PrimaryPlayer.PlayerIndex;
                if (i >= 0 && i < Players.Length) SetObjectPosition(Players[i].PlayerObject, SandboxLevel.PrimaryPlayer.SpawnPoint);
                else Log.Error("Player at Index-> " + i + " does not exist in Players array !");
                return;
            default:
                if (level is null || !level.EnableSecondaryPlayers) return;
                if (level.SecondaryPlayers.Length > 0)
                {
                    PlaceSecondaryPlayers(level);
                    return;
                }
                break;
        }
        Log.Warning("You have not specified any secondary players for Level->" + currentLevel);
    }

    /// <summary>
    /// A bad entry is logged and skipped, and the rest are still placed. The primary's index is
    /// refused because that player already has a spawn point of its own.
    /// </summary>
    private void PlaceSecondaryPlayers(LevelData level)
    {
        foreach (var secondary in level.SecondaryPlayers)
        {
            int b = secondary.PlayerIndex;
            if (b == level.PrimaryPlayer.PlayerIndex) Log.Error("Secondary player at Index->" + b + " already specified as primary !");
            else if (!IsPlayerIndex(b)) Log.Error("Player at Index->" + b + " has not been assigned in the inspector !");
            else SetObjectPosition(Players[b].PlayerObject, secondary.SpawnPoint);
        }
    }

    /// <summary>
    /// For zero-based indexes from the level data; the player numbers counted from 1 are checked
    /// separately by their users.
    /// </summary>
    private bool IsPlayerIndex(int index) => index >= 0 && index < Players.Length;

    /// <summary>
    /// Copies position and rotation. A missing object or spawn point leaves the object where it is,
    /// so incomplete scene data does no harm here.
    /// </summary>
    private static void SetObjectPosition(GameObject? target, Transform? location)
    {
        if (target is null || location is null) return;
        target.transform.SetPositionAndRotation(location.position, location.rotation);
    }

    // ---------- players ----------

    /// <summary>Makes player <paramref name="PlayerIndex"/> (1-based) the one driven, with its controls; optionally hides the one before.</summary>
    public void SwitchPlayer(int PlayerIndex, bool DisableCurrentPlayer)
    {
        // Checked before anything changes, so a bad number leaves the current player and its
        // controls as they were.
        if (PlayerIndex > Players.Length || PlayerIndex < 1)
        {
            Log.Error("Player at index-> " + PlayerIndex + " does not exist !");
            return;
        }
        // Hiding comes before activation, so switching to the player already in use ends with it
        // visible again.
        if (MainPlayer is not null && DisableCurrentPlayer) MainPlayer.SetActive(false);
        // The switched-to player is the one in use from now on, so it gets the controls.
        currentPlayer = PlayerIndex;
        // Reads currentPlayer rather than an argument, so it has to follow the assignment above.
        SwitchControls();
        ActivatePlayer(PlayerIndex);
    }

    /// <summary>
    /// Switches off all control groups before turning one on, so controls of the previous player
    /// cannot stay on screen beside the new ones.
    /// </summary>
    private void SwitchControls()
    {
        foreach (var player in Players) SetControls(player, false);
        var current = Players[currentPlayer - 1];
        current.PlayerObject?.SetActive(true);
        SetControls(current, true);
    }

    private void ActivatePlayer(int PlayerIndex)
    {
        MainPlayer = Players[PlayerIndex - 1].PlayerObject;
        MainPlayer?.SetActive(true);
    }

    /// <summary>
    /// Hides a group by its alpha and also stops it taking input and blocking clicks, since an
    /// invisible group could otherwise still catch touches. A player without a group is skipped.
    /// </summary>
    private static void SetControls(PlayerAttributesGameplay player, bool on)
    {
        if (player.PlayerControls is not { } group) return;
        group.alpha = on ? 1f : 0f;
        group.interactable = on;
        group.blocksRaycasts = on;
    }

    // ---------- level mode ----------

    private void SetupCurrentLevel()
    {
        // Checks and prepares the scene data without starting anything. Missing objectives,
        // instructions or rewards are only logged, and the level goes on.
        var level = CurrentLevelData;
        if (level is null) return;

        if (level.Objectives.Length == 0)
        {
            Log.Error("No Objectives have been defined in the inspector !");
        }
        for (int i = 0; i < level.Objectives.Length; i++)
        {
            var objective = level.Objectives[i];
            // Markers start hidden, so that ActivateObjective can reveal them one at a time.
            objective.ObjectiveMarker?.SetActive(false);
            if (string.IsNullOrEmpty(objective.Instruction))
                Log.Warning("Please write insctruction for Level->" + currentLevel + " Objective->" + (i + 1) + " in the inspector !");
        }

        foreach (var item in level.Items) SetObjectPosition(item.Item, item.SpawnPoint);

        if (level.EnableRewards && level.LevelRewards.Length == 0) Log.Error("No Rewards have been defined in the inspector !");
    }

    private void ActivateCurrentLevel()
    {
        var level = CurrentLevelData;
        if (level is null) return;

        // Keeps only the chosen level's object and destroys the others, so switching levels means
        // loading the scene again.
        for (int i = 0; i < Levels.Length; i++)
        {
            var other = Levels[i];
            if (i == currentLevel - 1) other.LevelObject?.SetActive(true);
            else Destroy(other.LevelObject);
            // Spawn points sit under a parent of their own, not needed once the players stand.
            Destroy(other.PrimaryPlayer.SpawnPoint?.parent?.gameObject);
        }

        TotalObjectives = level.Objectives.Length;
        CompletedObjectives = 0;
        RemainingObjectives = TotalObjectives;
        // The manager's count of objectives still open. CheckLevelStatus reads it after each
        // report, and 0 means the level is won.
        GM.Objectives = TotalObjectives;

        StartClock(level);

        // ActivateObjective indexes the array without checking for an empty one, so its callers
        // must.
        if (level.Objectives.Length > 0) ActivateObjective();
    }

    /// <summary>Shows the level's clock and starts its ticks, or hides it for a level without one.</summary>
    private void StartClock(LevelData level)
    {
        // Two minutes and 30 seconds give 150. This is set before the timer check, so a level
        // without a clock keeps its full time and is rewarded as 100 percent left.
        LevelTime = level.Minutes * 60 + level.Seconds;
        if (!level.EnableTimer)
        {
            Interface.GameTimer?.SetActive(false);
            return;
        }
        Interface.GameTimer?.SetActive(true);
        minutes = level.Minutes;
        seconds = level.Seconds;
        ShowTime();
        // One tick a second, with no delay before the first. LevelStatusVerified and
        // BeginSceneChange end it through CancelInvoke.
        InvokeRepeating(GameTimer, 0f, 1f);
    }

    private void ShowTime()
    {
        currentTime = ClockText(minutes, seconds);
        if (Interface.TimerText is not null) Interface.TimerText.text = currentTime;
    }

    // Every "mm:ss" below 100 minutes (and so every "hh:mm" of a day), made once, so a tick of either clock
    // picks its text rather than formatting a new one each second.
    private const int TabledMinutes = 100;
    /// <summary>
    /// Built on first use and static, so later gameplay scenes reuse it.
    /// </summary>
    private static string[]? clockTexts;

    /// <summary><paramref name="a"/> and <paramref name="b"/> as <see cref="TimerFormat"/> shows them.</summary>
    private static string ClockText(long a, long b)
    {
        // Values outside the table are formatted on the spot. A LevelTime of -1, for example,
        // splits into 0 minutes and -1 seconds and would give a negative index.
        if (a is < 0 or >= TabledMinutes || b is < 0 or >= 60)
            return string.Format(CultureInfo.InvariantCulture, TimerFormat, a, b);
        var table = clockTexts ??= BuildClockTexts();
        // Sixty entries per minute: 2 and 5 give index 125, which holds "02:05".
        return table[a * 60 + b];
    }

    /// <summary>
    /// Makes 6000 strings in index order, so entry i stands for i / 60 and i % 60, matching the
    /// lookup in ClockText.
    /// </summary>
    private static string[] BuildClockTexts()
    {
        var table = new string[TabledMinutes * 60];
        for (int i = 0; i < table.Length; i++)
            table[i] = string.Format(CultureInfo.InvariantCulture, TimerFormat, i / 60, i % 60);
        return table;
    }

    /// <summary>
    /// Closes the previous marker and opens the next. With two objectives the calls show marker 0,
    /// then hide 0 and show 1, then hide 1 and return, so the call made on winning only clears the
    /// last marker.
    /// </summary>
    private void ActivateObjective()
    {
        var level = CurrentLevelData;
        if (level is null) return;
        var objectives = level.Objectives;

        if (ObjectiveMarkerCount > 0)
        {
            objectives[ObjectiveMarkerCount - 1].ObjectiveMarker?.SetActive(false);
            if (ObjectiveMarkerCount >= objectives.Length) return;
        }
        objectives[ObjectiveMarkerCount].ObjectiveMarker?.SetActive(true);
        ObjectiveInstruction(level);
    }

    private void ObjectiveInstruction(LevelData level)
    {
        if (Interface.ObjectiveText is not null) Interface.ObjectiveText.text = level.Objectives[ObjectiveMarkerCount].Instruction;
        // Raised only after the instruction was read, since it is the index of the objective being
        // opened.
        ObjectiveMarkerCount++;
        // CheckLevelStatus raises CompletedObjectives before opening another objective, so the
        // briefing appears with the first one only.
        if (EnableBriefing && CompletedObjectives == 0) ShowBriefing(level.LevelBrief);
    }

    /// <summary>Shows the briefing panel with <paramref name="text"/> and holds the game until it is closed.</summary>
    private void ShowBriefing(string text)
    {
        // HideLevelBrief is the counterpart that restores the time scale and game state.
        if (Interface.BriefingText is not null) Interface.BriefingText.text = text;
        Interface.LevelBrief?.SetActive(true);
        Time.timeScale = FGLSettings.GetPauseTimeScale();
        GM.CurrentGameState = GameState.GamePaused;
    }

    // ---------- ad and analytics calls ----------

    private void ShowAds(PlacementNames placement) => CallFacade(p => AdsManager.ShowAds(p), placement);
    /// <summary>
    /// The wrapper's own method name becomes the reported name through CallerMemberName, so
    /// renaming a wrapper changes what AdCallMade receives.
    /// </summary>
    private void ShowBanner(PlacementNames placement) => CallFacade(AdsManager.ShowBanner, placement);
    private void HideBanner() => CallFacade(_ => AdsManager.HideBanner(), "");
    private void LevelStartEvent(int level) => CallFacade(AdsManager.LevelStartEvent, level);
    private void LevelCompletedEvent(int level) => CallFacade(AdsManager.LevelCompletedEvent, level);
    private void LevelFailedEvent(int level) => CallFacade(AdsManager.LevelFailedEvent, level);
    private void SceneLoadEvent(string scene) => CallFacade(AdsManager.SceneLoadEvent, scene);

    /// <summary>Makes one facade call and reports it to <see cref="AdCallMade"/> as "Name(argument)".</summary>
    private void CallFacade<T>(Action<T> facade, T argument, [CallerMemberName] string name = "")
    {
        // The facade runs first, so a call that throws is not reported as made.
        facade(argument);
        AdCallMade?.Invoke($"{name}({argument})");
    }
}
