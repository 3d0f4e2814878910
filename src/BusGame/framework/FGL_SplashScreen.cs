using System.Collections;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The first scene's controller: shows the brand logo, starts the game manager (which loads the progress file),
/// prepares sound and settings, gives every player (vehicle) a progress entry, saves, and after a pause in real
/// time fades over to the next scene.
/// </summary>
public sealed class FGL_SplashScreen : Behaviour
{
    private Scenes NextScene = Scenes.MainMenu;
    private float WaitTime = 3f;
    private RawImage? BrandLogo;

    /// <summary>Scene data, set by the scene builder.</summary>
    internal void Setup(Scenes nextScene, float waitTime, RawImage? brandLogo)
    {
        NextScene = nextScene;
        WaitTime = waitTime;
        BrandLogo = brandLogo;
    }

    protected override void Start()
    {
        if (BrandLogo is not null)
        {
            BrandLogo.texture = FGLSettings.GetBrandLogo();
            // Without a logo picture a raw image would draw a plain white box.
            BrandLogo.enabled = BrandLogo.texture is not null;
        }
        Application.targetFrameRate = 60;
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.GameSplash);
    }

    private void InitializeController()
    {
        // The scene holds both; without them there is no sound and no settings panel, and the game carries on.
        if (FGL_SFXController.Instance is { } sfx) sfx.LoadDefaultVolumes();
        else Log.Warning("FGL_SplashScreen: the scene has no sound controller");
        if (FGL_GameSettings.Instance is { } settings) settings.Initialize();
        else Log.Warning("FGL_SplashScreen: the scene has no settings panel");
        StartCoroutine(StartGame());
        GameManager.Instance.OnGameInitialized -= InitializeController;

        EnsurePlayerRecords(SaveData.Instance.PlayersData, FGLSettings.Instance.TotalPlayers);
        FGL_SaveSystem.SaveProgress();
    }

    /// <summary>
    /// One entry per configured player: a new list gets the first unlocked and the rest locked, a short list is
    /// padded with locked entries, and a longer list is kept as it is.
    /// </summary>
    internal static void EnsurePlayerRecords(List<PlayerData> players, int totalPlayers)
    {
        if (players.Count == 0)
        {
            for (int i = 0; i < totalPlayers; i++) players.Add(new PlayerData(i == 0));
        }
        else
        {
            while (players.Count < totalPlayers) players.Add(new PlayerData(false));
        }
    }

    private IEnumerator StartGame()
    {
        yield return new WaitForSecondsRealtime(WaitTime);
        GameManager.Instance.SessionStartScene = Scenes.SplashScreen;
        FadeSystem.Instance!.LoadScene(NextScene.ToString());
    }
}
