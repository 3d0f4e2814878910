using CityBus.Engine;

namespace CityBus;

// The gameplay screen's buttons: the briefing, pause, settings, retry, next and back, and the frame-rate overlay.
public partial class FGL_GameController
{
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

    /// <summary>
    /// Runs after every update, routine and timer of the frame: while the pause panel is up the game stays frozen,
    /// and while the briefing is up it stays at the pause time scale, whatever an ad, the settings panel or anything
    /// else set the time scale to as it closed. Only RESUME (or PLAY, or leaving the level) lets the clock run again.
    /// </summary>
    protected override void LateUpdate()
    {
        if (StartLoadNextScene) return;
        float held = Interface.PauseScreen is { activeInHierarchy: true } ? 0f
            : Interface.LevelBrief is { activeInHierarchy: true } ? FGLSettings.GetPauseTimeScale()
            : float.NaN;
        if (!float.IsNaN(held) && Time.timeScale != held) Time.timeScale = held;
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
}
