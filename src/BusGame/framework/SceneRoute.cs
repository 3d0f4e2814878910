namespace CityBus;

/// <summary>How the menus leave for their next scene: straight through the fade, or via the loading screen.</summary>
internal static class SceneRoute
{
    /// <summary>Fades to <paramref name="target"/>; with the loading screen on, fades to it and lets it load the target.</summary>
    public static void FadeTo(Scenes target, bool throughLoadingScreen)
    {
        if (throughLoadingScreen)
        {
            GameManager.Instance.NextSceneToLoad = target;
            target = Scenes.LoadingScreen;
        }
        FadeSystem.Instance!.LoadScene(target.ToString());
    }
}
