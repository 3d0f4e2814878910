using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The one persistent component every scene change goes through. The game manager creates it on first use.
/// For now it switches scenes straight away; the fade itself comes later.
/// </summary>
public sealed class FadeSystem : PersistentSingleton<FadeSystem>
{
    /// <summary>Loads the scene named after <paramref name="scene"/>, replacing the loaded ones.</summary>
    public void LoadScene(Scenes scene) => LoadScene(scene.ToString());

    public void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    /// <summary>Lets a background load held back by the loading screen activate.</summary>
    public void LoadSceneAsync(SceneLoadOperation op) => op.allowSceneActivation = true;

}
