using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Plays the game's screens for the autopilot as a person would, through the buttons' own click handlers: the
/// main menu's levels mode, the first unlocked level, the vehicle shown, and in gameplay the briefing's PLAY, the
/// tutorial's cards, NEXT after a win and RETRY after a loss. Each press waits a moment after the screen (or the
/// last press) appears, in real time, so fades finish and frozen screens are handled too.
/// </summary>
public sealed class AutopilotMenus : Behaviour
{
    /// <summary>Seconds of real time between a screen appearing (or the last press) and the next press.</summary>
    public float PressDelay = 0.8f;
    /// <summary>Whether the menus are played too; without it only the gameplay screens are.</summary>
    public bool PlayMenus = true;

    /// <summary>Buttons pressed so far.</summary>
    public int Presses { get; private set; }

    private string scene = "";
    private float waited;
    private bool levelChosen;
    private readonly List<Button> buttons = new();
    private FGL_GameController? gc;
    private GameTutorial? tutorial;
    private bool tutorialLooked;

    protected override void Update()
    {
        var name = SceneManager.GetActiveScene().name ?? "";
        if (name != scene)
        {
            scene = name;
            waited = 0;
            levelChosen = false;
            buttons.Clear();
            gc = null;
            tutorial = null;
            tutorialLooked = false;
        }
        waited += Time.unscaledDeltaTime;
        if (waited < PressDelay) return;
        if (MediationSdk.Current is Platform.TestAdNetwork { Showing: not Platform.TestAdShowing.None } ads && ads.PressClose()) { Log.Info($"Autopilot closes the test ad in {scene}"); waited = 0; return; }

        // Reminders, like the privacy question, are the player's to allow: the autopilot declines them.
        if (Platform.NativeServices.ShowingDialog?.Title == Platform.LocalNotifications.PrePermissionTitle && Platform.NativeServices.PressButton(Platform.LocalNotifications.DenyLabel))
        {
            Log.Info($"Autopilot presses {Platform.LocalNotifications.DenyLabel} in {scene}");
            waited = 0;
            return;
        }

        // A privacy question is the player's to answer: the autopilot only ever declines it.
        bool pressed = ConsentDialogueOpen() is { } consent ? Press(NotNow(consent), "NO, THANKS") : name switch
        {
            nameof(Scenes.GamePlay) => Gameplay(),
            nameof(Scenes.MainMenu) => PlayMenus && MainMenu(),
            nameof(Scenes.LevelSelection) => PlayMenus && LevelSelection(),
            nameof(Scenes.PlayerSelection) => PlayMenus && PlayerSelection(),
            _ => false,
        };
        if (pressed) waited = 0;
    }

    private bool Press(Button? button, string what)
    {
        if (button is null || !Alive(button) || !button.IsInteractable()) return false;
        Presses++;
        Log.Info($"Autopilot presses {what} in {scene}");
        button.onClick.Invoke();
        return true;
    }

    private static ConsentDialogue? ConsentDialogueOpen()
    {
        var dialogue = FindObjectOfType<ConsentDialogue>();
        return dialogue is not null && dialogue.gameObject.activeInHierarchy ? dialogue : null;
    }

    private static Button? NotNow(ConsentDialogue dialogue)
        => dialogue.GetComponentsInChildren<Button>().Find(b => b.gameObject.name == ConsentDialogueTemplates.NotNowButton);

    private bool MainMenu()
    {
        var menu = FindObjectOfType<FGL_MainMenu>();
        if (menu is null || menu.StartLoadNextScene) return false;
        return Press(menu.MainMenuUI.LevelsButton?.GetComponent<Button>(), "LEVELS");
    }

    private bool LevelSelection()
    {
        var select = FindObjectOfType<FGL_LevelSelection>();
        if (select is null || select.StartLoadNextScene) return false;
        if (!levelChosen)
        {
            // Locked levels' buttons take no clicks: the first that does is the first unlocked level.
            foreach (var b in select.LevelButtons)
                if (Alive(b) && b.IsInteractable()) return levelChosen = Press(b, "level " + b.name);
            return false;
        }
        return Press(NamedButton("NextButton"), "NEXT");
    }

    private bool PlayerSelection()
    {
        var select = FindObjectOfType<FGL_PlayerSelection>();
        if (select is null || select.StartLoadNextScene) return false;
        return Press(select.SelectionUI.PlayLevel, "PLAY");
    }

    private bool Gameplay()
    {
        // Looked up once per scene: the controller and the tutorial live as long as it does.
        if (!Alive(gc)) gc = FindObjectOfType<FGL_GameController>();
        if (gc is null || gc.StartLoadNextScene) return false;
        var ui = gc.Interface;
        if (Shown(ui.LevelBrief)) return Press(FirstButton(ui.LevelBrief!), "PLAY");

        if (!tutorialLooked)
        {
            tutorial = FindObjectOfType<GameTutorial>(includeInactive: true);
            tutorialLooked = true;
        }
        if (Alive(tutorial))
            foreach (var step in tutorial!.Instructions)
                if (step is not null && Shown(step.Instruction)) return Press(FirstButton(step.Instruction!), "GOT IT");

        // The end of a level: its panels' buttons lead on once the sequence has settled the time scale.
        bool settled = Time.timeScale <= FGLSettings.GetPauseTimeScale() + 1e-6f;
        if (!settled) return false;
        if (Shown(ui.GameComplete)) return Press(MainButton(ui.GameComplete!), "the game-complete panel's button");
        if (Shown(ui.LevelComplete)) return Press(ButtonNamed(ui.LevelComplete!, "NEXT") ?? MainButton(ui.LevelComplete!), "NEXT");
        if (Shown(ui.LevelFailed)) return Press(ButtonNamed(ui.LevelFailed!, "RETRY") ?? MainButton(ui.LevelFailed!), "RETRY");
        return false;
    }

    private static bool Shown(GameObject? panel) => panel is not null && Alive(panel) && panel.activeInHierarchy;

    // The panels' buttons, looked up into one list kept for it.
    private readonly List<Button> panelButtons = new();

    private List<Button> ButtonsOf(GameObject panel)
    {
        panel.GetComponentsInChildren(panelButtons);
        return panelButtons;
    }

    private Button? FirstButton(GameObject panel)
    {
        foreach (var b in ButtonsOf(panel))
            if (b.IsInteractable()) return b;
        return null;
    }

    // The panels put their main action last.
    private Button? MainButton(GameObject panel)
    {
        Button? last = null;
        foreach (var b in ButtonsOf(panel))
            if (b.IsInteractable()) last = b;
        return last;
    }

    private Button? ButtonNamed(GameObject panel, string prefix)
    {
        foreach (var b in ButtonsOf(panel))
            if (b.name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && b.IsInteractable()) return b;
        return null;
    }

    private Button? NamedButton(string name)
    {
        if (buttons.Count == 0) buttons.AddRange(FindObjectsOfType<Button>());
        foreach (var b in buttons)
            if (Alive(b) && b.name == name) return b;
        return null;
    }
}
