using System.Collections;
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
public class FGL_GameController : Behaviour
{
    private const string TimerFormat = "{0:00}:{1:00}";
    private const int CountDownSeconds = 15;
    private const int SurvivalBonusSeconds = 30;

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

    protected override void Awake()
    {
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
    }

    private void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        GM.InitializeGC();

        InitializeScene();
        InitializeLevel();
        InitializePlayers();
        // Chosen before the players are placed, so that a scene started on its own places them for its mode.
        if (GM.SessionStartScene == Scenes.GamePlay) GM.CurrentGameMode = ModeType;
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

        LevelStartEvent(currentLevel);
    }

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlayMusicLoop(SoundType.GamePlayMusic);
        SwitchFrameRateOverlay();
        SceneLoadEvent(CurrentScene.ToString());
    }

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
        currentLevel = gm.SessionStartScene == Scenes.GamePlay ? StartLevel : gm.CurrentLevel;
        if (currentLevel < 1 || currentLevel > Levels.Length)
        {
            // Menus and settings may count more levels than this scene holds; play the nearest one rather than none.
            int nearest = Math.Clamp(currentLevel, 1, Levels.Length);
            Log.Error($"Level->{currentLevel} has not been defined in the editor ! Level->{nearest} is played instead.");
            currentLevel = nearest;
        }

        currentPlayer = gm.SessionStartScene == Scenes.PlayerSelection
            ? gm.CurrentPlayer
            : Levels[currentLevel - 1].PrimaryPlayer.PlayerIndex + 1;

        gm.CurrentLevel = currentLevel;
        StartLevel = currentLevel;
        StartPlayer = currentPlayer;
    }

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
            var spawn = mode == GameMode.SurvivalMode ? SurvivalLevel.PrimaryPlayer.SpawnPoint : level.PrimaryPlayer.SpawnPoint;
            SetObjectPosition(Players[currentPlayer - 1].PlayerObject, spawn);
            SwitchPlayer(currentPlayer, true);
        }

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

    private bool IsPlayerIndex(int index) => index >= 0 && index < Players.Length;

    private static void SetObjectPosition(GameObject? target, Transform? location)
    {
        if (target is null || location is null) return;
        target.transform.SetPositionAndRotation(location.position, location.rotation);
    }

    // ---------- players ----------

    /// <summary>Makes player <paramref name="PlayerIndex"/> (1-based) the one driven, with its controls; optionally hides the one before.</summary>
    public void SwitchPlayer(int PlayerIndex, bool DisableCurrentPlayer)
    {
        if (PlayerIndex > Players.Length || PlayerIndex < 1)
        {
            Log.Error("Player at index-> " + PlayerIndex + " does not exist !");
            return;
        }
        if (MainPlayer is not null && DisableCurrentPlayer) MainPlayer.SetActive(false);
        // The switched-to player is the one in use from now on, so it gets the controls.
        currentPlayer = PlayerIndex;
        SwitchControls();
        ActivatePlayer(PlayerIndex);
    }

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
        var level = CurrentLevelData;
        if (level is null) return;

        if (level.Objectives.Length == 0)
        {
            Log.Error("No Objectives have been defined in the inspector !");
        }
        for (int i = 0; i < level.Objectives.Length; i++)
        {
            var objective = level.Objectives[i];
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
        GM.Objectives = TotalObjectives;

        StartClock(level);

        if (level.Objectives.Length > 0) ActivateObjective();
    }

    /// <summary>Shows the level's clock and starts its ticks, or hides it for a level without one.</summary>
    private void StartClock(LevelData level)
    {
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
    private static string[]? clockTexts;

    /// <summary><paramref name="a"/> and <paramref name="b"/> as <see cref="TimerFormat"/> shows them.</summary>
    private static string ClockText(long a, long b)
    {
        if (a is < 0 or >= TabledMinutes || b is < 0 or >= 60)
            return string.Format(CultureInfo.InvariantCulture, TimerFormat, a, b);
        var table = clockTexts ??= BuildClockTexts();
        return table[a * 60 + b];
    }

    private static string[] BuildClockTexts()
    {
        var table = new string[TabledMinutes * 60];
        for (int i = 0; i < table.Length; i++)
            table[i] = string.Format(CultureInfo.InvariantCulture, TimerFormat, i / 60, i % 60);
        return table;
    }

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
        ObjectiveMarkerCount++;
        if (EnableBriefing && CompletedObjectives == 0) ShowBriefing(level.LevelBrief);
    }

    /// <summary>Shows the briefing panel with <paramref name="text"/> and holds the game until it is closed.</summary>
    private void ShowBriefing(string text)
    {
        if (Interface.BriefingText is not null) Interface.BriefingText.text = text;
        Interface.LevelBrief?.SetActive(true);
        Time.timeScale = FGLSettings.GetPauseTimeScale();
        GM.CurrentGameState = GameState.GamePaused;
    }

    // ---------- clock, level status, rewards ----------

    private void GameTimer()
    {
        var gm = GM;
        if (LevelTime >= 0 && gm.CurrentGameState != GameState.GameLoose && gm.Objectives >= 1) LevelTime--;

        ShowLevelTime();
        if (LevelTime is >= 1 and <= CountDownSeconds && GameManager.IsSFXControllerAvailable())
            FGL_SFXController.Instance!.PlaySingleSFX(SoundType.CountDown);

        if (LevelTime == 0 && gm.CurrentGameState != GameState.GameLoose && gm.Objectives >= 1)
        {
            switch (gm.CurrentGameMode)
            {
                case GameMode.LevelMode:
                    gm.GameLoose(0);
                    break;
                case GameMode.SurvivalMode:
                    gm.ObjectiveComplete();
                    break;
            }
        }
    }

    /// <summary>Shows <see cref="LevelTime"/> as "mm:ss", red in the last 15 seconds.</summary>
    private void ShowLevelTime()
    {
        minutes = LevelTime / 60;
        seconds = LevelTime % 60;
        ShowTime();
        if (Interface.TimerText is not { } text) return;
        if (LevelTime is >= 1 and <= CountDownSeconds) text.color = new Color(1, 0, 0, 1);
        // Only survival adds time back; the clock then leaves the warning colour.
        else if (LevelTime > CountDownSeconds) text.color = timerColour;
    }

    /// <summary>
    /// Called after each completed objective (reason 0) and on a loss (with its reason). Level mode opens the
    /// next objective or ends the level; in survival a report is a delivered group until the clock runs out.
    /// </summary>
    public void CheckLevelStatus(int ReasonIndex)
    {
        var gm = GM;
        if (gm.CurrentGameMode == GameMode.SurvivalMode)
        {
            CheckSurvivalStatus();
            return;
        }
        if (gm.CurrentGameMode != GameMode.LevelMode) return;
        var level = CurrentLevelData;
        if (level is null) return;
        if (levelEnded)
        {
            Log.Warning($"Level {currentLevel} has already ended; a further {(gm.CurrentGameState == GameState.GameLoose ? "loss" : "objective")} report is ignored");
            return;
        }

        if (CompletedObjectives != TotalObjectives)
        {
            if (CompletedObjectives >= 0 && CompletedObjectives < level.Objectives.Length)
                RunCallbacks(level.Objectives[CompletedObjectives]);
            CompletedObjectives++;
        }

        if (gm.CurrentGameState == GameState.GameLoose)
        {
            levelEnded = true;
            if (EnableReason) SetGameOverReason(ReasonIndex);
            EndWithSound(SoundType.LevelFailed);
            StartCoroutine(LevelStatusVerified());
        }
        else if (gm.Objectives >= 1)
        {
            RemainingObjectives = gm.Objectives;
            if (level.Objectives.Length > 0) ActivateObjective();
            else Log.Warning("No Objectives have been defined in the inspector !");
        }
        else if (gm.Objectives == 0)
        {
            levelEnded = true;
            RemainingObjectives = 0;
            if (level.Objectives.Length > 0) ActivateObjective();
            else Log.Warning("No Objectives have been defined in the inspector !");
            if (level.EnableRewards) GiveRewards();
            EndWithSound(SoundType.LevelComplete);
            StartCoroutine(LevelStatusVerified());
        }
    }

    private static void RunCallbacks(ObjectivesInfo objective)
    {
        foreach (var callback in objective.OnObjectiveComplete)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // A faulty scene callback must not stop the level from going on.
                Log.Error($"An objective's completion callback failed: {e}");
            }
        }
    }

    private static void EndWithSound(SoundType effect)
    {
        if (!GameManager.IsSFXControllerAvailable()) return;
        FGL_SFXController.Instance!.StopMusicLoop();
        FGL_SFXController.Instance.PlaySingleSFX(effect);
    }

    private void SetGameOverReason(int reasonIndex)
    {
        if (Reasons.Length > 0 && reasonIndex >= 0 && reasonIndex < Reasons.Length)
        {
            var r = Reasons[reasonIndex];
            if (Interface.ReasonIcon is not null) Interface.ReasonIcon.texture = r.Icon;
            if (Interface.ReasonText is not null) Interface.ReasonText.text = r.Reason;
            Interface.ReasonPanel?.SetActive(true);
        }
        else
        {
            Log.Error("Game over reason for index " + reasonIndex + " does not exist !");
        }
    }

    private void GiveRewards()
    {
        var level = CurrentLevelData!;
        if (level.LevelRewards.Length == 0)
        {
            Log.Error("No rewards have been defined in the inspector for Level: " + currentLevel + " !");
            return;
        }
        PayRewards(level.LevelRewards, CalculateRewardAmount);
        if (GM.CurrentGameMode == GameMode.LevelMode) LevelStars.Earn(currentLevel, LevelStars.FromTier(level.LevelRewards[0].RewardConditions, (int)TimePerct));
    }

    /// <summary>Computes, shows, credits and logs each reward entry in order.</summary>
    private void PayRewards(RewardData[] rewards, Func<int, int> amountOf)
    {
        for (int j = 0; j < rewards.Length; j++)
        {
            Rewardamount = amountOf(j);
            if (j < Interface.RewardsText.Length && Interface.RewardsText[j] is { } label)
                label.text = Rewardamount.ToString(CultureInfo.InvariantCulture);
            else
                Log.Error($"There is no rewards label for reward # {j}; it is credited but not shown.");
            SaveRewards(rewards[j].RewardType, Rewardamount);
            SharedUtils.ShowMessage_FGL("Reward # " + j + "-> " + Rewardamount + " " + rewards[j].RewardType);
        }
    }

    private int CalculateRewardAmount(int index)
    {
        var level = CurrentLevelData!;
        int total = level.Minutes * 60 + level.Seconds;
        TimePerct = total == 0 ? 0f : LevelTime * 100f / total;
        return MatchReward(level.LevelRewards[index], (int)TimePerct);
    }

    /// <summary>The last condition whose range holds <paramref name="p"/> sets <see cref="reward"/>; with none, it keeps its value.</summary>
    private int MatchReward(RewardData entry, int p)
    {
        foreach (var condition in entry.RewardConditions)
            if (condition.MinMaxTime.X <= p && p <= condition.MinMaxTime.Y) reward = condition.RewardAmount;
        return reward;
    }

    private static void SaveRewards(CurrencyTypes RewardType, int rewardAmount)
    {
        // In memory only: UpdateLevel writes the file right after.
        switch (RewardType)
        {
            case CurrencyTypes.Coins:
                SaveData.Instance.Coins = SaveData.Balance((long)SaveData.Instance.Coins + rewardAmount);
                break;
            case CurrencyTypes.Gems:
                SaveData.Instance.Gems = SaveData.Balance((long)SaveData.Instance.Gems + rewardAmount);
                break;
        }
    }

    private void IncreaseTime() => LevelTime += SurvivalBonusSeconds;

    private void UpdateLevel()
    {
        if (currentLevel == SaveData.Instance.Level) SaveData.Instance.Level = currentLevel + 1;
        FGL_SaveSystem.SaveProgress();
    }

    /// <summary>The end of an attempt: the panels after their delays, with the ads between them; then the game holds.</summary>
    private IEnumerator LevelStatusVerified()
    {
        CancelInvoke();
        var gm = GM;
        var ui = Interface;
        bool lost = gm.CurrentGameState == GameState.GameLoose;

        if (lost)
        {
            yield return new WaitForSeconds(GameLooseDelay);
            ui.LevelFailed?.SetActive(true);
            LevelFailedEvent(currentLevel);
            yield return new WaitForSeconds(1f);
            ShowAds(PlacementNames.LevelFailed);
        }
        else
        {
            // Only a won level unlocks the next; a survival run or a sandbox day only keeps what it paid.
            if (gm.CurrentGameMode == GameMode.LevelMode) UpdateLevel();
            else FGL_SaveSystem.SaveProgress();
            yield return new WaitForSeconds(GameWinDelay);
            (currentLevel == PlayableLevels ? ui.GameComplete : ui.LevelComplete)?.SetActive(true);
            LevelCompletedEvent(currentLevel);
            yield return new WaitForSeconds(1f);
            ShowAds(PlacementNames.LevelComplete);
        }

        switch (gm.CurrentGameMode)
        {
            case GameMode.LevelMode:
                var level = CurrentLevelData;
                ui.RewardsPanel?.SetActive(level is not null && level.EnableRewards && !lost);
                yield return new WaitForSeconds(0.5f);
                break;
            case GameMode.SandboxMode:
                ui.GameComplete?.SetActive(false);
                ui.LevelComplete?.SetActive(true);
                yield return new WaitForSeconds(1f);
                ShowAds(PlacementNames.LevelComplete);
                yield return new WaitForSeconds(0.5f);
                break;
            case GameMode.SurvivalMode:
                if (lost)
                {
                    // A lost run ends on the failed panel: nothing was completed and nothing is paid.
                    ui.RewardsPanel?.SetActive(false);
                }
                else
                {
                    ui.GameComplete?.SetActive(false);
                    ui.LevelComplete?.SetActive(true);
                    yield return new WaitForSeconds(1f);
                    ShowAds(PlacementNames.LevelComplete);
                    ui.RewardsPanel?.SetActive(SurvivalLevel.EnableRewards);
                }
                yield return new WaitForSeconds(0.5f);
                break;
        }

        Time.timeScale = FGLSettings.GetPauseTimeScale();
    }

    // ---------- survival ----------

    private void ActivateSurvivalMode()
    {
        EnableReason = false;
        ObjectiveBox?.SetActive(false);

        TotalObjectives = SurvivalLevel.Objectives.Length;
        CompletedObjectives = 0;
        RemainingObjectives = TotalObjectives;
        GM.Objectives = TotalObjectives;
        SurvivalDeliveries = 0;
        survivalOver = false;
        if (TotalObjectives == 0) Log.Error("The survival level needs at least one objective entry, or its clock does not run !");

        StartClock(SurvivalLevel);

        foreach (var level in Levels) Destroy(level.LevelObject);
        SurvivalLevel.LevelObject?.SetActive(true);

        foreach (var item in SurvivalLevel.Items) SetObjectPosition(item.Item, item.SpawnPoint);

        if (EnableSurvivalBriefing) ShowBriefing(SurvivalLevel.LevelBrief);
    }

    private GameObject? ObjectiveBox => Interface.ObjectiveText?.transform.parent?.gameObject;

    /// <summary>
    /// Survival: while the clock runs, each report is a delivered group that buys 30 more seconds; the clock's
    /// own report at 0 ends the run as survived, paid by the groups delivered; a loss ends it as failed.
    /// </summary>
    private void CheckSurvivalStatus()
    {
        if (survivalOver) return;
        var gm = GM;

        if (gm.CurrentGameState == GameState.GameLoose)
        {
            survivalOver = true;
            EndWithSound(SoundType.LevelFailed);
            StartCoroutine(LevelStatusVerified());
            return;
        }

        if (LevelTime > 0 || !SurvivalLevel.EnableTimer)
        {
            SurvivalDeliveries++;
            IncreaseTime();
            if (SurvivalLevel.EnableTimer) ShowLevelTime();
            gm.Objectives = TotalObjectives;
            RemainingObjectives = TotalObjectives;
            if (ObjectiveBox is { activeInHierarchy: true } && Interface.ObjectiveText is { } text)
                text.text = "Groups delivered: " + SurvivalDeliveries.ToString(CultureInfo.InvariantCulture);
            return;
        }

        survivalOver = true;
        gm.Objectives = 0;
        RemainingObjectives = 0;
        CompletedObjectives = TotalObjectives;
        if (SurvivalLevel.EnableRewards) GiveSurvivalRewards();
        EndWithSound(SoundType.LevelComplete);
        StartCoroutine(LevelStatusVerified());
    }

    private void GiveSurvivalRewards()
    {
        if (SurvivalLevel.LevelRewards.Length == 0)
        {
            Log.Error("No rewards have been defined in the inspector for Survival Level !");
            return;
        }
        PayRewards(SurvivalLevel.LevelRewards, CalculateSurvivalRewardAmount);
    }

    /// <summary>Survival pays by groups delivered: a condition's range is read as a count of groups, both ends included.</summary>
    private int CalculateSurvivalRewardAmount(int index) => MatchReward(SurvivalLevel.LevelRewards[index], SurvivalDeliveries);

    // ---------- sandbox ----------

    private void ActivateSandboxMode()
    {
        var sandbox = SandboxLevel;
        sandbox.secondsPerSecond = 1440f / sandbox.GameplayMinutes;
        Interface.GameTimer?.SetActive(true);
        if (sandbox.GameplayMinutes > 0 && float.IsFinite(sandbox.GameplayMinutes)) InvokeRepeating(SandboxTimer, 0f, 1f);
        else Log.Error("The sandbox's GameplayMinutes must be a positive number of minutes; the clock is not started.");
        ActivateSandboxTask();
    }

    private void ActivateSandboxTask()
    {
        var tasks = SandboxLevel.TaskData;
        if (tasks.Length == 0)
        {
            Log.Error("No sandbox tasks have been defined in the inspector !");
            return;
        }

        var gm = GM;
        if (SandboxLevel.TaskSequence == Sequences.Random)
        {
            // The game's random source, so a seeded run (--seed) draws the same tasks.
            gm.SandboxLevel = GameRandom.Range(1, tasks.Length + 1);
        }
        else
        {
            gm.SandboxLevel++;
            // Also catches a number carried over from a scene with more tasks.
            if (gm.SandboxLevel > tasks.Length || gm.SandboxLevel < 1) gm.SandboxLevel = 1;
        }
        currentSandboxLevel = gm.SandboxLevel;

        foreach (var task in tasks) task.TaskObject?.SetActive(false);
        var current = tasks[currentSandboxLevel - 1];
        current.TaskObject?.SetActive(true);

        if (EnableSandboxBriefing) ShowBriefing(current.TaskBrief);
    }

    private void SandboxTimer()
    {
        var s = SandboxLevel;
        s.totalGameSeconds += s.secondsPerSecond;
        s.seconds = s.totalGameSeconds;
        s.minutes = s.totalGameSeconds / 60;
        s.hours = s.minutes / 60;
        s.days = s.hours / 24;
        s.months = s.days / 30;
        s.years = s.months / 12;

        long h = (long)Math.Truncate(s.hours) % 24;
        long m = (long)Math.Truncate(s.minutes) % 60;
        s.GameTime = ClockText(h, m);
        if (Interface.TimerText is not null) Interface.TimerText.text = s.GameTime;
    }

    /// <summary>Sandbox: the task is done, the next one opens. Other modes ignore it.</summary>
    public void TaskComplete()
    {
        if (GM.CurrentGameMode == GameMode.SandboxMode) ActivateSandboxTask();
    }

    /// <summary>Sandbox: the in-game day is over; the completion panels follow. Other modes ignore it.</summary>
    public void DayComplete()
    {
        if (GM.CurrentGameMode != GameMode.SandboxMode || dayEnded) return;
        dayEnded = true;
        EndWithSound(SoundType.LevelComplete);
        StartCoroutine(LevelStatusVerified());
    }

    // ---------- buttons ----------

    public void HideLevelBrief()
    {
        Time.timeScale = FGLSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        GM.CurrentGameState = GameState.GameResumed;
        Interface.LevelBrief?.SetActive(false);
    }

    public void PauseGame()
    {
        ButtonPressedSFX();
        ShowAds(PlacementNames.PauseScreen);
        ShowBanner(PlacementNames.MainMenu);
        GM.CurrentGameState = GameState.GamePaused;
        Interface.PauseScreen?.SetActive(true);
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PauseMusicLoop();
        Time.timeScale = FGLSettings.GetPauseTimeScale();
    }

    public void ResumeGame()
    {
        Time.timeScale = FGLSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        HideBanner();
        GM.CurrentGameState = GameState.GameResumed;
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.ResumMusicLoop();
        Interface.PauseScreen?.SetActive(false);
    }

    public void OpenSettings()
    {
        ButtonPressedSFX();
        var settings = FGL_GameSettings.Instance;
        if (!Alive(settings))
        {
            SharedUtils.ShowMessage_FGL("FGL_GameSettings is not present in the scene or it is disabled: OpenSettings()");
            return;
        }
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PauseMusicLoop();
        GM.CurrentGameState = GameState.GamePaused;
        FGL_GameSettings.OnGameSettingsClosed += CloseSettings;
        settingsRegistrations++;
        settings!.OpenSettings(true);
    }

    private void CloseSettings()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.ResumMusicLoop();
        GM.CurrentGameState = GameState.GameResumed;
    }

    /// <summary>Retry: the same level again, with the player chosen before.</summary>
    public void LoadCurrentLevel()
    {
        if (!BeginSceneChange()) return;
        if (EnableLoadingScreen)
        {
            GM.NextSceneToLoad = CurrentScene;
            FadeSystem.Instance!.LoadScene(nameof(Scenes.LoadingScreen));
        }
        else
        {
            FadeSystem.Instance!.LoadScene(SceneManager.GetActiveScene().name);
        }
    }

    /// <summary>On to the next level (back to the menus after the last one, and from survival).</summary>
    public void LoadNextLevel()
    {
        if (!BeginSceneChange()) return;
        var gm = GM;
        gm.SessionStartScene = Scenes.LoadingScreen;
        switch (gm.CurrentGameMode)
        {
            case GameMode.LevelMode:
                if (currentLevel != PlayableLevels)
                {
                    gm.CurrentLevel++;
                    GoTo(NextScene);
                }
                else
                {
                    GoTo(PreviousScene);
                }
                break;
            case GameMode.SurvivalMode:
                GoTo(PreviousScene);
                break;
            case GameMode.SandboxMode:
                GoTo(NextScene);
                break;
        }
    }

    /// <summary>Back to the menus.</summary>
    public void LoadPreviousLevel()
    {
        if (!BeginSceneChange()) return;
        GoTo(PreviousScene);
    }

    /// <summary>False when a scene change is already under way; otherwise stops the attempt and starts one.</summary>
    private bool BeginSceneChange()
    {
        if (StartLoadNextScene) return false;
        StopAllCoroutines();
        // The clock stops too: an attempt being left can no longer be lost under the fade.
        CancelInvoke();
        Time.timeScale = FGLSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        StartLoadNextScene = true;
        return true;
    }

    private void GoTo(Scenes scene) => SceneRoute.FadeTo(scene, EnableLoadingScreen);

    private static void ButtonPressedSFX()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
    }

    private void SwitchFrameRateOverlay()
    {
        if (FrameRateCounter is { } counter && Alive(counter))
            counter.SetActive(FGLSettings.GetProjectStage() != Stage.PRODUCTION);
    }

    // ---------- ad and analytics calls ----------

    private void ShowAds(PlacementNames placement) => CallFacade(p => AdsManager.ShowAds(p), placement);
    private void ShowBanner(PlacementNames placement) => CallFacade(AdsManager.ShowBanner, placement);
    private void HideBanner() => CallFacade(_ => AdsManager.HideBanner(), "");
    private void LevelStartEvent(int level) => CallFacade(AdsManager.LevelStartEvent, level);
    private void LevelCompletedEvent(int level) => CallFacade(AdsManager.LevelCompletedEvent, level);
    private void LevelFailedEvent(int level) => CallFacade(AdsManager.LevelFailedEvent, level);
    private void SceneLoadEvent(string scene) => CallFacade(AdsManager.SceneLoadEvent, scene);

    /// <summary>Makes one facade call and reports it to <see cref="AdCallMade"/> as "Name(argument)".</summary>
    private void CallFacade<T>(Action<T> facade, T argument, [CallerMemberName] string name = "")
    {
        facade(argument);
        AdCallMade?.Invoke($"{name}({argument})");
    }
}
