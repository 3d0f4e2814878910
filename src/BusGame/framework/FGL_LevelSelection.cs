/*
 * Turns a panel of buttons into numbered level choices and carries the chosen level to the next
 * scene. Awake subscribes InitializeController to the game manager and starts initialization; the
 * handler then calls SetupLevels, which wires the buttons and makes the first selection. Each
 * click goes through SelectLevel, which stores the level in the game manager and works out the
 * state of all the buttons again. NextButton and BackButton leave the screen and share the
 * StartLoadNextScene flag, so only one departure is started.
 */
using System.Globalization;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Controller of the level-selection screen: numbers the buttons under <see cref="LevelsPanel"/>, locks the
/// levels not reached or not playable, highlights the chosen one and moves on with it.
/// </summary>
public sealed class FGL_LevelSelection : Behaviour
{
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public bool EnableLoadingScreen = true;
    public float HighlightOffset = 0;
    public bool EnableDynamicLabels = true;
    public bool EnableLevelInfo = false;
    public string[] LevelInfo = Array.Empty<string>();
    public GameObject? LevelsPanel;
    public GameObject? HighlightState;
    public GameObject? InfoPanel;
    public Text? InfoText;
    public bool StartLoadNextScene = false;
    public Scenes CurrentScene = Scenes.LevelSelection;
    public List<Button> LevelButtons = new();

    protected override void Awake()
    {
        // Subscribing comes first so that an event raised during InitializeGame is not missed.
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        AdsManager.ShowAds(PlacementNames.LevelSelection);
    }

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent(CurrentScene.ToString());
    }

    public void InitializeController()
    {
        // The handler is meant for one run: removing it keeps a later event from setting up the
        // screen again.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        HighlightState?.SetActive(false);
        InfoPanel?.SetActive(EnableLevelInfo);
        SetupLevels();
    }

    private void SetupLevels()
    {
        LevelButtons.Clear();
        if (LevelsPanel is null)
        {
            Log.Error("Level selection has no levels panel");
            return;
        }
        // The order of this list fixes the level numbers: the first button found becomes level 1,
        // the next level 2.
        var buttons = LevelsPanel.GetComponentsInChildren<Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].gameObject.name = (i + 1).ToString(CultureInfo.InvariantCulture);
            LevelButtons.Add(buttons[i]);
        }

        bool sound = GameManager.IsSFXControllerAvailable();
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            int level = i + 1;
            var button = LevelButtons[i];
            var label = button.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null)
            {
                if (EnableDynamicLabels) label.text = level.ToString(CultureInfo.InvariantCulture);
                label.enabled = EnableDynamicLabels;
            }
            // Clearing old listeners keeps a repeated setup from running the selection and the
            // click sound twice per press.
            button.onClick.RemoveAllListeners();
            // The lambda captures the level variable declared inside the loop, so each button
            // keeps its own number; capturing i would give them all its final value.
            button.onClick.AddListener(() => SelectLevel(level));
            if (sound) button.onClick.AddListener(ClickSound);
        }

        // With locking on, the furthest level reached is preselected, capped at the playable
        // count: reached 7 with 5 playable gives 5. With locking off the choice starts at 1.
        int start = FGLSettings.GetLockLevels() ? Math.Min(SaveData.Instance.Level, FGLSettings.GetPlayableLevels()) : 1;
        // A damaged record could hold 0 or less; level 1 is always playable.
        SelectLevel(Math.Max(1, start));
    }

    /// <summary>Makes level <paramref name="level"/> (1-based) the chosen one and refreshes every button.</summary>
    public void SelectLevel(int level)
    {
        GameManager.Instance.CurrentLevel = level;
        int playable = FGLSettings.GetPlayableLevels();

        if (EnableLevelInfo)
        {
            // One text per playable level is required. With 8 texts for 10 playable levels, even
            // level 3 only logs the warning and the shown text stays unchanged.
            if (LevelInfo.Length < playable)
                SharedUtils.ShowWarning_FGL("LevelInfo text string must be equal to the number of levels defined.");
            else if (InfoText is not null && level >= 1 && level <= LevelInfo.Length)
                InfoText.text = LevelInfo[level - 1];
        }

        bool lockLevels = FGLSettings.GetLockLevels();
        int reached = SaveData.Instance.Level;
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var button = LevelButtons[i];
            // The index is zero-based while reached counts from 1, so reached 3 leaves indexes 0
            // to 2 open and locks from index 3 on. This test precedes the selection test, so a
            // locked level never receives the highlight.
            if (i >= playable || (lockLevels && i >= reached))
            {
                button.interactable = false;
                var label = button.GetComponentInChildren<Text>(includeInactive: true);
                if (label is not null) label.enabled = false;
            }
            else if (i == level - 1)
            {
                MoveHighlight(button);
            }
            else
            {
                button.interactable = true;
            }
        }
    }

    private void MoveHighlight(Button button)
    {
        if (HighlightState is null) return;
        HighlightState.SetActive(true);
        // Keeping local rather than world placement lets the highlight follow its new parent
        // button instead of staying where it was on screen.
        HighlightState.transform.SetParent(button.transform, worldPositionStays: false);
        var rect = HighlightState.AddRect();
        // The offset pushes both corners outwards from their anchors: 10 gives (-10, -10) and (10,
        // 10), and a negative value draws them inwards.
        rect.offsetMin = new System.Numerics.Vector2(-HighlightOffset, -HighlightOffset);
        rect.offsetMax = new System.Numerics.Vector2(HighlightOffset, HighlightOffset);
    }

    public void NextButton()
    {
        // The first press of either button wins; nothing in this class clears the flag, so later
        // presses are ignored while the fade runs.
        if (StartLoadNextScene) return;
        StartLoadNextScene = true;
        GameManager.Instance.SessionStartScene = CurrentScene;
        ClickSound();
        SceneRoute.FadeTo(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene) return;
        ClickSound();
        StartLoadNextScene = true;
        // Going back calls the fade system directly, so EnableLoadingScreen affects only the way
        // forward.
        FadeSystem.Instance!.LoadScene(PreviousScene.ToString());
    }

    private static void ClickSound()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
    }
}
