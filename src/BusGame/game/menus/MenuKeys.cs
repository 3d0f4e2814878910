using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Keyboard control of the screens outside gameplay (the menus, the privacy question, the kit's dialogs such as the
/// reminder question, also over gameplay): the arrow keys and Tab (Shift+Tab back) move a highlight over the buttons a click could reach
/// now, in reading order, and Enter or Space presses the highlighted one through the pointer path. On a screen with
/// arrows marked <see cref="KeyBrowse"/> (the garage), Left and Right press those instead. A modal shown over
/// a screen covers the buttons under it, so the highlight stays on the modal. The highlight starts on the button
/// marked <see cref="KeyDefault"/> (the screen's way on), else on the largest (the first of them in reading order
/// when several are as large). Gameplay has its own panel keys; one per run, kept across scenes.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    /// <summary>Seconds of real time between looks at which buttons are on screen.</summary>
    private const float LookInterval = 0.2f;

    private readonly List<Selectable> found = new();
    private readonly List<Selectable> buttons = new();
    private Selectable? focus;
    private float sinceLook = LookInterval;
    private bool refocus;

    public static MenuKeys Ensure()
    {
        var existing = FindObjectOfType<MenuKeys>(includeInactive: true);
        if (existing is not null) return existing;
        var go = new GameObject("MenuKeys");
        DontDestroyOnLoad(go);
        return go.AddComponent<MenuKeys>();
    }

    /// <summary>The button Enter would press now; null when none is highlighted.</summary>
    public Selectable? Focus => focus is not null && Alive(focus) ? focus : null;

    protected override void Update()
    {
        var scene = SceneManager.GetActiveScene().name;
        // The splash and the loading screen have nothing to press but an ad, which Enter must not open on its own.
        if ((scene == GamePlayScene.Name && Platform.NativeServices.ShowingDialog is null)
            || (scene is LoadingScene.Name or SplashScene.Name && Platform.NativeServices.ShowingDialog is null)
            || FGL_GameSettings.Instance is { ControlsOpen: true })
        {
            SetFocus(null);
            buttons.Clear();
            return;
        }

        bool left = Input.GetKeyDown(KeyCode.LeftArrow), right = !left && Input.GetKeyDown(KeyCode.RightArrow);
        bool back = left || Input.GetKeyDown(KeyCode.UpArrow)
            || (Input.GetKeyDown(KeyCode.Tab) && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)));
        bool forward = !back && (right || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab));
        bool press = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space);

        sinceLook += Time.unscaledDeltaTime;
        if (sinceLook >= LookInterval || back || forward || press)
        {
            sinceLook = 0;
            Look();
        }
        if (buttons.Count == 0) return;
        // On a screen that browses (the garage's buses), Left and Right press its arrows instead.
        if ((left || right) && Browses(left ? -1 : 1)) return;
        if (back || forward)
        {
            int at = focus is null ? -1 : buttons.IndexOf(focus);
            int next = at < 0 ? StartIndex() : ((at + (back ? -1 : 1)) % buttons.Count + buttons.Count) % buttons.Count;
            SetFocus(buttons[next]);
        }
        else if (press && Focus is { } target)
            Runtime.Current.Ui.Click(target);
    }

    /// <summary>Reads which buttons can be reached now; keeps the highlight where it was while that one still can.</summary>
    private void Look()
    {
        found.Clear();
        Runtime.Current.Ui.ReachableControls(found);
        buttons.Clear();
        foreach (var s in found)
            if (s is Button) buttons.Add(s);
        buttons.Sort(PanelKeys.ReadingOrder);
        if (buttons.Count == 0) SetFocus(null);
        else if (refocus || focus is null || !buttons.Contains(focus)) SetFocus(buttons[StartIndex()]);
        refocus = false;
    }

    /// <summary>Presses the reachable arrow that browses <paramref name="step"/>; false when the screen has no arrows in reach.</summary>
    private bool Browses(int step)
    {
        bool any = false;
        foreach (var b in buttons)
            if (b.gameObject.GetComponent<KeyBrowse>() is { } arrow)
            {
                any = true;
                if (arrow.Step != step) continue;
                Runtime.Current.Ui.Click(b);
                // The next item may bring other buttons: the highlight goes back to the screen's way on at the next look.
                refocus = true;
                sinceLook = LookInterval;
                return true;
            }
        return any;
    }

    private int StartIndex()
    {
        int marked = buttons.FindIndex(static b => b.gameObject.GetComponent<KeyDefault>() is not null);
        if (marked >= 0) return marked;
        int best = 0;
        float bestArea = -1;
        for (int i = 0; i < buttons.Count; i++)
        {
            var r = buttons[i].rectTransform!.screenRect;
            float area = r.width * r.height;
            // Within a few per cent counts as as large: a pair of answers is drawn the same size.
            if (area > bestArea * 1.05f) { best = i; bestArea = area; }
        }
        return best;
    }

    private void SetFocus(Selectable? next)
    {
        if (focus == next) return;
        if (focus is not null && Alive(focus)) focus.keyboardFocus = false;
        focus = next;
        if (focus is not null) focus.keyboardFocus = true;
    }
}

/// <summary>Marks the button the keyboard highlight starts on when its screen opens (see <see cref="MenuKeys"/>).</summary>
public sealed class KeyDefault : Behaviour
{
}

/// <summary>Marks an arrow that browses the screen's items: Left presses the one of step −1, Right the one of step +1 (see <see cref="MenuKeys"/>).</summary>
public sealed class KeyBrowse : Behaviour
{
    public int Step = 1;
}
