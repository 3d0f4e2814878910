using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

public delegate void onSceneLoaded();

/// <summary>
/// The one persistent component every scene change goes through: it fades the screen to black, switches the
/// scene while the screen is covered, and fades back in. The game manager creates it on first use; it clones
/// the fader for the game's orientation as its child at once. Main thread only.
/// </summary>
public sealed class FadeSystem : PersistentSingleton<FadeSystem>
{
    private const string SpeedParameter = "Speed";
    private const string FadeOutTrigger = "FadeOut";
    private const string FadeInTrigger = "FadeIn";

    private Animator? fadeAnim;
    private string SceneName = "";

    /// <summary>Raised by the fader when its fade-out has covered the screen.</summary>
    public event onSceneLoaded? OnSceneLoaded;

    private SceneLoadOperation? op;

    // A background load allowed to activate while covered switches a frame or more later; the fade-in waits for it.
    private SceneLoadOperation? awaitedLoad;

    /// <summary>The fader's animator; null when the fader template is missing.</summary>
    internal Animator? FadeAnimator => fadeAnim;

    internal int SubscriberCount => OnSceneLoaded?.GetInvocationList().Length ?? 0;

    protected override void OnBecameInstance()
    {
        var path = SharedUtils.GameOrientation == Orientation.Portrait ? FaderTemplates.PortraitPath : FaderTemplates.LandscapePath;
        var template = Resources.LoadTemplate(path);
        if (template is null)
            SharedUtils.ShowError_FGL($"FadeSystem: the fader template \"{path}\" is missing; scenes will change without a fade");
        else
            Instantiate(template, transform);

        fadeAnim = GetComponentInChildren<Animator>(includeInactive: true);
        fadeAnim?.SetFloat(SpeedParameter, FGLSettings.GetFadeSpeed());
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Loads the scene named after <paramref name="scene"/> through the fade.</summary>
    public void LoadScene(Scenes scene) => LoadScene(scene.ToString());

    /// <summary>Fades out, loads <paramref name="sceneName"/> replacing the loaded scenes, and fades in. An empty name keeps the one stored.</summary>
    public void LoadScene(string sceneName)
    {
        fadeAnim?.SetTrigger(FadeOutTrigger);
        if (!string.IsNullOrEmpty(sceneName)) SceneName = sceneName;
        OnSceneLoaded += OnLoadSceneCompleted;
        if (fadeAnim is null) RaiseSceneLoaded();
    }

    /// <summary>Fades out, lets the background load <paramref name="op"/> activate, and fades in on the new scene.</summary>
    public void LoadSceneAsync(SceneLoadOperation? op)
    {
        fadeAnim?.SetTrigger(FadeOutTrigger);
        this.op = op;
        OnSceneLoaded += OnLoadSceneCompleted;
        if (fadeAnim is null) RaiseSceneLoaded();
    }

    internal void RaiseSceneLoaded() => OnSceneLoaded?.Invoke();

    private void OnLoadSceneCompleted()
    {
        if (op is not null)
        {
            op.allowSceneActivation = true;
            if (!op.isDone) awaitedLoad = op;
        }
        if (!string.IsNullOrEmpty(SceneName)) SceneManager.LoadScene(SceneName);
        OnSceneLoaded -= OnLoadSceneCompleted;
        // Every request made before the cover is served by this one; a fade-out asked for twice must not run again.
        fadeAnim?.ResetTrigger(FadeOutTrigger);
        op = null;
        SceneName = "";
        if (awaitedLoad is null) fadeAnim?.SetTrigger(FadeInTrigger);
    }

    protected override void Update()
    {
        if (awaitedLoad is null || !awaitedLoad.isDone) return;
        awaitedLoad = null;
        fadeAnim?.SetTrigger(FadeInTrigger);
    }
}
