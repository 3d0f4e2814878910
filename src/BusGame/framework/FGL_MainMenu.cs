/*
 * Runs the main menu scene. Awake hooks InitializeController to the game manager's initialized
 * event, starts initialization and asks for the ads; the handler then shows or hides controls from
 * the Enable flags and the settings. Update repeats the cross-promotion checks until the icon and
 * the video have each been requested, and OnDestroy hides both. The mode buttons meet in
 * StartMode, which records the choice in the game manager before fading to the scene, while the
 * other operations hand over to platform services or toggle a panel. ResetGame works on the save
 * record, the progress files and the preferences together, and its order matters.
 */
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus;

/// <summary>The main menu's controls that the controller shows and hides.</summary>
public sealed class MainMenu_UI
{
    public GameObject? LevelsButton;
    public GameObject? SurvivalButton;
    public GameObject? SandboxButton;
    public GameObject? ExitScreen;
    public GameObject? RateUs;
    public GameObject? Share;
    public GameObject? MoreGames;
    public GameObject? Reset;
    /// <summary>The question asked before the progress is reset.</summary>
    public GameObject? ResetScreen;
    public GameObject? Facebook;
    public GameObject? Youtube;
    public GameObject? Instagram;
}

/// <summary>
/// The main menu's controller. Its public operations are bound to the menu's buttons: the three game modes,
/// settings, store, privacy, exit, more games, rating, social pages, sharing and (outside production) a
/// progress reset. Once a mode has started loading, further mode presses are ignored.
/// </summary>
public sealed class FGL_MainMenu : Behaviour
{
    /// <summary>
    /// Appended straight after the product name in ShareGame; the leading line break puts it on a
    /// line of its own.
    /// </summary>
    public const string ShareMessage = "\n Get this game now , It is awesome !";

    public bool EnableLoadingScreen;
    public bool EnableLevelsMode;
    public Scenes LevelsModeScene = Scenes.GamePlay;
    public bool EnableSandboxMode;
    public Scenes SandboxModeScene = Scenes.GamePlay;
    public bool EnableSurvivalMode;
    public Scenes SurvivalModeScene = Scenes.GamePlay;
    public MainMenu_UI MainMenuUI = new();
    /// <summary>
    /// Raised by StartMode and not lowered again in this class, so one controller starts at most
    /// one mode.
    /// </summary>
    public bool StartLoadNextScene = false;
    public Scenes CurrentScene = Scenes.MainMenu;
    /// <summary>
    /// Fallback target in StartMode for a mode outside the three; the menu's own mode buttons do
    /// not reach it.
    /// </summary>
    public Scenes NextScene = Scenes.MainMenu;

    /// <summary>The last share sheet opened and the last thank-you alert shown, for the screen and its tests.</summary>
    internal ShareSheet? LastShareSheet { get; private set; }
    internal AlertDialog? LastShareAlert { get; private set; }
    internal int ShareAlertsShown { get; private set; }

    protected override void Awake()
    {
        // Subscribed before InitializeGame, so an event raised during that call still reaches the
        // handler.
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        AdsManager.ShowAds(PlacementNames.MainMenu);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        // Readiness is read before the request: when it is already true, the request below counts
        // and Update does not repeat it; when false, Update keeps polling.
        iconShown = AdsManager.IsCrosspromoIconReady();
        AdsManager.ShowCrosspromoIcon();
        videoAsked = AdsManager.IsCrossPromoInitialized();
        AdsManager.ShowCrosspromoVideo();
    }

    // On a new install the privacy question comes before the ads start, so cross-promotion can get its catalogue
    // only after the menu opened: the icon and the video are then asked for once they can be.
    private bool iconShown, videoAsked;

    protected override void Update()
    {
        // Polled without the requests' warnings: the real calls below say what they say once.
        if (!iconShown && AdsManager.PollCrosspromoIconReady())
        {
            // Raised before the call, so later frames do not ask again even if the call throws.
            iconShown = true;
            AdsManager.ShowCrosspromoIcon();
        }
        if (!videoAsked && AdsManager.PollCrossPromoInitialized())
        {
            videoAsked = true;
            AdsManager.ShowCrosspromoVideo();
        }
    }

    private void InitializeController()
    {
        // One-shot: left attached, the handler would run again at the next raise, and the event
        // would keep this controller referenced.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        var ui = MainMenuUI;
        ui.ExitScreen?.SetActive(false);
        ui.ResetScreen?.SetActive(false);
        ui.LevelsButton?.SetActive(EnableLevelsMode);
        ui.SurvivalButton?.SetActive(EnableSurvivalMode);
        ui.SandboxButton?.SetActive(EnableSandboxMode);

        var settings = FGLSettings.Instance;
        // These checks can only hide a button; one with a real link keeps the state the scene gave
        // it.
        if (IsPlaceholderLink(settings.SocialMedia_Facebook)) ui.Facebook?.SetActive(false);
        if (IsPlaceholderLink(settings.SocialMedia_Youtube)) ui.Youtube?.SetActive(false);
        if (IsPlaceholderLink(settings.SocialMedia_Instagram)) ui.Instagram?.SetActive(false);

        if (settings.Platform == Platforms.UDP)
        {
            // RateGame has no case for this platform, so its button would do nothing here.
            ui.RateUs?.SetActive(false);
            ui.MoreGames?.SetActive(false);
            ui.Share?.SetActive(false);
        }

        if (FGLSettings.GetProjectStage() == Stage.PRODUCTION) ui.Reset?.SetActive(false);
    }

