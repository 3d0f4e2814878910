using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Keyboard control of the gameplay screen. Escape pauses and resumes (and closes the settings dialog without
/// saving); on whichever panel is up — settings, a tutorial card, pause, level failed, game complete, level
/// complete, the briefing — the arrow keys and Tab move between its buttons and Enter (or Space) presses the one
/// shown highlighted, which starts on the panel's main button (SAVE, GOT IT, RESUME, RETRY, MAIN MENU, NEXT, PLAY).
/// </summary>
public sealed class PanelKeys : Behaviour
{
    public FGL_GameController? Controller;
    public GameplayScreen? Screen;
    public GameTutorial? Tutorial;

    private readonly List<Button> buttons = new();
    private GameObject? panel;
    private int focus = -1;

    protected override void Update()
    {
        if (!Alive(Controller) || Screen is null) return;
        // The Controls page reads the keys itself while it is open (a key being rebound must press nothing here).
        if (FGL_GameSettings.Instance is { ControlsOpen: true }) return;
        // A dialog of the native kit (the reminder question, the rating prompt) takes the keys while it is up.
        if (Platform.NativeServices.ShowingDialog is not null) return;
        var (current, primary) = TopPanel();
        if (current != panel) Enter(current, primary);

        // Escape always backs out; the pause key (Escape by default, Start on a gamepad) pauses and resumes too.
        if (Input.GetKeyDown(KeyCode.Escape) || KeyBindings.Pressed(Runtime.Current.Input, GameAction.Pause)) Escape(current);
        if (panel is null || buttons.Count == 0) return;
        bool back = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.UpArrow)
            || (Input.GetKeyDown(KeyCode.Tab) && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)));
        bool forward = !back && (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab));
        if (back || forward) Move(back ? -1 : 1);
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space)) && focus >= 0 && focus < buttons.Count)
        {
            var b = buttons[focus];
            if (Alive(b) && b.IsInteractable()) b.onClick.Invoke();
        }
    }

    /// <summary>The panel keys act on now and its main button; null while the level is simply being driven.</summary>
    private (GameObject? Panel, Button? Primary) TopPanel()
    {
        var settings = FGL_GameSettings.Instance;
        if (Alive(settings) && settings!.IsOpen) return (settings.Panel, null);
        if (Alive(Tutorial))
            foreach (var step in Tutorial!.Instructions)
                if (step.Instruction is { } card && Alive(card) && card.activeInHierarchy) return (card, null);
        var ui = Screen!.Interface;
        if (Shown(ui.PauseScreen)) return (ui.PauseScreen, Screen.PauseResume);
        if (Shown(ui.LevelFailed)) return (ui.LevelFailed, Screen.FailedRetry);
        if (Shown(ui.GameComplete)) return (ui.GameComplete, Screen.GameCompleteMenu);
        if (Shown(ui.LevelComplete)) return (ui.LevelComplete, Screen.CompleteNext);
        if (Shown(ui.LevelBrief)) return (ui.LevelBrief, Screen.BriefPlay);
        return (null, null);
    }

    private static bool Shown(GameObject? g) => g is not null && Alive(g) && g.activeInHierarchy;

    private readonly List<Button> found = new();

    private void Enter(GameObject? next, Button? primary)
    {
        SetFocus(-1);
        panel = next;
        buttons.Clear();
        if (next is null) return;
        next.GetComponentsInChildren(found);
        foreach (var b in found)
            if (b.IsInteractable()) buttons.Add(b);
        found.Clear();
        buttons.Sort(ReadingOrder);
        int start = primary is null ? -1 : buttons.IndexOf(primary);
        if (start < 0) start = buttons.FindIndex(b => b.name.Contains("Save", StringComparison.OrdinalIgnoreCase));
        SetFocus(start >= 0 ? start : buttons.Count > 0 ? 0 : -1);
    }

    /// <summary>Reading order: top to bottom, then left to right, as the eye goes over a panel.</summary>
    internal static int ReadingOrder(Selectable a, Selectable b)
    {
        var ra = a.rectTransform!.screenRect;
        var rb = b.rectTransform!.screenRect;
        int rows = MathF.Abs(ra.center.Y - rb.center.Y) < 8 ? 0 : ra.center.Y.CompareTo(rb.center.Y);
        return rows != 0 ? rows : ra.center.X.CompareTo(rb.center.X);
    }

    private void Move(int step)
    {
        if (buttons.Count == 0) return;
        int from = focus < 0 ? 0 : focus;
        SetFocus(((from + step) % buttons.Count + buttons.Count) % buttons.Count);
    }

    private void SetFocus(int index)
    {
        if (focus >= 0 && focus < buttons.Count && Alive(buttons[focus])) buttons[focus].keyboardFocus = false;
        focus = index;
        if (focus >= 0 && focus < buttons.Count) buttons[focus].keyboardFocus = true;
    }

    private void Escape(GameObject? current)
    {
        var ui = Screen!.Interface;
        var settings = FGL_GameSettings.Instance;
        if (Alive(settings) && settings!.IsOpen) settings.DiscardSettings();
        else if (current == ui.PauseScreen && current is not null) Controller!.ResumeGame();
        // Driving (no panel up, the level still running): pause. Cards, the briefing and the end panels wait for Enter.
        else if (current is null && GameManager.Instance.CurrentGameState != GameState.GameLoose && !Controller!.StartLoadNextScene
                 && GameManager.Instance.Objectives > 0)
            Controller.PauseGame();
    }
}
