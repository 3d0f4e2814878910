using System.Collections;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The loading scene's controller: loads <see cref="GameManager.NextSceneToLoad"/> in the background with its
/// activation held back, shows a bar (or a spinning icon) that follows the load smoothly and then runs on to
/// full, waits a delay and hands the finished load to the fade system.
/// </summary>
public sealed class FGL_LoadingScreen : Behaviour
{
    public enum LoadingTypes { Bar = 0, Icon = 1 }

    private float DelayTime = 3f;
    private LoadingTypes LoadingType;
    private GameObject? LoadingBar;
    private Image? LoadingBarFill;
    private GameObject? LoadingIcon;
    private SceneLoadOperation? Async;
    private bool LevelLoadComplete = false;
    private float progress = -1f;

    /// <summary>Scene data, set by the scene builder.</summary>
    internal void Setup(float delayTime, LoadingTypes loadingType, GameObject? loadingBar, Image? loadingBarFill, GameObject? loadingIcon)
    {
        DelayTime = delayTime;
        LoadingType = loadingType;
        LoadingBar = loadingBar;
        LoadingBarFill = loadingBarFill;
        LoadingIcon = loadingIcon;
    }

    internal SceneLoadOperation? Operation => Async;
    internal bool ActivationStarted => LevelLoadComplete;
    internal float Fill => LoadingBarFill?.fillAmount ?? 0f;

    /// <summary>How many times the activation routine has been started (once per load).</summary>
    internal int ActivationCount { get; private set; }

    protected override void Start()
    {
        LoadingBar?.SetActive(false);
        LoadingIcon?.SetActive(false);
        if (LoadingBarFill is not null) LoadingBarFill.fillAmount = 0f;
        if (LoadingType == LoadingTypes.Icon) LoadingIcon?.SetActive(true);
        else if (LoadingType == LoadingTypes.Bar) LoadingBar?.SetActive(true);

        StartCoroutine(StartLevelLoad());

        AdsManager.ShowAds(PlacementNames.LoadingScreen);
        AdsManager.ShowCrosspromoNativeAd();
    }

    private IEnumerator StartLevelLoad()
    {
        Async = SceneManager.LoadSceneAsync(GameManager.Instance.NextSceneToLoad.ToString());
        if (Async is null)
        {
            // The engine has logged the unknown scene; there is nothing to wait for.
            yield break;
        }
        Async.allowSceneActivation = false;
        yield return Async;
    }

    protected override void Update()
    {
        if (Async is null || Async.isDone || LoadingBarFill is null) return;

        float c = Math.Clamp(Time.deltaTime, 0f, 1f);
        float reported = Async.progress;
        progress += (reported - progress) * c;

        float f = LoadingBarFill.fillAmount;
        if (f < 0.8f)
        {
            LoadingBarFill.fillAmount = progress;
            return;
        }
        if (f != 1f)
        {
            float c5 = Math.Clamp(5f * Time.deltaTime, 0f, 1f);
            LoadingBarFill.fillAmount = f + (1f - f) * c5;
        }
        if (LoadingBarFill.fillAmount >= 0.98f && reported >= 0.9f && !LevelLoadComplete)
        {
            LevelLoadComplete = true;
            StartCoroutine(ActivateLevel());
        }
    }

    private IEnumerator ActivateLevel()
    {
        ActivationCount++;
        yield return new WaitForSeconds(DelayTime);
        if (GameManager.Instance.NextSceneToLoad == Scenes.GamePlay && GameManager.IsSFXControllerAvailable())
            FGL_SFXController.Instance!.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        AdsManager.HideBanner();
        FadeSystem.Instance!.LoadSceneAsync(Async!);
        yield return null;
    }
}