    // A text such as "Not Fetched" stands where no link was set up.
    private static bool IsPlaceholderLink(string? link) => link is not null && link.Contains("Not", StringComparison.Ordinal);

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable())
        {
            var sfx = FGL_SFXController.Instance!;
            // Resuming comes first because PlayMusicLoop returns at once when the menu music was
            // already started: paused music continues where it stopped, and PlayMusicLoop begins
            // the clip only if it was not started since the last stop.
            sfx.ResumMusicLoop();
            sfx.PlayMusicLoop(SoundType.MenusMusic);
        }
        AdsManager.SceneLoadEvent(CurrentScene.ToString());
    }

    protected override void OnDestroy()
    {
        AdsManager.HideCrosspromoIcon();
        AdsManager.HideCrosspromoVideo();
    }

    private static void ClickSound()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
    }

    public void PlayLevelsMode() => StartMode(GameMode.LevelMode);

    public void PlaySurvivalMode() => StartMode(GameMode.SurvivalMode);

    public void PlaySandboxMode() => StartMode(GameMode.SandboxMode);

    private void StartMode(GameMode mode)
    {
        if (StartLoadNextScene) return;
        ClickSound();
        // Set before the fade begins, so a second press during the fade returns above without
        // changing the chosen mode.
        StartLoadNextScene = true;

        var gm = GameManager.Instance;
        // Stored before the scene change, so the next scene can read where the session began and
        // which mode was picked.
        gm.SessionStartScene = CurrentScene;
        gm.CurrentGameMode = mode;

        // By default the three scene fields all hold GamePlay, so the target alone does not tell
        // the modes apart; CurrentGameMode does.
        var target = mode switch
        {
            GameMode.SandboxMode => SandboxModeScene,
            GameMode.SurvivalMode => SurvivalModeScene,
            GameMode.LevelMode => LevelsModeScene,
            _ => NextScene,
        };
        SceneRoute.FadeTo(target, EnableLoadingScreen);
    }

    public void OpenSettingsScreen()
    {
        ClickSound();
        if (FGL_GameSettings.Instance is { } settings) settings.OpenSettings(false);
        else SharedUtils.ShowWarning_FGL("FGL_GameSettings is not present: OpenSettingsScreen()");
    }

    public void OpenExitScreen()
    {
        ClickSound();
        MainMenuUI.ExitScreen?.SetActive(true);
    }

    public void CloseExitScreen()
    {
        ClickSound();
        MainMenuUI.ExitScreen?.SetActive(false);
    }

    public void ExitGame() => Application.Quit();

    public void OpenGameStore()
    {
        ClickSound();
        if (Alive(FGL_StoreManager.Instance)) FGL_StoreManager.Instance!.OpenStore(false);
        else SharedUtils.ShowMessage_FGL("FGL_StoreManager is not present in the scene or it is disabled: OpenGameStore()");
    }

    public void PrivacyDialogue() => Vantero.Instance?.ShowConsentDialogue();

    public void OpenMoreGames()
    {
        ClickSound();
        var url = FGLSettings.GetMoreGamesURL();
        // Without an address the press only makes its click sound.
        if (url is not null) Application.OpenURL(url);
    }

    public void RateGame()
    {
        // Platforms without a case here do nothing.
        switch (FGLSettings.Instance.Platform)
        {
            case Platforms.Google:
            case Platforms.Apple:
                NativeServices.RequestStoreReview();
                break;
            case Platforms.Amazon:
                Application.OpenURL(FGLSettings.GetRateUsURL());
                break;
        }
    }

    public void Facebook() => Application.OpenURL(FGLSettings.Instance.SocialMedia_Facebook);

    public void Instagram() => Application.OpenURL(FGLSettings.Instance.SocialMedia_Instagram);

    public void Youtube() => Application.OpenURL(FGLSettings.Instance.SocialMedia_Youtube);

    public void ShareGame()
    {
        var sheet = NativeServices.CreateShareSheet()
            .AddText(Application.productName + ShareMessage)
            .AddURL(FGLSettings.GetRateUsURL())
            .SetCompletionCallback(OnShareFinished);
        // Stored before Show, so the sheet can be read even if its callback runs during that call.
        LastShareSheet = sheet;
        sheet.Show();
    }

    internal void OnShareFinished(ShareSheetResult result)
    {
        // Any other result leaves the alert and its counter untouched.
        if (result != ShareSheetResult.Done) return;
        var alert = NativeServices.CreateAlertDialog()
            .SetTitle("Share Successfull")
            .SetMessage("Thank you for sharing our game.")
            .AddCancelButton("Ok");
        LastShareAlert = alert;
        ShareAlertsShown++;
        alert.Show();
    }

    /// <summary>The reset button asks first; only the confirmation's RESET wipes the progress.</summary>
    public void OpenResetScreen()
    {
        ClickSound();
        MainMenuUI.ResetScreen?.SetActive(true);
    }

    public void CloseResetScreen()
    {
        ClickSound();
        MainMenuUI.ResetScreen?.SetActive(false);
    }

    public void ResetGame()
    {
        MainMenuUI.ResetScreen?.SetActive(false);
        // With no record in memory, a SaveProgress call during the deletion writes nothing, so the
        // old progress cannot be written back.
        SaveData.Instance = null!;
        FGL_SaveSystem.DeleteProgress();
        LevelStars.Delete();
        // The survival bests are kept in the preferences, not in the progress file, so
        // DeleteProgress does not touch them.
        Preferences.DeleteKey(SurvivalScore.BestDeliveriesKey);
        Preferences.DeleteKey(SurvivalScore.BestSecondsKey);
        Preferences.Save();
        SaveData.Instance = new SaveData();
        // Once the file and its previous generation are deleted, LoadProgress finds neither and
        // writes the fresh record as the new file.
        FGL_SaveSystem.LoadProgress();
    }
}
